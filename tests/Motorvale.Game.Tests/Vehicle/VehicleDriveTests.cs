/*
 * Tests the driving model, VehicleDrive, by itself: gears, torque, grip, steering, brakes and
 * lamps. Tests build a fresh DriveRig, or a bare VehicleDrive for plain calculations, set inputs
 * on its drive, body, wheels, lamps and env, run Step and read the results from the same objects.
 * Step advances one physics step of 0.02 s and can be given the current time, which matters for
 * gear changes. Several values build on the previous step, so the order of the assignments and
 * steps is part of each scenario.
 */
using System.Numerics;
using Motorvale.Game;

namespace Motorvale.Game.Tests.Vehicle;

/// <summary>
/// Has no "Game" collection, so xUnit may run it beside the tests that have one; keep static game
/// state out of it.
/// </summary>
public class VehicleDriveTests
{
    /// <summary>
    /// For example (3, 4, 0) has length 5 and gives 13.5, while (-2, 0, -2) has length 2.828 and
    /// gives 7.637. Direction has no influence, so speed is never negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(10f, 0f, 0f, 27f)]
    [InlineData(3f, 4f, 0f, 13.5f)]
    [InlineData(-2f, 0f, -2f, 7.636753f)]
    public void Speed_is_the_body_velocity_magnitude_times_2_7(float x, float y, float z, float expected)
    {
        var rig = new DriveRig();
        rig.body.velocity = new Vector3(x, y, z);
        rig.Step();
        Assert.Equal(expected, rig.drive.speed, 3);
    }

    [Fact]
    public void Forced_tuning_overrides_whatever_the_rig_says()
    {
        var d = new VehicleDrive();
        // Four odd values, all different from the expected ones, so a field that ForceTuning
        // skipped would show up.
        d.carSetting.carPower = 1; d.carSetting.shiftPower = 2; d.carSetting.shiftDownRPM = 3; d.carSetting.shiftUpRPM = 4;
        d.ForceTuning();
        Assert.Equal((150f, 500f, 500f, 1000f),
            (d.carSetting.carPower, d.carSetting.shiftPower, d.carSetting.shiftDownRPM, d.carSetting.shiftUpRPM));
    }

    [Fact]
    public void No_gear_change_in_the_first_four_seconds_then_one_every_0_3_s()
    {
        var rig = new DriveRig();
        rig.drive.accelFwd = 0.06f;
        rig.body.SetSpeed(20f);
        rig.SetWheelRpm(400f);
        rig.drive.motorRPM = 3000f;
        var gears = new List<(float t, int gear)>();
        // Shifts fall at 4.0, 4.3 and 4.62 s. 4.28 s is only 0.28 s after the first shift and 4.4
        // s only 0.1 s after the second, so the gear holds there.
        foreach (float t in new[] { 0f, 1f, 3.98f, 4.0f, 4.1f, 4.28f, 4.3f, 4.4f, 4.62f })
        {
            // Set again before each step because Step recalculates the engine speed; left alone it
            // could drift away from the shift-up range.
            rig.drive.motorRPM = 3000f;
            rig.Step(t);
            gears.Add((t, rig.drive.currentGear));
        }
        Assert.Equal(new[] { 1, 1, 1, 2, 2, 2, 3, 3, 4 }, gears.Select(g => g.gear).ToArray());
    }

    [Fact]
    public void Back_pedal_brakes_in_gear_1_and_hands_over_to_reverse_below_speed_5()
    {
        // Gear 0 is reverse and gear 1 the first forward gear. SetSpeed takes the units of
        // drive.speed, not those of the raw velocity.
        var rig = new DriveRig();
        rig.drive.accelBack = -0.05f;

        rig.body.SetSpeed(6f);
        rig.Step(10f);
        Assert.Equal(1, rig.drive.currentGear);
        Assert.All(rig.wheels, w => Assert.Equal(8000f, w.brakeTorque));
        Assert.False(rig.lamps.reverse);
        Assert.True(rig.lamps.brake);

        rig.body.SetSpeed(4f);
        rig.Step(11f);
        Assert.Equal(0, rig.drive.currentGear);
        Assert.True(rig.lamps.reverse);
        // accelBack is negative, so a positive accel shows that the pedal's sign is flipped in
        // reverse.
        Assert.True(rig.drive.accel > 0f, "the back pedal drives backwards in reverse");
        Assert.All(rig.wheels, w => Assert.Equal(0f, w.brakeTorque));
        Assert.All(rig.wheels, w => Assert.True(w.motorTorque < 0f, "reverse torque"));

        // From speed 100 on the pedal is no longer inverted: it brakes the reverse motion.
        rig.body.SetSpeed(100f);
        rig.Step(12f);
        Assert.True(rig.drive.accel < 0f);
        Assert.All(rig.wheels, w => Assert.Equal(8000f, w.brakeTorque));
    }

    [Fact]
    public void Accelerator_in_reverse_brakes_above_speed_5_and_shifts_up_below()
    {
        var rig = new DriveRig();
        rig.drive.currentGear = 0;
        rig.drive.accelFwd = 0.06f;
        rig.body.SetSpeed(20f);
        rig.Step(10f);
        Assert.Equal(0, rig.drive.currentGear);
        Assert.True(rig.drive.accel < 0f);
        Assert.All(rig.wheels, w => Assert.Equal(8000f, w.brakeTorque));

        // Lit by hand so that the check below proves the shift to gear 1 puts the lamp out.
        rig.lamps.reverse = true;
        rig.body.SetSpeed(3f);
        rig.Step(11f);
        Assert.Equal(1, rig.drive.currentGear);
        Assert.False(rig.lamps.reverse);
    }

    /// <summary>
    /// A band includes its lower edge: 249.9 still gives 0.6 and 250 gives 0.65. Negative rpm uses
    /// the first band, and from 5250 up the factor stays at 0.05.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(249.9f, 0.6f)]
    [InlineData(250f, 0.65f)]
    [InlineData(1750f, 1.0f)]
    [InlineData(2249f, 1.0f)]
    [InlineData(2250f, 0.95f)]
    [InlineData(3000f, 0.6f)]
    [InlineData(5249f, 0.1f)]
    [InlineData(5250f, 0.05f)]
    [InlineData(5400f, 0.05f)]
    [InlineData(20000f, 0.05f)]
    [InlineData(-100f, 0.6f)]
    public void Torque_follows_the_band_table(float rpm, float factor)
    {
        var d = new VehicleDrive { curTorque = 150f };
        // Torque is input x curTorque x factor, so at 250 rpm it is 3 x 150 x 0.65 = 292.5. The
        // second check shows that a negative input keeps its sign.
        Assert.Equal(3f * 150f * factor, d.DriveTorque(rpm, 3f), 3);
        Assert.Equal(-10f * 150f * factor, d.DriveTorque(rpm, -10f), 3);
    }

    /// <summary>
    /// With the wheels at rest a step keeps 0.95 of the engine speed: 5780 becomes 5491 and stays,
    /// but 5800 becomes 5510, passes 5500 and is set to 5200. In the last row 5500 alone would fall
    /// to 5225; the turning wheels lift it over the limit.
    /// </summary>
    [Theory]
    [InlineData(5000f, 0f, 4750f)]
    [InlineData(5780f, 0f, 5491f)]
    [InlineData(5800f, 0f, 5200f)]
    [InlineData(5500f, 1000f, 5200f)]
    public void Engine_speed_above_5500_falls_back_to_5200_on_the_same_step(float before, float wheelRpm, float after)
    {
        var rig = new DriveRig();
        rig.drive.motorRPM = before;
        rig.SetWheelRpm(wheelRpm);
        rig.Step();
        Assert.Equal(after, rig.drive.motorRPM, 1);
    }

    [Fact]
    public void Abs_hard_turn_at_speed_adds_drag_up_to_5_and_keeps_the_throttle()
    {
        var rig = new DriveRig();
        rig.drive.maxSpeed = 100;
        rig.drive.steer = 1f;
        rig.drive.steerAmount = 1f;
        // accel differs from accelFwd on purpose: if the step copied the pedal during the hard
        // turn, accel would become 0.06.
        rig.drive.accel = 0.03f;
        rig.drive.accelFwd = 0.06f;
        rig.body.SetSpeed(30f); // above 0.4 x 100 x 0.5 = 20
        rig.Step();
        Assert.Equal(0.5f, rig.body.drag, 4);
        Assert.Equal(0.03f, rig.drive.accel, 5);
        // At 0.5 a step, 20 more steps would bring the drag to 10.5, so reading 5 proves the cap.
        for (int i = 0; i < 20; i++) rig.Step();
        Assert.Equal(5f, rig.body.drag, 4);

        rig.body.SetSpeed(19f); // below the threshold: drag off, pedal back
        // A planted value, to show that leaving the hard turn also restores the brake power to
        // 8000.
        rig.drive.carSetting.brakePower = 123f;
        rig.Step();
        Assert.Equal(0f, rig.body.drag);
        Assert.Equal(0.06f, rig.drive.accel, 5);
        Assert.Equal(8000f, rig.drive.carSetting.brakePower);
    }

    [Fact]
    public void Without_abs_drag_is_left_alone_and_the_pedal_always_counts()
    {
        var rig = new DriveRig();
        rig.env.absOn = false;
        rig.drive.steer = rig.drive.steerAmount = 1f;
        rig.drive.accelFwd = 0.06f;
        rig.body.drag = 2f;
        rig.body.SetSpeed(80f);
        rig.Step();
        Assert.Equal(2f, rig.body.drag);
        Assert.Equal(0.06f, rig.drive.accel, 5);
    }

    /// <summary>
    /// One step moves the slip 2% of the way to its target once per wheel, so four times. From 4
    /// towards 1.5 that leaves 1.5 + 2.5 x 0.9224 = 3.806.
    /// </summary>
    static float AfterFourWheels(float slip, float target) => target + (slip - target) * MathF.Pow(0.98f, 4);

    [Theory]
    [InlineData(60f, 40f, 0f, 4f)]      // a loss of 20 in one step: slip = 60 / 15
    [InlineData(60f, 50f, 0f, 0f)]      // a loss of exactly 10 is no crash
    [InlineData(60f, 40f, 10f, 10f)]    // already very slippery: unchanged
    public void A_sudden_loss_of_speed_softens_the_tyres(float before, float after, float slip, float slipAfterCrash)
    {
        var rig = new DriveRig();
        // The loss is measured against lastSpeed, so it must be set before the step; afterwards it
        // holds the new speed.
        rig.drive.lastSpeed = before;
        rig.drive.slip = slip;
        rig.body.SetSpeed(after);
        rig.Step();
        Assert.Equal(AfterFourWheels(slipAfterCrash, 1.5f), rig.drive.slip, 3);
        Assert.Equal(after, rig.drive.lastSpeed, 3);
    }

    [Fact]
    public void Steering_moves_0_07_per_step_towards_its_target()
    {
        var rig = new DriveRig();
        rig.drive.steerAmount = 1f;
        rig.Step();
        Assert.Equal(0.07f, rig.drive.steer, 5);
        Assert.Equal(0.07f * 25f, rig.wheels[0].steerAngle, 4);
        Assert.Equal(0f, rig.wheels[2].steerAngle);
        // 15 steps of 0.07 would add up to 1.05, so the steer must stop at its target of 1 and not
        // overshoot.
        for (int i = 0; i < 14; i++) rig.Step();
        Assert.Equal(1f, rig.drive.steer, 5);
        rig.drive.steerAmount = -1f;
        rig.Step();
        Assert.Equal(0.93f, rig.drive.steer, 5);
    }

    /// <summary>
    /// Above 25 the angle is 25 x 25 / speed: 50 gives 12.5 and 100 gives 6.25. At 2000 that would
    /// be 0.31, so the lower limit of 1 applies.
    /// </summary>
    [Theory]
    [InlineData(0f, 25f)]
    [InlineData(25f, 25f)]
    [InlineData(50f, 12.5f)]
    [InlineData(100f, 6.25f)]
    [InlineData(2000f, 1f)]
    public void Lock_angle_shrinks_with_speed_above_25(float speed, float angle)
    {
        var rig = new DriveRig();
        rig.drive.steer = rig.drive.steerAmount = 1f;
        rig.body.SetSpeed(speed);
        // Matches the body's speed, so the step sees no change of speed.
        rig.drive.lastSpeed = speed;
        rig.env.absOn = false;
        rig.Step();
        Assert.Equal(angle, rig.wheels[0].steerAngle, 3);
        Assert.Equal(angle, rig.wheels[1].steerAngle, 3);
        Assert.Equal(0f, rig.wheels[3].steerAngle);
    }

    [Fact]
    public void A_car_hit_by_another_steers_slowly_while_its_hit_slip_is_above_2()
    {
        var rig = new DriveRig();
        rig.drive.steer = rig.drive.steerAmount = 1f;
        rig.drive.slip2 = 5f;
        rig.Step();
        // The hit slip fades by 0.1 per step and is still above 2, so the wheels turn to 0.5
        // degrees and not 25.
        Assert.Equal(4.9f, rig.drive.slip2, 4);
        Assert.Equal(25f * 0.02f, rig.wheels[0].steerAngle, 4);
    }

    [Fact]
    public void Tyre_stiffness_stays_finite_for_a_car_braked_from_its_first_step()
    {
        var rig = new DriveRig();
        rig.drive.accelBack = -0.05f;
        for (int i = 0; i < 500; i++)
        {
            rig.Step();
            foreach (var w in rig.wheels)
            {
                Assert.True(float.IsFinite(w.forwardStiffness) && float.IsFinite(w.sidewaysStiffness));
                // Stiffness is 3 divided by the slip, and MinSlipDivisor is the least divisor
                // allowed. It therefore sets the highest stiffness; the 0.01 is room for rounding.
                Assert.True(w.forwardStiffness <= 3f / VehicleDrive.MinSlipDivisor + 0.01f);
            }
        }
        // Almost zero: dividing by it directly would give about 3e38, so the expected value can
        // only come from the lower limit on the divisor.
        rig.drive.slip = 1e-38f;
        rig.Step();
        Assert.Equal(3f / VehicleDrive.MinSlipDivisor, rig.wheels[0].forwardStiffness, 2);
        Assert.True(rig.drive.slip >= 0f);
    }

    [Fact]
    public void Grip_divides_stiffness_by_the_slip_and_widens_sideways_with_steering()
    {
        var rig = new DriveRig();
        rig.drive.slip = 1.5f;
        rig.drive.slip2 = 0.5f;
        rig.drive.steer = rig.drive.steerAmount = 0.5f;
        rig.drive.accelFwd = 0.06f;
        rig.body.SetSpeed(30f);
        rig.drive.lastSpeed = 30f;
        rig.env.absOn = false;
        rig.Step();
        // Read after the step because the slip is eased wheel by wheel. The last wheel is
        // compared, since its stiffness goes with the final slip.
        float s = rig.drive.slip + rig.drive.slip2;
        Assert.Equal(3f / s, rig.wheels[3].forwardStiffness, 3);
        Assert.Equal(0.7f, rig.wheels[0].sidewaysExtremumSlip, 4);
    }

    [Fact]
    public void Wheels_spinning_faster_than_the_wanted_rpm_get_no_motor_torque()
    {
        var rig = new DriveRig();
        rig.drive.accelFwd = 0.06f;
        // The wanted rpm approaches 330 gradually, so many steps are needed before it can serve as
        // the limit for the wheel speeds below: 335 is just over it, 300 under.
        for (int i = 0; i < 300; i++) rig.Step();
        Assert.Equal(330f, rig.drive.wantedRPM, 0); // 5500 x 0.06
        rig.SetWheelRpm(335f);
        rig.Step();
        Assert.All(rig.wheels, w => Assert.Equal(0f, w.motorTorque));
        rig.SetWheelRpm(300f);
        rig.Step();
        Assert.All(rig.wheels, w => Assert.True(w.motorTorque > 0f));
        float first = rig.wheels[0].motorTorque;
        rig.Step();
        Assert.True(rig.wheels[0].motorTorque > first, "the torque builds up by 0.9 of the last value");
    }

    [Fact]
    public void Boost_is_evaluated_once_per_wheel()
    {
        var rig = new DriveRig();
        rig.drive.currentGear = 3;
        rig.drive.shift = true;
        rig.drive.accelFwd = 0.06f;
        rig.body.SetSpeed(60f);
        // Without this the step would see the speed jump from the rig's earlier value.
        rig.drive.lastSpeed = 60f;
        rig.drive.motorRPM = 800f;
        rig.Step();
        // wheel 1 arms the boost, wheels 2 to 4 burn it at 10 per second
        Assert.True(rig.drive.shifmotor);
        // Three wheels burn 10 x 0.02 = 0.2 each, which leaves 99.4. Evaluating the boost once per
        // step would give another figure, so the per-wheel count is part of the behaviour.
        Assert.Equal(100f - 3 * 10f * 0.02f, rig.drive.powerShift, 3);
        Assert.Equal(500f, rig.drive.curTorque);
    }

    [Fact]
    public void On_show_outside_a_level_every_lamp_is_lit_and_the_wheels_stay_turned()
    {
        var rig = new DriveRig();
        rig.env.hasLevel = false;
        // Lit first, so that the check below shows the step switching it off while the other lamps
        // come on.
        rig.lamps.reverse = true;
        rig.Step();
        Assert.Equal(1f, rig.drive.steer);
        Assert.True(rig.lamps.brake && rig.lamps.left && rig.lamps.right);
        Assert.False(rig.lamps.reverse);
        Assert.Equal(25f, rig.wheels[0].steerAngle, 3);
    }

    [Fact]
    public void Brake_lamps_follow_the_back_pedal_unless_the_engine_is_off()
    {
        var rig = new DriveRig();
        rig.drive.accelBack = -0.05f;
        rig.Step();
        Assert.True(rig.lamps.brake);
        rig.drive.accelBack = 0f;
        rig.Step();
        Assert.False(rig.lamps.brake);
        // Both flags are set: a display has to exist for its engine state to count. The pedal is
        // still released, so the stopped engine alone lights the lamps.
        rig.env.displayExists = true;
        rig.env.engineStarted = false;
        rig.Step();
        Assert.True(rig.lamps.brake);
    }

    [Fact]
    public void Snow_yaws_left_with_throttle_and_loses_grip_above_speed_10()
    {
        var rig = new DriveRig();
        rig.env.snow = true;
        rig.drive.accel = 0.06f;
        rig.drive.speed = 20f;
        rig.body.SetSpeed(20f);
        rig.Step();
        // The yaw is step time x accel x -70000, here 0.02 x 0.06 x -70000 = -84.
        Assert.Equal(0.02f * 0.06f * -70000f, rig.body.torques.Y, 2);
        Assert.Equal(0.6f, rig.drive.carSetting.stiffness);
        // Snow replaces the usual forced tuning, where carPower is 150.
        Assert.Equal(1000f, rig.drive.carSetting.carPower);
    }

    [Fact]
    public void A_wheel_in_the_air_pushes_the_body_down()
    {
        var rig = new DriveRig();
        rig.wheels[1].grounded = false;
        rig.wheels[2].grounded = false;
        rig.Step();
        // Two of the four wheels are off the ground; the figure is the total force on the body
        // after one step.
        Assert.Equal(-10000f, rig.body.forces.Y, 1);
    }

    [Fact]
    public void Manual_reverse_holds_gear_0_and_drives_backwards()
    {
        var rig = new DriveRig();
        rig.drive.manualGearDrive = true;
        rig.drive.reverseGearActive = true;
        // In manual reverse the accelerator drives backwards, whereas in automatic it brakes or
        // shifts up to gear 1.
        rig.drive.accelFwd = 0.06f;
        rig.Step(1f); // even inside the first 4 s
        Assert.Equal(0, rig.drive.currentGear);
        Assert.True(rig.lamps.reverse);
        Assert.All(rig.wheels, w => Assert.True(w.motorTorque < 0f));
    }
}
