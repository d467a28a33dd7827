using System.Numerics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Engine.UI;

/// <summary>Padding inside a layout group, in reference units.</summary>
public struct RectOffset
{
    public float left, right, top, bottom;
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public static RectOffset All(float v) => new(v, v, v, v);
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>Overrides how a layout group sizes this child, or takes it out of the layout.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
    /// <summary>Preferred size in reference units; negative = use the element's own size.</summary>
    public float preferredWidth = -1, preferredHeight = -1;
    /// <summary>Share of the spare space this child takes when the group expands its children (0 = none).</summary>
    public float flexibleWidth = -1, flexibleHeight = -1;
}

/// <summary>Base of the layout groups: places the active children of its object, once per frame before input
/// and again before drawing.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class LayoutGroup : Component
{
    private RectTransform _rt;
    public RectOffset padding;
    public TextAlign childAlignment = TextAlign.UpperLeft;

    public RectTransform rectTransform => _rt ??= GetComponent<RectTransform>();

    /// <summary>The size this group wants for its children (set by the layout pass).</summary>
    public Vector2 preferredSize { get; internal set; }

    private List<RectTransform> _kids = new();
    private float[] _sizes = new float[8];

    protected float[] SizeBuffer(int n)
    {
        if (_sizes == null || _sizes.Length < n) _sizes = new float[Math.Max(n, 8)];
        return _sizes;
    }

    /// <summary>The active children the group places (a list reused from call to call).</summary>
    internal List<RectTransform> LayoutChildren()
    {
        var list = _kids ??= new List<RectTransform>();
        list.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i).gameObject;
            if (!c.activeSelf) continue;
            var rt = c.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = c.GetComponent<LayoutElement>();
            if (le != null && le.enabled && le.ignoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }

    internal static float Preferred(RectTransform rt, int axis)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le != null && le.enabled)
        {
            float v = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (v >= 0) return v;
        }
        var g = rt.gameObject.GetComponent<LayoutGroup>();
        if (g != null && g.enabled && HasFitter(rt, axis)) return axis == 0 ? g.preferredSize.X : g.preferredSize.Y;
        var size = rt.rect.size;
        return axis == 0 ? size.X : size.Y;
    }

    private static bool HasFitter(RectTransform rt, int axis)
    {
        var f = rt.gameObject.GetComponent<ContentSizeFitter>();
        if (f == null || !f.enabled) return false;
        return (axis == 0 ? f.horizontalFit : f.verticalFit) == ContentSizeFitter.FitMode.PreferredSize;
    }

    internal static float Flexible(RectTransform rt, int axis)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le == null || !le.enabled) return 0;
        return MathF.Max(0, axis == 0 ? le.flexibleWidth : le.flexibleHeight);
    }

    /// <summary>Works out <see cref="preferredSize"/> from the children.</summary>
    public abstract void CalculateLayout();

    /// <summary>Places the children.</summary>
    public abstract void SetLayout();

    /// <summary>Puts a child at (x, y) from the top-left inner corner with a size.</summary>
    protected static void Place(RectTransform child, float x, float yFromTop, float w, float h)
    {
        child.anchorMin = new Vector2(0, 1);
        child.anchorMax = new Vector2(0, 1);
        child.sizeDelta = new Vector2(w, h);
        child.anchoredPosition = new Vector2(x + w * child.pivot.X, -(yFromTop + h * (1 - child.pivot.Y)));
    }

    protected float AlignOffset(int axis, float spare)
    {
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        float k = (axis == 0 ? col : row) * 0.5f;
        return spare * k;
    }

    protected override void OnAfterClone() { _rt = null; _kids = new List<RectTransform>(); _sizes = new float[8]; }
}

/// <summary>Lines its children up in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>The group sets the children's size along the axis to their preferred size (plus spare space
    /// when they expand); otherwise children keep their own size.</summary>
    public bool childControlWidth, childControlHeight;
    public bool childForceExpandWidth, childForceExpandHeight;
    public bool reverseArrangement;

    protected abstract int MainAxis { get; }

    public override void CalculateLayout()
    {
        var kids = LayoutChildren();
        int a = MainAxis, o = 1 - a;
        float main = 0, cross = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            main += Preferred(kids[i], a);
            cross = MathF.Max(cross, Preferred(kids[i], o));
        }
        if (kids.Count > 1) main += spacing * (kids.Count - 1);
        var pad = new Vector2(padding.horizontal, padding.vertical);
        preferredSize = a == 0 ? new Vector2(main, cross) + pad : new Vector2(cross, main) + pad;
    }

    public override void SetLayout()
    {
        var kids = LayoutChildren();
        if (reverseArrangement) kids.Reverse(); // the list is rebuilt on every call
        int a = MainAxis, o = 1 - a;
        var size = rectTransform.rect.size;
        float innerMain = (a == 0 ? size.X - padding.horizontal : size.Y - padding.vertical);
        float innerCross = (a == 0 ? size.Y - padding.vertical : size.X - padding.horizontal);
        bool controlMain = a == 0 ? childControlWidth : childControlHeight;
        bool controlCross = a == 0 ? childControlHeight : childControlWidth;
        bool expandMain = a == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = a == 0 ? childForceExpandHeight : childForceExpandWidth;

        var mains = SizeBuffer(kids.Count);
        float used = 0, flexTotal = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            mains[i] = controlMain ? Preferred(kids[i], a) : (a == 0 ? kids[i].rect.width : kids[i].rect.height);
            used += mains[i];
            flexTotal += Flexible(kids[i], a);
        }
        if (kids.Count > 1) used += spacing * (kids.Count - 1);
        float spare = innerMain - used;
        if (controlMain && spare > 0 && kids.Count > 0)
        {
            if (flexTotal > 0)
                for (int i = 0; i < kids.Count; i++) mains[i] += spare * Flexible(kids[i], a) / flexTotal;
            else if (expandMain)
                for (int i = 0; i < kids.Count; i++) mains[i] += spare / kids.Count;
            used = innerMain;
            spare = 0;
        }
        float gap = spacing;
        if (!controlMain && expandMain && kids.Count > 0 && spare > 0)
        {
            // Spread the children over the space (each gets an equal cell, placed in it by the alignment).
            float cell = innerMain / kids.Count;
            float pos0 = a == 0 ? padding.left : padding.top;
            for (int i = 0; i < kids.Count; i++)
                PlaceOne(kids[i], a, pos0 + cell * i + (cell - mains[i]) * AlignFrac(a), mains[i], innerCross, controlCross, expandCross);
            return;
        }
        float pos = (a == 0 ? padding.left : padding.top) + AlignOffset(a, MathF.Max(0, spare));
        for (int i = 0; i < kids.Count; i++)
        {
            PlaceOne(kids[i], a, pos, mains[i], innerCross, controlCross, expandCross);
            pos += mains[i] + gap;
        }
    }

    private float AlignFrac(int axis) => ((axis == 0 ? (int)childAlignment % 3 : (int)childAlignment / 3)) * 0.5f;

    private void PlaceOne(RectTransform kid, int a, float mainPos, float mainSize, float innerCross, bool controlCross, bool expandCross)
    {
        int o = 1 - a;
        float crossSize = controlCross
            ? (expandCross ? innerCross : MathF.Min(innerCross, Preferred(kid, o)))
            : (o == 0 ? kid.rect.width : kid.rect.height);
        float crossPos = (o == 0 ? padding.left : padding.top) + AlignOffset(o, innerCross - crossSize);
        if (a == 0) Place(kid, mainPos, crossPos, mainSize, crossSize);
        else Place(kid, crossPos, mainPos, crossSize, mainSize);
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Places children in a grid of equal cells, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Constraint constraint;
    public int constraintCount = 2;

    private (int cols, int rows) Grid(int count, float innerWidth, float innerHeight)
    {
        if (count == 0) return (0, 0);
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                rows = (count + cols - 1) / cols;
                break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = (count + rows - 1) / rows;
                break;
            default:
                cols = Math.Max(1, (int)MathF.Floor((innerWidth + spacing.X + 0.001f) / MathF.Max(1, cellSize.X + spacing.X)));
                cols = Math.Min(cols, count);
                rows = (count + cols - 1) / cols;
                break;
        }
        return (cols, rows);
    }

    public override void CalculateLayout()
    {
        var kids = LayoutChildren();
        var size = rectTransform.rect.size;
        var (cols, rows) = Grid(kids.Count, size.X - padding.horizontal, size.Y - padding.vertical);
        preferredSize = new Vector2(
            padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X,
            padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }

    public override void SetLayout()
    {
        var kids = LayoutChildren();
        var size = rectTransform.rect.size;
        float iw = size.X - padding.horizontal, ih = size.Y - padding.vertical;
        var (cols, rows) = Grid(kids.Count, iw, ih);
        float gw = cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
        float gh = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        float x0 = padding.left + AlignOffset(0, iw - gw), y0 = padding.top + AlignOffset(1, ih - gh);
        for (int i = 0; i < kids.Count; i++)
        {
            int cx = constraint == Constraint.FixedRowCount ? i / rows : i % cols;
            int cy = constraint == Constraint.FixedRowCount ? i % rows : i / cols;
            Place(kids[i], x0 + cx * (cellSize.X + spacing.X), y0 + cy * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}

/// <summary>Sizes its object to the preferred size of its layout group or text (the content of a scroll view).</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, PreferredSize }
    public FitMode horizontalFit, verticalFit;

    internal void Apply()
    {
        var rt = GetComponent<RectTransform>();
        Vector2 pref;
        var g = GetComponent<LayoutGroup>();
        if (g != null && g.enabled) pref = g.preferredSize;
        else if (GetComponent<Text>() is { } t && t.enabled) pref = new Vector2(t.preferredWidth, horizontalFit == FitMode.PreferredSize ? t.preferredSize.Y : t.preferredHeight);
        else return;
        if (horizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, pref.X);
        if (verticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, pref.Y);
    }
}

/// <summary>Keeps its object inside the parent at an aspect between <see cref="minAspect"/> and
/// <see cref="maxAspect"/> (width / height), centred: content placed in it stays in view on 16:9 and 4:3
/// screens alike, and does not spread over the whole width of very wide screens.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class SafeFrame : Component
{
    public float minAspect = 4f / 3f;
    public float maxAspect = 16f / 9f;
    /// <summary>Margin kept from the parent's edges, in reference units.</summary>
    public float margin;

    internal void Apply()
    {
        var rt = GetComponent<RectTransform>();
        var p = rt.parentSize;
        float w = MathF.Max(0, p.X - margin * 2), h = MathF.Max(0, p.Y - margin * 2);
        if (h <= 0 || w <= 0) return;
        float aspect = w / h;
        if (aspect > maxAspect) w = h * maxAspect;
        else if (aspect < minAspect) h = w / minAspect;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
    }
}

/// <summary>The layout pass: sizes bottom-up (groups measure, fitters resize), then places top-down.</summary>
internal static class UiLayout
{
    [ThreadStatic] private static List<GameObject> s_nodes;

    public static void Run(IReadOnlyList<Canvas> roots)
    {
        var nodes = s_nodes ??= new List<GameObject>();
        for (int r = 0; r < roots.Count; r++) // by index: a foreach over the interface would box its enumerator each frame
        {
            var c = roots[r];
            nodes.Clear();
            Collect(c.transform, nodes);
            for (int i = nodes.Count - 1; i >= 0; i--)
            {
                try
                {
                    Get<LayoutGroup>(nodes[i])?.CalculateLayout();
                    Get<ContentSizeFitter>(nodes[i])?.Apply();
                }
                catch (Exception e) { Debug.LogException(e); }
            }
            foreach (var n in nodes)
            {
                try
                {
                    Get<SafeFrame>(n)?.Apply();
                    Get<ContentSizeFitter>(n)?.Apply();
                    var g = Get<LayoutGroup>(n);
                    if (g != null) { g.CalculateLayout(); g.SetLayout(); }
                }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    private static T Get<T>(GameObject go) where T : Component
    {
        var c = go.GetComponent<T>();
        return c != null && c.enabled ? c : null;
    }

    private static void Collect(Transform t, List<GameObject> nodes)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        if (Get<SafeFrame>(go) != null || Get<ContentSizeFitter>(go) != null || Get<LayoutGroup>(go) != null) nodes.Add(go);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), nodes);
    }
}
