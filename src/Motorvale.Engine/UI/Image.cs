using System.Numerics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Engine.UI;

/// <summary>A sprite or a plain (optionally rounded) colour box. Filled images show only <see cref="fillAmount"/>
/// of themselves: a bar (horizontal, vertical) or a pie (radial 360). Optional drop shadow and outline.</summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    /// <summary>Origins: horizontal 0 left / 1 right; vertical 0 bottom / 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public enum Origin { Left = 0, Right = 1, Bottom = 0, Top = 1 }

    private static Texture2D s_white;

    /// <summary>A 1x1 white texture used to draw rotated colour boxes.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (s_white == null)
            {
                var t = new Texture2D(1, 1) { name = "ui-white" };
                t.SetPixel(0, 0, Color.white);
                t.Apply();
                s_white = t;
            }
            return s_white;
        }
    }

    public Sprite sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    private float _fillAmount = 1f;
    public bool preserveAspect;

    /// <summary>Corner radius in reference units (plain colour boxes).</summary>
    public float cornerRadius;

    /// <summary>Drop shadow colour; clear = no shadow.</summary>
    public Color shadowColor = Color.clear;
    /// <summary>Shadow offset in reference units (y up: (0, -6) drops it below).</summary>
    public Vector2 shadowOffset = new(0, -6);
    /// <summary>How far the shadow spreads softly, in reference units.</summary>
    public float shadowSoftness = 6f;

    /// <summary>Outline colour; clear = none.</summary>
    public Color outlineColor = Color.clear;
    public float outlineWidth = 3f;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public override Vector2 preferredSize =>
        sprite != null ? new Vector2(sprite.rect.width, sprite.rect.height) : rectTransform.rect.size;

    public override void OnPopulate(UiDrawList list, in UiPaint p)
    {
        Color col = Faded(drawColor, p);
        Rect local = p.localRect;
        if (preserveAspect && sprite != null && sprite.rect.width > 0 && sprite.rect.height > 0)
            local = FitAspect(local, sprite.rect.width / sprite.rect.height);
        float scale = p.pixelScale;
        float radius = MathF.Max(0, cornerRadius * scale);
        Rect screen = p.ToScreen(local);
        bool round = IsRound(local);

        if (shadowColor.a > 0 && round && !p.axisAligned && sprite == null)
        {
            // A turned disc (a steering wheel) keeps a round shadow.
            var c = p.matrix.TransformPoint(new Vector2(local.x + local.width * 0.5f, local.y + local.height * 0.5f));
            var off = new Vector2(shadowOffset.X * scale, -shadowOffset.Y * scale);
            float r0 = local.width * 0.5f * scale;
            Color sc = Faded(shadowColor, p);
            float soft = MathF.Max(0, shadowSoftness * scale);
            for (int i = 3; i >= 1; i--) list.Circle(c + off, r0 + soft * i / 6f, sc * new Color(1, 1, 1, 0.25f));
            list.Circle(c + off, r0, sc * new Color(1, 1, 1, 0.5f));
        }
        else if (shadowColor.a > 0 && p.axisAligned)
        {
            Color sc = Faded(shadowColor, p);
            var off = new Vector2(shadowOffset.X * p.matrix.ScaleX, -shadowOffset.Y * p.matrix.ScaleY);
            var baseRect = new Rect(screen.x + off.X, screen.y + off.Y, screen.width, screen.height);
            float soft = MathF.Max(0, shadowSoftness * scale);
            const int layers = 3;
            for (int i = layers; i >= 1; i--)
            {
                float grow = soft * i / layers;
                var r = new Rect(baseRect.x - grow * 0.5f, baseRect.y - grow * 0.5f, baseRect.width + grow, baseRect.height + grow);
                list.FillRect(r, sc * new Color(1, 1, 1, 1f / (layers + 1)), radius + grow * 0.5f);
            }
            list.FillRect(baseRect, sc * new Color(1, 1, 1, 0.5f), radius);
        }

        if (col.a > 0)
        {
            if (type == Type.Filled) DrawFilled(list, p, local, col, radius);
            else if (type == Type.Sliced && sprite != null && p.axisAligned && sprite.border != Vector4.Zero) DrawSliced(list, p, local, col);
            else DrawBox(list, p, local, col, radius, FullUv());
        }

        if (outlineColor.a > 0 && outlineWidth > 0 && p.axisAligned)
            list.StrokeRect(screen, Faded(outlineColor, p), outlineWidth * scale, radius);
    }

    /// <summary>A square with corners rounded all the way: a disc, drawn as a circle even when turned.</summary>
    private bool IsRound(Rect local) =>
        cornerRadius > 0 && MathF.Abs(local.width - local.height) < 0.5f && cornerRadius * 2f >= local.width - 0.5f;

    internal static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width <= 0 || r.height <= 0 || aspect <= 0) return r;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    /// <summary>The sprite's region of its texture, normalised 0..1 with the origin at the texture's top-left.</summary>
    private Rect FullUv()
    {
        if (sprite?.texture == null) return new Rect(0, 0, 1, 1);
        var t = sprite.texture;
        if (t.width <= 0 || t.height <= 0) return new Rect(0, 0, 1, 1);
        var r = sprite.rect;
        return new Rect(r.x / t.width, r.y / t.height, r.width / t.width, r.height / t.height);
    }

    /// <summary>Draws a local rectangle with a uv sub-rectangle (uv y grows downwards, matching the screen).</summary>
    private void DrawBox(UiDrawList list, in UiPaint p, Rect local, Color col, float radius, Rect uv)
    {
        if (local.width <= 0 || local.height <= 0) return;
        var tex = sprite?.texture;
        if (p.mirrored) uv = new Rect(uv.x + uv.width, uv.y, -uv.width, uv.height);
        if (tex == null)
        {
            if (p.axisAligned) { list.FillRect(p.ToScreen(local), col, radius); return; }
            if (IsRound(local))
            {
                var c = p.matrix.TransformPoint(new Vector2(local.x + local.width * 0.5f, local.y + local.height * 0.5f));
                list.Circle(c, local.width * 0.5f * p.pixelScale, col);
                return;
            }
            list.Image(WhiteTexture, p.UnrotatedScreenRect(local), new Rect(0, 0, 1, 1), col, p.rotation);
            return;
        }
        if (p.axisAligned) list.Image(tex, p.ToScreen(local), uv, col, p.rotation);
        else list.Image(tex, p.UnrotatedScreenRect(local), uv, col, p.rotation);
    }

    private void DrawFilled(UiDrawList list, in UiPaint p, Rect local, Color col, float radius)
    {
        float f = _fillAmount;
        if (f <= 0) return;
        var uv = FullUv();
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = local.width * f;
                bool fromRight = fillOrigin == 1;
                var part = new Rect(fromRight ? local.xMax - w : local.x, local.y, w, local.height);
                var puv = new Rect(fromRight ? uv.x + uv.width * (1 - f) : uv.x, uv.y, uv.width * f, uv.height);
                DrawBox(list, p, part, col, MathF.Min(radius, w * p.pixelScale * 0.5f), puv);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = local.height * f;
                bool fromTop = fillOrigin == 1;
                var part = new Rect(local.x, fromTop ? local.yMax - h : local.y, local.width, h);
                // uv y runs down the texture: the bottom of the image is the end of the uv range.
                var puv = fromTop
                    ? new Rect(uv.x, uv.y, uv.width, uv.height * f)
                    : new Rect(uv.x, uv.y + uv.height * (1 - f), uv.width, uv.height * f);
                DrawBox(list, p, part, col, MathF.Min(radius, h * p.pixelScale * 0.5f), puv);
                break;
            }
            default:
            {
                if (f >= 1f) { DrawBox(list, p, local, col, radius, uv); break; }
                var screen = p.ToScreen(local);
                // Angles on screen: 0 = right, growing clockwise (y down); origins 0 bottom, 1 right, 2 top, 3 left.
                float start = (fillOrigin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                float sweep = 360f * f;
                float a0 = fillClockwise ? start : start - sweep;
                float a1 = fillClockwise ? start + sweep : start;
                if (IsRound(local))
                {
                    // A round gauge: the pie is the disc itself, no clipping needed.
                    list.Ring(screen.center, 0f, screen.width * 0.5f, a0, a1, col);
                    break;
                }
                float outer = MathF.Sqrt(screen.width * screen.width + screen.height * screen.height) * 0.5f;
                list.PushClip(screen);
                list.Ring(screen.center, 0f, outer, a0, a1, col);
                list.PopClip();
                break;
            }
        }
    }

    private void DrawSliced(UiDrawList list, in UiPaint p, Rect local, Color col)
    {
        var tex = sprite.texture;
        var sr = sprite.rect;
        var b = sprite.border; // left, bottom, right, top in sprite pixels
        float tw = tex.width > 0 ? tex.width : sr.width, th = tex.height > 0 ? tex.height : sr.height;
        float l = MathF.Min(b.X, local.width * 0.5f), r = MathF.Min(b.Z, local.width * 0.5f);
        float bo = MathF.Min(b.Y, local.height * 0.5f), to = MathF.Min(b.W, local.height * 0.5f);
        float[] xs = { local.xMin, local.xMin + l, local.xMax - r, local.xMax };
        float[] ys = { local.yMax, local.yMax - to, local.yMin + bo, local.yMin }; // top to bottom
        float[] us = { sr.x, sr.x + b.X, sr.xMax - b.Z, sr.xMax };
        float[] vs = { sr.y, sr.y + b.W, sr.yMax - b.Y, sr.yMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var part = Rect.MinMax(xs[i], ys[j + 1], xs[i + 1], ys[j]);
                if (part.width <= 0 || part.height <= 0) continue;
                var uv = Rect.MinMax(us[i] / tw, vs[j] / th, us[i + 1] / tw, vs[j + 1] / th);
                list.Image(tex, p.ToScreen(part), uv, col);
            }
    }
}

/// <summary>A raw texture with an explicit uv rectangle (0..1, origin top-left).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D texture;
    public Rect uvRect = new(0, 0, 1, 1);

    public override void OnPopulate(UiDrawList list, in UiPaint p)
    {
        var col = Faded(drawColor, p);
        if (col.a <= 0) return;
        if (texture == null) { list.FillRect(p.ToScreen(p.localRect), col); return; }
        var dst = p.axisAligned ? p.ToScreen(p.localRect) : p.UnrotatedScreenRect(p.localRect);
        list.Image(texture, dst, uvRect, col, p.rotation);
    }
}
