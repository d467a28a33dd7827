namespace Motorvale.Engine.Rendering;

/// <summary>The static state of the rendering layer in one place.</summary>
public static class RenderingState
{
    /// <summary>Empties the renderer, camera, light and particle registries and restores the default fog, ambient and
    /// sky (called when the engine shuts down; tests may call it too).</summary>
    public static void Reset()
    {
        MeshRenderer.ResetAll();
        Camera.ResetAll();
        Light.ResetAll();
        ParticleSystem.ResetAll();
        RenderSettings.Reset();
        GpuPreload.Clear();
    }
}
