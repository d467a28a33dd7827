using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Vehicle;

/// <summary>The parking bay of the test track: counts the car's colliders inside its trigger, as a parking
/// judge's checks do.</summary>
public class TestBay : Component, IParkingBay
{
    public int inside;

    public int checks => inside;

    public override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.CompareTag("Car")) inside++;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other != null && other.CompareTag("Car") && inside > 0) inside--;
    }
}
