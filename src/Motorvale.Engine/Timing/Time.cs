namespace Motorvale.Engine;

/// <summary>The frame clock. Scaled values stop when <see cref="timeScale"/> is 0; unscaled ones go on.</summary>
public static class Time
{
    internal static float s_deltaTime, s_unscaledDeltaTime, s_time, s_unscaledTime, s_fixedTime, s_levelLoadTime;
    internal static float s_timeScale = 1f;
    internal static int s_frameCount;
    /// <summary>Scene loads that replaced every loaded scene (a new level): the GPU cache lets go of what the last one left.</summary>
    internal static int s_levelLoads;
    internal static bool s_inFixed;
    internal static float s_fixedStepFraction;
    internal static double s_realtime;

    public static float deltaTime => s_inFixed ? fixedDeltaTime * s_timeScale : s_deltaTime;
    public static float unscaledDeltaTime => s_inFixed ? fixedDeltaTime : s_unscaledDeltaTime;
    public static float smoothDeltaTime => deltaTime;
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedUnscaledDeltaTime => fixedDeltaTime;
    public static float maximumDeltaTime { get; set; } = 0.3333333f;

    public static float timeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public static float time => s_inFixed ? s_fixedTime : s_time;
    public static float fixedTime => s_fixedTime;
    public static float unscaledTime => s_unscaledTime;
    public static float timeSinceLevelLoad => time - s_levelLoadTime;
    public static int frameCount => s_frameCount;
    public static float realtimeSinceStartup => (float)s_realtime;
    public static double realtimeSinceStartupAsDouble => s_realtime;
    public static bool inFixedTimeStep => s_inFixed;
    /// <summary>How far the frame has got into the next fixed step (0 to 1): the time left in the step
    /// accumulator over the fixed step. Bodies are drawn that far between their last two physics poses.</summary>
    public static float fixedStepFraction => s_fixedStepFraction;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    internal static void ResetRunState()
    {
        s_deltaTime = s_unscaledDeltaTime = s_time = s_unscaledTime = s_fixedTime = s_levelLoadTime = 0f;
        s_timeScale = 1f;
        s_frameCount = 0;
        s_levelLoads = 0;
        s_inFixed = false;
        s_fixedStepFraction = 0f;
        s_realtime = 0;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 0.3333333f;
    }
}

/// <summary>Where the engine's real time comes from. Tests use <see cref="ManualClock"/>.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}

public sealed class ManualClock : IClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}
