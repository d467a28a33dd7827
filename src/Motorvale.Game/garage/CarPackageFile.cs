using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfMaterial = SharpGLTF.Schema2.Material;
using Mesh = Motorvale.Engine.Rendering.Mesh;
using Material = Motorvale.Engine.Rendering.Material;

namespace Motorvale.Game.Garage;

/// <summary>
/// Our car package files: glTF 2.0 binaries. A car package holds one scene whose node tree is the car's model
/// (node names are the model's part names), each drawn part a mesh with one primitive per sub-mesh (positions,
/// normals, vertex colours) and its materials; the root node's extras hold the car's shape ("shape"). Wheels are
/// not stored in the car: a wheel's mesh node names a mesh of a shared package in its extras ("sharedMesh"), so
/// the wheels of every car come from "car_common" (and "car_vintage" for the old-timers).
/// </summary>
public static class CarPackageFile
{
    /// <summary>The extras key of a node that draws a mesh of a shared package.</summary>
    public const string SharedMeshKey = "sharedMesh";
    public const string ShapeKey = "shape";

    static readonly JsonSerializerOptions s_shapeJson = new() { IncludeFields = true };

    // ------------------------------------------------------------------ writing

    /// <summary>Writes a car package from a model: every node below <paramref name="model"/> with its transform, mesh
    /// and materials; a node whose name is a key of <paramref name="sharedMeshes"/> names that shared mesh instead.</summary>
    public static byte[] WriteCar(GameObject model, CarShape shape, IReadOnlyDictionary<string, string> sharedMeshes)
    {
        var root = ModelRoot.CreateModel();
        var scene = root.UseScene(model.name);
        var top = scene.CreateNode(model.name);
        top.Extras = new JsonObject { [ShapeKey] = JsonSerializer.SerializeToNode(shape, s_shapeJson) };
        var meshes = new Dictionary<Mesh, GltfMesh>();
        var materials = new Dictionary<Material, GltfMaterial>();
        foreach (Transform child in model.transform)
            WriteNode(root, top, child, sharedMeshes, meshes, materials);
        return ToBytes(root);
    }

    /// <summary>Writes a shared package: named meshes, each with its materials, as root nodes of one scene.</summary>
    public static byte[] WriteShared(string name, IEnumerable<(string name, Mesh mesh, Material[] materials)> parts)
    {
        var root = ModelRoot.CreateModel();
        var scene = root.UseScene(name);
        var materials = new Dictionary<Material, GltfMaterial>();
        foreach (var (partName, mesh, mats) in parts)
        {
            var node = scene.CreateNode(partName);
            node.Mesh = WriteMesh(root, mesh, mats, materials);
        }
        return ToBytes(root);
    }

    static byte[] ToBytes(ModelRoot root)
    {
        var ms = new MemoryStream();
        root.WriteGLB(ms);
        return ms.ToArray();
    }

    static void WriteNode(ModelRoot root, Node parent, Transform t, IReadOnlyDictionary<string, string> shared,
        Dictionary<Mesh, GltfMesh> meshes, Dictionary<Material, GltfMaterial> materials)
    {
        var node = parent.CreateNode(t.name);
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(t.localScale, t.localRotation, t.localPosition);
        if (shared != null && shared.TryGetValue(t.name, out var sharedName))
            node.Extras = new JsonObject { [SharedMeshKey] = sharedName };
        else
        {
            var filter = t.gameObject.GetComponent<MeshFilter>();
            var renderer = t.gameObject.GetComponent<MeshRenderer>();
            if (filter?.sharedMesh != null && renderer != null)
            {
                if (!meshes.TryGetValue(filter.sharedMesh, out var m))
                    meshes[filter.sharedMesh] = m = WriteMesh(root, filter.sharedMesh, renderer.sharedMaterials, materials);
                node.Mesh = m;
            }
        }
        foreach (Transform child in t)
            WriteNode(root, node, child, shared, meshes, materials);
    }

    static GltfMesh WriteMesh(ModelRoot root, Mesh mesh, Material[] mats, Dictionary<Material, GltfMaterial> materials)
    {
        var gm = root.CreateMesh(mesh.name);
        var pos = VertexAccessor(root, mesh.vertices, DimensionType.VEC3);
        var nrm = mesh.normals.Length == mesh.vertexCount ? VertexAccessor(root, mesh.normals, DimensionType.VEC3) : null;
        var colors = mesh.colors;
        var col = colors.Length == mesh.vertexCount
            ? VertexAccessor(root, colors.Select(c => new Vector4(c.r, c.g, c.b, c.a)).ToArray(), DimensionType.VEC4) : null;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            if (tris.Length == 0) continue;
            var prim = gm.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", pos);
            if (nrm != null) prim.SetVertexAccessor("NORMAL", nrm);
            if (col != null) prim.SetVertexAccessor("COLOR_0", col);
            var idx = root.CreateAccessor();
            var view = root.UseBufferView(MemoryMarshal.AsBytes(tris.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            idx.SetIndexData(view, 0, tris.Length, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(idx);
            var mat = mats != null && mats.Length > 0 ? mats[Math.Min(s, mats.Length - 1)] : null;
            if (mat != null)
            {
                if (!materials.TryGetValue(mat, out var gmat)) materials[mat] = gmat = WriteMaterial(root, mat);
                prim.Material = gmat;
            }
        }
        return gm;
    }

    static Accessor VertexAccessor<T>(ModelRoot root, T[] data, DimensionType dim) where T : unmanaged
    {
        var acc = root.CreateAccessor();
        var view = root.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        acc.SetVertexData(view, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
        return acc;
    }

    static GltfMaterial WriteMaterial(ModelRoot root, Material m)
    {
        var g = root.CreateMaterial(m.name);
        g.InitializePBRMetallicRoughness();
        var baseColor = g.FindChannel("BaseColor").Value;
        baseColor.Color = new Vector4(m.color.r, m.color.g, m.color.b, m.color.a);
        g.DoubleSided = m.doubleSided;
        if (m.transparent) g.Alpha = AlphaMode.BLEND;
        g.Extras = new JsonObject
        {
            ["emission"] = new JsonArray(m.emissionColor.r, m.emissionColor.g, m.emissionColor.b),
            ["unlit"] = m.unlit,
        };
        return g;
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Parses a package; throws <see cref="InvalidDataException"/> when the bytes are not a glTF binary we can read.</summary>
    public static ModelRoot Parse(byte[] bytes)
    {
        if (bytes == null || bytes.Length < 12) throw new InvalidDataException("not a package (too short)");
        try
        {
            return ModelRoot.ParseGLB(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("not a package: " + e.Message, e);
        }
    }

    /// <summary>The car's shape stored in a car package (null when the package holds none).</summary>
    public static CarShape ReadShape(ModelRoot car)
    {
        var top = car.DefaultScene?.VisualChildren.FirstOrDefault();
        var node = top?.Extras?[ShapeKey];
        return node == null ? null : node.Deserialize<CarShape>(s_shapeJson);
    }

    /// <summary>The name of the car package's model (its root node), or null.</summary>
    public static string ModelName(ModelRoot car) => car.DefaultScene?.VisualChildren.FirstOrDefault()?.Name;

    /// <summary>
    /// Puts the package's parts on a car built from the same shape: every node of the package found at the same
    /// path in <paramref name="target"/> takes the package's transform, and its mesh and materials (or the shared
    /// mesh it names, looked up in <paramref name="shared"/>). Throws <see cref="InvalidDataException"/> when a
    /// named shared mesh is missing.
    /// </summary>
    public static int ApplyTo(ModelRoot car, GameObject target, IReadOnlyList<ModelRoot> shared)
    {
        var top = car.DefaultScene?.VisualChildren.FirstOrDefault() ?? throw new InvalidDataException("the package holds no model");
        var cache = new Dictionary<GltfMesh, (Mesh, Material[])>();
        int applied = 0;
        foreach (var child in top.VisualChildren) applied += ApplyNode(child, target.transform, shared, cache);
        return applied;
    }

    static int ApplyNode(Node node, Transform parent, IReadOnlyList<ModelRoot> shared, Dictionary<GltfMesh, (Mesh, Material[])> cache)
    {
        var t = parent.Find(node.Name ?? "");
        if (t == null) return 0;
        int n = 0;
        var lt = node.LocalTransform;
        t.localPosition = lt.Translation;
        t.localRotation = lt.Rotation;
        t.localScale = lt.Scale;
        GltfMesh gm = node.Mesh;
        string sharedName = node.Extras?[SharedMeshKey]?.GetValue<string>();
        if (sharedName != null)
        {
            gm = shared.SelectMany(p => p.LogicalMeshes).FirstOrDefault(m => m.Name == sharedName)
                 ?? throw new InvalidDataException("shared mesh '" + sharedName + "' is in none of the car's shared packages");
        }
        if (gm != null)
        {
            if (!cache.TryGetValue(gm, out var built)) cache[gm] = built = ReadMesh(gm);
            var filter = t.gameObject.GetComponent<MeshFilter>() ?? t.gameObject.AddComponent<MeshFilter>();
            var renderer = t.gameObject.GetComponent<MeshRenderer>() ?? t.gameObject.AddComponent<MeshRenderer>();
            filter.sharedMesh = built.Item1;
            renderer.sharedMaterials = built.Item2;
            n++;
        }
        foreach (var child in node.VisualChildren) n += ApplyNode(child, t, shared, cache);
        return n;
    }

    static (Mesh, Material[]) ReadMesh(GltfMesh gm)
    {
        var mesh = new Mesh(gm.Name);
        var prims = gm.Primitives;
        if (prims.Count == 0) throw new InvalidDataException("mesh '" + gm.Name + "' has no parts");
        var first = prims[0];
        var pos = first.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw new InvalidDataException("mesh '" + gm.Name + "' has no positions");
        mesh.vertices = pos.ToArray();
        var nrm = first.GetVertexAccessor("NORMAL")?.AsVector3Array();
        if (nrm != null && nrm.Count == pos.Count) mesh.normals = nrm.ToArray();
        var col = first.GetVertexAccessor("COLOR_0")?.AsColorArray();
        if (col != null && col.Count == pos.Count) mesh.colors = col.Select(c => new Color(c.X, c.Y, c.Z, c.W)).ToArray();
        mesh.subMeshCount = prims.Count;
        var mats = new Material[prims.Count];
        for (int i = 0; i < prims.Count; i++)
        {
            if (prims[i].GetVertexAccessor("POSITION") != first.GetVertexAccessor("POSITION"))
                throw new InvalidDataException("mesh '" + gm.Name + "': parts must share their vertices");
            var idx = prims[i].IndexAccessor?.AsIndicesArray() ?? throw new InvalidDataException("mesh '" + gm.Name + "' has a part without indices");
            var tris = new int[idx.Count];
            for (int k = 0; k < tris.Length; k++)
            {
                uint v = idx[k];
                if (v >= pos.Count) throw new InvalidDataException("mesh '" + gm.Name + "' has an index out of range");
                tris[k] = (int)v;
            }
            mesh.SetTriangles(tris, i);
            mats[i] = ReadMaterial(prims[i].Material);
        }
        if (mesh.normals.Length != mesh.vertexCount) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return (mesh, mats);
    }

    static Material ReadMaterial(GltfMaterial g)
    {
        if (g == null) return new Material("Default", Color.white);
        var c = g.FindChannel("BaseColor")?.Color ?? Vector4.One;
        var m = new Material(g.Name ?? "", new Color(c.X, c.Y, c.Z, c.W))
        {
            doubleSided = g.DoubleSided,
            transparent = g.Alpha == AlphaMode.BLEND,
        };
        if (g.Extras is JsonObject x)
        {
            if (x["emission"] is JsonArray e && e.Count == 3)
                m.emissionColor = new Color(e[0].GetValue<float>(), e[1].GetValue<float>(), e[2].GetValue<float>());
            if (x["unlit"] is JsonValue u && u.TryGetValue<bool>(out bool unlit)) m.unlit = unlit;
        }
        return m;
    }
}
