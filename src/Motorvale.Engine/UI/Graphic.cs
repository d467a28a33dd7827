using System.Numerics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Engine.UI;

/// <summary>Where and how a graphic is drawn this frame: the map from its local space to screen pixels, its
/// local rectangle and the alpha of the canvas groups above it.</summary>
public readonly struct UiPaint
{
    public readonly UiMatrix matrix;
    public readonly Rect localRect;
    public readonly float alpha;
    public readonly Canvas canvas;

    public UiPaint(UiMatrix matrix, Rect localRect, float alpha, Canvas canvas)
    {
        this.matrix = matrix; this.localRect = localRect; this.alpha = alpha; this.canvas = canvas;
    }

    /// <summary>Screen bounding box of the element.</summary>
    public Rect screenRect => matrix.TransformRect(localRect);
    /// <summary>Pixels per reference unit, including the element's own scale.</summary>
    public float pixelScale => (matrix.ScaleX + matrix.ScaleY) * 0.5f;
    public float rotation => matrix.ScreenRotation;
    public bool axisAligned => matrix.IsAxisAligned;
    public bool mirrored => matrix.Determinant > 0;

    /// <summary>Screen rectangle of a local rectangle (its bounding box when rotated).</summary>
    public Rect ToScreen(Rect local) => matrix.TransformRect(local);

    /// <summary>For rotated drawing: the unrotated screen-size rectangle centred on where the local rectangle's
    /// centre lands.</summary>
    public Rect UnrotatedScreenRect(Rect local)
    {
        var c = matrix.TransformPoint(new Vector2(local.x + local.width * 0.5f, local.y + local.height * 0.5f));
        float w = local.width * matrix.ScaleX, h = local.height * matrix.ScaleY;
        return new Rect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
    }
}

/// <summary>Base of everything the UI draws. <see cref="color"/> is the graphic's own colour; controls tint it
/// while pressed or disabled without changing it. With <see cref="raycastTarget"/> off, pointers pass
/// through the graphic.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : Component
{
    private RectTransform _rt;

    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Tint set by a control (pressed, disabled); multiplied with <see cref="color"/> when drawn.</summary>
    public Color tint = Color.white;

    public RectTransform rectTransform => _rt ??= GetComponent<RectTransform>();
    public Canvas canvas => rectTransform?.canvas;

    /// <summary>The colour actually drawn before canvas-group alpha.</summary>
    public Color drawColor => color * tint;

    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    /// <summary>Appends this graphic's draw commands.</summary>
    public abstract void OnPopulate(UiDrawList list, in UiPaint paint);

    /// <summary>Whether a screen point (already inside the rectangle) counts as a hit.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    public virtual Vector2 preferredSize => rectTransform.rect.size;

    protected Color Faded(Color c, in UiPaint p) => new(c.r, c.g, c.b, c.a * p.alpha);

    protected override void OnAfterClone() { _rt = null; tint = Color.white; }
}
