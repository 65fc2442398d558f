using SnackStall.Frontend;
using SnackStall.Platform;

namespace SnackStall.Profile;

/// <summary>
/// The control that asks for a rewarded video. Every request loads an ad, and every load clears the one-reward
/// flag; a report pays only when it comes on the frame loop, is verified and finds the flag clear, so one
/// loaded ad pays <see cref="Reward"/> chanchan at most once. After paying, the countdown covers the control.
/// </summary>
public sealed class RewardedAd : Component
{
    public const int Reward = 50;

    public ADCoolDone? CoolDown;

    /// <summary>Set when the loaded ad has paid; cleared by the next load.</summary>
    public bool rewarded;

    private int _frameLoopThread;

    public override void Awake() => _frameLoopThread = Environment.CurrentManagedThreadId;

    public void ShowAd()
    {
        var ads = Services.Ads;
        ads.Load(() =>
        {
            rewarded = false;
            ads.ShowRewarded(OnReward);
        });
    }

    public void OnReward(AdReward report)
    {
        if (Environment.CurrentManagedThreadId != _frameLoopThread || !report.Verified || rewarded || IsDestroyed)
            return;
        rewarded = true;
        Chanchan.Instance?.ChanchanValueChange(Reward);
        CoolDown?.ShowCoolDown();
    }
}
