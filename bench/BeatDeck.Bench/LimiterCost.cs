using System.Diagnostics;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Bench;

/// <summary>
/// The output limiter's cost per frame, side by side with the one before its read-back and the
/// sample-peak tanh curve before that, on 256-frame blocks of a quiet mix (under −6 dBFS), a loud one (peaks +6 dBFS, the limiter busy)
/// and one between (−3 … −1 dBFS, read but not cut). Medians of 15 rounds of 10 s of audio each.
/// taskset -c 3 dotnet run -c Release --project bench/BeatDeck.Bench -- --limiter-cost
/// </summary>
public static class LimiterCost
{
    private const int Block = 256, Seconds = 10, Rate = 44100;

    public static void Run()
    {
        Console.WriteLine($"{"mix",-8} {"now ns/frame",13} {"before",8} {"tanh",8} {"now/before",11} {"now/tanh",9}");
        var only = Environment.GetEnvironmentVariable("LIMITER_COST_ONLY");
        foreach (var (name, amp) in new[] { ("quiet", 0.45), ("between", 0.8), ("loud", 2.0) })
        {
            if (only != null && only != name) continue;
            var mix = Mix(amp);
            var limiter = new Limiter();
            var previous = new PreviousLimiter();
            var old = new TanhLimiter();
            var output = new float[2 * Block];
            var block = new float[2 * Block];
            var a = new List<double>();
            var p = new List<double>();
            var b = new List<double>();
            for (int round = 0; round < 16; round++)
            {
                double ta = Time(mix, block, output, (i, o, n) => limiter.Process(i, o, n));
                double tp = Time(mix, block, output, (i, o, n) => previous.Process(i, o, n));
                double tb = Time(mix, block, output, (i, o, n) => old.Process(i, o, n));
                if (round == 0) continue;   // warm-up
                a.Add(ta);
                p.Add(tp);
                b.Add(tb);
            }
            double ma = Median(a), mp = Median(p), mb = Median(b);
            Console.WriteLine($"{name,-8} {ma,13:F2} {mp,8:F2} {mb,8:F2} {ma / mp,11:F2} {ma / mb,9:F2}");
        }
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }

    private static float[] Mix(double amp)
    {
        // Three detuned tones and a little noise: crests that fall between samples.
        var x = new float[2 * Rate * Seconds];
        var rng = new Random(1);
        for (int i = 0; i < Rate * Seconds; i++)
        {
            double t = i / (double)Rate;
            double v = Math.Sin(2 * Math.PI * 110 * t) * 0.5 + Math.Sin(2 * Math.PI * 3517 * t) * 0.3 + Math.Sin(2 * Math.PI * 9973 * t) * 0.2 + (rng.NextDouble() - 0.5) * 0.1;
            x[2 * i] = (float)(amp * v);
            x[2 * i + 1] = (float)(amp * v * 0.9);
        }
        return x;
    }

    private static double Time(float[] mix, float[] block, float[] output, Func<float[], float[], int, float> process)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int at = 0; at + 2 * Block <= mix.Length; at += 2 * Block)
        {
            Array.Copy(mix, at, block, 0, 2 * Block);
            process(block, output, 2 * Block);
        }
        return Stopwatch.GetElapsedTime(t0).TotalNanoseconds / (mix.Length / 2);
    }

    /// <summary>The limiter as it was: samples over −3 dBFS bent by tanh towards full scale.</summary>
    private sealed class TanhLimiter
    {
        private const float Knee = 0.70794578f, Room = 1f - Knee;

        public float Process(float[] input, float[] output, int count)
        {
            // Its quick path: a block under the knee was copied as it was.
            var peakV = System.Runtime.Intrinsics.Vector256<float>.Zero;
            var bad = System.Runtime.Intrinsics.Vector256<float>.Zero;
            int j = 0;
            for (; j + 8 <= count; j += 8)
            {
                var v = System.Runtime.Intrinsics.Vector256.Abs(System.Runtime.Intrinsics.Vector256.Create(input.AsSpan(j, 8)));
                peakV = System.Runtime.Intrinsics.Vector256.Max(peakV, v);
                bad |= ~System.Runtime.Intrinsics.Vector256.LessThanOrEqual(v, System.Runtime.Intrinsics.Vector256.Create(Knee));
            }
            float under = bad == System.Runtime.Intrinsics.Vector256<float>.Zero ? MixKernels.Max(peakV) : -1;
            for (; j < count && under >= 0; j++) under = MathF.Abs(input[j]) <= Knee ? MathF.Max(under, MathF.Abs(input[j])) : -1;
            if (under >= 0)
            {
                input.AsSpan(0, count).CopyTo(output);
                return under;
            }
            float peak = 0f;
            for (int i = 0; i < count; i++)
            {
                float x = input[i], a = MathF.Abs(x);
                if (a > Knee)
                {
                    a = Math.Min(1f, Knee + Room * MathF.Tanh((a - Knee) / Room));
                    x = MathF.CopySign(a, x);
                }
                output[i] = x;
                if (a > peak) peak = a;
            }
            return peak;
        }
    }
}
