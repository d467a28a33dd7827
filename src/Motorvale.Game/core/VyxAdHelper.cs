using System.Globalization;
using Motorvale.Engine;
using static Motorvale.Game.Core.VyxGameConstants;

namespace Motorvale.Game.Core;

/// <summary>
/// The game's ad policy between the screens and <see cref="AdsManager"/>: the interstitial clock, the three ad-free
/// periods bought with rewarded videos, the single entry point for rewarded videos (a screen sets one purpose flag
/// of <see cref="VyxGameConstants"/> and calls <see cref="ShowRewardedVideo"/>; the reward goes back to the screen
/// that asked), and the banner of the chapter hub. The first copy is kept for the whole run.
/// A reward is paid only when the ad client reports it; a video that cannot play or fails pays nothing, tells the
/// player, and clears the purpose flags so that a later reward cannot go to the wrong screen.
/// </summary>
public class VyxAdHelper : Component
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_ADID = "adid";

    public static string NoVideoTitle => Localization.Get("NoVideo.Title.Text");
    public static string NoVideoMessage => Localization.Get("NoVideo.Message.Text");

    public static VyxAdHelper instance;

    public static float interstitialTimer;
    public static float pauseAdsTimerEndScreen, pauseAdsTimerInterimScreen, pauseAdsTimerFreeDrive;
    public static bool startPauseAdsTimerGameEnd, startPauseAdsTimerInterim, startPauseAdsTimerFreeDrive;

    public string advertisingID = "";
    public bool isVideoAdRewarded;
    public bool isRewarded;

    bool _registered;
    bool _videoOnScreen;

    /// <summary>Development shortcuts (paying a reward or skipping an ad without a video) work only in developer
    /// runs (--dev); the desktop game never takes them.</summary>
    public static bool DevShortcutsAllowed => Application.isDevBuild;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        instance = null;
        interstitialTimer = 0;
        pauseAdsTimerEndScreen = pauseAdsTimerInterimScreen = pauseAdsTimerFreeDrive = 0;
        startPauseAdsTimerGameEnd = startPauseAdsTimerInterim = startPauseAdsTimerFreeDrive = false;
    }

    public override void Awake() => RunWide.KeepFirst(ref instance, this);

    public override void Start()
    {
        if (instance != this) return;
        VyxFirebaseHelper.UserProperty("advertising_id", advertisingID ?? "");
        Prefs.SetString(KEY_ADID, advertisingID ?? "");
        Prefs.Save();
        advertising_ID = advertisingID ?? "";
    }

    public override void OnEnable()
    {
        if (instance != null && instance != this) return;
        if (_registered) return;
        _registered = true;
        AdNetwork.Loaded += OnLoaded;
        AdNetwork.LoadFailed += OnLoadFailed;
        AdNetwork.DisplayFailed += OnDisplayFailed;
        AdNetwork.Displayed += OnDisplayed;
        AdNetwork.Hidden += OnHidden;
        AdNetwork.RewardReceived += OnRewardReceived;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    public override void OnDisable()
    {
        if (!_registered) return;
        _registered = false;
        AdNetwork.Loaded -= OnLoaded;
        AdNetwork.LoadFailed -= OnLoadFailed;
        AdNetwork.DisplayFailed -= OnDisplayFailed;
        AdNetwork.Displayed -= OnDisplayed;
        AdNetwork.Hidden -= OnHidden;
        AdNetwork.RewardReceived -= OnRewardReceived;
        SceneManager.sceneLoaded -= OnSceneLoaded;
    }

    static AdsManager Ads => AdsManager.Instance;

    /// <summary>True while any of the three ad-free periods runs.</summary>
    public static bool AnyAdFreePeriod => startPauseAdsTimerGameEnd || startPauseAdsTimerInterim || startPauseAdsTimerFreeDrive;

    // ---------------------------------------------------------------- rewarded videos

    /// <summary>Starts a rewarded video for the purpose flag the caller has set, or tells the player why none can play.</summary>
    public static void ShowRewardedVideo()
    {
        string chapter = GetTheCurrentModeStringForFirebaseEvents();
        if (!IsInternetAvailable)
        {
            VyxFirebaseHelper.LogFireBaseEvent("no_internet", "economy_type", "coins", false);
            VyxFirebaseHelper.LogFireBaseEvent("no_internet", "chapter_name", LastUnlockedChapter, false);
            VyxFirebaseHelper.LogFireBaseEvent("no_internet", "current_level_played", lastPlayedLevel, true);
            VyxFirebaseHelper.LogFireBaseEvent("rewarded", "chapter_name", chapter, false);
            VyxFirebaseHelper.LogFireBaseEvent("rewarded", "current_level_played", lastPlayedLevel, false);
            VyxFirebaseHelper.LogFireBaseEvent("rewarded", "popup", "no_internet", false);
            if (isDoubleCoin) VyxFirebaseHelper.LogFireBaseEvent("rewarded", "source", "interim_reward_collect", true);
            if (isWatchVideoForRewardDoubleCoin) VyxFirebaseHelper.LogFireBaseEvent("rewarded", "source", "giftreward_collect", true);
            if (isWatchVideoForRewardScreen) VyxFirebaseHelper.LogFireBaseEvent("rewarded", "source", "reset_reward_timer", true);
            NativeAlert.ShowNoInternet();
            ClearPurposeFlags();
            return;
        }
        var ads = Ads;
        if (ads == null || !ads.IsRewardAvailable())
        {
            VyxFirebaseHelper.LogFireBaseEvent("no_ads_available", "economy_type", "coins", false);
            VyxFirebaseHelper.LogFireBaseEvent("no_ads_available", "chapter_name", LastUnlockedChapter, false);
            VyxFirebaseHelper.LogFireBaseEvent("no_ads_available", "current_level_played", lastPlayedLevel, true);
            VyxFirebaseHelper.LogFireBaseEvent("rewarded", "chapter_name", chapter, false);
            VyxFirebaseHelper.LogFireBaseEvent("rewarded", "current_level_played", lastPlayedLevel, false);
            VyxFirebaseHelper.LogFireBaseEvent("rewarded", "popup", "no_ads", false);
            if (isDoubleCoin) VyxFirebaseHelper.LogFireBaseEvent("rewarded", "source", "interim_reward_collect", false);
            if (startPauseAdsTimerEnd) VyxFirebaseHelper.LogFireBaseEvent("rewarded", "source", "endscreen_adfree", false);
            if (VyxGameConstants.startPauseAdsTimerInterim) VyxFirebaseHelper.LogFireBaseEvent("rewarded", "source", "interimscreen_adfree", false);
            if (isWatchVideoForRewardDoubleCoin) VyxFirebaseHelper.LogFireBaseEvent("rewarded", "source", "giftreward_collect", false);
            if (isWatchVideoForRewardScreen) VyxFirebaseHelper.LogFireBaseEvent("rewarded", "source", "reset_reward_timer", true);
            ShowNoVideoAlert();
            ClearPurposeFlags();
            return;
        }
        AdHooks.LevelSound.MuteLevelAudio(true);
        AdHooks.LevelSound.SetPoliceSiren(false);
        fb_watched_video = fb_watched_video + 1;
        VyxFirebaseHelper.UserProperty("watched_video", fb_watched_video.ToString(CultureInfo.InvariantCulture));
        if (instance != null) instance._videoOnScreen = true;
        ads.ShowReward(null);
    }

    /// <summary>The alert of a rewarded video that cannot play.</summary>
    public static void ShowNoVideoAlert() => NativeAlert.ShowAlert(NoVideoTitle, NoVideoMessage, Localization.Get("Button.Ok"));

    /// <summary>Clears every rewarded-video purpose flag (after a video that paid nothing).</summary>
    public static void ClearPurposeFlags()
    {
        doubleCoins = isDoubleCoin = false;
        isWatchVideoForCarUnlock = isWatchVideoForCarColorUnlock = isWatchVideoForTestDriveUnlock = false;
        isWatchVideoForChapterUnlockChallenge = isWatchVideoForChapterUnlockNightDrive = isWatchVideoForChapterUnlockFreeDrive = false;
        isWatchVideoForNoAdsUnlock = isWatchVideoForRewardDoubleCoin = isWatchVideoForRewardScreen = false;
        isRewardFromStore = isWatchVideoForFreeDriveBreak = false;
        startPauseAdsTimerEnd = false;
        VyxGameConstants.startPauseAdsTimerInterim = false;
    }

    /// <summary>Developer runs only: pays the reward of the purpose flag set as if a video had been watched.
    /// Returns false (and pays nothing) in the desktop game.</summary>
    public static bool DevGrantReward()
    {
        if (!DevShortcutsAllowed || instance == null)
        {
            VyxGameConstants.DebugLogWarning("VyxAdHelper: rewards without a video exist only in developer runs");
            return false;
        }
        instance.HandleReward();
        instance.HandleClose();
        return true;
    }

    // ---------------------------------------------------------------- timers

    public override void Update()
    {
        float dt = Time.deltaTime;
        interstitialTimer += dt;
        if (startPauseAdsTimerGameEnd) pauseAdsTimerEndScreen += dt;
        if (startPauseAdsTimerInterim) pauseAdsTimerInterimScreen += dt;
        if (startPauseAdsTimerFreeDrive) pauseAdsTimerFreeDrive += dt;

        if (startPauseAdsTimerGameEnd && pauseAdsTimerEndScreen >= PauseAdsTimerEndScreen)
        {
            startPauseAdsTimerGameEnd = false;
            pauseAdsTimerEndScreen = 0;
            isAdPauseEndScreen = false;
        }
        if (startPauseAdsTimerInterim && pauseAdsTimerInterimScreen >= PauseAdsTimerInterimScreen)
        {
            startPauseAdsTimerInterim = false;
            pauseAdsTimerInterimScreen = 0;
            isAdPauseInterimScreen = false;
        }
        if (startPauseAdsTimerFreeDrive && pauseAdsTimerFreeDrive >= 60f * FreeDriveAdBreakIntervalExtended)
        {
            startPauseAdsTimerFreeDrive = false;
            pauseAdsTimerFreeDrive = 0;
            isAdPauseFreeDrive = false;
        }
    }

    /// <summary>Shows an interstitial when the rules allow.</summary>
    public void CheckForInterstitial()
    {
        callInterstitialFirstTime = true;
        if (NoAdsPurchased) return;
        var ads = Ads;
        if (ads == null || !ads.IsInterstialAvaiable()) return;
        if (AnyAdFreePeriod) return;
        if (interstitialTimer >= InterstitialTimer)
        {
            fb_interstitial_impression = fb_interstitial_impression + 1;
            VyxFirebaseHelper.UserProperty("interstitial_impression", fb_interstitial_impression.ToString(CultureInfo.InvariantCulture));
            ads.ShowInterstial();
        }
        else
        {
            VyxGameConstants.DebugLog("Timer : " + interstitialTimer.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Has no effect (kept for the camera rig's loading display button).</summary>
    public void TrunOnOffBannerAdAccordingToPara(bool isOn) { }

    // ---------------------------------------------------------------- ad-service events

    static bool IsRewardedUnit(AdInfo info) => info != null && info.Format == AdFormat.Rewarded && info.AdUnitIdentifier == AdsManager.RewardedUnit;
    static bool IsInterstitialUnit(AdInfo info) => info != null && info.Format == AdFormat.Interstitial && info.AdUnitIdentifier == AdsManager.InterstitialUnit;

    void OnLoaded(AdFormat format, AdInfo info)
    {
        if (format is AdFormat.Rewarded or AdFormat.Interstitial) VyxGameConstants.DebugLog("VyxAdHelper: " + format + " loaded");
    }

    void OnLoadFailed(AdFormat format, string adUnitId, AdError error)
    {
        if (format is AdFormat.Rewarded or AdFormat.Interstitial)
            VyxGameConstants.DebugLog("VyxAdHelper: " + format + " load failed " + error.Code + " " + error.Message);
    }

    void OnDisplayFailed(AdFormat format, AdError error, AdInfo info)
    {
        if (format == AdFormat.Rewarded)
        {
            bool asked = _videoOnScreen;
            _videoOnScreen = false;
            isVideoAdRewarded = false;
            AdHooks.LevelSound.MuteLevelAudio(false);
            AdHooks.LevelSound.SetPoliceSiren(true);
            if (asked)
            {
                ShowNoVideoAlert();
                ClearPurposeFlags();
                ResumeAfterVideo();
            }
            VideoEnd();
        }
        else if (format == AdFormat.Interstitial)
        {
            VyxGameConstants.DebugLog("VyxAdHelper: interstitial display failed " + error.Code);
            // A break waiting on this interstitial must not stay frozen: lead back into the drive.
            AdHooks.FreeDriveBreak.ShowGameStartPanel();
            CheckForInterstitial();
        }
    }

    void OnDisplayed(AdFormat format, AdInfo info)
    {
        if (format == AdFormat.Rewarded) isVideoAdRewarded = false;
        else if (format == AdFormat.Interstitial) VyxGameConstants.DebugLog("VyxAdHelper: interstitial displayed");
    }

    void OnHidden(AdFormat format, AdInfo info)
    {
        if (format == AdFormat.Rewarded) HandleClose();
        else if (format == AdFormat.Interstitial)
        {
            interstitialTimer = 0;
            AdHooks.FreeDriveBreak.ShowGameStartPanel();
            CheckForInterstitial();
        }
    }

    void OnRewardReceived(AdInfo info, AdReward reward)
    {
        if (!IsRewardedUnit(info)) return;
        HandleReward();
    }

    /// <summary>The reward of the video on screen: pays the first purpose flag set, in the fixed order.</summary>
    void HandleReward()
    {
        interstitialTimer = 0;
        isVideoAdRewarded = true;

        bool coinVideo = false;
        if (doubleCoins)
        {
            doubleCoins = false;
            ScoreManager.AddCoins(totalCoinsRewarded);
            coinVideo = true;
        }
        else if (isWatchVideoForCarUnlock)
        {
            isWatchVideoForCarUnlock = false;
            if (GarageHooks.GarageOpen) GarageHooks.Garage.UnlockCarByAds();
        }
        else if (isWatchVideoForCarColorUnlock)
        {
            isWatchVideoForCarColorUnlock = false;
            if (GarageHooks.GarageOpen) GarageHooks.Garage.UnlockCarColor();
        }
        else if (isWatchVideoForChapterUnlockChallenge || isWatchVideoForChapterUnlockNightDrive || isWatchVideoForChapterUnlockFreeDrive)
        {
            // The flag names the mode the video was asked for: the reward counts for it, hub open or not.
            ChapterMode mode;
            if (isWatchVideoForChapterUnlockChallenge) { isWatchVideoForChapterUnlockChallenge = false; mode = ChapterMode.CHALLENGES; }
            else if (isWatchVideoForChapterUnlockNightDrive) { isWatchVideoForChapterUnlockNightDrive = false; mode = ChapterMode.NIGHT; }
            else { isWatchVideoForChapterUnlockFreeDrive = false; mode = ChapterMode.FREE; }
            MenuHooks.ChapterHub.UnlockChapterByWatchAd(mode);
        }
        else if (isWatchVideoForNoAdsUnlock)
        {
            isWatchVideoForNoAdsUnlock = false;
            if (StoreHooks.Store.IsOpen) StoreHooks.Store.UnlockNoAdsByWatchAd();
            else if (ResultsHooks.EndScreen.IsOpen) ResultsHooks.EndScreen.UnlockNoAdsByWatchAd();
            else VyxGameConstants.DebugLogError("Error, Hey Programmer UnlockNoAdsByWatchAd need to call but there is no store and no game over screen is there. it's called from wrong place");
        }
        else if (isWatchVideoForTestDriveUnlock)
        {
            isWatchVideoForTestDriveUnlock = false;
            if (GarageHooks.GarageOpen) GarageHooks.Garage.UnlockTestDriveByAds();
        }
        else coinVideo = true;

        int levelCoins = AdHooks.LevelCoins;
        if (ResultsHooks.EndScreen.IsOpen) ResultsHooks.EndScreen.HideRewardVideoPauseAds();
        if (ResultsHooks.WinScreen.IsOpen)
        {
            ResultsHooks.WinScreen.ShowRewardCollected(levelCoins + bonusCoinsEarned + totalCoinsRewarded);
            isRewarded = true;
        }

        if (coinVideo)
        {
            CoinsEarned = CoinsEarned + 2 * (levelCoins + bonusCoinsEarned);
            VyxFirebaseHelper.UserProperty("total_coins_earned", CoinsEarned.ToString(CultureInfo.InvariantCulture));
            VyxFirebaseHelper.LogFireBaseEvent("rewarded", "chapter_name", GetTheCurrentModeStringForFirebaseEvents(), false);
            VyxFirebaseHelper.LogFireBaseEvent("rewarded", "current_level_played", lastPlayedLevel, false);
            int coins = 2 * (levelCoins + bonusCoinsEarned);
            if (isDoubleCoin)
            {
                isDoubleCoin = false;
                VyxFirebaseHelper.LogFireBaseEvent("rewarded", "source", "interimscreen_doubleit_video", false);
            }
            if (startPauseAdsTimerEnd) VyxFirebaseHelper.LogFireBaseEvent("rewarded", "source", "endscreen_adfree_video", false);
            if (VyxGameConstants.startPauseAdsTimerInterim) VyxFirebaseHelper.LogFireBaseEvent("rewarded", "source", "interimscreen_adfree_video", false);
            if (isWatchVideoForRewardDoubleCoin)
            {
                VyxFirebaseHelper.LogFireBaseEvent("rewarded", "source", "giftreward_doubleit_video", false);
                VyxFirebaseHelper.LogFireBaseEvent("rewarded", "screen", rewardsystemClickedFrom ?? "", false);
                coins = 2 * totalCoinsRewardedForLevelSelectGift;
            }
            else if (isWatchVideoForRewardScreen)
            {
                VyxFirebaseHelper.LogFireBaseEvent("rewarded", "source", "reset_reward_timer_video", false);
                VyxFirebaseHelper.LogFireBaseEvent("rewarded", "screen", rewardsystemClickedFrom ?? "", false);
                coins = 0;
            }
            VyxFirebaseHelper.LogFireBaseEvent("rewarded", "Coins", coins, true);
        }

        if (isRewardFromStore)
        {
            isRewardFromStore = false;
            ScoreManager.AddCoins(RewardVideo_Coins);
            return;
        }

        if (AdHooks.PauseMenuOpen) AdHooks.PauseMenu.Resume();
        AdHooks.LevelSound.SetPoliceSiren(true);
        if (AdHooks.InDriveDisplayOpen)
        {
            AdHooks.DriveDisplay.ReviveFromVideo();
            gameOverByPedestrian = false;
        }
        else VyxGameConstants.DebugLog("UIManager.ui null");
    }

    /// <summary>The rewarded video was closed.</summary>
    void HandleClose()
    {
        bool asked = _videoOnScreen;
        _videoOnScreen = false;
        ResumeAfterVideo();
        AdHooks.FreeDriveBreak.ResetTimer();
        if (isVideoAdRewarded)
        {
            isVideoAdRewarded = false;
            if (isWatchVideoForRewardDoubleCoin)
            {
                isWatchVideoForRewardDoubleCoin = false;
                StoreHooks.FreeGifts.GiveDoubleCoins();
            }
            else if (isWatchVideoForRewardScreen)
            {
                rewardSystemResetVideoCounter = rewardSystemResetVideoCounter + 1;
                isWatchVideoForRewardScreen = false;
                StoreHooks.FreeGifts.SetRewardsUnlockableByVideo(false);
                StoreHooks.FreeGifts.SetRewardAvailableByVideo(true);
                StoreHooks.FreeGifts.ShowRewardScreen(true);
            }
            if (startPauseAdsTimerEnd)
            {
                startPauseAdsTimerEnd = false;
                startPauseAdsTimerGameEnd = true;
                pauseAdsTimerEndScreen = 0;
                isAdPauseEndScreen = true;
            }
            if (isWatchVideoForFreeDriveBreak)
            {
                isAdPauseFreeDrive = true;
                FreeDriveAdBreakVideoCounter++;
                isWatchVideoForFreeDriveBreak = false;
                startPauseAdsTimerFreeDrive = true;
                pauseAdsTimerFreeDrive = 0;
            }
            if (VyxGameConstants.startPauseAdsTimerInterim)
            {
                VyxGameConstants.startPauseAdsTimerInterim = false;
                startPauseAdsTimerInterim = true;
                pauseAdsTimerInterimScreen = 0;
                isAdPauseInterimScreen = true;
                ScoreManager.AddCoins(GoAdsFreeCoins);
                if (ResultsHooks.WinScreen.IsOpen)
                {
                    ResultsHooks.WinScreen.SetEarnedCoins(AdHooks.LevelCoins + bonusCoinsEarned + GoAdsFreeCoins);
                    ResultsHooks.WinScreen.UpdateAdsFreeScreenAfterWatchingAd();
                }
            }
        }
        else if (asked)
        {
            // Closed before the end: nothing is paid, and the flags must not wait for the next video.
            ClearPurposeFlags();
        }
        AdHooks.LevelSound.MuteLevelAudio(false);
        AdHooks.LevelSound.SetPoliceSiren(true);
        if (isRewarded && ResultsHooks.WinScreen.IsOpen)
        {
            isRewarded = false;
            ResultsHooks.WinScreen.StartCoinAnim(true, 0);
        }
        VideoEnd();
    }

    static void ResumeAfterVideo()
    {
        if (AdHooks.PauseMenuOpen) AdHooks.PauseMenu.Resume();
        else Time.timeScale = 1f;
    }

    static void VideoEnd()
    {
        interstitialTimer = 0;
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (NoAdsPurchased || scene == null || scene.name != "ChapterSelect" || AnyAdFreePeriod) return;
        Ads?.ShowBanner();
    }
}
