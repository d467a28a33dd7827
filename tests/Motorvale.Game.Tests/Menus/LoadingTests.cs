/*
 * Checks the loading screen at two levels. The pure rules in LoadingRules (bar steps, city base,
 * tip index) are called directly with tables of inputs. The screen itself runs in a ResultsWorld:
 * a test sets the mode, level name and lesson number in the static VyxGameConstants, loads
 * "Loading" additively, then advances frames until the level's scene is in. Those statics must be
 * set before the load, because the screen picks its tip, town and level from them. LaunchLesson
 * does this run for the last test, which compares a load in steps with a load at once.
 */
using Motorvale.Engine;
using Motorvale.Game.Tests.Results;

namespace Motorvale.Game.Tests.Menus;

using Mode = VyxGameConstants.ChapterMode;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which these need because they share static
/// game state such as VyxGameConstants and SceneManager.
/// </summary>
[Collection("Game")]
public class LoadingTests
{
    [Fact]
    public void The_bar_follows_its_curve_and_passes_seventy_percent_near_frame_55()
    {
        // v is the bar's value and t the amount it grows by; Step takes both and returns both, so
        // the caller carries the state from frame to frame.
        float v = 0, t = 0;
        Assert.Equal("0%", LoadingRules.Percent(v));
        int frame = 0;
        while (v <= LoadingRules.LoadAt)
        {
            (v, t) = LoadingRules.Step(v, t);
            frame++;
            // The closed form of a growth that rises by 0.00048 a frame and starts at nothing:
            // frame 1 gives 0, frame 2 gives 0.00048, frame 3 gives 0.00144. A change in the order
            // in which Step updates its two values would shift this curve by a frame.
            Assert.Equal(0.00024 * frame * (frame - 1), v, 3);
        }
        // Frame 54 gives 0.00024 * 54 * 53 = 0.687 and frame 55 gives 0.00024 * 55 * 54 = 0.713,
        // so the threshold is first passed on frame 55 and the label reads 71%.
        Assert.Equal(55, frame);
        Assert.Equal("71%", LoadingRules.Percent(v));
    }

    /// <summary>
    /// 0.75 + 0.1 stays at 0.85, but 0.75 + 0.15 is only 0.9 and already counts as full, so a late
    /// step jumps to 1 before the sum gets there.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0.1f, 0.85f)]
    [InlineData(0.75f, 0.15f, 1f)]
    [InlineData(0.95f, 0f, 1f)]
    public void Late_steps_fill_up_to_full_and_never_past_it(float value, float random, float expected)
        => Assert.Equal(expected, LoadingRules.LateStep(value, random), 4);

    /// <summary>
    /// For the same coin value 1, lesson 15 keeps the day town and lesson 16 gets dusk; with coin 0
    /// lesson 16 stays in the day town, so both the lesson number and the coin decide.
    /// </summary>
    [Theory]
    [InlineData(Mode.PEDAGON, "Level_1_12", 1, "roadsigns")]
    [InlineData(Mode.PEDAGON, "Level_1_15", 1, "roadsigns")]
    [InlineData(Mode.PEDAGON, "Level_1_16", 0, "roadsigns")]
    [InlineData(Mode.PEDAGON, "Level_1_16", 1, "roadsigns_dusk")]
    [InlineData(Mode.CHALLENGES, "Mission_1_3", 1, "roadsigns_dusk")]
    [InlineData(Mode.NIGHT, "Night_1_1", 0, "roadsigns_night")]
    public void The_city_base_is_chosen_by_mode_lesson_and_coin(Mode mode, string level, int coin, string city)
        => Assert.Equal(city, LoadingRules.CityBase(mode, level, coin));

    /// <summary>
    /// Level n reads record n - 1 of Night, Day, Dusk. With three records level 3 finds Dusk; with
    /// two it has no record of its own and gets the plain town; the single-record row is moved to
    /// level 1, which finds Night.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "roadsigns_dusk")]
    [InlineData(2, 3, "roadsigns")]
    [InlineData(1, 3, "roadsigns_night")]
    public void Seasons_levels_take_their_base_from_their_weather_record(int records, int level, string city)
    {
        using var w = new ResultsWorld(ads: false);
        var periods = new[] { LevelData.LevelDataDayNightEnum.Night, LevelData.LevelDataDayNightEnum.Day, LevelData.LevelDataDayNightEnum.Dusk };
        // Works only while Load hands back the same object that CityBase reads, since the records
        // are set on it in place.
        LevelData.Load().WeatherData = periods.Take(records).Select(p => new LevelData.WeatherLevelDataStoreHelperClass { timePeriod = p }).ToArray();
        if (records == 1) level = 1;
        Assert.Equal(city, LoadingRules.CityBase(Mode.SEASONS, "Weather_1_" + level, 1));
    }

    /// <summary>
    /// Lessons 1 to 4 map to 1, 2, 0 and 3 whatever was drawn; lesson 7 returns the drawn 5
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 1)]
    [InlineData(2, 4, 2)]
    [InlineData(3, 4, 0)]
    [InlineData(4, 5, 3)]
    [InlineData(7, 5, 5)]
    public void Lessons_one_to_four_have_their_own_tip(int lesson, int drawn, int index)
        => Assert.Equal(index, LoadingRules.LessonTipIndex(lesson, drawn));

    [Fact]
    public void A_lesson_shows_its_intro_then_the_base_replaces_everything_and_the_level_is_added()
    {
        using var w = new ResultsWorld(ads: false);
        // Fixes the draw at 0, so the tip expected below can only come from the lesson's own
        // choice.
        LoadingTips.Draw = n => 0;
        VyxGameConstants.curMode = Mode.PEDAGON;
        VyxGameConstants.levelNo = "Level_1_2";
        VyxGameConstants.thisLevelNoForLoadingText = 2;
        w.Open("LevelSelect");
        SceneManager.LoadScene("Loading", LoadSceneMode.Additive);
        w.Frames(2);
        var tips = LoadingTips.instance;
        Assert.True(tips.pedagonLoadingScreenGO.activeSelf);
        Assert.False(tips.normalLoadingScreenGO.activeSelf);
        Assert.Equal(Localization.Get("Pedagon.Title.L2").ToUpperInvariant(), tips.pedagonTitle.text);
        Assert.Equal(Localization.Get("Pedagon.Description.L2"), tips.pedagonDescription.text);
        // Lesson 2 has tip index 2, and the text keys count from 1, hence key 3.
        Assert.Equal(Localization.Get("Tip.Pedagon.3"), tips.signText.text);
        // Read before the level goes in, because the counter is expected to rise by one during the
        // load.
        int played = VyxGameConstants.fb_pedagon_played;
        Assert.True(w.World.RunUntil(() => SceneManager.IsLoaded("Level_1_2"), 5));
        // The town has to come first: loading it removes the scenes that are open, which would
        // take the lesson with it if the order were reversed.
        Assert.Equal(new[] { "roadsigns", "Level_1_2" }, w.Loaded.SkipWhile(s => s != "roadsigns").Take(2));
        Assert.False(SceneManager.IsLoaded("LevelSelect"));
        Assert.Equal(played + 1, VyxGameConstants.fb_pedagon_played);
        Assert.Null(LoadingTips.instance);
    }

    [Fact]
    public void A_lesson_without_an_intro_sign_shows_a_tip_and_still_loads()
    {
        using var w = new ResultsWorld(ads: false);
        // A scene that builds nothing is enough, as the test only asks whether the load is reached
        // without an intro for lesson 40.
        SceneRegistry.Register("Level_1_40", _ => { });
        VyxGameConstants.curMode = Mode.PEDAGON;
        VyxGameConstants.levelNo = "Level_1_40";
        VyxGameConstants.thisLevelNoForLoadingText = 40;
        SceneManager.LoadScene("Loading", LoadSceneMode.Additive);
        w.Frames(2);
        Assert.True(LoadingTips.instance.normalLoadingScreenGO.activeSelf);
        Assert.False(LoadingTips.instance.pedagonLoadingScreenGO.activeSelf);
        Assert.True(w.World.RunUntil(() => SceneManager.IsLoaded("Level_1_40"), 5));
    }

    /// <summary>Launches lesson 1 through the loading screen on the real town and lesson, built at once or in steps;
    /// gives the town and lesson as they stand when the lesson's scene is in (before any of it starts), the bar's
    /// values frame by frame while the screen is up, and how many frames the level took from the screen's request.</summary>
    static (List<string> scene, List<float> bar, int frames) LaunchLesson(bool inSteps)
    {
        using var w = new ResultsWorld(ads: false);
        Motorvale.Game.Town.CityScenes.Register();
        LevelScenes.Register();
        LoadingTips.BuildInSteps = () => inSteps;
        Motorvale.Engine.Engine.Current.LoadStepBudgetSeconds = 0; // one part a frame
        LoadingTips.Draw = n => 0;
        // From about 0.713 a late step of 0.2 passes 0.9, so the bar fills in the same way in both
        // runs.
        LoadingTips.LateRandom = () => 0.2f;
        VyxGameConstants.curMode = Mode.PEDAGON;
        VyxGameConstants.levelNo = "Level_1_1";
        VyxGameConstants.thisLevelNoForLoadingText = 1;
        w.Open("LevelSelect");
        List<string> scene = null;
        // The snapshot is taken inside the event, since a frame later the lesson's objects could
        // have started and changed.
        SceneManager.sceneLoaded += (s, _) => { if (s.name == "Level_1_1") scene = SceneSnapshot.Take(); };
        SceneManager.LoadScene("Loading", LoadSceneMode.Additive);
        w.Frames(1);
        // Kept in a local because the static instance is null once the screen is gone, while the
        // bar, the issued list and the step load are still read from it.
        var tips = LoadingTips.instance;
        var bar = new List<float>();
        int frames = 0, issuedAt = -1;
        // The scene being loaded is not enough: the manager must exist and no load in steps may
        // still be running, or the count would stop early.
        while (GameManager.gameManager == null || !SceneManager.IsLoaded("Level_1_1") || SceneManager.isLoadingInSteps)
        {
            if (!tips.IsDestroyed) bar.Add(tips.loadingFill.fillAmount);
            if (issuedAt < 0 && tips.issued.Count > 0) issuedAt = frames;
            w.Frames(1);
            // The limit of 300 frames turns a load that hangs into a failed test rather than an
            // endless loop.
            Assert.True(++frames < 300, "the lesson loads");
        }
        if (issuedAt < 0) issuedAt = frames - 1; // asked for and loaded in the same frame
        Assert.Null(LoadingTips.instance);
        Assert.Equal(new[] { "roadsigns", "Level_1_1" }, tips.issued);
        if (inSteps)
        {
            Assert.NotNull(tips.stepsLoad);
            Assert.True(tips.stepsLoad.isDone);
            Assert.Null(tips.stepsLoad.error);
        }
        return (scene, bar, frames - issuedAt);
    }

    [Fact]
    public void A_lesson_built_in_steps_behind_the_bar_takes_several_frames_and_ends_in_the_town_and_lesson_built_at_once()
    {
        var atOnce = LaunchLesson(inSteps: false);
        var inSteps = LaunchLesson(inSteps: true);

        Assert.NotNull(atOnce.scene);
        // Guards the comparison below, which two empty or nearly empty snapshots would also pass.
        Assert.True(atOnce.scene.Count > 1000, $"{atOnce.scene.Count} objects");
        Assert.Equal(atOnce.scene, inSteps.scene);
        Assert.True(inSteps.frames >= atOnce.frames + 5, $"{inSteps.frames} frames in steps, {atOnce.frames} at once");
        foreach (var bar in new[] { atOnce.bar, inSteps.bar })
        {
            // A list equal to its sorted copy never falls, so this checks that the bar does not
            // move back in either run.
            Assert.Equal(bar.OrderBy(v => v), bar);
            Assert.Equal(1f, bar[^1]);
        }
    }
}
