using System.Collections;
using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Menus.Startup;

/// <summary>Web addresses of the title scene (build settings).</summary>
public static class IntroLinks
{
    public static string TermsOfServiceUrl = "https://www.motorvale.example/terms";
    public static string PrivacyPolicyUrl = "https://www.motorvale.example/privacy";
    /// <summary>The policy page the title scene's two links open.</summary>
    public static string PolicyPageUrl = "https://www.motorvale.example/privacy";
    /// <summary>The store page of the game promoted on the exit panel.</summary>
    public static string PromotedGameUrl = "https://www.motorvale.example/games/harbour-hauler";
}

/// <summary>
/// The title scene "Intro": sets the graphics quality from the device memory, does the version step of an update,
/// asks once for the privacy terms, lets a first-time player pick an instructor, then opens the chapter hub (or,
/// through the instructor choice, the first lesson list). The back key opens the exit panel.
/// </summary>
public class Intro : Component
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_ISCARUNLOCKPOPUPSHOWN = "isCarUnlockPopUpShown";

    public const string KeyCurrentAppVersion = "currentAppVersion";
    public const string KeyFtueIntro = "FTUE_Intro";
    public const string KeyFtueAdPermission = "FTUE_ad_permission";
    public const string KeyChosenCharacter = "CurrentlyChosenCharacter";
    public const int CarUnlockPopupEntries = 49;

    public GameObject exitGamePanel;
    public GameObject CharacterSelectPanel;
    public GameObject RestGameButton;
    public GameObject vyxPrivacyPopup_android;
    public GameObject introbg;

    /// <summary>The device memory in MB (tests replace it).</summary>
    public static Func<int> MemoryMb = () => SystemInfo.systemMemorySize;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => MemoryMb = () => SystemInfo.systemMemorySize;

    /// <summary>The quality level asked for: 0 below 1024 MB of memory, else 5 (the engine keeps it within its levels).</summary>
    public static int QualityLevelFor(int memoryMb) => memoryMb < 1024 ? 0 : 5;

    static bool Open(GameObject go) => go != null && go.activeSelf;

    public override void Awake()
    {
        QualitySettings.SetQualityLevel(QualityLevelFor(MemoryMb()), true);
        RestGameButton?.SetActive(false);
        ResizeCarUnlockFlags();
        if (VyxGameConstants.isPhoneX && introbg != null) introbg.transform.localScale = new System.Numerics.Vector3(0.62f, 0.62f, 1);
    }

    /// <summary>The stored per-car popup flags grow (or shrink) to 49 entries, keeping the stored ones in order.</summary>
    public static void ResizeCarUnlockFlags()
    {
        var stored = Prefs.HasKey(KEY_ISCARUNLOCKPOPUPSHOWN) ? Prefs.GetBoolArray(KEY_ISCARUNLOCKPOPUPSHOWN) : Array.Empty<bool>();
        var flags = new bool[CarUnlockPopupEntries];
        Array.Copy(stored, flags, Math.Min(stored.Length, flags.Length));
        Pref.SetBoolArray(KEY_ISCARUNLOCKPOPUPSHOWN, flags);
    }

    public override void Start()
    {
        var ads = AdsManager.Instance;
        if (ads != null) ads.isShowAds = false;
        VersionStep();
        if (!VyxGameConstants.HasBeenAskedToLogin) VyxGameConstants.HasBeenAskedToLogin = true;
        TapToContinue();
    }

    /// <summary>After an update: remembers the old version and goes back to the built-in car when a downloadable one
    /// was chosen.</summary>
    public static void VersionStep()
    {
        float version = VyxGameConstants.ApplicationVersion;
        if (Prefs.HasKey(KeyCurrentAppVersion) && Prefs.GetFloat(KeyCurrentAppVersion, 0) >= version) return;
        float old = Prefs.HasKey(KeyCurrentAppVersion) ? Prefs.GetFloat(KeyCurrentAppVersion, 0) : version;
        Prefs.SetFloat(VyxGameConstants.KEY_OLDAPPVERSIONFOR2_1, old);
        Prefs.SetFloat(KeyCurrentAppVersion, version);
        string car = Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, VyxGameConstants.DefaultCar);
        var catalogue = CarDynamicData.carDynamicData;
        if (catalogue != null)
        {
            foreach (var c in catalogue.SortedDynamicCars)
            {
                if (c._CarName != car) continue;
                if (c._IsAssetBundle) Prefs.SetString(VyxGameConstants.KEY_CURRENTCAR, VyxGameConstants.DefaultCar);
                break;
            }
        }
        Prefs.Save();
    }

    public void TapToContinue()
    {
        CancelInvoke(nameof(TapToContinue));
        if (Open(exitGamePanel)) return;
        string day = DateMaster.instance != null ? DateMaster.instance.returnDays().ToString(CultureInfo.InvariantCulture) : "1";
        VyxFirebaseHelper.LogFireBaseEvent("install_day", "day_count", day, false);
        if (!Prefs.HasKey(KeyFtueIntro))
        {
            Pref.SetStr(KeyFtueIntro, "oneTime");
            VyxFirebaseHelper.LogFireBaseEvent("ftue_intro_screen", "tap", "tap", false);
        }
        if (!VyxGameConstants.VyxGDPRPopupShown)
        {
            vyxPrivacyPopup_android?.SetActive(true);
            VyxFirebaseHelper.LogFireBaseEvent("privacy_popup_shown", "shown", "shown", false);
        }
        else
        {
            WaitForPermissionStep();
            ShowCharacterSelectPanel();
        }
    }

    public void AcceptVyxPrivayPolicy()
    {
        VyxGameConstants.VyxGDPRPopupShown = true;
        vyxPrivacyPopup_android?.SetActive(false);
        VyxFirebaseHelper.LogFireBaseEvent("privacy_popup_accept", "tap", "accept", false);
        if (!Prefs.HasKey(KeyFtueAdPermission))
        {
            Pref.SetStr(KeyFtueAdPermission, "oneTime");
            VyxFirebaseHelper.LogFireBaseEvent("ftue_ad_permission", "tap", "tap", false);
        }
        ShowCharacterSelectPanel();
        WaitForPermissionStep();
    }

    // A permission step without a request: the ad helper waits one second of real time.
    static void WaitForPermissionStep()
    {
        if (VyxAdHelper.instance != null) VyxAdHelper.instance.StartCoroutine(OneSecond());
    }

    static IEnumerator OneSecond()
    {
        yield return new WaitForSecondsRealtime(1f);
    }

    public void ShowCharacterSelectPanel()
    {
        if (!Prefs.HasKey(KeyChosenCharacter))
        {
            CharacterSelectPanel?.SetActive(true);
            return;
        }
        VyxGameConstants.gameState = StartupScenes.HomeState;
        SceneManager.LoadScene(StartupScenes.Home);
    }

    public void CharacterSelectContinue()
    {
        VyxGameConstants.gameState = StartupScenes.HomeState;
        SceneManager.LoadScene(StartupScenes.Home);
    }

    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        // The back key belongs to a full-screen ad while one covers the window.
        if (Platform.Ads.AdNetwork.IsShowingFullscreen) return;
        if (AlertView.Current != null && AlertView.Current.IsOpen) { AlertView.Current.Dismiss(); return; }
        BackKey();
    }

    /// <summary>What the back key does on the title scene.</summary>
    public void BackKey()
    {
        if (VyxGameConstants.NoAdsPurchased)
        {
            ShowExitPanel();
            return;
        }
        if (Open(exitGamePanel))
        {
            exitGamePanel.SetActive(false);
            VyxGameConstants.isExitGamePopupActive = false;
        }
        else if (Open(CharacterSelectPanel))
        {
            CharacterSelectPanel.SetActive(false);
        }
        else if (Open(vyxPrivacyPopup_android))
        {
            CharacterSelectPanel?.SetActive(true);
            AcceptVyxPrivayPolicy();
        }
        else ShowExitPanel();
    }

    void ShowExitPanel()
    {
        VyxGameConstants.isExitGamePopupActive = true;
        exitGamePanel?.SetActive(true);
    }

    public void ExitGameNo()
    {
        exitGamePanel?.SetActive(false);
        VyxGameConstants.isExitGamePopupActive = false;
        // The flow goes on where it stopped (the privacy prompt or the instructor choice).
        if (!Open(vyxPrivacyPopup_android) && !Open(CharacterSelectPanel)) TapToContinue();
    }

    public void ExitGameYes() => Application.Quit();

    public void ShowTermsOfService() => OpenLink("tos", IntroLinks.PolicyPageUrl);
    public void ShowPrivacyPolicy() => OpenLink("privacy_policy", IntroLinks.PolicyPageUrl);

    static void OpenLink(string eventName, string url)
    {
        if (!VyxGameConstants.IsInternetAvailable)
        {
            NativeAlert.ShowNoInternet();
            return;
        }
        VyxFirebaseHelper.LogFireBaseEvent(eventName, "tap", "tap", false);
        Application.OpenURL(url);
    }

    public void StaticExitAd()
    {
        if (!VyxGameConstants.IsInternetAvailable)
        {
            NativeAlert.ShowNoInternet();
            return;
        }
        Application.OpenURL(IntroLinks.PromotedGameUrl);
    }
}

/// <summary>Holder of the consent popup with its two links.</summary>
public class PermissionPopups : Component
{
    public static PermissionPopups instance;
    public GameObject VyxConsentPopUp;
    public bool isConsentDialogLoaded;

    public override void Awake() => instance = this;

    public void OpenTermsOfService() => Open(IntroLinks.TermsOfServiceUrl);
    public void OpenPrivacyPolicy() => Open(IntroLinks.PrivacyPolicyUrl);

    static void Open(string url)
    {
        if (!VyxGameConstants.IsInternetAvailable) { NativeAlert.ShowNoInternet(); return; }
        Application.OpenURL(url);
    }

    public bool ShouldShowConsentPopups()
    {
        VyxConsentPopUp?.SetActive(false);
        VyxGameConstants.DebugLog("PermissionPopups: consent popups asked for");
        return true;
    }

    public void ShowConsentDialog()
    {
        if (isConsentDialogLoaded) VyxConsentPopUp?.SetActive(false);
    }
}

/// <summary>An older splash step: 30 frames per second, then after 2 s the scene "Chapters" (not on the game's road).</summary>
public class Introduction : Component
{
    public override void Start()
    {
        Application.targetFrameRate = 30;
        StartCoroutine(Later());
    }

    IEnumerator Later()
    {
        yield return new WaitForSeconds(2f);
        if (SceneRegistry.Contains("Chapters")) SceneManager.LoadScene("Chapters");
        else VyxGameConstants.DebugLogWarning("Introduction: there is no scene \"Chapters\"");
    }
}
