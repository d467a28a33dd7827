using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Garage;

/// <summary>The badge on the menus' garage buttons: shown on the first three garage visits, and while a new car waits
/// in the garage.</summary>
public sealed class GarageBlip : Component
{
    public static bool Shows => VyxGameConstants.GarageBlipShow || GameConstants.ShowNewxCarBlip;

    public override void Start() => gameObject.SetActive(Shows);

    /// <summary>Puts the badge on the top-right corner of a garage button.</summary>
    public static GarageBlip Attach(Button button)
    {
        if (button == null) return null;
        GarageButtons.Attach(button);
        var dot = Ui.Panel(button, "GarageBlip", Color.FromHex("#E53935"), 15, true);
        dot.raycastTarget = false;
        dot.At(UiAnchor.TopRight, new Vector2(-6, -6), new Vector2(30, 30));
        var mark = Ui.Label(dot, "Mark", "!", 22, Color.white, TextAlign.MiddleCenter, true);
        mark.raycastTarget = false;
        mark.Fill();
        return dot.gameObject.AddComponent<GarageBlip>();
    }
}

/// <summary>A category word that selects its category in the open garage when tapped.</summary>
public sealed class CategoryButton : Component
{
    public string CarCategory = "";
    /// <summary>The scroller position the word stands for (the garage glides the scroller there).</summary>
    public int Offset;

    public void SelectCategory()
    {
        var g = BaseGarage._inst;
        if ((SceneObject)g == null) return;
        g.ScrollBy(Offset);
    }
}

/// <summary>The showroom's colours: one of a few looks, drawn when the garage opens (the back wall and its light
/// strips change together).</summary>
public static class GarageColors
{
    public static readonly (Color wall, Color strip)[] Looks =
    {
        (Color.FromHex("#1A2233"), new Color(0.7f, 0.8f, 1f)),
        (Color.FromHex("#231A33"), new Color(0.95f, 0.7f, 1f)),
        (Color.FromHex("#1A2B2A"), new Color(0.65f, 1f, 0.85f)),
    };

    public static (Color wall, Color strip) Draw(Random rng) => Looks[rng.Next(Looks.Length)];
}

/// <summary>A garage button on the menus: one of five car pictures, drawn when the button starts, sits on its left.</summary>
public sealed class GarageButtons : Component
{
    public Image carImage;
    public GameObject SpawnerBlip;

    /// <summary>The picture drawn (tests set their own generator).</summary>
    public static Func<int, int> Draw = n => Random.Shared.Next(n);

    public int PictureShown { get; private set; } = -1;

    public override void Start()
    {
        if (carImage == null) return;
        PictureShown = Draw(CarPictures.Count);
        carImage.sprite = Sprite.Create(CarPictures.Get(PictureShown));
        carImage.preserveAspect = true;
    }

    /// <summary>Puts a car picture on a light chip at the left of a garage button; the label moves right of it.</summary>
    public static GarageButtons Attach(Button button)
    {
        if (button == null) return null;
        var face = button.transform.Find("Face");
        Component host = face != null ? face : button;
        if (face?.Find("Label")?.GetComponent<Text>() is { } label) label.Fill(86, 18, 6, 6);
        var chip = Ui.Panel(host, "CarChip", new Color(1f, 1f, 1f, 0.92f), 10, false);
        chip.raycastTarget = false;
        chip.At(UiAnchor.Left, new Vector2(48, 0), new Vector2(68, 42));
        var img = Ui.Panel(chip, "CarImage", Color.white, 0, false);
        img.raycastTarget = false;
        img.Fill(3, 3, 5, 5);
        var g = button.gameObject.AddComponent<GarageButtons>();
        g.carImage = img;
        return g;
    }
}

/// <summary>The five car pictures of the garage buttons, drawn once: a side view of a body in a paint of its own
/// (coupé, pick-up, hatch, bus and roadster).</summary>
public static class CarPictures
{
    public const int Count = 5, Width = 64, Height = 32;
    static readonly Texture2D[] _made = new Texture2D[Count];

    static readonly (string paint, int roofFrom, int roofTo, int roofTop, int bodyTop)[] Looks =
    {
        ("#E53935", 20, 42, 9, 17),  // coupé
        ("#1E88E5", 10, 28, 8, 17),  // pick-up: cab at the front, bed behind
        ("#FDD835", 14, 50, 8, 17),  // hatch
        ("#43A047", 4, 60, 4, 17),   // bus
        ("#8E24AA", 26, 36, 12, 18), // roadster
    };

    public static Texture2D Get(int n)
    {
        n = Math.Clamp(n, 0, Count - 1);
        return _made[n] ??= Make(n);
    }

    static Texture2D Make(int n)
    {
        var look = Looks[n];
        var paint = Color.FromHex(look.paint);
        var glass = new Color(0.75f, 0.88f, 1f);
        var tyre = new Color(0.12f, 0.12f, 0.14f);
        var t = new Texture2D(Width, Height) { name = "car_picture_" + (n + 1) };
        t.Fill(Color.clear);
        // Rows count from the top, as the texture's do.
        void Put(int x, int y, Color c) { if (x >= 0 && x < Width && y >= 0 && y < Height) t.SetPixel(x, y, c); }
        for (int x = 2; x < Width - 2; x++)
            for (int y = look.bodyTop; y < 26; y++) Put(x, y, paint);
        for (int x = look.roofFrom; x < look.roofTo; x++)
            for (int y = look.roofTop; y < look.bodyTop; y++)
            {
                bool edge = x < look.roofFrom + 2 || x >= look.roofTo - 2 || y == look.roofTop;
                Put(x, y, edge ? paint : glass);
            }
        foreach (int cx in new[] { 14, Width - 14 })
            for (int x = cx - 6; x <= cx + 6; x++)
                for (int y = 20; y < Height; y++)
                {
                    int dx = x - cx, dy = y - 25;
                    if (dx * dx + dy * dy <= 36) Put(x, y, dx * dx + dy * dy <= 6 ? new Color(0.7f, 0.7f, 0.72f) : tyre);
                }
        t.Apply();
        return t;
    }
}

/// <summary>The stars a car needs, on the first child's text. The one label marked <see cref="isLamboStars"/> hides
/// once the integer "car4" is 1.</summary>
public sealed class StarsRequired : Component
{
    public const string KEY_CAR4 = "car4";

    public int starsRequiredForThisCar;
    public bool isLamboStars;

    public override void Start()
    {
        if (transform.childCount > 0 && transform.GetChild(0).GetComponent<Text>() is { } t)
            t.text = starsRequiredForThisCar.ToString(System.Globalization.CultureInfo.InvariantCulture);
        HideWhenEarned();
    }

    public override void OnEnable() => HideWhenEarned();

    void HideWhenEarned()
    {
        if (isLamboStars && Prefs.GetInt(KEY_CAR4, 0) == 1) gameObject.SetActive(false);
    }
}

/// <summary>A colour of the palette registry.</summary>
public sealed record Pallete(Color myColor);

/// <summary>The registry of palette colours; <see cref="palette"/> is the one woken last.</summary>
public sealed class PaletteMananger : Component
{
    public static PaletteMananger palette;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => palette = null;

    public List<Pallete> allPalettes = new();

    public override void Awake() => palette = this;

    public override void OnDestroy() { if (palette == this) palette = null; }
}

/// <summary>Four fingers on the screen paint the material with the next colour of the list, once per touch however
/// long the fingers stay down. On a desktop, with developer tools on, holding F4 stands for the four fingers.</summary>
public sealed class ColorChanger : Component
{
    public const KeyCode DesktopKey = KeyCode.F4;

    public Color[] myColors = Array.Empty<Color>();
    public Material myMaterial;
    public int curColor;
    public bool colorChanged;

    public override void Update()
    {
        int touches = Input.touchCount;
        if (touches == 0 && Application.isDevBuild && Input.GetKey(DesktopKey)) touches = 4;
        Step(touches);
    }

    /// <summary>One frame with <paramref name="touches"/> fingers on the screen.</summary>
    public void Step(int touches)
    {
        if (touches == 0) { colorChanged = false; return; }
        if (touches < 4 || colorChanged || myColors.Length == 0) return;
        curColor = Math.Clamp(curColor, 0, myColors.Length - 1);
        if (myMaterial != null) myMaterial.color = myColors[curColor];
        curColor = (curColor + 1) % myColors.Length;
        colorChanged = true;
    }
}
