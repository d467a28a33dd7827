using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>The analytics start-up: checks the client's dependencies, raises <see cref="FirebaseDependenciesChecked"/>
/// and fires <see cref="OnFirebaseInitialized"/> once, which replays every queued analytics call in order and starts
/// the work waiting for the client (remote configuration and others). One copy lives for the run.</summary>
public class VyxFirebaseInitialize : Component
{
    public delegate void FirebaseInitialized();

    public static VyxFirebaseInitialize instance;
    public static bool FirebaseDependenciesChecked;

    /// <summary>Handlers run once, in the order added, when the client is ready. Adding and removing is atomic.</summary>
    public static event FirebaseInitialized OnFirebaseInitialized;

    /// <summary>Scene loaded in place of the current ones when this component's scene starts (empty: none).</summary>
    public string SceneToLoad = "MainScene";

    static bool _fired;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        instance = null;
        FirebaseDependenciesChecked = false;
        OnFirebaseInitialized = null;
        _fired = false;
    }

    /// <summary>True once the start-up event has fired in this run.</summary>
    public static bool HasFired => _fired;

    public override void Awake()
    {
        VyxGameConstants.DebugLog("VyxFirebaseInitialize awake");
        if (!RunWide.KeepFirst(ref instance, this)) return;
        AnalyticsClient.CheckAndFixDependenciesAsync(OnDependencyCheck);
    }

    void OnDependencyCheck(AnalyticsClient.DependencyStatus status)
    {
        if (status == AnalyticsClient.DependencyStatus.Available)
        {
            FirebaseDependenciesChecked = true;
            var rc = Qelt.Singleton<RemoteConfig>.Instance;
            rc?.Init();
            VyxGameConstants.DebugLog("Analytics dependencies available");
        }
        else
        {
            VyxGameConstants.DebugLogError("Could not resolve all analytics dependencies: " + status);
        }
    }

    public override void Start()
    {
        if (instance != this) return;
        Invoke(nameof(ChecksFirebaseInitailization), 1f);
        if (!string.IsNullOrEmpty(SceneToLoad))
        {
            try { SceneManager.LoadScene(SceneToLoad); }
            catch (Exception e) { VyxGameConstants.DebugLogError("VyxFirebaseInitialize: cannot load " + SceneToLoad + ": " + e.Message); }
        }
    }

    /// <summary>The event still being built when the game quits is sent rather than lost.</summary>
    public override void OnApplicationQuit()
    {
        if (instance == this) VyxFirebaseHelper.FlushPending();
    }

    public void ChecksFirebaseInitailization()
    {
        VyxGameConstants.DebugLog("ChecksFirebaseInitailization " + FirebaseDependenciesChecked);
        if (!FirebaseDependenciesChecked)
        {
            Invoke(nameof(ChecksFirebaseInitailization), 1f);
            return;
        }
        FireInitialized();
    }

    /// <summary>Runs every handler once, in order; a handler that throws is logged and the others still run.</summary>
    internal static void FireInitialized()
    {
        if (_fired) return;
        _fired = true;
        var handlers = OnFirebaseInitialized;
        if (handlers == null) return;
        foreach (FirebaseInitialized h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Debug.LogError("Analytics start-up handler failed: " + e.Message); }
        }
    }
}
