/*
 * Runs the screen shown after a win, ahead of the end screen, and closes a test drive if one is
 * under way. Awake shows the balance from before the level, and Start logs the win, opens the
 * double-coins offer, fills the stars and may open the rate-us popup. StartCoinAnim counts the
 * shown balance up through the CountTo coroutine; while it runs, Update shows score, and
 * afterwards the live balance. ShowEndScreen then leads to GameOver, which shares the same
 * double-coins offer. TestDriveEnd keeps its state in Prefs alone.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Results;

using Mode = VyxGameConstants.ChapterMode;

/// <summary>The win screen "InterimScreen": the caption by stars, the level's coins, the double-coins offer, the
/// coin count-up from the balance before the level, the rate-us popup, and the way on to the end screen.</summary>
public class InterimScreen : Component, IWinScreen, ILevelCoins
{
    public const string SceneName = "InterimScreen";

    /// <summary>
    /// The balance as the count-up has it, not the player's real one. It starts at the balance
    /// before the level and is moved by CountTo.
    /// </summary>
    public int score;
    /// <summary>
    /// Length of the count-up in seconds of scaled game time. At 0 CountTo jumps straight to its
    /// target.
    /// </summary>
    public int duration = 5;
    /// <summary>
    /// Chooses what Update shows: false shows score, true the live balance. CountTo sets it at its
    /// end, and StartCoinAnim clears it when isXpAnim is true.
    /// </summary>
    public bool coinsUpdated;
    public int coinsToAdd;

    public Text coinBalanceText, earnedCoins, rewardedCoins, captionText, doubleCoinText, youEarnedCoinsText;
    public Text[] star = new Text[3];
    public GameObject DoubleCoinPopUp, RewardVideoButton, rewardCoinCollected;
    public Image doubleCoinsInstructorImage;
    /// <summary>The instructors shown in turn on the double-coins offer, one per win.</summary>
    public string[] doubleCoinsInstructorImages = (string[])InstructorFaces.Names.Clone();
    public ParticleSystem doubleCoinsAnimation, earnedCoinsAnimation;
    public GameObject XPPanel, rateUsPanel, feedbackPanel, storeCoinsButton, carCamera, mainCamera;
    public GameObject dailyRewardButton, dailyRewardBlip, disableAds;
    public GameObject garageButton;
    /// <summary>The free-gift panel, its collect button and its collected mark (set by the gift screen as it closes).</summary>
    public GameObject FreeGiftPopup, FreeGiftCollectButton, FreeGiftCollectedText;

    /// <summary>The win screen while its scene is loaded (a test for it is false once the scene is gone).</summary>
    public static InterimScreen instance;

    FinishedLevel _level;
    float _openedAt;
    int _lastShown = int.MinValue;
    /// <summary>
    /// A counter and not a flag, because two count-ups can overlap: IsCounting stays true until the
    /// last one has ended.
    /// </summary>
    int _running;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    public FinishedLevel Level => _level ??= FinishedLevel.Read();

    public override void Awake()
    {
        _level = FinishedLevel.Read();
        // The level's coins are in the real balance by now, so the count-up has to start from the
        // old balance to have anything to show.
        score = _level.oldCoinsBalance;
        if (coinBalanceText != null) coinBalanceText.text = ScreenKit.Num(score);
    }

    public override void OnEnable()
    {
        ResultsHooks.WinScreen = this;
        AdHooks.OfferCoinsIfNoLevel(this);
    }

    public override void OnDisable()
    {
        // Another win screen may have registered since, and then its registration is left alone.
        if (ReferenceEquals(ResultsHooks.WinScreen, this)) ResultsHooks.WinScreen = NoWinScreen.Instance;
    }

    int ILevelCoins.TotalCoinsEarnedInThisLevel => Level.levelCoins;
    /// <summary>
    /// Becomes true in Start, where instance is set. The hook is registered earlier, in OnEnable,
    /// so a caller in between finds the screen not yet open.
    /// </summary>
    bool IWinScreen.IsOpen => instance != null && instance == this;
    void IWinScreen.SetEarnedCoins(int coins) => SetText(earnedCoins, ScreenKit.Num(coins));

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    static void SetText(Text t, string s)
    {
        if (t != null) t.text = s;
    }

    static void SetActive(GameObject go, bool on)
    {
        if (go != null) go.SetActive(on);
    }

    static string Chapter => Experience.ChapterLabel();
    static bool NamedMode => VyxGameConstants.curMode is Mode.PEDAGON or Mode.NIGHT or Mode.CHALLENGES;

    public override void Start()
    {
        if (instance == null) instance = this;
        _openedAt = Time.unscaledTime;
        RetryCount.Won();
        int levelCoins = Level.levelCoins;
        int bonus = VyxGameConstants.bonusCoinsEarned;
        int stars = VyxGameConstants.currentStarCount;

        LogEndLevel(levelCoins + bonus);
        if (NamedMode)
        {
            VyxFirebaseHelper.LogFireBaseEvent("interim_screen", "chapter_name", Chapter, false);
            VyxFirebaseHelper.LogFireBaseEvent("interim_screen", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
        }
        VyxFirebaseHelper.LogFireBaseEvent("interim_screen", "xp_level_up", VyxGameConstants.xpLevel.ToString(CultureInfo.InvariantCulture), true);

        SetText(doubleCoinText, Localization.Get("InterimScreen.DoubleCoinsNow.Text"));
        // The base for the shown amount and for the doubling. 120 level coins with a bonus of 30
        // give 150.
        coinsToAdd = levelCoins + bonus;
        SetText(earnedCoins, ScreenKit.Num(coinsToAdd));
        // Begins the offer for this win. DoubleCoins here and on the end screen ask the same
        // offer, so one win is doubled at most once. Keep the totalCoinsRewarded text below this
        // call, as it reads a shared field.
        DoubleCoinsOffer.BeginWin(VyxGameConstants.GetDoubleCoinAmount(coinsToAdd));
        SetText(rewardedCoins, "+" + ScreenKit.Num(VyxGameConstants.totalCoinsRewarded));

        // Without a DateMaster the day counts as 1.
        int day = (int)(DateMaster.instance?.returnDays() ?? 1);
        // From day 30 on with no daily reward waiting, the whole button goes. Otherwise the button
        // stays and just its blip follows isRewardAvailable.
        if (day < 30 || VyxGameConstants.DailyRewardAvailable()) SetActive(dailyRewardBlip, VyxGameConstants.isRewardAvailable);
        else SetActive(dailyRewardButton, false);

        SetActive(DoubleCoinPopUp, true);
        SetActive(disableAds, false);
        if (NamedMode) VyxFirebaseHelper.LogFireBaseEvent("interim_screen_upsell_popup_shown_right", "chapter_name", Chapter, false);
        VyxFirebaseHelper.LogFireBaseEvent("interim_screen_upsell_popup_shown_right", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
        VyxFirebaseHelper.LogFireBaseEvent("interim_screen_upsell_popup_shown_right", "action", "shown", false);
        VyxFirebaseHelper.LogFireBaseEvent("interim_screen_upsell_popup_shown_right", "interim_popup_shown_right", "double_coins_video", true);

        foreach (var s in star) if (s != null) s.gameObject.SetActive(VyxGameConstants.Level_win_lose);
        string caption = CaptionKey(stars);
        if (caption != null) SetText(captionText, Localization.Get(caption));
        StartCoroutine(FillStars(stars));

        // The check itself opens the popup and hides the store button, so it has to run before the
        // store button is set further down.
        if (RateUsCheck()) VyxFirebaseHelper.LogFireBaseEvent("rateus", "popup", "shown", true);

        int count = doubleCoinsInstructorImages.Length;
        if (count > 0)
        {
            // The stored index may lie outside the array, so it is clamped before use. With 4
            // pictures, index 3 shows the last one and stores 0 for the next win.
            int idx = Math.Clamp(VyxGameConstants.instructorIndex, 0, count - 1);
            ShowInstructor(idx);
            VyxGameConstants.instructorIndex = (idx + 1) % count;
        }

        VyxFirebaseHelper.LogFireBaseEvent("interim_screen", "action", "shown", false);
        if (NamedMode)
        {
            VyxFirebaseHelper.LogFireBaseEvent("interim_screen", "chapter_name", Chapter, false);
            VyxFirebaseHelper.LogFireBaseEvent("interim_screen", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
        }
        TestDriveEnd.Run();

        SetActive(garageButton, SceneRegistry.Contains("Garage"));
        // Keeps the button hidden if RateUsCheck has just hidden it. The closing handlers of the
        // popup bring it back through ShowStoreButton.
        SetActive(storeCoinsButton, storeCoinsButton != null && storeCoinsButton.activeSelf && SceneRegistry.Contains("Store"));
        ScreenKit.Play(this, "jingle");
        // A car the winnings now pay for is offered once, over this screen.
        if (SceneRegistry.Contains("Garage")) Motorvale.Game.Garage.NewCarUnlocked.OfferAfterWin(GetComponentInParent<Canvas>()?.gameObject ?? gameObject);
    }

    /// <summary>The caption of a win by its stars (null with 0 stars: the designer's text stays).</summary>
    public static string CaptionKey(int stars)
    {
        // Each test overwrites the one before: 1 star ends at GoodJob, 2 at Great, 3 at Superb.
        // The last test is an exact match, so a value above 3 would stay at Great.
        string key = null;
        if (stars >= 1) key = "InterimScreen.GoodJob.Text";
        if (stars >= 2) key = "InterimScreen.Great.Text";
        if (stars == 3) key = "InterimScreen.Superb.Text";
        return key;
    }

    IEnumerator FillStars(int stars)
    {
        // All stars are greyed first, then lit one by one. The waits use real time, so the stars
        // also fill while game time stands still.
        foreach (var s in star) if (s != null) s.color = ScreenKit.StarOff;
        yield return new WaitForSecondsRealtime(0.35f);
        // Stops at the shorter of the array and the star count. With 2 stars the first turns gold
        // after 0.35 s and the second after about 0.65 s.
        for (int i = 0; i < star.Length && i < stars; i++)
        {
            if (star[i] == null) continue;
            star[i].color = ScreenKit.Gold;
            Tween.PunchScale(star[i].transform, new Vector3(0.45f, 0.45f, 0), 0.35f).SetUnscaled();
            ScreenKit.Play(this, "chime");
            yield return new WaitForSecondsRealtime(0.3f);
        }
    }

    void LogEndLevel(int earned)
    {
        string chapter = Chapter;
        if (chapter != null) VyxFirebaseHelper.LogFireBaseEvent("end_level", "chapter_name", chapter, false);
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "closing_coin_balance", ScoreManager.GetCoinBalance().ToString(CultureInfo.InvariantCulture), false);
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "end_reason", "win", false);
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "stars", VyxGameConstants.currentStarCount, false);
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "coin_earned", earned.ToString(CultureInfo.InvariantCulture), false);
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "closing_xp_balance", VyxGameConstants.XPEarned + VyxGameConstants.totalXPCount + VyxGameConstants.previousXPFloat, false);
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "xp_earned", VyxGameConstants.XPEarned, false);
        // An unset start time would give a meaningless duration, so the value is left out and a
        // debug line is written.
        if (VyxGameConstants.levelStartTime != default)
        {
            int seconds = (int)((GameClock.Now - VyxGameConstants.levelStartTime).TotalMilliseconds / 1000);
            VyxFirebaseHelper.LogFireBaseEvent("end_level", "level_time", seconds, false);
        }
        else VyxGameConstants.DebugLog("Error end_level level_time error ");
        VyxFirebaseHelper.LogFireBaseEvent("end_level", "coin_deducted", Level.totalCreditsDeducted, true);
    }

    public override void Update()
    {
        DoubleCoinsOffer.Poll();
        // During the count-up this is the moving score, afterwards the real balance, so coins
        // added later, such as a video reward, show up without further calls.
        int shown = coinsUpdated ? ScoreManager.GetCoinBalance() : score;
        if (shown != _lastShown)
        {
            _lastShown = shown;
            SetText(coinBalanceText, ScreenKit.Num(shown));
        }
        if (!VyxGameConstants.isRewardAvailable) SetActive(dailyRewardBlip, false);
    }

    // ---------------------------------------------------------------- coin count-up

    public void StartCoinAnim(bool isXpAnim, int target)
    {
        // Goes back to showing score, so the count is visible even if an earlier one has already
        // handed over to the live balance.
        if (isXpAnim) coinsUpdated = false;
        // The coin effect is left out while the level-up panel is up.
        if (XPPanel == null || !XPPanel.activeInHierarchy) earnedCoinsAnimation?.Play();
        // 0 is not a balance to count to but means "up to the real balance", read at this moment.
        // The rate-us and feedback handlers use it.
        if (target == 0) target = ScoreManager.GetCoinBalance();
        StartCoroutine(CountTo(target));
    }

    /// <summary>True while a count-up runs.</summary>
    public bool IsCounting => _running > 0;

    public IEnumerator CountTo(int target)
    {
        _running++;
        int start = score;
        float t = 0f;
        int lastChime = score;
        // Spaces the chimes to about twelve per count. From 500 to 740 the step is 20; a
        // difference of 5 would give 0, so at least 1 is used.
        int step = Math.Max(1, Math.Abs(target - start) / 12);
        while (t < duration)
        {
            // Straight interpolation cut to whole coins: from 500 to 740, after 2.5 of 5 seconds,
            // score is 620. It also works downwards, when the target is below the start.
            score = (int)(start + Math.Clamp(t / duration, 0f, 1f) * (float)(target - start));
            if (Math.Abs(score - lastChime) >= step)
            {
                lastChime = score;
                ScreenKit.Play(this, "chime");
            }
            yield return null;
            // Scaled time, unlike the star animation: the count stands still while the time scale
            // is 0.
            t += Time.deltaTime;
        }
        // The loop ends before a frame that reaches the full duration, so the exact target is set
        // here.
        score = target;
        // From now on Update shows the live balance, which may already differ from the target read
        // at the start.
        coinsUpdated = true;
        _running--;
        if (coinBalanceText != null) Tween.PunchScale(coinBalanceText.transform, new Vector3(0.2f, 0.2f, 0), 0.3f).SetUnscaled();
    }

    // ---------------------------------------------------------------- double coins

    public void DoubleCoins()
    {
        VyxGameConstants.isDoubleCoin = true;
        if (!DoubleCoinsOffer.Available)
        {
            // This win was already doubled (here or on the end screen).
            VyxGameConstants.isDoubleCoin = false;
            SetActive(RewardVideoButton, false);
            return;
        }
        var ads = AdsManager.Instance;
        // The request is registered before the video is shown, and Poll follows at once so that a
        // result already there is not left until the next Update.
        if (ads != null && ads.IsRewardAvailable())
        {
            DoubleCoinsOffer.Request();
            VyxGameConstants.doubleCoins = true;
            VyxAdHelper.ShowRewardedVideo();
            DoubleCoinsOffer.Poll();
            return;
        }
        // Tells the two reasons for a missing video apart: no connection, or a connection with no
        // video ready.
        if (!VyxGameConstants.IsInternetAvailable)
        {
            VyxFirebaseHelper.LogFireBaseEvent("no_internet", "economy_type", "coins", false);
            VyxFirebaseHelper.LogFireBaseEvent("no_internet", "chapter_name", VyxGameConstants.LastUnlockedChapter, false);
            VyxFirebaseHelper.LogFireBaseEvent("no_internet", "current_level_played", VyxGameConstants.lastPlayedLevel, true);
            NativeAlert.ShowNoInternet();
        }
        else VyxAdHelper.ShowNoVideoAlert();
    }

    /// <summary>The reward of a double-coins video came in (called by the ad helper's dispatch).</summary>
    public void ShowRewardCollected(int total)
    {
        // Settles the offer first, so the end screen no longer finds this win open for doubling.
        // The total is shown as passed in; no coins are added in this method.
        DoubleCoinsOffer.OnRewardPaid();
        SetActive(RewardVideoButton, false);
        if (doubleCoinText != null) doubleCoinText.gameObject.SetActive(false);
        SetActive(rewardCoinCollected, true);
        SetText(youEarnedCoinsText, Localization.Get("InterimScreen.TotalEarned.Text"));
        SetText(earnedCoins, ScreenKit.Num(total));
        doubleCoinsAnimation?.Play();
        if (earnedCoins != null) Tween.PunchScale(earnedCoins.transform, new Vector3(0.3f, 0.3f, 0), 0.4f).SetUnscaled();
    }

    public void UpdateAdsFreeScreenAfterWatchingAd()
    {
        int count = doubleCoinsInstructorImages.Length;
        if (count == 0) return;
        int idx = Math.Clamp(VyxGameConstants.instructorIndex, 0, count - 1);
        ShowInstructor(idx);
        // Moves on as Start does, so each call shows the next picture and the order wraps round at
        // the end.
        VyxGameConstants.instructorIndex = (idx + 1) % count;
    }

    void ShowInstructor(int idx)
    {
        // The callers advance the index even if the scene has no picture to show.
        if (doubleCoinsInstructorImage == null) return;
        string name = doubleCoinsInstructorImages[idx];
        doubleCoinsInstructorImage.sprite = InstructorFaces.Get(name);
        doubleCoinsInstructorImage.preserveAspect = true;
        // Below 0 for a name InstructorFaces does not list. The ring around the picture then keeps
        // its colour.
        int accent = InstructorFaces.IndexOf(name);
        var ring = doubleCoinsInstructorImage.transform.parent?.GetComponent<Image>();
        if (ring != null && accent >= 0) ring.color = InstructorFaces.Accents[accent];
    }

    // ---------------------------------------------------------------- navigation

    public void ShowEndScreen()
    {
        VyxFirebaseHelper.LogFireBaseEvent("interim_screen", "action", "next", false);
        if (NamedMode)
        {
            VyxFirebaseHelper.LogFireBaseEvent("interim_screen", "chapter_name", Chapter, false);
            VyxFirebaseHelper.LogFireBaseEvent("interim_screen", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
        }
        // GameOver reads the finished level again for itself, so nothing has to be handed over
        // here.
        SceneManager.LoadScene(GameOver.SceneName);
    }

    public void Replay()
    {
        VyxGameConstants.levelFromSource = "replay_interim";
        VyxFirebaseHelper.LogFireBaseEvent("interim_screen", "action", "replay", false);
        if (NamedMode)
        {
            VyxFirebaseHelper.LogFireBaseEvent("interim_screen", "chapter_name", Chapter, false);
            VyxFirebaseHelper.LogFireBaseEvent("interim_screen", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
        }
        if (VyxGameConstants.isPlayingFreeDrive)
        {
            string city = ResultsNavigation.FreeDriveBase(VyxGameConstants.CurFreeDriveMode);
            // A free-drive mode without a city loads nothing, but the interstitial check at the
            // end still runs.
            if (city != null)
            {
                SceneManager.LoadScene(city);
                SceneManager.LoadScene("Level_free", LoadSceneMode.Additive);
            }
        }
        else ResultsNavigation.RestartLevel(Level.thisLevelNumber);
        VyxAdHelper.instance?.CheckForInterstitial();
    }

    public void OpenStore()
    {
        VyxFirebaseHelper.LogFireBaseEvent("open_store", "source", "interim_screen", false);
        VyxGameConstants.gameState = GameStates.STORE;
        ResultsNavigation.LoadIfExists("Store", LoadSceneMode.Additive);
    }

    public void OpenGarage(bool comingFromPopup)
    {
        // Ignores taps in the first three seconds after Start, a longer wait than the one second
        // on the end screen.
        if (Time.unscaledTime - _openedAt <= 3f) return;
        VyxGameConstants.GarageFromLevelEnd = true;
        VyxGameConstants.garageComingFrom = "Interim Screen";
        ResultsNavigation.LoadIfExists("Garage");
    }

    public void DailyRewardButton()
    {
        VyxGameConstants.isRewardedScreenOpen = true;
        VyxGameConstants.ShowingDailyRewardsFromFreeGift = true;
        // Additive, so the win screen stays loaded underneath. The check keeps a second tap from
        // loading the gift scene twice.
        if (!SceneManager.IsLoaded("DailyReward")) ResultsNavigation.LoadIfExists("DailyReward", LoadSceneMode.Additive);
    }

    /// <summary>The free-gift button: opens the gift screen over this one (online only).</summary>
    public void CollectFreeReward()
    {
        if (!VyxGameConstants.IsInternetAvailable)
        {
            NativeAlert.ShowNoInternet();
            return;
        }
        // Both source fields are set before the Rewards scene loads, so they are in place when its
        // code starts.
        VyxGameConstants.rewardsystemClickedFrom = "Interim Screen";
        VyxGameConstants.FreeGiftRewardSource = "interim_screen_gift";
        VyxFirebaseHelper.LogFireBaseEvent("rewarded", "screen", "interim_screen_gift", false);
        if (NamedMode) VyxFirebaseHelper.LogFireBaseEvent("interim_screen_upsell_popup_shown_right", "chapter_name", Chapter, false);
        VyxFirebaseHelper.LogFireBaseEvent("interim_screen_upsell_popup_shown_right", "current_level_played", VyxGameConstants.lastPlayedLevel, false);
        VyxFirebaseHelper.LogFireBaseEvent("interim_screen_upsell_popup_shown_right", "action", "tap", false);
        VyxFirebaseHelper.LogFireBaseEvent("interim_screen_upsell_popup_shown_right", "interim_popup_shown_right", "free_gift_reward", true);
        VyxGameConstants.isRewaRewardInterfaceOpen = true;
        if (!SceneManager.IsLoaded("Rewards")) ResultsNavigation.LoadIfExists("Rewards", LoadSceneMode.Additive);
    }

    public void OpenChapter(string mode)
    {
        // A name other than these three does nothing: no state is changed and no scene loads.
        switch (mode)
        {
            case "License":
                VyxGameConstants.gameState = GameStates.LEVEL_SELECT;
                ResultsNavigation.LoadIfExists("LevelSelectLicenseTest");
                break;
            case "Pedagon":
                VyxGameConstants.gameState = GameStates.LEVEL_SELECT;
                SceneManager.LoadScene(LevelListRules.LessonList);
                break;
            case "FreeDrive":
                ResultsNavigation.LoadIfExists("LevelSelectFreeDrive");
                break;
        }
    }

    // ---------------------------------------------------------------- rate us

    /// <summary>Opens the rate-us popup on play days 1 to 3 after enough good wins, once a day, never after an answer.</summary>
    public bool RateUsCheck()
    {
        int day = (int)(DateMaster.instance?.returnDays() ?? 1);
        VyxGameConstants.DebugLog("DateMaster.instance.returnDays() : " + day);
        // Leaves before any day is marked as shown, so a player who is offline now can still get
        // the popup after a later win.
        if (!VyxGameConstants.IsInternetAvailable) return false;
        // Day 1 needs three counted wins, days 2 and 3 one each. A count of 2 is therefore not
        // enough on day 1 but is on day 2. Other days give false.
        bool due = day switch
        {
            1 => VyxGameConstants.RateUs_3_StarCountDay_1 >= 3 && !VyxGameConstants.RateUs_3_StarPopupShownDay_1,
            2 => VyxGameConstants.RateUs_3_StarCountDay_2 >= 1 && !VyxGameConstants.RateUs_3_StarPopupShownDay_2,
            3 => VyxGameConstants.RateUs_3_StarCountDay_3 >= 1 && !VyxGameConstants.RateUs_3_StarPopupShownDay_3,
            _ => false,
        };
        // RateUsDone is set by RateGame and by RateUsPopupLater, and ends the popup for good.
        // Closing it does not set the flag.
        if (!due || VyxGameConstants.RateUsDone) return false;
        SetActive(rateUsPanel, true);
        // The store button and the car camera give way to the popup. Each handler that ends it has
        // to restore both and start the count-up.
        SetActive(storeCoinsButton, false);
        if (carCamera != null && carCamera.activeSelf) carCamera.SetActive(false);
        // Marks just the current day, so the popup may come back on the next one if the player
        // closed it without an answer.
        switch (day)
        {
            case 1: VyxGameConstants.RateUs_3_StarPopupShownDay_1 = true; break;
            case 2: VyxGameConstants.RateUs_3_StarPopupShownDay_2 = true; break;
            case 3: VyxGameConstants.RateUs_3_StarPopupShownDay_3 = true; break;
        }
        return true;
    }

    public bool RateUsOpen => rateUsPanel != null && rateUsPanel.activeSelf;

    public void RateGame()
    {
        if (!VyxGameConstants.IsInternetAvailable)
        {
            NativeAlert.ShowNoInternet();
            return;
        }
        VyxFirebaseHelper.LogFireBaseEvent("rateus", "action", "rate_now", true);
        SetActive(rateUsPanel, false);
        ShowStoreButton();
        // Stored before the review is requested, so the question is settled even if the request
        // throws.
        VyxGameConstants.RateUsDone = true;
        RateUs.Rated = true;
        SetActive(carCamera, true);
        StartCoinAnim(true, 0);
        // A failed review prompt is logged and goes no further: the popup is already closed and
        // the count-up already started.
        try { StoreHooks.RequestReview(); }
        catch (Exception e) { VyxGameConstants.DebugLogError("Handle error when loading review prompt " + e.Message); }
    }

    public void RateUsPopupLater()
    {
        VyxFirebaseHelper.LogFireBaseEvent("rateus", "action", "feedback", true);
        VyxGameConstants.RateUsDone = true;
        OpenFeedbackPanel();
        SetActive(rateUsPanel, false);
        // Without a feedback panel in the scene there is nothing the player could close later, so
        // the closing steps run at once.
        if (feedbackPanel == null) feedbackPanelClose();
    }

    /// <summary>The back key: nothing while the level-up panel shows; closes the rate-us or feedback panel; else
    /// goes on to the end screen, as the next button does.</summary>
    public void BackKey()
    {
        if (XPPanel != null && XPPanel.activeInHierarchy) return;
        // Goes through the same handlers as the buttons, because they also restore the camera and
        // start the coin count-up.
        if (rateUsPanel != null && rateUsPanel.activeInHierarchy) { RateUsPopupClose(); return; }
        if (feedbackPanel != null && feedbackPanel.activeInHierarchy) { feedbackPanelClose(); return; }
        ShowEndScreen();
    }

    public void RateUsPopupClose()
    {
        VyxFirebaseHelper.LogFireBaseEvent("rateus", "action", "close", true);
        SetActive(rateUsPanel, false);
        ShowStoreButton();
        SetActive(carCamera, true);
        // The balance counts up once the popup no longer covers it.
        StartCoinAnim(true, 0);
    }

    public void OpenFeedbackPanel()
    {
        if (!VyxGameConstants.IsInternetAvailable)
        {
            NativeAlert.ShowNoInternet();
            return;
        }
        VyxFirebaseHelper.LogFireBaseEvent("feedback", "source", "rateus_popup", false);
        VyxFirebaseHelper.LogFireBaseEvent("feedback", "action", "open", false);
        SetActive(feedbackPanel, true);
        SetActive(carCamera, false);
    }

    public void feedbackPanelClose()
    {
        ShowStoreButton();
        SetActive(carCamera, true);
        StartCoinAnim(true, 0);
    }

    void ShowStoreButton() => SetActive(storeCoinsButton, SceneRegistry.Contains("Store"));

    public void HandleDailyRewardsClaim()
    {
        // Off and on again, so the camera object goes through its disable and enable steps after
        // the claim.
        SetActive(mainCamera, false);
        SetActive(mainCamera, true);
    }
}

/// <summary>The end of a test drive after a win: counts the level once for the test-driven car and gives the
/// player's own car back after the granted levels.</summary>
public static class TestDriveEnd
{
    /// <summary>
    /// Works as a row of gates: each early return leaves the saves as they are, and a level is used
    /// up only when all of them are passed. InterimScreen.Start calls it, so losses do not count.
    /// </summary>
    public static void Run()
    {
        string before = Prefs.GetString(VyxGameConstants.KEY_CARBEFORETESTDRIVE, VyxGameConstants.DefaultCar);
        string name = Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, VyxGameConstants.DefaultCar);
        // Equal names mean the player drives the car they had before, so no test drive is running.
        if (before == name) return;
        var cars = CarDynamicData.carDynamicData?.SortedDynamicCars;
        if (cars == null) return;
        _DynamicCarProperties? found = null;
        foreach (var c in cars)
            if (c._CarName == name) { found = c; break; }
        if (found is not { } record) return;
        // An owned car must not be taken away again, so the method stops before it touches the
        // counters.
        if (Pref.Bool(VyxGameConstants.KEY_ISCARUNLOCKED + name, false))
        {
            VyxGameConstants.DebugLogError("ERROR, Hey programmer, Here is the error current car is unlocked already currentSelectedCarName : " + name);
            return;
        }
        // Videos still to watch for this car. If nothing is stored, the car's own value applies,
        // so a count never written reads as not yet watched.
        int v = Prefs.GetInt(name + VyxGameConstants.KEY_TESTDRIVEUNLOCKWATCHADSCOUNT, record._TestDriveByAdsValue);
        if (v > 0)
        {
            VyxGameConstants.DebugLogError("ERROR, Hey programmer, Here is the error user using the car and user not watched the test videos currentSelectedCarName :" + name + " testVideoAdsRemaining : " + v);
            return;
        }
        int n = Prefs.GetInt(name + VyxGameConstants.KEY_TESTDRIVEUNLOCKEDLEVELPLAYEDCOUNT, VyxGameConstants.testDriveLevelsCount);
        // The key joins car, mode and level, so winning the same level again in the same car does
        // not use up another granted level.
        string levelKey = name + VyxGameConstants.KEY_TESTDRIVELEVELPLAYED + VyxGameConstants.curMode + "_" + VyxGameConstants.levelNo;
        if (Pref.Bool(levelKey, false)) return;
        VyxFirebaseEventsManager.FireEndLevelTestDriveEvent();
        // n is the number of granted levels left. With 3 left, 2 is stored and the drive goes on;
        // with 1 left, 0 is stored and the next line puts the earlier car back.
        Prefs.SetInt(name + VyxGameConstants.KEY_TESTDRIVEUNLOCKEDLEVELPLAYEDCOUNT, n - 1);
        if (n - 1 <= 0) Prefs.SetString(VyxGameConstants.KEY_CURRENTCAR, before);
        Pref.SetBool(levelKey, true);
    }
}
