/*
 * Keeps an index into a list of options and mirrors the chosen one in a caption text and image. A
 * click toggles the list: Show builds a new object tree under the canvas and Hide destroys it, so
 * _blocker is both the root of that tree and the open or closed state. A click on a row goes
 * through the value setter, which clamps the index, updates the caption and then notifies. Code
 * that edits options directly has to call RefreshShownValue itself.
 */
using System.Numerics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Engine.UI;

/// <summary>Shows the chosen option; a click opens a list of all options over everything on its canvas, and a
/// click on an option chooses it (a click outside the list closes it).</summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public string text;
        public Sprite image;
        public OptionData(string text = "", Sprite image = null) { this.text = text; this.image = image; }
    }

    private int _value;
    private GameObject _blocker;

    public List<OptionData> options = new();
    public Text captionText;
    public Image captionImage;
    public UIEvent<int> onValueChanged = new();
    /// <summary>Height of one row of the open list, in reference units.</summary>
    public float itemHeight = 64f;
    public int maxVisibleItems = 6;

    public bool isExpanded => _blocker != null && _blocker;

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. With no options every index becomes 0,
        // so fill the list before setting the value.
        int max = Math.Max(0, options.Count - 1);
        v = Math.Clamp(v, 0, max);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        // Raised last, so listeners already see the new value and caption. Setting the current
        // index again redraws the caption but raises nothing.
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> data)
    {
        options.AddRange(data);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // Written directly rather than through Set, so clearing raises no onValueChanged.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // The index can be out of range when options is empty or was edited directly; the caption
        // then goes blank.
        var o = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (captionText != null && captionText) captionText.text = o?.text ?? "";
        if (captionImage != null && captionImage)
        {
            captionImage.sprite = o?.image;
            // An Image without a sprite draws a plain colour box, so it is switched off when the
            // option has no picture.
            captionImage.enabled = o?.image != null;
        }
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (isExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list (on top of the canvas).</summary>
    public void Show()
    {
        if (isExpanded || !IsInteractable() || options.Count == 0) return;
        var rt = rectTransform;
        var root = rt.canvas;
        if (root == null) return;
        var theme = UiTheme.Current;

        _blocker = new GameObject(name + " List");
        var brt = _blocker.AddComponent<RectTransform>();
        // Parented to the canvas, not to this control, so it can stretch over the whole canvas and
        // take the clicks that miss the panel.
        _blocker.transform.SetParent(root.transform, false);
        brt.Stretch();
        var bimg = _blocker.AddComponent<Image>();
        bimg.color = new Color(0, 0, 0, 0.25f);
        var close = _blocker.AddComponent<Button>();
        close.transition = Selectable.Transition.None;
        close.onClick.AddListener(Hide);

        // Place the list under the control (or above it when there is no room below).
        var crt = root.rectTransform;
        var sr = rt.screenRect;
        // Screen y grows downwards, so yMax is the control's lower edge; canvas y grows upwards.
        crt.ScreenPointToLocal(new Vector2(sr.xMin, sr.yMax), out var bottomLeft);
        crt.ScreenPointToLocal(new Vector2(sr.xMin, sr.yMin), out var topLeft);
        var canvasRect = crt.rect;
        int visible = Math.Min(options.Count, Math.Max(1, maxVisibleItems));
        // The 16 is the 8 units left free above and below the scroll view. Six rows of 64 give
        // 400.
        float h = visible * itemHeight + 16;
        // Screen pixels to reference units: 300 pixels at a scale factor of 1.5 are 200 units.
        float w = sr.width / root.scaleFactor;
        // With h = 400 and a canvas bottom at -540, a lower edge at -100 fits (-500), but one at
        // -200 does not (-600) and the list opens upwards.
        bool below = bottomLeft.Y - h >= canvasRect.yMin;

        var list = Ui.Panel(brt, "Panel", theme.card, theme.cornerRadius * 0.7f, true);
        var lrt = list.rectTransform;
        lrt.anchorMin = lrt.anchorMax = new Vector2(0.5f, 0.5f);
        // The pivot sits on the edge nearest the control, so the panel grows away from it.
        lrt.pivot = below ? new Vector2(0, 1) : new Vector2(0, 0);
        lrt.sizeDelta = new Vector2(w, h);
        lrt.anchoredPosition = below ? bottomLeft - new Vector2(0, 6) : topLeft + new Vector2(0, 6);

        var scroll = Ui.ScrollView(list, "Scroll", false, true, 4);
        scroll.GetComponent<Image>().color = Color.clear;
        scroll.Fill(6, 6, 8, 8);
        scroll.movementType = options.Count > visible ? ScrollRect.MovementType.Elastic : ScrollRect.MovementType.Clamped;
        var group = scroll.content.GetComponent<VerticalLayoutGroup>();
        group.padding = default;
        group.childControlWidth = true;
        group.childForceExpandWidth = true;

        for (int i = 0; i < options.Count; i++)
        {
            // A copy for each row: the click handlers would otherwise share i, which ends at
            // options.Count, and every row would choose the last option.
            int index = i;
            var item = Ui.Rect(scroll.content, "Item " + i + ": " + options[i].text);
            item.anchor = UiAnchor.Center;
            item.sizeDelta = new Vector2(w - 12, itemHeight - 4);
            var bg = item.gameObject.AddComponent<Image>();
            bg.cornerRadius = 10;
            bg.color = i == _value ? UiTheme.Lighter(theme.secondary, 0.55f) : new Color(1, 1, 1, 0);
            var label = Ui.Label(item, "Label", options[i].text, theme.fontBody, theme.textDark, TextAlign.MiddleLeft, i == _value);
            label.Fill(18, 12, 0, 0);
            var b = item.gameObject.AddComponent<Button>();
            b.transition = Selectable.Transition.ColorTint;
            b.onClick.AddListener(() => { value = index; Hide(); });
        }
        // Show the chosen option.
        if (options.Count > visible)
        {
            // The new rows have not been laid out yet, so the scroll position is set only after a
            // forced layout.
            LayoutRebuilder.ForceRebuildLayoutImmediate(root.rectTransform);
            // 1 is the top and 0 the bottom: with 11 options, index 0 gives 1 and index 5 gives
            // 0.5.
            scroll.verticalNormalizedPosition = 1f - (float)_value / Math.Max(1, options.Count - 1);
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_blocker != null && _blocker) SceneObject.Destroy(_blocker);
        _blocker = null;
    }

    public override void OnDisable()
    {
        base.OnDisable();
        // The list hangs under the canvas, so disabling this control would not take it away.
        Hide();
    }

    protected override void OnAfterClone()
    {
        base.OnAfterClone();
        onValueChanged = new UIEvent<int>();
        // The clone starts closed; with the source's reference its Hide would destroy the source's
        // list.
        _blocker = null;
    }
}
