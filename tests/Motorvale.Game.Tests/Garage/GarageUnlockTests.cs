/*
 * Drives the garage through its own buttons and reward handlers, and calls the unlock and colour
 * rules directly where no screen is needed. Tests that need stored state create a PackWorld, put
 * prices, coins or flags in place, then open the garage and run frames until the awaited state is
 * reached. Results are read back from the stored preferences and the rule classes as well as from
 * the screen, so a label that changes without its stored value is caught. Several inputs are
 * static, such as the free space, the lesson number and the new-user flag, so they must be set
 * before the call that reads them.
 */
using System.Numerics;
using Motorvale.Engine.UI;
using Motorvale.Engine;
using Motorvale.Game.Host;

namespace Motorvale.Game.Tests.Garage;

/// <summary>Unlocks by videos, test drives, colours and the background downloads of the garage.</summary>
[Collection("Game")]
public sealed class GarageUnlockTests
{
    const string VideoCar = "Halvard_Ravager_SS";   // 6 videos, built as a package
    const string TestDriveCar = "Brannock_Stallion_GT"; // built in, 6 000 coins, a test drive of 2 videos
    /// <summary>
    /// Has to start out locked and open for test driving after two rewards. The colour migration
    /// test also uses it as the car the player does not own.
    /// </summary>
    const string SecondTestDriveCar = "Castell_Rapier_S";

    static BaseGarage Open(PackWorld p) => p.OpenGarage();
    static _DynamicCarProperties Car(string name) => PackWorld.Record(name);

    /// <summary>
    /// Brings a car onto the turntable the way a player would. Being selected and being placed are
    /// separate states: a package car may still have to arrive after it is selected, so the helper
    /// waits for PlacedCar before the caller acts on it.
    /// </summary>
    static void ShowCar(BaseGarage g, PackWorld p, string name)
    {
        g.SetCarCategory(Car(name)._CarCategory);
        // The limit of 20 steps ends the search when the category lacks the car, so the next
        // assertion fails with the name instead of the loop running forever.
        for (int i = 0; i < 20 && g.currentSelectedCarProperties._CarName != name; i++) g._Next();
        Assert.Equal(name, g.currentSelectedCarProperties._CarName);
        Assert.True(p.RunUntil(() => g.PlacedCar == name), name + " never stood on the turntable");
    }

    [Fact]
    public void Videos_count_down_to_the_unlock_and_the_progress_is_kept_across_runs()
    {
        using var p = new PackWorld();
        var car = Car(VideoCar);
        Assert.Equal(6, car._AdsValue);
        // Each reward is worth one video, so four of them leave 6 - 4 = 2. The result is true as
        // long as a video was still owed.
        for (int i = 0; i < 4; i++) Assert.True(CarUnlocks.CarVideoReward(car, 1));
        Assert.Equal(2, CarUnlocks.VideosLeft(car));
        Assert.Equal(CarUnlocks.Offer.WatchVideos, CarUnlocks.MainOffer(car));

        p.Restart();
        // The record is looked up again so that the remaining 2 are read after the restart, not
        // from the variable held before it.
        car = Car(VideoCar);
        Assert.Equal(2, CarUnlocks.VideosLeft(car));
        Assert.False(GarageRules.IsOwned(car));
        Assert.True(CarUnlocks.CarVideoReward(car, 1));
        Assert.True(CarUnlocks.CarVideoReward(car, 1));
        Assert.True(GarageRules.IsOwned(car));
        Assert.Equal(CarUnlocks.Offer.Select, CarUnlocks.MainOffer(car));
        // No video is owed any more: a further reward changes nothing.
        Assert.False(CarUnlocks.CarVideoReward(car, 1));
        Assert.Equal(0, CarUnlocks.VideosLeft(car));
    }

    [Fact]
    public void A_reward_goes_to_the_car_the_video_was_asked_for_and_only_once()
    {
        using var p = new PackWorld();
        var g = Open(p);
        ShowCar(g, p, VideoCar);
        // Asking for the video and being paid for it are two calls. The request fixes which car
        // gets the reward, so the selection may change in between.
        g.WatchVideoToUnlockCar();
        g._Next(); // the player moves on while the video plays
        Assert.NotEqual(VideoCar, g.currentSelectedCarProperties._CarName);
        string other = g.currentSelectedCarProperties._CarName;
        int otherLeft = CarUnlocks.VideosLeft(g.currentSelectedCarProperties);

        g.UnlockCarByAds();
        // One video paid: 6 - 1 = 5 for the car asked for, while the car now on show keeps its
        // count.
        Assert.Equal(5, CarUnlocks.VideosLeft(Car(VideoCar)));
        Assert.Equal(otherLeft, CarUnlocks.VideosLeft(Car(other)));
        // A second reward with no video asked for pays nothing.
        g.UnlockCarByAds();
        Assert.Equal(5, CarUnlocks.VideosLeft(Car(VideoCar)));
    }

    [Fact]
    public void A_test_drive_opens_after_its_videos_drives_the_locked_car_and_gives_the_own_car_back()
    {
        using var p = new PackWorld();
        var g = Open(p);
        ShowCar(g, p, TestDriveCar);
        var car = Car(TestDriveCar);
        // The coin offer stays the main one while the test drive is closed; the test drive has its
        // own button until its videos are watched.
        Assert.Equal(CarUnlocks.Offer.BuyWithCoins, CarUnlocks.MainOffer(car));
        Assert.True(g.TestDriveButton.gameObject.activeSelf);
        g.SelectCar(); // not open yet: nothing chosen
        Assert.Equal(BuiltInCars.DefaultCar, Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, ""));

        // Each pass asks first and is paid second, because a reward pays for a request. Two passes
        // cover the two videos of this car.
        for (int i = 0; i < 2; i++) { g.WatchVideoToTestDrive(); g.UnlockTestDriveByAds(); }
        Assert.True(CarUnlocks.IsTestDriveOpen(car));
        Assert.Equal(VyxGameConstants.testDriveLevelsCount, CarUnlocks.TestLevelsLeft(car));
        Assert.False(g.TestDriveButton.gameObject.activeSelf);
        Assert.Equal(CarUnlocks.Offer.TestDrive, CarUnlocks.MainOffer(car));
        Assert.Equal(Localization.Format("Garage.TestDrive.Button", 2), g.selectLabel.text);
        // Another reward of the same kind has nothing left to pay.
        g.WatchVideoToTestDrive();
        g.UnlockTestDriveByAds();
        Assert.Equal(0, CarUnlocks.TestVideosLeft(car));

        g.MainButton(); // drives it on test
        Assert.Equal(TestDriveCar, Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, ""));
        Assert.Equal(BuiltInCars.DefaultCar, Prefs.GetString(VyxGameConstants.KEY_CARBEFORETESTDRIVE, ""));
        // Being the current car does not mean being owned: the test drive changes the choice and
        // leaves the car locked.
        Assert.False(GarageRules.IsOwned(car));

        // A second test drive keeps the owned car to come back to.
        var second = Car(SecondTestDriveCar);
        CarUnlocks.TestDriveReward(second, 1);
        CarUnlocks.TestDriveReward(second, 1);
        // Called while the current car is still the first test car, which is not owned. Storing
        // that one as the car to return to would leave the player in a locked car, so the earlier
        // value must stay.
        CarUnlocks.NoteTestDriveChoice(second);
        Prefs.SetString(VyxGameConstants.KEY_CURRENTCAR, SecondTestDriveCar);
        Assert.Equal(BuiltInCars.DefaultCar, Prefs.GetString(VyxGameConstants.KEY_CARBEFORETESTDRIVE, ""));

        // Each won lesson counts once; after the granted lessons the own car is back.
        VyxGameConstants.levelNo = "1";
        // Two different lesson numbers are used, so each call counts as a new lesson and the
        // second one uses up the drive.
        Motorvale.Game.Results.TestDriveEnd.Run();
        VyxGameConstants.levelNo = "2";
        Motorvale.Game.Results.TestDriveEnd.Run();
        Assert.Equal(BuiltInCars.DefaultCar, Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, ""));
        Assert.False(CarUnlocks.IsTestDriveOpen(second));
    }

    /// <summary>
    /// Whole numbers are the corner colours and values between them are blended: 0.5 lies halfway
    /// from red to green and gives (0.5, 0.5, 0). Input is held to 0 to 5, so -3 gives the red of 0
    /// and 9 the white of 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 0f, 1f)]
    [InlineData(3f, 1f, 0f, 0f)]
    [InlineData(4f, 0f, 0f, 0f)]
    [InlineData(5f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(-3f, 1f, 0f, 0f)]  // off the scale: its ends
    [InlineData(9f, 1f, 1f, 1f)]
    public void The_hue_slider_runs_red_green_blue_red_black_white(float v, float r, float gr, float b)
    {
        var c = CarColours.SliderColour(v);
        Assert.Equal(r, c.r, 3);
        Assert.Equal(gr, c.g, 3);
        Assert.Equal(b, c.b, 3);
    }

    /// <summary>
    /// The price is 25000: an exact balance is enough and ends at 0, 30000 leaves 5000, and 24999
    /// is one coin short and stays untouched.
    /// </summary>
    [Theory]
    [InlineData(25000, CarColours.PanelPurchase.Bought, 0)]
    [InlineData(30000, CarColours.PanelPurchase.Bought, 5000)]
    [InlineData(24999, CarColours.PanelPurchase.NotEnoughCoins, 24999)]
    public void Buying_the_free_colour_takes_the_coins_opens_slot_4_and_paints_it_red(int balance, CarColours.PanelPurchase result, int left)
    {
        using var p = new PackWorld();
        var g = Open(p);
        ScoreManager.SetCoinBalance(balance);
        g.ColorButton_MultipleColor_func(CarColours.FreeSlot); // opens the panel, locked
        Assert.True(g.ColourPanelOpen);
        Assert.True(g.freeColourLock.activeSelf);
        g.ColorSliderPurchaseButton();
        Assert.Equal(left, ScoreManager.GetCoinBalance());
        string car = BuiltInCars.DefaultCar;
        bool bought = result == CarColours.PanelPurchase.Bought;
        Assert.Equal(bought, CarColours.IsSlotOpen(car, CarColours.FreeSlot));
        Assert.Equal(bought, !g.freeColourLock.activeSelf);
        // Opening the locked panel does not choose its slot. After a refused purchase the car
        // still wears slot 0.
        Assert.Equal(bought ? CarColours.FreeSlot : 0, CarColours.ChosenSlot(car));
        if (bought)
        {
            Assert.Equal(new Color(1f, 0f, 0f, 1f), CarColours.StoredFreeColour(car));
            // The material of the standing car is checked too, since the purchase must repaint it
            // at once and not only store the colour.
            var body = g.CurrentVisibleCar.GetComponent<Cars>().body.materials[0];
            Assert.Equal(new Color(1f, 0f, 0f, 1f), body.color);
            // Bought once: a second tap takes nothing.
            Assert.Equal(CarColours.PanelPurchase.AlreadyOpen, CarColours.BuyFreeColour(null, car));
            Assert.Equal(left, ScoreManager.GetCoinBalance());
        }
        else Assert.Equal(Localization.Get("Garage.Colour.NotEnoughCoins"), g.message.text);
    }

    [Fact]
    public void Colour_videos_open_their_slot_count_toward_the_car_and_stop_at_zero()
    {
        using var p = new PackWorld();
        var car = Car(VideoCar);
        Assert.Equal(3, car._UnlockColorSliderByAdsValue);
        Assert.True(CarColours.ColourVideoReward(car, 2, 1)); // one video opens slot 2 at once
        Assert.True(CarColours.IsSlotOpen(VideoCar, 2));
        Assert.Equal(2, CarColours.ChosenSlot(VideoCar));
        // The same video also lowers the car's own counter: 6 - 1 = 5.
        Assert.Equal(5, CarUnlocks.VideosLeft(car)); // and counts toward the car

        // For the free colour the result tells whether the slot opened, so the first two of its
        // three videos return false although they are counted.
        Assert.False(CarColours.ColourVideoReward(car, 4, 1));
        Assert.False(CarColours.ColourVideoReward(car, 4, 1));
        Assert.True(CarColours.ColourVideoReward(car, 4, 1)); // the third opens the free colour
        Assert.True(CarColours.IsSlotOpen(VideoCar, 4));
        Assert.Equal(0, CarColours.FreeColourVideosLeft(car));
        // All three free colour videos counted for the car as well: 5 - 3 = 2.
        Assert.Equal(2, CarUnlocks.VideosLeft(car));
        // Nothing is owed any more: the counter stays at 0, the car's own counter is not touched.
        CarColours.ColourVideoReward(car, 4, 1);
        Assert.Equal(0, CarColours.FreeColourVideosLeft(car));
        Assert.Equal(2, CarUnlocks.VideosLeft(car));
        Assert.False(CarColours.ColourVideoReward(car, 7, 1)); // no such slot
    }

    [Fact]
    public void The_picker_stores_a_colour_when_it_changes_and_ignores_points_off_its_image()
    {
        using var p = new PackWorld();
        var g = Open(p);
        string car = BuiltInCars.DefaultCar;
        // Opened directly, without coins, so the panel comes up unlocked and picks are kept.
        CarColours.OpenSlot(car, CarColours.FreeSlot);
        g.ColorButton_MultipleColor_func(CarColours.FreeSlot);
        p.W.Frames(2);
        Assert.True(g.ColourPanelOpen);
        Assert.False(g.freeColourLock.activeSelf);
        var picker = g.cPicker;
        var r = picker.Rt().screenRect;
        int changes = 0;
        var apply = picker.Changed;
        // The garage's own handler is wrapped, not replaced: changes are counted and the colour is
        // still stored and applied, which the later checks rely on.
        picker.Changed = c => { changes++; apply(c); };

        // One point lies beyond a corner, the other only just past the right edge at mid height,
        // so the horizontal limit is tested on its own.
        Assert.False(picker.PickAt(new Vector2(r.xMin - 30, r.yMin - 30)));
        Assert.False(picker.PickAt(new Vector2(r.xMax + 5, r.center.Y)));
        Assert.Equal(0, changes);

        var point = new Vector2(r.xMin + r.width * 0.34f, r.center.Y);
        Assert.True(picker.PickAt(point));
        // The return value says that the point is on the image, not that the colour changed, so it
        // is true here while the count stays at 1.
        Assert.True(picker.PickAt(point)); // the same colour again is not stored again
        Assert.Equal(1, changes);
        var stored = CarColours.StoredFreeColour(car);
        Assert.Equal(picker.pickedColor, stored);
        Assert.Equal(CarColours.FreeSlot, CarColours.ChosenSlot(car));
        Assert.True(stored.g > stored.r && stored.g > stored.b, "a third of the way across the palette is green, got " + stored);

        // Closed slot: the panel shows its lock and nothing picked is kept.
        g.CloseColourPanelButton();
        g._Next();
        // PlacedCar can be null while the next car is on its way, so both conditions are needed
        // before its name is taken.
        Assert.True(p.RunUntil(() => g.PlacedCar != null && g.PlacedCar != car));
        string next = g.PlacedCar;
        g.ColorButton_MultipleColor_func(CarColours.FreeSlot);
        // A different place on the palette than before, so the pick is not ignored merely for
        // repeating the last colour.
        picker.PickAt(new Vector2(r.xMin + r.width * 0.7f, r.center.Y));
        Assert.False(Prefs.HasKey(Cars.KEY_COLORCODEOF5THMAT_RED + next));
    }

    /// <summary>
    /// The limit is exclusive: 1.9 migrates and 2.0 does not.
    /// </summary>
    [Theory]
    [InlineData(1.9f, false, true)]
    [InlineData(1.9f, true, false)]  // a new player has nothing to migrate
    [InlineData(2.0f, false, false)]
    public void Colours_of_a_player_updating_from_before_2_0_are_migrated_once(float from, bool newUser, bool migrated)
    {
        using var p = new PackWorld();
        Pref.SetFloat(VyxGameConstants.KEY_OLDAPPVERSIONFOR2_1, from);
        VyxGameConstants.isNewUser = newUser;
        VyxGameConstants.IsColorPickerPurchased = true;
        VyxGameConstants.UnlockCar(TestDriveCar);
        VyxGameConstants.UnlockCar(VideoCar);
        // An old colour choice on a car that is not owned. Migration resets it to slot 0 and opens
        // nothing for that car.
        Pref.SetInt(Cars.KEY_CURRENTCOLOROF + SecondTestDriveCar, 3);

        CarColours.MigrateOldColours();
        foreach (var owned in new[] { TestDriveCar, VideoCar })
            for (int slot = 1; slot <= 4; slot++) Assert.Equal(migrated, CarColours.IsSlotOpen(owned, slot));
        Assert.Equal(migrated ? 0 : 3, CarColours.ChosenSlot(SecondTestDriveCar));
        Assert.False(CarColours.IsSlotOpen(SecondTestDriveCar, 1));

        // Once only: a car bought afterwards gets nothing from it.
        VyxGameConstants.UnlockCar(SecondTestDriveCar);
        CarColours.MigrateOldColours();
        Assert.False(CarColours.IsSlotOpen(SecondTestDriveCar, 1));
    }

    [Fact]
    public void The_background_chain_fetches_cars_one_after_another_and_stops_at_one_already_stored()
    {
        using var p = new PackWorld();
        var packs = p.Packs;
        string first = packs.packNames[0], second = packs.packNames[1], third = packs.packNames[2], fourth = packs.packNames[3];
        // Storing the third car beforehand puts the stopping point in the middle of the list: the
        // chain fetches two, meets this one and leaves the fourth alone.
        p.Download(third);
        var g = Open(p);
        // Both conditions matter: the second car must be stored and no further download may be
        // under way.
        Assert.True(p.RunUntil(() => p.Status(second) == LevelPackManager.IS_DOWNLOADED && g.BackgroundCar == null),
            "the chain did not fetch the first two cars");
        Assert.Equal(LevelPackManager.IS_DOWNLOADED, p.Status(first));
        // Extra frames give the chain a chance to go on wrongly before the fourth car is checked.
        p.W.Frames(10);
        Assert.Null(g.BackgroundCar);
        Assert.Equal(LevelPackManager.NOT_DOWNLOADED, p.Status(fourth));
        Assert.Equal(2, g.tempNoOfCar);
    }

    [Fact]
    public void The_background_chain_does_not_start_without_room_or_after_the_player_leaves()
    {
        using var p = new PackWorld();
        // Set before the garage opens, because opening it already tries to start the chain.
        BaseGarage.FreeSpaceMb = () => 20.0; // 27.5 MB are needed with the default batch of 5
        var g = Open(p);
        p.W.Frames(10);
        Assert.Null(g.BackgroundCar);
        Assert.Equal(0, g.tempNoOfCar);
        BaseGarage.FreeSpaceMb = () => 28.0;
        // Started by hand with 28 MB, just above the 27.5 needed, since the attempt made on
        // opening was turned down.
        g.StartBackgroundDownload();
        Assert.NotNull(g.BackgroundCar);
        // Remembered before leaving, because BackgroundCar changes once the download ends.
        string under = g.BackgroundCar;
        g.BackToChapterSelectButton();
        Assert.True(p.RunUntil(() => p.Status(under) == LevelPackManager.IS_DOWNLOADED), "the car under way was not finished");
        p.W.Frames(10);
        // The car after it in pack order is the one the chain would have taken next.
        Assert.Equal(LevelPackManager.NOT_DOWNLOADED, p.Status(p.Packs.packNames[p.Packs.PackIndex(under) + 1]));
    }

    [Fact]
    public void After_the_new_car_popups_later_the_garage_opens_on_the_category_last_shown_once()
    {
        using var p = new PackWorld();
        VyxGameConstants.CurrentCarCategory = "SPORTS";
        VyxGameConstants.CarUnlockBlip = true;
        // The flag is used up by this opening, which is why the second opening below goes back to
        // the driven car's category.
        var g = Open(p);
        Assert.Equal("SPORTS", g.previousCategory);
        Assert.False(VyxGameConstants.CarUnlockBlip);
        SceneManager.LoadScene(GarageScene.Name);
        p.W.Frames(3);
        Assert.Equal("MUSCLE", BaseGarage._inst.previousCategory); // the driven car's
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(2, false, true)]
    [InlineData(3, false, false)]
    [InlineData(3, true, true)] // a new car waits in the garage
    public void The_garage_badge_marks_the_first_three_visits_and_a_new_car(int visits, bool newCar, bool shown)
    {
        using var p = new PackWorld();
        VyxGameConstants.GarageEnterCount = visits;
        GameConstants.ShowNewxCarBlip = newCar;
        Assert.Equal(shown, GarageBlip.Shows);
    }

    [Fact]
    public void Visits_are_counted_up_to_three_and_a_tap_on_a_neighbouring_word_shows_its_category()
    {
        using var p = new PackWorld();
        for (int i = 0; i < 4; i++) p.OpenGarage();
        Assert.Equal(3, VyxGameConstants.GarageEnterCount);
        // Taken after the loop, so it is the garage opened last.
        var g = BaseGarage._inst;
        // Index 2 is the middle word, so index 3 is one step to the right and moves from
        // Categories[0] to Categories[1].
        g.categoryWords[3].GetComponent<Button>().onClick.Invoke(); // the word right of the middle one
        p.W.Seconds(2f);
        Assert.Equal(GarageRules.Categories[1], g.previousCategory);
        g.categoryWords[2].GetComponent<Button>().onClick.Invoke(); // the middle word is already shown
        p.W.Seconds(1f);
        Assert.Equal(GarageRules.Categories[1], g.previousCategory);
    }

    /// <summary>
    /// Only plain whole numbers pass: 1e5 is refused although 100000 would be in range, and
    /// 10000001 is one above the maximum. Without --dev even a valid amount is an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--dev", "--dev-coins", "30000" }, null, 30000)]
    [InlineData(new[] { "--dev-coins", "30000" }, "--dev-coins is a developer tool: it needs --dev", null)]
    [InlineData(new[] { "--dev", "--dev-coins", "1e5" }, "--dev-coins needs a whole number of coins from 0 to 10000000, got '1e5'", null)]
    [InlineData(new[] { "--dev", "--dev-coins", "lots" }, "--dev-coins needs a whole number of coins from 0 to 10000000, got 'lots'", null)]
    [InlineData(new[] { "--dev", "--dev-coins", "10000001" }, "--dev-coins needs a whole number of coins from 0 to 10000000, got '10000001'", null)]
    public void Dev_coins_are_a_developer_option_with_a_checked_amount(string[] args, string error, int? coins)
    {
        var r = CommandLine.Parse(args);
        Assert.Equal(error, r.Error);
        if (error == null) Assert.Equal(coins, r.Options.DevCoins);
    }
}
