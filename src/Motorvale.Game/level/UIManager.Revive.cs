/*
 * Runs the revive offer that follows a loss, together with the display's navigation and developer
 * buttons. ShowReviveOffer or ShowRevivePanel opens the panel; from there the player pays through
 * ReviveUsingCoins, asks for a video through WatchAd, or gives up through NoThanksOnRevive. Both
 * kinds of revive act only while the GameManager is in its REVIVE state, call gm.Revive, then
 * close the offer and redraw health and face. WatchAd marks the video pending and stops the clock
 * until OnReviveVideoDone undoes both. Declining hands the ending to gm.EndAfterLoss.
 */
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level;

public partial class UIManager
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_FTUE_TAP_HOW_TO_PLAY = "FTUE_Tap_How_To_Play";

    /// <summary>The price of the next coin revive.</summary>
    public static int RevivePrice() => VyxGameConstants.GetReviveCoinsExp(VyxGameConstants.reviveCounter);

    /// <summary>Opens the offer for the revive window: price, coin button only when the balance covers it, full timer
    /// bar. Game time keeps running (the window is counted in level time).</summary>
    public void ShowReviveOffer()
    {
        if (revivePanel == null) return;
        // The figures are refreshed before the panel becomes active, so it does not open with the
        // price or message of an earlier offer.
        RefreshReviveOffer();
        UpdateReviveTimer(1f);
        onScreenUIPanel?.SetActive(false);
        revivePanel.SetActive(true);
        // The bounce is decoration: a panel without a child at Frame/Card still opens, only
        // without it.
        var rt = revivePanel.transform.Find("Frame/Card")?.GetComponent<RectTransform>();
        if (rt != null) Tween.PunchScale(rt.transform, new System.Numerics.Vector3(0.06f, 0.06f, 0f), 0.35f);
    }

    /// <summary>
    /// Redraws price, coin button and message from the present balance. A balance equal to the
    /// price is enough: at a price of 100, a balance of 100 enables the button, while 99 disables
    /// it and shows the not-enough text. Update calls this again when the balance crosses the price
    /// while the panel is open.
    /// </summary>
    void RefreshReviveOffer()
    {
        int price = RevivePrice();
        bool affordable = ScoreManager.GetCoinBalance() >= price;
        if (reviveUsingCoinsText != null) reviveUsingCoinsText.text = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (reviveCoinsButton != null) reviveCoinsButton.interactable = affordable;
        if (reviveMessageText != null)
            reviveMessageText.text = Localization.Get(affordable ? "Revive.Message.Text" : "Revive.NotEnoughCoins.Text");
    }

    /// <summary>
    /// Opens the offer with the clock stopped, where ShowReviveOffer leaves the time scale alone.
    /// Passing false is more than hiding: it counts as declining and ends the level through
    /// NoThanksOnRevive. Without a panel neither value has an effect.
    /// </summary>
    public void ShowRevivePanel(bool show)
    {
        if (show)
        {
            if (revivePanel == null) return;
            RefreshReviveOffer();
            Time.timeScale = 0f;
            onScreenUIPanel?.SetActive(false);
            revivePanel.SetActive(true);
            return;
        }
        if (revivePanel != null) NoThanksOnRevive();
    }

    public bool IsReviveOfferShown => revivePanel != null && revivePanel.activeSelf;

    /// <summary>
    /// Takes the bar's fill as a fraction, 1 being full. Values outside the range are clamped, so
    /// 1.2 shows a full bar and -0.1 an empty one.
    /// </summary>
    public void UpdateReviveTimer(float amt)
    {
        if (reviveTimer != null) reviveTimer.fillAmount = Math.Clamp(amt, 0f, 1f);
    }

    /// <summary>
    /// Swaps the panel for the driving controls. It changes neither the game state nor the time
    /// scale, so callers settle those themselves.
    /// </summary>
    void CloseOffer()
    {
        revivePanel?.SetActive(false);
        onScreenUIPanel?.SetActive(true);
    }

    /// <summary>A coin revive: only when the balance covers the price (the balance never goes below 0).</summary>
    public void ReviveUsingCoins()
    {
        var gm = GM;
        // A press outside the REVIVE state is ignored, so no coins are taken when there is no loss
        // to undo.
        if (gm == null || gm.currentGameState != GameManager.AllGameStates.REVIVE) return;
        // Read once, before reviveCounter moves, so that the check, the charge and the credit
        // total below use the same amount.
        int price = RevivePrice();
        int balance = ScoreManager.GetCoinBalance();
        // The balance is tested again here and not inferred from the button. When it falls short,
        // the redraw switches the button off and shows the not-enough text.
        if (balance < price)
        {
            RefreshReviveOffer();
            return;
        }
        ScoreManager.AddCoins(-(long)price);
        gm.totalCreditsEarned -= price;
        // The counter stops at the last index of revive_coins_exp. With four entries it runs 0, 1,
        // 2, 3 and stays at 3, so the price stops changing from then on.
        if (VyxGameConstants.reviveCounter < VyxGameConstants.revive_coins_exp.Length - 1) VyxGameConstants.reviveCounter += 1;
        VyxGameConstants.GA_ReviveUsedCoins = true;
        VyxGameConstants.GA_ReviveUsedVideo = false;
        // A time trial gains its whole starting allowance again. A 90 second level has a limit of
        // 180 after one coin revive and 270 after two, because Start recorded the original 90 and
        // the extended limit is not what gets added.
        if (gm.isTimetrial) gm.maxTimeInSeconds += originalMaxTimeInSec;
        // The revive must precede the redraws, since UpdateDamage and UpdateCharacter read
        // gm.currentDamage.
        gm.Revive();
        CloseOffer();
        UpdateDamage();
        UpdateCharacter();
        RefreshCoins();
        VyxGameConstants.gameOverByPedestrian = false;
    }

    /// <summary>A video revive: the level waits for the video; only its reward revives. No video, or a video that
    /// fails, revives nothing: the offer stays for the rest of the window.</summary>
    public void WatchAd()
    {
        var gm = GM;
        // The pending flag turns away a second press while a video is already requested.
        if (gm == null || gm.currentGameState != GameManager.AllGameStates.REVIVE || gm.reviveVideoPending) return;
        string chapter = VyxGameConstants.GetTheCurrentModeDetailedFreeDriveStringForFirebaseEvents();
        // Offline, the attempt is logged and an alert shown, but nothing is marked pending and the
        // offer stays open.
        if (!VyxGameConstants.IsInternetAvailable)
        {
            VyxFirebaseHelper.LogFireBaseEvent("revive_popup_shown", "action", "shown", false);
            VyxFirebaseHelper.LogFireBaseEvent("revive_popup_shown", "chapter_name", chapter, false);
            VyxFirebaseHelper.LogFireBaseEvent("revive_popup_shown", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
            VyxFirebaseHelper.LogFireBaseEvent("revive_popup_shown", "popup", "no_internet", true);
            NativeAlert.ShowAlert(Localization.Get("NoInternet.Text"), Localization.Get("NoInternet.SwitchOn.Text"), Localization.Get("Button.Ok"));
            return;
        }
        // The calls for one event form a group in which only the last passes true; keep that order
        // when adding a parameter.
        VyxFirebaseHelper.LogFireBaseEvent("rewarded", "chapter_name", VyxGameConstants.GetTheCurrentModeStringForFirebaseEvents(), false);
        VyxFirebaseHelper.LogFireBaseEvent("rewarded", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
        VyxFirebaseHelper.LogFireBaseEvent("rewarded", "action", "video", false);
        VyxFirebaseHelper.LogFireBaseEvent("rewarded", "source", "revive_video", true);
        VyxFirebaseHelper.LogFireBaseEvent("revive_popup_shown", "chapter_name", chapter, false);
        VyxFirebaseHelper.LogFireBaseEvent("revive_popup_shown", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
        VyxFirebaseHelper.LogFireBaseEvent("revive_popup_shown", "action", "watch_a_video", true);

        // Counted when the video is requested, so one that later fails is included.
        VyxGameConstants.NoOFAdsWatched = VyxGameConstants.NoOFAdsWatched + 1;
        // The flag and the stopped clock must be set before the request. If the callback ran at
        // once, setting them afterwards would overwrite its reset and leave the level frozen.
        gm.reviveVideoPending = true;
        Time.timeScale = 0f;
        LevelAds.RequestRewardedVideo(OnReviveVideoDone);
    }

    /// <summary>
    /// Receives the outcome of the video request. The flag and the clock are reset whether or not a
    /// reward came, so after a failure the offer stays usable and WatchAd can be pressed again.
    /// </summary>
    void OnReviveVideoDone(bool rewarded)
    {
        var gm = GM;
        if (gm == null) return;
        gm.reviveVideoPending = false;
        Time.timeScale = 1f;
        if (!rewarded)
        {
            if (reviveMessageText != null) reviveMessageText.text = Localization.Get("Revive.NoVideo.Text");
            return;
        }
        ReviveByVideoReward();
    }

    /// <summary>The reward of a revive video arrived: health back, the drive goes on.</summary>
    public void ReviveByVideoReward()
    {
        var gm = GM;
        // Checked again because the REVIVE state may have ended between the request and the
        // reward.
        if (gm == null || gm.currentGameState != GameManager.AllGameStates.REVIVE) return;
        // Unlike a coin revive, this leaves reviveCounter and the time limit alone, so the next
        // coin price does not rise.
        VyxGameConstants.GA_ReviveUsedCoins = false;
        VyxGameConstants.GA_ReviveUsedVideo = true;
        gm.Revive();
        CloseOffer();
        UpdateDamage();
        UpdateCharacter();
        VyxGameConstants.gameOverByPedestrian = false;
    }

    /// <summary>
    /// Declines the revive and ends the level as lost. The clock is restarted first because
    /// ShowRevivePanel may have stopped it.
    /// </summary>
    public void NoThanksOnRevive()
    {
        if (revivePanel != null)
        {
            Time.timeScale = 1f;
            CloseOffer();
        }
        // Skips are logged outside free drive only. Modes the switch does not name, SEASONS among
        // them, are logged as "pedagon".
        if (VyxGameConstants.curMode != VyxGameConstants.ChapterMode.FREE)
        {
            string chapter = VyxGameConstants.curMode switch
            {
                VyxGameConstants.ChapterMode.NIGHT => "night_driving",
                VyxGameConstants.ChapterMode.CHALLENGES => "challenges",
                _ => "pedagon",
            };
            VyxFirebaseHelper.LogFireBaseEvent("rewarded", "chapter_name", chapter, false);
            VyxFirebaseHelper.LogFireBaseEvent("rewarded", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
            VyxFirebaseHelper.LogFireBaseEvent("rewarded", "action", "skip", false);
            VyxFirebaseHelper.LogFireBaseEvent("rewarded", "source", "revive_video", true);
        }
        VyxGameConstants.Level_win_lose = false;
        var gm = GM;
        // The GameManager ends the level when there is one; otherwise the game-over scene is
        // loaded directly, so the player still leaves the level.
        if (gm != null) gm.EndAfterLoss();
        else SceneManager.LoadScene(GameManager.GameOverScene);
    }

    /// <summary>
    /// The argument is ignored: closing the ad counts as declining the revive.
    /// </summary>
    public void CloseAd(string str) => NoThanksOnRevive();

    public void ReviveVideoNotPlayedBecauseNoAds()
    {
        VyxFirebaseHelper.LogFireBaseEvent("revive_popup_shown", "action", "shown", false);
        VyxFirebaseHelper.LogFireBaseEvent("revive_popup_shown", "chapter_name", VyxGameConstants.GetTheCurrentModeDetailedFreeDriveStringForFirebaseEvents(), false);
        VyxFirebaseHelper.LogFireBaseEvent("revive_popup_shown", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
        VyxFirebaseHelper.LogFireBaseEvent("revive_popup_shown", "popup", "no_ads", true);
    }

    // ---------------------------------------------------------------- navigation and developer buttons

    public void OpenSettings()
    {
        if (SceneRegistry.Contains("Settings")) SceneManager.LoadScene("Settings", LoadSceneMode.Additive);
    }

    public void ShowOfferWall()
    {
        if (SceneRegistry.Contains("Offers")) SceneManager.LoadScene("Offers", LoadSceneMode.Additive);
    }

    public void ShowFeedbackPanel() => AlertWhenOffline();
    public void BuyInvincibility() => AlertWhenOffline();

    /// <summary>
    /// Does nothing while online, so the two buttons above react only without a connection.
    /// </summary>
    static void AlertWhenOffline()
    {
        if (VyxGameConstants.IsInternetAvailable) return;
        NativeAlert.ShowAlert(Localization.Get("NoInternet.Text"), Localization.Upper(Localization.Get("NoInternet.SwitchOn.Text")), Localization.Get("Button.Ok"));
    }

    /// <summary>Empties the feedback form's text.</summary>
    public void HideFeedbackPanel() => StoreHooks.FeedbackForm.ClearText();
    public void HideFeedbackPanelLater() => StoreHooks.FeedbackForm.ClearText();

    public void GotoModeSelect()
    {
        LevelAds.InGameInterstitial();
        GameConstants.restartCount = 0;
        // A level left while paused would otherwise carry its stopped clock into the next scene.
        Time.timeScale = 1f;
        SceneManager.LoadScene(0);
        if (SceneRegistry.Contains("Garage")) SceneManager.LoadScene("Garage", LoadSceneMode.Additive);
    }

    /// <summary>The in-display win shortcut: developer builds only.</summary>
    public void WinLevel()
    {
        if (!Application.isDevBuild) return;
        LevelAds.InGameInterstitial();
        // Set before the GameManager check, so the win is recorded even without one; the state
        // change below needs it.
        GameData.levelWon = true;
        var gm = GM;
        if (gm == null) return;
        gm.currentGameState = GameManager.AllGameStates.GAMEWIN;
        GameManager.levelEnd = true;
    }

    /// <summary>
    /// Records the mode being left as a screen name and theme number, then loads scene 0. Snow, for
    /// instance, gives "citysnow" and 5. A mode outside the table yields null and leaves both
    /// values as they were. The free-drive test follows the table so that "free" replaces the name
    /// while the theme number stays.
    /// </summary>
    public void ToGarage()
    {
        SceneManager.LoadScene(LevelLaunch.LoadingScene, LoadSceneMode.Additive);
        if (GameConstants.constants != null)
        {
            GameConstants.constants.currentScene = GameConstants.Scenes.CAR_SELECT;
            (string from, int theme)? t = GameConstants.constants.currentMode switch
            {
                GameConstants.Modes.Licence_test => ("parking", 0),
                GameConstants.Modes.Parking_garage => ("basement", 1),
                GameConstants.Modes.Car_test => ("cartest", 10),
                GameConstants.Modes.City_test => ("citytest", 3),
                GameConstants.Modes.Snow => ("citysnow", 5),
                GameConstants.Modes.Rain => ("cityrain", 4),
                GameConstants.Modes.Road_Signs => ("roadsigns", 6),
                GameConstants.Modes.New_City1 => ("newcity1", 7),
                GameConstants.Modes.New_City2 => ("newcity2", 8),
                GameConstants.Modes.New_City3 => ("newcity3", 9),
                _ => null,
            };
            if (t is { } v) { GameConstants.fromScreen = v.from; GameConstants.themeNumber = v.theme; }
        }
        if (GM != null && GM.isFreeMode) GameConstants.fromScreen = "free";
        if (GameConstants.ShowNewxCarBlip)
        {
            GameConstants.comingFromCarUnlockPopUp = true;
            GameConstants.carCounterOverride = 0;
        }
        Time.timeScale = 1f;
        SceneManager.LoadScene(0);
    }

    public void InGameTutorialPanel()
    {
        // The preference is written once, on the first call, while the event is logged on every
        // call.
        if (!Prefs.HasKey(KEY_FTUE_TAP_HOW_TO_PLAY)) Prefs.SetString(KEY_FTUE_TAP_HOW_TO_PLAY, "oneTime");
        VyxFirebaseHelper.LogFireBaseEvent("first_time_tutorial_screen", "show", "show", false);
    }

    public void UpdateInstructor()
    {
        var gm = GM;
        if (gm == null || !gm.hasInstructor) return;
        LoadFaces();
        // Health of 2 or lower shows the angry face here, whereas UpdateCharacter shows it only
        // below 2.
        if (instructorFace != null) instructorFace.sprite = gm.currentDamage <= 2 ? angryFace : happyFace;
    }

    /// <summary>Developer car cycler: replaces the car by the next catalogue car at the start slot.</summary>
    public void PlayTest()
    {
        if (!Application.isDevBuild) return;
        var gm = GM;
        if (gm == null) return;
        carsContainer ??= FindObjectOfType<AllCarsContainer>();
        var names = TestTrackLevel.CarNames();
        // The counter is the index of the next car. With three names, calls place cars 0, 1 and 2;
        // the third call raises the counter to 3 and cancels the repeat, and a later call stops
        // here without removing the car.
        if (counter >= names.Count) { CancelInvoke(nameof(PlayTest)); return; }
        if (gm.myCar != null) Destroy(gm.myCar.gameObject);
        gm.PlaceCarModel(names[counter]);
        counter++;
        if (counter >= names.Count) CancelInvoke(nameof(PlayTest));
    }

    public void MoreGames() { }
    public void ShowGoodText() { }
    public void HideGoodText() { }
    public void Next() { }
}
