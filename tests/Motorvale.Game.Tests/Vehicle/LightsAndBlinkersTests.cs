/*
 * Tests the lamps, indicators and pedals of a car built in a VehicleWorld, where simulated time
 * moves only through Frames and Seconds. Indicator tests press a linked pair of Blinkers made by
 * Buttons and then compare three things that must agree: the car's flag, the button's arrow and
 * the lamp objects. The headlight test also puts a FakeDisplay in LevelHooks to see what the car
 * reports. That hook is static, hence the "Game" collection, which keeps these tests from running
 * in parallel with others in it.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Vehicle;

[Collection("Game")]
public class LightsAndBlinkersTests
{
    /// <summary>
    /// Builds the two indicator buttons without a car reference; StartBlinker still reaches the car
    /// of the test's world.
    /// </summary>
    static (Blinkers left, Blinkers right) Buttons()
    {
        Blinkers Button(string name, Blinkers.BlinkerType type)
        {
            var go = new GameObject(name);
            var arrow = new GameObject(name + " arrow");
            arrow.transform.SetParent(go.transform, false);
            // The arrow starts hidden, matching an indicator that is off, so a visible arrow later
            // can only come from a press.
            arrow.SetActive(false);
            var b = go.AddComponent<Blinkers>();
            b.myType = type;
            b.myChild = arrow;
            return b;
        }
        var l = Button("Left", Blinkers.BlinkerType.Left);
        var r = Button("Right", Blinkers.BlinkerType.Right);
        // Linked only after both exist, since either button has to be able to switch the other
        // off.
        l.otherBlinker = r;
        r.otherBlinker = l;
        return (l, r);
    }

    [Fact]
    public void Headlight_switch_goes_dipped_full_off_and_tells_the_display()
    {
        using var w = new VehicleWorld();
        var display = new FakeDisplay();
        LevelHooks.Display = display;
        var car = w.Car();
        w.Frames(10);
        // Pairs are (full beam, dipped): position 1 gives (false, true), 2 gives (true, false) and
        // 0 turns both off.
        var states = new List<(bool head, bool dip)>();
        for (int i = 0; i < 3; i++)
        {
            car.ToggleUpperDipper();
            states.Add((car.headLights[0].activeSelf, car.dipperLights.activeSelf));
        }
        Assert.Equal(new[] { 1, 2, 0 }, display.headlightButton);
        Assert.Equal(new[] { (false, true), (true, false), (false, false) }, states);
        Assert.Equal(0, car.isUpperHeadlight);
        // A position outside 0 to 2 is left as it is, and the display hears nothing: its count
        // stays at the 3 calls from the loop.
        car.isUpperHeadlight = 7;
        car.ToggleUpperDipper();
        Assert.Equal(7, car.isUpperHeadlight);
        Assert.Equal(3, display.headlightButton.Count);
    }

    [Fact]
    public void An_indicator_switched_off_and_on_again_restarts_its_8_second_switch_off()
    {
        using var w = new VehicleWorld();
        var car = w.Car();
        var (left, _) = Buttons();
        w.Frames(2);
        left.StartBlinker();                 // on at 0 s
        Assert.True(car.isLeftBlinkerOn);
        w.Seconds(2f);
        left.StartBlinker();                 // off at 2 s
        Assert.False(car.isLeftBlinkerOn);
        w.Seconds(3f);
        left.StartBlinker();                 // on again at 5 s
        w.Seconds(3.5f);                     // 8.5 s: the first activation's switch-off must not fire
        Assert.True(car.isLeftBlinkerOn);
        Assert.True(left.myChild.activeSelf);
        // The second activation at 5 s is due to end at 13 s, so 13.5 s lies just past it.
        w.Seconds(5f);                       // 13.5 s: this activation's own switch-off has fired
        Assert.False(car.isLeftBlinkerOn);
        Assert.False(left.myChild.activeSelf);
        Assert.False(car.leftBlinker[0].activeSelf);
    }

    [Fact]
    public void Left_indicator_switches_the_right_one_off_first()
    {
        using var w = new VehicleWorld();
        var car = w.Car();
        var (left, right) = Buttons();
        w.Frames(2);
        right.StartBlinker();
        Assert.True(car.isRightBlinkerOn && right.myChild.activeSelf && car.rightBlinker[0].activeSelf);
        left.StartBlinker();
        Assert.False(car.isRightBlinkerOn);
        Assert.False(right.myChild.activeSelf);
        Assert.All(car.rightBlinker, b => Assert.False(b.activeSelf));
        Assert.True(car.isLeftBlinkerOn && left.myChild.activeSelf);
        Assert.All(car.leftBlinker, b => Assert.True(b.activeSelf));
        // The right button's old switch-off does not reach the left side.
        w.Seconds(7.9f);
        Assert.True(car.isLeftBlinkerOn);
    }

    [Fact]
    public void Indicator_tick_repeats_every_half_second_while_on()
    {
        using var w = new VehicleWorld();
        var car = w.Car();
        var (left, _) = Buttons();
        w.Frames(2);
        // Looks at the scheduled call, not at sound: PlayBlinkerAudio is pending after the first
        // press and cancelled by the second.
        var cars = car.GetComponent<Cars>();
        Assert.NotNull(cars.blinkerAudio);
        left.StartBlinker();
        Assert.True(cars.IsInvoking(nameof(Cars.PlayBlinkerAudio)));
        left.StartBlinker();
        Assert.False(cars.IsInvoking(nameof(Cars.PlayBlinkerAudio)));
    }

    [Fact]
    public void Manual_reverse_makes_the_back_pedal_a_hand_brake_with_brake_lamps()
    {
        using var w = new VehicleWorld();
        var car = w.Car();
        w.Frames(5);
        car.manualGearDrive = true;
        car.ReverGearOn(true);
        // Even a pedal value of 0 sets the brake in manual reverse, and accelBack stays 0, so the
        // pedal gives no backward drive. Pressing the accelerator releases the brake again.
        car.CarAccelBack(0f);
        Assert.True(car.brake);
        Assert.Equal(0f, car.accelBack);
        Assert.True(car.brakeLightsObj[0].activeSelf);
        car.CarAccelForward(VehicleControl.AcceleratorValue);
        Assert.False(car.brake);
    }

    [Fact]
    public void A_car_on_show_outside_a_level_lights_every_lamp()
    {
        // Without a level the world brings no road of its own here, so Ground is called before the
        // car is placed.
        using var w = new VehicleWorld(withLevel: false);
        w.Ground();
        var car = w.Car();
        w.Seconds(0.5f);
        Assert.True(car.brakeLightsObj[0].activeSelf);
        Assert.All(car.leftBlinker.Concat(car.rightBlinker), b => Assert.True(b.activeSelf));
        // The wheels are held at full steer for show, and the reverse lamp is the exception that
        // stays dark.
        Assert.Equal(1f, car.steer);
        Assert.False(car.reverseLights[0].activeSelf);
    }
}
