using SnackStall.Frontend;
using SnackStall.Platform;

namespace SnackStall.Layout;

/// <summary>The game scene. For now a title screen; the menu and the run views grow here.</summary>
public static class GameLayout
{
    public static Scene Build(Game game)
    {
        var scene = new Scene(GameSetup.GameScene, game);
        var canvas = Ui.Canvas(scene);
        Ui.Background(canvas);
        Ui.Picture(canvas, "Logo", "ui/logo", 0, 380, 480, 480);
        Ui.Label(canvas, "Title", "摆摊还债", 0, 40, 900, 120, Theme.Title, Theme.Money);
        Ui.Label(canvas, "Subtitle", "一百天，还清一百万", 0, -80, 900, 70, Theme.Heading, Theme.Panel);
        return scene;
    }
}
