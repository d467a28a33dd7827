using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Rules;

/// <summary>
/// Paints the faces of the road signs into textures: stop, yield, speed limits with their number, one way, no entry,
/// no parking, no U-turn, no stopping, school and the indicator hint. Faces are drawn with smooth edges and a
/// transparent surround, their words and numbers in the game's typeface, and cached per kind.
/// </summary>
public static class SignFaces
{
    public const int Size = 128;
    public static readonly Color SignRed = new(0.78f, 0.08f, 0.1f);
    public static readonly Color SignBlue = new(0.1f, 0.3f, 0.7f);
    public static readonly Color SignWhite = new(0.97f, 0.97f, 0.95f);
    public static readonly Color SignBlack = new(0.08f, 0.08f, 0.08f);
    public static readonly Color SignYellow = new(0.98f, 0.8f, 0.1f);

    static readonly Dictionary<string, Texture2D> s_cache = new();

    /// <summary>The kinds without a number (speed limits are "speed:" and the number).</summary>
    public static readonly string[] PlainKinds = ["stop", "yield", "oneway", "noentry", "noparking", "nouturn", "nostopping", "school", "hov", "flagger"];

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => s_cache.Clear();

    /// <summary>The face of a sign kind: "stop", "yield", "speed:50", "oneway", "noentry", "noparking", "nouturn",
    /// "nostopping", "school", "hov", "flagger". Unknown kinds get a plain white plate.</summary>
    public static Texture2D Face(string kind)
    {
        kind ??= "";
        lock (s_cache)
        {
            if (s_cache.TryGetValue(kind, out var t)) return t;
            t = Paint(kind);
            t.name = "sign:" + kind;
            s_cache[kind] = t;
            return t;
        }
    }

    static Texture2D Paint(string kind)
    {
        var c = new Canvas(Size);
        float m = Size / 2f;
        string k = kind.Split(':')[0];
        switch (k)
        {
            case "stop":
                c.Polygon(Regular(8, m, m, m - 1, 22.5f), SignWhite);
                c.Polygon(Regular(8, m, m, m - 6, 22.5f), SignRed);
                c.Text("STOP", m, m, 7f, SignWhite, 92);
                break;
            case "yield":
            {
                var outer = new[] { new Vector2(2, 6), new Vector2(Size - 2, 6), new Vector2(m, Size - 4) };
                var inner = new[] { new Vector2(14, 13), new Vector2(Size - 14, 13), new Vector2(m, Size - 20) };
                c.Polygon(outer, SignRed);
                c.Polygon(inner, SignWhite);
                c.Text("YIELD", m, 40, 3.4f, SignRed, 56);
                break;
            }
            case "speed":
            {
                string n = kind.Contains(':') ? kind[(kind.IndexOf(':') + 1)..] : "50";
                c.Disc(m, m, m - 1, SignRed);
                c.Disc(m, m, m - 12, SignWhite);
                c.Text(n, m, m, n.Length > 2 ? 7f : 9f, SignBlack, n.Length > 2 ? 84 : 72);
                break;
            }
            case "oneway":
                c.Rect(0, 30, Size, 68, SignBlack);
                c.Rect(3, 33, Size - 6, 62, SignWhite);
                // A shaft tall and long enough to carry the words inside it, and the head.
                c.Polygon(new[] { new Vector2(5, 55), new Vector2(88, 55), new Vector2(88, 42), new Vector2(120, 64), new Vector2(88, 86), new Vector2(88, 73), new Vector2(5, 73) }, SignBlack);
                c.Text(Localization.Get("Sign.OneWay.Text"), 48, 64, 2f, SignWhite, 78); // a longer word is narrowed to the shaft
                break;
            case "noentry":
                c.Disc(m, m, m - 1, SignRed);
                c.Rect(18, m - 11, Size - 36, 22, SignWhite);
                break;
            case "noparking":
            case "nostopping":
                c.Disc(m, m, m - 1, SignRed);
                c.Disc(m, m, m - 12, SignBlue);
                c.Bar(new Vector2(30, 30), new Vector2(Size - 30, Size - 30), 12, SignRed);
                if (k == "nostopping") c.Bar(new Vector2(Size - 30, 30), new Vector2(30, Size - 30), 12, SignRed);
                break;
            case "nouturn":
                c.Disc(m, m, m - 1, SignRed);
                c.Disc(m, m, m - 12, SignWhite);
                // A U: down the right stem, round the top, up the left with an arrow head at the end.
                c.Arc(m, 58, 20, 180, 360, 9, SignBlack);
                c.Rect(m + 15, 58, 10, 36, SignBlack);
                c.Rect(m - 25, 58, 10, 26, SignBlack);
                c.Polygon(new[] { new Vector2(m - 35, 82), new Vector2(m - 5, 82), new Vector2(m - 20, 100) }, SignBlack);
                c.Bar(new Vector2(30, 30), new Vector2(Size - 30, Size - 30), 11, SignRed);
                break;
            case "school":
            {
                var outer = Regular(5, m, m + 6, m - 2, 90);
                c.Polygon(outer, SignYellow);
                c.Text("SCHOOL", m, 76, 2.6f, SignBlack);
                c.Text("30", m, 46, 4f, SignBlack);
                break;
            }
            case "hov":
                c.Rect(6, 6, Size - 12, Size - 12, SignWhite);
                c.Polygon(Regular(4, m, 44, 26, 0), SignBlack);
                c.Polygon(Regular(4, m, 44, 18, 0), SignWhite);
                c.Text("2+", m, 96, 4.5f, SignBlack);
                break;
            case "flagger":
                c.Polygon(Regular(4, m, m, m - 1, 0), SignYellow);
                c.Text("SLOW", m, m, 4f, SignBlack);
                break;
            default:
                c.Rect(4, 20, Size - 8, Size - 40, SignWhite);
                break;
        }
        return c.ToTexture();
    }

    /// <summary>The convex outline of a sign kind's face in pixel space (y down), a little inside the painted edge so
    /// that a face mesh cut to it shows no surround.</summary>
    public static Vector2[] Outline(string kind)
    {
        float m = Size / 2f;
        return (kind ?? "").Split(':')[0] switch
        {
            "stop" => Regular(8, m, m, m - 2, 22.5f),
            "yield" => new[] { new Vector2(4, 7), new Vector2(Size - 4, 7), new Vector2(m, Size - 7) },
            "speed" or "noentry" or "noparking" or "nostopping" or "nouturn" => Regular(32, m, m, m - 2, 0),
            "oneway" => new[] { new Vector2(1, 31), new Vector2(Size - 1, 31), new Vector2(Size - 1, 97), new Vector2(1, 97) },
            "school" => Regular(5, m, m + 6, m - 4, 90),
            "hov" => new[] { new Vector2(7, 7), new Vector2(Size - 7, 7), new Vector2(Size - 7, Size - 7), new Vector2(7, Size - 7) },
            "flagger" => Regular(4, m, m, m - 2, 0),
            _ => new[] { new Vector2(5, 21), new Vector2(Size - 5, 21), new Vector2(Size - 5, Size - 21), new Vector2(5, Size - 21) },
        };
    }

    /// <summary>Corners of a regular polygon (pixel space, y down).</summary>
    static Vector2[] Regular(int n, float cx, float cy, float r, float startDeg)
    {
        var p = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = (startDeg + 360f * i / n) * MathF.PI / 180f;
            p[i] = new Vector2(cx + r * MathF.Cos(a), cy - r * MathF.Sin(a));
        }
        return p;
    }

    /// <summary>A small painter with 4 x 4 supersampling per pixel.</summary>
    sealed class Canvas
    {
        readonly int _n;
        readonly Color[] _px;

        public Canvas(int n)
        {
            _n = n;
            _px = new Color[n * n];
        }

        /// <summary>Paints where the coverage test holds, blended by the covered fraction.</summary>
        void Cover(Func<float, float, bool> inside, Color col, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
        {
            if (x1 < 0) x1 = _n - 1;
            if (y1 < 0) y1 = _n - 1;
            x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(_n - 1, x1); y1 = Math.Min(_n - 1, y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int hit = 0;
                    for (int sy = 0; sy < 4; sy++)
                        for (int sx = 0; sx < 4; sx++)
                            if (inside(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) hit++;
                    if (hit > 0) Blend(x, y, col, hit / 16f);
                }
        }

        /// <summary>Lays <paramref name="col"/> over the pixel with coverage <paramref name="a"/>.</summary>
        void Blend(int x, int y, Color col, float a)
        {
            ref var d = ref _px[y * _n + x];
            float outA = a + d.a * (1 - a);
            if (outA <= 0) return;
            d = new Color(
                (col.r * a + d.r * d.a * (1 - a)) / outA,
                (col.g * a + d.g * d.a * (1 - a)) / outA,
                (col.b * a + d.b * d.a * (1 - a)) / outA, outA);
        }

        public void Disc(float cx, float cy, float r, Color col) =>
            Cover((x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r, col, (int)(cx - r - 1), (int)(cy - r - 1), (int)(cx + r + 1), (int)(cy + r + 1));

        public void Rect(float x, float y, float w, float h, Color col) =>
            Cover((px, py) => px >= x && px <= x + w && py >= y && py <= y + h, col, (int)x - 1, (int)y - 1, (int)(x + w) + 1, (int)(y + h) + 1);

        public void Polygon(IReadOnlyList<Vector2> pts, Color col) => Cover((x, y) => Inside(pts, x, y), col);

        public void Bar(Vector2 a, Vector2 b, float width, Color col)
        {
            var d = b - a;
            float len2 = d.LengthSquared();
            Cover((x, y) =>
            {
                var p = new Vector2(x, y) - a;
                float t = Math.Clamp(Vector2.Dot(p, d) / len2, 0, 1);
                return (p - d * t).LengthSquared() <= width * width / 4;
            }, col);
        }

        public void Arc(float cx, float cy, float r, float fromDeg, float toDeg, float width, Color col) =>
            Cover((x, y) =>
            {
                float dx = x - cx, dy = y - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float ang = MathF.Atan2(dy, dx) * 180f / MathF.PI;
                if (ang < 0) ang += 360;
                return ang >= fromDeg && ang <= toDeg && MathF.Abs(d - r) <= width / 2;
            }, col);

        static bool Inside(IReadOnlyList<Vector2> p, float x, float y)
        {
            bool c = false;
            for (int i = 0, j = p.Count - 1; i < p.Count; j = i++)
                if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X) c = !c;
            return c;
        }

        /// <summary>Bold letters of the game's typeface, centred on (cx, cy): <paramref name="scale"/> sizes them as
        /// before the typeface was used, the ink <c>7 x scale</c> pixels tall and at most <c>6 x scale</c> a letter
        /// wide, and never wider than <paramref name="maxWidth"/>. Without a rasteriser (headless runs) no text is painted.</summary>
        public void Text(string s, float cx, float cy, float scale, Color col, float maxWidth = float.MaxValue)
        {
            var raster = TextRaster.Current;
            if (raster == null || string.IsNullOrEmpty(s)) return;
            float height = 7 * scale;
            maxWidth = MathF.Min(maxWidth, s.Length * 6 * scale - scale);
            // Drawn large (caps are about 0.73 em) and filtered down by the 4 x 4 samples of each pixel.
            var mask = raster.Rasterize(s, Math.Min(512f, 4f * height / 0.73f), true);
            if (mask == null) return;
            var (ix, iy, iw, ih) = mask.InkBounds();
            if (iw == 0 || ih == 0) return;
            float k = MathF.Min(height / ih, maxWidth / iw);
            float w = iw * k, h = ih * k, x0 = cx - w / 2, y0 = cy - h / 2;
            for (int y = Math.Max(0, (int)y0); y <= Math.Min(_n - 1, (int)(y0 + h)); y++)
                for (int x = Math.Max(0, (int)x0); x <= Math.Min(_n - 1, (int)(x0 + w)); x++)
                {
                    int sum = 0;
                    for (int sy = 0; sy < 4; sy++)
                        for (int sx = 0; sx < 4; sx++)
                        {
                            float u = (x + (sx + 0.5f) / 4f - x0) / k, v = (y + (sy + 0.5f) / 4f - y0) / k;
                            if (u < 0 || v < 0 || u >= iw || v >= ih) continue;
                            sum += mask.At(ix + (int)u, iy + (int)v);
                        }
                    if (sum > 0) Blend(x, y, col, sum / (16f * 255f));
                }
        }

        public Texture2D ToTexture()
        {
            var t = new Texture2D(_n, _n);
            for (int y = 0; y < _n; y++)
                for (int x = 0; x < _n; x++) t.SetPixel(x, y, _px[y * _n + x]);
            t.Apply();
            return t;
        }
    }
}
