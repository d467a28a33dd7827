using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Motorvale.Engine.Physics;

/// <summary>
/// The physics of one engine: a Jitter2 world plus our own triggers, wheels and messages. Get it with
/// <c>Engine.Current.GetOrAddModule&lt;PhysicsWorld&gt;()</c> (colliders and bodies do so themselves).
/// </summary>
/// <remarks>
/// Each fixed step: the shapes of new or changed colliders are (re)built; static and kinematic colliders read their
/// transforms when those changed; dynamic bodies get drag, forces and their wheels' forces; the simulation steps; dynamic
/// bodies write their object's position and rotation; then the trigger and contact messages are sent.
/// Trigger pairs need a body on at least one side, never involve two colliders of the same body, and are tested
/// against solid colliders only (trigger against trigger sends nothing). Messages go to the enabled components of the
/// collider's object and, when different, of its body's object. A steady step allocates no managed memory.
/// </remarks>
public sealed class PhysicsWorld : EngineModule
{
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new(64);
    private readonly List<Collider> _colliders = new(256);
    private readonly List<WheelCollider> _wheels = new(16);
    private readonly List<HingeJoint> _joints = new(4);
    internal readonly Dictionary<ulong, Collider> _shapeOwners = new(1024);
    internal bool _structureDirty, _ownersDirty, _wheelsDirty;
    private int _nextId = 1;
    private int _stamp;
    private bool _disposed;
    private readonly List<RigidBodyShape> _scratchShapes = new(8);

    // messages
    private readonly Dictionary<long, TriggerPair> _triggerPairs = new(64);
    private readonly Dictionary<long, ContactPair> _contactPairs = new(64);
    private readonly Stack<TriggerPair> _triggerPool = new();
    private readonly Stack<ContactPair> _contactPool = new();
    private readonly List<PhysicsEvent> _events = new(64);
    private readonly List<PhysicsEvent> _immediate = new(8);
    private readonly List<long> _scratchKeys = new(16);
    private readonly List<object> _recycle = new(16);
    private int _dispatchDepth;
    private readonly List<Collider> _triggers = new(32), _solidBodies = new(64), _solidStatics = new(256);
    private Bounds[] _bodyBounds = new Bounds[64];
    private readonly List<IDynamicTreeProxy> _proxies = new(64);
    private int _queryMark;

    // queries
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _qMask;
    private JRigidBody _qIgnore;
    private Vector3 _qOrigin, _qDir;
    private float _qMax;
    private bool _qAll;
    private List<RaycastHit> _qHits;
    private float _triT;
    private Vector3 _triN;
    private Collider _triC;

    public PhysicsWorld()
    {
        _world = new World();
        _world.SubstepCount = 1; // we step twice per fixed step instead (contacts found every 0.01 s)
        _world.SolverIterations = (8, 4);
        _world.Gravity = J.V(Physics.gravity);
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>Fixed steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>The Jitter2 world underneath (for tools and the bench; game code uses the components).</summary>
    public World Simulation => _world;

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    internal static PhysicsWorld ForCurrentEngine()
    {
        var e = Engine.Current;
        if (e == null) return null;
        var w = e.GetOrAddModule<PhysicsWorld>();
        return w._disposed ? null : w;
    }

    public override void OnDispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _colliders.Count; i++) { _colliders[i]._index = -1; _colliders[i]._world = null; }
        for (int i = 0; i < _bodies.Count; i++) { _bodies[i]._index = -1; _bodies[i]._world = null; _bodies[i]._body = null; }
        for (int i = 0; i < _wheels.Count; i++) { _wheels[i]._index = -1; _wheels[i]._world = null; }
        for (int i = 0; i < _joints.Count; i++) { _joints[i]._index = -1; _joints[i]._world = null; _joints[i]._joint = null; }
        _joints.Clear();
        _colliders.Clear(); _bodies.Clear(); _wheels.Clear(); _shapeOwners.Clear();
        _triggerPairs.Clear(); _contactPairs.Clear();
        try { _world.Dispose(); } catch (Exception ex) { Debug.LogException(ex); }
        Physics.ResetStatics();
    }

    // ------------------------------------------------------------------ registration

    internal void Register(Collider c)
    {
        if (_disposed || c._index >= 0) return;
        c._world = this;
        c._id = _nextId++;
        c._index = _colliders.Count;
        _colliders.Add(c);
        c._owner = FindOwner(c);
        c._hostDirty = true;
        _structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c._index < 0 || c._world != this) return;
        DetachShapes(c);
        int i = c._index, last = _colliders.Count - 1;
        _colliders[i] = _colliders[last];
        _colliders[i]._index = i;
        _colliders.RemoveAt(last);
        c._index = -1;
        EndPairsOf(c);
        c._world = null;
    }

    internal void Register(Rigidbody rb)
    {
        if (_disposed || rb._index >= 0) return;
        rb._world = this;
        rb._index = _bodies.Count;
        _bodies.Add(rb);
        rb._partsDirty = true;
        _ownersDirty = _wheelsDirty = _structureDirty = true;
        for (int i = 0; i < _joints.Count; i++) if (_joints[i]._joint == null) _joints[i]._dirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb._index < 0 || rb._world != this) return;
        int i = rb._index, last = _bodies.Count - 1;
        _bodies[i] = _bodies[last];
        _bodies[i]._index = i;
        _bodies.RemoveAt(last);
        rb._index = -1;
        if (rb._parts != null)
        {
            for (int k = 0; k < rb._parts.Count; k++)
            {
                var c = rb._parts[k];
                if (c._hostBody == rb) DetachShapes(c);
                c._hostDirty = true;
            }
            rb._parts.Clear();
        }
        ForgetJointsOf(rb);
        if (rb._body != null)
        {
            try { _world.Remove(rb._body); } catch (Exception ex) { Debug.LogException(ex); }
            rb._body = null;
        }
        // A body switched off comes back at rest (a car hidden while moving does not shoot off when shown again).
        rb._storedVelocity = rb._storedAngularVelocity = Vector3.Zero;
        rb._pendingDv = rb._pendingDw = rb._pendingAngImpulse = Vector3.Zero;
        rb._hasMovePos = rb._hasMoveRot = rb._kinematicMoving = false;
        rb._wheels?.Clear();
        rb._world = null;
        _ownersDirty = _wheelsDirty = _structureDirty = true;
    }

    internal void Register(WheelCollider w)
    {
        if (_disposed || w._index >= 0) return;
        w._world = this;
        w._index = _wheels.Count;
        _wheels.Add(w);
        _wheelsDirty = _structureDirty = true;
    }

    internal void Unregister(WheelCollider w)
    {
        if (w._index < 0 || w._world != this) return;
        int i = w._index, last = _wheels.Count - 1;
        _wheels[i] = _wheels[last];
        _wheels[i]._index = i;
        _wheels.RemoveAt(last);
        w._index = -1;
        w._owner?._wheels?.Remove(w);
        w._owner = null;
        w._world = null;
        _wheelsDirty = _structureDirty = true;
    }

    internal void Register(HingeJoint j)
    {
        if (_disposed || j._index >= 0) return;
        j._world = this;
        j._index = _joints.Count;
        _joints.Add(j);
        j._dirty = true;
        _structureDirty = true;
    }

    internal void Unregister(HingeJoint j)
    {
        if (j._index < 0 || j._world != this) return;
        RemoveJoint(j);
        int i = j._index, last = _joints.Count - 1;
        _joints[i] = _joints[last];
        _joints[i]._index = i;
        _joints.RemoveAt(last);
        j._index = -1;
        j._world = null;
    }

    private void RemoveJoint(HingeJoint j)
    {
        if (j._joint == null) return;
        try { j._joint.Remove(); } catch (Exception ex) { Debug.LogException(ex); }
        j._joint = null;
        j._jointBody = j._jointOther = null;
    }

    /// <summary>The simulation dropped a body (and its joints with it): those joints are made again when they can be.</summary>
    private void ForgetJointsOf(Rigidbody rb)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j._jointBody != rb && j._jointOther != rb && j.connectedBody != rb) continue;
            if (j._jointBody == rb || j._jointOther == rb) { j._joint = null; j._jointBody = j._jointOther = null; }
            j._dirty = true;
            _structureDirty = true;
        }
    }

    private void BuildJoint(HingeJoint j)
    {
        j._dirty = false;
        RemoveJoint(j);
        Rigidbody own = null;
        var comps = j.gameObject.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody rb && rb._index >= 0 && rb._body != null) { own = rb; break; }
        var other = j.connectedBody;
        if (own == null || (other != null && (other._index < 0 || other._body == null || other.IsDestroyed)) || other == own)
        {
            if (own == null && !j._warned) { j._warned = true; Debug.LogWarning($"HingeJoint on '{j.name}' needs a Rigidbody on its object."); }
            return;
        }
        var t = j.transform;
        Vector3 center = t.TransformPoint(j.anchor);
        Vector3 axis = Vector3.Normalize(t.TransformDirection(j.axis));
        try
        {
            j._joint = new Jitter2.Dynamics.Constraints.HingeJoint(_world, own._body, other != null ? other._body : _world.NullBody, J.V(center), J.V(axis));
            j._jointBody = own;
            j._jointOther = other;
            own._body.SetActivationState(true);
            other?._body.SetActivationState(true);
        }
        catch (Exception ex) { Debug.LogException(ex); j._joint = null; }
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (c._index < 0) return;
        c._hostDirty = true;
        _structureDirty = true;
    }

    /// <summary>The nearest registered body at or above the collider's object.</summary>
    internal static Rigidbody FindOwner(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.ComponentsInternal;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb._index >= 0 && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    // ------------------------------------------------------------------ structure

    /// <summary>Builds the simulation shapes of new or changed colliders and bodies.</summary>
    internal void SyncStructure()
    {
        if (!_structureDirty || _disposed) return;
        _structureDirty = false;
        if (_ownersDirty)
        {
            _ownersDirty = false;
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                var o = FindOwner(c);
                if (o != c._owner) { c._owner = o; c._hostDirty = true; }
            }
        }
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i]._body == null) CreateBody(_bodies[i]);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c._hostDirty) continue;
            c._hostDirty = false;
            DetachShapes(c);
            if (c.isTrigger) continue;
            if (c._owner == null) CreateStatic(c);
            else c._owner._partsDirty = true;
        }
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i]._partsDirty) RebuildParts(_bodies[i]);
        if (_wheelsDirty)
        {
            _wheelsDirty = false;
            for (int i = 0; i < _bodies.Count; i++) _bodies[i]._wheels?.Clear();
            for (int i = 0; i < _wheels.Count; i++)
            {
                var w = _wheels[i];
                w._owner = FindOwner(w);
                if (w._owner == null) continue;
                (w._owner._wheels ??= new List<WheelCollider>(4)).Add(w);
            }
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                // A body on wheels is held up by our own forces, which the simulation cannot see: keep it awake.
                bool wheeled = rb._wheels != null && rb._wheels.Count > 0;
                rb._body.DeactivationTime = wheeled ? TimeSpan.FromDays(3650) : TimeSpan.FromSeconds(1);
                if (wheeled) rb._body.SetActivationState(true);
            }
        }
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i]._dirty) BuildJoint(_joints[i]);
    }

    private void CreateBody(Rigidbody rb)
    {
        var b = _world.CreateRigidBody();
        b.Tag = rb;
        b.Damping = (0f, 0f);
        b.AffectedByGravity = rb.useGravity;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AllowedMotion = Rigidbody.ToAxes(rb.constraints);
        b.SetMassInertia(rb.mass);
        var t = rb.transform;
        b.Orientation = J.Q(t.rotation);
        b.Position = J.V(t.position);
        rb._body = b;
        rb._comBody = Vector3.Zero;
        rb._writtenVersion = t.Version;
        if (!rb.isKinematic)
        {
            b.Velocity = J.V(rb._storedVelocity);
            b.AngularVelocity = J.V(rb._storedAngularVelocity);
        }
        rb._partsDirty = true;
    }

    private void DetachShapes(Collider c)
    {
        var shapes = c._shapes;
        if (c._static != null)
        {
            if (shapes != null) for (int i = 0; i < shapes.Count; i++) _shapeOwners.Remove(shapes[i].ShapeId);
            try { _world.Remove(c._static); } catch (Exception ex) { Debug.LogException(ex); }
            c._static = null;
        }
        else if (c._hostBody != null)
        {
            var host = c._hostBody;
            var body = host._body;
            if (shapes != null)
                for (int i = 0; i < shapes.Count; i++)
                {
                    _shapeOwners.Remove(shapes[i].ShapeId);
                    if (body != null && shapes[i].RigidBody == body) body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
                }
            host._partsDirty = true;
            _structureDirty = true;
            c._hostBody = null;
        }
        shapes?.Clear();
    }

    private void CreateStatic(Collider c)
    {
        var t = c.transform;
        Vector3 scale = Collider.AbsScale(t);
        _scratchShapes.Clear();
        c.CreateShapes(scale, _scratchShapes);
        c._staticVersion = t.Version;
        c._staticScale = scale;
        if (_scratchShapes.Count == 0) return;
        var b = _world.CreateRigidBody();
        b.Tag = c;
        c._shapes ??= new List<RigidBodyShape>(_scratchShapes.Count);
        Vector3 offset = c.LocalCenter * scale;
        bool wrap = offset != Vector3.Zero;
        for (int i = 0; i < _scratchShapes.Count; i++)
        {
            var s = wrap ? new TransformedShape(_scratchShapes[i], J.V(offset)) : _scratchShapes[i];
            b.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeOwners[s.ShapeId] = c;
            c._shapes.Add(s);
        }
        b.MotionType = MotionType.Static;
        b.Orientation = J.Q(t.rotation);
        b.Position = J.V(t.position);
        b.Friction = c.material.friction;
        b.Restitution = c.material.bounciness;
        c._static = b;
    }

    private void RebuildParts(Rigidbody rb)
    {
        rb._partsDirty = false;
        var body = rb._body;
        if (body == null) return;
        var parts = rb._parts ??= new List<Collider>(4);
        for (int i = 0; i < parts.Count; i++)
            if (parts[i]._hostBody == rb) DetachShapes(parts[i]);
        rb._partsDirty = false;
        parts.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c._owner == rb && !c.isTrigger) parts.Add(c);
        }
        var rt = rb.transform;
        Vector3 pos = rt.position;
        Quaternion rot = rt.rotation, inv = Quaternion.Conjugate(rot);
        float volSum = 0f;
        Vector3 comSum = Vector3.Zero;
        for (int i = 0; i < parts.Count; i++)
        {
            var c = parts[i];
            var t = c.transform;
            c._partPos = Vector3.Transform(t.TransformPoint(c.LocalCenter) - pos, inv);
            c._partRot = Quaternion.Normalize(inv * t.rotation);
            if (c is MeshCollider) continue;
            float v = c.Volume(Collider.AbsScale(t));
            volSum += v;
            comSum += c._partPos * v;
        }
        Vector3 autoBody = volSum > 0f ? comSum / volSum : Vector3.Zero;
        Vector3 s = Collider.AbsScale(rt);
        rb._autoCom = new Vector3(s.X > 1e-9f ? autoBody.X / s.X : 0f, s.Y > 1e-9f ? autoBody.Y / s.Y : 0f, s.Z > 1e-9f ? autoBody.Z / s.Z : 0f);
        rb._comBody = rb.CenterOfMassSet ? rb.CenterOfMassLocal * s : autoBody;

        for (int i = 0; i < parts.Count; i++)
        {
            var c = parts[i];
            if (c is MeshCollider && !rb.isKinematic)
            {
                Debug.LogWarning($"MeshCollider '{c.name}' is under the moving body '{rb.name}': it is left out (use boxes, spheres or capsules).");
                continue;
            }
            _scratchShapes.Clear();
            c.CreateShapes(Collider.AbsScale(c.transform), _scratchShapes);
            c._shapes ??= new List<RigidBodyShape>(_scratchShapes.Count);
            var m = J.M(c._partRot);
            var tr = J.V(c._partPos - rb._comBody);
            for (int k = 0; k < _scratchShapes.Count; k++)
            {
                var shape = new TransformedShape(_scratchShapes[k], tr, m);
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                _shapeOwners[shape.ShapeId] = c;
                c._shapes.Add(shape);
            }
            c._hostBody = rb;
        }
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i]._hostBody != rb) continue;
            body.Friction = parts[i].material.friction;
            body.Restitution = parts[i].material.bounciness;
            break;
        }
        ApplyMass(rb);
        body.Orientation = J.Q(rot);
        body.Position = J.V(pos + Vector3.Transform(rb._comBody, rot));
        rb._writtenVersion = rt.Version;
    }

    internal void ApplyMass(Rigidbody rb)
    {
        var b = rb._body;
        if (b == null) return;
        try { b.SetMassInertia(rb.mass); }
        catch (Exception)
        {
            var inertia = JSymmetricMatrix.Identity;
            var scaled = JSymmetricMatrix.Multiply(in inertia, rb.mass);
            b.SetMassInertia(in scaled, rb.mass);
        }
    }

    internal void ApplyCenterOfMass(Rigidbody rb)
    {
        var b = rb._body;
        if (b == null) return;
        var rt = rb.transform;
        Vector3 s = Collider.AbsScale(rt);
        Vector3 newCom = rb.CenterOfMassSet ? rb.CenterOfMassLocal * s : rb._autoCom * s;
        Vector3 oldCom = rb._comBody;
        if (newCom == oldCom) return;
        rb._comBody = newCom;
        var parts = rb._parts;
        if (parts != null)
            for (int i = 0; i < parts.Count; i++)
            {
                var c = parts[i];
                if (c._hostBody != rb || c._shapes == null) continue;
                var tr = J.V(c._partPos - newCom);
                for (int k = 0; k < c._shapes.Count; k++)
                    if (c._shapes[k] is TransformedShape ts) ts.Translation = tr;
            }
        ApplyMass(rb);
        Quaternion rot = J.Q(b.Orientation);
        Vector3 shift = Vector3.Transform(newCom - oldCom, rot);
        bool active = b.IsActive;
        Vector3 v = J.V(b.Velocity), w = J.V(b.AngularVelocity);
        // Joint anchors are fixed in the body's frame, which moves with the centre of mass: keep them in place.
        for (int i = 0; i < _joints.Count; i++)
        {
            var jh = _joints[i]._joint;
            if (jh == null || (jh.Body1 != b && jh.Body2 != b)) continue;
            _joints[i]._savedAnchor = jh.Body1 == b ? jh.BallSocket.Anchor1 : jh.BallSocket.Anchor2;
        }
        b.Position = J.V(J.V(b.Position) + shift);
        for (int i = 0; i < _joints.Count; i++)
        {
            var jh = _joints[i]._joint;
            if (jh == null || (jh.Body1 != b && jh.Body2 != b)) continue;
            if (jh.Body1 == b) jh.BallSocket.Anchor1 = _joints[i]._savedAnchor;
            else jh.BallSocket.Anchor2 = _joints[i]._savedAnchor;
        }
        if (rb.isKinematic) return;
        b.Velocity = J.V(v + Vector3.Cross(w, shift));
        b.AngularVelocity = J.V(w);
        if (!active) b.SetActivationState(false);
    }

    // ------------------------------------------------------------------ the step

    public override void OnFixedStep(float dt)
    {
        if (_disposed || dt <= 0f) return;
        SyncStructure();
        _world.Gravity = J.V(Physics.gravity);
        SyncStatics();
        PreStep(dt);
        _stamp++;
        float h = dt * 0.5f;
        for (int half = 0; half < 2; half++)
        {
            // Wheels act on every half step, so that their support matches the gravity of that half step.
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                if (rb._wheels != null && rb._wheels.Count > 0) WheelCollider.SolveBody(this, rb, h);
            }
            _world.Step(h, false);
            CollectArbiters(half);
        }
        StepCount++;
        PostStep(dt);
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].AfterStep(dt);
        CollectTriggers();
        CollectContacts();
        DispatchEvents(_events);
    }

    private void SyncStatics()
    {
        bool reparented = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c._owner != null) continue;
            var t = c.transform;
            if (t.Version == c._staticVersion) continue;
            if (FindOwner(c) != null)
            {
                // Put under a body since the last step: it becomes a part of that body.
                c._staticVersion = t.Version;
                reparented = true;
                continue;
            }
            if (c._static == null) { c._staticVersion = t.Version; continue; }
            if (Collider.AbsScale(t) != c._staticScale)
            {
                DetachShapes(c);
                CreateStatic(c);
                continue;
            }
            c._staticVersion = t.Version;
            c._static.Orientation = J.Q(t.rotation);
            c._static.Position = J.V(t.position);
        }
        if (reparented)
        {
            _ownersDirty = _structureDirty = true;
            SyncStructure();
        }
    }

    private void PreStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb._body;
            if (b == null) continue;
            var t = rb.transform;
            rb._prevVelocity = J.V(b.Velocity);
            if (t.Version != rb._writtenVersion)
            {
                // Moved by hand (or by a parent): place the body there, and draw no glide from the old place.
                rb._poseStep = -1;
                Quaternion r = t.rotation;
                b.Orientation = J.Q(r);
                b.Position = J.V(t.position + Vector3.Transform(rb._comBody, r));
                rb._writtenVersion = t.Version;
            }
            if (rb.isKinematic)
            {
                rb._pendingDv = rb._pendingDw = rb._pendingAngImpulse = Vector3.Zero;
                if (rb._hasMovePos || rb._hasMoveRot)
                {
                    Quaternion cur = J.Q(b.Orientation);
                    Quaternion target = rb._hasMoveRot ? rb._moveRot : cur;
                    Vector3 objPos = rb._hasMovePos ? rb._movePos : J.V(b.Position) - Vector3.Transform(rb._comBody, cur);
                    rb._movePos = objPos;
                    rb._moveRot = target;
                    Vector3 targetCom = objPos + Vector3.Transform(rb._comBody, target);
                    b.Velocity = J.V((targetCom - J.V(b.Position)) / dt);
                    b.AngularVelocity = J.V(AngularVelocityBetween(cur, target, dt));
                    rb._kinematicMoving = true;
                }
                else if (rb._kinematicMoving)
                {
                    rb._kinematicMoving = false;
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                }
                continue;
            }
            if (rb._hasMovePos || rb._hasMoveRot)
            {
                Quaternion r = rb._hasMoveRot ? rb._moveRot : J.Q(b.Orientation);
                Vector3 objPos = rb._hasMovePos ? rb._movePos : J.V(b.Position) - Vector3.Transform(rb._comBody, J.Q(b.Orientation));
                b.Orientation = J.Q(r);
                b.Position = J.V(objPos + Vector3.Transform(rb._comBody, r));
                rb._hasMovePos = rb._hasMoveRot = false;
            }
            bool pending = rb._pendingDv != Vector3.Zero || rb._pendingDw != Vector3.Zero || rb._pendingAngImpulse != Vector3.Zero;
            if (!b.IsActive && !pending) continue;
            Vector3 v = J.V(b.Velocity), w = J.V(b.AngularVelocity);
            if (rb.drag > 0f) v *= 1f / (1f + rb.drag * dt);
            if (rb.angularDrag > 0f) w *= 1f / (1f + rb.angularDrag * dt);
            if (pending)
            {
                v += rb._pendingDv;
                w += rb._pendingDw;
                if (rb._pendingAngImpulse != Vector3.Zero) w += J.Mul(InverseInertiaWorld(b), rb._pendingAngImpulse);
                rb._pendingDv = rb._pendingDw = rb._pendingAngImpulse = Vector3.Zero;
            }
            float wl = w.Length();
            if (wl > rb.maxAngularVelocity && wl > 0f) w *= rb.maxAngularVelocity / wl;
            b.Velocity = J.V(v);
            b.AngularVelocity = J.V(w);
        }
    }

    internal static JSymmetricMatrix InverseInertiaWorld(JRigidBody b)
    {
        if (b.MotionType != MotionType.Dynamic) return JSymmetricMatrix.Zero;
        var local = b.InverseInertia;
        return J.RotateSym(local, J.Q(b.Orientation));
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        Quaternion d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        float sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, d.W);
        return new Vector3(d.X, d.Y, d.Z) / sinHalf * (angle / dt);
    }

    private void PostStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb._body;
            if (b == null) continue;
            var t = rb.transform;
            if (rb.isKinematic)
            {
                if (!rb._kinematicMoving) continue;
                b.Orientation = J.Q(rb._moveRot);
                b.Position = J.V(rb._movePos + Vector3.Transform(rb._comBody, rb._moveRot));
                t.SetPositionAndRotation(rb._movePos, rb._moveRot);
                rb._writtenVersion = t.Version;
                rb._hasMovePos = rb._hasMoveRot = false;
                KeepPose(rb, rb._movePos, rb._moveRot);
                continue;
            }
            if (!b.IsActive && t.Version == rb._writtenVersion) continue;
            Quaternion r = J.Q(b.Orientation);
            Vector3 p = J.V(b.Position) - Vector3.Transform(rb._comBody, r);
            t.SetPositionAndRotation(p, r);
            rb._writtenVersion = t.Version;
            KeepPose(rb, p, r);
        }
    }

    private void KeepPose(Rigidbody rb, Vector3 p, Quaternion r)
    {
        bool continues = rb._poseStep == StepCount - 1;
        rb._posFrom = continues ? rb._posTo : p;
        rb._rotFrom = continues ? rb._rotTo : r;
        rb._posTo = p;
        rb._rotTo = r;
        rb._poseStep = StepCount;
    }

    // ------------------------------------------------------------------ drawing between steps

    /// <summary>Before the cameras follow and the frame is drawn: every body that moved in the last step shows the
    /// pose between its last two physics poses that the time left in the step accumulator asks for, so motion is
    /// even at any frame rate. The physics poses come back after the frame is drawn.</summary>
    public override void OnAfterUpdate()
    {
        if (_disposed) return;
        float a = Time.fixedStepFraction;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb._body == null || rb._poseStep != StepCount || rb.IsDestroyed) continue;
            var t = rb.transform;
            if (t.Version != rb._writtenVersion) continue; // moved by hand since the step: show that
            t.SetPositionAndRotation(Vector3.Lerp(rb._posFrom, rb._posTo, a), Quaternion.Slerp(rb._rotFrom, rb._rotTo, a));
            rb._showing = true;
            rb._shownVersion = t.Version;
        }
    }

    public override void OnAfterRender()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb._showing) continue;
            rb._showing = false;
            if (rb.IsDestroyed) continue;
            var t = rb.transform;
            if (t.Version != rb._shownVersion) continue; // moved by hand after we placed it: the body follows that
            t.SetPositionAndRotation(rb._posTo, rb._rotTo);
            rb._writtenVersion = t.Version;
        }
    }

    // ------------------------------------------------------------------ triggers

    private static long PairKey(Collider a, Collider b)
    {
        int x = a._id, y = b._id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private void CollectTriggers()
    {
        _triggers.Clear(); _solidBodies.Clear(); _solidStatics.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.isTrigger) _triggers.Add(c);
            else if (c._owner != null) _solidBodies.Add(c);
            else _solidStatics.Add(c);
        }
        if (_triggers.Count > 0)
        {
            // Broad phase on boxes gathered once per step.
            FillBounds(_solidBodies, ref _bodyBounds);
        }
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trig = _triggers[i];
            ref readonly var ts = ref trig.GetWorldShape();
            TestTrigger(trig, ts, _solidBodies, _bodyBounds);
            if (trig._owner != null) TestTriggerStatics(trig, ts);
        }
        if (_triggerPairs.Count == 0) return;
        _scratchKeys.Clear();
        foreach (var kv in _triggerPairs)
            if (kv.Value.stamp != _stamp) _scratchKeys.Add(kv.Key);
        for (int i = 0; i < _scratchKeys.Count; i++)
        {
            var p = _triggerPairs[_scratchKeys[i]];
            _triggerPairs.Remove(_scratchKeys[i]);
            p.gen++;
            _events.Add(new PhysicsEvent(EventKind.TriggerExit, p.trigger, p.other, null, null, 0));
            _recycle.Add(p);
        }
    }

    private static void FillBounds(List<Collider> list, ref Bounds[] bounds)
    {
        if (bounds.Length < list.Count) bounds = new Bounds[Math.Max(list.Count, bounds.Length * 2)];
        for (int i = 0; i < list.Count; i++) bounds[i] = list[i].GetWorldShape().bounds;
    }

    private void TestTrigger(Collider trig, in WorldShape ts, List<Collider> others, Bounds[] bounds)
    {
        Vector3 lo = ts.bounds.min, hi = ts.bounds.max;
        for (int k = 0; k < others.Count; k++)
        {
            ref readonly Bounds ob = ref bounds[k];
            Vector3 olo = ob.center - ob.extents, ohi = ob.center + ob.extents;
            if (olo.X > hi.X || ohi.X < lo.X || olo.Y > hi.Y || ohi.Y < lo.Y || olo.Z > hi.Z || ohi.Z < lo.Z) continue;
            var o = others[k];
            if (o._owner != null && o._owner == trig._owner) continue;
            TestPair(trig, ts, o);
        }
    }

    /// <summary>A trigger on a body against the static colliders near it (found in the simulation's tree, where
    /// static shapes sit exactly).</summary>
    private void TestTriggerStatics(Collider trig, in WorldShape ts)
    {
        _proxies.Clear();
        var box = new JBoundingBox(J.V(ts.bounds.min), J.V(ts.bounds.max));
        _world.DynamicTree.Query(_proxies, ref box);
        if (++_queryMark == int.MaxValue) _queryMark = 1;
        for (int i = 0; i < _proxies.Count; i++)
        {
            if (_proxies[i] is not RigidBodyShape s || !_shapeOwners.TryGetValue(s.ShapeId, out var o)) continue;
            if (o._owner != null || o.isTrigger || o._queryMark == _queryMark) continue;
            o._queryMark = _queryMark;
            TestPair(trig, ts, o);
        }
    }

    private void TestPair(Collider trig, in WorldShape ts, Collider o)
    {
        ref readonly var os = ref o.GetWorldShape();
        if (!Geometry.Overlap(ts, os)) return;
        long key = PairKey(trig, o);
        if (_triggerPairs.TryGetValue(key, out var p))
        {
            if (p.stamp == _stamp) return;
            p.stamp = _stamp;
            _events.Add(new PhysicsEvent(EventKind.TriggerStay, trig, o, null, p, p.gen));
        }
        else
        {
            p = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerPair();
            p.trigger = trig; p.other = o; p.stamp = _stamp;
            _triggerPairs[key] = p;
            _events.Add(new PhysicsEvent(EventKind.TriggerEnter, trig, o, null, p, p.gen));
        }
    }

    // ------------------------------------------------------------------ contacts

    /// <summary>Reads the simulation's contacts after one half step.</summary>
    private void CollectArbiters(int half)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb._body;
            if (b == null || rb.isKinematic) continue;
            foreach (var arb in b.Contacts)
            {
                var other = arb.Body1 == b ? arb.Body2 : arb.Body1;
                // A pair of two dynamic bodies is seen from both; take it from its first body only.
                if (arb.Body1 != b && other.Tag is Rigidbody orb && orb._body == other && !orb.isKinematic) continue;
                AddArbiter(arb, half);
            }
        }
    }

    private void CollectContacts()
    {
        if (_contactPairs.Count == 0) return;
        _scratchKeys.Clear();
        foreach (var kv in _contactPairs)
        {
            var p = kv.Value;
            if (p.stamp != _stamp) _scratchKeys.Add(kv.Key);
            else if (p.touching) _events.Add(new PhysicsEvent(p.isNew ? EventKind.CollisionEnter : EventKind.CollisionStay, p.a, p.b, null, p, p.gen));
        }
        for (int i = 0; i < _scratchKeys.Count; i++)
        {
            var p = _contactPairs[_scratchKeys[i]];
            _contactPairs.Remove(_scratchKeys[i]);
            p.gen++;
            _events.Add(new PhysicsEvent(EventKind.CollisionExit, p.a, p.b, null, p, -1));
            _recycle.Add(p);
        }
    }

    private void AddArbiter(Arbiter arb, int half)
    {
        ref ContactData cd = ref arb.Handle.Data;
        // A contact point counts when it is valid now or was used by the last solve (a bounce breaks it within the
        // step), and when the shapes touch or the solver pushed on it (a speculative point ahead of a contact does not).
        uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
        if (used == 0) return;
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        Vector3 pos1 = J.V(b1.Position), pos2 = J.V(b2.Position);
        uint touching = 0;
        for (int i = 0; i < 4; i++)
        {
            if ((used & (1u << i)) == 0) continue;
            ref var ct = ref i == 0 ? ref cd.Contact0 : ref i == 1 ? ref cd.Contact1 : ref i == 2 ? ref cd.Contact2 : ref cd.Contact3;
            float sep = Vector3.Dot(pos2 + J.V(ct.RelativePosition2) - pos1 - J.V(ct.RelativePosition1), J.V(ct.Normal));
            if (ct.Impulse > 0f || sep <= 1e-3f) touching |= 1u << i;
        }
        if (touching == 0) return;
        if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) return;
        // c1 must be the collider on Body1.
        if (HostOf(c1) != b1) (c1, c2) = (c2, c1);
        long key = PairKey(c1, c2);
        if (!_contactPairs.TryGetValue(key, out var p))
        {
            p = _contactPool.Count > 0 ? _contactPool.Pop() : new ContactPair();
            p.a = c1; p.b = c2; p.stamp = -1; p.isNew = true; p.touching = false;
            _contactPairs[key] = p;
        }
        if (p.stamp != _stamp)
        {
            if (p.stamp != -1) p.isNew = false;
            p.stamp = _stamp;
            p.forA._contacts.Clear(); p.forB._contacts.Clear();
            p.impulseOnB = Vector3.Zero;
            p.touching = false;
            p.half = half;
            p.forA.collider = p.b; p.forB.collider = p.a;
            Vector3 va = VelocityBefore(p.a), vb = VelocityBefore(p.b);
            p.forA.relativeVelocity = vb - va;
            p.forB.relativeVelocity = va - vb;
        }
        if (p.half != half)
        {
            // Seen again in the second half step: its points replace the first half's; the impulses add up.
            p.half = half;
            p.forA._contacts.Clear(); p.forB._contacts.Clear();
        }
        bool aIsBody1 = p.a == c1;
        for (int i = 0; i < 4; i++)
        {
            if ((touching & (1u << i)) == 0) continue;
            ref var ct = ref i == 0 ? ref cd.Contact0 : ref i == 1 ? ref cd.Contact1 : ref i == 2 ? ref cd.Contact2 : ref cd.Contact3;
            Vector3 n = J.V(ct.Normal); // from Body1 towards Body2
            Vector3 p1 = pos1 + J.V(ct.RelativePosition1), p2 = pos2 + J.V(ct.RelativePosition2);
            float sep = Vector3.Dot(p2 - p1, n);
            Vector3 point = (p1 + p2) * 0.5f;
            Vector3 onBody2 = n * ct.Impulse;
            var colliderOn1 = aIsBody1 ? p.a : p.b;
            var colliderOn2 = aIsBody1 ? p.b : p.a;
            // Normals point from the other side towards the receiving side.
            var forOn1 = aIsBody1 ? p.forA : p.forB;
            var forOn2 = aIsBody1 ? p.forB : p.forA;
            forOn1._contacts.Add(new ContactPoint { point = point, normal = -n, separation = sep, thisCollider = colliderOn1, otherCollider = colliderOn2 });
            forOn2._contacts.Add(new ContactPoint { point = point, normal = n, separation = sep, thisCollider = colliderOn2, otherCollider = colliderOn1 });
            p.impulseOnB += aIsBody1 ? onBody2 : -onBody2;
            p.touching = true;
        }
        p.forB.impulse = p.impulseOnB;
        p.forA.impulse = -p.impulseOnB;
    }

    private static JRigidBody HostOf(Collider c) => c._static ?? c._hostBody?._body;

    private static Vector3 VelocityBefore(Collider c)
    {
        var rb = c._hostBody;
        return rb != null ? rb._prevVelocity : Vector3.Zero;
    }

    // ------------------------------------------------------------------ dispatch

    /// <summary>Ends every pair of a collider that is being switched off: Exit goes to both sides at once.</summary>
    private void EndPairsOf(Collider c)
    {
        if (Application.isQuitting) { DropPairsOf(c); return; }
        _immediate.Clear();
        _scratchKeys.Clear();
        foreach (var kv in _triggerPairs)
            if (kv.Value.trigger == c || kv.Value.other == c) _scratchKeys.Add(kv.Key);
        for (int i = 0; i < _scratchKeys.Count; i++)
        {
            var p = _triggerPairs[_scratchKeys[i]];
            _triggerPairs.Remove(_scratchKeys[i]);
            p.gen++;
            _immediate.Add(new PhysicsEvent(EventKind.TriggerExit, p.trigger, p.other, null, null, 0));
            _recycle.Add(p);
        }
        _scratchKeys.Clear();
        foreach (var kv in _contactPairs)
            if (kv.Value.a == c || kv.Value.b == c) _scratchKeys.Add(kv.Key);
        for (int i = 0; i < _scratchKeys.Count; i++)
        {
            var p = _contactPairs[_scratchKeys[i]];
            _contactPairs.Remove(_scratchKeys[i]);
            p.gen++;
            bool wasTouching = p.touching;
            if (wasTouching) _immediate.Add(new PhysicsEvent(EventKind.CollisionExit, p.a, p.b, null, p, -1));
            _recycle.Add(p);
        }
        if (_immediate.Count == 0) { if (_dispatchDepth == 0) Recycle(); return; }
        // Copy: a handler may switch off more colliders, which reuses the list.
        var batch = _immediate.ToArray();
        _immediate.Clear();
        _dispatchDepth++;
        try { for (int i = 0; i < batch.Length; i++) Send(batch[i]); }
        finally { _dispatchDepth--; }
        if (_dispatchDepth == 0) Recycle();
    }

    private void DropPairsOf(Collider c)
    {
        _scratchKeys.Clear();
        foreach (var kv in _triggerPairs)
            if (kv.Value.trigger == c || kv.Value.other == c) _scratchKeys.Add(kv.Key);
        for (int i = 0; i < _scratchKeys.Count; i++) _triggerPairs.Remove(_scratchKeys[i]);
        _scratchKeys.Clear();
        foreach (var kv in _contactPairs)
            if (kv.Value.a == c || kv.Value.b == c) _scratchKeys.Add(kv.Key);
        for (int i = 0; i < _scratchKeys.Count; i++) _contactPairs.Remove(_scratchKeys[i]);
    }

    private void DispatchEvents(List<PhysicsEvent> events)
    {
        if (events.Count == 0) { Recycle(); return; }
        _dispatchDepth++;
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                var ev = events[i];
                if (ev.pair != null && ev.gen >= 0 && ev.pair.gen != ev.gen) continue; // the pair ended meanwhile
                Send(ev);
            }
        }
        finally
        {
            _dispatchDepth--;
            events.Clear();
        }
        if (_dispatchDepth == 0) Recycle();
    }

    private void Recycle()
    {
        for (int i = 0; i < _recycle.Count; i++)
        {
            if (_recycle[i] is TriggerPair tp) { tp.trigger = tp.other = null; _triggerPool.Push(tp); }
            else if (_recycle[i] is ContactPair cp) { cp.a = cp.b = null; cp.forA.collider = cp.forB.collider = null; _contactPool.Push(cp); }
        }
        _recycle.Clear();
    }

    private void Send(in PhysicsEvent ev)
    {
        switch (ev.kind)
        {
            case EventKind.TriggerEnter:
            case EventKind.TriggerStay:
            case EventKind.TriggerExit:
                SendTrigger(ev.kind, ev.a, ev.b);
                SendTrigger(ev.kind, ev.b, ev.a);
                break;
            default:
                var p = (ContactPair)ev.pair;
                SendCollision(ev.kind, ev.a, p.forA);
                SendCollision(ev.kind, ev.b, p.forB);
                break;
        }
    }

    private static void SendTrigger(EventKind kind, Collider self, Collider other)
    {
        if (self.gameObject == null) return;
        var go = self.gameObject;
        SendTriggerTo(go, kind, other);
        var rb = self._owner;
        if (rb != null && !rb.IsDestroyed && rb.gameObject != go) SendTriggerTo(rb.gameObject, kind, other);
    }

    private static void SendTriggerTo(GameObject go, EventKind kind, Collider other)
    {
        var comps = go.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.EnabledCalled || c.IsDestroyed) continue;
            try
            {
                if (kind == EventKind.TriggerEnter) c.OnTriggerEnter(other);
                else if (kind == EventKind.TriggerStay) c.OnTriggerStay(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    private static void SendCollision(EventKind kind, Collider self, Collision info)
    {
        if (self.gameObject == null) return;
        var go = self.gameObject;
        SendCollisionTo(go, kind, info);
        var rb = self._owner;
        if (rb != null && !rb.IsDestroyed && rb.gameObject != go) SendCollisionTo(rb.gameObject, kind, info);
    }

    private static void SendCollisionTo(GameObject go, EventKind kind, Collision info)
    {
        var comps = go.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.EnabledCalled || c.IsDestroyed) continue;
            try
            {
                if (kind == EventKind.CollisionEnter) c.OnCollisionEnter(info);
                else if (kind == EventKind.CollisionStay) c.OnCollisionStay(info);
                else c.OnCollisionExit(info);
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    // ------------------------------------------------------------------ queries

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, JRigidBody ignore, out RaycastHit hit)
    {
        hit = default;
        if (_disposed || !PrepareRay(origin, direction, maxDistance, layerMask, ignore, false)) return false;
        bool h = _world.DynamicTree.RayCast(J.V(_qOrigin), J.V(_qDir), _qMax, _rayPre, _rayPost, out var proxy, out var n, out float lambda);
        Collider best = null;
        float bestT = float.MaxValue;
        Vector3 bestN = default;
        if (h && proxy is RigidBodyShape s && _shapeOwners.TryGetValue(s.ShapeId, out var c)) { best = c; bestT = lambda; bestN = J.V(n); }
        if (_triC != null && _triT < bestT) { best = _triC; bestT = _triT; bestN = _triN; }
        _qIgnore = null; _triC = null;
        if (best == null) return false;
        hit = new RaycastHit { point = _qOrigin + _qDir * bestT, normal = bestN, distance = bestT, collider = best };
        return true;
    }

    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        results.Clear();
        if (_disposed || !PrepareRay(origin, direction, maxDistance, layerMask, null, true)) return 0;
        _qHits = results;
        _world.DynamicTree.RayCast(J.V(_qOrigin), J.V(_qDir), _qMax, _rayPre, _rayPost, out _, out _, out _);
        _qHits = null; _qAll = false; _triC = null;
        results.Sort(HitComparer.Instance);
        return results.Count;
    }

    private bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, JRigidBody ignore, bool all)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !Rigidbody.IsFinite(origin) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        SyncStructure();
        _qOrigin = origin;
        _qDir = direction / len;
        _qMax = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        _qMask = layerMask;
        _qIgnore = ignore;
        _qAll = all;
        _triT = float.MaxValue;
        _triC = null;
        return true;
    }

    private bool Accept(Collider c)
    {
        var go = c.gameObject;
        return go != null && (_qMask & (1 << (go.layer & 31))) != 0;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (_qIgnore != null && s.RigidBody == _qIgnore) return false;
        if (!_shapeOwners.TryGetValue(s.ShapeId, out var c) || !Accept(c)) return false;
        if (s is TriangleShape tri)
        {
            // Our own test, so that rays hit a mesh from both faces.
            tri.GetWorldVertices(out var a, out var b, out var cc);
            if (Geometry.RayTriangle(_qOrigin, _qDir, J.V(a), J.V(b), J.V(cc), out float t, out var n) && t < _qMax)
            {
                if (_qAll) AddHit(new RaycastHit { point = _qOrigin + _qDir * t, normal = n, distance = t, collider = c });
                else if (t < _triT) { _triT = t; _triN = n; _triC = c; }
            }
            return false;
        }
        return true;
    }

    private bool RayPost(DynamicTree.RayCastResult r)
    {
        // A ray that starts inside a shape does not hit it.
        if (r.Lambda <= 0f && r.Normal.LengthSquared() == 0f) return false;
        if (!_qAll) return true;
        if (r.Entity is RigidBodyShape s && _shapeOwners.TryGetValue(s.ShapeId, out var c))
            AddHit(new RaycastHit { point = _qOrigin + _qDir * r.Lambda, normal = J.V(r.Normal), distance = r.Lambda, collider = c });
        return false;
    }

    /// <summary>One hit per collider: the nearest.</summary>
    private void AddHit(in RaycastHit h)
    {
        for (int i = 0; i < _qHits.Count; i++)
        {
            if (_qHits[i].collider != h.collider) continue;
            if (h.distance < _qHits[i].distance) _qHits[i] = h;
            return;
        }
        _qHits.Add(h);
    }

    internal int OverlapSphere(Vector3 center, float radius, int layerMask, bool includeTriggers, List<Collider> results)
    {
        results.Clear();
        if (_disposed || !Rigidbody.IsFinite(center) || !(radius >= 0f)) return 0;
        var ws = new WorldShape { kind = ShapeKind.Sphere, center = center, rotation = Quaternion.Identity, radius = radius, bounds = new Bounds { center = center, extents = new Vector3(radius) } };
        _qMask = layerMask;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!includeTriggers && c.isTrigger) continue;
            if (!Accept(c)) continue;
            if (Geometry.Overlap(ws, c.GetWorldShape())) results.Add(c);
        }
        return results.Count;
    }

    private sealed class HitComparer : IComparer<RaycastHit>
    {
        public static readonly HitComparer Instance = new();
        public int Compare(RaycastHit x, RaycastHit y) => x.distance.CompareTo(y.distance);
    }

    // ------------------------------------------------------------------ pair records

    private enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    private class PairBase { public int gen; public int stamp; }

    private sealed class TriggerPair : PairBase { public Collider trigger, other; }

    private sealed class ContactPair : PairBase
    {
        public Collider a, b;
        public bool isNew, touching;
        public int half;
        public Vector3 impulseOnB;
        public readonly Collision forA = new(), forB = new();
    }

    private readonly struct PhysicsEvent
    {
        public readonly EventKind kind;
        public readonly Collider a, b;
        public readonly Collision info;
        public readonly PairBase pair;
        public readonly int gen;

        public PhysicsEvent(EventKind kind, Collider a, Collider b, Collision info, PairBase pair, int gen)
        {
            this.kind = kind; this.a = a; this.b = b; this.info = info; this.pair = pair; this.gen = gen;
        }
    }
}
