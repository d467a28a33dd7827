/*
 * Checks the developers' level tools and the saving of level progress. The tool tests run in a
 * LevelWorld: without developer mode the tools must be absent or remove themselves, and with it
 * they are loaded as additive scenes over a running drive and must bring it to the game-over
 * scene. The progress test boots game sessions one after another on one data folder, stores wins
 * in the first and reads stars and unlocks in the later ones. Each session is disposed before the
 * next one boots, as a restart would do.
 */
using Motorvale.Engine;
using Motorvale.Game.Host;
using Motorvale.Game.Level.Checks;
using Xunit;

namespace Motorvale.Game.Tests.Level;

/// <summary>The developer tools that walk through levels: only with --dev, and they end the level as the Parts of
/// the designers' tools say.</summary>
[Collection("Game")]
public sealed class DevToolTests
{
    [Theory]
    [InlineData(typeof(LevelStartCheckAutomation))]
    [InlineData(typeof(CarFallTest))]
    [InlineData(typeof(CarLevelTest))]
    [InlineData(typeof(CarLevelTestAuto))]
    public void A_players_game_has_no_developer_tool(Type tool)
    {
        using var w = new LevelWorld(dev: false);
        // Two ways in are checked: no tool scene may be registered, and a tool added to an object
        // by hand must take that object away.
        Assert.DoesNotContain(DevToolScenes.Tools, t => SceneRegistry.Contains(t.scene));
        var go = new GameObject("tool");
        go.AddComponent(tool);
        w.Frames(2);
        // The variable still holds a reference, so this can be true because the engine's == treats
        // a destroyed object as null; "is null" would not do here.
        Assert.True(go == null, "the tool stayed in a player's game");
    }

    [Fact]
    public void A_start_request_declares_the_level_won_five_seconds_later_and_opens_the_end_screen()
    {
        using var w = new LevelWorld(dev: true);
        var gm = w.StartDriving("Level_1_2");
        SceneManager.LoadScene("DevLevelStartCheck", LoadSceneMode.Additive);
        w.Frames(2);
        // As the key O does (the car is not moved by the test: O also puts a developer's car on its bay).
        LevelStartCheckAutomation.instance.localKeyPressAgain = true;
        // The drive must still run after 4.5 s and be won one second later, which brackets the
        // delay of five seconds.
        w.Seconds(4.5f);
        Assert.True(GameManager.AllGameStates.INGAME == gm.currentGameState, string.Join("\n", Debug.History.TakeLast(30).Select(h => h.text)));
        w.Seconds(1f);
        Assert.True(VyxGameConstants.Level_win_lose);
        Assert.True(w.RunUntil(() => w.ActiveSceneName == GameManager.GameOverScene, 2f));
    }

    [Fact]
    public void The_automatic_level_test_measures_every_target_and_ends_the_level()
    {
        using var w = new LevelWorld(dev: true);
        var gm = w.StartDriving("Level_1_12");
        SceneManager.LoadScene("DevCarLevelTestAuto", LoadSceneMode.Additive);
        // The test waits for and counts log texts, so messages from the level start are dropped
        // first.
        Debug.ClearHistory();
        Assert.True(w.RunUntil(() => Debug.HistoryContains("---AutoLevel level : "), 12f));
        // Each parking is one target and needs one good log line; a target left out or reported
        // twice makes the counts differ.
        int targets = gm.allParkings.Length;
        string log = string.Join("\n", Debug.History.Where(h => h.text.Contains("AutoLevel") || h.text.Contains("difference")).Select(h => h.text));
        int good = Debug.History.Count(h => h.text.Contains("---AutoLevel") && h.text.Contains("Collider is placed sufficiently high"));
        Assert.True(targets == good, log);
        Assert.DoesNotContain(Debug.History, h => h.text.Contains("not placed high enough"));
        Assert.True(w.RunUntil(() => w.ActiveSceneName == GameManager.GameOverScene, 2f));
    }
}

/// <summary>Progress of every list outlives a restart: the stars, the next unlock, "LastUnlockedLevel" and the
/// mission key, read back by the lists of a second run from the same data folder.</summary>
[Collection("Game")]
public sealed class ListProgressRestartTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mv-progress-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Boots a headless developer session that opens on the given list. Calls with the same folder
    /// act as restarts, provided the caller has disposed the session before.
    /// </summary>
    static GameSession Boot(string dir, string list) =>
        GameHost.Boot(new HostOptions { Headless = true, Dev = true, Offline = true, DataDir = dir, StartScenes = new[] { list } });

    /// <summary>
    /// Steps the engine by hand with the fixed headless frame time, as Run is not called in this
    /// test.
    /// </summary>
    static void Frames(GameSession s, int n)
    {
        for (int i = 0; i < n; i++) s.Engine.Step(GameHost.HeadlessFrameDelta);
    }

    /// <summary>
    /// Finds a level's card by object name. The result is null when there is no such object or it
    /// has no LevelStatus, so callers check it.
    /// </summary>
    static LevelStatus Card(int n) => Motorvale.Engine.UI.UISystem.FindByName("Level_" + n, true)?.GetComponent<LevelStatus>();

    [Fact]
    public void Every_lists_stars_and_unlocks_hold_after_a_restart()
    {
        using (var first = Boot(_dir, LevelListRules.LessonList))
        {
            Frames(first, 3);
            // The first four wins are for level 1, the last for level 2. The night win differs
            // from the lesson win in its flag and in a 1 near the end, and its card is expected to
            // show 2 stars where the lesson card shows 3.
            LevelWin.Store(new WinFacts(VyxGameConstants.ChapterMode.PEDAGON, VyxGameConstants.SeasonsMode.FOG, false, 1, 2, 3, 2, 0, 0));
            LevelWin.Store(new WinFacts(VyxGameConstants.ChapterMode.NIGHT, VyxGameConstants.SeasonsMode.FOG, true, 1, 2, 3, 2, 1, 0));
            LevelWin.Store(new WinFacts(VyxGameConstants.ChapterMode.CHALLENGES, VyxGameConstants.SeasonsMode.FOG, true, 1, 2, 3, 2, 0, 0));
            LevelWin.Store(new WinFacts(VyxGameConstants.ChapterMode.SEASONS, VyxGameConstants.SeasonsMode.FOG, false, 1, 2, 3, 2, 0, 0));
            LevelWin.Store(new WinFacts(VyxGameConstants.ChapterMode.SEASONS, VyxGameConstants.SeasonsMode.SNOW, false, 2, 3, 1, 2, 0, 0));
        }

        // Each row gives a list, the stars on its first card and the number of the card that
        // should be next.
        foreach (var (list, stars1, next) in new[]
        {
            (LevelListRules.LessonList, 3, 2),
            (LevelListRules.NightList, 2, 2),
            (LevelListRules.FogList, 3, 2),
        })
        {
            using var again = Boot(_dir, list);
            Frames(again, 3);
            Assert.Equal(3, Prefs.GetInt("levelstars_Mission_1_1"));
            Assert.Equal(1, Prefs.GetInt("islevelunlocked_Mission_1_2"));
            Assert.Equal(2, Prefs.GetInt("LastUnlockedLevelMission"));
            Assert.True(Prefs.GetInt("LastUnlockedLevel") >= 2);
            var one = Card(1);
            Assert.True(one != null, $"{list}: no card 1 in {SceneManager.GetActiveScene()?.name}; cards: {SceneObject.FindObjectsOfType<LevelStatus>().Length}");
            Assert.Equal(LevelStatus.Look.Done, one.look);
            Assert.True(stars1 == one.stars, $"{list}: level 1 shows {one.stars} stars");
            var second = Card(next);
            // A card that the list does not show is passed over; one that is there must be marked
            // as next.
            if (second != null) Assert.Equal(LevelStatus.Look.Next, second.look);
        }

        using var snow = Boot(_dir, LevelListRules.SnowList);
        Frames(snow, 3);
        var snowCard = Card(2);
        if (snowCard != null) Assert.Equal(2, snowCard.stars);
        Assert.Equal(2, Prefs.GetInt("levelstars_Snow_1_2"));
        // Fog and snow belong to the same chapter but keep separate stars: level 2 was won in
        // snow, so the fog key still reads 0.
        Assert.Equal(0, Prefs.GetInt("levelstars_Fog_1_2"));
    }
}
