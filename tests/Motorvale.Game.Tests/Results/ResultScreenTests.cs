/*
 * Checks the captions, stars and coin figures on the win and end screens, and the offer to double
 * a win's coins for a rewarded video. Tests set a win through ResultsTestState, open InterimScreen
 * and often go on to GameOver with the same result. The offer is shared by both screens, so using
 * it on one must close it on the other, and only a new win opens it again. The balance already
 * holds the win's coins when a screen opens; a video watched to its end adds the same amount once
 * more.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Results;

[Collection("Game")]
public class ResultScreenTests
{
    /// <summary>
    /// No stars has no win caption, since the win screen belongs to a win. On the end screen 0 and
    /// 1 stars share one text.
    /// </summary>
    [Theory]
    [InlineData(0, null, "LevelEndScreen.FollowRules.Text")]
    [InlineData(1, "InterimScreen.GoodJob.Text", "LevelEndScreen.FollowRules.Text")]
    [InlineData(2, "InterimScreen.Great.Text", "LevelEndScreen.WatchOut.Text")]
    [InlineData(3, "InterimScreen.Superb.Text", "LevelEndScreen.Superb.Text")]
    public void The_caption_follows_the_stars(int stars, string winCaption, string endStatus)
    {
        Assert.Equal(winCaption, InterimScreen.CaptionKey(stars));
        Assert.Equal(endStatus, GameOver.StatusKey(stars));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Both_screens_show_the_caption_and_light_that_many_stars(int stars)
    {
        using var w = new ResultsWorld(ads: false);
        ResultsTestState.Win(level: 1, stars: stars, levelCoins: 100, bonus: 20, oldBalance: 500);
        w.Open("InterimScreen");
        // Gives the win screen time to light its stars before they are counted.
        w.Seconds(1.5f);
        var win = InterimScreen.instance;
        Assert.Equal(Localization.Get(InterimScreen.CaptionKey(stars)), win.captionText.text);
        // The two screens are counted differently: here by colour alone, on the end screen by
        // being active and having the lit colour.
        Assert.Equal(stars, win.star.Count(s => s.color == Motorvale.Game.Menus.ScreenKit.Gold));
        Assert.Equal("120", win.earnedCoins.text);

        w.Open("GameOver");
        var end = GameOver._inst;
        Assert.Equal(Localization.Get(GameOver.StatusKey(stars)), end.LevelStatusText.text);
        Assert.Equal(stars, end.star.Count(s => s.gameObject.activeSelf && s.color == end.StarON));
        // The end screen lists the parts and their sum, 100 + 20 = 120, where the win screen shows
        // only the sum.
        Assert.Equal("Rewards - 100", end.rewardText.text);
        Assert.Equal("Bonus - 20", end.bonusEarnedText.text);
        Assert.Equal("Total - 120", end.coinsEarnedText.text);
    }

    [Fact]
    public void Without_a_level_up_the_balance_counts_from_the_old_balance_to_the_live_one_in_five_seconds()
    {
        using var w = new ResultsWorld(ads: false);
        // Three stars are below the first level-up at ten, so no panel holds the count back.
        Prefs.SetInt("totalStarCount", 3);
        ResultsTestState.Win(level: 1, stars: 3, levelCoins: 300, bonus: 60, oldBalance: 1000);
        w.Open("InterimScreen");
        var win = InterimScreen.instance;
        Assert.False(win.coinsUpdated);
        w.Seconds(2.5f);
        // Half of the five seconds has gone, so the score must lie strictly between 1000 and 1360,
        // the old balance plus 300 and 60.
        Assert.InRange(win.score, 1001, 1359);
        // The label groups thousands with a comma, which has to go before the text can be parsed.
        Assert.InRange(int.Parse(win.coinBalanceText.text.Replace(",", "")), 1001, 1359);
        w.Seconds(3f);
        Assert.True(win.coinsUpdated);
        Assert.Equal(1360, win.score);
        // Once the count is done the label must follow the live balance: 1360 + 40 is shown as
        // 1,400.
        ScoreManager.AddCoins(40);
        w.Frames(2);
        Assert.Equal("1,400", win.coinBalanceText.text);
    }

    [Fact]
    public void A_win_doubled_on_the_win_screen_cannot_be_doubled_again_on_the_end_screen()
    {
        using var w = new ResultsWorld();
        ResultsTestState.Win(level: 1, stars: 3, levelCoins: 150, bonus: 30, oldBalance: 1000);
        w.Open("InterimScreen");
        // 1000 + 150 + 30: the win itself is credited before any video.
        Assert.Equal(1180, ResultsWorld.Balance);
        w.Tap("RewardVideoButton");
        w.WatchVideo();
        Assert.Equal(1360, ResultsWorld.Balance);
        Assert.False(InterimScreen.instance.RewardVideoButton.activeSelf);
        Assert.True(InterimScreen.instance.rewardCoinCollected.activeSelf);
        // The label shows the doubled win, 2 x 180, and the balance has grown by the second 180
        // only.
        Assert.Equal("360", InterimScreen.instance.earnedCoins.text);

        // The button on the win screen is gone; pressing it through code pays nothing either.
        InterimScreen.instance.DoubleCoins();
        w.Frames(3);
        // No video on screen means that the refused call did not even ask for one.
        Assert.False(AdNetwork.IsShowingFullscreen);

        w.Tap("NextButton");
        w.Frames(3);
        var end = GameOver._inst;
        Assert.NotNull(end);
        Assert.False(end.coinsMultiplierButton.activeSelf);
        // Hiding the button is not enough, so the method itself must also refuse when the offer is
        // used up.
        end.DoubleCoins();
        w.Frames(3);
        Assert.False(AdNetwork.IsShowingFullscreen);
        Assert.False(VyxGameConstants.doubleCoins);
        Assert.Equal(1360, ResultsWorld.Balance);
    }

    [Fact]
    public void A_win_not_doubled_on_the_win_screen_can_be_doubled_once_on_the_end_screen()
    {
        using var w = new ResultsWorld();
        ResultsTestState.Win(level: 1, stars: 2, levelCoins: 100, bonus: 0, oldBalance: 0);
        w.Open("InterimScreen");
        w.Tap("NextButton");
        w.Frames(3);
        var end = GameOver._inst;
        Assert.True(end.coinsMultiplierButton.activeSelf);
        w.Tap("CoinsMultiplierButton");
        w.WatchVideo();
        // The win's 100 plus the same 100 for the video.
        Assert.Equal(200, ResultsWorld.Balance);
        Assert.False(end.coinsMultiplierButton.activeSelf);
        // The second request must neither show a video nor pay.
        end.DoubleCoins();
        w.Frames(3);
        Assert.False(AdNetwork.IsShowingFullscreen);
        Assert.Equal(200, ResultsWorld.Balance);

        // The next win opens a new offer.
        ResultsTestState.Win(level: 2, stars: 2, levelCoins: 50, bonus: 0, oldBalance: 200);
        w.Open("InterimScreen");
        Assert.True(DoubleCoinsOffer.Available);
        Assert.True(InterimScreen.instance.RewardVideoButton.activeSelf);
    }

    [Fact]
    public void A_double_coins_video_closed_early_pays_nothing_and_leaves_the_offer_open()
    {
        using var w = new ResultsWorld();
        ResultsTestState.Win(level: 1, stars: 3, levelCoins: 80, bonus: 0, oldBalance: 0);
        w.Open("InterimScreen");
        w.Tap("RewardVideoButton");
        w.Frames(2);
        Assert.True(AdNetwork.IsShowingFullscreen);
        // Well short of the 8.2 seconds WatchVideo waits, so the video is closed before the reward
        // is earned.
        w.Seconds(2f);
        AdNetwork.CloseFullscreen();
        w.Frames(3);
        Assert.Equal(80, ResultsWorld.Balance);
        Assert.True(DoubleCoinsOffer.Available);
        // The request must not stay pending, while the offer itself remains open for another try.
        Assert.False(DoubleCoinsOffer.Pending);
    }

    /// <summary>
    /// The developer row makes sure that such a run gets no coins for a video that never played.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_video_double_coins_pays_nothing_on_either_screen_even_in_developer_runs(bool dev)
    {
        using var w = new ResultsWorld(AdFillMode.NeverFill, dev);
        ResultsTestState.Win(level: 1, stars: 3, levelCoins: 120, bonus: 10, oldBalance: 0);
        w.Open("InterimScreen");
        InterimScreen.instance.DoubleCoins();
        w.Frames(3);
        Assert.Equal(130, ResultsWorld.Balance);
        // The last alert in the history is the one this press raised.
        Assert.Equal(VyxAdHelper.NoVideoTitle, NativeAlert.History[^1].Title);
        w.Open("GameOver");
        GameOver._inst.DoubleCoins();
        w.Frames(3);
        Assert.Equal(130, ResultsWorld.Balance);
        // A failed try does not use up the offer, so the button is still there on the end screen.
        Assert.True(GameOver._inst.coinsMultiplierButton.activeSelf);
    }

    [Fact]
    public void Offline_double_coins_shows_the_no_internet_alert_and_pays_nothing()
    {
        using var w = new ResultsWorld(AdFillMode.NeverFill);
        w.World.Online = false;
        ResultsTestState.Win(level: 1, stars: 3, levelCoins: 120, bonus: 10, oldBalance: 0);
        w.Open("InterimScreen");
        InterimScreen.instance.DoubleCoins();
        // Read without running a frame, so the alert has to come up within the call itself. Being
        // offline has its own title, different from the one for a missing video.
        Assert.Equal(Localization.Get("NoInternet.Text"), NativeAlert.History[^1].Title);
        Assert.Equal(130, ResultsWorld.Balance);
    }
}
