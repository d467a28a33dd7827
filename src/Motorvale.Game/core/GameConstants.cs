/*
 * Keeps one GameConstants component alive across scene loads and gathers run-wide state around it.
 * Awake elects the kept instance and refreshes sensitivity, frame rate, session count and screen
 * size; Start then stores the user id for that instance alone. Statics get their defaults from
 * InitStatics, both on first use and on a run reset, while the persisted properties go through
 * Pref and are untouched by a reset. The remaining methods handle connection checks, the rating
 * prompt and notifications.
 */
using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>The older game-wide holder still read by the level controller, the cameras and the in-drive display:
/// a kept component (<see cref="constants"/>), statics and a few persisted properties.</summary>
public class GameConstants : Component
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_ONCERATEPOPEDUP = "OnceRatePopedUp";
    const string KEY_SHOWNEWCHAPTERBLIP = "ShowNewChapterBlip";
    const string KEY_SHOWNEWXCARBLIP = "ShowNewxCarBlip";
    const string KEY_CAM = "cam";
    const string KEY_COLL_STARS = "coll stars";
    const string KEY_DYNAMIC_RATEUS = "dynamic_rateus";
    const string KEY_INSTRUCTOR = "instructor";
    const string KEY_SESSIONCOUNT = "sessioncount";
    const string KEY_USERID = "userid";

    public enum Scenes { MAIN_MENU = 0, LEVEL_SELECT = 1, CAR_SELECT = 2, MODE_SELECT = 3, FREE = 4, INTRO = 5 }

    public enum Modes
    {
        Licence_test = 0, Parking_garage = 1, Car_test = 2, City_test = 3, Snow = 4, Rain = 5, Road_Signs = 6, Free = 7,
        New_City1 = 8, New_City2 = 9, New_City3 = 10,
    }

    // ---- fields of the kept component ----
    public Scenes currentScene = Scenes.MAIN_MENU;
    public Modes currentMode = Modes.Licence_test;
    public bool keepPlayerStats;
    public Vector3 playerPos, playerRot, cameraPos, cameraRot, playerVelocity;
    public string _currentMode = "";
    public int isReviveOnFromServer = 1, isBannerFromServer = 1;
    public bool authenticated;
    public bool externalLinkclicked;

    // ---- statics ----
    public static GameConstants constants;
    public static float tiltSensitivity;
    public static bool isReviveOn;
    public static int citydamage, signaldemage;
    public static int gameplayCount, gamesPlayed, totalStars;
    public static string fromScreen;
    public static int themeNumber;
    public static bool comingFromCarUnlockPopUp;
    public static int carCounterOverride, restartCount;
    public static bool homeFromLevelEnd;
    public static string currentNotificationText;
    public static int InterstitFreq;
    public static float screenWidth, screenHeight, androidDevSize;
    public static bool isAndroidPhone;

    /// <summary>
    /// Static field initializers run before this body, so the reset is registered first and the
    /// defaults are set afterwards. A default written as a field initializer would be overwritten
    /// here if InitStatics also sets it.
    /// </summary>
    static GameConstants() => InitStatics();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => InitStatics();

    /// <summary>
    /// Single source of the static defaults for first use and for resets. A new run-scoped static
    /// belongs here, or its value leaks from one run into the next.
    /// </summary>
    static void InitStatics()
    {
        // Clearing the reference lets the next instance to wake become the kept one.
        constants = null;
        tiltSensitivity = 1.0f;
        isReviveOn = false;
        citydamage = signaldemage = 0;
        gameplayCount = gamesPlayed = totalStars = 0;
        fromScreen = "";
        themeNumber = 0;
        comingFromCarUnlockPopUp = false;
        carCounterOverride = restartCount = 0;
        homeFromLevelEnd = false;
        currentNotificationText = "";
        InterstitFreq = 3;
        screenWidth = screenHeight = androidDevSize = 0f;
        isAndroidPhone = false;
    }

    // ---- persisted properties (every setter saves) ----
    public static int camCounter { get => Pref.Int(KEY_CAM, 0); set => Pref.SetInt(KEY_CAM, value); }
    public static int collectedStars { get => Pref.Int(KEY_COLL_STARS, 0); set => Pref.SetInt(KEY_COLL_STARS, value); }
    /// <summary>
    /// The default of -1 tells "never stored" apart from a stored 0.
    /// </summary>
    public static int instructor { get => Pref.Int(KEY_INSTRUCTOR, -1); set => Pref.SetInt(KEY_INSTRUCTOR, value); }
    public static bool dynamic_rateus { get => Pref.Bool(KEY_DYNAMIC_RATEUS, true); set => Pref.SetBool(KEY_DYNAMIC_RATEUS, value); }
    public static bool ShowNewxCarBlip { get => Pref.Bool(KEY_SHOWNEWXCARBLIP, false); set => Pref.SetBool(KEY_SHOWNEWXCARBLIP, value); }
    /// <summary>
    /// Defaults to true, unlike the car blip above, so a fresh save starts with the chapter blip
    /// on.
    /// </summary>
    public static bool ShowNewChapterBlip { get => Pref.Bool(KEY_SHOWNEWCHAPTERBLIP, true); set => Pref.SetBool(KEY_SHOWNEWCHAPTERBLIP, value); }

    // ---- component ----

    public override void Awake()
    {
        // The first instance to wake survives scene loads. A later one, for example from reloading
        // a scene that contains the object, destroys its own game object and leaves the reference
        // alone.
        if (constants == null)
        {
            DontDestroyOnLoad(gameObject);
            constants = this;
        }
        else if (constants != this)
        {
            Destroy(gameObject);
        }

        // From here on the code is outside the branch and runs for a duplicate as well, so the
        // sensitivity is read again and the session count rises by one with each Awake.
        tiltSensitivity = Prefs.GetFloat(VyxGameConstants.KEY_SENSITIVITY, 1.0f);
        Application.targetFrameRate = 30;
        Prefs.SetInt(KEY_SESSIONCOUNT, Prefs.GetInt(KEY_SESSIONCOUNT, 0) + 1);
        IsAndroidPhone();
    }

    public override void Start()
    {
        // A duplicate awaiting destruction must not write the user id.
        if (constants != this) return;
        authenticated = false;
        // A random id made for this installation (never the machine's name or a hardware id).
        Prefs.SetString(KEY_USERID, SystemInfo.deviceUniqueIdentifier ?? "");
    }

    public override void OnEnable() => externalLinkclicked = false;

    /// <summary>
    /// Set whenever the application loses focus, whatever the cause, and cleared when focus
    /// returns.
    /// </summary>
    public override void OnApplicationFocus(bool focus) => externalLinkclicked = !focus;

    /// <summary>Screen size in inches from the pixel counts and the display density; true up to a 6-inch diagonal.</summary>
    public static bool IsAndroidPhone()
    {
        // A density of zero or less would make the division meaningless, so 96 dpi stands in.
        // Example: 1080 x 1920 pixels at 480 dpi give 2.25 x 4 inches, a diagonal of about 4.59,
        // so the result is true.
        float dpi = Screen.dpi > 0 ? Screen.dpi : 96f;
        screenWidth = Screen.width / dpi;
        screenHeight = Screen.height / dpi;
        androidDevSize = MathF.Sqrt(screenWidth * screenWidth + screenHeight * screenHeight);
        isAndroidPhone = androidDevSize <= 6.0f;
        return isAndroidPhone;
    }

    /// <summary>
    /// Uses the last measured diagonal. Before IsAndroidPhone has run it is 0, which yields
    /// "androidPhone".
    /// </summary>
    public static string androidDevType() => DevTypeFor(androidDevSize);

    /// <summary>
    /// Both tablet ranges exclude their ends: 7 gives the 7-inch name and 10 the 10-inch name,
    /// while exactly 6, exactly 8, and 11 or more reach the last return.
    /// </summary>
    public static string DevTypeFor(float diagonal)
    {
        if (diagonal < 6f) return "androidPhone";
        if (diagonal > 6f && diagonal < 8f) return "androidTAB7inches";
        if (diagonal > 8f && diagonal < 11f) return "androidTAB10inches";
        return "checkforkindle";
    }

    /// <summary>
    /// More than a query: when offline it also shows the no-internet alert, so avoid calling it in
    /// a loop or every frame.
    /// </summary>
    public static bool isNetConnected()
    {
        if (Application.internetReachability != NetworkReachability.NotReachable) return true;
        NativeAlert.ShowNoInternet();
        return false;
    }

    public static void ShowRateUsPopUp()
    {
        Prefs.SetInt(KEY_ONCERATEPOPEDUP, 1);
        Debug.Log("rate is pop up cam,e hehehehehe");
        NativeAlert.ShowRatePrompt(Localization.Get("RateUs.Title"), Localization.Get("RateUs.Prompt.Text"), launchesBeforePrompt: 0, hoursBeforeFirstPrompt: 1, hoursBetweenPrompts: 24);
    }

    public void ShowNotification(string str) => currentNotificationText = str;

    /// <summary>
    /// Additive loading puts the chapter panel's scene on top of the current one instead of
    /// replacing it; the text is handed over through the static field.
    /// </summary>
    public void ShowNotificationChapter(string str)
    {
        SceneManager.LoadScene("ChapterUnlocked", LoadSceneMode.Additive);
        currentNotificationText = str;
    }

    /// <summary>
    /// Called for its side effect, the offline alert; the result is dropped.
    /// </summary>
    public void OnGameCenter() => isNetConnected();

    public void playerAuthenticated() => authenticated = true;
}
