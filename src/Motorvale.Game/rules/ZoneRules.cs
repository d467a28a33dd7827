using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Rules;

/// <summary>
/// A red-light detector. A marking detector (`detect`), switched on by the traffic light while it shows red, marks its
/// stop-line detector red as the car passes; the stop-line detector then charges a car that crosses the line. The
/// light switches the stop-line detector off and on at green, which clears the mark.
/// </summary>
public class TrafficDetector : Component
{
    public string reason = "TrafficSignal.Text";
    public bool detect;
    public GameObject detector;
    public bool isRed;
    public const int NoticeHold = 2;

    [NonSerialized] readonly CarVisit _visit = new();

    public override void OnEnable() => isRed = false;

    public override void OnDisable() => _visit.Clear();

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (!RuleSteps.IsCar(other) || !_visit.Enter(other)) return;
        if (detect)
        {
            var target = detector != null ? detector.GetComponent<TrafficDetector>() ?? detector.GetComponentInParent<TrafficDetector>() : null;
            if (target != null) target.isRed = true;
            return;
        }
        if (!isRed) return;
        RuleSteps.Penalty(VyxGameConstants.TrafficSignalsCoinsPenalty);
        RuleSteps.Count();
        RuleSteps.HoldTime(NoticeHold);
        RuleSteps.PenaltyNotice(reason);
        Debug.Log("duducted from traffic collider " + other.name + " this name " + name);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (RuleSteps.IsCar(other)) _visit.Exit(other);
    }
}

/// <summary>
/// A zone where the car may not linger: after more than `waitTime` seconds inside it is charged, once per visit. With
/// `stillOnly` only the time standing still counts (a no-stopping zone).
/// </summary>
public class NoZoneTrigger : Component
{
    public float waitTime = 2f;
    public string reason = "Notification.MaintainDistanceFromTruck.Text";
    /// <summary>Count only the time the car stands still (speed at most 1).</summary>
    public bool stillOnly;
    public bool startTimer, isTriggered;
    public float timer;

    [NonSerialized] protected readonly CarVisit visit = new();
    [NonSerialized] protected VehicleControl car;

    public override void Update()
    {
        if (startTimer && (!stillOnly || (car != null && car.speed <= 1f))) timer += Time.deltaTime;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (RuleSteps.IsCar(other) && visit.Enter(other)) OnCarEnter(other);
    }

    protected virtual void OnCarEnter(Collider other) { }

    public override void OnTriggerStay(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (!RuleSteps.IsCar(other) || !visit.FirstStayOfStep(other)) return;
        car ??= RuleSteps.CarOf(other) ?? RuleSteps.FindCar();
        startTimer = true;
        if (timer > waitTime && !isTriggered)
        {
            isTriggered = true;
            RuleSteps.SignPenalty();
            RuleSteps.HoldTime(5);
            RuleSteps.PenaltyNotice(reason);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!RuleSteps.IsCar(other) || !visit.Exit(other)) return;
        startTimer = false;
        isTriggered = false;
        timer = 0;
    }

    public override void OnDisable()
    {
        visit.Clear();
        startTimer = false;
        timer = 0;
    }
}

/// <summary>In front of an emergency vehicle or an emergency exit: as <see cref="NoZoneTrigger"/>, timed from the
/// car's entry.</summary>
public class EmergencySignal : NoZoneTrigger
{
    public EmergencySignal() => reason = "Notification.EmergencySignal.Text";

    protected override void OnCarEnter(Collider other) => startTimer = true;
}

/// <summary>A restricted area: touching it or driving into it gets the instructor's remark (once per level), and
/// the signal-dodge form runs the lose test.</summary>
public class RestrictedArea : Component
{
    public string msg = "Notification.RestrictedArea.Text";
    public List<GameObject> relatedObj = new();
    public bool signalDodge;
    public bool msgDisplayed;
    public const string ContactKey = "Notification.RestrictedArea.Text";
    /// <summary>Hold time of the display's next notice after a signal dodge: one second.</summary>
    public const int SignalDodgeHold = 1;

    public override void OnCollisionEnter(Collision collision)
    {
        var go = collision?.collider != null ? collision.collider.gameObject : null;
        if (go == null || !go.CompareTag("Car")) return;
        RuleSteps.Remark(ContactKey);
        RuleSteps.Face(true);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (!RuleSteps.IsCar(other)) return;
        if (signalDodge)
        {
            Debug.Log("other Object Name " + other.name);
            RuleSteps.HoldTime(SignalDodgeHold);
            RuleSteps.LoseTest();
            return;
        }
        if (msgDisplayed) return;
        msgDisplayed = true;
        foreach (var o in relatedObj) if (o != null) o.SetActive(false);
        RuleSteps.HoldTime(5);
        RuleSteps.Remark(msg);
        RuleSteps.Face(false);
    }
}

/// <summary>A no-parking lane: a car standing in it is charged once per visit.</summary>
public class NoParkingLane : RuleZone
{
    public string reason = "Notification.NoParking.Text";

    protected override void OnCarStay(Collider other)
    {
        if (damageReceived || car.speed > 1f) return;
        damageReceived = true;
        RuleSteps.SignPenalty();
        RuleSteps.Count();
        RuleSteps.HoldTime(5);
        RuleSteps.PenaltyNotice(reason);
        Debug.Log("duducted from traffic collider " + other.name + " this name " + name);
    }
}

/// <summary>In front of the Fire House: a car standing there is charged once per visit.</summary>
public class FireHouse_Trigger : NoParkingLane
{
    public FireHouse_Trigger() => reason = "Notification.FireHouse.Text";
}

/// <summary>Marks a traffic-light controller object.</summary>
public class TrafficContrll : Component { }
