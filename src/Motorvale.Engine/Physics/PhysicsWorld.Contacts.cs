using System.Numerics;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Motorvale.Engine.Physics;

public sealed partial class PhysicsWorld
{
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
}
