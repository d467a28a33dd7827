using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Menus.Startup;

/// <summary>The look shared by the start-up screens: an evening sky over a small town with a road, the game's
/// logo, and the card and text styles of the start-up panels.</summary>
public static class StartupArt
{
    public static readonly Color SkyTop = Color.FromHex("#10234A");
    public static readonly Color SkyLow = Color.FromHex("#3C6FB5");
    public static readonly Color Horizon = Color.FromHex("#F4A259");
    public static readonly Color Town = Color.FromHex("#16284A");
    public static readonly Color TownNear = Color.FromHex("#0E1B36");
    public static readonly Color Road = Color.FromHex("#2A2F3A");
    public static readonly Color Lamp = Color.FromHex("#FFD86B");

    static Texture2D _sky;

    static Texture2D SkyTexture()
    {
        if (_sky != null) return _sky;
        const int h = 128;
        var t = new Texture2D(1, h) { name = "startup-sky" };
        for (int y = 0; y < h; y++)
        {
            float k = y / (float)(h - 1);
            Color c = k < 0.7f ? Color.Lerp(SkyTop, SkyLow, k / 0.7f) : Color.Lerp(SkyLow, Horizon, (k - 0.7f) / 0.3f);
            t.SetPixel(0, y, c);
        }
        t.Apply();
        return _sky = t;
    }

    /// <summary>A canvas at the back with the sky, the town and the road; returns its root (scaled for the
    /// title's extra-wide mode by the title scene).</summary>
    public static RectTransform Background(string name = "Background")
    {
        var canvas = Ui.Canvas(name + "Canvas", -10);
        var root = Ui.Rect(canvas, name);
        var sky = root.gameObject.AddComponent<RawImage>();
        sky.texture = SkyTexture();
        sky.raycastTarget = false;

        // Two rows of buildings: far (lighter) and near (darker), with a few lit windows.
        var rng = new Random(11);
        BuildRow(root, "FarTown", Town, 0.10f, 0.24f, 0.10f, rng, 0.035f);
        BuildRow(root, "NearTown", TownNear, 0.06f, 0.15f, 0.13f, rng, 0.05f);

        var road = Ui.Panel(root, "Road", Road, 0, false);
        road.raycastTarget = false;
        road.rectTransform.anchorMax = new Vector2(1, 0.13f);
        var kerb = Ui.Panel(road, "Kerb", Color.FromHex("#8E96A8"), 0, false);
        kerb.raycastTarget = false;
        kerb.rectTransform.anchorMin = new Vector2(0, 1);
        kerb.rectTransform.anchorMax = new Vector2(1, 1);
        kerb.rectTransform.pivot = new Vector2(0.5f, 1);
        kerb.rectTransform.sizeDelta = new Vector2(0, 6);
        kerb.rectTransform.anchoredPosition = Vector2.Zero;
        for (int i = 0; i < 14; i++)
        {
            var dash = Ui.Panel(road, "Dash" + i, Color.FromHex("#FFD23F"), 3, false);
            dash.raycastTarget = false;
            dash.rectTransform.anchorMin = dash.rectTransform.anchorMax = new Vector2((i + 0.5f) / 14f, 0.45f);
            dash.rectTransform.sizeDelta = new Vector2(46, 7);
            dash.rectTransform.anchoredPosition = Vector2.Zero;
        }
        return root;
    }

    static void BuildRow(RectTransform root, string name, Color color, float minH, float maxH, float width, Random rng, float windowSize)
    {
        var row = Ui.Rect(root, name);
        row.anchorMin = new Vector2(0, 0.12f);
        row.anchorMax = new Vector2(1, 0.12f + maxH);
        row.offsetMin = row.offsetMax = Vector2.Zero;
        float x = -0.02f;
        int n = 0;
        while (x < 1f)
        {
            float w = width * (0.6f + (float)rng.NextDouble() * 0.8f);
            float h = (minH + (float)rng.NextDouble() * (maxH - minH)) / maxH;
            var b = Ui.Panel(row, "Building" + n++, color, 4, false);
            b.raycastTarget = false;
            b.rectTransform.anchorMin = new Vector2(x, 0);
            b.rectTransform.anchorMax = new Vector2(x + w * 0.92f, h);
            b.rectTransform.offsetMin = b.rectTransform.offsetMax = Vector2.Zero;
            // A few warm windows.
            for (int k = 0; k < 3; k++)
            {
                if (rng.NextDouble() < 0.45) continue;
                var win = Ui.Panel(b, "Window" + k, Lamp.WithAlpha(0.85f), 2, false);
                win.raycastTarget = false;
                float wx = 0.2f + (float)rng.NextDouble() * 0.6f, wy = 0.25f + (float)rng.NextDouble() * 0.6f;
                win.rectTransform.anchorMin = win.rectTransform.anchorMax = new Vector2(wx, wy);
                win.rectTransform.sizeDelta = new Vector2(windowSize * 240, windowSize * 280);
                win.rectTransform.anchoredPosition = Vector2.Zero;
            }
            x += w;
        }
    }

    /// <summary>The logo: the game's name in bold with a steering-wheel mark and the line "DRIVING SCHOOL".</summary>
    public static RectTransform Logo(Component parent, float scale = 1f)
    {
        var root = Ui.Rect(parent, "Logo");
        root.anchorMin = root.anchorMax = new Vector2(0.5f, 1);
        root.pivot = new Vector2(0.5f, 1);
        root.sizeDelta = new Vector2(760, 170);
        root.localScale = new Vector3(scale, scale, 1);

        var wheel = Ui.Panel(root, "Wheel", UiTheme.Current.primary, 46, true);
        wheel.raycastTarget = false;
        wheel.Corner(UiAnchor.Left, new Vector2(24, 12), new Vector2(92, 92));
        var rim = Ui.Panel(wheel, "Rim", Color.FromHex("#1C2C46"), 32, false);
        rim.raycastTarget = false;
        rim.Fill(14, 14, 14, 14);
        var hub = Ui.Panel(rim, "Hub", UiTheme.Current.primary, 11, false);
        hub.raycastTarget = false;
        hub.At(UiAnchor.Center, Vector2.Zero, new Vector2(22, 22));
        var spoke = Ui.Panel(rim, "Spoke", UiTheme.Current.primary, 3, false);
        spoke.raycastTarget = false;
        spoke.At(UiAnchor.Center, Vector2.Zero, new Vector2(64, 8));

        var title = Ui.Label(root, "Title", "MOTORVALE", 88, Color.white, TextAlign.MiddleLeft, true);
        title.outlineColor = Color.FromHex("#0B1426");
        title.outlineWidth = 3;
        title.shadowColor = new Color(0, 0, 0, 0.45f);
        title.shadowOffset = new Vector2(0, -6);
        title.Fill(136, 10, 10, 58);
        var line = Ui.Label(root, "Subtitle", Spaced(Localization.Get(LogoLine.Key)), 30, UiTheme.Current.accent, TextAlign.MiddleLeft, true);
        line.shadowColor = new Color(0, 0, 0, 0.45f);
        line.Fill(142, 10, 112, 14);
        // Set wide, the line matches no key's text as it stands: it follows the language by itself.
        line.gameObject.AddComponent<LogoLine>();
        return root;
    }

    /// <summary>A logo line set wide: its letters one space apart, its words three.</summary>
    internal static string Spaced(string text) => string.Join("   ",
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => string.Join(" ", w.ToCharArray())));

    /// <summary>A light card with a coloured header strip (the start-up panels).</summary>
    public static Image Card(Component parent, string name, string title, Vector2 size, Color? header = null)
    {
        var card = Ui.Panel(parent, name, Color.FromHex("#F7F9FC"), 30, true);
        card.At(UiAnchor.Center, Vector2.Zero, size);
        if (!string.IsNullOrEmpty(title))
        {
            var head = Ui.Panel(card, "Header", header ?? UiTheme.Current.secondary, 30, false);
            head.raycastTarget = false;
            head.rectTransform.anchorMin = new Vector2(0, 1);
            head.rectTransform.anchorMax = new Vector2(1, 1);
            head.rectTransform.pivot = new Vector2(0.5f, 1);
            head.rectTransform.sizeDelta = new Vector2(0, 84);
            head.rectTransform.anchoredPosition = Vector2.Zero;
            // Square off the header's lower corners.
            var square = Ui.Panel(head, "Square", header ?? UiTheme.Current.secondary, 0, false);
            square.raycastTarget = false;
            square.rectTransform.anchorMin = new Vector2(0, 0);
            square.rectTransform.anchorMax = new Vector2(1, 0);
            square.rectTransform.pivot = new Vector2(0.5f, 0);
            square.rectTransform.sizeDelta = new Vector2(0, 30);
            square.rectTransform.anchoredPosition = Vector2.Zero;
            var t = Ui.Label(head, "Title", title, 38, Color.white, TextAlign.MiddleCenter, true);
            t.shadowColor = new Color(0, 0, 0, 0.3f);
            t.Fill(24, 24, 0, 0);
        }
        return card;
    }

    /// <summary>A check mark made of two rounded bars, filling its parent.</summary>
    /// <summary>The tick of a chosen instructor card: a green frame round the card's face and a check badge in its
    /// corner. Hidden and shown by the instructor picker.</summary>
    public static GameObject InstructorTick(Component face, float cornerRadius, float badgeInset, float badgeSize)
    {
        var success = UiTheme.Current.success;
        var tick = Ui.Rect(face, "Tick");
        var ring = Ui.Panel(tick, "Frame", Color.clear, cornerRadius, false);
        ring.raycastTarget = false;
        ring.outlineColor = success;
        ring.outlineWidth = 6;
        ring.Fill(-4, -4, -4, -4);
        var badge = Ui.Panel(tick, "Badge", success, badgeSize / 2, true);
        badge.raycastTarget = false;
        badge.Corner(UiAnchor.TopRight, new Vector2(-badgeInset, -badgeInset), new Vector2(badgeSize, badgeSize));
        CheckMark(badge, Color.white);
        return tick.gameObject;
    }

    public static RectTransform CheckMark(Component parent, Color color, float thickness = 0.16f)
    {
        var root = Ui.Rect(parent, "Check");
        void Bar(string name, float cx, float cy, float len, float angle)
        {
            var bar = Ui.Panel(root, name, color, 0, false);
            bar.raycastTarget = false;
            var rt = bar.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(cx, cy);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = new Vector2(len, thickness);
            rt.localRotationZ = angle;
            bar.cornerRadius = thickness * 0.5f;
        }
        // Sizes are fixed at build time from the parent's own size.
        float unit = MathF.Min(parent.Rt().sizeDelta.X, parent.Rt().sizeDelta.Y);
        thickness *= unit;
        Bar("Short", 0.36f, 0.44f, unit * 0.34f, -45f);
        Bar("Long", 0.58f, 0.52f, unit * 0.62f, 50f);
        return root;
    }

    /// <summary>Dark body text on a light card.</summary>
    public static Text Body(Component parent, string name, string text, float size = 27, TextAlign align = TextAlign.UpperCenter)
    {
        var t = Ui.Label(parent, name, text, size, Color.FromHex("#33405A"), align);
        t.wrap = true;
        t.minSize = MathF.Min(size, 18);
        return t;
    }
}

/// <summary>The logo's wide-set line: written again in the new language whenever the language changes.</summary>
public class LogoLine : Component
{
    public const string Key = "Startup.Logo.Subtitle";

    public override void OnEnable()
    {
        Localization.LanguageChanged += Refresh;
        Refresh();
    }

    public override void OnDisable() => Localization.LanguageChanged -= Refresh;

    public void Refresh()
    {
        var label = GetComponent<Text>();
        if (label != null) label.text = StartupArt.Spaced(Localization.Get(Key));
    }
}
