using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Platform;

/// <summary>
/// The stand-in for the system's local notifications: a notification is kept in the preference store under its
/// request code (a new one with the same code replaces it) until its time has come on the wall clock; then the game
/// shows it as an in-game notice, in the player's language, the next time it checks (at the latest on the next
/// launch). Texts are kept as text keys, so a language change in between is followed.
/// </summary>
public static class LocalNotifications
{
    public const string KeyPrefix = "LocalNotification_";

    /// <summary>The request codes the game uses (one pending notification each).</summary>
    public const int DailyRewardCode = 1;
    static readonly int[] s_codes = { DailyRewardCode };

    public sealed record Pending(int code, DateTimeOffset due, string textKey);

    /// <summary>Schedules <paramref name="textKey"/>'s text <paramref name="delay"/> from now.</summary>
    public static void Schedule(int code, TimeSpan delay, string textKey)
    {
        var due = new DateTimeOffset(GameClock.UtcNow, TimeSpan.Zero) + delay;
        Pref.SetStr(KeyPrefix + code, due.ToString("O", CultureInfo.InvariantCulture) + "|" + textKey);
    }

    public static void Cancel(int code)
    {
        if (!Prefs.HasKey(KeyPrefix + code)) return;
        Prefs.DeleteKey(KeyPrefix + code);
        Prefs.Save();
    }

    /// <summary>The pending notification of <paramref name="code"/>; null when none, or when what is stored cannot
    /// be read (it is then dropped).</summary>
    public static Pending Get(int code)
    {
        string raw = Pref.Str(KeyPrefix + code, "");
        int bar = raw.IndexOf('|');
        if (bar > 0 && DateTimeOffset.TryParse(raw[..bar], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var due)
            && raw.Length > bar + 1)
            return new Pending(code, due, raw[(bar + 1)..]);
        Cancel(code);
        return null;
    }

    /// <summary>Takes the notifications due at <paramref name="now"/> out of the store and returns them.</summary>
    public static List<Pending> TakeDue(DateTimeOffset now)
    {
        var due = new List<Pending>();
        foreach (int code in s_codes)
        {
            var p = Get(code);
            if (p == null || p.due > now) continue;
            Cancel(code);
            due.Add(p);
        }
        return due;
    }
}

/// <summary>Shows the local notifications that have come due as in-game notices (checked every few seconds).</summary>
public class LocalNotificationNotices : Component
{
    public const float CheckEvery = 5f;
    float _next;

    public override void Update()
    {
        if (Time.unscaledTime < _next) return;
        _next = Time.unscaledTime + CheckEvery;
        foreach (var n in LocalNotifications.TakeDue(new DateTimeOffset(GameClock.UtcNow, TimeSpan.Zero)))
            NativeAlert.ShowToast(Localization.Get(n.textKey));
    }
}
