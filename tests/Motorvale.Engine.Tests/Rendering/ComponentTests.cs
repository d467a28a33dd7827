/*
 * Checks the bookkeeping of scene components that draw: which renderers are registered, who owns a
 * material, and how a particle system emits, ages and ends. Registration lives in static lists
 * that follow enabling, activation, destruction and engine shutdown. Particle tests move time in
 * one of two ways: whole engine frames when automatic start matters, or direct Emit and Simulate
 * calls when exact ages matter. Clones made by Instantiate are checked in both classes for state
 * that must not be shared with their source.
 */
using System.Numerics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Engine.Tests.Rendering;

/// <summary>
/// The registries and RenderSettings are static, so these tests must not run beside others that
/// start an engine. Sharing the collection keeps them in sequence.
/// </summary>
[Collection("Engine")]
public class RendererRegistryTests
{
    /// <summary>
    /// Builds a unit cube renderer, with the mesh filter in place before the renderer is added.
    /// Without a mat the renderer keeps whatever material it starts with.
    /// </summary>
    private static MeshRenderer MakeRenderer(string name, Material mat = null)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(1f);
        var r = go.AddComponent<MeshRenderer>();
        if (mat != null) r.sharedMaterial = mat;
        return r;
    }

    [Fact]
    public void Renderers_are_listed_while_enabled_on_an_active_object()
    {
        using var t = new TestEngine();
        var a = MakeRenderer("a");
        var b = MakeRenderer("b");
        Assert.Equal(2, MeshRenderer.All.Count);
        a.enabled = false;
        Assert.DoesNotContain(a, MeshRenderer.All);
        // Deactivating the object removes the renderer from the list although its own enabled flag
        // stays true.
        b.gameObject.SetActive(false);
        Assert.Empty(MeshRenderer.All);
        a.enabled = true;
        b.gameObject.SetActive(true);
        Assert.Equal(2, MeshRenderer.All.Count);
        SceneObject.Destroy(a.gameObject);
        // The frame lets the pending destruction take place before the list is read.
        t.Frames(1);
        Assert.Equal(new[] { b }, MeshRenderer.All);
        Assert.NotNull(b.mesh);
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.One), b.bounds);
    }

    [Fact]
    public void Engine_shutdown_leaves_no_renderers_cameras_lights_or_particles_behind()
    {
        // The using block has braces so that the engine is disposed before the assertions run. The
        // objects are deliberately left alive, and fog is switched on, so shutdown itself has to
        // empty the lists and reset the setting.
        using (var t = new TestEngine())
        {
            MakeRenderer("r");
            new GameObject("c").AddComponent<Camera>();
            new GameObject("l").AddComponent<Light>();
            new GameObject("p").AddComponent<ParticleSystem>();
            RenderSettings.fog = true;
            t.Frames(1);
        }
        Assert.Empty(MeshRenderer.All);
        Assert.Empty(Camera.allCameras);
        Assert.Empty(Light.All);
        Assert.Empty(ParticleSystem.All);
        Assert.False(RenderSettings.fog);
    }

    [Fact]
    public void Material_of_one_renderer_is_its_own_copy_while_the_shared_one_is_shared()
    {
        using var t = new TestEngine();
        var shared = new Material("paint", Color.red);
        var a = MakeRenderer("a", shared);
        var b = MakeRenderer("b", shared);
        // Reading material gives the renderer a private copy and puts it in the slot used for
        // drawing, so the write reaches neither the shared material nor b.
        a.material.color = Color.blue;
        Assert.Equal(Color.red, shared.color);
        Assert.Equal(Color.red, b.sharedMaterial.color);
        Assert.Equal(Color.blue, a.GetMaterialForSubMesh(0).color);
        Assert.Same(a.material, a.material); // copied once
        // sharedMaterial hands out the common object itself, so this write shows up in shared.
        b.sharedMaterial.color = Color.green;
        Assert.Equal(Color.green, shared.color);
    }

    [Fact]
    public void A_copy_made_by_Instantiate_has_its_own_materials_and_registration()
    {
        using var t = new TestEngine();
        var a = MakeRenderer("a", new Material(Color.red));
        var copy = SceneObject.Instantiate(a.gameObject).GetComponent<MeshRenderer>();
        Assert.Equal(2, MeshRenderer.All.Count);
        // Writes into the clone's material array. If both renderers held the same array, a would
        // turn green here.
        copy.sharedMaterials[0] = new Material(Color.green);
        Assert.Equal(Color.red, a.sharedMaterial.color);
        copy.enabled = false;
        Assert.Equal(new[] { a }, MeshRenderer.All);

        // An original already holding its own copy: the clone makes another one when asked.
        a.material.color = Color.blue;
        // At this point the source holds a private blue material. If the clone took that one for
        // its own, painting it yellow would also repaint a.
        var second = SceneObject.Instantiate(a.gameObject).GetComponent<MeshRenderer>();
        second.material.color = Color.yellow;
        Assert.Equal(Color.blue, a.material.color);
    }

    [Fact]
    public void Extra_sub_meshes_reuse_the_last_material()
    {
        using var t = new TestEngine();
        var r = MakeRenderer("r");
        var m0 = new Material(Color.red); var m1 = new Material(Color.blue);
        r.sharedMaterials = new[] { m0, m1 };
        Assert.Same(m0, r.GetMaterialForSubMesh(0));
        Assert.Same(m1, r.GetMaterialForSubMesh(1));
        // An index past the end falls back to the last entry, so sub-mesh 4 with two materials
        // uses index 1. An empty array has no last entry and gives null.
        Assert.Same(m1, r.GetMaterialForSubMesh(4));
        r.sharedMaterials = Array.Empty<Material>();
        Assert.Null(r.GetMaterialForSubMesh(0));
    }
}

/// <summary>
/// Each test advances simulated time itself, so counts and ages follow from the step sizes and not
/// from the speed of the machine.
/// </summary>
[Collection("Engine")]
public class ParticleSystemTests
{
    /// <summary>
    /// Runs setup right after the component is added and before any frame, so settings such as
    /// playOnAwake are in place when the system would first start.
    /// </summary>
    private static ParticleSystem Make(TestEngine t, Action<ParticleSystem> setup = null)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        setup?.Invoke(ps);
        return ps;
    }

    [Fact]
    public void Plays_on_its_own_headless_and_emits_at_its_rate()
    {
        using var t = new TestEngine();
        var ps = Make(t, p => { p.emissionRate = 20; p.startLifetime = 10; });
        // 50 emitting frames of 0.02 s at 20 per second make 20 particles. The range allows one
        // either way for rounding in the accumulated time, and the 10 s lifetime ensures that none
        // has died yet.
        t.Frames(51, 0.02f); // first frame starts it, then one second of emission
        Assert.True(ps.isPlaying);
        Assert.True(ps.isEmitting);
        Assert.InRange(ps.particleCount, 19, 21);
    }

    [Fact]
    public void Settings_made_after_adding_it_are_respected()
    {
        using var t = new TestEngine();
        var ps = Make(t, p => p.playOnAwake = false);
        t.Frames(20, 0.05f);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
        // Calling Stop before the first frame must also cancel the automatic start, even though
        // playOnAwake was not changed.
        var stopped = Make(t, p => p.Stop());
        t.Frames(5, 0.05f);
        Assert.False(stopped.isPlaying);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_life_and_fall_with_gravity()
    {
        using var t = new TestEngine();
        // With no start speed, gravity is the only source of motion. A velocity below -4 after
        // half a second shows that a gravity of 1 stands for an acceleration of more than 8 units
        // per second squared.
        var ps = Make(t, p => { p.playOnAwake = false; p.startSpeed = 0; p.gravity = 1; p.startLifetime = 1f; });
        ps.transform.position = new Vector3(0, 10, 0);
        ps.Emit(5);
        Assert.Equal(5, ps.particleCount);
        ps.Simulate(0.5f);
        Assert.Equal(5, ps.particleCount);
        foreach (var p in ps.Particles) Assert.True(p.position.Y < 10f && p.velocity.Y < -4f);
        Assert.Equal(0.5f, ps.Particles[0].NormalizedAge, 3);
        // Total age is now 0.5 + 0.6 = 1.1 s, past the 1 s lifetime.
        ps.Simulate(0.6f);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_one_shot_stops_emitting_after_its_duration_and_ends_when_its_last_particle_dies()
    {
        using var t = new TestEngine();
        var ps = Make(t, p => { p.loop = false; p.duration = 1f; p.emissionRate = 10; p.startLifetime = 0.5f; });
        ps.Play();
        // Ten steps of 0.1 s use up the duration of 1 s. Emission ends, but particles born in the
        // last half second are still alive, about 10 x 0.5 = 5, and they keep isPlaying true.
        for (int i = 0; i < 10; i++) ps.Simulate(0.1f);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        Assert.InRange(ps.particleCount, 1, 6);
        // 0.6 s outlasts the 0.5 s lifetime of even the youngest particle, and the system ends
        // with the last one.
        ps.Simulate(0.6f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Never_more_than_the_maximum_and_stop_can_clear()
    {
        using var t = new TestEngine();
        var ps = Make(t, p => { p.maxParticles = 30; p.startLifetime = 100; });
        // The request is cut to the free room, so 100 asked with a limit of 30 gives 30.
        ps.Emit(100);
        Assert.Equal(30, ps.particleCount);
        // A plain Stop ends emission only and leaves living particles alone; clear removes them at
        // once.
        ps.Stop();
        Assert.Equal(30, ps.particleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Colour_and_size_run_from_start_to_end_over_a_life()
    {
        using var t = new TestEngine();
        var ps = Make(t, p => { p.startColor = Color.red; p.startSize = 1; p.endSize = 3; });
        var young = new Particle { age = 0, lifetime = 2 };
        var old = new Particle { age = 2, lifetime = 2 };
        Assert.Equal(Color.red, ps.ColorAt(young));
        // No end colour is set in this test, so the fade to zero alpha comes from the defaults.
        Assert.Equal(0f, ps.ColorAt(old).a);
        // Half way through its life the size is 1 + (3 - 1) x 0.5 = 2.
        Assert.Equal(2f, ps.SizeAt(new Particle { age = 1, lifetime = 2 }), 4);
        Assert.Equal(3f, ps.SizeAt(old), 4);
    }

    [Fact]
    public void A_copy_does_not_share_its_originals_particles()
    {
        using var t = new TestEngine();
        var ps = Make(t, p => { p.playOnAwake = false; p.startLifetime = 10; });
        ps.Emit(3);
        var copy = SceneObject.Instantiate(ps.gameObject).GetComponent<ParticleSystem>();
        // The clone starts empty, so one emission gives 1 and not 4. Simulating the source
        // afterwards must not touch the clone's particle.
        copy.Emit(1);
        ps.Simulate(0.1f);
        Assert.Equal(3, ps.particleCount);
        Assert.Equal(1, copy.particleCount);
    }

    [Fact]
    public void Emits_forward_inside_its_cone()
    {
        using var t = new TestEngine();
        var ps = Make(t, p => { p.playOnAwake = false; p.coneAngle = 10; p.startSpeed = 5; });
        ps.transform.rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0); // forward = +X
        ps.Emit(50);
        foreach (var p in ps.Particles)
        {
            Assert.Equal(5f, p.velocity.Length(), 3);
            // The dot product of two unit vectors is the cosine of the angle between them. The
            // limit is 10.5 degrees, the cone's 10 plus half a degree for rounding.
            Assert.True(Vector3.Dot(Vector3.Normalize(p.velocity), Vector3.UnitX) > MathF.Cos(10.5f * MathF.PI / 180));
        }
    }
}
