using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Traffic;

/// <summary>The lamps of the town's lights, as the traffic reads them.</summary>
public interface ISignalSource
{
    SignalController.Lamp Lamp(Junction junction, int group);
    /// <summary>Seconds the group has shown its lamp.</summary>
    float ShownFor(Junction junction, int group);
}

/// <summary>Where the player looks from: traffic appears and goes away only where nobody sees it.</summary>
public interface ITrafficViewer
{
    Vector3 Position { get; }
    bool CanSee(Vector3 point);
    /// <summary>Something solid stands there (a car may not appear inside it).</summary>
    bool Occupied(Vector3 point);
}

/// <summary>Something on the road that is not one of the traffic's own cars: the player's car, a lesson's AI car, a
/// walker on the road. Refilled by the owner before each step.</summary>
public struct RoadBody
{
    public Vector3 Position, Velocity;
    public float HalfLength, HalfWidth;
    public bool IsPlayer, IsWalker;
}

/// <summary>One car of the traffic: where it is on the lane graph and how it drives.</summary>
public sealed class TrafficVehicle
{
    public int Id;
    public bool Active;
    public Lane Lane;
    public float S, Speed;
    public int Hint;
    /// <summary>The movement it takes at the end of its street lane.</summary>
    public Lane NextMove;
    public Vector3 Position, Direction = Vector3.UnitZ;
    public float HalfLength = 2.3f, HalfWidth = 0.95f;
    /// <summary>The share of the street's limit this driver keeps to.</summary>
    public float Cruise = 0.9f;
    /// <summary>The stop flag: while set the car applies no driving at all.</summary>
    public bool Stopped;
    public float HaltTimer;
    /// <summary>The street lane whose stop mark this car has halted at.</summary>
    public Lane ServedStop;
    /// <summary>Seconds it stands still after a touch with the player's car.</summary>
    public float ContactHold;
    public float StuckTime;
    /// <summary>Since when it waits at the line of its junction (sim time; -1 when not waiting).</summary>
    public float WaitingSince = -1;
    /// <summary>Past its stop line and not yet out of the junction: the movement it holds the box with.</summary>
    public Lane Holding;
    public Lane AmberLane;
    public bool AmberGo;
    /// <summary>The scene car drawn for it (null in a bare simulation).</summary>
    public TrafficCar Car;

    public bool OnStreet => Lane != null && !Lane.IsMovement;
    public float Front => S + HalfLength;
    public float Rear => S - HalfLength;
}

/// <summary>What the traffic did, for the developer log, the soak and the tests.</summary>
public sealed class TrafficStats
{
    public int Spawned, Recycled, StuckRecycled, RedRuns, StopRuns, StopHalts;
    public float MaxStuck;
}

/// <summary>
/// The town's traffic: cars on the lane graph with a car-following model (they keep a gap and brake for whatever is
/// ahead, the player included), stopping at red and amber at the stop line, halting at stop marks, giving way at
/// junctions by their control and to walkers on the crossings, and never entering a junction they cannot leave.
/// Cars come and go from a fixed pool in a ring round the viewer, never where it looks. A steady step allocates
/// nothing.
/// </summary>
public sealed class TrafficSim
{
    // Car following (intelligent-driver model).
    public const float MaxAccel = 1.6f, ComfortBrake = 2.6f, MaxBrake = 9f, MinGap = 2.2f, Headway = 1.3f;
    /// <summary>Seconds a car halts at a stop mark.</summary>
    public const float StopMarkSeconds = 2f;
    /// <summary>Seconds without moving after which a car is taken away (out of sight).</summary>
    public const float StuckSeconds = 30f;
    /// <summary>Amber: a car that would need to brake harder than this to stop at the line goes on.</summary>
    public const float AmberBrake = 4.5f;
    /// <summary>How far ahead a car looks for what it must stop for.</summary>
    public const float LookAhead = 55f;
    /// <summary>A car waiting to enter a junction lets a car with the right of way go first when it is this close
    /// in time.</summary>
    public const float GapSeconds = 5f;
    public const float ExitRoom = 7.5f;

    public readonly LaneGraph Graph;
    public readonly TrafficVehicle[] Vehicles;
    public readonly TrafficStats Stats = new();
    public readonly List<RoadBody> Bodies = new(64);
    public ISignalSource Signals;
    public ITrafficViewer Viewer;
    /// <summary>The ring round the viewer where cars appear; beyond its outer edge (and a margin) they go away.</summary>
    public float SpawnMin = 70f, SpawnMax = 170f;
    /// <summary>Cars per 100 m of street lane inside the ring, up to the pool.</summary>
    public float Density = 1.2f;
    public float Time;

    readonly List<TrafficVehicle>[] _onLane;
    readonly Random _rng;
    /// <summary>The roads out of the grid draw from their own dice, so the grid's traffic runs as it always has.</summary>
    readonly Random _outRng;
    readonly List<TrafficVehicle> _active;
    /// <summary>Whether the road through a place's box is shut now (the crossing's barriers down, the bridge
    /// raised); cars wait at its line while it is.</summary>
    public Func<Junction, bool> RoadShut;
    /// <summary>The share of cars at the grid's edge that leave town by the road out there.</summary>
    public const float LeaveTownShare = 0.35f;

    public TrafficSim(LaneGraph graph, int poolSize, int seed = 1)
    {
        Graph = graph;
        _rng = new Random(seed);
        _outRng = new Random(seed * 7919 + 3);
        Vehicles = new TrafficVehicle[poolSize];
        for (int i = 0; i < poolSize; i++) Vehicles[i] = new TrafficVehicle { Id = i };
        _onLane = new List<TrafficVehicle>[graph.Lanes.Count];
        for (int i = 0; i < _onLane.Length; i++) _onLane[i] = new List<TrafficVehicle>(8);
        _active = new List<TrafficVehicle>(poolSize);
    }

    public int ActiveCount => _active.Count;
    public IReadOnlyList<TrafficVehicle> Active => _active;
    public IReadOnlyList<TrafficVehicle> OnLane(Lane lane) => _onLane[lane.Id];

    // ------------------------------------------------------------------ placing and taking away

    /// <summary>Puts a pooled car on a lane at a distance along it (null when the pool is used up).</summary>
    public TrafficVehicle Place(Lane lane, float s, float speed = 0f)
    {
        TrafficVehicle v = null;
        foreach (var c in Vehicles) if (!c.Active) { v = c; break; }
        if (v == null) return null;
        v.Active = true;
        v.Lane = lane;
        v.S = s;
        v.Speed = speed;
        v.Hint = 0;
        v.Stopped = false;
        v.HaltTimer = 0;
        v.ServedStop = null;
        v.ContactHold = 0;
        v.StuckTime = 0;
        v.WaitingSince = -1;
        v.Holding = lane.IsMovement ? lane : null;
        v.AmberLane = null;
        v.Cruise = 0.82f + 0.13f * (float)RngFor(lane).NextDouble();
        v.NextMove = lane.IsMovement ? null : ChooseMove(lane);
        _onLane[lane.Id].Add(v);
        _active.Add(v);
        UpdatePose(v);
        Stats.Spawned++;
        return v;
    }

    public void Remove(TrafficVehicle v)
    {
        if (!v.Active) return;
        v.Active = false;
        _onLane[v.Lane.Id].Remove(v);
        _active.Remove(v);
        v.Holding = null;
        v.Stopped = false;
        Stats.Recycled++;
    }

    Random RngFor(Lane lane) => lane.Outskirt ? _outRng : _rng;

    Lane ChooseMove(Lane street)
    {
        var next = street.Next;
        if (next.Count == 0) return null;
        // Mostly on ahead, now and then round a corner; in town, among the movements that stay in town.
        var rng = RngFor(street);
        bool town = !street.Outskirt;
        float total = 0;
        Lane last = null;
        int exits = 0;
        foreach (var m in next)
        {
            if (town && m.Outskirt) { exits++; continue; }
            total += m.Turn == Turn.Straight ? 2f : 1f;
            last = m;
        }
        Lane chosen = null;
        if (last != null)
        {
            float r = (float)rng.NextDouble() * total;
            foreach (var m in next)
            {
                if (town && m.Outskirt) continue;
                r -= m.Turn == Turn.Straight ? 2f : 1f;
                if (r <= 0) { chosen = m; break; }
            }
            chosen ??= last;
        }
        // At the grid's edge some leave town by the road out.
        if (exits > 0 && (chosen == null || _outRng.NextDouble() < LeaveTownShare))
        {
            int pick = _outRng.Next(exits);
            foreach (var m in next)
                if (m.Outskirt && pick-- == 0) return m;
        }
        return chosen;
    }

    // ------------------------------------------------------------------ the step

    public void Step(float dt)
    {
        if (dt <= 0) return;
        Time += dt;
        for (int i = 0; i < _active.Count; i++)
        {
            var list = _onLane[_active[i].Lane.Id];
            SortFrontFirst(list);
        }
        for (int i = 0; i < _active.Count; i++) Drive(_active[i], dt);
        for (int i = 0; i < _active.Count; i++) UpdatePose(_active[i]);
        Populate();
    }

    static void SortFrontFirst(List<TrafficVehicle> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].S < x.S) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    void Drive(TrafficVehicle v, float dt)
    {
        if (v.HaltTimer > 0)
        {
            v.HaltTimer -= dt;
            if (v.HaltTimer <= 0) Release(v);
        }
        if (v.ContactHold > 0) v.ContactHold -= dt;

        float accel;
        if (v.Stopped || v.ContactHold > 0)
        {
            v.Speed = 0;
            accel = 0;
        }
        else accel = Acceleration(v);

        v.Speed = MathF.Max(0f, v.Speed + accel * dt);
        float before = v.S;
        v.S += v.Speed * dt;

        if (v.OnStreet)
        {
            // Crossing the stop line: the car now holds the junction for its movement.
            float line = v.Lane.StopLineAt;
            if (before + v.HalfLength < line && v.Front >= line && v.NextMove != null)
            {
                JudgeCrossingLine(v);
                v.Holding = v.NextMove;
            }
        }
        while (v.S >= v.Lane.Path.Length && v.Active)
        {
            float over = v.S - v.Lane.Path.Length;
            var next = v.OnStreet ? v.NextMove : v.Lane.Out;
            if (next == null) { v.S = v.Lane.Path.Length; v.Speed = 0; break; }
            _onLane[v.Lane.Id].Remove(v);
            v.Lane = next;
            v.S = over;
            v.Hint = 0;
            _onLane[next.Id].Add(v);
            if (next.IsMovement) v.Holding = next;
            else v.NextMove = ChooseMove(next);
            v.WaitingSince = -1;
        }
        // Out of the box once its tail has left it.
        if (v.Holding != null && v.OnStreet && v.Lane != v.Holding.In && v.Rear > 0.8f) v.Holding = null;

        if (v.Speed < 0.2f) v.StuckTime += dt;
        else v.StuckTime = 0;
        if (v.StuckTime > Stats.MaxStuck) Stats.MaxStuck = v.StuckTime;
    }

    void JudgeCrossingLine(TrafficVehicle v)
    {
        var lane = v.Lane;
        if (lane.Control == JunctionControl.Lights && Signals != null && lane.SignalGroup >= 0)
        {
            var lamp = Signals.Lamp(lane.Junction, lane.SignalGroup);
            if (lamp == SignalController.Lamp.Red) Stats.RedRuns++;
        }
        if (lane.Control == JunctionControl.Stop && v.ServedStop != lane) Stats.StopRuns++;
    }

    /// <summary>The stop mark's halt: the car stands for <see cref="StopMarkSeconds"/>, then drives on.</summary>
    public void Halt(TrafficVehicle v, float seconds = StopMarkSeconds)
    {
        v.Stopped = true;
        v.Speed = 0;
        v.HaltTimer = seconds;
        if (v.OnStreet && v.Lane.Control == JunctionControl.Stop) v.ServedStop = v.Lane;
        Stats.StopHalts++;
    }

    /// <summary>The end of a halt: the stop flag cleared, the car still at rest.</summary>
    public void Release(TrafficVehicle v)
    {
        v.Stopped = false;
        v.HaltTimer = 0;
        v.Speed = 0;
        if (v.OnStreet && v.Lane.Control == JunctionControl.Stop) v.ServedStop = v.Lane;
    }

    void UpdatePose(TrafficVehicle v)
    {
        v.Lane.Path.Sample(v.S, ref v.Hint, out var p, out var d);
        v.Position = p;
        v.Direction = d;
    }

    // ------------------------------------------------------------------ car following

    static float Idm(float v, float v0, float gap, float dv, float s0)
    {
        float free = v0 > 0.1f ? 1f - MathF.Pow(v / v0, 4) : -1f;
        if (gap == float.MaxValue) return MaxAccel * free;
        float sStar = s0 + MathF.Max(0f, v * Headway + v * dv / (2f * MathF.Sqrt(MaxAccel * ComfortBrake)));
        gap = MathF.Max(gap, 0.05f);
        return MaxAccel * (free - (sStar / gap) * (sStar / gap));
    }

    float Acceleration(TrafficVehicle v)
    {
        float v0 = v.Lane.SpeedLimit * v.Cruise;
        // The bend ahead: slow down in time for the movement's own limit.
        if (v.OnStreet && v.NextMove != null)
        {
            float toEnd = v.Lane.Path.Length - v.Front;
            float bend = v.NextMove.SpeedLimit;
            float allowed = MathF.Sqrt(bend * bend + 2f * ComfortBrake * 0.6f * MathF.Max(0f, toEnd));
            v0 = MathF.Min(v0, MathF.Max(bend, allowed));
        }
        float a = Idm(v.Speed, v0, float.MaxValue, 0, MinGap);

        // The car ahead, on this lane or the lanes it takes next.
        if (FindLeader(v, out float gap, out float leadSpeed)) a = MathF.Min(a, Idm(v.Speed, v0, gap, v.Speed - leadSpeed, MinGap));

        // The stop line while the way is shut.
        if (v.OnStreet && v.NextMove != null && v.Holding == null)
        {
            float toLine = v.Lane.StopLineAt - v.Front;
            if (toLine < LookAhead)
            {
                bool open = GateOpen(v, toLine);
                if (!open)
                {
                    a = MathF.Min(a, Idm(v.Speed, v0, MathF.Max(toLine, 0.01f), v.Speed, 0.4f));
                    if (toLine < 3f && v.Speed < 0.3f)
                    {
                        if (v.WaitingSince < 0) v.WaitingSince = Time;
                        if (v.Lane.Control == JunctionControl.Stop && v.ServedStop != v.Lane && !v.Stopped && toLine < 1.8f) RequestStopMark(v);
                    }
                }
                else
                {
                    if (toLine < 3f && v.Speed < 0.3f && v.WaitingSince < 0) v.WaitingSince = Time;
                    // Too near to stop any more: the box is ours from here, and nobody else takes it meanwhile.
                    if (toLine <= v.Speed * v.Speed / (2f * ComfortBrake) + 1.5f) v.Holding = v.NextMove;
                }
            }
        }

        // Walkers on a crossing ahead, and other bodies on the road.
        a = MathF.Min(a, CrossingsAhead(v, v0));
        a = MathF.Min(a, BodiesAhead(v, v0));
        return Math.Clamp(a, -MaxBrake, MaxAccel);
    }

    void RequestStopMark(TrafficVehicle v)
    {
        if (v.Car != null) v.Car.StopCarMovement();
        else Halt(v);
    }

    /// <summary>The nearest car ahead along the route within the look-ahead: the gap to its tail and its speed.</summary>
    bool FindLeader(TrafficVehicle v, out float gap, out float speed)
    {
        gap = float.MaxValue;
        speed = 0;
        var list = _onLane[v.Lane.Id];
        int me = list.IndexOf(v);
        if (me > 0)
        {
            var ahead = list[me - 1];
            gap = ahead.Rear - v.Front;
            speed = ahead.Speed;
            return true;
        }
        float offset = v.Lane.Path.Length - v.S;
        if (v.OnStreet)
        {
            // A car that has just turned off this lane into another movement is still in the way where the
            // movements share their start.
            foreach (var m in v.Lane.Next)
            {
                if (m == v.NextMove) continue;
                var l = _onLane[m.Id];
                if (l.Count == 0) continue;
                var last = l[^1];
                if (last.Rear > 6f) continue;
                float g = offset + last.Rear - v.HalfLength;
                if (g < gap) { gap = g; speed = 0; }
            }
        }
        var lane = v.OnStreet ? v.NextMove : v.Lane.Out;
        for (int depth = 0; depth < 3 && lane != null && offset < LookAhead; depth++)
        {
            var l = _onLane[lane.Id];
            if (l.Count > 0)
            {
                var last = l[^1];
                float g = offset + last.Rear - v.HalfLength;
                if (g < gap) { gap = g; speed = last.Speed; }
                return true;
            }
            offset += lane.Path.Length;
            // The movement after the next street is not chosen yet.
            lane = lane.IsMovement ? lane.Out : null;
        }
        return gap < float.MaxValue;
    }

    // ------------------------------------------------------------------ junctions

    SignalController.Lamp LampOf(Lane street) =>
        Signals != null && street.SignalGroup >= 0 ? Signals.Lamp(street.Junction, street.SignalGroup) : SignalController.Lamp.Green;

    /// <summary>Whether the car may pass its stop line now (it is <paramref name="toLine"/> metres away).</summary>
    bool GateOpen(TrafficVehicle v, float toLine)
    {
        var lane = v.Lane;
        var move = v.NextMove;
        var j = lane.Junction;
        if (j.Place.Length > 0 && RoadShut != null && RoadShut(j)) return false;
        switch (lane.Control)
        {
            case JunctionControl.Lights:
            {
                var lamp = LampOf(lane);
                if (lamp == SignalController.Lamp.Red) { v.AmberLane = null; return false; }
                if (lamp == SignalController.Lamp.Amber)
                {
                    if (v.AmberLane != lane)
                    {
                        v.AmberLane = lane;
                        float need = toLine > 0.05f ? v.Speed * v.Speed / (2f * toLine) : float.MaxValue;
                        v.AmberGo = need > AmberBrake && toLine < 25f;
                    }
                    if (!v.AmberGo) return false;
                }
                else v.AmberLane = null;
                break;
            }
            case JunctionControl.Stop:
                if (v.ServedStop != lane || v.Stopped) return false;
                break;
        }
        // Decide only once near the line; far off, the way counts as open (the car slows for it when it is near).
        if (toLine > MathF.Max(18f, v.Speed * v.Speed / (2f * ComfortBrake) + 4f)) return true;

        // Nobody in the box on a movement that crosses ours.
        for (int i = 0; i < _active.Count; i++)
        {
            var o = _active[i];
            if (o == v || o.Holding == null || o.Holding.Junction != j) continue;
            if (j.Conflicts[o.Holding.MovementIndex, move.MovementIndex]) return false;
        }
        // Room on the lane we leave by.
        if (!ExitHasRoom(v, move)) return false;
        // Walkers on the crossing we would turn over.
        foreach (var (c, s0, _) in move.Out.Crossings)
            if (s0 < 4f && WalkerOn(c)) return false;
        // The player in the box or about to be.
        for (int i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            if (b.IsWalker) continue;
            var soon = b.Position + b.Velocity * 1.5f;
            if (j.Contains(b.Position, 1.5f) || j.Contains(soon, 1f))
            {
                // Unless it is right ahead on our own lane (then we follow it) or behind us.
                if (!BehindOrAhead(v, b)) return false;
            }
        }
        // Those with the right of way before us.
        for (int i = 0; i < _active.Count; i++)
        {
            var u = _active[i];
            if (u == v || !u.OnStreet || u.Lane.Junction != j || u.Lane == lane || u.NextMove == null || u.Holding != null) continue;
            if (!j.Conflicts[u.NextMove.MovementIndex, move.MovementIndex]) continue;
            float uTo = u.Lane.StopLineAt - u.Front;
            if (uTo > 40f) continue;
            if (GoesFirst(u, uTo, v)) return false;
        }
        return true;
    }

    bool BehindOrAhead(TrafficVehicle v, in RoadBody b)
    {
        var rel = b.Position - v.Position;
        rel.Y = 0;
        float along = Vector3.Dot(rel, v.Direction);
        float side = MathF.Abs(Vector3.Dot(rel, new Vector3(v.Direction.Z, 0, -v.Direction.X)));
        return side < 2f && (along < 0 || along < 12f);
    }

    bool ExitHasRoom(TrafficVehicle v, Lane move)
    {
        var outLane = move.Out;
        float space = outLane.Path.Length;
        var l = _onLane[outLane.Id];
        if (l.Count > 0) space = MathF.Min(space, l[^1].Rear);
        int inflow = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var o = _active[i];
            if (o != v && o.Holding != null && o.Holding.Out == outLane && o.Lane != outLane) inflow++;
        }
        return space >= (inflow + 1) * ExitRoom;
    }

    bool Waiting(TrafficVehicle u, float toLine) => u.Speed < 0.3f && toLine < 3f && u.WaitingSince >= 0;

    /// <summary>Whether car <paramref name="u"/>, <paramref name="uTo"/> metres from its line on another arm, goes
    /// before car <paramref name="v"/> whose movement it crosses.</summary>
    bool GoesFirst(TrafficVehicle u, float uTo, TrafficVehicle v)
    {
        var j = v.Lane.Junction;
        bool uWaiting = Waiting(u, uTo);
        float uTime = MathF.Max(uTo, 0) / MathF.Max(u.Speed, 1f);
        bool uNear = uWaiting || (uTime < GapSeconds && u.Speed > 0.5f);
        if (!uNear) return false;
        switch (j.Control)
        {
            case JunctionControl.Lights:
            {
                var lamp = LampOf(u.Lane);
                bool uMay = lamp == SignalController.Lamp.Green || (lamp == SignalController.Lamp.Amber && u.AmberLane == u.Lane && u.AmberGo);
                if (!uMay) return false;
                int ru = u.NextMove.Turn == Turn.Left ? 1 : 2, rv = v.NextMove.Turn == Turn.Left ? 1 : 2;
                if (ru != rv) return ru > rv;
                return FirstCome(u, v);
            }
            case JunctionControl.Stop:
                // After its halt, first come first served.
                if (u.ServedStop != u.Lane || u.Stopped || !uWaiting) return false;
                return FirstCome(u, v);
            default:
            {
                int ru = j.Control == JunctionControl.None && u.Lane.Major ? 1 : 0;
                int rv = j.Control == JunctionControl.None && v.Lane.Major ? 1 : 0;
                if (ru != rv) return ru > rv;
                bool vWaiting = v.WaitingSince >= 0;
                if (uWaiting && vWaiting) return FirstCome(u, v);
                if (uWaiting) return false; // we came while it was already waiting on another: it yields to us by the right
                float rel = Mathf.DeltaAngle(v.Lane.Heading, u.Lane.Heading);
                if (MathF.Abs(rel + 90f) < 5f) return true; // from our right
                if (MathF.Abs(MathF.Abs(rel) - 180f) < 5f) return v.NextMove.Turn == Turn.Left && u.NextMove.Turn != Turn.Left;
                return false;
            }
        }
    }

    static bool FirstCome(TrafficVehicle u, TrafficVehicle v)
    {
        if (u.WaitingSince < 0) return false;
        if (v.WaitingSince < 0) return true;
        if (u.WaitingSince != v.WaitingSince) return u.WaitingSince < v.WaitingSince;
        return u.Id < v.Id;
    }

    // ------------------------------------------------------------------ walkers and other bodies

    public bool WalkerOn(Crossing c)
    {
        var across = c.B - c.A;
        float len = across.Length();
        var dir = across / len;
        for (int i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            if (!b.IsWalker) continue;
            var rel = b.Position - c.A;
            float t = Vector3.Dot(rel, dir);
            // On the road part of the zebra: a walker waiting on the kerb at either end is not on it yet.
            if (t < 1.2f || t > len - 1.2f) continue;
            var off = rel - dir * t;
            off.Y = 0;
            if (off.Length() < c.Width / 2 + 0.6f) return true;
        }
        return false;
    }

    float CrossingsAhead(TrafficVehicle v, float v0)
    {
        float a = float.MaxValue;
        float offset = 0f; // where the lane looked at begins, measured along the car's own lane
        var lane = v.Lane;
        for (int depth = 0; depth < 3 && lane != null && offset < LookAhead; depth++)
        {
            foreach (var (c, s0, _) in lane.Crossings)
            {
                float gap = offset + s0 - v.Front - 0.5f;
                if (gap < -1f || gap > LookAhead) continue;
                // A car already on the zebra drives off it.
                if (gap < 0f) continue;
                if (WalkerOn(c)) a = MathF.Min(a, Idm(v.Speed, v0, MathF.Max(gap, 0.01f), v.Speed, 0.3f));
            }
            offset += lane.Path.Length;
            lane = lane.IsMovement ? lane.Out : v.OnStreet && lane == v.Lane ? v.NextMove : null;
        }
        return a;
    }

    float BodiesAhead(TrafficVehicle v, float v0)
    {
        float a = float.MaxValue;
        for (int i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            var rel = b.Position - v.Position;
            rel.Y = 0;
            if (rel.LengthSquared() > LookAhead * LookAhead) continue;
            // Along the car's own path first, then across the movement it takes next.
            if (!Ahead(v, v.Lane, 0f, b, out float gap, out float along))
            {
                var next = v.OnStreet ? v.NextMove : v.Lane.Out;
                if (next == null || !Ahead(v, next, v.Lane.Path.Length, b, out gap, out along)) continue;
            }
            float dv = v.Speed - along;
            a = MathF.Min(a, Idm(v.Speed, v0, MathF.Max(gap, 0.01f), dv, b.IsWalker ? 1.5f : MinGap));
        }
        return a;
    }

    /// <summary>Whether body <paramref name="b"/> lies on <paramref name="lane"/> ahead of the car (the lane begins
    /// <paramref name="offset"/> metres along the car's own lane); the gap to it and its speed along the lane.</summary>
    bool Ahead(TrafficVehicle v, Lane lane, float offset, in RoadBody b, out float gap, out float along)
    {
        gap = 0;
        along = 0;
        lane.Path.Project(b.Position, out float s, out float side);
        if (side > b.HalfWidth + v.HalfWidth + 0.3f) return false;
        gap = offset + s - b.HalfLength - v.Front;
        if (gap < -v.HalfLength || gap > LookAhead) return false;
        int h = 0;
        lane.Path.Sample(s, ref h, out _, out var dir);
        along = MathF.Max(0f, Vector3.Dot(b.Velocity, dir));
        return true;
    }

    // ------------------------------------------------------------------ the ring round the viewer

    int _populateTick;

    /// <summary>Cars that drove out of the ring (or have stood for too long) go back to the pool while nobody sees
    /// them, and new ones come into the ring where nobody looks, up to the density.</summary>
    void Populate()
    {
        if (Viewer == null) return;
        if (++_populateTick % 5 != 0) return;
        var eye = Viewer.Position;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            float d = Flat(v.Position - eye);
            bool far = d > SpawnMax + 30f;
            bool stuck = v.StuckTime > StuckSeconds;
            if ((far || stuck) && v.Holding == null && !Viewer.CanSee(v.Position))
            {
                if (stuck && !far) Stats.StuckRecycled++;
                Remove(v);
                v.Car?.Park();
            }
        }
        int wanted = Math.Min(Vehicles.Length, (int)(Density * RingLaneMetres(eye, Graph.StreetLanes) / 100f));
        if (_active.Count < wanted) TrySpawn(eye);
        else if (Graph.OutskirtLanes.Count > 0)
        {
            // The roads out of town fill on top of the grid's share.
            int more = (int)(Density * RingLaneMetres(eye, Graph.OutskirtLanes) / 100f);
            if (_active.Count < Math.Min(Vehicles.Length, wanted + more)) TrySpawnOutskirts(eye);
        }
    }

    static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    float RingLaneMetres(Vector3 eye, List<Lane> lanes)
    {
        // The street lanes whose middle lies in the ring, by their length.
        float sum = 0;
        foreach (var l in lanes)
        {
            float d = Flat(l.Path.PointAt(l.Path.Length / 2) - eye);
            if (d < SpawnMax) sum += l.Path.Length;
        }
        return sum;
    }

    /// <summary>One try at a new car: a random street lane, a random place on it, in the ring, out of sight, clear
    /// of every other car and body.</summary>
    public TrafficVehicle TrySpawn(Vector3 eye) => TrySpawn(eye, Graph.StreetLanes, _rng);

    /// <summary>At the start: the roads out of the grid round the viewer get their share of cars at once.</summary>
    public void FillOutskirts(Vector3 eye)
    {
        int more = (int)(Density * RingLaneMetres(eye, Graph.OutskirtLanes) / 100f);
        int goal = Math.Min(Vehicles.Length, _active.Count + more);
        for (int i = 0; i < more * 3 && _active.Count < goal; i++) TrySpawnOutskirts(eye);
    }

    /// <summary>One try at a new car on the roads out of the grid.</summary>
    public TrafficVehicle TrySpawnOutskirts(Vector3 eye) => TrySpawn(eye, Graph.OutskirtLanes, _outRng);

    TrafficVehicle TrySpawn(Vector3 eye, List<Lane> lanes, Random rng)
    {
        if (lanes.Count == 0) return null;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            var lane = lanes[rng.Next(lanes.Count)];
            float len = lane.Path.Length;
            if (len < 30f) continue;
            float s = 8f + (float)rng.NextDouble() * (MathF.Min(len, lane.StopLineAt) - 22f);
            var p = lane.Path.PointAt(s);
            float d = Flat(p - eye);
            if (d < SpawnMin || d > SpawnMax) continue;
            if (Viewer != null && Viewer.CanSee(p)) continue;
            if (!Clear(p, 14f) || (Viewer != null && Viewer.Occupied(p))) continue;
            float speed = lane.SpeedLimit * 0.5f;
            return Place(lane, s, speed);
        }
        return null;
    }

    public bool Clear(Vector3 p, float radius)
    {
        for (int i = 0; i < _active.Count; i++)
            if (Flat(_active[i].Position - p) < radius) return false;
        for (int i = 0; i < Bodies.Count; i++)
            if (Flat(Bodies[i].Position - p) < radius + 6f) return false;
        return true;
    }
}
