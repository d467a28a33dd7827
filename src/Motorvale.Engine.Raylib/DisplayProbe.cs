using System.Runtime.InteropServices;

namespace Motorvale.Engine.RaylibBackend;

/// <summary>
/// Raylib crashes the process when its window system cannot start (no X display), so the backend asks first. On
/// Linux that means opening and closing a connection to the X server named by DISPLAY.
/// </summary>
internal static unsafe class DisplayProbe
{
    public static bool CanOpenWindow(out string reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set (no X server to open a window on; try xvfb-run)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
        {
            reason = "libX11 is not installed";
            return false;
        }
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            reason = "libX11 lacks XOpenDisplay";
            return false;
        }
        var xOpen = (delegate* unmanaged<byte*, IntPtr>)open;
        var xClose = (delegate* unmanaged<IntPtr, int>)close;
        IntPtr d = xOpen(null);
        if (d == IntPtr.Zero)
        {
            reason = $"the X display '{display}' cannot be reached";
            return false;
        }
        xClose(d);
        return true;
    }
}
