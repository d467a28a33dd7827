namespace Motorvale.Engine.Rendering;

/// <summary>
/// Effects a camera lays over its finished picture: a veil of colour across the whole view (the haze of thick fog or
/// a snow storm), its alpha the strength. A <see cref="ScreenEffectMask"/> on the same camera keeps chosen meshes
/// as they were before the veil.
/// </summary>
public sealed class ScreenEffects : Component
{
    public Color veil { get; set; } = Color.clear;

    public bool HasVeil => veil.a > 0.001f;
}

/// <summary>
/// Marks meshes on a camera's picture (in the stencil) so the camera's screen effects pass them by: with
/// <see cref="invert"/> the effects cover everything but the marked pixels, without it only the marked pixels.
/// With no mesh to mark the effects cover the whole picture.
/// </summary>
public sealed class ScreenEffectMask : Component
{
    public List<MeshRenderer> maskObjects { get; } = new();
    public bool invert { get; set; } = true;

    /// <summary>True when at least one listed mesh is there to be drawn.</summary>
    public bool HasMask
    {
        get
        {
            for (int i = 0; i < maskObjects.Count; i++)
            {
                var r = maskObjects[i];
                if (r != null && !r.IsDestroyed && r.isActiveAndEnabled && r.mesh != null) return true;
            }
            return false;
        }
    }
}
