using SnackStall.Platform;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>What the offer says and does: the reason the profile cannot be opened, its file, the backup's time.</summary>
public sealed record RestoreOffer(string Reason, string FilePath, string BackupTime, Action Restore, Action Refuse);

/// <summary>
/// Shown instead of the game when the profile cannot be opened and a backup can: restore from it, or leave
/// everything as it is. One centred panel that fits the tall and the wide canvas alike.
/// </summary>
public static class RestoreOfferLayout
{
    public const string SceneName = "RestoreOffer";
    public const string RestoreLabel = "从备份恢复";
    public const string RefuseLabel = "不恢复";

    public static Scene Build(Game game, RestoreOffer offer)
    {
        var scene = new Scene(SceneName, game);
        var canvas = Ui.Canvas(scene);
        Ui.Background(canvas);
        var panel = Ui.Panel(canvas, "RestoreOffer", 0, 0, 960, 980);
        Ui.Label(panel, "Title", "存档文件无法打开", 0, 390, 860, 90, Theme.Heading, Theme.Failure);
        Ui.Label(panel, "Reason", offer.Reason, 0, 290, 860, 70, Theme.Body, Theme.TextOnPanel, wrap: true);
        Ui.Label(panel, "Path", offer.FilePath, 0, 190, 860, 110, Theme.Small, Theme.TextSecondary, wrap: true);
        Ui.Label(panel, "Offer", $"找到 {offer.BackupTime} 的自动备份。\n从备份恢复后，损坏的文件会改名留在原处。",
            0, 30, 860, 180, Theme.Label, Theme.TextOnPanel, wrap: true);
        Ui.Button(panel, "Restore", RestoreLabel, 0, -170, 600, 130, offer.Restore, ButtonStyle.Primary, Theme.Body);
        Ui.Button(panel, "Refuse", RefuseLabel, 0, -340, 600, 110, offer.Refuse, ButtonStyle.Secondary, Theme.Body);
        return scene;
    }
}
