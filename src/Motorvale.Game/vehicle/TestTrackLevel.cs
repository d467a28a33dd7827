using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Vehicle;

/// <summary>
/// The level controller of the developer test track: publishes itself as the level, places the chosen car at the
/// start, keeps the level running (health never runs out), and offers the track's keys: C cycles the camera views,
/// V the reverse view, L the headlight switch, Q and E the indicators, R puts the car back at the start, N and B
/// switch to the next or previous catalogue car, T takes the car onto the parking bay.
/// </summary>
public class TestTrackLevel : Component, ILevelController
{
    public string carName = BuiltInCars.DefaultCar;
    public Transform startSlot;
    public Transform parkingBay;
    public CarCameras cameraRig;

    public bool gameOver { get; set; }
    public bool isInGame { get; set; } = true;
    public int currentDamage { get; set; } = 99;
    public int maxDamage { get; set; } = 99;
    public bool ignoredRule { get; set; }
    public float notificationTime { get; set; }
    public bool gotHitwithAi { get; set; }
    public int thisLevelNumber { get; set; } = 99;
    public bool instructorJustin => false;
    public bool isRainOn => false;
    public bool isFogOn => false;
    public bool steeringWheelScheme => false;
    public int currentParkingNumber => 0;
    public Transform GetParkingTarget(int index) => index == 0 ? parkingBay : null;
    public VehicleControl myCar { get; set; }
    public Cars curCar { get; set; }
    public Rigidbody myCarRigidbody { get; set; }

    /// <summary>The car names the track cycles through (the catalogue's, or the default car alone).</summary>
    public static List<string> CarNames()
    {
        var names = new List<string>();
        var cat = CarDynamicData.carDynamicData;
        if (cat != null) foreach (var c in cat.SortedDynamicCars) if (!names.Contains(c._CarName)) names.Add(c._CarName);
        if (names.Count == 0) names.Add(BuiltInCars.DefaultCar);
        return names;
    }

    public void SetGameLose()
    {
        // The track never ends: a lost level restores the health.
        currentDamage = maxDamage;
    }

    public override void Awake()
    {
        LevelHooks.Level = this;
        // Straight into the track (a developer start): the catalogue holder of the start-up is made here, so that
        // every catalogue car can be driven.
        if (CarDynamicData.carDynamicData == null) new GameObject("CarDynamicData").AddComponent<CarDynamicData>();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(LevelHooks.Level, this)) LevelHooks.Level = null;
    }

    public override void Start()
    {
        AudioManager.EnsureExists();
        var cat = CarDynamicData.carDynamicData;
        if (cat != null && cat.SortedDynamicCars.Count == 0) cat.LoadGarageData();
        PlaceCar(carName);
        cameraRig ??= CarCameras.instance;
        cameraRig?.StartCam();
    }

    /// <summary>Replaces the car by a new one of that name at the start slot.</summary>
    public void PlaceCar(string name, string category = null)
    {
        if (myCar != null) Destroy(myCar.gameObject);
        carName = name;
        Vector3 pos = startSlot != null ? startSlot.position : Vector3.Zero;
        Quaternion rot = startSlot != null ? startSlot.rotation : Quaternion.Identity;
        var go = BuiltInCars.Build(name, category);
        go.transform.SetParent(transform, true);
        go.transform.SetPositionAndRotation(pos + new Vector3(0f, 0.55f, 0f), rot);
        go.SetActive(true);
        myCar = go.GetComponent<VehicleControl>();
        curCar = go.GetComponent<Cars>();
        myCarRigidbody = go.GetComponent<Rigidbody>();
        if (VehicleCatalogue.TryGet(name, out var entry)) myCar.maxSpeed = entry._Speed;
        if (cameraRig != null)
        {
            cameraRig.target = go.transform;
            var type = VehicleCatalogue.CarType(name);
            if (type != null && Enum.TryParse(type, out CarCameras.VehicleTypes t)) cameraRig.curVehicleType = t;
        }
    }

    public override void Update()
    {
        if (myCarRigidbody != null)
        {
            // As the level controller does every frame: the hard-turn drag lasts one frame.
            myCarRigidbody.drag = 0f;
            myCarRigidbody.angularDrag = 0f;
        }
        var rig = cameraRig ?? CarCameras.instance;
        if (Input.GetKeyDown(KeyCode.C)) rig?.BackCam();
        if (Input.GetKeyDown(KeyCode.V)) rig?.NormalCam();
        if (myCar == null) return;
        if (Input.GetKeyDown(KeyCode.L)) myCar.ToggleUpperDipper();
        if (Input.GetKeyDown(KeyCode.Q)) ToggleBlinker(true);
        if (Input.GetKeyDown(KeyCode.E)) ToggleBlinker(false);
        if (Input.GetKeyDown(KeyCode.R)) PlaceCar(carName);
        if (Input.GetKeyDown(KeyCode.N) || Input.GetKeyDown(KeyCode.B))
        {
            var names = CarNames();
            int i = names.IndexOf(carName);
            i = Input.GetKeyDown(KeyCode.N) ? i + 1 : i - 1;
            PlaceCar(names[(i % names.Count + names.Count) % names.Count]);
        }
        if (Input.GetKeyDown(KeyCode.T) && parkingBay != null)
        {
            // In front of the bay, facing the way in (the bay's right direction).
            Vector3 way = parkingBay.right;
            float yaw = MathF.Atan2(way.X, way.Z) * Mathf.Rad2Deg;
            myCar.transform.SetPositionAndRotation(parkingBay.position - way * 7f + new Vector3(0f, 0.6f, 0f), Q.Euler(0f, yaw, 0f));
            if (myCarRigidbody != null) { myCarRigidbody.velocity = Vector3.Zero; myCarRigidbody.angularVelocity = Vector3.Zero; }
        }
    }

    void ToggleBlinker(bool left)
    {
        var cars = myCar.GetComponent<Cars>();
        bool on = left ? !myCar.isLeftBlinkerOn : !myCar.isRightBlinkerOn;
        if (left) myCar.StartLeftBlinker(on); else myCar.StartRightBlinker(on);
        if (on) cars?.StartBlinker(); else cars?.StopBlinker();
    }
}
