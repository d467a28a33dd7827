/*
 * Records 2D drawing as a flat list of commands instead of drawing at once. Each drawing method of
 * UiDrawList appends one UiCommand, whose Kind tells which of the shared fields carry meaning; the
 * others stay at their defaults. Call order is list order, with clip pushes and pops as entries in
 * the same sequence. Separately, TextMetrics holds one process-wide text measurer, which estimates
 * by character count until another is set.
 */
using System.Numerics;

namespace Motorvale.Engine.Rendering;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight,
}

public enum UiCommandKind { FillRect, StrokeRect, Image, Text, Circle, Ring, Line, PushClip, PopClip }

/// <summary>One 2D draw command in screen pixels (origin top-left).</summary>
public struct UiCommand
{
    public UiCommandKind Kind;
    public Rect Rect;
    public Rect Uv;
    public Color Color;
    /// <summary>
    /// Circle stores its full radius here, Ring its inner one.
    /// </summary>
    public float Radius;
    /// <summary>
    /// For Ring this is the outer radius, not a width: inner 10 and outer 14 are stored as Radius
    /// 10, Thickness 14.
    /// </summary>
    public float Thickness;
    public float Rotation;
    public Texture2D Texture;
    public string Text;
    public float FontSize;
    public TextAlign Align;
    public bool Wrap;
    public bool Bold;
    /// <summary>
    /// A is the centre of a Circle or Ring and the first end of a Line; only Line sets B.
    /// </summary>
    public Vector2 A, B;
    public float Start, End;
}

/// <summary>The UI's frame of 2D drawing, filled by the UI each frame and drawn by the backend over the 3D scene.</summary>
public sealed class UiDrawList
{
    public readonly List<UiCommand> Commands = new(512);

    /// <summary>
    /// List.Clear keeps the capacity, so a refill of similar size needs no new array.
    /// </summary>
    public void Clear() => Commands.Clear();

    public void FillRect(Rect r, Color c, float radius = 0f) =>
        Commands.Add(new UiCommand { Kind = UiCommandKind.FillRect, Rect = r, Color = c, Radius = radius });

    public void StrokeRect(Rect r, Color c, float thickness, float radius = 0f) =>
        Commands.Add(new UiCommand { Kind = UiCommandKind.StrokeRect, Rect = r, Color = c, Thickness = thickness, Radius = radius });

    public void Image(Texture2D tex, Rect dst, Rect uv, Color tint, float rotationDeg = 0f) =>
        Commands.Add(new UiCommand { Kind = UiCommandKind.Image, Texture = tex, Rect = dst, Uv = uv, Color = tint, Rotation = rotationDeg });

    public void Text(string s, Rect box, float size, Color c, TextAlign align = TextAlign.MiddleCenter, bool wrap = false, bool bold = false) =>
        Commands.Add(new UiCommand { Kind = UiCommandKind.Text, Text = s, Rect = box, FontSize = size, Color = c, Align = align, Wrap = wrap, Bold = bold });

    public void Circle(Vector2 center, float radius, Color c) =>
        Commands.Add(new UiCommand { Kind = UiCommandKind.Circle, A = center, Radius = radius, Color = c });

    public void Ring(Vector2 center, float inner, float outer, float startDeg, float endDeg, Color c) =>
        Commands.Add(new UiCommand { Kind = UiCommandKind.Ring, A = center, Radius = inner, Thickness = outer, Start = startDeg, End = endDeg, Color = c });

    public void Line(Vector2 a, Vector2 b, float thickness, Color c) =>
        Commands.Add(new UiCommand { Kind = UiCommandKind.Line, A = a, B = b, Thickness = thickness, Color = c });

    public void PushClip(Rect r) => Commands.Add(new UiCommand { Kind = UiCommandKind.PushClip, Rect = r });
    /// <summary>
    /// Carries no rectangle, so a pop relates to its push by position in the list alone.
    /// </summary>
    public void PopClip() => Commands.Add(new UiCommand { Kind = UiCommandKind.PopClip });
}

public interface ITextMeasurer
{
    /// <summary>Size in pixels of a (possibly multi-line) text at the given font size.</summary>
    Vector2 Measure(string text, float size);
}

public static class TextMetrics
{
    private sealed class Approximate : ITextMeasurer
    {
        public Vector2 Measure(string text, float size)
        {
            // Empty or null text still takes one line's height: size 20 gives (0, 24).
            if (string.IsNullOrEmpty(text)) return new Vector2(0, size * 1.2f);
            int lines = 1, longest = 0, cur = 0;
            foreach (char ch in text)
            {
                if (ch == '\n') { lines++; longest = Math.Max(longest, cur); cur = 0; }
                else cur++;
            }
            // The last line has no newline to close it, so its length is compared here.
            longest = Math.Max(longest, cur);
            return new Vector2(longest * size * 0.5f, lines * size * 1.2f);
        }
    }

    /// <summary>
    /// Must stay above Current: static initializers run in textual order, so Current would
    /// otherwise start as null.
    /// </summary>
    public static readonly ITextMeasurer Headless = new Approximate();

    /// <summary>The measurer of the running backend; the headless default when none is set.</summary>
    public static ITextMeasurer Current { get; set; } = Headless;
}
