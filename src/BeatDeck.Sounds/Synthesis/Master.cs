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
            foreach (var c in chans) RemoveMean(c, n);
        }
        else
        {
            foreach (var c in chans) HighPass(c, n, 10);
            FadeTail(chans, n, Math.Min(n, 441));
        }

        // Loops are measured whole; one-shots over their active blocks (within 30 dB of the loudest).
        bool[] gate = t.Loop ? AllBlocks(n) : Gate(chans, n);
        var energy = Pool.Rent(n);
        var peak = Pool.Rent(n);
        double total = 0;
        long count = 0;
        var l = chans[0];
        var rr = chans.Length > 1 ? chans[1] : null;
        for (int b0 = 0; b0 < n; b0 += GateBlock)
        {
            int b1 = Math.Min(n, b0 + GateBlock);
            bool on = gate[b0 / GateBlock];
            for (int i = b0; i < b1; i++)
            {
                double v = l[i];
                double e = v * v, p = Math.Abs(v);
                if (rr != null)
                {
                    double w = rr[i];
                    e += w * w;
                    p = Math.Max(p, Math.Abs(w));
                }
                peak[i] = p;
                if (on)
                {
                    energy[i] = e;
                    total += e;
                }
            }
            if (on) count += (b1 - b0) * chans.Length;
        }
        var data = new float[n * chans.Length];
        if (total <= 0 || count == 0)
        {
            Pool.Return(energy);
            Pool.Return(peak);
            t.Release();
            return new AudioClip(name, data, chans.Length, Synth.Rate);
        }

        var held = SlidingMax(peak, n, Look, t.Loop);
        Pool.Return(peak);
        double target = DMath.DbToGain(targetDb);
        double gain = target / Math.Sqrt(total / count);
        var curve = Pool.Rent(n);
        for (int it = 0; it < 8; it++)
        {
            double lost = Curve(held, n, gain, curve, energy, t.Loop);
            double r = gain * Math.Sqrt(Math.Max(0, total - lost) / count);
            double ratio = target / r;
            if (Math.Abs(ratio - 1) < 0.003) break;
            gain *= ratio;
        }
        Curve(held, n, gain, curve, energy, t.Loop);
        Pool.Return(held);
        Pool.Return(energy);

        int nc = chans.Length;
        for (int ci = 0; ci < nc; ci++)
        {
            var c = chans[ci];
            double sum = 0;
            for (int i = 0; i < n; i++)
            {
                double y = c[i] * gain * curve[i];
                c[i] = y;
                sum += y;
            }
            // The gain curve moves the mean a little; take it out again on a loop.
            double mean = t.Loop ? sum / n : 0;
            for (int i = 0, j = ci; i < n; i++, j += nc) data[j] = (float)(c[i] - mean);
        }
        Pool.Return(curve);
        t.Release();
        return new AudioClip(name, data, chans.Length, Synth.Rate);
    }

    /// <summary>
    /// Fills <paramref name="curve"/> with the limiter gain at make-up <paramref name="gain"/>: the
    /// needed reduction under the held peak, averaged over half the hold so it ramps instead of
    /// stepping and still never lets a sample over the ceiling. Returns the energy it takes away.
    /// Only the stretches around held peaks over the ceiling are computed; elsewhere the gain is 1.
    /// </summary>
    private static double Curve(double[] held, int n, double gain, double[] curve, double[] energy, bool loop)
    {
        const int half = Look / 2;
        const double inv = 1.0 / (2 * half + 1);
        Array.Fill(curve, 1.0, 0, n);
        double limit = Ceiling / gain;
        double lost = 0;
        int i = 0;
        while (i < n)
        {
            if (held[i] <= limit) { i++; continue; }
            int a = i;
            // Extend the stretch while held peaks keep coming within reach of the window.
            // On a loop the stretch may run past the end: its ramp continues from frame 0.
            int end = loop ? n + 2 * half + 1 : n;
            int b = i, quiet = 0;
            while (b + 1 < end && quiet <= 2 * half + 1)
            {
                b++;
                if (held[b < n ? b : b - n] > limit) quiet = 0;
                else quiet++;
            }
            int from = a - half, to = b;
            double sum = 0;
            for (int k = from - half; k <= from + half; k++) sum += Reduction(held, Edge(k, n, loop), gain);
            for (int j = from; j <= to; j++)
            {
                double g = 1 - sum * inv;
                int at = loop ? Index(j, n, true) : (j >= 0 && j < n ? j : -1);
                if (at >= 0 && g < curve[at])
                {
                    // Overlapping stretches (only across a loop's seam) keep the deeper cut.
                    lost += energy[at] * ((curve[at] * curve[at]) - g * g);
                    curve[at] = g;
                }
                sum += Reduction(held, Edge(j + half + 1, n, loop), gain) - Reduction(held, Edge(j - half, n, loop), gain);
                if (sum < 1e-12) sum = 0;
            }
            if (b >= n) break;
            i = b + 1;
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

    /// <summary>Maximum of <paramref name="x"/> over [i − w, i + w], circular for a loop (block prefix/suffix maxima).</summary>
    private static double[] SlidingMax(double[] x, int n, int w, bool loop)
    {
        int win = 2 * w + 1;
        int m = n + 2 * w;
        var ext = Pool.Rent(m);
        for (int j = 0; j < m; j++)
        {
            int k = j - w;
            if (k >= 0 && k < n) ext[j] = x[k];
            else if (loop && n > 0) ext[j] = x[((k % n) + n) % n];
        }
        // Suffix maxima within blocks of win, then prefix maxima on the fly: two passes, no division.
        var suf = Pool.Rent(m);
        int r0 = (m - 1) - (m - 1) % win;
        for (int j = m - 1, left = (m - 1) - r0; j >= 0; j--, left--)
        {
            if (left < 0) left = win - 1;
            suf[j] = left == win - 1 || j == m - 1 ? ext[j] : Math.Max(suf[j + 1], ext[j]);
        }
        var res = Pool.Rent(n);
        double pre = 0;
        for (int j = 0, pos = 0; j < m; j++, pos++)
        {
            if (pos == win) pos = 0;
            pre = pos == 0 ? ext[j] : Math.Max(pre, ext[j]);
            int i = j - win + 1;
            if (i >= 0) res[i] = Math.Max(suf[i], pre);
        }
        Pool.Return(ext);
        Pool.Return(suf);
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

    private static void RemoveMean(double[] c, int n)
    {
        if (n == 0) return;
        double sum = 0;
        for (int i = 0; i < n; i++) sum += c[i];
        double m = sum / n;
        for (int i = 0; i < n; i++) c[i] -= m;
    }

    private static void HighPass(double[] c, int n, double hz)
    {
        var f = new OnePole(hz);
        for (int i = 0; i < n; i++) c[i] = f.Hp(c[i]);
    }

    private static void FadeTail(double[][] chans, int n, int len)
    {
        foreach (var c in chans)
            for (int i = 0; i < len; i++) c[n - 1 - i] *= i / (double)len;
    }
}
