/*
 * Answers ray casts and sphere overlaps against the registered colliders. For a ray, PrepareRay
 * stores the query in shared fields, then the tree calls RayPre on candidate shapes and RayPost on
 * hits. Mesh triangles are tested in RayPre and withheld from the library's own test, so Raycast
 * compares the two results at the end, while RaycastAll gathers both kinds through AddHit.
 * OverlapSphere does without the tree and goes through the collider list. Because the query state
 * is shared, one query must finish before the next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Motorvale.Engine.Physics;

public sealed partial class PhysicsWorld
{
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, JRigidBody ignore, out RaycastHit hit)
    {
        hit = default;
        if (_disposed || !PrepareRay(origin, direction, maxDistance, layerMask, ignore, false)) return false;
        bool h = _world.DynamicTree.RayCast(J.V(_qOrigin), J.V(_qDir), _qMax, _rayPre, _rayPost, out var proxy, out var n, out float lambda);
        Collider best = null;
        float bestT = float.MaxValue;
        Vector3 bestN = default;
        if (h && proxy is RigidBodyShape s && _shapeOwners.TryGetValue(s.ShapeId, out var c)) { best = c; bestT = lambda; bestN = J.V(n); }
        // The nearer of the library's hit and the best triangle wins: with a box at 5 and a
        // triangle at 3, the triangle is reported.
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
        // The results are ignored because RayPost stores each hit through AddHit and then refuses
        // it, so the tree has no nearest hit to return.
        _world.DynamicTree.RayCast(J.V(_qOrigin), J.V(_qDir), _qMax, _rayPre, _rayPost, out _, out _, out _);
        _qHits = null; _qAll = false; _triC = null;
        // A span sort with a cached comparison: List.Sort(IComparer) makes a new delegate on every call.
        if (results.Count > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(results).Sort(HitComparer.ByDistance);
        return results.Count;
    }

    private bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, JRigidBody ignore, bool all)
    {
        float len = direction.Length();
        // Written as a negated comparison so that a NaN length fails too. A zero direction, a NaN
        // distance and a distance of zero or less all give no hit.
        if (!(len > 1e-12f) || !Rigidbody.IsFinite(origin) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        SyncStructure();
        _qOrigin = origin;
        // The direction is made unit length, so distances along the ray are in world units: (0, 0,
        // 2) with a maximum of 10 still reaches 10, not 20.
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
        // The mask holds one bit per layer: layer 3 needs bit value 8. The & 31 keeps the shift
        // within the 32 bits.
        return go != null && (_qMask & (1 << (go.layer & 31))) != 0;
    }

    /// <summary>
    /// Filter before the exact test: returning false leaves the shape out of the library's ray
    /// test. Shapes without a registered owner, on the ignored body or outside the layer mask stop
    /// here.
    /// </summary>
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
                // A single ray keeps just the nearest triangle in _triT, _triN and _triC.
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
        // Refusing the hit lets the search go on to shapes farther along the ray.
        return false;
    }

    /// <summary>One hit per collider: the nearest.</summary>
    private void AddHit(in RaycastHit h)
    {
        for (int i = 0; i < _qHits.Count; i++)
        {
            if (_qHits[i].collider != h.collider) continue;
            // A mesh can be hit through several triangles: hits at 7 and then 4 leave one entry,
            // at 4.
            if (h.distance < _qHits[i].distance) _qHits[i] = h;
            return;
        }
        _qHits.Add(h);
    }

    internal int OverlapSphere(Vector3 center, float radius, int layerMask, bool includeTriggers, List<Collider> results)
    {
        results.Clear();
        // The negated test turns away a NaN radius as well as a negative one; a radius of zero is
        // allowed.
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

    private static class HitComparer
    {
        public static readonly Comparison<RaycastHit> ByDistance = (x, y) => x.distance.CompareTo(y.distance);
    }
}
