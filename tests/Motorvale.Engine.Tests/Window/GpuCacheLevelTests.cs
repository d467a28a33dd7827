/*
 * Loads scenes repeatedly in a real window and compares what the backend reports as held on the
 * GPU. The first test expects equal counts after every load of one level. The second follows a big
 * mesh with a reloader through drawing, release in another scene and one refill. Both register
 * scenes as callbacks, so the meshes created outside a callback survive between loads while those
 * made inside are new each time.
 */
using System.Numerics;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.Rendering;

namespace Motorvale.Engine.Tests.Window;

/// <summary>What a level put on the GPU goes when the next level has drawn its first frame.</summary>
[Collection("Engine")]
public sealed class GpuCacheLevelTests
{
    [WindowFact]
    public void Loading_the_same_level_again_and_again_keeps_the_gpu_counts_equal()
    {
        var backend = new RaylibBackend.RaylibBackend(new RaylibBackendOptions { TargetFps = 0 });
        using var engine = new Engine(new EngineOptions { Backend = backend });
        var shared = MeshBuilder.Sphere(1f, 48, 32); // the same object in every load, as a cached town is
        SceneRegistry.Clear();
        SceneRegistry.Register("Lesson", _ =>
        {
            var camGo = new GameObject("Main") { tag = "MainCamera" };
            camGo.transform.position = new Vector3(0, 2, -8);
            camGo.AddComponent<Camera>();
            // This texture belongs to one load, so the previous load's copy must leave the GPU for
            // the counts to stay equal.
            var own = new Texture2D(4, 4);
            own.Apply();
            // Made anew by each load, as a level's cars and props are.
            foreach (var (mesh, x) in new[] { (shared, -2f), (MeshBuilder.Sphere(1f, 40, 30), 2f) })
            {
                var go = new GameObject("thing");
                go.transform.position = new Vector3(x, 1, 0);
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Color.white) { mainTexture = own };
            }
        });

        var counts = new List<(int, int)>();
        for (int load = 0; load < 5; load++)
        {
            SceneManager.LoadScene("Lesson");
            engine.RunFrames(5, 1f / 30f);
            counts.Add(backend.GpuCounts);
        }
        // Two spheres and one texture give the lower limits 2 and 1. Without them five equal
        // counts of zero would pass.
        Assert.True(counts[0].Item1 >= 2 && counts[0].Item2 >= 1, $"first load put {counts[0]} on the GPU");
        // Every load is held against the first, so even one mesh or texture left behind by a load
        // shows up as a higher count.
        Assert.All(counts, c => Assert.Equal(counts[0], c));
    }
    [WindowFact]
    public void A_big_mesh_with_a_reloader_gives_up_its_data_on_the_gpu_and_is_reloaded_once_the_gpu_freed_it()
    {
        var backend = new RaylibBackend.RaylibBackend(new RaylibBackendOptions { TargetFps = 0 });
        using var engine = new Engine(new EngineOptions { Backend = backend });
        var town = MeshBuilder.Sphere(1f, 48, 32); // kept between loads, as the town's tiles are
        int reloads = 0;
        town.SetReloader(m => { reloads++; m.RestoreFrom(MeshBuilder.Sphere(1f, 48, 32)); });
        var small = MeshBuilder.Box(Vector3.One); // the batcher reads small meshes every frame: they keep their data
        // Adding 100 instead of 1 tells the two reloaders apart: a single call for the small mesh
        // would make the counter 100 or more and fail both checks on it.
        small.SetReloader(_ => reloads += 100);
        SceneRegistry.Clear();
        SceneRegistry.Register("Town", _ =>
        {
            var camGo = new GameObject("Main") { tag = "MainCamera" };
            camGo.transform.position = new Vector3(0, 2, -8);
            camGo.AddComponent<Camera>();
            foreach (var (mesh, x) in new[] { (town, -2f), (small, 2f) })
            {
                var go = new GameObject("thing");
                go.transform.position = new Vector3(x, 1, 0);
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Color.white);
            }
        });
        SceneRegistry.Register("Menu", _ => new GameObject("Main") { tag = "MainCamera" }.AddComponent<Camera>());

        SceneManager.LoadScene("Town");
        engine.RunFrames(5, 1f / 30f);
        Assert.False(town.isReadable);
        Assert.True(small.isReadable);
        // Kept as the reference for the second visit to the town, where the refilled mesh must
        // draw the same number of vertices.
        int drawn = backend.LastVertices;
        Assert.True(drawn >= town.vertexCount, $"{drawn} vertices drawn");

        SceneManager.LoadScene("Menu");
        engine.RunFrames(5, 1f / 30f);
        // Leaving the town marks the mesh as needing its data but does not fetch it: the counter
        // is still 0 until something draws the mesh again.
        Assert.True(town.needsReload);
        Assert.Equal(0, reloads);

        SceneManager.LoadScene("Town");
        engine.RunFrames(5, 1f / 30f);
        Assert.Equal(1, reloads);
        // After the refill the mesh has given up its data a second time, so the cycle can repeat.
        Assert.False(town.isReadable);
        Assert.Equal(drawn, backend.LastVertices);
    }
}
