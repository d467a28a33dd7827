/*
 * Checks the data a level starts from: the coin tables, the weather, the scene name of the next
 * level, the car that is placed and the camera's far plane. Each test opens a LevelWorld, sets the
 * static state and preferences that the game code reads, acts, and reads the results back from the
 * same places. LessonDoc builds the coin documents for the version theory, the recovery test and
 * the download test. The tables count from zero, so level n sits at index n - 1.
 */
using Motorvale.Engine;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Tests.Level;

/// <summary>The level coin tables, the seasons weather, the level launcher, the car placement and the display's camera.</summary>
[Collection("Game")]
public sealed class LevelDataTests
{
    [Fact]
    public void The_first_run_offline_fills_the_coin_tables_from_the_built_in_documents()
    {
        // The test applies no document itself: setting up the world with its default arguments
        // already has to leave the tables filled. The loaded flag must still be false afterwards,
        // since the online test waits for that flag to learn that the served documents are in.
        using var w = new LevelWorld();
        Assert.Equal(100, Prefs.GetIntArray("city_driving_star_1").Length);
        Assert.Equal(25, Prefs.GetIntArray("mission_bonus").Length);
        Assert.Equal(25, Prefs.GetIntArray("night_star_3").Length);
        Assert.Equal(1f, Prefs.GetFloat("dynamicVersionCityDriving"));
        Assert.True(Prefs.GetIntArray("city_driving_star_1")[0] > 0);
        Assert.False(VyxGameConstants.isLevelDynamicDataLoaded);
    }

    /// <summary>A whole lesson coin document: every level 11, 12, 13 and bonus 4, with the changes of
    /// <paramref name="level1"/> (the raw members of level 1) and <paramref name="extra"/> members at the top.</summary>
    internal static string LessonDoc(string version, string level1 = null, string extra = null, int levels = 100)
    {
        // The members are joined from a list, so one that is left out leaves no stray comma. A
        // null version drops the Version member altogether, which is how the cases without a
        // version are made.
        var parts = new List<string>();
        if (version != null) parts.Add("\"Version\": " + version);
        // Keys run from 1 up to the count, so 99 gives a document that lacks only level 100. The
        // text in level1 replaces the whole body of level 1, so a row can spoil one amount or drop
        // one member while the other levels stay good.
        for (int i = 1; i <= levels; i++)
            parts.Add($"\"{i}\": {{{(i == 1 && level1 != null ? level1 : "\"Star_1\": 11, \"Star_2\": 12, \"Star_3\": 13, \"Level_Bonus\": 4")}}}");
        if (extra != null) parts.Add(extra);
        return "{" + string.Join(", ", parts) + "}";
    }

    /// <summary>
    /// The rows with readable but damaged contents carry version 99 over a stored 1, so the version
    /// alone would let them in and the refusal has to come from the contents. An equal version is
    /// applied (2 over 2), and a document without a version gets in only over a stored 0.
    /// </summary>
    public static TheoryData<string, float, string, bool> Documents => new()
    {
        // case, stored version, document -> applied
        { "newer", 0f, LessonDoc("2"), true },
        { "same version", 2f, LessonDoc("2"), true },
        { "older", 3f, LessonDoc("2"), false },
        { "no version, none stored", 0f, LessonDoc(null), true },
        { "no version, one stored", 1f, LessonDoc(null), false },
        { "not json", 0f, "not json", false },
        { "junk with a higher version", 1f, """{"Version": 99, "junk": 1}""", false },
        { "one level missing", 1f, LessonDoc("99", levels: 99), false },
        { "an amount of int.MaxValue", 1f, LessonDoc("99", "\"Star_1\": 2147483647, \"Star_2\": 12, \"Star_3\": 13, \"Level_Bonus\": 4"), false },
        { "a bonus of -1000000", 1f, LessonDoc("99", "\"Star_1\": 11, \"Star_2\": 12, \"Star_3\": 13, \"Level_Bonus\": -1000000"), false },
        { "a fraction", 1f, LessonDoc("99", "\"Star_1\": 11.5, \"Star_2\": 12, \"Star_3\": 13, \"Level_Bonus\": 4"), false },
        { "a member missing", 1f, LessonDoc("99", "\"Star_1\": 11, \"Star_2\": 12, \"Star_3\": 13"), false },
        { "a negative version", 0f, LessonDoc("-5"), false },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_document_is_applied_whole_when_it_is_plausible_and_its_version_is_at_least_the_stored_one(string what, float stored, string doc, bool applied)
    {
        using var w = new LevelWorld(services: false);
        Prefs.SetFloat("dynamicVersionCityDriving", stored);
        // Read before Apply, so that a refusal is compared with what the table really held.
        var before = Prefs.GetIntArray("city_driving_star_1");
        LoadDynamicData.Apply(doc, LoadDynamicData.CityDriving);
        var star1 = Prefs.GetIntArray("city_driving_star_1");
        if (!applied)
        {
            // A refusal has to leave the stored version alone as well as the table. If the junk
            // row stored its 99, a good document of version 3 would be turned away afterwards.
            Assert.True(before.SequenceEqual(star1), what);
            Assert.Equal(stored, Prefs.GetFloat("dynamicVersionCityDriving"));
            return;
        }
        Assert.Equal(100, star1.Length);
        Assert.Equal(11, star1[0]);
        // Index 56 is level 57, far from the one body a row may change, so this shows that the
        // table was filled beyond its start.
        Assert.Equal(11, star1[56]);
        Assert.Equal(4, Prefs.GetIntArray("city_driving_bonus")[0]);
    }

    [Fact]
    public void After_refused_documents_a_good_one_restores_and_a_damaged_stored_table_gives_way_to_the_built_in_one()
    {
        using var w = new LevelWorld(services: false);
        // Loads the built-in tables first, so their amounts and version can serve as the yardstick
        // for both halves of the test.
        new LoadDynamicData().LoadValuesOffline();
        var builtIn = Prefs.GetIntArray("city_driving_star_1");
        Assert.Equal(100, builtIn.Length);
        float builtInVersion = Prefs.GetFloat("dynamicVersionCityDriving");
        // Version 99 beats the stored one, so only the contents can get this refused. Had its
        // version been kept, the document of version 3 below could not be applied.
        LoadDynamicData.Apply("""{"Version": 99, "junk": 1}""", LoadDynamicData.CityDriving);
        Assert.Equal(builtIn, Prefs.GetIntArray("city_driving_star_1"));
        Assert.Equal(builtInVersion, Prefs.GetFloat("dynamicVersionCityDriving"));
        LoadDynamicData.Apply(LessonDoc("3"), LoadDynamicData.CityDriving);
        // The last entry, level 100, proves that the table was replaced to its end.
        Assert.Equal(11, Prefs.GetIntArray("city_driving_star_1")[99]);

        // As an older build would have stored it: a high version over zeroed and negative tables.
        Prefs.SetFloat("dynamicVersionCityDriving", 99f);
        // The zeroed table has the right length of 100, so only its amounts give the damage away.
        // Comparing versions would not help either, because the stored 99 is above the built-in
        // version.
        Prefs.SetIntArray("city_driving_star_1", new int[100]);
        Prefs.SetIntArray("city_driving_bonus", Enumerable.Repeat(-1_000_000, 100).ToArray());
        new LoadDynamicData().LoadValuesOffline();
        Assert.Equal(builtIn, Prefs.GetIntArray("city_driving_star_1"));
        // The version has to come down from 99 together with the tables, or later documents with
        // lower versions would stay locked out.
        Assert.Equal(builtInVersion, Prefs.GetFloat("dynamicVersionCityDriving"));
        Assert.All(Prefs.GetIntArray("city_driving_bonus"), b => Assert.True(b >= 0));
    }

    [Fact]
    public void Online_the_served_documents_replace_the_built_in_ones_once_the_remote_configuration_is_in()
    {
        using var w = new LevelWorld(services: false, online: true);
        // The quote before the 3 keeps the replacement to level 3: the key of level 13 ends in the
        // same characters but does not match. Level 3 then gives 7 where the others give 11, a
        // mark that the test can look for.
        var served = new Dictionary<string, string>
        {
            ["/dynamic_values/motorvale/android/2_0/pedagon_level_data_qz_android.json"] = LessonDoc("5").Replace("\"3\": {\"Star_1\": 11", "\"3\": {\"Star_1\": 7"),
        };
        // Stands in for the network. Posting to the main thread makes the answer arrive after the
        // request has returned, as a real download would, and a path that is not in the table
        // fails with 404.
        TextDownloader.Backend = d => MainThread.Post(() =>
        {
            string path = new Uri(d.url).AbsolutePath;
            if (served.TryGetValue(path, out var t)) d.Succeed(t); else d.Fail("HTTP 404", 404);
        });
        // Only the path of a request is looked up, so the host is never contacted. Both this and
        // the backend are set before the component is added, so that its requests meet them.
        ContentAddress.BaseUrl = "http://127.0.0.1:9";
        var go = new GameObject("Data");
        go.AddComponent<LoadDynamicData>();
        w.Frames(5);
        // Five frames without the remote configuration must not finish the load. The flag set next
        // is what lets it go on.
        Assert.False(VyxGameConstants.isLevelDynamicDataLoaded);
        VyxGameConstants.isRemoteConfigDataReady = true;
        Assert.True(w.RunUntil(() => VyxGameConstants.isLevelDynamicDataLoaded, 5f));
        Assert.Equal(5f, Prefs.GetFloat("dynamicVersionCityDriving"));
        // Index 2 is level 3, whose 7 can only come from the served document.
        Assert.Equal(7, Prefs.GetIntArray("city_driving_star_1")[2]);
        // The failed downloads fell back to the built-in documents.
        Assert.Equal(25, Prefs.GetIntArray("mission_star_1").Length);
    }

    [Theory]
    [InlineData(1, LevelData.LevelDataWeatherEnum.Rain)]
    [InlineData(3, LevelData.LevelDataWeatherEnum.Fog)]
    [InlineData(26, LevelData.LevelDataWeatherEnum.None)]
    public void Seasons_levels_take_their_weather_from_the_level_data(int level, LevelData.LevelDataWeatherEnum weather)
    {
        using var w = new LevelWorld(services: false);
        Assert.Equal(weather, LevelData.Load().RecordFor(level).weather);
    }

    /// <summary>
    /// The level name starts out as Snow_1_3, so the expected name has to be built from the mode
    /// and the number, not from the level before. Both seasons rows give Weather_1_4: the season
    /// does not enter the name.
    /// </summary>
    [Theory]
    [InlineData(VyxGameConstants.ChapterMode.PEDAGON, VyxGameConstants.SeasonsMode.FOG, 12, "Level_1_12")]
    [InlineData(VyxGameConstants.ChapterMode.CHALLENGES, VyxGameConstants.SeasonsMode.FOG, 12, "Mission_1_12")]
    [InlineData(VyxGameConstants.ChapterMode.NIGHT, VyxGameConstants.SeasonsMode.FOG, 3, "Night_1_3")]
    [InlineData(VyxGameConstants.ChapterMode.SEASONS, VyxGameConstants.SeasonsMode.FOG, 4, "Weather_1_4")]
    [InlineData(VyxGameConstants.ChapterMode.SEASONS, VyxGameConstants.SeasonsMode.SNOW, 4, "Weather_1_4")]
    public void The_next_level_of_each_mode_is_the_next_level(VyxGameConstants.ChapterMode mode, VyxGameConstants.SeasonsMode season, int n, string scene)
    {
        using var w = new LevelWorld();
        VyxGameConstants.curMode = mode;
        VyxGameConstants.curSeason = season;
        VyxGameConstants.levelNo = "Snow_1_3";
        VyxGameConstants.gameState = GameStates.GAME_WIN;
        LevelDataManager.EnsureExists().LoadNextLevel(n);
        Assert.Equal(scene, VyxGameConstants.levelNo);
        Assert.Equal(n, VyxGameConstants.thisLevelNoForLoadingText);
        Assert.Equal(GameStates.GAME_WIN, VyxGameConstants.gameState);
        // No frame has run since the call, so the loading scene is only pending here, and the win
        // state must survive the request.
        Assert.True(SceneManager.IsPending(LevelLaunch.LoadingScene));
    }

    [Fact]
    public void Next_lesson_from_the_end_screen_loads_the_town_and_the_next_lesson()
    {
        using var w = new LevelWorld();
        VyxGameConstants.curMode = VyxGameConstants.ChapterMode.PEDAGON;
        LevelDataManager.EnsureExists().LoadNextLevel(2);
        // These frames let the pending loading scene run and bring in the town and the lesson. The
        // town ends up as the active scene with the lesson loaded beside it.
        w.Frames(4);
        Assert.Equal("roadsigns", w.ActiveSceneName);
        Assert.True(w.IsLoaded("Level_1_2"));
        Assert.Equal(2, GameManager.gameManager.thisLevelNumber);
    }

    [Fact]
    public void Restart_free_drive_before_any_free_drive_adds_nothing()
    {
        using var w = new LevelWorld();
        LevelDataManager.EnsureExists().RestartFreeDrive();
        Assert.False(SceneManager.IsPending(LevelLaunch.LoadingScene));
    }

    /// <summary>
    /// Each row gives the chosen car, a model source or null, the car expected in the level,
    /// whether a log entry is expected, and the choice stored afterwards. An empty or unknown name
    /// is overwritten with the default, while a known car that fails to load keeps its place as the
    /// choice.
    /// </summary>
    public static IEnumerable<object[]> Cars =>
    [
        ["", null, "Ford_Mustang", false, "Ford_Mustang"],
        ["NoSuchCar", null, "Ford_Mustang", false, "Ford_Mustang"],
        // a package car without its package: the default car for this level, the player's choice kept
        ["Ketterly_Blackjack_R", null, "Ford_Mustang", true, "Ketterly_Blackjack_R"],
        ["Ford_Mustang", (Func<string, GameObject>)(_ => throw new InvalidOperationException("broken")), "Ford_Mustang", true, "Ford_Mustang"],
    ];

    [Theory, MemberData(nameof(Cars))]
    public void A_car_that_cannot_be_placed_falls_back_to_the_default_car(string chosen, Func<string, GameObject> source, string placed, bool logged, string chosenAfter)
    {
        using var w = new LevelWorld();
        Prefs.SetString("CurrentCar", chosen);
        if (source != null)
        {
            // Only the first load goes to the row's source; later ones use the built-in cars. In
            // the last row the chosen car is also the default, so without the count the fallback
            // would hit the same exception.
            int calls = 0;
            GameManager.CarModelSource = n => ++calls == 1 ? source(n) : BuiltInCars.Load(n);
        }
        // Clearing the history ties the log entry checked below to this placement.
        Debug.ClearHistory();
        var gm = w.Fixture(null);
        Assert.NotNull(gm.myCar);
        Assert.Equal(placed, gm.myCar.GetComponent<Cars>().carName);
        Assert.Equal(chosenAfter, Prefs.GetString("CurrentCar"));
        Assert.Equal(6, gm.maxDamage);
        Assert.Equal(140, gm.myCar.maxSpeed);
        if (logged) Assert.Contains(Debug.History, e => e.text.Contains("placing Ford_Mustang"));
    }

    /// <summary>
    /// The rows put the far plane below the near plane, exactly on it, and far beyond it. The last
    /// one, 500 with transfer on, must come down to 200 or 250.
    /// </summary>
    [Theory]
    [InlineData(false, 0.1f, 0.01f)]
    [InlineData(false, 0.3f, 0.3f)]
    [InlineData(true, 0.1f, 0.01f)]
    [InlineData(true, 0.1f, 500f)]
    public void The_display_never_leaves_the_far_plane_at_or_below_the_near_plane(bool transfer, float near, float far)
    {
        using var w = new LevelWorld(services: false);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.nearClipPlane = near;
        cam.farClipPlane = far;
        UIManager.ApplyFarPlane(cam, transfer);
        Assert.True(cam.farClipPlane > cam.nearClipPlane);
        if (transfer) Assert.True(cam.farClipPlane is 200f or 250f);
    }

    [Fact]
    public void In_a_lesson_the_camera_sees_past_its_near_plane()
    {
        using var w = new LevelWorld();
        w.StartDriving("Level_1_1");
        Assert.True(Camera.main.farClipPlane > 100f);
    }
}
