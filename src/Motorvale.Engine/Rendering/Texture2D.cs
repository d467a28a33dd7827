namespace Motorvale.Engine;

/// <summary>An image as data: RGBA8 pixels, or a file the backend loads. Bump <see cref="Version"/> after editing
/// pixels so a backend uploads it again.</summary>
public sealed class Texture2D
{
    private static int s_nextId;

    public Texture2D(int width, int height)
    {
        this.width = width;
        this.height = height;
        Pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref s_nextId);
    }

    private Texture2D() { Id = Interlocked.Increment(ref s_nextId); }

    public static Texture2D FromFile(string path) => new() { FilePath = path };

    public int Id { get; }
    public string name { get; set; } = "";
    public int width { get; set; }
    public int height { get; set; }
    public byte[] Pixels { get; private set; }
    public string FilePath { get; private set; }
    public int Version { get; private set; }
    public bool filterPoint { get; set; }
    public bool repeat { get; set; }

    public void SetPixel(int x, int y, Color c)
    {
        if (Pixels == null || x < 0 || y < 0 || x >= width || y >= height) return;
        Color32 k = c;
        int i = (y * width + x) * 4;
        Pixels[i] = k.r; Pixels[i + 1] = k.g; Pixels[i + 2] = k.b; Pixels[i + 3] = k.a;
    }

    public Color GetPixel(int x, int y)
    {
        if (Pixels == null || x < 0 || y < 0 || x >= width || y >= height) return Color.clear;
        int i = (y * width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) SetPixel(x, y, c);
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;
}

/// <summary>A region of a texture drawn by UI images; <see cref="border"/> is left, bottom, right, top in pixels.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect = default, System.Numerics.Vector4 border = default)
    {
        this.texture = texture;
        this.rect = rect.width > 0 ? rect : new Rect(0, 0, texture?.width ?? 0, texture?.height ?? 0);
        this.border = border;
    }

    public string name { get; set; } = "";
    public Texture2D texture { get; }
    public Rect rect { get; }
    public System.Numerics.Vector4 border { get; }

    public static Sprite Create(Texture2D texture) => new(texture);
}
