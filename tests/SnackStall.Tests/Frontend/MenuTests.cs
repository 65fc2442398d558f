/*
 * Drives the menu, the story, the mode and character choice and the module tabs through the built
 * scene, mostly by calling the components and reading back their state. A test builds a scene with
 * GameSceneFixture.Create, enters a run with NewRun where it needs one, and moves time with Wait
 * or Advance. Panels open and close by scaling between 0 and 1, so a wait has to come before a
 * scale is compared. The run and GameMode.gameMode are static state that Create sets again, so a
 * scene must be created before its run is changed.
 */
using System.Numerics;
using SnackStall.Calendar;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.State;

namespace SnackStall.Tests.Frontend;

public class MenuTests
{
    /// <summary>
    /// Pairs a character id with a check of its start bonus. The check gets both the run and the
    /// fixture, because bonuses such as 12 and 17 show in scene components and not in the run. Row
    /// 1 is the baseline: 100 money, capacity 500, three meals, no speed-up. Row 21 skips those
    /// three meals by their order in the dictionary and wants type 5 among the types of the other
    /// three.
    /// </summary>
    public static TheoryData<int, Func<PlayerAttribute, GameSceneFixture, bool>> Bonuses => new()
    {
        { 1, (r, _) => r.money == 100 && r.capacityMax == 500 && !r.canSpeedUp && r.meals.Count == 3 },
        { 8, (r, _) => r.maxLevelUpCount == 3 },
        { 10, (r, _) => r.buffCards[1] == 1 && r.canSpeedUp },
        { 11, (r, _) => r.capacityMax == 99999999 },
        { 12, (_, f) => f.One<Sell>().Meals!.Size.Y == 1420 && f.One<Sell>().SixSell!.ActiveSelf },
        { 13, (r, _) => r.money == 3000 },
        { 16, (r, _) => r.marketFreeRefreshCount >= 3 && new[] { 59, 60, 61 }.All(r.meals.ContainsKey) && r.mealsCount[60] == 0 },
        { 17, (_, f) => !f.One<SaveAndReload>().saveCycle && f.One<Sell>().SelectMealPanel!.GetComponent<CanvasGroup>()!.BlocksRaycasts },
        { 21, (r, _) => r.meals.Count == 6 && r.meals.Keys.Skip(3).All(id => Tables.LoadMealData.getInstance().dbDictionary[id].type.Split('|').Contains("5")) },
        { 22, (r, _) => r.turnTableMaxTime == 10 },
        { 23, (r, _) => r.buffCards[1] == 1 && r.canSpeedUp && r.meals.ContainsKey(56) },
        { 29, (r, _) => r.money == 200000 },
        { 32, (r, _) => r.buffCards[1] == 1 && r.canSpeedUp },
        { 35, (r, _) => r.money == 10100 },
    };

    [Theory]
    [MemberData(nameof(Bonuses))]
    public void EachCharacterGetsItsStartBonusAndNoOther(int character, Func<PlayerAttribute, GameSceneFixture, bool> holds)
    {
        var f = GameSceneFixture.Create(mode: GameMode.Endless);
        f.NewRun(character);
        // The list must hold this one id, so a buff left over from an earlier run fails too.
        Assert.Equal([character], f.Run.playerBuff);
        Assert.True(holds(f.Run, f));
        Assert.True(f.Menu.InRun);
        // 13, 29 and 35 start with their own sums (3000, 200000 and 10100), which their rows
        // check; -1 skips the comparison for them. The other listed characters must still have the
        // plain 100, so character 8 with 3000 would fail here.
        var otherMoney = character is 13 or 29 or 35 ? -1 : 100;
        if (otherMoney > 0)
            Assert.Equal(100, f.Run.money);
    }

    [Fact]
    public void FirstStartUnlocksTheFreeCharactersOnly()
    {
        var store = new MemoryProfileStore();
        var f = GameSceneFixture.Create(store);
        foreach (var id in Enumerable.Range(1, 35))
            Assert.Equal(Menu.FreeCharacters.Contains(id) ? 1 : 0, store.GetInt("Player" + id));
        // Unlocking character 7 opens the inspector mode, so a free 7 would open that mode from
        // the first start.
        Assert.DoesNotContain(7, Menu.FreeCharacters);
        // Building the scene is what writes the unlock flags; nothing else is needed from it.
        _ = f;
    }

    [Fact]
    public void NewRunDeletesOnlyItsOwnModesSlot()
    {
        var store = new MemoryProfileStore();
        foreach (var key in new[] { "data", "data1", "data2" })
            store.SetString(key, "{}");
        // The currency that buys characters sits in the same store as the run slots and must
        // survive a new run.
        store.SetInt("chanchan", 77);
        var f = GameSceneFixture.Create(store, GameMode.Endless);
        f.NewRun(1);
        Assert.True(store.HasKey("data"));
        Assert.True(store.HasKey("data2"));
        Assert.Equal(77, store.GetInt("chanchan"));
        Assert.True(f.One<SaveAndReload>().saveCycle);
    }

    [Fact]
    public void RunRequestsFollowTheModesSlot()
    {
        var store = new MemoryProfileStore();
        var f = GameSceneFixture.Create(store);
        // The slot is still empty, so asking to continue brings up a panel and starts no run.
        f.Menu.EnterContinueGamePanel();
        f.Wait(0.4f);
        Assert.Equal(Vector3.One, f.Menu.ContinueGamePanel!.LocalScale);
        Assert.False(f.Menu.InRun);

        // With nothing saved there is nothing to confirm, and the request goes straight to the
        // character choice.
        f.Menu.EnterNewGamePanel();
        f.Wait(0.3f);
        Assert.Equal(1f, f.Menu.SelectPlayerView!.GetComponent<CanvasGroup>()!.Alpha, 3);

        // Once the slot has content, the same request stops at the confirmation panel; the key's
        // presence is enough, as "{}" holds no run.
        store.SetString("data", "{}");
        f.Menu.EnterNewGamePanel();
        f.Wait(0.4f);
        Assert.Equal(Vector3.One, f.Menu.NewGamePanel!.LocalScale);

        // 5 is none of the three modes, so neither request may open a panel. The new game panel is
        // closed first, since it is still open from the step before and would hide the result.
        GameMode.gameMode = 5;
        f.Menu.ExitNewGamePanel();
        f.Wait(0.4f);
        f.Menu.EnterNewGamePanel();
        f.Menu.EnterContinueGamePanel();
        f.Wait(0.4f);
        Assert.Equal(Vector3.Zero, f.Menu.NewGamePanel.LocalScale);
        // The mode is static and would outlast this test.
        GameMode.gameMode = 0;
    }

    [Fact]
    public void InspectorModeOpensOnceCharacterSevenIsUnlocked()
    {
        var store = new MemoryProfileStore();
        var f = GameSceneFixture.Create(store);
        var modes = f.One<SelectMode>();
        f.Menu.BeginGame();
        Assert.True(modes.Lock2!.ActiveSelf);
        Assert.False(modes.Mode2!.Interactable);
        store.SetInt("Player7", 1);
        // The unlock was written straight to the store while the panel was open; SelectGameMode
        // reads it again and lifts the lock.
        f.Menu.SelectGameMode();
        Assert.False(modes.Lock2.ActiveSelf);
        Assert.True(modes.Mode2.Interactable);
    }

    /// <summary>
    /// Where the chosen mode's description and buttons come, the mode card shows a prompt until a mode is chosen
    /// (the wide card's right half stood empty), and only the mode's own lines after; back out, the prompt returns.
    /// </summary>
    [Theory]
    [InlineData(Shape.Portrait)]
    [InlineData(Shape.Wide)]
    public void UntilAModeIsChosenAPromptStandsWhereItsDescriptionAndButtonsCome(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        var modes = f.One<SelectMode>();
        f.Menu.BeginGame();
        f.Wait(0.5f);
        var card = f.Game.Scene.Find("Canvas/Menu/SelectModePanel/Panel")!;
        var (descLo, descHi) = ClearanceTests.BoxIn(modes.Desc!.Node, card);
        var (buttonsLo, buttonsHi) = ClearanceTests.BoxIn(modes.ButtonContent0!, card);
        // The smallest rectangle around both the description and the buttons, in the card's own
        // space, so a prompt counts wherever it stands within it.
        var place = (Vector2.Min(descLo, buttonsLo), Vector2.Max(descHi, buttonsHi));
        // Walks the card anew at each call and keeps texts that are active, not blank and overlap
        // that rectangle. A description cleared to an empty string therefore does not count as
        // shown.
        List<string> Shown() => card.SelfAndDescendants()
            .Where(n => n.ActiveInHierarchy && n.GetComponent<Text>() is { Enabled: true } t && !string.IsNullOrWhiteSpace(t.Plain)
                && ClearanceTests.Overlap(ClearanceTests.BoxIn(n, card), place))
            .Select(n => n.GetComponent<Text>()!.Plain).ToList();
        Assert.Equal([SnackStall.Layout.MenuLayout.ModePrompt], Shown());
        modes.Select(0);
        // Sorting makes the result independent of the tree's order; the expected list has to be
        // written in sorted order as well.
        Assert.Equal([SelectMode.Descriptions[0], "新的游戏", "继续游戏"], Shown().Order());
        modes.Reset();
        Assert.Equal([SnackStall.Layout.MenuLayout.ModePrompt], Shown());
    }

    [Theory]
    [InlineData(-1, "")]
    [InlineData(3, "一百天结束摆摊，需要赚足一百万")]
    public void ModeChoiceOutsideTheThreeModesHidesEverything(int mode, string desc)
    {
        var f = GameSceneFixture.Create();
        var modes = f.One<SelectMode>();
        // A valid choice first turns the buttons and the mark on, so that there is something to
        // hide.
        modes.Select(0);
        modes.Select(mode);
        Assert.Equal(desc, modes.Desc!.Value);
        Assert.False(modes.ButtonContent0!.ActiveSelf);
        Assert.False(modes.Selected0!.ActiveSelf);
    }

    [Fact]
    public void BuyingACharacterAtExactlyItsPriceLeavesNothing()
    {
        var store = new MemoryProfileStore();
        var f = GameSceneFixture.Create(store);
        var select = f.One<SelectPlayer>();
        var cost = Tables.LoadPlayerData.getInstance().dbDictionary[3].cost;
        select.currentId = 3;
        select.ShowPlayerDetail();
        // One short of the price: the purchase is refused, the flag stays 0 and a toast says why.
        // The exact price then passes and leaves 0, which pins the comparison at its edge.
        store.SetInt("chanchan", cost - 1);
        select.UnlockPlayer();
        Assert.Equal(0, store.GetInt("Player3"));
        Assert.Contains("铲铲不足", f.Game.ToastLog);

        store.SetInt("chanchan", cost);
        select.UnlockPlayer();
        Assert.Equal(1, store.GetInt("Player3"));
        Assert.Equal(0, store.GetInt("chanchan"));
        Assert.Contains("成功解锁【" + Tables.LoadPlayerData.getInstance().dbDictionary[3].name + "】", f.Game.ToastLog);
        Assert.True(select.Select!.ActiveSelf);
    }

    [Theory]
    [InlineData(28, 40)]
    [InlineData(31, 40)]
    [InlineData(33, 40)]
    [InlineData(29, 50)]
    public void LongCharacterDescriptionsUseTheSmallerFont(int id, int size)
    {
        var f = GameSceneFixture.Create();
        var select = f.One<SelectPlayer>();
        select.currentId = id;
        select.ShowPlayerDetail();
        Assert.Equal(size, select.Desc!.FontSize);
        // Showing a character also makes it the one a new run starts with.
        Assert.Equal(id, select.playerBuffId);
    }

    [Fact]
    public void PauseAtEightTimesRestoresEightTimes()
    {
        var f = GameSceneFixture.Create(mode: GameMode.Endless);
        f.NewRun(10);
        // Set directly on the clock, past the speed control, so Continue has to restore what Pause
        // found and not a value of the control.
        f.Game.Time.TimeScale = 8f;
        f.Menu.Pause();
        Assert.Equal(0f, f.Game.Time.TimeScale);
        f.Menu.Continue();
        Assert.Equal(8f, f.Game.Time.TimeScale);
    }

    [Fact]
    public void SpeedControlCyclesUpToEightOnlyForItsCharacters()
    {
        var f = GameSceneFixture.Create(mode: GameMode.Endless);
        f.NewRun(1);
        var speed = f.One<SpeedUp>();
        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            speed.Click();
            seen.Add(speed.multiples);
        }
        // Without the bonus the speed goes 1, 2, 4 and back to 1, so the fourth click ends on 2.
        // With character 32 added in mid-run, two more clicks go 2, 4, 8.
        Assert.Equal([2, 4, 1, 2], seen);
        f.Run.playerBuff.Add(32);
        speed.Click();
        speed.Click();
        Assert.Equal(8, speed.multiples);
        Assert.Equal(8f, f.Game.Time.TimeScale);
        Assert.Equal("×8", speed.Multiples!.Value);
    }

    [Fact]
    public void TiltIgnoresChangesWithinTheDeadBandAndNeverOvershoots()
    {
        var f = GameSceneFixture.Create();
        var tilt = (FixedAccelerometer)f.Game.Services.Accelerometer;
        var menu = f.Menu;
        menu.shakeSensitivity = 0.25f;
        // A tick's t = dt × speed above 1 must land on the target, not beyond it.
        menu.shakeSpeed = 40f;
        // Equal to the sensitivity, so a change of exactly 0.25 still counts as inside the band;
        // the 0.5 after it is outside.
        tilt.Tilt = (0.25f, 0f);
        f.Game.Advance(1f);
        Assert.Equal(0f, menu.offectX);
        tilt.Tilt = (0.5f, 0f);
        f.Game.Advance(1f);
        Assert.Equal(0.5f, menu.offectX);
        Assert.Equal(menu.startPosition.X + 0.5f * menu.shakeIntensity, menu.Background!.LocalPosition.X, 3);
    }

    [Fact]
    public void EscClosesTheTopmostPanelThenPausesTheRun()
    {
        var f = GameSceneFixture.Create(mode: GameMode.Endless);
        f.Menu.EnterAboutPanel();
        f.Wait(0.4f);
        f.Game.Back();
        f.Wait(0.4f);
        Assert.Equal(Vector3.Zero, f.Menu.AboutPanel!.LocalScale);
        // Nothing is open and no run has started, so Back must not stop the clock.
        f.Game.Back();
        Assert.Equal(1f, f.Game.Time.TimeScale);

        f.NewRun(1);
        f.One<Sell>().Slots[0].ClickAddMeal();
        f.Wait(0.5f);
        f.Game.Back();
        f.Wait(0.5f);
        Assert.Equal(Vector3.Zero, f.One<Sell>().SelectMeal!.LocalScale);
        // With the meal panel closed, Back reaches the run itself: one press pauses, the next
        // resumes.
        f.Game.Back();
        Assert.True(f.Menu.IsPaused);
        f.Game.Back();
        Assert.False(f.Menu.IsPaused);
        Assert.Equal(1f, f.Game.Time.TimeScale);
    }

    [Fact]
    public void StoryTypesEachSentenceBeforeOfferingToGoOn()
    {
        var f = GameSceneFixture.Create();
        f.Menu.ShowCG();
        var story = f.One<CGView>();
        f.Wait(2f);
        Assert.Equal(Vector3.Zero, story.CG1Continue!.LocalScale);
        // A result other than null means the tap was refused: the control is still at scale 0
        // while the sentence is being typed.
        Assert.NotNull(f.Game.Tap(story.CG1Continue));
        f.Wait(1.6f);
        Assert.Equal(CGView.Sentences[0], story.CG1Desc!.Value);
        Assert.Null(f.Game.Tap(story.CG1Continue));
        // Going on from the first sentence leads to the next panel, not into the run.
        Assert.False(f.Menu.InRun);
    }

    [Fact]
    public void TheAboutPanelShowsNoLinkWithoutAnAddressAndThePrivacyTermsInTheGame()
    {
        var f = GameSceneFixture.Create();
        f.Menu.EnterAboutPanel();
        f.Wait(0.4f);
        var card = f.Menu.AboutPanel!.Child("Panel")!;
        Assert.DoesNotContain(card.Children, c => c.Name.StartsWith("Link", StringComparison.Ordinal));
        Assert.Null(f.Game.Tap(card.Child("Privacy")!));
        f.Wait(0.5f);
        var privacy = f.Game.Scene.ComponentsOf<InfoPanel>().Single();
        Assert.True(privacy.IsOpen);
        // Esc closes the terms first, then the about panel under them.
        f.Game.Back();
        f.Wait(0.5f);
        Assert.False(privacy.IsOpen);
        Assert.Equal(Vector3.One, f.Menu.AboutPanel.LocalScale);
        f.Game.Back();
        f.Wait(0.5f);
        Assert.Equal(Vector3.Zero, f.Menu.AboutPanel.LocalScale);
        // The headless links service records what it is asked to open, so an empty list shows that
        // the terms opened inside the game.
        Assert.Empty(((RecordingLinks)f.Game.Services.Links).Opened);
    }

    [Fact]
    public void ATapFinishesTheTypingAndSkipLeavesTheStoryForTheRun()
    {
        var f = GameSceneFixture.Create();
        f.Menu.ShowCG();
        var story = f.One<CGView>();
        // Mid-opening and mid-typing alike, a tap anywhere on the panel shows the whole sentence.
        foreach (var (panel, desc, next, wait) in new[] { (story.CG1!, story.CG1Desc!, story.CG1Continue!, 0.1f), (story.CG2!, story.CG2Desc!, story.CG2Continue!, 1f) })
        {
            f.Wait(wait);
            // Makes sure the sentence is still incomplete, or the tap below would prove nothing.
            Assert.NotEqual(CGView.Sentences[panel == story.CG1 ? 0 : 1], desc.Value);
            Assert.Null(f.Game.Tap(panel));
            Assert.Equal(CGView.Sentences[panel == story.CG1 ? 0 : 1], desc.Value);
            // The continue control appears as after the typing, and waits for it.
            f.Wait(0.3f);
            Assert.Equal(Vector3.One, next.LocalScale);
            Assert.Null(f.Game.Tap(next));
        }
        Assert.False(f.Menu.InRun);
        f.Wait(0.5f);
        // The third panel is left before its sentence is done: Skip alone has to start the run and
        // close the panel.
        Assert.Null(f.Game.Tap(story.CG3!.Child("Skip")!));
        Assert.True(f.Menu.InRun);
        Assert.Equal(Vector3.Zero, story.CG3.LocalScale);
    }
}

public class NavigationTests
{
    [Fact]
    public void ResettingAllViewsPutsEveryModuleBackInOrder()
    {
        var f = GameSceneFixture.Create(mode: GameMode.Endless);
        f.NewRun(1);
        var date = f.One<Date>();
        var create = f.One<SnackStall.Research.Create>();
        var upgrade = f.One<SnackStall.Economy.WarehouseMajor>();
        var market = f.One<SnackStall.Economy.Market>();
        var sell = f.One<Sell>();
        // Puts the modules into states a fresh run does not have, so a module that the reset
        // misses fails its assert below.
        date.time = 50f;
        date.is100 = true;
        create.state = SnackStall.Research.Create.Ready;
        upgrade.ifUpgrading = true;
        market.time = 30f;
        var offersBefore = market.Slots.Select(o => (o.id, o.price)).ToList();
        sell.Slots[1].isLock = false;
        sell.PlaceMeal(0, 5);

        // A new seed makes the market draw other offers than before; the comparison at the end
        // relies on that to show that the reset drew again.
        f.Game.Services.Random.Reseed(99);
        f.One<ModuleViewManager>().ResetAllView();
        Assert.Equal(0f, date.time);
        Assert.False(date.is100);
        Assert.Equal(SnackStall.Research.Create.Idle, create.state);
        Assert.False(upgrade.ifUpgrading);
        Assert.Equal(0f, market.time);
        Assert.True(sell.Slots.All(s => s.isEmpty));
        // Slot 1 was unlocked above and must be locked again, while slot 0 stays the open one.
        Assert.True(sell.Slots.Skip(1).All(s => s.isLock));
        Assert.False(sell.Slots[0].isLock);
        Assert.NotEqual(offersBefore, market.Slots.Select(o => (o.id, o.price)).ToList());
    }

    [Fact]
    public void TabsShowOneViewAndKeepTheOthersTicking()
    {
        var f = GameSceneFixture.Create(mode: GameMode.Endless);
        f.NewRun(1);
        var sell = f.One<Sell>();
        sell.PlaceMeal(0, 5);
        f.Run.AddMaterial(1, 50);
        f.Run.AddMaterial(7, 50);
        var modules = f.One<ModuleViewManager>();
        modules.EnterCollection();
        // The view is hidden by its scale and not deactivated, so the meal in slot 0 goes on
        // cooking: after 10 seconds at least two of meal 5 must be made.
        Assert.Equal(Vector3.Zero, sell.Node.LocalScale);
        Assert.True(modules.CollectionSelected!.ActiveSelf);
        Assert.False(modules.SellSelected!.ActiveSelf);
        f.Wait(10f);
        Assert.True(f.Run.mealsCount[5] >= 2);
        modules.EnterSell();
        f.Wait(0.3f);
        Assert.Equal(Vector3.One, sell.Node.LocalScale);
        // Coming back must also undo any shift in position, not just the scale.
        Assert.Equal(sell.OriginPos, sell.Node.LocalPosition);
    }

    [Fact]
    public void ContinuingADamagedSlotKeepsThePlayerOnTheMenuAndTheSlotUntouched()
    {
        var store = new MemoryProfileStore();
        store.SetString("data", "{ not json");
        var f = GameSceneFixture.Create(store);
        f.Menu.EnterContinueGamePanel();
        Assert.False(f.Menu.InRun);
        // The unreadable text has to stay as it was, and saveCycle, which a normal new run turns
        // on, has to stay off.
        Assert.Equal("{ not json", store.GetString("data"));
        Assert.Contains(SaveAndReload.DamagedSlotToast, f.Game.ToastLog);
        Assert.False(f.One<SaveAndReload>().saveCycle);
    }
}
