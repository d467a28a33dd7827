using System.Numerics;

namespace Motorvale.Engine.UI;

/// <summary>An on/off control. A click flips it (inside a group without switch-off, a click on the one that
/// is on does nothing). <see cref="graphic"/> is drawn only while on. With a <see cref="knob"/> it looks like
/// a switch: the knob slides to the right when on and <see cref="background"/> takes the on or off colour.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup _group;
    private float _knobT = -1f;

    public UIEvent<bool> onValueChanged = new();
    /// <summary>The check mark shown while on.</summary>
    public Graphic graphic;
    public RectTransform knob;
    public Image background;
    public Color onColor = Color.FromHex("#2ECC71");
    public Color offColor = Color.FromHex("#8A94A6");

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group != null)
            {
                _group.Register(this);
                if (_isOn) _group.NotifyToggleOn(this, true);
            }
        }
    }

    private void Set(bool value, bool notify)
    {
        if (!notify) _knobT = -1f; // set from code: the switch jumps, no slide
        if (_isOn == value) { UpdateGraphic(); return; }
        _isOn = value;
        if (value && _group != null) _group.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(_isOn);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (_isOn && _group != null && !_group.allowSwitchOff) return;
        isOn = !_isOn;
    }

    public override void Awake()
    {
        base.Awake();
        UpdateGraphic();
    }

    public override void OnDestroy() => _group?.Unregister(this);

    private void UpdateGraphic()
    {
        if (graphic != null && graphic) graphic.enabled = _isOn;
    }

    public override void Update()
    {
        base.Update();
        if (knob == null && background == null) return;
        float target = _isOn ? 1f : 0f;
        _knobT = _knobT < 0 ? target : Mathf.MoveTowards(_knobT, target, Time.unscaledDeltaTime * 8f);
        if (knob != null && knob)
        {
            var parent = knob.parentRect;
            float travel = parent != null ? MathF.Max(0, parent.rect.width - knob.rect.width) : 0f;
            float ease = _knobT * _knobT * (3 - 2 * _knobT);
            knob.anchorMin = knob.anchorMax = new Vector2(0, 0.5f);
            knob.pivot = new Vector2(0, 0.5f);
            knob.anchoredPosition = new Vector2(travel * ease, 0);
        }
        if (background != null && background) background.color = Color.Lerp(offColor, onColor, _knobT);
    }

    protected override void OnAfterClone()
    {
        base.OnAfterClone();
        onValueChanged = new UIEvent<bool>();
        var g = _group;
        _group = null;
        if (g != null) group = g;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.isOn)
            {
                if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
            }
    }

    public IReadOnlyList<Toggle> toggles => _toggles;
    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);
    public Toggle GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
    }

    /// <summary>Without switch-off, turns the first toggle on when none is.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && _toggles.Count > 0 && !AnyTogglesOn()) _toggles[0].isOn = true;
    }

    public override void Start() => EnsureValidState();
}
