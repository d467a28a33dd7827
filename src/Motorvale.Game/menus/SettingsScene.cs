/*
 * Registers the builder of the settings scene and lays the whole overlay out in code. Build makes
 * the canvas with one Settings component on it, then hands that component to the helpers, which
 * hang its methods on buttons, toggles and sliders and store the controls it needs in its fields.
 * The tabs, the pages and the "more games" question are children of one card, while the language
 * panel has its own card straight on the canvas. Nothing here switches pages: the tabs call
 * Settings, which is given the page objects for that. Positions are fixed numbers in card units,
 * with y negative downwards from the top.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Menus;

/// <summary>Builds the settings overlay "Settings": a card below the banner strip with the tabs on the left
/// (controls, sound, language, instructor, more) and the page of the chosen tab on the right.</summary>
public static class SettingsScenes
{
    public const int SortingOrder = 60;
    /// <summary>
    /// Used twice in Build, as the card's own size and as the design size of FitBelowBanner. The
    /// offsets in this class are worked out for 1080 by 600, so a change here means going through
    /// them again.
    /// </summary>
    public static readonly Vector2 CardSize = new(1080, 600);
    /// <summary>
    /// The columns add up to the card: tabs run from x 20 to 240, pages from 260 to 1060, which
    /// leaves 20 of the 1080 at the right. Downwards a page runs from -96 to -580, again 20 short
    /// of the card's 600.
    /// </summary>
    const float TabWidth = 220, PageLeft = 260, PageWidth = 800, PageTop = -96, PageHeight = 484;

    static UiTheme T => UiTheme.Current;
    /// <summary>
    /// The lookup happens while the scene is being built, so a label made with it gets the text of
    /// the language current at that moment.
    /// </summary>
    static string L(string key) => Localization.Get(key);

    public static void Register()
    {
        // Only hands Build over under the scene's name; no object is made until the registry calls
        // it.
        SceneRegistry.Register(Settings.SceneName, Build);
        ScreenTexts.Attach();
    }

    static void Build(Scene scene)
    {
        var canvas = Ui.Canvas("SettingsCanvas", SortingOrder);
        // Has to exist before the helpers below run, because they bind its methods as handlers and
        // write into its fields.
        var s = canvas.gameObject.AddComponent<Settings>();
        Ui.Dim(canvas, "Dim", new Color(0.02f, 0.04f, 0.09f, 0.82f));

        var card = Ui.Panel(canvas, "SettingsCard", T.panel, 30);
        card.outlineColor = T.outline;
        card.gameObject.AddComponent<FitBelowBanner>().designSize = CardSize;
        card.rectTransform.sizeDelta = CardSize;
        Header(card, s);
        Tabs(card, s);
        // The helpers return their root object and Settings keeps it. Of these objects only the
        // controls page is left active; the others switch themselves off before returning, so the
        // overlay comes up on the controls.
        s.controlsPanel = ControlsPage(card, s);
        s.audioPanel = SoundPage(card, s);
        s.selectInstructorPanel = InstructorPage(card);
        s.morePanel = MorePage(card, s);
        s.moreGamesConfirm = MoreGamesConfirm(card, s);
        // Parented to the canvas and not to the card, so its dimming covers the settings card as
        // well.
        s.languageSelectionPanel = LanguagePanel(canvas);
    }

    static void Header(Image card, Settings s)
    {
        var head = Ui.Panel(card, "Header", T.secondary, 30, false);
        // Anchored to both upper corners with a width delta of 0, the header takes the card's full
        // width; the pivot at the top lets its 80 units hang down from the edge.
        head.rectTransform.anchorMin = new Vector2(0, 1);
        head.rectTransform.anchorMax = new Vector2(1, 1);
        head.rectTransform.pivot = new Vector2(0.5f, 1);
        head.rectTransform.sizeDelta = new Vector2(0, 80);
        head.rectTransform.anchoredPosition = Vector2.Zero;
        var title = Ui.Label(head, "Title", L("Settings.Title"), 42, Color.white, TextAlign.MiddleCenter, true);
        title.shadowColor = T.textShadow;
        // The 120 units kept free at each side hold the title clear of the close button, which
        // takes 60 plus a margin of 14, and keep the title centred.
        title.Fill(120, 120, 4, 4);
        Ui.RoundButton(head, "CloseButton", null, "X", ButtonStyle.Danger, 60)
            .Corner(UiAnchor.Right, new Vector2(-14, 0), new Vector2(60, 60)).OnClick(s.GoBack);
    }

    static void Tabs(Image card, Settings s)
    {
        Button Tab(string name, string key, int i, Action click)
        {
            var b = Ui.Button(card, name, L(key), ButtonStyle.Neutral);
            // Tabs are 72 high at a step of 84, so 12 units lie between them. The fifth one (i =
            // 4) starts at -96 - 336 = -432 and ends at -504, still inside the card.
            b.Corner(UiAnchor.TopLeft, new Vector2(20, PageTop - i * 84), new Vector2(TabWidth, 72));
            b.OnClick(click);
            return b;
        }
        s.controlsTab = Tab("ControlsTab", "Settings.Tab.Controls", 0, s.ShowControlsPanel);
        s.audioTab = Tab("SoundTab", "Settings.Tab.Sound", 1, s.ShowSoundPanel);
        s.languageTab = Tab("LanguageTab", "Settings.Tab.Language", 2, s.ShowLanguageSelection);
        // Wrapped in a lambda because this method takes an argument, unlike the other tab
        // handlers.
        s.instructorTab = Tab("InstructorTab", "Settings.Tab.Instructor", 3, () => s.ShowInstructorSelect(true));
        s.moreTab = Tab("MoreTab", "Settings.Tab.More", 4, s.ShowMorePanel);
    }

    /// <summary>
    /// Gives each page the same rectangle, so two active pages would lie on top of each other.
    /// Children are placed from the page's upper left corner.
    /// </summary>
    static RectTransform Page(Image card, string name)
    {
        var page = Ui.Rect(card, name);
        page.Corner(UiAnchor.TopLeft, new Vector2(PageLeft, PageTop), new Vector2(PageWidth, PageHeight));
        return page;
    }

    static Text Heading(RectTransform parent, string name, string text, float x, float y, float w)
    {
        var t = Ui.Label(parent, name, text, 24, T.textMuted, TextAlign.MiddleLeft, true);
        t.Corner(UiAnchor.TopLeft, new Vector2(x, y), new Vector2(w, 34));
        return t;
    }

    // ---------------------------------------------------------------- controls

    static GameObject ControlsPage(Image card, Settings s)
    {
        // The left column is 384 wide and the key list starts at 404. Down the column come the
        // schemes (to -176), four rows of 52 at a step of 56 (-182 to -402) and the slider (-410
        // to -466), so only 18 of the 484 units are left for anything more.
        var page = Page(card, "ControlsPanel");
        Heading(page, "SteeringTitle", L("Settings.Steering.Title"), 0, 0, 380);
        // Scheme returns the button and passes its "select" label out straight into a Settings
        // field, so both can be updated later without searching the hierarchy.
        s.RHC = Scheme(page, "SteeringWheel", "Settings.Scheme.Wheel", "wheel", 0, out s.SteeringButtonSelectText, s.SelectRHC);
        s.RightHandButtonSelect = Scheme(page, "TouchButtons", "Settings.Scheme.Buttons", "right", 1, out s.TouchButtonSelectText, s.SelectButtonsRight);
        s.RHCTilt = Scheme(page, "Tilt", "Settings.Scheme.Tilt", "tilt", 2, out s.TiltButtonSelectText, s.SelectAccelerometer);

        Toggle Row(string name, string key, float y)
        {
            var t = Ui.ToggleRow(page, name, L(key));
            t.Corner(UiAnchor.TopLeft, new Vector2(0, y), new Vector2(384, 52));
            // Depends on the child name "Label" that Ui.ToggleRow gives. If the name is not found,
            // the row still works and merely keeps its standard text size and margins.
            var label = t.transform.Find("Label")?.GetComponent<Text>();
            if (label != null) { label.fontSize = label.maxSize = 22; label.Fill(0, 116, 0, 0); }
            return t;
        }
        s.flipControlsToggle = Row("FlipControls", "Settings.Flip", -182);
        // The toggle's new value is dropped here, and FlipControls takes no argument; the manual
        // gear row below is wired the same way.
        s.flipControlsToggle.OnChanged(_ => s.FlipControls());
        s.manualToggle = Row("ManualGears", "Settings.Manual", -238);
        s.manualToggle.OnChanged(_ => s.MaultransmissionBtn());
        var abs = Row("ABSToggle", "Settings.ABS", -294);
        // This row and the parking row get no handler and no Settings field. A component of their
        // own on the row does the work and is told through Screenname which screen it is on.
        abs.gameObject.AddComponent<ABSToggle>().Screenname = Settings.SceneName;
        var parking = Row("AutoParkingToggle", "Settings.AutoParking", -350);
        parking.gameObject.AddComponent<AutoParkingToggle>().Screenname = Settings.SceneName;

        // The slider's value is an index from 0 to SteeringSensitivity.MaxIndex, not a sensitivity
        // in itself. The handler is attached further down, after the start value is given, so
        // building the row does not call ChangeSensitivity.
        s.tiltSensitivitySlider = Ui.SliderRow(page, "Sensitivity", L("Settings.Sensitivity"), 0, SteeringSensitivity.MaxIndex, SteeringSensitivity.Default, true);
        s.tiltSensitivitySlider.Corner(UiAnchor.TopLeft, new Vector2(0, -410), new Vector2(384, 56));
        SmallLabel(s.tiltSensitivitySlider);
        s.tiltSensitivitySlider.OnChanged(_ => s.ChangeSensitivity());

        KeysList(page);
        return page.gameObject;
    }

    static void SmallLabel(Component row)
    {
        var label = row.transform.Find("Label")?.GetComponent<Text>();
        if (label != null) label.fontSize = label.maxSize = 22;
    }

    static Button Scheme(RectTransform page, string name, string key, string icon, int i, out Text selectLabel, Action click)
    {
        var b = Ui.Button(page, name, "", ButtonStyle.Secondary);
        // Three buttons of 120 at a step of 130 end at 2 * 130 + 120 = 380, just inside the 384
        // column; a fourth would run under the key list.
        b.Corner(UiAnchor.TopLeft, new Vector2(i * 130, -40), new Vector2(120, 136));
        var face = b.transform.Find("Face");
        // The icon argument is a selector and not the name of a picture: "wheel" gives the
        // steering wheel, "tilt" gives the "right" icon, turned below, and any other value,
        // "right" included, gives the "left" icon.
        var art = Ui.Image(face, "Icon", icon == "wheel" ? HudArt.SteeringWheel() : icon == "tilt" ? HudArt.Icon("right") : HudArt.Icon("left"));
        // Keeps the picture from catching the pointer, so a press on it reaches the button.
        art.raycastTarget = false;
        art.Corner(UiAnchor.Top, new Vector2(0, -8), new Vector2(56, 56));
        if (icon == "tilt") art.rectTransform.localRotationZ = -25;
        var label = Ui.Label(face, "Name", L(key), 20, Color.white, TextAlign.MiddleCenter, true);
        label.Corner(UiAnchor.Top, new Vector2(0, -66), new Vector2(112, 28));
        selectLabel = Ui.Label(face, "Select", Localization.Format("SettingsScreen.Select.Button"), 16, ScreenKit.Gold, TextAlign.MiddleCenter, true);
        selectLabel.Corner(UiAnchor.Bottom, new Vector2(0, 8), new Vector2(112, 24));
        // The selected scheme is the one that cannot be pressed: it stays bright, the others dim a little.
        b.colors = b.colors with { disabledColor = Color.white };
        b.OnClick(click);
        return b;
    }

    /// <summary>The keys and gamepad buttons of the drive, and those of the display's buttons.</summary>
    static void KeysList(RectTransform page)
    {
        var box = Ui.Panel(page, "KeysPanel", new Color(0, 0, 0, 0.25f), 18, false);
        box.Corner(UiAnchor.TopLeft, new Vector2(404, 0), new Vector2(396, PageHeight));
        var title = Ui.Label(box, "KeysTitle", L("Settings.Keys.Title"), 22, Color.white, TextAlign.MiddleCenter, true);
        title.Corner(UiAnchor.Top, new Vector2(0, -6), new Vector2(380, 32));
        // Five fixed rows come first and the bindings of DriveKeys are added after them, so a
        // binding added there shows up here without a change to this method.
        var rows = new List<(string key, string keys, string pad)>
        {
            ("Settings.Keys.Accelerate", "\u2191 / W", L("Settings.Keys.Pad.Accelerate")),
            ("Settings.Keys.Brake", "\u2193 / S", L("Settings.Keys.Pad.Brake")),
            ("Settings.Keys.Steer", "\u2190 \u2192 / A D", L("Settings.Keys.Pad.Steer")),
            ("Settings.Keys.HandBrake", "SPACE", "X"),
            ("Settings.Keys.Pause", "ESC", ""),
        };
        foreach (var b in DriveKeys.Bindings) rows.Add((b.textKey, DriveKeys.KeyNames(b), b.padName));
        // The rows share what is left under the title: 484 - 44 = 440, so 11 rows would get 40
        // units each. The count cannot be zero because of the fixed rows, but a long list of
        // bindings makes the rows thin.
        float rowH = (PageHeight - 44) / rows.Count;
        for (int i = 0; i < rows.Count; i++)
        {
            var (key, keys, pad) = rows[i];
            // Starts below the title at -42; the last row ends at -482, just above the panel's
            // lower edge. The columns start at x 12, 204 and 300.
            float y = -42 - i * rowH;
            var name = Ui.Label(box, "Action" + i, L(key), 18, T.text, TextAlign.MiddleLeft);
            name.Corner(UiAnchor.TopLeft, new Vector2(12, y), new Vector2(190, rowH));
            var k = Ui.Label(box, "Key" + i, keys, 17, ScreenKit.Gold, TextAlign.MiddleCenter, true);
            k.Corner(UiAnchor.TopLeft, new Vector2(204, y), new Vector2(96, rowH));
            var p = Ui.Label(box, "Pad" + i, pad, 16, T.textMuted, TextAlign.MiddleCenter, true);
            p.Corner(UiAnchor.TopLeft, new Vector2(300, y), new Vector2(90, rowH));
        }
    }

    // ---------------------------------------------------------------- sound

    static GameObject SoundPage(Image card, Settings s)
    {
        var page = Page(card, "AudioPanel");
        Heading(page, "SoundTitle", L("Settings.Tab.Sound"), 0, 0, 700);
        s.audioButton = Ui.Button(page, "AudioButton", L("Settings.Sound.On"), ButtonStyle.Primary);
        s.audioButton.Corner(UiAnchor.TopLeft, new Vector2(0, -50), new Vector2(300, 76));
        // Null when the button has no such child, so code using this field has to allow for that.
        s.audioButtonText = s.audioButton.transform.Find("Face/Label")?.GetComponent<Text>();
        s.audioButton.OnClick(s.ShowAudioPanel);

        Slider Row(string name, string key, float max, float value, float y)
        {
            // Each slider starts at the value passed in, and its handler is attached only after
            // this method returns, so that start value does not trigger a volume change.
            var r = Ui.SliderRow(page, name, L(key), 0, max, value);
            r.Corner(UiAnchor.TopLeft, new Vector2(0, y), new Vector2(720, 72));
            return r;
        }
        // Mind the scales: the master volume runs from 0 to 1, the two below from 0 to
        // StoredVolume.Max. The start values are simply the top of each range, not the player's
        // stored volumes.
        s.volumeController = Row("MasterVolume", "Settings.Sound.Master", 1, 1, -160);
        s.volumeController.OnChanged(_ => s.ChangeAudioVolume());
        s.sfxSlider = Row("SfxSlider", "Settings.Sound.Sfx", StoredVolume.Max, StoredVolume.Max, -250);
        s.sfxSlider.OnChanged(_ => s.UpdateSFX());
        s.musicSlider = Row("MusicSlider", "Settings.Sound.Music", StoredVolume.Max, StoredVolume.Max, -340);
        s.musicSlider.OnChanged(_ => s.UpdateMusic());
        page.gameObject.SetActive(false);
        return page.gameObject;
    }

    // ---------------------------------------------------------------- instructor

    static GameObject InstructorPage(Image card)
    {
        var page = Page(card, "SelectInstructorPanel");
        Heading(page, "InstructorTitle", L("Settings.Instructor.Text"), 0, 0, 780);
        // The choice is handled by this component on the page itself, which is why the method
        // needs no Settings object.
        var picker = page.gameObject.AddComponent<SelectInstructor>();
        var ticks = new GameObject[InstructorFaces.Names.Length];
        for (int i = 0; i < ticks.Length; i++)
        {
            string name = InstructorFaces.Names[i];
            var b = Ui.Button(page, "Instructor" + name, null, ButtonStyle.Light);
            // Cards are 180 wide at a step of 196, so four end at 3 * 196 + 180 = 768 inside the
            // 800 page, and a fifth would stick out.
            b.Corner(UiAnchor.TopLeft, new Vector2(i * 196, -56), new Vector2(180, 260));
            var face = b.transform.Find("Face").GetComponent<Image>();
            face.color = Color.white;
            // Accents is read with the index of Names, so it needs an entry for each name; a
            // shorter list would throw here.
            var band = Ui.Panel(face, "Band", InstructorFaces.Accents[i].WithAlpha(0.18f), 20, false);
            band.raycastTarget = false;
            band.Fill(0, 0, 0, 90);
            var portrait = Ui.Image(face, "Portrait", InstructorFaces.Get(name));
            portrait.raycastTarget = false;
            portrait.Corner(UiAnchor.Top, new Vector2(0, -12), new Vector2(140, 140));
            Ui.Label(face, "Name", name, 30, Color.FromHex("#1A2436"), TextAlign.MiddleCenter, true)
                .Corner(UiAnchor.Bottom, new Vector2(0, 30), new Vector2(170, 44));
            // Stored at the same index that the button passes to SelectCharacter, so tick and
            // instructor stay paired.
            ticks[i] = StartupArt.InstructorTick(face, 20, 8, 44);
            // The copy is needed: lambdas share the loop variable of a for, and without it each
            // button would pass its final value, ticks.Length.
            int index = i;
            b.OnClick(() => picker.SelectCharacter(index));
        }
        picker.Chosen_CharacterTick = ticks;
        page.gameObject.SetActive(false);
        return page.gameObject;
    }

    // ---------------------------------------------------------------- links, more games

    static GameObject MorePage(Image card, Settings s)
    {
        var page = Page(card, "MorePanel");
        Heading(page, "MoreTitle", L("Settings.Tab.More"), 0, 0, 700);
        // The order of this table is the order on the page, left to right and then down.
        var items = new (string name, string key, ButtonStyle style, Action click)[]
        {
            ("MoreGamesButton", "Settings.MoreGames", ButtonStyle.Success, s.MoreGames),
            ("PrivacyButton", "Settings.Privacy", ButtonStyle.Neutral, s.PrivacyPolicyPressed),
            ("ShareButton", "Settings.ShareFacebook", ButtonStyle.Secondary, s.OnFacebook),
            ("PostButton", "Settings.ShareTweet", ButtonStyle.Secondary, s.OnTwitter),
            ("MailButton", "Settings.ShareMail", ButtonStyle.Secondary, s.ShowEmailComposer),
            ("MessengerButton", "Settings.ShareMessenger", ButtonStyle.Secondary, s.WhatsappShare),
        };
        for (int i = 0; i < items.Length; i++)
        {
            var (name, key, style, click) = items[i];
            Ui.Button(page, name, L(key), style)
                .Corner(UiAnchor.TopLeft, new Vector2(i % 2 * 380, -50 - i / 2 * 96), new Vector2(360, 80)).OnClick(click);
        }
        s.switchButton = Ui.Button(page, "ReviveSwitch", L("Settings.Revive"), ButtonStyle.Neutral);
        s.switchButton.Corner(UiAnchor.TopLeft, new Vector2(0, -350), new Vector2(360, 72)).OnClick(s.SwitchRevive);
        // Null if the button's target graphic is not an Image.
        s.switchButtonImage = s.switchButton.targetGraphic as Image;
        page.gameObject.SetActive(false);
        return page.gameObject;
    }

    static GameObject MoreGamesConfirm(Image card, Settings s)
    {
        var dim = Ui.Dim(card, "MoreGamesConfirm", new Color(0, 0, 0, 0.6f));
        // The dimming covers just the card, so it takes the same corner radius of 30 to stay
        // within the card's rounded corners.
        dim.cornerRadius = 30;
        var box = Ui.Panel(dim, "Card", T.panel, 26);
        box.outlineColor = T.outline;
        box.At(UiAnchor.Center, Vector2.Zero, new Vector2(640, 300));
        var q = Ui.Label(box, "Question", L("Settings.MoreGames.Question"), 30, Color.white, TextAlign.MiddleCenter, true);
        q.wrap = true;
        q.Fill(36, 36, 30, 130);
        Ui.Button(box, "Yes", L("Button.Yes"), ButtonStyle.Danger).At(UiAnchor.Bottom, new Vector2(-140, 70), new Vector2(240, 84)).OnClick(s.MoreGamesConfirmed);
        Ui.Button(box, "No", L("Button.No"), ButtonStyle.Success).At(UiAnchor.Bottom, new Vector2(140, 70), new Vector2(240, 84)).OnClick(s.MoreGamesNo);
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    // ---------------------------------------------------------------- language panel

    static GameObject LanguagePanel(Canvas canvas)
    {
        var dim = Ui.Dim(canvas, "LanguageSelectionPanel", new Color(0, 0, 0, 0.55f));
        var card = Ui.Panel(dim, "LanguageCard", T.panel, 30);
        card.outlineColor = T.outline;
        var fit = card.gameObject.AddComponent<FitBelowBanner>();
        fit.designSize = new Vector2(800, 540);
        var head = Ui.Panel(card, "Header", T.secondary, 30, false);
        head.rectTransform.anchorMin = new Vector2(0, 1);
        head.rectTransform.anchorMax = new Vector2(1, 1);
        head.rectTransform.pivot = new Vector2(0.5f, 1);
        head.rectTransform.sizeDelta = new Vector2(0, 80);
        Ui.Label(head, "Title", L("Settings.Language.Title"), 40, Color.white, TextAlign.MiddleCenter, true).Fill(24, 24, 4, 4);

        var panel = dim.gameObject.AddComponent<LanguageSelection>();
        // One checkbox per supported language, but the assignment after the loop maps the first
        // nine to named fields by position. Reordering the list would swap languages without an
        // error, fewer than nine would throw, and a tenth would get a checkbox but no field.
        var toggles = new Toggle[Localization.SupportedLanguages.Count];
        var group = card.gameObject.AddComponent<ToggleGroup>();
        for (int i = 0; i < toggles.Length; i++)
        {
            string language = Localization.SupportedLanguages[i];
            // Shows each language under its own name, or under its identifier when that text is
            // missing.
            string own = Localization.GetIn(language, "Language.LocalisedName") ?? language;
            var t = Ui.Checkbox(card, language, own, false, group);
            // Three columns, filled row by row: i = 4 gives x 40 + 250 = 290 and y -110 - 96 =
            // -206.
            t.Corner(UiAnchor.TopLeft, new Vector2(40 + i % 3 * 250, -110 - i / 3 * 96), new Vector2(230, 64));
            toggles[i] = t;
            // Passes the new state along with the language, since a checkbox can change to off as
            // well as on. The language is declared inside the loop, so each lambda keeps its own.
            t.OnChanged(on => panel.Select(on, language));
        }
        // Pressing the ticked language again must not leave the group without a choice.
        group.allowSwitchOff = false;
        (panel.English, panel.French, panel.Portuguese, panel.German, panel.Spanish, panel.Russian, panel.Italian, panel.Indonesian, panel.Turkish)
            = (toggles[0], toggles[1], toggles[2], toggles[3], toggles[4], toggles[5], toggles[6], toggles[7], toggles[8]);
        panel.languagePanel = dim.gameObject;
        Ui.Button(card, "LanguageDone", L("Settings.Language.Done"), ButtonStyle.Success)
            .At(UiAnchor.Bottom, new Vector2(0, 60), new Vector2(300, 88)).OnClick(panel.FinalizeLanguageChanges);
        // Called by hand once the checkboxes and languagePanel are assigned, and before the object
        // is switched off. Moved further up, this call would find those fields still empty.
        panel.Awake();
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }
}
