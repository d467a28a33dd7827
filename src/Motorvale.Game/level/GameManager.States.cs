/*
 * Runs the level from frame to frame: Update calls Step, which does the work of the one state held
 * in currentGameState. Driving steers the car, keeps the clock and hears from the targets through
 * Parked, which moves the level to GAMEWIN once the targets are done. A loss goes through Lose
 * into the REVIVE window, which ends in Revive (back to driving) or in the game-over scene. Win
 * and the final losses set OTHER before or along with the scene load, so their work is not
 * repeated while the old scene still gets frames.
 */
using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Level;

public partial class GameManager
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_ACHIEVEMENTCOUNT = "achievementcount";

    // ---------------------------------------------------------------- the per-frame step

    public override void Update() => Step();

    /// <summary>One step of the state machine.</summary>
    public void Step()
    {
        // One state is handled per call, and a state set inside a case takes effect at the next
        // call: a time-trial loss set in StepInGame reaches Lose one step later. PAUSED has no
        // case, so nothing is stepped in it.
        switch (currentGameState)
        {
            case AllGameStates.WAITING:
                // A touch or click starts the drive, but not one on the intro overlay (its Next, Start and the
                // steering-side choice): the drive begins once the overlay is done.
                if ((Input.touchCount > 0 || Input.GetMouseButtonDown(0)) && !InGameHUD.IntroShowing)
                    currentGameState = AllGameStates.INGAME;
                break;
            case AllGameStates.INGAME:
                StepInGame();
                break;
            case AllGameStates.GAMEWIN:
                Win();
                break;
            case AllGameStates.GAMELOSE:
                Lose();
                break;
            case AllGameStates.REVIVE:
                StepRevive();
                break;
            case AllGameStates.OTHER:
                StepOther();
                break;
        }
    }

    /// <summary>
    /// The parts run in a fixed order: pause key, steering, drag, speed display, clock. The car,
    /// its body and the display may each be null, for instance before a package car has arrived,
    /// and the part that needs the missing one is skipped.
    /// </summary>
    void StepInGame()
    {
        var ui = UIManager.ui;
        // Escape pauses only if no pause from this key is already marked, no ad break is showing
        // and the steering-side picker does not hold the key. HoldsBackKey is still true in the
        // frame the picker closed, so one press cannot close it and pause as well.
        if (Input.GetKeyDown(KeyCode.Escape) && !UIManager.IsEscapePause && ui != null && !VyxGameConstants.isShowingAdBreak && !ControlSelect.HoldsBackKey)
        {
            ui._Pause();
            UIManager.IsEscapePause = true;
        }

        if (myCar != null)
        {
            // The stored sensitivity scales all three steering schemes below.
            float s = Sensitivity();
            switch (currentDriveLocal)
            {
                case allDrivesLocal.ACCELEROMETER:
                    float a = Input.acceleration.X;
                    // Tilt is squared but keeps its sign, which softens small tilts: with s = 1, a
                    // tilt of 0.1 steers 0.02, 0.5 steers 0.5 and -0.5 steers -0.5.
                    myCar.steerAmount = a * MathF.Abs(a) * s * 2f;
                    break;
                case allDrivesLocal.BUTTONS:
                    // The frame time is clamped to a factor from 0 to 1. At 0.02 s the factor is
                    // 0.04, so the amount is 0.4 times buttonSensitivity before the two
                    // multipliers; from 0.5 s upwards it stays at 10 times.
                    myCar.steerAmount = buttonSensitivity * 10f * Math.Clamp(2f * Time.deltaTime, 0f, 1f)
                                        * VyxGameConstants.tiltSensitivityMultiplierTEMP * s;
                    break;
                default:
                    // The wheel control is looked up here if Start found no display yet, and is
                    // then kept in steer.
                    if (steer == null && ui != null) steer = ui.steering;
                    if (steer != null) myCar.steerAmount = steer.GetAngle() * s;
                    break;
            }
            var wheel = curCar != null ? curCar.steeringWheel : null;
            if (wheel != null)
            {
                // Only the Z angle of the cabin wheel follows the car's steer value, at -200
                // degrees per unit; X and Y are read back so that the tilt of the wheel in its
                // mount is kept.
                var e = wheel.localEulerAngles;
                wheel.localEulerAngles = new Vector3(e.X, e.Y, -200f * myCar.steer);
            }
        }

        if (myCarRigidbody != null)
        {
            // Zeroed in each driving frame, so drag left by FreezeCar or by the braking ramps
            // cannot hold the car once driving goes on.
            myCarRigidbody.drag = 0f;
            myCarRigidbody.angularDrag = 0f;
        }

        // The instant win of the development build only.
        if (Application.isDevBuild && Input.GetKeyDown(KeyCode.LeftShift))
        {
            GameData.levelWon = true;
            currentGameState = AllGameStates.GAMEWIN;
            levelEnd = true;
        }

        if (ui != null && myCar != null) ui.UpdateSpeed(myCar.speed);

        // A time trial uses this branch even when hasTimer is set. It adds up frame time, so
        // nothing is counted while the time scale is 0. The cast drops the fraction: with 120
        // seconds allowed and 59.9 gone, 61 remain.
        if (!hasTimer || isTimetrial)
        {
            timer += Time.deltaTime;
            timeRemaining = maxTimeInSeconds - (int)timer;
        }
        else
        {
            // This clock is taken from the time since the level loaded, with timeToStartGame as
            // extra: 120 + 5 with 10.4 seconds gone leaves 115.
            timeRemaining = maxTimeInSeconds + timeToStartGame - (int)Time.timeSinceLevelLoad;
        }
        if (isTimetrial)
        {
            // The timer text and the loss at zero belong to time trials; for other levels this
            // method only keeps timeRemaining up to date.
            if (ui != null && ui.timer != null) ui.timer.text = timeRemaining.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (timeRemaining <= 0) currentGameState = AllGameStates.GAMELOSE;
        }
    }

    static float Sensitivity()
    {
        // The setting is used as an index and clamped to the table, so a stored value outside it
        // picks the first or last entry. Without a table the factor is 1, which leaves steering
        // unscaled.
        var arr = VyxGameConstants.sensitivity;
        if (arr == null || arr.Length == 0) return 1f;
        return arr[Math.Clamp(VyxGameConstants.tiltSensitivity, 0, arr.Length - 1)];
    }

    // ---------------------------------------------------------------- loss and revive

    void Lose()
    {
        // Called by Step in GAMELOSE. Both ways through set another state, so one loss is handled
        // once: with revived set the level ends here, otherwise the revive window opens.
        var ui = UIManager.ui;
        ui?.HideMap();
        if (revived)
        {
            gameOver = true;
            ui?.ShowRevivePanel(false);
            levelEnd = true;
            // The music source is switched off here; levelEnd, set just before, also makes
            // MuteLevelAudio(false) leave it off.
            if (myCar != null && myCar.audioSource != null) myCar.audioSource.enabled = false;
            ui?.HideForLevelEnd();
            VyxGameConstants.Level_win_lose = false;
            ui?.UpdateStars(0);
            currentGameState = AllGameStates.OTHER;
            VyxGameConstants.noOfRulesNotFollowed = 0;
            SceneManager.LoadScene(GameOverScene);
            return;
        }
        VyxGameConstants.DebugLog("should show revive screen");
        // The window is counted in scaled frame time, so it would stand still if the loss came
        // with the time scale at 0.
        Time.timeScale = 1f;
        FreezeCar();
        reviveStartTimer = Time.timeSinceLevelLoad;
        // Each loss starts with a full window and no video pending; a pending flag left over would
        // make StepRevive return at once and the window would not run down.
        _reviveElapsed = 0f;
        reviveVideoPending = false;
        currentGameState = AllGameStates.REVIVE;
        ui?.HideNotificationPanelObject();
        // The offer is shown during the whole revive window (its bar runs down with the window).
        ui?.ShowReviveOffer();
    }

    void FreezeCar()
    {
        // Stops the car at once instead of letting it roll: both velocities are cleared and heavy
        // drag holds it against further pushes. The drag of 250 is also the end value of the ramps
        // in StepRevive and StepOther, so they leave a frozen car alone. The pedals are released
        // so that a held one does not carry over.
        if (myCarRigidbody == null) return;
        myCarRigidbody.velocity = Vector3.Zero;
        myCarRigidbody.angularVelocity = Vector3.Zero;
        myCarRigidbody.drag = 250f;
        myCarRigidbody.angularDrag = 200f;
        UIManager.ui?.ReleasePedals();
    }

    /// <summary>Seconds of level time left in the revive window.</summary>
    public float ReviveTimeLeft => Math.Max(0f, ReviveWindowSeconds - _reviveElapsed);

    void StepRevive()
    {
        // While a revive video plays the game is paused and the window waits for the video's outcome.
        if (reviveVideoPending) return;
        // Set again in each step, because a time scale of 0 would give a frame time of 0 and stop
        // the countdown.
        Time.timeScale = 1f;
        WriteLoseTexts();
        // A fallback for a body that is not yet at full drag. The ramp adds 100 per second, so
        // from 0 it takes about 2.5 seconds to reach 250.
        if (myCarRigidbody != null && myCarRigidbody.drag < 250f)
        {
            myCarRigidbody.drag += 100f * Time.deltaTime;
            myCarRigidbody.angularDrag += 100f * Time.deltaTime;
        }
        // Free drive has no countdown: the first step of the window already goes to the game-over
        // scene.
        if (VyxGameConstants.curMode == VyxGameConstants.ChapterMode.FREE)
        {
            VyxGameConstants.Level_win_lose = false;
            currentGameState = AllGameStates.GAMELOSE;
            SceneManager.LoadScene(GameOverScene);
            return;
        }
        _reviveElapsed += Time.deltaTime;
        // The bar gets the share of the window that is left, from 1 down to 0: after 1.75 of 7
        // seconds it is 5.25 / 7 = 0.75. ReviveTimeLeft stops at 0, so a long last frame cannot
        // give a negative share.
        UIManager.ui?.UpdateReviveTimer(ReviveTimeLeft / ReviveWindowSeconds);
        // The window ran out without a choice. The state ends as OTHER, and since Revive accepts
        // only REVIVE, a reward that arrives later changes nothing.
        if (_reviveElapsed > ReviveWindowSeconds)
        {
            VyxGameConstants.Level_win_lose = false;
            currentGameState = AllGameStates.GAMELOSE;
            string chapter = ChapterLabel();
            if (VyxGameConstants.curMode != VyxGameConstants.ChapterMode.SEASONS)
            {
                // The chapter is left out when the mode has no label. The remaining parameters
                // still go out, and the last one carries true.
                if (chapter != null) VyxFirebaseHelper.LogFireBaseEvent("revive_popup_shown", "chapter_name", chapter, false);
                VyxFirebaseHelper.LogFireBaseEvent("revive_popup_shown", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
                VyxFirebaseHelper.LogFireBaseEvent("revive_popup_shown", "action", "no_action", true);
            }
            // The window is over: nothing may revive this level any more.
            currentGameState = AllGameStates.OTHER;
            gameOver = true;
            levelEnd = true;
            SceneManager.LoadScene(GameOverScene);
        }
    }

    void StepOther()
    {
        // Lets the car of a finished level come to rest by raising its drag 100 per second up to
        // 250, about 2.5 seconds from free rolling. At that point the lose texts are no longer
        // rewritten either.
        if (myCarRigidbody == null || myCarRigidbody.drag >= 250f) return;
        if (ignoredRule) WriteLoseTexts();
        myCarRigidbody.drag += 100f * Time.deltaTime;
        myCarRigidbody.angularDrag += 100f * Time.deltaTime;
    }

    void WriteLoseTexts()
    {
        // Does nothing until a LevelEnd exists, which is why the callers repeat it from frame to
        // frame instead of writing the texts once.
        var end = LevelEnd.instance;
        if (end == null) return;
        // The "retry, follow the rules" wording needs both a broken rule and the Road_Signs mode;
        // any other loss gets the crash wording.
        bool retry = ignoredRule && GameConstants.constants != null && GameConstants.constants.currentMode == GameConstants.Modes.Road_Signs;
        end.SetLoseTexts(
            retry ? Localization.Get("GameManager.Retry.Text") : Localization.Get("GameManager.Crashed.Text"),
            "",
            retry ? Localization.Get("GameManager.FollowRules.Text") : Localization.Get("GameManager.TooManyAccidents.Text"));
    }

    /// <summary>A revive was granted (coins paid, or a video's reward arrived): health back, driving again.</summary>
    public void Revive()
    {
        // Ignores a grant outside the revive window, such as a second reward or one that comes
        // after the level was closed.
        if (currentGameState != AllGameStates.REVIVE) return;
        reviveVideoPending = false;
        // Health goes back to the full value of the placed car, not to what it was before the last
        // hit.
        currentDamage = maxDamage;
        VyxGameConstants.gameOverByPedestrian = false;
        if (myCarRigidbody != null)
        {
            // Takes off the 250 and 200 set by FreezeCar, without which the car could hardly move.
            myCarRigidbody.drag = 0f;
            myCarRigidbody.angularDrag = 0f;
        }
        Time.timeScale = 1f;
        currentGameState = AllGameStates.INGAME;
    }

    /// <summary>The loss is final (the offer was declined): the end screen.</summary>
    public void EndAfterLoss()
    {
        // Ends the level as an expired window does, but sends no revive_popup_shown event. It sets
        // the time scale to 1 because the call may come while the game is stopped.
        VyxGameConstants.Level_win_lose = false;
        currentGameState = AllGameStates.OTHER;
        gameOver = true;
        levelEnd = true;
        Time.timeScale = 1f;
        SceneManager.LoadScene(GameOverScene);
    }

    // ---------------------------------------------------------------- the win

    /// <summary>1 or 2 from the share of counted rules that were kept.</summary>
    public int StarCalculatorBasedOnRulesFollowed() => LevelResult.StarsFromRules(totalNoOfRules, VyxGameConstants.noOfRulesNotFollowed);

    void Win()
    {
        // The rewards must be paid once. The state stays GAMEWIN until the end of this method, so
        // this flag also covers a further call made before OTHER is set.
        if (_winDone) return;
        _winDone = true;
        gameOver = true;
        var ui = UIManager.ui;
        ui?.HideMap();

        // The achievements depend on the level number alone, here 5, 26 and 50; the mode is not
        // checked.
        switch (thisLevelNumber)
        {
            case 5: GameServicesHelper.UnlockAchievements(VyxGameConstants.ACH_Pro_Driver); break;
            case 26: GameServicesHelper.UnlockAchievements(VyxGameConstants.ACH_City_Driver); break;
            case 50: GameServicesHelper.UnlockAchievements(VyxGameConstants.ACH_License_Holder); break;
        }

        VyxGameConstants.Level_win_lose = true;
        var mode = VyxGameConstants.curMode;
        var season = VyxGameConstants.curSeason;
        bool mission = VyxGameConstants.isMissionMode;

        // The lookups of the result screens come first: they read the unlock keys as they were before the win.
        if (mode == VyxGameConstants.ChapterMode.NIGHT && Prefs.GetInt(VyxGameConstants.KEY_ISLEVELUNLOCKED + "Night_1_" + nextLevelNumber, 0) != 1)
            VyxGameConstants.lastUnlockedLevelGA = "NIGHT : Level " + nextLevelNumber;
        else if (mode == VyxGameConstants.ChapterMode.CHALLENGES && Prefs.GetInt(VyxGameConstants.KEY_ISLEVELUNLOCKED + "Mission_1_" + nextLevelNumber, 0) != 1)
            VyxGameConstants.lastUnlockedLevelGA = "CHALLENGES : Level " + nextLevelNumber;
        else if (Prefs.GetInt(VyxGameConstants.KEY_ISLEVELUNLOCKED + "Level_1_" + nextLevelNumber, 0) != 1)
            VyxGameConstants.lastUnlockedLevelGA = "PEDAGON : Level " + nextLevelNumber;

        // Whole days, with the fraction cut off; 0 when there is no DateMaster.
        int playDay = DateMaster.instance != null ? (int)DateMaster.instance.returnDays() : 0;
        // Store gets a snapshot of the run. It has to be taken before noOfRulesNotFollowed is
        // cleared further down, or each win would look as if no rule had been broken.
        var won = LevelWin.Store(new WinFacts(mode, season, mission, thisLevelNumber, nextLevelNumber, currentDamage,
            totalNoOfRules, VyxGameConstants.noOfRulesNotFollowed, playDay));
        int stars = won.Stars;
        VyxGameConstants.DebugLog("oldStarCount: " + won.OldStars);
        VyxGameConstants.DebugLog("currentStarCount " + stars);
        VyxGameConstants.currentStarCount = stars;
        VyxGameConstants.XPEarned = VyxGameConstants.XPMultiplier * stars;
        VyxGameConstants.DebugLog("totalStarCount " + VyxGameConstants.totalStarCount);
        // The coin fields are written only for a win that pays.
        if (won.PaysCoins)
        {
            VyxGameConstants.rewardedCoinsEarned = won.Rewarded;
            VyxGameConstants.bonusCoinsEarned = won.Bonus;
            totalCoinEarned = won.Coins;
            // True only for a better result than the stored one: 2 stars over 1 count, 2 over 2 do
            // not.
            VyxGameConstants.isLevelRewarded = stars > won.OldStars;
            VyxGameConstants.DebugLog("bonusCoinsEarned " + won.Bonus);
            VyxGameConstants.DebugLog("rewardedCoinsEarned " + won.Rewarded);
            VyxFirebaseHelper.UserProperty("total_coins_earned", VyxGameConstants.CoinsEarned.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // The level total offered to the results screens takes the rewarded coins; the bonus stays
        // in its own field.
        totalCoinsEarnedInThisLevel = VyxGameConstants.rewardedCoinsEarned;
        if (ui != null) ui.bGameWon = true;
        VyxGameConstants.DebugLog("coin Balance: " + ScoreManager.GetCoinBalance());
        VyxGameConstants.DebugLog("game win ");

        ui?.HideForLevelEnd();
        VyxGameConstants.GA_ReviveUsedCoins = false;
        VyxGameConstants.GA_ReviveUsedVideo = false;
        VyxGameConstants.noOfRulesNotFollowed = 0;
        // Leaves GAMEWIN, so the next steps only brake the car through StepOther while the win
        // screen loads.
        currentGameState = AllGameStates.OTHER;
        VyxGameConstants.Level_win_lose = true;
        levelEnd = true;
        SceneManager.LoadScene(InterimScene);
    }

    // ---------------------------------------------------------------- targets

    /// <summary>A parking target or checkpoint reports that the car stands in it (or passed it).</summary>
    public void Parked(int parkingNumber, string message, bool isCheckpoint)
    {
        // The number is kept even when the level is not being driven; everything that moves the
        // level on waits for INGAME below. This stops a target from counting during the intro, the
        // revive window or after the end.
        currentParkingNumber = parkingNumber;
        tempCompass ??= FindCompass();
        if (currentGameState != AllGameStates.INGAME) return;
        var P = allParkings;
        var ui = UIManager.ui;
        // Guards the indexing below: a number outside the array, or an empty slot, opens no target
        // and shows no message.
        bool inRange = parkingNumber >= 0 && parkingNumber < P.Length && P[parkingNumber] != null;

        if (!isCheckpoint)
        {
            // A parking target counts only when the car is practically at rest, below 0.2. A
            // missing body is taken as speed 0 and so counts as standing.
            float v = myCarRigidbody != null ? myCarRigidbody.velocity.Length() : 0f;
            if (v < 0.2f && inRange)
            {
                // The target's enabled flag means "still to do", while its object's active flag
                // only decides whether it is shown. This line marks it done, and the win test at
                // the end reads the same flag.
                SwitchOffIfInOrder(parkingNumber);
                if (!string.IsNullOrEmpty(message)) ui?.ShowNotificationPanel(message, true, false, false, false);
                if (NextReady(parkingNumber))
                {
                    var next = P[parkingNumber + 1];
                    // The arrow hovers five units above the next target.
                    if (arrow != null) arrow.position = next.transform.position + new Vector3(0f, 5f, 0f);
                    next.gameObject.SetActive(true);
                    currentParkingspot = next.gameObject;
                    RestartCompass();
                    if (isTimetrial)
                    {
                        successCount += 1;
                        (tt as TimeTrial.TimeTrail)?.carchanging(successCount);
                    }
                    // Taken from the next target before the pointer is shown, so the pointer aims
                    // at that target's reference object, or at the target itself when it has none.
                    temp_ref_obj = next.refrence_for_compass;
                    if (next.showReversePointer)
                    {
                        if (temp_ref_obj != null) _displayPointer(temp_ref_obj.transform);
                        else
                        {
                            VyxGameConstants.DebugLog("No tranform object has been found for compass");
                            _displayPointer(next.transform);
                        }
                    }
                    // Hidden only after a next target has opened. The last target has no successor
                    // and therefore stays visible.
                    P[parkingNumber].gameObject.SetActive(false);
                }
            }
        }
        else if (inRange)
        {
            // A checkpoint counts on being passed, so no speed is tested. It does not restart the
            // pointer or the trial count either.
            VyxGameConstants.DebugLog("isCheckpoint");
            RestartCompass();
            SwitchOffIfInOrder(parkingNumber);
            // In levels with several cars, the checkpoint hands the player over to the next car.
            if (multiParkingLevel && switchCar != null) switchCar.Switch();
            if (!string.IsNullOrEmpty(message)) ui?.ShowNotificationPanel(message, true, false, false, true);
            if (NextReady(parkingNumber))
            {
                var next = P[parkingNumber + 1];
                next.gameObject.SetActive(true);
                currentParkingspot = next.gameObject;
                if (arrow != null) arrow.position = next.transform.position + new Vector3(0f, 5f, 0f);
                P[parkingNumber].gameObject.SetActive(false);
            }
        }

        // Won when each slot is empty or switched off. With three targets, finishing 0 and 1
        // leaves target 2 enabled; finishing 2 switches off the last one and the level is won in
        // the same call. An empty array does not win.
        if (P.Length > 0 && P.All(p => p == null || !p.enabled))
        {
            GameData.levelWon = true;
            VyxGameConstants.DebugLog("canWin");
            currentGameState = AllGameStates.GAMEWIN;
            levelEnd = true;
        }
    }

    /// <summary>
    /// Keeps the order of the targets: the first can always be finished, target 2 only when slot 1
    /// is empty or already done. Reached out of order, a target stays enabled and can be finished
    /// later. The caller must have checked that slot n is filled.
    /// </summary>
    void SwitchOffIfInOrder(int n)
    {
        var P = allParkings;
        if (n == 0 || (n - 1 < P.Length && (P[n - 1] == null || !P[n - 1].enabled))) P[n].enabled = false;
    }

    /// <summary>
    /// True when target n is done and the one after it is still to do, so a finished target is not
    /// opened again. For the last index, such as 2 of 3, the length test fails first and the next
    /// slot is not read.
    /// </summary>
    bool NextReady(int n)
    {
        var P = allParkings;
        return n < P.Length - 1 && !P[n].enabled && P[n + 1] != null && P[n + 1].enabled;
    }

    /// <summary>
    /// Switches the compass off and on again within one call; it ends up enabled even if it was off
    /// before.
    /// </summary>
    void RestartCompass()
    {
        if (tempCompass != null)
        {
            tempCompass.enabled = false;
            tempCompass.enabled = true;
        }
    }

    /// <summary>
    /// Takes the first component that is not the Transform, whatever its type. Without a "Compass"
    /// object the result is null, and Parked looks again at the next report.
    /// </summary>
    static Component FindCompass() => GameObject.Find("Compass") is { } c ? c.GetComponents<Component>().FirstOrDefault(x => x is not Transform) : null;

    /// <summary>Sends "EnablePointer" to the pointer aid that shows the way into the next target.</summary>
    public void _displayPointer(Transform obj)
    {
        VyxGameConstants.DebugLog("it came to display");
        // With manualSelect the message goes to the car chosen by carCounter, if that slot exists
        // and is filled. Otherwise it goes to tempObject, which PlaceModel sets to the placed car
        // after making sure it has a pointer.
        if (manualSelect)
        {
            if (carsContainer != null && carCounter >= 0 && carCounter < carsContainer.allCars.Length && carsContainer.allCars[carCounter] != null)
                carsContainer.allCars[carCounter].SendMessage("EnablePointer", obj);
        }
        else if (tempObject != null) tempObject.SendMessage("EnablePointer", obj);
    }

    /// <summary>The time-trial relay changes the player's car.</summary>
    public void chagecarfortimetrial(GameObject car)
    {
        // A null car keeps the present one. Otherwise steering, drag and the speed display follow
        // the new car from the next step on.
        if (car == null) return;
        myCar = car.GetComponent<VehicleControl>();
        myCarRigidbody = car.GetComponent<Motorvale.Engine.Physics.Rigidbody>();
    }

    // ---------------------------------------------------------------- operations left for scene bindings

    public void settimer()
    {
        // Does the same sum as StepInGame on the same field; calling it in a frame that StepInGame
        // also counts would make the time run twice as fast.
        timer += Time.deltaTime;
        timeRemaining = maxTimeInSeconds - (int)timer;
    }

    public void TimeUp()
    {
        // Goes straight to the game-over scene without passing through Lose, so no revive is
        // offered.
        GameData.reasonToLose = "Time Up";
        SceneManager.LoadScene(GameOverScene);
        levelEnd = true;
    }

    /// <summary>
    /// The loading scene is added on top; the level is not unloaded by this call.
    /// </summary>
    public void Next() => SceneManager.LoadScene(LevelLaunch.LoadingScene, LoadSceneMode.Additive);
    public void gamecomplete() => Next();

    public System.Collections.IEnumerator StartLevelDelayed1()
    {
        // Waits one second, then uses nextLevelNumber as the index in the scene registry. A number
        // without a name loads nothing.
        yield return new WaitForSeconds(1f);
        string name = SceneRegistry.NameAt(nextLevelNumber);
        if (name != null) SceneManager.LoadScene(name, LoadSceneMode.Additive);
    }

    public void RotateCamMission()
    {
        CarCameras.instance?.StartCam();
    }

    /// <summary>
    /// The cast drops the fraction, so 30.9 seconds still fall into "0 - 30".
    /// </summary>
    public string GetDuration() => DurationBucket((int)Time.timeSinceLevelLoad);

    /// <summary>
    /// The arms are tried from the top and the first match wins, so each bound belongs to the lower
    /// group: 270 gives "241 - 270", 271 gives "270 - 300" and 301 gives "300+". These texts are
    /// the returned values, so changing one splits any grouping made by them.
    /// </summary>
    public static string DurationBucket(int s) => s switch
    {
        <= 30 => "0 - 30",
        <= 60 => "31 - 60",
        <= 90 => "61 - 90",
        <= 120 => "91 - 120",
        <= 150 => "121 - 150",
        <= 180 => "151 - 180",
        <= 210 => "181 - 210",
        <= 240 => "211 - 240",
        <= 270 => "241 - 270",
        <= 300 => "270 - 300",
        _ => "300+",
    };

    /// <summary>
    /// Works like DurationBucket, with 0 and below as a group of its own: 3 gives "1 - 3", 4 gives
    /// "4 - 6" and 41 gives "40+".
    /// </summary>
    public string GetCollectedStarsRange(int tempCollectedStars) => tempCollectedStars switch
    {
        <= 0 => "0",
        <= 3 => "1 - 3",
        <= 6 => "4 - 6",
        <= 9 => "7 - 9",
        <= 15 => "10 - 15",
        <= 20 => "16 - 20",
        <= 25 => "21 - 25",
        <= 30 => "26 - 30",
        <= 35 => "31 - 35",
        <= 40 => "36 - 40",
        _ => "40+",
    };

    /// <summary>
    /// Each call raises the stored count by one and returns the new value, so the first call gives
    /// "1". Calling it just to look changes the number.
    /// </summary>
    public Dictionary<string, string> achievementcount()
    {
        int n = Prefs.GetInt(KEY_ACHIEVEMENTCOUNT, 0) + 1;
        Prefs.SetInt(KEY_ACHIEVEMENTCOUNT, n);
        return new Dictionary<string, string> { ["Properties:"] = n.ToString(System.Globalization.CultureInfo.InvariantCulture) };
    }

    public int totalstarsachieved() => 0;
    public void SaveUnlockedCars() => Prefs.Save();
}
