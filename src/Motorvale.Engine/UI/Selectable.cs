using System.Numerics;

namespace Motorvale.Engine.UI;

/// <summary>Tints of a control per state, multiplied with the target graphic's colour.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    /// <summary>Seconds (unscaled) to blend between tints.</summary>
    public float fadeDuration;

    public static ColorBlock Default => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.97f, 0.97f, 0.97f),
        pressedColor = new Color(0.80f, 0.80f, 0.80f),
        disabledColor = new Color(0.72f, 0.72f, 0.72f, 0.55f),
        fadeDuration = 0.08f,
    };
}

/// <summary>Base of the interactive controls: interactable state (also off when a canvas group above says so),
/// press tracking per pointer, colour tint and press-scale feedback.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None, ColorTint, Scale, ColorTintAndScale }

    private bool _interactable = true;
    private HashSet<int> _pressing = new();
    private int _hovering;
    private Color _shownTint = Color.white;
    private float _shownScale = 1f;
    private RectTransform _rt;

    /// <summary>The graphic tinted by the state (usually the control's background image).</summary>
    public Graphic targetGraphic;
    /// <summary>More graphics tinted along with the target (a button's rim, its icon).</summary>
    public List<Graphic> alsoTint = new();
    public ColorBlock colors = ColorBlock.Default;
    public Transition transition = Transition.ColorTintAndScale;
    /// <summary>Scale while pressed.</summary>
    public float pressedScale = 0.94f;

    public RectTransform rectTransform => _rt ??= GetComponent<RectTransform>();

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) ReleaseAll();
            RefreshVisual(true);
        }
    }

    /// <summary>Interactable here and not locked by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>True while at least one pointer holds this control down.</summary>
    public bool isPressed => _pressing.Count > 0;
    public int pressCount => _pressing.Count;
    public bool isHovered => _hovering > 0;

    public override void Awake()
    {
        if (targetGraphic == null) targetGraphic = GetComponent<Graphic>();
    }

    public override void OnEnable() => RefreshVisual(true);

    public override void OnDisable()
    {
        ReleaseAll();
        _hovering = 0;
        RefreshVisual(true);
    }

    /// <summary>Ends every press without a click (the control was hidden or turned off while held).</summary>
    protected void ReleaseAll()
    {
        if (_pressing.Count == 0) return;
        _pressing.Clear();
        OnPressReleased(null);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        bool first = _pressing.Count == 0;
        _pressing.Add(e.pointerId);
        if (first) OnPressStarted(e);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (!_pressing.Remove(e.pointerId)) return;
        if (_pressing.Count == 0) OnPressReleased(e);
    }

    public virtual void OnPointerEnter(PointerEventData e) => _hovering++;
    public virtual void OnPointerExit(PointerEventData e) => _hovering = Math.Max(0, _hovering - 1);

    /// <summary>The first pointer went down on the control.</summary>
    protected virtual void OnPressStarted(PointerEventData e) { }
    /// <summary>The last pointer let go (e is null when the press was cut short).</summary>
    protected virtual void OnPressReleased(PointerEventData e) { }

    public override void Update() => RefreshVisual(false);

    private void RefreshVisual(bool instant)
    {
        Color want;
        float scale = 1f;
        if (!IsInteractable()) want = colors.disabledColor;
        else if (isPressed) { want = colors.pressedColor; scale = pressedScale; }
        else if (isHovered) want = colors.highlightedColor;
        else want = colors.normalColor;

        bool tint = transition is Transition.ColorTint or Transition.ColorTintAndScale;
        bool scl = transition is Transition.Scale or Transition.ColorTintAndScale;
        float k = instant || colors.fadeDuration <= 0 ? 1f : Math.Clamp(Time.unscaledDeltaTime / colors.fadeDuration, 0f, 1f);
        _shownTint = tint ? Color.Lerp(_shownTint, want, k) : Color.white;
        _shownScale = scl ? _shownScale + (scale - _shownScale) * k : 1f;
        if (targetGraphic != null && targetGraphic) targetGraphic.tint = _shownTint;
        foreach (var g in alsoTint) if (g != null && g) g.tint = _shownTint;
        if (rectTransform != null) rectTransform.visualScale = _shownScale;
    }

    protected override void OnAfterClone()
    {
        _rt = null;
        _pressing = new HashSet<int>();
        _hovering = 0;
        _shownTint = Color.white;
        _shownScale = 1f;
    }
}

/// <summary>A push button: <see cref="onClick"/> when a pointer goes down and comes up on it. For held controls
/// (pedals) use <see cref="onPointerDown"/> / <see cref="onPointerUp"/>: down when the first pointer presses,
/// up when the last lets go (also when the button is hidden or turned off while held).</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();
    public UIEvent onPointerDown = new();
    public UIEvent onPointerUp = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Clicks the button from code (when interactable).</summary>
    public void Press()
    {
        if (IsInteractable()) onClick.Invoke();
    }

    protected override void OnPressStarted(PointerEventData e) => onPointerDown.Invoke();
    protected override void OnPressReleased(PointerEventData e) => onPointerUp.Invoke();

    /// <summary>A copy starts with no listeners (listeners belong to the code that added them).</summary>
    protected override void OnAfterClone()
    {
        base.OnAfterClone();
        onClick = new UIEvent();
        onPointerDown = new UIEvent();
        onPointerUp = new UIEvent();
    }
}
