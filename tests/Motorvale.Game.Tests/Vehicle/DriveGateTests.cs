using System.Numerics;
using Motorvale.Engine;
using Motorvale.Game.Tests.Level;

namespace Motorvale.Game.Tests.Vehicle;

/// <summary>The keys drive the car only once the lesson's drive has begun: not under the intro pages, not under the
/// first-time steering-side choice, not during the camera's opening sweep.</summary>
[Collection("Game")]
public sealed class DriveGateTests
{
    static float Moved(GameManager gm, Vector3 from) => Vector3.Distance(gm.myCar.transform.position, from);

    [Fact]
    public void Held_accelerator_leaves_the_car_still_until_the_intro_and_the_side_choice_are_gone()
    {
        using var w = new LevelWorld();
        var gm = w.LoadLevel("Level_1_1");
        Assert.NotNull(gm.myCar);
        w.Seconds(1f);
        var start = gm.myCar.transform.position;

        // Under the first intro page.
        w.Keys.KeyDown(KeyCode.UpArrow);
        w.Seconds(3f);
        Assert.True(Moved(gm, start) < 0.2f, $"the car moved {Moved(gm, start):0.00} m under the intro page");

        // Under the first-time choice of the steering side.
        var hud = SceneObject.FindObjectOfType<InGameHUD>();
        hud.StartGame();
        w.Frames(2);
        Assert.True(hud.selectControlPanel.activeSelf, "the side choice was not shown");
        w.Seconds(3f);
        Assert.True(Moved(gm, start) < 0.2f, $"the car moved {Moved(gm, start):0.00} m under the side choice");

        // Once the drive begins, the same held key drives.
        hud.ContinuePressedSelectControlScreen();
        Assert.True(w.RunUntil(() => UIManager.ui != null && UIManager.ui.onScreenUIPanel.activeSelf, 6f), "the controls never came up");
        w.Keys.KeyUp(KeyCode.UpArrow);
        w.Frames(1);
        w.Keys.KeyDown(KeyCode.UpArrow);
        Assert.True(w.RunUntil(() => Moved(gm, start) > 2f, 8f), "the accelerator does not drive once the lesson began");
        w.Keys.KeyUp(KeyCode.UpArrow);
    }
}

/// <summary>The on-screen controls held with the mouse (pointer 0) drive the lesson's car like the keys do.</summary>
[Collection("Game")]
public sealed class PointerDriveTests
{
    static Vector2 Centre(string widget)
    {
        var go = Motorvale.Engine.UI.UISystem.FindByName(widget);
        Assert.NotNull(go);
        var r = go.GetComponent<Motorvale.Engine.UI.RectTransform>().screenRect;
        return r.center;
    }

    [Fact]
    public void Held_pedals_and_a_dragged_wheel_drive_brake_and_steer_the_car()
    {
        using var w = new LevelWorld();
        var gm = w.StartDriving("Level_1_1");
        var ui = Motorvale.Engine.UI.UISystem.Instance;
        var start = gm.myCar.transform.position;
        var rb = gm.myCarRigidbody;

        // Accelerator held for three seconds.
        ui.SetScriptedPointer(0, Centre("Accelerator"), true);
        w.Seconds(3f);
        float speed = rb.velocity.Length();
        Assert.True(speed > 1f, $"held accelerator: speed {speed:0.00} m/s");
        Assert.True(Vector3.Distance(gm.myCar.transform.position, start) > 1f, "the car did not move");
        ui.SetScriptedPointer(0, Centre("Accelerator"), false);
        w.Frames(2);

        // Brake held: the car slows to (nearly) a stop.
        ui.SetScriptedPointer(0, Centre("Brake"), true);
        w.Seconds(3f);
        Assert.True(rb.velocity.Length() < speed * 0.5f, $"held brake: speed {rb.velocity.Length():0.00} m/s from {speed:0.00}");
        ui.SetScriptedPointer(0, Centre("Brake"), false);
        w.Frames(2);

        // The wheel dragged to the right turns the front wheels to the right.
        var wheel = Centre("SteeringWheel");
        ui.SetScriptedPointer(0, wheel + new Vector2(0, -50), true);
        w.Frames(2);
        for (int i = 1; i <= 10; i++)
        {
            float a = i * 0.15f;
            ui.SetScriptedPointer(0, wheel + new Vector2(MathF.Sin(a) * 50, -MathF.Cos(a) * 50), true);
            w.Frames(1);
        }
        w.Frames(10);
        float steer = gm.myCar.steer;
        ui.SetScriptedPointer(0, wheel + new Vector2(50, 0), false);
        Assert.True(steer > 0.1f, $"dragging the wheel clockwise steers {steer:0.00}");
    }
}
