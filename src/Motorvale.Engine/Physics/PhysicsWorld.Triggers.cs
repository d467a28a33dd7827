/*
 * Finds the solid colliders that overlap triggers in this step and queues enter, stay and exit
 * events. CollectTriggers compares boxes for solids on bodies, and asks the simulation's tree for
 * statics when the trigger itself is on a body; TestPair then makes the exact test. A pair that
 * overlaps gets the current _stamp, so after the tests a pair with an older stamp has ended. It
 * reads world shapes, so it has to run after PostStep; OnFixedStep sends the queued events later.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Motorvale.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private static long PairKey(Collider a, Collider b)
    {
        int x = a._id, y = b._id;
        // The smaller id goes into the high half, so the order of the two does not matter: 3 and 7
        // give 3 * 2^32 + 7 either way.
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
        // Keys are gathered first and removed afterwards, so the dictionary does not change while
        // it is being read.
        _scratchKeys.Clear();
        foreach (var kv in _triggerPairs)
            if (kv.Value.stamp != _stamp) _scratchKeys.Add(kv.Key);
        for (int i = 0; i < _scratchKeys.Count; i++)
        {
            var p = _triggerPairs[_scratchKeys[i]];
            _triggerPairs.Remove(_scratchKeys[i]);
            // Enter and stay events carry the pair with its gen, so raising it sets events of this
            // overlap apart from those of a later one that reuses the record.
            p.gen++;
            _events.Add(new PhysicsEvent(EventKind.TriggerExit, p.trigger, p.other, null, null, 0));
            _recycle.Add(p);
        }
    }

    private static void FillBounds(List<Collider> list, ref Bounds[] bounds)
    {
        // Grows at least to double, 64 to 128 for a 65th collider, so slow growth does not
        // allocate step after step. Entries past the list's count are stale and not read.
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
            // Boxes that only touch pass on to the exact test. Entry k must belong to others[k],
            // so the list may not change after FillBounds.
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
        // A new mark for each query lets a collider with several shapes in the tree be tested only
        // once; it restarts at 1 before the int can overflow.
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
            // Already counted in this step: one overlap gives one event per step, however often
            // the pair comes up.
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
}
