using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Loudness;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>The output limiter holds the true peak, not just the samples, and leaves alone what it need not touch.</summary>
public sealed class LimiterTests
{
    private const int Rate = 44100;

    /// <summary>Stereo, interleaved: a tone at <paramref name="hz"/>, its phase set so samples fall between the crests.</summary>
    private static float[] Tone(double hz, double amp, int frames, double phase = Math.PI / 4)
    {
        var x = new float[2 * frames];
        for (int i = 0; i < frames; i++)
            x[2 * i] = x[2 * i + 1] = (float)(amp * Math.Sin(2 * Math.PI * hz * i / Rate + phase));
        return x;
    }

    private static float[] Run(float[] input, int block)
    {
        var limiter = new Limiter();
        var output = new float[input.Length];
        var inBlock = new float[2 * block];
        var outBlock = new float[2 * block];
        for (int at = 0; at < input.Length; at += 2 * block)
        {
            int count = Math.Min(2 * block, input.Length - at);
            Array.Copy(input, at, inBlock, 0, count);
            limiter.Process(inBlock, outBlock, count);
            Array.Copy(outBlock, 0, output, at, count);
        }
        return output;
    }

    [Theory]
    // A quarter of the rate with samples at 45°: they read 3 dB under what the converter makes.
    [InlineData(Rate / 4.0, 1.3, 256)]
    [InlineData(Rate / 4.0, 4.0, 64)]
    [InlineData(11025.0 * 0.93, 2.0, 512)]
    [InlineData(100.0, 2.0, 256)]
    [InlineData(5000.0, 1.2, 1000)]
    public void AHotMixStaysUnderTheCeilingBetweenSamplesToo(double hz, double amp, int block)
    {
        var output = Run(Tone(hz, amp, 44100), block);
        // Under 0 dBTP always; within a quarter of a decibel of the ceiling (the gain moves within
        // the interpolator's reach, and a block's last frames are read before what follows them).
        double tp = TruePeak.Of(output, 2, loop: false);
        Assert.True(TruePeak.Db(tp) <= TruePeak.Db(Limiter.Ceiling) + 0.25, $"{TruePeak.Db(tp):0.00} dBTP out");
        // Limited, not crushed: the output still reaches the ceiling's neighbourhood.
        Assert.True(TruePeak.Db(tp) > TruePeak.Db(Limiter.Ceiling) - 1.5, $"{TruePeak.Db(tp):0.00} dBTP out");
    }

    [Theory]
    [InlineData(100.0, 0.9)]        // over −3 dBFS, under the ceiling
    [InlineData(3000.0, 0.8)]
    [InlineData(440.0, 0.3)]
    public void AMixUnderTheCeilingPassesSampleForSample(double hz, double amp)
    {
        var input = Tone(hz, amp, 20000);
        Assert.Equal(input, Run(input, 256));
    }

    [Fact]
    public void AfterALoudPassageTheGainComesBackAndQuietMusicPassesUntouched()
    {
        var input = Tone(1000, 3, 44100).Concat(Tone(1000, 0.2, 44100)).ToArray();
        var output = Run(input, 256);
        // Half a second after the loud part the limiter is at rest again.
        int from = 2 * (44100 + 22050);
        for (int i = from; i < input.Length; i++) Assert.Equal(input[i], output[i]);
    }

    [Fact]
    public void NonNumbersNeverReachTheDevice()
    {
        var input = Tone(200, 0.5, 4096);
        input[100] = float.NaN;
        input[301] = float.PositiveInfinity;
        input[2000] = float.NegativeInfinity;
        var output = Run(input, 512);
        Assert.All(output, v => Assert.True(float.IsFinite(v) && Math.Abs(v) <= Limiter.Ceiling * 1.0001f, $"{v}"));
    }

    [Fact]
    public void ABlockAllocatesNothing()
    {
        var limiter = new Limiter();
        var loud = Tone(Rate / 4.0, 2, 512);
        var output = new float[loud.Length];
        limiter.Process(loud, output, loud.Length);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) limiter.Process(loud, output, loud.Length);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
