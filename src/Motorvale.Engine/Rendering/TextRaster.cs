namespace Motorvale.Engine.Rendering;

/// <summary>One line of text rasterised with the UI's typeface: coverage from 0 to 255, one byte a pixel, rows from
/// the top.</summary>
public sealed class TextMask
{
    public TextMask(int width, int height, byte[] alpha)
    {
        Width = width;
        Height = height;
        Alpha = alpha;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Alpha { get; }

    public byte At(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height ? Alpha[y * Width + x] : (byte)0;

    /// <summary>The smallest rectangle holding every covered pixel (x, y, width, height); zero size when nothing is.</summary>
    public (int x, int y, int width, int height) InkBounds()
    {
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (Alpha[y * Width + x] != 0)
                {
                    if (x < x0) x0 = x;
                    if (x > x1) x1 = x;
                    if (y < y0) y0 = y;
                    if (y > y1) y1 = y;
                }
        return x1 < 0 ? (0, 0, 0, 0) : (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }
}

/// <summary>Rasterises text into pixels that a texture can be painted from (sign faces, labels baked into props).</summary>
public interface ITextRasterizer
{
    /// <summary>The text on one line at <paramref name="pixelSize"/>; null when it cannot be drawn.</summary>
    TextMask Rasterize(string text, float pixelSize, bool bold);
}

public static class TextRaster
{
    /// <summary>The rasteriser of the running backend; null without one (headless runs paint no text).</summary>
    public static ITextRasterizer Current { get; set; }
}
