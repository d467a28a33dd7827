/*
 * Gives the physics tests their shared tools: a component that records trigger and collision
 * messages, and a builder for boxes, bodies, roads and the ground. A test builds an object with
 * Build, adds a PhysicsRecorder where it wants to listen, runs frames and reads the counters. The
 * builder makes objects in the current engine, so a TestEngine must exist first.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Engine.Tests.PhysicsTests;

using Physics = Motorvale.Engine.Physics.Physics;

/// <summary>Counts the physics messages an object receives.</summary>
public sealed class PhysicsRecorder : Component
{
    /// <summary>
    /// Holds enters and exits in order of arrival, with the name of the other collider. Stays are
    /// only counted.
    /// </summary>
    public readonly List<string> Log = new();
    public int TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit;
    public Collider LastTriggerOther;
    public Vector3 EnterRelativeVelocity, EnterImpulse;
    public Collider EnterCollider;
    public GameObject EnterGameObject;
    public Rigidbody EnterRigidbody;
    public readonly List<ContactPoint> EnterContacts = new();

    public override void OnTriggerEnter(Collider other) { TriggerEnter++; LastTriggerOther = other; Log.Add("TriggerEnter:" + other.name); }
    /// <summary>
    /// Builds no string and grows no list: the allocation test has recorders in its scene and
    /// expects a steady step to allocate nothing.
    /// </summary>
    public override void OnTriggerStay(Collider other) { TriggerStay++; LastTriggerOther = other; }
    public override void OnTriggerExit(Collider other) { TriggerExit++; LastTriggerOther = other; Log.Add("TriggerExit:" + other.name); }

    public override void OnCollisionEnter(Collision c)
    {
        CollisionEnter++;
        EnterRelativeVelocity = c.relativeVelocity;
        EnterImpulse = c.impulse;
        EnterCollider = c.collider;
        EnterGameObject = c.gameObject;
        EnterRigidbody = c.rigidbody;
        // The contacts are copied into the recorder's own list, so a test can read them after the
        // callback. Clearing first leaves only those of the latest enter.
        EnterContacts.Clear();
        EnterContacts.AddRange(c.contacts);
        Log.Add("CollisionEnter:" + c.collider.name);
    }

    public override void OnCollisionStay(Collision c) => CollisionStay++;
    public override void OnCollisionExit(Collision c) { CollisionExit++; Log.Add("CollisionExit:" + c.collider.name); }
}

internal static class Build
{
    /// <summary>
    /// Size is the full edge length, so a 1 m box at z = 5 has its near face at 4.5. Without a call
    /// to Body the box stays static.
    /// </summary>
    public static GameObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    /// <summary>A static ground slab "ground", <paramref name="width"/> square and 1 m thick, its top face at y = 0.</summary>
    public static GameObject Ground(float width) => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(width, 1, width));

    public static Rigidbody Body(GameObject go, float mass = 1f, bool gravity = true, bool kinematic = false)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        rb.isKinematic = kinematic;
        return rb;
    }

    /// <summary>A flat square road of two triangles at height y, facing up.</summary>
    public static MeshCollider Road(string name, float half, float y = 0f, bool flipWinding = false)
    {
        var go = new GameObject(name);
        var mc = go.AddComponent<MeshCollider>();
        var v = new[] { new Vector3(-half, y, -half), new Vector3(half, y, -half), new Vector3(half, y, half), new Vector3(-half, y, half) };
        // By the right-hand rule the order 0, 2, 1 gives a normal along +Y; the flipped order 0,
        // 1, 2 faces down.
        int[] idx = flipWinding ? new[] { 0, 1, 2, 0, 2, 3 } : new[] { 0, 2, 1, 0, 3, 2 };
        mc.SetMesh(v, idx);
        return mc;
    }

    /// <summary>
    /// Looked up on each use rather than cached, because each test has its own engine and with it
    /// its own world.
    /// </summary>
    public static PhysicsWorld World => Engine.Current.GetOrAddModule<PhysicsWorld>();
}
