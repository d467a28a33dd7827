using System.Numerics;

namespace Motorvale.Engine.UI;

/// <summary>A list of callbacks, like a button's onClick. Listeners added or removed during Invoke take effect
/// on the next Invoke; a listener that throws is logged and the others still run.</summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action a) { if (a != null) _listeners.Remove(a); }
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>A list of callbacks taking one argument (a toggle's new state, a slider's value...).</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action<T> a) { if (a != null) _listeners.Remove(a); }
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var a in _listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>What the UI knows about one pointer (the mouse is pointer 0, touches use their finger id).
/// Positions are screen pixels with the origin at the top-left.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public float clickTime;
    public int clickCount;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>When false (set by a drag handler in OnInitializePotentialDrag), dragging starts at the first
    /// movement instead of after the drag threshold.</summary>
    public bool useDragThreshold = true;
    /// <summary>The object under the pointer (the graphic that was hit).</summary>
    public GameObject pointerCurrentRaycast;
    /// <summary>The object that took the press (a down or click handler).</summary>
    public GameObject pointerPress;
    public GameObject pointerDrag;
    public GameObject pointerEnter;
    /// <summary>The object first hit when the pointer went down.</summary>
    public GameObject rawPointerPress;
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;

    /// <summary>The pointer delta in reference units of the given canvas (y up).</summary>
    public Vector2 CanvasDelta(Canvas canvas)
    {
        float s = canvas != null ? canvas.scaleFactor : 1f;
        return new Vector2(delta.X / s, -delta.Y / s);
    }

    public override string ToString() => $"pointer {pointerId} at {position} (press {pressPosition}, delta {delta})";
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e, float wheel); }
