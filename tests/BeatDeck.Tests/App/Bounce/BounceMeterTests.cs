using BeatDeck.App.Bounce;
using BeatDeck.Engine.Audio.Loudness;

namespace BeatDeck.Tests.App.Bounce;

/// <summary>The bounce's figures are the output meter's, to the bit, whatever the blocks it is handed.</summary>
public class BounceMeterTests
{
    private static float[] Signal(string kind, int rate, double seconds)
    {
        int n = (int)(rate * seconds);
        var s = new float[n * 2];
        var rng = new Random(7);
        for (int f = 0; f < n; f++)
        {
            double t = f / (double)rate;
            (double l, double r) = kind switch
            {
                // Close to full scale between the samples: the interpolation reads above the samples.
                "sine" => (0.98 * Math.Sin(2 * Math.PI * 11025.0 / 4 * 3.7 * t + 0.3), 0.5 * Math.Sin(2 * Math.PI * 997 * t)),
                "noise" => (rng.NextDouble() * 2 - 1, 0.25 * (rng.NextDouble() * 2 - 1)),
                // Quiet, then a loud burst, then quiet again: the gates and the passed-over stretches both matter.
                "bursts" => (t is > 1.3 and < 2.1 ? Math.Sin(2 * Math.PI * 220 * t) : 1e-4 * Math.Sin(2 * Math.PI * 50 * t), t > 2.5 ? 0.9 * (rng.NextDouble() - 0.5) : 0),
                "silence" => (0, 0),
                _ => throw new ArgumentException(kind),
            };
            s[f * 2] = (float)l;
            s[f * 2 + 1] = (float)r;
        }
        if (kind == "noise")
        {
            // A broken sample and a hot one: the peak takes the hot one only.
            s[1001] = float.PositiveInfinity;
            s[4000] = 1.5f;
        }
        return s;
    }

    [Theory]
    [InlineData("sine", 44_100, 512)]
    [InlineData("noise", 48_000, 8192)]
    [InlineData("bursts", 44_100, 1000)]
    [InlineData("bursts", 48_000, 8192)]
    [InlineData("silence", 44_100, 256)]
    public void ItReadsWhatTheOutputMeterReads(string kind, int rate, int block)
    {
        var s = Signal(kind, rate, 4.3);
        if (kind == "noise") s[1001] = 0; // the output meter is never handed a broken sample (the limiter mends them)
        var meter = new LoudnessMeter(rate);
        meter.Watch();
        var ours = new BounceMeter(rate);
        // Blocks of one length to the output meter and of others to ours: nothing may depend on where blocks fall.
        for (int at = 0; at < s.Length; at += block * 2)
        {
            var b = s.AsSpan(at, Math.Min(block * 2, s.Length - at));
            meter.Process(b, b, b.Length / 2);
        }
        int[] odd = [1, 37, 4096, 5000, 3];
        for (int at = 0, k = 0; at < s.Length; k++)
        {
            int n = Math.Min(odd[k % odd.Length] * 2, s.Length - at);
            ours.Process(s.AsSpan(at, n));
            at += n;
        }
        Assert.Equal(BitConverter.SingleToInt32Bits(meter.Integrated), BitConverter.SingleToInt32Bits(ours.Integrated));
        Assert.Equal(BitConverter.SingleToInt32Bits(meter.TruePeakMax), BitConverter.SingleToInt32Bits(ours.TruePeakMax));
        float peak = 0;
        foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
        Assert.Equal(peak, ours.Peak);
        if (kind == "sine") Assert.True(ours.TruePeakMax > peak, "the interpolation reads between the samples");
        if (kind == "silence") Assert.Equal(float.NegativeInfinity, ours.Integrated);
    }

    [Fact]
    public void ABrokenSampleIsNoPeak()
    {
        var s = Signal("noise", 44_100, 0.5);
        var ours = new BounceMeter(44_100);
        ours.Process(s);
        Assert.Equal(1.5f, ours.Peak);
    }
}
