namespace Engine.Services;

/// <summary>A loaded rewarded ad.</summary>
public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs only when the player has earned the reward.</summary>
    void Show(Action onUserEarnedReward);
}
