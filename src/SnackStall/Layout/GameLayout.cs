using SnackStall.Calendar;
using SnackStall.Economy;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Layout;

/// <summary>The game scene: tables first, then the run's frame, the selling view and the shared widgets.</summary>
public static class GameLayout
{
    public static Scene Build(Game game)
    {
        var scene = new Scene(GameSetup.GameScene, game);
        var canvas = Ui.Canvas(scene);
        // The tables load before any other component of the scene reads them.
        var loader = canvas.AddComponent(new LoadData());
        var tuning = Tuning.LoadOnce(game.Services.Assets, game.Services.Log);
        canvas.AddComponent(new SaveAndReload { saveTime = tuning.Save.AutosavePeriod });
        Ui.Background(canvas);

        if (LoadData.Report is { IsClean: false } report)
        {
            ContentErrorLayout.Build(canvas, report.ToText());
            return scene;
        }

        var frame = FrameLayout.BuildTopBar(canvas);
        var date = Ui.Node(canvas, "Date", 0, 0, 0, 0);
        date.Tag = Date.Tag;
        date.AddComponent(new Date { refreshTime = tuning.Day.RefreshTime });
        var warehouse = Ui.Node(canvas, "Warehouse", 0, 0, 0, 0);
        warehouse.Tag = Warehouse.Tag;
        warehouse.AddComponent(new Warehouse());

        var sell = SellLayout.Build(frame.ModuleArea, tuning);
        // module views
        FrameLayout.BuildChanchan(canvas, frame);
        FrameLayout.BuildMealDetail(canvas);
        FrameLayout.BuildTips(canvas);
        canvas.AddComponent(new QuickRun { Sell = sell, Loader = loader });
        return scene;
    }
}
