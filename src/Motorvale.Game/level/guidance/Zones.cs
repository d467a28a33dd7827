using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Level.Guidance;

/// <summary>The coins a small rule costs: the road-sign penalty, never below an empty balance.</summary>
public static class RulePenalty
{
    public static void Charge(string reasonKey)
    {
        int left = ScoreManager.GetCoinBalance() - VyxGameConstants.RoadSignsCoinsPenalty;
        Prefs.SetInt(VyxGameConstants.KEY_COINBALANCE, left <= 0 ? 0 : left);
        UIManager.ui?.ShowNotificationPanel(Localization.Get(reasonKey), true, true, false, true);
    }
}

/// <summary>A loading zone: standing in it longer than <see cref="waitTime"/> costs once per visit.</summary>
public class LoadingZone : Component
{
    public float waitTime = 2f;
    public string reason = "Notification.LoadingZone.Text";
    public bool startTimer, isTriggered;
    public float timer;

    public override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.CompareTag("Car")) startTimer = true;
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other != null && other.CompareTag("Car")) startTimer = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.CompareTag("Car")) return;
        startTimer = false;
        isTriggered = false;
        timer = 0f;
    }

    public override void Update()
    {
        if (!startTimer) return;
        timer += Time.deltaTime;
        if (timer > waitTime && !isTriggered)
        {
            isTriggered = true;
            RulePenalty.Charge(reason);
        }
    }
}

/// <summary>A school-bus stop (gone after <see cref="selfDestroyTime"/> s, charges once) or a cyclist zone
/// (stays, charges on every entry).</summary>
public class ColliderGeneric : Component
{
    public int selfDestroyTime = 10;
    public bool isCycling;

    public override void Start()
    {
        if (!isCycling) Invoke(nameof(Expire), selfDestroyTime);
    }

    void Expire() => gameObject.SetActive(false);

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Car")) return;
        if (isCycling) { RulePenalty.Charge("MaintainDistance.Text"); return; }
        RulePenalty.Charge("Notification.SchoolbusStop.Text");
        gameObject.SetActive(false);
    }
}

/// <summary>The tick that flashes over a bay once it is fully parked.</summary>
public class TickmarkScript : Component
{
    public const float ShowSeconds = 2f;

    public void showTickMark()
    {
        gameObject.SetActive(true);
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), ShowSeconds);
    }

    void Hide() => gameObject.SetActive(false);
}
