/*
 * Registers the builders of the menu scenes and builds the level lists, the free-drive list and
 * the season chooser. A list builder first writes its mode into VyxGameConstants, then calls Frame
 * for the shared header, buttons, no-internet popup and LevelSelect controller, and last adds its
 * own cards. That order matters because the star lookups are given a level number but no mode.
 * LevelListRules supplies level numbers, scene names and scroll rules, and LevelExists filters out
 * levels that this build cannot play. Widgets that change later are handed to LevelSelect or, on a
 * level card, to LevelStatus.
 */
using System.Globalization;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Menus;

using Mode = VyxGameConstants.ChapterMode;

/// <summary>Builds the level list scenes and registers them with the loading scene.</summary>
public static class MenuScenes
{
    /// <summary>
    /// Card size and spacing feed both the real layout and the scroll arithmetic in BuildLevelList,
    /// where one step is 200 + 30 = 230 units. Changing a card's size elsewhere would make the two
    /// disagree.
    /// </summary>
    public const float CardWidth = 200, CardHeight = 270, CardSpacing = 30;
    /// <summary>
    /// Space before the first and after the last card. The layout group takes it as an int while
    /// the content width uses the float, so keep it a whole number.
    /// </summary>
    public const float RowPadding = 30;

    /// <summary>
    /// Has to run before any of these scenes is loaded. The builders are stored, not run, so each
    /// load reads the language, coins and stars afresh. The FOG passed for lessons, missions and
    /// night has no effect, as the season is read only in the seasons mode.
    /// </summary>
    public static void Register()
    {
        // Wrapped in a lambda so that the number is read when it is asked for, not frozen at
        // registration.
        LevelDataManager.FreeDriveRestartNumber = () => LevelSelect.FreeDriveRestartNumber;
        SceneRegistry.Register(LevelListRules.LessonList, _ => BuildLevelList(Mode.PEDAGON, VyxGameConstants.SeasonsMode.FOG));
        SceneRegistry.Register(LevelListRules.MissionList, _ => BuildLevelList(Mode.CHALLENGES, VyxGameConstants.SeasonsMode.FOG));
        SceneRegistry.Register(LevelListRules.NightList, _ => BuildLevelList(Mode.NIGHT, VyxGameConstants.SeasonsMode.FOG));
        SceneRegistry.Register(LevelListRules.FogList, _ => BuildLevelList(Mode.SEASONS, VyxGameConstants.SeasonsMode.FOG));
        SceneRegistry.Register(LevelListRules.SnowList, _ => BuildLevelList(Mode.SEASONS, VyxGameConstants.SeasonsMode.SNOW));
        SceneRegistry.Register(LevelListRules.FreeDriveList, _ => BuildFreeDriveList());
        SceneRegistry.Register(LevelListRules.SeasonsList, _ => BuildSeasonsList());
        SceneRegistry.Register(LevelListRules.LoadingScene, _ => LoadingTipsScene.Build());
        SceneRegistry.Register(ChapterSelect.SceneName, _ => HubScenes.Build());
        MenuHooks.ChapterHub = ModeUnlockRewards.Instance;
        // Calling Register again does not double this handler, since Install removes it before
        // adding it.
        FailedSceneReturn.Install();
    }

    /// <summary>True when a level scene can be played in this build (its record or its scene exists).</summary>
    public static Func<string, bool> LevelExists = DefaultLevelExists;

    /// <summary>
    /// Either source is enough: a level may exist as a record or as a registered scene of its own.
    /// The name is the full one, such as "Night_1_7".
    /// </summary>
    static bool DefaultLevelExists(string scene) => LevelRecords.Exists(scene) || SceneRegistry.Contains(scene);

    /// <summary>
    /// Registers the reset below with RunState, so a predicate put into LevelExists is replaced by
    /// the default when the run state is reset.
    /// </summary>
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => LevelExists = DefaultLevelExists;

    /// <summary>
    /// The guarded snow arm must stay before the plain seasons arm, which takes any other season as
    /// fog. Free drive is served by the default arm.
    /// </summary>
    static string Title(Mode mode, VyxGameConstants.SeasonsMode season) => mode switch
    {
        Mode.PEDAGON => Localization.Get("LevelSelect.Lessons.Title"),
        Mode.CHALLENGES => Localization.Get("LevelSelect.Missions.Title"),
        Mode.NIGHT => Localization.Get("LevelSelect.Night.Title"),
        Mode.SEASONS when season == VyxGameConstants.SeasonsMode.SNOW => Localization.Get("LevelSelect.Snow.Title"),
        Mode.SEASONS => Localization.Get("LevelSelect.Fog.Title"),
        _ => Localization.Get("LevelSelect.FreeDrive.Title"),
    };

    /// <summary>
    /// Uses the same order of arms as Title: snow first, then the rest of the seasons. Lessons and
    /// free drive share the blue pair of the default arm.
    /// </summary>
    static (Color top, Color bottom) Colours(Mode mode, VyxGameConstants.SeasonsMode season) => mode switch
    {
        Mode.NIGHT => (Color.FromHex("#0B1330"), Color.FromHex("#1B2550")),
        Mode.CHALLENGES => (Color.FromHex("#4A1F6B"), Color.FromHex("#2A1646")),
        Mode.SEASONS when season == VyxGameConstants.SeasonsMode.SNOW => (Color.FromHex("#5C86B8"), Color.FromHex("#2E4C75")),
        Mode.SEASONS => (Color.FromHex("#5E6B7D"), Color.FromHex("#323C4C")),
        _ => (Color.FromHex("#1D6FD1"), Color.FromHex("#134A8E")),
    };

    /// <summary>Header (back, title, coins) shared by every list; returns the controller.</summary>
    static LevelSelect Frame(Mode mode, VyxGameConstants.SeasonsMode season, string subtitle, out RectTransform frame, string title = null)
    {
        // The lower colour is used twice, for the gradient and for the camera behind it, so that
        // both agree.
        var (top, bottom) = Colours(mode, season);
        ScreenKit.BackgroundCamera(bottom);
        var (canvas, f) = ScreenKit.Screen("LevelSelect Canvas", top, bottom);
        frame = f;
        var ctl = canvas.gameObject.AddComponent<LevelSelect>();

        // A null title marks the fog or snow list, because the season chooser passes its own.
        // Those two lists go back to the chooser when it is registered; the chooser and the other
        // lists go back to the hub. With neither target there is no back button at all.
        bool seasonsChild = mode == Mode.SEASONS && title == null && SceneRegistry.Contains(LevelListRules.SeasonsList);
        bool hub = SceneRegistry.Contains("ChapterSelect");
        if (seasonsChild || hub)
        {
            var back = Ui.RoundButton(f, "BackButton", glyph: "\u25C0", style: ButtonStyle.Neutral, diameter: 76)
                .Corner(UiAnchor.TopLeft, new Vector2(24, -20), new Vector2(76, 76));
            back.OnClick(seasonsChild ? ctl.BackFromSeasons : ctl.BackButton);
        }
        var heading = Ui.Label(f, "Title", title ?? Title(mode, season), 50, Color.white, TextAlign.MiddleCenter, true);
        heading.shadowColor = new Color(0, 0, 0, 0.4f);
        heading.At(UiAnchor.Top, new Vector2(0, -122), new Vector2(640, 70));
        if (!string.IsNullOrEmpty(subtitle))
        {
            var sub = Ui.Label(f, "Subtitle", subtitle, 26, new Color(1, 1, 1, 0.85f));
            sub.At(UiAnchor.Top, new Vector2(0, -172), new Vector2(760, 40));
        }
        // The controller keeps the label, so the balance can be rewritten without building the
        // screen again.
        ctl.coinBalance = ScreenKit.CoinPill(f, ScoreManager.GetCoinBalance());

        // Bottom row: garage and settings when those screens are in the game.
        var bottomRow = Ui.Rect(f, "BottomButtons");
        // With all three buttons the row needs 240 + 240 + 200 + 2 * 24 = 728 units, which fits
        // into 760. A further button would not fit at these widths.
        bottomRow.At(UiAnchor.Bottom, new Vector2(0, 52), new Vector2(760, 80));
        var h = Ui.Horizontal(bottomRow, 24);
        h.childAlignment = TextAlign.MiddleCenter;
        if (SceneRegistry.Contains("Garage")) Motorvale.Game.Garage.GarageBlip.Attach(Ui.Button(bottomRow, "GarageButton", Localization.Get("Button.Garage"), ButtonStyle.Secondary).Box(240, 76).OnClick(ctl.GarageBtn));
        if (SceneRegistry.Contains("Settings")) Ui.Button(bottomRow, "SettingsButton", Localization.Get("Button.Settings"), ButtonStyle.Neutral).Box(240, 76).OnClick(ctl.SettingsBtn);
        if (SceneRegistry.Contains("Store")) Ui.Button(bottomRow, "StoreButton", Localization.Get("Button.Store"), ButtonStyle.Primary).Box(200, 76).OnClick(ctl.OpenStore);

        // The no-internet popup of the grace-play rule.
        var popup = Ui.Popup(canvas, "NoInternetPopup", Localization.Get("NoInternet.Text"), new Vector2(640, 360));
        var msg = Ui.Label(popup, "Message", Localization.Get("NoInternet.SwitchOn.Text"), 30, Color.white);
        msg.wrap = true;
        msg.Fill(40, 40, 110, 120);
        // The message label is kept apart from the popup's root, so the controller can change the
        // words as well as the visibility.
        ctl.gracePlayMsg = msg;
        Ui.Button(popup, "OkButton", Localization.Get("Button.Ok"), ButtonStyle.Success)
            .At(UiAnchor.Bottom, new Vector2(0, 64), new Vector2(240, 80)).OnClick(ctl.HideNoInternetPopup);
        // Two levels above the card is the object that also holds the dimmer; the controller gets
        // that one, so that one switch shows or hides the whole popup. It starts hidden.
        ctl.noInternetPopup = popup.transform.parent.parent.gameObject;
        ctl.noInternetPopup.SetActive(false);
        // Comes last in the frame, when the controller already has its coin label and popup. The
        // level cards do not exist yet at this point.
        StoreWidgets.AddToLevelList(ctl, f);
        return ctl;
    }

    /// <summary>
    /// Counts the stars over all levels of the mode, not just those with a card, so 25 levels
    /// always read as out of 75. The caller must have set the current mode, because GetStarsFor is
    /// given only the number.
    /// </summary>
    static string Subtitle(Mode mode, VyxGameConstants.SeasonsMode season, int count)
    {
        int total = 0;
        // The clamp keeps each level between 0 and 3, so a stored value outside that range cannot
        // push the total below zero or past count * 3.
        for (int n = 1; n <= count; n++) total += Math.Clamp(ScoreManager.GetStarsFor(n), 0, 3);
        return Localization.Format("LevelSelect.StarsEarned.Text", total, count * 3);
    }

    /// <summary>
    /// Builds the list of one mode with numbered levels. It works with two amounts: count is the
    /// full size of the mode and serves the star total, while shown holds the playable levels and
    /// decides the cards and the row's width.
    /// </summary>
    static void BuildLevelList(Mode mode, VyxGameConstants.SeasonsMode season)
    {
        // The list is the current mode's list (the hub sets the mode; a list opened directly takes its own).
        VyxGameConstants.curMode = mode;
        // The season is written only for the seasons lists; opening another list leaves the last
        // chosen season as it was.
        if (mode == Mode.SEASONS) VyxGameConstants.curSeason = season;
        // Night levels count as missions for this flag; lessons and seasons clear it.
        VyxGameConstants.isMissionMode = mode is Mode.CHALLENGES or Mode.NIGHT;
        int count = LevelListRules.LevelCount(mode);
        var ctl = Frame(mode, season, Subtitle(mode, season, count), out var frame);

        var scroll = Ui.ScrollView(frame, "LevelScroll", horizontal: true, vertical: false, spacing: CardSpacing);
        // The 60 extra units of height match the padding of 30 above and 30 below the cards, set
        // on the layout group further down.
        scroll.At(UiAnchor.Center, new Vector2(0, -50), new Vector2(1060, CardHeight + 60));
        var shown = LevelListRules.ShownLevels(mode, LevelExists);
        // An empty list gets the coming-soon hint in place of cards; otherwise lessons and the
        // other modes have different wording.
        string hintKey = shown.Count == 0 ? "LevelSelect.ComingSoonHint.Text" : mode == Mode.PEDAGON ? "LevelSelect.Hint.Text" : "LevelSelect.HintLevel.Text";
        var hint = Ui.Label(frame, "Hint", Localization.Get(hintKey), 26, new Color(1, 1, 1, 0.8f));
        // Placed from the scroll view's own figures: its centre at -50, half its height of 330,
        // and 22 more give -237. It has to be changed together with the view above.
        hint.At(UiAnchor.Center, new Vector2(0, -50 - (CardHeight + 60) / 2 - 22), new Vector2(800, 40));
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.GetComponent<Image>().color = new Color(0, 0, 0, 0.22f);
        var content = scroll.content;
        content.gameObject.name = "LevelSelectContainer";
        var group = content.GetComponent<HorizontalLayoutGroup>();
        group.padding = new RectOffset((int)RowPadding, (int)RowPadding, 30, 30);
        ctl.LevelSelectContainer = content;
        // Must equal the width given to the scroll view above, since the end position of the row
        // is worked out from it.
        ctl.viewportWidth = 1060;
        // At least one card is assumed, so an empty list gets a width of 260. With zero, the gap
        // term would turn negative and eat into the padding.
        int cards = Math.Max(1, shown.Count);
        // Two paddings, the cards, and one gap fewer than cards: 25 cards give 60 + 5000 + 24 * 30
        // = 5780 units.
        ctl.contentWidth = RowPadding * 2 + cards * CardWidth + (cards - 1) * CardSpacing;
        // This replaces the designer's rows with one measured from the real cards. The row starts
        // at 0 and moves 230 per level, so ScrollPosition gives -230 for level 5. The end brings
        // the last card to the right edge: for 25 cards, -(5780 - 1060) = -4720.
        ctl.rowLayout = new LevelListRules.RowLayout(0, CardWidth + CardSpacing, cards, -(ctl.contentWidth - ctl.viewportWidth), 0);

        // Only levels with a card are considered. The result is 0 when each open one already has
        // stars, so 0 means that there is no next level.
        ctl.nextLevel = LevelListRules.LevelToPlayNext(shown, ScoreManager.GetStarsFor, ScoreManager.IsLevelUnlocked);
        string launchPrefix = LevelListRules.LaunchPrefix(mode);
        // The scene name is put together exactly as ShownLevels did when it tested it, so the card
        // launches the very scene that was found to exist.
        foreach (int n in shown)
            LevelCard(content, ctl, mode, n, launchPrefix + n.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Makes the widgets of one level card and hands them to a LevelStatus component. Nothing here
    /// reads the lock or the stars of the level: the star row is made with 0 earned, and showing
    /// the true state is left to that component.
    /// </summary>
    static void LevelCard(RectTransform content, LevelSelect ctl, Mode mode, int n, string scene)
    {
        string num = n.ToString(CultureInfo.InvariantCulture);
        // The object is called "Level_" plus the number in each mode, because NumberFromButtonName
        // reads the digits after the leading letters and underscores: "Level_12" gives 12. The
        // scene name would not do, as "Mission_1_12" would give 1.
        var b = Ui.Button(content, "Level_" + num, "", ButtonStyle.Secondary);
        b.Box(CardWidth, CardHeight);
        var status = b.gameObject.AddComponent<LevelStatus>();
        status.sceneName = scene;
        status.available = LevelExists(scene);
        status.button = b;
        status.face = b.transform.Find("Face").GetComponent<Image>();
        b.transform.Find("Face/Shine")?.gameObject.SetActive(false);

        var face = status.face;
        var small = Ui.Label(face, "Caption", mode == Mode.PEDAGON ? Localization.Get("LevelSelect.Lesson.Text") : Localization.Get("LevelSelect.Level.Text"),
            20, new Color(1, 1, 1, 0.8f), TextAlign.MiddleCenter, true);
        small.At(UiAnchor.Top, new Vector2(0, -26), new Vector2(CardWidth - 20, 30));
        var big = Ui.Label(face, "Number", num, 78, Color.white, TextAlign.MiddleCenter, true);
        big.shadowColor = new Color(0, 0, 0, 0.35f);
        big.At(UiAnchor.Center, new Vector2(0, 30), new Vector2(CardWidth - 20, 96));

        string titleKey = "Pedagon.Title.L" + num;
        // Only lessons have titles, under keys such as "Pedagon.Title.L7". Without the key no
        // label is made and status.title is left unassigned, so its user must allow for that.
        if (mode == Mode.PEDAGON && Localization.HasKey(titleKey))
        {
            var t = Ui.Label(face, "LessonTitle", Localization.Get(titleKey), 20, Color.white, TextAlign.MiddleCenter);
            t.wrap = true;
            t.At(UiAnchor.Center, new Vector2(0, -40), new Vector2(CardWidth - 24, 50));
            status.title = t.gameObject;
        }
        var row = ScreenKit.Stars(face, "Stars", 40, 0, 4);
        row.Length.ToString();
        // Stars returns the single images, so the row is moved through the parent of the first
        // one. This needs at least one star in the array.
        row[0].transform.parent.GetComponent<RectTransform>().At(UiAnchor.Bottom, new Vector2(0, 34), new Vector2(CardWidth - 20, 50));
        status.star = row;

        var lockIcon = ScreenKit.Lock(face, "lock", 56, new Color(1, 1, 1, 0.75f));
        // The padlock stands 40 units above the bottom edge and the stars 34, so they occupy the
        // same place and are meant to be shown in turn.
        lockIcon.anchor = UiAnchor.Bottom;
        lockIcon.anchoredPosition = new Vector2(0, 40);
        status.LockImg = lockIcon.gameObject;

        // The level to play next breathes gently (enabled only on that button).
        var anim = b.gameObject.AddComponent<SimpleAnimator>();
        // Grows the card by 6 percent in 0.55 seconds and back again without end, so one full
        // breath takes 1.1 seconds.
        anim.AddState("pulse", () => Tween.ScaleTo(b.transform, new Vector3(1.06f, 1.06f, 1), 0.55f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo), true);
        anim.defaultState = "pulse";
        // Switched off at first, or each card in the row would pulse; the reference in LevelStatus
        // is there to enable it on one.
        anim.enabled = false;
        status.animator = anim;

        string launch = scene;
        b.OnClick(() => ctl.StartLevel(launch));
    }

    /// <summary>
    /// Free drive has no numbered levels, so it skips LevelListRules and the scroll view and shows
    /// up to three large cards.
    /// </summary>
    static void BuildFreeDriveList()
    {
        VyxGameConstants.curMode = Mode.FREE;
        var ctl = Frame(Mode.FREE, VyxGameConstants.SeasonsMode.FOG, Localization.Get("LevelSelect.FreeDrive.Subtitle"), out var frame);
        var row = Ui.Rect(frame, "Drives");
        row.At(UiAnchor.Center, new Vector2(0, -40), new Vector2(1000, 300));
        Ui.Horizontal(row, 40).childAlignment = TextAlign.MiddleCenter;
        // The three drives share one scene and differ only in the number passed to OpenFreeDrive:
        // 1 for day, 2 for dusk, 3 for night. They therefore appear together or not at all.
        bool playable = SceneRegistry.Contains("Level_free");
        BigCard(row, "Day", Localization.Get("LevelSelect.FreeDrive.Day"), Color.FromHex("#FFB627"), SignPictures.Sun, playable, () => ctl.OpenFreeDrive(1));
        BigCard(row, "Dusk", Localization.Get("LevelSelect.FreeDrive.Dusk"), Color.FromHex("#E8663D"), SignPictures.Dusk, playable, () => ctl.OpenFreeDrive(2));
        BigCard(row, "Night", Localization.Get("LevelSelect.FreeDrive.Night"), Color.FromHex("#3A4FB8"), SignPictures.Moon, playable, () => ctl.OpenFreeDrive(3));
    }

    /// <summary>
    /// The chooser sets the seasons mode but leaves curSeason alone; the fog or snow list writes
    /// that when it is built.
    /// </summary>
    static void BuildSeasonsList()
    {
        VyxGameConstants.curMode = Mode.SEASONS;
        // Passing a title does two things: it replaces the fog heading and tells Frame that this
        // is the chooser, so the back button leads to the hub. FOG only selects the colours.
        var ctl = Frame(Mode.SEASONS, VyxGameConstants.SeasonsMode.FOG, Localization.Get("LevelSelect.Seasons.Subtitle"), out var frame, Localization.Get("LevelSelect.Seasons.Title"));
        // The popups hang on the canvas, not in the frame, so it is looked up from the frame that
        // Frame hands out.
        var canvas = frame.GetComponentInParent<Canvas>();
        var row = Ui.Rect(frame, "Seasons");
        row.At(UiAnchor.Center, new Vector2(0, -40), new Vector2(800, 300));
        Ui.Horizontal(row, 60).childAlignment = TextAlign.MiddleCenter;
        BigCard(row, "Fog", Localization.Get("LevelSelect.Fog.Title"), Color.FromHex("#7D8DA3"), SignPictures.Fog, true, ctl.OpenFog);
        BigCard(row, "Snow", Localization.Get("LevelSelect.Snow.Title"), Color.FromHex("#5FA8E8"), SignPictures.Snow, true, ctl.OpenSnow);
        // The five handlers have the same type, so the compiler will not notice two in the wrong
        // order. They are unlock, later, later when locked, later after unlocking, and try now;
        // the labels are likewise told apart only by position.
        SeasonPopups(canvas, ctl, "fog", out ctl.fogUnlockedPopUp, out ctl.fogLockedPopUp, out ctl.fogCongratsPopUp,
            out ctl.fogRequiredCoinsText, out ctl.fogTotalCoinsText, out ctl.fogRequiredCoinsLocked,
            ctl.FogUnlocked, ctl.FogLater, ctl.FogLaterLocked, ctl.FogCongratsLater, ctl.FogCongratsTryNow);
        SeasonPopups(canvas, ctl, "snow", out ctl.snowUnlockedPopUp, out ctl.snowLockedPopUp, out ctl.snowCongratsPopUp,
            out ctl.snowRequiredCoinsText, out ctl.snowTotalCoinsText, out ctl.snowRequiredCoinsLocked,
            ctl.SnowUnlocked, ctl.SnowLater, ctl.SnowLaterLocked, ctl.SnowCongratsLater, ctl.SnowCongratsTryNow);
    }

    /// <summary>
    /// Makes the three popups of one season and returns their roots and changing labels through out
    /// parameters, which lets the caller write them straight into the controller's fields. The
    /// required and total labels start empty and need their text before a popup is shown.
    /// </summary>
    static void SeasonPopups(Canvas canvas, LevelSelect ctl, string word, out GameObject unlocked, out GameObject locked, out GameObject congrats,
        out Text required, out Text total, out Text requiredLocked, Action unlock, Action later, Action laterLocked, Action congratsLater, Action tryNow)
    {
        // The word picks the title and also starts the popups' object names. Anything but "fog"
        // gets the snow title.
        string title = Localization.Get(word == "fog" ? "LevelSelect.Fog.Title" : "LevelSelect.Snow.Title");
        var u = Ui.Popup(canvas, word + "UnlockedPopUp", title, new Vector2(640, 380));
        required = Ui.Label(u, "Required", "", 30, Color.white);
        required.wrap = true;
        required.Fill(40, 40, 110, 130);
        Ui.Button(u, "Unlock", Localization.Get("Button.Unlock"), ButtonStyle.Success).At(UiAnchor.Bottom, new Vector2(-140, 64), new Vector2(240, 80)).OnClick(unlock);
        Ui.Button(u, "Later", Localization.Get("Button.Later"), ButtonStyle.Neutral).At(UiAnchor.Bottom, new Vector2(140, 64), new Vector2(240, 80)).OnClick(later);
        // As in Frame, the object two levels up is kept, so that hiding a popup also removes its
        // dimmer. The other two popups do the same.
        unlocked = u.transform.parent.parent.gameObject;
        unlocked.SetActive(false);

        var l = Ui.Popup(canvas, word + "LockedPopUp", title, new Vector2(640, 400));
        total = Ui.Label(l, "Total", "", 30, ScreenKit.Gold, TextAlign.MiddleCenter, true);
        total.At(UiAnchor.Top, new Vector2(0, -140), new Vector2(560, 44));
        requiredLocked = Ui.Label(l, "Required", "", 28, Color.white);
        requiredLocked.wrap = true;
        requiredLocked.At(UiAnchor.Top, new Vector2(0, -200), new Vector2(560, 60));
        Ui.Button(l, "Ok", Localization.Get("Button.Ok"), ButtonStyle.Success).At(UiAnchor.Bottom, new Vector2(0, 64), new Vector2(240, 80)).OnClick(laterLocked);
        locked = l.transform.parent.parent.gameObject;
        locked.SetActive(false);

        var c = Ui.Popup(canvas, word + "CongratsPopUp", Localization.Get("LevelSelect.Unlocked.Title"), new Vector2(640, 360));
        // The season's name is put into this text at build time, so no label has to be returned
        // for it.
        var ct = Ui.Label(c, "Text", Localization.Format("LevelSelect.Unlocked.Text", title), 30, Color.white);
        ct.wrap = true;
        ct.Fill(40, 40, 110, 130);
        Ui.Button(c, "TryNow", Localization.Get("Button.TryNow"), ButtonStyle.Success).At(UiAnchor.Bottom, new Vector2(-140, 64), new Vector2(240, 80)).OnClick(tryNow);
        Ui.Button(c, "Later", Localization.Get("Button.Later"), ButtonStyle.Neutral).At(UiAnchor.Bottom, new Vector2(140, 64), new Vector2(240, 80)).OnClick(congratsLater);
        congrats = c.transform.parent.parent.gameObject;
        congrats.SetActive(false);
    }

    /// <summary>
    /// Makes one large square card, shared by the drives and the seasons. The row's layout group
    /// places it, so a card that is left out leaves no hole.
    /// </summary>
    static void BigCard(RectTransform row, string name, string label, Color color, string glyph, bool playable, Action onClick)
    {
        // A drive not in this build gets no card at all (no "coming soon" placeholder).
        if (!playable) return;
        var b = Ui.Button(row, name, "", ButtonStyle.Secondary);
        b.Box(280, 280);
        var face = b.transform.Find("Face").GetComponent<Image>();
        face.color = playable ? color : LevelStatus.LockedColor;
        b.transform.Find("Face/Shine")?.gameObject.SetActive(false);
        var icon = SignPictures.Draw(face, "Icon", glyph, 130);
        icon.anchoredPosition = new Vector2(0, 40);
        // The moon's shadow is the card's own colour.
        var shadow = icon.transform.Find("Shadow")?.GetComponent<Image>();
        // Reads the colour back from the face, so the shadow matches whatever the face was given
        // above.
        if (shadow != null) shadow.color = face.color;
        var t = Ui.Label(face, "Label", label, 36, Color.white, TextAlign.MiddleCenter, true);
        t.shadowColor = new Color(0, 0, 0, 0.35f);
        t.At(UiAnchor.Bottom, new Vector2(0, 56), new Vector2(260, 50));
        b.OnClick(onClick);
    }
}
