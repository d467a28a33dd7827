using System.Numerics;
using Jitter2.LinearMath;

namespace Motorvale.Engine.Physics;

/// <summary>
/// A car wheel under a <see cref="Rigidbody"/>: a ray-cast suspension along the body's down axis, a spinning wheel and
/// tyre friction. The wheel's top of travel is <see cref="center"/> on this object; the wheel centre hangs down to
/// <see cref="suspensionDistance"/> below it.
/// </summary>
/// <remarks>
/// Each fixed step, for every wheel of a body: a ray finds the ground (ignoring the body's own colliders and every
/// trigger); the spring (around the rest point <see cref="JointSpring.targetPosition"/>, holding the wheel's
/// <see cref="sprungMass"/>) and the damper push the body up; a compression past the travel is stopped hard, so the
/// body cannot sink through the road. Then the motor torque spins the wheel (inertia 0.5 x mass x radius²), and a
/// few solver passes share out the tyre impulses: along the rolling direction between the wheel's spin and the body,
/// sideways against the sliding, each limited by its friction curve at this step's slip times the load and never
/// more than cancels that slip; the brake torque, a small rolling resistance and <see cref="wheelDampingRate"/> slow the
/// wheel without ever turning it backwards. Slip is in m/s. A stiffness that is not a finite number is read as
/// 0 (NaN) or as a very large grip (infinity).
/// </remarks>
public sealed class WheelCollider : Component
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _mass = 20f;
    private float _suspensionDistance = 0.3f;
    private float _forceAppPointDistance;
    private JointSpring _spring = new(35000f, 4500f, 0.5f);
    private float _dampingRate = 0.25f;
    private WheelFrictionCurve _forward = WheelFrictionCurve.DefaultForward;
    private WheelFrictionCurve _sideways = WheelFrictionCurve.DefaultSideways;
    private float _motorTorque, _brakeTorque, _steerAngle;

    [NonSerialized] internal PhysicsWorld _world;
    [NonSerialized] internal int _index = -1;
    [NonSerialized] internal Rigidbody _owner;
    [NonSerialized] private bool _grounded, _near;
    [NonSerialized] private WheelHit _hit;
    [NonSerialized] private float _omega;        // spin, rad/s (positive rolls forward)
    [NonSerialized] private float _spinDeg;
    [NonSerialized] private float _sprungMass;
    [NonSerialized] private float _drop;         // wheel centre below the top of travel (m)
    // solver state of the current step
    [NonSerialized] private Vector3 _r, _n, _fwd, _side, _groundVel, _up, _topBody;
    [NonSerialized] private float _load, _capF, _capS, _capB, _jf, _js, _jb, _jn;
    [NonSerialized] private Rigidbody _groundBody;

    private const float RollingResistance = 0.015f;
    private const float MaxSpin = 3000f;

    public Vector3 center { get => _center; set { if (Rigidbody.IsFinite(value)) _center = value; } }
    public float radius { get => _radius; set => _radius = Sane(value, 0.5f, 1e-3f); }
    /// <summary>Mass of the wheel itself (kg): sets its spin inertia.</summary>
    public float mass { get => _mass; set => _mass = Sane(value, 20f, 1e-3f); }
    public float suspensionDistance { get => _suspensionDistance; set => _suspensionDistance = Sane(value, 0.3f, 0f); }
    /// <summary>Height above the ground contact where the suspension and tyre forces act.</summary>
    public float forceAppPointDistance { get => _forceAppPointDistance; set => _forceAppPointDistance = float.IsFinite(value) ? value : 0f; }
    public JointSpring suspensionSpring
    {
        get => _spring;
        set => _spring = new JointSpring(Sane(value.spring, 35000f, 0f), Sane(value.damper, 4500f, 0f),
            float.IsFinite(value.targetPosition) ? Math.Clamp(value.targetPosition, 0f, 1f) : 0.5f);
    }
    public float wheelDampingRate { get => _dampingRate; set => _dampingRate = Sane(value, 0.25f, 0f); }
    public WheelFrictionCurve forwardFriction { get => _forward; set => _forward = value; }
    public WheelFrictionCurve sidewaysFriction { get => _sideways; set => _sideways = value; }
    /// <summary>Drive torque on the wheel (N·m); positive drives forward.</summary>
    public float motorTorque { get => _motorTorque; set => _motorTorque = float.IsFinite(value) ? value : 0f; }
    /// <summary>Brake torque (N·m), never negative.</summary>
    public float brakeTorque { get => _brakeTorque; set => _brakeTorque = Sane(value, 0f, 0f); }
    /// <summary>Steering angle in degrees about the body's up axis; positive turns right.</summary>
    public float steerAngle { get => _steerAngle; set => _steerAngle = float.IsFinite(value) ? value : 0f; }

    public bool isGrounded => _grounded;
    /// <summary>Wheel speed in revolutions per minute.</summary>
    public float rpm => _omega * (60f / (2f * MathF.PI));
    /// <summary>The part of the body's mass this wheel carries at rest.</summary>
    public float sprungMass => _sprungMass;
    public Rigidbody attachedRigidbody => _owner ?? PhysicsWorld.FindOwner(this);

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _grounded ? _hit : default;
        return _grounded;
    }

    /// <summary>Where the visual wheel goes: its centre on the suspension, turned by the steering and the spin.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        var rb = attachedRigidbody;
        Quaternion baseRot = rb != null ? rb.transform.rotation : t.rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, baseRot);
        float drop = _grounded ? Math.Clamp(_drop, 0f, _suspensionDistance) : _suspensionDistance;
        pos = t.TransformPoint(_center) - up * drop;
        quat = baseRot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * Mathf.Deg2Rad)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinDeg * Mathf.Deg2Rad);
    }

    public override void OnEnable() => PhysicsWorld.ForCurrentEngine()?.Register(this);
    public override void OnDisable() { _world?.Unregister(this); _grounded = false; }
    public override void OnDestroy() => _world?.Unregister(this);

    protected override void OnAfterClone()
    {
        _world = null; _index = -1; _owner = null; _grounded = false; _omega = 0f; _groundBody = null;
    }

    private static float Sane(float v, float fallback, float min) => float.IsFinite(v) ? MathF.Max(min, v) : fallback;

    private static float SaneStiffness(float s) => float.IsNaN(s) ? 0f : Math.Clamp(s, 0f, 1e6f);

    private float Inertia => 0.5f * _mass * _radius * _radius;

    /// <summary>Friction coefficient at a slip: in the adhesion range (below the extremum slip) the tyre holds up to
    /// the extremum value, so a standing or gently rolling car does not creep; past it the curve applies.</summary>
    private static float Grip(in WheelFrictionCurve c, float slip)
    {
        float s = MathF.Abs(slip);
        float v = s <= c.extremumSlip ? c.Evaluate(c.extremumSlip) : c.Evaluate(s);
        return v * SaneStiffness(c.stiffness);
    }

    internal void AfterStep(float dt)
    {
        _spinDeg = (_spinDeg + _omega * dt * Mathf.Rad2Deg) % 360f;
        if (_spinDeg < 0f) _spinDeg += 360f;
    }

    // ------------------------------------------------------------------ the solver

    /// <summary>Applies the wheels of one body for this step (before the simulation steps).</summary>
    internal static void SolveBody(PhysicsWorld world, Rigidbody rb, float dt)
    {
        var b = rb._body;
        var wheels = rb._wheels;
        if (b == null) return;
        bool dynamic = !rb.isKinematic;
        Quaternion rot = J.Q(b.Orientation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 carFwd = Vector3.Transform(Vector3.UnitZ, rot);
        Vector3 com = J.V(b.Position);
        Vector3 v = J.V(b.Velocity), w = J.V(b.AngularVelocity);
        float invM = dynamic ? 1f / rb.mass : 0f;
        JSymmetricMatrix invI = dynamic ? PhysicsWorld.InverseInertiaWorld(b) : JSymmetricMatrix.Zero;
        Vector3 g = rb.useGravity ? Physics.gravity : Vector3.Zero;
        Vector3 gdt = dynamic ? g * dt : Vector3.Zero;
        float gUp = MathF.Max(0f, Vector3.Dot(-g, up));

        // Wheel tops in the body frame, from the transforms (their pose relative to the body is fixed); placed with
        // the simulation's pose, which runs ahead of the transforms between the two half steps.
        var rt = rb.transform;
        Quaternion objInv = Quaternion.Conjugate(rt.rotation);
        Vector3 objPos = rt.position;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            wh._topBody = Vector3.Transform(wh.transform.TransformPoint(wh._center) - objPos, objInv) - rb._comBody;
        }
        ShareMass(rb, wheels);

        // 1. Ground probe and suspension.
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            wh.Probe(world, b, up, carFwd, com, rot, v, w, dt);
            if (!wh._grounded) continue;
            Vector3 vel = v + Vector3.Cross(w, wh._r) - wh._groundVel;
            float compression = wh._suspensionDistance - wh._drop;               // 0 = fully extended
            float rest = (1f - wh._spring.targetPosition) * wh._suspensionDistance;
            // The ground pushes along its normal (a push along a tilted body's up would shove it sideways).
            Vector3 n = wh._n;
            float speedIn = -Vector3.Dot(vel, n);                                // positive while compressing
            Vector3 rxu = Vector3.Cross(wh._r, n);
            float k = invM + Vector3.Dot(rxu, J.Mul(invI, rxu));
            float mEff = k > 1e-12f ? 1f / k : 0f;
            float springF = wh._sprungMass * gUp + wh._spring.spring * (compression - rest);
            float damp = wh._spring.damper * speedIn * dt;
            if (mEff > 0f) damp = Math.Clamp(damp, -mEff * MathF.Abs(speedIn), mEff * MathF.Abs(speedIn));
            float jn = MathF.Max(0f, springF * dt + damp);
            if (mEff > 0f)
            {
                // The bump stop: the wheel may not pass the end of its travel within this step (a hard landing stops
                // there), and a wheel already past it is pushed back out.
                float room = wh._suspensionDistance - compression;
                float allowed = room >= 0f ? room / dt : 0.3f * room / dt;
                float need = mEff * (speedIn + gUp * dt - allowed);
                jn = MathF.Max(jn, need);
            }
            wh._jn = jn;
            wh._load = jn / dt;
            wh._hit.force = wh._load;
            if (dynamic && jn > 0f)
            {
                v += n * (jn * invM);
                w += J.Mul(invI, rxu * jn);
            }
        }

        // 1b. The bump stops again, a few passes: one wheel's push turns the body and changes the others' speeds.
        if (dynamic)
            for (int pass = 0; pass < 4; pass++)
            {
                bool pushed = false;
                for (int i = 0; i < wheels.Count; i++)
                {
                    var wh = wheels[i];
                    if (!wh._grounded && !wh._near) continue;
                    Vector3 n = wh._n;
                    Vector3 vel = v + Vector3.Cross(w, wh._r) - wh._groundVel;
                    float speedIn = -Vector3.Dot(vel, n);
                    Vector3 rxn = Vector3.Cross(wh._r, n);
                    float k = invM + Vector3.Dot(rxn, J.Mul(invI, rxn));
                    if (k <= 1e-12f) continue;
                    float room = wh._drop;
                    float allowed = room >= 0f ? room / dt : 0.3f * room / dt;
                    float need = (speedIn + gUp * dt - allowed) / k;
                    if (need <= 1e-6f) continue;
                    wh._jn += need;
                    if (wh._grounded) { wh._load = wh._jn / dt; wh._hit.force = wh._load; }
                    v += n * (need * invM);
                    w += J.Mul(invI, rxn * need);
                    pushed = true;
                }
                if (!pushed) break;
            }

        // 2. Drive torque and this step's friction limits.
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            float inertia = wh.Inertia;
            wh._omega = Math.Clamp(wh._omega + wh._motorTorque / inertia * dt, -MaxSpin, MaxSpin);
            wh._jf = wh._js = wh._jb = 0f;
            float resist = wh._brakeTorque + wh._dampingRate * MathF.Abs(wh._omega);
            if (wh._grounded) resist += RollingResistance * wh._load * wh._radius;
            wh._capB = resist * dt;
            if (!wh._grounded) { wh._capF = wh._capS = 0f; continue; }
            Vector3 vel = v + gdt + Vector3.Cross(w, wh._r) - wh._groundVel;
            float sf = Vector3.Dot(vel, wh._fwd) - wh._omega * wh._radius;
            float ss = Vector3.Dot(vel, wh._side);
            float load = wh._load * dt;
            wh._capF = Grip(wh._forward, sf) * load;
            wh._capS = Grip(wh._sideways, ss) * load;
        }

        // 3. Sequential impulses: tyre against the ground, brake against the spin.
        for (int it = 0; it < 8; it++)
        {
            for (int i = 0; i < wheels.Count; i++)
            {
                var wh = wheels[i];
                float inertia = wh.Inertia;
                if (wh._grounded && wh._fwd != Vector3.Zero)
                {
                    // rolling direction: couples the wheel's spin with the body
                    Vector3 vel = v + gdt + Vector3.Cross(w, wh._r) - wh._groundVel;
                    float sf = Vector3.Dot(vel, wh._fwd) - wh._omega * wh._radius;
                    Vector3 rxf = Vector3.Cross(wh._r, wh._fwd);
                    float kf = invM + Vector3.Dot(rxf, J.Mul(invI, rxf)) + wh._radius * wh._radius / inertia;
                    float old = wh._jf;
                    wh._jf = Math.Clamp(old - sf / kf, -wh._capF, wh._capF);
                    float d = wh._jf - old;
                    if (d != 0f)
                    {
                        v += wh._fwd * (d * invM);
                        w += J.Mul(invI, rxf * d);
                        wh._omega -= d * wh._radius / inertia;
                    }
                    // sideways
                    if (dynamic)
                    {
                        vel = v + gdt + Vector3.Cross(w, wh._r) - wh._groundVel;
                        float ss = Vector3.Dot(vel, wh._side);
                        Vector3 rxs = Vector3.Cross(wh._r, wh._side);
                        float ks = invM + Vector3.Dot(rxs, J.Mul(invI, rxs));
                        if (ks > 1e-12f)
                        {
                            old = wh._js;
                            wh._js = Math.Clamp(old - ss / ks, -wh._capS, wh._capS);
                            d = wh._js - old;
                            if (d != 0f)
                            {
                                v += wh._side * (d * invM);
                                w += J.Mul(invI, rxs * d);
                            }
                        }
                    }
                }
                if (wh._capB > 0f)
                {
                    float old = wh._jb;
                    wh._jb = Math.Clamp(old - wh._omega * inertia, -wh._capB, wh._capB);
                    wh._omega += (wh._jb - old) / inertia;
                }
            }
        }

        // 4. Read-backs and the reaction on a moving ground.
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            if (!wh._grounded) continue;
            Vector3 vel = v + gdt + Vector3.Cross(w, wh._r) - wh._groundVel;
            wh._hit.forwardSlip = Vector3.Dot(vel, wh._fwd) - wh._omega * wh._radius;
            wh._hit.sidewaysSlip = Vector3.Dot(vel, wh._side);
            var gb = wh._groundBody;
            if (dynamic && gb != null && gb._body != null && !gb.isKinematic)
            {
                Vector3 impulse = -(wh._n * wh._jn + wh._fwd * wh._jf + wh._side * wh._js);
                var jImp = J.V(impulse);
                var jPos = J.V(wh._hit.point);
                gb._body.ApplyImpulse(in jImp, in jPos);
            }
        }
        if (dynamic)
        {
            b.Velocity = J.V(v);
            b.AngularVelocity = J.V(w);
        }
    }

    private void Probe(PhysicsWorld world, Jitter2.Dynamics.RigidBody self, Vector3 up, Vector3 carFwd, Vector3 com, Quaternion rot, Vector3 v, Vector3 w, float dt)
    {
        _up = up;
        _groundBody = null;
        _grounded = _near = false;
        _jn = 0f;
        if (!isActiveAndEnabled) return;
        Vector3 top = com + Vector3.Transform(_topBody, rot);
        Vector3 origin = top + up * _radius;
        // Look further ahead when falling fast, so that a hard landing meets the bump stop in time.
        float fall = MathF.Max(0f, -Vector3.Dot(v + Vector3.Cross(w, top - com), up)) * dt * 2f;
        float length = 2f * _radius + _suspensionDistance + fall;
        if (!world.Raycast(origin, -up, length, Physics.AllLayers, self, out var hit)) { _drop = _suspensionDistance; return; }
        _drop = hit.distance - 2f * _radius;
        if (_drop > _suspensionDistance)
        {
            // Not touching yet, but it will within this step.
            _near = true;
            _n = hit.normal.LengthSquared() > 0.5f ? hit.normal : up;
            _r = hit.point - com;
            _groundVel = Vector3.Zero;
            return;
        }
        _grounded = true;
        Vector3 n = hit.normal.LengthSquared() > 0.5f ? hit.normal : up;
        _n = n;
        Vector3 point = hit.point + up * _forceAppPointDistance;
        _r = point - com;
        Quaternion steer = Quaternion.CreateFromAxisAngle(up, _steerAngle * Mathf.Deg2Rad);
        Vector3 wheelFwd = Vector3.Transform(carFwd, steer);
        Vector3 f = wheelFwd - n * Vector3.Dot(wheelFwd, n);
        float fl = f.Length();
        _fwd = fl > 1e-4f ? f / fl : Vector3.Zero;
        _side = _fwd != Vector3.Zero ? Vector3.Cross(n, _fwd) : Vector3.Zero;
        var gb = hit.collider._hostBody;
        _groundBody = gb;
        _groundVel = gb != null && gb._body != null ? gb.GetPointVelocity(hit.point) : Vector3.Zero;
        _hit = new WheelHit
        {
            point = hit.point, normal = n, forwardDir = _fwd, sidewaysDir = _side, collider = hit.collider,
            force = 0f, forwardSlip = 0f, sidewaysSlip = 0f,
        };
    }

    /// <summary>Shares the body's mass among its wheels so that they hold it level at rest (least-squares split
    /// over the wheels' positions around the centre of mass).</summary>
    private static void ShareMass(Rigidbody rb, List<WheelCollider> wheels)
    {
        int n = 0;
        double sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            if (!wh.isActiveAndEnabled) { wh._sprungMass = 0f; continue; }
            Vector3 p = wh._topBody;
            wh._r = p; // local position, reused below (overwritten by the probe)
            n++; sx += p.X; sz += p.Z; sxx += p.X * p.X; szz += p.Z * p.Z; sxz += p.X * p.Z;
        }
        if (n == 0) return;
        double m = rb.mass;
        double l0 = m / n, l1 = 0, l2 = 0;
        double det = n * (sxx * szz - sxz * sxz) - sx * (sx * szz - sxz * sz) + sz * (sx * sxz - sxx * sz);
        double scale = Math.Max(1e-6, (sxx + szz) * n);
        if (Math.Abs(det) > 1e-9 * scale * scale)
        {
            // Solve [[n,sx,sz],[sx,sxx,sxz],[sz,sxz,szz]] * l = (m,0,0) by Cramer's rule.
            l0 = m * (sxx * szz - sxz * sxz) / det;
            l1 = -m * (sx * szz - sxz * sz) / det;
            l2 = m * (sx * sxz - sxx * sz) / det;
        }
        else
        {
            // Wheels on one line: split along that line.
            bool alongX = (sxx - sx * sx / n) >= (szz - sz * sz / n);
            double s1 = alongX ? sx : sz, s2 = alongX ? sxx : szz;
            double d2 = n * s2 - s1 * s1;
            if (d2 > 1e-9) { l0 = m * s2 / d2; double l = -m * s1 / d2; if (alongX) l1 = l; else l2 = l; }
        }
        double total = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            if (!wh.isActiveAndEnabled) continue;
            double share = Math.Max(0, l0 + l1 * wh._r.X + l2 * wh._r.Z);
            wh._sprungMass = (float)share;
            total += share;
        }
        if (total <= 0) total = 1;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            if (wh.isActiveAndEnabled) wh._sprungMass = (float)(wh._sprungMass * m / total);
        }
    }
}
