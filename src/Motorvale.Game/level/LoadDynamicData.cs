using System.Collections;
using System.Globalization;
using System.Text.Json;
using Motorvale.Engine;

namespace Motorvale.Game.Level;

/// <summary>
/// The level coin tables: three documents (lessons, missions, night levels) shipped with the game and refreshed from
/// the content server once per run. Each document's amounts are stored as four int arrays (coins per star and the
/// level bonus), entry i for level i + 1, where the win reads them. A document is applied when its version is at
/// least the stored one.
/// </summary>
public class LoadDynamicData : Component
{
    public static LoadDynamicData dynamicData;

    public string json_City_Driving_string;
    public string json_Mission_string;
    public string json_Night_string;
    public JsonElement? dynamic_City_Driving_Data, dynamic_Mission_Data, dynamic_Night_Data;

    /// <summary>One mode's document: where it ships, where it is fetched, which levels and arrays it fills.</summary>
    public sealed record Doc(string resource, Func<string> url, int levels, string versionKey, string[] arrays);

    public static readonly Doc CityDriving = new(VyxGameConstants.PedagonLevelDataLocalFileResourcesPath,
        () => VyxGameConstants.CityDrivingDynamicLevelDataURL, VyxGameConstants.noOfLevelsInPedagon, "dynamicVersionCityDriving",
        new[] { "city_driving_star_1", "city_driving_star_2", "city_driving_star_3", "city_driving_bonus" });
    public static readonly Doc Mission = new(VyxGameConstants.MissionLevelDataLocalFileResourcesPath,
        () => VyxGameConstants.MissionDynamicLevelDataURL, VyxGameConstants.noOfLevelsInChallenges, "dynamicVersionMission",
        new[] { "mission_star_1", "mission_star_2", "mission_star_3", "mission_bonus" });
    public static readonly Doc Night = new(VyxGameConstants.NightLevelDataLocalFileResourcesPath,
        () => VyxGameConstants.NightDynamicLevelDataURL, VyxGameConstants.noOfLevelsInNighDriving, "dynamicVersionNight",
        new[] { "night_star_1", "night_star_2", "night_star_3", "night_bonus" });

    /// <summary>The seasons' tables (the fog list and the snow list, 25 levels each): shipped with the game only,
    /// applied with the others when the run starts.</summary>
    public static readonly Doc Fog = new(VyxGameConstants.FogLevelDataLocalFileResourcesPath, null, VyxGameConstants.noOfLevelsInSeasons,
        "dynamicVersionFog", new[] { "fog_star_1", "fog_star_2", "fog_star_3", "fog_bonus" });
    public static readonly Doc Snow = new(VyxGameConstants.SnowLevelDataLocalFileResourcesPath, null, VyxGameConstants.noOfLevelsInSeasons,
        "dynamicVersionSnow", new[] { "snow_star_1", "snow_star_2", "snow_star_3", "snow_bonus" });

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => dynamicData = null;

    public override void Awake() => RunWide.KeepFirst(ref dynamicData, this);

    public override void Start()
    {
        if (dynamicData != this) return;
        if (VyxGameConstants.isLevelDynamicDataLoaded) return;
        LoadValuesOffline();
        if (Application.internetReachability != NetworkReachability.NotReachable) StartCoroutine(LoadValuesOnline());
    }

    public void LoadValuesOffline()
    {
        DropUnusableCache(CityDriving);
        DropUnusableCache(Mission);
        DropUnusableCache(Night);
        foreach (var seasons in new[] { Fog, Snow })
        {
            DropUnusableCache(seasons);
            Apply(GameResources.LoadText(seasons.resource), seasons);
        }
        json_City_Driving_string = GameResources.LoadText(CityDriving.resource);
        json_Mission_string = GameResources.LoadText(Mission.resource);
        json_Night_string = GameResources.LoadText(Night.resource);
        populateValues();
    }

    public IEnumerator LoadValuesOnline()
    {
        while (!VyxGameConstants.isRemoteConfigDataReady) yield return null;
        var city = TextDownloader.Get(ContentAddress.Resolve(CityDriving.url()));
        var mission = TextDownloader.Get(ContentAddress.Resolve(Mission.url()));
        var night = TextDownloader.Get(ContentAddress.Resolve(Night.url()));
        yield return new WaitUntil(() => city.isDone);
        json_City_Driving_string = Pick(city, CityDriving);
        yield return new WaitUntil(() => mission.isDone);
        json_Mission_string = Pick(mission, Mission);
        yield return new WaitUntil(() => night.isDone);
        json_Night_string = Pick(night, Night);
        populateValues();
        VyxGameConstants.isLevelDynamicDataLoaded = true;
    }

    static string Pick(TextDownload d, Doc doc)
    {
        if (d.ok) return d.text;
        VyxGameConstants.DebugLog("ERROR: " + d.error);
        return GameResources.LoadText(doc.resource);
    }

    public void populateValues()
    {
        dynamic_City_Driving_Data = Apply(json_City_Driving_string, CityDriving);
        dynamic_Mission_Data = Apply(json_Mission_string, Mission);
        dynamic_Night_Data = Apply(json_Night_string, Night);
    }

    public void loadTargetsCityDriving() => WriteArrays(dynamic_City_Driving_Data, CityDriving);
    public void loadTargetsMission() => WriteArrays(dynamic_Mission_Data, Mission);
    public void loadTargetsNight() => WriteArrays(dynamic_Night_Data, Night);

    /// <summary>The most coins one table entry may hold (the built-in tables stay far below it).</summary>
    public const int MaxAmount = 100_000;

    static readonly string[] Members = { "Star_1", "Star_2", "Star_3", "Level_Bonus" };

    /// <summary>Parses one document and, when it passes <see cref="TryRead"/> and its version is new enough, writes
    /// its arrays and version. A refused document changes nothing (its version included) and logs one line.</summary>
    public static JsonElement? Apply(string text, Doc doc)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (!SafeJson.TryParseObject(text, out var parsed, out string error))
        {
            Debug.LogError("LoadDynamicData: " + doc.resource + " is not readable: " + error);
            return null;
        }
        JsonElement root;
        using (parsed) root = parsed.RootElement.Clone();
        if (!TryRead(root, doc, out float version, out var lists, out string reason))
        {
            Debug.LogWarning("LoadDynamicData: " + doc.resource + " refused: " + reason);
            return null;
        }
        if (version < Prefs.GetFloat(doc.versionKey, 0f)) return root;
        Prefs.Store.Batch(() =>
        {
            Prefs.SetFloat(doc.versionKey, version);
            for (int k = 0; k < 4; k++) Prefs.SetIntArray(doc.arrays[k], lists[k]);
        });
        Prefs.Save();
        return root;
    }

    /// <summary>Checks a coin document whole: a finite, non-negative "Version", and for every level 1..N of the table
    /// an object with the four amounts as whole numbers in 0..<see cref="MaxAmount"/>.</summary>
    public static bool TryRead(JsonElement root, Doc doc, out float version, out int[][] lists, out string reason)
    {
        version = 0f;
        lists = null;
        // A document without a "Version" counts as version 0.
        if (root.TryGetProperty("Version", out var v) && (!SafeJson.TryGetFiniteSingle(v, out version) || version < 0f))
        {
            reason = "\"Version\" is not a number of 0 or more";
            return false;
        }
        var l = new int[4][];
        for (int k = 0; k < 4; k++) l[k] = new int[doc.levels];
        for (int level = 1; level <= doc.levels; level++)
        {
            string name = level.ToString(CultureInfo.InvariantCulture);
            if (!root.TryGetProperty(name, out var entry) || entry.ValueKind != JsonValueKind.Object)
            {
                reason = "level " + name + " is missing";
                return false;
            }
            for (int k = 0; k < 4; k++)
            {
                if (!entry.TryGetProperty(Members[k], out var n) || !SafeJson.TryGetInt32(n, out int value))
                {
                    reason = "level " + name + ": \"" + Members[k] + "\" is missing or not a whole number";
                    return false;
                }
                if (value < 0 || value > MaxAmount)
                {
                    reason = "level " + name + ": \"" + Members[k] + "\" is " + value.ToString(CultureInfo.InvariantCulture) + ", outside 0.." + MaxAmount.ToString(CultureInfo.InvariantCulture);
                    return false;
                }
                l[k][level - 1] = value;
            }
        }
        lists = l;
        reason = null;
        return true;
    }

    /// <summary>The stored tables of a document, checked as the documents are: a table of the wrong length or with
    /// an amount out of range is dropped with its version, so the built-in document is applied again.</summary>
    public static void DropUnusableCache(Doc doc)
    {
        if (!Prefs.HasKey(doc.versionKey) && !doc.arrays.Any(Prefs.HasKey)) return;
        foreach (string key in doc.arrays)
        {
            int[] t = Prefs.GetIntArray(key);
            if (Prefs.HasKey(key) && t.Length == doc.levels && t.All(a => a >= 0 && a <= MaxAmount)) continue;
            Debug.LogWarning("LoadDynamicData: the stored \"" + key + "\" is unusable; the built-in " + doc.resource + " is used");
            Prefs.Store.Batch(() =>
            {
                Prefs.DeleteKey(doc.versionKey);
                foreach (string a in doc.arrays) Prefs.DeleteKey(a);
            });
            return;
        }
    }

    static void WriteArrays(JsonElement? root, Doc doc)
    {
        if (root is not { } r || !TryRead(r, doc, out _, out var lists, out _)) return;
        for (int k = 0; k < 4; k++) Prefs.SetIntArray(doc.arrays[k], lists[k]);
    }
}

/// <summary>The weather and time of day of each seasons level (the built-in asset "LevelData", assets/LevelData.json).</summary>
public sealed class LevelData
{
    public enum LevelDataDayNightEnum { None = 0, Day = 1, Night = 2, Dusk = 3 }
    public enum LevelDataWeatherEnum { None = 0, Fog = 1, Rain = 2 }

    public sealed class WeatherLevelDataStoreHelperClass
    {
        public string name = "";
        public LevelDataDayNightEnum timePeriod = LevelDataDayNightEnum.None;
        public LevelDataWeatherEnum weather = LevelDataWeatherEnum.None;

        public WeatherLevelDataStoreHelperClass() { }

        public WeatherLevelDataStoreHelperClass(WeatherLevelDataStoreHelperClass other)
        {
            name = other.name;
            timePeriod = other.timePeriod;
            weather = other.weather;
        }
    }

    public WeatherLevelDataStoreHelperClass[] WeatherData = Array.Empty<WeatherLevelDataStoreHelperClass>();

    static LevelData s_loaded;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => s_loaded = null;

    /// <summary>The record of seasons level <paramref name="levelNumber"/>, or a record without weather (logged).</summary>
    public WeatherLevelDataStoreHelperClass RecordFor(int levelNumber)
    {
        int i = levelNumber - 1;
        if (i >= 0 && i < WeatherData.Length && WeatherData[i] != null) return new WeatherLevelDataStoreHelperClass(WeatherData[i]);
        VyxGameConstants.DebugLogError("Hey programmer Error, WeatherData/ LevelData is not proper for this level ");
        return new WeatherLevelDataStoreHelperClass();
    }

    /// <summary>The city base a seasons level is played in.</summary>
    public static string CityBaseFor(LevelDataDayNightEnum time) => time switch
    {
        LevelDataDayNightEnum.Night => "roadsigns_night",
        LevelDataDayNightEnum.Dusk => "roadsigns_dusk",
        _ => "roadsigns",
    };

    public static LevelData Load()
    {
        if (s_loaded != null) return s_loaded;
        var data = new LevelData();
        string text = GameResources.LoadText("LevelData");
        if (text != null && SafeJson.TryParseObject(text, out var doc, out _))
        {
            using (doc)
            {
                if (doc.RootElement.TryGetProperty("WeatherData", out var arr) && arr.ValueKind == JsonValueKind.Array)
                {
                    var list = new List<WeatherLevelDataStoreHelperClass>();
                    foreach (var e in arr.EnumerateArray())
                    {
                        var r = new WeatherLevelDataStoreHelperClass();
                        if (e.ValueKind == JsonValueKind.Object)
                        {
                            if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) r.name = n.GetString();
                            if (e.TryGetProperty("timePeriod", out var t) && t.ValueKind == JsonValueKind.String &&
                                Enum.TryParse(t.GetString(), out LevelDataDayNightEnum tp)) r.timePeriod = tp;
                            if (e.TryGetProperty("weather", out var w) && w.ValueKind == JsonValueKind.String &&
                                Enum.TryParse(w.GetString(), out LevelDataWeatherEnum we)) r.weather = we;
                        }
                        list.Add(r);
                    }
                    data.WeatherData = list.ToArray();
                }
            }
        }
        return s_loaded = data;
    }
}
