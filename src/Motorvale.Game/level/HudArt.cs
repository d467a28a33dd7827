using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Level;

/// <summary>
/// The in-drive display's pictures, drawn in code: the four instructors' faces (happy and stern), the control
/// icons, the pedals, the steering wheel, coins, stars and health pips. Shapes are painted into textures with
/// smooth edges; each picture is made once and kept.
/// </summary>
public static class HudArt
{
    static readonly Dictionary<string, Sprite> s_cache = new();

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() { lock (s_cache) s_cache.Clear(); }

    /// <summary>A small painter on an RGBA texture: shapes in texture pixels (y down), blended with coverage.</summary>
    public sealed class Painter
    {
        public readonly int W, H;
        readonly float[] _px;

        public Painter(int w, int h) { W = w; H = h; _px = new float[w * h * 4]; }

        void Blend(int x, int y, Color c, float cov)
        {
            if (cov <= 0f || x < 0 || y < 0 || x >= W || y >= H) return;
            float a = c.a * Math.Min(1f, cov);
            int i = (y * W + x) * 4;
            float da = _px[i + 3];
            float oa = a + da * (1f - a);
            if (oa <= 0f) return;
            _px[i] = (c.r * a + _px[i] * da * (1f - a)) / oa;
            _px[i + 1] = (c.g * a + _px[i + 1] * da * (1f - a)) / oa;
            _px[i + 2] = (c.b * a + _px[i + 2] * da * (1f - a)) / oa;
            _px[i + 3] = oa;
        }

        /// <summary>Fills where the signed distance (pixels, negative inside) is below zero, within a box.</summary>
        public void Shape(Func<float, float, float> sdf, Color c, float x0 = 0, float y0 = 0, float x1 = -1, float y1 = -1)
        {
            if (x1 < 0) x1 = W; if (y1 < 0) y1 = H;
            int ix0 = Math.Max(0, (int)x0 - 1), iy0 = Math.Max(0, (int)y0 - 1);
            int ix1 = Math.Min(W, (int)x1 + 2), iy1 = Math.Min(H, (int)y1 + 2);
            for (int y = iy0; y < iy1; y++)
                for (int x = ix0; x < ix1; x++)
                {
                    float d = sdf(x + 0.5f, y + 0.5f);
                    Blend(x, y, c, Math.Clamp(0.5f - d, 0f, 1f));
                }
        }

        public void Circle(float cx, float cy, float r, Color c) =>
            Shape((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c, cx - r, cy - r, cx + r, cy + r);

        public void Ring(float cx, float cy, float r, float w, Color c) =>
            Shape((x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - w * 0.5f, c, cx - r - w, cy - r - w, cx + r + w, cy + r + w);

        public void Ellipse(float cx, float cy, float rx, float ry, Color c) =>
            Shape((x, y) =>
            {
                float dx = (x - cx) / rx, dy = (y - cy) / ry;
                return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
            }, c, cx - rx, cy - ry, cx + rx, cy + ry);

        public void RoundRect(float x0, float y0, float x1, float y1, float r, Color c)
        {
            float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f, hx = (x1 - x0) * 0.5f, hy = (y1 - y0) * 0.5f;
            Shape((x, y) =>
            {
                float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
                float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
                return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
            }, c, x0, y0, x1, y1);
        }

        /// <summary>A thick line with round ends.</summary>
        public void Line(float ax, float ay, float bx, float by, float w, Color c)
        {
            float dx = bx - ax, dy = by - ay, len2 = dx * dx + dy * dy;
            Shape((x, y) =>
            {
                float t = len2 > 0 ? Math.Clamp(((x - ax) * dx + (y - ay) * dy) / len2, 0f, 1f) : 0f;
                float px = ax + t * dx - x, py = ay + t * dy - y;
                return MathF.Sqrt(px * px + py * py) - w * 0.5f;
            }, c, MathF.Min(ax, bx) - w, MathF.Min(ay, by) - w, MathF.Max(ax, bx) + w, MathF.Max(ay, by) + w);
        }

        /// <summary>An arc of a ring from angle a0 to a1 (degrees, 0 = right, clockwise on screen).</summary>
        public void Arc(float cx, float cy, float r, float w, float a0, float a1, Color c)
        {
            Shape((x, y) =>
            {
                float ang = MathF.Atan2(y - cy, x - cx) * Mathf.Rad2Deg;
                float mid = (a0 + a1) * 0.5f, half = (a1 - a0) * 0.5f;
                float d = MathF.Abs(Mathf.DeltaAngle(mid, ang));
                float radial = MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - w * 0.5f;
                if (d <= half) return radial;
                // Round ends.
                float e = (d - half) * Mathf.Deg2Rad * r;
                return MathF.Sqrt(e * e + MathF.Max(radial + w * 0.5f, 0) * MathF.Max(radial + w * 0.5f, 0)) - w * 0.5f;
            }, c, cx - r - w, cy - r - w, cx + r + w, cy + r + w);
        }

        /// <summary>A convex or concave polygon (even-odd), points in pixels.</summary>
        public void Polygon(Vector2[] pts, Color c)
        {
            float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
            Shape((x, y) =>
            {
                float d = float.MaxValue;
                bool inside = false;
                for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                {
                    var a = pts[j]; var b = pts[i];
                    var e = b - a; var w = new Vector2(x, y) - a;
                    float t = Math.Clamp(Vector2.Dot(w, e) / Math.Max(1e-6f, e.LengthSquared()), 0f, 1f);
                    d = MathF.Min(d, (w - e * t).Length());
                    if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
                }
                return inside ? -d : d;
            }, c, minX, minY, maxX, maxY);
        }

        public Texture2D ToTexture(string name)
        {
            var t = new Texture2D(W, H) { name = name };
            var p = t.Pixels;
            for (int i = 0; i < _px.Length; i++) p[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255f), 0, 255);
            t.Apply();
            return t;
        }
    }

    static Sprite Cached(string key, int w, int h, Action<Painter> draw)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(key, out var s)) return s;
            var p = new Painter(w, h);
            draw(p);
            s = new Sprite(p.ToTexture(key)) { name = key };
            s_cache[key] = s;
            // Painted while a screen is built, drawn a little later: upload it in the frames between.
            GpuPreload.Enqueue(new[] { s.texture });
            return s;
        }
    }

    static readonly Color White = Color.white;
    static Color Hex(string h) => Color.FromHex(h);

    // ---------------------------------------------------------------- instructors

    /// <summary>The four instructors, by the names the game stores.</summary>
    public static readonly string[] Instructors = { "Katie", "Owen", "Beckie", "Lucas" };

    /// <summary>The display shows the faces the player chose the instructor by.</summary>
    public static bool UseTitleFaces = true;

    sealed record Look(Color skin, Color hair, Color shirt, bool longHair, bool beard, bool glasses, Color eyes);

    static Look LookOf(string who) => who switch
    {
        "Owen" => new Look(Hex("#E9B48F"), Hex("#3B2A1E"), Hex("#2D8CFF"), false, true, false, Hex("#3A2A1A")),
        "Beckie" => new Look(Hex("#8D5B3F"), Hex("#1E1410"), Hex("#F0453A"), true, false, true, Hex("#1E1410")),
        "Lucas" => new Look(Hex("#F2C9A8"), Hex("#D9A441"), Hex("#2FC76B"), false, false, false, Hex("#2F5E8C")),
        _ => new Look(Hex("#F5CDB0"), Hex("#B2452A"), Hex("#FF9F1C"), true, false, false, Hex("#2E6B4A")),
    };

    /// <summary>An instructor's face: "happy" or "stern" (the same faces as the instructor choice of the title).</summary>
    public static Sprite Face(string who, bool happy)
    {
        who = Array.IndexOf(Instructors, who) >= 0 ? who : "Katie";
        if (UseTitleFaces) return InstructorFaces.Get(who, happy);
        return Cached("face_" + who + (happy ? "_happy" : "_stern"), 160, 160, p => DrawFace(p, LookOf(who), happy));
    }

    static void DrawFace(Painter p, Look l, bool happy)
    {
        float c = 80;
        // Backdrop disc.
        p.Circle(c, c, 78, Hex("#DDEBFA"));
        p.Circle(c, c, 74, happy ? Hex("#BFE3FF") : Hex("#FFD9D2"));
        // Shoulders and shirt with a collar.
        p.Ellipse(c, 168, 66, 46, l.shirt);
        p.Polygon(new[] { new Vector2(c - 16, 124), new Vector2(c, 144), new Vector2(c + 16, 124) }, White);
        // Hair behind the head.
        if (l.longHair) p.RoundRect(c - 44, 40, c + 44, 128, 30, l.hair);
        // Neck and head.
        p.RoundRect(c - 12, 100, c + 12, 130, 8, UiDarker(l.skin, 0.9f));
        p.Ellipse(c, 80, 38, 44, l.skin);
        // Ears.
        p.Ellipse(c - 38, 84, 7, 10, UiDarker(l.skin, 0.93f));
        p.Ellipse(c + 38, 84, 7, 10, UiDarker(l.skin, 0.93f));
        // Hair on top.
        p.Shape((x, y) =>
        {
            float dx = (x - c) / 42f, dy = (y - 62) / 30f;
            float cap = (MathF.Sqrt(dx * dx + dy * dy) - 1f) * 30f;
            return MathF.Max(cap, y - (66 - 0.15f * (x - c)));
        }, l.hair, c - 44, 28, c + 44, 80);
        if (l.beard)
            p.Shape((x, y) =>
            {
                float dx = (x - c) / 36f, dy = (y - 94) / 32f;
                return MathF.Max((MathF.Sqrt(dx * dx + dy * dy) - 1f) * 30f, 96 - y);
            }, l.hair, c - 40, 90, c + 40, 128);
        // Eyes.
        foreach (float s in new[] { -1f, 1f })
        {
            float ex = c + s * 15;
            p.Ellipse(ex, 80, 7, 8, White);
            p.Circle(ex + 0.5f, 81, 4.2f, l.eyes);
            p.Circle(ex + 1.8f, 79.2f, 1.4f, White);
            // Brows: raised and soft when happy, tilted in when stern.
            float inner = happy ? 67 : 72, outer = happy ? 66 : 64;
            p.Line(ex + s * 10, outer, ex - s * 8, inner, 3.6f, UiDarker(l.hair, 0.8f));
            if (l.glasses) p.Ring(ex, 80, 11, 2.6f, Hex("#222222"));
        }
        if (l.glasses) p.Line(c - 4, 80, c + 4, 80, 2.6f, Hex("#222222"));
        // Nose.
        p.Line(c, 84, c - 2, 95, 3f, UiDarker(l.skin, 0.82f));
        // Mouth.
        if (happy)
        {
            p.Shape((x, y) =>
            {
                float dx = (x - c) / 14f, dy = (y - 103) / 9f;
                return MathF.Max((MathF.Sqrt(dx * dx + dy * dy) - 1f) * 9f, 103 - y);
            }, Hex("#8E2A2A"), c - 16, 100, c + 16, 114);
            p.RoundRect(c - 10, 103, c + 10, 106.5f, 1.5f, White);
            // Cheeks.
            p.Circle(c - 24, 96, 6, new Color(1f, 0.45f, 0.45f, 0.28f));
            p.Circle(c + 24, 96, 6, new Color(1f, 0.45f, 0.45f, 0.28f));
        }
        else
        {
            p.Line(c - 10, 107, c + 10, 105, 3.6f, Hex("#7A2A2A"));
        }
    }

    static Color UiDarker(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    // ---------------------------------------------------------------- controls

    public static Sprite SteeringWheel() => Cached("wheel", 256, 256, p =>
    {
        float c = 128;
        var rim = Hex("#1E232B");
        p.Circle(c, c + 3, 120, new Color(0, 0, 0, 0.25f));
        p.Ring(c, c, 104, 26, rim);
        p.Ring(c, c, 104, 8, Hex("#3A414D"));
        // Grips.
        p.Arc(c, c, 104, 28, 150, 210, Hex("#2B313B"));
        p.Arc(c, c, 104, 28, -30, 30, Hex("#2B313B"));
        // Spokes and hub.
        p.Line(c - 92, c + 10, c, c + 18, 22, rim);
        p.Line(c + 92, c + 10, c, c + 18, 22, rim);
        p.Line(c, c + 18, c, c + 96, 24, rim);
        p.Circle(c, c + 14, 34, Hex("#2B313B"));
        p.Circle(c, c + 14, 24, Hex("#FF9F1C"));
        p.Circle(c, c + 14, 10, Hex("#FFE2B0"));
        // Top marker.
        p.RoundRect(c - 9, 10, c + 9, 36, 4, Hex("#FF9F1C"));
    });

    public static Sprite Pedal(bool accelerator) => Cached(accelerator ? "pedal_acc" : "pedal_brake", 128, 192, p =>
    {
        p.RoundRect(8, 10, 120, 186, 22, new Color(0, 0, 0, 0.28f));
        p.RoundRect(4, 4, 124, 180, 22, Hex("#3A414D"));
        p.RoundRect(12, 12, 116, 172, 16, accelerator ? Hex("#2FC76B") : Hex("#F0453A"));
        for (int i = 0; i < (accelerator ? 6 : 4); i++)
        {
            float y = accelerator ? 30 + i * 22 : 40 + i * 30;
            p.RoundRect(26, y, 102, y + (accelerator ? 9 : 14), 4, new Color(0, 0, 0, 0.22f));
        }
    });

    /// <summary>A control icon by name: "belt", "engine", "headlight", "highbeam", "horn", "camera", "camera2",
    /// "pause", "left", "right", "gear", "map", "wiper".</summary>
    public static Sprite Icon(string name) => Cached("icon_" + name, 96, 96, p => DrawIcon(p, name));

    static void DrawIcon(Painter p, string name)
    {
        var w = White;
        float c = 48;
        switch (name)
        {
            case "belt":
                p.Circle(c, 22, 11, w);
                p.RoundRect(c - 20, 36, c + 20, 82, 14, w);
                p.Line(c - 18, 38, c + 16, 78, 11, Hex("#1E232B"));
                p.RoundRect(c + 4, 60, c + 18, 70, 3, Hex("#9AA4B2"));
                break;
            case "engine":
                p.Arc(c, c, 30, 8, -60, 240, w);
                p.Line(c, 10, c, 44, 9, w);
                break;
            case "headlight":
            case "highbeam":
                p.Shape((x, y) =>
                {
                    float dx = (x - 40) / 22f, dy = (y - c) / 26f;
                    return MathF.Max((MathF.Sqrt(dx * dx + dy * dy) - 1f) * 22f, x - 44);
                }, w, 10, 18, 46, 78);
                p.RoundRect(36, 22, 46, 74, 3, w);
                for (int i = 0; i < 4; i++)
                {
                    float y = 30 + i * 12;
                    float tilt = name == "highbeam" ? 0 : 6;
                    p.Line(54, y, 82, y + tilt, 6, w);
                }
                break;
            case "horn":
                p.Polygon(new[] { new Vector2(18, 38), new Vector2(34, 38), new Vector2(58, 18), new Vector2(58, 78), new Vector2(34, 58), new Vector2(18, 58) }, w);
                p.Arc(58, 48, 14, 6, -45, 45, w);
                p.Arc(58, 48, 26, 6, -45, 45, w);
                break;
            case "camera":
                p.RoundRect(12, 28, 84, 76, 10, w);
                p.RoundRect(34, 18, 62, 32, 4, w);
                p.Circle(c, 52, 16, Hex("#1E232B"));
                p.Circle(c, 52, 10, w);
                break;
            case "camera2":
                p.Polygon(new[] { new Vector2(48, 12), new Vector2(80, 44), new Vector2(60, 44), new Vector2(60, 84), new Vector2(36, 84), new Vector2(36, 44), new Vector2(16, 44) }, w);
                p.RoundRect(30, 56, 66, 62, 2, Hex("#1E232B"));
                break;
            case "pause":
                p.RoundRect(26, 20, 42, 76, 5, w);
                p.RoundRect(54, 20, 70, 76, 5, w);
                break;
            case "left":
            case "right":
            {
                float s = name == "left" ? -1 : 1;
                p.Polygon(new[] { new Vector2(c + s * 34, c), new Vector2(c + s * 2, 16), new Vector2(c + s * 2, 34), new Vector2(c - s * 30, 34), new Vector2(c - s * 30, 62), new Vector2(c + s * 2, 62), new Vector2(c + s * 2, 80) }, w);
                break;
            }
            case "gear":
                p.Line(28, 22, 28, 74, 8, w);
                p.Line(68, 22, 68, 74, 8, w);
                p.Line(48, 22, 48, 74, 8, w);
                p.Line(28, 48, 68, 48, 8, w);
                p.Circle(28, 22, 7, w); p.Circle(48, 22, 7, w); p.Circle(68, 22, 7, w);
                break;
            case "map":
                p.Polygon(new[] { new Vector2(14, 24), new Vector2(36, 16), new Vector2(60, 26), new Vector2(82, 18), new Vector2(82, 72), new Vector2(60, 80), new Vector2(36, 70), new Vector2(14, 78) }, w);
                p.Line(36, 18, 36, 70, 3, Hex("#1E232B"));
                p.Line(60, 26, 60, 78, 3, Hex("#1E232B"));
                break;
            case "wiper":
                p.Arc(c, 76, 40, 6, 195, 345, w);
                p.Line(c, 76, 22, 40, 7, w);
                p.Circle(c, 76, 6, w);
                break;
            case "home":
                p.Polygon(new[] { new Vector2(48, 14), new Vector2(84, 46), new Vector2(74, 46), new Vector2(74, 80), new Vector2(22, 80), new Vector2(22, 46), new Vector2(12, 46) }, w);
                p.RoundRect(40, 56, 56, 80, 2, Hex("#1E232B"));
                break;
            case "restart":
                p.Arc(c, c, 28, 10, -150, 150, w);
                p.Polygon(new[] { new Vector2(20, 18), new Vector2(40, 34), new Vector2(16, 42) }, w);
                break;
            case "garage":
                p.RoundRect(12, 40, 84, 60, 10, w);
                p.Polygon(new[] { new Vector2(26, 42), new Vector2(34, 26), new Vector2(62, 26), new Vector2(70, 42) }, w);
                p.Circle(30, 62, 9, w); p.Circle(66, 62, 9, w);
                p.Circle(30, 62, 4, Hex("#1E232B")); p.Circle(66, 62, 4, Hex("#1E232B"));
                break;
            case "settings":
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    p.Line(c + MathF.Cos(a) * 18, c + MathF.Sin(a) * 18, c + MathF.Cos(a) * 34, c + MathF.Sin(a) * 34, 12, w);
                }
                p.Circle(c, c, 24, w);
                p.Circle(c, c, 10, Hex("#1E232B"));
                break;
            case "play":
                p.Polygon(new[] { new Vector2(30, 18), new Vector2(80, 48), new Vector2(30, 78) }, w);
                break;
            case "video":
                p.RoundRect(10, 24, 66, 72, 10, w);
                p.Polygon(new[] { new Vector2(64, 40), new Vector2(88, 26), new Vector2(88, 70), new Vector2(64, 56) }, w);
                break;
        }
    }

    public static Sprite Coin() => Cached("coin", 96, 96, p =>
    {
        p.Circle(48, 50, 44, Hex("#C98A0B"));
        p.Circle(48, 46, 44, Hex("#FFC928"));
        p.Circle(48, 46, 34, Hex("#FFDD55"));
        p.Ring(48, 46, 34, 3, Hex("#E7A812"));
        p.Polygon(Star(48, 46, 20, 9), Hex("#E7A812"));
        p.Circle(30, 28, 7, new Color(1, 1, 1, 0.55f));
    });

    public static Sprite StarIcon(bool lit) => Cached(lit ? "star_on" : "star_off", 96, 96, p =>
    {
        p.Polygon(Star(48, 52, 44, 20), lit ? Hex("#D9901A") : new Color(0, 0, 0, 0.35f));
        p.Polygon(Star(48, 48, 44, 20), lit ? Hex("#FFD23F") : new Color(1, 1, 1, 0.28f));
        if (lit) p.Polygon(Star(48, 48, 26, 12), Hex("#FFE788"));
    });

    static Vector2[] Star(float cx, float cy, float r, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
        }
        return pts;
    }

    /// <summary>A health pip in green, yellow, red or gray (a small heart).</summary>
    public static Sprite Pip(string tone) => Cached("pip_" + tone, 64, 64, p =>
    {
        var col = tone switch { "green" => Hex("#2FC76B"), "yellow" => Hex("#FFC928"), "red" => Hex("#F0453A"), _ => Hex("#56657E") };
        Heart(p, 32, 34, 26, new Color(0, 0, 0, 0.3f));
        Heart(p, 32, 31, 26, col);
        p.Circle(22, 22, 5, new Color(1, 1, 1, tone == "gray" ? 0.15f : 0.45f));
    });

    static void Heart(Painter p, float cx, float cy, float s, Color c)
    {
        p.Circle(cx - s * 0.42f, cy - s * 0.28f, s * 0.5f, c);
        p.Circle(cx + s * 0.42f, cy - s * 0.28f, s * 0.5f, c);
        p.Polygon(new[] { new Vector2(cx - s * 0.88f, cy - s * 0.12f), new Vector2(cx + s * 0.88f, cy - s * 0.12f), new Vector2(cx, cy + s * 0.85f) }, c);
    }

    /// <summary>A round speed gauge face (the needle is drawn by the display).</summary>
    public static Sprite Gauge() => Cached("gauge", 200, 200, p =>
    {
        float c = 100;
        p.Circle(c, c + 3, 96, new Color(0, 0, 0, 0.3f));
        p.Circle(c, c, 96, Hex("#141B26"));
        p.Ring(c, c, 92, 5, Hex("#3A414D"));
        p.Arc(c, c, 78, 10, 135, 405, Hex("#263246"));
        p.Arc(c, c, 78, 10, 135, 300, Hex("#2D8CFF"));
        p.Arc(c, c, 78, 10, 345, 405, Hex("#F0453A"));
        for (int i = 0; i <= 9; i++)
        {
            float a = (135 + i * 30) * Mathf.Deg2Rad;
            p.Line(c + MathF.Cos(a) * 62, c + MathF.Sin(a) * 62, c + MathF.Cos(a) * 70, c + MathF.Sin(a) * 70, 3, White);
        }
    });

    /// <summary>A soft rounded card used behind the notification text.</summary>
    /// <summary>A raindrop on glass: a clear bead with a dark rim and a bright glint.</summary>
    public static Sprite Drop() => Cached("drop", 48, 48, p =>
    {
        p.Circle(24, 24, 20, new Color(0.1f, 0.14f, 0.2f, 0.35f));
        p.Circle(24, 25, 17, new Color(0.78f, 0.86f, 0.95f, 0.38f));
        p.Circle(18, 17, 5, new Color(1f, 1f, 1f, 0.85f));
    });

    public static Sprite Arrow() => Cached("arrow", 128, 128, p =>
    {
        p.Polygon(new[] { new Vector2(64, 120), new Vector2(16, 60), new Vector2(44, 60), new Vector2(44, 8), new Vector2(84, 8), new Vector2(84, 60), new Vector2(112, 60) }, Hex("#FFD23F"));
    });
}
