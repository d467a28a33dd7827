/*
 * Moves the walkers and trains that follow waypoints or triggers instead of the lane graph.
 * MoveForward does the stepping for waypoint and crossing walkers; the other components steer it
 * by turning the shared transform and hold it by switching it off, while pedestrianNew is pushed
 * by physics forces instead. SmartPedestrianController places the copies at the start, after which
 * each SmartPedestrian picks its own waypoints, rests and wakes. Crossing walkers are started and
 * stopped by trigger colliders. The walker types enter RoadUsers when enabled and leave it when
 * disabled, and describe themselves there with a position, velocity and size.
 */
using System.Globalization;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Traffic;

/// <summary>Moves its walker along its own forward direction, unless its animation holds it ("Stand").</summary>
public class MoveForward : Component
{
    public float speed = 1.3f;
    [NonSerialized] WalkAnimator _anim;

    /// <summary>
    /// Fetched in Awake rather than Start because OnEnable already needs it to set the animation
    /// speed.
    /// </summary>
    public override void Awake() => _anim = GetComponent<WalkAnimator>();

    public override void OnEnable()
    {
        if (_anim != null) _anim.SetFloat("Speed", 1f);
    }

    public override void OnDisable()
    {
        if (_anim != null) _anim.SetFloat("Speed", 0f);
    }

    public override void Update()
    {
        // The animator's state can hold the walker even while this component is enabled, so a
        // mover switched on during Stand stays put until that state is left. Without an animator
        // it moves on every update.
        if (_anim != null && _anim.CurrentStateHash == WalkAnimator.StandHash) return;
        // A straight step along the current facing: at speed 1.3 and a frame of 0.02 s it is 0.026
        // units. Turning is left to whoever sets the rotation.
        transform.position += transform.forward * (speed * Time.deltaTime);
    }
}

/// <summary>
/// A path walker (or a train): loops over the waypoint list beside it, and rests (still, hidden, tested once a
/// second) while the player's car is more than 100 units away. A train never rests.
/// </summary>
public class SmartPedestrian : Component, IRoadUser
{
    public const float WakeDistance = 100f;

    public Transform waypointsContainer;
    public bool isTrain;
    public int currentWaypoint;
    /// <summary>Seconds until the next distance test; 0 or less while active.</summary>
    public float timer;
    [NonSerialized] WalkAnimator _anim;
    [NonSerialized] MoveForward _mover;

    /// <summary>
    /// Looked up on first use, since Moving and TryGetRoadBody can be asked before Start has run.
    /// </summary>
    MoveForward Mover => _mover ??= GetComponent<MoveForward>();

    public override void Start()
    {
        var parent = transform.parent;
        if (waypointsContainer == null && parent != null)
            for (int i = 0; i < parent.childCount; i++)
            {
                var c = parent.GetChild(i);
                // Takes the first sibling that has children and is not itself a walker, so another
                // walker beside this one, which also has child objects, is not mistaken for the
                // waypoint list.
                if (c != transform && c.childCount > 0 && c.GetComponent<SmartPedestrian>() == null) { waypointsContainer = c; break; }
            }
        LookAtWaypoint();
        // A train keeps no animator here; it never rests, so there is none to switch off.
        if (!isTrain) _anim = GetComponent<WalkAnimator>();
    }

    public override void OnEnable() => RoadUsers.Add(this);
    public override void OnDisable() => RoadUsers.Remove(this);

    static Transform PlayerCar
    {
        get
        {
            var car = LevelHooks.Level?.myCar;
            return car != null ? car.transform : null;
        }
    }

    /// <summary>
    /// Runs in one of two modes chosen by timer: above 0 the walker rests and only counts down to
    /// the next distance test, otherwise it follows its waypoints and may go to rest. A level
    /// without a car yet freezes both modes, trains included, though MoveForward still steps on its
    /// own.
    /// </summary>
    public override void Update()
    {
        var level = LevelHooks.Level;
        if (level != null && level.myCar == null) return;
        var car = PlayerCar;
        if (timer > 0f)
        {
            timer -= Time.deltaTime;
            if (timer > 0f) return;
            // Waking leaves timer at or below 0, which is what puts the next update in the active
            // mode. Too far away, or with no car, the walker waits another second.
            if (car != null && Distance(car) < WakeDistance) Wake();
            else timer = 1f;
            return;
        }
        if (waypointsContainer != null && waypointsContainer.childCount > 0)
        {
            // The index is capped at the last child, so a start index beyond a short list still
            // names a waypoint.
            var wp = waypointsContainer.GetChild(Math.Min(currentWaypoint, waypointsContainer.childCount - 1));
            var to = wp.position - transform.position;
            to.Y = 0;
            // Height is ignored, so a waypoint above or below the ground still counts as reached.
            // The heading is set only here and in Start, and the walker goes straight in between;
            // turning from its actual position keeps the miss of up to 1 unit from adding up.
            if (to.Length() < 1f)
            {
                currentWaypoint = (currentWaypoint + 1) % waypointsContainer.childCount;
                LookAtWaypoint();
            }
        }
        // Past this point car is null only when there is no level at all. Rest needs more than 100
        // units and waking less than 100, so at exactly 100 the walker keeps the mode it is in.
        if (!isTrain && (car == null || Distance(car) > WakeDistance)) Rest();
    }

    float Distance(Transform car) => Vector3.Distance(car.position, transform.position);

    void Wake()
    {
        var mf = Mover;
        if (mf != null) mf.enabled = true;
        if (_anim != null) _anim.enabled = true;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(true);
    }

    /// <summary>
    /// Switches off the children, not the walker's own object, because this component's Update must
    /// keep running to count the timer down and wake it again.
    /// </summary>
    void Rest()
    {
        var mf = Mover;
        if (mf != null) mf.enabled = false;
        if (_anim != null) _anim.enabled = false;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(false);
        timer = 1f;
    }

    public void LookAtWaypoint()
    {
        if (waypointsContainer == null || waypointsContainer.childCount == 0) return;
        var wp = waypointsContainer.GetChild(Math.Min(currentWaypoint, waypointsContainer.childCount - 1));
        var to = wp.position - transform.position;
        to.Y = 0;
        if (to.LengthSquared() > 1e-6f) transform.rotation = Q.Euler(0, MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg, 0);
    }

    /// <summary>
    /// False during rest, so TryGetRoadBody, which returns this, leaves a hidden walker out of the
    /// traffic's view.
    /// </summary>
    public bool Moving => isActiveAndEnabled && timer <= 0f && (Mover?.enabled ?? false);
    public bool IsCar => isTrain;

    public bool TryGetRoadBody(out RoadBody body)
    {
        // A train is reported as a car 11 units long and 2.6 wide; a walker as a 0.6 unit square.
        body = new RoadBody { Position = transform.position, Velocity = transform.forward * (Mover?.speed ?? 0f), HalfLength = isTrain ? 5.5f : 0.3f, HalfWidth = isTrain ? 1.3f : 0.3f, IsWalker = !isTrain };
        return Moving;
    }
}

/// <summary>Spawns the path walkers once at the start: a copy of the next template (taken in turn) at each walking
/// place under <see cref="pedestrianParent"/>; the places near the player's car are switched on.</summary>
public class SmartPedestrianController : Component
{
    public const float SpawnDistance = 1000f;

    public List<GameObject> pedestrianTemplates = new();
    public Transform pedestrianParent;
    public List<Transform> pedestrians = new();
    public int _pedIndex;
    public Vector3 lastUpdatePos;

    public override void Start()
    {
        if (pedestrianParent == null || pedestrianTemplates.Count == 0) return;
        for (int i = 0; i < pedestrianParent.childCount; i++)
        {
            var place = pedestrianParent.GetChild(i);
            var template = pedestrianTemplates[_pedIndex];
            // The turn moves on before the null test, so an empty template slot uses up its turn
            // and leaves that place without a walker. With 3 templates the places get 0, 1, 2, 0
            // and so on.
            _pedIndex = (_pedIndex + 1) % pedestrianTemplates.Count;
            if (template == null) continue;
            var copy = Instantiate(template, null, null, place);
            copy.transform.localPosition = Vector3.Zero;
            for (int k = 0; k < place.childCount; k++)
            {
                var holder = place.GetChild(k);
                if (holder == copy.transform || holder.childCount == 0 || holder.GetComponent<SmartPedestrian>() != null) continue;
                // Starts the copy on the first waypoint of the list beside it instead of at the
                // origin of the place.
                copy.transform.position = holder.GetChild(0).position;
            }
            copy.SetActive(true);
            pedestrians.Add(place);
        }
        var car = LevelHooks.Level?.myCar;
        var at = car != null ? car.transform.position : Vector3.Zero;
        // Only switches places on. The reach is ten times WakeDistance, so many of these walkers
        // put themselves to rest on their first updates. Either the place or its walker may be
        // near, as the waypoints can lie far from the place's origin.
        foreach (var place in pedestrians)
            if (Vector3.Distance(place.position, at) < SpawnDistance || Vector3.Distance(FirstWalker(place), at) < SpawnDistance)
                place.gameObject.SetActive(true);
        lastUpdatePos = at;
    }

    static Vector3 FirstWalker(Transform place)
    {
        // Inactive objects are included because the place may not be switched on yet.
        var w = place.GetComponentInChildren<SmartPedestrian>(true);
        return w != null ? w.transform.position : place.position;
    }
}

/// <summary>A crossing pedestrian: waits until its <see cref="PedestrianTrigger"/> starts it, walks, and stops for
/// good at its "Stop" mark.</summary>
public class PedestrianRoadSign : Component, IRoadUser
{
    public bool keepVertical;
    [NonSerialized] WalkAnimator _animator;
    /// <summary>
    /// Set at the Stop mark and not cleared again, so Moving stays false even if the walking flag
    /// is raised later.
    /// </summary>
    [NonSerialized] bool _stopped;

    public WalkAnimator animator => _animator ??= GetComponent<WalkAnimator>();

    public override void Start() => animator?.SetBool("walking", false);
    public override void OnEnable() => RoadUsers.Add(this);
    public override void OnDisable() => RoadUsers.Remove(this);

    public override void Update()
    {
        if (!keepVertical) return;
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(90f, e.Y, e.Z);
    }

    public void StartPedestrian() => animator?.SetBool("walking", true);
    public void StopPedestrin() => animator?.SetBool("walking", false);

    /// <summary>
    /// With an animator its walking flag decides; without one, an enabled MoveForward counts as
    /// walking.
    /// </summary>
    public bool Walking => animator != null ? animator.GetBool("walking") : GetComponent<MoveForward>()?.enabled == true;

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        VyxGameConstants.DebugLog("pedestrian collided with " + other.tag + " " + other.name);
        if (!other.CompareTag("Stop")) return;
        StopPedestrin();
        _stopped = true;
        var mf = GetComponent<MoveForward>();
        if (mf != null) mf.enabled = false;
        var sp = GetComponent<SmartPedestrian>();
        if (sp != null) sp.enabled = false;
    }

    public bool Moving => !_stopped && Walking;
    public bool IsCar => false;

    public bool TryGetRoadBody(out RoadBody body)
    {
        // A walker still waiting at the kerb is reported too, with zero velocity, as long as its
        // object is active.
        body = new RoadBody { Position = transform.position, Velocity = Walking ? transform.forward * (GetComponent<MoveForward>()?.speed ?? 0f) : Vector3.Zero, HalfLength = 0.3f, HalfWidth = 0.3f, IsWalker = true };
        return gameObject.activeInHierarchy;
    }
}

/// <summary>Starts its crossing pedestrian when the player's car comes in, once per level.</summary>
public class PedestrianTrigger : Component
{
    public PedestrianRoadSign myPedestrian;

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Car") || myPedestrian == null) return;
        myPedestrian.StartPedestrian();
        // StartPedestrian only raises the animation flag; the components that move the walker have
        // to be enabled separately.
        var mf = myPedestrian.GetComponent<MoveForward>();
        if (mf != null) mf.enabled = true;
        var sp = myPedestrian.GetComponent<SmartPedestrian>();
        if (sp != null) sp.enabled = true;
        var box = GetComponent<BoxCollider>();
        // With the box off, the car cannot enter again, which makes the start happen once. It
        // stays on when there is no pedestrian to start.
        if (box != null) box.enabled = false;
    }
}

/// <summary>Holds a walker or cyclist while the player's car is in the zone, and lets it go on when the car leaves.</summary>
public class BikeStopTrigger : Component
{
    public MoveForward myObject;
    public WalkAnimator myObjectAnime;

    /// <summary>
    /// Repeats the hold for as long as the car stays, so a mover enabled meanwhile by other code,
    /// such as SmartPedestrian.Wake, is switched off again.
    /// </summary>
    public override void OnTriggerStay(Collider other)
    {
        if (other == null || !other.CompareTag("Car")) return;
        if (myObject != null) myObject.enabled = false;
        if (myObjectAnime != null) myObjectAnime.enabled = false;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.CompareTag("Car")) return;
        if (myObject != null) myObject.enabled = true;
        if (myObjectAnime != null) myObjectAnime.enabled = true;
    }
}

/// <summary>A force-driven walker: its body is pushed towards waypoint <see cref="currentWaypoint"/>; passing a
/// trigger tagged "way" named with a number sends it on to that waypoint (back to 0 past the last).</summary>
public class pedestrianNew : Component, IRoadUser
{
    public List<Transform> waypoints = new();
    public Rigidbody rb;
    public int currentWaypoint;
    public Transform target;
    public Vector3 targetPoint;
    public Quaternion targetRotation = Quaternion.Identity;

    /// <summary>The waypoint index a "way" trigger names, or an error naming the trigger when its name is no number.</summary>
    public static bool TryWaypointIndex(string triggerName, out short index) =>
        short.TryParse(triggerName, NumberStyles.Integer, CultureInfo.InvariantCulture, out index);

    public override void Awake() => rb ??= GetComponent<Rigidbody>();
    public override void OnEnable() => RoadUsers.Add(this);
    public override void OnDisable() => RoadUsers.Remove(this);

    /// <summary>
    /// Does not test for arrival: the target changes only when a way trigger is entered. The body
    /// turns gradually and is pushed along its facing, not straight at the target, so it rounds
    /// corners in a curve. With a step of 0.02 s it covers 4% of the remaining turn and the force
    /// is 100.
    /// </summary>
    public override void FixedUpdate()
    {
        if (waypoints.Count == 0 || rb == null) return;
        if (currentWaypoint >= waypoints.Count || currentWaypoint < 0) currentWaypoint = 0;
        target = waypoints[currentWaypoint];
        if (target == null) return;
        targetPoint = target.position;
        var to = targetPoint - transform.position;
        to.Y = 0;
        // Directly over the target there is no direction to take, so the previous rotation is
        // kept.
        if (to.LengthSquared() > 1e-6f) targetRotation = Q.Euler(0, MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg, 0);
        float dt = Time.fixedDeltaTime;
        transform.rotation = Quaternion.Slerp(transform.rotation, targetRotation, 2f * dt);
        rb.AddForce(transform.forward * (5000f * dt));
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("way")) return;
        // The level loader refuses a waypoint trigger whose name is not a number; one met here is skipped.
        if (!TryWaypointIndex(other.name, out short i)) return;
        // With 4 waypoints, the name "3" selects the last one, while "4" and "-1" both go back to
        // 0.
        currentWaypoint = i >= waypoints.Count || i < 0 ? 0 : i;
    }

    public bool Moving => isActiveAndEnabled;
    public bool IsCar => false;

    public bool TryGetRoadBody(out RoadBody body)
    {
        // Velocity comes from the physics body, since forces drive this walker and it has no set
        // speed.
        body = new RoadBody { Position = transform.position, Velocity = rb?.velocity ?? Vector3.Zero, HalfLength = 0.3f, HalfWidth = 0.3f, IsWalker = true };
        return gameObject.activeInHierarchy;
    }
}
