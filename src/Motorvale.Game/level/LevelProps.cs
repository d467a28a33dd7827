using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Level;

/// <summary>A spinning collectable: gone for good once the car touched it ("key" + number = 1).</summary>
public class Key : Component
{
    public int myNumber;
    public float speed = 10f;

    public string PrefKey => "key" + myNumber;

    public override void Start()
    {
        if (Prefs.GetInt(PrefKey, 0) == 1) Destroy(gameObject);
    }

    public override void Update() => transform.Rotate(new Vector3(0f, speed * Time.deltaTime, 0f), Space.Self);

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Car")) return;
        VyxGameConstants.DebugLog("collision");
        Prefs.SetInt(PrefKey, 1);
        Prefs.Save();
        Destroy(gameObject);
    }
}

/// <summary>The holder of the parked-car models that parking spots draw from; the first one is kept for the run.</summary>
public class ParkedCarsContainer : Component
{
    public static ParkedCarsContainer instance;
    public GameObject[] allCars = Array.Empty<GameObject>();

    public static void ResetStatics() => instance = null;

    public override void Awake() => RunWide.KeepFirst(ref instance, this);

    /// <summary>The holder with the built-in parked cars (plain bodies with a solid box), made on first use.</summary>
    public static ParkedCarsContainer EnsureExists()
    {
        if (instance != null) return instance;
        var go = new GameObject("ParkedCarsContainer");
        var c = go.AddComponent<ParkedCarsContainer>();
        if (instance == null) instance = c;
        if (instance.allCars.Length == 0) instance.allCars = BuildParkedModels(go.transform);
        return instance;
    }

    static readonly (string category, Color paint)[] s_parked =
    {
        ("SEDAN", new Color(0.78f, 0.1f, 0.12f)), ("SUV", new Color(0.12f, 0.3f, 0.62f)), ("HATCH", new Color(0.93f, 0.93f, 0.9f)),
        ("SEDAN", new Color(0.15f, 0.15f, 0.17f)), ("SUV", new Color(0.55f, 0.57f, 0.6f)), ("HATCH", new Color(0.95f, 0.7f, 0.12f)),
    };

    static GameObject[] BuildParkedModels(Transform parent)
    {
        var list = new List<GameObject>();
        var material = new Material("ParkedCars", Color.white);
        foreach (var (category, paint) in s_parked)
        {
            var shape = CarShape.For(category, null);
            var model = CarModelFactory.Build(shape, paint, "ParkedCar");
            // One mesh per parked car: every part merged in the model's frame, coloured by its material.
            var b = new MeshBuilder();
            var toRoot = model.root.transform.worldToLocalMatrix;
            foreach (var r in model.root.GetComponentsInChildren<MeshRenderer>(true))
            {
                var mf = r.GetComponent<MeshFilter>();
                if (mf == null || mf.sharedMesh == null || !r.gameObject.activeInHierarchy) continue;
                var col = r.sharedMaterial != null ? r.sharedMaterial.color : Color.white;
                col.a = 1f;
                b.AddMesh(mf.sharedMesh, r.transform.localToWorldMatrix * toRoot, col);
            }
            SceneObject.DestroyImmediate(model.root);
            var root = new GameObject("ParkedCar");
            root.SetActive(false);
            root.transform.SetParent(parent, false);
            root.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("ParkedCar " + category);
            root.AddComponent<MeshRenderer>().sharedMaterial = material;
            var box = root.AddComponent<BoxCollider>();
            box.center = new Vector3(0f, shape.roofHeight * 0.5f, 0f);
            box.size = new Vector3(shape.width, shape.roofHeight, shape.length);
            list.Add(root);
        }
        return list.ToArray();
    }
}

/// <summary>A parking spot that replaces its placeholder by a parked car drawn at random.</summary>
public class GenerateRandomCars : Component
{
    public GameObject myCar;
    [NonSerialized] System.Random _rng = new();

    /// <summary>Seeds the draw (tests).</summary>
    public void Seed(int seed) => _rng = new System.Random(seed);

    public override void Start()
    {
        if (myCar == null) return;
        Destroy(myCar);
        var holder = ParkedCarsContainer.instance;
        if (holder == null || holder.allCars.Length == 0) { myCar = null; return; }
        var model = holder.allCars[_rng.Next(holder.allCars.Length)];
        var car = Instantiate(model);
        car.transform.SetParent(transform, false);
        car.transform.localPosition = Vector3.Zero;
        car.transform.localRotation = Quaternion.Identity;
        car.SetActive(true);
        myCar = car;
    }
}

/// <summary>Reloads the scene that is loaded now.</summary>
public class ResetLevel : Component
{
    public void Reset()
    {
        var s = SceneManager.GetActiveScene();
        Time.timeScale = 1f;
        if (s != null && s.buildIndex >= 0) SceneManager.LoadScene(s.buildIndex);
        else if (s != null) SceneManager.LoadScene(s.name);
    }
}

/// <summary>Turns its object about the local z axis.</summary>
public class RotateObject : Component
{
    public int spinSpeed = 30;
    public override void Update() => transform.Rotate(new Vector3(0f, 0f, spinSpeed * Time.deltaTime), Space.Self);
}

/// <summary>The prop vanishes when the car touches it (its mesh renderer is switched off).</summary>
public class DisableOnTOuch : Component
{
    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Car")) return;
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.enabled = false;
    }
}

/// <summary>Dresses a school child in one of five outfits.</summary>
public class SchoolKidCustomise : Component
{
    public GameObject Body;
    public int bodyTexturesCount = 5;
    public bool isBoy = true;
    [NonSerialized] public string chosenTexture;

    public static string TextureName(bool boy, int n) => boy ? "KidTexture/boy_t-" + n : "KidTexture/girl_t_" + n;

    public override void Start()
    {
        bodyTexturesCount = 5;
        int n = new System.Random().Next(1, 6);
        chosenTexture = TextureName(isBoy, n);
        var r = Body != null ? Body.GetComponent<MeshRenderer>() : null;
        var mat = r?.sharedMaterial;
        if (mat == null) return;
        string path = Path.Combine(Application.assetsPath ?? "", chosenTexture + ".png");
        if (File.Exists(path)) mat.mainTexture = Texture2D.FromFile(path);
    }
}

/// <summary>Developer log of the ideal time of a level.</summary>
public class Caltime : Component
{
    public int maxTimeInSeconds, currentDamage, besttime, timeRemaining;

    public static float IdealTime(int maxTime, int best, int damage) =>
        maxTime <= 0 ? 0f : (1f - MathF.Sqrt((float)best / maxTime)) / ((3 - damage) * 0.35f + 1f);

    public override void Start()
    {
        timeRemaining = maxTimeInSeconds - besttime;
        VyxGameConstants.DebugLog("ideal time:" + IdealTime(maxTimeInSeconds, besttime, currentDamage));
    }
}

/// <summary>Developer keys for the traffic spawner's range (W 180, S 80).</summary>
public class DynamicRange : Component
{
    /// <summary>Sets the traffic spawner's maximum spawn distance (the traffic code fills it in).</summary>
    public Action<float> tst;

    public override void Update()
    {
        if (!Application.isDevBuild) return;
        if (Input.GetKeyDown(KeyCode.W)) tst?.Invoke(180f);
        if (Input.GetKeyDown(KeyCode.S)) tst?.Invoke(80f);
    }
}

/// <summary>A plain two-point record.</summary>
[Serializable]
public class Boundary
{
    public Vector2 min, max;
}

public class AutoDestruct : Component { }
public class ObstacleHider : Component { }
public class TestCompression : Component { }

/// <summary>Cuts rectangles out of textures.</summary>
public static class Texture2DExtensions
{
    /// <summary>A copy of the rectangle (<paramref name="top"/> counts rows from the bottom), cut at the texture's
    /// edges; null when nothing is left.</summary>
    public static Texture2D CropTexture(this Texture2D source, int left, int top, int width, int height)
    {
        if (source == null) return null;
        if (left < 0) { width += left; left = 0; }
        if (top < 0) { height += top; top = 0; }
        if (left + width > source.width) width = source.width - left;
        if (top + height > source.height) height = source.height - top;
        if (width <= 0 || height <= 0) return null;
        var result = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Pixel rows are stored from the top; "top" counts rows from the bottom.
                int sy = source.height - 1 - (top + y);
                result.SetPixel(x, height - 1 - y, source.GetPixel(left + x, sy));
            }
        result.Apply();
        return result;
    }
}

/// <summary>Developer utility: writes the sprites of a resource folder out as PNG files.</summary>
public class ComandMno : Component
{
    public Sprite[] sprites = Array.Empty<Sprite>();

    public override void Start()
    {
        string dir = Path.Combine(Application.persistentDataPath, "Sprites");
        if (!Directory.Exists(dir)) return;
        foreach (var s in sprites)
        {
            if (s?.texture == null) continue;
            var cut = s.texture.CropTexture((int)s.rect.x, (int)s.rect.y, (int)s.rect.width, (int)s.rect.height);
            if (cut == null) continue;
            string name = Path.GetFileName(s.name ?? "");
            if (string.IsNullOrEmpty(name)) continue;
            try { PngWriter.Write(Path.Combine(dir, name + ".png"), cut); }
            catch (IOException e) { Debug.LogWarning("ComandMno: " + e.Message); }
        }
    }
}

/// <summary>A minimal PNG encoder for RGBA textures (developer exports).</summary>
public static class PngWriter
{
    public static void Write(string path, Texture2D tex) => File.WriteAllBytes(path, Encode(tex));

    public static byte[] Encode(Texture2D tex)
    {
        using var raw = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, true))
        {
            for (int y = 0; y < tex.height; y++)
            {
                z.WriteByte(0);
                z.Write(tex.Pixels, y * tex.width * 4, tex.width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, tex.width); BE(ihdr, 4, tex.height);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void BE(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, data.Length); s.Write(len);
        var td = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, td, 0);
        data.CopyTo(td, 4);
        s.Write(td);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in td)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        crc ^= 0xFFFFFFFF;
        var c = new byte[4]; BE(c, 0, (int)crc); s.Write(c);
    }
}
