/*
 * Draws the lists, the loading scene and the results screens in a real window and saves a picture
 * of each, once per window size. Screens starts every size with a new engine and in-memory
 * preferences, then walks through the scenes in the order a player meets them, with state carried
 * from one to the next. The only check is that each picture was saved; how it looks is judged by
 * eye. ResultsTestState, which writes the result of a level into the game's static state, is also
 * used by the headless tests.
 */
using Motorvale.Engine;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Tests.Results;

/// <summary>The lesson list, the loading scene, the win screen and the end screen in a real window at 1280x720 and
/// 1024x768, from a set-up result (the pictures are left in the shots folder for a person to look at).</summary>
[Collection("Game")]
public class ResultsWindowTests
{
    static string FontPath(string f) => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", f);

    [WindowFact]
    public void Every_screen_of_the_road_of_a_lesson_draws_at_both_sizes()
    {
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768) })
            Screens(w, h);
    }

    static void Screens(int w, int h)
    {
        // A new name for each call keeps the two sizes from sharing a data folder.
        string data = Path.Combine(Path.GetTempPath(), "mv-results-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var backend = new RaylibBackend(new RaylibBackendOptions
        {
            Width = w, Height = h, TargetFps = 0,
            FontPath = FontPath("DejaVuSans.ttf"), BoldFontPath = FontPath("DejaVuSans-Bold.ttf"),
        });
        // The game state and the scene registry are static and outlive an engine, so both are
        // emptied before the next one is built.
        RunState.ResetAll();
        SceneRegistry.Clear();
        using var engine = new Motorvale.Engine.Engine(new EngineOptions { Backend = backend, DataPath = data, AssetsPath = WindowEnvironment.AssetsDir });
        // Preferences stay in memory, so the run neither reads nor changes stored ones.
        Prefs.Store = PreferenceStore.InMemory();
        MenuScenes.Register();
        ResultsScenes.Register();
        MenuScenes.LevelExists = s => s is "Level_1_1" or "Level_1_2" or "Level_1_3";
        string tag = $"{w}x{h}";
        // Draws the present state without advancing the game, so how far a screen has got depends
        // on the RunFrames call before it.
        string Shot(string name)
        {
            backend.BeginFrame(); backend.Render(engine); backend.EndFrame();
            string path = Path.Combine(WindowEnvironment.ShotsDir, $"results-{name}-{tag}.png");
            // An old picture would otherwise stay in the folder and pass for a new one if saving
            // failed. Deleting a file that is not there does no harm.
            File.Delete(path);
            Assert.True(backend.SaveScreenshot(path), path);
            return path;
        }

        try
        {
            ScoreManager.SetCoinBalance(2000);
            // Stars and unlocks are stored before the list opens, so that its cards show a
            // finished lesson and an open one.
            Prefs.SetInt("levelstars_Level_1_1", 3);
            Prefs.SetInt("islevelunlocked_Level_1_2", 1);
            VyxGameConstants.curMode = VyxGameConstants.ChapterMode.PEDAGON;
            SceneManager.LoadScene("LevelSelect");
            engine.RunFrames(20, 1f / 30f);
            Shot("lessons");

            VyxGameConstants.thisLevelNoForLoadingText = 2;
            VyxGameConstants.levelNo = "Level_1_2";
            SceneManager.LoadScene("Loading", LoadSceneMode.Additive);
            // Forty frames of 1/30 second are about 1.3 seconds, meant to catch the loading screen
            // while it is still up.
            engine.RunFrames(40, 1f / 30f);
            Shot("loading");

            // A three-star win of lesson 2: 150 level coins, 30 bonus, 10 stars in all (a level-up).
            ResultsTestState.Win(level: 2, stars: 3, levelCoins: 150, bonus: 30, oldBalance: 2000);
            Prefs.SetInt("totalStarCount", 10);
            SceneManager.LoadScene("InterimScreen");
            engine.RunFrames(45, 1f / 30f);
            Shot("levelup");
            // The level-up panel has to be collected first; the balance is then pictured after
            // four seconds and again after eight.
            UISystem.Tap("CollectButton");
            engine.RunFrames(30 * 4, 1f / 30f);
            Shot("win-counting");
            engine.RunFrames(30 * 4, 1f / 30f);
            Shot("win");

            SceneManager.LoadScene("GameOver");
            engine.RunFrames(30 * 4, 1f / 30f);
            Shot("end-win");

            ResultsTestState.Loss(level: 3, oldBalance: 2100);
            SceneManager.LoadScene("GameOver");
            engine.RunFrames(30, 1f / 30f);
            Shot("end-loss");

            // A later lesson: the no-ads offer, and the rate-us popup on the first day after three good wins.
            VyxGameConstants.RateUs_3_StarCountDay_1 = 3;
            // Fourteen stars have the same whole experience level as the ten before, 1, so no
            // level-up panel comes up along with the popup.
            Prefs.SetInt("totalStarCount", 14);
            ResultsTestState.Win(level: 7, stars: 2, levelCoins: 0, bonus: 40, oldBalance: 5000);
            SceneManager.LoadScene("InterimScreen");
            engine.RunFrames(30, 1f / 30f);
            Shot("rate-us");
            // The popup is closed before the screen runs on and gives way to the end screen.
            UISystem.Tap("Close");
            engine.RunFrames(30 * 6, 1f / 30f);
            SceneManager.LoadScene("GameOver");
            engine.RunFrames(30 * 4, 1f / 30f);
            Shot("end-win-later");

            Prefs.SetInt("levelstars_Mission_1_1", 2);
            Prefs.SetInt("islevelunlocked_Mission_1_2", 1);
            SceneManager.LoadScene("LevelSelect_missions");
            engine.RunFrames(10, 1f / 30f);
            Shot("missions");
            SceneManager.LoadScene("LevelSelect_night");
            engine.RunFrames(10, 1f / 30f);
            Shot("night");
            SceneManager.LoadScene("LevelSelect_FreeMode");
            engine.RunFrames(10, 1f / 30f);
            Shot("free-drive");
            SceneManager.LoadScene("LevelSelect_Seasons");
            engine.RunFrames(10, 1f / 30f);
            // LevelSelect.current belongs to the list just loaded, so the frames above must run
            // before it is used.
            LevelSelect.current.OpenFog();
            engine.RunFrames(10, 1f / 30f);
            Shot("fog-locked");
        }
        finally
        {
            // Runs even when a picture fails, so the static store does not carry these preferences
            // into a later test.
            Prefs.Store = null;
        }
    }
}

/// <summary>Sets up the result of a level the way the level controller leaves it for the results screens.</summary>
public static class ResultsTestState
{
    /// <summary>
    /// The balance is stored with the win's coins already in it: 1000 + 150 + 30 = 1180, while
    /// oldCoinsBalance keeps the 1000 the screens count from. The deducted amount is only recorded
    /// and does not lower the balance. The next lesson is unlocked here under its Level_1_ key,
    /// whatever the mode. The star total and curMode are left to the caller.
    /// </summary>
    public static FinishedLevel Win(int level, int stars, int levelCoins, int bonus, int oldBalance, int deducted = 0)
    {
        VyxGameConstants.Level_win_lose = true;
        VyxGameConstants.currentStarCount = stars;
        VyxGameConstants.bonusCoinsEarned = bonus;
        VyxGameConstants.XPEarned = 0.1f * stars;
        VyxGameConstants.levelNo = "Level_1_" + level;
        ScoreManager.SetCoinBalance(oldBalance + levelCoins + bonus);
        Prefs.SetInt("islevelunlocked_Level_1_" + (level + 1), 1);
        // Each call puts a new object in Override, so changes a test made to the previous result
        // are lost.
        return FinishedLevel.Override = new FinishedLevel
        {
            thisLevelNumber = level, nextLevelNumber = level + 1, oldCoinsBalance = oldBalance,
            totalCreditsDeducted = deducted, levelCoins = levelCoins,
        };
    }

    /// <summary>
    /// Unlike Win this writes no unlock key, so a key found after a loss comes from the screen
    /// under test. The balance equals the old one because a loss earns nothing.
    /// </summary>
    public static FinishedLevel Loss(int level, int oldBalance)
    {
        VyxGameConstants.Level_win_lose = false;
        VyxGameConstants.currentStarCount = 0;
        VyxGameConstants.bonusCoinsEarned = 0;
        VyxGameConstants.levelNo = "Level_1_" + level;
        ScoreManager.SetCoinBalance(oldBalance);
        return FinishedLevel.Override = new FinishedLevel
        {
            thisLevelNumber = level, nextLevelNumber = level + 1, oldCoinsBalance = oldBalance, levelCoins = 0,
        };
    }
}
