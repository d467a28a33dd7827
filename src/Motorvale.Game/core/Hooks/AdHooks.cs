using Motorvale.Engine;

namespace Motorvale.Game.Core.Hooks;

/// <summary>What the ad helper calls in the level play while a rewarded video runs or pays. Each hook is null
/// (nothing happens) until the level controller, the in-drive display, the pause menu or the free-drive ad break
/// sets it while it exists, and clears it when it goes.</summary>
public static class AdHooks
{
    /// <summary>Mutes (true) or unmutes (false) the level controller's audio source.</summary>
    public static Action<bool> MuteLevelAudio;
    /// <summary>Switches the police siren of the player's car off (false) or back on (true).</summary>
    public static Action<bool> SetPoliceSiren;
    /// <summary>True while a pause menu is open; <see cref="ResumePauseMenu"/> is its Pause.Resume.</summary>
    public static Func<bool> IsPauseMenuOpen;
    public static Action ResumePauseMenu;
    /// <summary>True while the in-drive display exists (UIManager.ui).</summary>
    public static Func<bool> IsInDriveDisplayOpen;
    /// <summary>The revive of a rewarded video: full health, control panel shown, revive panel hidden, health
    /// display refreshed (the helper clears gameOverByPedestrian itself).</summary>
    public static Action ReviveFromVideo;
    /// <summary>GameManager.totalCoinsEarnedInThisLevel (0 without a level).</summary>
    public static Func<int> TotalCoinsEarnedInThisLevel;
    /// <summary>True while a free-drive ad break exists; its ResetTimer and ShowGameStartPanel.</summary>
    public static Func<bool> IsFreeDriveAdBreakOpen;
    public static Action FreeDriveAdBreakResetTimer;
    public static Action FreeDriveAdBreakShowGameStartPanel;
    /// <summary>Writes the win screen's earned-coins caption ("InterimScreen.TotalEarned.Text") and amount.</summary>
    public static Action<int> WinScreenSetEarnedCoins;

    public static bool PauseMenuOpen => IsPauseMenuOpen?.Invoke() ?? false;
    public static bool InDriveDisplayOpen => IsInDriveDisplayOpen?.Invoke() ?? false;
    public static bool FreeDriveAdBreakOpen => IsFreeDriveAdBreakOpen?.Invoke() ?? false;
    public static int LevelCoins => TotalCoinsEarnedInThisLevel?.Invoke() ?? 0;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        MuteLevelAudio = null;
        SetPoliceSiren = null;
        IsPauseMenuOpen = null;
        ResumePauseMenu = null;
        IsInDriveDisplayOpen = null;
        ReviveFromVideo = null;
        TotalCoinsEarnedInThisLevel = null;
        IsFreeDriveAdBreakOpen = null;
        FreeDriveAdBreakResetTimer = null;
        FreeDriveAdBreakShowGameStartPanel = null;
        WinScreenSetEarnedCoins = null;
    }
}
