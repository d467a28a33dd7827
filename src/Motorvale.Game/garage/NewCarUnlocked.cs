using System.Globalization;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Garage;

/// <summary>Which car the win screen offers in the new-car popup: the dearest built-in car that is locked, sold for
/// coins, not the driven one, within the balance and never offered before.</summary>
public static class NewCarOffer
{
    public const int OfferFlags = 49;

    /// <summary>The car to offer, or null. Built-in cars only: a package car may not be on this device.</summary>
    public static _DynamicCarProperties? Pick()
    {
        var cars = CarDynamicData.carDynamicData?.SortedDynamicCars;
        if (cars == null) return null;
        bool[] shown = VyxGameConstants.isCarUnlockPopUpShown;
        string current = Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, BuiltInCars.DefaultCar);
        int balance = ScoreManager.GetCoinBalance();
        _DynamicCarProperties? best = null;
        int builtIn = -1;
        foreach (var c in cars)
        {
            if (c._IsAssetBundle) continue;
            builtIn++;
            if (builtIn < shown.Length && shown[builtIn]) continue;
            if (GarageRules.IsOwned(c) || !c._UnlockByCoin || c._CoinValue <= 0 || c._CarName == current || c._CoinValue > balance) continue;
            if (best == null || c._CoinValue > best.Value._CoinValue) best = c;
        }
        return best;
    }

    /// <summary>Marks a car as offered (it is never offered again) and hands it to the popup by its garage number.</summary>
    public static void MarkOffered(_DynamicCarProperties car)
    {
        var cars = CarDynamicData.carDynamicData?.SortedDynamicCars;
        if (cars == null) return;
        int builtIn = -1;
        foreach (var c in cars)
        {
            if (c._IsAssetBundle) continue;
            builtIn++;
            if (c._CarName != car._CarName) continue;
            var shown = VyxGameConstants.isCarUnlockPopUpShown;
            if (builtIn < shown.Length)
            {
                shown[builtIn] = true;
                VyxGameConstants.isCarUnlockPopUpShown = shown;
            }
            break;
        }
        VyxGameConstants.CarUnlockPopUpNumber = car._CarNumbInGarage;
    }
}

/// <summary>
/// The new-car popup over the win screen: the offered car turning on a stand with its price; "drive now" buys it
/// (the balance and the ownership are checked at the moment of paying) and starts the next lesson in it, "later"
/// goes back to the win screen and tells the garage to open where the player left it.
/// </summary>
public sealed class NewCarUnlocked : Component
{
    public static NewCarUnlocked instance;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    public bool CarUnlockPopUpActive;
    public GameObject interimCanvas, CarToDisplay, stand;
    public Transform CarPos_Ros;
    public Text NewCarCoinsText, carNameText, message;
    public int CarNoToinstantiate;
    /// <summary>The catalogue position the developer button shows next (0 to 24, then 0 again).</summary>
    public int forced_CarNumb;
    public const int ForcedCarLast = 24;
    _DynamicCarProperties _car;

    public _DynamicCarProperties OfferedCar => _car;

    /// <summary>After a win: raises the popup when there is a car to offer. The win screen's canvas is hidden under it.</summary>
    public static NewCarUnlocked OfferAfterWin(GameObject winCanvas)
    {
        if (instance != null || !(NewCarOffer.Pick() is { } car)) return null;
        NewCarOffer.MarkOffered(car);
        var popup = Build();
        popup.interimCanvas = winCanvas;
        return popup;
    }

    public override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        CarUnlockPopUpActive = true;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (CarToDisplay != null) Destroy(CarToDisplay);
        if (stand != null) Destroy(stand);
    }

    public override void Start()
    {
        if (interimCanvas != null) interimCanvas.SetActive(false);
        var cars = CarDynamicData.carDynamicData?.SortedDynamicCars ?? new List<_DynamicCarProperties>();
        CarNoToinstantiate = 0;
        for (int i = 0; i < cars.Count; i++)
            if (cars[i]._CarNumbInGarage == VyxGameConstants.CarUnlockPopUpNumber) CarNoToinstantiate = i;
        if (cars.Count == 0) return;
        _car = cars[CarNoToinstantiate];
        if (carNameText != null) carNameText.text = BaseGarage.DisplayName(_car._CarName);
        if (NewCarCoinsText != null) NewCarCoinsText.text = Localization.Format("Garage.CarUnlock.Text", _car._CoinValue.ToString("N0", CultureInfo.InvariantCulture));
        if (!_car._IsAssetBundle) ShowModel(_car._CarName);
    }

    public override void Update()
    {
        if (CarPos_Ros != null) CarPos_Ros.Rotate(0f, BaseGarage.TurnSpeed * Time.unscaledDeltaTime, 0f);
    }

    void ShowModel(string carName)
    {
        var car = BuiltInCars.Build(carName);
        if (car == null) return;
        foreach (var c in car.GetComponents<Component>())
            if (c is VehicleControl or Cars or CustomPlayerController or DriveInput or Motorvale.Engine.Audio.AudioSource) c.enabled = false;
        var rb = car.GetComponent<Motorvale.Engine.Physics.Rigidbody>();
        if (rb != null) rb.isKinematic = true;
        car.transform.SetParent(CarPos_Ros, false);
        car.transform.localPosition = new Vector3(0f, 0.12f, 0f);
        car.SetActive(true);
        CarColours.PaintStored(car.GetComponent<Cars>());
        CarToDisplay = car;
    }

    /// <summary>Home: the lesson's own home step when the level has one; else home with the garage open on top
    /// (leaving the garage leads to the hub). The offer stays for the garage; no later-flag is written.</summary>
    public void Home()
    {
        CarUnlockPopUpActive = false;
        Time.timeScale = 1f;
        if ((SceneObject)LevelEnd.instance != null) { LevelEnd.instance.Home(); return; }
        GameConstants.ShowNewChapterBlip = false;
        GameConstants.homeFromLevelEnd = true;
        VyxGameConstants.GarageFromPedagon = true;
        if (SceneRegistry.Contains("Garage")) SceneManager.LoadScene("Garage");
        else if (SceneRegistry.Contains("ChapterSelect")) SceneManager.LoadScene("ChapterSelect");
    }

    /// <summary>Developer button (only with developer tools on): shows the catalogue cars one after the other.
    /// A package car shows its name only, its model may not be on this device.</summary>
    public void ForceDisplayCar()
    {
        if (!Application.isDevBuild) return;
        var cars = CarDynamicData.carDynamicData?.SortedDynamicCars;
        if (cars == null || cars.Count == 0) return;
        if (CarToDisplay != null) { Destroy(CarToDisplay); CarToDisplay = null; }
        int n = Math.Min(forced_CarNumb, cars.Count - 1);
        var car = cars[n];
        if (carNameText != null) carNameText.text = BaseGarage.DisplayName(car._CarName);
        if (!car._IsAssetBundle) ShowModel(car._CarName);
        forced_CarNumb = n >= Math.Min(ForcedCarLast, cars.Count - 1) ? 0 : n + 1;
    }

    /// <summary>Later: back to the win screen; the garage opens where the player left it.</summary>
    public void OK()
    {
        Time.timeScale = 1f;
        if (interimCanvas != null) interimCanvas.SetActive(true);
        VyxGameConstants.CarUnlockBlip = true;
        CarUnlockPopUpActive = false;
        Destroy(gameObject);
    }

    /// <summary>Buy and drive: pays now (never twice, never below zero), makes the car the driven one and starts the
    /// next lesson in it.</summary>
    public void DriveNow()
    {
        if (_car._CarName == null) return;
        var result = GarageRules.BuyWithCoins(_car);
        if (result is GarageRules.Purchase.NotEnoughCoins or GarageRules.Purchase.NotForCoins)
        {
            if (message != null) message.text = Localization.Get("Garage.NotEnoughCoins");
            return;
        }
        using (Pref.DeferSaves())
        {
            Pref.SetStr(VyxGameConstants.KEY_CURRENTCAR, _car._CarName);
            VyxGameConstants.CarUnlockBlip = false;
        }
        CarUnlockPopUpActive = false;
        int next = Motorvale.Game.Results.FinishedLevel.Read().nextLevelNumber;
        string prefix = LevelListRules.LaunchPrefix(VyxGameConstants.curMode);
        if (next > 0 && prefix != null && MenuScenes.LevelExists(prefix + next.ToString(CultureInfo.InvariantCulture)))
            Motorvale.Game.Results.ResultsNavigation.LoadNextLevel(next);
        else SceneManager.LoadScene(LevelListRules.ListOf(VyxGameConstants.curMode, VyxGameConstants.curSeason) ?? LevelListRules.LessonList);
    }

    /// <summary>The popup's scene objects: a lit stand in front of the camera and a canvas with the title, the car's
    /// name and price and the two buttons; the middle stays clear so the car shows.</summary>
    static NewCarUnlocked Build()
    {
        var cam = Camera.main;
        var standGo = new GameObject("NewCarStand");
        var basePos = cam != null ? cam.transform.position + cam.transform.forward * 9f + new Vector3(0f, -1.6f, 0f) : new Vector3(0f, -1.6f, 9f);
        standGo.transform.position = basePos;
        var disc = new GameObject("Disc");
        disc.transform.SetParent(standGo.transform, false);
        disc.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.RoundedSlab(6.4f, 6.4f, 0.16f, 3.1f, 16, Color.FromHex("#3B4660"));
        disc.AddComponent<MeshRenderer>().sharedMaterial = new Material("Disc", Color.white);
        var light = new GameObject("NewCarLight").AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.15f;
        light.transform.SetParent(standGo.transform, false);
        light.transform.rotation = Q.Euler(42f, -35f, 0f);
        var pivot = new GameObject("CarPos_Ros");
        pivot.transform.SetParent(standGo.transform, false);
        pivot.transform.localRotation = Q.Euler(0f, 210f, 0f);

        var canvas = Ui.Canvas("NewCarUnlocked", 20); // the lesson's home step looks for the popup by this name
        var p = canvas.gameObject.AddComponent<NewCarUnlocked>();
        p.stand = standGo;
        p.CarPos_Ros = pivot.transform;
        var f = Ui.SafeFrame(canvas, "Frame", 12);
        var top = Ui.Panel(f, "NewCarTitleBar", new Color(0, 0, 0, 0.45f), 26, false);
        top.At(UiAnchor.Top, new Vector2(0, -70), new Vector2(760, 110));
        var title = Ui.Label(top, "NewCarTitle", Localization.Get("Garage.CarUnlock.Title"), 44, ScreenKit.Gold, TextAlign.MiddleCenter, true);
        title.At(UiAnchor.Top, new Vector2(0, -34), new Vector2(720, 56));
        p.carNameText = Ui.Label(top, "NewCarName", "", 28, Color.white, TextAlign.MiddleCenter, true);
        p.carNameText.At(UiAnchor.Bottom, new Vector2(0, 24), new Vector2(720, 40));

        var bottom = Ui.Panel(f, "NewCarOffer", new Color(0, 0, 0, 0.45f), 26, false);
        bottom.At(UiAnchor.Bottom, new Vector2(0, 96), new Vector2(760, 168));
        p.NewCarCoinsText = Ui.Label(bottom, "NewCarCoinsText", "", 30, Color.white, TextAlign.MiddleCenter, true);
        p.NewCarCoinsText.At(UiAnchor.Top, new Vector2(0, -30), new Vector2(720, 44));
        Ui.Button(bottom, "NewCarLater", Localization.Get("Button.Later"), ButtonStyle.Neutral)
            .At(UiAnchor.Bottom, new Vector2(-170, 52), new Vector2(280, 76)).OnClick(p.OK);
        Ui.Button(bottom, "NewCarDriveNow", Localization.Get("Button.DriveNow"), ButtonStyle.Success)
            .At(UiAnchor.Bottom, new Vector2(170, 52), new Vector2(280, 76)).OnClick(p.DriveNow);
        Ui.Button(f, "NewCarHome", Localization.Get("Button.Home"), ButtonStyle.Neutral)
            .At(UiAnchor.TopLeft, new Vector2(114, -190), new Vector2(180, 76)).OnClick(p.Home);
        if (Application.isDevBuild)
            Ui.RoundButton(f, "NewCarDevNext", glyph: "\u25B6", style: ButtonStyle.Secondary, diameter: 60)
                .At(UiAnchor.TopRight, new Vector2(-60, -190), new Vector2(60, 60)).OnClick(p.ForceDisplayCar);
        p.message = Ui.Label(f, "NewCarMessage", "", 24, Color.white, TextAlign.MiddleCenter, true);
        p.message.wrap = true;
        p.message.At(UiAnchor.Bottom, new Vector2(0, 200), new Vector2(760, 60));
        return p;
    }
}
