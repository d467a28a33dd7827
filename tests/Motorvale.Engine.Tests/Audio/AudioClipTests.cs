/*
 * Checks the synthesized game sounds and the loading of WAV files into mono clips. One class runs
 * a table of generators through shared checks of name, length, level and ending, then compares
 * their samples pairwise. The other builds WAV bytes in memory, writes them to a temporary folder
 * and loads them with AudioClip.FromFile: readable files must give the expected samples, bad ones
 * an empty clip and a logged warning.
 */
using System.Text;
using Motorvale.Engine;
using Motorvale.Engine.Audio;
using Motorvale.Engine.Tests.Storage;

namespace Motorvale.Engine.Tests.Audio;

public class SoundSynthTests
{
    /// <summary>
    /// A new sound needs a row here to be covered; both tests below read this table, the second one
    /// by column position.
    /// </summary>
    public static TheoryData<string, Func<AudioClip>, bool, float, float> Sounds => new()
    {
        // name, generator, loops, shortest and longest length (s)
        { "engine_hum", SoundSynth.EngineHum, true, 0.5f, 2f },
        { "tyre_skid", SoundSynth.TyreSkid, true, 0.5f, 2f },
        { "horn", SoundSynth.Horn, false, 0.3f, 1.5f },
        { "blinker_tick", SoundSynth.BlinkerTick, false, 0.01f, 0.1f },
        { "ui_click", SoundSynth.UiClick, false, 0.01f, 0.15f },
        { "coin_chime", SoundSynth.CoinChime, false, 0.2f, 1f },
        { "success_jingle", SoundSynth.SuccessJingle, false, 0.5f, 2f },
        { "fail_tone", SoundSynth.FailTone, false, 0.5f, 2f },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Generated_sounds_are_repeatable_audible_and_end_cleanly(string name, Func<AudioClip> make, bool loops, float minLen, float maxLen)
    {
        var clip = make();
        Assert.Equal(name, clip.name);
        Assert.Equal(SoundSynth.SampleRate, clip.frequency);
        Assert.InRange(clip.length, minLen, maxLen);
        Assert.Equal(clip.Data, make().Data); // the same every time

        // Samples must stay within full scale, and the peak must reach 0.3 so that a nearly silent
        // result fails too.
        var s = clip.Data;
        Assert.All(s, v => Assert.True(float.IsFinite(v) && Math.Abs(v) <= 1f));
        Assert.InRange(s.Max(Math.Abs), 0.3f, 1f);
        // The largest jump between neighbouring samples is the yardstick for the loop seam: going
        // from the last sample back to the first may not jump further, or the loop would click. A
        // one-time sound must instead finish within 0.01 of silence.
        float maxStep = 0;
        for (int i = 1; i < s.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
        if (loops)
            Assert.True(Math.Abs(s[0] - s[^1]) <= maxStep, $"the loop seam jumps {Math.Abs(s[0] - s[^1])}, more than any step inside ({maxStep})");
        else
            Assert.InRange(Math.Abs(s[^1]), 0f, 0.01f);
    }

    [Fact]
    public void The_sounds_differ_from_each_other()
    {
        // Column 1 of a row is the generator. Starting j at i + 1 compares each pair once, 28
        // pairs for the 8 sounds; a difference in length alone is enough to pass.
        var all = Sounds.Select(row => ((Func<AudioClip>)row[1])().Data).ToArray();
        for (int i = 0; i < all.Length; i++)
            for (int j = i + 1; j < all.Length; j++)
                Assert.False(all[i].AsSpan().SequenceEqual(all[j]), $"sounds {i} and {j} are the same");
    }
}

[Collection("Engine")] // reads the engine log
public class AudioClipFileTests : IDisposable
{
    readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Builds a RIFF/WAVE file: a 12-byte header, an optional extra chunk, a 24-byte fmt chunk,
    /// then the data chunk. dataSizeField replaces the true data length so that a header can claim
    /// more bytes than follow.
    /// </summary>
    static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extraChunk = false, int? dataSizeField = null)
    {
        using var ms = new MemoryStream();
        // BinaryWriter writes numbers in little-endian order, as the format requires.
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The overall size stays 0, so the readable cases also show that loading does not depend
        // on it.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (extraChunk)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            // The size field says 3 while 4 bytes follow: chunks start at even offsets, so a
            // reader that skips only 3 bytes misses the fmt chunk.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second, then bytes per sample frame: 22050 Hz 16-bit stereo gives 88200 and 4.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataSizeField ?? data.Length);
        w.Write(data);
        w.Flush();
        return ms.ToArray();
    }

    static byte[] Bytes(params short[] v) => v.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// Expected values are the raw samples scaled to -1..1. 16-bit divides by 32768, 8-bit is
    /// centred on 128, so 192 gives 64 / 128 = 0.5, and 24-bit 0x400000 is half of full scale.
    /// Stereo averages the two channels: (16384 + 0) / 2 gives 0.25. A NaN float sample reads as 0.
    /// </summary>
    public static TheoryData<string, byte[], int, float[]> Files => new()
    {
        { "16-bit mono", Wav(1, 1, 8000, 16, Bytes(0, 16384, -32768)), 8000, new[] { 0f, 0.5f, -1f } },
        { "16-bit stereo mixed to mono", Wav(1, 2, 22050, 16, Bytes(16384, 0, -16384, -16384)), 22050, new[] { 0.25f, -0.5f } },
        { "8-bit", Wav(1, 1, 11025, 8, new byte[] { 128, 192, 0 }), 11025, new[] { 0f, 0.5f, -1f } },
        { "24-bit", Wav(1, 1, 48000, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }), 48000, new[] { 0.5f, -0.5f } },
        { "float", Wav(3, 1, 44100, 32, BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(float.NaN)).ToArray()), 44100, new[] { 0.25f, 0f } },
        { "other chunks first", Wav(1, 1, 8000, 16, Bytes(8192), extraChunk: true), 8000, new[] { 0.25f } },
        { "data size past the end", Wav(1, 1, 8000, 16, Bytes(8192, 8192), dataSizeField: 1000), 8000, new[] { 0.25f, 0.25f } },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Wav_files_are_read_as_mono_samples(string _, byte[] file, int rate, float[] expected)
    {
        string path = _dir.File("s.wav");
        File.WriteAllBytes(path, file);
        var clip = AudioClip.FromFile(path);
        Assert.Equal("s", clip.name);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(expected.Length, clip.samples);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Data[i], 4);
    }

    /// <summary>
    /// Taking 36 bytes keeps the RIFF header and the fmt chunk and cuts just before the data chunk.
    /// A null array means that no file is written.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "text", Encoding.UTF8.GetBytes("hello, not a sound") },
        { "no data chunk", Wav(1, 1, 8000, 16, Array.Empty<byte>()).Take(36).ToArray() },
        { "compressed format", Wav(2, 1, 8000, 4, new byte[8]) },
        { "zero channels", Wav(1, 0, 8000, 16, new byte[8]) },
        { "missing file", null },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_sound_file_gives_a_silent_clip_and_a_warning(string _, byte[] file)
    {
        string path = _dir.File("bad.wav");
        if (file != null) File.WriteAllBytes(path, file);
        var clip = AudioClip.FromFile(path);
        Assert.Equal(0, clip.samples);
        Assert.Equal(0f, clip.length);
        // The log is not cleared first, so matching on the path picks out the message about this
        // file.
        Assert.Contains(Debug.History, h => h.type == LogType.Warning && h.text.Contains(path));
    }
}
