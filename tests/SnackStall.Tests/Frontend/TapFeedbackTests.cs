/*
 * Drives the game by taps, direct calls and the back key, then reads the answer from the toast
 * log, a label, a badge, a panel's scale or a button's colour. Each test builds its own fixture
 * and either starts a run or stays on the menu. Toasts are read from the end of ToastLog, so the
 * check must follow the act that raises one. Steps build on each other: a panel has to be opened,
 * and given time, before its buttons are tapped.
 */
using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Research;
using SnackStall.Stall;
using SnackStall.Widgets;

namespace SnackStall.Tests.Frontend;

/// <summary>Every tap answers: refusals say why in a toast, buttons look pressed, waiting results show a badge.</summary>
public class TapFeedbackTests
{
    /// <summary>
    /// A wrong path throws with the path in its message, and a tap that is not accepted fails the
    /// assert, so callers check neither.
    /// </summary>
    private static void Tap(GameSceneFixture f, string path)
    {
        var node = f.Game.Scene.Find(path) ?? throw new InvalidOperationException(path + " not found");
        Assert.Null(f.Game.Tap(node));
    }

    [Fact]
    public void ATapOnARunningResearchSaysHowLongIsLeftAndChangesNothing()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        var lab = f.One<Create>();
        f.One<ModuleViewManager>().EnterCreate();
        f.Run.cookPoint = 500;
        // CreateMeal acts by the lab's state: it starts a research here, is refused while one
        // runs, and collects one that is Ready.
        lab.CreateMeal();
        Assert.Equal(Create.Researching, lab.state);
        f.Wait(1f);
        // Read after the research has started, so its cost is already paid and only a charge by
        // the refused call could change the figure.
        var points = f.Run.cookPoint;
        // No time passes between this reading and the refusal, so the seconds in the toast must
        // match exactly.
        var left = Countdown.SecondsLeft(lab.Progress!);
        lab.CreateMeal();
        Assert.Equal("研发中，还需" + left + "秒", f.Game.ToastLog[^1]);
        Assert.Equal(Create.Researching, lab.state);
        Assert.Equal(points, f.Run.cookPoint);
    }

    [Fact]
    public void AFinishedResearchPutsABadgeOnItsTabUntilCollected()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        var lab = f.One<Create>();
        var badge = f.Game.Scene.Find("Canvas/TabBar/CreateTab/Badge")!;
        f.Run.cookPoint = 500;
        lab.CreateMeal();
        f.Wait(1f);
        Assert.False(badge.ActiveSelf);
        // One second has already gone by, so waiting the full createTime runs about a second past
        // the end.
        f.Wait(lab.Progress!.createTime);
        Assert.Equal(Create.Ready, lab.state);
        Assert.True(badge.ActiveSelf);
        lab.CreateMeal();
        // A short step gives the game a frame to update the badge after the collecting call.
        f.Game.Advance(0.05f);
        Assert.False(badge.ActiveSelf);
    }

    [Fact]
    public void AnUnlockingSlotCountsItsSecondsDown()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        // Plenty of money, so the price cannot be what stops the unlocking.
        f.Run.money = 100000;
        Tap(f, "Canvas/ModuleArea/Sell/Meals/1/Lock/Unlock");
        f.Game.Advance(0.05f);
        var label = f.Game.Scene.Find("Canvas/ModuleArea/Sell/Meals/1/UnLocking/Label")!.GetComponent<Text>()!;
        var total = (int)MathF.Ceiling(f.Game.Scene.Find("Canvas/ModuleArea/Sell/Meals/1/UnLocking")!.GetComponent<Progress>()!.createTime);
        Assert.Equal("摊位装修中，还需" + total + "秒", label.Value);
        // With a createTime of 60, the first check has 59.95 seconds left, rounded up to 60; after
        // 10.25 seconds in all, 49.75 are left, rounded up to 50, which is total - 10.
        f.Wait(10.2f);
        Assert.Equal("摊位装修中，还需" + (total - 10) + "秒", label.Value);
    }

    [Fact]
    public void TheLockedInspectorModeSaysHowItIsUnlocked()
    {
        var f = GameSceneFixture.Create();
        f.Menu.BeginGame();
        f.Wait(0.5f);
        // Set beforehand, so the last assert can tell that the refused tap left the mode alone.
        GameMode.gameMode = GameMode.HundredDays;
        Tap(f, "Canvas/Menu/SelectModePanel/Panel/Mode2/Lock2");
        Assert.Equal(SelectMode.LockedRefusal, f.Game.ToastLog[^1]);
        Assert.Equal(GameMode.HundredDays, GameMode.gameMode);
    }

    /// <summary>
    /// One character is bought and the other earned by finishing a game, so a single fixed message
    /// could not pass both rows.
    /// </summary>
    [Theory]
    [InlineData(3, "花费300铲铲解锁")]
    [InlineData(7, "完成一局游戏（无论输赢）即可解锁")]
    public void ALockedCharactersPortraitSaysHowToUnlockIt(int id, string how)
    {
        var f = GameSceneFixture.Create();
        f.Menu.BeginGame();
        f.Wait(0.3f);
        Tap(f, "Canvas/Menu/SelectModePanel/Panel/Mode0");
        Tap(f, "Canvas/Menu/SelectModePanel/Panel/ButtonContent0/New");
        f.Wait(0.5f);
        Tap(f, "Canvas/Menu/SelectPlayerView/Scroll/Content/Player" + id);
        f.Wait(0.5f);
        Tap(f, "Canvas/Menu/SelectPlayerView/PlayerDetail/Panel/Icon");
        Assert.Equal(how, f.Game.ToastLog[^1]);
    }

    [Fact]
    public void ALinkWithNoBrowserSaysSo()
    {
        var f = GameSceneFixture.Create();
        // Addresses a build of the game may carry (the shipped one has none, and shows no link buttons).
        f.Menu.Links = new LinkSettings("", "https://a.test/1", "https://a.test/2", "", "");
        ((RecordingLinks)f.Game.Services.Links).Works = false;
        f.Menu.LinkB();
        Assert.Equal(Menu.NoBrowser, f.Game.ToastLog[^1]);
        ((RecordingLinks)f.Game.Services.Links).Works = true;
        // Counted after the refusal's toast, so only a toast from the link that works would change
        // it.
        var count = f.Game.ToastLog.Count;
        f.Menu.LinkQQ();
        Assert.Equal(count, f.Game.ToastLog.Count);
    }

    [Fact]
    public void EscOnTheMenuAsksBeforeQuitting()
    {
        var f = GameSceneFixture.Create();
        // The panel's scale tells its state: one when open, zero when closed. The 0.4 second waits
        // let it get there before the exact comparison.
        var panel = f.Menu.QuitPanel!;
        f.Game.Back();
        f.Wait(0.4f);
        Assert.Equal(Vector3.One, panel.LocalScale);
        Tap(f, "Canvas/Menu/QuitPanel/Panel/Cancel");
        f.Wait(0.4f);
        Assert.Equal(Vector3.Zero, panel.LocalScale);
        Assert.False(f.Game.Services.Lifecycle.QuitRequested);
        // Esc on the open question closes it too.
        f.Game.Back();
        f.Wait(0.4f);
        f.Game.Back();
        f.Wait(0.4f);
        Assert.Equal(Vector3.Zero, panel.LocalScale);
        // Opened a third time, after Cancel and Esc have each closed it, so that Ok is tapped on a
        // panel that has been used before.
        f.Game.Back();
        f.Wait(0.4f);
        Tap(f, "Canvas/Menu/QuitPanel/Panel/Ok");
        Assert.True(f.Game.Services.Lifecycle.QuitRequested);
    }

    [Fact]
    public void EscDuringARunStillPausesInsteadOfAskingToQuit()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        f.Game.Back();
        f.Wait(0.4f);
        Assert.True(f.Menu.IsPaused);
        Assert.Equal(Vector3.Zero, f.Menu.QuitPanel!.LocalScale);
    }

    /// <summary>
    /// The resting colour must come back whether the pointer is let go over the button or far away
    /// from it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APressedButtonDeepensUntilReleased(bool releaseOver)
    {
        var f = GameSceneFixture.Create();
        // A secondary fill is deepened too.
        var secondary = f.Game.Scene.Find("Canvas/Menu/ButtonContent/Shop")!;
        // Read before the press, because pressing changes the Color of this same Image.
        var fill = secondary.GetComponent<Image>()!.Color;
        f.Game.Press(new Vector2(secondary.Position.X, secondary.Position.Y));
        Assert.True(Contrast.Luminance(secondary.GetComponent<Image>()!.Color) < Contrast.Luminance(fill));
        f.Game.Release(new Vector2(5000, 5000));
        Assert.Equal(fill, secondary.GetComponent<Image>()!.Color);

        var begin = f.Game.Scene.Find("Canvas/Menu/ButtonContent/Begin")!;
        var image = begin.GetComponent<Image>()!;
        Assert.Equal(Theme.Primary, image.Color);
        var centre = new Vector2(begin.Position.X, begin.Position.Y);
        f.Game.Press(centre);
        Assert.True(begin.GetComponent<Button>()!.Pressed);
        Assert.Equal(Theme.PrimaryPressed, image.Color);
        f.Game.Release(releaseOver ? centre : new Vector2(5000, 5000));
        Assert.Equal(Theme.Primary, image.Color);
    }
}
