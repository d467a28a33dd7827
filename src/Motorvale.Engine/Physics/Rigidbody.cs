using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Motorvale.Engine.Physics;

/// <summary>
/// A simulated body. Its colliders are the colliders on its object and on its children (not under another body).
/// Dynamic bodies move by the simulation and write their object's position and rotation after each fixed step;
/// kinematic bodies follow their transform (or <see cref="MovePosition"/>) and push dynamic ones.
/// </summary>
/// <remarks>
/// <see cref="drag"/> and <see cref="angularDrag"/> act once per fixed step, before forces and gravity:
/// v *= 1 / (1 + drag * dt). Forces and impulses added between two steps are applied at the next step.
/// Moving the object's transform by hand teleports the body there at the next step.
/// </remarks>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;
    private bool _comSet;
    private Vector3 _com;
    private float _maxAngularVelocity = 50f;

    [NonSerialized] internal PhysicsWorld _world;
    [NonSerialized] internal int _index = -1;
    [NonSerialized] internal JRigidBody _body;
    [NonSerialized] internal bool _partsDirty;
    [NonSerialized] internal List<Collider> _parts;
    [NonSerialized] internal List<WheelCollider> _wheels;
    [NonSerialized] internal Vector3 _comBody;        // centre of mass in the body frame (object rotation, from its origin)
    [NonSerialized] internal Vector3 _autoCom;
    [NonSerialized] internal int _writtenVersion = int.MinValue;
    // The last two physics poses (for drawing between them), the step that wrote the newer one, and whether the
    // transform shows an in-between pose right now (with the transform version it got then).
    [NonSerialized] internal Vector3 _posFrom, _posTo;
    [NonSerialized] internal Quaternion _rotFrom = Quaternion.Identity, _rotTo = Quaternion.Identity;
    [NonSerialized] internal long _poseStep = -1;
    [NonSerialized] internal bool _showing;
    [NonSerialized] internal int _shownVersion;
    [NonSerialized] internal Vector3 _prevVelocity;
    [NonSerialized] internal Vector3 _pendingDv, _pendingDw, _pendingAngImpulse;
    [NonSerialized] internal bool _hasMovePos, _hasMoveRot, _kinematicMoving;
    [NonSerialized] internal Vector3 _movePos;
    [NonSerialized] internal Quaternion _moveRot;
    [NonSerialized] internal Vector3 _storedVelocity, _storedAngularVelocity;
    [NonSerialized] internal bool _sleepRequested;

    public float mass
    {
        get => _mass;
        set
        {
            float m = float.IsFinite(value) && value > 1e-7f ? value : 1e-7f;
            if (m == _mass) return;
            _mass = m;
            if (_body != null) _world?.ApplyMass(this);
        }
    }

    /// <summary>Linear drag: velocity *= 1 / (1 + drag * dt) at every fixed step.</summary>
    public float drag { get => _drag; set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    /// <summary>Angular drag with the same meaning as <see cref="drag"/>.</summary>
    public float angularDrag { get => _angularDrag; set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    public float maxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = float.IsFinite(value) ? MathF.Max(0f, value) : 50f; }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (_body == null) return;
            _body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { _body.Velocity = JVector.Zero; _body.AngularVelocity = JVector.Zero; }
            _body.SetActivationState(true);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (_body != null) _body.AffectedByGravity = value; }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; if (_body != null) _body.AllowedMotion = ToAxes(value); }
    }

    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Centre of mass in the object's local space. Computed from the colliders until it is set.</summary>
    public Vector3 centerOfMass
    {
        get => _comSet ? _com : _autoCom;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) return;
            if (_comSet && value == _com) return;
            _comSet = true;
            _com = value;
            if (_body != null) _world?.ApplyCenterOfMass(this);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _comSet = false;
        if (_body != null) _world?.ApplyCenterOfMass(this);
    }

    internal bool CenterOfMassSet => _comSet;
    internal Vector3 CenterOfMassLocal => _com;

    public Vector3 worldCenterOfMass => transform.TransformPoint(centerOfMass);

    public Vector3 position
    {
        get => _body != null ? J.V(_body.Position) - Vector3.Transform(_comBody, J.Q(_body.Orientation)) : transform.position;
        set => MovePositionNow(value);
    }

    public Quaternion rotation
    {
        get => _body != null ? J.Q(_body.Orientation) : transform.rotation;
        set { transform.rotation = value; }
    }

    public Vector3 velocity
    {
        get => _body != null ? J.V(_body.Velocity) : _storedVelocity;
        set
        {
            if (!IsFinite(value)) return;
            _storedVelocity = value;
            if (_body != null && !_isKinematic)
            {
                _body.Velocity = J.V(value);
                if (value != Vector3.Zero) Wake(); // a body given a speed must not stay asleep
            }
        }
    }

    public Vector3 angularVelocity
    {
        get => _body != null ? J.V(_body.AngularVelocity) : _storedAngularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            _storedAngularVelocity = value;
            if (_body != null && !_isKinematic)
            {
                _body.AngularVelocity = J.V(value);
                if (value != Vector3.Zero) Wake();
            }
        }
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        Vector3 com = _body != null ? J.V(_body.Position) : worldCenterOfMass;
        return velocity + Vector3.Cross(angularVelocity, worldPoint - com);
    }

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        float dt = Time.fixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: _pendingDv += force * (dt / _mass); break;
            case ForceMode.Acceleration: _pendingDv += force * dt; break;
            case ForceMode.Impulse: _pendingDv += force / _mass; break;
            default: _pendingDv += force; break;
        }
        Wake();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        float dt = Time.fixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: _pendingAngImpulse += torque * dt; break;
            case ForceMode.Acceleration: _pendingDw += torque * dt; break;
            case ForceMode.Impulse: _pendingAngImpulse += torque; break;
            default: _pendingDw += torque; break;
        }
        Wake();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        Vector3 com = _body != null ? J.V(_body.Position) : worldCenterOfMass;
        Vector3 torque = Vector3.Cross(position - com, force);
        // The torque of a mass-independent mode still needs the inertia: treat it as the matching mass mode.
        if (mode == ForceMode.Acceleration) AddTorque(torque * _mass, ForceMode.Force);
        else if (mode == ForceMode.VelocityChange) AddTorque(torque * _mass, ForceMode.Impulse);
        else AddTorque(torque, mode);
    }

    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        Vector3 com = worldCenterOfMass;
        Vector3 from = center - new Vector3(0, upwardsModifier, 0);
        Vector3 d = com - from;
        float dist = d.Length();
        if (radius > 0 && dist > radius) return;
        float k = radius > 0 ? 1f - dist / radius : 1f;
        Vector3 dir = dist > 1e-6f ? d / dist : Vector3.UnitY;
        AddForce(dir * (force * k), mode);
    }

    // ---- kinematic moves ----

    /// <summary>Moves the body to a position during the next step. A kinematic body sweeps there (pushing dynamic
    /// bodies on its way); a dynamic body is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        _hasMovePos = true;
        _movePos = position;
        Wake();
    }

    /// <summary>Turns the body to a rotation during the next step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f) return;
        _hasMoveRot = true;
        _moveRot = Quaternion.Normalize(rotation);
        Wake();
    }

    private void MovePositionNow(Vector3 p)
    {
        if (!IsFinite(p)) return;
        transform.position = p;
    }

    // ---- sleep ----

    public void Sleep()
    {
        _body?.SetActivationState(false);
    }

    public void WakeUp() => Wake();

    public bool IsSleeping() => _body != null && !_body.IsActive;

    private void Wake()
    {
        if (_body != null && !_body.IsActive) _body.SetActivationState(true);
    }

    // ---- lifecycle ----

    public override void OnEnable() => PhysicsWorld.ForCurrentEngine()?.Register(this);
    public override void OnDisable() => _world?.Unregister(this);
    public override void OnDestroy() => _world?.Unregister(this);

    protected override void OnAfterClone()
    {
        _world = null; _index = -1; _body = null; _parts = null; _wheels = null;
        _writtenVersion = int.MinValue;
        _pendingDv = _pendingDw = _pendingAngImpulse = Vector3.Zero;
        _hasMovePos = _hasMoveRot = false;
    }

    internal static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
