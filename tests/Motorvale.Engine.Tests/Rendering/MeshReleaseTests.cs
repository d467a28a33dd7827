/*
 * Follows a mesh through releasing its arrays and getting them back. ReleaseArrays only acts when
 * a reloader is set; after that the mesh is unreadable, and it needs a reload once the backend
 * copy is freed as well. EnsureReadable then calls the reloader, which is expected to hand
 * matching content to RestoreFrom. The tests cover the full cycle, refused sources, a throwing
 * reloader and new content replacing the old.
 */
using System.Numerics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Engine.Tests.Rendering;

/// <summary>A mesh that gives up its arrays once a backend holds a copy, and takes them back from its reloader.</summary>
[Collection("Engine")]
public class MeshReleaseTests
{
    /// <summary>
    /// Equal arguments give equal arrays on each call, which lets a second sphere serve both as
    /// reload source and as reference.
    /// </summary>
    private static Mesh Sphere() => MeshBuilder.Sphere(1f, 8, 6);

    [Fact]
    public void Given_up_arrays_keep_counts_bounds_and_version_and_come_back_the_same_from_the_reloader()
    {
        var mesh = Sphere();
        var twin = Sphere();
        int reloads = 0;
        // EnsureReadable catches what a reloader throws, so a failed assertion in here would
        // surface as a false result from EnsureReadable below.
        mesh.SetReloader(m => { reloads++; Assert.True(m.RestoreFrom(Sphere())); });
        int vertices = mesh.vertexCount, subs = mesh.subMeshCount, version = mesh.Version;
        var bounds = mesh.bounds;

        mesh.ReleaseArrays();
        Assert.False(mesh.isReadable);
        Assert.False(mesh.needsReload); // the backend still holds its copy
        Assert.Empty(mesh.vertices);
        Assert.Empty(mesh.GetTriangles(0));
        // The counts and bounds must come from stored values, as the arrays are empty now. An
        // unchanged version tells backends that there is nothing new to upload.
        Assert.Equal((vertices, subs, version, bounds), (mesh.vertexCount, mesh.subMeshCount, mesh.Version, mesh.bounds));

        mesh.MarkBackendCopyFreed();
        Assert.True(mesh.needsReload);
        Assert.True(mesh.EnsureReadable());
        Assert.True(mesh.EnsureReadable()); // readable now: the reloader is not asked again
        Assert.Equal(1, reloads);
        Assert.False(mesh.needsReload);
        // Restoring brings back the same content, so it must not count as a change.
        Assert.Equal(version, mesh.Version);
        Assert.Equal(twin.vertices, mesh.vertices);
        Assert.Equal(twin.normals, mesh.normals);
        Assert.Equal(twin.GetTriangles(0), mesh.GetTriangles(0));
    }

    [Fact]
    public void A_mesh_without_a_reloader_keeps_its_arrays()
    {
        var mesh = Sphere();
        int n = mesh.vertexCount;
        // Does nothing here: without a reloader the data could not be recovered.
        mesh.ReleaseArrays();
        Assert.True(mesh.isReadable);
        Assert.Equal(n, mesh.vertices.Length);
    }

    public static TheoryData<string> Refusals => new() { "other vertex count", "other sub-mesh count", "source given up too" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_source_that_is_not_the_same_mesh_is_refused_and_the_mesh_stays_given_up(string what)
    {
        var mesh = Sphere();
        // An empty reloader is enough to permit the release, and it makes the later EnsureReadable
        // fail because it restores nothing.
        mesh.SetReloader(_ => { });
        mesh.ReleaseArrays();
        Mesh source = what switch
        {
            "other vertex count" => MeshBuilder.Sphere(1f, 9, 6),
            "other sub-mesh count" => TwoSubs(Sphere()),
            _ => Released(Sphere()),
        };
        Assert.False(mesh.RestoreFrom(source));
        Assert.False(mesh.isReadable);
        // A reloader that brings nothing back: the mesh says so instead of drawing empty arrays as if whole.
        Assert.False(mesh.EnsureReadable());
    }

    [Fact]
    public void A_failing_reloader_is_logged_and_reported()
    {
        var mesh = Sphere();
        mesh.SetReloader(_ => throw new InvalidOperationException("the source is gone"));
        mesh.ReleaseArrays();
        // The exception does not reach the caller. It becomes a false result and an entry in the
        // log.
        Assert.False(mesh.EnsureReadable());
        Assert.True(Debug.HistoryContains("the source is gone"));
    }

    [Fact]
    public void New_content_set_on_a_given_up_mesh_is_its_own()
    {
        var mesh = Sphere();
        mesh.SetReloader(_ => { });
        mesh.ReleaseArrays();
        // The reloader restores nothing, so the mesh can only become readable through these
        // assignments. Vertices go first because triangle indices are checked against them.
        mesh.vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        mesh.triangles = new[] { 0, 1, 2 };
        Assert.True(mesh.isReadable);
        Assert.Equal(3, mesh.vertexCount);
    }

    /// <summary>
    /// Leaves the vertex count as it was, so only the sub-mesh check can refuse this source.
    /// </summary>
    private static Mesh TwoSubs(Mesh m)
    {
        m.subMeshCount = 2;
        return m;
    }

    /// <summary>
    /// Needs a reloader before the release, otherwise the arrays would stay and the source would be
    /// valid.
    /// </summary>
    private static Mesh Released(Mesh m)
    {
        m.SetReloader(_ => { });
        m.ReleaseArrays();
        return m;
    }
}
