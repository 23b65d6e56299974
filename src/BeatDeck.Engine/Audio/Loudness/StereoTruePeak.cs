using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace BeatDeck.Engine.Audio.Loudness;

/// <summary>
/// The highest true peak of a stream of interleaved stereo, read as it goes: each frame the sample
/// itself and the three <see cref="TruePeak.Phases"/> between it and the next, each a sum of its taps
/// in order (both channels side by side), the last samples of one run kept as the taps' history for
/// the next, so where runs are cut changes nothing. A run is widened to doubles once; a stretch whose
/// samples in the taps' reach are all under the highest so far / <see cref="TruePeak.Bound"/> cannot
/// read higher and is passed over (the test stops at the first sample over), so quiet passages cost
/// little more than the widening.
/// </summary>
public sealed class StereoTruePeak
{
    private const int History = TruePeak.Taps - 1;
    /// <summary>Frames widened at a time.</summary>
    public const int Run = 2048;
    private const int Stretch = 64;
    // Interleaved doubles: the last History frames, then the run being read.
    private readonly double[] _wide = new double[(History + Run) * 2];
    // Frames still to come before the history holds what really played (after a gap): interpolating
    // across a made-up step would read a peak that never was.
    private int _unknown;

    /// <summary>The highest reading so far, linear.</summary>
    public double Highest { get; private set; }

    /// <summary>Reads a run of frames; returns the highest magnitude among its finite samples (a broken one is not a peak).</summary>
    public float Read(ReadOnlySpan<float> stereo)
    {
        float peak = 0;
        for (int from = 0; from < stereo.Length; from += Run * 2)
        {
            var chunk = stereo.Slice(from, Math.Min(Run * 2, stereo.Length - from));
            int n = chunk.Length / 2;
            float p = Widen(chunk, _wide.AsSpan(History * 2), out bool broken);
            peak = MathF.Max(peak, p);
            int first = Math.Min(_unknown, n);
            _unknown -= first;
            // A hair under the bound: passed over only where it surely cannot read higher.
            double limit = Highest / TruePeak.Bound * (1 - 1e-9);
            if (broken || !(p <= limit) || !Under(_wide.AsSpan(0, History * 2), limit))
                Highest = Interpolated(_wide, first, n, Highest);
            Array.Copy(_wide, n * 2, _wide, 0, History * 2);
        }
        return peak;
    }

    /// <summary>What played before the next run is not known (a gap): its first frames are read once their taps hold real samples.</summary>
    public void Forget()
    {
        Array.Clear(_wide, 0, History * 2);
        _unknown = History;
    }

    /// <summary>Start again: nothing read yet.</summary>
    public void Reset()
    {
        Forget();
        Highest = 0;
    }

    /// <summary>The floats as doubles; returns their finite peak, and whether any was not finite.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Widen(ReadOnlySpan<float> s, Span<double> to, out bool broken)
    {
        var acc = Vector256<float>.Zero;
        var bad = Vector256<float>.Zero;
        var top = Vector256.Create(float.MaxValue);
        int i = 0;
        for (; i + 8 <= s.Length; i += 8)
        {
            var v = Vector256.Create(s.Slice(i, 8));
            var (lo, hi) = Vector256.Widen(v);
            lo.CopyTo(to.Slice(i, 4));
            hi.CopyTo(to.Slice(i + 4, 4));
            var a = Vector256.Abs(v);
            var finite = Vector256.LessThanOrEqual(a, top);
            acc = Vector256.Max(acc, a & finite);
            bad |= ~finite;
        }
        float p = 0;
        for (int k = 0; k < 8; k++) p = MathF.Max(p, acc[k]);
        broken = Vector256.ExtractMostSignificantBits(bad) != 0;
        for (; i < s.Length; i++)
        {
            to[i] = s[i];
            float a = Math.Abs(s[i]);
            if (!float.IsFinite(a)) broken = true;
            else if (a > p) p = a;
        }
        return p;
    }

    /// <summary><paramref name="best"/> or the highest reading of frames [from, frames) of the run, whichever is higher.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Interpolated(double[] wide, int from, int frames, double best)
    {
        // A non-number is never under the limit, so it is read.
        double limit = best / TruePeak.Bound * (1 - 1e-9);
        for (int j0 = from; j0 < frames; j0 += Stretch)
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
