using System.Collections;
using System.Globalization;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Menus;

using Mode = VyxGameConstants.ChapterMode;

/// <summary>Web addresses of the chapter hub.</summary>
public static class HubLinks
{
    /// <summary>The game's download page, opened by the update popup.</summary>
    public static string UpdatePageUrl = "https://www.motorvale.example/download";
}

/// <summary>The popups of one lockable mode on the hub: the popup with enough coins (pay or watch), the popup
/// without (watch or get coins) and the congratulation that follows an unlock.</summary>
public sealed class ModePopups
{
    public GameObject enoughCoins, locked, congrats;
    public Text needEnough, needLocked, priceEnough, priceLocked, videosEnough, videosLocked;

    public bool AnyOpen => Open(enoughCoins) || Open(locked) || Open(congrats);

    public void HideAll()
    {
        enoughCoins?.SetActive(false);
        locked?.SetActive(false);
        congrats?.SetActive(false);
    }

    static bool Open(GameObject go) => go != null && go.activeInHierarchy;
}

/// <summary>The mode card of the hub: its lock veil and lines, refreshed when the mode opens.</summary>
public sealed class ModeCard
{
    public GameObject lockVeil;
    public Text line;
}

/// <summary>
/// The chapter hub "ChapterSelect": the coin balance, one card per mode, the garage, store and settings when the
/// game has them, the update popup and the popups of the locked modes. The back key closes the popup on top, or
/// asks whether to quit the game.
/// </summary>
public partial class ChapterSelect : Component, IHubUnderSettings
{
    public const string SceneName = "ChapterSelect";
    public const int PermissionRequestCode = 575757;
    const string KEY_FTUE_CHAPTER_SELECT = "FTUE_chapter_select";

    public static ChapterSelect _inst;

    public Text coinBalance;
    public readonly Dictionary<Mode, ModePopups> popups = new();
    public readonly Dictionary<Mode, ModeCard> cards = new();
    public GameObject notEnoughCoinPopup, GarageLoadingPopup, updateGamePopup, exitGamePanel;
    /// <summary>The analytics name of the mode whose popup opened the not-enough-coins popup.</summary>
    public string notEnoughCoinsChapter = "free_drive";
    /// <summary>The mode whose unlock video was asked for last.</summary>
    public Mode currentModeForRewardVideo = Mode.PEDAGON;

    bool _leaving;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => _inst = null;

    public static bool IsLive => (SceneObject)_inst != null;

    public override void Awake()
    {
        if (IsLive) return;
        _inst = this;
        SettingsHooks.Hub = this;
    }

    public override void OnEnable() => Localization.LanguageChanged += UpdateTextAfterLocalization;
    public override void OnDisable() => Localization.LanguageChanged -= UpdateTextAfterLocalization;

    public override void OnDestroy()
    {
        if (_inst != this) return;
        _inst = null;
        if (ReferenceEquals(SettingsHooks.Hub, this)) SettingsHooks.Hub = NoHubUnderSettings.Instance;
    }

    bool IHubUnderSettings.IsOpen => IsLive && _inst == this;


    public override void Start()
    {
        ShowUpdatePopup();
        RefreshCoins();
        if (SceneManager.IsLoaded("Pause")) SceneManager.UnloadSceneAsync("Pause");
        Time.timeScale = 1f;
        VyxGameConstants.isMissionMode = false;
        VyxFirebaseHelper.LogFireBaseEvent("screen", "chapter_select_screen", "shown", false);
        GoToNextScreenMoreGames();
    }

    public override void Update() => RefreshCoins();

    void RefreshCoins()
    {
        if (coinBalance != null) coinBalance.text = ScreenKit.Num(ScoreManager.GetCoinBalance());
    }

    // ---------------------------------------------------------------- mode cards

    static void FirstTime(string eventName, string parameter, string value)
    {
        if (Prefs.HasKey(KEY_FTUE_CHAPTER_SELECT)) return;
        Prefs.SetString(KEY_FTUE_CHAPTER_SELECT, "oneTime");
        VyxFirebaseHelper.LogFireBaseEvent(eventName, parameter, value, false);
    }

    public void OpenChapter()
    {
        FirstTime("ftue_chapter_name", "chapter_name", "pedagon");
        VyxFirebaseHelper.LogFireBaseEvent("select_chapter", "chapter_name", "pedagon", false);
        VyxFirebaseHelper.LogFireBaseEvent("select_chapter", "chapter_state", "unlocked", false);
        VyxGameConstants.curMode = Mode.PEDAGON;
        VyxGameConstants.gameState = GameStates.LEVEL_SELECT;
        Leave(LevelListRules.LessonList);
    }

    public void OpenMission() => OpenLockable(ModeUnlocks.Missions);
    public void OpenNightMode() => OpenLockable(ModeUnlocks.Night);
    public void OpenFreeDrive() => OpenLockable(ModeUnlocks.FreeDrive);

    public void OpenSeasons()
    {
        VyxGameConstants.curMode = Mode.SEASONS;
        VyxGameConstants.gameState = GameStates.LEVEL_SELECT;
        Leave(LevelListRules.SeasonsList);
    }

    void OpenLockable(ModeUnlocks.Lockable mode)
    {
        FirstTime("ftue_chapter_name", "chapter_name", mode.Name);
        bool freeDrive = mode.Mode == Mode.FREE;
        if (!freeDrive) VyxFirebaseHelper.LogFireBaseEvent("select_chapter", "chapter_name", mode.Name, false);
        VyxGameConstants.curMode = mode.Mode;
        if (mode.IsOpen())
        {
            mode.SetOpen(true);
            EnterList(mode);
            if (freeDrive) VyxFirebaseHelper.LogFireBaseEvent("select_chapter", "chapter_state", "unlocked", false);
        }
        else ShowLockedPopup(mode);
        if (!freeDrive) VyxFirebaseHelper.LogFireBaseEvent("select_chapter", "chapter_state", mode.IsOpen() ? "unlocked" : "locked", false);
    }

    /// <summary>Into an open mode's list: missions and free drive after a tenth of a second, night at once.</summary>
    void EnterList(ModeUnlocks.Lockable mode)
    {
        VyxGameConstants.isMissionMode = mode.Mode is Mode.CHALLENGES or Mode.NIGHT;
        VyxGameConstants.gameState = mode.Mode == Mode.FREE ? GameStates.GAME_PLAY : GameStates.LEVEL_SELECT;
        if (mode.Mode == Mode.NIGHT) Leave(mode.List);
        else StartCoroutine(LeaveAfter(mode.List, 0.1f));
    }

    IEnumerator LeaveAfter(string scene, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Leave(scene);
    }

    void Leave(string scene)
    {
        if (_leaving) return;
        _leaving = true;
        SceneManager.LoadScene(scene);
    }

    // ---------------------------------------------------------------- locked modes

    ModePopups PopupsOf(ModeUnlocks.Lockable mode) => mode != null && popups.TryGetValue(mode.Mode, out var p) ? p : null;

    /// <summary>The popup of a locked mode, chosen afresh from the balance: pay-or-watch with enough coins, else
    /// watch-or-get-coins.</summary>
    public void ShowLockedPopup(ModeUnlocks.Lockable mode)
    {
        var p = PopupsOf(mode);
        if (p == null) return;
        bool enough = ModeUnlocks.CanPay(ScoreManager.GetCoinBalance(), mode.Price());
        p.enoughCoins?.SetActive(enough);
        p.locked?.SetActive(!enough);
        p.congrats?.SetActive(false);
        if (mode.Mode == Mode.FREE) VyxFirebaseHelper.LogFireBaseEvent("select_chapter", "chapter_state", "locked", false);
        RenderTexts(mode);
    }

    public void RenderTexts(ModeUnlocks.Lockable mode)
    {
        var p = PopupsOf(mode);
        if (p == null) return;
        SetText(p.needEnough, ModeUnlocks.NeedText(mode, true));
        SetText(p.needLocked, ModeUnlocks.NeedText(mode, false));
        string price = ScreenKit.Num(mode.Price());
        SetText(p.priceEnough, price);
        SetText(p.priceLocked, price);
        string videos = Localization.Format("Hub.VideosToGo.Text", ModeUnlocks.VideosText(mode.VideosLeft()));
        SetText(p.videosEnough, videos);
        SetText(p.videosLocked, videos);
    }

    static void SetText(Text t, string s)
    {
        if (t != null) t.text = s;
    }

    public void ChallengeUnlockedNowUnlocked() => UnlockByCoins(ModeUnlocks.Missions);
    public void ChallengeUnlockedNowUnlockedNight() => UnlockByCoins(ModeUnlocks.Night);
    public void UnlockNowUnlocked() => UnlockByCoins(ModeUnlocks.FreeDrive);

    /// <summary>The unlock-now button: pays when the balance still reaches the price, else turns the popup into
    /// the one without enough coins.</summary>
    public void UnlockByCoins(ModeUnlocks.Lockable mode)
    {
        switch (ModeUnlocks.PayWithCoins(mode))
        {
            case ModeUnlocks.Payment.Paid:
                ShowCongrats(mode);
                ScreenKit.Play(this, "jingle");
                break;
            case ModeUnlocks.Payment.NotEnoughCoins:
                ShowLockedPopup(mode);
                break;
            default:
                PopupsOf(mode)?.HideAll();
                RefreshCards();
                break;
        }
        RefreshCoins();
    }

    void ShowCongrats(ModeUnlocks.Lockable mode)
    {
        var p = PopupsOf(mode);
        if (p == null) return;
        p.enoughCoins?.SetActive(false);
        p.locked?.SetActive(false);
        p.congrats?.SetActive(true);
        VyxFirebaseHelper.LogFireBaseEvent("chapter_conrgats_popup_shown", "chapter_name", mode.Name, false);
        VyxFirebaseHelper.LogFireBaseEvent("chapter_conrgats_popup_shown", "action", "shown", true);
        RefreshCards();
    }

    public void WatchVideoToUnlockChapterChallenge() => WatchVideoToUnlockChapter(Mode.CHALLENGES);
    public void WatchVideoToUnlockChapterNightDriving() => WatchVideoToUnlockChapter(Mode.NIGHT);
    public void WatchVideoToUnlockChapterFreeDrive() => WatchVideoToUnlockChapter(Mode.FREE);

    public void WatchVideoToUnlockChapter(Mode mode)
    {
        VyxGameConstants.DebugLog("Watch video for chapter unlock " + mode);
        currentModeForRewardVideo = mode;
        if (!ModeUnlocks.AskForVideo(mode))
        {
            VyxGameConstants.DebugLogError("ChapterSelect: " + mode + " does not unlock by videos");
            return;
        }
        VyxAdHelper.ShowRewardedVideo();
    }

    /// <summary>A video for <paramref name="mode"/> was counted (by the run's reward handler): the popups show the
    /// new count, and the congratulation when it was the last one.</summary>
    public void OnVideoCounted(ModeUnlocks.Lockable mode, ModeUnlocks.Video result)
    {
        if (result == ModeUnlocks.Video.Unlocked) ShowCongrats(mode);
        RenderTexts(mode);
    }

    public void HideModePopups(Mode mode)
    {
        if (popups.TryGetValue(mode, out var p)) p.HideAll();
        if (mode == Mode.FREE) VyxGameConstants.curMode = Mode.OTHER;
    }

    public void CongratsLater(ModeUnlocks.Lockable mode)
    {
        VyxFirebaseHelper.LogFireBaseEvent("chapter_conrgats_popup_shown", "chapter_name", mode.Name, false);
        VyxFirebaseHelper.LogFireBaseEvent("chapter_conrgats_popup_shown", "action", "later", false);
        PopupsOf(mode)?.HideAll();
    }

    public void DriveNowCongrats(ModeUnlocks.Lockable mode)
    {
        VyxFirebaseHelper.LogFireBaseEvent("chapter_conrgats_popup_shown", "chapter_name", mode.Name, false);
        VyxFirebaseHelper.LogFireBaseEvent("chapter_conrgats_popup_shown", "action", "drive_now", true);
        VyxFirebaseHelper.LogFireBaseEvent("select_chapter", "chapter_name", mode.Name, false);
        VyxFirebaseHelper.LogFireBaseEvent("select_chapter", "chapter_state", "unlocked", true);
        VyxGameConstants.curMode = mode.Mode;
        EnterList(mode);
    }

    /// <summary>The get-coins button of a locked popup: the not-enough-coins popup (the locked one stays behind).</summary>
    public void StoreLocked(ModeUnlocks.Lockable mode)
    {
        notEnoughCoinsChapter = mode.Name;
        notEnoughCoinPopup?.SetActive(true);
    }

    /// <summary>The buy-coins button of the not-enough-coins popup.</summary>
    public void NotEnoughCoinsOpenStore()
    {
        VyxFirebaseHelper.LogFireBaseEvent("not_enough_coins_chapter", "action", "buy_coins_open_store", false);
        VyxFirebaseHelper.LogFireBaseEvent("not_enough_coins_chapter", "chapter_name", notEnoughCoinsChapter, true);
        notEnoughCoinPopup?.SetActive(false);
        foreach (var p in popups.Values) p.HideAll();
        OpenStoreNotEnoughCoinsChapter();
    }

    public void NotEnoughCoinsLater() => notEnoughCoinPopup?.SetActive(false);

    /// <summary>Shows each open mode without its lock.</summary>
    public void RefreshCards()
    {
        foreach (var (mode, card) in cards)
        {
            var lockable = ModeUnlocks.Of(mode);
            if (lockable == null) continue;
            bool open = lockable.IsOpen();
            card.lockVeil?.SetActive(!open);
            SetText(card.line, CardLine(lockable));
        }
    }

    /// <summary>The second line of a lockable card: its blurb when open, how it opens when locked.</summary>
    public static string CardLine(ModeUnlocks.Lockable mode) => mode.IsOpen()
        ? Localization.Get(mode.Mode switch { Mode.CHALLENGES => "Hub.Missions.Text", Mode.NIGHT => "Hub.Night.Text", _ => "Hub.FreeDrive.Text" })
        : Localization.Format("Hub.Locked.Text", mode.ExperienceLevel(), ScreenKit.Num(mode.Price()));

    public void UpdateTextAfterLocalization()
    {
        foreach (var mode in ModeUnlocks.All) RenderTexts(mode);
        RefreshCards();
    }

    // ---------------------------------------------------------------- garage, store, settings

    public void Garage()
    {
        FirstTime("ftue", "chapter_select", "cars");
        VyxGameConstants.GarageSource = "chapter_select";
        VyxFirebaseHelper.LogFireBaseEvent("open_garage", "source", "chapter_select", false);
        if (!CatalogueReady)
        {
            GarageLoadingPopup?.SetActive(true);
            CancelInvoke(nameof(CheckGarageLoadProgress));
            InvokeRepeating(nameof(CheckGarageLoadProgress), 1f, 1f);
            return;
        }
        EnterGarage();
    }

    /// <summary>The garage waits for the whole car catalogue (35 cars).</summary>
    static bool CatalogueReady => (CarDynamicData.carDynamicData?.SortedDynamicCars.Count ?? 0) >= 35;

    public void CheckGarageLoadProgress()
    {
        if (!CatalogueReady) return;
        CancelInvoke(nameof(CheckGarageLoadProgress));
        GarageLoadingPopup?.SetActive(false);
        EnterGarage();
    }

    public void CheckGarageLoadProgressCancel()
    {
        CancelInvoke(nameof(CheckGarageLoadProgress));
        GarageLoadingPopup?.SetActive(false);
    }

    void EnterGarage()
    {
        VyxGameConstants.gameState = GameStates.GARAGE;
        VyxGameConstants.GarageFromPedagon = true;
        Leave("Garage");
    }

    public void OpenStore() => OpenStoreCommon();
    public void OpenStoreNotEnoughCoinsChapter() => OpenStoreCommon();

    void OpenStoreCommon()
    {
        if (!SceneRegistry.Contains("Store")) return;
        VyxFirebaseHelper.LogFireBaseEvent("open_store", "source", "chapter_select", false);
        VyxGameConstants.gameState = GameStates.STORE;
        SceneManager.LoadScene("Store", LoadSceneMode.Additive);
    }

    public void OpenSettings()
    {
        if (!SceneRegistry.Contains("Settings")) return;
        VyxFirebaseHelper.LogFireBaseEvent("settings", "source", "chapterselect", false);
        VyxGameConstants.settingClickedFrom = "chapterselect";
        SceneManager.LoadScene("Settings", LoadSceneMode.Additive);
    }

    // ---------------------------------------------------------------- update popup, achievements, permission

    /// <summary>Shows the update popup, at most three times, while a newer version than this one is out.</summary>
    public void ShowUpdatePopup()
    {
        if (updateGamePopup == null) return;
        if (!VersionText.UpdatePopupDue(VyxGameConstants.LatestAppVersionText, Application.version, VyxGameConstants.TimesUpdatePopupShown)) return;
        VyxGameConstants.TimesUpdatePopupShown = VyxGameConstants.TimesUpdatePopupShown + 1;
        updateGamePopup.SetActive(true);
    }

    public void UpdateNow()
    {
        updateGamePopup?.SetActive(false);
        if (!VyxGameConstants.IsInternetAvailable)
        {
            NativeAlert.ShowNoInternet();
            return;
        }
        Application.OpenURL(HubLinks.UpdatePageUrl);
    }

    public void UpdateLater() => updateGamePopup?.SetActive(false);

    /// <summary>The achievements button: this platform has no achievements service.</summary>
    public void OnGameCenter()
    {
        if (!VyxGameConstants.IsInternetAvailable) NativeAlert.ShowNoInternet();
        else VyxGameConstants.DebugLog("ChapterSelect: there is no achievements service on this platform");
    }

    public void ShowNativePermissionPopup() => PermissionRequests.Request("android.permission.ACCESS_COARSE_LOCATION", PermissionRequestCode);

    // ---------------------------------------------------------------- back key

    /// <summary>The back key: closes the popup on top; with none, asks whether to quit (again: stays).</summary>
    public void BackKey()
    {
        if (Open(notEnoughCoinPopup)) { NotEnoughCoinsLater(); return; }
        foreach (var mode in new[] { Mode.FREE, Mode.CHALLENGES, Mode.NIGHT })
            if (popups.TryGetValue(mode, out var p) && p.AnyOpen) { p.HideAll(); return; }
        if (Open(GarageLoadingPopup)) { CheckGarageLoadProgressCancel(); return; }
        if (Open(updateGamePopup)) { UpdateLater(); return; }
        if (Open(exitGamePanel)) { ExitGameNo(); return; }
        if (Open(moreGamesPage)) { CloseMoreGames(); return; }
        exitGamePanel?.SetActive(true);
        VyxGameConstants.isExitGamePopupActive = true;
    }

    public void ExitGameNo()
    {
        exitGamePanel?.SetActive(false);
        VyxGameConstants.isExitGamePopupActive = false;
    }

    public void ExitGameYes() => Application.Quit();

    static bool Open(GameObject go) => go != null && go.activeInHierarchy;
}

/// <summary>The rewards of the mode-unlock videos for the whole run: each counts for the mode its purpose flag
/// named, and the live hub (when there is one) shows the new count.</summary>
public sealed class ModeUnlockRewards : IChapterHub
{
    public static readonly ModeUnlockRewards Instance = new();

    public bool IsOpen => ChapterSelect.IsLive;

    public void UnlockChapterByWatchAd(Mode mode)
    {
        var lockable = ModeUnlocks.Of(mode);
        if (lockable == null)
        {
            VyxGameConstants.DebugLogError("ModeUnlockRewards: a video for " + mode + ", which does not unlock by videos");
            return;
        }
        var result = ModeUnlocks.CountVideo(lockable);
        if (ChapterSelect.IsLive) ChapterSelect._inst.OnVideoCounted(lockable, result);
    }
}
