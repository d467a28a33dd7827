using System.Globalization;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Audio;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Menus;

/// <summary>The look shared by the level lists, the loading scene and the results screens: backgrounds, the coin
/// counter, stars, locks and the sounds of the screens.</summary>
public static class ScreenKit
{
    public static readonly Color Night = Color.FromHex("#0E1A30");
    public static readonly Color Deep = Color.FromHex("#15284A");
    public static readonly Color Road = Color.FromHex("#2B3445");
    public static readonly Color Gold = Color.FromHex("#FFC928");
    public static readonly Color GoldDark = Color.FromHex("#C98A00");
    public static readonly Color StarOff = Color.FromHex("#3A4A66");
    public static readonly Color Grass = Color.FromHex("#2FC76B");
    public static readonly Color Sky = Color.FromHex("#2D8CFF");
    public static readonly Color Red = Color.FromHex("#F0453A");
    public static readonly Color Muted = Color.FromHex("#A7B4CC");

    public const string StarGlyph = "\u2605";

    /// <summary>A camera that clears to the background colour (the screens have no 3D content).</summary>
    public static Camera BackgroundCamera(Color clear)
    {
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.clearColor = clear;
        return camera;
    }

    /// <summary>A canvas with a two-tone background and a road stripe at the bottom; returns the canvas and the
    /// safe frame the content goes into. The back key comes with every screen.</summary>
    public static (Canvas canvas, RectTransform frame) Screen(string name, Color top, Color bottom, int sortingOrder = 0)
    {
        VyxBackButtonHelper.Ensure();
        var canvas = Ui.Canvas(name, sortingOrder);
        var bg = Ui.Panel(canvas, "Background", bottom, 0, false);
        var upper = Ui.Panel(bg, "Sky", top, 0, false);
        upper.rectTransform.anchorMin = new Vector2(0, 0.38f);
        upper.rectTransform.anchorMax = new Vector2(1, 1);
        upper.rectTransform.offsetMin = upper.rectTransform.offsetMax = Vector2.Zero;
        var road = Ui.Panel(bg, "Road", Road, 0, false);
        road.rectTransform.anchorMin = new Vector2(0, 0);
        road.rectTransform.anchorMax = new Vector2(1, 0);
        road.rectTransform.pivot = new Vector2(0.5f, 0);
        road.rectTransform.sizeDelta = new Vector2(0, 26);
        road.rectTransform.anchoredPosition = Vector2.Zero;
        var dashes = Ui.Rect(road, "Dashes");
        var row = Ui.Horizontal(dashes, 60);
        row.childAlignment = TextAlign.MiddleCenter;
        for (int i = 0; i < 14; i++)
        {
            var d = Ui.Panel(dashes, "Dash", new Color(1, 1, 1, 0.55f), 2, false);
            d.Box(70, 5);
        }
        var frame = Ui.SafeFrame(canvas, "Frame", 12);
        return (canvas, frame);
    }

    /// <summary>A round gold coin drawn with shapes.</summary>
    public static Image Coin(Component parent, string name, float size)
    {
        var coin = Ui.Panel(parent, name, Gold, size * 0.5f, false);
        coin.outlineColor = GoldDark;
        coin.outlineWidth = MathF.Max(2, size * 0.09f);
        coin.raycastTarget = false;
        coin.rectTransform.anchor = UiAnchor.Center;
        coin.rectTransform.sizeDelta = new Vector2(size, size);
        var inner = Ui.Label(coin, "Mark", "$", size * 0.55f, GoldDark, TextAlign.MiddleCenter, true);
        inner.Fill();
        return coin;
    }

    /// <summary>The coin counter pill at the top right of a screen; returns its number text.</summary>
    public static Text CoinPill(Component parent, int value)
    {
        var pill = Ui.Panel(parent, "CoinBalance", new Color(0, 0, 0, 0.45f), 30, false);
        pill.outlineColor = new Color(1, 1, 1, 0.18f);
        pill.outlineWidth = 2;
        pill.Corner(UiAnchor.TopRight, new Vector2(-24, -20), new Vector2(250, 60));
        var coin = Coin(pill, "Coin", 44);
        coin.rectTransform.anchor = new Vector2(0, 0.5f);
        coin.rectTransform.anchoredPosition = new Vector2(32, 0);
        var t = Ui.Label(pill, "Value", Num(value), 32, Color.white, TextAlign.MiddleRight, true);
        t.Fill(62, 22, 4, 4);
        return t;
    }

    /// <summary>Three stars in a row; the first <paramref name="lit"/> are gold.</summary>
    public static Text[] Stars(Component parent, string name, float size, int lit, float spacing = 6)
    {
        var row = Ui.Rect(parent, name);
        var h = Ui.Horizontal(row, spacing);
        h.childAlignment = TextAlign.MiddleCenter;
        var stars = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            var s = Ui.Label(row, "Star" + (i + 1), StarGlyph, size, i < lit ? Gold : StarOff, TextAlign.MiddleCenter, true);
            s.bestFit = false;
            s.shadowColor = new Color(0, 0, 0, 0.35f);
            s.Box(size * 1.05f, size * 1.15f);
            stars[i] = s;
        }
        return stars;
    }

    public static void LightStars(Text[] stars, int lit)
    {
        for (int i = 0; i < stars.Length; i++) stars[i].color = i < lit ? Gold : StarOff;
    }

    /// <summary>A padlock drawn with shapes (shackle ring and body).</summary>
    public static RectTransform Lock(Component parent, string name, float size, Color color)
    {
        var root = Ui.Rect(parent, name);
        root.anchor = UiAnchor.Center;
        root.sizeDelta = new Vector2(size, size);
        var shackle = Ui.Panel(root, "Shackle", Color.clear, size * 0.28f, false);
        shackle.outlineColor = color;
        shackle.outlineWidth = size * 0.11f;
        shackle.raycastTarget = false;
        shackle.At(new Vector2(0.5f, 0.5f), new Vector2(0, size * 0.18f), new Vector2(size * 0.56f, size * 0.62f));
        var body = Ui.Panel(root, "Body", color, size * 0.12f, false);
        body.raycastTarget = false;
        body.At(new Vector2(0.5f, 0.5f), new Vector2(0, -size * 0.17f), new Vector2(size * 0.8f, size * 0.56f));
        var hole = Ui.Panel(body, "Keyhole", new Color(0, 0, 0, 0.45f), size * 0.06f, false);
        hole.raycastTarget = false;
        hole.At(UiAnchor.Center, Vector2.Zero, new Vector2(size * 0.12f, size * 0.22f));
        return root;
    }

    /// <summary>A big rounded badge with a letter (the instructor pictures of the results screens).</summary>
    public static Image Avatar(Component parent, string name, float size, Color color, string letter)
    {
        var a = Ui.Panel(parent, name, color, size * 0.5f, false);
        a.outlineColor = Color.white;
        a.outlineWidth = 4;
        a.rectTransform.anchor = UiAnchor.Center;
        a.rectTransform.sizeDelta = new Vector2(size, size);
        var t = Ui.Label(a, "Letter", letter, size * 0.5f, Color.white, TextAlign.MiddleCenter, true);
        t.Fill();
        return a;
    }

    /// <summary>A fixed size inside or outside a layout group (sets the preferred size and the size).</summary>
    public static T Box<T>(this T c, float w, float h) where T : Component
    {
        c.Preferred(w, h);
        c.Rt().sizeDelta = new Vector2(w, h);
        return c;
    }

    public static string Num(int v) => v.ToString("N0", CultureInfo.InvariantCulture);

    // ---- sounds ----

    static AudioClip _chime, _jingle, _click, _fail;

    /// <summary>Plays one of the screens' sounds at the sound-effect volume on a shared source.</summary>
    public static void Play(Component owner, string which)
    {
        if (owner == null) return;
        var src = owner.GetComponent<AudioSource>() ?? owner.gameObject.AddComponent<AudioSource>();
        src.playOnAwake = false;
        var clip = which switch
        {
            "chime" => _chime ??= SoundSynth.CoinChime(),
            "jingle" => _jingle ??= SoundSynth.SuccessJingle(),
            "fail" => _fail ??= SoundSynth.FailTone(),
            _ => _click ??= SoundSynth.UiClick(),
        };
        src.PlayOneShot(clip, Mathf.Clamp01(VyxGameConstants.sfx / 6f));
    }
}
