/*
 * Drives AdsManager through StartupWorld, a headless engine whose clock moves only when a test
 * runs frames. Each test builds its own world, calls StartAds to create the service and load its
 * units, and then asks for ads or changes focus. Results are read from AdNetwork, from the
 * service's own fields and from logged analytics events. A show request needs a frame or two
 * before the ad counts as up, so frames run between a call and its assertion. Spacing is tested
 * either by running time or by moving lastAdTime back.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Startup;

[Collection("Game")]
public sealed class AdServiceTests
{
    /// <summary>
    /// Counts the pause and resume callbacks separately, so a test can tell that neither arrived,
    /// not merely that they balanced.
    /// </summary>
    sealed class PauseProbe : Component
    {
        public int Pauses, Resumes;
        public override void OnApplicationPause(bool paused) { if (paused) Pauses++; else Resumes++; }
    }

    [Fact]
    public void Interstitial_spacing_counts_from_the_last_close_by_the_configured_duration()
    {
        using var w = new StartupWorld();
        var (ads, _) = w.StartAds();
        Assert.True(ads.IsInterstialAvaiable());

        // At creation the last-ad time is now: nothing for the first 30 s.
        ads.ShowInterstial();
        w.Frames(2);
        Assert.False(AdNetwork.IsShowingFullscreen);

        w.Seconds(30);
        ads.ShowInterstial();
        w.Frames(2);
        Assert.True(AdNetwork.IsShowingFullscreen);
        Assert.True(ads.isShowAds);
        // Runs past the 5 s that StartupWorld sets as InterstitialSeconds.
        w.Seconds(5.1f);
        AdNetwork.CloseFullscreen();
        w.Frames(2);
        Assert.False(ads.isShowAds);
        Assert.Equal(1, ads.showInterCount);
        Assert.Equal(1, Prefs.GetInt("ads_count"));
        Assert.True(ads.IsInterstialAvaiable()); // loaded again at once

        // 29.9 s after the close: nothing; at 30 s: shown.
        w.Seconds(29.9f);
        // Two frames ran after the close and 897 more make 29.9 s, so this call comes about 29.97
        // s after it, just under the limit. The frame below and the six of the 0.2 s step bring
        // the next call to about 30.2 s.
        ads.ShowInterstial();
        w.Frames(1);
        Assert.False(AdNetwork.IsShowingFullscreen);
        w.Seconds(0.2f);
        ads.ShowInterstial();
        w.Frames(1);
        Assert.True(AdNetwork.IsShowingFullscreen);
    }

    [Fact]
    public void In_game_interstitials_need_strictly_more_than_their_duration_and_no_ads_stops_them()
    {
        using var w = new StartupWorld();
        var (ads, _) = w.StartAds();
        GameConfig.InterstitialAdDurationInGame = 10;
        // No frame runs between this line and the call, so exactly 10 s have passed. Equal to the
        // duration is not enough.
        ads.lastAdTime = GameClock.Now.AddSeconds(-10);
        ads.ShowInterstialInGame();
        w.Frames(1);
        Assert.False(AdNetwork.IsShowingFullscreen);

        VyxGameConstants.NoAdsPurchased = true;
        // 60 s is past both the 10 s and the 30 s spacing, so only the purchase flag can hold
        // these three calls back, the forced one included.
        ads.lastAdTime = GameClock.Now.AddSeconds(-60);
        ads.ShowInterstialInGame();
        ads.ShowInterstial();
        ads.ForceShowInterstial();
        w.Frames(2);
        Assert.False(AdNetwork.IsShowingFullscreen);

        // lastAdTime is still 60 s back because nothing was shown, so clearing the flag is enough.
        // The single event asserted below also shows that the two refused in-game calls logged
        // none.
        VyxGameConstants.NoAdsPurchased = false;
        ads.ShowInterstialInGame();
        w.Frames(1);
        Assert.True(AdNetwork.IsShowingFullscreen);
        Assert.Single(AnalyticsClient.Events("ad_inter_ingame"));
    }

    [Theory]
    [InlineData(AdFillMode.NeverFill, "NoFill")]
    [InlineData(AdFillMode.FailLoad, "NetworkError")]
    public void Failed_loads_are_retried_after_2_4_8_16_32_then_64_seconds(AdFillMode mode, string code)
    {
        using var w = new StartupWorld(mode);
        var failures = new List<float>();
        // Subscribed before StartAds so that the very first failure is recorded. The format check
        // keeps failures of the other ad units out of the list.
        AdNetwork.LoadFailed += (f, unit, e) => { if (f == AdFormat.Interstitial) failures.Add(Time.time); };
        var (ads, _) = w.StartAds();
        // The waits add up to 190 s, and one more second absorbs frame rounding. The first attempt
        // plus seven retries gives eight failures; a ninth would need another 64 s.
        w.Seconds(2 + 4 + 8 + 16 + 32 + 64 + 64 + 1);
        Assert.Equal(8, failures.Count);
        float[] expected = { 2, 4, 8, 16, 32, 64, 64 };
        // A retry can only run on a frame, and a frame is about 0.033 s, so each gap gets a small
        // tolerance, wider on the late side.
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(failures[i + 1] - failures[i], expected[i] - 0.05f, expected[i] + 0.1f);
        // The attempt count goes on rising after the delay has stopped at 64 s.
        Assert.Equal(8, ads.interstitialRetryAttempt);
        var logged = AnalyticsClient.Events("ad_inter_loadfail").ToList();
        Assert.Equal(8, logged.Count);
        Assert.Contains(logged[0].Parameters, p => p.Name == "errorCode" && (string)p.Value == code);
        // The value must be boxed as a long; an int would make this cast throw.
        Assert.Contains(logged[7].Parameters, p => p.Name == "count" && (long)p.Value == 8);
    }

    [Fact]
    public void A_load_that_fills_again_resets_the_retry_count()
    {
        using var w = new StartupWorld(AdFillMode.NeverFill);
        var (ads, _) = w.StartAds();
        // With waits of 2, 4 and 8 s, loads fail near 0, 2 and 6 s, and the next try is due near
        // 14 s. The 9 s run below reaches 16 s, so that try happens after the mode has changed.
        w.Seconds(7);
        Assert.True(ads.rewardedRetryAttempt >= 2);
        AdNetwork.Options.Mode = AdFillMode.AlwaysFill;
        w.Seconds(9);
        Assert.Equal(0, ads.rewardedRetryAttempt);
        Assert.True(ads.IsRewardAvailable());
    }

    [Fact]
    public void Showing_an_ad_raises_no_pause_or_resume_and_a_resume_under_an_ad_starts_no_other_ad()
    {
        using var w = new StartupWorld();
        var probe = new GameObject("Probe").AddComponent<PauseProbe>();
        var (ads, _) = w.StartAds();
        // Moves past the 30 s spacing without running the frames for it.
        ads.lastAdTime = GameClock.Now.AddMinutes(-5);
        ads.ShowInterstial();
        w.Frames(2);
        Assert.True(AdNetwork.IsShowingFullscreen);
        w.Seconds(6);
        AdNetwork.CloseFullscreen();
        w.Frames(2);
        Assert.Equal(0, probe.Pauses);
        Assert.Equal(0, probe.Resumes);

        // A real trip to the background while no ad is up shows the app-open ad...
        w.Engine.SetFocus(false);
        w.Engine.SetFocus(true);
        w.Frames(2);
        Assert.True(AdNetwork.IsShowingFullscreen);
        Assert.True(ads.isShowAds);
        // ...and another focus change while it covers the window starts nothing more.
        int displayed = 0;
        AdNetwork.Displayed += (f, i) => displayed++;
        // Cleared by hand so that this flag cannot be what stops a second ad; the handler above
        // was added late and counts only new displays.
        ads.isShowAds = false;
        w.Engine.SetFocus(false);
        w.Engine.SetFocus(true);
        w.Frames(2);
        Assert.Equal(0, displayed);
    }

    [Fact]
    public void Return_to_foreground_without_an_app_open_ad_shows_the_interstitial_even_with_no_ads()
    {
        using var w = new StartupWorld();
        var (ads, _) = w.StartAds();
        VyxGameConstants.NoAdsPurchased = true;
        // Uses up the loaded app-open ad. The interstitial loaded by StartAds stays available,
        // because NeverFill is set later and affects only new loads.
        ads.ShowOpenAdsFirstOpen();
        w.Frames(2);
        w.Seconds(6);
        AdNetwork.CloseFullscreen();
        AdNetwork.Options.Mode = AdFillMode.NeverFill; // the next app-open ad will not come
        w.Frames(2);
        Assert.False(ads.IsOpenAdsReady());
        AdFormat? shown = null;
        AdNetwork.Displayed += (f, i) => shown = f;
        // Only about 6 s have passed since the service was created, so an ad here shows that this
        // path skips the 30 s spacing as well as the purchase flag.
        w.Engine.SetFocus(false);
        w.Engine.SetFocus(true);
        w.Frames(2);
        Assert.Equal(AdFormat.Interstitial, shown);
        Assert.Single(AnalyticsClient.Events("ad_inter_show_open_ads"));
    }

    [Fact]
    public void Medium_rectangle_exists_only_before_the_birth_year_step_and_banners_wait_for_a_later_scene()
    {
        using var w = new StartupWorld();
        SceneRegistry.Register("First", _ => { }, 0);
        SceneRegistry.Register("Second", _ => { }, 1);
        SceneManager.LoadScene(0);
        var (ads, _) = w.StartAds();
        Assert.True(ads.HasMREC);
        Assert.False(AdNetwork.IsAdViewShowing(AdsManager.BannerUnit));
        SceneManager.LoadScene(1);
        w.Seconds(31); // the banner's next refresh reports a load in the second scene
        Assert.True(AdNetwork.IsAdViewShowing(AdsManager.BannerUnit));

        // The restart keeps the same preference store but builds a new engine, so select_age can
        // be set before a new ad service reads it.
        w.Restart();
        Prefs.SetInt("select_age", 1);
        var (later, _) = w.StartAds();
        Assert.False(later.HasMREC);
        // An explicit request must not create the view either, which the last assertion checks.
        later.ShowMREC();
        w.Frames(2);
        Assert.False(AdNetwork.AdViewExists(AdsManager.MRecUnit));
    }
}
