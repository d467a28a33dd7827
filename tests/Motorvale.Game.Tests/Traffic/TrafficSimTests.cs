using System.Numerics;
using Motorvale.Engine;
using Xunit;

namespace Motorvale.Game.Tests.Traffic;

/// <summary>Lights the tests set by hand, per junction and group.</summary>
sealed class FakeSignals : ISignalSource
{
    public SignalController.Lamp All = SignalController.Lamp.Green;
    public readonly Dictionary<(int, int), SignalController.Lamp> Set = new();
    public float Age;
    public SignalController.Lamp Lamp(Junction j, int group) => Set.TryGetValue((j.Id, group), out var l) ? l : All;
    public float ShownFor(Junction j, int group) => Age;
}

sealed class FakeViewer : ITrafficViewer
{
    public Vector3 Position { get; set; }
    public Func<Vector3, bool> Sees = _ => false;
    public Func<Vector3, bool> Solid = _ => false;
    public bool CanSee(Vector3 p) => Sees(p);
    public bool Occupied(Vector3 p) => Solid(p);
}

/// <summary>The lane graph of the town and the traffic on it, without a scene: a bare simulation stepped by hand.</summary>
public sealed class TrafficSimTests
{
    static readonly LaneGraph Town = LaneGraph.Build(TownMap());

    static CityMap TownMap()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "city", "motorvale.json");
        return CityMap.Parse(File.ReadAllText(path), out _);
    }

    static Lane Approach(float x, float z, float heading, int index = 0) =>
        Town.StreetLanes.First(l => l.Junction.Center == new Vector3(x, 0, z) && MathF.Abs(Mathf.DeltaAngle(l.Heading, heading)) < 1 && l.LaneIndex == index);

    static void Run(TrafficSim sim, float seconds) { for (float t = 0; t < seconds; t += 0.02f) sim.Step(0.02f); }

    static float Side(Lane l, Vector3 p)
    {
        l.Path.Project(p, out _, out float side);
        return side;
    }

    // Streets: two lanes each, one each way on a two-way street, both the allowed way on a one-way street, each on
    // the right-hand half of its way.
    [Theory]
    [InlineData(-40f, 0f, 90f, 1)]    // Harbour Road eastbound
    [InlineData(-40f, 0f, 270f, 1)]   // and westbound
    [InlineData(-40f, -80f, 90f, 2)]  // Elm Street, one-way east: two lanes
    [InlineData(-40f, -80f, 270f, 0)] // and none against it
    [InlineData(80f, 40f, 180f, 2)]   // Mill Lane, one-way south
    [InlineData(80f, 40f, 0f, 0)]
    public void Each_street_has_its_lanes_the_ways_it_may_be_driven(float x, float z, float heading, int lanes)
    {
        var found = Town.StreetLanes.Where(l => MathF.Abs(Mathf.DeltaAngle(l.Heading, heading)) < 1 && Side(l, new Vector3(x, 0, z)) < 3f).ToList();
        Assert.Equal(lanes, found.Count);
        foreach (var l in found.Where(l => l.LaneCount == 1))
        {
            var mid = l.Path.PointAt(l.Path.Length / 2);
            Assert.True(Vector3.Dot(mid - new Vector3(x, 0, z), LaneGraph.Right(heading)) > 2f, "a lane of a two-way street keeps right");
        }
    }

    // Each approach stops where its junction says, and the lights' approaches read their signal group.
    [Theory]
    [InlineData(0f, 0f, 0f, JunctionControl.Lights, 9.6f, 0)]
    [InlineData(0f, 0f, 90f, JunctionControl.Lights, 9.6f, 1)]
    [InlineData(80f, 0f, 270f, JunctionControl.Stop, 6.2f, -1)]
    [InlineData(-80f, 80f, 0f, JunctionControl.Yield, 6.2f, -1)]
    [InlineData(80f, 80f, 180f, JunctionControl.None, 5.5f, -1)]
    public void An_approach_has_its_stop_line_and_signal_group(float x, float z, float heading, JunctionControl control, float lineFromCentre, int group)
    {
        var lane = Approach(x, z, heading);
        Assert.Equal(control, lane.Control);
        Assert.Equal(group, lane.SignalGroup);
        var line = lane.Path.PointAt(lane.StopLineAt);
        Assert.Equal(lineFromCentre, Vector3.Distance(new Vector3(line.X, 0, line.Z), new Vector3(x, 0, z) + LaneGraph.Right(heading) * 2.5f), 1);
    }

    [Fact]
    public void Movements_turn_from_the_right_lane_never_back_and_cross_what_they_must_give_way_to()
    {
        foreach (var j in Town.Junctions)
            foreach (var m in j.Movements)
            {
                Assert.True(MathF.Abs(Mathf.DeltaAngle(m.In.Heading, m.Out.Heading)) < 170f);
                if (m.Turn == Turn.Right) Assert.Equal(0, m.In.LaneIndex);
            }
        var c = Town.Junctions.First(j => j.Center == Vector3.Zero);
        Lane Move(float from, Turn t) => c.Movements.First(m => MathF.Abs(Mathf.DeltaAngle(m.In.Heading, from)) < 1 && m.Turn == t);
        Assert.True(c.Conflicts[Move(0, Turn.Left).MovementIndex, Move(180, Turn.Straight).MovementIndex], "a left turn crosses the oncoming lane");
        Assert.True(c.Conflicts[Move(0, Turn.Straight).MovementIndex, Move(90, Turn.Straight).MovementIndex], "crossing streets cross");
        Assert.False(c.Conflicts[Move(0, Turn.Straight).MovementIndex, Move(180, Turn.Straight).MovementIndex], "oncoming straight lanes pass");
        Assert.Equal(4, c.Crossings.Count);
    }

    static (TrafficSim sim, FakeSignals lights) Sim(int pool = 8)
    {
        var lights = new FakeSignals();
        return (new TrafficSim(Town, pool) { Signals = lights }, lights);
    }

    // A car stops at the line for red and for an amber it can stop for, goes on at green, and goes through an amber
    // it could only stop for by braking hard.
    [Theory]
    [InlineData(SignalController.Lamp.Red, 40f, 11f, true)]
    [InlineData(SignalController.Lamp.Amber, 40f, 11f, true)]
    [InlineData(SignalController.Lamp.Amber, 9f, 11f, false)]
    [InlineData(SignalController.Lamp.Green, 40f, 11f, false)]
    public void A_car_keeps_the_lights(SignalController.Lamp lamp, float toLine, float speed, bool stops)
    {
        var (sim, lights) = Sim();
        var lane = Approach(0, 0, 0);
        lights.Set[(lane.Junction.Id, 0)] = lamp;
        var v = sim.Place(lane, lane.StopLineAt - toLine - v0HalfLength, speed);
        v.NextMove = lane.Next.First(m => m.Turn == Turn.Straight);
        Run(sim, 8f);
        Assert.Equal(0, sim.Stats.RedRuns);
        if (stops)
        {
            Assert.Same(lane, v.Lane);
            Assert.InRange(lane.StopLineAt - v.Front, 0f, 2f);
            lights.Set[(lane.Junction.Id, 0)] = SignalController.Lamp.Green;
            Run(sim, 6f);
        }
        Assert.NotSame(lane, v.Lane);
    }

    const float v0HalfLength = 2.3f;

    [Fact]
    public void A_car_halts_at_a_stop_sign_gives_way_first_come_and_never_enters_a_box_it_cannot_leave()
    {
        var (sim, _) = Sim();
        var lane = Approach(80, 0, 270);
        var v = sim.Place(lane, lane.StopLineAt - 30f, 8f);
        v.NextMove = lane.Next.First(m => m.Turn == Turn.Straight);
        // The lane it leaves by is full right after the box.
        var exit = v.NextMove.Out;
        var blocker = sim.Place(exit, 4f, 0f);
        blocker.ContactHold = 100f;
        Run(sim, 10f);
        Assert.Equal(1, sim.Stats.StopHalts);
        Assert.Same(lane, v.Lane);
        Assert.Null(v.Holding);
        blocker.ContactHold = 0;
        Run(sim, 10f);
        Assert.NotSame(lane, v.Lane);
        Assert.Equal(0, sim.Stats.StopRuns);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_car_brakes_for_a_body_ahead_and_for_walkers_on_the_zebra(bool player, bool walker)
    {
        var (sim, lights) = Sim();
        var lane = Approach(0, 0, 0);
        var v = sim.Place(lane, 10f, 10f);
        v.NextMove = lane.Next.First(m => m.Turn == Turn.Straight);
        var ahead = lane.Path.PointAt(40f);
        var zebra = lane.Crossings[0].crossing;
        if (player) sim.Bodies.Add(new RoadBody { Position = ahead, HalfLength = 2.4f, HalfWidth = 1f, IsPlayer = true });
        if (walker) sim.Bodies.Add(new RoadBody { Position = zebra.Center + (zebra.B - zebra.A) * 0.3f, HalfLength = 0.3f, HalfWidth = 0.3f, IsWalker = true });
        Run(sim, 12f);
        Assert.True(v.Speed < 0.05f);
        if (player) Assert.InRange(40f - 2.4f - v.Front, 0.5f, 6f);
        else Assert.True(v.Front < lane.Crossings[0].s0);
        _ = lights;
    }

    [Fact]
    public void A_following_car_keeps_its_gap_and_cars_on_crossing_streets_never_share_the_box()
    {
        var (sim, _) = Sim(12);
        var north = Approach(80, 80, 180);
        var east = Approach(80, 80, 90);
        for (int i = 0; i < 3; i++)
        {
            sim.Place(north, 20f - i * 9f, 8f).NextMove = north.Next.First(m => m.Turn == Turn.Straight);
            sim.Place(east, 22f - i * 9f, 8f).NextMove = east.Next.First(m => m.Turn == Turn.Straight);
        }
        for (int step = 0; step < 1500; step++)
        {
            sim.Step(0.02f);
            var a = sim.Active;
            for (int i = 0; i < a.Count; i++)
                for (int k = i + 1; k < a.Count; k++)
                    Assert.False(TrafficSoakTests.Touch(a[i], a[k]), $"{a[i].Id} and {a[k].Id} touch at step {step}");
        }
        Assert.All(sim.Active, v => Assert.False(v.Lane == north || v.Lane == east, "a car is still waiting"));
    }

    // A steady step of the traffic allocates nothing (cars driving, following, stopping at lights).
    [Fact]
    public void A_steady_step_allocates_nothing()
    {
        var (sim, lights) = Sim(25);
        var viewer = new FakeViewer { Position = new Vector3(0, 0, -40) };
        sim.Viewer = viewer;
        for (int i = 0; i < 200; i++) sim.TrySpawn(viewer.Position);
        sim.Bodies.Add(new RoadBody { Position = new Vector3(2.5f, 0, -30), HalfLength = 2.4f, HalfWidth = 1f, IsPlayer = true });
        Run(sim, 20f);
        lights.All = SignalController.Lamp.Red;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(sim, 5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // Cars appear only in the ring, out of sight and clear of bodies; a car standing 30 s is taken away, but only
    // once nobody sees it.
    [Fact]
    public void Cars_come_and_go_out_of_sight()
    {
        var (sim, _) = Sim(10);
        var viewer = new FakeViewer { Position = Vector3.Zero };
        sim.Viewer = viewer;
        viewer.Sees = p => p.Z > 0; // looking north
        for (int i = 0; i < 40; i++) sim.TrySpawn(viewer.Position);
        Assert.NotEmpty(sim.Active);
        foreach (var v in sim.Active)
        {
            Assert.True(v.Position.Z <= 0);
            float d = new Vector2(v.Position.X, v.Position.Z).Length();
            Assert.InRange(d, sim.SpawnMin, sim.SpawnMax);
        }
        foreach (var v in sim.Active.ToList()) sim.Remove(v);
        viewer.Solid = _ => true;
        Assert.Null(sim.TrySpawn(viewer.Position));

        viewer.Solid = _ => false;
        viewer.Sees = _ => true;
        var lane = Approach(0, -80, 0);
        var stuck = sim.Place(lane, 30f);
        stuck.ContactHold = 1000f;
        Run(sim, 35f);
        Assert.True(stuck.Active, "taken away while seen");
        viewer.Sees = _ => false;
        Run(sim, 0.2f);
        // (The pool may hand the same car out again at once, as a new car elsewhere.)
        Assert.Equal(1, sim.Stats.StuckRecycled);
        Assert.False(stuck.Active && stuck.StuckTime > 1f);
    }
}

/// <summary>The shared models of the traffic and the walkers stay small enough for the renderer to draw each group
/// of them in one batch (it merges meshes of up to 600 vertices that share a material).</summary>
public sealed class TrafficModelTests
{
    public const int BatchLimit = 600;

    public static IEnumerable<object[]> Models()
    {
        foreach (var b in Enum.GetValues<TrafficModels.Body>())
        {
            yield return new object[] { "body " + b, TrafficModels.BodyMesh(b).vertexCount };
            yield return new object[] { "trim " + b, TrafficModels.TrimMesh(b).vertexCount };
            yield return new object[] { "far trim " + b, TrafficModels.FarTrimMesh(b).vertexCount };
        }
        foreach (var p in Enum.GetValues<TrafficModels.Person>())
            for (int part = 0; part < 3; part++)
            {
                yield return new object[] { $"{p} part {part}", TrafficModels.PersonPart(p, part, 0, 0, 0, 0).vertexCount };
                yield return new object[] { $"{p} far part {part}", TrafficModels.PersonPart(p, part, 0, 0, 0, 0, coarse: true).vertexCount };
            }
        yield return new object[] { "bike", TrafficModels.Bike.vertexCount };
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_shared_model_is_small_enough_to_batch(string model, int vertices) =>
        Assert.True(vertices <= BatchLimit, $"{model}: {vertices} vertices");
}
