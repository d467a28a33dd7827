/*
 * Raises stopCameraUpdate on a CarCameras when a collider tagged "wall" enters this trigger, and
 * lowers it on exit.
 */
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Cameras;

/// <summary>Wall sensor near the camera: freezes the rig's anchoring while it touches a wall.</summary>
public class Chaser : Component
{
    public CarCameras cam;

    public override void Start()
    {
        var main = Motorvale.Engine.Rendering.Camera.main;
        // The static instance serves only when no main camera exists; if cam ends up null, both
        // handlers do nothing.
        cam = main != null ? main.GetComponent<CarCameras>() : CarCameras.instance;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.CompareTag("wall") && cam != null) cam.stopCameraUpdate = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other != null && other.CompareTag("wall") && cam != null) cam.stopCameraUpdate = false;
    }
}
