using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Garage;

/// <summary>
/// The palette of the colour panel: an image of colours (hue across, pale at the top, dark at the bottom). A press
/// or a drag on it picks the colour under the pointer and moves the marker there; points off the image and pixels
/// that are not opaque enough pick nothing. <see cref="Changed"/> fires only when the picked colour changes.
/// </summary>
public sealed class ColourPicker : Component, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    public const int TextureWidth = 96, TextureHeight = 48;

    public Color pickedColor = Color.white;
    public RectTransform pickerObj;
    /// <summary>How far below full opacity a pixel may be and still be picked (0..255).</summary>
    public int alphaTolerancy;
    public Action<Color> Changed;

    Image _image;

    static Texture2D _palette;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => _palette = null;

    /// <summary>The palette's colour at (u, v), both 0..1 from the top-left.</summary>
    public static Color PaletteColour(float u, float v)
    {
        var hue = CarColours.Hue(u);
        if (v < 0.5f)
        {
            float t = v / 0.5f; // white at the top to the full colour in the middle
            return Color.Lerp(Color.white, hue, t);
        }
        float d = (v - 0.5f) / 0.5f; // the full colour to nearly black at the bottom
        return Color.Lerp(hue, new Color(0.06f, 0.06f, 0.06f), d);
    }

    public static Texture2D Palette()
    {
        if (_palette != null) return _palette;
        var t = new Texture2D(TextureWidth, TextureHeight) { name = "Palette" };
        for (int y = 0; y < TextureHeight; y++)
            for (int x = 0; x < TextureWidth; x++)
                t.SetPixel(x, y, PaletteColour((x + 0.5f) / TextureWidth, (y + 0.5f) / TextureHeight));
        t.Apply();
        return _palette = t;
    }

    public override void Awake() => _image = GetComponent<Image>();

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;
    public void OnPointerDown(PointerEventData e) => PickAt(e.position);
    public void OnDrag(PointerEventData e) => PickAt(e.position);

    /// <summary>Picks the colour under a screen point. False when the point is off the image or the pixel is too
    /// transparent (nothing changes then).</summary>
    public bool PickAt(Vector2 screenPoint)
    {
        var rt = this.Rt();
        var tex = _image?.sprite?.texture;
        if (rt == null || tex == null || tex.width <= 0 || tex.height <= 0) return false;
        if (!rt.ScreenPointToLocal(screenPoint, out var local)) return false;
        var r = rt.rect;
        if (r.width <= 0 || r.height <= 0) return false;
        float u = (local.X - r.xMin) / r.width, v = (local.Y - r.yMin) / r.height;
        if (u < 0f || u > 1f || v < 0f || v > 1f) return false;
        int px = Math.Min(tex.width - 1, (int)(u * tex.width)), py = Math.Min(tex.height - 1, (int)(v * tex.height));
        var c = tex.GetPixel(px, py);
        if (c.a < (255 - Math.Clamp(alphaTolerancy, 0, 255)) / 255f) return false;
        if (pickerObj != null) pickerObj.anchoredPosition = new Vector2(local.X - (r.xMin + r.xMax) * 0.5f, local.Y - (r.yMin + r.yMax) * 0.5f);
        c = new Color(c.r, c.g, c.b, 1f);
        if (c == pickedColor) return true;
        pickedColor = c;
        Changed?.Invoke(c);
        return true;
    }
}
