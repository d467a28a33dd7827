/*
 * Drives the in-level display from set-up to level end. Awake publishes the instance to the level
 * and ad hooks, Start fits buttons, title, health and lights to the running level, and StartGame
 * or StartGame2 starts the clock and puts the GameManager in its INGAME state. Update then redraws
 * the coins, and the gauge too when no GameManager exists. Messages pass through
 * ShowNotificationPanel, which schedules HideNotificationPanel; the two share the important flag
 * and one waiting message. Scene references may be missing, so most steps test for null and skip
 * what is absent.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level;

/// <summary>
/// The in-drive display (scene "HUD"): the instructor's notifications, health pips, coins, speed, stars and timer;
/// the driving controls for the chosen hand and scheme (wheel, touch buttons or tilt, pedals, engine, seat belt,
/// gear, lights, horn, cameras, wiper, map, pause); the revive offer; the navigation and developer buttons.
/// </summary>
public partial class UIManager : Component, IRuleDisplay
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_LEVEL1 = "Level1";
    const string KEY_LEVEL101 = "Level101";

    // ---------------------------------------------------------------- statics
    public static UIManager ui_main;
    public static bool IsEscapePause;
    public static bool IsWatchingVideoAd;

    /// <summary>
    /// Falls back to a scene search when no instance is recorded, then remembers what it found. The
    /// result is null when the scene holds no display, so callers must test it.
    /// </summary>
    public static UIManager ui
    {
        get
        {
            if (ui_main == null) ui_main = FindObjectOfType<UIManager>();
            return ui_main;
        }
        set => ui_main = value;
    }

    /// <summary>
    /// Registers ResetRunState when the class is initialised, so static state can be cleared
    /// between runs; a new static that holds run state belongs in that method.
    /// </summary>
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        ui_main = null;
        IsEscapePause = false;
        IsWatchingVideoAd = false;
        Array.Clear(s_speedTexts);
        s_speedTextsLanguage = null;
    }

    // ---------------------------------------------------------------- notifications, health, coins
    public GameObject notificationPanel;
    public Text notificationTextCenter;
    public Image characterImageCenterPanel;
    public HideNotification notificationPanelHideNotification;
    public GameObject rewardPenaltyObj;
    public Text rewardText;
    public Image rewardPenaltyImage;
    public Sprite rewardNotificationPanel, penaltyNotificationPanel;
    public Image rewardPenaltyCharacter;
    public HideNotification rewardPenaltyObjHideNotification;
    public GameObject notificationPanelFull;
    public Text FullNotificationText;
    public bool isShowingImportantNotifiacation;
    /// <summary>
    /// Holds a single waiting message, already translated. A newer ordinary message replaces it,
    /// and an important one discards it.
    /// </summary>
    public string pendingNotification = "";
    public Sprite happyFace, angryFace;
    public Image instructorFace;
    public Image characterImageCenterSeatBeltPanel;
    public GameObject healthPanel3, healthPanel4, healthPanel5, healthPanel6;
    public List<GameObject> lives3Health = new(), lives4Health = new(), lives5Health = new(), lives = new();
    public Sprite damageGreen, damageYellow, damageRed, damageGray;
    public List<GameObject> objectsToHideOnInstructorPopUp = new();
    public Text coinsText;
    public Text speedText;
    public Text timer;
    public Image[] stars = Array.Empty<Image>();
    public Sprite starSprite, starOffSprite;
    public Text totalStarsText;
    public GameObject leftBlinkersNotification, rightBlinkersNotification, blinkersNotificationPanel;
    public GameObject startbutton2, startbutton3, firstTimeTutorial;
    public GameObject nextButton;
    public Text distanceText, levelNameText;
    public bool doNotShowStartScreen;
    public bool transferCharacters;
    /// <summary>
    /// The level's time limit as it stood at Start. ReviveUsingCoins adds this figure, so it must
    /// not follow later extensions.
    /// </summary>
    public int originalMaxTimeInSec;
    public string myLoadedLevel = "";
    public bool bGameWon;
    /// <summary>The needle of the speed gauge (turned with the speed).</summary>
    public RectTransform speedNeedle;

    // ---------------------------------------------------------------- controls
    public GameObject onScreenUIPanel;
    public RectTransform steeringWheel;
    public Steering steering;
    public GameObject touchButtonsLeft, touchButtonsRight;
    public RectTransform acc, brakes;
    public Button accbutton, brakeButton2;
    public Image brakeButton;
    public RectTransform leftBlinkerButton, rightBlinkerButton, headlightButton, highLowHeadlightButton, seatBeltButton,
        engineStartButton, manualGearButton, camButton, camButton2, wiperBtn, pauseButton, honkButton, coinsPanel;
    public Transform leftStartEngineNotification, rightStartEngineNotification;
    public bool engineStarted;
    public Button engineButton;
    public Sprite engineStartedSprite, engineStoppedSprite;
    public GameObject noMapNotification;
    public bool seatBeltOn, seatBeltRewarded;
    public Sprite seatBeltOffSprite, seatBeltOnSprite, seatBeltOffSpriteBlink, seatBeltOnSpriteBlink;
    public GameObject notificationPanelSeatBelt;
    public int currentGear;
    public GameObject gearOn, gearReverse;
    public bool headlightsOn;
    public Image headlightButtonImage;
    public Sprite headlightOff, headlightUpper, headlightDipper;
    public Image wiperBtnImage;
    public List<Sprite> wiperBtnSprites = new();
    public int wiperCount;
    public GameObject map;
    public GameObject tutorialPanel;

    // ---------------------------------------------------------------- revive
    public GameObject revivePanel;
    public Text reviveUsingCoinsText;
    public Button reviveCoinsButton;
    public RectTransform watchAVideoButton, skipReviveButton;
    public Image reviveTimer;
    public Text reviveMessageText;

    // ---------------------------------------------------------------- navigation
    public int counter;
    public AllCarsContainer carsContainer;
    public Button winButton;

    [NonSerialized] Coroutine _seatBeltBlink;
    [NonSerialized] bool _started;
    /// <summary>
    /// The starting value is one no real balance is expected to have, so the first comparison in
    /// Update writes the text.
    /// </summary>
    [NonSerialized] int _shownBalance = int.MinValue;
    /// <summary>
    /// Works like the balance above: the first UpdateSpeed call finds a difference and writes the
    /// text.
    /// </summary>
    [NonSerialized] int _shownSpeed = int.MinValue;

    static GameManager GM => GameManager.gameManager;

    /// <summary>The car the display's pedals, wheel and gauge work on: the running level's (a lesson's or the test
    /// track's), through the car's level hooks; null when no level has placed one.</summary>
    static VehicleControl Car
    {
        get
        {
            var car = LevelHooks.PlayerCar;
            return car != null ? car : null;
        }
    }

    /// <summary>
    /// A field cannot implement an interface property, so this explicit one exposes the public
    /// field of the same name.
    /// </summary>
    bool IDriveDisplay.engineStarted => engineStarted;

    /// <summary>
    /// Registers this display before Start, so the hooks already point to it while the level sets
    /// itself up. A later display simply takes over the same slots.
    /// </summary>
    public override void Awake()
    {
        ui_main = this;
        LevelHooks.Display = this;
        AdHooks.DriveDisplay = VideoRevive.Instance;
    }

    /// <summary>The revive a rewarded video pays, through whichever display is the live one.</summary>
    sealed class VideoRevive : IVideoRevive
    {
        /// <summary>
        /// One instance serves every display, because it holds no reference of its own and looks up
        /// the live one through ui at each call.
        /// </summary>
        public static readonly VideoRevive Instance = new();
        public bool IsOpen => ui != null;

        public void ReviveFromVideo()
        {
            // A reward pays a revive only while this level waits for one.
            if (GM != null && GM.reviveVideoPending) LevelAds.Rewarded();
        }
    }

    // ---- what the rules ask of the display ----
    public void ShowInstructorFace(bool happy)
    {
        LoadFaces();
        if (instructorFace != null) instructorFace.sprite = happy ? happyFace : angryFace;
    }

    public GameObject ReverseCameraButton => camButton2 != null ? camButton2.gameObject : null;

    public override void OnDestroy()
    {
        // The order matters. Clearing ui_main first lets the last line tell whether this was the
        // live display. If a newer display has already registered, ui_main points to that one and
        // its video revive stays connected.
        if (ui_main == this) ui_main = null;
        if (ReferenceEquals(LevelHooks.Display, this)) LevelHooks.Display = null;
        if (ui_main == null || ui_main == this) AdHooks.DriveDisplay = NoDriveDisplay.Instance;
    }

    // ---------------------------------------------------------------- start of the display

    public override void Start()
    {
        // Must be set before the HideNotificationPanel call further down, which closes the panels
        // only once this is true.
        _started = true;
        var gm = GM;
        wiperCount = 0;
        if (wiperBtnImage != null && wiperBtnSprites.Count > 0) wiperBtnImage.sprite = wiperBtnSprites[0];
        if (notificationPanel != null) notificationPanelHideNotification = notificationPanel.GetComponent<HideNotification>();
        if (rewardPenaltyObj != null) rewardPenaltyObjHideNotification = rewardPenaltyObj.GetComponent<HideNotification>();

        // Rain exchanges the two camera buttons for the wiper button. Without a GameManager the
        // weather counts as dry.
        bool rain = gm != null && gm.isRainOn;
        camButton?.gameObject.SetActive(!rain);
        camButton2?.gameObject.SetActive(!rain);
        wiperBtn?.gameObject.SetActive(rain);

        ApplyFarPlane(Camera.main, transferCharacters);

        onScreenUIPanel?.SetActive(false);
        UpdateDrive();
        if (VyxGameConstants.curMode != VyxGameConstants.ChapterMode.NIGHT) headlightButton?.gameObject.SetActive(false);

        // Taken before play begins, while no revive has extended the limit.
        originalMaxTimeInSec = gm != null ? gm.maxTimeInSeconds : 0;
        RefreshCoins();
        LoadFaces();
        if (instructorFace != null) instructorFace.sprite = happyFace;
        if (characterImageCenterSeatBeltPanel != null) characterImageCenterSeatBeltPanel.sprite = happyFace;

        // This reads the first-time key before the same method sets it to 1 below, so the branch
        // is open only until a display has started once. The third start button then appears only
        // while the Level101 value is 0 or less.
        if (gm != null && gm.isFirstLevel && Prefs.GetInt(VyxGameConstants.KEY_FIRST_TIME, 0) != 1)
        {
            startbutton2?.SetActive(false);
            startbutton3?.SetActive(Prefs.GetInt(KEY_LEVEL101, 0) <= 0);
        }
        myLoadedLevel = gm != null ? gm.levelSceneName : "";
        if (levelNameText != null && gm != null)
            levelNameText.text = gm.isFreeMode ? FreeDriveTitle()
                : LevelTitle(VyxGameConstants.curMode, VyxGameConstants.curSeason, gm.thisLevelNumber);
        // A free drive has no lesson stars to earn.
        if (gm != null && gm.isFreeMode) foreach (var s in stars) s?.gameObject.SetActive(false);

        bool nightScene = SceneManager.GetActiveScene()?.name == "roadsigns_night";
        // Night levels start with the lights toggled, except level 1; in free drive only the night
        // scene does so.
        if ((VyxGameConstants.curMode == VyxGameConstants.ChapterMode.NIGHT && gm != null && gm.thisLevelNumber != 1)
            || (VyxGameConstants.curMode == VyxGameConstants.ChapterMode.FREE && nightScene))
            ToggleUpperDipper();

        // The level's own map replaces the display's reference and starts hidden.
        if (gm != null && gm.map != null) { map = gm.map; map.SetActive(false); }
        GameConstants.gamesPlayed += 1;
        UpdateDrive();
        // Play starts at once unless this is the first level and its Level1 value is below 2. With
        // a value of 0 or 1 the drive waits for a start call; with 2 it begins here.
        if (!(gm != null && gm.isFirstLevel && Prefs.GetInt(KEY_LEVEL1, 0) < 2)) StartGame2();
        Prefs.SetInt(VyxGameConstants.KEY_FIRST_TIME, 1);
        brakes?.gameObject.SetActive(true);
        if (doNotShowStartScreen) onScreenUIPanel?.SetActive(true);
        IsEscapePause = false;
        if (VyxGameConstants.curMode == VyxGameConstants.ChapterMode.FREE) ShowHealth(true);
        // Clears leftovers before the startup text is shown at the end of the method; placed after
        // that text, it would close it.
        HideNotificationPanel();
        var cars = gm != null ? gm.curCar : null;
        // The siren needs both a sound on the car and an exact name match in SirenCars.
        if (cars != null && cars.PoliceSiren != null && Array.IndexOf(SirenCars, cars.carName) >= 0) cars.PoliceSiren.Play();
        if (nightScene || VyxGameConstants.curMode == VyxGameConstants.ChapterMode.SEASONS) highLowHeadlightButton?.gameObject.SetActive(true);
        // The controls are hidden when Start ends, even if StartGame2 or doNotShowStartScreen
        // showed them above. SetDrivingControlsVisible or a later start call brings them back.
        onScreenUIPanel?.SetActive(false);
        UpdateDamage();
        // The seat belt hint blinks only in the first two PEDAGON levels.
        if (VyxGameConstants.curMode == VyxGameConstants.ChapterMode.PEDAGON && gm != null && gm.thisLevelNumber is 1 or 2)
            StartBlinkerOfSeatBelt();
        // The first text of the level, from the instructor.
        if (gm != null && !string.IsNullOrEmpty(gm.startupText)) ShowNotificationPanel(gm.startupText, true, false, false, false);
        if (winButton != null) winButton.gameObject.SetActive(Application.isDevBuild);
    }

    /// <summary>
    /// Compared with carName by exact, case-sensitive text, so a renamed car model needs the same
    /// change here.
    /// </summary>
    static readonly string[] SirenCars =
        { "Dodge_Charger_Police", "Ford_Mustang_1969_PoliceCar", "GMC_Yukov_PoliceCar", "Hummer_H3_PoliceCar", "Lamborghini_PoliceCar", "Fire_Truck" };

    /// <summary>The camera's far plane as the display sets it: 200 on devices under 2 GB and 250 otherwise for
    /// scenes that ask for it; otherwise the camera keeps its own. It never ends up at or below the near plane.</summary>
    /// <summary>The display's title in a free drive: "FREE DRIVE · NIGHT".</summary>
    /// <summary>The in-drive title of a numbered level: each mode reads its own word, and a seasons level
    /// reads the season of the list it was opened from (the fog list, or the snow list).</summary>
    public static string LevelTitle(VyxGameConstants.ChapterMode mode, VyxGameConstants.SeasonsMode season, int number) =>
        Localization.Format(mode switch
        {
            VyxGameConstants.ChapterMode.CHALLENGES => "Hud.Mission.Text",
            VyxGameConstants.ChapterMode.NIGHT => "Hud.Night.Text",
            VyxGameConstants.ChapterMode.SEASONS => season == VyxGameConstants.SeasonsMode.FOG ? "Hud.Fog.Text" : "Hud.Snow.Text",
            _ => "Hud.Lesson.Text",
        }, number);

    /// <summary>
    /// Only the time of day is put in capitals here; the words around it come from the format text
    /// as they are. A mode other than DUSK or NIGHT reads as day.
    /// </summary>
    public static string FreeDriveTitle() => Localization.Format("Hud.FreeDrive.Text", Localization.Get(VyxGameConstants.CurFreeDriveMode switch
    {
        VyxGameConstants.FreeDriveMode.DUSK => "LevelSelect.FreeDrive.Dusk",
        VyxGameConstants.FreeDriveMode.NIGHT => "LevelSelect.FreeDrive.Night",
        _ => "LevelSelect.FreeDrive.Day",
    }).ToUpperInvariant());

    public static void ApplyFarPlane(Camera cam, bool transfer)
    {
        if (cam == null) return;
        if (transfer) cam.farClipPlane = SystemInfo.systemMemorySize < 2048 ? 200f : 250f;
        // Also covers a camera whose own planes are unusable. With near 0.3 and far 0.1 the far
        // plane becomes 250; with near 200 and far 100 it becomes 400, twice the near plane.
        if (cam.farClipPlane <= cam.nearClipPlane) cam.farClipPlane = Math.Max(cam.nearClipPlane * 2f, 250f);
    }

    // ---------------------------------------------------------------- per frame

    public override void Update()
    {
        if (coinsText != null)
        {
            // The text is rebuilt only when the balance has changed, which spares a new string on
            // each frame.
            int balance = ScoreManager.GetCoinBalance();
            if (balance != _shownBalance)
            {
                _shownBalance = balance;
                coinsText.text = balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        // The offer follows the balance while it is open.
        if (revivePanel != null && revivePanel.activeSelf && reviveCoinsButton != null
            && reviveCoinsButton.interactable != ScoreManager.GetCoinBalance() >= RevivePrice())
            RefreshReviveOffer();
        // A lesson's controller feeds the gauge itself; any other level (the test track) has it follow the car here.
        if (GM == null && Car is { } car) UpdateSpeed(car.speed);
    }

    // ---------------------------------------------------------------- instructor messages

    void LoadFaces()
    {
        // A face HudArt cannot supply comes back as null and keeps the sprite already held, so the
        // scene's own sprites serve as the fallback.
        string who = VyxGameConstants.CurrentlyChosenCharacter;
        happyFace = HudArt.Face(who, true) ?? happyFace;
        angryFace = HudArt.Face(who, false) ?? angryFace;
    }

    /// <summary>
    /// Shows one message on the plain or the reward panel and schedules its removal. An important
    /// message replaces whatever is showing; an ordinary one waits while an important one is up. A
    /// true isLocalise means the text is already translated; otherwise message is a key to look up.
    /// An empty message changes nothing.
    /// </summary>
    public void ShowNotificationPanel(string message, bool isImportant, bool rewardOrPenalty, bool rewardPopup, bool isLocalise)
    {
        if (string.IsNullOrEmpty(message)) return;
        if (!isLocalise) message = Localization.Get(message);
        LoadFaces();
        if (rewardPenaltyImage != null)
        {
            var bg = rewardPopup ? rewardNotificationPanel : penaltyNotificationPanel;
            if (bg != null) rewardPenaltyImage.sprite = bg;
            rewardPenaltyImage.color = rewardPopup ? Color.FromHex("#1E7F4A") : Color.FromHex("#A8322B");
        }
        // Only a penalty gets the angry face: rewardOrPenalty true with rewardPopup false. The
        // plain panel uses the happy face regardless.
        var face = rewardOrPenalty && !rewardPopup ? angryFace : happyFace;
        if (characterImageCenterPanel != null) characterImageCenterPanel.sprite = happyFace;
        if (rewardPenaltyCharacter != null) rewardPenaltyCharacter.sprite = face;

        // The pending hide belongs to the message being replaced; left running, it would close the
        // new one early.
        if (isImportant) CancelInvoke(nameof(HideNotificationPanel));
        else if (isShowingImportantNotifiacation)
        {
            // Stored after translation, which is why HideNotificationPanel passes it back with
            // isLocalise set to true.
            pendingNotification = message;
            return;
        }
        else
        {
            CancelInvoke(nameof(HideNotificationPanel));
            VyxGameConstants.DebugLog(message);
        }

        GameObject target = rewardOrPenalty ? rewardPenaltyObj : notificationPanel;
        Text text = rewardOrPenalty ? rewardText : notificationTextCenter;
        var other = rewardOrPenalty ? notificationPanelHideNotification : rewardPenaltyObjHideNotification;
        var otherObj = rewardOrPenalty ? notificationPanel : rewardPenaltyObj;
        // The two panels are not shown together: the one not chosen is closed before the chosen
        // one opens.
        if (otherObj != null && otherObj.activeSelf) other?.HideNotificationPanel();
        if (target != null)
        {
            target.SetActive(true);
            var rt = target.GetComponent<RectTransform>();
            if (rt != null) Tween.PunchScale(rt.transform, new Vector3(0.05f, 0.05f, 0f), 0.3f);
        }
        if (text != null) text.text = Localization.Upper(message);
        int hold = GM != null ? GM.notificationTime : 5;
        // Important messages stay one second longer. Without a GameManager the base is 5, giving 4
        // seconds for an important message and 3 for an ordinary one; a base of 1 gives 0 for
        // both, never a negative delay.
        Invoke(nameof(HideNotificationPanel), Math.Max(0f, hold - (isImportant ? 1 : 2)));
        isShowingImportantNotifiacation = isImportant;
        pendingNotification = "";
    }

    bool IRuleDisplay.ShowingImportantNotice => isShowingImportantNotifiacation;

    /// <summary>
    /// Builds the text itself, so it is passed on as already translated. A reward of 0 or more adds
    /// a second line with the amount, while a negative one shows the reason alone. The message goes
    /// out as important and in reward style, and the coin text is refreshed so both change
    /// together.
    /// </summary>
    public void ShowRewardPenaltyNotification(int reward, string reason)
    {
        string text = Localization.Upper(Localization.Format(reason));
        if (reward >= 0) text += "\n" + Localization.Format("Addition.Text", reward);
        RefreshCoins();
        ShowNotificationPanel(text, true, true, true, true);
    }

    /// <summary>
    /// Ends the current message, by timer or by direct call. A waiting message is shown next as an
    /// ordinary one with its own time, and only when none waits do the panels close.
    /// </summary>
    public void HideNotificationPanel()
    {
        foreach (var o in objectsToHideOnInstructorPopUp) o?.SetActive(true);
        CancelInvoke(nameof(HideNotificationPanel));
        isShowingImportantNotifiacation = false;
        if (!string.IsNullOrEmpty(pendingNotification))
        {
            string msg = pendingNotification;
            // Emptied before the message is shown again, so it cannot be replayed a second time.
            pendingNotification = "";
            ShowNotificationPanel(msg, false, false, false, true);
            isShowingImportantNotifiacation = false;
            pendingNotification = "";
            return;
        }
        // The message has had its time: the panel goes (its hide component does it, as its animation would).
        if (_started)
        {
            notificationPanelHideNotification?.HideNotificationPanel();
            rewardPenaltyObjHideNotification?.HideNotificationPanel();
        }
    }

    /// <summary>Hides the message panels at once (the loss and the win).</summary>
    public void HideNotificationPanelObject()
    {
        // Unlike HideNotificationPanel, this also drops the waiting message, so nothing reappears
        // over the level's end.
        CancelInvoke(nameof(HideNotificationPanel));
        isShowingImportantNotifiacation = false;
        pendingNotification = "";
        notificationPanel?.SetActive(false);
        rewardPenaltyObj?.SetActive(false);
    }

    public void ShowNotificationFull(string txt)
    {
        if (FullNotificationText != null) FullNotificationText.text = Localization.Upper(Localization.Get(txt));
        notificationPanelFull?.SetActive(true);
    }

    /// <summary>
    /// Confirming the full-size message also releases the camera rig, which is held while isWaiting
    /// is true.
    /// </summary>
    public void OKOnFullNotification()
    {
        var rig = CarCameras.instance;
        if (rig != null) rig.isWaiting = false;
        notificationPanelFull?.SetActive(false);
    }

    public void HideReward()
    {
        rewardPenaltyObj?.SetActive(false);
        // Cancels a scheduled hide of the same name, which could otherwise close a reward shown
        // later.
        CancelInvoke(nameof(HideReward));
    }

    // ---------------------------------------------------------------- health, coins, speed, stars

    public void UpdateDamage()
    {
        var gm = GM;
        if (gm == null) return;
        // Despite its name, currentDamage is used as remaining health: higher values give more
        // green pips.
        int h = Math.Clamp(gm.currentDamage, 0, 6);
        (GameObject bar, List<GameObject> pips) = gm.maxDamage switch
        {
            3 => (healthPanel3, lives3Health),
            4 => (healthPanel4, lives4Health),
            5 => (healthPanel5, lives5Health),
            6 => (healthPanel6, lives),
            _ => (null, null),
        };
        // A maxDamage outside 3 to 6 has no bar, so nothing is drawn.
        if (bar == null && pips == null) return;
        bar?.SetActive(true);
        // At zero health the pips keep the colours they last had.
        if (h == 0 || pips == null) return;
        var tones = PipTones(h);
        for (int i = 0; i < tones.Length; i++)
        {
            // The tones have six entries but a bar may have fewer pips, so the surplus is skipped.
            // With maxDamage 4 and health 2 the first three pips turn yellow, yellow and gray, and
            // the fourth, whose tone is null, is left unchanged.
            if (tones[i] == null || i >= pips.Count || pips[i] == null) continue;
            var img = pips[i].GetComponent<Image>();
            if (img == null) continue;
            img.sprite = tones[i] switch { "green" => damageGreen, "yellow" => damageYellow, "red" => damageRed, _ => damageGray };
        }
    }

    /// <summary>The pip colours for a health value (null: the pip is left as it is).</summary>
    public static string[] PipTones(int h) => h switch
    {
        1 => new[] { "red", "gray", "gray", null, null, null },
        2 => new[] { "yellow", "yellow", "gray", null, null, null },
        3 => new[] { "green", "green", "green", "gray", null, null },
        4 => new[] { "green", "green", "green", "green", "gray", "gray" },
        5 => new[] { "green", "green", "green", "green", "green", "gray" },
        >= 6 => new[] { "green", "green", "green", "green", "green", "green" },
        _ => new string[6],
    };

    /// <summary>
    /// Switches the objects listed for hiding during instructor pop-ups, not the health bars
    /// directly; HideNotificationPanel turns the same list on again.
    /// </summary>
    public void ShowHealth(bool show)
    {
        foreach (var o in objectsToHideOnInstructorPopUp) o?.SetActive(show);
    }

    public void UpdateCharacter()
    {
        LoadFaces();
        if (instructorFace == null) return;
        // Health of 0 or 1 gives the angry face. Without a GameManager the happy one is used.
        instructorFace.sprite = GM != null && GM.currentDamage < 2 ? angryFace : happyFace;
    }

    /// <summary>
    /// Rounds the scaled speed once for the needle and the text check. A value of 50 gives 65,
    /// shown as the text's number. The text is rewritten only when that whole number changes, while
    /// the needle is set on each call.
    /// </summary>
    public void UpdateSpeed(float value)
    {
        float mph = MathF.Round(value * 1.3f, MidpointRounding.ToEven);
        if (speedText != null && (int)mph != _shownSpeed)
        {
            _shownSpeed = (int)mph;
            speedText.text = SpeedText(value);
        }
        // Maps 0 to 120 onto a sweep of 270 degrees, from 135 at rest through 0 at 60 to -135 at
        // 120. Higher speeds hold the needle at the end stop, although the text goes on counting.
        if (speedNeedle != null) speedNeedle.localEulerAngles = new Vector3(0f, 0f, -(-135f + Math.Clamp(mph, 0f, 120f) / 120f * 270f));
        UpdateGearLetter();
    }

    /// <summary>The gauge's gear letter: "R" while the car is in its reverse gear (an automatic backing up as well
    /// as the manual gear button), "D" otherwise.</summary>
    public void UpdateGearLetter()
    {
        var car = Car;
        if (car == null) return;
        // Gear 0 is reverse. The two letters are switched only when they differ from the wanted
        // state, because this runs with every speed update.
        bool reverse = car.currentGear == 0;
        if (gearReverse != null && gearReverse.activeSelf != reverse) gearReverse.SetActive(reverse);
        if (gearOn != null && gearOn.activeSelf == reverse) gearOn.SetActive(!reverse);
    }

    /// <summary>
    /// Uses the same scale and rounding as UpdateSpeed, so the text and its change check agree.
    /// Keep the two in step.
    /// </summary>
    public static string SpeedText(float value)
    {
        int mph = (int)MathF.Round(value * 1.3f, MidpointRounding.ToEven);
        // The unsigned cast rejects negatives and large values in one test: -1 becomes 4294967295,
        // which is beyond 399. Such speeds are formatted afresh and not cached.
        if ((uint)mph >= (uint)s_speedTexts.Length) return Localization.Format("Hud.Speed.Text", mph);
        string language = Localization.CurrentLanguage;
        // The cached texts belong to one language, so a change of language empties them before the
        // next lookup.
        if (language != s_speedTextsLanguage)
        {
            Array.Clear(s_speedTexts);
            s_speedTextsLanguage = language;
        }
        return s_speedTexts[mph] ??= Localization.Format("Hud.Speed.Text", mph);
    }

    // The gauge's texts by whole speed, each made once per language: the shown speed changes every few frames.
    static readonly string[] s_speedTexts = new string[400];
    static string s_speedTextsLanguage;

    /// <summary>
    /// Lights the first num stars: with 2 and three images, the first two are lit and the third is
    /// off. A num above the image count lights them all. The total beside them comes from
    /// GameConstants, not from num.
    /// </summary>
    public void UpdateStars(int num)
    {
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] != null) stars[i].sprite = i < num ? starSprite : starOffSprite;
        if (totalStarsText != null) totalStarsText.text = StarsTotalText(GameConstants.totalStars);
    }

    /// <summary>
    /// Pads a single digit to two places: 7 gives "07/60" and 12 gives "12/60".
    /// </summary>
    public static string StarsTotalText(int total) => (total <= 9 ? "0" + total : total.ToString(System.Globalization.CultureInfo.InvariantCulture)) + "/60";

    public void UpdateStars() => LevelEnd.instance?.UpdateStars();

    public void ShowBlinkersNotification()
    {
        // The hint appears on the right for any drive other than LEFT_HAND, and on the left when
        // there is no GameManager.
        bool right = GM != null && GM.currentDrive != GameManager.allDrives.LEFT_HAND;
        blinkersNotificationPanel?.SetActive(true);
        (right ? rightBlinkersNotification : leftBlinkersNotification)?.SetActive(true);
        Invoke(nameof(HideBlinkersNotification), 5f);
    }

    public void HideBlinkersNotification() => blinkersNotificationPanel?.SetActive(false);

    public void HideOnScreenUI() => onScreenUIPanel?.SetActive(false);

    void RefreshCoins()
    {
        if (coinsText == null) return;
        // Records the balance as shown, so the next Update does not write the same text again.
        _shownBalance = ScoreManager.GetCoinBalance();
        coinsText.text = _shownBalance.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---------------------------------------------------------------- beginning the drive

    public void StartGame2()
    {
        Time.timeScale = 1f;
        startbutton2?.SetActive(false);
        firstTimeTutorial?.SetActive(false);
        onScreenUIPanel?.SetActive(true);
        var gm = GM;
        if (gm == null) return;
        // Holds whole seconds since the level loaded, with the fraction cut off: 3.9 becomes 3.
        gm.timeToStartGame = (int)Time.timeSinceLevelLoad;
        gm.currentGameState = GameManager.AllGameStates.INGAME;
        // The startup text uses the full-size panel when the scene has one, and the small message
        // is then closed so the text does not show twice.
        if (!string.IsNullOrEmpty(gm.startupText) && FullNotificationText != null)
        {
            ShowNotificationFull(gm.startupText);
            HideNotificationPanel();
        }
    }

    /// <summary>
    /// The fuller start: it also takes the level's own instructor faces, releases the camera rig
    /// and shows the startup text in the small panel. StartGame2 does none of the first two.
    /// </summary>
    public void StartGame()
    {
        var gm = GM;
        if (gm != null && gm.normalInstructorImage != null)
        {
            if (instructorFace != null) instructorFace.sprite = gm.normalInstructorImage;
            // A missing image keeps the present face. LoadFaces runs again with each message and
            // may replace these sprites with the chosen character's.
            happyFace = gm.happyInstructorImage ?? happyFace;
            angryFace = gm.angryInstructorImage ?? angryFace;
        }
        var rig = CarCameras.instance;
        if (rig != null) rig.isWaiting = false;
        Time.timeScale = 1f;
        startbutton2?.SetActive(false);
        firstTimeTutorial?.SetActive(false);
        onScreenUIPanel?.SetActive(true);
        if (gm != null)
        {
            gm.timeToStartGame = (int)Time.timeSinceLevelLoad;
            gm.currentGameState = GameManager.AllGameStates.INGAME;
            if (!string.IsNullOrEmpty(gm.startupText)) ShowNotificationPanel(gm.startupText, true, false, false, false);
        }
    }

    public void ShowStartButton() { Time.timeScale = 1f; StartGame2(); }

    public void ShowFirstTimeTutorial()
    {
        // The clock stays stopped behind the tutorial until StartGame or StartGame2 sets it back
        // to 1.
        Time.timeScale = 0f;
        startbutton2?.SetActive(false);
        firstTimeTutorial?.SetActive(true);
    }

    public void skipIntro() => startbutton2?.SetActive(false);

    // ---------------------------------------------------------------- what the car and the level ask

    public void ShowBrakeButton() => brakes?.gameObject.SetActive(true);

    public void HideTutorialPanel()
    {
        if (tutorialPanel != null && tutorialPanel.activeSelf) tutorialPanel.SetActive(false);
    }

    public void SetDrivingControlsVisible(bool visible) => onScreenUIPanel?.SetActive(visible);

    public void SetTutorialPanelVisible(bool visible) => tutorialPanel?.SetActive(visible);

    public void HideMap() => map?.SetActive(false);

    /// <summary>The level is decided: the controls and messages go, the next button stops taking presses.</summary>
    public void HideForLevelEnd()
    {
        onScreenUIPanel?.SetActive(false);
        HideNotificationPanelObject();
        // The button stays in view but stops responding, so a press cannot skip ahead once the
        // result is settled.
        if (nextButton != null && nextButton.GetComponent<Button>() is { } b) b.interactable = false;
    }
}

/// <summary>The hide component of a notification panel: its one operation hides the panel it sits on.</summary>
public class HideNotification : Component
{
    /// <summary>
    /// Deactivates the whole object, so whoever shows the panel next must activate it again, as
    /// ShowNotificationPanel does.
    /// </summary>
    public void HideNotificationPanel() => gameObject.SetActive(false);
}
