using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Tests.Rules;

/// <summary>A level controller that records what the rules do to it.</summary>
public sealed class FakeLevel : IRuleLevel
{
    public bool lost;
    public bool ended;
    /// <summary>The intro pages still show: the drive has not started (the level is not INGAME yet).</summary>
    public bool waiting;
    public readonly List<(int n, string msg, bool cp)> parked = new();
    public Func<int, bool> onParked;

    public bool gameOver => ended;
    public bool isInGame => !waiting && !ended && !lost;
    public void SetGameLose() { lost = true; ended = true; }
    public int currentDamage { get; set; } = 3;
    public int maxDamage { get; set; } = 3;
    public bool ignoredRule { get; set; }
    public float notificationTime { get; set; } = 5;
    public bool gotHitwithAi { get; set; }
    public int thisLevelNumber { get; set; } = 1;
    public bool instructorJustin { get; set; } = true;
    public bool isRainOn => false;
    public bool isFogOn => false;
    public bool steeringWheelScheme => true;
    public int currentParkingNumber => 0;
    public Transform GetParkingTarget(int index) => null;
    public VehicleControl myCar { get; set; }
    public Cars curCar { get; set; }
    public Rigidbody myCarRigidbody { get; set; }
    public int totalCreditsDeducted { get; set; }
    public int totalCreditsEarned { get; set; }
    public bool isFreeMode { get; set; }
    public bool levelEnded => ended;

    public void Parked(int parkingNumber, string message, bool isCheckpoint)
    {
        parked.Add((parkingNumber, message, isCheckpoint));
        onParked?.Invoke(parkingNumber);
    }
}

/// <summary>A display that logs every notice with the hold time in force when it was shown.</summary>
public sealed class FakeDisplay : IRuleDisplay
{
    public readonly List<(string msg, bool important, bool penalty, bool isLocalise, float hold)> notices = new();
    public readonly List<(int amount, string reason)> rewards = new();
    public readonly List<bool> faces = new();
    public int damageRedraws, headlightBlinks, blinkerHints;
    public Func<float> hold = () => 0;

    public bool engineStarted => true;
    public void ShowNotificationPanel(string message, bool isImportant, bool rewardOrPenalty, bool rewardPopup, bool isLocalise) =>
        notices.Add((message, isImportant, rewardOrPenalty, isLocalise, hold()));
    public void UpdateDamage() => damageRedraws++;
    public void UpdateCharacter() { }
    public void UpdateHeadlightButton(int position) { }
    public void ShowBrakeButton() { }
    public void HideTutorialPanel() { }
    public void SetDrivingControlsVisible(bool visible) { }
    public void SetTutorialPanelVisible(bool visible) { }
    public void Accelerator(float value) { }
    public void Brake(float value) { }
    public void ShowRewardPenaltyNotification(int amount, string reason) => rewards.Add((amount, reason));
    public void ShowInstructorFace(bool happy) => faces.Add(happy);
    public void BlinkHeadlightsButton() => headlightBlinks++;
    public void ShowBlinkersNotification() => blinkerHints++;
    public GameObject ReverseCameraButton => null;
    public bool ShowingImportantNotice { get; set; }

    public IEnumerable<string> Messages => notices.Select(n => n.msg);
}

/// <summary>A headless engine with an in-memory store, a fake level and display, and a built-in car whose speed
/// the tests set. Trigger messages are sent by hand, one physics step at a time.</summary>
public sealed class RulesWorld : IDisposable
{
    public readonly Motorvale.Engine.Engine Engine;
    public readonly ManualClock Clock = new();
    public readonly FakeLevel Level = new();
    public readonly FakeDisplay Display = new();
    public GameObject Car;
    public VehicleControl Vc;
    public Collider Body, Cabin;
    public Rigidbody Rb;

    public RulesWorld(bool withLevel = true, bool withDisplay = true)
    {
        RunState.ResetAll();
        Engine = new Motorvale.Engine.Engine(new EngineOptions { AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"), Clock = Clock });
        Prefs.Store = PreferenceStore.InMemory();
        Debug.ClearHistory();
        Car = BuiltInCars.Build("Ford_Mustang");
        Car.transform.position = new Vector3(0, 0.5f, -500);
        Car.SetActive(true);
        Vc = Car.GetComponent<VehicleControl>();
        Rb = Car.GetComponent<Rigidbody>();
        Rb.useGravity = false;
        // The drive model stays off: the tests set the speed and the body velocity themselves.
        Vc.enabled = false;
        Body = Car.transform.Find("Colliders/Body").GetComponent<Collider>();
        Cabin = Car.transform.Find("Colliders/Cabin").GetComponent<Collider>();
        Level.myCar = Vc;
        Level.myCarRigidbody = Rb;
        Display.hold = () => Level.notificationTime;
        if (withLevel) LevelHooks.Level = Level;
        if (withDisplay) LevelHooks.Display = Display;
    }

    /// <summary>Sets the speedometer's figure (the car speed times 1.3).</summary>
    public void Shown(float displaySpeed) => Vc.speed = displaySpeed / RuleSteps.DisplayFactor;

    public void Step(float dt = 0.021f)
    {
        Clock.Advance(dt);
        Engine.Step(dt);
        // The drive model writes the speed on each physics step: the tests' speed is put back after it.
    }

    public void Seconds(float s) { for (float t = 0; t < s; t += 0.021f) Step(); }

    /// <summary>The car drives into a trigger: both its colliders enter.</summary>
    public void Enter(Component trigger)
    {
        trigger.OnTriggerEnter(Body);
        trigger.OnTriggerEnter(Cabin);
    }

    public void Exit(Component trigger)
    {
        trigger.OnTriggerExit(Body);
        trigger.OnTriggerExit(Cabin);
    }

    /// <summary>One physics step with the car inside: a stay message per collider, then the step.</summary>
    /// <summary>The body velocity the car has at each stay message (the body is kinematic and held still).</summary>
    public Vector3 BodyVelocity;

    public void Stay(Component trigger, float? shown = null)
    {
        if (shown.HasValue) Shown(shown.Value);
        Rb.velocity = BodyVelocity;
        trigger.OnTriggerStay(Body);
        trigger.OnTriggerStay(Cabin);
        Step();
        if (shown.HasValue) Shown(shown.Value);
    }

    public static T Zone<T>(string name = null) where T : Component, new()
    {
        var go = new GameObject(name ?? typeof(T).Name);
        go.AddComponent<BoxCollider>().isTrigger = true;
        return go.AddComponent<T>();
    }

    public int Coins
    {
        get => ScoreManager.GetCoinBalance();
        set => ScoreManager.SetCoinBalance(value);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Prefs.Store = null;
    }
}
