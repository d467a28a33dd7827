using System.Collections;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Town;

/// <summary>Builds the town of a <see cref="CityMap"/> as merged meshes per material cut into block-sized tiles
/// (software GL affords only a few hundred draws a frame, and a tile off screen costs nothing) plus plain box
/// colliders for what a car can hit.</summary>
public static partial class CityBuilder
{
    public static readonly Color Asphalt = new(0.23f, 0.24f, 0.26f);
    public static readonly Color LotAsphalt = new(0.29f, 0.30f, 0.32f);
    public static readonly Color Paint = new(0.93f, 0.93f, 0.9f);
    public static readonly Color YellowPaint = new(0.96f, 0.78f, 0.16f);
    public static readonly Color Kerb = new(0.62f, 0.62f, 0.6f);
    public static readonly Color Pavement = new(0.74f, 0.73f, 0.7f);
    public static readonly Color Grass = new(0.35f, 0.55f, 0.26f);
    public static readonly Color ParkGrass = new(0.40f, 0.64f, 0.30f);
    public static readonly Color PathSand = new(0.80f, 0.72f, 0.56f);

    private const float MarkY = 0.012f;
    /// <summary>From this far (metres from a tile) the windows are drawn as flat panes: their 6 cm sides are under
    /// a pixel by then, and a pane costs a sixth of a box.</summary>
    public const float WindowFarDistance = 40f;
    /// <summary>From this far (metres from a tile) the trees are drawn in a coarse form of about a fifth of the
    /// vertices, well inside the camera's far plane and the fog: at that size the facets are a few pixels.</summary>
    public const float TreeFarDistance = 70f;
    private const float WalkTop = 0.06f;

    /// <summary>Geometry of one material, split into meshes below the 16-bit index limit.</summary>
    private sealed class Sink
    {
        private readonly string _name;
        public readonly MeshBuilder B = new();
        public readonly List<Mesh> Meshes = new();
        /// <summary>The cheaper form of the same things, drawn from <see cref="WindowFarDistance"/> on (or null).</summary>
        public readonly Sink Far;
        public Sink(string name, bool withFar = false)
        {
            _name = name;
            if (withFar) Far = new Sink(name + "Far");
        }

        public MeshBuilder Next(Color c)
        {
            if (B.VertexCount > 48000) Flush();
            B.CurrentColor = c;
            B.Transform = Matrix4x4.Identity;
            return B;
        }

        public MeshBuilder Next(Color c, Matrix4x4 m)
        {
            var b = Next(c);
            b.Transform = m;
            return b;
        }

        public void Flush()
        {
            if (B.VertexCount == 0) return;
            Meshes.Add(B.ToMesh($"{_name}{Meshes.Count}"));
            B.Clear();
        }
    }

    /// <summary>The town's geometry, made once per map and shared by the day, dusk and night scenes.</summary>
    public sealed class CityMeshes
    {
        public List<Mesh> Ground = new(), Roads = new(), Markings = new(), Walks = new(), Buildings = new(),
            WindowsLit = new(), WindowsDark = new(), Trees = new(), Poles = new(), LampHeads = new();
        /// <summary>The windows as flat panes (their front faces only), drawn in place of the boxes from afar.</summary>
        public List<Mesh> WindowsLitFar = new(), WindowsDarkFar = new();
        /// <summary>The trees in a coarse form, drawn in place of the full ones from <see cref="TreeFarDistance"/> on.</summary>
        public List<Mesh> TreesFar = new();
        public List<(Vector3 center, Vector3 size, string tag, string name)> Solids = new();
        public List<Vector3> LampPositions = new();

        /// <summary>Every mesh of the town, in a fixed order.</summary>
        public IEnumerable<Mesh> AllMeshes() => new[] { Ground, Roads, Markings, Walks, Buildings, WindowsLit, WindowsDark,
            WindowsLitFar, WindowsDarkFar, Trees, TreesFar, Poles, LampHeads }.SelectMany(list => list);
    }

    private static readonly Dictionary<CityMap, CityMeshes> s_cache = new();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);

    /// <summary>Forgets the towns made so far. The next run loads its map anew, a new key, so a town kept here would
    /// never be asked for again and its tens of megabytes would stay for good.</summary>
    internal static void ResetRunState()
    {
        lock (s_cache) s_cache.Clear();
    }

    public static CityMeshes MeshesFor(CityMap map)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(map, out var m))
            {
                s_cache[map] = m = Generate(map);
                foreach (var mesh in m.AllMeshes()) mesh.SetReloader(_ => Reload(map));
            }
            return m;
        }
    }

    /// <summary>Gives every mesh of the town whose data a window backend gave up its arrays back, from the town made
    /// anew (the making is seeded, so it is the same town). A mesh's data is only there to be uploaded: once on the
    /// GPU it goes, and comes back this way when the GPU copy was freed (the player left the town for the menus).</summary>
    public static void Reload(CityMap map)
    {
        var kept = MeshesFor(map);
        lock (kept)
        {
            var lost = kept.AllMeshes().ToList();
            if (lost.All(m => m.isReadable)) return;
            var fresh = Generate(map).AllMeshes().ToList();
            if (fresh.Count != lost.Count) throw new InvalidOperationException($"the town made anew has {fresh.Count} meshes, not {lost.Count}");
            for (int i = 0; i < lost.Count; i++)
                if (!lost[i].RestoreFrom(fresh[i])) throw new InvalidOperationException($"the town made anew differs in mesh '{lost[i].name}'");
        }
    }

    /// <summary>Makes the town's geometry and the faces of its road signs on a worker thread (both are cached) and
    /// queues them for the GPU, so that building and first drawing the town scene later take a few milliseconds
    /// instead of a long frame. Best effort: a failure is logged, and the scene build then makes what is missing.</summary>
    public static Task Prepare(CityMap map) => Task.Run(() =>
    {
        try
        {
            var m = MeshesFor(map);
            // Left for the menus, the GPU may have freed the town: its data comes back here, off the drawing thread.
            if (m.AllMeshes().Any(mesh => mesh.needsReload)) Reload(map);
            GpuPreload.Enqueue(m.AllMeshes());
            var faces = new HashSet<string>(SignFaces.PlainKinds);
            foreach (var p in RuleLayout.Load(RuleLayout.CityRulesPath))
            {
                if (p.Int("limit") is int limit and > 0) faces.Add("speed:" + limit);
                if (p.String("face") is { Length: > 0 } face) faces.Add(face);
            }
            foreach (string face in faces)
            {
                GpuPreload.Enqueue(new[] { RuleProps.FaceMaterial(face).mainTexture });
                GpuPreload.Enqueue(new[] { RuleProps.FaceMesh(face) });
            }
            // Making the town leaves tens of megabytes of large scratch arrays (the builders, the meshes before they
            // were cut into tiles): give them back now, while the bar fills, rather than carry them into the drive.
            // A background collection: the drawing thread is not held up by it.
            GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"CityBuilder: the town could not be made ahead ({e.Message}); it is made while loading");
        }
    });

    /// <summary>Builds the town into the scene being loaded: geometry, colliders, sun and sky for the time of day.</summary>
    public static GameObject Build(CityMap map, TimeOfDay time)
    {
        GameObject root = null;
        foreach (var _ in BuildInParts(map, time, r => root = r)) { }
        return root;
    }

    /// <summary>The town built part by part (a load in steps makes one part a frame behind its loading screen):
    /// the drawn geometry, the colliders, the lights and signs, the moving parts, the town's life.</summary>
    public static IEnumerable BuildInParts(CityMap map, TimeOfDay time, Action<GameObject> made = null)
    {
        var meshes = MeshesFor(map);
        var root = new GameObject("City");
        made?.Invoke(root);
        bool dark = time != TimeOfDay.Day;

        AddRenderers(root, "Ground", meshes.Ground, new Material("Ground", Color.white));
        AddRenderers(root, "Roads", meshes.Roads, new Material("Asphalt", Color.white));
        AddRenderers(root, "Markings", meshes.Markings, new Material("Paint", Color.white) { emissionColor = dark ? new Color(0.08f, 0.08f, 0.08f) : Color.black });
        AddRenderers(root, "Sidewalks", meshes.Walks, new Material("Pavement", Color.white));
        AddRenderers(root, "Buildings", meshes.Buildings, new Material("Walls", Color.white));
        var windowLit = new Material("WindowLit", Color.white)
        {
            emissionColor = time switch { TimeOfDay.Night => new Color(0.95f, 0.78f, 0.42f), TimeOfDay.Dusk => new Color(0.55f, 0.42f, 0.22f), _ => Color.black },
        };
        var windowDark = new Material("WindowDark", Color.white);
        AddRenderers(root, "WindowsLit", meshes.WindowsLit, windowLit, maxDistance: WindowFarDistance);
        AddRenderers(root, "WindowsDark", meshes.WindowsDark, windowDark, maxDistance: WindowFarDistance);
        AddRenderers(root, "WindowsLitFar", meshes.WindowsLitFar, windowLit, minDistance: WindowFarDistance);
        AddRenderers(root, "WindowsDarkFar", meshes.WindowsDarkFar, windowDark, minDistance: WindowFarDistance);
        var treeMaterial = new Material("Trees", Color.white);
        AddRenderers(root, "Trees", meshes.Trees, treeMaterial, maxDistance: TreeFarDistance);
        AddRenderers(root, "TreesFar", meshes.TreesFar, treeMaterial, minDistance: TreeFarDistance);
        AddRenderers(root, "LampPoles", meshes.Poles, new Material("Poles", Color.white));
        AddRenderers(root, "LampHeads", meshes.LampHeads, new Material("LampHeads", Color.white)
        {
            emissionColor = dark ? new Color(1f, 0.86f, 0.55f) : Color.black,
        });

        yield return null;

        // The ground is one big slab whose top is the road surface: contacts with it are free ("Street").
        var ground = new GameObject("GroundCollider") { tag = "Street" };
        ground.transform.SetParent(root.transform, false);
        var gc = ground.AddComponent<BoxCollider>();
        gc.center = new Vector3(0, -0.5f, 0);
        gc.size = new Vector3(map.groundSize, 1f, map.groundSize);

        var solids = new GameObject("Solids");
        solids.transform.SetParent(root.transform, false);
        foreach (var s in meshes.Solids)
        {
            var go = new GameObject(s.name) { tag = s.tag };
            go.transform.SetParent(solids.transform, false);
            go.transform.localPosition = s.center;
            go.AddComponent<BoxCollider>().size = s.size;
        }

        yield return null;
        CityLighting.Apply(root, time, meshes.LampPositions);
        RuleLayout.BuildCity(root.transform);
        yield return null;
        BuildMovingParts(root, map);
        yield return null;
        TownLife.Build(root.transform, map);
        // The town's objects wake in a part of their own.
        yield return null;
    }

    private static void AddRenderers(GameObject root, string name, List<Mesh> meshes, Material mat, float minDistance = 0f, float maxDistance = 0f)
    {
        for (int i = 0; i < meshes.Count; i++)
        {
            var go = new GameObject(meshes.Count == 1 ? name : $"{name}{i}");
            go.transform.SetParent(root.transform, false);
            go.AddComponent<MeshFilter>().sharedMesh = meshes[i];
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = mat;
            r.minDrawDistance = minDistance;
            r.maxDrawDistance = maxDistance;
        }
    }

    // ------------------------------------------------------------------------------------------------

    private static CityMeshes Generate(CityMap map)
    {
        var rng = new Random(map.seed);
        var ground = new Sink("Ground");
        var roads = new Sink("Roads");
        var marks = new Sink("Markings");
        var walks = new Sink("Walks");
        var walls = new Sink("Buildings");
        var lit = new Sink("WindowsLit", withFar: true);
        var darkWin = new Sink("WindowsDark", withFar: true);
        var trees = new Sink("Trees", withFar: true);
        var poles = new Sink("Poles");
        var heads = new Sink("Heads");
        var result = new CityMeshes();

        float hr = map.HalfRoad;
        float sw = map.sidewalkWidth;
        float gs = map.groundSize;

        ground.Next(Grass).AddPlane(new Vector3(0, -0.02f, 0), gs, gs, 8, 8);

        // Roads: one strip per grid line, end to end.
        float xSpan0 = map.MinX - hr, xSpan1 = map.MaxX + hr, zSpan0 = map.MinZ - hr, zSpan1 = map.MaxZ + hr;
        foreach (float z in map.gridZ)
            roads.Next(Asphalt).AddPlane(new Vector3((xSpan0 + xSpan1) / 2, 0, z), xSpan1 - xSpan0, map.roadWidth);
        foreach (float x in map.gridX)
            roads.Next(Asphalt).AddPlane(new Vector3(x, 0.001f, (zSpan0 + zSpan1) / 2), map.roadWidth, zSpan1 - zSpan0);

        // Markings per road segment between junctions.
        foreach (float z in map.gridZ) MarkRoad(map, marks, map.RoadAt("x", z), along: "x", z, map.gridX);
        foreach (float x in map.gridX) MarkRoad(map, marks, map.RoadAt("z", x), along: "z", x, map.gridZ);
        foreach (float x in map.gridX)
            foreach (float z in map.gridZ) MarkJunction(map, marks, map.JunctionAt(x, z), x, z);

        // Sidewalks: a ring round every block, and one round the outside of the town.
        for (int i = 0; i + 1 < map.gridX.Length; i++)
            for (int j = 0; j + 1 < map.gridZ.Length; j++)
            {
                var (x0, z0, x1, z1) = map.BlockRect(i, j);
                Ring(walks, x0 - sw, z0 - sw, x1 + sw, z1 + sw, sw);
            }
        OuterRing(map, walks, xSpan0 - sw, zSpan0 - sw, xSpan1 + sw, zSpan1 + sw, sw);
        Outskirts(map, roads, marks);

        foreach (var block in map.AllBlocks())
        {
            var (x0, z0, x1, z1) = map.BlockRect(block.i, block.j);
            switch (block.kind)
            {
                case "park": Park(map, rng, walks, trees, walls, result, x0, z0, x1, z1); break;
                case "parking": Lot(map, block, roads, marks, walls, x0, z0, x1, z1, result); break;
                case "school": Landmark(rng, walls, lit, darkWin, result, x0, z0, x1, z1, block.name, new Color(0.86f, 0.72f, 0.46f), 2, roof: new Color(0.45f, 0.30f, 0.25f)); break;
                case "hospital": Hospital(rng, walls, lit, darkWin, result, x0, z0, x1, z1, block.name); break;
                case "firehouse": FireHouse(rng, walls, lit, darkWin, result, x0, z0, x1, z1, block.name); break;
                default: Buildings(rng, walls, lit, darkWin, result, x0, z0, x1, z1); break;
            }
        }

        StreetFurniture(map, rng, poles, heads, trees, result);
        Horizon(map, rng, trees, ground);
        Places(map, roads, marks, walls, poles, trees, result);

        foreach (var s in new[] { ground, roads, marks, walks, walls, lit, darkWin, lit.Far, darkWin.Far, trees, trees.Far, poles, heads }) s.Flush();
        // Everything but the ground slab is cut into block-sized tiles, so the renderer leaves out what is off screen
        // or past the camera's far plane.
        var origin = new Vector2(map.MinX, map.MinZ);
        float tile = map.gridX.Length > 1 ? map.gridX[1] - map.gridX[0] : 80f;
        List<Mesh> Tiled(Sink sink) => sink.Meshes.SelectMany(m => MeshTiles.Split(m, tile, origin)).Select(t => t.Mesh).ToList();
        result.Ground = ground.Meshes; result.Roads = Tiled(roads); result.Markings = Tiled(marks); result.Walks = Tiled(walks);
        result.Buildings = Tiled(walls); result.WindowsLit = Tiled(lit); result.WindowsDark = Tiled(darkWin);
        result.WindowsLitFar = Tiled(lit.Far); result.WindowsDarkFar = Tiled(darkWin.Far);
        result.Trees = Tiled(trees); result.TreesFar = Tiled(trees.Far); result.Poles = Tiled(poles); result.LampHeads = Tiled(heads);
        return result;
    }

    private static void Strip(Sink s, Color c, float cx, float cz, float sx, float sz, float y = MarkY) =>
        s.Next(c).AddPlane(new Vector3(cx, y, cz), sx, sz);

    private static void MarkRoad(CityMap map, Sink marks, CityMap.RoadInfo road, string along, float at, float[] cross)
    {
        float hr = map.HalfRoad;
        for (int k = 0; k + 1 < cross.Length; k++)
        {
            float a = cross[k] + hr, b = cross[k + 1] - hr; // the segment between two junctions
            float len = b - a, mid = (a + b) / 2;
            void Line(float offset, float width, float from, float to, Color c)
            {
                float m = (from + to) / 2, l = to - from;
                if (along == "x") Strip(marks, c, m, at + offset, l, width);
                else Strip(marks, c, at + offset, m, width, l);
            }
            // Edge lines.
            Line(hr - 0.45f, 0.15f, a, b, Paint);
            Line(-hr + 0.45f, 0.15f, a, b, Paint);
            switch (road.centerLine)
            {
                case "double":
                    Line(0.14f, 0.12f, a, b, YellowPaint);
                    Line(-0.14f, 0.12f, a, b, YellowPaint);
                    break;
                case "none":
                    break;
                default:
                    for (float d = a + 2f; d + 3f < b - 1f; d += 9f) Line(0, 0.13f, d, d + 3f, Paint);
                    break;
            }
            if (!string.IsNullOrEmpty(road.oneWay))
            {
                float dir = road.oneWay.StartsWith('-') ? -1f : 1f;
                for (float d = a + 14f; d < b - 12f; d += 26f)
                {
                    Arrow(marks, along, at + 2.2f, d, dir);
                    Arrow(marks, along, at - 2.2f, d, dir);
                }
            }
            _ = len; _ = mid;
        }
    }

    /// <summary>A painted arrow on the road pointing along +axis (dir 1) or -axis (dir -1).</summary>
    private static void Arrow(Sink marks, string along, float across, float at, float dir)
    {
        float yaw = along == "x" ? (dir > 0 ? 90f : -90f) : (dir > 0 ? 0f : 180f);
        var pos = along == "x" ? new Vector3(at, MarkY, across) : new Vector3(across, MarkY, at);
        var m = Matrix4x4.CreateFromQuaternion(Q.Euler(0, yaw, 0)) * Matrix4x4.CreateTranslation(pos);
        var b = marks.Next(Paint, m);
        b.AddPlane(new Vector3(0, 0, -0.8f), 0.35f, 3.2f);
        // Head: a flat triangle facing up.
        int i0 = b.AddVertex(new Vector3(-0.9f, 0, 0.8f), Vector3.UnitY, Vector2.Zero);
        int i1 = b.AddVertex(new Vector3(0.9f, 0, 0.8f), Vector3.UnitY, Vector2.UnitX);
        int i2 = b.AddVertex(new Vector3(0, 0, 2.4f), Vector3.UnitY, Vector2.One);
        b.AddTriangleFacing(i0, i1, i2, Vector3.UnitY);
    }

    private static void MarkJunction(CityMap map, Sink marks, CityMap.JunctionInfo j, float x, float z)
    {
        if (j.control == "none") return;
        float hr = map.HalfRoad;
        // Approaches: from the south (driving +z, right half x > centre), north, west, east.
        bool zebra = j.control == "lights";
        bool dashed = j.control == "yield";
        for (int side = 0; side < 4; side++)
        {
            // Only approaches that exist (not beyond the edge of the grid).
            bool exists = side switch
            {
                0 => z > map.MinZ, 1 => z < map.MaxZ, 2 => x > map.MinX, _ => x < map.MaxX,
            };
            if (!exists) continue;
            float edge = hr; // distance from the junction centre to where the road begins
            float stopAt = edge + (zebra ? 4.6f : 1.2f);
            if (zebra)
            {
                for (float t = -hr + 0.8f; t < hr - 0.5f; t += 1.1f)
                {
                    float c = edge + 2.0f;
                    switch (side)
                    {
                        case 0: Strip(marks, Paint, x + t, z - c, 0.55f, 3f); break;
                        case 1: Strip(marks, Paint, x + t, z + c, 0.55f, 3f); break;
                        case 2: Strip(marks, Paint, x - c, z + t, 3f, 0.55f); break;
                        default: Strip(marks, Paint, x + c, z + t, 3f, 0.55f); break;
                    }
                }
            }
            // Stop line across the lane that arrives (drivers keep right).
            float lane0 = 0.2f, lane1 = hr - 0.4f, w = lane1 - lane0, mid = (lane0 + lane1) / 2;
            if (dashed)
            {
                for (float t = lane0; t + 0.6f <= lane1; t += 1.0f)
                {
                    float c = t + 0.3f;
                    switch (side)
                    {
                        case 0: Strip(marks, Paint, x + c, z - stopAt, 0.6f, 0.35f); break;
                        case 1: Strip(marks, Paint, x - c, z + stopAt, 0.6f, 0.35f); break;
                        case 2: Strip(marks, Paint, x - stopAt, z - c, 0.35f, 0.6f); break;
                        default: Strip(marks, Paint, x + stopAt, z + c, 0.35f, 0.6f); break;
                    }
                }
            }
            else
            {
                switch (side)
                {
                    case 0: Strip(marks, Paint, x + mid, z - stopAt, w, 0.45f); break;
                    case 1: Strip(marks, Paint, x - mid, z + stopAt, w, 0.45f); break;
                    case 2: Strip(marks, Paint, x - stopAt, z - mid, 0.45f, w); break;
                    default: Strip(marks, Paint, x + stopAt, z + mid, 0.45f, w); break;
                }
            }
        }
    }

    /// <summary>A raised rectangular ring of pavement with a kerb on its inner and outer edges.</summary>
    private static void Ring(Sink walks, float x0, float z0, float x1, float z1, float w)
    {
        float h = 0.12f, y = WalkTop - h / 2;
        void Slab(float cx, float cz, float sx, float sz)
        {
            walks.Next(Pavement).AddBox(new Vector3(cx, y, cz), new Vector3(sx, h, sz));
        }
        Slab((x0 + x1) / 2, z0 + w / 2, x1 - x0, w);
        Slab((x0 + x1) / 2, z1 - w / 2, x1 - x0, w);
        Slab(x0 + w / 2, (z0 + z1) / 2, w, z1 - z0 - 2 * w);
        Slab(x1 - w / 2, (z0 + z1) / 2, w, z1 - z0 - 2 * w);
        // Kerb stones along the road side.
        float k = 0.22f;
        walks.Next(Kerb).AddBox(new Vector3((x0 + x1) / 2, y + 0.005f, z0 + k / 2), new Vector3(x1 - x0, h + 0.01f, k));
        walks.Next(Kerb).AddBox(new Vector3((x0 + x1) / 2, y + 0.005f, z1 - k / 2), new Vector3(x1 - x0, h + 0.01f, k));
        walks.Next(Kerb).AddBox(new Vector3(x0 + k / 2, y + 0.005f, (z0 + z1) / 2), new Vector3(k, h + 0.01f, z1 - z0));
        walks.Next(Kerb).AddBox(new Vector3(x1 - k / 2, y + 0.005f, (z0 + z1) / 2), new Vector3(k, h + 0.01f, z1 - z0));
    }

    private static readonly Color[] s_wallColors =
    {
        new(0.80f, 0.52f, 0.40f), new(0.86f, 0.80f, 0.68f), new(0.62f, 0.66f, 0.72f), new(0.90f, 0.86f, 0.78f),
        new(0.55f, 0.40f, 0.34f), new(0.72f, 0.78f, 0.70f), new(0.93f, 0.74f, 0.52f), new(0.68f, 0.60f, 0.74f),
        new(0.82f, 0.68f, 0.56f), new(0.58f, 0.64f, 0.60f),
    };

    private static void Buildings(Random rng, Sink walls, Sink lit, Sink dark, CityMeshes result, float x0, float z0, float x1, float z1)
    {
        float depth = 14f;
        // South and north rows own the corners; west and east rows fill between them.
        Row(rng, walls, lit, dark, result, x0, x1, z0, z0 + depth, alongX: true, facing: -1);
        Row(rng, walls, lit, dark, result, x0, x1, z1 - depth, z1, alongX: true, facing: 1);
        Row(rng, walls, lit, dark, result, z0 + depth, z1 - depth, x0, x0 + depth, alongX: false, facing: -1);
        Row(rng, walls, lit, dark, result, z0 + depth, z1 - depth, x1 - depth, x1, alongX: false, facing: 1);
        // Courtyard.
        walls.Next(ParkGrass).AddPlane(new Vector3((x0 + x1) / 2, 0.01f, (z0 + z1) / 2), x1 - x0 - 2 * depth, z1 - z0 - 2 * depth);
    }

    private static void Row(Random rng, Sink walls, Sink lit, Sink dark, CityMeshes result, float a0, float a1, float b0, float b1, bool alongX, int facing)
    {
        float a = a0;
        while (a1 - a > 6f)
        {
            float w = MathF.Min(a1 - a, 9f + (float)rng.NextDouble() * 12f);
            if (a1 - a - w < 7f) w = a1 - a;
            int floors = 2 + rng.Next(7);
            float h = floors * 3.2f + 0.6f;
            var color = s_wallColors[rng.Next(s_wallColors.Length)];
            float inset = 0.4f + (float)rng.NextDouble() * 0.8f;
            Vector3 center, size;
            if (alongX)
            {
                center = new Vector3(a + w / 2, h / 2, (b0 + b1) / 2);
                size = new Vector3(w - 0.6f, h, b1 - b0 - inset);
            }
            else
            {
                center = new Vector3((b0 + b1) / 2, h / 2, a + w / 2);
                size = new Vector3(b1 - b0 - inset, h, w - 0.6f);
            }
            Building(rng, walls, lit, dark, result, center, size, color, floors);
            a += w;
        }
    }

    private static void Building(Random rng, Sink walls, Sink lit, Sink dark, CityMeshes result, Vector3 center, Vector3 size, Color color, int floors,
        Color? roof = null, float litShare = 0.45f)
    {
        walls.Next(color).AddBox(center, size);
        var roofColor = roof ?? color * 0.62f;
        roofColor.a = 1;
        walls.Next(roofColor).AddBox(center + new Vector3(0, size.Y / 2 + 0.15f, 0), new Vector3(size.X + 0.3f, 0.3f, size.Z + 0.3f));
        // A ground-floor band.
        var band = color * 0.8f; band.a = 1;
        walls.Next(band).AddBox(center + new Vector3(0, -size.Y / 2 + 0.5f, 0), new Vector3(size.X + 0.08f, 1f, size.Z + 0.08f));
        result.Solids.Add((center, size, "Untagged", "Building"));
        Windows(rng, lit, dark, center, size, floors, litShare);
    }

    private static readonly Color s_glass = new(0.25f, 0.33f, 0.42f);
    private static readonly Color s_glassLit = new(0.35f, 0.40f, 0.45f);

    private static void Windows(Random rng, Sink lit, Sink dark, Vector3 center, Vector3 size, int floors, float litShare)
    {
        float baseY = center.Y - size.Y / 2;
        for (int face = 0; face < 4; face++)
        {
            bool xFace = face < 2; // faces with a normal along ±X
            float sign = face % 2 == 0 ? 1f : -1f;
            float span = xFace ? size.Z : size.X;
            int cols = Math.Max(1, (int)((span - 2f) / 3f));
            float step = span / cols;
            for (int f = 1; f < floors; f++)
            {
                float y = baseY + f * 3.2f + 1.2f;
                for (int c = 0; c < cols; c++)
                {
                    float t = -span / 2 + step * (c + 0.5f);
                    bool on = rng.NextDouble() < litShare;
                    var sink = on ? lit : dark;
                    var col = on ? s_glassLit : s_glass;
                    Vector3 p, s;
                    if (xFace)
                    {
                        p = new Vector3(center.X + sign * (size.X / 2 + 0.03f), y, center.Z + t);
                        s = new Vector3(0.06f, 1.6f, 1.4f);
                    }
                    else
                    {
                        p = new Vector3(center.X + t, y, center.Z + sign * (size.Z / 2 + 0.03f));
                        s = new Vector3(1.4f, 1.6f, 0.06f);
                    }
                    sink.Next(col).AddBox(p, s);
                    sink.Far.Next(col).AddBoxFace(p, s, xFace ? 0 : 2, (int)sign);
                }
            }
        }
    }

    private static void Landmark(Random rng, Sink walls, Sink lit, Sink dark, CityMeshes result, float x0, float z0, float x1, float z1,
        string name, Color color, int floors, Color roof)
    {
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        walls.Next(ParkGrass).AddPlane(new Vector3(cx, 0.01f, cz), x1 - x0, z1 - z0);
        float h = floors * 3.4f + 0.8f;
        // An L-shaped school with a yard and a flag.
        Building(rng, walls, lit, dark, result, new Vector3(cx, h / 2, z1 - 10f), new Vector3(x1 - x0 - 8f, h, 14f), color, floors, roof, 0.3f);
        Building(rng, walls, lit, dark, result, new Vector3(x0 + 10f, h / 2, cz - 6f), new Vector3(14f, h, z1 - z0 - 34f), color, floors, roof, 0.3f);
        walls.Next(new Color(0.62f, 0.36f, 0.30f)).AddPlane(new Vector3(cx + 8f, 0.02f, cz - 8f), 26f, 20f); // running track
        walls.Next(new Color(0.8f, 0.8f, 0.82f)).AddCylinder(new Vector3(x1 - 6f, 4.5f, z0 + 6f), 0.08f, 9f, 6);
        walls.Next(new Color(0.85f, 0.15f, 0.18f)).AddBox(new Vector3(x1 - 5.2f, 8.2f, z0 + 6f), new Vector3(1.6f, 1f, 0.05f));
        _ = name;
    }

    private static void Hospital(Random rng, Sink walls, Sink lit, Sink dark, CityMeshes result, float x0, float z0, float x1, float z1, string name)
    {
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        walls.Next(new Color(0.55f, 0.56f, 0.58f)).AddPlane(new Vector3(cx, 0.01f, cz), x1 - x0, z1 - z0);
        var white = new Color(0.93f, 0.94f, 0.96f);
        Building(rng, walls, lit, dark, result, new Vector3(cx, 13f, cz + 6f), new Vector3(40f, 26f, 22f), white, 8, new Color(0.6f, 0.65f, 0.7f), 0.6f);
        Building(rng, walls, lit, dark, result, new Vector3(cx, 4f, cz - 14f), new Vector3(26f, 8f, 10f), white, 2, new Color(0.6f, 0.65f, 0.7f), 0.6f);
        var red = new Color(0.86f, 0.12f, 0.14f);
        float fz = cz + 6f - 11.05f;
        walls.Next(red).AddBox(new Vector3(cx, 22f, fz), new Vector3(5f, 1.6f, 0.1f));
        walls.Next(red).AddBox(new Vector3(cx, 22f, fz), new Vector3(1.6f, 5f, 0.1f));
        _ = name;
    }

    private static void FireHouse(Random rng, Sink walls, Sink lit, Sink dark, CityMeshes result, float x0, float z0, float x1, float z1, string name)
    {
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        walls.Next(new Color(0.5f, 0.5f, 0.52f)).AddPlane(new Vector3(cx, 0.01f, cz), x1 - x0, z1 - z0);
        var brick = new Color(0.66f, 0.20f, 0.16f);
        // The station faces south onto the road, with three big doors and a drill tower.
        Building(rng, walls, lit, dark, result, new Vector3(cx, 4.5f, z0 + 14f), new Vector3(30f, 9f, 16f), brick, 2, new Color(0.3f, 0.3f, 0.32f), 0.5f);
        for (int d = -1; d <= 1; d++)
            walls.Next(new Color(0.92f, 0.92f, 0.9f)).AddBox(new Vector3(cx + d * 9f, 2.4f, z0 + 5.95f), new Vector3(6.5f, 4.6f, 0.1f));
        Building(rng, walls, lit, dark, result, new Vector3(cx + 18f, 9f, z0 + 12f), new Vector3(6f, 18f, 6f), brick, 5, null, 0.2f);
        Buildings(rng, walls, lit, dark, result, x0, z0 + 32f, x1, z1);
        _ = name;
    }

    private static void Park(CityMap map, Random rng, Sink walks, Sink trees, Sink walls, CityMeshes result, float x0, float z0, float x1, float z1)
    {
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        walks.Next(ParkGrass).AddPlane(new Vector3(cx, 0.01f, cz), x1 - x0, z1 - z0);
        walks.Next(PathSand).AddPlane(new Vector3(cx, 0.02f, cz), 3f, z1 - z0);
        walks.Next(PathSand).AddPlane(new Vector3(cx, 0.02f, cz), x1 - x0, 3f);
        // Fountain.
        walls.Next(new Color(0.7f, 0.7f, 0.72f)).AddCylinder(new Vector3(cx, 0.35f, cz), 4f, 0.7f, 20);
        walls.Next(new Color(0.35f, 0.55f, 0.8f)).AddCylinder(new Vector3(cx, 0.55f, cz), 3.5f, 0.4f, 20);
        walls.Next(new Color(0.75f, 0.75f, 0.78f)).AddCylinder(new Vector3(cx, 1.5f, cz), 0.4f, 2.2f, 10);
        result.Solids.Add((new Vector3(cx, 0.5f, cz), new Vector3(8f, 1f, 8f), "Untagged", "Fountain"));
        for (int n = 0; n < 28; n++)
        {
            float x = x0 + 3 + (float)rng.NextDouble() * (x1 - x0 - 6);
            float z = z0 + 3 + (float)rng.NextDouble() * (z1 - z0 - 6);
            if (MathF.Abs(x - cx) < 3.5f || MathF.Abs(z - cz) < 3.5f) continue;
            Tree(rng, trees, result, new Vector3(x, 0, z), 0.9f + (float)rng.NextDouble() * 0.6f);
        }
        _ = map;
    }

    private static void Tree(Random rng, Sink trees, CityMeshes result, Vector3 at, float scale, bool solid = true)
    {
        var trunk = new Color(0.42f, 0.30f, 0.20f);
        var far = trees.Far;
        trees.Next(trunk).AddCylinder(at + new Vector3(0, 1.2f * scale, 0), 0.18f * scale, 2.4f * scale, 6);
        far.Next(trunk).AddCylinder(at + new Vector3(0, 1.2f * scale, 0), 0.18f * scale, 2.4f * scale, 3, caps: false);
        float g = 0.85f + (float)rng.NextDouble() * 0.3f;
        var leaf = new Color(0.22f * g, 0.48f * g, 0.20f * g);
        if (rng.Next(3) == 0)
        {
            trees.Next(leaf).AddCone(at + new Vector3(0, 4.4f * scale, 0), 1.9f * scale, 5f * scale, 8);
            far.Next(leaf).AddCone(at + new Vector3(0, 4.4f * scale, 0), 1.9f * scale, 5f * scale, 5, cap: false);
        }
        else
        {
            trees.Next(leaf).AddSphere(at + new Vector3(0, 3.6f * scale, 0), 1.8f * scale, 8, 6);
            var leaf2 = leaf * 1.12f; leaf2.a = 1;
            trees.Next(leaf2).AddSphere(at + new Vector3(0.6f * scale, 4.4f * scale, 0.3f * scale), 1.2f * scale, 8, 5);
            // From afar the two crowns read as one: a single coarse ball the size of both.
            far.Next(leaf).AddSphere(at + new Vector3(0.25f * scale, 3.9f * scale, 0.12f * scale), 1.95f * scale, 5, 3);
        }
        if (solid) result.Solids.Add((at + new Vector3(0, 1.2f * scale, 0), new Vector3(0.4f * scale, 2.4f * scale, 0.4f * scale), "Untagged", "Tree"));
    }

    private static void Lot(CityMap map, CityMap.BlockInfo block, Sink roads, Sink marks, Sink walls, float x0, float z0, float x1, float z1, CityMeshes result)
    {
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        roads.Next(LotAsphalt).AddPlane(new Vector3(cx, 0.004f, cz), x1 - x0, z1 - z0);
        foreach (var bay in map.Bays)
        {
            if (bay.Center.X < x0 || bay.Center.X > x1 || bay.Center.Z < z0 || bay.Center.Z > z1) continue;
            // Side lines of each bay, and the line at its back.
            float hw = bay.Width / 2, hl = bay.Length / 2;
            Strip(marks, Paint, bay.Center.X - hw, bay.Center.Z, 0.12f, bay.Length);
            Strip(marks, Paint, bay.Center.X + hw, bay.Center.Z, 0.12f, bay.Length);
            float back = bay.Heading == 0f ? bay.Center.Z + hl : bay.Center.Z - hl;
            Strip(marks, Paint, bay.Center.X, back, bay.Width, 0.12f);
        }
        // A pay booth by the northern edge.
        walls.Next(new Color(0.85f, 0.85f, 0.8f)).AddBox(new Vector3(x1 - 5f, 1.3f, z1 - 3.5f), new Vector3(3f, 2.6f, 2.4f));
        walls.Next(new Color(0.2f, 0.45f, 0.75f)).AddBox(new Vector3(x1 - 5f, 2.75f, z1 - 3.5f), new Vector3(3.4f, 0.3f, 2.8f));
        result.Solids.Add((new Vector3(x1 - 5f, 1.3f, z1 - 3.5f), new Vector3(3f, 2.6f, 2.4f), "Untagged", "Booth"));
        _ = block;
    }

    private static void StreetFurniture(CityMap map, Random rng, Sink poles, Sink heads, Sink trees, CityMeshes result)
    {
        float hr = map.HalfRoad;
        var pole = new Color(0.32f, 0.34f, 0.36f);
        var lamp = new Color(1f, 0.95f, 0.8f);
        void Lamp(Vector3 at, Vector3 toRoad)
        {
            poles.Next(pole).AddCylinder(at + new Vector3(0, 3.2f, 0), 0.09f, 6.4f, 6);
            var arm = at + new Vector3(0, 6.3f, 0) + toRoad * 0.8f;
            var armSize = MathF.Abs(toRoad.X) > 0.5f ? new Vector3(1.6f, 0.1f, 0.1f) : new Vector3(0.1f, 0.1f, 1.6f);
            poles.Next(pole).AddBox(arm, armSize);
            var head = at + new Vector3(0, 6.2f, 0) + toRoad * 1.5f;
            heads.Next(lamp).AddBox(head, new Vector3(0.5f, 0.16f, 0.5f));
            result.LampPositions.Add(head);
            result.Solids.Add((at + new Vector3(0, 1.5f, 0), new Vector3(0.3f, 3f, 0.3f), "Untagged", "LampPost"));
        }
        foreach (float z in map.gridZ)
            for (int k = 0; k + 1 < map.gridX.Length; k++)
            {
                float a = map.gridX[k] + hr + 6f, b = map.gridX[k + 1] - hr - 6f;
                int n = 0;
                for (float x = a; x <= b; x += 16f, n++)
                {
                    if (n % 2 == 0) { Lamp(new Vector3(x, 0, z + hr + 0.6f), -Vector3.UnitZ); Lamp(new Vector3(x + 8f, 0, z - hr - 0.6f), Vector3.UnitZ); }
                    else { Tree(rng, trees, result, new Vector3(x, 0, z + hr + 2.2f), 0.75f); Tree(rng, trees, result, new Vector3(x - 8f, 0, z - hr - 2.2f), 0.75f); }
                }
            }
        foreach (float x in map.gridX)
            for (int k = 0; k + 1 < map.gridZ.Length; k++)
            {
                float a = map.gridZ[k] + hr + 6f, b = map.gridZ[k + 1] - hr - 6f;
                int n = 0;
                for (float z = a; z <= b; z += 16f, n++)
                {
                    if (n % 2 == 0) { Lamp(new Vector3(x + hr + 0.6f, 0, z), -Vector3.UnitX); Lamp(new Vector3(x - hr - 0.6f, 0, z + 8f), Vector3.UnitX); }
                    else { Tree(rng, trees, result, new Vector3(x + hr + 2.2f, 0, z), 0.75f); Tree(rng, trees, result, new Vector3(x - hr - 2.2f, 0, z - 8f), 0.75f); }
                }
            }
    }

    private static void Horizon(CityMap map, Random rng, Sink trees, Sink ground)
    {
        // A belt of woods outside the ring road and low hills on the horizon, so the town never ends in a void.
        float r0 = MathF.Max(map.MaxX - map.MinX, map.MaxZ - map.MinZ) / 2 + 30f;
        var scratch = new Sink("Scratch", withFar: true);
        for (int n = 0; n < 220; n++)
        {
            float ang = (float)(rng.NextDouble() * Math.PI * 2);
            float r = r0 + (float)rng.NextDouble() * 120f;
            var p = new Vector3(MathF.Cos(ang) * r, 0, MathF.Sin(ang) * r);
            if (MathF.Abs(p.X) < map.MaxX + 25 && MathF.Abs(p.Z) < map.MaxZ + 25) continue;
            // A tree that would stand on a road out of town or a place is made and thrown away, so the woods
            // elsewhere keep their trees.
            Tree(rng, OnPlaces(map, p) ? scratch : trees, null, p, 1.1f + (float)rng.NextDouble() * 0.8f, solid: false);
        }
        for (int n = 0; n < 18; n++)
        {
            float ang = n / 18f * MathF.PI * 2;
            float r = 520f + (float)rng.NextDouble() * 80f;
            var hill = new Color(0.30f, 0.46f, 0.30f) * (0.85f + (float)rng.NextDouble() * 0.25f); hill.a = 1;
            ground.Next(hill).AddSphere(new Vector3(MathF.Cos(ang) * r, -20f, MathF.Sin(ang) * r), 90f + (float)rng.NextDouble() * 50f, 12, 6);
        }
    }
}
