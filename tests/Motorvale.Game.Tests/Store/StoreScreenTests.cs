/*
 * Drives the store, gift and calendar screens by tapping named buttons and compares coin balances,
 * flags and visible objects before and after. The constructor puts a clock fed by the fake route
 * in place, registers the store scenes and opens the lesson list, from which the tests go on.
 * Screens load over the list, so each tap that opens one is followed by a few frames before
 * anything on it is read. Server time moves only when a test changes the route and syncs the
 * clock.
 */
using Motorvale.Engine;
using Motorvale.Engine.UI;
using Motorvale.Game.Tests.Results;
using Motorvale.Game.Tests.Store;
using Xunit;

namespace Motorvale.Game.Tests.StoreScreens;

/// <summary>The store, gift and calendar overlays over the lesson list, with the ad stand-in filling every video and
/// a fake time route.</summary>
[Collection("Game")]
public sealed class StoreScreenTests : IDisposable
{
    readonly ResultsWorld _w = new();
    readonly FakeTimeRoute _route = new();

    public StoreScreenTests()
    {
        // The clock takes server time from _route and elapsed time from the engine's real-time
        // counter, so a test can jump hours without running frames for them.
        RewardSystem.ClockFactory = () => new ServerClock(_route, () => "http://127.0.0.1:9/feeds/utcnow", () => Time.realtimeSinceStartupAsDouble);
        StoreScenes.Register();
        _w.Open(LevelListRules.LessonList);
    }

    void OpenStore()
    {
        UISystem.Tap("StoreButton");
        _w.Frames(3);
        Assert.True(SceneManager.IsLoaded(StoreScreen.SceneName));
    }

    [Fact]
    public void A_store_video_adds_its_coins_and_back_returns_to_the_list()
    {
        OpenStore();
        // Balances are compared as differences from here, so the coins a player starts with do not
        // matter.
        int before = ResultsWorld.Balance;
        _w.Tap("WatchVideoButton");
        _w.WatchVideo();
        Assert.Equal(before + VyxGameConstants.RewardVideo_Coins, ResultsWorld.Balance);
        _w.Tap("BackButton");
        Assert.False(SceneManager.IsLoaded(StoreScreen.SceneName));
        // The store was loaded on top of the list, so closing it has to leave the list as the
        // active scene.
        Assert.Equal(LevelListRules.LessonList, SceneManager.GetActiveScene().name);
        Assert.False(VyxGameConstants.isStoreOpen);
    }

    [Theory]
    [InlineData(3, 0, false)]
    [InlineData(3, 2, true)]
    [InlineData(1, 0, true)]
    public void No_ads_counts_the_videos_watched_and_removes_ads_at_the_set_number(int needed, int watchedBefore, bool removedAfterOne)
    {
        // Both numbers are set before the store opens, because opening it already compares them,
        // as the zero case below shows. With 3 needed and 2 watched, one more video makes 3 and
        // removes the ads; from 0 watched it makes only 1 of 3.
        VyxGameConstants.unlockNoAdsByVideoAdsCount = needed;
        StoreScreen.VideosWatched = watchedBefore;
        OpenStore();
        _w.Tap("RemoveAdsWatchVideoButton");
        _w.WatchVideo();
        Assert.Equal(watchedBefore + 1, StoreScreen.VideosWatched);
        Assert.Equal(removedAfterOne, VyxGameConstants.NoAdsPurchased);
        // A later change of the number needed keeps the count watched.
        VyxGameConstants.unlockNoAdsByVideoAdsCount = needed + 5;
        Assert.Equal(watchedBefore + 1, StoreScreen.VideosWatched);
    }

    [Fact]
    public void A_count_of_zero_removes_ads_when_the_store_opens()
    {
        // No video is watched in this test: a need of zero is already met on opening, and the
        // button offering the video is hidden.
        VyxGameConstants.unlockNoAdsByVideoAdsCount = 0;
        OpenStore();
        Assert.True(VyxGameConstants.NoAdsPurchased);
        Assert.False(StoreObject<StoreScreen>().RemoveAdsWatchVideoButton.activeSelf);
    }

    /// <summary>
    /// Passing true includes inactive objects, so a screen can be found even while its object is
    /// switched off.
    /// </summary>
    static T StoreObject<T>() where T : Component => SceneObject.FindObjectOfType<T>(true);

    [Fact]
    public void The_calendar_from_the_store_pays_day_one_and_refuses_day_two_until_24_hours_of_server_time()
    {
        OpenStore();
        int before = ResultsWorld.Balance;
        _w.Tap("DailyRewardButton");
        Assert.True(SceneManager.IsLoaded(DailyRewardsInterface.SceneName));
        _w.Tap("ClaimButton");
        Assert.Equal(before + 500, ResultsWorld.Balance);
        _w.Tap("RewardOkButton");
        Assert.False(StoreObject<DailyRewardsInterface>().buttonClaim.activeSelf);
        // Moving the route alone changes nothing on screen: the clock must sync to take the new
        // time, and the second of frames lets the calendar act on it. 23 hours is still short of
        // the wait.
        _route.ServerNow += TimeSpan.FromHours(23);
        RewardSystem.instance.Clock.Sync();
        _w.Seconds(1);
        Assert.False(StoreObject<DailyRewardsInterface>().buttonClaim.activeSelf);
        // 23 + 1 makes the full 24 hours since the claim, and the button comes back.
        _route.ServerNow += TimeSpan.FromHours(1);
        RewardSystem.instance.Clock.Sync();
        _w.Seconds(1);
        Assert.True(StoreObject<DailyRewardsInterface>().buttonClaim.activeSelf);
    }

    [Fact]
    public void The_gift_screen_deals_every_box_disables_the_rest_on_the_first_tap_and_pays_once()
    {
        // Three amounts for five boxes: dealing must still leave no box empty.
        VyxGameConstants.GetGiftRewards = new[] { 10, 20, 30 };
        SceneManager.LoadScene(RewardInterface.SceneName, LoadSceneMode.Additive);
        _w.Frames(3);
        var gift = RewardInterface.instance;
        Assert.Equal(5, gift.Rboxes.Count);
        Assert.All(gift.Rboxes, b => Assert.True(b.coins > 0));
        Assert.All(gift.Rboxes, b => Assert.True(b.BoxButton.interactable));
        int before = ResultsWorld.Balance;
        // Button names count from 1 and the list from 0, so RewardBox3 is Rboxes[2]. The amount is
        // read before the tap, as the expected pay.
        int dealt = gift.Rboxes[2].coins;
        _w.Tap("RewardBox3");
        Assert.Equal(before + dealt, ResultsWorld.Balance);
        Assert.Equal(ScreenKit.Num(dealt), gift.CoinsWon.text);
        // Calling the handler directly goes round the disabled buttons, so the pay-once rule has
        // to hold in the handler too.
        gift.RewardBoxOpened(gift.Rboxes[0].coins, 0); // a second tap that slipped through
        Assert.Equal(before + dealt, ResultsWorld.Balance);
        _w.Tap("DoubleItButton");
        _w.WatchVideo();
        // Doubling adds the dealt amount once more: a box of 20 pays 20 on the tap and 20 after
        // the video, 40 in all.
        Assert.Equal(before + 2 * dealt, ResultsWorld.Balance);
        Assert.False(gift.DoubleItButton.activeSelf);
        // Half a second beyond the delay, so the check does not fall on the very frame of the
        // change.
        _w.Seconds(RewardInterface.DoubleCloseDelay + 0.5f);
        Assert.True(gift.TimeRemainingPanel.activeSelf);
        Assert.All(gift.Rboxes, b => Assert.False(b.BoxButton.interactable));
    }

    [Fact]
    public void The_win_screen_gift_panel_shows_its_collected_mark_once_the_gift_is_taken()
    {
        VyxGameConstants.GetGiftRewards = new[] { 10, 20, 30 };
        _w.Seconds(2); // the gift clock reads the server time
        _w.Open("InterimScreen");
        var win = InterimScreen.instance;
        Assert.True(win.FreeGiftCollectButton.activeInHierarchy);
        Assert.False(win.FreeGiftCollectedText.activeSelf);

        // Closed without opening a box: the gift is still there.
        _w.Tap("FreeGiftButton");
        _w.Frames(3);
        Assert.True(SceneManager.IsLoaded(RewardInterface.SceneName));
        // Opening the screen and closing it must not use up the gift; only a tapped box does, as
        // the second visit shows.
        RewardInterface.instance.CloseRewardInterface();
        _w.Frames(2);
        Assert.True(win.FreeGiftCollectButton.activeSelf);
        Assert.False(win.FreeGiftCollectedText.activeSelf);

        _w.Tap("FreeGiftButton");
        _w.Frames(3);
        // The same steps as before but for this tap, so the swap from button to collected mark can
        // come only from taking the gift.
        _w.Tap("RewardBox1");
        RewardInterface.instance.CloseRewardInterface();
        _w.Frames(2);
        Assert.False(win.FreeGiftCollectButton.activeSelf);
        Assert.True(win.FreeGiftCollectedText.activeSelf);
    }

    public void Dispose() => _w.Dispose();
}
