/*
 * Runs a lesson's traffic for 600 seconds of 30 frames each and judges the run as a whole. After
 * each frame the active cars are compared in pairs with Touch and checked for standing too long
 * out of sight. The player's car is kinematic and placed by the test, so it serves only as an
 * obstacle. Counters are gathered on the way, printed together with the simulation's own
 * statistics, and asserted after that, so a failed run still leaves its figures in the output.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Game.Tests.Level;
using Xunit;
using Xunit.Abstractions;

namespace Motorvale.Game.Tests.Traffic;

/// <summary>The town's traffic left to itself for a long drive: the rules kept, no two cars touching, nothing stuck
/// for good, memory flat.</summary>
[Collection("Game")]
public sealed class TrafficSoakTests
{
    readonly ITestOutputHelper _out;
    public TrafficSoakTests(ITestOutputHelper output) => _out = output;

    /// <summary>Two cars' footprints overlap (boxes in the ground plane, separating axes).</summary>
    public static bool Touch(TrafficVehicle a, TrafficVehicle b)
    {
        var pa = new Vector2(a.Position.X, a.Position.Z);
        var pb = new Vector2(b.Position.X, b.Position.Z);
        // Quick rejection before the exact test. The extra half metre allows for corners, which
        // lie farther out than HalfLength: a car of 2.2 by 0.9 has its corners about 2.38 from the
        // centre.
        if (Vector2.Distance(pa, pb) > a.HalfLength + b.HalfLength + 0.5f) return false;
        // Height is dropped, so a Direction needs a horizontal part: normalizing a zero vector
        // gives NaN.
        var fa = Vector2.Normalize(new Vector2(a.Direction.X, a.Direction.Z));
        var fb = Vector2.Normalize(new Vector2(b.Direction.X, b.Direction.Z));
        // Two rectangles are apart exactly when one of their edge directions separates them, so
        // each car gives its heading and the perpendicular to it.
        Span<Vector2> axes = stackalloc Vector2[] { fa, new(-fa.Y, fa.X), fb, new(-fb.Y, fb.X) };
        foreach (var ax in axes)
        {
            // Half the length of the box's shadow on the axis. Along the car's own heading it is
            // hl, across it hw, and at 45 degrees about 0.71 * (hl + hw).
            float Radius(Vector2 f, float hl, float hw) => MathF.Abs(Vector2.Dot(f, ax)) * hl + MathF.Abs(Vector2.Dot(new Vector2(-f.Y, f.X), ax)) * hw;
            float d = MathF.Abs(Vector2.Dot(pb - pa, ax));
            if (d > Radius(fa, a.HalfLength, a.HalfWidth) + Radius(fb, b.HalfLength, b.HalfWidth)) return false;
        }
        // No axis separates the boxes. The comparison is strict, so edges that just meet count as
        // a touch.
        return true;
    }

    static string Describe(TrafficVehicle v) => $"#{v.Id} {v.Lane} s={v.S:0.0} v={v.Speed:0.0} at ({v.Position.X:0.0},{v.Position.Z:0.0}) next={v.NextMove} hold={v.Holding} stuck={v.StuckTime:0}";

    // Ten minutes of game time in a lesson with traffic; the player's car is put somewhere else every 40 s (now and
    // then across a lane, so the cars behind it must wait, and are taken away after 30 s).
    [Fact]
    public void Ten_minutes_of_traffic_keep_the_rules_without_a_touch_or_a_jam()
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_12");
        var traffic = SceneObject.FindObjectOfType<TrafficSystem>();
        Assert.NotNull(traffic);
        var sim = traffic.Sim;

        // The fixed seed repeats the same placements on each run. An extra draw anywhere in the
        // loop would shift all the later ones.
        var rng = new Random(5);
        int touches = 0, frames = 0, overStuck = 0;
        float maxStuckUnrecycled = 0;
        int peakCars = 0;
        long memAt1 = 0, memAt10 = 0;
        var streets = sim.Graph.StreetLanes;
        var rb = gm.myCarRigidbody;
        // Kinematic, so physics does not push the car away from where the loop puts it.
        rb.isKinematic = true;
        for (int second = 0; second < 600; second++)
        {
            if (second % 40 == 0)
            {
                // Somewhere on a street: mostly by the kerb, one time in four across the lane itself.
                var lane = streets[rng.Next(streets.Count)];
                var p = lane.Path.PointAt(lane.Path.Length * 0.5f);
                if (rng.Next(4) != 0) p += LaneGraph.Right(lane.Heading) * 4.2f;
                gm.myCar.transform.SetPositionAndRotation(p + new Vector3(0, 0.5f, 0), Q.Euler(0, lane.Heading, 0));
            }
            for (int f = 0; f < 30; f++)
            {
                w.Frames(1);
                frames++;
                // Cars come and go while frames run, so the indices below hold for this frame
                // only.
                var act = sim.Active;
                peakCars = Math.Max(peakCars, act.Count);
                for (int i = 0; i < act.Count; i++)
                {
                    // Past 30 s a car is taken away as soon as nobody sees it.
                    if (act[i].StuckTime > TrafficSim.StuckSeconds + 1f && !traffic.CanSee(act[i].Position)) maxStuckUnrecycled = MathF.Max(maxStuckUnrecycled, act[i].StuckTime);
                    // Starting at i + 1 tests each pair once: 10 cars make 45 tests.
                    for (int k = i + 1; k < act.Count; k++)
                        if (Touch(act[i], act[k]))
                        {
                            // Counted per pair and frame, so one overlap lasting 30 frames adds
                            // 30; only the first two are printed.
                            touches++;
                            if (touches < 3) _out.WriteLine($"touch t={sim.Time:0.0}: {Describe(act[i])} / {Describe(act[k])}");
                        }
                }
            }
            // Taken after 61 seconds, so what start-up allocates belongs to the baseline and is
            // not read as growth. The second collection frees objects that were waiting for their
            // finalizers.
            if (second == 60) { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); memAt1 = GC.GetTotalMemory(true); }
        }
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        memAt10 = GC.GetTotalMemory(true);
        // Detail for diagnosis only: a car in sight may stand longer, so the verdict rests on
        // maxStuckUnrecycled.
        foreach (var v in sim.Active)
            if (v.StuckTime > TrafficSim.StuckSeconds + 1f)
            {
                overStuck++;
                _out.WriteLine("stuck: " + Describe(v) + " seen " + traffic.CanSee(v.Position) + " player at " + gm.myCar.transform.position);
                foreach (var b in sim.Bodies) if (Vector3.Distance(b.Position, v.Position) < 25) _out.WriteLine($"  body {b.Position} walker={b.IsWalker} player={b.IsPlayer} v={b.Velocity}");
            }
        var s = sim.Stats;
        _out.WriteLine($"soak: {frames} frames, peak {peakCars} cars, spawned {s.Spawned}, recycled {s.Recycled} ({s.StuckRecycled} stuck), " +
                       $"stop halts {s.StopHalts}, red runs {s.RedRuns}, stop runs {s.StopRuns}, touches {touches}, longest stand {s.MaxStuck:0.0} s, " +
                       $"stuck past 30 s out of sight {maxStuckUnrecycled:0.0} s, memory {memAt1 / 1024} KB at 1 min, {memAt10 / 1024} KB at 10 min");
        // Guards the zero counts below, which would prove little on nearly empty streets.
        Assert.True(peakCars >= 10, $"only {peakCars} cars at most");
        Assert.True(s.StopHalts > 0, "no car ever halted at a stop mark");
        Assert.Equal(0, s.RedRuns);
        Assert.Equal(0, s.StopRuns);
        Assert.Equal(0, touches);
        Assert.True(maxStuckUnrecycled == 0, $"a car stood {maxStuckUnrecycled:0} s without being taken away");
        Assert.True(memAt10 < memAt1 + 8 * 1024 * 1024, $"memory grew from {memAt1} to {memAt10}");
    }
}
