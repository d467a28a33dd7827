using StbImageWriteSharp;

namespace Motorvale.Engine;

/// <summary>Cutting rectangles out of textures and writing textures out as PNG files.</summary>
public static class Texture2DExtensions
{
    /// <summary>A copy of the rectangle (<paramref name="top"/> counts rows from the bottom, as sprite rectangles
    /// do), cut at the texture's edges; null when nothing is left.</summary>
    public static Texture2D CropTexture(this Texture2D source, int left, int top, int width, int height)
    {
        if (source == null) return null;
        if (left < 0) { width += left; left = 0; }
        if (top < 0) { height += top; top = 0; }
        if (left + width > source.width) width = source.width - left;
        if (top + height > source.height) height = source.height - top;
        if (width <= 0 || height <= 0) return null;
        var result = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Pixel rows are stored from the top; "top" counts rows from the bottom.
                int sy = source.height - 1 - (top + y);
                result.SetPixel(x, height - 1 - y, source.GetPixel(left + x, sy));
            }
        result.Apply();
        return result;
    }

    /// <summary>The texture's pixels as a PNG file (RGBA, first row on top); null for a texture without pixels of
    /// its own (one that only names a file).</summary>
    public static byte[] EncodeToPng(this Texture2D tex)
    {
        if (tex?.Pixels == null || tex.width <= 0 || tex.height <= 0) return null;
        using var png = new MemoryStream();
        new ImageWriter().WritePng(tex.Pixels, tex.width, tex.height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>Writes the texture as a PNG file; false (nothing written) for a texture without pixels.</summary>
    public static bool WritePng(this Texture2D tex, string path)
    {
        var bytes = tex.EncodeToPng();
        if (bytes == null) return false;
        File.WriteAllBytes(path, bytes);
        return true;
    }
}
