/*
 * Tests the audio sources' clocks and what the audio module hands to its device. A headless engine
 * is stepped by hand; in each frame the module advances the sources and submits their voices,
 * which a recording device keeps for inspection. Many cases need no device at all, since the clock
 * runs without one. The device, the listener's settings and the time scale are static state shared
 * with other tests, so the class runs in the Engine collection and resets them after each test.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Audio;

namespace Motorvale.Engine.Tests.Audio;

/// <summary>Records what the module hands to the device.</summary>
sealed class RecordingDevice : IAudioDevice
{
    public readonly List<(float master, bool paused, AudioVoice[] voices)> Frames = new();
    public bool Throw;
    public bool IsAvailable => true;
    public void Submit(AudioFrame frame)
    {
        if (Throw) throw new InvalidOperationException("device gone");
        // ToArray copies the voice list, so later changes to the frame cannot alter what was
        // recorded.
        Frames.Add((frame.MasterVolume, frame.Paused, frame.Voices.ToArray()));
    }
    public void Dispose() { }
    /// <summary>
    /// The voices of the latest frame; it throws if nothing has been submitted yet, so run a frame
    /// first.
    /// </summary>
    public AudioVoice[] Last => Frames[^1].voices;
}

[Collection("Engine")]
public class AudioModuleTests : IDisposable
{
    const float Dt = 0.1f;
    /// <summary>
    /// The samples are zeros at 1000 Hz: these tests look at clocks and voices, not at sound, so
    /// only the length counts.
    /// </summary>
    static AudioClip Seconds(float s, string name = "clip") => AudioClip.Create(name, new float[(int)(s * 1000)], 1000);

    readonly TestEngine _t = new();
    /// <summary>
    /// Time.timeScale is static and one script sets it to 0, which would stop scaled time in later
    /// tests.
    /// </summary>
    public void Dispose()
    {
        _t.Dispose();
        RunState.ResetAll();
        Time.timeScale = 1f;
    }

    /// <summary>
    /// The clip is assigned after AddComponent, when the source has already been enabled without
    /// one. Play on awake therefore starts nothing here, and each test decides when playback
    /// begins.
    /// </summary>
    AudioSource MakeSource(out GameObject go)
    {
        go = new GameObject("speaker");
        var src = go.AddComponent<AudioSource>();
        src.clip = Seconds(1f);
        return src;
    }

    // Each script runs against a 1 s clip on a fresh source, one frame = 0.1 s of real time. A sound started between
    // frames is handed to the device in the next frame and its clock runs from the frame after that.
    [Theory]
    [InlineData("play; run 5", true, 0.4f)]
    [InlineData("play; run 10", true, 0.9f)]
    [InlineData("play; run 11", false, 0f)] // a one-time clip stops at its end and rewinds
    [InlineData("loop; play; run 13", true, 0.2f)]
    [InlineData("pitch 2; play; run 4", true, 0.6f)]
    [InlineData("pitch 2; play; run 6", false, 0f)]
    [InlineData("pitch 0; play; run 5", true, 0f)]
    [InlineData("play; run 3; pause; run 5", false, 0.2f)]
    [InlineData("play; run 3; pause; run 5; unpause; run 2", true, 0.4f)]
    [InlineData("play; run 3; stop; run 2", false, 0f)]
    [InlineData("play; run 3; play; run 2", true, 0.1f)] // Play restarts
    [InlineData("play; run 3; time 0.5; run 2", true, 0.7f)]
    [InlineData("play; run 3; mute; run 3", true, 0.5f)] // muted sources keep playing
    [InlineData("play; run 3; clip; run 1", false, 0f)] // a new clip stops the old one
    [InlineData("timescale 0; play; run 5", true, 0.4f)] // sound runs on real time
    [InlineData("listenerpause; play; run 5", true, 0f)] // a paused listener holds every source
    [InlineData("play; run 3; disable; run 2", false, 0f)]
    [InlineData("play; run 3; deactivate; run 2", false, 0f)]
    [InlineData("disable; enable; run 3", true, 0.2f)] // play on awake plays again on every enable
    [InlineData("noawake; disable; enable; run 3", false, 0f)]
    [InlineData("noclip; play; run 1", false, 0f)]
    [InlineData("disable; play; run 1", false, 0f)] // a disabled source does not play
    [InlineData("shot; run 3", true, 0f)] // a one-shot counts as playing, the clip's clock stays at 0
    [InlineData("shot; run 6", false, 0f)] // the 0.5 s one-shot ended
    [InlineData("play; shot; run 8", true, 0.7f)]
    [InlineData("shot; run 2; pause; run 9", false, 0f)]
    [InlineData("shot; run 2; pause; run 9; unpause; run 3", true, 0f)]
    [InlineData("shot; run 2; pause; run 9; unpause; run 4", false, 0f)]
    [InlineData("shot; run 2; stop", false, 0f)] // Stop also stops one-shots
    public void Source_clock_headless(string script, bool playing, float time)
    {
        var src = MakeSource(out var go);
        var shot = Seconds(0.5f, "shot");
        // A script is a list of commands separated by semicolons, each a word with an optional
        // number after a space. They run in order, and only "run" lets time pass.
        foreach (var raw in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var part = raw.Split(' ');
            switch (part[0])
            {
                case "play": src.Play(); break;
                case "stop": src.Stop(); break;
                case "pause": src.Pause(); break;
                case "unpause": src.UnPause(); break;
                case "loop": src.loop = true; break;
                case "mute": src.mute = true; break;
                case "noawake": src.playOnAwake = false; break;
                case "noclip": src.clip = null; break;
                case "clip": src.clip = Seconds(1f, "other"); break;
                case "pitch": src.pitch = float.Parse(part[1]); break;
                case "time": src.time = float.Parse(part[1]); break;
                case "timescale": Time.timeScale = float.Parse(part[1]); break;
                case "listenerpause": AudioListener.pause = true; break;
                case "disable": src.enabled = false; break;
                case "enable": src.enabled = true; break;
                case "deactivate": go.SetActive(false); break;
                case "shot": src.PlayOneShot(shot); break;
                case "run": _t.Frames(int.Parse(part[1]), Dt); break;
                // A misspelt command fails the test instead of being skipped unnoticed.
                default: throw new ArgumentException(part[0]);
            }
        }
        // With one frame spent on the handover, "pitch 2; play; run 4" gives 3 * 0.1 * 2 = 0.6,
        // and "loop; play; run 13" gives 1.2, which wraps to 0.2. Unpausing or setting the time
        // costs no such frame: "time 0.5; run 2" ends at 0.7.
        Assert.Equal(playing, src.isPlaying);
        Assert.Equal(time, src.time, 3);
    }

    [Fact]
    public void The_device_gets_each_voice_with_its_gain_and_a_seek_only_when_it_jumps()
    {
        var device = new RecordingDevice();
        AudioModule.Device = device;
        // The listener's volume must arrive as the frame's master volume and not be multiplied
        // into the voices' gains as well, or it would count twice.
        AudioListener.volume = 0.5f;
        var src = MakeSource(out _);
        src.volume = 0.8f;
        src.pitch = 1.5f;
        src.Play();
        src.PlayOneShot(Seconds(0.5f, "shot"), 0.5f);
        _t.Frames(1, Dt);

        var (master, paused, voices) = device.Frames[^1];
        Assert.Equal(0.5f, master);
        Assert.False(paused);
        Assert.Equal(2, voices.Length);
        // The clip tells the two voices apart, since the one-shot has a clip of its own.
        var main = voices.Single(v => v.Clip == src.clip);
        var shot = voices.Single(v => v.Clip != src.clip);
        Assert.Equal((0.8f, 0f, 1.5f, true, 0.0), (main.Gain, main.Pan, main.Pitch, main.Seek, main.Position));
        // A one-shot's gain is the source's volume times its own scale: 0.8 * 0.5.
        Assert.Equal(0.4f, shot.Gain, 5);
        Assert.True(shot.Seek);
        Assert.NotEqual(main.Id, shot.Id);

        _t.Frames(1, Dt);
        var next = device.Last.Single(v => v.Id == main.Id);
        Assert.False(next.Seek);
        // One frame moves the position by 0.1 s * pitch 1.5. Seek stays off because the device's
        // own cursor has moved along too.
        Assert.Equal(0.15, next.Position, 5);

        src.time = 0.6f;
        _t.Frames(1, Dt);
        next = device.Last.Single(v => v.Id == main.Id);
        Assert.True(next.Seek);

        src.Play(); // a restart is a new voice, so the device does not carry on the old one
        _t.Frames(1, Dt);
        Assert.DoesNotContain(device.Last, v => v.Id == main.Id);

        // A paused source submits no voices, so the device lets go of them; that is why the first
        // frame after UnPause has to seek to the held position.
        src.Pause();
        _t.Frames(1, Dt);
        Assert.Empty(device.Last);
        src.UnPause();
        _t.Frames(1, Dt);
        Assert.True(device.Last.Single(v => v.Clip == src.clip).Seek);

        // A muted voice is still submitted, with gain 0, so its playback goes on unheard.
        src.mute = true;
        _t.Frames(1, Dt);
        Assert.All(device.Last, v => Assert.Equal(0f, v.Gain));
    }

    /// <summary>
    /// Gain falls as 1 / distance, and the blend mixes between full volume and that value: at 2 m
    /// with blend 0.5 it is halfway between 1 and 0.5, so 0.75. Pan is the sideways part of the
    /// direction times the blend. The 0.002 at 1000 m equals 1 / 500, so the fall-off stops at 500
    /// m.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, 1f, 0.1f, 1f)]     // ten metres to the right: 1/10 as loud, fully right
    [InlineData(-2f, 0f, 0f, 0.5f, 0.75f, -0.5f)] // half spatial: halfway to 1/2, half left
    [InlineData(0f, 0f, 0.5f, 1f, 1f, 0f)]       // inside the minimum distance: full volume
    [InlineData(0f, 0f, 1000f, 1f, 0.002f, 0f)]  // beyond the maximum distance it gets no quieter than there
    [InlineData(10f, 0f, 0f, 0f, 1f, 0f)]        // 2D: position does not matter
    public void Spatial_sources_are_quieter_with_distance_and_panned(float x, float y, float z, float blend, float gain, float pan)
    {
        var device = new RecordingDevice();
        AudioModule.Device = device;
        // The listener stays at the origin, so the source's position is also its offset from the
        // ears.
        new GameObject("ears").AddComponent<AudioListener>();
        var src = MakeSource(out var go);
        go.transform.position = new Vector3(x, y, z);
        src.spatialBlend = blend;
        src.Play();
        _t.Frames(1, Dt);
        var v = Assert.Single(device.Last);
        Assert.Equal(gain, v.Gain, 3);
        Assert.Equal(pan, v.Pan, 3);
    }

    [Fact]
    public void A_failing_device_is_switched_off_once_and_the_game_goes_on()
    {
        // The check below counts messages, so those of earlier tests must go first.
        Debug.ClearHistory();
        var device = new RecordingDevice { Throw = true };
        AudioModule.Device = device;
        var src = MakeSource(out _);
        src.Play();
        _t.Frames(3, Dt);
        // Three frames ran but only one message was logged, so the module stops calling the device
        // after its first exception. The clock still moved on by two frames, to 0.2.
        Assert.Single(Debug.History, h => h.text.Contains("sound device failed"));
        Assert.True(src.isPlaying);
        Assert.Equal(0.2f, src.time, 3);
    }

    [Fact]
    public void Shutting_the_engine_down_silences_the_device_and_resets_the_listener()
    {
        var device = new RecordingDevice();
        AudioModule.Device = device;
        AudioListener.volume = 0.3f;
        AudioListener.pause = true;
        MakeSource(out _).Play();
        _t.Frames(1, Dt);
        // The fixture disposes the engine again after the test, so a second Dispose must be
        // harmless.
        _t.Dispose();
        // Shutdown submits one more frame without voices, which replaces the one that held the
        // playing source.
        Assert.Empty(device.Last);
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void A_cloned_playing_source_starts_fresh()
    {
        var src = MakeSource(out var go);
        // Otherwise the clone would start by itself when it wakes, and the check that it is not
        // playing would fail.
        src.playOnAwake = false;
        src.loop = true;
        src.Play();
        src.PlayOneShot(Seconds(0.5f));
        _t.Frames(3, Dt);
        var copy = SceneObject.Instantiate(go).GetComponent<AudioSource>();
        Assert.False(copy.isPlaying);
        Assert.True(copy.loop);
        Assert.Same(src.clip, copy.clip);
        copy.Play();
        _t.Frames(2, Dt);
        // The copy spends its first frame on the handover and so reads 0.1, while the original
        // goes on from 0.2 to 0.4: the two clocks are independent.
        Assert.Equal(0.1f, copy.time, 3);
        Assert.Equal(0.4f, src.time, 3);
        Assert.Equal(2, _t.Engine.GetModule<AudioModule>().Sources.Count);
    }

    /// <summary>
    /// Volume is held to 0..1 and pitch to 0..3, a NaN blend becomes 0, the listener's volume
    /// cannot go below 0, and the time stops at the clip's length of 1 s.
    /// </summary>
    [Fact]
    public void Values_are_kept_in_range()
    {
        var src = MakeSource(out _);
        src.volume = 2f;
        src.pitch = -1f;
        src.spatialBlend = float.NaN;
        AudioListener.volume = -3f;
        Assert.Equal((1f, 0f, 0f, 0f), (src.volume, src.pitch, src.spatialBlend, AudioListener.volume));
        src.pitch = 9f;
        src.time = 5f;
        Assert.Equal((3f, 1f), (src.pitch, src.time));
    }
}
