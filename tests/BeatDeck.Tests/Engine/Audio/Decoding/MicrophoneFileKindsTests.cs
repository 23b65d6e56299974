/*
 * Captures from audio files through WavFileMicrophone on a clock the tests move by hand, and
 * compares what is heard with the fixture's expected samples mixed to mono. Capture opens the
 * stream at time 0, moves the clock on and drains what has come due. The other tests cover a file
 * cut short and one that holds no audio. Files are written to a temporary folder that goes with
 * the test instance.
 */
using System.Buffers.Binary;
using BeatDeck.Engine.Audio;
using static BeatDeck.Tests.Engine.Audio.Decoding.DecoderFixtureTests;

namespace BeatDeck.Tests.Engine.Audio.Decoding;

/// <summary>A microphone file (--mic wav:FILE) of any kind that is read, heard as it is read.</summary>
public sealed class MicrophoneFileKindsTests : IDisposable
{
    private readonly TempFolder _folder = new("bd-micfile-");
    /// <summary>
    /// Time in seconds, read by the microphone through a lambda. xUnit makes a new instance for
    /// each test case, so it starts at 0.
    /// </summary>
    private double _clock;

    public void Dispose() => _folder.Dispose();

    private float[] Capture(string path, int rate, int samples)
    {
        var mic = new WavFileMicrophone(path, () => _clock);
        using var stream = mic.Open(mic.DeviceName, rate)!;
        // Moved only after the stream is open, so that the time passes during the capture: 500
        // samples at 8000 Hz are 0.0625 s.
        _clock = (double)samples / rate;
        var got = new float[samples];
        int n = 0;
        while (n < samples)
        {
            int k = stream.Read(got.AsSpan(n));
            // A read may give less than was asked for; 0 means nothing more is due, and the result
            // is then shorter than requested.
            if (k == 0) break;
            n += k;
        }
        return got[..n];
    }

    private static float[] MonoOf(string expected, int channels)
    {
        var b = File.ReadAllBytes(Fixture(expected));
        var v = expected.EndsWith(".s16", StringComparison.Ordinal)
            ? Enumerable.Range(0, b.Length / 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(2 * i)) / 32768f).ToArray()
            : Enumerable.Range(0, b.Length / 4).Select(i => BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(4 * i))).ToArray();
        // Each frame becomes the mean of its channels: 0.5 and -0.1 give 0.2.
        return Enumerable.Range(0, v.Length / channels).Select(f => Enumerable.Range(0, channels).Sum(c => v[f * channels + c]) / channels).ToArray();
    }

    [Theory]
    // The frames compared: the ADPCM file's as its fact chunk gives them, the MP3's without the encoder's padding.
    [InlineData("pcm16.flac", "pcm16.flac.f32", 2, 8000, 400, 1e-6)]
    [InlineData("pcm24.aiff", "pcm24.aiff.f32", 2, 8000, 400, 1e-6)]
    [InlineData("msadpcm.wav", "msadpcm.wav.f32", 2, 8000, 400, 1e-6)]
    [InlineData("mp3.mp3", "mp3.mp3.s16", 1, 22050, 2867, 1e-4)]
    [InlineData("vorbis.ogg", "vorbis.ogg.s16", 1, 22050, 2205, 1e-4)]
    public void A_microphone_file_of_any_kind_is_heard_as_its_samples(string fixture, string expectedFile, int channels, int rate, int frames, double tolerance)
    {
        // The copy has no extension, so the kind must be found from the contents.
        string path = Path.Combine(_folder.Path, "voice");
        File.Copy(Fixture(fixture), path);
        var expected = MonoOf(expectedFile, channels)[..frames];
        // Asks for 100 samples past the compared stretch; what they hold is not checked.
        var got = Capture(path, rate, frames + 100);
        Assert.True(got.Length >= frames, $"{got.Length} samples");
        for (int i = 0; i < frames; i++) Assert.True(Math.Abs(got[i] - expected[i]) <= tolerance, $"sample {i}: {got[i]} against {expected[i]}");
    }

    [Fact]
    public void A_microphone_file_damaged_part_way_goes_quiet_there()
    {
        string path = Path.Combine(_folder.Path, "cut.flac");
        var flac = File.ReadAllBytes(Fixture("pcm16.flac"));
        // Keeping the first seven tenths lets the file open and fail only during decoding. The
        // capture must still deliver all 400 samples, with silence at the end.
        File.WriteAllBytes(path, flac[..(flac.Length * 7 / 10)]);
        var got = Capture(path, 8000, 400);
        Assert.Equal(400, got.Length);
        Assert.Equal(0f, got[^1]);
    }

    [Fact]
    public void A_file_that_is_no_audio_is_refused_before_any_capture()
    {
        string path = Path.Combine(_folder.Path, "notes.mp3");
        File.WriteAllText(path, "not audio at all");
        // The constructor itself must throw, before Open is called. ThrowsAny also accepts types
        // derived from FormatException.
        var ex = Assert.ThrowsAny<FormatException>(() => new WavFileMicrophone(path, () => _clock));
        Assert.Equal("Not a WAV file, nor AIFF, FLAC, MP3 or Ogg Vorbis.", ex.Message);
    }
}
