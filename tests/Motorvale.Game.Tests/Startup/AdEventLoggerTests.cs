/*
 * Checks when FirebaseLogger sends ad events and when it holds them in offlineLogs. Held events
 * leave only at a periodic flush that finds the analytics client ready and the internet reachable.
 * The tests move StartupWorld's simulated time past a flush, then compare the held list with what
 * AnalyticsClient received.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Startup;

[Collection("Game")]
public sealed class AdEventLoggerTests
{
    [Fact]
    public void Events_before_readiness_wait_and_go_out_in_order_with_the_first_flush_that_finds_the_client_ready()
    {
        using var w = new StartupWorld();
        VyxFirebaseInitialize.FirebaseDependenciesChecked = false;
        var logger = FirebaseLogger.Instance;
        w.Frames(1);
        logger.ShowInter();
        logger.InterNoInternet();
        logger.ShowReward("net");
        Assert.Equal(3, logger.offlineLogs.Count);
        Assert.Empty(AnalyticsClient.Events("ad_inter_show"));

        w.Seconds(5);
        Assert.Equal(3, logger.offlineLogs.Count); // the flush at 3 s found the client not ready
        VyxFirebaseInitialize.FirebaseDependenciesChecked = true;
        // One frame, 5 s and 7.7 s make about 12.7 s, just short of the flush at 13 s. Becoming
        // ready does not by itself send what is held.
        w.Seconds(7.7f);
        Assert.Equal(3, logger.offlineLogs.Count);
        w.Seconds(0.5f); // the flush at 13 s
        Assert.Empty(logger.offlineLogs);
        var names = AnalyticsClient.Events().Select(e => e.Name).Where(n => n.StartsWith("ad_")).ToArray();
        Assert.Equal(new[] { "ad_inter_show", "ad_inter_no_internet", "ad_reward_show" }, names);
        // The time stamp is the moment the event was built, not sent.
        long stamp = (long)AnalyticsClient.Events("ad_inter_show").Single().Parameters.Single(p => p.Name == "timeStamp").Value;
        // The events were built after one frame, 1/30 s from the start. The stamp counts 100 ns
        // ticks since the Unix epoch, and the 50 ms margin is far smaller than the 13 s that
        // passed before sending.
        long built = (w.Start.AddSeconds(1 / 30.0).ToUniversalTime() - DateTime.UnixEpoch).Ticks;
        Assert.InRange(stamp, built - TimeSpan.TicksPerMillisecond * 50, built + TimeSpan.TicksPerMillisecond * 50);

        // Once ready, new events go straight out.
        logger.ShowInterComplete("net");
        Assert.Single(AnalyticsClient.Events("ad_inter_complete"));
    }

    [Fact]
    public void Held_events_wait_for_the_internet_too()
    {
        using var w = new StartupWorld();
        VyxFirebaseInitialize.FirebaseDependenciesChecked = false;
        var logger = FirebaseLogger.Instance;
        logger.ShowInterInGame();
        VyxFirebaseInitialize.FirebaseDependenciesChecked = true;
        w.Online = false;
        // Flushes come 10 s apart, so 25 s covers more than one attempt with the client ready;
        // only the missing internet holds the event back.
        w.Seconds(25);
        Assert.Single(logger.offlineLogs);
        w.Online = true;
        w.Seconds(10);
        Assert.Empty(logger.offlineLogs);
        Assert.Single(AnalyticsClient.Events("ad_inter_ingame"));
    }

    [Fact]
    public void Revenue_reports_send_ad_impression_with_exactly_six_parameters()
    {
        using var w = new StartupWorld();
        var (ads, _) = w.StartAds();
        ads.ShowOpenAdsFirstOpen();
        w.Frames(2);
        // Other ad units may report impressions too, so the event is picked by the unit name at
        // index 2. The order of the parameters is therefore part of what is checked.
        var e = AnalyticsClient.Events("ad_impression").First(x => (string)x.Parameters[2].Value == AdsManager.AppOpenUnit);
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency" }, e.Parameters.Select(p => p.Name));
        Assert.Equal(AdsManager.AppOpenUnit, e.Parameters[2].Value);
        Assert.Equal("USD", e.Parameters[5].Value);
        Assert.IsType<double>(e.Parameters[4].Value);
    }
}
