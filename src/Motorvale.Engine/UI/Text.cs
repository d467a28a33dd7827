using System.Numerics;
using System.Text;
using Motorvale.Engine.Rendering;

namespace Motorvale.Engine.UI;

/// <summary>A label. <see cref="fontSize"/> is in reference units (scaled with the canvas). With
/// <see cref="wrap"/> the text breaks at spaces to fit the width; with <see cref="bestFit"/> the size shrinks
/// (down to <see cref="minSize"/>) or grows (up to <see cref="maxSize"/>) to fill the box. Optional outline
/// and drop shadow. Raycasts are off by default so labels never steal a press from their button.</summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public float fontSize = 28f;
    public bool bold;
    public TextAlign alignment = TextAlign.MiddleCenter;
    public bool wrap;
    public bool bestFit;
    public float minSize = 10f;
    public float maxSize = 40f;
    /// <summary>Extra space between lines, as a factor of the measured line height.</summary>
    public float lineSpacing = 1f;

    public Color outlineColor = Color.clear;
    /// <summary>Outline thickness in reference units.</summary>
    public float outlineWidth = 2f;
    public Color shadowColor = Color.clear;
    /// <summary>Shadow offset in reference units (y up).</summary>
    public Vector2 shadowOffset = new(2, -3);

    public Text() { raycastTarget = false; }

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Size the text had at the last draw (after best fit), in reference units.</summary>
    public float shownFontSize { get; private set; }

    /// <summary>Width and height of the text on one line per paragraph, in reference units.</summary>
    public override Vector2 preferredSize
    {
        get
        {
            var m = TextMetrics.Current.Measure(_text.Length == 0 ? " " : _text, fontSize);
            return new Vector2(_text.Length == 0 ? 0 : m.X, m.Y * lineSpacing);
        }
    }

    public float preferredWidth => preferredSize.X;

    /// <summary>Height when wrapped to the current width.</summary>
    public float preferredHeight
    {
        get
        {
            float w = rectTransform.rect.width;
            var lines = Layout(_text, fontSize, w, wrap);
            return lines.Count * LineHeight(fontSize);
        }
    }

    private float LineHeight(float size) => TextMetrics.Current.Measure("Ag", size).Y * lineSpacing;

    /// <summary>Breaks the text into lines for a box width (in the same units as <paramref name="size"/>).</summary>
    public static List<string> Layout(string text, float size, float width, bool wrap)
    {
        var result = new List<string>();
        Layout(text, size, width, wrap, result);
        return result;
    }

    /// <summary>Breaks the text into lines into <paramref name="result"/> (cleared first). A single line that fits
    /// (a gauge's figures, most labels) allocates nothing.</summary>
    private static void Layout(string text, float size, float width, bool wrap, List<string> result)
    {
        result.Clear();
        var measure = TextMetrics.Current;
        text ??= "";
        if (text.AsSpan().IndexOfAny('\r', '\n') < 0 && (!wrap || width <= 0 || measure.Measure(text, size).X <= width))
        {
            result.Add(text);
            return;
        }
        foreach (var para in (text ?? "").Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || width <= 0 || measure.Measure(para, size).X <= width) { result.Add(para); continue; }
            var line = new StringBuilder();
            foreach (var word in para.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (measure.Measure(candidate, size).X <= width) { line.Clear().Append(candidate); continue; }
                if (line.Length > 0) { result.Add(line.ToString()); line.Clear(); }
                // A word longer than the line is broken by characters.
                string w = word;
                while (w.Length > 1 && measure.Measure(w, size).X > width)
                {
                    int n = w.Length - 1;
                    while (n > 1 && measure.Measure(w[..n], size).X > width) n--;
                    result.Add(w[..n]);
                    w = w[n..];
                }
                line.Append(w);
            }
            result.Add(line.ToString());
        }
    }

    private bool Fits(float size, float width, float height)
    {
        var lines = _fitLines ??= new List<string>();
        Layout(_text, size, width, wrap, lines);
        if (lines.Count * LineHeight(size) > height + 0.01f) return false;
        var m = TextMetrics.Current;
        foreach (var l in lines) if (m.Measure(l, size).X > width + 0.01f) return false;
        return true;
    }

    // Layout and best fit are remembered until something they depend on changes (they measure a lot).
    private (string text, float size, float width, bool wrap, float spacing, ITextMeasurer m) _layoutKey;
    private List<string> _layoutLines;
    private (string text, float w, float h, float min, float max, bool wrap, float spacing, ITextMeasurer m) _fitKey;
    private float _fitSize;
    private List<string> _fitLines;

    private List<string> CachedLayout(float size, float width)
    {
        var key = (_text, size, width, wrap, lineSpacing, TextMetrics.Current);
        if (_layoutLines != null && key == _layoutKey) return _layoutLines;
        Layout(_text, size, width, wrap, _layoutLines ??= new List<string>());
        _layoutKey = key;
        return _layoutLines;
    }

    /// <summary>The font size best fit chooses for the current box, in reference units.</summary>
    public float FitSize(float width, float height)
    {
        if (!bestFit) return fontSize;
        var key = (_text, width, height, minSize, maxSize, wrap, lineSpacing, TextMetrics.Current);
        if (key == _fitKey && _fitSize > 0) return _fitSize;
        _fitSize = ComputeFit(width, height);
        _fitKey = key;
        return _fitSize;
    }

    private float ComputeFit(float width, float height)
    {
        float lo = MathF.Max(1f, MathF.Min(minSize, maxSize)), hi = MathF.Max(minSize, maxSize);
        if (Fits(hi, width, height)) return hi;
        if (!Fits(lo, width, height)) return lo;
        for (int i = 0; i < 20 && hi - lo > 0.5f; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(mid, width, height)) lo = mid; else hi = mid;
        }
        return MathF.Floor(lo);
    }

    public override void OnPopulate(UiDrawList list, in UiPaint p)
    {
        if (_text.Length == 0) return;
        Color col = Faded(drawColor, p);
        if (col.a <= 0) return;
        var local = p.localRect;
        float size = FitSize(local.width, local.height);
        shownFontSize = size;
        float scale = p.pixelScale;
        float px = size * scale;
        if (px < 1f) return;

        var box = p.axisAligned ? p.ToScreen(local) : p.UnrotatedScreenRect(local);
        var lines = CachedLayout(px, box.width);
        float lh = LineHeight(px);
        float total = lines.Count * lh;
        int row = (int)alignment / 3, column = (int)alignment % 3;
        float y = row switch { 0 => box.y, 1 => box.y + (box.height - total) * 0.5f, _ => box.yMax - total };
        var lineAlign = (TextAlign)(3 + column);

        Color sh = Faded(shadowColor, p), ol = Faded(outlineColor, p);
        var shOff = new Vector2(shadowOffset.X * scale, -shadowOffset.Y * scale);
        float ow = MathF.Max(1f, outlineWidth * scale);
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            var r = new Rect(box.x, y + i * lh, box.width, lh);
            if (sh.a > 0) list.Text(lines[i], Offset(r, shOff), px, sh, lineAlign, false, bold);
            if (ol.a > 0)
            {
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * MathF.PI / 4f;
                    list.Text(lines[i], Offset(r, new Vector2(MathF.Cos(ang) * ow, MathF.Sin(ang) * ow)), px, ol, lineAlign, false, bold);
                }
            }
            list.Text(lines[i], r, px, col, lineAlign, false, bold);
        }
    }

    private static Rect Offset(Rect r, Vector2 o) => new(r.x + o.X, r.y + o.Y, r.width, r.height);

    protected override void OnAfterClone()
    {
        base.OnAfterClone();
        _layoutLines = null;
        _fitLines = null;
        _fitSize = 0;
    }
}
