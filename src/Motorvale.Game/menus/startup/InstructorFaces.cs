/*
 * Draws cartoon portraits in memory at run time, so no image files are read for them. Get turns a
 * name into an index, looks in a shared cache under a lock and calls Paint on a miss. Paint lists
 * shapes from back to front, in units where the picture spans 0 to 1 and y grows downwards, then
 * blends them pixel by pixel using each shape's signed distance. The index ties the names, the
 * accent colours and Paint's cases together, so their orders must agree.
 */
using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Menus.Startup;

/// <summary>The four driving instructors' faces, drawn into textures from circles, ellipses and rounded shapes
/// (smooth edges), happy or stern. Pictures are made once per run and shared.</summary>
public static class InstructorFaces
{
    /// <summary>
    /// The position picks the accent and the case in Paint; the text is part of the localization
    /// key and the sprite name. Reordering or renaming therefore reaches beyond this array.
    /// </summary>
    public static readonly string[] Names = { "Katie", "Owen", "Beckie", "Lucas" };

    /// <summary>A line about instructor <paramref name="index"/> for the picker.</summary>
    public static string Blurb(int index) => Localization.Get("Instructor." + Names[index] + ".Blurb");

    /// <summary>
    /// Same order as Names. Paint repeats these four values as shirt colours, so a change here does
    /// not recolour the shirts.
    /// </summary>
    public static readonly Color[] Accents =
    {
        Color.FromHex("#2FB38A"), Color.FromHex("#2D8CFF"), Color.FromHex("#C060E0"), Color.FromHex("#FF8A2B"),
    };

    /// <summary>
    /// Side of the square texture in pixels. Shapes use 0 to 1 units, so another size changes the
    /// sharpness and not the layout.
    /// </summary>
    const int Size = 192;
    static readonly Dictionary<string, Sprite> Cache = new();

    /// <summary>
    /// Gives -1 for an unknown name, and case matters. Get turns that into 0, but a caller indexing
    /// Accents has to handle it.
    /// </summary>
    public static int IndexOf(string name) => Array.IndexOf(Names, name);

    /// <summary>The face of <paramref name="name"/> ("Katie", "Owen", "Beckie", "Lucas"); an unknown name gets Katie's.</summary>
    public static Sprite Get(string name, bool happy = true)
    {
        int i = Math.Max(0, IndexOf(name));
        // Built from Names[i] and not from the argument, so unknown names share Katie's entry
        // instead of adding their own.
        string key = Names[i] + (happy ? "_happy" : "_stern");
        // Held during painting too, so simultaneous first requests paint a face once and the later
        // caller waits.
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var s)) return s;
            var tex = Paint(i, happy);
            tex.name = "Char/" + key;
            s = new Sprite(tex, new Rect(0, 0, Size, Size)) { name = key };
            Cache[key] = s;
            return s;
        }
    }

    // ---------------------------------------------------------------- painting

    abstract record Shape(Color C)
    {
        /// <summary>
        /// Signed distance from p to the outline in picture units: negative inside, 0 on the edge,
        /// positive outside. Paint relies on this sign and scale for its smooth edges.
        /// </summary>
        public abstract float Dist(Vector2 p);
    }

    sealed record Circle(Vector2 Ctr, float R, Color Col) : Shape(Col)
    {
        public override float Dist(Vector2 p) => Vector2.Distance(p, Ctr) - R;
    }

    sealed record Ellipse(Vector2 Ctr, float Rx, float Ry, Color Col) : Shape(Col)
    {
        public override float Dist(Vector2 p)
        {
            var q = (p - Ctr) / new Vector2(Rx, Ry);
            // An approximation, exact on the outline. With radii 0.37 and 0.27, a point 0.037
            // beyond the right tip has length 1.1 and gives 0.027. Both radii must be above zero.
            return (q.Length() - 1f) * MathF.Min(Rx, Ry);
        }
    }

    sealed record RoundRect(Vector2 Min, Vector2 Max, float R, Color Col) : Shape(Col)
    {
        public override float Dist(Vector2 p)
        {
            var c = (Min + Max) * 0.5f;
            // The box is shrunk by R here and grown back by the final "- R", which rounds the
            // corners yet keeps the sides on Min and Max. R should not exceed half the shorter
            // side.
            var h = (Max - Min) * 0.5f - new Vector2(R);
            var d = Vector2.Abs(p - c) - h;
            return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - R;
        }
    }

    sealed record Capsule(Vector2 A, Vector2 B, float R, Color Col) : Shape(Col)
    {
        public override float Dist(Vector2 p)
        {
            var ab = B - A;
            // Projects p onto the segment and clamps to its ends, which makes the caps round. The
            // small floor avoids dividing by zero when A equals B, leaving a circle.
            float t = Math.Clamp(Vector2.Dot(p - A, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
            return Vector2.Distance(p, A + ab * t) - R;
        }
    }

    /// <summary>A ring segment from <paramref name="From"/> to <paramref name="To"/> degrees (0 = right, growing
    /// downwards), with rounded ends.</summary>
    sealed record Arc(Vector2 Ctr, float Radius, float Width, float From, float To, Color Col) : Shape(Col)
    {
        public override float Dist(Vector2 p)
        {
            var v = p - Ctr;
            float a = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
            // Angles become 0 to 360, so straight up is 270. From must be below To, and a segment
            // crossing 0 needs splitting in two.
            if (a < 0) a += 360;
            // Width is half the stroke: the band runs from Radius - Width to Radius + Width.
            if (a >= From && a <= To) return MathF.Abs(v.Length() - Radius) - Width;
            var e0 = Ctr + Radius * new Vector2(MathF.Cos(From * MathF.PI / 180), MathF.Sin(From * MathF.PI / 180));
            var e1 = Ctr + Radius * new Vector2(MathF.Cos(To * MathF.PI / 180), MathF.Sin(To * MathF.PI / 180));
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - Width;
        }
    }

    sealed record RingShape(Vector2 Ctr, float R, float Width, Color Col) : Shape(Col)
    {
        public override float Dist(Vector2 p) => MathF.Abs(Vector2.Distance(p, Ctr) - R) - Width;
    }

    static Vector2 V(float x, float y) => new(x, y);
    static Color H(string hex) => Color.FromHex(hex);

    static Texture2D Paint(int who, bool happy)
    {
        // List order is layer order: a later shape covers earlier ones, so moving an Add changes
        // what is hidden.
        var shapes = new List<Shape>();
        Color skin, hair, shirt, backdrop;
        switch (who)
        {
            case 0: skin = H("#F6C7A6"); hair = H("#A34A28"); shirt = H("#2FB38A"); backdrop = H("#D6F5EA"); break;
            case 1: skin = H("#D9A27C"); hair = H("#3B2A20"); shirt = H("#2D8CFF"); backdrop = H("#FFF1C7"); break;
            case 2: skin = H("#FAD4BC"); hair = H("#F2C14E"); shirt = H("#C060E0"); backdrop = H("#FBE0F3"); break;
            default: skin = H("#8D5A3B"); hair = H("#1C1714"); shirt = H("#FF8A2B"); backdrop = H("#DCEBFF"); break;
        }
        Color skinShade = Color.Lerp(skin, H("#7A4A30"), 0.22f);
        Color ink = H("#2A211E");

        shapes.Add(new Circle(V(0.5f, 0.5f), 0.5f, backdrop));
        shapes.Add(new Circle(V(0.5f, 0.5f), 0.47f, Color.Lerp(backdrop, Color.white, 0.35f)));

        // Long hair falls behind the head and shoulders.
        if (who == 0) shapes.Add(new RoundRect(V(0.25f, 0.24f), V(0.75f, 0.80f), 0.2f, hair));

        // Centred below the picture; only the part from y 0.77 down shows, as shoulders.
        shapes.Add(new Ellipse(V(0.5f, 1.04f), 0.37f, 0.27f, shirt));
        shapes.Add(new Ellipse(V(0.5f, 0.80f), 0.09f, 0.05f, Color.Lerp(shirt, Color.white, 0.25f)));
        shapes.Add(new RoundRect(V(0.435f, 0.60f), V(0.565f, 0.80f), 0.05f, skinShade));
        // The ears come before the face, which then hides their inner halves.
        shapes.Add(new Circle(V(0.285f, 0.47f), 0.045f, skinShade));
        shapes.Add(new Circle(V(0.715f, 0.47f), 0.045f, skinShade));
        shapes.Add(new Ellipse(V(0.5f, 0.45f), 0.215f, 0.245f, skin));

        switch (who)
        {
            case 0: // auburn hair with a side fringe
                shapes.Add(new Ellipse(V(0.5f, 0.29f), 0.235f, 0.14f, hair));
                shapes.Add(new Ellipse(V(0.38f, 0.33f), 0.14f, 0.085f, hair));
                shapes.Add(new Ellipse(V(0.295f, 0.44f), 0.04f, 0.12f, hair));
                shapes.Add(new Ellipse(V(0.705f, 0.44f), 0.04f, 0.12f, hair));
                break;
            case 1: // short dark hair and a trimmed beard
                shapes.Add(new Ellipse(V(0.5f, 0.27f), 0.225f, 0.115f, hair));
                shapes.Add(new RoundRect(V(0.28f, 0.28f), V(0.33f, 0.44f), 0.02f, hair));
                shapes.Add(new RoundRect(V(0.67f, 0.28f), V(0.72f, 0.44f), 0.02f, hair));
                // Angles 15 to 165 are the lower side. The beard ends at 0.47 + 0.185 + 0.04 =
                // 0.695, level with the chin at 0.45 + 0.245.
                shapes.Add(new Arc(V(0.5f, 0.47f), 0.185f, 0.04f, 15, 165, Color.Lerp(hair, skin, 0.25f)));
                break;
            case 2: // blonde hair in a top bun
                shapes.Add(new Circle(V(0.5f, 0.16f), 0.085f, hair));
                shapes.Add(new Ellipse(V(0.5f, 0.29f), 0.23f, 0.13f, hair));
                shapes.Add(new Ellipse(V(0.6f, 0.33f), 0.13f, 0.07f, hair));
                shapes.Add(new Circle(V(0.5f, 0.22f), 0.03f, H("#FF6FA5")));
                break;
            default: // black curls
                for (int i = 0; i < 7; i++)
                {
                    // Seven overlapping curls run from x 0.29 to 0.71, rising from y 0.30 at the
                    // ends to 0.21 in the middle (i = 3).
                    float t = i / 6f;
                    float x = 0.29f + 0.42f * t;
                    float y = 0.30f - 0.09f * MathF.Sin(t * MathF.PI);
                    shapes.Add(new Circle(V(x, y), 0.075f, hair));
                }
                break;
        }

        // Eyes, brows, nose, cheeks and mouth.
        float eyeY = 0.47f;
        foreach (float ex in new[] { 0.415f, 0.585f })
        {
            shapes.Add(new Ellipse(V(ex, eyeY), 0.024f, happy ? 0.028f : 0.024f, ink));
            shapes.Add(new Circle(V(ex + 0.008f, eyeY - 0.01f), 0.008f, Color.white));
        }
        if (happy)
        {
            // 205 to 335 degrees is the upper side of the circle, which gives raised, arched
            // brows.
            shapes.Add(new Arc(V(0.415f, 0.425f), 0.04f, 0.008f, 205, 335, hair));
            shapes.Add(new Arc(V(0.585f, 0.425f), 0.04f, 0.008f, 205, 335, hair));
        }
        else
        {
            // The inner ends sit lower (0.415 against 0.395), which makes the frown.
            shapes.Add(new Capsule(V(0.375f, 0.395f), V(0.45f, 0.415f), 0.011f, hair));
            shapes.Add(new Capsule(V(0.625f, 0.395f), V(0.55f, 0.415f), 0.011f, hair));
        }
        if (who == 3)
        {
            var frame = H("#2B2B33");
            shapes.Add(new RingShape(V(0.415f, eyeY), 0.055f, 0.009f, frame));
            shapes.Add(new RingShape(V(0.585f, eyeY), 0.055f, 0.009f, frame));
            shapes.Add(new Capsule(V(0.47f, eyeY - 0.01f), V(0.53f, eyeY - 0.01f), 0.008f, frame));
        }
        shapes.Add(new Ellipse(V(0.5f, 0.535f), 0.02f, 0.028f, skinShade));
        shapes.Add(new Circle(V(0.36f, 0.56f), 0.035f, H("#FF7F7F").WithAlpha(0.35f)));
        shapes.Add(new Circle(V(0.64f, 0.56f), 0.035f, H("#FF7F7F").WithAlpha(0.35f)));
        if (happy)
        {
            shapes.Add(new Arc(V(0.5f, 0.545f), 0.075f, 0.013f, 25, 155, H("#B0413E")));
        }
        else
        {
            shapes.Add(new Capsule(V(0.45f, 0.615f), V(0.55f, 0.615f), 0.012f, H("#B0413E")));
        }

        var tex = new Texture2D(Size, Size);
        var px = tex.Pixels;
        float pixel = 1f / Size;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Samples at the pixel's centre; row 0 is the top of the face.
                var p = new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel);
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var s in shapes)
                {
                    float d = s.Dist(p);
                    // Turns distance into coverage over a one-pixel ramp: 1 from half a pixel
                    // inside, 0.5 on the edge, 0 from half a pixel outside. The colour's alpha
                    // scales it, so a cheek's edge gives 0.175.
                    float cover = Math.Clamp(0.5f - d / pixel, 0, 1) * s.C.a;
                    if (cover <= 0) continue;
                    // Source-over blending; r, g and b hold colour already multiplied by coverage,
                    // which is why they are divided by a below.
                    r = s.C.r * cover + r * (1 - cover);
                    g = s.C.g * cover + g * (1 - cover);
                    b = s.C.b * cover + b * (1 - cover);
                    a = cover + a * (1 - cover);
                }
                int i = (y * Size + x) * 4;
                // Colours are kept unpremultiplied for the renderer.
                float inv = a > 0 ? 1f / a : 0;
                // A half-covered pixel has a = 0.5 and inv = 2, restoring the full colour.
                // Untouched pixels have inv 0 and stay all zero. Adding 0.5 rounds, since the byte
                // cast truncates.
                px[i] = (byte)Math.Clamp(r * inv * 255f + 0.5f, 0, 255);
                px[i + 1] = (byte)Math.Clamp(g * inv * 255f + 0.5f, 0, 255);
                px[i + 2] = (byte)Math.Clamp(b * inv * 255f + 0.5f, 0, 255);
                px[i + 3] = (byte)Math.Clamp(a * 255f + 0.5f, 0, 255);
            }
        }
        tex.Apply();
        return tex;
    }
}
