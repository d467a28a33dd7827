/*
 * Checks which developer tools act in a developer build and stay inert in a player's game, and how
 * cars are switched and placed in a container. The world is created first with its dev flag, then
 * the component under test is added, and a few frames let its start-up code run before keys are
 * tapped or results read. The gated tests run with the flag on and off, so they fail both when a
 * tool leaks into a player's game and when it stops working for developers.
 */
using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Vehicle;

[Collection("Game")]
public class DeveloperToolsTests
{
    /// <summary>
    /// Counts the lesson numbers 0 to 49 whose stored flag is 1. A missing entry reads as 0, so an
    /// untouched profile gives 0 and a fully unlocked one gives 50.
    /// </summary>
    static int UnlockedLessons() =>
        Enumerable.Range(0, 50).Count(n => Prefs.GetInt(VyxGameConstants.KEY_ISLEVELUNLOCKED + "Level_1_" + n, 0) == 1);

    [Theory]
    [InlineData(false, false, 0)]  // a player's game
    [InlineData(true, true, 0)]    // --dev on the player's own data folder
    [InlineData(true, false, 50)]  // --dev on a throw-away profile
    public void The_lesson_unlock_flag_only_writes_a_developer_profile(bool dev, bool playersFolder, int unlocked)
    {
        using var w = new VehicleWorld(dev: dev);
        // The folder lookup is replaced before the component's first frame. Returning the path in
        // use makes the current profile count as the player's own, which must block the unlock
        // even with dev on.
        DevProfile.PlayerFolder = () => playersFolder ? Application.persistentDataPath : "/nonexistent/player";
        var go = new GameObject("Bundle");
        var bundle = go.AddComponent<CarsPrefabContainerBundle>();
        bundle.lockedBuild = false;
        w.Frames(2);
        Assert.Equal(unlocked, UnlockedLessons());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_teleport_key_works_only_in_a_developer_build(bool dev)
    {
        using var w = new VehicleWorld(dev: dev);
        var bay = new GameObject("Bay");
        bay.transform.position = new Vector3(30f, 0.5f, 40f);
        w.Level.parkings.Add(bay.transform);
        var car = w.Car();
        w.Frames(2);
        w.Tap(KeyCode.O);
        // Arrival within 2 units is enough, as the car need not rest exactly on the bay's origin.
        bool moved = Vector3.Distance(car.transform.position, bay.transform.position) < 2f;
        Assert.Equal(dev, moved);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Car_switch_and_clone_keys_work_only_in_a_developer_build(bool dev)
    {
        using var w = new VehicleWorld(dev: dev);
        var cars = new[] { w.Car(name: "A"), w.Car(name: "B"), w.Car(name: "C") }.Select(c => c.gameObject).ToArray();
        var sw = new GameObject("Switch").AddComponent<SwitchCar>();
        sw.cars = cars;
        w.Frames(2);
        // Start-up has already made one switch, so the counter stands at 1 before a key is tapped.
        // In a developer build the two taps raise it to 2 and grow the list from 3 cars to 5.
        Assert.Equal(1, sw.counter);
        w.Tap(KeyCode.H);
        w.Tap(KeyCode.J);
        Assert.Equal(dev ? 2 : 1, sw.counter);
        Assert.Equal(dev ? 5 : 3, sw.cars.Length);
    }

    [Fact]
    public void The_first_switch_of_a_scene_drives_the_second_car()
    {
        using var w = new VehicleWorld();
        var cars = new[] { w.Car(name: "A"), w.Car(name: "B"), w.Car(name: "C") };
        var sw = new GameObject("Switch").AddComponent<SwitchCar>();
        sw.cars = cars.Select(c => c.gameObject).ToArray();
        w.Frames(2);
        Assert.Same(cars[1], w.Level.myCar);
        Assert.True(cars[1].enabled);
        Assert.False(cars[0].enabled || cars[2].enabled);
        Assert.True(cars[0].myRigidbody.isKinematic);
        Assert.False(cars[1].myRigidbody.isKinematic);
        // From index 1 the first call goes to the third car and the second to index 3, which is
        // beyond the last car.
        sw.Switch();
        sw.Switch();   // past the end: no car is driven
        Assert.All(cars, c => Assert.False(c.enabled));
    }

    [Fact]
    public void Built_in_cars_in_a_container_stand_at_the_first_cars_pose_with_their_offsets()
    {
        using var w = new VehicleWorld();
        var go = new GameObject("Container");
        // The container stays inactive until its car list is filled, because activating it runs
        // the start-up code that places the cars.
        go.SetActive(false);
        var cont = go.AddComponent<AllCarsContainer>();
        var cars = Enumerable.Range(0, 3).Select(i =>
        {
            var c = new GameObject("Car" + i);
            c.transform.SetParent(go.transform, false);
            c.transform.position = new Vector3(i * 5f, i, 0f);
            return c;
        }).ToArray();
        cars[0].transform.localEulerAngles = new Vector3(0f, 30f, 0f);
        cont.allCars = cars;
        go.SetActive(true);
        Assert.Same(cont, AllCarsContainer.instance);
        // The cars began at heights 0, 1 and 2, so these values show that their own positions were
        // replaced and that only the third has a height offset. Rounding hides floating-point
        // residue.
        Assert.Equal(new[] { 0f, 0f, 0.13f }, cars.Select(c => MathF.Round(c.transform.position.Y, 3)).ToArray());
        Assert.All(cars, c => Assert.Equal(0f, c.transform.position.X, 3));
        Assert.All(cars, c => Assert.Equal(30f, c.transform.localEulerAngles.Y, 2));
    }
}
