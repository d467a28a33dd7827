using Motorvale.Engine;
using Motorvale.Engine.Audio;
using Motorvale.Engine.RaylibBackend.Audio;

namespace Motorvale.Engine.Tests.Audio;

[Collection("Engine")]
public class RaylibAudioDeviceTests
{
    [Fact]
    public void Without_a_sound_card_the_device_reports_silent_and_plays_along()
    {
        Debug.ClearHistory();
        using (var device = new RaylibAudioDevice())
        {
            if (!device.IsAvailable)
                Assert.Contains(Debug.History, h => h.type == LogType.Warning && h.text.Contains("runs silent"));
            var frame = new AudioFrame();
            frame.Voices.Add(new AudioVoice { Id = 1, Clip = SoundSynth.UiClick(), Gain = 1, Pitch = 1, Seek = true });
            device.Submit(frame); // heard when there is a card, ignored when not; never throws
            frame.Voices.Clear();
            device.Submit(frame);
        }
        using (var again = new RaylibAudioDevice()) { } // the first one let go of the sound system
    }
}
