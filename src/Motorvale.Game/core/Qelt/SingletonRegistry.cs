using Motorvale.Engine;

namespace Motorvale.Game.Core.Qelt;

/// <summary>Shared state of every <see cref="Singleton{T}"/>: whether the application has begun to quit. (Each
/// manager type registers its own reset with <see cref="RunState"/>.)</summary>
public static class SingletonRegistry
{
    static Engine.Engine _quittingEngine;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    static void ResetRunState() => _quittingEngine = null;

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

    internal static void WatchQuit()
    {
        Application.quitting -= MarkQuitting;
        Application.quitting += MarkQuitting;
    }
}
