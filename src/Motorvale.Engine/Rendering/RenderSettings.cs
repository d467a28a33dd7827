namespace Motorvale.Engine.Rendering;

/// <summary>Scene-wide look: linear distance fog, ambient light and the sky colour (the clear colour of cameras set
/// to clear with the sky).</summary>
public static class RenderSettings
{
    public static bool fog { get; set; }
    public static Color fogColor { get; set; }
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; }
    public static Color ambientLight { get; set; }
    public static Color skyColor { get; set; }

    static RenderSettings() => ResetRunState();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    /// <summary>Back to the defaults (tests and scene loads that want a clean look).</summary>
    public static void ResetRunState()
    {
        fog = false;
        fogColor = new Color(0.5f, 0.5f, 0.5f);
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        ambientLight = new Color(0.36f, 0.38f, 0.42f);
        skyColor = new Color(0.49f, 0.65f, 0.84f);
    }
}
