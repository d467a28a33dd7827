namespace Motorvale.Engine.Audio;

/// <summary>
/// Mixes the voices of <see cref="AudioFrame"/>s into interleaved stereo float samples: each voice is resampled
/// to the output rate by its pitch (linear interpolation), looped or ended at the clip's end, scaled by its gain,
/// panned, and the sum scaled by the master volume. <see cref="Submit"/> (main thread) and <see cref="Mix"/>
/// (audio thread) may run at the same time. Gain changes and stops are ramped over a few milliseconds so they
/// do not click. Mixing allocates nothing once the voice table has grown.
/// </summary>
public sealed class AudioMixer
{
    const int MaxVoices = 64;

    struct Voice
    {
        public long Id;
        public float[] Data;
        public double Step;   // clip samples per output sample, from pitch and rates
        public double Cursor; // in clip samples
        public bool Loop;
        public bool Ended;    // ran off the end of a one-time clip
        public bool Stopping; // gone from the frames: fade out, then free
        public float Left, Right;           // target channel gains
        public float CurLeft, CurRight;     // gains reached so far (ramped)
        public bool Seen;
    }

    readonly object _gate = new();
    readonly Voice[] _voices = new Voice[MaxVoices];
    int _count;
    float _master = 1f, _curMaster = 1f;
    bool _paused;
    readonly float _rampPerSample;

    public AudioMixer(int outputRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(outputRate, 1);
        OutputRate = outputRate;
        _rampPerSample = 1f / (0.005f * outputRate); // full swing in 5 ms
    }

    public int OutputRate { get; }

    /// <summary>Voices being mixed (including ones fading out).</summary>
    public int VoiceCount { get { lock (_gate) return _count; } }

    /// <summary>Takes the voices to be heard from now on.</summary>
    public void Submit(AudioFrame frame)
    {
        lock (_gate)
        {
            _master = Math.Clamp(frame.MasterVolume, 0f, 1f);
            _paused = frame.Paused;
            for (int i = 0; i < _count; i++) _voices[i].Seen = false;

            foreach (var v in frame.Voices)
            {
                var data = v.Clip?.Data;
                if (data == null || data.Length == 0) continue;
                int slot = Find(v.Id);
                if (slot < 0)
                {
                    if (_count == MaxVoices) continue; // too many sounds at once: the newest wait
                    slot = _count++;
                    _voices[slot] = new Voice { Id = v.Id };
                    Place(ref _voices[slot], v, data);
                }
                else if (v.Seek || _voices[slot].Stopping)
                {
                    Place(ref _voices[slot], v, data);
                }
                ref var voice = ref _voices[slot];
                voice.Seen = true;
                voice.Loop = v.Loop;
                voice.Step = Math.Max(0, v.Pitch) * v.Clip.frequency / (double)OutputRate;
                float gain = Math.Clamp(v.Gain, 0f, 4f);
                float pan = Math.Clamp(v.Pan, -1f, 1f);
                voice.Left = gain * Math.Min(1f, 1f - pan);
                voice.Right = gain * Math.Min(1f, 1f + pan);
            }
            for (int i = 0; i < _count; i++)
                if (!_voices[i].Seen) _voices[i].Stopping = true;
        }
    }

    static void Place(ref Voice voice, in AudioVoice v, float[] data)
    {
        voice.Data = data;
        voice.Cursor = Math.Max(0, v.Position) * v.Clip.frequency;
        if (voice.Cursor >= data.Length) voice.Cursor = v.Loop ? voice.Cursor % data.Length : data.Length;
        voice.Ended = false;
        voice.Stopping = false;
    }

    int Find(long id)
    {
        for (int i = 0; i < _count; i++)
            if (_voices[i].Id == id) return i;
        return -1;
    }

    /// <summary>Fills <paramref name="output"/> (left, right, left, right...) with the next samples.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        lock (_gate)
        {
            float ramp = _rampPerSample;
            for (int i = 0; i < _count; i++)
            {
                ref var v = ref _voices[i];
                bool quiet = v.Stopping || _paused || v.Step <= 0; // pitch 0 holds still: silence, not a held sample
                float targetL = quiet ? 0f : v.Left;
                float targetR = quiet ? 0f : v.Right;
                float[] data = v.Data;
                int len = data.Length;
                for (int f = 0; f < frames; f++)
                {
                    v.CurLeft = Toward(v.CurLeft, targetL, ramp);
                    v.CurRight = Toward(v.CurRight, targetR, ramp);
                    if (v.Ended) break;
                    if (_paused && v.CurLeft == 0f && v.CurRight == 0f) break; // paused: hold the cursor
                    int i0 = (int)v.Cursor;
                    float frac = (float)(v.Cursor - i0);
                    int i1 = i0 + 1;
                    if (i1 >= len) i1 = v.Loop ? 0 : len - 1;
                    float s = data[i0] + (data[i1] - data[i0]) * frac;
                    output[2 * f] += s * v.CurLeft;
                    output[2 * f + 1] += s * v.CurRight;
                    v.Cursor += v.Step;
                    if (v.Cursor >= len)
                    {
                        if (v.Loop) v.Cursor %= len;
                        else { v.Cursor = len; v.Ended = true; }
                    }
                }
            }

            // Free voices that have faded out or ended.
            for (int i = _count - 1; i >= 0; i--)
            {
                ref var v = ref _voices[i];
                bool silent = v.CurLeft == 0f && v.CurRight == 0f;
                if ((v.Stopping && silent) || (v.Ended && v.Stopping))
                {
                    _voices[i] = _voices[--_count];
                    _voices[_count] = default;
                }
            }

            float master = _curMaster;
            for (int f = 0; f < frames; f++)
            {
                master = Toward(master, _master, ramp);
                float l = output[2 * f] * master, r = output[2 * f + 1] * master;
                output[2 * f] = Math.Clamp(l, -1f, 1f);
                output[2 * f + 1] = Math.Clamp(r, -1f, 1f);
            }
            _curMaster = master;
        }
    }

    static float Toward(float cur, float target, float step)
    {
        if (cur < target) return Math.Min(cur + step, target);
        if (cur > target) return Math.Max(cur - step, target);
        return cur;
    }
}
