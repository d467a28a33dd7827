/*
 * Renders the city scenes, saves a picture from a chosen viewpoint and counts sampled pixels of an
 * expected colour, as a rough proof that a lamp, sign or bay is in view. Each test takes the
 * engine and backend from Open and hands the engine to Close in a finally block, so a failed
 * assertion does not leave the window open. After a scene load or a camera move a few frames must
 * run before the screenshot, or it would show the old state. The parking test drives the car with
 * scripted keys and judges the game state instead of the colours.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.Rendering;
using Motorvale.Game.Tests.Level;
using Xunit;
using RL = Raylib_cs.Raylib;

namespace Motorvale.Game.Tests.Rules;

/// <summary>Screenshots of the rules in a real window, for a person to look at (left in the shots folder): a
/// junction with its signs and a red light, a speed-limit zone, and a car parked in a bay with the judge's notice.</summary>
[Collection("Game")]
public sealed class RuleLookTests
{
    static (Motorvale.Engine.Engine engine, RaylibBackend backend, ScriptedInput keys) Open() => LevelWindow.Open();

    static void Close(Motorvale.Engine.Engine engine) => LevelWindow.Close(engine);

    static Camera Eye(Vector3 at, Vector3 look, float fov = 55) => LevelWindow.Eye(at, look, fov, 600);

    /// <summary>How many sampled pixels of the shot are close to a colour.</summary>
    static int Pixels(string png, Func<Raylib_cs.Color, bool> match)
    {
        // The image is loaded into raylib's own memory, which the garbage collector does not
        // manage, so it is unloaded in a finally block even when the match function throws.
        var img = RL.LoadImage(png);
        try
        {
            int n = 0;
            // Sampling every second column of every second row reads about a quarter of the
            // pixels. The thresholds in the tests are therefore counts of samples: 40 of them
            // stand for roughly 160 pixels.
            for (int y = 0; y < img.Height; y += 2)
                for (int x = 0; x < img.Width; x += 2)
                    if (match(RL.GetImageColor(img, x, y))) n++;
            return n;
        }
        finally { RL.UnloadImage(img); }
    }

    /// <summary>
    /// Both other channels have to be low, so (200, 60, 60) counts while an orange (200, 120, 60)
    /// or white does not.
    /// </summary>
    static bool Red(Raylib_cs.Color c) => c.R > 170 && c.G < 90 && c.B < 90;

    [WindowFact]
    public void A_junction_with_its_signs_and_a_red_light()
    {
        var (engine, backend, _) = Open();
        try
        {
            SceneManager.LoadScene(CityScenes.Day);
            engine.RunFrames(2, 1f / 30f);
            var lights = GameObject.Find("Lights 0,0").GetComponent<SignalController>();
            lights.SetTime(lights.greenSeconds + lights.amberSeconds + 3); // north-south red, east-west green
            Assert.Equal(SignalController.Lamp.Red, lights.Shown(0));
            Assert.Equal(SignalController.Lamp.Green, lights.Shown(1));
            // A driver stopped at the stop line of the junction at (80, -80), looking across at the lights of
            // Main Avenue from the approach to (0, 0).
            Eye(new Vector3(2.8f, 1.5f, -19f), new Vector3(4.5f, 2.8f, -6f), 60);
            engine.RunFrames(3, 1f / 30f);
            string shot = Path.Combine(WindowEnvironment.ShotsDir, "rules-junction-red-light.png");
            Assert.True(backend.SaveScreenshot(shot));
            Console.WriteLine("draw calls at the junction: " + backend.LastDrawCalls);
            // A distant lamp covers few pixels, hence the low bar of 6 samples against 40 for a
            // sign.
            Assert.True(Pixels(shot, Red) > 6, "no red lamp in the picture");

            Eye(new Vector3(-77.2f, 1.5f, -99f), new Vector3(-75f, 2.1f, -86f), 55);
            engine.RunFrames(3, 1f / 30f);
            string stop = Path.Combine(WindowEnvironment.ShotsDir, "rules-stop-junction.png");
            Assert.True(backend.SaveScreenshot(stop));
            Assert.True(Pixels(stop, Red) > 40, "no stop sign in the picture");

            // By night the lamps glow.
            SceneManager.LoadScene(CityScenes.Night);
            engine.RunFrames(2, 1f / 30f);
            var nightLights = GameObject.Find("Lights 0,0").GetComponent<SignalController>();
            // The all-red phase is added by name and passed by one second, where the day shot uses
            // a flat 3 seconds after amber.
            nightLights.SetTime(nightLights.greenSeconds + nightLights.amberSeconds + nightLights.allRedSeconds + 1);
            Eye(new Vector3(2.8f, 1.5f, -19f), new Vector3(4.5f, 2.8f, -6f), 60);
            engine.RunFrames(3, 1f / 30f);
            string night = Path.Combine(WindowEnvironment.ShotsDir, "rules-junction-night.png");
            Assert.True(backend.SaveScreenshot(night));
            Assert.True(Pixels(night, Red) > 6, "no red lamp in the night picture");
        }
        finally { Close(engine); }
    }

    [WindowFact]
    public void A_speed_limit_zone_by_the_school()
    {
        var (engine, backend, _) = Open();
        try
        {
            SceneManager.LoadScene(CityScenes.Day);
            engine.RunFrames(2, 1f / 30f);
            Eye(new Vector3(2.5f, 1.7f, -86f), new Vector3(5.5f, 2.0f, -70f), 50);
            engine.RunFrames(3, 1f / 30f);
            string shot = Path.Combine(WindowEnvironment.ShotsDir, "rules-school-zone.png");
            Assert.True(backend.SaveScreenshot(shot));
            Eye(new Vector3(162.5f, 1.7f, 76f), new Vector3(165.8f, 2.2f, 88f), 50);
            engine.RunFrames(3, 1f / 30f);
            string limit = Path.Combine(WindowEnvironment.ShotsDir, "rules-speed-limit-40.png");
            Assert.True(backend.SaveScreenshot(limit));
            Assert.True(Pixels(limit, Red) > 40, "no speed limit sign in the picture");
        }
        finally { Close(engine); }
    }

    [WindowFact]
    public void A_bay_with_its_lines_and_glowing_marker()
    {
        var (engine, backend, _) = Open();
        try
        {
            SceneManager.LoadScene(CityScenes.Day);
            engine.RunFrames(2, 1f / 30f);
            // The assertion also fills b. Taking centre and heading from the map puts the target
            // where the map has the bay, and the camera below is placed relative to that centre.
            Assert.True(CityMap.Default.TryGetBay("Market Car Park", 1, 5, out var b));
            ParkingTargets.Build("bay", 0, b.Center, b.Heading);
            Eye(b.Center + new Vector3(-3f, 4.5f, -9f), b.Center + new Vector3(0, 0.5f, 0), 50);
            engine.RunFrames(3, 1f / 30f);
            string shot = Path.Combine(WindowEnvironment.ShotsDir, "rules-bay.png");
            Assert.True(backend.SaveScreenshot(shot));
            Assert.True(Pixels(shot, c => c.R > 200 && c.G > 150 && c.B < 90) > 30, "no yellow bay in the picture");
        }
        finally { Close(engine); }
    }

    [WindowFact]
    public void A_car_parked_in_its_bay_with_the_judges_notice()
    {
        var (engine, backend, keys) = Open();
        try
        {
            Prefs.SetInt("InitalControlSetup", 2);
            VyxGameConstants.curMode = VyxGameConstants.ChapterMode.PEDAGON;
            SceneManager.LoadScene(CityScenes.Day);
            // Additive keeps the city loaded underneath the level; a plain load would replace it.
            SceneManager.LoadScene("Level_1_1", LoadSceneMode.Additive);
            engine.RunFrames(3, 1f / 30f);
            SceneObject.FindObjectOfType<InGameHUD>().StartGame();
            engine.RunFrames(75, 1f / 30f);
            var gm = GameManager.gameManager;
            UIManager.ui.SeatBelt();
            var bay = gm.allParkings[0];
            // A second target far away keeps the level going once the bay has counted, so that the notice stays up.
            var next = ParkingTargets.Build("bay", 1, new Vector3(40, 0, -30), 0).GetComponent<MainParker>();
            next.gameObject.SetActive(false);
            gm.allParkings = new[] { bay, next };
            keys.KeyDown(KeyCode.UpArrow);
            // Up to 600 steps of 1/30 s, so 20 s of driving, end 1.6 units before the bay's centre
            // along Z, which leaves room for braking. Each loop here has an upper bound, so a car
            // that never arrives fails the assertion below instead of hanging the test.
            for (int i = 0; i < 600 && gm.myCar.transform.position.Z < bay.transform.position.Z - 1.6f; i++) engine.Step(1f / 30f);
            keys.KeyUp(KeyCode.UpArrow);
            keys.KeyDown(KeyCode.DownArrow);
            // Braking goes on until 0.3, just under the 0.4 at which a bay starts to count a car.
            for (int i = 0; i < 200 && gm.myCarRigidbody.velocity.Length() > 0.3f; i++) engine.Step(1f / 30f);
            keys.KeyUp(KeyCode.DownArrow);
            // A bay that has counted ends up with its judge disabled, so enabled turning false is
            // the sign to wait for.
            for (int i = 0; i < 300 && bay.enabled; i++) engine.Step(1f / 30f);
            Assert.False(bay.enabled, "the bay never counted");
            bay.gameObject.SetActive(true); // the bay as it looked when it counted (the level moved on to the next)
            engine.RunFrames(6, 1f / 30f);
            UIManager.ui.SetDrivingControlsVisible(false);
            string shot = Path.Combine(WindowEnvironment.ShotsDir, "rules-parked-in-bay.png");
            Assert.True(backend.SaveScreenshot(shot));
        }
        finally { Close(engine); }
    }
}
