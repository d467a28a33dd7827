using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Audio;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Vehicle;

/// <summary>
/// The game's built-in cars: a drivable rig (physics body, colliders tagged "Car", the car controller, the car
/// component, the collision judge, the engine sound) around a model from <see cref="CarModelFactory"/>, shaped by
/// the car's catalogue category and painted in its catalogue colours. This is what "CarsPrefab/" + name gives.
/// </summary>
public static class BuiltInCars
{
    /// <summary>The resource prefix of built-in car models.</summary>
    public const string ResourcePrefix = "CarsPrefab/";

    /// <summary>The default car of the game.</summary>
    public const string DefaultCar = "Ford_Mustang";

    static readonly Dictionary<string, GameObject> s_templates = new();

    /// <summary>Height of the cars' centre of mass against the model's ground line (the body rides about 0.1 above
    /// it, so the centre of mass sits at the tyres' contact height).</summary>
    public const float CentreOfMassHeight = -0.12f;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    /// <summary>Forgets the cached templates (tests, engine restarts).</summary>
    public static void ResetRunState() => s_templates.Clear();

    /// <summary>Builds a car from a resource path "CarsPrefab/" + name (or a plain name); inactive, for the caller
    /// to place and switch on.</summary>
    public static GameObject Load(string resource)
    {
        if (string.IsNullOrEmpty(resource)) return null;
        string name = resource.StartsWith(ResourcePrefix, StringComparison.Ordinal) ? resource[ResourcePrefix.Length..] : resource;
        return Build(name);
    }

    /// <summary>Builds and places a car: at the pose, under the parent, switched on.</summary>
    public static GameObject Spawn(string carName, Vector3 position, Quaternion rotation, Transform parent = null)
    {
        var car = Build(carName);
        if (parent != null) car.transform.SetParent(parent, true);
        car.transform.SetPositionAndRotation(position, rotation);
        car.SetActive(true);
        return car;
    }

    /// <summary>Builds the car named <paramref name="carName"/> (inactive). A name not in the catalogue gets a
    /// sedan body in red; the catalogue's category and type choose the body otherwise, unless a package gives the
    /// car's own <paramref name="shape"/>.</summary>
    public static GameObject Build(string carName, string category = null, string carType = null, Color? paint = null, CarShape shape = null)
    {
        carName = string.IsNullOrEmpty(carName) ? DefaultCar : carName;
        var colors = new List<Color>();
        string colorOption = "ALL_COLOR";
        if (VehicleCatalogue.TryGet(carName, out var entry))
        {
            category ??= entry._CarCategory;
            carType ??= entry._CarType;
            colorOption = entry._ColorOption ?? colorOption;
            foreach (var c32 in new[] { entry._PalleteColor_1, entry._PalleteColor_2, entry._PalleteColor_3, entry._PalleteColor_4 })
                colors.Add(new Color(c32.r / 255f, c32.g / 255f, c32.b / 255f, 1f));
        }
        category ??= "SEDAN";
        shape ??= CarShape.For(category, carType);
        bool fixedPaint = colorOption == "NO_COLOR";
        if (colors.Count == 0 || colors.TrueForAll(c => c.r + c.g + c.b < 0.01f)) colors = DefaultPalette(carName, shape);
        Color first = paint ?? (fixedPaint ? shape.fixedColor : colors[0]);

        var go = new GameObject(carName);
        go.SetActive(false);
        var model = CarModelFactory.Build(shape, first, "Model");
        // The model's parts sit directly on the rig, under the names the car components look for.
        foreach (var child in model.root.transform.Cast<Transform>().ToList()) child.SetParent(go.transform, false);
        SceneObject.DestroyImmediate(model.root);

        // Physics body and its colliders (the car's colliders are tagged "Car", two levels under the controller).
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = shape.mass;
        rb.drag = 0f;
        rb.angularDrag = 0.05f;
        var colliders = new GameObject("Colliders");
        colliders.transform.SetParent(go.transform, false);
        AddBox(colliders.transform, "Body", new Vector3(0, (shape.clearance + shape.beltHeight) * 0.5f + 0.02f, 0),
            new Vector3(shape.width, shape.beltHeight - shape.clearance - 0.04f, shape.length));
        AddBox(colliders.transform, "Cabin", new Vector3(0, (shape.beltHeight + shape.roofHeight) * 0.5f, (shape.roofFrontZ + shape.roofRearZ) * 0.5f),
            new Vector3(shape.width * shape.cabinWidth, shape.roofHeight - shape.beltHeight, MathF.Max(0.5f, shape.windscreenZ - shape.rearWindowZ) * 0.8f));
        if (shape.kind == CarShape.Kind.BoxTruck)
            AddBox(colliders.transform, "Box", new Vector3(0, (shape.beltHeight + shape.deckHeight) * 0.5f + 0.1f, (shape.rearWindowZ - shape.HalfLength) * 0.5f),
                new Vector3(shape.width, shape.deckHeight - shape.beltHeight + 0.2f, shape.rearWindowZ + shape.HalfLength - 0.1f));

        // Engine sound: a hum whose pitch follows the engine speed.
        var engine = go.AddComponent<AudioSource>();
        engine.clip = SoundSynth.EngineHum();
        engine.loop = true;
        engine.playOnAwake = true;
        engine.volume = 0.35f;
        engine.spatialBlend = 0f;

        var vc = go.AddComponent<VehicleControl>();
        var wheels = vc.carWheels;
        wheels.wheels.frontRight = Find(go, "Wheels/FrontRight");
        wheels.wheels.frontLeft = Find(go, "Wheels/FrontLeft");
        wheels.wheels.backRight = Find(go, "Wheels/BackRight");
        wheels.wheels.backLeft = Find(go, "Wheels/BackLeft");
        wheels.setting.Radius = shape.wheelRadius;
        vc.headLights = new[] { Find(go, "Body/Headlights").gameObject };
        vc.dipperLights = Find(go, "Body/dipper headlights").gameObject;
        vc.brakeLightsObj = new[] { Find(go, "Body/Tail_Lights").gameObject };
        vc.reverseLights = new[] { Find(go, "Body/Reverse_Lights").gameObject };
        vc.leftBlinker = model.leftBlinkers;
        vc.rightBlinker = model.rightBlinkers;
        vc.carSetting.carSteer = model.steeringWheel;
        // The rig's origin is on the ground under the car: its centre of mass sits just above the road, where the
        // tyre forces act, so that hard turns lean the body without lifting a wheel.
        vc.carSetting.shiftCentre = new Vector3(0f, CentreOfMassHeight, 0f);
        // Springs and dampers are tuned for a car of 1500 kg; heavier vehicles get stiffer ones.
        float load = shape.mass / 1500f;
        vc.carSetting.springs *= load;
        vc.carSetting.dampers *= load;
        var skid = SkidEffect.CreateTemplate(SoundSynth.TyreSkid(), go.transform);
        vc.carParticles.brakeParticlePerfab = skid;
        vc.carSetting.hitGround = new[]
        {
            new HitGround { tag = "Street", grounded = false, brakeSound = skid.GetComponent<AudioSource>().clip, brakeColor = new Color(0.85f, 0.85f, 0.85f) },
            new HitGround { tag = "Untagged", grounded = false, brakeSound = skid.GetComponent<AudioSource>().clip, brakeColor = new Color(0.85f, 0.85f, 0.85f) },
            new HitGround { tag = "grass", grounded = true, brakeSound = skid.GetComponent<AudioSource>().clip, brakeColor = new Color(0.55f, 0.45f, 0.3f) },
        };

        var cars = go.AddComponent<Cars>();
        cars.carName = carName;
        cars.body = model.body;
        cars.myMaterialNumInOrder = 0;
        var mats = new Material[5];
        for (int i = 0; i < 5; i++)
        {
            Color c = fixedPaint ? shape.fixedColor : i < colors.Count ? colors[i] : colors[0];
            mats[i] = CarModelFactory.PaintMaterial(c, "Paint " + (i + 1));
        }
        if (paint.HasValue) mats[0].color = paint.Value;
        cars.myMaterials = mats;
        cars.isConceptCar = false;
        cars.curVehicleColorTypes = fixedPaint ? Cars.VehicleColorTypes.NO_COLOR : Cars.VehicleColorTypes.ALL_COLOR;
        cars.interior = model.interior;
        cars.interiorPoint = model.interiorPoint;
        cars.interiorPoint2 = model.interiorPoint2;
        cars.character = model.driver;
        cars.speedometer = model.speedometer;
        cars.tacometer = model.tachometer;
        cars.camFOV = shape.cameraFov;
        cars.dontHideInterior = true;

        go.AddComponent<CustomPlayerController>();
        go.AddComponent<DriveInput>();
        return go;
    }

    static void AddBox(Transform parent, string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name) { tag = "Car" };
        go.transform.SetParent(parent, false);
        var box = go.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
    }

    static Transform Find(GameObject go, string path) => go.transform.Find(path);

    /// <summary>Colours for a car without catalogue colours: a stable pick per name.</summary>
    static List<Color> DefaultPalette(string name, CarShape shape)
    {
        var palette = new[]
        {
            new Color(0.8f, 0.1f, 0.12f), new Color(0.1f, 0.32f, 0.75f), new Color(0.95f, 0.7f, 0.1f),
            new Color(0.92f, 0.92f, 0.92f), new Color(0.12f, 0.12f, 0.14f), new Color(0.1f, 0.55f, 0.3f),
        };
        int h = 0;
        foreach (char ch in name) h = h * 31 + ch;
        int start = Math.Abs(h) % palette.Length;
        var list = new List<Color>();
        for (int i = 0; i < 4; i++) list.Add(palette[(start + i) % palette.Length]);
        return list;
    }
}
