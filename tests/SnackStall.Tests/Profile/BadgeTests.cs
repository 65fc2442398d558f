/*
 * Runs the full game scene to check that badges follow the state they announce. One test plants a
 * waiting reward, watches the gem pill's badge appear after a frame, then opens the list and
 * claims until nothing waits. The other puts an inspector on a stall slot while the market tab is
 * open and expects the stall tab to pulse and a siren to play. State is changed first and a frame
 * advanced before each badge is read.
 */
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.Tests.Frontend;

namespace SnackStall.Tests.Profile;

/// <summary>Badges where something waits: a reward to claim on the gem pill, an inspector on the 摊 tab.</summary>
[Collection("Singletons")]
public class BadgeTests
{
    [Fact]
    public void TheGemPillCarriesABadgeWhileARewardWaitsAndTheListOpensAtItAndKeepsItsPlaceAfterTheClaim()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        var badge = f.Game.Scene.Find("Canvas/TopBar/Chanchan/Badge")!;
        // Only the one planted below waits (a new run may have reached some already).
        for (var id = AchievementItem.FirstId; id <= AchievementItem.LastId; id++)
        {
            if (f.Store.GetInt(Achievements.Key(id)) == 1)
                f.Store.SetInt(Achievements.Key(id), 0);
        }
        f.Game.Advance(0.05f);
        Assert.False(badge.ActiveSelf);

        f.Store.SetInt(Achievements.Key(40), 1);
        f.Game.Advance(0.05f);
        Assert.True(badge.ActiveSelf);

        var view = f.One<AchievementView>();
        Assert.Null(f.Game.Tap(f.Game.Scene.Find("Canvas/TopBar/Chanchan")!));
        f.Game.Advance(0.05f);
        // Opening may reach one more (the character count's); the list opens at the first one waiting.
        var list = view.Panel!;
        // Ends because each claim turns a state of 1 into 2, so FirstClaimable moves on to the
        // next waiting row and finally returns null.
        while (Achievements.FirstClaimable(f.Store) is { } waiting)
        {
            var row = view.Items.Single(i => i.id == waiting);
            // Turns the row's centre, measured upwards from the middle of the content, into the
            // distance of its top edge from the content's top. With content 1000 high and a row
            // 100 high at Y 400, that is 500 - 400 - 50 = 50.
            var top = list.Content!.Size.Y / 2f - row.Node.LocalPosition.Y - row.Node.Size.Y / 2f;
            Assert.True(top >= list.Offset && top <= list.Offset + list.ViewLength, $"row {waiting} at {top} is not in view at {list.Offset}");
            var before = list.Offset;
            Assert.Null(f.Game.Tap(row.ButtonContent!));
            Assert.Equal(before, list.Offset);
            Assert.Equal(2, f.Store.GetInt(Achievements.Key(waiting)));
            Assert.Equal(AchievementItem.StarOn, row.Star!.Color);
            // A claim does not scroll, so the next waiting row has to be brought into view before
            // the loop checks its position. After the last claim the list stays with the row just
            // claimed.
            view.ScrollToAchievement(Achievements.FirstClaimable(f.Store) ?? waiting);
        }
        Assert.True(list.Offset > 0f);
        // Stars of rows not reached yet are grey.
        Assert.All(view.Items, i => Assert.Equal(i.state == 0 ? AchievementItem.StarOff : AchievementItem.StarOn, i.Star!.Color));
        f.Game.Advance(0.05f);
        Assert.False(badge.ActiveSelf);
    }

    [Fact]
    public void AnInspectorOnASlotMakesTheStallTabPulseFromAnotherTab()
    {
        var f = GameSceneFixture.Create(mode: GameMode.Inspector);
        f.NewRun(1);
        f.One<Sell>().ConfirmChengguanRule();
        f.One<ModuleViewManager>().EnterMarket();
        // Time passes on the market tab without an inspector, so the false reading below is a true
        // baseline.
        f.Game.Advance(0.5f);
        var tab = f.Game.Scene.Find("Canvas/TabBar/SellTab")!.GetComponent<TabBadge>()!;
        Assert.False(tab.Pulsing);
        f.One<Sell>().Slots[0].ChengGuanCome();
        f.Game.Advance(0.3f);
        Assert.True(tab.Pulsing);
        Assert.True(tab.Badge!.ActiveSelf);
        // A scale other than 1 shows the badge caught in mid-pulse, not just switched on.
        Assert.NotEqual(1f, tab.Badge.LocalScale.X);
        Assert.Contains("siren", ((RecordingAudio)f.Game.Services.Audio).Played);
    }
}
