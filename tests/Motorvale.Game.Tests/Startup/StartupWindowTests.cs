/*
 * Plays the first run on the Raylib backend, with Walk holding the whole sequence and the two
 * tests differing only in window size. Walk builds its own engine instead of using StartupWorld,
 * sets the shared statics, registers the scenes and then advances in steps of 1/30 s through its
 * local helpers. Run and Until move time, Tap presses a widget by name, and Shot saves a picture
 * and remembers its path. Each step starts from the state the one before it left, so their order
 * matters. The statics are reset even on failure, and the pictures are checked last.
 */
using Motorvale.Engine;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Tests.Startup;

/// <summary>The first run in a real window, at 16:9 and 4:3, from an empty store: every step is tapped through
/// the UI's own hit test and photographed (in the shots folder, for a person to look at).</summary>
[Collection("Game")]
public sealed class StartupWindowTests
{
    static string Asset(string rel) => Path.Combine(WindowEnvironment.AssetsDir, rel);

    [WindowFact]
    public void The_first_run_steps_render_at_16_by_9() => Walk(1280, 720);

    [WindowFact]
    public void The_first_run_steps_render_at_4_by_3() => Walk(960, 720);

    static void Walk(int width, int height)
    {
        string data = Path.Combine(Path.GetTempPath(), "mv-startup-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Clears static game state left by earlier tests before the engine is built.
        RunState.ResetAll();
        var backend = new RaylibBackend(new RaylibBackendOptions
        {
            Width = width, Height = height, FontPath = Asset("fonts/DejaVuSans.ttf"), BoldFontPath = Asset("fonts/DejaVuSans-Bold.ttf"), TargetFps = 0,
        });
        var shots = new List<string>();
        try
        {
            // Declared inside the try, so the engine is disposed before the finally block resets
            // the statics and deletes its data folder.
            using var engine = new Motorvale.Engine.Engine(new EngineOptions { Backend = backend, DataPath = data, AssetsPath = WindowEnvironment.AssetsDir });
            Prefs.Store = PreferenceStore.InMemory();
            AnalyticsClient.WriteToFile = false;
            // The failure is posted to the main thread, so a caller hears of it later and not
            // inside its own request.
            TextDownloader.Backend = d => MainThread.Post(() => d.Fail("no server in this test"));
            // The 1 s load latency leaves time to photograph the loading screen at 0.6 s, before
            // an ad can cover it.
            AdNetwork.Options = new AdNetworkOptions { Mode = AdFillMode.AlwaysFill, LoadLatencySeconds = 1f, InitLatencySeconds = 0.1f, InterstitialSeconds = 2f, Seed = 3 };
            AdServices.KeepOptions = true;
            SceneRegistry.Clear();
            CoreServices.Start();
            StartupScenes.Register();
            StartupScenes.RegisterPlaceholders();
            SceneManager.LoadScene(0);

            // Runs whole frames and drops any fraction: 2.2 s is 66 steps.
            void Run(float seconds) { for (int i = 0; i < (int)(seconds * 30); i++) engine.Step(1f / 30f); }
            // Tests the condition before each step, so nothing runs if it already holds, and once
            // more after the last step.
            bool Until(Func<bool> done, float seconds = 10) { for (int i = 0; i < seconds * 30 && !done(); i++) engine.Step(1f / 30f); return done(); }
            // Two frames are drawn first so that the picture shows the latest change. The size in
            // the name keeps the two walks from overwriting each other.
            void Shot(string step)
            {
                engine.RunFrames(2, 1f / 30f);
                string path = Path.Combine(WindowEnvironment.ShotsDir, $"startup-{width}x{height}-{step}.png");
                Assert.True(backend.SaveScreenshot(path), "screenshot " + step);
                shots.Add(path);
            }
            // Fails with the widget's name if the tap finds nothing, then gives the tap three
            // frames to take effect.
            void Tap(string name)
            {
                Assert.True(UISystem.Tap(name), "no widget " + name);
                engine.RunFrames(3, 1f / 30f);
            }

            Run(0.6f);
            Shot("1-loading");
            Assert.True(Until(() => AdNetwork.IsShowingFullscreen));
            Shot("2-app-open-ad");
            Run(2.2f);
            Tap("AdCloseButton");
            var screen = SceneObject.FindObjectOfType<LoadingScreen>();
            Assert.Equal(LoadingScreen.LoadingStep.Selection, screen.step);
            Shot("3-birth-year");
            Tap("ButtonPre");
            Tap("ButtonSelect");
            // The title scene may not exist yet while the change is under way; a null anywhere in
            // the chain counts as not ready.
            Assert.True(Until(() => SceneObject.FindObjectOfType<Intro>()?.vyxPrivacyPopup_android?.activeSelf == true));
            Shot("4-privacy");
            Tap("AcceptButton");
            var intro = SceneObject.FindObjectOfType<Intro>();
            Assert.True(intro.CharacterSelectPanel.activeSelf);
            Shot("5-instructor");
            // The first press closes the instructor panel and the second opens the exit panel.
            // Answering no brings the instructor panel back for the pick further down.
            intro.BackKey();
            intro.BackKey();
            Assert.True(intro.exitGamePanel.activeSelf);
            Shot("6-exit");
            Tap("ExitGameNo");
            Assert.True(intro.CharacterSelectPanel.activeSelf);
            VyxAdHelper.ShowNoVideoAlert();
            Shot("7-no-video-alert");
            Tap("AlertButton");
            Tap("InstructorOwen");
            Assert.True(Until(() => SceneManager.GetActiveScene()?.name == StartupScenes.LevelSelect, 3));
            Run(0.5f);
            Shot("8-next-scene");
            Assert.Equal("Owen", Prefs.GetString("CurrentlyChosenCharacter"));

            // A rewarded video from a later screen: watched to the end, it pays the store's coins.
            int coins = ScoreManager.GetCoinBalance();
            VyxGameConstants.isRewardFromStore = true;
            VyxAdHelper.ShowRewardedVideo();
            Run(3);
            Shot("9-rewarded-video");
            Run(6);
            Shot("10-rewarded-video-done");
            Tap("AdCloseButton");
            Assert.Equal(coins + VyxGameConstants.RewardVideo_Coins, ScoreManager.GetCoinBalance());
            Assert.Equal(1, Prefs.GetInt("select_age"));
        }
        finally
        {
            RunState.ResetAll();
            SceneRegistry.Clear();
            Prefs.Store = null;
            // A folder that cannot be deleted is left behind, so that cleanup does not fail the
            // test or hide its real error.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        // Reached only when the walk has passed. A blank picture compresses to a very small PNG,
        // so a size floor catches a screen that drew nothing.
        foreach (var s in shots) Assert.True(new FileInfo(s).Length > 15_000, s + " looks empty");
    }
}
