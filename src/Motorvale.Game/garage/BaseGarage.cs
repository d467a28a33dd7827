using System.Globalization;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Audio;
using Motorvale.Engine.Physics;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Garage;

/// <summary>
/// The garage screen: one car at a time on the turning turntable, from the browsing list of the shown category;
/// the arrows step through the list and on into the neighbouring category; the category scroller changes the
/// category when it settles; the main button buys the shown car with coins or chooses it. Package cars are loaded
/// from their packages, or downloaded first with the download bar showing the bytes received.
/// </summary>
public sealed partial class BaseGarage : Component, IGarage, IPackageEvents
{
    public static BaseGarage _inst;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        _inst = null;
        FreeSpaceMb = PackageFolderFreeSpaceMb;
    }

    /// <summary>Degrees a second the turntable turns.</summary>
    public const float TurnSpeed = 18f;
    const float ScrollEase = 8f;

    public Transform turntable;
    public GameObject NextBtn, PreviousBtn, DownloadingPanel;
    public Button SelectCurrentCar;
    public Text selectLabel, carName, CarNumber, carDetails, coinBalance, downloadText, message;
    public Image downloadFill;
    public Text[] categoryWords = Array.Empty<Text>();

    public List<_DynamicCarProperties> LocalGarageOrder = new();
    public _DynamicCarProperties currentSelectedCarProperties;
    public GameObject CurrentVisibleCar;
    public string previousCategory = "";

    /// <summary>The car placed on the turntable (null while a package car loads or downloads).</summary>
    public string PlacedCar { get; private set; }
    /// <summary>Position of the category scroller (a category index, fractional while it slides) and where it goes.</summary>
    public float scrollPosition;
    public int scrollTarget;
    bool _scrollSettled = true;

    public bool IsOpen => (SceneObject)_inst != null;

    public override void Awake()
    {
        if ((SceneObject)_inst == null) _inst = this;
        Time.timeScale = 1f;
        VyxGameConstants.isCarsDynamicDataLoaded = false;
        VyxGameConstants.stopAutoDownload = false;
        GarageHooks.Garage = this;
        LevelPackManager.Events = this;
    }

    public override void Start()
    {
        VyxGameConstants.DebugLog("FLOWS:BG Start");
        CarColours.MigrateOldColours();
        CarColours.OpenColoursOfOwnedCars();
        string current = Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, "");
        if (!VehicleCatalogue.TryGet(current, out _))
        {
            VyxGameConstants.DebugLog("Car Not found");
            Prefs.SetString(VyxGameConstants.KEY_CURRENTCAR, BuiltInCars.DefaultCar);
        }
        // Right after the new-car popup's "later" the garage opens on the category last shown, else on the driven car's.
        string category = VyxGameConstants.CarUnlockBlip
            ? GarageRules.CategoryOrDriven(VyxGameConstants.CurrentCarCategory)
            : GarageRules.CategoryOrDriven(VehicleCatalogue.Category(Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, BuiltInCars.DefaultCar)));
        VyxGameConstants.CarUnlockBlip = false;
        scrollTarget = Array.IndexOf(GarageRules.Categories, category);
        scrollPosition = scrollTarget;
        SetCarCategory(category);
        if (VyxGameConstants.GarageEnterCount <= 2) VyxGameConstants.GarageEnterCount++;
        StartBackgroundDownload();
    }

    public override void OnDestroy()
    {
        if (_inst != this) return;
        _inst = null;
        if (ReferenceEquals(GarageHooks.Garage, this)) GarageHooks.Garage = NoGarage.Instance;
        if (ReferenceEquals(LevelPackManager.Events, this)) LevelPackManager.Events = NoPackageEvents.Instance;
    }

    public override void Update()
    {
        if (turntable != null) turntable.Rotate(0f, TurnSpeed * Time.unscaledDeltaTime, 0f);
        FrameCamera();
        UpdateScroller();
        UpdateDownloadBar();
        UpdateBackgroundChain();
        if (coinBalance != null) coinBalance.text = ScreenKit.Num(ScoreManager.GetCoinBalance());
    }

    /// <summary>The camera that frames the turntable, and the point it looks at.</summary>
    public Transform cameraRig;
    public static readonly Vector3 LookAt = new(0f, 0.7f, 0f);

    /// <summary>Where the camera stands for a vehicle type: buses and monsters from farther back; null leaves it.</summary>
    public static Vector3? CameraFor(string carType) => carType switch
    {
        "BUS" or "NEW_BUS" or "MONSTER_CAR" => new Vector3(0f, 3.3f, -16.5f),
        "MINI_BUS" or "NEW_MINI_BUS" => new Vector3(0f, 3.0f, -12.6f),
        "CAR" or "NEW_CAR" or "SUV" or "NEW_SUV" => new Vector3(0f, 2.6f, -9.2f),
        _ => null,
    };

    /// <summary>Each frame the camera moves toward the framing of the car on the turntable.</summary>
    void FrameCamera()
    {
        if (cameraRig == null || PlacedCar == null || CameraFor(VehicleCatalogue.CarType(PlacedCar)) is not Vector3 target) return;
        float t = Math.Clamp(Time.unscaledDeltaTime * 3f, 0f, 1f);
        cameraRig.position += (target - cameraRig.position) * t;
        cameraRig.rotation = Q.LookRotation(LookAt - cameraRig.position);
    }

    // ------------------------------------------------------------------ categories

    /// <summary>Shows a category: its browsing list, on the driven car when it belongs to it, else on its first car.</summary>
    public void SetCarCategory(string category)
    {
        category = GarageRules.CategoryOrDriven(category);
        if (category == previousCategory) return;
        previousCategory = category;
        VyxGameConstants.DebugLog("FLOWS:BG  SetCarCategory " + category);
        VyxGameConstants.CurrentCarCategory = category;
        LocalGarageOrder = GarageRules.CarsOf(category).ToList();
        string current = Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, BuiltInCars.DefaultCar);
        int index = LocalGarageOrder.FindIndex(c => c._CarName == current);
        ShowCar(Math.Max(0, index));
    }

    public void CategoryNext() => ScrollTo(scrollTarget + 1);
    /// <summary>Glides the scroller by some words (a tap on a neighbouring word).</summary>
    public void ScrollBy(int words) { if (words != 0) ScrollTo(scrollTarget + words); }
    public void CategoryPrevious() => ScrollTo(scrollTarget - 1);

    void ScrollTo(int target)
    {
        int n = GarageRules.Categories.Length;
        // The scroller wraps round: past the last word comes the first.
        if (target >= n) { target -= n; scrollPosition -= n; }
        if (target < 0) { target += n; scrollPosition += n; }
        scrollTarget = target;
        _scrollSettled = false;
    }

    void UpdateScroller()
    {
        if (!_scrollSettled)
        {
            float step = 1f - MathF.Exp(-ScrollEase * Time.unscaledDeltaTime);
            scrollPosition += (scrollTarget - scrollPosition) * step;
            if (MathF.Abs(scrollTarget - scrollPosition) < 0.01f)
            {
                // Only the word it settles on is shown, not every word it slid past.
                scrollPosition = scrollTarget;
                _scrollSettled = true;
                SetCarCategory(GarageRules.Categories[scrollTarget]);
            }
        }
        int n = GarageRules.Categories.Length;
        int centre = (int)MathF.Round(scrollPosition);
        for (int i = 0; i < categoryWords.Length; i++)
        {
            int k = centre + i - categoryWords.Length / 2;
            float offset = k - scrollPosition;
            var t = categoryWords[i];
            t.text = Localization.Get("Garage.Category." + GarageRules.Categories[((k % n) + n) % n]);
            float near = MathF.Max(0f, 1f - MathF.Abs(offset));
            t.fontSize = 20 + 12 * near;
            t.color = new Engine.Color(1f, near > 0.5f ? 0.85f + 0.15f * near : 1f, near > 0.5f ? 0.3f : 1f, 0.35f + 0.65f * near);
            t.Rt().anchoredPosition = new Vector2(offset * 200f, 0f);
            t.gameObject.SetActive(MathF.Abs(offset) < 1.6f);
        }
    }

    // ------------------------------------------------------------------ browsing

    public void _Next() => Step(+1);
    public void _Previous() => Step(-1);

    void Step(int by)
    {
        int index = VyxGameConstants.Last_Current_Index + by;
        if (index >= 0 && index < LocalGarageOrder.Count) { ShowCar(index); return; }
        // Past either end: on into the neighbouring category, at its first or last car.
        ScrollTo(scrollTarget + by);
        _pendingLast = by < 0;
    }

    bool _pendingLast;

    void ShowCar(int index)
    {
        ClearTurntable();
        CloseColourPanel();
        if (_pendingLast) { index = LocalGarageOrder.Count - 1; _pendingLast = false; }
        index = GarageRules.Clamp(index, LocalGarageOrder.Count);
        VyxGameConstants.Last_Current_Index = index;
        SetMessage(null);
        if (LocalGarageOrder.Count == 0) { currentSelectedCarProperties = default; UpdateVehicleDetails(); return; }
        var car = LocalGarageOrder[index];
        currentSelectedCarProperties = car;
        UpdateVehicleDetails();
        GarageEvents.CarView(car, CarNo, VyxGameConstants.CurrentCarCategory);
        if (!car._IsAssetBundle) { Place(car._CarName, BuiltInCars.Build(car._CarName)); return; }
        var packs = LevelPackManager.Instance;
        if (packs == null) { SetMessage(PackageFailure.NoList); return; }
        int status = LevelPackManager.GetStatus(car._CarName);
        VyxGameConstants.isCacheingFromGarage = true;
        if (status is LevelPackManager.IS_DOWNLOADED or LevelPackManager.IS_LOADED_IN_MEMORY) packs.LoadBundle(car._CarName);
        else if (!VyxGameConstants.IsInternetAvailable) SetMessage("NoInternet.SwitchOn.Text");
        else
        {
            VyxGameConstants.stopAutoDownload = true;
            _downloading = car._CarName;
            DownloadingPanel?.SetActive(true);
            UpdateUnlockWidgets();
            // A car the background chain is already fetching is only watched: its end is reported as any other.
            if (car._CarName != _background && !packs.IsFetching(car._CarName, out _, out _)) packs.DownloadLoadBundleFromCacheInv(car._CarName);
        }
    }

    string _downloading;

    void ClearTurntable()
    {
        if (CurrentVisibleCar != null)
        {
            string name = CurrentVisibleCar.GetComponent<Cars>()?.carName;
            SceneObject.Destroy(CurrentVisibleCar);
            CurrentVisibleCar = null;
            if (name != null) LevelPackManager.Instance?.UnloadAB_bundle(name);
        }
        PlacedCar = null;
    }

    /// <summary>Puts a car (built inactive) on the turntable as a still model.</summary>
    void Place(string name, GameObject car)
    {
        if (car == null) return;
        if (currentSelectedCarProperties._CarName != name)
        {
            // A package car arriving after the player moved on: not the shown entry, not placed.
            SceneObject.Destroy(car);
            LevelPackManager.Instance?.UnloadAB_bundle(name);
            return;
        }
        ClearTurntable();
        foreach (var c in car.GetComponents<Component>())
            if (c is VehicleControl or Cars or CustomPlayerController or DriveInput or AudioSource) c.enabled = false;
        var rb = car.GetComponent<Rigidbody>();
        if (rb != null) rb.isKinematic = true;
        car.transform.SetParent(turntable, false);
        car.transform.localPosition = new Vector3(0f, 0.12f, 0f);
        car.transform.localRotation = Q.Euler(0f, 0f, 0f);
        car.SetActive(true);
        CurrentVisibleCar = car;
        PlacedCar = name;
        CarColours.PaintStored(car.GetComponent<Cars>());
        UpdateVehicleDetails();
    }

    /// <summary>The name the player reads for a catalogue car: its text key "Car.NAME.Name" where it has one (the
    /// stored name of the starter car is kept for old saves, but it is shown by a name of our own), else the
    /// catalogue name with spaces.</summary>
    public static string DisplayName(string catalogueName)
    {
        if (string.IsNullOrEmpty(catalogueName)) return "";
        string key = "Car." + catalogueName + ".Name";
        return Localization.HasKey(key) ? Localization.Get(key) : catalogueName.Replace('_', ' ');
    }

    /// <summary>Name, place, speed and the main button's face for the shown car.</summary>
    public void UpdateVehicleDetails()
    {
        var car = currentSelectedCarProperties;
        int count = LocalGarageOrder.Count;
        bool any = count > 0 && car._CarName != null;
        if (carName != null) carName.text = any ? DisplayName(car._CarName) : "";
        if (CarNumber != null) CarNumber.text = any ? Localization.Format("Garage.CarNumber", VyxGameConstants.Last_Current_Index + 1, count) : "";
        if (carDetails != null) carDetails.text = any ? Localization.Format("Garage.Speed", car._Speed) : "";
        UpdateUIText();
        UpdateUnlockWidgets();
        UpdateColourWidgets();
    }

    /// <summary>The main button's label: chosen, choose, test drive, buy for coins, videos, or locked.</summary>
    public void UpdateUIText()
    {
        if (selectLabel == null) return;
        var car = currentSelectedCarProperties;
        selectLabel.text = CarUnlocks.MainOffer(car) switch
        {
            CarUnlocks.Offer.None => car._CarName == null ? "" : Localization.Get("Garage.Locked"),
            CarUnlocks.Offer.Selected => Localization.Get("Garage.Selected"),
            CarUnlocks.Offer.Select => Localization.Get("Garage.Select"),
            CarUnlocks.Offer.TestDrive => Localization.Format("Garage.TestDrive.Button", CarUnlocks.TestLevelsLeft(car)),
            CarUnlocks.Offer.BuyWithCoins => Localization.Format("Garage.Buy", car._CoinValue.ToString("N0", CultureInfo.InvariantCulture)),
            CarUnlocks.Offer.WatchVideos => Localization.Format("Garage.Unlock.Watch", VideosText(CarUnlocks.VideosLeft(car))),
            _ => "",
        };
    }

    /// <summary>The main button: buys the shown car, asks for a video toward it, or chooses it.</summary>
    public void MainButton()
    {
        var car = currentSelectedCarProperties;
        switch (CarUnlocks.MainOffer(car))
        {
            case CarUnlocks.Offer.BuyWithCoins:
                switch (GarageRules.BuyWithCoins(car, CarNo))
                {
                    case GarageRules.Purchase.NotEnoughCoins:
                        SetMessage("Garage.NotEnoughCoins");
                        GarageEvents.NotEnoughCoins("shown", car._CarName, CarNo);
                        break;
                    case GarageRules.Purchase.NotForCoins: SetMessage("Garage.Locked"); break;
                }
                UpdateVehicleDetails();
                break;
            case CarUnlocks.Offer.WatchVideos: WatchVideoToUnlockCar(); break;
            case CarUnlocks.Offer.Select:
            case CarUnlocks.Offer.Selected:
            case CarUnlocks.Offer.TestDrive: SelectCar(); break;
        }
    }

    /// <summary>Chooses the shown car ("CurrentCar") and leaves, when it is owned or the driven one and stands on the
    /// turntable.</summary>
    public void SelectCar()
    {
        var car = currentSelectedCarProperties;
        if (car._CarName == null || !GarageRules.CanSelect(car, PlacedCar == car._CarName)) return;
        CarUnlocks.NoteTestDriveChoice(car);
        Prefs.SetString(VyxGameConstants.KEY_CURRENTCAR, car._CarName);
        VyxGameConstants.CurrentCarCategory = car._CarCategory;
        Prefs.Save();
        VyxFirebaseHelper.LogFireBaseEvent("car_selected", "car_name", car._CarName, true);
        Leave();
    }

    public void BackToChapterSelectButton() => Leave();

    /// <summary>Back to the screen the garage was opened from.</summary>
    void Leave()
    {
        LevelPackManager.Instance?.CancelDownloads(_downloading != null ? new[] { _downloading } : Array.Empty<string>());
        // The background chain stops with the visit: the car under way finishes, no other starts.
        VyxGameConstants.stopAutoDownload = true;
        downloadingCarNo = 0;
        string target = GarageNavigation.WayBack();
        SceneManager.LoadScene(target);
    }

    void SetMessage(string key) { if (message != null) message.text = key == null ? "" : Localization.Get(key); }

    // ------------------------------------------------------------------ downloads

    void UpdateDownloadBar()
    {
        if (DownloadingPanel == null || !DownloadingPanel.activeSelf) return;
        var packs = LevelPackManager.Instance;
        long received = 0, total = 0;
        if (packs != null && _downloading != null) packs.IsFetching(_downloading, out received, out total);
        float f = total > 0 ? Math.Clamp((float)received / total, 0f, 1f) : 0f;
        downloadFill.fillAmount = f;
        downloadText.text = Localization.Format("Garage.Downloading", (int)MathF.Round(f * 100f));
    }

    public void CancelDownloadButton()
    {
        if (_downloading != null) LevelPackManager.Instance?.CancelDownloads(new[] { _downloading });
    }

    public void DownloadStarted(string carName) { }

    public void DownloadStored(string carName)
    {
        if (carName == _background) BackgroundStored(carName);
        if (carName != _downloading) return;
        _downloading = null;
        if (downloadFill != null) { downloadFill.fillAmount = 1f; downloadText.text = Localization.Format("Garage.Downloading", 100); }
        DownloadingPanel?.SetActive(false);
        if (currentSelectedCarProperties._CarName == carName)
        {
            VyxGameConstants.isCacheingFromGarage = true;
            LevelPackManager.Instance?.LoadBundle(carName);
        }
    }

    public void DownloadFailed(string carName, PackageFailure failure)
    {
        if (carName == _background) BackgroundFailed(carName, failure);
        if (carName != _downloading) return;
        _downloading = null;
        DownloadingPanel?.SetActive(false);
        UpdateUnlockWidgets();
        if (currentSelectedCarProperties._CarName == carName) SetMessage(failure.TextKey);
    }

    public void CarLoaded(string carName, GameObject car) => Place(carName, car);

    public void CarUnusable(string carName, PackageFailure failure)
    {
        if (currentSelectedCarProperties._CarName == carName) SetMessage(failure.TextKey);
    }

    // ------------------------------------------------------------------ the core's calls

    public void HideLoadingPopup() { }

    public void ReLoadLocalGarage()
    {
        string category = previousCategory;
        previousCategory = "";
        SetCarCategory(category);
    }
}

/// <summary>Where the garage's way out leads: back to the screen that opened it.</summary>
public static class GarageNavigation
{
    public static string WayBack()
    {
        bool fromHub = VyxGameConstants.GarageFromPedagon;
        VyxGameConstants.GarageFromLevelSelect = VyxGameConstants.GarageFromLevelEnd =
            VyxGameConstants.GarageFromPause = VyxGameConstants.GarageFromPedagon = false;
        if (fromHub && SceneRegistry.Contains("ChapterSelect")) return "ChapterSelect";
        string list = LevelListRules.ListOf(VyxGameConstants.curMode, VyxGameConstants.curSeason);
        return SceneRegistry.Contains(list) ? list : LevelListRules.LessonList;
    }
}
