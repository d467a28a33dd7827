using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Game.Content;
using Motorvale.Game.Tests.Level;
using Xunit;

namespace Motorvale.Game.Tests.Rules;

using Mode = VyxGameConstants.ChapterMode;
using Season = VyxGameConstants.SeasonsMode;

/// <summary>Starting a level of any mode as its list and loading screen do: the mode and season set, the city base of
/// the mode (the night town, the weather record's time of day), the intro passed.</summary>
static class ModeLevels
{
    public static string CityOf(Mode mode, LevelRecord r) => mode switch
    {
        Mode.NIGHT => "roadsigns_night",
        Mode.SEASONS => LevelData.CityBaseFor(LevelData.Load().RecordFor(r.thisLevelNumber).timePeriod),
        _ => "roadsigns",
    };

    public static GameManager StartDriving(this LevelWorld w, Mode mode, Season season, string scene)
    {
        Prefs.SetInt("InitalControlSetup", 2);
        var r = LevelRecords.Get(scene);
        Assert.NotNull(r);
        VyxGameConstants.curMode = mode;
        VyxGameConstants.curSeason = season;
        VyxGameConstants.isMissionMode = mode is Mode.CHALLENGES or Mode.NIGHT;
        VyxGameConstants.levelNo = scene;
        SceneManager.LoadScene(CityOf(mode, r));
        SceneManager.LoadScene(scene, LoadSceneMode.Additive);
        w.Frames(3);
        var gm = GameManager.gameManager;
        // Missions and night levels start on their own after a moment; the others start from their intro pages.
        if (!VyxGameConstants.isMissionMode) SceneObject.FindObjectOfType<InGameHUD>().StartGame();
        w.RunUntil(() => UIManager.ui != null && gm.currentGameState == GameManager.AllGameStates.INGAME, 5f);
        w.RunUntil(() => UIManager.ui.onScreenUIPanel.activeSelf, 4f);
        w.Frames(2);
        return gm;
    }

    /// <summary>The route of a level: the lesson route of the same start and targets (the route the lesson tests
    /// drive), as (x, z, shown speed, how near) rows.</summary>
    public static float[] RouteOf(LevelRecord level)
    {
        foreach (var row in LessonRunTests.Routes())
        {
            var lesson = LevelRecords.Get("Level_1_" + (int)row[0]);
            if (lesson == null || lesson.start.Position != level.start.Position || lesson.start.heading != level.start.heading) continue;
            if (!lesson.targets.Select(t => t.bay + string.Join(",", t.position ?? Array.Empty<float>()))
                    .SequenceEqual(level.targets.Select(t => t.bay + string.Join(",", t.position ?? Array.Empty<float>())))) continue;
            return (float[])row[1];
        }
        throw new InvalidOperationException(level.scene + " has no route of a lesson");
    }

    /// <summary>Drives a route (a negative speed: stop there that long) and waits at the end.</summary>
    public static void Drive(this Autopilot a, float[] route, string what)
    {
        for (int i = 0; i < route.Length; i += 4)
        {
            Assert.True(a.DriveTo(route[i], route[i + 1], route[i + 2] > 0 ? route[i + 2] : 10, within: route[i + 3]),
                $"{what}: car at {a.Position}, heading for ({route[i]}, {route[i + 1]})");
            if (route[i + 2] < 0) a.StopFor(-route[i + 2]);
        }
        a.StopFor(0.5f);
    }

    /// <summary>Takes a route up again from where the car stands after a stop part-way along its first street: each
    /// stop holds the car without rolling back into reverse, a point the level ends on the way to is as good as
    /// reached, and the last stretch goes into the level's bay along the bay's middle line (aiming for the route's last
    /// point from another heading than the route's own, the car circles it).</summary>
    public static void DriveOn(this Autopilot a, LevelWorld w, GameManager gm, float[] route, string what)
    {
        var bay = gm.allParkings.Last(p => !p._checkpoint).transform;
        for (int i = 0; i + 4 < route.Length && a.Running; i += 4)
        {
            bool reached = a.DriveTo(route[i], route[i + 1], route[i + 2] > 0 ? route[i + 2] : 10, within: route[i + 3]);
            Assert.True(reached || !a.Running, $"{what}: car at {a.Position}, heading for ({route[i]}, {route[i + 1]}); notices: {string.Join(" | ", a.Notices)}");
            if (route[i + 2] < 0) a.Halt(w, gm, -route[i + 2]);
        }
        var c = bay.position;
        Assert.True(!a.Running || a.Park(w, gm, c.X, c.Z, bay.eulerAngles.Y),
            $"{what}: parking in ({c.X}, {c.Z}), car at {a.Position}; notices: {string.Join(" | ", a.Notices)}");
        if (a.Running) a.Halt(w, gm, 0.5f);
    }

    /// <summary>Where a car driven too fast along the route's first street brakes to a stop: 0.8 of the way to its
    /// corner, or further on where that spot is in a lane no car may stand in (a stop there would be a second charge).</summary>
    public static Vector2 BreakStop(LevelRecord level, float[] route)
    {
        Vector2 from = new(level.start.Position.X, level.start.Position.Z), to = new(route[0], route[1]);
        var along = Vector2.Normalize(to - from);
        var lanes = SceneObject.FindObjectsOfType<NoParkingLane>().Select(l => l.GetComponent<Collider>()).Where(c => c != null).ToArray();
        // The car's nose, middle and tail (it stops about where it was heading).
        bool Clear(Vector2 p) => lanes.All(c => new[] { -2.5f, 0f, 2.5f }.All(k =>
        {
            var at = new Vector3(p.X + along.X * k, 0.5f, p.Y + along.Y * k);
            return Vector3.Distance(c.ClosestPoint(at), at) > 0.05f;
        }));
        for (int step = 0; step <= 10; step++)
        {
            var p = Vector2.Lerp(from, to, 0.8f + 0.02f * step);
            if (Clear(p)) return p;
        }
        throw new InvalidOperationException(level.scene + ": no spot to stop on the first street outside a no-parking lane");
    }

    /// <summary>The route with the leg through the level's main rule zone driven at <paramref name="shown"/>.</summary>
    public static float[] Speeding(LevelRecord level, float[] route, LevelRecord.Placed zone, float shown)
    {
        var copy = (float[])route.Clone();
        Vector2 from = new(level.start.Position.X, level.start.Position.Z), c = new(zone.Position.X, zone.Position.Z);
        int best = 0;
        float nearest = float.MaxValue;
        for (int i = 0; i < route.Length; i += 4)
        {
            var to = new Vector2(route[i], route[i + 1]);
            float d = Vector2.Distance((from + to) / 2, c);
            if (d < nearest) { nearest = d; best = i; }
            from = to;
        }
        copy[best + 2] = shown;
        return copy;
    }
}

/// <summary>The night levels and the seasons levels (in the fog and in the snow list), each driven as its pages say
/// to a 3-star win, and each driven too fast through its main rule to see that rule charged.</summary>
[Collection("Game")]
public sealed class NightSeasonsRunTests
{
    public static IEnumerable<object[]> Levels()
    {
        for (int n = 1; n <= VyxGameConstants.noOfLevelsInNighDriving; n++) yield return new object[] { Mode.NIGHT, Season.FOG, "Night_1_" + n };
        for (int n = 1; n <= VyxGameConstants.noOfLevelsInSeasons; n++) yield return new object[] { Mode.SEASONS, Season.FOG, "Weather_1_" + n };
    }

    internal static string Key(Mode mode, Season season, int n) =>
        "levelstars_" + LevelResult.Prefix(mode, season, mode == Mode.NIGHT) + n;

    internal static LevelRecord.Placed MainRule(LevelRecord r) =>
        r.triggers.Single(t => t.kind is "nightSpeed" or "speedLimit" && t.name is "Night limit" or "Weather limit");

    static int Limit(LevelRecord.Placed zone) => zone.kind == "nightSpeed" ? zone.Int("night") : zone.Int("limit");

    /// <summary>The route as the pages say: the stretch through the main rule's zone below its limit.</summary>
    static float[] AsThePagesSay(LevelRecord r, float[] route, LevelRecord.Placed zone) =>
        ModeLevels.Speeding(r, route, zone, Math.Min(route[2] > 0 ? route[2] : 10, Limit(zone) - 10));

    static int FirstShown(Autopilot a, string key) =>
        a.Notices.FindIndex(n => string.Equals(n, Localization.Get(key), StringComparison.OrdinalIgnoreCase));

    /// <summary>The charge's notice was on screen, and no headlight hint came before it.</summary>
    internal static void ChargeReadFirst(Autopilot a, string charge, string scene)
    {
        int shown = FirstShown(a, charge);
        Assert.True(shown >= 0, $"{scene}: no \"{Localization.Get(charge)}\" among {string.Join(" | ", a.Notices)}");
        foreach (var hint in new[] { RuleSteps.NightCaution, RuleSteps.NightCaution2 })
        {
            int h = FirstShown(a, hint);
            Assert.True(h < 0 || h > shown, $"{scene}: the headlight hint came before the charge: {string.Join(" | ", a.Notices)}");
        }
    }

    internal static void Win(LevelWorld w, GameManager gm, Autopilot a, string what) =>
        Assert.True(w.RunUntil(() => gm.currentGameState is GameManager.AllGameStates.OTHER, 10f),
            $"{what}: state {gm.currentGameState}, car at {a.Position}; notices: {string.Join(" | ", a.Notices)}");

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_driven_as_its_pages_say_ends_with_3_stars(Mode mode, Season season, string scene)
    {
        using var w = new LevelWorld();
        var r = LevelRecords.Get(scene);
        var gm = w.StartDriving(mode, season, scene);
        Assert.Equal(GameManager.AllGameStates.INGAME, gm.currentGameState);
        var a = new Autopilot(w, gm);
        var changes = new List<string>();
        int last = 0;
        w.Engine.AddModule(new Probe(() =>
        {
            int now = VyxGameConstants.noOfRulesNotFollowed;
            if (now > last) changes.Add($"{now} at {gm.myCar?.transform.position} after {string.Join(" / ", Debug.History.TakeLast(4).Select(h => h.text))}");
            last = now;
        }));
        UIManager.ui.SeatBelt();
        w.Frames(2);
        // The first stretch is under the level's lower limit: it is driven below it.
        var route = ModeLevels.RouteOf(r);
        a.Drive(AsThePagesSay(r, route, MainRule(r)), scene);
        int broken = VyxGameConstants.noOfRulesNotFollowed;
        Win(w, gm, a, scene);
        Assert.True(broken == 0, $"{scene}: {broken} rules broken: {string.Join(" | ", a.Notices)}");
        Assert.True(gm.currentDamage == gm.maxDamage, $"{scene}: the car touched something on the way, health {gm.currentDamage}/{gm.maxDamage}");
        int stars = Prefs.GetInt(Key(mode, season, r.thisLevelNumber));
        Assert.True(stars == 3, $"{scene}: {stars} stars, health {gm.currentDamage}, rules {VyxGameConstants.noOfRulesNotFollowed}/{gm.totalNoOfRules}; "
            + string.Join(" | ", a.Notices) + " || " + string.Join(" ;; ", changes) + " || " + string.Join(" | ", Debug.History.SkipWhile(h => !h.text.Contains("Start GameManager")).Where(h => !h.text.StartsWith("param")).Select(h => h.text).Take(60)));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_driven_too_fast_through_its_main_rule_is_charged_and_loses_a_star(Mode mode, Season season, string scene)
    {
        using var w = new LevelWorld();
        var r = LevelRecords.Get(scene);
        var zone = MainRule(r);
        int limit = Limit(zone);
        // The charge's own notice is read on screen; at night the headlight hint may follow it, never take its place.
        string charge = zone.kind == "nightSpeed" ? "Notification.MinimumNightSpeed.Text" : "SpeedLimitExceed.Text";
        var gm = w.StartDriving(mode, season, scene);
        var a = new Autopilot(w, gm);
        UIManager.ui.SeatBelt();
        w.Frames(2);
        var route = ModeLevels.RouteOf(r);
        // Too fast along the first street, braking to a stop before its corner; then the route as the pages say,
        // taken up from where the car stands.
        var stop = ModeLevels.BreakStop(r, route);
        Assert.True(a.DriveTo(stop.X, stop.Y, limit + 8, within: 2f), $"{scene}: car at {a.Position}");
        a.Halt(w, gm, 1f);
        Assert.True(gm.ignoredRule && VyxGameConstants.noOfRulesNotFollowed >= 1, $"{scene}: nothing charged; {string.Join(" | ", a.Notices)}");
        a.DriveOn(w, gm, AsThePagesSay(r, route, zone), scene);
        Win(w, gm, a, scene);
        Assert.True(VyxGameConstants.Level_win_lose, $"{scene} lost: health {gm.currentDamage}, car at {a.Position}; {string.Join(" | ", a.Notices)}");
        ChargeReadFirst(a, charge, scene);
        // The star went for the rules: nothing was touched on the way (a touch clears the charge's mark).
        Assert.True(gm.ignoredRule, $"{scene}: the car touched something on the way, health {gm.currentDamage}/{gm.maxDamage}");
        Assert.InRange(Prefs.GetInt(Key(mode, season, r.thisLevelNumber)), 1, 2);
    }

    // A charge at night with the lights not on full: the charge's notice stays up for its time, then the headlight
    // hint follows it on the centre panel.
    [Fact]
    public void At_night_the_headlight_hint_waits_for_the_charge_notice()
    {
        using var w = new LevelWorld();
        w.StartDriving(Mode.NIGHT, Season.FOG, "Night_1_2");
        var ui = UIManager.ui;
        Assert.True(GameManager.gameManager.myCar.isUpperHeadlight < 2);
        const string charge = "Notification.MinimumNightSpeed.Text";
        RuleSteps.HoldTime(5);
        RuleSteps.PenaltyNotice(charge);
        RuleSteps.NightHint(null);
        w.Frames(1);
        Assert.True(ui.rewardPenaltyObj.activeSelf, "the charge's panel went");
        Assert.Equal(Localization.Upper(Localization.Get(charge)), ui.rewardText.text);
        Assert.False(ui.notificationPanel.activeSelf, "the hint is on screen with the charge");
        // The charge's notice has its time (5 s less one); the hint comes after it.
        w.Seconds(3.5f);
        Assert.True(ui.rewardPenaltyObj.activeSelf, "the charge's notice went early");
        Assert.True(w.RunUntil(() => ui.notificationPanel.activeSelf, 2f), "no headlight hint after the charge");
        var hints = new[] { RuleSteps.NightCaution, RuleSteps.NightCaution2 }.Select(k => Localization.Upper(Localization.Get(k)));
        Assert.Contains(ui.notificationTextCenter.text, hints);
    }

    // The title over the drive names the mode of the level, and a seasons level the season of the list it came from.
    [Theory]
    [InlineData(Mode.PEDAGON, Season.FOG, "Level_1_3", "LESSON 3")]
    [InlineData(Mode.CHALLENGES, Season.FOG, "Mission_1_2", "MISSION 2")]
    [InlineData(Mode.NIGHT, Season.FOG, "Night_1_4", "NIGHT 4")]
    [InlineData(Mode.SEASONS, Season.FOG, "Weather_1_3", "FOG 3")]
    [InlineData(Mode.SEASONS, Season.SNOW, "Weather_1_5", "SNOW 5")]
    public void The_title_over_the_drive_names_the_mode_and_season(Mode mode, Season season, string scene, string title)
    {
        using var w = new LevelWorld();
        w.StartDriving(mode, season, scene);
        Assert.Equal(title, UIManager.ui.levelNameText.text);
    }

    // The night levels carry the headlight tutorial; a seasons level takes its weather from its record.
    [Fact]
    public void A_night_level_shows_the_headlight_tutorial_and_a_fog_record_brings_fog()
    {
        using (var w = new LevelWorld())
        {
            w.StartDriving(Mode.NIGHT, Season.FOG, "Night_1_1");
            var tutorial = SceneObject.FindObjectOfType<NightTutorial>();
            Assert.NotNull(tutorial);
            Assert.True(tutorial.gameObject.activeInHierarchy);
        }
        using (var w = new LevelWorld())
        {
            var gm = w.StartDriving(Mode.SEASONS, Season.FOG, "Weather_1_3");
            Assert.Equal(LevelData.LevelDataWeatherEnum.Fog, LevelData.Load().RecordFor(3).weather);
            Assert.True(gm.isFogOn);
            Assert.Equal("roadsigns_night", w.ActiveSceneName);
        }
    }

    sealed class Probe(Action onLateUpdate) : EngineModule
    {
        public override void OnLateUpdate() => onLateUpdate();
    }
}
