using System.Buffers.Binary;

namespace Motorvale.Engine.Audio;

/// <summary>
/// A sound: mono float samples (-1..1) at a sample rate, made in code (<see cref="Create"/>) or read from a WAV
/// file (<see cref="FromFile"/>, loaded on first use). A clip is shared by every source that plays it and is not
/// changed once made.
/// </summary>
public sealed class AudioClip
{
    float[] _data;
    int _frequency;
    bool _loaded;
    readonly object _loadGate = new();

    public string name { get; set; }

    /// <summary>The file this clip reads its samples from, or null for a clip made in code.</summary>
    public string FilePath { get; }

    AudioClip(string name, float[] data, int frequency, string filePath)
    {
        this.name = name ?? "";
        _data = data;
        _frequency = frequency;
        FilePath = filePath;
        _loaded = filePath == null;
    }

    /// <summary>A clip over the given mono samples (copied) at <paramref name="frequency"/> samples per second.</summary>
    public static AudioClip Create(string name, float[] samples, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name, (float[])samples.Clone(), frequency, null);
    }

    /// <summary>Takes the array without copying (the generators hand over arrays they made).</summary>
    internal static AudioClip Wrap(string name, float[] samples, int frequency) => new(name, samples, frequency, null);

    /// <summary>A clip read from a WAV file (8, 16, 24 or 32-bit PCM, or 32-bit float; channels are mixed to
    /// mono) when first used. A missing or unreadable file gives a silent, empty clip and a warning.</summary>
    public static AudioClip FromFile(string path, string name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new AudioClip(name ?? Path.GetFileNameWithoutExtension(path), null, 44100, path);
    }

    /// <summary>The samples (mono). Do not change them.</summary>
    public float[] Data { get { EnsureLoaded(); return _data; } }

    /// <summary>Samples per second.</summary>
    public int frequency { get { EnsureLoaded(); return _frequency; } }

    /// <summary>Number of samples.</summary>
    public int samples => Data.Length;

    public int channels => 1;

    /// <summary>Length in seconds.</summary>
    public float length => (float)lengthSeconds;

    internal double lengthSeconds { get { EnsureLoaded(); return (double)_data.Length / _frequency; } }

    /// <summary>Copies samples from <paramref name="offsetSamples"/> on into <paramref name="buffer"/>.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var data = Data;
        if (offsetSamples < 0 || offsetSamples > data.Length) return false;
        int n = Math.Min(buffer.Length, data.Length - offsetSamples);
        Array.Copy(data, offsetSamples, buffer, 0, n);
        return true;
    }

    public override string ToString() => $"{name} (AudioClip)";

    void EnsureLoaded()
    {
        if (_loaded) return;
        lock (_loadGate)
        {
            if (_loaded) return;
            try
            {
                var (data, rate) = WavReader.Read(File.ReadAllBytes(FilePath));
                _data = data;
                _frequency = rate;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Debug.LogWarning($"Audio: cannot read the sound '{FilePath}' ({ex.Message}); it will be silent.");
                _data = Array.Empty<float>();
                _frequency = 44100;
            }
            _loaded = true;
        }
    }
}

/// <summary>Reads RIFF/WAVE files into mono float samples.</summary>
static class WavReader
{
    public static (float[] samples, int rate) Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");

        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFormat = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            int available = (int)Math.Min(size, (uint)(file.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("short format chunk");
                var f = file.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // extensible
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = file.Slice(body, available); // a truncated file keeps what it has
                haveData = true;
            }
            if (haveFormat && haveData) break;
            long next = (long)body + size + (size & 1);
            if (next > file.Length) break;
            pos = (int)next;
        }
        if (!haveFormat || !haveData) throw new InvalidDataException("no format or data chunk");
        if (channels < 1 || channels > 16 || rate < 1 || rate > 384000) throw new InvalidDataException("bad channel count or rate");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool flt = format == 3 && bits == 32;
        if (!pcm && !flt) throw new InvalidDataException($"unsupported sample format {format}/{bits} bits");

        int bytesPer = bits / 8;
        int frames = data.Length / (bytesPer * channels);
        var samples = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                var s = data.Slice((i * channels + c) * bytesPer, bytesPer);
                sum += bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ when flt => BinaryPrimitives.ReadSingleLittleEndian(s),
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            float v = sum / channels;
            samples[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return (samples, rate);
    }
}
