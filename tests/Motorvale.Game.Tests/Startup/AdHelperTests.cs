/*
 * Follows VyxAdHelper from a request for a rewarded video or interstitial to its outcome: who is
 * paid, which flags are cleared and when ads are held back. The purpose of a video is a static
 * flag in VyxGameConstants, set before ShowRewardedVideo and read when the reward is paid. Each
 * test builds a StartupWorld, which simulates time, network and ads, and calls StartAds before it
 * asks for an ad. Screens then records which game screens were called, and WatchVideo plays one
 * video to its end.
 */
using Motorvale.Engine;
using static Motorvale.Game.Core.VyxGameConstants;

namespace Motorvale.Game.Tests.Startup;

/// <summary>
/// The flags, hooks and ad network are static and shared. xunit runs the tests of one collection
/// one after another, so they cannot disturb each other midway.
/// </summary>
[Collection("Game")]
public sealed class AdHelperTests
{
    /// <summary>Opens every screen a reward can go to and records what each was asked to do.</summary>
    sealed class Screens : IGarage, IChapterHub, IStore, IFreeGifts, IEndScreen, IWinScreen, IVideoRevive, IPauseMenu,
        ILevelSound, ILevelCoins
    {
        /// <summary>
        /// Calls in the order they arrive, each as a short tag, with the argument after a colon
        /// where a test needs it.
        /// </summary>
        public readonly List<string> Calls = new();
        readonly bool _garage, _hub, _store, _endScreen, _winScreen, _drive, _pause;

        /// <summary>
        /// Fixes what each IsOpen answers for the life of the object. The defaults model the menus,
        /// with garage and hub open; a test switches on the level, pause menu or result screens
        /// when its reward should go there.
        /// </summary>
        public Screens(bool garage = true, bool hub = true, bool store = false, bool endScreen = false, bool winScreen = false,
            bool drive = false, bool pause = false)
        {
            (_garage, _hub, _store, _endScreen, _winScreen, _drive, _pause) = (garage, hub, store, endScreen, winScreen, drive, pause);
            // The hooks are static, so building a Screens is enough to receive the calls, and a
            // newer one takes over from an older.
            GarageHooks.Garage = this;
            MenuHooks.ChapterHub = this;
            StoreHooks.Store = this;
            StoreHooks.FreeGifts = this;
            ResultsHooks.EndScreen = this;
            ResultsHooks.WinScreen = this;
            AdHooks.DriveDisplay = this;
            AdHooks.PauseMenu = this;
            AdHooks.LevelSound = this;
            AdHooks.Coins = this;
        }

        bool IGarage.IsOpen => _garage;
        void IGarage.HideLoadingPopup() { }
        void IGarage.StartBackgroundDownload() { }
        void IGarage.ReLoadLocalGarage() { }
        void IGarage.UnlockCarByAds() => Calls.Add("car");
        void IGarage.UnlockCarColor() => Calls.Add("colour");
        void IGarage.UnlockTestDriveByAds() => Calls.Add("testdrive");
        bool IChapterHub.IsOpen => _hub;
        void IChapterHub.UnlockChapterByWatchAd(ChapterMode mode) => Calls.Add("chapter:" + mode);
        bool IStore.IsOpen => _store;
        void IStore.UnlockNoAdsByWatchAd() => Calls.Add("store-noads");
        void IFreeGifts.GiveDoubleCoins() => Calls.Add("gift-double");
        void IFreeGifts.ShowRewardScreen(bool byVideo) => Calls.Add("gift-screen:" + byVideo);
        void IFreeGifts.SetRewardAvailableByVideo(bool value) => Calls.Add("gift-available:" + value);
        void IFreeGifts.SetRewardsUnlockableByVideo(bool value) => Calls.Add("gift-unlockable:" + value);
        bool IEndScreen.IsOpen => _endScreen;
        void IEndScreen.UnlockNoAdsByWatchAd() => Calls.Add("end-noads");
        void IEndScreen.HideRewardVideoPauseAds() => Calls.Add("end-hide-video");
        bool IWinScreen.IsOpen => _winScreen;
        void IWinScreen.ShowRewardCollected(int total) => Calls.Add("win-collected:" + total);
        void IWinScreen.StartCoinAnim(bool isXpAnim, int target) => Calls.Add("win-countup");
        void IWinScreen.UpdateAdsFreeScreenAfterWatchingAd() => Calls.Add("win-adfree");
        void IWinScreen.SetEarnedCoins(int coins) => Calls.Add("win-earned:" + coins);
        bool IVideoRevive.IsOpen => _drive;
        void IVideoRevive.ReviveFromVideo() => Calls.Add("revive");
        bool IPauseMenu.IsOpen => _pause;
        void IPauseMenu.Resume() => Calls.Add("resume");
        void ILevelSound.MuteLevelAudio(bool mute) => Calls.Add(mute ? "mute" : "unmute");
        void ILevelSound.SetPoliceSiren(bool on) { }
        /// <summary>
        /// A fixed amount, so that the win screen test can work out its doubled total.
        /// </summary>
        int ILevelCoins.TotalCoinsEarnedInThisLevel => 40;

        /// <summary>
        /// Leaves out the sound calls, which come from the ad being shown and say nothing about who
        /// was paid.
        /// </summary>
        public string[] Targets => Calls.Where(c => c is not ("mute" or "unmute")).ToArray();
    }

    /// <summary>Plays the loaded rewarded video to the end and closes it.</summary>
    static void WatchVideo(StartupWorld w)
    {
        VyxAdHelper.ShowRewardedVideo();
        // The ad opens in a later frame, not inside the call.
        w.Frames(2);
        Assert.True(AdNetwork.IsShowingFullscreen);
        // Runs past the point where the reward is earned; the test that closes its video after 3 s
        // gets nothing.
        w.Seconds(8.2f);
        AdNetwork.CloseFullscreen();
        // Gives the helper frames in which to handle the close, so callers can check the reward
        // straight away.
        w.Frames(2);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the action that sets the flag, the expected
    /// screen tag (empty when the reward is only coins) and the coins to be added. The flag is set
    /// through an Action because xunit builds the rows before the test has its world. The
    /// doubleCoins row pays totalCoinsRewarded, 300, and the store row pays 100.
    /// </summary>
    public static IEnumerable<object[]> Purposes() => new[]
    {
        new object[] { "doubleCoins", new Action(() => { doubleCoins = true; totalCoinsRewarded = 300; }), "", 300 },
        new object[] { "car", new Action(() => isWatchVideoForCarUnlock = true), "car", 0 },
        new object[] { "colour", new Action(() => isWatchVideoForCarColorUnlock = true), "colour", 0 },
        new object[] { "challenges", new Action(() => isWatchVideoForChapterUnlockChallenge = true), "chapter:CHALLENGES", 0 },
        new object[] { "night", new Action(() => isWatchVideoForChapterUnlockNightDrive = true), "chapter:NIGHT", 0 },
        new object[] { "free", new Action(() => isWatchVideoForChapterUnlockFreeDrive = true), "chapter:FREE", 0 },
        new object[] { "testdrive", new Action(() => isWatchVideoForTestDriveUnlock = true), "testdrive", 0 },
        new object[] { "store-coins", new Action(() => isRewardFromStore = true), "", 100 },
        new object[] { "gift-double", new Action(() => isWatchVideoForRewardDoubleCoin = true), "gift-double", 0 },
        new object[] { "gift-reset", new Action(() => isWatchVideoForRewardScreen = true), "gift-screen:True", 0 },
    };

    [Theory]
    [MemberData(nameof(Purposes))]
    public void Each_purpose_flag_pays_its_own_screen_once_and_is_cleared(string name, Action setFlag, string expected, int coins)
    {
        using var w = new StartupWorld();
        w.StartAds();
        var screens = new Screens();
        ScoreManager.SetCoinBalance(1000);
        setFlag();
        WatchVideo(w);
        if (expected.Length > 0) Assert.Contains(expected, screens.Targets);
        // A row with 0 coins must leave the balance at 1000, so a screen reward cannot also pay
        // out coins.
        Assert.Equal(1000 + coins, ScoreManager.GetCoinBalance());
        // A flag left set would be paid again by the next video, whatever that one was for.
        Assert.False(doubleCoins || isWatchVideoForCarUnlock || isWatchVideoForCarColorUnlock || isWatchVideoForChapterUnlockChallenge
                     || isWatchVideoForChapterUnlockNightDrive || isWatchVideoForChapterUnlockFreeDrive || isWatchVideoForTestDriveUnlock
                     || isRewardFromStore || isWatchVideoForRewardDoubleCoin || isWatchVideoForRewardScreen, name + " left a flag set");
        Assert.Equal(1, Prefs.GetInt("ads_count"));
        // Closing the video restarts the interstitial clock, and only about two frames have run
        // since, roughly 0.07 s.
        Assert.True(VyxAdHelper.interstitialTimer < 0.2f);
    }

    /// <summary>
    /// In the last row neither screen is open, so nobody takes the reward, yet the flag must still
    /// be cleared or it would carry over to a later video.
    /// </summary>
    [Theory]
    [InlineData(true, false, "store-noads")]
    [InlineData(false, true, "end-noads")]
    [InlineData(false, false, null)]
    public void No_ads_video_goes_to_the_store_else_the_end_screen(bool store, bool endScreen, string expected)
    {
        using var w = new StartupWorld();
        w.StartAds();
        var screens = new Screens(store: store, endScreen: endScreen);
        isWatchVideoForNoAdsUnlock = true;
        WatchVideo(w);
        if (expected == null) Assert.DoesNotContain(screens.Targets, t => t.EndsWith("noads"));
        else Assert.Contains(expected, screens.Targets);
        Assert.False(isWatchVideoForNoAdsUnlock);
    }

    [Theory]
    [InlineData("end", 120f)]
    [InlineData("interim", 120f)]
    [InlineData("free", 120f)]
    public void Ad_free_periods_start_at_the_close_and_end_when_their_time_is_up(string kind, float length)
    {
        using var w = new StartupWorld();
        var (ads, helper) = w.StartAds();
        // Only the interim kind needs an open win screen: besides its ad-free period it pays 100
        // coins and refreshes that screen.
        var screens = new Screens(winScreen: kind == "interim");
        ScoreManager.SetCoinBalance(0);
        if (kind == "end") startPauseAdsTimerEnd = true;
        else if (kind == "interim") VyxGameConstants.startPauseAdsTimerInterim = true;
        else isWatchVideoForFreeDriveBreak = true;
        WatchVideo(w);
        // A function and not a value, because the same static flag is read again after time has
        // passed.
        Func<bool> pause = kind switch { "end" => () => isAdPauseEndScreen, "interim" => () => isAdPauseInterimScreen, _ => () => isAdPauseFreeDrive };
        Assert.True(pause());
        Assert.True(VyxAdHelper.AnyAdFreePeriod);
        if (kind == "interim")
        {
            Assert.Equal(100, ScoreManager.GetCoinBalance());
            Assert.Contains("win-adfree", screens.Targets);
        }

        // No interstitial while the period runs, even long after the interstitial clock allows one.
        ads.lastAdTime = GameClock.Now.AddMinutes(-10);
        // About 0.07 s have passed since the close, so this brings the period to some 119.1 s,
        // still inside its 120 s. The 1.2 s further down take it past the end.
        w.Seconds(length - 1);
        helper.CheckForInterstitial();
        w.Frames(2);
        Assert.False(AdNetwork.IsShowingFullscreen);
        Assert.True(pause());

        w.Seconds(1.2f);
        Assert.False(pause());
        Assert.False(VyxAdHelper.AnyAdFreePeriod);
        helper.CheckForInterstitial();
        w.Frames(2);
        // The same call that was refused during the period now shows an ad, so the period was what
        // held it back.
        Assert.True(AdNetwork.IsShowingFullscreen);
    }

    [Fact]
    public void No_interstitial_through_the_helper_before_its_timer_and_none_with_no_ads()
    {
        using var w = new StartupWorld();
        var (ads, helper) = w.StartAds();
        // 44 s is too early for the helper's timer, and the 2 s added below are enough. The
        // refused call must leave callInterstitialFirstTime set, as no first interstitial has been
        // shown.
        w.Seconds(44);
        helper.CheckForInterstitial();
        w.Frames(2);
        Assert.False(AdNetwork.IsShowingFullscreen);
        Assert.True(callInterstitialFirstTime);

        // By the next check the timer no longer blocks, so only the purchase can. Clearing it lets
        // the same call through without further waiting.
        NoAdsPurchased = true;
        w.Seconds(2);
        helper.CheckForInterstitial();
        w.Frames(2);
        Assert.False(AdNetwork.IsShowingFullscreen);

        NoAdsPurchased = false;
        helper.CheckForInterstitial();
        w.Frames(2);
        Assert.True(AdNetwork.IsShowingFullscreen);
        Assert.Equal(1, fb_interstitial_impression);
        // Closing it restarts the helper's clock.
        w.Seconds(5.5f);
        AdNetwork.CloseFullscreen();
        w.Frames(2);
        Assert.True(VyxAdHelper.interstitialTimer < 0.2f);
    }

    [Fact]
    public void The_interstitial_clock_stands_still_while_the_game_is_paused()
    {
        using var w = new StartupWorld();
        w.StartAds();
        // Scaled frame time is zero at this scale, so 60 s of world time should add next to
        // nothing to the helper's timer.
        Time.timeScale = 0;
        w.Seconds(60);
        Assert.True(VyxAdHelper.interstitialTimer < 0.5f);
        // The scale is static, so it is put back for the tests that follow.
        Time.timeScale = 1;
    }

    /// <summary>
    /// The rows cover no ad to load, an ad that fails on display, and no internet although ads
    /// would be available. The last column is the localisation key of the alert's title: a missing
    /// connection has its own, and the other two share one.
    /// </summary>
    public static IEnumerable<object[]> Failures() => new[]
    {
        new object[] { AdFillMode.NeverFill, true, "NoVideo.Title.Text" },
        new object[] { AdFillMode.FailDisplay, true, "NoVideo.Title.Text" },
        new object[] { AdFillMode.AlwaysFill, false, "NoInternet.Text" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_video_that_cannot_play_pays_nothing_tells_the_player_and_clears_the_flag(AdFillMode mode, bool online, string title)
    {
        using var w = new StartupWorld(mode);
        w.StartAds();
        w.Online = online;
        var screens = new Screens(drive: true);
        ScoreManager.SetCoinBalance(500);
        // Asks for a car and 250 coins together, so that a wrong payment would show up either at
        // the garage or in the balance.
        isWatchVideoForCarUnlock = true;
        doubleCoins = true;
        totalCoinsRewarded = 250;
        VyxAdHelper.ShowRewardedVideo();
        // Time for a late reward to arrive, so that its absence means something.
        w.Seconds(10);
        Assert.False(AdNetwork.IsShowingFullscreen);
        Assert.Equal(500, ScoreManager.GetCoinBalance());
        Assert.DoesNotContain(screens.Targets, t => t is "car" or "revive");
        Assert.False(isWatchVideoForCarUnlock);
        Assert.False(doubleCoins);
        // Exactly one alert: the player is told, but not twice for the same failure.
        var alert = Assert.Single(NativeAlert.History);
        Assert.Equal(Localization.Get(title), alert.Title);
        if (title == "NoVideo.Title.Text") Assert.Equal(VyxAdHelper.NoVideoMessage, alert.Message);

        // The next video, asked for by the chapter hub, pays the hub and not the garage.
        w.Online = true;
        AdNetwork.Options.Mode = AdFillMode.AlwaysFill;
        w.Seconds(70); // the failed loads are retried
        isWatchVideoForChapterUnlockNightDrive = true;
        WatchVideo(w);
        Assert.Contains("chapter:NIGHT", screens.Targets);
        Assert.DoesNotContain("car", screens.Targets);
        // Still 500, so the 250 coins of the failed request are not paid late by the video that
        // succeeded.
        Assert.Equal(500, ScoreManager.GetCoinBalance());
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing_and_clears_the_flag()
    {
        using var w = new StartupWorld();
        w.StartAds();
        var screens = new Screens(drive: true);
        isWatchVideoForCarUnlock = true;
        VyxAdHelper.ShowRewardedVideo();
        // Well before the reward is earned, unlike the 8.2 s in WatchVideo.
        w.Seconds(3);
        AdNetwork.CloseFullscreen();
        w.Seconds(10);
        Assert.DoesNotContain(screens.Targets, t => t is "car" or "revive");
        Assert.False(isWatchVideoForCarUnlock);
        // Only videos that earned their reward are counted.
        Assert.Equal(0, Prefs.GetInt("ads_count"));
        // A scale left at 0 after the ad would keep the game frozen.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void In_a_level_every_video_but_the_stores_revives_the_car_and_resumes_the_pause_menu()
    {
        using var w = new StartupWorld();
        w.StartAds();
        var screens = new Screens(drive: true, pause: true);
        // None of the purpose flags is set here: with the level open, finishing the video is
        // enough to revive the car.
        gameOverByPedestrian = true;
        WatchVideo(w);
        Assert.Contains("revive", screens.Targets);
        Assert.Contains("resume", screens.Targets);
        Assert.False(gameOverByPedestrian);
        // Only the first two sound calls are compared: the level goes quiet for the ad and is
        // heard again afterwards.
        Assert.Equal(new[] { "mute", "unmute" }, screens.Calls.Where(c => c is "mute" or "unmute").Take(2));

        // Forgets the first video's calls, so that its revive cannot be taken for one from the
        // second. The level is still open, and only the store flag makes the difference.
        screens.Calls.Clear();
        isRewardFromStore = true;
        WatchVideo(w);
        Assert.DoesNotContain("revive", screens.Targets);
    }

    [Fact]
    public void The_win_screen_shows_the_doubled_coins_and_counts_up_after_the_close()
    {
        using var w = new StartupWorld();
        w.StartAds();
        var screens = new Screens(winScreen: true);
        // The level's 40 coins and this bonus of 10 make 50, the same as totalCoinsRewarded below.
        // Doubled, that is the 100 shown on the win screen and the 100 added to CoinsEarned.
        bonusCoinsEarned = 10;
        doubleCoins = true;
        isDoubleCoin = true;
        totalCoinsRewarded = 50;
        int before = CoinsEarned;
        WatchVideo(w);
        Assert.Contains("win-collected:100", screens.Targets);
        Assert.Contains("win-countup", screens.Targets);
        Assert.Equal(before + 2 * (40 + 10), CoinsEarned);
        var rewarded = AnalyticsClient.Events("rewarded").Last();
        Assert.Contains(rewarded.Parameters, p => p.Name == "source" && (string)p.Value == "interimscreen_doubleit_video");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rewards_without_a_video_exist_only_in_developer_runs(bool dev)
    {
        // With no ads to fill, a reward can only come from DevGrantReward. Its return value tells
        // whether it paid, so a normal run must give false and leave the balance at 0 even with
        // the store flag set.
        using var w = new StartupWorld(AdFillMode.NeverFill, dev: dev);
        w.StartAds();
        ScoreManager.SetCoinBalance(0);
        isRewardFromStore = true;
        Assert.Equal(dev, VyxAdHelper.DevGrantReward());
        Assert.Equal(dev ? 100 : 0, ScoreManager.GetCoinBalance());
    }

    [Fact]
    public void The_hub_gets_the_banner_unless_no_ads_or_an_ad_free_period()
    {
        using var w = new StartupWorld();
        SceneRegistry.Register("Start", _ => { }, 0);
        SceneRegistry.Register("ChapterSelect", _ => { }, 1);
        // Begins in another scene, so that going to the hub is a real scene change.
        SceneManager.LoadScene(0);
        w.StartAds();
        VyxAdHelper.startPauseAdsTimerGameEnd = true;
        SceneManager.LoadScene("ChapterSelect");
        w.Frames(2);
        Assert.False(AdNetwork.IsAdViewShowing(AdsManager.BannerUnit));
        VyxAdHelper.startPauseAdsTimerGameEnd = false;
        // The banner is decided when the hub loads, so the scene is loaded again once the ad-free
        // flag is off.
        SceneManager.LoadScene("ChapterSelect");
        w.Frames(2);
        Assert.True(AdNetwork.IsAdViewShowing(AdsManager.BannerUnit));
    }
}
