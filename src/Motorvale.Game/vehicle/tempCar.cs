using Motorvale.Engine;

namespace Motorvale.Game.Vehicle;

/// <summary>Showcase helper: removes its object 5 s after it starts.</summary>
public class tempCar : Component
{
    public override void Start() => Destroy(gameObject, 5f);
}
