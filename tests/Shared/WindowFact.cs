namespace Motorvale.Tests;

// Compiled into both test projects (linked from their .csproj files); each may add members to WindowEnvironment.

/// <summary>A test that needs a real window: skipped (with the reason shown) when there is no display, except in CI,
/// where it must run (CI runs the tests under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowEnvironment.CanTry) Skip = WindowEnvironment.SkipReason;
    }
}

/// <summary>A table of cases that each need a real window (skipped as <see cref="WindowFactAttribute"/> is).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowEnvironment.CanTry) Skip = WindowEnvironment.SkipReason;
    }
}

public static partial class WindowEnvironment
{
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
        || Environment.GetEnvironmentVariable("CI") == "1";

    public static bool HasDisplay => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool CanTry => HasDisplay || IsCi;

    public const string SkipReason = "No display (DISPLAY is not set and this is not CI): run the window tests under " +
        "xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test";
}
