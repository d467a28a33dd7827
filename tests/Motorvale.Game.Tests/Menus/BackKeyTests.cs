/*
 * Presses Escape on real menu and result screens and checks which scene is active afterwards, or
 * which popup closed. The expected targets stand in Table, and the first test walks the scenes in
 * SceneRegistry against it, so a newly registered screen fails until it gets an entry. Other tests
 * cover the cases where one press must take just one step, such as popups and settings over the
 * hub. Mode, season and level are static state in VyxGameConstants, so each case sets what it
 * depends on before the key is pressed.
 */
using Motorvale.Engine;
using Motorvale.Game.Tests.Results;

namespace Motorvale.Game.Tests.Menus;

using Mode = VyxGameConstants.ChapterMode;

/// <summary>The back key on every screen of the game: the table of where Escape leads, walked screen by screen.</summary>
[Collection("Game")]
public class BackKeyTests
{
    /// <summary>Where Escape leads from each screen the menus and results register: the scene then active, or the
    /// screen itself when the key acts on the screen (a popup or a question) instead.</summary>
    static readonly Dictionary<string, string> Table = new()
    {
        ["ChapterSelect"] = "ChapterSelect",          // asks whether to quit
        ["LevelSelect"] = "ChapterSelect",
        ["LevelSelect_missions"] = "ChapterSelect",
        ["LevelSelect_night"] = "ChapterSelect",
        ["LevelSelect_FreeMode"] = "ChapterSelect",
        ["LevelSelect_Seasons"] = "ChapterSelect",
        ["LevelSelect_fog"] = "LevelSelect_Seasons",
        ["LevelSelect_snow"] = "LevelSelect_Seasons",
        ["Loading"] = "LevelSelect",                  // over the list it was launched from: the launch is called off
        ["InterimScreen"] = "GameOver",               // on, as its next button
        ["GameOver"] = "LevelSelect",                 // the list of the mode just played (a lesson here)
    };

    /// <summary>Scenes whose key belongs to someone else: the drive's town and levels (the pause menu reads it).</summary>
    static bool DriveScene(string name) => name.StartsWith("roadsigns") || name.StartsWith("Level_1_");

    /// <summary>
    /// Screens are walked in one world, one after another, so each round has to set up its own mode
    /// and results and can't count on what the previous screen left.
    /// </summary>
    [Fact]
    public void Every_registered_screen_has_a_back_target_and_escape_leads_there()
    {
        using var w = new ResultsWorld(ads: false);
        var screens = SceneRegistry.Names.Where(n => !DriveScene(n)).ToList();
        // Only one direction is checked: a registered screen without an entry fails here, while an
        // entry whose scene isn't registered is simply not visited.
        Assert.Empty(screens.Except(Table.Keys));
        foreach (string screen in screens)
        {
            // The end screen's target depends on the mode, and screens opened earlier in the loop
            // can have changed it; the table expects the lesson list.
            VyxGameConstants.curMode = Mode.PEDAGON;
            switch (screen)
            {
                case "Loading":
                    w.Open("LevelSelect");
                    VyxGameConstants.curMode = Mode.PEDAGON;
                    VyxGameConstants.levelNo = "Level_1_1";
                    // Loaded additively, as a real launch does, so the list stays underneath and
                    // there is something to return to. Three frames bring the screen up without
                    // letting the launch finish.
                    SceneManager.LoadScene("Loading", LoadSceneMode.Additive);
                    w.Frames(3);
                    break;
                case "InterimScreen":
                    // The result is put in place before the screen opens, since the screen is
                    // built from it.
                    ResultsTestState.Win(level: 1, stars: 1, levelCoins: 10, bonus: 0, oldBalance: 0);
                    w.Open(screen);
                    break;
                case "GameOver":
                    ResultsTestState.Loss(level: 2, oldBalance: 0);
                    w.Open(screen);
                    break;
                default:
                    w.Open(screen);
                    break;
            }
            w.World.Press(KeyCode.Escape);
            w.Frames(3);
            // A plain equality failure would show only two scene names, so the message adds the
            // screen on which Escape was pressed.
            Assert.True(Table[screen] == SceneManager.GetActiveScene().name, screen + " led to " + SceneManager.GetActiveScene().name);
            // An active LevelSelect alone doesn't prove that the launch was called off, because
            // the loading scene could still lie over it.
            if (screen == "Loading") Assert.False(SceneManager.IsLoaded("Loading"));
        }
    }

    [Fact]
    public void On_the_hub_back_closes_the_popup_on_top_then_asks_to_quit_and_again_stays()
    {
        using var w = new ResultsWorld(ads: false);
        w.Open("ChapterSelect");
        var hub = ChapterSelect._inst;
        w.Tap("MissionsButton");
        Assert.True(hub.popups[Mode.CHALLENGES].AnyOpen);
        w.World.Press(KeyCode.Escape);
        Assert.False(hub.popups[Mode.CHALLENGES].AnyOpen);
        // The press that closes the popup must not reach the quit question as well; that takes the
        // second press, and the third takes the question away again.
        Assert.False(hub.exitGamePanel.activeSelf);
        w.World.Press(KeyCode.Escape);
        Assert.True(hub.exitGamePanel.activeSelf);
        w.World.Press(KeyCode.Escape);
        Assert.False(hub.exitGamePanel.activeSelf);
        Assert.Equal("ChapterSelect", SceneManager.GetActiveScene().name);
    }

    // Over the hub the run's back key and the settings overlay both hear Escape: each press takes one step.
    [Fact]
    public void Over_the_hub_back_closes_the_language_panel_then_the_settings_then_asks_to_quit()
    {
        using var w = new ResultsWorld(ads: false);
        // This must come before the hub opens, because the hub shows its settings button only if a
        // Settings scene is registered.
        SettingsScenes.Register();
        w.Open("ChapterSelect");
        var hub = ChapterSelect._inst;
        w.Tap("SettingsButton");
        Assert.NotNull(Settings.settings);
        w.Tap("LanguageTab");
        Assert.True(Settings.isLanguageSelection);
        w.World.Press(KeyCode.Escape);
        Assert.False(Settings.isLanguageSelection);
        Assert.True(SceneManager.IsLoaded(Settings.SceneName), "the press that closed the language panel closed the settings too");
        w.World.Press(KeyCode.Escape);
        Assert.False(SceneManager.IsLoaded(Settings.SceneName));
        Assert.False(hub.exitGamePanel.activeSelf, "the press that closed the settings also asked to quit");
        w.World.Press(KeyCode.Escape);
        Assert.True(hub.exitGamePanel.activeSelf);
        Assert.Equal("ChapterSelect", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// The season counts only in SEASONS mode, so the FOG given with the other modes has no effect.
    /// A season without a list of its own, here OTHER, leads to the season chooser.
    /// </summary>
    [Theory]
    [InlineData(Mode.PEDAGON, VyxGameConstants.SeasonsMode.FOG, "LevelSelect")]
    [InlineData(Mode.CHALLENGES, VyxGameConstants.SeasonsMode.FOG, "LevelSelect_missions")]
    [InlineData(Mode.NIGHT, VyxGameConstants.SeasonsMode.FOG, "LevelSelect_night")]
    [InlineData(Mode.FREE, VyxGameConstants.SeasonsMode.FOG, "LevelSelect_FreeMode")]
    [InlineData(Mode.SEASONS, VyxGameConstants.SeasonsMode.SNOW, "LevelSelect_snow")]
    [InlineData(Mode.SEASONS, VyxGameConstants.SeasonsMode.OTHER, "LevelSelect_Seasons")]
    public void Back_on_the_end_screen_leads_to_the_list_of_the_mode_just_played(Mode mode, VyxGameConstants.SeasonsMode season, string list)
    {
        using var w = new ResultsWorld(ads: false);
        ResultsTestState.Loss(level: 2, oldBalance: 0);
        VyxGameConstants.curMode = mode;
        VyxGameConstants.curSeason = season;
        w.Open("GameOver");
        // Mode and season are set again after the screen has opened, so that the key is tested
        // with these values whatever the opening did to them.
        VyxGameConstants.curMode = mode;
        VyxGameConstants.curSeason = season;
        w.World.Press(KeyCode.Escape);
        Assert.Equal(list, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Going_home_from_the_end_screen_keeps_an_earned_ad_free_period()
    {
        // Ads stay enabled here; without them the check that no fullscreen ad is showing would
        // prove nothing.
        using var w = new ResultsWorld();
        ResultsTestState.Loss(level: 6, oldBalance: 0);
        w.Open("GameOver");
        w.Frames(2);
        VyxAdHelper.interstitialTimer = 10_000;
        VyxAdHelper.startPauseAdsTimerGameEnd = true;
        // Going home is called directly and not through Escape, and the two frames after it give
        // an ad the chance to appear before the check.
        GameOver._inst.OpenChapterSelect();
        w.Frames(2);
        Assert.False(AdNetwork.IsShowingFullscreen);
        Assert.Equal("ChapterSelect", SceneManager.GetActiveScene().name);
    }
}
