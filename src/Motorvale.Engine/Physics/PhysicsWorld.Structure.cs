/*
 * Turns new or changed colliders, bodies, wheels and joints into Jitter bodies and shapes.
 * SyncStructure runs only when _structureDirty is set and goes through owners, bodies, colliders,
 * parts, wheels and joints in that order, since later stages use what earlier ones settle. A solid
 * collider without an owner gets its own static body from CreateStatic; one with an owner has its
 * shapes put on that body by RebuildParts. DetachShapes undoes both, and _shapeOwners leads from a
 * shape's id back to its collider. ApplyMass and ApplyCenterOfMass change a living body without
 * new shapes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Motorvale.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Builds the simulation shapes of new or changed colliders and bodies.</summary>
    internal void SyncStructure()
    {
        if (!_structureDirty || _disposed) return;
        // Cleared before the work, because DetachShapes can set it again; the next call then makes
        // another pass over whatever is still marked.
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
            // A trigger gets no simulation shapes; CollectTriggers tests it instead. Detaching
            // comes first, so a solid collider turned into a trigger stops colliding.
            if (c.isTrigger) continue;
            if (c._owner == null) CreateStatic(c);
            else c._owner._partsDirty = true;
        }
        // Runs after the collider loop, so a body with ten changed colliders is rebuilt once, and
        // a body that just lost one is included.
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i]._partsDirty) RebuildParts(_bodies[i]);
        if (_wheelsDirty)
        {
            _wheelsDirty = false;
            // Lists are emptied first and then filled anew, so a wheel that changed bodies does
            // not stay with the old one.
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
        // Jitter's own damping is off because PreStep applies drag; with both, bodies would slow
        // down twice.
        b.Damping = (0f, 0f);
        b.AffectedByGravity = rb.useGravity;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AllowedMotion = Rigidbody.ToAxes(rb.constraints);
        b.SetMassInertia(rb.mass);
        var t = rb.transform;
        b.Orientation = J.Q(t.rotation);
        b.Position = J.V(t.position);
        rb._body = b;
        // Until the parts are known the centre of mass counts as the object's origin; the
        // _partsDirty mark below makes RebuildParts correct both it and the position.
        rb._comBody = Vector3.Zero;
        rb._writtenVersion = t.Version;
        if (!rb.isKinematic)
        {
            // Velocities set while there was no body were kept in these fields and take effect
            // here.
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
            // Removing the body takes its shapes out of the world with it, so above only their
            // lookup entries had to go.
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
                    // Preserve leaves the mass as it is for now; RebuildParts, asked for by the
                    // mark below, works it out once at the end.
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
        // Recorded before the early return, so SyncStatics does not look again at a collider
        // without shapes until its transform changes.
        c._staticVersion = t.Version;
        c._staticScale = scale;
        if (_scratchShapes.Count == 0) return;
        var b = _world.CreateRigidBody();
        b.Tag = c;
        c._shapes ??= new List<RigidBodyShape>(_scratchShapes.Count);
        // The body sits at the object's origin and carries the rotation, so the offset needs only
        // the scale: centre y 1 at scale y 2 gives 2.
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
        // Goes by the old parts list, so it must run before the list is refilled; colliders now
        // hosted elsewhere are left alone.
        for (int i = 0; i < parts.Count; i++)
            if (parts[i]._hostBody == rb) DetachShapes(parts[i]);
        // DetachShapes has just marked this body again; without clearing it the next pass would
        // rebuild it for nothing.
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
            // Centre of the part in the body's rotated frame, measured from the object's origin in
            // world lengths, so scale is already included.
            c._partPos = Vector3.Transform(t.TransformPoint(c.LocalCenter) - pos, inv);
            c._partRot = Quaternion.Normalize(inv * t.rotation);
            if (c is MeshCollider) continue;
            float v = c.Volume(Collider.AbsScale(t));
            volSum += v;
            comSum += c._partPos * v;
        }
        // Mean of the part centres weighted by volume: volume 1 at x 0 and volume 3 at x 4 give x
        // 3. With no volume, as with meshes only, it is the origin.
        Vector3 autoBody = volSum > 0f ? comSum / volSum : Vector3.Zero;
        Vector3 s = Collider.AbsScale(rt);
        // Stored in local units, as centerOfMass reports it, so the scale is divided out; an axis
        // scaled to nothing gives 0 instead of a division by zero.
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
            // Shapes hang from the centre of mass, because that is where Jitter has the body's
            // origin.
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
            // Friction and bounciness belong to the whole Jitter body, so the first part that was
            // really attached decides for all.
            body.Friction = parts[i].material.friction;
            body.Restitution = parts[i].material.bounciness;
            break;
        }
        // Comes after the shapes are attached, since adding them with Preserve did not touch the
        // mass.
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
            // When Jitter throws for the mass alone, the body gets a plain inertia of identity
            // times mass: 5 kg gives 5 about each axis.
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
        // The body's position is its centre of mass, so it moves by the turned difference and the
        // object itself stays where it was.
        Vector3 shift = Vector3.Transform(newCom - oldCom, rot);
        bool active = b.IsActive;
        Vector3 v = J.V(b.Velocity), w = J.V(b.AngularVelocity);
        // Joint anchors are fixed in the body's frame, which moves with the centre of mass: keep them in place.
        for (int i = 0; i < _joints.Count; i++)
        {
            var jh = _joints[i]._joint;
            if (jh == null || (jh.Body1 != b && jh.Body2 != b)) continue;
            // Jitter gives anchors as world points, so they are read before the position changes
            // and written back after it.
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
        // The new centre is another point of the same spinning body: with w (0, 0, 2) and shift
        // (1, 0, 0) it moves 2 m/s faster along Y.
        b.Velocity = J.V(v + Vector3.Cross(w, shift));
        b.AngularVelocity = J.V(w);
        if (!active) b.SetActivationState(false);
    }
}
