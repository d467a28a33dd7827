/*
 * Replays a list of UI commands in order, so later commands paint over earlier ones. Draw switches
 * on each command's kind: shapes go straight to Raylib, text to the TextRenderer, and images
 * through DrawImage, which looks their textures up in the GpuCache. Clip pushes and pops change a
 * stack kept here, because Raylib holds one scissor rectangle and does not nest them; ApplyClip
 * sets it again from the top of the stack after each change. The stack is emptied at both ends of
 * Draw, so no clip carries over from one list to the next.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Motorvale.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Motorvale.Engine.RaylibBackend;

/// <summary>
/// Draws the UI list with Raylib's 2D calls, in screen pixels from the top-left. Image uv rects are 0..1 with the
/// origin at the top-left of the image (its first pixel row). Ring angles are degrees clockwise from the +X
/// direction on screen (Raylib's convention).
/// </summary>
internal sealed class UiRenderer
{
    private readonly GpuCache _gpu;
    private readonly TextRenderer _text;
    private readonly Rect[] _clips = new Rect[32];
    private int _clipDepth;

    /// <summary>
    /// Length of the last list drawn, counting clip commands and those skipped as invisible.
    /// </summary>
    public int Commands { get; private set; }

    public UiRenderer(GpuCache gpu, TextRenderer text)
    {
        _gpu = gpu;
        _text = text;
    }

    public void Draw(UiDrawList list, int screenW, int screenH)
    {
        _clipDepth = 0;
        // The span views the list's own storage, so nothing may add or remove commands until the
        // loop ends.
        var cmds = CollectionsMarshal.AsSpan(list.Commands);
        Commands = cmds.Length;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref UiCommand c = ref cmds[i];
            switch (c.Kind)
            {
                case UiCommandKind.FillRect:
                    if (c.Color.a <= 0f || c.Rect.width <= 0f || c.Rect.height <= 0f) break;
                    // A radius of half a pixel or less is drawn as a square corner.
                    if (c.Radius > 0.5f) RL.DrawRectangleRounded(Rl(c.Rect), Roundness(c.Rect, c.Radius), Segments(c.Radius), Rl(c.Color));
                    else RL.DrawRectangleRec(Rl(c.Rect), Rl(c.Color));
                    break;
                case UiCommandKind.StrokeRect:
                    if (c.Color.a <= 0f || c.Thickness <= 0f) break;
                    if (c.Radius > 0.5f) RL.DrawRectangleRoundedLinesEx(Rl(c.Rect), Roundness(c.Rect, c.Radius), Segments(c.Radius), c.Thickness, Rl(c.Color));
                    else RL.DrawRectangleLinesEx(Rl(c.Rect), c.Thickness, Rl(c.Color));
                    break;
                case UiCommandKind.Image:
                    DrawImage(ref c);
                    break;
                case UiCommandKind.Text:
                    _text.Draw(c.Text, c.Rect, c.FontSize, c.Color, c.Align, c.Wrap, c.Bold);
                    break;
                case UiCommandKind.Circle:
                    if (c.Color.a > 0f && c.Radius > 0f) RL.DrawCircleV(c.A, c.Radius, Rl(c.Color));
                    break;
                case UiCommandKind.Ring:
                    // For a ring, Radius is the inner edge and Thickness the outer edge, not a
                    // width. The arc gets one segment per 6 degrees, at least 8: 90 degrees gives
                    // 15, a full turn 60.
                    if (c.Color.a > 0f && c.Thickness > c.Radius)
                        RL.DrawRing(c.A, c.Radius, c.Thickness, c.Start, c.End, Math.Max(8, (int)(MathF.Abs(c.End - c.Start) / 6f)), Rl(c.Color));
                    break;
                case UiCommandKind.Line:
                    if (c.Color.a > 0f && c.Thickness > 0f) RL.DrawLineEx(c.A, c.B, c.Thickness, Rl(c.Color));
                    break;
                case UiCommandKind.PushClip:
                {
                    // Each entry is already cut to the one below it, so the top alone describes
                    // the whole nesting and an inner clip cannot reveal what an outer one hides.
                    Rect r = _clipDepth > 0 ? Rect.Intersect(_clips[_clipDepth - 1], c.Rect) : c.Rect;
                    if (_clipDepth < _clips.Length) _clips[_clipDepth] = r;
                    _clipDepth++;
                    ApplyClip(screenW, screenH);
                    break;
                }
                case UiCommandKind.PopClip:
                    // A pop without a matching push leaves the depth at zero.
                    if (_clipDepth > 0) _clipDepth--;
                    ApplyClip(screenW, screenH);
                    break;
            }
        }
        // Pushes left open would otherwise keep cutting whatever is drawn after this list.
        if (_clipDepth > 0)
        {
            _clipDepth = 0;
            RL.EndScissorMode();
        }
    }

    private void ApplyClip(int screenW, int screenH)
    {
        if (_clipDepth == 0) { RL.EndScissorMode(); return; }
        Rect r = _clips[Math.Min(_clipDepth, _clips.Length) - 1];
        // Edges round outwards so partly covered pixels stay visible: 10.4 to 20.2 becomes 10 to
        // 21, a width of 11.
        int x0 = Math.Clamp((int)MathF.Floor(r.xMin), 0, screenW), y0 = Math.Clamp((int)MathF.Floor(r.yMin), 0, screenH);
        int x1 = Math.Clamp((int)MathF.Ceiling(r.xMax), 0, screenW), y1 = Math.Clamp((int)MathF.Ceiling(r.yMax), 0, screenH);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void DrawImage(ref UiCommand c)
    {
        if (c.Color.a <= 0f || c.Rect.width == 0f || c.Rect.height == 0f) return;
        var g = c.Texture != null ? _gpu.GetTexture(c.Texture) : null;
        Rect uv = c.Uv;
        // A uv rect with no size means the whole image.
        if (uv.width == 0f && uv.height == 0f) uv = new Rect(0, 0, 1, 1);
        Raylib_cs.Texture2D tex;
        Rectangle src;
        if (g == null)
        {
            // No texture: a plain tinted rectangle.
            tex = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            src = new Rectangle(0, 0, 1, 1);
        }
        else
        {
            tex = g.Texture;
            src = new Rectangle(uv.x * tex.Width, uv.y * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
        }
        Rect d = c.Rect;
        float w = MathF.Abs(d.width), h = MathF.Abs(d.height);
        // Raylib flips the picture when the source size is negative, while the target keeps its
        // positive size.
        if (d.width < 0) src.Width = -src.Width; // mirrored
        if (d.height < 0) src.Height = -src.Height;
        // Raylib places the origin point at the target position and turns about it, so giving the
        // centre for both rotates the image in place. Edges at 100 and 60 give width 40 and centre
        // 80.
        float cx = MathF.Min(d.xMin, d.xMax) + w * 0.5f, cy = MathF.Min(d.yMin, d.yMax) + h * 0.5f;
        var dst = new Rectangle(cx, cy, w, h);
        RL.DrawTexturePro(tex, src, dst, new Vector2(w * 0.5f, h * 0.5f), c.Rotation, Rl(c.Color));
    }

    private static float Roundness(Rect r, float radius)
    {
        // Raylib wants the radius as a fraction of half the shorter side: radius 10 on a 100 by 40
        // rect gives 0.5, and 20 or more gives 1.
        float m = MathF.Min(MathF.Abs(r.width), MathF.Abs(r.height));
        return m <= 0f ? 0f : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    /// <summary>
    /// Radius 20 gives 10 segments; the count stays at 4 for small corners and stops at 16 from
    /// radius 32.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 4, 16);

    internal static Rectangle Rl(Rect r) => new(r.x, r.y, r.width, r.height);

    internal static Raylib_cs.Color Rl(Color c)
    {
        Color32 k = c;
        return new Raylib_cs.Color(k.r, k.g, k.b, k.a);
    }
}
