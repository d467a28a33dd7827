/*
 * Runs garage actions and compares what AnalyticsClient recorded: first event names with their
 * parameters in order, then chosen values. Each test opens a PackWorld, marks analytics as ready,
 * sets the static game mode and balance, and calls GarageRules, CarUnlocks or CarColours directly.
 * Sent writes each event as one line of text, the form in which the expected constants are
 * written; Param reads a single value. A renamed, added or moved parameter therefore fails here,
 * even if its value is right.
 */
using Motorvale.Engine;
using Motorvale.Game.Platform;

namespace Motorvale.Game.Tests.Garage;

/// <summary>Which garage action logs which analytics events, with which parameters in which order.</summary>
[Collection("Game")]
public sealed class GarageEventTests
{
    const string CoinCar = "Brannock_Stallion_GT";   // built in, 6 000 coins, a test drive of 2 videos
    const string VideoCar = "Halvard_Ravager_SS";    // 6 videos

    static _DynamicCarProperties Car(string name) => PackWorld.Record(name);

    static void AnalyticsReady()
    {
        // The flag is set before the event is fired, so a handler that reads it finds it true.
        VyxFirebaseInitialize.FirebaseDependenciesChecked = true;
        VyxFirebaseInitialize.FireInitialized();
    }

    /// <summary>Each event sent, as its name and its parameter names in order.</summary>
    static string[] Sent() => AnalyticsClient.Events()
        .Select(e => e.Name + "(" + string.Join(",", e.Parameters.Select(p => p.Name)) + ")").ToArray();

    /// <summary>
    /// The look-up is itself a check: ElementAt throws when there are too few events of that name,
    /// and Single throws when the parameter is missing or doubled. Values come back boxed, so the
    /// expected number must have the same type, 5L and not 5.
    /// </summary>
    static object Param(string ev, string name, int nth = 0) =>
        AnalyticsClient.Events(ev).ElementAt(nth).Parameters.Single(p => p.Name == name).Value;

    /// <summary>
    /// car_unlock has two forms. The coin form ends in coins, coin_used and car_category; the video
    /// form ends in videos and vehicle_category.
    /// </summary>
    const string CarUnlockCoins = "car_unlock(car_name,car_no,chapter_name,current_level_played,source,session,days_since_install,gameplays,coins,coin_used,car_category)";
    const string SpendCars = "spend_virtual_currency(item_name,virtual_currency_name,coins,coin_source,chapter_name,current_level_played)";
    const string VideoCounted = "car_unlocked_by_video(car_name,car_no,car_category,video_count)";
    const string CarUnlockVideos = "car_unlock(car_name,car_no,chapter_name,current_level_played,source,session,days_since_install,gameplays,videos,vehicle_category)";
    const string VideoCumulative = "car_unlocked_by_video_cumulative(car_name,car_no,video_count)";

    /// <summary>
    /// The first string of each row must match a case in the test's switch, or no action runs. In
    /// the colour video row, the same video also counts toward unlocking the car, so VideoCounted
    /// comes last.
    /// </summary>
    public static TheoryData<string, string[]> Actions => new()
    {
        { "buy with coins", new[] { SpendCars, CarUnlockCoins } },
        { "buy with too few coins", Array.Empty<string>() },
        { "one car video of six", new[] { VideoCounted } },
        { "the sixth car video", new[] { VideoCounted, CarUnlockVideos, VideoCumulative } },
        // The coin car owes no unlock videos: a test-drive video counts toward nothing else.
        { "a test-drive video", new[] { "test_drive_video_attempt(car_name,car_no,car_category,video_count)" } },
        { "the last test-drive video", new[] { "test_drive_video_attempt(car_name,car_no,car_category,video_count)",
            "test_drive_video(car_name,car_no,car_category,video_count)" } },
        { "a colour video for slot 2", new[] { "color_unlock_by_video(car_name,car_no,color,video_count)",
            "color_unlock_by_video_cumulative(car_name,car_no,color,video_count)", VideoCounted } },
        { "the colour panel bought", new[] { SpendCars, "unlock_color_infinite(coins,coin_source)" } },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void Each_action_logs_its_events_with_their_parameters_in_order(string action, string[] expected)
    {
        using var p = new PackWorld();
        AnalyticsReady();
        VyxGameConstants.curMode = VyxGameConstants.ChapterMode.PEDAGON;
        var coin = Car(CoinCar);
        var video = Car(VideoCar);
        // 10 coins are too few for the car's price of 6000, so that purchase must log nothing;
        // 100,000 covers the others.
        ScoreManager.SetCoinBalance(action == "buy with too few coins" ? 10 : 100_000);
        // Events logged during the setup are counted here and skipped below.
        int before = AnalyticsClient.Events().Count();
        switch (action)
        {
            case "buy with coins":
            case "buy with too few coins": GarageRules.BuyWithCoins(coin, 7); break;
            case "one car video of six": CarUnlocks.CarVideoReward(video, 7); break;
            case "the sixth car video": for (int i = 0; i < 6; i++) CarUnlocks.CarVideoReward(video, 7); break;
            case "a test-drive video": CarUnlocks.TestDriveReward(coin, 7); break;
            case "the last test-drive video": for (int i = 0; i < coin._TestDriveByAdsValue; i++) CarUnlocks.TestDriveReward(coin, 7); break;
            case "a colour video for slot 2": CarColours.ColourVideoReward(video, 2, 7); break;
            case "the colour panel bought": CarColours.BuyFreeColour(null, coin._CarName); break;
        }
        // Only the last round of a repeated action is compared.
        var sent = Sent().Skip(before).ToArray();
        // Takes as many events from the end as are expected. For the sixth car video, five rounds
        // log one event each and the last logs three: 8 events, of which 5 are skipped. If fewer
        // were sent than expected, Max keeps the skip at 0 and the comparison fails.
        Assert.Equal(expected, sent.Skip(Math.Max(0, sent.Length - expected.Length)).ToArray());
        // With nothing expected, the line above skips everything sent and passes regardless, so
        // emptiness needs its own check.
        if (expected.Length == 0) Assert.Empty(sent);
    }

    [Fact]
    public void The_values_name_the_car_its_place_the_mode_and_the_videos_watched_so_far()
    {
        using var p = new PackWorld();
        AnalyticsReady();
        var video = Car(VideoCar);
        VyxGameConstants.curMode = VyxGameConstants.ChapterMode.NIGHT;
        VyxGameConstants.lastPlayedLevel = "Level_3_4";
        for (int i = 0; i < video._AdsValue; i++) CarUnlocks.CarVideoReward(video, 5);
        // video_count is a string in this event but a long in the cumulative one below, so the
        // cast guards the type too.
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6" },
            AnalyticsClient.Events("car_unlocked_by_video").Select(e => (string)e.Parameters.Single(q => q.Name == "video_count").Value));
        Assert.Equal(VideoCar, Param("car_unlock", "car_name"));
        Assert.Equal(5L, Param("car_unlock", "car_no"));
        Assert.Equal("night", Param("car_unlock", "chapter_name"));     // the video form's short word
        Assert.Equal("Level_3_4", Param("car_unlock", "current_level_played"));
        Assert.Equal((long)video._AdsValue, Param("car_unlocked_by_video_cumulative", "video_count"));

        ScoreManager.SetCoinBalance(50_000);
        GarageRules.BuyWithCoins(Car(CoinCar), 3);
        // Index 1 is the second car_unlock of this test; index 0 is the one from the videos above.
        Assert.Equal("night_driving", Param("car_unlock", "chapter_name", 1)); // the coin form's long word
        // This is the price paid, not the 44,000 left of the 50,000.
        Assert.Equal(6000L, Param("car_unlock", "coins", 1));
        Assert.Equal(Param("spend_virtual_currency", "coin_source"), Param("car_unlock", "coin_used", 1));
    }

    [Fact]
    public void A_mode_without_a_chapter_leaves_the_chapter_name_out_and_free_colour_videos_count_up()
    {
        using var p = new PackWorld();
        AnalyticsReady();
        VyxGameConstants.curMode = VyxGameConstants.ChapterMode.SEASONS;
        ScoreManager.SetCoinBalance(50_000);
        GarageRules.BuyWithCoins(Car(CoinCar), 3);
        // The parameter is left out entirely, not sent empty. Single also requires that the
        // purchase logged exactly one car_unlock.
        Assert.DoesNotContain(AnalyticsClient.Events("car_unlock").Single().Parameters, q => q.Name == "chapter_name");

        var video = Car(VideoCar);
        // Plays one video more than the colour slider needs. With a need of 3, four videos would
        // log the counts 1, 2 and 3: the extra one adds no count and no second cumulative event.
        for (int i = 0; i < video._UnlockColorSliderByAdsValue + 1; i++) CarColours.ColourVideoReward(video, CarColours.FreeSlot, 2);
        var counts = AnalyticsClient.Events("color_unlock_by_video").Select(e => e.Parameters.Single(q => q.Name == "video_count").Value).ToArray();
        // The cast to long matters, because a boxed int 1 does not equal a boxed long 1.
        Assert.Equal(Enumerable.Range(1, video._UnlockColorSliderByAdsValue).Select(n => (object)(long)n), counts);
        Assert.Single(AnalyticsClient.Events("color_unlock_by_video_cumulative"));
        Assert.Equal(5L, Param("color_unlock_by_video", "color"));
    }
}
