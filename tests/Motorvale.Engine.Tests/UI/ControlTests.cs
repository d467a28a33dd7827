/*
 * Drives the UI controls as a user would and checks their values, events and positions. A typical
 * test builds a control on a canvas of a UiHost, runs a frame so that the layout gives it a
 * rectangle, sends pointer or key input and runs more frames before it looks at the result. Screen
 * y grows downwards, while a scroll view's content has a y that grows as it moves up. The gallery
 * test at the end does the same for a whole page of widgets and looks for logged errors.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Engine.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run side by side. That matters here because UISystem and
/// Debug are reached through static members.
/// </summary>
[Collection("Engine")]
public class ControlTests
{
    [Fact]
    public void Slider_follows_press_and_drag_and_clamps_at_its_ends()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var s = Ui.Slider(c, "Volume", 0, 10, 0);
        s.At(UiAnchor.Center, Vector2.Zero, new Vector2(456, 56)); // handle area: 400 wide after the 28 insets
        var changes = new List<float>();
        s.onValueChanged.AddListener(changes.Add);
        host.Frame();
        // Read after the frame, since the pointer positions below are fractions of the laid-out
        // area. A quarter of the way along a range of 0 to 10 gives 2.5, by the press alone and
        // without a move.
        var area = s.handleRect.parentRect.screenRect;
        float y = area.center.Y;
        host.Down(0, new Vector2(area.x + area.width * 0.25f, y));
        Assert.Equal(2.5f, s.value, 2);
        host.Move(0, new Vector2(area.x + area.width * 0.75f, y));
        Assert.Equal(7.5f, s.value, 2);
        // 200 past the right end would be beyond 10, so the value has to stop at the maximum.
        host.Move(0, new Vector2(area.xMax + 200, y));
        Assert.Equal(10f, s.value);
        host.Up(0);
        // The handle's anchor is the value as a fraction of the range: 10 of 10 gives 1.
        Assert.Equal(1f, s.handleRect.anchorMin.X);
        Assert.Equal(10f, changes[^1]);

        s.wholeNumbers = true;
        // 0.33 of the range is 3.3, which whole numbers round to 3.
        host.Click(new Vector2(area.x + area.width * 0.33f, y));
        Assert.Equal(3f, s.value);
        changes.Clear();
        // Clamping applies here too, so 99 becomes 10, but the listener must stay silent.
        s.SetValueWithoutNotify(99);
        Assert.Equal(10f, s.value);
        Assert.Empty(changes);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_unless_switch_off_is_allowed()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var column = Ui.Rect(c, "Column");
        Ui.Vertical(column, 10, null, TextAlign.MiddleCenter);
        var group = column.gameObject.AddComponent<ToggleGroup>();
        var a = Ui.Checkbox(column, "Wheel", "Wheel", true, group);
        var b = Ui.Checkbox(column, "Buttons", "Buttons", false, group);
        var t = Ui.Checkbox(column, "Tilt", "Tilt", false, group);
        var log = new List<string>();
        // Added after the boxes are built, so their starting states do not enter the log.
        a.onValueChanged.AddListener(v => log.Add("a" + v));
        b.onValueChanged.AddListener(v => log.Add("b" + v));
        host.Frame();

        host.Click(b.rectTransform.screenCenter);
        Assert.Equal((false, true, false), (a.isOn, b.isOn, t.isOn));
        // The order counts: the old toggle reports that it is off before the new one reports that
        // it is on.
        Assert.Equal(new[] { "aFalse", "bTrue" }, log);
        Assert.False(a.graphic.enabled);
        Assert.True(b.graphic.enabled);

        host.Click(b.rectTransform.screenCenter); // the one that is on stays on
        Assert.True(b.isOn);

        group.allowSwitchOff = true;
        host.Click(b.rectTransform.screenCenter);
        Assert.False(group.AnyTogglesOn());

        // Setting isOn from code passes through the group as well. Turning on a switches t off
        // again, even though having none on is now allowed.
        t.isOn = true;
        a.isOn = true;
        Assert.Equal(new[] { a }, group.ActiveToggles());
    }

    [Fact]
    public void Scroll_view_drags_springs_back_from_the_edge_and_reports_its_position()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var scroll = Ui.ScrollView(c, "List");
        scroll.At(UiAnchor.Center, Vector2.Zero, new Vector2(400, 400));
        var group = scroll.content.GetComponent<VerticalLayoutGroup>();
        // No padding or spacing, so ten rows of 100 make exactly 1000. In a view of 400 that
        // leaves 600 to scroll, the number behind the positions below.
        group.padding = default;
        group.spacing = 0;
        for (int i = 0; i < 10; i++) Ui.Panel(scroll.content, "Row" + i).Size(300, 100);
        host.Frame();
        Assert.Equal(1000, scroll.content.rect.height, 1);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3); // the top is shown first

        var centre = scroll.GetComponent<RectTransform>().screenCenter;
        // Without inertia the content stays where the drag leaves it. 300 of 600 is halfway, hence
        // 0.5.
        scroll.inertia = false;
        host.Drag(0, centre, centre + new Vector2(0, -300)); // finger moves up: content moves up
        Assert.Equal(300, scroll.content.anchoredPosition.Y, 1);
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 2);

        // Pulled past the bottom end: the content stretches less than the finger moved, then springs back.
        host.Drag(0, centre, centre + new Vector2(0, -600), release: false);
        // The content began at 300, so following the finger fully would put it at 900. The end is
        // at 600, and the stretched position must lie between the two. The pointer is still down,
        // so the spring has not yet pulled it back.
        float pulled = scroll.content.anchoredPosition.Y;
        Assert.InRange(pulled, 600.5f, 899f);
        host.Up(0);
        host.Frames(60);
        Assert.Equal(600, scroll.content.anchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        // Clamped: never past the end.
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // Starts at the end, 600, so a further 300 must change nothing.
        host.Drag(0, centre, centre + new Vector2(0, -300), release: false);
        Assert.Equal(600, scroll.content.anchoredPosition.Y, 1);
        host.Up(0);

        // A snapping helper sets the position from code.
        scroll.verticalNormalizedPosition = 1f;
        Assert.Equal(0, scroll.content.anchoredPosition.Y, 1);
        // 1 is the top and 0 the bottom, so 0.25 means three quarters of 600, which is 450.
        scroll.normalizedPosition = new Vector2(0, 0.25f);
        Assert.Equal(450, scroll.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Scroll_view_glides_after_a_flick_and_comes_to_rest()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var scroll = Ui.ScrollView(c, "Cars", horizontal: true, vertical: false);
        scroll.At(UiAnchor.Center, Vector2.Zero, new Vector2(600, 200));
        // Twenty cards of 180 take at least 3600 in a view of 600, which leaves the glide room
        // before the far end.
        for (int i = 0; i < 20; i++) Ui.Panel(scroll.content, "Car" + i).Size(180, 150);
        host.Frame();
        var centre = scroll.GetComponent<RectTransform>().screenCenter;
        host.Drag(0, centre, centre + new Vector2(-200, 0), steps: 4);
        float atRelease = scroll.content.anchoredPosition.X;
        Assert.True(scroll.velocity.X < 0, "a flick to the left leaves the list moving left");
        host.Frames(120);
        Assert.True(scroll.content.anchoredPosition.X < atRelease - 20);
        // Compared exactly, so the slowing has to end in a real zero and not just in a very small
        // speed.
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.Equal(0, scroll.content.anchoredPosition.Y);
    }

    [Fact]
    public void Dropdown_opens_a_list_over_the_canvas_and_takes_the_tapped_option()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var dd = Ui.Dropdown(c, "Language", new[] { "English", "Deutsch", "Español" });
        dd.At(UiAnchor.Top, new Vector2(0, -120), new Vector2(360, 72));
        // No option has index -1, so it shows that the listener has not run.
        int changed = -1;
        dd.onValueChanged.AddListener(v => changed = v);
        host.Frame();
        Assert.Equal("English", dd.captionText.text);
        Assert.True(UISystem.Tap(dd.gameObject));
        // Lets the tap be handled and the list be laid out before its items are looked up and
        // measured.
        host.Frames(2);
        Assert.True(dd.isExpanded);
        // Items are named by zero-based index and text, so 2 is the third option.
        var item = UISystem.FindByName("Item 2: Español");
        Assert.NotNull(item);
        Assert.True(item.GetComponent<RectTransform>().screenRect.y > dd.rectTransform.screenRect.yMax - 1, "list opens below");
        // Confirms that a pointer at the item's centre reaches the item itself, neither clipped by
        // the viewport nor covered by something else.
        var hitAt = host.Ui.Raycast(item.GetComponent<RectTransform>().screenCenter);
        Assert.True(hitAt == item, $"hit {hitAt?.name} at {item.GetComponent<RectTransform>().screenRect} list {UISystem.FindByName("Panel").GetComponent<RectTransform>().screenRect} view {UISystem.FindByName("Viewport").GetComponent<RectTransform>().screenRect}");
        UISystem.Tap(item);
        host.Frames(3);
        Assert.False(dd.isExpanded);
        Assert.Equal(2, changed);
        Assert.Equal("Español", dd.captionText.text);

        // A tap outside closes the list without a change.
        UISystem.Tap(dd.gameObject);
        host.Frames(2);
        // A point low on the left, well away from the dropdown at the top centre.
        UISystem.TapAt(new Vector2(100, 650));
        host.Frames(3);
        Assert.False(dd.isExpanded);
        Assert.Equal(2, dd.value);
    }

    [Fact]
    public void Input_field_takes_typed_text_and_ends_the_edit_on_enter()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var field = Ui.InputField(c, "Feedback", "Tell us more");
        field.characterLimit = 12;
        string ended = null;
        field.onEndEdit.AddListener(s => ended = s);
        host.Frame();
        Assert.True(field.placeholder.enabled);
        host.Text.Pending = "ignored";
        host.Frame();
        Assert.Equal("", field.text); // not focused yet

        UISystem.Tap(field.gameObject);
        host.Frames(2);
        Assert.True(field.isFocused);
        // The line break within typed text is dropped and does not end the edit. The Return key
        // does that further down. The earlier "ignored" must not turn up late either.
        host.Text.Pending = "Great\n\tgame!";
        host.Frame();
        Assert.Equal("Greatgame!", field.text); // no control characters
        host.Input.KeyDown(KeyCode.Backspace);
        host.Frame();
        host.Input.KeyUp(KeyCode.Backspace);
        // Backspace left "Greatgame", 9 characters. The limit of 12 has room for 3 more, so " fu"
        // is taken and the rest is cut off.
        host.Text.Pending = " fun, really";
        host.Frame();
        Assert.Equal("Greatgame fu", field.text); // limit of 12
        host.Input.KeyDown(KeyCode.Return);
        host.Frame();
        host.Input.KeyUp(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal("Greatgame fu", ended);
        Assert.Equal("Greatgame fu", field.textComponent.text); // no caret once done
    }
}

[Collection("Engine")]
public class GalleryTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Every_widget_builds_draws_and_takes_taps_without_errors(int w, int h)
    {
        using var host = new UiHost(w, h);
        // The history is static, so entries left by earlier tests would otherwise count as errors
        // of this one.
        Debug.ClearHistory();
        var canvas = UiGallery.Build();
        host.Frames(2);
        Assert.NotEmpty(host.DrawList.Commands);
        foreach (var sel in canvas.GetComponentsInChildren<Selectable>())
        {
            // Checked again at each step, because an earlier tap may have hidden a widget that was
            // active when the list was made.
            if (!sel.gameObject.activeInHierarchy) continue;
            UISystem.Tap(sel.gameObject);
            host.Frames(3);
            // An open list could lie over the next widget and catch its tap.
            if (sel is Dropdown dd && dd.isExpanded) { dd.Hide(); host.Frame(); }
        }
        // Built after the loop, so it cannot cover the widgets while they are tapped.
        var popup = UiGallery.Popup(canvas);
        host.Frames(2);
        Assert.True(UISystem.Tap("RatePopup/Frame/Card/Actions/Later"));
        host.Frames(2);
        var errors = Debug.History.Where(e => e.type is LogType.Error or LogType.Exception).Select(e => e.text).ToList();
        Assert.Empty(errors);
        // Every button sits inside the screen.
        foreach (var b in canvas.GetComponentsInChildren<Button>())
        {
            if (!b.gameObject.activeInHierarchy || b.transform.IsChildOf(canvas.transform.Find("Levels"))) continue;
            var r = b.rectTransform.screenRect;
            // Allows one unit of rounding at each edge.
            Assert.True(r.xMin >= -1 && r.yMin >= -1 && r.xMax <= w + 1 && r.yMax <= h + 1, $"{b.name} at {r}");
        }
    }
}
