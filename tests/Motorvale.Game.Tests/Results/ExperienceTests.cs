/*
 * Checks how stars turn into experience, levels, bonus coins and unlocked modes, and how the win
 * and end screens show it. The first theories call the Experience functions with plain numbers.
 * The later tests open InterimScreen or GameOver in a ResultsWorld and read what the screens write
 * back to Prefs and VyxGameConstants. ResultsTestState.Win does not touch totalStarCount, so each
 * test that depends on the star total stores it before opening the scene.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Results;

[Collection("Game")]
public class ExperienceTests
{
    /// <summary>
    /// The edges matter most: 29 stars are still level 3 and 30 are level 4, while 255 give 25 + 1
    /// = 26.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(19, 2)]
    [InlineData(29, 3)]
    [InlineData(30, 4)]
    [InlineData(255, 26)]
    public void The_level_is_the_stars_over_ten_rounded_down_plus_one(int stars, int level)
    {
        Assert.Equal(level, Experience.LevelNumber(stars));
        // The whole part of the experience counts from 0 and the level shown counts from 1, hence
        // the difference of one.
        Assert.Equal(level - 1, Experience.Split(Experience.XpLevel(stars)).whole);
    }

    /// <summary>
    /// The coins are added first, then multiplied, then raised: (150 + 30) x 1.25 = 225, which
    /// becomes 230. A result already on a ten is not raised further, and 0 stays 0.
    /// </summary>
    [Theory]
    [InlineData(180, 0, 1.25f, 230)]   // 225 raised to the next ten
    [InlineData(150, 30, 1.25f, 230)]  // level coins and bonus together
    [InlineData(192, 0, 1.25f, 240)]   // 240 stays
    [InlineData(0, 0, 1.25f, 0)]
    [InlineData(101, 0, 1f, 110)]
    public void The_level_up_bonus_is_the_multiplier_times_the_coins_raised_to_a_ten(int levelCoins, int bonus, float mult, int expected)
        => Assert.Equal(expected, Experience.LevelUpBonus(levelCoins, bonus, mult));

    /// <summary>
    /// Exactly 1.0 gives an empty bar on the next level, not a full one.
    /// </summary>
    [Theory]
    [InlineData(0.37f, 0, 0.37f)]
    [InlineData(2.9f, 2, 0.9f)]
    [InlineData(1.0f, 1, 0f)]
    public void The_bar_fraction_is_the_two_digits_after_the_point(float xp, int whole, float fraction)
    {
        var (w, f) = Experience.Split(xp);
        Assert.Equal(whole, w);
        Assert.Equal(fraction, f, 3);
    }

    /// <summary>
    /// The names come in a fixed order and not by threshold: at 25 challenges stands before
    /// night_driving, although night driving already opens at 22. The last name in the list becomes
    /// LastUnlockedChapter, and with none opened it stays pedagon.
    /// </summary>
    [Theory]
    [InlineData(21, "", "pedagon")]
    [InlineData(22, "night_driving", "night_driving")]
    [InlineData(25, "challenges,night_driving", "night_driving")]
    [InlineData(26, "challenges,night_driving", "night_driving")]
    [InlineData(30, "challenges,night_driving,free_drive", "free_drive")]
    public void Modes_open_by_experience_at_22_25_and_30_in_their_order(int level, string opened, string last)
    {
        using var w = new ResultsWorld(ads: false);
        VyxGameConstants.totalXPCount = level;
        var got = Experience.CheckForChapterUnlock();
        Assert.Equal(opened, string.Join(",", got));
        Assert.Equal(last, VyxGameConstants.LastUnlockedChapter);
        Assert.Equal(level >= 25, VyxGameConstants.ChallengesUnlocked);
        Assert.Equal(level >= 22, VyxGameConstants.NightUnlocked);
        Assert.Equal(level >= 30, VyxGameConstants.FreeDriveUnlocked);
        // A second check opens nothing more.
        Assert.Empty(Experience.CheckForChapterUnlock());
    }

    [Fact]
    public void The_win_that_reaches_ten_stars_shows_the_level_up_panel_once_and_collect_credits_the_bonus_once()
    {
        using var w = new ResultsWorld(ads: false);
        // Nine stars are experience 0.9, whose whole part is still 0, so this win must not level
        // up.
        Prefs.SetInt("totalStarCount", 9);
        ResultsTestState.Win(level: 1, stars: 1, levelCoins: 180, bonus: 0, oldBalance: 1000);
        w.Open("InterimScreen");
        Assert.False(InterimScreenXPManager._inst.leveledUp);
        Assert.Equal(0, Prefs.GetInt("currentXPValue"));

        Prefs.SetInt("totalStarCount", 10);
        // The old balance is the first win's 1000 plus its 180 coins.
        ResultsTestState.Win(level: 1, stars: 1, levelCoins: 180, bonus: 0, oldBalance: 1180);
        w.Open("InterimScreen");
        var xp = InterimScreenXPManager._inst;
        Assert.True(xp.leveledUp);
        Assert.True(xp.XPPanel.activeSelf);
        Assert.True(VyxGameConstants.isIntroXPAnimPlayed);
        Assert.Equal(1, Prefs.GetInt("currentXPValue"));
        Assert.Equal(2, VyxGameConstants.totalXPCount);
        // The same 230 that the bonus theory expects for 180 coins at 1.25.
        Assert.Equal(230, xp.coinsToAdd);
        Assert.Contains("230", xp.levelBonusText.text);

        int before = ResultsWorld.Balance;
        // Two taps and one direct call: only the first may pay, whichever way the others arrive.
        w.Tap("CollectButton");
        w.Tap("CollectButton");
        xp.Collect();
        Assert.Equal(before + 230, ResultsWorld.Balance);
        w.Seconds(5.5f);
        Assert.False(xp.XPPanel.activeSelf);
        // The panel has to close before the balance finishes counting, so the score gets a further
        // wait.
        w.Seconds(5.5f);
        Assert.Equal(before + 230, InterimScreen.instance.score);

        // The next win at 11 stars has no panel.
        Prefs.SetInt("totalStarCount", 11);
        ResultsTestState.Win(level: 1, stars: 1, levelCoins: 180, bonus: 0, oldBalance: ResultsWorld.Balance);
        w.Open("InterimScreen");
        Assert.False(InterimScreenXPManager._inst.leveledUp);
    }

    /// <summary>
    /// The fill wraps at 1: 0.8 + 0.5 = 1.3 leaves 0.3 on the next level. No gain leaves the bar
    /// where it was.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.5f, 0.3f)]
    [InlineData(0.2f, 0.3f, 0.5f)]
    [InlineData(0.4f, 0f, 0.4f)]
    public void The_end_screen_bar_animates_the_gain_and_wraps_past_full(float from, float gain, float end)
    {
        using var w = new ResultsWorld(ads: false);
        VyxGameConstants.previousXPFloat = from;
        ResultsTestState.Win(level: 1, stars: 3, levelCoins: 10, bonus: 0, oldBalance: 0);
        // Stars such that the experience moved by "gain" since the last animation.
        Prefs.SetInt("totalStarCount", 40);
        // The screen finds the gain as the difference from this value. Forty stars are experience
        // 4, so a gain of 0.5 needs 3.5 here.
        VyxGameConstants.previousXP = Experience.XpLevel(40) - gain;
        w.Open("GameOver");
        w.Seconds(3.5f);
        // Both stored values must have moved on when the animation ends, or the next end screen
        // would play the same gain again.
        Assert.Equal(end, VyxGameConstants.previousXPFloat, 2);
        Assert.Equal(Experience.XpLevel(40), VyxGameConstants.previousXP, 3);
    }

    [Fact]
    public void After_the_level_up_panel_the_end_screen_bar_stands_still()
    {
        using var w = new ResultsWorld(ads: false);
        // Differs from the 0.2 that 12 stars give, so an animation that ran anyway would be
        // noticed.
        VyxGameConstants.previousXPFloat = 0.7f;
        VyxGameConstants.isIntroXPAnimPlayed = true;
        ResultsTestState.Win(level: 1, stars: 3, levelCoins: 10, bonus: 0, oldBalance: 0);
        Prefs.SetInt("totalStarCount", 12);
        w.Open("GameOver");
        w.Seconds(3.5f);
        Assert.Equal(0.7f, VyxGameConstants.previousXPFloat, 3);
        var bar = SceneObject.FindObjectOfType<CalculateXP>();
        // Twelve stars are experience 1.2: the bar shows 0.2 of level 2 at once, while the stored
        // 0.7 is left alone.
        Assert.Equal(0.2f, bar.XPFillSlider.fillAmount, 2);
        Assert.Equal("LVL 2", bar.XPLevelText.text);
    }
}
