/*
 * Paints road sign faces with a chosen text rasteriser and checks, pixel by pixel, where the
 * lettering lands. Paint swaps the static TextRaster.Current for a single call, and Painted then
 * picks out the opaque pixels close to the ink colour. Since that rasteriser is shared, the class
 * belongs to the "Game" collection, whose tests xUnit runs one after another.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.RaylibBackend;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Tests.Rules;

/// <summary>The words and numbers of the sign faces come from the game's typeface and stay inside the face.</summary>
[Collection("Game")]
public sealed class SignFaceTests
{
    static ITextRasterizer GameFont()
    {
        var fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        return FontRasterizer.Load(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
    }

    // Pixels mostly of the given colour (text paint), as points of the 128 x 128 face.
    static List<Vector2> Painted(Texture2D face, Color ink) =>
        (from y in Enumerable.Range(0, face.height)
         from x in Enumerable.Range(0, face.width)
         let c = face.GetPixel(x, y)
         where c.a > 0.9f && MathF.Abs(c.r - ink.r) + MathF.Abs(c.g - ink.g) + MathF.Abs(c.b - ink.b) < 0.15f
         select new Vector2(x, y)).ToList();

    static Texture2D Paint(string kind, ITextRasterizer raster)
    {
        var before = TextRaster.Current;
        TextRaster.Current = raster;
        SignFaces.ResetRunState();
        // The finally block puts the previous rasteriser back even when painting throws, so later
        // tests don't inherit this one.
        try { return SignFaces.Face(kind); }
        finally
        {
            TextRaster.Current = before;
            SignFaces.ResetRunState();
        }
    }

    [Theory]
    [InlineData("speed:25")]
    [InlineData("speed:100")]
    public void Speed_numbers_are_drawn_in_the_typeface_inside_the_white_disc(string kind)
    {
        var font = GameFont();
        Assert.NotNull(font);
        var ink = Painted(Paint(kind, font), SignFaces.SignBlack);
        // Assert.All passes on an empty list, so the count must come first.
        Assert.True(ink.Count > 400, $"only {ink.Count} pixels of the number");
        float m = SignFaces.Size / 2f, whiteRadius = m - 12;
        Assert.All(ink, p => Assert.True(Vector2.Distance(p, new Vector2(m, m)) < whiteRadius, $"number pixel at {p} is off the disc"));
    }

    [Fact]
    public void Stop_word_stays_inside_the_red_octagon()
    {
        var ink = Painted(Paint("stop", GameFont()), SignFaces.SignWhite);
        // The white rim is at the edge; the word is the white well inside it.
        var word = ink.Where(p => Vector2.Distance(p, new Vector2(64, 64)) < 50).ToList();
        Assert.True(word.Count > 300, $"only {word.Count} pixels of the word");
        // Allows x from 17 to 111: a white pixel at (112, 64) is 48 from the centre, so it passes
        // the filter above but fails here.
        Assert.All(word, p => Assert.InRange(p.X, 64 - 47, 64 + 47));
    }

    [Fact]
    public void Without_a_rasteriser_the_face_has_no_text_and_no_block_letters()
    {
        // A single near-black opaque pixel anywhere on the face fails this.
        Assert.Empty(Painted(Paint("speed:50", null), SignFaces.SignBlack));
    }
}
