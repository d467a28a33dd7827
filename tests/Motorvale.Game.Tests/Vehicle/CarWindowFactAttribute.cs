namespace Motorvale.Game.Tests.Vehicle;

/// <summary>A test that needs a real window: skipped (with the reason shown) when there is no display, except in
/// CI, where it must run (CI runs the tests under xvfb-run).</summary>
public sealed class CarWindowFactAttribute : FactAttribute
{
    public CarWindowFactAttribute()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
                  || Environment.GetEnvironmentVariable("CI") == "1";
        bool display = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                       || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                       || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!display && !ci)
            Skip = "No display (DISPLAY is not set and this is not CI): run under xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test";
    }
}
