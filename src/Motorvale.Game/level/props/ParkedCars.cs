/*
 * Supplies random parked cars to parking spots. ParkedCarsContainer holds the models in a static
 * instance; EnsureExists builds a set by merging each generated car into one mesh with a box
 * collider. GenerateRandomCars picks from that array in its Start and puts a copy in place of its
 * placeholder. It only reads the instance and does not create it, so the holder must exist before
 * a spot starts.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Level.Props;

/// <summary>The holder of the parked-car models that parking spots draw from; the first one is kept for the run.</summary>
public class ParkedCarsContainer : Component
{
    public static ParkedCarsContainer instance;
    public GameObject[] allCars = Array.Empty<GameObject>();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    public override void Awake() => RunWide.KeepFirst(ref instance, this);

    /// <summary>The holder with the built-in parked cars (plain bodies with a solid box), made on first use.</summary>
    public static ParkedCarsContainer EnsureExists()
    {
        // An existing holder is returned as it is, even when its allCars is empty.
        if (instance != null) return instance;
        var go = new GameObject("ParkedCarsContainer");
        var c = go.AddComponent<ParkedCarsContainer>();
        // Covers the case where Awake has not already set the instance while the component was
        // being added.
        if (instance == null) instance = c;
        if (instance.allCars.Length == 0) instance.allCars = BuildParkedModels(go.transform);
        return instance;
    }

    /// <summary>
    /// Each category appears twice among the six entries, so an even draw gives each a one in three
    /// chance.
    /// </summary>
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
            // The matrices use row vectors: a part's localToWorldMatrix times toRoot takes its
            // vertices to world space first, then into the model root's frame.
            var toRoot = model.root.transform.worldToLocalMatrix;
            foreach (var r in model.root.GetComponentsInChildren<MeshRenderer>(true))
            {
                var mf = r.GetComponent<MeshFilter>();
                // The search above includes inactive objects, so hidden parts have to be filtered
                // out here.
                if (mf == null || mf.sharedMesh == null || !r.gameObject.activeInHierarchy) continue;
                var col = r.sharedMaterial != null ? r.sharedMaterial.color : Color.white;
                // All parts share one material after the merge, so see-through parts are made
                // opaque.
                col.a = 1f;
                b.AddMesh(mf.sharedMesh, r.transform.localToWorldMatrix * toRoot, col);
            }
            // The source model may go only now, after the loop has read its meshes and transforms.
            SceneObject.DestroyImmediate(model.root);
            var root = new GameObject("ParkedCar");
            // The models stay inactive as templates; GenerateRandomCars activates just its copy.
            root.SetActive(false);
            root.transform.SetParent(parent, false);
            root.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("ParkedCar " + category);
            root.AddComponent<MeshRenderer>().sharedMaterial = material;
            var box = root.AddComponent<BoxCollider>();
            // Centring at half the height rests the box on the ground: a roof at 1.5 gives centre
            // 0.75 and a span from 0 to 1.5.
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
        // The placeholder goes before the holder is checked, so a spot without models to draw from
        // ends up empty.
        Destroy(myCar);
        var holder = ParkedCarsContainer.instance;
        if (holder == null || holder.allCars.Length == 0) { myCar = null; return; }
        // Next excludes its upper bound, so the index stays inside the array.
        var model = holder.allCars[_rng.Next(holder.allCars.Length)];
        var car = Instantiate(model);
        car.transform.SetParent(transform, false);
        car.transform.localPosition = Vector3.Zero;
        car.transform.localRotation = Quaternion.Identity;
        car.SetActive(true);
        myCar = car;
    }
}
