/*
 * Drives iterator-based coroutines and delayed by-name method calls, both polled by the engine's
 * frame passes. Starting a coroutine runs it at once up to its first wait; later RunUpdate,
 * RunFixed or RunEndOfFrame resumes it, depending on the type of value it yielded. Stopping or
 * cancelling only marks an item, and the marked ones leave their lists at the end of RunUpdate or
 * of InvokeRunner.Run. That delay lets running code start, stop or cancel work in the middle of a
 * pass.
 */
using System.Collections;

namespace Motorvale.Engine;

/// <summary>Handle of a running coroutine; yield it to wait until it ends.</summary>
public sealed class Coroutine
{
    internal Component Owner;
    /// <summary>
    /// Innermost iterator on top: a routine that yields another waits beneath it until that one
    /// ends.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal IEnumerator Root;
    internal object Wait;
    /// <summary>
    /// Read against scaled or real time depending on the type of Wait; meaningless for other waits.
    /// </summary>
    internal double WaitUntilTime;
    internal bool Finished;
    /// <summary>
    /// Frame of the last step made by Start or RunUpdate, so that RunUpdate does not step a
    /// coroutine twice in one frame. The fixed and end-of-frame passes neither check nor set it.
    /// </summary>
    internal int LastFrameRun = -1;

    public bool IsRunning => !Finished;
}

public abstract class YieldInstruction { }

/// <summary>Waits for seconds of scaled time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits for seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

public sealed class WaitForEndOfFrame : YieldInstruction { }

public sealed class WaitForFixedUpdate : YieldInstruction { }

public abstract class CustomYieldInstruction : YieldInstruction
{
    /// <summary>
    /// Polled once when yielded, then on RunUpdate passes until false, so it should be cheap to
    /// evaluate.
    /// </summary>
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => _predicate();
}

/// <summary>Runs every coroutine of the engine.</summary>
internal sealed class CoroutineRunner
{
    private readonly List<Coroutine> _running = new(64);
    private readonly List<Coroutine> _endOfFrame = new(8);
    private readonly List<Coroutine> _fixed = new(8);

    public int Count => _running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var c = new Coroutine { Owner = owner, Root = routine };
        c.Stack.Push(routine);
        // Listed before its first step, so that step can already stop it through StopAll or Stop
        // by routine.
        _running.Add(c);
        c.LastFrameRun = Time.frameCount;
        Advance(c);
        return c;
    }

    public void Stop(Coroutine c) => Finish(c);

    /// <summary>
    /// Matches the routine passed to Start by reference; an iterator nested inside another is not
    /// found.
    /// </summary>
    public void Stop(Component owner, IEnumerator routine)
    {
        foreach (var c in _running)
            if (c.Owner == (object)owner && c.Root == routine) Finish(c);
    }

    public void StopAll(Component owner)
    {
        foreach (var c in _running)
            if (ReferenceEquals(c.Owner, owner)) Finish(c);
    }

    public void StopAllOf(GameObject go)
    {
        foreach (var c in _running)
            if (c.Owner != null && ReferenceEquals(c.Owner.gameObject, go)) Finish(c);
    }

    private static void Finish(Coroutine c)
    {
        c.Finished = true;
        c.Stack.Clear();
        c.Wait = null;
    }

    /// <summary>Resumes the coroutines whose wait is over (after Update).</summary>
    public void RunUpdate()
    {
        // Fixing the count leaves coroutines started during this pass for a later one. Indexing is
        // needed because Start appends to the list, which would break a foreach.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _running[i];
            if (c.Finished || c.LastFrameRun == Time.frameCount) continue;
            // These two waits belong to RunEndOfFrame and RunFixed; Ready would otherwise let them
            // through by its default case.
            if (c.Wait is WaitForEndOfFrame || c.Wait is WaitForFixedUpdate) continue;
            if (!Ready(c)) continue;
            c.LastFrameRun = Time.frameCount;
            Advance(c);
        }
        _running.RemoveAll(static c => c.Finished);
    }

    public void RunFixed() => RunWaiting<WaitForFixedUpdate>(_fixed);

    public void RunEndOfFrame() => RunWaiting<WaitForEndOfFrame>(_endOfFrame);

    /// <summary>Resumes the coroutines waiting on a <typeparamref name="TWait"/>; the ones waiting are picked first
    /// (into <paramref name="picked"/>), so a coroutine that yields the same wait again resumes only next time.</summary>
    private void RunWaiting<TWait>(List<Coroutine> picked) where TWait : YieldInstruction
    {
        picked.Clear();
        foreach (var c in _running)
            if (!c.Finished && c.Wait is TWait) picked.Add(c);
        // A coroutine stopped by an earlier one in this loop is still in the list, but Advance
        // does nothing once it is finished.
        foreach (var c in picked)
        {
            c.Wait = null;
            Advance(c);
        }
    }

    private static bool Ready(Coroutine c)
    {
        switch (c.Wait)
        {
            case null: return true;
            case WaitForSeconds: return Time.time >= c.WaitUntilTime;
            case WaitForSecondsRealtime: return Time.realtimeSinceStartupAsDouble >= c.WaitUntilTime;
            case CustomYieldInstruction cy: return !cy.keepWaiting;
            // Finished is also set by a stop or an exception, so the waiting coroutine resumes
            // then too.
            case Coroutine other: return other.Finished;
            case AsyncOperation op: return op.isDone;
            // True for failed and cancelled tasks as well; the task's exception is not looked at
            // here.
            case Task t: return t.IsCompleted;
            default: return true;
        }
    }

    private static void Advance(Coroutine c)
    {
        while (!c.Finished)
        {
            // An inactive object ends the coroutine for good rather than pausing it. This is
            // tested only when a step is due, before each MoveNext, so a routine started on an
            // inactive object never runs its first line.
            if (c.Owner is null || c.Owner.IsDestroyed || c.Owner.gameObject == null || !c.Owner.gameObject.activeInHierarchy)
            {
                Finish(c);
                return;
            }
            var top = c.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
                // Ends the whole stack: outer routines get no chance to handle a nested routine's
                // exception.
                Finish(c);
                return;
            }
            if (!more)
            {
                c.Stack.Pop();
                if (c.Stack.Count == 0) { Finish(c); return; }
                continue; // resume the caller at once, as a nested routine ends
            }
            object y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    // The nested routine takes its first step in this same call. If A yields B and
                    // B yields null, the stack holds A and B until the next frame; when B then
                    // ends, it is popped and A goes on at once.
                    c.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    c.Wait = w;
                    c.WaitUntilTime = Time.time + w.Seconds;
                    return;
                case WaitForSecondsRealtime wr:
                    c.Wait = wr;
                    c.WaitUntilTime = Time.realtimeSinceStartupAsDouble + wr.Seconds;
                    return;
                case CustomYieldInstruction cy:
                    // A condition already met still gives up the rest of this pass; the null wait
                    // resumes on a later RunUpdate.
                    if (!cy.keepWaiting) { c.Wait = null; return; }
                    c.Wait = cy;
                    return;
                default:
                    // Null, coroutines, async operations, tasks and the fixed or end-of-frame
                    // waits are stored as they are. Any other value acts like null.
                    c.Wait = y;
                    return;
            }
        }
    }

    public void Clear()
    {
        foreach (var c in _running) Finish(c);
        _running.Clear();
    }
}

/// <summary>Delayed and repeating calls of a component's methods by name, on scaled time.</summary>
internal sealed class InvokeRunner
{
    private sealed class Entry
    {
        public Component Target;
        public string Method;
        public System.Reflection.MethodInfo Info;
        public double Due;
        public float Rate;
        public bool Dead;
    }

    private readonly List<Entry> _entries = new(32);
    private readonly List<Entry> _due = new(8);

    public void Add(Component target, string method, float delay, float rate)
    {
        System.Reflection.MethodInfo info = null;
        // Takes the first parameterless match, so overloads with parameters are passed over.
        foreach (var m in MessageCache.Lookup(target.GetType(), method))
            if (m.GetParameters().Length == 0) { info = m; break; }
        if (info == null)
        {
            Debug.LogError($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        _entries.Add(new Entry { Target = target, Method = method, Info = info, Due = Time.time + Math.Max(0f, delay), Rate = rate });
    }

    public void Cancel(Component target, string method)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Target, target) && (method == null || e.Method == method)) e.Dead = true;
    }

    public bool IsInvoking(Component target, string method)
    {
        // A one-shot entry is marked dead before its call, so it no longer counts while its own
        // method runs.
        foreach (var e in _entries)
            if (!e.Dead && ReferenceEquals(e.Target, target) && (method == null || e.Method == method)) return true;
        return false;
    }

    public void Run()
    {
        _due.Clear();
        double now = Time.time;
        // Due entries are copied out first because an invoked method may add new ones to _entries.
        foreach (var e in _entries)
            if (!e.Dead && e.Due <= now) _due.Add(e);
        foreach (var e in _due)
        {
            // An earlier call in this loop may have cancelled this entry.
            if (e.Dead) continue;
            if (e.Target.IsDestroyed) { e.Dead = true; continue; }
            // Counts from the previous due time, not from now, so repeats don't drift. Each pass
            // makes at most one call per entry: with Due 1.0, Rate 0.5 and now 2.2, it runs once
            // and Due becomes 1.5, leaving the next pass to catch up.
            if (e.Rate > 0f) e.Due += e.Rate;
            else e.Dead = true;
            // Delayed calls go on while the component is disabled or its object inactive; only destroying it ends them.
            try
            {
                object r = e.Info.Invoke(e.Target, null);
                if (r is System.Collections.IEnumerator routine) e.Target.StartCoroutine(routine);
            }
            catch (System.Reflection.TargetInvocationException ex)
            {
                // Reflection wraps what the method threw, so the inner exception is logged. A
                // repeating entry stays scheduled.
                Debug.LogException(ex.InnerException ?? ex);
            }
        }
        _entries.RemoveAll(static e => e.Dead);
    }

    public void Clear() => _entries.Clear();
}
