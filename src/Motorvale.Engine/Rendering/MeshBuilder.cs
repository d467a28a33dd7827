/*
 * Collects vertices and triangle indices in memory and turns them into a Mesh on request.
 * Primitives and appended meshes pass their corners through AddVertex, which applies the current
 * transform and colour, then write triangles into the index list of the selected sub-mesh. Most
 * shapes leave the winding to AddTriangleFacing, which compares each triangle with the direction
 * it should face, so they need not order their corners exactly. Transform, CurrentColor and
 * SubMesh are state that affects later calls and never geometry already added, so set them before
 * adding. The static helpers run a fresh builder from start to finish, and Combine feeds many
 * meshes through one.
 */
using System.Numerics;

namespace Motorvale.Engine.Rendering;

/// <summary>
/// Builds meshes from primitives. Geometry added goes through <see cref="Transform"/> and gets
/// <see cref="CurrentColor"/> as vertex colour, so one builder can lay out a whole street or car body as one mesh
/// (one draw). The static helpers make single primitives centred on the origin.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Vertex n is entry n in this list and in the normals, UVs and colours. AddVertex appends to
    /// all four at once, and breaking that would shift every attribute after the gap.
    /// </summary>
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    /// <summary>
    /// Index triples per sub-mesh, all pointing into the shared vertex lists. At least one list
    /// must exist, because _subMesh starts at 0 and is used as an index without a check.
    /// </summary>
    private readonly List<List<int>> _subMeshes = new() { new List<int>() };
    private Matrix4x4 _transform = Matrix4x4.Identity;
    /// <summary>
    /// Derived from _transform by the Transform setter, as is _mirrored. Assign through the
    /// property, since writing _transform alone would leave both stale.
    /// </summary>
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _mirrored;
    private int _subMesh;

    /// <summary>Colour given to every vertex added from now on.</summary>
    public Color CurrentColor { get; set; } = Color.white;

    /// <summary>Transform applied to geometry added from now on (a mirroring transform keeps faces outward).</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            // A negative determinant means the transform turns space inside out, as a scale of
            // (-1, 1, 1) does, so index order has to be swapped to keep front faces in front.
            _mirrored = value.GetDeterminant() < 0f;
            // Normals need the inverse transpose to stay perpendicular under uneven scaling. With
            // a scale of (2, 1, 1), a normal (1, 1, 0) becomes (0.5, 1, 0) before normalising. A
            // transform that can't be inverted, such as one flattening an axis to zero, leaves
            // normals unturned.
            _normalMatrix = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        }
    }

    /// <summary>The sub-mesh that new triangles go to (one per material slot).</summary>
    public int SubMesh
    {
        get => _subMesh;
        set
        {
            // The check comes before the list grows, so a rejected value changes nothing.
            // Selecting 3 on a new builder also creates empty lists for 1 and 2, which keeps slot
            // numbers usable as indices.
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            while (_subMeshes.Count <= value) _subMeshes.Add(new List<int>());
            _subMesh = value;
        }
    }

    public int VertexCount => _vertices.Count;

    /// <summary>
    /// Returns the builder to its starting state for reuse. One empty index list is put back
    /// because sub-mesh 0 must exist, and the transform is reset through its property so that the
    /// derived normal matrix and mirror flag follow.
    /// </summary>
    public MeshBuilder Clear()
    {
        _vertices.Clear(); _normals.Clear(); _uvs.Clear(); _colors.Clear();
        _subMeshes.Clear(); _subMeshes.Add(new List<int>());
        _subMesh = 0;
        Transform = Matrix4x4.Identity;
        CurrentColor = Color.white;
        return this;
    }

    // ---------------------------------------------------------------- low level

    /// <summary>Adds one vertex (local position and normal, before <see cref="Transform"/>); returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _vertices.Add(Vector3.Transform(position, _transform));
        Vector3 n = Vector3.TransformNormal(normal, _normalMatrix);
        float len = n.Length();
        // A normal that ends up with almost no length can't be normalised without dividing by
        // about zero, so it becomes straight up instead.
        _normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
        _uvs.Add(uv);
        _colors.Add(CurrentColor);
        return _vertices.Count - 1;
    }

    /// <summary>Adds a triangle of vertex indices, front face by the cross-product rule.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        // The indices are taken as they are, without a range check. For a mirroring transform the
        // last two are swapped, since mirroring reverses the cross product of the transformed
        // corners.
        var list = _subMeshes[_subMesh];
        if (_mirrored) { list.Add(a); list.Add(c); list.Add(b); }
        else { list.Add(a); list.Add(b); list.Add(c); }
    }

    /// <summary>Adds a triangle oriented so that it faces along <paramref name="facing"/> (local space).</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 facing)
    {
        // Indices refer to transformed vertices: compare against the transformed facing direction.
        Vector3 f = Vector3.TransformNormal(facing, _normalMatrix);
        // The cross product uses transformed positions, so a mirroring transform already shows in
        // its sign and _mirrored must not be applied again here. A triangle with no area gives a
        // dot product of 0 and keeps the order it was given.
        Vector3 cross = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        var list = _subMeshes[_subMesh];
        if (Vector3.Dot(cross, f) >= 0f) { list.Add(a); list.Add(b); list.Add(c); }
        else { list.Add(a); list.Add(c); list.Add(b); }
    }

    /// <summary>A flat four-cornered face (corners in order around it), facing <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal,
        Vector2 uv0 = default, Vector2 uv1 = default, Vector2 uv2 = default, Vector2 uv3 = default)
    {
        // Four zero coordinates are read as "none given" and replaced by the full 0..1 square,
        // with p0 at (0, 0) and p2 at (1, 1). A caller who passes four zeros on purpose gets the
        // same square.
        if (uv0 == default && uv1 == default && uv2 == default && uv3 == default)
        { uv0 = new(0, 0); uv1 = new(0, 1); uv2 = new(1, 1); uv3 = new(1, 0); }
        // Each quad gets its own four vertices, which keeps its shading flat even where it touches
        // another face. The face is split along the p0 to p2 diagonal, so corners must run around
        // the edge, not across it.
        int a = AddVertex(p0, normal, uv0), b = AddVertex(p1, normal, uv1), c = AddVertex(p2, normal, uv2), d = AddVertex(p3, normal, uv3);
        AddTriangleFacing(a, b, c, normal);
        AddTriangleFacing(a, c, d, normal);
    }

    /// <summary>Appends a mesh through a transform, multiplying its vertex colours by <paramref name="tint"/>.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform, Color tint, int subMeshIndex = -1)
    {
        if (mesh == null) return this;
        Matrix4x4 saved = _transform;
        Color savedColor = CurrentColor;
        // Vectors are rows here, so the left matrix acts first: the mesh is placed by its own
        // transform, then by the builder's. Going through the property also refreshes the mirror
        // flag that the index loop below reads.
        Transform = saved.IsIdentity ? transform : transform * saved;
        int baseIndex = _vertices.Count;
        var v = mesh.vertices;
        // Normals, UVs and colours are used only when there is one per vertex. Otherwise normals
        // are computed, UVs become zero and the tint alone serves as the colour.
        var n = mesh.normals.Length == v.Length ? mesh.normals : ComputeNormals(mesh);
        var uv = mesh.uv.Length == v.Length ? mesh.uv : null;
        var col = mesh.colors.Length == v.Length ? mesh.colors : null;
        // All vertices are copied even if one sub-mesh is picked, so each source index stays valid
        // after adding baseIndex. With 100 vertices already present, source index 5 becomes 105.
        for (int i = 0; i < v.Length; i++)
        {
            CurrentColor = col != null ? col[i] * tint : tint;
            AddVertex(v[i], n[i], uv != null ? uv[i] : Vector2.Zero);
        }
        // Triangles from every chosen source sub-mesh go to the builder's selected one, so the
        // source's own split is not kept. Combine keeps it by calling once per sub-mesh.
        var list = _subMeshes[_subMesh];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            if (subMeshIndex >= 0 && s != subMeshIndex) continue;
            var tris = mesh.GetIndicesNoCopy(s);
            // The i + 2 limit ignores one or two leftover indices that don't make a full triangle.
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = baseIndex + tris[i], b = baseIndex + tris[i + 1], c = baseIndex + tris[i + 2];
                if (_mirrored) { list.Add(a); list.Add(c); list.Add(b); }
                else { list.Add(a); list.Add(b); list.Add(c); }
            }
        }
        // The caller's transform and colour were overwritten for the copy and are put back so
        // later geometry is unaffected.
        Transform = saved;
        CurrentColor = savedColor;
        return this;
    }

    /// <summary>
    /// Gives smooth normals by adding each triangle's cross product to its three corners. The
    /// length of that product is twice the triangle's area, so large triangles weigh more. Vertices
    /// that no triangle uses, or whose sum cancels out, point up.
    /// </summary>
    private static Vector3[] ComputeNormals(Mesh mesh)
    {
        var v = mesh.vertices;
        var n = new Vector3[v.Length];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetIndicesNoCopy(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 f = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
                n[tris[i]] += f; n[tris[i + 1]] += f; n[tris[i + 2]] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>Makes the mesh (with bounds computed).</summary>
    public Mesh ToMesh(string name = "")
    {
        var mesh = new Mesh(name)
        {
            vertices = _vertices.ToArray(),
            normals = _normals.ToArray(),
            uv = _uvs.ToArray(),
            colors = _colors.ToArray(),
        };
        // Empty sub-meshes are dropped from the end only, because removing one in the middle would
        // renumber the material slots after it. The selected sub-mesh is kept even when empty:
        // with SubMesh at 2 and nothing added, the mesh still has three.
        int used = _subMeshes.Count;
        while (used > 1 && _subMeshes[used - 1].Count == 0 && used - 1 > _subMesh) used--;
        mesh.subMeshCount = used;
        // Bounds are skipped for each sub-mesh and computed once below. The arrays are copies, so
        // the builder can take more geometry and make another mesh afterwards.
        for (int s = 0; s < used; s++) mesh.SetTriangles(_subMeshes[s].ToArray(), s, calculateBounds: false);
        mesh.RecalculateBounds();
        return mesh;
    }

    // ---------------------------------------------------------------- primitives (local to Transform)

    /// <summary>A box with flat faces, each face mapped 0..1.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size)
    {
        // Three axes times two signs make six faces with separate corners: 24 vertices and 12
        // triangles, which gives hard edges.
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2) AddBoxFace(center, size, axis, sign);
        }
        return this;
    }

    /// <summary>One face of the box <see cref="AddBox"/> makes: the one facing along <paramref name="axis"/> (0 X, 1 Y,
    /// 2 Z) in the direction of <paramref name="sign"/> (+1 or -1). A thin slab seen from afar needs only its front.</summary>
    public MeshBuilder AddBoxFace(Vector3 center, Vector3 size, int axis, int sign)
    {
        // The cast to uint turns a negative axis into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)axis > 2) throw new ArgumentOutOfRangeException(nameof(axis), "the axis is 0 (X), 1 (Y) or 2 (Z)");
        sign = sign < 0 ? -1 : 1;
        Vector3 h = size * 0.5f;
        Vector3 n = Axis(axis) * sign;
        // The two axes that span the face follow in cyclic order. For size (2, 4, 6), axis 0 and
        // sign +1, the face centre lies 1 along X from the box centre, du is (0, 2, 0) and dw is
        // (0, 0, 3).
        Vector3 u = Axis((axis + 1) % 3), w = Axis((axis + 2) % 3);
        Vector3 c = center + n * Component(h, axis);
        Vector3 du = u * Component(h, (axis + 1) % 3), dw = w * Component(h, (axis + 2) % 3);
        AddQuad(c - du - dw, c - du + dw, c + du + dw, c + du - dw, n,
            new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        return this;
    }

    /// <summary>A flat rectangle on the XZ plane facing +Y, split in a grid.</summary>
    public MeshBuilder AddPlane(Vector3 center, float width, float depth, int segmentsX = 1, int segmentsZ = 1)
    {
        segmentsX = Math.Max(1, segmentsX); segmentsZ = Math.Max(1, segmentsZ);
        int start = _vertices.Count;
        for (int z = 0; z <= segmentsZ; z++)
        {
            for (int x = 0; x <= segmentsX; x++)
            {
                float fx = (float)x / segmentsX, fz = (float)z / segmentsZ;
                AddVertex(center + new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth), Vector3.UnitY, new(fx, fz));
            }
        }
        // A grid of n cells needs n + 1 points per row. With segmentsX 2 and segmentsZ 1 there are
        // 6 vertices, row is 3, and the first cell uses offsets 0, 1, 3 and 4.
        int row = segmentsX + 1;
        for (int z = 0; z < segmentsZ; z++)
        {
            for (int x = 0; x < segmentsX; x++)
            {
                int i0 = start + z * row + x, i1 = i0 + 1, i2 = i0 + row, i3 = i2 + 1;
                // (i0 -> i2 -> i3) goes +Z then +X: cross points +Y.
                AddTriangle(i0, i2, i3);
                AddTriangle(i0, i3, i1);
            }
        }
        return this;
    }

    /// <summary>A rectangle on the XY plane facing -Z (towards a camera that looks along +Z).</summary>
    public MeshBuilder AddQuadXY(Vector3 center, float width, float height)
    {
        float hw = width * 0.5f, hh = height * 0.5f;
        AddQuad(center + new Vector3(-hw, -hh, 0), center + new Vector3(-hw, hh, 0), center + new Vector3(hw, hh, 0),
            center + new Vector3(hw, -hh, 0), -Vector3.UnitZ, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        return this;
    }

    /// <summary>A round disc on the XZ plane facing +Y.</summary>
    public MeshBuilder AddDisc(Vector3 center, float radius, int segments = 24)
    {
        segments = Math.Max(3, segments);
        int c = AddVertex(center, Vector3.UnitY, new(0.5f, 0.5f));
        int first = _vertices.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            float x = MathF.Sin(a), z = MathF.Cos(a);
            AddVertex(center + new Vector3(x * radius, 0, z * radius), Vector3.UnitY, new(0.5f + x * 0.5f, 0.5f + z * 0.5f));
        }
        // The modulo joins the last rim point to the first. No second seam vertex is needed,
        // because the UVs are a flat view from above and agree at the join.
        for (int i = 0; i < segments; i++) AddTriangleFacing(c, first + i, first + (i + 1) % segments, Vector3.UnitY);
        return this;
    }

    /// <summary>A cylinder or cone frustum along Y, centred on <paramref name="center"/>, with smooth sides.
    /// A zero top radius makes a cone.</summary>
    public MeshBuilder AddFrustum(Vector3 center, float bottomRadius, float topRadius, float height, int segments = 16,
        bool capBottom = true, bool capTop = true)
    {
        segments = Math.Max(3, segments);
        float hh = height * 0.5f;
        // Side normal: perpendicular to the slanted side.
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        int start = _vertices.Count;
        // Runs to segments inclusive, so the first column is repeated at the end with u = 1
        // instead of 0. Sharing it would squeeze the whole texture backwards into the last
        // segment.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            float x = MathF.Sin(a), z = MathF.Cos(a);
            Vector3 n = Vector3.Normalize(new Vector3(x, slope, z));
            float u = (float)i / segments;
            AddVertex(center + new Vector3(x * bottomRadius, -hh, z * bottomRadius), n, new(u, 0));
            AddVertex(center + new Vector3(x * topRadius, hh, z * topRadius), n, new(u, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            // Bottom and top vertices alternate, so each column takes two slots and the next
            // column's pair is at offsets 2 and 3.
            int b0 = start + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            float a = (i + 0.5f) * MathF.Tau / segments;
            Vector3 outward = new(MathF.Sin(a), 0, MathF.Cos(a));
            // When a radius is zero, that ring shrinks to a point and the triangle with its edge
            // there has no area, so it is left out.
            if (bottomRadius > 0f) AddTriangleFacing(b0, t0, b1, outward);
            if (topRadius > 0f) AddTriangleFacing(t0, t1, b1, outward);
        }
        if (capTop && topRadius > 0f) AddCap(center + new Vector3(0, hh, 0), topRadius, segments, Vector3.UnitY);
        if (capBottom && bottomRadius > 0f) AddCap(center - new Vector3(0, hh, 0), bottomRadius, segments, -Vector3.UnitY);
        return this;
    }

    /// <summary>
    /// The cap has its own rim vertices because the side vertices at the same places carry sloped
    /// normals. It must use the same angles and segment count as the side, or gaps would show along
    /// the edge.
    /// </summary>
    private void AddCap(Vector3 c, float r, int segments, Vector3 n)
    {
        int ci = AddVertex(c, n, new(0.5f, 0.5f));
        int first = _vertices.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            float x = MathF.Sin(a), z = MathF.Cos(a);
            AddVertex(c + new Vector3(x * r, 0, z * r), n, new(0.5f + x * 0.5f, 0.5f + z * 0.5f));
        }
        for (int i = 0; i < segments; i++) AddTriangleFacing(ci, first + i, first + (i + 1) % segments, n);
    }

    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int segments = 16, bool caps = true) =>
        AddFrustum(center, radius, radius, height, segments, caps, caps);

    /// <summary>
    /// The top radius of 0 already prevents a top cap, so only the base cap can be chosen. The
    /// centre is halfway up the cone, not at its base.
    /// </summary>
    public MeshBuilder AddCone(Vector3 center, float radius, float height, int segments = 16, bool cap = true) =>
        AddFrustum(center, radius, 0f, height, segments, cap, false);

    /// <summary>A UV sphere with smooth normals.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int segments = 16, int rings = 12)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        int start = _vertices.Count;
        // Both poles and the seam are repeated, giving each ring segments + 1 vertices with their
        // own u. The default 16 by 12 sphere has 17 * 13 = 221 vertices.
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                Vector3 n = new(MathF.Sin(a) * s, y, MathF.Cos(a) * s);
                AddVertex(center + n * radius, n, new((float)i / segments, 1f - (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = start + r * row + i, b = a + 1, c = a + row, d = c + 1;
                Vector3 mid = MidNormal(r + 0.5f, rings, i + 0.5f, segments);
                // In the first ring a and b both lie on the top pole, and in the last ring c and d
                // both lie on the bottom one. The triangle holding that pair has no area and is
                // skipped.
                if (r != 0) AddTriangleFacing(a, b, c, mid);
                if (r != rings - 1) AddTriangleFacing(b, d, c, mid);
            }
        }
        return this;
    }

    /// <summary>
    /// Direction from the sphere's centre through the middle of a grid cell, used only to choose
    /// the winding. Ring and segment may be fractional: r = 0.5 of 12 rings is 7.5 degrees from the
    /// top.
    /// </summary>
    private static Vector3 MidNormal(float r, int rings, float i, int segments)
    {
        float phi = MathF.PI * r / rings, a = i * MathF.Tau / segments;
        return new Vector3(MathF.Sin(a) * MathF.Sin(phi), MathF.Cos(phi), MathF.Cos(a) * MathF.Sin(phi));
    }

    /// <summary>A box whose edges and corners are rounded with <paramref name="radius"/>.</summary>
    public MeshBuilder AddRoundedBox(Vector3 center, Vector3 size, float radius, int segments = 3)
    {
        segments = Math.Max(1, segments);
        Vector3 half = size * 0.5f;
        // The radius can't exceed half the shortest side, or the inner box would have a negative
        // size and the clamp further down would get its limits reversed.
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z))));
        Vector3 inner = half - new Vector3(radius);
        if (radius <= 1e-6f) return AddBox(center, size);
        int samples = 2 * segments + 2;
        Span<float> coord = stackalloc float[samples];
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                int ua = (axis + 1) % 3, wa = (axis + 2) % 3;
                Vector3 n = Axis(axis) * sign;
                int start = _vertices.Count;
                for (int j = 0; j < samples; j++)
                {
                    for (int i = 0; i < samples; i++)
                    {
                        float u = Sample(i, segments, Component(inner, ua), radius);
                        float w = Sample(j, segments, Component(inner, wa), radius);
                        Vector3 p = n * Component(half, axis) + Axis(ua) * u + Axis(wa) * w;
                        // The grid point on the sharp box is moved to the rounded surface: find
                        // the nearest point of the inner box, then go out by radius. With half 1
                        // and radius 0.25, (1, 0.2, 0.3) has core (0.75, 0.2, 0.3) and stays put,
                        // while the corner (1, 1, 1) moves in along the diagonal. The two points
                        // differ by at least radius along the face axis, so the direction is never
                        // zero.
                        Vector3 core = Vector3.Clamp(p, -inner, inner);
                        Vector3 dir = Vector3.Normalize(p - core);
                        Vector3 pos = core + dir * radius;
                        AddVertex(center + pos, dir, new((u / half.X + 1) * 0.5f, (w / half.Y + 1) * 0.5f));
                    }
                }
                for (int j = 0; j < samples - 1; j++)
                {
                    for (int i = 0; i < samples - 1; i++)
                    {
                        int a = start + j * samples + i, b = a + 1, c = a + samples, d = c + 1;
                        // At the largest radius the flat middle has no width and its two sample
                        // lines coincide, so cells there collapse and are dropped.
                        if (!Degenerate(a, b, c)) AddTriangleFacing(a, b, c, n);
                        if (!Degenerate(b, d, c)) AddTriangleFacing(b, d, c, n);
                    }
                }
            }
        }
        return this;
    }

    /// <summary>
    /// Compares the squared length of the cross product, so a triangle counts as empty below an
    /// area of about 5e-8. Positions are already transformed, so the builder's scale plays a part.
    /// </summary>
    private bool Degenerate(int a, int b, int c) =>
        Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]).LengthSquared() < 1e-14f;

    // Coordinates across one face of a rounded box: an arc of 45 degrees at each end (evenly spaced in angle), the
    // flat middle in between.
    private static float Sample(int k, int segments, float inner, float radius)
    {
        // With segments 3, inner 0.75 and radius 0.25, k = 0 gives -1, k = 1 gives about -0.894
        // (30 degrees), k = 3 gives -0.75, k = 4 gives 0.75 and k = 7 gives 1. The tangent spreads
        // the points evenly in angle once they are pushed onto the arc.
        if (k <= segments)
        {
            float phi = MathF.PI / 4f * (segments - k) / segments;
            return -inner - radius * MathF.Tan(phi);
        }
        float psi = MathF.PI / 4f * (k - segments - 1) / segments;
        return inner + radius * MathF.Tan(psi);
    }

    /// <summary>A ring tube around the Y axis (wheels, steering wheels, tyres).</summary>
    public MeshBuilder AddTorus(Vector3 center, float majorRadius, float minorRadius, int segments = 24, int sides = 12)
    {
        segments = Math.Max(3, segments); sides = Math.Max(3, sides);
        int start = _vertices.Count;
        // Both loops run one step past the last segment to repeat the seams, so u and v each reach
        // 1.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            Vector3 radial = new(MathF.Sin(a), 0, MathF.Cos(a));
            for (int j = 0; j <= sides; j++)
            {
                float b = j * MathF.Tau / sides;
                Vector3 n = radial * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                AddVertex(center + radial * majorRadius + n * minorRadius, n, new((float)i / segments, (float)j / sides));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < sides; j++)
            {
                int a = start + i * row + j, b = a + 1, c = a + row, d = c + 1;
                // The stored normals of two opposite corners add up to the outward direction of
                // the cell. They are already transformed, and AddTriangleFacing transforms its
                // argument again, so InverseNormal first undoes one pass.
                Vector3 f = _normals[a] + _normals[d];
                AddTriangleFacing(a, b, c, InverseNormal(f));
                AddTriangleFacing(b, d, c, InverseNormal(f));
            }
        }
        return this;
    }

    // Converts a stored (already transformed) normal back into local space for AddTriangleFacing.
    private Vector3 InverseNormal(Vector3 worldNormal) =>
        Matrix4x4.Invert(_normalMatrix, out var inv) ? Vector3.TransformNormal(worldNormal, inv) : worldNormal;

    /// <summary>A prism: the outline (x, z points, either winding, simple polygon) on the XZ plane at
    /// <paramref name="bottom"/>, walled up by <paramref name="height"/>, with flat caps.</summary>
    public MeshBuilder AddExtrusion(IReadOnlyList<Vector2> outline, float bottom, float height, bool capTop = true, bool capBottom = true)
    {
        if (outline == null || outline.Count < 3) throw new ArgumentException("An extrusion needs at least 3 outline points.");
        int count = outline.Count;
        bool ccw = SignedArea(outline) > 0f; // counter-clockwise with x right and z up
        float top = bottom + height;
        float perimeter = 0f;
        for (int i = 0; i < count; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % count];
            Vector2 e = b - a;
            float len = e.Length();
            // Repeated points make an edge without direction, and dividing by its length would
            // spoil the normal. Such an edge gets no wall and adds nothing to the perimeter.
            if (len < 1e-7f) continue;
            // Outward normal of an edge of a counter-clockwise outline is (dz, -dx).
            Vector3 n = ccw ? new Vector3(e.Y, 0, -e.X) / len : new Vector3(-e.Y, 0, e.X) / len;
            // Wall UVs are in units of length, not 0..1: u is the distance walked around the
            // outline and v runs from 0 to height, so a texture keeps its scale on long and short
            // edges.
            float u0 = perimeter, u1 = perimeter + len;
            perimeter = u1;
            AddQuad(new(a.X, bottom, a.Y), new(a.X, top, a.Y), new(b.X, top, b.Y), new(b.X, bottom, b.Y), n,
                new(u0, 0), new(u0, height), new(u1, height), new(u1, 0));
        }
        if (capTop || capBottom)
        {
            // Both caps share one triangulation. Its winding doesn't matter here, because
            // AddTriangleFacing turns the triangles up for the top and down for the bottom.
            var tris = Triangulate(outline);
            if (capTop) AddCapPolygon(outline, tris, top, Vector3.UnitY);
            if (capBottom) AddCapPolygon(outline, tris, bottom, -Vector3.UnitY);
        }
        return this;
    }

    private void AddCapPolygon(IReadOnlyList<Vector2> outline, List<int> tris, float y, Vector3 n)
    {
        int start = _vertices.Count;
        // One vertex is added per outline point, in outline order, so triangulation indices need
        // only start added. The outline's own coordinates serve as UVs.
        for (int i = 0; i < outline.Count; i++) AddVertex(new(outline[i].X, y, outline[i].Y), n, outline[i]);
        for (int i = 0; i + 2 < tris.Count; i += 3) AddTriangleFacing(start + tris[i], start + tris[i + 1], start + tris[i + 2], n);
    }

    /// <summary>
    /// Shoelace sum over the closed outline: positive for counter-clockwise with X right and Y up,
    /// negative for clockwise. (0, 0), (2, 0), (2, 1), (0, 1) gives (0 + 2 + 2 + 0) / 2 = 2.
    /// AddExtrusion and Triangulate use only the sign.
    /// </summary>
    public static float SignedArea(IReadOnlyList<Vector2> poly)
    {
        float a = 0f;
        for (int i = 0; i < poly.Count; i++)
        {
            Vector2 p = poly[i], q = poly[(i + 1) % poly.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear-clipping triangulation of a simple polygon; returns index triples into the outline.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var result = new List<int>();
        int n = poly.Count;
        if (n < 3) return result;
        var idx = new List<int>(n);
        bool ccw = SignedArea(poly) > 0f;
        // A clockwise outline is walked backwards, because the corner and containment tests below
        // assume counter-clockwise order. The stored values are still positions in the caller's
        // list.
        for (int i = 0; i < n; i++) idx.Add(ccw ? i : n - 1 - i);
        // Each pass clips one corner or leaves the loop, so n - 3 passes are enough and this is
        // only an upper limit.
        int guard = n * n;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ip = idx[(i + idx.Count - 1) % idx.Count], ic = idx[i], inx = idx[(i + 1) % idx.Count];
                Vector2 a = poly[ip], b = poly[ic], c = poly[inx];
                if (Cross2(b - a, c - b) <= 1e-12f) continue; // reflex or flat corner
                bool inside = false;
                for (int k = 0; k < idx.Count && !inside; k++)
                {
                    int v = idx[k];
                    if (v == ip || v == ic || v == inx) continue;
                    // A corner can be cut off only if no other remaining corner lies in its
                    // triangle. In the L shape (0, 0), (2, 0), (2, 1), (1, 1), (1, 2), (0, 2),
                    // corner 0 fails because (1, 1) lies on the edge of its triangle, and corner 1
                    // is clipped first as (0, 1, 2).
                    inside = PointInTriangle(poly[v], a, b, c);
                }
                if (inside) continue;
                result.Add(ip); result.Add(ic); result.Add(inx);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // self-intersecting outline: fan out what is left
        }
        // Normally three indices are left and this adds the last triangle, also for an outline
        // that had only three points.
        for (int i = 1; i + 1 < idx.Count; i++) { result.Add(idx[0]); result.Add(idx[i]); result.Add(idx[i + 1]); }
        return result;
    }

    private static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Expects a, b, c counter-clockwise, so a point inside is to the left of all three edges. A
    /// point exactly on an edge counts as inside.
    /// </summary>
    private static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross2(b - a, p - a), d2 = Cross2(c - b, p - b), d3 = Cross2(a - c, p - c);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }

    /// <summary>The outline of a rectangle with rounded corners (x, z), counter-clockwise, centred on the origin.</summary>
    public static Vector2[] RoundedRectOutline(float width, float depth, float radius, int cornerSegments = 4)
    {
        float hw = width * 0.5f, hd = depth * 0.5f;
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(hw, hd)));
        cornerSegments = Math.Max(1, cornerSegments);
        if (radius <= 1e-6f) return new[] { new Vector2(-hw, -hd), new Vector2(hw, -hd), new Vector2(hw, hd), new Vector2(-hw, hd) };
        var pts = new List<Vector2>();
        // Arc centres in counter-clockwise order from the corner at +X, -Z. Each arc begins a
        // quarter turn after the previous one, starting at -90 degrees, and includes both ends, so
        // the default 4 segments give 20 points.
        Vector2[] centers = { new(hw - radius, -hd + radius), new(hw - radius, hd - radius), new(-hw + radius, hd - radius), new(-hw + radius, -hd + radius) };
        for (int c = 0; c < 4; c++)
        {
            float startAngle = -MathF.PI / 2f + c * MathF.PI / 2f;
            for (int s = 0; s <= cornerSegments; s++)
            {
                float a = startAngle + MathF.PI / 2f * s / cornerSegments;
                pts.Add(centers[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
        return pts.ToArray();
    }

    // ---------------------------------------------------------------- one-shot helpers

    public static Mesh Box(Vector3 size, Color? color = null) => One(color).AddBox(Vector3.Zero, size).ToMesh("Box");
    public static Mesh Box(float size = 1f) => Box(new Vector3(size));
    public static Mesh Plane(float width = 10f, float depth = 10f, int segmentsX = 1, int segmentsZ = 1, Color? color = null) =>
        One(color).AddPlane(Vector3.Zero, width, depth, segmentsX, segmentsZ).ToMesh("Plane");
    public static Mesh Quad(float width = 1f, float height = 1f, Color? color = null) =>
        One(color).AddQuadXY(Vector3.Zero, width, height).ToMesh("Quad");
    public static Mesh Disc(float radius = 0.5f, int segments = 24, Color? color = null) =>
        One(color).AddDisc(Vector3.Zero, radius, segments).ToMesh("Disc");
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 16, Color? color = null) =>
        One(color).AddCylinder(Vector3.Zero, radius, height, segments).ToMesh("Cylinder");
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 16, Color? color = null) =>
        One(color).AddCone(Vector3.Zero, radius, height, segments).ToMesh("Cone");
    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 12, Color? color = null) =>
        One(color).AddSphere(Vector3.Zero, radius, segments, rings).ToMesh("Sphere");
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 3, Color? color = null) =>
        One(color).AddRoundedBox(Vector3.Zero, size, radius, segments).ToMesh("RoundedBox");
    public static Mesh Torus(float majorRadius = 0.5f, float minorRadius = 0.15f, int segments = 24, int sides = 12, Color? color = null) =>
        One(color).AddTorus(Vector3.Zero, majorRadius, minorRadius, segments, sides).ToMesh("Torus");
    /// <summary>
    /// The prism stands on y = 0 and reaches up to height, whereas RoundedSlab is centred on the
    /// origin.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float height, Color? color = null) =>
        One(color).AddExtrusion(outline, 0f, height).ToMesh("Extrusion");
    public static Mesh RoundedSlab(float width, float depth, float height, float cornerRadius, int cornerSegments = 4, Color? color = null) =>
        One(color).AddExtrusion(RoundedRectOutline(width, depth, cornerRadius, cornerSegments), -height * 0.5f, height).ToMesh("RoundedSlab");

    /// <summary>
    /// Each helper gets a new builder, so no transform, colour or sub-mesh carries over between
    /// calls.
    /// </summary>
    private static MeshBuilder One(Color? color) => new() { CurrentColor = color ?? Color.white };

    /// <summary>
    /// Merges many meshes into one: each part's vertices go through its transform (a zero matrix counts as
    /// identity) and its vertex colours are multiplied by its tint. With <paramref name="mergeSubMeshes"/> every
    /// triangle lands in one sub-mesh; otherwise each part (or each of its sub-meshes) gets its own, in order.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<CombineInstance> parts, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        var b = new MeshBuilder();
        if (parts == null) return b.ToMesh("Combined");
        int slot = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            if (part.mesh == null) continue;
            Matrix4x4 m = !useMatrices || part.transform == default ? Matrix4x4.Identity : part.transform;
            Color tint = part.color ?? Color.white;
            if (mergeSubMeshes)
            {
                b.AddMesh(part.mesh, m, tint, part.subMeshIndex);
                continue;
            }
            for (int s = 0; s < part.mesh.subMeshCount; s++)
            {
                if (part.subMeshIndex >= 0 && s != part.subMeshIndex) continue;
                // The slot advances only when a sub-mesh is really added, so skipped parts leave
                // no gap: a mesh with two sub-meshes, a null and a mesh with one fill slots 0, 1
                // and 2.
                b.SubMesh = slot++;
                b.AddMesh(part.mesh, m, tint, s);
            }
        }
        var mesh = b.ToMesh("Combined");
        return mesh;
    }

    /// <summary>
    /// Axis and Component let the box code treat X, Y and Z alike in a loop. An index other than 0
    /// or 1 means Z, so callers must keep it in range with a modulo or a check.
    /// </summary>
    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
