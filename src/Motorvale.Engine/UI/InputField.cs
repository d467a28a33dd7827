/*
 * Edits one line of text while the field is the UI system's selected object. OnSelect and
 * OnDeselect switch isFocused, and the ways to end an edit here go through DeactivateInputField,
 * which clears the selection. While focused, Update turns keyboard input into a new string and
 * assigns it to text, whose setter cleans, shortens, redraws and notifies. The caret is added only
 * to textComponent, so read text for the content.
 */
using System.Text;

namespace Motorvale.Engine.UI;

/// <summary>A one-line text box. A click focuses it; typed text (the keyboard's text input) is added, Backspace
/// removes the last character, Enter or a press elsewhere ends the edit (<see cref="onEndEdit"/>), Escape ends it
/// too. Control characters and line breaks are never taken in.</summary>
public class InputField : Selectable, IPointerClickHandler, ISelectHandler
{
    private string _text = "";
    private float _blink, _backHeld, _backRepeat;

    public Text textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic placeholder;
    /// <summary>Most characters taken (0 = no limit).</summary>
    public int characterLimit;
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();
    public UIEvent<string> onSubmit = new();

    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        set => Set(value, true);
    }

    public void SetTextWithoutNotify(string v) => Set(v, false);

    private void Set(string v, bool notify)
    {
        v = Clean(v ?? "");
        // Cut after cleaning, so removed characters do not count: with a limit of 3, "a", a line
        // break and "bcd" give "abc".
        if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
        bool changed = v != _text;
        _text = v;
        Refresh();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private static string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s) if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
    }

    public void ActivateInputField() => UISystem.Instance?.Select(gameObject);

    public void DeactivateInputField()
    {
        var ui = UISystem.Existing;
        // Clears the selection only if this field holds it; otherwise another control would lose
        // its focus.
        if (ui != null && ui.selectedObject == gameObject) ui.Select(null);
    }

    public void OnSelect()
    {
        isFocused = true;
        _blink = 0;
        Refresh();
    }

    public void OnDeselect()
    {
        // Keeps onEndEdit to one call per edit.
        if (!isFocused) return;
        isFocused = false;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    public override void Update()
    {
        base.Update();
        if (!isFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        string typed = Input.inputString;
        if (!string.IsNullOrEmpty(typed))
        {
            // The frame's input is applied to a copy, so several characters raise onValueChanged
            // once. Text "ab" with typed x, backspace, y becomes "aby".
            var sb = new StringBuilder(_text);
            foreach (char c in typed)
            {
                // Tested before the control character check, which would swallow the backspace.
                if (c == '\b') { if (sb.Length > 0) sb.Length--; continue; }
                if (char.IsControl(c)) continue;
                if (characterLimit > 0 && sb.Length >= characterLimit) break;
                sb.Append(c);
            }
            text = sb.ToString();
        }
        // Backspace deletes once, then repeats while held.
        if (Input.GetKey(KeyCode.Backspace) && (typed == null || !typed.Contains('\b')))
        {
            bool fire = Input.GetKeyDown(KeyCode.Backspace);
            _backHeld += Time.unscaledDeltaTime;
            // Repeats start after 0.45 s, at most 20 a second, in unscaled time so the game's time
            // scale does not affect them.
            if (!fire && _backHeld > 0.45f) { _backRepeat += Time.unscaledDeltaTime; if (_backRepeat >= 0.05f) { _backRepeat = 0; fire = true; } }
            if (fire && _text.Length > 0) text = _text[..^1];
        }
        else { _backHeld = 0; _backRepeat = 0; }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // Comes before the deactivation, so onSubmit listeners run ahead of onEndEdit.
            onSubmit.Invoke(_text);
            DeactivateInputField();
            return;
        }
        // Escape keeps the typed text; it does not restore the earlier one.
        if (Input.GetKeyDown(KeyCode.Escape)) { DeactivateInputField(); return; }
        _blink += Time.unscaledDeltaTime;
        Refresh();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    private void Refresh()
    {
        // Visible for the first half of each second: 1.3 shows it, 1.7 hides it. OnSelect zeroes
        // the timer so it appears at once.
        bool caret = isFocused && (_blink % 1f) < 0.5f;
        if (textComponent != null && textComponent) textComponent.text = _text + (caret ? "|" : "");
        // Focus hides the placeholder even while the text is empty.
        if (placeholder != null && placeholder) placeholder.enabled = _text.Length == 0 && !isFocused;
    }

    protected override void OnAfterClone()
    {
        base.OnAfterClone();
        // New events, so listeners added to the clone and to its source stay separate.
        onValueChanged = new UIEvent<string>();
        onEndEdit = new UIEvent<string>();
        onSubmit = new UIEvent<string>();
        isFocused = false;
    }
}
