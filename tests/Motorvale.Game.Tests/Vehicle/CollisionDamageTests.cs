/*
 * Checks what a contact costs the player: lives, a lost level, notices on the display, or nothing.
 * Rig builds a world with one car and a fake display, and the tests hand tagged objects straight
 * to the car's CustomPlayerController, so no real crash is simulated. The outcome is read from the
 * level, where currentDamage is the health left and counts down, and from the calls the display
 * recorded. Contacts start cool-downs, so a test that wants a second hit to count must first let
 * game time pass. Game mode and damage settings are static and are set after the Rig is built.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Tests.Vehicle;

/// <summary>
/// Classes in the same xunit collection do not run in parallel, which matters here because the
/// tests change static settings and the static LevelHooks.Display.
/// </summary>
[Collection("Game")]
public class CollisionDamageTests
{
    /// <summary>
    /// The field initialisers create the world and the display before the constructor body uses
    /// them. Disposing the rig disposes its world.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly VehicleWorld w = new();
        public readonly FakeDisplay display = new();
        public readonly VehicleControl car;
        public readonly CustomPlayerController judge;
        public Rig(int health = 5)
        {
            LevelHooks.Display = display;
            // Current and maximum health start equal, so a test begins undamaged; the notices
            // depend on how much is left.
            w.Level.currentDamage = w.Level.maxDamage = health;
            car = w.Car();
            judge = car.GetComponent<CustomPlayerController>();
            w.Frames(2);
        }
        /// <summary>
        /// The object has no collider: Hit passes it to Judge directly, so its tag and name are
        /// what tell it apart.
        /// </summary>
        public GameObject Thing(string tag, string name = "Thing")
        {
            var go = new GameObject(name) { tag = tag };
            return go;
        }
        public void Hit(GameObject other) => judge.Judge(other, other.transform);
        public void Dispose() => w.Dispose();
    }

    /// <summary>
    /// The first contact is free and the second costs a life, so the health after four hits reads
    /// 5, 4, 4, 3. The damage count and the display updates both end at 2, one for each life lost
    /// and none for the free contacts.
    /// </summary>
    [Fact]
    public void With_the_halving_setting_contacts_cost_lives_alternately()
    {
        using var r = new Rig();
        var wall = r.Thing("Untagged", "Wall");
        var health = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            r.Hit(wall);
            health.Add(r.w.Level.currentDamage);
            // Waiting 1.1 s outlasts both the 0.7 s and the 1 s cool-down, so the next hit is
            // judged afresh.
            r.w.Seconds(1.1f);
        }
        Assert.Equal(new[] { 5, 4, 4, 3 }, health);
        Assert.Equal(2, GameConstants.citydamage);
        Assert.Equal(2, r.display.damageUpdates);
    }

    [Fact]
    public void Without_the_halving_setting_every_counted_contact_costs_a_life()
    {
        using var r = new Rig();
        VyxGameConstants.IsInGameDoubleDamageOn = 0;
        var wall = r.Thing("Untagged");
        r.Hit(wall);
        r.w.Seconds(1.1f);
        r.Hit(wall);
        Assert.Equal(3, r.w.Level.currentDamage);
    }

    [Fact]
    public void Cool_downs_of_0_7_and_1_second()
    {
        using var r = new Rig();
        VyxGameConstants.IsInGameDoubleDamageOn = 0;
        var wall = r.Thing("Untagged");
        r.Hit(wall);
        Assert.Equal(4, r.w.Level.currentDamage);
        r.w.Seconds(0.5f);
        r.Hit(wall);                        // 0.5 s later: inside the 0.7 s cool-down
        Assert.Equal(4, r.w.Level.currentDamage);
        r.w.Seconds(0.3f);                  // 0.8 s after the life was lost
        r.Hit(wall);                        // past 0.7 s but inside the 1 s one: ignored, starts a new 0.7 s
        Assert.Equal(4, r.w.Level.currentDamage);
        // Still false 0.8 s after the first hit, which shows that the ignored contact started the
        // shorter cool-down again.
        Assert.False(r.judge.canTakeDamage);
        // This brings the clock to 1.55 s after the lost life and 0.75 s after the ignored
        // contact, past both limits.
        r.w.Seconds(0.75f);
        r.Hit(wall);
        Assert.Equal(3, r.w.Level.currentDamage);
    }

    [Fact]
    public void Road_lessons_one_to_four_and_a_level_not_running_cost_nothing()
    {
        using var r = new Rig();
        VyxGameConstants.IsInGameDoubleDamageOn = 0;
        r.Hit(r.Thing("Street"));
        Assert.Equal(5, r.w.Level.currentDamage);
        VyxGameConstants.curMode = VyxGameConstants.ChapterMode.PEDAGON;
        r.w.Level.thisLevelNumber = 3;
        r.Hit(r.Thing("Untagged"));
        Assert.Equal(5, r.w.Level.currentDamage);
        r.w.Level.thisLevelNumber = 5;
        r.w.Level.isInGame = false;
        r.Hit(r.Thing("Untagged"));
        Assert.Equal(5, r.w.Level.currentDamage);
        // No time has passed since the free contacts above, so the life lost here also proves that
        // they started no cool-down that would have blocked it.
        r.w.Level.isInGame = true;
        r.Hit(r.Thing("ai"));
        Assert.Equal(4, r.w.Level.currentDamage);
        Assert.True(r.w.Level.gotHitwithAi);
    }

    [Fact]
    public void Health_at_zero_loses_the_level()
    {
        using var r = new Rig(health: 1);
        VyxGameConstants.IsInGameDoubleDamageOn = 0;
        r.Hit(r.Thing("Untagged"));
        Assert.Equal(0, r.w.Level.currentDamage);
        Assert.Equal(1, r.w.Level.loses);
    }

    /// <summary>
    /// The wall and the walker are hit without any wait between them. Health is only required to be
    /// below 1, and the single loss shows that the level ended once.
    /// </summary>
    [Fact]
    public void Free_drive_charges_nothing_for_walls_but_a_pedestrian_ends_the_level()
    {
        using var r = new Rig();
        VyxGameConstants.curMode = VyxGameConstants.ChapterMode.FREE;
        r.Hit(r.Thing("Untagged"));
        Assert.Equal(5, r.w.Level.currentDamage);
        var walker = r.Thing("Pedestrian", "Walker");
        r.Hit(walker);
        Assert.True(r.w.Level.currentDamage < 1);
        Assert.Equal(1, r.w.Level.loses);
        Assert.False(walker.activeSelf);
        Assert.True(VyxGameConstants.gameOverByPedestrian);
    }

    [Fact]
    public void A_pedestrian_is_judged_even_inside_the_cool_downs_and_in_the_first_lessons()
    {
        using var r = new Rig();
        VyxGameConstants.IsInGameDoubleDamageOn = 0;
        r.Hit(r.Thing("Untagged"));          // a wall: both cool-downs now run
        Assert.False(r.judge.canTakeDamage);
        Assert.False(r.judge.readyToCollide);
        // Builds a chain of three objects with the tag on the innermost one. The object to be
        // switched off is two parents above the one touched, so hiding just the touched object
        // would fail the test.
        var body = new GameObject("Walker body");
        var mid = new GameObject("Walker rig");
        mid.transform.SetParent(body.transform, false);
        var touched = new GameObject("Walker collider") { tag = "Pedestrian_mobile" };
        touched.transform.SetParent(mid.transform, false);
        r.judge.Judge(touched, touched.transform);
        Assert.Equal(1, r.w.Level.loses);
        Assert.False(body.activeSelf, "the mobile pedestrian's body is switched off");

        // A fresh rig brings its own level with no losses yet. The mode is set after it is built,
        // and lesson 2 is one where a wall would cost nothing.
        using var r2 = new Rig();
        VyxGameConstants.curMode = VyxGameConstants.ChapterMode.PEDAGON;
        r2.w.Level.thisLevelNumber = 2;
        r2.Hit(r2.Thing("Pedestrian"));
        Assert.Equal(1, r2.w.Level.loses);
    }

    [Fact]
    public void A_pedestrian_trigger_ends_the_level_as_a_contact_does()
    {
        using var r = new Rig();
        Prefs.SetInt("First Time", 1);      // the path of the first drive's hints is closed
        var walker = new GameObject("Walker") { tag = "Pedestrian" };
        var col = walker.AddComponent<BoxCollider>();
        col.isTrigger = true;
        r.judge.OnTriggerEnter(col);
        Assert.True(r.w.Level.currentDamage < 1, "health gone");
        Assert.Equal(1, r.w.Level.loses);     // and the level ends: never health 0 with the level going on
        // A second report of the same walker (its collider and its trigger) changes nothing more.
        r.judge.OnTriggerEnter(col);
        Assert.Equal(1, r.w.Level.loses);
    }

    [Fact]
    public void A_pedestrian_hit_turns_the_car_to_the_current_parking_target()
    {
        using var r = new Rig();
        var target = new GameObject("Bay 1");
        target.transform.rotation = Q.Euler(0f, 90f, 0f);
        // Bay 0 keeps its default rotation, so a final yaw of 90 can only come from the bay at
        // index 1.
        r.w.Level.parkings.Add(new GameObject("Bay 0").transform);
        r.w.Level.parkings.Add(target.transform);
        r.w.Level.currentParkingNumber = 1;
        r.car.myRigidbody.velocity = new Vector3(0, 0, 5);
        r.Hit(r.Thing("Pedestrian"));
        Assert.Equal(Vector3.Zero, r.car.myRigidbody.velocity);
        Assert.Equal(90f, r.car.transform.eulerAngles.Y, 1);
    }

    /// <summary>
    /// The factor applies from entering the trigger until leaving it, and leaving must restore
    /// exactly 1, or the car would stay slow for the rest of the level.
    /// </summary>
    [Fact]
    public void Slow_zones_scale_the_pedals_while_the_car_is_inside()
    {
        using var r = new Rig();
        var zone = new GameObject("Zone") { tag = "slow" };
        var col = zone.AddComponent<BoxCollider>();
        col.isTrigger = true;
        r.judge.OnTriggerEnter(col);
        Assert.Equal(0.45f, r.car.speedMultiplier);
        r.judge.OnTriggerExit(col);
        Assert.Equal(1f, r.car.speedMultiplier);
    }

    [Fact]
    public void Damage_notices_follow_the_remaining_health()
    {
        using var r = new Rig(health: 4);
        VyxGameConstants.IsInGameDoubleDamageOn = 0;
        var wall = r.Thing("Untagged");
        for (int i = 0; i < 3; i++) { r.Hit(wall); r.w.Seconds(1.1f); }
        // Full health 4: every loss shows msg1; 2 left adds msg1 again, 1 left adds msg2.
        const string m1 = "Notification.CarRuin.Text", m2 = "HealthDamage.Text";
        // Health goes 4, 3, 2, 1. The first loss adds one m1, the second adds two, and the third
        // adds m1 and m2, which makes five notices in this order.
        Assert.Equal(new[] { m1, m1, m1, m1, m2 }, r.display.notifications);
        Prefs.SetInt("Level5", 1);
        // The count is taken after Level5 is set and before the last life is hit, so any notice
        // from that hit would show as a difference.
        int before = r.display.notifications.Count;
        r.Hit(wall);
        Assert.Equal(before, r.display.notifications.Count);
    }
}
