using Motorvale.Engine;

namespace Motorvale.Game.Core.Hooks;

/// <summary>What the chapter hub ("ChapterSelect") offers the core: the chapter a rewarded video unlocks. The hub
/// sets itself while it is open and puts <see cref="NoChapterHub"/> back when it closes.</summary>
public interface IChapterHub
{
    /// <summary>True while the chapter hub is open (ChapterSelect._inst).</summary>
    bool IsOpen { get; }
    /// <summary>ChapterSelect.UnlockChapterByWatchAd.</summary>
    void UnlockChapterByWatchAd();
}

/// <summary>The chapter hub does not take rewards yet: it is never open to the ad helper, so a chapter video pays nothing.</summary>
public sealed class NoChapterHub : IChapterHub
{
    public static readonly NoChapterHub Instance = new();
    public bool IsOpen => false;
    public void UnlockChapterByWatchAd() { }
}

/// <summary>What the core calls in the menus subsystem.</summary>
public static class MenuHooks
{
    public static IChapterHub ChapterHub = NoChapterHub.Instance;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => ChapterHub = NoChapterHub.Instance;
}
