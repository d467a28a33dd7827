/*
 * Serves the ad SDK key and the ad unit of each format, with values from a JSON resource laid over
 * built-in ones. SdkKey and UnitOf both call Load first, which reads the resource at most once
 * until ResetRunState clears the loaded state. Entries are checked one by one, so a bad unit
 * leaves the others in force.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Motorvale.Engine;

namespace Motorvale.Game.Platform.Ads;

/// <summary>Build settings of the ad account: the mediation SDK key and one ad unit per format, read from
/// assets/ads/ad_settings.json (a unit or key of the wrong form is refused and its built-in default kept).</summary>
public static partial class AdSettings
{
    const string DefaultSdkKey = "mv-house-7Qd2xLp9Zr4Tb8Nc1Vw6Ke3Hy5Ug0Fs2Ja7Mo4Pi9Rt1Ew6Yq3Xz8Cv5Bn2Lk7Jh4Gf0Ds9Aa1Qq3";

    static bool _loaded;
    static string _sdkKey = DefaultSdkKey;
    /// <summary>
    /// Holds only units accepted from the JSON; a format missing here falls through to Defaults.
    /// </summary>
    static readonly Dictionary<AdFormat, string> _units = new();

    static readonly Dictionary<AdFormat, string> Defaults = new()
    {
        [AdFormat.AppOpen] = "3f1c9a7b2e5d8c04",
        [AdFormat.Interstitial] = "a92e4b71c0d35f68",
        [AdFormat.Rewarded] = "5d7e02c9b18a4f36",
        [AdFormat.Banner] = "c48f1a3e97b26d05",
        [AdFormat.MRec] = "e0b6d52a8f14c739",
    };

    static readonly Dictionary<AdFormat, string> JsonNames = new()
    {
        [AdFormat.AppOpen] = "appOpen", [AdFormat.Interstitial] = "interstitial", [AdFormat.Rewarded] = "rewarded",
        [AdFormat.Banner] = "banner", [AdFormat.MRec] = "mrec",
    };

    [GeneratedRegex("^[0-9a-f]{16}$")] private static partial Regex UnitForm();
    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")] private static partial Regex KeyForm();

    public static string SdkKey { get { Load(); return _sdkKey; } }

    public static string UnitOf(AdFormat format)
    {
        Load();
        // A format with no accepted unit needs an entry in Defaults, or this lookup throws
        // KeyNotFoundException.
        return _units.TryGetValue(format, out var u) ? u : Defaults[format];
    }

    static void Load()
    {
        if (_loaded) return;
        // Set before reading, so a missing or unreadable resource is not tried again, nor its
        // warning repeated, on later reads.
        _loaded = true;
        string text = GameResources.LoadText("ads/ad_settings");
        if (text == null || !SafeJson.TryParseObject(text, out var doc, out string error))
        {
            if (text != null) Debug.LogWarning("AdSettings: ad_settings.json unreadable, using the built-in settings");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            // A refused key keeps the default without a warning, unlike a refused unit below.
            if (root.TryGetProperty("sdkKey", out var k) && k.ValueKind == JsonValueKind.String && KeyForm().IsMatch(k.GetString()))
                _sdkKey = k.GetString();
            foreach (var (format, name) in JsonNames)
            {
                // An upper-case id such as "5D7E02C9B18A4F36" fails the pattern and logs a
                // warning; an absent name is skipped silently.
                if (root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && UnitForm().IsMatch(v.GetString()))
                    _units[format] = v.GetString();
                else if (root.TryGetProperty(name, out _))
                    Debug.LogWarning("AdSettings: ad unit '" + name + "' is not 16 lower-case hexadecimal characters; using the built-in one");
            }
        }
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        _loaded = false;
        _sdkKey = DefaultSdkKey;
        _units.Clear();
    }
}
