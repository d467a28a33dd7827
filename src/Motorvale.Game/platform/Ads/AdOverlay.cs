/*
 * Builds and removes the ad visuals on two canvases, on orders from AdNetworkModule, and sends
 * presses back to it through Module. Build must run first, as the other methods put their panels
 * on its canvases. For a full-screen ad, ShowFullscreen builds the card, Tick brings it up to date
 * each frame from the session it is given, and HideFullscreen destroys it. RefreshView rebuilds
 * one banner or medium rectangle from its view. Time, rewards and events are kept by the module;
 * here are only the objects on screen.
 */
using System.Globalization;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Platform.Ads;

/// <summary>Draws what the local ad network shows: the full-window ad card (top canvas) and the banner and
/// medium rectangle in their places (a canvas just below it). Kept across scene loads.</summary>
public sealed class AdOverlay : Component
{
    public const int SlotsSortingOrder = 9000;
    public const int FullscreenSortingOrder = 9500;

    /// <summary>
    /// Set by the module right after the component is added. The button callbacks read it when
    /// pressed, not when built.
    /// </summary>
    internal AdNetworkModule Module;

    Canvas _slots, _full;
    /// <summary>
    /// Null means no card is up; Tick relies on this to do nothing.
    /// </summary>
    RectTransform _fullRoot;
    Text _countdown, _rewardLine;
    Image _countRing, _progress;
    Button _close;
    /// <summary>
    /// Holds the root object of each view now drawn, by view id; a hidden or still empty view has
    /// no entry.
    /// </summary>
    readonly Dictionary<string, RectTransform> _viewRoots = new();

    internal void Build()
    {
        _slots = Ui.Canvas("AdSlotsCanvas", SlotsSortingOrder);
        _slots.transform.SetParent(transform, false);
        _full = Ui.Canvas("AdFullscreenCanvas", FullscreenSortingOrder);
        _full.transform.SetParent(transform, false);
        // The canvas object stays inactive until a card is shown and is switched off again by
        // HideFullscreen.
        _full.gameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- full screen

    internal void ShowFullscreen(AdNetworkModule.Session s)
    {
        // A card left from an earlier show is destroyed first, so that cards do not pile up under
        // the canvas.
        if (_fullRoot != null) Destroy(_fullRoot.gameObject);
        _full.gameObject.SetActive(true);
        // Creative holds the house ad's id, put there by NewInfo, so the card shows the same ad
        // that the events report.
        var ad = HouseAds.ById(s.Info.Creative);

        var bg = Ui.Panel(_full, "AdFullscreen", ad.Dark, 0, false);
        _fullRoot = bg.rectTransform;
        var glow = Ui.Rect(bg, "Glow").gameObject.AddComponent<RawImage>();
        glow.texture = Gradient(ad);
        glow.raycastTarget = false;
        var frame = Ui.SafeFrame(bg, "Frame", 24);

        // Top bar: the ad badge on the left, the countdown and the close button on the right.
        var badge = Ui.Panel(frame, "AdBadge", new Color(0, 0, 0, 0.35f), 12, false);
        badge.raycastTarget = false;
        badge.Corner(UiAnchor.TopLeft, new Vector2(8, -8), new Vector2(330, 48));
        Ui.Label(badge, "Label", "AD  ·  " + AdNetwork.NetworkName, 21, new Color(1, 1, 1, 0.85f), TextAlign.MiddleCenter, true).Fill(12, 12, 0, 0);

        _countRing = Ui.Panel(frame, "AdCountdown", new Color(0, 0, 0, 0.4f), 34, false);
        _countRing.raycastTarget = false;
        _countRing.outlineColor = new Color(1, 1, 1, 0.7f);
        _countRing.Corner(UiAnchor.TopRight, new Vector2(-8, -4), new Vector2(68, 68));
        _countdown = Ui.Label(_countRing, "Seconds", "", 30, Color.white, TextAlign.MiddleCenter, true);

        _close = Ui.RoundButton(frame, "AdCloseButton", null, "X", ButtonStyle.Neutral, 68);
        // The close button has the same corner, offset and size as the countdown ring. They never
        // show together: Tick switches one on and the other off.
        _close.Corner(UiAnchor.TopRight, new Vector2(-8, -4), new Vector2(68, 68));
        _close.OnClick(() => Module?.CloseCurrent());
        _close.gameObject.SetActive(false);

        // The card: picture on the left, the pitch and the install button on the right.
        var card = Ui.Panel(frame, "AdCard", Color.FromHex("#FFFFFF"), 28, true);
        // A rewarded video keeps room below the card for its reward line and bar.
        float cardH = s.Rewarded ? 440 : 480;
        // With the card centred on its position, a rewarded card reaches down to 30 - 220 = -190
        // and any other to -10 - 240 = -250. Those 60 units make the room for the reward line and
        // bar.
        card.At(UiAnchor.Center, new Vector2(0, s.Rewarded ? 30 : -10), new Vector2(980, cardH));
        var art = Ui.Rect(card, "Art");
        art.anchorMin = art.anchorMax = new Vector2(0, 0.5f);
        art.pivot = new Vector2(0, 0.5f);
        // The picture starts 20 from the card's left edge and is 440 wide, so it ends at 460, and
        // the texts begin at 490. Taking 40 off the height leaves 20 above and below. If the width
        // changes, the text offsets must follow.
        art.sizeDelta = new Vector2(440, cardH - 40);
        art.anchoredPosition = new Vector2(20, 0);
        // Cuts off whatever Paint draws beyond the picture's rectangle.
        var clip = art.gameObject.AddComponent<RectMask2D>();
        ad.Paint(art, ad);

        var title = Ui.Label(card, "AdTitle", ad.Title, 50, Color.FromHex("#1A2436"), TextAlign.UpperLeft, true);
        title.Corner(UiAnchor.TopLeft, new Vector2(490, -40), new Vector2(460, 80));
        var tag = Ui.Label(card, "AdTagline", ad.Tagline, 27, Color.FromHex("#4A5568"), TextAlign.UpperLeft);
        tag.wrap = true;
        tag.Corner(UiAnchor.TopLeft, new Vector2(490, -120), new Vector2(460, 120));
        var rating = Ui.Label(card, "AdRating", "★★★★★  " + ad.Rating + "   ·   Free", 25, Color.FromHex("#E0A100"), TextAlign.MiddleLeft, true);
        rating.Corner(UiAnchor.TopLeft, new Vector2(490, -250), new Vector2(460, 50));
        var install = Ui.Button(card, "AdInstallButton", "INSTALL", ButtonStyle.Success);
        install.Corner(new Vector2(0, 0), new Vector2(490, 40), new Vector2(300, 84));
        // A press only reports the click; the ad stays open and its countdown goes on.
        install.OnClick(() => Module?.ClickCurrent());

        // Rewarded videos: the line that says what the player gets, with a bar to the end.
        if (s.Rewarded)
        {
            _rewardLine = Ui.Label(frame, "AdRewardLine", "", 27, Color.white, TextAlign.MiddleCenter, true);
            _rewardLine.shadowColor = new Color(0, 0, 0, 0.5f);
            _rewardLine.At(UiAnchor.Bottom, new Vector2(0, 76), new Vector2(900, 40));
            _progress = Ui.ProgressBar(frame, "AdProgress", 0, UiTheme.Current.accent);
            // ProgressBar hands back the moving fill image, so the bar as a whole is placed
            // through the fill's parent.
            _progress.transform.parent.GetComponent<RectTransform>().At(UiAnchor.Bottom, new Vector2(0, 30), new Vector2(700, 20));
        }
        else
        {
            // Cleared so that Tick does not write to the reward line or bar of an earlier rewarded
            // card.
            _rewardLine = null;
            _progress = null;
        }
        // Sets the texts and the close button at once, so the card is not seen with empty labels
        // before the module's next Tick.
        Tick(s);
    }

    /// <summary>
    /// Static, so each house ad's texture is made once and then shared by later cards, and by a
    /// later overlay too.
    /// </summary>
    static readonly Dictionary<string, Texture2D> Gradients = new();

    static Texture2D Gradient(HouseAd ad)
    {
        if (Gradients.TryGetValue(ad.Id, out var t)) return t;
        const int h = 64;
        t = new Texture2D(1, h) { name = "ad-gradient-" + ad.Id };
        // Dividing by h - 1 makes row 0 exactly Main and row 63 exactly Dark; row 21 is one third
        // of the way. Without the cast to float the division would be a whole-number one and give
        // 0 for each row but the last.
        for (int y = 0; y < h; y++) t.SetPixel(0, y, Color.Lerp(ad.Main, ad.Dark, y / (float)(h - 1)));
        t.Apply();
        Gradients[ad.Id] = t;
        return t;
    }

    internal void Tick(AdNetworkModule.Session s)
    {
        // Needed when an ad closes by itself: the module calls CloseCurrent, which removes the
        // card, and then still calls Tick with the same session in that frame.
        if (_fullRoot == null) return;
        float left = MathF.Max(0, s.Duration - s.Elapsed);
        bool ended = left <= 0;
        bool skip = AdNetwork.Options.DeveloperSkip;
        // Interstitials can be closed once the countdown ends; a rewarded video can be closed any time, but
        // pays only when watched to the end.
        bool closable = ended || s.Rewarded || skip;
        // For a rewarded video closable is true from the start, so the ring never appears and the
        // seconds are read from the reward line instead. DeveloperSkip is read on each call, so
        // changing it also affects a card already open.
        if (_close != null) _close.gameObject.SetActive(closable);
        if (_countRing != null) _countRing.gameObject.SetActive(!closable);
        // Rounding up keeps the last second visible: 4.2 s left reads 5, 0.1 s left reads 1, and 0
        // appears only when the countdown has ended.
        if (_countdown != null) _countdown.text = ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
        if (_rewardLine != null)
        {
            // The text follows RewardPaid and not the countdown. The module sets that flag before
            // it calls Tick, so the line changes in the same frame in which the reward is queued.
            _rewardLine.text = s.RewardPaid
                ? "Reward earned! Close the ad to collect it."
                : "Watch to the end for your reward  ·  " + ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture) + " s";
            _rewardLine.color = s.RewardPaid ? UiTheme.Current.accent : Color.white;
        }
        // At 2 s of an 8 s video the bar is a quarter full. Elapsed goes on growing after the end,
        // hence the clamp to 1.
        if (_progress != null) _progress.fillAmount = s.Duration > 0 ? Math.Clamp(s.Elapsed / s.Duration, 0, 1) : 1;
    }

    /// <summary>The back key closes a full-screen ad once its close button shows.</summary>
    public override void Update()
    {
        // The button's visible state, set by the last Tick, is the test, so the key follows the
        // same rule as the button and needs no copy of it.
        if (_close != null && _close.gameObject.activeSelf && Input.GetKeyDown(KeyCode.Escape)) Module?.CloseCurrent();
    }

    internal void HideFullscreen()
    {
        if (_fullRoot != null) Destroy(_fullRoot.gameObject);
        // The fields are cleared together with the card, since Update and Tick take null as the
        // sign that there is nothing to work on.
        _fullRoot = null;
        _countdown = _rewardLine = null;
        _countRing = _progress = null;
        _close = null;
        _full.gameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- banner and medium rectangle

    internal void RefreshView(AdNetworkModule.View v)
    {
        // The old object is destroyed on each call, even if nothing changed, and a new one is
        // built only when the view is visible and has an ad. Hiding a view and changing its
        // creative therefore use this same path.
        if (_viewRoots.TryGetValue(v.Id, out var old) && old != null)
        {
            Destroy(old.gameObject);
            _viewRoots.Remove(v.Id);
        }
        if (!v.Visible || v.Info == null) return;
        var ad = HouseAds.ById(v.Info.Creative);
        var root = v.Format == AdFormat.Banner ? BuildBanner(v, ad) : BuildMRec(v, ad);
        _viewRoots[v.Id] = root;
    }

    RectTransform BuildBanner(AdNetworkModule.View v, HouseAd ad)
    {
        // A width of 600 or more gives the 728 by 90 banner; anything less, including the default
        // 0, gives 480 by 76. The requested width only picks between these two sizes.
        bool wide = v.Width >= 600;
        var size = wide ? new Vector2(728, 90) : new Vector2(480, 76);
        var bg = Ui.Panel(_slots, v.Format == AdFormat.Banner ? "AdBanner" : "AdView", v.Background, 0, false);
        bg.Corner(UiAnchor.Top, Vector2.Zero, size);
        // The whole banner is one button, without a colour change when pressed. The panels laid
        // over it have raycastTarget off so that they do not take the press themselves.
        var btn = bg.gameObject.AddComponent<Button>();
        btn.transition = Selectable.Transition.None;
        btn.OnClick(() => Module?.ClickView(v));
        var icon = Ui.Panel(bg, "Icon", ad.Main, 10, false);
        icon.raycastTarget = false;
        icon.Corner(UiAnchor.Left, new Vector2(8, 0), new Vector2(size.Y - 16, size.Y - 16));
        // The title must have at least one character, as taking [..1] of an empty string throws.
        Ui.Label(icon, "Letter", ad.Title[..1], size.Y * 0.45f, Color.white, TextAlign.MiddleCenter, true);
        var title = Ui.Label(bg, "Title", ad.Title, wide ? 28 : 24, Color.white, TextAlign.LowerLeft, true);
        // The left margin clears the icon: on the 90-high banner the icon ends at 8 + 74 = 82 and
        // the text starts at 94. The right margin of 120 clears the GET panel, which takes up 110.
        title.Fill(size.Y + 4, 120, 6, size.Y * 0.5f);
        var line = Ui.Label(bg, "Line", "★ " + ad.Rating + "  ·  Free on the store", wide ? 20 : 17, new Color(1, 1, 1, 0.7f), TextAlign.UpperLeft);
        line.Fill(size.Y + 4, 120, size.Y * 0.52f, 4);
        var get = Ui.Panel(bg, "Get", UiTheme.Current.success, 12, false);
        get.raycastTarget = false;
        get.Corner(UiAnchor.Right, new Vector2(-10, 0), new Vector2(100, size.Y - 26));
        Ui.Label(get, "Label", "GET", 24, Color.white, TextAlign.MiddleCenter, true);
        var tagAd = Ui.Panel(bg, "AdMark", new Color(1, 1, 1, 0.85f), 4, false);
        tagAd.raycastTarget = false;
        tagAd.Corner(UiAnchor.TopRight, new Vector2(-2, -2), new Vector2(26, 16));
        Ui.Label(tagAd, "Label", "Ad", 12, Color.black, TextAlign.MiddleCenter, true);
        return bg.rectTransform;
    }

    RectTransform BuildMRec(AdNetworkModule.View v, HouseAd ad)
    {
        var size = new Vector2(330, 330);
        var bg = Ui.Panel(_slots, "AdMRec", Color.white, 14, true);
        bg.Corner(UiAnchor.Left, new Vector2(36, 0), size);
        var btn = bg.gameObject.AddComponent<Button>();
        btn.transition = Selectable.Transition.None;
        btn.OnClick(() => Module?.ClickView(v));
        var art = Ui.Rect(bg, "Art");
        art.anchorMin = art.anchorMax = new Vector2(0.5f, 1);
        art.pivot = new Vector2(0.5f, 1);
        // The picture is 190 high and starts 10 below the top, so it ends at 200; the title begins
        // at 206.
        art.sizeDelta = new Vector2(size.X - 20, 190);
        art.anchoredPosition = new Vector2(0, -10);
        art.gameObject.AddComponent<RectMask2D>();
        ad.Paint(art, ad);
        var title = Ui.Label(bg, "Title", ad.Title, 28, Color.FromHex("#1A2436"), TextAlign.MiddleLeft, true);
        // The title's lower edge is 86 above the bottom and the install panel's top is at 12 + 56
        // = 68, so the title can use the full width. The line below it reaches down to 52, beside
        // the panel, and so has a right margin of 150.
        title.Fill(14, 14, 206, 86);
        var line = Ui.Label(bg, "Line", "★ " + ad.Rating + "  ·  Free", 19, Color.FromHex("#6B7385"), TextAlign.MiddleLeft);
        line.Fill(14, 150, 246, 52);
        var get = Ui.Panel(bg, "Install", UiTheme.Current.success, 12, false);
        get.raycastTarget = false;
        get.Corner(UiAnchor.BottomRight, new Vector2(-12, 12), new Vector2(140, 56));
        Ui.Label(get, "Label", "INSTALL", 22, Color.white, TextAlign.MiddleCenter, true);
        var tagAd = Ui.Panel(bg, "AdMark", new Color(0, 0, 0, 0.55f), 4, false);
        tagAd.raycastTarget = false;
        tagAd.Corner(UiAnchor.TopRight, new Vector2(-14, -14), new Vector2(30, 18));
        Ui.Label(tagAd, "Label", "Ad", 13, Color.white, TextAlign.MiddleCenter, true);
        return bg.rectTransform;
    }
}
