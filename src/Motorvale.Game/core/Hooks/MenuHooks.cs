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

/// <summary>What the core and the back key call in the menus subsystem.</summary>
public static class MenuHooks
{
    public static IChapterHub ChapterHub = NoChapterHub.Instance;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        ChapterHub = NoChapterHub.Instance;
    }
}
