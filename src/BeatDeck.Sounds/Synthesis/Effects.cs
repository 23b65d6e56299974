/*
 * Renders one non-looping, two-channel sound effect for the context it is given. Render turns the
 * item's number into a type and a round, draws a length, allocates the track and hands it to one
 * synthesis method, which adds its samples into it; a shared reverb usually follows. The methods
 * run sample by sample on phases, envelopes and filters held in locals. They share one random
 * generator, taken from the context, passed by ref and stored back at the end, so moving or adding
 * a draw changes what comes after it.
 */
namespace BeatDeck.Sounds.Synthesis;

/// <summary>One-shot effects: risers, sweeps, impacts, whistles, sirens, vinyl stops, reverse swells, zaps.</summary>
internal static class Effects
{
    /// <summary>
    /// Both switches in Render must cover 0 to Types - 1. Type 12 falls to their default arms, so a
    /// new effect needs a case in each before this count goes up.
    /// </summary>
    public const int Types = 13;

    public static Track Render(Ctx c)
    {
        var r = c.Rng;
        // Numbers count from 1: 1 gives type 0, 13 gives type 12, and 14 is type 0 again with
        // round 1. Adding Types first keeps number 0 from going negative.
        int type = (c.Number - 1 + Types) % Types;
        // The second effect of a type is voiced apart from the first, not a near copy of it.
        int round = (c.Number - 1) / Types % 2;
        double seconds = type switch
        {
            0 => r.Range(3, 4), 1 => r.Range(2.2, 3), 2 => r.Range(1.5, 2.2), 3 => r.Range(2.5, 3.5), 4 => r.Range(2, 2.6),
            5 => r.Range(2.4, 3.4), 6 => r.Range(1, 1.4), 7 => r.Range(2.4, 3.4), 8 => r.Range(1.4, 1.9), 9 => r.Range(2, 2.8),
            10 => r.Range(1.6, 2.4), 11 => r.Range(1.8, 2.4), _ => r.Range(1.8, 2.4),
        };
        var t = new Track((int)(seconds * Synth.Rate), true, false);
        var noise = c.NewNoise();
        var key = c.Key;
        int n = t.Length;
        switch (type)
        {
            case 0: Riser(t, ref r, ref noise, key, up: true); break;
            case 1: Impact(t, ref r, ref noise, key, round); break;
            case 2: Whistle(t, ref r, ref noise, key); break;
            case 3: Siren(t, ref r, key); break;
            case 4: VinylStop(c, t, ref r); break;
            case 5: ReverseSwell(c, t, ref r, round); break;
            case 6: Zap(t, ref r, 0, n, 1); break;
            case 7: Riser(t, ref r, ref noise, key, up: false); break;
            case 8:
                {
                    int shots = r.Next(3, 6);
                    int gap = (int)(r.Range(0.12, 0.22) * Synth.Rate);
                    // Shots start one gap apart but last up to 0.35 s, so neighbours overlap. Gain
                    // drops by 0.12 per shot, leaving the fourth at 0.64, and each call draws its
                    // own pitches, so the shots differ.
                    for (int i = 0; i < shots; i++) Zap(t, ref r, i * gap, Math.Min(n - i * gap, (int)(0.35 * Synth.Rate)), 1 - i * 0.12);
                    break;
                }
            case 9: SubDrop(t, ref r, key); break;
            case 10: Whoosh(t, ref r, ref noise); break;
            case 11: Horn(t, ref r, key); break;
            default: Stutter(c, t, ref r); break;
        }
        // The reverse swell already carries its own reverb, played backwards; another pass here
        // would trail on past its cut.
        if (type != 5) Fx.Reverb(t, type is 1 or 2 or 11 ? 0.35 : 0.2, r.Range(1.2, 2.5));
        c.Rng = r;
        return t;
    }

    private static void Riser(Track t, ref Rng r, ref Noise noise, MusicKey key, bool up)
    {
        int n = t.Length;
        // A fall begins at its highest pitch, so it starts from the higher note 64, while a rise
        // starts from 40 and climbs.
        double f0 = DMath.MidiToHz(key.TonicFrom(up ? 40 : 64));
        double octaves = r.Range(2, 3.5);
        var fl = new Svf(400, 1.5);
        var fr = new Svf(400, 1.5);
        double p1 = 0, p2 = 0.3, p3 = 0.6;
        double detune = DMath.Pow2(r.Range(0.1, 0.3) / 12);
        double tone = r.Range(0.3, 0.7);
        for (int i = 0; i < n; i++)
        {
            double x = i / (double)n;
            double prog = up ? x : 1 - x;
            double shape = prog * prog;
            double f = f0 * DMath.Pow2(octaves * (up ? x : -x));
            if ((i & 15) == 0)
            {
                // Retuned on every 16th sample to save work. The frequency goes from 300 Hz at
                // shape 0 towards 300 * 64 = 19200 at shape 1, but is held at 15000.
                double cut = Math.Min(15000, 300 * DMath.Pow2(6 * shape));
                fl.Set(cut, 2.5);
                fr.Set(cut * 1.05, 2.5);
            }
            double dt = f * Synth.InvRate;
            double s = Osc.Saw(p1, dt) + Osc.Saw(p2, dt * detune);
            double s2 = Osc.Saw(p3, dt / detune) + s * 0.2;
            p1 += dt; if (p1 >= 1) p1 -= 1;
            p2 += dt * detune; if (p2 >= 1) p2 -= 1;
            p3 += dt / detune; if (p3 >= 1) p3 -= 1;
            double nl = noise.Next(), nr = noise.Next();
            double amp = up ? 0.15 + 0.85 * shape : (1 - x) * (1 - x);
            // A fall opens at full level, so a 10 ms ramp takes the click off its start.
            if (!up) amp *= Math.Min(1, i / (0.01 * Synth.Rate));
            // A rise is loudest at its end, so the last 3% fades to zero: x = 0.985 gives 0.5.
            double env = up && x > 0.97 ? (1 - x) / 0.03 : 1;
            t.L[i] += fl.Lp(s * tone + nl * (1 - tone) * 1.5) * amp * env * 0.5;
            t.R![i] += fr.Lp(s2 * tone + nr * (1 - tone) * 1.5) * amp * env * 0.5;
        }
    }

    private static void Impact(Track t, ref Rng r, ref Noise noise, MusicKey key, int round)
    {
        int n = t.Length;
        // The second round lands a fifth higher with a longer, brighter wash of noise.
        double f1 = DMath.MidiToHz(key.TonicFrom(28) + 7 * round);
        double ph = 0;
        // sw falls from 1 towards 0, so the boom's pitch drops from 4 * f1 to f1.
        double sw = 1, dsw = DMath.DecayPerSample(0.08);
        double env = 1, denv = DMath.DecayPerSample(r.Range(0.35, 0.7));
        double ne = 1, dne = DMath.DecayPerSample(r.Range(0.08, 0.2) * (1 + 2 * round));
        var lp = new Svf(r.Range(2000, 6000) * (1 + round), 0.7);
        var lp2 = new Svf(r.Range(2000, 6000) * (1 + round), 0.7);
        for (int i = 0; i < n; i++)
        {
            double f = f1 * (1 + 3 * sw);
            sw *= dsw;
            ph += f * Synth.InvRate;
            double boom = DMath.Soft(DMath.SinCycle(ph) * env * 2.2);
            env *= denv;
            double nl = lp.Lp(noise.Next()) * ne, nr = lp2.Lp(noise.Next()) * ne;
            ne *= dne;
            double a = Math.Min(1, i / 40.0);
            t.L[i] += (boom * 0.8 + nl) * a;
            t.R![i] += (boom * 0.8 + nr) * a;
        }
    }

    private static void Whistle(Track t, ref Rng r, ref Noise noise, MusicKey key)
    {
        int n = t.Length;
        int lo = key.Note(r.Next(0, 3) * 2, 79), hi = key.Note(r.Next(4, 8), 84);
        int shape = r.Next(3);
        double ph = 0, lfo = 0;
        var breath = new Svf(2500, 4);
        for (int i = 0; i < n; i++)
        {
            double x = i / (double)n;
            // The glide in fractional MIDI notes. Shape 0 rises, holds, then falls to 5 semitones
            // below where it began: lo 79 and hi 86 reach 86 at 35%, hold to 50% and end near 74.
            // Shape 1 rises and stays up; the last shape falls the whole way.
            double m = shape switch
            {
                0 => x < 0.35 ? lo + (hi - lo) * Smooth(x / 0.35) : x < 0.5 ? hi : hi - (hi - lo + 5) * Smooth((x - 0.5) / 0.5),
                1 => x < 0.2 ? lo + (hi - lo) * Smooth(x / 0.2) : hi,
                _ => hi - (hi - lo) * Smooth(x),
            };
            double vib = x > 0.3 ? 0.25 * DMath.SinCycle(lfo) : 0;
            lfo += 6 * Synth.InvRate;
            double f = DMath.MidiToHz(m + vib);
            ph += f * Synth.InvRate;
            double amp = Math.Min(1, x / 0.05) * Math.Min(1, (1 - x) / 0.15);
            double s = (DMath.SinCycle(ph) + breath.Bp(noise.Next()) * 0.05) * amp * 0.7;
            t.L[i] += s;
            t.R![i] += s;
        }
    }

    /// <summary>
    /// An S-curve with no slope at either end: 0.25 gives about 0.16 and 0.5 gives 0.5. Clamping
    /// lets callers pass values beyond 1, as SubDrop does.
    /// </summary>
    private static double Smooth(double x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    private static void Siren(Track t, ref Rng r, MusicKey key)
    {
        int n = t.Length;
        int a = key.Note(0, 67), b = key.Note(4, 67);
        double rate = r.Range(1.2, 3);
        bool square = r.Chance(0.5);
        double ph = 0, lfo = 0;
        var lp = new Svf(2500, 0.8);
        for (int i = 0; i < n; i++)
        {
            double x = i / (double)n;
            // The quarter-cycle offset makes l start at 0, so the siren begins on the lower note
            // and reaches the upper one half a cycle later.
            double l = 0.5 - 0.5 * DMath.SinCycle(lfo + 0.25);
            lfo += rate * Synth.InvRate;
            // The square form jumps between the notes at l = 0.5 yet drifts up to 0.3 semitone
            // away from them; the other form glides the full interval.
            double m = square ? (l > 0.5 ? b : a) + (l - 0.5) * 0.6 : a + (b - a) * l;
            double f = DMath.MidiToHz(m);
            double dt = f * Synth.InvRate;
            double s = lp.Lp(Osc.Saw(ph, dt) * 0.6 + Osc.Square(ph, dt) * 0.4);
            ph += dt; if (ph >= 1) ph -= 1;
            double amp = Math.Min(1, x / 0.04) * Math.Min(1, (1 - x) / 0.1) * 0.5;
            t.L[i] += s * amp * (0.8 + 0.2 * l);
            t.R![i] += s * amp * (1 - 0.2 * l);
        }
    }

    /// <summary>A short phrase whose playback slows to a halt, as when the platter is stopped.</summary>
    private static void VinylStop(Ctx c, Track t, ref Rng r)
    {
        int n = t.Length;
        var src = new Track(Synth.Bar, true, false);
        var noise = c.NewNoise();
        var kick = Kit.Kick(ref r, Kit.PunchHz(c.Key), false);
        var snare = Kit.Snare(ref r);
        var buf = new double[Synth.Rate];
        foreach (var (pos, v) in new (double, DrumVoice)[] { (0, kick), (8 * Synth.Step, snare), (10 * Synth.Step, kick), (12 * Synth.Step, snare), (4 * Synth.Step, snare) })
        {
            int len = Math.Min(v.Length, buf.Length);
            // One buffer serves all the hits, so the previous drum must be wiped first.
            Array.Clear(buf);
            v.Render(buf, len, 0, 0.8, ref noise);
            src.Add(buf, len, (long)pos, 0.8);
        }
        var ep = new ElectricPiano();
        var ch = Phrases.Chord(c.Key, 0, 4, 62);
        foreach (int m in ch)
        {
            int len = ep.Length(DMath.MidiToHz(m), Synth.Bar / 2);
            var nb = new double[len];
            ep.Render(nb, len, DMath.MidiToHz(m), Synth.Bar / 2, 0.7, 0, ref noise);
            src.Add(nb, len, 0, 0.5, 0);
        }
        // The groove plays for a moment, then the platter winds down; level falls with speed, so the stop never clicks.
        int play = (int)(r.Range(0.3, 0.55) * Synth.Rate);
        double stop = r.Range(0.7, 1.2) * Synth.Rate;
        double curve = r.Range(1.3, 2.2);
        double pos2 = 0;
        for (int i = 0; i < n; i++)
        {
            // Speed is 1 until play, then (1 - elapsed / stop) to the power of curve. With curve
            // 2, halfway through the stop speed is 0.25 and level 0.75; level stays full until
            // speed drops under a third. Max keeps the base of the power from going negative.
            double speed = i < play ? 1 : DMath.Pow(Math.Max(0, 1 - (i - play) / stop), curve);
            int j = (int)pos2;
            // Interpolation reads frame j + 1, so it must exist. Leaving here keeps the rest of
            // the track silent.
            if (j + 1 >= src.Length || speed <= 1e-4) break;
            double f = pos2 - j;
            double level = Math.Min(1, speed * 3);
            t.L[i] += (src.L[j] + (src.L[j + 1] - src.L[j]) * f) * level;
            t.R![i] += (src.R![j] + (src.R![j + 1] - src.R![j]) * f) * level;
            pos2 += speed;
        }
    }

    /// <summary>A chord struck into a long reverb, played backwards so it swells into the downbeat.</summary>
    private static void ReverseSwell(Ctx c, Track t, ref Rng r, int round)
    {
        int n = t.Length;
        var tmp = new Track(n, true, false);
        // The second round takes the other instrument, another chord and an octave up.
        var pl = r.Chance(0.5) != (round == 1) ? (Instrument)new Piano { TopHz = 9000, MaxPartials = 14 } : new ElectricPiano { Bark = 2 };
        var noise = c.NewNoise();
        var ch = Phrases.Chord(c.Key, r.Pick(new[] { 0, 3, 5 }) + 2 * round, 4, 62 + 12 * round);
        // The chord is struck a tenth of the way in, so after the flip its onset sits at nine
        // tenths, with an empty stretch behind it: for n = 100000, frame 10000 lands on 89999.
        int start = n / 10;
        foreach (int m in ch)
        {
            double hz = DMath.MidiToHz(m);
            int len = Math.Min(pl.Length(hz, n / 2), n - start);
            var nb = new double[len];
            pl.Render(nb, len, hz, n / 2, 0.9, 0, ref noise);
            tmp.Add(nb, len, start, 0.6, 0);
        }
        // Reverb goes on before the flip, so that its tail becomes the swell; added afterwards it
        // would follow the chord instead.
        Fx.Reverb(tmp, 0.9, r.Range(2.5, 4), 1.4);
        for (int i = 0; i < n; i++)
        {
            t.L[i] += tmp.L[n - 1 - i];
            t.R![i] += tmp.R![n - 1 - i];
        }
        // The swell ends in a cut, which is the point; soften the first frames only.
        for (int i = 0; i < 256 && i < n; i++) { t.L[i] *= i / 256.0; t.R![i] *= i / 256.0; }
    }

    private static void Zap(Track t, ref Rng r, int start, int len, double gain)
    {
        if (len <= 0) return;
        double f0 = r.Range(1500, 4000), f1 = r.Range(60, 200);
        double tau = r.Range(0.03, 0.12);
        double idx = r.Range(0, 3);
        double ph = 0, pm = 0;
        double sw = 1, dsw = DMath.DecayPerSample(tau);
        double env = 1, denv = DMath.DecayPerSample(len * Synth.InvRate / 4);
        double pan = r.Range(-0.5, 0.5);
        for (int i = 0; i < len && start + i < t.Length; i++)
        {
            double f = f1 + (f0 - f1) * sw;
            sw *= dsw;
            ph += f * Synth.InvRate;
            // The modulator runs at half the carrier's frequency. The 0.16 below is about 1 / (2 *
            // pi), which turns idx from radians into cycles: 3 gives 0.48 of a cycle.
            pm += f * 0.5 * Synth.InvRate;
            // The decay has not reached zero by the last frame, so the final 8 ms ramp down to
            // avoid a click.
            double fade = Math.Min(1, (len - i) / (0.008 * Synth.Rate));
            double s = DMath.SinCycle(ph + DMath.SinCycle(pm) * idx * 0.16) * env * gain * Math.Min(1, i / 30.0) * fade;
            env *= denv;
            t.L[start + i] += s * (1 - pan) * 0.6;
            t.R![start + i] += s * (1 + pan) * 0.6;
        }
    }

    private static void SubDrop(Track t, ref Rng r, MusicKey key)
    {
        int n = t.Length;
        double f1 = DMath.MidiToHz(key.TonicFrom(26)), f0 = f1 * r.Range(2.5, 4);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            double x = i / (double)n;
            // Smooth clamps its input, so the fall is over at x = 1 / 1.4, about 71%, and the rest
            // holds f1.
            double f = f1 + (f0 - f1) * (1 - Smooth(x * 1.4));
            ph += f * Synth.InvRate;
            double amp = Math.Min(1, i / 400.0) * (1 - x) * (1 - x * 0.5);
            double s = DMath.Soft(DMath.SinCycle(ph) * 1.6) * amp;
            t.L[i] += s;
            t.R![i] += s;
        }
    }

    private static void Whoosh(Track t, ref Rng r, ref Noise noise)
    {
        int n = t.Length;
        var fl = new Svf(500, 3);
        var fr = new Svf(500, 3);
        double lo = r.Range(200, 500), hi = r.Range(4000, 9000);
        double peak = r.Range(0.4, 0.7);
        for (int i = 0; i < n; i++)
        {
            double x = i / (double)n;
            // e climbs to 1 at peak and returns to 0 at the end. It drives both filter frequency
            // and level, so the sound is brightest when loudest.
            double e = x < peak ? Smooth(x / peak) : 1 - Smooth((x - peak) / (1 - peak));
            if ((i & 15) == 0)
            {
                // Interpolates by ratio, so equal steps of e are equal musical intervals: 400 and
                // 6400 give 1600 at e = 0.5.
                double f = lo * DMath.Pow(hi / lo, e);
                fl.Set(f, 3);
                fr.Set(f * 1.1, 3);
            }
            double pan = 2 * x - 1;
            t.L[i] += fl.Bp(noise.Next()) * e * (1 - 0.6 * pan);
            t.R![i] += fr.Bp(noise.Next()) * e * (1 + 0.6 * pan);
        }
    }

    private static void Horn(Track t, ref Rng r, MusicKey key)
    {
        int n = t.Length;
        int m = key.TonicFrom(55);
        var hits = new List<(double start, double len)>();
        double pos = 0;
        // Short blasts 0.03 apart run up to 0.8, then a longer one closes the pattern. If 0.12 is
        // drawn throughout, they start at 0, 0.15 and so on to 0.75, and the last at 0.9.
        while (pos < 0.8)
        {
            double l = r.Pick(new[] { 0.08, 0.12, 0.25 });
            hits.Add((pos, l));
            pos += l + 0.03;
        }
        hits.Add((pos, 0.3));
        var ph = new double[4];
        double[] ratios = { 1, 1.004, 2.0, 1.498 };
        var lp = new Svf(2800, 0.9);
        for (int i = 0; i < n; i++)
        {
            double ts = i * Synth.InvRate * (n * Synth.InvRate / 1.5);
            double amp = 0;
            double bend = 0;
            // The blasts do not overlap, so at most one sets amp and bend, and in the gaps amp
            // stays 0.
            foreach (var (s, l) in hits)
                if (ts >= s && ts < s + l)
                {
                    double u = ts - s;
                    amp = Math.Min(1, u / 0.01) * Math.Min(1, (s + l - ts) / 0.02);
                    // A blast starts 1.2 semitones flat and slides up to pitch, with about 0.44
                    // left to go after 0.03.
                    bend = -1.2 * DMath.Exp(-u / 0.03);
                }
            double sum = 0;
            double f = DMath.MidiToHz(m + bend);
            for (int k = 0; k < 4; k++)
            {
                double dt = f * ratios[k] * Synth.InvRate;
                sum += Osc.Saw(ph[k], dt) * (k == 2 ? 0.4 : 1);
                ph[k] += dt;
                if (ph[k] >= 1) ph[k] -= 1;
            }
            double s2 = DMath.Soft(lp.Lp(sum) * 0.8) * amp * 0.6;
            t.L[i] += s2;
            t.R![i] += s2;
        }
    }

    /// <summary>A chord stab retriggered faster and faster, rising in pitch.</summary>
    private static void Stutter(Ctx c, Track t, ref Rng r)
    {
        int n = t.Length;
        var pluck = new Pluck { Cutoff = 500, EnvHz = 6000, EnvTau = 0.08, Decay = 0.3, SquareMix = 0.5 };
        var noise = c.NewNoise();
        var ch = Phrases.Chord(c.Key, 0, 3, 64);
        double pos = 0, gap = 0.18 * Synth.Rate;
        int step = 0;
        while (pos < n * 0.85)
        {
            // Steps 0 to 3 play as written, 4 to 7 an octave up, 8 to 11 back down, and so on.
            int transpose = step / 4 % 2 == 0 ? 0 : 12;
            foreach (int m in ch)
            {
                double hz = DMath.MidiToHz(m + transpose);
                int gate = (int)(gap * 0.8);
                int len = Math.Min(pluck.Length(hz, gate), n);
                var nb = new double[len];
                pluck.Render(nb, len, hz, gate, 0.8, 0, ref noise);
                t.Add(nb, len, (long)pos, 0.5, step % 2 == 0 ? -0.4 : 0.4);
            }
            pos += gap;
            // Gaps shrink by 14% (180 ms, 155, 133) down to a floor of 25 ms. The floor is also
            // what ends the loop: without it the gaps would add up to no more than 0.18 / 0.14,
            // about 1.29 s, short of 85% of even the shortest track.
            gap = Math.Max(0.025 * Synth.Rate, gap * 0.86);
            step++;
        }
    }
}
