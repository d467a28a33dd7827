/*
 * Compares the engine's frame of a driven lesson with a plain replay of the meshes that frame
 * drew. Run opens the window, starts the lesson, warms it up, records one frame into a DrawCapture
 * and gives that to BareTown, which redraws it unchanged each time. The order matters: the capture
 * must be filled before BareTown draws from it. Timed blocks of the two then alternate, and
 * Summary turns the samples into the printed figures. The window, timing and load helpers are
 * internal so that other sections can share them.
 */
using System.Diagnostics;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.RaylibBackend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorvale.Bench;

using Engine = Motorvale.Engine.Engine;

/// <summary>
/// The real lesson "Level_1_1" on its town with the player's car, seen from the follow camera and drawn uncapped
/// through our backend, against a bare Raylib loop that draws the very meshes our renderer drew in one captured
/// frame (same chunks, same model matrices, same camera) with Raylib's default shader. Both run in one window,
/// in alternating blocks so a change of machine load hits both sides alike.
/// </summary>
public sealed class TownSection : BenchSection
{
    const int Blocks = 3;

    public override string Name => "town";
    public override string Description => "Level_1_1 town and car, follow camera, uncapped window frames vs bare Raylib drawing the same visible meshes";

    public override void Run(BenchSettings settings)
    {
        var backend = OpenWindow("town");
        if (backend == null) return;
        var keys = new ScriptedInput();
        var engine = LevelSection.StartLesson(backend, keys, "motorvale-bench-town");
        try
        {
            Console.WriteLine($"   GL renderer: {backend.GlRenderer}{(backend.IsSoftwareGl ? " (software)" : "")}, multisampling {(backend.MsaaActive ? "on" : "off")}");
            var step = LevelSection.DriveStep(engine, keys);
            // A full run gives 300 / 3 = 100 frames per block and a quick one 20, which is also
            // the floor if Blocks is raised.
            int perBlock = Math.Max(20, (settings.Quick ? 60 : 300) / Blocks);
            for (int i = 0; i < settings.WarmupFrames; i++) step();

            var capture = new DrawCapture();
            // This only arms the capture; the step right after it draws the frame that fills it.
            backend.CaptureNextFrame(capture);
            step();
            if (settings.ShotsDir != null) backend.SaveScreenshot(settings.Shot("town-engine.png"));
            // Constructing BareTown loads a Raylib material, which needs the GL context of the
            // window already open.
            var bare = new BareTown(capture);
            // Untimed frames, so the bare side's first-use costs stay out of its samples.
            for (int i = 0; i < 10; i++) bare.Frame();
            if (settings.ShotsDir != null) bare.Frame(settings.Shot("town-bare.png"));

            var ours = new List<double>();
            var bareMs = new List<double>();
            var verts = new List<int>();
            var draws = new List<int>();
            for (int b = 0; b < Blocks; b++)
            {
                for (int i = 0; i < perBlock; i++)
                {
                    ours.Add(Ms(step));
                    // The counters are read after Ms has returned, so the bookkeeping is not part
                    // of the frame's time.
                    verts.Add(backend.LastVertices);
                    draws.Add(backend.LastDrawCalls);
                }
                for (int i = 0; i < perBlock; i++) bareMs.Add(Ms(() => bare.Frame()));
            }
            var o = Summary(ours);
            var r = Summary(bareMs);
            // Sorted so that the first, middle and last entries are the minimum, median and
            // maximum printed below.
            verts.Sort();
            draws.Sort();
            Console.WriteLine($"   {"engine frame",-26} {o.MinMedianMax}   ({o.Samples} frames)");
            Console.WriteLine($"   {"bare Raylib, same meshes",-26} {r.MinMedianMax}   ({r.Samples} frames)");
            Console.WriteLine($"   {"ratio of medians",-26} {o.MedianMs / r.MedianMs:0.00}x   (60 Hz budget 16.7 ms: {(o.MedianMs <= 1000.0 / 60 ? "met" : "missed")})");
            Console.WriteLine($"   {"engine per frame",-26} vertices {verts[0]} / {verts[verts.Count / 2]} / {verts[^1]} (min / median / max), draws {draws[0]} / {draws[draws.Count / 2]} / {draws[^1]}");
            Console.WriteLine($"   {"bare per frame",-26} vertices {capture.Vertices}, draws {capture.Draws.Count} (the captured frame's mesh draws)");
        }
        finally
        {
            LevelSection.StopLesson(engine);
            Console.WriteLine($"   load average after: {LoadAverage()}");
        }
    }

    /// <summary>The uncapped 1280x720 bench window with the game's fonts, after the machine's load is printed; null
    /// (and a line saying so) without a display.</summary>
    internal static RaylibBackend OpenWindow(string name)
    {
        if (!RenderSection.HasDisplay)
        {
            Console.WriteLine("   skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24 -noreset\" or on a desktop)");
            return null;
        }
        Console.WriteLine($"   load average before: {LoadAverage()}");
        return Window(name);
    }

    /// <summary>The uncapped 1280x720 bench window with the game's fonts (a display is needed).</summary>
    internal static RaylibBackend Window(string name) => new(new RaylibBackendOptions
    {
        Width = 1280, Height = 720, Title = "Motorvale bench: " + name, Resizable = false, VSync = false, TargetFps = 0,
        FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
        BoldFontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf"),
    });

    internal static double Ms(Action a)
    {
        // Raw ticks avoid allocating a Stopwatch per sample. At 10,000,000 ticks a second, 25,000
        // ticks come out as 2.5 ms.
        long t0 = Stopwatch.GetTimestamp();
        a();
        return (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
    }

    internal static Timing Summary(List<double> samples)
    {
        // Works on a copy, leaving the caller's list in the order it was measured. The list must
        // not be empty, since Average throws then.
        var s = samples.ToArray();
        Array.Sort(s);
        // Percentiles are plain index picks without interpolation: with 10 samples the median is
        // s[5] and the 95th percentile s[9].
        return new Timing(s.Average(), s[s.Length / 2], s[Math.Min(s.Length - 1, (int)(s.Length * 0.95))], s.Length, s[0], s[^1]);
    }

    internal static string LoadAverage()
    {
        // The file exists on Linux only; elsewhere the missing path raises a kind of IOException
        // and the text becomes "unknown".
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>The bare loop: clear, the captured camera, every captured chunk with Raylib's default material.</summary>
    sealed class BareTown(DrawCapture capture)
    {
        readonly Raylib_cs.Material _material = RL.LoadMaterialDefault();

        public void Frame(string screenshot = null)
        {
            Color32 bg = capture.Background;
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(bg.r, bg.g, bg.b, (byte)255));
            // Flushes whatever is batched so far, so that it is drawn with the old matrices and
            // not the captured ones.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Saves the projection BeginDrawing set up, which PopMatrix puts back after the
            // meshes. The model-view matrix is not saved, only reset to identity.
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(capture.Projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(capture.View);
            // The meshes come in the captured order, not back to front, so without the depth test
            // a later one would paint over a nearer one.
            Rlgl.EnableDepthTest();
            var draws = capture.Draws;
            // One default material for every mesh, so this side has no material changes to pay
            // for.
            for (int i = 0; i < draws.Count; i++) RL.DrawMesh(draws[i].Mesh, _material, draws[i].Model);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            if (screenshot != null)
            {
                // Read before EndDrawing swaps the buffers. The image lives in unmanaged memory,
                // hence the explicit unload.
                var image = RL.LoadImageFromScreen();
                RL.ExportImage(image, screenshot);
                RL.UnloadImage(image);
            }
            RL.EndDrawing();
        }
    }
}
