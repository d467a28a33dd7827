/*
 * Exercises rigid bodies through the running engine: falling and resting, drag, forces,
 * constraints, sleep, cloning and the link between colliders and bodies. A test opens a
 * TestEngine, builds its scene through the static Build helpers, advances it with Frames and reads
 * the outcome from transforms and bodies. The engine is reached through statics such as
 * Build.World, so it has to exist before anything is built, and it is disposed when the test ends.
 * One frame is one physics step of 0.02 s, and the frame counts and expected speeds rest on that.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Engine.Tests.PhysicsTests;

using Physics = Motorvale.Engine.Physics.Physics;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, which matters
/// because the tests share static engine state.
/// </summary>
[Collection("Engine")]
public class RigidbodyTests
{
    /// <summary>
    /// The unit box falls about 2.5 m, which takes some 0.7 s, so 150 frames (3 s) leave ample time
    /// to settle. The two positions taken 100 frames apart then expose slow sliding that a single
    /// height check would miss.
    /// </summary>
    [Fact]
    public void Falling_box_lands_on_a_static_box_and_rests()
    {
        using var t = new TestEngine();
        Build.Ground(10);
        var box = Build.Box("box", new Vector3(0.3f, 3f, -0.2f), Vector3.One);
        var rb = Build.Body(box, mass: 2f);

        t.Frames(150);
        Vector3 settled = box.transform.position;
        // A unit box resting on a surface at height 0 has its centre at 0.5; the range leaves room
        // for slight sinking into the contact.
        Assert.InRange(settled.Y, 0.47f, 0.52f);
        t.Frames(100);
        Vector3 later = box.transform.position;
        Assert.True(Vector3.Distance(settled, later) < 0.005f, $"drifted from {settled} to {later}");
        Assert.True(rb.velocity.Length() < 0.02f);
        Assert.InRange(Vector3.Dot(box.transform.up, Vector3.UnitY), 0.999f, 1.001f);
        Assert.Equal(0.3f, later.X, 2);
        // 150 + 100 frames must give exactly 250 steps. Other tests turn frames into seconds on
        // the strength of this one-to-one ratio.
        Assert.Equal(250, Build.World.StepCount);
    }

    /// <summary>
    /// Drag is applied as a division in each step, not as an exact exponential. With drag 5 the
    /// divisor is 1 + 5 * 0.02 = 1.1, so ten steps take 10 m/s down to 10 / 1.1^10, about 3.86 m/s.
    /// A drag of 0 must leave the speed untouched.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1f, 1)]
    [InlineData(5f, 10)]
    [InlineData(20f, 25)]
    public void Drag_divides_the_velocity_by_one_plus_drag_dt_each_step(float drag, int steps)
    {
        using var t = new TestEngine();
        // Without gravity or a collider, drag is the only thing left that can change the speeds.
        var rb = Build.Body(new GameObject("b"), gravity: false);
        rb.drag = drag;
        rb.angularDrag = drag;
        rb.velocity = new Vector3(10, 0, 0);
        rb.angularVelocity = new Vector3(0, 2, 0);
        t.Frames(steps);
        float k = MathF.Pow(1f / (1f + drag * 0.02f), steps);
        Assert.Equal(10f * k, rb.velocity.X, 3);
        Assert.Equal(2f * k, rb.angularVelocity.Y, 3);
    }

    /// <summary>
    /// With a push of 10 on 2 kg, Force gives 10 * 0.02 / 2 = 0.1, Acceleration drops the mass and
    /// gives 0.2, Impulse drops the time step and gives 5, and VelocityChange drops both and gives
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_the_velocity_as_named(ForceMode mode, float expected)
    {
        using var t = new TestEngine();
        var rb = Build.Body(Build.Box("b", Vector3.Zero, Vector3.One), mass: 2f, gravity: false);
        t.Frames(1);
        rb.AddForce(new Vector3(0, 0, 10), mode);
        t.Frames(1);
        Assert.Equal(expected, rb.velocity.Z, 3);
        // AddForce acts at the centre of mass, so it must add no spin in any mode.
        Assert.Equal(0f, rb.angularVelocity.Length(), 4);
    }

    [Fact]
    public void Force_at_an_offset_spins_the_body_and_point_velocity_follows()
    {
        using var t = new TestEngine();
        var rb = Build.Body(Build.Box("b", Vector3.Zero, Vector3.One), mass: 1f, gravity: false);
        // Angular drag would already cut the spin within the single step measured here, and the -6
        // below would not come out.
        rb.angularDrag = 0f;
        t.Frames(1);
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1, 0, 0), ForceMode.Impulse);
        t.Frames(1);
        Assert.Equal(1f, rb.velocity.Z, 3);
        // a unit cube of 1 kg has inertia 1/6 about Y: torque (1,0,0)x(0,0,1) = (0,-1,0)
        Assert.Equal(-6f, rb.angularVelocity.Y, 2);
        // Point velocity is v + w x r. With w = (0, -6, 0) and r = (1, 0, 0) the cross product is
        // (0, 0, 6), so the point moves at about 1 + 6 = 7 m/s along Z. Measuring from the current
        // centre of mass keeps the arm at 1 m although the body has moved.
        Vector3 pv = rb.GetPointVelocity(rb.worldCenterOfMass + new Vector3(1, 0, 0));
        Assert.Equal(rb.velocity.Z + 6f, pv.Z, 2);
    }

    /// <summary>
    /// The pusher travels 100 * 0.04 = 4 m, from -3 to 1. The unit boxes touch when their centres
    /// are 1 m apart, after about 2 m, so the crate is shoved for the remaining 2 m or so.
    /// </summary>
    [Fact]
    public void Kinematic_MovePosition_arrives_exactly_and_pushes_a_dynamic_box()
    {
        using var t = new TestEngine();
        Build.Ground(40);
        var pusher = Build.Box("pusher", new Vector3(-3, 0.5f, 0), Vector3.One);
        var kin = Build.Body(pusher, kinematic: true);
        var crate = Build.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var crb = Build.Body(crate, mass: 1f);
        t.Frames(20);
        float crateStart = crate.transform.position.X;
        // The target is accumulated separately instead of being read back from the pusher, so
        // small arrival errors would add up and show in the distance check.
        Vector3 target = pusher.transform.position;
        for (int i = 0; i < 100; i++)
        {
            target += new Vector3(0.04f, 0, 0); // 2 m/s
            kin.MovePosition(target);
            t.Frames(1);
            Assert.True(Vector3.Distance(target, pusher.transform.position) < 1e-4f, $"step {i}: {pusher.transform.position} vs {target}");
        }
        Assert.True(crate.transform.position.X > crateStart + 1.5f, $"crate at {crate.transform.position}");
        // Centres closer than 1 m mean overlap; up to 0.1 m of it is tolerated while pushing.
        Assert.True(crate.transform.position.X >= pusher.transform.position.X + 0.9f);
    }

    /// <summary>
    /// Each flag says whether that axis must stay put, and a false flag demands that the axis did
    /// move. In 20 steps (0.4 s) the 5 m/s push carries X and Z about 2 m, and Y still rises over 1
    /// m despite gravity, so a free axis cannot pass for a frozen one.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX, true, false, false)]
    [InlineData(RigidbodyConstraints.FreezePositionY, false, true, false)]
    [InlineData(RigidbodyConstraints.FreezePosition, true, true, true)]
    public void Frozen_position_axes_do_not_move(RigidbodyConstraints freeze, bool x, bool y, bool z)
    {
        using var t = new TestEngine();
        var go = Build.Box("b", new Vector3(1, 2, 3), Vector3.One);
        var rb = Build.Body(go);
        rb.constraints = freeze;
        t.Frames(1);
        rb.AddForce(new Vector3(5, 5, 5), ForceMode.VelocityChange);
        t.Frames(20);
        Vector3 p = go.transform.position;
        Assert.Equal(x, MathF.Abs(p.X - 1) < 1e-4f);
        Assert.Equal(y, MathF.Abs(p.Y - 2) < 1e-4f);
        Assert.Equal(z, MathF.Abs(p.Z - 3) < 1e-4f);
    }

    /// <summary>
    /// Assigning constraints replaces the earlier freeze as a whole, which frees Y while X and Z
    /// stay locked. At 1 rad/s for 0.2 s the box turns about 11 degrees, well over the 5 asked for.
    /// </summary>
    [Fact]
    public void Frozen_rotation_ignores_torque_and_the_freeze_can_be_lifted()
    {
        using var t = new TestEngine();
        var go = Build.Box("b", Vector3.Zero, Vector3.One);
        var rb = Build.Body(go, gravity: false);
        rb.freezeRotation = true;
        t.Frames(1);
        rb.AddTorque(new Vector3(0, 10, 0), ForceMode.VelocityChange);
        t.Frames(10);
        Assert.Equal(Quaternion.Identity, go.transform.rotation);
        rb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        rb.AddTorque(new Vector3(3, 1, 3), ForceMode.VelocityChange);
        t.Frames(10);
        Vector3 e = go.transform.eulerAngles;
        Assert.True(e.Y > 5f, $"euler {e}");
        // Euler angles may come back just below 360 instead of just above 0, so the distance to
        // the nearer of the two is compared.
        Assert.True(MathF.Min(e.X, 360 - e.X) < 0.01f && MathF.Min(e.Z, 360 - e.Z) < 0.01f, $"euler {e}");
    }

    /// <summary>
    /// The body sits on a root that has no collider of its own; its shape comes from the child
    /// added afterwards. The root therefore rests 1.25 m up, and its centre of mass is computed at
    /// the child's centre, 1 m below the root.
    /// </summary>
    [Fact]
    public void Compound_child_collider_carries_the_body_and_moves_with_it()
    {
        using var t = new TestEngine();
        Build.Ground(20);
        var root = new GameObject("root");
        root.transform.position = new Vector3(0, 4, 0);
        var rb = Build.Body(root, mass: 5f);
        var child = Build.Box("child", Vector3.Zero, new Vector3(2, 0.5f, 2));
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0, -1, 0);

        t.Frames(200);
        var col = child.GetComponent<BoxCollider>();
        Assert.Same(rb, col.attachedRigidbody);
        Assert.InRange(root.transform.position.Y, 1.2f, 1.27f); // child bottom on the ground: 1 + 0.25
        Assert.Equal(new Vector3(0, -1, 0), rb.centerOfMass);
        // The ray must report the child's collider but the root's body, since the two live on
        // different objects.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(col, hit.collider);
        Assert.Same(rb, hit.rigidbody);
    }

    /// <summary>
    /// The transform marks the object's origin, not its centre of mass, so moving the latter must
    /// not shift the former. The expected world centre is (0, 5, 0) + (0, -0.4, 0.5) = (0, 4.6,
    /// 0.5).
    /// </summary>
    [Fact]
    public void Setting_the_centre_of_mass_keeps_the_object_in_place_and_shifts_the_world_centre()
    {
        using var t = new TestEngine();
        var go = Build.Box("b", new Vector3(0, 5, 0), new Vector3(2, 1, 4));
        var rb = Build.Body(go, mass: 1000f, gravity: false);
        t.Frames(1);
        rb.centerOfMass = new Vector3(0, -0.4f, 0.5f);
        t.Frames(5);
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), go.transform.position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 4.6f, 0.5f), rb.worldCenterOfMass) < 1e-4f);
        // A push through the centre of mass does not turn the body.
        rb.AddForceAtPosition(new Vector3(0, 0, 1000), rb.worldCenterOfMass, ForceMode.Impulse);
        t.Frames(5);
        Assert.True(rb.angularVelocity.Length() < 1e-4f);
        // An impulse of 1000 on 1000 kg gives 1 m/s.
        Assert.Equal(1f, rb.velocity.Z, 3);
    }

    /// <summary>
    /// A position written to the transform has to reach the body before the next step; otherwise
    /// the step would write the old place back and X would return to 0. The height range allows for
    /// one step of falling, about 0.04 m at the speed gained so far.
    /// </summary>
    [Fact]
    public void Moving_a_dynamic_body_by_its_transform_teleports_it()
    {
        using var t = new TestEngine();
        var go = Build.Box("b", new Vector3(0, 10, 0), Vector3.One);
        var rb = Build.Body(go);
        t.Frames(10);
        go.transform.position = new Vector3(50, 20, 0);
        t.Frames(1);
        Assert.Equal(50f, go.transform.position.X, 3);
        Assert.InRange(go.transform.position.Y, 19.9f, 20f);
    }

    [Fact]
    public void Kinematic_body_ignores_forces_and_gravity()
    {
        using var t = new TestEngine();
        var go = Build.Box("b", new Vector3(0, 1, 0), Vector3.One);
        var rb = Build.Body(go, kinematic: true);
        rb.AddForce(new Vector3(100, 0, 0), ForceMode.VelocityChange);
        t.Frames(20);
        Assert.Equal(new Vector3(0, 1, 0), go.transform.position);
        // Once dynamic, the box falls about 0.2 m in ten steps, which shows that gravity was only
        // held off. There is no ground to stop it.
        rb.isKinematic = false;
        t.Frames(10);
        Assert.True(go.transform.position.Y < 0.9f);
    }

    [Fact]
    public void Sleep_and_wake_up()
    {
        using var t = new TestEngine();
        Build.Ground(10);
        var rb = Build.Body(Build.Box("b", new Vector3(0, 0.5f, 0), Vector3.One));
        t.Frames(5);
        rb.Sleep();
        // Stepping between Sleep and the check shows that simulation alone does not wake a resting
        // body.
        t.Frames(2);
        Assert.True(rb.IsSleeping());
        rb.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        t.Frames(2);
        Assert.False(rb.IsSleeping());
        // Two steps at 5 m/s lift the box by nearly 0.2 m, from 0.5 to about 0.69.
        Assert.True(rb.transform.position.Y > 0.55f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Setting_a_speed_wakes_a_sleeping_body(bool angular)
    {
        using var t = new TestEngine();
        Build.Ground(40);
        var rb = Build.Body(Build.Box("b", new Vector3(0, 0.5f, 0), Vector3.One));
        // Let it come to rest and fall asleep by itself.
        for (int i = 0; i < 600 && !rb.IsSleeping(); i++) t.Frames(1);
        Assert.True(rb.IsSleeping());
        if (angular) rb.angularVelocity = new Vector3(0, 3, 0);
        else rb.velocity = new Vector3(0, 0, 4);
        t.Frames(5);
        Assert.False(rb.IsSleeping());
        // Without friction 3 rad/s would turn the box about 17 degrees in 0.1 s, and 4 m/s would
        // carry it 0.4 m. The limits sit lower because the box rubs on the ground.
        if (angular) Assert.True(rb.transform.eulerAngles.Y > 1f);
        else Assert.True(rb.transform.position.Z > 0.2f);
    }

    /// <summary>
    /// The clone is made before the first frame and 5 m to the side, so the two crates fall without
    /// touching. It must take over mass and drag as values, yet own its body and material, and its
    /// collider must point to the new body rather than the original's.
    /// </summary>
    [Fact]
    public void A_cloned_body_is_a_body_of_its_own()
    {
        using var t = new TestEngine();
        Build.Ground(40);
        var original = Build.Box("crate", new Vector3(0, 3, 0), Vector3.One);
        var rb = Build.Body(original, mass: 3f);
        rb.drag = 0.5f;
        original.GetComponent<Collider>().material = new PhysicsMaterial(0.3f, 0f);
        var copy = SceneObject.Instantiate(original, new Vector3(5, 3, 0), Quaternion.Identity);
        t.Frames(150);
        var crb = copy.GetComponent<Rigidbody>();
        Assert.NotSame(rb, crb);
        Assert.Equal(3f, crb.mass);
        Assert.Equal(0.5f, crb.drag);
        Assert.InRange(copy.transform.position.Y, 0.47f, 0.52f);
        Assert.InRange(original.transform.position.Y, 0.47f, 0.52f);
        Assert.Equal(5f, copy.transform.position.X, 2);
        Assert.NotSame(original.GetComponent<Collider>().material, copy.GetComponent<Collider>().material);
        Assert.Same(crb, copy.GetComponent<Collider>().attachedRigidbody);
    }

    [Fact]
    public void A_static_collider_put_under_a_body_later_becomes_its_part()
    {
        using var t = new TestEngine();
        Build.Ground(40);
        var root = new GameObject("root");
        root.transform.position = new Vector3(0, 3, 0);
        // Gravity stays off until the part is attached, so the root is still at height 3 when the
        // two are joined.
        var rb = Build.Body(root, gravity: false);
        var part = Build.Box("part", new Vector3(10, 3, 0), Vector3.One);
        t.Frames(5);
        Assert.Null(part.GetComponent<Collider>().attachedRigidbody);
        // Passing true keeps the part's world position, so it stays at X = 10 and becomes a
        // collider 10 m away from the body's origin.
        part.transform.SetParent(root.transform, true);
        rb.useGravity = true;
        t.Frames(150);
        Assert.Same(rb, part.GetComponent<Collider>().attachedRigidbody);
        Assert.InRange(part.transform.position.Y, 0.47f, 0.52f);
        Assert.Equal(10f, part.transform.position.X, 1);
    }

    /// <summary>
    /// The resting height is the radius, 0.3, when the capsule lies along X or Z, and half its
    /// height, 1.0, when it stands along Y.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f)]
    [InlineData(1, 1.0f)]
    [InlineData(2, 0.3f)]
    public void Capsule_lies_along_its_direction_axis(int direction, float restY)
    {
        using var t = new TestEngine();
        Build.Ground(20);
        var go = new GameObject("capsule");
        go.transform.position = new Vector3(0, 3, 0);
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = 0.3f;
        cap.height = 2f;
        cap.direction = direction;
        var rb = Build.Body(go);
        // An upright capsule could topple and a lying one could roll; locking the rotation keeps
        // the axis where the ray below expects it.
        rb.freezeRotation = true;
        t.Frames(150);
        Assert.InRange(go.transform.position.Y, restY - 0.03f, restY + 0.01f);
        Vector3 axis = direction == 0 ? Vector3.UnitX : direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        // Along the capsule's axis the ray meets its cap 1 m from the centre.
        Vector3 centre = go.transform.position;
        // The ray starts 3 m from the centre and meets the cap 1 m from it, hence a distance of 2.
        // A capsule turned the wrong way would be hit at its side, 0.3 m from the centre, giving
        // 2.7.
        Assert.True(Physics.Raycast(centre + axis * 3f, -axis, out var hit));
        Assert.Same(cap, hit.collider);
        Assert.Equal(2f, hit.distance, 2);
    }

    /// <summary>
    /// The object is moved while inactive, so reactivation has to take the pose from the transform.
    /// Neither the old position near X = 1 nor the old 5 m/s may survive.
    /// </summary>
    [Fact]
    public void A_body_switched_off_and_on_again_starts_at_rest_where_its_object_is()
    {
        using var t = new TestEngine();
        var go = Build.Box("b", Vector3.Zero, Vector3.One);
        var rb = Build.Body(go, gravity: false);
        rb.velocity = new Vector3(5, 0, 0);
        t.Frames(10);
        Assert.Equal(1f, go.transform.position.X, 2);
        go.SetActive(false);
        go.transform.position = new Vector3(0, 0, 20);
        go.SetActive(true);
        t.Frames(10);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 20), go.transform.position) < 1e-4f);
    }
}
