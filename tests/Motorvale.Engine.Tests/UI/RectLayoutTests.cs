/*
 * Checks how RectTransform turns anchors, pivots, offsets, rotation and scale into rectangles, and
 * how a canvas picks its scale. Each test builds a headless UiHost at a chosen screen size, sets
 * layout values in reference units (y up), then reads back either local rects or screen pixels (y
 * down). No frame is stepped, so the layout properties must be right as soon as they are set.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Engine.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because each host works
/// through static engine state such as UISystem.Instance.
/// </summary>
[Collection("Engine")]
public class RectLayoutTests
{
    private static void Near(float expected, float actual, float tol = 0.05f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    // screen, match, expected pixels per reference unit
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1024, 768, 0f, 0.8f)]
    [InlineData(1024, 768, 1f, 768f / 720f)]
    [InlineData(1024, 768, 0.5f, 0.92376f)] // sqrt(0.8 * 1.0667): the log blend, not the plain average
    public void Canvas_scale_follows_width_height_or_their_log_blend(int w, int h, float match, float expected)
    {
        using var host = new UiHost(w, h);
        var c = host.Canvas(0, match);
        Near(expected, c.scaleFactor, 0.0005f);
        // The canvas size is the screen measured in reference units: 1024 pixels at scale 0.8 give
        // 1280 units across.
        Near(w / expected, c.size.X, 0.5f);
        Near(h / expected, c.size.Y, 0.5f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Corner_anchored_elements_keep_their_offset_from_the_corner_at_16_9_and_4_3(int w, int h)
    {
        using var host = new UiHost(w, h);
        var c = host.Canvas();
        float s = c.scaleFactor;
        // A wheel at the bottom-right corner and a button at the top-left (y up: negative y goes down).
        var wheel = UiHost.Box(c, "Wheel", new Vector2(1, 0), new Vector2(-137, 137), new Vector2(130, 130));
        var pause = UiHost.Box(c, "Pause", new Vector2(0, 1), new Vector2(50.6f, -106.6f), new Vector2(80, 80));
        var wc = wheel.rectTransform.screenCenter;
        // The offset is in reference units, so it is multiplied by the scale. Anchor y 0 is the
        // screen's bottom, so 137 units up becomes h - 137 * s.
        Near(w - 137 * s, wc.X);
        Near(h - 137 * s, wc.Y);
        var pc = pause.rectTransform.screenCenter;
        Near(50.6f * s, pc.X);
        Near(106.6f * s, pc.Y);
        var r = pause.rectTransform.screenRect;
        Near(80 * s, r.width);
        Near(80 * s, r.height);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Stretched_element_with_offsets_and_a_top_left_pivot_child(int w, int h)
    {
        using var host = new UiHost(w, h);
        var c = host.Canvas();
        float s = c.scaleFactor;
        var panel = Ui.Rect(c, "Panel");
        panel.Stretch(left: 20, right: 40, top: 10, bottom: 30);
        var size = c.size;
        Near(size.X - 60, panel.rect.width);
        Near(size.Y - 40, panel.rect.height);
        // offsetMin holds (left, bottom) and offsetMax holds (-right, -top), since both are
        // measured from the anchors with y up.
        Assert.Equal(new Vector2(20, 30), panel.offsetMin);
        Assert.Equal(new Vector2(-40, -10), panel.offsetMax);

        var child = Ui.Rect(panel, "Child");
        child.anchor = new Vector2(0, 1);
        child.pivot = new Vector2(0, 1);
        child.anchoredPosition = new Vector2(5, -5);
        child.sizeDelta = new Vector2(100, 50);
        var sr = child.screenRect;
        // With anchor and pivot both top-left, the panel's inset and the child's own offset simply
        // add up: 20 + 5 across and 10 + 5 down.
        Near((20 + 5) * s, sr.x);
        Near((10 + 5) * s, sr.y);
        Near(100 * s, sr.width);
        Near(50 * s, sr.height);
    }

    [Fact]
    public void Offsets_and_size_setters_keep_the_other_edges()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var parent = Ui.Rect(c, "P");
        parent.anchor = new Vector2(0.5f, 0.5f);
        parent.sizeDelta = new Vector2(400, 200);
        var rt = Ui.Rect(parent, "R");
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.offsetMin = new Vector2(10, 5);
        rt.offsetMax = new Vector2(-30, 45);
        // Stretched in x: 400 - 10 - 30 = 360. Both y anchors are 0, so the height is just 45 - 5
        // = 40.
        Assert.Equal(360, rt.rect.width, 3);
        Assert.Equal(40, rt.rect.height, 3);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        Assert.Equal(100, rt.rect.width, 3);
        // sizeDelta is the size minus the anchor span, so a width of 100 over a 400 span is stored
        // as -300, and the height stays untouched.
        Assert.Equal(new Vector2(-300, 40), rt.sizeDelta);
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 12, 50);
        var r = rt.rect;
        // Right edge 12 units in from the parent's right edge (parent half width 200).
        var right = rt.PivotIn(parent.rect).X + r.xMax;
        Assert.Equal(200 - 12, right, 3);
        Assert.Equal(50, r.width, 3);
    }

    [Fact]
    public void Rotation_and_mirror_scale_turn_the_rectangle_about_its_pivot()
    {
        using var host = new UiHost();
        var c = host.Canvas();
        var bar = UiHost.Box(c, "Bar", UiAnchor.Center, Vector2.Zero, new Vector2(200, 40));
        bar.rectTransform.localRotationZ = 90;
        var r = bar.rectTransform.screenRect;
        Near(40, r.width);
        Near(200, r.height);
        // 90 units from the centre lies inside the upright bar (half length 100) but outside its
        // half width of 20, so testing against the unrotated box would fail both checks.
        Assert.True(bar.rectTransform.ContainsScreenPoint(new Vector2(640, 360 - 90)));
        Assert.False(bar.rectTransform.ContainsScreenPoint(new Vector2(640 + 90, 360)));
        Assert.Equal(90, bar.rectTransform.localRotationZ, 2);
        // Mirrored in x: still the same box, drawn flipped.
        bar.rectTransform.localRotationZ = 0;
        bar.transform.localScale = new Vector3(-1, 1, 1);
        var m = bar.rectTransform.screenRect;
        Near(200, m.width);
        Near(540, m.x);
    }
}
