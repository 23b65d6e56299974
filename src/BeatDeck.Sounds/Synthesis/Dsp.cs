using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace BeatDeck.Sounds.Synthesis;

/// <summary>Zero-delay state-variable filter: low-, band- and high-pass outputs from one state.</summary>
internal struct Svf
{
    private double _k, _a1, _a2, _a3, _ic1, _ic2;

    public Svf(double hz, double q) : this() => Set(hz, q);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Set(double hz, double q)
    {
        hz = Math.Clamp(hz, 10, 0.45 * Synth.Rate);
        double g = DMath.Tan(Math.PI * hz / Synth.Rate);
        _k = 1 / q;
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Run(double v0, out double lp, out double bp, out double hp)
    {
        double v3 = v0 - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        lp = v2;
        bp = v1;
        hp = v0 - _k * v1 - v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Lp(double x) { Run(x, out double lp, out _, out _); return lp; }

    /// <summary>
    /// Low-pass of four signals through one setting, each with its own state (lanes of
    /// <paramref name="ic1"/>, <paramref name="ic2"/>): the scalar filter's arithmetic, lane by lane.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector256<double> Lp4(Vector256<double> v0, ref Vector256<double> ic1, ref Vector256<double> ic2)
    {
        var v3 = v0 - ic2;
        var a1 = Vector256.Create(_a1);
        var a2 = Vector256.Create(_a2);
        var v1 = a1 * ic1 + a2 * v3;
        var v2 = ic2 + a2 * ic1 + Vector256.Create(_a3) * v3;
        var two = Vector256.Create(2.0);
        ic1 = two * v1 - ic1;
        ic2 = two * v2 - ic2;
        return v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Bp(double x) { Run(x, out _, out double bp, out _); return bp; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Hp(double x) { Run(x, out _, out _, out double hp); return hp; }
}

/// <summary>One-pole low-pass.</summary>
internal struct OnePole
{
    private double _a, _y;

    public OnePole(double hz) : this() => Set(hz);

    public void Set(double hz) => _a = 1 - DMath.Exp(-DMath.TwoPi * Math.Min(hz, 0.45 * Synth.Rate) / Synth.Rate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Lp(double x) => _y += _a * (x - _y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Hp(double x) => x - (_y += _a * (x - _y));
}

internal static class Osc
{
    /// <summary>The coefficient of a one-pole low-pass at <paramref name="hz"/> (x − its output is the high-pass).</summary>
    public static double OnePoleCoef(double hz) => 1 - DMath.Exp(-DMath.TwoPi * Math.Min(hz, 0.45 * Synth.Rate) / Synth.Rate);

    /// <summary>Band-limited step correction for saw and square.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double PolyBlep(double p, double dt)
    {
        if (p < dt) { p /= dt; return p + p - p * p - 1; }
        if (p > 1 - dt) { p = (p - 1) / dt; return p * p + p + p + 1; }
        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Saw(double p, double dt) => 2 * p - 1 - PolyBlep(p, dt);

    /// <summary><see cref="Saw"/> on four phases at once, the same arithmetic lane by lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<double> Saw4(Vector256<double> p, Vector256<double> dt) =>
        Vector256.Create(2.0) * p - Vector256.Create(1.0) - PolyBlep4(p, dt);

    /// <summary><see cref="Square"/> on four phases at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<double> Square4(Vector256<double> p, Vector256<double> dt)
    {
        var half = Vector256.Create(0.5);
        var one = Vector256.Create(1.0);
        var q = p + half;
        q = Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(q, one), q - one, q);
        var sign = Vector256.ConditionalSelect(Vector256.LessThan(p, half), one, Vector256.Create(-1.0));
        return sign + PolyBlep4(p, dt) - PolyBlep4(q, dt);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<double> PolyBlep4(Vector256<double> p, Vector256<double> dt)
    {
        var one = Vector256.Create(1.0);
        var low = Vector256.LessThan(p, dt);
        var high = Vector256.AndNot(Vector256.GreaterThan(p, one - dt), low);
        // Most samples are far from a step: skip the divisions, which cost more than all the rest.
        if ((low | high) == Vector256<double>.Zero) return Vector256<double>.Zero;
        var t1 = p / dt;
        var t2 = (p - one) / dt;
        var r1 = t1 + t1 - t1 * t1 - one;
        var r2 = t2 * t2 + t2 + t2 + one;
        return Vector256.ConditionalSelect(low, r1, Vector256.ConditionalSelect(high, r2, Vector256<double>.Zero));
    }

    /// <summary>Advances four phases by <paramref name="dt"/>, wrapping each below 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<double> Step4(Vector256<double> p, Vector256<double> dt)
    {
        p += dt;
        var one = Vector256.Create(1.0);
        return Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(p, one), p - one, p);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Square(double p, double dt)
    {
        double q = p + 0.5;
        if (q >= 1) q -= 1;
        return (p < 0.5 ? 1 : -1) + PolyBlep(p, dt) - PolyBlep(q, dt);
    }
}

/// <summary>Send effects applied to a whole track. On a loop the tail that rings past the end is folded onto the start, so the loop stays seamless.</summary>
internal static class Fx
{
    /// <summary>
    /// Two input diffusers into a four-line feedback delay network (Hadamard mix, damped lines),
    /// decorrelated stereo taps. Small and cheap: a room, not a hall.
    /// </summary>
    public static void Reverb(Track t, double send, double seconds, double size = 1, double damp = 5000, double tail = -1)
    {
        if (send <= 0) return;
        int n = t.Length;
        if (tail < 0) tail = Math.Min(seconds, 2.0);
        int tailFrames = (int)(tail * Synth.Rate);
        if (t.Loop) tailFrames = Math.Min(tailFrames, n);
        // A one-shot's tail would fall past its end.
        int total = t.Loop ? n + tailFrames : n;
        int l0 = (int)(1601 * size), l1 = (int)(1867 * size), l2 = (int)(2273 * size), l3 = (int)(2539 * size);
        int a0 = (int)(347 * size), a1 = (int)(113 * size);
        var d0 = new Ring(l0); var d1 = new Ring(l1); var d2 = new Ring(l2); var d3 = new Ring(l3);
        var ap0 = new Ring(a0); var ap1 = new Ring(a1);
        double g0 = Decay(l0, seconds), g1 = Decay(l1, seconds), g2 = Decay(l2, seconds), g3 = Decay(l3, seconds);
        double a = 1 - DMath.Exp(-DMath.TwoPi * damp / Synth.Rate), keep = 1 - a;
        double s0 = 0, s1 = 0, s2 = 0, s3 = 0;
        var L = t.L;
        var R = t.R ?? t.L;
        const double ApG = 0.6;
        // Block by block, no longer than the shortest delay: every delayed sample a block reads was
        // written before it, so all but the lines' damping filters run a vector at a time.
        int most = Math.Max(1, Math.Min(ReverbBlock, Math.Min(a1, l0)));
        var x = Pool.RentUncleared(most); var b = Pool.RentUncleared(most); var y = Pool.RentUncleared(most);
        var v0 = Pool.RentUncleared(most); var v1 = Pool.RentUncleared(most); var v2 = Pool.RentUncleared(most); var v3 = Pool.RentUncleared(most);
        for (int s = 0; s < total;)
        {
            // The input stops at the end; a loop's tail lands on frames already read.
            int m = Math.Min(most, s < n ? n - s : total - s);
            Span<double> xs = x.AsSpan(0, m), bs = b.AsSpan(0, m), ys = y.AsSpan(0, m);
            if (s < n) Vec.SumScaled(xs, L.AsSpan(s, m), R.AsSpan(s, m), 0.25, send);
            else xs.Clear();
            // Two diffusers: y = b − g·x out, x + g·y in.
            ap0.Read(bs);
            Vec.AllPass(bs, xs, ys, ApG);
            ap0.Write(xs);
            ap1.Read(bs);
            Vec.AllPass(bs, ys, xs, ApG);
            ap1.Write(ys);
            // xs now holds the diffused input. Each line: damped (one pole), then its decay.
            d0.Read(v0.AsSpan(0, m)); d1.Read(v1.AsSpan(0, m)); d2.Read(v2.AsSpan(0, m)); d3.Read(v3.AsSpan(0, m));
            for (int i = 0; i < m; i++)
            {
                s0 = Math.FusedMultiplyAdd(keep, s0, a * v0[i]); v0[i] = s0 * g0;
                s1 = Math.FusedMultiplyAdd(keep, s1, a * v1[i]); v1[i] = s1 * g1;
                s2 = Math.FusedMultiplyAdd(keep, s2, a * v2[i]); v2[i] = s2 * g2;
                s3 = Math.FusedMultiplyAdd(keep, s3, a * v3[i]); v3[i] = s3 * g3;
            }
            if (s < n || t.Loop)
            {
                int j = s < n ? s : s - n;
                Vec.ReverbOut(v0.AsSpan(0, m), v1.AsSpan(0, m), v2.AsSpan(0, m), v3.AsSpan(0, m), L.AsSpan(j, m), t.R != null ? t.R.AsSpan(j, m) : Span<double>.Empty);
            }
            Vec.Hadamard(v0.AsSpan(0, m), v1.AsSpan(0, m), v2.AsSpan(0, m), v3.AsSpan(0, m), xs);
            d0.Write(v0.AsSpan(0, m)); d1.Write(v1.AsSpan(0, m)); d2.Write(v2.AsSpan(0, m)); d3.Write(v3.AsSpan(0, m));
            s += m;
        }
        foreach (var r in new[] { x, b, y, v0, v1, v2, v3 }) Pool.Return(r);
        d0.Release(); d1.Release(); d2.Release(); d3.Release(); ap0.Release(); ap1.Release();
    }

    private const int ReverbBlock = 256;

    /// <summary>A delay line read and written a block at a time: each block reads what was written a line's length ago, then writes over it.</summary>
    private struct Ring
    {
        private readonly double[] _buf;
        private readonly int _len;
        private int _pos;

        public Ring(int len)
        {
            _len = len;
            _buf = Pool.Rent(len);
            _pos = 0;
        }

        /// <summary>The next <c>dst.Length</c> samples (at most the line's length).</summary>
        public readonly void Read(Span<double> dst)
        {
            int first = Math.Min(dst.Length, _len - _pos);
            _buf.AsSpan(_pos, first).CopyTo(dst);
            _buf.AsSpan(0, dst.Length - first).CopyTo(dst[first..]);
        }

        /// <summary>Writes over the samples the last <see cref="Read"/> returned and moves on past them.</summary>
        public void Write(ReadOnlySpan<double> src)
        {
            int first = Math.Min(src.Length, _len - _pos);
            src[..first].CopyTo(_buf.AsSpan(_pos, first));
            src[first..].CopyTo(_buf.AsSpan(0, src.Length - first));
            _pos += src.Length;
            if (_pos >= _len) _pos -= _len;
        }

        public readonly void Release() => Pool.Return(_buf);
    }

    /// <summary>
    /// Brings the share of a track's energy above <paramref name="hz"/> into [<paramref name="min"/>,
    /// <paramref name="max"/>] by turning its top band up or down. The share is read through a steep
    /// high-pass (as an analyser's spectrum reads it); the top is turned by a gentle split whose two
    /// parts add back to the input exactly. Both filters are linear, so the share at any gain of the
    /// top follows from a few sums and the gain is solved for, not tried. A loop is filtered across
    /// its seam, so the wrap stays seamless.
    /// </summary>
    public static void KeepBrightness(Track t, double min, double max, double hz = 2000)
    {
        int n = t.Length;
        if (n == 0) return;
        var top = Pool.RentUncleared(n);
        var low = Pool.RentUncleared(n);
        var topOfLow = Pool.RentUncleared(n);
        foreach (var c in t.R != null ? new[] { t.L, t.R } : new[] { t.L })
        {
            HighPass4(c, n, t.Loop, hz, top);
            double et = Vec.SumSquares(top.AsSpan(0, n)), total = Vec.SumSquares(c.AsSpan(0, n));
            if (et <= 0 || total <= et) continue;
            double share = et / total, want = Math.Clamp(share, min, max);
            if (want == share) continue;
            LowPass2(c, n, t.Loop, Osc.OnePoleCoef(hz), low);
            HighPass4(low, n, t.Loop, hz, topOfLow);
            // With the top of the split at gain g: top energy A + 2gC + g²B over total L + 2gX + g²H.
            double sa = 0, sb = 0, sc = 0, sl = 0, sh = 0, sx = 0;
            for (int i = 0; i < n; i++)
            {
                double tl = topOfLow[i], th = top[i] - tl, l = low[i], h = c[i] - l;
                sa += tl * tl; sb += th * th; sc += tl * th;
                sl += l * l; sh += h * h; sx += l * h;
            }
            double Share(double g) => (sa + 2 * g * sc + g * g * sb) / Math.Max(1e-300, sl + 2 * g * sx + g * g * sh);
            // The share grows with the top's gain: halve the interval (in decibels) until it is found.
            double lo = want < share ? -40 : 0, hi = want < share ? 0 : 40;
            for (int k = 0; k < 40; k++)
            {
                double mid = 0.5 * (lo + hi);
                if (Share(DMath.DbToGain(mid)) < want) lo = mid; else hi = mid;
            }
            double gain = DMath.DbToGain(0.5 * (lo + hi));
            for (int i = 0; i < n; i++) c[i] = low[i] + gain * (c[i] - low[i]);
        }
        Pool.Return(top);
        Pool.Return(low);
        Pool.Return(topOfLow);
    }

    /// <summary>A fourth-order Butterworth high-pass into <paramref name="y"/>, started warm on a loop's end.</summary>
    private static void HighPass4(double[] x, int n, bool loop, double hz, double[] y)
    {
        var a = new Svf(hz, 0.5412);
        var b = new Svf(hz, 1.3066);
        if (loop)
            for (int i = Math.Max(0, n - 2048); i < n; i++) b.Hp(a.Hp(x[i]));
        for (int i = 0; i < n; i++) y[i] = b.Hp(a.Hp(x[i]));
    }

    private static void LowPass2(double[] x, int n, bool loop, double a, double[] y)
    {
        double s1 = 0, s2 = 0;
        if (loop)
            for (int i = Math.Max(0, n - 2048); i < n; i++) { s1 += a * (x[i] - s1); s2 += a * (s1 - s2); }
        for (int i = 0; i < n; i++)
        {
            s1 += a * (x[i] - s1);
            s2 += a * (s1 - s2);
            y[i] = s2;
        }
    }

    private static double Decay(int len, double rt60) => DMath.Exp(-6.907755 * len / (rt60 * Synth.Rate));

    /// <summary>
    /// Tempo-synced ping-pong echo, darker with each repeat: two delay lines feeding each other, run
    /// on past the end until the repeats have died away; on a loop that tail lands on the start.
    /// </summary>
    public static void Echo(Track t, double send, double delayFrames, double feedback, int repeats, double lpHz = 3500)
    {
        if (send <= 0) return;
        int n = t.Length;
        int d = Math.Max(1, (int)Math.Round(delayFrames));
        var L = t.L;
        var R = t.R;
        // Ring until the repeats fall 60 dB (or the asked number of repeats, if that is longer).
        int rings = Math.Max(repeats, (int)Math.Ceiling(-6.9 / Math.Log(Math.Max(1e-3, feedback))));
        int total = t.Loop ? n + Math.Min(n, d * rings) : n;
        var a = Pool.Rent(d);
        var b = Pool.Rent(d);
        var fa = new OnePole(lpHz);
        var fb = new OnePole(lpHz);
        int pos = 0;
        for (int s = 0; s < total; s++)
        {
            double x = 0;
            if (s < n) x = (R != null ? 0.5 * (L[s] + R[s]) : L[s]) * send;
            double ya = a[pos], yb = b[pos];
            a[pos] = fa.Lp(x + feedback * yb);
            b[pos] = fb.Lp(feedback * ya);
            if (++pos == d) pos = 0;
            // In place: frame s was read above; a loop's tail lands on frames already read.
            int j = s < n ? s : s - n;
            if (R != null)
            {
                L[j] += 0.85 * ya + 0.15 * yb;
                R[j] += 0.15 * ya + 0.85 * yb;
            }
            else L[j] += ya + yb;
        }
        Pool.Return(a);
        Pool.Return(b);
    }
}
