/*
 * Tests what surrounds a car's driving physics: dials, paint, horn, the on-screen steering wheel,
 * a snapping list, keyboard pedals and the builder of the car categories. The dials are plain
 * functions checked by number, while the wheel and the list are driven by calling their events and
 * Step with chosen times, so frame timing plays no part. Paint, horn and keyboard need a world
 * whose frames run. The test track is loaded as a scene, and TestTrackDriveTests drives on it,
 * over the ramp and into the parking bay.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Tests.Vehicle;

[Collection("Game")]
public class CarComponentsTests
{
    /// <summary>
    /// The needle turns 2.75 degrees per unit of speed, so 40 gives -110 and 80 gives -220. Above
    /// that it stays at the stop.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(40f, -110f)]
    [InlineData(80f, -220f)]
    [InlineData(200f, -220f)]
    public void Speedometer_needle_reaches_full_scale_at_80(float speed, float angle) =>
        Assert.Equal(angle, Cars.SpeedometerAngle(speed), 3);

    /// <summary>
    /// With the engine running the angle stays between -10 and -220, even at 0 or 9000 rpm. With
    /// the engine off it is 0 whatever the rpm, as the last case shows.
    /// </summary>
    [Theory]
    [InlineData(0f, true, -10f)]
    [InlineData(1000f, true, -110f)]
    [InlineData(9000f, true, -220f)]
    [InlineData(3000f, false, 0f)]
    public void Tachometer_rests_at_0_with_the_engine_off_and_never_passes_minus_10(float rpm, bool started, float angle) =>
        Assert.Equal(angle, Cars.TachometerAngle(rpm, started), 3);

    /// <summary>
    /// A low speed outweighs the gear: gear 2 at speed 1 and gear 0 at 0.5 both show N. R appears
    /// only when the car is really moving in gear 0.
    /// </summary>
    [Theory]
    [InlineData(3, 20f, "3")]
    [InlineData(0, 20f, "R")]
    [InlineData(2, 1f, "N")]
    [InlineData(0, 0.5f, "N")]
    public void Dashboard_gear_letter(int gear, float speed, string text) =>
        Assert.Equal(text, VehicleGUI.GearLabel(gear, speed).text);

    /// <summary>
    /// The first two cases fit 0.05 degrees per rpm. At that rate 9000 rpm would give 275, so 90 is
    /// the stop.
    /// </summary>
    [Theory]
    [InlineData(0f, -175f)]
    [InlineData(3500f, 0f)]
    [InlineData(9000f, 90f)]
    public void Dashboard_needle_angle(float rpm, float angle) => Assert.Equal(angle, VehicleGUI.NeedleAngle(rpm), 3);

    [Fact]
    public void A_car_takes_its_stored_garage_colour_and_a_concept_car_keeps_its_paint()
    {
        using var w = new VehicleWorld();
        // The key ends in the car's name, so it must match the name passed to w.Car, and it is
        // written before the car is created because the colour is read at its start.
        Prefs.SetInt("CurrentColorOf_Painted", 2);
        var car = w.Car(name: "Painted");
        w.Frames(2);
        var cars = car.GetComponent<Cars>();
        Assert.Equal(2, cars.currentColor);
        // Compares the material object itself: the body has to use the entry of myMaterials and
        // not a copy of it.
        Assert.Same(cars.myMaterials[2], cars.body.sharedMaterials[0]);
        cars.SwitchColor(3);
        Assert.Same(cars.myMaterials[3], cars.body.sharedMaterials[0]);
        Assert.Equal(3, Prefs.GetInt("PaintedColor Number", -1));
        Assert.Equal(1, Prefs.GetInt("Paintedunlocked", 0));

        // From here on SwitchColor(1) must change neither the material nor currentColor, so both
        // stay at 3.
        cars.isConceptCar = true;
        cars.SwitchColor(1);
        Assert.Same(cars.myMaterials[3], cars.body.sharedMaterials[0]);
        Assert.Equal(3, cars.currentColor);
        // The cockpit's paint follows the body's when it is shown.
        cars.interior.SetActive(true);
        // The cockpit takes over the paint while frames run, not at the moment it is activated.
        w.Frames(1);
        var interior = cars.interior.GetComponent<MeshRenderer>();
        Assert.Same(cars.body.sharedMaterials[0], interior.sharedMaterials[0]);
    }

    [Fact]
    public void The_free_colour_comes_from_the_stored_slider_values()
    {
        using var w = new VehicleWorld();
        // Three different values would reveal swapped channels, and each is exact in binary, so
        // the tuple below can be compared without a tolerance.
        Prefs.SetFloat("ColorCodeOf5thMat_red_Slider", 0.25f);
        Prefs.SetFloat("ColorCodeOf5thMat_green_Slider", 0.5f);
        Prefs.SetFloat("ColorCodeOf5thMat_blue_Slider", 0.75f);
        var car = w.Car(name: "Slider");
        w.Frames(2);
        // The free colour is the fifth material, index 4, and its alpha comes out as 0.
        var c = car.GetComponent<Cars>().myMaterials[4].color;
        Assert.Equal((0.25f, 0.5f, 0.75f, 0f), (c.r, c.g, c.b, c.a));
    }

    [Fact]
    public void Horn_plays_the_shared_horn_clip()
    {
        using var w = new VehicleWorld();
        // The clip belongs to the shared AudioManager, which must exist before the horn is
        // sounded.
        AudioManager.EnsureExists();
        var car = w.Car();
        w.Frames(2);
        var cars = car.GetComponent<Cars>();
        cars.Honk();
        Assert.Same(AudioManager.aud.honkAudio, cars.honk.clip);
        Assert.True(cars.honk.isPlaying);
    }

    [Fact]
    public void Steering_wheel_dead_zone_keeps_the_angle_but_follows_the_reference()
    {
        using var w = new VehicleWorld();
        var s = new GameObject("Wheel").AddComponent<Steering>();
        s.centerPoint = new Vector2(200f, 200f);
        // (190,190) and (210,190) are both about 14 px from the centre, inside the dead zone,
        // while (240,170) is 50 px away.
        s.PressEvent(new Vector2(190f, 190f));   // inside 20 px
        s.DragEvent(new Vector2(210f, 190f));
        Assert.Equal(0f, s.wheelAngle);
        // The reference moves on even though the wheel does not, so leaving the dead zone does not
        // add the turn made inside it.
        float reference = s.wheelPrevAngle;
        Assert.Equal(s.PointerAngle(new Vector2(210f, 190f)), reference, 3);
        s.DragEvent(new Vector2(240f, 170f));   // out of the dead zone: turns from the last reference, no jump
        // Seen from the centre, (210,190) lies 45 degrees from the top and (240,170) about 53, so
        // the wheel turns by some 8 degrees. Measured from the first press it would be about 98,
        // which the range excludes.
        Assert.InRange(s.wheelAngle, 0f, 60f);
    }

    [Fact]
    public void Across_the_top_left_to_right_turns_clockwise_across_the_bottom_the_other_way()
    {
        using var w = new VehicleWorld();
        var s = new GameObject("Wheel").AddComponent<Steering>();
        s.centerPoint = new Vector2(300f, 300f);
        // Sweeps from x = 200 to 400 at one height, which is 90 degrees around the centre at
        // (300,300). The steps are small because each drag adds the angle from the previous
        // pointer position.
        void Gesture(float y)
        {
            s.wheelAngle = 0f;
            s.PressEvent(new Vector2(200f, y));
            for (float x = 210f; x <= 400f; x += 10f) s.DragEvent(new Vector2(x, y));
            s.ReleaseEvent(new Vector2(400f, y));
        }
        Gesture(200f);   // above the centre (screen y grows downwards)
        Assert.True(s.wheelAngle > 45f, $"top gesture {s.wheelAngle}");
        Gesture(400f);
        Assert.True(s.wheelAngle < -45f, $"bottom gesture {s.wheelAngle}");
        // Far beyond the limit: the next drag must bring the angle back to 200, which GetAngle
        // reports as 1.
        s.wheelAngle = 500f;
        s.DragEvent(new Vector2(400f, 400f));
        Assert.Equal(200f, s.wheelAngle);
        Assert.Equal(1f, s.GetAngle());
    }

    [Fact]
    public void A_released_wheel_at_150_degrees_is_back_at_0_in_0_75_s()
    {
        using var w = new VehicleWorld();
        var s = new GameObject("Wheel").AddComponent<Steering>();
        s.wheelAngle = 150f;
        // The wheel returns at 200 degrees per second: 0.7 s takes off 140 of the 150, and the
        // remaining 10 need 0.05 s. The last step shows that it stops at 0 and does not swing
        // past.
        for (int i = 0; i < 7; i++) s.Step(0.1f);
        Assert.Equal(10f, s.wheelAngle, 3);
        s.Step(0.05f);
        Assert.Equal(0f, s.wheelAngle);
        s.Step(0.1f);
        Assert.Equal(0f, s.wheelAngle);
    }

    [Fact]
    public void Snap_waits_for_a_release_then_glides_to_the_nearest_point()
    {
        using var w = new VehicleWorld();
        var go = new GameObject("List", typeof(RectTransform));
        var snap = go.AddComponent<Snap>();
        snap.scroller = go.GetComponent<RectTransform>();
        snap.snapPoints = new List<float> { 0f, 100f, 200f };
        w.Frames(1);
        // x lies exactly between two snap points, and y is set to an odd value to show that
        // snapping leaves it alone.
        snap.scroller.anchoredPosition = new Vector2(50f, 7f);
        snap.Step(0.05f, false, false);
        Assert.Equal(50f, snap.scroller.anchoredPosition.X);   // before the first release nothing moves
        snap.Step(0.05f, true, false);                          // exactly halfway: the later point
        // In 0.05 s the list covers half of what remains, from 50 to 75 on the way to 100. At 0.1
        // s the share reaches the whole, so the list lands on the point without overshooting.
        Assert.Equal(1, snap.index);
        Assert.Equal(75f, snap.scroller.anchoredPosition.X, 3);
        snap.Step(0.05f, false, true);                          // held: no movement
        Assert.Equal(75f, snap.scroller.anchoredPosition.X, 3);
        snap.Step(0.1f, false, false);                          // a long frame jumps onto the point
        Assert.Equal(100f, snap.scroller.anchoredPosition.X, 3);
        Assert.Equal(7f, snap.scroller.anchoredPosition.Y);
    }

    [Fact]
    public void Keyboard_pedals_go_through_the_displays_pedals_and_the_keys_steer()
    {
        using var w = new VehicleWorld();
        var display = new FakeDisplay();
        // With a display present, the keys press its pedals and the fake one records each call.
        LevelHooks.Display = display;
        var car = w.Car();
        w.Frames(2);
        w.Input.Held.Add(KeyCode.W);
        w.Frames(2);
        w.Input.Held.Remove(KeyCode.W);
        w.Input.Held.Add(KeyCode.DownArrow);
        w.Frames(2);
        w.Input.Held.Remove(KeyCode.DownArrow);
        w.Frames(1);
        // Each key was held for two frames but gives a single press and a single release, so the
        // display is called on changes and not in every frame.
        Assert.Equal(new[] { 1f, 0f }, display.accelerator);
        Assert.Equal(new[] { VehicleControl.BrakePedalValue, 0f }, display.brake);

        w.Input.Held.Add(KeyCode.D);
        // Held for half a second before the check, by which time the steering must have reached
        // its full value of 1.
        w.Seconds(0.5f);
        Assert.Equal(1f, car.steerAmount, 3);
        w.Input.Held.Add(KeyCode.Space);
        w.Frames(1);
        Assert.True(car.brake);
        w.Input.Held.Clear();
        w.Frames(1);
        Assert.False(car.brake);
    }

    [Fact]
    public void Without_a_display_the_keys_write_the_car_pedals_directly()
    {
        // LevelHooks.Display is not set in this test, so the pedal values have to arrive at the
        // car itself.
        using var w = new VehicleWorld();
        var car = w.Car();
        w.Frames(2);
        w.Input.Held.Add(KeyCode.UpArrow);
        w.Frames(2);
        Assert.Equal(VehicleControl.AcceleratorValue, car.accelFwd, 5);
        // Up is let go in the same step as S goes down, so the throttle must fall to 0 while the
        // brake comes on.
        w.Input.Held.Clear();
        w.Input.Held.Add(KeyCode.S);
        w.Frames(2);
        Assert.Equal(0f, car.accelFwd);
        Assert.Equal(VehicleControl.BrakePedalValue, car.accelBack, 5);
    }

    /// <summary>
    /// The second value selects a type within the category; null leaves the choice to the category
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("MUSCLE", null)]
    [InlineData("911", null)]
    [InlineData("SPORTS", null)]
    [InlineData("BUS", "BUS")]
    [InlineData("BUS", "MINI_BUS")]
    [InlineData("SEDAN", null)]
    [InlineData("VINTAGE", null)]
    [InlineData("HATCH", null)]
    [InlineData("DESIGNER", null)]
    [InlineData("CRAZY", null)]
    [InlineData("CRAZY", "MONSTER_CAR")]
    [InlineData("CONCEPT", null)]
    [InlineData("TRUCKS", null)]
    [InlineData("TRUCKS", "BUS")]
    [InlineData("SUV", null)]
    public void Every_category_builds_a_complete_car_in_a_few_meshes(string category, string type)
    {
        using var w = new VehicleWorld();
        var go = BuiltInCars.Build("Cat_" + category, category, type);
        // The builder returns the car inactive, so its tree can be checked before it is switched
        // on. The wheels' colliders are checked only after SetActive.
        Assert.False(go.activeSelf);
        foreach (var path in new[] { "Body", "Wheels/FrontRight", "Wheels/FrontLeft", "Wheels/BackRight", "Wheels/BackLeft",
                     "Body/Headlights", "Body/dipper headlights", "Body/Tail_Lights", "Body/Reverse_Lights", "Body/Blinkers",
                     "Interior", "Driver", "InteriorPoint", "InteriorPoint2" })
            Assert.True(go.transform.Find(path) != null, $"{category}: missing {path}");
        go.SetActive(true);
        var vc = go.GetComponent<VehicleControl>();
        Assert.Equal(4, vc.wheels.Length);
        Assert.All(vc.wheels, wh => Assert.NotNull(wh.collider));
        Assert.Equal(2, vc.leftBlinker.Length);
        Assert.Equal(2, vc.rightBlinker.Length);
        // Each box collider sits two levels below the car's root and carries the tag Car, so
        // parent.parent must lead back to the VehicleControl.
        Assert.All(go.GetComponentsInChildren<BoxCollider>(), c =>
        {
            Assert.Equal("Car", c.tag);
            Assert.Same(vc, c.transform.parent.parent.GetComponent<VehicleControl>());
        });
        var renderers = go.GetComponentsInChildren<MeshRenderer>(true);
        // Hidden parts are counted too. The upper limit keeps the number of meshes per car low,
        // and the lower one makes sure that parts remain separate.
        Assert.InRange(renderers.Length, 10, 20);
        Assert.All(vc.headLights.Concat(vc.brakeLightsObj).Concat(vc.reverseLights).Concat(vc.leftBlinker),
            l => Assert.True(l.GetComponent<MeshRenderer>().sharedMaterial.HasEmission));
    }

    [Fact]
    public void Categories_have_their_own_silhouettes()
    {
        var shapes = CarDynamicData.Categories.Select(c => CarShape.For(c)).ToList();
        // Categories count as different when length, width, roof height or kind differs, so two of
        // them may share some of these values but not all four.
        var sizes = shapes.Select(s => (s.length, s.width, s.roofHeight, s.kind)).Distinct().Count();
        Assert.Equal(shapes.Count, sizes);
        Assert.True(CarShape.For("BUS").length > 2 * CarShape.For("HATCH").length);
        Assert.True(CarShape.For("CRAZY", "MONSTER_CAR").wheelRadius > CarShape.For("SEDAN").wheelRadius * 1.5f);
    }

    [Fact]
    public void The_test_track_builds_headless_and_its_car_stands_on_the_road()
    {
        // The dev flag is needed because Register adds the track only in a developer build, and
        // registration has to come before LoadScene.
        using var w = new VehicleWorld(withLevel: false, dev: true);
        VehicleScenes.Register();
        Assert.True(SceneRegistry.Contains(VehicleScenes.TestTrack));
        SceneManager.LoadScene(VehicleScenes.TestTrack);
        // Time for the scene to be built and for the car to settle, so that the wheels touch the
        // ground and the speed is close to 0.
        w.Seconds(3f);
        var level = Assert.IsType<TestTrackLevel>(LevelHooks.Level);
        var car = level.myCar;
        Assert.NotNull(car);
        Assert.All(car.wheels, wh => Assert.True(wh.collider.isGrounded));
        Assert.True(car.speed < 1f);
        Assert.InRange(car.transform.position.Y, 0f, 0.4f);
        Assert.NotNull(Object_Find<AutoParking>());
        Assert.True(Camera.main != null && Camera.main.GetComponent<CarCameras>() != null);
        Assert.True(TestTrackLevel.CarNames().Count > 30, "the track drives every catalogue car");
        // The name is kept before the key press, since level.carName changes together with the
        // car.
        string first = level.carName;
        w.Tap(KeyCode.N);
        Assert.NotSame(car, level.myCar);
        Assert.NotEqual(first, level.carName);
    }

    [Fact]
    public void The_test_track_is_not_registered_outside_a_developer_build()
    {
        using var w = new VehicleWorld();
        VehicleScenes.Register();
        Assert.False(SceneRegistry.Contains(VehicleScenes.TestTrack));
    }

    static T Object_Find<T>() where T : Component => SceneObject.FindObjectOfType<T>();
}

/// <summary>
/// Drives the real track scene, with pedal input and physics running frame by frame.
/// </summary>
[Collection("Game")]
public class TestTrackDriveTests
{
    /// <summary>
    /// Loads the track and hands the world to the caller, who must dispose it; the tests do so with
    /// a using declaration on the returned world.
    /// </summary>
    static (VehicleWorld w, TestTrackLevel level) Track()
    {
        var w = new VehicleWorld(withLevel: false, dev: true);
        VehicleScenes.Register();
        SceneManager.LoadScene(VehicleScenes.TestTrack);
        w.Seconds(1f);
        return (w, (TestTrackLevel)LevelHooks.Level);
    }

    [Fact]
    public void A_car_drives_over_the_ramp_and_lands_on_its_wheels()
    {
        var (w, level) = Track();
        using var _ = w;
        var car = level.myCar;
        // Placed 40 m before the middle of the lane at x = -HalfX and facing +Z, so the throttle
        // alone takes it over the ramp.
        car.transform.SetPositionAndRotation(new Vector3(-VehicleScenes.HalfX, 0.6f, -40f), Quaternion.Identity);
        w.Seconds(1f);
        DriveInput.Accelerator(car, true);
        float top = 0f;
        // Six seconds at 30 frames each. The height is read in every frame because the car is back
        // on the ground when the loop ends.
        for (int i = 0; i < 30 * 6; i++) { w.Frames(1); top = MathF.Max(top, car.transform.position.Y); }
        DriveInput.Accelerator(car, false);
        w.Seconds(2f);
        // A car standing on the track has its origin below 0.4 m, so more than 0.9 m means that it
        // climbed.
        Assert.True(top > 0.9f, $"it went up the ramp (top {top})");
        Assert.True(car.transform.position.Z > 15f, $"past the ramp ({car.transform.position.Z})");
        // 0.95 allows a tilt of about 18 degrees.
        Assert.True(car.transform.up.Y > 0.95f, "upright");
        Assert.All(car.wheels, wh => Assert.True(wh.collider.isGrounded));
        // The lane lies at -HalfX, so adding HalfX gives the sideways drift, which may be 6 m at
        // most.
        Assert.InRange(MathF.Abs(car.transform.position.X + VehicleScenes.HalfX), 0f, 6f);
    }

    [Fact]
    public void Auto_parking_takes_the_car_into_the_track_bay_and_hands_it_back()
    {
        var (w, level) = Track();
        using var _ = w;
        // Switched on before the car gets near the bay, as the aid does not take over while it is
        // off.
        VyxGameConstants.AutoParkingOn = true;
        w.Tap(KeyCode.T);
        w.Seconds(1f);
        var car = level.myCar;
        var aid = level.parkingBay.GetComponent<AutoParking>();
        DriveInput.Accelerator(car, true);
        bool taken = false;
        // After the T key, straight driving must bring the car into the bay within four seconds.
        // The loop ends on the first frame of the takeover, so the throttle is released right
        // then.
        for (int i = 0; i < 30 * 4 && !taken; i++) { w.Frames(1); taken = aid.isAllChecked; }
        DriveInput.Accelerator(car, false);
        Assert.True(taken, "the bay took the car over");
        w.Seconds(12f);
        Assert.True(aid.carAlreadyStarted, "handed back");
        Assert.False(car.myRigidbody.isKinematic);
        // Distance from the bay's centre measured along its right axis, the way in, so the check
        // holds whichever way the bay is turned.
        float along = Vector3.Dot(car.transform.position - level.parkingBay.position, level.parkingBay.right);
        Assert.InRange(along, -0.6f, 0.6f);
    }
}
