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

    private static float[] Run(float[] input, int block) => Run(input, _ => block);

    /// <summary>Through one limiter in blocks of the sizes <paramref name="blocks"/> gives, one after another.</summary>
    private static float[] Run(float[] input, Func<int, int> blocks)
    {
        var limiter = new Limiter();
        var output = new float[input.Length];
        var inBlock = new float[2 * 4096];
        var outBlock = new float[2 * 4096];
        for (int at = 0, k = 0; at < input.Length; k++)
        {
            int count = Math.Min(2 * blocks(k), input.Length - at);
            Array.Copy(input, at, inBlock, 0, count);
            limiter.Process(inBlock, outBlock, count);
            Array.Copy(outBlock, 0, output, at, count);
            at += count;
        }
        return output;
    }

    private static double OutDb(float[] output) => TruePeak.Db(TruePeak.Of(output, 2, loop: false));

    [Theory]
    // A quarter of the rate with samples at 45°: they read 3 dB under what the converter makes.
    [InlineData(Rate / 4.0, 1.3, 256)]
    [InlineData(Rate / 4.0, 4.0, 64)]
    [InlineData(11025.0 * 0.93, 2.0, 512)]
    [InlineData(100.0, 2.0, 256)]
    [InlineData(5000.0, 1.2, 1000)]
    [InlineData(15000.0, 3.0, 7)]
    [InlineData(19000.0, 1.5, 3000)]
    public void AHotMixStaysUnderTheCeilingBetweenSamplesToo(double hz, double amp, int block)
    {
        var output = Run(Tone(hz, amp, 44100), block);
        double tp = OutDb(output);
        Assert.True(tp <= TruePeak.Db(Limiter.Ceiling), $"{tp:0.000} dBTP out");
        // Limited, not crushed: the output still reaches the ceiling's neighbourhood.
        Assert.True(tp > TruePeak.Db(Limiter.Ceiling) - 1.5, $"{tp:0.00} dBTP out");
    }

    /// <summary>Silence, then a hit (a decaying tone at 2× full scale) starting <paramref name="before"/> frames before a block ends.</summary>
    [Theory]
    [InlineData(256, 1, 3000.0)]
    [InlineData(256, 3, 9000.0)]
    [InlineData(256, 6, 11025.0)]
    [InlineData(64, 2, 15000.0)]
    [InlineData(512, 5, 200.0)]
    [InlineData(1024, 4, 6000.0)]
    [InlineData(1500, 1, 17000.0)]
    [InlineData(333, 8, 12000.0)]
    public void AHitInABlocksLastFramesDoesNotGoOverWhenTheNextBlockComes(int block, int before, double hz)
    {
        const int frames = 8192;
        var input = new float[2 * frames];
        int start = 4 * block - before;
        for (int i = start; i < frames; i++)
        {
            double t = (i - start) / (double)Rate;
            float v = (float)(2.0 * Math.Exp(-t * 40) * Math.Sin(2 * Math.PI * hz * t + 1.1));
            input[2 * i] = v;
            input[2 * i + 1] = -0.8f * v;
        }
        double tp = OutDb(Run(input, block));
        Assert.True(tp <= TruePeak.Db(Limiter.Ceiling), $"{tp:0.000} dBTP out");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void HitsAndNoiseInBlocksOfEverySizeStayUnderTheCeiling(int seed)
    {
        // Loud noise bursts and clicks over a tone, in blocks from 1 to 1,500 frames.
        var rng = new Random(seed);
        const int frames = 3 * Rate;
        var input = Tone(440 * seed, 0.5, frames);
        for (int hit = 0; hit < 60; hit++)
        {
            int at = rng.Next(frames - 2000), length = rng.Next(1, 2000);
            double level = 0.5 + 3 * rng.NextDouble();
            for (int i = at; i < at + length; i++)
            {
                input[2 * i] += (float)(level * (rng.NextDouble() * 2 - 1));
                input[2 * i + 1] += (float)(level * (rng.NextDouble() * 2 - 1));
            }
        }
        var sizes = new Random(seed + 100);
        double tp = OutDb(Run(input, _ => sizes.Next(1, 1501)));
        Assert.True(tp <= TruePeak.Db(Limiter.Ceiling), $"{tp:0.000} dBTP out");
    }

    [Theory]
    [InlineData(100.0, 0.88, 256)]        // over −3 dBFS, under the ceiling
    [InlineData(3000.0, 0.8, 256)]
    [InlineData(440.0, 0.3, 256)]
    [InlineData(100.0, 0.88, 5)]
    [InlineData(3000.0, 0.8, 2500)]
    public void AMixUnderTheCeilingPassesSampleForSample(double hz, double amp, int block)
    {
        var input = Tone(hz, amp, 20000);
        Assert.Equal(input, Run(input, block));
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

    [Theory]
    [InlineData(0.2)]     // copied
    [InlineData(0.8)]     // read, not cut
    [InlineData(2.0)]     // cut
    public void ABlockAllocatesNothing(double amp)
    {
        var limiter = new Limiter();
        var loud = Tone(Rate / 4.0, amp, 512);
        var output = new float[loud.Length];
        limiter.Process(loud, output, loud.Length);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) limiter.Process(loud, output, loud.Length);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
