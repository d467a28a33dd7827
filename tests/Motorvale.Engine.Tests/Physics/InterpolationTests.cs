using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Engine.Tests.PhysicsTests;

/// <summary>Headless backend that notes where one object stands each time a frame is drawn.</summary>
internal sealed class PoseRecordingBackend : StubBackend
{
    public Transform Watched;
    public readonly List<Vector3> Drawn = new();
    public override void Render(Engine engine) { if (Watched != null) Drawn.Add(Watched.position); }
}

[Collection("Engine")]
public class InterpolationTests
{
    /// <summary>A box without gravity or drag going +X at 6 m/s, watched by the backend.</summary>
    static (GameObject box, Rigidbody rb) BoxAtSixMetresASecond(PoseRecordingBackend backend)
    {
        var box = Build.Box("box", Vector3.Zero, Vector3.One);
        var rb = Build.Body(box, gravity: false);
        rb.drag = 0f;
        rb.velocity = new Vector3(6, 0, 0);
        backend.Watched = box.transform;
        return (box, rb);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(45)]
    public void A_body_at_constant_speed_is_drawn_evenly_spaced_at_any_frame_rate(int fps)
    {
        var backend = new PoseRecordingBackend();
        using var t = new TestEngine(new EngineOptions { Backend = backend });
        BoxAtSixMetresASecond(backend);
        float dt = 1f / fps;
        t.Frames(10, dt); // settle: the body has moved for a few steps
        backend.Drawn.Clear();
        t.Frames(40, dt);

        // The physics steps at 50 Hz, so frames hold 0, 1 or 2 steps; the drawn positions still advance by the
        // distance of one frame, every frame.
        float expected = 6f * dt;
        for (int i = 1; i < backend.Drawn.Count; i++)
        {
            float step = backend.Drawn[i].X - backend.Drawn[i - 1].X;
            Assert.True(MathF.Abs(step - expected) < expected * 0.02f, $"frame {i}: moved {step:0.0000}, expected {expected:0.0000}");
        }
    }

    [Fact]
    public void Between_frames_the_transform_holds_the_physics_pose()
    {
        var backend = new PoseRecordingBackend();
        using var t = new TestEngine(new EngineOptions { Backend = backend });
        var (box, rb) = BoxAtSixMetresASecond(backend);
        t.Frames(7, 1f / 30f);

        // Game code reads (and tests assert) the pose of the last physics step, not the drawn one.
        Assert.Equal(rb.position.X, box.transform.position.X, 4);
        Assert.True(backend.Drawn[^1].X < box.transform.position.X, "the drawn pose trails the last step");
    }

    [Fact]
    public void A_body_moved_by_hand_is_drawn_where_it_was_put_without_a_glide()
    {
        var backend = new PoseRecordingBackend();
        using var t = new TestEngine(new EngineOptions { Backend = backend });
        var (box, _) = BoxAtSixMetresASecond(backend);
        t.Frames(5, 1f / 30f);
        box.transform.position = new Vector3(100, 0, 0);
        t.Frames(1, 1f / 30f);
        Assert.True(backend.Drawn[^1].X >= 100f, $"drawn at {backend.Drawn[^1].X}");
    }
}
