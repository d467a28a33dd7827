using System.Runtime.InteropServices;

namespace Motorvale.Engine.RaylibBackend;

/// <summary>
/// Raylib crashes the process when its window system cannot start (no X display), so the backend asks first. On
/// Linux that means opening and closing a connection to the X server named by DISPLAY.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Set by <see cref="CanOpenWindow"/>: the X server offers no direct rendering (DRI2/DRI3), as under
    /// Xvfb, so GL will run on the CPU.</summary>
    public static bool LikelySoftwareGl { get; private set; }

    public static bool CanOpenWindow(out string reason)
    {
        reason = null;
        LikelySoftwareGl = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true";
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
        if (NativeLibrary.TryGetExport(lib, "XQueryExtension", out var query))
        {
            var xQuery = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)query;
            int op, ev, err;
            bool dri = false;
            fixed (byte* dri3 = "DRI3\0"u8) dri |= xQuery(d, dri3, &op, &ev, &err) != 0;
            fixed (byte* dri2 = "DRI2\0"u8) dri |= xQuery(d, dri2, &op, &ev, &err) != 0;
            if (!dri) LikelySoftwareGl = true;
            // Without GLX there is no OpenGL window to make, and raylib's window start crashes the process.
            int glx;
            fixed (byte* name = "GLX\0"u8) glx = xQuery(d, name, &op, &ev, &err);
            if (glx == 0)
            {
                xClose(d);
                reason = $"the X display '{display}' offers no OpenGL (GLX)";
                return false;
            }
        }
        xClose(d);
        return true;
    }
}
