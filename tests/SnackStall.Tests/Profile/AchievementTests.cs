/*
 * Exercises the achievement panel over a profile store that holds one integer per achievement: 0
 * while open, 1 once reached with its reward waiting, 2 once claimed. Tests plant these states or
 * the counters behind them, then enter or refresh the view so that its rows redraw from the store,
 * and last compare rows, balance and toasts. Taps go through the scene's hit test, while direct
 * calls to a row's Get check the row's own guard. The closing class loads the shipped tables
 * instead, to check toast texts and the single step from 0 to 1.
 */
using SnackStall.Layout;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Tables;

namespace SnackStall.Tests.Profile;

public sealed class AchievementTests
{
    /// <summary>
    /// Finds the control that claims a row's reward. Game.Tap returns null when the tap gets
    /// through and something else when it is refused, so the tests read Assert.Null as a successful
    /// tap.
    /// </summary>
    private static Node Claim(ProfileFixture f, int id) => f.Row(id).Node.Child("ButtonContent")!;

    [Fact]
    public void ClaimingPaysTheRewardAtOnceMarksTheRowAndCountsIt()
    {
        var f = ProfileFixture.Create();
        // State 1 is planted before the panel opens, so the row is drawn with its reward waiting.
        f.Store.SetInt("achievement2", 1);
        f.View.EnterAchievementPanel();
        var row = f.Row(2);
        Assert.True(row.ButtonContent!.ActiveSelf);
        Assert.False(row.Complete!.ActiveSelf);
        Assert.False(row.UnComplete!.ActiveSelf);
        // The total counts reached achievements, not claimed ones: it is 1/48 before the claim and
        // must still be 1/48 after it.
        Assert.Equal("1/48", f.View.TotalProgressText!.Value);

        Assert.Null(f.Game.Tap(Claim(f, 2)));
        Assert.Equal(2, f.Store.GetInt("achievement2"));
        Assert.Equal(ProfileFixture.RewardOf(2), f.Balance);
        Assert.Equal("获得" + ProfileFixture.RewardOf(2) + "铲铲", f.Game.ToastLog[^1]);
        Assert.False(row.ButtonContent.ActiveSelf);
        Assert.True(row.Complete.ActiveSelf);
        Assert.Equal("1/48", f.View.TotalProgressText.Value);
        Assert.Equal(1f / 48f, f.View.TotalProgress!.FillAmount, 5);

        // Claimed once: the control is gone and another claim changes nothing.
        Assert.NotNull(f.Game.Tap(Claim(f, 2)));
        // Calling Get directly passes by the hidden control, so only the row's own state check can
        // stop a second payment. The balance must stay at one reward.
        row.Get();
        Assert.Equal(ProfileFixture.RewardOf(2), f.Balance);
    }

    [Fact]
    public void AnOpenRowCannotBeClaimed()
    {
        var f = ProfileFixture.Create();
        f.View.EnterAchievementPanel();
        // Achievement 9 was never planted, so its state is 0. Both ways in are tried: the tap is
        // refused and the direct Get leaves state, balance and toasts alone.
        Assert.NotNull(f.Game.Tap(Claim(f, 9)));
        f.Row(9).Get();
        Assert.Equal(0, f.Store.GetInt("achievement9"));
        Assert.Equal(0, f.Balance);
        Assert.Empty(f.Game.ToastLog);
    }

    /// <summary>
    /// Columns are id, counter key, counter value, state, expected fill and expected text. A
    /// counter of 37 fills 37/100 = 0.37; 250 fills only to 1 while the text still says 250/100. In
    /// state 1 or 2 the counter is ignored, so 40 shows as 100/100. A null key marks a row without
    /// a counter, whose goal is 1.
    /// </summary>
    public static TheoryData<int, string?, int, int, float, string> Bars => new()
    {
        { 3, "maxMoney", 0, 0, 0f, "0/100" },
        { 10, "totalSellCount", 37, 0, 0.37f, "37/100" },
        { 11, "turntableCount", 100, 0, 1f, "100/100" },
        { 12, "cookCount", 250, 0, 1f, "250/100" },
        { 6, "capacityMax", 40, 1, 1f, "100/100" },
        { 7, "maxMealPrice", 40, 2, 1f, "100/100" },
        { 9, null, 0, 0, 0f, "0/1" },
        { 9, null, 0, 2, 1f, "1/1" },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void ARowsBarShowsItsCounterWhileOpenAndIsFullOnceAchieved(int id, string? counterKey, int counter, int state, float fill, string text)
    {
        var f = ProfileFixture.Create();
        // Rows with a null key have no counter to plant; their bar follows from the state alone.
        if (counterKey != null)
            f.Store.SetInt(counterKey, counter);
        f.Store.SetInt(Achievements.Key(id), state);
        f.View.Refresh();
        var row = f.Row(id);
        Assert.Equal(fill, row.CompleteProgress!.FillAmount, 5);
        Assert.Equal(text, row.CompleteProgressText!.Value);
        Assert.Equal("成就" + id, row.Name!.Value);
        Assert.Equal("描述" + id, row.Desc!.Value);
    }

    [Fact]
    public void TheTenCounterAchievementsReadTheirOwnCounters()
    {
        var f = ProfileFixture.Create();
        var value = 1;
        // Each key gets a different number, so a row that read another row's counter would show
        // the wrong text. The expected list relies on this loop and the later Select walking
        // CounterKeys in the same order.
        foreach (var (_, key) in AchievementItem.CounterKeys)
            f.Store.SetInt(key, value++);
        f.View.Refresh();
        // playerCount is recounted by the panel itself: no character is unlocked here.
        string[] expected = ["1/100", "2/100", "3/100", "4/100", "5/100", "6/100", "7/100", "8/100", "9/100", "0/100"];
        Assert.Equal(expected, AchievementItem.CounterKeys.Keys.Select(id => f.Row(id).CompleteProgressText!.Value));
        // Sorted first, so this checks which ids have a counter without depending on the order in
        // which the table declares them.
        Assert.Equal([3, 4, 5, 6, 7, 10, 11, 12, 13, 14], AchievementItem.CounterKeys.Keys.Order());
    }

    /// <summary>
    /// Columns are the characters given a key, the value for characters 1 and 2, the expected count
    /// and the state of achievement 14. With 12 keys of which two hold 2, 12 - 2 = 10 are counted
    /// and the achievement is reached; with 11 keys it is 11 - 2 = 9 and stays open.
    /// </summary>
    [Theory]
    [InlineData(9, 1, 9, 0)]
    [InlineData(10, 1, 10, 1)]
    [InlineData(12, 2, 10, 1)]
    [InlineData(11, 2, 9, 0)]
    public void TheCharacterCountTakesOnlyKeysOfExactlyOneAndCompletesFourteenSilently(int unlocked, int firstTwoRead, int counted, int achievement14)
    {
        var f = ProfileFixture.Create(characters: 12);
        for (var id = 1; id <= unlocked; id++)
            f.Store.SetInt("Player" + id, id <= 2 ? firstTwoRead : 1);
        f.View.EnterAchievementPanel();
        Assert.Equal(counted, f.Store.GetInt("playerCount"));
        Assert.Equal(achievement14, f.Store.GetInt("achievement14"));
        Assert.Empty(f.Game.ToastLog);
    }

    [Fact]
    public void ACharacterKeyBeyondTheTableIsNotCounted()
    {
        // Twelve keys are set but the table has three characters, so the count is 3. Counting all
        // keys would give 12 and wrongly complete achievement 14, which needs ten.
        var f = ProfileFixture.Create(characters: 3);
        for (var id = 1; id <= 12; id++)
            f.Store.SetInt("Player" + id, 1);
        f.View.RefreshPlayerCount();
        Assert.Equal(3, f.Store.GetInt("playerCount"));
        Assert.Equal(0, f.Store.GetInt("achievement14"));
    }

    [Fact]
    public void ThePanelOpensInFrontOfLaterViewsScrollsAndClosesAgain()
    {
        // A full-screen view built after the panel (the menu) must not hide it or take its taps.
        var f = ProfileFixture.Create(extra: canvas =>
            Ui.Node(canvas, "Menu", 0, 0, Game.CanvasWidth, Game.CanvasHeight).AddComponent(new Image { RaycastTarget = true }));
        var close = f.Game.Scene.Find("Canvas/AchievementView/Card/Close")!;
        // The panel has not been opened yet, so its close control must refuse the tap even though
        // the node can already be found in the scene.
        Assert.NotNull(f.Game.Tap(close));
        // Row 40 lies far enough down the list that showing it requires a scroll, which makes the
        // offset check below meaningful.
        f.Store.SetInt("achievement40", 1);

        // The panel opens at the first reward waiting, and a claim keeps the list where it is.
        f.View.EnterAchievementPanel();
        Assert.True(f.View.IsOpen);
        Assert.True(f.View.Panel!.Offset > 0f);
        var offset = f.View.Panel.Offset;
        Assert.Null(f.Game.Tap(Claim(f, 40)));
        Assert.Equal(offset, f.View.Panel.Offset);

        var canvasChildren = f.Game.Scene.Find("Canvas")!.Children;
        // Later children are drawn in front. The panel moves ahead of the menu, but Tips must stay
        // last so that toasts still appear over the panel.
        Assert.Equal("Tips", canvasChildren[^1].Name);

        Assert.Null(f.Game.Tap(close));
        Assert.False(f.View.IsOpen);
        // A different control on the same card is tried after closing, to show that the whole card
        // stops taking taps and not just the close control.
        Assert.NotNull(f.Game.Tap(f.Game.Scene.Find("Canvas/AchievementView/Card/AD")!));
    }

    [Fact]
    public void TheLastRowScrollsFullyIntoView()
    {
        var f = ProfileFixture.Create();
        f.View.EnterAchievementPanel();
        f.View.ScrollToAchievement(48);
        Assert.Equal(48, f.View.Items.Count());
        Assert.True(f.View.Panel!.Offset > 0f);
        var panel = f.View.Panel.Node;
        var last = f.Row(48).Node;
        // Position is a node's centre with Y growing upwards, so the lower edge is the centre
        // minus half the height: a centre of 0 and a height of 200 give -100. The check below
        // allows 0.01 for float rounding.
        var bottom = panel.Position.Y - panel.Size.Y / 2f;
        Assert.True(last.Position.Y - last.Size.Y / 2f >= bottom - 0.01f, "the last row sits inside the scrolling area");
    }
}

public sealed class ShippedAchievementToastTests
{
    /// <summary>The toasts the rules name, against the names of the shipped achievement table.</summary>
    [Theory]
    [InlineData(1, "成就【摆摊达人】达成")]
    [InlineData(7, "成就【顶级小吃】达成")]
    [InlineData(13, "成就【美食传奇】达成")]
    [InlineData(15, "成就【周师傅】达成")]
    [InlineData(43, "成就【城管来了】达成")]
    [InlineData(44, "成就【眼观六路】达成")]
    [InlineData(48, "成就【猪场少东家】达成")]
    public void TheToastNamesTheAchievementFromTheTable(int id, string toast)
    {
        // The tables are shared by the whole test process, so they are reset before the shipped
        // files are loaded over them.
        LoadData.ResetForTests();
        LoadData.Load(new FileAssets(FileAssets.FindDataDirectory()), new ListLog());
        Assert.Equal(toast, Achievements.ToastOf(id));
        var store = new MemoryProfileStore();
        // The first call moves the state from 0 to 1 and reports true; the second finds it already
        // reached, reports false and leaves it at 1.
        Assert.True(Achievements.Complete(store, id, null));
        Assert.False(Achievements.Complete(store, id, null));
        Assert.Equal(1, store.GetInt(Achievements.Key(id)));
    }
}
