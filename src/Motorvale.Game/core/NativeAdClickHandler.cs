using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Core;

/// <summary>A component without behaviour: an empty pointer-down handler.</summary>
public class NativeAdClickHandler : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData) { }
}
