/*
 * Measures what traffic and walkers add to a lesson's frame by running the same lesson with and
 * without them. Run calls Frame for the empty and the living town, first headless and then, if
 * there is a display, in a window, and prints the differences. Each Frame call builds its own
 * engine, prepares the town, times it, and clears the shared static state at the end so the next
 * call starts afresh. Overlook fixes the view and places the cars for rendered runs, while
 * AddWalkers tops up the walkers in living ones.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.Rendering;
using Motorvale.Game;

namespace Motorvale.Bench;

using Engine = Motorvale.Engine.Engine;

/// <summary>
/// The living town against the empty one, side by side: the lesson "Level_1_12" with its traffic (25 AI cars) and
/// 40 walkers awake round the player's car, and the same lesson with the traffic and the walkers switched off;
/// a headless frame of 1/30 s, and (with a display) the rendered frame at 1280x720 from the follow camera.
/// </summary>
public sealed class TrafficSection : BenchSection
{
    public const int Cars = 25, WalkersAwake = 40;

    public override string Name => "traffic";
    public override string Description => $"lesson frame with {Cars} AI cars and {WalkersAwake} walkers against the empty town (headless, and rendered at 1280x720)";

    public override void Run(BenchSettings settings)
    {
        // Both variants are primed, so the code that only the living town runs is also warm before
        // it is measured.
        Measure.Prime("traffic", () => { Frame(new BenchSettings { Quick = true }, false, null, out _); Frame(new BenchSettings { Quick = true }, true, null, out _); });
        double emptyBytes = 0, fullBytes = 0;
        // The byte count comes back through a callback because Frame's result and out parameter
        // already carry the timing and the description.
        var empty = Frame(settings, false, null, out _, b => emptyBytes = b);
        var full = Frame(settings, true, null, out string life, b => fullBytes = b);
        Measure.Row("empty town, headless", empty);
        Measure.Row("living town, headless", full);
        Console.WriteLine($"   {"grows by",-26} {full.MedianMs - empty.MedianMs:0.000} ms (median), {full.P95Ms - empty.P95Ms:0.000} ms (p95); {life}");
        Console.WriteLine($"   {"managed bytes/frame",-26} empty {emptyBytes:0}, living {fullBytes:0}");
        if (!RenderSection.HasDisplay)
        {
            Console.WriteLine("   rendered: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x720x24 -noreset\")");
            return;
        }
        Console.WriteLine($"   load average before: {TownSection.LoadAverage()}");
        // The windows follow one another: the second Window() is evaluated only after the first
        // Frame has returned and disposed its engine.
        var rEmpty = Frame(settings, false, Window(), out string emptyDrawn);
        var rFull = Frame(settings, true, Window(), out string rLife);
        Measure.Row("empty town, rendered", rEmpty);
        Console.WriteLine($"   {"",-26} {rEmpty.MinMedianMax}; {emptyDrawn}");
        Measure.Row("living town, rendered", rFull);
        Console.WriteLine($"   {"",-26} {rFull.MinMedianMax}; {rLife}");
        // Relative growth of the medians: 4 ms empty and 5 ms living prints 25.0%.
        Console.WriteLine($"   {"grows by",-26} {(rFull.MedianMs / rEmpty.MedianMs - 1) * 100:0.0}% (median)");
        Console.WriteLine($"   load average after: {TownSection.LoadAverage()}");
    }

    static RaylibBackend Window() => new(new RaylibBackendOptions
    {
        Width = 1280, Height = 720, Title = "Motorvale bench: traffic", Resizable = false, VSync = false, TargetFps = 0,
        FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
        BoldFontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf"),
    });

    /// <summary>
    /// A null window means a headless run on a NullBackend. The bytes are measured only when a
    /// callback is given, and life is empty for a headless empty town.
    /// </summary>
    static Timing Frame(BenchSettings settings, bool living, IBackend window, out string life, Action<double> bytesPerFrame = null)
    {
        var keys = new ScriptedInput();
        var engine = LevelSection.LessonEngine(window ?? new NullBackend(), keys, "motorvale-bench-traffic");
        try
        {
            LevelSection.StartLesson(engine, "Level_1_12", 90);
            var gm = GameManager.gameManager;
            var traffic = SceneObject.FindObjectOfType<TrafficSystem>();
            var walkers = GameObject.Find("Pedestrians");
            if (!living)
            {
                // Each object is switched off only if it was found, so a lesson without one of
                // them still runs.
                traffic?.gameObject.SetActive(false);
                GameObject.Find(TrafficSystem.ContainerName)?.SetActive(false);
                walkers?.SetActive(false);
            }
            else AddWalkers(gm);
            // The empty town passes null, which gives it the same camera but places no cars.
            if (window != null) Overlook(living ? traffic : null);
            // The car stands at its start (the traffic drives round it); every frame runs the town's life.
            engine.RunFrames(60, 1f / 30f);
            // Null for a headless run, which then times Step alone; only a Raylib window has draw
            // counters to read.
            var rendered = window as RaylibBackend;
            // Sized up front (120 + 600 in a full run) so the lists need not grow, and allocate,
            // in the middle of a timed frame.
            var verts = new List<int>(settings.WarmupFrames + settings.MeasuredFrames);
            var draws = new List<int>(settings.WarmupFrames + settings.MeasuredFrames);
            void Step() => engine.Step(1f / 30f);
            void Drawn()
            {
                Step();
                verts.Add(rendered.LastVertices);
                draws.Add(rendered.LastDrawCalls);
            }
            var timing = Measure.Time(rendered != null ? Drawn : Step, settings.WarmupFrames, settings.MeasuredFrames);
            // Uses Step and not Drawn, and runs after the timing, so neither the counter lists nor
            // this measurement disturbs the other figures.
            bytesPerFrame?.Invoke(Measure.BytesPerFrame(Step, 10, 60));
            var users = engine.GetModule<RoadUsers>();
            life = living ? $"{users?.AiCarsAwake ?? 0} AI cars, {users?.WalkersAwake ?? 0} walkers awake" : "";
            if (rendered != null)
            {
                verts.Sort();
                draws.Sort();
                life += $"{(living ? "; " : "")}vertices {verts[verts.Count / 2]}, draws {draws[draws.Count / 2]} a frame (median)";
                if (settings.ShotsDir != null) rendered.SaveScreenshot(settings.Shot(living ? "traffic-living.png" : "traffic-empty.png"));
            }
            return timing;
        }
        finally
        {
            // These are static and outlive the engine, so they are cleared even after a failure;
            // otherwise the next Frame would inherit this one's scenes and run state.
            engine.Dispose();
            RunState.ResetAll();
            SceneRegistry.Clear();
            Prefs.Store = null;
        }
    }

    /// <summary>The rendered frames look down Main Avenue from above the car's start, with every AI car standing in
    /// the view (so both sides draw the same town, one of them full of traffic).</summary>
    static void Overlook(TrafficSystem traffic)
    {
        var cam = Camera.main;
        var rig = cam.GetComponent<CarCameras>();
        // The rig is switched off so that its updates cannot move the camera away from the fixed
        // view set next.
        if (rig != null) rig.enabled = false;
        cam.transform.position = new Vector3(18f, 22f, -182f);
        cam.transform.LookAt(new Vector3(0f, 0f, -128f), Vector3.UnitY);
        if (traffic == null) return;
        var sim = traffic.Sim;
        // ToList takes a snapshot, because removing vehicles while enumerating the live collection
        // could break the loop.
        foreach (var v in sim.Active.ToList()) sim.Remove(v);
        // Lanes that begin or end at the junction centred on (0, 0, -160), matched by exact
        // coordinates. At least one must be found, as the loop below divides by the count.
        var lanes = traffic.Graph.StreetLanes.Where(l => l.From.Center == new Vector3(0, 0, -160) || l.Junction.Center == new Vector3(0, 0, -160)).ToList();
        var player = GameManager.gameManager.myCar.transform.position;
        // i counts attempts and n the cars placed, so skipped spots are made up for, but no more
        // than 75 attempts are made for 25 cars.
        for (int i = 0, n = 0; n < Cars && i < Cars * 3; i++)
        {
            var lane = lanes[i % lanes.Count];
            // Fills the lanes in rounds: with 8 lanes, attempts 0 to 7 stand at 6 along their
            // lane, 8 to 15 at 15, and 16 to 23 at 24.
            float s = 6f + (i / lanes.Count) * 9f;
            // Passes over spots within 6 of the lane's end or 9 of the player's car. A null from
            // Place, by contrast, ends the filling altogether.
            if (s > lane.Path.Length - 6f || Vector3.Distance(lane.Path.PointAt(s), player) < 9f) continue;
            var v = sim.Place(lane, s);
            if (v == null) break;
            v.ContactHold = 1e6f;
            n++;
        }
    }

    /// <summary>Walkers on the sidewalks round the car until 40 are awake (the town has fewer near most starts).</summary>
    static void AddWalkers(GameManager gm)
    {
        var users = Motorvale.Engine.Engine.Current.GetModule<RoadUsers>();
        // Counting starts from those already awake: with 12 awake, 28 are added. Without the
        // module the count is 0 and all 40 are built.
        int awake = users?.WalkersAwake ?? 0;
        var at = gm.myCar.transform.position;
        // A fixed seed gives the same sequence of looks in each run.
        var rng = new Random(3);
        for (int i = awake; i < WalkersAwake; i++)
        {
            var place = new GameObject("BenchWalker" + i);
            // Even walkers go to one side of the car and odd ones to the other, 6.5 away. Along z
            // they start from -30 for index 0 to 32.4 for index 39, each with a path 40 long.
            float side = (i % 2 == 0 ? 1 : -1) * 6.5f;
            var a = at + new Vector3(side, 0.06f, -30 + i * 1.6f);
            var b = a + new Vector3(0, 0, 40);
            TownLife.Waypoints(place.transform, new[] { a, b });
            var w = Walkers.Build(Walkers.RandomLook(rng, (TrafficModels.Person)(i % 3)), "Walker");
            w.transform.SetParent(place.transform, false);
            // Set in world space after parenting, so the walker stands on its first waypoint
            // wherever the parent is.
            w.transform.position = a;
            // Added last, when the waypoints, the parent and the start position are already in
            // place.
            w.AddComponent<SmartPedestrian>();
        }
    }
}
