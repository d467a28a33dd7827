/*
 * Checks physics queries and the trigger and collision messages objects receive. RaycastTests asks
 * rays, spheres and closest points about shapes at known places, often without running a frame.
 * TriggerTests and ContactTests place bodies, run frames so that fixed steps happen, and read the
 * PhysicsRecorder counters on both sides. Expected numbers follow from the box sizes and positions
 * given to Build, so changing one means working out the other again.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Engine.Tests.PhysicsTests;

using Physics = Motorvale.Engine.Physics.Physics;

[Collection("Engine")]
public class RaycastTests
{
    [Fact]
    public void Raycast_hits_the_nearest_solid_collider_and_skips_triggers()
    {
        using var t = new TestEngine();
        Build.Box("trigger", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        var a = Build.Box("a", new Vector3(0, 0, 5), Vector3.One);
        var b = Build.Box("b", new Vector3(0, 0, 10), Vector3.One);
        b.tag = "street";

        // The direction is 3 long, yet the distance must come out as 4.5 (5 minus the half-size
        // 0.5): distances are in metres, not multiples of the direction.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, out var hit));
        Assert.Same(a.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4.5f), hit.point) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.normal) < 1e-3f);
        Assert.Null(hit.rigidbody);

        // The limit of 4 m ends the ray before the near face of a at 4.5.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4f));
        a.layer = 8;
        // The mask has every bit set but the one for layer 8, so the ray passes through a and
        // reaches b behind it.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, ~(1 << 8)));
        Assert.True(hit.collider.CompareTag("street"));
        // A zero direction has no line to follow and must report a miss.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void Raycast_from_inside_a_collider_ignores_it_and_disabled_colliders_are_not_hit()
    {
        using var t = new TestEngine();
        var inside = Build.Box("inside", Vector3.Zero, new Vector3(2, 2, 2));
        var far = Build.Box("far", new Vector3(0, 0, 6), Vector3.One);
        // The ray starts at the centre of the 2 m box and leaves it at z = 1; that far wall must
        // not count as a hit.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(far.GetComponent<Collider>(), hit.collider);
        far.GetComponent<Collider>().enabled = false;
        // No frame runs after switching off, so queries must see the change at once.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        far.GetComponent<Collider>().enabled = true;
        far.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        _ = inside;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mesh_collider_is_hit_from_both_faces_whatever_the_winding(bool flipped)
    {
        using var t = new TestEngine();
        var road = Build.Road("road", 50f, 0f, flipped);
        // Moves the road after its mesh was set, so the distances below (10 - 1 = 9 and 10 + 1 =
        // 11) show that the transform is applied.
        road.gameObject.transform.position = new Vector3(0, 1, 0);
        Assert.True(Physics.Raycast(new Vector3(3, 10, 7), -Vector3.UnitY, out var down));
        Assert.Equal(9f, down.distance, 3);
        // The normal faces the side the ray came from: up here, down for the ray from below, with
        // either winding.
        Assert.True(Vector3.Dot(down.normal, Vector3.UnitY) > 0.999f);
        Assert.Same(road, down.collider);
        Assert.True(Physics.Raycast(new Vector3(3, -10, 7), Vector3.UnitY, out var up));
        Assert.Equal(11f, up.distance, 3);
        Assert.True(Vector3.Dot(up.normal, -Vector3.UnitY) > 0.999f);
        // The point lies straight above the road, so only its height changes, from 5 to 1.
        Assert.True(Vector3.Distance(new Vector3(3, 1, 7), road.ClosestPoint(new Vector3(3, 5, 7))) < 1e-4f);
    }

    [Fact]
    public void Mesh_collider_takes_a_render_mesh_and_skips_bad_triangles()
    {
        using var t = new TestEngine();
        var mesh = new Motorvale.Engine.Rendering.Mesh("ramp");
        mesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 0), new Vector3(5, 0, 5) };
        // one good triangle and one degenerate
        mesh.triangles = new[] { 0, 1, 2, 0, 3, 3 };
        var go = new GameObject("ramp");
        // Doubles the triangle's legs from 10 to 20. The ray at (12, 2) is inside because 12 + 2
        // is under 20, but it would miss the unscaled triangle, where the sum must stay under 10.
        go.transform.localScale = new Vector3(2, 1, 2);
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = mesh;
        Assert.Equal(1, mc.triangleCount);
        Assert.True(Physics.Raycast(new Vector3(12, 3, 2), -Vector3.UnitY, out var hit)); // inside the scaled triangle
        Assert.Equal(3f, hit.distance, 3);
        // 12 + 12 is beyond the long edge at 20, so this ray misses even the scaled triangle.
        Assert.False(Physics.Raycast(new Vector3(12, 3, 12), -Vector3.UnitY, out _));
        // indices out of range are left out
        mc.SetMesh(mesh.vertices, new[] { 0, 1, 2, 0, 1, 9 });
        // Index 9 does not exist among four vertices, so that triangle is dropped and the good one
        // is kept.
        Assert.Equal(1, mc.triangleCount);
        Assert.True(Physics.Raycast(new Vector3(12, 3, 2), -Vector3.UnitY, out _));
    }

    [Fact]
    public void RaycastAll_lists_solid_hits_nearest_first_and_OverlapSphere_finds_triggers_too()
    {
        using var t = new TestEngine();
        var trig = Build.Box("trigger", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        var a = Build.Box("a", new Vector3(0, 0, 5), Vector3.One);
        var b = Build.Box("b", new Vector3(0, 0, 10), Vector3.One);
        var road = Build.Road("road", 20f, -3f);
        // The ray runs along z through the trigger, a and b. The road lies 3 m below, parallel to
        // it, and is not met.
        var hits = Physics.RaycastAll(new Vector3(0, 0, -5), Vector3.UnitZ);
        Assert.Equal(new[] { "a", "b" }, hits.Select(h => h.collider.name).ToArray());
        Assert.True(hits[0].distance < hits[1].distance);

        var list = new List<RaycastHit>();
        // This overload fills the caller's list and returns the number of hits. At x = 1, z = 1
        // the ray passes beside the boxes and meets only the road.
        Assert.Equal(1, Physics.RaycastAll(new Vector3(1, 5, 1), -Vector3.UnitY, list, 100f));
        Assert.Same(road, list[0].collider);

        // The sphere covers z from 2.2 to 4.2: it reaches the trigger, which ends at 2.5, but not
        // a, which begins at 4.5.
        var found = Physics.OverlapSphere(new Vector3(0, 0, 3.2f), 1f);
        Assert.Contains(trig.GetComponent<Collider>(), found);
        Assert.DoesNotContain(a.GetComponent<Collider>(), found);
        // Now it covers 2.8 to 4.8 and so reaches the near face of a.
        found = Physics.OverlapSphere(new Vector3(0, 0, 3.8f), 1f, Physics.AllLayers, includeTriggers: false);
        Assert.Equal(new[] { a.GetComponent<Collider>() }, found);
        // The top of the sphere is at -3.5 + 0.6 = -2.9, just above the road at -3.
        Assert.True(Physics.CheckSphere(new Vector3(0, -3.5f, 0), 0.6f));
        _ = b;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Closest_point_and_bounds_follow_the_shape(int kind)
    {
        using var t = new TestEngine();
        var go = new GameObject("s");
        go.transform.position = new Vector3(10, 0, 0);
        // The quarter turn about Y lays local Z along world X; a shape that ignored its rotation
        // would fail the checks for the box and the capsule.
        go.transform.rotation = Q.Euler(0, 90, 0);
        Collider c;
        switch (kind)
        {
            case 0: var bx = go.AddComponent<BoxCollider>(); bx.size = new Vector3(1, 2, 4); c = bx; break;
            case 1: var sp = go.AddComponent<SphereCollider>(); sp.radius = 2f; c = sp; break;
            // Direction 2 is the local Z axis. The height of 4 includes the round ends, so the
            // capsule reaches 2 m, not 2.5.
            default: var cp = go.AddComponent<CapsuleCollider>(); cp.radius = 0.5f; cp.height = 4f; cp.direction = 2; c = cp; break;
        }
        // Every shape reaches 2 m along world +X from its centre (the box's and capsule's long axis is local Z).
        Vector3 p = c.ClosestPoint(new Vector3(20, 0, 0));
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), p) < 1e-3f, $"closest {p}");
        Assert.Equal(12f, c.bounds.max.X, 3);
        // A point inside the shape is returned unchanged, not pushed out to the surface.
        Assert.Equal(new Vector3(10, 0, 0), c.ClosestPoint(new Vector3(10, 0, 0)));
        Assert.True(Physics.Raycast(new Vector3(20, 0, 0), -Vector3.UnitX, out var hit));
        // From x = 20 to the surface at x = 12.
        Assert.Equal(8f, hit.distance, 2);
    }
}

[Collection("Engine")]
public class TriggerTests
{
    /// <summary>A kinematic mover (collider on a child) passes through a static trigger volume.</summary>
    private static (GameObject trigger, GameObject mover, GameObject moverChild, Rigidbody rb) Scene()
    {
        var trig = Build.Box("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        trig.AddComponent<PhysicsRecorder>();
        var mover = new GameObject("car");
        mover.transform.position = new Vector3(-5, 0, 0);
        var rb = Build.Body(mover, kinematic: true);
        mover.AddComponent<PhysicsRecorder>();
        var child = Build.Box("body", Vector3.Zero, Vector3.One);
        // Keeps the local position, so the box sits at the mover's centre. The collider is on the
        // child and the body on the parent, with a recorder on each, to show that both objects get
        // the messages.
        child.transform.SetParent(mover.transform, false);
        child.AddComponent<PhysicsRecorder>();
        return (trig, mover, child, rb);
    }

    [Fact]
    public void Enter_stay_once_per_fixed_step_and_exit_go_to_both_sides()
    {
        using var t = new TestEngine();
        var (trig, mover, child, rb) = Scene();
        var zone = trig.GetComponent<PhysicsRecorder>();
        var carRec = mover.GetComponent<PhysicsRecorder>();
        var childRec = child.GetComponent<PhysicsRecorder>();
        // Two fixed steps per frame: the mover reaches each target in the first and waits in the second.
        for (int frame = 0; frame < 50; frame++)
        {
            // Each frame aims 0.2 m further, so 50 frames carry the mover from x = -5 to 5, right
            // through the zone.
            rb.MovePosition(mover.transform.position + new Vector3(0.2f, 0, 0));
            t.Frames(1, 0.04f);
        }
        // 50 frames of 0.04 s at 0.02 s a step.
        Assert.Equal(100, Build.World.StepCount);
        Assert.Equal(1, zone.TriggerEnter);
        Assert.Equal(1, zone.TriggerExit);
        // The zone is told of the child's collider that touched it, not of the mover that owns the
        // body.
        Assert.Same(child.GetComponent<Collider>(), zone.LastTriggerOther);
        foreach (var r in new[] { carRec, childRec })
        {
            Assert.Equal(1, r.TriggerEnter);
            Assert.Equal(1, r.TriggerExit);
            Assert.Same(trig.GetComponent<Collider>(), r.LastTriggerOther);
            Assert.Equal(zone.TriggerStay, r.TriggerStay);
        }
        // The mover's half-width 0.5 plus the zone's 1 overlap over 3 m: about 30 fixed steps (one of them the enter).
        Assert.InRange(zone.TriggerStay, 27, 31);
    }

    [Fact]
    public void Stay_counts_fixed_steps_not_frames()
    {
        using var t = new TestEngine();
        var zone = Build.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).AddComponent<PhysicsRecorder>();
        var ball = new GameObject("ball");
        ball.AddComponent<SphereCollider>();
        Build.Body(ball, kinematic: true);
        t.Frames(1, 0.02f);                // enter
        t.Frames(5, 0.06f);                // 3 steps per frame
        t.Frames(4, 0.01f);                // 2 frames per step
        Assert.Equal(1, zone.TriggerEnter);
        // Five frames of three steps give 15. Four frames of 0.01 s add 0.04 s, which is two
        // steps, although four frames ran.
        Assert.Equal(15 + 2, zone.TriggerStay);
        Assert.Equal(0, zone.TriggerExit);
    }

    /// <summary>
    /// The first three act on the trigger's side, the others on the mover's. The triggerSideOff
    /// test below repeats this split, so a new value needs a place there and in the switch.
    /// </summary>
    public enum SwitchOff { DisableTrigger, DeactivateTrigger, DestroyTrigger, DisableOtherCollider, DestroyMover, DeactivateMover }

    [Theory]
    [InlineData(SwitchOff.DisableTrigger)]
    [InlineData(SwitchOff.DeactivateTrigger)]
    [InlineData(SwitchOff.DestroyTrigger)]
    [InlineData(SwitchOff.DisableOtherCollider)]
    [InlineData(SwitchOff.DestroyMover)]
    [InlineData(SwitchOff.DeactivateMover)]
    public void Switching_off_while_overlapping_sends_exit_once_to_the_other_side(SwitchOff how)
    {
        using var t = new TestEngine();
        var (trig, mover, child, rb) = Scene();
        // Puts the mover inside the zone before any step, so the overlap begins with the first
        // one.
        mover.transform.position = Vector3.Zero;
        var zone = trig.GetComponent<PhysicsRecorder>();
        var carRec = mover.GetComponent<PhysicsRecorder>();
        t.Frames(3);
        Assert.Equal(1, zone.TriggerEnter);
        Assert.Equal(1, carRec.TriggerEnter);

        switch (how)
        {
            case SwitchOff.DisableTrigger: trig.GetComponent<Collider>().enabled = false; break;
            case SwitchOff.DeactivateTrigger: trig.SetActive(false); break;
            case SwitchOff.DestroyTrigger: SceneObject.Destroy(trig); break;
            case SwitchOff.DisableOtherCollider: child.GetComponent<Collider>().enabled = false; break;
            case SwitchOff.DestroyMover: SceneObject.Destroy(mover); break;
            case SwitchOff.DeactivateMover: mover.SetActive(false); break;
        }
        // Destroy takes effect at the end of a frame, so at least one must pass; the further
        // frames would show an exit sent twice.
        t.Frames(5);
        bool triggerSideOff = how is SwitchOff.DisableTrigger or SwitchOff.DeactivateTrigger or SwitchOff.DestroyTrigger;
        // The recorder on the side switched off may be gone or inactive, so only the other side is
        // checked in every case.
        var survivor = triggerSideOff ? carRec : zone;
        Assert.Equal(1, survivor.TriggerExit);
        if (how is SwitchOff.DisableTrigger or SwitchOff.DisableOtherCollider)
        {
            // Both sides are still alive: both hear the exit, and switching back on enters again.
            Assert.Equal(1, zone.TriggerExit);
            Assert.Equal(1, carRec.TriggerExit);
            if (how == SwitchOff.DisableTrigger) trig.GetComponent<Collider>().enabled = true;
            else child.GetComponent<Collider>().enabled = true;
            t.Frames(2);
            // Enters go from one to two while exits stay at one: switching on starts a new overlap
            // and does not end the old one again.
            Assert.Equal(2, zone.TriggerEnter);
            Assert.Equal(2, carRec.TriggerEnter);
            Assert.Equal(1, zone.TriggerExit);
        }
        _ = rb;
    }

    [Fact]
    public void Turning_a_trigger_solid_ends_its_overlaps_and_makes_it_raycastable()
    {
        using var t = new TestEngine();
        var (trig, mover, child, rb) = Scene();
        mover.transform.position = Vector3.Zero;
        var zone = trig.GetComponent<PhysicsRecorder>();
        t.Frames(2);
        // At z = 0.8 the ray passes the mover's box, which ends at 0.5, but crosses the zone,
        // which ends at 1. Only the zone can be hit, and as a trigger it is skipped.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0.8f), -Vector3.UnitY, out _));
        trig.GetComponent<Collider>().isTrigger = false;
        t.Frames(2);
        Assert.Equal(1, zone.TriggerEnter);
        // The boxes still overlap, but a solid collider has no trigger overlap, so changing
        // isTrigger has to end it for both sides.
        Assert.Equal(1, zone.TriggerExit);
        Assert.Equal(1, mover.GetComponent<PhysicsRecorder>().TriggerExit);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0.8f), -Vector3.UnitY, out var hit));
        Assert.Same(trig.GetComponent<Collider>(), hit.collider);
        _ = child; _ = rb;
    }

    [Fact]
    public void A_trigger_on_a_body_meets_static_colliders_but_static_pairs_send_nothing()
    {
        using var t = new TestEngine();
        var wall = Build.Box("wall", Vector3.Zero, Vector3.One).AddComponent<PhysicsRecorder>();
        var staticZone = Build.Box("staticZone", Vector3.Zero, new Vector3(3, 3, 3), trigger: true).AddComponent<PhysicsRecorder>();
        // Overlaps the wall and the static zone alike, so the counts below come from what the
        // colliders are, not from where they stand.
        var sensor = Build.Box("sensor", new Vector3(0.5f, 0, 0), Vector3.One, trigger: true);
        Build.Body(sensor, kinematic: true);
        var sensorRec = sensor.AddComponent<PhysicsRecorder>();
        t.Frames(2);
        // One message, from the sensor on its body; the static zone also covers the wall but sends
        // nothing.
        Assert.Equal(1, wall.TriggerEnter);
        Assert.Equal(1, sensorRec.TriggerEnter);          // the wall only: trigger against trigger sends nothing
        Assert.Equal(0, staticZone.TriggerEnter);         // a static zone and a static wall: no body, no message
        Assert.Equal("TriggerEnter:wall", sensorRec.Log[0]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Trigger_shapes_overlap_a_road_mesh(int kind)
    {
        using var t = new TestEngine();
        Build.Road("road", 10f, 0f);
        var go = new GameObject("probe");
        // At this height each shape reaches down through the road; at 1.5 m, below, none does.
        go.transform.position = new Vector3(2, 0.3f, 2);
        Collider c = kind switch
        {
            0 => go.AddComponent<BoxCollider>(),
            1 => go.AddComponent<SphereCollider>(),
            _ => go.AddComponent<CapsuleCollider>(),
        };
        c.isTrigger = true;
        // The road has no body, and a static pair sends no messages, so the probe must have one.
        Build.Body(go, kinematic: true);
        var rec = go.AddComponent<PhysicsRecorder>();
        t.Frames(2);
        Assert.Equal(1, rec.TriggerEnter);
        go.transform.position = new Vector3(2, 1.5f, 2);
        t.Frames(2);
        Assert.Equal(1, rec.TriggerExit);
    }
}

[Collection("Engine")]
public class ContactTests
{
    [Fact]
    public void Box_thrown_at_a_wall_reports_the_contact_to_both_sides_with_the_relative_velocity()
    {
        using var t = new TestEngine();
        // The near face is at x = 2.5, so the box of half-size 0.5 should stop with its centre
        // near 2.
        var wall = Build.Box("wall", new Vector3(3, 0, 0), new Vector3(1, 4, 4));
        var wallRec = wall.AddComponent<PhysicsRecorder>();
        var box = Build.Box("box", Vector3.Zero, Vector3.One);
        var rb = Build.Body(box, mass: 2f, gravity: false);
        var boxRec = box.AddComponent<PhysicsRecorder>();
        rb.velocity = new Vector3(10, 0, 0);
        t.Frames(30);

        Assert.Equal(1, boxRec.CollisionEnter);
        Assert.Equal(1, wallRec.CollisionEnter);
        // Velocity of the other side minus the receiver's own, as it was before the impact: 0 - 10
        // for the box, 10 - 0 for the wall.
        Assert.True(Vector3.Distance(new Vector3(-10, 0, 0), boxRec.EnterRelativeVelocity) < 0.05f, $"{boxRec.EnterRelativeVelocity}");
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), wallRec.EnterRelativeVelocity) < 0.05f, $"{wallRec.EnterRelativeVelocity}");
        Assert.Same(wall.GetComponent<Collider>(), boxRec.EnterCollider);
        Assert.Same(wall, boxRec.EnterGameObject);
        // The wall has no Rigidbody, so the box gets null here, while the collider and the object
        // are still given.
        Assert.Null(boxRec.EnterRigidbody);
        Assert.Same(rb, wallRec.EnterRigidbody);
        Assert.Same(box, wallRec.EnterGameObject);
        Assert.NotEmpty(boxRec.EnterContacts);
        foreach (var c in boxRec.EnterContacts)
        {
            // The normal points from the wall towards the box that receives the message, and the
            // contact points lie on the wall's face at 2.5.
            Assert.True(Vector3.Dot(c.normal, -Vector3.UnitX) > 0.99f, $"normal {c.normal}");
            Assert.InRange(c.point.X, 2.4f, 2.6f);
        }
        // The impulse is the one that acts on the receiver: it pushes the box back along -X.
        Assert.True(boxRec.EnterImpulse.X < -1f, $"impulse {boxRec.EnterImpulse}");
        Assert.True(box.transform.position.X < 2.01f);
        // Whether the box then rests or leaves is left open; either way the contact must be
        // followed up after its enter.
        Assert.True(boxRec.CollisionStay > 0 || boxRec.CollisionExit > 0);
    }

    [Fact]
    public void Bouncing_off_ends_the_contact_and_destroying_a_side_ends_it_at_once()
    {
        using var t = new TestEngine();
        var wall = Build.Box("wall", new Vector3(3, 0, 0), new Vector3(1, 4, 4));
        var wallRec = wall.AddComponent<PhysicsRecorder>();
        var box = Build.Box("box", Vector3.Zero, Vector3.One);
        // With 1 as the second argument on both sides the box rebounds; the 0 given to the wall
        // further down lets the second box come to rest.
        box.GetComponent<Collider>().material = new PhysicsMaterial(0f, 1f);
        wall.GetComponent<Collider>().material = new PhysicsMaterial(0f, 1f);
        var rb = Build.Body(box, gravity: false);
        rb.velocity = new Vector3(8, 0, 0);
        t.Frames(40);
        Assert.Equal(1, wallRec.CollisionEnter);
        Assert.Equal(1, wallRec.CollisionExit);
        Assert.True(rb.velocity.X < -1f, $"velocity {rb.velocity}");

        // A resting contact, then the box is destroyed: the wall hears the exit once.
        wall.GetComponent<Collider>().material = new PhysicsMaterial(0.6f, 0f);
        SceneObject.Destroy(box);
        var box2 = Build.Box("box2", new Vector3(0, 0, 0), Vector3.One);
        var rb2 = Build.Body(box2, gravity: false);
        rb2.velocity = new Vector3(5, 0, 0);
        t.Frames(30);
        // The wall's recorder counts on from the first box, so the second box brings its second
        // enter.
        Assert.Equal(2, wallRec.CollisionEnter);
        int stays = wallRec.CollisionStay;
        Assert.True(stays > 0);
        SceneObject.Destroy(box2);
        t.Frames(1); // the destroy takes effect at the end of this frame
        // Read after the frame of the destroy, since a step in that frame can still count a stay.
        // From here on the number must not rise.
        int atDestroy = wallRec.CollisionStay;
        Assert.Equal(2, wallRec.CollisionExit);
        t.Frames(3);
        Assert.Equal(2, wallRec.CollisionExit);
        Assert.Equal(atDestroy, wallRec.CollisionStay);
    }

    [Fact]
    public void Contacts_of_a_child_collider_reach_the_body_object_too()
    {
        using var t = new TestEngine();
        Build.Ground(10);
        var root = new GameObject("root");
        root.transform.position = new Vector3(0, 2, 0);
        // The root has the body but no collider of its own; its only shape is the child's box.
        Build.Body(root);
        var rootRec = root.AddComponent<PhysicsRecorder>();
        var child = Build.Box("child", Vector3.Zero, Vector3.One);
        child.transform.SetParent(root.transform, false);
        var childRec = child.AddComponent<PhysicsRecorder>();
        t.Frames(100);
        Assert.Equal(1, rootRec.CollisionEnter);
        Assert.Equal(1, childRec.CollisionEnter);
        Assert.Equal("CollisionEnter:ground", rootRec.Log[0]);
        // The root falls 1.5 m, from 2 to the box's half-height of 0.5. Seen from the falling body
        // the ground comes up, so Y is positive.
        Assert.True(rootRec.EnterRelativeVelocity.Y > 3f);
    }
}

