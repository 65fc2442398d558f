/*
 * Checks how random events are drawn, announced, timed and ended. Tests queue numbers with
 * f.Random.Next, and GetBuff takes them in order: first a roll that must be below eventPro, then,
 * if it is, a draw that picks an event by weight. The event lasts until its bar has run the full
 * duration, which f.Wait advances.
 */
using System.Numerics;
using SnackStall.Calendar;
using SnackStall.Tests.Research;

namespace SnackStall.Tests.Events;

public class EventTests
{
    private static LabFixture WithEvents(params SnackStall.Tables.LoadEventlData.EventData[] events) =>
        LabFixture.Create([LabFixture.Meal(30, 1)], events);

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    public void WeightsThreeAndOneDrawOverZeroToFour(int b, int expected)
    {
        // Weights add up along the list: the first event takes draws up to 3, the second up to 3 +
        // 1 = 4, so a draw equal to a running total still belongs to that event.
        var f = WithEvents(LabFixture.Ev(1, 3), LabFixture.Ev(2, 1));
        f.Event.eventPro = 101;
        f.Random.Next(50, b);
        f.Event.GetBuff();
        Assert.Equal([(1, 101), (0, 5)], f.Random.Asked);
        Assert.Equal(expected, f.Event.eventId);
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(70, 69, true)]
    [InlineData(70, 70, false)]
    [InlineData(101, 100, true)]
    public void AnEventIsDrawnWhenTheRollIsBelowTheChance(int eventPro, int roll, bool drawn)
    {
        var f = WithEvents(LabFixture.Ev(1, 3));
        f.Event.eventPro = eventPro;
        f.Random.Next(roll, 0);
        f.Event.GetBuff();
        Assert.Equal(drawn ? 1 : 0, f.Event.eventId);
        // A failed roll asks for no second number, so the queued 0 stays unused.
        Assert.Equal(drawn ? 2 : 1, f.Random.Asked.Count);
        f.Wait(0.5f);
        Assert.Equal(drawn ? Vector3.One : Vector3.Zero, f.Event.EventIcon!.LocalScale);
        Assert.Equal(drawn, f.EventBar.Node.ActiveSelf);
    }

    [Fact]
    public void AnEventNeedingAMealThePlayerLacksDoesNotHappenAndLeavesTheRunningOne()
    {
        // With weight 0, event 1 answers only to a draw of 0; a draw of 5 lands on event 2, which
        // needs meal 30.
        var f = WithEvents(LabFixture.Ev(1, 0, duration: 500), LabFixture.Ev(2, 5, type: 2, condition: 30));
        f.Event.eventPro = 101;
        f.Random.Next(1, 0);
        f.Event.GetBuff();
        f.Wait(10f);
        Assert.Equal(1, f.Event.eventId);

        f.Random.Next(1, 5);
        f.Event.GetBuff();
        Assert.Equal(1, f.Event.eventId);
        Assert.Equal("↑", f.Event.EventIconText!.Value);
        // A draw that comes to nothing must not restart the bar, which keeps the 10 s already run.
        Assert.True(f.EventBar.time > 9f);
        // The check is not logged: it ran on every draw and filled the log with one line a time.
        Assert.DoesNotContain(f.Log.Entries, e => e.Message.StartsWith("条件是", StringComparison.Ordinal));

        f.Own(30);
        f.Random.Next(1, 5);
        f.Event.GetBuff();
        Assert.Equal(2, f.Event.eventId);
        Assert.Equal("↓", f.Event.EventIconText.Value);
        Assert.Equal(0f, f.EventBar.time);
    }

    [Fact]
    public void AnEventStillRunningWhenNothingNewIsDrawnIsAnnouncedAgainForAFullDuration()
    {
        var f = WithEvents(LabFixture.Ev(1, 1, duration: 900, buffId: 301));
        f.Run.AddMeal(30);
        f.Sell.PlaceMeal(0, 30);
        Assert.DoesNotContain(301, f.Sell.Slots[0].buffs);

        f.Event.eventPro = 101;
        f.Random.Next(1, 0);
        f.Event.GetBuff();
        Assert.Contains(301, f.Sell.Slots[0].buffs);
        f.Wait(720f); // three days of 240 s
        Assert.Equal(1, f.Event.eventId);
        Assert.Equal(Vector3.Zero, f.Event.EventPanel!.LocalScale);

        f.Event.eventPro = 1;
        // A roll of 1 is not below a chance of 1, so nothing new is drawn and one queued number is
        // enough. The bar restarts at 0, which gives the event 720 + 900 = 1620 s in all.
        f.Random.Next(1);
        f.Event.GetBuff();
        Assert.Equal(0f, f.EventBar.time);
        Assert.Equal("事件1", f.Event.EventPanelDesc!.Value);
        f.Wait(0.5f);
        Assert.Equal(Vector3.One, f.Event.EventPanel.LocalScale);

        // At 0.5 + 899 = 899.5 s into the second run the event still holds; the next second passes
        // 900 and ends it, which also takes buff 301 off the slot.
        f.Wait(899f);
        Assert.Equal(1, f.Event.eventId);
        Assert.Contains(301, f.Sell.Slots[0].buffs);
        f.Wait(1f);
        Assert.Equal(0, f.Event.eventId);
        Assert.False(f.EventBar.Node.ActiveSelf);
        Assert.Equal(0f, f.EventBar.time);
        Assert.DoesNotContain(301, f.Sell.Slots[0].buffs);
        f.Wait(0.5f);
        Assert.Equal(Vector3.Zero, f.Event.EventIcon!.LocalScale);
    }

    [Fact]
    public void TheAnnouncementCountsDownInWholeSecondsAndClosesOnItsOwnTime()
    {
        var f = WithEvents(LabFixture.Ev(1, 1, duration: 100));
        f.Event.eventPro = 101;
        f.Event.panelShowDuration = 5;
        f.Random.Next(1, 0);
        f.Event.GetBuff();
        Assert.Equal("5秒后自动关闭", f.Event.EventPanelTips!.Value);
        // 2.9 s are left, shown rounded down as 2.
        f.Wait(2.1f);
        Assert.Equal("2秒后自动关闭", f.Event.EventPanelTips.Value);
        Assert.Equal(Vector3.One, f.Event.EventPanel!.LocalScale);
        // Reaches the full 5 s, then leaves 0.35 s for the panel to shrink to zero. Only the
        // announcement ends; the event has 100 s.
        f.Wait(2.9f + 0.3f + 0.05f);
        Assert.Equal(Vector3.Zero, f.Event.EventPanel.LocalScale);
        Assert.Equal(1, f.Event.eventId);
    }

    [Fact]
    public void AnEventOfAnotherKindKeepsThePreviousArrow()
    {
        var f = WithEvents(LabFixture.Ev(1, 1, type: 2), LabFixture.Ev(2, 1, type: 3));
        f.Event.eventPro = 101;
        // Two pairs of roll and draw: 0 picks event 1, whose type 2 sets the down arrow, and 2
        // picks event 2, whose type 3 sets none.
        f.Random.Next(1, 0, 1, 2);
        f.Event.GetBuff();
        f.Event.GetBuff();
        Assert.Equal(2, f.Event.eventId);
        Assert.Equal("↓", f.Event.EventIconText!.Value);
    }

    [Fact]
    public void TheIdleBarStaysQuietBeforeTheFirstEvent()
    {
        var f = WithEvents(LabFixture.Ev(1, 1, buffId: 301));
        f.Run.AddMeal(30);
        f.Sell.PlaceMeal(0, 30);
        f.Event.eventId = 1; // as a save slot might set it before the bar is restored
        // Neither GetBuff nor Resume has started the bar, so the passing time must not count as an
        // event running out and clear eventId.
        f.Wait(5f);
        Assert.Equal(1, f.Event.eventId);
        Assert.True(f.EventBar.createTime > 0f);
    }

    [Fact]
    public void TheIconOpensTheDescriptionOfTheRunningEvent()
    {
        var f = WithEvents(LabFixture.Ev(1, 1, duration: 100));
        f.Event.eventPro = 101;
        f.Random.Next(1, 0);
        f.Event.GetBuff();
        f.Wait(6f);
        f.Sell.Node.LocalScale = Vector3.One;
        // Tap returns null here and on the close button, and each time the panel follows within
        // the 0.5 s wait.
        Assert.Null(f.Game.Tap(f.Event.EventIcon!));
        f.Wait(0.5f);
        Assert.Equal(Vector3.One, f.Event.EventDisplayPanel!.LocalScale);
        Assert.Equal("事件1", f.Event.EventDisplayDesc!.Value);
        Assert.Null(f.Game.Tap(f.Event.EventDisplayPanel.Find("Panel/Close")!));
        f.Wait(0.5f);
        Assert.Equal(Vector3.Zero, f.Event.EventDisplayPanel.LocalScale);
    }

    [Fact]
    public void AResumedEventShowsItsIconAndBarWithoutTheAnnouncement()
    {
        var f = WithEvents(LabFixture.Ev(1, 1, type: 2, duration: 100));
        // 40 s of 100 have already run, so the event still holds after 59 s more and is over by
        // 60.1 s. The icon must be at full size at once, without a wait.
        f.Event.Resume(1, 40f, 100f);
        Assert.Equal(Vector3.One, f.Event.EventIcon!.LocalScale);
        Assert.Equal("↓", f.Event.EventIconText!.Value);
        f.Wait(59f);
        Assert.Equal(1, f.Event.eventId);
        f.Wait(1.1f);
        Assert.Equal(0, f.Event.eventId);
        Assert.Equal(Vector3.Zero, f.Event.EventPanel!.LocalScale);
    }
}
