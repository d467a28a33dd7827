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
