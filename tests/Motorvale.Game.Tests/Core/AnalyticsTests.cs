/*
 * Exercises the analytics path from the log calls in VyxFirebaseHelper and
 * VyxFirebaseEventsManager to the entries recorded by AnalyticsClient. Calls made before
 * VyxFirebaseInitialize reports readiness are queued, then replayed in order. An event gathers
 * parameters over several calls until a flag or another event name sends it, while user properties
 * go out at once. Tests reach readiness either through the start-up component and stepped frames
 * (StartAnalytics) or directly (Ready), then compare what was sent. The state involved is static,
 * so a CoreWorld is set up before a test and disposed after it.
 */
using System.Text.Json;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Core;

/// <summary>
/// The classes under test keep static state. xUnit does not run tests of one collection in
/// parallel, so sharing "Game" with the other CoreWorld tests keeps them from overwriting one
/// another's state.
/// </summary>
[Collection("Game")]
public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so a test starts with its own
    /// engine, in-memory preferences and data folder.
    /// </summary>
    readonly CoreWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Flattens an entry to one string so that content and order can be compared in a single array.
    /// An event becomes name(p=v,...) through the parameter's own ToString, and other entries
    /// become user:name=value.
    /// </summary>
    static string Show(AnalyticsClient.Entry e) => e.Type == "event"
        ? e.Name + "(" + string.Join(",", e.Parameters.Select(p => p.ToString())) + ")"
        : "user:" + e.Name + "=" + e.Value;

    static string[] Sent() => AnalyticsClient.Entries.Select(Show).ToArray();

    /// <summary>
    /// Goes through the real start-up component, so the dependency check needs stepped frames to
    /// finish. The hold is set before the component is added, so that it is in place when the check
    /// begins.
    /// </summary>
    void StartAnalytics(bool hold = false)
    {
        AnalyticsClient.HoldCheck = hold;
        var go = new GameObject("analytics");
        go.AddComponent<VyxFirebaseInitialize>().SceneToLoad = "";
    }

    /// <summary>
    /// Reaches readiness without a component or any frames. The flag is set before firing, so
    /// handlers that look at it already find it true.
    /// </summary>
    void Ready()
    {
        VyxFirebaseInitialize.FirebaseDependenciesChecked = true;
        VyxFirebaseInitialize.FireInitialized();
    }

    [Fact]
    public void CallsBeforeReadinessWaitAndReachTheClientInTheirOrder()
    {
        StartAnalytics(hold: true);
        VyxFirebaseHelper.LogFireBaseEvent("app_open", "show", "show", false);
        VyxFirebaseHelper.UserProperty("session_count", "1");
        VyxFirebaseHelper.LogFireBaseEvent("internet", "status", "1", false);
        VyxFirebaseHelper.LogFireBaseEvent("session_count", "Count", 1, false);
        VyxFirebaseHelper.UserProperty("total_coins_balance", "2000");
        // Three seconds of game time pass with the check held, which shows that the queue waits
        // for the check itself and not merely for a few frames.
        _w.Seconds(3f);
        Assert.Empty(AnalyticsClient.Entries);
        // Queued calls are not yet assembled into a pending event, so no event name is current
        // before readiness.
        Assert.Equal("", VyxFirebaseHelper.CurrentEvent);

        // Releasing the check only lets it finish. Frames must still run before the initialized
        // event fires, hence RunUntil.
        AnalyticsClient.ReleaseCheck();
        Assert.True(_w.RunUntil(() => VyxFirebaseInitialize.HasFired, 5f));
        // A call made after readiness comes after the queued ones.
        VyxFirebaseHelper.LogFireBaseEvent("late", "x", 1.5f, true);
        // The user property session_count comes first although app_open was logged before it. On
        // replay app_open stays pending because its flag is false, while a property does not wait
        // for a pending event.
        Assert.Equal(new[]
        {
            "user:session_count=1",
            "app_open(show=show)",        // sent when "internet" was logged
            "internet(status=1)",         // sent when "session_count" was logged
            "user:total_coins_balance=2000",
            "session_count(Count=1)",     // pending until the next event of another name
            "late(x=1.5)",
        }, Sent());
        // The last call carried the send flag, so nothing is left pending.
        Assert.Equal("", VyxFirebaseHelper.CurrentEvent);
    }

    [Fact]
    public void EventsAreBuiltAcrossCallsAndSentByTheFlagOrTheNextName()
    {
        Ready();
        VyxFirebaseHelper.LogFireBaseEvent("A", "a1", "x", false);
        VyxFirebaseHelper.LogFireBaseEvent("A", "a2", 2, true);      // one event, two parameters
        VyxFirebaseHelper.LogFireBaseEvent("B", "b", 1, true);
        VyxFirebaseHelper.LogFireBaseEvent("B", "b", 2, true);       // two events
        VyxFirebaseHelper.LogFireBaseEvent("C", "c", "1", false);
        VyxFirebaseHelper.LogFireBaseEvent("D", "d", "1", false);    // C goes out, D pending
        VyxFirebaseHelper.LogFireBaseEvent("E", "e", "1", true);     // D goes out, then E
        VyxFirebaseHelper.LogFireBaseEvent("F", "f", "1", false);
        VyxFirebaseHelper.LogFireBaseEvent("F", "f", "2", false);    // a repeated name is kept twice
        VyxFirebaseHelper.UserProperty("p", "v");                     // does not touch the pending event
        Assert.Equal(new[] { "A(a1=x,a2=2)", "B(b=1)", "B(b=2)", "C(c=1)", "D(d=1)", "E(e=1)", "user:p=v" }, Sent());
        // F was logged twice without the flag and no other event name followed, so it is missing
        // from the sent list and still holds both values under the same parameter name.
        Assert.Equal("F", VyxFirebaseHelper.CurrentEvent);
        Assert.Equal(2, VyxFirebaseHelper.PendingParameters.Count);
    }

    /// <summary>
    /// An int must arrive as a long and a float as a double, even when both belong to one event.
    /// The first call leaves k pending and the second adds to it and sends it, so the parameters
    /// keep call order.
    /// </summary>
    [Fact]
    public void IntegerAndFloatValuesKeepTheirKinds()
    {
        Ready();
        VyxFirebaseHelper.LogFireBaseEvent("k", "i", 7, false);
        VyxFirebaseHelper.LogFireBaseEvent("k", "f", 0.25f, true);
        var e = AnalyticsClient.Events("k").Single();
        Assert.IsType<long>(e.Parameters[0].Value);
        Assert.IsType<double>(e.Parameters[1].Value);
    }

    [Fact]
    public void AFailedDependencyCheckSendsNothingAndTheGameGoesOn()
    {
        // The result has to be chosen before the component starts its check. The event is logged
        // with the send flag, so only the failed check can hold it back.
        AnalyticsClient.CheckResult = AnalyticsClient.DependencyStatus.UnavailableOther;
        StartAnalytics();
        VyxFirebaseHelper.LogFireBaseEvent("app_open", "show", "show", true);
        _w.Seconds(5f);
        Assert.Empty(AnalyticsClient.Entries);
        // The flag stays false after a failed check, and the failure shows up only as a log
        // message while frames go on running.
        Assert.False(VyxFirebaseInitialize.FirebaseDependenciesChecked);
        Assert.Contains(Debug.History, h => h.ToString().Contains("Could not resolve all analytics dependencies"));
    }

    [Fact]
    public void AFailingHandlerDoesNotStopTheOthers()
    {
        int after = 0;
        // The throwing handler is registered before the counting one, so a plain multicast call
        // would stop before reaching the counter. The event queued below must also get through.
        VyxFirebaseInitialize.OnFirebaseInitialized += () => throw new InvalidOperationException("boom");
        VyxFirebaseInitialize.OnFirebaseInitialized += () => after++;
        VyxFirebaseHelper.LogFireBaseEvent("x", "y", "z", true);
        Ready();
        Assert.Equal(1, after);
        Assert.Single(AnalyticsClient.Events("x"));
        // A second firing must not run the handlers again, so the counter stays at 1.
        VyxFirebaseInitialize.FireInitialized(); // fires once per run
        Assert.Equal(1, after);
    }

    [Fact]
    public void EventsAndUserPropertiesAreWrittenOneJsonObjectALine()
    {
        Ready();
        // The quotes and the newline test the escaping: a raw newline would split the record over
        // two lines and break the line count below.
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "chapter_name", "pedagon \"1\"\n", false);
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "coins", 120, false);
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "time", 12.5f, true);
        VyxFirebaseHelper.UserProperty("session_count", "3");
        var lines = File.ReadAllLines(Path.Combine(_w.DataDir, AnalyticsClient.FileName));
        // Three calls built one end_level event, which makes one line, and the user property makes
        // the second. No frames are run before reading, so the entries must already be in the
        // file.
        Assert.Equal(2, lines.Length);
        using var ev = JsonDocument.Parse(lines[0]);
        Assert.Equal("event", ev.RootElement.GetProperty("type").GetString());
        Assert.Equal("end_level", ev.RootElement.GetProperty("name").GetString());
        Assert.True(DateTime.TryParse(ev.RootElement.GetProperty("time").GetString(), out _));
        var ps = ev.RootElement.GetProperty("parameters");
        Assert.Equal("pedagon \"1\"\n", ps.GetProperty("chapter_name").GetString());
        // Numbers must be written as JSON numbers, because GetInt64 and GetDouble throw on a JSON
        // string.
        Assert.Equal(120, ps.GetProperty("coins").GetInt64());
        Assert.Equal(12.5, ps.GetProperty("time").GetDouble());
        using var up = JsonDocument.Parse(lines[1]);
        Assert.Equal("user_property", up.RootElement.GetProperty("type").GetString());
        Assert.Equal("3", up.RootElement.GetProperty("value").GetString());
    }

    [Fact]
    public void OnlyTheFirstStartUpComponentLivesAndTheSecondDoesNotCheckAgain()
    {
        StartAnalytics();
        var first = VyxFirebaseInitialize.instance;
        var second = new GameObject("again").AddComponent<VyxFirebaseInitialize>();
        // The frames give the second component time to notice the first one and destroy its own
        // game object.
        _w.Frames(2);
        Assert.Same(first, VyxFirebaseInitialize.instance);
        Assert.True(second.gameObject.IsDestroyed);
        // Readiness must still arrive through the first component after the duplicate has gone.
        Assert.True(_w.RunUntil(() => VyxFirebaseInitialize.HasFired, 3f));
    }

    [Fact]
    public void TheTestDriveStartEventNeedsATestDrivenCarWithNoVideosLeft()
    {
        Ready();
        var cat = new GameObject("cat").AddComponent<CarDynamicData>();
        // Offline, the catalogue is built from the built-in document, so no download can change
        // the car picked below.
        _w.Online = false;
        _w.Frames(1);
        Assert.True(cat.TryGetCar("Tamsin_Hopper_GTi", out var car));
        Assert.True(car._TestDriveByAds);
        // The manager takes no argument, so the car under test is selected through the CurrentCar
        // preference.
        Prefs.SetString("CurrentCar", car._CarName);

        VyxFirebaseEventsManager.FireStartLevelTestDriveEventIfPossible();
        Assert.Empty(AnalyticsClient.Events("start_level_test_drive")); // videos still owed

        // The videos still owed are stored under the car name followed by the constant. Zero means
        // the test drive has been earned, which is what lets the event out.
        Prefs.SetInt(car._CarName + VyxGameConstants.KEY_TESTDRIVEUNLOCKWATCHADSCOUNT, 0);
        VyxFirebaseEventsManager.FireStartLevelTestDriveEventIfPossible();
        var e = AnalyticsClient.Events("start_level_test_drive").Single();
        // The comparison covers the order of the parameters as well as their names.
        Assert.Equal(new[] { "chapter_name", "current_level_played", "opening_coin_balance", "car_name", "car_no", "car_category" },
            e.Parameters.Select(p => p.Name));

        VyxGameConstants.UnlockCar(car._CarName);
        VyxFirebaseEventsManager.FireStartLevelTestDriveEventIfPossible();
        // The count stays at the one event sent earlier, so the call made after unlocking added
        // nothing.
        Assert.Single(AnalyticsClient.Events("start_level_test_drive")); // owned now
    }

    [Fact]
    public void TheTestDriveEndEventLeavesOutTheTimeInFreeDrive()
    {
        Ready();
        VyxGameConstants.curMode = VyxGameConstants.ChapterMode.FREE;
        // In free drive the level is reported as free_drive_ followed by levelNo, so "dusk"
        // becomes free_drive_dusk.
        VyxGameConstants.levelNo = "dusk";
        VyxFirebaseEventsManager.FireEndLevelTestDriveEvent();
        var e = AnalyticsClient.Events("end_level_test_drive").Single();
        Assert.DoesNotContain(e.Parameters, p => p.Name == "level_time");
        Assert.Equal("free_drive_dusk", e.Parameters.Single(p => p.Name == "current_level_played").Value);
        Assert.Equal("win", e.Parameters.Last().Value);
    }
}
