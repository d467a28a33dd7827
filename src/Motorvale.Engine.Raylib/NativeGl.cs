using System.Runtime.InteropServices;

namespace Motorvale.Engine.RaylibBackend;

/// <summary>The few GL calls Raylib does not offer: clearing only the depth buffer (cameras that keep the colour of
/// the cameras drawn before them), the renderer's name, waiting for the GL to finish, and switching multisampling off. Each does nothing when
/// the GL library cannot be found.</summary>
internal static unsafe class NativeGl
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint GlRenderer = 0x1F01;
    private const uint GlMultisample = 0x809D;
    private static delegate* unmanaged<uint, void> s_glClear;
    private static delegate* unmanaged<uint, void> s_glDisable;
    private static delegate* unmanaged<uint, byte*> s_glGetString;
    private static delegate* unmanaged<void> s_glFinish;
    private static bool s_tried;

    /// <summary>The names the GL library goes by on this system, most likely first.</summary>
    internal static readonly string[] LibraryNames = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };

    private static void Load()
    {
        if (s_tried) return;
        s_tried = true;
        foreach (var n in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var clear)) s_glClear = (delegate* unmanaged<uint, void>)clear;
            if (NativeLibrary.TryGetExport(lib, "glDisable", out var disable)) s_glDisable = (delegate* unmanaged<uint, void>)disable;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) s_glGetString = (delegate* unmanaged<uint, byte*>)gs;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var fin)) s_glFinish = (delegate* unmanaged<void>)fin;
            if (s_glClear != null) break;
        }
        if (s_glClear == null) Debug.LogWarning("The GL library was not found: depth-only camera clears are skipped.");
    }

    public static void ClearDepth()
    {
        Load();
        if (s_glClear != null) s_glClear(DepthBufferBit);
    }

    /// <summary>The GL renderer's name (for example "llvmpipe (LLVM 15.0.6, 256 bits)"), or "" when unknown.</summary>
    public static string Renderer()
    {
        Load();
        if (s_glGetString == null) return "";
        byte* s = s_glGetString(GlRenderer);
        return s == null ? "" : Marshal.PtrToStringUTF8((IntPtr)s) ?? "";
    }

    /// <summary>True for the CPU rasterisers (Mesa llvmpipe/softpipe/swrast, SwiftShader, Microsoft's GDI one).</summary>
    public static bool IsSoftwareRenderer(string renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        string r = renderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("swiftshader")
            || r.Contains("gdi generic") || r.Contains("software");
    }

    /// <summary>Waits until the GL has carried out every command given so far.</summary>
    public static void Finish()
    {
        Load();
        if (s_glFinish != null) s_glFinish();
    }

    public static void DisableMultisample()
    {
        Load();
        if (s_glDisable != null) s_glDisable(GlMultisample);
    }
}
