using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Motorvale.Engine.Audio;
using Raylib_cs;

namespace Motorvale.Engine.RaylibBackend.Audio;

/// <summary>
/// Sound output through raylib: one stereo float stream whose callback pulls samples from an
/// <see cref="AudioMixer"/> fed by the engine's voices. When no sound device can be opened (a machine without a
/// sound card, CI) the device says so once in the log, reports <see cref="IsAvailable"/> false and stays silent.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    public const int OutputRate = 44100;
    const int BufferFrames = 1024; // about 23 ms per refill

    static RaylibAudioDevice s_current; // the stream callback is a static function
    readonly AudioMixer _mixer = new(OutputRate);
    AudioStream _stream;
    bool _deviceOpen, _streamOpen, _disposed;

    public RaylibAudioDevice()
    {
        if (s_current != null)
            throw new InvalidOperationException("Only one raylib audio device can be open at a time.");
        try
        {
            Raylib.InitAudioDevice();
            _deviceOpen = Raylib.IsAudioDeviceReady();
            if (!_deviceOpen)
            {
                Debug.LogWarning("Audio: no sound device could be opened; the game runs silent.");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream(OutputRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Debug.LogWarning("Audio: the sound stream could not be created; the game runs silent.");
                Raylib.CloseAudioDevice();
                _deviceOpen = false;
                return;
            }
            _streamOpen = true;
            s_current = this;
            Raylib.SetAudioStreamCallback(_stream, &Fill);
            Raylib.PlayAudioStream(_stream);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Debug.LogWarning($"Audio: the sound library is unavailable ({ex.Message}); the game runs silent.");
            _deviceOpen = _streamOpen = false;
            if (s_current == this) s_current = null;
        }
    }

    public bool IsAvailable => _streamOpen && !_disposed;

    /// <summary>The mixer behind the stream (for diagnostics).</summary>
    public AudioMixer Mixer => _mixer;

    public void Submit(AudioFrame frame)
    {
        if (!IsAvailable) return;
        _mixer.Submit(frame);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, checked((int)frames * 2));
        try
        {
            var device = s_current;
            if (device == null) output.Clear();
            else device._mixer.Mix(output);
        }
        catch
        {
            // Never let an exception cross into the native audio thread.
            output.Clear();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (_streamOpen)
            {
                Raylib.StopAudioStream(_stream);
                Raylib.UnloadAudioStream(_stream);
            }
            if (_deviceOpen) Raylib.CloseAudioDevice();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        finally
        {
            _streamOpen = _deviceOpen = false;
            if (s_current == this) s_current = null;
        }
    }
}
