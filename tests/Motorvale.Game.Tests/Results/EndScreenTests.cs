/*
 * Checks what the GameOver scene shows and stores after a loss or a win, and which scene its next
 * and replay buttons lead to. Each test builds a ResultsWorld, sets the result through
 * ResultsTestState, opens the scene and reads the live screen from GameOver._inst. The result has
 * to be in place before Open, which loads the scene and runs three frames. It travels through
 * static state (VyxGameConstants, Prefs, FinishedLevel.Override), so later changes to single
 * fields must follow the Win or Loss call that fills them. A second class covers levels that have
 * no record or no scene.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Results;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which these tests need
/// because they write the same static fields.
/// </summary>
[Collection("Game")]
public class EndScreenTests
{
    /// <summary>
    /// A count of n lets n losses pass and opens the level on the next one, then counts from the
    /// start. With 1 the series is closed, open, closed, open; with 3 only the fourth loss opens.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { false, true, false, true })]   // every second loss opens the next level
    [InlineData(0, new[] { true, true, true })]          // every loss
    [InlineData(-1, new[] { false, false, false })]      // never
    [InlineData(3, new[] { false, false, false, true })]
    public void Losses_open_the_next_level_after_the_retry_count(int retryCount, bool[] opensAfterEachLoss)
    {
        using var w = new ResultsWorld(ads: false);
        // The series runs offline, so the unlock has to work without a connection.
        w.World.Online = false;
        VyxGameConstants.DynamicRetryCount = retryCount;
        for (int i = 0; i < opensAfterEachLoss.Length; i++)
        {
            // Without this the key written by one loss would still be there after the next: with a
            // count of 1, loss 3 would look open because of loss 2.
            Prefs.DeleteKey("islevelunlocked_Level_1_3");
            ResultsTestState.Loss(level: 2, oldBalance: 100);
            w.Open("GameOver");
            var end = GameOver._inst;
            bool opened = Prefs.GetInt("islevelunlocked_Level_1_3") == 1;
            Assert.True(opensAfterEachLoss[i] == opened, $"loss {i + 1}");
            // The button must agree with the stored key after each loss, in both directions.
            Assert.Equal(opened, end.nextButton.interactable);
            Assert.Equal(Localization.Get("LevelLoseScreen.LevelFailed.Text"), end.LevelStatusText.text);
            Assert.True(end.damagedText.activeSelf);
            Assert.False(end.coinsMultiplierButton.activeSelf);
            Assert.All(end.star, s => Assert.False(s.gameObject.activeSelf));
            Assert.Equal("", end.coinsEarnedText.text);
        }
    }

    [Fact]
    public void The_retry_count_is_kept_per_level_and_a_win_starts_it_again()
    {
        using var w = new ResultsWorld(ads: false);
        VyxGameConstants.DynamicRetryCount = 1;
        void Lose(int level)
        {
            ResultsTestState.Loss(level, oldBalance: 100);
            w.Open("GameOver");
        }
        // First loss of level 2, which a count of 1 lets pass.
        Lose(2);
        Lose(3); // another level: its own count
        // If the levels shared one count, the loss of level 3 would be the second in a row and
        // would have opened level 4 here.
        Assert.NotEqual(1, Prefs.GetInt("islevelunlocked_Level_1_3"));
        Assert.NotEqual(1, Prefs.GetInt("islevelunlocked_Level_1_4"));
        Lose(3);
        Assert.Equal(1, Prefs.GetInt("islevelunlocked_Level_1_4"));

        Lose(2);
        // The win is of level 1, not level 2, so the new start does not depend on winning the
        // level that was lost.
        ResultsTestState.Win(level: 1, stars: 1, levelCoins: 10, bonus: 0, oldBalance: 0);
        w.Open("InterimScreen");
        // Clears whatever the earlier losses of level 2 wrote, so the last check speaks only of
        // the loss after the win.
        Prefs.DeleteKey("islevelunlocked_Level_1_3");
        Lose(2); // the win in between: this is the first loss again
        Assert.NotEqual(1, Prefs.GetInt("islevelunlocked_Level_1_3"));
    }

    [Fact]
    public void The_loss_analytics_name_the_level_played_without_a_stray_space()
    {
        using var w = new ResultsWorld(ads: false);
        VyxGameConstants.lastPlayedLevel = "Level_1_2";
        ResultsTestState.Loss(level: 2, oldBalance: 0);
        w.Open("GameOver");
        VyxFirebaseHelper.LogFireBaseEvent("flush", "x", "y", true);
        // Single fails on none as well as on two, so the screen must report the loss exactly once.
        var e = Assert.Single(AnalyticsClient.Events("game_over_screen"));
        Assert.Contains(e.Parameters, p => p.Name == "current_level_played");
        Assert.DoesNotContain(e.Parameters, p => p.Name.StartsWith(' '));
    }

    /// <summary>
    /// A null key marks the rows at the end of a mode, where no written key is looked for.
    /// Otherwise the prefix follows the mode: Level_1_, Mission_1_ or Night_1_.
    /// </summary>
    [Theory]
    [InlineData(VyxGameConstants.ChapterMode.PEDAGON, 100, 102, null)]
    [InlineData(VyxGameConstants.ChapterMode.PEDAGON, 80, 81, "islevelunlocked_Level_1_81")]
    [InlineData(VyxGameConstants.ChapterMode.CHALLENGES, 25, 26, null)]
    [InlineData(VyxGameConstants.ChapterMode.CHALLENGES, 7, 8, "islevelunlocked_Mission_1_8")]
    [InlineData(VyxGameConstants.ChapterMode.NIGHT, 4, 5, "islevelunlocked_Night_1_5")]
    public void The_retry_unlock_writes_the_key_of_the_mode_except_after_the_last_levels(VyxGameConstants.ChapterMode mode, int level, int next, string key)
    {
        using var w = new ResultsWorld(ads: false);
        // A count of 0 makes the very first loss open the next level, so one loss is enough for
        // each row.
        VyxGameConstants.DynamicRetryCount = 0;
        ResultsTestState.Loss(level, oldBalance: 0);
        // Loss has just stored level + 1 in a new Override, so the row's own number must be set
        // after it. This matters for 100, whose next is 102 and not 101.
        FinishedLevel.Override.nextLevelNumber = next;
        VyxGameConstants.curMode = mode;
        w.Open("GameOver");
        Assert.True(GameOver._inst.nextButton.interactable);
        if (key != null) Assert.Equal(1, Prefs.GetInt(key));
        // Outside PEDAGON the lesson key must stay absent: losing challenge 7 writes Mission_1_8
        // and must not open Level_1_8.
        Assert.False(Prefs.HasKey("islevelunlocked_Level_1_" + next) && mode != VyxGameConstants.ChapterMode.PEDAGON);
        if (mode == VyxGameConstants.ChapterMode.PEDAGON) Assert.False(Prefs.HasKey("islevelunlocked_Level_1_102"));
    }

    [Fact]
    public void A_pedestrian_loss_says_so_without_the_damage_notice()
    {
        using var w = new ResultsWorld(ads: false);
        ResultsTestState.Loss(level: 2, oldBalance: 0);
        // Loss does not write this flag, so it is set here; it must be true before the scene
        // opens.
        VyxGameConstants.gameOverByPedestrian = true;
        w.Open("GameOver");
        Assert.Equal(Localization.Get("LevelLoseScreen.HitPedestrian.Text"), GameOver._inst.LevelStatusText.text);
        Assert.False(GameOver._inst.damagedText.activeSelf);
    }

    /// <summary>
    /// Level 3 still starts offline, while level 4 needs a connection. A null name stands for the
    /// row in which the first press is refused.
    /// </summary>
    [Theory]
    [InlineData(3, false, "Level_1_3")]
    [InlineData(4, false, null)]
    [InlineData(4, true, "Level_1_4")]
    public void Next_starts_the_next_level_offline_only_within_the_grace_plays(int next, bool online, string started)
    {
        using var w = new ResultsWorld(ads: false);
        w.World.Online = online;
        ResultsTestState.Win(level: next - 1, stars: 3, levelCoins: 10, bonus: 0, oldBalance: 0);
        // ResultsWorld registers only levels 1 to 3, so the fourth needs a scene of its own before
        // it can be loaded.
        SceneRegistry.Register("Level_1_4", _ => { });
        w.Open("GameOver");
        var end = GameOver._inst;
        end.OpenNextLevel();
        w.Frames(2);
        if (started == null)
        {
            Assert.True(end.noInternetPopup.activeSelf);
            Assert.True(VyxGameConstants.noInternetPopupShown);
            Assert.False(SceneManager.IsLoaded("Loading"));
            // Online again: the same button starts it and answers the popup.
            w.World.Online = true;
            end.OpenNextLevel();
            Assert.False(VyxGameConstants.noInternetPopupShown);
            // From here the refused row has started its level too, so it shares the checks below
            // with the other rows.
            started = "Level_1_4";
        }
        // The level comes in through the Loading scene, which needs more time than the two frames
        // above.
        w.Seconds(4f);
        Assert.Equal(started, VyxGameConstants.levelNo);
        Assert.Contains(started, w.Loaded);
        Assert.Equal("next_end_screen_win", VyxGameConstants.levelFromSource);
    }

    [Fact]
    public void Next_after_the_last_level_goes_back_to_the_lists_and_replay_restarts_the_level()
    {
        using var w = new ResultsWorld(ads: false);
        ResultsTestState.Win(level: 2, stars: 3, levelCoins: 10, bonus: 0, oldBalance: 0);
        // Zero means there is no next level. Win stores level + 1, so this has to come after it.
        FinishedLevel.Override.nextLevelNumber = 0;
        w.Open("GameOver");
        GameOver._inst.OpenNextLevel();
        w.Frames(3);
        Assert.True(SceneManager.IsLoaded("LevelSelect") || SceneManager.IsLoaded("ChapterSelect"));

        ResultsTestState.Win(level: 2, stars: 3, levelCoins: 10, bonus: 0, oldBalance: 0);
        w.Open("GameOver");
        // Set to true first, so that the check below proves Replay clears it.
        VyxGameConstants.isIntroXPAnimPlayed = true;
        GameOver._inst.Replay();
        Assert.False(VyxGameConstants.isIntroXPAnimPlayed);
        Assert.Equal("replay_win", VyxGameConstants.levelFromSource);
        w.Seconds(4f);
        Assert.Equal("Level_1_2", VyxGameConstants.levelNo);
        Assert.Equal(GameStates.GAME_PLAY, VyxGameConstants.gameState);
        Assert.True(SceneManager.IsLoaded("Level_1_2"));
        // The road signs are a scene of their own, and both have to be loaded at the same time for
        // play.
        Assert.True(SceneManager.IsLoaded("roadsigns"));
    }

    /// <summary>
    /// Lesson 5 is the last one without the offer and lesson 6 the first one with it.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_first_five_lessons_never_show_the_no_ads_offer(int level, bool hidden)
    {
        using var w = new ResultsWorld(ads: false);
        ResultsTestState.Win(level, stars: 3, levelCoins: 10, bonus: 0, oldBalance: 0);
        w.Open("GameOver");
        Assert.Equal(hidden, !GameOver._inst.noAdsButton.activeSelf);
    }
}

[Collection("Game")]
public class MissingLevelTests
{
    [Fact]
    public void Next_to_a_level_not_in_the_game_yet_opens_the_list_instead_of_an_empty_town()
    {
        using var w = new ResultsWorld(ads: false);
        // The lesson before the first one without a level record.
        int next = Enumerable.Range(2, 99).FirstOrDefault(n => !LevelRecords.Exists("Level_1_" + n));
        // The range runs from 2 to 100, so 0 can only be the default for "none found". It also
        // keeps next - 1 at 1 or more, a valid level to have won.
        if (next == 0) return; // every lesson is built
        ResultsTestState.Win(level: next - 1, stars: 3, levelCoins: 10, bonus: 0, oldBalance: 0);
        w.Open("GameOver");
        GameOver._inst.OpenNextLevel();
        w.Frames(3);
        Assert.True(SceneManager.IsLoaded("LevelSelect"));
        // The list has no card for a lesson not in the game yet.
        Assert.Null(Motorvale.Engine.UI.UISystem.FindByName("Level_" + next, true));
        // The lesson just won has its card, which shows that the list was really built and that
        // the missing card above means something.
        Assert.NotNull(Motorvale.Engine.UI.UISystem.FindByName("Level_" + (next - 1), true));
        Assert.False(SceneManager.IsLoaded("Loading"));
    }


    [Fact]
    public void Loading_a_level_that_does_not_exist_closes_the_loading_screen_and_keeps_the_list()
    {
        using var w = new ResultsWorld(ads: false);
        // The list has to be open first: Loading is added on top of it, and the list must still be
        // there once Loading has closed itself.
        w.Open("LevelSelect");
        VyxGameConstants.levelNo = "Level_1_77";
        SceneManager.LoadScene("Loading", LoadSceneMode.Additive);
        w.Seconds(4f);
        Assert.False(SceneManager.IsLoaded("Loading"));
        Assert.True(SceneManager.IsLoaded("LevelSelect"));
        // A failed load must not leave half a level behind, such as the signs without a town.
        Assert.False(SceneManager.IsLoaded("roadsigns"));
    }
}
