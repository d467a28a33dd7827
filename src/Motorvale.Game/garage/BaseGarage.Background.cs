using Motorvale.Engine;

namespace Motorvale.Game.Garage;

/// <summary>
/// The garage's background downloads: while the player browses, package cars are fetched one after another in the
/// pack list's order, from the first one not stored. The chain stops at a car already stored or being fetched, at
/// the end of the list, on a failure, without network or free space, and when the player starts a download of his
/// own or leaves. Each car is checked and installed by the package manager like any other download.
/// </summary>
public sealed partial class BaseGarage
{
    /// <summary>Pack index of the car the chain started last (0 once a car is chosen or the garage is left).</summary>
    public int downloadingCarNo;
    /// <summary>Background starts in this visit.</summary>
    public int tempNoOfCar;
    /// <summary>The car the chain is fetching, or null.</summary>
    string _background;
    /// <summary>The chain waits for the manifest the garage asked for.</summary>
    bool _backgroundWaitsForManifest;

    public string BackgroundCar => _background;

    /// <summary>Free megabytes a download needs: room for a batch of cars and a margin.</summary>
    public static double FreeSpaceNeededMb => VyxGameConstants.AssetBundleDownloadCarCount * 1.5 + 20.0;

    /// <summary>Test seam: free megabytes where packages are stored (null when unknown: the check then passes).</summary>
    public static Func<double?> FreeSpaceMb = PackageFolderFreeSpaceMb;

    static double? PackageFolderFreeSpaceMb()
    {
        try
        {
            string root = Path.GetPathRoot(Path.GetFullPath(Application.persistentDataPath));
            return string.IsNullOrEmpty(root) ? null : new DriveInfo(root).AvailableFreeSpace / (1024.0 * 1024.0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    static bool RoomToDownload() => FreeSpaceMb() is not double mb || mb > FreeSpaceNeededMb;

    bool ChainMayRun(LevelPackManager packs) =>
        packs != null && VyxGameConstants.IsInternetAvailable && !VyxGameConstants.stopAutoDownload && RoomToDownload();

    /// <summary>Starts the chain at the first package car (garage order) that is not stored.</summary>
    public void StartBackgroundDownload()
    {
        var packs = LevelPackManager.Instance;
        if (_background != null || !ChainMayRun(packs)) return;
        if (!packs.isCarManifestLoaded)
        {
            _backgroundWaitsForManifest = true;
            packs.RefreshManifest();
            return;
        }
        _backgroundWaitsForManifest = false;
        var all = CarDynamicData.carDynamicData?.SortedDynamicCars;
        if (all == null) return;
        foreach (var car in all)
        {
            if (!car._IsAssetBundle || LevelPackManager.GetStatus(car._CarName) != LevelPackManager.NOT_DOWNLOADED) continue;
            if (packs.PackIndex(car._CarName) < 0) continue;
            StartBackground(packs, car._CarName);
            return;
        }
    }

    /// <summary>The next car of the pack list after a background car was stored.</summary>
    public void DownloadNextCar()
    {
        var packs = LevelPackManager.Instance;
        if (!ChainMayRun(packs) || !packs.isCarManifestLoaded) return;
        int next = downloadingCarNo + 1;
        if (next < 0 || next >= packs.packNames.Count) return;
        string name = packs.packNames[next];
        // A car already stored or under way ends the chain.
        if (LevelPackManager.GetStatus(name) != LevelPackManager.NOT_DOWNLOADED || packs.IsFetching(name, out _, out _)) return;
        StartBackground(packs, name);
    }

    void StartBackground(LevelPackManager packs, string carName)
    {
        VyxGameConstants.DebugLog("LCFC StartBackgroundDl " + carName);
        _background = carName;
        downloadingCarNo = packs.PackIndex(carName);
        tempNoOfCar++;
        packs.DownloadLoadBundleFromCacheInv(carName);
    }

    /// <summary>Each frame: a chain that waited for the manifest starts once it is there.</summary>
    void UpdateBackgroundChain()
    {
        if (!_backgroundWaitsForManifest) return;
        var packs = LevelPackManager.Instance;
        if (packs == null || !packs.isCarManifestLoaded) return;
        _backgroundWaitsForManifest = false;
        StartBackgroundDownload();
    }

    void BackgroundStored(string carName)
    {
        _background = null;
        DownloadNextCar();
    }

    void BackgroundFailed(string carName, PackageFailure failure)
    {
        // The chain ends quietly; the player hears of it only if he is looking at that car.
        _background = null;
        VyxGameConstants.DebugLogWarning("Garage: background download of " + carName + " stopped: " + failure);
    }
}
