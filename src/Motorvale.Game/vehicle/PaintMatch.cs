using Motorvale.Engine;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Vehicle;

/// <summary>Keeps the paint of a car part (the cockpit's bonnet and pillars) the same as the body's paint slot,
/// whatever colour the garage or the car component puts on the body.</summary>
public class PaintMatch : Component
{
    public MeshRenderer body;
    public int bodySlot;
    public int mySlot;

    [NonSerialized] MeshRenderer _mine;

    public override void OnEnable() => LateUpdate();

    public override void LateUpdate()
    {
        _mine ??= GetComponent<MeshRenderer>();
        if (_mine == null || body == null) return;
        var from = body.sharedMaterials;
        var to = _mine.sharedMaterials;
        if (bodySlot >= from.Length || mySlot >= to.Length || ReferenceEquals(to[mySlot], from[bodySlot])) return;
        to[mySlot] = from[bodySlot];
        _mine.sharedMaterials = to;
    }
}
