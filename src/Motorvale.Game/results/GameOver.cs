/*
 * Runs the end screen shown after a won or lost level. Awake takes a snapshot of the finished
 * level, OnEnable registers the screen in ResultsHooks so the ad code can reach it, and Start logs
 * the result and fills the texts, stars and buttons from that snapshot and the VyxGameConstants
 * fields. A loss also goes through RetryUnlock, which can open the next level. Update then keeps
 * the balance and the offers current. The button handlers set the shared VyxGameConstants fields
 * before they load a scene, because those fields outlive this component.
 */
using System.Globalization;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Results;

using Mode = VyxGameConstants.ChapterMode;

/// <summary>The end screen "GameOver": the result in words, stars, the coin lines, the live balance and the
/// experience bar, and the next steps (next level under the grace-play rule, replay, the level list, home). After
/// a loss it may open the next level once the player has lost often enough.</summary>
public class GameOver : Component, IEndScreen, ILevelCoins
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_FTUE_END_LEVEL_1 = "FTUE_end_level_1";

    public const string SceneName = "GameOver";

    public Text coinBalance, LevelStatusText;
    /// <summary>
    /// The key of the status text now shown, not the text itself, so UpdateTextAfterLocalization
    /// can look it up again in a new language. Set it together with LevelStatusText.
    /// </summary>
    public string LevelStatusTextKeyForLocalise = "";
    public Text coinsEarnedText, bonusEarnedText, rewardText;
    /// <summary>
    /// The bare numbers of the three coin lines, without captions. An empty string means the line
    /// is blank, and ApplyCoinLines then leaves its text alone.
    /// </summary>
    public string coinsEarnedCountForLocalise = "", bonusEarnedCountForLocalise = "", rewardCountForLocalise = "";
    public Text[] star = new Text[3];
    public Color StarON = ScreenKit.Gold, StarOff = ScreenKit.StarOff;
    public GameObject damagedText, coinsMultiplierButton, noAdsButton, noInternetPopup, FeedbackPanel;
    public Button nextButton;
    public Text removeAdsValueIAPWatchVideoText, gracePlayMsg;
    public GameObject giftButton, dailyRewardBlip, RateUSButton, rewardVideoPauseAds;
    public GameObject[] objectsToHideForFreeDrive = Array.Empty<GameObject>();
    public GameObject freeDriveButtonsPanel, garageButton, homeButton, storeButton, settingsButton, feedbackButton;
    public Image resultBadge;

    /// <summary>
    /// The first screen to wake takes this place and gives it up in OnDestroy. A second instance
    /// leaves it untouched, so its IsOpen stays false.
    /// </summary>
    public static GameOver _inst;

    FinishedLevel _level;
    float _openedAt;
    /// <summary>
    /// int.MinValue stands for "nothing shown yet": the first Update writes the balance without the
    /// punch that marks a change.
    /// </summary>
    int _lastBalance = int.MinValue;

    /// <summary>
    /// Reads the result at first use, so code that runs before Awake gets a level too. After that
    /// the same object is returned until the screen is gone.
    /// </summary>
    public FinishedLevel Level => _level ??= FinishedLevel.Read();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => _inst = null;

    /// <summary>
    /// A widget the scene does not have is skipped, so callers need no null checks of their own.
    /// SetActive below works the same way.
    /// </summary>
    static void SetText(Text t, string s)
    {
        if (t != null) t.text = s;
    }

    static void SetActive(GameObject go, bool on)
    {
        if (go != null) go.SetActive(on);
    }

    static bool Online => VyxGameConstants.IsInternetAvailable;

    public override void Awake()
    {
        _level = FinishedLevel.Read();
        if (_inst == null) _inst = this;
        SetText(coinBalance, ScreenKit.Num(ScoreManager.GetCoinBalance()));
        // The gift goes away from day 30 on or while offline. Start later keeps the button only if
        // it is still active, so hiding it here holds.
        if (Prefs.GetInt(VyxGameConstants.KEY_CURRENTDAY, 0) >= 30 || !Online) SetActive(giftButton, false);
        // The lesson mode counts with its level 1 alone, night driving and challenges with any
        // level. Other cases give null: nothing is logged and the key stays unset, so a later end
        // that qualifies can still be the first one.
        string label = VyxGameConstants.curMode switch
        {
            Mode.PEDAGON when Level.thisLevelNumber == 1 => "pedagon",
            Mode.NIGHT => "night_driving",
            Mode.CHALLENGES => "challenges",
            _ => null,
        };
        // The stored key makes this event happen once per save, whichever of the three labels
        // comes first.
        if (label != null && !Prefs.HasKey(KEY_FTUE_END_LEVEL_1))
        {
            Prefs.SetString(KEY_FTUE_END_LEVEL_1, "oneTime");
            VyxFirebaseHelper.LogFireBaseEvent("ftue_end_level_1", "chapter_name", label, false);
        }
        SetActive(noAdsButton, true);
        SetActive(rewardVideoPauseAds, false);
    }

    public override void OnEnable()
    {
        // The ad code talks to whichever end screen is registered here. OnDisable puts the
        // NoEndScreen object back, so callers find an object instead of null.
        ResultsHooks.EndScreen = this;
        AdHooks.OfferCoinsIfNoLevel(this);
    }

    public override void OnDisable()
    {
        // Clears the hook only while it still points here. If another end screen has registered in
        // the meantime, its registration must survive this one closing.
        if (ReferenceEquals(ResultsHooks.EndScreen, this)) ResultsHooks.EndScreen = NoEndScreen.Instance;
    }

    int ILevelCoins.TotalCoinsEarnedInThisLevel => Level.levelCoins;
    bool IEndScreen.IsOpen => _inst != null && _inst == this;
    /// <summary>
    /// The ad side calls this when a rewarded video has paid. It does more than hide the object:
    /// the double-coins offer is settled in OnRewardPaid as well.
    /// </summary>
    void IEndScreen.HideRewardVideoPauseAds() => OnRewardPaid();

    public override void OnDestroy()
    {
        if (_inst == this) _inst = null;
    }

    public override void Start()
    {
        // Unscaled time, so the wait in Garage does not depend on the time scale. It starts here
        // and not in Awake.
        _openedAt = Time.unscaledTime;
        // Sets game time to normal speed, whatever the level left behind.
        Time.timeScale = 1f;
        SetText(gracePlayMsg, Localization.Get("NoInternet.SwitchOn.Text"));
        VyxAdHelper.instance?.CheckForInterstitial();
        string chapter = Experience.ChapterLabel();
        if (chapter != null) VyxFirebaseHelper.LogFireBaseEvent("screen", "end_screen", chapter, false);
        bool win = VyxGameConstants.Level_win_lose;
        int levelCoins = Level.levelCoins, bonus = VyxGameConstants.bonusCoinsEarned;
        if (win)
        {
            // InterimScreen.Start reports the win too, so a win that passes through both screens
            // calls this twice. Won must stay harmless when repeated.
            RetryCount.Won();
            VyxFirebaseHelper.LogFireBaseEvent("game_over_screen", "screen", "end_screen_win", false);
            VyxFirebaseHelper.LogFireBaseEvent("game_over_screen", "current_level", VyxGameConstants.lastPlayedLevel, false);
            if (chapter != null) VyxFirebaseHelper.LogFireBaseEvent("game_over_screen", "chapter_name", chapter, false);
        }
        else LogLoss(chapter, levelCoins + bonus);

        ShowTheAdsCountToUnlockTheNoAdsFeatures();

        SetCoinLines(levelCoins, bonus);
        // A loss shows no coin lines. Passing null empties the stored numbers along with the
        // texts, so a language change does not bring the lines back.
        if (!win) SetCoinLines(null, null);

        if (VyxGameConstants.isPlayingFreeDrive)
        {
            foreach (var go in objectsToHideForFreeDrive) SetActive(go, false);
            SetActive(freeDriveButtonsPanel, true);
        }

        // Any one of three tests enables the button. The last level of a list passes as well,
        // since OpenNextLevel leads to a chapter or level list when there is no level to start.
        if (nextButton != null) nextButton.interactable = ScoreManager.isNextLevelUnlocked(Level.thisLevelNumber)
            || LevelListRules.IsLastLevel(VyxGameConstants.curMode, Level.thisLevelNumber)
            || NextLevelUnlocked(Level);

        if (win)
        {
            SetActive(damagedText, false);
            SetActive(coinsMultiplierButton, DoubleCoinsOffer.Available);
            LevelStatusTextKeyForLocalise = StatusKey(VyxGameConstants.currentStarCount);
            SetText(LevelStatusText, Localization.Get(LevelStatusTextKeyForLocalise));
            foreach (var s in star) if (s != null) s.gameObject.SetActive(true);
            SetActive(RateUSButton, false);
        }
        else
        {
            // Has to come after the nextButton assignment above: RetryUnlock can turn the button
            // on, and the assignment would overwrite that.
            RetryUnlock();
            SetActive(coinsMultiplierButton, false);
            SetActive(damagedText, true);
            LevelStatusTextKeyForLocalise = "LevelLoseScreen.LevelFailed.Text";
            SetText(LevelStatusText, Localization.Get(LevelStatusTextKeyForLocalise));
            foreach (var s in star) if (s != null) s.gameObject.SetActive(false);
            SetActive(RateUSButton, false);
        }
        // With 0 stars the colours stay as the scene has them. With 2 stars, indexes 0 and 1 get
        // StarON and index 2 gets StarOff. After a loss the star objects are already inactive.
        if (VyxGameConstants.currentStarCount >= 1)
            for (int i = 0; i < star.Length; i++) if (star[i] != null) star[i].color = i < VyxGameConstants.currentStarCount ? StarON : StarOff;
        // Awake switched noAdsButton on for everyone, so it is taken back here for players who
        // have the ad-free state.
        if (VyxGameConstants.NoAdsPurchased)
        {
            SetActive(noAdsButton, false);
            SetActive(rewardVideoPauseAds, false);
        }
        // Runs after the loss branch on purpose: it replaces the general failure text and its key,
        // and hides the damage note that branch has just shown.
        if (!win && VyxGameConstants.gameOverByPedestrian)
        {
            SetActive(damagedText, false);
            LevelStatusTextKeyForLocalise = "LevelLoseScreen.HitPedestrian.Text";
            SetText(LevelStatusText, Localization.Get(LevelStatusTextKeyForLocalise));
        }
        // Levels 1 to 5 of this mode show no ad-free offer, whether or not the player has bought
        // it. Level 6 shows it again.
        if (VyxGameConstants.curMode == Mode.PEDAGON && Level.thisLevelNumber is >= 1 and <= 5)
        {
            SetActive(noAdsButton, false);
            SetActive(rewardVideoPauseAds, false);
        }
        if (resultBadge != null) resultBadge.color = win ? ScreenKit.Grass : ScreenKit.Red;

        // Each button appears only if its target scene is registered, so no button leads nowhere.
        SetActive(garageButton, SceneRegistry.Contains("Garage"));
        SetActive(homeButton, SceneRegistry.Contains("ChapterSelect"));
        SetActive(storeButton, SceneRegistry.Contains("Store"));
        SetActive(settingsButton, SceneRegistry.Contains("Settings"));
        // Also asks whether the button is still active, so that the hiding done in Awake is not
        // undone.
        SetActive(giftButton, giftButton != null && giftButton.activeSelf && SceneRegistry.Contains("DailyReward"));
        SetActive(feedbackButton, FeedbackPanel != null);
        ScreenKit.Play(this, win ? "jingle" : "fail");
    }

    /// <summary>The next level of the finished one is already open (read under the mode's unlock prefix).</summary>
    static bool NextLevelUnlocked(FinishedLevel level) => level.nextLevelNumber > 0 && ScoreManager.IsLevelUnlocked(level.nextLevelNumber);

    /// <summary>The result text of a win by its stars.</summary>
    public static string StatusKey(int stars) => stars switch
    {
        3 => "LevelEndScreen.Superb.Text",
        2 => "LevelEndScreen.WatchOut.Text",
        _ => "LevelEndScreen.FollowRules.Text",
    };

    void LogLoss(string chapter, int earned)
    {
        if (chapter != null) VyxFirebaseHelper.LogFireBaseEvent("end_level", "chapter_name", chapter, false);
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "closing_coin_balance", ScoreManager.GetCoinBalance().ToString(CultureInfo.InvariantCulture), false);
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "end_reason", "lose", false);
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "coin_earned", earned.ToString(CultureInfo.InvariantCulture), false);
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "closing_xp_balance", VyxGameConstants.XPEarned + VyxGameConstants.totalXPCount + VyxGameConstants.previousXPFloat, false);
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "xp_earned", VyxGameConstants.XPEarned, false);
        // A default start time means no start was recorded, and then no duration is logged. The
        // cast drops the fraction: 61900 ms gives 61 seconds.
        if (VyxGameConstants.levelStartTime != default)
            VyxFirebaseHelper.LogFireBaseEvent("end_level", "level_time", (int)((GameClock.Now - VyxGameConstants.levelStartTime).TotalMilliseconds / 1000), false);
        else VyxGameConstants.DebugLog("Error end_level level_time error ");
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "coin_deducted", Level.totalCreditsDeducted, true);
        VyxFirebaseHelper.LogFireBaseEvent("game_over_screen", "screen", "end_screen_lose", false);
        VyxFirebaseHelper.LogFireBaseEvent("game_over_screen", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
        // The or-pattern is a single test, so the null check after && applies to all four modes
        // and not just to the last one.
        if (VyxGameConstants.curMode is Mode.PEDAGON or Mode.NIGHT or Mode.CHALLENGES or Mode.FREE && chapter != null)
            VyxFirebaseHelper.LogFireBaseEvent("game_over_screen", "chapter_name", chapter, false);
    }

    /// <summary>
    /// Shows total, bonus and level coins, or blanks all three lines if either argument is null.
    /// With 120 level coins and a bonus of 30 the lines read 150, 30 and 120.
    /// </summary>
    void SetCoinLines(int? levelCoins, int? bonus)
    {
        if (levelCoins is not int lc || bonus is not int b)
        {
            SetText(coinsEarnedText, "");
            SetText(bonusEarnedText, "");
            SetText(rewardText, "");
            coinsEarnedCountForLocalise = bonusEarnedCountForLocalise = rewardCountForLocalise = "";
            return;
        }
        coinsEarnedCountForLocalise = (lc + b).ToString(CultureInfo.InvariantCulture);
        bonusEarnedCountForLocalise = b.ToString(CultureInfo.InvariantCulture);
        rewardCountForLocalise = lc.ToString(CultureInfo.InvariantCulture);
        ApplyCoinLines();
        // A level without coins drops its reward line. The stored number is cleared too, otherwise
        // the next ApplyCoinLines would write the text again.
        if (lc == 0)
        {
            SetText(rewardText, "");
            rewardCountForLocalise = "";
            if (rewardText != null) rewardText.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Joins each stored number to its caption in the current language. SetCoinLines uses it for
    /// the first display and UpdateTextAfterLocalization after a language change.
    /// </summary>
    void ApplyCoinLines()
    {
        if (coinsEarnedCountForLocalise != "") SetText(coinsEarnedText, Localization.Get("LevelEndScreen.Total.Text") + " - " + coinsEarnedCountForLocalise);
        if (bonusEarnedCountForLocalise != "") SetText(bonusEarnedText, Localization.Get("LevelEndScree.Bonus.Text") + " - " + bonusEarnedCountForLocalise);
        if (rewardCountForLocalise != "") SetText(rewardText, Localization.Get("LevelEndScreen.Rewards.Text") + " - " + rewardCountForLocalise);
    }

    /// <summary>After a loss: every "DynamicRetryCount" losses of the same level (default 1, counting from -1:
    /// every second loss) open the next level of the lost one. Returns true when it opened.</summary>
    public bool RetryUnlock()
    {
        // RetryCount keeps the count by mode and level. Until it reports the limit as reached,
        // neither the button nor the saves are touched.
        if (!RetryCount.Lost(VyxGameConstants.curMode, Level.thisLevelNumber, VyxGameConstants.DynamicRetryCount)) return false;
        if (nextButton != null) nextButton.interactable = true;
        // Past the last level of the mode's list there is nothing to unlock.
        string prefix = LevelListRules.IsLastLevel(VyxGameConstants.curMode, Level.thisLevelNumber) ? null : VyxGameConstants.curMode switch
        {
            Mode.PEDAGON => "Level_1_",
            Mode.CHALLENGES => "Mission_1_",
            Mode.NIGHT => "Night_1_",
            _ => null,
        };
        // Losing level 12 in the lesson mode sets the flag for "Level_1_13". Without a prefix or a
        // next level no flag is written, though the button has already been enabled.
        if (prefix != null && Level.nextLevelNumber > 0)
        {
            Prefs.SetInt(VyxGameConstants.KEY_ISLEVELUNLOCKED + prefix + Level.nextLevelNumber.ToString(CultureInfo.InvariantCulture), 1);
            Prefs.Save();
        }
        // True means the count of losses was reached. That includes the last level of a list and
        // modes without a prefix, where nothing was unlocked.
        return true;
    }

    public override void Update()
    {
        DoubleCoinsOffer.Poll();
        int balance = ScoreManager.GetCoinBalance();
        if (balance != _lastBalance)
        {
            // Punches the text on a real change, not on the first display. The tween is unscaled,
            // so it also plays while game time stands still.
            if (_lastBalance != int.MinValue && coinBalance != null) Tween.PunchScale(coinBalance.transform, new Vector3(0.2f, 0.2f, 0), 0.3f).SetUnscaled();
            _lastBalance = balance;
            SetText(coinBalance, ScreenKit.Num(balance));
        }
        if (!VyxGameConstants.isRewardAvailable) SetActive(dailyRewardBlip, false);
        // The ad-free state can begin while the screen is open, for example through
        // UnlockNoAdsByWatchAd, so it is checked each frame.
        if (VyxGameConstants.NoAdsPurchased && noAdsButton != null && noAdsButton.activeSelf)
        {
            SetActive(noAdsButton, false);
            SetActive(rewardVideoPauseAds, false);
        }
        if (coinsMultiplierButton != null && coinsMultiplierButton.activeSelf && !DoubleCoinsOffer.Available) coinsMultiplierButton.SetActive(false);
    }

    /// <summary>A rewarded video paid while this screen is open.</summary>
    void OnRewardPaid()
    {
        // The offer is settled first, because the Available test below decides from its new state
        // whether the button stays.
        DoubleCoinsOffer.OnRewardPaid();
        SetActive(rewardVideoPauseAds, false);
        if (!DoubleCoinsOffer.Available) SetActive(coinsMultiplierButton, false);
    }

    // ---------------------------------------------------------------- navigation

    public void OpenNextLevel()
    {
        VyxGameConstants.levelFromSource = VyxGameConstants.Level_win_lose ? "next_end_screen_win" : "next_end_screen_lose";
        VyxGameConstants.isIntroXPAnimPlayed = false;
        int next = Level.nextLevelNumber;
        // 0 means there is no next level. The way out is chapter select if that scene is
        // registered, else the list of the mode, else the lesson list.
        if (next == 0)
        {
            SceneManager.LoadScene(SceneRegistry.Contains("ChapterSelect") ? "ChapterSelect" : LevelListRules.ListOf(VyxGameConstants.curMode, VyxGameConstants.curSeason) ?? LevelListRules.LessonList);
            return;
        }
        // Decide weighs the level number, the grace plays, the connection and whether the popup
        // was already shown. Decisions without a case here go straight on to the launch.
        switch (LevelListRules.Decide(next, VyxGameConstants.Grace_plays, Online, VyxGameConstants.noInternetPopupShown))
        {
            case LevelListRules.LaunchDecision.NeedsInternet:
                SetActive(noInternetPopup, true);
                // Remembered across taps: the next call passes it to Decide, which can then tell a
                // first refusal from a tap after the popup.
                VyxGameConstants.noInternetPopupShown = true;
                VyxFirebaseHelper.LogFireBaseEvent("graceplay_popup", "popup_shown", "tap", false);
                return;
            case LevelListRules.LaunchDecision.LaunchAfterPopup:
                VyxFirebaseHelper.LogFireBaseEvent("graceplay_popup", "internet_on", "tap", false);
                // Cleared before the launch so that a later level without internet starts again
                // with the popup.
                VyxGameConstants.noInternetPopupShown = false;
                break;
        }
        string prefix = LevelListRules.LaunchPrefix(VyxGameConstants.curMode);
        // Modes without a launch prefix and the seasons skip this existence check and leave the
        // loading to ResultsNavigation.
        if (prefix != null && VyxGameConstants.curMode != Mode.SEASONS && !MenuScenes.LevelExists(prefix + next.ToString(CultureInfo.InvariantCulture)))
        {
            // The next level is not in this build yet: the list shows it as coming soon.
            VyxGameConstants.gameState = GameStates.LEVEL_SELECT;
            SceneManager.LoadScene(LevelListRules.ListOf(VyxGameConstants.curMode, VyxGameConstants.curSeason) ?? LevelListRules.LessonList);
            return;
        }
        ResultsNavigation.LoadNextLevel(next);
    }

    /// <summary>
    /// Leaves noInternetPopupShown set, so the next tap on the next-level button still counts as
    /// one after the popup.
    /// </summary>
    public void HideNoInternetPopup() => SetActive(noInternetPopup, false);

    public void Replay()
    {
        VyxGameConstants.isIntroXPAnimPlayed = false;
        VyxGameConstants.levelFromSource = VyxGameConstants.Level_win_lose ? "replay_win" : "replay_lose";
        if (VyxGameConstants.isPlayingFreeDrive)
        {
            string city = ResultsNavigation.FreeDriveBase(VyxGameConstants.CurFreeDriveMode);
            if (city == null) return;
            // The city comes first as the base scene and Level_free is added on top. Swapping the
            // two would let the city load replace the level part.
            SceneManager.LoadScene(city);
            SceneManager.LoadScene("Level_free", LoadSceneMode.Additive);
        }
        else ResultsNavigation.RestartLevel(Level.thisLevelNumber);
    }

    public void OpenLevelSelect()
    {
        VyxGameConstants.isIntroXPAnimPlayed = false;
        VyxGameConstants.gameState = GameStates.LEVEL_SELECT;
        VyxGameConstants.DebugLog("current mode ============================ " + VyxGameConstants.curMode);
        string list = LevelListRules.ListOf(VyxGameConstants.curMode, VyxGameConstants.curSeason);
        // A mode without a list stays on this screen. BackKey differs here: it falls back to the
        // seasons list.
        if (list != null) SceneManager.LoadScene(list);
    }

    public void OpenChapterSelect()
    {
        // Through the ad helper's rules: no interstitial during an ad-free period the player earned.
        VyxAdHelper.instance?.CheckForInterstitial();
        VyxGameConstants.isIntroXPAnimPlayed = false;
        VyxGameConstants.gameState = GameStates.CHAPTER_SELECT;
        ResultsNavigation.LoadIfExists(VyxGameConstants.curMode == Mode.SEASONS ? LevelListRules.SeasonsList : "ChapterSelect");
    }

    /// <summary>The back key: closes the feedback panel or the grace-play popup, else leads to the list of the mode
    /// just played.</summary>
    public void BackKey()
    {
        // One press closes one layer: first the feedback panel, then the popup, and with neither
        // open the screen is left.
        if (FeedbackPanel != null && FeedbackPanel.activeInHierarchy) { FeedbackPanel.SetActive(false); return; }
        if (noInternetPopup != null && noInternetPopup.activeInHierarchy) { HideNoInternetPopup(); return; }
        VyxGameConstants.isIntroXPAnimPlayed = false;
        VyxGameConstants.gameState = GameStates.LEVEL_SELECT;
        SceneManager.LoadScene(BackList(VyxGameConstants.curMode, VyxGameConstants.curSeason));
    }

    /// <summary>The list the back key returns to: the played mode's list (the seasons list for a season without one).</summary>
    public static string BackList(Mode mode, VyxGameConstants.SeasonsMode season)
        => LevelListRules.ListOf(mode, season) ?? LevelListRules.SeasonsList;

    public void OpenStore()
    {
        VyxFirebaseHelper.LogFireBaseEvent("open_store", "source", "end_screen", false);
        VyxGameConstants.gameState = GameStates.STORE;
        ResultsNavigation.LoadIfExists("Store", LoadSceneMode.Additive);
    }

    public void OpenSettings() => ResultsNavigation.LoadIfExists("Settings", LoadSceneMode.Additive);

    public void Garage()
    {
        VyxGameConstants.isIntroXPAnimPlayed = false;
        // Taps in the first second after Start, up to and including 1.0, do not open the garage.
        if (Time.unscaledTime - _openedAt <= 1f) return;
        VyxGameConstants.GarageFromLevelEnd = true;
        VyxGameConstants.garageComingFrom = "end_screen";
        VyxFirebaseHelper.LogFireBaseEvent("open_garage", "source", "end_screen", false);
        ResultsNavigation.LoadIfExists("Garage");
    }

    public void ShowFreeGift()
    {
        VyxGameConstants.isRewardedScreenOpen = true;
        VyxGameConstants.ShowingDailyRewardsFromFreeGift = true;
        // The load is additive, so without this check a second tap could stack another copy of the
        // gift screen.
        if (!SceneManager.IsLoaded("DailyReward")) ResultsNavigation.LoadIfExists("DailyReward", LoadSceneMode.Additive);
    }

    public void FeedbackButton()
    {
        if (!Online)
        {
            NativeAlert.ShowNoInternet();
            return;
        }
        VyxFirebaseHelper.LogFireBaseEvent("feedback", "source", "endscreen", false);
        VyxFirebaseHelper.LogFireBaseEvent("feedback", "action", "open", false);
        SetActive(FeedbackPanel, true);
    }

    // ---------------------------------------------------------------- videos

    /// <summary>Double coins after a win: only while this win has not been doubled yet (here or on the win screen).</summary>
    public void DoubleCoins()
    {
        // Asked again at the tap, because the offer can have been used up since the button was
        // drawn.
        if (!DoubleCoinsOffer.Available)
        {
            SetActive(coinsMultiplierButton, false);
            return;
        }
        VyxGameConstants.isDoubleCoin = true;
        var ads = AdsManager.Instance;
        if (ads != null && ads.IsRewardAvailable())
        {
            // Hidden before the video is asked for, so a second tap cannot make another request
            // while the first is running.
            SetActive(coinsMultiplierButton, false);
            DoubleCoinsOffer.Request();
            VyxGameConstants.doubleCoins = true;
            VyxAdHelper.ShowRewardedVideo();
            DoubleCoinsOffer.Poll();
            // If no request is pending any more and the offer is still open, the video did not
            // pay, and the button returns for another try.
            if (!DoubleCoinsOffer.Pending && DoubleCoinsOffer.Available) SetActive(coinsMultiplierButton, true);
            return;
        }
        if (!Online) NativeAlert.ShowNoInternet();
        else VyxAdHelper.ShowNoVideoAlert();
    }

    public void IAP_NoAds_WatchVideo()
    {
        // Set before the video starts, to mark what it is watched for. The countdown itself is
        // done in UnlockNoAdsByWatchAd.
        VyxGameConstants.isWatchVideoForNoAdsUnlock = true;
        VyxAdHelper.ShowRewardedVideo();
    }

    public void UnlockNoAdsByWatchAd()
    {
        int remaining = VyxGameConstants.unlockNoAdsByVideoAdsCountCurrent;
        // At 0 the goal was already reached, so a further call neither lowers the count nor logs
        // anything.
        if (remaining <= 0) return;
        remaining--;
        VyxGameConstants.unlockNoAdsByVideoAdsCountCurrent = remaining;
        // Videos watched so far, this one included. With a goal of 5 and 3 still to go, remaining
        // becomes 2 and watched is 3.
        int watched = VyxGameConstants.unlockNoAdsByVideoAdsCount - remaining;
        VyxFirebaseHelper.LogFireBaseEvent("no_ads_video_watch", "source", "gameover", false);
        VyxFirebaseHelper.LogFireBaseEvent("no_ads_video_watch", "video_count", watched.ToString(CultureInfo.InvariantCulture), true);
        // The last video grants the ad-free state. Update hides the related buttons from then on.
        if (remaining <= 0)
        {
            VyxGameConstants.DebugLog("Unlock no ads by video ");
            VyxGameConstants.NoAdsPurchased = true;
            VyxFirebaseHelper.LogFireBaseEvent("no_ads_video_cumulative", "source", "gameover", false);
            VyxFirebaseHelper.LogFireBaseEvent("no_ads_video_cumulative", "video_count", watched.ToString(CultureInfo.InvariantCulture), true);
            SetActive(noAdsButton, false);
            Prefs.Save();
        }
        ShowTheAdsCountToUnlockTheNoAdsFeatures();
    }

    public void ShowTheAdsCountToUnlockTheNoAdsFeatures()
        => SetText(removeAdsValueIAPWatchVideoText, Localization.Format("GameOver.NoAds.Text",
            VyxGameConstants.GetTheLocaliseTextOfRemainingVideoAds(VyxGameConstants.unlockNoAdsByVideoAdsCountCurrent, true)));

    public void UpdateTextAfterLocalization()
    {
        SetText(gracePlayMsg, Localization.Get("NoInternet.SwitchOn.Text"));
        ShowTheAdsCountToUnlockTheNoAdsFeatures();
        ApplyCoinLines();
        // The key is empty until Start has chosen a result, and the text is then left as the scene
        // has it.
        if (!string.IsNullOrEmpty(LevelStatusTextKeyForLocalise)) SetText(LevelStatusText, Localization.Get(LevelStatusTextKeyForLocalise));
    }
}
