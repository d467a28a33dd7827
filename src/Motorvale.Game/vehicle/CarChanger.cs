using Motorvale.Engine;

namespace Motorvale.Game.Vehicle;

/// <summary>Showcase helper: shows the car stored under "Car".</summary>
public class CarChanger : Component
{
    public GameObject[] cars = Array.Empty<GameObject>();

    public override void Start()
    {
        int i = Prefs.GetInt("Car", 0);
        if (i >= 0 && i < cars.Length && cars[i] != null) cars[i].SetActive(true);
    }
}
