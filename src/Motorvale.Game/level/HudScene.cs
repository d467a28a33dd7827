/*
 * Builds the driving display as an object tree in code and connects it to one UIManager. Build
 * creates the canvas and that manager, then runs the builder methods in turn. The builders create
 * widgets under the parent they are given, store the references the manager needs in its fields
 * and attach its methods as click and pointer handlers. At run time control therefore flows from a
 * button into the manager, except for the blinkers, which pass through ToggleBlinker here. Pieces
 * that depend on the game's state start hidden, and other code shows them through the stored
 * references.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level;

/// <summary>Builds the in-drive display scene "HUD": one canvas with the display's panels and controls, all bound
/// to a <see cref="UIManager"/>.</summary>
public static class HudScene
{
    public const string Name = "HUD";

    static Color Hex(string h) => Color.FromHex(h);

    /// <summary>Top edge of the instructor's message cards, from the top of the display: below the top bar and the
    /// shortcut buttons under the coins.</summary>
    public const float MessageTop = 224;
    static readonly Color Glass = new(0.06f, 0.09f, 0.15f, 0.72f);

    /// <summary>
    /// The free-drive, map, rain and night parts are chosen once, from the state at the time of
    /// this call. Changing one of those flags afterwards neither adds nor removes its part, so the
    /// game state must be set before the scene is built.
    /// </summary>
    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas("HudCanvas", 10);
        // The manager must exist before the builders run, because they write their widgets into
        // its fields and bind handlers to its methods.
        var ui = canvas.gameObject.AddComponent<UIManager>();
        canvas.gameObject.AddComponent<DriveKeys>();

        // The top bar starts below the banner's strip, which stays free.
        var top = Ui.Rect(canvas, UIManager.TopBarName).Fill(0, 0, BannerStrip.Height, 0);
        BuildInstructorFrame(top, ui);
        BuildHealthBars(top, ui);
        BuildLessonPill(top, ui);
        BuildCoins(top, ui);
        // The property pattern is false for a null game manager as well as for a false flag, so
        // without a manager these three optional parts are skipped and nothing throws.
        if (GameManager.gameManager is { isFreeMode: true }) FreeDrive.FreeDriveCoin.Build(canvas);
        if (GameManager.gameManager is { showMap: true }) Guidance.Map.Build(canvas, CityMap.Default);
        if (GameManager.gameManager is { isRainOn: true }) Weather.CleanUpController.Build(ui).StartRain();
        BuildTimer(top, ui);
        HudShortcuts.Build(top, ui);

        // The driving controls share this parent so that switching one object on or off affects
        // them together. The win button, messages and popups hang from the canvas and are not
        // affected by it.
        var controls = Ui.Rect(canvas, "OnScreenUI");
        ui.onScreenUIPanel = controls.gameObject;
        BuildSteeringWheel(controls, ui);
        BuildPedals(controls, ui);
        BuildRoundButtons(controls, ui);
        ui.touchButtonsLeft = TouchGroup(controls, ui, "TouchButtonsLeft", UiAnchor.BottomLeft, 1);
        ui.touchButtonsRight = TouchGroup(controls, ui, "TouchButtonsRight", UiAnchor.BottomRight, -1);
        BuildGauge(controls, ui);
        BuildWinButton(canvas, ui);

        BuildMessages(canvas, ui);
        BuildHints(canvas, ui);
        if (VyxGameConstants.curMode == VyxGameConstants.ChapterMode.NIGHT) BuildNightTutorial(canvas);
        BuildRevive(canvas, ui);
        HudShortcuts.BuildPopups(canvas, ui);
    }

    // ---- top bar: instructor, health, lesson and stars, coins, time-trial clock ----

    static void BuildInstructorFrame(RectTransform top, UIManager ui)
    {
        var portraitRing = Ui.Panel(top, "InstructorFrame", Color.white, 36);
        portraitRing.Corner(UiAnchor.TopLeft, new Vector2(10, -6), new Vector2(72, 72));
        portraitRing.outlineColor = Hex("#FF9F1C"); portraitRing.outlineWidth = 4;
        ui.instructorFace = Ui.Image(portraitRing, "Face", HudArt.Face(VyxGameConstants.CurrentlyChosenCharacter, true));
        // The inset of 4 on each side leaves a 64 by 64 face inside the 72 by 72 ring, and it
        // equals the outline's width, so the portrait does not cover the frame.
        ui.instructorFace.Fill(4, 4, 4, 4);
        ui.instructorFace.raycastTarget = false;
    }

    /// <summary>The health panel with one bar of pips for each number of lives a level may give (3 to 6).</summary>
    static void BuildHealthBars(RectTransform top, UIManager ui)
    {
        var healthBack = Ui.Panel(top, "HealthBack", Glass, 22, false);
        healthBack.Corner(UiAnchor.TopLeft, new Vector2(74, -16), new Vector2(250, 50));
        // These sprites must be assigned before the HealthBar calls below, because HealthBar reads
        // damageGreen from the manager for each pip it creates.
        ui.damageGreen = HudArt.Pip("green"); ui.damageYellow = HudArt.Pip("yellow");
        ui.damageRed = HudArt.Pip("red"); ui.damageGray = HudArt.Pip("gray");
        (ui.healthPanel3, ui.lives3Health) = HealthBar(healthBack, ui, 3);
        (ui.healthPanel4, ui.lives4Health) = HealthBar(healthBack, ui, 4);
        (ui.healthPanel5, ui.lives5Health) = HealthBar(healthBack, ui, 5);
        (ui.healthPanel6, ui.lives) = HealthBar(healthBack, ui, 6);
        // The four bars are children of this panel, so hiding the panel hides whichever bar is in
        // use.
        ui.objectsToHideOnInstructorPopUp.Add(healthBack.gameObject);
    }

    /// <summary>
    /// Makes a row of n green pips and returns the bar with its pips in left-to-right order, so
    /// index 0 is the leftmost. The bars for different n lie on top of each other in the same panel
    /// and each is returned hidden; the one that matches the level's lives has to be switched on
    /// elsewhere.
    /// </summary>
    static (GameObject bar, List<GameObject> pips) HealthBar(Image healthBack, UIManager ui, int n)
    {
        var barRt = Ui.Rect(healthBack, "Health" + n);
        barRt.Fill(18, 8, 6, 6);
        var list = new List<GameObject>();
        // The panel is 250 wide and the insets of 18 and 8 leave 224 for the row. Six pips of 32
        // with five gaps of 4 take 212, whereas six of 36 would need 236 and run past the inset.
        float size = n <= 4 ? 36 : n == 5 ? 34 : 32;
        for (int i = 0; i < n; i++)
        {
            var pip = Ui.Image(barRt, "Pip" + (i + 1), ui.damageGreen);
            pip.Corner(UiAnchor.Left, new Vector2(i * (size + 4), 0), new Vector2(size, size));
            // With the pivot on the left edge, x is where the pip begins. For n = 4 the pips start
            // at 0, 40, 80 and 120, and the last one ends at 156.
            pip.rectTransform.pivot = new Vector2(0, 0.5f);
            pip.raycastTarget = false;
            list.Add(pip.gameObject);
        }
        barRt.gameObject.SetActive(false);
        return (barRt.gameObject, list);
    }

    static void BuildLessonPill(RectTransform top, UIManager ui)
    {
        var titlePill = Ui.Panel(top, "LessonPill", Glass, 26, false);
        titlePill.At(UiAnchor.Top, new Vector2(0, -40), new Vector2(300, 60));
        ui.levelNameText = Ui.Label(titlePill, "LessonName", Localization.Get("LevelSelect.Lesson.Text"), 26, Color.white, TextAlign.MiddleLeft, true);
        // The right inset of 120 keeps the lesson name clear of the stars, whose leftmost edge
        // lies 114 from the pill's right side.
        ui.levelNameText.Fill(22, 120, 4, 4);
        ui.starSprite = HudArt.StarIcon(true);
        ui.starOffSprite = HudArt.StarIcon(false);
        ui.stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var s = Ui.Image(titlePill, "Star" + (i + 1), ui.starOffSprite);
            // Offsets count back from the right edge so that index 0 is the leftmost star: i = 0
            // gives -82, i = 1 gives -48 and i = 2 gives -14. The step of 34 is the star's width
            // of 32 plus a gap of 2.
            s.Corner(UiAnchor.Right, new Vector2(-14 - (2 - i) * 34, 0), new Vector2(32, 32));
            s.rectTransform.pivot = new Vector2(1, 0.5f);
            s.raycastTarget = false;
            ui.stars[i] = s;
        }
    }

    static void BuildCoins(RectTransform top, UIManager ui)
    {
        var coins = Ui.Panel(top, "CoinsPanel", Glass, 26, false);
        coins.At(UiAnchor.TopRight, new Vector2(-150, -42), new Vector2(200, 56));
        var coinIcon = Ui.Image(coins, "Coin", HudArt.Coin());
        coinIcon.Corner(UiAnchor.Left, new Vector2(6, 0), new Vector2(48, 48));
        coinIcon.rectTransform.pivot = new Vector2(0, 0.5f);
        coinIcon.raycastTarget = false;
        ui.coinsText = Ui.Label(coins, "Coins", "0", 30, Hex("#FFD23F"), TextAlign.MiddleRight, true);
        // The coin icon ends at 6 + 48 = 54, so the left inset of 60 stops a long, right-aligned
        // number from running over it.
        ui.coinsText.Fill(60, 18, 4, 4);
        ui.coinsText.shadowColor = UiTheme.Current.textShadow;
        ui.coinsPanel = coins.rectTransform;
    }

    /// <summary>The time-trial clock (its parent is shown only in time trials).</summary>
    static void BuildTimer(RectTransform top, UIManager ui)
    {
        var timerBack = Ui.Panel(top, "TimerBack", Glass, 20, false);
        // At places the centre of the panel. The clock's top edge is therefore at 104 - 25 = 79,
        // just below the lesson pill, which ends at 40 + 30 = 70.
        timerBack.At(UiAnchor.Top, new Vector2(0, -104), new Vector2(150, 50));
        ui.timer = Ui.Label(timerBack, "Timer", "0", 30, Color.white, TextAlign.MiddleCenter, true);
    }

    // ---- the driving controls ----

    static void BuildSteeringWheel(RectTransform controls, UIManager ui)
    {
        var wheelImg = Ui.Image(controls, "SteeringWheel", HudArt.SteeringWheel());
        wheelImg.preserveAspect = false;
        wheelImg.At(UiAnchor.BottomLeft, new Vector2(137, 137), new Vector2(120, 120));
        // The steering component lives on the wheel's own object and is handed that image. The
        // manager keeps both the component and the wheel's rectangle, so replacing the wheel means
        // updating all of these references.
        var steering = wheelImg.gameObject.AddComponent<Steering>();
        steering.UI_Element = wheelImg;
        ui.steeringWheel = wheelImg.rectTransform;
        ui.steering = steering;
    }

    static void BuildPedals(RectTransform controls, UIManager ui)
    {
        // Mind the field names: accbutton and brakeButton2 hold the Button components, acc and
        // brakes hold their rectangles, and brakeButton holds the brake's Image.
        ui.accbutton = Pedal(controls, "Accelerator", true, new Vector2(100, 150));
        ui.acc = ui.accbutton.rectTransform;
        // A pedal acts as a held input: pressing sends a value and releasing sends 0. Without the
        // release handler the manager would never be told that the pedal was let go.
        ui.accbutton.onPointerDown.AddListener(() => ui.Accelerator(1f));
        ui.accbutton.onPointerUp.AddListener(() => ui.Accelerator(0f));
        ui.brakeButton2 = Pedal(controls, "Brake", false, new Vector2(92, 128));
        ui.brakes = ui.brakeButton2.rectTransform;
        // The cast succeeds because Pedal sets targetGraphic to the pedal's own image. If Pedal
        // used another kind of graphic, this field would silently become null.
        ui.brakeButton = ui.brakeButton2.targetGraphic as Image;
        ui.brakeButton2.onPointerDown.AddListener(() => ui.Brake(VehicleControl.BrakePedalValue));
        ui.brakeButton2.onPointerUp.AddListener(() => ui.Brake(0f));
    }

    static Button Pedal(RectTransform controls, string name, bool accelerator, Vector2 size)
    {
        var img = Ui.Image(controls, name, HudArt.Pedal(accelerator));
        img.preserveAspect = false;
        // Just the size differs between the pedals here; both are created on the same corner
        // point, without an offset.
        img.At(UiAnchor.BottomRight, Vector2.Zero, size);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.pressedScale = 0.9f;
        var db = img.gameObject.AddComponent<DrivingButtons>();
        // Exactly one of the two flags is true, since both come from the same argument.
        db.isAcce = accelerator; db.isBrake = !accelerator; db.myImage = img;
        return b;
    }

    /// <summary>The column of round buttons: blinkers, seat belt, engine, lights, gear, cameras, wiper, pause, horn.</summary>
    static void BuildRoundButtons(RectTransform controls, UIManager ui)
    {
        // The blinkers go through ToggleBlinker and not straight to a manager method, because a
        // click has to change the car and also recolour both buttons.
        ui.leftBlinkerButton = Round(controls, "LeftBlinker", "left", ButtonStyle.Neutral, () => ToggleBlinker(ui, true));
        ui.rightBlinkerButton = Round(controls, "RightBlinker", "right", ButtonStyle.Neutral, () => ToggleBlinker(ui, false));
        ui.seatBeltOffSprite = HudArt.Icon("belt"); ui.seatBeltOnSprite = HudArt.Icon("belt");
        ui.seatBeltOffSpriteBlink = HudArt.Icon("belt"); ui.seatBeltOnSpriteBlink = HudArt.Icon("belt");
        ui.seatBeltButton = Round(controls, "SeatBelt", "belt", ButtonStyle.Danger, ui.SeatBelt);
        ui.engineStartedSprite = HudArt.Icon("engine"); ui.engineStoppedSprite = HudArt.Icon("engine");
        ui.engineStartButton = Round(controls, "Engine", "engine", ButtonStyle.Neutral, ui.StartEngine);
        // Round returns just the rectangle, so the Button has to be fetched again from the same
        // object.
        ui.engineButton = ui.engineStartButton.GetComponent<Button>();
        ui.headlightOff = HudArt.Icon("headlight"); ui.headlightUpper = HudArt.Icon("highbeam"); ui.headlightDipper = HudArt.Icon("headlight");
        ui.headlightButton = Round(controls, "Headlights", "headlight", ButtonStyle.Neutral, ui.ToggleHeadlights);
        // The lookup relies on the child path Face/Icon inside a round button. If that path
        // changes, the field stays null and no error is raised here; the wiper image below is
        // found the same way.
        ui.headlightButtonImage = ui.headlightButton.transform.Find("Face/Icon")?.GetComponent<Image>();
        ui.highLowHeadlightButton = Round(controls, "HighLow", "highbeam", ButtonStyle.Neutral, ui.ToggleUpperDipper);
        // The high/low beam button starts hidden, so the headlight code has to show it when it
        // applies.
        ui.highLowHeadlightButton.gameObject.SetActive(false);
        ui.manualGearButton = Round(controls, "Gear", "gear", ButtonStyle.Secondary, ui.SwitchGear);
        ui.camButton = Round(controls, "Camera", "camera", ButtonStyle.Secondary, ui.BackCam);
        ui.camButton2 = Round(controls, "Camera2", "camera2", ButtonStyle.Secondary, ui.NormalCam);
        ui.wiperBtn = Round(controls, "Wiper", "wiper", ButtonStyle.Secondary, ui.ToggleWiper);
        ui.wiperBtnImage = ui.wiperBtn.transform.Find("Face/Icon")?.GetComponent<Image>();
        ui.wiperBtnSprites.Add(HudArt.Icon("wiper")); ui.wiperBtnSprites.Add(HudArt.Icon("wiper"));
        ui.pauseButton = Round(controls, "Pause", "pause", ButtonStyle.Primary, ui._Pause);
        ui.honkButton = Round(controls, "Horn", "horn", ButtonStyle.Neutral, ui.Honk);
    }

    /// <summary>
    /// Creates a round button and returns its rectangle without placing it. A null click is allowed
    /// and leaves the button without a handler.
    /// </summary>
    static RectTransform Round(RectTransform controls, string name, string icon, ButtonStyle style, Action click, float d = 58)
    {
        var b = Ui.RoundButton(controls, name, HudArt.Icon(icon), null, style, d);
        if (click != null) b.OnClick(click);
        return b.rectTransform;
    }

    /// <summary>The touch steering buttons for one hand (hidden until the player picks touch steering).</summary>
    static GameObject TouchGroup(RectTransform controls, UIManager ui, string name, Vector2 anchor, float sign)
    {
        var g = Ui.Rect(controls, name);
        foreach (var (icon, x, value) in new[] { ("left", 95f, -1f), ("right", 265f, 1f) })
        {
            var b = Ui.RoundButton(g, "Turn" + icon, HudArt.Icon(icon), null, ButtonStyle.Neutral, 130);
            // The table's x values suit the left-hand group, which uses 95 and 265. The right-hand
            // group measures from the right edge: 95 becomes -265 and 265 becomes -95, so the left
            // arrow stays to the left of the right arrow on both sides.
            float px = sign > 0 ? x : -(360 - x);
            b.At(anchor, new Vector2(px, 110), new Vector2(130, 130));
            // Press and release go to the same turn method, chosen by the sign of value: the left
            // arrow sends -1 and then 0 to TurnLeftButton, the right one 1 and then 0 to
            // TurnRightButton. Each pass of the loop has its own value, so the handlers do not
            // share one.
            b.onPointerDown.AddListener(() => { if (value < 0) ui.TurnLeftButton(value); else ui.TurnRightButton(value); });
            b.onPointerUp.AddListener(() => { if (value < 0) ui.TurnLeftButton(0); else ui.TurnRightButton(0); });
        }
        g.gameObject.SetActive(false);
        return g.gameObject;
    }

    /// <summary>The speed gauge with its needle, the speed and the gear letter.</summary>
    static void BuildGauge(RectTransform controls, UIManager ui)
    {
        var gauge = Ui.Image(controls, "Speedometer", HudArt.Gauge());
        gauge.At(UiAnchor.Bottom, new Vector2(0, 86), new Vector2(156, 156));
        gauge.raycastTarget = false;
        var needle = Ui.Panel(gauge, "Needle", Hex("#FF9F1C"), 3, false);
        needle.rectTransform.anchor = UiAnchor.Center;
        // The pivot sits at the needle's bottom end and is anchored to the gauge's centre, so
        // changing the angle swings the needle around the middle of the dial. A centred pivot
        // would make it spin about its own midpoint.
        needle.rectTransform.pivot = new Vector2(0.5f, 0f);
        needle.rectTransform.sizeDelta = new Vector2(6, 58);
        needle.rectTransform.anchoredPosition = Vector2.Zero;
        needle.raycastTarget = false;
        needle.rectTransform.localEulerAngles = new Vector3(0, 0, 135);
        ui.speedNeedle = needle.rectTransform;
        var hub = Ui.Panel(gauge, "Hub", Hex("#FFE2B0"), 9, false);
        hub.At(UiAnchor.Center, Vector2.Zero, new Vector2(18, 18));
        ui.speedText = Ui.Label(gauge, "Speed", Localization.Format("Hud.Speed.Text", 0), 22, Color.white, TextAlign.MiddleCenter, true);
        ui.speedText.At(UiAnchor.Bottom, new Vector2(0, 30), new Vector2(120, 30));
        ui.gearOn = Ui.Label(gauge, "GearD", "D", 20, Hex("#2FC76B"), TextAlign.MiddleCenter, true).At(UiAnchor.Top, new Vector2(0, -42), new Vector2(40, 26)).gameObject;
        // Both gear letters occupy the same spot, so one must be hidden whenever the other is
        // shown. The display starts with D visible.
        ui.gearReverse = Ui.Label(gauge, "GearR", "R", 20, Hex("#F0453A"), TextAlign.MiddleCenter, true).At(UiAnchor.Top, new Vector2(0, -42), new Vector2(40, 26)).gameObject;
        ui.gearReverse.SetActive(false);
    }

    /// <summary>The developer win shortcut (shown only with --dev).</summary>
    static void BuildWinButton(Canvas canvas, UIManager ui)
    {
        var win = Ui.Button(canvas, "WinButton", Localization.Get("Button.Win"), ButtonStyle.Success);
        // This button hangs from the canvas, so the banner's height is subtracted here to line it
        // up with the coins panel. Its right edge is 312 - 55 = 257 from the side, just left of
        // the coins panel, which reaches 250.
        win.At(UiAnchor.TopRight, new Vector2(-312, -42 - BannerStrip.Height), new Vector2(110, 52));
        win.OnClick(ui.WinLevel);
        ui.winButton = win;
    }

    // ---- messages ----

    /// <summary>The instructor's message cards: notifications, rewards and penalties, and the seat-belt hint.</summary>
    static void BuildMessages(Canvas canvas, UIManager ui)
    {
        ui.notificationPanel = MessagePanel(canvas, "NotificationPanel", Hex("#1C2C46"), out ui.notificationTextCenter, out ui.characterImageCenterPanel);
        ui.rewardPenaltyObj = MessagePanel(canvas, "RewardPenaltyPanel", Hex("#1E7F4A"), out ui.rewardText, out ui.rewardPenaltyCharacter);
        ui.rewardPenaltyImage = ui.rewardPenaltyObj.GetComponent<Image>();

        var belt = MessagePanel(canvas, "SeatBeltHint", Hex("#A8322B"), out var beltText, out ui.characterImageCenterSeatBeltPanel);
        var beltRt = belt.GetComponent<RectTransform>();
        // The shared builder makes a 640 by 112 card, and this hint shrinks it. With the scale of
        // 0.9 below, it covers about 423 by 76, hence the smaller text.
        beltRt.sizeDelta = new Vector2(470, 84);
        beltRt.localScale = new Vector3(0.9f, 0.9f, 1f);
        beltText.fontSize = beltText.maxSize = 24;
        // MessagePanel adds this component to each card; it is switched off here and left enabled
        // on the notification and reward cards.
        belt.GetComponent<HideNotification>().enabled = false;
        beltText.text = Localization.Upper(Localization.Get("SeatBeltHint.Text"));
        ui.notificationPanelSeatBelt = belt;
    }

    /// <summary>The tutorial strip, the full-screen notification (kept hidden) and the blinker reminder.</summary>
    static void BuildHints(Canvas canvas, UIManager ui)
    {
        var tutorial = Ui.Panel(canvas, "TutorialPanel", Glass, 24, false);
        // Above the speed gauge and the map.
        tutorial.At(UiAnchor.Bottom, new Vector2(0, 242), new Vector2(560, 64));
        Ui.Label(tutorial, "Text", Localization.Get("Hud.Tutorial.Text"), 24, Color.white, TextAlign.MiddleCenter, true).Fill(16, 16, 6, 6);
        tutorial.raycastTarget = false;
        tutorial.gameObject.SetActive(false);
        ui.tutorialPanel = tutorial.gameObject;

        var full = Ui.Popup(canvas, "FullNotification", "", new Vector2(720, 360));
        ui.FullNotificationText = Ui.Label(full, "Text", "", 34, Color.white, TextAlign.MiddleCenter, true);
        ui.FullNotificationText.Fill(40, 40, 40, 140);
        Ui.Button(full, "Ok", Localization.Get("Button.Ok"), ButtonStyle.Success).At(UiAnchor.Bottom, new Vector2(0, 70), new Vector2(260, 90)).OnClick(ui.OKOnFullNotification);
        // Popup returns the inner card, and the popup's root is two levels above it. The root is
        // what must be hidden or shown, so this line and the one in BuildRevive depend on that
        // nesting.
        ui.notificationPanelFull = full.transform.parent.parent.gameObject;
        ui.notificationPanelFull.SetActive(false);
        ui.FullNotificationText = null; // the start text goes to the instructor's panel, not to a blocking popup

        var blink = Ui.Panel(canvas, "BlinkersNotification", Glass, 20, false);
        blink.At(UiAnchor.Bottom, new Vector2(0, 238), new Vector2(420, 56));
        Ui.Label(blink, "Text", Localization.Get("Hud.Blinkers.Text"), 24, Color.white).Fill(12, 12, 4, 4);
        ui.blinkersNotificationPanel = blink.gameObject;
        // The three fields point to one shared object, so hiding the reminder through any of them
        // hides it for both sides.
        ui.leftBlinkersNotification = blink.gameObject;
        ui.rightBlinkersNotification = blink.gameObject;
        blink.gameObject.SetActive(false);
    }

    static void ToggleBlinker(UIManager ui, bool left)
    {
        // Before there is a car, a click does nothing and the buttons keep their colours.
        var car = GameManager.gameManager?.myCar;
        if (car == null) return;
        var cars = car.GetComponent<Cars>();
        // The new state is the opposite of the car's flag and has to be read before the call below
        // passes it to the car. If the left blinker is on, a left click gives false and switches
        // it off.
        bool on = left ? !car.isLeftBlinkerOn : !car.isRightBlinkerOn;
        if (left) car.StartLeftBlinker(on); else car.StartRightBlinker(on);
        if (on) cars?.StartBlinker(); else cars?.StopBlinker();
        var b = left ? ui.leftBlinkerButton : ui.rightBlinkerButton;
        var other = left ? ui.rightBlinkerButton : ui.leftBlinkerButton;
        if (b?.GetComponent<Button>()?.targetGraphic is Image f) f.color = on ? Color.FromHex("#2FC76B") : UiTheme.Current.neutral;
        // Switching one side on resets the other button to neutral, so the two are not both left
        // green. Switching a side off leaves the other button's colour alone.
        if (on && other?.GetComponent<Button>()?.targetGraphic is Image o) o.color = UiTheme.Current.neutral;
    }

    /// <summary>An instructor message card at the top centre: the face on the left, the text beside it.</summary>
    static GameObject MessagePanel(Component parent, string name, Color color, out Text text, out Image face)
    {
        var panel = Ui.Panel(parent, name, color, 28);
        panel.outlineColor = new Color(1, 1, 1, 0.25f);
        panel.outlineWidth = 3;
        // Below the top bar (the lesson pill, the coins and their shortcut buttons), which sits below the banner's
        // strip; between the columns of round buttons at 4:3 as at 16:9.
        panel.At(UiAnchor.Top, new Vector2(40, -MessageTop - 56), new Vector2(640, 112));
        panel.raycastTarget = false;
        var ring = Ui.Panel(panel, "FaceFrame", Color.white, 60, true);
        // The ring starts 70 outside the card and ends 54 inside it, which is why the text below
        // has a left inset of 70.
        ring.Corner(UiAnchor.Left, new Vector2(-70, 0), new Vector2(124, 124));
        ring.rectTransform.pivot = new Vector2(0, 0.5f);
        ring.outlineColor = Color.FromHex("#FF9F1C"); ring.outlineWidth = 4;
        face = Ui.Image(ring, "Face", HudArt.Face(VyxGameConstants.CurrentlyChosenCharacter, true));
        face.Fill(5, 5, 5, 5);
        face.raycastTarget = false;
        text = Ui.Label(panel, "Text", "", 27, Color.white, TextAlign.MiddleLeft, true);
        text.Fill(70, 26, 10, 10);
        text.wrap = true;
        text.shadowColor = UiTheme.Current.textShadow;
        panel.gameObject.AddComponent<HideNotification>();
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    static void BuildNightTutorial(Canvas canvas)
    {
        var root = Ui.Rect(canvas, "NightTutorial");
        var nt = root.gameObject.AddComponent<NightTutorial>();
        // Builds one tutorial card and hands back its face and text through the out parameters, so
        // that the tutorial component can fill them in. The card is returned visible.
        GameObject Layout(string name, Vector2 anchor, Vector2 pos, out Image face, out Text text)
        {
            var p = Ui.Panel(root, name, Glass, 24);
            p.At(anchor, pos, new Vector2(430, 100));
            p.raycastTarget = false;
            var ring = Ui.Panel(p, "FaceFrame", Color.white, 44);
            ring.Corner(UiAnchor.Left, new Vector2(12, 0), new Vector2(88, 88));
            ring.rectTransform.pivot = new Vector2(0, 0.5f);
            face = Ui.Image(ring, "Face", HudArt.Face(VyxGameConstants.CurrentlyChosenCharacter, true));
            face.Fill(4, 4, 4, 4);
            text = Ui.Label(p, "Text", "", 22, Color.white, TextAlign.MiddleLeft, true);
            text.wrap = true;
            text.Fill(112, 14, 10, 10);
            return p.gameObject;
        }
        // Below the instructor's messages, towards the side away from the controls (controls on the left: the popup
        // stands right of the middle, and the reverse), clear of the headlight button on that side.
        float top = -(MessageTop + 112 + 14 + 50);
        nt.panel1 = Layout("Panel1", UiAnchor.Top, new Vector2(120, top), out nt.instructorImage, out nt.instructionsText);
        nt.panel2 = Layout("Panel2", UiAnchor.Top, new Vector2(-95, top), out nt.instructorImage2, out nt.instructionsText2);
        // The two cards overlap around the middle, so just the first one starts visible.
        nt.panel2.SetActive(false);
    }

    static void BuildRevive(Canvas canvas, UIManager ui)
    {
        var t = UiTheme.Current;
        var card = Ui.Popup(canvas, "RevivePanel", Localization.Get("Revive.Title.Text"), new Vector2(760, 470));
        ui.revivePanel = card.transform.parent.parent.gameObject;
        var faceRing = Ui.Panel(card, "FaceFrame", Color.white, 54);
        faceRing.At(UiAnchor.TopLeft, new Vector2(100, -168), new Vector2(108, 108));
        faceRing.outlineColor = Color.FromHex("#F0453A"); faceRing.outlineWidth = 4;
        // The other portraits in this scene pass true; this one passes false and so asks for the
        // other variant of the same character's face.
        Ui.Image(faceRing, "Face", HudArt.Face(VyxGameConstants.CurrentlyChosenCharacter, false)).Fill(5, 5, 5, 5);
        ui.reviveMessageText = Ui.Label(card, "Message", Localization.Get("Revive.Message.Text"), 30, Color.white, TextAlign.MiddleLeft, true);
        ui.reviveMessageText.At(UiAnchor.Top, new Vector2(80, -168), new Vector2(440, 110));
        ui.reviveMessageText.wrap = true;

        var coinsB = Ui.Button(card, "ReviveCoins", "200", ButtonStyle.Primary, HudArt.Coin());
        coinsB.At(UiAnchor.Bottom, new Vector2(-170, 150), new Vector2(300, 96));
        // The label is looked up by the path Face/Label so that the manager can replace the price
        // text. The result is used without a null test, so if Ui.Button names its children
        // differently, building the scene fails here.
        ui.reviveUsingCoinsText = coinsB.transform.Find("Face/Label").GetComponent<Text>();
        coinsB.OnClick(ui.ReviveUsingCoins);
        ui.reviveCoinsButton = coinsB;

        var video = Ui.Button(card, "WatchVideo", Localization.Get("Revive.Video.Text"), ButtonStyle.Success, HudArt.Icon("video"));
        // The two offers sit at -170 and 170 and are 300 wide, which leaves a gap of 40 between
        // them. Their lower edge is at 150 - 48 = 102, above the skip button's top at 80.
        video.At(UiAnchor.Bottom, new Vector2(170, 150), new Vector2(300, 96));
        video.OnClick(ui.WatchAd);
        ui.watchAVideoButton = video.rectTransform;

        var skip = Ui.Button(card, "NoThanks", Localization.Get("Revive.NoThanks.Text"), ButtonStyle.Ghost);
        skip.At(UiAnchor.Bottom, new Vector2(0, 50), new Vector2(240, 60));
        skip.OnClick(ui.NoThanksOnRevive);
        ui.skipReviveButton = skip.rectTransform;

        var track = Ui.Panel(card, "TimerTrack", new Color(0, 0, 0, 0.35f), 8, false);
        track.At(UiAnchor.Top, new Vector2(0, -238), new Vector2(620, 16));
        var fill = Ui.Panel(track, "TimerFill", t.accent, 8, false);
        // With a horizontal fill, fillAmount sets the visible share of the bar, from 0 for empty
        // to 1 for full. The manager can show the remaining time by changing this one number,
        // without resizing the bar.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 1f;
        ui.reviveTimer = fill;
        ui.revivePanel.SetActive(false);
    }
}
