using Motorvale.Engine;

namespace Motorvale.Game.Tests.Garage;

/// <summary>The garage screen over a real package server: browsing, the category scroller, buying and choosing.</summary>
[Collection("Game")]
public sealed class GarageTests
{
    static BaseGarage Open(PackWorld p) => p.OpenGarage();
    static _DynamicCarProperties Car(string name) => PackWorld.Record(name);

    [Theory]
    [InlineData(21000, 21000, GarageRules.Purchase.Bought, 0)]
    [InlineData(30000, 21000, GarageRules.Purchase.Bought, 9000)]
    [InlineData(20999, 21000, GarageRules.Purchase.NotEnoughCoins, 20999)]
    public void Buying_takes_the_coins_and_writes_the_unlock_together_and_a_second_buy_sells_nothing(int balance, int price, GarageRules.Purchase first, int left)
    {
        using var p = new PackWorld();
        var car = Car("Ketterly_Blackjack_R");
        Assert.Equal(price, car._CoinValue);
        ScoreManager.SetCoinBalance(balance);
        Assert.Equal(first, GarageRules.BuyWithCoins(car));
        Assert.Equal(left, ScoreManager.GetCoinBalance());
        Assert.Equal(first == GarageRules.Purchase.Bought, GarageRules.IsOwned(car));
        // A popup left open pays again: the balance and the ownership are read at the moment of paying.
        var again = GarageRules.BuyWithCoins(car);
        Assert.Equal(first == GarageRules.Purchase.Bought ? GarageRules.Purchase.AlreadyOwned : GarageRules.Purchase.NotEnoughCoins, again);
        Assert.Equal(left, ScoreManager.GetCoinBalance());
    }

    [Theory]
    [InlineData("MUSCLE", "MUSCLE")]
    [InlineData("911", "911")]
    [InlineData("PLANES", "MUSCLE")] // the driven Ford_Mustang's category
    [InlineData("", "MUSCLE")]
    public void A_category_word_outside_the_twelve_falls_back_to_the_driven_cars(string word, string shown)
    {
        using var p = new PackWorld();
        Assert.Equal(shown, GarageRules.CategoryOrDriven(word));
    }

    [Fact]
    public void The_scroller_shows_only_the_category_it_settles_on()
    {
        using var p = new PackWorld();
        var g = Open(p);
        Assert.Equal("MUSCLE", g.previousCategory);
        Debug.ClearHistory();
        g.CategoryNext();
        g.CategoryNext();
        g.CategoryNext();
        p.W.Seconds(2f);
        Assert.Equal("BUS", g.previousCategory);
        Assert.Single(Debug.History, e => e.text.Contains("SetCarCategory"));
        Assert.Equal(GarageRules.Categories[3], VyxGameConstants.CurrentCarCategory);
        Assert.All(g.LocalGarageOrder, c => Assert.Equal(GarageRules.Categories[3], c._CarCategory));

        // Back past the first word wraps round to the last.
        for (int i = 0; i < 4; i++) g.CategoryPrevious();
        p.W.Seconds(2f);
        Assert.Equal(GarageRules.Categories[^1], g.previousCategory);
    }

    [Fact]
    public void Only_an_owned_or_driven_car_on_the_turntable_can_be_chosen()
    {
        using var p = new PackWorld();
        var g = Open(p);
        Assert.Equal(BuiltInCars.DefaultCar, g.PlacedCar);
        g._Next(); // a car not owned
        var shown = g.currentSelectedCarProperties;
        Assert.False(GarageRules.IsOwned(shown));
        g.SelectCar();
        Assert.Equal(BuiltInCars.DefaultCar, Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, ""));
        Assert.NotNull(BaseGarage._inst); // still in the garage

        // A package car bought while its package is still downloading is not chosen until it stands there.
        string package = g.LocalGarageOrder.First(c => c._IsAssetBundle)._CarName;
        while (g.currentSelectedCarProperties._CarName != package) g._Next();
        ScoreManager.SetCoinBalance(1_000_000);
        g.MainButton(); // buys
        Assert.True(GarageRules.IsOwned(g.currentSelectedCarProperties));
        if (g.PlacedCar != package)
        {
            g.SelectCar();
            Assert.Equal(BuiltInCars.DefaultCar, Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, ""));
        }
        Assert.True(p.RunUntil(() => g.PlacedCar == package), "the package car never stood on the turntable");
        Assert.Equal(LevelPackManager.IS_LOADED_IN_MEMORY, p.Status(package));
        Assert.NotNull(g.CurrentVisibleCar.GetComponent<Cars>());
        g.MainButton(); // chooses
        Assert.Equal(package, Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, ""));
        p.W.Frames(3);
        Assert.Null(BaseGarage._inst); // left for the list it came from
        Assert.True(SceneManager.IsLoaded(LevelListRules.LessonList));
    }

    [Fact]
    public void A_failed_download_is_said_on_the_garage_and_the_bar_goes()
    {
        using var p = new PackWorld();
        // The fault is set before the garage opens: its background downloads start with this very car.
        string package = GarageRules.CarsOf(GarageRules.DefaultCategory).First(c => c._IsAssetBundle)._CarName;
        p.Server.FaultyFile = package;
        p.Server.FaultKind = PackageServer.Fault.Status500;
        var g = Open(p);
        while (g.currentSelectedCarProperties._CarName != package) g._Next();
        Assert.True(p.RunUntil(() => !g.DownloadingPanel.activeSelf));
        Assert.Equal(Localization.Get(PackageFailure.ServerError), g.message.text);
        Assert.Null(g.PlacedCar);
        Assert.Equal(LevelPackManager.NOT_DOWNLOADED, p.Status(package));
    }
}

/// <summary>A level whose chosen car is a package car: placed from its package, or the default car for this level
/// only when the package cannot be used.</summary>
[Collection("Game")]
public sealed class PackageCarInLevelTests
{
    static GameManager StartLevel(PackWorld p)
    {
        Motorvale.Game.Tests.Level.LevelWorld.RegisterFixture("PackageLevel");
        SceneManager.LoadScene("PackageLevel");
        p.W.Frames(3);
        return GameManager.gameManager;
    }

    [Theory]
    [InlineData("stored", PackWorld.OtherCar)]
    [InlineData("damaged", BuiltInCars.DefaultCar)]
    [InlineData("not downloaded", BuiltInCars.DefaultCar)]
    public void The_level_places_the_package_car_or_the_default_car_keeping_the_choice(string state, string placed)
    {
        using var p = new PackWorld();
        if (state != "not downloaded") p.Download(PackWorld.OtherCar);
        if (state == "damaged") File.WriteAllBytes(p.FileOf(PackWorld.OtherCar), new byte[] { 1, 2, 3 });
        Prefs.SetString(VyxGameConstants.KEY_CURRENTCAR, PackWorld.OtherCar);

        var gm = StartLevel(p);
        Assert.True(p.RunUntil(() => gm.myCar != null), "no car was placed");
        Assert.Equal(placed, gm.myCar.GetComponent<Cars>().carName);
        Assert.Equal(PackWorld.OtherCar, Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, ""));
    }
}
