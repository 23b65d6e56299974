/*
 * Writes looping stereo tracks in a collection's key: a four-bar melody of chords with optional
 * bass and lead, or a two- or four-bar arpeggio with an optional pad. Both builders copy the
 * context's random stream, draw progression, instruments and rhythm from the copy, and store it
 * back at the end. Notes go through a Player, which only records them; Done must run before the
 * effects, since the track is silent until then. Draws happen in a fixed sequence, so adding,
 * removing or reordering one changes later choices for the same recipe.
 */
namespace BeatDeck.Sounds.Synthesis;

/// <summary>Melodic loops: chord progressions, lead lines, arpeggios, always inside the pack's key.</summary>
internal static class Phrases
{
    /// <summary>
    /// Rows hold four scale degrees counted from 0, one chord apiece; callers index them modulo 4,
    /// so a row needs four entries. In C major { 0, 4, 5, 3 } gives C, G, A minor and F.
    /// </summary>
    private static readonly int[][] MajorProgressions =
    {
        new[] { 0, 4, 5, 3 }, new[] { 5, 3, 0, 4 }, new[] { 0, 5, 3, 4 }, new[] { 0, 3, 5, 4 },
        new[] { 3, 4, 2, 5 }, new[] { 1, 4, 0, 5 }, new[] { 0, 2, 3, 4 }, new[] { 3, 0, 4, 5 },
    };

    private static readonly int[][] MinorProgressions =
    {
        new[] { 0, 5, 2, 6 }, new[] { 0, 3, 4, 0 }, new[] { 0, 6, 5, 6 }, new[] { 0, 5, 3, 4 },
        new[] { 5, 6, 0, 0 }, new[] { 0, 3, 6, 2 }, new[] { 0, 2, 6, 5 }, new[] { 3, 5, 0, 6 },
    };

    /// <summary>
    /// One bar of sixteenths per string: a '.' rests and any other character strikes. The loops
    /// read positions 0 to 15, so a shorter string would go out of range.
    /// </summary>
    private static readonly string[] CompRhythms =
    {
        "x...............", "x.......x.......", "x..x..x...x..x..", "..x...x...x...x.", "x.....x.....x...", "x..x....x..x....", "x...x...x...x...", "...x..x....x..x.",
    };

    private static readonly string[] LeadRhythms =
    {
        "x..x..x.x...x...", "x.x.x...x..x....", "x...x.x.x.x.....", "..x.x..xx...x...", "x..x..x...x.x.x.", "x.......x..x.x..", "x.xx..x.x.x..x..", "x...x...x.x.x...",
    };

    /// <summary>
    /// Plays notes into a track. Repeated notes (same instrument, pitch, length, sub-frame offset and
    /// touch) are rendered once and mixed again at their velocity: loops repeat a lot. Notes are
    /// written down as they are played and rendered at <see cref="Done"/>, one rendering at a time
    /// in the order first played, each mixed into every place it is played and handed back at once:
    /// a phrase holds one note's samples at a time instead of all of them.
    /// </summary>
    private sealed class Player
    {
        private readonly Ctx _c;
        private readonly Track _t;
        private Noise _noise;
        private readonly Dictionary<(Instrument, int, int, int, bool), (int job, int lane)> _keys = new();
        private readonly List<Job> _jobs = new();

        /// <summary>One rendering: a single note, or up to four notes of a chord rendered together.</summary>
        private sealed class Job(Instrument ins, double[] hz, int gate, double touch, double frac, bool four)
        {
            public readonly Instrument Ins = ins;
            public readonly double[] Hz = hz;
            public readonly int Gate = gate;
            public readonly double Touch = touch;
            public readonly double Frac = frac;
            public readonly bool Four = four;
            /// <summary>Where each lane's note is played: onset, gain, pan, in the order played.</summary>
            public readonly List<(int lane, long at, double gain, double pan)> Plays = new();
        }

        /// <summary>
        /// The noise seed comes from the context's own stream, not the builder's working copy, so
        /// draws made from the copy don't affect it.
        /// </summary>
        public Player(Ctx c, Track t)
        {
            _c = c;
            _t = t;
            _noise = c.NewNoise();
        }

        private static (Instrument, int, int, int, bool) Key(Instrument ins, int midi, double pos, double gateSteps, double vel,
            out long n0, out double frac, out int gate, out double touch)
        {
            // The onset moves up to a whole frame and the remainder is rounded to eighths, so
            // notes can share a rendering. Position 100.3 gives frame 101 and 0.7, which rounds to
            // 0.75; a remainder above 0.9375 rounds to a full 1.
            n0 = (long)Math.Ceiling(pos);
            frac = Math.Round((n0 - pos) * 8) / 8;
            gate = (int)Math.Round(gateSteps * Synth.Step);
            // Velocities collapse to two touches, so notes that differ slightly in loudness can
            // share samples. A velocity of 0.8 uses touch 0.75 and is mixed at 0.8 / 0.75, about
            // 1.07.
            bool hard = vel >= 0.85;
            touch = hard ? 0.95 : 0.75;
            return (ins, midi, gate, (int)(frac * 8), hard);
        }

        /// <summary>
        /// Has a chord's notes rendered four at a time (one per vector lane) for the
        /// <see cref="Note"/> calls that play them.
        /// </summary>
        public void Prepare(Instrument ins, IEnumerable<int> midis, double pos, double gateSteps, double vel)
        {
            // Without four-lane support nothing is prepared and Note creates single jobs itself.
            // Otherwise position, gate and velocity must yield the same keys as the later Note
            // calls, or these lanes are rendered and left unplayed.
            if (ins is not IChordVoice chord || !chord.CanRender4) return;
            var todo = new List<((Instrument, int, int, int, bool) key, double hz)>();
            double frac = 0, touch = 0;
            int gate = 0;
            foreach (int m in midis)
            {
                var key = Key(ins, m, pos, gateSteps, vel, out _, out frac, out gate, out touch);
                // A pitch already keyed, or doubled within this chord, gets no second lane. Only
                // the pitch varies here, so the last out values serve the whole group.
                if (!_keys.ContainsKey(key) && todo.All(t => t.key != key)) todo.Add((key, DMath.MidiToHz(m)));
            }
            for (int i = 0; i < todo.Count; i += 4)
            {
                var group = todo.GetRange(i, Math.Min(4, todo.Count - i));
                for (int j = 0; j < group.Count; j++) _keys[group[j].key] = (_jobs.Count, j);
                _jobs.Add(new Job(ins, group.Select(g => g.hz).ToArray(), gate, touch, frac, four: true));
            }
        }

        public void Note(Instrument ins, int midi, double pos, double gateSteps, double vel, double pan)
        {
            var key = Key(ins, midi, pos, gateSteps, vel, out long n0, out double frac, out int gate, out double touch);
            if (!_keys.TryGetValue(key, out var at))
            {
                at = (_jobs.Count, 0);
                _keys[key] = at;
                _jobs.Add(new Job(ins, new[] { DMath.MidiToHz(midi) }, gate, touch, frac, four: false));
            }
            var job = _jobs[at.job];
            job.Plays.Add((at.lane, n0, vel / job.Touch, pan));
        }

        /// <summary>Renders the notes played and mixes them in; call once the phrase is written.</summary>
        public void Done()
        {
            foreach (var job in _jobs)
            {
                int len = job.Ins.Length(job.Hz[0], job.Gate);
                // A tail longer than the loop is cut at one pass, since Track.Add would mix no
                // more than that.
                if (_t.Loop) len = Math.Min(len, _t.Length);
                // Every instrument writes each frame of a note before adding to it.
                var bufs = new double[job.Hz.Length][];
                for (int l = 0; l < bufs.Length; l++) bufs[l] = Pool.RentUncleared(len);
                if (job.Four) ((IChordVoice)job.Ins).Render4(bufs, len, job.Hz, job.Gate, job.Touch, job.Frac);
                else job.Ins.Render(bufs[0], len, job.Hz[0], job.Gate, job.Touch, job.Frac, ref _noise);
                foreach (var (lane, at, gain, pan) in job.Plays) _t.Add(bufs[lane], len, at, gain, pan);
                foreach (var b in bufs) Pool.Return(b);
            }
            _jobs.Clear();
            _keys.Clear();
        }
    }

    /// <summary>The melodic rooms' damping: open enough that the tails keep some air.</summary>
    private const double AirDamp = 15000;

    /// <summary>The pianos of melodies and starters keep their upper partials to 14 kHz.</summary>
    private const double PianoTopHz = 14000;
    private const int PianoPartials = 22;

    public static int[] Progression(ref Rng r, MusicKey key) => r.Pick(key.Minor ? MinorProgressions : MajorProgressions);

    /// <summary>Chord tones of scale degree <paramref name="deg"/>, voiced close around <paramref name="centre"/>.</summary>
    public static int[] Chord(MusicKey key, int deg, int tones, int centre)
    {
        // Stacks scale thirds on the degree, then folds each into the twelve semitones from centre
        // - 6 up to but not including centre + 6, so the root need not be lowest. In C major,
        // degree 0 around 60 gives 60, 64 and 55, sorted to 55, 60, 64.
        var notes = new int[tones];
        for (int i = 0; i < tones; i++)
        {
            int m = key.Note(deg + 2 * i, centre - 12);
            while (m < centre - 6) m += 12;
            while (m >= centre + 6) m -= 12;
            notes[i] = m;
        }
        Array.Sort(notes);
        return notes;
    }

    private static Instrument Keys(ref Rng r) => r.Next(3) switch
    {
        0 => new ElectricPiano { Bark = r.Range(0.8, 2.2), Bell = r.Range(0.1, 0.4), Decay = r.Range(1.2, 2.5) },
        1 => new Piano { Brightness = r.Range(0.7, 1.2), DecayScale = r.Range(0.8, 1.2), TopHz = PianoTopHz, MaxPartials = PianoPartials },
        _ => new Bell { Ratio = r.Pick(new[] { 3.5, 1.41, 2.0, 4.0 }), Index = r.Range(1, 3), Decay = r.Range(0.6, 1.4) },
    };

    /// <summary>
    /// Initialisers run in written order, so swapping two of them swaps which draw they receive.
    /// </summary>
    private static Pluck PluckIns(ref Rng r) => new Pluck
    {
        // The filter opens far enough for the saw's upper harmonics to reach past 8 kHz on the strike.
        Cutoff = r.Range(250, 900), EnvHz = r.Range(2500, 7000) * 1.7, EnvTau = r.Range(0.05, 0.2), Decay = r.Range(0.2, 0.6), SquareMix = r.Range(0, 0.6), Q = r.Range(0.8, 2.5),
    }.WithAir();

    private static Pad PadIns(ref Rng r) => new() { Cutoff = r.Range(900, 2800) * 1.4, Attack = r.Range(0.15, 0.6), Spread = r.Range(0.06, 0.2), LfoHz = r.Range(0.1, 0.5) };

    private static Lead LeadIns(ref Rng r)
    {
        // Cutoff lands between 2700 and 6750, the range the Air formula below maps to 0.5 to 0.9;
        // 4725 gives 0.7. Change the two together.
        var lead = new Lead { Cutoff = r.Range(1800, 4500) * 1.5, SquareMix = r.Range(0, 0.8), Vibrato = r.Range(0.05, 0.25) };
        // The darker the filter, the less of the top gets past it; drawn from the filter, so the phrase's choices stay as they were.
        lead.Air = 0.5 + 0.4 * (lead.Cutoff - 2700) / 4050;
        return lead;
    }

    public static Track Melody(Ctx c)
    {
        var r = c.Rng;
        var key = c.Key;
        const int bars = 4;
        var t = new Track(bars * Synth.Bar, true, true);
        var pl = new Player(c, t);
        int[] prog = Progression(ref r, key);
        bool twoPerBar = r.Chance(0.2);
        // Chosen from number and path without a draw. The path adds an offset of 0 to 2: number 4
        // with offset 2 gives 6 % 6 = 0.
        int arche = (c.Number + (int)(Rng.StableHash(c.Recipe.Path) % 3)) % 6;
        int centre = 60 + r.Next(-3, 5);
        bool sevenths = r.Chance(0.5);
        Instrument chordIns = arche switch
        {
            0 => new ElectricPiano { Bark = r.Range(0.8, 2.0), Bell = r.Range(0.1, 0.35), Decay = r.Range(1.4, 2.5) },
            1 => PadIns(ref r),
            2 => PluckIns(ref r),
            3 => new Piano { Brightness = r.Range(0.8, 1.2), TopHz = PianoTopHz, MaxPartials = PianoPartials },
            4 => PadIns(ref r),
            _ => PadIns(ref r),
        };
        string comp = arche switch
        {
            1 or 4 or 5 => "x...............",
            2 => r.Pick(new[] { "..x...x...x...x.", "x..x..x...x..x..", "...x..x....x..x.", "x.x..x.x..x..x.." }),
            _ => r.Pick(CompRhythms),
        };
        // Both levels stay under the hard threshold of 0.85 even before the random scaling, so
        // Prepare and Note agree on the touch.
        double chordVel = arche is 1 or 4 or 5 ? 0.7 : 0.8;
        int chordGate = comp == "x..............." ? 16 : 2;
        var bassIns = new Bass { Grit = r.Range(0.1, 0.4), Cutoff = r.Range(400, 900) };
        bool withBass = arche is 0 or 3 or 5 || r.Chance(0.3);
        string bassRh = r.Pick(new[] { "x.......x.......", "x.....x.....x...", "x..x..x...x.....", "x...............", "x.......x..x...." });
        Instrument? leadIns = arche switch
        {
            0 => PluckIns(ref r),
            1 => new Bell { Ratio = r.Pick(new[] { 3.5, 2.0, 4.0 }), Index = r.Range(1, 2.5), Decay = r.Range(0.5, 1.0) },
            2 => LeadIns(ref r),
            4 => PluckIns(ref r),
            5 => LeadIns(ref r),
            _ => r.Chance(0.5) ? Keys(ref r) : null,
        };
        int[][] chords = new int[bars * 2][];
        for (int b = 0; b < bars; b++)
        {
            int deg1 = prog[b];
            // With two chords a bar, the second half takes the next bar's chord and the last bar
            // wraps to the first: { 0, 5, 2, 6 } becomes 0 5, 5 2, 2 6, 6 0.
            int deg2 = twoPerBar ? prog[(b + 1) % 4] : deg1;
            for (int half = 0; half < 2; half++)
            {
                int deg = half == 0 ? deg1 : deg2;
                chords[b * 2 + half] = Chord(key, deg, sevenths ? 4 : 3, centre);
                double hs = half * 8;
                for (int s = 0; s < 8; s++)
                {
                    if (comp[(int)hs + s] == '.') continue;
                    int gateSteps = chordGate == 16 ? (twoPerBar ? 8 : 16) : 2 + r.Next(2);
                    if (chordGate == 16 && half == 1 && !twoPerBar) continue;
                    var ch = chords[b * 2 + half];
                    pl.Prepare(chordIns, ch, Sequencer.StepPos(b, hs + s), gateSteps, chordVel);
                    // For arche 3 the tones are strummed 90 frames apart, about 2 ms. The offset
                    // is whole frames, so the sub-frame part stays put and the prepared keys still
                    // match. Pan spreads around the centre: three tones sit at -0.35, 0 and 0.35.
                    for (int k = 0; k < ch.Length; k++)
                        pl.Note(chordIns, ch[k], Sequencer.StepPos(b, hs + s) + k * (arche == 3 ? 90 : 0), gateSteps, chordVel * r.Range(0.85, 1), (k - (ch.Length - 1) / 2.0) * 0.35);
                }
                if (withBass)
                {
                    int root = key.Note(deg, key.TonicFrom(31));
                    for (int s = 0; s < 8; s++)
                        if (bassRh[(int)hs + s] != '.') pl.Note(bassIns, root, Sequencer.StepPos(b, hs + s), 2.5, 0.85, 0);
                }
            }
        }
        if (leadIns != null) LeadLine(pl, ref r, key, leadIns, chords, bars, centre + 12);
        pl.Done();
        double reverb = arche is 1 or 4 ? 0.35 : 0.22;
        Fx.Reverb(t, reverb, r.Range(1.2, 2.2), r.Range(0.8, 1.3), AirDamp);
        if (r.Chance(0.5)) Fx.Echo(t, 0.25, 3 * Synth.Step, 0.4, 3);
        c.Rng = r;
        return t;
    }

    /// <summary>A one-bar motif repeated with variation; strong steps land on chord tones and the last bar resolves.</summary>
    private static void LeadLine(Player pl, ref Rng r, MusicKey key, Instrument ins, int[][] chords, int bars, int centre)
    {
        string rh = r.Pick(LeadRhythms);
        var motif = new List<(int step, int deg)>();
        int deg = r.Pick(new[] { 0, 2, 4, 7 });
        // A random walk in scale degrees: an onset records the current degree, then moves it. The
        // clamp to -2 to 9 keeps the tune from drifting out of register.
        for (int s = 0; s < 16; s++)
        {
            if (rh[s] == '.') continue;
            motif.Add((s, deg));
            deg += r.Pick(new[] { -2, -1, -1, 1, 1, 2, 3, -3, 0 });
            deg = Math.Clamp(deg, -2, 9);
        }
        int baseMidi = key.TonicFrom(centre - 6);
        for (int b = 0; b < bars; b++)
        {
            for (int i = 0; i < motif.Count; i++)
            {
                var (step, d) = motif[i];
                if (b == 1 && i == motif.Count - 1) d += r.Pick(new[] { 1, -1, 2 });
                // The fourth bar ends on degrees 1 and 0, stepping down to the tonic, though the
                // chord snap below can still move a note that falls on a beat.
                if (b == 3 && i >= motif.Count - 2) d = i == motif.Count - 1 ? 0 : 1;
                int midi = key.Note(d, baseMidi);
                if (step % 4 == 0) midi = Nearest(chords[b * 2 + (step >= 8 ? 1 : 0)], midi);
                int next = i + 1 < motif.Count ? motif[i + 1].step : 16;
                // Stops 0.4 of a step short of the next onset, with a floor of one step: a gap of
                // 3 gives 2.6 and a gap of 1 gives 1. The last note counts up to the bar's end.
                double gate = Math.Max(1, next - step - 0.4);
                pl.Note(ins, midi, Sequencer.StepPos(b, step), gate, step % 4 == 0 ? 0.9 : 0.72, 0.15);
            }
        }
    }

    /// <summary>The chord tone (any octave) closest to <paramref name="midi"/>.</summary>
    private static int Nearest(int[] chord, int midi)
    {
        // An empty chord returns midi unchanged. Only a strictly smaller distance replaces the
        // best, so on a tie the first found wins: 55, 60, 64 against 62 gives 60.
        int best = midi, bestD = int.MaxValue;
        foreach (int c in chord)
            for (int o = -3; o <= 3; o++)
            {
                int m = c + 12 * o;
                int d = Math.Abs(m - midi);
                if (d < bestD) { bestD = d; best = m; }
            }
        return best;
    }

    /// <summary>
    /// Indexes into the five-note span Starter builds, so entries must stay within 0 to 4.
    /// </summary>
    private static readonly int[][] ArpShapes =
    {
        new[] { 0, 1, 2, 3 }, new[] { 3, 2, 1, 0 }, new[] { 0, 1, 2, 3, 2, 1 }, new[] { 0, 2, 1, 3 }, new[] { 0, 2, 4, 2 }, new[] { 0, 1, 2, 4, 2, 1 }, new[] { 0, 3, 1, 4 }, new[] { 4, 2, 3, 1, 2, 0 },
    };

    /// <summary>Notes of each half bar (steps from its start, length in steps): the first and second half.</summary>
    private static (double At, double Len)[][] Halves(params (double, double)[][] halves) => halves;

    /// <summary>
    /// The starters' rhythmic kinds: straight (at the rate the recipe draws; empty here), dotted,
    /// syncopated (3-3-4-3-3), triplet, broken and held.
    /// </summary>
    private static readonly (double At, double Len)[][][] StarterRhythms =
    {
        Array.Empty<(double, double)[]>(),
        Halves(new[] { (0.0, 3.0), (3.0, 3.0), (6.0, 2.0) }, new[] { (1.0, 3.0), (4.0, 3.0), (7.0, 1.0) }),
        Halves(new[] { (0.0, 3.0), (3.0, 3.0), (6.0, 2.0) }, new[] { (2.0, 3.0), (5.0, 3.0) }),
        Halves(new[] { (0.0, 4 / 3.0), (4 / 3.0, 4 / 3.0), (8 / 3.0, 4 / 3.0), (4.0, 4 / 3.0), (16 / 3.0, 4 / 3.0), (20 / 3.0, 4 / 3.0) },
            new[] { (0.0, 4 / 3.0), (4 / 3.0, 4 / 3.0), (8 / 3.0, 4 / 3.0), (4.0, 4.0) }),
        Halves(new[] { (0.0, 1.0), (2.0, 1.0), (3.0, 2.0), (5.0, 1.0), (7.0, 1.0) }, new[] { (0.0, 2.0), (3.0, 1.0), (4.0, 1.0), (6.0, 2.0) }),
        Halves(new[] { (0.0, 4.0), (4.0, 4.0) }, new[] { (0.0, 8.0) }),
    };

    private static (double At, double Len)[][] Straight(double rate)
    {
        var half = new List<(double, double)>();
        // The small margin stops rounding in the running sum from adding a note at 8: a rate of
        // 2/3 gives 12 notes, not 13. The rate must be above zero or the loop would not end.
        for (double s = 0; s < 8 - 1e-9; s += rate) half.Add((s, rate));
        return new[] { half.ToArray(), half.ToArray() };
    }

    public static Track Starter(Ctx c)
    {
        var r = c.Rng;
        var key = c.Key;
        int bars = r.Pick(new[] { 2, 2, 4, 4, 4 });
        var t = new Track(bars * Synth.Bar, true, true);
        var pl = new Player(c, t);
        int[] prog = Progression(ref r, key);
        int flavour = (c.Number + (int)(Rng.StableHash(c.Recipe.Path) % 2)) % 5;
        Instrument ins = flavour switch
        {
            0 => PluckIns(ref r),
            1 => new Bell { Ratio = r.Pick(new[] { 3.5, 2.0, 4.0, 1.41 }), Index = r.Range(1, 2.5), Decay = r.Range(0.4, 0.9) },
            2 => new ElectricPiano { Bark = r.Range(1, 2.2), Bell = r.Range(0.2, 0.5), Decay = r.Range(1, 2) },
            3 => new Piano { Brightness = r.Range(0.9, 1.3), TopHz = PianoTopHz, MaxPartials = PianoPartials },
            _ => PluckIns(ref r),
        };
        // Used only by the straight rhythm but drawn regardless, so the draws after it don't
        // depend on the rhythm chosen. The pad below is likewise drawn even when it stays silent.
        double rate = r.Pick(new[] { 1.0, 2.0, 2.0 / 3, 1.0 });
        var rhythm = StarterRhythms[(c.Number + (int)(Rng.StableHash("kind\u0001" + c.Recipe.Path) % 3)) % StarterRhythms.Length];
        var notes = rhythm.Length == 0 ? Straight(rate) : rhythm;
        int[] shape = r.Pick(ArpShapes);
        int centre = 64 + r.Next(-2, 6);
        bool padUnder = r.Chance(0.35);
        var pad = PadIns(ref r);
        // Runs on through the whole loop instead of restarting at a chord: a six-note shape over
        // halves of eight notes enters at 0, 2, 4 and 0 in successive halves.
        int k = 0;
        for (int b = 0; b < bars; b++)
        {
            for (int half = 0; half < 2; half++)
            {
                // Four chords either way: one per bar over four bars, one per half bar over two.
                int deg = prog[(bars == 2 ? b * 2 + half : b) % 4];
                var tones = Chord(key, deg, 3, centre);
                // The triad plus its two lowest notes an octave up; the triad spans less than an
                // octave, so the five rise: 55, 60, 64, 67, 72.
                var span = new[] { tones[0], tones[1], tones[2], tones[0] + 12, tones[1] + 12 };
                foreach (var (at, len) in notes[half])
                {
                    double s = half * 8 + at;
                    int midi = span[shape[k % shape.Length]];
                    // Notes taken as on the beat come out between 0.855 and 0.95 and the others
                    // between 0.675 and 0.75, so the random scaling doesn't push a note across the
                    // 0.85 touch threshold.
                    double vel = (Math.Abs(s % 4) < 1e-9 ? 0.95 : 0.75) * r.Range(0.9, 1);
                    pl.Note(ins, midi, Sequencer.StepPos(b, s), len * 0.9, vel, (k % 2 == 0 ? -0.3 : 0.3));
                    k++;
                }
                // Prepare gets the same pitches, position, gate and velocity as the Note calls
                // that follow, which is what makes their keys match.
                if (padUnder) pl.Prepare(pad, tones.Select(m => m - 12), Sequencer.StepPos(b, half * 8), 8, 0.5);
                if (padUnder) foreach (int m in tones) pl.Note(pad, m - 12, Sequencer.StepPos(b, half * 8), 8, 0.5, 0);
            }
        }
        pl.Done();
        // Echo comes before reverb here, the reverse of Melody, so the repeats are reverberated
        // too.
        Fx.Echo(t, r.Range(0.2, 0.4), r.Pick(new[] { 3.0, 2.0, 4.0 }) * Synth.Step, 0.45, 4);
        Fx.Reverb(t, 0.25, r.Range(1.0, 2.0), 1, AirDamp);
        c.Rng = r;
        return t;
    }
}
