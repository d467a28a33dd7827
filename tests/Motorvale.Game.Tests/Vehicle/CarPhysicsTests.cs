/*
 * Puts a car on flat ground in a simulated world and checks what the physics makes of it: settled
 * speed, stopping, reversing, turning circle and wall impact. Each test builds its own
 * VehicleWorld, lays the ground, creates the car, sets pedal or steering input and then advances
 * time with Seconds or Frames before reading the car back. Input is a held state, so a pedal stays
 * down until the test releases it. Results are mostly checked as ranges, because they come out of
 * stepped physics and not out of a formula.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Tests.Vehicle;

/// <summary>The car on the engine's physics: cruising, braking, reversing, turning and hitting a wall.</summary>
[Collection("Game")]
public class CarPhysicsTests
{
    static float Display(float speed) => speed * 1.3f;

    [Fact]
    public void Accelerator_held_on_level_ground_settles_near_speed_37_3_in_top_gear()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var car = w.Car();
        w.Seconds(0.5f);
        DriveInput.Accelerator(car, true);
        w.Seconds(12f);
        var samples = new List<float>();
        // Thirty readings 0.1 s apart cover three seconds after the run-up. The average shows
        // where the speed settles, and the minimum exposes a dip, such as a gear hunting up and
        // down, that the average would hide.
        for (int i = 0; i < 30; i++) { w.Seconds(0.1f); samples.Add(car.speed); }
        Assert.InRange(samples.Average(), 36.8f, 37.8f);
        Assert.InRange(samples.Min(), 36.3f, 38.3f);
        // The 1.3 factor turns 37.3 into about 48.5. The bounds are the average's own range scaled
        // up: 36.8 gives 47.84 and 37.8 gives 49.14.
        Assert.InRange(Display(samples.Average()), 47.8f, 49.2f);
        // The smoothed engine speed is still above the up-shift speed when gear 4 is reached, so the
        // gearbox goes on into the top gear, where the engine turns at about 825.
        Assert.Equal(car.carSetting.gears.Length - 1, car.currentGear);
        Assert.All(car.wheels, wh => Assert.True(wh.collider.isGrounded));
        // The engine sound's pitch follows the engine speed.
        var engine = car.GetComponent<Motorvale.Engine.Audio.AudioSource>();
        // Engine speeds from 500 to 1000 map to pitches from 0.6 to 1.1, so 825 gives 325 / 500 *
        // 0.5 + 0.6 = 0.925. The comparison below rounds to one decimal place.
        float expected = Math.Clamp((car.motorRPM - 500f) / (1000f - 500f) * 0.5f + 0.6f, 0f, 10f);
        Assert.Equal(expected, engine.pitch, 1);
        Assert.True(engine.volume > 0f);
    }

    [Fact]
    public void A_copy_of_a_car_in_use_builds_its_own_four_wheels_and_drives_the_same()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var original = w.Car();
        w.Seconds(1f);
        // The copy is taken after the original has run for a second, when its wheels already
        // exist. Wheels cloned along with the car and then built again would show up as more than
        // four colliders.
        var copy = SceneObject.Instantiate(original.gameObject, new Vector3(20f, 0.55f, 0f), Quaternion.Identity, null)
            .GetComponent<VehicleControl>();
        w.Level.myCar = copy;
        w.Frames(2);
        Assert.Equal(4, copy.GetComponentsInChildren<WheelCollider>().Length);
        Assert.Equal(4, original.GetComponentsInChildren<WheelCollider>().Length);
        // With a shared drive object, the copy's pedal would also act on the original, which the
        // last assertion requires to stay put.
        Assert.NotSame(original.drive, copy.drive);
        DriveInput.Accelerator(copy, true);
        w.Seconds(10f);
        Assert.InRange(copy.speed, 36.5f, 38.3f);
        Assert.All(copy.wheels, wh => Assert.True(wh.collider.transform.IsChildOf(copy.transform)));
        Assert.True(original.speed < 1f, "the original stays put");
    }

    [Fact]
    public void In_lessons_1_to_3_the_pedal_is_halved_and_the_car_settles_near_half_the_speed()
    {
        using var w = new VehicleWorld();
        VyxGameConstants.curMode = VyxGameConstants.ChapterMode.PEDAGON;
        w.Level.thisLevelNumber = 2;
        w.Ground();
        var car = w.Car();
        DriveInput.Accelerator(car, true);
        w.Seconds(12f);
        // Half of 37.3 is 18.65, so the accepted speeds run from 17.85 to 19.45.
        Assert.InRange(car.speed, 37.3f / 2f - 0.8f, 37.3f / 2f + 0.8f);
        Assert.True(car.currentGear >= 2);
    }

    [Fact]
    public void The_brake_stops_the_car_and_reverse_stays_at_a_sane_speed()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var car = w.Car();
        DriveInput.Accelerator(car, true);
        w.Seconds(10f);
        Assert.True(car.speed > 35f);
        DriveInput.Accelerator(car, false);
        DriveInput.Brake(car, true);
        // The value -1 means "not stopped yet". The loop ends on the first frame below speed 1 and
        // counts a frame as 1/30 s, so the latest possible result is 89 / 30 = 2.97. A car that
        // never stops leaves -1, which fails the range check.
        float stoppedAt = -1f;
        for (int i = 0; i < 90 && stoppedAt < 0f; i++)
        {
            w.Frames(1);
            if (car.speed < 1f) stoppedAt = i / 30f;
        }
        Assert.InRange(stoppedAt, 0f, 3f);
        Assert.True(car.brakeLightsObj[0].activeSelf, "brake lamps lit while the pedal is held");

        // Held on, the pedal hands over to reverse and drives backwards at a walking pace.
        float zBefore = car.transform.position.Z;
        w.Seconds(8f);
        Assert.Equal(0, car.currentGear);
        Assert.True(car.reverseLights[0].activeSelf);
        Assert.True(car.transform.position.Z < zBefore - 10f, "the car drives backwards");
        // The speed is positive in reverse too, so only the falling Z position above proves the
        // direction.
        Assert.InRange(car.speed, 10f, 18f);

        // Released, the engine braking slows the reverse motion; the car does not run away.
        DriveInput.Brake(car, false);
        w.Seconds(6f);
        Assert.True(car.speed < 8f);
    }

    [Fact]
    public void Copies_of_a_car_template_each_drive_on_their_own_wheels()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var template = BuiltInCars.Build("Template", "HATCH");
        var a = SceneObject.Instantiate(template, new Vector3(0f, 0.55f, 0f), Quaternion.Identity, null);
        var b = SceneObject.Instantiate(template, new Vector3(15f, 0.55f, 0f), Quaternion.Identity, null);
        a.SetActive(true);
        b.SetActive(true);
        var ca = a.GetComponent<VehicleControl>();
        var cb = b.GetComponent<VehicleControl>();
        w.Level.myCar = cb;
        DriveInput.Accelerator(cb, true);
        w.Seconds(8f);
        Assert.True(cb.speed > 30f);
        Assert.True(ca.speed < 1f);
        // Passing true also searches inactive children, so a count of 0 shows that the wheels were
        // built on the copies and not on the template.
        Assert.Equal(0, template.GetComponentsInChildren<WheelCollider>(true).Length);
        Assert.All(cb.wheels, wh => Assert.True(wh.wheel.IsChildOf(b.transform)));
    }

    [Theory]
    [InlineData("SEDAN")]
    [InlineData("MUSCLE")]
    [InlineData("SUV")]
    [InlineData("BUS")]
    [InlineData("CRAZY")]
    public void Full_lock_turns_a_circle_without_leaving_the_ground(string category)
    {
        using var w = new VehicleWorld();
        w.Ground();
        var car = w.Car(category);
        DriveInput.Accelerator(car, true);
        car.CarSteer(1f);
        float turned = 0f;
        float lastYaw = car.transform.eulerAngles.Y;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        int airborne = 0;
        for (int i = 0; i < 30 * 20; i++)
        {
            w.Frames(1);
            float yaw = car.transform.eulerAngles.Y;
            // DeltaAngle takes the short way round, so a step from 350 to 10 degrees adds 20 and
            // not -340. Summing the steps lets the total pass 360, which a single yaw reading
            // cannot show.
            turned += Mathf.DeltaAngle(lastYaw, yaw);
            lastYaw = yaw;
            // Roughly the first second is left out of the grounding, extent and upright checks,
            // while the yaw is summed from the start.
            if (i > 30)
            {
                // This counts frames with at least one wheel off the ground, not the wheels
                // themselves.
                if (car.wheels.Count(wh => wh.collider.isGrounded) < 4) airborne++;
                min = Vector3.Min(min, car.transform.position);
                max = Vector3.Max(max, car.transform.position);
                Assert.True(car.transform.up.Y > 0.9f, "the car stays upright");
            }
        }
        Assert.True(MathF.Abs(turned) > 360f, $"turned {turned} degrees");
        Assert.True(turned > 0f, "full right lock turns clockwise seen from above");
        Assert.Equal(0, airborne);
        Assert.True(max.X - min.X < 80f && max.Z - min.Z < 80f, "it circles in place");
        Assert.True(max.X - min.X > 4f, "it drives round, not on the spot");
        Assert.True(max.Y < 1f);
    }

    [Theory]
    [InlineData("SEDAN")]
    [InlineData("BUS")]
    [InlineData("CRAZY")]
    [InlineData("HATCH")]
    public void A_wall_at_full_speed_stops_the_car_without_tunnelling_or_flying_off(string category)
    {
        using var w = new VehicleWorld();
        w.Ground();
        var wall = new GameObject("Wall") { tag = "wall" };
        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(30f, 3f, 1f);
        // The wall is 3 high and centred at 1.5, so it stands on height 0. It is 1 thick, which
        // puts its near face at Z 79.5; the 79.9 limit below leaves 0.4 for overlap at impact.
        wall.transform.position = new Vector3(0f, 1.5f, 80f);
        var car = w.Car(category);
        // The foremost box face ahead of the car's origin: a box centred at 0.2 with length 4
        // reaches 2.2. Added to the car's Z, it gives the bumper position while the car faces the
        // wall.
        float front = car.GetComponentsInChildren<BoxCollider>().Max(b => b.center.Z + b.size.Z * 0.5f);
        DriveInput.Accelerator(car, true);
        float maxSpeed = 0f, maxY = 0f, maxZ = float.MinValue;
        for (int i = 0; i < 30 * 14; i++)
        {
            w.Frames(1);
            // Peaks are taken on each frame, because a short hop or a moment inside the wall would
            // be gone by the end of the run.
            maxSpeed = MathF.Max(maxSpeed, car.speed);
            maxY = MathF.Max(maxY, car.transform.position.Y);
            maxZ = MathF.Max(maxZ, car.transform.position.Z + front);
        }
        Assert.True(maxSpeed > 30f, "it reached full speed");
        Assert.True(maxZ < 79.9f, $"the car stayed in front of the wall (front {maxZ})");
        Assert.True(maxY < 2.5f, $"no flight (highest {maxY})");
        Assert.True(car.transform.up.Y > 0.7f, "still on its wheels");
        Assert.True(float.IsFinite(car.transform.position.X) && float.IsFinite(car.speed));
        DriveInput.Accelerator(car, false);
        w.Seconds(3f);
        Assert.True(car.speed < 5f);
    }
}
