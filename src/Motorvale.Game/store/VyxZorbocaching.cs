using System.Collections;
using System.Text.Json;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Store;

/// <summary>
/// The end screen's promotion cache: once a run it reads the promotion list ("Ingame_multi_promo"), downloads the
/// pictures whose address changed into the data folder ("promo/zorboImg_" + slot + ".png") and remembers per slot the
/// address, click link and campaign. Only allowed addresses are fetched; pictures are size- and type-checked and
/// written through a temporary file; a failed download keeps the slot as it was. Slots beyond the list are cleared.
/// </summary>
public sealed class VyxZorbocaching : Component
{
    public const string KEY_IMAGE_URL = "zorbo_image_url";
    public const string KEY_CLICK_URL = "zorbo_click_url";
    public const string KEY_CAMPAIGN = "zorbo_campaign";
    public const string KEY_COUNT = "zorboCount";
    public const string KEY_CURRENT = "currentzorbocount";
    /// <summary>Frames of a moving picture (a strip) and their speed; 1 frame for a still picture.</summary>
    public const string KEY_FRAMES = "zorbo_frames";
    public const string KEY_FPS = "zorbo_fps";
    public const int MaxSlots = 20;
    public const float ConfigWaitSeconds = 20f;

    public static VyxZorbocaching zorbo;
    public static bool zorboLoaded;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        zorbo = null;
        zorboLoaded = false;
    }

    /// <summary>True once this run's pass has ended.</summary>
    public bool Done { get; private set; }

    public static string ImagePath(int slot) => Path.Combine(PromoLinks.MediaFolder, "zorboImg_" + slot + ".png");
    static string VideoPath(int slot) => Path.Combine(Application.persistentDataPath, "zorboImg_" + slot + ".mp4");

    public override void Awake()
    {
        if (zorbo != null && zorbo != this) { Destroy(this); return; }
        zorbo = this;
    }

    public override void Start() => StartCoroutine(FatchDynamiczorbo());

    IEnumerator FatchDynamiczorbo()
    {
        float waitUntil = Time.unscaledTime + ConfigWaitSeconds;
        while (!VyxGameConstants.isRemoteConfigDataReady && Time.unscaledTime < waitUntil) yield return null;
        if (!VyxGameConstants.IsInternetAvailable) { Done = true; yield break; }
        var entries = ReadList(VyxGameConstants.Ingame_multi_promo);
        if (entries == null) { Done = true; yield break; }
        Pref.SetInt(KEY_COUNT, entries.Count);
        var motion = ReadMotion(VyxGameConstants.Ingame_multi_promo);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            Pref.SetInt(KEY_FRAMES + i, motion[i].frames, false);
            Pref.SetInt(KEY_FPS + i, motion[i].fps, false);
            string url = e?.image == null ? null : PromoLinks.Allowed(e.Value.image);
            // An unchanged entry whose picture is still on disk is not fetched again.
            if (url == null || Pref.Str(KEY_IMAGE_URL + i, "") == e.Value.image && File.Exists(ImagePath(i)))
            {
                if (url != null) zorboLoaded = true;
                continue;
            }
            bool ok = false;
            yield return PromoLinks.Download(url, ImagePath(i), r => ok = r);
            if (!ok) continue;
            TryDelete(VideoPath(i));
            Pref.SetStr(KEY_IMAGE_URL + i, e.Value.image);
            Pref.SetStr(KEY_CLICK_URL + i, e.Value.click ?? "");
            Pref.SetStr(KEY_CAMPAIGN + i, e.Value.campaign ?? "");
            zorboLoaded = true;
        }
        for (int s = entries.Count; s < MaxSlots; s++)
        {
            foreach (string k in new[] { KEY_IMAGE_URL, KEY_CLICK_URL, KEY_CAMPAIGN, KEY_FRAMES, KEY_FPS })
                if (Prefs.HasKey(k + s)) Prefs.DeleteKey(k + s);
            TryDelete(ImagePath(s));
            TryDelete(VideoPath(s));
        }
        Prefs.Save();
        Done = true;
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { VyxGameConstants.DebugLogError("zorbo file delete fail " + e.Message); }
    }

    /// <summary>The list's entries in slot order ("1", "2", ...); an entry that is not an object is null. Null when the
    /// list is not a JSON object.</summary>
    public static List<(string image, string click, string campaign)?> ReadList(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(json) ? "null" : json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var list = new List<(string, string, string)?>();
            for (int k = 1; k <= MaxSlots && doc.RootElement.TryGetProperty(k.ToString(System.Globalization.CultureInfo.InvariantCulture), out var m); k++)
                list.Add(Entry(m));
            return list;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Per entry of the list (in slot order, as <see cref="ReadList"/>): the frames of its moving picture and
    /// their speed, from the entry's "frames" and "fps"; a still picture (1 frame) where they are missing or out of
    /// range.</summary>
    public static List<(int frames, int fps)> ReadMotion(string json)
    {
        var list = new List<(int, int)>();
        try
        {
            using var doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(json) ? "null" : json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return list;
            for (int k = 1; k <= MaxSlots && doc.RootElement.TryGetProperty(k.ToString(System.Globalization.CultureInfo.InvariantCulture), out var m); k++)
            {
                int frames = Number(m, "frames", 1), fps = Number(m, "fps", FrameAnimation.DefaultFps);
                bool moving = frames >= 2 && frames <= FrameAnimation.MaxFrames && fps >= 1 && fps <= FrameAnimation.MaxFps;
                list.Add(moving ? (frames, fps) : (1, FrameAnimation.DefaultFps));
            }
        }
        catch (JsonException) { }
        return list;
    }

    static int Number(JsonElement o, string name, int def) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : def;

    /// <summary>One promotion entry's picture address, click link and campaign; null when it is not an object.</summary>
    internal static (string image, string click, string campaign)? Entry(JsonElement m) =>
        m.ValueKind == JsonValueKind.Object ? (Text(m, "image_url"), Text(m, "click_url"), Text(m, "campaign")) : null;

    static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The next cached slot to show, in turn, skipping slots whose file is missing; advances the turn. -1 when
    /// none is cached.</summary>
    public static int NextSlot()
    {
        int count = Math.Min(Pref.Int(KEY_COUNT, 0), MaxSlots);
        int n = Pref.Int(KEY_CURRENT, 0);
        for (int tries = 0; tries < count; tries++)
        {
            if (n < 0 || n > count - 1) n = 0;
            int slot = n++;
            if (File.Exists(ImagePath(slot)) && Prefs.HasKey(KEY_IMAGE_URL + slot))
            {
                Pref.SetInt(KEY_CURRENT, n);
                return slot;
            }
        }
        return -1;
    }
}

/// <summary>The end screen's promotion slot: the next cached promotion picture in turn; a tap opens its click link
/// when that link is allowed. Hidden while nothing is cached.</summary>
public sealed class PromotionSlot : Component
{
    public Image picture;
    public int slot = -1;

    public override void Start()
    {
        slot = VyxZorbocaching.NextSlot();
        gameObject.SetActive(slot >= 0);
        if (slot < 0 || picture == null) return;
        string path = VyxZorbocaching.ImagePath(slot);
        picture.color = Color.white;
        var frames = FrameAnimation.Strip(path, Pref.Int(VyxZorbocaching.KEY_FRAMES + slot, 1));
        if (frames != null) FrameAnimation.Play(picture, frames, Pref.Int(VyxZorbocaching.KEY_FPS + slot, FrameAnimation.DefaultFps));
        else picture.sprite = Sprite.Create(Texture2D.FromFile(path));
        VyxFirebaseHelper.LogFireBaseEvent("ingame_promo", "campaign", Pref.Str(VyxZorbocaching.KEY_CAMPAIGN + slot, ""), true);
    }

    public void Tap()
    {
        if (slot < 0) return;
        PromoLinks.Open(Pref.Str(VyxZorbocaching.KEY_CLICK_URL + slot, ""));
    }
}
