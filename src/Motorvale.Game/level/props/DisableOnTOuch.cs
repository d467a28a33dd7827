using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Level.Props;

/// <summary>The prop vanishes when the car touches it (its mesh renderer is switched off).</summary>
public class DisableOnTOuch : Component
{
    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Car")) return;
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.enabled = false;
    }
}
