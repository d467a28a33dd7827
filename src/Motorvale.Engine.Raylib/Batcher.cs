using System.Numerics;
using Raylib_cs;
using EMaterial = Motorvale.Engine.Rendering.Material;
using EMesh = Motorvale.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace Motorvale.Engine.RaylibBackend;

/// <summary>
/// Draws many small opaque meshes that share a material as one draw: their vertices are moved into world space
/// (and mirrored on Z) on the CPU, written into a dynamic buffer, and drawn together. A CPU rasteriser pays dearly
/// for each draw, far less for a few thousand extra vertices. Small meshes that stand still come here (signs, props,
/// parked cars), and the tiny ones that move (a walker's limbs, a wheel): a draw of their own costs more than
/// moving their few vertices. Bigger moving meshes (car bodies) stay on the GPU and are drawn with their transforms.
/// </summary>
internal sealed unsafe class Batcher : IDisposable
{
    public const int MaxMeshVertices = 600;
    /// <summary>A moving mesh of at most this many vertices is batched too.</summary>
    public const int MaxMovingVertices = 160;
    private const int Capacity = 8192;           // vertices per buffer
    private const int IndexCapacity = Capacity * 3;
    private const int Ring = 6;                  // buffers used in turn, so a draw in flight is not overwritten at once
    private const int ForgetAfterFrames = 1800;

    private struct Item
    {
        public EMesh Mesh;
        public int SubMesh;
        public Matrix4x4 World;
    }

    private sealed class Group
    {
        public EMaterial Material;
        public Item[] Items = new Item[16];
        public int Count;
        public int LastFrame;
        public bool Active;
    }

    private readonly Dictionary<EMaterial, Group> _groups = new(64);
    private readonly List<Group> _active = new(64);
    private readonly List<EMaterial> _stale = new();
    private readonly Raylib_cs.Mesh[] _buffers = new Raylib_cs.Mesh[Ring];
    private int _ring;
    private int _verts, _indices;
    private int _frame;
    private Raylib_cs.Mesh _current;

    public Batcher()
    {
        for (int i = 0; i < Ring; i++)
        {
            var m = new Raylib_cs.Mesh { VertexCount = Capacity, TriangleCount = IndexCapacity / 3 };
            m.Vertices = (float*)RL.MemAlloc((uint)(Capacity * 3 * sizeof(float)));
            m.Normals = (float*)RL.MemAlloc((uint)(Capacity * 3 * sizeof(float)));
            m.TexCoords = (float*)RL.MemAlloc((uint)(Capacity * 2 * sizeof(float)));
            m.Colors = (byte*)RL.MemAlloc((uint)(Capacity * 4));
            m.Indices = (ushort*)RL.MemAlloc((uint)(IndexCapacity * sizeof(ushort)));
            RL.UploadMesh(ref m, true);
            _buffers[i] = m;
        }
        _current = _buffers[0];
    }

    public int Draws { get; private set; }
    public int Vertices { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        Draws = 0;
        Vertices = 0;
        if (_frame % 600 != 0) return;
        _stale.Clear();
        foreach (var kv in _groups)
            if (_frame - kv.Value.LastFrame > ForgetAfterFrames) _stale.Add(kv.Key);
        foreach (var m in _stale) _groups.Remove(m);
    }

    public static bool Accepts(EMesh mesh, EMaterial mat) => !mat.transparent && mesh.isReadable && mesh.vertexCount <= MaxMeshVertices;

    public void Add(EMaterial mat, EMesh mesh, int subMesh, in Matrix4x4 world)
    {
        if (!_groups.TryGetValue(mat, out var g))
        {
            g = new Group { Material = mat };
            _groups[mat] = g;
        }
        if (!g.Active)
        {
            g.Active = true;
            g.Count = 0;
            g.LastFrame = _frame;
            _active.Add(g);
        }
        if (g.Count == g.Items.Length) Array.Resize(ref g.Items, g.Items.Length * 2);
        g.Items[g.Count++] = new Item { Mesh = mesh, SubMesh = subMesh, World = world };
    }

    /// <summary>Draws every group gathered since the last flush; <paramref name="setMaterial"/> binds a material.</summary>
    public void Flush(SceneRenderer renderer, Raylib_cs.Material rlMaterial)
    {
        for (int gi = 0; gi < _active.Count; gi++)
        {
            var g = _active[gi];
            renderer.BindMaterial(g.Material);
            for (int i = 0; i < g.Count; i++)
            {
                ref Item it = ref g.Items[i];
                Append(ref it, rlMaterial);
                it.Mesh = null;
            }
            DrawPending(rlMaterial);
            g.Active = false;
            g.Count = 0;
        }
        _active.Clear();
    }

    private void Append(ref Item it, Raylib_cs.Material rlMaterial)
    {
        var mesh = it.Mesh;
        int n = mesh.vertices.Length;
        var tris = mesh.GetTriangles(it.SubMesh);
        if (n == 0 || tris.Length == 0) return;
        if (_verts + n > Capacity || _indices + tris.Length > IndexCapacity) DrawPending(rlMaterial);
        _indices += WriteWorld(mesh, it.SubMesh, it.World, _current, _verts, _indices);
        _verts += n;
    }

    /// <summary>Writes a mesh's vertices moved into world space (and mirrored on Z) into <paramref name="into"/> from
    /// vertex <paramref name="atVertex"/> on, and the indices of one of its sub-meshes from <paramref name="atIndex"/>
    /// on; returns the number of indices written. The caller makes room for all the mesh's vertices.</summary>
    internal static int WriteWorld(EMesh mesh, int subMesh, in Matrix4x4 world, Raylib_cs.Mesh into, int atVertex, int atIndex)
    {
        var v = mesh.vertices;
        int n = v.Length;
        var tris = mesh.GetTriangles(subMesh);
        var normals = mesh.normals.Length == n ? mesh.normals : null;
        var uvs = mesh.uv.Length == n ? mesh.uv : null;
        var colors = mesh.colors.Length == n ? mesh.colors : null;
        Matrix4x4 normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
        bool mirrored = world.GetDeterminant() < 0f;

        float* pos = into.Vertices + atVertex * 3;
        float* nor = into.Normals + atVertex * 3;
        float* tex = into.TexCoords + atVertex * 2;
        byte* col = into.Colors + atVertex * 4;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = Vector3.Transform(v[i], world);
            pos[0] = p.X; pos[1] = p.Y; pos[2] = -p.Z; pos += 3;
            Vector3 nn = normals != null ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.UnitY;
            float len = nn.Length();
            if (len > 1e-12f) nn /= len;
            nor[0] = nn.X; nor[1] = nn.Y; nor[2] = -nn.Z; nor += 3;
            Vector2 uv = uvs != null ? uvs[i] : Vector2.Zero;
            tex[0] = uv.X; tex[1] = uv.Y; tex += 2;
            Color32 c = colors != null ? colors[i] : new Color32(255, 255, 255, 255);
            col[0] = c.r; col[1] = c.g; col[2] = c.b; col[3] = c.a; col += 4;
        }
        ushort* idx = into.Indices + atIndex;
        int written = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            // Mirroring Z reverses the winding; a mirroring transform reverses it back.
            idx[written++] = (ushort)(atVertex + a);
            idx[written++] = (ushort)(atVertex + (mirrored ? b : c));
            idx[written++] = (ushort)(atVertex + (mirrored ? c : b));
        }
        return written;
    }

    private void DrawPending(Raylib_cs.Material rlMaterial)
    {
        if (_indices == 0) { _verts = 0; return; }
        var m = _current;
        Rlgl.UpdateVertexBuffer(m.VboId[Raylib_cs.Mesh.VboIdIndexVertices], m.Vertices, _verts * 3 * sizeof(float), 0);
        Rlgl.UpdateVertexBuffer(m.VboId[Raylib_cs.Mesh.VboIdIndexNormals], m.Normals, _verts * 3 * sizeof(float), 0);
        Rlgl.UpdateVertexBuffer(m.VboId[Raylib_cs.Mesh.VboIdIndexTexCoords], m.TexCoords, _verts * 2 * sizeof(float), 0);
        Rlgl.UpdateVertexBuffer(m.VboId[Raylib_cs.Mesh.VboIdIndexColors], m.Colors, _verts * 4, 0);
        Rlgl.UpdateVertexBufferElements(m.VboId[Raylib_cs.Mesh.VboIdIndexIndices], m.Indices, _indices * sizeof(ushort), 0);
        m.TriangleCount = _indices / 3;
        RL.DrawMesh(m, rlMaterial, Matrix4x4.Identity);
        Draws++;
        Vertices += _verts;
        _verts = 0;
        _indices = 0;
        _ring = (_ring + 1) % Ring;
        _current = _buffers[_ring];
    }

    public void Dispose()
    {
        for (int i = 0; i < Ring; i++) RL.UnloadMesh(_buffers[i]);
    }
}
