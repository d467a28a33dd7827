using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Game.Tests.Rules;
using Xunit;

namespace Motorvale.Game.Tests.Traffic;

/// <summary>The coarse forms the road users are drawn in from afar (a car's trim, a walker's parts): which form a
/// camera at a distance draws, and that the coarse form is the same thing (size, place, colours) in fewer vertices.</summary>
[Collection("Game")]
public sealed class TrafficFarFormTests
{
    public static TheoryData<TrafficModels.Body> Styles => new()
    {
        TrafficModels.Body.Sedan, TrafficModels.Body.Hatch, TrafficModels.Body.Van, TrafficModels.Body.Police, TrafficModels.Body.Ambulance,
    };

    static (Bounds box, HashSet<Color> colours) Extent(Mesh mesh)
    {
        var v = mesh.vertices;
        var box = new Bounds(v[0], Vector3.Zero);
        foreach (var p in v) box.Encapsulate(p);
        return (box, new HashSet<Color>(mesh.colors));
    }

    /// <summary>The far form is the near one's size and place (every side within <paramref name="tolerance"/>
    /// metres), in the same colours, measured to the same bounds (so the two take turns exactly), and at most
    /// <paramref name="share"/> of its vertices.</summary>
    static void SameThingCheaper(string what, Mesh near, Mesh far, float tolerance, float share)
    {
        var (nearBox, nearColours) = Extent(near);
        var (farBox, farColours) = Extent(far);
        Assert.True(Vector3.Distance(nearBox.min, farBox.min) < tolerance, $"{what}: near from {nearBox.min}, far from {farBox.min}");
        Assert.True(Vector3.Distance(nearBox.max, farBox.max) < tolerance, $"{what}: near to {nearBox.max}, far to {farBox.max}");
        Assert.True(nearColours.SetEquals(farColours), $"{what}: {nearColours.Count} colours near, {farColours.Count} far");
        Assert.Equal(near.bounds, far.bounds);
        Assert.True(far.vertexCount <= near.vertexCount * share, $"{what}: {far.vertexCount} vertices far, {near.vertexCount} near");
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void The_coarse_trim_is_the_same_car_in_fewer_vertices(TrafficModels.Body style)
    {
        using var w = new RulesWorld();
        var far = TrafficModels.FarTrimMesh(style);
        // Six-sided wheels reach 3 cm less low than ten-sided ones; glass, rubber, rims, lamps and liveries stay.
        SameThingCheaper(style.ToString(), TrafficModels.TrimMesh(style), far, 0.05f, 0.35f);
        // A plain car's coarse trim is small enough to share its material's batch while it drives.
        if (style is TrafficModels.Body.Sedan or TrafficModels.Body.Hatch or TrafficModels.Body.Van)
            Assert.True(far.vertexCount <= 160, $"{style}: {far.vertexCount} vertices");
    }

    [Theory]
    [InlineData(TrafficModels.Person.Man)]
    [InlineData(TrafficModels.Person.Woman)]
    [InlineData(TrafficModels.Person.Kid)]
    [InlineData(TrafficModels.Person.Cyclist)]
    public void The_coarse_parts_of_a_walker_are_the_same_person_in_fewer_vertices(TrafficModels.Person kind)
    {
        using var w = new RulesWorld();
        // The torso loses its neck (hidden between head and shirt), every box its bottom: the same size and colours.
        foreach (var (part, share) in new[] { (0, 0.8f), (1, 0.85f), (2, 0.85f) })
            SameThingCheaper($"{kind} part {part}", TrafficModels.PersonPart(kind, part, 1, 2, 3, 4),
                TrafficModels.PersonPart(kind, part, 1, 2, 3, 4, coarse: true), 0.01f, share);
    }

    [Fact]
    public void A_walker_far_away_swings_the_coarse_limbs_and_near_the_full_ones()
    {
        using var w = new RulesWorld();
        var walker = Walkers.Build(Walkers.RandomLook(new Random(5), TrafficModels.Person.Woman), "Walker");
        var eye = new Vector3(0, 1.7f, 0);
        foreach (var (z, far) in new[] { (10f, false), (60f, true), (20f, false) })
        {
            walker.transform.position = new Vector3(2, 0, z);
            foreach (var part in new[] { "Torso", "LegLeft", "LegRight", "ArmLeft", "ArmRight" })
            {
                var nearR = walker.transform.Find("Model/" + part).GetComponent<MeshRenderer>();
                var farR = walker.transform.Find("Model/" + part + "/Far").GetComponent<MeshRenderer>();
                Assert.Equal(!far, nearR.InDrawRange(nearR.bounds, eye));
                Assert.Equal(far, farR.InDrawRange(farR.bounds, eye));
            }
        }
        // The coarse limb hangs on the limb's pivot: the walk swings both forms alike.
        var leg = walker.transform.Find("Model/LegLeft");
        Assert.Same(leg, leg.Find("Far").parent);
    }

    // Camera distance from the car's trim (metres, straight out to the side) and the form drawn there.
    [Theory]
    [InlineData(5f, false)]
    [InlineData(39.5f, false)]
    [InlineData(40.5f, true)]
    [InlineData(120f, true)]
    public void A_camera_draws_exactly_one_form_of_the_trim_by_its_distance(float distance, bool coarse)
    {
        using var w = new RulesWorld();
        var car = TrafficCar.Build(TrafficModels.Body.Sedan, null);
        car.gameObject.SetActive(true);
        car.transform.SetPositionAndRotation(new Vector3(30, 0, -200), TrafficCar.Facing(Vector3.UnitX));
        var nearR = car.transform.Find("Body/Trim").GetComponent<MeshRenderer>();
        var farR = car.transform.Find("Body/TrimFar").GetComponent<MeshRenderer>();
        var trim = nearR.bounds;
        Assert.Equal(trim, farR.bounds);
        // Out from the nearest side of the trim's box, across the car (the car faces +X: its side looks along Z).
        var eye = new Vector3(trim.center.X, trim.center.Y, trim.max.Z + distance);
        Assert.Equal(!coarse, nearR.InDrawRange(nearR.bounds, eye));
        Assert.Equal(coarse, farR.InDrawRange(farR.bounds, eye));
    }

    [Fact]
    public void A_car_driving_past_turns_coarse_going_away_and_full_again_coming_back()
    {
        using var w = new RulesWorld();
        var car = TrafficCar.Build(TrafficModels.Body.Van, null);
        car.gameObject.SetActive(true);
        var nearR = car.transform.Find("Body/Trim").GetComponent<MeshRenderer>();
        var farR = car.transform.Find("Body/TrimFar").GetComponent<MeshRenderer>();
        var eye = new Vector3(0, 2, 0);
        var drawn = new List<string>();
        foreach (float z in new[] { 10f, 30f, 50f, 90f, 50f, 30f, 10f })
        {
            car.transform.SetPositionAndRotation(new Vector3(3, 0, z), TrafficCar.Facing(Vector3.UnitZ));
            bool n = nearR.InDrawRange(nearR.bounds, eye), f = farR.InDrawRange(farR.bounds, eye);
            Assert.True(n != f, $"at {z} m: near {n}, far {f}");
            drawn.Add(n ? "near" : "far");
        }
        Assert.Equal(new[] { "near", "near", "far", "far", "far", "near", "near" }, drawn);
    }
}
