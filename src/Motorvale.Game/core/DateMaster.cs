using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>The day counter: the day number since the first launch (day 1 during the first 24 hours) and the
/// number of calendar days since the last recorded play. The first copy lives for the whole run.</summary>
public class DateMaster : Component
{
    public const string KeyDateString = "DateString";
    public const string KeyLastSavedDateString = "lastSavedDateString";

    public static DateMaster instance;

    public DateTime currentDate;
    public DateTime oldDate;
    bool _started;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    public override void Awake() => RunWide.KeepFirst(ref instance, this);

    public override void Start()
    {
        if (instance != this) return;
        StartCounting();
    }

    /// <summary>Fixes the first-launch moment (written once, saved with the next save) and starts the clock.</summary>
    public void StartCounting()
    {
        if (_started) return;
        _started = true;
        DateTime now = GameClock.Now;
        if (!Prefs.HasKey(KeyDateString) || !TryReadMoment(Prefs.GetString(KeyDateString, ""), out _))
        {
            if (Prefs.HasKey(KeyDateString))
                Debug.LogError("DateMaster: unreadable \"DateString\" '" + Prefs.GetString(KeyDateString, "") + "', counting from now");
            Prefs.SetString(KeyDateString, WriteMoment(now));
        }
        currentDate = now;
        oldDate = TryReadMoment(Prefs.GetString(KeyDateString, ""), out var first) ? first : now;
    }

    public override void Update()
    {
        if (!_started) return;
        DateTime now = GameClock.Now;
        if (now != currentDate) currentDate = now;
    }

    /// <summary>Whole 24-hour periods since the first start, plus 1.</summary>
    public double returnDays() => Math.Truncate((currentDate - oldDate).TotalDays) + 1;

    /// <summary>Calendar days from the stored last-play date to today (0 with no stored date).</summary>
    public double ConsecutiveDays()
    {
        DateTime today = GameClock.Now.Date;
        string stored = Prefs.GetString(KeyLastSavedDateString, "");
        if (!TryReadMoment(stored, out DateTime last)) return 0;
        return (today - last.Date).Days;
    }

    /// <summary>The per-launch step of the consecutive-day counter: one calendar day after the last recorded play
    /// raises "ConsecutiveDay", a longer break reports it and starts again from 0, and the date of today's play is
    /// recorded so that tomorrow counts as the next day. Returns the gap in days.</summary>
    public int CountLaunchDay()
    {
        bool hasDate = TryReadMoment(Prefs.GetString(KeyLastSavedDateString, ""), out _);
        int gap = (int)ConsecutiveDays();
        if (gap == 1)
        {
            VyxGameConstants.ConsecutiveDay = VyxGameConstants.ConsecutiveDay + 1;
            VyxFirebaseHelper.UserProperty("consec_days_played", VyxGameConstants.ConsecutiveDay.ToString(CultureInfo.InvariantCulture));
        }
        else if (gap > 1)
        {
            VyxFirebaseHelper.UserProperty("days_since_lastplay", VyxGameConstants.ConsecutiveDay.ToString(CultureInfo.InvariantCulture));
            VyxGameConstants.ConsecutiveDay = 0;
        }
        if (!hasDate || gap != 0)
        {
            Prefs.SetString(KeyLastSavedDateString, WriteMoment(GameClock.Now.Date));
            Prefs.Save();
        }
        return gap;
    }

    /// <summary>The stored form of a moment: the decimal text of the 64-bit binary form of a local time.</summary>
    public static string WriteMoment(DateTime local)
        => DateTime.SpecifyKind(local, DateTimeKind.Local).ToBinary().ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads the stored form back as a local time; false for text that is not a moment between the years
    /// 2000 and 2200.</summary>
    public static bool TryReadMoment(string text, out DateTime local)
    {
        local = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long bin)) return false;
        try
        {
            local = DateTime.FromBinary(bin);
            if (local.Kind == DateTimeKind.Utc) local = local.ToLocalTime();
            // A moment outside any plausible play date is as unreadable as a non-number.
            return local.Year >= 2000 && local.Year <= 2200;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
