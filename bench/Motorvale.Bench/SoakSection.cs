using System.Diagnostics;
using Motorvale.Engine;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Game;

namespace Motorvale.Bench;

using Engine = Motorvale.Engine.Engine;

/// <summary>
/// Lessons one after another in one run (100 headless, 25 in a window when there is a display): the process's
/// resident memory after the tenth lesson and after the last, and in a window the GPU cache's mesh and texture
/// counts after each level load. Figures only; a leak shows as the last lesson's memory well above the tenth's.
/// </summary>
public sealed class SoakSection : BenchSection
{
    public override string Name => "soak";
    public override string Description => "100 lessons headless and 25 in a window: memory after the 10th and the last, GPU cache counts per load";

    public override void Run(BenchSettings settings)
    {
        Soak(settings.Quick ? 20 : 100, window: false);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Soak(settings.Quick ? 12 : 25, window: true);
        else Console.WriteLine("   window soak skipped: no display");
    }

    static long Rss()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }

    static void Soak(int lessons, bool window)
    {
        var backend = window ? (IBackend)new RaylibBackend(new RaylibBackendOptions { Width = 1280, Height = 720, TargetFps = 0 }) : new NullBackend();
        var engine = LevelSection.LessonEngine(backend, new ScriptedInput(), "motorvale-bench-soak");
        try
        {
            VyxGameConstants.curMode = VyxGameConstants.ChapterMode.PEDAGON;
            long tenth = 0, last = 0;
            var counts = new List<string>();
            for (int i = 1; i <= lessons; i++)
            {
                SceneManager.LoadScene("roadsigns");
                SceneManager.LoadScene("Level_1_" + ((i - 1) % 15 + 1), LoadSceneMode.Additive);
                engine.RunFrames(30, 1f / 30f);
                if (backend is RaylibBackend rb) counts.Add($"{rb.GpuCounts.meshes}/{rb.GpuCounts.textures}");
                if (i == 10) tenth = Rss();
                if (i == lessons) last = Rss();
            }
            string mode = window ? "window" : "headless";
            Console.WriteLine($"   {mode + " lessons",-26} {lessons}");
            Console.WriteLine($"   {"RSS after the 10th",-26} {tenth / 1048576.0:0.0} MB");
            Console.WriteLine($"   {"RSS after the last",-26} {last / 1048576.0:0.0} MB   ({(last - tenth) * 100.0 / tenth:+0.0;-0.0}%)");
            if (counts.Count > 0)
            {
                Console.WriteLine($"   {"GPU meshes/textures",-26} after each load: {string.Join(" ", counts)}");
                // Lesson i and lesson i + 15 are the same level: the same counts when nothing is left behind (the
                // first load follows the start, not a lesson, so it is left out).
                bool same = Enumerable.Range(16, Math.Max(0, counts.Count - 16)).All(i => counts[i] == counts[i - 15]);
                Console.WriteLine($"   {"same level, same counts",-26} {(counts.Count > 16 ? same ? "yes" : "NO" : "(fewer than 17 loads)")}");
            }
        }
        finally
        {
            engine.Dispose();
        }
    }
}
