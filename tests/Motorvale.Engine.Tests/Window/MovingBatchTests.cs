using System.Numerics;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.Rendering;

namespace Motorvale.Engine.Tests.Window;

/// <summary>Tiny meshes that move every frame (walkers' limbs) share a draw per material; a bigger moving mesh (a
/// car's body) keeps a draw of its own.</summary>
[Collection("Engine")]
public sealed class MovingBatchTests
{
    private sealed class Drift : Component
    {
        public override void Update() => transform.position += new Vector3(0.01f, 0, 0);
    }

    [WindowFact]
    public void Tiny_moving_meshes_are_drawn_together_and_a_big_one_on_its_own()
    {
        var backend = new RaylibBackend.RaylibBackend(new RaylibBackendOptions { TargetFps = 0 });
        using var engine = new Engine(new EngineOptions { Backend = backend });
        SceneRegistry.Clear();
        var limbs = new Material("Limbs", Color.red);
        var body = MeshBuilder.Sphere(1f, 40, 30);
        Assert.True(body.vertexCount > 600);
        SceneRegistry.Register("Street", _ =>
        {
            var camGo = new GameObject("Main") { tag = "MainCamera" };
            camGo.transform.position = new Vector3(0, 3, -14);
            camGo.AddComponent<Camera>();
            for (int i = 0; i < 60; i++)
            {
                var go = new GameObject("limb" + i);
                go.transform.position = new Vector3(-6 + (i % 12), 0.5f + i / 12, 0);
                go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(0.3f, 0.3f, 0.3f));
                go.AddComponent<MeshRenderer>().sharedMaterial = limbs;
                go.AddComponent<Drift>();
            }
            var car = new GameObject("body");
            car.transform.position = new Vector3(0, 1, 4);
            car.AddComponent<MeshFilter>().sharedMesh = body;
            car.AddComponent<MeshRenderer>().sharedMaterial = new Material("Paint", Color.blue);
            car.AddComponent<Drift>();
        });
        SceneManager.LoadScene("Street");
        engine.RunFrames(40, 1f / 30f);
        // One or two batches for the 60 limbs, the body's own draw.
        Assert.InRange(backend.LastDrawCalls, 2, 4);
        // (The GPU copy leaves out the few vertices of the sphere that no triangle uses.)
        Assert.True(backend.LastVertices >= 60 * 24 + body.vertexCount * 9 / 10, $"{backend.LastVertices} vertices drawn");
    }
}
