using System.Numerics;

namespace Motorvale.Engine.UI;

/// <summary>The root of a UI tree drawn over the 3D scene. The canvas is laid out at its reference resolution
/// and scaled to the screen like a canvas scaler: <see cref="matchWidthOrHeight"/> 0 follows the width, 1 the
/// height, values between blend the two (on a log scale). Canvases stack by <see cref="sortingOrder"/>
/// (higher on top; equal orders in the order they were enabled).</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Canvas : Component
{
    private RectTransform _rt;
    [NonSerialized] internal int RegistrationOrder;

    public Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>0 = match width, 1 = match height.</summary>
    public float matchWidthOrHeight = 0.5f;

    public int sortingOrder;

    /// <summary>Optional override of the screen size in pixels (0 = the real screen).</summary>
    public Vector2 screenSizeOverride;

    public RectTransform rectTransform => _rt ??= GetComponent<RectTransform>();

    /// <summary>Size of the screen this canvas covers, in pixels.</summary>
    public Vector2 pixelSize => screenSizeOverride.X > 0 && screenSizeOverride.Y > 0 ? screenSizeOverride : UISystem.ScreenSize;

    /// <summary>Pixels per reference unit.</summary>
    public float scaleFactor
    {
        get
        {
            var px = pixelSize;
            var rr = referenceResolution;
            if (rr.X <= 0 || rr.Y <= 0 || px.X <= 0 || px.Y <= 0) return 1f;
            float lw = MathF.Log2(px.X / rr.X), lh = MathF.Log2(px.Y / rr.Y);
            return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
        }
    }

    /// <summary>Size of the canvas in reference units.</summary>
    public Vector2 size => pixelSize / scaleFactor;

    internal UiMatrix RootMatrix(RectTransform rt)
    {
        var px = pixelSize;
        float s = scaleFactor;
        var p = rt.pivot;
        return new UiMatrix(s, 0, 0, -s, p.X * px.X, px.Y - p.Y * px.Y);
    }

    /// <summary>Converts a length in screen pixels to reference units.</summary>
    public float PixelsToUnits(float px) => px / scaleFactor;

    public override void OnEnable() => UISystem.Instance?.RegisterCanvas(this);
    public override void OnDisable() => UISystem.Existing?.UnregisterCanvas(this);
    public override void OnDestroy() => UISystem.Existing?.UnregisterCanvas(this);

    protected override void OnAfterClone() { _rt = null; }
}

/// <summary>Fades and locks a whole UI subtree: <see cref="alpha"/> multiplies the alpha of everything below,
/// <see cref="interactable"/> false turns off the controls below, <see cref="blocksRaycasts"/> false lets
/// pointers pass through the subtree to whatever lies beneath.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>When set, groups above this one are ignored.</summary>
    public bool ignoreParentGroups;
}
