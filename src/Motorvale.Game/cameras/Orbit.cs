/*
 * Keeps an object orbiting the car, working in LateUpdate. The first frames only look for the car
 * and return until player is set. After that the left button turns x and y into a rotation and a
 * position at distance from the player, and the middle button swaps that distance. The wall ray
 * runs last, so it corrects whatever position the earlier steps left.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Cameras;

/// <summary>Mouse orbit round the object tagged "Car"; a ray from the car keeps walls out of the view.</summary>
public class Orbit : Component
{
    public Transform player;
    public float distance = 5f;
    public float xSpeed = 120f, ySpeed = 120f;
    public float x, y;
    public bool click;
    public float curDist;

    /// <summary>Pointer movement in axis units per screen pixel.</summary>
    public const float MouseAxisPerPixel = 0.05f;

    [NonSerialized] Vector2 _lastMouse;
    [NonSerialized] bool _hadMouse;

    public override void LateUpdate()
    {
        if (player == null)
        {
            var car = GameObject.FindWithTag("Car");
            player = car != null ? car.transform : null;
            return;
        }
        Vector2 mouse = Input.mousePosition;
        // The pointer is sampled even with no button held, so a new drag starts without a jump;
        // the first sample gives zero.
        Vector2 delta = _hadMouse ? mouse - _lastMouse : Vector2.Zero;
        _lastMouse = mouse;
        _hadMouse = true;

        if (Input.GetMouseButton(0))
        {
            // Screen y grows downwards: moving the pointer up raises the view.
            x += delta.X * MouseAxisPerPixel * xSpeed * distance * 0.02f;
            // The two minus signs cancel: with ySpeed 120, 10 pixels add 10 * 0.05 * 120 * 0.02 =
            // 1.2 degrees to y.
            y -= -delta.Y * MouseAxisPerPixel * ySpeed * 0.02f;
            var rot = Quaternion.CreateFromYawPitchRoll(x * Mathf.Deg2Rad, y * Mathf.Deg2Rad, 0f);
            transform.rotation = rot;
            transform.position = player.position - Vector3.Transform(Vector3.UnitZ, rot) * distance;
            if (Input.GetMouseButton(1))
            {
                var camPitch = Motorvale.Engine.Rendering.Camera.main != null ? Motorvale.Engine.Rendering.Camera.main.transform.eulerAngles.X : 0f;
                var e = transform.eulerAngles;
                player.eulerAngles = new Vector3(camPitch + rot.X, e.Y, e.Z);
            }
        }
        if (Input.GetMouseButtonDown(2))
        {
            // A distance of -1 places the view one unit ahead of the player at the next
            // left-button drag; curDist holds the value to restore.
            if (!click) { curDist = distance; distance = -1f; click = true; }
            else { distance = curDist; click = false; }
        }

        var dir = transform.position - player.position;
        // The length check avoids normalising a zero vector, and Abs keeps the ray length positive
        // when distance is -1.
        if (dir.LengthSquared() > 1e-6f
            && Physics.Raycast(player.position, Vector3.Normalize(dir), out RaycastHit hit, MathF.Abs(distance)))
            transform.position = hit.point;
    }
}
