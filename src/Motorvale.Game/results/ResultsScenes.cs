/*
 * Builds the win screen and the end screen of a level entirely in code. Register hands the scene
 * registry one builder per scene. A builder makes the camera, canvas and frame, adds the screen
 * component and its XP component to the canvas, then creates the widgets, stores them in those
 * components' public fields and points button clicks at their methods, so layout lives here and
 * behaviour there. The small components at the end fill one text or follow a button's state on
 * their own. The finished level's result, read through FinishedLevel and VyxGameConstants, has to
 * be in place before a screen is built and started.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Results;

/// <summary>Builds the win screen "InterimScreen" and the end screen "GameOver".</summary>
public static class ResultsScenes
{
    /// <summary>
    /// Passes builders, not finished scenes: the win flag, the coin balance and the localized texts
    /// are read when a builder runs, not at registration. The lambdas ignore the argument the
    /// registry gives them.
    /// </summary>
    public static void Register()
    {
        SceneRegistry.Register(InterimScreen.SceneName, _ => BuildInterim());
        SceneRegistry.Register(GameOver.SceneName, _ => BuildGameOver());
    }

    /// <summary>
    /// Gives the cards of both screens one look. A null color falls back to the translucent dark
    /// blue; the double-coins offer passes its own orange. The anchor is the parent's centre, so
    /// pos is an offset from there: x -250 and 250 put two cards side by side.
    /// </summary>
    static Image Card(Component parent, string name, Vector2 pos, Vector2 size, Color? color = null)
    {
        var c = Ui.Panel(parent, name, color ?? new Color(0.04f, 0.08f, 0.18f, 0.62f), 26, true);
        c.outlineColor = new Color(1, 1, 1, 0.16f);
        c.outlineWidth = 2;
        c.At(UiAnchor.Center, pos, size);
        return c;
    }

    /// <summary>
    /// Lets ScreenKit make the stars, then places the row that holds them, reached as the parent of
    /// the first star. The row scales with the star size: 96 gives 345.6 by 115.2, 76 gives 273.6
    /// by 91.2. Callers take the stars through the out array, which goes straight into the screen's
    /// star field; the returned middle star needs at least two stars in the row.
    /// </summary>
    static Text StarRow(Component parent, string name, Vector2 pos, float size, out Text[] stars)
    {
        stars = ScreenKit.Stars(parent, name, size, 0, 10);
        var row = stars[0].transform.parent.GetComponent<RectTransform>();
        row.At(UiAnchor.Top, pos, new Vector2(size * 3.6f, size * 1.2f));
        // The middle star stands a little higher, as on a podium.
        return stars[1];
    }

    // ---------------------------------------------------------------- win screen

    static void BuildInterim()
    {
        ScreenKit.BackgroundCamera(Color.FromHex("#0D4D3A"));
        // The frame carries the ordinary widgets, while the canvas carries the components and the
        // popups, so a popup is not a child of the frame.
        var (canvas, frame) = ScreenKit.Screen("InterimScreen Canvas", Color.FromHex("#1A9E6A"), Color.FromHex("#0F6A4E"));
        // Added before any widget exists, because the code below fills the fields of both
        // components and binds buttons to their methods.
        var screen = canvas.gameObject.AddComponent<InterimScreen>();
        var xp = canvas.gameObject.AddComponent<InterimScreenXPManager>();

        var caption = Ui.Label(frame, "Caption", Localization.Get("InterimScreen.Complete.Text"), 68, Color.white, TextAlign.MiddleCenter, true);
        caption.shadowColor = new Color(0, 0, 0, 0.4f);
        caption.At(UiAnchor.Top, new Vector2(0, -124), new Vector2(760, 90));
        screen.captionText = caption;
        StarRow(frame, "Stars", new Vector2(0, -222), 96, out screen.star);

        screen.coinBalanceText = ScreenKit.CoinPill(frame, 0);
        var lvl = Ui.Panel(frame, "XPLevel", new Color(0, 0, 0, 0.45f), 30, false);
        lvl.Corner(UiAnchor.TopLeft, new Vector2(24, -20), new Vector2(170, 60));
        var lvlText = Ui.Label(lvl, "Text", "", 30, ScreenKit.Gold, TextAlign.MiddleCenter, true);
        lvlText.Fill(10, 10, 4, 4);
        xp.XPLevelText = lvlText;

        // Coins the level earned.
        var earned = Card(frame, "EarnedCard", new Vector2(-250, -60), new Vector2(440, 220));
        var earnedLabel = Ui.Label(earned, "Label", Localization.Get("InterimScreen.CoinsEarned.Text"), 28, ScreenKit.Muted, TextAlign.MiddleCenter, true);
        earnedLabel.At(UiAnchor.Top, new Vector2(0, -40), new Vector2(400, 40));
        screen.youEarnedCoinsText = earnedLabel;
        var coin = ScreenKit.Coin(earned, "Coin", 74);
        coin.rectTransform.anchoredPosition = new Vector2(-120, -14);
        var amount = Ui.Label(earned, "EarnedCoins", "0", 70, ScreenKit.Gold, TextAlign.MiddleLeft, true);
        amount.shadowColor = new Color(0, 0, 0, 0.4f);
        amount.At(UiAnchor.Center, new Vector2(76, -14), new Vector2(250, 90));
        screen.earnedCoins = amount;
        var deducted = Ui.Label(earned, "Deducted", "", 22, ScreenKit.Muted, TextAlign.MiddleCenter);
        deducted.At(UiAnchor.Bottom, new Vector2(0, 28), new Vector2(400, 32));
        // The component writes the text itself in Start. The label is assigned only after
        // AddComponent returns, so it depends on Start running later than this line.
        canvas.gameObject.AddComponent<DeductedLine>().text = deducted;

        // The double-coins offer.
        var offer = Card(frame, "DoubleCoinPopUp", new Vector2(250, -60), new Vector2(460, 220), new Color(0.98f, 0.62f, 0.11f, 0.95f));
        screen.DoubleCoinPopUp = offer.gameObject;
        // A corner radius of 48 is half the side of 96, which turns the panel into a circle. The
        // picture inside is inset by 6 on each side, leaving 84, and its radius of 42 is again
        // half. Change size, inset and radius together or the shapes stop being round.
        var ring = Ui.Panel(offer, "InstructorRing", Color.white, 48, false);
        ring.outlineColor = Color.white;
        ring.outlineWidth = 4;
        ring.At(new Vector2(0, 0.5f), new Vector2(72, 44), new Vector2(96, 96));
        var face = Ui.Image(ring, "Instructor");
        face.Fill(6, 6, 6, 6);
        face.cornerRadius = 42;
        screen.doubleCoinsInstructorImage = face;
        var offerText = Ui.Label(offer, "DoubleCoinText", "", 27, Color.white, TextAlign.MiddleLeft, true);
        offerText.wrap = true;
        offerText.shadowColor = new Color(0, 0, 0, 0.3f);
        offerText.Corner(UiAnchor.TopLeft, new Vector2(146, -22), new Vector2(284, 100));
        screen.doubleCoinText = offerText;
        var video = Ui.Button(offer, "RewardVideoButton", "\u25B6  " + Localization.Get("InterimScreen.Watch.Text"), ButtonStyle.Success);
        video.At(UiAnchor.Bottom, new Vector2(-40, 56), new Vector2(260, 76)).OnClick(screen.DoubleCoins);
        screen.RewardVideoButton = video.gameObject;
        var plus = Ui.Label(offer, "RewardedCoins", "", 32, Color.white, TextAlign.MiddleCenter, true);
        plus.shadowColor = new Color(0, 0, 0, 0.35f);
        plus.At(UiAnchor.Bottom, new Vector2(160, 60), new Vector2(120, 60));
        screen.rewardedCoins = plus;
        // Takes the same strip at the bottom of the card as the video button and the "+coins" tag,
        // so it starts hidden. The screen gets the object, not the text, to switch it on.
        var collected = Ui.Label(offer, "RewardCoinCollected", "\u2713  " + Localization.Get("InterimScreen.Doubled.Text"), 34, Color.white, TextAlign.MiddleCenter, true);
        collected.shadowColor = new Color(0, 0, 0, 0.35f);
        collected.At(UiAnchor.Bottom, new Vector2(0, 60), new Vector2(420, 70));
        collected.gameObject.SetActive(false);
        screen.rewardCoinCollected = collected.gameObject;
        // Sits on the button's own object so that its OnDisable fires when the button is switched
        // off, which takes the tag away without the screen having to know about it.
        video.gameObject.AddComponent<HideWithOffer>().plus = plus.gameObject;

        // Next steps.
        var buttons = Ui.Rect(frame, "Buttons");
        buttons.At(UiAnchor.Bottom, new Vector2(0, 92), new Vector2(1000, 96));
        Ui.Horizontal(buttons, 30).childAlignment = TextAlign.MiddleCenter;
        var garage = Ui.Button(buttons, "GarageButton", Localization.Get("Button.Garage"), ButtonStyle.Neutral).Box(220, 88);
        // Needs a lambda because OpenGarage takes a bool; the other buttons here pass their method
        // directly.
        garage.OnClick(() => screen.OpenGarage(false));
        screen.garageButton = garage.gameObject;
        var store = Ui.Button(buttons, "StoreButton", Localization.Get("Button.Store"), ButtonStyle.Primary).Box(200, 88);
        store.OnClick(screen.OpenStore);
        screen.storeCoinsButton = store.gameObject;
        Ui.Button(buttons, "ReplayButton", Localization.Get("Button.Replay"), ButtonStyle.Secondary).Box(240, 88).OnClick(screen.Replay);
        var next = Ui.Button(buttons, "NextButton", Localization.Get("Button.Next") + "  \u25B6", ButtonStyle.Success).Box(300, 96);
        next.OnClick(screen.ShowEndScreen);
        // Grows the button by 5 percent in 0.6 seconds and back in the next 0.6, without end (-1
        // loops). Unscaled time keeps it moving while the game's time scale is zero.
        Tween.ScaleTo(next.transform, new Vector3(1.05f, 1.05f, 1), 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
        StoreWidgets.AddToWinScreen(screen, frame);

        // Level-up panel.
        var panel = Ui.Popup(canvas, "XPPanel", Localization.Get("XP.LevelUp.Title"), new Vector2(620, 440));
        // Ui.Popup returns the content panel, and the object to show or hide is two levels above
        // it. This depends on the nesting Ui.Popup builds: with one level more or less, the wrong
        // object would be switched. The other popups of both screens are reached the same way.
        var panelRoot = panel.transform.parent.parent.gameObject;
        var badge = Ui.Panel(panel, "LevelBadge", ScreenKit.Gold, 60, false);
        badge.outlineColor = ScreenKit.GoldDark;
        badge.outlineWidth = 5;
        badge.At(UiAnchor.Top, new Vector2(0, -170), new Vector2(120, 120));
        var badgeText = Ui.Label(badge, "Level", "", 56, Color.FromHex("#1A2436"), TextAlign.MiddleCenter, true);
        badgeText.Fill(6, 6, 6, 6);
        // Placed on the panel, so the number is refreshed when the popup opens and is left alone
        // while it is closed.
        panel.gameObject.AddComponent<LevelBadge>().text = badgeText;
        var bonus = Ui.Label(panel, "LevelBonus", "", 32, Color.white, TextAlign.MiddleCenter, true);
        bonus.At(UiAnchor.Top, new Vector2(0, -272), new Vector2(560, 50));
        xp.levelBonusText = bonus;
        var collect = Ui.Button(panel, "CollectButton", Localization.Get("Button.Collect"), ButtonStyle.Success);
        collect.At(UiAnchor.Bottom, new Vector2(0, 66), new Vector2(280, 88)).OnClick(xp.Collect);
        xp.okButton = collect;
        // The XP component and the screen share this one root, so either can show or hide the
        // panel. It is switched off only after its contents are wired.
        xp.XPPanel = panelRoot;
        screen.XPPanel = panelRoot;
        panelRoot.SetActive(false);

        // Rate-us popup.
        var rate = Ui.Popup(canvas, "RateUsPanel", Localization.Get("RateUs.Title"), new Vector2(640, 420));
        var rateRoot = rate.transform.parent.parent.gameObject;
        var rateStars = ScreenKit.Stars(rate, "RateStars", 64, 3, 8);
        rateStars[0].transform.parent.GetComponent<RectTransform>().At(UiAnchor.Top, new Vector2(0, -150), new Vector2(260, 80));
        var rateText = Ui.Label(rate, "Text", Localization.Get("RateUs.Text"), 28, Color.white);
        rateText.wrap = true;
        rateText.At(UiAnchor.Top, new Vector2(0, -232), new Vector2(560, 70));
        Ui.Button(rate, "RateNow", Localization.Get("Button.RateNow"), ButtonStyle.Success).At(UiAnchor.Bottom, new Vector2(-140, 60), new Vector2(250, 80)).OnClick(screen.RateGame);
        Ui.Button(rate, "Later", Localization.Get("Button.Later"), ButtonStyle.Neutral).At(UiAnchor.Bottom, new Vector2(140, 60), new Vector2(250, 80)).OnClick(screen.RateUsPopupLater);
        Ui.RoundButton(rate, "Close", glyph: "\u2715", style: ButtonStyle.Danger, diameter: 60).At(UiAnchor.TopRight, new Vector2(-10, -10), new Vector2(60, 60)).OnClick(screen.RateUsPopupClose);
        screen.rateUsPanel = rateRoot;
        rateRoot.SetActive(false);
    }

    // ---------------------------------------------------------------- end screen

    static void BuildGameOver()
    {
        // Read once for the whole build. It picks the blue or red colours and decides whether the
        // loss note shows, so it must be set before this scene is loaded; changing it later does
        // not recolour the screen.
        bool win = VyxGameConstants.Level_win_lose;
        var top = win ? Color.FromHex("#1D6FD1") : Color.FromHex("#9B2C3A");
        var bottom = win ? Color.FromHex("#134A8E") : Color.FromHex("#5E1A26");
        ScreenKit.BackgroundCamera(bottom);
        var (canvas, frame) = ScreenKit.Screen("GameOver Canvas", top, bottom);
        var screen = canvas.gameObject.AddComponent<GameOver>();
        var bar = canvas.gameObject.AddComponent<CalculateXP>();

        var status = Ui.Label(frame, "LevelStatusText", "", 60, Color.white, TextAlign.MiddleCenter, true);
        status.shadowColor = new Color(0, 0, 0, 0.4f);
        status.At(UiAnchor.Top, new Vector2(0, -122), new Vector2(820, 84));
        screen.LevelStatusText = status;
        var levelLine = Ui.Label(frame, "LevelLine", "", 28, new Color(1, 1, 1, 0.85f), TextAlign.MiddleCenter, true);
        levelLine.At(UiAnchor.Top, new Vector2(0, -176), new Vector2(600, 40));
        canvas.gameObject.AddComponent<LevelLine>().text = levelLine;
        StarRow(frame, "Stars", new Vector2(0, -232), 76, out screen.star);
        // Lies at the same spot as the star row, 232 below the top edge, so only one of the two
        // should be visible. It starts hidden, and the screen holds the object to switch it on.
        var damaged = Ui.Label(frame, "DamagedText", Localization.Get("LevelLoseScreen.Damaged.Text"), 30, Color.FromHex("#FFD6D6"), TextAlign.MiddleCenter, true);
        damaged.wrap = true;
        damaged.At(UiAnchor.Top, new Vector2(0, -232), new Vector2(760, 60));
        screen.damagedText = damaged.gameObject;
        damaged.gameObject.SetActive(false);
        screen.coinBalance = ScreenKit.CoinPill(frame, ScoreManager.GetCoinBalance());

        // Coin lines.
        var coins = Card(frame, "CoinCard", new Vector2(-250, -36), new Vector2(440, 190));
        var list = Ui.Rect(coins, "Lines");
        list.Fill(30, 30, 24, 24);
        var v = Ui.Vertical(list, 8);
        v.childAlignment = TextAlign.MiddleLeft;
        screen.rewardText = Line(list, "RewardText", Color.white);
        screen.bonusEarnedText = Line(list, "BonusEarnedText", Color.white);
        screen.coinsEarnedText = Line(list, "CoinsEarnedText", ScreenKit.Gold);
        // Fills the same card as the three coin lines, so it is active only after a loss. The
        // lines themselves start with empty text.
        var lossNote = Ui.Label(coins, "LossNote", Localization.Get("LevelLoseScreen.TryAgain.Text"), 28, Color.white, TextAlign.MiddleCenter, true);
        lossNote.wrap = true;
        lossNote.Fill(30, 30, 30, 30);
        lossNote.gameObject.SetActive(!win);

        // Experience.
        var xpCard = Card(frame, "XPCard", new Vector2(250, -36), new Vector2(440, 190));
        var xpTitle = Ui.Label(xpCard, "Title", Localization.Get("XP.Experience.Text"), 26, ScreenKit.Muted, TextAlign.MiddleLeft, true);
        xpTitle.Corner(UiAnchor.TopLeft, new Vector2(30, -22), new Vector2(260, 40));
        var xpLevel = Ui.Label(xpCard, "XPLevelText", "", 44, ScreenKit.Gold, TextAlign.MiddleRight, true);
        xpLevel.Corner(UiAnchor.TopRight, new Vector2(-30, -16), new Vector2(180, 56));
        bar.XPLevelText = xpLevel;
        // Shares its centre with the bar and is 396 by 48 against 380 by 32, so 8 units show
        // around every edge. Keep that difference when resizing the bar. It starts hidden, and
        // CalculateXP holds the object to switch it.
        var glow = Ui.Panel(xpCard, "XPBarGlow", new Color(1f, 0.85f, 0.2f, 0.35f), 22, false);
        glow.At(UiAnchor.Center, new Vector2(0, -8), new Vector2(396, 48));
        glow.gameObject.SetActive(false);
        bar.XPBarGlow = glow.gameObject;
        var fill = Ui.ProgressBar(xpCard, "XPBar", 0, ScreenKit.Gold);
        // Ui.ProgressBar returns the inner fill, so position and size go to its parent, the track.
        // The fill itself is what CalculateXP receives.
        fill.transform.parent.GetComponent<RectTransform>().At(UiAnchor.Center, new Vector2(0, -8), new Vector2(380, 32));
        bar.XPFillSlider = fill;
        var hint = Ui.Label(xpCard, "Hint", Localization.Get("XP.Hint.Text"), 22, ScreenKit.Muted, TextAlign.MiddleCenter);
        hint.wrap = true;
        hint.At(UiAnchor.Bottom, new Vector2(0, 32), new Vector2(400, 46));
        bar.XPHintText = hint;

        // Videos: double coins after a win, and the no-ads offer.
        var dbl = Ui.Button(frame, "CoinsMultiplierButton", "\u25B6  " + Localization.Get("GameOver.DoubleCoins.Text"), ButtonStyle.Primary);
        dbl.At(UiAnchor.Center, new Vector2(-250, -170), new Vector2(400, 64)).OnClick(screen.DoubleCoins);
        screen.coinsMultiplierButton = dbl.gameObject;
        var noAds = Ui.Button(frame, "NoAdsButton", "", ButtonStyle.Ghost);
        noAds.At(UiAnchor.Center, new Vector2(250, -170), new Vector2(400, 64)).OnClick(screen.IAP_NoAds_WatchVideo);
        screen.noAdsButton = noAds.gameObject;
        // The button is created with an empty caption, so it may have no label to find. In that
        // case the result is null and the block below adds one under "Face", which must exist.
        // Either way the screen ends up with a text it can write to.
        screen.removeAdsValueIAPWatchVideoText = noAds.transform.Find("Face/Label")?.GetComponent<Text>();
        if (screen.removeAdsValueIAPWatchVideoText == null)
        {
            var t = Ui.Label(noAds.transform.Find("Face").GetComponent<Image>(), "Label", "", 24, Color.white, TextAlign.MiddleCenter, true);
            t.Fill(12, 12, 4, 4);
            screen.removeAdsValueIAPWatchVideoText = t;
        }

        // Next steps.
        var buttons = Ui.Rect(frame, "Buttons");
        buttons.At(UiAnchor.Bottom, new Vector2(0, 80), new Vector2(1060, 96));
        Ui.Horizontal(buttons, 24).childAlignment = TextAlign.MiddleCenter;
        var home = Ui.Button(buttons, "HomeButton", Localization.Get("Button.Home"), ButtonStyle.Neutral).Box(180, 88);
        home.OnClick(screen.OpenChapterSelect);
        screen.homeButton = home.gameObject;
        var garage = Ui.Button(buttons, "GarageButton", Localization.Get("Button.Garage"), ButtonStyle.Neutral).Box(200, 88);
        garage.OnClick(screen.Garage);
        screen.garageButton = garage.gameObject;
        Ui.Button(buttons, "LevelsButton", Localization.Get("Button.Levels"), ButtonStyle.Neutral).Box(210, 88).OnClick(screen.OpenLevelSelect);
        Ui.Button(buttons, "ReplayButton", Localization.Get("Button.Replay"), ButtonStyle.Secondary).Box(220, 88).OnClick(screen.Replay);
        var next = Ui.Button(buttons, "NextButton", Localization.Get("Button.NextLevel") + "  \u25B6", ButtonStyle.Success).Box(300, 96);
        next.OnClick(screen.OpenNextLevel);
        screen.nextButton = next;
        // Here the pulse follows the button's interactable state, unlike the win screen, where the
        // next button pulses from the start.
        next.gameObject.AddComponent<PulseWhenInteractable>();

        // The grace-play popup.
        var popup = Ui.Popup(canvas, "NoInternetPopup", Localization.Get("NoInternet.Text"), new Vector2(640, 360));
        var msg = Ui.Label(popup, "Message", "", 30, Color.white);
        msg.wrap = true;
        msg.Fill(40, 40, 110, 120);
        screen.gracePlayMsg = msg;
        Ui.Button(popup, "OkButton", Localization.Get("Button.Ok"), ButtonStyle.Success)
            .At(UiAnchor.Bottom, new Vector2(0, 64), new Vector2(240, 80)).OnClick(screen.HideNoInternetPopup);
        screen.noInternetPopup = popup.transform.parent.parent.gameObject;
        screen.noInternetPopup.SetActive(false);
        StoreWidgets.AddToEndScreen(screen, frame);
        screen.FeedbackPanel = FeedbackScript.Build(canvas).panel;
    }

    /// <summary>
    /// Makes one empty row of the coin card. The width of 380 is the card's 440 less the list's
    /// inset of 30 on both sides; adjust it if either changes.
    /// </summary>
    static Text Line(RectTransform list, string name, Color color)
    {
        var t = Ui.Label(list, name, "", 32, color, TextAlign.MiddleLeft, true);
        t.Box(380, 48);
        return t;
    }
}

/// <summary>The coins taken by rule breaks, under the earned coins of the win screen.</summary>
public class DeductedLine : Component
{
    public Text text;

    /// <summary>
    /// Runs once, so a deduction changed afterwards is not shown. Zero or less gives the "no
    /// penalty" text, anything above zero the formatted amount.
    /// </summary>
    public override void Start()
    {
        int d = FinishedLevel.Read().totalCreditsDeducted;
        if (text == null) return;
        text.text = d > 0 ? Localization.Format("InterimScreen.Deducted.Text", ScreenKit.Num(d)) : Localization.Get("InterimScreen.NoPenalty.Text");
    }
}

/// <summary>The lesson line under the end screen's result ("Lesson 3").</summary>
public class LevelLine : Component
{
    public Text text;

    /// <summary>
    /// Builds the title key from the level number: level 3 looks up "Pedagon.Title.L3". In PEDAGON
    /// mode, when that key exists, the line shows the number and the title; in another mode, or
    /// without a title, it falls back to the plain level line with the number alone.
    /// </summary>
    public override void Start()
    {
        if (text == null) return;
        int n = FinishedLevel.Read().thisLevelNumber;
        string key = "Pedagon.Title.L" + n;
        text.text = VyxGameConstants.curMode == VyxGameConstants.ChapterMode.PEDAGON && Localization.HasKey(key)
            ? Localization.Format("GameOver.LessonLine.Text", n, Localization.Get(key))
            : Localization.Format("GameOver.LevelLine.Text", n);
    }
}

/// <summary>The big number of the level-up panel.</summary>
public class LevelBadge : Component
{
    public Text text;

    /// <summary>
    /// The null check matters because OnEnable can run before the builder has assigned the label.
    /// Invariant culture keeps the number's format independent of the device's language.
    /// </summary>
    public override void OnEnable()
    {
        if (text != null) text.text = VyxGameConstants.totalXPCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Repeats the write each frame, which fills the label if it was assigned after OnEnable and
    /// follows a count that changes while the panel is open.
    /// </summary>
    public override void Update() => OnEnable();
}

/// <summary>Hides the "+coins" tag with the video button of the double-coins offer.</summary>
public class HideWithOffer : Component
{
    public GameObject plus;

    /// <summary>
    /// Works in one direction only: switching the button on again does not bring the tag back, so
    /// whoever does that must also activate the tag.
    /// </summary>
    public override void OnDisable()
    {
        if (plus != null) plus.SetActive(false);
    }
}

/// <summary>The next button breathes while it can be pressed.</summary>
public class PulseWhenInteractable : Component
{
    Button _b;
    /// <summary>
    /// The state last applied to the button; Update compares against it so that the tween is
    /// started on a change and not once per frame.
    /// </summary>
    bool _on;

    public override void Start() => _b = GetComponent<Button>();

    /// <summary>
    /// Polls the button and acts only when its state flips. A missing button counts as not
    /// pressable. The CanvasGroup is added on the first change and reused later; its alpha dims the
    /// button with all its children to 0.45 when it cannot be pressed.
    /// </summary>
    public override void Update()
    {
        bool want = _b != null && _b.interactable;
        if (want == _on) return;
        _on = want;
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group.alpha = want ? 1f : 0.45f;
        // The old tween loops without end, so it has to be stopped before the scale is reset, or
        // it would go on overwriting it. Resetting to 1 first also makes the new pulse run between
        // 1 and 1.05 instead of from wherever the last one stopped.
        Tween.Kill(transform);
        transform.localScale = Vector3.One;
        if (want) Tween.ScaleTo(transform, new Vector3(1.05f, 1.05f, 1), 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
    }
}
