using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Rules;

/// <summary>
/// A one-way street, a no-entry road or a restricted turn. The rule trigger covers the road; its entry marker (a
/// child with `isTrigger`) sits at the allowed end, so a car that comes in through the marker is let through and one
/// that comes in any other way breaks the rule (once per level; the turn-restriction form on every entry while its
/// detector is active).
/// </summary>
public class OneWay : Component
{
    public bool isTrigger;
    public bool isTriggered;
    public bool instantGameOver;
    public bool isTurnRestriction;
    public TurnRestriction myTurnDetector;
    public bool isCentralLane, isDoNotPass, isNoUTurn, isTurnOnlyLane, isCenterOnlyLane, keepRight, isStopSign,
        isNoLeftTurnAcrossTracks, isDontDriveonTracks;
    /// <summary>With this set, a car heading within 90 degrees of <see cref="allowedHeading"/> is let in whichever
    /// way it arrives (a car placed inside the street at the start, a car turning in at a junction).</summary>
    public bool useAllowedHeading;
    public float allowedHeading;

    static float CarHeading(Collider other)
    {
        var car = RuleSteps.CarOf(other);
        return (car != null ? car.transform : other.transform).eulerAngles.Y;
    }

    /// <summary>A notice key of its own (empty: the notice of the rule's kind).</summary>
    public string noticeKey = "";
    [NonSerialized] bool rewarded;

    [NonSerialized] readonly CarVisit _visit = new();

    public bool Broken => rewarded;

    OneWay ParentRule => transform.parent != null ? transform.parent.GetComponent<OneWay>() : null;

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (!RuleSteps.IsCar(other) || !_visit.Enter(other)) return;
        if (isTrigger)
        {
            var p = ParentRule;
            if (p != null) p.isTriggered = true;
            return;
        }
        if (isTriggered || rewarded) return;
        if (useAllowedHeading && !WrongSide.Against(CarHeading(other), allowedHeading)) return;
        if (!isTurnRestriction) rewarded = true;
        RuleSteps.MarkIgnored();
        if (RuleSteps.Level != null && !(isTurnRestriction && (myTurnDetector == null || !myTurnDetector.isActive)))
            Damage();
        Debug.Log("taking signal damage");
        // The collision judge's own exemption (every second contact free) is left as it is.
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!RuleSteps.IsCar(other) || !_visit.Exit(other)) return;
        if (isTrigger)
        {
            var p = ParentRule;
            if (p != null) p.isTriggered = false;
        }
        else isTriggered = false;
    }

    public override void OnDisable() => _visit.Clear();

    /// <summary>The notice of this rule's kind (the first flag set).</summary>
    public string NoticeKey => !string.IsNullOrEmpty(noticeKey) ? noticeKey
        : isCentralLane ? "Notification.CentralLaen.Text"
        : isTurnRestriction ? "TurnRestriction.Text"
        : isDoNotPass ? "PedagonL15.Overtaking.Text"
        : isNoUTurn ? "Notification.UTurnNotAllowed.Text"
        : isTurnOnlyLane ? "Notification.TurnOnlyLane.Text"
        : isCenterOnlyLane ? "Notification.CenterLane.Text"
        : keepRight ? "Notification.KeepRight.Text"
        : isStopSign && isNoLeftTurnAcrossTracks ? "Notification.NoLeftTurnAcrossTracks.Text"
        : isStopSign && isDontDriveonTracks ? "Notification.DontDriveOnTracks.Text"
        : isStopSign ? "Missed.Text"
        : "NoEntry.Text";

    public void Damage()
    {
        RuleSteps.HoldTime(5);
        var level = RuleSteps.Level;
        if (level != null && !level.isFreeMode)
        {
            RuleSteps.SignPenalty();
            RuleSteps.AddDeducted(VyxGameConstants.RoadSignsCoinsPenalty);
            RuleSteps.Count();
            RuleSteps.PenaltyNotice(NoticeKey);
            RuleSteps.NightHint(null);
            if (isCentralLane) Debug.Log("central " + (transform.parent != null ? transform.parent.name : name));
            if (isStopSign && !isNoLeftTurnAcrossTracks && !isDontDriveonTracks && transform.parent != null)
                transform.parent.gameObject.SetActive(false);
        }
        if (instantGameOver)
        {
            var l = LevelHooks.Level;
            if (l != null) l.currentDamage = 0;
        }
        RuleSteps.LoseTest();
    }
}

/// <summary>The detector of a restricted turn: active from the car's entry until it leaves through the exit area.</summary>
public class TurnRestriction : Component
{
    public bool isActive;
    public bool isExitArea;
    public GameObject oneWay;

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (!RuleSteps.IsCar(other) || isExitArea) return;
        isActive = true;
        if (oneWay != null) oneWay.SetActive(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!RuleSteps.IsCar(other) || !isExitArea) return;
        var p = transform.parent != null ? transform.parent.GetComponent<TurnRestriction>() : null;
        if (p != null) p.isActive = false;
    }
}

/// <summary>A double line, lane divider or shoulder: crossing it is charged once, then the trigger switches off.</summary>
public class DoubleLine : Component
{
    public bool isStayInLane, isDontDriveOnShoulder, isDividerSign, isDividerSign2;
    public const string StayInLaneText = "Notification.CannotChangeLanes.Text";
    public const string ShoulderText = "Notification.DoNotDriveShoulder.Text";
    public const string DividerText = "Notification.DoNotCrossDivider.Text";
    public const string CrossedText = "DoubleLineCrossed.Text";
    [NonSerialized] bool damageDone;

    [NonSerialized] readonly CarVisit _visit = new();

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (!RuleSteps.IsCar(other) || !_visit.Enter(other) || damageDone) return;
        RuleSteps.MarkIgnored();
        RuleSteps.HoldTime(5);
        var display = RuleSteps.Display;
        display?.UpdateDamage();
        var level = RuleSteps.Level;
        if (level == null || level.isFreeMode) return;
        RuleSteps.SignPenalty();
        int n = level.thisLevelNumber;
        string key = null;
        if ((n == 74 && isDividerSign2) || ((n == 94 || n == 98) && isDividerSign)) key = DividerText;
        else if (display != null) key = isStayInLane ? StayInLaneText : isDontDriveOnShoulder ? ShoulderText : CrossedText;
        if (key != null)
        {
            RuleSteps.Count();
            RuleSteps.PenaltyNotice(key);
        }
        Debug.Log("duducted from double line " + other.name + " this name " + name);
        damageDone = true;
        RuleSteps.AddDeducted(VyxGameConstants.RoadSignsCoinsPenalty);
        if (VyxGameConstants.curMode == VyxGameConstants.ChapterMode.NIGHT)
        {
            Debug.Log("Showing notification --------- ");
            RuleSteps.NightHint(null);
        }
        gameObject.SetActive(false);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (RuleSteps.IsCar(other)) _visit.Exit(other);
    }

    public override void OnDisable() => _visit.Clear();

    public void ResetDamage() => damageDone = false;
}

/// <summary>A high-occupancy lane: a car without passengers in it is charged once per visit.</summary>
public class HOVL : RuleZone
{
    public bool isPassengerMoreThanOne;
    public string reason = "Notification.HOVL.Text";

    protected override void OnCarStay(Collider other)
    {
        if (isPassengerMoreThanOne || damageReceived || RuleSteps.Level == null) return;
        damageReceived = true;
        SpeedBreak.Charge(reason, car);
    }
}

/// <summary>
/// One lane of a two-way road: a car driving against the lane's direction (<see cref="laneHeading"/>, degrees, 0 =
/// +Z) gets the instructor's remark, once per level.
/// </summary>
public class WrongSide : Component
{
    public string msg = "Notification.WrongSide.Text";
    /// <summary>The direction traffic takes in this lane.</summary>
    public float laneHeading;
    [NonSerialized] bool isMsgShowed;

    /// <summary>True when a car heading <paramref name="carHeading"/> drives against a lane heading <paramref name="laneHeading"/>.</summary>
    public static bool Against(float carHeading, float laneHeading) => MathF.Abs(Mathf.DeltaAngle(carHeading, laneHeading)) > 90f;

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (!RuleSteps.IsCar(other) || isMsgShowed) return;
        var car = RuleSteps.CarOf(other);
        float heading = (car != null ? car.transform : other.transform).eulerAngles.Y;
        Debug.Log("local angle of the vehicle" + heading);
        if (!Against(heading, laneHeading))
        {
            Debug.Log("right side");
            return;
        }
        Debug.Log("wrong side");
        isMsgShowed = true;
        RuleSteps.HoldTime(2);
        RuleSteps.Remark(msg);
        RuleSteps.Face(false);
    }
}

/// <summary>A place where a U-turn is not allowed: every entry is a break, with remarks by the health left.</summary>
public class UTurn : Component
{
    public bool isCorrectSide, isWrongSide, instantDeath;
    public string msg1 = "", msg2 = "";

    [NonSerialized] readonly CarVisit _visit = new();

    public override void Start()
    {
        var level = LevelHooks.Level;
        if (level == null) return;
        if (level.instructorJustin)
        {
            msg1 = "Notification.LifeLoseDontFollowSign.Text";
            msg2 = "Notification.LastLife.Text";
        }
        else
        {
            var keys = VyxGameConstants.GetLocaliseTextKeyForTheCarDamage;
            msg1 = keys is { Length: > 0 } ? keys[0] : "Notification.CarRuin.Text";
            msg2 = "Notification.LifeLoseMissSign.Text";
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (!RuleSteps.IsCar(other) || !_visit.Enter(other) || isCorrectSide || isWrongSide) return;
        var level = LevelHooks.Level;
        if (level == null) return;
        RuleSteps.MarkIgnored();
        RuleSteps.HoldTime(5);
        if (level.currentDamage == 3 || level.maxDamage == 4)
        {
            RuleSteps.Remark(msg1);
            RuleSteps.Face(true);
        }
        if (level.currentDamage == 1)
        {
            RuleSteps.Remark(msg2);
            RuleSteps.Face(false);
        }
        else if (level.currentDamage == 2)
        {
            RuleSteps.Remark(msg1);
            RuleSteps.Face(true);
        }
        if (instantDeath) level.currentDamage = 0;
        RuleSteps.LoseTest();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (RuleSteps.IsCar(other)) _visit.Exit(other);
    }

    public override void OnDisable() => _visit.Clear();
}

/// <summary>The turn zone of a junction: knows whether the car is inside; the first zone of the installation shows
/// the indicator hint.</summary>
public class BlinkerReward : Component
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_BLINKERTUTORIALCOMPLETE = "blinkerTutorialComplete";

    public VehicleControl myCar;
    public bool isActive;

    [NonSerialized] readonly CarVisit _visit = new();

    public static bool blinkerTutorialComplete
    {
        get => Prefs.GetInt(KEY_BLINKERTUTORIALCOMPLETE, 0) == 1;
        set { Prefs.SetInt(KEY_BLINKERTUTORIALCOMPLETE, value ? 1 : 0); Prefs.Save(); }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (!RuleSteps.IsCar(other) || !_visit.Enter(other) || myCar != null) return;
        if (!blinkerTutorialComplete)
        {
            (RuleSteps.Display as IRuleDisplay)?.ShowBlinkersNotification();
            blinkerTutorialComplete = true;
        }
        myCar = RuleSteps.CarOf(other) ?? RuleSteps.FindCar();
        isActive = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!RuleSteps.IsCar(other) || !_visit.Exit(other)) return;
        myCar = null;
        isActive = false;
    }

    public override void OnDisable() => _visit.Clear();
}

/// <summary>One side of a junction's turn zone: marks the side the car came in by, and rewards a turn signalled the
/// right way as the car leaves by another side.</summary>
public class TurnSubColliders : Component
{
    public BlinkerReward rewardCol;
    public TurnSubColliders leftSide, rightSide;
    public bool enterFromThisSide;
    public const string Reason2 = "Blinkers.Followed.Text";

    [NonSerialized] readonly CarVisit _visit = new();

    public override void Start() => rewardCol ??= transform.parent != null ? transform.parent.GetComponent<BlinkerReward>() : null;

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (!RuleSteps.IsCar(other) || !_visit.Enter(other)) return;
        rewardCol ??= transform.parent != null ? transform.parent.GetComponent<BlinkerReward>() : null;
        if (rewardCol == null) return;
        if (!rewardCol.isActive)
        {
            enterFromThisSide = true;
            return;
        }
        var car = rewardCol.myCar;
        if (car == null) return;
        bool correct = false;
        if (car.isLeftBlinkerOn && rightSide != null && rightSide.enterFromThisSide)
        {
            Debug.Log("Correct left");
            correct = true;
        }
        else if (car.isRightBlinkerOn && leftSide != null && leftSide.enterFromThisSide)
        {
            Debug.Log("Correct right");
            correct = true;
        }
        if (!correct) return;
        GameServicesHelper.UnlockAchievements(VyxGameConstants.ACH_Quick_Learner);
        RuleSteps.Reward(VyxGameConstants.BlinkersCoinsReward, Reason2);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (RuleSteps.IsCar(other)) _visit.Exit(other);
    }

    public override void OnDisable() => _visit.Clear();
}
