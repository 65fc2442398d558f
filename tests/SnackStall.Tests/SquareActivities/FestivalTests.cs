/*
 * Drives the Thursday food festival through the day clock and the square, from the draw at
 * midnight to joining, paying, ending and reloading. Tests that need a festival start from
 * Thursday(), which queues the random draws before it turns the day, because the turn to day 18
 * uses them up. Joining changes the run's money, the selling row and a counter in the profile
 * store, so the tests check all three together. The run is one shared instance, so each test
 * builds a fresh fixture first.
 */
using System.Numerics;
using SnackStall.Platform;
using SnackStall.Square;

namespace SnackStall.Tests.SquareActivities;

public class FestivalTests
{
    /// <summary>
    /// Reaches day 18 by turning day 17, so the festival is drawn by the real day change. The id
    /// becomes a zero-based index: festival 1 queues 0. Money is set last, so nothing that happens
    /// at the turn can alter the sum a test starts with.
    /// </summary>
    private static SquareFixture Thursday(int festival = 1, long money = 1000)
    {
        var f = SquareFixture.Create();
        f.PlaceMeal();
        f.Run.day = 17;
        // Day 18 also rolls for an event: 100 draws none.
        f.Random.Next(100, festival - 1);
        f.Date.NewDay();
        Assert.Equal(18, f.Run.day);
        f.Run.money = money;
        return f;
    }

    [Theory]
    [InlineData(3, 0, 1)]
    [InlineData(10, 1, 2)]
    public void TheTurnToEveryThursdayDrawsAFestivalAlsoBeforeTheSquareOpensIt(int dayBefore, int index, int drawn)
    {
        // Days 4 and 11 are Thursdays before day 18, the first on which the square lets anyone in.
        // A festival is drawn all the same: index 1 of the range (0, 2) gives festival 2.
        var f = SquareFixture.Create();
        f.Run.day = dayBefore;
        f.Random.Next(index);
        f.Date.NewDay();
        Assert.Equal(drawn, f.Festival.buffID);
        Assert.Contains((0, 2), f.Random.Asked);
        Assert.False(f.Festival.isPlaying);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 4)]
    public void JoiningPaysOnceAndPutsTheBuffOnTheRowFourTimesForCharacter27(bool character27, int copies)
    {
        // The balance equals the fee of 1000, so a single payment leaves 0. Each copy of buff 301
        // adds 2 to the base price of 10: one copy gives 12, four give 18.
        var f = Thursday();
        if (character27)
            f.Run.playerBuff.Add(27);
        f.Square.EnterCrazyThursday();
        Assert.Equal(Vector3.One, f.Festival.Node.LocalScale);
        Assert.Equal("全城狂欢", f.Festival.BuffName!.Value);

        f.Festival.Play();
        Assert.Equal(0, f.Run.money);
        Assert.True(f.Festival.isPlaying);
        Assert.Equal(copies, f.Sell.Slots[0].buffs.Count(b => b == 301));
        Assert.Equal(10 + 2 * copies, f.Sell.Slots[0].price);
        Assert.Equal("成功参与美食节~！", f.Toasts[^1]);
        Assert.Equal(1, f.Store.GetInt(CrazyThursday.CountKey));
        Assert.Equal("参与中", f.Festival.PlayButton!.Child("Text")!.GetComponent<Text>()!.Value);

        // With 5000 in hand a second fee would be affordable, so the refusal can only come from
        // having joined already.
        f.Run.money = 5000;
        f.Festival.Play();
        Assert.Equal("正在参与美食节", f.Toasts[^1]);
        Assert.Equal(5000, f.Run.money);
        Assert.Equal(1, f.Store.GetInt(CrazyThursday.CountKey));
    }

    [Fact]
    public void JoiningWithoutTheFeeChangesNothing()
    {
        var f = Thursday(money: 999);
        f.Festival.Play();
        Assert.Equal("资金不足", f.Toasts[^1]);
        Assert.Equal(999, f.Run.money);
        Assert.False(f.Festival.isPlaying);
        Assert.DoesNotContain(301, f.Sell.Slots[0].buffs);
        Assert.Equal(0, f.Store.GetInt(CrazyThursday.CountKey));
    }

    [Theory]
    [InlineData(98, 0, 0)]
    [InlineData(99, 0, 1)]
    [InlineData(150, 2, 2)]
    public void TheHundredthFestivalOverAllRunsCompletesAchievement13Once(int before, int state, int after)
    {
        // The count goes up before the achievement is judged: 98 becomes 99 and does nothing, 99
        // becomes 100 and sets state 1. A state of 2 must stay 2, without a second toast.
        var f = Thursday();
        f.Store.SetInt(CrazyThursday.CountKey, before);
        f.Store.SetInt("achievement13", state);
        f.Festival.Play();
        Assert.Equal(after, f.Store.GetInt("achievement13"));
        Assert.Equal(after == 1 && state == 0, f.Toasts.Contains("成就【美食传奇】达成"));
    }

    [Fact]
    public void FridayEndsTheFestivalTakesItsBuffAndClosesThePanel()
    {
        var f = Thursday();
        f.Square.EnterCrazyThursday();
        f.Festival.Play();
        // No draws are queued for this turn, so whatever it rolls comes from the seeded fallback.
        f.Date.NewDay();
        Assert.Equal(19, f.Run.day);
        Assert.False(f.Festival.isPlaying);
        Assert.Equal(0, f.Festival.buffID);
        Assert.DoesNotContain(301, f.Sell.Slots[0].buffs);
        Assert.Equal(10, f.Sell.Slots[0].price);
        Assert.Equal(Vector3.Zero, f.Festival.Node.LocalScale);
        f.Square.EnterCrazyThursday();
        Assert.Equal(Square.Square.Closed, f.Toasts[^1]);
    }

    [Fact]
    public void AJoinedFestivalSurvivesAReloadOnItsThursday()
    {
        var f = Thursday(festival: 1);
        f.Festival.Play();
        f.Saver.SaveData();

        // The second fixture shares only the store. Creating it starts the run again on day 20, so
        // day 18 and the joined festival have to come from ReloadData.
        var again = SquareFixture.Create(f.Store);
        Assert.True(again.Saver.ReloadData());
        Assert.Equal(1, again.Festival.buffID);
        Assert.True(again.Festival.isPlaying);
        Assert.Contains(301, again.Sell.Slots[0].buffs);
        again.Festival.Play();
        Assert.Equal("正在参与美食节", again.Toasts[^1]);
        // And the Friday after the reload still ends it.
        again.Date.NewDay();
        Assert.False(again.Festival.isPlaying);
        Assert.DoesNotContain(301, again.Sell.Slots[0].buffs);
    }
}
