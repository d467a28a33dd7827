/*
 * Drives four garage widgets and asserts what they show. Tests that need live scene objects open a
 * PackWorld first, step it with W.Frames so that attached components get to run, and dispose of it
 * at the end. The colour cycler is built with new and stepped directly, without a world. The
 * drawing hook is static and the car4 preference is read by the stars label, so each must be set
 * before the widget under test exists.
 */
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Tests.Garage;

/// <summary>The small garage widgets: the garage button's car picture, the stars label, the palette registry and the
/// four-finger colour cycler.</summary>
[Collection("Game")]
public sealed class GarageWidgetTests
{
    [Fact]
    public void The_garage_button_shows_the_drawn_picture_of_five_distinct_ones()
    {
        using var p = new PackWorld();
        var drawn = new List<int>();
        var old = GarageButtons.Draw;
        try
        {
            for (int n = 0; n < CarPictures.Count; n++)
            {
                // A for loop has one shared n, so the lambda needs its own copy; otherwise a draw
                // made after n++ would return the next index.
                int pick = n;
                GarageButtons.Draw = count => { Assert.Equal(5, count); drawn.Add(pick); return pick; };
                var canvas = Ui.Canvas("C" + n, 1);
                var b = Ui.Button(canvas, "GarageButton", "", ButtonStyle.Secondary);
                GarageBlip.Attach(b);
                p.W.Frames(1);
                var g = b.GetComponent<GarageButtons>();
                Assert.Equal(n, g.PictureShown);
                Assert.Same(CarPictures.Get(n), g.carImage.sprite.texture);
            }
        }
        finally { GarageButtons.Draw = old; }
        // Every picture has opaque paint and differs from the others.
        var prints = Enumerable.Range(0, CarPictures.Count).Select(n =>
        {
            var t = CarPictures.Get(n);
            // The pixels are four bytes each with alpha last, so indices 3, 7, 11 and so on are
            // the alpha bytes; a single 255 is enough.
            Assert.Contains(t.Pixels.Where((_, i) => i % 4 == 3), a => a == 255);
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(t.Pixels));
        }).ToArray();
        Assert.Equal(5, prints.Distinct().Count());
    }

    static StarsRequired Stars(int n, bool lambo)
    {
        var go = new GameObject("Stars", typeof(RectTransform));
        // Kept inactive until the label child and both fields are in place, so the component never
        // becomes active half set up.
        go.SetActive(false);
        var label = new GameObject("Label", typeof(RectTransform));
        label.transform.SetParent(go.transform, false);
        label.AddComponent<Text>();
        var s = go.AddComponent<StarsRequired>();
        s.starsRequiredForThisCar = n;
        s.isLamboStars = lambo;
        go.SetActive(true);
        return s;
    }

    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, false)]
    [InlineData(false, 1, true)]
    public void The_stars_label_shows_its_number_and_only_the_marked_one_hides_once_car4_is_1(bool lambo, int car4, bool shown)
    {
        using var p = new PackWorld();
        Prefs.SetInt(StarsRequired.KEY_CAR4, car4);
        var s = Stars(1250, lambo);
        p.W.Frames(1);
        Assert.Equal(shown, s.gameObject.activeSelf);
        if (shown) Assert.Equal("1250", s.transform.GetChild(0).GetComponent<Text>().text);
        s.gameObject.SetActive(true); // shown again later: the marked label hides at once
        Assert.Equal(shown, s.gameObject.activeSelf);
    }

    [Fact]
    public void The_palette_registry_is_the_one_woken_last_and_forgets_a_destroyed_one()
    {
        using var p = new PackWorld();
        var a = new GameObject("A").AddComponent<PaletteMananger>();
        var b = new GameObject("B").AddComponent<PaletteMananger>();
        b.allPalettes.Add(new Pallete(Color.FromHex("#FF0000")));
        Assert.Same(b, PaletteMananger.palette);
        // The frame after Destroy lets the removal take effect before the registry is read.
        SceneObject.Destroy(b.gameObject);
        p.W.Frames(1);
        Assert.True(PaletteMananger.palette == null);
        Assert.NotNull(a);
    }

    [Fact]
    public void Four_fingers_advance_one_colour_per_touch_however_long_they_stay_and_wrap()
    {
        var mat = new Material("Body", Color.white);
        var c = new ColorChanger { myMaterial = mat, myColors = new[] { Color.FromHex("#FF0000"), Color.FromHex("#00FF00"), Color.FromHex("#0000FF") } };
        var seen = new List<Color>();
        // The first 4 paints red, and the next 4, 4 and 5 belong to the same touch. Three fingers
        // paint nothing. Each later 0 then 4 is a new touch: green, blue, then red again.
        foreach (var touches in new[] { 4, 4, 4, 5, 0, 3, 0, 4, 0, 4, 0, 4 })
        {
            c.Step(touches);
            if (touches >= 4 && (seen.Count == 0 || !seen[^1].Equals(mat.color))) seen.Add(mat.color);
        }
        Assert.Equal(new[] { c.myColors[0], c.myColors[1], c.myColors[2], c.myColors[0] }, seen);
        // curColor is the index to paint next: after indices 0, 1, 2, 0 it stands at 1.
        Assert.Equal(1, c.curColor);

        var empty = new ColorChanger { myMaterial = mat };
        empty.Step(4); // no colours: nothing to paint, no fault
        Assert.Equal(0, empty.curColor);
    }
}
