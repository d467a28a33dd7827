using Motorvale.Engine;

namespace Motorvale.Game.Core.Hooks;

/// <summary>What the level controller offers the ad helper while a rewarded video plays.</summary>
public interface ILevelSound
{
    /// <summary>Mutes (true) or unmutes (false) the level controller's audio source.</summary>
    void MuteLevelAudio(bool mute);
    /// <summary>Switches the police siren of the player's car off (false) or back on (true).</summary>
    void SetPoliceSiren(bool on);
}

/// <summary>No level runs: there is no level sound to mute and no siren.</summary>
public sealed class NoLevelSound : ILevelSound
{
    public static readonly NoLevelSound Instance = new();
    public void MuteLevelAudio(bool mute) { }
    public void SetPoliceSiren(bool on) { }
}

/// <summary>The coins the last level earned (GameManager.totalCoinsEarnedInThisLevel), which a rewarded video doubles.</summary>
public interface ILevelCoins
{
    int TotalCoinsEarnedInThisLevel { get; }
}

/// <summary>No level has run yet: it earned nothing.</summary>
public sealed class NoLevelCoins : ILevelCoins
{
    public static readonly NoLevelCoins Instance = new();
    public int TotalCoinsEarnedInThisLevel => 0;
}

/// <summary>What the pause menu offers the ad helper: a video watched from it resumes the game through it.</summary>
public interface IPauseMenu
{
    bool IsOpen { get; }
    /// <summary>Pause.Resume.</summary>
    void Resume();
}

/// <summary>There is no pause menu open.</summary>
public sealed class NoPauseMenu : IPauseMenu
{
    public static readonly NoPauseMenu Instance = new();
    public bool IsOpen => false;
    public void Resume() { }
}

/// <summary>What the in-drive display offers the ad helper: the revive a rewarded video pays.</summary>
public interface IVideoRevive
{
    /// <summary>True while the in-drive display exists (UIManager.ui).</summary>
    bool IsOpen { get; }
    /// <summary>The revive of a rewarded video: full health, control panel shown, revive panel hidden, health display
    /// refreshed (the ad helper clears gameOverByPedestrian itself).</summary>
    void ReviveFromVideo();
}

/// <summary>There is no in-drive display: nothing to revive.</summary>
public sealed class NoDriveDisplay : IVideoRevive
{
    public static readonly NoDriveDisplay Instance = new();
    public bool IsOpen => false;
    public void ReviveFromVideo() { }
}

/// <summary>What the free drive's ad break offers the ad helper.</summary>
public interface IFreeDriveBreak
{
    /// <summary>The interstitial of the break has closed: the panel that leads back into the drive.</summary>
    void ShowGameStartPanel();
    /// <summary>A rewarded video has closed: the break's clock starts again.</summary>
    void ResetTimer();
}

/// <summary>No free drive runs: there is no ad break to return to.</summary>
public sealed class NoFreeDriveBreak : IFreeDriveBreak
{
    public static readonly NoFreeDriveBreak Instance = new();
    public void ShowGameStartPanel() { }
    public void ResetTimer() { }
}

/// <summary>What the ad helper calls in the level play while a rewarded video runs or pays. The level controller,
/// the pause menu and the in-drive display set their seam while they exist and put the default back when they go.</summary>
public static class AdHooks
{
    public static ILevelSound LevelSound = NoLevelSound.Instance;
    /// <summary>Set by the level controller for the rest of the run; a results screen opened without a level
    /// (tests) offers its finished level's coins instead.</summary>
    public static ILevelCoins Coins = NoLevelCoins.Instance;
    public static IPauseMenu PauseMenu = NoPauseMenu.Instance;
    public static IVideoRevive DriveDisplay = NoDriveDisplay.Instance;
    public static IFreeDriveBreak FreeDriveBreak = NoFreeDriveBreak.Instance;

    public static bool PauseMenuOpen => PauseMenu.IsOpen;
    public static bool InDriveDisplayOpen => DriveDisplay.IsOpen;
    public static int LevelCoins => Coins.TotalCoinsEarnedInThisLevel;

    /// <summary>Offers <paramref name="coins"/> unless a level already offers its own.</summary>
    public static void OfferCoinsIfNoLevel(ILevelCoins coins)
    {
        if (Coins is NoLevelCoins) Coins = coins;
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        LevelSound = NoLevelSound.Instance;
        Coins = NoLevelCoins.Instance;
        PauseMenu = NoPauseMenu.Instance;
        DriveDisplay = NoDriveDisplay.Instance;
        FreeDriveBreak = NoFreeDriveBreak.Instance;
    }
}
