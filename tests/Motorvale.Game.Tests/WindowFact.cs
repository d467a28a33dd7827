namespace Motorvale.Game.Tests;

/// <summary>A test that needs a real window: skipped (with the reason shown) when there is no display, except in CI,
/// where it must run (CI runs the tests under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowEnvironment.CanTry) Skip = WindowEnvironment.SkipReason;
    }
}

public static class WindowEnvironment
{
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
        || Environment.GetEnvironmentVariable("CI") == "1";

    public static bool HasDisplay => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool CanTry => HasDisplay || IsCi;

    public const string SkipReason = "No display (DISPLAY is not set and this is not CI): run the window tests under " +
        "xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test";

    /// <summary>The game's assets folder in the source tree (fonts, city, levels...).</summary>
    public static string AssetsDir
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string p = Path.Combine(dir.FullName, "src", "Motorvale.Game", "assets");
                if (Directory.Exists(p)) return p;
            }
            throw new DirectoryNotFoundException("src/Motorvale.Game/assets was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Where window tests leave their screenshots for a person to look at.</summary>
    public static string ShotsDir
    {
        get
        {
            string d = Path.Combine(Path.GetTempPath(), "motorvale-shots");
            Directory.CreateDirectory(d);
            return d;
        }
    }
}
