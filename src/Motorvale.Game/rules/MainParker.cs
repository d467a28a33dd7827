using System.Collections;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Rules;

/// <summary>
/// One parking target of a level: a bay where the car must come to a stop (in a reverse-only bay turned across the
/// bay), or a checkpoint that counts when the car passes or stops on it. Its <see cref="ParkCheck"/> triggers feel
/// the car; the target reports to the level controller with `Parked`. The level controller switches a reported
/// target off; the level is won when every target is off.
/// </summary>
public partial class MainParker : Component, IParkingBay
{
    public const string ReverseOnlyKey = "Notification.ReverseOnly.Text";
    /// <summary>Below this body speed (m/s) the car counts as stopped in a bay.</summary>
    public const float StopVelocity = 0.4f;

    public int checkpoints;
    /// <summary>How many of this target's triggers the car is inside now.</summary>
    public int checks;
    public int cargoChecks;
    /// <summary>The car was found nearly stopped with all four triggers occupied.</summary>
    public bool noVelo;
    /// <summary>This target's index in the level controller's `allParkings`.</summary>
    public int myParkingNumber;
    /// <summary>Localisation key of the message shown when the target counts.</summary>
    public string NotificationMessage = "";
    public bool CheckDirection, checkDirection2, checkDirection3;
    public int minAngle, maxAngle;
    /// <summary>The button whose hint animation plays while parking (else the display's reverse-camera button).</summary>
    public GameObject cameraBtn;
    /// <summary>This target is a checkpoint, not a bay.</summary>
    public bool _checkpoint;
    /// <summary>A checkpoint that counts only when the car stops on it.</summary>
    public bool isEndSpot;
    public GameObject tickMark;
    public GameObject reversePoint;
    /// <summary>Seconds written into the level controller's notification hold time before reporting.</summary>
    public int notificationTimer = 5;
    public GameObject myCheckPoint;
    public bool hadBlinkAnimation;
    public bool changedCam;
    /// <summary>This bay's own triggers (its children tagged "park").</summary>
    public GameObject[] ParkObj = Array.Empty<GameObject>();
    /// <summary>The single-trigger bay counts only with the car turned 60 to 120 degrees from the bay's heading.</summary>
    public bool reverseDirection;
    public Transform target;

    /// <summary>The target has reported in this visit of the car (cleared when the car leaves it).</summary>
    [NonSerialized] public bool reported;
    [NonSerialized] Coroutine _judging;

    /// <summary>The message, localised and upper-cased.</summary>
    public string notificationText =>
        string.IsNullOrEmpty(NotificationMessage) ? "" : Localization.Upper(Localization.Get(NotificationMessage));

    /// <summary>The level controller, read at each use (null: nothing is judged).</summary>
    public IRuleLevel gm => RuleSteps.Level;

    int IParkingBay.checks => checks;

    public override void Awake()
    {
        hadBlinkAnimation = cameraBtn != null;
        var cp = transform.Find("CheckPoint");
        if (cp != null) myCheckPoint = cp.gameObject;
        if (_checkpoint && myCheckPoint != null)
        {
            var anim = myCheckPoint.GetComponent<PropAnimator>();
            if (anim != null) anim.enabled = false;
        }
    }

    public override void OnEnable() => TakeOwnTriggers();

    void TakeOwnTriggers()
    {
        if (_checkpoint) return;
        // A four-trigger bay becomes one enlarged trigger: the first of its own "park" objects grows, the others rest.
        var own = new List<GameObject>();
        foreach (var t in GetComponentsInChildren<Transform>(true))
            if (t != transform && t.gameObject.CompareTag("park")) own.Add(t.gameObject);
        ParkObj = own.ToArray();
        if (ParkObj.Length >= 4)
        {
            ParkObj[0].transform.localPosition = new Vector3(0, 1, 0);
            ParkObj[0].transform.localScale = new Vector3(1, 2, 0.75f);
            for (int i = 1; i < 4; i++)
            {
                var pc = ParkObj[i].GetComponent<ParkCheck>();
                if (pc != null) pc.enabled = false;
                ParkObj[i].SetActive(false);
            }
        }
    }

    public override void Start()
    {
        if (ParkObj.Length == 0) TakeOwnTriggers();
        if (gm == null) Debug.LogError("Main Parker cannot find the Game Manager.");
    }

    public override void Update()
    {
        if (target == null)
        {
            var car = RuleSteps.FindCar();
            if (car != null) target = car.transform;
        }
        if (_checkpoint && myCheckPoint != null && Camera.main != null)
        {
            var d = Camera.main.transform.position - myCheckPoint.transform.position;
            d.Y = 0;
            if (d.LengthSquared() > 1e-6f)
                myCheckPoint.transform.rotation = Q.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        }
        if (hadBlinkAnimation && cameraBtn == null && LevelHooks.Display is IRuleDisplay rd)
            cameraBtn = rd.ReverseCameraButton;
    }

    // ---------------------------------------------------------------- judging

    /// <summary>The heading test of a reverse-only bay: the car turned 60 to 120 degrees (clockwise) from the bay,
    /// measured round the circle.</summary>
    public static bool ReverseHeadingPasses(float bayYaw, float carYaw)
    {
        float d = Mathf.Repeat(carYaw - bayYaw, 360f);
        return d > 60f && d < 120f;
    }

    /// <summary>Judges the bay while the car is inside one of its triggers (every physics step).</summary>
    public void SingleColliderPark(Rigidbody body)
    {
        var level = gm;
        if (level == null || body == null) return;
        bool passed = true;
        if (reverseDirection)
        {
            float a = transform.eulerAngles.Y, b = body.transform.eulerAngles.Y;
            passed = ReverseHeadingPasses(a, b);
        }
        if (passed)
        {
            if (body.velocity.Length() < StopVelocity) Report(level, true);
        }
        else if (!reported)
        {
            reported = true; // the reverse-only hint once per visit
            RuleSteps.Display?.ShowNotificationPanel(ReverseOnlyKey, true, false, false, false);
        }
        CameraHint("reverse cam anim");
    }

    /// <summary>Reports this target once per visit, while it still counts.</summary>
    void Report(IRuleLevel level, bool isCheckpoint, bool happy = false)
    {
        if (reported || !enabled) return;
        reported = true;
        level.notificationTime = notificationTimer;
        level.Parked(myParkingNumber, notificationText, isCheckpoint);
        if (happy) RuleSteps.Face(true);
    }

    /// <summary>The car left the target: the next visit may report again.</summary>
    internal void CarLeft()
    {
        if (checks > 0) return;
        reported = false;
        noVelo = false;
    }

    void CameraHint(string state)
    {
        if (cameraBtn == null) return;
        if (!changedCam)
        {
            changedCam = true;
            var cam = Camera.main != null ? Camera.main.GetComponent<CarCameras>() : CarCameras.instance;
            cam?.NormalCam();
        }
        var anim = cameraBtn.GetComponent<SimpleAnimator>();
        if (anim != null)
        {
            anim.enabled = true;
            anim.Play(state);
        }
        cameraBtn.SendMessage("StartIenumeratoe");
    }

    /// <summary>The checkpoint and four-trigger judging (started by a trigger when the car arrives).</summary>
    public void StartJudging()
    {
        if (_judging != null) StopCoroutine(_judging);
        _judging = StartCoroutine(fullParked());
    }

    float CarYaw()
    {
        var body = RuleSteps.Level?.myCarRigidbody;
        return body != null ? body.transform.eulerAngles.Y : 0f;
    }

    float CarVelocity()
    {
        var body = RuleSteps.Level?.myCarRigidbody;
        return body != null ? body.velocity.Length() : float.MaxValue;
    }

    public IEnumerator fullParked()
    {
        while (true)
        {
            var level = gm;
            if (level == null) yield break;
            float y = CarYaw();
            bool hasHeading = CheckDirection || checkDirection2 || checkDirection3;
            if (hasHeading)
            {
                bool pass = CheckDirection ? (y > 0 && y < maxAngle) || (y > minAngle && y < 360)
                    : checkDirection2 ? y > 150 && y < 210
                    : y > 100 && y < 280;
                if (!pass)
                {
                    if (checks == 4 && noVelo)
                    {
                        level.notificationTime = notificationTimer;
                        RuleSteps.Display?.ShowNotificationPanel(ReverseOnlyKey, true, false, false, false);
                    }
                    yield break;
                }
                if (checks != 4) yield break;
                if (noVelo)
                {
                    Report(level, false, true);
                    noVelo = false;
                }
                yield return new WaitForSeconds(0.1f);
                continue;
            }

            if (checks == 4)
            {
                if (_checkpoint) yield break;
                if (noVelo)
                {
                    Report(level, false, true);
                    if (cameraBtn != null) Debug.Log("forced back cam from here");
                    CameraHint("reverse cam anim");
                    noVelo = false;
                }
                yield return new WaitForSeconds(0.1f);
                continue;
            }

            if (checks == 1 && _checkpoint)
            {
                if (isEndSpot)
                {
                    if (CarVelocity() < StopVelocity)
                    {
                        Debug.Log("touch down");
                        Report(level, true);
                    }
                    yield return new WaitForSeconds(0.1f);
                    continue;
                }
                if (tickMark != null)
                {
                    tickMark.SetActive(true);
                    tickMark.SendMessage("showTickMark");
                }
                if (cameraBtn != null) Debug.Log("forced back cam from here");
                CameraHint("pingpong2");
                Report(level, true);
                yield return null;
                yield break;
            }
            yield break;
        }
    }

    /// <summary>An AI rival reached the bay first: the level is lost unless it has already ended.</summary>
    public void AIwin()
    {
        var level = gm;
        if (level == null || level.levelEnded) return;
        level.SetGameLose();
    }
}

/// <summary>One trigger of a parking target: counts the car in and out, polls its speed and watches for AI rivals.</summary>
public class ParkCheck : Component
{
    public MainParker mp;
    /// <summary>The body of the car now inside (read anew at every poll).</summary>
    public Rigidbody r;
    /// <summary>This trigger watches for AI cars (tag "Obstacles").</summary>
    public bool checkForAi;
    public VehicleControl car;
    /// <summary>AI cars that reached watching triggers since the last trigger started.</summary>
    public static int count;

    [NonSerialized] readonly CarVisit _visit = new();
    [NonSerialized] Coroutine _poll;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => count = 0;

    public override void Start()
    {
        mp = GetComponentInParent<MainParker>();
        count = 0;
        car = LevelHooks.Level?.myCar;
    }

    Rigidbody CurrentBody(Collider other)
    {
        var level = LevelHooks.Level;
        if (level?.myCarRigidbody != null) return level.myCarRigidbody;
        return other?.attachedRigidbody ?? other?.GetComponentInParent<Rigidbody>();
    }

    public override void OnTriggerEnter(Collider other)
    {
        mp ??= GetComponentInParent<MainParker>();
        if (mp == null || other == null) return;
        if (other.CompareTag("Car"))
        {
            if (!_visit.Enter(other)) return;
            r = CurrentBody(other);
            mp.checks += 1;
            if (mp.checks == 4 && !mp._checkpoint)
            {
                if (_poll != null) StopCoroutine(_poll);
                _poll = StartCoroutine(CheckVelo());
            }
            if (mp.checks == 1 && mp._checkpoint)
            {
                Debug.Log("fullParked");
                mp.StartJudging();
            }
        }
        else if (checkForAi && other.CompareTag("Obstacles"))
        {
            count += 1;
            Debug.Log("entered AI:" + count);
            if (count == 1) StartCoroutine(_AIWon());
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (mp == null || !RuleSteps.IsCar(other)) return;
        if (!_visit.Exit(other)) return;
        mp.checks = Math.Max(0, mp.checks - 1);
        mp.CarLeft();
    }

    public override void OnTriggerStay(Collider other)
    {
        if (mp == null || mp._checkpoint || !RuleSteps.IsCar(other)) return;
        if (!_visit.FirstStayOfStep(other)) return;
        r = CurrentBody(other);
        mp.SingleColliderPark(r);
    }

    public override void OnDisable()
    {
        // Switching the trigger off sends the exits; a visit never outlives the trigger.
        _visit.Clear();
    }

    /// <summary>Velocity poll of a four-trigger bay, every 0.1 s while all four triggers hold the car.</summary>
    public IEnumerator CheckVelo()
    {
        while (mp != null && mp.checks == 4)
        {
            var body = LevelHooks.Level?.myCarRigidbody ?? r;
            if (body != null && body.velocity.Length() < MainParker.StopVelocity) mp.noVelo = true;
            yield return new WaitForSeconds(0.1f);
        }
    }

    public IEnumerator _AIWon()
    {
        yield return new WaitForSeconds(1.8f);
        mp?.AIwin();
    }
}

/// <summary>On the display's reverse-camera button: stops the button's hint animation 5 s after it starts.</summary>
public class CamAutoStop : Component
{
    public override void Start() => Invoke(nameof(Stop), 5f);

    public void Stop()
    {
        CancelInvoke(nameof(Stop));
        GetComponent<SimpleAnimator>()?.Play("Empty");
    }

    public void StartIenumeratoe() => StartCoroutine(StopLater());

    IEnumerator StopLater()
    {
        yield return new WaitForSeconds(5f);
        GetComponent<SimpleAnimator>()?.Play("Empty");
    }
}
