using Motorvale.Engine;

namespace Motorvale.Game.Core.Hooks;

/// <summary>What the end screen ("GameOver") offers the ad helper.</summary>
public interface IEndScreen
{
    /// <summary>True while this end screen is the open one (GameOver._inst).</summary>
    bool IsOpen { get; }
    /// <summary>GameOver.UnlockNoAdsByWatchAd.</summary>
    void UnlockNoAdsByWatchAd();
    /// <summary>Hides the end screen's ad-free video offer (GameOver.rewardVideoPauseAds).</summary>
    void HideRewardVideoPauseAds();
}

/// <summary>There is no end screen open.</summary>
public sealed class NoEndScreen : IEndScreen
{
    public static readonly NoEndScreen Instance = new();
    public bool IsOpen => false;
    public void UnlockNoAdsByWatchAd() { }
    public void HideRewardVideoPauseAds() { }
}

/// <summary>What the win screen ("InterimScreen") offers the ad helper.</summary>
public interface IWinScreen
{
    /// <summary>True while this win screen is the open one.</summary>
    bool IsOpen { get; }
    /// <summary>Shows the rewarded double-coins result with the given coin total.</summary>
    void ShowRewardCollected(int total);
    /// <summary>InterimScreen.StartCoinAnim(isXpAnim, target).</summary>
    void StartCoinAnim(bool isXpAnim, int target);
    /// <summary>InterimScreen.UpdateAdsFreeScreenAfterWatchingAd.</summary>
    void UpdateAdsFreeScreenAfterWatchingAd();
    /// <summary>Writes the earned-coins amount ("InterimScreen.TotalEarned.Text").</summary>
    void SetEarnedCoins(int coins);
}

/// <summary>There is no win screen open.</summary>
public sealed class NoWinScreen : IWinScreen
{
    public static readonly NoWinScreen Instance = new();
    public bool IsOpen => false;
    public void ShowRewardCollected(int total) { }
    public void StartCoinAnim(bool isXpAnim, int target) { }
    public void UpdateAdsFreeScreenAfterWatchingAd() { }
    public void SetEarnedCoins(int coins) { }
}

/// <summary>What the core calls in the results screens. The open screen sets its seam and puts the default back when
/// it closes.</summary>
public static class ResultsHooks
{
    public static IEndScreen EndScreen = NoEndScreen.Instance;
    public static IWinScreen WinScreen = NoWinScreen.Instance;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        EndScreen = NoEndScreen.Instance;
        WinScreen = NoWinScreen.Instance;
    }
}
