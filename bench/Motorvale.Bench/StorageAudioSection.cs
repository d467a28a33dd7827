/*
 * Measures two unrelated costs in turn: preference calls against a database file in a temporary
 * folder, then an engine with 32 looping audio sources. In the audio half, each engine step hands
 * its frame to FrameSink, which passes it on to an AudioMixer that Run also calls directly. That
 * lets the engine's frame and the mixing of a buffer be timed apart. Nested finally blocks dispose
 * the engine and then remove the folder, even when a measurement throws.
 */
using Motorvale.Engine;
using Motorvale.Engine.Audio;

namespace Motorvale.Bench;

/// <summary>Preference writes and reads on the SQLite file, and the audio module and mixer per frame.</summary>
public sealed class StorageAudioSection : BenchSection
{
    public override string Name => "prefs-audio";
    public override string Description => "preference writes/reads on the file, audio module frame and mixer buffer";

    public override void Run(BenchSettings settings)
    {
        // The process id keeps two benches running at once from sharing, or deleting, each other's
        // folder.
        string dir = Path.Combine(Path.GetTempPath(), "motorvale-bench-prefs-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            // The block ends before the folder is deleted, so the store is disposed by then.
            using (var store = PreferenceStore.OpenFile(Path.Combine(dir, "prefs.db")))
            {
                int n = 0;
                int calls = settings.Quick ? 500 : 5000;
                // The counter makes each call write a new value; it runs on into the byte
                // measurement below.
                Measure.Row("SetInt (write-through)", Measure.Time(() => store.SetInt("coinbalance", n++), 100, calls));
                // The array is created inside the timed call, so its allocation is part of this
                // row.
                Measure.Row("SetIntArray 100 entries", Measure.Time(() => store.SetIntArray("city_driving_star_1", new int[100]), 50, calls / 5));
                Measure.Row("GetInt", Measure.Time(() => store.GetInt("coinbalance"), 100, calls));
                double bytes = Measure.BytesPerFrame(() => store.SetInt("coinbalance", n++), 100, calls);
                Console.WriteLine($"   {"SetInt managed bytes",-26} {bytes,10:0.0} B/call");
                bytes = Measure.BytesPerFrame(() => store.GetInt("coinbalance"), 100, calls);
                Console.WriteLine($"   {"GetInt managed bytes",-26} {bytes,10:0.0} B/call");
                Measure.Row("Save (checkpoint)", Measure.Time(store.Save, 5, settings.Quick ? 20 : 100));
            }

            var mixer = new AudioMixer(44100);
            var engine = HeadlessScenes.Movers(0);
            try
            {
                var clip = SoundSynth.EngineHum();
                var recorder = new FrameSink(mixer);
                // Set before the first step, so that the frames reach this mixer and the later Mix
                // calls have voices to work on.
                AudioModule.Device = recorder;
                for (int i = 0; i < 32; i++)
                {
                    var src = new GameObject("speaker " + i).AddComponent<AudioSource>();
                    src.clip = clip;
                    // Looping keeps all 32 sources sounding however many frames are run; their
                    // pitches spread from 0.6 to 1.22.
                    src.loop = true;
                    src.pitch = 0.6f + i * 0.02f;
                    src.Play();
                }
                var buffer = new float[1024 * 2];
                Measure.Row("32 sources, frame", Measure.Time(() => engine.Step(HeadlessScenes.FrameDelta), settings.WarmupFrames, settings.MeasuredFrames));
                double frameBytes = Measure.BytesPerFrame(() => engine.Step(HeadlessScenes.FrameDelta), settings.WarmupFrames, BenchSettings.AllocFrames);
                Console.WriteLine($"   {"32 sources, bytes/frame",-26} {frameBytes,10:0.0} B/frame{(frameBytes == 0 ? "" : "   (target 0)")}");
                // The engine is not stepped here, so Mix keeps working from the last frame
                // submitted.
                Measure.Row("mix 1024 frames, 32 voices", Measure.Time(() => mixer.Mix(buffer), 50, settings.Quick ? 200 : 2000));
                double mixBytes = Measure.BytesPerFrame(() => mixer.Mix(buffer), 50, 500);
                Console.WriteLine($"   {"mix bytes/buffer",-26} {mixBytes,10:0.0} B{(mixBytes == 0 ? "" : "   (target 0)")}");
            }
            finally
            {
                engine.Dispose();
            }
        }
        finally
        {
            // Clean-up is best effort: an IOException here must not replace an exception already
            // on its way out.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Feeds the module's frames to a mixer, as the raylib device does.</summary>
    sealed class FrameSink(AudioMixer mixer) : IAudioDevice
    {
        public bool IsAvailable => true;
        public void Submit(AudioFrame frame) => mixer.Submit(frame);
        /// <summary>
        /// Nothing to release: the sink only borrows the mixer created in Run.
        /// </summary>
        public void Dispose() { }
    }
}
