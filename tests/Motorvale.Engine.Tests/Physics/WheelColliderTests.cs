/*
 * Tests wheel colliders by driving whole cars over road meshes: settling, accelerating, braking,
 * steering, high speed, long drops and wheels in the air. TestCar builds the vehicle and passes
 * motor, brake and steering inputs to its wheels; a test sets these, advances the engine with
 * Frames and then reads the body, the wheel speeds and the ground hits. Inputs stay set on the
 * wheels until changed, so a torque keeps acting over later frames. The last test class puts a
 * feedback controller on top that recomputes the inputs before each 0.02 s step.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Engine.Tests.PhysicsTests;

using Physics = Motorvale.Engine.Physics.Physics;

/// <summary>A 1200 kg box on four wheels: front right, front left, back right, back left.</summary>
internal sealed class TestCar
{
    public readonly GameObject Root;
    public readonly Rigidbody Body;
    /// <summary>
    /// The order matters: Steer turns indices 0 and 1 as the front pair, and tests that read a
    /// single wheel pick it by index.
    /// </summary>
    public readonly WheelCollider[] Wheels = new WheelCollider[4];

    /// <summary>
    /// The car faces +Z at yaw 0. Both tunings share body, mass and wheel positions and differ only
    /// in the wheel settings.
    /// </summary>
    public TestCar(Vector3 position, bool gameTuning = false, float yawDeg = 0f)
    {
        Root = new GameObject("car");
        Root.transform.position = position;
        Root.transform.rotation = Q.Euler(0, yawDeg, 0);
        Body = Root.AddComponent<Rigidbody>();
        Body.mass = 1200f;
        var shell = new GameObject("shell");
        shell.transform.SetParent(Root.transform, false);
        var box = shell.AddComponent<BoxCollider>();
        box.size = new Vector3(1.8f, 0.6f, 4.2f);
        // The shell spans -0.1 to 0.5 m around the root's height, so the root at its resting
        // height of 0.45 m or more leaves clearance and the wheels carry the load.
        box.center = new Vector3(0, 0.2f, 0);
        var spots = new[] { new Vector3(0.8f, 0, 1.35f), new Vector3(-0.8f, 0, 1.35f), new Vector3(0.8f, 0, -1.35f), new Vector3(-0.8f, 0, -1.35f) };
        string[] names = { "FR", "FL", "BR", "BL" };
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject(names[i] + "WheelCollider");
            w.transform.SetParent(Root.transform, false);
            w.transform.localPosition = spots[i];
            var wc = w.AddComponent<WheelCollider>();
            if (gameTuning)
            {
                // The player car's own settings.
                wc.suspensionDistance = 0.2f;
                // Spring and friction settings are read, changed and assigned back, so values not
                // named here keep what the collider came with.
                var s = wc.suspensionSpring; s.spring = 25000f; s.damper = 1500f; wc.suspensionSpring = s;
                wc.radius = 0.4f;
                wc.mass = 1000f;
                var f = wc.forwardFriction; f.asymptoteValue = 5000f; f.extremumSlip = 2f; f.asymptoteSlip = 20f; f.stiffness = 2f; wc.forwardFriction = f;
                var sw = wc.sidewaysFriction; sw.asymptoteValue = 7500f; sw.asymptoteSlip = 2f; sw.stiffness = 2f; wc.sidewaysFriction = sw;
            }
            else
            {
                wc.radius = 0.35f;
                wc.suspensionDistance = 0.2f;
            }
            Wheels[i] = wc;
        }
    }

    public Vector3 Position => Root.transform.position;
    public Vector3 Forward => Root.transform.forward;
    public float Speed => Body.velocity.Length();

    /// <summary>
    /// All four wheels are driven and braked, and the torque is per wheel: Motor(400) puts 1600 in
    /// total on the car.
    /// </summary>
    public void Motor(float torque) { foreach (var w in Wheels) w.motorTorque = torque; }
    public void Brake(float torque) { foreach (var w in Wheels) w.brakeTorque = torque; }
    public void Steer(float deg) { Wheels[0].steerAngle = deg; Wheels[1].steerAngle = deg; }
}

[Collection("Engine")]
public class WheelColliderTests
{
    /// <summary>
    /// The tag lets tests check that a wheel's ground hit leads back to the road object.
    /// </summary>
    private static MeshCollider Ground()
    {
        var road = Build.Road("road", 400f);
        road.tag = "street";
        return road;
    }

    /// <summary>
    /// After 4 s of settling, the peak linear and angular speeds over the next 5 s share one limit.
    /// The drift check is the stricter one for steady creep: 0.005 m in 5 s is 1 mm/s, a tenth of
    /// the speed limit.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Car_settles_at_rest_on_the_road_without_jitter_or_drift(bool gameTuning)
    {
        using var t = new TestEngine();
        var road = Ground();
        var car = new TestCar(new Vector3(3, 1.0f, -2), gameTuning, yawDeg: 30f);
        t.Frames(200);
        Vector3 settled = car.Position;
        float maxSpeed = 0f;
        for (int i = 0; i < 250; i++)
        {
            t.Frames(1);
            maxSpeed = MathF.Max(maxSpeed, car.Body.velocity.Length());
            maxSpeed = MathF.Max(maxSpeed, car.Body.angularVelocity.Length());
        }
        Assert.True(maxSpeed < 0.01f, $"still moving: {maxSpeed}");
        Assert.True(Vector3.Distance(settled, car.Position) < 0.005f, $"drifted {settled} -> {car.Position}");
        Assert.True(Vector3.Dot(car.Root.transform.up, Vector3.UnitY) > 0.9999f, "tilted at rest");
        Assert.Equal(30f, car.Root.transform.eulerAngles.Y, 1);
        float radius = car.Wheels[0].radius;
        foreach (var w in car.Wheels)
        {
            Assert.True(w.isGrounded);
            // 1200 kg over four evenly placed wheels is 300 kg each, a load of about 2940 N, which
            // is what the force range below brackets.
            Assert.Equal(300f, w.sprungMass, 0);
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Same(road, hit.collider);
            Assert.True(hit.collider.CompareTag("street"));
            Assert.InRange(hit.force, 2700f, 3200f);
            Assert.True(MathF.Abs(w.rpm) < 1f);
        }
        // Resting at the spring's rest point: the wheel centre half way down its 0.2 m travel.
        Assert.InRange(car.Position.Y, radius + 0.1f - 0.01f, radius + 0.1f + 0.01f);
        car.Wheels[0].GetWorldPose(out var pos, out _);
        // With the wheel's centre one radius above the road, the tyre just touches the surface at
        // height 0.
        Assert.Equal(radius, pos.Y, 2);
    }

    /// <summary>
    /// Four wheels at 400 on a 0.35 m radius push with about 4600 N, or 3.8 m/s² for 1200 kg. Three
    /// seconds would ideally give about 11 m/s, so 5 leaves room for slip and for spinning up the
    /// wheels.
    /// </summary>
    [Fact]
    public void Motor_torque_drives_forward_and_the_brakes_stop_the_car()
    {
        using var t = new TestEngine();
        Ground();
        var car = new TestCar(new Vector3(0, 0.5f, 0));
        t.Frames(50);
        car.Motor(400f);
        t.Frames(150);
        float v = Vector3.Dot(car.Body.velocity, Vector3.UnitZ);
        Assert.True(v > 5f, $"speed {v}");
        Assert.True(MathF.Abs(car.Position.X) < 0.05f, $"pulled sideways to {car.Position}");
        // rolling wheels: rpm matches the ground speed
        float expectedRpm = v / car.Wheels[2].radius * 60f / (2f * MathF.PI);
        Assert.InRange(car.Wheels[2].rpm, expectedRpm * 0.9f, expectedRpm * 1.1f);

        car.Motor(0f);
        car.Brake(1500f);
        int steps = 0;
        // The loop runs beyond the 250 steps (5 s) allowed, so a slow stop is reported with its
        // real step count.
        while (car.Speed > 0.02f && steps < 500) { t.Frames(1); steps++; }
        Assert.True(steps < 250, $"took {steps} steps to stop");
        Vector3 stopped = car.Position;
        t.Frames(100);
        // The brakes are still on here, so any movement would come from the tyre model failing to
        // hold a standing car.
        Assert.True(Vector3.Distance(stopped, car.Position) < 0.01f, $"crept {stopped} -> {car.Position}");
        foreach (var w in car.Wheels) Assert.True(MathF.Abs(w.rpm) < 1f);
    }

    /// <summary>
    /// Positive steering means a turn to the right: yaw grows and the car moves towards +X. The
    /// mirrored case catches a sign error that only one direction would hide.
    /// </summary>
    [Theory]
    [InlineData(15f)]
    [InlineData(-15f)]
    public void Steering_turns_the_car_towards_the_steered_side(float steer)
    {
        using var t = new TestEngine();
        Ground();
        var car = new TestCar(new Vector3(0, 0.5f, 0));
        t.Frames(30);
        car.Motor(300f);
        t.Frames(100);
        car.Steer(steer);
        car.Motor(150f);
        t.Frames(150);
        float yaw = car.Root.transform.eulerAngles.Y;
        // Euler angles run from 0 to 360, so a left turn reads as, say, 320 and has to become -40
        // before signs are compared.
        if (yaw > 180f) yaw -= 360f;
        Assert.True(MathF.Sign(yaw) == MathF.Sign(steer) && MathF.Abs(yaw) > 30f, $"yaw {yaw}");
        Assert.True(MathF.Sign(car.Position.X) == MathF.Sign(steer), $"position {car.Position}");
        Assert.True(Vector3.Dot(car.Root.transform.up, Vector3.UnitY) > 0.98f, "rolled over");
        car.Wheels[0].GetWorldPose(out _, out var rot);
        Vector3 axle = Vector3.Transform(Vector3.UnitX, rot); // the spin leaves the axle alone
        // The vertical part of right x axle is the sine of the angle between them, so it carries
        // the sign of the steering: about +0.26 at 15 degrees.
        float rel = Vector3.Dot(Vector3.Cross(car.Root.transform.right, axle), Vector3.UnitY);
        Assert.True(MathF.Sign(rel) == MathF.Sign(steer), "visual wheel not steered");
    }

    /// <summary>
    /// 27.8 m/s is 100 km/h. The car starts near one end of the road to have room for the run-up,
    /// then coasts for 4 s while height, line and speed are watched.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_100_kmh_the_car_stays_on_the_road_and_keeps_its_line(bool gameTuning)
    {
        using var t = new TestEngine();
        Ground();
        var car = new TestCar(new Vector3(0, 0.6f, -390), gameTuning);
        // The player car's tyres grip without limit; it keeps upright by its lowered centre of mass.
        if (gameTuning) car.Body.centerOfMass = new Vector3(0, -0.8f, 0);
        t.Frames(50);
        car.Motor(gameTuning ? 2500f : 500f);
        int steps = 0;
        // The cap of 1000 steps (20 s) turns a car that is too slow into a failure instead of an
        // endless loop.
        while (car.Velocity().Z < 27.8f && steps < 1000) { t.Frames(1); steps++; }
        Assert.True(steps < 1000, $"only reached {car.Velocity()}");
        car.Motor(0f);
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            t.Frames(1);
            minY = MathF.Min(minY, car.Position.Y);
            maxY = MathF.Max(maxY, car.Position.Y);
        }
        Assert.True(car.Velocity().Z > 24f, $"speed {car.Velocity()}");
        Assert.True(MathF.Abs(car.Position.X) < 0.1f, $"wandered to {car.Position}");
        // The spread between lowest and highest point shows bouncing even if the car happens to be
        // level at the last frame.
        Assert.True(maxY - minY < 0.1f, $"bounced between {minY} and {maxY}");
        Assert.True(Vector3.Dot(car.Root.transform.up, Vector3.UnitY) > 0.999f);
        foreach (var w in car.Wheels) Assert.True(w.isGrounded);
        // and a firm lane change at that speed does not flip it
        car.Steer(4f);
        t.Frames(50);
        car.Steer(0f);
        t.Frames(100);
        Assert.True(Vector3.Dot(car.Root.transform.up, Vector3.UnitY) > 0.99f);
        Assert.True(car.Position.Y > 0.2f);
    }

    /// <summary>
    /// From 25 m the car lands at about 22 m/s and covers some 0.44 m per step, more than the wheel
    /// radius of 0.35, so a check of end positions alone could miss the road. The lowest height is
    /// tracked in each frame because a brief sinking would be gone by the end.
    /// </summary>
    [Theory]
    [InlineData(4f)]
    [InlineData(25f)]
    public void A_drop_onto_the_road_mesh_does_not_tunnel_and_a_trigger_does_not_carry_the_car(float height)
    {
        using var t = new TestEngine();
        var road = Ground();
        Build.Box("zone", new Vector3(0, 0.5f, 0), new Vector3(20, 1, 20), trigger: true);
        var car = new TestCar(new Vector3(0, height, 0));
        float minY = float.MaxValue;
        for (int i = 0; i < 400; i++) { t.Frames(1); minY = MathF.Min(minY, car.Position.Y); }
        Assert.True(minY > 0.25f, $"sank to {minY}");
        // The trigger's top is 1 m up; wheels standing on it would hold the car near 1.45 instead
        // of 0.45.
        Assert.InRange(car.Position.Y, 0.43f, 0.47f);
        foreach (var w in car.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Same(road, hit.collider);
        }
    }

    [Fact]
    public void Wheels_never_drop_through_the_seams_of_a_fine_road_mesh()
    {
        using var t = new TestEngine();
        // a 2 m grid of triangles
        int n = 150; float cell = 2f;
        var verts = new List<Vector3>();
        var idx = new List<int>();
        // 151 x 151 vertices, row by row along X, cover -150 to 150 m on both axes.
        for (int z = 0; z <= n; z++) for (int x = 0; x <= n; x++) verts.Add(new Vector3(x * cell - 150, 0, z * cell - 150));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // Index of the cell's corner: a row holds n + 1 vertices, so z = 1, x = 0 gives
                // 151. Adding n + 1 moves one row along Z.
                int a = z * (n + 1) + x;
                // In both triangles the cross product of the first two edges points to +Y, so the
                // road faces up. The order of the indices must be kept when the grid is changed.
                idx.AddRange(new[] { a, a + n + 1, a + 1, a + 1, a + n + 1, a + n + 2 });
            }
        new GameObject("road").AddComponent<MeshCollider>().SetMesh(verts, idx);
        // along a grid line and across the diagonals, at 100 km/h
        var car = new TestCar(new Vector3(0, 0.5f, -120), yawDeg: 45f);
        t.Frames(60);
        // The speed is set directly, after the car has settled, which spares a run-up on a road
        // only 300 m long. Three seconds at 45 degrees keep the car well inside the mesh.
        car.Body.velocity = car.Forward * 27.8f;
        car.Motor(600f);
        int misses = 0;
        for (int i = 0; i < 150; i++)
        {
            t.Frames(1);
            // Counted per wheel and per step, so a single lost contact among the 600 checks fails
            // the test.
            foreach (var w in car.Wheels) if (!w.isGrounded) misses++;
        }
        Assert.Equal(0, misses);
        Assert.InRange(car.Position.Y, 0.4f, 0.5f);
    }

    /// <summary>
    /// The wheels reach 0.2 + 0.35 = 0.55 m down from the root, so they find the road from 0.5 m.
    /// The motor torque stays set throughout and starts to drive the car once the body becomes
    /// dynamic.
    /// </summary>
    [Fact]
    public void Wheels_of_a_kinematic_car_report_ground_but_push_nothing()
    {
        using var t = new TestEngine();
        Ground();
        var car = new TestCar(new Vector3(0, 0.5f, 0));
        car.Body.isKinematic = true;
        car.Motor(500f);
        t.Frames(50);
        Assert.Equal(new Vector3(0, 0.5f, 0), car.Position);
        Assert.True(car.Wheels[0].isGrounded);
        car.Body.isKinematic = false;
        t.Frames(100);
        Assert.True(car.Body.velocity.Z > 1f);
    }

    /// <summary>
    /// With gravity off and no road, the torque only spins the wheels. The oversized brake must
    /// bring them to exactly zero and not throw them into reverse.
    /// </summary>
    [Fact]
    public void Wheel_in_the_air_spins_with_torque_and_the_brake_stops_it()
    {
        using var t = new TestEngine();
        var car = new TestCar(new Vector3(0, 50f, 0));
        car.Body.useGravity = false;
        car.Motor(100f);
        t.Frames(10);
        foreach (var w in car.Wheels) Assert.False(w.isGrounded);
        float rpm = car.Wheels[0].rpm;
        Assert.True(rpm > 100f, $"rpm {rpm}");
        car.Motor(0f);
        car.Brake(10000f);
        t.Frames(2);
        Assert.Equal(0f, car.Wheels[0].rpm, 3);
        car.Wheels[0].GetWorldPose(out var pos, out _);
        Assert.Equal(50f - 0.2f, pos.Y, 3); // hangs at full travel
    }
}

internal static class CarExtensions
{
    /// <summary>
    /// Gives the whole vector, so a test can look at the part along the road; Speed would count
    /// sideways sliding as well.
    /// </summary>
    public static Vector3 Velocity(this TestCar car) => car.Body.velocity;
}

[Collection("Engine")]
public class PlayerCarLikeTests
{
    /// <summary>Drives the game-tuned car the way the player car's drive model does: a drive torque that builds up
    /// (torque + 0.9 x the previous one), speed-dependent steering, engine braking at rest, hard brakes.</summary>
    [Fact]
    public void Game_tuned_car_accelerates_corners_brakes_and_parks_without_tipping_or_creeping()
    {
        using var t = new TestEngine();
        var road = Build.Road("road", 500f);
        road.tag = "street";
        var car = new TestCar(new Vector3(0, 0.6f, -300), gameTuning: true);
        float minUp = 1f, maxSpeed = 0f, wantedRpm = 0f;
        // Sets the inputs for one step, advances the engine once and then updates the extremes. It
        // must run once per frame, since the wanted rpm and the motor torque both build on their
        // previous values.
        void Step(float accel, float steer, float brake)
        {
            // Smoothing moves a tenth of the way to 5500 * accel in each step: at half throttle
            // 275, then 522.5, towards 2750. Braking drops it to 0 at once.
            wantedRpm = brake > 0 ? 0f : 0.9f * wantedRpm + 0.1f * 5500f * accel;
            // The centre of mass shifts against the steering by at most 0.03 m and forwards with
            // the throttle, 0.1 m at accel 0.5.
            car.Body.centerOfMass = new Vector3(-Math.Clamp(steer * car.Speed * 2.7f / 100f, -0.03f, 0.03f), -0.8f, accel / 5f);
            float speed = car.Speed * 2.7f;
            foreach (var w in car.Wheels)
            {
                w.brakeTorque = brake > 0 ? brake : (accel == 0 ? 1000f : 0f);
                // A wheel turning faster than wanted gets no torque. Otherwise the torque builds
                // up from the wheel's own last value, at half throttle 150, then 285, towards
                // 1500. With no throttle, a wheel that is not too fast keeps its last torque.
                if (MathF.Abs(w.rpm) > MathF.Abs(wantedRpm)) w.motorTorque = 0f;
                else if (accel != 0) w.motorTorque = 150f * 2f * accel + 0.9f * w.motorTorque;
            }
            // Full lock is 25 degrees while the scaled speed is at most 25, and shrinks above
            // that: at 20 m/s the scaled speed is 54 and the lock about 11.6 degrees. The lower
            // clamp also prevents a division by zero at rest.
            float lockAngle = steer * 25f / Math.Clamp(speed / 25f, 1f, 25f);
            car.Steer(lockAngle);
            t.Frames(1);
            minUp = MathF.Min(minUp, Vector3.Dot(car.Root.transform.up, Vector3.UnitY));
            maxSpeed = MathF.Max(maxSpeed, car.Speed);
        }
        for (int i = 0; i < 150; i++) Step(0f, 0f, 0f);
        Assert.True(car.Speed < 0.01f, $"settling at {car.Speed}");
        for (int i = 0; i < 200; i++) Step(0.5f, 0f, 0f);
        float straight = car.Speed;
        Assert.True(straight > 8f, $"speed {straight}");
        // Each entry records the lowest uprightness so far, so a failure message shows in which
        // phase the car began to tip.
        var phases = new System.Text.StringBuilder();
        phases.Append($"accel {minUp:F3} v {car.Speed:F1}; ");
        for (int i = 0; i < 150; i++) Step(0.3f, 1f, 0f);
        phases.Append($"turn {minUp:F3} v {car.Speed:F1}; ");
        for (int i = 0; i < 100; i++) Step(0f, -0.5f, 0f);
        phases.Append($"coast {minUp:F3} v {car.Speed:F1}; ");
        for (int i = 0; i < 250 && car.Speed > 0.01f; i++) Step(0f, 0f, 8000f);
        Assert.True(car.Speed < 0.05f, $"still rolling at {car.Speed}");
        phases.Append($"brake {minUp:F3}; ");
        Vector3 parked = car.Position;
        // With neither throttle nor brake, Step still applies a brake torque of 1000, and that has
        // to hold the parked car in place.
        for (int i = 0; i < 150; i++) Step(0f, 0f, 0f);
        Assert.True(Vector3.Distance(parked, car.Position) < 0.01f, $"crept {parked} -> {car.Position}");
        // The extremes cover the whole drive; an uprightness of 0.95 corresponds to a tilt of
        // about 18 degrees.
        Assert.True(minUp > 0.95f, $"tipped to {minUp}: {phases}");
        Assert.True(straight < 40f, phases.ToString());
        Assert.True(maxSpeed < 60f, $"top speed {maxSpeed}: {phases}");
        foreach (var w in car.Wheels)
        {
            Assert.True(w.isGrounded);
            Assert.True(w.GetGroundHit(out var hit) && hit.collider.CompareTag("street"));
        }
    }
}
