namespace Motorvale.Bench;

/// <summary>M lit boxes: a frame through our Raylib backend against a bare Raylib loop drawing the same boxes.</summary>
public sealed class RenderSection : BenchSection
{
    public static readonly int[] BoxCounts = [100, 500];

    public override string Name => "render";
    public override string Description => "rendered frame of M lit boxes via our backend vs bare Raylib (M = 100, 500)";

    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                   || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public override void Run(BenchSettings settings)
    {
        if (!HasDisplay)
        {
            Console.WriteLine("   skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\" or on a desktop)");
            return;
        }
        foreach (int m in BoxCounts)
        {
            var bare = BareRaylib.Time(m, settings);
            var ours = EngineRenderScene.Time(m, settings);
            if (ours is Timing t) Measure.Ratio($"{m} boxes", t, bare);
            else Measure.Row($"{m} boxes, bare Raylib", bare);
        }
    }

    /// <summary>Box layout shared by both sides: a grid on the ground, seen from a fixed camera.</summary>
    public static IEnumerable<System.Numerics.Vector3> Boxes(int m)
    {
        int side = (int)Math.Ceiling(Math.Sqrt(m));
        for (int i = 0; i < m; i++)
            yield return new((i % side - side / 2f) * 2f, 0.5f + (i % 3) * 0.5f, (i / side - side / 2f) * 2f);
    }

    public static readonly System.Numerics.Vector3 CameraPosition = new(0, 25, -45);
    public static readonly System.Numerics.Vector3 CameraTarget = new(0, 0, 0);
    public const float FieldOfView = 60f;
}

/// <summary>The engine side of the render section (needs our Raylib backend).</summary>
static class EngineRenderScene
{
    public static Timing? Time(int m, BenchSettings settings)
    {
        Console.WriteLine("   (our Raylib backend not built yet: bare Raylib only)");
        return null;
    }
}
