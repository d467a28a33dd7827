/*
 * Checks mesh data without a running engine: the shapes MeshBuilder generates, the rules Mesh
 * enforces on edits, and the merging of parts. Shapes are built by name through Make, so one
 * theory can run the same geometric check over many of them. The central rule is that triangles
 * wind so that the cross product of their edges points along the vertex normals, outwards on
 * closed shapes. SignedVolume turns that rule into a single number and also serves the combine
 * tests.
 */
using System.Numerics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Engine.Tests.Rendering;

public class MeshGeneratorTests
{
    /// <summary>
    /// Each name here and in OpenShapes must have an arm in Make, which throws for an unknown one.
    /// </summary>
    private static readonly string[] ClosedShapes =
        { "box", "sphere", "cylinder", "cone", "frustum", "rounded box", "torus", "extruded L", "extruded clockwise square", "rounded slab" };
    /// <summary>
    /// These have a free border, so the watertight test would rightly report holes; they only join
    /// the facing test.
    /// </summary>
    private static readonly string[] OpenShapes = { "plane", "quad", "disc" };

    public static TheoryData<string> Closed => new(ClosedShapes);
    public static TheoryData<string> All => new(ClosedShapes.Concat(OpenShapes));

    /// <summary>
    /// Counter-clockwise outline of area 3 x 1 + 1 x 2 = 5, with an inner corner at (1, 1).
    /// </summary>
    private static readonly Vector2[] LShape = { new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3) };

    /// <summary>
    /// Builds a fresh mesh for each call. The clockwise square is there because Extrude has to give
    /// outward faces whichever way the outline turns.
    /// </summary>
    internal static Mesh Make(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 1, 3)),
        "sphere" => MeshBuilder.Sphere(1f, 16, 12),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 12),
        "cone" => MeshBuilder.Cone(0.5f, 1f, 12),
        "frustum" => new MeshBuilder().AddFrustum(Vector3.Zero, 1f, 0.4f, 1.5f, 10).ToMesh(),
        "rounded box" => MeshBuilder.RoundedBox(new Vector3(2, 1, 1.5f), 0.25f, 3),
        "torus" => MeshBuilder.Torus(1f, 0.25f, 16, 8),
        "extruded L" => MeshBuilder.Extrude(LShape, 2f),
        "extruded clockwise square" => MeshBuilder.Extrude(new Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) }, 1f),
        "rounded slab" => MeshBuilder.RoundedSlab(2f, 1f, 0.2f, 0.3f),
        "plane" => MeshBuilder.Plane(4, 6, 3, 2),
        "quad" => MeshBuilder.Quad(2, 1),
        "disc" => MeshBuilder.Disc(1f, 12),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Every_triangle_faces_the_way_its_vertex_normals_point(string shape)
    {
        var mesh = Make(shape);
        var v = mesh.vertices;
        var n = mesh.normals;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.uv.Length);
        Assert.Equal(v.Length, mesh.colors.Length);
        Assert.All(n, x => Assert.InRange(x.Length(), 0.999f, 1.001f));
        var tris = mesh.triangles;
        Assert.True(tris.Length >= 3 && tris.Length % 3 == 0);
        for (int i = 0; i < tris.Length; i += 3)
        {
            // The cross product points to the side the triangle faces, and its length is twice the
            // area, so a value near zero means a collapsed triangle.
            Vector3 face = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            Assert.True(face.Length() > 1e-7f, $"{shape}: triangle {i / 3} is degenerate");
            Vector3 avg = n[tris[i]] + n[tris[i + 1]] + n[tris[i + 2]];
            // The limit of 0.3 allows about 72 degrees between face and averaged normal. Smooth
            // normals on coarse round shapes lean away from the flat face, so a limit near 1 would
            // reject good meshes.
            Assert.True(Vector3.Dot(Vector3.Normalize(face), Vector3.Normalize(avg)) > 0.3f, $"{shape}: triangle {i / 3} faces against its normals");
        }
    }

    [Theory]
    [MemberData(nameof(Closed))]
    public void Closed_shapes_are_watertight_with_every_edge_met_once_in_reverse(string shape)
    {
        var mesh = Make(shape);
        var v = mesh.vertices;
        var tris = mesh.triangles;
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Compares corners by position, rounded to 0.0001, not by index. Hard edges and texture
        // seams repeat a position in several vertices, which would otherwise look like gaps.
        static Vector3 Q(Vector3 p) => new(MathF.Round(p.X * 1e4f), MathF.Round(p.Y * 1e4f), MathF.Round(p.Z * 1e4f));
        for (int i = 0; i < tris.Length; i += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                // The edge keeps its direction: triangle 0, 1, 2 records 0-1, 1-2 and 2-0.
                var key = (Q(v[tris[i + e]]), Q(v[tris[i + (e + 1) % 3]]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        foreach (var (key, count) in edges)
        {
            // Neighbours with matching winding run along their common edge in opposite directions.
            // A count of 2 therefore means a flipped or doubled triangle, and a missing reverse
            // means an open border.
            Assert.True(count == 1, $"{shape}: edge {key} is used {count} times in the same direction");
            Assert.True(edges.ContainsKey((key.Item2, key.Item1)), $"{shape}: edge {key} has no neighbour (a hole)");
        }
    }

    /// <summary>
    /// Expected values are the exact solids: 2 x 1 x 3 = 6 for the box, 4/3 pi for the sphere, pi x
    /// 0.25 x 2 for the cylinder and 5 x 2 for the L. Flat facets cut inside a round surface, so
    /// the twelve-sided cylinder holds only 1.5 and needs its tolerance of 0.08.
    /// </summary>
    [Theory]
    [InlineData("box", 6f, 0.001f)]
    [InlineData("sphere", 4.18879f, 0.25f)]
    [InlineData("cylinder", 1.5708f, 0.08f)]
    [InlineData("extruded L", 10f, 0.001f)]
    [InlineData("extruded clockwise square", 1f, 0.001f)]
    public void Enclosed_volume_is_positive_and_right(string shape, float expected, float tolerance)
    {
        var mesh = Make(shape);
        Assert.InRange(SignedVolume(mesh), expected - tolerance, expected + tolerance);
    }

    /// <summary>
    /// Adds up the signed tetrahedra between the origin and each triangle. On a closed mesh the
    /// parts outside the solid cancel, so the origin may lie anywhere. Outward winding gives a
    /// positive result and inward winding the same size with a minus sign.
    /// </summary>
    internal static float SignedVolume(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        float vol = 0;
        for (int i = 0; i < t.Length; i += 3) vol += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6f;
        return vol;
    }

    /// <summary>
    /// Sizes are full extents, so a sphere of radius 1 measures 2 and a cylinder of radius 0.5 and
    /// height 2 measures 1 x 2 x 1. The plane has no height and the quad no depth.
    /// </summary>
    [Theory]
    [InlineData("box", 2f, 1f, 3f)]
    [InlineData("sphere", 2f, 2f, 2f)]
    [InlineData("cylinder", 1f, 2f, 1f)]
    [InlineData("rounded box", 2f, 1f, 1.5f)]
    [InlineData("plane", 4f, 0f, 6f)]
    [InlineData("quad", 2f, 1f, 0f)]
    public void Bounds_have_the_asked_size_around_the_origin(string shape, float x, float y, float z)
    {
        var b = Make(shape).bounds;
        Assert.Equal(x, b.size.X, 3);
        Assert.Equal(y, b.size.Y, 3);
        Assert.Equal(z, b.size.Z, 3);
        Assert.True(b.center.Length() < 1e-4f);
    }

    [Fact]
    public void Plane_faces_up_and_quad_faces_a_camera_looking_forward()
    {
        Assert.All(Make("plane").normals, n => Assert.Equal(Vector3.UnitY, n));
        var q = Make("quad");
        // A camera looking along +Z sees surfaces whose normals point back along -Z.
        Assert.All(q.normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }
}

public class MeshTests
{
    [Fact]
    public void Triangles_must_name_existing_vertices_in_threes()
    {
        var m = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        // With three vertices the valid indices are 0 to 2, so 3 is the first one out of range.
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1, 3 });
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1 });
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, -1, 2 }, 0));
        m.triangles = new[] { 0, 1, 2 };
        Assert.Equal(3, m.indexCount);
    }

    [Fact]
    public void Every_change_bumps_the_version_so_backends_upload_again()
    {
        var m = MeshBuilder.Box(1f);
        int v0 = m.Version;
        // Assigning equal content still counts as a change, because the version follows
        // assignments and not a comparison of values.
        m.vertices = m.vertices;
        int v1 = m.Version;
        // Null clears the colours, and reading them back gives an empty array rather than null.
        m.colors = null;
        m.MarkModified();
        Assert.True(v1 > v0);
        Assert.True(m.Version > v1);
        Assert.Empty(m.colors);
    }

    [Fact]
    public void Recalculated_normals_are_smooth_over_shared_vertices_and_follow_the_winding()
    {
        // Two triangles of a flat square on XZ, sharing a diagonal, wound to face up.
        var m = new Mesh { vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) } };
        // For 0, 1, 2 the edges are (0, 0, 1) and (1, 0, 1), whose cross product is (0, 1, 0): up.
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.RecalculateNormals();
        Assert.All(m.normals, n => Assert.Equal(1f, n.Y, 5));
        // Swapping the last two indices of each triangle reverses its winding, so the recalculated
        // normals must point down.
        m.triangles = new[] { 0, 2, 1, 0, 3, 2 };
        m.RecalculateNormals();
        Assert.All(m.normals, n => Assert.Equal(-1f, n.Y, 5));
    }

    [Fact]
    public void Sub_meshes_keep_their_own_triangles()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        // Triangles added from here on go to sub-mesh 1, while vertices still join the one list
        // that all sub-meshes index.
        b.SubMesh = 1;
        b.AddBox(new Vector3(3, 0, 0), Vector3.One);
        var m = b.ToMesh();
        Assert.Equal(2, m.subMeshCount);
        Assert.Equal(36, m.GetTriangles(0).Length);
        Assert.Equal(36, m.GetTriangles(1).Length);
        // The first box stays near the origin and the second sits around x = 3, so x > 2 proves
        // that the indices refer to the second box's vertices.
        Assert.All(m.GetTriangles(1), i => Assert.True(m.vertices[i].X > 2f));
        Assert.Equal(72, m.triangles.Length);
    }

    [Fact]
    public void Triangulation_of_a_concave_outline_covers_its_area_once()
    {
        var l = new Vector2[] { new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3) };
        var tris = MeshBuilder.Triangulate(l);
        // A simple outline of n corners splits into n - 2 triangles; six corners give 4 triangles
        // and 12 indices.
        Assert.Equal((l.Length - 2) * 3, tris.Count);
        float area = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            Vector2 a = l[tris[i]], b = l[tris[i + 1]], c = l[tris[i + 2]];
            // Twice the signed area of the triangle, positive when it turns counter-clockwise like
            // the outline. As no triangle may be negative, a total of 5 leaves no room for
            // overlaps that cancel out.
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross > 0, "every triangle keeps the outline's turn");
            area += cross / 2;
        }
        Assert.Equal(5f, area, 4);
    }
}

public class CombineTests
{
    [Fact]
    public void Combine_keeps_every_vertex_and_moves_it_by_its_part()
    {
        var box = MeshBuilder.Box(1f);
        var parts = new[]
        {
            new CombineInstance(box, Matrix4x4.CreateTranslation(10, 0, 0), Color.red),
            new CombineInstance(box, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(0, 5, 0)),
            new CombineInstance(null, Matrix4x4.Identity),
        };
        // The part without a mesh is skipped, which is why the totals below count two boxes and
        // not three.
        var m = MeshBuilder.Combine(parts);
        Assert.Equal(box.vertexCount * 2, m.vertexCount);
        Assert.Equal(box.indexCount * 2, m.indexCount);
        Assert.Equal(1, m.subMeshCount);
        // Vertices keep the order of the parts, so vertex i of the second part is found at
        // box.vertexCount + i. Without a tint its colours stay white.
        for (int i = 0; i < box.vertexCount; i++)
        {
            Assert.Equal(box.vertices[i] + new Vector3(10, 0, 0), m.vertices[i]);
            Assert.Equal(Color.red, m.colors[i]);
            Assert.Equal(box.vertices[i] * 2 + new Vector3(0, 5, 0), m.vertices[box.vertexCount + i]);
            Assert.Equal(Color.white, m.colors[box.vertexCount + i]);
        }
        // The first box spans x 9.5 to 10.5 and y -0.5 to 0.5; the doubled one spans x and z -1 to
        // 1 and y 4 to 6. The combined bounds take the outermost value on each axis.
        Assert.Equal(new Vector3(-1, -0.5f, -1), m.bounds.min);
        Assert.Equal(new Vector3(10.5f, 6, 1), m.bounds.max);
        // Second part's triangles point at its own vertices.
        var t = m.triangles;
        for (int i = box.indexCount; i < t.Length; i++) Assert.InRange(t[i], box.vertexCount, 2 * box.vertexCount - 1);
    }

    [Fact]
    public void Tints_multiply_existing_vertex_colours_and_rotations_turn_normals()
    {
        var green = MeshBuilder.Box(Vector3.One, new Color(0, 1, 0));
        var rot = Matrix4x4.CreateRotationY(MathF.PI / 2);
        var m = MeshBuilder.Combine(new[] { new CombineInstance(green, rot, new Color(0.5f, 0.5f, 0.5f, 1)) });
        // Green (0, 1, 0) times the grey tint gives (0, 0.5, 0), and alpha stays 1.
        Assert.All(m.colors, c => Assert.Equal(new Color(0, 0.5f, 0), c));
        for (int i = 0; i < green.vertexCount; i++)
        {
            Vector3 expected = Vector3.TransformNormal(green.normals[i], rot);
            Assert.True(Vector3.Distance(expected, m.normals[i]) < 1e-5f);
        }
    }

    [Fact]
    public void A_mirroring_part_stays_outward_facing()
    {
        var box = MeshBuilder.Box(1f);
        // A scale of -1 on one axis turns every triangle inside out. Combine has to reverse their
        // index order, otherwise the volume below would be -1.
        var m = MeshBuilder.Combine(new[] { new CombineInstance(box, Matrix4x4.CreateScale(-1, 1, 1)) });
        Assert.Equal(1f, MeshGeneratorTests.SignedVolume(m), 4);
        var v = m.vertices; var n = m.normals; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Checks winding against the normals as well, since a right volume alone says nothing
            // about the normals.
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0);
        }
    }

    [Fact]
    public void Without_merging_each_part_gets_its_own_sub_mesh()
    {
        var box = MeshBuilder.Box(1f);
        var cyl = MeshBuilder.Cylinder(0.5f, 1f, 8);
        var m = MeshBuilder.Combine(new[] { new CombineInstance(box, Matrix4x4.Identity), new CombineInstance(cyl, Matrix4x4.CreateTranslation(3, 0, 0)) },
            mergeSubMeshes: false);
        // Sub-meshes follow the order of the parts: box first, then cylinder.
        Assert.Equal(2, m.subMeshCount);
        Assert.Equal(box.indexCount, m.GetTriangles(0).Length);
        Assert.Equal(cyl.indexCount, m.GetTriangles(1).Length);
        var target = new Mesh();
        // A default matrix has only zero elements; applied literally it would collapse all
        // vertices into one point.
        target.CombineMeshes(new[] { new CombineInstance(box, default) });
        Assert.Equal(box.vertices, target.vertices); // a zero matrix counts as identity
    }
}
