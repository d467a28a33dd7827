/*
 * Makes scene builders throw and checks where the player lands, what is cleaned up and what is
 * reported. The first test runs a whole launch from the lesson list, the second asks
 * FailedSceneReturn for the target alone, and the third breaks both the list and the hub. Failures
 * are injected through static hooks, SceneRegistry and LevelContent.TargetFactory, and the outcome
 * is read from the histories of Debug and NativeAlert.
 */
using Motorvale.Engine;
using Motorvale.Game.Tests.Results;

namespace Motorvale.Game.Tests.Menus;

using Mode = VyxGameConstants.ChapterMode;

[Collection("Game")]
public class FailedSceneTests
{
    /// <summary>
    /// The two places where a launch breaks: in the scene's own builder, or later, when the real
    /// level records place a target.
    /// </summary>
    public enum Broken { Builder, PlacedTarget }

    [Theory]
    [InlineData(Broken.Builder, false)]
    [InlineData(Broken.PlacedTarget, false)]
    [InlineData(Broken.Builder, true)]
    [InlineData(Broken.PlacedTarget, true)]
    public void A_lesson_that_fails_to_build_returns_to_the_lesson_list_with_a_message_and_the_next_one_opens(Broken broken, bool inSteps)
    {
        using var w = new ResultsWorld(ads: false);
        // Both ways of building are run, since an exception thrown in a stepwise build surfaces in
        // a later step and not in the call that started it.
        LoadingTips.BuildInSteps = () => inSteps;
        if (broken == Broken.Builder)
        {
            // A scene under a lesson's name whose builder gets halfway.
            SceneRegistry.Register("Level_1_1", _ =>
            {
                // This object exists before the throw, so it would stay behind if the failed
                // scene's contents weren't removed.
                new GameObject("HalfBuilt");
                throw new NullReferenceException("Object reference not set to an instance of an object.");
            });
        }
        else
        {
            // The real lesson records, with a target that throws while it is placed.
            LevelScenes.Register();
            LevelContent.TargetFactory = _ => throw new InvalidOperationException("the bay's paint is missing");
        }
        VyxGameConstants.curMode = Mode.PEDAGON;
        w.Open("LevelSelect");
        // Cleared after the list has opened, so the single warning counted below can only come
        // from the launch.
        Debug.ClearHistory();

        w.Tap("Level_1");
        // The list is already loaded when the button is tapped, so waiting for it alone would end
        // at once; the town having been loaded shows that the launch really got under way.
        Assert.True(w.World.RunUntil(() => w.Loaded.Contains("roadsigns") && SceneManager.IsLoaded("LevelSelect"), 10));
        w.Frames(3);

        Assert.True(SceneManager.IsLoaded("LevelSelect"));
        foreach (string gone in new[] { "Level_1_1", "roadsigns", "Loading" }) Assert.False(SceneManager.IsLoaded(gone), gone);
        Assert.Null(GameObject.Find("HalfBuilt"));
        Assert.Null(GameManager.gameManager);
        Assert.Equal(GameStates.LEVEL_SELECT, VyxGameConstants.gameState);
        var toast = Assert.Single(NativeAlert.History, r => r.Kind == "toast");
        Assert.Equal(Localization.Get(FailedSceneReturn.MessageKey), toast.Message);
        // What a player's console shows (warnings and errors): one line naming the scene, no stack.
        var line = Assert.Single(Debug.History, h => h.type >= LogType.Warning);
        Assert.StartsWith("Scene 'Level_1_1' could not be built: ", line.text);
        Assert.DoesNotContain(Debug.History, h => h.text.Contains("\n   at ", StringComparison.Ordinal));

        // The factory is static and would make the next lesson fail too, so it is taken out before
        // Level_1_2 starts.
        LevelContent.TargetFactory = null;
        LevelSelect.current.StartLevel("Level_1_2");
        Assert.True(w.World.RunUntil(() => SceneManager.IsLoaded("Level_1_2"), 10));
        w.Frames(3);
        Assert.True(SceneManager.IsLoaded("Level_1_2"));
        Assert.False(SceneManager.IsLoaded("LevelSelect"));
    }

    /// <summary>
    /// The list of the mode is the normal answer. If that list is what failed, the hub is returned,
    /// and if the hub failed, the list is. RAIN has no list of its own here and falls back to
    /// LevelSelect.
    /// </summary>
    [Theory]
    [InlineData("Night_1_3", Mode.NIGHT, VyxGameConstants.SeasonsMode.FOG, "LevelSelect_night")]
    [InlineData("Snow_1_2", Mode.SEASONS, VyxGameConstants.SeasonsMode.SNOW, "LevelSelect_snow")]
    [InlineData("Mission_1_1", Mode.CHALLENGES, VyxGameConstants.SeasonsMode.FOG, "LevelSelect_missions")]
    [InlineData("LevelSelect_night", Mode.NIGHT, VyxGameConstants.SeasonsMode.FOG, "ChapterSelect")]
    [InlineData("LevelSelect", Mode.PEDAGON, VyxGameConstants.SeasonsMode.FOG, "ChapterSelect")]
    [InlineData("Weather_1_1", Mode.SEASONS, VyxGameConstants.SeasonsMode.RAIN, "LevelSelect")]
    [InlineData("ChapterSelect", Mode.FREE, VyxGameConstants.SeasonsMode.FOG, "LevelSelect_FreeMode")]
    public void The_player_goes_back_to_the_list_of_the_mode_never_to_the_scene_that_failed(string failed, Mode mode, VyxGameConstants.SeasonsMode season, string expected)
    {
        using var w = new ResultsWorld(ads: false);
        Assert.Equal(expected, FailedSceneReturn.ReturnSceneFor(failed, mode, season));
    }

    [Fact]
    public void When_the_list_and_the_hub_both_fail_the_player_is_told_and_is_not_sent_to_and_fro()
    {
        using var w = new ResultsWorld(ads: false);
        SceneRegistry.Register("LevelSelect", _ => throw new InvalidOperationException("no list today"));
        SceneRegistry.Register("ChapterSelect", _ => throw new InvalidOperationException("no hub today"));
        VyxGameConstants.curMode = Mode.PEDAGON;
        Debug.ClearHistory();
        w.Open("LevelSelect");
        // Ten frames leave room for a loop to show itself: the list fails, the hub is tried and
        // fails, and a further attempt would add a second line for one of the names.
        w.Frames(10);
        Assert.Single(Debug.History, h => h.text.StartsWith("Scene 'LevelSelect' could not be built", StringComparison.Ordinal));
        Assert.Single(Debug.History, h => h.text.StartsWith("Scene 'ChapterSelect' could not be built", StringComparison.Ordinal));
        // One toast for each failed scene, and then nothing more is loaded.
        Assert.Equal(2, NativeAlert.History.Count(r => r.Kind == "toast"));
        Assert.False(SceneManager.IsLoaded("LevelSelect") || SceneManager.IsLoaded("ChapterSelect"));
    }
}
