/*
 * Loads the town's day, dusk and night scenes in a real window, photographs each from the same
 * street camera and judges the pictures by numbers. The test saves one screenshot per scene, and
 * Measure turns that file into a mean brightness and a count of distinct colours. The count shows
 * that something was drawn, and the means are compared once the loop has filled the dictionary.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Motorvale.Game.Tests.Content;

[Collection("Game")]
public sealed class CityLookTests
{
    internal static string Asset(string rel) => Path.Combine(WindowEnvironment.AssetsDir, rel);

    /// <summary>Mean brightness (0..1) of a screenshot and how many distinct colours it has.</summary>
    private static (float mean, int colours) Measure(string png)
    {
        var img = RL.LoadImage(png);
        try
        {
            var seen = new HashSet<int>();
            double sum = 0;
            int n = 0;
            // Reads every eighth pixel in both directions, about one in 64, which is enough for a
            // mean and a rough colour count.
            for (int y = 0; y < img.Height; y += 8)
                for (int x = 0; x < img.Width; x += 8)
                {
                    var c = RL.GetImageColor(img, x, y);
                    // The three channels share one scale: (51, 102, 102) gives 255 / 765, about
                    // 0.33.
                    sum += (c.R + c.G + c.B) / (3.0 * 255);
                    seen.Add(c.R << 16 | c.G << 8 | c.B);
                    n++;
                }
            return ((float)(sum / n), seen.Count);
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }

    [WindowFact]
    public void The_town_renders_by_day_dusk_and_night_from_the_street()
    {
        var backend = new RaylibBackend(new RaylibBackendOptions { FontPath = Asset("fonts/DejaVuSans.ttf"), TargetFps = 0 });
        using var engine = new Engine.Engine(new EngineOptions { Backend = backend, AssetsPath = WindowEnvironment.AssetsDir });
        SceneRegistry.Clear();
        CityScenes.Register();
        var brightness = new Dictionary<string, float>();
        foreach (string scene in new[] { CityScenes.Day, CityScenes.Dusk, CityScenes.Night })
        {
            SceneManager.LoadScene(scene);
            engine.Step(0.03f);
            var cam = new GameObject("Cam") { tag = "MainCamera" };
            cam.transform.position = new Vector3(2.5f, 3f, -115f);
            cam.transform.LookAt(new Vector3(2.5f, 1.5f, -60f));
            var c = cam.AddComponent<Camera>();
            c.farClipPlane = 800;
            c.clearFlags = CameraClearFlags.SolidColor;
            // Read after the scene has loaded, so the sky filling the background is that scene's
            // own and counts towards its brightness.
            c.backgroundColor = RenderSettings.skyColor;
            engine.RunFrames(3, 0.03f);
            string shot = Path.Combine(WindowEnvironment.ShotsDir, $"city-{scene}.png");
            Assert.True(backend.SaveScreenshot(shot));
            var (mean, colours) = Measure(shot);
            // A frame holding nothing but the clear colour would count 1 here.
            Assert.True(colours > 40, $"{scene}: only {colours} colours, the town is missing");
            brightness[scene] = mean;
        }
        Assert.True(brightness[CityScenes.Day] > brightness[CityScenes.Dusk]);
        Assert.True(brightness[CityScenes.Dusk] > brightness[CityScenes.Night]);
    }
}
