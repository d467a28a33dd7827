/*
 * Builds the chapter hub in code and leaves its behaviour to the ChapterSelect component that
 * Build puts on the canvas. That controller is created before the widgets, since they bind their
 * clicks to its methods and are stored in its fields when it must change them later. The Cards
 * table drives the mode cards, ModeUnlocks tells which modes also get a lock veil and popups, and
 * SceneRegistry tells which optional buttons and popups are made. Popups made through Popup start
 * hidden, so their stored root must be activated to show them.
 */
using Motorvale.Engine.Rendering;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;
using Motorvale.Game.Menus.Startup;

namespace Motorvale.Game.Menus;

using Mode = VyxGameConstants.ChapterMode;

/// <summary>Builds the chapter hub "ChapterSelect": the town at dusk behind a row of five mode cards, the coin
/// balance, the garage, store and settings buttons of the screens the game has, and the hub's popups. The strip at
/// the top stays free for the banner.</summary>
public static partial class HubScenes
{
    /// <summary>
    /// The card row is sized from these values: five cards and four gaps give 5 * 200 + 4 * 14 =
    /// 1056 units. The texts inside a card also take their width from CardWidth, so a narrower card
    /// narrows them too.
    /// </summary>
    public const float CardWidth = 200, CardHeight = 320, CardSpacing = 14, BottomButtonWidth = 220;
    /// <summary>Height of the banner's strip at the top of the screen, kept free.</summary>
    public const float BannerStrip = 96;

    /// <summary>
    /// Widget becomes the button's object name, TitleKey is looked up when the card is built, and
    /// Color paints the face, a darker backing and the picture's shadow.
    /// </summary>
    sealed record CardLook(Mode Mode, string Widget, string TitleKey, string Picture, Color Color);

    /// <summary>
    /// The order here is the order of the cards in the row. A further entry also needs a wider row
    /// in Build, which counts five cards, and its own arm in the click switch of Card, whose
    /// default opens the seasons.
    /// </summary>
    static readonly CardLook[] Cards =
    {
        new(Mode.PEDAGON, "LessonsButton", "LevelSelect.Lessons.Title", SignPictures.Stop, Color.FromHex("#1E88E5")),
        new(Mode.CHALLENGES, "MissionsButton", "LevelSelect.Missions.Title", SignPictures.Warning, Color.FromHex("#8E44AD")),
        new(Mode.NIGHT, "NightButton", "LevelSelect.Night.Title", SignPictures.Moon, Color.FromHex("#34449E")),
        new(Mode.FREE, "FreeDriveButton", "LevelSelect.FreeDrive.Title", SignPictures.Car, Color.FromHex("#EF8A17")),
        new(Mode.SEASONS, "SeasonsButton", "LevelSelect.Seasons.Title", SignPictures.Snow, Color.FromHex("#3F9BD6")),
    };

    /// <summary>The widget word of a lockable mode's popups ("Missions", "Night", "FreeDrive").</summary>
    public static string Word(Mode mode) => mode switch
    {
        Mode.CHALLENGES => "Missions",
        Mode.NIGHT => "Night",
        _ => "FreeDrive",
    };

    /// <summary>
    /// Runs as the builder that MenuScenes.Register stores for ChapterSelect.SceneName. What is
    /// optional is decided from SceneRegistry at this moment, so a scene registered afterwards
    /// shows up only when the hub is built again.
    /// </summary>
    public static void Build()
    {
        VyxBackButtonHelper.Ensure();
        StartupArt.Background("HubBackground");
        var canvas = Ui.Canvas("ChapterSelect Canvas");
        var frame = Ui.SafeFrame(canvas, "Frame", 12);
        var hub = canvas.gameObject.AddComponent<ChapterSelect>();

        // Header below the banner's strip: the logo on the left, the coins on the right.
        var logo = StartupArt.Logo(frame, 0.5f);
        // Anchors and pivot all sit at the top left corner, so the offset below places the logo's
        // own top left corner: 8 units in and 96 down, just under the banner's strip.
        logo.anchorMin = logo.anchorMax = logo.pivot = new Vector2(0, 1);
        logo.anchoredPosition = new Vector2(8, -BannerStrip);
        hub.coinBalance = ScreenKit.CoinPill(frame, ScoreManager.GetCoinBalance());
        // CoinPill returns the text inside the pill, so its parent is moved; moving the text
        // itself would leave the pill's background behind, under the banner.
        hub.coinBalance.transform.parent.GetComponent<RectTransform>().anchoredPosition = new Vector2(-24, -BannerStrip - 10);
        Greeting(frame);

        var row = Ui.Rect(frame, "ModeCards");
        row.At(UiAnchor.Center, new Vector2(0, -44), new Vector2(5 * CardWidth + 4 * CardSpacing, CardHeight));
        Ui.Horizontal(row, CardSpacing).childAlignment = TextAlign.MiddleCenter;
        // Card fills hub.cards for the lockable modes, so RefreshCards comes after the loop, when
        // no card is missing from it.
        foreach (var look in Cards) Card(row, hub, look);
        hub.RefreshCards();

        // Garage, store and settings: only the screens the game has.
        var bottom = Ui.Rect(frame, "BottomButtons");
        bottom.At(UiAnchor.Bottom, new Vector2(0, 62), new Vector2(980, 80));
        Ui.Horizontal(bottom, 20).childAlignment = TextAlign.MiddleCenter;
        // Each of these three buttons depends on its own scene being registered. The layout group
        // centres whatever is made, so a missing button leaves no gap.
        if (SceneRegistry.Contains("Garage")) Motorvale.Game.Garage.GarageBlip.Attach(Ui.Button(bottom, "GarageButton", Localization.Get("Button.Garage"), ButtonStyle.Secondary).Box(BottomButtonWidth, 76).OnClick(hub.Garage));
        if (SceneRegistry.Contains("Store")) Ui.Button(bottom, "StoreButton", Localization.Get("Button.Store"), ButtonStyle.Primary).Box(BottomButtonWidth, 76).OnClick(hub.OpenStore);
        if (SceneRegistry.Contains("Settings")) Ui.Button(bottom, "SettingsButton", Localization.Get("Button.Settings"), ButtonStyle.Neutral).Box(BottomButtonWidth, 76).OnClick(hub.OpenSettings);
        MoreGamesButton(bottom, hub);

        // The popups are kept by mode, which lets the controller find the right set from the mode
        // alone. ModePopups creates its price, need and video labels with empty text.
        foreach (var mode in ModeUnlocks.All) hub.popups[mode.Mode] = ModePopups(canvas, hub, mode);
        // Made only with a store, because its first button leads there. Without one the field is
        // not assigned here, and the same holds for the garage popup below.
        if (SceneRegistry.Contains("Store")) hub.notEnoughCoinPopup = NotEnoughCoinsPopup(canvas, hub);
        if (SceneRegistry.Contains("Garage")) hub.GarageLoadingPopup = GarageLoadingPopup(canvas, hub);
        hub.updateGamePopup = UpdatePopup(canvas, hub);
        hub.exitGamePanel = ExitPanel(canvas, hub);
        MoreGamesPage(canvas, hub);
        // A second pass over the modes, after the popups above have been stored: RenderTexts is
        // handed only the mode, so what it needs must already be in the controller.
        foreach (var mode in ModeUnlocks.All) hub.RenderTexts(mode);
    }

    /// <summary>
    /// The offset is measured from the top of the frame: 96 for the banner's strip plus 104 for the
    /// header puts the line at -200.
    /// </summary>
    static void Greeting(RectTransform frame)
    {
        var line = Ui.Label(frame, "Greeting", Localization.Get("Hub.Title.Text"), 32, Color.white, TextAlign.MiddleCenter, true);
        line.shadowColor = new Color(0, 0, 0, 0.45f);
        line.At(UiAnchor.Top, new Vector2(0, -BannerStrip - 104), new Vector2(640, 50));
    }

    /// <summary>
    /// Builds one mode card and binds its click. For a lockable mode it also leaves a ModeCard in
    /// hub.cards, holding the veil and the text line, so that the controller can change both
    /// without searching the widget tree.
    /// </summary>
    static void Card(RectTransform row, ChapterSelect hub, CardLook look)
    {
        // The button's own label stays empty, as the title and the line are separate texts on the
        // face.
        var b = Ui.Button(row, look.Widget, "", ButtonStyle.Secondary);
        b.Box(CardWidth, CardHeight);
        var face = b.transform.Find("Face").GetComponent<Image>();
        face.color = look.Color;
        b.GetComponent<Image>().color = UiTheme.Darker(look.Color);
        b.transform.Find("Face/Shine")?.gameObject.SetActive(false);
        var glow = Ui.Panel(face, "Glow", new Color(1, 1, 1, 0.12f), 70, false);
        // A decoration must not take pointer hits, or a press on the middle of the card would miss
        // the button. The veil and the badge follow the same rule.
        glow.raycastTarget = false;
        glow.At(UiAnchor.Center, new Vector2(0, 62), new Vector2(150, 150));
        var icon = SignPictures.Draw(face, "Icon", look.Picture, 118);
        icon.anchoredPosition = new Vector2(0, 62);
        // Not every picture need have a shadow part, hence the null check. Where there is one, it
        // takes the card's colour so that it merges with the face.
        var shadow = icon.transform.Find("Shadow")?.GetComponent<Image>();
        if (shadow != null) shadow.color = look.Color;

        // Null means that the mode has no lock: the card then gets no veil, no badge and no entry
        // in hub.cards.
        var lockable = ModeUnlocks.Of(look.Mode);
        if (lockable != null)
        {
            // The veil is added after the picture and before the texts, so in sibling order it
            // lies over the one and under the others. The badge is its child and therefore appears
            // and disappears with it.
            var veil = Ui.Panel(face, "LockVeil", new Color(0.04f, 0.06f, 0.12f, 0.5f), 18, false);
            veil.raycastTarget = false;
            veil.Fill(0, 0, 0, 0);
            var badge = Ui.Panel(veil, "LockBadge", ScreenKit.Gold, 30, true);
            badge.raycastTarget = false;
            badge.outlineColor = ScreenKit.GoldDark;
            badge.outlineWidth = 3;
            badge.Corner(UiAnchor.TopRight, new Vector2(-10, -10), new Vector2(60, 60));
            ScreenKit.Lock(badge, "Lock", 34, Color.FromHex("#1A2436"));
            // The entry is created here with its veil only; its line is added further down, once
            // that label exists. Both steps test the same lockable value, so the later lookup
            // finds the key.
            hub.cards[look.Mode] = new ModeCard { lockVeil = veil.gameObject };
        }

        var title = Ui.Label(face, "Title", Localization.Get(look.TitleKey), 26, Color.white, TextAlign.MiddleCenter, true);
        title.shadowColor = new Color(0, 0, 0, 0.4f);
        // Long names (and the longer words of other languages) shrink to stay inside the card.
        title.bestFit = true;
        title.maxSize = 26;
        title.minSize = 16;
        title.At(UiAnchor.Bottom, new Vector2(0, 98), new Vector2(CardWidth - 32, 40));
        // Lessons and seasons have a fixed text. The default arm serves missions, night and free
        // drive, whose line is worked out from their lock record.
        string blurb = look.Mode switch
        {
            Mode.PEDAGON => Localization.Get("Hub.Lessons.Text"),
            Mode.SEASONS => Localization.Get("Hub.Seasons.Text"),
            _ => ChapterSelect.CardLine(lockable),
        };
        var line = Ui.Label(face, "Line", blurb, 19, new Color(1, 1, 1, 0.9f), TextAlign.UpperCenter);
        line.wrap = true;
        line.At(UiAnchor.Bottom, new Vector2(0, 38), new Vector2(CardWidth - 22, 52));
        if (lockable != null) hub.cards[look.Mode].line = line;

        // The click is bound whether or not the mode is locked, so the controller's method has to
        // decide between opening the mode and showing a popup. Seasons is reached through the
        // default arm.
        b.OnClick(look.Mode switch
        {
            Mode.PEDAGON => hub.OpenChapter,
            Mode.CHALLENGES => hub.OpenMission,
            Mode.NIGHT => hub.OpenNightMode,
            Mode.FREE => hub.OpenFreeDrive,
            _ => hub.OpenSeasons,
        });
    }

    // ---------------------------------------------------------------- popups

    /// <summary>A popup card on its dimmer, hidden; returns the card and the object to show.</summary>
    static (Image card, GameObject root) Popup(Canvas canvas, string name, string title, Vector2 size)
    {
        // Ui.Popup returns the card, which lies two levels below the object that also holds the
        // dimmer. Hiding that outer object hides both; hiding the card alone would leave the
        // screen dimmed.
        var card = Ui.Popup(canvas, name, title, size);
        var root = card.transform.parent.parent.gameObject;
        root.SetActive(false);
        return (card, root);
    }

    /// <summary>
    /// The text fills the card between margins instead of having a size of its own. With top 104
    /// and bottom 250 in a card 470 high, 470 - 104 - 250 = 116 units remain for it.
    /// </summary>
    static Text Message(Image card, string name, string text, float top, float bottom, float size = 27)
    {
        var t = Ui.Label(card, name, text, size, Color.white);
        t.wrap = true;
        t.minSize = 18;
        t.Fill(48, 48, top, bottom);
        return t;
    }

    /// <summary>
    /// The x is an offset from the middle of the card's bottom edge. At the default width of 210,
    /// buttons placed 236 apart keep a gap of 26.
    /// </summary>
    static Button PopupButton(Image card, string name, string label, ButtonStyle style, float x, Action onClick, float y = 84, float width = 210)
        => Ui.Button(card, name, label, style).At(UiAnchor.Bottom, new Vector2(x, y), new Vector2(width, 80)).OnClick(onClick);

    /// <summary>The coin price in gold with a coin before it.</summary>
    static Text PriceRow(Image card, string name, float y)
    {
        var row = Ui.Rect(card, name);
        row.At(UiAnchor.Center, new Vector2(0, y), new Vector2(360, 56));
        var coin = ScreenKit.Coin(row, "Coin", 44);
        coin.rectTransform.anchor = new Vector2(0.5f, 0.5f);
        // The coin's centre lies 180 - 106 = 74 units from the left of the 360 wide row, so a 44
        // wide coin ends at 96 and the price, starting at 114, clears it by 18.
        coin.rectTransform.anchoredPosition = new Vector2(-106, 0);
        var price = Ui.Label(row, "Price", "", 42, ScreenKit.Gold, TextAlign.MiddleLeft, true);
        price.shadowColor = new Color(0, 0, 0, 0.4f);
        price.Fill(114, 0, 0, 0);
        return price;
    }

    /// <summary>
    /// Pass the same x as the watch-video button of that popup, so that the line stays centred on
    /// it.
    /// </summary>
    static Text VideosLine(Image card, string name, float x)
    {
        var t = Ui.Label(card, name, "", 19, ScreenKit.Muted, TextAlign.MiddleCenter);
        t.At(UiAnchor.Bottom, new Vector2(x, 24), new Vector2(220, 28));
        return t;
    }

    /// <summary>
    /// Makes the three popups of one lockable mode: enough coins, too few coins, and unlocked. The
    /// returned object holds their roots and the labels that change; the object names start with
    /// Word, which keeps them apart between modes.
    /// </summary>
    static ModePopups ModePopups(Canvas canvas, ChapterSelect hub, ModeUnlocks.Lockable mode)
    {
        string word = Word(mode.Mode);
        string title = Localization.Get(mode.TitleKey);
        var p = new ModePopups();
        // One action for both popups, so watching a video does the same from either.
        Action watch = () => hub.WatchVideoToUnlockChapter(mode.Mode);

        var (enough, enoughRoot) = Popup(canvas, word + "UnLockedPopUp", title, new Vector2(740, 470));
        p.needEnough = Message(enough, "Need", "", 104, 250);
        p.priceEnough = PriceRow(enough, "PriceRow", -6);
        PopupButton(enough, word + "UnlockButton", Localization.Get("Button.Unlock"), ButtonStyle.Success, -236, () => hub.UnlockByCoins(mode));
        PopupButton(enough, word + "VideoButton", Localization.Get("Hub.WatchVideo.Button"), ButtonStyle.Primary, 0, watch);
        p.videosEnough = VideosLine(enough, "Videos", 0);
        PopupButton(enough, word + "LaterButton", Localization.Get("Button.Later"), ButtonStyle.Neutral, 236, () => hub.HideModePopups(mode.Mode));
        p.enoughCoins = enoughRoot;

        var (locked, lockedRoot) = Popup(canvas, word + "LockedPopUp", title, new Vector2(740, 470));
        p.needLocked = Message(locked, "Need", "", 104, 250);
        p.priceLocked = PriceRow(locked, "PriceRow", -6);
        p.priceLocked.color = ScreenKit.Muted;
        // The store decides the layout: with it three buttons stand at -236, 0 and 236, without it
        // the remaining two close up to -130 and 130. The videos line repeats the choice to stay
        // with its button.
        bool store = SceneRegistry.Contains("Store");
        PopupButton(locked, word + "LockedVideoButton", Localization.Get("Hub.WatchVideo.Button"), ButtonStyle.Primary, store ? -236 : -130, watch);
        p.videosLocked = VideosLine(locked, "Videos", store ? -236 : -130);
        if (store) PopupButton(locked, word + "StoreButton", Localization.Get("Button.GetCoins"), ButtonStyle.Success, 0, () => hub.StoreLocked(mode));
        PopupButton(locked, word + "LockedLaterButton", Localization.Get("Button.Later"), ButtonStyle.Neutral, store ? 236 : 130, () => hub.HideModePopups(mode.Mode));
        p.locked = lockedRoot;

        // The mode's name goes into the message here, at build time, so this popup keeps no label
        // for the controller to fill.
        var (congrats, congratsRoot) = Popup(canvas, word + "CongratsPopUp", Localization.Get("LevelSelect.Unlocked.Title"), new Vector2(660, 380));
        Message(congrats, "Text", Localization.Format("LevelSelect.Unlocked.Text", title), 110, 140, 30);
        PopupButton(congrats, word + "DriveNowButton", Localization.Get("Button.DriveNow"), ButtonStyle.Success, -140, () => hub.DriveNowCongrats(mode), 70, 240);
        PopupButton(congrats, word + "CongratsLaterButton", Localization.Get("Button.Later"), ButtonStyle.Neutral, 140, () => hub.CongratsLater(mode), 70, 240);
        p.congrats = congratsRoot;
        return p;
    }

    /// <summary>A question popup: a title, a text and one or two buttons side by side.</summary>
    static GameObject Question(Canvas canvas, string name, string title, string text, params (string widget, string label, ButtonStyle style, Action onClick)[] buttons)
    {
        var (card, root) = Popup(canvas, name, title, new Vector2(660, 380));
        Message(card, "Text", text, 110, 140);
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            // One button is centred and two stand at -140 and 140, which leaves 40 units between
            // buttons 240 wide. A third would get 140 as well and cover the second, so pass two at
            // most.
            float x = buttons.Length == 1 ? 0 : i == 0 ? -140 : 140;
            PopupButton(card, b.widget, b.label, b.style, x, b.onClick, 70, 240);
        }
        return root;
    }

    /// <summary>
    /// Build calls this only when the store scene is registered, as the first button opens it.
    /// </summary>
    static GameObject NotEnoughCoinsPopup(Canvas canvas, ChapterSelect hub) => Question(canvas, "NotEnoughCoinsPopup",
        Localization.Get("Hub.NotEnoughCoins.Title"), Localization.Get("Hub.NotEnoughCoins.Text"),
        ("BuyCoinsButton", Localization.Get("Button.GetCoins"), ButtonStyle.Success, hub.NotEnoughCoinsOpenStore),
        ("NotEnoughCoinsLaterButton", Localization.Get("Button.Later"), ButtonStyle.Neutral, hub.NotEnoughCoinsLater));

    /// <summary>
    /// With a single button, Question centres it; cancelling is the only choice this popup offers.
    /// </summary>
    static GameObject GarageLoadingPopup(Canvas canvas, ChapterSelect hub) => Question(canvas, "GarageLoadingPopup",
        Localization.Get("Button.Garage"), Localization.Get("Hub.GarageLoading.Text"),
        ("GarageLoadingCancel", Localization.Get("Button.Cancel"), ButtonStyle.Neutral, hub.CheckGarageLoadProgressCancel));

    /// <summary>
    /// Built on each visit and left hidden; nothing here checks for an update, so showing it is up
    /// to the controller.
    /// </summary>
    static GameObject UpdatePopup(Canvas canvas, ChapterSelect hub) => Question(canvas, "UpdateGamePopup",
        Localization.Get("Hub.Update.Title"), Localization.Get("Hub.Update.Text"),
        ("UpdateNowButton", Localization.Get("Button.UpdateNow"), ButtonStyle.Success, hub.UpdateNow),
        ("UpdateLaterButton", Localization.Get("Button.Later"), ButtonStyle.Neutral, hub.UpdateLater));

    /// <summary>
    /// Staying comes first and in the success style, while quitting has the danger style and stands
    /// on the right.
    /// </summary>
    static GameObject ExitPanel(Canvas canvas, ChapterSelect hub) => Question(canvas, "ExitGamePanel",
        Localization.Get("Startup.Exit.Title"), Localization.Get("Startup.Exit.Text"),
        ("ExitGameNo", Localization.Get("Button.Stay"), ButtonStyle.Success, hub.ExitGameNo),
        ("ExitGameYes", Localization.Get("Button.Quit"), ButtonStyle.Danger, hub.ExitGameYes));
}
