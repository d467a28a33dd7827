/*
 * Scrolls by writing the content's anchoredPosition, which is where the scroll position is kept.
 * The drag handlers record a starting point and then place the content from the total pointer
 * travel, while the wheel handler shifts it directly. LateUpdate measures speed during a drag,
 * spends it afterwards as coasting or a spring back, and raises onValueChanged when the position
 * has changed since the last frame. CalculateOffset, fed by the view and content bounds, is the
 * edge rule shared by drag, wheel and coasting; the normalized setters write a position without
 * consulting it.
 */
using System.Numerics;

namespace Motorvale.Engine.UI;

/// <summary>Scrolls <see cref="content"/> inside <see cref="viewport"/> by dragging (and the mouse wheel), with
/// inertia after release and an elastic (or hard) stop at the edges. Positions run on unscaled time so lists
/// in a pause menu still move. A snapping helper can read and set <see cref="normalizedPosition"/> or the
/// content's anchored position, and call <see cref="StopMovement"/>.</summary>
[RequireComponent(typeof(RectTransform))]
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted gets a zero offset from CalculateOffset, Elastic lets the content pass an edge
    /// against resistance until LateUpdate springs it back, and Clamped applies the whole
    /// correction at once.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform content;
    public RectTransform viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back inside.</summary>
    public float elasticity = 0.1f;
    /// <summary>
    /// Gates both halves of a fling: measuring speed during a drag and coasting on it afterwards.
    /// </summary>
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Reference units per mouse wheel notch.</summary>
    public float scrollSensitivity = 40f;

    public UIEvent<Vector2> onValueChanged = new();

    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Pointer that owns the current drag, so a second finger can neither move the content nor end
    /// the drag; -1 between drags.
    /// </summary>
    private int _dragPointer = -1;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    /// <summary>
    /// Position at the end of the last LateUpdate, used for the drag speed and for detecting a
    /// change; it means nothing until _hasPrev is true.
    /// </summary>
    private Vector2 _prevPosition;
    private bool _hasPrev;

    /// <summary>Speed of the content in reference units per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    /// <summary>
    /// Falls back to this object's own rectangle when viewport is unset or fails its truth test.
    /// </summary>
    private RectTransform View => viewport != null && viewport ? viewport : GetComponent<RectTransform>();

    public void StopMovement() => _velocity = Vector2.Zero;

    // ------------------------------------------------------------ bounds (in the viewport's space)

    private Rect ViewBounds => View.rect;

    private Rect ContentBounds()
    {
        // Reporting the view's own bounds makes content appear to fit exactly, so callers get no
        // offset and a normalized position of 0.
        if (content == null || !content) return ViewBounds;
        var view = View;
        // Content is normally a direct child of the viewport; otherwise go through the screen.
        if (content.parentRect == view)
        {
            var pos = content.PivotIn(view.rect);
            var r = content.rect;
            var s = content.localScale;
            return Rect.MinMax(pos.X + r.xMin * s.X, pos.Y + r.yMin * s.Y, pos.X + r.xMax * s.X, pos.Y + r.yMax * s.Y);
        }
        var m = content.screenMatrix;
        if (!view.screenMatrix.TryInvert(out var inv)) return ViewBounds;
        var cr = content.rect;
        var a = inv.TransformPoint(m.TransformPoint(new Vector2(cr.xMin, cr.yMin)));
        var b = inv.TransformPoint(m.TransformPoint(new Vector2(cr.xMax, cr.yMax)));
        // The mapping can flip an axis, for example under a negative scale, so the edges are put
        // back in order here.
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>Content bounds, grown to at least the view's size around the content's pivot.</summary>
    private Rect AdjustedContentBounds(Rect view, Rect c)
    {
        // The pivot decides where spare room goes. Content 100 wide in a view of 300 has 200 to
        // spare: pivot 0 adds it all on the right, which holds the content at the left edge, and
        // pivot 0.5 adds 100 to each side.
        var piv = content != null ? content.pivot : new Vector2(0.5f, 0.5f);
        float xmin = c.xMin, xmax = c.xMax, ymin = c.yMin, ymax = c.yMax;
        float ex = view.width - c.width;
        if (ex > 0) { xmin -= ex * piv.X; xmax += ex * (1 - piv.X); }
        float ey = view.height - c.height;
        if (ey > 0) { ymin -= ey * piv.Y; ymax += ey * (1 - piv.Y); }
        return Rect.MinMax(xmin, ymin, xmax, ymax);
    }

    /// <summary>How far the content would have to move back to sit inside the view after moving by delta.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content == null) return Vector2.Zero;
        var view = ViewBounds;
        var c = AdjustedContentBounds(view, ContentBounds());
        var offset = Vector2.Zero;
        if (horizontal)
        {
            float min = c.xMin + delta.X, max = c.xMax + delta.X;
            float maxOffset = view.xMax - max, minOffset = view.xMin - min;
            // The bounds are at least as large as the view, so a real gap can be open on one side
            // only. With the view at 0..300 and content at 20..520, minOffset is -20 and the
            // content must move 20 left. The 0.001 tolerance keeps rounding from counting as a
            // gap.
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            float min = c.yMin + delta.Y, max = c.yMax + delta.Y;
            float maxOffset = view.yMax - max, minOffset = view.yMin - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Turns overshoot into a smaller visible stretch that keeps its sign and approaches, but does
    /// not reach, the view size. In a view of 300, an overshoot of 100 shows as about 46.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private void SetContentAnchoredPosition(Vector2 p)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) p.X = cur.X;
        if (!vertical) p.Y = cur.Y;
        if (p != cur) content.anchoredPosition = p;
    }

    // ------------------------------------------------------------ normalised position

    /// <summary>0 = left edge shown, 1 = right edge shown.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            var view = ViewBounds;
            var c = ContentBounds();
            float hidden = c.width - view.width;
            // Nothing is hidden, so dividing would be meaningless or by zero; the answer is then
            // just one end or the other.
            if (hidden <= 0.001f) return view.xMin > c.xMin + 0.001f ? 1 : 0;
            return (view.xMin - c.xMin) / hidden;
        }
        set => SetNormalized(0, value);
    }

    /// <summary>0 = bottom shown, 1 = top shown.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            var view = ViewBounds;
            var c = ContentBounds();
            float hidden = c.height - view.height;
            if (hidden <= 0.001f) return view.yMin > c.yMin + 0.001f ? 1 : 0;
            return (view.yMin - c.yMin) / hidden;
        }
        set => SetNormalized(1, value);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    /// <summary>
    /// Moves the content's lower edge to viewMin - value * hidden: with 500 units hidden and the
    /// view starting at 0, a value of 0.25 puts that edge at -125. The value is not clamped, and
    /// the velocity stays as it was.
    /// </summary>
    private void SetNormalized(int axis, float value)
    {
        if (content == null) return;
        var view = ViewBounds;
        var c = ContentBounds();
        float hidden = axis == 0 ? c.width - view.width : c.height - view.height;
        float viewMin = axis == 0 ? view.xMin : view.yMin;
        float contentMin = axis == 0 ? c.xMin : c.yMin;
        float wantMin = viewMin - value * hidden;
        float move = wantMin - contentMin;
        if (MathF.Abs(move) < 0.001f) return;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += move; else p.Y += move;
        content.anchoredPosition = p;
    }

    // ------------------------------------------------------------ events

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!isActiveAndEnabled || content == null || _dragging) return;
        if (!View.ScreenPointToLocal(e.position, out _pointerStartLocal)) return;
        // Start from where the press was, so the threshold distance is not lost.
        if (View.ScreenPointToLocal(e.pressPosition, out var press)) _pointerStartLocal = press;
        _contentStart = content.anchoredPosition;
        _dragging = true;
        _dragPointer = e.pointerId;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.pointerId != _dragPointer || content == null) return;
        if (!View.ScreenPointToLocal(e.position, out var local)) return;
        // Working from the drag's start rather than the last event keeps the elastic reduction
        // from compounding with each move.
        var position = _contentStart + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var vs = ViewBounds.size;
            // The position now sits exactly at the edge, and offset points back inside, so
            // subtracting the reduced offset lets the content out again by the damped amount.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, vs.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, vs.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.pointerId != _dragPointer) return;
        _dragging = false;
        _dragPointer = -1;
    }

    public void OnScroll(PointerEventData e, float wheel)
    {
        if (content == null) return;
        var p = content.anchoredPosition;
        // A positive wheel value lowers the content and so reveals what is above. Horizontal
        // scrolling gets the wheel only when vertical is off.
        if (vertical) p.Y -= wheel * scrollSensitivity;
        else if (horizontal) p.X += wheel * scrollSensitivity;
        if (movementType == MovementType.Clamped) p += CalculateOffset(p - content.anchoredPosition);
        SetContentAnchoredPosition(p);
    }

    public override void OnDisable()
    {
        _dragging = false;
        _dragPointer = -1;
        _velocity = Vector2.Zero;
    }

    public override void LateUpdate()
    {
        if (content == null || !content) return;
        float dt = Time.unscaledDeltaTime;
        // On the first run there is no earlier position, so the current one stands in and the
        // measured speed is zero.
        var before = _hasPrev ? _prevPosition : content.anchoredPosition;
        if (dt > 0)
        {
            var offset = CalculateOffset(Vector2.Zero);
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = content.anchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = axis == 0 ? offset.X : offset.Y;
                    float v = axis == 0 ? _velocity.X : _velocity.Y;
                    float pos = axis == 0 ? position.X : position.Y;
                    if (movementType == MovementType.Elastic && off != 0)
                    {
                        // The target is the edge itself, and v carries the speed from frame to
                        // frame. The floor of 0.01 keeps the smoothing time above zero.
                        pos = Mathf.SmoothDamp(pos, pos + off, ref v, MathF.Max(0.01f, elasticity), float.PositiveInfinity, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                    }
                    else if (inertia)
                    {
                        // Raising the rate to dt makes the slowdown independent of frame rate: at
                        // 0.135, a speed of 1000 falls to about 367 after half a second and 135
                        // after one. Speeds below 1 are cut to zero so that motion ends.
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        pos += v * dt;
                    }
                    else v = 0;
                    if (axis == 0) { position.X = pos; _velocity.X = v; } else { position.Y = pos; _velocity.Y = v; }
                }
                if (movementType == MovementType.Clamped)
                {
                    var o = CalculateOffset(position - content.anchoredPosition);
                    position += o;
                    // An axis that hit its limit loses its speed, or it would keep pushing against
                    // the edge.
                    if (o.X != 0) _velocity.X = 0;
                    if (o.Y != 0) _velocity.Y = 0;
                }
                SetContentAnchoredPosition(position);
            }
            if (_dragging && inertia)
            {
                var newVelocity = (content.anchoredPosition - before) / dt;
                // Blending smooths out uneven pointer movement: a frame of 0.02 s gives the new
                // speed 20% weight, and one of 0.1 s or longer replaces the old speed. Holding
                // still before release lets the speed fade, so the content is not flung.
                _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
            }
        }
        if (!horizontal) _velocity.X = 0;
        if (!vertical) _velocity.Y = 0;
        // Comparing positions also catches moves made by other code. _prevPosition is stored after
        // the call, so a move made by a listener is not reported again in the next frame.
        if (_hasPrev && content.anchoredPosition != _prevPosition) onValueChanged.Invoke(normalizedPosition);
        _prevPosition = content.anchoredPosition;
        _hasPrev = true;
    }

    /// <summary>
    /// The clone gets a new event, so its listeners must be added separately, and its first
    /// LateUpdate only records a position without raising it.
    /// </summary>
    protected override void OnAfterClone()
    {
        onValueChanged = new UIEvent<Vector2>();
        _dragging = false;
        _hasPrev = false;
        _velocity = Vector2.Zero;
    }
}
