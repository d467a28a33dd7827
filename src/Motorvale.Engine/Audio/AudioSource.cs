using System.Numerics;

namespace Motorvale.Engine.Audio;

/// <summary>
/// Plays a clip from its scene object. Sound runs on real time (a time scale of 0 does not stop it; disable the
/// source or set <see cref="AudioListener.pause"/>). Without a sound device the source still runs its clock, so
/// <see cref="isPlaying"/> and <see cref="time"/> behave the same headless.
/// </summary>
public class AudioSource : Component
{
    AudioClip _clip;
    float _volume = 1f;
    float _pitch = 1f;
    float _spatialBlend;

    /// <summary>Plays the clip when the source is enabled (also on every re-enable).</summary>
    public bool playOnAwake = true;
    public bool loop;
    /// <summary>Silences the source; it keeps playing.</summary>
    public bool mute;
    /// <summary>Distance up to which a spatial source is heard at full volume (metres).</summary>
    public float minDistance = 1f;
    /// <summary>Distance beyond which a spatial source gets no quieter.</summary>
    public float maxDistance = 500f;

    // Playback state (reset on clone).
    [NonSerialized] bool _playing;
    [NonSerialized] bool _paused;
    [NonSerialized] double _time;
    [NonSerialized] bool _seek;
    [NonSerialized] bool _fresh; // started this frame: the clock starts on the next frame
    [NonSerialized] long _voiceId;
    [NonSerialized] List<OneShot> _oneShots = new();
    [NonSerialized] internal AudioModule Module;

    struct OneShot
    {
        public long Id;
        public AudioClip Clip;
        public float Scale;
        public double Time;
        public bool Fresh;
        public bool Seek;
    }

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the clip that was playing.</summary>
    public AudioClip clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _playing = false;
            _time = 0;
        }
    }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, 0..3 (1 normal).</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    /// <summary>0 = heard the same everywhere (2D), 1 = placed at the object and quieter with distance (3D).</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True while the clip or a one-shot is playing (false while paused).</summary>
    public bool isPlaying => !_paused && (_playing || _oneShots.Count > 0);

    /// <summary>Position in the clip, in seconds.</summary>
    public float time
    {
        get => (float)_time;
        set
        {
            double len = _clip?.lengthSeconds ?? 0;
            _time = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, len);
            _seek = true;
        }
    }

    /// <summary>Starts the clip from the beginning (restarts it when it is already playing).</summary>
    public void Play()
    {
        if (_clip == null || !isActiveAndEnabled) return;
        Attach();
        _playing = true;
        _paused = false;
        _time = 0;
        _seek = true;
        _fresh = true;
        _voiceId = AudioModule.NextVoiceId();
    }

    /// <summary>Stops the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
        _oneShots.Clear();
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (_playing || _oneShots.Count > 0) _paused = true;
    }

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _seek = true;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var s = _oneShots[i];
            s.Seek = true;
            _oneShots[i] = s;
        }
    }

    /// <summary>Plays <paramref name="shot"/> once over whatever this source plays, at volume x
    /// <paramref name="volumeScale"/>; it does not change <see cref="clip"/>.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        if (shot == null || !isActiveAndEnabled) return;
        Attach();
        _paused = false;
        _oneShots.Add(new OneShot
        {
            Id = AudioModule.NextVoiceId(),
            Clip = shot,
            Scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale),
            Fresh = true,
            Seek = true,
        });
    }

    public override void OnEnable()
    {
        Attach();
        if (playOnAwake && _clip != null) Play();
    }

    public override void OnDisable()
    {
        Stop();
        Module?.Unregister(this);
    }

    protected override void OnAfterClone()
    {
        _oneShots = new List<OneShot>();
        Module = null;
    }

    void Attach()
    {
        if (Module != null && Module.Engine == Engine.Current) return;
        Module?.Unregister(this);
        Engine.Current?.GetOrAddModule<AudioModule>().Register(this);
    }

    /// <summary>Runs the source's clock by <paramref name="dt"/> real seconds.</summary>
    internal void Advance(float dt)
    {
        if (_paused) return;
        double step = dt * (double)_pitch;
        if (_playing)
        {
            if (_fresh) _fresh = false;
            else _time += step;
            double len = _clip.lengthSeconds;
            if (_time >= len)
            {
                if (loop && len > 0) _time %= len;
                else { _playing = false; _time = 0; }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            if (s.Fresh) s.Fresh = false;
            else s.Time += step;
            if (s.Time >= s.Clip.lengthSeconds) _oneShots.RemoveAt(i);
            else _oneShots[i] = s;
        }
    }

    /// <summary>Adds this source's audible voices to the frame.</summary>
    internal void Emit(AudioFrame frame, AudioListener listener)
    {
        if (_paused || (!_playing && _oneShots.Count == 0)) return;
        float gain = mute ? 0f : _volume;
        float pan = 0f;
        if (_spatialBlend > 0f && listener != null && transform != null)
        {
            Vector3 offset = transform.position - listener.Position;
            float d = offset.Length();
            float min = Math.Max(minDistance, 0.01f);
            float att = d <= min ? 1f : min / Math.Min(d, Math.Max(maxDistance, min));
            gain *= 1f + (att - 1f) * _spatialBlend;
            if (d > 1e-4f) pan = Math.Clamp(Vector3.Dot(offset / d, listener.Right), -1f, 1f) * _spatialBlend;
        }
        if (_playing)
        {
            frame.Voices.Add(new AudioVoice
            {
                Id = _voiceId, Clip = _clip, Position = _time, Seek = _seek, Loop = loop,
                Gain = gain, Pan = pan, Pitch = _pitch,
            });
            _seek = false;
        }
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var s = _oneShots[i];
            frame.Voices.Add(new AudioVoice
            {
                Id = s.Id, Clip = s.Clip, Position = s.Time, Seek = s.Seek, Loop = false,
                Gain = gain * s.Scale, Pan = pan, Pitch = _pitch,
            });
            if (s.Seek) { s.Seek = false; _oneShots[i] = s; }
        }
    }
}
