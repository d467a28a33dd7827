using System.Numerics;
using Motorvale.Engine;
using Motorvale.Game.Content;
using Motorvale.Game.Town;

namespace Motorvale.Game.Traffic;

/// <summary>The roads out of the grid as lanes: each outskirt road is cut at the places that stand on it (the level
/// crossing, the toll plaza, the lifting bridge), joins the grid at its edge junction or the roundabout, and ends at
/// a turning place where it leads nowhere. Every place is a box of the graph like a junction, so the cars stop at
/// its line, give way in it and hold it the way they do in town.</summary>
public sealed partial class LaneGraph
{
    /// <summary>Through the toll plaza's lanes cars go at walking pace (shown km/h).</summary>
    public const float TollShown = 15f;
    /// <summary>Half the box of each place, along its road: the crossing's arms stand 5.6 m from the rails, the
    /// bridge's 6 m beyond the river's banks, the toll islands are 16 m long.</summary>
    public const float CrossingHalf = 7f, TollHalf = 9f, TurnHalf = 4f, BridgeMargin = 7f;
    /// <summary>The ring lane of the roundabout, between its island's apron and its outer kerb.</summary>
    public const float RingRadius = 13.5f, TurnRadius = LaneOffset;

    /// <summary>The street lanes of the roads out of the grid (the grid's own are <see cref="StreetLanes"/>).</summary>
    public readonly List<Lane> OutskirtLanes = new();
    /// <summary>The turning places at the roads' dead ends: each holds the one U-turn a road's end allows (they are
    /// not junctions, so they are not in <see cref="Junctions"/>).</summary>
    public readonly List<Junction> Turnarounds = new();

    /// <summary>The place box of that kind nearest <paramref name="at"/>, or null.</summary>
    public Junction PlaceBox(string kind, Vector3 at)
    {
        Junction best = null;
        foreach (var j in Junctions)
            if (j.Place == kind && (best == null || Vector3.Distance(j.Center, at) < Vector3.Distance(best.Center, at))) best = j;
        return best;
    }

    sealed class Node
    {
        public Junction J;
        public float Half;
        public readonly List<Lane> Ins = new(), Outs = new();
    }

    static void Outskirts(LaneGraph g, CityMap map, IReadOnlyList<SpeedZone> limits, Dictionary<Junction, List<Lane>> gridIn, Dictionary<Junction, List<Lane>> gridOut)
    {
        if (map.outskirts == null || map.outskirts.Count == 0) return;
        float hr = map.HalfRoad;
        var nodes = new Dictionary<Junction, Node>();
        var edges = new List<Junction>();

        Node Box(Vector3 center, float half, JunctionControl control, string place, bool turnaround)
        {
            var j = new Junction { Id = g.Junctions.Count + g.Turnarounds.Count, Center = center, Control = control, Half = half, Place = place };
            (turnaround ? g.Turnarounds : g.Junctions).Add(j);
            var n = new Node { J = j, Half = half };
            nodes[j] = n;
            return n;
        }

        Node End(Vector3 end, Vector3 outward)
        {
            foreach (var j in g.Junctions)
                if (j.Place == "" && Vector3.Distance(j.Center, end) < hr + 1.5f)
                {
                    if (!nodes.TryGetValue(j, out var n)) { n = new Node { J = j, Half = hr }; nodes[j] = n; edges.Add(j); }
                    return n;
                }
            foreach (var p in map.places)
                if (p.kind == "roundabout" && Vector3.Distance(p.Position, end) < CityBuilder.RoundaboutOuter + 1.5f)
                {
                    foreach (var n in nodes.Values)
                        if (n.J.Place == "roundabout" && n.J.Center == p.Position) return n;
                    return Box(p.Position, CityBuilder.RoundaboutOuter, JunctionControl.Yield, "roundabout", false);
                }
            return Box(end - outward * TurnHalf, TurnHalf, JunctionControl.None, "turnaround", true);
        }

        foreach (var road in map.outskirts)
        {
            Vector3 At(float t) => road.axis == "z" ? new Vector3(road.at, 0, t) : new Vector3(t, 0, road.at);
            float sign = road.to > road.from ? 1f : -1f;
            float heading = ((road.axis == "z" ? 0f : 90f) + (sign > 0 ? 0f : 180f)) % 360f;
            var fwd = Forward(heading);
            var chain = new List<Node> { End(At(road.from), -fwd) };
            var onRoad = new List<(float t, CityMap.PlaceInfo p)>();
            foreach (var p in map.places)
            {
                if (p.kind is not ("levelCrossing" or "tollPlaza" or "liftingBridge")) continue;
                float across = road.axis == "z" ? p.x : p.z, along = road.axis == "z" ? p.z : p.x;
                if (MathF.Abs(across - road.at) < 1f && (along - road.from) * sign > 0 && (road.to - along) * sign > 0) onRoad.Add(((along - road.from) * sign, p));
            }
            onRoad.Sort((a, b) => a.t.CompareTo(b.t));
            foreach (var (t, p) in onRoad)
            {
                float half = p.kind switch { "levelCrossing" => CrossingHalf, "tollPlaza" => TollHalf, _ => CityBuilder.RiverWidth / 2 + BridgeMargin };
                chain.Add(Box(At(road.from + t * sign), half, JunctionControl.None, p.kind, false));
            }
            chain.Add(End(At(road.to), fwd));
            for (int i = 0; i + 1 < chain.Count; i++)
            {
                OutskirtLane(g, hr, road, limits, chain[i], chain[i + 1], heading);
                OutskirtLane(g, hr, road, limits, chain[i + 1], chain[i], (heading + 180f) % 360f);
            }
        }

        foreach (var (j, n) in nodes)
        {
            if (edges.Contains(j))
            {
                // The grid's edge junction: the grid's movements stay as they are, the ones to and from the new arm follow.
                var ins = new List<Lane>(gridIn[j]); ins.AddRange(n.Ins);
                var outs = new List<Lane>(gridOut[j]); outs.AddRange(n.Outs);
                foreach (var a in ins)
                    foreach (var b in outs)
                        if (a.Outskirt || b.Outskirt) Movement(g, j, a, b);
            }
            else if (j.Place == "roundabout")
            {
                foreach (var a in n.Ins)
                    foreach (var b in n.Outs)
                        if (MathF.Abs(Mathf.DeltaAngle(a.Heading, b.Heading)) < 170f)
                            AddMovement(g, j, a, b, TurnOf(a.Heading, b.Heading), new LanePath(Ring(j.Center, a.Path.Points[^1], b.Path.Points[0])),
                                MathF.Min(MathF.Min(a.SpeedLimit, b.SpeedLimit), BendLimit(RingRadius)));
            }
            else if (j.Place == "turnaround")
            {
                foreach (var a in n.Ins)
                    foreach (var b in n.Outs)
                        AddMovement(g, j, a, b, Turn.Left, new LanePath(UTurn(j.Center, a.Heading)), MathF.Min(a.SpeedLimit, BendLimit(TurnRadius)));
            }
            else
            {
                // Straight through the place, on the lane it came by; through the toll booths at walking pace.
                foreach (var a in n.Ins)
                    foreach (var b in n.Outs)
                        if (MathF.Abs(Mathf.DeltaAngle(a.Heading, b.Heading)) < 1f)
                        {
                            float limit = MathF.Min(a.SpeedLimit, b.SpeedLimit);
                            if (j.Place == "tollPlaza") limit = MathF.Min(limit, MetresPerSecond(TollShown));
                            AddMovement(g, j, a, b, Turn.Straight, new LanePath(new[] { a.Path.Points[^1], b.Path.Points[0] }), limit);
                        }
            }
            FindConflicts(j);
        }
    }

    static void OutskirtLane(LaneGraph g, float hr, CityMap.OutskirtRoad road, IReadOnlyList<SpeedZone> limits, Node from, Node to, float h)
    {
        var fwd = Forward(h);
        var right = Right(h);
        var start = from.J.Center + fwd * from.Half + right * LaneOffset;
        var end = to.J.Center - fwd * to.Half + right * LaneOffset;
        var lane = new Lane
        {
            Id = g.Lanes.Count, Path = new LanePath(new[] { start, end }), Heading = h, From = from.J, Junction = to.J,
            Major = road.centerLine == "double", Outskirt = true,
        };
        lane.SpeedLimit = MetresPerSecond(LimitAt(limits, (start + end) * 0.5f));
        // The stop line stands as far before the box as it does in town.
        float line = to.J.Control switch
        {
            JunctionControl.Lights => LightsStopLine - hr,
            JunctionControl.Stop or JunctionControl.Yield => SignStopLine - hr,
            _ => 0.5f,
        };
        lane.StopLineAt = MathF.Max(0.5f, lane.Path.Length - line);
        if (to.J.Control == JunctionControl.Lights) lane.SignalGroup = ((int)MathF.Round(h / 90f) % 2 + 2) % 2;
        g.Lanes.Add(lane);
        g.OutskirtLanes.Add(lane);
        to.Ins.Add(lane);
        from.Outs.Add(lane);
    }

    /// <summary>Into the roundabout, anticlockwise round its island on the ring lane, and out at the arm of
    /// <paramref name="exit"/>.</summary>
    static Vector3[] Ring(Vector3 c, Vector3 entry, Vector3 exit)
    {
        float a0 = MathF.Atan2(entry.Z - c.Z, entry.X - c.X) * Mathf.Rad2Deg + 14f;
        float a1 = MathF.Atan2(exit.Z - c.Z, exit.X - c.X) * Mathf.Rad2Deg - 14f;
        while (a1 <= a0) a1 += 360f;
        int steps = Math.Max(2, (int)MathF.Ceiling((a1 - a0) / 10f));
        var pts = new Vector3[steps + 3];
        pts[0] = entry;
        for (int i = 0; i <= steps; i++)
        {
            float r = (a0 + (a1 - a0) * i / steps) * Mathf.Deg2Rad;
            pts[i + 1] = c + new Vector3(MathF.Cos(r), 0, MathF.Sin(r)) * RingRadius;
        }
        pts[^1] = exit;
        return pts;
    }

    /// <summary>Round the turning place at a road's end: on to its middle, a half circle to the left, and back.</summary>
    static Vector3[] UTurn(Vector3 c, float heading)
    {
        var f = Forward(heading);
        var r = Right(heading);
        const int steps = 8;
        var pts = new Vector3[steps + 3];
        pts[0] = c - f * TurnHalf + r * TurnRadius;
        for (int i = 0; i <= steps; i++)
        {
            float phi = MathF.PI * i / steps;
            pts[i + 1] = c + r * (TurnRadius * MathF.Cos(phi)) + f * (TurnRadius * MathF.Sin(phi));
        }
        pts[^1] = c - f * TurnHalf - r * TurnRadius;
        return pts;
    }
}
