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
        RunState.ResetAll();
        SceneRegistry.Clear();
        using var engine = new Motorvale.Engine.Engine(new EngineOptions { Backend = backend, DataPath = data, Dev = true });
        Prefs.Store = PreferenceStore.InMemory();
        Application.reachabilityProvider = () => NetworkReachability.NotReachable;
        GameConstants.camCounter = 0;
        VehicleScenes.Register();
        SceneManager.LoadScene(VehicleScenes.TestTrack);
        engine.RunFrames(2, 1f / 30f);
        var level = (TestTrackLevel)LevelHooks.Level;
        Assert.NotNull(level);

        var shots = new List<string>();
        string current = "";
        string Shot(string view)
        {
            backend.BeginFrame(); backend.Render(engine); backend.EndFrame();
            string path = Path.Combine(dir, current.Length == 0 ? view + ".png" : $"{current}-{view}.png");
            File.Delete(path);
            Assert.True(backend.SaveScreenshot(path), "screenshot " + path);
            shots.Add(path);
            return path;
        }
        var red = new Color(0.8f, 0.08f, 0.08f);
        var blue = new Color(0.1f, 0.3f, 0.85f);
        foreach (var (name, category, paint) in new[] { ("Track_Muscle", "MUSCLE", red), ("Track_Suv", "SUV", blue) })
        {
            level.PlaceCar(name, category);
            current = category.ToLowerInvariant();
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

        // Every category side by side on the start straight (one window per test run: the gallery comes here).
        current = "";
        level.myCar.gameObject.SetActive(false);
        var kinds = new (string cat, string type)[]
        {
            ("MUSCLE", null), ("911", null), ("SPORTS", null), ("SEDAN", null), ("HATCH", null),
            ("DESIGNER", null), ("VINTAGE", null), ("CONCEPT", null), ("SUV", null), ("TRUCKS", null),
            ("CRAZY", null), ("CRAZY", "MONSTER_CAR"), ("BUS", "MINI_BUS"), ("TRUCKS", "BUS"), ("BUS", "BUS"),
        };
        var gallery = new List<GameObject>();
        for (int i = 0; i < kinds.Length; i++)
        {
            var go = BuiltInCars.Build("Gallery " + i, kinds[i].cat, kinds[i].type, red);
            // Three abreast on the east straight, five rows deep.
            go.transform.position = new Vector3(VehicleScenes.HalfX + (i % 3 - 1) * 4.5f, 0.6f, -100f + (i / 3) * 12f);
            go.SetActive(true);
            gallery.Add(go);
        }
        CarCameras.instance.enabled = false;
        var cam = Camera.main;
        cam.transform.SetParent(null, true);
        cam.transform.position = new Vector3(VehicleScenes.HalfX - 14f, 9f, -118f);
        cam.transform.LookAt(new Vector3(VehicleScenes.HalfX, 0f, -80f), Vector3.UnitY);
        engine.RunFrames(45, 1f / 30f);
        string all = Shot("every-category");
        foreach (var go in gallery) AssertCarInPicture(all, cam, go.GetComponent<VehicleControl>(), red);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>The car's body is drawn where the camera sees it: round the car's centre on the picture, a good
    /// share of the pixels have the car's paint hue.</summary>
    static void AssertCarInPicture(string path, Camera cam, VehicleControl car, Color paint)
    {
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Vector3 body = car.transform.TransformPoint(new Vector3(0f, 0.7f, 0f));
            Vector3 s = cam.WorldToScreenPoint(body);
            int cx = (int)s.X, cy = (int)s.Y, painted = 0, total = 0;
            for (int y = cy - 10; y <= cy + 10; y++)
                for (int x = cx - 10; x <= cx + 10; x++)
                {
                    if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                    total++;
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                    bool hue = paint.r > paint.b
                        ? c.R > c.G + 40 && c.R > c.B + 40
                        : c.B > c.R + 50 && c.R < 110 && c.G < 150;
                    if (hue) painted++;
                }
            Assert.True(total > 0 && painted >= total * 0.15f,
                $"{Path.GetFileName(path)}: round the car at ({cx},{cy}) only {painted} of {total} pixels show its paint");
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }
}
