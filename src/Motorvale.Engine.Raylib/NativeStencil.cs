using System.Runtime.InteropServices;

namespace Motorvale.Engine.RaylibBackend;

/// <summary>The stencil calls Raylib does not offer, for the screen-effect mask: mark pixels, then draw only where
/// they are (or are not) marked. <see cref="Available"/> is false when the GL library or a call is missing; the
/// effects then cover the whole picture.</summary>
internal static unsafe class NativeStencil
{
    private const uint StencilTest = 0x0B90, StencilBufferBit = 0x00000400;
    private const uint Keep = 0x1E00, Replace = 0x1E01;
    public const uint Always = 0x0207, Equal = 0x0202, NotEqual = 0x0205;

    private static delegate* unmanaged<uint, void> s_enable, s_disable, s_clear, s_stencilMask;
    private static delegate* unmanaged<int, void> s_clearStencil;
    private static delegate* unmanaged<uint, int, uint, void> s_stencilFunc;
    private static delegate* unmanaged<uint, uint, uint, void> s_stencilOp;
    private static delegate* unmanaged<byte, byte, byte, byte, void> s_colorMask;
    private static bool s_tried, s_ok;

    public static bool Available
    {
        get
        {
            if (!s_tried) Load();
            return s_ok;
        }
    }

    private static void Load()
    {
        s_tried = true;
        foreach (var n in NativeGl.LibraryNames)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            s_enable = (delegate* unmanaged<uint, void>)Export(lib, "glEnable");
            s_disable = (delegate* unmanaged<uint, void>)Export(lib, "glDisable");
            s_clear = (delegate* unmanaged<uint, void>)Export(lib, "glClear");
            s_stencilMask = (delegate* unmanaged<uint, void>)Export(lib, "glStencilMask");
            s_clearStencil = (delegate* unmanaged<int, void>)Export(lib, "glClearStencil");
            s_stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Export(lib, "glStencilFunc");
            s_stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Export(lib, "glStencilOp");
            s_colorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Export(lib, "glColorMask");
            s_ok = s_enable != null && s_disable != null && s_clear != null && s_stencilMask != null && s_clearStencil != null
                && s_stencilFunc != null && s_stencilOp != null && s_colorMask != null;
            if (s_ok) break;
        }
        if (!s_ok) Debug.LogWarning("The GL stencil calls were not found: screen effects cover masked meshes too.");
    }

    private static void* Export(IntPtr lib, string name) => NativeLibrary.TryGetExport(lib, name, out var p) ? (void*)p : null;

    /// <summary>Clears the stencil and starts marking: what is drawn next writes 1 there and no colour.</summary>
    public static void BeginMark()
    {
        s_stencilMask(0xFF);
        s_clearStencil(0);
        s_clear(StencilBufferBit);
        s_enable(StencilTest);
        s_stencilFunc(Always, 1, 0xFF);
        s_stencilOp(Keep, Keep, Replace);
        s_colorMask(0, 0, 0, 0);
    }

    public static void EndMark()
    {
        s_colorMask(1, 1, 1, 1);
        s_disable(StencilTest);
    }

    /// <summary>What is drawn next lands only where the stencil compares to 1 by <paramref name="func"/>.</summary>
    public static void BeginTest(uint func)
    {
        s_enable(StencilTest);
        s_stencilMask(0);
        s_stencilFunc(func, 1, 0xFF);
        s_stencilOp(Keep, Keep, Keep);
    }

    public static void EndTest()
    {
        s_stencilMask(0xFF);
        s_disable(StencilTest);
    }
}
