using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Vehicle;

/// <summary>
/// The on-screen steering wheel: a touch circling round the wheel's centre turns it, it springs back when
/// released, and it offers its angle as a fraction of its range. Screen positions are pixels with the origin at
/// the top-left (the engine's pointer positions).
/// </summary>
public class Steering : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The wheel image that is rotated and takes the pointer events.</summary>
    public Graphic UI_Element;
    public RectTransform rectT;
    public Vector2 centerPoint;
    public float maximumSteeringAngle = 200f;
    public float wheelReleasedSpeed = 200f;
    public float wheelAngle;
    public float wheelPrevAngle;
    public bool wheelBeingHeld;
    public float rotateBy;

    /// <summary>Pointers closer than this to the centre do not turn the wheel.</summary>
    public const float DeadZone = 20f;

    public override void OnEnable() => UpdateCenter();

    public override void Start()
    {
        UpdateCenter();
        var target = UI_Element != null ? UI_Element.gameObject : null;
        if (target != null && target != gameObject && target.GetComponent<SteeringTrigger>() == null)
            target.AddComponent<SteeringTrigger>().steering = this;
    }

    /// <summary>The centre of the wheel graphic's rectangle on screen.</summary>
    public void UpdateCenter()
    {
        rectT = UI_Element != null ? UI_Element.rectTransform : GetComponent<RectTransform>();
        if (rectT == null) return;
        var corners = new Vector2[4];
        rectT.GetWorldCorners(corners);
        float minX = corners.Min(c => c.X), maxX = corners.Max(c => c.X);
        float minY = corners.Min(c => c.Y), maxY = corners.Max(c => c.Y);
        centerPoint = new Vector2((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);
    }

    public float GetAngle()
    {
        rotateBy = wheelAngle;
        return wheelAngle / maximumSteeringAngle;
    }

    public float GetClampedValue() => wheelAngle / maximumSteeringAngle;

    /// <summary>Degrees between the screen's up direction and the pointer seen from the centre, 0 to 180.</summary>
    public float PointerAngle(Vector2 p)
    {
        Vector2 d = p - centerPoint;
        if (d.LengthSquared() < 1e-12f) return 0f;
        Vector2 up = new(0f, -1f); // screen y grows downwards
        float cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(d), up), -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    public void PressEvent(Vector2 position)
    {
        LevelHooks.Display?.HideTutorialPanel();
        wheelBeingHeld = true;
        wheelPrevAngle = PointerAngle(position);
    }

    public void DragEvent(Vector2 position)
    {
        float a = PointerAngle(position);
        if (Vector2.Distance(position, centerPoint) > DeadZone)
        {
            if (position.X > centerPoint.X) wheelAngle += a - wheelPrevAngle;
            else wheelAngle -= a - wheelPrevAngle;
        }
        wheelAngle = Math.Clamp(wheelAngle, -maximumSteeringAngle, maximumSteeringAngle);
        wheelPrevAngle = a;
    }

    public void ReleaseEvent(Vector2 position)
    {
        DragEvent(position);
        wheelBeingHeld = false;
    }

    public void OnPointerDown(PointerEventData e) => PressEvent(e.position);
    public void OnDrag(PointerEventData e) => DragEvent(e.position);
    public void OnPointerUp(PointerEventData e) => ReleaseEvent(e.position);

    public override void Update() => Step(Time.deltaTime);

    /// <summary>The per-frame step: a released wheel returns to the centre.</summary>
    public void Step(float dt)
    {
        if (!wheelBeingHeld && !Mathf.Approximately(0f, wheelAngle))
            wheelAngle = Mathf.MoveTowards(wheelAngle, 0f, wheelReleasedSpeed * dt);
        var rt = UI_Element != null ? UI_Element.rectTransform : rectT;
        if (rt != null) rt.localEulerAngles = new Vector3(0f, 0f, -wheelAngle);
        rotateBy = wheelAngle / 100f;
    }
}
