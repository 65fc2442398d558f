using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Sim.Bots;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Tests.Sim;

public sealed class BotTests
{
    private static BotResult Play(string bot, int character, int seed, int days)
    {
        LoadData.ResetForTests();
        Tuning.ResetForTests();
        return BotRun.Play(bot, GameMode.HundredDays, character, seed, days);
    }

    [Fact]
    public void TheGreedyBotPlaysTheSameFiveDaysFromTheSameSeedAndGrowsTheStall()
    {
        var first = Play("greedy", 1, 7, 5);
        var again = Play("greedy", 1, 7, 5);

        Assert.Equal(first.Days, again.Days);
        Assert.Equal(first.FinalMoney, again.FinalMoney);
        Assert.Equal([2, 3, 4, 5, 6], first.Days.Select(d => d.Day));
        // Five days of selling buy the second slot, research a fourth meal and raise a starting meal to a star.
        var last = first.Days[^1];
        Assert.True(last.Slots >= 2, $"slots {last.Slots}");
        Assert.True(last.Meals >= 4, $"meals {last.Meals}");
        Assert.Contains(PlayerAttribute.getInstance().meals.Values, l => l > 0);
        Assert.DoesNotContain("!", last.Row);
        Assert.True(first.GameSeconds >= 5 * 240 - 1, $"game seconds {first.GameSeconds}");

        var other = Play("greedy", 1, 8, 5);
        Assert.NotEqual(first.Days, other.Days);
    }

    [Theory]
    // Character 21 saves the run at its start (its three free meals); mode 2 adds the inspectors.
    [InlineData(GameMode.HundredDays, 1)]
    [InlineData(GameMode.HundredDays, 21)]
    [InlineData(GameMode.Inspector, 26)]
    public void ARunWithoutTheAutosaveGoesExactlyAsWithIt(int mode, int character)
    {
        LoadData.ResetForTests();
        Tuning.ResetForTests();
        var saved = BotRun.Play("greedy", mode, character, 4, 12, autosave: true);
        LoadData.ResetForTests();
        Tuning.ResetForTests();
        var unsaved = BotRun.Play("greedy", mode, character, 4, 12, autosave: false);

        Assert.Equal(saved.Days, unsaved.Days);
        Assert.Equal((saved.FinalMoney, saved.LastDay, saved.GameSeconds, saved.Seizures),
            (unsaved.FinalMoney, unsaved.LastDay, unsaved.GameSeconds, unsaved.Seizures));
    }

    [Fact]
    public void TheStarterKeepsTheThreeStartingMealsOnOneSlot()
    {
        var result = Play("starter", 1, 3, 4);

        Assert.All(result.Days, d => Assert.Equal(1, d.Slots));
        Assert.All(result.Days, d => Assert.Equal(3, d.Meals));
        var run = PlayerAttribute.getInstance();
        Assert.Equal(PlayerAttribute.StartingMeals.Order(), run.meals.Keys.Order());
        Assert.Contains(result.Days[^1].Row, PlayerAttribute.StartingMeals.Select(id => id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(result.FinalMoney > 100, $"money {result.FinalMoney}");
    }

    [Theory]
    [InlineData("greedy", 10)]
    [InlineData("starter", 0)]
    public void TheGreedyBotSpendsTheFirstOpenWeekendsSpinsAndTheStarterNone(string bot, int spins)
    {
        Play(bot, 29, 3, 21);
        // Days 20 and 21 allow five spins each; within the first ten no top prize resets the pity counter.
        Assert.Equal(spins, PlayerAttribute.getInstance().turnTableTime);
    }

    [Theory]
    [InlineData("greedy", true)]
    [InlineData("starter", false)]
    public void TheGreedyBotBuysAndUsesCardsWhereTheStarterDoesNot(string bot, bool uses)
    {
        LoadData.ResetForTests();
        Tuning.ResetForTests();
        GameMode.gameMode = GameMode.HundredDays;
        var store = new MemoryProfileStore();
        store.SetInt(Chanchan.Key, 140);
        store.SetInt("Card3", 1);
        var game = GameSetup.Create(GameServices.Headless(store, seed: 5), GameSetup.GameScene);
        game.Advance(Game.MaxStep);
        game.Scene.ComponentsOf<SelectPlayer>().Single().playerBuffId = 1;
        game.Scene.ComponentsOf<Menu>().Single().NewGame();
        var view = new BotView(game);

        BotRun.Create(bot).Think(view);

        var run = PlayerAttribute.getInstance();
        // One money card bought for 60 and used at once; the recipe card in stock is used as it is.
        Assert.Equal(uses ? 1 : 0, run.buffCards[2]);
        Assert.Equal(uses ? 1 : 0, run.buffCards[3]);
        Assert.Equal(uses ? 80 : 140, store.GetInt(Chanchan.Key));
        Assert.Equal(uses ? 0 : 1, store.GetInt("Card3"));
        Assert.Equal(uses ? 4 : 3, run.meals.Count);
        // The ten thousand yuan go on slots and stock in the same decision, so the toast tells of them.
        Assert.Equal(uses, game.ToastLog.Contains("获得10000元"));
    }

    [Fact]
    public void InTheInspectorModeTheGreedyBotTapsInspectorsAwayAndTheStarterLetsThemSeize()
    {
        LoadData.ResetForTests();
        Tuning.ResetForTests();
        // Twenty-five days: cash on one day says little while a slot bought the day before has not paid back yet.
        var greedy = BotRun.Play("greedy", GameMode.Inspector, 1, 3, 25);
        Tuning.ResetForTests();
        var careless = BotRun.Play("greedy-no-chase", GameMode.Inspector, 1, 3, 25);
        Tuning.ResetForTests();
        var starter = BotRun.Play("starter", GameMode.Inspector, 1, 3, 25);

        Assert.Equal(0, greedy.Seizures);
        Assert.True(careless.Seizures > 0, $"seizures {careless.Seizures}");
        Assert.True(starter.Seizures > 0, $"seizures {starter.Seizures}");
        Assert.True(greedy.FinalMoney > careless.FinalMoney, $"{greedy.FinalMoney} against {careless.FinalMoney}");
    }
}
