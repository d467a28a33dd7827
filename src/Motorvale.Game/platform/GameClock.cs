using Motorvale.Engine;

namespace Motorvale.Game.Platform;

/// <summary>The wall clock the game reads for calendar work (day counters, timestamps of analytics lines).
/// Tests replace <see cref="LocalNowSource"/> to move the calendar without waiting.</summary>
public static class GameClock
{
    public static Func<DateTime> LocalNowSource = () => DateTime.Now;

    /// <summary>Local time now (kind Local).</summary>
    public static DateTime Now
    {
        get
        {
            var t = LocalNowSource();
            return t.Kind == DateTimeKind.Local ? t : DateTime.SpecifyKind(t.Kind == DateTimeKind.Utc ? t.ToLocalTime() : t, DateTimeKind.Local);
        }
    }

    public static DateTime UtcNow => Now.ToUniversalTime();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => LocalNowSource = () => DateTime.Now;
}
