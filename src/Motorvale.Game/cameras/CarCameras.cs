using System.Collections;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Cameras;

/// <summary>
/// The main camera's rig in a level: follows the player's car from behind with smoothed yaw and height,
/// frames each kind of vehicle, swings round from the intro angle when the level begins, cycles the rear,
/// in-car and bonnet views, offers a reverse view, and starting it adds the in-drive display scene "HUD".
/// </summary>
public class CarCameras : Component
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_ISTUTORIALPANEL = "istutorialPanel";

    public enum VehicleTypes { CAR = 0, SUV = 1, BUS = 2, MINI_BUS = 3, NEW_CAR = 4, NEW_SUV = 5, NEW_BUS = 6, NEW_MINI_BUS = 7, MONSTER_CAR = 8, OTHER = 9 }

    public static CarCameras instance;

    public Transform target;
    public float distance = 6f;
    public float height = 1.3f;
    public float yawAngle;
    public float pitchAngle = -0.5f;
    public float rotationDamping = 3f;
    public float heightDamping = 2f;
    public bool isBackCam = true;
    public bool overrideCam;
    public bool isForcedBackCam;
    public bool saveFrontCamPos;
    public bool isCamReady;
    public bool stopCameraUpdate;
    public VehicleTypes curVehicleType = VehicleTypes.CAR;
    public GameObject fogScreen;
    public bool isWaiting = true;
    public bool headlightsOn;
    public GameObject stopAnim;

    /// <summary>The name of the in-drive display scene the rig adds when it starts.</summary>
    public const string HudScene = "HUD";

    /// <summary>Follow values of one vehicle type: distance, height, look-down offset, distance glide target.</summary>
    public readonly record struct Framing(float distance, float height, float pitch, float glideTarget);

    /// <summary>The framing of a vehicle type, or null for the types that keep the current values.</summary>
    public static Framing? FramingFor(VehicleTypes t) => t switch
    {
        VehicleTypes.CAR => new Framing(5.7f, 1.3f, -0.5f, 5.5f),
        VehicleTypes.SUV => new Framing(7.0f, 2.3f, -1.5f, 7.0f),
        VehicleTypes.BUS => new Framing(10.0f, 4.3f, -2.5f, 10.0f),
        VehicleTypes.MINI_BUS => new Framing(7.5f, 3.3f, -2.0f, 7.5f),
        VehicleTypes.NEW_CAR => new Framing(5.5f, 2.0f, -1.0f, 7.5f),
        VehicleTypes.NEW_SUV => new Framing(6.0f, 2.0f, -1.0f, 7.5f),
        VehicleTypes.MONSTER_CAR => new Framing(7.0f, 4.3f, -2.5f, 10.0f),
        _ => null,
    };

    [NonSerialized] Coroutine _distanceGlide;
    [NonSerialized] int _glideRun;
    [NonSerialized] bool _gliding;
    [NonSerialized] VehicleTypes? _framedType;
    [NonSerialized] Transform _framedTarget;
    [NonSerialized] bool _hudRequested;
    [NonSerialized] float _orbitChoiceTime = -10f;
    [NonSerialized] Vector3 _orbitPoint;
    [NonSerialized] System.Random _rng = new();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    /// <summary>What is followed; when unset, the first enabled car controller of the scene.</summary>
    public Transform Target
    {
        get
        {
            if (target == null)
            {
                var car = FindObjectsOfType<VehicleControl>().FirstOrDefault(v => v.enabled);
                if (car != null) target = car.transform;
            }
            return target;
        }
        set => target = value;
    }

    /// <summary>True while a distance glide runs.</summary>
    public bool IsGlidingDistance => _gliding;

    public override void Awake() => instance = this;

    public override void Start()
    {
        instance = this;
        // Disabled car controllers stay: a car switcher's waiting cars are disabled, and look-ups find the
        // enabled car by themselves (see Target).
        var camera = GetComponent<Camera>();
        if (camera != null)
        {
            camera.farClipPlane = SystemInfo.systemMemorySize >= 2048 ? 250f : 200f;
            camera.nearClipPlane = 0.1f;
        }
        var level = LevelHooks.Level;
        if (level != null && level.isRainOn) GameConstants.camCounter = 1;

        var type = VehicleCatalogue.CarType(Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, ""));
        if (type != null && Enum.TryParse(type, false, out VehicleTypes parsed) && parsed != VehicleTypes.OTHER
            && Enum.GetName(parsed) == type)
            curVehicleType = parsed;

        if (VyxGameConstants.isMissionMode)
        {
            yawAngle = 180f;
            isCamReady = false;
            StartCam();
        }
        isBackCam = true;
        distance = 6f;
        Invoke(nameof(SetCamPos), 1f);
        Invoke(nameof(TurnOnOffFogForReflectProperly), 0.2f);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---------------------------------------------------------------- start of the level

    public void StartCam()
    {
        var level = LevelHooks.Level;
        if (level != null && level.isRainOn) CamReady();
        else Invoke(nameof(CamReady), 1f);
        AddHud();
        LevelHooks.Display?.SetDrivingControlsVisible(false);
    }

    /// <summary>Adds the display scene once per level: a second start (both start paths of a mission level)
    /// finds it loaded or requested. A game without the scene goes on without a display.</summary>
    void AddHud()
    {
        if (_hudRequested || SceneManager.IsLoaded(HudScene)) return;
        _hudRequested = true;
        if (!SceneRegistry.Contains(HudScene))
        {
            Debug.LogWarning("CarCameras: no scene \"" + HudScene + "\" to add");
            return;
        }
        SceneManager.LoadScene(HudScene, LoadSceneMode.Additive);
    }

    public void CamReady()
    {
        isCamReady = true;
        yawAngle = 0f;
        Invoke(nameof(LoadingHUD_button), 1f);
    }

    public void LoadingHUD_button()
    {
        var level = LevelHooks.Level;
        var display = LevelHooks.Display;
        bool firstLevel = level != null && level.thisLevelNumber == 1;
        if ((firstLevel || VyxGameConstants.curMode == VyxGameConstants.ChapterMode.FREE) && Prefs.GetInt(KEY_ISTUTORIALPANEL, 0) != 1)
        {
            Prefs.SetInt(KEY_ISTUTORIALPANEL, 1);
            Prefs.Save();
            display?.SetTutorialPanelVisible(true);
        }
        else
        {
            display?.SetTutorialPanelVisible(false);
        }
        display?.SetDrivingControlsVisible(true);
    }

    public void TurnOnOffFogForReflectProperly()
    {
        // The level's fog is drawn by the render settings; the camera carries no fog component of its own.
    }

    // ---------------------------------------------------------------- follow

    Cars TargetCars()
    {
        var t = Target;
        var c = t != null ? t.GetComponent<Cars>() : null;
        return c ?? Cars.instance;
    }

    public override void LateUpdate()
    {
        var t = Target;
        if (t == null) return;
        if (Input.GetKeyDown(KeyCode.F)) headlightsOn = !headlightsOn;
        if (Input.touchCount == 3 || Input.touchCount == 4) headlightsOn = true;
        else if (Input.touchCount >= 5) headlightsOn = false;
        var car = TargetCars();
        if (car != null && (car.currentCamPos == Cars.allCamPos.bonet
                            || (car.currentCamPos == Cars.allCamPos.interior && car.interior != null)))
            return;

        float dt = Time.deltaTime;
        // Gliding on the time trial's dolly from one relay car to the next: the camera climbs clear of the cars'
        // roofs and looks down at the dolly, whatever the framing of the car it leaves.
        var dolly = t.GetComponent<Motorvale.Game.Level.TimeTrial.Tag>();
        bool glide = dolly != null && dolly.gliding;
        float wantedYaw = t.eulerAngles.Y + yawAngle;
        float wantedHeight = t.position.Y + height;
        float currentYaw = transform.eulerAngles.Y;
        float currentHeight = transform.position.Y;
        currentYaw = currentYaw + Mathf.DeltaAngle(currentYaw, wantedYaw) * Mathf.Clamp01(rotationDamping * dt);
        currentHeight = currentHeight + (wantedHeight - currentHeight) * Mathf.Clamp01(heightDamping * dt);

        Vector3 pos = transform.position;
        if (!stopCameraUpdate)
        {
            pos = t.position;
            if (!glide) ApplyFraming(t);
            if (!isCamReady)
            {
                yawAngle = 160f;
                height = 1.5f;
                pitchAngle = -1.3f;
            }
        }

        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, currentYaw * Mathf.Deg2Rad);
        pos -= Vector3.Transform(Vector3.UnitZ, rot) * distance;
        if (glide) currentHeight = MathF.Max(currentHeight, ClimbOver(transform.position.Y, t.position.Y, dt));
        pos.Y = currentHeight;
        if (!stopCameraUpdate && !glide) pos = KeepInSight(t, pos, dt);
        transform.position = pos;
        transform.LookAt(t.position + Vector3.UnitY * (glide ? GlideLookHeight : height + pitchAngle), Vector3.UnitY);
    }

    /// <summary>How far in front of a wall, tree or car between it and the car the camera stays.</summary>
    public float occlusionMargin = 0.35f;
    /// <summary>How fast (m/s) the camera moves back out to its distance once nothing stands in the way.</summary>
    public float occlusionReturnSpeed = 5f;
    /// <summary>Half the width of the view kept clear behind the car.</summary>
    public float occlusionHalfWidth = 1.0f;
    /// <summary>The nearest the camera is pulled towards the car.</summary>
    public float occlusionMinDistance = 1.2f;

    [NonSerialized] List<Motorvale.Engine.Physics.RaycastHit> _sightHits;
    [NonSerialized] float _sightDistance = float.PositiveInfinity;

    /// <summary>
    /// Pulls the camera in, level with where it wants to be, when a solid collider (a building, a tree, a lamp
    /// post, another car) stands between the car's look point and the camera, so it never sits inside one or
    /// looks through it. It comes in at once and goes back out smoothly (no pumping against a wall).
    /// </summary>
    Vector3 KeepInSight(Transform t, Vector3 wanted, float dt)
    {
        Vector3 look = t.position + Vector3.UnitY * (height + pitchAngle);
        Vector3 flat = new(wanted.X - look.X, 0f, wanted.Z - look.Z);
        float len = flat.Length();
        if (len < occlusionMinDistance) return wanted;
        Vector3 dir = wanted - look;
        float rayLen = dir.Length();
        dir /= rayLen;
        _sightHits ??= new List<Motorvale.Engine.Physics.RaycastHit>(8);
        var own = t.GetComponentInParent<Motorvale.Engine.Physics.Rigidbody>();
        // Never into the car itself: the nearest is a little behind its own colliders on the camera's side.
        float nearest = Math.Max(occlusionMinDistance, CarReach(t, flat / len) + occlusionMargin + 0.3f);
        if (nearest >= len) return wanted;
        // Parallel rays a quarter metre apart across the car's width, so a post or a trunk that hides a part
        // of the car counts too.
        const int raysPerSide = 4;
        Vector3 side = Vector3.Normalize(new Vector3(flat.Z, 0f, -flat.X)) * (occlusionHalfWidth / raysPerSide);
        float free = len;
        for (int r = -raysPerSide; r <= raysPerSide; r++)
        {
            Motorvale.Engine.Physics.Physics.RaycastAll(look + side * r, dir, _sightHits, rayLen + occlusionMargin);
            for (int i = 0; i < _sightHits.Count; i++)
            {
                var hit = _sightHits[i];
                if (hit.collider == null) continue;
                if (own != null && hit.collider.attachedRigidbody == own) continue;
                if (hit.collider.CompareTag("Street")) continue;
                // The hit's horizontal distance, less the margin.
                free = Math.Min(free, Math.Clamp(hit.distance / rayLen * len - occlusionMargin, nearest, len));
                break;
            }
        }
        if (free < _sightDistance) _sightDistance = free;
        else _sightDistance = Math.Min(free, _sightDistance + occlusionReturnSpeed * dt);
        if (_sightDistance >= len) return wanted;
        var p = look + Vector3.Normalize(flat) * _sightDistance;
        p.Y = wanted.Y;
        return p;
    }

    [NonSerialized] Transform _reachTarget;
    [NonSerialized] Motorvale.Engine.Physics.Collider[] _reachColliders;

    /// <summary>How far the car's solid colliders reach from its position along the flat direction
    /// <paramref name="dir"/>.</summary>
    float CarReach(Transform t, Vector3 dir)
    {
        if (_reachTarget != t || _reachColliders == null)
        {
            _reachTarget = t;
            var root = t.GetComponentInParent<Motorvale.Engine.Physics.Rigidbody>()?.transform ?? t;
            _reachColliders = root.GetComponentsInChildren<Motorvale.Engine.Physics.Collider>();
        }
        float reach = 0f;
        Vector3 p = t.position;
        foreach (var c in _reachColliders)
        {
            if (c == null || c.isTrigger || !c.enabled) continue;
            var b = c.bounds;
            Vector3 e = b.extents;
            float along = Vector3.Dot(b.center - p, dir) + MathF.Abs(e.X * dir.X) + MathF.Abs(e.Z * dir.Z);
            reach = Math.Max(reach, along);
        }
        return reach;
    }

    /// <summary>The per-type framing: height and look-down offset every frame; the distance is set and one glide
    /// toward the type's target started when a car of that type is first framed.</summary>
    /// <summary>Metres above the dolly the camera keeps while gliding (well over a bus roof), and the height it
    /// looks at.</summary>
    public const float GlideClearance = 6f, GlideLookHeight = 1f;

    /// <summary>The camera's height on its way up to the glide clearance: fast, but without a jump.</summary>
    public static float ClimbOver(float current, float dollyY, float dt)
    {
        float floor = dollyY + GlideClearance;
        return current >= floor ? current : current + (floor - current) * Mathf.Clamp01(8f * dt);
    }

    void ApplyFraming(Transform t)
    {
        var f = FramingFor(curVehicleType);
        if (f == null) return;
        height = f.Value.height;
        pitchAngle = f.Value.pitch;
        if (_framedType == curVehicleType && _framedTarget == t) return;
        _framedType = curVehicleType;
        _framedTarget = t;
        distance = f.Value.distance;
        GlideDistance(0.67f, f.Value.glideTarget);
    }

    // ---------------------------------------------------------------- views

    public void SetCamPos()
    {
        var car = TargetCars();
        if (car == null) { VyxGameConstants.DebugLog("Car is null"); return; }
        ApplyCounter(car, GameConstants.camCounter, true);
        car.OnCamPosSet?.Invoke();
    }

    void ApplyCounter(Cars car, int counter, bool includeThree)
    {
        switch (counter)
        {
            case 0: car.currentCamPos = Cars.allCamPos.normal; overrideCam = false; isBackCam = true; break;
            case 1: car.currentCamPos = Cars.allCamPos.interior; overrideCam = true; isBackCam = false; break;
            case 2: car.currentCamPos = Cars.allCamPos.bonet; overrideCam = false; break;
            case 3 when includeThree: car.currentCamPos = Cars.allCamPos.normal; overrideCam = false; isBackCam = true; break;
        }
    }

    public void BackCam()
    {
        if (fogScreen == null) fogScreen = GameObject.FindWithTag("Fog");
        isForcedBackCam = false;
        var car = TargetCars();
        if (car == null) { VyxGameConstants.DebugLog("Car is null"); return; }
        bool hasPoint = car.interiorPoint != null;
        if (saveFrontCamPos && hasPoint)
        {
            saveFrontCamPos = false;
            ApplyCounter(car, GameConstants.camCounter, false);
        }
        else
        {
            int counter = GameConstants.camCounter;
            if (counter == 3) counter = 0;
            bool fogSeason = VyxGameConstants.curMode == VyxGameConstants.ChapterMode.SEASONS
                             && VyxGameConstants.curSeason == VyxGameConstants.SeasonsMode.FOG && hasPoint;
            switch (counter)
            {
                case 0:
                    car.currentCamPos = Cars.allCamPos.interior;
                    isBackCam = false;
                    if (hasPoint) overrideCam = true;
                    else { overrideCam = false; yawAngle = 30f; }
                    if (fogSeason) fogScreen?.SetActive(false);
                    counter = 1;
                    break;
                case 1:
                    car.currentCamPos = Cars.allCamPos.bonet;
                    overrideCam = false;
                    if (fogSeason) fogScreen?.SetActive(false);
                    counter = 2;
                    break;
                default:
                    car.currentCamPos = Cars.allCamPos.normal;
                    overrideCam = false;
                    isBackCam = true;
                    if (fogSeason) fogScreen?.SetActive(true);
                    counter = 0;
                    break;
            }
            GameConstants.camCounter = counter;
        }
        AfterViewChange(car);
        car.OnCamPosSet?.Invoke();
    }

    public void NormalCam()
    {
        saveFrontCamPos = true;
        GameConstants.camCounter = 3;
        SetCamPos();
        overrideCam = false;
        isBackCam = isForcedBackCam;
        isForcedBackCam = !isForcedBackCam;
        var car = TargetCars();
        if (isBackCam) yawAngle = 0f;
        else
        {
            yawAngle = 180f;
            if (stopCameraUpdate) CloseFraming();
        }
    }

    void AfterViewChange(Cars car)
    {
        if (isBackCam) { yawAngle = 0f; return; }
        if (car.interior != null) yawAngle = 180f;
        if (stopCameraUpdate) CloseFraming();
    }

    void CloseFraming()
    {
        var m = GameConstants.constants != null ? GameConstants.constants.currentMode : GameConstants.Modes.Licence_test;
        bool wide = m == GameConstants.Modes.City_test || m == GameConstants.Modes.Snow || m == GameConstants.Modes.Rain;
        GlideDistance(0.67f, wide ? 7f : 5f);
        height = 1.8f;
        pitchAngle = -0.5f;
    }

    // ---------------------------------------------------------------- glides

    /// <summary>Starts a distance glide; a glide still running is stopped first (one at a time).</summary>
    public void GlideDistance(float from, float to)
    {
        if (_distanceGlide != null) StopCoroutine(_distanceGlide);
        int run = ++_glideRun;
        _gliding = true;
        _distanceGlide = StartCoroutine(DistanceGlide(from, to, run));
    }

    IEnumerator DistanceGlide(float from, float to, int run)
    {
        yield return LerpDistance(from, to);
        if (run != _glideRun) yield break;
        _gliding = false;
        _distanceGlide = null;
    }

    public IEnumerator LerpDistance(float from, float to) => Glide(from, to, 0.1f, () => distance, v => distance = v);
    public IEnumerator LerpHeight(float from, float to) => Glide(from, to, 0.025f, () => height, v => height = v);
    public IEnumerator LerpPitch(float from, float to) => Glide(from, to, 0.025f, () => pitchAngle, v => pitchAngle = v);

    /// <summary>Ten steps of |from - to| / 10, each only while the live value has not passed the goal.</summary>
    public static IEnumerator Glide(float from, float to, float wait, Func<float> get, Action<float> set)
    {
        if (from == to) yield break;
        float step = MathF.Abs(from - to) / 10f;
        for (int i = 0; i < 10; i++)
        {
            float v = get();
            if (from < to) { if (v < to) set(v + step); else yield break; }
            else { if (v > to) set(v - step); else yield break; }
            yield return new WaitForSeconds(wait);
        }
    }

    // ---------------------------------------------------------------- offered to the scene

    public void RotateCamAround()
    {
        var t = Target;
        if (t == null) return;
        float now = Time.timeSinceLevelLoad;
        transform.LookAt(t.position, Vector3.UnitY);
        if (now - _orbitChoiceTime >= 5f)
        {
            _orbitChoiceTime = now;
            transform.position = t.position + new Vector3(_rng.Next(-7, 7), _rng.Next(2, 5), _rng.Next(-7, 7));
            _orbitPoint = t.position + new Vector3(_rng.Next(-7, 7), _rng.Next(1, 5), _rng.Next(-7, 7));
        }
        if (now > 2f)
            transform.position = Vector3.Lerp(transform.position, _orbitPoint, Mathf.Clamp01(0.05f * Time.deltaTime));
    }

    public void InteriorCam()
    {
        var t = Target;
        if (t == null) return;
        transform.SetParent(t, false);
        transform.localPosition = new Vector3(-0.299f, 0.5655f, -0.199f);
        transform.localEulerAngles = new Vector3(-1.081f, 0f, 0f);
    }
}
