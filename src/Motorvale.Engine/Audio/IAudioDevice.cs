namespace Motorvale.Engine.Audio;

/// <summary>
/// Where the sound goes. Once per frame the <see cref="AudioModule"/> hands the device every voice that should be
/// heard now; a voice missing from a frame has stopped. The device plays each voice on from its own cursor and
/// jumps to <see cref="AudioVoice.Position"/> only for a new voice or one marked <see cref="AudioVoice.Seek"/>.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when there is no sound output (the game then runs silent).</summary>
    bool IsAvailable { get; }

    /// <summary>Takes this frame's voices. Called on the main thread; the frame is reused after the call.</summary>
    void Submit(AudioFrame frame);
}

/// <summary>One playing sound: a source's clip or one of its one-shots.</summary>
public struct AudioVoice
{
    /// <summary>Stable while the sound plays; a new play of the same source gets a new id.</summary>
    public long Id;
    public AudioClip Clip;
    /// <summary>Where the engine thinks the sound is, in seconds of the clip.</summary>
    public double Position;
    /// <summary>True when the position jumped (start, resume, time set): the device moves its cursor there.</summary>
    public bool Seek;
    public bool Loop;
    /// <summary>Gain 0..1 after the source volume, mute and distance (not the master volume).</summary>
    public float Gain;
    /// <summary>-1 left .. 1 right.</summary>
    public float Pan;
    /// <summary>Playback speed: 1 normal, 2 an octave up.</summary>
    public float Pitch;
}

/// <summary>The state handed to the device each frame.</summary>
public sealed class AudioFrame
{
    /// <summary><see cref="AudioListener.volume"/>.</summary>
    public float MasterVolume = 1f;
    /// <summary><see cref="AudioListener.pause"/>: nothing advances, nothing is heard.</summary>
    public bool Paused;
    public readonly List<AudioVoice> Voices = new();
}
