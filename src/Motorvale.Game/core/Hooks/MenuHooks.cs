using Motorvale.Engine;

namespace Motorvale.Game.Core.Hooks;

/// <summary>What the core calls in the menus subsystem. Each hook is null (nothing happens) until that subsystem
/// sets it.</summary>
public static class MenuHooks
{
    /// <summary>True while the chapter hub is open (ChapterSelect._inst).</summary>
    public static Func<bool> IsChapterHubOpen;
    /// <summary>ChapterSelect.UnlockChapterByWatchAd on the open hub.</summary>
    public static Action UnlockChapterByWatchAd;
    /// <summary>SelectInstructor.SelectCharacter(tick) of the instructor picker.</summary>
    public static Action<int> SelectCharacter;
    /// <summary>DeviceSize.isPhone(): true for a diagonal of at most 6.5 inches. Null: the core's own estimate.</summary>
    public static Func<bool> IsPhone;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        IsChapterHubOpen = null;
        UnlockChapterByWatchAd = null;
        SelectCharacter = null;
        IsPhone = null;
    }
}
