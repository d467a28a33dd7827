using System.Numerics;
using Motorvale.Engine;
using Xunit;

namespace Motorvale.Game.Tests.Traffic;

/// <summary>The lanes of the roads out of the grid: each road is reached from town and left again, its places are
/// boxes the cars stop before while the road through them is shut, and the grid's own lanes are as they were.</summary>
public sealed class OutskirtTrafficTests
{
    static readonly CityMap Map = CityMap.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "city", "motorvale.json")), out _);
    static readonly LaneGraph Town = LaneGraph.Build(Map);

    static void Run(TrafficSim sim, float seconds) { for (float t = 0; t < seconds; t += 0.02f) sim.Step(0.02f); }

    static CityMap.OutskirtRoad Road(string name) => Map.outskirts.First(r => r.name == name);

    /// <summary>The outskirt lanes that lie along the road (within a lane's offset of its line).</summary>
    static List<Lane> LanesOf(CityMap.OutskirtRoad r) => Town.OutskirtLanes.Where(l =>
    {
        var mid = l.Path.PointAt(l.Path.Length / 2);
        float across = r.axis == "z" ? mid.X : mid.Z, along = r.axis == "z" ? mid.Z : mid.X;
        return MathF.Abs(across - r.at) < 3f && along >= MathF.Min(r.from, r.to) && along <= MathF.Max(r.from, r.to);
    }).ToList();

    static HashSet<Lane> Reach(IEnumerable<Lane> from)
    {
        var seen = new HashSet<Lane>();
        var todo = new Queue<Lane>(from);
        while (todo.Count > 0)
        {
            var l = todo.Dequeue();
            if (!seen.Add(l)) continue;
            foreach (var n in l.Next) todo.Enqueue(n);
        }
        return seen;
    }

    [Theory]
    [InlineData("Station Road", 3)] // grid to the crossing, on to the toll plaza, on to the roundabout
    [InlineData("Quarry Road", 1)]
    [InlineData("Depot Road", 1)]
    [InlineData("Bridge Road", 2)]  // both sides of the bridge
    public void Every_road_out_is_reached_from_town_and_leads_back_into_it(string name, int minSegments)
    {
        var lanes = LanesOf(Road(name));
        Assert.True(lanes.Count >= 2 * minSegments, $"{name}: {lanes.Count} lanes");
        Assert.Contains(lanes, l => MathF.Abs(Mathf.DeltaAngle(l.Heading, lanes[0].Heading)) > 170f); // both ways
        var fromTown = Reach(Town.StreetLanes);
        foreach (var l in lanes)
        {
            Assert.Contains(l, fromTown);
            Assert.NotEmpty(l.Next);
            // Every lane out there leads back onto a street of the grid.
            Assert.Contains(Reach(new[] { l }), x => !x.Outskirt);
            Assert.InRange(l.StopLineAt, 0.5f, l.Path.Length);
        }
    }

    [Fact]
    public void The_grid_keeps_its_lanes_and_its_movements()
    {
        var grid = new CityMap { gridX = Map.gridX, gridZ = Map.gridZ, roads = Map.roads, junctions = Map.junctions, blocks = Map.blocks, roadWidth = Map.roadWidth };
        var plain = LaneGraph.Build(grid);
        Assert.Equal(plain.StreetLanes.Count, Town.StreetLanes.Count);
        for (int i = 0; i < plain.StreetLanes.Count; i++)
        {
            var a = plain.StreetLanes[i];
            var b = Town.StreetLanes[i];
            Assert.Equal((a.Id, a.Path.Points[0], a.Path.Points[^1], a.StopLineAt), (b.Id, b.Path.Points[0], b.Path.Points[^1], b.StopLineAt));
            Assert.Equal(a.Next.Select(m => m.Id), b.Next.Where(m => !m.Outskirt).Select(m => m.Id));
        }
        for (int k = 0; k < plain.Junctions.Count; k++)
        {
            var a = plain.Junctions[k];
            var b = Town.Junctions[k];
            for (int x = 0; x < a.Movements.Count; x++)
                for (int y = 0; y < a.Movements.Count; y++)
                    Assert.Equal(a.Conflicts[x, y], b.Conflicts[x, y]);
        }
    }

    /// <summary>A car driving towards the place's box on the lane coming from <paramref name="heading"/>'s side: how
    /// far before the box it stands after a while, with the road shut or open.</summary>
    [Theory]
    [InlineData("levelCrossing", 180f, true)]
    [InlineData("levelCrossing", 0f, true)]
    [InlineData("levelCrossing", 180f, false)]
    [InlineData("liftingBridge", 90f, true)]
    [InlineData("liftingBridge", 270f, true)]
    [InlineData("liftingBridge", 90f, false)]
    public void Cars_wait_at_the_line_while_the_road_through_a_place_is_shut(string place, float heading, bool shut)
    {
        var box = Town.Junctions.First(j => j.Place == place);
        var lane = Town.OutskirtLanes.First(l => l.Junction == box && MathF.Abs(Mathf.DeltaAngle(l.Heading, heading)) < 1f);
        var sim = new TrafficSim(Town, 4) { RoadShut = j => shut && j == box };
        var v = sim.Place(lane, MathF.Max(1f, lane.StopLineAt - 45f), 8f);
        Run(sim, 25f);
        if (shut)
        {
            Assert.Same(lane, v.Lane);
            Assert.InRange(lane.StopLineAt - v.Front, -0.2f, 3f);
            Assert.True(v.Speed < 0.1f);
            // Opened again: the car goes on over it.
            sim.RoadShut = null;
            Run(sim, 20f);
        }
        Assert.NotSame(lane, v.Lane);
    }

    [Fact]
    public void Through_the_toll_plaza_at_walking_pace_and_round_the_roundabout_anticlockwise()
    {
        var toll = Town.Junctions.First(j => j.Place == "tollPlaza");
        Assert.All(toll.Movements, m => Assert.True(m.SpeedLimit <= LaneGraph.MetresPerSecond(LaneGraph.TollShown) + 1e-3f));
        var ring = Town.Junctions.First(j => j.Place == "roundabout");
        Assert.Equal(JunctionControl.Yield, ring.Control);
        Assert.Equal(6, ring.Movements.Count); // three arms, each to the two others
        foreach (var m in ring.Movements)
        {
            // Anticlockwise seen from above: the angle round the centre only grows, and the island is never crossed.
            float last = float.NaN, turned = 0;
            for (float s = 3f; s < m.Path.Length - 3f; s += 1f)
            {
                var p = m.Path.PointAt(s) - ring.Center;
                Assert.True(new Vector2(p.X, p.Z).Length() > CityBuilder.RoundaboutIsland + 1.5f, $"{m}: over the island");
                float a = MathF.Atan2(p.Z, p.X) * Mathf.Rad2Deg;
                if (!float.IsNaN(last)) turned += Mathf.DeltaAngle(last, a);
                last = a;
            }
            Assert.True(turned > 0, $"{m} turns clockwise");
        }
        // Cars from different arms give way to each other in the ring.
        var a0 = ring.Movements[0];
        Assert.Contains(ring.Movements, m => m.In != a0.In && ring.Conflicts[a0.MovementIndex, m.MovementIndex]);
    }

    [Fact]
    public void A_car_at_a_dead_end_turns_round_and_drives_back()
    {
        var end = Town.Turnarounds.First(j => j.Center.X > 400f); // Bridge Road's end
        var lane = Town.OutskirtLanes.First(l => l.Junction == end);
        var sim = new TrafficSim(Town, 2);
        var v = sim.Place(lane, lane.Path.Length - 30f, 6f);
        Run(sim, 30f);
        Assert.True(v.Lane.Outskirt);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(v.Lane.Heading, 270f)) < 1f || v.Lane.IsMovement && v.Lane.Junction != end, $"{v.Lane}");
        Assert.True(v.Position.X < lane.Path.Points[^1].X);
    }
}
