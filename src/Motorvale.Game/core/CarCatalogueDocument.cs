using System.Globalization;
using System.Text.Json;

namespace Motorvale.Game.Core;

/// <summary>A checked car catalogue document: its "Version" and its numbered records "1", "2", ... read in order
/// up to and including the last one. A document is accepted only whole: every record must carry every member
/// with its type, a plain car name and readable colours; anything else rejects the document, so a bad server
/// reply can never replace good data.</summary>
public sealed class CarCatalogueDocument
{
    public const int MaxRecords = 1000;

    public static readonly string[] TextMembers = { "CarName", "CarAssetName", "CarType", "ColorOption", "PalleteColor_1", "PalleteColor_2", "PalleteColor_3", "PalleteColor_4", "CarCategory" };
    public static readonly string[] IntMembers = { "CarNumbInGarage", "Health", "Speed", "SelectedColor", "CoinValue", "AdsValue", "UnlockColorSliderByAdsValue", "TestDriveByAdsValue" };
    public static readonly string[] BoolMembers = { "IsCarUnlocked", "UnlockByCoin", "UnlockByAds", "IsAssetBundle", "TestDriveByAds" };

    /// <summary>The 22 record members in declaration order.</summary>
    public static readonly string[] AllMembers =
    {
        "CarName", "CarAssetName", "CarNumbInGarage", "Health", "Speed", "CarType", "ColorOption", "PalleteColor_1",
        "PalleteColor_2", "PalleteColor_3", "PalleteColor_4", "SelectedColor", "IsCarUnlocked", "UnlockByCoin",
        "UnlockByAds", "CoinValue", "IsAssetBundle", "CarCategory", "AdsValue", "UnlockColorSliderByAdsValue",
        "TestDriveByAds", "TestDriveByAdsValue",
    };

    /// <summary>Ranges a record must keep to: garage health and top speed, and the prices (coins, videos) that
    /// can never be negative.</summary>
    public const int MinHealth = 1, MaxHealth = 100, MinSpeed = 1, MaxSpeed = 500, MaxCoinPrice = 10_000_000, MaxAdsPrice = 1000;

    static readonly (string member, int min, int max)[] Ranges =
    {
        ("Health", MinHealth, MaxHealth), ("Speed", MinSpeed, MaxSpeed), ("CoinValue", 0, MaxCoinPrice),
        ("AdsValue", 0, MaxAdsPrice), ("UnlockColorSliderByAdsValue", 0, MaxAdsPrice), ("TestDriveByAdsValue", 0, MaxAdsPrice),
        ("SelectedColor", 0, 3), ("CarNumbInGarage", 0, int.MaxValue),
    };

    /// <summary>Why a catalogue (the columns of its records) cannot be used, or null: every record within
    /// <see cref="Ranges"/>, the default car present, and no fewer records than <paramref name="minRecords"/> (the
    /// built-in catalogue's).</summary>
    public static string Implausible(IReadOnlyList<string> names, Func<string, IReadOnlyList<int>> column, int minRecords, string defaultCar)
    {
        if (names.Count < minRecords) return names.Count + " records, fewer than the built-in " + minRecords;
        foreach (var (member, min, max) in Ranges)
        {
            var values = column(member);
            for (int i = 0; i < values.Count; i++)
                if (values[i] < min || values[i] > max)
                    return "record " + (i + 1) + " (" + names[i] + "): \"" + member + "\" is " + values[i] + ", outside " + min + ".." + max;
        }
        if (!names.Contains(defaultCar)) return "the default car " + defaultCar + " is missing";
        return null;
    }

    /// <summary>As <see cref="Implausible(IReadOnlyList{string}, Func{string, IReadOnlyList{int}}, int, string)"/> for this document.</summary>
    public string Implausible(int minRecords, string defaultCar) => Implausible(Texts["CarName"], m => Ints[m], minRecords, defaultCar);

    public float Version { get; private set; }

    /// <summary>Per member, the values of every record in reading order (texts as string, ints as int, bools as bool).</summary>
    public Dictionary<string, List<string>> Texts { get; } = new();
    public Dictionary<string, List<int>> Ints { get; } = new();
    public Dictionary<string, List<bool>> Bools { get; } = new();

    public int Count { get; private set; }

    CarCatalogueDocument()
    {
        foreach (var m in TextMembers) Texts[m] = new List<string>();
        foreach (var m in IntMembers) Ints[m] = new List<int>();
        foreach (var m in BoolMembers) Bools[m] = new List<bool>();
    }

    public static bool TryParse(string json, out CarCatalogueDocument doc, out string error)
    {
        doc = null;
        if (!SafeJson.TryParseObject(json, out var jd, out error)) return false;
        using (jd)
        {
            var root = jd.RootElement;
            if (!root.TryGetProperty("Version", out var ver) || !SafeJson.TryGetFiniteSingle(ver, out float version))
            {
                error = "missing or non-numeric \"Version\"";
                return false;
            }
            var d = new CarCatalogueDocument { Version = version };
            for (int i = 1; ; i++)
            {
                if (!root.TryGetProperty(i.ToString(CultureInfo.InvariantCulture), out var rec)) break;
                if (i > MaxRecords) { error = "too many records"; return false; }
                if (!d.TryAddRecord(rec, i, out error)) return false;
            }
            if (d.Count == 0)
            {
                error = "no car records";
                return false;
            }
            doc = d;
            error = null;
            return true;
        }
    }

    bool TryAddRecord(JsonElement rec, int number, out string error)
    {
        string where = "record " + number.ToString(CultureInfo.InvariantCulture);
        if (rec.ValueKind != JsonValueKind.Object) { error = where + " is not an object"; return false; }
        var texts = new Dictionary<string, string>();
        foreach (var m in TextMembers)
        {
            if (!rec.TryGetProperty(m, out var v) || !SafeJson.TryGetString(v, out string s, 256))
            {
                error = where + ": \"" + m + "\" missing or not a text";
                return false;
            }
            texts[m] = s;
        }
        if (!SafeJson.IsPlainName(texts["CarName"]))
        {
            error = where + ": car name is not a plain name";
            return false;
        }
        if (texts["CarAssetName"].Length > 0 && !SafeJson.IsPlainName(texts["CarAssetName"], 128))
        {
            error = where + ": asset name is not a plain name";
            return false;
        }
        for (int c = 1; c <= 4; c++)
        {
            if (!CarDynamicData.TryParseColor(texts["PalleteColor_" + c], out _))
            {
                error = where + ": unreadable colour " + c;
                return false;
            }
        }
        var ints = new Dictionary<string, int>();
        foreach (var m in IntMembers)
        {
            if (!rec.TryGetProperty(m, out var v) || !SafeJson.TryGetInt32(v, out int n))
            {
                error = where + ": \"" + m + "\" missing or not a whole number";
                return false;
            }
            ints[m] = n;
        }
        var bools = new Dictionary<string, bool>();
        foreach (var m in BoolMembers)
        {
            if (!rec.TryGetProperty(m, out var v) || !SafeJson.TryGetBool(v, out bool b))
            {
                error = where + ": \"" + m + "\" missing or not true/false";
                return false;
            }
            bools[m] = b;
        }
        foreach (var kv in texts) Texts[kv.Key].Add(kv.Value);
        foreach (var kv in ints) Ints[kv.Key].Add(kv.Value);
        foreach (var kv in bools) Bools[kv.Key].Add(kv.Value);
        Count++;
        error = null;
        return true;
    }
}
