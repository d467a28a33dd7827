/*
 * Checks the town's rule layout from two sides. The first tests count the records that Layout
 * loads from JSON, picked by kind, name or the Near box, with no scene running. The later ones
 * create a RulesWorld, build one rule or load the whole day scene, step the world and then send
 * the car through detectors with Enter and Exit. Broken rules are read from the static count
 * VyxGameConstants.noOfRulesNotFollowed, and layout complaints from Debug.History.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Xunit;

namespace Motorvale.Game.Tests.Rules;

/// <summary>The town's rule layout: what stands where, and the traffic lights at work.</summary>
[Collection("Game")]
public sealed class CityRulesTests
{
    static List<LevelRecord.Placed> Layout() => RuleLayout.Load(Path.Combine(AppContext.BaseDirectory, "assets", "city", "rules.json"));

    /// <summary>
    /// Tests a square on the ground, edges included, and ignores height. With r = 10 around (0,
    /// 80), a sign at (9, 89) counts because both offsets are 9, though it stands about 12.7 away
    /// in a straight line.
    /// </summary>
    static bool Near(LevelRecord.Placed p, float x, float z, float r) =>
        MathF.Abs(p.Position.X - x) <= r && MathF.Abs(p.Position.Z - z) <= r;

    // Junction control as the town's plan gives it: lights, stop and yield signs.
    [Theory]
    [InlineData("trafficLights", 0f, 0f, 1)]
    [InlineData("trafficLights", 0f, 80f, 1)]
    [InlineData("trafficLights", -80f, 0f, 1)]
    [InlineData("stopSign", 80f, -80f, 2)]   // Elm Street from the west and Mill Lane from the north (both one-way)
    [InlineData("stopSign", -80f, -80f, 3)]  // no approach against Elm Street's one-way
    [InlineData("stopSign", 80f, 0f, 3)]
    [InlineData("yieldSign", -80f, 80f, 4)]
    [InlineData("yieldSign", 0f, -80f, 3)]
    public void Each_controlled_junction_has_its_signals(string kind, float x, float z, int count) =>
        Assert.Equal(count, Layout().Count(p => p.kind == kind && Near(p, x, z, 10)));

    [Theory]
    [InlineData("oneWay", "Elm Street", 90f, 4)]
    [InlineData("oneWay", "Mill Lane", 180f, 4)]
    [InlineData("doubleLine", "Main Avenue", 0f, 10)]
    [InlineData("doubleLine", "Harbour Road", 90f, 4)]
    public void One_way_streets_and_double_lines_lie_on_their_roads(string kind, string road, float heading, int pieces)
    {
        var found = Layout().Where(p => p.kind == kind && p.name.Contains(road)).ToList();
        Assert.Equal(pieces, found.Count);
        // The heading is compared as a plain number, so a piece stored as 360 does not match an
        // expected 0 even though both point the same way.
        Assert.All(found, p => Assert.Equal(heading, p.heading));
    }

    [Fact]
    public void The_school_has_its_zone_and_the_fire_house_and_hospital_their_emergency_zones()
    {
        var l = Layout();
        var school = l.Where(p => p.kind == "speedLimit" && p.Bool("school")).ToList();
        Assert.Equal(4, school.Count);
        Assert.All(school, p => Assert.Equal(30, p.Int("limit")));
        Assert.Single(l, p => p.kind == "fireHouse" && Near(p, 40, 2.5f, 3));
        Assert.Single(l, p => p.kind == "emergency" && p.String("reason") == "Notification.Hospital.Text");
        // This covers the school signs too, so 30 is both their exact value and the lowest limit
        // allowed anywhere in the town; both ends of the range are included.
        Assert.All(l.Where(p => p.kind == "speedLimit"), p => Assert.InRange(p.Int("limit"), 30, 50));
    }

    [Fact]
    public void The_town_builds_its_rules_without_a_complaint()
    {
        using var w = new RulesWorld();
        SceneRegistry.Clear();
        CityScenes.Register();
        SceneManager.LoadScene(CityScenes.Day);
        w.Step();
        Assert.DoesNotContain(Debug.History, h => h.text.Contains("Rule layout"));
        // The counts follow from the junction table above: three junctions with lights give three
        // controllers, and stop signs (2 + 3 + 3) plus yield signs (4 + 3) give the 15 StopSign
        // objects that are not stoppers.
        Assert.Equal(3, SceneObject.FindObjectsOfType<SignalController>().Length);
        Assert.Equal(15, SceneObject.FindObjectsOfType<StopSign>().Count(s => !s.isStopper));
        // Four pieces on Elm Street and four on Mill Lane make eight; the OneWay components that
        // serve as triggers or stop signs are filtered out first.
        Assert.Equal(8, SceneObject.FindObjectsOfType<OneWay>().Count(o => !o.isTrigger && !o.isStopSign));
        Assert.True(SceneObject.FindObjectsOfType<RoadSigns>().Length > 60);
    }

    // While a group shows red its marking detectors are on; at green the stop-line detectors are switched off and
    // on, which clears a mark left by a car that waited at the red light.
    [Fact]
    public void A_traffic_light_marks_red_and_clears_the_mark_at_green()
    {
        using var w = new RulesWorld();
        var root = RuleLayout.Build(new LevelRecord.Placed { kind = "trafficLights", position = new float[] { 0, 0, 500 } }, null);
        w.Step();
        var ctrl = root.GetComponent<SignalController>();
        // One second past the end of the first group's green, amber and all-red times, which puts
        // the clock inside the second group's green.
        float red = ctrl.greenSeconds + ctrl.amberSeconds + ctrl.allRedSeconds + 1; // north-south red, east-west green
        ctrl.SetTime(red);
        Assert.Equal(SignalController.Lamp.Red, ctrl.Shown(0));
        var marker = ctrl.markers[0][0].GetComponent<TrafficDetector>();
        var line = ctrl.stopLines[0][0].GetComponent<TrafficDetector>();
        Assert.True(marker.gameObject.activeSelf);
        Assert.False(ctrl.markers[1][0].activeSelf);
        Assert.True(ctrl.groups[0].red.emissionColor.r > 0.5f);
        Assert.Equal(0f, ctrl.groups[0].green.emissionColor.g);
        w.Enter(marker);
        Assert.True(line.isRed);
        // A time beyond one full cycle has to wrap round: half a second into the second cycle is
        // again the first group's green.
        ctrl.SetTime(ctrl.Cycle + 0.5f); // green again
        Assert.Equal(SignalController.Lamp.Green, ctrl.Shown(0));
        Assert.False(line.isRed);
        Assert.False(marker.gameObject.activeSelf);
        // Crossing the stop line now must cost nothing, which shows that the mark set by the
        // marker at red does not outlive the change to green.
        w.Enter(line);
        Assert.Equal(0, VyxGameConstants.noOfRulesNotFollowed);
    }

    [Fact]
    public void A_one_way_street_lets_in_a_car_placed_in_it_facing_the_right_way()
    {
        using var w = new RulesWorld();
        var root = RuleLayout.Build(new LevelRecord.Placed { kind = "oneWay", position = new float[] { 0, 0, 500 }, heading = 90 }, null);
        w.Step();
        var rule = root.GetComponentsInChildren<OneWay>().First(o => !o.isTrigger);
        // The street heads 90, so a car at 80 is 10 degrees off and is let in, while the later 265
        // is 175 degrees off and counts as one broken rule.
        w.Car.transform.rotation = Q.Euler(0, 80, 0);
        w.Enter(rule);
        // Leaving before the car is turned makes the second Enter a fresh entry, judged on the new
        // heading.
        w.Exit(rule);
        Assert.Equal(0, VyxGameConstants.noOfRulesNotFollowed);
        w.Car.transform.rotation = Q.Euler(0, 265, 0);
        w.Enter(rule);
        Assert.Equal(1, VyxGameConstants.noOfRulesNotFollowed);
    }

    [Fact]
    public void A_barrier_lifts_for_the_car_and_drops_behind_it()
    {
        using var w = new RulesWorld();
        var root = RuleLayout.Build(new LevelRecord.Placed { kind = "barrier", position = new float[] { 0, 0, 500 } }, null);
        w.Step();
        var pass = root.GetComponentInChildren<GatePassScript>();
        var anim = pass.exitpass.GetComponent<PropAnimator>();
        Assert.Equal("idel2", anim.currentState);
        w.Enter(pass);
        Assert.Equal("Entry_Stoper_Animation", anim.currentState);
        // The state name changes at once on entry, but the arm needs time to swing, so its angle
        // is read only after a second and a half.
        w.Seconds(1.5f);
        var arm = pass.exitpass.transform.Find("Pivot");
        Assert.True(arm.localEulerAngles.Z > 70f, $"arm at {arm.localEulerAngles}");
        w.Exit(pass);
        Assert.Equal("idel2", anim.currentState);
    }

    [Fact]
    public void Driving_through_a_city_gate_twice_adds_the_next_part_once()
    {
        using var w = new RulesWorld();
        int builds = 0;
        // The registered builder counts its own runs, so a second load of the part would show as
        // builds == 2 even if the scene looked the same.
        SceneRegistry.Register("CityNorth", _ => { builds++; new GameObject("North part"); });
        var gate = RulesWorld.Zone<CityGate>();
        gate.levelToLoad = "CityNorth";
        w.Step();
        for (int i = 0; i < 2; i++)
        {
            w.Enter(gate);
            w.Seconds(2.5f);
            w.Exit(gate);
        }
        Assert.Equal(1, builds);
        Assert.True(CityGate.GetLoadedSceneByName("CityNorth"));
    }
}
