using SnackStall.Calendar;
using SnackStall.Desktop.Loop;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;
using SnackStall.Tests.Frontend;

namespace SnackStall.Tests.Desktop;

/// <summary>
/// The window's way out saves the run as it stands: a purchase made a second after the last autosave is in
/// the slot afterwards, whether the run was playing, paused or had a panel open; on the menu or after a
/// run's end the slot is left as it was.
/// </summary>
public sealed class ExitCaptureTests
{
    private const string Offer = "Canvas/ModuleArea/Market/Panel/Content/0";
    private const string BuyTen = "Canvas/ModuleArea/Market/BuyPanel/Panel/BuyTen";

    private static string? Slot(GameSceneFixture f) => f.Store.GetString(SaveAndReload.SlotKey(GameMode.Endless)!);

    /// <summary>An endless run just past an autosave, then ten of the first offer bought in the market.</summary>
    private static (GameSceneFixture F, int Material) BoughtAfterAnAutosave()
    {
        var f = GameSceneFixture.Create(new MemoryProfileStore(), GameMode.Endless);
        f.NewRun(1);
        f.Run.money = 5000;
        f.Wait(4.2f);
        f.Tap("Canvas/TabBar/MarketTab");
        f.Wait(0.5f);
        var material = f.One<SnackStall.Economy.Market>().Slots[0].id;
        f.Tap(Offer);
        f.Wait(0.5f);
        f.Tap(BuyTen);
        return (f, material);
    }

    /// <summary>Esc closes the buy panel and whatever else is open, then pauses the run.</summary>
    private static void PauseWithEsc(GameSceneFixture f)
    {
        for (var i = 0; i < 4 && !f.Menu.IsPaused; i++)
        {
            f.Game.Back();
            f.Wait(0.5f);
        }
        Assert.True(f.Menu.IsPaused);
    }

    public static TheoryData<string, Action<GameSceneFixture>> WaysTheRunStands => new()
    {
        { "playing", _ => { } },
        { "paused with Esc", f => PauseWithEsc(f) },
        { "buy panel still open", f => f.Wait(0.2f) },
        { "inspector rules open", f => f.One<SnackStall.Stall.Sell>().ShowChengguanRule() },
    };

    [Theory]
    [MemberData(nameof(WaysTheRunStands))]
    public void LeavingSavesWhatHappenedSinceTheLastAutosave(string state, Action<GameSceneFixture> before)
    {
        var (f, material) = BoughtAfterAnAutosave();
        before(f);
        var money = f.Run.money;
        var (saved, _) = SaveAndReload.Parse(Slot(f)!);
        Assert.NotEqual(money, saved!.money);

        ExitCapture.Run(f.Game, new ListLog());

        var (data, fault) = SaveAndReload.Parse(Slot(f)!);
        Assert.True(data != null, fault);
        Assert.Equal(money, data.money);
        Assert.True(f.Run.warehouse[material] == data.warehouseCount[data.warehouseId.IndexOf(material)], state);
    }

    public static TheoryData<string, Action<GameSceneFixture>> NoRunGoing => new()
    {
        { "back on the menu", f =>
            {
                PauseWithEsc(f);
                f.Tap("Canvas/PausePanel/Panel/BackToMenu");
                f.Wait(0.2f);
                f.Run.money = 1;
            }
        },
        { "the run has ended", f => f.One<Date>().OverGame(false) },
    };

    [Theory]
    [MemberData(nameof(NoRunGoing))]
    public void WithNoRunGoingLeavingLeavesTheSlotAsItWas(string state, Action<GameSceneFixture> before)
    {
        var (f, _) = BoughtAfterAnAutosave();
        before(f);
        var slot = Slot(f);

        ExitCapture.Run(f.Game, new ListLog());

        Assert.True(slot == Slot(f), state);
    }
}
