/*
 * Delivers trigger and collision messages to components, and ends the pairs of a collider that is
 * switched off. DispatchEvents works through a queued event list, while EndPairsOf builds its own
 * batch and sends Exit at once; both go through Send, which addresses the two sides of a pair in
 * turn. Handlers run inside these calls and may switch off more colliders, so _dispatchDepth
 * counts the nesting. Ended pair records wait in _recycle until that count is back to zero,
 * because an outer handler may still be reading the Collision objects they own.
 */
namespace Motorvale.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Ends every pair of a collider that is being switched off: Exit goes to both sides at once.</summary>
    private void EndPairsOf(Collider c)
    {
        // While the application quits, the pairs are forgotten without Exit messages and their
        // records do not go back to the pools.
        if (Application.isQuitting) { DropPairsOf(c); return; }
        _immediate.Clear();
        _scratchKeys.Clear();
        foreach (var kv in _triggerPairs)
            if (kv.Value.trigger == c || kv.Value.other == c) _scratchKeys.Add(kv.Key);
        for (int i = 0; i < _scratchKeys.Count; i++)
        {
            var p = _triggerPairs[_scratchKeys[i]];
            _triggerPairs.Remove(_scratchKeys[i]);
            // Events already queued for this pair carry the old number, so DispatchEvents skips
            // them and no Stay arrives after this Exit.
            p.gen++;
            // The event copies both colliders and holds no pair, so sending it does not depend on
            // the record.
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
            // The receivers read their Collision from the pair record itself, so the record must
            // not be recycled before the batch is sent.
            if (wasTouching) _immediate.Add(new PhysicsEvent(EventKind.CollisionExit, p.a, p.b, null, p, -1));
            _recycle.Add(p);
        }
        if (_immediate.Count == 0) { if (_dispatchDepth == 0) Recycle(); return; }
        // Copy: a handler may switch off more colliders, which reuses the list.
        var batch = _immediate.ToArray();
        _immediate.Clear();
        // Raised around the sends so that a nested EndPairsOf, started by a handler, leaves the
        // recycling to the outermost call.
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
                // An Enter or Stay stores the pair's gen when queued: one queued with 4 is dropped
                // once the pair has ended and stands at 5. CollectContacts raises gen itself
                // before queuing an Exit, so that event carries -1 to pass this check.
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

    /// <summary>
    /// Returns ended records to their pools with the collider references cleared, so a pooled
    /// record keeps no collider alive. The gen number is not reset, so an old event stays stale
    /// even after its record is used again.
    /// </summary>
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
                // Collision events leave info null and take the two views from the pair: forA
                // describes b to a, and forB describes a to b.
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
        // The body's object hears the message too when the collider sits on a child object. If
        // both are on one object, it is told only once. The owner is read after the first
        // delivery, so a body destroyed by those handlers is skipped.
        if (rb != null && !rb.IsDestroyed && rb.gameObject != go) SendTriggerTo(rb.gameObject, kind, other);
    }

    private static void SendTriggerTo(GameObject go, EventKind kind, Collider other)
    {
        var comps = go.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Checked just before each call, so a component destroyed by an earlier handler gets
            // no message.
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
            // An exception from one handler is logged here, and the remaining components still get
            // their message.
            try
            {
                if (kind == EventKind.CollisionEnter) c.OnCollisionEnter(info);
                else if (kind == EventKind.CollisionStay) c.OnCollisionStay(info);
                else c.OnCollisionExit(info);
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }
}
