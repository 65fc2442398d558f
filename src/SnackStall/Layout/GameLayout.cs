using SnackStall.Calendar;
using SnackStall.Economy;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>The game scene: tables first, then the run's frame, the selling view and the shared widgets.</summary>
public static class GameLayout
{
    private static Node BuildGuajiNotice(Node canvas)
    {
        // Above the tab bar, clear of the toasts that travel along the top.
        var notice = Ui.Node(canvas, "Guaji", 0, -620, 860, 110);
        notice.AddComponent(new Image { Color = new Rgba(20, 12, 20, 220), CornerRadius = 40 });
        Ui.Label(notice, "Text", "离开期间的生意正在快速结算……", 40, 0, 740, 80, Theme.Body, Theme.Money);
        // A twinkling star while the time away is replayed.
        var star = Ui.Picture(notice, "Star", "ui/star", -370, 0, 80, 80);
        star.Node.AddComponent(new RotateObject { rotationInterval = 0.2f });
        // Wide: at full size, low in the middle of the screen.
        notice.PlaceWide(0, -Game.WideHeight / 2f + notice.Size.Y / 2f + 40);
        notice.SetActive(false);
        return notice;
    }

    /// <summary>
    /// The card after a replay of the time away, under the top bar; a tap closes it. Built before the pause and
    /// result panels, which cover it.
    /// </summary>
    private static AwaySummary BuildAwaySummary(Node canvas)
    {
        var card = Ui.Panel(canvas, "AwaySummary", 0, 560, 860, 250);
        var summary = card.AddComponent(new AwaySummary());
        card.AddComponent(new Button()).OnClick(summary.Close);
        Ui.Label(card, "Title", AwaySummary.Heading, 0, 70, 780, 70, Theme.Heading, Theme.Primary);
        summary.Body = Ui.Label(card, "Text", "", 0, -40, 800, 130, Theme.Label, Theme.TextOnPanel);
        // Wide: at full size, just under the top bar.
        card.PlaceWide(0, Game.WideHeight / 2f - WideLayout.TopBarHeight - card.Size.Y / 2f - 20);
        card.SetActive(false);
        return summary;
    }

    /// <summary>The layout values, or null after showing why they cannot be read (no run starts then).</summary>
    private static Tuning? LoadTuning(Game game, Node canvas)
    {
        try
        {
            return Tuning.LoadOnce(game.Services.Assets, game.Services.Log);
        }
        catch (TuningException e)
        {
            // Broken layout values are reported like broken tables: on screen, in the log, and no run starts.
            game.Services.Log.Write(LogKind.Error, e.Message);
            Ui.Background(canvas);
            ContentErrorLayout.Build(canvas, e.Message);
            WideLayout.PlaceRest(canvas);
            return null;
        }
    }

    /// <summary>
    /// The scene a part at a time: null after each part, the scene last. The logo intro builds it this way,
    /// a part per frame, so no frame stalls on all of it.
    /// </summary>
    public static IEnumerable<Scene?> BuildInStages(Game game)
    {
        var scene = new Scene(GameSetup.GameScene, game);
        var canvas = Ui.Canvas(scene);
        // The tables load before any other component of the scene reads them.
        canvas.AddComponent(new LoadData());
        yield return null;
        var tuning = LoadTuning(game, canvas);
        if (tuning == null)
        {
            yield return scene;
            yield break;
        }
        yield return null;
        canvas.AddComponent(new SaveAndReload { saveTime = tuning.Save.AutosavePeriod });
        Ui.Background(canvas);

        if (LoadData.Report is { IsClean: false } report)
        {
            ContentErrorLayout.Build(canvas, report.ToText());
            WideLayout.PlaceRest(canvas);
            yield return scene;
            yield break;
        }
        yield return null;

        var frame = FrameLayout.BuildTopBar(canvas);
        var (clock, _) = FrameLayout.BuildClockAndStock(canvas, tuning.Day.RefreshTime);
        yield return null;

        var sell = SellLayout.Build(frame.ModuleArea, tuning);
        yield return null;
        DateLayout.BuildStuckNotice(canvas);
        // Under every pop-up of the canvas, over the selling view.
        var hints = FrameLayout.BuildHints(canvas, sell);
        // module views
        AchievementLayout.Build(canvas, tuning);
        yield return null;
        DateLayout.Build(canvas, frame, sell, tuning);
        WarehouseLayout.BuildStrip(canvas, sell);
        WarehouseLayout.Build(frame.ModuleArea, tuning);
        yield return null;
        MarketLayout.Build(frame.ModuleArea, tuning);
        yield return null;
        ResearchLayout.Build(frame.ModuleArea, tuning);
        yield return null;
        var square = SquareLayout.Build(frame.ModuleArea, sell, tuning);
        yield return null;
        var trade = TradeLayout.Build(frame.ModuleArea, tuning, clock);
        yield return null;
        var contest = CookingContestLayout.Build(frame.ModuleArea, tuning, clock);
        yield return null;
        EventLayout.Build(canvas, tuning);
        FrameLayout.BuildChanchan(canvas, frame);
        CollectionLayout.Build(frame.ModuleArea, tuning.Collection.CountEachPage);
        yield return null;
        BuffCardLayout.Build(frame.ModuleArea, canvas);
        var detail = CollectionLayout.BuildSlotDetail(canvas);
        yield return null;
        var modules = TabBarLayout.Build(canvas, frame.ModuleArea, sell);
        var back = canvas.AddComponent(new BackKey());
        // Over the frame and the tab bar: the run waits until the player has read the inspector rules.
        back.Register(SellLayout.BuildChengguanRule(canvas, sell), sell.ConfirmChengguanRule);
        back.Register(sell.SelectMeal!, sell.ExitSelectMeal);
        back.Register(detail.Panel!, detail.HideDetail);
        if (modules.Collection?.Detail is { } collectionDetail)
            back.Register(collectionDetail, modules.Collection.HideDetail);
        SquareLayout.RegisterBack(square, back);
        TradeLayout.RegisterBack(back, trade);
        CookingContestLayout.RegisterBack(back, contest);
        var speedUp = sell.SpeedUp?.GetComponent<SpeedUp>();
        var idle = canvas.AddComponent(new SleepController { SpeedUp = speedUp });
        if (speedUp != null)
            speedUp.Sleep = idle;
        idle.Summary = BuildAwaySummary(canvas);
        var menu = MenuLayout.Build(canvas, sell, modules, speedUp, tuning, back);
        yield return null;
        hints.Menu = menu;
        var stats = StatsLayout.Build(canvas, back);
        yield return null;
        MenuLayout.BuildPause(canvas, menu, back, stats);
        RunEndLayout.Build(canvas, clock, speedUp, back, stats);
        yield return null;
        var setting = SettingLayout.Build(canvas, menu, back);
        sell.PotSound = setting.PotSound;
        clock.BoardSound = setting.Board;
        // The statistics open over the pause and result panels.
        stats.Node.SetAsLastSibling();
        idle.Guaji = BuildGuajiNotice(canvas);
        SlotRestoreLayout.Build(canvas, menu, back);
        var tips = FrameLayout.BuildTips(canvas);
        if (canvas.Child("AchievementView")?.GetComponent<Profile.AchievementView>() is { } achievements)
            AchievementLayout.KeepToastLanes(tips, achievements);
        if (canvas.Find("Menu/ShopView")?.GetComponent<Profile.Shop>() is { } shop)
            ShopLayout.KeepToastLanes(tips, shop);
        FrameLayout.KeepToastsOverTallCards(tips, canvas);
        FrameLayout.KeepToastsOffThePicker(tips, canvas);
        SettingLayout.BuildDebugOverlay(canvas);
        WideLayout.PlaceRest(canvas);
        yield return scene;
    }
}
