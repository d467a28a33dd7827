using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Garage;

/// <summary>The garage's unlocks by videos and its test drives: the buttons that ask for a video, and the rewards,
/// each paid to the car (and colour slot) it was asked for, whatever the garage shows when it arrives.</summary>
public sealed partial class BaseGarage
{
    public Button TestDriveButton;
    public Text testDriveLabel, carNote;

    /// <summary>The car (and colour slot, or -1) the video under way was asked for.</summary>
    string _videoCar;
    int _videoSlot = -1;

    static string VideosText(int n) => VyxGameConstants.GetTheLocaliseTextOfRemainingVideoAds(n, true);

    int CarNo => VyxGameConstants.Last_Current_Index + 1;

    /// <summary>The test-drive button and the note under the shown car's details.</summary>
    void UpdateUnlockWidgets()
    {
        var car = currentSelectedCarProperties;
        var offer = CarUnlocks.MainOffer(car);
        bool testVideos = car._CarName != null && offer != CarUnlocks.Offer.Selected && CarUnlocks.ShowsTestDriveVideos(car);
        // While the car downloads its bar has the middle of the screen: the button comes with the car.
        bool downloading = DownloadingPanel != null && DownloadingPanel.activeSelf;
        if (TestDriveButton != null) TestDriveButton.gameObject.SetActive(testVideos && !downloading);
        if (testVideos && testDriveLabel != null)
            testDriveLabel.text = Localization.Format("Garage.TestDrive.Watch", VideosText(CarUnlocks.TestVideosLeft(car)));
        if (SelectCurrentCar != null) SelectCurrentCar.gameObject.SetActive(offer != CarUnlocks.Offer.None);
        if (carNote == null) return;
        carNote.text = offer switch
        {
            CarUnlocks.Offer.TestDrive => Localization.Format("Garage.TestDrive.Open", CarUnlocks.TestLevelsLeft(car)),
            CarUnlocks.Offer.WatchVideos => Localization.Get("Garage.Unlock.Text"),
            _ when testVideos => Localization.Format("Garage.TestDrive.Text", VyxGameConstants.testDriveLevelsCount),
            _ => "",
        };
    }

    bool AskVideo(int slot)
    {
        var car = currentSelectedCarProperties;
        if (car._CarName == null) return false;
        _videoCar = car._CarName;
        _videoSlot = slot;
        return true;
    }

    /// <summary>Asks for a video toward the shown car's unlock.</summary>
    public void WatchVideoToUnlockCar()
    {
        if (!AskVideo(-1)) return;
        VyxGameConstants.isWatchVideoForCarUnlock = true;
        VyxAdHelper.ShowRewardedVideo();
    }

    /// <summary>Asks for a video toward the shown car's test drive.</summary>
    public void WatchVideoToTestDrive()
    {
        if (!AskVideo(-1)) return;
        VyxGameConstants.isWatchVideoForTestDriveUnlock = true;
        VyxAdHelper.ShowRewardedVideo();
    }

    /// <summary>Asks for a video that opens a colour slot of the shown car.</summary>
    public void WatchVideoToUnlockColor(int slot)
    {
        if (!AskVideo(slot)) return;
        VyxGameConstants.isWatchVideoForCarColorUnlock = true;
        VyxAdHelper.ShowRewardedVideo();
    }

    /// <summary>The car the paid video was asked for (forgotten once taken: one video, one reward).</summary>
    bool TakeVideoCar(out _DynamicCarProperties car, out int slot)
    {
        string name = _videoCar;
        slot = _videoSlot;
        _videoCar = null;
        _videoSlot = -1;
        car = default;
        if (name == null || !VehicleCatalogue.TryGet(name, out car))
        {
            VyxGameConstants.DebugLogWarning("Garage: a video reward arrived for no car asked for; nothing paid");
            return false;
        }
        return true;
    }

    public void UnlockCarByAds()
    {
        if (!TakeVideoCar(out var car, out _)) return;
        if (CarUnlocks.CarVideoReward(car, CarNo, ShownColour(car))) UpdateVehicleDetails();
    }

    public void UnlockTestDriveByAds()
    {
        if (!TakeVideoCar(out var car, out _)) return;
        if (CarUnlocks.TestDriveReward(car, CarNo, ShownColour(car))) UpdateVehicleDetails();
    }

    public void UnlockCarColor()
    {
        if (!TakeVideoCar(out var car, out int slot)) return;
        bool open = CarColours.ColourVideoReward(car, slot, CarNo);
        var shown = ShownCars(car._CarName);
        if (open && shown != null)
        {
            if (slot == CarColours.FreeSlot)
            {
                CarColours.ChooseSlot(shown, slot);
                OpenColourPanel();
            }
            else CarColours.ChooseSlot(shown, slot);
        }
        UpdateVehicleDetails();
    }

    /// <summary>The catalogue colour of a car while its model stands on the turntable (the unlock event names it).</summary>
    int? ShownColour(_DynamicCarProperties car) => ShownCars(car._CarName) != null ? car._SelectedColor : null;

    /// <summary>The car model on the turntable when it is the named car, else null.</summary>
    Cars ShownCars(string carName) =>
        CurrentVisibleCar != null && PlacedCar == carName ? CurrentVisibleCar.GetComponent<Cars>() : null;
}
