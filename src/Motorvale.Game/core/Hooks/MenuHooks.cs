using Motorvale.Engine;

namespace Motorvale.Game.Core.Hooks;

/// <summary>What the menus offer the core: the mode a rewarded video was asked for on the chapter hub. The menus
/// set it for the whole run; the video counts for its mode even when the hub was left or reloaded meanwhile.</summary>
public interface IChapterHub
{
    /// <summary>True while the chapter hub is open (ChapterSelect._inst).</summary>
    bool IsOpen { get; }
    /// <summary>Counts one watched video towards <paramref name="mode"/> (ChapterSelect.UnlockChapterByWatchAd).</summary>
    void UnlockChapterByWatchAd(VyxGameConstants.ChapterMode mode);
}

/// <summary>No menus in this run: there is no hub, and a mode video pays nothing.</summary>
public sealed class NoChapterHub : IChapterHub
{
    public static readonly NoChapterHub Instance = new();
    public bool IsOpen => false;
    public void UnlockChapterByWatchAd(VyxGameConstants.ChapterMode mode) { }
}

/// <summary>What the settings overlay offers the back key. The overlay sets itself while it is open
/// (VyxGameConstants.SettingsOpen) and puts <see cref="NoSettingsScreen"/> back when it closes.</summary>
public interface ISettingsScreen
{
    /// <summary>True while the language list is up: the back key leaves the overlay open.</summary>
    bool LanguageListOpen { get; }
    /// <summary>Settings.GoBack: closes the overlay (does nothing while the language list is up).</summary>
    void GoBack();
}

/// <summary>There is no settings overlay open.</summary>
public sealed class NoSettingsScreen : ISettingsScreen
{
    public static readonly NoSettingsScreen Instance = new();
    public bool LanguageListOpen => false;
    public void GoBack() { }
}

/// <summary>What the core and the back key call in the menus subsystem.</summary>
public static class MenuHooks
{
    public static IChapterHub ChapterHub = NoChapterHub.Instance;
    public static ISettingsScreen Settings = NoSettingsScreen.Instance;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        ChapterHub = NoChapterHub.Instance;
        Settings = NoSettingsScreen.Instance;
    }
}
