/*
 * Compares the frame time of driving cars with a plain Jitter2 step. For each count Run times
 * Bare, then Cars, and prints their ratio and the engine's managed bytes per frame. Both sides
 * place their bodies on the same grid and advance by Step per frame, so a change to one layout or
 * step belongs in the other as well. Cars sets process-wide state (preferences, level hook, scene
 * registry) before it loads its scene, and BenchLevel answers the game code's questions about the
 * level.
 */
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Game;

namespace Motorvale.Bench;

using Engine = Motorvale.Engine.Engine;
using World = Jitter2.World;

/// <summary>
/// The player's car on the engine: N built-in cars (four wheel colliders each, the whole drive model) driving
/// circles on a flat road, one 0.02 s fixed step per frame, against a bare Jitter2 world stepping N car-sized boxes
/// resting on the same floor.
/// </summary>
public sealed class CarSection : BenchSection
{
    public static readonly int[] CarCounts = [1, 30];
    public const float Step = 0.02f;

    public override string Name => "car";
    public override string Description => "headless frame with N driving cars (4 wheels and the drive model each) vs the bare Jitter2 step of N boxes (N = 1, 30)";

    public override void Run(BenchSettings settings)
    {
        // Both paths are primed together, repeated until PrimeTime has passed. The null callback
        // skips the allocation pass.
        Measure.Prime("car", () =>
        {
            var quick = new BenchSettings { Quick = true };
            Bare(1, quick);
            Cars(1, quick, null);
        });
        foreach (int n in CarCounts)
        {
            var bare = Bare(n, settings);
            double bytes = 0;
            // Cars returns only the timing, so the byte count comes back through the callback,
            // which runs before Cars returns.
            var ours = Cars(n, settings, b => bytes = b);
            Measure.Ratio(n == 1 ? "1 car" : $"{n} cars", ours, bare);
            Console.WriteLine($"   {(n == 1 ? "1 car" : $"{n} cars") + ", managed bytes/frame",-26} {bytes:0}");
        }
    }

    static Timing Bare(int n, BenchSettings settings)
    {
        var world = new World();
        world.SubstepCount = 1;
        world.SolverIterations = (8, 4);
        world.Gravity = new JVector(0, -9.81f, 0);
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(2000, 2, 2000));
        // The floor is 2 thick and centred at -1, which puts its top at y = 0. A box 0.7 high
        // centred at 0.5 therefore starts 0.15 above it and settles during the first frames.
        floor.Position = new JVector(0, -1f, 0);
        floor.MotionType = MotionType.Static;
        for (int i = 0; i < n; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1.8f, 0.7f, 4.5f));
            // Six to a row, 40 apart: box 7 lands at x 40, z 40.
            b.Position = new JVector((i % 6) * 40f, 0.5f, (i / 6) * 40f);
            // The mass is set after AddShape, which by default recomputes mass and inertia from
            // the shape and would overwrite it.
            b.SetMassInertia(1500f);
            b.Damping = (0f, 0f);
            // A body that stays nearly still for 1 s of stepped time, 50 frames, may fall asleep,
            // so the warm-up length influences how many are awake when measured.
            b.DeactivationTime = TimeSpan.FromSeconds(1);
        }
        var timing = Measure.Time(() =>
        {
            // Two single-threaded steps of 0.01 s make up one frame's 0.02 s.
            world.Step(Step * 0.5f, false);
            world.Step(Step * 0.5f, false);
        }, settings.WarmupFrames, settings.MeasuredFrames);
        world.Dispose();
        return timing;
    }

    static Timing Cars(int n, BenchSettings settings, Action<double> bytesPerFrame)
    {
        var engine = new Engine(new EngineOptions { Backend = new NullBackend(), DataPath = Path.Combine(Path.GetTempPath(), "motorvale-bench") });
        try
        {
            Prefs.Store = PreferenceStore.InMemory();
            var level = new BenchLevel();
            LevelHooks.Level = level;
            SceneRegistry.Clear();
            // Filled by the scene callback below, so it may be read only after the scene has
            // loaded.
            var cars = new List<VehicleControl>();
            SceneRegistry.Register("Cars", _ =>
            {
                var ground = new GameObject("Ground") { tag = "Street" };
                ground.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(2000, 2, 2000);
                ground.transform.position = new System.Numerics.Vector3(0, -1f, 0);
                for (int i = 0; i < n; i++)
                {
                    var car = BuiltInCars.Build("Bench car " + i, "SEDAN");
                    car.transform.position = new System.Numerics.Vector3((i % 6) * 40f, 0.55f, (i / 6) * 40f);
                    car.SetActive(true);
                    cars.Add(car.GetComponent<VehicleControl>());
                }
            });
            SceneManager.LoadScene("Cars");
            // A zero-length frame runs the new scene once without advancing time, before the
            // controls are applied.
            engine.Step(0f);
            foreach (var c in cars)
            {
                // Throttle and steering are set once; the timed frames do not repeat them.
                c.CarAccelForward(VehicleControl.AcceleratorValue);
                c.CarSteer(0.6f);
            }
            // Needs at least one car, which both entries of CarCounts provide.
            level.myCar = cars[0];
            var timing = Measure.Time(() => engine.Step(Step), settings.WarmupFrames, settings.MeasuredFrames);
            // The allocation pass reuses the engine that timing has already warmed up, so 10
            // warm-up frames are used here.
            bytesPerFrame?.Invoke(Measure.BytesPerFrame(() => engine.Step(Step), 10, BenchSettings.AllocFrames));
            return timing;
        }
        finally
        {
            engine.Dispose();
        }
    }

    /// <summary>A running level that never ends, so the cars drive as in play.</summary>
    sealed class BenchLevel : ILevelController
    {
        /// <summary>
        /// With gameOver and isInGame constant and SetGameLose empty, nothing the cars do can end
        /// the run through this interface.
        /// </summary>
        public bool gameOver => false;
        public bool isInGame => true;
        public void SetGameLose() { }
        public int currentDamage { get; set; } = 99;
        public int maxDamage => 99;
        public bool ignoredRule { get; set; }
        public float notificationTime { get; set; }
        public bool gotHitwithAi { get; set; }
        public int thisLevelNumber => 10;
        public bool instructorJustin => false;
        public bool isRainOn => false;
        public bool isFogOn => false;
        public bool steeringWheelScheme => false;
        public int currentParkingNumber => 0;
        public Transform GetParkingTarget(int index) => null;
        public VehicleControl myCar { get; set; }
        public Motorvale.Game.Vehicle.Cars curCar { get; set; }
        public Rigidbody myCarRigidbody { get; set; }
    }
}
