using System.Runtime.InteropServices;

namespace Motorvale.Engine.RaylibBackend;

/// <summary>The one GL call Raylib does not offer: clearing only the depth buffer (cameras that keep the colour of
/// the cameras drawn before them). Falls back to doing nothing when the GL library cannot be found.</summary>
internal static unsafe class NativeGl
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> s_glClear;
    private static bool s_tried;

    public static void ClearDepth()
    {
        if (!s_tried)
        {
            s_tried = true;
            string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
                : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
                : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
            foreach (var n in names)
            {
                if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                {
                    s_glClear = (delegate* unmanaged<uint, void>)fn;
                    break;
                }
            }
            if (s_glClear == null) Debug.LogWarning("glClear not found: depth-only camera clears are skipped.");
        }
        if (s_glClear != null) s_glClear(DepthBufferBit);
    }
}
