using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Loudness;
using BenchmarkDotNet.Attributes;

namespace BeatDeck.Bench;

/// <summary>
/// The output loudness meter's cost per 256-frame block, today's beside the one before, on ten
/// seconds of a mix: "steady" (one level: the highest true peak found early, yet every stretch still
/// interpolated, its samples within 5.6 dB of it, as in most music) and "rising" (louder every
/// block, so the highest reading keeps moving). The set-up first checks
/// that both read the same to the bit, for these mixes and block lengths.
/// taskset -c 5 dotnet run -c Release --project bench/BeatDeck.Bench -- --filter '*LoudnessMeterBench*'
/// </summary>
[SimpleJob(warmupCount: 6, iterationCount: 21)]
[MedianColumn]
public class LoudnessMeterBench
{
    private const int Rate = 44100, Seconds = 10, Block = AudioEngine.DefaultBlockFrames;
    private float[] _mix = [];
    private LoudnessMeter _now = null!;
    private PreviousLoudnessMeter _before = null!;

    [Params("steady", "rising")]
    public string Mix { get; set; } = "steady";

    public static float[] Make(string kind, int seconds)
    {
        // Three detuned tones, a kick-like thump and a little noise: crests that fall between samples.
        int n = Rate * seconds;
        var x = new float[2 * n];
        var rng = new Random(1);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double level = kind == "rising" ? 0.05 + 0.9 * i / n : 0.5;
            double thump = Math.Exp(-(t % 0.5) * 30) * Math.Sin(2 * Math.PI * 55 * t);
            double l = Math.Sin(2 * Math.PI * 220 * t) + 0.6 * Math.Sin(2 * Math.PI * 331.3 * t) + thump + 0.1 * (rng.NextDouble() - 0.5);
            double r = Math.Sin(2 * Math.PI * 221.7 * t) + 0.5 * Math.Sin(2 * Math.PI * 9871 * t) + thump;
            x[2 * i] = (float)(level * l / 2.7);
            x[2 * i + 1] = (float)(level * r / 2.5);
        }
        return x;
    }

    [GlobalSetup]
    public void Setup()
    {
        foreach (var kind in new[] { "steady", "rising" })
            foreach (int block in new[] { 1, 37, Block, 3000 })
                Check(Make(kind, 5), block);
        _mix = Make(Mix, Seconds);
        _now = new LoudnessMeter(Rate);
        _before = new PreviousLoudnessMeter(Rate);
    }

    private static void Check(float[] x, int block)
    {
        var now = new LoudnessMeter(Rate);
        var before = new PreviousLoudnessMeter(Rate);
        for (int f = 0; f < x.Length / 2; f += block)
        {
            int n = Math.Min(block, x.Length / 2 - f);
            var b = x.AsSpan(2 * f, 2 * n);
            now.Process(b, b, n);
            before.Process(b, b, n);
            if (f % (block * 97) == 0)
            {
                // A gap now and then: both start their windows and the taps' history afresh.
                now.Skip();
                before.Skip();
            }
        }
        if (BitConverter.SingleToInt32Bits(now.Integrated) != BitConverter.SingleToInt32Bits(before.Integrated)
            || BitConverter.SingleToInt32Bits(now.TruePeakMax) != BitConverter.SingleToInt32Bits(before.TruePeakMax)
            || BitConverter.SingleToInt32Bits(now.Momentary) != BitConverter.SingleToInt32Bits(before.Momentary)
            || BitConverter.SingleToInt32Bits(now.ShortTerm) != BitConverter.SingleToInt32Bits(before.ShortTerm))
            throw new InvalidOperationException($"readings differ (block {block}): {now.Integrated} {now.TruePeakMax} {now.Momentary} / {before.Integrated} {before.TruePeakMax} {before.Momentary}");
    }

    private delegate void Feed(ReadOnlySpan<float> block);

    private void Play(Feed feed)
    {
        for (int f = 0; f + Block <= _mix.Length / 2; f += Block) feed(_mix.AsSpan(2 * f, 2 * Block));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rate * Seconds / Block)]
    public float Before()
    {
        var m = _before;
        m.Reset();
        Play(b => m.Process(b, b, Block));
        return m.TruePeakMax;
    }

    [Benchmark(OperationsPerInvoke = Rate * Seconds / Block)]
    public float Now()
    {
        var m = _now;
        m.Reset();
        Play(b => m.Process(b, b, Block));
        return m.TruePeakMax;
    }
}
