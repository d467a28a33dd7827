/*
 * Times one rendered frame of the same set of boxes on two paths and prints the pair as a ratio.
 * Run goes through the box counts and, for each one, calls BareRaylib.Time first and
 * EngineRenderScene.Time second, so the two never overlap. The grid, camera position, target and
 * field of view are declared once in RenderSection, because the ratio only means something while
 * both sides show the same picture. EngineRenderScene builds a fresh engine and window per count,
 * steps it under the timer and disposes it before returning.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.Rendering;

namespace Motorvale.Bench;

using Engine = Motorvale.Engine.Engine;
using Color = Motorvale.Engine.Color;

/// <summary>M lit boxes: a frame through our Raylib backend against a bare Raylib loop drawing the same boxes.</summary>
public sealed class RenderSection : BenchSection
{
    public static readonly int[] BoxCounts = [100, 500];

    public override string Name => "render";
    public override string Description => "rendered frame of M lit boxes via our backend vs bare Raylib (M = 100, 500)";

    /// <summary>
    /// Only Linux is checked: elsewhere the first test already gives true, while on Linux one
    /// non-empty variable, X11's or Wayland's, is enough.
    /// </summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                   || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public override void Run(BenchSettings settings)
    {
        if (!HasDisplay)
        {
            Console.WriteLine("   skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24 -noreset\" or on a desktop)");
            return;
        }
        foreach (int m in BoxCounts)
        {
            var bare = BareRaylib.Time(m, settings);
            var ours = EngineRenderScene.Time(m, settings);
            // Time returns a nullable Timing, so the pattern unwraps it; on null the bare figure
            // is printed without a ratio.
            if (ours is Timing t) Measure.Ratio($"{m} boxes", t, bare);
            else Measure.Row($"{m} boxes, bare Raylib", bare);
        }
    }

    /// <summary>Box layout shared by both sides: a grid on the ground, seen from a fixed camera.</summary>
    public static IEnumerable<System.Numerics.Vector3> Boxes(int m)
    {
        // Smallest square grid that holds m boxes: 100 gives side 10 and x from -10 to 8, 500
        // gives side 23 with its last row partly filled. Heights cycle through 0.5, 1 and 1.5.
        int side = (int)Math.Ceiling(Math.Sqrt(m));
        for (int i = 0; i < m; i++)
            yield return new((i % side - side / 2f) * 2f, 0.5f + (i % 3) * 0.5f, (i / side - side / 2f) * 2f);
    }

    public static readonly System.Numerics.Vector3 CameraPosition = new(0, 25, -45);
    public static readonly System.Numerics.Vector3 CameraTarget = new(0, 0, 0);
    public const float FieldOfView = 60f;
}

/// <summary>The engine side of the render section: the same boxes as scene objects, drawn by our Raylib backend.</summary>
static class EngineRenderScene
{
    public static Engine Build(int m)
    {
        // VSync off and a target of 0 leave the loop uncapped, so the timer sees the work of a
        // frame and not a wait for the next one.
        var backend = new RaylibBackend(new RaylibBackendOptions
        {
            Width = 1280, Height = 720, Title = "Motorvale bench: engine", Resizable = false, Msaa = true, VSync = false, TargetFps = 0,
            FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
        });
        var engine = new Engine(new EngineOptions { Backend = backend, DataPath = Path.Combine(Path.GetTempPath(), "motorvale-bench") });
        SceneRegistry.Clear();
        SceneRegistry.Register("Boxes", _ =>
        {
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            var camera = cam.AddComponent<Camera>();
            camera.fieldOfView = RenderSection.FieldOfView;
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.clearColor = new Color(135 / 255f, 180 / 255f, 230 / 255f);
            cam.transform.position = RenderSection.CameraPosition;
            cam.transform.LookAt(RenderSection.CameraTarget, Vector3.UnitY);

            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.type = LightType.Directional;
            sun.transform.forward = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

            // One mesh and one material serve all the boxes, so the scene grows in objects and
            // draws but not in mesh data.
            var mesh = MeshBuilder.Box(1f);
            var material = new Material("Box", new Color(200 / 255f, 120 / 255f, 60 / 255f));
            int i = 0;
            foreach (var p in RenderSection.Boxes(m))
            {
                var go = new GameObject("Box " + i++);
                go.transform.position = p;
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>().sharedMaterial = material;
            }
        });
        SceneManager.LoadScene("Boxes");
        // The first step loads the registered scene, which keeps its construction out of the timed
        // frames.
        engine.Step(HeadlessScenes.FrameDelta);
        return engine;
    }

    public static Timing? Time(int m, BenchSettings settings)
    {
        using var engine = Build(m);
        var timing = Measure.Time(() => engine.Step(HeadlessScenes.FrameDelta), settings.WarmupFrames, settings.MeasuredFrames);
        // Saved after timing, so the PNG export is not measured, and before the using declaration
        // disposes the engine.
        if (settings.ShotsDir != null) engine.Backend.SaveScreenshot(settings.Shot($"engine-{m}.png"));
        return timing;
    }
}
