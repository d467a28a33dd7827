/*
 * Tests the parking aid, which takes over a car once its bay reports a check, makes its rigidbody
 * kinematic, glides it to the bay's line and, with isStopHere set, gives it back. The tests do not
 * drive into a bay: they write the fake bay's count, step frames, and read Held and the aid's
 * flags. Rig prepares the ground, a settled car and the static AutoParkingOn switch, and Bay adds
 * bays to that same world. The last two tests do without it and check the vector helpers and the
 * target point when there is no car.
 */
using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Vehicle;

/// <summary>
/// Test classes in one xunit collection do not run in parallel, which matters here because
/// AutoParkingOn is static.
/// </summary>
[Collection("Game")]
public class AutoParkingTests
{
    /// <summary>
    /// The aid reads its bay through IParkingBay, so a test plays the car's arrival by setting
    /// count to 1 and its leaving by setting it to 0.
    /// </summary>
    sealed class FakeBay : Component, IParkingBay
    {
        public int count;
        public int checks => count;
    }

    sealed class Rig : IDisposable
    {
        public readonly VehicleWorld w = new();
        public readonly VehicleControl car;
        public Rig()
        {
            // Set for each rig, because the value is static and one test below switches it off.
            VyxGameConstants.AutoParkingOn = true;
            w.Ground();
            car = w.Car(at: new Vector3(0f, 0.55f, -3f));
            // Lets the car come to rest on its wheels before a bay can take it.
            w.Seconds(0.5f);
        }
        /// <summary>A bay at the origin whose right direction (the way in) is +Z, the car's heading.</summary>
        public (FakeBay bay, AutoParking aid) Bay(string name, bool stopHere, float yaw = -90f)
        {
            var go = new GameObject(name);
            go.transform.rotation = Q.Euler(0f, yaw, 0f);
            var bay = go.AddComponent<FakeBay>();
            var aid = go.AddComponent<AutoParking>();
            aid.isStopHere = stopHere;
            return (bay, aid);
        }
        public bool Held => car.myRigidbody.isKinematic;
        public void Dispose() => w.Dispose();
    }

    [Fact]
    public void The_bay_takes_the_car_over_glides_it_to_the_line_and_hands_it_back()
    {
        using var r = new Rig();
        var (bay, aid) = r.Bay("Bay", stopHere: true);
        // With count still 0 nothing may be held, so the takeover below can only come from the
        // change of count.
        r.w.Frames(2);
        Assert.False(r.Held);
        bay.count = 1;
        r.w.Frames(2);
        Assert.True(r.Held, "taken over");
        Assert.True(aid.isAllChecked);
        Assert.Same(r.car, aid.HeldCar);
        // Long enough for the 3 m glide from z = -3 to the bay at the origin and for the wait of a
        // second before the car is handed back.
        r.w.Seconds(12f);
        Assert.True(MathF.Abs(r.car.transform.position.Z) <= 0.5f + 0.05f, $"glided to the line ({r.car.transform.position.Z})");
        Assert.False(r.Held, "handed back a second after reaching the point");
        Assert.True(aid.carAlreadyStarted);
    }

    [Fact]
    public void Only_the_bay_that_took_the_car_over_releases_it()
    {
        using var r = new Rig();
        var (a, _) = r.Bay("A", stopHere: false);
        var (b, bAid) = r.Bay("B", stopHere: false);
        r.w.Frames(2);
        // Both bays stand at the same spot, so only their counts tell them apart.
        a.count = 1;
        r.w.Frames(5);
        Assert.True(r.Held);
        Assert.False(bAid.isAllChecked);
        r.w.Seconds(2f);       // bay B sees no car all along
        Assert.True(r.Held, "bay B does not release a car it does not hold");
    }

    [Fact]
    public void The_car_is_handed_back_when_its_bay_goes_away_or_the_aid_is_switched_off()
    {
        using var r = new Rig();
        var (a, aAid) = r.Bay("A", stopHere: false);
        r.w.Frames(2);
        a.count = 1;
        r.w.Seconds(10f);
        Assert.True(r.Held, "without stop-here the car waits at the point");
        aAid.gameObject.SetActive(false);   // the target was reported and switched off
        // No frame is stepped after SetActive, so the car must be released within that call.
        Assert.False(r.Held);

        // A second bay taking the same car shows that the release left it ready for another
        // takeover.
        var (b, _) = r.Bay("B", stopHere: false);
        b.count = 1;
        r.w.Frames(3);
        Assert.True(r.Held);
        VyxGameConstants.AutoParkingOn = false;
        r.w.Frames(2);
        Assert.False(r.Held, "switching the aid off hands the car back");
    }

    [Fact]
    public void A_car_that_leaves_and_comes_back_is_taken_over_and_handed_back_again()
    {
        using var r = new Rig();
        var (bay, aid) = r.Bay("Bay", stopHere: true);
        r.w.Frames(2);
        // The second round fails if any flag of the first one survives the car's leaving.
        for (int round = 0; round < 2; round++)
        {
            bay.count = 1;
            r.w.Frames(2);
            Assert.True(r.Held, $"round {round}: taken over");
            r.w.Seconds(12f);
            Assert.False(r.Held, $"round {round}: handed back");
            bay.count = 0;       // the car leaves
            r.w.Frames(2);
            Assert.False(aid.isAllChecked);
            // Back to the starting place while count is 0, so the next takeover again begins 3 m
            // before the line.
            r.car.transform.position = new Vector3(0f, 0.6f, -3f);
            r.w.Frames(2);
        }
    }

    [Fact]
    public void Entering_backwards_never_takes_the_car_over()
    {
        using var r = new Rig();
        var (bay, aid) = r.Bay("Bay", stopHere: true, yaw: 90f);   // right direction -Z: against the car
        // The count is raised at once, which leaves the direction as the only ground for refusing
        // the car.
        bay.count = 1;
        r.w.Seconds(1f);
        Assert.False(r.Held);
        Assert.False(aid.isAllChecked);
    }

    [Fact]
    public void Geometry()
    {
        // The arguments are a point on the line, its direction, the plane's normal and a point in
        // the plane. A line along X runs parallel to a plane facing Z, so there is no hit and the
        // result is zero.
        Assert.False(AutoParking.LinePlaneIntersection(out var p, Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One));
        Assert.Equal(Vector3.Zero, p);
        // From z = -5 the line travels 8 along Z to the plane at z = 3, keeping x = 1 and y = 2.
        Assert.True(AutoParking.LinePlaneIntersection(out p, new Vector3(1, 2, -5), Vector3.UnitZ, Vector3.UnitZ, new Vector3(9, 9, 3)));
        Assert.Equal(new Vector3(1, 2, 3), p);
        // A vector this short counts as having no direction, so it gives zero and not a vector of
        // length 5.
        Assert.Equal(Vector3.Zero, AutoParking.SetVectorLength(new Vector3(1e-6f, 0, 0), 5f));
        Assert.Equal(new Vector3(0, 0, -4), AutoParking.SetVectorLength(new Vector3(0, 0, -0.5f), 4f));
        // The second line starts at z = -3 and meets the X axis after 3 units. In the last case
        // the lines pass each other one unit apart in height, so they have no common point.
        Assert.True(AutoParking.LineLineIntersection(out p, new Vector3(0, 0, 0), Vector3.UnitX, new Vector3(2, 0, -3), Vector3.UnitZ));
        Assert.Equal(new Vector3(2, 0, 0), p);
        Assert.False(AutoParking.LineLineIntersection(out p, Vector3.Zero, Vector3.UnitX, new Vector3(0, 1, 0), Vector3.UnitZ));
    }

    [Fact]
    public void Without_a_car_the_target_point_is_far_away()
    {
        // There is no level and no car here, and the property is read before any frame has run.
        using var w = new VehicleWorld(withLevel: false);
        var aid = new GameObject("Bay").AddComponent<AutoParking>();
        Assert.Equal(new Vector3(100, 100, 100), aid.TargetparkingPos);
    }
}
