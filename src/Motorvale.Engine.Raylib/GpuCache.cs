using System.Numerics;
using Raylib_cs;
using EMesh = Motorvale.Engine.Rendering.Mesh;
using ETexture = Motorvale.Engine.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Motorvale.Engine.RaylibBackend;

/// <summary>A mesh on the GPU: per sub-mesh, one or more chunks of at most 65535 vertices (16-bit indices).</summary>
internal sealed class GpuMesh
{
    public int Version = int.MinValue;
    public int LastUsedFrame;
    public Raylib_cs.Mesh[][] SubMeshes = Array.Empty<Raylib_cs.Mesh[]>();
}

internal sealed class GpuTexture
{
    public int Version = int.MinValue;
    public int LastUsedFrame;
    public Raylib_cs.Texture2D Texture;
    public bool Failed;
    public bool Mipmapped;
}

/// <summary>
/// Uploads engine meshes and textures once and again when their Version changes; frees what has not been used
/// for a while, and what a level left behind once the next one has drawn its first frame. Meshes are mirrored on Z on the way (our world is left-handed, Raylib's right-handed): z of
/// positions and normals is negated and each triangle's winding reversed.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int MaxChunkVertices = 65535;
    private const int SweepEvery = 600;
    private const int UnusedFrames = 1800;

    private readonly Dictionary<EMesh, GpuMesh> _meshes = new(256);
    private readonly Dictionary<ETexture, GpuTexture> _textures = new(64);
    private readonly List<EMesh> _deadMeshes = new();
    private readonly List<ETexture> _deadTextures = new();
    private int[] _remap = Array.Empty<int>();
    private readonly List<int> _chunkSource = new(MaxChunkVertices);
    private readonly List<ushort> _chunkIndices = new(MaxChunkVertices * 3);
    private readonly List<Raylib_cs.Mesh> _chunks = new();
    private readonly HashSet<EMesh> _liveMeshes = new(256);
    private readonly HashSet<ETexture> _liveTextures = new(64);
    private int _frame;
    private int _levelLoadsSeen;
    private int _releaseAtFrame = -1;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    public void BeginFrame()
    {
        _frame++;
        // While a level is built in steps its renderers sleep until the end: what it will draw is not live yet, so
        // nothing is freed until its first frame has drawn.
        if (SceneManager.isLoadingInSteps) return;
        if (Time.s_levelLoads != _levelLoadsSeen)
        {
            // A new level replaced the scenes: let its first frame draw (and touch what it keeps), then free the rest.
            _levelLoadsSeen = Time.s_levelLoads;
            _releaseAtFrame = _frame + 1;
        }
        else if (_frame == _releaseAtFrame) ReleaseLeftBehind();
        if (_frame % SweepEvery == 0) Sweep();
    }

    /// <summary>Uploads queued meshes and textures (see <see cref="Motorvale.Engine.Rendering.GpuPreload"/>) for up
    /// to <paramref name="budgetMs"/> milliseconds.</summary>
    public void UploadPreloads(double budgetMs)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long budget = (long)(budgetMs * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        while (System.Diagnostics.Stopwatch.GetTimestamp() - start < budget
               && Motorvale.Engine.Rendering.GpuPreload.TryTake(out var mesh, out var texture))
        {
            if (mesh != null) GetMesh(mesh);
            else GetTexture(texture);
        }
    }

    // ---------------------------------------------------------------- meshes

    public GpuMesh GetMesh(EMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh();
            _meshes[mesh] = g;
        }
        g.LastUsedFrame = _frame;
        if (g.Version != mesh.Version)
        {
            Unload(g);
            if (mesh.EnsureReadable()) Upload(mesh, g);
            else Debug.LogWarning($"Mesh '{mesh.name}' has given up its data and could not get it back: it is not drawn");
            g.Version = mesh.Version;
            // The GPU holds it now: a big mesh that can be reloaded gives up its arrays (a small one keeps them, for
            // the batcher).
            if (mesh.vertexCount > Batcher.MaxMeshVertices) mesh.ReleaseArrays();
        }
        else if (mesh.CanRelease && mesh.isReadable && mesh.vertexCount > Batcher.MaxMeshVertices) mesh.ReleaseArrays(); // reloaded ahead
        return g;
    }

    private void Upload(EMesh mesh, GpuMesh g)
    {
        int subCount = mesh.subMeshCount;
        g.SubMeshes = new Raylib_cs.Mesh[subCount][];
        int n = mesh.vertexCount;
        if (_remap.Length < n) _remap = new int[Math.Max(n, _remap.Length * 2)];
        for (int s = 0; s < subCount; s++)
        {
            _chunks.Clear();
            var tris = mesh.GetTriangles(s);
            Array.Fill(_remap, -1, 0, n);
            _chunkSource.Clear();
            _chunkIndices.Clear();
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue; // vertices shrank since
                int need = (_remap[a] < 0 ? 1 : 0) + (_remap[b] < 0 ? 1 : 0) + (_remap[c] < 0 ? 1 : 0);
                if (_chunkSource.Count + need > MaxChunkVertices) FlushChunk(mesh);
                // Reversed winding: (a, c, b).
                _chunkIndices.Add(Map(a));
                _chunkIndices.Add(Map(c));
                _chunkIndices.Add(Map(b));
            }
            FlushChunk(mesh);
            g.SubMeshes[s] = _chunks.ToArray();
        }
    }

    private ushort Map(int v)
    {
        int m = _remap[v];
        if (m < 0)
        {
            m = _chunkSource.Count;
            _remap[v] = m;
            _chunkSource.Add(v);
        }
        return (ushort)m;
    }

    private void FlushChunk(EMesh mesh)
    {
        int vc = _chunkSource.Count;
        if (vc == 0 || _chunkIndices.Count == 0)
        {
            foreach (int v in _chunkSource) _remap[v] = -1;
            _chunkSource.Clear();
            _chunkIndices.Clear();
            return;
        }
        var verts = mesh.vertices;
        var normals = mesh.normals.Length == verts.Length ? mesh.normals : null;
        var uvs = mesh.uv.Length == verts.Length ? mesh.uv : null;
        var colors = mesh.colors.Length == verts.Length ? mesh.colors : null;

        var m = new Raylib_cs.Mesh { VertexCount = vc, TriangleCount = _chunkIndices.Count / 3 };
        m.Vertices = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(vc * 2 * sizeof(float)));
        m.Colors = (byte*)RL.MemAlloc((uint)(vc * 4));
        m.Indices = (ushort*)RL.MemAlloc((uint)(_chunkIndices.Count * sizeof(ushort)));
        for (int i = 0; i < vc; i++)
        {
            int src = _chunkSource[i];
            Vector3 p = verts[src];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = -p.Z;
            Vector3 nn = normals != null ? normals[src] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = -nn.Z;
            Vector2 uv = uvs != null ? uvs[src] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            Color32 c = colors != null ? colors[src] : new Color32(255, 255, 255, 255);
            m.Colors[i * 4] = c.r; m.Colors[i * 4 + 1] = c.g; m.Colors[i * 4 + 2] = c.b; m.Colors[i * 4 + 3] = c.a;
        }
        for (int i = 0; i < _chunkIndices.Count; i++) m.Indices[i] = _chunkIndices[i];
        RL.UploadMesh(ref m, false);
        // The GPU holds the data now: drop the CPU copies (UnloadMesh frees null pointers happily). The index
        // list stays: DrawMesh draws indexed only while mesh.indices is set.
        RL.MemFree(m.Vertices); m.Vertices = null;
        RL.MemFree(m.Normals); m.Normals = null;
        RL.MemFree(m.TexCoords); m.TexCoords = null;
        RL.MemFree(m.Colors); m.Colors = null;
        _chunks.Add(m);

        foreach (int v in _chunkSource) _remap[v] = -1;
        _chunkSource.Clear();
        _chunkIndices.Clear();
    }

    private static void Unload(GpuMesh g)
    {
        foreach (var sub in g.SubMeshes)
            foreach (var m in sub)
                RL.UnloadMesh(m);
        g.SubMeshes = Array.Empty<Raylib_cs.Mesh[]>();
    }

    // ---------------------------------------------------------------- textures

    /// <summary>The GPU texture for an engine texture, or null when it cannot be loaded (logged once).</summary>
    public GpuTexture GetTexture(ETexture tex)
    {
        if (tex == null) return null;
        if (!_textures.TryGetValue(tex, out var g))
        {
            g = new GpuTexture();
            _textures[tex] = g;
        }
        g.LastUsedFrame = _frame;
        if (g.Version != tex.Version)
        {
            g.Version = tex.Version;
            UploadTexture(tex, g);
        }
        return g.Failed ? null : g;
    }

    private void UploadTexture(ETexture tex, GpuTexture g)
    {
        var pixels = tex.Pixels;
        bool mipmapsDone = false;
        if (pixels != null && tex.width > 0 && tex.height > 0 && pixels.Length >= tex.width * tex.height * 4)
        {
            if (g.Texture.Id != 0 && !g.Failed && g.Texture.Width == tex.width && g.Texture.Height == tex.height)
            {
                fixed (byte* p = pixels) Rlgl.UpdateTexture(g.Texture.Id, 0, 0, tex.width, tex.height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (g.Texture.Id != 0) RL.UnloadTexture(g.Texture);
                // Raylib's own copy of the pixels, so that it can add the smaller levels to it.
                var img = new Image { Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                int bytes = tex.width * tex.height * 4;
                img.Data = RL.MemAlloc((uint)bytes);
                fixed (byte* p = pixels) Buffer.MemoryCopy(p, img.Data, bytes, bytes);
                g.Texture = LoadWithMipmaps(img, !tex.filterPoint);
                mipmapsDone = true;
            }
            g.Failed = g.Texture.Id == 0;
        }
        else if (!string.IsNullOrEmpty(tex.FilePath))
        {
            if (g.Texture.Id != 0) RL.UnloadTexture(g.Texture);
            g.Texture = default;
            if (File.Exists(tex.FilePath))
            {
                var img = RL.LoadImage(tex.FilePath);
                if (img.Data != null)
                {
                    RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                    g.Texture = LoadWithMipmaps(img, !tex.filterPoint);
                    mipmapsDone = true;
                }
            }
            g.Failed = g.Texture.Id == 0;
            if (g.Failed) Debug.LogWarning($"Texture '{tex.name}' could not be loaded from {tex.FilePath}");
            else if (tex.width == 0 || tex.height == 0) { tex.width = g.Texture.Width; tex.height = g.Texture.Height; }
        }
        else
        {
            g.Failed = true;
            return;
        }
        if (g.Failed) return;
        if (!mipmapsDone && !tex.filterPoint) RL.GenTextureMipmaps(ref g.Texture);
        g.Mipmapped = !tex.filterPoint && g.Texture.Mipmaps > 1;
        RL.SetTextureFilter(g.Texture, tex.filterPoint ? TextureFilter.Point : g.Mipmapped ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RL.SetTextureWrap(g.Texture, tex.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>Uploads an image Raylib owns (and frees it), its smaller levels made on the CPU first: a CPU
    /// rasteriser makes them far more slowly itself (tens of milliseconds for a small texture of a new size).</summary>
    private static Raylib_cs.Texture2D LoadWithMipmaps(Image img, bool mipmaps)
    {
        if (mipmaps && Math.Max(img.Width, img.Height) > 1) RL.ImageMipmaps(ref img);
        var t = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        return t;
    }

    // ---------------------------------------------------------------- housekeeping

    /// <summary>Frees the meshes and textures that neither the last frame used nor a live renderer or particle
    /// system holds: what the level before left behind. Anything freed by mistake is uploaded again when drawn.</summary>
    private void ReleaseLeftBehind()
    {
        _liveMeshes.Clear();
        _liveTextures.Clear();
        var renderers = Motorvale.Engine.Rendering.MeshRenderer.AllList;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed) continue;
            var mesh = r.mesh;
            if (mesh == null) continue;
            _liveMeshes.Add(mesh);
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var tex = r.GetMaterialForSubMesh(s)?.mainTexture;
                if (tex != null) _liveTextures.Add(tex);
            }
        }
        var systems = Motorvale.Engine.Rendering.ParticleSystem.AllList;
        for (int i = 0; i < systems.Count; i++)
            if (!systems[i].IsDestroyed && systems[i].texture != null) _liveTextures.Add(systems[i].texture);
        int lastFrame = _frame - 1;
        _deadMeshes.Clear();
        foreach (var kv in _meshes)
            if (kv.Value.LastUsedFrame < lastFrame && !_liveMeshes.Contains(kv.Key)) _deadMeshes.Add(kv.Key);
        _deadTextures.Clear();
        foreach (var kv in _textures)
            if (kv.Value.LastUsedFrame < lastFrame && !_liveTextures.Contains(kv.Key)) _deadTextures.Add(kv.Key);
        FreeMarked();
        _liveMeshes.Clear();
        _liveTextures.Clear();
    }

    private void Sweep()
    {
        _deadMeshes.Clear();
        foreach (var kv in _meshes)
            if (_frame - kv.Value.LastUsedFrame > UnusedFrames) _deadMeshes.Add(kv.Key);
        _deadTextures.Clear();
        foreach (var kv in _textures)
            if (_frame - kv.Value.LastUsedFrame > UnusedFrames) _deadTextures.Add(kv.Key);
        FreeMarked();
    }

    private void FreeMarked()
    {
        foreach (var m in _deadMeshes)
        {
            Unload(_meshes[m]);
            _meshes.Remove(m);
            m.MarkBackendCopyFreed();
        }
        foreach (var t in _deadTextures)
        {
            var g = _textures[t];
            if (g.Texture.Id != 0) RL.UnloadTexture(g.Texture);
            _textures.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var (m, g) in _meshes)
        {
            Unload(g);
            m.MarkBackendCopyFreed();
        }
        _meshes.Clear();
        foreach (var g in _textures.Values)
            if (g.Texture.Id != 0) RL.UnloadTexture(g.Texture);
        _textures.Clear();
    }
}
