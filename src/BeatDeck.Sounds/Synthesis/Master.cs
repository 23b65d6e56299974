using System.Runtime.Intrinsics;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Loudness;

namespace BeatDeck.Sounds.Synthesis;

/// <summary>
/// Last stage of every item: DC removal, loudness to the category's target (BS.1770 integrated
/// loudness as the item plays, or plain RMS for the pad kit), and a look-ahead true-peak limiter
/// that keeps every sample and what a converter makes between samples under −1 dBTP. The limiter
/// is a smooth gain curve (no waveshaping, so no added harmonics) and wraps around a loop, so the
/// seam stays seamless.
/// </summary>
internal static class Master
{
    /// <summary>
    /// Under −1 dBTP (0.8913) by 0.2 dB: room for another analyser's interpolation, float rounding
    /// and the DC correction.
    /// </summary>
    public const double Ceiling = 0.87;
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

    /// <summary>
    /// Levels and limits <paramref name="t"/> into a clip: to <paramref name="target"/> LUFS when
    /// <paramref name="loudness"/>, else to that RMS in dBFS; true peaks at most <paramref name="ceiling"/>.
    /// </summary>
    public static AudioClip Finish(Track t, string name, double target, double ceiling = Ceiling, bool loudness = false, bool lean = false)
    {
        int nc = t.R != null ? 2 : 1, n = t.Length;
        var chans = t.R != null ? new[] { t.L, t.R } : new[] { t.L };
        var mean = Level(t, chans, target, ceiling, loudness);
        if (!lean)
        {
            var data = new float[n * nc];
            if (mean != null) Interleave(chans, mean, n, data, 0, n);
            t.Release();
            return new AudioClip(name, data, nc, Synth.Rate);
        }
        // A lean clip goes to 16 bits a stretch at a time: only its 16-bit samples are new memory.
        var pcm = new short[n * nc];
        if (mean != null)
        {
            const int Stretch = 16384;
            var block = Pool.RentFloats(Stretch * nc);
            for (int f0 = 0; f0 < n; f0 += Stretch)
            {
                int len = Math.Min(Stretch, n - f0);
                Interleave(chans, mean, n, block, f0, len);
                AudioClip.ToPcm16(block, pcm.AsSpan(f0 * nc), len * nc);
            }
            Pool.Return(block);
        }
        t.Release();
        return AudioClip.FromPcm16(name, pcm, nc, Synth.Rate);
    }

    /// <summary>
    /// Frames [f0, f0 + len) of the levelled channels into <paramref name="dst"/>, interleaved, as
    /// floats: a loop's mean taken out where it shows (<paramref name="mean"/> per channel, 0 where not).
    /// </summary>
    private static void Interleave(double[][] chans, double[] mean, int n, float[] dst, int f0, int len)
    {
        int nc = chans.Length;
        for (int ci = 0; ci < nc; ci++)
        {
            var c = chans[ci];
            double m = mean[ci];
            if (m == 0)
                for (int i = 0, j = ci; i < len; i++, j += nc) dst[j] = (float)c[f0 + i];
            else
                for (int i = 0, j = ci; i < len; i++, j += nc) dst[j] = (float)((float)c[f0 + i] - m);
        }
    }

    /// <summary>
    /// Levels and limits the track's channels in place; per channel the mean a loop still has after
    /// (0 where it does not show), or null for a silent or empty track.
    /// </summary>
    private static double[]? Level(Track t, double[][] chans, double target, double ceiling, bool loudness)
    {
        double targetDb = target;
        int n = t.Length;
        int nc = chans.Length;
        if (n == 0) return null;
        var mean = new double[nc];
        if (t.Loop)
        {
            for (int ci = 0; ci < nc; ci++) mean[ci] = Vec.Sum(chans[ci].AsSpan(0, n)) / n;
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
        for (int ci = 0; ci < nc; ci++)
            if (mean[ci] != 0) Vec.Subtract(chans[ci].AsSpan(0, n), mean[ci]);
        for (int b = 0; b < nb; b++)
        {
            int b0 = b << BlockShift, len = Math.Min(n - b0, 1 << BlockShift);
            double p = 0;
            foreach (var c in chans) p = Math.Max(p, Vec.MaxAbs(c.AsSpan(b0, len)));
            blockPeak[b] = p;
        }
        for (int b0 = 0; b0 < n; b0 += GateBlock)
        {
            if (!gate[b0 / GateBlock]) continue;
            int len = Math.Min(n - b0, GateBlock);
            foreach (var c in chans) total += Vec.SumSquares(c.AsSpan(b0, len));
            count += len * nc;
        }
        if (total <= 0 || count == 0) return null;

        // A block's true peak is worked out only where it could reach the ceiling; elsewhere a bound
        // on it (the interpolation's most over the largest sample its taps reach) stands in.
        var peaks = new TruePeaks(chans, n, t.Loop, blockPeak, ceiling);
        var held = peaks.Held;

        double gain;
        double[]? energy = null;
        double targetEnergy = 0;
        if (loudness)
        {
            energy = Pool.Rent(n);
            KWeighted(chans, n, t.Loop, energy);
            double e0 = Bs1770.GatedMean(energy, n, Synth.Rate, t.Loop, null, 1);
            if (e0 <= 0)
            {
                Pool.Return(energy);
                return null;
            }
            double tg = DMath.DbToGain(target - Bs1770.Offset);
            targetEnergy = tg * tg;
            gain = Math.Sqrt(targetEnergy / e0);
        }
        else gain = DMath.DbToGain(targetDb) / Math.Sqrt(total / count);
        var curve = Pool.Rent(n);
        var lim = new Limiter(held, n, t.Loop, chans, gate, ceiling);
        for (int it = 0; it < 8; it++)
        {
            peaks.Refine(gain);
            double lost = lim.Curve(gain, curve);
            double ratio;
            if (energy != null)
                ratio = Math.Sqrt(targetEnergy / Bs1770.GatedMean(energy, n, Synth.Rate, t.Loop, lim.Touched ? curve : null, gain));
            else
                ratio = DMath.DbToGain(targetDb) / (gain * Math.Sqrt(Math.Max(0, total - lost) / count));
            if (Math.Abs(ratio - 1) < 0.003) break;
            gain *= ratio;
        }
        peaks.Refine(gain);
        bool limited = lim.Curve(gain, curve) > 0 || lim.Touched;
        if (energy != null) Pool.Return(energy);
        var after = new double[nc];
        for (int ci = 0; ci < nc; ci++)
        {
            var c = chans[ci];
            if (limited) Vec.Scale(c.AsSpan(0, n), gain, curve);
            else Vec.Scale(c.AsSpan(0, n), gain);
            // The gain curve moves a loop's mean a hair; take it out if it shows.
            double m = Vec.Sum(c.AsSpan(0, n)) / n;
            if (t.Loop && Math.Abs(m) > 1e-5) after[ci] = m;
        }
        Pool.Return(curve);
        lim.Release();
        return after;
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
        private readonly double _ceiling;
        /// <summary>Each frame's energy over the channels, 0 outside the gate: it does not depend on the gain.</summary>
        private double[]? _energy;
        private readonly double[][] _chans;
        private readonly bool[] _gate;
        /// <summary>Each block's reduction at the gain being tried.</summary>
        private readonly double[] _reduction;
        /// <summary>The stretches the last curve wrote, reset before the next one instead of the whole curve.</summary>
        private readonly List<(int from, int to)> _written = new();
        private bool _dirty = true;

        public Limiter(double[] held, int n, bool loop, double[][] chans, bool[] gate, double ceiling)
        {
            _ceiling = ceiling;
            _held = held;
            _n = n;
            _loop = loop;
            _chans = chans;
            _gate = gate;
            _reduction = new double[held.Length];
        }

        /// <summary>Hands the energy buffer back; the limiter is unusable after.</summary>
        public void Release()
        {
            if (_energy != null) Pool.Return(_energy);
            _energy = null;
        }

        private double[] Energy()
        {
            if (_energy != null) return _energy;
            var en = Pool.Rent(_n);
            for (int i = 0; i < _n; i++)
            {
                if (!_gate[i / GateBlock]) continue;
                double e = 0;
                foreach (var c in _chans) e += c[i] * c[i];
                en[i] = e;
            }
            return _energy = en;
        }

        public bool Touched { get; private set; }

        /// <summary>Fills <paramref name="curve"/>; returns the (gated) energy the reduction takes away at unity gain.</summary>
        public double Curve(double gain, double[] curve)
        {
            int n = _n;
            if (_dirty) Array.Fill(curve, 1.0, 0, n);
            else if (Touched) ResetWritten(curve);
            _dirty = false;
            Touched = false;
            _written.Clear();
            double limit = _ceiling / gain;
            const double inv = 1.0 / (2 * Half + 1);
            double lost = 0;
            int nb = _held.Length;
            for (int k = 0; k < nb; k++)
            {
                double p = _held[k] * gain;
                _reduction[k] = p > _ceiling ? 1 - _ceiling / p : 0;
            }
            int b = 0;
            while (b < nb)
            {
                if (_held[b] <= limit) { b++; continue; }
                var energy = Energy();
                // A run of hot blocks, then the frames whose averaging window reaches it.
                int b1 = b;
                int end = _loop ? nb + nb : nb;
                while (b1 + 1 < end && _held[(b1 + 1) % nb] > limit && b1 + 1 - b < nb) b1++;
                int from = (b << BlockShift) - Half;
                int to = ((b1 + 1) << BlockShift) - 1 + Half;
                _written.Add((from, to));
                double sum = 0;
                for (int k = from - Half; k <= from + Half; k++) sum += Reduction(k);
                for (int j = from; j <= to; j++)
                {
                    double g = 1 - sum * inv;
                    int at = _loop ? Wrap(j) : (j >= 0 && j < n ? j : -1);
                    if (at >= 0 && g < curve[at])
                    {
                        // Overlapping stretches (only across a loop's seam) keep the deeper cut.
                        lost += energy[at] * (curve[at] * curve[at] - g * g);
                        curve[at] = g;
                        Touched = true;
                    }
                    sum += Reduction(j + Half + 1) - Reduction(j - Half);
                    if (sum < 1e-12) sum = 0;
                }
                if (b1 >= nb) break;
                b = b1 + 1;
            }
            return lost;
        }

        private void ResetWritten(double[] curve)
        {
            foreach (var (from, to) in _written)
                for (int j = from; j <= to; j++)
                {
                    int at = _loop ? Wrap(j) : j;
                    if ((uint)at < (uint)_n) curve[at] = 1.0;
                }
        }

        private int Wrap(int i)
        {
            if ((uint)i < (uint)_n) return i;
            i %= _n;
            return i < 0 ? i + _n : i;
        }

        private double Reduction(int i)
        {
            // Circular on a loop; clamped on a one-shot, whose edge frames hold the peaks just inside.
            i = _loop ? Wrap(i) : Math.Clamp(i, 0, _n - 1);
            return _reduction[i >> BlockShift];
        }
    }

    /// <summary>
    /// Adds each frame's K-weighted energy over the channels to <paramref name="energy"/>: a mono
    /// item plays on both speakers, so it counts twice. A stereo pair is filtered in one pass.
    /// </summary>
    private static void KWeighted(double[][] chans, int n, bool loop, double[] energy)
    {
        var c = KWeighting.Coefficients.At44100;
        if (chans.Length == 1)
        {
            Bs1770.AddWeighted(energy, chans[0], n, 2, c, loop);
            return;
        }
        var k = new StereoK(c);
        double[] l = chans[0], r = chans[1];
        if (loop)
            for (int i = Math.Max(0, n - Bs1770.WarmFrames); i < n; i++) k.Process(l[i], r[i]);
        for (int i = 0; i < n; i++)
        {
            var w = k.Process(l[i], r[i]);
            var sq = w * w;
            energy[i] += sq.GetElement(0) + sq.GetElement(1);
        }
    }

    /// <summary>
    /// The K-weighting of a stereo pair, the two channels in the lanes of one vector: each lane does
    /// the arithmetic <see cref="KWeighting.Process"/> does, in its order, so the result is the same.
    /// </summary>
    private struct StereoK
    {
        private readonly Vector128<double> _b0, _b1, _b2, _a1, _a2, _h1, _h2;
        private Vector128<double> _x1, _x2, _y1, _y2, _u1, _u2, _w1, _w2;

        public StereoK(KWeighting.Coefficients c) : this()
        {
            _b0 = Vector128.Create(c.B0); _b1 = Vector128.Create(c.B1); _b2 = Vector128.Create(c.B2);
            _a1 = Vector128.Create(c.A1); _a2 = Vector128.Create(c.A2);
            _h1 = Vector128.Create(c.H1); _h2 = Vector128.Create(c.H2);
        }

        public Vector128<double> Process(double l, double r)
        {
            var x = Vector128.Create(l, r);
            var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            var w = y - Vector128.Create(2.0) * _u1 + _u2 - _h1 * _w1 - _h2 * _w2;
            _u2 = _u1; _u1 = y; _w2 = _w1; _w1 = w;
            return w;
        }
    }

    /// <summary>
    /// Per block of 1 &lt;&lt; BlockShift frames: its true peak once worked out, else a bound on it;
    /// and the held peaks the limiter reads, each block's highest within ±HoldBlocks.
    /// </summary>
    private sealed class TruePeaks
    {
        private readonly double[][] _chans;
        private readonly int _n;
        private readonly bool _loop;
        private readonly double[] _estimate;
        private readonly bool[] _exact;
        private readonly double _ceiling;

        public readonly double[] Held;

        public TruePeaks(double[][] chans, int n, bool loop, double[] samplePeak, double ceiling)
        {
            _chans = chans;
            _n = n;
            _loop = loop;
            _ceiling = ceiling;
            int nb = samplePeak.Length;
            _estimate = new double[nb];
            _exact = new bool[nb];
            Held = new double[nb];
            for (int b = 0; b < nb; b++)
            {
                // The taps reach six frames into the blocks either side.
                double m = samplePeak[b];
                if (b > 0 || loop) m = Math.Max(m, samplePeak[(b + nb - 1) % nb]);
                if (b + 1 < nb || loop) m = Math.Max(m, samplePeak[(b + 1) % nb]);
                _estimate[b] = m * TruePeak.Bound;
            }
            Hold();
        }

        /// <summary>Works out the true peak of every block whose bound would reach the ceiling at <paramref name="gain"/>.</summary>
        public void Refine(double gain)
        {
            double limit = _ceiling / gain;
            bool changed = false;
            for (int b = 0; b < _estimate.Length; b++)
            {
                if (_exact[b] || _estimate[b] <= limit) continue;
                int b0 = b << BlockShift, b1 = Math.Min(_n, b0 + (1 << BlockShift));
                double p = 0;
                foreach (var c in _chans) p = Math.Max(p, TruePeak.Of(c, _n, b0, b1, _loop));
                _estimate[b] = p;
                _exact[b] = true;
                changed = true;
            }
            if (changed) Hold();
        }

        private void Hold()
        {
            int nb = _estimate.Length;
            for (int b = 0; b < nb; b++)
            {
                double m = 0;
                for (int k = b - HoldBlocks; k <= b + HoldBlocks; k++)
                {
                    int j = k;
                    if (j < 0 || j >= nb)
                    {
                        if (!_loop) continue;
                        j = ((j % nb) + nb) % nb;
                    }
                    if (_estimate[j] > m) m = _estimate[j];
                }
                Held[b] = m;
            }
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
