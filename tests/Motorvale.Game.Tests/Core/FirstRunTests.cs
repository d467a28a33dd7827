/*
 * Exercises the game's core end to end: one test starts the whole program headless and then reads
 * the preference file and analytics log it left behind, the other drives engine sessions by hand
 * against the in-process content server with an altered content folder. Both work below one
 * temporary folder that the constructor creates and Dispose deletes. Engine, preferences and
 * services hang on static state, so that state is reset before each hand-driven session and after
 * each test; in the second test the preference store is the one thing deliberately carried from
 * session to session.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Core;

/// <summary>The core services against the real program and the real in-process content server.</summary>
[Collection("Game")]
public sealed class FirstRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the online and the offline case get
    /// different folders and both really are first runs.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mv-firstrun-" + Guid.NewGuid().ToString("N"));

    public FirstRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Static state would otherwise reach the next test of the collection. A folder that is
        // still locked or protected is left behind rather than failing a test that has passed.
        RunState.ResetAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHeadlessRunLeavesTheFirstRunKeysAndEvents(bool offline)
    {
        string data = Path.Combine(_dir, "data");
        var args = new List<string> { "--headless", "--seconds", "3", "--data-dir", data };
        if (offline) args.Add("--offline");
        // Main runs in this process and has returned before the files below are opened, so the
        // checks see what a finished run left on disk.
        Assert.Equal(0, Program.Main(args.ToArray()));

        using (var store = PreferenceStore.OpenFile(Path.Combine(data, "prefs.db")))
        {
            // The fallbacks here differ from the expected values, so an absent key fails: a stored
            // 0 for "totalStarCount", for example, is told apart from no entry, which would give
            // -1.
            Assert.Equal(2000, store.GetInt("coinbalance", -1));
            Assert.Equal(1, store.GetInt("YouAreOld", 0));
            Assert.Equal(1, store.GetInt("SessionCounter", 0));
            Assert.Equal(1, store.GetInt("AutoParkingOn", 0));
            Assert.True(store.HasKey("DateString"));
            Assert.True(store.HasKey("lastSavedDateString"));
            Assert.Equal(49, store.GetStringArray("CarName").Length);
            // Version 8 and the 49 car names are expected in both cases, so an offline run must
            // end up with a car catalogue too.
            Assert.Equal(8f, store.GetFloat("dynamicVersionDynamicCars", 0f));
            Assert.Equal(0, store.GetInt("totalStarCount", -1));
            Assert.Equal(32, store.GetString("userid", "").Length);
        }

        var lines = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        var events = new List<string>();
        var properties = new List<string>();
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            Assert.True(doc.RootElement.TryGetProperty("time", out _));
            string name = doc.RootElement.GetProperty("name").GetString();
            // The ad layer's own events (loads, impressions) come and go with the ad network's fill.
            if (name.StartsWith("ad_", StringComparison.Ordinal)) continue;
            (doc.RootElement.GetProperty("type").GetString() == "event" ? events : properties).Add(name);
        }
        // The comparison covers order and length, so an additional, lost or swapped event fails.
        Assert.Equal(new[] { "app_open", "internet", "session_count" }, events);
        // Then the ad helper publishes the advertising id when the first scene starts.
        Assert.Equal(new[] { "unlock_challenges", "unlock_night_drive", "unlock_free_drive", "session_count", "total_coins_balance", "advertising_id" }, properties);
        // The status is looked up as raw text, which ties this check to JSON written without
        // spaces after the colons; the value is the text "0" or "1", not a number.
        string internet = lines.First(l => l.Contains("\"internet\""));
        Assert.Contains(offline ? "\"status\":\"0\"" : "\"status\":\"1\"", internet);
    }

    /// <summary>Steps frames while real time passes, so that replies of the real server can arrive.</summary>
    static bool RunUntilReal(Motorvale.Engine.Engine e, Func<bool> done, double realSeconds = 15)
    {
        // Each pass advances game time by 1/30 s but sleeps only about 2 ms, so game time can run
        // well ahead of the clock; the limit is therefore measured in real time. The condition is
        // evaluated again on return, so it must be free of side effects.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < realSeconds)
        {
            e.Step(1f / 30f);
            Thread.Sleep(2);
        }
        return done();
    }

    [Fact]
    public void TheRealServerFeedsTheRemoteConfigurationAndTheCatalogue()
    {
        // A content folder of our own: the shipped documents with a new value and a newer catalogue.
        string content = Path.Combine(_dir, "content");
        // The edits below go to a copy, because other tests read the shipped documents too.
        CopyDir(ContentEndpoints.DefaultContentFolder, content);
        string rcPath = Path.Combine(content, "remote_config", "motorvale.json");
        var rc = JsonNode.Parse(File.ReadAllText(rcPath))!.AsObject();
        rc["interstitial_timer"] = 77;
        File.WriteAllText(rcPath, rc.ToJsonString());
        string catPath = Path.Combine(content, "dynamic_values", "motorvale", "android", "2_0", "Car_Data_QZ_Android_2_1_v8.json");
        var cat = JsonNode.Parse(File.ReadAllText(catPath))!.AsObject();
        cat["Version"] = 8.5;
        File.WriteAllText(catPath, cat.ToJsonString());

        string data = Path.Combine(_dir, "data2");
        // Created outside the loop so that whatever the first run stores is there when the second
        // one starts.
        var store = PreferenceStore.InMemory();
        for (int run = 1; run <= 2; run++)
        {
            RunState.ResetAll();
            using var e = new Motorvale.Engine.Engine(new EngineOptions { DataPath = data, AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets") });
            // Has to be in place before CoreServices.Start, which already reads and writes
            // preferences.
            Prefs.Store = store;
            ContentEndpoints.Start(null, offline: false, contentFolder: content);
            VyxFirebaseRemoteConfig.FetchWaitSeconds = 600f;
            CoreServices.Start();
            Assert.True(RunUntilReal(e, () => VyxGameConstants.isRemoteConfigDataReady && VyxGameConstants.isCarsDynamicDataLoaded));
            Assert.Equal(8.5f, VyxGameConstants.dynamicVersionDynamicCars);
            Assert.Equal(49, CarDynamicData.carDynamicData.DynamicCars.Length);
            // The default of this setting is 30, so 3600 shows that the reply was applied. In the
            // second run the kept store already holds it.
            Assert.True(RunUntilReal(e, () => VyxGameConstants.RemoteConfigCacheSeconds == 3600, 5)); // from "/games/init"
            // The changed timer is only demanded in the second run, when the configuration fetched
            // in the first has had a whole session to be stored; the first run makes no promise
            // about it.
            if (run == 2) Assert.Equal(77, VyxGameConstants.InterstitialTimer);
            ContentEndpoints.ResetRunState();
        }
        Prefs.Store = null;
    }

    static void CopyDir(string from, string to)
    {
        // File.Copy does not create folders, so the whole tree is made before any file is copied.
        // Paths are mapped by replacing the source prefix, which turns from/remote_config into
        // to/remote_config.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, to), true);
    }
}
