/*
 * Exposes saved progress, unlocks, purchases, settings, counters and tunable numbers as typed
 * static properties, each handing its key and default to Pref, with no field behind them, so
 * callers share one state through the store. VyxFirebaseRemoteConfig takes its cache time from
 * here before fetching, and its coin grant reads and raises AdditionalGiveAwayCoins. Its copy can
 * change stored values in the middle of a run, so code that needs the fetched ones waits for
 * isRemoteConfigDataReady. Where a key comes from nameof, renaming the property also changes the
 * key, and existing saves fall back to the default.
 */
namespace Motorvale.Game.Core;

// The persisted layer of the facade: one property per preference key. A getter returns the stored value or the
// default (and never writes); a setter writes and saves the store at once, except the four marked "no save".
// The key is the property's name unless another is given.
public partial class VyxGameConstants
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_ISCHALLENGESUNLOCKED = "IsChallengesUnlocked";
    /// <summary>
    /// FreeDriveUnlocked stores under this text and not under its own name. Replacing the constant
    /// with nameof would give "FreeDriveUnlocked", a different key, and players would find the mode
    /// locked again.
    /// </summary>
    const string KEY_ISFREEDRIVEUNLOCKED = "IsFreeDriveUnlocked";
    /// <summary>
    /// Used by NightUnlocked, whose name lacks the "Is" of the key; the property can be renamed
    /// freely as long as this text stays.
    /// </summary>
    const string KEY_ISNIGHTUNLOCKED = "IsNightUnlocked";
    /// <summary>
    /// Lower case throughout, unlike the property More_games that uses it, so nameof(More_games)
    /// cannot stand in for this constant.
    /// </summary>
    const string KEY_MORE_GAMES = "more_games";

    // ---- rule rewards and penalties ----
    public static int RoadSignsCoinsReward { get => Pref.Int(nameof(RoadSignsCoinsReward), 20); set => Pref.SetInt(nameof(RoadSignsCoinsReward), value); }
    /// <summary>
    /// An edited default reaches the saves that hold no value for the key, at their next read. For
    /// properties covered by RemoteConfigKeys.Game it may not: VyxFirebaseRemoteConfig.CopyAll
    /// calls Store for every key, passing the current value when no remote one came, so the old
    /// default can already be in the save.
    /// </summary>
    public static int RoadSignsCoinsPenalty { get => Pref.Int(nameof(RoadSignsCoinsPenalty), 0); set => Pref.SetInt(nameof(RoadSignsCoinsPenalty), value); }
    public static int TrafficSignalsCoinsReward { get => Pref.Int(nameof(TrafficSignalsCoinsReward), 20); set => Pref.SetInt(nameof(TrafficSignalsCoinsReward), value); }
    /// <summary>
    /// Reward and penalty of one rule are independent keys: storing 5 here leaves
    /// TrafficSignalsCoinsReward at 20 or at whatever was stored for it.
    /// </summary>
    public static int TrafficSignalsCoinsPenalty { get => Pref.Int(nameof(TrafficSignalsCoinsPenalty), 0); set => Pref.SetInt(nameof(TrafficSignalsCoinsPenalty), value); }
    public static int BlinkersCoinsReward { get => Pref.Int(nameof(BlinkersCoinsReward), 20); set => Pref.SetInt(nameof(BlinkersCoinsReward), value); }
    public static int BlinkersCoinsPenalty { get => Pref.Int(nameof(BlinkersCoinsPenalty), 0); set => Pref.SetInt(nameof(BlinkersCoinsPenalty), value); }
    public static int PutSeatBeltCoinsReward { get => Pref.Int(nameof(PutSeatBeltCoinsReward), 10); set => Pref.SetInt(nameof(PutSeatBeltCoinsReward), value); }
    public static int PutSeatBeltCoinsPenalty { get => Pref.Int(nameof(PutSeatBeltCoinsPenalty), 0); set => Pref.SetInt(nameof(PutSeatBeltCoinsPenalty), value); }
    public static int EngineStartReward { get => Pref.Int(nameof(EngineStartReward), 20); set => Pref.SetInt(nameof(EngineStartReward), value); }
    /// <summary>
    /// An on/off switch held as a number that starts at 1. The setter accepts any int, so readers
    /// must agree on how they treat values other than 0 and 1.
    /// </summary>
    public static int IsInGameDoubleDamageOn { get => Pref.Int(nameof(IsInGameDoubleDamageOn), 1); set => Pref.SetInt(nameof(IsInGameDoubleDamageOn), value); }
    public static int revive_Coins { get => Pref.Int(nameof(revive_Coins), 500); set => Pref.SetInt(nameof(revive_Coins), value); }

    // ---- free drive ----
    public static int FreeDriveCoinValue { get => Pref.Int(nameof(FreeDriveCoinValue), 3); set => Pref.SetInt(nameof(FreeDriveCoinValue), value); }
    /// <summary>
    /// Not tied to freeDriveEndCoins: storing 10 here leaves the end value at 75, so the two need
    /// to be tuned as a pair.
    /// </summary>
    public static int freeDriveStartCoins { get => Pref.Int(nameof(freeDriveStartCoins), 5); set => Pref.SetInt(nameof(freeDriveStartCoins), value); }
    public static int freeDriveEndCoins { get => Pref.Int(nameof(freeDriveEndCoins), 75); set => Pref.SetInt(nameof(freeDriveEndCoins), value); }
    public static int starRespawnTime { get => Pref.Int(nameof(starRespawnTime), 5); set => Pref.SetInt(nameof(starRespawnTime), value); }
    public static int starSelfDestructTime { get => Pref.Int(nameof(starSelfDestructTime), 15); set => Pref.SetInt(nameof(starSelfDestructTime), value); }
    public static float FreeDriveAdBreakInterval { get => Pref.Float(nameof(FreeDriveAdBreakInterval), 1.0f); set => Pref.SetFloat(nameof(FreeDriveAdBreakInterval), value); }
    /// <summary>
    /// Not computed from FreeDriveAdBreakInterval. With 3 stored there and nothing here, this still
    /// reads 2, less than the normal interval, so change both together.
    /// </summary>
    public static float FreeDriveAdBreakIntervalExtended { get => Pref.Float(nameof(FreeDriveAdBreakIntervalExtended), 2.0f); set => Pref.SetFloat(nameof(FreeDriveAdBreakIntervalExtended), value); }

    // ---- prices and targets of unlocks ----
    public static int UnlockNight_Coins { get => Pref.Int(nameof(UnlockNight_Coins), 40000); set => Pref.SetInt(nameof(UnlockNight_Coins), value); }
    /// <summary>
    /// A default for a property in the remote set has to lie within 0..1,000,000
    /// (VyxFirebaseRemoteConfig.MaxRemoteNumber). The current value is the fallback of the remote
    /// read and passes through the same check, and one number outside the range makes CopyAll
    /// refuse the whole set.
    /// </summary>
    public static int UnlockChallenges_Coins { get => Pref.Int(nameof(UnlockChallenges_Coins), 50000); set => Pref.SetInt(nameof(UnlockChallenges_Coins), value); }
    public static int UnlockFreeDrive_Coins { get => Pref.Int(nameof(UnlockFreeDrive_Coins), 60000); set => Pref.SetInt(nameof(UnlockFreeDrive_Coins), value); }
    public static int UnlockSeasons_Coins { get => Pref.Int(nameof(UnlockSeasons_Coins), 35000); set => Pref.SetInt(nameof(UnlockSeasons_Coins), value); }
    public static int UnlockFog_Coins { get => Pref.Int(nameof(UnlockFog_Coins), 90000); set => Pref.SetInt(nameof(UnlockFog_Coins), value); }
    public static int UnlockSnow_Coins { get => Pref.Int(nameof(UnlockSnow_Coins), 90000); set => Pref.SetInt(nameof(UnlockSnow_Coins), value); }
    public static int colorsliderunlock_coins { get => Pref.Int(nameof(colorsliderunlock_coins), 25000); set => Pref.SetInt(nameof(colorsliderunlock_coins), value); }
    /// <summary>
    /// A whole number, whereas xpLevel is a float; in a comparison of the two this one is
    /// converted, so an xpLevel of 21.9 is still below 22.
    /// </summary>
    public static int unlockXPNightDrive { get => Pref.Int(nameof(unlockXPNightDrive), 22); set => Pref.SetInt(nameof(unlockXPNightDrive), value); }
    public static int unlockXPChallenges { get => Pref.Int(nameof(unlockXPChallenges), 25); set => Pref.SetInt(nameof(unlockXPChallenges), value); }
    public static int unlockXPFreeDrive { get => Pref.Int(nameof(unlockXPFreeDrive), 30); set => Pref.SetInt(nameof(unlockXPFreeDrive), value); }
    /// <summary>
    /// The target only. The running number has its own key in
    /// chapterUnlockChallengesByAdsCountCurrent, which takes this value as its default.
    /// </summary>
    public static int chapterUnlockChallengesByAdsCount { get => Pref.Int(nameof(chapterUnlockChallengesByAdsCount), 10); set => Pref.SetInt(nameof(chapterUnlockChallengesByAdsCount), value); }
    public static int chapterUnlockNightDrivingByAdsCount { get => Pref.Int(nameof(chapterUnlockNightDrivingByAdsCount), 5); set => Pref.SetInt(nameof(chapterUnlockNightDrivingByAdsCount), value); }
    public static int chapterUnlockFreeDriveByAdsCount { get => Pref.Int(nameof(chapterUnlockFreeDriveByAdsCount), 15); set => Pref.SetInt(nameof(chapterUnlockFreeDriveByAdsCount), value); }
    /// <summary>
    /// The default is another stored property, so until this key is written it follows the target:
    /// with nothing stored both read 10, and with a target of 8 stored this reads 8. The first
    /// write ends the link; after 7 is stored here, a new target no longer moves it.
    /// </summary>
    public static int chapterUnlockChallengesByAdsCountCurrent { get => Pref.Int(nameof(chapterUnlockChallengesByAdsCountCurrent), chapterUnlockChallengesByAdsCount); set => Pref.SetInt(nameof(chapterUnlockChallengesByAdsCountCurrent), value); }
    /// <summary>
    /// Follows chapterUnlockNightDrivingByAdsCount in the same way, reading 5 when neither key is
    /// stored. The target is read on each get, even when this key has a value, because the argument
    /// is evaluated before the call.
    /// </summary>
    public static int chapterUnlockNightDrivingByAdsCountCurrent { get => Pref.Int(nameof(chapterUnlockNightDrivingByAdsCountCurrent), chapterUnlockNightDrivingByAdsCount); set => Pref.SetInt(nameof(chapterUnlockNightDrivingByAdsCountCurrent), value); }
    /// <summary>
    /// Starts from chapterUnlockFreeDriveByAdsCount, 15 when neither key is stored. To start over
    /// from a changed target, write the target's value here, since a stored number takes
    /// precedence.
    /// </summary>
    public static int chapterUnlockFreeDriveByAdsCountCurrent { get => Pref.Int(nameof(chapterUnlockFreeDriveByAdsCountCurrent), chapterUnlockFreeDriveByAdsCount); set => Pref.SetInt(nameof(chapterUnlockFreeDriveByAdsCountCurrent), value); }
    public static int unlockNoAdsByVideoAdsCount { get => Pref.Int(nameof(unlockNoAdsByVideoAdsCount), 40); set => Pref.SetInt(nameof(unlockNoAdsByVideoAdsCount), value); }
    /// <summary>
    /// Starts from unlockNoAdsByVideoAdsCount, so 40 in a new save. Writing it does not touch
    /// NoAdsPurchased, which is a key of its own.
    /// </summary>
    public static int unlockNoAdsByVideoAdsCountCurrent { get => Pref.Int(nameof(unlockNoAdsByVideoAdsCountCurrent), unlockNoAdsByVideoAdsCount); set => Pref.SetInt(nameof(unlockNoAdsByVideoAdsCountCurrent), value); }
    public static int testDriveLevelsCount { get => Pref.Int(nameof(testDriveLevelsCount), 2); set => Pref.SetInt(nameof(testDriveLevelsCount), value); }
    /// <summary>
    /// A number and not a bool: the remote copy handles ints, floats and text, and would try to
    /// cast a current value of any other type to string. Its range check lets 2 through as well as
    /// 0 and 1.
    /// </summary>
    public static int isUnlockingCarUnlockColors { get => Pref.Int(nameof(isUnlockingCarUnlockColors), 0); set => Pref.SetInt(nameof(isUnlockingCarUnlockColors), value); }
    /// <summary>No save: reaches storage with the next save of any key.</summary>
    public static int InterimScreenCarPriceRange { get => Pref.Int(nameof(InterimScreenCarPriceRange), 5000); set => Pref.SetInt(nameof(InterimScreenCarPriceRange), value, save: false); }
    public static int AssetBundleDownloadCarCount { get => Pref.Int(nameof(AssetBundleDownloadCarCount), 5); set => Pref.SetInt(nameof(AssetBundleDownloadCarCount), value); }

    // ---- ads ----
    public static int InterstitialTimer { get => Pref.Int(nameof(InterstitialTimer), 45); set => Pref.SetInt(nameof(InterstitialTimer), value); }
    /// <summary>
    /// Covers the banner switch under its own key; IsInGameBannerNight is stored apart, so turning
    /// this one to 0 leaves the other at 1.
    /// </summary>
    public static int IsInGameBannerOn { get => Pref.Int(nameof(IsInGameBannerOn), 1); set => Pref.SetInt(nameof(IsInGameBannerOn), value); }
    public static int IsInGameBannerNight { get => Pref.Int(nameof(IsInGameBannerNight), 1); set => Pref.SetInt(nameof(IsInGameBannerNight), value); }
    public static int PauseAdsTimerEndScreen { get => Pref.Int(nameof(PauseAdsTimerEndScreen), 120); set => Pref.SetInt(nameof(PauseAdsTimerEndScreen), value); }
    /// <summary>
    /// Shares the default of 120 with PauseAdsTimerEndScreen but not the key, so a new value for
    /// one screen has to be stored for the other as well if they are to stay equal.
    /// </summary>
    public static int PauseAdsTimerInterimScreen { get => Pref.Int(nameof(PauseAdsTimerInterimScreen), 120); set => Pref.SetInt(nameof(PauseAdsTimerInterimScreen), value); }
    public static int GoAdsFreeCoins { get => Pref.Int(nameof(GoAdsFreeCoins), 100); set => Pref.SetInt(nameof(GoAdsFreeCoins), value); }
    public static int RewardVideo_Coins { get => Pref.Int(nameof(RewardVideo_Coins), 100); set => Pref.SetInt(nameof(RewardVideo_Coins), value); }
    public static int Grace_plays { get => Pref.Int(nameof(Grace_plays), 3); set => Pref.SetInt(nameof(Grace_plays), value); }
    /// <summary>
    /// Localization.Get runs on each read, even when a text is stored, because the default is
    /// evaluated before Pref.Str is called. A stored text replaces the localized one whatever the
    /// language, so storing the localized default would freeze it in one language.
    /// </summary>
    public static string Grace_plays_message { get => Pref.Str(nameof(Grace_plays_message), Localization.Get("GracePlays.Message.Text")); set => Pref.SetStr(nameof(Grace_plays_message), value); }
    /// <summary>
    /// A plain stored flag: setting it here only records the value, and the ad timers and banner
    /// switches above keep theirs, so code that shows ads has to test it.
    /// </summary>
    public static bool NoAdsPurchased { get => Pref.Bool(nameof(NoAdsPurchased), false); set => Pref.SetBool(nameof(NoAdsPurchased), value); }

    // ---- mode unlocks and the player's place in the modes ----
    public static bool NightUnlocked { get => Pref.Bool(KEY_ISNIGHTUNLOCKED, false); set => Pref.SetBool(KEY_ISNIGHTUNLOCKED, value); }
    /// <summary>
    /// The stored flag alone decides this value. Reaching UnlockChallenges_Coins,
    /// unlockXPChallenges or the ad count changes nothing here until a caller sets it to true.
    /// </summary>
    public static bool ChallengesUnlocked { get => Pref.Bool(KEY_ISCHALLENGESUNLOCKED, false); set => Pref.SetBool(KEY_ISCHALLENGESUNLOCKED, value); }
    public static bool FreeDriveUnlocked { get => Pref.Bool(KEY_ISFREEDRIVEUNLOCKED, false); set => Pref.SetBool(KEY_ISFREEDRIVEUNLOCKED, value); }
    /// <summary>
    /// Separate from ChallengesUnlocked: unlocking the mode leaves this false, which lets a caller
    /// tell an unlock already announced from a new one.
    /// </summary>
    public static bool UnlockPopupShownChallenges { get => Pref.Bool(nameof(UnlockPopupShownChallenges), false); set => Pref.SetBool(nameof(UnlockPopupShownChallenges), value); }
    public static bool UnlockPopupShownNight { get => Pref.Bool(nameof(UnlockPopupShownNight), false); set => Pref.SetBool(nameof(UnlockPopupShownNight), value); }
    /// <summary>
    /// Together with the default of 2 in LastUnlockedLevel, a new save reads as chapter "pedagon",
    /// level 2. Chapter and level are two writes, so a caller moving to another chapter has to set
    /// both.
    /// </summary>
    public static string LastUnlockedChapter { get => Pref.Str(nameof(LastUnlockedChapter), "pedagon"); set => Pref.SetStr(nameof(LastUnlockedChapter), value); }
    public static int LastUnlockedLevel { get => Pref.Int(nameof(LastUnlockedLevel), 2); set => Pref.SetInt(nameof(LastUnlockedLevel), value); }
    /// <summary>
    /// Kept apart from LastUnlockedLevel though both start at 2; a change to one does not move the
    /// other.
    /// </summary>
    public static int LastUnlockedLevelMission { get => Pref.Int(nameof(LastUnlockedLevelMission), 2); set => Pref.SetInt(nameof(LastUnlockedLevelMission), value); }

    // ---- progress, experience and play counters ----
    public static int totalStarCount { get => Pref.Int(nameof(totalStarCount), 0); set => Pref.SetInt(nameof(totalStarCount), value); }
    public static int totalXPCount { get => Pref.Int(nameof(totalXPCount), 0); set => Pref.SetInt(nameof(totalXPCount), value); }
    /// <summary>
    /// A float, so a fractional level survives a save. It is not derived from totalXPCount: a
    /// caller that adds experience has to update both.
    /// </summary>
    public static float xpLevel { get => Pref.Float(nameof(xpLevel), 0f); set => Pref.SetFloat(nameof(xpLevel), value); }
    public static float previousXP { get => Pref.Float(nameof(previousXP), 0f); set => Pref.SetFloat(nameof(previousXP), value); }
    /// <summary>
    /// A second float beside previousXP, under its own key. Storing 12.5 in one leaves the other as
    /// it was, so check which of them a reader uses before writing.
    /// </summary>
    public static float previousXPFloat { get => Pref.Float(nameof(previousXPFloat), 0f); set => Pref.SetFloat(nameof(previousXPFloat), value); }
    /// <summary>
    /// The whole-number counterpart, again an independent key; assigning from a float needs an
    /// explicit cast, which drops the fraction (12.9 becomes 12).
    /// </summary>
    public static int previousXPInterimInt { get => Pref.Int(nameof(previousXPInterimInt), 0); set => Pref.SetInt(nameof(previousXPInterimInt), value); }
    /// <summary>No save: reaches storage with the next save of any key.</summary>
    public static float XPUpgradeMultiplyer { get => Pref.Float(nameof(XPUpgradeMultiplyer), 1.25f); set => Pref.SetFloat(nameof(XPUpgradeMultiplyer), value, save: false); }
    /// <summary>
    /// Stored exactly as given, without the floor at 0 that CoinsEarned applies.
    /// </summary>
    public static int TotalCreditsEarned { get => Pref.Int(nameof(TotalCreditsEarned), 0); set => Pref.SetInt(nameof(TotalCreditsEarned), value); }
    /// <summary>Coins earned by play; never stored below 0.</summary>
    public static int CoinsEarned { get => Pref.Int(nameof(CoinsEarned), 0); set => Pref.SetInt(nameof(CoinsEarned), Math.Max(0, value)); }
    /// <summary>
    /// An increment on this property is one read followed by one saved write, so GamePlayCounter++
    /// stores 1 in a new save and 2 the next time.
    /// </summary>
    public static int GamePlayCounter { get => Pref.Int(nameof(GamePlayCounter), 0); set => Pref.SetInt(nameof(GamePlayCounter), value); }
    /// <summary>
    /// Counted apart from GamePlayCounter: a win raises both only if the caller increments both.
    /// </summary>
    public static int GamePlayWinCounter { get => Pref.Int(nameof(GamePlayWinCounter), 0); set => Pref.SetInt(nameof(GamePlayWinCounter), value); }
    public static int SessionCounter { get => Pref.Int(nameof(SessionCounter), 0); set => Pref.SetInt(nameof(SessionCounter), value); }
    /// <summary>No save: reaches storage with the next save of any key.</summary>
    public static int LostLevelCount { get => Pref.Int(nameof(LostLevelCount), -1); set => Pref.SetInt(nameof(LostLevelCount), value, save: false); }
    public static string lastPlayedLevel { get => Pref.Str(nameof(lastPlayedLevel), ""); set => Pref.SetStr(nameof(lastPlayedLevel), value); }
    /// <summary>
    /// Text under its own key, independent of the numeric LastUnlockedLevel; writing either one
    /// leaves the other unchanged.
    /// </summary>
    public static string lastUnlockedLevelGA { get => Pref.Str(nameof(lastUnlockedLevelGA), ""); set => Pref.SetStr(nameof(lastUnlockedLevelGA), value); }
    public static int ConsecutiveDay { get => Pref.Int(nameof(ConsecutiveDay), 0); set => Pref.SetInt(nameof(ConsecutiveDay), value); }
    /// <summary>
    /// The mark that keeps the first coin grant from repeating. VyxFirebaseRemoteConfig.GrantCoins
    /// acts only while this is below DefaultCoinBalance, then raises it to that target and fills
    /// the balance if it is 0 or less. With a target of 500, for example, 0 passes the test once
    /// and the stored 500 stops it in later runs. Raising the target opens the test again, and so
    /// does writing a lower number here.
    /// </summary>
    public static int AdditionalGiveAwayCoins { get => Pref.Int(nameof(AdditionalGiveAwayCoins), 0); set => Pref.SetInt(nameof(AdditionalGiveAwayCoins), value); }

    // ---- cars and garage ----
    public static string CurrentCar { get => Pref.Str(nameof(CurrentCar), DefaultCar); set => Pref.SetStr(nameof(CurrentCar), value); }
    /// <summary>
    /// A fixed text, not looked up from CurrentCar, so a change of DefaultCar or of the current car
    /// does not move it; whoever sets the car sets the category too.
    /// </summary>
    public static string CurrentCarCategory { get => Pref.Str(nameof(CurrentCarCategory), "MUSCLE"); set => Pref.SetStr(nameof(CurrentCarCategory), value); }
    /// <summary>
    /// Also independent of CurrentCar: the default of 30 does not follow a change of DefaultCar.
    /// </summary>
    public static int Last_Current_Index { get => Pref.Int(nameof(Last_Current_Index), 30); set => Pref.SetInt(nameof(Last_Current_Index), value); }
    public static int GarageEnterCount { get => Pref.Int(nameof(GarageEnterCount), 0); set => Pref.SetInt(nameof(GarageEnterCount), value); }
    public static bool CarUnlockBlip { get => Pref.Bool(nameof(CarUnlockBlip), false); set => Pref.SetBool(nameof(CarUnlockBlip), value); }
    public static int CarUnlockPopUpNumber { get => Pref.Int(nameof(CarUnlockPopUpNumber), 0); set => Pref.SetInt(nameof(CarUnlockPopUpNumber), value); }
    /// <summary>
    /// It is the setter that writes and saves, so to change one flag read the array, set the
    /// element and assign the array back. 49 is the length handed to Pref, and code that indexes by
    /// car must stay within it.
    /// </summary>
    public static bool[] isCarUnlockPopUpShown { get => Pref.BoolArray(nameof(isCarUnlockPopUpShown), 49); set => Pref.SetBoolArray(nameof(isCarUnlockPopUpShown), value); }
    /// <summary>
    /// Uses the same length, 49, as isCarUnlockPopUpShown; if one length changes, the other has to
    /// change with it wherever both are indexed alike. Elements are stored by assigning the whole
    /// array.
    /// </summary>
    public static int[] CarWithinRangePopupShownForCar { get => Pref.IntArray(nameof(CarWithinRangePopupShownForCar), 49); set => Pref.SetIntArray(nameof(CarWithinRangePopupShownForCar), value); }
    public static int InterimScreenCarIAPTextCount { get => Pref.Int(nameof(InterimScreenCarIAPTextCount), 0); set => Pref.SetInt(nameof(InterimScreenCarIAPTextCount), value); }
    /// <summary>
    /// Independent of colorsliderunlock_coins: the price is only a number, and the code that takes
    /// payment has to set this flag itself.
    /// </summary>
    public static bool IsColorPickerPurchased { get => Pref.Bool(nameof(IsColorPickerPurchased), false); set => Pref.SetBool(nameof(IsColorPickerPurchased), value); }
    public static bool PinkLamboAfterSlider { get => Pref.Bool(nameof(PinkLamboAfterSlider), false); set => Pref.SetBool(nameof(PinkLamboAfterSlider), value); }
    public static int DownloadingTextCount { get => Pref.Int(nameof(DownloadingTextCount), 0); set => Pref.SetInt(nameof(DownloadingTextCount), value); }

    // ---- settings ----
    public static bool ABSOn { get => Pref.Bool(nameof(ABSOn), true); set => Pref.SetBool(nameof(ABSOn), value); }
    public static bool AutoParkingOn { get => Pref.Bool(nameof(AutoParkingOn), false); set => Pref.SetBool(nameof(AutoParkingOn), value); }
    public static int CurrentControl { get => Pref.Int(nameof(CurrentControl), 0); set => Pref.SetInt(nameof(CurrentControl), value); }
    public static bool ControlsFlipped { get => Pref.Bool(nameof(ControlsFlipped), false); set => Pref.SetBool(nameof(ControlsFlipped), value); }
    public static bool IsManualTransmission { get => Pref.Bool(nameof(IsManualTransmission), false); set => Pref.SetBool(nameof(IsManualTransmission), value); }
    /// <summary>
    /// The default of 6 lies outside 0..1, so code that wants a fraction for its volume has to
    /// scale it. The setter does not clamp.
    /// </summary>
    public static float music { get => Pref.Float(nameof(music), 6.0f); set => Pref.SetFloat(nameof(music), value); }
    /// <summary>
    /// On the same footing as music, with its own key and the same default of 6; muting one leaves
    /// the other audible.
    /// </summary>
    public static float sfx { get => Pref.Float(nameof(sfx), 6.0f); set => Pref.SetFloat(nameof(sfx), value); }
    public static string CurrentlyChosenCharacter { get => Pref.Str(nameof(CurrentlyChosenCharacter), ""); set => Pref.SetStr(nameof(CurrentlyChosenCharacter), value); }
    public static int instructorIndex { get => Pref.Int(nameof(instructorIndex), 0); set => Pref.SetInt(nameof(instructorIndex), value); }
    public static bool VyxGDPRPopupShown { get => Pref.Bool(nameof(VyxGDPRPopupShown), false); set => Pref.SetBool(nameof(VyxGDPRPopupShown), value); }

    // ---- rating and update prompts ----
    public static bool RateUsDone { get => Pref.Bool(nameof(RateUsDone), false); set => Pref.SetBool(nameof(RateUsDone), value); }
    public static int RateUsPopupCount { get => Pref.Int(nameof(RateUsPopupCount), 0); set => Pref.SetInt(nameof(RateUsPopupCount), value); }
    /// <summary>
    /// The day is part of the key, so a caller picks the property for the day, and a count for day
    /// 1 is never carried into day 2. A further day needs a count and a shown flag of its own.
    /// </summary>
    public static int RateUs_3_StarCountDay_1 { get => Pref.Int(nameof(RateUs_3_StarCountDay_1), 0); set => Pref.SetInt(nameof(RateUs_3_StarCountDay_1), value); }
    public static int RateUs_3_StarCountDay_2 { get => Pref.Int(nameof(RateUs_3_StarCountDay_2), 0); set => Pref.SetInt(nameof(RateUs_3_StarCountDay_2), value); }
    public static int RateUs_3_StarCountDay_3 { get => Pref.Int(nameof(RateUs_3_StarCountDay_3), 0); set => Pref.SetInt(nameof(RateUs_3_StarCountDay_3), value); }
    /// <summary>
    /// Not set by the day's star count: the code that shows the popup has to store true, otherwise
    /// the next check still reads false.
    /// </summary>
    public static bool RateUs_3_StarPopupShownDay_1 { get => Pref.Bool(nameof(RateUs_3_StarPopupShownDay_1), false); set => Pref.SetBool(nameof(RateUs_3_StarPopupShownDay_1), value); }
    public static bool RateUs_3_StarPopupShownDay_2 { get => Pref.Bool(nameof(RateUs_3_StarPopupShownDay_2), false); set => Pref.SetBool(nameof(RateUs_3_StarPopupShownDay_2), value); }
    public static bool RateUs_3_StarPopupShownDay_3 { get => Pref.Bool(nameof(RateUs_3_StarPopupShownDay_3), false); set => Pref.SetBool(nameof(RateUs_3_StarPopupShownDay_3), value); }
    public static int AskedForReviewCounter { get => Pref.Int(nameof(AskedForReviewCounter), 0); set => Pref.SetInt(nameof(AskedForReviewCounter), value); }
    public static int gameplaysAfter3Stars { get => Pref.Int(nameof(gameplaysAfter3Stars), 0); set => Pref.SetInt(nameof(gameplaysAfter3Stars), value); }
    public static int TimesUpdatePopupShown { get => Pref.Int(nameof(TimesUpdatePopupShown), 0); set => Pref.SetInt(nameof(TimesUpdatePopupShown), value); }
    /// <summary>
    /// A float cannot keep the parts of a version: 2.10 is stored as 2.1 and so ranks below 2.9,
    /// although it is the later one. LatestAppVersionText keeps the parts. With nothing stored the
    /// running version is read, so no update appears to be due.
    /// </summary>
    public static float LatestAppVersion { get => Pref.Float(nameof(LatestAppVersion), ApplicationVersion); set => Pref.SetFloat(nameof(LatestAppVersion), value); }
    /// <summary>The latest version as the remote configuration wrote it ("2.10"), for comparing part by part; an
    /// older store without it reads its number.</summary>
    public static string LatestAppVersionText
    {
        // Three sources in order: the stored text, the stored number, the running version. HasKey
        // is needed because LatestAppVersion gives its own default when nothing is stored and
        // would hide that case. The invariant culture keeps the decimal point, where some cultures
        // would write "2,1". A number saved for 2.10 comes out as "2.1", since the zero is already
        // gone.
        get => Pref.Str(nameof(LatestAppVersionText), Motorvale.Engine.Prefs.HasKey(nameof(LatestAppVersion))
            ? LatestAppVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) : Motorvale.Engine.Application.version);
        // Writes the text only and leaves LatestAppVersion as it was, so a caller that learns of a
        // new version sets both. Once a text is stored, the getter no longer returns the number.
        set => Pref.SetStr(nameof(LatestAppVersionText), value);
    }

    // ---- remote content and caches (addresses are content-server paths, see ContentAddress.Resolve) ----
    public const string DefaultCarsDynamicDataPath = "/dynamic_values/motorvale/android/2_0/Car_Data_QZ_Android_2_1_v8.json";
    /// <summary>
    /// Players without a stored address load from this path. As a public constant it is copied into
    /// the assemblies that use it, so these must be rebuilt after a change.
    /// </summary>
    public const string DefaultCityDrivingDynamicLevelDataPath = "/dynamic_values/motorvale/android/2_0/pedagon_level_data_qz_android.json";
    public const string DefaultMissionDynamicLevelDataPath = "/dynamic_values/motorvale/android/2_0/mission_level_data_android.json";
    public const string DefaultNightDynamicLevelDataPath = "/dynamic_values/motorvale/android/2_0/night_level_data_android.json";
    /// <summary>
    /// Only the fallback of SummerSaleImageUrl; an address stored there wins, so replacing this
    /// path does not change the picture for those players.
    /// </summary>
    public const string DefaultSummerSaleImagePath = "/content/motorvale/halloween_offer.png";
    /// <summary>The end of the current seasonal sale (UTC, "year:month:day:hour:minute:second"); the remote
    /// setting moves it for the next sale.</summary>
    public const string DefaultSaleEnd = "2027:01:31:23:59:59";

    /// <summary>
    /// The setter stores the text as given. The address check sits in
    /// VyxFirebaseRemoteConfig.Implausible and applies to remote keys ending in "_url", before the
    /// set is stored.
    /// </summary>
    public static string CarsDynamicDataURL { get => Pref.Str(nameof(CarsDynamicDataURL), DefaultCarsDynamicDataPath); set => Pref.SetStr(nameof(CarsDynamicDataURL), value); }
    public static string CityDrivingDynamicLevelDataURL { get => Pref.Str(nameof(CityDrivingDynamicLevelDataURL), DefaultCityDrivingDynamicLevelDataPath); set => Pref.SetStr(nameof(CityDrivingDynamicLevelDataURL), value); }
    public static string MissionDynamicLevelDataURL { get => Pref.Str(nameof(MissionDynamicLevelDataURL), DefaultMissionDynamicLevelDataPath); set => Pref.SetStr(nameof(MissionDynamicLevelDataURL), value); }
    public static string NightDynamicLevelDataURL { get => Pref.Str(nameof(NightDynamicLevelDataURL), DefaultNightDynamicLevelDataPath); set => Pref.SetStr(nameof(NightDynamicLevelDataURL), value); }
    /// <summary>
    /// Reads 0 until a version is stored. Each of the four data sets has its own version key, so a
    /// new address for one does not reset its version or touch the others.
    /// </summary>
    public static float dynamicVersionDynamicCars { get => Pref.Float(nameof(dynamicVersionDynamicCars), 0f); set => Pref.SetFloat(nameof(dynamicVersionDynamicCars), value); }
    public static float dynamicVersionCityDriving { get => Pref.Float(nameof(dynamicVersionCityDriving), 0f); set => Pref.SetFloat(nameof(dynamicVersionCityDriving), value); }
    public static float dynamicVersionMission { get => Pref.Float(nameof(dynamicVersionMission), 0f); set => Pref.SetFloat(nameof(dynamicVersionMission), value); }
    public static float dynamicVersionNight { get => Pref.Float(nameof(dynamicVersionNight), 0f); set => Pref.SetFloat(nameof(dynamicVersionNight), value); }
    /// <summary>
    /// VyxFirebaseRemoteConfig.Start reads this once; Begin then raises a negative value to 0, caps
    /// it at 365 days and passes it to the fetch as a time span. So 30 gives 30 seconds and -5
    /// gives 0. A value that arrives with a fetch is too late for that fetch and counts from the
    /// next start of the reader.
    /// </summary>
    public static int RemoteConfigCacheSeconds { get => Pref.Int(nameof(RemoteConfigCacheSeconds), 30); set => Pref.SetInt(nameof(RemoteConfigCacheSeconds), value); }
    /// <summary>No save: reaches storage with the next save of any key.</summary>
    public static int DynamicRetryCount { get => Pref.Int(nameof(DynamicRetryCount), 1); set => Pref.SetInt(nameof(DynamicRetryCount), value, save: false); }
    public static string SummerSaleImageUrl { get => Pref.Str(nameof(SummerSaleImageUrl), DefaultSummerSaleImagePath); set => Pref.SetStr(nameof(SummerSaleImageUrl), value); }
    /// <summary>
    /// Holds the end of the sale, although the name says start: its default is DefaultSaleEnd.
    /// Writers must keep that constant's layout of six fields parted by colons, in UTC, because the
    /// setter does not check it.
    /// </summary>
    public static string SummerSaleStartTime { get => Pref.Str(nameof(SummerSaleStartTime), DefaultSaleEnd); set => Pref.SetStr(nameof(SummerSaleStartTime), value); }
    /// <summary>
    /// The key comes from KEY_MORE_GAMES, not from the property's name. The built-in promotions
    /// serve until a text is stored.
    /// </summary>
    public static string More_games { get => Pref.Str(KEY_MORE_GAMES, BuiltInPromotions.MoreGames); set => Pref.SetStr(KEY_MORE_GAMES, value); }
    /// <summary>
    /// The store key is the property's name with its capital I, while the remote key is
    /// "ingame_multi_promo"; the two must not be mixed up. CopyAll logs this value when it stores
    /// it.
    /// </summary>
    public static string Ingame_multi_promo { get => Pref.Str(nameof(Ingame_multi_promo), BuiltInPromotions.InGameMultiPromo); set => Pref.SetStr(nameof(Ingame_multi_promo), value); }

    // ---- analytics counters ----
    public static int fb_pedagon_played { get => Pref.Int(nameof(fb_pedagon_played), 0); set => Pref.SetInt(nameof(fb_pedagon_played), value); }
    /// <summary>
    /// One counter per mode, with no total kept beside them; a sum over the modes has to add the
    /// four properties.
    /// </summary>
    public static int fb_challenges_played { get => Pref.Int(nameof(fb_challenges_played), 0); set => Pref.SetInt(nameof(fb_challenges_played), value); }
    public static int fb_night_driving_played { get => Pref.Int(nameof(fb_night_driving_played), 0); set => Pref.SetInt(nameof(fb_night_driving_played), value); }
    public static int fb_free_drive_played { get => Pref.Int(nameof(fb_free_drive_played), 0); set => Pref.SetInt(nameof(fb_free_drive_played), value); }
    public static int fb_iap_viewed { get => Pref.Int(nameof(fb_iap_viewed), 0); set => Pref.SetInt(nameof(fb_iap_viewed), value); }
    public static int fb_interstitial_impression { get => Pref.Int(nameof(fb_interstitial_impression), 0); set => Pref.SetInt(nameof(fb_interstitial_impression), value); }
    public static int fb_watched_video { get => Pref.Int(nameof(fb_watched_video), 0); set => Pref.SetInt(nameof(fb_watched_video), value); }
    public static int fb_unlock_car { get => Pref.Int(nameof(fb_unlock_car), 0); set => Pref.SetInt(nameof(fb_unlock_car), value); }
    /// <summary>
    /// A running sum, and the setter replaces it rather than adding: after 1200, spending 500 must
    /// store 1700, as += does.
    /// </summary>
    public static int fb_total_coins_spent { get => Pref.Int(nameof(fb_total_coins_spent), 0); set => Pref.SetInt(nameof(fb_total_coins_spent), value); }
    public static int NoOFAdsWatched { get => Pref.Int(nameof(NoOFAdsWatched), 0); set => Pref.SetInt(nameof(NoOFAdsWatched), value); }
    /// <summary>
    /// Not a share that NoOFAdsWatched picks up by itself: an ad watched for coins raises both only
    /// if the caller increments both.
    /// </summary>
    public static int NoOFAdsWatchedForCoins { get => Pref.Int(nameof(NoOFAdsWatchedForCoins), 0); set => Pref.SetInt(nameof(NoOFAdsWatchedForCoins), value); }
    public static int rewardSystemResetVideoCounter { get => Pref.Int(nameof(rewardSystemResetVideoCounter), 0); set => Pref.SetInt(nameof(rewardSystemResetVideoCounter), value); }

    // ---- daily rewards and free gifts ----
    public static bool[] DayDailyRewardCollected { get => Pref.BoolArray(nameof(DayDailyRewardCollected), 30); set => Pref.SetBoolArray(nameof(DayDailyRewardCollected), value); }
    /// <summary>
    /// Kept as a 32-bit float, so 0.1167f is not equal to the double 0.1167; compare with a
    /// tolerance or against a float.
    /// </summary>
    public static float RewardIntervalTime { get => Pref.Float(nameof(RewardIntervalTime), 0.1167f); set => Pref.SetFloat(nameof(RewardIntervalTime), value); }
    public static string FreeGiftRewardSource { get => Pref.Str(nameof(FreeGiftRewardSource), ""); set => Pref.SetStr(nameof(FreeGiftRewardSource), value); }
    /// <summary>
    /// Starts at 0 and not from another property, unlike the ad countdowns above, so a starting
    /// number has to be stored before counting down; 0 minus 1 would be stored as -1.
    /// </summary>
    public static int InterimScreenFreeGiftOrderCounterLeft { get => Pref.Int(nameof(InterimScreenFreeGiftOrderCounterLeft), 0); set => Pref.SetInt(nameof(InterimScreenFreeGiftOrderCounterLeft), value); }

    // ---- navigation ----
    public static string GarageSource { get => Pref.Str(nameof(GarageSource), ""); set => Pref.SetStr(nameof(GarageSource), value); }
}
