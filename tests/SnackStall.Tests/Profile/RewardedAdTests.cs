/*
 * Checks what a rewarded ad pays and how the cooldown on the ad button counts. The payment tests
 * put ScriptedAds into the fixture, tap the button and advance one short frame, in which the ad
 * service reports back; balance, cooldown and load count then show what was accepted. The
 * countdown tests skip the ad and call ShowCoolDown directly with a range that leaves a single
 * possible start value.
 */
using SnackStall.Platform;
using SnackStall.Profile;

namespace SnackStall.Tests.Profile;

public sealed class RewardedAdTests
{
    public enum Report { OnceVerified, TwiceVerified, Unverified, OffTheFrameLoop }

    /// <summary>An ad platform that reports each shown ad the way the case asks, on the next frame.</summary>
    private sealed class ScriptedAds(Report report) : IAdService
    {
        private readonly List<Action<AdReward>> _shown = new();
        public int Loads { get; private set; }
        public bool IsLoaded => true;

        public void Show(Action onReward) => ShowRewarded(_ => onReward());

        public void Load(Action onLoaded)
        {
            // Counts the load and completes it at once, so a tap can go on to show the ad without
            // waiting for a frame.
            Loads++;
            onLoaded();
        }

        public void ShowRewarded(Action<AdReward> onReward) => _shown.Add(onReward);

        public void Tick(float unscaledDt)
        {
            // Walks a copy, because a callback that shows another ad would change the list during
            // the loop.
            foreach (var pay in _shown.ToArray())
            {
                switch (report)
                {
                    case Report.OnceVerified:
                        pay(new AdReward(true));
                        break;
                    case Report.TwiceVerified:
                        pay(new AdReward(true));
                        pay(new AdReward(true));
                        break;
                    case Report.Unverified:
                        pay(new AdReward(false));
                        break;
                    case Report.OffTheFrameLoop:
                        // Pays from a second thread but joins it, so the report is over before
                        // Tick returns and the result does not depend on thread timing.
                        var thread = new Thread(() => pay(new AdReward(true)));
                        thread.Start();
                        thread.Join();
                        break;
                }
            }
            _shown.Clear();
        }
    }

    /// <summary>
    /// The cooldown starts only with a payment, while the single load is used up whatever the
    /// report says.
    /// </summary>
    [Theory]
    [InlineData(Report.OnceVerified, 50)]
    [InlineData(Report.TwiceVerified, 50)]
    [InlineData(Report.Unverified, 0)]
    [InlineData(Report.OffTheFrameLoop, 0)]
    public void OneLoadedAdPaysFiftyAtMostOnceAndOnlyWhenVerifiedOnTheFrameLoop(Report report, int paid)
    {
        var ads = new ScriptedAds(report);
        var f = ProfileFixture.Create(ads);
        f.View.EnterAchievementPanel();
        Assert.Null(f.Game.Tap(f.AdButton));
        f.Game.Advance(0.05f);
        Assert.Equal(paid, f.Balance);
        Assert.Equal(paid > 0, f.CoolDown.IsCounting);
        Assert.Equal(1, ads.Loads);
        Assert.Empty(f.Game.ToastLog);
    }

    [Fact]
    public void TheNextLoadedAdPaysAgainAfterTheCountdown()
    {
        var ads = new ScriptedAds(Report.TwiceVerified);
        var f = ProfileFixture.Create(ads);
        f.View.EnterAchievementPanel();
        // The upper bound is exclusive, so the countdown starts at 3 and ends at 1, two seconds
        // later.
        f.CoolDown.minTime = 3;
        f.CoolDown.maxTime = 4;
        Assert.Null(f.Game.Tap(f.AdButton));
        f.Game.Advance(0.05f);
        // Tap returns null on success and otherwise the reason; during the countdown the button is
        // covered.
        Assert.Contains("covered by", f.Game.Tap(f.AdButton));
        f.Game.Advance(2f);
        Assert.Null(f.Game.Tap(f.AdButton));
        f.Game.Advance(0.05f);
        // Two ads at 50 each, although each one reported its reward twice.
        Assert.Equal(100, f.Balance);
        Assert.Equal(2, ads.Loads);
    }

    [Fact]
    public void TheCountdownFromFiveToSixStartsAtFiveAndLastsFourSecondsOfRealTime()
    {
        // Twenty seeds show that the start value is 5 whatever the random source yields, so 6 is
        // never picked.
        for (var seed = 0; seed < 20; seed++)
        {
            var f = ProfileFixture.Create();
            f.Game.Services.Random.Reseed(seed);
            var cool = f.CoolDown;
            cool.minTime = 5;
            cool.maxTime = 6;
            // A stopped game clock proves that the countdown uses unscaled time.
            f.Game.Time.TimeScale = 0f;
            cool.ShowCoolDown();
            Assert.Equal("5", cool.Timer!.Value);
            Assert.True(cool.IsCounting);
            f.Game.Advance(2f);
            Assert.Equal("3", cool.Timer.Value);
            f.Game.Advance(1.9f);
            Assert.True(cool.IsCounting);
            // The total is now 2 + 1.9 + 0.11 = 4.01 seconds, just past the end; the text stays at
            // 1 and does not reach 0.
            f.Game.Advance(0.11f);
            Assert.False(cool.IsCounting);
            Assert.Equal("1", cool.Timer.Value);
        }
    }

    [Fact]
    public void TheCountdownWritesThousandsSeparators()
    {
        var f = ProfileFixture.Create();
        var cool = f.CoolDown;
        cool.minTime = 1500;
        cool.maxTime = 1501;
        cool.ShowCoolDown();
        Assert.Equal("1,500", cool.Timer!.Value);
        // 1500 - 499 = 1001, which still needs the separator.
        f.Game.Advance(499f);
        Assert.Equal("1,001", cool.Timer.Value);
    }
}
