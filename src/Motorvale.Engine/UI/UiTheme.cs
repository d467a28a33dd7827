using System.Numerics;

namespace Motorvale.Engine.UI;

/// <summary>Colours, corner radii and font sizes the <see cref="Ui"/> helpers build with: strong colours,
/// round-cornered buttons with drop shadows, large bold labels.</summary>
public sealed class UiTheme
{
    public Color background = Color.FromHex("#0F1B2D");
    public Color panel = Color.FromHex("#1C2C46");
    public Color panelLight = Color.FromHex("#27406A");
    public Color card = Color.FromHex("#F4F7FB");
    public Color dim = new(0.02f, 0.04f, 0.09f, 0.72f);

    public Color primary = Color.FromHex("#FF9F1C");   // orange: the main action
    public Color secondary = Color.FromHex("#2D8CFF"); // blue
    public Color success = Color.FromHex("#2FC76B");   // green: go / play
    public Color danger = Color.FromHex("#F0453A");    // red: quit / brake
    public Color neutral = Color.FromHex("#56657E");
    public Color accent = Color.FromHex("#FFD23F");    // coins, stars

    public Color text = Color.white;
    public Color textDark = Color.FromHex("#1A2436");
    public Color textMuted = Color.FromHex("#A7B4CC");
    public Color textShadow = new(0, 0, 0, 0.45f);
    public Color shadow = new(0, 0, 0, 0.38f);
    public Color outline = new(1, 1, 1, 0.14f);

    public float cornerRadius = 20f;
    public float buttonRadius = 22f;
    public float buttonHeight = 84f;
    public float buttonWidth = 300f;
    public Vector2 shadowOffset = new(0, -6);
    public float padding = 24f;
    public float spacing = 16f;

    public float fontTitle = 56f;
    public float fontHeading = 38f;
    public float fontButton = 32f;
    public float fontBody = 27f;
    public float fontSmall = 21f;

    /// <summary>The theme the helpers use.</summary>
    public static UiTheme Current { get; set; } = new();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    /// <summary>Back to the default theme (tests).</summary>
    public static void ResetRunState() => Current = new UiTheme();

    public Color ColorOf(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => primary,
        ButtonStyle.Secondary => secondary,
        ButtonStyle.Success => success,
        ButtonStyle.Danger => danger,
        ButtonStyle.Neutral => neutral,
        ButtonStyle.Light => card,
        _ => Color.clear,
    };

    public Color TextOn(ButtonStyle style) => style == ButtonStyle.Light ? textDark : text;

    /// <summary>A slightly darker shade of a colour (the bottom edge of a button).</summary>
    public static Color Darker(Color c, float k = 0.72f) => new(c.r * k, c.g * k, c.b * k, c.a);
    public static Color Lighter(Color c, float k = 0.25f) => Color.Lerp(c, Color.white, k).WithAlpha(c.a);
}

public enum ButtonStyle { Primary, Secondary, Success, Danger, Neutral, Light, Ghost }

/// <summary>Anchor points of the parent's rectangle (y up: bottom = 0, top = 1).</summary>
public static class UiAnchor
{
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
}
