/*
 * Exercises the in-drive display, from messages, health pips and coins to the wheel, the pedals,
 * the intro pages and the night tutorial, and then measures the layout for overlaps. A test opens
 * a LevelWorld, starts a drive or loads a level, acts through UIManager.ui or simulated input,
 * steps frames and reads back UI objects, coins and game state. Preferences and VyxGameConstants
 * are static, so the hand and the scheme have to be set before UpdateDrive, which lays out the
 * controls from them. The layout test covers twelve combinations of screen size, hand and scheme
 * and gathers its faults before it fails.
 */
using System.Numerics;
using Motorvale.Engine;
using RectTransform = Motorvale.Engine.UI.RectTransform;

namespace Motorvale.Game.Tests.Level;

/// <summary>The in-drive display: instructor messages, health pips, the controls for each hand and scheme, pedals,
/// engine and seat belt coins, and the night tutorial.</summary>
[Collection("Game")]
public sealed class DisplayTests
{
    [Fact]
    public void A_normal_message_during_an_important_one_waits_and_only_the_last_one_shows()
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_5");
        var ui = UIManager.ui;
        gm.notificationTime = 5;
        ui.ShowNotificationPanel("First important text here", true, false, false, true);
        // The second argument marks a message as important. While such a message shows, normal
        // ones go to pendingNotification, which holds a single text, so "Normal two" replaces
        // "Normal one".
        ui.ShowNotificationPanel("Normal one", false, false, false, true);
        ui.ShowNotificationPanel("Normal two", false, false, false, true);
        // The panel shows its text in capitals; a waiting text keeps its own case until it is
        // shown.
        Assert.Equal("FIRST IMPORTANT TEXT HERE", ui.notificationTextCenter.text);
        Assert.Equal("Normal two", ui.pendingNotification);
        // With notificationTime at 5 the waiting text must have taken over within 4.1 s, so a
        // change to the timing has to keep to that.
        w.Seconds(4.1f);
        Assert.Equal("NORMAL TWO", ui.notificationTextCenter.text);
        Assert.False(ui.isShowingImportantNotifiacation);
        Assert.Equal("", ui.pendingNotification);
    }

    [Fact]
    public void A_message_for_the_reward_panel_hides_the_centre_panel()
    {
        using var w = new LevelWorld();
        w.StartDriving("Level_1_5");
        var ui = UIManager.ui;
        // The centre panel is opened first, so that the reward message has something to hide.
        ui.ShowNotificationPanel("Centre text for you", true, false, false, true);
        Assert.True(ui.notificationPanel.activeSelf);
        ui.ShowRewardPenaltyNotification(20, "EngineStarted.Text");
        Assert.False(ui.notificationPanel.activeSelf);
        Assert.True(ui.rewardPenaltyObj.activeSelf);
        // The key is looked up as a localized text, put in capitals and followed by the amount on
        // a second line: 20 gives "+20 COINS".
        Assert.Equal("ENGINE STARTED!\n+20 COINS", ui.rewardText.text);
    }

    /// <summary>
    /// The colour depends on both the health left and the maximum: 4 of 6 is green, 2 of 6 yellow
    /// and 1 of 3 red. The pips still held share one colour, and the lost ones are gray.
    /// </summary>
    [Theory]
    [InlineData(6, 6, "green,green,green,green,green,green")]
    [InlineData(6, 4, "green,green,green,green,gray,gray")]
    [InlineData(6, 2, "yellow,yellow,gray,gray,gray,gray")]
    [InlineData(3, 3, "green,green,green")]
    [InlineData(3, 1, "red,gray,gray")]
    [InlineData(5, 5, "green,green,green,green,green")]
    public void Health_pips_follow_the_health_left(int max, int health, string tones)
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_5");
        var ui = UIManager.ui;
        gm.maxDamage = max;
        // Health falls one point at a time with an update after each, so the pips must come out
        // right after a series of changes. At full health the loop still runs once, which draws
        // the starting state.
        for (int h = max; h >= health; h--)
        {
            gm.currentDamage = h;
            ui.UpdateDamage();
        }
        // Maxima of 3, 4 and 5 have a row of pips of their own; any other maximum uses ui.lives.
        var pips = max switch { 3 => ui.lives3Health, 4 => ui.lives4Health, 5 => ui.lives5Health, _ => ui.lives };
        // A sprite is recognised by comparing it with the display's three coloured ones; anything
        // else is reported as gray.
        string Tone(Sprite s) => s == ui.damageGreen ? "green" : s == ui.damageYellow ? "yellow" : s == ui.damageRed ? "red" : "gray";
        Assert.Equal(tones, string.Join(",", pips.Select(p => Tone(p.GetComponent<Motorvale.Engine.UI.Image>().sprite))));
    }

    /// <summary>
    /// Anchor x is 0 at the left edge and 1 at the right. Scheme 0 shows the wheel, scheme 1 the
    /// arrow buttons on the wheel's side and scheme 2 neither. Under schemes 0 and 1 both pedals
    /// lie opposite the steering; under scheme 2 they split, so drive 2 has the accelerator at 1
    /// and the brake at 0.
    /// </summary>
    [Theory]
    // drive, scheme -> wheel shown, left buttons, right buttons, wheel anchor x, accelerator anchor x, brake anchor x
    [InlineData(2, 0, true, false, false, 0f, 1f, 1f)]
    [InlineData(1, 0, true, false, false, 1f, 0f, 0f)]
    [InlineData(2, 1, false, true, false, 0f, 1f, 1f)]
    [InlineData(1, 1, false, false, true, 1f, 0f, 0f)]
    [InlineData(1, 2, false, false, false, 1f, 0f, 1f)]  // tilt, controls on the right: brake bottom right
    [InlineData(2, 2, false, false, false, 0f, 1f, 0f)]
    public void The_controls_are_laid_out_for_the_hand_and_the_scheme(int drive, int scheme, bool wheel, bool leftButtons, bool rightButtons,
        float wheelX, float accX, float brakeX)
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_5");
        var ui = UIManager.ui;
        Prefs.SetInt("drive", drive);
        VyxGameConstants.CurrentControl = scheme;
        ui.UpdateDrive();
        Assert.Equal(wheel, ui.steeringWheel.gameObject.activeSelf);
        Assert.Equal(leftButtons, ui.touchButtonsLeft.activeSelf);
        Assert.Equal(rightButtons, ui.touchButtonsRight.activeSelf);
        Assert.Equal(wheelX, ui.steeringWheel.anchorMin.X);
        Assert.Equal(accX, ui.acc.anchorMin.X);
        Assert.Equal(brakeX, ui.brakes.anchorMin.X);
        Assert.Equal(drive == 1 ? GameManager.allDrives.RIGHT_HAND : GameManager.allDrives.LEFT_HAND, gm.currentDrive);
        // The scheme number is cast straight to allDrivesLocal, so the order of that enum has to
        // match the scheme numbers.
        Assert.Equal((GameManager.allDrivesLocal)scheme, gm.currentDriveLocal);
    }

    [Fact]
    public void Belt_and_engine_before_the_pedals_earn_coins_once()
    {
        using var w = new LevelWorld();
        // The penalty is static, so it gets a known value before the drive starts. Nothing may be
        // charged in this test, since belt and engine come before the pedal.
        VyxGameConstants.PutSeatBeltCoinsPenalty = 15;
        var gm = w.StartDriving("Level_1_5");
        var ui = UIManager.ui;
        int start = ScoreManager.GetCoinBalance();
        ui.StartEngine();
        ui.SeatBelt();
        Assert.Equal(start + VyxGameConstants.EngineStartReward + VyxGameConstants.PutSeatBeltCoinsReward, ScoreManager.GetCoinBalance());
        Assert.False(ui.engineButton.interactable);
        ui.Accelerator(1f);
        // The engine and belt rewards add up to 30. The balance is the same after the pedal, which
        // shows that pressing it neither pays the rewards again nor charges the penalty.
        Assert.Equal(start + 30, ScoreManager.GetCoinBalance());
        Assert.Equal(30, gm.totalCreditsEarned);
    }

    [Fact]
    public void A_pedal_before_the_belt_costs_the_belt_penalty_and_starts_the_engine()
    {
        using var w2 = new LevelWorld();
        VyxGameConstants.PutSeatBeltCoinsPenalty = 15;
        var gm2 = w2.StartDriving("Level_1_5");
        int before = ScoreManager.GetCoinBalance();
        // This counter is static and may hold a count from an earlier drive, so it starts from 0
        // here.
        VyxGameConstants.noOfRulesNotFollowed = 0;
        // With engine and belt both off, a single press does two things: it starts the engine and
        // charges the 15 coins, which are also added to the drive's deductions and counted as one
        // rule not followed.
        UIManager.ui.Accelerator(1f);
        Assert.Equal(before - 15, ScoreManager.GetCoinBalance());
        Assert.Equal(15, gm2.totalCreditsDeducted);
        Assert.Equal(1, VyxGameConstants.noOfRulesNotFollowed);
        Assert.True(UIManager.ui.engineStarted);
    }

    [Fact]
    public void Sending_the_game_to_the_background_before_any_pedal_charges_nothing_and_starts_no_engine()
    {
        using var w = new LevelWorld();
        VyxGameConstants.PutSeatBeltCoinsPenalty = 15;
        var gm = w.StartDriving("Level_1_5");
        int before = ScoreManager.GetCoinBalance();
        VyxGameConstants.noOfRulesNotFollowed = 0;
        // The pause event is delivered by hand to both the game manager and the display. Neither
        // may treat it as a first pedal press, which would start the engine and cost 15 coins.
        gm.OnApplicationPause(true);
        UIManager.ui.OnApplicationPause(true);
        Assert.Equal(before, ScoreManager.GetCoinBalance());
        Assert.Equal(0, VyxGameConstants.noOfRulesNotFollowed);
        Assert.False(UIManager.ui.engineStarted);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(UIManager.IsEscapePause);
    }

    [Fact]
    public void The_keyboard_drives_through_the_display_pedals_and_escape_pauses()
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_5");
        w.Keys.KeyDown(KeyCode.UpArrow);
        w.Frames(20);
        // The engine button was not pressed: the arrow key reaches the display's accelerator,
        // which starts the engine as a touch on the pedal does.
        Assert.True(UIManager.ui.engineStarted);
        Assert.True(gm.myCar.speed > 1f);
        w.Keys.KeyUp(KeyCode.UpArrow);
        w.Keys.KeyDown(KeyCode.Escape);
        w.Frames(1);
        w.Keys.KeyUp(KeyCode.Escape);
        w.Frames(2);
        Assert.True(UIManager.IsEscapePause);
        Assert.True(w.IsLoaded(PauseScenes.PauseScene));
        // The key went up after the first press, so this is a new Escape; it closes the pause
        // scene and lets time run again.
        w.Keys.KeyDown(KeyCode.Escape);
        w.Frames(1);
        w.Keys.KeyUp(KeyCode.Escape);
        w.Frames(2);
        Assert.False(w.IsLoaded(PauseScenes.PauseScene));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_gauge_shows_R_while_the_automatic_car_backs_up_and_D_again_when_it_drives_forward()
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_5");
        var ui = UIManager.ui;
        Assert.True(ui.gearOn.activeSelf);
        Assert.False(ui.gearReverse.activeSelf);
        w.Keys.KeyDown(KeyCode.DownArrow);
        w.Frames(60);
        // Gear 0 is reverse: the R mark is lit with it, and any other number goes with the D mark.
        Assert.Equal(0, gm.myCar.currentGear);
        Assert.True(ui.gearReverse.activeSelf, "R is shown while the car reverses");
        Assert.False(ui.gearOn.activeSelf);
        w.Keys.KeyUp(KeyCode.DownArrow);
        // The frames without a key and the 60 with Up held give the car time to change direction
        // before the gear is read again.
        w.Frames(30);
        w.Keys.KeyDown(KeyCode.UpArrow);
        w.Frames(60);
        w.Keys.KeyUp(KeyCode.UpArrow);
        Assert.NotEqual(0, gm.myCar.currentGear);
        Assert.True(ui.gearOn.activeSelf, "D is back once the car drives forward");
        Assert.False(ui.gearReverse.activeSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void The_seat_belt_hint_covers_none_of_the_round_buttons(int drive)
    {
        using var w = new LevelWorld();
        w.StartDriving("Level_1_5");
        var ui = UIManager.ui;
        Prefs.SetInt("drive", drive);
        ui.UpdateDrive();
        ui.notificationPanelSeatBelt.SetActive(true);
        w.Frames(2);
        var hint = ui.notificationPanelSeatBelt.GetComponent<Motorvale.Engine.UI.RectTransform>();
        // The hint is measured as two rectangles, the panel and the face frame inside its
        // hierarchy, because a child can reach beyond its parent's rectangle.
        var parts = new[] { hint.screenRect, hint.transform.Find("FaceFrame").GetComponent<Motorvale.Engine.UI.RectTransform>().screenRect };
        var buttons = new[] { ui.leftBlinkerButton, ui.rightBlinkerButton, ui.seatBeltButton, ui.engineStartButton, ui.headlightButton,
            ui.camButton, ui.camButton2, ui.pauseButton, ui.honkButton };
        // Buttons that are missing or hidden in this layout are passed over, as they cannot be
        // covered.
        foreach (var b in buttons.Where(b => b != null && b.gameObject.activeInHierarchy))
            foreach (var r in parts)
            {
                var br = b.screenRect;
                // The comparisons are strict, so two rectangles that merely share an edge do not
                // overlap.
                bool overlap = r.xMin < br.xMax && br.xMin < r.xMax && r.yMin < br.yMax && br.yMin < r.yMax;
                Assert.False(overlap, $"the hint ({r.xMin:0},{r.yMin:0})-({r.xMax:0},{r.yMax:0}) covers {b.name} ({br.xMin:0},{br.yMin:0})-({br.xMax:0},{br.yMax:0})");
            }
    }

    [Fact]
    public void The_steering_wheel_dragged_with_the_mouse_steers_the_car()
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_5");
        var wheel = UIManager.ui.steeringWheel;
        Vector2 c = wheel.screenCenter;
        // Makes sure first that the wheel itself is hit at the grab point, 100 units from its
        // centre; if another part covered it, the drag would go there and the angle check would
        // fail with a less helpful message.
        var hit = Motorvale.Engine.UI.UISystem.Instance.Raycast(c + new Vector2(0, -100));
        Assert.True(hit == wheel.gameObject, "hit " + (hit == null ? "nothing" : hit.name));
        w.Keys.PointerDown(0, c + new Vector2(0, -100));
        w.Frames(2);
        for (int i = 1; i <= 10; i++)
        {
            // Ten steps of 9 degrees, turned into radians, lead the pointer along a circle of
            // radius 100 from (0, -100) to (100, 0), a quarter turn. A frame after each step lets
            // the wheel follow the movement.
            float a = i * 9f * MathF.PI / 180f;
            w.Keys.PointerMove(0, c + new Vector2(MathF.Sin(a) * 100, -MathF.Cos(a) * 100));
            w.Frames(1);
        }
        // The pointer travelled 90 degrees and the wheel must have turned by more than 45, which
        // leaves room for lag or a limit on the wheel.
        Assert.True(UIManager.ui.steering.wheelAngle > 45f, $"angle {UIManager.ui.steering.wheelAngle} centre {UIManager.ui.steering.centerPoint} vs {c} held {UIManager.ui.steering.wheelBeingHeld}");
        Assert.True(gm.myCar.steerAmount > 0.1f);
        w.Keys.PointerUp(0);
        // Once let go, the wheel turns back by itself and must be within one degree of the centre
        // after 30 frames.
        w.Frames(30);
        Assert.True(UIManager.ui.steering.wheelAngle < 1f);
    }

    [Fact]
    public void The_pedals_are_held_with_the_pointer()
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_5");
        var acc = UIManager.ui.acc.screenCenter;
        w.Keys.PointerDown(0, acc);
        // The pointer is pressed once and then left alone, so the pedal has to stay down through
        // these frames without further events.
        w.Frames(20);
        Assert.True(gm.myCar.accelFwd > 0f);
        Assert.True(gm.myCar.speed > 1f);
        w.Keys.PointerUp(0);
        w.Frames(2);
        // Letting go must bring the pedal input back to exactly zero, even though the car may
        // still be rolling.
        Assert.Equal(0f, gm.myCar.accelFwd);
    }

    [Fact]
    public void The_drive_begins_only_after_the_last_intro_page_and_the_steering_side_choice()
    {
        using var w = new LevelWorld();
        // LoadLevel leaves the level at its intro: the intro flag is set and the game is WAITING.
        var gm = w.LoadLevel("Level_1_1");
        var intro = SceneObject.FindObjectOfType<InGameHUD>();
        Assert.True(intro.allPages.Count >= 2, "lesson 1 has more than one intro page");
        Assert.True(VyxGameConstants.islevelIntroOn);

        // The first page's Next (a real click): the second page is on screen, the intro is still on.
        Motorvale.Engine.UI.UISystem.Tap("Next");
        w.Frames(4);
        // pageCounter counts from 0, so 1 means the second page.
        Assert.Equal(1, intro.pageCounter);
        Assert.True(intro.allPages[1].activeSelf);
        Assert.True(VyxGameConstants.islevelIntroOn, "a page is still on screen");
        Assert.Equal(GameManager.AllGameStates.WAITING, gm.currentGameState);

        // Start on the last page: the first-time steering-side choice shows; the drive has not begun.
        Motorvale.Engine.UI.UISystem.Tap("Start");
        w.Frames(4);
        Assert.True(intro.selectControlPanel.activeSelf);
        Assert.Equal(GameManager.AllGameStates.WAITING, gm.currentGameState);

        Motorvale.Engine.UI.UISystem.Tap("Continue");
        // The drive does not begin within the tap itself, so the engine is stepped until the state
        // changes, for at most 3 s.
        Assert.True(w.RunUntil(() => gm.currentGameState == GameManager.AllGameStates.INGAME, 3f));
        Assert.False(VyxGameConstants.islevelIntroOn);
    }

    [Fact]
    public void Paging_past_the_last_intro_page_drops_the_intro_flag_and_starts_the_display()
    {
        using var w = new LevelWorld();
        w.LoadLevel("Level_1_1");
        var intro = SceneObject.FindObjectOfType<InGameHUD>();
        // Goes as far as the last page, and the flag must hold all the way; with two pages the
        // loop runs once. The call after the loop is the one that leaves the intro.
        for (int i = 0; i < intro.allPages.Count - 1; i++)
        {
            intro.NextPage();
            Assert.True(VyxGameConstants.islevelIntroOn);
        }
        intro.NextPage();
        Assert.False(VyxGameConstants.islevelIntroOn);
        Assert.False(intro.gameObject.activeSelf);
        // The display is a scene of its own, loaded after the intro has closed, so the test waits
        // for it.
        Assert.True(w.RunUntil(() => w.IsLoaded(HudScene.Name), 3f));
    }

    [Fact]
    public void The_first_intro_of_an_installation_asks_for_the_steering_side_once()
    {
        using var w = new LevelWorld();
        var gm = w.LoadLevel("Level_1_1");
        var intro = SceneObject.FindObjectOfType<InGameHUD>();
        Assert.True(VyxGameConstants.islevelIntroOn);
        // On a new installation StartGame does not start the drive but opens the choice of the
        // steering side.
        intro.StartGame();
        Assert.True(intro.selectControlPanel.activeSelf);
        // Opening the choice already stores 2 under both keys, so a side is set before the player
        // picks one; the pick below then replaces "drive" with 1.
        Assert.Equal(2, Prefs.GetInt("InitalControlSetup"));
        Assert.Equal(2, Prefs.GetInt("drive"));
        // Gives the display scene a chance to load, to show that it waits for the player's choice.
        w.Frames(2);
        Assert.False(w.IsLoaded(HudScene.Name));
        intro.SelectControl(1);
        intro.ContinuePressedSelectControlScreen();
        Assert.True(w.RunUntil(() => gm.currentGameState == GameManager.AllGameStates.INGAME, 3f));
        Assert.Equal(1, Prefs.GetInt("drive"));
        Assert.Equal(GameManager.allDrives.RIGHT_HAND, gm.currentDrive);
    }

    [Fact]
    public void A_night_level_display_carries_the_night_tutorial_on_the_side_away_from_the_controls()
    {
        using var w = new LevelWorld();
        // The mode has to be set before the fixture builds the display, as the tutorial comes with
        // a night level.
        VyxGameConstants.curMode = VyxGameConstants.ChapterMode.NIGHT;
        var gm = w.Fixture(null, withDisplay: true);
        var nt = SceneObject.FindObjectOfType<NightTutorial>();
        Assert.NotNull(nt);
        // This test has not stored a side yet, and the display then shows panel1, the panel that
        // goes with drive 2. Storing 1 and laying out again must swap the two panels.
        UIManager.ui.UpdateDrive();
        Assert.True(nt.panel1.activeSelf);
        Assert.False(nt.panel2.activeSelf);
        Prefs.SetInt("drive", 1);
        UIManager.ui.UpdateDrive();
        Assert.False(nt.panel1.activeSelf);
        Assert.True(nt.panel2.activeSelf);
        Assert.Equal(Localization.Get("Night.Tutorial1.Text"), nt.instructionsText.text);
        Assert.NotNull(gm);
    }

    [Fact]
    public void The_night_tutorial_advances_with_the_beam_and_is_done_after_the_third_toggle()
    {
        using var w = new LevelWorld();
        var go = new GameObject("NightTutorial");
        var t = go.AddComponent<NightTutorial>();
        w.Frames(1);
        // Each call stands for one switch of the beam. Two leave the lesson open; the third marks
        // it done and hides its object.
        t.UpdateText();
        t.UpdateText();
        // The flag is static, so this check also needs it to be false when the test begins.
        Assert.False(NightTutorial.nightTutorialDone);
        t.UpdateText();
        Assert.True(NightTutorial.nightTutorialDone);
        Assert.False(go.activeSelf);
    }
}

/// <summary>The in-drive display of a night level laid out for each hand and steering scheme at 16:9 and 4:3: the
/// controls, the map and the instructor's messages each keep their own place.</summary>
[Collection("Game")]
public sealed class DisplayLayoutTests
{
    /// <summary>
    /// Two screen sizes, two hands and three schemes give 2 x 2 x 3 = 12 cases. The values are in
    /// the order of the test's parameters.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768) })
            foreach (int drive in new[] { 2, 1 })
                foreach (int scheme in new[] { 0, 1, 2 })
                    yield return new object[] { w, h, drive, scheme };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_on_the_night_display_overlaps(int width, int height, int drive, int scheme)
    {
        using var w = new LevelWorld();
        VyxGameConstants.curMode = VyxGameConstants.ChapterMode.NIGHT;
        VyxGameConstants.IsManualTransmission = true;
        // The size is set on the backend before the fixture builds the display, so the first
        // layout already uses it.
        var backend = (NullBackend)w.Engine.Backend;
        backend.Width = width;
        backend.Height = height;
        w.Fixture(gm => gm.showMap = true, withDisplay: true);
        var ui = UIManager.ui;
        Prefs.SetInt("drive", drive);
        VyxGameConstants.CurrentControl = scheme;
        ui.onScreenUIPanel.SetActive(true);
        ui.UpdateDrive();
        // Everything a night drive can show at once: both beam buttons, both cameras, the instructor's message,
        // the headlight lesson and the indicator reminder.
        ui.headlightButton.gameObject.SetActive(true);
        ui.highLowHeadlightButton.gameObject.SetActive(true);
        ui.notificationPanel.SetActive(true);
        ui.blinkersNotificationPanel.SetActive(true);
        // Objects have just been switched on, and two frames let the layout settle before
        // rectangles are read.
        w.Frames(2);
        var map = SceneObject.FindObjectOfType<Motorvale.Game.Level.Guidance.Map>();
        Assert.NotNull(map);
        var night = SceneObject.FindObjectOfType<NightTutorial>();
        // The lesson lies on the side away from the controls, so drive 1 has it in panel2 and
        // drive 2 in panel1.
        var tutorial = drive == 1 ? night.panel2 : night.panel1;
        Assert.True(tutorial.activeInHierarchy, "the headlight lesson shows");

        var fixedParts = new List<(string name, Rect r)>();
        // Adds a part's screen rectangle as it is at the time of the call, if the part exists and
        // is active along with its parents. What the current scheme or hand hides therefore drops
        // out of the check.
        void Add(List<(string, Rect)> list, string name, Component c)
        {
            if (c != null && c.gameObject.activeInHierarchy) list.Add((name, c.GetComponent<Motorvale.Engine.UI.RectTransform>().screenRect));
        }
        RectTransform Rt(GameObject go) => go.GetComponent<Motorvale.Engine.UI.RectTransform>();
        foreach (var (name, rt) in new (string, RectTransform)[]
        {
            ("left blinker", ui.leftBlinkerButton), ("right blinker", ui.rightBlinkerButton), ("seat belt", ui.seatBeltButton),
            ("engine", ui.engineStartButton), ("headlights", ui.headlightButton), ("high/low beam", ui.highLowHeadlightButton),
            ("gear", ui.manualGearButton), ("camera", ui.camButton), ("camera 2", ui.camButton2), ("pause", ui.pauseButton),
            ("horn", ui.honkButton), ("accelerator", ui.acc), ("brake", ui.brakes), ("steering wheel", ui.steeringWheel),
            ("coins", ui.coinsPanel), ("hand picker", ui.handButton), ("feedback", ui.feedbackButton),
            ("map", map.GetComponent<Motorvale.Engine.UI.RectTransform>()),
            ("gauge", Rt(Find("Speedometer"))), ("lesson pill", Rt(Find("LessonPill"))), ("health", Rt(Find("HealthBack"))),
            ("instructor", Rt(Find("InstructorFrame"))),
        })
            Add(fixedParts, name, rt);
        // The arrow buttons are measured one by one instead of as a group. Children of a hidden
        // group are inactive in the hierarchy, so Add leaves them out.
        foreach (var group in new[] { ui.touchButtonsLeft, ui.touchButtonsRight })
            for (int i = 0; i < group.transform.childCount; i++)
                Add(fixedParts, group.name + "/" + group.transform.GetChild(i).gameObject.name, group.transform.GetChild(i));

        // Messages have a list of their own because some pairs of them may overlap. The lists are
        // joined with the fixed parts first, so an index from fixedParts.Count on is a message.
        var messages = new List<(string name, Rect r)>();
        Add(messages, "instructor's message", Rt(ui.notificationPanel));
        Add(messages, "instructor's face", ui.notificationPanel.transform.Find("FaceFrame"));
        Add(messages, "headlight lesson", Rt(tutorial));
        Add(messages, "indicator reminder", Rt(ui.blinkersNotificationPanel));
        // The toll bar is opened by a booth's trigger, so a booth is created for the sake of its
        // panel, and the card inside that panel is measured.
        var booth = new GameObject("Booth").AddComponent<TollBooth_Trigger>();
        Add(messages, "toll button", booth.ShowPanel().transform.Find("TollCard"));
        w.Frames(1);

        var screen = new Rect(0, 0, width, height);
        var faults = new List<string>();
        // Overlaps of up to half a unit are let pass, so that rounding does not fail the test.
        // With a ending at 100.4 and b beginning at 100, the test 100 < 99.9 is false and the two
        // count as apart.
        static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;
        static string S(Rect r) => $"({r.xMin:0},{r.yMin:0})-({r.xMax:0},{r.yMax:0})";
        var all = fixedParts.Concat(messages).ToList();
        // The screen edge has the same half unit of tolerance. Faults are collected instead of
        // asserted one at a time, so a failing case lists them together.
        foreach (var (name, r) in all)
            if (r.xMin < -0.5f || r.yMin < -0.5f || r.xMax > width + 0.5f || r.yMax > height + 0.5f)
                faults.Add($"{name} {S(r)} leaves the screen {S(screen)}");
        // Starting j after i compares each pair once and keeps a part from being compared with
        // itself. The exceptions below name both orders of a pair, so they do not depend on the
        // order of the list.
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                bool bothMessages = i >= fixedParts.Count && j >= fixedParts.Count;
                // The instructor's face belongs to its message; the other messages keep apart from both.
                if (bothMessages && all[i].name.StartsWith("instructor's") && all[j].name.StartsWith("instructor's")) continue;
                // No night level has a toll booth: its bar may take the headlight lesson's place.
                if ((all[i].name, all[j].name) is ("headlight lesson", "toll button") or ("toll button", "headlight lesson")) continue;
                // The health bar hangs from the instructor's portrait, tucked behind it.
                if ((all[i].name, all[j].name) is ("health", "instructor") or ("instructor", "health")) continue;
                if (Overlap(all[i].r, all[j].r)) faults.Add($"{all[i].name} {S(all[i].r)} overlaps {all[j].name} {S(all[j].r)}");
            }
        Assert.True(faults.Count == 0, $"{width}x{height}, drive {drive}, scheme {scheme}:\n" + string.Join("\n", faults));
    }

    static GameObject Find(string name) => Motorvale.Engine.UI.UISystem.FindByName(name, true);
}
