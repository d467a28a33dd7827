/*
 * Checks how a mesh is split into ground tiles, how a renderer's distance limits are applied, and
 * how meshes and textures queue for upload to the GPU. The tile tests compare a mesh with its
 * pieces by content, since a split renumbers vertices. The draw range and preload tests use
 * engine-wide state, so they share the "Engine" collection and do not run in parallel with each
 * other.
 */
using System.Numerics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Engine.Tests.Rendering;

public class MeshTilesTests
{
    /// <summary>A row of ten small boxes along X, one in each metre from 0 to 10, each in its own colour, with a
    /// second sub-mesh.</summary>
    static Mesh Row()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 10; i++)
        {
            b.CurrentColor = new Color(i / 10f, 0, 0);
            b.AddBox(new Vector3(i + 0.5f, 0.5f, 0.5f), new Vector3(0.8f, 0.8f, 0.8f));
        }
        var mesh = b.ToMesh("row");
        // Sub-mesh 1 reuses the first three vertices of the first box, so a split has to keep the
        // two index lists apart although they share corners.
        mesh.SetTriangles(new[] { 0, 1, 2 }, 1);
        return mesh;
    }

    /// <summary>
    /// Boxes are 0.8 wide around i + 0.5, so with size 1 each stays inside its own cell and gives
    /// 10 tiles. With size 2.5 the box from 2.1 to 2.9 straddles a border and its triangles are
    /// shared out, yet the row still covers just cells 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 10)]
    [InlineData(2.5f, 4)]
    [InlineData(100f, 1)]
    public void Every_triangle_lands_in_exactly_one_tile_with_its_vertex_data(float size, int expectedTiles)
    {
        var mesh = Row();
        var tiles = MeshTiles.Split(mesh, size, Vector2.Zero);

        Assert.Equal(expectedTiles, tiles.Count);
        for (int s = 0; s < mesh.subMeshCount; s++)
            Assert.Equal(mesh.GetTriangles(s).Length, tiles.Sum(t => t.Mesh.GetTriangles(s).Length));
        // The same triangles (as positions and colours), only grouped: compare sorted lists of corners.
        var before = Corners(mesh);
        // Sorting removes the tile order from the comparison, while a lost, doubled or recoloured
        // corner still changes the list.
        var after = tiles.SelectMany(t => Corners(t.Mesh)).OrderBy(x => x).ToList();
        Assert.Equal(before.OrderBy(x => x), after);
        foreach (var t in tiles)
        {
            Assert.Equal(t.Mesh.vertexCount, t.Mesh.normals.Length);
            var b = t.Mesh.bounds;
            // A little slack, so that float rounding in the bounds does not push a corner lying on
            // the edge outside.
            b.Expand(1e-4f);
            foreach (var v in t.Mesh.vertices) Assert.True(b.Contains(v), $"{v} outside {t.Mesh.bounds.min}..{t.Mesh.bounds.max}");
        }
    }

    /// <summary>
    /// Writes each corner as text with its sub-mesh, position, colour and normal. Index values are
    /// left out because they differ between the whole mesh and its tiles.
    /// </summary>
    static IEnumerable<string> Corners(Mesh m)
    {
        for (int s = 0; s < m.subMeshCount; s++)
            foreach (int i in m.GetTriangles(s))
                yield return $"{s}:{m.vertices[i]}:{m.colors[i]}:{m.normals[i]}";
    }

    [Fact]
    public void A_triangle_goes_to_the_tile_of_its_centre_even_when_it_spans_several()
    {
        // The centre is the mean of the corners: x = (0 + 0 + 30) / 3 = 10 and 10 / 8 = 1.25, so
        // cell 1; z = 1 / 3 falls in cell 0.
        var mesh = new Mesh("long") { vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(30, 0, 0) } };
        mesh.triangles = new[] { 0, 1, 2 };
        var tiles = MeshTiles.Split(mesh, 8f, Vector2.Zero);
        var tile = Assert.Single(tiles);
        Assert.Equal((1, 0), (tile.CellX, tile.CellZ)); // centre x = 10
        Assert.Equal(30f, tile.Mesh.bounds.max.X); // the bounds hold the whole triangle, so it is never culled early
    }

    [Fact]
    public void Bad_input_is_refused_and_an_empty_mesh_gives_no_tiles()
    {
        Assert.Throws<ArgumentNullException>(() => MeshTiles.Split(null, 1f, Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshTiles.Split(Row(), 0f, Vector2.Zero));
        // NaN needs its own case: every ordering comparison with it is false, so a check for size
        // <= 0 alone would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshTiles.Split(Row(), float.NaN, Vector2.Zero));
        Assert.Empty(MeshTiles.Split(new Mesh(), 1f, Vector2.Zero));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    [InlineData(1, 1)]
    [InlineData(2, -1)]
    public void A_box_face_is_the_same_quad_the_box_has_on_that_side(int axis, int sign)
    {
        // The three sizes differ, so a face built with two axes swapped would have corners that
        // the box does not have.
        var box = new MeshBuilder().AddBox(new Vector3(1, 2, 3), new Vector3(0.06f, 1.6f, 1.4f)).ToMesh();
        var face = new MeshBuilder().AddBoxFace(new Vector3(1, 2, 3), new Vector3(0.06f, 1.6f, 1.4f), axis, sign).ToMesh();
        Assert.Equal(4, face.vertexCount);
        Vector3 n = face.normals[0];
        // The normal must be a unit vector along the axis, pointing to the side that sign names.
        Assert.Equal(sign, n[axis]);
        // Every face corner is a box corner with the same normal.
        for (int i = 0; i < 4; i++)
            Assert.Contains(Enumerable.Range(0, box.vertexCount), j => box.vertices[j] == face.vertices[i] && box.normals[j] == n);
        // Axes run from 0 to 2, so 3 is the first value past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => new MeshBuilder().AddBoxFace(Vector3.Zero, Vector3.One, 3, 1));
    }
}

[Collection("Engine")]
public class DrawRangeTests
{
    /// <summary>
    /// The rule is min &lt;= distance &lt; max, and a max of 0 means no upper limit. At exactly 40
    /// a renderer with max 40 is already gone and one with min 40 is already there.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 500f, true)]
    [InlineData(0f, 40f, 39f, true)]
    [InlineData(0f, 40f, 40f, false)]
    [InlineData(40f, 0f, 39f, false)]
    [InlineData(40f, 0f, 40f, true)]
    [InlineData(10f, 20f, 15f, true)]
    [InlineData(10f, 20f, 25f, false)]
    public void A_renderer_is_drawn_only_within_its_distances(float min, float max, float distance, bool drawn)
    {
        using var t = new TestEngine();
        var r = new GameObject("tile").AddComponent<MeshRenderer>();
        r.minDrawDistance = min;
        r.maxDrawDistance = max;
        // The box reaches 5 from its centre and the camera stands at x = 5 + distance, so the
        // distance under test is measured to the box surface, not to its centre.
        var bounds = new Bounds(new Vector3(0, 0, 0), new Vector3(10, 10, 10));
        Assert.Equal(drawn, r.InDrawRange(bounds, new Vector3(5 + distance, 0, 0)));
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(40f)]
    [InlineData(40.001f)]
    [InlineData(200f)]
    public void Near_and_far_forms_split_at_one_distance_and_exactly_one_is_drawn(float distance)
    {
        using var t = new TestEngine();
        var near = new GameObject("near").AddComponent<MeshRenderer>();
        var far = new GameObject("far").AddComponent<MeshRenderer>();
        near.maxDrawDistance = 40f;
        far.minDrawDistance = 40f;
        var bounds = new Bounds(Vector3.Zero, new Vector3(80, 20, 80));
        var cam = new Vector3(40 + distance, 0, 0);
        // Exclusive or fails both when neither form is drawn, which would leave a hole, and when
        // both are, which would draw the object twice. At 40 only the far one counts.
        Assert.True(near.InDrawRange(bounds, cam) ^ far.InDrawRange(bounds, cam));
    }
}

[Collection("Engine")]
public class GpuPreloadTests
{
    [Fact]
    public void A_headless_run_queues_nothing_and_a_reset_empties_the_queue()
    {
        using (var t = new TestEngine())
        {
            GpuPreload.Enqueue(new[] { MeshBuilder.Box(Vector3.One) });
            Assert.Equal(0, GpuPreload.PendingCount);
        }

        // The flag is static, so it is remembered here and put back in the finally block;
        // otherwise later tests would run as if a window were open.
        bool wasHeadless = Application.isHeadless;
        Application.isHeadless = false; // as a window backend runs
        try
        {
            GpuPreload.Enqueue(new[] { MeshBuilder.Box(Vector3.One), new Mesh(), null });
            GpuPreload.Enqueue(new[] { new Texture2D(2, 2), null });
            Assert.Equal(2, GpuPreload.PendingCount); // empty meshes and nulls are left out
            Assert.True(GpuPreload.TryTake(out var m, out var tex));
            Assert.NotNull(tex); // textures first
            Assert.Null(m);
            // The one mesh is still queued at this point, so the reset has something to remove.
            RunState.ResetAll();
            Assert.False(GpuPreload.TryTake(out _, out _));
        }
        finally
        {
            Application.isHeadless = wasHeadless;
            // Clears the queue here too, because an assertion that fails before the reset above
            // would leave entries for the next test.
            GpuPreload.ResetRunState();
        }
    }
}
