/*
 * Drives the remote configuration through a simulated world: a test sets what the server answers,
 * starts the services, steps frames until the readiness flag rises, then reads the game's statics.
 * Values fetched in one start reach the game's settings only at the next, so many tests run start,
 * restart, start before they assert. The ad timing values are the exception and apply within the
 * same run. Server documents are built from the shipped values file with a few keys edited, so a
 * test states only what differs from the defaults.
 */
using System.Text.Json.Nodes;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Core;

/// <summary>
/// The tests share static settings and stored preferences, so the collection keeps them from
/// running in parallel with its other classes.
/// </summary>
[Collection("Game")]
public sealed class RemoteConfigTests : IDisposable
{
    const string ValuesPath = RemoteConfigClient.DefaultFetchPath;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts in its own
    /// world and disposes it at the end.
    /// </summary>
    readonly CoreWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Reads the file anew on each call, so one test's edit cannot leak into the next document.
    /// Without an edit the result holds the defaults unchanged.
    /// </summary>
    static string ServerValues(Action<JsonObject> edit = null)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "remote_config", "motorvale.json");
        var doc = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit?.Invoke(doc);
        return doc.ToJsonString();
    }

    /// <summary>Starts the core services and runs until the copy is done.</summary>
    void RunToReady(float maxSeconds = 30f)
    {
        // Restart does not start the services by itself here, so each start of a test needs its
        // own call.
        _w.StartServices();
        Assert.True(_w.RunUntil(() => VyxGameConstants.isRemoteConfigDataReady, maxSeconds), "the readiness flag was never raised");
    }

    /// <summary>
    /// Compares the server document with the values in force before any service has started, so a
    /// default changed on one side only fails here.
    /// </summary>
    [Fact]
    public void TheServerDocumentHoldsTheBuiltInDefaults()
    {
        Assert.True(RemoteConfigClient.TryReadValues(ServerValues(), out var values, out _));
        foreach (var e in RemoteConfigKeys.Game)
        {
            // Presence is checked before the skip below, so latest_version must still be in the
            // document even though its value is not compared.
            Assert.True(values.ContainsKey(e.Key), e.Key);
            // The parsed values are strings, so the default is formatted without regard to the
            // machine's culture.
            string expected = Convert.ToString(e.Current(), System.Globalization.CultureInfo.InvariantCulture);
            if (e.Key == "latest_version") continue; // the running version
            Assert.Equal(expected, values[e.Key]);
        }
        foreach (var e in RemoteConfigKeys.AdTiming) Assert.Equal(e.Current().ToString(), values[e.Key]);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void ANewPlayerGetsTheStartingCoinsOnlineOrNotWithOrWithoutAnalytics(bool online, bool analytics)
    {
        _w.Online = online;
        _w.Documents[ValuesPath] = ServerValues();
        AnalyticsClient.CheckResult = analytics ? AnalyticsClient.DependencyStatus.Available : AnalyticsClient.DependencyStatus.UnavailableOther;
        // Shortens the wait for analytics so that the cases where it is unavailable still reach
        // readiness within the 20 seconds allowed below.
        VyxFirebaseRemoteConfig.AnalyticsWaitSeconds = 3f;
        _w.StartServices();
        _w.Frames(1);
        Assert.Equal(2000, ScoreManager.GetCoinBalance()); // from the first frame
        Assert.True(_w.RunUntil(() => VyxGameConstants.isRemoteConfigDataReady, 20f));
        Assert.Equal(2000, ScoreManager.GetCoinBalance());
        Assert.Equal(2000, VyxGameConstants.AdditionalGiveAwayCoins);
        Assert.Equal(45, VyxGameConstants.InterstitialTimer);
        Assert.Equal(new[] { 500, 750, 1000, 1250, 1500 }, Prefs.GetIntArray("GetGiftRewards"));

        // The next start of a returning player changes nothing.
        ScoreManager.SetCoinBalance(0);
        // The balance of 0 set above must survive: a returning player who has spent everything is
        // not given the 2000 again.
        _w.Restart();
        _w.Online = online;
        RunToReady();
        Assert.Equal(0, ScoreManager.GetCoinBalance());
    }

    /// <summary>
    /// The first start fetches 60, the second puts it in force, and the third, offline, must still
    /// find it stored.
    /// </summary>
    [Fact]
    public void AFetchedValueTakesEffectOnTheNextStartAndStaysWhenOffline()
    {
        _w.Documents[ValuesPath] = ServerValues(d => { d["interstitial_timer"] = 60; d["grace_message"] = "Go online!"; });
        RunToReady();
        _w.Restart();
        RunToReady();
        Assert.Equal(60, VyxGameConstants.InterstitialTimer);
        Assert.Equal("Go online!", VyxGameConstants.Grace_plays_message);

        _w.Restart();
        _w.Online = false;
        RunToReady();
        Assert.Equal(60, VyxGameConstants.InterstitialTimer);
    }

    /// <summary>
    /// Two starts are needed: the first fetches a document without the key, and the second applies
    /// it, where the 9 could be lost to the built-in default of 3.
    /// </summary>
    [Fact]
    public void AValueSetByPlayIsWrittenBackWhenTheServerDoesNotHoldTheKey()
    {
        _w.Documents[ValuesPath] = ServerValues(d => d.Remove("free_drive_coins"));
        VyxGameConstants.FreeDriveCoinValue = 9;
        RunToReady();
        _w.Restart();
        RunToReady();
        Assert.Equal(9, VyxGameConstants.FreeDriveCoinValue);
    }

    /// <summary>
    /// The 50 differs from the default of 45, so the test can tell a kept value from one reset to
    /// its default.
    /// </summary>
    [Fact]
    public void ADeadServerKeepsTheStoredValuesAndStillRaisesTheFlag()
    {
        _w.ServerDown = true;
        VyxGameConstants.InterstitialTimer = 50;
        RunToReady();
        Assert.Equal(50, VyxGameConstants.InterstitialTimer);
        Assert.Equal(2000, ScoreManager.GetCoinBalance());
        Assert.Equal(30, GameConfig.InterstitialAdDuration);
    }

    [Fact]
    public void AServerThatNeverAnswersStillRaisesTheFlag()
    {
        // The request is never answered, so only the 2 second fetch limit can end the wait, well
        // inside the 10 seconds given to the run.
        _w.Hanging.Add(ValuesPath);
        VyxFirebaseRemoteConfig.FetchWaitSeconds = 2f;
        RunToReady(10f);
        Assert.Equal(45, VyxGameConstants.InterstitialTimer);
    }

    /// <summary>
    /// Each edited value has a fault of kind: text or a fraction for a whole number, a number
    /// beyond the int range, a list with a non-number, an object for an address. The stored value
    /// stays in each case.
    /// </summary>
    [Fact]
    public void ValuesOfTheWrongKindKeepWhatWasStored()
    {
        _w.Documents[ValuesPath] = ServerValues(d =>
        {
            d["interstitial_timer"] = "soon";
            d["grace_plays"] = 1e30;
            d["free_drive_coins"] = 5_000_000_000L;
            d["latest_version"] = "new";
            d["gift_rewards"] = "100,lots";
            d["car_dynamic_data_url"] = new JsonObject { ["x"] = 1 };
            d["../../evil"] = 5;
            d["test_drive_levels_count"] = 3.5;
        });
        // The first run only fetches the document; the second is the one that would apply its
        // values.
        for (int run = 0; run < 2; run++)
        {
            if (run > 0) _w.Restart();
            RunToReady();
        }
        Assert.Equal(45, VyxGameConstants.InterstitialTimer);
        Assert.Equal(3, VyxGameConstants.Grace_plays);
        Assert.Equal(3, VyxGameConstants.FreeDriveCoinValue);
        Assert.Equal(2, VyxGameConstants.testDriveLevelsCount);
        Assert.Equal(VyxGameConstants.DefaultCarsDynamicDataPath, VyxGameConstants.CarsDynamicDataURL);
        Assert.Equal(new[] { 500, 750, 1000, 1250, 1500 }, VyxGameConstants.GetGiftRewards);
        Assert.DoesNotContain("../../evil", RemoteConfigClient.ActiveValues.Keys);
    }

    /// <summary>
    /// Covers plain text, a list at the root, an unclosed object and an empty reply. The last entry
    /// is well-formed JSON, but over 700,000 characters long.
    /// </summary>
    public static TheoryData<string> BrokenDocuments() => new()
    {
        "not json at all",
        "[\"interstitial_timer\", 1]",
        "{\"interstitial_timer\": 1",
        "",
        "{\"pad\":\"" + new string('x', 700_000) + "\"}",
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void ABrokenDocumentNeverReplacesGoodValues(string broken)
    {
        _w.Documents[ValuesPath] = ServerValues(d => d["interstitial_timer"] = 60);
        RunToReady();
        _w.Restart();
        RunToReady();
        Assert.Equal(60, VyxGameConstants.InterstitialTimer);

        // Again two starts: one meets the broken document, the next would apply it if it had been
        // stored.
        _w.Documents[ValuesPath] = broken;
        _w.Restart();
        RunToReady();
        _w.Restart();
        RunToReady();
        Assert.Equal(60, VyxGameConstants.InterstitialTimer);
    }

    /// <summary>
    /// These values have the right type but an unacceptable range or address, which is treated more
    /// strictly than a wrong type: the whole document is refused, not just the key.
    /// </summary>
    public static TheoryData<string, string, object> ImplausibleValues => new()
    {
        // what, key, value
        { "a reward of int.MaxValue", "roadsigns_reward_coins", 2147483647 },
        { "a penalty of -1000000", "roadsigns_penalty_coins", -1000000 },
        { "a negative starting balance", "default_coins_balance", -5 },
        { "a file address", "car_dynamic_data_url", "file:///etc/passwd" },
        { "a link-local host", "city_driving_dynamic_level_data_url", "http://169.254.169.254/latest/meta-data" },
        { "another https host", "night_dynamic_level_data_url", "https://elsewhere.example/data.json" },
        { "a protocol-relative address", "mission_dynamic_level_data_url", "//elsewhere.example/data.json" },
    };

    [Theory]
    [MemberData(nameof(ImplausibleValues))]
    public void OneImplausibleValueRefusesTheWholeSet(string what, string key, object value)
    {
        _w.Documents[ValuesPath] = ServerValues(d => d["interstitial_timer"] = 60);
        RunToReady();
        _w.Restart();
        RunToReady();
        // Taken while the good set is in force, to compare with after the refused one.
        string url = VyxGameConstants.CarsDynamicDataURL;
        int penalty = VyxGameConstants.RoadSignsCoinsPenalty;

        _w.Documents[ValuesPath] = ServerValues(d =>
        {
            // 61 is acceptable by itself, so finding 60 at the end shows that the bad neighbour
            // caused the whole set to be dropped.
            d["interstitial_timer"] = 61;
            // The value arrives as an object, so it is cast to its real type first: ints become
            // JSON numbers, the rest JSON strings.
            d[key] = value switch { int i => (JsonNode)i, _ => (JsonNode)(string)value };
        });
        _w.Restart();
        RunToReady();
        _w.Restart();
        RunToReady();
        Assert.True(60 == VyxGameConstants.InterstitialTimer, what);
        Assert.Equal(url, VyxGameConstants.CarsDynamicDataURL);
        Assert.Equal(penalty, VyxGameConstants.RoadSignsCoinsPenalty);

    }

    [Fact]
    public void ADamagedCacheFileIsIgnored()
    {
        // Written before the first start, with a list where a number belongs and the outer brace
        // unclosed. With the server down nothing can replace it, so 45 can only be the default.
        File.WriteAllText(Path.Combine(_w.DataDir, RemoteConfigClient.FileName), "{\"active\": {\"interstitial_timer\": [1,2]}, \"fetched\": 7");
        _w.ServerDown = true;
        RunToReady();
        Assert.Equal(45, VyxGameConstants.InterstitialTimer);
    }

    [Fact]
    public void GiftAmountsFromTheServerReplaceTheGiftTable()
    {
        _w.Documents[ValuesPath] = ServerValues(d => d["gift_rewards"] = "100,200");
        RunToReady();
        _w.Restart();
        RunToReady();
        Assert.Equal(new[] { 100, 200 }, VyxGameConstants.GiftRewards);
        Assert.Equal(new[] { 100, 200 }, Prefs.GetIntArray("GetGiftRewards"));
    }

    /// <summary>
    /// Only a rise above the 2000 already given counts, and only for an empty balance: 0 with 3000
    /// becomes 3000, 0 with 1500 stays 0, and 500 is left alone.
    /// </summary>
    [Theory]
    [InlineData(500, 3000, 500)]
    [InlineData(0, 3000, 3000)]
    [InlineData(0, 1500, 0)]
    public void ARaisedStartingBalanceReachesOnlyPlayersWithoutCoins(int balance, int remoteDefault, int expected)
    {
        ScoreManager.SetCoinBalance(balance);
        VyxGameConstants.AdditionalGiveAwayCoins = 2000;
        _w.Documents[ValuesPath] = ServerValues(d => d["default_coins_balance"] = remoteDefault);
        RunToReady();
        // Set again so the second start, which applies the fetched default, begins with the row's
        // balance whatever the first start did to it.
        ScoreManager.SetCoinBalance(balance);
        _w.Restart();
        RunToReady();
        Assert.Equal(expected, ScoreManager.GetCoinBalance());
        Assert.Equal(Math.Max(2000, remoteDefault), VyxGameConstants.AdditionalGiveAwayCoins);
    }

    /// <summary>
    /// The 40 must arrive in the same run, possibly after the readiness flag, hence the extra wait.
    /// The unreadable "x" leaves the default of 2, and nothing is written to the preferences.
    /// </summary>
    [Fact]
    public void TheAdTimingReaderFillsTheAdStaticsForTheRun()
    {
        _w.Documents[ValuesPath] = ServerValues(d => { d["InterstitialAdDuration"] = 40; d["InterRewardDuration"] = "x"; });
        RunToReady();
        Assert.True(_w.RunUntil(() => GameConfig.InterstitialAdDuration == 40, 5f));
        Assert.Equal(2, GameConfig.InterRewardDuration);
        Assert.False(Prefs.HasKey("InterstitialAdDuration"));
    }

    /// <summary>
    /// With a cache age of one hour, the fetch at 30 minutes sends no request and the one at 61
    /// minutes sends the second. The callback must fire in both cases, or Fetch fails.
    /// </summary>
    [Fact]
    public void AFetchWithinTheCacheAgeUsesTheLastFetch()
    {
        _w.Documents[ValuesPath] = ServerValues();
        int Calls() => _w.Requests.Count(p => p == ValuesPath);
        void Fetch()
        {
            bool done = false;
            RemoteConfigClient.FetchAsync(TimeSpan.FromHours(1), _ => done = true);
            Assert.True(_w.RunUntil(() => done, 5f));
        }
        Fetch();
        Assert.Equal(1, Calls());
        _w.Now = _w.Now.AddMinutes(30);
        Fetch();
        Assert.Equal(1, Calls());
        _w.Now = _w.Now.AddMinutes(31);
        Fetch();
        Assert.Equal(2, Calls());
    }

    /// <summary>
    /// The second call must add to the first one's defaults, not replace them, since the two
    /// readers register separate keys.
    /// </summary>
    [Fact]
    public void DefaultsOfBothReadersStayInEffect()
    {
        RemoteConfigClient.SetDefaults(new Dictionary<string, object> { ["interstitial_timer"] = 45, ["grace_message"] = "hi" });
        RemoteConfigClient.SetDefaults(new Dictionary<string, object> { ["InterstitialAdDuration"] = 30 });
        Assert.Equal(45, RemoteConfigClient.GetValue("interstitial_timer").LongValue);
        Assert.Equal("hi", RemoteConfigClient.GetValue("grace_message").StringValue);
        Assert.Equal(30, RemoteConfigClient.GetValue("InterstitialAdDuration").LongValue);
    }

    /// <summary>
    /// A whole number is accepted as a number or as text. A missing, negative, fractional or
    /// int-overflowing value is refused, and the seconds are then not checked.
    /// </summary>
    [Theory]
    [InlineData("{\"result\":{\"extras\":{\"remote_config_cache_seconds\":3600}}}", true, 3600)]
    [InlineData("{\"result\":{\"extras\":{\"remote_config_cache_seconds\":\"120\"}}}", true, 120)]
    [InlineData("{\"result\":{\"extras\":{}}}", false, 0)]
    [InlineData("{\"result\":[]}", false, 0)]
    [InlineData("{\"result\":{\"extras\":{\"remote_config_cache_seconds\":-5}}}", false, 0)]
    [InlineData("{\"result\":{\"extras\":{\"remote_config_cache_seconds\":99999999999}}}", false, 0)]
    [InlineData("{\"result\":{\"extras\":{\"remote_config_cache_seconds\":1.5}}}", false, 0)]
    [InlineData("garbage", false, 0)]
    public void TheCacheAgeIsReadFromTheGameInitialisationReply(string json, bool ok, int seconds)
    {
        Assert.Equal(ok, VyxDynamic.TryReadCacheSeconds(json, out int s));
        if (ok) Assert.Equal(seconds, s);
    }

    [Fact]
    public void TheCacheAgeFromTheWebServiceAppliesFromTheNextStart()
    {
        _w.Documents["/games/init"] = "{\"result\":{\"extras\":{\"remote_config_cache_seconds\":3600}}}";
        RunToReady();
        Assert.True(_w.RunUntil(() => VyxGameConstants.RemoteConfigCacheSeconds == 3600, 5f));
        _w.Restart();
        _w.StartServices();
        // Only two frames run here, without waiting for readiness, so the stored age has to be in
        // place early in the start.
        _w.Frames(2);
        Assert.Equal(3600, VyxFirebaseRemoteConfig.instance.cacheExpiration);
    }
}
