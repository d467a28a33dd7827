using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Game.Tests.Rules;
using Xunit;

namespace Motorvale.Game.Tests.Traffic;

/// <summary>The AI cars and walkers on a small world: a fake level and display, the player's car, and objects put
/// where each case needs them.</summary>
[Collection("Game")]
public sealed class RoadUserTests
{
    // ------------------------------------------------------------------ spline car

    // Heading change per control step, wheel angle wanted and shown before; what the step leaves (30 steps a second).
    [Theory]
    [InlineData(5f, 0f, 0f, 5f, 1.5f)]       // a turn: the wanted angle follows the heading, the wheel turns 1.5 at most
    [InlineData(40f, 20f, 0f, 30f, 1.5f)]    // never past 30
    [InlineData(-40f, -20f, 0f, -30f, -1.5f)]
    [InlineData(0.1f, 0.6f, 0.6f, 0.4f, 0.6f)] // straight again: the wanted angle decays while above 0.3, the wheel holds
    [InlineData(0.1f, 0.3f, 0.3f, 0f, 0.3f)]   // at 0.3 or less and under 0.2 degrees of heading change: straight
    [InlineData(0.5f, 0.25f, 0f, 0.25f, 0f)]   // between 0.2 and 0.8 degrees at a small angle: unchanged
    public void A_spline_car_steers_its_wheels_after_its_heading(float headingStep, float wheelDir, float shown, float wantAfter, float shownAfter)
    {
        using var w = new RulesWorld();
        var car = new GameObject("SplineCar");
        var ai = car.AddComponent<AIController>();
        var fl = new GameObject("FL").transform; fl.SetParent(car.transform, false);
        var fr = new GameObject("FR").transform; fr.SetParent(car.transform, false);
        ai.wheels = new List<Transform> { fl, fr };
        ai.time = 10f;
        w.Step();
        ai.wheelDir = wheelDir;
        ai.setWheelDir = shown;
        ai.lastHeading = car.transform.localEulerAngles.Y;
        car.transform.localRotation = Q.Euler(0, car.transform.localEulerAngles.Y + headingStep, 0);
        ai.ControlStep();
        Assert.Equal(wantAfter, ai.wheelDir, 2);
        Assert.Equal(shownAfter, ai.setWheelDir, 2);
        Assert.InRange(ai.setWheelDir, -30f, 30f);
        Assert.Equal(shownAfter, Mathf.DeltaAngle(0, fl.localEulerAngles.Y), 1);
    }

    // The pace (the time the path takes) rises by the brake power in a bend that no longer tightens, falls by the
    // acceleration otherwise, and stays between the fastest time and the slow bound.
    [Theory]
    [InlineData(12f, 12f, 20f, 20.4f)]  // wheels at 12, held: slow down
    [InlineData(12f, 30f, 20f, 19.6f)]  // wheels still turning in: speed up
    [InlineData(0f, 0f, 20f, 19.6f)]    // straight: speed up
    [InlineData(0f, 0f, 10.2f, 10f)]    // not faster than the fastest
    [InlineData(12f, 12f, 29.9f, 30f)]  // not slower than the slow bound
    public void A_spline_car_sets_its_pace_from_its_wheels(float last, float shown, float pace, float paceAfter)
    {
        using var w = new RulesWorld();
        var car = new GameObject("SplineCar");
        var mover = car.AddComponent<PathMover>();
        var ai = car.AddComponent<AIController>();
        ai.time = 10f;
        w.Step();
        ai.highTime = ai.time * ai.differenceFactor;
        ai.StopAllCoroutines();
        ai.wheelDir = shown;
        ai.setWheelDir = last;
        mover.ChangeSpeed(pace);
        ai.lastHeading = car.transform.localEulerAngles.Y;
        // setWheelDir moves towards wheelDir only 2 or more apart; the cases keep them in step.
        ai.ControlStep();
        Assert.Equal(paceAfter, mover.time, 2);
    }

    // ------------------------------------------------------------------ lesson AI car

    static (AICarDriver car, AIBehaviour start, AIBehaviour front) LessonCar(RulesWorld w, bool emergency = false)
    {
        var go = new GameObject("LessonAi");
        go.transform.position = new Vector3(0, 0.5f, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var car = go.AddComponent<AICarDriver>();
        var wp = new GameObject("WP").transform;
        wp.position = new Vector3(0, 0.5f, 40);
        car.waypoints.Add(wp);
        AIBehaviour Detector(string name, bool front)
        {
            var d = new GameObject(name);
            d.transform.SetParent(go.transform, false);
            d.AddComponent<BoxCollider>().isTrigger = true;
            var b = d.AddComponent<AIBehaviour>();
            b.isFrontDetector = front;
            b.isEmergencyVehicle = emergency;
            return b;
        }
        var start = Detector("StartZone", false);
        var front = Detector("Front", true);
        w.Step();
        return (car, start, front);
    }

    static bool Frozen(AICarDriver c) => (c.Body.constraints & RigidbodyConstraints.FreezePosition) != 0;

    [Fact]
    public void A_lesson_ai_car_waits_for_its_start_zone_and_its_front_detector_holds_it_while_the_player_stays()
    {
        using var w = new RulesWorld();
        var (car, start, front) = LessonCar(w);
        Assert.True(Frozen(car));
        Assert.False(car.enabled);

        w.Enter(start);
        Assert.True(car.enabled);
        Assert.False(Frozen(car));

        w.Enter(front);
        for (int i = 0; i < 20; i++) { w.Stay(front); Assert.True(Frozen(car)); Assert.False(car.enabled); }
        // One collider leaving is not the car leaving.
        front.OnTriggerExit(w.Body);
        w.Stay(front);
        Assert.True(Frozen(car));
        front.OnTriggerExit(w.Cabin);
        Assert.True(car.enabled);
        Assert.False(Frozen(car));
    }

    // The mend: the detector sees any body ahead, not only the player's car, another car's "body" or a stop mark.
    [Theory]
    [InlineData("Untagged", "Cart", true, true)]
    [InlineData("Pedestrian", "Walker", true, true)]
    [InlineData("AI_Stop", "Mark", false, true)]
    [InlineData("Untagged", "Wall", false, false)]
    [InlineData("Street", "Road", true, false)]
    public void A_front_detector_stops_for_every_body_ahead(string tag, string name, bool withBody, bool stops)
    {
        using var w = new RulesWorld();
        var (car, start, front) = LessonCar(w);
        w.Enter(start);
        var thing = new GameObject(name) { tag = tag };
        var col = thing.AddComponent<BoxCollider>();
        if (withBody) thing.AddComponent<Rigidbody>().isKinematic = true;
        front.OnTriggerEnter(col);
        Assert.Equal(stops, Frozen(car));
        Assert.Equal(!stops, car.enabled);
    }

    [Fact]
    public void An_emergency_vehicle_charges_the_player_who_blocks_it_once_per_entry()
    {
        using var w = new RulesWorld();
        w.Coins = 100;
        var (car, start, front) = LessonCar(w, emergency: true);
        w.Enter(front);           // both colliders of the car come in: one entry
        w.Stay(front);
        w.Stay(front);
        Assert.Single(w.Display.Messages, "Notification.EmergencySignal.Text");
        w.Exit(front);
        w.Enter(front);
        Assert.Equal(2, w.Display.Messages.Count(m => m == "Notification.EmergencySignal.Text"));
        Assert.Equal(2, VyxGameConstants.noOfRulesNotFollowed);
    }

    // ------------------------------------------------------------------ stop marks

    [Fact]
    public void A_traffic_car_halts_2_s_at_each_stop_mark_and_moves_on_from_standstill()
    {
        using var w = new RulesWorld();
        var graph = TrafficSystem.GraphFor(CityMap.Default);
        var sim = new TrafficSim(graph, 1);
        var lane = graph.StreetLanes.First(l => l.Control == JunctionControl.Stop);
        var v = sim.Place(lane, lane.StopLineAt - 20f, 5f);
        var car = TrafficCar.Build(TrafficModels.Body.Sedan, null);
        car.gameObject.SetActive(true);
        car.sim = sim;
        car.vehicle = v;
        v.Car = car;
        var mark = RulesWorld.Zone<AICarFollowSigns>("AI_Stop");
        var probe = car.transform.Find("Sensors/Nose/Probe").GetComponent<Collider>();

        foreach (int round in new[] { 1, 2 })
        {
            mark.OnTriggerEnter(probe);
            Assert.True(mark.StopCar);
            Assert.Same(car, mark.myCar);
            Assert.True(car.stop);
            for (float t = 0; t < 1.9f; t += 0.021f) { w.Step(); sim.Step(0.021f); Assert.Equal(0f, v.Speed); }
            for (float t = 0; t < 0.3f; t += 0.021f) { w.Step(); sim.Step(0.021f); }
            Assert.False(car.stop);
            Assert.Equal(round, sim.Stats.StopHalts);
            Assert.Equal(0.1f, car.body.drag, 3);
        }
    }

    // ------------------------------------------------------------------ walkers

    // A path walker wakes (dormant) or rests (active) only strictly inside / outside 100 units.
    [Theory]
    [InlineData(true, 100f, false)]
    [InlineData(true, 100.5f, true)]
    [InlineData(false, 100f, true)]
    [InlineData(false, 99.5f, false)]
    public void A_walker_exactly_100_units_away_neither_wakes_nor_rests(bool active, float distance, bool dormantAfter)
    {
        using var w = new RulesWorld();
        var place = new GameObject("Place");
        TownLife.Waypoints(place.transform, new[] { new Vector3(0, 0, -500 + distance), new Vector3(0, 0, -400) });
        var walker = Walkers.Build(Walkers.RandomLook(new Random(1), TrafficModels.Person.Man), "Walker");
        walker.transform.SetParent(place.transform, false);
        walker.transform.position = new Vector3(0, 0.5f, -500 + distance);
        walker.GetComponent<MoveForward>().speed = 0f;
        var sp = walker.AddComponent<SmartPedestrian>();
        w.Car.transform.position = new Vector3(0, 0.5f, -500);
        w.Step();
        sp.timer = active ? 0f : 0.01f;
        w.Step();
        w.Step();
        Assert.Equal(dormantAfter, sp.timer > 0f);
    }

    [Fact]
    public void A_crossing_pedestrian_starts_once_per_level_and_stops_at_its_mark()
    {
        using var w = new RulesWorld();
        var (ped, trigger, stop) = CrossingKind.Build(new Vector3(0, 0, -480), 0f, new Vector3(10, 3, 2), new Vector3(-6, 0, -470), new Vector3(6, 0, -470), true, 1.5f);
        w.Step();
        Assert.False(ped.Walking);
        w.Enter(trigger);
        Assert.True(ped.Walking);
        Assert.False(trigger.GetComponent<BoxCollider>().enabled);
        ped.OnTriggerEnter(stop);
        Assert.False(ped.Walking);
        Assert.False(ped.GetComponent<MoveForward>().enabled);
        // The car coming back starts nothing: the trigger is off.
        w.Exit(trigger);
        Assert.False(trigger.GetComponent<BoxCollider>().enabled);
    }

    static PedestrianController LaneWalkerAt(RulesWorld w, bool instant)
    {
        var walker = Walkers.Build(Walkers.RandomLook(new Random(2), TrafficModels.Person.Woman), "LaneWalker", "Untagged");
        walker.transform.position = new Vector3(0, 0, -495);
        var pc = walker.AddComponent<PedestrianController>();
        pc.instantGameOver = instant;
        w.Step();
        return pc;
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_lane_pedestrian_hit_twice_costs_two_health(bool instant, int healthAfter)
    {
        using var w = new RulesWorld();
        w.Level.currentDamage = 3;
        var pc = LaneWalkerAt(w, instant);
        foreach (int _ in new[] { 1, 2 })
        {
            // Both of the car's colliders touch: one hit.
            pc.Touched(w.Body);
            pc.Touched(w.Cabin);
            Assert.True(pc.Held);
            pc.Untouched(w.Body);
            pc.Untouched(w.Cabin);
            Assert.False(pc.Held);
        }
        Assert.Equal(healthAfter, w.Level.currentDamage);
        Assert.Equal(healthAfter == 0, w.Level.lost);
    }

    // The mend: a walker held by a touch is let go when the car goes away without the touch ending.
    [Theory]
    [InlineData("switched off")]
    [InlineData("drove off")]
    public void A_held_walker_is_released_when_the_car_goes_without_an_exit(string how)
    {
        using var w = new RulesWorld();
        var pc = LaneWalkerAt(w, false);
        pc.Touched(w.Body);
        Assert.True(pc.Held);
        Assert.Equal(100000f, pc.GetComponent<Rigidbody>().mass);
        if (how == "switched off") w.Car.SetActive(false);
        w.Seconds(0.7f);
        Assert.False(pc.Held);
        Assert.Equal(1f, pc.GetComponent<Rigidbody>().mass);
    }

    // A force walker's "way" trigger named with a number sends it on to that waypoint; past the last, back to 0.
    [Theory]
    [InlineData("2", 2)]
    [InlineData("3", 0)]
    [InlineData("7", 0)]
    public void A_way_trigger_sends_the_force_walker_on(string name, int next)
    {
        using var w = new RulesWorld();
        var go = new GameObject("ForceWalker");
        go.AddComponent<Rigidbody>();
        var pn = go.AddComponent<pedestrianNew>();
        for (int i = 0; i < 3; i++) pn.waypoints.Add(new GameObject("W" + i).transform);
        pn.currentWaypoint = 1;
        var way = new GameObject(name) { tag = "way" };
        pn.OnTriggerEnter(way.AddComponent<BoxCollider>());
        Assert.Equal(next, pn.currentWaypoint);
    }

    [Fact]
    public void A_bike_stop_holds_the_cyclist_while_the_car_stays()
    {
        using var w = new RulesWorld();
        var rider = Walkers.Build(Walkers.RandomLook(new Random(3), TrafficModels.Person.Cyclist), "Cyclist");
        var zone = RulesWorld.Zone<BikeStopTrigger>();
        zone.myObject = rider.GetComponent<MoveForward>();
        zone.myObjectAnime = rider.GetComponent<WalkAnimator>();
        w.Stay(zone);
        Assert.False(zone.myObject.enabled);
        Assert.False(zone.myObjectAnime.enabled);
        zone.OnTriggerExit(w.Body);
        Assert.True(zone.myObject.enabled);
        Assert.True(zone.myObjectAnime.enabled);
    }
}

/// <summary>The level kinds of the walkers, as the level loader reads them.</summary>
[Collection("Game")]
public sealed class WalkerKindTests
{
    static string Level(string forceWalkerParams) => $$"""
        { "scene": "Level_9_1", "thisLevelNumber": 1, "start": { "position": [0, 0, 0] },
          "targets": [ { "kind": "checkpoint", "position": [0, 0, 20] } ],
          "triggers": [ { "kind": "forceWalker", "name": "Man at the kiosk", "position": [5, 0, 5], "params": { {{forceWalkerParams}} } } ] }
        """;

    // The mend: a "way" trigger whose name is not a number is refused at load, with the entry and the name, not
    // read as waypoint 0.
    [Theory]
    [InlineData("\"points\": [0, 0, 10, 0, 10, 10]", null)]
    [InlineData("\"points\": [0, 0, 10, 0], \"wayNames\": \"1, 0\"", null)]
    [InlineData("\"points\": [0, 0, 10, 0], \"wayNames\": \"1, next\"", "\"next\" is not named by a waypoint number")]
    [InlineData("\"points\": [0, 0, 10]", "x, z pairs")]
    [InlineData("\"points\": [0, 0, 10, 0], \"wayNames\": \"1\"", "names 1 triggers for 2 waypoints")]
    public void A_force_walker_with_a_way_trigger_not_named_by_a_number_is_refused_at_load(string ps, string problem)
    {
        var r = LevelRecord.Parse(Level(ps), out string why);
        if (problem == null) { Assert.True(r != null, why); return; }
        Assert.Null(r);
        Assert.Contains(problem, why);
        Assert.Contains("Man at the kiosk", why);
    }
}

/// <summary>A lesson's AI car as a level places it, driving on the physics of a small world.</summary>
[Collection("Game")]
public sealed class LessonCarKindTests
{
    // A rival waits at its pose until the player's car comes into its start zone, then drives its waypoints and
    // stops for good at the last; its body is tagged for the bays that watch for rivals.
    [Fact]
    public void A_rival_waits_for_the_player_then_drives_to_its_last_waypoint()
    {
        using var w = new RulesWorld();
        var ground = new GameObject("Ground") { tag = "Street" };
        var gb = ground.AddComponent<BoxCollider>();
        gb.center = new Vector3(0, -0.5f, -450);
        gb.size = new Vector3(200, 1, 200);
        var car = LessonCarKind.Build(new Vector3(0, 0, -460), 0f, new float[] { 0, -440, 0, -420 }, false, true, 8f, 12f);
        Assert.Equal("Obstacles", car.transform.Find("Colliders/body").tag);
        w.Seconds(1f);
        Assert.InRange(car.transform.position.Z, -460.5f, -459.5f);
        var start = car.transform.Find("StartZone").GetComponent<AIBehaviour>();
        w.Enter(start);
        w.Seconds(8f);
        Assert.True(car.Finished);
        Assert.InRange(car.transform.position.Z, -425f, -415f);
        float z = car.transform.position.Z;
        w.Seconds(1f);
        Assert.InRange(car.transform.position.Z, z - 0.2f, z + 0.2f);
    }
}
