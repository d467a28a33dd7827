/*
 * Rasterises two typefaces into glyph atlases and uses them to measure and draw wrapped, aligned
 * text. Text starts in Measure or Draw, which choose a face, ask it for the atlas suited to the
 * pixel size, and run Layout with that atlas index. Layout fills a line buffer shared by both
 * paths and returns how many entries count, so each result must be read before the next layout
 * overwrites it. Widths come from the same per-codepoint advance that moves the pen while drawing,
 * which keeps measured and drawn text in agreement.
 */
using System.Numerics;
using Motorvale.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorvale.Engine.RaylibBackend;

/// <summary>One typeface rasterised at a few sizes, with a codepoint lookup.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    // Latin, Latin-1, Latin Extended-A (Turkish, Polish, Czech...), the Romanian comma letters, Cyrillic, and the
    // punctuation and signs a game UI uses.
    private static readonly int[] s_codepoints = BuildCodepoints();
    /// <summary>
    /// Must stay ascending: Pick returns the first atlas that is large enough, so an earlier bigger
    /// size would hide the smaller ones.
    /// </summary>
    public static readonly int[] Sizes = { 14, 20, 28, 40, 56, 80 };

    private readonly Font[] _fonts;
    private readonly int[][] _index; // per size: codepoint -> glyph index (+1; 0 = missing)
    /// <summary>
    /// Per size, the plain glyph index (no +1) drawn for a missing codepoint: that of '?', or glyph
    /// 0 when the font lacks it.
    /// </summary>
    private readonly int[] _fallback;

    public bool Loaded { get; }

    private FontFace(Font[] fonts)
    {
        _fonts = fonts;
        _index = new int[fonts.Length][];
        _fallback = new int[fonts.Length];
        for (int f = 0; f < fonts.Length; f++)
        {
            var map = new int[s_codepoints.Max() + 1]; // up to the highest codepoint asked for (check marks, crosses)
            var font = fonts[f];
            for (int g = 0; g < font.GlyphCount; g++)
            {
                int cp = font.Glyphs[g].Value;
                // The first glyph wins when a codepoint occurs twice. Storing g + 1 lets the
                // array's default 0 mean missing, so glyph 0 stays usable.
                if (cp >= 0 && cp < map.Length && map[cp] == 0) map[cp] = g + 1;
            }
            _index[f] = map;
            _fallback[f] = map['?'] > 0 ? map['?'] - 1 : 0;
        }
        Loaded = fonts.Length > 0;
    }

    public static FontFace Load(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        var fonts = new List<Font>();
        foreach (int size in Sizes)
        {
            Font f = RL.LoadFontEx(path, size, s_codepoints, s_codepoints.Length);
            // A size that fails is skipped, so an atlas index counts loaded fonts and need not
            // match a position in Sizes.
            if (f.Texture.Id == 0 || f.GlyphCount == 0) continue;
            // Works on the local struct, so it must run before the filter choice, which reads the
            // new mipmap count, and before Add copies the struct into the list.
            RL.GenTextureMipmaps(ref f.Texture);
            RL.SetTextureFilter(f.Texture, f.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            fonts.Add(f);
        }
        return fonts.Count == 0 ? null : new FontFace(fonts.ToArray());
    }

    /// <summary>The atlas used for a pixel size: the smallest that is at least that big, else the biggest.</summary>
    public int Pick(float size)
    {
        // Half a pixel of slack avoids jumping to a bigger atlas for a tiny excess: 20.4 still
        // takes the 20 atlas, while 21 takes 28. Above 80 the last atlas is scaled up.
        for (int i = 0; i < _fonts.Length; i++) if (_fonts[i].BaseSize >= size - 0.5f) return i;
        return _fonts.Length - 1;
    }

    public ref Font FontAt(int f) => ref _fonts[f];

    public int GlyphIndex(int f, int cp)
    {
        var map = _index[f];
        // The cast to uint turns a negative codepoint into a huge number, so one comparison checks
        // both ends of the range.
        if ((uint)cp < (uint)map.Length && map[cp] > 0) return map[cp] - 1;
        return _fallback[f];
    }

    /// <summary>Horizontal advance of a codepoint at a pixel size.</summary>
    public float Advance(int f, int cp, float size)
    {
        ref Font font = ref _fonts[f];
        int g = GlyphIndex(f, cp);
        float adv = font.Glyphs[g].AdvanceX;
        // A glyph without an advance moves the pen by the width of its atlas rectangle instead.
        if (adv == 0) adv = font.Recs[g].Width;
        return adv * size / font.BaseSize;
    }

    public void DrawGlyph(int f, int cp, float x, float y, float size, Raylib_cs.Color tint)
    {
        ref Font font = ref _fonts[f];
        int g = GlyphIndex(f, cp);
        float scale = size / font.BaseSize;
        Rectangle rec = font.Recs[g];
        GlyphInfo gi = font.Glyphs[g];
        float pad = font.GlyphPadding;
        // Source and destination both grow by the padding on every side, and the origin shifts
        // back by the same scaled amount, so the glyph itself stays where its offsets put it.
        var dst = new Rectangle(x + gi.OffsetX * scale - pad * scale, y + gi.OffsetY * scale - pad * scale,
            (rec.Width + 2f * pad) * scale, (rec.Height + 2f * pad) * scale);
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
        RL.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
    }

    public void Dispose()
    {
        foreach (var f in _fonts) RL.UnloadFont(f);
    }

    private static int[] BuildCodepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c <= 126; c++) cps.Add(c);
        for (int c = 160; c <= 383; c++) cps.Add(c);
        for (int c = 0x218; c <= 0x21B; c++) cps.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) cps.Add(c);
        cps.AddRange(new[] { 0x490, 0x491, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026,
            0x2030, 0x2039, 0x203A, 0x20AC, 0x20BA, 0x20BD, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212,
            0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0 });
        return cps.ToArray();
    }
}

/// <summary>
/// Lays out and draws text with the regular and bold faces: explicit line breaks, optional word wrap inside a box,
/// nine alignments; line height is 1.2 x the size (as the headless measurer assumes). Measures the same way it
/// draws, and neither allocates.
/// </summary>
internal sealed class TextRenderer : IStyledTextMeasurer, IDisposable
{
    private struct Line { public int Start, End; public float Width; }

    private readonly FontFace _regular;
    private readonly FontFace _bold;
    /// <summary>
    /// Scratch reused by every layout; only the first n entries, n being Layout's return value,
    /// belong to the current text. It grows but never shrinks.
    /// </summary>
    private Line[] _lines = new Line[32];

    public TextRenderer(FontFace regular, FontFace bold)
    {
        _regular = regular;
        // Without a bold face both fields hold the same object, which Dispose has to allow for.
        _bold = bold ?? regular;
    }

    public bool HasFont => _regular != null;
    public const float LineHeightFactor = 1.2f;

    public Vector2 Measure(string text, float size) => Measure(text, size, false, float.PositiveInfinity);

    public Vector2 Measure(string text, float size, bool bold) => Measure(text, size, bold, float.PositiveInfinity);

    /// <summary>Size of a text, wrapped to <paramref name="maxWidth"/> when given.</summary>
    public Vector2 Measure(string text, float size, bool bold, float maxWidth)
    {
        if (_regular == null) return TextMetrics.Headless.Measure(text, size);
        // Empty text still takes up one line: at size 20 the result is (0, 24).
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size * LineHeightFactor);
        var face = bold ? _bold : _regular;
        int f = face.Pick(size);
        int n = Layout(face, f, text, size, maxWidth);
        float w = 0;
        for (int i = 0; i < n; i++) w = MathF.Max(w, _lines[i].Width);
        return new Vector2(w, n * size * LineHeightFactor);
    }

    public void Draw(string text, Rect box, float size, Color color, TextAlign align, bool wrap, bool bold)
    {
        if (_regular == null || string.IsNullOrEmpty(text) || size <= 0.5f || color.a <= 0f) return;
        var face = bold ? _bold : _regular;
        int f = face.Pick(size);
        int n = Layout(face, f, text, size, wrap ? MathF.Max(1f, box.width) : float.PositiveInfinity);
        float lineH = size * LineHeightFactor;
        float total = n * lineH;
        // Alignment values run row by row, three to a row: 5 gives column 2 and row 1, so
        // right-aligned and vertically centred. Reordering the enum would break this.
        int col = (int)align % 3, row = (int)align / 3;
        float y0 = row == 0 ? box.y : row == 1 ? box.y + (box.height - total) * 0.5f : box.yMax - total;
        Color32 k = color;
        var tint = new Raylib_cs.Color(k.r, k.g, k.b, k.a);
        for (int li = 0; li < n; li++)
        {
            ref Line line = ref _lines[li];
            float x = col == 0 ? box.x : col == 1 ? box.x + (box.width - line.Width) * 0.5f : box.xMax - line.Width;
            x = MathF.Round(x);
            // Centres the glyph height within the line height: at size 20 the line is 24 high, so
            // glyphs start 2 pixels down.
            float y = MathF.Round(y0 + li * lineH + (lineH - size) * 0.5f);
            for (int i = line.Start; i < line.End; i++)
            {
                int cp = NextCodepoint(text, ref i);
                // Tab and carriage return are not among the loaded codepoints and would show up as
                // the fallback glyph. Skipped characters still advance the pen, just as Layout
                // counted them.
                if (cp != ' ' && cp != '\t' && cp != 0xA0 && cp != '\r') face.DrawGlyph(f, cp, x, y, size, tint);
                x += face.Advance(f, cp, size);
            }
        }
    }

    /// <summary>
    /// Leaves i on the last char consumed, so the caller's own i++ reaches the next codepoint. An
    /// unpaired surrogate is returned as it is and ends up as the fallback glyph.
    /// </summary>
    private static int NextCodepoint(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c;
    }

    // Splits into lines at '\n' and, with a finite width, at spaces (or inside a word too long for a line).
    private int Layout(FontFace face, int f, string text, float size, float maxWidth)
    {
        int count = 0;
        int start = 0;
        float width = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            // Keeps the index of the codepoint's first char, since the next call may move i to the
            // second half of a surrogate pair.
            int at = i;
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                AddLine(ref count, start, at, TrimWidth(face, f, text, start, at, width, size));
                start = i + 1; width = 0f; lastSpace = -1;
                continue;
            }
            float adv = face.Advance(f, cp, size);
            if (cp == ' ') { lastSpace = at; widthAtSpace = width; }
            // Requiring at > start gives each wrapped line at least one codepoint, even one wider
            // than the limit. With an infinite width the test never passes.
            if (width + adv > maxWidth && at > start)
            {
                if (cp == ' ')
                {
                    AddLine(ref count, start, at, width);
                    start = i + 1; width = 0f; lastSpace = -1;
                    continue;
                }
                // A space at the very start of the line is no break point, as breaking there would
                // produce an empty line.
                if (lastSpace > start)
                {
                    AddLine(ref count, start, lastSpace, widthAtSpace);
                    // Measure again from after the space to here.
                    start = lastSpace + 1;
                    // With advances of 10 and a limit of 50, "abc defg" overflows at 'e': "abc" is
                    // stored with width 30, and the new line restarts at 'd' with "de" measured as
                    // 20.
                    width = 0f;
                    for (int k = start; k <= i; k++) { int c2 = NextCodepoint(text, ref k); width += face.Advance(f, c2, size); }
                    lastSpace = -1;
                    continue;
                }
                AddLine(ref count, start, at, width);
                start = at; width = adv; lastSpace = -1;
                continue;
            }
            width += adv;
        }
        // Runs even when nothing is left, so there is always at least one line, and text ending in
        // a line break gets an empty last one.
        AddLine(ref count, start, text.Length, width);
        return count;
    }

    // Width of a line without trailing spaces or a carriage return.
    private static float TrimWidth(FontFace face, int f, string text, int start, int end, float width, float size)
    {
        // Only the width shrinks; the caller stores the untrimmed end, so those characters are
        // still walked when drawing, without being visible.
        while (end > start && (text[end - 1] == '\r' || text[end - 1] == ' '))
        {
            width -= face.Advance(f, text[end - 1], size);
            end--;
        }
        return MathF.Max(0f, width);
    }

    private void AddLine(ref int count, int start, int end, float width)
    {
        if (count == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[count++] = new Line { Start = start, End = end, Width = width };
    }

    public void Dispose()
    {
        _regular?.Dispose();
        // When both fields hold one face, a second Dispose would unload the same fonts twice.
        if (!ReferenceEquals(_bold, _regular)) _bold?.Dispose();
    }
}
