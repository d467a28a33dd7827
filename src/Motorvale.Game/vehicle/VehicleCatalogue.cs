namespace Motorvale.Game.Vehicle;

/// <summary>The car catalogue as the car and the cameras read it; every lookup tolerates a catalogue that is
/// not loaded yet.</summary>
public static class VehicleCatalogue
{
    /// <summary>The drag factor of the hard-turn test (0.4 until the catalogue holder exists).</summary>
    public static float DragFactor => CarDynamicData.carDynamicData != null ? CarDynamicData.carDynamicData.dragfactor : 0.4f;

    public static bool TryGet(string carName, out _DynamicCarProperties car)
    {
        car = default;
        var cat = CarDynamicData.carDynamicData;
        if (cat == null || string.IsNullOrEmpty(carName)) return false;
        foreach (var c in cat.SortedDynamicCars)
        {
            if (c._CarName == carName) { car = c; return true; }
        }
        return false;
    }

    /// <summary>The colour option of the last catalogue entry with that name (null when there is none).</summary>
    public static string ColorOption(string carName)
    {
        string result = null;
        var cat = CarDynamicData.carDynamicData;
        if (cat == null) return null;
        foreach (var c in cat.SortedDynamicCars)
            if (c._CarName == carName) result = c._ColorOption;
        return result;
    }

    /// <summary>The camera type text of the car (null when it is not in the catalogue).</summary>
    public static string CarType(string carName) => TryGet(carName, out var c) ? c._CarType : null;

    public static string Category(string carName) => TryGet(carName, out var c) ? c._CarCategory : null;
}
