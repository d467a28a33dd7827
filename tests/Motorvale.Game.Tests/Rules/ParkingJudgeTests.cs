/*
 * Checks when a parking target counts the player's car and what it then reports. Bay builds a
 * target and returns its judge (MainParker) and its trigger (ParkCheck); a test sets the speed
 * with Velocity and plays the physics callbacks through Enter, Stay and Exit. The verdict is read
 * from the level's parked list, the judge's checks counter and the display's messages. Speed,
 * heading and flags have to be set before the Stay that is meant to see them. The "Game"
 * collection keeps xUnit from running these tests beside others of that collection, which matters
 * because Debug.History is static.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Xunit;

namespace Motorvale.Game.Tests.Rules;

[Collection("Game")]
public sealed class ParkingJudgeTests
{
    /// <summary>
    /// The index also spaces the targets out along X, so index 2 would stand at (20, 0, 0). The
    /// world steps once between the build and the lookups, so a test receives a target that has
    /// already been through a step.
    /// </summary>
    static (MainParker mp, ParkCheck pc) Bay(RulesWorld w, int index = 0, float heading = 0, string kind = "bay")
    {
        var go = ParkingTargets.Build(kind, index, new Vector3(10 * index, 0, 0), heading, message: "Notification.ParkedWell.Text");
        w.Step();
        var mp = go.GetComponent<MainParker>();
        var pc = go.GetComponentInChildren<ParkCheck>();
        return (mp, pc);
    }

    static void Velocity(RulesWorld w, float v)
    {
        w.BodyVelocity = new Vector3(0, 0, v);
        w.Rb.velocity = w.BodyVelocity;
    }

    // The heading test of a reverse-only bay goes round the circle: a bay at 300 is passed by a car at 10 (70 degrees on).
    [Theory]
    [InlineData(0f, 90f, true)]
    [InlineData(0f, 60f, false)]
    [InlineData(0f, 120f, false)]
    [InlineData(300f, 10f, true)]
    [InlineData(300f, 350f, false)]
    [InlineData(350f, 60f, true)]
    [InlineData(90f, 200f, true)]
    [InlineData(90f, 0f, false)]
    public void Reverse_bay_heading_wraps_round_360(float bay, float car, bool passes) =>
        Assert.Equal(passes, MainParker.ReverseHeadingPasses(bay, car));

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.41f, false)]
    [InlineData(0.39f, true)]
    [InlineData(0f, true)]
    public void A_bay_counts_only_a_car_below_0_4(float v, bool counts)
    {
        using var w = new RulesWorld();
        var (mp, pc) = Bay(w);
        w.Enter(pc);
        w.Rb.velocity = Vector3.Zero;
        Velocity(w, v);
        w.Stay(pc);
        Assert.Equal(counts ? 1 : 0, w.Level.parked.Count);
        if (counts)
        {
            // The key given to Bay has been turned into its English text by the time the level is
            // told. The last element is the cp flag.
            Assert.Equal((0, "PARKED WELL!", true), w.Level.parked[0]);
            Assert.Equal(5, w.Level.notificationTime);
        }
    }

    /// <summary>
    /// Twenty polls at standstill give one report. Leaving brings checks back to 0 and opens the
    /// way for a second report, because nothing here has switched the judge off.
    /// </summary>
    [Fact]
    public void A_stopped_car_is_reported_once_per_visit_not_every_step()
    {
        using var w = new RulesWorld();
        var (mp, pc) = Bay(w);
        w.Enter(pc);
        Velocity(w, 0);
        for (int i = 0; i < 20; i++) w.Stay(pc);
        Assert.Single(w.Level.parked);
        w.Exit(pc);
        Assert.Equal(0, mp.checks);
        w.Enter(pc);
        w.Stay(pc);
        Assert.True(2 == w.Level.parked.Count, $"checks {mp.checks} reported {mp.reported} enabled {mp.enabled} v {w.Rb.velocity} log {string.Join('|', Debug.History.TakeLast(5).Select(h => h.text))}");
    }

    /// <summary>
    /// The onParked hook disables the judge from inside its own report. A second visit would
    /// otherwise count again, as the test above shows, so the single entry proves that the disabled
    /// judge stays silent.
    /// </summary>
    [Fact]
    public void A_target_the_level_has_switched_off_reports_no_more()
    {
        using var w = new RulesWorld();
        var (mp, pc) = Bay(w);
        w.Level.onParked = _ => { mp.enabled = false; return true; };
        w.Enter(pc);
        Velocity(w, 0);
        w.Stay(pc);
        w.Exit(pc);
        w.Enter(pc);
        for (int i = 0; i < 5; i++) w.Stay(pc);
        Assert.Single(w.Level.parked);
    }

    /// <summary>
    /// One Enter brings in the body and the cabin yet raises checks only to 1. The body leaving
    /// alone keeps it at 1; it falls to 0 when the cabin has left too.
    /// </summary>
    [Fact]
    public void Two_colliders_of_one_car_count_as_one_trigger()
    {
        using var w = new RulesWorld();
        var (mp, pc) = Bay(w);
        w.Enter(pc);
        Assert.Equal(1, mp.checks);
        pc.OnTriggerExit(w.Body);
        Assert.Equal(1, mp.checks);
        pc.OnTriggerExit(w.Cabin);
        Assert.Equal(0, mp.checks);
    }

    // The judge reads the level's current car body at every poll, not the body of the first car that came in.
    [Fact]
    public void The_judge_reads_the_current_cars_body()
    {
        using var w = new RulesWorld();
        var (mp, pc) = Bay(w);
        Velocity(w, 3f);
        w.Enter(pc);
        w.Stay(pc);
        Assert.Empty(w.Level.parked);
        // The level switches to another car, which stands still.
        var other = BuiltInCars.Build("Ford_Mustang");
        other.transform.position = new Vector3(50, 0.5f, -500);
        other.SetActive(true);
        var rb2 = other.GetComponent<Rigidbody>();
        rb2.useGravity = false;
        other.GetComponent<VehicleControl>().enabled = false;
        // Only the level's reference changes: no Exit or Enter is sent, and the first car's speed
        // was last set to 3, far above 0.4. The report can therefore come only from reading the
        // new body.
        w.Level.myCarRigidbody = rb2;
        w.Stay(pc);
        Assert.Single(w.Level.parked);
    }

    [Fact]
    public void Without_a_level_controller_nothing_is_judged()
    {
        using var w = new RulesWorld(withLevel: false);
        var (mp, pc) = Bay(w);
        Velocity(w, 0);
        w.Enter(pc);
        w.Stay(pc);
        w.Stay(pc);
        Assert.Empty(w.Level.parked);
        Assert.Contains(Debug.History, l => l.text.Contains("Main Parker cannot find the Game Manager."));
    }

    /// <summary>
    /// A car at 300 points the same way as the bay, 0 degrees on, and fails; at 10 it is 70 degrees
    /// on and passes. In the table at the top 60 and 120 degrees fail, while 70 and 110 pass.
    /// </summary>
    [Fact]
    public void A_reverse_only_bay_shows_its_hint_for_the_wrong_heading_once_per_visit()
    {
        using var w = new RulesWorld();
        var (mp, pc) = Bay(w, heading: 300);
        mp.reverseDirection = true;
        Velocity(w, 0);
        w.Car.transform.rotation = Q.Euler(0, 300, 0);
        w.Enter(pc);
        for (int i = 0; i < 5; i++) w.Stay(pc);
        Assert.Empty(w.Level.parked);
        Assert.Single(w.Display.Messages, m => m == MainParker.ReverseOnlyKey);
        w.Car.transform.rotation = Q.Euler(0, 10, 0);
        w.Exit(pc);
        w.Enter(pc);
        w.Stay(pc);
        Assert.Single(w.Level.parked);
    }

    // A reverse bay counts a car backed in (facing out of the bay) and tells a car driven in nose first to reverse.
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 180f, false)]
    [InlineData(180f, 200f, true)]
    [InlineData(180f, 0f, false)]
    [InlineData(270f, 310f, false)]
    [InlineData(270f, 250f, true)]
    public void A_reverse_bay_counts_only_a_car_backed_in(float facing, float car, bool counts)
    {
        using var w = new RulesWorld();
        // The rows fit that same heading test if the judged heading lies 90 degrees behind the
        // facing: facing 270 is judged as 180, so a car at 250 is 70 on and counts, while one at
        // 310 is 130 on and gets the hint.
        var go = ParkingTargets.Build("reverseBay", 0, new Vector3(0, 0, 0), facing);
        w.Step();
        var pc = go.GetComponentInChildren<ParkCheck>();
        Assert.True(go.GetComponent<MainParker>().reverseDirection);
        Velocity(w, 0);
        w.Car.transform.rotation = Q.Euler(0, car, 0);
        w.Enter(pc);
        w.Stay(pc);
        Assert.Equal(counts ? 1 : 0, w.Level.parked.Count);
        Assert.Equal(counts ? 0 : 1, w.Display.Messages.Count(m => m == MainParker.ReverseOnlyKey));
        Assert.Equal(facing, go.transform.Find("Bay").eulerAngles.Y, 1);
    }

    // Each bay works on its own "park" triggers: four loose ones elsewhere in the scene are left as they are.
    [Fact]
    public void Each_bay_uses_its_own_park_objects()
    {
        using var w = new RulesWorld();
        var loose = new List<GameObject>();
        for (int i = 0; i < 4; i++)
        {
            var g = new GameObject("loose" + i) { tag = "park" };
            g.transform.position = new Vector3(100 + i, 0, 0);
            loose.Add(g);
        }
        var (mp, pc) = Bay(w);
        Assert.All(loose, g => Assert.True(g.activeSelf));
        Assert.All(loose, g => Assert.Equal(Vector3.One, g.transform.localScale));
        Assert.Single(mp.ParkObj);
        Assert.Same(pc.gameObject, mp.ParkObj[0]);
    }

    [Fact]
    public void A_pass_through_checkpoint_counts_at_any_speed_once()
    {
        using var w = new RulesWorld();
        var (mp, pc) = Bay(w, kind: "checkpoint");
        Velocity(w, 12f);
        w.Enter(pc);
        w.Seconds(0.5f);
        Assert.Single(w.Level.parked);
        Assert.True(w.Level.parked[0].cp);
    }

    [Fact]
    public void An_end_spot_counts_when_the_car_stops_on_it()
    {
        using var w = new RulesWorld();
        var (mp, pc) = Bay(w, kind: "endSpot");
        Velocity(w, 5f);
        w.Enter(pc);
        w.Seconds(0.5f);
        Assert.Empty(w.Level.parked);
        Velocity(w, 0f);
        w.Seconds(0.5f);
        Assert.Single(w.Level.parked);
    }

    /// <summary>
    /// The checks at 1.5 s and 2.0 s bracket the 1.8 s delay. The rival's collider is passed to
    /// OnTriggerEnter directly, since w.Enter plays the player's car.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_first_AI_rival_loses_the_level_after_1_8_s_unless_it_ended(bool endedBefore, bool lost)
    {
        using var w = new RulesWorld();
        var (mp, pc) = Bay(w);
        pc.checkForAi = true;
        var ai = new GameObject("AI") { tag = "Obstacles" };
        var aiCol = ai.AddComponent<BoxCollider>();
        w.Level.ended = endedBefore;
        pc.OnTriggerEnter(aiCol);
        w.Seconds(1.5f);
        Assert.False(w.Level.lost);
        w.Seconds(0.5f);
        Assert.Equal(lost, w.Level.lost);
    }
}
