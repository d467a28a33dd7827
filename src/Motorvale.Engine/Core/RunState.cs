namespace Motorvale.Engine;

/// <summary>The one list of run-wide static state, the engine's and the game's. Every type that keeps such state
/// has a static <c>ResetRunState</c> method and registers it at its declaration:
/// <code>static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);</code>
/// The field initializer runs when the type is first touched, so a type whose state was ever set is on the list;
/// a type never touched has nothing to reset. <see cref="ResetAll"/> puts everything back as at a process start;
/// the current engine's <see cref="Engine.Dispose"/> calls it, and so do tests before they build their world.</summary>
public static class RunState
{
    /// <summary>Name of the static reset method every holder declares.</summary>
    public const string ResetMethodName = "ResetRunState";

    /// <summary>A registered reset; kept in a static field of its owner so the registration sits at the declaration.</summary>
    public sealed class Entry
    {
        internal Entry(Type owner, Action reset) { Owner = owner; Reset = reset; }
        public Type Owner { get; }
        internal Action Reset { get; }
    }

    static readonly List<Entry> s_entries = new();

    /// <summary>Adds <paramref name="reset"/> to the run's resets (its declaring type is the owner).</summary>
    public static Entry Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        var entry = new Entry(reset.Method.DeclaringType, reset);
        lock (s_entries) s_entries.Add(entry);
        return entry;
    }

    /// <summary>True when <paramref name="owner"/> has registered its reset.</summary>
    public static bool IsRegistered(Type owner)
    {
        lock (s_entries)
            foreach (var e in s_entries)
                if (e.Owner == owner) return true;
        return false;
    }

    /// <summary>Runs every registered reset, in the order they registered. One that throws is logged and the others
    /// still run.</summary>
    public static void ResetAll()
    {
        Entry[] all;
        lock (s_entries) all = s_entries.ToArray();
        foreach (var e in all)
        {
            try { e.Reset(); }
            catch (Exception ex) { Debug.LogError($"RunState: resetting {e.Owner?.Name} failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}
