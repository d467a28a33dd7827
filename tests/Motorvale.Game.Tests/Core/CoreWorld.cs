using Motorvale.Engine;

namespace Motorvale.Game.Tests.Core;

/// <summary>A headless engine with a manual clock, an in-memory preference store, a fake content server and an
/// injected wall clock. <see cref="Restart"/> ends the run and starts the next one over the same store and data
/// folder, as a player closing and reopening the game.</summary>
public sealed class CoreWorld : IDisposable
{
    public const string Base = "http://127.0.0.1:9";

    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "mv-core-" + Guid.NewGuid().ToString("N"));
    public readonly PreferenceStore Store;
    public Motorvale.Engine.Engine Engine { get; private set; }
    public ManualClock Clock { get; private set; }

    /// <summary>Wall-clock time seen by the game (local).</summary>
    public DateTime Now = new(2026, 3, 10, 10, 0, 0, DateTimeKind.Local);

    /// <summary>Documents of the fake content server by path.</summary>
    public readonly Dictionary<string, string> Documents = new();
    /// <summary>Paths that never answer.</summary>
    public readonly HashSet<string> Hanging = new();
    /// <summary>Every request seen, by path.</summary>
    public readonly List<string> Requests = new();
    public bool ServerDown;
    public bool Online = true;

    public CoreWorld(PreferenceStore store = null)
    {
        Directory.CreateDirectory(DataDir);
        Store = store ?? PreferenceStore.InMemory();
        Documents[VyxGameConstants.DefaultCarsDynamicDataPath] = ReadAsset("Android/Car_Data_QZ_Android_2_1.json");
        StartEngine();
    }

    public static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");
    public static string ReadAsset(string rel) => File.ReadAllText(Path.Combine(AssetsDir, rel));

    /// <summary>The text files of one language: assets/texts/&lt;code&gt;.json, then the files of
    /// assets/texts/&lt;code&gt;/ in name order (as the game reads them).</summary>
    public static IReadOnlyList<string> TextFiles(string code)
    {
        var files = new List<string> { Path.Combine(AssetsDir, "texts", code + ".json") };
        string dir = Path.Combine(AssetsDir, "texts", code);
        if (Directory.Exists(dir))
            files.AddRange(Directory.GetFiles(dir, "*.json").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal));
        return files;
    }

    /// <summary>Every English text by key, from all of the English files.</summary>
    public static Dictionary<string, string> EnglishTexts()
    {
        var all = new Dictionary<string, string>();
        foreach (var file in TextFiles("en"))
            foreach (var kv in System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file)))
                all.TryAdd(kv.Key, kv.Value);
        return all;
    }

    void StartEngine()
    {
        RunState.ResetAll();
        SceneRegistry.Clear();
        Clock = new ManualClock();
        Engine = new Motorvale.Engine.Engine(new EngineOptions { DataPath = DataDir, AssetsPath = AssetsDir, Clock = Clock });
        Prefs.Store = Store;
        Application.reachabilityProvider = () => Online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        GameClock.LocalNowSource = () => Now;
        ContentAddress.BaseUrl = Base;
        AnalyticsClient.WriteToFile = true;
        TextDownloader.Backend = Serve;
    }

    void Serve(TextDownload d)
    {
        string path = new Uri(d.url).AbsolutePath;
        Requests.Add(path);
        if (Hanging.Contains(path)) return;
        MainThread.Post(() =>
        {
            if (ServerDown) d.Fail("connection refused");
            else if (Documents.TryGetValue(path, out var text)) d.Succeed(text);
            else d.Fail("HTTP 404", 404);
        });
    }

    /// <summary>Creates the core services as the game's boot does.</summary>
    public GameObject StartServices() => CoreServices.Start();

    public void Frames(int n, float dt = 1f / 30f)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Advance(dt);
            Engine.Step(dt);
        }
    }

    public void Seconds(float s, float dt = 1f / 30f) => Frames((int)Math.Ceiling(s / dt), dt);

    /// <summary>Steps until <paramref name="done"/> holds (at most <paramref name="maxSeconds"/> of game time).</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds = 30f)
    {
        int frames = (int)(maxSeconds * 30);
        for (int i = 0; i < frames && !done(); i++) Frames(1);
        return done();
    }

    /// <summary>Steps frames as fast as they go until <paramref name="done"/> holds or <paramref name="maxRealSeconds"/>
    /// of wall-clock time passed (for the waits on the network, which are timed by the wall clock).</summary>
    public bool RunUntilReal(Func<bool> done, double maxRealSeconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < maxRealSeconds)
        {
            Frames(1);
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Ends this run and starts the next one with the same store and data folder.</summary>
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
