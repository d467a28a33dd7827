/*
 * Builds a drivable test circuit entirely in code and offers it to the scene registry in developer
 * builds. Once registered, BuildTestTrack sets the light and fog, then has one helper per piece
 * (ground, roads, walls, ramp, parking, cones, scenery) lay its geometry under a common "Track"
 * object. Most helpers collect coloured shapes into one mesh, show it through Solid and add
 * separate invisible colliders through Box, so drawing and physics must be changed together.
 * Camera, start point, parking bay and car name are handed to TestTrackLevel last. TestTrackCar is
 * read only during that build, so it has to be set beforehand.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Audio;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Vehicle;

/// <summary>
/// The scenes of the car: "TestTrack", the developer test drive (a flat circuit with walls, a ramp, a parking bay
/// and cones, to drive any catalogue car). Registered only in developer builds.
/// </summary>
public static class VehicleScenes
{
    public const string TestTrack = "TestTrack";

    /// <summary>The car the next test track starts with (null: the stored "CurrentCar", else the default car).</summary>
    public static string TestTrackCar;

    /// <summary>
    /// Hands the reset to RunState, so that a car chosen for one run can be dropped; the next build
    /// then falls back to the stored or default car.
    /// </summary>
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => TestTrackCar = null;

    public static void Register()
    {
        // The Contains test makes a repeated call harmless: the second one returns before it would
        // register the same name again.
        if (!Application.isDevBuild || SceneRegistry.Contains(TestTrack)) return;
        SceneRegistry.Register(TestTrack, BuildTestTrack);
    }

    // Track layout: a rectangular circuit round an infield.
    public const float HalfX = 45f, HalfZ = 110f, RoadWidth = 14f, WallAt = 140f;

    /// <summary>Where a car starts on the track: the east straight, heading north.</summary>
    public static readonly Vector3 StartPosition = new(HalfX, 0f, -60f);

    public static void BuildTestTrack(Scene scene)
    {
        RenderSettings.skyColor = new Color(0.55f, 0.72f, 0.92f);
        RenderSettings.ambientLight = new Color(0.42f, 0.44f, 0.48f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.7f, 0.78f, 0.88f);
        // The fog ends at 420, short of the camera's far plane at 500, so distant geometry fades
        // out before it is clipped.
        RenderSettings.fogStartDistance = 120f;
        RenderSettings.fogEndDistance = 420f;

        var sun = new GameObject("Sun");
        sun.transform.rotation = Q.Euler(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        light.color = new Color(1f, 0.97f, 0.9f);

        var track = new GameObject("Track");
        BuildGround(track.transform);
        BuildRoads(track.transform);
        BuildWalls(track.transform);
        // The ramp sits in the middle of the west straight, opposite the start. NearRoad repeats
        // this place and that of the parking as plain numbers, so move them together.
        BuildRamp(track.transform, new Vector3(-HalfX, 0f, 0f));
        var bay = BuildParking(track.transform, new Vector3(12f, 0f, -70f));
        BuildCones(track.transform);
        BuildScenery(track.transform);

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 500f;
        camGo.AddComponent<AudioListener>();
        // Eight units behind the start and three above it, at (45, 3, -68), looking along +Z as
        // the car does.
        camGo.transform.position = StartPosition + new Vector3(0f, 3f, -8f);
        var rig = camGo.AddComponent<CarCameras>();

        // The start keeps its identity rotation, which faces +Z, the north of this track.
        var start = new GameObject("Start");
        start.transform.position = StartPosition;

        var levelGo = new GameObject("TestTrackLevel");
        // The fields below are filled after AddComponent returns, so code of the level that runs
        // during that call can't use them yet.
        var level = levelGo.AddComponent<TestTrackLevel>();
        level.startSlot = start.transform;
        level.parkingBay = bay;
        level.cameraRig = rig;
        string stored = Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, "");
        // An empty name counts as unset, just like null. With TestTrackCar null and "" stored, the
        // default car is taken. The name isn't checked against the catalogue here.
        level.carName = !string.IsNullOrEmpty(TestTrackCar) ? TestTrackCar : !string.IsNullOrEmpty(stored) ? stored : BuiltInCars.DefaultCar;
    }

    // ---------------------------------------------------------------- pieces

    static GameObject Solid(Transform parent, string name, Mesh mesh, Material mat, string tag = null)
    {
        // Makes only the visible part, with no collider. The object stays at the parent's origin,
        // so mesh vertices are track coordinates unless the caller moves it, as BuildCones does. A
        // null tag leaves the engine's own default.
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        if (tag != null) go.tag = tag;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    /// <summary>
    /// Makes a collider with nothing to see. The centre goes into the object's position, not into
    /// the collider, so that a rotation turns the box about its own middle, as the ramp slabs need.
    /// </summary>
    static BoxCollider Box(Transform parent, string name, Vector3 center, Vector3 size, string tag = null, Quaternion? rot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = center;
        if (rot.HasValue) go.transform.localRotation = rot.Value;
        if (tag != null) go.tag = tag;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    static void BuildGround(Transform parent)
    {
        var b = new MeshBuilder();
        // A patchwork of grass shades reads as ground at every distance.
        var rng = new Random(7);
        // Cells of 20 over -200 to 200 give 20 by 20 patches, all in one mesh. The fixed seed
        // repeats the same pattern on each build.
        const float cell = 20f;
        for (float x = -200f; x < 200f; x += cell)
            for (float z = -200f; z < 200f; z += cell)
            {
                // One random value drives all three channels, so patches differ in brightness but
                // stay a similar green.
                float t = (float)rng.NextDouble();
                b.CurrentColor = new Color(0.28f + 0.06f * t, 0.46f + 0.08f * t, 0.2f + 0.04f * t);
                b.AddPlane(new Vector3(x + cell * 0.5f, 0f, z + cell * 0.5f), cell, cell);
            }
        Solid(parent, "Grass", b.ToMesh("Grass"), new Material("Grass", Color.white), "grass");
        // One unit thick and centred at -0.5, which puts the driving surface at exactly y = 0,
        // level with the drawn grass.
        Box(parent, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f), "grass");
    }

    static void BuildRoads(Transform parent)
    {
        var asphalt = new Color(0.24f, 0.245f, 0.26f);
        var b = new MeshBuilder();
        // The long straights own the corners: they reach z = ±117, while the cross roads are 76
        // long and stop at x = ±38, the inner edges of the straights. So no two asphalt planes
        // overlap and flicker.
        var roads = new List<(Vector3 c, Vector3 size)>
        {
            (new Vector3(HalfX, 0f, 0f), new Vector3(RoadWidth, 0f, 2f * HalfZ + RoadWidth)),
            (new Vector3(-HalfX, 0f, 0f), new Vector3(RoadWidth, 0f, 2f * HalfZ + RoadWidth)),
            (new Vector3(0f, 0f, HalfZ), new Vector3(2f * HalfX - RoadWidth, 0f, RoadWidth)),
            (new Vector3(0f, 0f, -HalfZ), new Vector3(2f * HalfX - RoadWidth, 0f, RoadWidth)),
        };
        b.CurrentColor = asphalt;
        // Flat layers are kept apart by height: asphalt at 0.02, lines at 0.03, chequer and bay
        // marks at 0.035. Layers at equal height would flicker against each other.
        foreach (var (c, size) in roads) b.AddPlane(c + new Vector3(0f, 0.02f, 0f), size.X, size.Z);

        // Edge lines and dashed centre lines.
        var white = new Color(0.93f, 0.93f, 0.9f);
        b.CurrentColor = white;
        foreach (float x in new[] { HalfX, -HalfX })
        {
            // Edge lines run 0.5 inside the road's edge and end at z = ±103, where the cross roads
            // begin, so that they don't cut through the corners.
            foreach (float e in new[] { -1f, 1f })
                b.AddPlane(new Vector3(x + e * (RoadWidth * 0.5f - 0.5f), 0.03f, 0f), 0.18f, 2f * HalfZ - RoadWidth);
            // Dashes of 3.5 every 8 units leave gaps of 4.5; their centres run from z = -100 to
            // 92.
            for (float z = -HalfZ + 10f; z < HalfZ - 10f; z += 8f) b.AddPlane(new Vector3(x, 0.03f, z), 0.16f, 3.5f);
        }
        foreach (float z in new[] { HalfZ, -HalfZ })
        {
            foreach (float e in new[] { -1f, 1f })
                b.AddPlane(new Vector3(0f, 0.03f, z + e * (RoadWidth * 0.5f - 0.5f)), 2f * HalfX - RoadWidth, 0.18f);
            for (float x = -HalfX + 12f; x < HalfX - 12f; x += 8f) b.AddPlane(new Vector3(x, 0.03f, z), 3.5f, 0.16f);
        }
        // Start line with a chequer.
        for (int i = 0; i < 14; i++)
            for (int j = 0; j < 2; j++)
            {
                // Fourteen tiles of one unit fill the road from x = 38 to 52, in two rows 6 and 7
                // units ahead of the start. The count 14 has to follow RoadWidth.
                b.CurrentColor = (i + j) % 2 == 0 ? white : new Color(0.08f, 0.08f, 0.08f);
                b.AddPlane(new Vector3(HalfX - RoadWidth * 0.5f + 0.5f + i, 0.035f, StartPosition.Z + 6f + j), 1f, 1f);
            }
        Solid(parent, "Roads", b.ToMesh("Roads"), new Material("Asphalt", Color.white), "Street");
        // A box one unit thick centred at -0.48 has its top at 0.02, flush with the drawn asphalt
        // and just above the grass collider, so wheels meet "Street" first.
        foreach (var (c, size) in roads)
            Box(parent, "Road", c + new Vector3(0f, -0.48f, 0f), new Vector3(size.X, 1f, size.Z), "Street");
    }

    static void BuildWalls(Transform parent)
    {
        var concrete = new Color(0.72f, 0.72f, 0.7f);
        var stripe = new Color(0.85f, 0.15f, 0.12f);
        var b = new MeshBuilder();
        // Centre and full size of each wall; the half height of 0.6 stands them on the ground. The
        // side walls are at x = ±84 (0.6 of WallAt), the end walls at z = ±140. The two short
        // barriers stand at (59, 124) and (-59, -124).
        var walls = new List<(Vector3 c, Vector3 s)>
        {
            (new Vector3(0f, 0.6f, WallAt), new Vector3(2f * WallAt, 1.2f, 0.6f)),
            (new Vector3(0f, 0.6f, -WallAt), new Vector3(2f * WallAt, 1.2f, 0.6f)),
            (new Vector3(WallAt * 0.6f, 0.6f, 0f), new Vector3(0.6f, 1.2f, 2f * WallAt)),
            (new Vector3(-WallAt * 0.6f, 0.6f, 0f), new Vector3(0.6f, 1.2f, 2f * WallAt)),
            // Barriers on the outside of the four corners.
            (new Vector3(HalfX + RoadWidth, 0.6f, HalfZ + RoadWidth), new Vector3(12f, 1.2f, 0.6f)),
            (new Vector3(-HalfX - RoadWidth, 0.6f, -HalfZ - RoadWidth), new Vector3(12f, 1.2f, 0.6f)),
        };
        foreach (var (c, s) in walls)
        {
            b.CurrentColor = concrete;
            b.AddBox(c, s);
            b.CurrentColor = stripe;
            // The size term cancels the wall's height and leaves a band 0.2 high, from 0.98 to
            // 1.18 on a 1.2 wall. It is 0.01 proud on each side, so it shows over the concrete.
            b.AddBox(c + new Vector3(0f, s.Y * 0.5f - 0.12f, 0f), s + new Vector3(0.02f, -s.Y + 0.2f, 0.02f));
        }
        Solid(parent, "Walls", b.ToMesh("Walls"), new Material("Concrete", Color.white), "wall");
        foreach (var (c, s) in walls) Box(parent, "Wall", c, s, "wall");
    }

    static void BuildRamp(Transform parent, Vector3 at)
    {
        const float rise = 1.2f, run = 9f, top = 5f, width = 7f;
        // A rise of 1.2 over 9 gives about 7.6 degrees and a sloping length of about 9.08. With
        // the flat top of 5 the ramp covers 23 units along Z.
        float angle = MathF.Atan2(rise, run);
        float slope = MathF.Sqrt(rise * rise + run * run);
        var b = new MeshBuilder();
        var yellow = new Color(0.95f, 0.75f, 0.15f);
        var grey = new Color(0.45f, 0.45f, 0.47f);
        void Slab(Vector3 c, Quaternion r, Vector3 size, Color col)
        {
            b.CurrentColor = col;
            // The box is built round the origin, turned, then moved; the other order would swing
            // it round the track's origin. Transform goes back to identity so that later shapes
            // aren't displaced.
            b.Transform = Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(c);
            b.AddBox(Vector3.Zero, size);
            b.Transform = Matrix4x4.Identity;
        }
        var up = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        // Centres are lowered by 0.15, half a slab's thickness, so that the flat top's surface
        // lies at the full rise of 1.2. The negative angle lifts the +Z end of the first slab, and
        // the second mirrors it.
        Vector3 upC = at + new Vector3(0f, rise * 0.5f - 0.15f, -top * 0.5f - run * 0.5f);
        Vector3 topC = at + new Vector3(0f, rise - 0.15f, 0f);
        Vector3 downC = at + new Vector3(0f, rise * 0.5f - 0.15f, top * 0.5f + run * 0.5f);
        // The extra 0.1 of length makes the slabs overlap slightly where they meet, closing the
        // joints.
        var slabSize = new Vector3(width, 0.3f, slope + 0.1f);
        Slab(upC, up, slabSize, grey);
        Slab(topC, Quaternion.Identity, new Vector3(width, 0.3f, top), grey);
        Slab(downC, down, slabSize, grey);
        foreach (float e in new[] { -1f, 1f })
        {
            Slab(upC + new Vector3(e * (width * 0.5f - 0.2f), 0.16f, 0f), up, new Vector3(0.3f, 0.02f, slope), yellow);
            Slab(downC + new Vector3(e * (width * 0.5f - 0.2f), 0.16f, 0f), down, new Vector3(0.3f, 0.02f, slope), yellow);
        }
        var ramp = Solid(parent, "Ramp", b.ToMesh("Ramp"), new Material("Ramp", Color.white), "Street");
        // The colliders reuse the centres, sizes and rotations of the drawn slabs, so a change to
        // those values moves both.
        Box(parent, "Ramp up", upC, slabSize, "Street", up);
        Box(parent, "Ramp top", topC, new Vector3(width, 0.3f, top), "Street");
        Box(parent, "Ramp down", downC, slabSize, "Street", down);
    }

    static Transform BuildParking(Transform parent, Vector3 at)
    {
        var b = new MeshBuilder();
        b.CurrentColor = new Color(0.3f, 0.3f, 0.32f);
        b.AddPlane(at + new Vector3(0f, 0.02f, 0f), 24f, 16f);
        b.CurrentColor = new Color(0.95f, 0.95f, 0.92f);
        for (int i = 0; i <= 4; i++) b.AddPlane(at + new Vector3(-8f + i * 4f, 0.03f, 2f), 0.15f, 6f);
        b.AddPlane(at + new Vector3(0f, 0.03f, 5f), 16f, 0.15f);
        // The target bay: a yellow box and a "P" mark.
        b.CurrentColor = new Color(0.95f, 0.78f, 0.1f);
        b.AddPlane(at + new Vector3(-2f, 0.035f, 2f), 3.6f, 0.15f);
        b.AddPlane(at + new Vector3(-2f, 0.035f, -0.9f), 0.15f, 0.9f);
        b.AddPlane(at + new Vector3(-2.3f, 0.035f, -0.5f), 0.6f, 0.15f);
        b.AddPlane(at + new Vector3(-2.3f, 0.035f, -0.9f), 0.6f, 0.15f);
        Solid(parent, "Parking", b.ToMesh("Parking"), new Material("Parking", Color.white), "Street");
        Box(parent, "Parking ground", at + new Vector3(0f, -0.48f, 0f), new Vector3(24f, 1f, 16f), "Street");
        // Pad between the parking and the east straight.
        var link = new MeshBuilder { CurrentColor = new Color(0.3f, 0.3f, 0.32f) };
        // Fills the gap from the lot's east edge at x = 24 to the straight's inner edge at 38: 14
        // wide, centred at 31. It follows the lot's position, and the collider below repeats the
        // same sums.
        link.AddPlane(new Vector3((at.X + 12f + HalfX - RoadWidth * 0.5f) * 0.5f, 0.02f, at.Z), HalfX - RoadWidth * 0.5f - at.X - 12f, 8f);
        Solid(parent, "Parking road", link.ToMesh("Parking road"), new Material("Asphalt", Color.white), "Street");
        Box(parent, "Parking road ground", new Vector3((at.X + 12f + HalfX - RoadWidth * 0.5f) * 0.5f, -0.48f, at.Z),
            new Vector3(HalfX - RoadWidth * 0.5f - at.X - 12f, 1f, 8f), "Street");

        var bay = new GameObject("Parking bay");
        bay.transform.SetParent(parent, false);
        bay.transform.localPosition = at + new Vector3(-2f, 0f, 2f);
        // The bay's right direction is the way a car enters it: north, into the bay.
        bay.transform.localRotation = Q.Euler(0f, -90f, 0f);
        var trigger = bay.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, 1f, 0f);
        // Sizes are in the turned bay's own axes: 5.5 runs north along the bay and 3.2 across it,
        // which stays inside the 6 by 4 markings. Being a trigger, it detects a car without
        // blocking it.
        trigger.size = new Vector3(5.5f, 2f, 3.2f);
        bay.AddComponent<TestBay>();
        var ap = bay.AddComponent<AutoParking>();
        ap.isStopHere = true;
        return bay.transform;
    }

    static void BuildCones(Transform parent)
    {
        var coneMesh = new MeshBuilder();
        coneMesh.CurrentColor = new Color(1f, 0.42f, 0.05f);
        coneMesh.AddCone(new Vector3(0f, 0.38f, 0f), 0.17f, 0.72f, 12);
        coneMesh.CurrentColor = new Color(0.95f, 0.95f, 0.95f);
        coneMesh.AddFrustum(new Vector3(0f, 0.42f, 0f), 0.105f, 0.08f, 0.1f, 12);
        coneMesh.CurrentColor = new Color(0.15f, 0.15f, 0.15f);
        coneMesh.AddBox(new Vector3(0f, 0.02f, 0f), new Vector3(0.4f, 0.04f, 0.4f));
        var mesh = coneMesh.ToMesh("Cone");
        var mat = new Material("Cone", Color.white);
        int n = 0;
        // Nine cones from z = -35 to 45 alternate between x = 42.5 and 47.5, a slalom down the
        // start straight. Each is its own object with a Rigidbody so it can be knocked away, but
        // all share one mesh and material.
        for (float z = -35f; z <= 45f; z += 10f, n++)
        {
            var go = Solid(parent, "Cone", mesh, mat);
            go.transform.localPosition = new Vector3(HalfX + (n % 2 == 0 ? -2.5f : 2.5f), 0.01f, z);
            var box = go.AddComponent<BoxCollider>();
            box.center = new Vector3(0f, 0.37f, 0f);
            box.size = new Vector3(0.36f, 0.74f, 0.36f);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 4f;
        }
    }

    static void BuildScenery(Transform parent)
    {
        var b = new MeshBuilder();
        var rng = new Random(11);
        // Trees round the infield and outside the circuit.
        for (int i = 0; i < 70; i++)
        {
            float x, z;
            do
            {
                // Draws again until the spot is free. The height and leaf shades come from the
                // same seeded sequence, so one more or one fewer draw shifts every later tree.
                x = (float)(rng.NextDouble() * 2 - 1) * 130f;
                z = (float)(rng.NextDouble() * 2 - 1) * 135f;
            } while (NearRoad(x, z));
            float h = 3f + (float)rng.NextDouble() * 3f;
            b.CurrentColor = new Color(0.38f, 0.26f, 0.15f);
            // Trunk and crown scale with the height h. For h = 4 the trunk reaches 2 and the crown
            // spans 1.2 to 3.76, so they overlap without a gap.
            b.AddCylinder(new Vector3(x, h * 0.25f, z), 0.22f, h * 0.5f, 8);
            b.CurrentColor = new Color(0.16f + 0.08f * (float)rng.NextDouble(), 0.42f + 0.1f * (float)rng.NextDouble(), 0.16f);
            b.AddSphere(new Vector3(x, h * 0.62f, z), h * 0.32f, 10, 7);
        }
        // A pit building and a grandstand by the start straight.
        b.CurrentColor = new Color(0.82f, 0.8f, 0.76f);
        b.AddBox(new Vector3(HalfX + 22f, 3f, -20f), new Vector3(10f, 6f, 30f));
        b.CurrentColor = new Color(0.2f, 0.35f, 0.6f);
        b.AddBox(new Vector3(HalfX + 22f, 6.2f, -20f), new Vector3(10.6f, 0.4f, 30.6f));
        b.CurrentColor = new Color(0.25f, 0.3f, 0.36f);
        // The panels stand just in front of the building's track-side face at x = 62, so that the
        // wall doesn't hide them.
        for (int i = 0; i < 5; i++) b.AddBox(new Vector3(HalfX + 16.9f, 1.6f, -32f + i * 6f), new Vector3(0.1f, 3f, 4.5f));
        for (int step = 0; step < 6; step++)
        {
            b.CurrentColor = step % 2 == 0 ? new Color(0.7f, 0.7f, 0.72f) : new Color(0.8f, 0.2f, 0.2f);
            // Centre and height grow together so that each step still starts at the ground: the
            // first is 0.8 high, the sixth 6.8, rising away from the track.
            b.AddBox(new Vector3(HalfX + 14f + step * 1.2f, 0.4f + step * 0.6f, 40f), new Vector3(1.2f, 0.8f + step * 1.2f, 40f));
        }
        Solid(parent, "Scenery", b.ToMesh("Scenery"), new Material("Scenery", Color.white));
        // Within the scenery mesh, only the pit building gets a collider; its box repeats the
        // drawn one.
        Box(parent, "Pit building", new Vector3(HalfX + 22f, 3f, -20f), new Vector3(10f, 6f, 30f), "wall");
    }

    static bool NearRoad(float x, float z)
    {
        // Blocks anything within 20 of a straight's centre line, 13 beyond the asphalt edge. For
        // example, (30, 50) is 15 from the east line and is refused, while (0, 0) is allowed.
        bool onStraightX = MathF.Abs(MathF.Abs(x) - HalfX) < RoadWidth + 6f && MathF.Abs(z) < HalfZ + RoadWidth + 6f;
        bool onStraightZ = MathF.Abs(MathF.Abs(z) - HalfZ) < RoadWidth + 6f && MathF.Abs(x) < HalfX + RoadWidth + 6f;
        bool parking = x > -5f && x < 40f && z > -85f && z < -55f;
        bool pits = x > HalfX + 8f && x < HalfX + 30f && z > -40f && z < 65f;
        bool ramp = MathF.Abs(x + HalfX) < 12f && MathF.Abs(z) < 20f;
        // The last test keeps trees within x = ±82, inside the side walls at ±84, though
        // candidates are drawn out to ±130.
        return onStraightX || onStraightZ || parking || pits || ramp || MathF.Abs(x) > 82f;
    }
}
