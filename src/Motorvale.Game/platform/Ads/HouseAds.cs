/*
 * Holds a fixed list of house ads and paints the picture of each from plain UI shapes. Each record
 * carries its own painter as a delegate, so a caller passes the art rectangle and the ad to Paint
 * and needs no switch on the id. The painters place shapes through Box, Dot and Wheel in a 100 x
 * 100 space whose y runs upwards from the bottom edge. They work from back to front, so the order
 * of the calls decides what covers what.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Platform.Ads;

/// <summary>One house ad: a game of our own (imaginary) with its colours and a small picture drawn from shapes.</summary>
public sealed record HouseAd(string Id, string Title, string Tagline, string Rating, Color Main, Color Dark, Color Sky, Color Ground, Action<RectTransform, HouseAd> Paint);

/// <summary>The creatives the local ad network serves, in rotation.</summary>
public static class HouseAds
{
    /// <summary>
    /// The first entry doubles as the fallback of ById, so reordering the list changes which ad an
    /// unknown id gets.
    /// </summary>
    public static readonly IReadOnlyList<HouseAd> All = new[]
    {
        new HouseAd("harbour_hauler", "Harbour Hauler", "Deliver cargo along the stormy coast road before the tide comes in.", "4.7",
            Color.FromHex("#1E88E5"), Color.FromHex("#0D3B73"), Color.FromHex("#8FD3FF"), Color.FromHex("#3E7C4A"), PaintTruck),
        new HouseAd("pocket_parking", "Pocket Parking Pro", "Squeeze into the tightest spots in town. 300 puzzles, no timer.", "4.6",
            Color.FromHex("#8E3FD1"), Color.FromHex("#3A1766"), Color.FromHex("#C9B6FF"), Color.FromHex("#4A4F5C"), PaintParking),
        new HouseAd("tractor_valley", "Tractor Valley", "Plough, harvest and race your tractor to the Saturday market.", "4.8",
            Color.FromHex("#43A047"), Color.FromHex("#1B4D1E"), Color.FromHex("#FFE9A8"), Color.FromHex("#7A5A2E"), PaintTractor),
        new HouseAd("sky_ferry", "Sky Ferry Tycoon", "Build an airline of tiny seaplanes between a hundred islands.", "4.5",
            Color.FromHex("#F4511E"), Color.FromHex("#7A2409"), Color.FromHex("#FFD1B8"), Color.FromHex("#2A8FBF"), PaintSeaplane),
    };

    public static HouseAd ById(string id) => All.FirstOrDefault(a => a.Id == id) ?? All[0];

    // ---- picture helpers: boxes and circles placed in a 100 x 100 space over the art rectangle ----

    static Image Box(RectTransform art, string name, Color c, float x, float y, float w, float h, float radius = 0)
    {
        var img = Ui.Panel(art, name, c, 0, false);
        img.raycastTarget = false;
        var rt = img.rectTransform;
        // Anchors carry the whole placement and the offsets are zero, so a box stretches with the
        // art: x 14, y 26, w 44, h 30 becomes anchors (0.14, 0.26) to (0.58, 0.56).
        rt.anchorMin = new Vector2(x / 100f, y / 100f);
        rt.anchorMax = new Vector2((x + w) / 100f, (y + h) / 100f);
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>A circle of diameter <paramref name="d"/> (as a share of the art's height) centred at (cx, cy).</summary>
    static Image Dot(RectTransform art, string name, Color c, float cx, float cy, float d)
    {
        var img = Ui.Panel(art, name, c, 0, false);
        img.raycastTarget = false;
        var rt = img.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(cx / 100f, cy / 100f);
        // Percent anchors would give an ellipse on art that is not square, so the size is fixed in
        // units taken from the height at the time of the call: d 22 on a height of 400 gives 88.
        // Art without a height yet counts as 300 high, giving 66. A later resize moves the centre
        // but keeps this size.
        float size = art.rect.height > 0 ? art.rect.height * d / 100f : d * 3f;
        rt.sizeDelta = new Vector2(size, size);
        rt.anchoredPosition = Vector2.Zero;
        img.cornerRadius = size / 2f;
        return img;
    }

    /// <summary>
    /// Shared backdrop, to be called before a painter's own shapes because they must lie over it.
    /// The ground reaches y 32 while the sky starts at 30, so the overlap leaves no gap at the
    /// horizon.
    /// </summary>
    static void Scenery(RectTransform art, HouseAd ad)
    {
        Box(art, "Sky", ad.Sky, 0, 30, 100, 70);
        Box(art, "SkyLow", Color.Lerp(ad.Sky, Color.white, 0.35f), 0, 30, 100, 18);
        Box(art, "Ground", ad.Ground, 0, 0, 100, 32);
        Box(art, "GroundEdge", UiTheme.Darker(ad.Ground, 0.8f), 0, 28, 100, 4);
    }

    static void Wheel(RectTransform art, string name, float cx, float cy, float d)
    {
        Dot(art, name, Color.FromHex("#1B1F27"), cx, cy, d);
        // The hub is drawn second to lie on the tyre, at 42% of its diameter: 13 gives 5.46.
        Dot(art, name + "Hub", Color.FromHex("#C9D1DE"), cx, cy, d * 0.42f);
    }

    static void PaintTruck(RectTransform art, HouseAd ad)
    {
        Scenery(art, ad);
        Dot(art, "Sun", Color.FromHex("#FFF3B0"), 80, 80, 22);
        // Covers y 28 to 35, hiding the ground edge that Scenery drew at 28 to 32.
        Box(art, "Sea", Color.FromHex("#3C9BE0"), 0, 28, 100, 7);
        Box(art, "Road", Color.FromHex("#3B3F47"), 0, 8, 100, 14);
        Box(art, "Trailer", Color.FromHex("#F2F4F7"), 14, 26, 44, 30, 3);
        Box(art, "Stripe", ad.Main, 14, 36, 44, 6);
        Box(art, "Cab", ad.Main, 58, 26, 22, 24, 4);
        Box(art, "Window", Color.FromHex("#BFE6FF"), 66, 38, 11, 9, 2);
        // The wheels follow the body so that they overlap it: centred at y 24 with diameter 13,
        // they span 17.5 to 30.5, from the road up past the body's lower edge at 26.
        Wheel(art, "WheelA", 24, 24, 13);
        Wheel(art, "WheelB", 48, 24, 13);
        Wheel(art, "WheelC", 71, 24, 13);
    }

    static void PaintParking(RectTransform art, HouseAd ad)
    {
        Scenery(art, ad);
        // Paved over the ground and its edge from Scenery, which both end at y 32.
        Box(art, "Lot", Color.FromHex("#5A606E"), 0, 0, 100, 32);
        // Bay lines stand at x 8, 28, 48, 68 and 88.
        for (int i = 0; i < 5; i++) Box(art, "Bay" + i, Color.white, 8 + i * 20, 4, 1.6f, 22);
        Box(art, "Sign", Color.FromHex("#2D6BFF"), 70, 52, 22, 30, 4);
        // The clear box only gives the letter a parent rectangle matching the sign. Box turns off
        // raycasts for its own image, so the label has to be switched off separately.
        var p = Ui.Label(Box(art, "SignFace", Color.clear, 70, 52, 22, 30), "P", "P", 64, Color.white, TextAlign.MiddleCenter, true);
        p.raycastTarget = false;
        Box(art, "Pole", Color.FromHex("#9AA3B2"), 80, 30, 2, 22);
        Box(art, "Car", ad.Main, 29, 10, 22, 14, 4);
        Box(art, "Roof", UiTheme.Lighter(ad.Main, 0.3f), 33, 14, 14, 7, 3);
        Box(art, "Car2", Color.FromHex("#FF9F1C"), 49, 10, 19, 14, 4);
    }

    static void PaintTractor(RectTransform art, HouseAd ad)
    {
        Scenery(art, ad);
        Dot(art, "Sun", Color.FromHex("#FFC93C"), 18, 82, 20);
        // Furrows start at y 4, 11, 18 and 25; the last ends at 27, just under the ground edge at
        // 28.
        for (int i = 0; i < 4; i++) Box(art, "Furrow" + i, UiTheme.Darker(ad.Ground, 0.85f), 0, 4 + i * 7, 100, 2);
        Box(art, "Hill", Color.FromHex("#7DBE5B"), 50, 30, 50, 12, 12);
        Box(art, "Body", ad.Main, 30, 30, 36, 16, 3);
        Box(art, "Cabin", ad.Main, 50, 44, 16, 20, 3);
        Box(art, "Glass", Color.FromHex("#DFF5FF"), 53, 49, 10, 11, 2);
        Box(art, "Exhaust", Color.FromHex("#2B2B2B"), 36, 44, 3, 12);
        // Both wheels rest at about y 15 despite their sizes (28 - 13 and 23 - 7.5), so changing a
        // diameter means moving its centre too.
        Wheel(art, "BigWheel", 58, 28, 26);
        Wheel(art, "SmallWheel", 34, 23, 15);
    }

    static void PaintSeaplane(RectTransform art, HouseAd ad)
    {
        // Skips Scenery and fills the whole art with sky, then uses the ad's Ground colour for the
        // water.
        Box(art, "Sky", ad.Sky, 0, 0, 100, 100);
        Box(art, "Sea", ad.Ground, 0, 0, 100, 30);
        Box(art, "Foam", Color.FromHex("#BFE9FF"), 0, 28, 100, 3);
        Dot(art, "Island", Color.FromHex("#F3D27A"), 84, 30, 18);
        Box(art, "Palm", Color.FromHex("#6B4A2B"), 83, 30, 2, 16);
        Dot(art, "Leaves", Color.FromHex("#3FA34D"), 84, 48, 12);
        Box(art, "Wing", Color.FromHex("#F5F7FA"), 18, 60, 52, 6, 3);
        Box(art, "Body", ad.Main, 28, 46, 40, 13, 6);
        Box(art, "Tail", ad.Main, 22, 52, 8, 16, 2);
        Box(art, "Window", Color.FromHex("#BFE6FF"), 54, 51, 10, 5, 2);
        Box(art, "FloatA", Color.FromHex("#E2E6EC"), 26, 34, 20, 4, 2);
        Box(art, "FloatB", Color.FromHex("#E2E6EC"), 48, 34, 20, 4, 2);
        // The struts run from y 38, the top of the floats, to 46, the underside of the body;
        // moving either part means changing these.
        Box(art, "StrutA", Color.FromHex("#9AA3B2"), 35, 38, 1.5f, 8);
        Box(art, "StrutB", Color.FromHex("#9AA3B2"), 57, 38, 1.5f, 8);
        Box(art, "Prop", Color.FromHex("#2B2B2B"), 68, 44, 1.5f, 18);
    }
}
