namespace BeatDeck.Sounds.Synthesis;

/// <summary>Zero-delay state-variable filter: low-, band- and high-pass outputs from one state.</summary>
internal struct Svf
{
    private double _k, _a1, _a2, _a3, _ic1, _ic2;

    public Svf(double hz, double q) : this() => Set(hz, q);

    public void Set(double hz, double q)
    {
        hz = Math.Clamp(hz, 10, 0.45 * Synth.Rate);
        double g = DMath.Tan(Math.PI * hz / Synth.Rate);
        _k = 1 / q;
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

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

    public double Lp(double x) { Run(x, out double lp, out _, out _); return lp; }

    public double Bp(double x) { Run(x, out _, out double bp, out _); return bp; }

    public double Hp(double x) { Run(x, out _, out _, out double hp); return hp; }
}

/// <summary>One-pole low-pass.</summary>
internal struct OnePole
{
    private double _a, _y;

    public OnePole(double hz) : this() => Set(hz);

    public void Set(double hz) => _a = 1 - DMath.Exp(-DMath.TwoPi * Math.Min(hz, 0.45 * Synth.Rate) / Synth.Rate);

    public double Lp(double x) => _y += _a * (x - _y);

    public double Hp(double x) => x - (_y += _a * (x - _y));
}

internal static class Osc
{
    /// <summary>Band-limited step correction for saw and square.</summary>
    public static double PolyBlep(double p, double dt)
    {
        if (p < dt) { p /= dt; return p + p - p * p - 1; }
        if (p > 1 - dt) { p = (p - 1) / dt; return p * p + p + p + 1; }
        return 0;
    }

    public static double Saw(double p, double dt) => 2 * p - 1 - PolyBlep(p, dt);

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
    private static readonly int[] Lines = { 1433, 1601, 1867, 2053, 2273, 2539, 2777, 3011 };

    /// <summary>An 8-line feedback delay network, stereo out, damped.</summary>
    public static void Reverb(Track t, double send, double seconds, double size = 1, double damp = 5000, double tail = -1)
    {
        if (send <= 0) return;
        int n = t.Length;
        if (tail < 0) tail = Math.Min(seconds, 2.5);
        int tailFrames = (int)(tail * Synth.Rate);
        if (t.Loop) tailFrames = Math.Min(tailFrames, n);
        int total = n + tailFrames;
        var outL = new double[total];
        var outR = new double[total];
        const int N = 8;
        var buf = new double[N][];
        var len = new int[N];
        var pos = new int[N];
        var g = new double[N];
        var lp = new double[N];
        double a = 1 - DMath.Exp(-DMath.TwoPi * damp / Synth.Rate);
        for (int i = 0; i < N; i++)
        {
            len[i] = Math.Max(50, (int)(Lines[i] * size));
            buf[i] = new double[len[i]];
            g[i] = DMath.Exp(-6.907755 * len[i] / (seconds * Synth.Rate));
        }
        var L = t.L;
        var R = t.R ?? t.L;
        var v = new double[N];
        for (int s = 0; s < total; s++)
        {
            double x = s < n ? 0.5 * (L[s] + R[s]) * send : 0;
            for (int i = 0; i < N; i++)
            {
                double d = buf[i][pos[i]];
                lp[i] += a * (d - lp[i]);
                v[i] = lp[i] * g[i];
            }
            // Householder mix: v - 2/N * sum
            double sum = 0;
            for (int i = 0; i < N; i++) sum += v[i];
            sum *= 2.0 / N;
            outL[s] = v[0] - v[2] + v[4] - v[6];
            outR[s] = v[1] - v[3] + v[5] - v[7];
            for (int i = 0; i < N; i++)
            {
                buf[i][pos[i]] = v[i] - sum + x;
                if (++pos[i] == len[i]) pos[i] = 0;
            }
        }
        Fold(t, outL, outR, 0.5);
    }

    /// <summary>Tempo-synced ping-pong echo, darker with each repeat.</summary>
    public static void Echo(Track t, double send, double delayFrames, double feedback, int repeats, double lpHz = 3500)
    {
        if (send <= 0) return;
        int n = t.Length;
        var L = t.L;
        var R = t.R ?? t.L;
        int span = n + (int)Math.Ceiling(delayFrames * repeats) + 1;
        if (t.Loop) span = n;
        var src = new double[n];
        for (int i = 0; i < n; i++) src[i] = 0.5 * (L[i] + R[i]) * send;
        var outL = new double[t.Loop ? n : span];
        var outR = new double[t.Loop ? n : span];
        var f = new OnePole(lpHz);
        double amp = 1;
        for (int k = 1; k <= repeats; k++)
        {
            // Warm the filter on the loop's end so the wrap carries its state.
            if (t.Loop) for (int i = Math.Max(0, n - 2048); i < n; i++) f.Lp(src[i]);
            for (int i = 0; i < n; i++) src[i] = f.Lp(src[i]);
            double shift = delayFrames * k;
            int whole = (int)Math.Floor(shift);
            double fr = shift - whole;
            var dst = (k & 1) == 1 ? outL : outR;
            var other = (k & 1) == 1 ? outR : outL;
            for (int i = 0; i < n; i++)
            {
                // Linear interpolation for the fractional part of the delay.
                double v = src[i] * amp;
                long j = i + whole;
                if (t.Loop) j %= n;
                if (j < dst.Length) { dst[j] += v * (1 - fr) * 0.85; other[j] += v * (1 - fr) * 0.15; }
                long j2 = j + 1;
                if (t.Loop && j2 == n) j2 = 0;
                if (j2 < dst.Length) { dst[j2] += v * fr * 0.85; other[j2] += v * fr * 0.15; }
            }
            amp *= feedback;
        }
        Fold(t, outL, outR, 1);
    }

    private static void Fold(Track t, double[] outL, double[] outR, double gain)
    {
        int n = t.Length;
        var L = t.L;
        var R = t.R;
        for (int s = 0; s < outL.Length; s++)
        {
            int j = s;
            if (j >= n)
            {
                if (!t.Loop) break;
                j %= n;
            }
            if (R != null)
            {
                L[j] += outL[s] * gain;
                R[j] += outR[s] * gain;
            }
            else L[j] += 0.5 * (outL[s] + outR[s]) * gain;
        }
    }
}
