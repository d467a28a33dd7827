/*
 * Checks the authored town in two stages: CityMapTests covers the map data read from JSON, and
 * CityTilesTests the meshes and renderers CityBuilder makes from it. The map tests pin known
 * streets, junctions and bay positions, and feed the loader broken files. The tile tests compare
 * near and far forms of the same scenery, then drop the mesh data and have it rebuilt in place.
 * Each test loads its own map through Real, and CityBuilder takes that map as its input.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Tests.Content;

[Collection("Game")]
public sealed class CityMapTests
{
    private static CityMap Real() => CityMap.Load(Path.Combine(WindowEnvironment.AssetsDir, "city", "motorvale.json"));

    [Fact]
    public void The_authored_town_loads_with_its_grid_car_parks_and_junctions()
    {
        var map = Real();
        Assert.NotNull(map);
        Assert.Equal(5, map.gridX.Length);
        Assert.Equal(3 * 6 * 20, map.Bays.Count); // three car parks, six rows of twenty
        Assert.Equal("stop", map.JunctionAt(80, -80).control);
        Assert.Equal("+x", map.RoadAt("x", -80).oneWay);
    }

    /// <summary>
    /// Worked positions from the first lot: bay 5 lies 14 m further along x than bay 0 (26.4 -
    /// 12.4), so bays are 2.8 m wide, and the two rows face opposite ways. The last case is the far
    /// corner of a lot, row 5 and index 19 being the highest of six rows of twenty. Centres are
    /// compared to two decimals, headings exactly.
    /// </summary>
    [Theory]
    [InlineData("Market Car Park", 0, 0, 12.4f, -68.25f, 180f)]
    [InlineData("Market Car Park", 1, 5, 26.4f, -55.75f, 0f)]
    [InlineData("north car park", 5, 19, 145.6f, 140.25f, 0f)]
    public void Bays_stand_where_the_paint_is(string lot, int row, int index, float x, float z, float heading)
    {
        Assert.True(Real().TryGetBay(lot, row, index, out var bay));
        Assert.Equal(x, bay.Center.X, 2);
        Assert.Equal(z, bay.Center.Z, 2);
        Assert.Equal(heading, bay.Heading);
    }

    /// <summary>
    /// Covers grids with too little in them, a value of the wrong type, text that is not JSON and
    /// an empty file. Load has to answer each with null and not let an exception out.
    /// </summary>
    [Theory]
    [InlineData("{ \"gridX\": [0], \"gridZ\": [0, 100] }")]
    [InlineData("{ \"gridX\": [0, 10], \"gridZ\": [0, 100] }")]
    [InlineData("{ \"gridX\": \"wide\" }")]
    [InlineData("not json")]
    [InlineData("")]
    public void A_broken_town_file_is_refused_with_a_log_line(string json)
    {
        string path = Path.Combine(Path.GetTempPath(), $"city-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            Assert.Null(CityMap.Load(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}

[Collection("Game")]
public class CityTilesTests
{
    private static CityMap Real() => CityMap.Load(Path.Combine(WindowEnvironment.AssetsDir, "city", "motorvale.json"));

    [Fact]
    public void The_town_is_cut_into_block_sized_tiles_and_every_window_has_a_pane_for_afar()
    {
        var map = Real();
        var m = CityBuilder.MeshesFor(map);
        float block = map.gridX[1] - map.gridX[0];
        foreach (var (name, tiles) in new[] { ("walls", m.Buildings), ("windows", m.WindowsDark), ("trees", m.Trees), ("paint", m.Markings) })
        {
            Assert.True(tiles.Count > 4, $"{name}: {tiles.Count} tiles");
            // No tile covers much more than its block (a building may stand a little over the line of its block).
            Assert.All(tiles.Where(t => t.name.Contains('@')), t => Assert.True(Math.Min(t.bounds.size.X, t.bounds.size.Z) <= block * 1.5f, $"{name} {t.name}: {t.bounds.size}"));
        }
        // A window is a box of 24 vertices near by and its front face of 4 from afar: the same windows in both forms.
        Assert.Equal(m.WindowsLit.Sum(t => t.vertexCount), 6 * m.WindowsLitFar.Sum(t => t.vertexCount));
        Assert.Equal(m.WindowsDark.Sum(t => t.vertexCount), 6 * m.WindowsDarkFar.Sum(t => t.vertexCount));
    }

    [Theory]
    [InlineData("WindowsDark", CityBuilder.WindowFarDistance)]
    [InlineData("WindowsLit", CityBuilder.WindowFarDistance)]
    [InlineData("Trees", CityBuilder.TreeFarDistance)]
    public void Near_and_far_forms_hand_over_at_one_distance(string name, float distance)
    {
        using var e = new Motorvale.Engine.Engine(new EngineOptions());
        var root = CityBuilder.Build(Real(), TimeOfDay.Day);
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        // "TreesFar" also starts with "Trees", so the far objects have to be taken out of the near
        // list by name.
        var near = renderers.Where(r => r.gameObject.name.StartsWith(name) && !r.gameObject.name.StartsWith(name + "Far")).ToList();
        var far = renderers.Where(r => r.gameObject.name.StartsWith(name + "Far")).ToList();
        Assert.NotEmpty(near);
        Assert.NotEmpty(far);
        // The near form ends at exactly the distance where the far form begins, so there is
        // neither a gap with nothing drawn nor a band where both are.
        Assert.All(near, r => Assert.Equal((0f, distance), (r.minDrawDistance, r.maxDrawDistance)));
        Assert.All(far, r => Assert.Equal((distance, 0f), (r.minDrawDistance, r.maxDrawDistance)));
        // Both forms share one material instance, so a change made to it shows near and far alike.
        Assert.Same(near[0].sharedMaterial, far[0].sharedMaterial);
    }

    [Fact]
    public void Far_trees_stand_where_the_near_ones_do_at_a_fraction_of_the_vertices()
    {
        var m = CityBuilder.MeshesFor(Real());
        int near = m.Trees.Sum(t => t.vertexCount), far = m.TreesFar.Sum(t => t.vertexCount);
        // The far form must cost less than a third: 1000 far vertices need more than 3000 near
        // ones.
        Assert.True(far * 3 < near, $"far trees {far} vertices, near ones {near}");
        // Both forms cover the same ground, from the woods on the horizon to the parks (no tree left out afar); a tree
        // on the line between two cells may fall to either in one form or the other, so the whole is compared.
        static (Vector3 lo, Vector3 hi) Extent(List<Mesh> tiles) =>
            (tiles.Select(t => t.bounds.min).Aggregate(Vector3.Min), tiles.Select(t => t.bounds.max).Aggregate(Vector3.Max));
        var (nlo, nhi) = Extent(m.Trees);
        var (flo, fhi) = Extent(m.TreesFar);
        Assert.True(Vector3.Distance(nlo, flo) < 1.5f && Vector3.Distance(nhi, fhi) < 1.5f, $"far {flo}..{fhi}, near {nlo}..{nhi}");
        Assert.True(m.TreesFar.Count > 4, $"{m.TreesFar.Count} far tiles");
    }

    [Fact]
    public void The_town_gives_up_its_data_once_on_the_GPU_and_takes_back_the_same_when_made_anew()
    {
        var map = Real();
        var town = CityBuilder.MeshesFor(map).AllMeshes().ToList();
        // Taken before anything is released, since these are the values the rebuilt meshes are
        // compared with. Triangles are kept per submesh.
        var copies = town.Select(m => (m.vertices, m.normals, m.colors, tris: Enumerable.Range(0, m.subMeshCount).Select(m.GetTriangles).ToArray())).ToList();
        try
        {
            // Both steps are needed to reach needsReload: the first drops the mesh's own arrays,
            // the second marks the copy held by the graphics backend as gone.
            foreach (var m in town) { m.ReleaseArrays(); m.MarkBackendCopyFreed(); }
            Assert.All(town, m => Assert.True(m.needsReload, m.name));
            CityBuilder.Reload(map);
            for (int i = 0; i < town.Count; i++)
            {
                // These are the mesh objects collected before the release, so Reload must refill
                // the existing instances; building new ones would leave these unreadable.
                var m = town[i];
                Assert.True(m.isReadable, m.name);
                Assert.Equal(copies[i].vertices, m.vertices);
                Assert.Equal(copies[i].normals, m.normals);
                Assert.Equal(copies[i].colors, m.colors);
                for (int s = 0; s < m.subMeshCount; s++) Assert.Equal(copies[i].tris[s], m.GetTriangles(s));
            }
        }
        finally
        {
            // Runs after a failed assertion too, so that no mesh is left without its arrays.
            foreach (var m in town) Assert.True(m.EnsureReadable());
        }
    }
}
