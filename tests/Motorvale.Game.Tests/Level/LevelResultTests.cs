/*
 * Plays a level controller to a win without driving and checks what the win leaves behind. The win
 * tests share one path: build a LevelWorld, load the bare fixture scene, step a frame in INGAME,
 * put in the health and broken rules, set GAMEWIN, and step again so that the controller works out
 * the result. They then read the stored keys, the coin balance and the static fields. The other
 * tests ask about lesson facts: traffic, the city base, registered scenes and texts. Preferences
 * and game state are static, so the class joins the "Game" collection, whose tests do not run in
 * parallel.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Level;

/// <summary>The win: stars, coins and progress keys, written by a running level controller.</summary>
[Collection("Game")]
public sealed class LevelResultTests
{
    /// <summary>
    /// Two parts add up to the stars. The rules give 2 when more than half are kept or none are
    /// counted, otherwise 1; a health of 3 or more adds 1. So health 2 with three of five rules
    /// kept gives 2 + 0, and health 4 with no rule kept gives 1 + 1.
    /// </summary>
    [Theory]
    // health, counted rules, rules broken -> stars
    [InlineData(3, 0, 0, 3)]   // no rules counted: 2, plus 1 for health
    [InlineData(2, 0, 0, 2)]
    [InlineData(1, 0, 0, 2)]
    [InlineData(3, 4, 2, 2)]   // exactly half kept gives 1
    [InlineData(2, 4, 2, 1)]
    [InlineData(1, 4, 2, 1)]
    [InlineData(6, 4, 1, 3)]   // three of four kept
    [InlineData(3, 3, 1, 3)]   // two of three kept
    [InlineData(4, 2, 5, 2)]   // more breaks than rules: none kept
    [InlineData(2, 5, 2, 2)]   // three of five kept
    public void Stars_come_from_the_rules_kept_and_the_health_left(int health, int rules, int broken, int stars)
    {
        using var w = new LevelWorld();
        var gm = w.Fixture(g => g.totalNoOfRules = rules);
        gm.currentGameState = GameManager.AllGameStates.INGAME;
        w.Frames(1);
        // Despite its name, currentDamage holds the health left: it goes down on a hit, and a
        // higher value earns the extra star.
        gm.currentDamage = health;
        VyxGameConstants.noOfRulesNotFollowed = broken;
        gm.currentGameState = GameManager.AllGameStates.GAMEWIN;
        w.Frames(1);
        Assert.Equal(stars, VyxGameConstants.currentStarCount);
        Assert.Equal(stars, Prefs.GetInt("levelstars_Level_1_1"));
        // Storing the win also sets the count of broken rules back to 0, so the breaks of this
        // play do not weigh on the next one.
        Assert.Equal(0, VyxGameConstants.noOfRulesNotFollowed);
    }

    /// <summary>
    /// Star amounts are paid once, for stars above the stored best, while the bonus is paid on each
    /// win, times the stars of this play. With 2 stored and 3 reached, star 3 pays 200 and the
    /// bonus 3 * 10, so 1000 coins become 1230.
    /// </summary>
    [Theory]
    // stored stars, stars of this play -> coins credited, stars kept, rewarded
    [InlineData(0, 2, 100 + 150 + 2 * 10, 2, true)]    // first win with 2 stars
    [InlineData(0, 3, 100 + 150 + 200 + 3 * 10, 3, true)]
    [InlineData(2, 3, 200 + 3 * 10, 3, true)]          // a better replay pays the new star only
    [InlineData(3, 3, 3 * 10, 3, false)]               // an equal replay pays the bonus only
    [InlineData(3, 2, 2 * 10, 3, false)]               // a worse replay keeps the best stars
    public void A_win_credits_the_newly_reached_stars_and_the_bonus(int old, int stars, int coins, int kept, bool rewarded)
    {
        using var w = new LevelWorld();
        // The first entry belongs to level 1, which the fixture plays. The 1 behind it is the
        // amount for level 2, so reading the wrong entry would give a visibly wrong sum.
        Prefs.SetIntArray("city_driving_star_1", new[] { 100, 1 });
        Prefs.SetIntArray("city_driving_star_2", new[] { 150, 1 });
        Prefs.SetIntArray("city_driving_star_3", new[] { 200, 1 });
        Prefs.SetIntArray("city_driving_bonus", new[] { 10, 1 });
        Prefs.SetInt("levelstars_Level_1_1", old);
        ScoreManager.SetCoinBalance(1000);
        var gm = w.Fixture(null);
        gm.currentGameState = GameManager.AllGameStates.INGAME;
        w.Frames(1);
        // No rules are counted, so the rules part is 2 and health alone decides: 4 gives the third
        // star, 2 does not. A 1-star play cannot be set up this way.
        gm.currentDamage = stars == 3 ? 4 : 2;
        gm.currentGameState = GameManager.AllGameStates.GAMEWIN;
        w.Frames(1);
        Assert.Equal(1000 + coins, ScoreManager.GetCoinBalance());
        Assert.Equal(coins, gm.totalCoinEarned);
        Assert.Equal(kept, Prefs.GetInt("levelstars_Level_1_1"));
        Assert.Equal(rewarded, VyxGameConstants.isLevelRewarded);
        Assert.Equal(VyxGameConstants.rewardedCoinsEarned, GameManager.totalCoinsEarnedInThisLevel);
        Assert.Equal(1, Prefs.GetInt("islevelunlocked_Level_1_2"));
    }

    [Fact]
    public void A_level_without_a_coin_entry_wins_with_0_coins_and_every_key_written()
    {
        using var w = new LevelWorld();
        // Tables of ten levels: level 57 has no entry in any of them.
        foreach (var key in new[] { "city_driving_star_1", "city_driving_star_2", "city_driving_star_3" })
            Prefs.SetIntArray(key, Enumerable.Repeat(100, 10).ToArray());
        // With the bonus table gone altogether and the star tables too short, the stars and the
        // bonus must both come out as 0 instead of stopping the win halfway.
        Prefs.DeleteKey("city_driving_bonus");
        ScoreManager.SetCoinBalance(500);
        var gm = w.Fixture(g => { g.thisLevelNumber = 57; g.nextLevelNumber = 58; });
        gm.currentGameState = GameManager.AllGameStates.INGAME;
        w.Frames(1);
        gm.currentDamage = 3;
        gm.currentGameState = GameManager.AllGameStates.GAMEWIN;
        // The second frame is there for what follows the win: the state has moved on to OTHER and
        // the interim scene has become the active one.
        w.Frames(2);
        Assert.Equal(500, ScoreManager.GetCoinBalance());
        Assert.Equal(3, Prefs.GetInt("levelstars_Level_1_57"));
        Assert.Equal(1, Prefs.GetInt("islevelunlocked_Level_1_58"));
        Assert.Equal(58, Prefs.GetInt("LastUnlockedLevel"));
        Assert.Equal(GameManager.AllGameStates.OTHER, gm.currentGameState);
        // The missing entry is reported in the log. LevelWorld clears the history when it is
        // built, so the message must come from this run.
        Assert.Contains(Debug.History, e => e.text.Contains("no entry 57"));
        Assert.Equal(GameManager.InterimScene, w.ActiveSceneName);
    }

    /// <summary>
    /// The season picks the prefix in SEASONS only; the other modes have their own, whatever the
    /// season. The last-unlocked key is shared: both rows with the mission flag use
    /// LastUnlockedLevelMission, the others LastUnlockedLevel.
    /// </summary>
    public static IEnumerable<object[]> Modes =>
    [
        [VyxGameConstants.ChapterMode.PEDAGON, VyxGameConstants.SeasonsMode.FOG, false, "Level_1_", "LastUnlockedLevel"],
        [VyxGameConstants.ChapterMode.CHALLENGES, VyxGameConstants.SeasonsMode.FOG, true, "Mission_1_", "LastUnlockedLevelMission"],
        [VyxGameConstants.ChapterMode.NIGHT, VyxGameConstants.SeasonsMode.FOG, true, "Night_1_", "LastUnlockedLevelMission"],
        [VyxGameConstants.ChapterMode.SEASONS, VyxGameConstants.SeasonsMode.FOG, false, "Fog_1_", "LastUnlockedLevel"],
        [VyxGameConstants.ChapterMode.SEASONS, VyxGameConstants.SeasonsMode.SNOW, false, "Snow_1_", "LastUnlockedLevel"],
    ];

    [Theory, MemberData(nameof(Modes))]
    public void A_win_writes_the_stars_the_next_unlock_and_the_last_unlocked_level_of_its_mode(
        VyxGameConstants.ChapterMode mode, VyxGameConstants.SeasonsMode season, bool missionMode, string prefix, string lastKey)
    {
        using var w = new LevelWorld();
        // Mode, season and mission flag are set after the world is built, because its constructor
        // calls RunState.ResetAll, and before the win, which forms its key names from them.
        VyxGameConstants.curMode = mode;
        VyxGameConstants.curSeason = season;
        VyxGameConstants.isMissionMode = missionMode;
        var gm = w.Fixture(g => { g.thisLevelNumber = 7; g.nextLevelNumber = 8; });
        gm.currentGameState = GameManager.AllGameStates.INGAME;
        w.Frames(1);
        gm.currentDamage = 3;
        gm.currentGameState = GameManager.AllGameStates.GAMEWIN;
        w.Frames(1);
        // Stars go under the level played and the unlock under the next one: a night win writes
        // levelstars_Night_1_7 and islevelunlocked_Night_1_8.
        Assert.Equal(3, Prefs.GetInt("levelstars_" + prefix + "7"));
        Assert.Equal(1, Prefs.GetInt("islevelunlocked_" + prefix + "8"));
        Assert.Equal(8, Prefs.GetInt(lastKey));
        Assert.True(VyxGameConstants.Level_win_lose);
    }

    /// <summary>
    /// The false rows sit close to the true ones (6 after 5, 11 after 10, 51 before 52), so a range
    /// that is one lesson too wide shows up.
    /// </summary>
    [Theory]
    [InlineData(1, true)] [InlineData(4, true)] [InlineData(5, true)] [InlineData(10, true)] [InlineData(52, true)]
    [InlineData(97, true)] [InlineData(6, false)] [InlineData(7, false)] [InlineData(11, false)] [InlineData(51, false)] [InlineData(64, false)]
    public void The_traffic_free_lessons(int lesson, bool free)
    {
        Assert.Equal(free, GameManager.IsTrafficFreeLesson(lesson));
    }

    [Theory]
    [InlineData(1, false)] [InlineData(6, true)]
    public void Traffic_is_switched_off_in_a_traffic_free_lesson(int lesson, bool runs)
    {
        using var w = new LevelWorld();
        // Both traffic objects are made while the scene is being built, so they exist before
        // Fixture steps its frames and the controller has something to switch off.
        var gm = w.Fixture(g =>
        {
            g.thisLevelNumber = lesson;
            new GameObject("TrafficCarsContainer");
            new GameObject(GameManager.TrafficManagerObjectName);
        });
        Assert.NotNull(gm);
        Assert.Equal(runs, GameObject.Find("TrafficCarsContainer") != null);
        Assert.Equal(runs, GameObject.Find(GameManager.TrafficManagerObjectName) != null);
    }

    /// <summary>
    /// The draw counts only for later PEDAGON levels: level 16 turns to dusk with draw 1 and stays
    /// plain with 0, while level 15 stays plain even with 1. NIGHT has its night city with draw 0
    /// too, and SEASONS level 20 ignores a draw of 1.
    /// </summary>
    [Theory]
    [InlineData(VyxGameConstants.ChapterMode.PEDAGON, "1", 1, "roadsigns")]
    [InlineData(VyxGameConstants.ChapterMode.PEDAGON, "15", 1, "roadsigns")]
    [InlineData(VyxGameConstants.ChapterMode.PEDAGON, "16", 1, "roadsigns_dusk")]
    [InlineData(VyxGameConstants.ChapterMode.PEDAGON, "16", 0, "roadsigns")]
    [InlineData(VyxGameConstants.ChapterMode.CHALLENGES, "3", 1, "roadsigns")]
    [InlineData(VyxGameConstants.ChapterMode.NIGHT, "3", 0, "roadsigns_night")]
    [InlineData(VyxGameConstants.ChapterMode.SEASONS, "20", 1, "roadsigns")]
    public void The_city_base_of_a_level(VyxGameConstants.ChapterMode mode, string level, int draw, string city)
    {
        Assert.Equal(city, LevelLaunch.CityBaseFor(mode, level, draw));
    }

    [Fact]
    public void The_lessons_1_to_15_are_registered_scenes_each_with_a_start_and_a_reachable_target()
    {
        // The world is needed although no level is loaded: its constructor clears the scene
        // registry and registers the scenes checked here.
        using var w = new LevelWorld();
        for (int n = 1; n <= 15; n++)
        {
            var r = LevelRecords.Get("Level_1_" + n);
            Assert.NotNull(r);
            Assert.True(SceneRegistry.Contains(r.scene));
            Assert.Equal(n, r.thisLevelNumber);
            Assert.NotEmpty(r.targets);
            foreach (var t in r.targets) Assert.True(r.TryResolve(t, CityMap.Default, out _, out _), $"{r.scene}: {t.bay}");
        }
    }

    // Every text a lesson shows (the intro pages and the note at the start of the drive) is a key with an English
    // text, so it is looked up in the player's language like every other visible text.
    [Fact]
    public void The_lesson_texts_are_keys_with_an_english_text()
    {
        var en = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "texts", "en.json")));
        for (int n = 1; n <= 15; n++)
        {
            var r = LevelRecords.Get("Level_1_" + n);
            var keys = new List<string> { r.startupText };
            foreach (var p in r.introPages) { keys.Add(p.title); keys.Add(p.text); }
            Assert.NotEmpty(r.introPages);
            foreach (var key in keys)
            {
                Assert.False(string.IsNullOrWhiteSpace(key), $"{r.scene}: an empty text");
                // A space means that a sentence was written into the record where a key belongs.
                // The blank check comes first because TryGetValue throws on a null key.
                Assert.DoesNotContain(" ", key);
                Assert.True(en.TryGetValue(key, out var text) && !string.IsNullOrWhiteSpace(text), $"{r.scene}: no English text for {key}");
            }
        }
    }
}
