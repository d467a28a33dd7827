using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.Rendering;
using Motorvale.Game.Content;

namespace Motorvale.Game.Tests.Content;

[Collection("Game")]
public sealed class CityLookTests
{
    internal static string Asset(string rel)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string p = Path.Combine(dir.FullName, "src", "Motorvale.Game", "assets", rel);
            if (File.Exists(p) || Directory.Exists(p)) return p;
        }
        throw new FileNotFoundException(rel);
    }

    [Fact]
    public void City_renders_by_day_dusk_and_night()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var backend = new RaylibBackend(new RaylibBackendOptions { FontPath = Asset("fonts/DejaVuSans.ttf"), TargetFps = 0 });
        using var engine = new Engine.Engine(new EngineOptions { Backend = backend, AssetsPath = Path.GetDirectoryName(Asset("city")) });
        SceneRegistry.Clear();
        CityScenes.Register();
        foreach (var (scene, i) in new[] { ("roadsigns", 0), ("roadsigns_dusk", 1), ("roadsigns_night", 2) })
        {
            SceneManager.LoadScene(scene);
            engine.Step(0.03f);
            var cam = new GameObject("Cam") { tag = "MainCamera" };
            cam.transform.position = new Vector3(2.5f, 3f, -115f);
            cam.transform.LookAt(new Vector3(2.5f, 1.5f, -60f));
            var c = cam.AddComponent<Camera>();
            c.farClipPlane = 800;
            c.backgroundColor = RenderSettings.skyColor;
            c.clearFlags = CameraClearFlags.SolidColor;
            engine.RunFrames(3, 0.03f);
            backend.SaveScreenshot($"/tmp/city-{scene}.png");
            cam.transform.position = new Vector3(0f, 420f, -1f);
            cam.transform.LookAt(new Vector3(0f, 0f, 0f), Vector3.UnitZ);
            engine.RunFrames(3, 0.03f);
            backend.SaveScreenshot($"/tmp/city-{scene}-air.png");
        }
    }
}
