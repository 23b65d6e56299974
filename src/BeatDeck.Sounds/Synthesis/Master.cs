using BeatDeck.Engine.Audio;

namespace BeatDeck.Sounds.Synthesis;

/// <summary>Last stage of every item: DC removal, loudness to the category's target, a soft ceiling under −1 dBFS.</summary>
internal static class Master
{
    /// <summary>Just under −1 dBFS (0.8913), leaving room for float rounding and the DC correction.</summary>
    public const double Ceiling = 0.885;
    private const double Knee = 0.6;
    public const int GateBlock = 441;
    public const double GateDb = -30;

    public static AudioClip Finish(Track t, string name, double targetDb)
    {
        int n = t.Length;
        var chans = t.R != null ? new[] { t.L, t.R } : new[] { t.L };
        if (t.Loop)
        {
            foreach (var c in chans) RemoveMean(c);
        }
        else
        {
            foreach (var c in chans) HighPass(c, 10);
            FadeTail(chans, Math.Min(n, 441));
        }

        // Loops are measured whole; one-shots over their active blocks (within 30 dB of the loudest).
        bool[] gate = t.Loop ? AllBlocks(n) : Gate(chans, n);
        double target = DMath.DbToGain(targetDb);
        double gain = Normalise(chans, gate, target);

        var data = new float[n * chans.Length];
        for (int ci = 0; ci < chans.Length; ci++)
        {
            var c = chans[ci];
            for (int i = 0; i < n; i++) c[i] = Limit(c[i] * gain);
            if (t.Loop) RemoveMean(c);
            for (int i = 0; i < n; i++) data[i * chans.Length + ci] = (float)c[i];
        }
        return new AudioClip(name, data, chans.Length, Synth.Rate);
    }

    public static double Limit(double v)
    {
        double a = Math.Abs(v);
        if (a <= Knee) return v;
        double y = Knee + (Ceiling - Knee) * DMath.Tanh((a - Knee) / (Ceiling - Knee));
        return v < 0 ? -y : y;
    }

    /// <summary>
    /// The gain that brings the limited signal to <paramref name="target"/> RMS. Only samples that can
    /// reach the knee are revisited per iteration; the rest scale linearly.
    /// </summary>
    private static double Normalise(double[][] chans, bool[] gate, double target)
    {
        int n = chans[0].Length;
        double sum = 0;
        long count = 0;
        double peak = 0;
        for (int b = 0; b < gate.Length; b++)
        {
            if (!gate[b]) continue;
            int s0 = b * GateBlock, s1 = Math.Min(n, s0 + GateBlock);
            foreach (var c in chans)
                for (int i = s0; i < s1; i++)
                {
                    double v = c[i];
                    sum += v * v;
                    double a = Math.Abs(v);
                    if (a > peak) peak = a;
                }
            count += (s1 - s0) * chans.Length;
        }
        if (count == 0 || sum <= 0) return 1;
        double gain = target / Math.Sqrt(sum / count);
        if (peak * gain <= Knee) return gain;
        // Limiting lowers the RMS; the gain may climb, so collect every sample that could reach the knee at up to 4x this gain.
        double limitFrom = Knee / (gain * 4);
        var hot = new List<double>();
        double hotSum = 0;
        for (int b = 0; b < gate.Length; b++)
        {
            if (!gate[b]) continue;
            int s0 = b * GateBlock, s1 = Math.Min(n, s0 + GateBlock);
            foreach (var c in chans)
                for (int i = s0; i < s1; i++)
                    if (Math.Abs(c[i]) > limitFrom) { hot.Add(c[i]); hotSum += c[i] * c[i]; }
        }
        double cold = sum - hotSum;
        double maxGain = gain * 4;
        for (int it = 0; it < 12; it++)
        {
            double e = cold * gain * gain;
            foreach (double v in hot)
            {
                double y = Limit(v * gain);
                e += y * y;
            }
            double r = Math.Sqrt(e / count);
            double ratio = target / r;
            if (Math.Abs(ratio - 1) < 0.002) break;
            gain = Math.Min(maxGain, gain * ratio);
        }
        return gain;
    }

    private static bool[] AllBlocks(int n)
    {
        var g = new bool[(n + GateBlock - 1) / GateBlock];
        Array.Fill(g, true);
        return g;
    }

    private static bool[] Gate(double[][] chans, int n)
    {
        int blocks = (n + GateBlock - 1) / GateBlock;
        var e = new double[blocks];
        double max = 0;
        for (int b = 0; b < blocks; b++)
        {
            int s0 = b * GateBlock, s1 = Math.Min(n, s0 + GateBlock);
            double sum = 0;
            foreach (var c in chans)
                for (int i = s0; i < s1; i++) sum += c[i] * c[i];
            e[b] = sum / ((s1 - s0) * chans.Length);
            max = Math.Max(max, e[b]);
        }
        double floor = max * DMath.DbToGain(GateDb) * DMath.DbToGain(GateDb);
        var g = new bool[blocks];
        for (int b = 0; b < blocks; b++) g[b] = e[b] >= floor && e[b] > 0;
        return g;
    }

    private static void RemoveMean(double[] c)
    {
        if (c.Length == 0) return;
        double sum = 0;
        foreach (double v in c) sum += v;
        double m = sum / c.Length;
        for (int i = 0; i < c.Length; i++) c[i] -= m;
    }

    private static void HighPass(double[] c, double hz)
    {
        var f = new OnePole(hz);
        for (int i = 0; i < c.Length; i++) c[i] = f.Hp(c[i]);
    }

    private static void FadeTail(double[][] chans, int len)
    {
        int n = chans[0].Length;
        foreach (var c in chans)
            for (int i = 0; i < len; i++) c[n - 1 - i] *= i / (double)len;
    }
}
