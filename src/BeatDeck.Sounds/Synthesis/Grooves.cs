/*
 * Builds looping drum tracks from step patterns. Grooves chooses drum voices and strings of step
 * characters; Sequencer.Pattern turns a string into Hit values at fractional frame positions, and
 * Sequencer.Play sorts the collected hits, shortens voices that choke one another, renders them
 * and mixes them into the track. The loop methods take the context's random generator into a
 * local, draw from it throughout and store it back at the end, so the order and number of draws
 * shape whatever follows.
 */
namespace BeatDeck.Sounds.Synthesis;

/// <summary>
/// Pos is in frames from the loop's start and may be fractional. Vel is a linear gain and may
/// exceed 1.
/// </summary>
internal readonly record struct Hit(double Pos, DrumVoice Voice, double Vel);

/// <summary>Places drum hits on exact fractional frames and renders them, honouring choke groups across the loop's wrap.</summary>
internal static class Sequencer
{
    /// <summary>
    /// Converts a bar and a step, in sixteenths and possibly fractional, to frames. Swing is a
    /// share of a step and delays odd whole steps only: bar 1, step 3, swing 0.2 gives Bar + 3.2 *
    /// Step, while steps 2 and 3.5 stay put.
    /// </summary>
    public static double StepPos(int bar, double step, double swing = 0)
    {
        double s = step;
        // The beat's swing, when loops take it, comes on top of the recipe's own.
        double beatSwing = Meter.Current.Swing;
        if (beatSwing != 0) swing += beatSwing;
        if (swing != 0 && Math.Abs(step - Math.Round(step)) < 1e-9 && ((int)Math.Round(step) & 1) == 1) s += swing;
        return bar * (double)Synth.Bar + s * Synth.Step;
    }

    /// <summary>Adds one hit per non-rest character: 'x' accent, 'o' normal, 'g' ghost, '-' soft.</summary>
    public static void Pattern(List<Hit> hits, string pattern, int bar, DrumVoice v, double gain, double swing, ref Rng r, double jitter = 0.08)
    {
        int steps = pattern.Length;
        // The string spans one bar whatever its length: 16 characters are sixteenths, 8 are
        // eighths. An empty string adds no hits, as the loop does not run.
        double per = 16.0 / steps;
        for (int i = 0; i < steps; i++)
        {
            double vel = pattern[i] switch { 'x' => 1.0, 'o' => 0.78, '-' => 0.55, 'g' => 0.32, _ => 0 };
            if (vel == 0) continue;
            // Jitter only lowers the level: 0.08 leaves 92% to 100%. Rests are skipped before the
            // draw, so the number of draws depends on the pattern.
            vel *= 1 - jitter + jitter * r.NextDouble();
            // The caller's swing applies on the sixteenth grid only, since in other grids an odd
            // index is not an odd sixteenth.
            hits.Add(new Hit(StepPos(bar, i * per, per == 1 ? swing : 0), v, vel * gain));
        }
    }

    /// <summary>
    /// Sorts the caller's list in place, as the choke search below scans forward in time. Choking
    /// is worked out within this one list, so voices that cut each other must come in the same
    /// call.
    /// </summary>
    public static void Play(Ctx ctx, Track t, List<Hit> hits)
    {
        hits.Sort((a, b) => a.Pos.CompareTo(b.Pos));
        int n = t.Length;
        var noise = ctx.NewNoise();
        // A voice is linear in velocity, so a hit of the same length is rendered once, as a drum machine
        // replays its sample; the sub-frame onset is applied when it is mixed.
        var cache = new Dictionary<(DrumVoice, int), double[]>();
        for (int h = 0; h < hits.Count; h++)
        {
            var hit = hits[h];
            // The first whole frame at or after the hit, and how far it lies beyond it: 100.25
            // gives n0 = 101 and frac = 0.75.
            long n0 = (long)Math.Ceiling(hit.Pos);
            double frac = n0 - hit.Pos;
            int len = hit.Voice.Length;
            int g = hit.Voice.ChokeGroup;
            // Negative groups do not choke. Otherwise the hit ends where the next later hit of its
            // group begins; hits at the same position are passed over and sound together.
            if (g >= 0)
            {
                double? next = null;
                for (int j = h + 1; j < hits.Count; j++)
                    if (hits[j].Voice.ChokeGroup == g && hits[j].Pos > hit.Pos) { next = hits[j].Pos; break; }
                // In a loop the search goes on from the start, one loop length later. It includes
                // the hit itself, so a lone voice is cut by its own repeat.
                if (next == null && t.Loop)
                    for (int j = 0; j <= h; j++)
                        if (hits[j].Voice.ChokeGroup == g) { next = hits[j].Pos + n; break; }
                // Choking leaves at least 64 frames, unless the voice is shorter anyway. A hit at
                // 1000 whose successor is at 5000.5 keeps at most 4001.
                if (next is double p) len = (int)Math.Min(len, Math.Max(64, Math.Ceiling(p) - n0));
            }
            // No hit outlasts the loop, so a tail that wraps cannot run over its own start.
            if (t.Loop) len = Math.Min(len, n);
            var key = (hit.Voice, len);
            if (!cache.TryGetValue(key, out var buf))
            {
                buf = Pool.Rent(len);
                hit.Voice.Render(buf, len, 0, 1, ref noise);
                cache[key] = buf;
            }
            t.AddAt(buf, len, n0, frac, hit.Vel);
        }
        // Buffers are held until the last hit is mixed, because a later hit may reuse one.
        foreach (var b in cache.Values) Pool.Return(b);
    }
}

/// <summary>The drum loops: bass-drum patterns, full grooves, rolls and single-drum loops.</summary>
internal static class Grooves
{
    private static readonly string[] KickPatterns =
    {
        "x...x...x...x...", "x.....x...x.....", "x..x..x...x..x..", "x......x..x.....",
        "x...x...x...x.o.", "x.....x.x.......", "x..x...x..x.x...", "x.x...x...xx....",
        "x......x.x....x.", "x..o..x...x...o.", "x...x..o.ox.x...", "x.....xx..x..x..",
    };

    /// <summary>
    /// Merged into the last bar. They are silent before step 8, so the bar's first half keeps its
    /// groove.
    /// </summary>
    private static readonly string[] KickFills = { "..........o.o.oo", "............x.x.", ".............ooo", "..........x..x.x", "........o.o.o.o." };

    public static Track BassDrumLoop(Ctx c)
    {
        var r = c.Rng;
        int bars = new[] { 1, 2, 2, 4, 4 }[r.Next(5)];
        var t = new Track(bars * Synth.Bar, false, true);
        bool deep = r.Chance(0.75);
        double hz = Kit.SubHz(c.Key);
        var baseKick = Kit.Kick(ref r, hz, deep);
        // 808-style tuned moves within the key: root mostly, sometimes the fifth, octave or seventh.
        int[] moves = c.Key.Minor ? new[] { 0, 7, 12, 10, 3 } : new[] { 0, 7, 12, 5, 9 };
        bool melodic = deep && r.Chance(0.5);
        var voices = new Dictionary<int, Kick>();
        // Makes the kick for a transposition once and reuses it, which lets Play reuse its
        // rendering too, as that cache is keyed by voice. The kicks share choke group 0, so one
        // ends the one before, like a single bass line. StartHz moves half as far as EndHz: 12
        // semitones double the end but raise the start by about 1.41.
        Kick VoiceFor(int semis)
        {
            if (!voices.TryGetValue(semis, out var k))
            {
                k = new Kick
                {
                    EndHz = hz * DMath.Pow2(semis / 12.0), StartHz = baseKick.StartHz * DMath.Pow2(semis / 24.0), SweepTau = baseKick.SweepTau,
                    Hold = baseKick.Hold, Decay = baseKick.Decay, Click = baseKick.Click, ClickHz = baseKick.ClickHz, Drive = baseKick.Drive,
                    Glide = baseKick.Glide, GlideTau = baseKick.GlideTau, ChokeGroup = 0,
                };
                voices[semis] = k;
            }
            return k;
        }
        // Consecutive patterns of the varied list, so no two loops of a folder share one; the draw stays so the rest of the stream does.
        _ = r.Next(KickPatterns.Length);
        string main = BassLoops[PatternOf(c, BassLoops.Length)];
        string alt = r.Pick(KickPatterns);
        var hits = new List<Hit>();
        double swing = r.Chance(0.3) ? r.Range(0.1, 0.3) : 0;
        for (int b = 0; b < bars; b++)
        {
            string p = main;
            // Only the third bar of four may change pattern, so the main one is stated first and
            // returns for the last bar.
            if (bars == 4 && b == 2 && r.Chance(0.4)) p = alt;
            if (b == bars - 1 && bars > 1 && r.Chance(0.7)) p = Merge(p, r.Pick(KickFills));
            var tmp = new List<Hit>();
            Sequencer.Pattern(tmp, p, b, baseKick, 1, swing, ref r);
            foreach (var h in tmp)
            {
                int semis = 0;
                // A hit at the bar's start stays on the root, with one frame of tolerance. Index 0
                // is the root as well, so the draw begins at 1.
                if (melodic && h.Pos > b * Synth.Bar + 1 && r.Chance(0.35)) semis = moves[r.Next(1, moves.Length)];
                hits.Add(h with { Voice = VoiceFor(semis) });
            }
        }
        Sequencer.Play(c, t, hits);
        c.Rng = r;
        return t;
    }

    /// <summary>
    /// Lays b over a: hits in a win and b fills only rests. The result keeps a's length; "x..."
    /// with "oo.x" gives "xo.x".
    /// </summary>
    private static string Merge(string a, string b)
    {
        var ch = a.ToCharArray();
        for (int i = 0; i < ch.Length && i < b.Length; i++)
            if (ch[i] == '.' && b[i] != '.') ch[i] = b[i];
        return new string(ch);
    }

    /// <summary>
    /// A style's choices: one pattern is picked from each array, and "" rests that voice. Clap puts
    /// the clap in the snare's place and SwingMax bounds the drawn swing. Rolls allows hat rolls,
    /// which cut the hat string as late as step 14, so such a style needs full 16-character hats.
    /// </summary>
    private sealed record Style(string[] Kick, string[] Snare, string[] Hat, string[] Open, string[] Shaker, string[] Perc, bool Clap, double SwingMax, bool Rolls);

    private static readonly Style[] Styles =
    {
        // House
        new(new[] { "x...x...x...x...", "x...x...x...x..o" }, new[] { "....x.......x..." }, new[] { "gogxgogxgogxgogx", "..x...x...x...x." }, new[] { "..x...x...x...x.", "" }, new[] { "oooxoooxoooxooox", "" }, new[] { "", "...x.....x....x." }, true, 0.12, false),
        // Boom-bap
        new(new[] { "x......x..x.....", "x.....x...x..x..", "x..x......x....." }, new[] { "....x.......x...", "....x.......x..g" }, new[] { "x.o.x.o.x.o.x.o.", "x.ogx.o.x.ogx.o." }, new[] { "", "..............x." }, new[] { "", "" }, new[] { "", "..........x....." }, false, 0.33, false),
        // Trap, half-time
        new(new[] { "x.....x...x.....", "x......x.x......", "x.....x.......x." }, new[] { "........x.......", "........x......." }, new[] { "xoxoxoxoxoxoxoxo", "x.x.x.x.x.x.x.x." }, new[] { "", "......x........." }, new[] { "", "" }, new[] { "", "" }, true, 0.0, true),
        // Funk break
        new(new[] { "x.x.......x..x..", "x.....x.x.x....." }, new[] { "....x..g.g..x..g", "....x.g..g..x.g." }, new[] { "xoxoxoxoxoxoxoxo", "x-o-x-o-x-o-x-o-" }, new[] { "", ".......x........" }, new[] { "", "" }, new[] { "", "" }, false, 0.2, false),
        // Afro house
        new(new[] { "x...x...x...x...", "x...x...x...x.o." }, new[] { "............x...", "....x.......x..." }, new[] { "..x...x...x...x.", "" }, new[] { "", "..x.......x....." }, new[] { "xoooxoooxoooxooo", "oxooxooxoxooxoox" }, new[] { "..x..x....x..x..", "x..x..x...x.x..." }, false, 0.2, false),
        // Dembow
        new(new[] { "x...x...x...x...", "x.......x......." }, new[] { "...x..x....x..x.", "...x..x....x..xo" }, new[] { "x.x.x.x.x.x.x.x.", "" }, new[] { "", "" }, new[] { "o.o.o.o.o.o.o.o.", "" }, new[] { "", "..x...x...x...x." }, false, 0.05, false),
        // Pop / rock
        new(new[] { "x.......x.x.....", "x.....x.x.......", "x.......x..x...." }, new[] { "....x.......x...", "....x.......x.o." }, new[] { "x.o.x.o.x.o.x.o.", "xoxoxoxoxoxoxoxo" }, new[] { "", "..............o." }, new[] { "", "" }, new[] { "", "" }, false, 0.08, false),
        // Two-step garage
        new(new[] { "x.........x.....", "x......x..x.....", "x.....x....x...." }, new[] { "....x.......x..." }, new[] { "x.oxx.o.x.oxx.o.", "..x...x...x...x." }, new[] { "", "..x.......x....." }, new[] { "oooooooooooooooo", "" }, new[] { "", ".......x.....x.." }, true, 0.3, false),
    };

    public static Track DrumSetLoop(Ctx c)
    {
        var r = c.Rng;
        // Consecutive numbers walk through the styles from an offset set by the collection; with 8
        // styles, numbers 3 and 11 share one.
        var st = Styles[(c.Number + (int)(Rng.StableHash(c.Recipe.Collection) % 8)) % Styles.Length];
        int bars = r.Chance(0.6) ? 2 : 4;
        // Overrides the choice above, so one bar comes out 15% of the time, two bars 51% and four
        // 34%.
        if (r.Chance(0.15)) bars = 1;
        var t = new Track(bars * Synth.Bar, false, true);
        double swing = st.SwingMax * r.NextDouble();
        // Kit pieces are built whether or not the style uses them, so these draws come in the same
        // order for all styles.
        var kick = Kit.Kick(ref r, Kit.PunchHz(c.Key), r.Chance(0.3));
        var snare = Kit.Snare(ref r, BrightWires);
        var clap = Kit.Clap(ref r);
        var ch = Kit.Hat(ref r, false);
        var oh = Kit.Hat(ref r, true);
        var sh = Kit.Shaker(ref r);
        var perc = Kit.Perc(ref r, r.Pick(new[] { Kit.PercType.Conga, Kit.PercType.Bongo, Kit.PercType.Woodblock, Kit.PercType.Cowbell, Kit.PercType.Clave }), c.Key);
        var rim = Kit.Rim(ref r);
        var toms = new[] { Kit.Tom(ref r, r.Range(160, 200)), Kit.Tom(ref r, r.Range(110, 140)), Kit.Tom(ref r, r.Range(75, 95)) };
        string kp = r.Pick(st.Kick), sp = r.Pick(st.Snare), hp = r.Pick(st.Hat), op = r.Pick(st.Open), shp = r.Pick(st.Shaker), pp = r.Pick(st.Perc);
        bool useClap = st.Clap || r.Chance(0.3);
        bool layerClap = !st.Clap && useClap;
        bool useRim = r.Chance(0.3);
        var hits = new List<Hit>();
        for (int b = 0; b < bars; b++)
        {
            bool last = b == bars - 1;
            bool fill = last && r.Chance(bars > 1 ? 0.7 : 0.3);
            // Hats, snares and claps sit up with the kick, so they cut through a full mix.
            Sequencer.Pattern(hits, kp, b, kick, 0.8, swing, ref r);
            if (st.Clap) Sequencer.Pattern(hits, sp, b, clap, 1.1, swing, ref r);
            else Sequencer.Pattern(hits, sp, b, snare, 1.1, swing, ref r);
            // The layered clap keeps to steps 4 and 12, whatever the snare pattern does.
            if (layerClap) Sequencer.Pattern(hits, Backbeat(sp), b, clap, 0.7, swing, ref r);
            string hat = hp;
            if (st.Rolls && r.Chance(0.7))
            {
                // Hat roll in the last beat or two: 32nds or triplets.
                int at = r.Pick(new[] { 12, 14, 6, 10 });
                // Clears the written hats from here on, so the roll replaces them. If it stops
                // before step 16, the rest of the bar has no closed hats.
                hat = hat.Substring(0, at) + new string('.', 16 - at);
                bool trip = r.Chance(0.5);
                double end = at + r.Pick(new[] { 2.0, 4.0 });
                double stepLen = trip ? 2.0 / 3 : 0.5;
                int k = 0;
                // The roll ends with the bar: from 14 with a length of 4 it stops at 16. The small
                // margin keeps rounding from adding a hit on the end. Triplets from 12 to 14 fall
                // at 12, 12.67 and 13.33, with velocities 0.8, 0.625 and 0.8 before HatGain.
                for (double s = at; s < Math.Min(16, end) - 1e-9; s += stepLen, k++)
                    hits.Add(new Hit(Sequencer.StepPos(b, s), ch, (0.45 + 0.35 * (k % 2 == 0 ? 1 : 0.5)) * HatGain));
            }
            Sequencer.Pattern(hits, hat, b, ch, HatGain, swing, ref r, 0.2);
            if (op.Length > 0) Sequencer.Pattern(hits, op, b, oh, 0.8, swing, ref r);
            if (shp.Length > 0) Sequencer.Pattern(hits, shp, b, sh, 0.6, swing, ref r, 0.25);
            if (pp.Length > 0) Sequencer.Pattern(hits, pp, b, useRim ? rim : perc, 0.4, swing, ref r);
            if (fill)
            {
                int len = r.Pick(new[] { 4, 4, 8 });
                for (int s = 16 - len; s < 16; s++)
                {
                    if (r.Chance(0.2)) continue;
                    // Climbs from 0.5 towards 1: a fill of 4 gives 0.5, 0.625, 0.75 and 0.875.
                    double v = 0.5 + 0.5 * (s - (16 - len)) / len;
                    // About half the hits go to toms, stepping from high to low as the fill runs:
                    // a length of 4 maps to toms 0, 0, 1, 2.
                    var voice = r.Chance(0.5) ? snare : toms[Math.Min(2, (s - (16 - len)) * 3 / len)];
                    hits.Add(new Hit(Sequencer.StepPos(b, s, swing), voice, v * 0.75));
                }
            }
        }
        // Snare, clap, rim and percussion share a short room; kick and hats (which choke each other) stay dry and tight.
        var roomy = hits.Where(h => h.Voice == snare || h.Voice == clap || h.Voice == rim || h.Voice == perc).ToList();
        // Takes the remaining hits, toms included. Play sees one list at a time, so a choke group
        // must not be split between the two.
        var dry = hits.Where(h => !roomy.Contains(h)).ToList();
        Sequencer.Play(c, t, dry);
        var room = new Track(t.Length, false, true);
        Sequencer.Play(c, room, roomy);
        Fx.Reverb(room, r.Range(0.12, 0.3), r.Range(0.35, 0.8), r.Range(0.5, 0.8), 9000);
        for (int i = 0; i < t.Length; i++) t.L[i] += room.L[i];
        room.Release();
        c.Rng = r;
        return t;
    }

    private static string Backbeat(string p) => "....x.......x...";

    /// <summary>The wires of the snares in full kits and rolls: up, so the crack carries over kick and bass.</summary>
    private const double BrightWires = 2.0;

    /// <summary>The share of a roll's energy above 2 kHz, by the split that keeps it there.</summary>
    private static readonly (double Min, double Max) RollTop = (0.11, 0.17);

    /// <summary>
    /// Shared by written hats and rolls, so both sit at one level.
    /// </summary>
    private const double HatGain = 0.9;

    public static Track DrumRoll(Ctx c)
    {
        var r = c.Rng;
        int bars = r.Chance(0.5) ? 1 : 2;
        var t = new Track(bars * Synth.Bar, false, true);
        var snare = Kit.Snare(ref r, BrightWires);
        var clap = Kit.Clap(ref r);
        double tomBase = DMath.MidiToHz(c.Key.Note(4, 43));
        var toms = new DrumVoice[4];
        // Each tom is 4 semitones below the last, which puts the fourth an octave under the first.
        for (int i = 0; i < 4; i++) toms[i] = Kit.Tom(ref r, tomBase * DMath.Pow2(-i * 4 / 12.0));
        var kick = Kit.Kick(ref r, Kit.PunchHz(c.Key), false);
        int type = (c.Number + r.Next(5)) % 5;
        var hits = new List<Hit>();
        double total = bars * 16;
        // Density doubles through the roll; velocity climbs from soft to full.
        double[] subdiv = bars == 1 ? new[] { 2.0, 1.0, 2.0 / 3, 0.5 } : new[] { 4.0, 2.0, 1.0, 2.0 / 3, 0.5, 0.25 };
        // Densities get equal time: 16 / 4 = 4 steps in one bar, 32 / 6 = 5.33 in two, where some
        // changes therefore fall between sixteenths.
        double segLen = total / subdiv.Length;
        double v0 = r.Range(0.2, 0.4);
        int idx = 0;
        for (int seg = 0; seg < subdiv.Length; seg++)
        {
            double s0 = seg * segLen;
            // idx runs on across segments, so alternating drums do not restart when the density
            // changes. The margin keeps rounding from doubling the hit on the next segment's
            // start.
            for (double s = s0; s < s0 + segLen - 1e-9; s += subdiv[seg], idx++)
            {
                double prog = s / total;
                // Blends a squared and a straight climb from v0 to 1: v0 = 0.3 gives 0.545 at the
                // midpoint.
                double vel = v0 + (1 - v0) * prog * prog * 0.6 + (1 - v0) * prog * 0.4;
                int bar = (int)(s / 16);
                double step = s - bar * 16;
                // Type 1 leaves the snare at halfway and moves down one tom per eighth of the
                // roll: prog 0.7 gives tom 1.
                DrumVoice v = type switch
                {
                    0 => snare,
                    1 => prog < 0.5 ? snare : toms[Math.Min(3, (int)((prog - 0.5) * 8))],
                    2 => toms[(idx / 2) % 4 == 0 ? 0 : (idx / 2) % 4],
                    3 => idx % 2 == 0 ? snare : clap,
                    _ => prog < 0.75 ? snare : toms[idx % 4],
                };
                // Type 2 moves down one tom per quarter of the roll, and the next line gives one
                // hit in three to the snare.
                if (type == 2) v = toms[Math.Min(3, (int)(prog * 4))];
                if (type == 2 && idx % 3 == 1) v = snare;
                // Toms under the snare's crack: a roll that is all low end disappears under the bass.
                hits.Add(new Hit(Sequencer.StepPos(bar, step), v, vel * (v is Modal ? 0.55 : 0.85)));
            }
        }
        // The roll lands on the next downbeat: kick and crash at the loop's start.
        hits.Add(new Hit(0, kick, 0.7));
        if (r.Chance(0.7)) hits.Add(new Hit(0, Kit.Crash(ref r), 0.9));
        if (r.Chance(0.5)) hits.Add(new Hit(Sequencer.StepPos(0, 8), kick, 0.7));
        Sequencer.Play(c, t, hits);
        // A roll of toms alone is dull, one of bright wires alone is thin: both meet a drum set's top.
        Fx.KeepBrightness(t, RollTop.Min, RollTop.Max);
        c.Rng = r;
        return t;
    }

    private static readonly string[] KitKicks =
    {
        "x...x...x...x...", "x.......x.......", "x.....x...x.....", "x..x..x...x.....", "x...x...x...x..o", "x......x..x...x.", "x.x.....x.x.....", "x.....x.x...x...",
    };

    /// <summary>
    /// Every distinct pattern of <paramref name="bases"/> with each of <paramref name="variations"/>
    /// merged in (a pickup, a push, a ghost), in a fixed order: a folder's items take consecutive
    /// ones, so no two of them share a rhythm.
    /// </summary>
    private static string[] Varied(string[] bases, string[] variations) =>
        variations.SelectMany(v => bases.Select(b => Merge(b, v))).Distinct().ToArray();

    /// <summary>
    /// Static fields initialise in order of declaration, so KitKicks and KickPatterns must stay
    /// above this one. The empty variation comes first and keeps the plain patterns at the front.
    /// 20 bases by 6 variations make at most 120 entries, fewer once Distinct drops repeats, such
    /// as "x...x...x...x...", which both tables hold.
    /// </summary>
    private static readonly string[] KickLoops = Varied(KitKicks.Concat(KickPatterns).ToArray(),
        new[] { "", "..............o.", "...o............", ".......o......o.", "..........o.o...", "......o........." });

    private static readonly string[] BassLoops = Varied(KickPatterns,
        new[] { "", "..............o.", "......o.........", "...o.......o....", "..........o.o...", ".......o.......o" });

    /// <summary>
    /// All the bases hit steps 4 and 12, and Merge does not overwrite hits, so the backbeat
    /// survives the variations.
    /// </summary>
    private static readonly string[] SnareLoops = Varied(new[]
    {
        "....x.......x...", "....x.......x..o", "....x..o....x...", "....x.......x.x.", "....x...o...x...", "..o.x.......x.o.", "....x.....o.x...", "....x.......xo.o",
    }, new[] { "", ".......o........", "..............oo", "...o.......o....", ".o.........o....", "......o...o....." });

    /// <summary>Where a folder's single-drum loops start in a pattern list: collections apart, so packs differ too.</summary>
    private static int PatternOf(Ctx c, int count)
    {
        int offset = (int)(Rng.StableHash("rhythm\u0001" + c.Recipe.Collection) % (ulong)count);
        // With count 120 and offset 118, numbers 1, 2 and 3 take 118, 119 and 0, and patterns
        // repeat only after count items. Numbers are taken to start at 1.
        return (c.Number - 1 + offset) % count;
    }

    public static Track KickDrum(Ctx c)
    {
        var r = c.Rng;
        var t = new Track(Synth.Bar, false, true);
        // Multiples of three are deep without a draw; the others have a 30% chance. Deep also
        // moves the tuning from PunchHz to SubHz.
        bool deep = c.Number % 3 == 0 || r.Chance(0.3);
        var kick = Kit.Kick(ref r, deep ? Kit.SubHz(c.Key) : Kit.PunchHz(c.Key), deep);
        var hits = new List<Hit>();
        Sequencer.Pattern(hits, KickLoops[PatternOf(c, KickLoops.Length)], 0, kick, 1, 0, ref r);
        Sequencer.Play(c, t, hits);
        c.Rng = r;
        return t;
    }

    public static Track Snare(Ctx c)
    {
        var r = c.Rng;
        var t = new Track(Synth.Bar, false, true);
        int flavour = (c.Number + r.Next(3)) % 3;
        var snare = Kit.Snare(ref r);
        // The clap or rim is made only in its own arm, so the draws that follow depend on the
        // flavour.
        DrumVoice v = flavour switch
        {
            1 => new Layered(new[] { snare, Kit.Clap(ref r) }, new[] { 0.7, 0.6 }),
            2 => new Layered(new[] { snare, Kit.Rim(ref r) }, new[] { 0.8, 0.4 }),
            _ => snare,
        };
        var hits = new List<Hit>();
        Sequencer.Pattern(hits, SnareLoops[PatternOf(c, SnareLoops.Length)], 0, v, 1, 0, ref r);
        Sequencer.Play(c, t, hits);
        c.Rng = r;
        return t;
    }

    private static readonly string[] PercPatterns =
    {
        "x..x..x...x.x...", "..x...x...x...x.", "x.ox.ox.x.ox.ox.", "x..x...x..x.x...", ".x.x.x.x.x.x.x.x", "x.....x...x..x..", "oxoxoxoxoxoxoxox", "x..o..x.x..o..x.", "..x..x....x..x..", "x...x.o.x...x.o.",
    };

    public static Track Percussion(Ctx c)
    {
        var r = c.Rng;
        var t = new Track(Synth.Bar, false, true);
        // Numbers walk through the percussion types from an offset set by the collection.
        int ty = (c.Number - 1 + (int)(Rng.StableHash(c.Recipe.Collection) % Kit.PercTypes)) % Kit.PercTypes;
        var type = (Kit.PercType)ty;
        var a = Kit.Perc(ref r, type, c.Key);
        var b = Kit.Perc(ref r, type, c.Key);
        // Sets the second voice at an interval from the first: about a fourth, a fifth or a major
        // third up, or a fourth down. Voices that are not Modal keep their own tuning and cost no
        // draw.
        if (b is Modal mb && a is Modal ma) mb.Hz = ma.Hz * r.Pick(new[] { 1.335, 1.5, 0.75, 1.26 });
        string pa = PercPatterns[(c.Number - 1) % PercPatterns.Length];
        string pb = r.Pick(PercPatterns);
        var hits = new List<Hit>();
        double swing = r.Chance(0.4) ? r.Range(0.05, 0.25) : 0;
        Sequencer.Pattern(hits, pa, 0, a, 1, swing, ref r, 0.2);
        // Second voice only where the first rests, so the two talk rather than flam.
        var merged = new char[16];
        // Indexes 16 characters of both, so the table's patterns must be that long. If pb equals
        // pa, nothing is left over and the first voice plays alone.
        for (int i = 0; i < 16; i++) merged[i] = pa[i] == '.' && pb[i] != '.' ? 'o' : '.';
        Sequencer.Pattern(hits, new string(merged), 0, b, 0.7, swing, ref r, 0.2);
        Sequencer.Play(c, t, hits);
        c.Rng = r;
        return t;
    }
}
