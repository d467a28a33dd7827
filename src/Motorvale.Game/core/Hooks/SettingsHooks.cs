using Motorvale.Engine;

namespace Motorvale.Game.Core.Hooks;

/// <summary>What the settings overlay asks of the chapter hub under it: its more-games page and its update prompt.
/// The hub sets itself while it is open and puts <see cref="NoHubUnderSettings"/> back when it closes.</summary>
public interface IHubUnderSettings
{
    /// <summary>True while the chapter hub is the open screen.</summary>
    bool IsOpen { get; }
    /// <summary>ChapterSelect.OpenMoreGamesPopupFromSetting.</summary>
    void OpenMoreGamesPopupFromSetting();
    /// <summary>ChapterSelect.ShowUpdatePopup: checks the update prompt again after the overlay closed.</summary>
    void ShowUpdatePopup();
}

/// <summary>No hub is open under the overlay: more games goes to the home screen, closing checks nothing.</summary>
public sealed class NoHubUnderSettings : IHubUnderSettings
{
    public static readonly NoHubUnderSettings Instance = new();
    public bool IsOpen => false;
    public void OpenMoreGamesPopupFromSetting() { }
    public void ShowUpdatePopup() { }
}

public static class SettingsHooks
{
    public static IHubUnderSettings Hub = NoHubUnderSettings.Instance;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => Hub = NoHubUnderSettings.Instance;
}
