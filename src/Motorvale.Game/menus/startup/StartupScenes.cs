/*
 * Builds the start-up screens entirely in code, with no scene assets: each scene name is
 * registered with a builder method that creates the canvases, panels and controller component when
 * the scene is loaded. The builders share one pattern: create the widgets through Ui and
 * StartupArt, hand them to the controller's fields, connect the buttons to its methods, and leave
 * pop-up panels inactive for the controller to show. Layout and wiring live here, while behaviour
 * lives in LoadingScreen, MainController, Intro and SelectInstructor. Register has to run before
 * any of these scenes is loaded by name, and Home depends on what is registered when it is read.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Menus.Startup;

/// <summary>
/// The start-up scenes: "Startup" (build index 0: the loading bar, the app-open ad and the birth-year panel),
/// "Main" (build index 1: the per-launch bookkeeping) and "Intro" (the title scene with the privacy prompt and the
/// instructor choice). <see cref="RegisterPlaceholders"/> adds a plain stand-in for "LevelSelect" when no other
/// part of the game has registered it. There is no stand-in for the chapter hub: until "ChapterSelect" is
/// registered, <see cref="Home"/> is the lesson list, so a returning player always reaches a playable screen.
/// </summary>
public static class StartupScenes
{
    /// <summary>
    /// These strings are both registry keys and the names passed to SceneManager.LoadScene.
    /// SelectInstructor keeps its own "Intro" and "LevelSelect" constants, so a rename here must be
    /// made there too, or its title-scene check and its jump to the lesson list stop matching.
    /// </summary>
    public const string Startup = "Startup";
    public const string Main = "Main";
    public const string Intro = "Intro";
    public const string LevelSelect = "LevelSelect";
    public const string ChapterSelect = "ChapterSelect";

    /// <summary>
    /// Stores only the builder methods with their build indexes; no object is created until a scene
    /// is loaded.
    /// </summary>
    public static void Register()
    {
        SceneRegistry.Register(Startup, BuildStartup, 0);
        SceneRegistry.Register(Main, BuildMain, 1);
        SceneRegistry.Register(Intro, BuildIntro, 2);
    }

    /// <summary>Stand-ins for the menus the start-up leads to, only for names nobody has registered.</summary>
    public static void RegisterPlaceholders()
    {
        // The check sees only what is registered at this moment, so the real menus have to be
        // registered before this call to take precedence. The texts are looked up inside the
        // lambda, so they come out in the language current when the scene is built, not when it is
        // registered.
        if (!SceneRegistry.Contains(LevelSelect))
            SceneRegistry.Register(LevelSelect, s => BuildPlaceholder(s, Localization.Get("Startup.Placeholder.Title"),
                Localization.Get("Startup.Placeholder.Text"),
                Localization.Get("Startup.Placeholder.Line")));
    }

    /// <summary>Where a launch after the first, and every "home" button, leads: the chapter hub once it is
    /// registered, the lesson list until then.</summary>
    public static string Home => SceneRegistry.Contains(ChapterSelect) ? ChapterSelect : LevelSelect;

    /// <summary>The game state that goes with <see cref="Home"/>.</summary>
    public static GameStates HomeState => Home == ChapterSelect ? GameStates.CHAPTER_SELECT : GameStates.LEVEL_SELECT;

    /// <summary>
    /// Read anew at each use, so a scene built after a theme change takes the new theme's colours;
    /// Ink and Muted stay fixed whatever the theme.
    /// </summary>
    static UiTheme T => UiTheme.Current;
    static readonly Color Ink = Color.FromHex("#1A2436");
    static readonly Color Muted = Color.FromHex("#8A94A8");

    // ---------------------------------------------------------------- scene 0: loading screen

    static void BuildStartup(Scene scene)
    {
        // Ads and the alert view are set up before the LoadingScreen component below is created,
        // so they are ready by the time it starts to work.
        AdServices.Configure();
        AlertView.Install();
        // The scene can be built again in the same run; the check keeps an existing helper instead
        // of adding a second one.
        if (VyxAdHelper.instance == null)
        {
            var helper = new GameObject("VyxAdHelper");
            helper.AddComponent<VyxAdHelper>();
        }

        StartupArt.Background();
        var canvas = Ui.Canvas("LoadingCanvas");
        var frame = Ui.SafeFrame(canvas, "Frame", 0);
        var logo = StartupArt.Logo(frame);
        // Logo anchors itself at the top centre with its pivot on the upper edge, so this leaves
        // 70 units free above it.
        logo.anchoredPosition = new Vector2(0, -70);

        // The component is created before its widgets, and its references are filled in only at
        // the end of this method. Code that runs in it while it is being added cannot count on
        // them.
        var screen = new GameObject("LoadingScreen").AddComponent<LoadingScreen>();

        // The progress panel above the road.
        var loading = Ui.Rect(frame, "panelLoading");
        loading.anchorMin = loading.anchorMax = new Vector2(0.5f, 0);
        loading.pivot = new Vector2(0.5f, 0);
        loading.sizeDelta = new Vector2(760, 150);
        loading.anchoredPosition = new Vector2(0, 130);
        var backing = Ui.Panel(loading, "Backing", new Color(0.04f, 0.07f, 0.15f, 0.88f), 26, true);
        backing.raycastTarget = false;
        // Negative insets push the backing out past its parent: the 760 x 150 panel gets a backing
        // of 816 x 184.
        backing.Fill(-28, -28, -18, -16);
        var tip = Ui.Label(loading, "Tip", Localization.Get("Startup.Loading.Tip"), 24, new Color(1, 1, 1, 0.8f), TextAlign.MiddleCenter);
        tip.shadowColor = new Color(0, 0, 0, 0.4f);
        tip.Corner(UiAnchor.Top, Vector2.Zero, new Vector2(760, 36));
        var caption = Ui.Label(loading, "Caption", Localization.Get("Startup.Loading.Caption"), 28, Color.white, TextAlign.MiddleLeft, true);
        caption.shadowColor = new Color(0, 0, 0, 0.4f);
        caption.Corner(UiAnchor.Top, new Vector2(0, -52), new Vector2(760, 36));
        var percent = Ui.Label(loading, "txtProgress", "0%", 28, T.accent, TextAlign.MiddleRight, true);
        percent.shadowColor = new Color(0, 0, 0, 0.4f);
        // Same rectangle as the caption on purpose: one text is aligned left and the other right,
        // so both share a single row above the bar.
        percent.Corner(UiAnchor.Top, new Vector2(0, -52), new Vector2(760, 36));

        var track = Ui.Panel(loading, "Bar", new Color(0, 0, 0, 0.45f), 18, false);
        track.outlineColor = new Color(1, 1, 1, 0.35f);
        track.outlineWidth = 2;
        track.Corner(UiAnchor.Bottom, new Vector2(0, 10), new Vector2(760, 36));
        var fillArea = Ui.Rect(track, "FillArea");
        fillArea.Fill(5, 5, 5, 5);
        // The track is 36 high and the fill area is inset by 5 on each side, which leaves 26; a
        // radius of 13 is half of that and gives the fill fully round ends. Change the three
        // numbers together.
        var fill = Ui.Panel(fillArea, "Fill", T.success, 13, false);
        fill.raycastTarget = false;
        var shine = Ui.Panel(fill, "Shine", new Color(1, 1, 1, 0.22f), 8, false);
        shine.raycastTarget = false;
        shine.Fill(4, 4, 3, 13);
        // The slider serves purely as a progress display: it takes no input, and without a
        // transition the non-interactable state does not change its look. The starting zero is set
        // without notifying, so no change handler runs during the build.
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.transition = Selectable.Transition.None;
        slider.interactable = false;
        slider.minValue = 0;
        slider.maxValue = LoadingScreen.FirstRunBarMaximum;
        slider.SetValueWithoutNotify(0);
        track.gameObject.AddComponent<SliderLoading>().slider = slider;

        // The birth-year panel (beside the medium rectangle when one shows).
        var ageRoot = Ui.Rect(frame, "panelSelectAge");
        var card = StartupArt.Card(ageRoot, "AgeCard", Localization.Get("Startup.Age.Title"), new Vector2(580, 470));
        StartupArt.Body(card, "Why", Localization.Get("Startup.Age.Text"), 24)
            .Fill(40, 40, 104, 300);
        var years = Ui.Rect(card, "Years");
        years.anchorMin = years.anchorMax = new Vector2(0.5f, 0.5f);
        years.sizeDelta = new Vector2(540, 120);
        // The row is 540 wide and is read from its centre: the selected year covers -80 to 80, the
        // neighbouring years 92 to 176 on either side, and the arrow buttons 194 to 270. Widening
        // one of them eats into gaps of 12 and 18 units.
        years.anchoredPosition = new Vector2(0, -6);
        var pre = Ui.RoundButton(years, "ButtonPre", null, "◀", ButtonStyle.Secondary, 76);
        pre.Corner(UiAnchor.Left, Vector2.Zero, new Vector2(76, 76));
        var next = Ui.RoundButton(years, "ButtonNext", null, "▶", ButtonStyle.Secondary, 76);
        next.Corner(UiAnchor.Right, Vector2.Zero, new Vector2(76, 76));
        var txtPre = Ui.Label(years, "txtPre", "", 30, Muted, TextAlign.MiddleCenter, true);
        txtPre.At(UiAnchor.Center, new Vector2(-134, 0), new Vector2(84, 50));
        var sel = Ui.Panel(years, "Selected", Color.white, 22, true);
        sel.outlineColor = T.secondary;
        sel.outlineWidth = 4;
        sel.raycastTarget = false;
        sel.At(UiAnchor.Center, Vector2.Zero, new Vector2(160, 100));
        var txtSelect = Ui.Label(sel, "txtSelect", "", 58, Ink, TextAlign.MiddleCenter, true);
        var txtNext = Ui.Label(years, "txtNext", "", 30, Muted, TextAlign.MiddleCenter, true);
        txtNext.At(UiAnchor.Center, new Vector2(134, 0), new Vector2(84, 50));
        var confirm = Ui.Button(card, "ButtonSelect", Localization.Get("Button.Confirm"), ButtonStyle.Success);
        confirm.Corner(UiAnchor.Bottom, new Vector2(0, 34), new Vector2(300, 84));
        ageRoot.gameObject.SetActive(false);

        screen.panelLoading = loading.gameObject;
        screen.panelSelectAge = ageRoot.gameObject;
        screen.buttonComplete = confirm.gameObject;
        screen.loadingProgress = slider;
        screen.txtPre = txtPre;
        screen.txtSelect = txtSelect;
        screen.txtNext = txtNext;
        screen.txtProgress = percent;
        pre.OnClick(screen.ButtonPre);
        next.OnClick(screen.ButtonNext);
        confirm.OnClick(screen.ButtonSelect);
        // The callback captures the card and the logo, so LoadingScreen can ask for a layout
        // without holding references to either. Both branches set anchors, pivot and position in
        // full, so the result does not depend on which layout was applied before.
        screen.layoutAgePanel = withMrec =>
        {
            // Beside the medium rectangle (centre-left) the card moves to the right; alone it sits in the middle,
            // and the logo makes room for it.
            var rt = card.rectTransform;
            if (withMrec)
            {
                rt.anchorMin = rt.anchorMax = new Vector2(1, 0.5f);
                rt.pivot = new Vector2(1, 0.5f);
                // With anchor and pivot both on the right edge, the 580-wide card covers the span
                // from 60 to 640 units left of the frame's right side.
                rt.anchoredPosition = new Vector2(-60, -40);
            }
            else
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
                rt.pivot = new Vector2(0.5f, 0.5f);
                rt.anchoredPosition = new Vector2(0, -40);
            }
            // Applies to both layouts. The logo shrinks towards its top edge, so its 170 units of
            // height become about 122 and it ends about 140 below the top instead of 240. Nothing
            // here restores the full size afterwards.
            logo.localScale = new Vector3(0.72f, 0.72f, 1);
            logo.anchoredPosition = new Vector2(0, -18);
        };
    }

    // ---------------------------------------------------------------- scene 1: bookkeeping

    static void BuildMain(Scene scene)
    {
        StartupArt.Background();
        var canvas = Ui.Canvas("MainCanvas");
        var frame = Ui.SafeFrame(canvas, "Frame", 0);
        StartupArt.Logo(frame).anchoredPosition = new Vector2(0, -70);
        // Added last because its Awake already requests the Intro scene; the background and logo
        // exist by then. The logo offset equals the one the loading scene starts with, so the
        // picture does not jump between the two.
        new GameObject("MainController").AddComponent<MainController>();
    }

    // ---------------------------------------------------------------- scene 2: title

    static void BuildIntro(Scene scene)
    {
        var bg = StartupArt.Background("introbg");
        var canvas = Ui.Canvas("IntroCanvas");
        var frame = Ui.SafeFrame(canvas, "Frame", 0);
        var logo = StartupArt.Logo(frame, 1.15f);
        // Logo comes anchored to the top edge; anchors and pivot are both moved to the middle so
        // that the offset of 60 counts from the screen centre and the 1.15 scale grows evenly
        // around it.
        logo.anchorMin = logo.anchorMax = new Vector2(0.5f, 0.5f);
        logo.pivot = new Vector2(0.5f, 0.5f);
        logo.anchoredPosition = new Vector2(0, 60);
        var version = Ui.Label(frame, "Version", Localization.Format("Startup.Version.Text", Application.version), 20, new Color(1, 1, 1, 0.6f), TextAlign.LowerRight);
        version.Corner(UiAnchor.BottomRight, new Vector2(-20, 12), new Vector2(300, 30));

        var intro = new GameObject("Intro").AddComponent<Intro>();
        intro.introbg = bg.gameObject;

        var reset = Ui.Button(frame, "RestGameButton", Localization.Get("Button.Reset"), ButtonStyle.Danger);
        reset.Corner(UiAnchor.BottomLeft, new Vector2(20, 20), new Vector2(180, 64));
        intro.RestGameButton = reset.gameObject;

        // The pop-ups hang on the canvas rather than on the safe frame, so their dimming is not
        // confined to the safe area; each builder puts its own safe frame inside for the content.
        // All three come back inactive.
        intro.vyxPrivacyPopup_android = BuildPrivacyPopup(canvas, intro);
        intro.CharacterSelectPanel = BuildInstructorPanel(canvas);
        intro.exitGamePanel = BuildExitPanel(canvas, intro);
        var permissions = new GameObject("PermissionPopups").AddComponent<PermissionPopups>();
        // Intro and PermissionPopups hold the same pop-up object, so when one of them shows or
        // hides it, the other sees the change.
        permissions.VyxConsentPopUp = intro.vyxPrivacyPopup_android;
    }

    /// <summary>
    /// Needs the Intro component to exist already, since the buttons are bound to its methods. The
    /// returned object is the dimmed root, so activating it shows the backdrop and the card
    /// together.
    /// </summary>
    static GameObject BuildPrivacyPopup(Canvas canvas, Intro intro)
    {
        var dim = Ui.Dim(canvas, "vyxPrivacyPopup");
        var frame = Ui.SafeFrame(dim, "Frame", 30);
        var card = StartupArt.Card(frame, "PrivacyCard", Localization.Get("Startup.Privacy.Title"), new Vector2(780, 520), T.secondary);
        var shield = Ui.Panel(card, "Shield", Color.FromHex("#E6F0FF"), 40, false);
        shield.raycastTarget = false;
        shield.Corner(UiAnchor.Top, new Vector2(0, -112), new Vector2(80, 80));
        // CheckMark measures its parent's sizeDelta once, while building, so the size must be set
        // first. For this 80-unit circle the bars become 12.8 thick and the long one 49.6 long.
        StartupArt.CheckMark(shield, T.secondary);
        StartupArt.Body(card, "Text",
            Localization.Get("Startup.Privacy.Text"), 25).Fill(56, 56, 206, 170);
        var tos = Ui.Button(card, "ButtonTerms", Localization.Get("Startup.Privacy.Terms"), ButtonStyle.Light);
        tos.Corner(UiAnchor.Bottom, new Vector2(-170, 116), new Vector2(300, 56));
        SmallLabel(tos);
        tos.OnClick(intro.ShowTermsOfService);
        var pp = Ui.Button(card, "ButtonPrivacy", Localization.Get("Startup.Privacy.Policy"), ButtonStyle.Light);
        pp.Corner(UiAnchor.Bottom, new Vector2(170, 116), new Vector2(300, 56));
        SmallLabel(pp);
        pp.OnClick(intro.ShowPrivacyPolicy);
        var accept = Ui.Button(card, "AcceptButton", Localization.Get("Button.Accept"), ButtonStyle.Success);
        accept.Corner(UiAnchor.Bottom, new Vector2(0, 24), new Vector2(340, 80));
        accept.OnClick(intro.AcceptVyxPrivayPolicy);
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    /// <summary>
    /// Restyles a finished button's caption and does nothing if the button has no text. The search
    /// includes inactive children, and fontSize and maxSize are set together so that the upper
    /// limit agrees with the new size.
    /// </summary>
    static void SmallLabel(Button b)
    {
        var t = b.GetComponentInChildren<Text>(true);
        if (t == null) return;
        t.fontSize = t.maxSize = 23;
        t.color = T.secondary;
        t.shadowColor = Color.clear;
    }

    static GameObject BuildInstructorPanel(Canvas canvas)
    {
        var dim = Ui.Dim(canvas, "CharacterSelectPanel");
        var frame = Ui.SafeFrame(dim, "Frame", 24);
        var card = StartupArt.Card(frame, "InstructorCard", Localization.Get("Startup.Instructor.Title"), new Vector2(1040, 600), T.primary);
        StartupArt.Body(card, "Why", Localization.Get("Startup.Instructor.Text"), 24)
            .Fill(40, 40, 100, 440);

        var row = Ui.Rect(card, "Instructors");
        row.anchorMin = row.anchorMax = new Vector2(0.5f, 0.5f);
        // Four cards of 224 with three gaps of 20 make 956, leaving 42 on each side of the
        // 1040-wide panel. The 244 used in the loop is card plus gap, so the last card starts at
        // 732 and ends at 956.
        row.sizeDelta = new Vector2(4 * 224 + 3 * 20, 330);
        row.anchoredPosition = new Vector2(0, -40);
        // Sits on the object that is switched on and off, so each opening runs OnEnable, which
        // unlocks picking and redraws the tick from the stored choice. Until the tick array is
        // assigned below, it is empty and there is nothing to switch.
        var picker = dim.gameObject.AddComponent<SelectInstructor>();
        var ticks = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            string name = InstructorFaces.Names[i];
            var accent = InstructorFaces.Accents[i];
            var cardBtn = Ui.Button(row, "Instructor" + name, null, ButtonStyle.Light);
            cardBtn.Corner(UiAnchor.Left, new Vector2(i * 244, 0), new Vector2(224, 330));
            // Runs before the band, portrait and tick are added, so only the button's own images
            // are rounded. The band and the tick frame are given the same radius of 26 to follow
            // the card's outline.
            foreach (var img in cardBtn.GetComponentsInChildren<Image>(true)) if (img.name != "Shine") img.cornerRadius = 26;
            // Relies on Ui.Button creating a child named "Face"; the card's contents are parented
            // to it, and a missing child would throw here.
            var face = cardBtn.transform.Find("Face").GetComponent<Image>();
            face.color = Color.white;
            var band = Ui.Panel(face, "Band", accent.WithAlpha(0.18f), 26, false);
            band.raycastTarget = false;
            band.Fill(0, 0, 0, 120);
            var portrait = Ui.Image(face, "Portrait", InstructorFaces.Get(name));
            portrait.raycastTarget = false;
            portrait.Corner(UiAnchor.Top, new Vector2(0, -14), new Vector2(164, 164));
            var label = Ui.Label(face, "Name", name, 34, Ink, TextAlign.MiddleCenter, true);
            label.Corner(UiAnchor.Bottom, new Vector2(0, 78), new Vector2(200, 42));
            var blurb = StartupArt.Body(face, "Blurb", InstructorFaces.Blurb(i), 18, TextAlign.UpperCenter);
            blurb.Corner(UiAnchor.Bottom, new Vector2(0, 14), new Vector2(196, 62));
            ticks[i] = StartupArt.InstructorTick(face, 26, 10, 52);
            // A for loop has one variable shared by all its lambdas: capturing i would make every
            // card pass 4 when clicked. The copy keeps each card's own number, which is also its
            // place in InstructorFaces.Names and in the tick array.
            int index = i;
            cardBtn.OnClick(() => picker.SelectCharacter(index));
        }
        // Must be set before the panel is first shown: every tick is built visible, and it is the
        // picker's OnEnable that hides all but the stored one.
        picker.Chosen_CharacterTick = ticks;
        var hint = Ui.Label(card, "ContinueBtnText", Localization.Get("Startup.Instructor.Hint"), 24, Muted, TextAlign.MiddleCenter, true);
        hint.Corner(UiAnchor.Bottom, new Vector2(0, 22), new Vector2(800, 40));
        picker.ContinueBtnText = hint.gameObject;
        picker.ContinueCharacterSelection = hint.gameObject;
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    /// <summary>
    /// Built like the privacy pop-up: the buttons go to Intro's methods, and the dimmed root is
    /// returned inactive.
    /// </summary>
    static GameObject BuildExitPanel(Canvas canvas, Intro intro)
    {
        var dim = Ui.Dim(canvas, "exitGamePanel");
        var frame = Ui.SafeFrame(dim, "Frame", 30);
        var card = StartupArt.Card(frame, "ExitCard", Localization.Get("Startup.Exit.Title"), new Vector2(700, 430), T.danger);
        StartupArt.Body(card, "Text", Localization.Get("Startup.Exit.Text"), 27).Fill(50, 50, 108, 260);

        var promo = Ui.Button(card, "StaticExitAd", null, ButtonStyle.Light);
        promo.Corner(UiAnchor.Center, new Vector2(0, 0), new Vector2(560, 96));
        var face = promo.transform.Find("Face").GetComponent<Image>();
        face.color = Color.FromHex("#EAF3FF");
        var icon = Ui.Panel(face, "Icon", Color.FromHex("#1E88E5"), 14, false);
        icon.raycastTarget = false;
        icon.Corner(UiAnchor.Left, new Vector2(14, 0), new Vector2(64, 64));
        Ui.Label(icon, "Letter", "H", 36, Color.white, TextAlign.MiddleCenter, true);
        var l1 = Ui.Label(face, "Title", Localization.Get("Startup.Exit.Promo.Title"), 25, Ink, TextAlign.LowerLeft, true);
        // The left inset of 92 is the icon's offset of 14, its width of 64 and another 14 of gap.
        // This line is aligned to the bottom of its box and the next to the top, so the pair meets
        // around the middle of the button.
        l1.Fill(92, 20, 8, 44);
        var l2 = Ui.Label(face, "Line", Localization.Get("Startup.Exit.Promo.Line"), 20, Muted, TextAlign.UpperLeft);
        l2.Fill(92, 20, 46, 8);
        promo.OnClick(intro.StaticExitAd);

        var no = Ui.Button(card, "ExitGameNo", Localization.Get("Button.Stay"), ButtonStyle.Success);
        // At 150 either side of the centre, the two 260-wide buttons leave a gap of 40 between
        // them.
        no.Corner(UiAnchor.Bottom, new Vector2(-150, 30), new Vector2(260, 80));
        no.OnClick(intro.ExitGameNo);
        var yes = Ui.Button(card, "ExitGameYes", Localization.Get("Button.Quit"), ButtonStyle.Danger);
        yes.Corner(UiAnchor.Bottom, new Vector2(150, 30), new Vector2(260, 80));
        yes.OnClick(intro.ExitGameYes);
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    // ---------------------------------------------------------------- stand-ins

    static void BuildPlaceholder(Scene scene, string title, string what, string line)
    {
        StartupArt.Background();
        var canvas = Ui.Canvas("PlaceholderCanvas");
        var frame = Ui.SafeFrame(canvas, "Frame", 30);
        // The top strip stays free for the banner.
        var logo = StartupArt.Logo(frame, 0.62f);
        // At a scale of 0.62 the logo is about 105 high, so it covers roughly 84 to 189 units
        // below the top of the frame.
        logo.anchoredPosition = new Vector2(0, -84);
        var card = StartupArt.Card(frame, "PlaceholderCard", title, new Vector2(760, 380), T.neutral);
        card.rectTransform.anchoredPosition = new Vector2(0, -56);
        StartupArt.Body(card, "What", what, 27).Fill(50, 50, 110, 150);
        string who = VyxGameConstants.CurrentlyChosenCharacter;
        var row = Ui.Rect(card, "Instructor");
        row.anchorMin = row.anchorMax = new Vector2(0.5f, 0);
        row.pivot = new Vector2(0.5f, 0);
        row.sizeDelta = new Vector2(640, 100);
        row.anchoredPosition = new Vector2(0, 30);
        // With a chosen instructor the line becomes a quotation beside the portrait, such as
        // Katie: "...", starting at 112, which is the 96-wide face plus a gap of 16. With none,
        // the bare line is centred across the row.
        if (!string.IsNullOrEmpty(who))
        {
            var face = Ui.Image(row, "Face", InstructorFaces.Get(who));
            face.raycastTarget = false;
            face.Corner(UiAnchor.Left, Vector2.Zero, new Vector2(96, 96));
            StartupArt.Body(row, "Line", who + ": \"" + line + "\"", 23, TextAlign.MiddleLeft).Fill(112, 0, 0, 0);
        }
        else StartupArt.Body(row, "Line", line, 23, TextAlign.MiddleCenter);
    }
}
