using System.Numerics;
using System.Runtime.CompilerServices;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Traffic;

/// <summary>
/// The town's traffic in a scene (the object "TrafficSystem" of the city base): the lane graph of the town, the
/// simulation that drives the cars, the pool of cars under "TrafficCarsContainer", the lights it reads and the
/// stop marks it lays on the stop lines of the stop signs. It steps with the physics; the level controller
/// switches it off in the traffic-free lessons.
/// </summary>
public class TrafficSystem : Component, ISignalSource, ITrafficViewer
{
    public const string ContainerName = "TrafficCarsContainer";

    /// <summary>Cars in the pool (the most that drive at once).</summary>
    public int poolSize = 25;
    /// <summary>Cars per 100 m of street lane round the player.</summary>
    public float density = 1.2f;
    public int seed = 17;
    /// <summary>The cars' parent object (found by name when not set).</summary>
    public GameObject carsContainer;

    [NonSerialized] TrafficSim _sim;
    [NonSerialized] readonly Dictionary<Junction, SignalController> _lights = new();
    [NonSerialized] TrafficCar[] _cars = Array.Empty<TrafficCar>();
    [NonSerialized] readonly List<Collider> _overlap = new();
    [NonSerialized] readonly Dictionary<Junction, LevelCrossing> _crossings = new();
    [NonSerialized] readonly Dictionary<Junction, LiftingBridge> _bridges = new();
    [NonSerialized] bool _filled, _started;
    [NonSerialized] float _since;

    public TrafficSim Sim => _sim;
    public LaneGraph Graph => _sim?.Graph;

    static readonly ConditionalWeakTable<CityMap, LaneGraph> s_graphs = new();

    /// <summary>The lane graph of a town (made once per map, with the speed zones of the town's rule layout).</summary>
    public static LaneGraph GraphFor(CityMap map)
    {
        lock (s_graphs)
        {
            if (s_graphs.TryGetValue(map, out var g)) return g;
            var zones = new List<SpeedZone>();
            foreach (var p in RuleLayout.Load(RuleLayout.CityRulesPath))
                if (p.kind == "speedLimit") zones.Add(new SpeedZone(p.Position, p.heading, p.Size(new Vector3(10, 3, 60)), p.Int("limit", 50)));
            g = LaneGraph.Build(map, zones);
            s_graphs.Add(map, g);
            return g;
        }
    }

    public override void Awake()
    {
        _sim = new TrafficSim(GraphFor(CityMap.Default), Math.Max(0, poolSize), seed) { Signals = this, Viewer = this, Density = density };
        _sim.RoadShut = RoadShut;
        if (carsContainer == null) carsContainer = GameObject.Find(ContainerName);
        if (carsContainer == null)
        {
            carsContainer = new GameObject(ContainerName);
            carsContainer.transform.SetParent(transform.parent, false);
        }
        var styles = new[] { TrafficModels.Body.Sedan, TrafficModels.Body.Hatch, TrafficModels.Body.Sedan, TrafficModels.Body.Van, TrafficModels.Body.Hatch, TrafficModels.Body.Sedan };
        _cars = new TrafficCar[_sim.Vehicles.Length];
        for (int i = 0; i < _cars.Length; i++)
        {
            var car = TrafficCar.Build(styles[i % styles.Length], carsContainer.transform, "TrafficCar" + i);
            car.sim = _sim;
            car.GetComponent<AiColorSwitch>().Seed(seed * 31 + i);
            _cars[i] = car;
            var v = _sim.Vehicles[i];
            var size = TrafficModels.SizeOf(car.style);
            v.HalfLength = size.Length / 2;
            v.HalfWidth = size.Width / 2;
        }
        LayStopMarks();
    }

    public override void Start()
    {
        _started = true;
        foreach (var c in FindObjectsOfType<SignalController>())
        {
            var j = _sim.Graph.JunctionAt(c.transform.position);
            if (j != null && j.Control == JunctionControl.Lights) _lights[j] = c;
        }
        // The places whose road a level can shut: the crossing's barriers and the bridge's leaves are objects of
        // their own, found by where they stand.
        foreach (var j in _sim.Graph.Junctions)
        {
            if (j.Place == "levelCrossing" && LevelCrossing.Near(j.Center, j.Half + 5f) is { } crossing) _crossings[j] = crossing;
            else if (j.Place == "liftingBridge" && LiftingBridge.Near(j.Center, j.Half + 5f) is { } bridge) _bridges[j] = bridge;
        }
    }

    bool RoadShut(Junction j) =>
        (_crossings.TryGetValue(j, out var c) && c != null && c.IsClosed) || (_bridges.TryGetValue(j, out var b) && b != null && b.IsOpen);

    /// <summary>A stop mark on the stop line of every stop-sign approach, across its lanes.</summary>
    void LayStopMarks()
    {
        var marks = new GameObject("StopMarks");
        marks.transform.SetParent(transform, false);
        foreach (var lane in _sim.Graph.StreetLanes)
        {
            if (lane.Control != JunctionControl.Stop) continue;
            var line = lane.Path.PointAt(lane.StopLineAt);
            var fwd = LaneGraph.Forward(lane.Heading);
            var go = new GameObject($"AI_Stop {lane.Junction.Center.X:0},{lane.Junction.Center.Z:0} from {lane.Heading:0} #{lane.LaneIndex}") { tag = "AI_Stop" };
            go.transform.SetParent(marks.transform, false);
            go.transform.SetPositionAndRotation(line - fwd * 0.6f + new Vector3(0, 0.6f, 0), Q.Euler(0, lane.Heading, 0));
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(3.2f, 1.2f, 1.0f);
            go.AddComponent<AICarFollowSigns>();
        }
    }

    // ------------------------------------------------------------------ the step

    public override void FixedUpdate()
    {
        if (_sim == null || !_started) return;
        if (!_filled)
        {
            // The ring fills round the player's car once it is placed (or round the camera without one).
            _since += Time.fixedDeltaTime;
            if (PlayerCar == null && _since < 1f) return;
            _filled = true;
            Fill();
        }
        GatherBodies();
        _sim.Step(Time.fixedDeltaTime);
        Sync();
        var users = RoadUsers.Current;
        if (users != null) users.TrafficCars = _sim.ActiveCount;
    }

    public override void OnDisable()
    {
        var users = Engine.Engine.Current?.GetModule<RoadUsers>();
        if (users != null) users.TrafficCars = 0;
    }

    /// <summary>At the start the ring fills at once (out of sight), so the town is busy from the first frame.</summary>
    void Fill()
    {
        GatherBodies();
        var eye = Position;
        for (int i = 0; i < _sim.Vehicles.Length * 3 && _sim.ActiveCount < _sim.Vehicles.Length; i++) _sim.TrySpawn(eye);
        _sim.FillOutskirts(eye);
        Sync();
    }

    void GatherBodies()
    {
        var bodies = _sim.Bodies;
        bodies.Clear();
        var car = PlayerCar;
        if (car != null)
        {
            var rb = car.myRigidbody;
            bodies.Add(new RoadBody
            {
                Position = car.transform.position, Velocity = rb != null ? rb.velocity : Vector3.Zero,
                HalfLength = 2.4f, HalfWidth = 1.0f, IsPlayer = true,
            });
        }
        var users = RoadUsers.Current;
        if (users == null) return;
        var all = users.All;
        for (int i = 0; i < all.Count; i++)
            if (all[i].TryGetRoadBody(out var b)) bodies.Add(b);
    }

    void Sync()
    {
        var vs = _sim.Vehicles;
        for (int i = 0; i < vs.Length; i++)
        {
            var v = vs[i];
            var car = _cars[i];
            if (!v.Active)
            {
                if (car.gameObject.activeSelf) car.Park();
                continue;
            }
            if (car.vehicle != v || !car.gameObject.activeSelf)
            {
                car.vehicle = v;
                v.Car = car;
                car.Teleport();
                car.gameObject.SetActive(true);
                continue;
            }
            car.Follow();
        }
    }

    static VehicleControl PlayerCar => LevelHooks.Level?.myCar;

    // ------------------------------------------------------------------ lights

    public SignalController.Lamp Lamp(Junction junction, int group)
    {
        if (!_lights.TryGetValue(junction, out var c) || c == null) return SignalController.Lamp.Green;
        var shown = c.Shown(group);
        return (int)shown < 0 ? c.LampAt(group, c.offset) : shown;
    }

    public float ShownFor(Junction junction, int group) =>
        _lights.TryGetValue(junction, out var c) && c != null ? c.Age(group) : 0f;

    // ------------------------------------------------------------------ the viewer

    public Vector3 Position
    {
        get
        {
            var car = PlayerCar;
            if (car != null) return car.transform.position;
            var cam = Camera.main;
            return cam != null ? cam.transform.position : transform.position;
        }
    }

    /// <summary>Seen from the main camera: inside its view (with a margin) and not hidden behind something solid.</summary>
    public bool CanSee(Vector3 point)
    {
        var cam = Camera.main;
        if (cam == null) return false;
        var eye = cam.transform.position;
        var to = point + new Vector3(0, 1f, 0) - eye;
        float dist = to.Length();
        if (dist < 1e-3f) return true;
        if (dist > cam.farClipPlane + 20f) return false;
        float halfV = cam.fieldOfView * 0.5f;
        float aspect = Screen.height > 0 ? Screen.width / (float)Screen.height : 16f / 9f;
        float halfH = MathF.Atan(MathF.Tan(halfV * Mathf.Deg2Rad) * aspect) * Mathf.Rad2Deg;
        float angle = V3.Angle(cam.transform.forward, to);
        if (angle > MathF.Max(halfV, halfH) + 12f) return dist < 12f;
        // In the view: hidden only when something solid stands between.
        return !Physics.Raycast(eye, to / dist, out var hit, dist - 3f) || hit.collider == null || hit.collider.CompareTag("ai");
    }

    public bool Occupied(Vector3 point)
    {
        _overlap.Clear();
        Physics.OverlapSphere(point + new Vector3(0, 1.1f, 0), 3f, _overlap, Physics.AllLayers, includeTriggers: false);
        foreach (var c in _overlap)
            if (c != null && !c.CompareTag("Street")) return true;
        return false;
    }
}
