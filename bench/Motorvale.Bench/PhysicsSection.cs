using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Bench;

using Engine = Motorvale.Engine.Engine;
using World = Jitter2.World;

/// <summary>
/// N boxes dropped with a spin and a push onto a floor, and kicked up again in turn (each body once a second,
/// a fiftieth of them every step) so that they keep moving and colliding instead of falling asleep: the headless
/// engine frame (one fixed step per frame) against a bare Jitter2 world stepping the same bodies the same way.
/// </summary>
public sealed class PhysicsSection : BenchSection
{
    public static readonly int[] BodyCounts = [100, 300];
    public const float Step = 0.02f;

    public override string Name => "physics";
    public override string Description => "headless frame (one 0.02 s fixed step) with N moving bodies vs the bare Jitter2 step (N = 100, 300)";

    /// <summary>Optimises the code of both sides before anything is measured.</summary>
    public static void Prime() => Measure.Prime("physics", () =>
    {
        var quick = new BenchSettings { Quick = true };
        BareJitter(100, quick);
        EnginePhysicsScene.Time(100, quick);
    });

    public override void Run(BenchSettings settings)
    {
        Prime();
        foreach (int n in BodyCounts)
        {
            var bare = BareJitter(n, settings);
            var ours = EnginePhysicsScene.Time(n, settings);
            if (ours is Timing t) Measure.Ratio($"{n} bodies", t, bare);
            else Measure.Row($"{n} bodies, bare Jitter2", bare);
        }
    }

    /// <summary>Each body is kicked once every this many steps (body i at the steps where step % KickEvery == i % KickEvery).</summary>
    public const int KickEvery = 50;

    /// <summary>The velocity change of body <paramref name="i"/>'s kicks.</summary>
    public static System.Numerics.Vector3 Kick(int i)
    {
        var rng = new Random(i * 7919 + 17);
        return new((float)rng.NextDouble() * 2 - 1, 7f + (float)rng.NextDouble() * 2, (float)rng.NextDouble() * 2 - 1);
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
        // The engine's world settings: two half steps per fixed step, one substep each, 8 / 4 solver iterations.
        var world = new World();
        world.SubstepCount = 1;
        world.SolverIterations = (8, 4);
        world.Gravity = new JVector(0, -9.81f, 0);
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(200, 1, 200));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        var bodies = new List<RigidBody>();
        foreach (var (pos, vel, spin) in Bodies(n))
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            b.Position = new JVector(pos.X, pos.Y, pos.Z);
            b.Velocity = new JVector(vel.X, vel.Y, vel.Z);
            b.AngularVelocity = new JVector(spin.X, spin.Y, spin.Z);
            // As the engine makes its bodies: no built-in damping, friction 0.6, no bounce, asleep after 1 s at rest.
            b.Damping = (0f, 0f);
            b.Friction = 0.6f;
            b.Restitution = 0f;
            b.DeactivationTime = TimeSpan.FromSeconds(1);
            bodies.Add(b);
        }
        var kicks = Enumerable.Range(0, n).Select(i => { var k = Kick(i); return new JVector(k.X, k.Y, k.Z); }).ToArray();
        int step = 0;
        var timing = Measure.Time(() =>
        {
            for (int i = step % KickEvery; i < bodies.Count; i += KickEvery)
            {
                bodies[i].Velocity += kicks[i];
                bodies[i].SetActivationState(true);
            }
            step++;
            world.Step(Step * 0.5f, false);
            world.Step(Step * 0.5f, false);
        }, settings.WarmupFrames, settings.MeasuredFrames);
        world.Dispose();
        return timing;
    }
}

/// <summary>The engine side of the physics section: the same boxes as scene objects with colliders and rigid bodies,
/// a headless engine frame of one fixed step each.</summary>
static class EnginePhysicsScene
{
    public static Engine Build(int n)
    {
        var engine = new Engine(new EngineOptions { Backend = new NullBackend(), DataPath = Path.Combine(Path.GetTempPath(), "motorvale-bench") });
        var bodies = new List<(Rigidbody rb, System.Numerics.Vector3 vel, System.Numerics.Vector3 spin)>();
        SceneRegistry.Clear();
        SceneRegistry.Register("Bodies", _ =>
        {
            var floor = new GameObject("Floor");
            floor.transform.position = new System.Numerics.Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(200, 1, 200);
            int i = 0;
            foreach (var (pos, vel, spin) in PhysicsSection.Bodies(n))
            {
                var go = new GameObject("Body " + i++);
                go.transform.position = pos;
                go.AddComponent<BoxCollider>().size = System.Numerics.Vector3.One;
                bodies.Add((go.AddComponent<Rigidbody>(), vel, spin));
            }
            var kicker = new GameObject("Kicker").AddComponent<Kicker>();
            kicker.bodies = bodies.Select(b => b.rb).ToArray();
            kicker.kicks = Enumerable.Range(0, n).Select(PhysicsSection.Kick).ToArray();
        });
        SceneManager.LoadScene("Bodies");
        engine.Step(0f); // loads the scene; no fixed step yet
        foreach (var (rb, vel, spin) in bodies)
        {
            rb.velocity = vel;
            rb.angularVelocity = spin;
        }
        return engine;
    }

    /// <summary>Kicks the bodies in turn, before each physics step, as the bare loop does.</summary>
    sealed class Kicker : Component
    {
        public Rigidbody[] bodies;
        public System.Numerics.Vector3[] kicks;
        int _step;

        public override void FixedUpdate()
        {
            for (int i = _step % PhysicsSection.KickEvery; i < bodies.Length; i += PhysicsSection.KickEvery)
                bodies[i].AddForce(kicks[i], ForceMode.VelocityChange);
            _step++;
        }
    }

    public static Timing? Time(int n, BenchSettings settings)
    {
        using var engine = Build(n);
        return Measure.Time(() => engine.Step(PhysicsSection.Step), settings.WarmupFrames, settings.MeasuredFrames);
    }
}
