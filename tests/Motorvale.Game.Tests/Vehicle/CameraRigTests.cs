/*
 * Tests the driving camera: the cycle of views, the reverse view, distance glides and framing, the
 * display scene, the tutorial panel, and how it follows the car and avoids solids. CameraRigTests
 * mostly starts from Rig, which builds a world, a car and a main camera and runs two frames. The
 * current view is kept in the static GameConstants.camCounter and stored under the key cam, so the
 * rig resets the counter before the camera exists. The sight classes build their own scene, let
 * the camera settle, put a wall behind the car and compare distances before and after.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Tests.Vehicle;

[Collection("Game")]
public class CameraRigTests
{
    /// <summary>
    /// Shared set-up. The before callback runs when the world exists but the car and camera do not,
    /// so a test can change the level or register a scene in time for the camera's start.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly VehicleWorld w;
        public readonly FakeDisplay display = new();
        public readonly VehicleControl car;
        public readonly Cars cars;
        public readonly CarCameras cam;
        public Rig(Action<VehicleWorld> before = null)
        {
            w = new VehicleWorld();
            LevelHooks.Display = display;
            // Static, so without the reset the view chosen in one test would be the starting view
            // of the next.
            GameConstants.camCounter = 0;
            before?.Invoke(w);
            w.Ground();
            car = w.Car();
            cars = car.GetComponent<Cars>();
            // Tagged as the main camera, since the tests read it back through Camera.main.
            var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            go.AddComponent<Camera>();
            cam = go.AddComponent<CarCameras>();
            cam.target = car.transform;
            w.Frames(2);
        }
        public void Dispose() => w.Dispose();
    }

    [Fact]
    public void The_camera_button_cycles_rear_in_car_bonnet_and_stores_the_view()
    {
        using var r = new Rig();
        // Recording all three values after each press lets one comparison check the order and that
        // they change together.
        var seen = new List<(int counter, Cars.allCamPos pos, bool back)>();
        for (int i = 0; i < 3; i++)
        {
            r.cam.BackCam();
            seen.Add((GameConstants.camCounter, r.cars.currentCamPos, r.cam.isBackCam));
        }
        Assert.Equal(new[]
        {
            (1, Cars.allCamPos.interior, false),
            (2, Cars.allCamPos.bonet, false),
            (0, Cars.allCamPos.normal, true),
        }, seen);
        // The default of -1 tells a stored 0 from a view that was never stored.
        Assert.Equal(0, Prefs.GetInt("cam", -1));
    }

    [Fact]
    public void The_in_car_view_puts_the_camera_at_the_drivers_seat_and_back()
    {
        using var r = new Rig();
        // Waits past the moment when the stored view is applied, one second after the start, as
        // that would otherwise undo the press below.
        r.w.Seconds(1.2f);
        r.cam.BackCam();
        var main = Camera.main;
        // No frame runs between press and check: the switch of parent, near plane and body takes
        // effect within BackCam.
        Assert.Same(r.cars.interiorPoint, main.transform.parent);
        Assert.True(r.cam.overrideCam);
        // The near plane comes in from 1 to 0.1, because the cockpit is so close that it would
        // otherwise be cut away.
        Assert.Equal(0.1f, main.nearClipPlane, 3);
        Assert.False(r.cars.body.enabled, "the body is not drawn from inside");
        r.cam.BackCam();
        // The second press goes to the bonnet view, which has a mounting point of its own.
        Assert.Same(r.cars.interiorPoint2, main.transform.parent);
        r.cam.BackCam();
        Assert.True(r.cars.body.enabled);
        Assert.Equal(1f, main.nearClipPlane, 3);
        Assert.False(r.cam.overrideCam);
    }

    [Fact]
    public void Reverse_view_toggles_and_the_first_camera_press_after_it_keeps_the_view()
    {
        using var r = new Rig();
        r.cam.NormalCam();
        Assert.False(r.cam.isBackCam);
        Assert.Equal(180f, r.cam.yawAngle);
        // 3 lies outside the 0 to 2 cycle of the camera button and marks the reverse view.
        Assert.Equal(3, GameConstants.camCounter);
        r.cam.NormalCam();
        Assert.True(r.cam.isBackCam);
        Assert.Equal(0f, r.cam.yawAngle);
        r.cam.BackCam();                       // only clears the reverse-view mark
        // The press was used up on clearing saveFrontCamPos, so the view is still the normal one
        // and only the next press moves on to the interior.
        Assert.Equal(Cars.allCamPos.normal, r.cars.currentCamPos);
        Assert.False(r.cam.saveFrontCamPos);
        r.cam.BackCam();
        Assert.Equal(Cars.allCamPos.interior, r.cars.currentCamPos);
    }

    [Fact]
    public void A_rain_level_starts_in_the_in_car_view_and_stores_it()
    {
        // The rain flag has to be set before the camera starts, hence the callback.
        using var r = new Rig(w => w.Level.isRainOn = true);
        // 1 stands for the interior view. It is stored within the rig's two frames, before the
        // view itself is applied.
        Assert.Equal(1, Prefs.GetInt("cam", -1));
        r.w.Seconds(1.2f);   // the stored view is applied one second after the start
        Assert.Equal(Cars.allCamPos.interior, r.cars.currentCamPos);
    }

    [Fact]
    public void One_distance_glide_at_a_time()
    {
        using var r = new Rig();
        r.cam.curVehicleType = CarCameras.VehicleTypes.NEW_BUS;   // no framing of its own: only the glides move it
        r.cam.distance = 10f;
        // The second argument is where the glide ends: this one pulls the distance from 10 down
        // towards 2, and the one that replaces it raises it to 12.
        r.cam.GlideDistance(10f, 2f);
        r.w.Frames(2);
        float afterFirst = r.cam.distance;
        Assert.True(afterFirst < 10f);
        r.cam.GlideDistance(2f, 12f);         // replaces the running one
        var distances = new List<float>();
        for (int i = 0; i < 60; i++) { r.w.Frames(1); distances.Add(r.cam.distance); }
        // If both glides were running, the first would pull the distance down in some frames. The
        // small tolerance covers rounding.
        for (int i = 1; i < distances.Count; i++)
            Assert.True(distances[i] >= distances[i - 1] - 1e-4f, "the stopped glide no longer pulls the distance down");
        Assert.False(r.cam.IsGlidingDistance);
        Assert.InRange(r.cam.distance, 12f, 13.01f);
    }

    [Fact]
    public void Framing_a_new_car_glides_its_distance_once_and_holds_it()
    {
        using var r = new Rig();
        r.cam.curVehicleType = CarCameras.VehicleTypes.NEW_CAR;
        r.cam.StartCam();
        r.w.Seconds(3f);
        float settled = r.cam.distance;
        Assert.InRange(settled, 7.5f, 7.5f + 0.7f);
        var later = new List<float>();
        // One more second with the distance unchanged shows that the glide has ended and is not
        // started again. The height and pitch belong to the same framing.
        for (int i = 0; i < 30; i++) { r.w.Frames(1); later.Add(r.cam.distance); }
        Assert.All(later, d => Assert.Equal(settled, d, 4));
        Assert.Equal(2.0f, r.cam.height, 3);
        Assert.Equal(-1.0f, r.cam.pitchAngle, 3);
    }

    [Fact]
    public void A_new_bus_keeps_the_framing_it_was_given()
    {
        using var r = new Rig();
        r.cam.curVehicleType = CarCameras.VehicleTypes.NEW_BUS;
        r.cam.StartCam();
        r.w.Seconds(1.5f);
        // Written after the start has had 1.5 s to run. Any framing still at work would overwrite
        // the values during the next second, so they are compared exactly.
        r.cam.distance = 8.25f; r.cam.height = 3.5f; r.cam.pitchAngle = -0.75f;
        r.w.Seconds(1f);
        Assert.Equal((8.25f, 3.5f, -0.75f), (r.cam.distance, r.cam.height, r.cam.pitchAngle));
    }

    [Fact]
    public void Starting_the_cameras_adds_the_display_scene_once()
    {
        int built = 0;
        // The scene's builder only counts its calls, so built shows how often the scene was really
        // loaded.
        using var r = new Rig(w => SceneRegistry.Register(CarCameras.HudScene, _ => built++));
        VyxGameConstants.isMissionMode = true;
        // Two calls in the same frame test the case where the load is only requested, and the call
        // after three frames the case where the scene is already there.
        r.cam.StartCam();
        r.cam.StartCam();
        r.w.Frames(3);
        r.cam.StartCam();
        r.w.Frames(3);
        Assert.Equal(1, built);
        Assert.True(SceneManager.IsLoaded(CarCameras.HudScene));
    }

    [Fact]
    public void Without_a_display_scene_the_cameras_start_anyway()
    {
        using var r = new Rig();
        r.cam.StartCam();
        // Gives the start sequence time to finish. No scene is registered under HudScene in this
        // test, so readiness must not depend on it.
        r.w.Seconds(2.5f);
        Assert.True(r.cam.isCamReady);
        Assert.Equal(0f, r.cam.yawAngle);
        Assert.True(r.display.controlsVisible);
    }

    [Fact]
    public void The_tutorial_panel_shows_once_per_installation_on_level_one()
    {
        using var r = new Rig(w => w.Level.thisLevelNumber = 1);
        // The first call shows the panel. The second hides it, and by then the stored key is 1,
        // which keeps it from being shown again.
        r.cam.LoadingHUD_button();
        Assert.True(r.display.tutorialVisible);
        r.cam.LoadingHUD_button();
        Assert.False(r.display.tutorialVisible);
        Assert.Equal(1, Prefs.GetInt("istutorialPanel", 0));
    }

    [Fact]
    public void Disabled_car_controllers_are_left_alone_and_the_enabled_car_is_followed()
    {
        using var w = new VehicleWorld();
        // The disabled car is created first, so a search that took the first car it met would
        // follow the wrong one. The camera gets no target here and has to find one itself.
        var waiting = w.Car(name: "Waiting");
        waiting.enabled = false;
        var driven = w.Car(name: "Driven", at: new Vector3(10f, 0.55f, 0f));
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.AddComponent<Camera>();
        var cam = go.AddComponent<CarCameras>();
        w.Frames(3);
        Assert.False(waiting.IsDestroyed);
        Assert.NotNull(waiting.GetComponent<VehicleControl>());
        Assert.Same(driven.transform, cam.Target);
    }

    [Fact]
    public void The_follow_camera_swings_round_from_the_intro_angle_to_behind_the_car()
    {
        using var r = new Rig();
        // Short enough that the camera is still at the intro angle. The car faces +Z, so a
        // positive Z offset means in front of it and a negative one behind it.
        r.w.Seconds(0.8f);
        Vector3 toCam = r.cam.transform.position - r.car.transform.position;
        Assert.True(toCam.Z > 0f, "the intro angle looks at the car from the front");
        r.cam.StartCam();
        r.w.Seconds(4f);
        toCam = r.cam.transform.position - r.car.transform.position;
        Assert.True(toCam.Z < -4f, $"behind the car ({toCam})");
        Assert.InRange(toCam.Y, 0.8f, 2.5f);
    }
}

/// <summary>The follow camera keeps the car in sight: a wall or a post between the car and the camera pulls the
/// camera in front of it, and it goes back out once the way is clear.</summary>
[Collection("Game")]
public class CameraSightTests
{
    /// <summary>
    /// Leaves height out, so that only the camera's distance along the ground is compared.
    /// </summary>
    static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>
    /// The narrow case spans 0.45 to 0.75 m to one side, so a single line of sight through the
    /// car's centre would miss it. It passes only if the camera looks past the car's sides as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f)]       // a wall across the whole view
    [InlineData(0.6f, 0.3f)] // a tree trunk behind one side of the car
    public void A_solid_between_car_and_camera_pulls_the_camera_in_front_of_it(float sideOffset, float width)
    {
        using var w = new VehicleWorld();
        GameConstants.camCounter = 0;
        w.Ground();
        var car = w.Car();
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.AddComponent<Camera>();
        var cam = go.AddComponent<CarCameras>();
        cam.target = car.transform;
        // Set by hand, so the camera follows at once without StartCam and its swing from the intro
        // angle.
        cam.isCamReady = true;
        cam.yawAngle = 0f;
        w.Seconds(3f);
        var carPos = car.transform.position;
        float free = FlatDistance(cam.transform.position, carPos);
        // The free distance must reach past the wall's place; otherwise the wall would stand
        // behind the camera and the test would prove nothing.
        Assert.True(free > 4.5f, $"the camera follows at {free:0.00} m");
        Assert.True(cam.transform.position.Z < carPos.Z, "the camera is not behind the car");

        // A solid 4.5 m behind the car, across (part of) the line to the camera.
        var wall = new GameObject("Wall");
        // The box is 0.4 m deep, so its faces lie 4.3 and 4.7 m behind the car's centre.
        wall.transform.position = carPos + new Vector3(sideOffset, 1.5f, -4.5f);
        wall.AddComponent<Motorvale.Engine.Physics.BoxCollider>().size = new Vector3(width, 3f, 0.4f);
        // Three frames must be enough to pull the camera in, since until then the solid hides the
        // car.
        w.Frames(3);
        float pulled = FlatDistance(cam.transform.position, carPos);
        Assert.True(pulled < 4.4f, $"the camera stays {pulled:0.00} m back, behind the solid at 4.5 m");
        Assert.True(pulled >= 2.6f, $"the camera is pulled into the car ({pulled:0.00} m)");

        // Cleared: back out, gradually.
        SceneObject.Destroy(wall);
        // The way out is slower on purpose of the test's limits: after two frames at least 0.3 m
        // must still be missing, and after two more seconds less than 0.2 m.
        w.Frames(2);
        float next = FlatDistance(cam.transform.position, carPos);
        Assert.True(next < free - 0.3f, "the camera jumped straight back out");
        w.Seconds(2f);
        Assert.True(FlatDistance(cam.transform.position, carPos) > free - 0.2f, "the camera never went back out");
    }
}

/// <summary>An obstacle right behind the car never pulls the camera inside the car itself.</summary>
[Collection("Game")]
public class CameraSightNearTests
{
    [Fact]
    public void A_solid_touching_the_bumper_leaves_the_camera_behind_the_car()
    {
        using var w = new VehicleWorld();
        GameConstants.camCounter = 0;
        w.Ground();
        var car = w.Car();
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.AddComponent<Camera>();
        var cam = go.AddComponent<CarCameras>();
        cam.target = car.transform;
        cam.isCamReady = true;
        w.Seconds(3f);
        var carPos = car.transform.position;
        // Distance from the car's centre to its rearmost solid point. Triggers are left out
        // because they are not bodywork, and bounds.min.Z is the rear only because the car faces
        // +Z.
        float rear = 0f;
        foreach (var c in car.GetComponentsInChildren<Motorvale.Engine.Physics.Collider>())
            if (!c.isTrigger) rear = MathF.Max(rear, carPos.Z - c.bounds.min.Z);
        var wall = new GameObject("Wall");
        // The wall is 0.3 m deep and centred 0.2 m behind the rear, so its near face is 0.05 m
        // from the bumper.
        wall.transform.position = carPos + new Vector3(0f, 1.5f, -rear - 0.2f);
        wall.AddComponent<Motorvale.Engine.Physics.BoxCollider>().size = new Vector3(4f, 3f, 0.3f);
        w.Frames(3);
        float behind = carPos.Z - cam.transform.position.Z;
        // There is no room between bumper and wall, so staying out of the car takes precedence
        // over staying in front of the solid: the camera must keep more than 0.3 m behind the
        // rear.
        Assert.True(behind > rear + 0.3f, $"the camera sits {behind:0.00} m behind the car's centre, its rear is at {rear:0.00} m");
    }
}
