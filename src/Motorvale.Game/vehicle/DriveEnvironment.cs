namespace Motorvale.Game.Vehicle;

/// <summary>Everything outside the car that one step of the drive model reads. The car component fills it
/// from the level, the display, the settings and the clock; the tests fill it by hand.</summary>
public struct DriveEnvironment
{
    /// <summary>Duration of this physics step.</summary>
    public float dt;
    /// <summary>Game time (seconds), for the hand-brake wobble.</summary>
    public float time;
    /// <summary>Seconds since the level scene loaded, for the shift delay.</summary>
    public float timeSinceLevelLoad;
    /// <summary>A level controller exists.</summary>
    public bool hasLevel;
    /// <summary>The level controller reports the level over.</summary>
    public bool gameOver;
    /// <summary>The car is in a night scene.</summary>
    public bool isNightScene;
    /// <summary>The in-drive display exists, and whether its engine is started.</summary>
    public bool displayExists;
    public bool engineStarted;
    /// <summary>The stored ABS setting.</summary>
    public bool absOn;
    /// <summary>A seasons level with snow.</summary>
    public bool snow;
    /// <summary>The catalogue's drag factor (0.4).</summary>
    public float dragfactor;

    // Keyboard axes of the simple (editor) input.
    public float horizontal;
    public float vertical;
    public bool jump;
    public bool shiftKey;
    public bool pageUp;
    public bool pageDown;

    public static DriveEnvironment InLevel(float dt, float timeSinceLevelLoad) => new()
    {
        dt = dt,
        time = timeSinceLevelLoad,
        timeSinceLevelLoad = timeSinceLevelLoad,
        hasLevel = true,
        displayExists = false,
        engineStarted = true,
        absOn = true,
        dragfactor = 0.4f,
    };
}
