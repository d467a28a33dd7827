using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Traffic;

/// <summary>
/// A lesson's AI car: it drives over its waypoint list towards each point in turn, with a motor input it can be
/// given and an on/off switch (its AI). It counts the waypoints it has passed. The body is dynamic; the lesson's
/// detectors freeze and release it.
/// </summary>
public class AICarDriver : Component, IRoadUser
{
    public List<Transform> waypoints = new();
    /// <summary>Metres per second at full motor input.</summary>
    public float topSpeed = 8f;
    public float motorInput = 1f;
    public int passed;
    /// <summary>A waypoint counts as passed within this distance.</summary>
    public float reach = 2.5f;
    [NonSerialized] Rigidbody _rb;

    public Rigidbody Body => _rb ??= GetComponent<Rigidbody>();
    public bool Finished => passed >= waypoints.Count;

    public override void OnEnable() => RoadUsers.Add(this);
    public override void OnDisable() => RoadUsers.Remove(this);

    public override void FixedUpdate()
    {
        var rb = Body;
        if (rb == null || Finished) return;
        var target = waypoints[passed];
        if (target == null) { passed++; return; }
        var to = target.position - transform.position;
        to.Y = 0;
        if (to.Length() < reach) { passed++; return; }
        float want = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        float now = transform.eulerAngles.Y;
        float turn = Math.Clamp(Mathf.DeltaAngle(now, want), -90f * Time.fixedDeltaTime, 90f * Time.fixedDeltaTime);
        rb.MoveRotation(Q.Euler(0, now + turn, 0));
        var fwd = LaneGraph.Forward(now + turn);
        var v = fwd * (topSpeed * Math.Clamp(motorInput, 0f, 1f));
        rb.velocity = new Vector3(v.X, rb.velocity.Y, v.Z);
    }

    public bool Moving => isActiveAndEnabled && motorInput > 0 && Body != null && (Body.constraints & RigidbodyConstraints.FreezePosition) == 0;
    public bool IsCar => true;

    public bool TryGetRoadBody(out RoadBody body)
    {
        body = new RoadBody { Position = transform.position, Velocity = Body?.velocity ?? Vector3.Zero, HalfLength = 2.3f, HalfWidth = 1f };
        return gameObject.activeInHierarchy;
    }
}

/// <summary>
/// A detector on a lesson AI car (a trigger on a child of the car): the start zone sets the car going when the
/// player's car comes in; the front detector holds the car while anything solid stands in front of it, and an
/// emergency vehicle charges the player who blocks it, once for each time the player's car comes in.
/// </summary>
public class AIBehaviour : Component
{
    public bool isFrontDetector;
    public bool isEmergencyVehicle;
    public string reason = "Notification.EmergencySignal.Text";
    public AICarDriver myCar;
    public Rigidbody rigid;

    [NonSerialized] readonly CarVisit _player = new();
    [NonSerialized] readonly HashSet<Collider> _ahead = new();

    public override void Start()
    {
        myCar = transform.parent != null ? transform.parent.GetComponent<AICarDriver>() : null;
        rigid = transform.parent != null ? transform.parent.GetComponent<Rigidbody>() : null;
        Freeze();
        if (myCar != null) myCar.motorInput = 0f;
    }

    public override void Update()
    {
        if (myCar != null && myCar.passed >= myCar.waypoints.Count) Freeze();
    }

    void Freeze()
    {
        if (rigid != null)
        {
            rigid.constraints = RigidbodyConstraints.FreezePosition;
            rigid.velocity = Vector3.Zero;
        }
        if (myCar != null) myCar.enabled = false;
    }

    void Release()
    {
        if (rigid != null) rigid.constraints = RigidbodyConstraints.None;
    }

    /// <summary>Whether a collider is something the car must see: the player's car, another car's body, a stop
    /// mark, or any other solid thing with a body of its own (a walker, a cart) that is not this car.</summary>
    bool Sees(Collider other)
    {
        if (other == null || other.isTrigger || other.CompareTag("Street")) return false;
        var own = rigid;
        var body = other.attachedRigidbody;
        if (own != null && body == own) return false;
        if (other.CompareTag("Car") || other.CompareTag("AI_Stop") || other.name == "body") return true;
        return body != null;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!Sees(other)) return;
        bool player = other.CompareTag("Car");
        bool firstOfPlayer = player && _player.Enter(other);
        if (!isFrontDetector)
        {
            // The start zone: the player's car (or another car) arriving sets this one going.
            if (player || other.name == "body")
            {
                Release();
                if (myCar != null) { myCar.enabled = true; myCar.motorInput = 1f; }
            }
            return;
        }
        _ahead.Add(other);
        if (firstOfPlayer && isEmergencyVehicle) ChargeBlocking();
        Freeze();
    }

    void ChargeBlocking()
    {
        if (!RuleSteps.Judging) return;
        RuleSteps.SignPenalty();
        RuleSteps.Count();
        RuleSteps.PenaltyNotice(reason);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!isFrontDetector || !Sees(other)) return;
        Freeze();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other == null) return;
        if (other.CompareTag("Car")) _player.Exit(other);
        if (!isFrontDetector || !_ahead.Remove(other)) return;
        _ahead.RemoveWhere(c => c == null || !c.gameObject.activeInHierarchy);
        if (_ahead.Count > 0) return;
        Release();
        if (myCar != null && myCar.passed < myCar.waypoints.Count) myCar.enabled = true;
    }
}
