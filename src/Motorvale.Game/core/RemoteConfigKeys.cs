/*
 * Binds remote key names to the static settings they control, so that a reader can loop over a
 * table instead of naming each setting. An entry pairs a getter, used for the default handed to
 * the client, with a setter that takes the fetched value, both passing through object. Building
 * the tables reads no setting: the getters run when Current is called, so a default reflects the
 * value at that moment. RemoteConfig walks AdTiming twice, first for the defaults and later to
 * store the results. The latest version is the one value checked before it is stored.
 */
namespace Motorvale.Game.Core;

/// <summary>The game reader's remote keys in copy order: how each is read, where it is stored and its current
/// value (the stored value or the built-in default), which is what the reader gives the client as default.</summary>
public static class RemoteConfigKeys
{
    /// <summary>
    /// Tells a reader which type to fetch, and so which boxed type Store will accept: Int goes with
    /// int, Float with float and Text with string. The helpers I, F and T set the kind and the cast
    /// together, so entries made through them can't disagree.
    /// </summary>
    public enum Kind { Int, Float, Text }

    /// <summary>
    /// Current and Store are untyped so that entries of different types fit in one list; the
    /// compiler therefore can't check what is passed to Store. A value of the wrong type fails only
    /// at run time, with InvalidCastException, and the setting keeps its old value because the cast
    /// comes before the setter.
    /// </summary>
    public sealed record Entry(string Key, Kind Kind, Func<object> Current, Action<object> Store);

    /// <summary>
    /// The getter is wrapped in a lambda because a Func&lt;int&gt; can't be converted to
    /// Func&lt;object&gt;; the wrapper boxes the result. Unboxing on the way back needs exactly an
    /// int: a boxed 5 is stored, while a boxed 5L or 5f throws instead of being converted.
    /// </summary>
    static Entry I(string key, Func<int> get, Action<int> set) => new(key, Kind.Int, () => get(), v => set((int)v));
    /// <summary>
    /// The same exact match applies here: a boxed 2f is stored, but a boxed int 2 or double 2.0
    /// throws, so a whole number must be turned into a float before it is passed to Store.
    /// </summary>
    static Entry F(string key, Func<float> get, Action<float> set) => new(key, Kind.Float, () => get(), v => set((float)v));
    static Entry T(string key, Func<string> get, Action<string> set) => new(key, Kind.Text, () => get(), v => set((string)v));

    /// <summary>
    /// The key strings are the contract with the server and often differ from the static's name, so
    /// renaming a static must leave its key alone. Two entries are not a plain read and write of
    /// one setting. latest_version stores through StoreLatestVersion, which may refuse the value.
    /// free_gift_interval_count offers the constant 2 as its current value and stores into
    /// InterimScreenFreeGiftOrderCounter, so what that counter holds never shows up as the default.
    /// On/off settings such as ingame_banner are ints here, not bools.
    /// </summary>
    public static readonly IReadOnlyList<Entry> Game = new[]
    {
        I("interstitial_timer", () => VyxGameConstants.InterstitialTimer, v => VyxGameConstants.InterstitialTimer = v),
        T("latest_version", () => VyxGameConstants.LatestAppVersionText, StoreLatestVersion),
        I("color_slider_unlock_coins", () => VyxGameConstants.colorsliderunlock_coins, v => VyxGameConstants.colorsliderunlock_coins = v),
        I("roadsigns_reward_coins", () => VyxGameConstants.RoadSignsCoinsReward, v => VyxGameConstants.RoadSignsCoinsReward = v),
        I("roadsigns_penalty_coins", () => VyxGameConstants.RoadSignsCoinsPenalty, v => VyxGameConstants.RoadSignsCoinsPenalty = v),
        I("traffic_signal_reward_coins", () => VyxGameConstants.TrafficSignalsCoinsReward, v => VyxGameConstants.TrafficSignalsCoinsReward = v),
        I("traffic_signal_penalty_coins", () => VyxGameConstants.TrafficSignalsCoinsPenalty, v => VyxGameConstants.TrafficSignalsCoinsPenalty = v),
        I("blinkers_reward_coins", () => VyxGameConstants.BlinkersCoinsReward, v => VyxGameConstants.BlinkersCoinsReward = v),
        I("blinkers_penalty_coins", () => VyxGameConstants.BlinkersCoinsPenalty, v => VyxGameConstants.BlinkersCoinsPenalty = v),
        I("seat_belt_reward_coins", () => VyxGameConstants.PutSeatBeltCoinsReward, v => VyxGameConstants.PutSeatBeltCoinsReward = v),
        I("seat_belt_penalty_coins", () => VyxGameConstants.PutSeatBeltCoinsPenalty, v => VyxGameConstants.PutSeatBeltCoinsPenalty = v),
        I("ingame_banner", () => VyxGameConstants.IsInGameBannerOn, v => VyxGameConstants.IsInGameBannerOn = v),
        I("ingame_banner_night", () => VyxGameConstants.IsInGameBannerNight, v => VyxGameConstants.IsInGameBannerNight = v),
        I("engine_start_reward_coins", () => VyxGameConstants.EngineStartReward, v => VyxGameConstants.EngineStartReward = v),
        I("unlock_night_coins", () => VyxGameConstants.UnlockNight_Coins, v => VyxGameConstants.UnlockNight_Coins = v),
        I("unlock_challenges_coins", () => VyxGameConstants.UnlockChallenges_Coins, v => VyxGameConstants.UnlockChallenges_Coins = v),
        I("unlock_free_drive_coins", () => VyxGameConstants.UnlockFreeDrive_Coins, v => VyxGameConstants.UnlockFreeDrive_Coins = v),
        I("interim_price_range", () => VyxGameConstants.InterimScreenCarPriceRange, v => VyxGameConstants.InterimScreenCarPriceRange = v),
        I("assetbundle_download_car_count", () => VyxGameConstants.AssetBundleDownloadCarCount, v => VyxGameConstants.AssetBundleDownloadCarCount = v),
        I("grace_plays", () => VyxGameConstants.Grace_plays, v => VyxGameConstants.Grace_plays = v),
        T("grace_message", () => VyxGameConstants.Grace_plays_message, v => VyxGameConstants.Grace_plays_message = v),
        I("is_ingame_doubledamage_on", () => VyxGameConstants.IsInGameDoubleDamageOn, v => VyxGameConstants.IsInGameDoubleDamageOn = v),
        I("unlock_xp_night_drive", () => VyxGameConstants.unlockXPNightDrive, v => VyxGameConstants.unlockXPNightDrive = v),
        I("unlock_xp_challenges", () => VyxGameConstants.unlockXPChallenges, v => VyxGameConstants.unlockXPChallenges = v),
        I("unlock_xp_free_drive", () => VyxGameConstants.unlockXPFreeDrive, v => VyxGameConstants.unlockXPFreeDrive = v),
        I("unlock_on_retries", () => VyxGameConstants.DynamicRetryCount, v => VyxGameConstants.DynamicRetryCount = v),
        F("xp_upgrade_multiplier", () => VyxGameConstants.XPUpgradeMultiplyer, v => VyxGameConstants.XPUpgradeMultiplyer = v),
        I("free_drive_star_respawn_time", () => VyxGameConstants.starRespawnTime, v => VyxGameConstants.starRespawnTime = v),
        I("free_drive_star_self_destruct_time", () => VyxGameConstants.starSelfDestructTime, v => VyxGameConstants.starSelfDestructTime = v),
        I("free_drive_coins", () => VyxGameConstants.FreeDriveCoinValue, v => VyxGameConstants.FreeDriveCoinValue = v),
        I("freedrive_start_coins", () => VyxGameConstants.freeDriveStartCoins, v => VyxGameConstants.freeDriveStartCoins = v),
        I("freedrive_end_coins", () => VyxGameConstants.freeDriveEndCoins, v => VyxGameConstants.freeDriveEndCoins = v),
        I("pause_ads_timer_end_screen", () => VyxGameConstants.PauseAdsTimerEndScreen, v => VyxGameConstants.PauseAdsTimerEndScreen = v),
        I("pause_ads_timer_interim_screen", () => VyxGameConstants.PauseAdsTimerInterimScreen, v => VyxGameConstants.PauseAdsTimerInterimScreen = v),
        F("gift_interval_time", () => VyxGameConstants.RewardIntervalTime, v => VyxGameConstants.RewardIntervalTime = v),
        I("pause_ads_bonus_coins", () => VyxGameConstants.GoAdsFreeCoins, v => VyxGameConstants.GoAdsFreeCoins = v),
        F("freedrive_adbreak_interval", () => VyxGameConstants.FreeDriveAdBreakInterval, v => VyxGameConstants.FreeDriveAdBreakInterval = v),
        F("freedrive_adbreak_interval_extended", () => VyxGameConstants.FreeDriveAdBreakIntervalExtended, v => VyxGameConstants.FreeDriveAdBreakIntervalExtended = v),
        I("free_gift_interval_count", () => 2, v => VyxGameConstants.InterimScreenFreeGiftOrderCounter = v),
        T("car_dynamic_data_url", () => VyxGameConstants.CarsDynamicDataURL, v => VyxGameConstants.CarsDynamicDataURL = v),
        I("RewardVideo_coins", () => VyxGameConstants.RewardVideo_Coins, v => VyxGameConstants.RewardVideo_Coins = v),
        T("summer_sale_image_url", () => VyxGameConstants.SummerSaleImageUrl, v => VyxGameConstants.SummerSaleImageUrl = v),
        T("summer_sale_start_time", () => VyxGameConstants.SummerSaleStartTime, v => VyxGameConstants.SummerSaleStartTime = v),
        T("city_driving_dynamic_level_data_url", () => VyxGameConstants.CityDrivingDynamicLevelDataURL, v => VyxGameConstants.CityDrivingDynamicLevelDataURL = v),
        T("mission_dynamic_level_data_url", () => VyxGameConstants.MissionDynamicLevelDataURL, v => VyxGameConstants.MissionDynamicLevelDataURL = v),
        T("night_dynamic_level_data_url", () => VyxGameConstants.NightDynamicLevelDataURL, v => VyxGameConstants.NightDynamicLevelDataURL = v),
        T("more_games", () => VyxGameConstants.More_games, v => VyxGameConstants.More_games = v),
        T("ingame_multi_promo", () => VyxGameConstants.Ingame_multi_promo, v => VyxGameConstants.Ingame_multi_promo = v),
        I("default_coins_balance", () => VyxGameConstants.DefaultCoinBalance, v => VyxGameConstants.DefaultCoinBalance = v),
        I("is_unlocking_car_unlock_colors", () => VyxGameConstants.isUnlockingCarUnlockColors, v => VyxGameConstants.isUnlockingCarUnlockColors = v),
        I("unlock_challenges_by_ads_count", () => VyxGameConstants.chapterUnlockChallengesByAdsCount, v => VyxGameConstants.chapterUnlockChallengesByAdsCount = v),
        I("unlock_night_driving_by_ads_count", () => VyxGameConstants.chapterUnlockNightDrivingByAdsCount, v => VyxGameConstants.chapterUnlockNightDrivingByAdsCount = v),
        I("unlock_free_drive_by_ads_count", () => VyxGameConstants.chapterUnlockFreeDriveByAdsCount, v => VyxGameConstants.chapterUnlockFreeDriveByAdsCount = v),
        I("unlock_no_ads_by_video_ads_count", () => VyxGameConstants.unlockNoAdsByVideoAdsCount, v => VyxGameConstants.unlockNoAdsByVideoAdsCount = v),
        I("test_drive_levels_count", () => VyxGameConstants.testDriveLevelsCount, v => VyxGameConstants.testDriveLevelsCount = v),
        T("gift_rewards", () => VyxGameConstants.GiftRewardsList, v => VyxGameConstants.GiftRewardsList = v),
    };

    /// <summary>The ad-timing reader's keys, each an int copied into the <see cref="GameConfig"/> static of the same name.</summary>
    public static readonly IReadOnlyList<Entry> AdTiming = new[]
    {
        I("InterstitialAdDuration", () => GameConfig.InterstitialAdDuration, v => GameConfig.InterstitialAdDuration = v),
        I("InterstitialAdDurationSomeTime", () => GameConfig.InterstitialAdDurationSomeTime, v => GameConfig.InterstitialAdDurationSomeTime = v),
        I("InterstitialAdDurationStep1", () => GameConfig.InterstitialAdDurationStep1, v => GameConfig.InterstitialAdDurationStep1 = v),
        I("InterstitialAdDurationStep2", () => GameConfig.InterstitialAdDurationStep2, v => GameConfig.InterstitialAdDurationStep2 = v),
        I("InterstitialAdDurationStep3", () => GameConfig.InterstitialAdDurationStep3, v => GameConfig.InterstitialAdDurationStep3 = v),
        I("InterstitialAdDurationInGame", () => GameConfig.InterstitialAdDurationInGame, v => GameConfig.InterstitialAdDurationInGame = v),
        I("InterRewardDuration", () => GameConfig.InterRewardDuration, v => GameConfig.InterRewardDuration = v),
    };

    /// <summary>Keeps the latest version only when it is a version text ("2.10"), both as text and as a number.</summary>
    static void StoreLatestVersion(string v)
    {
        // Parts gives null for a text it can't read as a version. The test comes before both
        // writes, so a rejected value leaves the text and the number as they were.
        if (VersionText.Parts(v) == null)
        {
            // The current text is itself the default given to the client, so it can come back
            // unchanged when the server has no value for the key. Only a text that differs from it
            // is worth a warning.
            if (v != VyxGameConstants.LatestAppVersionText) VyxGameConstants.DebugLogWarning("param latest_version is not a version: '" + v + "', kept");
            return;
        }
        // Surrounding white space is dropped from the stored text only; the parse below takes the
        // raw value, which works because NumberStyles.Float allows white space at both ends. For
        // example, " 2.10 " is kept as "2.10" and parsed as 2.1.
        VyxGameConstants.LatestAppVersionText = v.Trim();
        // The invariant culture makes the dot the decimal separator whatever the device's
        // language. The number follows decimal order, not version order: "2.10" becomes 2.1, which
        // is below the 2.9 of "2.9", so the text is the form that keeps the parts apart. A text
        // with two dots, such as "2.1.3", doesn't parse; if Parts accepts it, the text is updated
        // while the number keeps its earlier value.
        if (float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f))
            VyxGameConstants.LatestAppVersion = f;
    }
}
