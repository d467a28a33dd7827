using Motorvale.ContentServer;
using Motorvale.Engine;
using Motorvale.Game.Host;

namespace Motorvale.Game.Tests.Store;

/// <summary>
/// The store as a player reaches it, headless and by script, against the content server with its clock in our hand
/// and the ad stand-in filling every video: a later launch opens on the hub; the store pays one video's coins; the
/// calendar pays day 1 and keeps day 2 shut until 24 hours of server time have passed; the level list's free gift is
/// collected once.
/// </summary>
[Collection("Game")]
public sealed class StoreScriptTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mv-storescript-" + Guid.NewGuid().ToString("N"));
    readonly ContentServerHost _server;
    readonly string _adsBefore = Environment.GetEnvironmentVariable(AdServices.ModeVariable);
    DateTimeOffset _serverNow = new(2026, 12, 27, 10, 0, 0, TimeSpan.Zero);

    public StoreScriptTests()
    {
        _server = ContentServerHost.Start(ContentEndpoints.DefaultContentFolder, 0, new ContentServerOptions { Clock = () => _serverNow });
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(AdServices.ModeVariable, _adsBefore);
        _server.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Plays one launch from the data folder; <paramref name="probe"/> runs after every frame.</summary>
    void Launch(string ads, string script, Action probe = null)
    {
        Environment.SetEnvironmentVariable(AdServices.ModeVariable, ads);
        var parsed = InputScript.Parse(script, "store script");
        int cap = (int)Math.Ceiling(parsed.Commands[^1].Time * 30) + 60;
        using var session = GameHost.Boot(new HostOptions { Headless = true, Dev = true, DataDir = _dir, ContentUrl = _server.BaseUrl, Script = parsed, Frames = cap });
        if (probe != null) session.Engine.AddModule(new Probe(probe));
        session.Engine.Run();
        Assert.Equal(0, session.Failures);
        Assert.True(Time.frameCount < cap, "the script did not reach its quit");
    }

    static int Balance => ScoreManager.GetCoinBalance();

    [Fact]
    public void Hub_store_video_calendar_and_gift_pay_once_on_server_time()
    {
        // The first launch: the start-up screens, to the lesson list.
        Launch("never", "at 8 tap ButtonSelect\nat 9.5 tap AcceptButton\nat 11 tap InstructorBeckie\nat 13 quit");

        int day = -1, beforeVideo = -1, afterVideo = -1, afterDay1 = -1, beforeGift = -1, boxCoins = -1, afterGift = -1, reward = -1;
        bool hub = false, day2Shut = false, giftTaken = false;
        Launch("fill", string.Join("\n",
            "at 7 tap AdCloseButton", // the launch's own (app-open) ad
            "at 8 tap StoreButton",
            "at 9 tap WatchVideoButton",
            "at 19 tap AdCloseButton",
            "at 21 tap DailyRewardButton",
            "at 22 tap ClaimButton",
            "at 23 tap RewardOkButton",
            "at 24 tap CloseButton",
            "at 25 tap BackButton",
            "at 26 tap LessonsButton",
            "at 31 tap FreeGiftButton",
            "at 33 tap RewardBox1",
            "at 35 quit"), () =>
        {
            float t = Time.unscaledTime;
            if (t < 7.5f) hub |= SceneManager.GetActiveScene()?.name == ChapterSelect.SceneName;
            if (t < 8.5f) beforeVideo = Balance;
            if (t is > 20f and < 20.5f) { afterVideo = Balance; reward = VyxGameConstants.RewardVideo_Coins; }
            if (t is > 23.5f and < 24f) { afterDay1 = Balance; day2Shut = DailyRewardsInterface.instance is { buttonClaim: { activeSelf: false } }; }
            if (t is > 32f and < 32.5f) { beforeGift = Balance; boxCoins = RewardInterface.instance?.Rboxes[0].coins ?? -1; }
            if (t > 34f) { afterGift = Balance; giftTaken = RewardSystem.instance is { IsAvailable: false }; day = DailyCalendar.CurrentDay; }
        });
        Assert.True(hub, "a later launch opens on the hub");
        Assert.Equal(beforeVideo + reward, afterVideo);
        Assert.Equal(afterVideo + 500, afterDay1);
        Assert.True(day2Shut, "day 2 is shut right after day 1");
        Assert.True(boxCoins > 0);
        Assert.Equal(beforeGift + boxCoins, afterGift);
        Assert.True(giftTaken, "the gift waits its interval once collected");
        Assert.Equal(1, day);

        // Day 2 waits for 24 hours of server time.
        var day1 = _serverNow;
        foreach (var (wait, open) in new[] { (TimeSpan.FromHours(24) - TimeSpan.FromMinutes(1), false), (TimeSpan.FromHours(24) + TimeSpan.FromSeconds(1), true) })
        {
            _serverNow = day1 + wait;
            bool claimable = false;
            Launch("never", "at 20 tap StoreButton\nat 21 tap DailyRewardButton\nat 23 quit", () =>
            {
                if (Time.unscaledTime > 22.5f) claimable = DailyRewardsInterface.instance is { buttonClaim: { activeSelf: true } };
            });
            Assert.Equal(open, claimable);
        }
    }

    sealed class Probe(Action onLateUpdate) : EngineModule
    {
        public override void OnLateUpdate() => onLateUpdate();
    }
}
