namespace Motorvale.Engine.Audio;

/// <summary>
/// Small procedural sounds for the game: every call gives the same samples (a fixed-seed noise source), so no
/// sound files are needed. The loops (<see cref="EngineHum"/>, <see cref="TyreSkid"/>) join seamlessly end to
/// start; the one-time sounds fade to silence at their end.
/// </summary>
public static class SoundSynth
{
    /// <summary>Sample rate of every generated clip.</summary>
    public const int SampleRate = 22050;

    const float TwoPi = MathF.PI * 2f;

    /// <summary>Engine idle hum, a one-second loop; the source's pitch raises it with the engine speed.</summary>
    public static AudioClip EngineHum()
    {
        int n = SampleRate; // one second: every partial below makes whole cycles, so the loop has no seam
        var s = new float[n];
        var rumble = PeriodicNoise(n, seed: 11, lowpass: 0.02f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float firing = 0.75f + 0.25f * MathF.Sin(TwoPi * 20f * t); // the cylinders' beat
            s[i] = firing * (0.50f * MathF.Sin(TwoPi * 40f * t)
                           + 0.30f * MathF.Sin(TwoPi * 80f * t + 0.3f)
                           + 0.18f * MathF.Sin(TwoPi * 120f * t + 1.1f)
                           + 0.10f * MathF.Sin(TwoPi * 160f * t + 2.0f)
                           + 0.05f * MathF.Sin(TwoPi * 240f * t))
                   + 0.6f * rumble[i];
        }
        return Finish("engine_hum", s, 0.7f, fadeOut: false);
    }

    /// <summary>A two-tone car horn, 0.7 s.</summary>
    public static AudioClip Horn()
    {
        int n = Samples(0.7f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float a = MathF.Tanh(2.5f * MathF.Sin(TwoPi * 370f * t));
            float b = MathF.Tanh(2.5f * MathF.Sin(TwoPi * 466f * t));
            s[i] = (a + b) * Envelope(t, 0.7f, attack: 0.01f, release: 0.06f);
        }
        return Finish("horn", s, 0.5f, fadeOut: true);
    }

    /// <summary>The indicator relay's tick, 40 ms.</summary>
    public static AudioClip BlinkerTick()
    {
        int n = Samples(0.04f);
        var s = new float[n];
        var rng = new Noise(23);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = (0.6f * MathF.Sin(TwoPi * 1800f * t) + 0.4f * rng.Next()) * MathF.Exp(-t / 0.004f)
                 + 0.7f * MathF.Sin(TwoPi * 600f * t) * MathF.Exp(-t / 0.008f);
        }
        return Finish("blinker_tick", s, 0.6f, fadeOut: true);
    }

    /// <summary>Tyres sliding on tarmac, a one-second loop.</summary>
    public static AudioClip TyreSkid()
    {
        int n = SampleRate;
        var s = new float[n];
        var low = PeriodicNoise(n, seed: 37, lowpass: 0.35f);
        var lower = PeriodicNoise(n, seed: 37, lowpass: 0.08f); // same noise, duller: the difference is a band
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // A squeal around 900 Hz with a 5 Hz wobble; the phase is periodic over the second.
            float phase = TwoPi * 900f * t - (20f / 5f) * MathF.Cos(TwoPi * 5f * t);
            float wobble = 0.8f + 0.2f * MathF.Sin(TwoPi * 7f * t);
            s[i] = wobble * (1.5f * (low[i] - lower[i]) + 0.25f * MathF.Sin(phase));
        }
        return Finish("tyre_skid", s, 0.6f, fadeOut: false);
    }

    /// <summary>A soft button click, 50 ms.</summary>
    public static AudioClip UiClick()
    {
        int n = Samples(0.05f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(TwoPi * 1200f * t) * MathF.Exp(-t / 0.008f) * Envelope(t, 0.05f, 0.001f, 0.01f);
        }
        return Finish("ui_click", s, 0.5f, fadeOut: true);
    }

    /// <summary>Two rising bell notes for a coin, 0.6 s.</summary>
    public static AudioClip CoinChime()
    {
        int n = Samples(0.6f);
        var s = new float[n];
        AddBell(s, 0.00f, 987.77f, 0.15f, 0.8f);  // B5
        AddBell(s, 0.08f, 1318.51f, 0.20f, 1.0f); // E6
        return Finish("coin_chime", s, 0.6f, fadeOut: true);
    }

    /// <summary>A rising arpeggio for a passed level, about 1 s.</summary>
    public static AudioClip SuccessJingle()
    {
        int n = Samples(1.0f);
        var s = new float[n];
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f }; // C5 E5 G5 C6
        for (int k = 0; k < notes.Length; k++)
        {
            float start = 0.12f * k;
            float len = k == notes.Length - 1 ? 1.0f - start : 0.2f;
            AddTone(s, start, len, notes[k], k == notes.Length - 1 ? 0.35f : 0.12f, bend: 0f);
        }
        return Finish("success_jingle", s, 0.6f, fadeOut: true);
    }

    /// <summary>A falling three-note tone for a failed level, about 1 s.</summary>
    public static AudioClip FailTone()
    {
        int n = Samples(1.0f);
        var s = new float[n];
        AddTone(s, 0.00f, 0.25f, 392.00f, 0.2f, bend: 0f);   // G4
        AddTone(s, 0.25f, 0.25f, 311.13f, 0.2f, bend: 0f);   // Eb4
        AddTone(s, 0.50f, 0.50f, 261.63f, 0.4f, bend: -0.06f); // C4, sagging
        return Finish("fail_tone", s, 0.5f, fadeOut: true);
    }

    // ---------------------------------------------------------------- helpers

    static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    static float Envelope(float t, float length, float attack, float release)
    {
        float a = attack > 0 ? Math.Clamp(t / attack, 0f, 1f) : 1f;
        float r = release > 0 ? Math.Clamp((length - t) / release, 0f, 1f) : 1f;
        return a * r;
    }

    static void AddBell(float[] s, float start, float freq, float decay, float level)
    {
        int from = Samples(start);
        for (int i = from; i < s.Length; i++)
        {
            float t = (i - from) / (float)SampleRate;
            float env = MathF.Exp(-t / decay) * Math.Clamp(t / 0.002f, 0f, 1f);
            s[i] += level * env * (MathF.Sin(TwoPi * freq * t) + 0.3f * MathF.Sin(TwoPi * 2f * freq * t)
                                   + 0.1f * MathF.Sin(TwoPi * 3f * freq * t));
        }
    }

    /// <summary>A soft triangle-like note with an exponential decay; <paramref name="bend"/> slides the pitch by that
    /// fraction over the note.</summary>
    static void AddTone(float[] s, float start, float length, float freq, float decay, float bend)
    {
        int from = Samples(start), count = Math.Min(Samples(length), s.Length - from);
        double phase = 0;
        for (int j = 0; j < count; j++)
        {
            float t = j / (float)SampleRate;
            float f = freq * (1f + bend * t / length);
            phase += TwoPi * f / SampleRate;
            float x = (float)phase;
            float wave = MathF.Sin(x) + MathF.Sin(3f * x) / 9f + MathF.Sin(5f * x) / 25f;
            s[from + j] += 0.8f * wave * MathF.Exp(-t / decay) * Envelope(t, length, 0.005f, 0.03f);
        }
    }

    /// <summary>Low-passed noise that repeats seamlessly over its length (the filter runs round the loop twice and
    /// keeps the second round, so its state at the end matches the start).</summary>
    static float[] PeriodicNoise(int n, uint seed, float lowpass)
    {
        var white = new float[n];
        var rng = new Noise(seed);
        for (int i = 0; i < n; i++) white[i] = rng.Next();
        var y = new float[n];
        float state = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                state += lowpass * (white[i] - state);
                if (pass == 1) y[i] = state;
            }
        return y;
    }

    static AudioClip Finish(string name, float[] s, float peak, bool fadeOut)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        float k = max > 0 ? peak / max : 0;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        if (fadeOut)
        {
            int tail = Math.Min(s.Length, Samples(0.005f)); // the very end meets zero without a click
            for (int i = 0; i < tail; i++) s[s.Length - 1 - i] *= i / (float)tail;
        }
        return AudioClip.Wrap(name, s, SampleRate);
    }

    /// <summary>xorshift32: a fixed sequence on every machine and runtime.</summary>
    struct Noise
    {
        uint _x;
        public Noise(uint seed) { _x = seed == 0 ? 0x9E3779B9u : seed * 0x9E3779B9u; }
        public float Next()
        {
            _x ^= _x << 13;
            _x ^= _x >> 17;
            _x ^= _x << 5;
            return (_x >> 8) / 8388608f - 1f; // -1..1
        }
    }
}
