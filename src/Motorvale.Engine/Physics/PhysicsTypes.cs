using System.Numerics;

namespace Motorvale.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the step (uses the mass).</summary>
    Force = 0,
    /// <summary>An acceleration in m/s², applied over the step (ignores the mass).</summary>
    Acceleration = 5,
    /// <summary>An impulse in N·s, applied at once (uses the mass).</summary>
    Impulse = 1,
    /// <summary>A velocity change in m/s, applied at once (ignores the mass).</summary>
    VelocityChange = 2,
}

/// <summary>Freezes of a body's motion along or about the world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Surface of a collider: friction coefficient and bounciness (0 = no bounce, 1 = elastic).</summary>
public sealed class PhysicsMaterial
{
    public string name = "Default";
    private float _friction = 0.6f;
    private float _bounciness;

    public PhysicsMaterial() { }
    public PhysicsMaterial(float friction, float bounciness) { this.friction = friction; this.bounciness = bounciness; }

    public float friction { get => _friction; set => _friction = float.IsFinite(value) ? MathF.Max(0f, value) : 0.6f; }
    public float bounciness { get => _bounciness; set => _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
}

/// <summary>The result of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at the hit, facing the ray's origin.</summary>
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public Rigidbody rigidbody => collider?.attachedRigidbody;
    public Transform transform => collider != null ? collider.transform : null;
    public override string ToString() => $"Hit {collider?.name} at {point} (distance {distance})";
}

/// <summary>One point of a contact between two colliders.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 normal;
    /// <summary>Distance between the two shapes there (negative = overlapping).</summary>
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// What a collision message tells one side about the other. The physics world reuses these objects from one step to
/// the next (a Stay message gets the same object every step), so keep the values, not the object.
/// </summary>
public sealed partial class Collision
{
    internal readonly List<ContactPoint> _contacts = new(4);

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; }
    /// <summary>The other side's body (null for a static collider).</summary>
    public Rigidbody rigidbody => collider?.attachedRigidbody;
    /// <summary>The other side's object: its body's object when it has one, else the collider's object.</summary>
    public GameObject gameObject
    {
        get
        {
            var rb = rigidbody;
            if (rb != null) return rb.gameObject;
            return collider != null ? collider.gameObject : null;
        }
    }
    public Transform transform => gameObject?.transform;
    /// <summary>Velocity of the other side relative to this side, taken before the step that made the contact.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>Total impulse the solver applied on this side in the step (N·s).</summary>
    public Vector3 impulse { get; internal set; }
    public IReadOnlyList<ContactPoint> contacts => _contacts;
    public int contactCount => _contacts.Count;
    public ContactPoint GetContact(int index) => _contacts[index];
}

/// <summary>Spring of a suspension: force per metre, damping per m/s, and the rest point along the travel
/// (1 = fully extended, 0 = fully compressed; 0.5 rests the wheel in the middle).</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }
}

/// <summary>
/// Tyre grip against slip: rises linearly from (0, 0) to (extremumSlip, extremumValue), then linearly to
/// (asymptoteSlip, asymptoteValue), and stays flat after it. Slip is in m/s; the value is a friction coefficient, so
/// the tyre force is value x stiffness x the wheel's load.
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public static WheelFrictionCurve DefaultForward => new() { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
    public static WheelFrictionCurve DefaultSideways => new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };

    /// <summary>The curve's value at a slip (its sign is ignored). Never NaN or negative.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        if (!float.IsFinite(s)) s = float.MaxValue;
        float exS = Sane(extremumSlip), exV = Sane(extremumValue), asS = MathF.Max(Sane(asymptoteSlip), exS), asV = Sane(asymptoteValue);
        float v;
        if (s <= exS) v = exS > 1e-6f ? exV * (s / exS) : exV;
        else if (s < asS) v = exV + (asV - exV) * ((s - exS) / (asS - exS));
        else v = asV;
        return v;
    }

    private static float Sane(float f) => float.IsFinite(f) ? MathF.Max(0f, f) : (float.IsPositiveInfinity(f) ? 1e6f : 0f);
}

/// <summary>The ground contact of a wheel.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    /// <summary>Suspension force pressing the wheel on the ground (N).</summary>
    public float force;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    /// <summary>Ground speed minus wheel surface speed along the rolling direction (m/s): positive when braking, negative when spinning.</summary>
    public float forwardSlip;
    /// <summary>Sideways sliding speed of the tyre (m/s).</summary>
    public float sidewaysSlip;
    public Collider collider;
}
