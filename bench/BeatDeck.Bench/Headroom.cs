using System.Globalization;
using BeatDeck.App.Layers;
using BeatDeck.App.Sequencer;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Loudness;
using BeatDeck.Sounds;
using BeatDeck.Sounds.Synthesis;

namespace BeatDeck.Bench;

/// <summary>
/// Headroom of a full beat at default gains: per pack (and the core library), 1,000 random picks of
/// one loop from each of the five sections, started together and summed over four bars as the
/// mixer sums them; then the same with the pad pattern busy on all eight channels (every step, the
/// default sounds at their channel gains). Prints the peak before the output limiter, the share of
/// mixes whose true peak there stays at or under −1 dBTP, the share of 10 ms windows where the
/// limiter takes off more than 1 dB, and the true peak after it; also with a busy groove on the pads.
/// dotnet run -c Release --project bench/BeatDeck.Bench -- --headroom [COMBINATIONS]
/// </summary>
public static class Headroom
{
    internal const int Frames = 4 * 94500;
    private const int Window = 441;
    private const int LimiterBlock = 512;
    private static readonly double Ceiling = Math.Pow(10, -1 / 20.0);

    public static void Run(string[] args)
    {
        int combos = args.Length > 0 && int.TryParse(args[0], out int c) ? c : 1000;
        // Trials: --loop-db D and --pad-db D put every section's loops, or the pads, that much under their defaults.
        double loopTrim = Math.Pow(10, Option(args, "--loop-db") / 20), padTrim = Math.Pow(10, Option(args, "--pad-db") / 20);
        var every = Pattern(padTrim, null);
        var groove = Pattern(padTrim, Groove);
        Console.WriteLine($"Section gains: {string.Join(", ", LoopLayers.Sections.Select(s => s.Title + " " + Db(SectionGain(s)).ToString("F1", CultureInfo.InvariantCulture) + " dB"))}");
        foreach (var (what, (pl, pr)) in new[] { ("every step", every), ("groove", groove) })
        {
            var alone = Analyse(pl, pr);
            Console.WriteLine($"pattern alone ({what}): peak {F(alone.PeakDb)} dBFS, true peak {F(alone.TruePeakDb)} dBTP, limiter > 1 dB in {F(100 * alone.CutShare, "F2")} % of windows, LUFS {F(alone.Lufs)}");
        }
        Console.WriteLine($"{"collection",-30} {"mix",-10} {"peak med",8} {"peak p95",8} {"≤-1dBTP",8} {"cut>1dB",8} {"cut max",7} {"out TP",7} {"LUFS med",8}");
        foreach (var collection in new[] { LibraryTable.CoreRoot }.Concat(Catalogue.Folders.Where(f => f.Path.StartsWith(LibraryTable.PacksRoot + "/", StringComparison.Ordinal)).Select(f => f.Collection).Distinct()))
        {
            var sections = LoopLayers.Sections.Select(s => Catalogue.Folders.Where(f => f.Collection == collection && f.Catalogued && s.Kinds.Contains(f.Category.ToString())).SelectMany(f => f.Items).ToArray()).ToArray();
            if (sections.Any(s => s.Length == 0)) continue;
            var clips = new Dictionary<string, AudioClip>();
            var all = sections.SelectMany(s => s).ToArray();
            var rendered = new AudioClip[all.Length];
            Parallel.For(0, all.Length, i => rendered[i] = Synthesizer.Render(Catalogue.Recipe(all[i])));
            for (int i = 0; i < all.Length; i++) clips[all[i].Path] = rendered[i];
            var gains = LoopLayers.Sections.Select(s => SectionGain(s) * loopTrim).ToArray();
            // The browser's preview plays an item alone at unity into the master: its loudness there, per section (median, and the quietest).
            var heard = sections.Select(sec => sec.Select(it => Bs1770.Integrated(clips[it.Path].Data, clips[it.Path].Channels, LibraryMeasure.Rate, true)).Order().ToArray()).ToArray();
            Console.WriteLine($"{collection,-30} {"preview",-10} " + string.Join(", ", LoopLayers.Sections.Select((sec, i) =>
                $"{sec.Title} {F(heard[i][heard[i].Length / 2])} (lowest {F(heard[i][0])})")) + " LUFS");
            foreach (var (label, pat) in new[] { ("5 loops", ((double[], double[])?)null), ("+groove", groove), ("+every", every) })
            {
                bool withPattern = pat != null;
                var (pl, pr) = pat ?? (Array.Empty<double>(), Array.Empty<double>());
                var results = new Result[combos];
                Parallel.For(0, combos, k =>
                {
                    var rng = new Random(k * 7919 + collection.Length);
                    var l = new double[Frames];
                    var r = new double[Frames];
                    for (int s = 0; s < sections.Length; s++)
                        AddLooped(l, r, clips[sections[s][rng.Next(sections[s].Length)].Path], gains[s]);
                    if (withPattern)
                        for (int i = 0; i < Frames; i++) { l[i] += pl[i]; r[i] += pr[i]; }
                    results[k] = Analyse(l, r);
                });
                Console.WriteLine($"{collection,-30} {label,-10} {F(Pct(results.Select(x => x.PeakDb), 0.5)),8} {F(Pct(results.Select(x => x.PeakDb), 0.95)),8} " +
                    $"{F(100.0 * results.Count(x => x.TruePeakDb <= -1) / combos, "F1") + "%",8} {F(100 * results.Average(x => x.CutShare), "F2") + "%",8} {F(results.Max(x => x.MaxCutDb)),7} " +
                    $"{F(results.Max(x => x.OutTruePeakDb), "F2"),7} {F(Pct(results.Select(x => x.Lufs), 0.5)),8}");
            }
        }
    }

    /// <summary>The gain a section's loops play at with every fader at its default.</summary>
    private static double SectionGain(SectionInfo s) => LoopLayers.LoopGain;

    private static double Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : 0;
    }

    private sealed record Result(double PeakDb, double TruePeakDb, double CutShare, double MaxCutDb, double OutTruePeakDb, double Lufs);

    internal static void AddLooped(double[] l, double[] r, AudioClip clip, double gain)
    {
        var d = clip.Data;
        int n = clip.Frames, ch = clip.Channels;
        for (int i = 0; i < Frames; i++)
        {
            int j = i % n;
            double a = d[j * ch] * gain, b = ch > 1 ? d[j * ch + 1] * gain : a;
            l[i] += a;
            r[i] += b;
        }
    }

    /// <summary>A busy groove on all eight channels: kick, snare, clap, closed hat, open hat, shaker, tom, rim.</summary>
    internal static readonly string[] Groove =
    {
        "x...x...x...x...", "....x.......x...", "....x.......x...", "xxxxxxxxxxxxxxxx",
        "..x...x...x...x.", "x.x.x.x.x.x.x.x.", "..............x.", "...x.....x......",
    };

    /// <summary>
    /// Four bars of the pad pattern (every step on every channel when <paramref name="cells"/> is
    /// null), each hit cutting the channel's last, as the sequencer restarts a source.
    /// </summary>
    internal static (double[], double[]) Pattern(double trim, string[]? cells)
    {
        var l = new double[Frames];
        var r = new double[Frames];
        int channel = 0;
        foreach (var item in Catalogue.ChannelSounds)
        {
            string row = cells?[channel++] ?? new string('x', 16);
            var clip = Synthesizer.Render(Catalogue.Recipe(item));
            double g = SampleManager.ChannelGain(clip) * trim;
            var d = clip.Data;
            int ch = clip.Channels;
            for (int s = 0; s < 64; s++)
            {
                if (row[s % 16] != 'x') continue;
                int next = s + 1;
                while (next < 64 && row[next % 16] != 'x') next++;
                int start = (int)Math.Round(s * LibraryMeasure.Step), end = (int)Math.Round(next * LibraryMeasure.Step);
                for (int i = start; i < end && i - start < clip.Frames; i++)
                {
                    int j = i - start;
                    l[i] += d[j * ch] * g;
                    r[i] += (ch > 1 ? d[j * ch + 1] : d[j * ch]) * g;
                }
            }
        }
        return (l, r);
    }

    private static Result Analyse(double[] l, double[] r)
    {
        double peak = 0;
        for (int i = 0; i < Frames; i++) peak = Math.Max(peak, Math.Max(Math.Abs(l[i]), Math.Abs(r[i])));
        double tp = peak > Ceiling || peak * TruePeak.Bound <= Ceiling ? peak : Math.Max(TruePeak.Of(l, Frames, 0, Frames, true), TruePeak.Of(r, Frames, 0, Frames, true));

        // The output limiter, sample by sample, as the engine runs it.
        var limiter = new Limiter();
        var input = new float[Frames * 2];
        for (int i = 0; i < Frames; i++) { input[2 * i] = (float)l[i]; input[2 * i + 1] = (float)r[i]; }
        var output = new float[Frames * 2];
        // In blocks, as the engine hands it the mix: a block's last frames are read before what follows them.
        var inBlock = new float[2 * LimiterBlock];
        var outBlock = new float[2 * LimiterBlock];
        for (int at = 0; at < input.Length; at += 2 * LimiterBlock)
        {
            int count = Math.Min(2 * LimiterBlock, input.Length - at);
            Array.Copy(input, at, inBlock, 0, count);
            limiter.Process(inBlock, outBlock, count);
            Array.Copy(outBlock, 0, output, at, count);
        }
        int windows = Frames / Window, cut = 0;
        double maxCut = 0;
        for (int w = 0; w < windows; w++)
        {
            double worst = 0;
            for (int i = w * Window * 2; i < (w + 1) * Window * 2; i++)
            {
                float a = Math.Abs(input[i]), b = Math.Abs(output[i]);
                if (a > 1e-4f && b > 0) worst = Math.Max(worst, 20 * Math.Log10(a / b));
            }
            if (worst > 1) cut++;
            maxCut = Math.Max(maxCut, worst);
        }
        double outPeak = 0;
        foreach (float v in output) outPeak = Math.Max(outPeak, Math.Abs(v));
        double outTp = outPeak * TruePeak.Bound <= Ceiling ? outPeak : TruePeak.Of(output, 2, true);
        double lufs = Bs1770.Integrated(output, 2, LibraryMeasure.Rate, true);
        return new Result(Db(peak), Db(tp), cut / (double)windows, maxCut, Db(outTp), lufs);
    }

    private static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-12));

    private static double Pct(IEnumerable<double> v, double q)
    {
        var a = v.OrderBy(x => x).ToArray();
        return a[Math.Min(a.Length - 1, (int)(q * a.Length))];
    }

    private static string F(double v, string fmt = "F1") => v.ToString(fmt, CultureInfo.InvariantCulture);
}
