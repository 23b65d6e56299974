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
        // A one-shot's tail would fall past its end: only a loop's is worked out (onto its start).
        int total = t.Loop ? n + tailFrames : n;
        int l0 = (int)(1601 * size), l1 = (int)(1867 * size), l2 = (int)(2273 * size), l3 = (int)(2539 * size);
        int a0 = (int)(347 * size), a1 = (int)(113 * size);
        var d0 = new double[l0]; var d1 = new double[l1]; var d2 = new double[l2]; var d3 = new double[l3];
        var ap0 = new double[a0]; var ap1 = new double[a1];
        int p0 = 0, p1 = 0, p2 = 0, p3 = 0, q0 = 0, q1 = 0;
        double g0 = Decay(l0, seconds), g1 = Decay(l1, seconds), g2 = Decay(l2, seconds), g3 = Decay(l3, seconds);
        double a = 1 - DMath.Exp(-DMath.TwoPi * damp / Synth.Rate);
        double s0 = 0, s1 = 0, s2 = 0, s3 = 0;
        var L = t.L;
        var R = t.R ?? t.L;
        const double ApG = 0.6;
        for (int s = 0; s < total; s++)
        {
            double x = s < n ? 0.25 * (L[s] + R[s]) * send : 0;
            double b = ap0[q0];
            double y = b - ApG * x;
            ap0[q0] = x + ApG * y;
            if (++q0 == a0) q0 = 0;
            b = ap1[q1];
            double y2 = b - ApG * y;
            ap1[q1] = y + ApG * y2;
            if (++q1 == a1) q1 = 0;
            s0 += a * (d0[p0] - s0);
            s1 += a * (d1[p1] - s1);
            s2 += a * (d2[p2] - s2);
            s3 += a * (d3[p3] - s3);
            double v0 = s0 * g0, v1 = s1 * g1, v2 = s2 * g2, v3 = s3 * g3;
            // In place: frame s was read above; a loop's tail lands on frames already read.
            double ol = v0 + v2 * 0.6 - v3 * 0.3, or = v1 + v3 * 0.6 - v2 * 0.3;
            int j = s < n ? s : s - n;
            if (s < n || t.Loop)
            {
                if (t.R != null) { L[j] += ol; t.R[j] += or; }
                else L[j] += 0.5 * (ol + or);
            }
            double h0 = v0 + v1 + v2 + v3, h1 = v0 - v1 + v2 - v3, h2 = v0 + v1 - v2 - v3, h3 = v0 - v1 - v2 + v3;
            d0[p0] = 0.5 * h0 + y2;
            d1[p1] = 0.5 * h1 - y2;
            d2[p2] = 0.5 * h2 + y2;
            d3[p3] = 0.5 * h3 - y2;
            if (++p0 == l0) p0 = 0;
            if (++p1 == l1) p1 = 0;
            if (++p2 == l2) p2 = 0;
            if (++p3 == l3) p3 = 0;
        }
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
