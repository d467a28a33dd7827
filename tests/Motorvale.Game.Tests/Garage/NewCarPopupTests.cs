using Motorvale.Engine;

namespace Motorvale.Game.Tests.Garage;

/// <summary>The new-car popup of the win screen: which car it offers, and paying for it at the moment of the tap.</summary>
[Collection("Game")]
public sealed class NewCarPopupTests
{
    [Theory]
    [InlineData(3499, null)]
    [InlineData(3500, "Tamsin_Hopper_GTi")]
    [InlineData(7000, "Granger_Haulmark_2500")]
    [InlineData(1_000_000, "Auren_R9_Classic")] // the dearest built-in coin car; package cars are never offered
    public void The_offer_is_the_dearest_built_in_car_the_balance_pays_for(int balance, string offered)
    {
        using var p = new PackWorld();
        ScoreManager.SetCoinBalance(balance);
        Assert.Equal(offered, NewCarOffer.Pick()?._CarName);
    }

    [Fact]
    public void A_car_is_offered_once_and_an_owned_or_driven_car_never()
    {
        using var p = new PackWorld();
        ScoreManager.SetCoinBalance(7000);
        var first = NewCarOffer.Pick().Value;
        NewCarOffer.MarkOffered(first);
        Assert.Equal(first._CarNumbInGarage, VyxGameConstants.CarUnlockPopUpNumber);
        var second = NewCarOffer.Pick().Value;
        Assert.NotEqual(first._CarName, second._CarName);
        Prefs.SetString(VyxGameConstants.KEY_CURRENTCAR, second._CarName);
        Assert.NotEqual(second._CarName, NewCarOffer.Pick()?._CarName);
        VyxGameConstants.UnlockCar(second._CarName);
        Prefs.SetString(VyxGameConstants.KEY_CURRENTCAR, BuiltInCars.DefaultCar);
        Assert.NotEqual(second._CarName, NewCarOffer.Pick()?._CarName);
    }

    [Fact]
    public void Drive_now_pays_at_the_tap_never_below_zero_nor_twice()
    {
        using var p = new PackWorld();
        ScoreManager.SetCoinBalance(7000);
        var popup = NewCarUnlocked.OfferAfterWin(null);
        Assert.NotNull(popup);
        p.W.Frames(2);
        var car = popup.OfferedCar;
        Assert.Equal("Granger_Haulmark_2500", car._CarName);
        Assert.NotNull(popup.CarToDisplay);
        Assert.Null(NewCarUnlocked.OfferAfterWin(null)); // one popup at a time

        // Coins spent elsewhere while the popup stood open: nothing is sold.
        ScoreManager.SetCoinBalance(6999);
        popup.DriveNow();
        Assert.Equal(6999, ScoreManager.GetCoinBalance());
        Assert.False(GarageRules.IsOwned(car));
        Assert.NotEqual(car._CarName, Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, ""));
        Assert.Equal(Localization.Get("Garage.NotEnoughCoins"), popup.message.text);

        ScoreManager.SetCoinBalance(9000);
        VyxGameConstants.UnlockCar(car._CarName); // bought in the garage meanwhile
        popup.DriveNow();
        Assert.Equal(9000, ScoreManager.GetCoinBalance());
        Assert.Equal(car._CarName, Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, ""));
        Assert.False(VyxGameConstants.CarUnlockBlip);
    }

    [Fact]
    public void Later_goes_back_to_the_win_screen_and_tells_the_garage()
    {
        using var p = new PackWorld();
        ScoreManager.SetCoinBalance(5000);
        var win = new GameObject("InterimScreen Canvas");
        var popup = NewCarUnlocked.OfferAfterWin(win);
        p.W.Frames(2);
        Assert.False(win.activeSelf);
        popup.OK();
        p.W.Frames(1);
        Assert.True(win.activeSelf);
        Assert.True(VyxGameConstants.CarUnlockBlip);
        Assert.Null(NewCarUnlocked.instance);
        Assert.Equal(5000, ScoreManager.GetCoinBalance());
    }
}
