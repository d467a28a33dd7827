/*
 * Runs one fixed step and keeps transforms and Jitter bodies in agreement around it. OnFixedStep
 * brings shapes and statics up to date, PreStep puts transforms, queued moves and pending velocity
 * changes into the bodies, the world runs two half steps, and PostStep writes the poses back.
 * Triggers and contacts are collected after that, so their events describe the finished step. A
 * transform Version that differs from _writtenVersion means a move from outside, so code that
 * writes a transform here must store its new version.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Motorvale.Engine.Physics;

public sealed partial class PhysicsWorld
{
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
            // No static body exists, as for a trigger or a collider that gave no shapes:
            // remembering the version is enough to skip it next time.
            if (c._static == null) { c._staticVersion = t.Version; continue; }
            if (Collider.AbsScale(t) != c._staticScale)
            {
                // Scale is built into the shapes, so a new scale needs new ones, while a move or
                // turn only sets the pose below.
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
            // SyncStructure returns at once without _structureDirty and looks up owners only with
            // _ownersDirty; with both, the collider joins its body before this step simulates.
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
                // Jitter places a body by its centre of mass, the transform by the object's
                // origin: an upright body with origin y 1 and _comBody y 0.5 sits at y 1.5.
                b.Position = J.V(t.position + Vector3.Transform(rb._comBody, r));
                rb._writtenVersion = t.Version;
            }
            if (rb.isKinematic)
            {
                // Pushes queued while the body was still dynamic are dropped, so they cannot fire
                // when it becomes dynamic again.
                rb._pendingDv = rb._pendingDw = rb._pendingAngImpulse = Vector3.Zero;
                if (rb._hasMovePos || rb._hasMoveRot)
                {
                    Quaternion cur = J.Q(b.Orientation);
                    Quaternion target = rb._hasMoveRot ? rb._moveRot : cur;
                    Vector3 objPos = rb._hasMovePos ? rb._movePos : J.V(b.Position) - Vector3.Transform(rb._comBody, cur);
                    rb._movePos = objPos;
                    rb._moveRot = target;
                    Vector3 targetCom = objPos + Vector3.Transform(rb._comBody, target);
                    // The velocity that covers the way in dt, over both half steps: 0.1 m in 0.02
                    // s is 5 m/s. PostStep then sets the stored target exactly.
                    b.Velocity = J.V((targetCom - J.V(b.Position)) / dt);
                    b.AngularVelocity = J.V(AngularVelocityBetween(cur, target, dt));
                    rb._kinematicMoving = true;
                }
                else if (rb._kinematicMoving)
                {
                    // No new move was asked for: without this stop the body would coast on at its
                    // last velocity.
                    rb._kinematicMoving = false;
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                }
                continue;
            }
            if (rb._hasMovePos || rb._hasMoveRot)
            {
                Quaternion r = rb._hasMoveRot ? rb._moveRot : J.Q(b.Orientation);
                // Needs the old orientation, so it comes before the new one is written; a turn
                // alone then pivots about the object's origin, not the centre of mass.
                Vector3 objPos = rb._hasMovePos ? rb._movePos : J.V(b.Position) - Vector3.Transform(rb._comBody, J.Q(b.Orientation));
                b.Orientation = J.Q(r);
                b.Position = J.V(objPos + Vector3.Transform(rb._comBody, r));
                rb._hasMovePos = rb._hasMoveRot = false;
            }
            bool pending = rb._pendingDv != Vector3.Zero || rb._pendingDw != Vector3.Zero || rb._pendingAngImpulse != Vector3.Zero;
            if (!b.IsActive && !pending) continue;
            Vector3 v = J.V(b.Velocity), w = J.V(b.AngularVelocity);
            // With drag 1 and dt 0.02 the factor is 1 / 1.02, about 0.98. It stays above zero, so
            // strong drag cannot reverse the motion.
            if (rb.drag > 0f) v *= 1f / (1f + rb.drag * dt);
            if (rb.angularDrag > 0f) w *= 1f / (1f + rb.angularDrag * dt);
            if (pending)
            {
                v += rb._pendingDv;
                w += rb._pendingDw;
                // Kept as an impulse until now, so that it meets the inertia and orientation the
                // body has at this step.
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

    /// <summary>
    /// Takes the axis and angle of the turn between two rotations and divides the angle by dt: 90
    /// degrees in 0.02 s gives about 78.5 rad/s.
    /// </summary>
    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        Quaternion d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // A quaternion and its negative are the same rotation; a positive W picks the short way,
        // 90 degrees back instead of 270 forward.
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        float sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        // Almost no turn leaves no usable axis, and the division below would blow up.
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
            // Without this the next PreStep would take our own write for a move by hand and reset
            // the pose.
            rb._writtenVersion = t.Version;
            KeepPose(rb, p, r);
        }
    }
}
