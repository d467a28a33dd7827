/*
 * Tests the software mixer by submitting frames of voices and examining the stereo samples it then
 * produces. The order matters: Submit sets what should sound, Mix advances the cursors and fills
 * the buffer, and a voice keeps its cursor between frames through its Id. Constant clips make
 * levels easy to read, while ramp clips make a sample's value reveal the cursor's position. Most
 * checks read well after the start, because gain changes are ramped over a few samples.
 */
using Motorvale.Engine.Audio;

namespace Motorvale.Engine.Tests.Audio;

public class AudioMixerTests
{
    const int Rate = 1000; // 5 ms ramps are 5 samples at this rate

    static AudioClip Constant(int count, float value = 0.5f, int rate = Rate) =>
        AudioClip.Create("c", Enumerable.Repeat(value, count).ToArray(), rate);

    /// <summary>
    /// Sample i holds i / count, so with 1000 samples an output of 0.519 at full gain means the
    /// cursor is at sample 519.
    /// </summary>
    static AudioClip Ramp(int count) => AudioClip.Create("r", Enumerable.Range(0, count).Select(i => i / (float)count).ToArray(), Rate);

    static AudioFrame Frame(float master = 1f, bool paused = false, params AudioVoice[] voices)
    {
        var f = new AudioFrame { MasterVolume = master, Paused = paused };
        f.Voices.AddRange(voices);
        return f;
    }

    /// <summary>
    /// Seek is on by default so that a first submission starts at the given position; tests that
    /// update a running voice turn it off to keep its cursor.
    /// </summary>
    static AudioVoice Voice(AudioClip clip, long id = 1, float gain = 1f, float pan = 0f, float pitch = 1f, bool loop = false,
        double position = 0, bool seek = true) =>
        new() { Id = id, Clip = clip, Gain = gain, Pan = pan, Pitch = pitch, Loop = loop, Position = position, Seek = seek };

    /// <summary>
    /// The buffer is interleaved: frame f has its left sample at 2 * f and its right sample at 2 *
    /// f + 1.
    /// </summary>
    static float[] Mix(AudioMixer m, int frames)
    {
        var buf = new float[frames * 2];
        m.Mix(buf);
        return buf;
    }

    /// <summary>
    /// Returns the index of the last non-zero frame plus one, so silence gives 0 and a quiet gap
    /// before that frame still counts.
    /// </summary>
    static int SoundingFrames(float[] stereo)
    {
        int last = -1;
        for (int f = 0; f < stereo.Length / 2; f++)
            if (stereo[2 * f] != 0 || stereo[2 * f + 1] != 0) last = f;
        return last + 1;
    }

    /// <summary>
    /// Expected frames are clip samples / clip rate / pitch * output rate: 1000 / 250 / 1.5 * 1000
    /// = 2667 in the last case. One frame of slack covers rounding at the end.
    /// </summary>
    [Theory]
    [InlineData(1f, 1000, 1000)]
    [InlineData(2f, 1000, 500)]
    [InlineData(0.5f, 1000, 2000)]
    [InlineData(1f, 500, 2000)] // a clip recorded at half the output rate lasts the same time
    [InlineData(1.5f, 250, 2667)]
    public void Pitch_and_rate_set_how_long_a_clip_sounds(float pitch, int clipRate, int expectedFrames)
    {
        var m = new AudioMixer(Rate);
        m.Submit(Frame(voices: Voice(Constant(1000, rate: clipRate), pitch: pitch)));
        int sounding = SoundingFrames(Mix(m, 4000));
        Assert.InRange(sounding, expectedFrames - 1, expectedFrames + 1);
    }

    [Fact]
    public void Pitch_resamples_by_stepping_through_the_clip()
    {
        var m = new AudioMixer(Rate);
        m.Submit(Frame(voices: Voice(Ramp(1000), pitch: 2f)));
        var out1 = Mix(m, 100);
        // past the 5-sample fade-in, each output sample moves two clip samples on
        for (int f = 10; f < 99; f++) Assert.Equal(2f / 1000, out1[2 * (f + 1)] - out1[2 * f], 4);
    }

    [Fact]
    public void A_looping_voice_goes_on_and_a_one_time_voice_ends()
    {
        var m = new AudioMixer(Rate);
        // The clip is 300 samples long, so by frame 999 the looping voice has wrapped three times.
        var clip = Constant(300);
        m.Submit(Frame(voices: new[] { Voice(clip, id: 1, loop: true), Voice(clip, id: 2, pan: 1f) }));
        var buf = Mix(m, 1000);
        Assert.Equal(0.5f, buf[2 * 999], 4);     // left: only the looping voice (the other is panned right)
        Assert.Equal(0.5f, buf[2 * 999 + 1], 4); // right: the looping voice, the one-time voice ended at 300
        Assert.Equal(1f, buf[2 * 100 + 1], 4);   // both on the right while both sound
    }

    /// <summary>
    /// Pan only lowers the side it moves away from: at -0.5 the left stays at 0.5 and the right
    /// becomes 0.5 * (1 - 0.5) = 0.25. The clipping case would otherwise reach 0.5 * 4 = 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0.5f, 0.5f)]
    [InlineData(1f, 1f, 1f, 0f, 0.5f)]
    [InlineData(1f, -0.5f, 1f, 0.5f, 0.25f)]
    [InlineData(0.5f, 0f, 1f, 0.25f, 0.25f)]
    [InlineData(1f, 0f, 0.5f, 0.25f, 0.25f)] // master volume
    [InlineData(4f, 0f, 1f, 1f, 1f)]         // the sum is clipped to full scale
    public void Gain_pan_and_master_volume_set_the_level(float gain, float pan, float master, float left, float right)
    {
        var m = new AudioMixer(Rate);
        m.Submit(Frame(master, voices: Voice(Constant(1000), gain: gain, pan: pan)));
        var buf = Mix(m, 50);
        Assert.Equal(left, buf[2 * 40], 4);
        Assert.Equal(right, buf[2 * 40 + 1], 4);
    }

    [Fact]
    public void Start_position_and_seek_move_the_cursor_but_a_plain_update_does_not()
    {
        var m = new AudioMixer(Rate);
        var clip = Ramp(1000);
        m.Submit(Frame(voices: Voice(clip, position: 0.5)));
        var a = Mix(m, 20);
        Assert.Equal(0.519f, a[2 * 19], 3); // started at sample 500

        m.Submit(Frame(voices: Voice(clip, position: 0.0, seek: false))); // the engine's idea of time drifts: ignored
        Assert.Equal(0.520f, Mix(m, 1)[0], 3);

        m.Submit(Frame(voices: Voice(clip, position: 0.1, seek: true)));
        // The very first sample after the seek is already at full level, so moving a sounding
        // voice does not restart its fade-in.
        Assert.Equal(0.100f, Mix(m, 1)[0], 3);
    }

    [Fact]
    public void A_voice_missing_from_the_frame_fades_out_and_is_freed()
    {
        var m = new AudioMixer(Rate);
        m.Submit(Frame(voices: Voice(Constant(1000, 1f), loop: true)));
        // Gets past the fade-in first, so that a level below 1 afterwards can only come from the
        // fade-out.
        Mix(m, 20);
        m.Submit(Frame());
        var buf = Mix(m, 20);
        Assert.True(buf[0] > 0 && buf[0] < 1f, "fades rather than cuts");
        Assert.Equal(0f, buf[2 * 10]);
        Assert.Equal(0, m.VoiceCount);
    }

    [Fact]
    public void Pause_holds_the_cursor_and_resume_goes_on_from_there()
    {
        var m = new AudioMixer(Rate);
        var clip = Ramp(1000);
        m.Submit(Frame(voices: Voice(clip)));
        Mix(m, 100);
        // The updates carry position 0 with seek off; with seek on, the cursor would jump back to
        // the start and the test would not show that it was held.
        m.Submit(Frame(paused: true, voices: Voice(clip, seek: false)));
        var held = Mix(m, 200);
        Assert.Equal(0f, held[2 * 199]);
        m.Submit(Frame(voices: Voice(clip, seek: false)));
        var resumed = Mix(m, 20);
        // 100 samples before the pause plus 19 after it make 119; the range leaves room for some
        // movement during the fades.
        Assert.InRange(resumed[2 * 19], 0.11f, 0.13f); // near sample 120, not 320
    }

    [Fact]
    public void Empty_and_missing_clips_are_ignored()
    {
        var m = new AudioMixer(Rate);
        m.Submit(Frame(voices: new[] { Voice(AudioClip.Create("e", new float[0], Rate)), Voice(null, id: 2) }));
        // Checked before Mix runs, so such voices must be turned away by Submit itself.
        Assert.Equal(0, m.VoiceCount);
        Assert.All(Mix(m, 10), s => Assert.Equal(0f, s));
    }
}
