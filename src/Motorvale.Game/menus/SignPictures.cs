/*
 * Draws small pictures out of rounded panels, text glyphs and rotation, without image files. Draw
 * makes a square root, picks the pieces by the kind string and returns the root, with Disc and
 * Word supplying the centred shapes and texts. Lengths and font sizes are fractions of the
 * requested size, so a picture keeps its proportions at any scale. Pieces are created from back to
 * front, so swapping two lines in a case can hide one behind the other.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Menus;

/// <summary>Road signs and small pictures drawn with the UI's shapes (the loading tips, the lesson intros and the
/// free-drive cards).</summary>
public static class SignPictures
{
    /// <summary>
    /// These strings are the values Draw switches on. Car has no case of its own and is drawn by
    /// the default branch, so a null or misspelt kind gives the car and no error.
    /// </summary>
    public const string Stop = "stop", Speed = "speed", Parking = "parking", OneWay = "oneway", NoEntry = "noentry",
        Lights = "lights", Warning = "warning", Indicators = "indicators", Headlights = "headlights", Car = "car",
        Sun = "sun", Dusk = "dusk", Moon = "moon", Fog = "fog", Snow = "snow";

    /// <summary>Draws the picture <paramref name="kind"/> in a square of <paramref name="size"/> units centred in
    /// <paramref name="parent"/>; returns its root.</summary>
    public static RectTransform Draw(Component parent, string name, string kind, float size)
    {
        var root = Ui.Rect(parent, name);
        root.anchor = UiAnchor.Center;
        root.sizeDelta = new Vector2(size, size);
        float s = size;
        switch (kind)
        {
            case Stop:
            {
                // The explicit radius of 0.3 is below half the width (0.48), which leaves
                // flattened sides: a strongly rounded square takes the place of a true octagon.
                var oct = Disc(root, "Octagon", s * 0.96f, Color.FromHex("#D62828"), s * 0.3f);
                oct.outlineColor = Color.white;
                oct.outlineWidth = s * 0.05f;
                Word(oct, "STOP", s * 0.28f, Color.white);
                break;
            }
            case Speed:
            {
                var ring = Disc(root, "Ring", s * 0.96f, Color.white);
                ring.outlineColor = Color.FromHex("#D62828");
                ring.outlineWidth = s * 0.11f;
                Word(ring, "30", s * 0.42f, Color.FromHex("#1A2436"));
                break;
            }
            case Parking:
            {
                // Disc with a small radius gives a square with soft corners; the one-way sign uses
                // the same plate.
                var sq = Disc(root, "Square", s * 0.9f, Color.FromHex("#1E5CC8"), s * 0.14f);
                sq.outlineColor = Color.white;
                sq.outlineWidth = s * 0.05f;
                Word(sq, "P", s * 0.62f, Color.white);
                break;
            }
            case OneWay:
            {
                var sq = Disc(root, "Square", s * 0.9f, Color.FromHex("#1E5CC8"), s * 0.14f);
                sq.outlineColor = Color.white;
                sq.outlineWidth = s * 0.05f;
                var bar = Ui.Panel(sq, "Shaft", Color.white, s * 0.04f, false);
                // The shaft runs from -0.29 to 0.17 of the size, and the arrowhead, centred at
                // 0.2, covers its right end.
                bar.At(UiAnchor.Center, new Vector2(-s * 0.06f, 0), new Vector2(s * 0.46f, s * 0.13f));
                // Word stretches its text over the whole plate and centres it, so moving the
                // anchored position shifts the glyph by exactly that amount.
                Word(sq, "\u25B6", s * 0.36f, Color.white).Rt().anchoredPosition = new Vector2(s * 0.2f, 0);
                break;
            }
            case NoEntry:
            {
                var d = Disc(root, "Disc", s * 0.96f, Color.FromHex("#D62828"));
                d.outlineColor = Color.white;
                d.outlineWidth = s * 0.04f;
                var bar = Ui.Panel(d, "Bar", Color.white, s * 0.03f, false);
                bar.At(UiAnchor.Center, Vector2.Zero, new Vector2(s * 0.62f, s * 0.16f));
                break;
            }
            case Lights:
            {
                var box = Ui.Panel(root, "Box", Color.FromHex("#1B1F27"), s * 0.12f, false);
                box.outlineColor = Color.FromHex("#FFC928");
                box.outlineWidth = s * 0.03f;
                box.At(UiAnchor.Center, Vector2.Zero, new Vector2(s * 0.42f, s * 0.96f));
                // Lamps 0.24 wide at a distance of 0.29 leave gaps of 0.05, and the outer ones
                // reach 0.41, inside the housing's 0.48. Only red gets a bright colour, so the
                // signal reads as red.
                Disc(box, "Red", s * 0.24f, Color.FromHex("#FF3B30")).Rt().anchoredPosition = new Vector2(0, s * 0.29f);
                Disc(box, "Amber", s * 0.24f, Color.FromHex("#5A4A12")).Rt().anchoredPosition = Vector2.Zero;
                Disc(box, "Green", s * 0.24f, Color.FromHex("#12502B")).Rt().anchoredPosition = new Vector2(0, -s * 0.29f);
                break;
            }
            case Warning:
            {
                var d = Ui.Panel(root, "Diamond", Color.FromHex("#FFC928"), s * 0.08f, false);
                d.outlineColor = Color.FromHex("#1A2436");
                d.outlineWidth = s * 0.04f;
                // A side of 0.68 turned by 45 degrees measures 0.68 * 1.414 = 0.96 across its
                // corners, about the same width as the round signs.
                d.At(UiAnchor.Center, Vector2.Zero, new Vector2(s * 0.68f, s * 0.68f));
                d.rectTransform.localRotationZ = 45;
                // A child of the root and not of the diamond, otherwise the exclamation mark would
                // be turned by 45 degrees too.
                Word(root, "!", s * 0.5f, Color.FromHex("#1A2436"));
                break;
            }
            case Indicators:
            {
                var d = Disc(root, "Disc", s * 0.96f, Color.FromHex("#1B2A44"));
                d.outlineColor = Color.FromHex("#2FC76B");
                d.outlineWidth = s * 0.04f;
                Word(d, "\u25C0  \u25B6", s * 0.3f, Color.FromHex("#2FC76B"));
                break;
            }
            case Headlights:
            {
                var d = Disc(root, "Disc", s * 0.96f, Color.FromHex("#1E5CC8"));
                d.outlineColor = Color.white;
                d.outlineWidth = s * 0.04f;
                Disc(d, "Lamp", s * 0.34f, Color.FromHex("#FFF3B0")).Rt().anchoredPosition = new Vector2(-s * 0.16f, 0);
                for (int i = -1; i <= 1; i++)
                {
                    var beam = Ui.Panel(d, "Beam", Color.FromHex("#FFF3B0"), s * 0.02f, false);
                    // Three beams at heights -0.12, 0 and 0.12. They start at 0.07, clear of the
                    // lamp, which ends at 0.01.
                    beam.At(UiAnchor.Center, new Vector2(s * 0.18f, i * s * 0.12f), new Vector2(s * 0.22f, s * 0.05f));
                }
                break;
            }
            case Sun:
                // The half-transparent glow goes first so that the solid sun lies over it.
                Disc(root, "Glow", s * 0.9f, new Color(1f, 0.85f, 0.3f, 0.35f));
                Disc(root, "Sun", s * 0.6f, Color.FromHex("#FFE066"));
                break;
            case Dusk:
            {
                var clip = Ui.Rect(root, "Clip");
                // Cuts off what falls outside the rectangle, here the part of the sun below the
                // horizon.
                clip.gameObject.AddComponent<RectMask2D>();
                clip.anchorMin = new Vector2(0, 0.42f);
                clip.anchorMax = new Vector2(1, 1);
                // With zero offsets the rectangle follows its anchors exactly: full width, from 42
                // percent of the height to the top.
                clip.offsetMin = clip.offsetMax = Vector2.Zero;
                var sun = Disc(clip, "Sun", s * 0.7f, Color.FromHex("#FFD07A"));
                // Puts the sun's centre on the lower edge of the clip, so only its upper half
                // shows.
                sun.rectTransform.anchor = new Vector2(0.5f, 0);
                sun.rectTransform.anchoredPosition = Vector2.Zero;
                var ground = Ui.Panel(root, "Horizon", new Color(1, 1, 1, 0.85f), s * 0.02f, false);
                // The bar spans 0.375 to 0.425 of the height and so covers the cut edge at 0.42.
                // Move the two together.
                ground.At(UiAnchor.Center, new Vector2(0, -s * 0.1f), new Vector2(s * 0.9f, s * 0.05f));
                break;
            }
            case Moon:
                Disc(root, "Moon", s * 0.66f, Color.FromHex("#F4F1DE"));
                // The crescent comes from a second disc laid over the moon, not from a cut-out.
                // That disc reaches past the moon at the upper right, so it blends in only on a
                // background of its own blue.
                Disc(root, "Shadow", s * 0.56f, Color.FromHex("#3A4FB8")).Rt().anchoredPosition = new Vector2(s * 0.16f, s * 0.1f);
                break;
            case Fog:
                for (int i = 0; i < 4; i++)
                {
                    var bar = Ui.Panel(root, "Fog" + i, new Color(1, 1, 1, 0.9f - i * 0.12f), s * 0.05f, false);
                    // Bars alternate left and right by 0.06 and step down by 0.18, from 0.27 to
                    // -0.27, while their opacity falls from 0.9 to 0.54.
                    bar.At(UiAnchor.Center, new Vector2((i % 2 == 0 ? -1 : 1) * s * 0.06f, s * 0.27f - i * s * 0.18f), new Vector2(s * 0.78f, s * 0.1f));
                }
                break;
            case Snow:
                for (int i = 0; i < 3; i++)
                {
                    var arm = Ui.Panel(root, "Arm" + i, Color.white, s * 0.03f, false);
                    arm.At(UiAnchor.Center, Vector2.Zero, new Vector2(s * 0.8f, s * 0.08f));
                    // Each arm passes through the centre, so three at 0, 60 and 120 degrees make
                    // six points.
                    arm.rectTransform.localRotationZ = i * 60;
                }
                Disc(root, "Core", s * 0.2f, Color.white);
                break;
            default: // car
            {
                var body = Ui.Panel(root, "Body", Color.FromHex("#F0453A"), s * 0.12f, false);
                body.At(UiAnchor.Center, new Vector2(0, -s * 0.02f), new Vector2(s * 0.9f, s * 0.3f));
                var cab = Ui.Panel(root, "Cabin", Color.FromHex("#C7302A"), s * 0.12f, false);
                // The cabin's lower edge (0.04) lies below the top of the body (0.13), so no gap
                // shows between them. The wheels are centred on the body's lower edge at -0.17.
                cab.At(UiAnchor.Center, new Vector2(-s * 0.04f, s * 0.17f), new Vector2(s * 0.5f, s * 0.26f));
                var glass = Ui.Panel(cab, "Glass", Color.FromHex("#9ED8FF"), s * 0.06f, false);
                glass.Fill(s * 0.05f, s * 0.05f, s * 0.05f, s * 0.08f);
                Disc(root, "WheelL", s * 0.22f, Color.FromHex("#1B1F27")).Rt().anchoredPosition = new Vector2(-s * 0.26f, -s * 0.17f);
                Disc(root, "WheelR", s * 0.22f, Color.FromHex("#1B1F27")).Rt().anchoredPosition = new Vector2(s * 0.26f, -s * 0.17f);
                break;
            }
        }
        // The pictures are decoration: no piece may catch a press meant for the control beneath.
        // Inactive pieces are included.
        foreach (var g in root.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        return root;
    }

    /// <summary>
    /// Without a radius, half the diameter is used, which gives a circle; a smaller one gives a
    /// rounded square. The shape is centred in its parent, so callers that want it elsewhere move
    /// it afterwards.
    /// </summary>
    static Image Disc(Component parent, string name, float d, Color c, float? radius = null)
    {
        var img = Ui.Panel(parent, name, c, radius ?? d * 0.5f, false);
        img.rectTransform.anchor = UiAnchor.Center;
        img.rectTransform.sizeDelta = new Vector2(d, d);
        img.rectTransform.anchoredPosition = Vector2.Zero;
        return img;
    }

    static Text Word(Component parent, string text, float size, Color c)
    {
        var t = Ui.Label(parent, "Word", text, size, c, TextAlign.MiddleCenter, true);
        // Keeps the font at the given size instead of fitting it to the box, so the proportions
        // chosen in Draw hold.
        t.bestFit = false;
        t.Fill();
        return t;
    }
}
