/*
 * Checks that a HingeJoint holds its body to another body or to the world, and that the connection
 * follows the state of its objects. The tests build boxes with Build, add a hinge, run frames and
 * then judge positions and isConnected. Setting up a connection takes a frame, so a frame runs
 * before each check that expects one.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Engine.Tests.PhysicsTests;

using Physics = Motorvale.Engine.Physics.Physics;

[Collection("Engine")]
public class HingeJointTests
{
    [Fact]
    public void A_towed_box_hinged_to_a_moving_body_follows_it()
    {
        using var t = new TestEngine();
        Build.Ground(200);
        var car = Build.Box("car", new Vector3(0, 0.5f, 0), Vector3.One);
        var carRb = Build.Body(car, mass: 1000f, kinematic: true);
        var towed = Build.Box("towed", new Vector3(-2, 0.5f, 0), Vector3.One);
        Build.Body(towed, mass: 50f);
        var hinge = towed.AddComponent<HingeJoint>();
        hinge.anchor = new Vector3(1.5f, 0, 0);   // at x = -0.5: the car's back face
        hinge.axis = Vector3.UnitY;
        t.Frames(5);
        Assert.True(hinge.isConnected);            // held to the world until a body is given
        hinge.connectedBody = carRb;               // as the tow trigger does on the car's arrival
        t.Frames(1);
        Assert.True(hinge.isConnected);
        Vector3 p = car.transform.position;
        for (int i = 0; i < 150; i++)
        {
            // 150 frames of 0.04 m move the car 6 m in all, so the towed box, 2 m behind, should
            // end near x = 4.
            p.X += 0.04f;
            carRb.MovePosition(p);
            t.Frames(1);
        }
        float gap = car.transform.position.X - towed.transform.position.X;
        Assert.True(towed.transform.position.X > 3.5f, $"towed at {towed.transform.position}");
        // The gap at the start was 2 m, so the joint may stretch or give by 0.1 m at most.
        Assert.InRange(gap, 1.9f, 2.1f);
    }

    [Fact]
    public void A_joint_without_a_connected_body_holds_to_the_world_and_comes_back_with_its_body()
    {
        using var t = new TestEngine();
        var bob = Build.Box("bob", new Vector3(1, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        var rb = Build.Body(bob);
        var hinge = bob.AddComponent<HingeJoint>();
        hinge.anchor = new Vector3(-1, 0, 0);      // the pivot at the world origin
        // Turning about Z confines the swing to the XY plane, which the check on Z below relies
        // on.
        hinge.axis = Vector3.UnitZ;
        // minR starts far above the expected radius of 1 and maxR below it, so the first frame
        // sets both.
        float maxR = 0f, minR = 9f;
        for (int i = 0; i < 100; i++)
        {
            t.Frames(1);
            float r = bob.transform.position.Length();
            maxR = MathF.Max(maxR, r); minR = MathF.Min(minR, r);
        }
        Assert.True(bob.transform.position.Y < -0.5f, $"did not swing: {bob.transform.position}");
        Assert.InRange(minR, 0.95f, 1.05f);
        Assert.InRange(maxR, 0.95f, 1.05f);
        Assert.True(MathF.Abs(bob.transform.position.Z) < 0.01f);

        bob.SetActive(false);
        // Deactivation breaks the connection in the call itself, while coming back needs a frame.
        Assert.False(hinge.isConnected);
        bob.SetActive(true);
        t.Frames(1);
        Assert.True(hinge.isConnected);
    }

    [Fact]
    public void A_joint_without_its_own_body_warns_and_does_nothing()
    {
        using var t = new TestEngine();
        var go = Build.Box("loose", Vector3.Zero, Vector3.One);
        // The box has no Rigidbody of its own, so the hinge has nothing to hold and stays
        // unconnected.
        var hinge = go.AddComponent<HingeJoint>();
        t.Frames(2);
        Assert.False(hinge.isConnected);
        Assert.Contains(Debug.History, e => e.text.Contains("needs a Rigidbody"));
    }
}
