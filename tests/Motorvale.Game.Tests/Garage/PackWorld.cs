using System.Diagnostics;
using Motorvale.Engine;
using Motorvale.Game.Tests.Core;

namespace Motorvale.Game.Tests.Garage;

/// <summary>A game run with the catalogue, the car package manager and a package server that can misbehave; what the
/// manager tells the garage is recorded.</summary>
public sealed class PackWorld : IDisposable, IPackageEvents
{
    public const string Car = "Pellegrin_Coupe_1962";   // an old-timer: needs car_common and car_vintage
    public const string OtherCar = "Corvane_Thunderhead"; // needs car_common only

    public static string ShippedPackages => Path.Combine(ContentEndpoints.DefaultContentFolder,
        ContentEndpoints.PackagesPath.Trim('/').Replace('/', Path.DirectorySeparatorChar));

    public readonly CoreWorld W;
    public readonly PackageServer Server;
    public LevelPackManager Packs { get; private set; }
    public readonly List<string> Heard = new();
    public readonly List<PackageFailure> Failures = new();
    public readonly Dictionary<string, GameObject> Loaded = new();

    /// <param name="seed">Fills the data folder before the manager starts (the files another run left).</param>
    public PackWorld(Action<PackageServer> prepare = null, bool waitForManifest = true, PreferenceStore store = null,
        Action<string> seed = null)
    {
        W = new CoreWorld(store);
        Server = new PackageServer(ShippedPackages);
        prepare?.Invoke(Server);
        seed?.Invoke(W.DataDir);
        Start(waitForManifest);
    }

    void Start(bool waitForManifest)
    {
        ContentEndpoints.Start(Server.BaseUrl, offline: false);
        new GameObject("catalogue").AddComponent<CarDynamicData>();
        Packs = LevelPackManager.Create();
        LevelPackManager.Events = this;
        W.Frames(2);
        if (waitForManifest) Assert.True(RunUntil(() => Packs.isCarManifestLoaded), "no manifest");
    }

    /// <summary>A new run of the game on the same data folder and store.</summary>
    public void Restart(bool waitForManifest = true, Action beforeManager = null)
    {
        W.Restart();
        beforeManager?.Invoke();
        Start(waitForManifest);
    }

    /// <summary>Opens the garage screen on this world and lets it settle.</summary>
    public BaseGarage OpenGarage()
    {
        MenuScenes.Register();
        GarageScene.Register();
        SceneManager.LoadScene(GarageScene.Name);
        W.Frames(3);
        Assert.NotNull(BaseGarage._inst);
        return BaseGarage._inst;
    }

    /// <summary>The catalogue record of a car (the test fails when there is none).</summary>
    public static _DynamicCarProperties Record(string name)
    {
        Assert.True(VehicleCatalogue.TryGet(name, out var c), name + " is not in the catalogue");
        return c;
    }

    public string Folder => PackageFolder.Root;
    public string FileOf(string name) => Path.Combine(Folder, name);
    public int Status(string car) => LevelPackManager.GetStatus(car);

    /// <summary>Steps frames until <paramref name="done"/> holds, for at most some seconds of real time (downloads run
    /// on worker threads).</summary>
    public bool RunUntil(Func<bool> done, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < seconds)
        {
            W.Frames(1);
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Starts a car's download and waits until the garage hears its end.</summary>
    public void Download(string car)
    {
        int before = Heard.Count(h => h.EndsWith(" " + car));
        Packs.DownloadLoadBundleFromCacheInv(car);
        Assert.True(RunUntil(() => Heard.Skip(before).Any(h => h == "stored " + car || h == "failed " + car)), "the download of " + car + " never ended");
    }

    /// <summary>Every file under the data folder outside the packages folder, with its size.</summary>
    public SortedDictionary<string, long> FilesOutsidePackages()
    {
        var d = new SortedDictionary<string, long>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(W.DataDir, "*", SearchOption.AllDirectories))
        {
            if (f.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            string rel = Path.GetRelativePath(W.DataDir, f);
            if (rel is "analytics.jsonl" or "log.txt") continue; // the game's own logs grow
            d[rel] = new FileInfo(f).Length;
        }
        return d;
    }

    public string[] PackageFiles() => Directory.Exists(Folder)
        ? Directory.GetFiles(Folder).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()
        : Array.Empty<string>();

    public void DownloadStarted(string carName) => Heard.Add("started " + carName);
    public void DownloadStored(string carName) => Heard.Add("stored " + carName);
    public void DownloadFailed(string carName, PackageFailure failure) { Heard.Add("failed " + carName); Failures.Add(failure); }
    public void CarLoaded(string carName, GameObject car) { Heard.Add("loaded " + carName); Loaded[carName] = car; }
    public void CarUnusable(string carName, PackageFailure failure) { Heard.Add("unusable " + carName); Failures.Add(failure); }

    public void Dispose()
    {
        Server.Dispose();
        W.Dispose();
    }
}
