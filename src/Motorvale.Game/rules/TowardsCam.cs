/*
 * Turns the object toward the main camera on each update, and toggles its first child as colliders
 * tagged "Car" enter and leave the trigger.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Rules;

/// <summary>A park-here sign that always faces the camera and hides its text while the car is inside it.</summary>
public class TowardsCam : Component
{
    public BoxCollider parkHereTextCollider;

    public override void Start()
    {
        if (parkHereTextCollider == null) parkHereTextCollider = GetComponent<BoxCollider>();
        // Overwrites any centre set beforehand, even on an assigned collider.
        if (parkHereTextCollider != null) parkHereTextCollider.center = new Vector3(0f, 0.6f, 0.4f);
    }

    public override void Update()
    {
        var cam = Motorvale.Engine.Rendering.Camera.main;
        if (cam == null) return;
        transform.LookAt(cam.transform.position, Vector3.UnitY);
        var e = transform.localEulerAngles;
        // LookAt also tilts toward a higher or lower camera; zeroing local X drops that pitch and
        // keeps the turn.
        transform.localEulerAngles = new Vector3(0f, e.Y, e.Z);
    }

    public override void OnTriggerEnter(Collider other)
    {
        // Child order matters: the text must stay at index 0.
        if (other != null && other.CompareTag("Car") && transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(false);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other != null && other.CompareTag("Car") && transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(true);
    }
}
