/*
 * Lets VehicleDrive be stepped without a physics engine, using in-memory wheels, a body and lamps
 * that store what the drive writes to them. DriveRig wires them together: a test sets wheel
 * speeds, body velocity or the environment, calls Step, then reads back torques, forces and lamp
 * states. The fakes integrate nothing, so a force does not change the velocity by itself.
 */
using System.Numerics;
using Motorvale.Game;

namespace Motorvale.Game.Tests.Vehicle;

sealed class FakeWheel : IWheel
{
    public float rpm { get; set; }
    public float radius { get; set; } = 0.4f;
    public float motorTorque { get; set; }
    public float brakeTorque { get; set; }
    public float steerAngle { get; set; }
    public float forwardStiffness { get; set; }
    public float sidewaysStiffness { get; set; }
    public float sidewaysExtremumSlip { get; set; }
    public bool grounded = true;
    public WheelContact contact = new() { tag = "Street", normal = Vector3.UnitY };
    /// <summary>
    /// The contact is handed out even when grounded is false, so callers must go by the return
    /// value.
    /// </summary>
    public bool GetGroundContact(out WheelContact c) { c = contact; return grounded; }
}

sealed class FakeBody : IVehicleBody
{
    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }
    public float drag { get; set; }
    public Vector3 centerOfMass { get; set; }
    /// <summary>
    /// Forces and torques add up over successive steps and are not cleared here; to see one step
    /// alone, reset them first.
    /// </summary>
    public Vector3 forces;
    public Vector3 torques;
    public void AddForce(Vector3 f) => forces += f;
    public void AddTorque(Vector3 t) => torques += t;
    /// <summary>Sets the body moving forwards at the given game speed (speed = |v| x 2.7).</summary>
    public void SetSpeed(float gameSpeed) => velocity = new Vector3(0, 0, gameSpeed / 2.7f);
}

sealed class FakeLamps : IVehicleLamps
{
    public bool brake, reverse, left, right;
    public bool HasReverseLights { get; set; } = true;
    public void SetBrakeLights(bool on) => brake = on;
    public void SetReverseLights(bool on) => reverse = on;
    public void SetLeftBlinkers(bool on) => left = on;
    public void SetRightBlinkers(bool on) => right = on;
}

/// <summary>A drive model over four fake wheels, in touch mode with the forced tuning, as a level car.</summary>
sealed class DriveRig
{
    public readonly VehicleDrive drive = new();
    public readonly FakeWheel[] wheels = { new(), new(), new(), new() };
    public readonly FakeBody body = new();
    public readonly FakeLamps lamps = new();
    public DriveEnvironment env = DriveEnvironment.InLevel(0.02f, 10f);

    public DriveRig()
    {
        // The stiffness is set after ForceTuning so that 3 is the value that stands, and the
        // wheels are built last because they read the steering limit from carSetting.
        drive.controMode = ControlMode.touch;
        drive.ForceTuning();
        drive.carSetting.stiffness = 3f;
        drive.lamps = lamps;
        drive.wheels = new DriveWheel[4];
        // Wheels 0 and 1 are the steered front pair, 2 and 3 the rear pair with no steering, and
        // all four are driven.
        for (int i = 0; i < 4; i++)
            drive.wheels[i] = new DriveWheel
            {
                physics = wheels[i],
                maxSteer = i < 2 ? drive.carSetting.maxSteerAngle : 0f,
                drive = true,
                isRear = i >= 2,
            };
    }

    public void SetWheelRpm(float rpm) { foreach (var w in wheels) w.rpm = rpm; }

    /// <summary>One step at the given level time.</summary>
    public void Step(float? time = null)
    {
        // A given time sets both clocks before the step, and they advance afterwards: Step(5f)
        // runs at 5 and leaves them at 5 plus dt for the next call.
        if (time.HasValue) { env.timeSinceLevelLoad = time.Value; env.time = time.Value; }
        drive.Step(body, env);
        env.timeSinceLevelLoad += env.dt;
        env.time += env.dt;
    }
}
