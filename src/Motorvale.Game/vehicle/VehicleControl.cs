/*
 * Connects the drive model to the scene. Awake builds one collider per wheel model and hands the
 * same wheel array to `drive`, so what `drive.Step` writes to a wheel is what ShowDrive reads to
 * pose the models. Pedal, steering and gear calls between steps only store values in `drive`; they
 * take effect at the next FixedUpdate, which gathers the world state, steps the model and then
 * shows the result. The model switches lamps back through IVehicleLamps. A cloned car first has
 * its references redirected by OnAfterClone and needs Awake to run again before it can drive.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Audio;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Vehicle;

/// <summary>
/// The player's car: builds its four wheel colliders, runs the drive model (<see cref="VehicleDrive"/>) on every
/// physics step, shows the wheel models, the skid effects and the engine sound, and switches the car's lamps.
/// </summary>
public class VehicleControl : Component, IVehicleLamps
{
    /// <summary>The drive model with the car's engine, gearbox, tyre and input state.</summary>
    public VehicleDrive drive = new();

    public CarWheels carWheels = new();
    public CarLights carLights = new();
    public CarSounds carSounds = new();
    public CarParticles carParticles = new();
    public int health = 3;
    public float torque = 100f;
    public AudioSource audioSource;
    /// <summary>
    /// One skid effect per wheel, at the same index as `wheels`; ShowSkid fills a slot when that
    /// wheel first needs it.
    /// </summary>
    public GameObject[] Particle = new GameObject[4];
    /// <summary>
    /// Resting angles of the steering wheel model, taken in Awake; ShowDrive adds the current turn
    /// to them, so the turn never accumulates.
    /// </summary>
    public Vector3 steerCurAngle;
    public Rigidbody myRigidbody;
    public GameObject[] headLights = Array.Empty<GameObject>();
    public GameObject dipperLights;
    public GameObject[] reverseLights = Array.Empty<GameObject>();
    public WheelComponent[] wheels = Array.Empty<WheelComponent>();
    public Transform[] secondaryWheels = Array.Empty<Transform>();
    public MeshRenderer brakeLightMat;
    public Material brakeDimColor;
    public Material brakeLightMaterial;
    public Material[] mats;
    public float prevMaxSteerAngle;
    public bool skidTheCar;
    public bool slowTheCar;
    public bool shifting, isFreeSnowMode;
    public bool isnightScene;
    public MeshRenderer[] brakeLightRenderers = Array.Empty<MeshRenderer>();
    public GameObject[] rightBlinker = Array.Empty<GameObject>();
    public GameObject[] leftBlinker = Array.Empty<GameObject>();
    public GameObject[] brakeLightsObj = Array.Empty<GameObject>();
    public bool isLeftBlinkerOn, isRightBlinkerOn;
    /// <summary>
    /// Position in the cycle of ToggleUpperDipper: 0 is all off, 1 is dipper lights, 2 is
    /// headlights.
    /// </summary>
    public int isUpperHeadlight;
    /// <summary>Volume of the engine sound (its pitch follows the engine speed).</summary>
    public float engineVolume = 0.35f;

    /// <summary>
    /// Stays null when the object has no Rigidbody, and FixedUpdate then does nothing.
    /// </summary>
    [NonSerialized] RigidbodyBody _body;
    /// <summary>
    /// Makes a second Awake harmless; OnAfterClone clears it so that a copy builds its own wheels.
    /// </summary>
    [NonSerialized] bool _setUp;

    // ---- the drive model's state under the names the rest of the game uses ----
    public ControlMode controMode { get => drive.controMode; set => drive.controMode = value; }
    /// <summary>
    /// These properties hold nothing themselves, so they keep pointing at the right state after
    /// OnAfterClone replaces `drive`.
    /// </summary>
    public bool active { get => drive.active; set => drive.active = value; }
    public CarSetting carSetting { get => drive.carSetting; set => drive.carSetting = value; }
    public float speedMultiplier { get => drive.speedMultiplier; set => drive.speedMultiplier = value; }
    public int maxSpeed { get => drive.maxSpeed; set => drive.maxSpeed = value; }
    public float steer { get => drive.steer; set => drive.steer = value; }
    public float accel { get => drive.accel; set => drive.accel = value; }
    public bool brake { get => drive.brake; set => drive.brake = value; }
    public bool shifmotor { get => drive.shifmotor; set => drive.shifmotor = value; }
    public float curTorque { get => drive.curTorque; set => drive.curTorque = value; }
    public float powerShift { get => drive.powerShift; set => drive.powerShift = value; }
    public bool shift { get => drive.shift; set => drive.shift = value; }
    public float speed { get => drive.speed; set => drive.speed = value; }
    public float lastSpeed { get => drive.lastSpeed; set => drive.lastSpeed = value; }
    public float[] efficiencyTable { get => drive.efficiencyTable; set => drive.efficiencyTable = value; }
    public float efficiencyTableStep { get => drive.efficiencyTableStep; set => drive.efficiencyTableStep = value; }
    public float shiftDelay { get => drive.shiftDelay; set => drive.shiftDelay = value; }
    public int currentGear { get => drive.currentGear; set => drive.currentGear = value; }
    public float motorRPM { get => drive.motorRPM; set => drive.motorRPM = value; }
    public float wantedRPM { get => drive.wantedRPM; set => drive.wantedRPM = value; }
    public float w_rotate { get => drive.w_rotate; set => drive.w_rotate = value; }
    public float slip { get => drive.slip; set => drive.slip = value; }
    public float slip2 { get => drive.slip2; set => drive.slip2 = value; }
    public int randSteer { get => drive.randSteer; set => drive.randSteer = value; }
    public float slowSpeedValue { get => drive.slowSpeedValue; set => drive.slowSpeedValue = value; }
    public float accelFwd { get => drive.accelFwd; set => drive.accelFwd = value; }
    public float accelBack { get => drive.accelBack; set => drive.accelBack = value; }
    public float steerAmount { get => drive.steerAmount; set => drive.steerAmount = value; }
    public bool manualGearDrive { get => drive.manualGearDrive; set => drive.manualGearDrive = value; }
    public bool reverseGearActive { get => drive.reverseGearActive; set => drive.reverseGearActive = value; }

    /// <summary>The value the brake pedal hands to <see cref="CarAccelBack"/> (before the zone and lesson
    /// factors): small enough that reverse settles near speed 14 on level ground (forward cruise is about 37).</summary>
    public const float BrakePedalValue = -0.011f;
    /// <summary>The value the accelerator hands to <see cref="CarAccelForward"/> (before the zone and lesson factors).</summary>
    public const float AcceleratorValue = 0.06f;

    protected override void OnAfterClone()
    {
        // Has to come first: `carSetting` is reached through `drive`, so assigning `carSteer`
        // further down would otherwise write into the original car's settings. The copied model
        // has no wheels and no lamps until Awake supplies them.
        drive = drive.Copy();
        // The nested records are plain objects the copy shares with the original: give the copy its own, pointing
        // at the copy's own wheel, steering-wheel, light and effect objects.
        var cw = carWheels.wheels;
        carWheels = new CarWheels
        {
            wheels = new ConnectWheel
            {
                frontWheelDrive = cw.frontWheelDrive, backWheelDrive = cw.backWheelDrive,
                frontRight = Mirror(cw.frontRight), frontLeft = Mirror(cw.frontLeft),
                backRight = Mirror(cw.backRight), backLeft = Mirror(cw.backLeft),
            },
            setting = new WheelSetting { Radius = carWheels.setting.Radius, Weight = carWheels.setting.Weight, Distance = carWheels.setting.Distance },
        };
        carSetting.carSteer = Mirror(carSetting.carSteer);
        // Missing lights stay as null entries, so both arrays keep their length and order.
        carLights = new CarLights
        {
            brakeLights = carLights.brakeLights.Select(l => Mirror(l?.transform)?.GetComponent<Light>()).ToArray(),
            reverseLights = carLights.reverseLights.Select(l => Mirror(l?.transform)?.GetComponent<Light>()).ToArray(),
        };
        carSounds = new CarSounds
        {
            nitro = Mirror(carSounds.nitro?.transform)?.GetComponent<AudioSource>(),
            switchGear = Mirror(carSounds.switchGear?.transform)?.GetComponent<AudioSource>(),
        };
        // The brake template is redirected to this car's own child, while a template that lies
        // outside any car comes back from Mirror unchanged. The wheel particle array is new, but
        // its entries are still the same objects.
        carParticles = new CarParticles
        {
            brakeParticlePerfab = Mirror(carParticles.brakeParticlePerfab?.transform)?.gameObject ?? carParticles.brakeParticlePerfab,
            shiftParticle1 = carParticles.shiftParticle1,
            shiftParticle2 = carParticles.shiftParticle2,
            wheelParticle = (GameObject[])carParticles.wheelParticle.Clone(),
        };
        // The old entries belong to the original car. Emptying them here and clearing `_setUp`
        // makes the next Awake build fresh colliders and lets ShowSkid create fresh effects.
        wheels = Array.Empty<WheelComponent>();
        Particle = new GameObject[4];
        _body = null;
        _setUp = false;
    }

    /// <summary>The object of this car that sits where <paramref name="t"/> sits in the car it was copied from
    /// (<paramref name="t"/> itself when it is not part of another car).</summary>
    Transform Mirror(Transform t)
    {
        if (t == null) return null;
        var path = new List<int>();
        var cur = t;
        // Climbs to the nearest ancestor that carries a VehicleControl, noting the child index at
        // each level, deepest first. For child 2 of the car's child 0 the path is [2, 0].
        while (cur != null && cur.GetComponent<VehicleControl>() == null)
        {
            path.Add(cur.GetSiblingIndex());
            cur = cur.parent;
        }
        // No car above, or already this car: there is nothing to translate.
        if (cur == null || cur == transform) return t;
        var mine = transform;
        // Replays the path from the top, so [2, 0] becomes GetChild(0) and then GetChild(2). This
        // relies on both cars having the same child order. An empty path, when `t` is the other
        // car's root, gives this car's root.
        for (int i = path.Count - 1; i >= 0; i--)
        {
            // The hierarchies differ here, so the reference is left as it was.
            if (path[i] >= mine.childCount) return t;
            mine = mine.GetChild(path[i]);
        }
        return mine;
    }

    // ---------------------------------------------------------------- set-up

    public override void Awake()
    {
        if (_setUp) return;
        _setUp = true;
        // A first answer from the active scene only; UpdateLights may later turn it to true but
        // never back to false.
        isnightScene = SceneManager.GetActiveScene().name == "roadsigns_night";
        // In touch mode the model reads `steerAmount`, `accelFwd` and `accelBack`, the values set
        // by the Car... methods below, and not the keyboard axes.
        controMode = ControlMode.touch;
        drive.ForceTuning();
        // Delayed by 0.2 seconds; besides the night check it collects the brake light renderers
        // and switches the headlights off.
        Invoke(nameof(UpdateLights), 0.2f);
        myRigidbody = GetComponent<Rigidbody>();
        _body = myRigidbody != null ? new RigidbodyBody(myRigidbody) : null;

        // Must run before the new wheels are built, because their colliders carry the same name
        // ending and would be removed as well.
        RemoveCopiedWheelObjects();
        var cw = carWheels.wheels;
        wheels = new WheelComponent[4];
        // The order is fixed: front right, front left, back right, back left. Wheel 0 also drives
        // the secondary wheels' pose, and the rear pair gets a steering limit of 0, so its
        // steering angle stays at 0.
        wheels[0] = SetWheelComponent(cw.frontRight, carSetting.maxSteerAngle, cw.frontWheelDrive, 0f);
        wheels[1] = SetWheelComponent(cw.frontLeft, carSetting.maxSteerAngle, cw.frontWheelDrive, 0f);
        wheels[2] = SetWheelComponent(cw.backRight, 0f, cw.backWheelDrive, 0f);
        wheels[3] = SetWheelComponent(cw.backLeft, 0f, cw.backWheelDrive, 0f);
        // While the throttle is not negative, the hand brake locks only wheels marked as rear.
        wheels[2].isRear = wheels[3].isRear = true;

        if (carSetting.carSteer != null) steerCurAngle = carSetting.carSteer.localEulerAngles;

        var ws = carWheels.setting;
        // Each friction and spring value is read, changed and assigned back, so the fields not set
        // here keep what the collider had. A wheel without a model has no collider and is skipped.
        foreach (var w in wheels)
        {
            var col = w.collider;
            if (col == null) continue;
            col.suspensionDistance = ws.Distance;
            var spring = col.suspensionSpring;
            spring.spring = carSetting.springs;
            spring.damper = carSetting.dampers;
            col.suspensionSpring = spring;
            col.radius = ws.Radius;
            col.mass = ws.Weight;
            var fwd = col.forwardFriction;
            fwd.asymptoteValue = 5000f;
            fwd.extremumSlip = 2f;
            fwd.asymptoteSlip = 20f;
            // Only a starting value: each drive step sets both stiffnesses again from the current
            // slip.
            fwd.stiffness = carSetting.stiffness;
            col.forwardFriction = fwd;
            var side = col.sidewaysFriction;
            side.asymptoteValue = 7500f;
            side.asymptoteSlip = 2f;
            side.stiffness = carSetting.stiffness;
            col.sidewaysFriction = side;
        }

        // With both axle flags false, the drive step forces the throttle to 0.
        drive.frontWheelDrive = cw.frontWheelDrive;
        drive.backWheelDrive = cw.backWheelDrive;
        drive.wheelDistance = ws.Distance;
        // The same array, not a copy: spin, steering and ground contact written by the step are
        // read directly by ShowDrive.
        drive.wheels = wheels;
        drive.lamps = this;
        // Without a template the model never marks a skid as created, so ShowSkid has nothing to
        // show.
        drive.skidEffects = carParticles.brakeParticlePerfab != null;

        audioSource = GetComponent<AudioSource>();
        if (audioSource == null) VyxGameConstants.DebugLog("No audio please add one");

        SetAll(reverseLights, false);
    }

    /// <summary>A copy of a car that had already been set up carries the original's wheel-collider and skid-effect
    /// objects; they are removed before this car builds its own.</summary>
    void RemoveCopiedWheelObjects()
    {
        // Collected first and destroyed afterwards, since removing children during the loop would
        // shift the indices still to be visited.
        var stale = new List<GameObject>();
        for (int i = 0; i < transform.childCount; i++)
        {
            var c = transform.GetChild(i);
            if ((c.name.EndsWith("WheelCollider", StringComparison.Ordinal) && c.GetComponent<WheelCollider>() != null)
                || c.name == "WheelParticle")
                stale.Add(c.gameObject);
        }
        foreach (var go in stale) DestroyImmediate(go);
    }

    /// <summary>Builds one run-time wheel: a wheel collider object at the wheel model's position.</summary>
    public WheelComponent SetWheelComponent(Transform wheel, float maxSteer, bool drive, float pos_y)
    {
        // A missing model still yields a wheel with working `physics`, so the drive model can
        // treat all four alike without null checks.
        var result = new WheelComponent { wheel = wheel, maxSteer = maxSteer, drive = drive };
        if (wheel == null) { result.physics = new MissingWheel(); return result; }
        var go = new GameObject(wheel.name + "WheelCollider");
        // Parented before it is placed, so that the local position read below is relative to the
        // car. It takes the car's rotation rather than the wheel model's, which may be turned.
        go.transform.SetParent(transform, false);
        go.transform.position = wheel.position;
        go.transform.rotation = transform.rotation;
        var col = go.AddComponent<WheelCollider>();
        result.collider = col;
        result.physics = new WheelColliderWheel(col);
        // Highest local position of the wheel model: on the ground it is clamped to this height,
        // and in the air it hangs the suspension distance below it.
        result.pos_y = go.transform.localPosition.Y;
        result.startPos = go.transform.localPosition;
        return result;
    }

    /// <summary>
    /// Runs after Awake, so the friction curves were set up with the earlier stiffness. From here
    /// the model divides 3 by the slip: a slip of 1.5 gives a stiffness of 2, and the smallest
    /// divisor, 0.01, gives 300. On snow inside a level the model replaces the 3.
    /// </summary>
    public override void Start()
    {
        UpdateManualDrive();
        carSetting.stiffness = 3f;
        SetAll(headLights, false);
        if (dipperLights != null) dipperLights.SetActive(false);
        prevMaxSteerAngle = carSetting.maxSteerAngle;
    }

    public override void OnEnable()
    {
        SetAll(rightBlinker, false);
        SetAll(leftBlinker, false);
    }

    // ---------------------------------------------------------------- physics step

    /// <summary>What the drive model reads of the world this step.</summary>
    public DriveEnvironment BuildEnvironment()
    {
        // Without a level, the step treats the car as on show: brake lamps and blinkers on,
        // steering forced to 1.
        var level = LevelHooks.Level;
        var display = LevelHooks.Display;
        // The keyboard fields are left at their defaults, which touch mode does not read. Without
        // a display the engine counts as started, so the lamps are not held on for a stopped
        // engine.
        return new DriveEnvironment
        {
            dt = Time.fixedDeltaTime,
            time = Time.time,
            timeSinceLevelLoad = Time.timeSinceLevelLoad,
            hasLevel = level != null,
            gameOver = level != null && level.gameOver,
            isNightScene = isnightScene,
            displayExists = display != null,
            engineStarted = display == null || display.engineStarted,
            absOn = VyxGameConstants.ABSOn,
            snow = VyxGameConstants.curMode == VyxGameConstants.ChapterMode.SEASONS
                   && VyxGameConstants.curSeason == VyxGameConstants.SeasonsMode.SNOW,
            dragfactor = VehicleCatalogue.DragFactor,
        };
    }

    public override void FixedUpdate()
    {
        // The model steps first, because ShowDrive needs the rotation, contact and pitch of this
        // same step.
        if (_body == null) return;
        var env = BuildEnvironment();
        drive.Step(_body, env);
        ShowDrive(env.dt);
    }

    /// <summary>The visible side of a step: wheel models, steering wheel, skid effects and the engine sound.</summary>
    void ShowDrive(float dt)
    {
        if (wheels.Length > 0 && wheels[0].wheel != null)
        {
            // Wheel 0 is only turned in the loop further down, so the secondary wheels show its
            // angle from the previous step.
            float x = wheels[0].wheel.localEulerAngles.X;
            foreach (var s in secondaryWheels)
                if (s != null) s.localEulerAngles = new Vector3(x, 0f, 0f);
        }
        // Full steering of 1 turns the wheel model by -120 degrees about Z from its resting angle,
        // and -1 by +120.
        if (carSetting.carSteer != null)
            carSetting.carSteer.localEulerAngles = steerCurAngle + new Vector3(0f, 0f, -120f * steer);

        Vector3 up = transform.up;
        // Converts world distances along the car's up axis to the local units of the wheel
        // positions; a scale of 0 is replaced by 1 to avoid dividing by it.
        float scale = transform.lossyScale.X;
        if (scale == 0f) scale = 1f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w.wheel == null) continue;
            // X is the rolling angle, and Y the steering angle that the model eases towards the
            // collider's.
            w.wheel.localEulerAngles = new Vector3(w.rotation, w.rotation2, 0f);
            var lp = w.wheel.localPosition;
            if (w.grounded)
            {
                float r = w.collider != null ? w.collider.radius : carWheels.setting.Radius;
                // Height of the wheel centre above the contact point. With d at 0.5 and a radius
                // of 0.4 the wheel floats by 0.1, so a local height of -0.2 becomes -0.3. The
                // upper limit keeps it from rising above its starting height, which must not be
                // below -10, as Math.Clamp throws when the limits cross.
                float d = Vector3.Dot(w.wheel.position - w.contact.point, up) / scale;
                lp.Y = Math.Clamp(lp.Y - (d - r), -10f, w.pos_y);
            }
            else
            {
                // In the air the wheel hangs at full suspension travel.
                lp.Y = w.pos_y - carWheels.setting.Distance;
            }
            w.wheel.localPosition = lp;
            ShowSkid(i, w);
        }

        if (audioSource != null)
        {
            // The step maps engine speed to pitch: 0.6 at idle and 1.1 at `shiftUpRPM`. The volume
            // is assigned each time too, so a change to `engineVolume` is heard at the next step.
            audioSource.pitch = drive.enginePitch;
            audioSource.volume = engineVolume;
        }
    }

    void ShowSkid(int i, WheelComponent w)
    {
        var template = carParticles.brakeParticlePerfab;
        // `created` is set at the wheel's first ground contact, so a wheel that never touches down
        // gets no effect object.
        if (template == null || !w.skid.created) return;
        if (Particle.Length < wheels.Length) Array.Resize(ref Particle, wheels.Length);
        var p = Particle[i];
        if (p == null)
        {
            // A child of the car, so it travels along. RemoveCopiedWheelObjects finds it by the
            // exact name given below, so the two must be changed together.
            p = Instantiate(template, w.wheel.position, Quaternion.Identity, transform);
            p.name = "WheelParticle";
            p.SetActive(true);
            if (p.GetComponent<AudioSource>() == null) p.AddComponent<AudioSource>();
            Particle[i] = p;
        }
        SkidEffect.Apply(p, w.skid);
    }

    // ---------------------------------------------------------------- contacts

    public override void OnCollisionEnter(Collision collision)
    {
        // Looks only at the root of the object that was hit, so another car is recognised only
        // when its VehicleControl sits on its root.
        var other = collision.collider != null ? collision.collider.transform.root.GetComponent<VehicleControl>() : null;
        if (other != null && other != this)
        {
            // The other car loses grip: this value adds to the divisor of its tyre stiffness, and
            // above 2 its steering only creeps towards the target. It falls by 0.1 per drive step,
            // so a hit at the cap of 10 slows the steering for about 80 steps.
            other.slip2 = MathF.Min(collision.relativeVelocity.Length(), 10f);
            if (myRigidbody != null)
            {
                // Damps this car's reaction: pitch and roll spin are halved and reversed, yaw spin
                // and vertical speed are halved, and horizontal speed is kept.
                var av = myRigidbody.angularVelocity;
                myRigidbody.angularVelocity = new Vector3(-0.5f * av.X, 0.5f * av.Y, -0.5f * av.Z);
                var v = myRigidbody.velocity;
                myRigidbody.velocity = new Vector3(v.X, v.Y * 0.5f, v.Z);
            }
        }
        // Applies to any collision, not just one with a car.
        var level = LevelHooks.Level;
        if (level != null) level.ignoredRule = false;
    }

    public override void OnCollisionStay(Collision collision)
    {
        var other = collision.collider != null ? collision.collider.transform.root.GetComponent<VehicleControl>() : null;
        // Held at 5 for as long as the cars touch, so the fade starts only once they part.
        if (other != null && other != this) other.slip2 = 5f;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.CompareTag("skid")) skidTheCar = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other != null && other.CompareTag("skid")) skidTheCar = false;
    }

    // ---------------------------------------------------------------- operations

    public void CarAccelForward(float value)
    {
        // Pressing or releasing the accelerator also lets go of the brake. A non-zero `accelFwd`
        // takes precedence over `accelBack` in the touch input, so 0 has to be passed here before
        // the reverse pedal can act.
        brake = false;
        accelFwd = value;
        slowSpeedValue = value;
    }

    public void CarAccelBack(float value)
    {
        // In manual reverse this pedal acts as the brake and `value` is not used; CarAccelForward
        // or CarHandBrake(false) releases it.
        if (manualGearDrive && reverseGearActive)
        {
            brake = true;
            SetAll(brakeLightsObj, true);
        }
        else
        {
            // The touch input doubles this, so BrakePedalValue asks for a throttle of -0.022.
            accelBack = value;
        }
    }

    /// <summary>
    /// Only the target: the step moves the actual steering by at most 0.07, so going from 0 to full
    /// lock takes 15 steps.
    /// </summary>
    public void CarSteer(float value) => steerAmount = value;
    public void CarHandBrake(bool value) => brake = value;
    public void CarShift(bool value) => shift = value;
    /// <summary>
    /// Uses the same clock as the automatic gearbox, because both share `shiftDelay`. It starts at
    /// 4, so shifts in the first four seconds are ignored, and each shift blocks the next for 0.3
    /// seconds.
    /// </summary>
    public void ShiftUp() => drive.ShiftUp(Time.timeSinceLevelLoad);
    public void ShiftDown() => drive.ShiftDown(Time.timeSinceLevelLoad);

    public void StopVehicle()
    {
        // The drive step consults `active` only for keyboard input; in touch mode it is the
        // kinematic body that holds the car still. The velocities are zeroed so that no old motion
        // remains when StartVehicle releases it.
        active = false;
        if (myRigidbody == null) return;
        myRigidbody.velocity = Vector3.Zero;
        myRigidbody.angularVelocity = Vector3.Zero;
        myRigidbody.isKinematic = true;
    }

    public void StartVehicle()
    {
        active = true;
        if (myRigidbody != null) myRigidbody.isKinematic = false;
    }

    public void MoveVehicleToPosition(Vector3 position)
    {
        if (myRigidbody != null) myRigidbody.MovePosition(position);
        else transform.position = position;
    }

    // ---------------------------------------------------------------- lights and gears

    public void HeadlightsOn(bool on)
    {
        foreach (var h in headLights)
        {
            if (h == null) continue;
            if (on)
            {
                // Attaches a lamp kept elsewhere in the scene so that it follows the car, with its
                // world position unchanged.
                if (h.transform.parent != transform) h.transform.SetParent(transform, true);
                h.SetActive(true);
            }
            else h.SetActive(false);
        }
    }

    public void ToggleUpperDipper()
    {
        int next;
        // Each press moves one state on: off to dipper, dipper to headlights, headlights to off.
        // Any other value changes nothing and leaves the button alone.
        switch (isUpperHeadlight)
        {
            case 0: SetAll(headLights, false); if (dipperLights != null) dipperLights.SetActive(true); next = 1; break;
            case 1: SetAll(headLights, true); if (dipperLights != null) dipperLights.SetActive(false); next = 2; break;
            case 2: SetAll(headLights, false); if (dipperLights != null) dipperLights.SetActive(false); next = 0; break;
            default: return;
        }
        isUpperHeadlight = next;
        LevelHooks.Display?.UpdateHeadlightButton(next);
    }

    public void StartLeftBlinker(bool on)
    {
        if (on)
        {
            SetAll(rightBlinker, false);
            SetAll(leftBlinker, true);
            isLeftBlinkerOn = true;
        }
        else
        {
            SetAll(leftBlinker, false);
            isLeftBlinkerOn = false;
        }
    }

    public void StartRightBlinker(bool on)
    {
        if (on)
        {
            SetAll(rightBlinker, true);
            SetAll(leftBlinker, false);
            isRightBlinkerOn = true;
        }
        else
        {
            SetAll(rightBlinker, false);
            isRightBlinkerOn = false;
        }
    }

    /// <summary>
    /// Compared exactly, including case and underscores; the name "roadsigns_night" is matched only
    /// by Awake.
    /// </summary>
    static readonly string[] NightScenes = { "citynight", "citynightrain", "citysnownight", "roadsignsnight" };

    public void UpdateLights()
    {
        // Checks all loaded scenes, not just the active one, and can only switch the night flag
        // on.
        for (int i = 0; i < SceneManager.sceneCount; i++)
            if (Array.IndexOf(NightScenes, SceneManager.GetSceneAt(i).name) >= 0) isnightScene = true;
        // Keeps one entry per brake light object, null where there is no object or renderer, so
        // the indices match `brakeLightsObj`.
        brakeLightRenderers = brakeLightsObj.Select(b => b != null ? b.GetComponent<MeshRenderer>() : null).ToArray();
        SetAll(headLights, false);
    }

    public void UpdateNightBrakeLights()
    {
        if (brakeLightMat == null) return;
        // Only the first material slot is replaced; the others go back as they were read.
        mats = brakeLightMat.materials;
        if (mats.Length > 0) mats[0] = brakeLightMaterial;
        brakeLightMat.materials = mats;
    }

    /// <summary>
    /// Stores the setting as it is now, so it must be called again after the transmission choice
    /// changes.
    /// </summary>
    public void UpdateManualDrive() => manualGearDrive = VyxGameConstants.IsManualTransmission;

    /// <summary>
    /// Takes effect only with manual drive: the step then selects gear 0 and makes the throttle
    /// negative.
    /// </summary>
    public void ReverGearOn(bool on) => reverseGearActive = on;

    /// <summary>
    /// Accepts a null array and null entries. Objects already in the wanted state are left alone,
    /// which matters because the drive model calls this on every step.
    /// </summary>
    static void SetAll(GameObject[] objects, bool on)
    {
        if (objects == null) return;
        foreach (var o in objects)
            if (o != null && o.activeSelf != on) o.SetActive(on);
    }

    // ---- lamps as the drive model switches them ----
    void IVehicleLamps.SetBrakeLights(bool on) => SetAll(brakeLightsObj, on);
    void IVehicleLamps.SetReverseLights(bool on) => SetAll(reverseLights, on);
    /// <summary>
    /// Switches only the lamp objects; the blinker flags keep what StartLeftBlinker and
    /// StartRightBlinker last set.
    /// </summary>
    void IVehicleLamps.SetLeftBlinkers(bool on) => SetAll(leftBlinker, on);
    void IVehicleLamps.SetRightBlinkers(bool on) => SetAll(rightBlinker, on);
    /// <summary>
    /// Judged by the first entry alone; outside a level the model asks this before switching the
    /// reverse lamps off.
    /// </summary>
    bool IVehicleLamps.HasReverseLights => reverseLights.Length > 0 && reverseLights[0] != null;

    /// <summary>Stand-in for a wheel transform missing on the model: never grounded, never spins.</summary>
    sealed class MissingWheel : IWheel
    {
        /// <summary>
        /// If the missing wheel is marked as driven, this 0 still counts in the average wheel speed
        /// and lowers the engine speed.
        /// </summary>
        public float rpm => 0f;
        public float radius => 0.4f;
        public float motorTorque { get; set; }
        public float brakeTorque { get; set; }
        public float steerAngle { get; set; }
        public float forwardStiffness { get; set; }
        public float sidewaysStiffness { get; set; }
        public float sidewaysExtremumSlip { get; set; }
        /// <summary>
        /// Reporting no contact makes the model treat the wheel as airborne, so it pushes the car
        /// body down on each step.
        /// </summary>
        public bool GetGroundContact(out WheelContact contact) { contact = default; return false; }
    }
}
