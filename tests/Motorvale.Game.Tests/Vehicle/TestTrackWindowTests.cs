using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Tests.Vehicle;

/// <summary>The test track in a real window: two cars of different categories from the follow, reverse, in-car and
/// bonnet views with their lamps lit. The pictures are kept in the folder named by MOTORVALE_SHOTS (or the temp
/// folder) for a person to look at.</summary>
[Collection("Game")]
public class TestTrackWindowTests
{
    static string ShotDir()
    {
        string dir = Environment.GetEnvironmentVariable("MOTORVALE_SHOTS");
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Path.GetTempPath(), "motorvale-car-shots");
        Directory.CreateDirectory(dir);
        return dir;
    }

    static string FontPath(string f) => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", f);

    [WindowFact]
    public void Two_cars_on_the_test_track_from_every_view_with_lamps_lit()
    {
        string dir = ShotDir();
        string data = Path.Combine(Path.GetTempPath(), "mv-track-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var backend = new RaylibBackend(new RaylibBackendOptions
        {
            Width = 1280, Height = 720, TargetFps = 0,
            FontPath = FontPath("DejaVuSans.ttf"), BoldFontPath = FontPath("DejaVuSans-Bold.ttf"),
        });
        LevelHooks.Reset();
        CarCameras.ResetStatics();
        Cars.ResetStatics();
        AudioManager.ResetStatics();
        SceneRegistry.Clear();
        using var engine = new Motorvale.Engine.Engine(new EngineOptions { Backend = backend, DataPath = data, Dev = true });
        Prefs.Store = PreferenceStore.InMemory();
        VyxGameConstants.ResetForTests();
        GameConstants.camCounter = 0;
        VehicleScenes.Register();
        SceneManager.LoadScene(VehicleScenes.TestTrack);
        engine.RunFrames(2, 1f / 30f);
        var level = (TestTrackLevel)LevelHooks.Level;
        Assert.NotNull(level);

        var shots = new List<string>();
        var red = new Color(0.8f, 0.08f, 0.08f);
        var blue = new Color(0.1f, 0.3f, 0.85f);
        foreach (var (name, category, paint) in new[] { ("Track_Muscle", "MUSCLE", red), ("Track_Suv", "SUV", blue) })
        {
            level.PlaceCar(name, category);
            engine.RunFrames(1, 1f / 30f);
            level.myCar.GetComponent<Cars>().body.materials[0].color = paint;
            var rig = CarCameras.instance;
            rig.curVehicleType = category == "SUV" ? CarCameras.VehicleTypes.SUV : CarCameras.VehicleTypes.CAR;
            engine.RunFrames(30 * 4, 1f / 30f); // the start swing ends, the car settles
            var car = level.myCar;
            car.ToggleUpperDipper();
            car.ToggleUpperDipper(); // full beam
            car.StartLeftBlinker(true);
            car.CarAccelBack(VehicleControl.BrakePedalValue); // brake lamps (the car stands: reverse will follow later)
            engine.RunFrames(6, 1f / 30f);

            string Shot(string view)
            {
                backend.BeginFrame(); backend.Render(engine); backend.EndFrame();
                string path = Path.Combine(dir, $"{category.ToLowerInvariant()}-{view}.png");
                File.Delete(path);
                Assert.True(backend.SaveScreenshot(path), "screenshot " + path);
                shots.Add(path);
                return path;
            }

            string follow = Shot("follow");
            AssertCarInPicture(follow, Camera.main, car, paint);

            // From the side, three quarters front (the rig paused for this picture).
            rig.enabled = false;
            var camT = Camera.main.transform;
            camT.position = car.transform.position + car.transform.right * 6f + car.transform.forward * 4f + new Vector3(0f, 1.6f, 0f);
            camT.LookAt(car.transform.position + new Vector3(0f, 0.7f, 0f), Vector3.UnitY);
            string side = Shot("side");
            AssertCarInPicture(side, Camera.main, car, paint);
            rig.enabled = true;

            rig.NormalCam(); // the reverse view: in front of the car, looking back at it
            engine.RunFrames(45, 1f / 30f);
            string front = Shot("front");
            AssertCarInPicture(front, Camera.main, car, paint);
            // The same at night: the lamps light the road.
            var (sky, ambient, fog) = (RenderSettings.skyColor, RenderSettings.ambientLight, RenderSettings.fogColor);
            var sun = Light.All.FirstOrDefault(l => l.type == LightType.Directional);
            float sunI = sun != null ? sun.intensity : 0f;
            RenderSettings.skyColor = RenderSettings.fogColor = new Color(0.03f, 0.04f, 0.08f);
            RenderSettings.ambientLight = new Color(0.08f, 0.08f, 0.12f);
            if (sun != null) sun.intensity = 0.05f;
            Shot("night");
            (RenderSettings.skyColor, RenderSettings.ambientLight, RenderSettings.fogColor) = (sky, ambient, fog);
            if (sun != null) sun.intensity = sunI;
            rig.NormalCam();
            engine.RunFrames(10, 1f / 30f);
            rig.BackCam(); // the first press after the reverse view keeps the view

            rig.BackCam(); // in-car
            engine.RunFrames(10, 1f / 30f);
            Assert.Equal(Cars.allCamPos.interior, car.GetComponent<Cars>().currentCamPos);
            Shot("incar");
            rig.BackCam(); // bonnet
            engine.RunFrames(10, 1f / 30f);
            Assert.Equal(Cars.allCamPos.bonet, car.GetComponent<Cars>().currentCamPos);
            Shot("bonnet");
            rig.BackCam(); // back to the rear view for the next car
            engine.RunFrames(10, 1f / 30f);
            car.CarAccelBack(0f);
        }
        Assert.Equal(12, shots.Count);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>The car's body is drawn where the camera sees it: the pixel there has the car's paint hue.</summary>
    static void AssertCarInPicture(string path, Camera cam, VehicleControl car, Color paint)
    {
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Vector3 body = car.transform.TransformPoint(new Vector3(0f, 0.7f, 0f));
            Vector3 s = cam.WorldToScreenPoint(body);
            int x = Math.Clamp((int)s.X, 0, img.Width - 1), y = Math.Clamp((int)s.Y, 0, img.Height - 1);
            var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
            bool ok = paint.r > paint.b
                ? c.R > c.G + 40 && c.R > c.B + 40
                : c.B > c.R + 50 && c.R < 110 && c.G < 150;
            Assert.True(ok, $"{Path.GetFileName(path)}: at the car ({x},{y}) the picture shows {c.R},{c.G},{c.B}");
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }
}
