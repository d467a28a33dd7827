using Motorvale.Engine;

namespace Motorvale.Game.Store;

/// <summary>
/// The thirty-day calendar's rule: "currentDay" is the one day counter (the next day to claim, 0 to 30); a day can be
/// claimed 24 hours of server time after the previous claim. The calendar keeps its own last-claim time, apart from
/// the free gift's, so taking one never restarts the other's wait. A claim is stored (time, day marked, counter
/// moved on) before its reward is credited.
/// </summary>
public static class DailyCalendar
{
    public const string KEY_LAST_CLAIM_TIME = "DailyRewardLastTime";
    public const int Days = 30;
    public static readonly TimeSpan Wait = TimeSpan.FromHours(24);
    /// <summary>The text of the reminder scheduled with each claim.</summary>
    public const string ReminderKey = "DailyReward.Reminder.Text";

    public static int CurrentDay
    {
        get => Math.Clamp(Pref.Int(VyxGameConstants.KEY_CURRENTDAY, 0), 0, Days);
        set => Pref.SetInt(VyxGameConstants.KEY_CURRENTDAY, Math.Clamp(value, 0, Days));
    }

    public static DateTimeOffset? LastClaim => GiftTimes.ParseStored(Pref.Str(KEY_LAST_CLAIM_TIME, ""));

    /// <summary>The current day can be claimed now on <paramref name="now"/>.</summary>
    public static bool CanClaim(DateTimeOffset? now) => CurrentDay < Days && ClaimWait.Due(LastClaim, Wait, now);

    public static TimeSpan Remaining(DateTimeOffset? now) => ClaimWait.Remaining(LastClaim, Wait, now);

    /// <summary>A reward text "coins:500" or "car:NAME" read into its kind and value; null when it cannot be read
    /// or names a car the catalogue does not have.</summary>
    public static (string kind, string value, int coins)? Parse(string reward, Func<string, bool> carExists)
    {
        if (string.IsNullOrWhiteSpace(reward)) return null;
        int colon = reward.IndexOf(':');
        if (colon <= 0) return null;
        string kind = reward[..colon].Trim(), value = reward[(colon + 1)..].Trim();
        if (kind == "coins")
            return int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0
                ? (kind, value, n) : null;
        if (kind == "car") return value.Length > 0 && carExists(value) ? (kind, value, 0) : null;
        return null;
    }

    /// <summary>The reward of calendar day <paramref name="day"/> (0-based): the day's own, or its alternate when the
    /// own one cannot be paid (an unknown car).</summary>
    public static (string kind, string value, int coins)? RewardOf(int day, Func<string, bool> carExists) =>
        Parse(VyxGameConstants.GetDailyReward(day), carExists) ?? Parse(VyxGameConstants.GetDailyRewardAlternate(day), carExists);

    /// <summary>Claims the current day on <paramref name="now"/>: stores the claim, then credits it through
    /// <paramref name="credit"/>. Returns the day claimed (0-based), or -1 when nothing was due.</summary>
    public static int Claim(DateTimeOffset? now, Action<(string kind, string value, int coins)?> credit)
    {
        if (!CanClaim(now)) return -1;
        int day = CurrentDay;
        var reward = RewardOf(day, CarExists);
        using (Pref.DeferSaves())
        {
            Pref.SetStr(KEY_LAST_CLAIM_TIME, GiftTimes.Format(now.Value));
            var collected = VyxGameConstants.DayDailyRewardCollected;
            if (day < collected.Length) collected[day] = true;
            VyxGameConstants.DayDailyRewardCollected = collected;
            CurrentDay = day + 1;
        }
        VyxGameConstants.isRewardAvailable = false;
        credit(reward);
        // A reminder when the next day opens, while there is a next day.
        if (CurrentDay < Days) LocalNotifications.Schedule(LocalNotifications.DailyRewardCode, Wait, ReminderKey);
        else LocalNotifications.Cancel(LocalNotifications.DailyRewardCode);
        return day;
    }

    /// <summary>Pays a calendar reward: coins to the balance, a car through the catalogue's unlock.</summary>
    public static void Credit((string kind, string value, int coins)? reward)
    {
        if (reward == null) return;
        if (reward.Value.kind == "coins")
        {
            ScoreManager.AddCoins(reward.Value.coins);
            VyxGameConstants.DebugLog("rewarded coins " + reward.Value.coins);
        }
        else
        {
            VyxGameConstants.UnlockCar(reward.Value.value);
            VyxGameConstants.DebugLog("rewarded car " + reward.Value.value);
        }
    }

    /// <summary>True when the catalogue has a car of that name.</summary>
    public static Func<string, bool> CarExists = DefaultCarExists;
    static bool DefaultCarExists(string name) =>
        CarDynamicData.carDynamicData != null && CarDynamicData.carDynamicData.TryGetCar(name, out _);

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => CarExists = DefaultCarExists;
}
