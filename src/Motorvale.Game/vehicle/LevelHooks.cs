using Motorvale.Engine;

namespace Motorvale.Game.Vehicle;

/// <summary>
/// Where the car finds the level controller and the in-drive display, which belong to the level-play code.
/// Both are null while no level runs (a car on show in the garage, a test): every reader tolerates that.
/// </summary>
public static class LevelHooks
{
    /// <summary>The running level controller (`GameManager.gameManager`), or null.</summary>
    public static ILevelController Level;

    /// <summary>The in-drive display (`UIManager.ui`), or null.</summary>
    public static IDriveDisplay Display;

    /// <summary>The car placed by the level, for the display's controls (null when there is none).</summary>
    public static VehicleControl PlayerCar => Level?.myCar;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        Level = null;
        Display = null;
    }
}
