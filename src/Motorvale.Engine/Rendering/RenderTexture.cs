namespace Motorvale.Engine.Rendering;

/// <summary>A picture a camera draws into (see <see cref="Camera.targetTexture"/>) and a material shows (see
/// <see cref="Material.renderTexture"/>). The backend makes the GPU side on first use; headless it is only data.</summary>
public sealed class RenderTexture
{
    private static int s_nextId;

    public RenderTexture(int width, int height, int depth = 16)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.depth = depth;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Id { get; }
    public string name { get; set; } = "";
    public int width { get; }
    public int height { get; }
    /// <summary>Bits of the depth buffer (0: none).</summary>
    public int depth { get; }
    /// <summary>Set by <see cref="Release"/>: the backend frees the GPU side.</summary>
    public bool released { get; private set; }

    public void Release() => released = true;
}
