/*
 * Checks when the wheel, festival, contest and exchange open, and what their entries in the square
 * do on open and closed days. The rules are tested first as plain functions of the day. The
 * entries are then tested on built scenes, where a view counts as shown when its scale is one.
 * Weekdays follow from the day number: the remainder by 7 is 1 for Monday, 6 for Saturday and 0
 * for Sunday.
 */
using System.Numerics;
using SnackStall.Platform;
using SnackStall.Square;
using Hub = SnackStall.Square.Square;

namespace SnackStall.Tests.SquareActivities;

public class SquareTests
{
    [Theory]
    // The wheel: weekends from day 20.
    [InlineData("wheel", 6, false, false)]
    [InlineData("wheel", 13, false, false)]
    [InlineData("wheel", 20, false, true)]
    [InlineData("wheel", 21, false, true)]
    [InlineData("wheel", 22, false, false)]
    // The festival: Thursdays from day 18.
    [InlineData("festival", 11, false, false)]
    [InlineData("festival", 18, false, true)]
    [InlineData("festival", 19, false, false)]
    [InlineData("festival", 25, false, true)]
    // The contest: Tuesdays from day 9, every day from day 9 with character buff 30.
    [InlineData("contest", 8, false, false)]
    [InlineData("contest", 8, true, false)]
    [InlineData("contest", 9, false, true)]
    [InlineData("contest", 9, true, true)]
    [InlineData("contest", 10, false, false)]
    [InlineData("contest", 10, true, true)]
    // The exchange: Monday to Friday from day 36.
    [InlineData("trade", 29, false, false)]
    [InlineData("trade", 35, false, false)]
    [InlineData("trade", 36, false, true)]
    [InlineData("trade", 40, false, true)]
    [InlineData("trade", 41, false, false)]
    public void OpeningRulesAtTheirBoundaryDays(string activity, int day, bool buff30, bool open)
    {
        // Only the contest looks at buff30. Names other than the first three fall through to the
        // exchange, so a mistyped row would test that rule instead.
        var actual = activity switch
        {
            "wheel" => Hub.IsWheelOpen(day),
            "festival" => Hub.IsFestivalOpen(day),
            "contest" => Hub.IsContestOpen(day, buff30),
            _ => Hub.IsTradeOpen(day),
        };
        Assert.Equal(open, actual);
    }

    [Theory]
    [InlineData(13, false, true)]
    [InlineData(20, true, false)]
    [InlineData(22, false, false)]
    public void TheWheelEntryOpensOnlyOnOpenDaysAndTheLockFollowsTheFirstDay(int day, bool opens, bool locked)
    {
        // Closed and locked are different things. Day 13 is a Saturday before the first wheel day,
        // so it is both; day 22 is a Monday after it, so the lock is gone but the entry still
        // refuses. Entering costs nothing on any of these days.
        var f = SquareFixture.Create();
        f.Run.day = day;
        f.Square.RefreshLock();
        var money = f.Run.money;
        f.Square.EnterTurnTable();
        Assert.Equal(opens ? Vector3.One : Vector3.Zero, f.Square.TurnTable!.LocalScale);
        Assert.Equal(locked, f.Square.TurnTableLock!.ActiveSelf);
        Assert.Equal(!opens, f.Toasts.Contains(Hub.Closed));
        Assert.Equal(money, f.Run.money);
    }

    [Fact]
    public void LocksAndTheContestNoteFollowTheDayAndTheCharacter()
    {
        var f = SquareFixture.Create();
        // By day 18 the festival (from 18) and the contest (from 9) are unlocked, while the wheel
        // (20) and the exchange (36) are not. The expected values follow the order of the array.
        f.Run.day = 18;
        f.Square.RefreshLock();
        Assert.Equal([true, false, true, false],
            new[] { f.Square.TurnTableLock, f.Square.CrazyThursdayLock, f.Square.TradeLock, f.Square.CookingLock }.Select(n => n!.ActiveSelf));
        Assert.Equal("开放日期：星期二", f.Square.CookingLimit!.Value);
        f.Run.playerBuff.Add(Hub.ContestEveryDayBuff);
        f.Square.RefreshLock();
        Assert.Equal("开放日期：任意", f.Square.CookingLimit!.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheExchangeAndContestEntriesShowTheirViewsOnOpenDaysAndPlayTheirEntrance(bool trade)
    {
        var f = ExchangeContestFixture.Create();
        var area = f.Trade.Node.Parent!;
        var host = new Node("SquareView");
        // The square is added beside the two views, under the same parent, so the last check can
        // compare their places among the siblings.
        area.AddChild(host);
        var square = host.AddComponent(new Hub());
        var view = trade ? f.Trade.Node : f.Contest.Node;
        // Both views are hidden first, so a scale of one can only come from the entry.
        Visibility.Hide(f.Trade.Node);
        Visibility.Hide(f.Contest.Node);
        f.Run.day = trade ? 41 : 38; // a Saturday, a Wednesday: closed
        Enter();
        Assert.Equal(Vector3.Zero, view.LocalScale);
        f.Run.day = trade ? 36 : 37; // a Monday, a Tuesday: open
        Enter();
        Assert.Equal(Vector3.One, view.LocalScale);
        // Entering must also move the view to the end of its parent's children.
        Assert.Same(view, area.Children[^1]);

        void Enter()
        {
            if (trade)
                square.EnterTrade();
            else
                square.EnterCooking();
        }
    }

    [Fact]
    public void FlyShowStartsFarOffAndReturnsToTheRecordedPlace()
    {
        var f = SquareFixture.Create();
        // Taken before FlyShow moves the panel. The return must end exactly here, so that repeated
        // entrances do not let the panel drift.
        var home = f.Square.Panel!.LocalPosition;
        f.Square.FlyShow();
        Assert.Equal(new Vector3(1000, 1000, 0), f.Square.Panel.LocalPosition);
        f.Wait(0.3f);
        Assert.Equal(home, f.Square.Panel.LocalPosition);
    }
}
