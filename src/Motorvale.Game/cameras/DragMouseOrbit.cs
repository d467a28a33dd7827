/*
 * Turns its own object with the pointer while the left button is held. Update handles press, drag
 * and release in that order, carrying _isRotating and _mouseReference from frame to frame.
 * ResetCam stands apart from the drag: it raises a flag and schedules the load of scene 1.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Cameras;

/// <summary>Drag-to-turn orbit of a showcase: the pitch stays within 0 to 30 degrees.</summary>
public class DragMouseOrbit : Component
{
    public float _sensitivity = 0.4f;
    public Vector3 _mouseReference;
    public Vector3 _mouseOffset;
    public Vector3 _rotation;
    public bool _isRotating;
    public float smoothing = 10f;
    public bool reset;

    public override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            bool carSelect = GameConstants.constants != null && GameConstants.constants.currentScene == GameConstants.Scenes.CAR_SELECT;
            // In the car selection scene a press anywhere starts the drag; elsewhere it must land
            // on this object's collider.
            if (carSelect || PointerOnOwnCollider()) _isRotating = true;
            var m = Input.mousePosition;
            _mouseReference = new Vector3(m.X, m.Y, 0f);
        }
        if (_isRotating)
        {
            var m = Input.mousePosition;
            var now = new Vector3(m.X, m.Y, 0f);
            _mouseOffset = now - _mouseReference;
            var e = transform.eulerAngles;
            // Angles above 180 become negative before clamping: 350 turns into -10 and clamps to
            // 0, where the raw value would clamp to 30.
            float pitch = e.X > 180f ? e.X - 360f : e.X;
            // Screen y grows downwards, so the offset's sign is turned round against a y-up pointer.
            float wantedPitch = ClampPitch(pitch + _mouseOffset.Y * _sensitivity);
            float wantedYaw = e.Y + _mouseOffset.X * _sensitivity;
            // With smoothing 10 and a 0.02 s frame, k is 0.2, so a 10 pixel move asks for 4
            // degrees and turns 0.8.
            float k = Mathf.Clamp01(smoothing * Time.deltaTime);
            pitch = ClampPitch(pitch + (wantedPitch - pitch) * k);
            float yaw = e.Y + Mathf.DeltaAngle(e.Y, wantedYaw) * k;
            _rotation = new Vector3(pitch, yaw, 0f);
            transform.eulerAngles = _rotation;
            // Moving the reference on makes the next offset cover one frame's movement, not the
            // whole drag.
            _mouseReference = now;
        }
        if (Input.GetMouseButtonUp(0)) _isRotating = false;
    }

    /// <summary>The view's pitch is kept within 0..30 degrees.</summary>
    public static float ClampPitch(float pitch) => Math.Clamp(pitch, 0f, 30f);

    bool PointerOnOwnCollider()
    {
        var col = GetComponent<Collider>();
        var cam = Motorvale.Engine.Rendering.Camera.main;
        if (col == null || cam == null) return false;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        return Physics.Raycast(ray, out RaycastHit hit, 1000f) && hit.collider == col;
    }

    public void ResetCam()
    {
        reset = true;
        Invoke(nameof(LoadFirst), 1.1f);
    }

    public void LoadFirst() => SceneManager.LoadScene(1);
}
