using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using BeatDeck.Engine.Audio.Loudness;

namespace BeatDeck.Bench;

/// <summary>
/// The bounce's meter as it was with its own copy of the output meter's arithmetic (kept here to be
/// timed beside today's).
/// What a finished bounce shows of its sound: the highest finite sample, the highest true peak and
/// the gated integrated loudness, read with the arithmetic of the output's <see cref="LoudnessMeter"/>
/// (the same K-weighting lane by lane, the same 100 ms steps, bins and gates, the same true-peak
/// taps), so the figures are the ones that meter reads from the same samples. It keeps nothing else:
/// no momentary or short-term windows, and the integrated figure is worked out once, when asked.
/// One pass a block: the block widened to doubles once, both filters and the interpolation read it.
/// </summary>
internal sealed class PreviousBounceMeter
{
    private const double BinsPerLu = 100;
    private const double HistogramTop = 10;
    private const int History = TruePeak.Taps - 1;
    private const int Chunk = 2048;
    private const int Stretch = 64;
    private readonly int _hop;
    private readonly KWeighting.Coefficients _c;
    private double _acc;
    private int _accFrames;
    // The last four 100 ms energies, newest at (_steps - 1) % 4.
    private readonly double[] _last = new double[4];
    private long _steps;
    private readonly double[] _binEnergy;
    private readonly int[] _binCount;
    private double _gatedSum;
    private long _gatedCount;
    // Interleaved doubles: the last History frames, then the chunk being read.
    private readonly double[] _wide = new double[(History + Chunk) * 2];
    private double _truePeak;
    private float _peak;

    public PreviousBounceMeter(int sampleRate)
    {
        _hop = Math.Max(1, sampleRate / 10);
        _c = KWeighting.Coefficients.For(sampleRate);
        int bins = (int)((HistogramTop - Bs1770.AbsoluteGateLufs) * BinsPerLu) + 1;
        _binEnergy = new double[bins];
        _binCount = new int[bins];
    }

    /// <summary>The highest magnitude among the finite samples (a broken one is not a peak).</summary>
    public float Peak => _peak;

    /// <summary>The highest true peak, linear, as the output meter publishes it.</summary>
    public float TruePeakMax => (float)_truePeak;

    /// <summary>Gated LUFS over everything measured (−∞ when nothing passed the gate).</summary>
    public float Integrated
    {
        get
        {
            if (_gatedCount == 0) return float.NegativeInfinity;
            double relative = Bs1770.Lufs(_gatedSum / _gatedCount * Bs1770.RelativeGateFactor);
            int from = (int)Math.Clamp(Math.Ceiling((relative - Bs1770.AbsoluteGateLufs) * BinsPerLu), 0, _binCount.Length - 1);
            double sum = 0;
            long count = 0;
            for (int b = from; b < _binCount.Length; b++)
            {
                sum += _binEnergy[b];
                count += _binCount[b];
            }
            return count > 0 ? (float)Bs1770.Lufs(sum / count) : float.NegativeInfinity;
        }
    }

    /// <summary>Interleaved stereo, in the order it is to be measured.</summary>
    public void Process(ReadOnlySpan<float> stereo)
    {
        for (int from = 0; from < stereo.Length; from += Chunk * 2)
        {
            var chunk = stereo.Slice(from, Math.Min(Chunk * 2, stereo.Length - from));
            int n = chunk.Length / 2;
            _peak = MathF.Max(_peak, Widen(chunk, _wide.AsSpan(History * 2)));
            Weigh(n);
            _truePeak = Interpolated(_wide, n, _truePeak);
            Array.Copy(_wide, n * 2, _wide, 0, History * 2);
        }
    }

    /// <summary>The floats as doubles after the history; returns their finite peak.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Widen(ReadOnlySpan<float> s, Span<double> to)
    {
        var acc = Vector256<float>.Zero;
        var top = Vector256.Create(float.MaxValue);
        int i = 0;
        for (; i + 8 <= s.Length; i += 8)
        {
            var v = Vector256.Create(s.Slice(i, 8));
            var (lo, hi) = Vector256.Widen(v);
            lo.CopyTo(to.Slice(i, 4));
            hi.CopyTo(to.Slice(i + 4, 4));
            var a = Vector256.Abs(v);
            acc = Vector256.Max(acc, a & Vector256.LessThanOrEqual(a, top));
        }
        float p = 0;
        for (int k = 0; k < 8; k++) p = MathF.Max(p, acc[k]);
        for (; i < s.Length; i++)
        {
            to[i] = s[i];
            float a = Math.Abs(s[i]);
            if (a > p && float.IsFinite(a)) p = a;
        }
        return p;
    }

    /// <summary>Both channels' K-weighting, lane by lane as the output meter does it, its energy summed into 100 ms steps.</summary>
    private void Weigh(int frames)
    {
        var wide = _wide.AsSpan(History * 2, frames * 2);
        int left = _hop - _accFrames;
        for (int f = 0; f < frames;)
        {
            int n = Math.Min(frames - f, left);
            _acc = Filter(ref _k, _c, wide.Slice(f * 2, n * 2), _acc);
            f += n;
            left -= n;
            if (left == 0)
            {
                Step(_acc);
                _acc = 0;
                left = _hop;
            }
        }
        _accFrames = _hop - left;
    }

    /// <summary>The filters' memory, both channels side by side.</summary>
    private struct KState
    {
        public Vector128<double> X1, X2, Y1, Y2, U1, U2, W1, W2;
    }

    private KState _k;

    // No call inside the loop: the filters' memory and coefficients stay in registers.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Filter(ref KState k, KWeighting.Coefficients c, ReadOnlySpan<double> wide, double acc)
    {
        var b0 = Vector128.Create(c.B0);
        var b1 = Vector128.Create(c.B1);
        var b2 = Vector128.Create(c.B2);
        var a1 = Vector128.Create(c.A1);
        var a2 = Vector128.Create(c.A2);
        var h1 = Vector128.Create(c.H1);
        var h2 = Vector128.Create(c.H2);
        var two = Vector128.Create(2.0);
        Vector128<double> x1 = k.X1, x2 = k.X2, y1 = k.Y1, y2 = k.Y2, u1 = k.U1, u2 = k.U2, w1 = k.W1, w2 = k.W2;
        for (int i = 0; i + 2 <= wide.Length; i += 2)
        {
            var x = Vector128.Create(wide.Slice(i, 2));
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            var w = y - two * u1 + u2 - h1 * w1 - h2 * w2;
            u2 = u1; u1 = y; w2 = w1; w1 = w;
            var e = w * w;
            acc += e.ToScalar() + e.GetElement(1);
        }
        k.X1 = x1; k.X2 = x2; k.Y1 = y1; k.Y2 = y2; k.U1 = u1; k.U2 = u2; k.W1 = w1; k.W2 = w2;
        return acc;
    }

    // A gating block every 100 ms: the mean of the last four steps, newest first, as the output meter sums them.
    private void Step(double acc)
    {
        _last[_steps & 3] = acc / _hop;
        _steps++;
        if (_steps < 4) return;
        double s = 0;
        for (long k = 1; k <= 4; k++) s += _last[(_steps - k) & 3];
        double m = s / 4;
        if (!(m >= Bs1770.AbsoluteGate)) return;
        int bin = (int)Math.Clamp((Bs1770.Lufs(m) - Bs1770.AbsoluteGateLufs) * BinsPerLu, 0, _binCount.Length - 1);
        _binEnergy[bin] += m;
        _binCount[bin]++;
        _gatedSum += m;
        _gatedCount++;
    }

    /// <summary>
    /// <paramref name="best"/> or the highest true-peak reading of the chunk's frames, whichever is
    /// higher: each the sample itself and the three phases between it and the next, each a sum of its
    /// taps in order (both channels side by side, interleaved). A stretch whose samples in the taps'
    /// reach are all under best / <see cref="TruePeak.Bound"/> cannot read higher and is passed over;
    /// the test stops at the first sample over, so a loud stretch costs little more than its sums.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Interpolated(double[] wide, int frames, double best)
    {
        // A hair under the bound: a stretch is passed over only where it surely cannot read higher
        // (a non-number is never under it, so it is read as the output meter reads it).
        double limit = best / TruePeak.Bound * (1 - 1e-9);
        for (int j0 = 0; j0 < frames; j0 += Stretch)
        {
            int j1 = Math.Min(frames, j0 + Stretch);
            if (Under(wide.AsSpan(j0 * 2, (j1 - j0 + History) * 2), limit)) continue;
            double peak = StretchPeak(wide, j0, j1);
            if (!(peak <= best))
            {
                best = Math.Max(best, peak);
                limit = best / TruePeak.Bound * (1 - 1e-9);
            }
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Under(ReadOnlySpan<double> reach, double limit)
    {
        var lim = Vector256.Create(limit);
        int i = 0;
        for (; i + 4 <= reach.Length; i += 4)
            if (!Vector256.LessThanOrEqualAll(Vector256.Abs(Vector256.Create(reach.Slice(i, 4))), lim)) return false;
        for (; i < reach.Length; i++)
            if (!(Math.Abs(reach[i]) <= limit)) return false;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double StretchPeak(double[] wide, int from, int to)
    {
        var p0 = TruePeak.Phases[0];
        var p1 = TruePeak.Phases[1];
        var p2 = TruePeak.Phases[2];
        var span = wide.AsSpan();
        // Sample positions (frame × 2 + channel) from..to, four at a time: two frames of both channels.
        int j = from * 2, end = to * 2;
        double peak = 0;
        if (Vector512.IsHardwareAccelerated)
        {
            // The same sums, four frames a step.
            var pw = Vector512<double>.Zero;
            for (; j + 8 <= end; j += 8)
            {
                var s0 = Vector512<double>.Zero;
                var s1 = Vector512<double>.Zero;
                var s2 = Vector512<double>.Zero;
                for (int k = 0; k < TruePeak.Taps; k++)
                {
                    var x = Vector512.Create(span.Slice(j + k * 2, 8));
                    s0 += Vector512.Create(p0[k]) * x;
                    s1 += Vector512.Create(p1[k]) * x;
                    s2 += Vector512.Create(p2[k]) * x;
                }
                pw = Vector512.Max(pw, Vector512.Abs(Vector512.Create(span.Slice(j + TruePeak.Before * 2, 8))));
                pw = Vector512.Max(pw, Vector512.Max(Vector512.Abs(s0), Vector512.Max(Vector512.Abs(s1), Vector512.Abs(s2))));
            }
            peak = Math.Max(MaxOf(pw.GetLower()), MaxOf(pw.GetUpper()));
        }
        var pv = Vector256<double>.Zero;
        for (; j + 4 <= end; j += 4)
        {
            var s0 = Vector256<double>.Zero;
            var s1 = Vector256<double>.Zero;
            var s2 = Vector256<double>.Zero;
            for (int k = 0; k < TruePeak.Taps; k++)
            {
                var x = Vector256.Create(span.Slice(j + k * 2, 4));
                s0 += Vector256.Create(p0[k]) * x;
                s1 += Vector256.Create(p1[k]) * x;
                s2 += Vector256.Create(p2[k]) * x;
            }
            pv = Vector256.Max(pv, Vector256.Abs(Vector256.Create(span.Slice(j + TruePeak.Before * 2, 4))));
            pv = Vector256.Max(pv, Vector256.Max(Vector256.Abs(s0), Vector256.Max(Vector256.Abs(s1), Vector256.Abs(s2))));
        }
        peak = Math.Max(peak, MaxOf(pv));
        for (; j < end; j++)
        {
            peak = Math.Max(peak, Math.Abs(wide[j + TruePeak.Before * 2]));
            foreach (var taps in TruePeak.Phases)
            {
                double s = 0;
                for (int k = 0; k < TruePeak.Taps; k++) s += taps[k] * wide[j + k * 2];
                peak = Math.Max(peak, Math.Abs(s));
            }
        }
        return peak;
    }

    private static double MaxOf(Vector256<double> v) => Math.Max(Math.Max(v[0], v[1]), Math.Max(v[2], v[3]));
}
