using System.Globalization;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Store;

/// <summary>
/// The seasonal sale banner: the sale's picture (from the remote settings, fetched only from an allowed address,
/// checked and cached in the data folder as "promo/summer_sale_image.png") and the time left until the sale's end, counted on
/// the run's server clock from our content server, never on frame time. Hidden while the clock is not known and
/// for good once the sale has ended.
/// </summary>
public sealed class SummerSpeciaManager : Component
{
    public const string KEY_SALE_IMAGE = "summer_sale_image";
    public static string ImagePath => Path.Combine(PromoLinks.MediaFolder, "summer_sale_image.png");

    public GameObject summerSpecialAdPanel;
    public Text timeLeftText;
    public Image summerSaleImgSp;
    public bool isPramotionEnd;
    /// <summary>The sale's end (UTC); null when the stored end time cannot be read.</summary>
    public DateTimeOffset? endTime;

    /// <summary>"year:month:day:hour:minute:second" read as UTC; null when it does not split into six numbers.</summary>
    public static DateTimeOffset? ParseEnd(string text)
    {
        var parts = (text ?? "").Split(':');
        if (parts.Length < 6) return null;
        var n = new int[6];
        for (int i = 0; i < 6; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i])) return null;
        try { return new DateTimeOffset(n[0], n[1], n[2], n[3], n[4], n[5], TimeSpan.Zero); }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    /// <summary>Time left to the end on <paramref name="now"/>; null when either is unknown.</summary>
    public static TimeSpan? Left(DateTimeOffset? end, DateTimeOffset? now) => end == null || now == null ? null : end.Value - now.Value;

    public override void Start()
    {
        endTime = ParseEnd(VyxGameConstants.SummerSaleStartTime);
        summerSpecialAdPanel?.SetActive(false);
        if (File.Exists(ImagePath)) ShowPicture();
        if (endTime != null) StartCoroutine(DownloadSummerBanner());
    }

    System.Collections.IEnumerator DownloadSummerBanner()
    {
        string url = PromoLinks.Allowed(VyxGameConstants.SummerSaleImageUrl);
        if (url == null) yield break;
        var op = Http.GetBytes(url, PromoLinks.MaxMediaBytes);
        yield return op;
        if (op.Ok && PromoLinks.TryWriteMedia(ImagePath, op.Bytes))
        {
            Pref.SetStr(KEY_SALE_IMAGE, url);
            ShowPicture();
        }
    }

    void ShowPicture()
    {
        if (summerSaleImgSp == null) return;
        summerSaleImgSp.sprite = Sprite.Create(Texture2D.FromFile(ImagePath));
        summerSaleImgSp.color = Color.white;
    }

    public override void Update()
    {
        if (isPramotionEnd) return;
        var left = Left(endTime, RewardSystem.instance?.Clock?.Now);
        if (left == null) return;
        if (left.Value.TotalSeconds < 1)
        {
            isPramotionEnd = true;
            summerSpecialAdPanel?.SetActive(false);
            return;
        }
        summerSpecialAdPanel?.SetActive(true);
        if (timeLeftText != null) timeLeftText.text = Localization.Format("Offers.EndsIn.Text", ClaimWait.Countdown(left.Value));
    }
}

/// <summary>The offers overlay ("Offers"): the seasonal sale banner over the drive, closed by its button.</summary>
public static class OffersScreen
{
    public const string SceneName = "Offers";

    public static void CloseOffers()
    {
        if (SceneManager.IsLoaded(SceneName)) SceneManager.UnloadSceneAsync(SceneName);
    }

    public static void Build()
    {
        var (canvas, card) = StoreKit.Overlay("Offers", 55, "Offers.Title.Text", new Vector2(900, 520), "CloseOffersButton", CloseOffers);
        var none = Ui.Label(card, "NoOffer", Localization.Get("Offers.None.Text"), 30, ScreenKit.Muted, TextAlign.MiddleCenter, true);
        none.At(UiAnchor.Center, new Vector2(0, -20), new Vector2(800, 60));
        var banner = Ui.Panel(card, "SummerSpecialAdPanel", new Color(0.1f, 0.12f, 0.2f, 1), 16, false);
        banner.At(UiAnchor.Center, new Vector2(0, -30), new Vector2(820, 330));
        var mgr = canvas.gameObject.AddComponent<SummerSpeciaManager>();
        mgr.summerSpecialAdPanel = banner.gameObject;
        mgr.summerSaleImgSp = Ui.Image(banner, "SaleImage", null, new Color(1, 1, 1, 0.15f));
        mgr.summerSaleImgSp.Corner(UiAnchor.Top, new Vector2(0, -16), new Vector2(780, 234));
        mgr.summerSaleImgSp.preserveAspect = true;
        mgr.timeLeftText = Ui.Label(banner, "TimeLeftText", "", 34, ScreenKit.Gold, TextAlign.MiddleCenter, true);
        mgr.timeLeftText.Corner(UiAnchor.Bottom, new Vector2(0, 20), new Vector2(780, 50));
    }
}
