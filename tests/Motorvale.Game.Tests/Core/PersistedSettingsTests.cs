/*
 * Guards the contract between the static settings and the preference store: which key each
 * property uses, what it returns on a fresh installation and in which form it is stored. Saved
 * games depend on these keys and defaults, so a change that fails here would also affect existing
 * players. A large table drives the common case, and separate tests cover values with rules of
 * their own, such as clamping, seeding, counters and rewards. Each test starts from the new, empty
 * store of its CoreWorld, and values are often written straight through Prefs to imitate data from
 * an earlier run.
 */
using System.Reflection;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Core;

[Collection("Game")]
public sealed class PersistedSettingsTests : IDisposable
{
    readonly CoreWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Throws with the name, so that a misspelt or renamed property in the table is reported as
    /// such and not as a null reference later on.
    /// </summary>
    static PropertyInfo Prop(string name) =>
        typeof(VyxGameConstants).GetProperty(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new InvalidOperationException("no property " + name);

    // Property, preference key, default on a fresh installation.
    public static TheoryData<string, string, object> Keys => new()
    {
        { "RoadSignsCoinsReward", "RoadSignsCoinsReward", 20 },
        { "RoadSignsCoinsPenalty", "RoadSignsCoinsPenalty", 0 },
        { "PutSeatBeltCoinsReward", "PutSeatBeltCoinsReward", 10 },
        { "EngineStartReward", "EngineStartReward", 20 },
        { "IsInGameDoubleDamageOn", "IsInGameDoubleDamageOn", 1 },
        { "revive_Coins", "revive_Coins", 500 },
        { "FreeDriveCoinValue", "FreeDriveCoinValue", 3 },
        { "freeDriveEndCoins", "freeDriveEndCoins", 75 },
        { "starSelfDestructTime", "starSelfDestructTime", 15 },
        { "FreeDriveAdBreakInterval", "FreeDriveAdBreakInterval", 1.0f },
        { "FreeDriveAdBreakIntervalExtended", "FreeDriveAdBreakIntervalExtended", 2.0f },
        { "UnlockNight_Coins", "UnlockNight_Coins", 40000 },
        { "UnlockChallenges_Coins", "UnlockChallenges_Coins", 50000 },
        { "UnlockFreeDrive_Coins", "UnlockFreeDrive_Coins", 60000 },
        { "UnlockSeasons_Coins", "UnlockSeasons_Coins", 35000 },
        { "UnlockSnow_Coins", "UnlockSnow_Coins", 90000 },
        { "colorsliderunlock_coins", "colorsliderunlock_coins", 25000 },
        { "unlockXPNightDrive", "unlockXPNightDrive", 22 },
        { "unlockXPFreeDrive", "unlockXPFreeDrive", 30 },
        { "chapterUnlockFreeDriveByAdsCount", "chapterUnlockFreeDriveByAdsCount", 15 },
        { "unlockNoAdsByVideoAdsCount", "unlockNoAdsByVideoAdsCount", 40 },
        { "InterimScreenCarPriceRange", "InterimScreenCarPriceRange", 5000 },
        { "AssetBundleDownloadCarCount", "AssetBundleDownloadCarCount", 5 },
        { "InterstitialTimer", "InterstitialTimer", 45 },
        { "PauseAdsTimerInterimScreen", "PauseAdsTimerInterimScreen", 120 },
        { "Grace_plays", "Grace_plays", 3 },
        { "Grace_plays_message", "Grace_plays_message", "Please switch on your internet to continue playing" },
        { "NoAdsPurchased", "NoAdsPurchased", false },
        { "NightUnlocked", "IsNightUnlocked", false },
        { "ChallengesUnlocked", "IsChallengesUnlocked", false },
        { "FreeDriveUnlocked", "IsFreeDriveUnlocked", false },
        { "LastUnlockedChapter", "LastUnlockedChapter", "pedagon" },
        { "LastUnlockedLevel", "LastUnlockedLevel", 2 },
        { "LastUnlockedLevelMission", "LastUnlockedLevelMission", 2 },
        { "XPUpgradeMultiplyer", "XPUpgradeMultiplyer", 1.25f },
        { "LostLevelCount", "LostLevelCount", -1 },
        { "lastPlayedLevel", "lastPlayedLevel", "" },
        { "ConsecutiveDay", "ConsecutiveDay", 0 },
        { "AdditionalGiveAwayCoins", "AdditionalGiveAwayCoins", 0 },
        { "CurrentCar", "CurrentCar", "Ford_Mustang" },
        { "CurrentCarCategory", "CurrentCarCategory", "MUSCLE" },
        { "Last_Current_Index", "Last_Current_Index", 30 },
        { "ABSOn", "ABSOn", true },
        { "AutoParkingOn", "AutoParkingOn", false },
        { "music", "music", 6.0f },
        { "sfx", "sfx", 6.0f },
        { "CurrentlyChosenCharacter", "CurrentlyChosenCharacter", "" },
        { "VyxGDPRPopupShown", "VyxGDPRPopupShown", false },
        { "RateUs_3_StarPopupShownDay_2", "RateUs_3_StarPopupShownDay_2", false },
        { "CarsDynamicDataURL", "CarsDynamicDataURL", "/dynamic_values/motorvale/android/2_0/Car_Data_QZ_Android_2_1_v8.json" },
        { "NightDynamicLevelDataURL", "NightDynamicLevelDataURL", "/dynamic_values/motorvale/android/2_0/night_level_data_android.json" },
        { "dynamicVersionDynamicCars", "dynamicVersionDynamicCars", 0f },
        { "RemoteConfigCacheSeconds", "RemoteConfigCacheSeconds", 30 },
        { "DynamicRetryCount", "DynamicRetryCount", 1 },
        { "SummerSaleImageUrl", "SummerSaleImageUrl", "/content/motorvale/halloween_offer.png" },
        { "SummerSaleStartTime", "SummerSaleStartTime", "2027:01:31:23:59:59" },
        { "More_games", "more_games", VyxGameConstants.More_games },
        { "fb_total_coins_spent", "fb_total_coins_spent", 0 },
        { "RewardIntervalTime", "RewardIntervalTime", 0.1167f },
        { "GarageSource", "GarageSource", "" },
    };

    /// <summary>
    /// Runs once per row of the table. Key and property name are listed separately because they can
    /// differ: NightUnlocked is stored as "IsNightUnlocked" and More_games as "more_games". The
    /// type of the default also matters, since it decides below how the value is changed and read
    /// back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void EachPropertyReadsItsDefaultAndWritesItsOwnKey(string property, string key, object def)
    {
        var p = Prop(property);
        // Makes sure the value read next is the built-in default and not something already stored.
        Assert.False(Prefs.HasKey(key));
        Assert.Equal(def, p.GetValue(null));
        Assert.False(Prefs.HasKey(key)); // a read never writes the default

        // Derives a value that is certain to differ from the default, so the write can be seen: 20
        // becomes 27, 1.0 becomes 1.5, true becomes false and an empty text becomes "x".
        object other = def switch
        {
            int i => i + 7,
            float f => f + 0.5f,
            bool b => !b,
            string s => s + "x",
            _ => throw new InvalidOperationException(),
        };
        p.SetValue(null, other);
        Assert.True(Prefs.HasKey(key));
        // Reads past the property, straight from the store, to prove both key and stored form. The
        // fallbacks are values no row would write. Booleans are stored as integers: ABSOn starts
        // as true, is set to false, and must then not read as 1.
        object raw = other switch
        {
            int => Prefs.GetInt(key, int.MinValue),
            float => Prefs.GetFloat(key, float.NaN),
            bool => Prefs.GetInt(key, -99) == 1,
            _ => Prefs.GetString(key, null),
        };
        Assert.Equal(other, raw);
        Assert.Equal(other, p.GetValue(null));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void BooleansReadTrueOnlyForOne(int stored, bool expected)
    {
        // The two settings have opposite defaults, true for ABSOn and false for NightUnlocked.
        // Both must read 2 and -1 as false, so the test is for exactly 1, neither for non-zero nor
        // with a return to the default.
        Prefs.SetInt("ABSOn", stored);
        Prefs.SetInt("IsNightUnlocked", stored);
        Assert.Equal(expected, VyxGameConstants.ABSOn);
        Assert.Equal(expected, VyxGameConstants.NightUnlocked);
    }

    [Fact]
    public void LatestAppVersionDefaultsToTheRunningVersion()
    {
        // Nothing is stored for the latest version here, so it follows whatever version is
        // running.
        VyxGameConstants.ApplicationVersion = 2.1f;
        Assert.Equal(2.1f, VyxGameConstants.LatestAppVersion);
    }

    [Fact]
    public void EarnedCoinsAreNeverStoredBelowZero()
    {
        VyxGameConstants.CoinsEarned = -50;
        // With -1 as fallback, a result of 0 proves that the clamped value was really written.
        Assert.Equal(0, Prefs.GetInt("CoinsEarned", -1));
    }

    [Fact]
    public void VideoCountersFollowTheirTargetUntilTheFirstVideo()
    {
        // As long as no remaining count is stored, it mirrors its target, so a new target of 8
        // shows at once. Once 7 has been stored, raising the target to 12 no longer moves it;
        // otherwise a player's progress would jump.
        Assert.Equal(10, VyxGameConstants.chapterUnlockChallengesByAdsCountCurrent);
        VyxGameConstants.chapterUnlockChallengesByAdsCount = 8;
        Assert.Equal(8, VyxGameConstants.chapterUnlockChallengesByAdsCountCurrent);
        VyxGameConstants.chapterUnlockChallengesByAdsCountCurrent = 7;
        VyxGameConstants.chapterUnlockChallengesByAdsCount = 12;
        Assert.Equal(7, VyxGameConstants.chapterUnlockChallengesByAdsCountCurrent);
        Assert.Equal(40, VyxGameConstants.unlockNoAdsByVideoAdsCountCurrent);
    }

    [Fact]
    public void ArraysOfAFreshInstallationHaveTheirLengthsAndDefaults()
    {
        // The lengths matter as much as the contents, because callers index by car or by day: 49
        // cars and 30 days.
        Assert.Equal(Enumerable.Repeat(false, 49), VyxGameConstants.isCarUnlockPopUpShown);
        Assert.Equal(Enumerable.Repeat(false, 30), VyxGameConstants.DayDailyRewardCollected);
        Assert.Equal(Enumerable.Repeat(0, 49), VyxGameConstants.CarWithinRangePopupShownForCar);
    }

    [Fact]
    public void GiftTableIsSeededOnFirstReadAndReplacedWhenWritten()
    {
        // Unlike the single settings above, this getter stores its default on the first read, so
        // the key exists afterwards.
        Assert.False(Prefs.HasKey("GetGiftRewards"));
        Assert.Equal(new[] { 500, 750, 1000, 1250, 1500 }, VyxGameConstants.GetGiftRewards);
        Assert.Equal(new[] { 500, 750, 1000, 1250, 1500 }, Prefs.GetIntArray("GetGiftRewards"));
        // A written table replaces the old one completely, including its length, so readers cannot
        // count on five entries.
        VyxGameConstants.GetGiftRewards = new[] { 100, 200 };
        Assert.Equal(new[] { 100, 200 }, VyxGameConstants.GetGiftRewards);
    }

    [Fact]
    public void RunTimeStateStartsAsAtAnApplicationStart()
    {
        // Two values are moved away from their starting state first, so that the reset has
        // something to undo.
        VyxGameConstants.curMode = VyxGameConstants.ChapterMode.NIGHT;
        VyxGameConstants.isNewUser = false;
        VyxGameConstants.ResetRunState();
        Assert.Equal(GameStates.GAME_STATE_NONE, VyxGameConstants.gameState);
        Assert.Equal(VyxGameConstants.ChapterMode.PEDAGON, VyxGameConstants.curMode);
        Assert.Equal(VyxGameConstants.SeasonsMode.FOG, VyxGameConstants.curSeason);
        Assert.Equal(VyxGameConstants.FreeDriveMode.DAY, VyxGameConstants.CurFreeDriveMode);
        Assert.Equal(5, VyxGameConstants.tiltSensitivity);
        Assert.True(VyxGameConstants.isNewUser);
        // Holds only if both flags are false; services wait on them, so a leftover true would let
        // a new run go on before its data has arrived.
        Assert.False(VyxGameConstants.isRemoteConfigDataReady || VyxGameConstants.isCarsDynamicDataLoaded);
        Assert.Equal(2000, VyxGameConstants.DefaultCoinBalance);
        Assert.Equal(12, VyxGameConstants.sensitivity.Length);
    }

    [Fact]
    public void TheFacadeComponentReadsTheCarsSensitivityStepAndAnInstallationId()
    {
        Prefs.SetString("CurrentCar", "Pipit_City_3");
        // The key is made of "sensitivity" and the current car's name, so each car keeps its own
        // step. The stored 3.9 becomes 3, cut off rather than rounded, and differs from the
        // starting value 5.
        Prefs.SetFloat("sensitivityPipit_City_3", 3.9f);
        new GameObject("facade").AddComponent<VyxGameConstants>();
        // The component does its reading when it starts, so nothing has changed until frames have
        // run.
        _w.Frames(2);
        Assert.Equal(3, VyxGameConstants.tiltSensitivity);
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, VyxGameConstants.advertisingID);
        // The identifier must not reveal the name of the computer it was made on.
        Assert.DoesNotContain(Environment.MachineName, VyxGameConstants.advertisingID, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(32, VyxGameConstants.advertisingID.Length);
    }

    [Fact]
    public void UnlockingACarOpensItsColoursOnlyWhenTheRemoteSwitchIsOn()
    {
        // With the switch at its default, unlocking writes the car's own key and leaves the
        // colours alone.
        VyxGameConstants.UnlockCar("Ford_Mustang");
        Assert.Equal(1, Prefs.GetInt("CarIsUnlock_Ford_Mustang"));
        Assert.False(Prefs.HasKey("Ford_Mustang_colorUnlocked_1"));

        // Only the value 1 is tried as "on". A different car is used from here, and its slots 1 to
        // 3 open while slot 4 stays without a key.
        VyxGameConstants.isUnlockingCarUnlockColors = 1;
        VyxGameConstants.UnlockCar("Tamsin_Hopper_GTi");
        foreach (var slot in new[] { "1", "2", "3" })
            Assert.Equal(1, Prefs.GetInt("Tamsin_Hopper_GTi_colorUnlocked_" + slot));
        Assert.False(Prefs.HasKey("Tamsin_Hopper_GTi_colorUnlocked_4"));
    }

    /// <summary>
    /// Any earned coins make the purchase "EARNED", even if they cover only part of it: 300 against
    /// 500 leaves 0, not -200. With 900 earned and 500 spent, 400 remain. Nothing earned, or a
    /// spend of 0, gives "BOUGHT" and leaves the earned coins as they were.
    /// </summary>
    [Theory]
    [InlineData(300, 500, "EARNED", 0)]
    [InlineData(0, 500, "BOUGHT", 0)]
    [InlineData(900, 500, "EARNED", 400)]
    [InlineData(900, 0, "BOUGHT", 900)]
    public void CoinSpendsAreLabelledAndBooked(int earned, int amount, string label, int earnedAfter)
    {
        VyxGameConstants.CoinsEarned = earned;
        // The call does more than return a label: it also deducts the amount from the earned
        // coins, so it must be made once per purchase.
        Assert.Equal(label, VyxGameConstants.IsCoinsBought(amount));
        Assert.Equal(earnedAfter, VyxGameConstants.CoinsEarned);
    }

    [Fact]
    public void ReviewIsAskedOnEveryThirdThreeStarResultAtMostThreeTimes()
    {
        var prompt = new CountingReviewPrompt();
        StoreHooks.ReviewPrompt = prompt;
        // ToArray makes all twelve calls here, before the prompt's counter is checked. Calls 3, 6
        // and 9 ask; call 12 would be the next in line but is stopped by the limit of three.
        var answers = Enumerable.Range(0, 12).Select(_ => VyxGameConstants.AskForReview(3)).ToArray();
        Assert.Equal(new[] { false, false, true, false, false, true, false, false, true, false, false, false }, answers);
        Assert.Equal(3, prompt.Requests);
        // A result with two stars does not ask.
        Assert.False(VyxGameConstants.AskForReview(2));
    }

    /// <summary>
    /// Days count from 0 to 29. Day 30 lies just past the table and -3 before it, and both must
    /// give false rather than an index error. Day 5 depends on its own entry alone, so a claim on
    /// day 4 does not block it.
    /// </summary>
    [Theory]
    [InlineData(0, -1, true)]
    [InlineData(30, -1, false)]
    [InlineData(5, 5, false)]
    [InlineData(5, 4, true)]
    [InlineData(-3, -1, false)]
    public void DailyRewardIsAvailableForAnUnclaimedDayUpTo29(int day, int claimed, bool expected)
    {
        Prefs.SetInt("currentDay", day);
        // A claimed value of -1 means that no day was collected; the property then stays unwritten
        // and its default of 30 false entries applies.
        if (claimed >= 0)
        {
            var a = new bool[30];
            a[claimed] = true;
            VyxGameConstants.DayDailyRewardCollected = a;
        }
        Assert.Equal(expected, VyxGameConstants.DailyRewardAvailable());
    }

    [Fact]
    public void RevivePricesAndDailyRewardsComeFromStoredTablesWhenPresent()
    {
        // With nothing stored, built-in prices answer, from 200 for the first revive to 600 for
        // index 4. A stored table takes their place entry by entry.
        Assert.Equal(200, VyxGameConstants.GetReviveCoinsExp(0));
        Assert.Equal(600, VyxGameConstants.GetReviveCoinsExp(4));
        Prefs.SetIntArray("ReviveCoins", new[] { 10, 20, 30, 40, 50 });
        Assert.Equal(50, VyxGameConstants.GetReviveCoinsExp(4));

        Assert.Equal("coins:500", VyxGameConstants.GetDailyReward(0));
        Assert.Equal("coins:14700", VyxGameConstants.GetDailyRewardAlternate(29));
        // A stored but empty table counts as none, so the built-in reward is returned instead of
        // an index error. The argument counts from 0, so 1 is the second day.
        Prefs.SetStringArray("DailyRewards", Array.Empty<string>());
        Assert.Equal("coins:750", VyxGameConstants.GetDailyReward(1));
        Prefs.SetStringArray("DailyRewards", new[] { "coins:1", "coins:2" });
        Assert.Equal("coins:2", VyxGameConstants.GetDailyReward(1));
    }

    /// <summary>
    /// The visits run through both sides of the limit: a count of 2 still shows the marker, 3 hides
    /// it for good.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(10, false)]
    public void GarageMarkerShowsForTheFirstThreeVisits(int visits, bool shown)
    {
        VyxGameConstants.GarageEnterCount = visits;
        Assert.Equal(shown, VyxGameConstants.GarageBlipShow);
    }

    /// <summary>
    /// In free drive the detailed label adds the time of day only when it knows it: "dusk" gives
    /// "free_drive_dusk", while "noon" falls back to plain "free_drive". Labels and chapter names
    /// are chosen separately, which is why SEASONS pairs the label "pedagon" with the name "Free
    /// Drive".
    /// </summary>
    [Theory]
    [InlineData(VyxGameConstants.ChapterMode.PEDAGON, "", "pedagon", "pedagon", "Pedagon")]
    [InlineData(VyxGameConstants.ChapterMode.NIGHT, "", "night_driving", "night_driving", "Night Driving")]
    [InlineData(VyxGameConstants.ChapterMode.FREE, "dusk", "free_drive", "free_drive_dusk", "Free Drive")]
    [InlineData(VyxGameConstants.ChapterMode.FREE, "noon", "free_drive", "free_drive", "Free Drive")]
    [InlineData(VyxGameConstants.ChapterMode.SEASONS, "", "pedagon", "pedagon", "Free Drive")]
    public void ModeTexts(VyxGameConstants.ChapterMode mode, string levelNo, string label, string detailed, string chapter)
    {
        VyxGameConstants.curMode = mode;
        VyxGameConstants.levelNo = levelNo;
        Assert.Equal(label, VyxGameConstants.GetTheCurrentModeStringForFirebaseEvents());
        Assert.Equal(detailed, VyxGameConstants.GetTheCurrentModeDetailedFreeDriveStringForFirebaseEvents());
        Assert.Equal(chapter, VyxGameConstants.GetCurrentChapterName());
    }

    [Fact]
    public void OlderHolderKeysAndDeviceTypes()
    {
        // Defaults of an empty store; -1 stands apart from a real index such as 0.
        Assert.Equal(-1, GameConstants.instructor);
        Assert.True(GameConstants.dynamic_rateus);
        GameConstants.camCounter = 2;
        // The stored keys "cam" and "coll stars" differ from the property names, so renaming a
        // property must leave its key alone.
        Assert.Equal(2, Prefs.GetInt("cam"));
        GameConstants.collectedStars = 9;
        Assert.Equal(9, Prefs.GetInt("coll stars"));
        // The size classes have gaps: 5.5 is a phone, 7 and 10 are tablets, but 6 in between and
        // 12 beyond both give "checkforkindle".
        Assert.Equal("androidPhone", GameConstants.DevTypeFor(5.5f));
        Assert.Equal("androidTAB7inches", GameConstants.DevTypeFor(7f));
        Assert.Equal("androidTAB10inches", GameConstants.DevTypeFor(10f));
        Assert.Equal("checkforkindle", GameConstants.DevTypeFor(6f));
        Assert.Equal("checkforkindle", GameConstants.DevTypeFor(12f));
    }

    [Fact]
    public void ASecondOlderHolderLeavesTheFirstButStillCountsTheSession()
    {
        // Both components exist before any frame runs, so the frames below have to settle which
        // one is kept.
        var first = new GameObject("a").AddComponent<GameConstants>();
        var second = new GameObject("b").AddComponent<GameConstants>();
        _w.Frames(2);
        Assert.Same(first, GameConstants.constants);
        Assert.True(second.gameObject.IsDestroyed);
        // The duplicate adds to the count before it goes, so two components make 2, not 1.
        Assert.Equal(2, Prefs.GetInt("sessioncount"));
        Assert.Equal(30, Application.targetFrameRate);
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, Prefs.GetString("userid"));
    }

    /// <summary>
    /// Stands in for the store's prompt and counts requests, so the limit can be checked on what
    /// was really asked and not only on the returned answers.
    /// </summary>
    sealed class CountingReviewPrompt : IReviewPrompt
    {
        public int Requests;
        public void RequestReview() => Requests++;
    }
}
