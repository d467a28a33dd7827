using System.Numerics;

namespace Motorvale.Engine.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object, one material per sub-mesh (the last material is
/// reused for extra sub-meshes). Registered in <see cref="All"/> while it is enabled on an active object.
/// </summary>
public class MeshRenderer : Component, IRegistryMember
{
    private static readonly ComponentRegistry<MeshRenderer> s_registry = new(1024);

    /// <summary>Drawn only while the camera is at least this far from the renderer's bounds (0: from any distance).
    /// With <see cref="maxDrawDistance"/> a near and a far form of the same thing take turns: give the near one
    /// max = d and the far one min = d, and exactly one of them is drawn.</summary>
    public float minDrawDistance;
    /// <summary>Drawn only while the camera is nearer than this to the renderer's bounds (0: up to the far plane).</summary>
    public float maxDrawDistance;

    /// <summary>Whether a camera at <paramref name="cameraPosition"/> draws this renderer, given its world bounds and
    /// its draw distances (measured to the nearest point of the bounds).</summary>
    public bool InDrawRange(in Bounds worldBounds, Vector3 cameraPosition)
    {
        float lo = minDrawDistance, hi = maxDrawDistance;
        if (lo <= 0f && hi <= 0f) return true;
        float d2 = worldBounds.SqrDistance(cameraPosition);
        if (lo > 0f && d2 < lo * lo) return false;
        return hi <= 0f || d2 < hi * hi;
    }

    // What the renderer last saw of the transform, and the frame it last saw it move (a backend's bookkeeping).
    internal int RenderSeenVersion = int.MinValue;
    internal int RenderMovedFrame = int.MinValue / 2;

    private Material[] _materials = { new Material() };
    private bool _instanced;
    private int _index = -1;
    private MeshFilter _filter;

    /// <summary>Every renderer currently enabled on an active object (do not modify).</summary>
    public static IReadOnlyList<MeshRenderer> All => s_registry.Items;

    internal static List<MeshRenderer> AllList => s_registry.Items;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    /// <summary>Empties the registry (tests; the engine clears it when it shuts down).</summary>
    public static void ResetRunState()
    {
        s_registry.Clear();
    }

    /// <summary>The mesh drawn: from the MeshFilter beside it (looked up once and cached).</summary>
    public Mesh mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed || !ReferenceEquals(_filter.gameObject, gameObject))
                _filter = GetComponent<MeshFilter>();
            return _filter is null || _filter.IsDestroyed ? null : _filter.sharedMesh;
        }
    }

    /// <summary>The materials as shared with other renderers.</summary>
    public Material[] sharedMaterials
    {
        get => _materials;
        set { _materials = value ?? Array.Empty<Material>(); _instanced = false; }
    }

    public Material sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material[1];
            _materials[0] = value;
        }
    }

    /// <summary>This renderer's own materials: on first use each shared material is copied, so that changing
    /// one changes only this renderer.</summary>
    public Material[] materials
    {
        get { Instance(); return _materials; }
        set { sharedMaterials = value; _instanced = true; }
    }

    /// <summary>This renderer's own first material (copied from the shared one on first use).</summary>
    public Material material
    {
        get { Instance(); return _materials.Length > 0 ? _materials[0] : null; }
        set => sharedMaterial = value;
    }

    /// <summary>The material for a sub-mesh: the one at that slot, else the last one.</summary>
    public Material GetMaterialForSubMesh(int subMesh)
    {
        var m = _materials;
        if (m.Length == 0) return null;
        return m[subMesh < m.Length ? subMesh : m.Length - 1];
    }

    /// <summary>The box around the drawn mesh in world space.</summary>
    public Bounds bounds
    {
        get
        {
            var mesh = this.mesh;
            if (mesh == null) return new Bounds(transform.position, Vector3.Zero);
            return mesh.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    protected override void OnAfterClone()
    {
        base.OnAfterClone();
        // The engine copied the material array; the materials themselves are shared until this copy asks for its own.
        _index = -1;
        _instanced = false;
    }

    private void Instance()
    {
        if (_instanced) return;
        for (int i = 0; i < _materials.Length; i++)
            if (_materials[i] != null) _materials[i] = new Material(_materials[i]) { name = _materials[i].name + " (Instance)" };
        _instanced = true;
    }

    public override void OnEnable()
    {
        base.OnEnable();
        s_registry.Add(this);
    }

    public override void OnDisable()
    {
        Unregister();
        base.OnDisable();
    }

    public override void OnDestroy()
    {
        Unregister();
        base.OnDestroy();
    }

    private void Unregister() => s_registry.Remove(this);

    ref int IRegistryMember.RegistryIndex => ref _index;
}
