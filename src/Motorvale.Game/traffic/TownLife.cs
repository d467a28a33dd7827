using Motorvale.Engine;

namespace Motorvale.Game.Traffic;

/// <summary>What makes the town live, put into the city base with its streets: the traffic system with its cars.</summary>
public static class TownLife
{
    public static void Build(Transform cityRoot, CityMap map)
    {
        var container = new GameObject(TrafficSystem.ContainerName);
        container.transform.SetParent(cityRoot, false);
        var sys = new GameObject(GameManager.TrafficManagerObjectName);
        sys.transform.SetParent(cityRoot, false);
        var traffic = sys.AddComponent<TrafficSystem>();
        traffic.carsContainer = container;
        _ = map;
    }
}
