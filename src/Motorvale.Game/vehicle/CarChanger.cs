using Motorvale.Engine;

namespace Motorvale.Game.Vehicle;

/// <summary>Showcase helper: shows the car stored under "Car".</summary>
public class CarChanger : Component
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_CAR = "Car";

    public GameObject[] cars = Array.Empty<GameObject>();

    public override void Start()
    {
        int i = Prefs.GetInt(KEY_CAR, 0);
        if (i >= 0 && i < cars.Length && cars[i] != null) cars[i].SetActive(true);
    }
}
