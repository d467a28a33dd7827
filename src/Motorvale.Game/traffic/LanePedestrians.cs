using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Traffic;

/// <summary>What a lane walker's traffic AI calls on the walker: the AI update (steering, brake, throttle, upside
/// down) and the speed query.</summary>
public interface IWalkerBrain
{
    void AiUpdate(float steering, float brake, float throttle, bool upsideDown);
    float CurrentSpeed();
}

/// <summary>
/// The traffic's driver of a lane pedestrian: it walks a loop of sidewalk corners and zebra crossings, waiting at
/// the kerb until the traffic across the zebra has red (and only early in that red, so it is over before the cars
/// go again). It moves the walker's body and reports to the walker through <see cref="IWalkerBrain"/>.
/// </summary>
public class LaneWalker : Component, IRoadUser
{
    /// <summary>A walker starts over a zebra only this early in the red of the traffic it crosses.</summary>
    public const float StartWithin = 5f;

    public List<Vector3> route = new();
    /// <summary>For each leg (from point i to i+1): the crossing it goes over, or -1 on the sidewalk.</summary>
    public List<int> legCrossing = new();
    public float walkSpeed = 1.3f;
    public int current;

    [NonSerialized] IWalkerBrain _brain;
    [NonSerialized] Rigidbody _rb;
    [NonSerialized] TrafficSystem _traffic;
    [NonSerialized] bool _onZebra, _moving;
    [NonSerialized] Vector3 _velocity;

    public void Register(IWalkerBrain brain) => _brain = brain;


    public override void OnEnable() => RoadUsers.Add(this);
    public override void OnDisable() => RoadUsers.Remove(this);

    public override void Start()
    {
        _rb = GetComponent<Rigidbody>();
        _traffic = GetComponentInParent<TrafficSystem>() ?? FindObjectOfType<TrafficSystem>();
    }

    bool MayCross(int crossing)
    {
        var g = _traffic?.Graph;
        if (g == null || crossing < 0 || crossing >= g.Crossings.Count) return true;
        var c = g.Crossings[crossing];
        var lamp = _traffic.Lamp(c.Junction, c.SignalGroup);
        return lamp == SignalController.Lamp.Red && _traffic.ShownFor(c.Junction, c.SignalGroup) < StartWithin;
    }

    public override void FixedUpdate()
    {
        if (route.Count < 2 || _rb == null) return;
        bool held = (_rb.constraints & RigidbodyConstraints.FreezePosition) != 0;
        var pos = transform.position;
        var target = route[(current + 1) % route.Count];
        var to = target - pos;
        to.Y = 0;
        if (to.Length() < 0.35f)
        {
            current = (current + 1) % route.Count;
            _onZebra = false;
            target = route[(current + 1) % route.Count];
            to = target - pos;
            to.Y = 0;
        }
        int leg = current < legCrossing.Count ? legCrossing[current] : -1;
        bool go = leg < 0 || _onZebra || MayCross(leg);
        if (leg >= 0 && go) _onZebra = true;
        float want = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        float now = transform.eulerAngles.Y;
        float steer = Math.Clamp(Mathf.DeltaAngle(now, want) / 45f, -1f, 1f);
        float throttle = go && !held ? 1f : 0f;
        _moving = throttle > 0;
        if (held) _velocity = Vector3.Zero;
        else
        {
            transform.rotation = Q.Euler(0, now + Math.Clamp(Mathf.DeltaAngle(now, want), -300f * Time.fixedDeltaTime, 300f * Time.fixedDeltaTime), 0);
            var v = to.LengthSquared() > 1e-6f ? Vector3.Normalize(to) * (walkSpeed * throttle) : Vector3.Zero;
            _velocity = v;
            if (_rb.isKinematic) _rb.MovePosition(pos + v * Time.fixedDeltaTime);
            else _rb.velocity = new Vector3(v.X, _rb.velocity.Y, v.Z);
        }
        _brain?.AiUpdate(steer, 1f - throttle, throttle, false);
    }

    public bool Moving => isActiveAndEnabled && _moving;
    public bool IsCar => false;

    public bool TryGetRoadBody(out RoadBody body)
    {
        body = new RoadBody { Position = transform.position, Velocity = _velocity, HalfLength = 0.3f, HalfWidth = 0.3f, IsWalker = true };
        return gameObject.activeInHierarchy;
    }
}

/// <summary>
/// A lane pedestrian: driven by the traffic (<see cref="LaneWalker"/>), animated through <see cref="Locomotion"/>,
/// and punished when the player's car hits it: one health for each hit (all of it with
/// <see cref="instantGameOver"/>), judged once per touch of the car however many of its colliders touch. A hit
/// walker is held heavy and still while the car touches it, and let go when the touch ends, also when the car goes
/// away without the touch ending (switched off or destroyed).
/// </summary>
public class PedestrianController : Component, IWalkerBrain
{
    public bool instantGameOver;
    [NonSerialized] WalkAnimator animator;
    [NonSerialized] Rigidbody body;
    [NonSerialized] Locomotion locomotion;
    [NonSerialized] float speed, direction;
    [NonSerialized] PathMover parentMove;
    [NonSerialized] LaneWalker _ai;
    [NonSerialized] readonly CarVisit _touch = new();
    [NonSerialized] readonly List<Collider> _touching = new();
    [NonSerialized] bool _held;
    [NonSerialized] float _lastTouch;

    public bool Held => _held;

    public override void Start()
    {
        body = GetComponent<Rigidbody>();
        animator = GetComponent<WalkAnimator>();
        locomotion = new Locomotion(animator);
        _ai = GetComponent<LaneWalker>();
        _ai?.Register(this);
        parentMove = transform.parent != null ? transform.parent.GetComponent<PathMover>() : null;
    }

    public void AiUpdate(float steering, float brake, float throttle, bool upsideDown)
    {
        speed = Math.Clamp(throttle - brake, 0f, 1f);
        direction = steering;
    }

    public float CurrentSpeed() => body != null ? body.velocity.Z : 0f;

    public override void Update()
    {
        if (_held && CarGone()) Let_go();
        if (animator == null) return;
        if (body != null && !_held && body.constraints != RigidbodyConstraints.FreezeRotation) body.constraints = RigidbodyConstraints.FreezeRotation;
        locomotion.Do(speed, direction * 45f);
    }

    /// <summary>The car that held the walker has left without a touch ending: switched off, destroyed or away.</summary>
    bool CarGone()
    {
        _touching.RemoveAll(c => c == null || !c.enabled || !c.gameObject.activeInHierarchy);
        if (_touching.Count == 0) return true;
        return Time.time - _lastTouch > 0.5f;
    }

    void Hold()
    {
        _held = true;
        _lastTouch = Time.time;
        if (body != null)
        {
            body.constraints = RigidbodyConstraints.FreezeAll;
            body.mass = 100000f;
        }
    }

    void Let_go()
    {
        _held = false;
        _touching.Clear();
        _touch.Clear();
        if (body != null)
        {
            body.constraints = RigidbodyConstraints.None;
            body.mass = 1f;
        }
        if (parentMove != null) parentMove.enabled = true;
    }

    public override void OnCollisionEnter(Collision collision) => Touched(collision?.collider);

    /// <summary>A collider of the car touches the walker: held; the first collider of a touch is judged.</summary>
    public void Touched(Collider other)
    {
        if (other == null || !other.CompareTag("Car")) return;
        if (!_touching.Contains(other)) _touching.Add(other);
        bool first = _touch.Enter(other);
        Hold();
        if (!first) return;
        RuleSteps.MarkIgnored();
        var level = LevelHooks.Level;
        if (level == null) return;
        VyxGameConstants.DebugLog("other Object Name " + other.name);
        level.currentDamage -= 1;
        RuleSteps.HoldTime(5);
        if (instantGameOver) level.currentDamage = 0;
        RuleSteps.LoseTest();
    }

    public override void OnCollisionStay(Collision collision)
    {
        if (collision?.collider != null && collision.collider.CompareTag("Car")) _lastTouch = Time.time;
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other == null || !other.CompareTag("Car")) return;
        if (!_touching.Contains(other)) _touching.Add(other);
        Hold();
        if (parentMove != null) parentMove.enabled = false;
    }

    public override void OnCollisionExit(Collision collision) => Untouched(collision?.collider);

    public void Untouched(Collider other)
    {
        if (other == null || !other.CompareTag("Car")) return;
        _touching.Remove(other);
        if (_touch.Exit(other)) Let_go();
    }
}
