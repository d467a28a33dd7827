using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Store;

/// <summary>
/// The moving promotion pictures: where a promotion would show a video, ours is one picture holding its frames
/// side by side (a strip), and the entry says how many ("frames") and how fast ("fps"). The strip is cut into its
/// frames and played in a loop on the unscaled clock; a strip whose width does not divide into the frames stays a
/// still picture of the whole.
/// </summary>
public sealed class FrameAnimation : Component
{
    public const int MaxFrames = 24, MaxFps = 30, DefaultFps = 8;

    public Image target;
    public Sprite[] frames = Array.Empty<Sprite>();
    public float fps = DefaultFps;
    [NonSerialized] int _shown = -1;

    public override void Update()
    {
        if (target == null || frames.Length < 2) return;
        int f = (int)(Time.unscaledTime * fps) % frames.Length;
        if (f == _shown) return;
        _shown = f;
        target.sprite = frames[f];
    }

    /// <summary>The frames of the strip at <paramref name="path"/>; null when it is not a PNG or does not divide into
    /// <paramref name="count"/> equal frames (2 to <see cref="MaxFrames"/>).</summary>
    public static Sprite[] Strip(string path, int count)
    {
        if (count < 2 || count > MaxFrames) return null;
        var size = PngSize(path);
        if (size == null || size.Value.width % count != 0) return null;
        var tex = Texture2D.FromFile(path);
        tex.width = size.Value.width;
        tex.height = size.Value.height;
        int w = size.Value.width / count;
        var frames = new Sprite[count];
        for (int i = 0; i < count; i++) frames[i] = new Sprite(tex, new Rect(i * w, 0, w, size.Value.height));
        return frames;
    }

    /// <summary>Width and height from a PNG file's header; null when the file is missing or not a PNG.</summary>
    public static (int width, int height)? PngSize(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            var head = new byte[24];
            if (f.Read(head, 0, 24) < 24 || PromoLinks.MediaKind(head) != "png") return null;
            int w = head[16] << 24 | head[17] << 16 | head[18] << 8 | head[19];
            int h = head[20] << 24 | head[21] << 16 | head[22] << 8 | head[23];
            return w > 0 && h > 0 ? (w, h) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Plays <paramref name="frames"/> on <paramref name="target"/> (a still picture when there is only one).</summary>
    public static FrameAnimation Play(Image target, Sprite[] frames, float fps)
    {
        var a = target.gameObject.AddComponent<FrameAnimation>();
        a.target = target;
        a.frames = frames;
        a.fps = Math.Clamp(fps, 1, MaxFps);
        target.sprite = frames[0];
        return a;
    }
}
