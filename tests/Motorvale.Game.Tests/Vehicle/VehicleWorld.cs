using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Tests.Vehicle;

/// <summary>A level controller for tests: counts what the car does to it.</summary>
sealed class FakeLevel : ILevelController
{
    public bool gameOver { get; set; }
    public bool isInGame { get; set; } = true;
    public int loses;
    public void SetGameLose() { loses++; isInGame = false; }
    public int currentDamage { get; set; } = 3;
    public int maxDamage { get; set; } = 3;
    public bool ignoredRule { get; set; }
    public float notificationTime { get; set; }
    public bool gotHitwithAi { get; set; }
    public int thisLevelNumber { get; set; } = 10;
    public bool instructorJustin { get; set; }
    public bool isRainOn { get; set; }
    public bool isFogOn { get; set; }
    public bool steeringWheelScheme { get; set; }
    public int currentParkingNumber { get; set; }
    public List<Transform> parkings = new();
    public Transform GetParkingTarget(int index) => index >= 0 && index < parkings.Count ? parkings[index] : null;
    public VehicleControl myCar { get; set; }
    public Cars curCar { get; set; }
    public Rigidbody myCarRigidbody { get; set; }
}

/// <summary>Keys held by a test.</summary>
sealed class FakeInput : IInputDevice
{
    public readonly HashSet<KeyCode> Held = new();
    public void Poll(InputFrame frame)
    {
        foreach (var k in Held) frame.Keys[(int)k] = true;
    }
}

/// <summary>A headless engine with a manual clock, an in-memory store and a fake level: the place for the car's
/// scene-level tests.</summary>
sealed class VehicleWorld : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "mv-vehicle-" + Guid.NewGuid().ToString("N"));
    public readonly Motorvale.Engine.Engine Engine;
    public readonly ManualClock Clock = new();
    public readonly FakeLevel Level = new();

    public readonly FakeInput Input = new();

    public VehicleWorld(bool withLevel = true, bool dev = false)
    {
        Directory.CreateDirectory(DataDir);
        SceneRegistry.Clear();
        RunState.ResetAll();
        Engine = new Motorvale.Engine.Engine(new EngineOptions { DataPath = DataDir, Clock = Clock, Dev = dev, Input = Input });
        Prefs.Store = PreferenceStore.InMemory();
        // No network: nothing a car test does may reach out.
        Application.reachabilityProvider = () => NetworkReachability.NotReachable;
        if (withLevel) LevelHooks.Level = Level;
    }

    /// <summary>A flat road: a big box whose top is at y = 0, tagged "Street".</summary>
    public GameObject Ground(float size = 2000f)
    {
        var g = new GameObject("Ground") { tag = "Street" };
        var box = g.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 2f, size);
        g.transform.position = new Vector3(0f, -1f, 0f);
        return g;
    }

    /// <summary>A car of the given category placed at a position, switched on and made the level's car.</summary>
    public VehicleControl Car(string category = "SEDAN", Vector3? at = null, string name = "TestCar")
    {
        var go = BuiltInCars.Build(name, category);
        go.transform.position = at ?? new Vector3(0f, 0.55f, 0f);
        go.SetActive(true);
        var vc = go.GetComponent<VehicleControl>();
        Level.myCar = vc;
        Level.curCar = go.GetComponent<Cars>();
        Level.myCarRigidbody = go.GetComponent<Rigidbody>();
        return vc;
    }

    public void Frames(int n, float dt = 1f / 30f)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Advance(dt);
            Engine.Step(dt);
        }
    }

    public void Seconds(float s, float dt = 1f / 30f) => Frames((int)MathF.Ceiling(s / dt - 1e-4f), dt);

    /// <summary>Presses a key for one frame.</summary>
    public void Tap(KeyCode key)
    {
        Input.Held.Add(key);
        Frames(1);
        Input.Held.Remove(key);
        Frames(1);
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
