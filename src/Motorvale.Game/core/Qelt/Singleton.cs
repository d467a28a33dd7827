using Motorvale.Engine;

namespace Motorvale.Game.Core.Qelt;

/// <summary>Base of the scene-wide managers that exist once for the whole run: the instance is found among the
/// loaded scene objects or created on first use, survives scene loads, and is no longer handed out once the
/// application has begun to quit. A manager destroyed during the run (for example with the scene that held it
/// before its first look-up) is simply found or created again on the next look-up.</summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    static T _instance;
    static readonly object _lock = new();
    static bool applicationIsQuitting;
    static Engine.Engine _engine;
    public static bool debugThis;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);

    static void ResetRunState()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
            _engine = null;
            debugThis = false;
        }
    }

    public static T Instance
    {
        get
        {
            var engine = Engine.Engine.Current;
            if (!ReferenceEquals(engine, _engine))
            {
                // A new engine (a new run in tests): nothing of the last one carries over.
                lock (_lock) { _instance = null; applicationIsQuitting = false; _engine = engine; }
            }
            if (applicationIsQuitting || SingletonRegistry.IsQuitting)
            {
                applicationIsQuitting = true;
                if (debugThis)
                    Debug.LogWarning("[Singleton] Instance '" + typeof(T) + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            lock (_lock)
            {
                if (_instance == null)
                {
                    SingletonRegistry.WatchQuit();
                    var found = FindObjectsOfType<T>();
                    _instance = found.Length > 0 ? found[0] : null;
                    if (found.Length > 1)
                    {
                        if (debugThis)
                            Debug.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    }
                    else if (_instance == null)
                    {
                        var go = new GameObject();
                        _instance = go.AddComponent<T>();
                        go.name = "(singleton) " + typeof(T).Name;
                        DontDestroyOnLoad(go);
                        if (debugThis)
                            Debug.Log("[Singleton] An instance of " + typeof(T) + " is needed in the scene, so '" + go.name + "' was created with DontDestroyOnLoad.");
                    }
                    else
                    {
                        DontDestroyOnLoad(_instance.gameObject);
                        if (debugThis) Debug.Log("[Singleton] Using instance already created: " + _instance.gameObject.name);
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>Called once by the code that first needs the manager working.</summary>
    public virtual void Init() { }

    public override void OnApplicationQuit() => SingletonRegistry.MarkQuitting();

    public override void OnDestroy()
    {
        if (SingletonRegistry.IsQuitting) applicationIsQuitting = true;
        lock (_lock)
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }
}
