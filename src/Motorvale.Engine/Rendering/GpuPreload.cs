namespace Motorvale.Engine.Rendering;

/// <summary>
/// Meshes and textures that are about to be drawn (a level's town, made ahead while its loading bar fills): a
/// window backend uploads a few of them each frame, within a small time budget, so the first frame that draws them
/// does not pay for all the uploads at once. Headless runs keep nothing.
/// </summary>
public static class GpuPreload
{
    private static readonly Queue<Mesh> s_meshes = new();
    private static readonly Queue<Texture2D> s_textures = new();

    public static int PendingCount
    {
        get { lock (s_meshes) return s_meshes.Count + s_textures.Count; }
    }

    public static void Enqueue(IEnumerable<Mesh> meshes)
    {
        if (Application.isHeadless || meshes == null) return;
        lock (s_meshes)
            foreach (var m in meshes)
                if (m != null && m.vertexCount > 0) s_meshes.Enqueue(m);
    }

    public static void Enqueue(IEnumerable<Texture2D> textures)
    {
        if (Application.isHeadless || textures == null) return;
        lock (s_meshes)
            foreach (var t in textures)
                if (t != null) s_textures.Enqueue(t);
    }

    /// <summary>The backend takes the next mesh or texture to upload (textures first); false when none is left.</summary>
    public static bool TryTake(out Mesh mesh, out Texture2D texture)
    {
        lock (s_meshes)
        {
            mesh = null;
            texture = null;
            if (s_textures.Count > 0) { texture = s_textures.Dequeue(); return true; }
            if (s_meshes.Count > 0) { mesh = s_meshes.Dequeue(); return true; }
            return false;
        }
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        lock (s_meshes)
        {
            s_meshes.Clear();
            s_textures.Clear();
        }
    }
}
