/*
 * Places the driving controls on screen and turns button and pedal input into car settings, coin
 * changes, notices and pausing. UpdateDrive reads the stored hand and control scheme and positions
 * the controls through Put, so it has to run again after either setting changes. Pedal input goes
 * through PedalCommon first, which marks the engine as started and settles the seat-belt event,
 * and then reaches the car. The flag seatBeltRewarded is shared by the pedals and the belt button,
 * so whichever comes first decides how that event ends. Timed hints and blinks have stop methods
 * that can also be called early.
 */
using System.Collections;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level;

public partial class UIManager
{
    /// <summary>One control's place: anchor and offset for "drive" 1 (controls on the right) and for the other side.</summary>
    public readonly record struct Place(Vector2 anchor1, Vector2 pos1, Vector2 anchor2, Vector2 pos2);

    /// <summary>The layout of the driving controls for both hands, in reference pixels.</summary>
    public static readonly Dictionary<string, Place> Layout = new()
    {
        ["steeringWheel"] = new(new(1, 0), new(-137, 137), new(0, 0), new(137, 137)),
        ["acc"] = new(new(0, 0), new(65, 99), new(1, 0), new(-66.9f, 99)),
        ["brakes"] = new(new(0, 0), new(188, 84.3f), new(1, 0), new(-190, 84.3f)),
        ["leftBlinkerButton"] = new(new(1, 1), new(-118.7f, -251.2f), new(0, 1), new(50.8f, -251.2f)),
        ["rightBlinkerButton"] = new(new(1, 1), new(-43, -251.2f), new(0, 1), new(119.8f, -251.2f)),
        ["seatBeltButton"] = new(new(1, 1), new(-42.5f, -180), new(0, 1), new(50.8f, -180)),
        ["engineStartButton"] = new(new(1, 1), new(-119, -180), new(0, 1), new(119.8f, -180)),
        ["headlightButton"] = new(new(0, 0.5f), new(202, -48), new(1, 0.5f), new(-179, -48)),
        ["manualGearButton"] = new(new(0, 1), new(52, -340.4f), new(1, 0.5f), new(-48, -48)),
        ["camButton"] = new(new(0, 1), new(48, -251.2f), new(1, 1), new(-108.4f, -251.2f)),
        ["camButton2"] = new(new(0, 1), new(121.4f, -251.2f), new(1, 1), new(-39.4f, -251.2f)),
        ["highLowHeadlightButton"] = new(new(1, 1), new(-118.8f, -109.3f), new(0, 1), new(121.1f, -109.3f)),
        ["wiperBtn"] = new(new(0, 1), new(70, -250), new(1, 1), new(-66, -250)),
        ["pauseButton"] = new(new(0, 1), new(50.6f, -106.6f), new(1, 1), new(-42, -109.6f)),
        ["honkButton"] = new(new(1, 1), new(-41.9f, -109.2f), new(0, 1), new(50.8f, -109.2f)),
    };

    /// <summary>
    /// Pins the control to a single anchor point, then sets its offset. For example, the left
    /// blinker at anchor (1, 1) with Y -251.2 ends at -251.2 minus the banner height, while the
    /// headlight button at anchor Y 0.5 keeps its -48. The vector is passed by value, so the shift
    /// does not build up in Layout over repeated calls.
    /// </summary>
    static void Put(RectTransform rt, Vector2 anchor, Vector2 pos)
    {
        // A control that is not assigned is skipped, which lets UpdateDrive pass its whole table
        // without checking the entries first.
        if (rt == null) return;
        rt.anchorMin = rt.anchorMax = anchor;
        // Controls hung from the top edge stay below the banner's strip (the top bar's own parts are placed
        // inside the bar, which already sits below it).
        if (anchor.Y >= 1f && !IsInTopBar(rt)) pos.Y -= BannerStrip.Height;
        rt.anchoredPosition = pos;
    }

    /// <summary>The strip at the top of the display that the banner may cover: the top bar starts below it.</summary>
    public const string TopBarName = "TopBar";

    /// <summary>
    /// Climbs from the parent upwards, so the top bar itself does not count as being inside the
    /// bar, however deep its children are nested. The match is by object name: renaming the bar
    /// object without changing TopBarName would shift its parts down a second time.
    /// </summary>
    static bool IsInTopBar(RectTransform rt)
    {
        for (var t = rt.transform.parent; t != null; t = t.parent)
            if (t.gameObject.name == TopBarName) return true;
        return false;
    }

    /// <summary>Lays the controls out for the stored hand ("drive") and scheme ("CurrentControl").</summary>
    public void UpdateDrive()
    {
        var gm = GM;
        if (timer != null && timer.transform.parent != null) timer.transform.parent.gameObject.SetActive(gm != null && gm.isTimetrial);
        // Hidden first and shown again below under scheme 0, so a scheme value outside 0 to 2
        // leaves the wheel hidden.
        if (steeringWheel != null) steeringWheel.gameObject.SetActive(false);
        manualGearButton?.gameObject.SetActive(VyxGameConstants.IsManualTransmission);
        if (gm != null && gm.myCar != null) gm.myCar.UpdateManualDrive();

        // With nothing stored the value is 2. Anything other than 1 gives the left-hand layout, so
        // an unexpected number still ends in a complete arrangement.
        int drive = Prefs.GetInt(VyxGameConstants.KEY_DRIVE, 2);
        bool right = drive == 1;
        if (gm != null) gm.currentDrive = right ? GameManager.allDrives.RIGHT_HAND : GameManager.allDrives.LEFT_HAND;

        // The keys must match those in Layout, because the lookup in the loop throws on a missing
        // key. A null control is fine, since Put skips it. A new control needs an entry in both
        // tables.
        var rts = new Dictionary<string, RectTransform>
        {
            ["steeringWheel"] = steeringWheel, ["acc"] = acc, ["brakes"] = brakes,
            ["leftBlinkerButton"] = leftBlinkerButton, ["rightBlinkerButton"] = rightBlinkerButton,
            ["seatBeltButton"] = seatBeltButton, ["engineStartButton"] = engineStartButton,
            ["headlightButton"] = headlightButton, ["manualGearButton"] = manualGearButton,
            ["camButton"] = camButton, ["camButton2"] = camButton2, ["highLowHeadlightButton"] = highLowHeadlightButton,
            ["wiperBtn"] = wiperBtn, ["pauseButton"] = pauseButton, ["honkButton"] = honkButton,
        };
        // This pass must come before the scheme switch, since scheme 2 then overrides the two
        // pedals. Running it on each call also restores the pedals' table positions when the
        // player leaves scheme 2.
        foreach (var (key, rt) in rts)
        {
            var p = Layout[key];
            Put(rt, right ? p.anchor1 : p.anchor2, right ? p.pos1 : p.pos2);
        }
        if (steeringWheel != null) steeringWheel.transform.localScale = new Vector3(2.1f, 2.1f, 1f);
        // The seat-belt hint stands beside the column of round buttons on its side of the screen, clear of them
        // (the face ring on its left included).
        if (notificationPanelSeatBelt != null && notificationPanelSeatBelt.GetComponent<RectTransform>() is { } hint)
        {
            Put(hint, right ? new(1, 1) : new(0, 1), right ? new(-370, -300) : new(440, -300));
        }
        if (!right) Put(coinsPanel, new(1, 1), new(-150, -42));
        Guidance.Map.Lay(FindObjectOfType<Guidance.Map>()?.GetComponent<RectTransform>(), right);
        // The two start-engine hints are hidden by a zero scale, so their objects stay active. The
        // right one is shown with X scale -1, which mirrors it.
        if (leftStartEngineNotification != null) leftStartEngineNotification.localScale = right ? Vector3.Zero : Vector3.One;
        if (rightStartEngineNotification != null) rightStartEngineNotification.localScale = right ? new Vector3(-1, 1, 1) : Vector3.Zero;

        // The scheme decides which steering input is visible and what currentDriveLocal reports: 0
        // shows the wheel, 1 shows the touch buttons for the current hand, 2 shows neither.
        switch (VyxGameConstants.CurrentControl)
        {
            case 0:
                touchButtonsLeft?.SetActive(false);
                touchButtonsRight?.SetActive(false);
                if (steeringWheel != null) steeringWheel.gameObject.SetActive(true);
                if (gm != null) gm.currentDriveLocal = GameManager.allDrivesLocal.STEERING;
                break;
            case 1:
                if (steeringWheel != null) steeringWheel.gameObject.SetActive(false);
                touchButtonsRight?.SetActive(right);
                touchButtonsLeft?.SetActive(!right);
                if (gm != null) gm.currentDriveLocal = GameManager.allDrivesLocal.BUTTONS;
                break;
            case 2:
                touchButtonsLeft?.SetActive(false);
                touchButtonsRight?.SetActive(false);
                if (steeringWheel != null) steeringWheel.gameObject.SetActive(false);
                if (gm != null) gm.currentDriveLocal = GameManager.allDrivesLocal.ACCELEROMETER;
                // Without steering controls on screen the pedals are split between the two lower
                // corners. With the right-hand layout the brake moves from (188, 84.3) at the
                // bottom left to (-58.8, 91.5) at the bottom right, and the accelerator takes the
                // left corner; the other layout swaps them.
                if (right) { Put(brakes, new(1, 0), new(-58.8f, 91.5f)); Put(acc, new(0, 0), new(67, 79.6f)); }
                else { Put(acc, new(1, 0), new(-58.8f, 91.5f)); Put(brakes, new(0, 0), new(67, 79.6f)); }
                break;
        }
        FindObjectOfType<NightTutorial>()?.UpdateNightTutorial();
    }

    // ---------------------------------------------------------------- pedals

    bool LessonHalf => VyxGameConstants.curMode == VyxGameConstants.ChapterMode.PEDAGON && GM != null && GM.thisLevelNumber is >= 1 and <= 3;
    /// <summary>
    /// Narrower than LessonHalf: levels 1 and 2 replace the belt penalty with a hint, while level 3
    /// still halves the pedals but charges the penalty.
    /// </summary>
    bool LessonOneOrTwo => VyxGameConstants.curMode == VyxGameConstants.ChapterMode.PEDAGON && GM != null && GM.thisLevelNumber is 1 or 2;

    /// <summary>The quiet case: no engine or belt notifications in the first night level with "drive" 1 (default 1).</summary>
    bool Quiet => Prefs.GetInt(VyxGameConstants.KEY_DRIVE, 1) == 1 && VyxGameConstants.curMode == VyxGameConstants.ChapterMode.NIGHT && GM != null && GM.thisLevelNumber == 1;

    /// <summary>
    /// First-pedal steps shared by Accelerator and Brake. It does not see the pedal value, so a
    /// call with 0 counts as well; ReleasePedals exists to let go without coming through here.
    /// </summary>
    void PedalCommon(bool accelerator)
    {
        if (tutorialPanel != null && tutorialPanel.activeSelf) tutorialPanel.SetActive(false);
        engineStarted = true;
        SetEngineButton(true);
        if (!seatBeltRewarded && !seatBeltOn)
        {
            if (LessonOneOrTwo)
            {
                notificationPanelSeatBelt?.SetActive(true);
                // The hint goes away after 5 seconds through the same method that ends the belt
                // blink, so putting the belt on earlier cancels this timer too.
                Invoke(nameof(StopBlinkerOfSeatBelt), 5f);
            }
            else
            {
                int penalty = VyxGameConstants.PutSeatBeltCoinsPenalty;
                // The clamp keeps a negative setting from turning the penalty into a gain: 50
                // writes -50, while -50 writes 0.
                ScoreManager.WriteCoins(-(long)Math.Max(0, penalty));
                VyxGameConstants.noOfRulesNotFollowed += 1;
                if (!Quiet) ShowNotificationPanel("Seatbelt1.Notification.Text", true, true, false, false);
                if (accelerator && GM != null) GM.totalCreditsDeducted += penalty;
            }
        }
        // Set whether or not a penalty was charged. Later pedal calls then skip the block above,
        // and SeatBelt pays no reward for a belt put on after the first pedal press.
        seatBeltRewarded = true;
    }

    static readonly Color EngineRunningColor = Color.FromHex("#2FC76B"), EngineStoppedColor = Color.FromHex("#56657E");

    /// <summary>
    /// Shows the running or stopped look and locks the button while running. A missing icon or
    /// sprite leaves the old picture in place, but the colour and the lock are still applied.
    /// </summary>
    void SetEngineButton(bool running)
    {
        if (engineButton == null) return;
        if (engineButton.targetGraphic is Image face)
            face.color = running ? EngineRunningColor : EngineStoppedColor;
        var icon = engineButton.transform.Find("Face/Icon")?.GetComponent<Image>();
        if (icon != null && (running ? engineStartedSprite : engineStoppedSprite) is { } sp) icon.sprite = sp;
        engineButton.interactable = !running;
    }

    /// <summary>
    /// The value works as a switch at 0.01 and is not multiplied in: 0.02 and 1 request the same
    /// drive, speedMultiplier times AcceleratorValue, halved in the lessons. The first-pedal steps
    /// run before the car check, so engine and belt state change even when there is no car.
    /// </summary>
    public void Accelerator(float value)
    {
        var car = Car;
        PedalCommon(true);
        if (car == null) return;
        if (value > 0.01f)
        {
            float v = car.speedMultiplier * VehicleControl.AcceleratorValue * (LessonHalf ? 0.5f : 1f);
            car.CarAccelForward(v);
        }
        else car.CarAccelForward(0f);
    }

    /// <summary>Lets go of both pedals without the first-pedal steps (engine, belt event): the application went to
    /// the background, or the car is being stopped after a loss. A release is not a press.</summary>
    public void ReleasePedals()
    {
        var car = Car;
        if (car == null) return;
        car.CarAccelForward(0f);
        car.CarAccelBack(0f);
    }

    /// <summary>
    /// Unlike the accelerator, the brake scales with its value: with a speedMultiplier of 10, a
    /// value of 0.5 gives 5, or 2.5 in the lessons.
    /// </summary>
    public void Brake(float value)
    {
        PedalCommon(false);
        var car = Car;
        if (car == null) return;
        car.CarAccelBack(car.speedMultiplier * value * (LessonHalf ? 0.5f : 1f));
    }

    /// <summary>
    /// The amount is written to the car unclamped, so the caller is responsible for its range.
    /// </summary>
    public void Turn(float amount)
    {
        var car = Car;
        if (car != null) car.steer = amount;
    }

    /// <summary>
    /// Has the same body as TurnRightButton, so the direction must already be contained in the
    /// value the button passes.
    /// </summary>
    public void TurnLeftButton(float value)
    {
        if (GM != null) GM.buttonSensitivity = value;
        LevelAds.InGameInterstitial();
    }

    public void TurnRightButton(float value)
    {
        if (GM != null) GM.buttonSensitivity = value;
        LevelAds.InGameInterstitial();
    }

    // ---------------------------------------------------------------- engine and seat belt

    public void StartEngine()
    {
        LevelAds.InGameInterstitial();
        engineStarted = !engineStarted;
        if (engineStarted)
        {
            SetEngineButton(true);
            int reward = VyxGameConstants.EngineStartReward;
            // A negative reward setting is written as 0, so starting the engine cannot take coins
            // away.
            ScoreManager.WriteCoins(Math.Max(0, reward));
            if (!Quiet) ShowRewardPenaltyNotification(reward, "EngineStarted.Text");
            if (GM != null) GM.totalCreditsEarned += reward;
            VyxGameConstants.CoinsEarned = ScoreManager.Sum(VyxGameConstants.CoinsEarned, Math.Max(0, reward));
            // Reports the running total rather than this reward. The invariant culture keeps the
            // text the same whatever the device language.
            VyxFirebaseHelper.UserProperty("total_coins_earned", VyxGameConstants.CoinsEarned.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            SetEngineButton(false);
            Accelerator(0f);
            Brake(0f);
        }
    }

    /// <summary>
    /// The face colour follows from which sprite is passed: the two "on" sprites give green, others
    /// red. Pass one of the belt sprite fields, as a different picture would be coloured as
    /// unfastened.
    /// </summary>
    void SetBeltSprite(Sprite s)
    {
        var icon = seatBeltButton != null ? seatBeltButton.transform.Find("Face/Icon")?.GetComponent<Image>() : null;
        if (icon != null && s != null) icon.sprite = s;
        var face = seatBeltButton != null ? seatBeltButton.GetComponent<Button>()?.targetGraphic as Image : null;
        if (face != null) face.color = s == seatBeltOnSprite || s == seatBeltOnSpriteBlink ? Color.FromHex("#2FC76B") : Color.FromHex("#F0453A");
    }

    public void SeatBelt()
    {
        LevelAds.InGameInterstitial();
        seatBeltOn = !seatBeltOn;
        var button = seatBeltButton != null ? seatBeltButton.GetComponent<Button>() : null;
        if (seatBeltOn)
        {
            // Must follow the change of seatBeltOn, because the stop method picks the resting
            // sprite from that flag.
            StopBlinkerOfSeatBelt();
            GameServicesHelper.UnlockAchievements(VyxGameConstants.ACH_Safety_First);
            SetBeltSprite(seatBeltOnSprite);
            if (button != null) button.interactable = false;
            notificationPanelSeatBelt?.SetActive(false);
        }
        else SetBeltSprite(seatBeltOffSprite);
        // Skipped when a pedal came first, since PedalCommon has already set the flag; otherwise
        // the reward is paid once and the flag closes the event.
        if (!seatBeltRewarded)
        {
            int reward = VyxGameConstants.PutSeatBeltCoinsReward;
            ScoreManager.WriteCoins(Math.Max(0, reward));
            if (!Quiet) ShowRewardPenaltyNotification(reward, "SeatBelt.Text");
            if (GM != null) GM.totalCreditsEarned += reward;
            VyxGameConstants.CoinsEarned = ScoreManager.Sum(VyxGameConstants.CoinsEarned, Math.Max(0, reward));
            VyxFirebaseHelper.UserProperty("total_coins_earned", VyxGameConstants.CoinsEarned.ToString(System.Globalization.CultureInfo.InvariantCulture));
            seatBeltRewarded = true;
        }
    }

    public void StartBlinkerOfSeatBelt()
    {
        // Ends a blink that is still running, so that two loops do not alternate the same sprite
        // out of step.
        if (_seatBeltBlink != null) StopCoroutine(_seatBeltBlink);
        _seatBeltBlink = StartCoroutine(BlinkSeatBelt());
    }

    /// <summary>
    /// Swaps the look every half second, a full cycle per second, until the belt is on.
    /// </summary>
    IEnumerator BlinkSeatBelt()
    {
        bool off = true;
        while (!seatBeltOn)
        {
            SetBeltSprite(off ? seatBeltOffSpriteBlink : seatBeltOnSpriteBlink);
            var face = seatBeltButton != null ? seatBeltButton.GetComponent<Button>()?.targetGraphic as Image : null;
            // Must come after SetBeltSprite, which would paint the "on" blink frame green; here it
            // becomes orange, so the blink does not look like a fastened belt.
            if (face != null) face.color = off ? Color.FromHex("#F0453A") : Color.FromHex("#FF9F1C");
            off = !off;
            yield return new WaitForSeconds(0.5f);
        }
        // Clears the handle on a normal end, so the start and stop methods do not try to stop a
        // finished coroutine.
        _seatBeltBlink = null;
    }

    public void StopBlinkerOfSeatBelt()
    {
        // Drops a pending timed call, which could otherwise hide a hint shown later. This also
        // lets the method be called early or with no blink running.
        CancelInvoke(nameof(StopBlinkerOfSeatBelt));
        if (_seatBeltBlink != null) { StopCoroutine(_seatBeltBlink); _seatBeltBlink = null; }
        notificationPanelSeatBelt?.SetActive(false);
        if (seatBeltButton != null) SetBeltSprite(seatBeltOn ? seatBeltOnSprite : seatBeltOffSprite);
    }

    // ---------------------------------------------------------------- gear, lights, horn, cameras, wiper, map

    public void SwitchGear()
    {
        var car = Car;
        // Gear 0 is forward and other values count as reverse. The gear and its two indicators
        // change even without a car; the car's own flag is set when there is one.
        if (currentGear == 0)
        {
            currentGear = 1;
            if (car != null) car.reverseGearActive = true;
            gearReverse?.SetActive(true);
            gearOn?.SetActive(false);
        }
        else
        {
            currentGear = 0;
            if (car != null) car.reverseGearActive = false;
            gearReverse?.SetActive(false);
            gearOn?.SetActive(true);
        }
    }

    public void ToggleHeadlights()
    {
        // The car receives the new state before the field is flipped, so both end up with the same
        // value. Flipping first would send the car the old one.
        Car?.HeadlightsOn(!headlightsOn);
        headlightsOn = !headlightsOn;
    }

    public void ToggleUpperDipper()
    {
        FindObjectOfType<NightTutorial>()?.UpdateText();
        Car?.ToggleUpperDipper();
    }

    /// <summary>
    /// State 0 is upper beam, 1 is dipper and 2 is off; other numbers change nothing. The camera
    /// rig's flag is true for both lit states.
    /// </summary>
    public void UpdateHeadlightButton(int state)
    {
        var rig = CarCameras.instance;
        switch (state)
        {
            case 0: SetHeadlightSprite(headlightUpper, Color.FromHex("#2D8CFF")); if (rig != null) rig.headlightsOn = true; break;
            case 1: SetHeadlightSprite(headlightDipper, Color.FromHex("#2FC76B")); if (rig != null) rig.headlightsOn = true; break;
            case 2: SetHeadlightSprite(headlightOff, Color.FromHex("#56657E")); if (rig != null) rig.headlightsOn = false; break;
        }
    }

    void SetHeadlightSprite(Sprite s, Color face)
    {
        // Both buttons get the same look, so they agree whichever one the player sees. A null
        // sprite keeps the old icons but still recolours the faces.
        foreach (var b in new[] { highLowHeadlightButton, headlightButton })
        {
            if (b == null) continue;
            var icon = b.transform.Find("Face/Icon")?.GetComponent<Image>();
            if (icon != null && s != null) icon.sprite = s;
            if (b.GetComponent<Button>()?.targetGraphic is Image f) f.color = face;
        }
        if (headlightButtonImage != null && s != null) headlightButtonImage.sprite = s;
    }

    /// <summary>
    /// Uses the image's own animator if it has one, otherwise a colour tween. Six passes of 0.3
    /// seconds last 1.8 seconds, so the tween is over before the 4-second stop.
    /// </summary>
    public void BlinkHeadlightsButton()
    {
        var anim = headlightButtonImage != null ? headlightButtonImage.GetComponent<SimpleAnimator>() : null;
        if (anim != null) anim.enabled = true;
        else if (headlightButtonImage != null) Tween.ColorTo(headlightButtonImage, Color.FromHex("#FFD23F"), 0.3f).SetLoops(6, LoopType.Yoyo);
        Invoke(nameof(StopHeadlightBlink), 4f);
    }

    public void StopHeadlightBlink()
    {
        var anim = headlightButtonImage != null ? headlightButtonImage.GetComponent<SimpleAnimator>() : null;
        if (anim != null) anim.enabled = false;
        if (headlightButtonImage != null)
        {
            // The tween is killed before the colour is reset, as a running one would write over
            // the white.
            Tween.Kill(headlightButtonImage);
            headlightButtonImage.color = Color.white;
        }
    }

    public void Honk()
    {
        LevelAds.InGameInterstitial();
        var cars = GM != null ? GM.curCar : null;
        (cars ?? FindObjectOfType<Cars>())?.Honk();
    }

    public void BackCam()
    {
        CarCameras.instance?.BackCam();
        LevelAds.InGameInterstitial();
    }

    public void NormalCam()
    {
        CarCameras.instance?.NormalCam();
        LevelAds.InGameInterstitial();
    }

    /// <summary>Raised by the wiper button; the windscreen's wipers listen while it rains.</summary>
    public event Action WiperToggled;

    /// <summary>The wiper button.</summary>
    public void ToggleWiper() => WiperToggled?.Invoke();

    /// <summary>
    /// Toggles: a second call hides the map again.
    /// </summary>
    public void ShowMap()
    {
        if (map == null) return;
        map.SetActive(!map.activeSelf);
    }

    public void _Pause()
    {
        HideMap();
        IsEscapePause = true;
        var car = Car;
        if (car != null)
        {
            // Clears the pedal state before time stops, so input held at the moment of pausing is
            // not left on the car.
            car.brake = false;
            car.accelFwd = 0f;
            car.slowSpeedValue = 0f;
        }
        Time.timeScale = 0f;
        onScreenUIPanel?.SetActive(false);
        // The loaded check keeps a repeated pause from stacking a second copy. Additive loading
        // leaves the level in place beneath the pause scene.
        if (!SceneManager.IsLoaded(PauseScenes.PauseScene) && SceneRegistry.Contains(PauseScenes.PauseScene))
            SceneManager.LoadScene(PauseScenes.PauseScene, LoadSceneMode.Additive);
    }

    public void ShowEngineStartNotification()
    {
        noMapNotification?.SetActive(true);
        Invoke(nameof(HideNoMap), 3f);
    }

    public void HideNoMap()
    {
        noMapNotification?.SetActive(false);
        // Cancels the 3-second timer after an early hide, so it cannot cut a later notice short.
        CancelInvoke(nameof(HideNoMap));
    }

    // ---------------------------------------------------------------- background and back

    public override void OnApplicationPause(bool paused)
    {
        var gm = GM;
        if (VyxGameConstants.curMode == VyxGameConstants.ChapterMode.FREE)
        {
            // Free drive pauses through its ad break, which is not in the game yet.
            return;
        }
        // Sound comes back on return to the application unless the level has ended.
        if (gm != null && gm.audioSource != null) gm.audioSource.enabled = !paused && !GameManager.levelEnd;
        // A time scale other than 1 means the game is already paused or slowed, and it is then
        // left alone. Nothing here resumes the game on return, so the player comes back to the
        // pause scene.
        if (gm != null && gm.currentGameState == GameManager.AllGameStates.INGAME && paused && Time.timeScale == 1f) PauseQuietly();
    }

    /// <summary>
    /// Unlike _Pause, it leaves the map and the car's inputs as they are, and it also unloads an
    /// open Settings scene.
    /// </summary>
    void PauseQuietly()
    {
        Time.timeScale = 0f;
        onScreenUIPanel?.SetActive(false);
        IsEscapePause = true;
        if (!SceneManager.IsLoaded(PauseScenes.PauseScene) && SceneRegistry.Contains(PauseScenes.PauseScene))
            SceneManager.LoadScene(PauseScenes.PauseScene, LoadSceneMode.Additive);
        if (SceneManager.IsLoaded("Settings")) SceneManager.UnloadSceneAsync("Settings");
    }
}
