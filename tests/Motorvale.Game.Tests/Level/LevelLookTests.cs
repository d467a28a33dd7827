/*
 * Drives lessons in a real window and saves screenshots. Drive loads a town with a lesson on top,
 * starts the game and lets it run, after which the tests press keys, change the display and take a
 * picture. The assertions only show that the pictures were saved and that a car exists; how it
 * looks is for a person to judge. Both tests close the engine in a finally block, so a failed
 * check does not leave the window open.
 */
using Motorvale.Engine;
using Motorvale.Engine.RaylibBackend;

namespace Motorvale.Game.Tests.Level;

/// <summary>Screenshots of a lesson in a real window: the town by day, dusk and night from the follow camera, and
/// the in-drive display, for a person to look at (left in the shots folder).</summary>
[Collection("Game")]
public sealed class LevelLookTests
{
    static (Motorvale.Engine.Engine engine, RaylibBackend backend, ScriptedInput keys) Open(int w, int h) => LevelWindow.Open(w, h);

    /// <summary>
    /// The town is loaded first because its load replaces the scenes already there, and the lesson
    /// is then added to it. Three frames pass before the display is looked up, so that the scenes
    /// are in place, and the 75 frames after the start make 2.5 seconds of game time. The engine
    /// must already be open.
    /// </summary>
    static GameManager Drive(Motorvale.Engine.Engine engine, string level, string city)
    {
        Prefs.SetInt("InitalControlSetup", 2);
        VyxGameConstants.curMode = VyxGameConstants.ChapterMode.PEDAGON;
        SceneManager.LoadScene(city);
        SceneManager.LoadScene(level, LoadSceneMode.Additive);
        engine.RunFrames(3, 1f / 30f);
        SceneObject.FindObjectOfType<InGameHUD>().StartGame();
        engine.RunFrames(75, 1f / 30f);
        return GameManager.gameManager;
    }

    [WindowFact]
    public void A_lesson_by_day_dusk_and_night_and_its_display()
    {
        var (engine, backend, keys) = Open(1280, 720);
        try
        {
            foreach (var city in new[] { "roadsigns", "roadsigns_dusk", "roadsigns_night" })
            {
                var gm = Drive(engine, "Level_1_3", city);
                // Holds the key for 45 frames, 1.5 seconds, so the picture is taken out on the
                // road and not at the starting place.
                keys.KeyDown(KeyCode.UpArrow);
                engine.RunFrames(45, 1f / 30f);
                keys.KeyUp(KeyCode.UpArrow);
                engine.RunFrames(5, 1f / 30f);
                // Clears the controls, the notice and the health display away, so that the picture
                // shows the town. The two frames that follow let the change be drawn before the
                // screenshot.
                UIManager.ui.SetDrivingControlsVisible(false);
                UIManager.ui.HideNotificationPanelObject();
                UIManager.ui.ShowHealth(false);
                engine.RunFrames(2, 1f / 30f);
                Assert.True(backend.SaveScreenshot(Path.Combine(WindowEnvironment.ShotsDir, $"level-city-{city}.png")));
                Assert.NotNull(gm.myCar);
            }
            var g = Drive(engine, "Level_1_1", "roadsigns");
            keys.KeyDown(KeyCode.UpArrow);
            engine.RunFrames(12, 1f / 30f);
            keys.KeyUp(KeyCode.UpArrow);
            UIManager.ui.ShowNotificationPanel("Drive forward slowly and stop in the yellow bay.", true, false, false, true);
            engine.RunFrames(4, 1f / 30f);
            Assert.True(backend.SaveScreenshot(Path.Combine(WindowEnvironment.ShotsDir, "level-hud-1280x720.png")));
            // The other hand with the touch buttons.
            Prefs.SetInt("drive", 1);
            VyxGameConstants.CurrentControl = 1;
            // Called after both settings have changed, so that the display is laid out anew from
            // them.
            UIManager.ui.UpdateDrive();
            engine.RunFrames(2, 1f / 30f);
            Assert.True(backend.SaveScreenshot(Path.Combine(WindowEnvironment.ShotsDir, "level-hud-right-buttons.png")));
            // The control setting is static and outlives this window, so it is put back for the
            // tests that follow.
            VyxGameConstants.CurrentControl = 0;
        }
        finally { LevelWindow.Close(engine); }
    }

    [WindowFact]
    public void The_display_at_four_by_three_with_the_revive_offer()
    {
        var (engine, backend, keys) = Open(1024, 768);
        try
        {
            var gm = Drive(engine, "Level_1_6", "roadsigns");
            keys.KeyDown(KeyCode.UpArrow);
            engine.RunFrames(10, 1f / 30f);
            keys.KeyUp(KeyCode.UpArrow);
            UIManager.ui.ShowRewardPenaltyNotification(20, "EngineStarted.Text");
            engine.RunFrames(4, 1f / 30f);
            Assert.True(backend.SaveScreenshot(Path.Combine(WindowEnvironment.ShotsDir, "level-hud-1024x768.png")));
            gm.currentGameState = GameManager.AllGameStates.GAMELOSE;
            // Twenty frames are about 0.67 seconds, well inside the 7 seconds of the revive offer,
            // so it is still on screen for the picture.
            engine.RunFrames(20, 1f / 30f);
            Assert.True(backend.SaveScreenshot(Path.Combine(WindowEnvironment.ShotsDir, "level-revive-1024x768.png")));
            SceneManager.LoadScene(PauseScenes.PauseScene, LoadSceneMode.Additive);
            engine.RunFrames(3, 1f / 30f);
            Assert.True(backend.SaveScreenshot(Path.Combine(WindowEnvironment.ShotsDir, "level-pause-1024x768.png")));
        }
        finally { LevelWindow.Close(engine); }
    }
}
