using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace BeatDeck.Sounds.Synthesis;

/// <summary>A pitched voice: renders one note (mono) into a scratch buffer.</summary>
internal abstract class Instrument
{
    /// <summary>Frames the note lasts, its release included, for a key held <paramref name="gate"/> frames.</summary>
    public abstract int Length(double hz, int gate);

    public abstract void Render(double[] dst, int len, double hz, int gate, double vel, double frac, ref Noise noise);

    protected static void FadeEnd(double[] dst, int len, int fade)
    {
        fade = Math.Min(fade, len);
        for (int i = 0; i < fade; i++) dst[len - 1 - i] *= i / (double)fade;
    }

    /// <summary>
    /// Adds the noise of a strike (a pick, a mallet) above <paramref name="hz"/> to a note: a few
    /// milliseconds of high-passed noise, its own for each pitch, so a note renders the same
    /// whichever way it is rendered.
    /// </summary>
    protected static void AddStrike(double[] dst, int len, double pitch, double level, double tau, double hz = 5000)
    {
        if (level <= 0) return;
        var noise = new Noise((uint)BitConverter.DoubleToInt64Bits(pitch) ^ 0x5bd1e995u);
        int n = Math.Min(len, (int)(tau * 7 * Synth.Rate));
        double a = Osc.OnePoleCoef(hz), h1 = 0, h2 = 0, e = level, de = DMath.DecayPerSample(tau);
        for (int i = 0; i < n; i++)
        {
            double x = noise.Next();
            h1 += a * (x - h1);
            double x1 = x - h1;
            h2 += a * (x1 - h2);
            dst[i] += (x1 - h2) * e * Math.Min(1, i * (1 / 20.0));
            e *= de;
        }
    }

    /// <summary>Per lane f(hz of the lane's note); lanes past the notes repeat the last one.</summary>
    protected static Vector256<double> Lanes(double[] hz, Func<double, double> f) => Vector256.Create(
        f(hz[0]), f(hz[Math.Min(1, hz.Length - 1)]), f(hz[Math.Min(2, hz.Length - 1)]), f(hz[Math.Min(3, hz.Length - 1)]));

    /// <summary>Writes lane l of <paramref name="y"/> to frame i of note l.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static void Scatter(double[][] dst, int i, Vector256<double> y)
    {
        for (int l = 0; l < dst.Length; l++) dst[l][i] = y.GetElement(l);
    }

    /// <summary>A release envelope factor: 1 while held, then an exponential fall.</summary>
    protected struct Release
    {
        private double _g;
        private readonly double _d;
        private readonly int _gate;

        public Release(int gate, double tau)
        {
            _g = 1;
            _d = DMath.DecayPerSample(tau);
            _gate = gate;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public double Next(int i)
        {
            if (i >= _gate) _g *= _d;
            return _g;
        }
    }
}

/// <summary>
/// An instrument that renders up to four notes of one length and onset offset together, one per
/// vector lane: each note gets the same samples <see cref="Instrument.Render"/> gives it, but the
/// serial filter and oscillator steps of four notes cost about what one did.
/// </summary>
internal interface IChordVoice
{
    /// <summary>False where the hardware lacks what the lanes need; then notes render one by one.</summary>
    bool CanRender4 { get; }

    void Render4(double[][] dst, int len, double[] hz, int gate, double vel, double frac);
}

/// <summary>
/// Tine electric piano: phase modulation at ratio 1 for the bark, a fast-fading high partial for the
/// bell, and the tine's own third mode (17.55 × the note) as a ping of a few milliseconds.
/// </summary>
internal sealed class ElectricPiano : Instrument, IChordVoice
{
    public double Bark = 1.6, Bell = 0.25, Decay = 1.8, Tremolo = 0;
    private const double TineRatio = 17.55, TineTau = 0.02, TineLevel = 1.0;

    /// <summary>The ping's level for a note (none where it would pass 18 kHz) and the frames it lasts (to −90 dB).</summary>
    private double Tine(double hz, double vel) => TineRatio * hz < 18000 ? Bell * vel * TineLevel : 0;

    private static int TineFrames(int len) => Math.Min(len, (int)(TineTau * 10.4 * Synth.Rate));

    public override int Length(double hz, int gate) => gate + (int)(0.35 * Synth.Rate);

    public override void Render(double[] dst, int len, double hz, int gate, double vel, double frac, ref Noise noise)
    {
        double dt = hz * Synth.InvRate;
        double pc = frac * dt;
        double tau = Decay * DMath.Pow(261.6 / hz, 0.45);
        double amp = 1, damp = DMath.DecayPerSample(tau);
        double idx = Bark * (0.45 + 0.55 * vel), didx = DMath.DecayPerSample(0.35);
        double bell = Bell * vel, dbell = DMath.DecayPerSample(0.05 * DMath.Pow(261.6 / hz, 0.3));
        var rel = new Release(gate, 0.07);
        double att = 1 / (0.0015 * Synth.Rate);
        double tine = Tine(hz, vel), dtine = DMath.DecayPerSample(TineTau);
        int tineLen = tine > 0 ? TineFrames(len) : 0;
        for (int i = 0; i < len; i++)
        {
            double m = DMath.SinCycle(pc) * (idx + 0.15) * (1 / DMath.TwoPi);
            double s = DMath.SinCycle(pc + m) + DMath.SinCycle(pc * 7) * bell;
            s += DMath.SinCycle(pc * 2) * 0.12 * idx;
            if (i < tineLen)
            {
                s += DMath.SinCycle(pc * TineRatio) * tine;
                tine *= dtine;
            }
            pc += dt;
            amp *= damp;
            idx *= didx;
            bell *= dbell;
            double a = Math.Min(1, (i + frac) * att) * amp * rel.Next(i);
            dst[i] = s * a * vel * 0.6;
        }
        FadeEnd(dst, len, 256);
    }

    public bool CanRender4 => Avx.IsSupported;

    // Compiled optimised from the first call: its vector state is lost in the switch from a first
    // quick compile to an optimised one part-way through a loop.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render4(double[][] dst, int len, double[] hz, int gate, double vel, double frac)
    {
        var dt = Lanes(hz, h => h * Synth.InvRate);
        var pc = Vector256.Create(frac) * dt;
        var damp = Lanes(hz, h => DMath.DecayPerSample(Decay * DMath.Pow(261.6 / h, 0.45)));
        var dbell = Lanes(hz, h => DMath.DecayPerSample(0.05 * DMath.Pow(261.6 / h, 0.3)));
        var amp = Vector256.Create(1.0);
        double idx = Bark * (0.45 + 0.55 * vel), didx = DMath.DecayPerSample(0.35);
        var bell = Vector256.Create(Bell * vel);
        var rel = new Release(gate, 0.07);
        double att = 1 / (0.0015 * Synth.Rate);
        // The carrier's phases only grow from frac·dt; well short of the table's reduction point they need no checks.
        bool near = 7 * (len + 1) * hz.Max() * Synth.InvRate < 90000;
        var seven = Vector256.Create(7.0);
        var two = Vector256.Create(2.0);
        var tine = Lanes(hz, h => Tine(h, vel));
        var dtine = Vector256.Create(DMath.DecayPerSample(TineTau));
        int tineLen = tine == Vector256<double>.Zero ? 0 : TineFrames(len);
        bool tineNear = TineRatio * (tineLen + 1) * hz.Max() * Synth.InvRate < 90000;
        var tineRatio = Vector256.Create(TineRatio);
        for (int i = 0; i < len; i++)
        {
            var m = DMath.SinCycle4(pc, near) * Vector256.Create(idx + 0.15) * Vector256.Create(1 / DMath.TwoPi);
            var s = DMath.SinCycle4(pc + m) + DMath.SinCycle4(pc * seven, near) * bell;
            s += DMath.SinCycle4(pc * two, near) * Vector256.Create(0.12) * Vector256.Create(idx);
            if (i < tineLen)
            {
                s += DMath.SinCycle4(pc * tineRatio, tineNear) * tine;
                tine *= dtine;
            }
            pc += dt;
            amp *= damp;
            idx *= didx;
            bell *= dbell;
            var a = Vector256.Create(Math.Min(1, (i + frac) * att)) * amp * Vector256.Create(rel.Next(i));
            Scatter(dst, i, s * a * Vector256.Create(vel) * Vector256.Create(0.6));
        }
        foreach (var d in dst) FadeEnd(d, len, 256);
    }
}

/// <summary>
/// Hammered string: stretched partials f·n·√(1+B·n²), scaled so the first partial sits exactly on the
/// note. Each partial is a two-term recurrence (no trig per sample) with a two-stage decay.
/// </summary>
internal sealed class Piano : Instrument
{
    public double Brightness = 1, DecayScale = 1;
    /// <summary>Highest partial frequency; inside a mix the top octave is masked anyway.</summary>
    public double TopHz = 16000;
    public int MaxPartials = 28;

    public override int Length(double hz, int gate) => gate + (int)(0.25 * Synth.Rate);

    public override void Render(double[] dst, int len, double hz, int gate, double vel, double frac, ref Noise noise)
    {
        double b = 0.00015 * DMath.Pow(hz / 261.6, 1.2);
        double f0 = hz / Math.Sqrt(1 + b);
        var rel = new Release(gate, 0.12);
        var hammer = new Svf(Math.Min(12000, hz * 6), 0.9);
        double he = 0.25 * vel, dhe = DMath.DecayPerSample(0.004);
        double att = 1 / (0.0008 * Synth.Rate);
        int attack = Math.Min(len, (int)(0.0008 * Synth.Rate) + 2);
        // Envelope first (attack, hammer, release), then each partial is added in its own tight loop:
        // a two-term recurrence with a two-stage decay, all in registers.
        for (int i = 0; i < len; i++)
        {
            double a = (i < attack ? Math.Min(1, (i + frac) * att) : 1) * rel.Next(i);
            dst[i] = a;
        }
        int hammerLen = Math.Min(len, (int)(0.04 * Synth.Rate));
        var env = Pool.Rent(len);
        Array.Copy(dst, env, len);
        Array.Clear(dst, 0, len);
        for (int i = 0; i < hammerLen; i++)
        {
            dst[i] = hammer.Bp(noise.Next()) * he;
            he *= dhe;
        }
        double baseTau = 3.2 * DecayScale * DMath.Pow(261.6 / hz, 0.6);
        double bright = (0.6 + 0.8 * vel) * Brightness;
        // Partial parameters, padded to a multiple of four with silent partials.
        int count = 0;
        while (count < MaxPartials && (count + 1) * f0 * Math.Sqrt(1 + b * (count + 1) * (count + 1)) <= TopHz) count++;
        int groups = (count + 3) / 4;
        var y1 = new double[groups * 4];
        var y2 = new double[groups * 4];
        var c2 = new double[groups * 4];
        var ea = new double[groups * 4];
        var eb = new double[groups * 4];
        var da = new double[groups * 4];
        var db = new double[groups * 4];
        var plen = new int[groups * 4];
        for (int k = 0; k < count; k++)
        {
            int n = k + 1;
            double fn = n * f0 * Math.Sqrt(1 + b * n * n);
            double w = DMath.TwoPi * fn * Synth.InvRate;
            // Hammer striking about 1/8 along the string shapes the spectrum; brighter when harder.
            double amp = Math.Abs(DMath.Sin(Math.PI * n / 8.3)) / DMath.Pow(n, 1.6 - 0.5 * bright) * (n == 1 ? 1.0 : 0.9);
            if (fn > 4000) amp *= 4000 / fn;
            double ph = w * frac;
            y1[k] = DMath.Sin(ph);
            y2[k] = DMath.Sin(ph - w);
            c2[k] = 2 * DMath.Cos(w);
            double tau = baseTau / (1 + 0.18 * (n - 1) + fn / 6000);
            ea[k] = amp * 0.65;
            eb[k] = amp * 0.35;
            da[k] = DMath.DecayPerSample(tau * 0.25);
            db[k] = DMath.DecayPerSample(tau * 1.3);
            // Past −90 dB a partial adds nothing.
            plen[k] = Math.Min(len, (int)(tau * 1.3 * 10.4 * Synth.Rate));
        }
        if (Avx.IsSupported)
        {
            // Four partials per vector, two vectors per pass, so the CPU overlaps eight recurrences;
            // each frame still sums each group's partials in order, then the groups in order.
            int gi = 0;
            for (; gi + 1 < groups; gi += 2)
            {
                var pa = new PartialGroup(y1, y2, c2, ea, eb, da, db, plen, gi * 4);
                var pb = new PartialGroup(y1, y2, c2, ea, eb, da, db, plen, gi * 4 + 4);
                PartialGroup.AddPair(dst, ref pa, ref pb);
            }
            if (gi < groups)
            {
                var pa = new PartialGroup(y1, y2, c2, ea, eb, da, db, plen, gi * 4);
                pa.Add(dst, 0);
            }
        }
        else
            // Four partials per pass: their recurrences are independent, so the CPU overlaps them.
            for (int g0 = 0; g0 < groups * 4; g0 += 4)
            {
                double a1 = y1[g0], a2 = y2[g0], ac = c2[g0], aea = ea[g0], aeb = eb[g0], ada = da[g0], adb = db[g0];
                double b1 = y1[g0 + 1], b2 = y2[g0 + 1], bc = c2[g0 + 1], bea = ea[g0 + 1], beb = eb[g0 + 1], bda = da[g0 + 1], bdb = db[g0 + 1];
                double c1 = y1[g0 + 2], cc2 = y2[g0 + 2], cc = c2[g0 + 2], cea = ea[g0 + 2], ceb = eb[g0 + 2], cda = da[g0 + 2], cdb = db[g0 + 2];
                double d1 = y1[g0 + 3], d2 = y2[g0 + 3], dc = c2[g0 + 3], dea = ea[g0 + 3], deb = eb[g0 + 3], dda = da[g0 + 3], ddb = db[g0 + 3];
                int m = Math.Max(Math.Max(plen[g0], plen[g0 + 1]), Math.Max(plen[g0 + 2], plen[g0 + 3]));
                for (int i = 0; i < m; i++)
                {
                    double ya = ac * a1 - a2; a2 = a1; a1 = ya;
                    double yb = bc * b1 - b2; b2 = b1; b1 = yb;
                    double yc = cc * c1 - cc2; cc2 = c1; c1 = yc;
                    double yd = dc * d1 - d2; d2 = d1; d1 = yd;
                    dst[i] += ya * (aea + aeb) + yb * (bea + beb) + yc * (cea + ceb) + yd * (dea + deb);
                    aea *= ada; aeb *= adb;
                    bea *= bda; beb *= bdb;
                    cea *= cda; ceb *= cdb;
                    dea *= dda; deb *= ddb;
                }
            }
        double g = vel * 0.55;
        for (int i = 0; i < len; i++) dst[i] *= env[i] * g;
        Pool.Return(env);
        FadeEnd(dst, len, 512);
    }
}

/// <summary>
/// Four piano partials in one vector: each a two-term recurrence with a two-stage decay. Sums per
/// frame go lane 0 to 3, as four scalar partials added one after another would.
/// </summary>
internal struct PartialGroup
{
    private Vector256<double> _y1, _y2, _ea, _eb;
    private readonly Vector256<double> _c, _da, _db;
    /// <summary>Frames the longest of the four lasts.</summary>
    public readonly int M;

    public PartialGroup(double[] y1, double[] y2, double[] c2, double[] ea, double[] eb, double[] da, double[] db, int[] plen, int at)
    {
        _y1 = Vector256.Create(y1.AsSpan(at, 4));
        _y2 = Vector256.Create(y2.AsSpan(at, 4));
        _c = Vector256.Create(c2.AsSpan(at, 4));
        _ea = Vector256.Create(ea.AsSpan(at, 4));
        _eb = Vector256.Create(eb.AsSpan(at, 4));
        _da = Vector256.Create(da.AsSpan(at, 4));
        _db = Vector256.Create(db.AsSpan(at, 4));
        M = Math.Max(Math.Max(plen[at], plen[at + 1]), Math.Max(plen[at + 2], plen[at + 3]));
    }

    /// <summary>The four partials' contributions to the next frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector256<double> Next()
    {
        var y = _c * _y1 - _y2;
        _y2 = _y1;
        _y1 = y;
        var p = y * (_ea + _eb);
        _ea *= _da;
        _eb *= _db;
        return p;
    }

    /// <summary>The next frame's sum, lane 0 first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private double Next1()
    {
        var p = Next();
        return p.GetElement(0) + p.GetElement(1) + p.GetElement(2) + p.GetElement(3);
    }

    /// <summary>The next four frames' sums, each lane 0 first: the four vectors transposed, then added.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector256<double> Next4()
    {
        var p0 = Next();
        var p1 = Next();
        var p2 = Next();
        var p3 = Next();
        var t0 = Avx.UnpackLow(p0, p1);
        var t1 = Avx.UnpackHigh(p0, p1);
        var t2 = Avx.UnpackLow(p2, p3);
        var t3 = Avx.UnpackHigh(p2, p3);
        return Avx.Permute2x128(t0, t2, 0x20) + Avx.Permute2x128(t1, t3, 0x20) + Avx.Permute2x128(t0, t2, 0x31) + Avx.Permute2x128(t1, t3, 0x31);
    }

    /// <summary>Adds frames <paramref name="from"/> to M.</summary>
    public void Add(double[] dst, int from)
    {
        int i = from;
        for (; i + 4 <= M; i += 4) (Vector256.Create(dst.AsSpan(i, 4)) + Next4()).CopyTo(dst.AsSpan(i, 4));
        for (; i < M; i++) dst[i] += Next1();
    }

    /// <summary>Two groups in one pass while both last; frame by frame, the first group's sum is added first.</summary>
    public static void AddPair(double[] dst, ref PartialGroup a, ref PartialGroup b)
    {
        int both = Math.Min(a.M, b.M), i = 0;
        for (; i + 4 <= both; i += 4)
        {
            var sa = a.Next4();
            var sb = b.Next4();
            (Vector256.Create(dst.AsSpan(i, 4)) + sa + sb).CopyTo(dst.AsSpan(i, 4));
        }
        for (; i < both; i++)
        {
            double sa = a.Next1(), sb = b.Next1();
            dst[i] = dst[i] + sa + sb;
        }
        a.Add(dst, i);
        b.Add(dst, i);
    }
}

/// <summary>Woody pitched percussion: a short downward pitch drop that decays to exactly the note, a hollow second partial, a knock.</summary>
internal sealed class LogDrum : Instrument
{
    public double Drop = 0.7, DropTau = 0.014, Decay = 0.45, Drive = 1.8, Knock = 0.4;

    public override int Length(double hz, int gate) => Math.Max(gate, (int)(Decay * 5 * Synth.Rate));

    public override void Render(double[] dst, int len, double hz, int gate, double vel, double frac, ref Noise noise)
    {
        double dr = Drop * DMath.Exp(-frac / (DropTau * Synth.Rate)), ddr = DMath.DecayPerSample(DropTau);
        double p1 = 0, p2 = 0, p3 = 0;
        double e1 = 1, d1 = DMath.DecayPerSample(Decay);
        double e2 = 0.3, d2 = DMath.DecayPerSample(Decay * 0.4);
        double e3 = 0.35, d3 = DMath.DecayPerSample(0.025);
        var bp = new Svf(Math.Min(6000, hz * 4), 1.2);
        double ne = Knock, dne = DMath.DecayPerSample(0.005);
        double norm = 1 / DMath.Soft(Drive);
        double att = 1 / (0.0006 * Synth.Rate);
        for (int i = 0; i < len; i++)
        {
            double f = hz * (1 + dr) * Synth.InvRate;
            dr *= ddr;
            p1 += f;
            p2 += 2 * f;
            p3 += 3.93 * f;
            double s = DMath.SinCycle(p1) * e1 + DMath.SinCycle(p2) * e2 * e1;
            s = DMath.Soft(s * Drive) * norm;
            s += DMath.SinCycle(p3) * e3 + bp.Bp(noise.Next()) * ne;
            e1 *= d1;
            e2 *= d2 / d1;
            e3 *= d3;
            ne *= dne;
            double a = Math.Min(1, (i + frac) * att);
            dst[i] = s * a * vel * 0.8;
        }
        FadeEnd(dst, len, 256);
    }
}

/// <summary>
/// Saw and square through a low-pass whose cutoff snaps shut: plucks and stabs. The strike also
/// lets the waves' top octaves through (a high-pass above the filter's reach, fading faster than
/// the note): the air of a bright pluck.
/// </summary>
internal sealed class Pluck : Instrument, IChordVoice
{
    public double Cutoff = 600, EnvHz = 5000, EnvTau = 0.12, Decay = 0.35, SquareMix = 0.3, Q = 1.2, Detune = 0.004;
    /// <summary>Level of the strike's top octaves (0 for none) and how fast they fade; the pick's noise.</summary>
    public double Air = 0, AirTau = 0.08, Pick = 0;
    private const double AirHz = 6000, PickTau = 0.006;

    /// <summary>
    /// The strike's air from its filter envelope: a harder snap lets more of the top through, for
    /// a little less time than the snap itself takes. Drawn from what the recipe already chose, so
    /// the phrase's other choices stay as they were.
    /// </summary>
    public Pluck WithAir()
    {
        Air = 0.7 + 0.6 * Math.Clamp((EnvHz - 4250) / 7650, 0, 1);
        AirTau = EnvTau;
        Pick = 0.8 * Air;
        return this;
    }

    public override int Length(double hz, int gate) => Math.Min(gate + (int)(0.15 * Synth.Rate), (int)(Decay * 6 * Synth.Rate));

    public override void Render(double[] dst, int len, double hz, int gate, double vel, double frac, ref Noise noise)
    {
        double dt = hz * Synth.InvRate, dt2 = dt * (1 + Detune);
        // Both waves start at a zero crossing, so the onset is a pluck, not a click.
        double p = 0.5 + frac * dt, p2 = 0.75;
        double fe = EnvHz * (0.5 + 0.5 * vel), dfe = DMath.DecayPerSample(EnvTau);
        double amp = 1, damp = DMath.DecayPerSample(Decay);
        var f = new Svf(Cutoff + fe, Q);
        var rel = new Release(gate, 0.06);
        double att = 1 / (0.002 * Synth.Rate);
        double ha = Osc.OnePoleCoef(AirHz), h1 = 0, h2 = 0;
        double air = Air * (0.5 + 0.5 * vel), dair = DMath.DecayPerSample(AirTau);
        for (int i = 0; i < len; i++)
        {
            if ((i & 15) == 0) f.Set(Cutoff + fe, Q);
            double s = Osc.Saw(p, dt) * (1 - SquareMix) + Osc.Square(p2, dt2) * SquareMix;
            p += dt; if (p >= 1) p -= 1;
            p2 += dt2; if (p2 >= 1) p2 -= 1;
            h1 += ha * (s - h1);
            double x1 = s - h1;
            h2 += ha * (x1 - h2);
            double y = f.Lp(s) + (x1 - h2) * air;
            air *= dair;
            fe *= dfe;
            amp *= damp;
            double a = Math.Min(1, (i + frac) * att) * amp * rel.Next(i);
            dst[i] = y * a * vel * 0.5;
        }
        AddStrike(dst, len, hz, Pick * vel * 0.5, PickTau);
        FadeEnd(dst, len, 256);
    }

    public bool CanRender4 => Vector256.IsHardwareAccelerated;

    // Compiled optimised from the first call: its vector state is lost in the switch from a first
    // quick compile to an optimised one part-way through a loop.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render4(double[][] dst, int len, double[] hz, int gate, double vel, double frac)
    {
        var dt = Lanes(hz, h => h * Synth.InvRate);
        var dt2 = Lanes(hz, h => h * Synth.InvRate * (1 + Detune));
        var p = Vector256.Create(0.5) + Vector256.Create(frac) * dt;
        var p2 = Vector256.Create(0.75);
        var ic1 = Vector256<double>.Zero;
        var ic2 = Vector256<double>.Zero;
        double fe = EnvHz * (0.5 + 0.5 * vel), dfe = DMath.DecayPerSample(EnvTau);
        double amp = 1, damp = DMath.DecayPerSample(Decay);
        var f = new Svf(Cutoff + fe, Q);
        var rel = new Release(gate, 0.06);
        double att = 1 / (0.002 * Synth.Rate);
        var sawMix = Vector256.Create(1 - SquareMix);
        var squareMix = Vector256.Create(SquareMix);
        var ha = Vector256.Create(Osc.OnePoleCoef(AirHz));
        var h1 = Vector256<double>.Zero;
        var h2 = Vector256<double>.Zero;
        double air = Air * (0.5 + 0.5 * vel), dair = DMath.DecayPerSample(AirTau);
        for (int i = 0; i < len; i++)
        {
            if ((i & 15) == 0) f.Set(Cutoff + fe, Q);
            var s = Osc.Saw4(p, dt) * sawMix + Osc.Square4(p2, dt2) * squareMix;
            p = Osc.Step4(p, dt);
            p2 = Osc.Step4(p2, dt2);
            h1 += ha * (s - h1);
            var x1 = s - h1;
            h2 += ha * (x1 - h2);
            var y = f.Lp4(s, ref ic1, ref ic2) + (x1 - h2) * Vector256.Create(air);
            air *= dair;
            fe *= dfe;
            amp *= damp;
            double a = Math.Min(1, (i + frac) * att) * amp * rel.Next(i);
            Scatter(dst, i, y * Vector256.Create(a) * Vector256.Create(vel) * Vector256.Create(0.5));
        }
        for (int l = 0; l < dst.Length; l++) AddStrike(dst[l], len, hz[l], Pick * vel * 0.5, PickTau);
        foreach (var d in dst) FadeEnd(d, len, 256);
    }
}

/// <summary>A detuned saw pair under a slowly breathing low-pass, slow attack: pads.</summary>
internal sealed class Pad : Instrument, IChordVoice
{
    public double Cutoff = 1800, Attack = 0.35, ReleaseTime = 0.3, Spread = 0.12, LfoHz = 0.3;

    public override int Length(double hz, int gate) => gate + (int)(ReleaseTime * 3.5 * Synth.Rate);

    public override void Render(double[] dst, int len, double hz, int gate, double vel, double frac, ref Noise noise)
    {
        double k = DMath.Pow2(Spread / 12);
        double dt1 = hz * Synth.InvRate * k, dt2 = hz * Synth.InvRate / k;
        double p1 = frac * dt1, p2 = 0.5 + frac * dt2;
        var f = new Svf(Cutoff, 0.8);
        var rel = new Release(gate, ReleaseTime);
        double att = 1 / (Attack * Synth.Rate);
        double lfo = 0, dl = 32 * LfoHz * Synth.InvRate;
        for (int i = 0; i < len; i++)
        {
            if ((i & 31) == 0)
            {
                f.Set(Cutoff * (1 + 0.3 * DMath.SinCycle(lfo)), 0.8);
                lfo += dl;
            }
            double s = Osc.Saw(p1, dt1) + Osc.Saw(p2, dt2);
            p1 += dt1; if (p1 >= 1) p1 -= 1;
            p2 += dt2; if (p2 >= 1) p2 -= 1;
            double a = Math.Min(1, (i + frac) * att);
            a = a * a * (3 - 2 * a);
            dst[i] = f.Lp(s) * a * rel.Next(i) * vel * 0.27;
        }
        FadeEnd(dst, len, 512);
    }

    /// <summary>
    /// Up to four notes of one length and onset offset rendered together, one per vector lane: the
    /// same samples <see cref="Render"/> gives each, in a quarter of the filter's serial time.
    /// </summary>
    public bool CanRender4 => Vector256.IsHardwareAccelerated;

    // Compiled optimised from the first call: its vector state is lost in the switch from a first
    // quick compile to an optimised one part-way through a loop.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render4(double[][] dst, int len, double[] hz, int gate, double vel, double frac)
    {
        double k = DMath.Pow2(Spread / 12);
        var dt1 = Lanes(hz, h => h * Synth.InvRate * k);
        var dt2 = Lanes(hz, h => h * Synth.InvRate / k);
        var p1 = Vector256.Create(frac) * dt1;
        var p2 = Vector256.Create(0.5) + Vector256.Create(frac) * dt2;
        var ic1 = Vector256<double>.Zero;
        var ic2 = Vector256<double>.Zero;
        var f = new Svf(Cutoff, 0.8);
        var rel = new Release(gate, ReleaseTime);
        double att = 1 / (Attack * Synth.Rate);
        double lfo = 0, dl = 32 * LfoHz * Synth.InvRate;
        for (int i = 0; i < len; i++)
        {
            if ((i & 31) == 0)
            {
                f.Set(Cutoff * (1 + 0.3 * DMath.SinCycle(lfo)), 0.8);
                lfo += dl;
            }
            var s = Osc.Saw4(p1, dt1) + Osc.Saw4(p2, dt2);
            p1 = Osc.Step4(p1, dt1);
            p2 = Osc.Step4(p2, dt2);
            double a = Math.Min(1, (i + frac) * att);
            a = a * a * (3 - 2 * a);
            Scatter(dst, i, f.Lp4(s, ref ic1, ref ic2) * Vector256.Create(a) * Vector256.Create(rel.Next(i)) * Vector256.Create(vel) * Vector256.Create(0.27));
        }
        foreach (var d in dst) FadeEnd(d, len, 512);
    }
}

/// <summary>Two-operator bell: a non-integer ratio gives the glassy shimmer, the index fades to a pure tone.</summary>
internal sealed class Bell : Instrument
{
    public double Ratio = 3.5, Index = 2.2, Decay = 0.9;
    private const double StrikeA = 11.7, StrikeB = 17.3;

    public override int Length(double hz, int gate) => Math.Min(gate + (int)(0.5 * Synth.Rate), (int)(Decay * 5 * Synth.Rate));

    public override void Render(double[] dst, int len, double hz, int gate, double vel, double frac, ref Noise noise)
    {
        double dt = hz * Synth.InvRate;
        double pc = frac * dt, pm = frac * dt * Ratio;
        double amp = 1, damp = DMath.DecayPerSample(Decay * DMath.Pow(440 / hz, 0.3));
        // Keep the sidebands (about index + 2 of them) under 16 kHz, or they fold back as aliases.
        double maxIdx = Math.Max(0.2, (16000 - hz) / (hz * Ratio) - 2);
        double idx = Math.Min(Index, maxIdx) * vel, didx = DMath.DecayPerSample(0.25);
        var rel = new Release(gate, 0.2);
        double att = 1 / (0.001 * Synth.Rate);
        // The metal's high modes ring for a moment after the strike, where they stay under 18 kHz.
        double sa = StrikeA * hz < 18000 ? 0.5 * vel : 0, sb = StrikeB * hz < 18000 ? 0.35 * vel : 0, ds = DMath.DecayPerSample(0.04);
        int strikeLen = sa > 0 ? Math.Min(len, (int)(0.04 * 10.4 * Synth.Rate)) : 0;
        for (int i = 0; i < len; i++)
        {
            double s = DMath.SinCycle(pc + DMath.SinCycle(pm) * idx * (1 / DMath.TwoPi));
            if (i < strikeLen)
            {
                s += DMath.SinCycle(pc * StrikeA) * sa + DMath.SinCycle(pc * StrikeB) * sb;
                sa *= ds;
                sb *= ds;
            }
            pc += dt;
            pm += dt * Ratio;
            amp *= damp;
            idx *= didx;
            dst[i] = s * Math.Min(1, (i + frac) * att) * amp * rel.Next(i) * vel * 0.5;
        }
        FadeEnd(dst, len, 256);
    }
}

/// <summary>Saw/square lead with delayed vibrato; <see cref="Air"/> lets the waves' top octaves past the filter.</summary>
internal sealed class Lead : Instrument
{
    public double Cutoff = 3000, SquareMix = 0.4, Vibrato = 0.15, Attack = 0.008, Air = 0;
    private const double AirHz = 6000;

    public override int Length(double hz, int gate) => gate + (int)(0.2 * Synth.Rate);

    public override void Render(double[] dst, int len, double hz, int gate, double vel, double frac, ref Noise noise)
    {
        double p0 = hz * frac * Synth.InvRate;
        double p = 0.5 + p0, q = 0.75 + p0, lfo = 0;
        var f = new Svf(Cutoff * (0.7 + 0.5 * vel), 1.0);
        var rel = new Release(gate, 0.05);
        double att = 1 / (Attack * Synth.Rate);
        int vibStart = (int)(0.15 * Synth.Rate);
        double ha = Osc.OnePoleCoef(AirHz), h1 = 0, h2 = 0;
        for (int i = 0; i < len; i++)
        {
            double vib = i > vibStart ? Vibrato / 12 * DMath.SinCycle(lfo) * Math.Min(1, (i - vibStart) / (0.3 * Synth.Rate)) : 0;
            lfo += 5.2 * Synth.InvRate;
            double dt = hz * (1 + 0.0578 * vib) * Synth.InvRate;
            double s = Osc.Saw(p, dt) * (1 - SquareMix) + Osc.Square(q, dt) * SquareMix;
            p += dt; if (p >= 1) p -= 1;
            q += dt; if (q >= 1) q -= 1;
            h1 += ha * (s - h1);
            double x1 = s - h1;
            h2 += ha * (x1 - h2);
            double a = Math.Min(1, (i + frac) * att) * rel.Next(i);
            dst[i] = (f.Lp(s) + (x1 - h2) * Air) * a * vel * 0.35;
        }
        FadeEnd(dst, len, 256);
    }
}

/// <summary>Round sub bass: sine plus a little filtered saw for definition.</summary>
internal sealed class Bass : Instrument
{
    public double Grit = 0.25, Cutoff = 700;

    public override int Length(double hz, int gate) => gate + (int)(0.08 * Synth.Rate);

    public override void Render(double[] dst, int len, double hz, int gate, double vel, double frac, ref Noise noise)
    {
        double dt = hz * Synth.InvRate;
        double p = frac * dt;
        var f = new Svf(Cutoff, 0.9);
        var rel = new Release(gate, 0.03);
        double att = 1 / (0.004 * Synth.Rate);
        for (int i = 0; i < len; i++)
        {
            double s = DMath.SinCycle(p) + f.Lp(Osc.Saw(p - Math.Floor(p), dt)) * Grit;
            p += dt;
            double a = Math.Min(1, (i + frac) * att) * rel.Next(i);
            dst[i] = DMath.Soft(s * 1.3) * a * vel * 0.6;
        }
        FadeEnd(dst, len, 256);
    }
}
