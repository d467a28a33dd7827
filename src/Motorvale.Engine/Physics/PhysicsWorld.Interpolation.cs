using System.Numerics;

namespace Motorvale.Engine.Physics;

/// <summary>Drawing between physics steps: each body keeps its last two poses, and between LateUpdate and the end
/// of the frame's drawing it stands the step accumulator's share of the way from the older to the newer.</summary>
public sealed partial class PhysicsWorld
{
    private void KeepPose(Rigidbody rb, Vector3 p, Quaternion r)
    {
        bool continues = rb._poseStep == StepCount - 1;
        rb._posFrom = continues ? rb._posTo : p;
        rb._rotFrom = continues ? rb._rotTo : r;
        rb._posTo = p;
        rb._rotTo = r;
        rb._poseStep = StepCount;
    }

    /// <summary>Before the cameras follow and the frame is drawn: every body that moved in the last step shows the
    /// pose between its last two physics poses that the time left in the step accumulator asks for, so motion is
    /// even at any frame rate. The physics poses come back after the frame is drawn.</summary>
    public override void OnAfterUpdate()
    {
        if (_disposed) return;
        float a = Time.fixedStepFraction;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb._body == null || rb._poseStep != StepCount || rb.IsDestroyed) continue;
            var t = rb.transform;
            if (t.Version != rb._writtenVersion) continue; // moved by hand since the step: show that
            t.SetPositionAndRotation(Vector3.Lerp(rb._posFrom, rb._posTo, a), Quaternion.Slerp(rb._rotFrom, rb._rotTo, a));
            rb._showing = true;
            rb._shownVersion = t.Version;
        }
    }

    public override void OnAfterRender()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb._showing) continue;
            rb._showing = false;
            if (rb.IsDestroyed) continue;
            var t = rb.transform;
            if (t.Version != rb._shownVersion) continue; // moved by hand after we placed it: the body follows that
            t.SetPositionAndRotation(rb._posTo, rb._rotTo);
            rb._writtenVersion = t.Version;
        }
    }
}
