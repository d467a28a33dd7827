using System.Numerics;
using Motorvale.Engine;
using Motorvale.Game.Tests.Level;
using Motorvale.Game.Town;

namespace Motorvale.Game.Tests.Content;

/// <summary>The town's roads out of the grid and its special places: in the file, checked by the loader, and built
/// with their moving parts.</summary>
[Collection("Game")]
public sealed class TownPlacesTests
{
    static CityMap Real() => CityMap.Load(Path.Combine(WindowEnvironment.AssetsDir, "city", "motorvale.json"));

    // Every kind of place the builder knows stands somewhere in the town, and each one lies on a road a car can
    // reach: a street of the grid or a road out of town.
    [Fact]
    public void Every_kind_of_place_stands_on_a_road_of_the_town()
    {
        var map = Real();
        foreach (string kind in CityMap.PlaceKinds)
        {
            var place = map.places.Find(p => p.kind == kind);
            Assert.True(place != null, $"no {kind} in the town");
            float near = float.MaxValue;
            foreach (var r in map.outskirts)
            {
                float along = r.axis == "x" ? place.x : place.z, across = r.axis == "x" ? place.z : place.x;
                float a = MathF.Min(r.from, r.to), b = MathF.Max(r.from, r.to);
                float d = MathF.Abs(across - r.at) + MathF.Max(0, MathF.Max(a - along, along - b));
                near = MathF.Min(near, d);
            }
            foreach (float x in map.gridX) if (place.z >= map.MinZ && place.z <= map.MaxZ) near = MathF.Min(near, MathF.Abs(place.x - x));
            Assert.True(near < 45f, $"{place.name} lies {near} m from the nearest road");
        }
    }

    // Adding the places kept the grid: its streets, junctions and bays are where the lessons expect them.
    [Fact]
    public void The_grid_streets_and_bays_are_unchanged_by_the_places()
    {
        var map = Real();
        Assert.Equal(new float[] { -160, -80, 0, 80, 160 }, map.gridX);
        Assert.Equal(new float[] { -160, -80, 0, 80, 160 }, map.gridZ);
        Assert.Equal(360, map.Bays.Count);
        Assert.Equal("Main Avenue", map.RoadAt("z", 0).name);
        Assert.Equal("lights", map.JunctionAt(0, 0).control);
    }

    [Theory]
    [InlineData("\"places\": [ { \"kind\": \"castle\", \"name\": \"A\" } ]", "unknown kind \"castle\"")]
    [InlineData("\"places\": [ { \"kind\": \"busStop\", \"name\": \"A\" }, { \"kind\": \"depot\", \"name\": \"a\" } ]", "used twice")]
    [InlineData("\"places\": [ { \"kind\": \"hillRoad\", \"name\": \"A\", \"length\": -5 } ]", "length -5")]
    [InlineData("\"places\": [ null ]", "places[0] is empty")]
    [InlineData("\"outskirts\": [ { \"axis\": \"y\", \"at\": 0, \"from\": 0, \"to\": 100 } ]", "outskirts[0].axis")]
    [InlineData("\"outskirts\": [ { \"axis\": \"x\", \"at\": 0, \"from\": 100, \"to\": 100 } ]", "has no length")]
    public void A_bad_place_or_road_out_of_town_is_refused_naming_the_entry(string field, string problem)
    {
        var map = CityMap.Parse("{ \"gridX\": [-80, 0, 80], \"gridZ\": [-80, 0, 80], " + field + " }", out string why);
        Assert.Null(map);
        Assert.Contains(problem, why);
    }

    // The crossing's arms stand up until a train closes it: lights first, arms down, and up again after the run.
    [Fact]
    public void The_level_crossing_closes_for_its_run_and_opens_again()
    {
        using var w = new LevelWorld();
        SceneManager.LoadScene("roadsigns");
        w.Frames(2);
        var crossing = LevelCrossing.Near(new Vector3(0, 0, -215), 5f);
        Assert.NotNull(crossing);
        Assert.Equal(2, crossing.arms.Count);
        float Up(PropAnimator a) => a.transform.Find("Pivot").localEulerAngles.Z;
        Assert.All(crossing.arms, a => Assert.InRange(Up(a), 70f, 90f));
        crossing.Close(4f);
        w.Seconds(0.3f);
        Assert.True(crossing.IsClosed);
        Assert.All(crossing.arms, a => Assert.InRange(Up(a), 70f, 90f)); // the lights flash before the arms come down
        w.Seconds(2.5f);
        Assert.All(crossing.arms, a => Assert.True(Up(a) < 5f || Up(a) > 355f, $"arm at {Up(a)}"));
        w.Seconds(3.5f);
        Assert.False(crossing.IsClosed);
        Assert.All(crossing.arms, a => Assert.InRange(Up(a), 70f, 90f));
    }

    // The bridge's leaves lift for a ship and come down again; while up they stand as a wall across the road.
    [Fact]
    public void The_lifting_bridge_lifts_its_leaves_holds_them_and_lowers_them()
    {
        using var w = new LevelWorld();
        SceneManager.LoadScene("roadsigns");
        w.Frames(2);
        var bridge = LiftingBridge.Near(new Vector3(270, 0, 0), 5f);
        Assert.NotNull(bridge);
        Assert.Equal(2, bridge.leaves.Count);
        bridge.Lift(2f, 2f);
        w.Seconds(4f);
        Assert.True(bridge.IsOpen);
        foreach (var leaf in bridge.leaves)
        {
            var box = leaf.GetComponent<Motorvale.Engine.Physics.BoxCollider>();
            Assert.True(box.bounds.max.Y > 10f, $"{leaf.name} reaches {box.bounds.max.Y} m");
        }
        w.Seconds(6f);
        Assert.False(bridge.IsOpen);
        foreach (var leaf in bridge.leaves)
            Assert.True(leaf.GetComponent<Motorvale.Engine.Physics.BoxCollider>().bounds.max.Y < 0.1f);
    }
}
