/*
 * Loads the developer test track and drives its car with held keys, checking the speed and the
 * gauge text. The display and vehicle scenes must be registered before the track is loaded. The
 * steps build on each other: the braking phase compares against the speed that the accelerator
 * phase reached.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Level;

/// <summary>The in-drive display on a level that is not a lesson (the developer test track): its pedals and gauge
/// work on the track's car.</summary>
[Collection("Game")]
public sealed class TestTrackDisplayTests
{
    [Fact]
    public void On_the_test_track_the_display_pedals_drive_the_car_and_the_gauge_follows_it()
    {
        using var w = new Motorvale.Game.Tests.Vehicle.VehicleWorld(withLevel: false, dev: true);
        SceneRegistry.Register(HudScene.Name, HudScene.Build);
        VehicleScenes.Register();
        SceneManager.LoadScene(VehicleScenes.TestTrack);
        w.Seconds(1.5f);
        var level = Assert.IsType<TestTrackLevel>(LevelHooks.Level);
        // With no GameManager in the scene, nothing the display shows or drives can come from one.
        Assert.Null(GameManager.gameManager);
        var ui = UIManager.ui;
        Assert.NotNull(ui);
        var car = level.myCar;
        Assert.True(car.speed < 1f);

        w.Input.Held.Add(KeyCode.UpArrow);
        w.Seconds(2f);
        Assert.True(car.speed > 2f, "the Up key drives the track's car through the display's accelerator");
        // Compares with the text for the car's present speed; the next assert rules out a match
        // between two zero readings.
        Assert.Equal(UIManager.SpeedText(car.speed), ui.speedText.text);
        Assert.NotEqual("0 mph", ui.speedText.text);

        w.Input.Held.Remove(KeyCode.UpArrow);
        w.Input.Held.Add(KeyCode.DownArrow);
        float before = car.speed;
        w.Seconds(1f);
        Assert.True(car.speed < before, "the Down key brakes the track's car through the display's brake");
    }
}
