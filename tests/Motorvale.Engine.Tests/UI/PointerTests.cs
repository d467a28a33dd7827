/*
 * Checks which object a pointer reaches and which events follow from it. The first class places
 * covers over a target and asks the raycast for the winner, then shows that taps by name obey the
 * same hit test. The second follows presses, drags and releases, with several pointers at once,
 * and the last covers cloned buttons and canvases that belong to scenes. The tests share the
 * UiHost pattern of building objects, running frames and sending input by pointer number. The
 * point (640, 360) used for raycasts is the centre of the host's default screen, where the centred
 * boxes lie.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Engine.Tests.UI;

[Collection("Engine")]
public class HitTestTests
{
    /// <summary>
    /// Names what is put over the target. The switch in the test builds it, and None has no case
    /// there, so the target stays alone.
    /// </summary>
    public enum Cover { None, Sibling, NoRaycast, GroupPassThrough, GroupInvisibleBlocks, Inactive, HigherCanvas, LowerCanvas, MaskedOut }

    [Theory]
    [InlineData(Cover.None, "Target")]
    [InlineData(Cover.Sibling, "Cover")]            // later sibling is drawn on top and wins
    [InlineData(Cover.NoRaycast, "Target")]         // raycastTarget false lets the press through
    [InlineData(Cover.GroupPassThrough, "Target")]  // a canvas group that does not block
    [InlineData(Cover.GroupInvisibleBlocks, "Cover")] // invisible but still blocking
    [InlineData(Cover.Inactive, "Target")]
    [InlineData(Cover.HigherCanvas, "Cover")]       // a canvas with a higher sorting order, made first
    [InlineData(Cover.LowerCanvas, "Target")]       // a canvas below, made later
    [InlineData(Cover.MaskedOut, "Target")]         // the cover lies outside its mask's rectangle there
    public void Topmost_raycast_target_wins(Cover cover, string expected)
    {
        using var host = new UiHost();
        // The canvases are made in the reverse of their stacking: the higher one before main, the
        // lower one after it. Creation order alone would give the wrong winner, so the sorting
        // order must decide.
        Canvas other = cover == Cover.HigherCanvas ? host.Canvas(5) : null;
        var main = host.Canvas(1);
        if (cover == Cover.LowerCanvas) other = host.Canvas(-3);
        UiHost.Box(main, "Target", UiAnchor.Center, Vector2.Zero, new Vector2(200, 200));
        switch (cover)
        {
            case Cover.Sibling: UiHost.Box(main, "Cover", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100)); break;
            case Cover.NoRaycast: UiHost.Box(main, "Cover", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100)).raycastTarget = false; break;
            case Cover.GroupPassThrough:
            case Cover.GroupInvisibleBlocks:
            {
                var group = Ui.Rect(main, "Group");
                var cg = group.gameObject.AddComponent<CanvasGroup>();
                // The two group cases differ in this line alone. Turning off blocksRaycasts lets
                // the pointer through, while zero alpha hides the cover and still stops it.
                if (cover == Cover.GroupPassThrough) cg.blocksRaycasts = false; else cg.alpha = 0;
                UiHost.Box(group, "Cover", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100));
                break;
            }
            case Cover.Inactive: UiHost.Box(main, "Cover", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100)).gameObject.SetActive(false); break;
            case Cover.HigherCanvas:
            case Cover.LowerCanvas: UiHost.Box(other, "Cover", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100)); break;
            case Cover.MaskedOut:
            {
                var clip = Ui.Rect(main, "Clip");
                // The clip spans 250 to 350 right of the centre. The cover's offset of -300 brings
                // it back to the centre, so its own rectangle contains the tested point but the
                // mask's does not.
                clip.At(UiAnchor.Center, new Vector2(300, 0), new Vector2(100, 100));
                clip.gameObject.AddComponent<RectMask2D>();
                // The cover sticks out of the clip rectangle over the target.
                UiHost.Box(clip, "Cover", UiAnchor.Center, new Vector2(-300, 0), new Vector2(100, 100));
                break;
            }
        }
        // Gives the new objects their screen rectangles before the raycast uses them.
        host.Frame();
        var hit = host.Ui.Raycast(new Vector2(640, 360));
        Assert.NotNull(hit);
        Assert.Equal(expected, hit.name);
    }

    [Fact]
    public void Tap_goes_through_the_real_hit_test_so_a_covered_button_is_not_pressed()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var play = UiHost.ButtonAt(c, "Play", UiAnchor.Center, Vector2.Zero, new Vector2(200, 80));
        int plays = 0, covers = 0;
        play.onClick.AddListener(() => plays++);
        Assert.True(UISystem.Tap("Play"));
        host.Frames(2);
        Assert.Equal(1, plays);

        // Made after Play on the same canvas, so it is drawn above it and covers it completely.
        var popup = UiHost.ButtonAt(c, "Popup", UiAnchor.Center, Vector2.Zero, new Vector2(600, 400));
        popup.onClick.AddListener(() => covers++);
        // True means that the object was found and a tap was sent to its place, not that it was
        // pressed. The popup receives this click, so plays stays at 1 and covers becomes 1.
        Assert.True(UISystem.Tap(play.gameObject));
        host.Frames(2);
        Assert.Equal(1, plays);
        Assert.Equal(1, covers);
        Assert.False(UISystem.Tap("Nothing by that name"));
        popup.gameObject.SetActive(false);
        // A name may also be a path from the canvas down, which tells apart objects that share a
        // name.
        Assert.Equal(play.gameObject, UISystem.FindByName("Canvas0/Play"));
        // Inactive objects are skipped unless the caller asks for them.
        Assert.Null(UISystem.FindByName("Popup"));
        Assert.NotNull(UISystem.FindByName("Popup", includeInactive: true));
    }
}

internal static class RtExt
{
    /// <summary>
    /// Lets the tests below get the screen rectangle of a scroll view through its component.
    /// </summary>
    public static RectTransform rectTransformOf(this Component c) => c.GetComponent<RectTransform>();
}

[Collection("Engine")]
public class PointerEventTests
{
    [Fact]
    public void Click_needs_down_and_up_on_the_same_button()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        // The centres are 400 apart and the buttons 150 wide, so moving from one to the other
        // really leaves the first.
        var a = UiHost.ButtonAt(c, "A", UiAnchor.Center, new Vector2(-200, 0), new Vector2(150, 80));
        var b = UiHost.ButtonAt(c, "B", UiAnchor.Center, new Vector2(200, 0), new Vector2(150, 80));
        var log = new List<string>();
        a.onClick.AddListener(() => log.Add("A.click"));
        b.onClick.AddListener(() => log.Add("B.click"));
        a.onPointerDown.AddListener(() => log.Add("A.down"));
        a.onPointerUp.AddListener(() => log.Add("A.up"));
        var pa = a.rectTransform.screenCenter;
        var pb = b.rectTransform.screenCenter;

        host.Down(0, pa);
        Assert.True(a.isPressed);
        host.Move(0, pb);
        // The release goes to the button that was pressed, although the pointer is over the other
        // one by then.
        host.Up(0);
        Assert.Equal(new[] { "A.down", "A.up" }, log); // pressed A, let go over B: no click at all

        log.Clear();
        host.Down(0, pb);
        host.Move(0, pa);
        host.Up(0);
        // B has no listeners for down and up, so the test looks for clicks instead of comparing
        // the whole log.
        Assert.DoesNotContain(log, l => l.EndsWith("click"));

        log.Clear();
        host.Click(pa);
        // The click comes last, after the release has been reported.
        Assert.Equal(new[] { "A.down", "A.up", "A.click" }, log);

        log.Clear();
        // A button that is not interactable reports neither down nor up, so the log stays empty.
        a.interactable = false;
        host.Click(pa);
        Assert.Empty(log);
    }

    [Fact]
    public void A_canvas_group_that_is_not_interactable_turns_its_buttons_off()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var group = Ui.Rect(c, "Group").gameObject.AddComponent<CanvasGroup>();
        var b = UiHost.ButtonAt(group, "B", UiAnchor.Center, Vector2.Zero, new Vector2(150, 80));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        group.interactable = false;
        host.Click(b.rectTransform.screenCenter);
        Assert.Equal(0, clicks);
        // The button's own flag was never changed, so the answer must take the group above it into
        // account. Turning the group back on is enough to restore the button.
        Assert.False(b.IsInteractable());
        group.interactable = true;
        host.Click(b.rectTransform.screenCenter);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Stands in for a steering wheel. Deriving from Image gives the pointer something to hit, and
    /// the handlers record whether it is held and how many drags arrive.
    /// </summary>
    private sealed class WheelStub : Image, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public int drags;
        public bool held;
        public void OnPointerDown(PointerEventData e) => held = true;
        public void OnDrag(PointerEventData e) => drags++;
        public void OnPointerUp(PointerEventData e) => held = false;
    }

    [Fact]
    public void Wheel_and_pedal_are_held_at_once_by_two_pointers()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        // The wheel sits at the bottom left and the pedal at the bottom right, so the two pointers
        // work on separate objects.
        var wheelRt = Ui.Rect(c, "Wheel").At(new Vector2(0, 0), new Vector2(137, 137), new Vector2(260, 260));
        var wheel = wheelRt.gameObject.AddComponent<WheelStub>();
        var pedal = UiHost.ButtonAt(c, "Accelerator", new Vector2(1, 0), new Vector2(-67, 99), new Vector2(100, 160));
        int downs = 0, ups = 0;
        pedal.onPointerDown.AddListener(() => downs++);
        pedal.onPointerUp.AddListener(() => ups++);

        var w = wheelRt.screenCenter;
        host.Down(1, w);
        host.Down(2, pedal.rectTransform.screenCenter);
        Assert.True(wheel.held);
        Assert.True(pedal.isPressed);
        // Each position is measured from the start, so the pointer ends 60 above it. The check
        // asks for some drags and not for an exact number.
        for (int i = 1; i <= 5; i++) host.Move(1, w + new Vector2(0, -12 * i));
        Assert.True(wheel.drags > 0);
        Assert.True(pedal.isPressed); // dragging the wheel does not let go of the pedal
        // Press and release are tracked per pointer number, so lifting 1 frees the wheel and
        // leaves the pedal to pointer 2.
        host.Up(1);
        Assert.False(wheel.held);
        Assert.True(pedal.isPressed);
        host.Up(2);
        Assert.False(pedal.isPressed);
        // Exactly one of each: the wheel's moves must not cause a second press or an early
        // release.
        Assert.Equal((1, 1), (downs, ups));
    }

    [Fact]
    public void A_held_pedal_that_is_hidden_reports_its_release()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var pedal = UiHost.ButtonAt(c, "Brake", new Vector2(1, 0), new Vector2(-190, 84), new Vector2(100, 160));
        int ups = 0, clicks = 0;
        pedal.onPointerUp.AddListener(() => ups++);
        pedal.onClick.AddListener(() => clicks++);
        host.Down(3, pedal.rectTransform.screenCenter);
        // The release must be reported within this call, as no frame runs before the check. A
        // listener that brakes while the pedal is held would otherwise never learn that it has
        // ended.
        pedal.gameObject.SetActive(false);
        Assert.Equal(1, ups);
        // The finger lifts after the button is gone. The release has already been reported, so
        // there must be neither a second one nor a click.
        host.Up(3);
        Assert.Equal(1, ups);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Dragging_a_list_cancels_the_press_on_the_button_under_the_finger()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var scroll = Ui.ScrollView(c, "List");
        scroll.At(UiAnchor.Center, Vector2.Zero, new Vector2(400, 400));
        var items = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            var b = Ui.Button(scroll.content, "Item" + i, "Item " + i);
            b.rectTransform.sizeDelta = new Vector2(300, 90);
            items.Add(b);
        }
        int clicks = 0;
        foreach (var b in items) b.onClick.AddListener(() => clicks++);
        // The layout places the items in this frame, and their centres are not usable before it.
        host.Frame();
        var p = items[1].rectTransform.screenCenter;
        // The drag starts on an item, so the button gets the press first and the list then takes
        // it over. The release must not count as a click.
        host.Drag(0, p, p + new Vector2(0, -120));
        Assert.Equal(0, clicks);
        Assert.False(items[1].isPressed);
        host.Frames(90); // the list glides on and comes to rest
        Assert.Equal(Vector2.Zero, scroll.velocity);
        // Where the glide stops is not fixed, so the test asks which item now lies at the centre
        // instead of naming one.
        var under = host.Ui.Raycast(scroll.rectTransformOf().screenCenter);
        Assert.Contains(under.GetComponent<Button>(), items);
        host.Click(scroll.rectTransformOf().screenCenter);
        // The counter is shared by the ten buttons, so 1 also means that no second item reacted.
        Assert.Equal(1, clicks);
    }
}

[Collection("Engine")]
public class UiLifetimeTests
{
    [Fact]
    public void A_cloned_button_is_its_own_button()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var template = Ui.Button(c, "Car", "CAR").At(UiAnchor.Center, new Vector2(-200, 0), new Vector2(200, 80));
        int originals = 0, clones = 0;
        template.onClick.AddListener(() => originals++);
        // Cloned after the template got its listener. The first click must leave originals at 0,
        // so a listener added at run time does not travel with the copy.
        var copy = SceneObject.Instantiate(template.gameObject, c.transform).GetComponent<Button>();
        copy.rectTransform.anchoredPosition = new Vector2(200, 0);
        copy.onClick.AddListener(() => clones++);
        host.Frame();
        // The copy's reference must point to the graphic inside the copy. If it still led to the
        // template's, pressing one button would change the look of the other.
        Assert.NotSame(template.targetGraphic, copy.targetGraphic);
        Assert.True(copy.targetGraphic.transform.IsChildOf(copy.transform));
        host.Click(copy.rectTransform.screenCenter);
        Assert.Equal((0, 1), (originals, clones));
        host.Click(template.rectTransform.screenCenter);
        Assert.Equal((1, 1), (originals, clones));
    }

    [Fact]
    public void Canvases_of_an_additive_scene_stack_by_order_and_leave_with_their_scene()
    {
        using var host = new UiHost();
        // Registers a builder under a scene name. Its canvas belongs to the scene being loaded,
        // which is why it can leave with it.
        SceneRegistry.Register("Menu", _ =>
        {
            var c = Ui.Canvas("MenuCanvas", 0);
            UiHost.ButtonAt(c, "Under", UiAnchor.Center, Vector2.Zero, new Vector2(300, 300));
        });
        SceneRegistry.Register("HUD", _ =>
        {
            var c = Ui.Canvas("HudCanvas", 5);
            UiHost.ButtonAt(c, "Over", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100));
        });
        SceneManager.LoadScene("Menu");
        host.Frame();
        // Additive keeps Menu loaded, so both buttons lie at the centre and order 5 wins over
        // order 0.
        SceneManager.LoadScene("HUD", LoadSceneMode.Additive);
        host.Frames(2);
        Assert.Equal("Over", host.Ui.Raycast(new Vector2(640, 360))?.name);
        SceneManager.UnloadSceneAsync("HUD");
        // The unload is asynchronous, so frames must pass before the canvas is gone.
        host.Frames(2);
        Assert.Equal("Under", host.Ui.Raycast(new Vector2(640, 360))?.name);
        // The test makes no canvas through the host, so the one left is MenuCanvas.
        Assert.Single(host.Ui.canvases);
    }
}
