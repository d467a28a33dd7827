/*
 * Makes calendar claims in a simulated game world and checks the reminder that each one leaves in
 * LocalNotifications. Two clocks are in play: the claim is judged by the fixed ServerNow, while
 * the reminder's due time follows the world's device clock, read through WallNow. One test goes on
 * to the on-screen toast, and the last writes raw stored values to see how unreadable ones are
 * handled.
 */
using Motorvale.Engine;
using Motorvale.Game.Tests.Core;
using Xunit;

namespace Motorvale.Game.Tests.Store;

/// <summary>The reminder each calendar claim schedules: due 24 hours on by the wall clock, shown once, in the
/// player's language; none after the last day; a stored reminder that cannot be read is dropped.</summary>
[Collection("Game")]
public sealed class DailyReminderTests : IDisposable
{
    readonly CoreWorld _world = new();
    static readonly DateTimeOffset ServerNow = new(2026, 12, 27, 10, 0, 0, TimeSpan.Zero);

    public void Dispose() => _world.Dispose();

    DateTimeOffset WallNow => new(_world.Now.ToUniversalTime(), TimeSpan.Zero);

    [Fact]
    public void A_claim_schedules_the_reminder_a_day_on_and_it_is_shown_once_when_due()
    {
        // Claim returns the zero-based day it claimed. The credit callback is empty, since coins
        // play no part here.
        Assert.Equal(0, DailyCalendar.Claim(ServerNow, _ => { }));
        var pending = LocalNotifications.Get(LocalNotifications.DailyRewardCode);
        Assert.NotNull(pending);
        Assert.Equal(WallNow + TimeSpan.FromHours(24), pending.due);
        Assert.Equal(DailyCalendar.ReminderKey, pending.textKey);

        // The limit is inclusive: nothing one second short of 24 hours, the reminder at exactly
        // 24. Taking it also removes it, so three days on there is nothing left.
        Assert.Empty(LocalNotifications.TakeDue(WallNow + TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1)));
        Assert.Single(LocalNotifications.TakeDue(WallNow + TimeSpan.FromHours(24)));
        Assert.Empty(LocalNotifications.TakeDue(WallNow + TimeSpan.FromDays(3)));
    }

    [Fact]
    public void The_notice_shows_the_text_in_the_language_of_the_moment_it_comes_due()
    {
        DailyCalendar.Claim(ServerNow, _ => { });
        // The language changes after the claim, so the toast can match only if the text is looked
        // up from its key when shown.
        Localization.SetLanguage("de");
        _world.Now += TimeSpan.FromHours(24);
        new GameObject("Notices").AddComponent<LocalNotificationNotices>();
        _world.Seconds(0.5f);
        var toast = Assert.Single(NativeAlert.History, r => r.Kind == "toast");
        Assert.Equal(Localization.GetIn("de", DailyCalendar.ReminderKey), toast.Message);
    }

    [Fact]
    public void The_last_day_of_the_calendar_leaves_no_reminder()
    {
        DailyCalendar.CurrentDay = DailyCalendar.Days - 1;
        // A reminder is planted first, so the null below proves that the last claim removes an
        // existing one rather than merely adding none.
        LocalNotifications.Schedule(LocalNotifications.DailyRewardCode, TimeSpan.FromHours(1), DailyCalendar.ReminderKey);
        Assert.Equal(DailyCalendar.Days - 1, DailyCalendar.Claim(ServerNow, _ => { }));
        Assert.Null(LocalNotifications.Get(LocalNotifications.DailyRewardCode));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a time|DailyReward.Reminder.Text")]
    [InlineData("2026-12-28T10:00:00.0000000+00:00|")]
    [InlineData("|DailyReward.Reminder.Text")]
    [InlineData("2026-12-28T10:00:00.0000000+00:00")]
    public void A_stored_reminder_that_cannot_be_read_is_dropped(string stored)
    {
        // A stored value is a due time, a bar and a text key. The cases break each part: nothing
        // at all, a bad time, an empty key, an empty time, no bar.
        Pref.SetStr(LocalNotifications.KeyPrefix + LocalNotifications.DailyRewardCode, stored);
        Assert.Null(LocalNotifications.Get(LocalNotifications.DailyRewardCode));
        // 400 days on, a due time that had been accepted would have come up.
        Assert.Empty(LocalNotifications.TakeDue(WallNow + TimeSpan.FromDays(400)));
        Assert.False(Prefs.HasKey(LocalNotifications.KeyPrefix + LocalNotifications.DailyRewardCode));
    }
}
