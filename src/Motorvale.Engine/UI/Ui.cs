/*
 * Builds UI screens in code as trees of game objects. Each element builder starts from `Rect`,
 * directly or through another builder, which makes the object, parents it and gives it a first
 * size; graphics, then an interactive component, are added on top. `Button` and `Dropdown` share
 * one visual, as do the two slider builders. Colours, radii and default sizes come from the
 * current theme at build time. The returned component is then placed and wired by the chained
 * extension methods, which write to the `RectTransform` and hand the same component back. A layout
 * group has to be on a parent before its children are built, because `Rect` checks for it once.
 */
using System.Numerics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Engine.UI;

/// <summary>Builders for screens in code, styled by <see cref="UiTheme.Current"/>. Every builder takes the
/// parent first and returns the main component; place it with the extension methods of
/// <see cref="UiPlacement"/>, e.g.
/// <c>Ui.Button(panel, "Play", "PLAY", ButtonStyle.Success).At(UiAnchor.Bottom, new(0, 90), new(320, 96)).OnClick(Play);</c></summary>
public static class Ui
{
    /// <summary>
    /// The theme is looked up at each use and its values are copied into the new components, so
    /// switching themes affects what is built afterwards; nothing here restyles elements that
    /// already exist.
    /// </summary>
    private static UiTheme T => UiTheme.Current;

    /// <summary>A root canvas (reference 1280x720 unless given, blending width and height 0.5).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, float matchWidthOrHeight = 0.5f, Vector2? referenceResolution = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.pivot = new Vector2(0.5f, 0.5f);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        c.matchWidthOrHeight = matchWidthOrHeight;
        // Without an argument the component's own default resolution stays in force.
        if (referenceResolution is { } r) c.referenceResolution = r;
        return c;
    }

    /// <summary>An empty element (no graphic) stretched over its parent; under a layout group it starts as a
    /// fixed 100x100 box instead (the group places it).</summary>
    public static RectTransform Rect(Component parent, string name)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent != null) go.transform.SetParent(parent.transform, false);
        // The test looks at the direct parent at this moment. Calling `Vertical`, `Horizontal` or
        // `Grid` on the parent afterwards does not turn stretched children into boxes, so add the
        // group first. A null parent is allowed and leaves the element unparented.
        if (parent != null && parent.GetComponent<LayoutGroup>() != null)
        {
            rt.anchor = UiAnchor.Center;
            rt.sizeDelta = new Vector2(100, 100);
        }
        else rt.Stretch();
        return rt;
    }

    /// <summary>A rounded colour panel stretched over its parent (place it with At / Fill).</summary>
    public static Image Panel(Component parent, string name, Color? color = null, float? radius = null, bool shadow = true)
    {
        var rt = Rect(parent, name);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color ?? T.panel;
        // Null alone selects the theme radius; an explicit 0 passes through, which is how `Dim`
        // gets square corners.
        img.cornerRadius = radius ?? T.cornerRadius;
        if (shadow) { img.shadowColor = T.shadow; img.shadowOffset = T.shadowOffset; }
        return img;
    }

    /// <summary>A full-screen dimmer that swallows touches (put it under a popup).</summary>
    public static Image Dim(Component parent, string name = "Dim", Color? color = null)
    {
        var img = Panel(parent, name, color ?? T.dim, 0, false);
        return img;
    }

    /// <summary>A popup: a dimmer over the whole parent and a centred card on it. Returns the card; the dimmer
    /// is its parent (hide that to close the popup).</summary>
    public static Image Popup(Component parent, string name, string title, Vector2? size = null)
    {
        // The nesting is dimmer, Frame, Card, with Header and Title inside the card. The dimmer
        // carries the given name and sits two levels above the returned card, so hiding the card's
        // direct parent would leave the screen dimmed.
        var dim = Dim(parent, name);
        var frame = Rect(dim, "Frame");
        frame.gameObject.AddComponent<SafeFrame>().margin = 20;
        var card = Panel(frame, "Card", T.panel, T.cornerRadius * 1.4f);
        card.outlineColor = T.outline;
        card.At(UiAnchor.Center, Vector2.Zero, size ?? new Vector2(720, 460));
        // A null or empty title leaves out the whole header strip, not just its text.
        if (!string.IsNullOrEmpty(title))
        {
            var head = Panel(card, "Header", T.secondary, T.cornerRadius * 1.4f, false);
            // Both anchors lie on the card's top edge and the pivot is at the top, so the strip
            // hangs down from that edge. A width delta of 0 means as wide as the card: at the
            // default 720x460 the header is 720x86 and 374 units remain below it.
            head.rectTransform.anchorMin = new Vector2(0, 1);
            head.rectTransform.anchorMax = new Vector2(1, 1);
            head.rectTransform.pivot = new Vector2(0.5f, 1);
            head.rectTransform.sizeDelta = new Vector2(0, 86);
            head.rectTransform.anchoredPosition = Vector2.Zero;
            var t = Label(head, "Title", title, T.fontHeading, T.text, TextAlign.MiddleCenter, true);
            t.Fill(24, 24, 0, 0);
        }
        return card;
    }

    /// <summary>
    /// A plain picture, or a flat colour rectangle when no sprite is given, as `Chevron` uses for
    /// its bars. Aspect is preserved only if a sprite is passed in here; a caller that assigns one
    /// later must set `preserveAspect` as well.
    /// </summary>
    public static Image Image(Component parent, string name, Sprite sprite = null, Color? color = null)
    {
        var rt = Rect(parent, name);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        img.preserveAspect = sprite != null;
        return img;
    }

    /// <summary>A label stretched over its parent. Long texts shrink to fit (best fit from the given size down).</summary>
    public static Text Label(Component parent, string name, string text, float? size = null, Color? color = null,
        TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var rt = Rect(parent, name);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size ?? T.fontBody;
        // The requested size is the upper limit, so best fit can shrink text but not enlarge it.
        // The lower limit is 12, or the size itself when that is smaller, which keeps the minimum
        // from exceeding the maximum: 30 gives 12 to 30, and 10 gives 10 to 10.
        t.maxSize = t.fontSize;
        t.minSize = MathF.Min(t.fontSize, 12f);
        t.bestFit = true;
        t.color = color ?? T.text;
        t.alignment = align;
        t.bold = bold;
        return t;
    }

    /// <summary>A chunky rounded button with a darker rim below, a soft shadow, a bold label and an optional icon.</summary>
    public static Button Button(Component parent, string name, string label, ButtonStyle style = ButtonStyle.Primary, Sprite icon = null)
    {
        var v = ButtonVisual(parent, name, label, style, icon);
        var b = v.rt.gameObject.AddComponent<Button>();
        // The face is the main tinted graphic; the rim and icon are separate images and have to be
        // listed too, or they would keep their colour while the face changes.
        b.targetGraphic = v.face;
        b.alsoTint.Add(v.rim);
        if (v.icon != null) b.alsoTint.Add(v.icon);
        return b;
    }

    /// <summary>
    /// Builds the look shared by `Button` and `Dropdown` without any interactive component, which
    /// the caller adds to the returned root. The rim is the image on the root itself and the face
    /// is its child, holding shine, icon and label. The returned icon is null when no sprite was
    /// given.
    /// </summary>
    private static (RectTransform rt, Image rim, Image face, Image icon) ButtonVisual(Component parent, string name, string label, ButtonStyle style, Sprite icon)
    {
        var rt = Rect(parent, name);
        rt.anchor = UiAnchor.Center;
        rt.sizeDelta = new Vector2(T.buttonWidth, T.buttonHeight);
        var go = rt.gameObject;
        var baseColor = T.ColorOf(style);
        bool ghost = style == ButtonStyle.Ghost;

        // The ghost style keeps this image although it is clear: face, shine and icon switch their
        // raycasts off, while the one on the root keeps its default and can receive the press.
        var rim = go.AddComponent<Image>();
        rim.color = ghost ? Color.clear : UiTheme.Darker(baseColor);
        rim.cornerRadius = T.buttonRadius;
        if (!ghost) { rim.shadowColor = T.shadow; rim.shadowOffset = T.shadowOffset; }

        var face = Panel(rt, "Face", ghost ? new Color(1, 1, 1, 0.08f) : baseColor, T.buttonRadius, false);
        face.raycastTarget = false;
        // The face stops 7 units above the bottom, and that uncovered strip is what shows as the
        // darker rim.
        face.Fill(0, 0, 0, 7);
        // With a clear rim there is nothing to reveal below, so the second `Fill` takes back the 7
        // unit margin and the outline surrounds the full button.
        if (ghost) { face.outlineColor = new Color(1, 1, 1, 0.55f); face.outlineWidth = 3; face.Fill(); }
        else
        {
            var shine = Panel(face, "Shine", new Color(1, 1, 1, 0.13f), T.buttonRadius - 4, false);
            shine.raycastTarget = false;
            shine.Fill(5, 5, 4, 0);
            // Raising the lower anchor confines the highlight to about the upper 48 percent of the
            // face. It has to follow `Fill`, which stretches the anchors over the whole parent
            // again.
            shine.rectTransform.anchorMin = new Vector2(0, 0.52f);
        }

        Image iconImg = null;
        if (icon != null)
        {
            iconImg = Image(face, "Icon", icon);
            iconImg.raycastTarget = false;
        }
        // There are four cases: label and icon side by side, label alone, icon alone filling the
        // face with a 14 unit inset, or neither. `Dropdown` passes an empty label to get a bare
        // face for its own caption.
        if (!string.IsNullOrEmpty(label))
        {
            var text = Label(face, "Label", label, T.fontButton, T.TextOn(style), TextAlign.MiddleCenter, true);
            text.shadowColor = style == ButtonStyle.Light ? Color.clear : T.textShadow;
            text.Fill(iconImg != null ? 78 : 18, 18, 6, 6);
            if (iconImg != null)
            {
                iconImg.rectTransform.anchorMin = new Vector2(0, 0.5f);
                iconImg.rectTransform.anchorMax = new Vector2(0, 0.5f);
                iconImg.rectTransform.sizeDelta = new Vector2(52, 52);
                // With a centred pivot the 52 wide icon covers 20 to 72 units from the face's left
                // edge, which leaves a gap of 6 before the label's margin of 78.
                iconImg.rectTransform.anchoredPosition = new Vector2(46, 0);
            }
        }
        else if (iconImg != null) iconImg.Fill(14, 14, 14, 14);
        return (rt, rim, face, iconImg);
    }

    /// <summary>A round button (in-drive controls, close buttons) with an icon or a short text glyph.</summary>
    public static Button RoundButton(Component parent, string name, Sprite icon = null, string glyph = null,
        ButtonStyle style = ButtonStyle.Neutral, float diameter = 96)
    {
        // An ordinary button is built first and then reshaped, so its rim, tinting and ghost
        // handling carry over. The child names "Face", "Icon" and "Label" set in `ButtonVisual`
        // matter here: after a rename the null checks below would quietly skip the adjustments.
        var b = Button(parent, name, glyph, style, icon);
        b.rectTransform.sizeDelta = new Vector2(diameter, diameter);
        foreach (var img in b.GetComponentsInChildren<Image>(true))
        {
            if (img.gameObject.name == "Icon") continue;
            // Half the diameter turns a square into a circle, for example 48 for the default 96.
            // The icon is passed over so that its picture keeps its own corners.
            img.cornerRadius = diameter * 0.5f;
        }
        var icn = b.transform.Find("Face/Icon");
        // The inset is a fifth of the diameter on each side. For 96 that is 19.2, so on a
        // non-ghost face of 96x89 the icon gets about 57.6x50.6.
        if (icn != null) icn.GetComponent<Image>().Fill(diameter * 0.2f, diameter * 0.2f, diameter * 0.2f, diameter * 0.2f);
        var lbl = b.transform.Find("Face/Label");
        if (lbl != null) lbl.GetComponent<Text>().Fill(6, 6, 6, 6);
        return b;
    }

    /// <summary>A row with a label on the left and an on/off switch on the right.</summary>
    public static Toggle ToggleRow(Component parent, string name, string label, bool isOn = false)
    {
        var row = Rect(parent, name);
        row.anchor = UiAnchor.Center;
        row.sizeDelta = new Vector2(560, 72);
        var lbl = Label(row, "Label", label, T.fontBody, T.text, TextAlign.MiddleLeft, true);
        // The right margin of 140 clears the 104 wide switch and leaves a gap of 36.
        lbl.Fill(0, 140, 0, 0);

        var track = Panel(row, "Switch", T.neutral, 24, false);
        // Anchor and pivot both sit at the middle of the row's right edge, so the switch stays
        // flush with that edge however wide the row is made.
        track.rectTransform.anchorMin = track.rectTransform.anchorMax = new Vector2(1, 0.5f);
        track.rectTransform.pivot = new Vector2(1, 0.5f);
        track.rectTransform.sizeDelta = new Vector2(104, 48);
        track.rectTransform.anchoredPosition = Vector2.Zero;
        var knobArea = Rect(track, "KnobArea");
        // The inset turns the 104x48 track into a 94x38 area. The 38 unit knob fits its height
        // exactly and has 56 units of free width beside it; its radius of 19 makes it round.
        knobArea.Fill(5, 5, 5, 5);
        var knob = Panel(knobArea, "Knob", Color.white, 19, true);
        knob.shadowOffset = new Vector2(0, -2);
        knob.shadowSoftness = 3;
        knob.raycastTarget = false;
        knob.rectTransform.anchorMin = knob.rectTransform.anchorMax = new Vector2(0, 0.5f);
        knob.rectTransform.sizeDelta = new Vector2(38, 38);

        var hit = row.gameObject.AddComponent<Image>();
        hit.color = Color.clear; // the whole row takes the press
        var tg = row.gameObject.AddComponent<Toggle>();
        tg.transition = Selectable.Transition.ColorTint;
        tg.targetGraphic = knob;
        tg.background = track;
        tg.knob = knob.rectTransform;
        tg.onColor = T.success;
        tg.offColor = T.neutral;
        // The state goes in after track, knob and colours are assigned, so they are in place when
        // it is applied. The variant without notification keeps the starting value from looking
        // like a change by the user.
        tg.SetIsOnWithoutNotify(isOn);
        return tg;
    }

    /// <summary>A tick box with a label on the right (choices in a group).</summary>
    public static Toggle Checkbox(Component parent, string name, string label, bool isOn = false, ToggleGroup group = null)
    {
        var row = Rect(parent, name);
        row.anchor = UiAnchor.Center;
        row.sizeDelta = new Vector2(420, 64);
        var box = Panel(row, "Box", T.card, 12, true);
        box.shadowOffset = new Vector2(0, -3);
        box.shadowSoftness = 3;
        box.raycastTarget = false;
        box.rectTransform.anchorMin = box.rectTransform.anchorMax = new Vector2(0, 0.5f);
        box.rectTransform.pivot = new Vector2(0, 0.5f);
        box.rectTransform.sizeDelta = new Vector2(52, 52);
        box.rectTransform.anchoredPosition = Vector2.Zero;
        var check = Panel(box, "Checkmark", T.success, 8, false);
        check.raycastTarget = false;
        // An inset of 10 inside the 52 unit box gives a 32 unit mark.
        check.Fill(10, 10, 10, 10);
        var lbl = Label(row, "Label", label, T.fontBody, T.text, TextAlign.MiddleLeft, true);
        // The text starts 16 units to the right of the 52 wide box.
        lbl.Fill(68, 0, 0, 0);
        var hit = row.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var tg = row.gameObject.AddComponent<Toggle>();
        tg.transition = Selectable.Transition.ColorTintAndScale;
        tg.targetGraphic = box;
        tg.graphic = check;
        tg.SetIsOnWithoutNotify(isOn);
        // The toggle joins the group with its starting state already set, so the call above runs
        // while it still has no group from here.
        if (group != null) tg.group = group;
        return tg;
    }

    /// <summary>A bare slider: rounded track, coloured fill and a round handle.</summary>
    public static Slider Slider(Component parent, string name, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false)
    {
        var rt = Rect(parent, name);
        rt.anchor = UiAnchor.Center;
        rt.sizeDelta = new Vector2(400, 56);
        var hit = rt.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        // Owner and area are the same element here, in contrast to `SliderRow`. The clear image
        // above catches the presses, since the visible parts do not.
        return SliderParts(rt, rt, min, max, value, wholeNumbers);
    }

    /// <summary>
    /// Builds the track, fill and handle inside `area` and puts the `Slider` component on `owner`.
    /// Those three parts turn their raycasts off, so the caller must first give the owner an image
    /// that can receive presses.
    /// </summary>
    private static Slider SliderParts(RectTransform owner, RectTransform area, float min, float max, float value, bool wholeNumbers)
    {
        var track = Panel(area, "Background", T.background, 10, false);
        track.raycastTarget = false;
        track.outlineColor = T.outline;
        track.outlineWidth = 2;
        track.rectTransform.anchorMin = new Vector2(0, 0.5f);
        track.rectTransform.anchorMax = new Vector2(1, 0.5f);
        // Across stretched anchors the width is relative to the parent: minus 28 makes the track
        // 372 wide in a 400 wide area, 14 less on each side. The height of 20 is absolute, as both
        // anchors share one y.
        track.rectTransform.sizeDelta = new Vector2(-28, 20);
        track.rectTransform.anchoredPosition = Vector2.Zero;
        var fillArea = Rect(track, "Fill Area");
        var fill = Panel(fillArea, "Fill", T.secondary, 10, false);
        fill.raycastTarget = false;
        var handleArea = Rect(area, "Handle Slide Area");
        // The inset leaves room for half the handle at the ends. In a 400 wide area the handle's
        // anchor can run from 28 to 372, and with 22 units to each side the handle stays 6 inside
        // the border.
        handleArea.Fill(28, 28, 0, 0);
        var handle = Panel(handleArea, "Handle", Color.white, 22, true);
        handle.shadowOffset = new Vector2(0, -3);
        handle.shadowSoftness = 4;
        handle.raycastTarget = false;
        // These offsets give 22 units either side of the anchor and a 6 unit gap above and below.
        // At a height of 56 that is a 44x44 circle with the radius of 22; in the 72 high row the
        // handle becomes 60 tall.
        handle.rectTransform.offsetMin = new Vector2(-22, 6);
        handle.rectTransform.offsetMax = new Vector2(22, -6);
        var s = owner.gameObject.AddComponent<Slider>();
        s.transition = Selectable.Transition.ColorTint;
        s.targetGraphic = handle;
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        // Range and rounding are set before the value, so the value is applied against the final
        // limits and not the component's defaults.
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        // `Stretch` spreads the fill over its whole area whatever the value is, so the refresh has
        // to come after it to bring the fill back to the current value.
        fill.rectTransform.Stretch();
        s.UpdateVisuals();
        return s;
    }

    /// <summary>A row with a label on the left and a slider on the right; the slider lives on the row (size the
    /// row), presses on the label do nothing.</summary>
    public static Slider SliderRow(Component parent, string name, string label, float min, float max, float value, bool wholeNumbers = false)
    {
        var row = Rect(parent, name);
        row.anchor = UiAnchor.Center;
        row.sizeDelta = new Vector2(560, 72);
        var hit = row.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var lbl = Label(row, "Label", label, T.fontBody, T.text, TextAlign.MiddleLeft, true);
        // The label ends and the slider area begins at the same 38 percent, so the two never
        // overlap. In a 560 wide row they get 212.8 and 347.2 units.
        lbl.rectTransform.anchorMax = new Vector2(0.38f, 1);
        var area = Rect(row, "Slider");
        area.anchorMin = new Vector2(0.38f, 0);
        var s = SliderParts(row, area, min, max, value, wholeNumbers);
        // The component and its clear image cover the full row, so the area that reacts has to be
        // narrowed to the slider part explicitly.
        s.pressArea = area;
        return s;
    }

    /// <summary>A horizontal bar filled to <paramref name="value"/> (0..1); returns the fill image
    /// (set its fillAmount).</summary>
    public static Image ProgressBar(Component parent, string name, float value = 0, Color? fillColor = null)
    {
        // The given name, position and size belong to this background, while the method returns
        // its child. To move, resize or hide the whole bar, go through the parent of the returned
        // image; `At` on the result would shift the fill inside the bar.
        var back = Panel(parent, name, T.background, 14, false);
        back.outlineColor = T.outline;
        back.outlineWidth = 2;
        back.rectTransform.anchor = UiAnchor.Center;
        back.rectTransform.sizeDelta = new Vector2(600, 28);
        var fill = Panel(back, "Fill", fillColor ?? T.success, 12, false);
        fill.raycastTarget = false;
        fill.Fill(3, 3, 3, 3);
        // In an expression inside this class the bare name `Image` means the builder method above,
        // so the type has to be qualified to reach its nested enums.
        fill.type = UI.Image.Type.Filled;
        fill.fillMethod = UI.Image.FillMethod.Horizontal;
        fill.fillAmount = value;
        return fill;
    }

    /// <summary>A drop-down list of texts.</summary>
    public static Dropdown Dropdown(Component parent, string name, IEnumerable<string> options, int value = 0)
    {
        // The empty text stops `ButtonVisual` from adding its centred label; a left-aligned
        // caption in dark text takes that place below.
        var v = ButtonVisual(parent, name, "", ButtonStyle.Light, null);
        v.rt.sizeDelta = new Vector2(360, 72);
        var caption = Label(v.face, "Label", "", T.fontBody, T.textDark, TextAlign.MiddleLeft, true);
        caption.Fill(22, 58, 4, 4);
        var arrow = Panel(v.face, "Arrow", T.secondary, 10, false);
        arrow.raycastTarget = false;
        arrow.rectTransform.anchorMin = arrow.rectTransform.anchorMax = new Vector2(1, 0.5f);
        arrow.rectTransform.sizeDelta = new Vector2(36, 36);
        // With a centred pivot the 36 wide arrow box covers 14 to 50 units from the right edge, 8
        // short of where the caption's margin of 58 begins.
        arrow.rectTransform.anchoredPosition = new Vector2(-32, 0);
        Chevron(arrow, T.text);
        var dd = v.rt.gameObject.AddComponent<Dropdown>();
        dd.targetGraphic = v.face;
        dd.alsoTint.Add(v.rim);
        dd.captionText = caption;
        // A null list becomes an empty one. The options go in before the value, because the value
        // is an index into them.
        dd.AddOptions(options ?? Array.Empty<string>());
        dd.SetValueWithoutNotify(value);
        return dd;
    }

    /// <summary>A downward chevron of two turned bars, centred in its parent.</summary>
    public static RectTransform Chevron(Component parent, Color color, float size = 18)
    {
        var rt = Rect(parent, "Chevron").At(UiAnchor.Center, new Vector2(0, -size * 0.12f), new Vector2(size, size));
        // At the default size of 18 each bar is 11.16 long and 3.6 thick. The minimum thickness of
        // 3 takes over below size 15, where a fifth of the size would be thinner.
        float bar = size * 0.62f, thick = MathF.Max(3, size * 0.2f);
        var l = Image(rt, "L", null, color).At(UiAnchor.Center, new Vector2(-size * 0.2f, 0), new Vector2(bar, thick));
        l.raycastTarget = false;
        // The bars are turned in opposite directions so that their inner ends meet at the bottom
        // as a V.
        l.rectTransform.localRotationZ = -45;
        var r = Image(rt, "R", null, color).At(UiAnchor.Center, new Vector2(size * 0.2f, 0), new Vector2(bar, thick));
        r.raycastTarget = false;
        r.rectTransform.localRotationZ = 45;
        return rt;
    }

    /// <summary>A scroll view: a clipped viewport and a content element that grows with its children (laid out in
    /// a column for vertical views, a row for horizontal ones). Add items under <c>scroll.content</c>.</summary>
    public static ScrollRect ScrollView(Component parent, string name, bool horizontal = false, bool vertical = true, float spacing = 16)
    {
        var rt = Rect(parent, name);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = new Color(0, 0, 0, 0.18f);
        bg.cornerRadius = T.cornerRadius;
        var viewport = Rect(rt, "Viewport");
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Rect(viewport, "Content");
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        // A column is built for views that scroll vertically and not horizontally. All other
        // combinations, including both flags on, get a row that grows in width.
        if (vertical && !horizontal)
        {
            // The content hangs from the viewport's top edge with its pivot there, so it grows
            // downwards and the first item stays at the top. Its width follows the viewport, and
            // the fitter supplies the height from the children.
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
            content.sizeDelta = new Vector2(0, 0);
            var g = content.gameObject.AddComponent<VerticalLayoutGroup>();
            g.spacing = spacing;
            g.padding = RectOffset.All(spacing);
            g.childAlignment = TextAlign.UpperCenter;
            fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else
        {
            // The same idea turned sideways: pinned to the left edge, as tall as the viewport, and
            // growing to the right.
            content.anchorMin = new Vector2(0, 0);
            content.anchorMax = new Vector2(0, 1);
            content.pivot = new Vector2(0, 0.5f);
            content.sizeDelta = new Vector2(0, 0);
            var g = content.gameObject.AddComponent<HorizontalLayoutGroup>();
            g.spacing = spacing;
            g.padding = RectOffset.All(spacing);
            g.childAlignment = TextAlign.MiddleLeft;
            fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        // The offset is relative to anchors and pivot, so it is zeroed once both have their final
        // values.
        content.anchoredPosition = Vector2.Zero;
        var sr = rt.gameObject.AddComponent<ScrollRect>();
        sr.viewport = viewport;
        sr.content = content;
        sr.horizontal = horizontal;
        sr.vertical = vertical;
        return sr;
    }

    /// <summary>A one-line text box with a placeholder.</summary>
    public static InputField InputField(Component parent, string name, string placeholder = "", string text = "")
    {
        var bg = Panel(parent, name, T.card, 14, false);
        bg.outlineColor = T.neutral;
        bg.outlineWidth = 2;
        bg.rectTransform.anchor = UiAnchor.Center;
        bg.rectTransform.sizeDelta = new Vector2(560, 72);
        var ph = Label(bg, "Placeholder", placeholder, T.fontBody, T.textMuted, TextAlign.MiddleLeft);
        // `Label` turns best fit on, which would shrink the text as it gets longer. Here
        // placeholder and typed text keep one size, and equal margins make them start at the same
        // spot.
        ph.bestFit = false;
        ph.Fill(20, 20, 4, 4);
        var tx = Label(bg, "Text", "", T.fontBody, T.textDark, TextAlign.MiddleLeft);
        tx.bestFit = false;
        tx.Fill(20, 20, 4, 4);
        var input = bg.gameObject.AddComponent<InputField>();
        input.targetGraphic = bg;
        input.transition = Selectable.Transition.ColorTint;
        input.textComponent = tx;
        input.placeholder = ph;
        // The starting text is handed to the field, not to the label, after both labels are
        // linked, and without raising a change event.
        input.SetTextWithoutNotify(text);
        return input;
    }

    // ---------------------------------------------------------------- layout

    public static VerticalLayoutGroup Vertical(Component target, float? spacing = null, RectOffset? padding = null,
        TextAlign alignment = TextAlign.UpperCenter, bool controlWidth = false, bool expandWidth = false)
    {
        // An existing group is reused, so a second call reconfigures it. Omitted arguments are
        // written too: spacing returns to the theme value and padding to zero.
        var g = target.gameObject.GetComponent<VerticalLayoutGroup>() ?? target.gameObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = spacing ?? T.spacing;
        g.padding = padding ?? default;
        g.childAlignment = alignment;
        g.childControlWidth = controlWidth;
        g.childForceExpandWidth = expandWidth;
        return g;
    }

    /// <summary>
    /// The row counterpart of `Vertical`, with the same reuse of an existing group; the control and
    /// expand flags act on the height here, the direction across the row.
    /// </summary>
    public static HorizontalLayoutGroup Horizontal(Component target, float? spacing = null, RectOffset? padding = null,
        TextAlign alignment = TextAlign.MiddleCenter, bool controlHeight = false, bool expandHeight = false)
    {
        var g = target.gameObject.GetComponent<HorizontalLayoutGroup>() ?? target.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = spacing ?? T.spacing;
        g.padding = padding ?? default;
        g.childAlignment = alignment;
        g.childControlHeight = controlHeight;
        g.childForceExpandHeight = expandHeight;
        return g;
    }

    /// <summary>
    /// Lays children out in cells of one fixed size, reusing a grid already on the target. Omitted
    /// spacing takes the theme value for both directions.
    /// </summary>
    public static GridLayoutGroup Grid(Component target, Vector2 cellSize, Vector2? spacing = null, int columns = 0,
        TextAlign alignment = TextAlign.UpperCenter, RectOffset? padding = null)
    {
        var g = target.gameObject.GetComponent<GridLayoutGroup>() ?? target.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = cellSize;
        g.spacing = spacing ?? new Vector2(T.spacing, T.spacing);
        g.childAlignment = alignment;
        g.padding = padding ?? default;
        // With 0 or fewer columns the constraint is not touched. On a reused grid an earlier fixed
        // column count therefore stays, unlike the other settings, which are overwritten.
        if (columns > 0) { g.constraint = GridLayoutGroup.Constraint.FixedColumnCount; g.constraintCount = columns; }
        return g;
    }

    /// <summary>An element that keeps its content between 4:3 and 16:9 in the middle of the parent, so centred
    /// menus look the same on phones and tablets.</summary>
    public static RectTransform SafeFrame(Component parent, string name = "SafeFrame", float margin = 0)
    {
        var rt = Rect(parent, name);
        var f = rt.gameObject.AddComponent<SafeFrame>();
        f.margin = margin;
        // The margin has to be set first for this immediate layout to take it into account.
        f.Apply();
        return rt;
    }

    /// <summary>Stretches an element over its parent with margins.</summary>
    public static RectTransform Stretch(RectTransform rt, float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        rt.Stretch(left, right, top, bottom);
        return rt;
    }
}

/// <summary>Placement helpers usable on any UI component: <c>img.At(UiAnchor.TopRight, new(-40, -40), new(80, 80))</c>.</summary>
public static class UiPlacement
{
    /// <summary>
    /// A `RectTransform` passed in is used as it is; for other components it is looked up on the
    /// same object. The helpers below use the result unchecked, so they need an element that has
    /// one.
    /// </summary>
    public static RectTransform Rt(this Component c) => c as RectTransform ?? c.GetComponent<RectTransform>();

    /// <summary>Anchors to one point of the parent and puts the pivot at an offset from it, with a size.</summary>
    public static T At<T>(this T c, Vector2 anchor, Vector2 position, Vector2 size) where T : Component
    {
        var rt = c.Rt();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return c;
    }

    /// <summary>Anchors to one point and moves the pivot to the same point (a corner item grows inwards).</summary>
    public static T Corner<T>(this T c, Vector2 anchor, Vector2 position, Vector2 size) where T : Component
    {
        var rt = c.Rt();
        // The pivot moves first because the position is measured to it. At the top right with
        // offset (-40, -40) and size 80x80, the item ends 40 units inside the parent's edges; with
        // a centred pivot it would touch them.
        rt.pivot = anchor;
        return c.At(anchor, position, size);
    }

    /// <summary>Gives the element a fixed size; stretched anchors are first pulled together to their middle.</summary>
    public static T Size<T>(this T c, float w, float h) where T : Component
    {
        var rt = c.Rt();
        // Across stretched anchors `sizeDelta` is relative to the parent, so a fixed size needs
        // anchors that meet in one point. Elements whose anchors already meet skip this and keep
        // their position.
        if (rt.anchorMin != rt.anchorMax)
        {
            var mid = (rt.anchorMin + rt.anchorMax) * 0.5f;
            // The pivot's place is recorded before the anchors collapse and measured again at zero
            // offset; the difference is the offset that holds it still. In a 400 wide parent with
            // a left margin of 100 and a centred pivot, the pivot is at 250 and the middle anchor
            // at 200, so the offset becomes 50. Without a parent rectangle an empty one is used.
            var centre = rt.PivotIn(rt.parentRect?.rect ?? default);
            rt.anchorMin = rt.anchorMax = mid;
            rt.anchoredPosition = Vector2.Zero;
            var moved = rt.PivotIn(rt.parentRect?.rect ?? default);
            rt.anchoredPosition = centre - moved;
        }
        rt.sizeDelta = new Vector2(w, h);
        return c;
    }
    public static T Pos<T>(this T c, float x, float y) where T : Component { c.Rt().anchoredPosition = new Vector2(x, y); return c; }
    public static T Pivot<T>(this T c, float x, float y) where T : Component { c.Rt().pivot = new Vector2(x, y); return c; }

    /// <summary>
    /// Writes the anchors alone; position and size are not recalculated here, whereas `At` and
    /// `Fill` set the placement as a whole.
    /// </summary>
    public static T Anchors<T>(this T c, Vector2 min, Vector2 max) where T : Component
    {
        var rt = c.Rt();
        rt.anchorMin = min;
        rt.anchorMax = max;
        return c;
    }

    /// <summary>Stretches over the parent with margins (left, right, top, bottom).</summary>
    public static T Fill<T>(this T c, float left = 0, float right = 0, float top = 0, float bottom = 0) where T : Component
    {
        c.Rt().Stretch(left, right, top, bottom);
        return c;
    }

    /// <summary>Gives the element a preferred size inside a layout group.</summary>
    public static T Preferred<T>(this T c, float width = -1, float height = -1) where T : Component
    {
        // Both axes are written on every call, an omitted one as -1. `Preferred(200)` followed by
        // `Preferred(height: 60)` leaves the width at -1, so give both in one call.
        var le = c.GetComponent<LayoutElement>() ?? c.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = width;
        le.preferredHeight = height;
        return c;
    }

    /// <summary>
    /// Adds a listener and does not replace earlier ones, so chaining it twice runs both actions.
    /// </summary>
    public static Button OnClick(this Button b, Action a) { b.onClick.AddListener(a); return b; }
    /// <summary>
    /// The builders set the starting state silently and before a handler can be chained on, so the
    /// handler is not told that state; the caller has to apply it separately if something depends
    /// on it.
    /// </summary>
    public static Toggle OnChanged(this Toggle t, Action<bool> a) { t.onValueChanged.AddListener(a); return t; }
    public static Slider OnChanged(this Slider s, Action<float> a) { s.onValueChanged.AddListener(a); return s; }

    /// <summary>
    /// Switches the whole game object, children included, and not just this component. For a toggle
    /// or slider row that is the entire row, but for the image from `ProgressBar` it is just the
    /// fill.
    /// </summary>
    public static T Show<T>(this T c) where T : Component { c.gameObject.SetActive(true); return c; }
    public static T Hide<T>(this T c) where T : Component { c.gameObject.SetActive(false); return c; }
}
