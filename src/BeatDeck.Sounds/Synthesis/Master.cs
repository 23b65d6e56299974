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
        double gain = 1;
        double r0 = Rms(chans, gate, 1);
        if (r0 > 1e-12)
        {
            gain = target / r0;
            for (int it = 0; it < 6; it++)
            {
                double r = Rms(chans, gate, gain);
                double ratio = target / r;
                if (Math.Abs(ratio - 1) < 0.01) break;
                gain *= ratio;
            }
        }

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

    private static double Rms(double[][] chans, bool[] gate, double gain)
    {
        double sum = 0;
        long count = 0;
        int n = chans[0].Length;
        for (int b = 0; b < gate.Length; b++)
        {
            if (!gate[b]) continue;
            int s0 = b * GateBlock, s1 = Math.Min(n, s0 + GateBlock);
            foreach (var c in chans)
            {
                for (int i = s0; i < s1; i++)
                {
                    double v = c[i] * gain;
                    if (v > Knee || v < -Knee) v = Limit(v);
                    sum += v * v;
                }
            }
            count += (s1 - s0) * chans.Length;
        }
        return count == 0 ? 0 : Math.Sqrt(sum / count);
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
