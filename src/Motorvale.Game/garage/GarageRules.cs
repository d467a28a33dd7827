using Motorvale.Engine;

namespace Motorvale.Game.Garage;

/// <summary>The garage's rules apart from its screen: which cars are owned, the category words, the browsing list,
/// buying with coins, and which car may be chosen.</summary>
public static class GarageRules
{
    public const string DefaultCategory = "MUSCLE";

    /// <summary>The twelve category words in the scroller's order.</summary>
    public static readonly string[] Categories = { "MUSCLE", "911", "SPORTS", "BUS", "SEDAN", "VINTAGE", "HATCH", "DESIGNER", "CRAZY", "CONCEPT", "TRUCKS", "SUV" };

    public enum Purchase { Bought, AlreadyOwned, NotEnoughCoins, NotForCoins }

    public static bool IsOwned(_DynamicCarProperties car) =>
        car._IsCarUnlocked || Pref.Bool(VyxGameConstants.KEY_ISCARUNLOCKED + car._CarName, false);

    /// <summary>A category word of the twelve; anything else falls back to the driven car's category (or the default).</summary>
    public static string CategoryOrDriven(string word)
    {
        if (Array.IndexOf(Categories, word) >= 0) return word;
        string driven = VehicleCatalogue.Category(Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, BuiltInCars.DefaultCar));
        return Array.IndexOf(Categories, driven) >= 0 ? driven : DefaultCategory;
    }

    /// <summary>The cars of a category in garage order (empty when there is no catalogue).</summary>
    public static IReadOnlyList<_DynamicCarProperties> CarsOf(string category)
    {
        var cat = CarDynamicData.carDynamicData;
        return cat == null ? Array.Empty<_DynamicCarProperties>() : cat.CategoryList(category);
    }

    /// <summary>Index into a list kept in range (0 for an empty list).</summary>
    public static int Clamp(int index, int count) => count <= 0 ? 0 : Math.Clamp(index, 0, count - 1);

    /// <summary>Buys a car with coins, checking balance and ownership now (a popup may be older than the last
    /// purchase): the coins are taken and the unlock written in one save, never below zero, never twice.</summary>
    public static Purchase BuyWithCoins(_DynamicCarProperties car, int carNo = 0)
    {
        if (IsOwned(car)) return Purchase.AlreadyOwned;
        if (!car._UnlockByCoin || car._CoinValue <= 0) return Purchase.NotForCoins;
        int balance = ScoreManager.GetCoinBalance();
        if (balance < car._CoinValue) return Purchase.NotEnoughCoins;
        string coinSource;
        using (Pref.DeferSaves())
        {
            ScoreManager.SetCoinBalance(balance - car._CoinValue);
            VyxGameConstants.UnlockCar(car._CarName);
            coinSource = VyxGameConstants.IsCoinsBought(car._CoinValue);
        }
        GarageEvents.CarBoughtWithCoins(car, carNo > 0 ? carNo : car._CarNumbInGarage, coinSource);
        return Purchase.Bought;
    }

    /// <summary>Only a car that is owned, already the driven one or on an open test drive may be chosen, and only
    /// once it stands on the turntable (a package car still loading cannot be chosen).</summary>
    public static bool CanSelect(_DynamicCarProperties car, bool placed) =>
        placed && (IsOwned(car) || car._CarName == Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, BuiltInCars.DefaultCar)
            || CarUnlocks.IsTestDriveOpen(car));
}
