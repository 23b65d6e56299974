using System.Globalization;
using BeatDeck.App.Instruments;
using BeatDeck.App.Layers;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Loudness;
using BeatDeck.Sounds;
using BeatDeck.Sounds.Synthesis;

namespace BeatDeck.Bench;

/// <summary>
/// What is played live against the beat, by BS.1770 at default gains: a melody layer and a melody
/// slot (library melodies, looped), each keyboard instrument (one note struck, a note on every beat,
/// a triad every half bar), each effect pad's effects and the drum pads' loops, beside a full beat
/// (five loops and the busy groove). Then the headroom of the full beat with a chord on the keyboard:
/// per pack, random five-section picks, the pattern busy (groove, every step) and a triad held from
/// each bar's start, the true peak before the output limiter.
/// dotnet run -c Release --project bench/BeatDeck.Bench -- --live-balance [COMBINATIONS] [--key-db D] [--fx-db D] [--slot-db D] [--pad-db D]
/// </summary>
public static class LiveBalance
{
    private const int Rate = LibraryMeasure.Rate;
    private const int Frames = Headroom.Frames;
    private static readonly double Beat = 94500 / 4.0;

    public static void Run(string[] args)
    {
        int combos = args.Length > 0 && int.TryParse(args[0], out int c) ? c : 300;
        // --key-db D: every instrument's keys that much over their defaults.
        double keyTrim = Option(args, "--key-db", 0);
        double fxDb = Option(args, "--fx-db", Db(InstrumentsRouting.EffectGain));
        double padDb = Option(args, "--pad-db", Db(InstrumentsRouting.DrumPadGain));
        double slotDb = Option(args, "--slot-db", Db(BeatDeck.App.Mixer.MelodySwitchPanel.SlotGain));
        double loopDb = Db(LoopLayers.LoopGain);
        double KeyDb(KeyboardInstrument i) => Db(InstrumentsRouting.KeyGain(i.Folder.Path)) + keyTrim;
        Console.WriteLine($"Gains: layer {F(loopDb)} dB, melody slot {F(slotDb)}, keys {string.Join(" / ", Catalogue.Keyboard.Instruments.Select(i => F(KeyDb(i))))}, effect pads {F(fxDb)}, drum pads {F(padDb)}");

        var melodies = Render(Catalogue.Folders.Where(f => f.Catalogued && f.Category == SoundKind.Melody).SelectMany(f => f.Items));
        var melodyLufs = melodies.Select(m => Bs1770.Integrated(m.Data, m.Channels, Rate, true)).Order().ToArray();
        double layer = Med(melodyLufs) + loopDb;
        Row("melody layer (looped)", melodyLufs, loopDb, layer);
        Row("melody slot (looped)", melodyLufs, slotDb, layer);

        var (gl, gr) = Headroom.Pattern(1, Headroom.Groove);
        var (el, er) = Headroom.Pattern(1, null);
        var any = FullBeats(null, 0);
        var beats = new double[200];
        var busy = new double[200];
        Parallel.For(0, 200, k =>
        {
            var (l, r) = any(k);
            beats[k] = Lufs(l, r, gl, gr);
            busy[k] = Lufs(l, r, el, er);
        });
        Array.Sort(beats);
        Array.Sort(busy);
        Console.WriteLine($"{"full beat, 5 loops + groove",-34} LUFS median {F(Med(beats))} (p10 {F(P(beats, 0.1))}, p90 {F(P(beats, 0.9))}); + every step {F(Med(busy))}");

        Console.WriteLine($"{"instrument",-34} {"unity med",9} {"default",8} {"vs layer",8} {"min",6} {"max",6}");
        foreach (var inst in Catalogue.Keyboard.Instruments)
        {
            double keyDb = KeyDb(inst);
            var keys = Render(Catalogue.Keyboard.Keys.Zip(inst.ItemPerKey).OrderBy(k => k.First.MidiNote).Select(k => k.Second));
            string name = inst.Folder.Path[(inst.Folder.Path.LastIndexOf('/') + 1)..];
            Row(name + ": one note", keys.Select(k => Bs1770.Integrated(k.Data, k.Channels, Rate, false)).Order().ToArray(), keyDb, layer);
            Row(name + ": a note every beat", keys.Select(k => Lufs(Struck(k, Beat))).Order().ToArray(), keyDb, layer);
            Row(name + ": a triad every half bar", Enumerable.Range(0, keys.Length - 7).Select(r => Lufs(Chord(keys, r, 2 * Beat, 1))).Order().ToArray(), keyDb, layer);
        }
        var fx = Render(Catalogue.Folders.Where(f => f.Category == SoundKind.Effect).SelectMany(f => f.Items));
        Row("effect pad: one strike", fx.Select(k => Bs1770.Integrated(k.Data, k.Channels, Rate, false)).Order().ToArray(), fxDb, layer);
        Row("effect pad: struck every bar", fx.Select(k => Lufs(Struck(k, 4 * Beat))).Order().ToArray(), fxDb, layer);
        var pads = Render(DrumPadsPanel.StartingSounds.Select(p => Catalogue.Find(p)!));
        Row("drum pads' loops: struck every bar", pads.Select(k => Lufs(Struck(k, 4 * Beat))).Order().ToArray(), padDb, layer);
        Row("drum pads' loops: once, as loops", pads.Select(k => Bs1770.Integrated(k.Data, k.Channels, Rate, true)).Order().ToArray(), padDb, layer);

        // The full beat with a chord: the pattern busy, a triad struck at each bar and held.
        var instruments = Catalogue.Keyboard.Instruments.Select(i => Render(Catalogue.Keyboard.Keys.Zip(i.ItemPerKey).OrderBy(k => k.First.MidiNote).Select(k => k.Second))).ToArray();
        var keyGains = Catalogue.Keyboard.Instruments.Select(i => Math.Pow(10, KeyDb(i) / 20)).ToArray();
        Console.WriteLine($"{"pack",-30} {"mix",-18} {"peak med",8} {"peak p95",8} {"≤-1dBTP",8} {"+chord ≤-1dBTP",15}");
        foreach (var collection in Collections())
        {
            foreach (var (label, (pl, pr)) in new[] { ("5 loops + groove", (gl, gr)), ("5 loops + every", (el, er)) })
            {
                var mixes = FullBeats(collection, 1);
                var without = new double[combos];
                var with = new double[combos];
                Parallel.For(0, combos, k =>
                {
                    var (l, r) = mixes(k);
                    for (int i = 0; i < Frames; i++) { l[i] += pl[i]; r[i] += pr[i]; }
                    without[k] = TruePeakDb(l, r);
                    var rng = new Random(k * 104729 + 17);
                    int which = rng.Next(instruments.Length);
                    var keys = instruments[which];
                    var (cl, cr) = Chord(keys, rng.Next(keys.Length - 7), 4 * Beat, keyGains[which]);
                    for (int i = 0; i < Frames; i++) { l[i] += cl[i]; r[i] += cr[i]; }
                    with[k] = TruePeakDb(l, r);
                });
                Console.WriteLine($"{collection,-30} {label,-18} {F(P(with.Order().ToArray(), 0.5)),8} {F(P(with.Order().ToArray(), 0.95)),8} " +
                    $"{F(100.0 * without.Count(x => x <= -1) / combos) + "%",8} {F(100.0 * with.Count(x => x <= -1) / combos) + "%",15}");
            }
        }
    }

    private static IEnumerable<string> Collections() =>
        new[] { LibraryTable.CoreRoot }.Concat(Catalogue.Folders.Where(f => f.Path.StartsWith(LibraryTable.PacksRoot + "/", StringComparison.Ordinal)).Select(f => f.Collection).Distinct());

    private static AudioClip[] Render(IEnumerable<LibraryItem> items)
    {
        var all = items.ToArray();
        var clips = new AudioClip[all.Length];
        Parallel.For(0, all.Length, i => clips[i] = Synthesizer.Render(Catalogue.Recipe(all[i])));
        return clips;
    }

    private static readonly Dictionary<string, AudioClip> Loops = new();

    /// <summary>Five loops, one a section, at the layers' gain; from one collection, or from all when null. Mix k is made when asked for.</summary>
    private static Func<int, (double[] L, double[] R)> FullBeats(string? collection, int seed)
    {
        var sections = LoopLayers.Sections.Select(s => Catalogue.Folders.Where(f => (collection == null || f.Collection == collection) && f.Catalogued
            && s.Kinds.Contains(f.Category.ToString())).SelectMany(f => f.Items).ToArray()).ToArray();
        var missing = sections.SelectMany(s => s).Where(i => !Loops.ContainsKey(i.Path)).ToArray();
        var clips = Render(missing);
        for (int i = 0; i < missing.Length; i++) Loops[missing[i].Path] = clips[i];
        return k =>
        {
            var rng = new Random(k * 7919 + seed);
            var l = new double[Frames];
            var r = new double[Frames];
            foreach (var s in sections) Headroom.AddLooped(l, r, Loops[s[rng.Next(s.Length)].Path], LoopLayers.LoopGain);
            return (l, r);
        };
    }

    /// <summary>A clip struck every <paramref name="every"/> frames for four bars, each strike cutting the last (one source restarts).</summary>
    private static (double[] L, double[] R) Struck(AudioClip clip, double every)
    {
        var l = new double[Frames];
        var r = new double[Frames];
        for (int s = 0; s * every < Frames; s++) Add(l, r, clip, (int)Math.Round(s * every), (int)Math.Round((s + 1) * every), 1);
        return (l, r);
    }

    /// <summary>A major triad on key <paramref name="root"/> (root, third, fifth; each key its own source) struck every <paramref name="every"/> frames.</summary>
    private static (double[] L, double[] R) Chord(AudioClip[] keys, int root, double every, double gain)
    {
        var l = new double[Frames];
        var r = new double[Frames];
        for (int s = 0; s * every < Frames; s++)
            foreach (int k in new[] { root, root + 4, root + 7 })
                Add(l, r, keys[k], (int)Math.Round(s * every), (int)Math.Round((s + 1) * every), gain);
        return (l, r);
    }

    private static void Add(double[] l, double[] r, AudioClip clip, int start, int end, double gain)
    {
        var d = clip.Data;
        int ch = clip.Channels;
        for (int i = start; i < Math.Min(end, Frames) && i - start < clip.Frames; i++)
        {
            int j = i - start;
            l[i] += d[j * ch] * gain;
            r[i] += (ch > 1 ? d[j * ch + 1] : d[j * ch]) * gain;
        }
    }

    private static double Lufs((double[] L, double[] R) x) => Lufs(x.L, x.R, null, null);

    private static double Lufs(double[] l, double[] r, double[]? pl, double[]? pr)
    {
        var f = new float[2 * Frames];
        for (int i = 0; i < Frames; i++)
        {
            f[2 * i] = (float)(l[i] + (pl?[i] ?? 0));
            f[2 * i + 1] = (float)(r[i] + (pr?[i] ?? 0));
        }
        return Bs1770.Integrated(f, 2, Rate, false);
    }

    private static double TruePeakDb(double[] l, double[] r) =>
        TruePeak.Db(Math.Max(TruePeak.Of(l, Frames, 0, Frames, false), TruePeak.Of(r, Frames, 0, Frames, false)));

    private static void Row(string what, double[] unity, double gainDb, double layer) =>
        Console.WriteLine($"{what,-34} {F(Med(unity)),9} {F(Med(unity) + gainDb),8} {F(Math.Round(Med(unity) + gainDb - layer, 1), "+0.0;-0.0;0.0"),8} {F(unity[0] + gainDb),6} {F(unity[^1] + gainDb),6}");

    private static double Med(double[] sorted) => sorted[sorted.Length / 2];

    private static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    private static double Option(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static double Db(double v) => 20 * Math.Log10(v);

    private static string F(double v, string fmt = "F1") => v.ToString(fmt, CultureInfo.InvariantCulture);
}
