using SnackStall.Profile;
using SnackStall.Sim.Bots;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Tests.Sim;

[Collection("Singletons")]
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

    [Fact]
    public void InTheInspectorModeTheGreedyBotTapsInspectorsAwayAndTheStarterLetsThemSeize()
    {
        LoadData.ResetForTests();
        Tuning.ResetForTests();
        var greedy = BotRun.Play("greedy", GameMode.Inspector, 1, 3, 20);
        Tuning.ResetForTests();
        var careless = BotRun.Play("greedy-no-chase", GameMode.Inspector, 1, 3, 20);
        Tuning.ResetForTests();
        var starter = BotRun.Play("starter", GameMode.Inspector, 1, 3, 20);

        Assert.Equal(0, greedy.Seizures);
        Assert.True(careless.Seizures > 0, $"seizures {careless.Seizures}");
        Assert.True(starter.Seizures > 0, $"seizures {starter.Seizures}");
        Assert.True(greedy.FinalMoney > careless.FinalMoney, $"{greedy.FinalMoney} against {careless.FinalMoney}");
    }
}
