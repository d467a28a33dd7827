/*
 * Tests the free gift and the daily calendar against server time that the test sets by hand.
 * FakeTimeRoute supplies the server's time and _mono the monotonic seconds; StartRun wires both
 * into a ServerClock, and Pump stands in for the frame loop that updates it. A new run is
 * simulated by zeroing _mono, restarting the world and calling StartRun again, so that only stored
 * state carries over. The remaining tests check the readers of reward texts, time replies and
 * countdowns.
 */
using Motorvale.Engine;
using Motorvale.Game.Tests.Core;
using Xunit;

namespace Motorvale.Game.Tests.Store;

/// <summary>The free gift and the calendar on server time: a fake time route and a hand-driven monotonic clock.
/// Whatever the route or the device clock does, no case pays early, pays twice or throws.</summary>
[Collection("Game")]
public sealed class GiftClockTests : IDisposable
{
    readonly CoreWorld _world = new();
    readonly FakeTimeRoute _route = new();
    /// <summary>
    /// Monotonic seconds, read by the clock through the lambda in StartRun. Setting it to zero
    /// imitates a new process, whose monotonic time has no link to the last one.
    /// </summary>
    double _mono;
    RewardSystem _gift;

    public GiftClockTests() => StartRun();

    void StartRun()
    {
        // The factory must be in place before the component is added, or its clock would not be
        // the one over the fake route. A route that is up answers synchronously, so after the
        // single Pump the clock is already confirmed.
        RewardSystem.ClockFactory = () => new ServerClock(_route, () => CoreWorld.Base + ContentEndpoints.ServerTimePath, () => _mono);
        _gift = new GameObject("StoreServices").AddComponent<RewardSystem>();
        Pump();
    }

    /// <summary>Lets monotonic time pass (and the clock's retries and time limits run) in small steps.</summary>
    void Pass(double seconds)
    {
        // The last step is shortened so the total comes out as asked: Pass(0.7) moves 0.5 and then
        // 0.2. Pumping at each step lets time limits and retries fire one after another, as one
        // big jump might not.
        for (double t = 0; t < seconds; t += 0.5) { _mono += Math.Min(0.5, seconds - t); Pump(); }
    }

    void Pump() => _gift.Clock.Update();

    void Resync() { _gift.Clock.Sync(); Pass(30); }

    static TimeSpan Interval => RewardSystem.Interval;

    /// <summary>
    /// Takes the gift that is due at the start, which begins the wait at the route's current time.
    /// The refused second try shows the wait is in force.
    /// </summary>
    void CollectFirst()
    {
        Assert.True(_gift.Clock.Confirmed);
        Assert.True(_gift.TryCollect());
        Assert.False(_gift.TryCollect());
    }

    public enum Move { IntervalLess1s, IntervalPlus1s, BackInterval, BackDay, BackYear }

    [Theory]
    [InlineData(Move.IntervalLess1s, false)]
    [InlineData(Move.IntervalPlus1s, true)]
    [InlineData(Move.BackInterval, false)]
    [InlineData(Move.BackDay, false)]
    [InlineData(Move.BackYear, false)]
    public void Server_time_decides_and_a_clock_set_back_is_never_due(Move move, bool due)
    {
        CollectFirst();
        var t0 = _route.ServerNow;
        // A second on either side of the interval pins the limit. The three moves back give a
        // negative elapsed time, which must count as not yet due.
        _route.ServerNow = move switch
        {
            Move.IntervalLess1s => t0 + Interval - TimeSpan.FromSeconds(1),
            Move.IntervalPlus1s => t0 + Interval + TimeSpan.FromSeconds(1),
            Move.BackInterval => t0 - Interval,
            Move.BackDay => t0.AddDays(-1),
            _ => t0.AddYears(-1),
        };
        _mono = 0; // the route's time is all that counts here
        _gift = null;
        // Static run state is cleared before the new run starts, so the verdict below rests on the
        // stored collection time and the route's new time.
        RunState.ResetAll();
        _world.Restart();
        StartRun();
        Assert.Equal(due, _gift.IsAvailable);
        Assert.Equal(due, _gift.TryCollect());
        // Refused in both cases: either the gift was not due, or the line above has just taken it.
        Assert.False(_gift.TryCollect());
    }

    public enum Route { Down, Slow, Garbage, BadDate }

    [Theory]
    [InlineData(Route.Down)]
    [InlineData(Route.Slow)]
    [InlineData(Route.Garbage)]
    [InlineData(Route.BadDate)]
    public void A_route_that_fails_ends_the_sync_as_an_error_and_the_clock_runs_on_monotonic_time(Route route)
    {
        // Done while the route still works, so the clock has a confirmed time to run on from when
        // the route fails.
        CollectFirst();
        _route.State = route switch
        {
            Route.Down => FakeTimeRoute.Mode.Down,
            Route.Slow => FakeTimeRoute.Mode.Slow,
            Route.Garbage => FakeTimeRoute.Mode.Garbage,
            _ => FakeTimeRoute.Mode.BadDate,
        };
        // Offline the device clock is moved a year on: it counts for nothing.
        _world.Now = _world.Now.AddYears(1);
        // None of the four failing modes puts ServerNow in its reply, so this jump must not reach
        // the clock either.
        _route.ServerNow = _route.ServerNow.AddYears(1);
        int before = _route.Requests;
        _gift.Clock.Sync();
        Pass(120);
        Assert.True(_gift.Clock.Failed);
        // One first request plus MaxRetries more. The unanswered mode counts too, because the fake
        // counts requests on arrival.
        Assert.Equal(_gift.Clock.MaxRetries + 1, _route.Requests - before);
        // Only the 120 seconds of Pass have gone by on the monotonic clock, less than the
        // interval, despite the year added to both other times.
        Assert.False(_gift.IsAvailable);
        Assert.False(_gift.TryCollect());

        // The interval passes on the monotonic clock: now it is due, once.
        Pass(Interval.TotalSeconds);
        Assert.True(_gift.TryCollect());
        Assert.False(_gift.TryCollect());
    }

    [Fact]
    public void A_later_run_offline_starts_from_the_last_server_time_and_waits_for_the_whole_interval()
    {
        CollectFirst();
        _route.State = FakeTimeRoute.Mode.Down;
        _world.Now = _world.Now.AddYears(1);
        _world.Restart();
        _mono = 0;
        StartRun();
        Pass(60);
        // Not confirmed, yet still running: the stored server time is the starting point. Time
        // between the runs is unknown and not credited, so the player waits a whole interval from
        // here.
        Assert.False(_gift.Clock.Confirmed);
        Assert.False(_gift.TryCollect());
        Pass(Interval.TotalSeconds);
        Assert.True(_gift.TryCollect());
    }

    [Fact]
    public void With_no_server_time_ever_read_nothing_is_paid()
    {
        _route.State = FakeTimeRoute.Mode.Down;
        // The constructor's run has already read and stored a server time; without deleting it the
        // clock would have a starting point.
        Prefs.DeleteKey(ServerClock.KEY_LAST_SERVER_TIME);
        _world.Restart();
        StartRun();
        Pass(120);
        // Finished with a null Now means the clock has given up and has no time to offer.
        Assert.True(_gift.Clock.Finished);
        Assert.Null(_gift.Clock.Now);
        Assert.False(_gift.IsAvailable);
        Assert.False(_gift.TryCollect());
        // Even a video unlock does not pay while there is no time to record the collection
        // against.
        RewardSystem.isRewardAvailablebyVideo = true;
        Assert.False(_gift.TryCollect());
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a time")]
    [InlineData("2019-13-45T99:00:00")]
    public void A_stored_time_that_does_not_parse_is_never_collected(string stored)
    {
        Pref.SetStr(RewardSystem.KEY_LAST_REWARD_TIME, stored);
        Pref.SetStr(DailyCalendar.KEY_LAST_CLAIM_TIME, stored);
        // An unreadable time counts as no collection at all, so the player is not locked out. The
        // last case has the shape of a time, but with month 13, day 45 and hour 99.
        Assert.True(_gift.IsAvailable);
        Assert.True(DailyCalendar.CanClaim(_gift.Clock.Now));
        Assert.Equal(Interval, _gift.GetRemainingTime());
    }

    [Fact]
    public void A_video_unlock_pays_once_and_is_spent_by_the_collection()
    {
        CollectFirst();
        // The flag lifts the wait for one collection. TryCollect clears it, so the next try meets
        // the ordinary wait again.
        RewardSystem.isRewardAvailablebyVideo = true;
        Assert.True(_gift.TryCollect());
        Assert.False(RewardSystem.isRewardAvailablebyVideo);
        Assert.False(_gift.TryCollect());
    }

    [Fact]
    public void Calendar_days_come_24_hours_of_server_time_apart_and_keep_their_own_wait()
    {
        int coins = ScoreManager.GetCoinBalance();
        Assert.Equal(0, DailyCalendar.Claim(_gift.Clock.Now, DailyCalendar.Credit));
        Assert.Equal(coins + 500, ScoreManager.GetCoinBalance());
        // Claim returns the zero-based day, or -1 when refused, and a refusal pays nothing.
        Assert.Equal(-1, DailyCalendar.Claim(_gift.Clock.Now, DailyCalendar.Credit));
        // The free gift is still due: the calendar's claim did not restart its wait.
        Assert.True(_gift.IsAvailable);

        var t0 = _route.ServerNow;
        // Each shift counts from t0, not from the case before. The due case must come last,
        // because the claim after the loop uses the run it leaves behind.
        foreach (var (shift, due) in new[] { (TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1), false), (TimeSpan.FromDays(-1), false),
                     (TimeSpan.FromDays(-365), false), (TimeSpan.FromHours(24) + TimeSpan.FromSeconds(1), true) })
        {
            _route.ServerNow = t0 + shift;
            _mono = 0;
            _world.Restart();
            StartRun();
            Assert.Equal(due, DailyCalendar.CanClaim(_gift.Clock.Now));
        }
        // Day index 1 follows directly: the early tries and the year set back neither skipped nor
        // reset a day. The balance grows by 500 and then 750, 1250 in all.
        Assert.Equal(1, DailyCalendar.Claim(_gift.Clock.Now, DailyCalendar.Credit));
        Assert.Equal(coins + 500 + 750, ScoreManager.GetCoinBalance());
        Assert.Equal(2, DailyCalendar.CurrentDay);
        Assert.Equal(new[] { true, true, false }, VyxGameConstants.DayDailyRewardCollected.Take(3));
    }

    [Theory]
    [InlineData("coins:500", "coins", 500)]
    [InlineData("car:Known", "car", 0)]
    [InlineData("car:Unknown", null, 0)]
    [InlineData("coins:-5", null, 0)]
    [InlineData("coins:lots", null, 0)]
    [InlineData("gems:5", null, 0)]
    [InlineData("", null, 0)]
    public void Reward_texts_are_read_and_cars_checked_against_the_catalogue(string text, string kind, int amount)
    {
        // The lambda plays the catalogue and knows a single car. An unreadable text, an unknown
        // kind or car and a negative amount all give null, and a car carries 0 coins.
        var r = DailyCalendar.Parse(text, n => n == "Known");
        Assert.Equal(kind, r?.kind);
        if (r != null) Assert.Equal(amount, r.Value.coins);
    }

    [Theory]
    [InlineData("{\"currentDateTime\":\"2026-06-01T12:07+00:00\",\"currentFileTime\":0}", "2026-06-01T12:07:00+00:00")]
    [InlineData("{\"currentDateTime\":\"2026-06-01T08:07-04:00\"}", "2026-06-01T12:07:00+00:00")]
    [InlineData("{\"currentDateTime\":\"2026-06-01 12:07\"}", null)]
    [InlineData("{\"currentDateTime\":7}", null)]
    [InlineData("[1,2]", null)]
    [InlineData("<html>", null)]
    [InlineData("", null)]
    public void Time_replies_that_cannot_be_read_are_null_and_a_file_time_outside_the_minute_is_ignored(string reply, string expected)
    {
        // 08:07 at -04:00 is 12:07 UTC. A file time of 0 lies centuries from the stated minute, so
        // it is dropped and the seconds stay at 00. A date without an offset is refused rather
        // than guessed.
        var t = GiftTimes.ParseReply(reply);
        Assert.Equal(expected == null ? null : DateTimeOffset.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), t);
    }

    [Theory]
    [InlineData(3909, "01:05:09")]
    [InlineData(90309, "25:05:09")]
    [InlineData(-5, "00:00:00")]
    public void Countdowns_show_total_hours(int seconds, string shown)
    {
        // Hours do not roll over into days: 90309 seconds are 25 hours, 5 minutes and 9 seconds. A
        // negative wait shows as zero.
        Assert.Equal(shown, ClaimWait.Countdown(TimeSpan.FromSeconds(seconds)));
    }

    public void Dispose() => _world.Dispose();
}
