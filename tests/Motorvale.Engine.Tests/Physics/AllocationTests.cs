/*
 * Measures that a settled physics step allocates no managed memory while contacts, triggers, a
 * kinematic mover, a car and raycasts are all active. The scene first runs for 60 frames, then a
 * warm-up loop, and only then are 100 steps counted on the current thread.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Engine.Tests.PhysicsTests;

using Physics = Motorvale.Engine.Physics.Physics;

[Collection("Engine")]
public class AllocationTests
{
    [Fact]
    public void A_steady_step_with_contacts_triggers_and_raycasts_allocates_nothing()
    {
        using var t = new TestEngine();
        Build.Ground(40).AddComponent<PhysicsRecorder>();
        Build.Road("road", 50f, -0.01f);
        for (int i = 0; i < 10; i++)
        {
            var b = Build.Box("crate" + i, new Vector3(i * 2 - 10, 0.5f, 3), Vector3.One);
            Build.Body(b);
            b.AddComponent<PhysicsRecorder>();
        }
        var zone = Build.Box("zone", new Vector3(0, 0.5f, -3), new Vector3(30, 2, 2), trigger: true);
        zone.AddComponent<PhysicsRecorder>();
        var mover = Build.Box("mover", new Vector3(-5, 0.5f, -3), Vector3.One);
        var kin = Build.Body(mover, kinematic: true);
        var sensor = Build.Box("sensor", Vector3.Zero, new Vector3(3, 3, 3), trigger: true); // meets the ground and the road
        sensor.transform.SetParent(mover.transform, false);
        sensor.AddComponent<PhysicsRecorder>();
        var car = new TestCar(new Vector3(0, 0.5f, 10));
        car.Motor(200f);
        car.Steer(5f);
        var world = Build.World;
        t.Frames(60);
        Vector3 p = mover.transform.position;
        // Runs nearly the same calls as the measured loop, so that first-use costs such as JIT
        // compilation and growing buffers fall before the count.
        for (int i = 0; i < 50; i++) { p.X += 0.01f; kin.MovePosition(p); world.OnFixedStep(0.02f); Physics.Raycast(new Vector3(0, 5, 3), -Vector3.UnitY, out _); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            p.X += 0.01f;
            kin.MovePosition(p);
            world.OnFixedStep(0.02f);
            Physics.Raycast(new Vector3(i * 0.1f - 5, 5, 3), -Vector3.UnitY, out _);
            // Cycles through Z offsets of 0, 0.05 and 0.1, so changing the centre of mass is part
            // of what must not allocate.
            car.Body.centerOfMass = new Vector3(0, -0.5f, (i % 3) * 0.05f);
        }
        // These two checks prove the scene was really at work; a zero from idle bodies would mean
        // nothing.
        Assert.True(car.Speed > 1f);
        Assert.True(sensor.GetComponent<PhysicsRecorder>().TriggerStay > 100);
        // Read after the checks above, so their calls count towards the total as well.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes in 100 steps");
    }
}
