namespace Motorvale.Engine.Audio;

/// <summary>
/// Keeps the engine's audio sources, runs their clocks once per frame (after LateUpdate, on real time) and hands
/// the voices to be heard to <see cref="Device"/>. Without a device the game is silent and runs the same.
/// Sources add themselves (<c>Engine.Current.GetOrAddModule&lt;AudioModule&gt;()</c>).
/// </summary>
public sealed class AudioModule : EngineModule
{
    static long s_nextVoiceId;
    static IAudioDevice s_device;
    static bool s_deviceFailed;

    readonly List<AudioSource> _sources = new();
    readonly AudioFrame _frame = new();

    /// <summary>The sound output, set by the game host; null = silent.</summary>
    public static IAudioDevice Device
    {
        get => s_device;
        set { s_device = value; s_deviceFailed = false; }
    }

    internal static long NextVoiceId() => Interlocked.Increment(ref s_nextVoiceId);

    /// <summary>The sources of this engine that are enabled on active objects.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>The voices handed to the device in the last frame.</summary>
    public AudioFrame LastFrame => _frame;

    internal void Register(AudioSource source)
    {
        if (source.Module == this) return;
        source.Module = this;
        _sources.Add(source);
    }

    internal void Unregister(AudioSource source)
    {
        if (source.Module != this) return;
        source.Module = null;
        _sources.Remove(source);
    }

    public override void OnLateUpdate()
    {
        bool paused = AudioListener.pause;
        float dt = paused ? 0f : Time.unscaledDeltaTime;
        _frame.Voices.Clear();
        _frame.MasterVolume = AudioListener.volume;
        _frame.Paused = paused;
        var listener = AudioListener.Current;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (s.IsDestroyed) continue;
            s.Advance(dt);
            s.Emit(_frame, listener);
        }
        Push(_frame);
    }

    public override void OnDispose()
    {
        _sources.Clear();
        _frame.Voices.Clear();
        _frame.Paused = false;
        Push(_frame); // silence
        AudioListener.ResetRunState();
    }

    static void Push(AudioFrame frame)
    {
        var device = s_device;
        if (device == null || s_deviceFailed) return;
        try
        {
            device.Submit(frame);
        }
        catch (Exception ex)
        {
            s_deviceFailed = true;
            Debug.LogError($"Audio: the sound device failed and is switched off ({ex.GetType().Name}: {ex.Message}).");
        }
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    /// <summary>No device.</summary>
    public static void ResetRunState()
    {
        s_device = null;
        s_deviceFailed = false;
    }
}
