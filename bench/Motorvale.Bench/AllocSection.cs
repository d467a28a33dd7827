/*
 * Measures how many managed bytes a frame allocates once a scene has settled. Run hands Report a
 * builder per scene, so one engine is created, measured and disposed before the next exists, while
 * Lesson reads the counter around each single frame of a long drive. HeadlessScenes and
 * EngineScenesWithPhysics supply builders. The counter belongs to the calling thread, so
 * allocations made on other threads do not show up in the figures.
 */
using Motorvale.Engine;
using Motorvale.Game;

namespace Motorvale.Bench;

using Engine = Motorvale.Engine.Engine;

/// <summary>Managed bytes allocated per frame in steady state (target 0).</summary>
public sealed class AllocSection : BenchSection
{
    public override string Name => "alloc";
    public override string Description => $"managed bytes per frame in steady state ({BenchSettings.AllocFrames} frames after a warm-up; target 0)";

    public override void Run(BenchSettings settings)
    {
        PhysicsSection.Prime();
        Report("headless frame, 300 scripted movers", () => HeadlessScenes.Movers(300), settings);
        foreach (var (label, build) in EngineScenesWithPhysics.AllocScenes())
            Report(label, build, settings);
        Lesson(settings.Quick ? 3000 : LessonFrames);
        if (RenderSection.HasDisplay) Report("rendered frame, 500 lit boxes", () => EngineRenderScene.Build(500), settings);
        else Console.WriteLine("   rendered frame: skipped, no display");
    }

    /// <summary>
    /// At the 1/30 s that DriveStep advances per frame, 30000 frames are 1000 s of simulated
    /// driving; the quick run's 3000 are 100 s.
    /// </summary>
    const int LessonFrames = 30000;

    /// <summary>The lesson Level_1_1 headless, the car driving, over many frames: an allocation now and then shows
    /// here (with the frames it happened in) where a few hundred frames would miss it.</summary>
    static void Lesson(int frames)
    {
        // The engine and DriveStep must share this one input object: DriveStep presses and
        // releases the accelerator key on it, and the engine reads it.
        var keys = new ScriptedInput();
        // StartLesson tears its engine down itself when it throws, so the try can begin after it.
        var engine = LevelSection.StartLesson(new NullBackend(), keys, "motorvale-bench-alloc");
        try
        {
            var step = LevelSection.DriveStep(engine, keys);
            Measure.WarmUp(step, 300);
            long total = 0;
            int allocating = 0;
            var first = new List<string>();
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                step();
                // The bookkeeping below (string, list growth) runs after this reading and before
                // the next "before", so it is not counted as the frame's own allocation.
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes == 0) continue;
                total += bytes;
                allocating++;
                if (first.Count < 8) first.Add($"{i}:{bytes}");
            }
            // The average can round to nothing: 600 bytes over 30000 frames is 0.02 and prints as
            // 0.0, but the target note still appears because it tests total.
            double perFrame = total / (double)frames;
            Console.WriteLine($"   {"headless lesson frame, Level_1_1",-40} {perFrame,10:0.0} B/frame{(total == 0 ? "" : "   (target 0)")}" +
                              $"   over {frames} frames, {allocating} allocating{(first.Count > 0 ? " (frame:bytes " + string.Join(" ", first) + ")" : "")}");
        }
        finally
        {
            LevelSection.StopLesson(engine);
        }
    }

    static void Report(string label, Func<Engine> build, BenchSettings settings)
    {
        using var engine = build();
        // The delegate is created before BytesPerFrame takes its first reading, so it does not
        // count towards the result.
        double bytes = Measure.BytesPerFrame(() => engine.Step(HeadlessScenes.FrameDelta), settings.WarmupFrames, BenchSettings.AllocFrames);
        Console.WriteLine($"   {label,-40} {bytes,10:0.0} B/frame{(bytes == 0 ? "" : "   (target 0)")}");
    }
}

/// <summary>Headless engine scenes shared by the sections.</summary>
static class HeadlessScenes
{
    public const float FrameDelta = 1f / 30f;

    /// <summary>A headless engine with <paramref name="n"/> objects that move and turn every frame.</summary>
    public static Engine Movers(int n)
    {
        var engine = new Engine(new EngineOptions { Backend = new NullBackend(), DataPath = Path.Combine(Path.GetTempPath(), "motorvale-bench") });
        SceneRegistry.Clear();
        SceneRegistry.Register("Bench", _ =>
        {
            for (int i = 0; i < n; i++)
            {
                var go = new GameObject("Mover " + i);
                // Rows of 20 on the XZ plane by integer division: mover 47 stands at x 7, z 2.
                go.transform.position = new System.Numerics.Vector3(i % 20, 0, i / 20);
                go.AddComponent<Mover>().phase = i * 0.1f;
            }
        });
        SceneManager.LoadScene("Bench");
        engine.Step(FrameDelta);
        return engine;
    }

    sealed class Mover : Component
    {
        public float phase;

        public override void Update()
        {
            // p is a local copy, so the object moves only when it is assigned back.
            var p = transform.localPosition;
            p.Y = MathF.Sin(Time.time * 2f + phase);
            transform.localPosition = p;
            transform.Rotate(new System.Numerics.Vector3(0, 90f * Time.deltaTime, 0), Motorvale.Engine.Space.Self);
        }
    }
}

/// <summary>Allocation scenes with rigid bodies.</summary>
static class EngineScenesWithPhysics
{
    public static IEnumerable<(string label, Func<Engine> build)> AllocScenes()
    {
        yield return ("headless frame, 300 moving bodies", () => EnginePhysicsScene.Build(300));
    }
}
