using Motorvale.Engine;
using Motorvale.Engine.Audio;

namespace Motorvale.Game.Menus;

/// <summary>
/// The persistent holder of the shared sounds: background clips, the horn and the indicator tick. The first
/// one woken keeps its object across scene loads and becomes <see cref="aud"/>; later ones remove themselves.
/// Until a scene carries one, <see cref="EnsureExists"/> makes one with the built-in sounds.
/// </summary>
public class AudioManager : Component
{
    public static AudioManager aud;

    public AudioClip[] BGAudio = Array.Empty<AudioClip>();
    public AudioClip honkAudio;
    public AudioClip blipAudio;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => aud = null;

    public override void Awake()
    {
        if (aud != null && aud != this)
        {
            Destroy(gameObject);
            return;
        }
        aud = this;
        honkAudio ??= SoundSynth.Horn();
        blipAudio ??= SoundSynth.BlinkerTick();
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>The holder, made with the built-in horn and tick when no scene has brought one.</summary>
    public static AudioManager EnsureExists()
    {
        if (aud != null) return aud;
        var go = new GameObject("AudioManager");
        var m = go.AddComponent<AudioManager>();
        if (aud == null) aud = m;
        m.honkAudio ??= SoundSynth.Horn();
        m.blipAudio ??= SoundSynth.BlinkerTick();
        return aud;
    }
}
