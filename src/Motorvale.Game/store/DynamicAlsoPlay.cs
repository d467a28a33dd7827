using System.Collections;
using System.Text.Json;
using Motorvale.Engine;

namespace Motorvale.Game.Store;

/// <summary>
/// The hub's more-games cache: once a run it reads the more-games list ("more_games": members "one" to "six"),
/// downloads the pictures whose address changed into the data folder ("promo/alsoPlay_" + tile + ".png") and
/// remembers per tile the address, click link and campaign; then it raises
/// <see cref="VyxGameConstants.MoreGamesDataReady"/>. As for the end screen's cache, only allowed addresses are
/// fetched, pictures are checked and written through a temporary file, and a failed download keeps the tile as it was.
/// </summary>
public sealed class DynamicAlsoPlay : Component
{
    public const string KEY_IMAGE_URL = "also_play_image_url_";
    public const string KEY_CLICK_URL = "also_play_click_url_";
    public const string KEY_CAMPAIGN = "also_play_campaign_";
    public const int Tiles = 6;
    static readonly string[] Members = { "one", "two", "three", "four", "five", "six" };

    /// <summary>True once this run's pass has ended.</summary>
    public bool Done { get; private set; }

    public static string ImagePath(int tile) => Path.Combine(PromoLinks.MediaFolder, "alsoPlay_" + tile + ".png");

    public override void Start() => StartCoroutine(Refresh());

    IEnumerator Refresh()
    {
        float waitUntil = Time.unscaledTime + VyxZorbocaching.ConfigWaitSeconds;
        while (!VyxGameConstants.isRemoteConfigDataReady && Time.unscaledTime < waitUntil) yield return null;
        var entries = VyxGameConstants.IsInternetAvailable ? ReadList(VyxGameConstants.More_games) : null;
        if (entries == null) { Done = true; yield break; }
        for (int k = 1; k <= Tiles; k++)
        {
            var e = entries[k - 1];
            string url = e?.image == null ? null : PromoLinks.Allowed(e.Value.image);
            if (url == null || Pref.Str(KEY_IMAGE_URL + k, "") == e.Value.image && File.Exists(ImagePath(k))) continue;
            bool ok = false;
            yield return PromoLinks.Download(url, ImagePath(k), r => ok = r);
            if (!ok) continue;
            Pref.SetStr(KEY_IMAGE_URL + k, e.Value.image);
            Pref.SetStr(KEY_CLICK_URL + k, e.Value.click ?? "");
            Pref.SetStr(KEY_CAMPAIGN + k, e.Value.campaign ?? "");
        }
        VyxGameConstants.MoreGamesDataReady = true;
        Done = true;
    }

    /// <summary>Tiles one to six of the list (null where a member is missing or not an object); null when the
    /// list is not a JSON object.</summary>
    public static List<(string image, string click, string campaign)?> ReadList(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(json) ? "null" : json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var list = new List<(string, string, string)?>();
            foreach (string m in Members)
                list.Add(doc.RootElement.TryGetProperty(m, out var o) ? VyxZorbocaching.Entry(o) : null);
            return list;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The tiles whose picture is on disk, in order.</summary>
    public static List<int> CachedTiles()
    {
        var tiles = new List<int>();
        for (int k = 1; k <= Tiles; k++)
            if (Prefs.HasKey(KEY_IMAGE_URL + k) && File.Exists(ImagePath(k))) tiles.Add(k);
        return tiles;
    }
}
