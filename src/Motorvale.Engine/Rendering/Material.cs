using System.Numerics;

namespace Motorvale.Engine.Rendering;

/// <summary>How a surface is drawn: colour (times vertex colour and texture), emission, and a few switches.</summary>
public sealed class Material
{
    public Material() { }

    public Material(Color color) { this.color = color; }

    public Material(string name, Color color) { this.name = name ?? ""; this.color = color; }

    /// <summary>A copy of another material.</summary>
    public Material(Material source)
    {
        if (source == null) return;
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        emissionColor = source.emissionColor;
        unlit = source.unlit;
        transparent = source.transparent;
        doubleSided = source.doubleSided;
        renderQueue = source.renderQueue;
        renderTexture = source.renderTexture;
    }

    public string name { get; set; } = "";
    public Color color { get; set; } = Color.white;
    public Texture2D mainTexture { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.One;
    public Vector2 mainTextureOffset { get; set; } = Vector2.Zero;

    /// <summary>A camera's picture shown in place of <see cref="mainTexture"/> (a window onto another view).</summary>
    public RenderTexture renderTexture { get; set; }

    /// <summary>Light the surface gives off by itself (added after lighting, not fogged away entirely).</summary>
    public Color emissionColor { get; set; } = Color.black;

    /// <summary>Drawn at full colour, without lights.</summary>
    public bool unlit { get; set; }

    /// <summary>Blended by alpha, drawn after the opaque surfaces from far to near, without writing depth.</summary>
    public bool transparent { get; set; }

    /// <summary>Both faces of each triangle are drawn.</summary>
    public bool doubleSided { get; set; }

    /// <summary>Order among transparent surfaces at the same distance (lower first).</summary>
    public int renderQueue { get; set; }

    public bool HasEmission => emissionColor.r > 0f || emissionColor.g > 0f || emissionColor.b > 0f;

    public override string ToString() => $"Material '{name}'";
}
