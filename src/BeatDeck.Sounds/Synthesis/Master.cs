using BeatDeck.Engine.Audio;

namespace BeatDeck.Sounds.Synthesis;

/// <summary>
/// Last stage of every item: DC removal, loudness to the category's target, and a look-ahead peak
/// limiter that keeps every sample under −1 dBFS. The limiter is a smooth gain curve (no
/// waveshaping, so no added harmonics) and wraps around a loop, so the seam stays seamless.
/// </summary>
internal static class Master
{
    /// <summary>Just under −1 dBFS (0.8913), leaving room for float rounding and the DC correction.</summary>
    public const double Ceiling = 0.885;
    public const int GateBlock = 441;
    public const double GateDb = -30;
    /// <summary>Look-ahead half-window: the gain starts to dip 5 ms before a peak and recovers 5 ms after.</summary>
    private const int Look = 220;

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
        var energy = new double[n];
        var peak = new double[n];
        double total = 0;
        long count = 0;
        for (int i = 0; i < n; i++)
        {
            double e = 0, p = 0;
            foreach (var c in chans)
            {
                double v = c[i];
                e += v * v;
                double a = Math.Abs(v);
                if (a > p) p = a;
            }
            peak[i] = p;
            if (gate[i / GateBlock])
            {
                energy[i] = e;
                total += e;
                count += chans.Length;
            }
        }
        var data = new float[n * chans.Length];
        if (total <= 0 || count == 0) return new AudioClip(name, data, chans.Length, Synth.Rate);

        var held = SlidingMax(peak, Look, t.Loop);
        double target = DMath.DbToGain(targetDb);
        double gain = target / Math.Sqrt(total / count);
        var curve = new double[n];
        for (int it = 0; it < 8; it++)
        {
            double lost = Curve(held, gain, curve, energy, t.Loop);
            double r = gain * Math.Sqrt((total - lost) / count);
            double ratio = target / r;
            if (Math.Abs(ratio - 1) < 0.003) break;
            gain *= ratio;
        }
        Curve(held, gain, curve, energy, t.Loop);

        for (int ci = 0; ci < chans.Length; ci++)
        {
            var c = chans[ci];
            for (int i = 0; i < n; i++) c[i] *= gain * curve[i];
            if (t.Loop) RemoveMean(c);
            for (int i = 0; i < n; i++) data[i * chans.Length + ci] = (float)c[i];
        }
        return new AudioClip(name, data, chans.Length, Synth.Rate);
    }

    /// <summary>
    /// Fills <paramref name="curve"/> with the limiter gain at make-up <paramref name="gain"/>: the
    /// needed reduction under the held peak, averaged over half the hold so it ramps instead of
    /// stepping and still never lets a sample over the ceiling. Returns the energy it takes away.
    /// </summary>
    private static double Curve(double[] held, double gain, double[] curve, double[] energy, bool loop)
    {
        int n = held.Length;
        const int half = Look / 2;
        const double inv = 1.0 / (2 * half + 1);
        // Running sum of the reduction (1 − h) over [i − half, i + half]; h is 1 almost everywhere.
        double sum = 0;
        for (int k = -half; k <= half; k++) sum += Reduction(held, Edge(k, n, loop), gain);
        double lost = 0;
        for (int i = 0; i < n; i++)
        {
            double g = 1 - sum * inv;
            curve[i] = g;
            if (g < 1) lost += energy[i] * (1 - g * g);
            sum += Reduction(held, Edge(i + half + 1, n, loop), gain) - Reduction(held, Edge(i - half, n, loop), gain);
            if (sum < 1e-12) sum = 0;
        }
        return lost;
    }

    private static int Index(int i, int n, bool loop)
    {
        if (i >= 0 && i < n) return i;
        if (!loop) return -1;
        i %= n;
        return i < 0 ? i + n : i;
    }

    /// <summary>Circular on a loop; clamped on a one-shot, whose edge frames hold the peaks just inside.</summary>
    private static int Edge(int i, int n, bool loop) => loop ? Index(i, n, true) : Math.Clamp(i, 0, n - 1);

    private static double Reduction(double[] held, int i, double gain)
    {
        if (i < 0) return 0;
        double p = held[i] * gain;
        return p > Ceiling ? 1 - Ceiling / p : 0;
    }

    /// <summary>Maximum of <paramref name="x"/> over [i − w, i + w], circular for a loop.</summary>
    private static double[] SlidingMax(double[] x, int w, bool loop)
    {
        int n = x.Length;
        var res = new double[n];
        int span = n + 2 * w;
        var dq = new int[span + 1];
        int head = 0, tail = 0;
        double At(int j) => Index(j, n, loop) is int k && k >= 0 ? x[k] : 0;
        // Stream j from −w to n − 1 + w; the window for i = j − w is [i − w, i + w].
        for (int j = -w; j < n + w; j++)
        {
            double v = At(j);
            while (tail > head && At(dq[tail - 1]) <= v) tail--;
            dq[tail++] = j;
            int i = j - w;
            if (i < 0) continue;
            while (dq[head] < i - w) head++;
            res[i] = At(dq[head]);
        }
        return res;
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
