using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Motorvale.Engine;

namespace Motorvale.Game.Content;

public enum TimeOfDay { Day, Dusk, Night }

/// <summary>The authored city: a grid of streets, what stands in each block, and how each junction is controlled.
/// Read from assets/city/*.json; everything else (buildings, lamps, trees, bays) is laid out from it
/// deterministically, so the same file always gives the same town.</summary>
public sealed class CityMap
{
    public string name { get; set; } = "Motorvale";
    public float[] gridX { get; set; } = Array.Empty<float>();
    public float[] gridZ { get; set; } = Array.Empty<float>();
    public float roadWidth { get; set; } = 10f;
    public float sidewalkWidth { get; set; } = 3f;
    public float groundSize { get; set; } = 1400f;
    public int seed { get; set; } = 7;
    public List<RoadInfo> roads { get; set; } = new();
    public List<JunctionInfo> junctions { get; set; } = new();
    public List<BlockInfo> blocks { get; set; } = new();
    /// <summary>Roads leading out of the grid to the places beyond it.</summary>
    public List<OutskirtRoad> outskirts { get; set; } = new();
    /// <summary>The town's special places: the level crossing, the lifting bridge, the toll plaza and the like.</summary>
    public List<PlaceInfo> places { get; set; } = new();

    public sealed class RoadInfo
    {
        /// <summary>"x": the road runs along X at z = <see cref="at"/>; "z": it runs along Z at x = at.</summary>
        public string axis { get; set; } = "z";
        public float at { get; set; }
        public string name { get; set; } = "";
        /// <summary>"+x", "-x", "+z" or "-z" for a one-way street; empty for two-way.</summary>
        public string oneWay { get; set; } = "";
        /// <summary>"dashed", "double" or "none".</summary>
        public string centerLine { get; set; } = "dashed";
    }

    public sealed class JunctionInfo
    {
        public float x { get; set; }
        public float z { get; set; }
        /// <summary>"lights", "stop", "yield" or "none".</summary>
        public string control { get; set; } = "none";
    }

    public sealed class BlockInfo
    {
        public int i { get; set; }
        public int j { get; set; }
        /// <summary>"buildings", "park", "parking", "school", "hospital", "firehouse".</summary>
        public string kind { get; set; } = "buildings";
        public string name { get; set; } = "";
    }

    /// <summary>A straight road beyond the grid: along <see cref="axis"/> at <see cref="at"/>, from <see cref="from"/>
    /// to <see cref="to"/> (metres along the axis).</summary>
    public sealed class OutskirtRoad
    {
        public string axis { get; set; } = "z";
        public float at { get; set; }
        public float from { get; set; }
        public float to { get; set; }
        public string name { get; set; } = "";
        /// <summary>"dashed", "double" or "none".</summary>
        public string centerLine { get; set; } = "dashed";
    }

    /// <summary>A special place of the town, posed at <see cref="x"/>, <see cref="z"/> and facing
    /// <see cref="heading"/> (the way its road runs).</summary>
    public sealed class PlaceInfo
    {
        /// <summary>One of <see cref="PlaceKinds"/>.</summary>
        public string kind { get; set; } = "";
        public string name { get; set; } = "";
        public float x { get; set; }
        public float z { get; set; }
        public float heading { get; set; }
        /// <summary>Metres along the heading (a railway's, a river's or a hill road's length); 0 for the kind's own.</summary>
        public float length { get; set; }
        public Vector3 Position => new(x, 0, z);
    }

    /// <summary>The kinds of place the builder knows.</summary>
    public static readonly string[] PlaceKinds = { "levelCrossing", "liftingBridge", "tollPlaza", "busStop", "hillRoad", "roundabout", "depot" };

    /// <summary>The place of that name (any case), or null.</summary>
    public PlaceInfo Place(string placeName) =>
        places?.Find(p => string.Equals(p.name, placeName, StringComparison.OrdinalIgnoreCase));

    /// <summary>One marked parking bay: where a car stands when parked nose-in, and which way it faces.</summary>
    public readonly record struct Bay(string Lot, int Row, int Index, Vector3 Center, float Heading, float Width, float Length);

    private List<Bay> _bays;

    public float HalfRoad => roadWidth * 0.5f;
    public float MinX => gridX.Length > 0 ? gridX[0] : 0;
    public float MaxX => gridX.Length > 0 ? gridX[^1] : 0;
    public float MinZ => gridZ.Length > 0 ? gridZ[0] : 0;
    public float MaxZ => gridZ.Length > 0 ? gridZ[^1] : 0;

    public RoadInfo RoadAt(string axis, float at) =>
        roads.Find(r => r.axis == axis && MathF.Abs(r.at - at) < 0.01f) ?? new RoadInfo { axis = axis, at = at };

    public JunctionInfo JunctionAt(float x, float z) =>
        junctions.Find(j => MathF.Abs(j.x - x) < 0.01f && MathF.Abs(j.z - z) < 0.01f) ?? new JunctionInfo { x = x, z = z };

    /// <summary>The buildable rectangle of a block (inside its sidewalks), as min x, min z, max x, max z.</summary>
    public (float x0, float z0, float x1, float z1) BlockRect(int i, int j)
    {
        float inset = HalfRoad + sidewalkWidth;
        return (gridX[i] + inset, gridZ[j] + inset, gridX[i + 1] - inset, gridZ[j + 1] - inset);
    }

    public BlockInfo BlockAt(int i, int j) => blocks.Find(b => b.i == i && b.j == j) ?? new BlockInfo { i = i, j = j };

    public IEnumerable<BlockInfo> AllBlocks()
    {
        for (int i = 0; i + 1 < gridX.Length; i++)
            for (int j = 0; j + 1 < gridZ.Length; j++) yield return BlockAt(i, j);
    }

    /// <summary>Every bay of every car park, in a stable order.</summary>
    public IReadOnlyList<Bay> Bays => _bays ??= LayOutBays();

    public bool TryGetBay(string lot, int row, int index, out Bay bay)
    {
        foreach (var b in Bays)
        {
            if (b.Row == row && b.Index == index && string.Equals(b.Lot, lot, StringComparison.OrdinalIgnoreCase)) { bay = b; return true; }
        }
        bay = default;
        return false;
    }

    // Rows of a car park, as offsets from the block's south edge: a row of bays south of an aisle faces south
    // when parked nose-in, one north of it faces north.
    internal static readonly (float start, float heading)[] LotRows =
    {
        (1.0f, 180f), (13.5f, 0f), (19.0f, 180f), (31.5f, 0f), (37.0f, 180f), (49.5f, 0f),
    };

    public const float BayWidth = 2.8f;
    public const float BayLength = 5.5f;
    public const float LotMargin = 3.0f;

    private List<Bay> LayOutBays()
    {
        var list = new List<Bay>();
        foreach (var block in AllBlocks())
        {
            if (block.kind != "parking") continue;
            var (x0, z0, x1, _) = BlockRect(block.i, block.j);
            int count = (int)MathF.Floor((x1 - x0 - 2 * LotMargin) / BayWidth);
            string lot = string.IsNullOrEmpty(block.name) ? $"Lot {block.i}-{block.j}" : block.name;
            for (int r = 0; r < LotRows.Length; r++)
            {
                float zc = z0 + LotRows[r].start + BayLength * 0.5f;
                for (int k = 0; k < count; k++)
                {
                    float xc = x0 + LotMargin + BayWidth * (k + 0.5f);
                    list.Add(new Bay(lot, r, k, new Vector3(xc, 0, zc), LotRows[r].heading, BayWidth, BayLength));
                }
            }
        }
        return list;
    }

    /// <summary>Reads and checks a city file. Returns null (with a log line) when it is missing or unusable.</summary>
    public static CityMap Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"CityMap {path}: {ex.Message}");
            return null;
        }
        var map = Parse(text, out string problem);
        if (map == null) Debug.LogError($"CityMap {path}: {problem}");
        return map;
    }

    /// <summary>Reads and checks a city document; null with the first problem in <paramref name="problem"/>.</summary>
    public static CityMap Parse(string json, out string problem) =>
        ContentJson.Read<CityMap>(json, x => x.Validate(), out problem);

    public string Validate()
    {
        foreach (var (field, grid) in new[] { ("gridX", gridX), ("gridZ", gridZ) })
            if (grid != null && Array.Find(grid, x => !Numbers.Sane(x)) is var bad && !Numbers.Sane(bad)) return $"{field} holds {bad}, not a usable number";
        foreach (var (field, x) in new[] { ("roadWidth", roadWidth), ("sidewalkWidth", sidewalkWidth), ("groundSize", groundSize) })
            if (!Numbers.Sane(x)) return $"{field} {x} is not a usable number";
        if (sidewalkWidth < 0) return "sidewalkWidth cannot be negative";
        if (groundSize <= 0) return "groundSize must be above 0";
        if (gridX == null || gridX.Length < 2 || gridZ == null || gridZ.Length < 2) return "the grid needs at least two lines each way";
        for (int i = 1; i < gridX.Length; i++) if (gridX[i] - gridX[i - 1] < roadWidth + 2 * sidewalkWidth + 10) return "grid lines along x are too close";
        for (int i = 1; i < gridZ.Length; i++) if (gridZ[i] - gridZ[i - 1] < roadWidth + 2 * sidewalkWidth + 10) return "grid lines along z are too close";
        if (roadWidth < 6 || roadWidth > 30) return "road width out of range";
        roads ??= new();
        for (int i = 0; i < roads.Count; i++)
        {
            if (roads[i] == null) return $"roads[{i}] is empty (null)";
            if (!Numbers.Sane(roads[i].at)) return $"roads[{i}].at {roads[i].at} is not a usable number";
        }
        junctions ??= new();
        for (int i = 0; i < junctions.Count; i++)
        {
            if (junctions[i] == null) return $"junctions[{i}] is empty (null)";
            if (!Numbers.Sane(junctions[i].x) || !Numbers.Sane(junctions[i].z)) return $"junctions[{i}] is not at a usable place";
        }
        blocks ??= new();
        for (int i = 0; i < blocks.Count; i++)
            if (blocks[i] == null) return $"blocks[{i}] is empty (null)";
        outskirts ??= new();
        for (int i = 0; i < outskirts.Count; i++)
        {
            var r = outskirts[i];
            if (r == null) return $"outskirts[{i}] is empty (null)";
            if (r.axis is not ("x" or "z")) return $"outskirts[{i}].axis \"{r.axis}\" is not \"x\" or \"z\"";
            if (!Numbers.Sane(r.at) || !Numbers.Sane(r.from) || !Numbers.Sane(r.to)) return $"outskirts[{i}] is not at a usable place";
            if (MathF.Abs(r.to - r.from) < 1f) return $"outskirts[{i}] \"{r.name}\" has no length";
        }
        places ??= new();
        for (int i = 0; i < places.Count; i++)
        {
            var p = places[i];
            if (p == null) return $"places[{i}] is empty (null)";
            if (Array.IndexOf(PlaceKinds, p.kind) < 0) return $"places[{i}]: unknown kind \"{p.kind}\" (known: {string.Join(", ", PlaceKinds)})";
            if (!Numbers.Sane(p.x) || !Numbers.Sane(p.z) || !Numbers.Sane(p.heading)) return $"places[{i}] \"{p.name}\" is not at a usable place";
            if (!Numbers.Sane(p.length) || p.length < 0 || p.length > 5000) return $"places[{i}] \"{p.name}\": length {p.length} is outside 0..5000";
            if (places.FindIndex(q => q != null && q != p && string.Equals(q.name, p.name, StringComparison.OrdinalIgnoreCase)) >= 0)
                return $"places[{i}]: the name \"{p.name}\" is used twice";
        }
        return null;
    }

    private static CityMap s_default;

    /// <summary>The game's city, loaded once from assets/city/motorvale.json.</summary>
    public static CityMap Default
    {
        get
        {
            if (s_default != null) return s_default;
            s_default = Load(Path.Combine(Application.assetsPath, "city", "motorvale.json"));
            if (s_default == null)
            {
                // Never leave a level without a town: a plain grid stands in for a broken file.
                s_default = new CityMap { gridX = new float[] { -80, 0, 80 }, gridZ = new float[] { -80, 0, 80 } };
                s_default.Validate();
            }
            return s_default;
        }
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    internal static void ResetRunState() => s_default = null;
}
