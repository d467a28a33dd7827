using System.Numerics;

namespace Motorvale.Engine.UI;

/// <summary>The rectangle of a UI element, placed in its parent's rectangle by anchors, a pivot, an anchored
/// position and a size delta. Units are canvas reference units with y up: anchor (0, 0) is the parent's
/// bottom-left corner, (1, 1) its top-right. Rotation about z and scale come from the object's
/// <see cref="Transform"/> (<c>localEulerAngles.z</c>, <c>localScale</c>) and turn around the pivot.</summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left, Right, Top, Bottom }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 pivot { get => _pivot; set => _pivot = value; }

    /// <summary>Position of the pivot relative to the anchor reference point (the point between the anchors
    /// that the pivot names).</summary>
    public Vector2 anchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    /// <summary>Size minus the span between the anchors: with both anchors at one point it is the size.</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 anchor { set { _anchorMin = value; _anchorMax = value; } }

    /// <summary>Distance of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 offset = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 offset = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
        }
    }

    /// <summary>Rotation about z in degrees (counter-clockwise), read from and written to the transform.</summary>
    public float localRotationZ
    {
        get
        {
            var q = transform.localRotation;
            if (q == Quaternion.Identity) return 0f;
            var x = Vector3.Transform(Vector3.UnitX, q);
            return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
        }
        set => transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }
    public Vector3 localEulerAngles { get => transform.localEulerAngles; set => transform.localEulerAngles = value; }
    public Quaternion localRotation { get => transform.localRotation; set => transform.localRotation = value; }

    /// <summary>The nearest RectTransform above this one (skipping plain transforms), or null.</summary>
    public RectTransform parentRect
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var rt = t.gameObject.GetComponent<RectTransform>();
                if (rt != null) return rt;
            }
            return null;
        }
    }

    /// <summary>The root canvas this element belongs to (the topmost Canvas above it, itself included).</summary>
    public Canvas canvas
    {
        get
        {
            Canvas found = null;
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    internal bool IsCanvasRoot(out Canvas c)
    {
        c = gameObject.GetComponent<Canvas>();
        return c != null && parentRect == null;
    }

    /// <summary>Size of the parent's rectangle in reference units.</summary>
    public Vector2 parentSize
    {
        get
        {
            var p = parentRect;
            return p != null ? p.rect.size : Vector2.Zero;
        }
    }

    /// <summary>This element's rectangle in its own space (reference units, y up, origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = IsCanvasRoot(out var c) ? c.size : SizeIn(parentSize);
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    internal Vector2 SizeIn(Vector2 parentSize) => parentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    internal Rect RectIn(Vector2 parentSize)
    {
        var size = SizeIn(parentSize);
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Where the pivot sits in the parent's space (relative to the parent's pivot).</summary>
    internal Vector2 PivotIn(Rect parentRect)
    {
        var refMin = new Vector2(parentRect.x + parentRect.width * _anchorMin.X, parentRect.y + parentRect.height * _anchorMin.Y);
        var refMax = new Vector2(parentRect.x + parentRect.width * _anchorMax.X, parentRect.y + parentRect.height * _anchorMax.Y);
        return refMin + (refMax - refMin) * _pivot + _anchoredPosition;
    }

    /// <summary>Extra scale drawn on top of the transform's scale (a control's press feedback), so that
    /// game code and tweens can own <c>localScale</c> without a fight.</summary>
    public float visualScale { get; set; } = 1f;

    internal UiMatrix LocalMatrix(Rect parentRect)
    {
        var s = transform.localScale;
        return UiMatrix.TRS(PivotIn(parentRect), localRotationZ, new Vector2(s.X, s.Y) * visualScale);
    }

    /// <summary>Map from this element's local space to screen pixels (origin top-left, y down).</summary>
    public UiMatrix screenMatrix
    {
        get
        {
            if (IsCanvasRoot(out var c)) return c.RootMatrix(this);
            var p = parentRect;
            if (p == null) return UiMatrix.TRS(_anchoredPosition, localRotationZ, new Vector2(transform.localScale.X, transform.localScale.Y));
            return p.screenMatrix * LocalMatrix(p.rect);
        }
    }

    /// <summary>The bounding box of this element on screen, in pixels (origin top-left).</summary>
    public Rect screenRect => screenMatrix.TransformRect(rect);

    /// <summary>The pivot's position on screen in pixels.</summary>
    public Vector2 screenPosition => screenMatrix.TransformPoint(Vector2.Zero);

    /// <summary>The centre of the rectangle on screen in pixels.</summary>
    public Vector2 screenCenter
    {
        get
        {
            var r = rect;
            return screenMatrix.TransformPoint(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f));
        }
    }

    /// <summary>The four corners on screen: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector2[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Need an array of four corners.", nameof(corners));
        var m = screenMatrix;
        var r = rect;
        corners[0] = m.TransformPoint(new Vector2(r.xMin, r.yMin));
        corners[1] = m.TransformPoint(new Vector2(r.xMin, r.yMax));
        corners[2] = m.TransformPoint(new Vector2(r.xMax, r.yMax));
        corners[3] = m.TransformPoint(new Vector2(r.xMax, r.yMin));
    }

    /// <summary>Converts a screen point (pixels, origin top-left) into this element's local space.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (screenMatrix.TryInvert(out var inv)) { local = inv.TransformPoint(screenPoint); return true; }
        local = Vector2.Zero;
        return false;
    }

    /// <summary>True when the screen point lies inside this (possibly rotated) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!ScreenPointToLocal(screenPoint, out var l)) return false;
        var r = rect;
        return l.X >= r.xMin && l.X <= r.xMax && l.Y >= r.yMin && l.Y <= r.yMax;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var ps = parentSize;
        int i = (int)axis;
        var sd = _sizeDelta;
        if (i == 0) sd.X = size - ps.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - ps.Y * (_anchorMax.Y - _anchorMin.Y);
        _sizeDelta = sd;
    }

    /// <summary>Anchors the element to one edge of its parent at <paramref name="inset"/> from it, with a size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1f : 0f;
        if (axis == 0) { _anchorMin.X = a; _anchorMax.X = a; } else { _anchorMin.Y = a; _anchorMax.Y = a; }
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        _sizeDelta = sd;
        var ap = _anchoredPosition;
        float piv = axis == 0 ? _pivot.X : _pivot.Y;
        float pos = end ? -inset - size * (1f - piv) : inset + size * piv;
        if (axis == 0) ap.X = pos; else ap.Y = pos;
        _anchoredPosition = ap;
    }

    /// <summary>Stretches over the whole parent, inset by the given margins.</summary>
    public void Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    public override string ToString() => $"{name} (RectTransform {rect})";
}
