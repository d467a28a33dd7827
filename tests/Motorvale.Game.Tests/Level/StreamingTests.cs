/*
 * Drives SeamlessLevelManager volumes in a simulated LevelWorld and checks which scenes are loaded
 * afterwards. Volume registers small scenes and returns a configured volume, and Tagged builds the
 * collider that the tests hand to OnTriggerEnter themselves, so no physics contact is needed.
 * Loads and delayed unloads take effect only as frames or seconds are stepped, so the asserts
 * follow a step. Scenes are registered and loaded through static classes, which is why each test
 * opens its LevelWorld first.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Game.Level.Streaming;

namespace Motorvale.Game.Tests.Level;

/// <summary>The scene-streaming volumes: they add only scenes the game has, remove only loaded ones, and a hand-over
/// puts the car back at its pose in the new scene.</summary>
[Collection("Game")]
public sealed class StreamingTests
{
    /// <summary>
    /// The volume is created by the scene's build callback, so v is null until the load has run it.
    /// The callback set runs after tunnelScene gets its unregistered name and may override it.
    /// </summary>
    static SeamlessLevelManager Volume(LevelWorld w, Action<SeamlessLevelManager> set)
    {
        SeamlessLevelManager v = null;
        SceneRegistry.Register("Part_A", _ => new GameObject("PartA"));
        SceneRegistry.Register("Part_B", _ => new GameObject("PartB"));
        SceneRegistry.Register("StreamFixture", _ =>
        {
            v = new GameObject("Volume").AddComponent<SeamlessLevelManager>();
            v.tunnelScene = "Part_T";   // not in the game: nothing to add
            set(v);
        });
        SceneManager.LoadScene("StreamFixture");
        w.Frames(2);
        return v;
    }

    /// <summary>
    /// Box sits under Colliders under Body, as deep as the hit collider in the hand-over test; only
    /// Body and Box carry the tag.
    /// </summary>
    static Collider Tagged(string tag)
    {
        var body = new GameObject("Body") { tag = tag };
        var colliders = new GameObject("Colliders");
        colliders.transform.SetParent(body.transform, false);
        var c = new GameObject("Box") { tag = tag };
        c.transform.SetParent(colliders.transform, false);
        return c.AddComponent<BoxCollider>();
    }

    [Theory]
    [InlineData("Part_A", "Car", true)]
    [InlineData("Missing_Part", "Car", false)]     // not in the game: nothing is asked for
    [InlineData("Part_A", "AICar", false)]          // traffic changes nothing
    public void Entering_adds_the_city_part_only_when_the_game_has_it(string scene, string tag, bool added)
    {
        using var w = new LevelWorld(services: false);
        var v = Volume(w, x => { x.createCity = true; x.cityScene = scene; x.cityRoot = "PartA"; });
        v.OnTriggerEnter(Tagged(tag));
        w.Frames(3);
        Assert.Equal(added, SceneManager.IsLoaded(scene));
        Assert.False(Debug.HistoryContains("Exception"));
    }

    [Fact]
    public void A_part_already_there_is_not_added_twice_and_removal_waits_two_seconds_once()
    {
        using var w = new LevelWorld(services: false);
        var v = Volume(w, x =>
        {
            x.createCity = true; x.cityScene = "Part_A"; x.cityRoot = "PartA";
            x.destroyRoadSigns = true; x.roadSignsScene = "Part_B";
        });
        // Both parts are loaded beforehand, so one entry meets a city part that is present and a
        // road-sign part to remove.
        SceneManager.LoadScene("Part_A", LoadSceneMode.Additive);
        SceneManager.LoadScene("Part_B", LoadSceneMode.Additive);
        w.Frames(2);
        var car = Tagged("Car");
        v.OnTriggerEnter(car);
        w.Seconds(1f);
        v.OnTriggerEnter(car);                        // twice within the delay
        // Counts scenes by name, because IsLoaded cannot tell one copy of Part_A from two.
        Assert.Equal(1, Enumerable.Range(0, SceneManager.sceneCount).Count(i => SceneManager.GetSceneAt(i).name == "Part_A"));
        // Now 2.5 s after the first entry and 1.5 s after the second. Part_B must still be there,
        // and be gone at 3.5 s, which fits a two-second wait counted from the second entry (1 + 2
        // = 3 s).
        w.Seconds(1.5f);
        Assert.True(SceneManager.IsLoaded("Part_B"));
        w.Seconds(1f);
        Assert.False(SceneManager.IsLoaded("Part_B"));
        v.DestroyRoadSigns();                         // nothing loaded: nothing to unload
        v.DestroyCity();
        w.Frames(2);
        Assert.False(SceneManager.IsLoaded("Part_A"));
        v.DestroyCity();
        w.Frames(2);
    }

    [Fact]
    public void A_hand_over_loads_the_named_scene_and_puts_the_car_back_at_its_pose()
    {
        using var w = new LevelWorld(services: false);
        var gm = w.Fixture(null);
        var v = new GameObject("Volume").AddComponent<SeamlessLevelManager>();
        v.isFade = true;
        v.fadeScene = "LevelFixture";
        var body = gm.myCar.transform;
        body.position = new Vector3(40, 0.5f, 60);
        body.eulerAngles = new Vector3(0, 90, 0);
        var collider = new GameObject("Hit") { tag = "Car" };
        var mid = new GameObject("Mid");
        // Mid puts the car's own transform two levels above the hit collider.
        mid.transform.SetParent(body, false);
        collider.transform.SetParent(mid.transform, false);
        v.OnTriggerEnter(collider.AddComponent<BoxCollider>());
        w.Frames(4);
        // The car is looked up afresh, since the hand-over replaces the scene that held the old
        // one.
        var car = SceneObject.FindObjectOfType<VehicleControl>();
        Assert.NotSame(body, car.transform);           // a new scene, a new car
        Assert.True(Vector3.Distance(new Vector3(40, 0.5f, 60), car.transform.position) < 0.5f, $"the car stands at {car.transform.position}");
        Assert.InRange(car.transform.eulerAngles.Y, 89f, 91f);
    }
}
