namespace Skelvorn.Game.Tests.Motion;

/// <summary>An ad policy whose rewarded videos pay out at once, or never when <see cref="rewardsAvailable"/> is off; it counts every request.</summary>
internal sealed class ScriptedAds : AD_Wrapper
{
    public bool rewardsAvailable = true;
    public int rewardedRequests;
    public int interstitialRequests;
    public int appOpenRequests;

    public override void ShowRewarded(Action onReward)
    {
        rewardedRequests++;
        if (rewardsAvailable) onReward();
    }

    public override void ShowInterstitial() => interstitialRequests++;
    public override void ShowAppOpen() => appOpenRequests++;
}
