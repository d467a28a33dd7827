/*
 * Covers the level lists in two layers: the rules in LevelListRules, called directly with plain
 * numbers, and the screens built from them, opened in a ResultsWorld. The screen tests store
 * progress in Prefs and replace MenuScenes.LevelExists before opening a list, because its cards
 * and its scroll position follow from both. They then read the cards through Button and the list
 * through LevelSelect.current. Launch tests also switch the simulated connection on and off, since
 * the grace plays depend on it.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Game.Tests.Results;

namespace Motorvale.Game.Tests.Menus;

using Mode = VyxGameConstants.ChapterMode;

[Collection("Game")]
public class LevelListTests
{
    /// <summary>
    /// Movement starts after level 4, at 90 units a level: for lesson 20 that is 4179 - 16 * 90 =
    /// 2739. Levels before the fourth stay at the row's starting position, and lesson 101 is back
    /// at that position too.
    /// </summary>
    [Theory]
    [InlineData(Mode.PEDAGON, 1, 4179f, -10f)]
    [InlineData(Mode.PEDAGON, 3, 4179f, -10f)]
    [InlineData(Mode.PEDAGON, 5, 4089f, -10f)]
    [InlineData(Mode.PEDAGON, 20, 2739f, -10f)]
    [InlineData(Mode.PEDAGON, 100, -4461f, -10f)]
    [InlineData(Mode.PEDAGON, 101, 4179f, -10f)]
    [InlineData(Mode.CHALLENGES, 20, -628f, 20f)]
    [InlineData(Mode.CHALLENGES, 45, -2878f, 20f)]
    [InlineData(Mode.CHALLENGES, 46, -812f, 20f)]
    [InlineData(Mode.NIGHT, 20, -628f, 10f)]
    [InlineData(Mode.NIGHT, 2, 812f, 10f)]
    public void The_row_scrolls_one_pitch_per_level_to_keep_the_next_level_in_view(Mode mode, int n, float x, float y)
        => Assert.Equal(new Vector2(x, y), LevelListRules.ScrollPosition(LevelListRules.RowLayout.ForMode(mode), n));

    /// <summary>
    /// Null means that the row isn't to be moved, which differs from a position of zero.
    /// </summary>
    [Fact]
    public void Level_four_keeps_the_position_the_list_opened_with()
        => Assert.Null(LevelListRules.ScrollPosition(LevelListRules.RowLayout.Lessons, 4));

    /// <summary>
    /// The number is read from the end of the name. No digits, a null name or a number as large as
    /// 99999 gives 0, which is no level.
    /// </summary>
    [Theory]
    [InlineData("Level_12", 12)]
    [InlineData("btn_level_3", 3)]
    [InlineData("7", 7)]
    [InlineData("Level_", 0)]
    [InlineData("Level_99999", 0)]
    [InlineData(null, 0)]
    public void A_button_reads_its_level_number_from_its_name(string name, int n)
        => Assert.Equal(n, LevelListRules.NumberFromButtonName(name));

    /// <summary>
    /// Levels up to the grace count launch with or without a connection, and the earlier popup
    /// plays no part there. Beyond it, being offline stops the launch, and being online after the
    /// popup was shown gives the separate LaunchAfterPopup.
    /// </summary>
    [Theory]
    [InlineData(1, 3, false, false, LevelListRules.LaunchDecision.Launch)]
    [InlineData(3, 3, false, false, LevelListRules.LaunchDecision.Launch)]
    [InlineData(4, 3, false, false, LevelListRules.LaunchDecision.NeedsInternet)]
    [InlineData(4, 3, true, false, LevelListRules.LaunchDecision.Launch)]
    [InlineData(4, 3, true, true, LevelListRules.LaunchDecision.LaunchAfterPopup)]
    [InlineData(2, 3, false, true, LevelListRules.LaunchDecision.Launch)]
    [InlineData(1, 0, false, false, LevelListRules.LaunchDecision.NeedsInternet)]
    public void The_grace_plays_start_offline_and_later_levels_need_the_internet(int n, int grace, bool online, bool popupBefore, LevelListRules.LaunchDecision expected)
        => Assert.Equal(expected, LevelListRules.Decide(n, grace, online, popupBefore));

    /// <summary>
    /// Returns null if there is no such card, which the tests use to show that a level was left
    /// out.
    /// </summary>
    static LevelStatus Button(int n) => UISystemFind("Level_" + n)?.GetComponent<LevelStatus>();

    static GameObject UISystemFind(string name) => Motorvale.Engine.UI.UISystem.FindByName(name, true);

    [Fact]
    public void A_new_player_sees_lesson_one_open_and_next_the_rest_locked_and_no_card_for_levels_not_built_yet()
    {
        using var w = new ResultsWorld(ads: false);
        w.Open("LevelSelect");
        Assert.Equal(Mode.PEDAGON, VyxGameConstants.curMode);
        Assert.Equal(LevelStatus.Look.Next, Button(1).look);
        Assert.True(Button(1).button.interactable);
        Assert.Equal(LevelStatus.Look.Locked, Button(2).look);
        Assert.False(Button(2).button.interactable);
        Assert.Equal(LevelStatus.Look.Locked, Button(4).look);
        // Every card is a level of the game: no "coming soon" placeholder for a lesson without a record.
        var cards = SceneObject.FindObjectsOfType<LevelStatus>();
        Assert.All(cards, c => Assert.True(MenuScenes.LevelExists(c.sceneName), c.sceneName));
        Assert.DoesNotContain(cards, c => c.look == LevelStatus.Look.ComingSoon);
        // The number of cards must match the rule's own list, so a level can't be dropped without
        // the other checks noticing.
        Assert.Equal(LevelListRules.ShownLevels(Mode.PEDAGON, MenuScenes.LevelExists).Count, cards.Length);
        Assert.Equal(0f, LevelSelect.current.LevelSelectContainer.anchoredPosition.X);
        Assert.True(Prefs.HasKey("FTUE_chapter_select"));
    }

    [Fact]
    public void After_a_win_the_won_level_shows_its_stars_and_the_next_one_is_next_and_in_view()
    {
        using var w = new ResultsWorld(ads: false);
        for (int i = 1; i <= 3; i++) SceneRegistry.Register("Level_1_" + i, _ => { });
        MenuScenes.LevelExists = _ => true;
        for (int i = 1; i <= 9; i++)
        {
            // Levels 1 to 9 get stars from i % 3 + 1, so level 1 has 2. Each win also unlocks the
            // level after it, which makes 10 the next one.
            Prefs.SetInt("levelstars_Level_1_" + i, i % 3 + 1);
            Prefs.SetInt("islevelunlocked_Level_1_" + (i + 1), 1);
        }
        w.Open("LevelSelect");
        Assert.Equal(LevelStatus.Look.Done, Button(1).look);
        // Lit stars are told apart by their colour alone, so the count compares each with the
        // card's StarON.
        Assert.Equal(2, Button(1).star.Count(s => s.color == Button(1).StarON));
        Assert.Equal(LevelStatus.Look.Next, Button(10).look);
        var list = LevelSelect.current;
        float pitch = MenuScenes.CardWidth + MenuScenes.CardSpacing;
        // Level 10 lies six past the fourth, the last that needs no scrolling, so the row has
        // moved six card widths with their gaps.
        Assert.Equal(-pitch * 6, list.LevelSelectContainer.anchoredPosition.X, 1);
    }

    [Fact]
    public void Launching_sets_the_level_and_adds_the_loading_scene_under_the_grace_play_rule()
    {
        using var w = new ResultsWorld(ads: false);
        MenuScenes.LevelExists = _ => true;
        SceneRegistry.Register("Level_1_4", _ => { });
        w.World.Online = false;
        w.Open("LevelSelect");
        var list = LevelSelect.current;
        list.StartLevel("Level_1_4");
        // Offline, level 4 lies beyond the grace plays, so the popup appears and nothing is
        // loaded; level 3 below still launches.
        w.Frames(2);
        Assert.True(list.noInternetPopup.activeSelf);
        Assert.True(VyxGameConstants.noInternetPopupShown);
        Assert.False(SceneManager.IsLoaded("Loading"));

        list.StartLevel("Level_1_3");
        w.Frames(2);
        Assert.True(SceneManager.IsLoaded("Loading"));
        Assert.Equal("Level_1_3", VyxGameConstants.levelNo);
        Assert.Equal(3, VyxGameConstants.thisLevelNoForLoadingText);
        Assert.Equal(GameStates.GAME_PLAY, VyxGameConstants.gameState);
        Assert.Equal("level_select", VyxGameConstants.levelFromSource);
        Assert.True(VyxGameConstants.noInternetPopupShown, "an offline launch leaves the popup flag for a later online one");
        // The loading scene stays up for a while before it hands over to the level and the town,
        // and only then are the list and the loading scene gone.
        w.Seconds(4f);
        Assert.True(SceneManager.IsLoaded("Level_1_3"));
        Assert.True(SceneManager.IsLoaded("roadsigns"));
        Assert.False(SceneManager.IsLoaded("LevelSelect"));
        Assert.False(SceneManager.IsLoaded("Loading"));
    }

    [Fact]
    public void Tapping_a_level_button_launches_it()
    {
        using var w = new ResultsWorld(ads: false);
        MenuScenes.LevelExists = s => s == "Level_1_1";
        w.Open("LevelSelect");
        w.Tap("Level_1");
        Assert.True(SceneManager.IsLoaded("Loading"));
        Assert.Equal("Level_1_1", VyxGameConstants.levelNo);
    }

    /// <summary>
    /// The balance has to exceed the price of 90,000, so exactly 90,000 stays locked and 90,001
    /// leaves one coin. Once bought, the list opens even with no coins.
    /// </summary>
    [Theory]
    [InlineData(false, 90001, "unlocked")]
    [InlineData(false, 90000, "locked")]
    [InlineData(true, 0, "open")]
    public void The_fog_list_opens_when_bought_and_needs_more_coins_than_its_price(bool bought, int coins, string expected)
    {
        using var w = new ResultsWorld(ads: false);
        ScoreManager.SetCoinBalance(coins);
        if (bought) Pref.SetBool("IsFogUnlocked", true);
        w.Open("LevelSelect_Seasons");
        var list = LevelSelect.current;
        list.OpenFog();
        w.Frames(3);
        switch (expected)
        {
            case "open":
                Assert.True(SceneManager.IsLoaded("LevelSelect_fog"));
                Assert.Equal(VyxGameConstants.SeasonsMode.FOG, VyxGameConstants.curSeason);
                break;
            case "locked":
                Assert.True(list.fogLockedPopUp.activeSelf);
                Assert.Equal("You have 90,000 coins", list.fogTotalCoinsText.text);
                // The unlock is called although the locked popup is showing, to prove that it
                // checks the balance itself and takes nothing.
                list.FogUnlocked();
                Assert.Equal(90000, ScoreManager.GetCoinBalance());
                Assert.False(Pref.Bool("IsFogUnlocked", false));
                break;
            default:
                Assert.True(list.fogUnlockedPopUp.activeSelf);
                list.FogUnlocked();
                Assert.Equal(1, ScoreManager.GetCoinBalance());
                Assert.True(Pref.Bool("IsFogUnlocked", false));
                Assert.True(list.fogCongratsPopUp.activeSelf);
                break;
        }
    }

    [Fact]
    public void Every_seasons_level_is_open_and_a_level_not_built_yet_has_no_card()
    {
        using var w = new ResultsWorld(ads: false);
        VyxGameConstants.curSeason = VyxGameConstants.SeasonsMode.FOG;
        // The first card of the fog list depends on the scene Weather_1_1, so denying that one
        // scene removes Button(1) and leaves level 2 in place.
        MenuScenes.LevelExists = scene => scene != "Weather_1_1";
        w.Open("LevelSelect_fog");
        Assert.Null(Button(1));
        Assert.Equal(LevelStatus.Look.Next, Button(2).look);
        MenuScenes.LevelExists = _ => true;
        w.Open("LevelSelect_fog");
        // No stars are stored, yet level 7 is marked as next: in a season, a level needn't wait
        // for the one before it.
        Assert.Equal(LevelStatus.Look.Next, Button(7).look);
    }

    [Theory]
    [InlineData("", 1)]                 // nothing played: the first level
    [InlineData("1,2,3", 4)]
    [InlineData("1,2,3,10", 11)]        // after the last level won, not the first gap
    [InlineData("1-24", 25)]
    [InlineData("2-25", 1)]             // nothing after the last win: the first level still to play
    [InlineData("1-25", 0)]             // every level won: nothing to scroll to
    public void The_level_to_play_next_follows_the_last_level_won(string won, int expected)
    {
        var stars = Won(won);
        // Won levels report 2 stars, others 0, and the last argument says that each level is open.
        // For "2-25" nothing follows the last win, so the search falls back to level 1, the only
        // one without stars.
        Assert.Equal(expected, LevelListRules.LevelToPlayNext(Enumerable.Range(1, 25), n => stars.Contains(n) ? 2 : 0, _ => true));
    }

    /// <summary>
    /// Levels 1 to 6 have stars and only levels up to 7 are open, so the answer is 7 and not a
    /// locked level further on.
    /// </summary>
    [Fact]
    public void In_the_lessons_the_level_to_play_next_is_the_one_the_last_win_opened()
        => Assert.Equal(7, LevelListRules.LevelToPlayNext(Enumerable.Range(1, 100), n => n < 7 ? 3 : 0, n => n <= 7));

    /// <summary>
    /// Turns "1-3,10" into 1, 2, 3 and 10. A part without a dash is both its own first and last
    /// end, and an empty string gives an empty set.
    /// </summary>
    static HashSet<int> Won(string ranges)
    {
        var set = new HashSet<int>();
        foreach (var part in ranges.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = part.Split('-').Select(int.Parse).ToArray();
            for (int n = ends[0]; n <= ends[^1]; n++) set.Add(n);
        }
        return set;
    }

    [Theory]
    [InlineData("LevelSelect_fog", "Fog_1_", "", 1)]
    [InlineData("LevelSelect_fog", "Fog_1_", "1-9", 10)]
    [InlineData("LevelSelect_snow", "Snow_1_", "1,2,3,10", 11)]
    [InlineData("LevelSelect_snow", "Snow_1_", "1-24", 25)]
    public void A_seasons_list_opens_at_the_level_after_the_last_one_won_not_at_its_end(string list, string prefix, string won, int next)
    {
        using var w = new ResultsWorld(ads: false);
        MenuScenes.LevelExists = _ => true;
        foreach (int n in Won(won)) Prefs.SetInt("levelstars_" + prefix + n, 3);
        // Stars of the other season's list do not move this one.
        string other = prefix == "Fog_1_" ? "Snow_1_" : "Fog_1_";
        for (int n = 1; n <= 20; n++) Prefs.SetInt("levelstars_" + other + n, 1);
        w.Open(list);
        var ctl = LevelSelect.current;
        Assert.Equal(next, ctl.nextLevel);
        float pitch = MenuScenes.CardWidth + MenuScenes.CardSpacing;
        // The row moves left one pitch for each level past the fourth: for level 10 that is six
        // pitches. The clamp keeps it from running beyond its last card, where the offset is the
        // window's width minus the content's, or to the right of its start.
        float expected = Math.Clamp(-(pitch * next - pitch * 4), ctl.viewportWidth - ctl.contentWidth, 0);
        if (next <= 4) expected = 0;
        Assert.Equal(expected, ctl.LevelSelectContainer.anchoredPosition.X, 1);
        // The card of that level lies inside the row's window.
        var card = Button(next).GetComponent<Motorvale.Engine.UI.RectTransform>().screenRect;
        var view = ctl.LevelSelectContainer.transform.parent.GetComponent<Motorvale.Engine.UI.RectTransform>().screenRect;
        // An offset can match the formula and still hide the card, so the real rectangles are
        // compared too, with one unit allowed for rounding.
        Assert.True(card.xMin >= view.xMin - 1 && card.xMax <= view.xMax + 1, $"level {next} at {card.xMin:0}..{card.xMax:0}, the row shows {view.xMin:0}..{view.xMax:0}");
    }

    [Fact]
    public void Free_drive_offline_shows_the_popup_and_counts_nothing()
    {
        using var w = new ResultsWorld(ads: false);
        w.World.Online = false;
        w.Open("LevelSelect_FreeMode");
        LevelSelect.current.OpenFreeDrive(1);
        Assert.True(LevelSelect.current.noInternetPopup.activeSelf);
        // The play is counted only when the drive really starts, so the offline attempt leaves the
        // counter at 0 and the online one brings it to 1.
        Assert.Equal(0, VyxGameConstants.fb_free_drive_played);
        w.World.Online = true;
        LevelSelect.current.OpenFreeDrive(4);
        w.Frames(2);
        Assert.Equal(1, VyxGameConstants.fb_free_drive_played);
        Assert.True(SceneManager.IsLoaded("LevelSelect_fog"));
    }
}
