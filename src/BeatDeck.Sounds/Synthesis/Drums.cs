/*
 * Synthesises single percussive hits: a voice is configured through its public fields or
 * constructor, tells its natural length, and renders into a buffer the caller owns. Render
 * overwrites the first len frames, and its envelopes, phases and filters are locals, so a voice
 * carries nothing from one hit to the next. The noise generator comes in by reference, so the
 * number and order of draws in one render affect the noise the next one gets. Layered builds a hit
 * from other voices, rendering them in turn and summing them.
 */
namespace BeatDeck.Sounds.Synthesis;

/// <summary>A drum sound that renders one hit into a scratch buffer.</summary>
internal abstract class DrumVoice
{
    /// <summary>Natural length in frames.</summary>
    public abstract int Length { get; }

    /// <summary>Hits of one choke group cut each other off (a kick's tail, an open hat closed by a closed hat).</summary>
    public int ChokeGroup = -1;

    /// <summary>Renders up to <paramref name="len"/> frames, the first one <paramref name="frac"/> frames after the onset.</summary>
    public abstract void Render(double[] dst, int len, double frac, double vel, ref Noise noise);

    /// <summary>
    /// Ramps the last frames linearly down to exactly zero, so a cut tail ends without a click.
    /// With fade 4 the last four frames are scaled by 0.75, 0.5, 0.25 and 0.
    /// </summary>
    protected static void FadeEnd(double[] dst, int len, int fade)
    {
        // Keeps the index from running below zero on a short buffer; with len 0 the loop does not
        // run at all.
        fade = Math.Min(fade, len);
        for (int i = 0; i < fade; i++) dst[len - 1 - i] *= i / (double)fade;
    }
}

/// <summary>Pitch-swept sine with a hold, a long sub tail and a beater click.</summary>
internal sealed class Kick : DrumVoice
{
    public double StartHz = 160, EndHz = 50, SweepTau = 0.025, Hold = 0.02, Decay = 0.3, Click = 0.4, ClickHz = 2500, Drive = 1.5;
    /// <summary>Second, slower pitch sweep tail: the last semitones glide in over this time.</summary>
    public double GlideTau = 0.12, Glide = 0.04;

    /// <summary>
    /// After 5.5 time constants the body is down to e^-5.5, about −48 dB. The defaults give 0.02 +
    /// 1.65 = 1.67 seconds.
    /// </summary>
    public override int Length => (int)((Hold + Decay * 5.5) * Synth.Rate);

    public override void Render(double[] dst, int len, double frac, double vel, ref Noise noise)
    {
        // Both sweeps start already decayed by the fraction of a frame since the onset, so a hit
        // between two frames keeps its pitch curve.
        double sw = DMath.Exp(-frac / (SweepTau * Synth.Rate)), dsw = DMath.DecayPerSample(SweepTau);
        double gl = DMath.Exp(-frac / (GlideTau * Synth.Rate)), dgl = DMath.DecayPerSample(GlideTau);
        double env = 1, denv = DMath.DecayPerSample(Decay);
        double ce = 1, dce = DMath.DecayPerSample(0.0018);
        double ce2 = 1, dce2 = DMath.DecayPerSample(0.006);
        int hold = (int)(Hold * Synth.Rate);
        double phase = StartHz * frac * Synth.InvRate, cphase = ClickHz * frac * Synth.InvRate;
        // Undoes the level the soft clip gives a full-scale body, so Drive changes tone, not peak:
        // Soft(1.5) is about 0.929, hence a factor near 1.077.
        double norm = 1 / DMath.Soft(Drive);
        var hp = new Svf(ClickHz, 0.8);
        double att = 1 / (0.0004 * Synth.Rate);
        for (int i = 0; i < len; i++)
        {
            // The fast sweep and the slow glide add up. With the defaults the pitch starts at 50 ×
            // 1.04 + 110 = 162 Hz and settles at 50.
            double f = EndHz * (1 + Glide * gl) + (StartHz - EndHz) * sw;
            sw *= dsw;
            gl *= dgl;
            phase += f * Synth.InvRate;
            double body = DMath.SinCycle(phase);
            if (i >= hold) env *= denv;
            double a = Math.Min(1, (i + frac) * att);
            double s = DMath.Soft(body * env * Drive * a) * norm;
            double click = 0;
            // ce2 is the slower of the two click envelopes, so once it is spent the noise part is
            // long gone too. Noise draws stop here as well, after about 69 ms.
            if (ce2 > 1e-5)
            {
                cphase += ClickHz * Synth.InvRate;
                click = (hp.Hp(noise.Next()) * 0.6 * ce + DMath.SinCycle(cphase) * ce2 * 0.5) * Click * a;
                ce *= dce;
                ce2 *= dce2;
            }
            // Velocity is applied after the soft clip, so a quiet hit has the same timbre as a
            // loud one.
            dst[i] = (s + click) * vel;
        }
        FadeEnd(dst, len, Math.Min(441, len / 4));
    }
}

/// <summary>Up to four damped partials with a shared pitch drop and an optional noise strike: toms, congas, bells, blocks, the snare's body.</summary>
internal sealed class Modal : DrumVoice
{
    public double Hz = 200;
    /// <summary>
    /// Entry j of each array describes partial j. Ratios sets the count, so Amps and Decays must be
    /// at least as long.
    /// </summary>
    public double[] Ratios = { 1 }, Amps = { 1 }, Decays = { 0.2 };
    /// <summary>
    /// Drop is a fraction of the pitch: 0.5 starts the partials at 1.5 times their final frequency.
    /// </summary>
    public double Drop = 0, DropTau = 0.02;
    public double NoiseAmt = 0, NoiseDecay = 0.01, NoiseHz = 2000, NoiseQ = 0.8;
    public double Attack = 0.0005, Drive = 1;
    public double MaxSeconds = 2;

    public override int Length
    {
        get
        {
            // Tones ring to about −50 dB, where what is left hides under the fade.
            double m = NoiseDecay * 4.6;
            foreach (double d in Decays) m = Math.Max(m, d * 5.8);
            // The longest ring decides, capped by MaxSeconds. The defaults give 0.2 × 5.8 + 0.0005
            // = 1.1605 seconds.
            return (int)(Math.Min(MaxSeconds, m + Attack) * Synth.Rate);
        }
    }

    public override void Render(double[] dst, int len, double frac, double vel, ref Noise noise)
    {
        int k = Ratios.Length;
        Span<double> ph = stackalloc double[k];
        Span<double> env = stackalloc double[k];
        Span<double> dec = stackalloc double[k];
        for (int j = 0; j < k; j++)
        {
            // The first frame sits frac after the strike: start the partials that far into their cycle.
            ph[j] = Ratios[j] * Hz * (1 + Drop) * frac * Synth.InvRate;
            env[j] = Amps[j];
            dec[j] = DMath.DecayPerSample(Decays[j]);
        }
        double dr = Drop * DMath.Exp(-frac / (DropTau * Synth.Rate)), ddr = DMath.DecayPerSample(DropTau);
        double ne = NoiseAmt, dne = DMath.DecayPerSample(NoiseDecay);
        var bp = new Svf(NoiseHz, NoiseQ);
        // An attack shorter than one frame, zero included, counts as one frame, which avoids a
        // division by zero.
        double att = 1 / Math.Max(1, Attack * Synth.Rate);
        double norm = Drive > 1 ? 1 / DMath.Soft(Drive) : 1;
        for (int i = 0; i < len; i++)
        {
            // One shared step per frame keeps the partials in their ratios while the pitch drops.
            double mul = (1 + dr) * Hz * Synth.InvRate;
            dr *= ddr;
            double s = 0;
            for (int j = 0; j < k; j++)
            {
                ph[j] += Ratios[j] * mul;
                s += DMath.SinCycle(ph[j]) * env[j];
                env[j] *= dec[j];
            }
            double a = Math.Min(1, (i + frac) * att);
            if (Drive > 1) s = DMath.Soft(s * Drive) * norm;
            // The strike joins after the drive, so it is not distorted with the tones. With
            // NoiseAmt 0 nothing is drawn from the generator.
            if (ne > 1e-5)
            {
                s += bp.Bp(noise.Next()) * ne;
                ne *= dne;
            }
            dst[i] = s * a * vel;
        }
        FadeEnd(dst, len, 441);
    }
}

/// <summary>Filtered noise, optionally in repeated bursts (claps) and with a metallic cluster (hats, jingles).</summary>
internal sealed class NoiseHit : DrumVoice
{
    /// <summary>
    /// Zero in BpMix or LpHz, or an empty Metal, switches that stage off.
    /// </summary>
    public double HpHz = 800, BpHz = 0, BpQ = 1, BpMix = 0;
    public double Attack = 0.0005, Decay = 0.15;
    public int Bursts = 1;
    public double BurstGap = 0.009, BurstDecay = 0.004;
    public double[] Metal = Array.Empty<double>();
    public double MetalMix = 0;
    public double LpHz = 0;

    public override int Length => (int)((Attack + (Bursts - 1) * BurstGap + Decay * 5.5) * Synth.Rate);

    public override void Render(double[] dst, int len, double frac, double vel, ref Noise noise)
    {
        var hp = new Svf(HpHz, 0.7);
        var hp2 = new Svf(HpHz, 0.7);
        var bp = new Svf(BpHz > 0 ? BpHz : 1000, BpQ);
        var lp = new Svf(LpHz > 0 ? LpHz : 18000, 0.7);
        int m = Metal.Length;
        Span<double> ph = stackalloc double[Math.Max(1, m)];
        // Staggered starting phases keep the squares from all stepping together at the onset.
        for (int j = 0; j < m; j++) ph[j] = j * 0.137;
        double env = 1, denv = DMath.DecayPerSample(Decay);
        double be = 1, dbe = DMath.DecayPerSample(BurstDecay);
        int gap = (int)(BurstGap * Synth.Rate);
        // The last burst is the tail itself. With one burst this is 0, so the modulo by gap below
        // is never reached.
        int tailStart = (Bursts - 1) * gap;
        double att = 1 / Math.Max(1, Attack * Synth.Rate);
        for (int i = 0; i < len; i++)
        {
            double x = noise.Next();
            if (m > 0)
            {
                double mt = 0;
                for (int j = 0; j < m; j++)
                {
                    double dt = Metal[j] * Synth.InvRate;
                    ph[j] += dt;
                    // One subtraction is enough as long as the metal frequencies stay below the
                    // sample rate.
                    if (ph[j] >= 1) ph[j] -= 1;
                    mt += Osc.Square(ph[j], dt);
                }
                // Dividing by m keeps the cluster's level from growing with the number of
                // oscillators.
                x = x * (1 - MetalMix) + mt * MetalMix * (1.0 / m) * 1.6;
            }
            // Two filters in series, each with its own state, double the slope. The band-pass
            // below takes x instead, so it can restore content under HpHz.
            double y = hp2.Hp(hp.Hp(x));
            if (BpMix > 0) y = y * (1 - BpMix) + bp.Bp(x) * BpMix * 2;
            if (LpHz > 0) y = lp.Lp(y);
            double a;
            if (i < tailStart)
            {
                int into = i % gap;
                // Each burst restarts at full level: three bursts strike at 0, gap and 2 × gap,
                // the third being the tail.
                if (into == 0) be = 1;
                a = be;
                be *= dbe;
            }
            else
            {
                a = env;
                env *= denv;
            }
            // The attack ramp counts from the onset only, so later bursts start at once.
            a *= Math.Min(1, (i + frac) * att);
            dst[i] = y * a * vel;
        }
        FadeEnd(dst, len, Math.Min(441, len / 4));
    }
}

/// <summary>Several voices struck together (a snare's body and wires, a layered clap).</summary>
internal sealed class Layered : DrumVoice
{
    /// <summary>
    /// Parts and gains pair up by index, so there must be a gain for each part.
    /// </summary>
    private readonly DrumVoice[] _parts;
    private readonly double[] _gains;

    public Layered(DrumVoice[] parts, double[] gains)
    {
        _parts = parts;
        _gains = gains;
    }

    public override int Length
    {
        get
        {
            int m = 0;
            foreach (var p in _parts) m = Math.Max(m, p.Length);
            return m;
        }
    }

    public override void Render(double[] dst, int len, double frac, double vel, ref Noise noise)
    {
        var tmp = Pool.Rent(len);
        // Parts are added into dst, so whatever it held must go first.
        Array.Clear(dst, 0, len);
        for (int p = 0; p < _parts.Length; p++)
        {
            // A part's frames end here; beyond them the scratch buffer may still hold an earlier,
            // longer part, so the sum stops at l too.
            int l = Math.Min(len, _parts[p].Length);
            // Parts draw from the same generator in array order, so reordering them changes their
            // noise.
            _parts[p].Render(tmp, l, frac, vel * _gains[p], ref noise);
            for (int i = 0; i < l; i++) dst[i] += tmp[i];
        }
        Pool.Return(tmp);
    }
}
