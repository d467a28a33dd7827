namespace Motorvale.Engine.Rendering;

/// <summary>
/// A big mesh that never changes (a tile of the town) need not keep its arrays once a window backend holds a copy
/// of it: given a reloader, the backend gives them up after its upload and asks for them again only when it has
/// to upload once more (after it freed its own copy). The reloader must fill the mesh with the same content through
/// <see cref="RestoreFrom"/>; the mesh's Version does not change on either step.
/// </summary>
public sealed partial class Mesh
{
    private readonly object _releaseLock = new();
    private Action<Mesh> _reload;
    private volatile bool _released;
    private volatile bool _backendCopyFreed;
    private int _keptVertexCount;

    /// <summary>False while the arrays are given up: the getters then return empty arrays.</summary>
    public bool isReadable => !_released;

    /// <summary>True once the arrays were given up and the backend that held them freed its copy: the mesh must be
    /// reloaded before it is drawn again (a loader may do that ahead, off the drawing thread).</summary>
    public bool needsReload => _released && _backendCopyFreed;

    /// <summary>Lets a backend give up this mesh's arrays after its upload; <paramref name="reload"/> fills them again.</summary>
    public void SetReloader(Action<Mesh> reload) => _reload = reload;

    internal bool CanRelease => _reload != null;

    /// <summary>A backend holds a copy now: the arrays go (when the mesh has a reloader).</summary>
    internal void ReleaseArrays()
    {
        if (_reload == null) return;
        lock (_releaseLock)
        {
            if (_released) return;
            _keptVertexCount = _vertices.Length;
            _vertices = s_noVec3; _normals = s_noVec3; _uv = s_noVec2; _colors = s_noColor;
            for (int s = 0; s < _subMeshes.Length; s++) _subMeshes[s] = s_noInt;
            _backendCopyFreed = false;
            _released = true;
        }
    }

    /// <summary>The backend freed its copy of a mesh whose arrays are given up.</summary>
    internal void MarkBackendCopyFreed()
    {
        if (_released) _backendCopyFreed = true;
    }

    /// <summary>Makes the arrays readable again through the reloader (a no-op while they are there); false when the
    /// reloader failed to bring them back.</summary>
    public bool EnsureReadable()
    {
        if (!_released) return true;
        var reload = _reload;
        try { reload?.Invoke(this); }
        catch (Exception e) { Debug.LogError($"Mesh '{name}' could not be reloaded: {e.Message}"); }
        return !_released;
    }

    /// <summary>Takes back the arrays of a mesh given up, from <paramref name="source"/>, a mesh of the same content
    /// made anew (its arrays are shared, not copied). Refused, with false, when the source has another number of
    /// vertices or sub-meshes: the reloader did not make the same mesh.</summary>
    public bool RestoreFrom(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (_releaseLock)
        {
            if (!_released) return true;
            if (source.vertexCount != _keptVertexCount || source._subMeshes.Length != _subMeshes.Length || !source.isReadable) return false;
            _vertices = source._vertices; _normals = source._normals; _uv = source._uv; _colors = source._colors;
            for (int s = 0; s < _subMeshes.Length; s++) _subMeshes[s] = source._subMeshes[s];
            _backendCopyFreed = false;
            _released = false;
            return true;
        }
    }
}
