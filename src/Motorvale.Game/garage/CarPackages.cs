using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using SharpGLTF.Schema2;
using Mesh = Motorvale.Engine.Rendering.Mesh;

namespace Motorvale.Game.Garage;

/// <summary>
/// Makes the car packages from our own models (the package tool calls it) and builds a drivable car from them (the
/// package manager calls it). A package car gets its own shape, a variation of its category's body picked from its
/// name, and its catalogue paint; its wheels come from the shared packages.
/// </summary>
public static class CarPackages
{
    public const string CommonPackage = "car_common";
    public const string VintagePackage = "car_vintage";
    public const string WheelMesh = "Wheel";
    public const string VintageWheelMesh = "VintageWheel";

    static readonly string[] WheelNodes = { "FrontRight", "FrontLeft", "BackRight", "BackLeft" };

    /// <summary>The shared packages a car of that category needs, in load order.</summary>
    public static IReadOnlyList<string> DependenciesFor(string category) =>
        category == "VINTAGE" ? new[] { CommonPackage, VintagePackage } : new[] { CommonPackage };

    /// <summary>The car's own body: its category's shape, stretched, raised and trimmed by a stable pick from its name.</summary>
    public static CarShape ShapeFor(string carName, string category, string carType)
    {
        var s = CarShape.For(category, carType);
        uint h = 2166136261;
        foreach (char c in carName ?? "") h = (h ^ c) * 16777619;
        float Pick(int shift) => ((h >> shift) & 0xFF) / 255f - 0.5f; // -0.5 .. 0.5
        float stretch = 1f + 0.08f * Pick(0);
        s.length *= stretch;
        s.frontAxleZ *= stretch;
        s.rearAxleZ *= stretch;
        s.width *= 1f + 0.05f * Pick(8);
        s.roofHeight += 0.1f * Pick(16);
        s.wheelRadius *= 1f + 0.12f * Pick(24);
        s.spoiler ^= ((h >> 5) & 1) == 1 && s.kind == CarShape.Kind.Car;
        s.roundLamps ^= ((h >> 13) & 1) == 1;
        return s;
    }

    /// <summary>A car package: the model of its own shape in <paramref name="paint"/>, wheels left to the shared packages.</summary>
    public static byte[] WriteCar(string carName, string category, string carType, Color paint)
    {
        var shape = ShapeFor(carName, category, carType);
        var model = CarModelFactory.Build(shape, paint, carName);
        try
        {
            string wheel = category == "VINTAGE" ? VintageWheelMesh : WheelMesh;
            var shared = new Dictionary<string, string>();
            foreach (var w in WheelNodes)
            {
                var t = model.root.transform.Find("Wheels/" + w + "/" + w + " mesh");
                if (t == null) continue;
                t.localScale = new Vector3(shape.wheelWidth, shape.wheelRadius, shape.wheelRadius);
                shared[t.name] = wheel;
            }
            return CarPackageFile.WriteCar(model.root, shape, shared);
        }
        finally { SceneObject.DestroyImmediate(model.root); }
    }

    /// <summary>A shared package: "car_common" holds the wheel, "car_vintage" the white-wall wheel of the old-timers.</summary>
    public static byte[] WriteShared(string name)
    {
        var unit = new CarShape { wheelRadius = 1f, wheelWidth = 1f };
        var model = CarModelFactory.Build(unit, Color.white, "Unit");
        try
        {
            var r = model.root.transform.Find("Wheels/FrontRight/FrontRight mesh").gameObject.GetComponent<MeshRenderer>();
            var mesh = r.gameObject.GetComponent<MeshFilter>().sharedMesh;
            if (name == VintagePackage)
            {
                mesh = CopyMesh(mesh, VintageWheelMesh);
                var cols = mesh.colors;
                // The dark sidewall band turns cream: a white-wall tyre.
                for (int i = 0; i < cols.Length; i++)
                    if (MathF.Abs(cols[i].r - 0.1f) < 0.005f && MathF.Abs(cols[i].b - 0.11f) < 0.005f) cols[i] = new Color(0.93f, 0.91f, 0.84f);
                mesh.colors = cols;
                return CarPackageFile.WriteShared(name, new[] { (VintageWheelMesh, mesh, r.sharedMaterials) });
            }
            return CarPackageFile.WriteShared(name, new[] { (WheelMesh, CopyMesh(mesh, WheelMesh), r.sharedMaterials) });
        }
        finally { SceneObject.DestroyImmediate(model.root); }
    }

    static Mesh CopyMesh(Mesh m, string name)
    {
        var c = new Mesh(name) { vertices = m.vertices, normals = m.normals, colors = m.colors, subMeshCount = m.subMeshCount };
        for (int i = 0; i < m.subMeshCount; i++) c.SetTriangles(m.GetTriangles(i), i);
        return c;
    }

    /// <summary>
    /// Builds the drivable car of a package (inactive, like a built-in car): the rig of the package's shape with the
    /// package's parts and paint on it. Throws <see cref="InvalidDataException"/> when the package is not the car's
    /// or lacks what it needs.
    /// </summary>
    public static GameObject BuildCar(string carName, ModelRoot car, IReadOnlyList<ModelRoot> shared)
    {
        if (CarPackageFile.ModelName(car) != carName) throw new InvalidDataException("the package holds no car named " + carName);
        var shape = CarPackageFile.ReadShape(car) ?? throw new InvalidDataException("the package of " + carName + " has no shape");
        var go = BuiltInCars.Build(carName, shape: shape);
        try
        {
            CarPackageFile.ApplyTo(car, go, shared);
        }
        catch
        {
            SceneObject.DestroyImmediate(go);
            throw;
        }
        var cars = go.GetComponent<Cars>();
        var body = cars?.body?.sharedMaterials;
        if (cars != null && body is { Length: > 0 } && cars.myMaterials.Length > 0)
        {
            // The paint slot the garage recolours is the package's paint material.
            cars.myMaterials[0].color = body[0].color;
            body[0] = cars.myMaterials[0];
            cars.body.sharedMaterials = body;
        }
        return go;
    }
}
