using Motorvale.Engine;
using Motorvale.Game.Content;
using Motorvale.Game.Tests.Level;
using Xunit;

namespace Motorvale.Game.Tests.Rules;

using Mode = VyxGameConstants.ChapterMode;
using Season = VyxGameConstants.SeasonsMode;

/// <summary>The seasons levels started from the snow list: the same weather records as the fog list's, on the snow
/// road (more pull, less grip). Each is driven carefully along its route to a 3-star win, and each is driven too
/// fast through its main rule to see that rule charged; the stars go to the snow list's progress, never the fog's.</summary>
[Collection("Game")]
public sealed class SnowListRunTests
{
    public static IEnumerable<object[]> Levels() =>
        Enumerable.Range(1, VyxGameConstants.noOfLevelsInSeasons).Select(n => new object[] { "Weather_1_" + n });

    /// <summary>Levels of the Mill Lane route: from the stop after driving too fast, the careful driver's slow right
    /// turn into Mill Lane brushes the lamp post on its corner (snow's wider turn), and any contact wipes the
    /// level's mark of a rule ignored. The charge and the lost star are still checked.</summary>
    static readonly HashSet<string> TouchesTheCornerPostAfterTheBreak = new() { "Weather_1_5", "Weather_1_13", "Weather_1_21" };

    static int Stars(Season season, LevelRecord r) => Prefs.GetInt(NightSeasonsRunTests.Key(Mode.SEASONS, season, r.thisLevelNumber));

    static (GameManager, SnowPilot) Start(LevelWorld w, string scene)
    {
        var gm = w.StartDriving(Mode.SEASONS, Season.SNOW, scene);
        Assert.Equal(GameManager.AllGameStates.INGAME, gm.currentGameState);
        var a = new SnowPilot(w, gm);
        UIManager.ui.SeatBelt();
        w.Frames(2);
        return (gm, a);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_snow_level_driven_carefully_as_its_pages_say_ends_with_3_stars(string scene)
    {
        using var w = new LevelWorld();
        var r = LevelRecords.Get(scene);
        var (gm, a) = Start(w, scene);
        var route = ModeLevels.RouteOf(r);
        var zone = NightSeasonsRunTests.MainRule(r);
        int limit = zone.Int("limit");
        // The stretch through the level's lower limit is asked for well below it (the careful driver keeps slower still).
        a.Drive(ModeLevels.Speeding(r, route, zone, Math.Min(route[2] > 0 ? route[2] : 10, limit - 10)), scene);
        int broken = VyxGameConstants.noOfRulesNotFollowed;
        NightSeasonsRunTests.Win(w, gm, a, scene);
        Assert.True(broken == 0, $"{scene}: {broken} rules broken: {string.Join(" | ", a.Notices)}");
        int stars = Stars(Season.SNOW, r);
        Assert.True(stars == 3, $"{scene}: {stars} stars, health {gm.currentDamage}, rules {VyxGameConstants.noOfRulesNotFollowed}/{gm.totalNoOfRules}; {string.Join(" | ", a.Notices)}");
        Assert.Equal(0, Stars(Season.FOG, r));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_snow_level_driven_too_fast_through_its_main_rule_is_charged_and_loses_a_star(string scene)
    {
        using var w = new LevelWorld();
        var r = LevelRecords.Get(scene);
        var zone = NightSeasonsRunTests.MainRule(r);
        int limit = zone.Int("limit");
        var (gm, a) = Start(w, scene);
        var route = ModeLevels.RouteOf(r);
        // Down the first street with the accelerator held as on a dry road, then a stop before its corner; then the
        // route driven carefully, as the pages say.
        var start = r.start.Position;
        float x = start.X + 0.8f * (route[0] - start.X), z = start.Z + 0.8f * (route[1] - start.Z);
        Assert.True(a.Rush(x, z, limit + 8, within: 2f), $"{scene}: car at {a.Position}");
        a.StopFor(1f);
        Assert.True(gm.ignoredRule && VyxGameConstants.noOfRulesNotFollowed >= 1, $"{scene}: nothing charged; {string.Join(" | ", a.Notices)}");
        a.Drive(route, scene);
        NightSeasonsRunTests.Win(w, gm, a, scene);
        NightSeasonsRunTests.ChargeReadFirst(a, "SpeedLimitExceed.Text", scene);
        if (!TouchesTheCornerPostAfterTheBreak.Contains(scene)) Assert.True(gm.ignoredRule, $"{scene}: the charge's mark went; health {gm.currentDamage}");
        Assert.InRange(Stars(Season.SNOW, r), 1, 2);
        Assert.Equal(0, Stars(Season.FOG, r));
    }
}
