using Motorvale.Engine;

namespace Motorvale.Game.Garage;

/// <summary>
/// The ways into a locked car apart from coins: rewarded videos toward its unlock, and a test drive opened by videos
/// (the car is then driven for a few lessons, after which the car driven before comes back). Every counter is kept
/// in the save under the car's name, only counts down and stops at 0.
/// </summary>
public static class CarUnlocks
{
    /// <summary>What the main button offers for a car.</summary>
    public enum Offer { None, Select, Selected, TestDrive, BuyWithCoins, WatchVideos }

    public static int VideosLeft(_DynamicCarProperties car) =>
        Pref.Int(car._CarName + VyxGameConstants.KEY_NOADSWATCHED, car._AdsValue);

    public static int TestVideosLeft(_DynamicCarProperties car) =>
        Pref.Int(car._CarName + VyxGameConstants.KEY_TESTDRIVEUNLOCKWATCHADSCOUNT, car._TestDriveByAdsValue);

    public static int TestLevelsLeft(_DynamicCarProperties car) =>
        Pref.Int(car._CarName + VyxGameConstants.KEY_TESTDRIVEUNLOCKEDLEVELPLAYEDCOUNT, VyxGameConstants.testDriveLevelsCount);

    static bool IsCurrent(_DynamicCarProperties car) =>
        car._CarName == Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, BuiltInCars.DefaultCar);

    /// <summary>A locked car that offers a test drive (whether or not its videos are watched yet).</summary>
    public static bool OffersTestDrive(_DynamicCarProperties car) =>
        !GarageRules.IsOwned(car) && car._TestDriveByAds && car._TestDriveByAdsValue > 0;

    /// <summary>The test drive is open: its videos are watched and lessons of it are left.</summary>
    public static bool IsTestDriveOpen(_DynamicCarProperties car) =>
        OffersTestDrive(car) && TestVideosLeft(car) <= 0 && TestLevelsLeft(car) > 0;

    /// <summary>The test-drive videos button shows while test videos remain.</summary>
    public static bool ShowsTestDriveVideos(_DynamicCarProperties car) => OffersTestDrive(car) && TestVideosLeft(car) > 0;

    /// <summary>What the main button does for the car shown.</summary>
    public static Offer MainOffer(_DynamicCarProperties car)
    {
        if (car._CarName == null) return Offer.None;
        if (IsCurrent(car)) return Offer.Selected;
        if (GarageRules.IsOwned(car)) return Offer.Select;
        if (IsTestDriveOpen(car)) return Offer.TestDrive;
        if (car._UnlockByCoin && car._CoinValue > 0) return Offer.BuyWithCoins;
        if (car._UnlockByAds && VideosLeft(car) > 0) return Offer.WatchVideos;
        return Offer.None;
    }

    /// <summary>The reward of a car video: one video less to watch; the last one unlocks the car. False (and nothing
    /// changed) when no video was owed.</summary>
    public static bool CarVideoReward(_DynamicCarProperties car, int carNo, int? shownColourSlot = null)
    {
        if (VideosLeft(car) <= 0) return false;
        CountVideoTowardUnlock(car, carNo, shownColourSlot);
        return true;
    }

    /// <summary>Counts one video (of any kind watched for this car) toward its unlock while any are owed.</summary>
    public static void CountVideoTowardUnlock(_DynamicCarProperties car, int carNo, int? shownColourSlot = null)
    {
        int left = VideosLeft(car);
        if (left <= 0) return;
        int r = left - 1;
        using (Pref.DeferSaves())
        {
            Pref.SetInt(car._CarName + VyxGameConstants.KEY_NOADSWATCHED, r);
            if (r <= 0) VyxGameConstants.UnlockCar(car._CarName);
        }
        GarageEvents.CarVideoCounted(car, carNo, r, shownColourSlot);
    }

    /// <summary>The reward of a test-drive video: one test video less; the last opens the test drive for the set
    /// number of lessons. The same video counts toward the car's own unlock. False when none was owed.</summary>
    public static bool TestDriveReward(_DynamicCarProperties car, int carNo, int? shownColourSlot = null)
    {
        int v = TestVideosLeft(car);
        if (v <= 0) return false;
        int r = v - 1;
        using (Pref.DeferSaves())
        {
            Pref.SetInt(car._CarName + VyxGameConstants.KEY_TESTDRIVEUNLOCKWATCHADSCOUNT, r);
            if (r <= 0) Pref.SetInt(car._CarName + VyxGameConstants.KEY_TESTDRIVEUNLOCKEDLEVELPLAYEDCOUNT, VyxGameConstants.testDriveLevelsCount);
        }
        GarageEvents.TestDriveVideo(car, carNo, r);
        CountVideoTowardUnlock(car, carNo, shownColourSlot);
        return true;
    }

    /// <summary>Before a test-drive car becomes the one driven: the owned car driven so far is kept to come back
    /// when the test lessons run out (a car that is itself on a test drive is not kept).</summary>
    public static void NoteTestDriveChoice(_DynamicCarProperties car)
    {
        if (!IsTestDriveOpen(car)) return;
        string current = Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, BuiltInCars.DefaultCar);
        if (VehicleCatalogue.TryGet(current, out var driven) && GarageRules.IsOwned(driven))
            Prefs.SetString(VyxGameConstants.KEY_CARBEFORETESTDRIVE, current);
    }
}
