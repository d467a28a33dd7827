/*
 * Checks the driving aids by placing bare components in small scenes, calling their trigger
 * methods with a collider tagged "Car" and letting simulated time pass. Results are read from the
 * coin balance, the display text, active flags and the directions objects face. The map tests work
 * out where the drawing puts a point on the panel and compare that with the heading. Penalties and
 * balances are static, so each test sets those it relies on, and both classes belong to the "Game"
 * collection, which xUnit does not run in parallel with itself.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.UI;
using Motorvale.Game.Level.Guidance;

namespace Motorvale.Game.Tests.Level;

/// <summary>The guidance aids: the checkpoint chain and its arrow, the judged zones, the tick mark, the compass.</summary>
[Collection("Game")]
public sealed class GuidanceTests
{
    /// <summary>
    /// Only the tag and a collider are supplied; the tests hand the collider straight to
    /// OnTriggerEnter, so its position does not matter.
    /// </summary>
    static Collider CarCollider()
    {
        var car = new GameObject("Body") { tag = "Car" };
        return car.AddComponent<BoxCollider>();
    }

    /// <summary>A chain of <paramref name="count"/> checkpoints 20 m apart along Z, named by their place (1..count).</summary>
    static Checkpointer Chain(LevelWorld w, int count, bool withArrow = true)
    {
        Checkpointer chain = null;
        SceneRegistry.Register("ChainFixture", _ =>
        {
            // Placed before the chain so that the arrow exists under the expected name when the
            // Checkpointer starts; leaving it out is what brings on the warning.
            if (withArrow) new GameObject(Checkpointer.ArrowName);
            var root = new GameObject("Checkpoints");
            root.transform.position = new Vector3(0, 0, 0);
            chain = root.AddComponent<Checkpointer>();
            for (int i = 1; i <= count; i++)
            {
                // The name carries the checkpoint's place in the chain and must be a plain number,
                // because a touch is turned into the next index through it.
                var c = new GameObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                c.transform.SetParent(root.transform, false);
                c.transform.localPosition = new Vector3(30, 0, 20 * i);
                c.AddComponent<CheckpointCollision>();
            }
        });
        SceneManager.LoadScene("ChainFixture");
        w.Frames(2);
        return chain;
    }

    /// <summary>
    /// A touch sets the index to its own number plus one, whatever came before. For 3 then 1, the
    /// first touch moves the index to 4, past the end, and the second brings it back to 2 with the
    /// arrow on again.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1, true)]             // from the start: the first checkpoint, not the world origin
    [InlineData(new[] { 1 }, 2, true)]
    [InlineData(new[] { 1, 2 }, 3, true)]
    [InlineData(new[] { 2 }, 3, true)]            // out of order: the one after the checkpoint touched last
    [InlineData(new[] { 3, 1 }, 2, true)]
    [InlineData(new[] { 1, 2, 3 }, 4, false)]     // past the last: the arrow goes
    public void The_checkpoint_arrow_points_at_the_one_after_the_last_touched(int[] touched, int next, bool arrowOn)
    {
        using var w = new LevelWorld(services: false);
        var chain = Chain(w, 3);
        var car = CarCollider();
        // Here cp is indexed by place: cp[1] is the checkpoint named "1".
        foreach (int n in touched)
            chain.cp[n].GetComponent<CheckpointCollision>().OnTriggerEnter(car);
        Assert.Equal(next, chain.lookAtIndex);
        Assert.Equal(arrowOn, chain.arrow.activeSelf);
        // Past the last checkpoint next is 4, and a chain of three has no cp[4] to compare with.
        if (!arrowOn) return;
        Assert.Equal(chain.cp[next].position, chain.cpPosition);
        // Gives the arrow time to turn. The dot product of two unit vectors above 0.98 means it is
        // within about 11 degrees of the checkpoint.
        w.Seconds(3f);
        var fwd = Vector3.Transform(Vector3.UnitZ, chain.arrow.transform.rotation);
        var want = Vector3.Normalize(chain.cpPosition - chain.arrow.transform.position);
        Assert.True(Vector3.Dot(fwd, want) > 0.98f, $"the arrow looks {fwd}, the checkpoint lies {want}");
    }

    [Fact]
    public void A_chain_without_an_arrow_warns_and_a_checkpoint_with_a_bad_name_is_ignored()
    {
        using var w = new LevelWorld(services: false);
        var chain = Chain(w, 2, withArrow: false);
        Assert.True(Debug.HistoryContains("No Checkpoint Arrow found."));
        // "first" cannot be read as a number. Under its old name "1", the same touch would have
        // moved the index to 2.
        chain.cp[1].name = "first";
        chain.cp[1].GetComponent<CheckpointCollision>().OnTriggerEnter(CarCollider());
        Assert.Equal(1, chain.lookAtIndex);
    }

    // ---------------------------------------------------------------- judged zones

    [Theory]
    [InlineData(new[] { 1.5f }, 0)]               // driving through quickly costs nothing
    [InlineData(new[] { 2.5f }, 1)]
    [InlineData(new[] { 12f }, 1)]                // standing on costs once per visit
    [InlineData(new[] { 3f, 3f }, 2)]             // every visit may cost again
    [InlineData(new[] { 1f, 1f, 1f }, 0)]         // the clock starts again with each visit
    public void The_loading_zone_charges_once_per_visit_after_two_seconds(float[] visits, int charges)
    {
        using var w = new LevelWorld(services: false);
        w.Fixture(null, withDisplay: true);
        VyxGameConstants.RoadSignsCoinsPenalty = 10;
        ScoreManager.SetCoinBalance(100);
        var zone = new GameObject("Zone").AddComponent<LoadingZone>();
        var car = CarCollider();
        foreach (float s in visits)
        {
            zone.OnTriggerEnter(car);
            w.Seconds(s);
            zone.OnTriggerExit(car);
            w.Frames(1);
        }
        Assert.Equal(100 - 10 * charges, ScoreManager.GetCoinBalance());
    }

    public enum ZoneKind { SchoolBus, Cyclist }

    /// <summary>
    /// For the cyclist row with a penalty of 40 and 50 coins, the first entry leaves 10 and the
    /// second takes only what is there, leaving 0. The bus row enters up to three times but loses
    /// 10 once, since the zone switches itself off after the first charge.
    /// </summary>
    [Theory]
    [InlineData(ZoneKind.SchoolBus, 10, 100, 3, 90, "Notification.SchoolbusStop.Text")]
    [InlineData(ZoneKind.Cyclist, 10, 100, 3, 70, "MaintainDistance.Text")]
    [InlineData(ZoneKind.Cyclist, 40, 50, 2, 0, "MaintainDistance.Text")]   // never below an empty balance
    [InlineData(ZoneKind.Cyclist, 0, 0, 1, 0, "MaintainDistance.Text")]     // no penalty: the message still shows
    public void The_school_bus_stop_charges_once_and_the_cyclist_zone_on_every_entry(ZoneKind kind, int penalty, int balance, int entries, int left, string message)
    {
        using var w = new LevelWorld(services: false);
        w.Fixture(null, withDisplay: true);
        VyxGameConstants.RoadSignsCoinsPenalty = penalty;
        ScoreManager.SetCoinBalance(balance);
        var zone = new GameObject("Zone").AddComponent<ColliderGeneric>();
        // Set before the first frame, so the zone already knows its kind when it starts up.
        zone.isCycling = kind == ZoneKind.Cyclist;
        w.Frames(1);
        var car = CarCollider();
        for (int i = 0; i < entries; i++)
        {
            // A direct call would reach the method even on an inactive object, so the test itself
            // must skip a zone that has gone, as a real trigger would.
            if (zone.gameObject.activeSelf) zone.OnTriggerEnter(car);
            w.Frames(2);
        }
        Assert.Equal(left, ScoreManager.GetCoinBalance());
        Assert.Equal(kind == ZoneKind.Cyclist, zone.gameObject.activeSelf);
        Assert.Equal(Localization.Get(message), UIManager.ui.rewardText.text, ignoreCase: true);
    }

    [Fact]
    public void A_school_bus_leaves_its_stop_after_its_time()
    {
        using var w = new LevelWorld(services: false);
        var bus = new GameObject("Bus").AddComponent<ColliderGeneric>();
        var bikes = new GameObject("Bikes").AddComponent<ColliderGeneric>();
        bikes.isCycling = true;
        // Stops one second short of the bus's time; the next two seconds go one past it. The
        // cyclist zone lives through the same span and must stay.
        w.Seconds(bus.selfDestroyTime - 1f);
        Assert.True(bus.gameObject.activeSelf);
        w.Seconds(2f);
        Assert.False(bus.gameObject.activeSelf);
        Assert.True(bikes.gameObject.activeSelf);
    }

    [Fact]
    public void The_tick_mark_flashes_for_two_seconds()
    {
        using var w = new LevelWorld(services: false);
        var tick = new GameObject("Tick").AddComponent<TickmarkScript>();
        // Hidden first, so that the check after showTickMark proves the call itself switches the
        // object on.
        tick.gameObject.SetActive(false);
        tick.showTickMark();
        Assert.True(tick.gameObject.activeSelf);
        w.Seconds(TickmarkScript.ShowSeconds - 0.5f);
        Assert.True(tick.gameObject.activeSelf);
        w.Seconds(1f);
        Assert.False(tick.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_compass_rides_on_the_car_and_turns_to_the_target_except_in_free_drive(bool free, bool shown)
    {
        using var w = new LevelWorld(services: false);
        var gm = w.Fixture(g =>
        {
            // Mode, target and compass are all put in place inside the fixture callback, so they
            // are there before the first simulated second.
            g.isFreeMode = free;
            var t = new GameObject("Target");
            t.transform.position = new Vector3(40, 0, 0);   // off to the car's right
            g.allParkings = new[] { t.AddComponent<MainParker>() };
            Compass.Make();
        });
        w.Seconds(3f);
        // Passing true also finds inactive objects; in free drive the compass exists but is
        // hidden, and a plain search would miss it.
        var compass = SceneObject.FindObjectOfType<Compass>(true);
        Assert.Equal(shown, compass.gameObject.activeInHierarchy);
        if (!shown) return;
        Assert.Same(gm.myCar.transform, compass.transform.parent.parent);
        var fwd = Vector3.Transform(Vector3.UnitZ, compass.transform.rotation);
        // The height is set to 0 because the compass is expected to turn level. A dot product
        // above 0.95 allows about 18 degrees, room for a turn that is still settling.
        var want = Vector3.Normalize(new Vector3(40 - compass.transform.position.X, 0, -compass.transform.position.Z));
        Assert.True(Vector3.Dot(fwd, want) > 0.95f, $"the compass looks {fwd}, the target lies {want}");
    }
}

/// <summary>The map view on the display: drawn from the town's plan, it follows the car and turns with it.</summary>
[Collection("Game")]
public sealed class MapViewTests
{
    /// <summary>
    /// Heading is in degrees from +Z toward +X. The target at (30, 30) lies 45 degrees aside and
    /// about 42 m away and is still in sight, while 90 degrees aside or 120 m ahead is not, so the
    /// limits fall between those values.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 30f, false)]     // straight ahead, near
    [InlineData(0f, 30f, 30f, false)]    // ahead and a little aside
    [InlineData(0f, 40f, 0f, true)]      // off to the side
    [InlineData(0f, 0f, -30f, true)]     // behind
    [InlineData(0f, 0f, 120f, true)]     // beyond a block
    [InlineData(90f, 30f, 0f, false)]    // facing +X, the target ahead
    public void A_target_well_off_the_heading_or_beyond_a_block_is_out_of_sight(float heading, float x, float z, bool outOfSight) =>
        Assert.Equal(outOfSight, Map.OutOfSight(Vector3.Zero, heading, new Vector3(x, 0, z)));

    /// <summary>Where the drawing puts a point of its own on the panel.</summary>
    static Vector2 Shown(RectTransform drawing, Vector2 local)
    {
        // Turns the point counter-clockwise by the drawing's rotation and then adds its offset; at
        // 90 degrees with no offset, (1, 0) lands at (0, 1). The drawing's scale is not taken into
        // account.
        float a = drawing.localRotationZ * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(local.X * c - local.Y * s, local.X * s + local.Y * c) + drawing.anchoredPosition;
    }

    [Theory]
    [InlineData(0f, 0f, 40f, 0f, 1f)]     // facing +Z, the target ahead: up
    [InlineData(0f, 40f, 0f, 1f, 0f)]     // facing +Z, the target at +X: right
    [InlineData(90f, 40f, 0f, 0f, 1f)]    // facing +X, the target at +X: up
    [InlineData(90f, 0f, -40f, 1f, 0f)]   // facing +X, the target at -Z: right
    [InlineData(180f, 0f, 40f, 0f, -1f)]  // facing -Z, the target at +Z: down
    public void The_map_keeps_the_car_in_the_middle_and_the_way_ahead_up(float heading, float tx, float tz, float rightward, float upward)
    {
        using var w = new LevelWorld(services: false);
        var gm = w.Fixture(g =>
        {
            g.showMap = true;
            var t = new GameObject("Target");
            // The target is given relative to the car, which is set down at (10, 20). Away from
            // the origin, the car shows in the middle only if the drawing really shifts with it.
            t.transform.position = new Vector3(tx + 10, 0, tz + 20);
            g.allParkings = new[] { t.AddComponent<MainParker>() };
        }, withDisplay: true);
        var car = gm.myCar.transform;
        var rb = gm.myCarRigidbody;
        // Keeps physics from moving the car off the pose set on the next line while the frames
        // run.
        if (rb != null) rb.isKinematic = true;
        car.SetPositionAndRotation(new Vector3(10, 0.5f, 20), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f));
        w.Frames(2);
        var map = SceneObject.FindObjectOfType<Map>();
        Assert.NotNull(map);
        // One street image is expected for each grid line of the town's plan, so the count shows
        // that the map was drawn from the plan.
        Assert.Equal(CityMap.Default.gridX.Length + CityMap.Default.gridZ.Length,
            map.playerCam.GetComponentsInChildren<Image>().Count(i => i.name.StartsWith("Street", StringComparison.Ordinal)));
        var carOnPanel = Shown(map.playerCam, Map.ToMap(car.position));
        Assert.True(carOnPanel.Length() < 1f, $"the car shows at {carOnPanel}, not the middle");
        // The car sits in the middle of the panel, so the target's position there is also its
        // direction from the car.
        var target = Vector2.Normalize(Shown(map.playerCam, map.targetMark.anchoredPosition));
        Assert.True(Vector2.Dot(target, new Vector2(rightward, upward)) > 0.98f, $"the target shows toward {target}");
    }

    [Fact]
    public void Lessons_whose_target_is_out_of_sight_show_the_map_and_the_compass_rides_in_every_lesson()
    {
        using var w = new LevelWorld();
        var withMap = new List<string>();
        var lessons = LevelRecords.All.Keys.Where(k => k.StartsWith("Level_1_", StringComparison.Ordinal)).ToList();
        foreach (var name in lessons)
        {
            var gm = w.LoadLevel(name);
            if (gm.showMap) withMap.Add(name);
            Assert.NotNull(GameObject.Find(Compass.ObjectName));
        }
        // The bounds 1 and Count - 1 demand that at least one lesson shows the map and at least
        // one does not; a rule that gave the same answer for every lesson would fail.
        Assert.InRange(withMap.Count, 1, lessons.Count - 1);
    }
}
