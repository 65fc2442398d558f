/*
 * Checks the first-run hints in a built game scene whose clock the tests move by hand. Showing
 * gives the number of the current hint, or 0 for none, and a finished or skipped hint leaves a 1
 * under its Key in the profile store. The store outlives the scene, so a second scene over the
 * same store plays a returning profile.
 */
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Stall;

namespace SnackStall.Tests.Frontend;

public class FirstRunHintTests
{
    /// <summary>
    /// Game.Tap returns null when the tap lands, so a covered or hidden node fails here and not at
    /// a later assert.
    /// </summary>
    private static void Tap(GameSceneFixture f, string path) => Assert.Null(f.Game.Tap(f.Game.Scene.Find(path)!));

    private static FirstRunHints Hints(GameSceneFixture f) => f.One<FirstRunHints>();

    [Fact]
    public void AFreshProfilesFirstRunShowsTheThreeHintsAtTheirMomentsOnce()
    {
        var store = new MemoryProfileStore();
        var f = GameSceneFixture.Create(store);
        f.NewRun(1);
        f.Game.Advance(0.05f);
        var hints = Hints(f);
        Assert.Equal(1, hints.Showing);
        Assert.True(hints.Panel!.ActiveInHierarchy);

        // Putting the meal on the slot is what the first hint asked: it goes, and the slot waits for materials.
        Tap(f, "Canvas/ModuleArea/Sell/Meals/0/Empty/Add");
        f.Wait(0.5f);
        Tap(f, "Canvas/ModuleArea/Sell/SelectMeal/Panel/Content/Entry");
        f.Wait(0.6f);
        Assert.True(f.One<Meal>().stop, "the first meal waits for its materials");
        Assert.Equal(1, store.GetInt(FirstRunHints.Key(1)));
        Assert.Equal(2, hints.Showing);
        Assert.Equal(FirstRunHints.Texts[1], hints.Message!.Value);

        // On the market tab it waits; the materials bought, it has done its work.
        f.One<ModuleViewManager>().EnterMarket();
        f.Game.Advance(0.05f);
        Assert.False(hints.Panel.ActiveSelf);
        f.Run.AddMaterial(1, 20);
        f.Run.AddMaterial(7, 20);
        f.One<ModuleViewManager>().EnterSell();
        f.Wait(0.3f);
        Assert.Equal(0, hints.Showing);
        Assert.Equal(1, store.GetInt(FirstRunHints.Key(2)));

        // The third hint goes by the day, not by a player action, so the test sets the day and
        // ticks once.
        f.Run.day = 7;
        f.Game.Advance(0.05f);
        Assert.Equal(3, hints.Showing);
        Tap(f, "Canvas/Hints/Hint/Ok");
        Assert.Equal(0, hints.Showing);
        Assert.Equal(1, store.GetInt(FirstRunHints.Key(3)));

        // A second run on the same profile: nothing more to say.
        var again = GameSceneFixture.Create(store);
        again.NewRun(1);
        again.Wait(0.5f);
        Assert.Equal(0, Hints(again).Showing);
    }

    [Fact]
    public void SkippingPutsAllHintsAwayForGood()
    {
        var store = new MemoryProfileStore();
        var f = GameSceneFixture.Create(store);
        f.NewRun(1);
        f.Game.Advance(0.05f);
        Assert.Equal(1, Hints(f).Showing);
        Tap(f, "Canvas/Hints/Hint/Skip");
        // The third hint was up on day 7 in the test above, so silence on day 9 shows that Skip
        // covers hints not yet reached.
        f.Run.day = 9;
        f.Wait(0.3f);
        Assert.Equal(0, Hints(f).Showing);
        // Keys count from 1, unlike the Texts array, where hint 2 is at index 1.
        for (var i = 1; i <= FirstRunHints.Count; i++)
            Assert.Equal(1, store.GetInt(FirstRunHints.Key(i)));
    }

    [Fact]
    public void AProfileThatHasSoldBeforeIsNotNew()
    {
        var store = new MemoryProfileStore();
        // No hint key is set here: the stored sales count alone has to keep the hints away.
        store.SetInt(Meal.TotalSellCountKey, 40);
        var f = GameSceneFixture.Create(store);
        f.NewRun(1);
        f.Wait(0.3f);
        Assert.Equal(0, Hints(f).Showing);
        Assert.False(Hints(f).Panel!.ActiveSelf);
    }

    [Fact]
    public void NoHintOnTheMenu()
    {
        var f = GameSceneFixture.Create();
        f.Wait(0.3f);
        Assert.Equal(0, Hints(f).Showing);
    }
}
