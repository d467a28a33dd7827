using System.Numerics;

namespace Motorvale.Engine.UI;

/// <summary>A 2D affine map: x' = a x + c y + tx, y' = b x + d y + ty. The UI uses it to go from an element's
/// local space (reference units, y up, origin at the pivot) to screen pixels (y down).</summary>
public readonly struct UiMatrix
{
    public readonly float a, b, c, d, tx, ty;

    public UiMatrix(float a, float b, float c, float d, float tx, float ty)
    {
        this.a = a; this.b = b; this.c = c; this.d = d; this.tx = tx; this.ty = ty;
    }

    public static UiMatrix Identity => new(1, 0, 0, 1, 0, 0);

    /// <summary>Translate by <paramref name="t"/>, rotate by <paramref name="degrees"/> (counter-clockwise with y up),
    /// then scale, applied to a local point in the reverse order (scale first).</summary>
    public static UiMatrix TRS(Vector2 t, float degrees, Vector2 scale)
    {
        if (degrees == 0f) return new UiMatrix(scale.X, 0, 0, scale.Y, t.X, t.Y);
        float r = degrees * (MathF.PI / 180f);
        float cs = MathF.Cos(r), sn = MathF.Sin(r);
        return new UiMatrix(cs * scale.X, sn * scale.X, -sn * scale.Y, cs * scale.Y, t.X, t.Y);
    }

    public static UiMatrix operator *(UiMatrix m, UiMatrix n) => new(
        m.a * n.a + m.c * n.b, m.b * n.a + m.d * n.b,
        m.a * n.c + m.c * n.d, m.b * n.c + m.d * n.d,
        m.a * n.tx + m.c * n.ty + m.tx, m.b * n.tx + m.d * n.ty + m.ty);

    public Vector2 TransformPoint(Vector2 p) => new(a * p.X + c * p.Y + tx, b * p.X + d * p.Y + ty);
    public Vector2 TransformVector(Vector2 v) => new(a * v.X + c * v.Y, b * v.X + d * v.Y);

    public float Determinant => a * d - b * c;

    public bool TryInvert(out UiMatrix inv)
    {
        float det = Determinant;
        if (MathF.Abs(det) < 1e-12f) { inv = Identity; return false; }
        float id = 1f / det;
        inv = new UiMatrix(d * id, -b * id, -c * id, a * id, (c * ty - d * tx) * id, (b * tx - a * ty) * id);
        return true;
    }

    /// <summary>Length of the mapped x axis (pixels per unit along x).</summary>
    public float ScaleX => MathF.Sqrt(a * a + b * b);
    /// <summary>Length of the mapped y axis.</summary>
    public float ScaleY => MathF.Sqrt(c * c + d * d);

    /// <summary>Clockwise rotation on screen in degrees (0 when the element is upright).</summary>
    public float ScreenRotation
    {
        get
        {
            // The canvas map flips y, so an upright element has d < 0. Take the angle of the mapped x axis,
            // corrected for a mirrored x.
            float ang = MathF.Atan2(b, a) * (180f / MathF.PI);
            if (Determinant > 0) ang = MathF.Atan2(-b, -a) * (180f / MathF.PI); // mirrored in x
            if (MathF.Abs(ang) < 1e-4f) ang = 0f;
            return ang;
        }
    }

    /// <summary>True when the map keeps rectangles axis-aligned (no rotation other than flips).</summary>
    public bool IsAxisAligned => MathF.Abs(b) < 1e-5f && MathF.Abs(c) < 1e-5f;

    /// <summary>Screen-space bounding box of a local rectangle.</summary>
    public Rect TransformRect(Rect r)
    {
        var p0 = TransformPoint(new Vector2(r.xMin, r.yMin));
        var p1 = TransformPoint(new Vector2(r.xMax, r.yMin));
        var p2 = TransformPoint(new Vector2(r.xMax, r.yMax));
        var p3 = TransformPoint(new Vector2(r.xMin, r.yMax));
        float x0 = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
        float x1 = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float y0 = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
        float y1 = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
