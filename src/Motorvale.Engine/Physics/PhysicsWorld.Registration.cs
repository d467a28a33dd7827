/*
 * Keeps the lists of colliders, bodies, wheels and joints that take part in the simulation, and
 * builds and removes hinge joints. Each item stores its own list position in _index, negative when
 * unregistered, so a repeated Register or Unregister returns early. Registering only records the
 * item and raises dirty flags, leaving the simulation objects to be made later; unregistering
 * takes shapes, bodies and joints out at once. Removal moves the last item into the gap, so list
 * order is not kept.
 */
using System.Numerics;

namespace Motorvale.Engine.Physics;

public sealed partial class PhysicsWorld
{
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
        // With five colliders, removing the one at 1 moves the one at 4 there and corrects its
        // index. When c is itself the last, these lines write its own index back, so the -1 has to
        // come after them.
        _colliders[i] = _colliders[last];
        _colliders[i]._index = i;
        _colliders.RemoveAt(last);
        c._index = -1;
        // Exit handlers run inside this call, so the list and index are already in order by then.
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
        // A joint that could not be built may have been waiting for this body, so it gets another
        // try.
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
                // Shapes hosted by this body come off before the body is removed, and each part is
                // marked so that its host is worked out again.
                if (c._hostBody == rb) DetachShapes(c);
                c._hostDirty = true;
            }
            rb._parts.Clear();
        }
        // Done before the body is removed, so that no HingeJoint keeps a handle to a constraint
        // that goes with it.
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
        // Nothing to do for a joint that was not built, so BuildJoint and Unregister can call this
        // in either case.
        if (j._joint == null) return;
        try { j._joint.Remove(); } catch (Exception ex) { Debug.LogException(ex); }
        // Reached even when Remove throws, as the exception is caught and logged, so the old
        // handle is not used again.
        j._joint = null;
        j._jointBody = j._jointOther = null;
    }

    /// <summary>The simulation dropped a body (and its joints with it): those joints are made again when they can be.</summary>
    private void ForgetJointsOf(Rigidbody rb)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            // A joint that merely names rb as its connectedBody is also marked for rebuilding, but
            // keeps any handle it has; BuildJoint removes that one properly.
            if (j._jointBody != rb && j._jointOther != rb && j.connectedBody != rb) continue;
            if (j._jointBody == rb || j._jointOther == rb) { j._joint = null; j._jointBody = j._jointOther = null; }
            j._dirty = true;
            _structureDirty = true;
        }
    }

    private void BuildJoint(HingeJoint j)
    {
        // Cleared before any early return, so a joint that cannot be built yet is not marked again
        // by this method. Registering a body marks it for another try.
        j._dirty = false;
        RemoveJoint(j);
        Rigidbody own = null;
        var comps = j.gameObject.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Rigidbody rb && rb._index >= 0 && rb._body != null) { own = rb; break; }
        var other = j.connectedBody;
        // The joint needs a simulated body on its own object. A connectedBody that is set but not
        // ready, or is that same body, leaves the joint unbuilt; with none set, it is fixed to the
        // world through NullBody.
        if (own == null || (other != null && (other._index < 0 || other._body == null || other.IsDestroyed)) || other == own)
        {
            if (own == null && !j._warned) { j._warned = true; Debug.LogWarning($"HingeJoint on '{j.name}' needs a Rigidbody on its object."); }
            return;
        }
        var t = j.transform;
        // The anchor and axis are given in the object's local space, but the constraint takes them
        // in world space.
        Vector3 center = t.TransformPoint(j.anchor);
        Vector3 axis = Vector3.Normalize(t.TransformDirection(j.axis));
        try
        {
            j._joint = new Jitter2.Dynamics.Constraints.HingeJoint(_world, own._body, other != null ? other._body : _world.NullBody, J.V(center), J.V(axis));
            j._jointBody = own;
            j._jointOther = other;
            // Both bodies are woken so that a resting one responds to the new joint.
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
        // The search starts at the component's own object and climbs: a collider on a child of a
        // car finds the car's body, unless a body in between is registered. Unregistered or
        // destroyed bodies are passed over, and null means that there is no owner.
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.ComponentsInternal;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb._index >= 0 && !rb.IsDestroyed) return rb;
        }
        return null;
    }
}
