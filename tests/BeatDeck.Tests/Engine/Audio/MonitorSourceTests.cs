using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>
/// A monitor source (the metronome) is heard on the output and by the engine's own taps (a WAV file
/// standing for the device), but the listener's taps (recordings) get the mix without it unless
/// the engine is told to let it in.
/// </summary>
public sealed class MonitorSourceTests
{
    private sealed class Capture : Component, IAudioTap
    {
        public readonly List<float> Samples = new();

        public void OnAudioRead(ReadOnlySpan<float> interleaved, int channels)
        {
            foreach (var x in interleaved) Samples.Add(x);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_listener_hears_the_monitor_only_when_let_in_while_the_device_always_does(bool inTaps)
    {
        using var rig = AudioTest.Open();
        var listener = new SceneObject("Listener");
        listener.AddComponent<AudioListener>();
        var recording = listener.AddComponent<Capture>();
        var device = new Capture();
        rig.Engine.AddTap(device);
        rig.Rt.Frame(1 / 60f);
        rig.Engine.MonitorInTaps = inTaps;
        var music = rig.Source(AudioTest.Constant(0.25f, 48_000));
        music.Play();
        var click = rig.Source(AudioTest.Constant(0.5f, 300), name: "Click");
        click.Monitor = true;
        // A start inside a buffer: the split between music and click falls mid-block.
        click.PlayScheduled((rig.Engine.FramesRendered + 1000) / (double)rig.Engine.SampleRate);
        var output = new List<float>();
        foreach (int n in new[] { 700, 333, 1024, 50 }) output.AddRange(rig.Render(n));

        int clicked = 0;
        for (int i = 0; i < output.Count; i += 2) if (output[i] > 0.6f) clicked++;
        Assert.Equal(300, clicked);
        Assert.Equal(output, device.Samples);
        var expected = inTaps ? output : output.Select(v => v > 0.6f ? v - 0.5f : v).ToList();
        Assert.Equal(expected.Count, recording.Samples.Count);
        for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i], recording.Samples[i], 5);
    }
}
