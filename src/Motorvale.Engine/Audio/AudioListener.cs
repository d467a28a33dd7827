using System.Numerics;

namespace Motorvale.Engine.Audio;

/// <summary>
/// The ears of the scene (usually on the main camera): spatial sources are heard from its position. Holds the
/// global master <see cref="volume"/> and <see cref="pause"/>.
/// </summary>
public class AudioListener : Component
{
    static readonly List<AudioListener> s_active = new();
    static float s_volume = 1f;

    /// <summary>Master volume 0..1 for every sound.</summary>
    public static float volume
    {
        get => s_volume;
        set => s_volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While true no sound is heard and no source advances.</summary>
    public static bool pause { get; set; }

    /// <summary>The listener in use: the last one enabled, or null.</summary>
    public static AudioListener Current => s_active.Count > 0 ? s_active[^1] : null;

    public override void OnEnable()
    {
        s_active.Remove(this);
        s_active.Add(this);
    }

    public override void OnDisable() => s_active.Remove(this);

    internal Vector3 Position => transform?.position ?? Vector3.Zero;
    internal Vector3 Right => transform?.right ?? Vector3.UnitX;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    /// <summary>Back to the start-up state (called when the engine shuts down, and by tests).</summary>
    public static void ResetRunState()
    {
        s_active.Clear();
        s_volume = 1f;
        pause = false;
    }
}
