using Motorvale.Engine;

namespace Motorvale.Game.Vehicle;

/// <summary>
/// The keyboard (arrows or W A S D, space for the hand brake) and a gamepad (left stick, triggers or A/B, X for
/// the hand brake) on the player's car. The pedals go through the in-drive display's own pedal operations when a
/// display exists, exactly as its on-screen pedals do; without one they write the car. Steering keys override
/// the steering target while they are held.
/// </summary>
public class DriveInput : Component
{
    /// <summary>How fast the keys turn the steering target (full lock in about a third of a second).</summary>
    public float keySteerRate = 3f;

    [NonSerialized] VehicleControl _car;
    [NonSerialized] float _keySteer;
    [NonSerialized] bool _accel, _brake, _hand;
    [NonSerialized] bool _steering;

    // Raylib's gamepad numbering.
    const int AxisLeftX = 0, AxisLeftTrigger = 4, AxisRightTrigger = 5;
    const int ButtonA = 7, ButtonB = 6, ButtonX = 8;

    public override void Start() => _car = GetComponent<VehicleControl>();

    bool IsPlayerCar
    {
        get
        {
            if (_car == null || !_car.enabled) return false;
            var level = LevelHooks.Level;
            return level == null || level.myCar == _car;
        }
    }

    /// <summary>
    /// The keys may drive: no level, or a level whose drive has begun. While the intro pages, the first-time
    /// steering-side choice or the camera's opening sweep are showing (the camera rig is not ready yet) and once
    /// the level is decided, the keys leave the car alone, as the hidden on-screen controls do.
    /// </summary>
    public static bool DriveAllowed
    {
        get
        {
            var level = LevelHooks.Level;
            if (level == null) return true;
            if (level.gameOver) return false;
            var rig = CarCameras.instance;
            return rig == null || rig.isCamReady;
        }
    }

    /// <summary>Pedals and hand brake held this frame, by keyboard or gamepad.</summary>
    public static (bool accel, bool brake, bool hand, float steer) Read()
    {
        bool pad = Input.gamepadConnected;
        bool accel = Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.W)
                     || (pad && (Input.GetGamepadButton(ButtonA) || Input.GetGamepadAxis(AxisRightTrigger) > 0.2f));
        bool brake = Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.S)
                     || (pad && (Input.GetGamepadButton(ButtonB) || Input.GetGamepadAxis(AxisLeftTrigger) > 0.2f));
        bool hand = Input.GetKey(KeyCode.Space) || (pad && Input.GetGamepadButton(ButtonX));
        float steer = 0f;
        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A)) steer -= 1f;
        if (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D)) steer += 1f;
        if (pad && MathF.Abs(Input.GetGamepadAxis(AxisLeftX)) > 0.15f) steer = Math.Clamp(Input.GetGamepadAxis(AxisLeftX), -1f, 1f);
        return (accel, brake, hand, steer);
    }

    public override void Update()
    {
        if (!IsPlayerCar) return;
        if (!DriveAllowed)
        {
            ReleaseAll();
            return;
        }
        var (accel, brake, hand, steer) = Read();
        if (accel != _accel) { _accel = accel; Accelerator(_car, accel); }
        if (brake != _brake) { _brake = brake; Brake(_car, brake); }
        if (hand != _hand)
        {
            _hand = hand;
            _car.CarHandBrake(hand);
        }
        _steering = steer != 0f || _keySteer != 0f;
        _keySteer = Mathf.MoveTowards(_keySteer, steer, keySteerRate * Time.deltaTime);
    }

    /// <summary>Lets go of whatever the keys still hold (the drive was closed while a key was down).</summary>
    void ReleaseAll()
    {
        if (_accel) { _accel = false; Accelerator(_car, false); }
        if (_brake) { _brake = false; Brake(_car, false); }
        if (_hand) { _hand = false; _car.CarHandBrake(false); }
        _keySteer = 0f;
        _steering = false;
    }

    public override void LateUpdate()
    {
        // After the level's own steering feed of this frame: held keys win.
        if (_steering && IsPlayerCar) _car.CarSteer(_keySteer);
    }

    /// <summary>The accelerator pressed or released, as the display's pedal does it.</summary>
    public static void Accelerator(VehicleControl car, bool pressed)
    {
        var display = LevelHooks.Display;
        if (display != null) { display.Accelerator(pressed ? 1f : 0f); return; }
        if (car == null) return;
        float v = pressed ? car.speedMultiplier * VehicleControl.AcceleratorValue * LessonFactor() : 0f;
        car.CarAccelForward(v);
    }

    /// <summary>The brake pedal pressed or released, as the display's pedal does it.</summary>
    public static void Brake(VehicleControl car, bool pressed)
    {
        var display = LevelHooks.Display;
        if (display != null) { display.Brake(pressed ? VehicleControl.BrakePedalValue : 0f); return; }
        if (car == null) return;
        car.CarAccelBack(pressed ? car.speedMultiplier * VehicleControl.BrakePedalValue * LessonFactor() : 0f);
    }

    /// <summary>The pedals are halved in lessons 1 to 3.</summary>
    public static float LessonFactor()
    {
        var level = LevelHooks.Level;
        return level != null && VyxGameConstants.curMode == VyxGameConstants.ChapterMode.PEDAGON
               && level.thisLevelNumber >= 1 && level.thisLevelNumber <= 3 ? 0.5f : 1f;
    }
}
