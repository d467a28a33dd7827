using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Rules;

/// <summary>Common ground of the zones judged while the car stays inside: the car reference, the visit of the car's
/// colliders (one judgement per physics step) and the once-per-visit latch cleared when the car leaves.</summary>
public abstract class RuleZone : Component
{
    /// <summary>The player's car.</summary>
    public VehicleControl car;
    /// <summary>Latch: the break of this visit has been charged (cleared when the car leaves the zone).</summary>
    public bool damageReceived;

    [NonSerialized] protected readonly CarVisit visit = new();

    public override void Start() => car = LevelHooks.Level?.myCar;

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (RuleSteps.IsCar(other) && visit.Enter(other)) OnCarEnter(other);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!RuleSteps.Judging) return;
        if (!RuleSteps.IsCar(other) || !visit.FirstStayOfStep(other)) return;
        if (car == null)
        {
            car = RuleSteps.FindCar();
            return;
        }
        OnCarStay(other);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (RuleSteps.IsCar(other) && visit.Exit(other))
        {
            damageReceived = false;
            OnCarExit(other);
        }
    }

    public override void OnDisable() => visit.Clear();

    protected virtual void OnCarEnter(Collider other) { }
    protected virtual void OnCarStay(Collider other) { }
    protected virtual void OnCarExit(Collider other) { }

    protected float Shown => RuleSteps.DisplaySpeed(car);
}

/// <summary>A maximum-speed zone: a car shown faster than the limit is charged once per visit.</summary>
public class SpeedLimits : RuleZone
{
    public int speedLimit = 50;
    public bool isSchoolSpeedLimit;
    public string reason = "SpeedLimitExceed.Text";
    public string schoolLimitText = "Notification.SpeedLimitNotFollowed.Text";

    protected override void OnCarStay(Collider other)
    {
        var level = RuleSteps.Level;
        if (!(Shown > speedLimit) || damageReceived || level == null) return;
        Debug.Log("car speed" + Shown + " speed limit " + speedLimit);
        if (!level.isFreeMode)
        {
            damageReceived = true;
            RuleSteps.HoldTime(5);
            RuleSteps.SignPenalty();
            RuleSteps.AddDeducted(VyxGameConstants.RoadSignsCoinsPenalty);
            RuleSteps.Count();
            RuleSteps.PenaltyNotice(isSchoolSpeedLimit ? schoolLimitText : reason);
            Debug.Log("duducted from speed limit " + other.name + " this name " + name);
            RuleSteps.MarkIgnored();
        }
        damageReceived = true;
        RuleSteps.LoseTest();
    }
}

/// <summary>A minimum-speed zone: a car shown slower than the limit is charged once per visit.</summary>
public class MinSpeedLimit : RuleZone
{
    public int speedLimit = 50;
    public bool isDontBlockRoad, slowTraffic;
    public string reason = "MinimumSpeedLimit.Text";
    public const string SlowTrafficKey = "Notification.SlowTraffic.Text";
    public const string BlockTheBoxKey = "BlockTheBox.Text";

    protected override void OnCarStay(Collider other)
    {
        if (!(Shown < speedLimit) || damageReceived || RuleSteps.Level == null) return;
        var display = RuleSteps.Display;
        RuleSteps.HoldTime(5);
        RuleSteps.SignPenalty();
        if (display != null)
        {
            RuleSteps.Count();
            RuleSteps.PenaltyNotice(slowTraffic ? SlowTrafficKey : isDontBlockRoad ? BlockTheBoxKey : reason);
        }
        RuleSteps.MarkIgnored();
        damageReceived = true;
        RuleSteps.NightHint(car);
        RuleSteps.LoseTest();
    }
}

/// <summary>A speed band: a car shown below the minimum or above the maximum is charged once per visit. It reads
/// the speedometer's figure, as every other speed zone does.</summary>
public class MinMaxSpeedLimit : RuleZone
{
    public int minSpeedLimit = 30, maxSpeedLimit = 80;
    public bool isDontBlockRoad;
    public string reason = "Notification.DontBreakSpeedLimit.Text";
    public const string DontBlockRoadKey = "Notification.DontBlockRoad.Text";

    public bool Breaks(float shown) => shown < minSpeedLimit || shown > maxSpeedLimit;

    protected override void OnCarStay(Collider other)
    {
        if (!Breaks(Shown) || damageReceived || RuleSteps.Level == null) return;
        RuleSteps.HoldTime(5);
        RuleSteps.SignPenalty();
        var display = RuleSteps.Display;
        if (display != null)
        {
            RuleSteps.Count();
            if (isDontBlockRoad) RuleSteps.PenaltyNotice(DontBlockRoadKey);
            else
            {
                (display as IRuleDisplay)?.ShowRewardPenaltyNotification(-VyxGameConstants.RoadSignsCoinsPenalty, reason);
                RuleSteps.PenaltyNotice(reason);
            }
        }
        RuleSteps.MarkIgnored();
        damageReceived = true;
        RuleSteps.NightHint(car);
        RuleSteps.LoseTest();
    }
}

/// <summary>A maximum that depends on day or night driving, chosen when the zone starts. Charged once per visit.</summary>
public class MultipleSpeedLimit : RuleZone
{
    public int daySpeedLimit = 50, nightSpeedLimit = 30;
    public string dayReason = "Notification.MinimumDaySpeed.Text";
    public string nightReason = "Notification.MinimumNightSpeed.Text";
    public int speedLimit;
    public string reason = "";

    public override void Start()
    {
        base.Start();
        bool night = VyxGameConstants.curMode == VyxGameConstants.ChapterMode.NIGHT;
        speedLimit = night ? nightSpeedLimit : daySpeedLimit;
        reason = night ? nightReason : dayReason;
    }

    protected override void OnCarStay(Collider other)
    {
        if (!(Shown > speedLimit) || damageReceived || RuleSteps.Level == null) return;
        damageReceived = true;
        SpeedBreak.Charge(reason, car);
    }
}

/// <summary>A bridge maximum; charged once per visit.</summary>
public class BridgeSpeedLimit : RuleZone
{
    public int speedLimit = 50;
    public string reason = "Notification.MinimumBridgeSpeed.Text";

    protected override void OnCarStay(Collider other)
    {
        if (!(Shown > speedLimit) || damageReceived || RuleSteps.Level == null) return;
        damageReceived = true;
        SpeedBreak.Charge(reason, car);
    }
}

static class SpeedBreak
{
    public static void Charge(string reason, VehicleControl car)
    {
        RuleSteps.HoldTime(5);
        RuleSteps.SignPenalty();
        if (RuleSteps.Display != null)
        {
            RuleSteps.Count();
            RuleSteps.PenaltyNotice(reason);
        }
        RuleSteps.MarkIgnored();
        RuleSteps.NightHint(car);
    }
}

/// <summary>A speed camera: a car shown faster than the allowed speed is charged as it passes (once per pass).</summary>
public class PhotoEnforced_Trigger : RuleZone
{
    public int allowedSpeedLimit;
    public string reason = "Notification.SpeedLimit.Text";

    /// <summary>Hold time of the camera's notice, set before it shows.</summary>
    public const int NoticeHold = 2;

    public override void OnTriggerEnter(Collider other)
    {
        if (!RuleSteps.Judging) return;
        car ??= RuleSteps.FindCar();
        base.OnTriggerEnter(other);
    }

    protected override void OnCarEnter(Collider other)
    {
        if (!(Shown > allowedSpeedLimit)) return;
        RuleSteps.SignPenalty();
        RuleSteps.Count();
        RuleSteps.HoldTime(NoticeHold);
        RuleSteps.PenaltyNotice(reason);
        Debug.Log("duducted from traffic collider " + other.name + " this name " + name);
    }
}

/// <summary>Switches a group of speed zones off in missions.</summary>
public class SpeedCollider : Component
{
    public GameObject SpeedColliders;

    public override void Start()
    {
        if (VyxGameConstants.isMissionMode && SpeedColliders != null) SpeedColliders.SetActive(false);
    }
}

/// <summary>A slippery stretch: a car faster than the skid speed loses grip while it is inside.</summary>
public class SkidSign : RuleZone
{
    public int skidSpeedLimit = 20;
    public const float Grip = 3f, Slippery = 0.5f;

    protected override void OnCarStay(Collider other)
    {
        car.carSetting.stiffness = car.speed < skidSpeedLimit ? Grip : Slippery;
    }

    protected override void OnCarExit(Collider other)
    {
        var c = car ?? RuleSteps.FindCar();
        if (c != null) c.carSetting.stiffness = Grip;
    }
}
