using System.Collections;
using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>The car catalogue every screen reads. Built from the built-in document at once (so the game works
/// offline), then, when online, refreshed from the content server once the remote configuration is ready. A
/// document is copied into the array preferences only when its "Version" is higher than the stored copy's.</summary>
public class CarDynamicData : Component
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_CARNAME = "CarName";

    public static readonly string[] Categories = { "MUSCLE", "SUV", "CONCEPT", "SPORTS", "TRUCKS", "VINTAGE", "SEDAN", "911", "HATCH", "CRAZY", "BUS", "DESIGNER" };

    /// <summary>Longest wait for the remote configuration before the refresh goes on with the stored address.</summary>
    public static float RemoteConfigWaitSeconds = 15f;

    /// <summary>How much longer than the downloader's own timeout the refresh waits for a reply.</summary>
    public static double DownloadSlackSeconds = 5;

    public static CarDynamicData carDynamicData;

    public _DynamicCarProperties[] DynamicCars = Array.Empty<_DynamicCarProperties>();
    public List<_DynamicCarProperties> SortedDynamicCars = new();
    public List<_DynamicCarProperties> SortedDynamicCarsMUSCLE = new();
    public List<_DynamicCarProperties> SortedDynamicCarsSUV = new();
    public List<_DynamicCarProperties> SortedDynamicCarsCONCEPT = new();
    public List<_DynamicCarProperties> SortedDynamicCarsSPORTS = new();
    public List<_DynamicCarProperties> SortedDynamicCarsTRUCKS = new();
    public List<_DynamicCarProperties> SortedDynamicCarsVINTAGE = new();
    public List<_DynamicCarProperties> SortedDynamicCarsSEDAN = new();
    public List<_DynamicCarProperties> SortedDynamicCars911 = new();
    public List<_DynamicCarProperties> SortedDynamicCarsHATCH = new();
    public List<_DynamicCarProperties> SortedDynamicCarsCRAZY = new();
    public List<_DynamicCarProperties> SortedDynamicCarsBUS = new();
    public List<_DynamicCarProperties> SortedDynamicCarsDESIGNER = new();

    public string json_carDynamic_Data_string;
    public CarCatalogueDocument carDynamic_Data;
    public float dragfactor = 0.4f;

    bool _refreshing;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        carDynamicData = null;
        RemoteConfigWaitSeconds = 15f;
        DownloadSlackSeconds = 5;
        s_builtInCount = -1;
    }

    /// <summary>The list of one category word ("MUSCLE", ...), or null for an unknown word.</summary>
    public List<_DynamicCarProperties> CategoryList(string category) => category switch
    {
        "MUSCLE" => SortedDynamicCarsMUSCLE,
        "SUV" => SortedDynamicCarsSUV,
        "CONCEPT" => SortedDynamicCarsCONCEPT,
        "SPORTS" => SortedDynamicCarsSPORTS,
        "TRUCKS" => SortedDynamicCarsTRUCKS,
        "VINTAGE" => SortedDynamicCarsVINTAGE,
        "SEDAN" => SortedDynamicCarsSEDAN,
        "911" => SortedDynamicCars911,
        "HATCH" => SortedDynamicCarsHATCH,
        "CRAZY" => SortedDynamicCarsCRAZY,
        "BUS" => SortedDynamicCarsBUS,
        "DESIGNER" => SortedDynamicCarsDESIGNER,
        _ => null,
    };

    /// <summary>The record of a car by name, if the catalogue holds it.</summary>
    public bool TryGetCar(string carName, out _DynamicCarProperties car)
    {
        foreach (var c in SortedDynamicCars)
            if (c._CarName == carName) { car = c; return true; }
        car = default;
        return false;
    }

    public override void Awake() => RunWide.KeepFirst(ref carDynamicData, this);

    public override void Start()
    {
        if (carDynamicData != this) return;
        VyxGameConstants.DebugLog("CarDynamicData start");
        LoadGarageData();
    }

    /// <summary>Builds from the built-in document, then starts the online refresh when allowed.</summary>
    public void LoadGarageData()
    {
        json_carDynamic_Data_string = GameResources.LoadText(VyxGameConstants.CarsDynamicDataLocalFileResourcesPath);
        PopulateValues(false);
        if (!VyxGameConstants.isCarsDynamicDataLoaded && VyxGameConstants.IsInternetAvailable && !_refreshing)
            StartCoroutine(RefreshOnline());
    }

    IEnumerator RefreshOnline()
    {
        _refreshing = true;
        // Waits on the network are timed by the wall clock: a headless run steps game time far faster than real time.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!VyxGameConstants.isRemoteConfigDataReady && waited.Elapsed.TotalSeconds < RemoteConfigWaitSeconds)
            yield return null;
        if (!VyxGameConstants.isRemoteConfigDataReady)
            VyxGameConstants.DebugLogWarning("CarDynamicData: remote configuration not ready after " + RemoteConfigWaitSeconds + " s, using the stored address");

        string url = ContentAddress.Resolve(VyxGameConstants.CarsDynamicDataURL);
        string text;
        if (url == null)
        {
            VyxGameConstants.DebugLogError("ERROR: no usable catalogue address '" + VyxGameConstants.CarsDynamicDataURL + "'");
            text = GameResources.LoadText(VyxGameConstants.CarsDynamicDataLocalFileResourcesPath);
        }
        else
        {
            var d = TextDownloader.Get(url);
            var downloading = System.Diagnostics.Stopwatch.StartNew();
            double limit = TextDownloader.Timeout.TotalSeconds + DownloadSlackSeconds;
            while (!d.isDone && downloading.Elapsed.TotalSeconds < limit) yield return null;
            if (!d.isDone) d.Fail("timed out");
            if (d.error != null)
            {
                VyxGameConstants.DebugLogError("ERROR: " + d.error);
                text = GameResources.LoadText(VyxGameConstants.CarsDynamicDataLocalFileResourcesPath);
            }
            else text = d.text;
        }
        json_carDynamic_Data_string = text;
        PopulateValues(true);
        VyxGameConstants.isCarsDynamicDataLoaded = true;
        _refreshing = false;
    }

    /// <summary>Parses <see cref="json_carDynamic_Data_string"/>; caches it when newer than the stored copy, then builds.
    /// A document that cannot be read changes nothing stored; the stored copy (or the built-in one) is built.</summary>
    public void PopulateValues(bool isOnline)
    {
        if (!CarCatalogueDocument.TryParse(json_carDynamic_Data_string, out var doc, out string error))
        {
            VyxGameConstants.DebugLogError("CarDynamicData PopulateValues isOnline : " + isOnline + " unreadable document: " + error);
            carDynamic_Data = null;
            GenerateDynamicCarList(isOnline);
            return;
        }
        string implausible = doc.Implausible(BuiltInRecordCount(), VyxGameConstants.DefaultCar);
        if (implausible != null)
        {
            // Refused whole: nothing stored changes, the stored version included.
            VyxGameConstants.DebugLogWarning("CarDynamicData: catalogue (isOnline " + isOnline + ") refused: " + implausible);
            carDynamic_Data = null;
            GenerateDynamicCarList(isOnline);
            return;
        }
        carDynamic_Data = doc;
        float stored = VyxGameConstants.dynamicVersionDynamicCars;
        VyxGameConstants.DebugLog("CarDynamicData PopulateValues isOnline : " + isOnline + " records " + doc.Count +
                                  " version " + doc.Version.ToString(CultureInfo.InvariantCulture) + " stored " + stored.ToString(CultureInfo.InvariantCulture));
        if (doc.Version > stored)
        {
            LoadTargetsDynamicCars(isOnline);
        }
        else
        {
            GenerateDynamicCarList(isOnline);
        }
    }

    /// <summary>Copies the parsed records into the 22 array preferences and the version, then builds.</summary>
    public void LoadTargetsDynamicCars(bool isOnline)
    {
        var doc = carDynamic_Data;
        if (doc == null) { GenerateDynamicCarList(isOnline); return; }
        VyxGameConstants.DebugLog("LoadTargetsDynamicCars called isOnline : " + isOnline + " count " + doc.Count);
        WriteCache(doc);
        GenerateDynamicCarList(isOnline);
    }

    static void WriteCache(CarCatalogueDocument doc)
    {
        Prefs.Store.Batch(() =>
        {
            foreach (var kv in doc.Texts) Prefs.SetStringArray(kv.Key, kv.Value.ToArray());
            foreach (var kv in doc.Ints) Prefs.SetIntArray(kv.Key, kv.Value.ToArray());
            foreach (var kv in doc.Bools) Prefs.SetBoolArray(kv.Key, kv.Value.ToArray());
            Prefs.SetFloat(nameof(VyxGameConstants.dynamicVersionDynamicCars), doc.Version);
        });
        Prefs.Save();
    }

    /// <summary>Builds <see cref="DynamicCars"/> from the array preferences, sorts it, rebuilds the lists and the
    /// package list, and after an online load lets an open garage refresh itself.</summary>
    public void GenerateDynamicCarList(bool isOnline)
    {
        if (!TryReadCache(out var cars, out string problem))
        {
            // No stored copy (or an unusable one): fall back to the built-in document, cached anew.
            VyxGameConstants.DebugLogWarning("GenerateDynamicCarList : stored catalogue unusable (" + problem + "), using the built-in one");
            string builtIn = GameResources.LoadText(VyxGameConstants.CarsDynamicDataLocalFileResourcesPath);
            if (CarCatalogueDocument.TryParse(builtIn, out var doc, out string err))
            {
                WriteCache(doc);
                TryReadCache(out cars, out _);
            }
            else
            {
                VyxGameConstants.DebugLogError("GenerateDynamicCarList : built-in catalogue unreadable: " + err);
                cars ??= Array.Empty<_DynamicCarProperties>();
            }
        }
        VyxGameConstants.DebugLog("GenerateDynamicCarList : " + isOnline + " " + cars.Length);
        DynamicCars = cars.OrderBy(c => c._CarNumbInGarage).ToArray();
        UpdateCategoryLists();
        GarageHooks.Packages.Initialize();
        if (isOnline && GarageHooks.GarageOpen)
        {
            GarageHooks.Garage.HideLoadingPopup();
            GarageHooks.Garage.StartBackgroundDownload();
            GarageHooks.Garage.ReLoadLocalGarage();
        }
    }

    static int s_builtInCount = -1;

    /// <summary>Records of the built-in catalogue: a downloaded or stored one may not have fewer.</summary>
    static int BuiltInRecordCount()
    {
        if (s_builtInCount >= 0) return s_builtInCount;
        string text = GameResources.LoadText(VyxGameConstants.CarsDynamicDataLocalFileResourcesPath);
        return s_builtInCount = CarCatalogueDocument.TryParse(text, out var doc, out _) ? doc.Count : 0;
    }

    static bool TryReadCache(out _DynamicCarProperties[] cars, out string problem)
    {
        cars = null;
        if (!Prefs.HasKey(KEY_CARNAME)) { problem = "no stored catalogue"; return false; }
        var t = new Dictionary<string, string[]>();
        var n = new Dictionary<string, int[]>();
        var b = new Dictionary<string, bool[]>();
        foreach (var m in CarCatalogueDocument.TextMembers) t[m] = Prefs.GetStringArray(m) ?? Array.Empty<string>();
        foreach (var m in CarCatalogueDocument.IntMembers) n[m] = Prefs.GetIntArray(m) ?? Array.Empty<int>();
        foreach (var m in CarCatalogueDocument.BoolMembers) b[m] = Prefs.GetBoolArray(m) ?? Array.Empty<bool>();
        int count = t["CarName"].Length;
        if (count == 0) { problem = "empty stored catalogue"; return false; }
        if (t.Values.Any(a => a.Length != count) || n.Values.Any(a => a.Length != count) || b.Values.Any(a => a.Length != count))
        {
            problem = "stored arrays of different lengths";
            return false;
        }
        problem = CarCatalogueDocument.Implausible(t["CarName"], m => n[m], BuiltInRecordCount(), VyxGameConstants.DefaultCar);
        if (problem != null) return false;
        cars = new _DynamicCarProperties[count];
        for (int i = 0; i < count; i++)
        {
            cars[i] = new _DynamicCarProperties
            {
                _CarName = t["CarName"][i],
                _CarAssetName = t["CarAssetName"][i],
                _CarNumbInGarage = n["CarNumbInGarage"][i],
                _Health = n["Health"][i],
                _Speed = n["Speed"][i],
                _CarType = t["CarType"][i],
                _ColorOption = t["ColorOption"][i],
                _PalleteColor_1 = hexToColor(t["PalleteColor_1"][i]),
                _PalleteColor_2 = hexToColor(t["PalleteColor_2"][i]),
                _PalleteColor_3 = hexToColor(t["PalleteColor_3"][i]),
                _PalleteColor_4 = hexToColor(t["PalleteColor_4"][i]),
                _SelectedColor = n["SelectedColor"][i],
                _IsCarUnlocked = b["IsCarUnlocked"][i],
                _UnlockByCoin = b["UnlockByCoin"][i],
                _UnlockByAds = b["UnlockByAds"][i],
                _CoinValue = n["CoinValue"][i],
                _IsAssetBundle = b["IsAssetBundle"][i],
                _CarCategory = t["CarCategory"][i],
                _AdsValue = n["AdsValue"][i],
                _UnlockColorSliderByAdsValue = n["UnlockColorSliderByAdsValue"][i],
                _TestDriveByAds = b["TestDriveByAds"][i],
                _TestDriveByAdsValue = n["TestDriveByAdsValue"][i],
            };
        }
        problem = null;
        return true;
    }

    /// <summary>Rebuilds <see cref="SortedDynamicCars"/> and the twelve category lists from <see cref="DynamicCars"/>
    /// (ordered by garage number, ties in array order).</summary>
    public void UpdateCategoryLists()
    {
        var all = DynamicCars ?? Array.Empty<_DynamicCarProperties>();
        SortedDynamicCars.Clear();
        SortedDynamicCars.AddRange(all.OrderBy(c => c._CarNumbInGarage));
        foreach (var word in Categories)
        {
            var list = CategoryList(word);
            list.Clear();
            list.AddRange(all.Where(c => c._CarCategory == word).OrderBy(c => c._CarNumbInGarage));
        }
    }

    /// <summary>Reads a colour string: "NULL" is transparent black; else "0x" and "#" are removed and RRGGBB or
    /// RRGGBBAA is read. An unreadable string gives transparent black too.</summary>
    public static Color32 hexToColor(string hex) => TryParseColor(hex, out var c) ? c : new Color32(0, 0, 0, 0);

    public static bool TryParseColor(string hex, out Color32 color)
    {
        color = new Color32(0, 0, 0, 0);
        if (hex == null) return false;
        if (hex == "NULL") return true;
        string s = hex.Replace("0x", "").Replace("#", "");
        if (s.Length != 6 && s.Length != 8) return false;
        foreach (char ch in s)
            if (!char.IsAsciiHexDigit(ch)) return false;
        if (!byte.TryParse(s.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out byte r) ||
            !byte.TryParse(s.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out byte g) ||
            !byte.TryParse(s.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out byte b))
            return false;
        byte a = 255;
        if (s.Length == 8 && !byte.TryParse(s.AsSpan(6, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out a))
            return false;
        color = new Color32(r, g, b, a);
        return true;
    }
}
