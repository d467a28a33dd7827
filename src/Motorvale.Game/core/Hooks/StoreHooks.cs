using Motorvale.Engine;

namespace Motorvale.Game.Core.Hooks;

/// <summary>What the core calls in the store, rewards and promotions subsystem. Each hook is null (nothing
/// happens) until that subsystem sets it.</summary>
public static class StoreHooks
{
    /// <summary>NativeReviewRequest.RequestReview (an operation without effect on this platform).</summary>
    public static Action ReviewRequest;
    /// <summary>True while a store screen is open.</summary>
    public static Func<bool> IsStoreOpen;
    /// <summary>Store.UnlockNoAdsByWatchAd on the open store.</summary>
    public static Action StoreUnlockNoAdsByWatchAd;
    /// <summary>RewardInterface.GiveDoubleCoins.</summary>
    public static Action GiveDoubleCoins;
    /// <summary>RewardInterface.ShowRewardScreen(byVideo).</summary>
    public static Action<bool> ShowRewardScreen;
    /// <summary>RewardInterface.isRewardsUnlockablebyVideo setter.</summary>
    public static Action<bool> SetRewardsUnlockableByVideo;
    /// <summary>RewardSystem.isRewardAvailablebyVideo setter.</summary>
    public static Action<bool> SetRewardAvailableByVideo;

    public static void RequestReview() => ReviewRequest?.Invoke();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        ReviewRequest = null;
        IsStoreOpen = null;
        StoreUnlockNoAdsByWatchAd = null;
        GiveDoubleCoins = null;
        ShowRewardScreen = null;
        SetRewardsUnlockableByVideo = null;
        SetRewardAvailableByVideo = null;
    }
}
