using Motorvale.Engine;

namespace Motorvale.Game.Core.Hooks;

/// <summary>What the core calls in the results subsystem (win screen "InterimScreen", end screen "GameOver").
/// Each hook is null (nothing happens) until the open screen sets it; the screen clears it when it closes.</summary>
public static class ResultsHooks
{
    /// <summary>True while an end screen is open (GameOver._inst).</summary>
    public static Func<bool> IsEndScreenOpen;
    /// <summary>GameOver.UnlockNoAdsByWatchAd.</summary>
    public static Action EndScreenUnlockNoAdsByWatchAd;
    /// <summary>Hides the end screen's ad-free video offer (GameOver.rewardVideoPauseAds).</summary>
    public static Action EndScreenHideRewardVideoPauseAds;
    /// <summary>True while a win screen is open (InterimScreen found by type).</summary>
    public static Func<bool> IsWinScreenOpen;
    /// <summary>Shows the rewarded double-coins result on the win screen with the given coin total.</summary>
    public static Action<int> WinScreenShowRewardCollected;
    /// <summary>InterimScreen.StartCoinAnim(isXpAnim, target).</summary>
    public static Action<bool, int> WinScreenStartCoinAnim;
    /// <summary>InterimScreen.UpdateAdsFreeScreenAfterWatchingAd.</summary>
    public static Action WinScreenUpdateAdsFreeScreenAfterWatchingAd;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        IsEndScreenOpen = null;
        EndScreenUnlockNoAdsByWatchAd = EndScreenHideRewardVideoPauseAds = null;
        IsWinScreenOpen = null;
        WinScreenShowRewardCollected = null;
        WinScreenStartCoinAnim = null;
        WinScreenUpdateAdsFreeScreenAfterWatchingAd = null;
    }
}
