/*
 * Drives lesson one from its start to the interim scene through key presses alone, so physics,
 * parking check, win and storage are tested together. The test steps a LevelWorld until each
 * condition holds or its time runs out.
 */
using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Level;

/// <summary>Whole lessons driven headless with scripted keys, from the start slot to the end screens.</summary>
[Collection("Game")]
public sealed class LevelRunTests
{
    [Fact]
    public void Lesson_one_driven_by_the_keys_to_its_bay_ends_in_a_win_with_the_keys_written()
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_1");
        Assert.NotNull(gm.myCar);
        var start = gm.myCar.transform.position;
        var bay = gm.allParkings[0].transform.position;

        // Forward until the car's centre is well into the bay, then brake to a stop.
        w.Keys.KeyDown(KeyCode.UpArrow);
        // The lesson runs towards higher Z. With a bay at Z 20, braking would begin just past
        // 18.4, leaving room to roll on.
        Assert.True(w.RunUntil(() => gm.myCar.transform.position.Z > bay.Z - 1.6f, 20f), "the car never reached the bay");
        w.Keys.KeyUp(KeyCode.UpArrow);
        w.Keys.KeyDown(KeyCode.DownArrow);
        // The down key also drives backwards, so it is released while the car still creeps; the
        // wait below covers the final stop.
        w.RunUntil(() => gm.myCarRigidbody.velocity.Length() < 0.3f, 6f);
        w.Keys.KeyUp(KeyCode.DownArrow);
        Assert.True(w.RunUntil(() => gm.currentGameState is GameManager.AllGameStates.OTHER, 10f),
            $"state {gm.currentGameState}, car at {gm.myCar.transform.position} (start {start}, bay {bay})");

        Assert.True(VyxGameConstants.Level_win_lose);
        Assert.Equal(3, Prefs.GetInt("levelstars_Level_1_1"));
        Assert.Equal(1, Prefs.GetInt("islevelunlocked_Level_1_2"));
        Assert.Equal(2, Prefs.GetInt("LastUnlockedLevel"));
        Assert.True(Prefs.HasKey("city_driving_star_1"), "the lesson coin tables were not loaded");
        // The sum uses the controller's own figures, so changed coin tables do not break it.
        Assert.Equal(gm.oldCoinsBalance + gm.totalCoinEarned + gm.totalCreditsEarned, ScoreManager.GetCoinBalance());
        w.Frames(3);
        Assert.Equal(GameManager.InterimScene, w.ActiveSceneName);
    }
}
