/*
 * Changes the CarCameras rig's distance, height and pitch as tagged colliders enter and leave this
 * object's trigger. An entry applies the duck values and the exit that empties the count applies
 * the normal ones. The obstructors count tracks overlaps, while canChangeCam blocks another duck
 * for 1.5 seconds. FindRig runs before the rig is used and returns at once when cam is set.
 */
using System.Collections;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Cameras;

/// <summary>Lowers the camera while something tagged "Obstacle" blocks the view, and restores it when the last
/// one has left.</summary>
public class CameraDuck : Component
{
    public CarCameras cam;
    public bool canChangeCam = true;
    public int obstructors;
    public float duckDistance = 6f, duckHeight = 2.5f, duckPitch = -1f;
    public float normDistance = 13.33f, normHeight = 6.5f, normPitch = -4.93f;

    public override void Start()
    {
        FindRig();
    }

    public override void OnEnable() => Invoke(nameof(GlideToNormal), 0.05f);

    void FindRig()
    {
        if (cam != null) return;
        var main = Motorvale.Engine.Rendering.Camera.main;
        // The static instance is used only without a main camera; a main camera lacking the
        // component leaves cam null, and the next call looks again.
        cam = main != null ? main.GetComponent<CarCameras>() : CarCameras.instance;
    }

    public void GlideToNormal()
    {
        FindRig();
        if (cam == null) return;
        // Starts from the live value: from 6, ten steps of 0.733 reach 13.33, with 0.025 s waited
        // after each.
        StartCoroutine(CarCameras.Glide(cam.distance, normDistance, 0.025f, () => cam.distance, v => cam.distance = v));
        StartCoroutine(CarCameras.Glide(cam.height, normHeight, 0.025f, () => cam.height, v => cam.height = v));
        StartCoroutine(CarCameras.Glide(cam.pitchAngle, normPitch, 0.025f, () => cam.pitchAngle, v => cam.pitchAngle = v));
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Obstacle")) return;
        // Counted before the early return, so a refused duck still balances its later exit.
        obstructors++;
        FindRig();
        if (!canChangeCam || cam == null) return;
        canChangeCam = false;
        // Distance jumps at once; only height and pitch glide.
        cam.distance = duckDistance;
        StartCoroutine(CarCameras.Glide(cam.height, duckHeight, 0.025f, () => cam.height, v => cam.height = v));
        StartCoroutine(CarCameras.Glide(cam.pitchAngle, duckPitch, 0.025f, () => cam.pitchAngle, v => cam.pitchAngle = v));
        Invoke(nameof(AllowChange), 1.5f);
    }

    public void AllowChange() => canChangeCam = true;

    public override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.CompareTag("Obstacle")) return;
        // Stops at zero, so an exit without a counted entry cannot turn the count negative.
        if (obstructors > 0) obstructors--;
        if (obstructors != 0) return;
        FindRig();
        if (cam == null) return;
        cam.distance = normDistance;
        StartCoroutine(CarCameras.Glide(cam.height, normHeight, 0.025f, () => cam.height, v => cam.height = v));
        StartCoroutine(CarCameras.Glide(cam.pitchAngle, normPitch, 0.025f, () => cam.pitchAngle, v => cam.pitchAngle = v));
    }
}
