using System.Numerics;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;
using SnackStall.Widgets;

namespace SnackStall.Frontend;

/// <summary>
/// Offered when a continue refuses its slot and a backup holds a slot of that mode that reads whole: restore the
/// run from it, or keep things as they are. Restoring keeps the refused text under the slot's key with
/// <see cref="DamagedSuffix"/> (never deleted), puts the backup's in its place and continues.
/// </summary>
public sealed class SlotRestore : Component
{
    public const string Tag = "SlotRestore";

    public const string DamagedSuffix = ".damaged";

    public Node? Panel;
    public Text? Message;
    public Menu? Menu;

    private string? _key;
    private string? _text;

    public static SlotRestore? Find(Game game) => game.Scene.FindWithTag(Tag)?.GetComponent<SlotRestore>();

    /// <summary>Whether the offer is open (scripts and tests).</summary>
    public bool IsOpen => Panel != null && Panel.LocalScale != Vector3.Zero;

    /// <summary>After a refused slot: opens the offer when a backup has a slot of this mode that would be accepted.</summary>
    public bool OfferFor(string key)
    {
        if (Services.Store is not IBackedUpStore backups)
            return false;
        if (backups.NewestBackedUp(key, text => SaveAndReload.Parse(text).Data != null) is not { } found)
            return false;
        _key = key;
        _text = found.Text;
        if (Message != null)
            Message.Value = $"这局游戏的存档已损坏。\n要从 {found.Backup.LocalText} 的自动备份恢复这局游戏吗？\n损坏的存档会另外保留。";
        Services.Log.Write(LogKind.Info, $"offering the slot \"{key}\" of the backup {found.Backup.Path}");
        if (Panel != null)
            Popup.Open(Panel);
        return true;
    }

    public void Restore()
    {
        if (_key == null || _text == null)
            return;
        var store = Services.Store;
        if (store.GetString(_key) is { } damaged)
            store.SetString(_key + DamagedSuffix, damaged);
        store.SetString(_key, _text);
        try
        {
            store.Save();
        }
        catch (ProfileStoreException e)
        {
            // Kept pending: the run's first autosave or the exit writes it.
            Services.Log.Write(LogKind.Error, $"the restored slot is not saved yet: {e.Message}");
        }
        Services.Log.Write(LogKind.Info, $"slot \"{_key}\" restored from a backup; the refused one is kept as \"{_key}{DamagedSuffix}\"");
        _key = null;
        _text = null;
        Close();
        Menu?.ContinueGame();
    }

    public void Refuse()
    {
        _key = null;
        _text = null;
        Close();
    }

    private void Close()
    {
        if (Panel != null)
            Panel.LocalScale = Vector3.Zero;
    }
}
