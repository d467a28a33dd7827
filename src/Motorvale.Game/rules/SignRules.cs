using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Rules;

/// <summary>
/// A stop or yield sign. The sign zone is where the car must stop (speed at most 1) or slow down (at most 20); doing
/// so pays the sign's reward once per level and switches the stopper off for this visit. The stopper (`myChild`) is
/// the trigger a car that did not stop runs into.
/// </summary>
public class StopSign : Component
{
    public const float StopSpeed = 1f, YieldSpeed = 20f;
    public const string StopKey = "StopFollowed.Text", YieldKey = "YieldFollowed.Text";

    public bool isStopper;
    public bool isYieldStopSign;
    public Transform myChild;
    public VehicleControl playerCar;
    public bool carStopped;
    public bool instantGameOver;
    public bool disableAfterStop;
    public bool collidedWithWrongSide;
    [NonSerialized] bool rewarded;

    [NonSerialized] readonly CarVisit _visit = new();

    public bool Rewarded => rewarded;

    /// <summary>The speed at or below which the car counts as stopped here.</summary>
    public float Threshold => isYieldStopSign ? YieldSpeed : StopSpeed;

    public override void Start()
    {
        if (myChild != null && transform.parent != null) myChild.SetParent(transform.parent, true);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (isStopper || !RuleSteps.IsCar(other) || !_visit.Enter(other)) return;
        playerCar = RuleSteps.CarOf(other) ?? RuleSteps.FindCar();
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (isStopper || !RuleSteps.IsCar(other) || !_visit.FirstStayOfStep(other)) return;
        playerCar ??= RuleSteps.CarOf(other) ?? RuleSteps.FindCar();
        if (playerCar == null || playerCar.speed > Threshold) return;
        carStopped = true;
        if (myChild != null) myChild.gameObject.SetActive(false);
        if (rewarded || collidedWithWrongSide) return;
        rewarded = true;
        RuleSteps.Reward(VyxGameConstants.RoadSignsCoinsReward, isYieldStopSign ? YieldKey : StopKey);
        if (transform.parent != null) transform.parent.gameObject.SetActive(false);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (isStopper || !RuleSteps.IsCar(other) || !_visit.Exit(other)) return;
        collidedWithWrongSide = false;
        Debug.Log("Car Stopped " + other.name);
        playerCar = null;
        carStopped = false;
        if (myChild != null)
        {
            myChild.gameObject.SetActive(true);
            var s = myChild.GetComponent<StopSign>();
            if (s != null) s.carStopped = false;
        }
    }

    public override void OnDisable() => _visit.Clear();
}

/// <summary>
/// A stop or yield sign whose stopper punishes a car that did not stop: the level's rule is marked ignored and, with
/// `instantGameOver`, the level is lost at once.
/// </summary>
public class StopSign1 : Component
{
    public bool isStopper;
    public bool isYieldStopSign;
    public Transform myChild;
    public VehicleControl playerCar;
    public bool carStopped;
    public bool instantGameOver;
    public bool disableAfterStop;

    [NonSerialized] readonly CarVisit _visit = new();

    public float Threshold => isYieldStopSign ? StopSign.YieldSpeed : StopSign.StopSpeed;

    public override void Start()
    {
        if (!isStopper && myChild == null && transform.childCount > 0) myChild = transform.GetChild(0);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (!RuleSteps.IsCar(other) || !_visit.Enter(other)) return;
        if (!isStopper)
        {
            playerCar = RuleSteps.CarOf(other) ?? RuleSteps.FindCar();
            return;
        }
        if (carStopped || RuleSteps.Level == null) return;
        RuleSteps.MarkIgnored();
        RuleSteps.HoldTime(5);
        if (instantGameOver)
        {
            RuleSteps.InstantLoss();
            Debug.Log("here");
        }
        RuleSteps.LoseTest();
        carStopped = true;
        if (disableAfterStop) gameObject.SetActive(false);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (isStopper || !RuleSteps.IsCar(other) || !_visit.FirstStayOfStep(other)) return;
        playerCar ??= RuleSteps.CarOf(other) ?? RuleSteps.FindCar();
        if (playerCar == null || playerCar.speed > Threshold) return;
        carStopped = true;
        if (myChild != null) myChild.gameObject.SetActive(false);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!RuleSteps.IsCar(other) || !_visit.Exit(other) || isStopper) return;
        playerCar = null;
        carStopped = false;
        if (myChild != null)
        {
            myChild.gameObject.SetActive(true);
            var s = myChild.GetComponent<StopSign1>();
            if (s != null) s.carStopped = false;
        }
    }

    public override void OnDisable() => _visit.Clear();
}

/// <summary>Marks a sign's visit as made from the wrong side: no reward for stopping in it.</summary>
public class CorrectEntryForStop : Component
{
    public StopSign myStop;

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (RuleSteps.IsCar(other) && myStop != null) myStop.collidedWithWrongSide = true;
    }
}

/// <summary>A road-works flagger: stop and wait still for just over `waitTime` to earn the reward. A car may roll in
/// and stop; one that moves on before its time is up, or drives through without stopping, is charged once.</summary>
public class Flaggers_Trigger : Component
{
    public float waitTime = 2f;
    public string reasonFollowed = "Notification.FlaggersFollowed.Text";
    public string reasonNotFollowed = "Notification.FlaggersNotFollowed.Text";
    public VehicleControl vCar;
    public bool startTimer, isTriggered;
    public float timer;

    [NonSerialized] readonly CarVisit _visit = new();

    public override void Start() => vCar = LevelHooks.Level?.myCar;

    public override void Update()
    {
        if (startTimer) timer += Time.deltaTime;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (RuleSteps.IsCar(other)) _visit.Enter(other);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (!RuleSteps.IsCar(other) || !_visit.FirstStayOfStep(other)) return;
        if (vCar == null)
        {
            vCar = RuleSteps.FindCar();
            return;
        }
        if (vCar.speed <= 1f)
        {
            startTimer = true;
            if (timer > waitTime && !isTriggered)
            {
                isTriggered = true;
                RuleSteps.Reward(VyxGameConstants.RoadSignsCoinsReward, reasonFollowed);
            }
        }
        else if (startTimer && !isTriggered)
        {
            // Stopped, then moved on before the flagger's time was up.
            Charge();
        }
    }

    void Charge()
    {
        isTriggered = true;
        RuleSteps.SignPenalty();
        RuleSteps.HoldTime(5);
        RuleSteps.PenaltyNotice(reasonNotFollowed);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!RuleSteps.IsCar(other) || !_visit.Exit(other)) return;
        // A car that drove through without waiting is charged as it leaves.
        if (!isTriggered) Charge();
        startTimer = false;
        isTriggered = false;
        timer = 0;
    }

    public override void OnDisable() => _visit.Clear();
}

/// <summary>Switches one stopper off in level 89.</summary>
public class SignManager : Component
{
    public GameObject stopCollider;

    public override void Start()
    {
        if (LevelHooks.Level?.thisLevelNumber == 89 && stopCollider != null) stopCollider.SetActive(false);
    }
}

/// <summary>Marks a road sign object.</summary>
public class RoadSigns : Component { }
