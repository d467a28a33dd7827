using System.Numerics;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Motorvale.Engine.Physics;

/// <summary>
/// Hinges this object's <see cref="Rigidbody"/> to <see cref="connectedBody"/> (or to the world when that is null) at
/// <see cref="anchor"/>, turning about <see cref="axis"/> (both in this object's space). A towed object hangs on a car
/// this way. The joint is made (again) at the next fixed step after any of these change or a body comes back.
/// </summary>
public sealed class HingeJoint : Component
{
    private Rigidbody _connected;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;

    [NonSerialized] internal PhysicsWorld _world;
    [NonSerialized] internal int _index = -1;
    [NonSerialized] internal JHinge _joint;
    [NonSerialized] internal Rigidbody _jointBody, _jointOther;
    [NonSerialized] internal bool _dirty;
    [NonSerialized] internal bool _warned;
    [NonSerialized] internal Jitter2.LinearMath.JVector _savedAnchor;

    public Rigidbody connectedBody { get => _connected; set { _connected = value; Changed(); } }
    public Vector3 anchor { get => _anchor; set { if (Rigidbody.IsFinite(value)) { _anchor = value; Changed(); } } }
    public Vector3 axis
    {
        get => _axis;
        set { if (Rigidbody.IsFinite(value) && value.LengthSquared() > 1e-12f) { _axis = value; Changed(); } }
    }

    /// <summary>True while the joint holds in the simulation.</summary>
    public bool isConnected => _joint != null;

    private void Changed()
    {
        _dirty = true;
        if (_world != null) _world._structureDirty = true;
    }

    public override void OnEnable() => PhysicsWorld.ForCurrentEngine()?.Register(this);
    public override void OnDisable() => _world?.Unregister(this);
    public override void OnDestroy() => _world?.Unregister(this);

    protected override void OnAfterClone()
    {
        _world = null; _index = -1; _joint = null; _jointBody = _jointOther = null; _dirty = false; _warned = false;
    }
}
