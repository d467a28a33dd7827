using Motorvale.Engine;

namespace Motorvale.Game.Menus;

/// <summary>
/// The screen's physical size and shape: phone or tablet by the diagonal in inches, and the aspect ratio of the
/// window classified into the table of known ratios. A desktop window is never resized here: the figures only
/// choose texts and layouts.
/// </summary>
public static class DeviceSize
{
    public enum ScreenAspect
    {
        ASPECT_3_2 = 0,
        ASPECT_4_3 = 1,
        ASPECT_5_3 = 2,
        ASPECT_16_9 = 3,
        ASPECT_16_10 = 4,
        ASPECT_80_47 = 5,
        ASPECT_128_69 = 6,
        ASPECT_128_75 = 7,
        ASPECT_427_240 = 8,
        ASPECT_2048_1536 = 9,
        ASPECT_2160_1080 = 10,
        ASPECT_2436_1125 = 11,
    }

    /// <summary>Width and height of each ratio, in the order of the enum.</summary>
    public static readonly (ScreenAspect aspect, int w, int h)[] Ratios =
    {
        (ScreenAspect.ASPECT_3_2, 3, 2), (ScreenAspect.ASPECT_4_3, 4, 3), (ScreenAspect.ASPECT_5_3, 5, 3),
        (ScreenAspect.ASPECT_16_9, 16, 9), (ScreenAspect.ASPECT_16_10, 16, 10), (ScreenAspect.ASPECT_80_47, 80, 47),
        (ScreenAspect.ASPECT_128_69, 128, 69), (ScreenAspect.ASPECT_128_75, 128, 75), (ScreenAspect.ASPECT_427_240, 427, 240),
        (ScreenAspect.ASPECT_2048_1536, 2048, 1536), (ScreenAspect.ASPECT_2160_1080, 2160, 1080),
        (ScreenAspect.ASPECT_2436_1125, 2436, 1125),
    };

    /// <summary>A diagonal up to this many inches is a phone.</summary>
    public const double PhoneDiagonal = 6.5;

    /// <summary>How close the window's aspect must be to a ratio for <see cref="isAspectRatio"/>.</summary>
    public const float AspectTolerance = 0.019f;

    /// <summary>The dots per inch assumed when the display reports none (a desktop monitor).</summary>
    public const float FallbackDpi = 96f;

    public static float screenWidth, screenHeight;
    public static double devSize;
    public static ScreenAspect m_curAspectRatio = ScreenAspect.ASPECT_3_2;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        screenWidth = screenHeight = 0f;
        devSize = 0;
        m_curAspectRatio = ScreenAspect.ASPECT_3_2;
    }

    /// <summary>Measures the screen in inches (stored in <see cref="screenWidth"/>, <see cref="screenHeight"/> and
    /// <see cref="devSize"/>) and says whether it is a phone.</summary>
    public static bool isPhone() => isPhone(Screen.width, Screen.height, Screen.dpi, Screen.dpi);

    /// <summary>The same from given pixel counts and densities; a density of 0 or less (not reported) counts as
    /// <see cref="FallbackDpi"/>.</summary>
    public static bool isPhone(int widthPixels, int heightPixels, float xdpi, float ydpi)
    {
        float dx = xdpi > 0 && float.IsFinite(xdpi) ? xdpi : FallbackDpi;
        float dy = ydpi > 0 && float.IsFinite(ydpi) ? ydpi : FallbackDpi;
        screenWidth = Math.Max(0, widthPixels) / dx;
        screenHeight = Math.Max(0, heightPixels) / dy;
        devSize = Math.Sqrt((double)screenWidth * screenWidth + (double)screenHeight * screenHeight);
        return devSize <= PhoneDiagonal;
    }

    /// <summary>The aspect (width / height) of the window; 0 when it has no size.</summary>
    public static float CurrentAspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 0f;

    /// <summary>True when the window's aspect lies within <see cref="AspectTolerance"/> of W:H.</summary>
    public static bool isAspectRatio(int w, int h) => IsAspectRatio(CurrentAspect, w, h);

    public static bool IsAspectRatio(float aspect, int w, int h) => h > 0 && MathF.Abs((w - aspect * h) / h) <= AspectTolerance;

    /// <summary>Classifies the window and stores the result in <see cref="m_curAspectRatio"/>.</summary>
    public static ScreenAspect detectAspectRatio()
    {
        if (Nearest(CurrentAspect) is { } a) m_curAspectRatio = a;
        return m_curAspectRatio;
    }

    /// <summary>The ratio of the table nearest to <paramref name="aspect"/> (the first of equals); none for a window
    /// without a size.</summary>
    public static ScreenAspect? Nearest(float aspect)
    {
        if (!(aspect > 0) || !float.IsFinite(aspect)) return null;
        ScreenAspect best = ScreenAspect.ASPECT_3_2;
        float bestDistance = float.MaxValue;
        foreach (var (a, w, h) in Ratios)
        {
            float d = MathF.Abs(aspect - (float)w / h);
            if (d < bestDistance) { best = a; bestDistance = d; }
        }
        return best;
    }

    /// <summary>Classifies the window at start: a 2:1 screen counts as the tall phone shape.</summary>
    public static void DetectAtStart()
    {
        detectAspectRatio();
        if (isAspectRatio(2160, 1080)) VyxGameConstants.isPhoneX = true;
    }
}
