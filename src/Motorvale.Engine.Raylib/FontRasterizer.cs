/*
 * Turns a string into a one-line coverage mask. Load reads the font files into memory once; each
 * Rasterize call then has raylib draw the distinct code points, measures the line, and paints the
 * glyphs into a managed byte array. Measuring and painting both step by Advance, so the pen
 * positions agree with the measured width. The glyph data is native memory that lives only for the
 * length of the call.
 */
using Motorvale.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorvale.Engine.RaylibBackend;

/// <summary>
/// Rasterises text on the CPU with the same TrueType files as the UI (Raylib's glyph rasteriser, no GPU), for
/// textures the game paints itself. Works without a window.
/// </summary>
public sealed unsafe class FontRasterizer : ITextRasterizer
{
    private readonly byte[] _regular;
    private readonly byte[] _bold;

    private FontRasterizer(byte[] regular, byte[] bold)
    {
        _regular = regular;
        // Without a readable bold file, bold text is drawn with the regular font instead of
        // failing.
        _bold = bold ?? regular;
    }

    /// <summary>A rasteriser over the font files; null when the regular one cannot be read.</summary>
    public static FontRasterizer Load(string regularPath, string boldPath)
    {
        var regular = Read(regularPath);
        return regular == null ? null : new FontRasterizer(regular, Read(boldPath));
    }

    private static byte[] Read(string path)
    {
        try { return !string.IsNullOrEmpty(path) && File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public TextMask Rasterize(string text, float pixelSize, bool bold)
    {
        // The negated comparison also turns away NaN, which a plain "pixelSize < 1f" would let
        // through.
        if (string.IsNullOrEmpty(text) || !(pixelSize >= 1f)) return null;
        int size = Math.Min(512, (int)MathF.Round(pixelSize));
        var runes = new List<int>();
        foreach (var r in text.EnumerateRunes()) runes.Add(r.Value);
        // Each code point is rasterised once however often it occurs; runes keeps the order and
        // the repeats for the layout.
        var distinct = runes.Distinct().ToArray();
        var data = bold ? _bold : _regular;

        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = distinct)
            glyphs = RL.LoadFontData(d, data.Length, size, cps, distinct.Length, FontType.Default);
        if (glyphs == null) return null;
        try
        {
            var index = new Dictionary<int, int>();
            for (int i = 0; i < distinct.Length; i++) index.TryAdd(glyphs[i].Value, i);

            float width = 0;
            foreach (int cp in runes) width += Advance(glyphs, index, cp);
            // At size 20 with advances adding up to 47, the mask is 49 by 25; the pen starts at x
            // = 1, which leaves a spare column at either end.
            int w = Math.Max(1, (int)MathF.Ceiling(width) + 2), h = Math.Max(1, (int)MathF.Ceiling(size * 1.25f));
            var alpha = new byte[w * h];
            float x = 1;
            foreach (int cp in runes)
            {
                if (index.TryGetValue(cp, out int g))
                {
                    ref GlyphInfo gi = ref glyphs[g];
                    Image img = gi.Image;
                    // The glyph images of LoadFontData are one byte a pixel (grey = coverage).
                    byte* px = (byte*)img.Data;
                    if (px != null && img.Format == PixelFormat.UncompressedGrayscale)
                        for (int gy = 0; gy < img.Height; gy++)
                        {
                            int ty = gi.OffsetY + gy;
                            // The cast makes a negative row a huge number, so one test clips both
                            // above and below the mask.
                            if ((uint)ty >= (uint)h) continue;
                            for (int gx = 0; gx < img.Width; gx++)
                            {
                                int tx = (int)x + gi.OffsetX + gx;
                                if ((uint)tx >= (uint)w) continue;
                                byte a = px[gy * img.Width + gx];
                                // Where glyph boxes overlap the larger coverage wins, so the empty
                                // pixels of a later glyph do not erase an earlier one.
                                if (a > alpha[ty * w + tx]) alpha[ty * w + tx] = a;
                            }
                        }
                }
                x += Advance(glyphs, index, cp);
            }
            return new TextMask(w, h, alpha);
        }
        finally
        {
            // Runs on exceptions too, and takes the same count that was passed to LoadFontData.
            RL.UnloadFontData(glyphs, distinct.Length);
        }
    }

    private static float Advance(GlyphInfo* glyphs, Dictionary<int, int> index, int cp)
    {
        // A code point without a glyph takes no width, and the painting loop skips it as well.
        if (!index.TryGetValue(cp, out int g)) return 0;
        return glyphs[g].AdvanceX != 0 ? glyphs[g].AdvanceX : glyphs[g].Image.Width;
    }
}
