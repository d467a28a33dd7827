using System.Collections;
using System.Globalization;
using System.Text.Json;
using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>Asks the maker's web service ("/games/init") for the remote-configuration cache age and stores it as
/// "RemoteConfigCacheSeconds" for the next start.</summary>
public class VyxDynamic : Component
{
    public static VyxDynamic instance;

    /// <summary>Largest cache age accepted from the service (30 days).</summary>
    public const int MaxCacheSeconds = 30 * 24 * 3600;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    public override void Awake() => RunWide.KeepFirst(ref instance, this);

    public override void Start()
    {
        if (instance != this) return;
        StartCoroutine(LoadDynamicData());
    }

    public IEnumerator LoadDynamicData()
    {
        yield return null;
        if (!VyxGameConstants.IsInternetAvailable) yield break;
        string url = VyxGameConstants.dynamicDataLink;
        if (url == null) yield break;
        var d = TextDownloader.Get(url);
        while (!d.isDone) yield return null;
        if (d.error != null)
        {
            VyxGameConstants.DebugLogError(d.error);
            yield break;
        }
        if (TryReadCacheSeconds(d.text, out int seconds)) VyxGameConstants.RemoteConfigCacheSeconds = seconds;
    }

    /// <summary>Reads result.extras.remote_config_cache_seconds (a whole number, or its decimal text) from the reply.</summary>
    public static bool TryReadCacheSeconds(string json, out int seconds)
    {
        seconds = 0;
        if (!SafeJson.TryParseObject(json, out var doc, out _, 256 * 1024)) return false;
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("result", out var result) || result.ValueKind != JsonValueKind.Object) return false;
            if (!result.TryGetProperty("extras", out var extras) || extras.ValueKind != JsonValueKind.Object) return false;
            if (!extras.TryGetProperty("remote_config_cache_seconds", out var v)) return false;
            string text = v.ValueKind switch
            {
                JsonValueKind.Number => v.GetRawText(),
                JsonValueKind.String => v.GetString(),
                _ => null,
            };
            if (text == null || !int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out seconds)) return false;
            return seconds <= MaxCacheSeconds;
        }
    }
}
