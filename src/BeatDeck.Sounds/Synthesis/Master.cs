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
    /// <summary>Gain ramps are this long either side of a peak (5 ms).</summary>
    private const int Half = 110;
    /// <summary>
    /// Peaks are held per block of 64 frames, over ±3 blocks: every frame within Half of a peak sees
    /// it, even across a loop's seam, where the last block is short.
    /// </summary>
    private const int BlockShift = 6;
    private const int HoldBlocks = 3;

    public static AudioClip Finish(Track t, string name, double targetDb, double ceiling = Ceiling)
    {
        int n = t.Length;
        var chans = t.R != null ? new[] { t.L, t.R } : new[] { t.L };
        int nc = chans.Length;
        var data = new float[n * nc];
        if (n == 0) return new AudioClip(name, data, nc, Synth.Rate);
        var mean = new double[nc];
        if (t.Loop)
        {
            for (int ci = 0; ci < nc; ci++)
            {
                double sum = 0;
                var c = chans[ci];
                for (int i = 0; i < n; i++) sum += c[i];
                mean[ci] = sum / n;
            }
        }
        else
        {
            foreach (var c in chans) HighPass(c, n, 10);
            FadeTail(chans, n, Math.Min(n, 441));
        }

        // Loops are measured whole; one-shots over their active blocks (within 30 dB of the loudest).
        bool[] gate = t.Loop ? AllBlocks(n) : Gate(chans, n);
        int nb = (n + (1 << BlockShift) - 1) >> BlockShift;
        var blockPeak = new double[nb];
        double total = 0;
        long count = 0;
        var l = chans[0];
        var r = nc > 1 ? chans[1] : null;
        double ml = mean[0], mr = nc > 1 ? mean[1] : 0;
        for (int b0 = 0; b0 < n; b0 += GateBlock)
        {
            int b1 = Math.Min(n, b0 + GateBlock);
            double e = 0;
            for (int i = b0; i < b1; i++)
            {
                double v = l[i] - ml;
                l[i] = v;
                e += v * v;
                double p = Math.Abs(v);
                if (r != null)
                {
                    double w = r[i] - mr;
                    r[i] = w;
                    e += w * w;
                    p = Math.Max(p, Math.Abs(w));
                }
                ref double bp = ref blockPeak[i >> BlockShift];
                if (p > bp) bp = p;
            }
            if (gate[b0 / GateBlock])
            {
                total += e;
                count += (b1 - b0) * nc;
            }
        }
        if (total <= 0 || count == 0)
        {
            t.Release();
            return new AudioClip(name, data, nc, Synth.Rate);
        }

        var held = new double[nb];
        for (int b = 0; b < nb; b++)
        {
            double m = 0;
            for (int k = b - HoldBlocks; k <= b + HoldBlocks; k++)
            {
                int j = k;
                if (j < 0 || j >= nb)
                {
                    if (!t.Loop) continue;
                    j = ((j % nb) + nb) % nb;
                }
                if (blockPeak[j] > m) m = blockPeak[j];
            }
            held[b] = m;
        }

        double target = DMath.DbToGain(targetDb);
        double gain = target / Math.Sqrt(total / count);
        var curve = Pool.Rent(n);
        var lim = new Limiter(held, n, t.Loop, chans, gate, ceiling);
        for (int it = 0; it < 8; it++)
        {
            double lost = lim.Curve(gain, curve);
            double rr = gain * Math.Sqrt(Math.Max(0, total - lost) / count);
            double ratio = target / rr;
            if (Math.Abs(ratio - 1) < 0.003) break;
            gain *= ratio;
        }
        bool limited = lim.Curve(gain, curve) > 0 || lim.Touched;

        for (int ci = 0; ci < nc; ci++)
        {
            var c = chans[ci];
            double sum = 0;
            if (limited)
                for (int i = 0, j = ci; i < n; i++, j += nc)
                {
                    double y = c[i] * gain * curve[i];
                    sum += y;
                    data[j] = (float)y;
                }
            else
                for (int i = 0, j = ci; i < n; i++, j += nc)
                {
                    double y = c[i] * gain;
                    sum += y;
                    data[j] = (float)y;
                }
            // The gain curve moves a loop's mean a hair; take it out if it shows.
            double m = sum / n;
            if (t.Loop && Math.Abs(m) > 1e-5)
                for (int j = ci; j < data.Length; j += nc) data[j] = (float)(data[j] - m);
        }
        Pool.Return(curve);
        t.Release();
        return new AudioClip(name, data, nc, Synth.Rate);
    }

    /// <summary>
    /// The limiter's gain curve at a make-up gain: the reduction each frame needs under its held
    /// peak, averaged over ±Half frames so it ramps instead of stepping and still never lets a sample
    /// over the ceiling. Only stretches around held peaks over the ceiling are computed.
    /// </summary>
    private sealed class Limiter
    {
        private readonly double[] _held;
        private readonly int _n;
        private readonly bool _loop;
        private readonly double[][] _chans;
        private readonly bool[] _gate;
        private readonly double _ceiling;
        private bool _dirty = true;

        public Limiter(double[] held, int n, bool loop, double[][] chans, bool[] gate, double ceiling)
        {
            _ceiling = ceiling;
            _held = held;
            _n = n;
            _loop = loop;
            _chans = chans;
            _gate = gate;
        }

        public bool Touched { get; private set; }

        /// <summary>Fills <paramref name="curve"/>; returns the (gated) energy the reduction takes away at unity gain.</summary>
        public double Curve(double gain, double[] curve)
        {
            int n = _n;
            if (_dirty || Touched) Array.Fill(curve, 1.0, 0, n);
            _dirty = false;
            Touched = false;
            double limit = _ceiling / gain;
            const double inv = 1.0 / (2 * Half + 1);
            double lost = 0;
            int nb = _held.Length;
            int b = 0;
            while (b < nb)
            {
                if (_held[b] <= limit) { b++; continue; }
                // A run of hot blocks, then the frames whose averaging window reaches it.
                int b1 = b;
                int end = _loop ? nb + nb : nb;
                while (b1 + 1 < end && _held[(b1 + 1) % nb] > limit && b1 + 1 - b < nb) b1++;
                int from = (b << BlockShift) - Half;
                int to = ((b1 + 1) << BlockShift) - 1 + Half;
                double sum = 0;
                for (int k = from - Half; k <= from + Half; k++) sum += Reduction(k, gain);
                for (int j = from; j <= to; j++)
                {
                    double g = 1 - sum * inv;
                    int at = _loop ? Wrap(j) : (j >= 0 && j < n ? j : -1);
                    if (at >= 0 && g < curve[at])
                    {
                        // Overlapping stretches (only across a loop's seam) keep the deeper cut.
                        double e = 0;
                        if (_gate[at / GateBlock])
                            foreach (var c in _chans) e += c[at] * c[at];
                        lost += e * (curve[at] * curve[at] - g * g);
                        curve[at] = g;
                        Touched = true;
                    }
                    sum += Reduction(j + Half + 1, gain) - Reduction(j - Half, gain);
                    if (sum < 1e-12) sum = 0;
                }
                if (b1 >= nb) break;
                b = b1 + 1;
            }
            return lost;
        }

        private int Wrap(int i)
        {
            if ((uint)i < (uint)_n) return i;
            i %= _n;
            return i < 0 ? i + _n : i;
        }

        private double Reduction(int i, double gain)
        {
            // Circular on a loop; clamped on a one-shot, whose edge frames hold the peaks just inside.
            i = _loop ? Wrap(i) : Math.Clamp(i, 0, _n - 1);
            double p = _held[i >> BlockShift] * gain;
            return p > _ceiling ? 1 - _ceiling / p : 0;
        }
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
