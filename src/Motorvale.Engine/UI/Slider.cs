/*
 * Keeps a number within a range and turns pointer positions into that number. Presses and drags go
 * through SetFromPointer to normalizedValue, then to Set, which clamps, stores, redraws and
 * finally notifies; assignments from code join the same path at Set. The fill and handle are
 * placed only through their anchors, as fractions of their parents, so a resized track needs no
 * new calculation here. Press state comes from the base class, and dragging depends on it.
 */
using System.Numerics;

namespace Motorvale.Engine.UI;

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging along
/// the slider. <see cref="fillRect"/> stretches to the value, <see cref="handleRect"/> sits at it.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min, _max = 1f, _value;
    private bool _whole;

    public UIEvent<float> onValueChanged = new();
    public RectTransform fillRect;
    public RectTransform handleRect;
    public Direction direction = Direction.LeftToRight;
    /// <summary>When set, presses outside this rectangle are ignored (a row whose label should not move the value).</summary>
    public RectTransform pressArea;

    /// <summary>
    /// Changing a limit clamps the stored value again and may raise onValueChanged: with value 2,
    /// setting maxValue to 1 moves the value to 1 and notifies.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        // Math.Clamp throws when its lower bound exceeds the upper, so reversed limits are sorted
        // first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != _value;
        _value = v;
        // Runs even for an unchanged value, since a new limit moves its position: value 1 goes
        // from the end to the middle when the maximum goes from 1 to 2.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private bool Vertical => direction is Direction.BottomToTop or Direction.TopToBottom;
    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    public override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect != null && fillRect)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Reversed directions grow from the far edge: at n = 0.25 the fill spans 0.75 to 1.
            if (Reversed) { if (axis == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (axis == 0) max.X = n; else max.Y = n; }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect != null && handleRect)
        {
            float p = Reversed ? 1 - n : n;
            var a = axis == 0 ? new Vector2(p, 0) : new Vector2(0, p);
            var b = axis == 0 ? new Vector2(p, 1) : new Vector2(1, p);
            handleRect.anchorMin = a;
            handleRect.anchorMax = b;
        }
    }

    /// <summary>
    /// Prefers the parent of the handle, then of the fill, because their anchors are fractions of
    /// that same rectangle.
    /// </summary>
    private RectTransform Track =>
        handleRect != null && handleRect && handleRect.parentRect != null ? handleRect.parentRect
        : fillRect != null && fillRect && fillRect.parentRect != null ? fillRect.parentRect
        : rectTransform;

    private void SetFromPointer(PointerEventData e)
    {
        var track = Track;
        if (!track.ScreenPointToLocal(e.position, out var local)) return;
        var r = track.rect;
        // With xMin -100 and width 200, local X -50 gives 0.25; an empty track gives 0 instead of
        // dividing by zero.
        float t = Vertical ? (r.height > 0 ? (local.Y - r.yMin) / r.height : 0) : (r.width > 0 ? (local.X - r.xMin) / r.width : 0);
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        // Returning before the base call leaves this pointer unrecorded, so it cannot make
        // isPressed true for OnDrag.
        if (pressArea != null && pressArea && !pressArea.ContainsScreenPoint(e.position)) return;
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable() && isPressed) SetFromPointer(e);
    }

    protected override void OnAfterClone()
    {
        base.OnAfterClone();
        onValueChanged = new UIEvent<float>();
    }
}
