using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Vehicle;

/// <summary>
/// The player car's drive model as plain arithmetic: pedals, steering and gears in, wheel torques, brakes,
/// grip, steering angles, centre of mass and a few body forces out. <see cref="VehicleControl"/> runs one
/// <see cref="Step"/> per physics step over the engine's wheel colliders; the tests run it over fake wheels.
/// </summary>
public class VehicleDrive
{
    /// <summary>The smallest divisor of the tyre stiffness: a car braked from its very first step, or standing
    /// braked for a long time, has a slip near 0, and the stiffness must stay finite. 0.01 is the slip of a
    /// car at rest.</summary>
    public const float MinSlipDivisor = 0.01f;

    public ControlMode controMode = ControlMode.simple;
    public bool active = true;
    public CarSetting carSetting = new();
    public bool frontWheelDrive = true;
    public bool backWheelDrive = true;
    /// <summary>Suspension travel of the wheels (the model's height in the air).</summary>
    public float wheelDistance = 0.2f;

    public float speedMultiplier = 1f;
    public int maxSpeed = 100;
    public float steer;
    public float accel;
    public bool brake;
    public bool shifmotor;
    public float curTorque = 100f;
    public float powerShift = 100f;
    public bool shift;
    public float speed;
    public float lastSpeed = -10f;
    public float[] efficiencyTable = { 0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f, 0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f, 0.05f };
    public float efficiencyTableStep = 250f;
    public float shiftDelay = 4f;
    public int currentGear = 1;
    public float motorRPM;
    public float wantedRPM;
    public float w_rotate;
    public float slip;
    public float slip2;
    public int randSteer;
    public float accelFwd;
    public float accelBack;
    public float slowSpeedValue;
    public float steerAmount;
    public bool manualGearDrive;
    public bool reverseGearActive;
    /// <summary>Engine sound pitch of the last step.</summary>
    public float enginePitch = 0.6f;

    public DriveWheel[] wheels = Array.Empty<DriveWheel>();
    public IVehicleLamps lamps;

    /// <summary>Sets the four tuning values every rig drives with, whatever its scene says.</summary>
    public void ForceTuning()
    {
        carSetting.carPower = 150f;
        carSetting.shiftPower = 500f;
        carSetting.shiftDownRPM = 500f;
        carSetting.shiftUpRPM = 1000f;
    }

    public VehicleDrive Copy()
    {
        var c = (VehicleDrive)MemberwiseClone();
        c.carSetting = carSetting.Copy();
        c.efficiencyTable = (float[])efficiencyTable.Clone();
        c.wheels = Array.Empty<DriveWheel>();
        c.lamps = null;
        return c;
    }

    // ---------------------------------------------------------------- gears

    public void ShiftUp(float now)
    {
        if (now < shiftDelay) return;
        if (currentGear < carSetting.gears.Length - 1)
        {
            currentGear++;
            shiftDelay = now + 0.3f;
        }
        if (currentGear != 0) lamps?.SetReverseLights(false);
    }

    public void ShiftDown(float now)
    {
        if (now < shiftDelay) return;
        if (currentGear >= 1)
        {
            currentGear--;
            shiftDelay = now + 0.3f;
        }
        if (currentGear == 0) lamps?.SetReverseLights(true);
    }

    /// <summary>Drive torque for an engine speed: the gear's ratio times the torque times the band's factor.</summary>
    public float DriveTorque(float rpm, float ratio)
    {
        int band = Math.Clamp((int)(rpm / efficiencyTableStep), 0, efficiencyTable.Length - 1);
        return ratio * curTorque * efficiencyTable[band];
    }

    /// <summary>Tyre stiffness for the current slip, with a bounded divisor.</summary>
    public float TyreStiffness() => carSetting.stiffness / MathF.Max(slip + slip2, MinSlipDivisor);

    bool HardTurnAtSpeed(float dragfactor) =>
        MathF.Abs(steer) > 0.2f && speed > dragfactor * maxSpeed * 0.5f;

    // ---------------------------------------------------------------- the step

    /// <summary>One physics step (the order of the steps matters: each reads what the earlier ones left).</summary>
    public void Step(IVehicleBody body, in DriveEnvironment env)
    {
        var cs = carSetting;
        ApplySnow(body, env, cs);
        ReadSpeedAndSlip(body, env);
        // Centre of mass as left by the previous step.
        body.centerOfMass = cs.shiftCentre;
        if (controMode == ControlMode.touch) ReadTouchInput(body, env, cs);
        else ReadKeyInput(body, env, cs);
        // No driven axle, no throttle.
        if (!frontWheelDrive && !backWheelDrive) accel = 0f;
        SelectGear(env.timeSinceLevelLoad, cs);
        LeanCentreOfMass(cs);
        ShowLamps(env);
        // Engine speed asked for by the throttle.
        wantedRPM = 0.9f * wantedRPM + 0.1f * 5500f * accel;

        float sum = 0f;
        int count = 0;
        for (int i = 0; i < wheels.Length; i++) StepWheel(wheels[i], body, env, cs, ref sum, ref count);

        ApplyDriveAndSteering(sum, count, cs);
        enginePitch = Math.Clamp((motorRPM - cs.idleRPM) / (cs.shiftUpRPM - cs.idleRPM) * 0.5f + 0.6f, 0f, 10f);
        // Engine not started: brake lamps on.
        if (env.displayExists && !env.engineStarted) lamps?.SetBrakeLights(true);
    }

    /// <summary>Snow: the level's grip and power, and a yaw that pushes the car aside while it accelerates.</summary>
    void ApplySnow(IVehicleBody body, in DriveEnvironment env, CarSetting cs)
    {
        if (!env.snow) return;
        if (env.hasLevel)
        {
            cs.carPower = 1000f;
            cs.stiffness = speed <= 10f ? 2f : Math.Clamp(3f - 0.3f * speed, 0.6f, 2f);
        }
        float r = randSteer >= 0 ? -1f : 0f;
        body.AddTorque(new Vector3(0f, env.dt * accel * r * 70000f, 0f));
    }

    /// <summary>Speed from the body, the reverse lamps off outside a level, the crash slip and the decay of the hit slip.</summary>
    void ReadSpeedAndSlip(IVehicleBody body, in DriveEnvironment env)
    {
        speed = body.velocity.Length() * 2.7f;
        if (!env.hasLevel && lamps != null && lamps.HasReverseLights) lamps.SetReverseLights(false);
        if (speed < lastSpeed - 10f && slip < 10f) slip = lastSpeed / 15f;
        lastSpeed = speed;
        if (slip2 != 0f) slip2 = Mathf.MoveTowards(slip2, 0f, 0.1f);
    }

    /// <summary>The on-screen wheel and pedals: steering eases towards the wheel, the pedals set the throttle.</summary>
    void ReadTouchInput(IVehicleBody body, in DriveEnvironment env, CarSetting cs)
    {
        steer = Mathf.MoveTowards(steer, steerAmount, 0.07f);
        Throttle(body, env, cs, accelFwd != 0f ? accelFwd : 2f * accelBack, 1f);
    }

    /// <summary>The keyboard axes: steering, throttle, hand brake, power boost and the manual gear keys.</summary>
    void ReadKeyInput(IVehicleBody body, in DriveEnvironment env, CarSetting cs)
    {
        accel = 0f;
        brake = false;
        shift = false;
        if (active && (frontWheelDrive || backWheelDrive))
        {
            steer = Mathf.MoveTowards(steer, env.horizontal, 0.2f);
            // With ABS the throttle eases off as the wheel turns.
            Throttle(body, env, cs, env.vertical * 0.06f * speedMultiplier, Math.Clamp(1f - 500f * MathF.Abs(steer), 0.1f, 1f));
            brake = env.jump;
            shift = env.shiftKey;
        }
        if (!cs.automatic)
        {
            if (env.pageUp) ShiftUp(env.timeSinceLevelLoad);
            if (env.pageDown) ShiftDown(env.timeSinceLevelLoad);
        }
    }

    /// <summary>Sets the throttle the player asks for. With ABS on, a hard turn at speed drags the car instead and the
    /// throttle keeps its value; otherwise the brakes get their ABS power, the drag goes and the throttle is scaled by
    /// <paramref name="absFactor"/>.</summary>
    void Throttle(IVehicleBody body, in DriveEnvironment env, CarSetting cs, float wanted, float absFactor)
    {
        if (!env.absOn)
        {
            accel = wanted;
            return;
        }
        if (HardTurnAtSpeed(env.dragfactor))
        {
            body.drag = Math.Clamp(body.drag + 0.5f, 0f, 5f);
            return;
        }
        cs.brakePower = 8000f;
        body.drag = 0f;
        accel = wanted * absFactor;
    }

    /// <summary>The reverse gear of the manual drive, or the automatic box's choice of gear.</summary>
    void SelectGear(float now, CarSetting cs)
    {
        if (manualGearDrive && reverseGearActive)
        {
            currentGear = 0;
            accel = -MathF.Abs(accel);
            lamps?.SetReverseLights(true);
        }
        else if (cs.automatic)
        {
            if (currentGear == 0 && accel > 0f && speed < 5f) ShiftUp(now);
            else if (currentGear == 0 && speed >= 5f && accel > 0f) { }
            else if (currentGear == 1 && accel < 0f)
            {
                if (!manualGearDrive && speed < 5f) ShiftDown(now);
            }
            else if (motorRPM > cs.shiftUpRPM && accel > 0f && speed > 10f && !brake) ShiftUp(now);
            else if (motorRPM < cs.shiftDownRPM && currentGear >= 2) ShiftDown(now);
        }
    }

    /// <summary>Centre-of-mass lean under throttle and steering, and the reverse pedal.</summary>
    void LeanCentreOfMass(CarSetting cs)
    {
        if (currentGear >= 1)
        {
            cs.shiftCentre.Z = accel / currentGear / 5f;
        }
        else
        {
            cs.shiftCentre.Z = accel / 5f;
            if (speed < -10f * cs.gears[0]) accel = -accel;
        }
        cs.shiftCentre.X = -Math.Clamp(steer * speed / 100f, -0.03f, 0.03f);
    }

    /// <summary>Brake lamps, and the car on show outside a level (or after the game is over): lamps on, wheel turned.</summary>
    void ShowLamps(in DriveEnvironment env)
    {
        if (lamps != null)
        {
            if ((env.hasLevel && !env.isNightScene) || env.isNightScene) lamps.SetBrakeLights(accelBack != 0f);
            if (!env.hasLevel || env.gameOver)
            {
                lamps.SetBrakeLights(true);
                lamps.SetLeftBlinkers(true);
                lamps.SetRightBlinkers(true);
            }
        }
        if (!env.hasLevel || env.gameOver) steer = 1f;
    }

    /// <summary>One wheel's pass: its engine sample, brakes and slip, grip, the power boost, the model's spin and
    /// steering, and its ground contact.</summary>
    void StepWheel(DriveWheel w, IVehicleBody body, in DriveEnvironment env, CarSetting cs, ref float sum, ref int count)
    {
        if (w.drive)
        {
            SampleEngine(w, env, cs, ref sum);
            count++;
        }
        BrakeAndSlip(w);
        float stiffness = TyreStiffness();
        var col = w.physics;
        col.forwardStiffness = stiffness;
        col.sidewaysStiffness = stiffness;
        col.sidewaysExtremumSlip = MathF.Abs(steer) + 0.2f;
        UpdatePowerBoost(env.dt, cs);
        w.rotation = Mathf.Repeat(w.rotation + env.dt * col.rpm * 360f / 60f, 360f);
        w.rotation2 += (col.steerAngle - w.rotation2) * 0.1f;
        TouchGround(w, body, env);
    }

    /// <summary>Adds a driven wheel's speed to the engine sample (a revving engine, held on the hand brake, rocks the car).</summary>
    void SampleEngine(DriveWheel w, in DriveEnvironment env, CarSetting cs, ref float sum)
    {
        if (brake && currentGear < 2)
        {
            sum += accel * cs.idleRPM;
            cs.shiftCentre.Z = sum > 1f ? Mathf.PingPong(env.time * accel * 10f, 2f) - 1f : 0f;
        }
        else
        {
            sum += w.physics.rpm;
        }
    }

    /// <summary>The wheel's brake torque and the car's slip: rolling, braking or locked under the hand brake.</summary>
    void BrakeAndSlip(DriveWheel w)
    {
        if (accel >= 0f && !brake)
        {
            w.physics.brakeTorque = accel == 0f ? 1000f : 0f;
            float target = speed > 100f ? 1f + MathF.Abs(steer) : speed > 0f ? 1.5f : 0.01f;
            slip += (target - slip) * 0.02f;
            w_rotate = w.rotation;
        }
        else if (accel < 0f || (brake && accel == 0f && w.isRear))
        {
            if (speed > 1f) slip += (1f - slip) * 0.002f;
            else slip += (0f - slip) * 0.02f;
            LockWheel(w);
        }
        else if (brake && accel > 0f && w.isRear)
        {
            slip += (5f - slip) * Math.Clamp(accel * 0.01f, 0f, 1f);
            LockWheel(w);
        }
    }

    /// <summary>The power boost (run once per wheel): it drains while held at speed on a straight, and refills otherwise.</summary>
    void UpdatePowerBoost(float dt, CarSetting cs)
    {
        if (shift && currentGear >= 2 && speed > 50f && shifmotor && MathF.Abs(steer) < 0.2f)
        {
            if (powerShift == 0f) shifmotor = false;
            powerShift = Mathf.MoveTowards(powerShift, 0f, 10f * dt);
            curTorque = powerShift > 0f ? cs.shiftPower : cs.carPower;
        }
        else
        {
            if (powerShift > 20f) shifmotor = true;
            powerShift = Mathf.MoveTowards(powerShift, 100f, 5f * dt);
            curTorque = cs.carPower;
        }
    }

    /// <summary>Ground contact and skid effects, or the push down of a wheel in the air.</summary>
    void TouchGround(DriveWheel w, IVehicleBody body, in DriveEnvironment env)
    {
        w.grounded = w.physics.GetGroundContact(out w.contact);
        if (w.grounded) UpdateSkid(w, env);
        else
        {
            w.skid.emitting = false;
            body.AddForce(new Vector3(0f, -5000f, 0f));
        }
    }

    /// <summary>Engine speed from the driven wheels, the drive torque on each wheel, then the steering angles.</summary>
    void ApplyDriveAndSteering(float sum, int count, CarSetting cs)
    {
        float wheelRpm = count > 1 ? sum / count : sum;
        float ratio = cs.gears[Math.Clamp(currentGear, 0, cs.gears.Length - 1)];
        motorRPM = 0.95f * motorRPM + 0.05f * MathF.Abs(wheelRpm * ratio);
        if (motorRPM > 5500f) motorRPM = 5200f;
        float torque = DriveTorque(motorRPM, ratio);
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var col = w.physics;
            if (w.drive && MathF.Abs(col.rpm) > MathF.Abs(wantedRPM)) col.motorTorque = 0f;
            else if (!brake && accel != 0f) col.motorTorque = torque + 0.9f * col.motorTorque;

            if (brake || slip2 > 2f)
                col.steerAngle += (steer * w.maxSteer - col.steerAngle) * 0.02f;
            else
                col.steerAngle = steer * w.maxSteer / Math.Clamp(speed / cs.maxSteerAngle, 1f, cs.maxSteerAngle);
        }
    }

    void LockWheel(DriveWheel w)
    {
        wantedRPM = 0f;
        w.physics.brakeTorque = carSetting.brakePower;
        w.rotation = w_rotate;
    }

    void UpdateSkid(DriveWheel w, in DriveEnvironment env)
    {
        var s = w.skid;
        if (!skidEffects) return;
        s.created = true;
        float side = MathF.Abs(w.contact.sidewaysSlip);
        bool surfaceGrounded = false;
        var grounds = carSetting.hitGround;
        for (int g = 0; g < grounds.Length; g++)
        {
            var hg = grounds[g];
            if (hg == null || hg.tag != w.contact.tag) continue;
            surfaceGrounded = hg.grounded;
            if ((brake || side > 0.5f) && speed > 1f) s.clip = hg.brakeSound;
            else if (s.clip != hg.groundSound && !s.isPlaying) s.clip = hg.groundSound;
            s.color = hg.brakeColor;
        }
        if (surfaceGrounded && speed > 5f && !brake)
        {
            s.emitting = true;
            s.volume = 0.5f;
            s.playIfSilent = true;
        }
        else if ((brake || side > 0.6f) && speed > 1f)
        {
            if (accel < 0f || w.isRear)
            {
                s.playIfSilent = true;
                s.emitting = true;
                s.volume = Math.Clamp(speed / 60f, 0f, 1f);
            }
        }
        else
        {
            s.emitting = false;
            s.volume += (0f - s.volume) * Math.Clamp(10f * env.dt, 0f, 1f);
        }
    }

    /// <summary>False when the car has no skid template: no skid effects are shown.</summary>
    public bool skidEffects = true;
}
