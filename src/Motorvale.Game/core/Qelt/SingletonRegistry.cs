using Motorvale.Engine;

namespace Motorvale.Game.Core.Qelt;

/// <summary>Shared state of every <see cref="Singleton{T}"/>: whether the application has begun to quit, and the
/// resets of each manager type for tests.</summary>
public static class SingletonRegistry
{
    static readonly List<Action> Resets = new();
    static Engine.Engine _quittingEngine;

    /// <summary>True once the running engine has begun to quit (or when there is no engine).</summary>
    public static bool IsQuitting
    {
        get
        {
            var e = Engine.Engine.Current;
            return e == null || Application.isQuitting || ReferenceEquals(_quittingEngine, e);
        }
    }

    public static void MarkQuitting() => _quittingEngine = Engine.Engine.Current;

    internal static void Register(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    internal static void WatchQuit()
    {
        Application.quitting -= MarkQuitting;
        Application.quitting += MarkQuitting;
    }

    public static void ResetAllForTests()
    {
        _quittingEngine = null;
        Action[] all;
        lock (Resets) all = Resets.ToArray();
        foreach (var r in all) r();
    }
}
