/*
 * Tests animation and drawing by stepping a headless UiHost a known number of frames. The tween
 * and animator tests add up frame times and compare the animated property with the value the
 * easing should have reached. The drawing tests build a small widget tree, step a frame, and read
 * the commands the null backend received through host.DrawList. That list reflects the last drawn
 * frame, so a change to the tree needs another Frame call before it shows.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Engine.Tests.UI;

[Collection("Engine")]
public class TweenTests
{
    [Fact]
    public void Scaled_tween_stands_still_at_time_scale_zero_while_an_unscaled_one_goes_on()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var panel = Ui.Panel(c, "Panel");
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        var bar = Ui.ProgressBar(c, "Bar");
        bool fadeDone = false, fillDone = false;
        Tween.FadeTo(group, 1, 1f).SetEase(Ease.Linear).OnComplete(() => fadeDone = true);
        Tween.FillTo(bar, 1, 1f).SetEase(Ease.Linear).SetUnscaled().OnComplete(() => fillDone = true);
        // Both tweens exist before the first frame, so they start together and differ only in
        // which clock they follow.
        bar.fillAmount = 0;

        // Ten steps of 0.05 s are half of the one-second fade, which is linear, so alpha reads
        // 0.5.
        host.Frames(10, 0.05f); // half a second
        Assert.Equal(0.5f, group.alpha, 2);
        Time.timeScale = 0;
        // These steps bring the unscaled tween to its full second, while the scaled one receives
        // no time.
        host.Frames(10, 0.05f);
        Assert.Equal(0.5f, group.alpha, 2); // paused
        Assert.True(fillDone);
        Assert.Equal(1f, bar.fillAmount);
        Time.timeScale = 1;
        // Only 0.5 s of the fade is left. The eleventh step gives a margin, so rounding in the
        // summed times cannot leave it just short of its end.
        host.Frames(11, 0.05f);
        Assert.True(fadeDone);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void Delay_ease_loops_kill_and_a_destroyed_target()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var img = Ui.Image(c, "Coin");
        var moved = img.rectTransform;
        moved.anchoredPosition = Vector2.Zero;
        var t = Tween.MoveTo(moved, new Vector2(100, 0), 1f).SetDelay(0.5f).SetEase(Ease.OutQuad);
        // Uses up the 0.5 s delay exactly; the target must not have moved yet.
        host.Frames(5, 0.1f);
        Assert.Equal(0, moved.anchoredPosition.X, 3); // still waiting
        host.Frames(5, 0.1f);
        // OutQuad at half time is 1 - (1 - 0.5)^2 = 0.75, hence 75 of 100 units.
        Assert.Equal(75, moved.anchoredPosition.X, 1); // half-way in time, three quarters by OutQuad
        t.Kill();
        // The tween would have reached 100 in these frames, so staying at 75 shows that Kill stops
        // it in place and does not jump to the end.
        host.Frames(5, 0.1f);
        Assert.Equal(75, moved.anchoredPosition.X, 1);

        int completes = 0;
        // Two yoyo loops are one way out and one way back, 0.2 s each. The completion callback
        // belongs to the whole run, so it is counted once and not once per loop.
        var blink = Tween.FadeTo(img, 0, 0.2f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => completes++);
        host.Frames(2, 0.1f);
        Assert.Equal(0f, img.color.a, 3);
        host.Frames(2, 0.1f);
        Assert.Equal(1f, img.color.a, 3);
        Assert.Equal(1, completes);
        Assert.False(blink.isPlaying);

        var punch = Tween.PunchScale(img.transform, new Vector3(0.3f, 0.3f, 0), 0.5f);
        // Samples early in the punch, 0.05 s of 0.5 s, while the scale is still pushed outwards.
        host.Frames(1, 0.05f);
        Assert.True(img.transform.localScale.X > 1.05f);
        host.Frames(5, 0.1f);
        // An exact comparison: the end must restore the starting scale itself, without a small
        // leftover that repeated punches would build up.
        Assert.Equal(Vector3.One, img.transform.localScale); // punches come back to where they began

        int ticks = 0;
        // The last argument ties the tween to a scene object. It animates no property, so this
        // owner is the only thing that can end it early.
        Tween.Value(0, 1, 1f, _ => ticks++, img.gameObject);
        SceneObject.Destroy(img.gameObject);
        host.Frames(3, 0.1f);
        // The count is taken a few frames after the destroy, so the test allows ticks up to then
        // and only demands that none follow.
        int after = ticks;
        host.Frames(3, 0.1f);
        Assert.Equal(after, ticks); // stops quietly with its owner
        // The killed, finished and orphaned tweens must all have left the runner, otherwise they
        // would pile up during play.
        Assert.Equal(0, TweenRunner.Instance.count);
    }

    [Fact]
    public void Animator_plays_states_maps_triggers_and_bools_and_stands_still_while_disabled()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var button = Ui.Image(c, "Headlight");
        var anim = button.gameObject.AddComponent<SimpleAnimator>();
        // Disabled before the states are added, so that setting up the animator cannot start the
        // default state.
        anim.enabled = false;
        anim.AddState("Idle", () => button.color = Color.white)
            .AddState("Blink", () => Tween.FadeTo(button, 0.2f, 0.25f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo), loop: true)
            .AddState("Pop", () => Tween.ScaleTo(button, 1.2f, 0.1f))
            .MapTrigger("Hint", "Blink")
            .MapBool("Open", "Pop", "Idle");
        anim.defaultState = "Blink";

        host.Frames(5, 0.1f);
        Assert.Equal(1f, button.color.a); // disabled: nothing moves
        anim.enabled = true;
        // Enabling enters the default state at once; no frame is stepped in between.
        Assert.Equal("Blink", anim.currentState);
        // 0.3 s is just past the turning point at 0.25 s, so alpha is well below 1 on its way back
        // up.
        host.Frames(3, 0.1f);
        Assert.True(button.color.a < 0.99f);
        // One pass of Blink takes 0.5 s. A further second is enough for it to have stopped if the
        // state did not loop.
        host.Frames(10, 0.1f);
        Assert.True(anim.isPlaying); // looping state keeps going
        // Disabling in mid-blink must hold the alpha where it is, neither finishing the tween nor
        // resetting the colour.
        anim.enabled = false;
        float frozen = button.color.a;
        host.Frames(4, 0.1f);
        Assert.Equal(frozen, button.color.a);

        anim.enabled = true;
        // The bool switches state inside the call, so currentState can be read without a frame.
        // The scale, however, needs the frames below to reach 1.2.
        anim.SetBool("Open", true);
        Assert.Equal("Pop", anim.currentState);
        host.Frames(3, 0.1f);
        Assert.Equal(1.2f, button.transform.localScale.X, 3);
        anim.SetBool("Open", false);
        Assert.Equal("Idle", anim.currentState);
        anim.SetTrigger("Hint");
        Assert.Equal("Blink", anim.currentState);
        // An unknown state name is ignored: no exception, and the current state stays.
        anim.Play("NoSuchState");
        Assert.Equal("Blink", anim.currentState);
    }
}

[Collection("Engine")]
public class DrawListTests
{
    /// <summary>
    /// Keeps only filled rectangles, in draw order, so that clip and text commands do not get in
    /// the way of a colour comparison.
    /// </summary>
    private static List<UiCommand> Fills(UiDrawList l) => l.Commands.Where(c => c.Kind == UiCommandKind.FillRect).ToList();

    [Fact]
    public void Canvases_draw_by_sorting_order_and_each_in_hierarchy_order()
    {
        using var host = new UiHost();
        // The canvas with the higher order is created first on purpose: its white box must still
        // come last, so creation order cannot be what decides.
        var top = host.Canvas(10);
        var bottom = host.Canvas(0);
        Color red = new(1, 0, 0), green = new(0, 1, 0), blue = new(0, 0, 1), white = Color.white;
        UiHost.Box(top, "TopBox", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10), white);
        var parent = UiHost.Box(bottom, "Parent", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10), red);
        UiHost.Box(parent, "Child", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10), green);
        UiHost.Box(bottom, "Sibling", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10), blue);
        var hidden = UiHost.Box(bottom, "Hidden", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10), new Color(1, 1, 0));
        // Two ways to take an image out of the picture: deactivating its object here, and
        // disabling only the component below. Comparing the full colour list proves that neither
        // yellow nor cyan is drawn.
        hidden.gameObject.SetActive(false);
        var off = UiHost.Box(bottom, "Off", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10), new Color(0, 1, 1));
        off.enabled = false;
        host.Frame();
        // Depth first: the parent, then its child on top of it, then the next sibling.
        Assert.Equal(new[] { red, green, blue, white }, Fills(host.DrawList).Select(c => c.Color));

        // Moving the parent takes its child along, so red and green both land after blue while the
        // white canvas stays on top.
        parent.transform.SetAsLastSibling();
        host.Frame();
        Assert.Equal(new[] { blue, red, green, white }, Fills(host.DrawList).Select(c => c.Color));
    }

    [Fact]
    public void Group_alpha_multiplies_and_masks_clip_their_children()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var g = Ui.Rect(c, "Group");
        g.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var clip = Ui.Rect(g, "Clip").At(UiAnchor.Center, Vector2.Zero, new Vector2(100, 100));
        clip.gameObject.AddComponent<RectMask2D>();
        UiHost.Box(clip, "Inside", UiAnchor.Center, Vector2.Zero, new Vector2(300, 300), new Color(1, 1, 1, 0.8f));
        host.Frame();
        var cmds = host.DrawList.Commands;
        // The child's fill must sit between push and pop. A missing pop would leave later widgets
        // clipped to this rectangle.
        Assert.Equal(new[] { UiCommandKind.PushClip, UiCommandKind.FillRect, UiCommandKind.PopClip }, cmds.Select(x => x.Kind));
        // A 100 x 100 box centred on 1280 x 720 starts at 640 - 50 and 360 - 50. The 300-unit
        // child does not widen it.
        Assert.Equal(new Rect(590, 310, 100, 100), cmds[0].Rect);
        // Group alpha times the image's own alpha: 0.5 * 0.8 = 0.4.
        Assert.Equal(0.4f, cmds[1].Color.a, 3);
        g.GetComponent<CanvasGroup>().alpha = 0;
        host.Frame();
        // A fully transparent group emits nothing at all, not even the clip pair.
        Assert.Empty(host.DrawList.Commands);
    }

    [Fact]
    public void Text_wraps_to_its_box_and_best_fit_shrinks_within_its_limits()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        // Headless measure: 0.5 x size per character, 1.2 x size per line.
        var t = Ui.Label(c, "Tip", "Keep to the speed limit at all times", 20, Color.white, TextAlign.UpperLeft);
        t.bestFit = false;
        t.wrap = true;
        t.At(UiAnchor.Center, Vector2.Zero, new Vector2(200, 200)); // 20 characters a line
        host.Frame();
        var lines = host.DrawList.Commands.Where(x => x.Kind == UiCommandKind.Text).Select(x => x.Text).ToArray();
        // At size 20 a character is 10 units wide. "Keep to the speed" has 17 characters, and
        // adding " limit" would make 23, past the 20 that fit.
        Assert.Equal(new[] { "Keep to the speed", "limit at all times" }, lines);
        var first = host.DrawList.Commands.First(x => x.Kind == UiCommandKind.Text);
        Assert.Equal(260, first.Rect.y, 2); // upper alignment: top of the box

        t.wrap = false;
        t.bestFit = true;
        t.minSize = 8;
        t.maxSize = 40;
        t.text = "Well done";        // 9 characters in 200 units: 44 would fit, capped at 40
        // FitSize takes the box as arguments and works at once, so the new text needs no frame.
        // The cap is what limits this case: one line at 40 is only 48 units high.
        Assert.Equal(40, t.FitSize(200, 200));
        t.text = "A very long sentence that does not fit"; // 38 characters: 10 fits
        // 200 / (38 * 0.5) is about 10.5, and the result is the whole size below it.
        Assert.Equal(10, t.FitSize(200, 200));
        t.text = new string('x', 200);
        // At size 8 the 200 characters are 800 units wide, so the text overflows: the minimum wins
        // over fitting the box.
        Assert.Equal(8, t.FitSize(200, 200)); // never below the minimum
    }

    [Fact]
    public void Layout_groups_place_children_and_size_the_content()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var col = Ui.Rect(c, "Column").At(UiAnchor.Center, Vector2.Zero, new Vector2(300, 100));
        var v = Ui.Vertical(col, 10, new RectOffset(5, 5, 20, 20), TextAlign.UpperCenter);
        var fitter = col.gameObject.AddComponent<ContentSizeFitter>();
        // Only the vertical fit is set, so the width keeps its 300 units while the height is
        // replaced by what the children need.
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = Ui.Panel(col, "A").Size(200, 50);
        var b = Ui.Panel(col, "B").Size(100, 80);
        var skipped = Ui.Panel(col, "Skipped").Size(100, 80);
        // An inactive child must take neither its height nor a gap; counting it would add 80 + 10
        // to the column.
        skipped.gameObject.SetActive(false);
        host.Frame();
        Assert.Equal(20 + 50 + 10 + 80 + 20, col.rect.height, 2);
        // Read after the frame, because the column grows from 100 to 180 units about its centre
        // and its top edge moves up.
        float top = col.screenRect.y;
        Assert.Equal(top + 20, a.rectTransform.screenRect.y, 2);
        Assert.Equal(top + 20 + 50 + 10, b.rectTransform.screenRect.y, 2);
        Assert.Equal(col.screenRect.center.X, b.rectTransform.screenRect.center.X, 2); // centred across

        var grid = Ui.Rect(c, "Grid").At(UiAnchor.Center, Vector2.Zero, new Vector2(400, 400));
        Ui.Grid(grid, new Vector2(100, 50), new Vector2(10, 10), columns: 3, alignment: TextAlign.UpperLeft);
        var cells = Enumerable.Range(0, 5).Select(i => Ui.Panel(grid, "Cell" + i)).ToList();
        host.Frame();
        var g0 = grid.screenRect;
        // Five cells in three columns put index 4 in the second row and second column, so it is
        // offset by one cell plus one gap each way: 100 + 10 and 50 + 10.
        Assert.Equal(new Rect(g0.x + 110, g0.y + 60, 100, 50), cells[4].rectTransform.screenRect);
    }
}

[Collection("Engine")]
public class ImageDrawTests
{
    // A 200x100 box centred on a 1280x720 screen: x 540..740, y 310..410.
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 540, 310, 50, 100)]
    [InlineData(Image.FillMethod.Horizontal, 1, 690, 310, 50, 100)]
    [InlineData(Image.FillMethod.Vertical, 0, 540, 385, 200, 25)] // from the bottom
    [InlineData(Image.FillMethod.Vertical, 1, 540, 310, 200, 25)] // from the top
    public void Bar_fills_cover_the_right_part_of_the_box(Image.FillMethod method, int origin, float x, float y, float w, float h)
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var img = UiHost.Box(c, "Bar", UiAnchor.Center, Vector2.Zero, new Vector2(200, 100));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = 0.25f;
        host.Frame();
        // A partial fill is a single smaller rectangle. A quarter of 200 is 50 wide, and from the
        // right it starts at 740 - 50 = 690; a quarter of 100 is 25 high, and from the bottom it
        // starts at 410 - 25 = 385.
        var fill = Assert.Single(host.DrawList.Commands);
        Assert.Equal(UiCommandKind.FillRect, fill.Kind);
        Assert.Equal(new Rect(x, y, w, h), fill.Rect);
    }

    [Theory]
    [InlineData(2, true, 270, 360)]  // from the top, clockwise: a quarter towards the right
    [InlineData(2, false, 180, 270)] // from the top, counter-clockwise
    [InlineData(0, true, 90, 180)]   // from the bottom, clockwise
    public void Radial_fill_sweeps_from_its_origin(int origin, bool clockwise, float start, float end)
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var img = UiHost.Box(c, "Gauge", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100));
        img.cornerRadius = 50;
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = 0.25f;
        host.Frame();
        var ring = Assert.Single(host.DrawList.Commands);
        Assert.Equal(UiCommandKind.Ring, ring.Kind);
        // Angles are degrees growing clockwise on screen: 90 is the bottom, 180 the left, 270 the
        // top. A quarter is 90 degrees, and a counter-clockwise fill ends at its origin, so Start
        // stays below End.
        Assert.Equal((start, end), (ring.Start, ring.End));
        Assert.Equal(new Vector2(640, 360), ring.A);
        // The thickness equals the radius of the 100-unit box, so the ring has no hole and reads
        // as a pie slice.
        Assert.Equal(50, ring.Thickness); // outer radius: the disc itself
    }

    [Fact]
    public void Sprite_keeps_its_aspect_and_mirrors_by_flipping_uv()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var tex = new Texture2D(64, 32);
        var img = Ui.Image(c, "Icon", new Sprite(tex, new Rect(0, 0, 32, 32)));
        img.At(UiAnchor.Center, Vector2.Zero, new Vector2(200, 100));
        host.Frame();
        var cmd = Assert.Single(host.DrawList.Commands);
        Assert.Equal(new Rect(590, 310, 100, 100), cmd.Rect);   // square sprite, centred in a wide box
        Assert.Equal(new Rect(0, 0, 0.5f, 1), cmd.Uv);          // left half of the texture
        img.transform.localScale = new Vector3(-1, 1, 1);
        host.Frame();
        cmd = Assert.Single(host.DrawList.Commands);
        // Mirroring starts from the sprite's right edge (0.5) with a negative width, so sampling
        // stays within the same half of the texture.
        Assert.Equal(new Rect(0.5f, 0, -0.5f, 1), cmd.Uv);
        // The flip must live in the UV alone; a negative scale must not also be read as a turn.
        Assert.Equal(0, cmd.Rotation);
    }
}
