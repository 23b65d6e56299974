/*
 * Presses the gallery's test tone button and measures the sound by rendering it through a device
 * that moves on when the test tells it to. Audio blocks and UI frames advance in turn, so the
 * meter can be read at known moments. The Frequency helper is also used by the SDL device tests.
 */
using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.Desktop;

public sealed class AudioGalleryToneTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tone");
    private readonly Runtime _rt;

    public AudioGalleryToneTests()
    {
        _rt = new Runtime(new RuntimeOptions { DataFolder = _dir.FullName, Logger = new Logger() });
        // Scene loading and SceneObject.Find are static and work on the current runtime, so this
        // must come before either.
        _rt.MakeCurrent();
    }

    public void Dispose()
    {
        _rt.Dispose();
        _dir.Delete(true);
    }

    [Fact]
    public void The_test_tone_button_plays_one_second_of_440_Hz_and_the_meter_follows_it()
    {
        var device = new ManualAudioDevice(_rt.Audio);
        device.Start();
        SceneManager.Register("Tone", _ => GalleryAudio.Build(new SceneObject("Root"), 0, 0));
        SceneManager.LoadScene("Tone");
        _rt.Frame(1 / 60f);
        var meter = SceneObject.Find("LevelMeter")!.GetComponent<PeakMeter>()!;
        SceneObject.Find("TestToneButton")!.GetComponent<Button>()!.Press();

        var left = new List<float>();
        // Both start at values the final checks would reject, so a reading that was not taken
        // cannot pass.
        float shownDuring = 0, shownAfter = 1;
        for (int frame = 0; frame < 200; frame++)
        {
            var block = device.Advance(800);
            // Samples are interleaved stereo; stepping by two keeps the left channel.
            for (int i = 0; i < block.Length; i += 2) left.Add(block[i]);
            _rt.Frame(1 / 60f);
            if (frame == 30) shownDuring = meter.Shown;
            if (frame == 199) shownAfter = meter.Shown;
        }

        int first = left.FindIndex(v => Math.Abs(v) > 1e-4f);
        int last = left.FindLastIndex(v => Math.Abs(v) > 1e-4f);
        const int rate = AudioEngine.DefaultSampleRate;
        Assert.InRange(last - first, rate - 500, rate);
        // Leaves out 4800 samples at either end, so the tone's start and stop do not disturb the
        // measurement.
        Assert.InRange(Frequency(left.ToArray().AsSpan(first + 4800, last - first - 9600), rate), 439.5, 440.5);
        // (60 - 6) / 60 puts the meter near 0.9.
        Assert.InRange(shownDuring, 0.8f, 1f);   // a −6 dBFS tone on a −60..0 dB scale
        Assert.Equal(0f, shownAfter);             // and back to nothing once the tone is over
    }

    /// <summary>Frequency from the first to the last rising zero crossing, each placed between samples.</summary>
    internal static double Frequency(ReadOnlySpan<float> x, int rate)
    {
        double firstAt = -1, lastAt = -1;
        int crossings = 0;
        for (int i = 1; i < x.Length; i++)
        {
            if (x[i - 1] < 0 && x[i] >= 0)
            {
                // A straight line between the samples gives the crossing: from -0.25 to 0.75 it
                // lies a quarter of the way on.
                double at = i - 1 + x[i - 1] / (double)(x[i - 1] - x[i]);
                if (firstAt < 0) firstAt = at;
                lastAt = at;
                crossings++;
            }
        }
        // N crossings enclose N - 1 periods: 441 of them spread over one second give 440 Hz. Fewer
        // than two enclose none and give 0.
        return crossings < 2 ? 0 : (crossings - 1) * (double)rate / (lastAt - firstAt);
    }
}
