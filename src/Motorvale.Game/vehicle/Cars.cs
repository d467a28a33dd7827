/*
 * Keeps one car's saved paint and unlocks, its camera views, its cockpit needles and its horn and
 * indicator sounds. Start restores the stored state through Prefs, with keys built from carName,
 * finds the camera and steering objects, and subscribes ChangeCamera to OnCamPosSet. From then on
 * a caller sets currentCamPos and raises OnCamPosSet, and ChangeCamera moves the shared main
 * camera and hides or shows parts of the car. Update only turns the needles, from the speed and
 * rpm of the VehicleControl on the same object.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Audio;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Vehicle;

/// <summary>
/// What is particular to one car model: its catalogue name, paint slots, doors, logos, cockpit and camera
/// points, the horn and the indicator tick. Paints the stored colour at start, moves the main camera into the
/// cockpit or onto the bonnet when the camera rig asks, and turns the cockpit needles.
/// </summary>
public class Cars : Component
{
    // Preference keys (stored in players' saves: never rename).
    public const string KEY_COLORCODEOF5THMAT_BLUE = "ColorCodeOf5thMat_blue_";
    public const string KEY_COLORCODEOF5THMAT_GREEN = "ColorCodeOf5thMat_green_";
    public const string KEY_COLORCODEOF5THMAT_RED = "ColorCodeOf5thMat_red_";
    /// <summary>
    /// This prefix and the three above go before the car name, while the keys in the properties
    /// below start with it: a car named X uses "CurrentColorOf_X" but also "XColor Number".
    /// </summary>
    public const string KEY_CURRENTCOLOROF = "CurrentColorOf_";

    public enum allCamPos { interior = 0, bonet = 1, normal = 2, far = 3 }
    public enum VehicleColorTypes { ALL_COLOR = 0, COLOR_SLIDER = 1, NO_COLOR = 2, OTHER = 3 }

    /// <summary>The car component that woke last.</summary>
    public static Cars instance;

    /// <summary>
    /// Part of the key of each stored value, so it must be set before Start. Two cars with the same
    /// name share paint and unlocks, and a renamed car no longer finds its old values.
    /// </summary>
    public string carName = "";
    public int carUnlockCost;
    public float speedMultiplier = 2f;
    public bool unlockedByDefualt = true;
    public MeshRenderer body;
    public Material[] myMaterials = Array.Empty<Material>();
    public Material[] myDecalMaterials = Array.Empty<Material>();
    /// <summary>
    /// Index into body.materials, the place on the mesh that gets painted. The slot passed to
    /// SwitchColor is a different index, into myMaterials.
    /// </summary>
    public int myMaterialNumInOrder;
    public int myDecalMaterialNum;
    public MeshRenderer leftDoor, rightDoor;
    public MeshRenderer vyxLogo_1, vyxLogo_2;
    public int leftDoorMaterilNum, rightDoorMaterialNum;
    public GameObject character;
    public Transform interiorPoint;
    public Transform interiorPoint2;
    public bool overrideCam, overrideCam2;
    public Transform speedometer, tacometer;
    public VehicleControl myCar;
    /// <summary>Fired by the camera rig after it sets <see cref="currentCamPos"/>.</summary>
    [NonSerialized] public Action OnCamPosSet;
    /// <summary>
    /// Assigning this moves nothing by itself; OnCamPosSet must be raised afterwards. Start sets it
    /// back to normal.
    /// </summary>
    public allCamPos currentCamPos = allCamPos.normal;
    public AudioSource PoliceSiren;
    public bool dontHideInterior;
    public bool isConceptCar;
    public bool isPinkLambo;
    public bool isAutorizedVehicle;
    public int weight = 2100;
    public GameObject extraObjectsToHideInInterior;
    public VehicleColorTypes curVehicleColorTypes = VehicleColorTypes.ALL_COLOR;
    public CarCameras cam;
    public Camera MainCam;
    public Transform steeringWheel;
    public Steering tempSteering;
    public float camFOV = 60f;
    public AudioSource honk, blinkerAudio;
    public float originalFov = 60f;
    public GameObject interior;

    /// <summary>
    /// The static initialiser hands ResetRunState to RunState, so that the static instance can be
    /// cleared and does not go on pointing at a car of an earlier run.
    /// </summary>
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    // ---------------------------------------------------------------- stored keys

    public int currentColor
    {
        // Start overwrites this value with the one under KEY_CURRENTCOLOROF, and SwitchColor
        // writes it after a successful change.
        get => Prefs.GetInt(carName + "Color Number", 0);
        set { Prefs.SetInt(carName + "Color Number", value); Prefs.Save(); }
    }

    public bool isCarUnlocked
    {
        // A cost of 0 means unlocked whatever is stored; otherwise only a stored 1 counts.
        get => carUnlockCost == 0 || Prefs.GetInt(carName + "unlocked", 0) == 1;
        set { Prefs.SetInt(carName + "unlocked", value ? 1 : 0); Prefs.Save(); }
    }

    public bool isColor2Unlocked { get => Prefs.GetInt(carName + "Color2 unlocked", 0) == 1; set { Prefs.SetInt(carName + "Color2 unlocked", value ? 1 : 0); Prefs.Save(); } }
    public bool isColor3Unlocked { get => Prefs.GetInt(carName + "Color3 unlocked", 0) == 1; set { Prefs.SetInt(carName + "Color3 unlocked", value ? 1 : 0); Prefs.Save(); } }
    public bool isColor4Unlocked { get => Prefs.GetInt(carName + "Color4 unlocked", 0) == 1; set { Prefs.SetInt(carName + "Color4 unlocked", value ? 1 : 0); Prefs.Save(); } }

    // ---------------------------------------------------------------- life cycle

    public override void Awake() => instance = this;

    public override void Start()
    {
        myCar = GetComponent<VehicleControl>();
        currentCamPos = allCamPos.normal;

        // A catalogue option other than these three leaves the field at the value it already had.
        switch (VehicleCatalogue.ColorOption(carName))
        {
            case "ALL_COLOR": curVehicleColorTypes = VehicleColorTypes.ALL_COLOR; break;
            case "COLOR_SLIDER": curVehicleColorTypes = VehicleColorTypes.COLOR_SLIDER; break;
            case "NO_COLOR": curVehicleColorTypes = VehicleColorTypes.NO_COLOR; break;
        }

        // Writes the unlock into the save, so it persists even if the flag is switched off later.
        if (unlockedByDefualt) isCarUnlocked = true;

        if (interiorPoint2 != null)
        {
            // Centres the bonnet camera point sideways on its parent and keeps its height and
            // depth.
            var lp = interiorPoint2.localPosition;
            interiorPoint2.localPosition = new Vector3(0f, lp.Y, lp.Z);
        }

        currentColor = Prefs.GetInt(KEY_CURRENTCOLOROF + carName, 0);

        // Slot 4 is the fifth paint, whose colour comes from three stored channels. Channels never
        // stored read as 0, and alpha is set to 0 in each case.
        if (myMaterials.Length > 4 && myMaterials[4] != null)
        {
            myMaterials[4].color = new Color(
                Prefs.GetFloat(KEY_COLORCODEOF5THMAT_RED + carName, 0f),
                Prefs.GetFloat(KEY_COLORCODEOF5THMAT_GREEN + carName, 0f),
                Prefs.GetFloat(KEY_COLORCODEOF5THMAT_BLUE + carName, 0f),
                0f);
        }

        // A stored slot outside myMaterials is rejected inside SwitchColor, and the body keeps the
        // materials it came with.
        if (body != null) SwitchColor(currentColor);

        if (interior != null) interior.SetActive(false);

        MainCam = Camera.main;
        cam = MainCam != null ? MainCam.GetComponent<CarCameras>() : null;
        tempSteering = FindObjectOfType<Steering>();
        // Must be read before the cockpit view sets its own field of view, because
        // RestoreOutsideView returns to this number. Without a main camera the field keeps its
        // preset value.
        if (MainCam != null) originalFov = MainCam.fieldOfView;

        // Outside a level no sources are added here, so Honk and the blinker methods check for
        // null.
        if (LevelHooks.Level != null)
        {
            honk = gameObject.AddComponent<AudioSource>();
            honk.playOnAwake = false;
            honk.clip = AudioManager.aud != null ? AudioManager.aud.honkAudio : null;
            blinkerAudio = gameObject.AddComponent<AudioSource>();
            blinkerAudio.playOnAwake = false;
            // The horn and the indicator tick play at the sound-effect volume (the engine sound too).
            if (GetComponent<ControlSFX>() == null) gameObject.AddComponent<ControlSFX>();
            else GetComponent<ControlSFX>().UpdateVolume();
        }

        if (PoliceSiren != null && SceneManager.GetActiveScene().name == "Garage") PoliceSiren.Stop();

        // Subscribed after the camera lookups above; raising the action before this point does not
        // reach ChangeCamera.
        OnCamPosSet += ChangeCamera;
        // Rain on the windscreen in the cockpit view is the level's rain effect; no resource of it exists here.
    }

    public override void Update()
    {
        if (LevelHooks.Display == null || myCar == null) return;
        if (speedometer != null)
        {
            var e = speedometer.localEulerAngles;
            // Speed 40 gives -40 * 220 / 80 = -110. From 80 upwards the needle stays at -220, and
            // a negative speed is clamped to 0.
            speedometer.localEulerAngles = new Vector3(e.X, 0f, SpeedometerAngle(myCar.speed));
        }
        if (tacometer != null)
        {
            var e = tacometer.localEulerAngles;
            // With the engine on, 1000 rpm gives -1000 * 220 / 2000 = -110. Low revs stop at -10,
            // so a running engine always shows apart from the 0 of a stopped one.
            tacometer.localEulerAngles = new Vector3(e.X, 0f, TachometerAngle(myCar.motorRPM, LevelHooks.Display.engineStarted));
        }
    }

    /// <summary>Local z angle of the cockpit speedometer needle.</summary>
    public static float SpeedometerAngle(float speed) => Math.Clamp(-speed * 220f / 80f, -220f, 0f);

    /// <summary>Local z angle of the cockpit tachometer needle (rests at 0 with the engine off).</summary>
    public static float TachometerAngle(float motorRpm, bool engineStarted) =>
        engineStarted ? Math.Clamp(-motorRpm * 220f / 2000f, -220f, -10f) : 0f;

    // ---------------------------------------------------------------- paint

    public void SwitchColor(int slot)
    {
        // Both early returns come before the save below, so a refused slot never replaces the
        // stored colour.
        if (isConceptCar || curVehicleColorTypes == VehicleColorTypes.NO_COLOR) return;
        if (slot < 0 || slot >= myMaterials.Length) return;
        if (body != null)
        {
            // The array is edited and then assigned back, so the renderer receives the change even
            // if the getter hands out a copy.
            var list = body.materials;
            if (myMaterialNumInOrder >= 0 && myMaterialNumInOrder < list.Length) list[myMaterialNumInOrder] = myMaterials[slot];
            // Decals pair with paints by slot number. A paint with no matching decal leaves the
            // current decal in place.
            if (myDecalMaterials.Length > 0 && slot < myDecalMaterials.Length
                && myDecalMaterialNum >= 0 && myDecalMaterialNum < list.Length)
                list[myDecalMaterialNum] = myDecalMaterials[slot];
            body.materials = list;
        }
        currentColor = slot;
        // Doors are painted only as a pair; if one is missing, the other is left alone too.
        if (leftDoor != null && rightDoor != null)
        {
            SetMaterial(leftDoor, leftDoorMaterilNum, myMaterials[slot]);
            SetMaterial(rightDoor, rightDoorMaterialNum, myMaterials[slot]);
        }
    }

    static void SetMaterial(MeshRenderer r, int index, Material m)
    {
        var list = r.materials;
        // An index outside the renderer's list leaves the door unchanged instead of throwing.
        if (index < 0 || index >= list.Length) return;
        list[index] = m;
        r.materials = list;
    }

    // ---------------------------------------------------------------- camera points

    public void ChangeCamera()
    {
        var level = LevelHooks.Level;
        // Only the car the level is currently using may take the shared main camera; other cars
        // ignore the event.
        if (level == null || myCar == null || !myCar.enabled || level.myCar != myCar) return;
        // Looks again because the camera may not have existed when Start ran, or may have been
        // destroyed since.
        if (MainCam == null) MainCam = Camera.main;
        if (MainCam == null) return;
        if (cam == null) cam = MainCam.GetComponent<CarCameras>();

        switch (currentCamPos)
        {
            case allCamPos.bonet:
                // Without a bonnet point nothing is touched, and the previous view stays.
                if (interiorPoint2 == null) break;
                if (interior != null) interior.SetActive(true);
                MoveCameraInto(interiorPoint2);
                if (body != null) body.enabled = false;
                if (character != null) character.SetActive(false);
                if (extraObjectsToHideInInterior != null) extraObjectsToHideInInterior.SetActive(false);
                SetDoorsAndLogos(false);
                break;
            // The guarded case must stay above the plain interior case, which catches a car
            // without an interior point.
            case allCamPos.interior when interiorPoint != null:
                if (interior != null) interior.SetActive(true);
                MoveCameraInto(interiorPoint);
                if (steeringWheel != null && tempSteering != null && level.steeringWheelScheme)
                {
                    var e = steeringWheel.localEulerAngles;
                    // Poses the wheel once per call, not each frame. A clamped value of 0.5 with a
                    // maximum angle of 200 gives z = -100.
                    steeringWheel.localEulerAngles = new Vector3(e.X, e.Y, -(tempSteering.GetClampedValue() * tempSteering.maximumSteeringAngle));
                }
                MainCam.fieldOfView = camFOV;
                if (body != null) body.enabled = false;
                SetDoorsAndLogos(false);
                if (extraObjectsToHideInInterior != null) extraObjectsToHideInInterior.SetActive(false);
                if (character != null) character.SetActive(false);
                break;
            // With no cockpit point the camera is released to the outside view, although
            // currentCamPos still says interior.
            case allCamPos.interior:
                RestoreOutsideView();
                if (interior != null) interior.SetActive(dontHideInterior);
                SetDoorsAndLogos(true);
                break;
            // Covers normal and far alike; no distance is set here, only the release of the camera
            // and the visibility of the parts.
            default:
                RestoreOutsideView();
                if (interior != null) interior.SetActive(dontHideInterior);
                if (extraObjectsToHideInInterior != null) extraObjectsToHideInInterior.SetActive(true);
                SetDoorsAndLogos(true);
                break;
        }
    }

    void MoveCameraInto(Transform point)
    {
        var t = MainCam.transform;
        // Parenting makes the camera ride along with the car, and the next call places it exactly
        // on the point. MainCam must not be null, which ChangeCamera checks first.
        t.SetParent(point, true);
        t.SetPositionAndRotation(point.position, point.rotation);
        if (cam != null) cam.overrideCam = true;
        // The short near plane keeps cockpit parts close to the lens from being cut away.
        MainCam.nearClipPlane = 0.1f;
    }

    void RestoreOutsideView()
    {
        // The camera becomes a sibling of the car, so the car's movement no longer carries it.
        MainCam.transform.SetParent(transform.parent, true);
        if (cam != null) cam.overrideCam = false;
        MainCam.nearClipPlane = 1f;
        MainCam.fieldOfView = originalFov;
        if (body != null) body.enabled = true;
        if (character != null) character.SetActive(true);
    }

    void SetDoorsAndLogos(bool shown)
    {
        // Switches whole objects, whereas the body only has its renderer disabled and its object
        // stays active.
        if (leftDoor != null) leftDoor.gameObject.SetActive(shown);
        if (rightDoor != null) rightDoor.gameObject.SetActive(shown);
        if (vyxLogo_1 != null) vyxLogo_1.gameObject.SetActive(shown);
        if (vyxLogo_2 != null) vyxLogo_2.gameObject.SetActive(shown);
    }

    // ---------------------------------------------------------------- sounds

    public void Honk()
    {
        if (honk == null) return;
        // The clip is read again on each press, so a changed honkAudio is heard without recreating
        // the source.
        var clip = AudioManager.aud != null ? AudioManager.aud.honkAudio : null;
        honk.clip = clip;
        if (clip != null) honk.PlayOneShot(clip);
    }

    public void StartBlinker()
    {
        if (blinkerAudio != null && AudioManager.aud != null) blinkerAudio.clip = AudioManager.aud.blipAudio;
        // Cancelling first makes a second call restart the rhythm instead of stacking another one.
        // Ticks then fall at 0.5, 1.0 and 1.5 seconds and so on, until StopBlinker.
        CancelInvoke(nameof(PlayBlinkerAudio));
        InvokeRepeating(nameof(PlayBlinkerAudio), 0.5f, 0.5f);
    }

    public void PlayBlinkerAudio()
    {
        var clip = AudioManager.aud != null ? AudioManager.aud.blipAudio : null;
        if (blinkerAudio != null && clip != null) blinkerAudio.PlayOneShot(clip);
    }

    public void StopBlinker() => CancelInvoke(nameof(PlayBlinkerAudio));
}
