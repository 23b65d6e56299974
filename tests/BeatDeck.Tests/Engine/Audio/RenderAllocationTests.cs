/*
 * Checks that mixing on the audio path makes no managed allocations once it is warm. The test
 * builds a busy scene of forty sources over two nested mixer groups with a tap attached, and
 * renders until the one-shots have ended. It then counts the bytes allocated on the calling thread
 * across a second run of renders that contains scheduled starts, ends and volume changes.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

public class RenderAllocationTests
{
    private sealed class Tap : IAudioTap
    {
        public double Sum;
        public void OnAudioRead(ReadOnlySpan<float> interleaved, int channels) => Sum += interleaved[0];
    }

    [Fact]
    public void Steady_state_rendering_allocates_nothing()
    {
        using var rig = AudioTest.Open();
        var m = new AudioMixer();
        var drums = m.AddGroup("Drums");
        var bass = m.AddGroup("Bass", drums);
        m.Master.LowShelfGain = 8;
        drums.Pitch = 40;
        var clips = new[] { AudioTest.Sine(100, 0.5, 44_100, 0.3f, 2), AudioTest.Sine(200, 0.3, 44_100, 0.3f), AudioTest.Sine(300, 0.2, 48_000, 0.3f, 3) };
        var sources = new List<AudioSource>();
        for (int i = 0; i < 40; i++)
        {
            var s = rig.Source(clips[i % 3], i % 2 == 0 ? drums : bass);
            // Sources 3, 7, 11 and so on are one-shots, so voices also end during the warm-up.
            s.Loop = i % 4 != 3;
            s.Pitch = 0.5f + i * 0.05f;
            s.Play();
            sources.Add(s);
        }
        rig.Engine.AddTap(new Tap());
        var buffer = new float[2 * 1111];
        for (int i = 0; i < 200; i++) rig.Engine.Render(buffer);   // warm: every path taken, one-shots ended

        // Scheduled starts and ends, volume ramps and mixer changes inside the measured stretch.
        double t = rig.Engine.DspTime;
        for (int i = 0; i < sources.Count; i += 4)
        {
            sources[i].PlayScheduled(t + 0.01 * i);
            sources[i].SetScheduledEndTime(t + 0.3 + 0.01 * i);
            sources[i + 1].Volume = 0.3f;
        }
        m.Master.Volume = -6;

        // The counter covers the calling thread, which is enough because Render is called directly
        // on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) rig.Engine.Render(buffer);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
