using System.Numerics;

namespace Motorvale.Engine.Rendering;

/// <summary>A measurer that knows the bold face too (the window's does; bold glyphs are wider).</summary>
public interface IStyledTextMeasurer : ITextMeasurer
{
    Vector2 Measure(string text, float size, bool bold);
}

public static class TextMeasure
{
    /// <summary>Measures with <see cref="TextMetrics.Current"/>, in the bold face when asked and known.</summary>
    public static Vector2 Measure(string text, float size, bool bold)
    {
        var m = TextMetrics.Current;
        return bold && m is IStyledTextMeasurer s ? s.Measure(text, size, true) : m.Measure(text, size);
    }
}
