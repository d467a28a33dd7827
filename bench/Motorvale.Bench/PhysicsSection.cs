using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Motorvale.Bench;

/// <summary>
/// N boxes dropped with a spin and a push onto a floor: the headless engine frame (one fixed step per frame)
/// against a bare Jitter2 world stepping the same bodies with the same step.
/// </summary>
public sealed class PhysicsSection : BenchSection
{
    public static readonly int[] BodyCounts = [100, 300];
    public const float Step = 0.02f;

    public override string Name => "physics";
    public override string Description => "headless frame with N moving bodies vs the bare Jitter2 step (N = 100, 300)";

    public override void Run(BenchSettings settings)
    {
        foreach (int n in BodyCounts)
        {
            var bare = BareJitter(n, settings);
            var ours = EnginePhysicsScene.Time(n, settings);
            if (ours is Timing t) Measure.Ratio($"{n} bodies", t, bare);
            else Measure.Row($"{n} bodies, bare Jitter2", bare);
        }
    }

    /// <summary>The same start for every run: positions, velocities and spins from a fixed seed.</summary>
    public static IEnumerable<(System.Numerics.Vector3 pos, System.Numerics.Vector3 vel, System.Numerics.Vector3 spin)> Bodies(int n)
    {
        var rng = new Random(1234);
        int side = (int)Math.Ceiling(Math.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            float x = (i % side - side / 2f) * 1.6f;
            float z = (i / side % side - side / 2f) * 1.6f;
            float y = 1f + (float)rng.NextDouble() * 20f;
            var vel = new System.Numerics.Vector3((float)rng.NextDouble() * 4 - 2, 0, (float)rng.NextDouble() * 4 - 2);
            var spin = new System.Numerics.Vector3((float)rng.NextDouble() * 6 - 3, (float)rng.NextDouble() * 6 - 3, (float)rng.NextDouble() * 6 - 3);
            yield return (new(x, y, z), vel, spin);
        }
    }

    static Timing BareJitter(int n, BenchSettings settings)
    {
        var world = new World();
        world.Gravity = new JVector(0, -9.81f, 0);
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(200, 1, 200));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        foreach (var (pos, vel, spin) in Bodies(n))
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            b.Position = new JVector(pos.X, pos.Y, pos.Z);
            b.Velocity = new JVector(vel.X, vel.Y, vel.Z);
            b.AngularVelocity = new JVector(spin.X, spin.Y, spin.Z);
        }
        var timing = Measure.Time(() => world.Step(Step, false), settings.WarmupFrames, settings.MeasuredFrames);
        world.Dispose();
        return timing;
    }
}

/// <summary>The engine side of the physics section (needs the engine's physics).</summary>
static class EnginePhysicsScene
{
    public static Timing? Time(int n, BenchSettings settings)
    {
        Console.WriteLine("   (engine physics not built yet: bare Jitter2 only)");
        return null;
    }
}
