using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Vehicle;

/// <summary>What the car, the cameras and the driving aids read and write of the level controller. The level
/// controller of the level-play code implements it and publishes itself through <see cref="LevelHooks.Level"/>;
/// the test track has a small one of its own.</summary>
public interface ILevelController
{
    /// <summary>The level is over (the car is shown with every lamp lit).</summary>
    bool gameOver { get; }
    /// <summary>The level is running (state INGAME).</summary>
    bool isInGame { get; }
    /// <summary>Puts the level into its lost state (GAMELOSE).</summary>
    void SetGameLose();

    int currentDamage { get; set; }
    int maxDamage { get; }
    bool ignoredRule { get; set; }
    float notificationTime { get; set; }
    bool gotHitwithAi { get; set; }
    int thisLevelNumber { get; }
    /// <summary>The instructor flag `CompanionSelect.justin`.</summary>
    bool instructorJustin { get; }
    bool isRainOn { get; }
    bool isFogOn { get; }
    /// <summary>The steering scheme is the on-screen wheel (`currentDriveLocal` STEERING).</summary>
    bool steeringWheelScheme { get; }

    /// <summary>Index of the current parking target.</summary>
    int currentParkingNumber { get; }
    /// <summary>The scene object of parking target <paramref name="index"/>, or null when there is none.</summary>
    Transform GetParkingTarget(int index);

    VehicleControl myCar { get; set; }
    Cars curCar { get; set; }
    Rigidbody myCarRigidbody { get; set; }
}
