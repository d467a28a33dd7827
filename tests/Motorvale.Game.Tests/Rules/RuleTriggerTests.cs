/*
 * Plays the car through one rule zone at a time and checks what that costs, earns or ends.
 * RulesWorld supplies car, level and display; Zone makes a trigger, Step runs the world once, and
 * Enter, Stay and Exit play the physics callbacks, with Stay optionally setting the shown speed.
 * Charges are read from the static VyxGameConstants.noOfRulesNotFollowed, so a test relies on a
 * new RulesWorld starting that count at 0. Some zones only take hold of the car in their first
 * Stay, which is why several tests call it twice. The last section checks the notice keys against
 * the English texts.
 */
using System.Numerics;
using System.Text.Json;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Xunit;

namespace Motorvale.Game.Tests.Rules;

[Collection("Game")]
public sealed class RuleTriggerTests
{
    // ---------------------------------------------------------------- stop and yield signs

    static (StopSign zone, GameObject stopper, GameObject parent) Sign(bool yield)
    {
        // Zone and stopper are siblings, so stopping can switch the stopper off while the zone
        // stays live, and switching the parent reaches both. myChild is the link by which the zone
        // finds its stopper.
        var parent = new GameObject("Sign");
        var zone = RulesWorld.Zone<StopSign>("Zone");
        zone.transform.SetParent(parent.transform, false);
        zone.isYieldStopSign = yield;
        var stopper = new GameObject("Stopper");
        stopper.AddComponent<BoxCollider>().isTrigger = true;
        stopper.AddComponent<StopSign>().isStopper = true;
        stopper.transform.SetParent(parent.transform, false);
        zone.myChild = stopper.transform;
        return (zone, stopper, parent);
    }

    /// <summary>
    /// Both limits are inclusive: 1 and 20 pass, 1.05 and 20.05 do not. The yield row at 12 would
    /// fail as a stop sign, which shows that the flag picks the limit. An accepted car switches the
    /// stopper off and earns 20.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, true)]
    [InlineData(false, 1f, true)]
    [InlineData(false, 1.05f, false)]
    [InlineData(true, 20f, true)]
    [InlineData(true, 20.05f, false)]
    [InlineData(true, 12f, true)]
    public void Stop_accepts_speed_at_most_1_and_yield_at_most_20(bool yield, float speed, bool stopped)
    {
        using var w = new RulesWorld();
        var (zone, stopper, _) = Sign(yield);
        w.Step();
        w.Enter(zone);
        w.Vc.speed = speed;
        w.Stay(zone);
        Assert.Equal(stopped, zone.carStopped);
        Assert.Equal(!stopped, stopper.activeSelf);
        Assert.Equal(stopped ? 20 : 0, w.Coins);
    }

    /// <summary>
    /// Three visits with two stays each could pay six times; the coins, the display and the level's
    /// credit total must all show one payment.
    /// </summary>
    [Fact]
    public void A_stop_sign_pays_its_20_coins_once_per_level()
    {
        using var w = new RulesWorld();
        var (zone, stopper, parent) = Sign(false);
        w.Step();
        for (int visit = 0; visit < 3; visit++)
        {
            parent.SetActive(true);
            w.Enter(zone);
            w.Vc.speed = 0;
            w.Stay(zone);
            w.Stay(zone);
            w.Exit(zone);
        }
        Assert.Equal(20, w.Coins);
        Assert.Equal(new[] { (20, StopSign.StopKey) }, w.Display.rewards);
        Assert.Equal(20, w.Level.totalCreditsEarned);
        // Leaving arms the stopper again, although the reward is already spent: a later visit
        // still has to stop.
        Assert.True(stopper.activeSelf);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_stopper_catches_a_car_that_did_not_stop(bool instant, bool lost)
    {
        using var w = new RulesWorld();
        GameConstants.isReviveOn = true; // an instant loss ignores the no-lose switch
        var zone = RulesWorld.Zone<StopSign1>("Zone");
        var stopper = RulesWorld.Zone<StopSign1>("Stopper");
        stopper.isStopper = true;
        stopper.instantGameOver = instant;
        stopper.transform.SetParent(zone.transform, false);
        w.Step();
        w.Enter(zone);
        w.Vc.speed = 30;
        w.Stay(zone);
        w.Enter(stopper);
        Assert.True(w.Level.ignoredRule);
        Assert.Equal(lost, w.Level.lost);
        // currentDamage is the health left, not the harm taken: the instant loss empties it, while
        // the ordinary catch leaves the 3 untouched with the no-lose switch on.
        Assert.Equal(instant ? 0 : 3, w.Level.currentDamage);
    }

    // ---------------------------------------------------------------- speed zones

    [Theory]
    [InlineData(50f, false)]
    [InlineData(50.1f, true)]
    [InlineData(49f, false)]
    [InlineData(80f, true)]
    public void A_speed_zone_of_50_charges_above_a_shown_50(float shown, bool charged)
    {
        // The limit itself is allowed: 50 is free and 50.1 is charged. A charge shows in three
        // places: the count, ignoredRule and one notice.
        using var w = new RulesWorld();
        var zone = RulesWorld.Zone<SpeedLimits>();
        zone.speedLimit = 50;
        w.Step();
        w.Enter(zone);
        w.Stay(zone, shown); // the first step takes the car
        w.Stay(zone, shown);
        Assert.Equal(charged ? 1 : 0, VyxGameConstants.noOfRulesNotFollowed);
        Assert.Equal(charged, w.Level.ignoredRule);
        Assert.Equal(charged ? new[] { "SpeedLimitExceed.Text" } : Array.Empty<string>(), w.Display.Messages.ToArray());
    }

    // Every zone judged while the car stays charges once per visit of the zone, however many physics steps the car
    // spends inside; leaving and coming back is a new visit.
    public static IEnumerable<object[]> ZonesJudgedInside() => new[]
    {
        new object[] { "SpeedLimits", 60f },
        new object[] { "MinSpeedLimit", 20f },
        new object[] { "MinMaxSpeedLimit", 90f },
        new object[] { "MultipleSpeedLimit", 60f },
        new object[] { "BridgeSpeedLimit", 60f },
        new object[] { "HOVL", 40f },
        new object[] { "NoParkingLane", 0f },
        new object[] { "FireHouse_Trigger", 0f },
    };

    /// <summary>
    /// Each name in ZonesJudgedInside needs an arm here; one without it throws, so a new row cannot
    /// pass untested.
    /// </summary>
    static Component MakeZone(string kind) => kind switch
    {
        "SpeedLimits" => RulesWorld.Zone<SpeedLimits>(),
        "MinSpeedLimit" => RulesWorld.Zone<MinSpeedLimit>(),
        "MinMaxSpeedLimit" => RulesWorld.Zone<MinMaxSpeedLimit>(),
        "MultipleSpeedLimit" => RulesWorld.Zone<MultipleSpeedLimit>(),
        "BridgeSpeedLimit" => RulesWorld.Zone<BridgeSpeedLimit>(),
        "HOVL" => RulesWorld.Zone<HOVL>(),
        "NoParkingLane" => RulesWorld.Zone<NoParkingLane>(),
        "FireHouse_Trigger" => RulesWorld.Zone<FireHouse_Trigger>(),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// The shown speed of each row breaks its zone's default settings, for example 20 under a
    /// minimum or 90 over the 30 to 80 band. The count runs 1 after 25 steps, still 1 after the
    /// body alone has left and five more steps, then 2 after a full Exit, a new Enter and five
    /// steps.
    /// </summary>
    [Theory]
    [MemberData(nameof(ZonesJudgedInside))]
    public void A_break_is_charged_once_per_visit_never_per_step(string kind, float shown)
    {
        using var w = new RulesWorld();
        var zone = MakeZone(kind);
        w.Step();
        w.Enter(zone);
        for (int i = 0; i < 25; i++) w.Stay(zone, shown);
        Assert.Equal(1, VyxGameConstants.noOfRulesNotFollowed);
        Assert.Single(w.Display.notices);
        // One collider of the car leaving is not the end of the visit.
        zone.OnTriggerExit(w.Body);
        for (int i = 0; i < 5; i++) w.Stay(zone, shown);
        Assert.Equal(1, VyxGameConstants.noOfRulesNotFollowed);
        w.Exit(zone);
        w.Enter(zone);
        for (int i = 0; i < 5; i++) w.Stay(zone, shown);
        Assert.Equal(2, VyxGameConstants.noOfRulesNotFollowed);
    }

    // While the intro pages show (the level is not INGAME yet) no zone judges: a car standing or rolling in a zone
    // at the start is charged nothing, and once the drive starts the same visit is judged as usual.
    [Theory]
    [MemberData(nameof(ZonesJudgedInside))]
    public void Nothing_is_judged_before_the_drive_starts(string kind, float shown)
    {
        using var w = new RulesWorld();
        var zone = MakeZone(kind);
        w.Level.waiting = true;
        w.Step();
        w.Enter(zone);
        // 150 steps are far more than the 25 that charge these zones in the test above, so the
        // count of 0 is due to waiting alone. The switch to the drive then comes with no new
        // Enter, which proves that the waiting time did not use up the visit's one charge.
        for (int i = 0; i < 150; i++) w.Stay(zone, shown);
        Assert.Equal(0, VyxGameConstants.noOfRulesNotFollowed);
        Assert.False(w.Level.ignoredRule);
        Assert.Empty(w.Display.notices);
        w.Level.waiting = false;
        for (int i = 0; i < 150; i++) w.Stay(zone, shown);
        Assert.Equal(1, VyxGameConstants.noOfRulesNotFollowed);
    }

    [Fact]
    public void Stop_signs_and_no_stopping_zones_wait_for_the_drive_too()
    {
        using var w = new RulesWorld();
        var (sign, stopper, _) = Sign(false);
        var noStop = RulesWorld.Zone<NoZoneTrigger>();
        noStop.stillOnly = true;
        w.Coins = 50;
        VyxGameConstants.RoadSignsCoinsPenalty = 10;
        w.Level.waiting = true;
        w.Step();
        w.Enter(sign);
        w.Enter(noStop);
        w.Vc.speed = 0;
        // At the 0.021 s a Stay is worth in the timing tests below, 200 rounds are 4.2 s, well
        // over the 2 s a no-stopping zone allows.
        for (int i = 0; i < 200; i++)
        {
            sign.OnTriggerStay(w.Body);
            w.Stay(noStop, 0);
        }
        Assert.False(sign.Rewarded);
        Assert.True(stopper.activeSelf);
        Assert.Equal(50, w.Coins);
        Assert.Empty(w.Display.notices);
        w.Level.waiting = false;
        w.Stay(sign, 0);
        Assert.True(sign.Rewarded);
    }

    // The band reads the speedometer's figure: with the defaults it accepts a shown 30 to 80.
    [Theory]
    [InlineData(25f, true)]
    [InlineData(30f, false)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    [InlineData(80f, false)]
    [InlineData(81f, true)]
    public void The_speed_band_uses_the_speedometers_scale(float shown, bool charged)
    {
        using var w = new RulesWorld();
        var zone = RulesWorld.Zone<MinMaxSpeedLimit>();
        w.Step();
        w.Enter(zone);
        w.Stay(zone, shown);
        w.Stay(zone, shown);
        Assert.Equal(charged ? 1 : 0, VyxGameConstants.noOfRulesNotFollowed);
    }

    /// <summary>
    /// Stiffness starts at 1.7, yet it is 3 for the slow car inside and 3 for both cars after
    /// leaving. The zone writes fixed values, 3 for grip and 0.5 for the skid, and does not bring
    /// back what the car had before.
    /// </summary>
    [Theory]
    [InlineData(10f, 3f)]
    [InlineData(25f, 0.5f)]
    public void A_skid_zone_takes_grip_from_a_fast_car_and_gives_it_back_on_leaving(float speed, float inside)
    {
        using var w = new RulesWorld();
        var zone = RulesWorld.Zone<SkidSign>();
        w.Vc.carSetting.stiffness = 1.7f;
        w.Step();
        w.Enter(zone);
        w.Vc.speed = speed;
        w.Stay(zone);
        w.Vc.speed = speed;
        w.Stay(zone);
        Assert.Equal(inside, w.Vc.carSetting.stiffness);
        w.Exit(zone);
        Assert.Equal(3f, w.Vc.carSetting.stiffness);
    }

    /// <summary>
    /// The camera judges in Enter, so the shown speed is set first. The allowed speed itself is
    /// free, 40 against 41, and an allowed 0 still charges a car at 50, so it does not switch the
    /// camera off. Two passes cost two charges: there is no once-per-level limit here.
    /// </summary>
    [Theory]
    [InlineData(0, 50f, true)]
    [InlineData(40, 40f, false)]
    [InlineData(40, 41f, true)]
    public void A_speed_camera_charges_each_fast_pass(int allowed, float shown, bool charged)
    {
        using var w = new RulesWorld();
        var cam = RulesWorld.Zone<PhotoEnforced_Trigger>();
        cam.allowedSpeedLimit = allowed;
        w.Step();
        for (int pass = 0; pass < 2; pass++)
        {
            w.Shown(shown);
            w.Enter(cam);
            w.Exit(cam);
        }
        Assert.Equal(charged ? 2 : 0, VyxGameConstants.noOfRulesNotFollowed);
    }

    // ---------------------------------------------------------------- hold time before the notice

    // Each trigger sets the notification hold time before it shows its own notice, and never leaves 1 behind it
    // (which would cut the next important notice to 0 s).
    [Theory]
    [InlineData("camera")]
    [InlineData("redLight")]
    [InlineData("speed")]
    [InlineData("oneWay")]
    [InlineData("noParking")]
    public void A_trigger_sets_the_hold_time_before_its_notice(string kind)
    {
        using var w = new RulesWorld();
        w.Level.notificationTime = 0;
        w.Step();
        switch (kind)
        {
            case "camera":
                var cam = RulesWorld.Zone<PhotoEnforced_Trigger>();
                w.Shown(30);
                w.Enter(cam);
                break;
            case "redLight":
                var line = RulesWorld.Zone<TrafficDetector>();
                w.Step();
                // The mark is set after the step, since a detector forgets it when it is switched
                // on, as the next test shows.
                line.isRed = true;
                w.Enter(line);
                break;
            case "speed":
                var z = RulesWorld.Zone<SpeedLimits>();
                w.Step();
                w.Enter(z);
                w.Stay(z, 70);
                w.Stay(z, 70);
                break;
            case "oneWay":
                var ow = RulesWorld.Zone<OneWay>();
                w.Enter(ow);
                break;
            case "noParking":
                var np = RulesWorld.Zone<NoParkingLane>();
                w.Step();
                w.Enter(np);
                w.Stay(np, 0);
                w.Stay(np, 0);
                break;
        }
        var notice = Assert.Single(w.Display.notices);
        // The hold recorded with the notice catches a time set too late; the level's value
        // afterwards catches a 1 left behind.
        Assert.True(notice.hold >= 2, $"hold {notice.hold} when the notice showed");
        Assert.True(w.Level.notificationTime >= 2);
    }

    // ---------------------------------------------------------------- signals and zones

    [Fact]
    public void A_red_light_detector_charges_only_once_marked_and_until_switched_on_again()
    {
        // Two detectors share the work: passing the marker, which has detect set and points at the
        // line, sets the line's isRed. The unmarked pass is free, the two marked ones cost one
        // charge each, and switching the line off and on clears the mark, so the last pass leaves
        // the count at 2.
        using var w = new RulesWorld();
        var line = RulesWorld.Zone<TrafficDetector>("StopLine");
        var mark = RulesWorld.Zone<TrafficDetector>("Marker");
        mark.detect = true;
        mark.detector = line.gameObject;
        w.Step();
        w.Enter(line);
        w.Exit(line);
        Assert.Equal(0, VyxGameConstants.noOfRulesNotFollowed);
        w.Enter(mark);
        Assert.True(line.isRed);
        w.Enter(line);
        w.Exit(line);
        w.Enter(line);
        w.Exit(line);
        Assert.Equal(2, VyxGameConstants.noOfRulesNotFollowed);
        line.gameObject.SetActive(false);
        line.gameObject.SetActive(true);
        w.Enter(line);
        Assert.Equal(2, VyxGameConstants.noOfRulesNotFollowed);
        Assert.Equal(new[] { "TrafficSignal.Text", "TrafficSignal.Text" }, w.Display.Messages);
    }

    [Theory]
    [InlineData(1.9f, false)]
    [InlineData(2.1f, true)]
    [InlineData(4f, true)]
    public void A_no_stopping_zone_charges_after_more_than_2_s(float seconds, bool charged)
    {
        using var w = new RulesWorld();
        var zone = RulesWorld.Zone<NoZoneTrigger>();
        zone.stillOnly = true;
        zone.reason = "Notification.NoStopping.Text";
        w.Coins = 50;
        VyxGameConstants.RoadSignsCoinsPenalty = 10;
        w.Step();
        w.Enter(zone);
        w.Vc.speed = 0;
        for (float t = 0; t < seconds; t += 0.021f) w.Stay(zone, 0);
        // Four seconds of standing still cost 10 once, 50 to 40: the zone does not charge again
        // for the further 2 s.
        Assert.Equal(charged ? 40 : 50, w.Coins);
        Assert.Equal(charged ? new[] { "Notification.NoStopping.Text" } : Array.Empty<string>(), w.Display.Messages.ToArray());
    }

    [Fact]
    public void A_no_stopping_zone_does_not_time_a_moving_car()
    {
        using var w = new RulesWorld();
        var zone = RulesWorld.Zone<NoZoneTrigger>();
        zone.stillOnly = true;
        w.Step();
        w.Enter(zone);
        for (int i = 0; i < 200; i++) w.Stay(zone, 20);
        Assert.Empty(w.Display.notices);
    }

    /// <summary>
    /// The balance stops at 0: 5 less 10 leaves 0 and not -5, while 50 less 10 leaves 40.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 0)]
    [InlineData(50, 10, 40)]
    [InlineData(0, 0, 0)]
    public void A_penalty_never_leaves_a_negative_balance(int balance, int penalty, int left)
    {
        using var w = new RulesWorld();
        w.Coins = balance;
        RuleSteps.Penalty(penalty);
        Assert.Equal(left, w.Coins);
    }

    // A car rolls into the flagger's zone (it cannot arrive standing still), stops, waits the given time, then drives
    // on; or it never stops at all.
    [Theory]
    [InlineData(2.3f, true, 20, false)]
    [InlineData(1.0f, true, 0, true)]
    [InlineData(0f, false, 0, true)]
    public void A_flagger_rewards_a_wait_of_over_2_s_and_charges_a_car_that_does_not_wait(float wait, bool stops, int coins, bool charged)
    {
        using var w = new RulesWorld();
        var f = RulesWorld.Zone<Flaggers_Trigger>();
        w.Step();
        w.Enter(f);
        for (int i = 0; i < 5; i++) { w.Vc.speed = 12; w.Stay(f); }
        // A wait of 2.3 s is 110 calls and passes the 2 s mark; 1.0 s is 48 calls and ends before
        // it, so driving on is charged as if the car had not stopped.
        if (stops)
            for (float t = 0; t < wait; t += 0.021f) { w.Vc.speed = 0; w.Stay(f); }
        for (int i = 0; i < 5; i++) { w.Vc.speed = 12; w.Stay(f); }
        w.Exit(f);
        Assert.Equal(coins, w.Coins);
        Assert.Equal(charged ? 1 : 0, w.Display.Messages.Count(m => m == "Notification.FlaggersNotFollowed.Text"));
    }

    // ---------------------------------------------------------------- lanes and direction

    [Fact]
    public void A_one_way_street_lets_the_car_in_through_its_entry_marker_and_charges_the_wrong_end_once()
    {
        // The marker is a second OneWay with isTrigger set, placed under the rule it opens.
        // Passing it first makes the entry free; the permission ends with that visit, so the next
        // entry without the marker is charged. The two after that add nothing.
        using var w = new RulesWorld();
        var rule = RulesWorld.Zone<OneWay>("OneWay");
        var marker = RulesWorld.Zone<OneWay>("Entry");
        marker.isTrigger = true;
        marker.transform.SetParent(rule.transform, false);
        w.Step();
        w.Enter(marker);
        w.Enter(rule);
        w.Exit(marker);
        w.Exit(rule);
        Assert.Equal(0, VyxGameConstants.noOfRulesNotFollowed);
        for (int i = 0; i < 3; i++)
        {
            w.Enter(rule);
            w.Exit(rule);
        }
        Assert.Equal(1, VyxGameConstants.noOfRulesNotFollowed);
        Assert.Equal(new[] { "NoEntry.Text" }, w.Display.Messages);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_one_way_break_leaves_the_collision_damage_exemption_alone(bool before)
    {
        using var w = new RulesWorld();
        var cpc = w.Car.GetComponent<CustomPlayerController>();
        cpc.noDamage = before;
        var rule = RulesWorld.Zone<OneWay>();
        w.Step();
        w.Enter(rule);
        Assert.Equal(1, VyxGameConstants.noOfRulesNotFollowed);
        Assert.Equal(before, cpc.noDamage);
    }

    /// <summary>
    /// The health drops to 0 and the loss follows at once, with no notice shown; free mode does not
    /// hold it back.
    /// </summary>
    [Fact]
    public void An_instant_loss_one_way_ends_the_level_also_in_free_drive()
    {
        using var w = new RulesWorld();
        w.Level.isFreeMode = true;
        var rule = RulesWorld.Zone<OneWay>();
        rule.instantGameOver = true;
        w.Step();
        w.Enter(rule);
        Assert.Equal(0, w.Level.currentDamage);
        Assert.True(w.Level.lost);
        Assert.Empty(w.Display.notices);
    }

    // Wrong-side driving compares the car's heading with the lane's direction set on the trigger.
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(180f, 180f, false)]
    [InlineData(180f, 0f, true)]
    [InlineData(0f, 180f, true)]
    [InlineData(90f, 270f, true)]
    [InlineData(350f, 10f, false)]
    [InlineData(270f, 270f, false)]
    public void Wrong_side_driving_compares_the_car_with_the_lanes_direction(float car, float lane, bool remark)
    {
        // The difference is taken round the circle: 350 against 10 is 20 degrees apart, not 340,
        // and stays free, while 90 against 270 is 180 and gets the remark. The second Enter shows
        // that the remark comes once.
        using var w = new RulesWorld();
        var ws = RulesWorld.Zone<WrongSide>();
        ws.laneHeading = lane;
        w.Car.transform.rotation = Q.Euler(0, car, 0);
        w.Step();
        w.Enter(ws);
        w.Exit(ws);
        w.Enter(ws);
        Assert.Equal(remark ? new[] { "Notification.WrongSide.Text" } : Array.Empty<string>(), w.Display.Messages.ToArray());
    }

    /// <summary>
    /// The zone's whole object goes inactive during the first Enter, so nothing is left to charge a
    /// second crossing.
    /// </summary>
    [Fact]
    public void Crossing_a_double_line_is_charged_once_and_the_line_switches_off()
    {
        using var w = new RulesWorld();
        var dl = RulesWorld.Zone<DoubleLine>();
        w.Step();
        w.Enter(dl);
        Assert.False(dl.gameObject.activeSelf);
        Assert.Equal(new[] { DoubleLine.CrossedText }, w.Display.Messages);
        Assert.Equal(1, VyxGameConstants.noOfRulesNotFollowed);
    }

    [Fact]
    public void A_signalled_turn_earns_the_indicator_reward()
    {
        using var w = new RulesWorld();
        var zone = RulesWorld.Zone<BlinkerReward>("Turn");
        TurnSubColliders Side(string n)
        {
            var s = RulesWorld.Zone<TurnSubColliders>(n);
            s.transform.SetParent(zone.transform, false);
            return s;
        }
        var south = Side("S");
        var west = Side("W");
        // Seen from the west arm towards the junction, south lies on the right, so a car that came
        // in from the south and leaves by the west arm has turned left.
        west.rightSide = south;
        w.Step();
        w.Enter(south);              // comes in from the south
        w.Enter(zone);
        // The blinker goes on between entering the zone and reaching the west arm, so the turn
        // already counts as signalled when the car arrives there.
        w.Vc.isLeftBlinkerOn = true; // turns left
        w.Enter(west);
        Assert.Equal(20, w.Coins);
        Assert.Equal(1, w.Display.blinkerHints);
        Assert.Contains((20, TurnSubColliders.Reason2), w.Display.rewards);
    }

    // ---------------------------------------------------------------- the truck roll-over

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_truck_roll_over_loses_through_the_level_controller_unless_the_level_ended(bool endedBefore, bool endsMeanwhile, bool lost)
    {
        using var w = new RulesWorld();
        var loads = new List<string>();
        // Recording the loaded scenes lets the last assertion show that the loss went through the
        // level and not by loading the "GameOver" scene.
        SceneManager.sceneLoaded += (s, _) => loads.Add(s.name);
        var zone = RulesWorld.Zone<TruckRollOver_Trigger>();
        zone.allowedSpeedLimit = 30;
        w.Level.ended = endedBefore;
        w.Step();
        w.Enter(zone);
        w.Stay(zone, 40);
        w.Stay(zone, 40);
        // No loss at 3.5 s and a loss by 4.5 s bracket the delay. Setting ended in between shows
        // that the level's state is read again when the delay runs out, not only when the zone is
        // set off.
        w.Seconds(3.5f);
        Assert.False(w.Level.lost);
        if (endsMeanwhile) w.Level.ended = true;
        w.Seconds(1f);
        Assert.Equal(lost, w.Level.lost);
        Assert.DoesNotContain("GameOver", loads);
    }

    /// <summary>
    /// The limit is inclusive: a shown 30 against an allowed 30 does not start the roll-over in
    /// five steps.
    /// </summary>
    [Fact]
    public void A_truck_roll_over_zone_lets_a_car_at_the_limit_through()
    {
        using var w = new RulesWorld();
        var zone = RulesWorld.Zone<TruckRollOver_Trigger>();
        zone.allowedSpeedLimit = 30;
        w.Step();
        w.Enter(zone);
        for (int i = 0; i < 5; i++) w.Stay(zone, 30);
        Assert.False(zone.Started);
    }

    // ---------------------------------------------------------------- the texts

    static readonly Dictionary<string, string> English = JsonSerializer.Deserialize<Dictionary<string, string>>(
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "texts", "en.json")));

    /// <summary>
    /// Zones are created with new, outside any object, only to read their default keys. The sorted
    /// set drops duplicates and fixes the order of the test cases. The Select at the end is lazy
    /// and runs after the world is disposed, which does no harm because it touches only the
    /// collected strings.
    /// </summary>
    public static IEnumerable<object[]> NoticeKeys()
    {
        using var w = new RulesWorld();
        var keys = new SortedSet<string>
        {
            new SpeedLimits().reason, new SpeedLimits().schoolLimitText, new MinSpeedLimit().reason, MinSpeedLimit.SlowTrafficKey,
            MinSpeedLimit.BlockTheBoxKey, new MinMaxSpeedLimit().reason, MinMaxSpeedLimit.DontBlockRoadKey,
            new MultipleSpeedLimit().dayReason, new MultipleSpeedLimit().nightReason, new BridgeSpeedLimit().reason,
            new PhotoEnforced_Trigger().reason, StopSign.StopKey, StopSign.YieldKey, new Flaggers_Trigger().reasonFollowed,
            new Flaggers_Trigger().reasonNotFollowed, DoubleLine.StayInLaneText, DoubleLine.ShoulderText, DoubleLine.DividerText,
            DoubleLine.CrossedText, new HOVL().reason, new WrongSide().msg, TurnSubColliders.Reason2, new TrafficDetector().reason,
            new NoZoneTrigger().reason, new EmergencySignal().reason, new RestrictedArea().msg, new NoParkingLane().reason,
            new FireHouse_Trigger().reason, infotextcolliderScript.Key, MainParker.ReverseOnlyKey, RuleSteps.NightCaution,
            RuleSteps.NightCaution2, "Notification.LifeLoseDontFollowSign.Text", "Notification.LastLife.Text",
            "Notification.CarRuin.Text", "Notification.LifeLoseMissSign.Text",
        };
        // && binds tighter than ||, so this picks the public bool fields whose names start with
        // "is", plus keepRight. A new flag named that way is covered by itself; one with another
        // name has to be added here.
        foreach (var f in typeof(OneWay).GetFields().Where(f => f.FieldType == typeof(bool) && f.Name.StartsWith("is") || f.Name == "keepRight"))
        {
            var ow = new OneWay();
            f.SetValue(ow, true);
            // These two flags are paired with isStopSign, so the key collected is the one for the
            // combination.
            if (f.Name is "isNoLeftTurnAcrossTracks" or "isDontDriveonTracks") ow.isStopSign = true;
            keys.Add(ow.NoticeKey);
        }
        keys.Add(new OneWay().NoticeKey);
        return keys.Select(k => new object[] { k });
    }

    [Theory]
    [MemberData(nameof(NoticeKeys))]
    public void Every_notice_key_has_an_english_text(string key)
    {
        Assert.True(English.ContainsKey(key), $"no English text for {key}");
        Assert.False(string.IsNullOrWhiteSpace(English[key]));
        Assert.Contains(".", key); // a key, never a text shown as written
    }
}
