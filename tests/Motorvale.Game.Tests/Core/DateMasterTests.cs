/*
 * Checks the two day counts of DateMaster against the injected wall clock of CoreWorld. returnDays
 * counts 24-hour periods since the first start, while ConsecutiveDays and CountLaunchDay work with
 * calendar days since the last play. Both rest on moments stored as text in Prefs, so they carry
 * over a Restart. A test sets Now, starts the counter or steps a frame, and then reads the result.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Core;

[Collection("Game")]
public sealed class DateMasterTests : IDisposable
{
    readonly CoreWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Now and any stored dates must be set before this call, because the frames run here let the
    /// component start and read them.
    /// </summary>
    DateMaster StartCounter()
    {
        var dm = new GameObject("days").AddComponent<DateMaster>();
        _w.Frames(2);
        return dm;
    }

    /// <summary>
    /// Moments in March 2026. The kind is Local because CoreWorld supplies its clock as local time.
    /// </summary>
    static DateTime Local(int d, int h, int m = 0) => new(2026, 3, d, h, m, 0, DateTimeKind.Local);

    [Fact]
    public void DayNumberCountsWhole24HourPeriodsFromTheFirstStart()
    {
        // The result is 1 plus the number of full 24-hour periods. From the 10th at 10:00 to the
        // 20th at 10:00 there are ten, which gives 11.
        _w.Now = Local(10, 10);
        var dm = StartCounter();
        Assert.Equal(1, dm.returnDays());

        _w.Now = Local(10, 23, 59);
        // The frame after each change of Now gives the component a chance to take in the new time
        // before it is asked.
        _w.Frames(1);
        Assert.Equal(1, dm.returnDays());

        _w.Now = Local(11, 9, 59);
        _w.Frames(1);
        Assert.Equal(1, dm.returnDays()); // past midnight, not yet 24 hours

        _w.Now = Local(11, 10);
        _w.Frames(1);
        Assert.Equal(2, dm.returnDays());

        _w.Now = Local(20, 10);
        _w.Frames(1);
        Assert.Equal(11, dm.returnDays());
    }

    [Fact]
    public void TheFirstLaunchMomentIsKeptAcrossRunsAndSecondCopies()
    {
        _w.Now = Local(10, 10);
        StartCounter();
        string stored = Prefs.GetString(DateMaster.KeyDateString);

        // A second component must remove itself without replacing the instance.
        var second = new GameObject("again").AddComponent<DateMaster>();
        _w.Frames(2);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.NotSame(second, DateMaster.instance);

        _w.Restart();
        _w.Now = Local(13, 11);
        var dm = StartCounter();
        Assert.Equal(stored, Prefs.GetString(DateMaster.KeyDateString));
        // From the 10th at 10:00 to the 13th at 11:00 is three full periods and one hour, so the
        // day number is 4.
        Assert.Equal(4, dm.returnDays());
    }

    [Fact]
    public void BeforeStartingTheCounterSaysDayOne()
    {
        // No frame runs before the question, so the component has not started and returns the
        // default of 1.
        var dm = new GameObject("days").AddComponent<DateMaster>();
        Assert.Equal(1, dm.returnDays());
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 0)]
    [InlineData(-3, 3)]
    public void CalendarDaysSinceTheStoredLastPlay(int offsetDays, double expected)
    {
        // It is half past midnight and the stored moment is a midnight. An offset of -1 gives one
        // day and 0 gives none, although the date has only just changed.
        _w.Now = Local(10, 0, 30);
        Prefs.SetString(DateMaster.KeyLastSavedDateString, DateMaster.WriteMoment(Local(10, 0).AddDays(offsetDays)));
        var dm = StartCounter();
        Assert.Equal(expected, dm.ConsecutiveDays());
    }

    [Fact]
    public void NoStoredLastPlayMeansZeroDays()
    {
        var dm = StartCounter();
        Assert.Equal(0, dm.ConsecutiveDays());
    }

    [Fact]
    public void TheConsecutiveDayCounterMovesFromOneCalendarDayToTheNext()
    {
        // Makes analytics ready so that the properties sent by CountLaunchDay reach the client
        // instead of staying in the queue.
        VyxFirebaseInitialize.FirebaseDependenciesChecked = true;
        VyxFirebaseInitialize.FireInitialized();
        // Launches late at night and early next morning: calendar days count, not 24-hour periods.
        var launches = new (DateTime at, int expectedCounter)[]
        {
            (Local(10, 23, 30), 0), // first launch
            (Local(10, 23, 50), 0), // same day again
            (Local(11, 0, 10), 1),  // next calendar day, 40 minutes later
            (Local(12, 21, 0), 2),
            (Local(15, 9, 0), 0),   // a break of three days starts again
            (Local(16, 9, 0), 1),
        };
        foreach (var (at, expected) in launches)
        {
            // The restart makes every row a separate launch over the same store. Readiness is set
            // again because a restart resets the run state, whereas the counter and the last-play
            // date must survive it.
            _w.Restart();
            VyxFirebaseInitialize.FirebaseDependenciesChecked = true;
            VyxFirebaseInitialize.FireInitialized();
            _w.Now = at;
            var dm = StartCounter();
            dm.CountLaunchDay();
            Assert.Equal(expected, VyxGameConstants.ConsecutiveDay);
        }
        // The last launch, on the 16th, follows the one on the 15th and leaves the counter at 1,
        // so that value must have been reported.
        Assert.Contains(AnalyticsClient.UserProperties("consec_days_played"), p => p.Value == "1");
    }

    [Fact]
    public void ABreakReportsTheCountReachedBeforeIt()
    {
        VyxFirebaseInitialize.FirebaseDependenciesChecked = true;
        VyxFirebaseInitialize.FireInitialized();
        VyxGameConstants.ConsecutiveDay = 4;
        // The last play is nine days back, yet the reported value is 4, the run of days reached
        // before the break, and not 9.
        Prefs.SetString(DateMaster.KeyLastSavedDateString, DateMaster.WriteMoment(Local(1, 0)));
        _w.Now = Local(10, 12);
        StartCounter().CountLaunchDay();
        Assert.Equal("4", AnalyticsClient.UserProperties("days_since_lastplay").Single().Value);
        Assert.Equal(0, VyxGameConstants.ConsecutiveDay);
        // The stored date becomes midnight of the launch day rather than 12:00, which is why later
        // launches compare calendar days. It is held as the text of DateTime's binary form.
        Assert.Equal(Local(10, 0), DateTime.FromBinary(long.Parse(Prefs.GetString(DateMaster.KeyLastSavedDateString))));
    }

    /// <summary>
    /// Covers text that is not a number, an empty string, a number too large for a long, and -1,
    /// which does parse as a long and so gets past a check of the number alone.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("")]
    [InlineData("99999999999999999999999")]
    [InlineData("-1")]
    public void UnreadableStoredDatesDoNotStopTheCounter(string bad)
    {
        Prefs.SetString(DateMaster.KeyDateString, bad);
        Prefs.SetString(DateMaster.KeyLastSavedDateString, bad);
        _w.Now = Local(10, 10);
        var dm = StartCounter();
        // An unreadable first start is treated like a first launch, which gives day 1, and an
        // unreadable last play counts as zero days.
        Assert.Equal(1, dm.returnDays());
        Assert.Equal(0, dm.ConsecutiveDays());
        dm.CountLaunchDay();
        Assert.Equal(0, VyxGameConstants.ConsecutiveDay);
    }
}
