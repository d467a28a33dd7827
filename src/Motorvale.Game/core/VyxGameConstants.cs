/*
 * Gives the whole game one place for shared constants, run-time statics and small helpers over the
 * stored settings. First use of the class runs the static field initialisers, which register
 * ResetRunState, and then the static constructor calls InitRuntimeState. A later reset goes
 * through that same method, so a first start and a reset give the same values. Start on the
 * component then loads the steering sensitivity and fills in the identifier. The helpers read the
 * current mode to build texts, write unlock flags through Pref, and pick reward amounts from
 * tables in which stored data takes precedence over the built-in data.
 */
using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>The game-wide facade: run-time state (statics that start afresh every run), the persisted settings
/// (see VyxGameConstants.Persisted.cs) and small helpers. A copy of the component sits on a start-up object and reads
/// the steering sensitivity and the device identifier when it starts.</summary>
public partial class VyxGameConstants : Component
{
    /// <summary>
    /// The text methods below switch on this value and end in a catch-all arm, so a new member
    /// compiles without a warning and is reported under that arm's name until it gets its own.
    /// </summary>
    public enum ChapterMode { PEDAGON = 0, CHALLENGES = 1, NIGHT = 2, FREE = 3, SEASONS = 4, OTHER = 5 }
    public enum SeasonsMode { FOG = 0, SNOW = 1, RAIN = 2, OTHER = 3 }
    public enum FreeDriveMode { DAY = 0, DUSK = 1, NIGHT = 2 }

    /// <summary>Analytics source of a button tap; the value's name is the logged text.</summary>
    public enum SourceForScreenButtonTap
    {
        chapter_select_screen = 0, level_select_screen = 1, pause_screen = 2, ingame_screen = 3, interim_screen = 4,
        end_screen = 5, setting_screen = 6, garage_screen = 7, store_screen = 8,
    }

    // ---- key names ----
    public const string KEY_ISCARUNLOCKED = "CarIsUnlock_";
    /// <summary>
    /// Goes between car name and colour number, as in "Ford_Mustang_colorUnlocked_1".
    /// UnlockCarColors writes numbers 1 to 3 and UnlockCarColorSpectrum writes number 4.
    /// </summary>
    public const string KEY_ISCOLORUNLOCKED = "_colorUnlocked_";
    public const string KEY_ISLEVELUNLOCKED = "islevelunlocked_";
    public const string KEY_LEVELSCORE = "levelscore_";
    public const string KEY_LEVELSTARS = "levelstars_";
    public const string KEY_COINBALANCE = "coinbalance";
    public const string KEY_ISCOLORSPECTRUMUNLOCKEDCOUNT = "_colorSpectrumUnlockedCount_";
    public const string KEY_TESTDRIVEUNLOCKWATCHADSCOUNT = "_testDriveUnlockWatchAdsCount";
    public const string KEY_TESTDRIVEUNLOCKEDLEVELPLAYEDCOUNT = "_testDriveUnlockedLevelPlayedCount";
    public const string KEY_NOADSWATCHED = "_NoAdsWatched";
    public const string KEY_CARBEFORETESTDRIVE = "CarBeforeTestDrive";
    public const string KEY_TESTDRIVELEVELPLAYED = "_testDriveLevelPlayed_";
    public const string KEY_OLDAPPVERSIONFOR2_1 = "oldAppVersionFor2_1";
    public const string KEY_CURRENTCAR = "CurrentCar";
    public const string KEY_FIRST_TIME = "First Time";
    public const string KEY_GETGIFTREWARDS = "GetGiftRewards";
    public const string KEY_REVIVECOINS = "ReviveCoins";
    /// <summary>
    /// Holds the zero-based day of the daily rewards. DailyRewardAvailable reads a missing value as
    /// day 0 and accepts only 0 to 29.
    /// </summary>
    public const string KEY_CURRENTDAY = "currentDay";
    public const string KEY_DRIVE = "drive";
    public const string KEY_SENSITIVITY = "sensitivity";
    /// <summary>
    /// GarageBlipShow compares the entry count with this using "less than", so the blip shows for
    /// counts 0, 1 and 2 and stops at 3.
    /// </summary>
    public const int GarageBlipShowCount = 3;
    public const string CarsDynamicDataLocalFileResourcesPath = "Android/Car_Data_QZ_Android_2_1";
    public const string PedagonLevelDataLocalFileResourcesPath = "Android/Pedagon_Level_Data_QZ_Android_2_0";
    public const string MissionLevelDataLocalFileResourcesPath = "Android/Mission_Level_Data_QZ_Android_2_0";
    public const string NightLevelDataLocalFileResourcesPath = "Android/Night_Level_Data_QZ_Android_2_0";
    public const string FogLevelDataLocalFileResourcesPath = "Android/Fog_Level_Data_QZ_Android_2_0";
    public const string SnowLevelDataLocalFileResourcesPath = "Android/Snow_Level_Data_QZ_Android_2_0";

    // ---- text keys of the localisation service ----
    public const string GetLocaliseSwitchHeadLightForClearViewRoadSignTextKey = "Night.Caution.Text";
    public const string GetLocaliseSwitchOnAvoidAccidentsTextKey = "Night.Caution2.Text";
    public const string GetDoubleLineCrossedLocaliseKey = "DoubleLineCrossed.Text";
    public const string GetInfoColliderTextLocaliseKey = "Info.Collider.Text";
    public const string GetYouNeedToParkReverseLocaliseKey = "Notification.ReverseOnly.Text";
    public const string GetEmergencySignalLocaliseKey = "Notification.EmergencySignal.Text";
    public const string GetSpeedLimitFailWhenYouMissTheSpeedLimitSignLocaliseKey = "Notification.SpeedLimitLoseLife.Text";
    public const string GetLastLifeLocaliseKey = "Notification.LastLife.Text";
    public const string GetWatchItLoseLifeIfDontFollowRoadSignLocaliseKey = "Notification.LifeLoseDontFollowSign.Text";
    public const string GetWatchItLoseLifeIfMissRoadSignLocaliseKey = "Notification.LifeLoseMissSign.Text";
    public const string GetNoInternetLocaliseKey = "NoInternet.Text";
    public const string GetNoInternetDescriptionLocaliseKey = "NoInternet.SwitchOn.Text";
    public const string GetOkButtonLocaliseKey = "Button.Ok";
    public const string GetFeedbackSuccessTitleLocaliseKey = "FeedbackScreen.SuccessPopUp.Title.Text";
    public const string GetFeedbackSuccessDescriptionLocaliseKey = "FeedbackScreen.SuccessPopUp.Message.Text";

    // ---- achievement ids (one 16-character prefix, two characters each) ----
    public const string ACH_Safety_First = "MVgsAchievement01";
    public const string ACH_Quick_Learner = "MVgsAchievement02";
    public const string ACH_Pro_Driver = "MVgsAchievement03";
    public const string ACH_Collector = "MVgsAchievement04";
    public const string ACH_Mark_Of_Excellence = "MVgsAchievement05";
    public const string ACH_City_Driver = "MVgsAchievement06";
    public const string ACH_Color_It = "MVgsAchievement07";
    public const string ACH_License_Holder = "MVgsAchievement08";

    // ---- built-in defaults that never change ----
    public const string DefaultCar = "Ford_Mustang";
    public const int noOfLevelsInPedagon = 100;
    public const int noOfLevelsInChallenges = 25;
    public const int noOfLevelsInNighDriving = 25;
    public const int noOfLevelsInSeasons = 25;
    public const string summerSaleStartTime = "2018:06:22:16:43:00";
    public const string GameId = "motorvale_android_1_9";
    /// <summary>
    /// GameId is folded in at compile time. Both are constants, so an assembly that uses them keeps
    /// the old text until it is compiled again.
    /// </summary>
    public const string DynamicDataPath = "/games/init?game_id=" + GameId;
    public const string RateUsLink = "market://details?id=com.motorvale.drivingschool";

    /// <summary>The maker's web service link for the game-initialisation data (resolved against the content server).</summary>
    public static string dynamicDataLink => ContentAddress.Resolve(DynamicDataPath);

    /// <summary>
    /// Thirty entries for days 0 to 29, matching the range DailyRewardAvailable accepts. The
    /// amounts rise by 250 up to 2000, by 350 up to 4450, by 500 up to 7950 and by 750 up to 14700.
    /// The run-time tables are clones, so changing an entry there leaves this master intact for the
    /// next reset.
    /// </summary>
    static readonly string[] DailyRewardsBuiltIn =
    {
        "coins:500", "coins:750", "coins:1000", "coins:1250", "coins:1500", "coins:1750", "coins:2000", "coins:2350",
        "coins:2700", "coins:3050", "coins:3400", "coins:3750", "coins:4100", "coins:4450", "coins:4950", "coins:5450",
        "coins:5950", "coins:6450", "coins:6950", "coins:7450", "coins:7950", "coins:8700", "coins:9450", "coins:10200",
        "coins:10950", "coins:11700", "coins:12450", "coins:13200", "coins:13950", "coins:14700",
    };

    // ---- run-time state (see InitRuntimeState for the start values) ----
    public static GameStates gameState;
    public static ChapterMode curMode;
    public static SeasonsMode curSeason;
    public static FreeDriveMode CurFreeDriveMode;
    /// <summary>
    /// Text, not a number: while curMode is FREE, the detailed event name is chosen by comparing
    /// this with "day", "dusk" and "night".
    /// </summary>
    public static string levelNo;
    public static string freeDriveModeString;
    public static bool isMissionMode, isPlayingFreeDrive;
    public static string levelFromSource;
    public static int thisLevelNoForLoadingText;
    public static DateTime levelStartTime;
    public static string settingClickedFrom, garageComingFrom;
    public static bool GarageFromLevelSelect, GarageFromLevelEnd, GarageFromPedagon, GarageFromPause;
    public static bool noInternetPopupShown, islevelIntroOn;

    public static int noOfRulesNotFollowed, currentStarCount;
    public static bool Level_win_lose, gameOverByPedestrian;
    public static int rewardedCoinsEarned, bonusCoinsEarned, totalCoinsRewarded;
    public static float XPEarned, XPMultiplier;
    public static bool isLevelRewarded, isIntroXPAnimPlayed;
    public static int reviveCounter;
    public static bool GA_ReviveUsedCoins, GA_ReviveUsedVideo;
    public static int tiltSensitivity;
    public static float tiltSensitivityMultiplierTEMP;
    public static float[] sensitivity;
    /// <summary>
    /// Revive prices by zero-based revive count, used when no stored table exists. It must keep at
    /// least one entry, because GetReviveCoinsExp clamps the count to the last index and Math.Clamp
    /// throws when that index is -1.
    /// </summary>
    public static int[] revive_coins_exp;

    public static bool doubleCoins, isDoubleCoin, isWatchVideoForCarUnlock, isWatchVideoForCarColorUnlock,
        isWatchVideoForTestDriveUnlock, isWatchVideoForChapterUnlockChallenge, isWatchVideoForChapterUnlockNightDrive,
        isWatchVideoForChapterUnlockFreeDrive, isWatchVideoForNoAdsUnlock, isWatchVideoForRewardDoubleCoin,
        isWatchVideoForRewardScreen, isWatchVideoForFreeDriveBreak, isRewardFromStore, startPauseAdsTimerEnd,
        startPauseAdsTimerInterim, isAdPauseEndScreen, isAdPauseInterimScreen, isAdPauseFreeDrive;
    public static int FreeDriveAdBreakVideoCounter;
    public static float FreeDriveAdBreakCurrentInterval;
    public static bool isShowingAdBreak;
    public static int totalCoinsRewardedForLevelSelectGift;
    public static string rewardsystemClickedFrom;
    public static bool callInterstitialFirstTime, isInterstitialRequested;

    public static string storeComingFrom;
    public static bool openStoreCoinPanel, levelFromWhere, isNeedToOpenTheMoreOurGamesDirectly, GarageFromFreeDrive,
        GarageFromInterimScreen;
    public static int rewardSystemCoinsEarned;
    public static bool isExitGamePopupActive;

    public static bool isStoreLoaded, isStoreOpen, isRewardedScreenOpen, ShowingDailyRewardsFromFreeGift, RewardsOpen,
        isRewaRewardInterfaceOpen, SettingsOpen, DailyRewardOpen, isRewardAvailable;

    public static bool isRemoteConfigDataReady, isCarsDynamicDataLoaded, isLevelDynamicDataLoaded, MoreGamesDataReady,
        stopAutoDownload, isCacheingFromGarage;

    public static bool isNewUser;
    public static float ApplicationVersion;
    public static bool isPhoneX, HasBeenAskedToLogin, isPNSURLOpened;
    public static string advertisingID, advertising_ID;

    public static int DefaultCoinBalance;
    public static string GiftRewardsList;
    public static int[] GiftRewards;
    public static int InterimScreenFreeGiftOrderCounter;
    /// <summary>
    /// Entries have the form "coins:500" and are indexed by zero-based day. They serve only while
    /// no stored table is found, and must not be empty, since DailyEntry clamps the day to the last
    /// index.
    /// </summary>
    public static string[] dailyRewards, dailyRewards_alternate;
    public static string[] GetLocaliseTextKeyForTheCarDamage;

    /// <summary>The player limits ad tracking (always false here: the identifier is a per-installation id).</summary>
    public bool limitTracking;

    /// <summary>
    /// An explicit static constructor delays the set-up until the first use of a static member or
    /// the first instance. Reading a constant does not count as such a use.
    /// </summary>
    static VyxGameConstants() => InitRuntimeState();

    /// <summary>
    /// The field matters for its initialiser, which registers the reset. Removing it because
    /// nothing reads it would drop the registration, and the statics would then survive a reset. It
    /// runs before the body of the static constructor, as static field initialisers do.
    /// </summary>
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    /// <summary>Puts every run-time static back to its start value (as at an application start).</summary>
    public static void ResetRunState() => InitRuntimeState();

    /// <summary>
    /// Must assign a complete start state without reading the old one, because it serves both the
    /// first start and each reset. Arrays are created anew on each call, so entries changed during
    /// a run do not reach the next one, and a caller still holding an old array no longer sees the
    /// current table.
    /// </summary>
    static void InitRuntimeState()
    {
        gameState = GameStates.GAME_STATE_NONE;
        curMode = ChapterMode.PEDAGON;
        curSeason = SeasonsMode.FOG;
        CurFreeDriveMode = FreeDriveMode.DAY;
        levelNo = "";
        freeDriveModeString = "";
        isMissionMode = isPlayingFreeDrive = false;
        levelFromSource = "";
        thisLevelNoForLoadingText = 0;
        // This is DateTime.MinValue, so a duration measured from it before a level has set its
        // start time would span many centuries.
        levelStartTime = default;
        // Same text as the level_select_screen member of SourceForScreenButtonTap. The field is a
        // plain string, so the compiler won't catch it if the two drift apart.
        settingClickedFrom = "level_select_screen";
        garageComingFrom = "";
        GarageFromLevelSelect = GarageFromLevelEnd = GarageFromPedagon = GarageFromPause = false;
        noInternetPopupShown = islevelIntroOn = false;

        noOfRulesNotFollowed = currentStarCount = 0;
        Level_win_lose = gameOverByPedestrian = false;
        rewardedCoinsEarned = bonusCoinsEarned = totalCoinsRewarded = 0;
        XPEarned = 0f;
        XPMultiplier = 0.1f;
        isLevelRewarded = isIntroXPAnimPlayed = false;
        reviveCounter = 0;
        GA_ReviveUsedCoins = GA_ReviveUsedVideo = false;
        tiltSensitivity = 5;
        tiltSensitivityMultiplierTEMP = 1.8f;
        sensitivity = new[] { 0.4f, 0.5f, 0.6f, 0.8f, 0.9f, 1.0f, 1.1f, 1.6f, 1.7f, 1.8f, 1.9f, 2.0f };
        revive_coins_exp = new[] { 200, 300, 400, 500, 600 };

        doubleCoins = isDoubleCoin = isWatchVideoForCarUnlock = isWatchVideoForCarColorUnlock = false;
        isWatchVideoForTestDriveUnlock = isWatchVideoForChapterUnlockChallenge = isWatchVideoForChapterUnlockNightDrive = false;
        isWatchVideoForChapterUnlockFreeDrive = isWatchVideoForNoAdsUnlock = isWatchVideoForRewardDoubleCoin = false;
        isWatchVideoForRewardScreen = isWatchVideoForFreeDriveBreak = isRewardFromStore = false;
        startPauseAdsTimerEnd = startPauseAdsTimerInterim = false;
        isAdPauseEndScreen = isAdPauseInterimScreen = isAdPauseFreeDrive = false;
        FreeDriveAdBreakVideoCounter = 0;
        FreeDriveAdBreakCurrentInterval = 0f;
        isShowingAdBreak = false;
        totalCoinsRewardedForLevelSelectGift = 0;
        rewardsystemClickedFrom = "interim_Screen";
        callInterstitialFirstTime = isInterstitialRequested = false;

        storeComingFrom = "";
        openStoreCoinPanel = levelFromWhere = isNeedToOpenTheMoreOurGamesDirectly = false;
        GarageFromFreeDrive = GarageFromInterimScreen = false;
        rewardSystemCoinsEarned = 0;
        isExitGamePopupActive = false;

        isStoreLoaded = isStoreOpen = isRewardedScreenOpen = ShowingDailyRewardsFromFreeGift = RewardsOpen = false;
        isRewaRewardInterfaceOpen = SettingsOpen = DailyRewardOpen = isRewardAvailable = false;

        isRemoteConfigDataReady = isCarsDynamicDataLoaded = isLevelDynamicDataLoaded = MoreGamesDataReady = false;
        stopAutoDownload = isCacheingFromGarage = false;

        isNewUser = true;
        // Zero stands for "not set yet" only by convention; a comparison made before the field is
        // filled sees a version lower than any positive one.
        ApplicationVersion = 0f;
        isPhoneX = HasBeenAskedToLogin = isPNSURLOpened = false;
        advertisingID = "";
        advertising_ID = "";

        DefaultCoinBalance = 2000;
        // The same five amounts as GiftRewards on the next line, in comma-separated form. Nothing
        // links the two, so a change to one has to be repeated in the other.
        GiftRewardsList = "500,750,1000,1250,1500";
        // Also the seed for the stored gift table. Once that table exists, changing these numbers
        // has no effect on what GetGiftRewards returns.
        GiftRewards = new[] { 500, 750, 1000, 1250, 1500 };
        InterimScreenFreeGiftOrderCounter = 2;
        // A shallow clone is enough, because strings can't be changed in place; only the array
        // slots need to be separate. The two tables are cloned separately so that they can differ
        // from each other.
        dailyRewards = (string[])DailyRewardsBuiltIn.Clone();
        dailyRewards_alternate = (string[])DailyRewardsBuiltIn.Clone();
        GetLocaliseTextKeyForTheCarDamage = new[] { "Notification.CarRuin.Text", "Notification.GottenHurt.Text" };
    }

    // ---- component ----

    public override void Start()
    {
        // The steering sensitivity of the chosen car ("sensitivity" alone before any car was chosen).
        SteeringSensitivity.Load(1.0f);

        // The advertising identifier: a random id made for this installation, never a machine or hardware id.
        try
        {
            // Null becomes empty text, so readers of advertisingID need no null check. If the read
            // throws, the field keeps its earlier value, the error is logged and start-up goes on.
            advertisingID = SystemInfo.deviceUniqueIdentifier ?? "";
            limitTracking = false;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    // ---- developer log ----

    public static void DebugLog(string log) => Debug.Log(">>>>>" + log);
    public static void DebugLogWarning(string log) => Debug.LogWarning(log);
    public static void DebugLogError(string log) => Debug.LogError(log);
    /// <summary>
    /// Formats without arguments, so the only effect on valid text is that doubled braces become
    /// single: "{{x}}" is logged as "{x}". Null is logged as empty text.
    /// </summary>
    public static void DebugLogErrorFormat(string log)
    {
        string text;
        try { text = string.Format(CultureInfo.InvariantCulture, log ?? ""); }
        catch (FormatException) { text = log; }
        Debug.LogError(text);
    }

    // ---- texts for the current mode ----

    public static string GetTheCurrentModeStringForFirebaseEvents() => curMode switch
    {
        ChapterMode.PEDAGON => "pedagon",
        ChapterMode.CHALLENGES => "challenges",
        ChapterMode.NIGHT => "night_driving",
        ChapterMode.FREE => "free_drive",
        _ => "pedagon",
    };

    /// <summary>
    /// Like the method above, but free drive is split by levelNo: "dusk" gives "free_drive_dusk".
    /// The comparison is case-sensitive, so "Dusk" or empty text gives plain "free_drive".
    /// CurFreeDriveMode plays no part in the choice.
    /// </summary>
    public static string GetTheCurrentModeDetailedFreeDriveStringForFirebaseEvents() => curMode switch
    {
        ChapterMode.CHALLENGES => "challenges",
        ChapterMode.NIGHT => "night_driving",
        ChapterMode.FREE => levelNo switch
        {
            "day" => "free_drive_day",
            "dusk" => "free_drive_dusk",
            "night" => "free_drive_night",
            _ => "free_drive",
        },
        _ => "pedagon",
    };

    /// <summary>
    /// Fixed English names, not passed through the localisation service. Modes without an arm of
    /// their own, SEASONS and OTHER as well as FREE, give "Free Drive".
    /// </summary>
    public static string GetCurrentChapterName() => curMode switch
    {
        ChapterMode.PEDAGON => "Pedagon",
        ChapterMode.CHALLENGES => "Challenges",
        ChapterMode.NIGHT => "Night Driving",
        _ => "Free Drive",
    };

    /// <summary>
    /// In NIGHT mode with LastUnlockedLevel at 7 this gives "Chapter Night Driving:7". The number
    /// is the last unlocked level, not the one being played.
    /// </summary>
    public static string GetCurrentChapterFormattedString()
        => string.Format(CultureInfo.InvariantCulture, "Chapter {0}:{1}", GetCurrentChapterName(), LastUnlockedLevel);

    // ---- unlocks ----

    public static void UnlockCar(string Name)
    {
        DebugLog("Unlocking Car " + Name);
        Pref.SetBool(KEY_ISCARUNLOCKED + Name, true);
        DebugLog("Unlocking Car isUnlockingCarUnlockColors : " + (isUnlockingCarUnlockColors == 1 ? "unlock" : "lock") + " ,Name : " + Name);
        // Colours 1 to 3 come with the car only while this setting is exactly 1; with another
        // value they stay as they were and need their own unlock.
        if (isUnlockingCarUnlockColors == 1) UnlockCarColors(Name);
    }

    /// <summary>
    /// The first two writes pass save: false and the last leaves that argument at its default,
    /// which groups the three flags. A colour added here belongs before the last write and should
    /// pass save: false too.
    /// </summary>
    public static void UnlockCarColors(string carName)
    {
        Pref.SetBool(carName + KEY_ISCOLORUNLOCKED + "1", true, save: false);
        Pref.SetBool(carName + KEY_ISCOLORUNLOCKED + "2", true, save: false);
        Pref.SetBool(carName + KEY_ISCOLORUNLOCKED + "3", true);
    }

    public static void UnlockCarColorSpectrum(string carName) => Pref.SetBool(carName + KEY_ISCOLORUNLOCKED + "4", true);

    // ---- coins and rewards ----

    /// <summary>The analytics label of a coin spend ("EARNED" or "BOUGHT"); books the spend against the earned coins.</summary>
    public static string IsCoinsBought(int amt)
    {
        // A zero or negative amount leaves the earned balance untouched; without this exit a
        // negative amount would raise it.
        if (amt <= 0) return "BOUGHT";
        // The balance has to be read before the write below, since the label depends on what was
        // there before the spend. With 500 earned, spending 200 assigns 300 and gives "EARNED". A
        // spend only partly covered by earned coins is also labelled "EARNED", while a starting
        // balance of 0 gives "BOUGHT".
        int before = CoinsEarned;
        CoinsEarned = before - amt;
        return before > 0 ? "EARNED" : "BOUGHT";
    }

    public static int GetDoubleCoinAmount(int coinsWon) => coinsWon;

    /// <summary>
    /// Takes the price from the stored table if it has entries, otherwise from revive_coins_exp.
    /// With the built-in table, count 0 costs 200, count 2 costs 400, and 4 or more costs 600,
    /// because the clamp repeats the last price. A negative count gets the first one.
    /// </summary>
    public static int GetReviveCoinsExp(int count)
    {
        int[] stored = Prefs.GetIntArray(KEY_REVIVECOINS);
        int[] table = stored is { Length: > 0 } ? stored : revive_coins_exp;
        if (stored is { Length: > 0 })
            foreach (int v in stored) DebugLog("ReviveCoins " + v);
        return table[Math.Clamp(count, 0, table.Length - 1)];
    }

    public static string GetDailyReward(int day) => DailyEntry("DailyRewards", dailyRewards, day);
    public static string GetDailyRewardAlternate(int day) => DailyEntry("DailyRewardsAlternate", dailyRewards_alternate, day);

    /// <summary>
    /// Shared by both daily reward tables; a stored table replaces the built-in one as a whole,
    /// with no merging by day. With the built-in entries, day 0 gives "coins:500", and day 29 or
    /// later gives "coins:14700". With a shorter stored table, later days repeat its last entry.
    /// </summary>
    static string DailyEntry(string key, string[] builtIn, int day)
    {
        string[] stored = Prefs.HasKey(key) ? Prefs.GetStringArray(key) : null;
        string[] table = stored is { Length: > 0 } ? stored : builtIn;
        return table[Math.Clamp(day, 0, table.Length - 1)];
    }

    public static bool DailyRewardAvailable()
    {
        bool[] collected = DayDailyRewardCollected;
        int day = Prefs.GetInt(KEY_CURRENTDAY, 0);
        DebugLog("Current day " + day);
        // Outside the thirty days nothing can be collected, even though DailyEntry would still
        // return an entry for such a day.
        if (day < 0 || day > 29) return false;
        // A day past the end of the collected list counts as not collected. The length test must
        // come first, or a short or empty list would throw on the index.
        return day >= collected.Length || !collected[day];
    }

    /// <summary>Asks for the platform's review prompt after enough three-star results (at most three times ever).</summary>
    public static bool AskForReview(int stars)
    {
        // Values 0, 1 and 2 allow a request, which makes three in all. Once the limit is reached,
        // the method leaves before counting, so the gameplay counter stops as well.
        if (AskedForReviewCounter > 2) return false;
        Debug.Log("gameplay counter ------------------------- " + gameplaysAfter3Stars);
        // Counts each call whatever its stars, and happens before the test below, so the current
        // result is included. Results of 3, 1 and 3 stars prompt on the third call; 3, 3 and 1 do
        // not, but a following 3 does.
        gameplaysAfter3Stars = gameplaysAfter3Stars + 1;
        if (stars > 2 && gameplaysAfter3Stars > 2)
        {
            DebugLog("Asked For review ==============================");
            // Restarting at zero means at least three more calls before the next request. Both
            // counters are written before the prompt is requested, so a failing request still uses
            // up one of the three. The return value true says that a prompt was requested, not
            // that the player saw or answered it.
            gameplaysAfter3Stars = 0;
            AskedForReviewCounter = AskedForReviewCounter + 1;
            StoreHooks.RequestReview();
            return true;
        }
        return false;
    }

    public static void ShowNoInternetPopup() => NativeAlert.ShowToast(Localization.Get("NoInternet.Toast.Text"));

    /// <summary>
    /// The short date pattern follows the player's culture, so order and separators vary between
    /// devices. Code that stores or compares the text must allow for that.
    /// </summary>
    public static string GetCurrentDate() => GameClock.Now.ToString("d", CultureInfo.CurrentCulture);

    /// <summary>
    /// Values above 1 take the plural key, so 2 and 1.5 are plural while 1 and 0 are singular. With
    /// fullCapital the key has no suffix; otherwise it is the ".CapitalizedCase" one. The number
    /// itself is passed on as the format argument.
    /// </summary>
    public static string GetTheLocaliseTextOfRemainingVideoAds(float adValueLocal, bool fullCapital)
    {
        string key = fullCapital
            ? (adValueLocal > 1 ? "Text.Videos" : "Text.Video")
            : (adValueLocal > 1 ? "Text.Videos.CapitalizedCase" : "Text.Video.CapitalizedCase");
        return Localization.Format(key, adValueLocal);
    }

    /// <summary>
    /// True for each reachability value except NotReachable. It says nothing about whether a
    /// particular server answers, so requests still need their own failure handling.
    /// </summary>
    public static bool IsInternetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>The stored gift table; seeded from <see cref="GiftRewards"/> on first read.</summary>
    public static int[] GetGiftRewards
    {
        // Reading can write: a missing or empty table is replaced by a copy of GiftRewards, by
        // default 500, 750, 1000, 1250 and 1500.
        get
        {
            int[] stored = Prefs.HasKey(KEY_GETGIFTREWARDS) ? Prefs.GetIntArray(KEY_GETGIFTREWARDS) : null;
            if (stored == null || stored.Length == 0)
            {
                Pref.SetIntArray(KEY_GETGIFTREWARDS, (int[])GiftRewards.Clone());
                // Read back from the store instead of returning the array just written, so the
                // first read and later ones return their result by the same route.
                stored = Prefs.GetIntArray(KEY_GETGIFTREWARDS);
            }
            return stored;
        }
        // An empty array does not clear the gifts for good, because the next read treats it as
        // missing and seeds the defaults again.
        set => Pref.SetIntArray(KEY_GETGIFTREWARDS, value);
    }

    public static bool GarageBlipShow => GarageEnterCount < GarageBlipShowCount;
}
