using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Game.Content;

namespace Motorvale.Game.Town;

/// <summary>The roads out of the grid and the town's special places: the level crossing, the lifting bridge over the
/// river, the toll plaza, the bus stop, the quarry hill road with its rock faces, the roundabout and the depot. Their
/// still parts go into the town's merged meshes; what moves (crossing arms, bridge leaves) is built as objects of its
/// own by <see cref="BuildMovingParts"/>, for a level to set going.</summary>
public static partial class CityBuilder
{
    public static readonly Color Rail = new(0.55f, 0.55f, 0.58f);
    public static readonly Color Ballast = new(0.48f, 0.45f, 0.42f);
    public static readonly Color Sleeper = new(0.36f, 0.28f, 0.22f);
    public static readonly Color Concrete = new(0.68f, 0.67f, 0.64f);
    public static readonly Color Water = new(0.20f, 0.42f, 0.58f);
    public static readonly Color Rock = new(0.52f, 0.48f, 0.43f);
    public static readonly Color SteelBlue = new(0.22f, 0.36f, 0.55f);
    static readonly Color s_signRed = new(0.82f, 0.10f, 0.12f);

    /// <summary>How far the river runs south of its bridge before it ends in the harbour basin.</summary>
    public const float RiverSouthReach = 150f;
    public const float RiverWidth = 40f;

    /// <summary>A rotation about Y then a move, for the parts of a place laid out in its own frame.</summary>
    static Matrix4x4 Pose(Vector3 at, float heading) =>
        Matrix4x4.CreateFromQuaternion(Q.Euler(0, heading, 0)) * Matrix4x4.CreateTranslation(at);

    /// <summary>True when a point lies on a road out of town or a place (the woods round the town keep off them).</summary>
    static bool OnPlaces(CityMap map, Vector3 p)
    {
        foreach (var r in map.outskirts)
        {
            float a = r.axis == "x" ? p.X : p.Z, across = r.axis == "x" ? p.Z : p.X;
            if (MathF.Abs(across - r.at) < 14f && a > MathF.Min(r.from, r.to) - 14f && a < MathF.Max(r.from, r.to) + 14f) return true;
        }
        foreach (var pl in map.places)
        {
            var d = p - pl.Position;
            float len = pl.length > 0 ? pl.length : 80f;
            var along = Vector3.Transform(Vector3.UnitZ, Q.Euler(0, pl.heading, 0));
            float u = Vector3.Dot(d, along), v = d.X * along.Z - d.Z * along.X; // along the heading, and across it (the frame's X)
            if (pl.kind == "liftingBridge")
            {
                // The river runs across the bridge's road: v is the frame's X, from -length up river to the harbour.
                if (MathF.Abs(u) < RiverWidth / 2 + 16f && v > -len - 10f && v < RiverSouthReach + 10f) return true;
            }
            else if (pl.kind == "levelCrossing")
            {
                if (MathF.Abs(v) < 8f && MathF.Abs(u) < len / 2 + 5f) return true; // along the rails (heading: their way)
            }
            else if (d.Length() < len / 2 + 40f) return true;
        }
        return false;
    }

    static void Outskirts(CityMap map, Sink roads, Sink marks)
    {
        float hr = map.HalfRoad;
        foreach (var r in map.outskirts)
        {
            float a = MathF.Min(r.from, r.to), b = MathF.Max(r.from, r.to), mid = (a + b) / 2, len = b - a;
            void Line(float offset, float width, float from, float to, Color c)
            {
                float m = (from + to) / 2, l = to - from;
                if (r.axis == "x") Strip(marks, c, m, r.at + offset, l, width);
                else Strip(marks, c, r.at + offset, m, width, l);
            }
            if (r.axis == "x") roads.Next(Asphalt).AddPlane(new Vector3(mid, 0.002f, r.at), len, map.roadWidth);
            else roads.Next(Asphalt).AddPlane(new Vector3(r.at, 0.002f, mid), map.roadWidth, len);
            // A grass verge of packed gravel each side: a country road, no pavement.
            var verge = new Color(0.55f, 0.52f, 0.44f);
            if (r.axis == "x")
            {
                roads.Next(verge).AddPlane(new Vector3(mid, 0.001f, r.at + hr + 0.6f), len, 1.2f);
                roads.Next(verge).AddPlane(new Vector3(mid, 0.001f, r.at - hr - 0.6f), len, 1.2f);
            }
            else
            {
                roads.Next(verge).AddPlane(new Vector3(r.at + hr + 0.6f, 0.001f, mid), 1.2f, len);
                roads.Next(verge).AddPlane(new Vector3(r.at - hr - 0.6f, 0.001f, mid), 1.2f, len);
            }
            Line(hr - 0.45f, 0.15f, a, b, Paint);
            Line(-hr + 0.45f, 0.15f, a, b, Paint);
            if (r.centerLine == "double")
            {
                Line(0.14f, 0.12f, a, b, YellowPaint);
                Line(-0.14f, 0.12f, a, b, YellowPaint);
            }
            else if (r.centerLine != "none")
                for (float d = a + 2f; d + 3f < b - 1f; d += 9f) Line(0, 0.13f, d, d + 3f, Paint);
        }
    }

    /// <summary>The gaps the roads out of town cut in the pavement ring round the grid: (axis of the gap, its middle).</summary>
    static List<(bool alongX, float at)> RingGaps(CityMap map)
    {
        var gaps = new List<(bool, float)>();
        float hr = map.HalfRoad;
        foreach (var r in map.outskirts)
        {
            float a = MathF.Min(r.from, r.to), b = MathF.Max(r.from, r.to);
            float lo = r.axis == "z" ? map.MinZ : map.MinX, hi = r.axis == "z" ? map.MaxZ : map.MaxX;
            if (a <= lo - hr + 0.5f || b >= hi + hr - 0.5f) gaps.Add((r.axis == "z", r.at));
        }
        return gaps;
    }

    /// <summary>The ring round the outside of the town, open where a road leaves it.</summary>
    static void OuterRing(CityMap map, Sink walks, float x0, float z0, float x1, float z1, float w)
    {
        float half = map.HalfRoad, h = 0.12f, y = WalkTop - h / 2, k = 0.22f;
        // The roads leaving through a side: (along z, its x) through the south or north side; (along x, its z) west or east.
        List<float> Holes(string axis, bool low) => map.outskirts
            .Where(r => r.axis == axis && (MathF.Min(r.from, r.to) < (axis == "z" ? map.MinZ : map.MinX)) == low
                && (low || MathF.Max(r.from, r.to) > (axis == "z" ? map.MaxZ : map.MaxX)))
            .Select(r => r.at).OrderBy(v => v).ToList();
        void Run(bool alongX, float fixedAt, float from, float to, float kerbAt, List<float> holes)
        {
            float start = from;
            foreach (float at in holes.Append(float.NaN))
            {
                bool last = float.IsNaN(at);
                if (!last && (at < from || at > to)) continue;
                float end = last ? to : at - half;
                if (end - start > 0.05f)
                {
                    float m = (start + end) / 2, l = end - start;
                    if (alongX)
                    {
                        walks.Next(Pavement).AddBox(new Vector3(m, y, fixedAt), new Vector3(l, h, w));
                        walks.Next(Kerb).AddBox(new Vector3(m, y + 0.005f, kerbAt), new Vector3(l, h + 0.01f, k));
                    }
                    else
                    {
                        walks.Next(Pavement).AddBox(new Vector3(fixedAt, y, m), new Vector3(w, h, l));
                        walks.Next(Kerb).AddBox(new Vector3(kerbAt, y + 0.005f, m), new Vector3(k, h + 0.01f, l));
                    }
                }
                if (!last) start = at + half;
            }
        }
        Run(true, z0 + w / 2, x0, x1, z0 + w - k / 2, Holes("z", true));
        Run(true, z1 - w / 2, x0, x1, z1 - w + k / 2, Holes("z", false));
        Run(false, x0 + w / 2, z0 + w, z1 - w, x0 + w - k / 2, Holes("x", true));
        Run(false, x1 - w / 2, z0 + w, z1 - w, x1 - w + k / 2, Holes("x", false));
    }

    /// <summary>The crossing arms, bridge leaves and their lamps: objects of their own, under the town's root.</summary>
    static void BuildMovingParts(GameObject root, CityMap map) => TownMovers.Build(root, map);

    static void Places(CityMap map, Sink roads, Sink marks, Sink walls, Sink poles, Sink trees, CityMeshes result)
    {
        var rng = new Random(map.seed * 31 + 5); // their own stream: the town's layout does not shift with them
        foreach (var p in map.places)
        {
            switch (p.kind)
            {
                case "levelCrossing": LevelCrossingPlace(map, p, roads, marks, walls, poles, result); break;
                case "liftingBridge": BridgePlace(map, p, roads, marks, walls, poles, result); break;
                case "tollPlaza": TollPlazaPlace(map, p, roads, marks, walls, poles, result); break;
                case "busStop": BusStopPlace(map, p, marks, walls, poles, result); break;
                case "hillRoad": HillRoadPlace(map, rng, p, walls, poles, trees, result); break;
                case "roundabout": RoundaboutPlace(map, rng, p, roads, marks, walls, trees, result); break;
                case "depot": DepotPlace(map, rng, p, roads, marks, walls, poles, result); break;
            }
        }
    }

    /// <summary>Adds a box in a place's own frame, and its collider when it is solid.</summary>
    static void PlaceBox(Sink s, Color c, Matrix4x4 frame, Vector3 center, Vector3 size, CityMeshes result = null, string name = null, float heading = 0)
    {
        s.Next(c, frame).AddBox(center, size);
        if (result == null) return;
        var world = Vector3.Transform(center, frame);
        // Colliders are axis-aligned boxes: a place turned by a quarter swaps its sides.
        bool quarter = MathF.Abs(MathF.Sin(heading * Mathf.Deg2Rad)) > 0.7f;
        result.Solids.Add((world, quarter ? new Vector3(size.Z, size.Y, size.X) : size, "Untagged", name ?? "Place"));
    }

    // ---------------------------------------------------------------- level crossing

    static void LevelCrossingPlace(CityMap map, CityMap.PlaceInfo p, Sink roads, Sink marks, Sink walls, Sink poles, CityMeshes result)
    {
        // The frame: +Z along the rails, +X along the road that crosses them.
        var f = Pose(p.Position, p.heading);
        float len = p.length > 0 ? p.length : 600f, hr = map.HalfRoad, gauge = 1.435f;
        float roadHalf = hr + 1.5f;
        foreach (float side in new[] { -1f, 1f })
        {
            float a = side < 0 ? -len / 2 : roadHalf, b = side < 0 ? -roadHalf : len / 2, m = (a + b) / 2, l = b - a;
            roads.Next(Ballast, f).AddBox(new Vector3(0, 0.08f, m), new Vector3(3.6f, 0.16f, l));
            for (float s = a + 0.35f; s < b; s += 0.7f) walls.Next(Sleeper, f).AddBox(new Vector3(0, 0.2f, s), new Vector3(2.5f, 0.1f, 0.24f));
        }
        // Over the road the rails lie in concrete panels level with the asphalt.
        roads.Next(Concrete, f).AddPlane(new Vector3(0, 0.006f, 0), 3.6f, 2 * roadHalf);
        foreach (float r in new[] { -gauge / 2, gauge / 2 })
        {
            walls.Next(Rail, f).AddBox(new Vector3(r, 0.3f, -len / 4 - roadHalf / 2), new Vector3(0.08f, 0.12f, len / 2 - roadHalf));
            walls.Next(Rail, f).AddBox(new Vector3(r, 0.3f, len / 4 + roadHalf / 2), new Vector3(0.08f, 0.12f, len / 2 - roadHalf));
            marks.Next(Rail, f).AddPlane(new Vector3(r, 0.016f, 0), 0.09f, 2 * roadHalf);
        }
        // A stop line on each approach, a painted warning ahead of it and a crossbuck with its lights at the kerb.
        foreach (float side in new[] { -1f, 1f })
        {
            // side -1: the approach from -X of the frame (driving +X), whose right-hand lane is the -Z half.
            float lane = side;
            float laneZ = lane * hr / 2f;
            marks.Next(Paint, f).AddPlane(new Vector3(side * 4.6f, MarkY, laneZ), 0.45f, hr - 0.6f);
            // The white "X" painted on the lane ahead of the crossing.
            for (int k = -1; k <= 1; k += 2)
            {
                var m = Matrix4x4.CreateRotationY(k * 0.6f) * Matrix4x4.CreateTranslation(side * 18f, MarkY, laneZ) * f;
                marks.Next(Paint, m).AddPlane(Vector3.Zero, 4.4f, 0.4f);
            }
            var post = new Vector3(side * 4.4f, 0, lane * (hr + 1.2f));
            poles.Next(new Color(0.92f, 0.92f, 0.9f), f).AddCylinder(post + new Vector3(0, 1.9f, 0), 0.07f, 3.8f, 8);
            result.Solids.Add((Vector3.Transform(post + new Vector3(0, 1.5f, 0), f), new Vector3(0.3f, 3f, 0.3f), "Untagged", "CrossingPost"));
            foreach (float tilt in new[] { 0.7f, -0.7f })
            {
                var cm = Matrix4x4.CreateRotationX(tilt) * Matrix4x4.CreateTranslation(post + new Vector3(-side * 0.1f, 3.3f, 0)) * f;
                poles.Next(s_signRed, cm).AddBox(Vector3.Zero, new Vector3(0.05f, 0.3f, 1.45f));
                poles.Next(Color.white, cm).AddBox(new Vector3(-side * 0.02f, 0, 0), new Vector3(0.05f, 0.2f, 1.35f));
            }
            // The light bar: two round red lamps (lit by the crossing's own lamps when it closes).
            poles.Next(new Color(0.12f, 0.12f, 0.12f), f).AddBox(post + new Vector3(-side * 0.08f, 2.5f, 0), new Vector3(0.1f, 0.5f, 1.2f));
        }
        // A signal box by the line.
        var hut = new Vector3(-9f, 0, -14f);
        PlaceBox(walls, new Color(0.72f, 0.34f, 0.24f), f, hut + new Vector3(0, 1.6f, 0), new Vector3(4f, 3.2f, 5f), result, "SignalBox", p.heading);
        walls.Next(new Color(0.25f, 0.27f, 0.3f), f).AddBox(hut + new Vector3(0, 3.35f, 0), new Vector3(4.6f, 0.3f, 5.6f));
        walls.Next(new Color(0.3f, 0.38f, 0.45f), f).AddBox(hut + new Vector3(2.02f, 2.1f, 0), new Vector3(0.06f, 1.1f, 3.6f));
        // Overhead line masts along the railway.
        for (float s = -len / 2 + 20f; s < len / 2; s += 50f)
        {
            if (MathF.Abs(s) < roadHalf + 6f) continue;
            poles.Next(new Color(0.45f, 0.47f, 0.5f), f).AddBox(new Vector3(-2.6f, 3.2f, s), new Vector3(0.25f, 6.4f, 0.25f));
            poles.Next(new Color(0.45f, 0.47f, 0.5f), f).AddBox(new Vector3(-1.4f, 6.2f, s), new Vector3(2.6f, 0.12f, 0.12f));
        }
    }

    // ---------------------------------------------------------------- lifting bridge

    /// <summary>The bridge over the river: the road (along the place's heading) crosses the river on two fixed spans
    /// and a pair of lifting leaves between its towers.</summary>
    static void BridgePlace(CityMap map, CityMap.PlaceInfo p, Sink roads, Sink marks, Sink walls, Sink poles, CityMeshes result)
    {
        var f = Pose(p.Position, p.heading);
        float hr = map.HalfRoad, rw = RiverWidth, north = p.length > 0 ? p.length : 600f;
        // The river runs across the road (along the frame's X), from the harbour basin to far beyond the town.
        float x0 = -RiverSouthReach, x1 = north;
        // In the frame, +Z is the road and the river runs along X (heading 90: the road east, the river north... the
        // frame's -X is south when the road runs east).
        walls.Next(Water, f).AddPlane(new Vector3((x0 + x1) / 2 * -1, 0.02f, 0), x1 - x0, rw);
        foreach (float bank in new[] { -1f, 1f })
        {
            // Quay walls with a parapet, broken for the bridge.
            foreach (var (a, b) in new[] { (-x1, -hr - 2.2f), (hr + 2.2f, -x0) })
            {
                float m = (a + b) / 2, l = b - a;
                PlaceBox(walls, new Color(0.62f, 0.6f, 0.56f), f, new Vector3(m, 0.45f, bank * (rw / 2 + 0.4f)), new Vector3(l, 0.9f, 0.8f), result, "Quay", p.heading);
                walls.Next(new Color(0.42f, 0.40f, 0.37f), f).AddBox(new Vector3(m, -0.3f, bank * (rw / 2 - 0.1f)), new Vector3(l, 0.7f, 0.2f));
            }
            // Towers at the piers: control houses with a roof and windows.
            foreach (float s in new[] { -1f, 1f })
            {
                var t = new Vector3(s * (hr + 3.2f), 0, bank * (rw / 2 + 1.5f));
                PlaceBox(walls, new Color(0.78f, 0.72f, 0.6f), f, t + new Vector3(0, 4.5f, 0), new Vector3(3.6f, 9f, 3.6f), result, "BridgeTower", p.heading);
                walls.Next(SteelBlue, f).AddBox(t + new Vector3(0, 9.4f, 0), new Vector3(4.2f, 0.8f, 4.2f));
                walls.Next(new Color(0.3f, 0.36f, 0.44f), f).AddBox(t + new Vector3(-s * 1.83f, 6.6f, 0), new Vector3(0.06f, 1.4f, 2.4f));
                walls.Next(new Color(0.3f, 0.36f, 0.44f), f).AddBox(t + new Vector3(0, 6.6f, -bank * 1.83f), new Vector3(2.4f, 1.4f, 0.06f));
            }
            // The fixed approach: a stone pier face under the deck end.
            walls.Next(new Color(0.56f, 0.54f, 0.5f), f).AddBox(new Vector3(0, -0.6f, bank * (rw / 2 - 0.6f)), new Vector3(2 * hr + 4f, 1.4f, 1.2f));
        }
        // Steel portal beams between the towers over each pier.
        foreach (float bank in new[] { -1f, 1f })
            poles.Next(SteelBlue, f).AddBox(new Vector3(0, 8.2f, bank * (rw / 2 + 1.5f)), new Vector3(2 * hr + 6f, 0.6f, 0.8f));
        // Stop lines before the leaves and a painted "STOP" bar on the approach lanes.
        foreach (float bank in new[] { -1f, 1f })
        {
            float lane = bank; // a car coming from this bank keeps right
            marks.Next(Paint, f).AddPlane(new Vector3(-lane * hr / 2, MarkY, bank * (rw / 2 + 9f)), hr - 0.6f, 0.45f);
        }
        // The river's banks beyond the quays: a strip of darker grass.
        foreach (float bank in new[] { -1f, 1f })
            roads.Next(new Color(0.30f, 0.47f, 0.24f), f).AddPlane(new Vector3(-(x0 + x1) / 2, 0.004f, bank * (rw / 2 + 5f)), x1 - x0, 8f);
        // The harbour basin's end wall.
        PlaceBox(walls, new Color(0.62f, 0.6f, 0.56f), f, new Vector3(RiverSouthReach + 0.4f, 0.45f, 0), new Vector3(0.8f, 0.9f, rw + 1.6f), result, "Quay", p.heading);
    }

    // ---------------------------------------------------------------- toll plaza

    /// <summary>Island centres across the plaza, from its left edge (in its frame, looking along the road).</summary>
    public static readonly float[] TollIslands = { -10.6f, -5.3f, 0f, 5.3f, 10.6f };
    /// <summary>The toll lanes' centres across the plaza: two each way, the right-hand ones for the place's heading.</summary>
    public static readonly float[] TollLanes = { -7.95f, -2.65f, 2.65f, 7.95f };

    static void TollPlazaPlace(CityMap map, CityMap.PlaceInfo p, Sink roads, Sink marks, Sink walls, Sink poles, CityMeshes result)
    {
        var f = Pose(p.Position, p.heading);
        float hr = map.HalfRoad, half = 12f, apron = 30f, taper = 24f;
        roads.Next(Asphalt, f).AddPlane(new Vector3(0, 0.003f, 0), 2 * half, apron);
        foreach (float e in new[] { -1f, 1f })
        {
            // The road widens into the plaza and narrows after it.
            var b = roads.Next(Asphalt, f);
            float zn = e * apron / 2, zf = e * (apron / 2 + taper);
            var n = Vector3.UnitY;
            var p0 = new Vector3(-half, 0.003f, zn); var p1 = new Vector3(half, 0.003f, zn);
            var p2 = new Vector3(hr, 0.003f, zf); var p3 = new Vector3(-hr, 0.003f, zf);
            if (e > 0) b.AddQuad(p0, p3, p2, p1, n, Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX);
            else b.AddQuad(p0, p1, p2, p3, n, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY);
        }
        // Lane lines between the islands, and the islands: kerbed concrete with a booth where the driver's window is.
        foreach (float x in TollIslands)
        {
            PlaceBox(walls, Concrete, f, new Vector3(x, 0.1f, 0), new Vector3(1.8f, 0.2f, 16f), null);
            walls.Next(YellowPaint, f).AddBox(new Vector3(x, 0.21f, -8.1f), new Vector3(1.8f, 0.02f, 0.4f));
            walls.Next(YellowPaint, f).AddBox(new Vector3(x, 0.21f, 8.1f), new Vector3(1.8f, 0.02f, 0.4f));
            result.Solids.Add((Vector3.Transform(new Vector3(x, 0.5f, 0), f), MathF.Abs(MathF.Sin(p.heading * Mathf.Deg2Rad)) > 0.7f ? new Vector3(16f, 1f, 1.8f) : new Vector3(1.8f, 1f, 16f), "Untagged", "TollIsland"));
            // A yellow-and-black bollard at each nose.
            foreach (float e in new[] { -1f, 1f })
                poles.Next(YellowPaint, f).AddCylinder(new Vector3(x, 0.6f, e * 7.6f), 0.18f, 1.0f, 8);
        }
        foreach (var (x, zBooth) in new[] { (0f, -3.2f), (0f, 3.2f), (5.3f, -3.2f), (-5.3f, 3.2f) })
        {
            var at = new Vector3(x, 0.2f, zBooth);
            walls.Next(new Color(0.9f, 0.9f, 0.86f), f).AddBox(at + new Vector3(0, 1.25f, 0), new Vector3(1.5f, 2.5f, 2.6f));
            walls.Next(new Color(0.3f, 0.4f, 0.5f), f).AddBox(at + new Vector3(0, 1.55f, 0), new Vector3(1.56f, 1.0f, 2.0f));
            walls.Next(SteelBlue, f).AddBox(at + new Vector3(0, 2.6f, 0), new Vector3(1.8f, 0.2f, 2.9f));
        }
        // The canopy over all lanes, on columns standing on the islands, with a blue fascia.
        walls.Next(new Color(0.88f, 0.88f, 0.9f), f).AddBox(new Vector3(0, 6.2f, 0), new Vector3(2 * half + 1f, 0.5f, 14f));
        foreach (float e in new[] { -1f, 1f })
        {
            walls.Next(SteelBlue, f).AddBox(new Vector3(0, 6.3f, e * 7.05f), new Vector3(2 * half + 1.2f, 1.1f, 0.12f));
            walls.Next(Color.white, f).AddBox(new Vector3(0, 6.3f, e * 7.13f), new Vector3(2 * half - 2f, 0.18f, 0.04f));
            // Over each lane, a lamp showing the way in (green arrow) or no way (red cross): plain lamps here.
            foreach (float lx in TollLanes)
            {
                bool open = lx * e > 0 ? false : true; // lanes of the other way show red on this face
                walls.Next(open ? new Color(0.2f, 0.85f, 0.35f) : s_signRed, f).AddBox(new Vector3(lx, 5.3f, e * 7.1f), new Vector3(0.7f, 0.7f, 0.1f));
            }
        }
        foreach (float x in TollIslands)
            foreach (float e in new[] { -1f, 1f })
                poles.Next(new Color(0.6f, 0.62f, 0.65f), f).AddBox(new Vector3(x, 3.1f, e * 5.5f), new Vector3(0.4f, 5.8f, 0.4f));
        // Lane markings: a solid line along each island's run-in, and the lane number plates ahead.
        foreach (float x in TollIslands)
            foreach (float e in new[] { -1f, 1f })
                marks.Next(Paint, f).AddPlane(new Vector3(x, MarkY, e * 14f), 0.15f, 12f);
        // A long low office building beside the plaza.
        PlaceBox(walls, new Color(0.86f, 0.8f, 0.68f), f, new Vector3(-half - 12f, 2.2f, 0), new Vector3(10f, 4.4f, 22f), result, "TollOffice", p.heading);
        walls.Next(new Color(0.4f, 0.3f, 0.25f), f).AddBox(new Vector3(-half - 12f, 4.55f, 0), new Vector3(10.6f, 0.3f, 22.6f));
        for (float z = -9f; z <= 9f; z += 3f)
            walls.Next(new Color(0.3f, 0.38f, 0.45f), f).AddBox(new Vector3(-half - 6.97f, 2.4f, z), new Vector3(0.06f, 1.4f, 1.6f));
    }

    // ---------------------------------------------------------------- bus stop

    static void BusStopPlace(CityMap map, CityMap.PlaceInfo p, Sink marks, Sink walls, Sink poles, CityMeshes result)
    {
        // The pose is the shelter's, on the pavement; +Z the way traffic passes it, the road at its -X side.
        var f = Pose(p.Position, p.heading);
        var frame = new Color(0.35f, 0.37f, 0.4f);
        var glass = new Color(0.55f, 0.68f, 0.74f);
        walls.Next(frame, f).AddBox(new Vector3(0.5f, 2.5f, 0), new Vector3(1.7f, 0.12f, 4.2f));
        walls.Next(new Color(0.85f, 0.2f, 0.15f), f).AddBox(new Vector3(0.5f, 2.62f, 0), new Vector3(1.5f, 0.14f, 4.0f));
        walls.Next(glass, f).AddBox(new Vector3(1.25f, 1.3f, 0), new Vector3(0.05f, 2.3f, 4f));
        foreach (float e in new[] { -1f, 1f })
        {
            walls.Next(glass, f).AddBox(new Vector3(0.55f, 1.3f, e * 2f), new Vector3(1.3f, 2.3f, 0.05f));
            walls.Next(frame, f).AddBox(new Vector3(1.25f, 1.25f, e * 2.05f), new Vector3(0.1f, 2.5f, 0.1f));
            walls.Next(frame, f).AddBox(new Vector3(-0.1f, 1.25f, e * 2.05f), new Vector3(0.1f, 2.5f, 0.1f));
        }
        // The map board at the back and a bench inside.
        walls.Next(new Color(0.95f, 0.95f, 0.92f), f).AddBox(new Vector3(1.2f, 1.5f, 1.2f), new Vector3(0.04f, 1.2f, 1.0f));
        walls.Next(new Color(0.5f, 0.36f, 0.24f), f).AddBox(new Vector3(0.9f, 0.48f, -0.3f), new Vector3(0.45f, 0.06f, 2.6f));
        result.Solids.Add((Vector3.Transform(new Vector3(0.6f, 1.3f, 0), f), Vector3.One * 1.4f + new Vector3(0, 1.2f, 0), "Untagged", "BusShelter"));
        // The stop's flag: a pole with a round sign.
        var pole = new Vector3(-0.9f, 0, 3.2f);
        poles.Next(frame, f).AddCylinder(pole + new Vector3(0, 1.5f, 0), 0.05f, 3f, 6);
        var disc = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(pole + new Vector3(0, 2.8f, 0)) * f;
        poles.Next(new Color(0.1f, 0.55f, 0.25f), disc).AddCylinder(Vector3.Zero, 0.32f, 0.04f, 16);
        poles.Next(YellowPaint, disc).AddCylinder(Vector3.Zero, 0.22f, 0.05f, 16);
        // The bay on the road: a yellow box with "BUS" bars, where only buses stop.
        float bx = -(map.sidewalkWidth - 0.6f) - map.HalfRoad / 2f + 0.6f;
        float len = 16f;
        foreach (float e in new[] { -1f, 1f })
            marks.Next(YellowPaint, f).AddPlane(new Vector3(bx, MarkY + 0.001f, e * len / 2), 2.6f, 0.18f);
        marks.Next(YellowPaint, f).AddPlane(new Vector3(bx - 1.3f, MarkY + 0.001f, 0), 0.18f, len);
        for (int i = 0; i < 3; i++)
            marks.Next(YellowPaint, f).AddPlane(new Vector3(bx, MarkY + 0.001f, -2.5f + i * 2.5f), 1.6f, 0.3f);
    }

    // ---------------------------------------------------------------- quarry hill road

    static void HillRoadPlace(CityMap map, Random rng, CityMap.PlaceInfo p, Sink walls, Sink poles, Sink trees, CityMeshes result)
    {
        // The road runs along +Z of the frame through a cutting: a tall rock face on its left, a lower broken slope
        // on its right with a crash barrier between it and the road.
        var f = Pose(p.Position, p.heading);
        float len = p.length > 0 ? p.length : 200f, hr = map.HalfRoad;
        for (float s = -len / 2; s < len / 2; s += 6f)
        {
            float rise = MathF.Min(1f, MathF.Min(s + len / 2, len / 2 - s) / 30f); // the cutting deepens, then eases
            for (int layer = 0; layer < 3; layer++)
            {
                float h = (5f + (float)rng.NextDouble() * 9f) * rise * (1f - layer * 0.25f) + 1.5f;
                float w = 5f + (float)rng.NextDouble() * 3f;
                float off = hr + 3.5f + layer * 5f + (float)rng.NextDouble() * 1.5f;
                var g = 0.85f + (float)rng.NextDouble() * 0.25f;
                var c = new Color(Rock.r * g, Rock.g * g, Rock.b * g * 0.96f);
                var m = Matrix4x4.CreateRotationY((float)(rng.NextDouble() - 0.5) * 0.5f) * Matrix4x4.CreateRotationZ(-0.12f - layer * 0.05f)
                    * Matrix4x4.CreateTranslation(-off - 0.5f, h / 2 + layer * 3f * rise, s + 3f) * f;
                walls.Next(c, m).AddBox(Vector3.Zero, new Vector3(3.5f, h, w + 1.5f));
                if (layer == 0) result.Solids.Add((Vector3.Transform(new Vector3(-off - 0.5f, 2f, s + 3f), f),
                    MathF.Abs(MathF.Sin(p.heading * Mathf.Deg2Rad)) > 0.7f ? new Vector3(w, 4f, 3f) : new Vector3(3f, 4f, w), "Untagged", "RockFace"));
                if (layer == 2 && rng.Next(2) == 0)
                    Tree(rng, trees, null, Vector3.Transform(new Vector3(-off - 2f, h + layer * 3f * rise, s + 3f), f), 0.8f, solid: false);
            }
            // The low side: boulders on a slope.
            float bh = (1.2f + (float)rng.NextDouble() * 2.5f) * rise + 0.4f;
            walls.Next(Rock * 0.95f, Matrix4x4.CreateRotationY((float)rng.NextDouble()) * Matrix4x4.CreateTranslation(hr + 5f + (float)rng.NextDouble() * 2f, bh / 2, s + 3f) * f)
                .AddBox(Vector3.Zero, new Vector3(3f, bh, 4f));
        }
        // Gravel at the foot of the rock face, a steel crash barrier along the low side.
        walls.Next(new Color(0.6f, 0.57f, 0.52f), f).AddPlane(new Vector3(-hr - 2.2f, 0.01f, 0), 2.8f, len);
        for (float s = -len / 2; s <= len / 2; s += 4f)
            poles.Next(new Color(0.6f, 0.62f, 0.64f), f).AddBox(new Vector3(hr + 1.6f, 0.4f, s), new Vector3(0.12f, 0.8f, 0.12f));
        poles.Next(new Color(0.75f, 0.77f, 0.8f), f).AddBox(new Vector3(hr + 1.5f, 0.7f, 0), new Vector3(0.06f, 0.32f, len));
        result.Solids.Add((Vector3.Transform(new Vector3(hr + 1.6f, 0.5f, 0), f),
            MathF.Abs(MathF.Sin(p.heading * Mathf.Deg2Rad)) > 0.7f ? new Vector3(len, 1f, 0.3f) : new Vector3(0.3f, 1f, len), "Untagged", "CrashBarrier"));
        // A rock-fall net on posts above the face's foot, and a warning sign at each end.
        for (float s = -len / 2 + 30f; s < len / 2 - 30f; s += 8f)
            poles.Next(new Color(0.4f, 0.4f, 0.42f), f).AddBox(new Vector3(-hr - 3f, 2.5f, s), new Vector3(0.1f, 5f, 0.1f));
        poles.Next(new Color(0.55f, 0.56f, 0.55f), f).AddBox(new Vector3(-hr - 3.05f, 2.6f, 0), new Vector3(0.02f, 4.6f, len - 60f));
        foreach (float e in new[] { -1f, 1f })
        {
            // At each end, on the right of the traffic coming in.
            var at = new Vector3(e > 0 ? hr + 2.4f : -(hr + 2.4f), 0, -e * (len / 2 - 4f));
            float yaw = e > 0 ? 0f : MathF.PI;
            var sm = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at) * f;
            poles.Next(new Color(0.5f, 0.52f, 0.55f), sm).AddCylinder(new Vector3(0, 1.2f, 0), 0.05f, 2.4f, 6);
            WarningTriangle(poles, sm, new Vector3(0, 2.5f, -0.06f));
        }
    }

    /// <summary>A red-bordered warning triangle facing -Z of its frame, with a dark mark in the middle.</summary>
    static void WarningTriangle(Sink s, Matrix4x4 frame, Vector3 at)
    {
        void Tri(float r, float dz, Color c)
        {
            var b = s.Next(c, frame);
            var n = -Vector3.UnitZ;
            int i0 = b.AddVertex(at + new Vector3(-r * 0.866f, -r * 0.5f, dz), n, Vector2.Zero);
            int i1 = b.AddVertex(at + new Vector3(r * 0.866f, -r * 0.5f, dz), n, Vector2.UnitX);
            int i2 = b.AddVertex(at + new Vector3(0, r, dz), n, Vector2.One);
            b.AddTriangleFacing(i0, i1, i2, n);
            b.AddTriangleFacing(i0, i2, i1, -n);
        }
        Tri(0.5f, 0, s_signRed);
        Tri(0.36f, -0.01f, Color.white);
        s.Next(new Color(0.1f, 0.1f, 0.1f), frame).AddBox(at + new Vector3(0.06f, -0.08f, -0.02f), new Vector3(0.14f, 0.14f, 0.01f));
        s.Next(new Color(0.1f, 0.1f, 0.1f), frame).AddBox(at + new Vector3(-0.1f, 0.02f, -0.02f), new Vector3(0.1f, 0.1f, 0.01f));
    }

    // ---------------------------------------------------------------- roundabout

    public const float RoundaboutOuter = 18f, RoundaboutIsland = 8f;

    static void RoundaboutPlace(CityMap map, Random rng, CityMap.PlaceInfo p, Sink roads, Sink marks, Sink walls, Sink trees, CityMeshes result)
    {
        var c = p.Position;
        roads.Next(Asphalt).AddDisc(c + new Vector3(0, 0.004f, 0), RoundaboutOuter, 48);
        // The island: a kerbed lawn with a stone monument and low trees, and a cobbled apron round it.
        walls.Next(new Color(0.58f, 0.55f, 0.5f)).AddFrustum(c + new Vector3(0, 0.06f, 0), RoundaboutIsland + 1.5f, RoundaboutIsland + 1.5f, 0.08f, 40);
        walls.Next(Kerb).AddFrustum(c + new Vector3(0, 0.09f, 0), RoundaboutIsland + 0.2f, RoundaboutIsland + 0.2f, 0.18f, 40);
        walls.Next(ParkGrass).AddDisc(c + new Vector3(0, 0.19f, 0), RoundaboutIsland, 40);
        walls.Next(new Color(0.75f, 0.73f, 0.68f)).AddFrustum(c + new Vector3(0, 0.6f, 0), 1.6f, 1.4f, 0.8f, 16);
        walls.Next(new Color(0.8f, 0.78f, 0.72f)).AddFrustum(c + new Vector3(0, 3f, 0), 0.5f, 0.35f, 4f, 12);
        walls.Next(new Color(0.7f, 0.56f, 0.25f)).AddSphere(c + new Vector3(0, 5.3f, 0), 0.6f, 12, 8);
        result.Solids.Add((c + new Vector3(0, 1f, 0), new Vector3(2 * RoundaboutIsland * 0.8f, 2f, 2 * RoundaboutIsland * 0.8f), "Untagged", "RoundaboutIsland"));
        for (int i = 0; i < 6; i++)
        {
            float a = i / 6f * MathF.Tau + 0.3f;
            Tree(rng, trees, null, c + new Vector3(MathF.Sin(a) * 5.5f, 0.19f, MathF.Cos(a) * 5.5f), 0.55f, solid: false);
        }
        // The outer edge line and the dashed line round the island, in short straight pieces.
        for (int i = 0; i < 64; i++)
        {
            float a = (i + 0.5f) / 64f * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            float yaw = a;
            var m = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(c + dir * (RoundaboutOuter - 0.45f) + new Vector3(0, MarkY, 0));
            bool mouth = false;
            foreach (var r in map.outskirts)
            {
                var end = r.axis == "x" ? new Vector3(MathF.Abs(r.from - c.X) < MathF.Abs(r.to - c.X) ? r.from : r.to, 0, r.at)
                    : new Vector3(r.at, 0, MathF.Abs(r.from - c.Z) < MathF.Abs(r.to - c.Z) ? r.from : r.to);
                if (Vector3.Distance(end, c) < RoundaboutOuter + 2f && Vector3.Distance(c + dir * RoundaboutOuter, end) < map.HalfRoad + 1.5f) mouth = true;
            }
            if (!mouth) marks.Next(Paint, m).AddPlane(Vector3.Zero, 0.15f, 1.8f);
            if (i % 2 == 0)
            {
                var mi = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(c + dir * (RoundaboutIsland + 1.5f + 4.2f) + new Vector3(0, MarkY, 0));
                marks.Next(Paint, mi).AddPlane(Vector3.Zero, 0.13f, 1.2f);
            }
        }
        // Give-way lines (dashed) where each road comes in, and a triangle on its lane.
        foreach (var r in map.outskirts)
        {
            bool fromLow = r.axis == "x" ? MathF.Abs(r.to - c.X) < MathF.Abs(r.from - c.X) : MathF.Abs(r.to - c.Z) < MathF.Abs(r.from - c.Z);
            float nearEnd = fromLow ? r.to : r.from;
            var end = r.axis == "x" ? new Vector3(nearEnd, 0, r.at) : new Vector3(r.at, 0, nearEnd);
            if (Vector3.Distance(end, c) > RoundaboutOuter + 2f) continue;
            var inward = Vector3.Normalize(c - end);
            var right = new Vector3(inward.Z, 0, -inward.X); // the right-hand lane of a car driving in
            for (float t = 0.4f; t < map.HalfRoad - 0.6f; t += 1f)
            {
                var at = end + right * (t + 0.3f) + new Vector3(0, MarkY, 0) - inward * 0.3f;
                var m = Matrix4x4.CreateRotationY(MathF.Atan2(inward.X, inward.Z)) * Matrix4x4.CreateTranslation(at);
                marks.Next(Paint, m).AddPlane(Vector3.Zero, 0.6f, 0.35f);
            }
        }
    }

    // ---------------------------------------------------------------- depot

    static void DepotPlace(CityMap map, Random rng, CityMap.PlaceInfo p, Sink roads, Sink marks, Sink walls, Sink poles, CityMeshes result)
    {
        var f = Pose(p.Position, p.heading);
        float w = 80f, d = 70f;
        roads.Next(LotAsphalt, f).AddPlane(new Vector3(0, 0.004f, 0), w, d);
        // Two warehouses along the back with loading docks, roller doors and numbered bays painted before them.
        for (int k = 0; k < 2; k++)
        {
            float cx = -18f + k * 36f;
            var col = k == 0 ? new Color(0.72f, 0.74f, 0.76f) : new Color(0.78f, 0.70f, 0.56f);
            PlaceBox(walls, col, f, new Vector3(cx, 5f, d / 2 - 12f), new Vector3(30f, 10f, 20f), result, "Warehouse", p.heading);
            walls.Next(SteelBlue, f).AddBox(new Vector3(cx, 10.2f, d / 2 - 12f), new Vector3(30.6f, 0.4f, 20.6f));
            PlaceBox(walls, Concrete, f, new Vector3(cx, 0.6f, d / 2 - 23.5f), new Vector3(26f, 1.2f, 3f), result, "LoadingDock", p.heading);
            for (int door = 0; door < 3; door++)
            {
                float dx = cx - 8f + door * 8f;
                walls.Next(new Color(0.55f, 0.58f, 0.6f), f).AddBox(new Vector3(dx, 3.2f, d / 2 - 22.04f), new Vector3(4.2f, 4f, 0.08f));
                for (float y = 1.4f; y < 5f; y += 0.45f)
                    walls.Next(new Color(0.45f, 0.48f, 0.5f), f).AddBox(new Vector3(dx, y, d / 2 - 22.1f), new Vector3(4.2f, 0.05f, 0.04f));
                marks.Next(YellowPaint, f).AddPlane(new Vector3(dx - 2f, MarkY, d / 2 - 31f), 0.15f, 12f);
                marks.Next(YellowPaint, f).AddPlane(new Vector3(dx + 2f, MarkY, d / 2 - 31f), 0.15f, 12f);
            }
        }
        // Pallet stacks by the fence, a fence with a gate gap on the side facing the road (-X).
        var pallet = new Color(0.7f, 0.55f, 0.35f);
        var crate = new Color(0.42f, 0.55f, 0.36f);
        for (int n = 0; n < 8; n++)
        {
            var at = new Vector3(w / 2 - 4f, 0, -d / 2 + 6f + n * 4f);
            int high = 1 + rng.Next(3);
            for (int h = 0; h < high; h++)
            {
                walls.Next(pallet, f).AddBox(at + new Vector3(0, 0.07f + h * 1.1f, 0), new Vector3(1.2f, 0.14f, 1.2f));
                walls.Next(crate, f).AddBox(at + new Vector3(0, 0.6f + h * 1.1f, 0), new Vector3(1.1f, 0.9f, 1.1f));
            }
            result.Solids.Add((Vector3.Transform(at + new Vector3(0, high * 0.55f, 0), f), new Vector3(1.2f, high * 1.1f, 1.2f), "Untagged", "Pallets"));
        }
        var fence = new Color(0.5f, 0.55f, 0.5f);
        foreach (var (a, b, z) in new[] { (-w / 2, w / 2, -d / 2), (-w / 2, w / 2, d / 2) })
        {
            poles.Next(fence, f).AddBox(new Vector3((a + b) / 2, 1.8f, z), new Vector3(b - a, 0.06f, 0.06f));
            poles.Next(fence, f).AddBox(new Vector3((a + b) / 2, 0.9f, z), new Vector3(b - a, 0.03f, 0.03f));
            for (float x = a; x <= b; x += 3f) poles.Next(fence, f).AddBox(new Vector3(x, 0.95f, z), new Vector3(0.06f, 1.9f, 0.06f));
        }
        foreach (float e in new[] { -1f, 1f })
        {
            float x = e * w / 2;
            foreach (var (a, b) in e < 0 ? new[] { (-d / 2, -7f), (7f, d / 2) } : new[] { (-d / 2, d / 2) })
            {
                poles.Next(fence, f).AddBox(new Vector3(x, 1.8f, (a + b) / 2), new Vector3(0.06f, 0.06f, b - a));
                poles.Next(fence, f).AddBox(new Vector3(x, 0.9f, (a + b) / 2), new Vector3(0.03f, 0.03f, b - a));
                for (float z = a; z <= b; z += 3f) poles.Next(fence, f).AddBox(new Vector3(x, 0.95f, z), new Vector3(0.06f, 1.9f, 0.06f));
            }
        }
        // A little office by the gate.
        PlaceBox(walls, new Color(0.9f, 0.86f, 0.76f), f, new Vector3(-w / 2 + 6f, 1.5f, -14f), new Vector3(6f, 3f, 4f), result, "DepotOffice", p.heading);
        walls.Next(new Color(0.3f, 0.38f, 0.45f), f).AddBox(new Vector3(-w / 2 + 2.97f, 1.8f, -14f), new Vector3(0.06f, 1.1f, 2.6f));
    }
}
