/*
 * Writes half-second WAV files and reads them back with LeanRead.Read, using
 * AudioDecoders.ReadClip as the reference. A clip that comes back must hold only 16-bit samples at
 * the file's own rate, with PlaybackAt giving a converted copy. A null result means the file has
 * to go through the float reading instead.
 */
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>A recording read back as the 16-bit clip it was written as, or not at all when 16 bits would not play it as it is.</summary>
public sealed class LeanReadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bd-lean-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Write(int rate, int channels, WavSampleFormat format, Func<int, float> sample)
    {
        // Half a second: 22,050 frames at 44,100 Hz. The sample function gets the index into the
        // interleaved array, not the frame number.
        var data = new float[rate / 2 * channels];
        for (int i = 0; i < data.Length; i++) data[i] = sample(i);
        // Named by rate, channels and format, so a second write with the same three in one test
        // would replace the first.
        string path = Path.Combine(_dir, $"take-{rate}-{channels}-{format}.wav");
        WavWriter.Write(path, new AudioClip("take", data, channels, rate), format);
        return path;
    }

    [Theory]
    [InlineData(44100, 1)]
    [InlineData(44100, 2)]
    public void ASixteenBitFileAtTheEnginesRateIsHeldAsItsSamples(int rate, int channels)
    {
        string path = Write(rate, channels, WavSampleFormat.Pcm16, i => MathF.Sin(i * 0.01f) * 0.7f);
        var lean = LeanRead.Read(path, 44100)!;
        var floats = BeatDeck.Engine.Audio.Decoding.AudioDecoders.ReadClip(path);
        Assert.Equal((floats.Channels, floats.Frames, floats.Frequency), (lean.Channels, lean.Frames, lean.Frequency));
        // Two bytes a sample show that no floats are held. This has to be checked before lean.Data
        // is read, since reading it makes them.
        Assert.Equal((long)floats.Data.Length * sizeof(short), lean.SampleBytes);
        // The same samples the float reading gives, to the bit.
        Assert.Equal(floats.Data.ToArray(), lean.Data.ToArray());
    }

    [Fact]
    public void ATakeAtAnotherRateIsHeldAsItsSamplesAndPlaysFromASixteenBitCopyAtTheEnginesRate()
    {
        string path = Write(48000, 1, WavSampleFormat.Pcm16, i => MathF.Sin(i * 0.01f) * 0.7f);
        var lean = LeanRead.Read(path, 44100)!;
        // The file's rate is kept: 24,000 mono frames at 2 bytes each are 48,000 bytes.
        Assert.Equal((48000, 24000, 48000L), (lean.Frequency, lean.Frames, lean.SampleBytes));
        var played = lean.PlaybackAt(44100);
        // What the float reading's converted copy is, rounded to 16 bits, and nothing else held.
        var expected = AudioClip.Lean(SampleRateConverter.To(BeatDeck.Engine.Audio.Decoding.AudioDecoders.ReadClip(path), 44100));
        Assert.Equal((44100, expected.Frames), (played.Frequency, played.Frames));
        // Also checked before Data is read, for the same reason as above.
        Assert.Equal((long)played.Frames * sizeof(short), played.SampleBytes);
        Assert.Equal(expected.Data.ToArray(), played.Data.ToArray());
    }

    /// <summary>
    /// Each row gives one ground for refusal, and its text becomes the failure message.
    /// </summary>
    public static TheoryData<int, int, WavSampleFormat, string> NotLean => new()
    {
        { 44100, 2, WavSampleFormat.Float32, "samples between 16-bit steps" },
        { 44100, 4, WavSampleFormat.Pcm16, "more channels than a recording has" },
    };

    [Theory]
    [MemberData(nameof(NotLean))]
    public void AFileSixteenBitsWouldChangeIsLeftToTheFloatReading(int rate, int channels, WavSampleFormat format, string why)
    {
        // The added 1e-6 is far below a 16-bit step of about 3.05e-5, so the float file holds
        // values between steps. Writing as Pcm16 rounds to whole steps, which leaves the four
        // channels as that row's ground for refusal.
        string path = Write(rate, channels, format, i => MathF.Sin(i * 0.01f) * 0.7f + 1e-6f);
        Assert.True(LeanRead.Read(path, 44100) == null, why);
    }
}
