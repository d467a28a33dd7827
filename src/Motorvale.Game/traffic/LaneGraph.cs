using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Traffic;

public enum JunctionControl { None, Lights, Stop, Yield }

public enum Turn { Straight, Right, Left }

/// <summary>A polyline with its running length: where a car is at a distance along it, and which way it faces.</summary>
public sealed class LanePath
{
    public readonly Vector3[] Points;
    public readonly float[] Distance;
    public float Length => Distance[^1];

    public LanePath(Vector3[] points)
    {
        if (points == null || points.Length < 2) throw new ArgumentException("a path needs two points at least");
        Points = points;
        Distance = new float[points.Length];
        for (int i = 1; i < points.Length; i++) Distance[i] = Distance[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }

    /// <summary>The point and unit direction at distance <paramref name="s"/> (clamped to the path);
    /// <paramref name="hint"/> is the segment looked at first and is updated (cars move forward, so it is O(1)).</summary>
    public void Sample(float s, ref int hint, out Vector3 position, out Vector3 direction)
    {
        if (s <= 0) hint = 0;
        int last = Points.Length - 2;
        if (hint > last || hint < 0 || Distance[hint] > s) hint = 0;
        while (hint < last && Distance[hint + 1] < s) hint++;
        var a = Points[hint];
        var b = Points[hint + 1];
        float len = Distance[hint + 1] - Distance[hint];
        float t = len > 1e-5f ? Math.Clamp((s - Distance[hint]) / len, 0f, 1f) : 0f;
        position = Vector3.Lerp(a, b, t);
        direction = len > 1e-5f ? (b - a) / len : Vector3.UnitZ;
    }

    public Vector3 PointAt(float s)
    {
        int h = 0;
        Sample(s, ref h, out var p, out _);
        return p;
    }

    /// <summary>The distance along the path of the point nearest to <paramref name="p"/> (in the ground plane) and
    /// how far to the side of the path it lies.</summary>
    public void Project(Vector3 p, out float along, out float side)
    {
        along = 0;
        side = float.MaxValue;
        for (int i = 0; i + 1 < Points.Length; i++)
        {
            var a = Points[i];
            var d = Points[i + 1] - a;
            d.Y = 0;
            float len2 = d.LengthSquared();
            var ap = p - a;
            ap.Y = 0;
            float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(ap, d) / len2, 0f, 1f) : 0f;
            var off = ap - d * t;
            float dist = off.Length();
            if (dist < side)
            {
                side = dist;
                along = Distance[i] + t * MathF.Sqrt(len2);
            }
        }
    }
}

/// <summary>A zebra crossing over one arm of a junction: pedestrians walk from <see cref="A"/> to <see cref="B"/>
/// while the traffic along that arm has red.</summary>
public sealed class Crossing
{
    public int Id;
    public Junction Junction;
    /// <summary>The heading of the street the crossing spans (the traffic it crosses drives this way or back).</summary>
    public float StreetHeading;
    public Vector3 Center, A, B;
    public float Width = 3f;
    /// <summary>The signal group of the traffic crossing it: walkers go while that group is red.</summary>
    public int SignalGroup;
}

/// <summary>A junction of the grid: its box, its control and the movements across it.</summary>
public sealed class Junction
{
    public int Id;
    public Vector3 Center;
    public JunctionControl Control;
    /// <summary>Half the side of the square the streets share.</summary>
    public float Half;
    public readonly List<Lane> Movements = new();
    public readonly List<Crossing> Crossings = new();
    /// <summary>Movement i and j cross or merge (by their index in <see cref="Movements"/>).</summary>
    public bool[,] Conflicts = new bool[0, 0];
    /// <summary>The place the box stands for beyond the grid ("levelCrossing", "tollPlaza", "liftingBridge",
    /// "roundabout", "turnaround"); empty for a junction of the grid.</summary>
    public string Place = "";

    public bool Contains(Vector3 p, float margin = 0f) =>
        MathF.Abs(p.X - Center.X) < Half + margin && MathF.Abs(p.Z - Center.Z) < Half + margin;
}

/// <summary>An edge of the lane graph: one lane of a street between two junctions, or one movement across a
/// junction from an arriving lane to a leaving one.</summary>
public sealed class Lane
{
    public int Id;
    public LanePath Path;
    /// <summary>Metres per second the street allows.</summary>
    public float SpeedLimit;
    /// <summary>For a movement: the junction it crosses. For a street lane: the junction it arrives at.</summary>
    public Junction Junction;
    /// <summary>For a street lane: the junction it leaves.</summary>
    public Junction From;
    public bool IsMovement;
    /// <summary>The lane lies on a road beyond the grid, or leads onto one or off it.</summary>
    public bool Outskirt;
    public readonly List<Lane> Next = new();

    // Street lanes
    public float Heading;
    /// <summary>0 is the lane nearest the kerb on the right.</summary>
    public int LaneIndex;
    public int LaneCount = 1;
    /// <summary>Distance along the lane of the stop line of its junction (or of its end when it has none).</summary>
    public float StopLineAt;
    /// <summary>The signal group of the approach (0 north-south, 1 east-west), -1 without lights.</summary>
    public int SignalGroup = -1;
    /// <summary>The approach is on a main road (a double centre line): at a junction without signs it goes first.</summary>
    public bool Major;
    /// <summary>Zebra crossings along the lane, as distances along it where each begins and ends.</summary>
    public readonly List<(Crossing crossing, float s0, float s1)> Crossings = new();

    // Movements
    public Lane In, Out;
    public Turn Turn;
    /// <summary>Index in the junction's movement list (the conflict table's index).</summary>
    public int MovementIndex;

    public JunctionControl Control => Junction?.Control ?? JunctionControl.None;
    public override string ToString() => IsMovement ? $"move {In?.Id}->{Out?.Id} {Turn}" : $"lane {Id} h{Heading:0} #{LaneIndex}";
}

/// <summary>A speed zone of the town's rule layout: a box on the road with the limit the speedometer must keep.</summary>
public readonly record struct SpeedZone(Vector3 Center, float Heading, Vector3 Size, int Limit);

/// <summary>
/// The town's roads as lanes: every lane of every street (its direction, the kerb side, its stop line, the crossings
/// on it and the signal group of its approach) and, at every junction, each allowed movement from an arriving lane
/// to a leaving one with the movements it must not share the box with. Made from the city map and the speed zones.
/// </summary>
public sealed partial class LaneGraph
{
    /// <summary>The speedometer shows the body speed times 2.7 times 1.3.</summary>
    public const float ShownPerMetrePerSecond = 2.7f * 1.3f;
    public const float LaneOffset = 2.5f;
    public const float DefaultLimit = 50f;
    /// <summary>Distance from a junction's centre to the stop line, per control (lights stop behind the zebra).</summary>
    public const float LightsStopLine = 9.6f, SignStopLine = 6.2f;

    public readonly List<Lane> Lanes = new();
    public readonly List<Lane> StreetLanes = new();
    public readonly List<Junction> Junctions = new();
    public readonly List<Crossing> Crossings = new();

    public static Vector3 Forward(float heading)
    {
        float r = heading * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
    }

    public static Vector3 Right(float heading)
    {
        float r = heading * Mathf.Deg2Rad;
        return new Vector3(MathF.Cos(r), 0, -MathF.Sin(r));
    }

    public static float MetresPerSecond(float shown) => shown / ShownPerMetrePerSecond;

    public Junction JunctionAt(Vector3 p) => Junctions.Find(j => j.Contains(p, 0.5f));

    public static JunctionControl ControlOf(string s) => s switch
    {
        "lights" => JunctionControl.Lights,
        "stop" => JunctionControl.Stop,
        "yield" => JunctionControl.Yield,
        _ => JunctionControl.None,
    };

    public static LaneGraph Build(CityMap map, IReadOnlyList<SpeedZone> limits = null)
    {
        var g = new LaneGraph();
        float hr = map.HalfRoad;
        int nx = map.gridX.Length, nz = map.gridZ.Length;
        var nodes = new Junction[nx, nz];
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                var info = map.JunctionAt(map.gridX[i], map.gridZ[k]);
                var j = new Junction { Id = g.Junctions.Count, Center = new Vector3(map.gridX[i], 0, map.gridZ[k]), Control = ControlOf(info.control), Half = hr };
                nodes[i, k] = j;
                g.Junctions.Add(j);
            }

        // Street lanes, segment by segment: along x at each gridZ, along z at each gridX.
        var arriving = new Dictionary<Junction, List<Lane>>();
        var leaving = new Dictionary<Junction, List<Lane>>();
        foreach (var j in g.Junctions) { arriving[j] = new(); leaving[j] = new(); }

        void Street(CityMap.RoadInfo road, Junction a, Junction b, float heading)
        {
            // a -> b is the way of +axis (heading); a two-way street also runs back.
            bool major = road.centerLine == "double";
            string one = road.oneWay ?? "";
            var dirs = new List<(Junction from, Junction to, float h, int count)>();
            if (string.IsNullOrEmpty(one)) { dirs.Add((a, b, heading, 1)); dirs.Add((b, a, (heading + 180f) % 360f, 1)); }
            else if (one.StartsWith('+')) dirs.Add((a, b, heading, 2));
            else dirs.Add((b, a, (heading + 180f) % 360f, 2));
            foreach (var (from, to, h, count) in dirs)
            {
                var fwd = Forward(h);
                var right = Right(h);
                for (int n = 0; n < count; n++)
                {
                    // Two lanes one way: the kerb lane on the right half, the other on the left half of the street.
                    float off = count == 1 ? LaneOffset : (n == 0 ? LaneOffset : -LaneOffset);
                    var start = from.Center + fwd * hr + right * off;
                    var end = to.Center - fwd * hr + right * off;
                    var lane = new Lane
                    {
                        Id = g.Lanes.Count, Path = new LanePath(new[] { start, end }), Heading = h, LaneIndex = n, LaneCount = count,
                        From = from, Junction = to, Major = major,
                    };
                    lane.SpeedLimit = MetresPerSecond(LimitAt(limits, (start + end) * 0.5f));
                    float line = to.Control switch
                    {
                        JunctionControl.Lights => LightsStopLine,
                        JunctionControl.Stop or JunctionControl.Yield => SignStopLine,
                        _ => hr + 0.5f,
                    };
                    lane.StopLineAt = MathF.Max(0.5f, lane.Path.Length - (line - hr));
                    if (to.Control == JunctionControl.Lights) lane.SignalGroup = ((int)MathF.Round(h / 90f) % 2 + 2) % 2;
                    g.Lanes.Add(lane);
                    g.StreetLanes.Add(lane);
                    arriving[to].Add(lane);
                    leaving[from].Add(lane);
                }
            }
        }

        for (int k = 0; k < nz; k++)
        {
            var road = map.RoadAt("x", map.gridZ[k]);
            for (int i = 0; i + 1 < nx; i++) Street(road, nodes[i, k], nodes[i + 1, k], 90f);
        }
        for (int i = 0; i < nx; i++)
        {
            var road = map.RoadAt("z", map.gridX[i]);
            for (int k = 0; k + 1 < nz; k++) Street(road, nodes[i, k], nodes[i, k + 1], 0f);
        }

        foreach (var j in g.Junctions)
        {
            Movements(g, j, arriving[j], leaving[j]);
            if (j.Control == JunctionControl.Lights) Zebras(g, j, arriving[j], leaving[j], hr);
        }
        // The roads out of the grid come after every lane of the grid, so the grid's own lanes keep their order.
        Outskirts(g, map, limits, arriving, leaving);
        return g;
    }

    static float LimitAt(IReadOnlyList<SpeedZone> limits, Vector3 p)
    {
        if (limits == null) return DefaultLimit;
        foreach (var z in limits)
        {
            var local = Vector3.Transform(p - z.Center, Quaternion.Inverse(Q.Euler(0, z.Heading, 0)));
            if (MathF.Abs(local.X) <= z.Size.X / 2 && MathF.Abs(local.Z) <= z.Size.Z / 2) return z.Limit;
        }
        return DefaultLimit;
    }

    static Turn TurnOf(float from, float to)
    {
        float d = Mathf.DeltaAngle(from, to);
        if (MathF.Abs(d) < 10f) return Turn.Straight;
        return d > 0 ? Turn.Right : Turn.Left;
    }

    static void Movements(LaneGraph g, Junction j, List<Lane> ins, List<Lane> outs)
    {
        foreach (var a in ins)
            foreach (var b in outs)
                Movement(g, j, a, b);
        FindConflicts(j);
    }

    /// <summary>The movement from lane <paramref name="a"/> over junction <paramref name="j"/> into lane
    /// <paramref name="b"/>, when the lanes allow it (no U-turns, turns from the kerb or the left lane).</summary>
    static Lane Movement(LaneGraph g, Junction j, Lane a, Lane b)
    {
        float d = Mathf.DeltaAngle(a.Heading, b.Heading);
        if (MathF.Abs(d) > 170f) return null; // no U-turns
        var turn = TurnOf(a.Heading, b.Heading);
        int leftmostIn = a.LaneCount - 1, leftmostOut = b.LaneCount - 1;
        bool allowed = turn switch
        {
            Turn.Right => a.LaneIndex == 0 && b.LaneIndex == 0,
            Turn.Left => a.LaneIndex == leftmostIn && b.LaneIndex == leftmostOut,
            _ => b.LaneIndex == Math.Min(a.LaneIndex, leftmostOut),
        };
        if (!allowed) return null;
        var path = new LanePath(Curve(a.Path.Points[^1], Forward(a.Heading), b.Path.Points[0], Forward(b.Heading), turn));
        // Through the box no faster than the slower street, and round a bend at a gentle sideways pull.
        float limit = MathF.Min(a.SpeedLimit, b.SpeedLimit);
        if (turn != Turn.Straight) limit = MathF.Min(limit, BendLimit(path.Length / (MathF.PI / 2)));
        return AddMovement(g, j, a, b, turn, path, limit);
    }

    static float BendLimit(float radius) => MathF.Sqrt(2.2f * radius);

    static Lane AddMovement(LaneGraph g, Junction j, Lane a, Lane b, Turn turn, LanePath path, float limit)
    {
        var m = new Lane
        {
            Id = g.Lanes.Count, IsMovement = true, In = a, Out = b, Turn = turn, Junction = j,
            Heading = a.Heading, MovementIndex = j.Movements.Count, Path = path, SpeedLimit = limit,
            Outskirt = a.Outskirt || b.Outskirt,
        };
        m.Next.Add(b);
        a.Next.Add(m);
        g.Lanes.Add(m);
        j.Movements.Add(m);
        return m;
    }

    /// <summary>Which movements of the junction cross or merge (from different lanes, into the same lane or
    /// passing within a car's width).</summary>
    static void FindConflicts(Junction j)
    {
        int n = j.Movements.Count;
        j.Conflicts = new bool[n, n];
        for (int x = 0; x < n; x++)
            for (int y = x + 1; y < n; y++)
            {
                var mx = j.Movements[x];
                var my = j.Movements[y];
                bool c = mx.In != my.In && (mx.Out == my.Out || MinDistance(mx.Path, my.Path) < 2.8f);
                j.Conflicts[x, y] = j.Conflicts[y, x] = c;
            }
    }

    /// <summary>A bend from the end of one lane into the start of the next: a cubic curve whose handles follow both
    /// lanes, close to a quarter circle for a turn.</summary>
    static Vector3[] Curve(Vector3 p0, Vector3 d0, Vector3 p3, Vector3 d3, Turn turn)
    {
        if (turn == Turn.Straight) return new[] { p0, p3 };
        float r = Vector3.Distance(p0, p3) / MathF.Sqrt(2f);
        var p1 = p0 + d0 * (0.552f * r);
        var p2 = p3 - d3 * (0.552f * r);
        const int steps = 10;
        var pts = new Vector3[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            pts[i] = u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
        }
        return pts;
    }

    static float MinDistance(LanePath a, LanePath b)
    {
        float best = float.MaxValue;
        for (float s = 0; s <= a.Length; s += 0.5f)
        {
            b.Project(a.PointAt(s), out _, out float side);
            best = MathF.Min(best, side);
        }
        return best;
    }

    /// <summary>The zebra on each arm of a junction with lights, and where it lies on the lanes that cross it.</summary>
    static void Zebras(LaneGraph g, Junction j, List<Lane> ins, List<Lane> outs, float hr)
    {
        foreach (float h in new[] { 0f, 90f, 180f, 270f })
        {
            // The arm that traffic heading h arrives by lies behind the junction, against h.
            var back = -Forward(h);
            bool exists = ins.Exists(l => MathF.Abs(Mathf.DeltaAngle(l.Heading, h)) < 1f) || outs.Exists(l => MathF.Abs(Mathf.DeltaAngle(l.Heading, h + 180f)) < 1f);
            if (!exists) continue;
            var center = j.Center + back * (hr + 2f);
            var across = Right(h);
            var c = new Crossing
            {
                Id = g.Crossings.Count, Junction = j, StreetHeading = h, Center = center,
                A = center - across * (hr + 1.5f), B = center + across * (hr + 1.5f),
                SignalGroup = ((int)MathF.Round(h / 90f) % 2 + 2) % 2,
            };
            g.Crossings.Add(c);
            j.Crossings.Add(c);
            foreach (var l in ins)
                if (MathF.Abs(Mathf.DeltaAngle(l.Heading, h)) < 1f)
                    l.Crossings.Add((c, l.Path.Length - 3.5f, l.Path.Length - 0.5f));
            foreach (var l in outs)
                if (MathF.Abs(Mathf.DeltaAngle(l.Heading, h + 180f)) < 1f)
                    l.Crossings.Add((c, 0.5f, 3.5f));
        }
    }
}
