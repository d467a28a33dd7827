using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Motorvale.Engine.Physics;

/// <summary>
/// Base of the colliders. A collider under an enabled <see cref="Rigidbody"/> (on its object or on a child) is a part
/// of that body; any other collider is static. A trigger takes no part in the simulation: the physics world tests it
/// against the other colliders each fixed step and sends OnTriggerEnter / Stay / Exit.
/// </summary>
/// <remarks>
/// Switching a collider off (disabling it, deactivating or destroying its object) while it touches or overlaps
/// something ends those contacts at once: OnCollisionExit / OnTriggerExit is sent, once, to both sides, from inside the
/// switch-off. A collider that is switched back on starts afresh (a new Enter when it still overlaps). Nothing is sent
/// while the engine shuts down.
/// </remarks>
public abstract partial class Collider : Component
{
    private bool _isTrigger;
    private PhysicsMaterial _material;

    [NonSerialized] internal PhysicsWorld _world;
    [NonSerialized] internal int _id;
    [NonSerialized] internal int _index = -1;
    [NonSerialized] internal Rigidbody _owner;       // the body this collider belongs to (null = static)
    [NonSerialized] internal Rigidbody _hostBody;    // the body whose simulation body holds our shapes
    [NonSerialized] internal JRigidBody _static;     // our own static simulation body
    [NonSerialized] internal List<RigidBodyShape> _shapes;
    [NonSerialized] internal bool _hostDirty;
    [NonSerialized] internal int _staticVersion = int.MinValue;
    [NonSerialized] internal Vector3 _staticScale;
    [NonSerialized] internal Vector3 _partPos;       // position of the shape centre in the owner's frame (from its origin)
    [NonSerialized] internal Quaternion _partRot = Quaternion.Identity;
    [NonSerialized] internal WorldShape _ws;
    [NonSerialized] internal int _wsVersion = int.MinValue;
    [NonSerialized] internal int _wsGeometry = -1;
    [NonSerialized] internal int _geometryVersion;
    [NonSerialized] internal int _queryMark;

    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; GeometryChanged(); }
    }

    /// <summary>Friction and bounciness of this collider (shared by the whole body for a compound body: its first part's).</summary>
    public PhysicsMaterial material
    {
        get => _material ??= new PhysicsMaterial();
        set { _material = value; GeometryChanged(); }
    }

    public PhysicsMaterial sharedMaterial { get => material; set => material = value; }

    /// <summary>The body this collider is a part of, or null when it is static.</summary>
    public Rigidbody attachedRigidbody
    {
        get
        {
            if (_world != null && _index >= 0 && !_world._ownersDirty) return _owner;
            return PhysicsWorld.FindOwner(this);
        }
    }

    /// <summary>World-space box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            if (gameObject == null) return default;
            return GetWorldShape().bounds;
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (gameObject == null) return position;
        ref readonly var s = ref GetWorldShape();
        switch (s.kind)
        {
            case ShapeKind.Sphere:
            {
                Vector3 d = position - s.center;
                float len = d.Length();
                return len <= s.radius ? position : s.center + d * (s.radius / len);
            }
            case ShapeKind.Capsule:
            {
                Vector3 q = Geometry.ClosestPointOnSegment(position, s.a, s.b);
                Vector3 d = position - q;
                float len = d.Length();
                return len <= s.radius ? position : q + d * (s.radius / len);
            }
            case ShapeKind.Box:
                return Geometry.ClosestPointOnBox(position, s.center, s.rotation, s.half);
            default:
            {
                Vector3 best = position;
                float bestD = float.MaxValue;
                for (int i = 0; i < s.triangleCount; i++)
                {
                    Vector3 p = Geometry.ClosestPointOnTriangle(position, s.triangles[3 * i], s.triangles[3 * i + 1], s.triangles[3 * i + 2]);
                    float d = Vector3.DistanceSquared(p, position);
                    if (d < bestD) { bestD = d; best = p; }
                }
                return best;
            }
        }
    }

    public override void OnEnable() => PhysicsWorld.ForCurrentEngine()?.Register(this);
    public override void OnDisable() => _world?.Unregister(this);
    public override void OnDestroy() => _world?.Unregister(this);

    protected override void OnAfterClone()
    {
        _world = null; _index = -1; _owner = null; _hostBody = null; _static = null; _shapes = null;
        _wsVersion = int.MinValue; _staticVersion = int.MinValue;
        if (_material != null) _material = new PhysicsMaterial(_material.friction, _material.bounciness) { name = _material.name };
    }

    /// <summary>Call after changing a size, a centre or the mesh: the simulation shape is rebuilt before the next step.</summary>
    protected void GeometryChanged()
    {
        _geometryVersion++;
        _world?.MarkColliderDirty(this);
    }

    internal ref readonly WorldShape GetWorldShape()
    {
        var t = transform;
        if (t.Version != _wsVersion || _wsGeometry != _geometryVersion)
        {
            BuildWorldShape(ref _ws);
            _wsVersion = t.Version;
            _wsGeometry = _geometryVersion;
        }
        return ref _ws;
    }

    /// <summary>Fills the world-space shape from the current transform.</summary>
    internal abstract void BuildWorldShape(ref WorldShape ws);

    /// <summary>The simulation shapes, centred on the collider's centre, scaled by <paramref name="scale"/>.</summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Local centre of the shape (in the collider's own object space, before scale).</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Volume of the scaled shape (for the automatic centre of mass of a compound body).</summary>
    internal abstract float Volume(Vector3 scale);

    internal static Vector3 AbsScale(Transform t) => Geometry.Abs(t.lossyScale);
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/> (object space).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; GeometryChanged(); } }
    public Vector3 size { get => _size; set { _size = Geometry.Abs(value); GeometryChanged(); } }

    internal override Vector3 LocalCenter => _center;
    internal override float Volume(Vector3 s) => MathF.Max(1e-9f, _size.X * s.X * _size.Y * s.Y * _size.Z * s.Z);

    internal override void BuildWorldShape(ref WorldShape ws)
    {
        var t = transform;
        ws.kind = ShapeKind.Box;
        ws.center = t.TransformPoint(_center);
        ws.rotation = t.rotation;
        ws.half = _size * AbsScale(t) * 0.5f;
        ws.bounds = Geometry.BoxBounds(ws.center, ws.rotation, ws.half);
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        Vector3 s = Vector3.Max(_size * scale, new Vector3(1e-4f));
        into.Add(new BoxShape(s.X, s.Y, s.Z));
    }
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; GeometryChanged(); } }
    public float radius { get => _radius; set { _radius = MathF.Abs(value); GeometryChanged(); } }

    internal override Vector3 LocalCenter => _center;
    internal float ScaledRadius(Vector3 s) => _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    internal override float Volume(Vector3 s) { float r = ScaledRadius(s); return MathF.Max(1e-9f, 4.18879f * r * r * r); }

    internal override void BuildWorldShape(ref WorldShape ws)
    {
        var t = transform;
        ws.kind = ShapeKind.Sphere;
        ws.center = t.TransformPoint(_center);
        ws.rotation = t.rotation;
        ws.radius = ScaledRadius(AbsScale(t));
        ws.bounds = new Bounds { center = ws.center, extents = new Vector3(ws.radius) };
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new SphereShape(MathF.Max(1e-4f, ScaledRadius(scale))));
}

/// <summary>A capsule along one local axis (<see cref="direction"/>: 0 = X, 1 = Y, 2 = Z); <see cref="height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; GeometryChanged(); } }
    public float radius { get => _radius; set { _radius = MathF.Abs(value); GeometryChanged(); } }
    public float height { get => _height; set { _height = MathF.Abs(value); GeometryChanged(); } }
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); GeometryChanged(); } }

    internal override Vector3 LocalCenter => _center;

    private void Scaled(Vector3 s, out float r, out float halfSegment)
    {
        float axisScale = _direction == 0 ? s.X : _direction == 1 ? s.Y : s.Z;
        float other = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        r = _radius * other;
        halfSegment = MathF.Max(0f, _height * axisScale * 0.5f - r);
    }

    internal override float Volume(Vector3 s)
    {
        Scaled(s, out float r, out float h);
        return MathF.Max(1e-9f, MathF.PI * r * r * (2f * h) + 4.18879f * r * r * r);
    }

    private Vector3 Axis => _direction == 0 ? Vector3.UnitX : _direction == 1 ? Vector3.UnitY : Vector3.UnitZ;

    internal override void BuildWorldShape(ref WorldShape ws)
    {
        var t = transform;
        Scaled(AbsScale(t), out float r, out float h);
        ws.kind = ShapeKind.Capsule;
        ws.center = t.TransformPoint(_center);
        ws.rotation = t.rotation;
        ws.radius = r;
        Vector3 axis = Vector3.Transform(Axis, ws.rotation) * h;
        ws.a = ws.center - axis;
        ws.b = ws.center + axis;
        ws.bounds = new Bounds { center = ws.center, extents = Geometry.Abs(axis) + new Vector3(r) };
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        Scaled(scale, out float r, out float h);
        var cap = new CapsuleShape(MathF.Max(1e-4f, r), MathF.Max(0f, 2f * h));
        if (_direction == 1) { into.Add(cap); return; }
        // The simulation's capsule lies along Y: turn it onto the chosen axis.
        Quaternion q = _direction == 0
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        into.Add(new TransformedShape(cap, J.M(q)));
    }
}

/// <summary>
/// A static triangle mesh (the city's roads and ground), given as a vertex list and an index list (three per
/// triangle) in object space. Rays hit it from both sides. Under a moving body it is used only when the body is
/// kinematic; a dynamic body ignores it (with a warning), since a triangle soup has no volume.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();

    [NonSerialized] private Rendering.Mesh _mesh;

    public Vector3[] vertices => _vertices;
    public int[] triangles => _indices;

    /// <summary>Takes the triangles of a render mesh (all its sub-meshes). Set it again after changing the mesh.</summary>
    public Rendering.Mesh sharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            if (value == null) SetMesh(Array.Empty<Vector3>(), Array.Empty<int>());
            else SetMesh(value.vertices, value.triangles);
        }
    }

    /// <summary>Sets the mesh. Indices out of range and degenerate triangles are left out.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        if (vertices == null || indices == null) throw new ArgumentNullException(vertices == null ? nameof(vertices) : nameof(indices));
        var v = new Vector3[vertices.Count];
        for (int i = 0; i < v.Length; i++) v[i] = vertices[i];
        var list = new List<int>(indices.Count);
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            if (!float.IsFinite(v[a].X + v[a].Y + v[a].Z + v[b].X + v[b].Y + v[b].Z + v[c].X + v[c].Y + v[c].Z)) continue;
            if (Vector3.Cross(v[b] - v[a], v[c] - v[a]).LengthSquared() < 1e-14f) continue;
            list.Add(a); list.Add(b); list.Add(c);
        }
        _vertices = v;
        _indices = list.ToArray();
        GeometryChanged();
    }

    public int triangleCount => _indices.Length / 3;

    internal override Vector3 LocalCenter => Vector3.Zero;
    internal override float Volume(Vector3 s) => 1e-9f;

    internal override void BuildWorldShape(ref WorldShape ws)
    {
        var t = transform;
        var m = t.localToWorldMatrix;
        int n = _indices.Length;
        if (ws.triangles == null || ws.triangles.Length != n) ws.triangles = new Vector3[n];
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            Vector3 p = Vector3.Transform(_vertices[_indices[i]], m);
            ws.triangles[i] = p;
            lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p);
        }
        ws.kind = ShapeKind.Mesh;
        ws.triangleCount = n / 3;
        ws.center = t.position;
        ws.rotation = t.rotation;
        if (n == 0) { lo = hi = ws.center; }
        var b = new Bounds(); b.SetMinMax(lo, hi);
        ws.bounds = b;
        if (ws.triangleCount >= 32) (ws.grid ??= new MeshGrid()).Build(ws.triangles, ws.triangleCount, b);
        else ws.grid = null;
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (_indices.Length == 0) return;
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = J.V(_vertices[i] * scale);
        // Winding: the simulation's triangles face (b - a) x (c - a); rays test both faces on our side.
        TriangleMesh mesh;
        try { mesh = new TriangleMesh(verts.AsSpan(), _indices.AsSpan(), true); }
        catch (Exception ex) { Debug.LogWarning($"MeshCollider '{name}': the mesh could not be used ({ex.Message})."); return; }
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new TriangleShape(mesh, i));
    }
}
