/*
 * Follows a lost level from the loss to the end screen or back into the drive. Tests force a loss
 * by setting the game state, or by really crashing the car, and then run frames so that
 * GameManager can react. From REVIVE the level returns to INGAME through a coin or video revive,
 * or passes to OTHER and the end screen when the offer runs out or is declined. Further tests
 * cover leaving through the pause menu and the developer's win shortcuts.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Level;

/// <summary>The loss: the revive window and its offer, coin and video revives, and leaving the level.</summary>
[Collection("Game")]
public sealed class LevelLossTests
{
    /// <summary>
    /// Damage counts down, from maxDamage when whole to 0 when lost. The state is set to GAMELOSE
    /// by hand, and the one frame lets the game turn it into REVIVE and open the offer, so callers
    /// start with the window open.
    /// </summary>
    static GameManager Lose(LevelWorld w, string level = "Level_1_5")
    {
        var gm = w.StartDriving(level);
        gm.currentDamage = 0;
        gm.currentGameState = GameManager.AllGameStates.GAMELOSE;
        w.Frames(1);
        return gm;
    }

    [Fact]
    public void A_loss_opens_the_revive_offer_for_7_seconds_then_the_end_screen()
    {
        using var w = new LevelWorld();
        var gm = Lose(w);
        Assert.Equal(GameManager.AllGameStates.REVIVE, gm.currentGameState);
        Assert.True(UIManager.ui.IsReviveOfferShown);
        Assert.Equal(1f, Time.timeScale);
        // Stops just short of the limit: 6.8 seconds must still show the offer, and the further
        // 0.4 brings the total to 7.2, past the 7. With 0.2 of 7 seconds left, an evenly emptying
        // timer stands near 0.03, under the 0.1 allowed.
        w.Seconds(6.8f);
        Assert.Equal(GameManager.AllGameStates.REVIVE, gm.currentGameState);
        Assert.True(UIManager.ui.IsReviveOfferShown);
        Assert.True(UIManager.ui.reviveTimer.fillAmount < 0.1f);
        Assert.False(w.IsLoaded(GameManager.GameOverScene));
        w.Seconds(0.4f);
        Assert.Equal(GameManager.GameOverScene, w.ActiveSceneName);
        Assert.False(VyxGameConstants.Level_win_lose);
        Assert.Equal(GameManager.AllGameStates.OTHER, GameManager.gameManager.currentGameState);
    }

    [Fact]
    public void A_level_flagged_revived_goes_to_the_end_screen_at_once()
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_5");
        // Set before the loss, so the game finds it when it handles GAMELOSE and passes over the
        // offer.
        gm.revived = true;
        gm.currentGameState = GameManager.AllGameStates.GAMELOSE;
        w.Frames(2);
        Assert.Equal(GameManager.GameOverScene, w.ActiveSceneName);
        Assert.True(GameManager.gameOver);
    }

    [Fact]
    public void Coin_revives_cost_200_300_400_500_600_then_600()
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_5");
        // The six prices add up to 2600, so 5000 coins cover them all and the balance never
        // decides the outcome.
        ScoreManager.SetCoinBalance(5000);
        var paid = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            gm.currentDamage = 0;
            gm.currentGameState = GameManager.AllGameStates.GAMELOSE;
            w.Frames(1);
            // Read after the loss has been handled and right before the purchase, so the
            // difference is the price of this revive alone.
            int before = ScoreManager.GetCoinBalance();
            UIManager.ui.ReviveUsingCoins();
            paid.Add(before - ScoreManager.GetCoinBalance());
            Assert.Equal(GameManager.AllGameStates.INGAME, gm.currentGameState);
            Assert.Equal(gm.maxDamage, gm.currentDamage);
            Assert.False(UIManager.ui.IsReviveOfferShown);
            w.Frames(1);
        }
        Assert.Equal(new[] { 200, 300, 400, 500, 600, 600 }, paid);
        Assert.True(VyxGameConstants.GA_ReviveUsedCoins);
    }

    [Fact]
    public void A_coin_revive_without_enough_coins_revives_nothing_and_takes_nothing()
    {
        using var w = new LevelWorld();
        var gm = Lose(w);
        ScoreManager.SetCoinBalance(150);
        // The 150 coins are below the first price of 200. The button needs a frame to take up the
        // new balance.
        w.Frames(1);
        Assert.False(UIManager.ui.reviveCoinsButton.interactable);
        // Calls the handler directly, past the disabled button, so the handler has to check the
        // balance for itself.
        UIManager.ui.ReviveUsingCoins();
        Assert.Equal(150, ScoreManager.GetCoinBalance());
        Assert.Equal(GameManager.AllGameStates.REVIVE, gm.currentGameState);
        Assert.Equal(0, gm.currentDamage);
    }

    /// <summary>
    /// The paying row posts its answer to the main thread, so the reward comes after the call has
    /// returned; the refusing row answers within the call.
    /// </summary>
    public static IEnumerable<object[]> VideoOutcomes =>
    [
        ["no ad service", null, false],
        ["no video", (Action<Action<bool>>)(done => done(false)), false],
        ["a video that throws", (Action<Action<bool>>)(_ => throw new InvalidOperationException("ad failed")), false],
        ["a video that pays", (Action<Action<bool>>)(done => MainThread.Post(() => done(true))), true],
    ];

    [Theory, MemberData(nameof(VideoOutcomes))]
    public void A_video_revive_happens_only_when_the_reward_arrives(string what, Action<Action<bool>> ads, bool revives)
    {
        using var w = new LevelWorld(online: true);
        var gm = Lose(w);
        LevelAds.Ads = new FakeAds(ads);
        UIManager.ui.WatchAd();
        // Gives a posted reward time to arrive before the state is checked.
        w.Frames(3);
        Assert.Equal(revives ? GameManager.AllGameStates.INGAME : GameManager.AllGameStates.REVIVE, gm.currentGameState);
        Assert.Equal(revives ? gm.maxDamage : 0, gm.currentDamage);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(gm.reviveVideoPending, what);
        if (revives) return;
        // The window goes on: the level still ends.
        w.Seconds(7.5f);
        // The 7.5 seconds outlast the 7 second offer, so a failed video must have left the
        // countdown running. If the pending flag stayed set, the window would wait for ever.
        Assert.Equal(GameManager.GameOverScene, w.ActiveSceneName);
    }

    [Fact]
    public void The_revive_window_waits_while_the_video_plays()
    {
        using var w = new LevelWorld(online: true);
        var gm = Lose(w);
        Action<bool> finish = null;
        // Keeps the callback instead of answering, so the video plays for as long as the test
        // likes.
        LevelAds.Ads = new FakeAds(done => finish = done);
        UIManager.ui.WatchAd();
        // Ten seconds would have ended the 7 second offer if the countdown did not stand still
        // during the video.
        w.Seconds(10f);
        Assert.Equal(GameManager.AllGameStates.REVIVE, gm.currentGameState);
        finish(true);
        w.Frames(1);
        Assert.Equal(GameManager.AllGameStates.INGAME, gm.currentGameState);
    }

    [Fact]
    public void Declining_the_offer_ends_the_level_and_nothing_can_revive_it_afterwards()
    {
        using var w = new LevelWorld();
        var gm = Lose(w);
        // The state has to change within this call, before another frame runs, so that the revive
        // tried next already finds the level closed.
        UIManager.ui.NoThanksOnRevive();
        Assert.Equal(GameManager.AllGameStates.OTHER, gm.currentGameState);
        UIManager.ui.ReviveUsingCoins();
        Assert.Equal(GameManager.AllGameStates.OTHER, gm.currentGameState);
        w.Frames(2);
        Assert.Equal(GameManager.GameOverScene, w.ActiveSceneName);
    }

    [Fact]
    public void Crashing_into_buildings_in_lesson_5_ends_in_a_loss_then_the_end_screen()
    {
        using var w = new LevelWorld();
        VyxGameConstants.IsInGameDoubleDamageOn = 0;
        var gm = w.StartDriving("Level_1_5");
        // Mill Lane runs south; buildings stand east of it: turn into them, then back off and drive in again.
        bool lost = w.RamUntilOutOfGame(gm, KeyCode.RightArrow, 6f);
        Assert.True(lost, $"health {gm.currentDamage}/{gm.maxDamage}, car at {gm.myCar.transform.position}");
        Assert.Equal(GameManager.AllGameStates.REVIVE, gm.currentGameState);
        // Nine seconds leave room for the 7 second offer to run out by itself, since nobody
        // answers it here.
        Assert.True(w.RunUntil(() => w.ActiveSceneName == GameManager.GameOverScene, 9f));
    }

    /// <summary>
    /// Home and the level list only ask the question, and Yes then acts on whichever was asked, so
    /// the order of the two calls matters. The restart and garage rows call their own confirming
    /// handlers directly.
    /// </summary>
    public static IEnumerable<object[]> PauseExits =>
    [
        ["restart", (Action<Pause>)(p => p.RestartYes())],
        ["home", (Action<Pause>)(p => { p.Home(); p.Yes(); })],
        ["level list", (Action<Pause>)(p => { p.LevelSelect(); p.Yes(); })],
        ["garage", (Action<Pause>)(p => p.GoToGarageYes())],
    ];

    [Theory, MemberData(nameof(PauseExits))]
    public void Leaving_the_pause_menu_lets_game_time_run_again(string what, Action<Pause> leave)
    {
        using var w = new LevelWorld();
        w.StartDriving("Level_1_5");
        w.Keys.KeyDown(KeyCode.Escape);
        w.Frames(1);
        w.Keys.KeyUp(KeyCode.Escape);
        w.Frames(3);
        // Shows that the pause really stopped time, without which the check for 1 below would
        // prove nothing.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(w.IsLoaded(PauseScenes.PauseScene), what);
        leave(Pause.pause);
        // Checked before any frame runs, so the exit itself has to restore the time scale and
        // cannot leave it to the next scene.
        Assert.Equal(1f, Time.timeScale);
        w.Frames(3);
        Assert.False(w.IsLoaded(PauseScenes.PauseScene));
    }

    [Fact]
    public void Restart_from_the_pause_menu_plays_the_same_lesson_again()
    {
        using var w = new LevelWorld();
        w.StartDriving("Level_1_5");
        w.Keys.KeyDown(KeyCode.Escape);
        w.Frames(1);
        w.Keys.KeyUp(KeyCode.Escape);
        w.Frames(2);
        Pause.pause.RestartYes();
        w.Frames(4);
        Assert.Equal("Level_1_5", VyxGameConstants.levelNo);
        Assert.True(w.IsLoaded("Level_1_5"));
        Assert.Equal(GameStates.GAME_PLAY, VyxGameConstants.gameState);
        // Reads the manager from the static field again because the lesson was loaded anew.
        // WAITING shows that the new run has not been started yet.
        Assert.Equal(GameManager.AllGameStates.WAITING, GameManager.gameManager.currentGameState);
    }

    /// <summary>
    /// Both ways to win are tried in both kinds of run. In an ordinary run the win button is
    /// hidden, and calling its handler directly must still change nothing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Left_shift_and_the_win_button_win_only_in_a_developer_run(bool dev)
    {
        using var w = new LevelWorld(dev: dev);
        var gm = w.StartDriving("Level_1_5");
        Assert.Equal(dev, UIManager.ui.winButton.gameObject.activeSelf);
        w.Keys.KeyDown(KeyCode.LeftShift);
        w.Frames(1);
        w.Keys.KeyUp(KeyCode.LeftShift);
        w.Frames(1);
        Assert.Equal(dev, VyxGameConstants.Level_win_lose);
        // In a developer run the shift key has already won the level, and the display may be gone
        // with it, hence the null check.
        UIManager.ui?.WinLevel();
        w.Frames(1);
        Assert.Equal(dev, VyxGameConstants.Level_win_lose);
        Assert.Equal(dev ? GameManager.AllGameStates.OTHER : GameManager.AllGameStates.INGAME, gm.currentGameState);
    }

    /// <summary>An ad service whose rewarded video is the test's; it shows no interstitials.</summary>
    sealed class FakeAds(Action<Action<bool>> video) : ILevelAdService
    {
        /// <summary>
        /// Hands the game's callback to the test's delegate, which decides whether, when and with
        /// what result it is called.
        /// </summary>
        public void ShowRewardedVideo(Action<bool> done) => video(done);
        public void ShowInterstitialInGame() { }
        public void CheckForInterstitial() { }
    }
}
