using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

public sealed class MicrophoneTests : IDisposable
{
    private readonly Runtime _rt;
    private readonly MemoryLogSink _log = new();
    private double _clock;

    public MicrophoneTests()
    {
        var logger = new Logger();
        logger.AddSink(_log);
        _rt = new Runtime(new RuntimeOptions { DataFolder = Directory.CreateTempSubdirectory("mic").FullName, Logger = logger });
        _rt.MakeCurrent();
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>A file whose sample i is i / 100000, so every frame says where it came from.</summary>
    private static AudioClip Ramp(int frames, int rate = 8000) =>
        new("voice", Enumerable.Range(0, frames).Select(i => i / 100000f).ToArray(), 1, rate);

    private WavFileMicrophone UseFile(AudioClip clip)
    {
        var mic = new WavFileMicrophone(clip, () => _clock);
        _rt.MicrophoneSource = mic;
        return mic;
    }

    private void AdvanceTo(double seconds)
    {
        _clock = seconds;
        _rt.Frame(1 / 60f);
    }

    [Fact]
    public void Without_a_microphone_nothing_records_and_nothing_is_logged()
    {
        _rt.MicrophoneSource = NoMicrophone.Instance;
        Assert.Empty(Microphone.Devices);
        Microphone.GetDeviceCaps(null, out int min, out int max);
        Assert.Equal((0, 0), (min, max));
        Assert.Null(Microphone.Start(null, true, 6, 44100));
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        Microphone.End(null);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_recording_fills_its_clip_as_the_file_plays_and_stops_at_its_end()
    {
        UseFile(Ramp(12000));
        var clip = Microphone.Start(null, false, 1, 8000)!;
        Assert.Equal((8000, 1, 8000), (clip.Frames, clip.Channels, clip.Frequency));
        Assert.True(Microphone.IsRecording(null));

        AdvanceTo(0.25);
        Assert.Equal(2000, Microphone.GetPosition(null));
        Assert.Equal(1999 / 100000f, clip.Data[1999]);
        Assert.Equal(0f, clip.Data[2000]);

        AdvanceTo(1.5);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(8000, Microphone.GetPosition(null)); // how much was captured stays readable
        Assert.Equal(7999 / 100000f, clip.Data[7999]);
        Microphone.End(null);
        Assert.Equal(0, Microphone.GetPosition(null));
    }

    [Fact]
    public void A_looping_recording_wraps_and_silence_follows_the_file()
    {
        UseFile(Ramp(10000));
        var clip = Microphone.Start(Microphone.Devices[0], true, 1, 8000)!;
        AdvanceTo(1.25);
        Assert.True(Microphone.IsRecording(null));
        Assert.Equal(2000, Microphone.GetPosition(null));
        Assert.Equal(8000 / 100000f, clip.Data[0]);
        Assert.Equal(9999 / 100000f, clip.Data[1999]);
        Assert.Equal(2000 / 100000f, clip.Data[2000]); // not yet overwritten

        AdvanceTo(2.0);
        Assert.Equal(0, Microphone.GetPosition(null));
        Assert.Equal(0f, clip.Data[2000]); // past the file: silence
        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void The_file_is_mixed_to_mono_and_resampled_to_the_asked_rate()
    {
        const int rate = 44100, frames = 44100;
        var stereo = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float s = (float)Math.Sin(2 * Math.PI * 440 * i / rate);
            stereo[2 * i] = s * 0.9f;
            stereo[2 * i + 1] = s * 0.1f;
        }
        UseFile(new AudioClip("tone", stereo, 2, rate));
        var clip = Microphone.Start(null, false, 1, 16000)!;
        AdvanceTo(1.0);
        double worst = 0;
        for (int i = 0; i < 15990; i++) worst = Math.Max(worst, Math.Abs(clip.Data[i] - 0.5 * Math.Sin(2 * Math.PI * 440 * i / 16000.0)));
        Assert.True(worst < 2e-3, $"worst error {worst}");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(8000, 22050)]
    public void A_wav_microphone_reports_the_rates_it_was_given(int min, int max)
    {
        _rt.MicrophoneSource = new WavFileMicrophone(Ramp(10), () => _clock) { MinFrequency = min, MaxFrequency = max };
        Microphone.GetDeviceCaps(null, out int gotMin, out int gotMax);
        Assert.Equal((min, max), (gotMin, gotMax));
        Microphone.GetDeviceCaps("no such device", out gotMin, out gotMax);
        Assert.Equal((0, 0), (gotMin, gotMax));
    }

    public static TheoryData<string?, bool, int, int> Refused => new()
    {
        { "no such device", false, 1, 8000 },
        { null, false, 0, 8000 },
        { null, false, 1, 0 },
        { null, true, int.MaxValue, 48000 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Impossible_starts_give_no_clip(string? device, bool loop, int seconds, int rate)
    {
        UseFile(Ramp(100));
        Assert.Null(Microphone.Start(device, loop, seconds, rate));
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void Starting_again_replaces_the_running_recording()
    {
        UseFile(Ramp(20000));
        var first = Microphone.Start(null, true, 2, 8000)!;
        AdvanceTo(0.5);
        var second = Microphone.Start(null, true, 2, 8000)!;
        AdvanceTo(0.75);
        Assert.Equal(2000, Microphone.GetPosition(null));
        Assert.Equal(0f, second.Data[0]); // the file starts over for a new capture
        Assert.Equal(4000, first.Data.ToArray().Count(v => v != 0) + 1);
    }
}
