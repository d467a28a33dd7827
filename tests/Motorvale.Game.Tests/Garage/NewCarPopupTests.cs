/*
 * Checks how the win screen's new-car offer is chosen, paid for and dismissed, and how the star
 * holder keeps its bounds. Each popup test opens a PackWorld for the catalogue, sets the coin
 * balance, and only then asks for an offer, because the choice depends on that balance.
 * NewCarOffer.Pick chooses the car and NewCarUnlocked.OfferAfterWin builds the popup, whose
 * buttons are called directly as methods. Results are read back from the preferences, the coin
 * balance and static flags that the garage also uses.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Garage;

/// <summary>The new-car popup of the win screen: which car it offers, and paying for it at the moment of the tap.</summary>
[Collection("Game")]
public sealed class NewCarPopupTests
{
    /// <summary>
    /// One coin separates the first two rows: 3499 gives no offer and 3500 gives a car, so a price
    /// equal to the balance counts as affordable.
    /// </summary>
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
        // The balance stays at 7000, so only this mark can make the next Pick return a different
        // car.
        NewCarOffer.MarkOffered(first);
        Assert.Equal(first._CarNumbInGarage, VyxGameConstants.CarUnlockPopUpNumber);
        var second = NewCarOffer.Pick().Value;
        Assert.NotEqual(first._CarName, second._CarName);
        // The second car is not owned yet, so being the current car is what must keep it out here.
        Prefs.SetString(VyxGameConstants.KEY_CURRENTCAR, second._CarName);
        Assert.NotEqual(second._CarName, NewCarOffer.Pick()?._CarName);
        VyxGameConstants.UnlockCar(second._CarName);
        // Choosing the default car again removes the first reason for leaving the second car out,
        // so this last check rests on ownership alone.
        Prefs.SetString(VyxGameConstants.KEY_CURRENTCAR, BuiltInCars.DefaultCar);
        Assert.NotEqual(second._CarName, NewCarOffer.Pick()?._CarName);
    }

    [Fact]
    public void Drive_now_pays_at_the_tap_never_below_zero_nor_twice()
    {
        using var p = new PackWorld();
        ScoreManager.SetCoinBalance(7000);
        // There is no win screen to hide here, and OfferAfterWin accepts null for it.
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
        // The popup is still open after the refusal. For a car that is already owned, DriveNow
        // selects it but leaves all 9000 coins in place.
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
        // OfferAfterWin deactivates the screen it is given, and OK must activate that same object
        // again.
        Assert.False(win.activeSelf);
        popup.OK();
        p.W.Frames(1);
        Assert.True(win.activeSelf);
        Assert.True(VyxGameConstants.CarUnlockBlip);
        Assert.Null(NewCarUnlocked.instance);
        Assert.Equal(5000, ScoreManager.GetCoinBalance());
    }

    [Fact]
    public void Home_leaves_for_the_garage_whose_way_back_is_the_hub_and_writes_no_later_flag()
    {
        using var p = new PackWorld();
        // Home loads a scene by name, so the menu and garage scenes must be registered before it
        // is called.
        MenuScenes.Register();
        GarageScene.Register();
        ScoreManager.SetCoinBalance(5000);
        var popup = NewCarUnlocked.OfferAfterWin(new GameObject("InterimScreen Canvas"));
        p.W.Frames(2);
        // Stops game time as a pause would; Home must set the scale back to 1, or the garage would
        // open frozen.
        Time.timeScale = 0f;
        popup.Home();
        p.W.Frames(3);
        Assert.Equal(GarageScene.Name, SceneManager.GetActiveScene().name);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(VyxGameConstants.CarUnlockBlip);
        Assert.True(GameConstants.homeFromLevelEnd);
        Assert.Equal("ChapterSelect", GarageNavigation.WayBack());
        Assert.Equal(5000, ScoreManager.GetCoinBalance());
    }

    [Fact]
    public void The_developer_button_steps_through_the_catalogue_wraps_after_25_and_does_nothing_without_developer_tools()
    {
        using var p = new PackWorld();
        ScoreManager.SetCoinBalance(5000);
        var popup = NewCarUnlocked.OfferAfterWin(null);
        p.W.Frames(2);
        var offered = popup.carNameText.text;
        // With the developer flag off, the call must leave both the index and the shown name as
        // they were.
        popup.ForceDisplayCar();
        Assert.Equal(0, popup.forced_CarNumb);
        Assert.Equal(offered, popup.carNameText.text);
        Assert.Null(popup.transform.Find("Frame/NewCarDevNext"));

        // The flag is static and would leak into later tests, hence the reset in the finally
        // block.
        Application.isDevBuild = true;
        try
        {
            var cars = CarDynamicData.carDynamicData.SortedDynamicCars;
            var seen = new List<string>();
            // 26 presses over 25 cars: the last has i = 25, and 25 % 25 = 0, so it must show the
            // first car again.
            for (int i = 0; i < 26; i++)
            {
                popup.ForceDisplayCar();
                seen.Add(popup.carNameText.text);
                var car = cars[i % 25];
                Assert.Equal(BaseGarage.DisplayName(car._CarName), popup.carNameText.text);
                // A built-in car stands on the stand; a package car shows its name only.
                Assert.Equal(!car._IsAssetBundle, popup.CarToDisplay != null);
            }
            Assert.Equal(seen[0], seen[25]);
            Assert.Equal(25, seen.Take(25).Distinct().Count());
        }
        finally { Application.isDevBuild = false; }
    }

    /// <summary>
    /// The lower bound includes an equal value and the higher one does not: 15 stars give 15 below
    /// and, with nothing above, the cap of 10000. For -1 the lower result falls back to 0, while
    /// the higher one is the threshold 0 itself.
    /// </summary>
    [Theory]
    [InlineData(7, 5, 10)]
    [InlineData(15, 15, 10000)]
    [InlineData(-1, 0, 0)]
    [InlineData(0, 0, 5)]
    public void The_star_thresholds_below_and_above(int stars, int lower, int higher)
    {
        int[] carStars = { 0, 5, 10, 15 };
        Assert.Equal(lower, CarAndLevelUnlockManager.NextLowerStars(carStars, stars));
        Assert.Equal(higher, CarAndLevelUnlockManager.NextHigherStars(carStars, stars));
        // -3 lies below 7, yet the result is 0, so a negative threshold never beats the floor of
        // zero.
        Assert.Equal(0, CarAndLevelUnlockManager.NextLowerStars(new[] { -3, 20 }, 7));       // none at or below
        Assert.Equal(10000, CarAndLevelUnlockManager.NextHigherStars(new[] { 3, 10000, 12000 }, 7)); // none below the cap
    }

    [Fact]
    public void The_star_holder_is_one_for_the_run_and_takes_its_bounds_from_the_save_only_where_the_keys_exist()
    {
        using var p = new PackWorld();
        Prefs.SetInt("min_a", 1);
        Prefs.SetInt("unlock_car_1", 12);
        Prefs.SetInt("unlock_car_2", 30);
        Prefs.SetInt("unlock_car_3", 44);
        var go = new GameObject("Stars");
        // The holder stays inactive until its arrays are filled, because it takes its bounds from
        // the preferences once it is activated.
        go.SetActive(false);
        var m = go.AddComponent<CarAndLevelUnlockManager>();
        m.carStats = new[] { new carUnlockStats("min_a", "absent", 7), new carUnlockStats("absent", "absent", 9) };
        m.minMaxStarForCars = new[] { new System.Numerics.Vector3(1, 2, 0), new System.Numerics.Vector3(3, 4, 0) };
        go.SetActive(true);
        p.W.Frames(1);
        Assert.Same(m, CarAndLevelUnlockManager.instance);
        // The lower bound becomes 12, the value stored under unlock_car_1, and not the 1 stored
        // under min_a. The second entry names only absent keys, so it keeps 3 and 4 although
        // unlock_car_2 and unlock_car_3 exist.
        Assert.Equal(new System.Numerics.Vector3(12, 2, 0), m.minMaxStarForCars[0]); // its max key is absent
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), m.minMaxStarForCars[1]);
        Assert.Equal(7, m.GetLatestUnlockedCar());

        var second = new GameObject("Stars2").AddComponent<CarAndLevelUnlockManager>();
        p.W.Frames(1);
        Assert.Same(m, CarAndLevelUnlockManager.instance);
        // The local variable still holds a reference, so this passes because the engine's ==
        // treats a destroyed object as null.
        Assert.True(second == null);
    }
}
