/*
 * Builds small scenes through SceneRegistry and drives free-drive components by direct calls and
 * simulated time. Star tests get a spawner whose draws are fixed, so each call's outcome can be
 * worked out by hand; ad break tests get a panel whose ad delegates are replaced by local ones.
 * Settings, preferences and the time scale are static, so the tests share the "Game" collection,
 * within which xUnit runs tests one after another.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Game.Level.FreeDrive;

namespace Motorvale.Game.Tests.Level;

/// <summary>Free drive: the star spawner, the stars' pay and life, and the ad break's clock.</summary>
[Collection("Game")]
public sealed class FreeDriveTests
{
    /// <summary>Draws that come out as written (index picks of the spawner).</summary>
    sealed class Scripted(params int[] picks) : System.Random
    {
        /// <summary>
        /// Counts the draws taken so far; the picks repeat once used up. Each is reduced modulo
        /// maxValue, so it stays a valid index, but a maxValue of 0 would throw. The case with no
        /// points therefore passes only if the spawner draws nothing from an empty list.
        /// </summary>
        int _i;
        public override int Next(int maxValue) => picks[_i++ % picks.Length] % maxValue;
        public override double NextDouble() => 0.5;
    }

    /// <summary>A flat ground and a spawner whose candidates are <paramref name="points"/> points 10 m apart.</summary>
    static StarSpawner Spawner(LevelWorld w, int points, params int[] picks)
    {
        // Filled in by the scene callback, so it can be used only after LoadScene and the two
        // frames below have run.
        StarSpawner sp = null;
        SceneRegistry.Register("StarFixture", _ =>
        {
            var ground = new GameObject("Ground") { tag = "Street" };
            var box = ground.AddComponent<BoxCollider>();
            // With a height of 1 and its centre at -0.5, the box has its top face at height 0 and
            // reaches 200 m to each side of the origin.
            box.center = new Vector3(0, -0.5f, 0);
            box.size = new Vector3(400, 1, 400);
            sp = new GameObject("StarSpawner").AddComponent<StarSpawner>();
            sp.rng = new Scripted(picks);
            for (int i = 0; i < points; i++)
            {
                var p = new GameObject("P" + i);
                p.transform.position = new Vector3(10 * i, 0, 0);
                sp.stars.Add(p.transform);
            }
        });
        SceneManager.LoadScene("StarFixture");
        w.Frames(2);
        // Stops the spawner's own scheduled calls, so that from here on stars come only from the
        // test's calls and the picks are not used up in between.
        sp.CancelInvoke();
        return sp;
    }

    /// <summary>
    /// With picks 0, 0, 1 the first call spawns at point 0, the second repeats that point and
    /// spawns nothing, and the third spawns at point 1, leaving two alive. With five points the
    /// picks never repeat in a row, so after three spawns only the slot limit holds back the other
    /// seven calls.
    /// </summary>
    [Theory]
    // the same point twice in a row spawns nothing
    [InlineData(1, new[] { 0 }, 4, 1)]
    [InlineData(2, new[] { 0, 0, 1 }, 3, 2)]
    [InlineData(2, new[] { 0, 0, 0, 1 }, 4, 2)]
    // many points: never a fourth star alive
    [InlineData(5, new[] { 0, 1, 2, 3, 4 }, 10, 3)]
    // alternating between two points, every call spawns, up to the three slots
    [InlineData(2, new[] { 0, 1 }, 2, 2)]
    [InlineData(0, new[] { 0 }, 3, 0)]
    public void Stars_spawn_at_most_three_and_never_at_the_same_point_twice_in_a_row(int points, int[] picks, int calls, int alive)
    {
        using var w = new LevelWorld(services: false);
        var sp = Spawner(w, points, picks);
        var spawnedAt = new List<float>();
        for (int i = 0; i < calls; i++)
        {
            int before = sp.Alive;
            sp.SpawnRandomStar();
            // No frames pass inside this loop, so no star can expire during it, and the last
            // filled slot is read as the newest star. Calls that spawned nothing add no entry,
            // which makes neighbours in the list successive spawns.
            if (sp.Alive > before) spawnedAt.Add(sp.spawnedStars.Last(s => s != null).transform.position.X);
        }
        for (int i = 1; i < spawnedAt.Count; i++) Assert.NotEqual(spawnedAt[i - 1], spawnedAt[i]);
        Assert.Equal(alive, sp.Alive);
        Assert.True(sp.Alive <= StarSpawner.Slots);
    }

    [Fact]
    public void A_star_lands_on_the_ground_shows_and_expires_after_its_life_freeing_its_slot()
    {
        using var w = new LevelWorld(services: false);
        // The two picks differ so that the second spawn, after the first star has gone, is not
        // held back by the rule against repeating a point.
        var sp = Spawner(w, 2, 0, 1);
        sp.SpawnRandomStar();
        var star = sp.spawnedStars[0];
        Assert.NotNull(star);
        var obj = star.GetComponent<StarObj>();
        Assert.False(obj.myStar.activeSelf);          // hidden until it has found the ground
        w.Seconds(1f);
        Assert.True(obj.grounded);
        Assert.True(obj.myStar.activeSelf);
        // One second has already passed, so this stops one second short of the star's life; the
        // two seconds further down then end one second past it. The margin keeps frame rounding
        // from deciding the result.
        w.Seconds(VyxGameConstants.starSelfDestructTime - 2f);
        Assert.True(sp.spawnedStars[0] != null, "the star went before its life was up");
        w.Seconds(2f);
        Assert.True(sp.spawnedStars[0] == null, "the star outlived its life");
        sp.SpawnRandomStar();
        Assert.Equal(1, sp.Alive);
    }

    [Fact]
    public void A_star_over_a_hole_keeps_sinking_unseen()
    {
        using var w = new LevelWorld(services: false);
        var sp = Spawner(w, 1, 0);
        // The ground ends 200 m from the origin, so there is nothing below this point for the star
        // to land on. The point is moved before the spawn because the star takes its place from
        // it.
        sp.stars[0].position = new Vector3(1000, 0, 1000); // beyond the ground
        sp.SpawnRandomStar();
        var star = sp.spawnedStars[0];
        float y0 = star.transform.position.Y;
        w.Seconds(2f);
        Assert.True(star.transform.position.Y < y0 - 1.5f);
        Assert.False(star.GetComponent<StarObj>().myStar.activeSelf);
    }

    /// <summary>
    /// The end is exclusive: 5 and 75 allow 5 to 74, and 1 and 2 allow only 1. With 20 and 20 the
    /// range would be empty, and the start itself is paid, which is why the check below uses
    /// Math.Max(start, end - 1).
    /// </summary>
    [Theory]
    [InlineData(5, 75)]
    [InlineData(20, 20)]
    [InlineData(1, 2)]
    public void Driving_through_a_star_pays_from_the_start_up_to_below_the_end_and_writes_the_counts(int start, int end)
    {
        using var w = new LevelWorld(services: false);
        VyxGameConstants.freeDriveStartCoins = start;
        VyxGameConstants.freeDriveEndCoins = end;
        var gm = w.Fixture(g => g.isFreeMode = true);
        var car = new GameObject("Body") { tag = "Car" };
        var carCollider = car.AddComponent<BoxCollider>();
        // Read before the first star, since the final check compares the balance with this value
        // plus the sum of all payments.
        int balance = ScoreManager.GetCoinBalance();
        var paid = new List<int>();
        for (int i = 0; i < 30; i++)
        {
            var star = StarArt.Make(new Vector3(60, 1, 60));
            w.Frames(1);
            // The trigger is called by hand, so no car has to be driven into the star. Passing
            // true extends the search to inactive children, as the visible part stays hidden until
            // the star has landed.
            star.GetComponentInChildren<StarPickup>(true).OnTriggerEnter(carCollider);
            paid.Add(VyxGameConstants.FreeDriveCoinValue);
            // The default of -1 lies outside every pay range used here, so a value that was never
            // written cannot pass for a payment.
            Assert.Equal(paid[^1], Prefs.GetInt("FreeDriveCoinValue", -1));
            w.Frames(1);
            // The local still holds the reference used above, so this can be true only through the
            // engine's own == operator, which reports a destroyed object as null. Assert.Null
            // would look at the bare reference and fail.
            Assert.True(star == null, "a collected star stays");
        }
        Assert.All(paid, a => Assert.InRange(a, start, Math.Max(start, end - 1)));
        Assert.Equal(30, Prefs.GetInt("coll stars", 0));
        Assert.Equal(30, gm.starCollectedInFreeDrive);
        Assert.Equal(balance + paid.Sum(), ScoreManager.GetCoinBalance());
        Assert.Equal(paid.Sum(), gm.totalCoinEarned);
    }

    [Fact]
    public void The_coin_notice_on_the_display_shows_the_amount()
    {
        using var w = new LevelWorld(services: false);
        w.Fixture(g => g.isFreeMode = true, withDisplay: true);
        w.Frames(2);
        var coin = FreeDriveCoin.instance;
        // The instance is set up by the display, hence withDisplay and the two frames before it is
        // read.
        Assert.NotNull(coin);
        Assert.False(coin.myText.gameObject.activeSelf);
        coin.Take(42);
        Assert.True(coin.myText.gameObject.activeSelf);
        Assert.Equal(Localization.Format("OpenWorld.Coins.Text", 42), coin.myText.text);
        Assert.Equal(FreeDriveCoin.TakeTrigger, coin.lastTrigger);
        w.Seconds(FreeDriveCoin.ShowSeconds + 0.5f);
        Assert.False(coin.myText.gameObject.activeSelf);
    }

    // ---------------------------------------------------------------- the ad break

    static FreeDriveAdBreak AdBreak(LevelWorld w, bool ready = true)
    {
        FreeDriveAdBreak brk = null;
        int shown = 0;
        SceneRegistry.Register("AdBreakFixture", _ =>
        {
            brk = FreeDriveAdBreak.Build();
            // Readiness comes from the caller and showing an ad only counts, so no ad service is
            // involved and nothing closes the ad on its own.
            brk.interstitialReady = () => ready;
            brk.showInterstitial = () => shown++;
        });
        SceneManager.LoadScene("AdBreakFixture");
        w.Frames(2);
        return brk;
    }

    public enum Hold { None, Intro, NoAds, AdFreeStretch, NoInterstitial }

    /// <summary>
    /// The 55 s and 61 s rows bracket the one-minute interval. Each remaining row runs the full 61
    /// s with a single obstacle, so that obstacle alone accounts for the missing break.
    /// </summary>
    [Theory]
    [InlineData(Hold.None, 55f, false)]
    [InlineData(Hold.None, 61f, true)]
    [InlineData(Hold.Intro, 61f, false)]
    [InlineData(Hold.NoAds, 61f, false)]
    [InlineData(Hold.AdFreeStretch, 61f, false)]
    [InlineData(Hold.NoInterstitial, 61f, false)]
    public void The_break_comes_after_a_minute_of_game_time_unless_held_back(Hold hold, float seconds, bool shown)
    {
        using var w = new LevelWorld(services: false);
        var brk = AdBreak(w, ready: hold != Hold.NoInterstitial);
        // These flags are set after the component has been built and has run two frames, so the
        // break must consult them later, while its clock runs.
        VyxGameConstants.islevelIntroOn = hold == Hold.Intro;
        if (hold == Hold.NoAds) VyxGameConstants.NoAdsPurchased = true;
        VyxAdHelper.startPauseAdsTimerFreeDrive = hold == Hold.AdFreeStretch;
        w.Seconds(seconds);
        Assert.Equal(shown, brk.AdbreakStartPanel.activeSelf);
        Assert.Equal(shown, VyxGameConstants.isShowingAdBreak);
        Assert.Equal(shown ? 0f : 1f, Time.timeScale);
    }

    [Fact]
    public void Paused_game_time_does_not_bring_the_break_and_the_interstitial_leads_back_into_the_drive()
    {
        using var w = new LevelWorld(services: false);
        var brk = AdBreak(w);
        Time.timeScale = 0f;
        // Seconds keeps stepping frames while the time scale is 0. The 90 s would be more than
        // enough for a break if the clock counted real time instead of game time.
        w.Seconds(90f);
        Assert.False(brk.AdbreakStartPanel.activeSelf);
        Time.timeScale = 1f;
        w.Seconds(61f);
        Assert.True(brk.AdbreakStartPanel.activeSelf);

        brk.ShowInterstitialAdBreak();
        // The replaced delegate shows no ad, so the closing callback is made by hand. Game time
        // stays at 0 through the start panel and runs again only after ContinueDrive.
        AdHooks.FreeDriveBreak.ShowGameStartPanel();   // what the ad helper does when the interstitial closes
        Assert.False(brk.AdbreakStartPanel.activeSelf);
        Assert.True(brk.GameStartPanel.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        brk.ContinueDrive();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(brk.GameStartPanel.activeSelf);
        Assert.False(VyxGameConstants.isShowingAdBreak);
        // Had the clock kept its earlier 61 s, the break would be up again by now; 30 s counted
        // from zero is only half the interval.
        w.Seconds(30f);
        Assert.False(brk.AdbreakStartPanel.activeSelf);  // the clock started again
    }

    /// <summary>
    /// Halves go up: 2.5 gives 3, whereas .NET's default rounding to even would give 2.
    /// </summary>
    [Theory]
    [InlineData(2.0f, "2")]
    [InlineData(2.6f, "3")]
    [InlineData(2.5f, "3")]
    [InlineData(1.4f, "1")]
    public void The_video_button_names_the_extended_interval_in_whole_minutes(float minutes, string shown)
    {
        using var w = new LevelWorld(services: false);
        // Must be set before AdBreak, because the button text is already expected to be filled in
        // when the helper returns.
        VyxGameConstants.FreeDriveAdBreakIntervalExtended = minutes;
        var brk = AdBreak(w);
        Assert.Equal(Localization.Format("AdBreak.Video.Text", shown), brk.adbreakVideoText.text);
        // The line above formats both sides from the same key, so it would also pass if the text
        // left out the number. The spaces make sure the number really stands there as a word of
        // its own.
        Assert.Contains(" " + shown + " ", brk.adbreakVideoText.text);
    }
}
