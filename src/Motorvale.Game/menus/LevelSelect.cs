/*
 * Runs a level list screen: it shows the coin balance, starts levels and free drives, sells the
 * fog and snow seasons for coins, and leads to the other screens. Choices travel through static
 * fields of VyxGameConstants, such as the mode, level number and game state, while one-time events
 * and season unlocks are kept as preferences. Both launch paths check the internet state first,
 * and a refusal shows a popup and sets a flag that the next attempt reads. Fog and snow share one
 * open routine and one unlock routine, each given a record with that season's price, key and
 * popups. Scene references are checked for null before use, so a scene may leave out widgets it
 * does not have.
 */
using System.Globalization;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Menus;

using Mode = VyxGameConstants.ChapterMode;

/// <summary>The controller of a level list scene: the coin balance, the launch of a level under the grace-play
/// rule, free drive, the fog and snow unlocks, and the ways out (hub, garage, settings, store).</summary>
public class LevelSelect : Component
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_FTUE_PEDAGON_LEVEL_1 = "FTUE_Pedagon_Level_1";
    /// <summary>
    /// Written the first time a list starts in PEDAGON mode; its presence stops the chapter events
    /// in Start from being sent again.
    /// </summary>
    const string KEY_FTUE_CHAPTER_SELECT = "FTUE_chapter_select";
    /// <summary>
    /// Shared by StartLevel and OpenFreeDrive, so a level start can use up the first tap of a free
    /// drive.
    /// </summary>
    const string KEY_FTUE_TAP_LEVEL_1 = "FTUE_tap_level_1";

    public Text coinBalance;
    public Image CarOnGarageBtn;
    public Text gracePlayMsg;
    public GameObject noInternetPopup;
    public Text LightText;
    public GameObject fogUnlockedPopUp, fogLockedPopUp, fogCongratsPopUp;
    public Text fogRequiredCoinsText, fogTotalCoinsText, fogRequiredCoinsLocked;
    public GameObject snowUnlockedPopUp, snowLockedPopUp, snowCongratsPopUp;
    public Text snowRequiredCoinsText, snowTotalCoinsText, snowRequiredCoinsLocked;
    public GameObject CarUnlockBlip;

    /// <summary>The row of level buttons (scrolled to the level to play next) and its layout.</summary>
    public RectTransform LevelSelectContainer;
    public LevelListRules.RowLayout rowLayout = new(0, 230, 100, 0, 0);
    /// <summary>Width of the row's viewport and of its content (for the scroll limits).</summary>
    public float viewportWidth, contentWidth;

    /// <summary>The argument of the last <see cref="OpenFreeDrive"/> (1 day, 2 dusk, 3 night; 0 before any).</summary>
    public static int FreeDriveRestartNumber;

    /// <summary>The list that is open (null when none).</summary>
    public static LevelSelect current;

    static readonly System.Random s_random = new();

    /// <summary>
    /// The field exists for its initializer, which hands ResetRunState to RunState; removing it as
    /// unused would drop the registration.
    /// </summary>
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    /// <summary>
    /// Static fields outlive the scene that set them, so a new static that belongs to one run must
    /// be cleared here too.
    /// </summary>
    public static void ResetRunState()
    {
        FreeDriveRestartNumber = 0;
        current = null;
    }

    public override void Awake() => current = this;

    public override void OnDestroy()
    {
        // The check matters when another list has already run Awake before this one is destroyed:
        // current then points to the newer list and must stay.
        if (current == this) current = null;
    }

    public override void Start()
    {
        // The popup text is set once here, so ShowNoInternetPopup only has to make the object
        // visible.
        if (gracePlayMsg != null) gracePlayMsg.text = Localization.Get("NoInternet.SwitchOn.Text");
        RefreshCoins();
        if (CarOnGarageBtn != null)
        {
            // The upper bound of Next is exclusive, so this picks 1 to 9 and looks for a picture
            // such as "7.png". When the file is missing the button keeps the image it had.
            var sprite = GetSpriteFromResources(s_random.Next(1, 10).ToString(CultureInfo.InvariantCulture));
            if (sprite != null) CarOnGarageBtn.sprite = sprite;
        }
        // A list can be reached while the pause scene is still loaded; it is unloaded and time is
        // set back to normal speed, since a time scale left at zero would hold up scaled time here
        // too.
        if (GetLoadedSceneByName("Pause")) SceneManager.UnloadSceneAsync("Pause");
        Time.timeScale = 1f;
        // The key is written before the events go out, so later starts of the list skip the whole
        // block.
        if (VyxGameConstants.curMode == Mode.PEDAGON && !Prefs.HasKey(KEY_FTUE_CHAPTER_SELECT))
        {
            Prefs.SetString(KEY_FTUE_CHAPTER_SELECT, "oneTime");
            VyxFirebaseHelper.LogFireBaseEvent("select_chapter", "chapter_name", "pedagon", false);
            VyxFirebaseHelper.LogFireBaseEvent("select_chapter", "chapter_state", "unlocked", false);
            VyxFirebaseHelper.LogFireBaseEvent("ftue_chapter_name", "chapter_name", "pedagon", false);
        }
        VyxFirebaseHelper.LogFireBaseEvent("screen", "level_select_screen", LevelListRules.ScreenLabel(VyxGameConstants.curMode), false);
    }

    /// <summary>
    /// The balance is read again on each update because coins can change while the list stays
    /// loaded, for example with the store opened on top of it.
    /// </summary>
    public override void Update() => RefreshCoins();

    void RefreshCoins()
    {
        if (coinBalance != null) coinBalance.text = ScreenKit.Num(ScoreManager.GetCoinBalance());
    }

    /// <summary>The level the list opens at (<see cref="LevelListRules.LevelToPlayNext"/>); null when the list did
    /// not choose one, and then every open level without stars scrolls the row in turn.</summary>
    public int? nextLevel;

    /// <summary>An open level without stars has started: the row scrolls to it when it is the level to play next.</summary>
    public void ShowIfNext(int n)
    {
        // With nextLevel 7, a call for level 5 does nothing and a call for 7 scrolls. With null
        // each call scrolls, so after calls for 5 and then 8 the row rests at 8.
        if (nextLevel is null || nextLevel == n) ScrollTo(n);
    }

    /// <summary>Scrolls the row so that level <paramref name="n"/> is in view (level 4 keeps the position).</summary>
    public void ScrollTo(int n)
    {
        if (LevelSelectContainer == null) return;
        var p = LevelListRules.ScrollPosition(rowLayout, n);
        // A null position means the row stays where it is.
        if (p is not { } pos) return;
        // The row moves left into negative x. With a viewport of 800 and content of 2000 the limit
        // is -1200, so a wanted -1500 becomes -1200. Content narrower than the viewport would give
        // a positive limit; Min holds it at 0, which also keeps Clamp from throwing because its
        // minimum exceeds its maximum.
        float min = MathF.Min(0, viewportWidth - contentWidth);
        // A content width of zero means the limits are unknown, and the position is then used
        // unclamped.
        float x = contentWidth > 0 ? Math.Clamp(pos.X, min, 0) : pos.X;
        LevelSelectContainer.anchoredPosition = new Vector2(x, LevelSelectContainer.anchoredPosition.Y);
    }

    // ---------------------------------------------------------------- launch

    public void StartLevel(string levelNo)
    {
        var mode = VyxGameConstants.curMode;
        // Set before the internet decision, so it changes even when the launch is refused below.
        VyxGameConstants.levelFromSource = "level_select";
        // The numeric form serves the grace-play decision and the loading text; the string itself
        // is what gets stored as the level to load.
        int n = LevelListRules.NumberOfLaunch(mode, levelNo);
        string label = mode switch
        {
            Mode.CHALLENGES => "challenges",
            Mode.NIGHT => "night_driving",
            _ => "pedagon",
        };
        if (mode == Mode.PEDAGON)
        {
            VyxGameConstants.thisLevelNoForLoadingText = n;
            if (!Prefs.HasKey(KEY_FTUE_PEDAGON_LEVEL_1)) Prefs.SetString(KEY_FTUE_PEDAGON_LEVEL_1, "oneTime");
        }
        // A seasons level keeps the season of the list it was started from (fog or snow): the level's weather comes
        // from its weather record, and the season names the progress keys its stars and unlocks are kept under.
        if (mode is Mode.PEDAGON or Mode.CHALLENGES or Mode.NIGHT or Mode.SEASONS && !Prefs.HasKey(KEY_FTUE_TAP_LEVEL_1))
        {
            Prefs.SetString(KEY_FTUE_TAP_LEVEL_1, "oneTime");
            VyxFirebaseHelper.LogFireBaseEvent("ftue_tap_level_1", "chapter_name", label, false);
        }

        // Three outcomes: NeedsInternet shows the popup, sets the flag and leaves before the level
        // number or game state is touched; LaunchAfterPopup clears the flag and launches; any
        // other result launches directly. The flag set by a refused tap is an input to the
        // decision on the next tap.
        switch (LevelListRules.Decide(n, VyxGameConstants.Grace_plays, VyxGameConstants.IsInternetAvailable, VyxGameConstants.noInternetPopupShown))
        {
            case LevelListRules.LaunchDecision.NeedsInternet:
                ShowNoInternetPopup();
                VyxFirebaseHelper.LogFireBaseEvent("graceplay_popup", "popup_shown", "tap", false);
                VyxGameConstants.noInternetPopupShown = true;
                return;
            case LevelListRules.LaunchDecision.LaunchAfterPopup:
                VyxFirebaseHelper.LogFireBaseEvent("graceplay_popup", "internet_on", "tap", false);
                VyxGameConstants.noInternetPopupShown = false;
                break;
        }
        // The level number is stored before the loading scene is requested, so it is in place
        // whenever that scene starts reading it.
        VyxGameConstants.levelNo = levelNo;
        SceneManager.LoadScene(LevelListRules.LoadingScene, LoadSceneMode.Additive);
        VyxGameConstants.gameState = GameStates.GAME_PLAY;
    }

    /// <summary>
    /// DriveMode 1 to 3 start a day, dusk or night drive; 4 and 5 load the fog and snow lists
    /// instead.
    /// </summary>
    public void OpenFreeDrive(int DriveMode)
    {
        // Unlike StartLevel, free drive has no grace plays: without internet it stops here, before
        // the play counter, the game state or FreeDriveRestartNumber change.
        if (!VyxGameConstants.IsInternetAvailable)
        {
            ShowNoInternetPopup();
            VyxGameConstants.noInternetPopupShown = true;
            return;
        }
        if (VyxGameConstants.noInternetPopupShown) VyxGameConstants.noInternetPopupShown = false;
        VyxGameConstants.gameState = GameStates.GAME_PLAY;
        FreeDriveRestartNumber = DriveMode;
        // Counted before the mode is looked at, so opening the fog or snow list through 4 or 5
        // also raises the number.
        VyxGameConstants.fb_free_drive_played = VyxGameConstants.fb_free_drive_played + 1;
        VyxFirebaseHelper.UserProperty("free_drive_played", VyxGameConstants.fb_free_drive_played.ToString(CultureInfo.InvariantCulture));
        (string label, string mode, string level)? drive = DriveMode switch
        {
            1 => ("free_drive_day", "Day", "day"),
            2 => ("free_drive_dusk", "Dusk", "dusk"),
            3 => ("free_drive_night", "Night", "night"),
            _ => null,
        };
        // Only modes 1 to 3 produce a value here. Their level number is a word such as "dusk", not
        // a number, so code reading levelNo must accept both forms.
        if (drive is { } d)
        {
            VyxFirebaseHelper.LogFireBaseEvent("select_chapter", "chapter_name", d.label, false);
            VyxGameConstants.freeDriveModeString = d.mode;
            VyxGameConstants.levelNo = d.level;
            // The three drives share one key: after a first day drive, a first night drive sends
            // no such event.
            if (!Prefs.HasKey(KEY_FTUE_TAP_LEVEL_1))
            {
                Prefs.SetString(KEY_FTUE_TAP_LEVEL_1, "oneTime");
                VyxFirebaseHelper.LogFireBaseEvent("ftue_tap_level_1", "chapter_name", d.label, false);
            }
            SceneManager.LoadScene(LevelListRules.LoadingScene, LoadSceneMode.Additive);
        }
        else if (DriveMode == 4) SceneManager.LoadScene(LevelListRules.FogList);
        else if (DriveMode == 5) SceneManager.LoadScene(LevelListRules.SnowList);
    }

    void ShowNoInternetPopup()
    {
        if (noInternetPopup != null) noInternetPopup.SetActive(true);
    }

    public void HideNoInternetPopup()
    {
        if (noInternetPopup != null) noInternetPopup.SetActive(false);
    }

    // ---------------------------------------------------------------- fog and snow

    sealed record SeasonUi(string Word, string Key, Func<int> Price, VyxGameConstants.SeasonsMode Season, string List,
        GameObject Unlocked, GameObject Locked, GameObject Congrats, Text Required, Text Total, Text RequiredLocked);

    /// <summary>
    /// A new record is built on each access, so it holds the current popup and text references. The
    /// price is a function, read only when OpenSeason or UnlockSeason calls it.
    /// </summary>
    SeasonUi Fog => new("Fog", "IsFogUnlocked", () => VyxGameConstants.UnlockFog_Coins, VyxGameConstants.SeasonsMode.FOG, LevelListRules.FogList,
        fogUnlockedPopUp, fogLockedPopUp, fogCongratsPopUp, fogRequiredCoinsText, fogTotalCoinsText, fogRequiredCoinsLocked);
    SeasonUi Snow => new("Snow", "IsSnowUnlocked", () => VyxGameConstants.UnlockSnow_Coins, VyxGameConstants.SeasonsMode.SNOW, LevelListRules.SnowList,
        snowUnlockedPopUp, snowLockedPopUp, snowCongratsPopUp, snowRequiredCoinsText, snowTotalCoinsText, snowRequiredCoinsLocked);

    public void OpenFog() => OpenSeason(Fog);
    public void OpenSnow() => OpenSeason(Snow);
    public void FogUnlocked() => UnlockSeason(Fog);
    public void SnowUnlocked() => UnlockSeason(Snow);
    /// <summary>
    /// The Later handlers only hide their popup; no coins are spent and no unlock is stored.
    /// </summary>
    public void FogLater() => SetActive(fogUnlockedPopUp, false);
    public void SnowLater() => SetActive(snowUnlockedPopUp, false);
    public void FogLaterLocked() => SetActive(fogLockedPopUp, false);
    public void SnowLaterLocked() => SetActive(snowLockedPopUp, false);
    public void FogCongratsLater() => SetActive(fogCongratsPopUp, false);
    public void SnowCongratsLater() => SetActive(snowCongratsPopUp, false);
    public void FogCongratsTryNow() => SceneManager.LoadScene(LevelListRules.FogList);
    public void SnowCongratsTryNow() => SceneManager.LoadScene(LevelListRules.SnowList);
    public void FogOpenStore() => OpenStoreScene();
    public void SnowOpenStore() => OpenStoreScene();

    static void SetActive(GameObject go, bool on)
    {
        if (go != null) go.SetActive(on);
    }

    static void SetText(Text t, string s)
    {
        if (t != null) t.text = s;
    }

    void OpenSeason(SeasonUi s)
    {
        // Set before the unlock check, so the mode is SEASONS even when only a popup appears.
        VyxGameConstants.curMode = Mode.SEASONS;
        int price = s.Price();
        int balance = ScoreManager.GetCoinBalance();
        if (Pref.Bool(s.Key, false))
        {
            Pref.SetBool(s.Key, true);
            VyxGameConstants.gameState = GameStates.LEVEL_SELECT;
            VyxGameConstants.curSeason = s.Season;
            SceneManager.LoadScene(s.List);
        }
        else if (balance > price)
        {
            // Each branch hides the other popup, since the balance may have crossed the price
            // since the last opening.
            SetActive(s.Unlocked, true);
            SetActive(s.Locked, false);
            // Word is part of the localization key, as in "LevelSelect.Fog.Title", so it must not
            // be translated or reworded.
            SetText(s.Required, Localization.Format("LevelSelect.UnlockMode.Text", Localization.Get("LevelSelect." + s.Word + ".Title"), ScreenKit.Num(price)));
        }
        else
        {
            SetActive(s.Locked, true);
            SetActive(s.Unlocked, false);
            SetText(s.Total, Localization.Format("LevelSelect.Balance.Text", ScreenKit.Num(balance)));
            SetText(s.RequiredLocked, Localization.Format("LevelSelect.UnlockMode.Text", Localization.Get("LevelSelect." + s.Word + ".Title"), ScreenKit.Num(price)));
        }
    }

    void UnlockSeason(SeasonUi s)
    {
        // Price and balance are read afresh, because the popup may have been open while either
        // changed.
        int price = s.Price();
        int balance = ScoreManager.GetCoinBalance();
        if (balance <= price)
        {
            // Not enough coins (the popup is stale, or this is the locked popup): show the locked popup, pay nothing.
            OpenSeason(s);
            return;
        }
        // The price goes in as a negative amount: a price of 1000 passes -1000.
        ScoreManager.WriteCoins(-(long)price);
        // The flag is set without its own save, and the single Save after it writes the
        // preferences out.
        Pref.SetBool(s.Key, true, save: false);
        Prefs.Save();
        SetActive(s.Unlocked, false);
        SetActive(s.Locked, false);
        // The congratulation replaces both other popups; the season's list is opened from there by
        // the TryNow handlers.
        SetActive(s.Congrats, true);
        RefreshCoins();
    }

    // ---------------------------------------------------------------- other ways out

    static void OpenStoreScene()
    {
        // The store is loaded on top, so this list stays loaded beneath it. Fog, snow and the main
        // store button all come through here.
        VyxGameConstants.gameState = GameStates.STORE;
        SceneManager.LoadScene("Store", LoadSceneMode.Additive);
    }

    /// <summary>
    /// Adds the source and the event for the list's own store button, then takes the shared step.
    /// </summary>
    public void OpenStore()
    {
        VyxGameConstants.storeComingFrom = "level_select_store_button";
        VyxFirebaseHelper.LogFireBaseEvent("open_store", "source", "level_select", false);
        OpenStoreScene();
    }

    public void GarageBtn()
    {
        // The source values are set before the load because this scene is replaced by the garage,
        // which is not loaded additively.
        VyxGameConstants.GarageFromLevelSelect = true;
        VyxGameConstants.garageComingFrom = "Level Select";
        VyxGameConstants.GarageSource = "level_select";
        VyxFirebaseHelper.LogFireBaseEvent("open_garage", "source", "level_select", false);
        SceneManager.LoadScene("Garage");
    }

    public void SettingsBtn()
    {
        VyxFirebaseHelper.LogFireBaseEvent("settings", "source", "levelselect", false);
        VyxGameConstants.settingClickedFrom = "levelselect";
        SceneManager.LoadScene("Settings", LoadSceneMode.Additive);
    }

    public void BackButton()
    {
        // The mode is reset only when leaving for the chapter screen; BackFromSeasons keeps it, as
        // it goes back to the seasons list.
        VyxGameConstants.curMode = Mode.OTHER;
        VyxGameConstants.isMissionMode = false;
        VyxGameConstants.gameState = GameStates.CHAPTER_SELECT;
        SceneManager.LoadScene("ChapterSelect");
    }

    public void BackFromSeasons()
    {
        VyxGameConstants.isMissionMode = false;
        VyxGameConstants.gameState = GameStates.CHAPTER_SELECT;
        SceneManager.LoadScene(LevelListRules.SeasonsList);
    }

    public void LightOnOff()
    {
        // The label itself is the state: its text is compared with the localized day and dusk
        // words and swapped. Any other text, such as one set in another language, is left alone.
        if (LightText == null) return;
        string day = Localization.Get("LevelSelect.FreeDrive.Day"), dusk = Localization.Get("LevelSelect.FreeDrive.Dusk");
        if (LightText.text == day) LightText.text = dusk;
        else if (LightText.text == dusk) LightText.text = day;
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>A picture of the game's resources as a sprite over the whole texture (null when there is none).</summary>
    public static Sprite GetSpriteFromResources(string name)
    {
        // Only a bare name is accepted, without separators or extension: "3" leads to
        // pictures/3.png, while "3.png" and "a/3" give null.
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(new[] { '/', '\\', '.' }) >= 0) return null;
        string path = Path.Combine(Application.assetsPath ?? "", "pictures", name + ".png");
        if (!File.Exists(path)) return null;
        // Each call makes a new Sprite, so a caller that needs the same picture often should keep
        // the result.
        return new Sprite(Texture2D.FromFile(path));
    }

    public static bool GetLoadedSceneByName(string name) => SceneManager.IsLoaded(name);
}
