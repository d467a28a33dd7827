using Motorvale.Engine;

namespace Motorvale.Game.Core.Hooks;

/// <summary>What the store screen offers the core: the no-ads state a rewarded video unlocks. The store sets itself
/// while it is open and puts <see cref="NoStore"/> back when it closes.</summary>
public interface IStore
{
    /// <summary>True while the store screen is open.</summary>
    bool IsOpen { get; }
    /// <summary>Store.UnlockNoAdsByWatchAd.</summary>
    void UnlockNoAdsByWatchAd();
}

/// <summary>There is no store screen in the game yet: none is ever open.</summary>
public sealed class NoStore : IStore
{
    public static readonly NoStore Instance = new();
    public bool IsOpen => false;
    public void UnlockNoAdsByWatchAd() { }
}

/// <summary>What the timed free gifts (RewardInterface, RewardSystem) offer the ad helper.</summary>
public interface IFreeGifts
{
    /// <summary>RewardInterface.GiveDoubleCoins.</summary>
    void GiveDoubleCoins();
    /// <summary>RewardInterface.ShowRewardScreen(byVideo).</summary>
    void ShowRewardScreen(bool byVideo);
    /// <summary>RewardInterface.isRewardsUnlockablebyVideo.</summary>
    void SetRewardsUnlockableByVideo(bool value);
    /// <summary>RewardSystem.isRewardAvailablebyVideo.</summary>
    void SetRewardAvailableByVideo(bool value);
}

/// <summary>There are no free gifts in the game yet: a gift video pays nothing more.</summary>
public sealed class NoFreeGifts : IFreeGifts
{
    public static readonly NoFreeGifts Instance = new();
    public void GiveDoubleCoins() { }
    public void ShowRewardScreen(bool byVideo) { }
    public void SetRewardsUnlockableByVideo(bool value) { }
    public void SetRewardAvailableByVideo(bool value) { }
}

/// <summary>The platform's review prompt (NativeReviewRequest.RequestReview).</summary>
public interface IReviewPrompt
{
    void RequestReview();
}

/// <summary>This platform has no review prompt: asking for a review does nothing.</summary>
public sealed class NoReviewPrompt : IReviewPrompt
{
    public static readonly NoReviewPrompt Instance = new();
    public void RequestReview() { }
}

/// <summary>What the feedback form offers the in-drive display.</summary>
public interface IFeedbackForm
{
    /// <summary>Empties the form's text.</summary>
    void ClearText();
}

/// <summary>There is no feedback form in the game yet.</summary>
public sealed class NoFeedbackForm : IFeedbackForm
{
    public static readonly NoFeedbackForm Instance = new();
    public void ClearText() { }
}

/// <summary>What the core calls in the store, rewards and promotions subsystem.</summary>
public static class StoreHooks
{
    public static IStore Store = NoStore.Instance;
    public static IFreeGifts FreeGifts = NoFreeGifts.Instance;
    public static IReviewPrompt ReviewPrompt = NoReviewPrompt.Instance;
    public static IFeedbackForm FeedbackForm = NoFeedbackForm.Instance;

    public static void RequestReview() => ReviewPrompt.RequestReview();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        Store = NoStore.Instance;
        FreeGifts = NoFreeGifts.Instance;
        ReviewPrompt = NoReviewPrompt.Instance;
        FeedbackForm = NoFeedbackForm.Instance;
    }
}
