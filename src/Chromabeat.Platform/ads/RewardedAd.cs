/*
 * Presents a rewarded ad and reports through AdNetwork.Raise: a null from Present becomes
 * OnAdFailedToShow, and the end of the countdown becomes OnUserEarnedReward, while the screen is
 * still open.
 */
using System.Text.RegularExpressions;

namespace Chromabeat.Platform;

public sealed class RewardedAd : AdBase
{
    public RewardedAd(string adUnitId) : base(adUnitId) { }
    protected override string Format => "rewarded";
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<RewardEventArgs>? OnUserEarnedReward;

    /// <summary>Shows the ad (call on the main loop); not loaded → failed to show.</summary>
    public void Show()
    {
        if (Present(true) == null)
            AdNetwork.Raise(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(1, "ad not ready")));
    }

    /// <summary>
    /// AdScreen.Step calls this; the reward is a fixed one of type "reward".
    /// </summary>
    internal override void OnRewardTime() => AdNetwork.Raise(() => OnUserEarnedReward?.Invoke(this, new RewardEventArgs("reward", 1)));
}
