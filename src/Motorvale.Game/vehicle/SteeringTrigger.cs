using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Vehicle;

/// <summary>Hands the pointer events of the steering-wheel graphic to its <see cref="Steering"/>.</summary>
public class SteeringTrigger : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Steering steering;

    public void OnPointerDown(PointerEventData e) => steering?.PressEvent(e.position);
    public void OnDrag(PointerEventData e) => steering?.DragEvent(e.position);
    public void OnPointerUp(PointerEventData e) => steering?.ReleaseEvent(e.position);
}
