using System.Collections;
using Motorvale.Engine;
using SharpGLTF.Schema2;

namespace Motorvale.Game.Garage;

/// <summary>
/// The car package manager: the list of package cars, one status per car in the preference store, the manifest of
/// the packages, the checked download of a car and of its shared packages, the loading of a car from its package
/// for the garage or the level, cancelling, and closing packages again. It lives on one kept object for the run and
/// is the game's <see cref="ICarPackages"/>.
/// </summary>
public sealed class LevelPackManager : Component, ICarPackages
{
    public const int NOT_DOWNLOADED = 0, IS_DOWNLOADING = 1, IS_DOWNLOADED = 2, IS_LOADED_IN_MEMORY = 3;
    public const string KEY_STATUS_SUFFIX = "_status";
    public const string KEY_ASSETNAME_SUFFIX = "_assetName";
    public const string ObjectName = "LevelPackManager";

    /// <summary>Longest a download may go without a byte arriving before it is stopped as stalled.</summary>
    public static float StallSeconds = 10f;
    /// <summary>Longest a level waits for the manifest before it places its default car instead.</summary>
    public static float ManifestWaitSeconds = 8f;
    /// <summary>Largest package file installed, whatever the manifest says.</summary>
    public static long SizeCap = PackageManifest.MaxPackageBytes;

    public static LevelPackManager instance;
    /// <summary>The garage listening, while it is open.</summary>
    public static IPackageEvents Events = NoPackageEvents.Instance;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        instance = null;
        Events = NoPackageEvents.Instance;
        StallSeconds = 10f;
        ManifestWaitSeconds = 8f;
        ManifestDelaySeconds = 1f;
        SizeCap = PackageManifest.MaxPackageBytes;
    }

    public static LevelPackManager Instance
    {
        get
        {
            if ((SceneObject)instance == null) instance = FindObjectOfType<LevelPackManager>();
            return instance;
        }
    }

    public List<string> packNames = new();
    public bool isCarManifestLoaded;
    PackageManifest _manifest;
    bool _manifestFetching;

    /// <summary>Downloads under way, by package name (a shared package fetched for two cars is fetched once).</summary>
    readonly Dictionary<string, PackageDownload> _downloads = new(StringComparer.Ordinal);
    /// <summary>Cars whose own file is being fetched.</summary>
    readonly HashSet<string> _carsFetching = new(StringComparer.Ordinal);
    /// <summary>The opened package paths each loaded car holds.</summary>
    readonly Dictionary<string, List<string>> _held = new(StringComparer.Ordinal);

    /// <summary>The last failure, for the garage's message and the log.</summary>
    public PackageFailure LastFailure { get; private set; }

    public PackageManifest Manifest => _manifest;

    /// <summary>Creates the manager on its kept object (once per run) and makes it the game's package seam.</summary>
    public static LevelPackManager Create()
    {
        if ((SceneObject)instance != null) return instance;
        var go = new GameObject(ObjectName);
        return go.AddComponent<LevelPackManager>();
    }

    public override void Awake()
    {
        if (!RunWide.KeepFirst(ref instance, this)) return;
        GarageHooks.Packages = this;
        int left = PackageFolder.DeleteUnfinished();
        if (left > 0) VyxGameConstants.DebugLog("FLOWS: removed " + left + " unfinished downloads");
        Initialize();
        LoadStoredManifest();
    }

    /// <summary>How long after start-up the manifest is fetched (real time: the start-up screens go first).</summary>
    public static float ManifestDelaySeconds = 1f;

    public override void Start() => StartCoroutine(FetchManifestAfterStartUp());

    IEnumerator FetchManifestAfterStartUp()
    {
        _firstFetchDue = VyxGameConstants.IsInternetAvailable;
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (wait.Elapsed.TotalSeconds < ManifestDelaySeconds && !_manifestFetching) yield return null;
        if (!_manifestFetching) yield return FetchManifest();
        _firstFetchDue = false;
    }

    /// <summary>The launch's manifest fetch has not ended yet (a level waits for it).</summary>
    bool _firstFetchDue;

    public override void OnDestroy()
    {
        if (instance != this) return;
        foreach (var d in _downloads.Values) d.Cancel(new PackageFailure(PackageFailure.Cancelled, "the game is closing"));
        foreach (var car in _carsFetching) SetStatus(car, NOT_DOWNLOADED);
        if (ReferenceEquals(GarageHooks.Packages, this)) GarageHooks.Packages = NoCarPackages.Instance;
    }

    // ------------------------------------------------------------------ pack list and statuses

    public bool CanLoadBundles => true;

    /// <summary>Rebuilds the pack list from the catalogue (garage order). A status left at "downloading" by a cancel,
    /// a quit or a kill is set back to "not downloaded", unless that car's download is running now.</summary>
    public void Initialize()
    {
        packNames.Clear();
        var cat = CarDynamicData.carDynamicData;
        if (cat != null)
            foreach (var c in cat.SortedDynamicCars)
                if (c._IsAssetBundle && !packNames.Contains(c._CarName)) packNames.Add(c._CarName);
        foreach (var name in packNames)
            if (GetStatus(name) == IS_DOWNLOADING && !_carsFetching.Contains(name)) SetStatus(name, NOT_DOWNLOADED);
        // The removal after an update needs the list of package cars: it runs with the first catalogue.
        if (!_removalChecked && packNames.Count > 0)
        {
            _removalChecked = true;
            OldPackageRemoval.Run(this);
            if (!PackageFolder.Exists(CarPackageSource.StoredManifestName))
            {
                _manifest = null;
                isCarManifestLoaded = false;
                if (Motorvale.Engine.Engine.Current != null && gameObject.activeInHierarchy) RefreshManifest();
            }
        }
    }

    bool _removalChecked;

    public int PackIndex(string carName) => packNames.IndexOf(carName ?? "");

    public static int GetStatus(string carName) => Pref.Int(carName + KEY_STATUS_SUFFIX, NOT_DOWNLOADED);
    public static void SetStatus(string carName, int status) => Pref.SetInt(carName + KEY_STATUS_SUFFIX, status);
    public int GetPackStatus(int packIndex) => packIndex >= 0 && packIndex < packNames.Count ? GetStatus(packNames[packIndex]) : NOT_DOWNLOADED;
    public void SetPackStatus(int packIndex, int status) { if (packIndex >= 0 && packIndex < packNames.Count) SetStatus(packNames[packIndex], status); }
    public void DeletePackStatus(int packIndex) { if (packIndex >= 0 && packIndex < packNames.Count) Prefs.DeleteKey(packNames[packIndex] + KEY_STATUS_SUFFIX); }

    /// <summary>Forgets every car's status (the files stay; every car reads "not downloaded").</summary>
    public void ClearCache()
    {
        for (int i = 0; i < packNames.Count; i++) DeletePackStatus(i);
        Prefs.Save();
    }

    /// <summary>True while the car's own file is being fetched; its progress in bytes.</summary>
    public bool IsFetching(string carName, out long received, out long total)
    {
        received = total = 0;
        if (!_carsFetching.Contains(carName) || !_downloads.TryGetValue(carName, out var d)) return false;
        received = d.Received;
        total = d.Total;
        return true;
    }

    /// <summary>Bytes received and expected over every download under way (0 / 0 when none).</summary>
    public (long received, long total) Progress()
    {
        long r = 0, t = 0;
        foreach (var d in _downloads.Values) { r += d.Received; t += d.Total; }
        return (r, t);
    }

    // ------------------------------------------------------------------ manifest

    string ManifestPath => PackageFolder.PathOf(CarPackageSource.StoredManifestName);

    void LoadStoredManifest()
    {
        string path = ManifestPath;
        if (!File.Exists(path)) return;
        try
        {
            if (PackageManifest.TryParse(File.ReadAllText(path), out var m, out var error)) UseManifest(m);
            else VyxGameConstants.DebugLogWarning("FLOWS: stored manifest refused: " + error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VyxGameConstants.DebugLogWarning("FLOWS: cannot read the stored manifest: " + e.Message);
        }
    }

    void UseManifest(PackageManifest m)
    {
        _manifest = m;
        isCarManifestLoaded = true;
    }

    /// <summary>Fetches the manifest (the garage calls it again when none is loaded). A failure keeps the stored one.</summary>
    public void RefreshManifest()
    {
        if (_manifestFetching) _fetchAgain = true; // the reply under way may be older than this request
        else StartCoroutine(FetchManifest());
    }

    bool _fetchAgain;

    IEnumerator FetchManifest()
    {
        if (_manifestFetching || !VyxGameConstants.IsInternetAvailable) yield break;
        _manifestFetching = true;
        try
        {
            do
            {
                _fetchAgain = false;
                yield return FetchManifestOnce();
            } while (_fetchAgain);
        }
        finally { _manifestFetching = false; }
    }

    IEnumerator FetchManifestOnce()
    {
        {
            var op = Http.GetText(CarPackageSource.Url(CarPackageSource.ManifestName));
            yield return op;
            if (!op.Ok || op.Result.Status != 200)
            {
                Fail(null, new PackageFailure(PackageFailure.NoList, "manifest download had an error: " + (op.Error ?? "HTTP " + op.Result?.Status)));
                yield break;
            }
            if (!PackageManifest.TryParse(op.Text, out var m, out var error))
            {
                Fail(null, new PackageFailure(PackageFailure.BadList, "manifest refused: " + error));
                yield break;
            }
            try
            {
                string path = ManifestPath, temp = PackageFolder.TempPathFor(CarPackageSource.StoredManifestName);
                File.WriteAllText(temp, op.Text);
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                VyxGameConstants.DebugLogWarning("FLOWS: cannot store the manifest: " + e.Message);
            }
            UseManifest(m);
            VyxGameConstants.DebugLog("FLOWS: manifest loaded, " + m.Packages.Count + " packages");
        }
    }

    // ------------------------------------------------------------------ downloads

    /// <summary>Fetches a car's missing shared packages and, when the car is not stored, the car itself. Every
    /// failure is reported to the garage with its reason.</summary>
    public void DownloadLoadBundleFromCacheInv(string carName)
    {
        VyxGameConstants.DebugLog("FLOWS: DownloadBundleFromCacheInv " + carName);
        StartCoroutine(DownloadCar(carName));
    }

    IEnumerator DownloadCar(string carName)
    {
        if (PackIndex(carName) < 0 || PackageFolder.PathOf(carName) == null)
        {
            Fail(carName, new PackageFailure(PackageFailure.BadList, carName + " is not a package car"));
            yield break;
        }
        if (!isCarManifestLoaded)
        {
            RefreshManifest();
            Fail(carName, new PackageFailure(PackageFailure.NoList, "no manifest loaded"));
            yield break;
        }
        if (!_manifest.TryGet(carName, out var entry))
        {
            Fail(carName, new PackageFailure(PackageFailure.BadList, carName + " is not in the manifest"));
            yield break;
        }
        int status = GetStatus(carName);
        PackageFailure failure = null;
        yield return FetchDependencies(entry, f => failure = f);
        if (failure != null) { Fail(carName, failure); yield break; }
        if (status != NOT_DOWNLOADED || _carsFetching.Contains(carName)) yield break;

        _carsFetching.Add(carName);
        SetStatus(carName, IS_DOWNLOADING);
        Events.DownloadStarted(carName);
        yield return Fetch(entry, f => failure = f);
        _carsFetching.Remove(carName);
        if (failure != null)
        {
            SetStatus(carName, NOT_DOWNLOADED);
            Fail(carName, failure);
            yield break;
        }
        if (VehicleCatalogue.TryGet(carName, out var car)) Pref.SetStr(carName + KEY_ASSETNAME_SUFFIX, car._CarAssetName ?? "", save: false);
        SetStatus(carName, IS_DOWNLOADED);
        VyxGameConstants.DebugLog("FLOWS: DownloadBundleToPersistentDataPath " + carName + " stored");
        Events.DownloadStored(carName);
    }

    IEnumerator FetchDependencies(PackageEntry entry, Action<PackageFailure> failed)
    {
        foreach (var dep in entry.Dependencies)
        {
            if (PackageFolder.Exists(dep)) continue;
            PackageFailure failure = null;
            if (!_manifest.TryGet(dep, out var depEntry)) failure = new PackageFailure(PackageFailure.BadList, dep + " is not in the manifest");
            else yield return Fetch(depEntry, f => failure = f);
            if (failure != null) { failed(failure); yield break; }
        }
    }

    /// <summary>Runs one checked download to its end, stopping it when no byte arrives for <see cref="StallSeconds"/>.</summary>
    IEnumerator Fetch(PackageEntry entry, Action<PackageFailure> failed)
    {
        if (!_downloads.TryGetValue(entry.Name, out var d))
        {
            if (Http.Client is not HttpClientBase client || !VyxGameConstants.IsInternetAvailable)
            {
                failed(new PackageFailure(PackageFailure.ServerError, "no network"));
                yield break;
            }
            d = PackageDownload.Start(entry, CarPackageSource.Url(entry.Name), client, SizeCap);
            _downloads[entry.Name] = d;
        }
        // A stall is a matter of the network's time, not the game's: the clock is the wall clock.
        long last = -1;
        var still = System.Diagnostics.Stopwatch.StartNew();
        while (!d.Finished)
        {
            yield return null;
            long now = d.Received;
            if (now != last) { last = now; still.Restart(); continue; }
            if (still.Elapsed.TotalSeconds >= StallSeconds)
                d.Cancel(new PackageFailure(PackageFailure.Stalled,
                    $"{entry.Name}: no data for {StallSeconds:0.#} s after {now} of {entry.Size} bytes"));
        }
        if (_downloads.TryGetValue(entry.Name, out var current) && current == d) _downloads.Remove(entry.Name);
        if (d.Failure != null) failed(d.Failure);
    }

    /// <summary>Stops the downloads of these cars (a garage batch): their statuses go back to "not downloaded" and no
    /// half file stays; cars stored before are kept.</summary>
    public void CancelDownloads(IEnumerable<string> carNames)
    {
        foreach (var car in carNames)
        {
            if (!_carsFetching.Contains(car)) continue;
            if (_downloads.TryGetValue(car, out var d)) d.Cancel(new PackageFailure(PackageFailure.Cancelled, car + " cancelled"));
            SetStatus(car, NOT_DOWNLOADED);
        }
    }

    /// <summary>Stops every download.</summary>
    public void CancelDownload() => CancelDownloads(_carsFetching.ToList());

    /// <summary>Resets one car after a cancelled download: "not downloaded", its file deleted, its package closed.</summary>
    public void SetStatusofCancelledCars(string carName)
    {
        if (PackIndex(carName) < 0) return;
        CancelDownloads(new[] { carName });
        UnloadAB_bundle(carName);
        SetStatus(carName, NOT_DOWNLOADED);
        PackageFolder.Delete(carName);
    }

    void Fail(string carName, PackageFailure failure)
    {
        LastFailure = failure;
        VyxGameConstants.DebugLogWarning("FLOWS: " + (carName ?? "manifest") + " failed: " + failure);
        if (carName != null) Events.DownloadFailed(carName, failure);
    }

    // ------------------------------------------------------------------ loading

    /// <summary>Loads a stored package car, for the garage when <c>VyxGameConstants.isCacheingFromGarage</c> is set,
    /// else for the level. A car that cannot be loaded (no manifest in time, a missing or damaged file) gives the level
    /// its default car and tells the garage to offer the download again.</summary>
    public void LoadBundle(string carName)
    {
        if (PackIndex(carName) < 0) return;
        VyxGameConstants.DebugLog("FLOWS: LoadBundleFromPersistentDataPath " + carName);
        bool forGarage = VyxGameConstants.isCacheingFromGarage;
        StartCoroutine(LoadCar(carName, forGarage));
    }

    /// <summary>The re-download path of older builds reached the level through this; packages now load whole.</summary>
    public void LoadDependencies(object request) { }

    IEnumerator LoadCar(string carName, bool forGarage)
    {
        float waited = 0f;
        while (!isCarManifestLoaded && (_manifestFetching || _firstFetchDue) && waited < ManifestWaitSeconds)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        if (!isCarManifestLoaded || !_manifest.TryGet(carName, out var entry))
        {
            Unusable(carName, forGarage, new PackageFailure(PackageFailure.NoList, "no manifest entry for " + carName), deleteFile: false);
            yield break;
        }
        PackageFailure failure = null;
        yield return FetchDependencies(entry, f => failure = f);
        if (failure != null) { Unusable(carName, forGarage, failure, deleteFile: false); yield break; }

        int status = GetStatus(carName);
        if (status is not (IS_DOWNLOADED or IS_LOADED_IN_MEMORY))
        {
            Unusable(carName, forGarage, new PackageFailure(PackageFailure.Unusable, carName + " is not stored (status " + status + ")"), deleteFile: false);
            yield break;
        }
        // A new edition of the car in the catalogue makes the stored file old.
        if (VehicleCatalogue.TryGet(carName, out var car)
            && Pref.Str(carName + KEY_ASSETNAME_SUFFIX, "") != (car._CarAssetName ?? ""))
        {
            Unusable(carName, forGarage, new PackageFailure(PackageFailure.Unusable, carName + " is of an older edition"), deleteFile: true);
            Pref.SetStr(carName + KEY_ASSETNAME_SUFFIX, car._CarAssetName ?? "");
            yield break;
        }
        var go = Build(carName, entry, out failure);
        if (go == null) { Unusable(carName, forGarage, failure, deleteFile: true); yield break; }
        SetStatus(carName, IS_LOADED_IN_MEMORY);
        if (forGarage) Events.CarLoaded(carName, go);
        else
        {
            var gm = GameManager.gameManager;
            if (gm != null) gm.InstantiateAssetBundleCar(go);
            SceneObject.DestroyImmediate(go);
        }
    }

    /// <summary>Checks the stored files against the manifest, opens them and builds the car; null (and why) when it cannot.</summary>
    GameObject Build(string carName, PackageEntry entry, out PackageFailure failure)
    {
        failure = null;
        foreach (var name in entry.Dependencies.Append(carName))
        {
            failure = CheckStoredFile(name);
            if (failure != null) return null;
        }
        UnloadAB_bundle(carName);
        var held = new List<string>();
        var shared = new List<ModelRoot>();
        ModelRoot model = null;
        foreach (var name in entry.Dependencies.Append(carName))
        {
            string path = PackageFolder.PathOf(name);
            var p = PackageRefs.Acquire(path);
            if (p == null) break;
            held.Add(path);
            if (name == carName) model = p; else shared.Add(p);
        }
        if (model != null)
        {
            try
            {
                var go = CarPackages.BuildCar(carName, model, shared);
                _held[carName] = held;
                VyxGameConstants.DebugLog("ABRef Car Added " + PackageFolder.PathOf(carName));
                return go;
            }
            catch (InvalidDataException e) { failure = new PackageFailure(PackageFailure.Unusable, carName + ": " + e.Message); }
        }
        else failure = new PackageFailure(PackageFailure.Unusable, carName + ": a package does not open");
        foreach (var path in held) PackageRefs.Release(path);
        return null;
    }

    /// <summary>Null when the stored file of <paramref name="name"/> is the manifest's (size and SHA-256); why not otherwise.</summary>
    PackageFailure CheckStoredFile(string name)
    {
        string path = PackageFolder.PathOf(name);
        if (path == null || !_manifest.TryGet(name, out var e)) return new PackageFailure(PackageFailure.Unusable, name + " is not in the manifest");
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new PackageFailure(PackageFailure.Unusable, name + " is missing");
            if (info.Length != e.Size) return new PackageFailure(PackageFailure.Unusable, $"{name}: {info.Length} bytes stored, the list gives {e.Size}");
            if (PackageManifest.Sha256Hex(File.ReadAllBytes(path)) != e.Sha256) return new PackageFailure(PackageFailure.Unusable, name + ": stored file damaged");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return new PackageFailure(PackageFailure.Unusable, name + ": " + ex.Message); }
    }

    void Unusable(string carName, bool forGarage, PackageFailure failure, bool deleteFile)
    {
        LastFailure = failure;
        VyxGameConstants.DebugLogWarning("FLOWS: LBFPDP " + carName + " cannot be loaded: " + failure);
        if (deleteFile || GetStatus(carName) != NOT_DOWNLOADED && !PackageFolder.Exists(carName))
        {
            UnloadAB_bundle(carName);
            PackageRefs.Close(PackageFolder.PathOf(carName));
            PackageFolder.Delete(carName);
            SetStatus(carName, NOT_DOWNLOADED);
        }
        if (forGarage) Events.CarUnusable(carName, failure);
        else GameManager.gameManager?.PlaceDefaultCarForThisLevel();
    }

    /// <summary>Gives back the packages a loaded car holds; a shared package stays open while another car holds it.</summary>
    public void UnloadAB_bundle(string carName)
    {
        if (string.IsNullOrEmpty(carName) || !_held.Remove(carName, out var held)) return;
        VyxGameConstants.DebugLog("ABRef Car Removed " + carName);
        foreach (var path in held) PackageRefs.Release(path);
    }
}
