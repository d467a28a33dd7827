using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Level.FreeDrive;

/// <summary>
/// The scene "StarSpawn", loaded with the free-drive level: spawn points along the town's streets, the spawner that
/// travels with the car, and the free drive's ad break.
/// </summary>
public static class FreeDriveScenes
{
    public const string StarScene = "StarSpawn";
    /// <summary>Metres between spawn points along a street.</summary>
    public const float PointSpacing = 20f;

    public static void Register() => SceneRegistry.Register(StarScene, Build);

    static void Build(Scene scene)
    {
        var points = new GameObject("StarPoints");
        int n = 0;
        foreach (var p in SpawnPoints(CityMap.Default))
        {
            var go = new GameObject("StarPoint" + (++n)) { tag = StarSpawner.SpawnPointTag };
            go.transform.SetParent(points.transform, false);
            go.transform.position = p;
        }
        var root = new GameObject("StarSpawnerRoot");
        var spawner = new GameObject("StarSpawner");
        spawner.transform.SetParent(root.transform, false);
        spawner.AddComponent<StarSpawner>();
        FreeDriveAdBreak.Build();
    }

    /// <summary>Points on the centre line of every street, clear of the junctions.</summary>
    public static IEnumerable<Vector3> SpawnPoints(CityMap city)
    {
        float clear = city.roadWidth;
        foreach (float x in city.gridX)
            for (float z = city.MinZ; z <= city.MaxZ; z += PointSpacing)
                if (!NearLine(z, city.gridZ, clear)) yield return new Vector3(x, 0f, z);
        foreach (float z in city.gridZ)
            for (float x = city.MinX; x <= city.MaxX; x += PointSpacing)
                if (!NearLine(x, city.gridX, clear)) yield return new Vector3(x, 0f, z);
    }

    static bool NearLine(float v, float[] lines, float clear)
    {
        foreach (float l in lines) if (MathF.Abs(v - l) < clear) return true;
        return false;
    }
}

/// <summary>The star the spawner puts down: a spinning gold star over a trigger the car drives through.</summary>
public static class StarArt
{
    static Mesh s_mesh;
    static Material s_material;

    public static GameObject Make(Vector3 at)
    {
        var root = new GameObject("FreeDriveStar");
        root.transform.position = at;
        var visual = new GameObject("Star");
        visual.transform.SetParent(root.transform, false);
        visual.transform.localPosition = new Vector3(0f, 0.6f, 0f);
        visual.AddComponent<MeshFilter>().sharedMesh = Mesh();
        visual.AddComponent<MeshRenderer>().sharedMaterial = s_material ??= new Material("FreeDriveStar", Color.FromHex("#FFD23F")) { emissionColor = new Color(0.75f, 0.55f, 0.05f) };
        var obj = root.AddComponent<StarObj>();
        obj.myStar = visual;
        visual.SetActive(false);

        var pickup = new GameObject("Pickup");
        pickup.transform.SetParent(root.transform, false);
        var box = pickup.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 0.5f, 0f);
        box.size = new Vector3(5f, 3f, 5f);
        pickup.AddComponent<StarPickup>();
        return root;
    }

    static Mesh Mesh()
    {
        if (s_mesh != null) return s_mesh;
        var outline = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 0.9f : 0.38f;
            outline.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        var b = new MeshBuilder { CurrentColor = Color.FromHex("#FFD23F") };
        // The outline lies in the ground plane: stand it up facing along Z.
        b.Transform = Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, 0.12f);
        b.AddExtrusion(outline, 0f, 0.24f);
        return s_mesh = b.ToMesh("FreeDriveStar");
    }
}
