using Motorvale.Engine;

namespace Motorvale.Game.Tests.Startup;

/// <summary>A headless engine with a manual clock and an in-memory store for the ad and start-up tests. The
/// wall clock the game reads moves with the engine's real time; the ad network answers at once (no latency) in
/// the fill mode asked for.</summary>
public sealed class StartupWorld : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "mv-startup-" + Guid.NewGuid().ToString("N"));
    public readonly PreferenceStore Store;
    public Motorvale.Engine.Engine Engine { get; private set; }
    public ManualClock Clock { get; private set; }
    /// <summary>The keyboard of the run (tests press keys on it).</summary>
    public ScriptedInput Keys { get; private set; }
    public readonly DateTime Start = new(2026, 3, 10, 10, 0, 0, DateTimeKind.Local);
    public bool Online = true;
    public bool Dev;

    public StartupWorld(AdFillMode mode = AdFillMode.AlwaysFill, bool dev = false, PreferenceStore store = null, bool startNow = true)
    {
        Directory.CreateDirectory(DataDir);
        Store = store ?? PreferenceStore.InMemory();
        Dev = dev;
        Mode = mode;
        if (startNow) StartEngine();
    }

    public AdFillMode Mode;

    public static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");

    public void StartEngine()
    {
        RunState.ResetAll();
        SceneRegistry.Clear();
        Clock = new ManualClock();
        Keys = new ScriptedInput();
        Engine = new Motorvale.Engine.Engine(new EngineOptions { DataPath = DataDir, AssetsPath = AssetsDir, Clock = Clock, Input = Keys, Dev = Dev });
        Prefs.Store = Store;
        Application.reachabilityProvider = () => Online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        var clock = Clock;
        GameClock.LocalNowSource = () => Start + TimeSpan.FromSeconds(clock.Now);
        AnalyticsClient.WriteToFile = false;
        // The analytics client is ready from the start (the logger's own queue has its own tests).
        VyxFirebaseInitialize.FirebaseDependenciesChecked = true;
        VyxFirebaseInitialize.FireInitialized();
        TextDownloader.Backend = d => MainThread.Post(() => d.Fail("offline in tests"));
        AdNetwork.Options = new AdNetworkOptions
        {
            Mode = Mode, LoadLatencySeconds = 0, InitLatencySeconds = 0, InterstitialSeconds = 5, RewardedSeconds = 8, Seed = 7,
        };
        AdServices.KeepOptions = true;
    }

    public void Frames(int n, float dt = 1f / 30f)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Advance(dt);
            Engine.Step(dt);
        }
    }

    public void Seconds(float s, float dt = 1f / 30f) => Frames((int)Math.Ceiling(s / dt - 1e-4), dt);

    public bool RunUntil(Func<bool> done, float maxSeconds = 30f)
    {
        int frames = (int)(maxSeconds * 30);
        for (int i = 0; i < frames && !done(); i++) Frames(1);
        return done();
    }

    /// <summary>The ad service and the helper, as the first scene makes them, with every unit loaded.</summary>
    public (AdsManager ads, VyxAdHelper helper) StartAds()
    {
        var ads = AdsManager.Instance;
        var go = new GameObject("VyxAdHelper");
        var helper = go.AddComponent<VyxAdHelper>();
        Frames(3);
        return (ads, helper);
    }

    /// <summary>Boots as the host does: core services, the game's start-up scenes, the menus (and the stand-ins),
    /// scene 0.</summary>
    public void Boot()
    {
        CoreServices.Start();
        StartupScenes.Register();
        MenuScenes.Register();
        StartupScenes.RegisterPlaceholders();
        SceneManager.LoadScene(0);
        Frames(1);
    }

    public string Active => SceneManager.GetActiveScene()?.name;

    /// <summary>One press of a key: down for a frame, then up.</summary>
    public void Press(KeyCode key)
    {
        Keys.KeyDown(key);
        Frames(1);
        Keys.KeyUp(key);
        Frames(2);
    }

    public T Find<T>() where T : Component => SceneObject.FindObjectOfType<T>(true);

    public void Restart()
    {
        Engine.Dispose();
        StartEngine();
    }

    public void Dispose()
    {
        Engine.Dispose();
        RunState.ResetAll();
        SceneRegistry.Clear();
        Prefs.Store = null;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
