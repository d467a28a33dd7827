using System.Numerics;

namespace Motorvale.Engine.Rendering;

/// <summary>
/// Triangle geometry as plain data. A triangle (a, b, c) faces the side its standard cross product
/// (b - a) x (c - a) points to (clockwise when looked at from the front, in our left-handed world).
/// Every setter bumps <see cref="Version"/> so a backend uploads the mesh again; after editing an array obtained
/// from a getter in place, assign it back or call <see cref="MarkModified"/>.
/// </summary>
public sealed partial class Mesh
{
    private static readonly Vector3[] s_noVec3 = Array.Empty<Vector3>();
    private static readonly Vector2[] s_noVec2 = Array.Empty<Vector2>();
    private static readonly Color[] s_noColor = Array.Empty<Color>();
    private static readonly int[] s_noInt = Array.Empty<int>();
    private static int s_nextId;

    private Vector3[] _vertices = s_noVec3;
    private Vector3[] _normals = s_noVec3;
    private Vector2[] _uv = s_noVec2;
    private Color[] _colors = s_noColor;
    private int[][] _subMeshes = { s_noInt };
    private Bounds _bounds;

    public Mesh() { Id = Interlocked.Increment(ref s_nextId); }

    public Mesh(string name) : this() { this.name = name ?? ""; }

    /// <summary>A process-wide number for this mesh (backends key their caches on it).</summary>
    public int Id { get; }
    public string name { get; set; } = "";

    /// <summary>Bumped on every change of the geometry.</summary>
    public int Version { get; private set; }

    public int vertexCount => _released ? _keptVertexCount : _vertices.Length;

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? s_noVec3; MarkModified(); }
    }

    /// <summary>One normal per vertex, or empty (the backend then uses +Y).</summary>
    public Vector3[] normals
    {
        get => _normals;
        set { _normals = value ?? s_noVec3; MarkModified(); }
    }

    /// <summary>One texture coordinate per vertex, or empty. v = 0 is the bottom of the image.</summary>
    public Vector2[] uv
    {
        get => _uv;
        set { _uv = value ?? s_noVec2; MarkModified(); }
    }

    /// <summary>One colour per vertex (multiplied with the material colour), or empty for white.</summary>
    public Color[] colors
    {
        get => _colors;
        set { _colors = value ?? s_noColor; MarkModified(); }
    }

    public Color32[] colors32
    {
        get
        {
            var r = new Color32[_colors.Length];
            for (int i = 0; i < r.Length; i++) r[i] = _colors[i];
            return r;
        }
        set
        {
            if (value == null) { colors = null; return; }
            var c = new Color[value.Length];
            for (int i = 0; i < c.Length; i++) c[i] = value[i];
            colors = c;
        }
    }

    public int subMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == _subMeshes.Length) return;
            var next = new int[n][];
            for (int i = 0; i < n; i++) next[i] = i < _subMeshes.Length ? _subMeshes[i] : s_noInt;
            _subMeshes = next;
            MarkModified();
        }
    }

    /// <summary>All triangles of every sub-mesh (a new array); setting it makes a single sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            if (_subMeshes.Length == 1) return (int[])_subMeshes[0].Clone();
            int total = 0;
            foreach (var s in _subMeshes) total += s.Length;
            var all = new int[total];
            int at = 0;
            foreach (var s in _subMeshes) { Array.Copy(s, 0, all, at, s.Length); at += s.Length; }
            return all;
        }
        set
        {
            _subMeshes = new int[1][];
            _subMeshes[0] = s_noInt;
            SetTriangles(value, 0);
        }
    }

    /// <summary>Total number of triangle indices over all sub-meshes.</summary>
    public int indexCount
    {
        get
        {
            int total = 0;
            foreach (var s in _subMeshes) total += s.Length;
            return total;
        }
    }

    /// <summary>The index list of one sub-mesh as stored (do not edit it in place).</summary>
    public int[] GetTriangles(int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Length) throw new ArgumentOutOfRangeException(nameof(subMesh));
        return _subMeshes[subMesh];
    }

    internal int[] GetIndicesNoCopy(int subMesh) => _subMeshes[subMesh];

    /// <summary>Sets the triangles of a sub-mesh (growing the sub-mesh count when needed). The list length must be a
    /// multiple of 3 and every index must name an existing vertex.</summary>
    public void SetTriangles(int[] tris, int subMesh, bool calculateBounds = true)
    {
        tris ??= s_noInt;
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (tris.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': the triangle list length {tris.Length} is not a multiple of 3.");
        int n = _vertices.Length;
        for (int i = 0; i < tris.Length; i++)
        {
            if ((uint)tris[i] >= (uint)n)
                throw new ArgumentException($"Mesh '{name}': triangle index {tris[i]} is out of range (vertex count {n}).");
        }
        if (subMesh >= _subMeshes.Length) subMeshCount = subMesh + 1;
        _subMeshes[subMesh] = (int[])tris.Clone();
        if (calculateBounds) RecalculateBounds();
        MarkModified();
    }

    public void SetVertices(IReadOnlyList<Vector3> v) => vertices = ToArray(v);
    public void SetNormals(IReadOnlyList<Vector3> v) => normals = ToArray(v);
    public void SetUVs(IReadOnlyList<Vector2> v) => uv = ToArray(v);
    public void SetColors(IReadOnlyList<Color> v) => colors = ToArray(v);

    private static T[] ToArray<T>(IReadOnlyList<T> list)
    {
        if (list == null) return null;
        var a = new T[list.Count];
        for (int i = 0; i < a.Length; i++) a[i] = list[i];
        return a;
    }

    /// <summary>The box around the vertices in the mesh's own space (after <see cref="RecalculateBounds"/>; set
    /// by every triangle assignment).</summary>
    public Bounds bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 lo = _vertices[0], hi = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            lo = Vector3.Min(lo, _vertices[i]);
            hi = Vector3.Max(hi, _vertices[i]);
        }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        _bounds = b;
    }

    /// <summary>Normals from the triangles: each vertex gets the area-weighted average of the faces that use it
    /// (vertices shared between faces come out smooth, split vertices stay hard).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        normals = n;
    }

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        _vertices = s_noVec3; _normals = s_noVec3; _uv = s_noVec2; _colors = s_noColor;
        _subMeshes = new[] { s_noInt };
        _bounds = default;
        MarkModified();
    }

    /// <summary>Tells backends the arrays were edited in place.</summary>
    public void MarkModified()
    {
        Version++;
        _released = false; // new content of the caller's: nothing is given up any more
    }

    /// <summary>Merges meshes into this one (replacing its content); see <see cref="MeshBuilder.Combine"/>.</summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> parts, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        var m = MeshBuilder.Combine(parts, mergeSubMeshes, useMatrices);
        _vertices = m._vertices; _normals = m._normals; _uv = m._uv; _colors = m._colors;
        _subMeshes = m._subMeshes; _bounds = m._bounds;
        MarkModified();
    }

    public override string ToString() => $"Mesh '{name}' ({vertexCount} vertices, {indexCount / 3} triangles)";
}

/// <summary>One part given to <see cref="MeshBuilder.Combine"/>: a mesh, where it goes, and a tint multiplied into its
/// vertex colours.</summary>
public struct CombineInstance
{
    public Mesh mesh;
    public Matrix4x4 transform;
    /// <summary>-1 takes every sub-mesh of the part.</summary>
    public int subMeshIndex;
    public Color? color;

    public CombineInstance(Mesh mesh, Matrix4x4 transform, Color? color = null, int subMeshIndex = -1)
    {
        this.mesh = mesh;
        this.transform = transform;
        this.color = color;
        this.subMeshIndex = subMeshIndex;
    }
}
