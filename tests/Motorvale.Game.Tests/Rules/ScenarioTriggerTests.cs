using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.UI;
using Motorvale.Game.Tests.Level;
using Motorvale.Game.Town;
using Xunit;

namespace Motorvale.Game.Tests.Rules;

/// <summary>The staged scenes of the missions, each in its own mission: what the car's arrival sets going, and what
/// it must not.</summary>
[Collection("Game")]
public sealed class ScenarioTriggerTests
{
    static float ArmLift(PropAnimator arm) => arm.transform.Find("Pivot").localEulerAngles.Z;

    // Driving into the toll lane shows the booth's OK button but leaves the gate shut; pressing OK pays and opens it,
    // and the button goes.
    [Fact]
    public void The_toll_gate_opens_on_OK_not_on_arrival()
    {
        using var w = new LevelWorld();
        var gm = w.StartMission(4);
        var a = new Autopilot(w, gm);
        var toll = SceneObject.FindObjectOfType<TollBooth_Trigger>();
        Assert.Null(toll.Panel);
        Assert.True(a.DriveTo(-2.6f, -296f, 10, within: 1f));
        a.Halt(w, gm, 1.5f);
        Assert.NotNull(toll.Panel);
        Assert.True(toll.Panel.activeSelf);
        var arm = toll.allTollBoothAnimators[0];
        Assert.False(arm.enabled);
        float down = ArmLift(arm);
        Assert.True(down < 5f || down > 355f, $"arm at {down}");

        Assert.True(UISystem.Tap(TollBooth_Trigger.ButtonName));
        w.Seconds(1.5f);
        Assert.True(toll.Paid);
        Assert.False(toll.Panel.activeSelf);
        Assert.InRange(ArmLift(arm), 60f, 90f);
    }

    // The arm of a toll lane reaches across the lane: a car standing in the lane has the arm in front of it.
    [Fact]
    public void The_toll_arm_bars_its_lane()
    {
        using var w = new LevelWorld();
        w.StartMission(4);
        var toll = SceneObject.FindObjectOfType<TollBooth_Trigger>();
        var arm = toll.allTollBoothAnimators[0].transform.Find("Pivot/ArmCollider").GetComponent<BoxCollider>();
        var b = arm.bounds;
        // The lane's middle is 2.65 m west of the plaza's; the arm spans it across (along X), not along the road.
        Assert.True(b.min.X < -2.65f - 1f && b.max.X > -2.65f + 0.5f, $"arm spans x {b.min.X}..{b.max.X}");
        Assert.True(b.max.Z - b.min.Z < 0.5f, $"arm spans z {b.min.Z}..{b.max.Z}");
    }

    // Backing up to the drawbar hitches the trailer with its hinge joint to the car's body, and the trailer then comes
    // along behind the car at the hitch's distance.
    [Fact]
    public void The_trailer_is_hitched_with_its_hinge_and_follows_the_car()
    {
        using var w = new LevelWorld();
        var gm = w.StartMission(6);
        var a = new Autopilot(w, gm);
        var tow = SceneObject.FindObjectOfType<Tow_Trigger>();
        var joint = tow.joint;
        Assert.NotNull(joint);
        Assert.Null(joint.connectedBody);
        var trailer = joint.transform;
        var before = trailer.position;
        w.Seconds(1f);
        Assert.True(Vector3.Distance(before, trailer.position) < 0.05f, "the trailer stands still until hitched");

        Assert.True(a.ReverseTo(w, gm, 113.5f, -375f, 0.8f));
        Assert.True(tow.Hitched);
        Assert.Same(gm.myCarRigidbody, joint.connectedBody);
        Assert.True(joint.isConnected);
        float gap = Vector3.Distance(trailer.position, a.Position);

        Assert.True(a.DriveTo(92f, -375f, 10f));
        Assert.True(trailer.position.X < before.X - 15f, $"the trailer stayed at {trailer.position}");
        Assert.InRange(Vector3.Distance(trailer.position, a.Position), gap - 1f, gap + 1f);
    }

    // At the town's level crossing the mission's train closes the crossing for its run: the arms are down while it
    // passes and up again after.
    [Fact]
    public void The_train_closes_the_town_crossing_for_its_run()
    {
        using var w = new LevelWorld();
        var gm = w.StartMission(1);
        var a = new Autopilot(w, gm);
        var crossing = LevelCrossing.Near(new Vector3(0, 0, -215), 5f);
        Assert.False(crossing.IsClosed);
        Assert.True(a.DriveTo(-2.5f, -206.5f, 15, within: 1f));
        a.Halt(w, gm, 3f);
        Assert.True(crossing.IsClosed);
        Assert.All(crossing.arms, arm => Assert.True(ArmLift(arm) < 5f || ArmLift(arm) > 355f, $"arm at {ArmLift(arm)}"));
        var train = SceneObject.FindObjectOfType<Train_Trigger>().allTrainAnimators[0].transform.Find("Train");
        Assert.True(train.position.X < 50f, $"the train has not moved: {train.position}");
        a.Halt(w, gm, 9f);
        Assert.False(crossing.IsClosed);
        Assert.All(crossing.arms, arm => Assert.InRange(ArmLift(arm), 70f, 90f));
    }
}
