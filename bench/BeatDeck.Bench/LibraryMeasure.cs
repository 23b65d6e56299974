/*
 * Renders library items and measures loudness, peaks, spectrum and rhythm, then prints comparison
 * tables. Run drives it in order: MeasureAll renders and measures in parallel, MostCorrelated
 * compares the items within each folder, and the Print methods only summarise those two results.
 * Items keep their rendered clips, because the correlation step needs the samples again after
 * measuring. Spectrum and MostCorrelated share the Fft class at the end, whose inverse leaves the
 * scaling to its caller.
 */
using System.Collections.Concurrent;
using System.Globalization;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Loudness;
using BeatDeck.Sounds;
using BeatDeck.Sounds.Synthesis;

namespace BeatDeck.Bench;

/// <summary>
/// The whole library measured as it plays, on all cores: per item the integrated loudness (a loop
/// looped, a mono item on both speakers), true peak (4×), the energy above 2 kHz and 8 kHz and the
/// spectral centroid; per folder the distinct onset patterns of its loops (16th grid) and its most
/// correlated pair after alignment. Prints the per-category table, the folders and the keyboards.
/// dotnet run -c Release --project bench/BeatDeck.Bench -- --library-measure [--folders]
/// </summary>
public static class LibraryMeasure
{
    internal const int Rate = 44100;
    /// <summary>
    /// Samples in a sixteenth step: a bar of 94,500 frames over 16 gives 5,906.25. The fraction
    /// matters, so multiply by the step number first and round afterwards, or later steps drift off
    /// the grid.
    /// </summary>
    internal const double Step = 94500 / 16.0;

    /// <summary>
    /// Above2k and Above8k are shares from 0 to 1, turned into percent only when printed. Pattern
    /// is null for one-shots, which keeps them out of the pattern counts.
    /// </summary>
    public sealed record Item(LibraryItem Source, AudioClip Clip, bool Loop, double Lufs, double TruePeakDb, double Above2k, double Above8k, double Centroid, string? Pattern);

    public static void Run(string[] args)
    {
        bool folders = args.Contains("--folders");
        // --only Melody,Starter measures just those kinds (quicker while tuning one category).
        int only = Array.IndexOf(args, "--only");
        // Null means no filter; otherwise category names are split at commas and matched without
        // regard to case.
        var kinds = only >= 0 && only + 1 < args.Length ? args[only + 1].Split(',') : null;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var items = MeasureAll(Catalogue.AllItems.Where(i => kinds == null || kinds.Contains(i.Category.ToString(), StringComparer.OrdinalIgnoreCase)));
        Console.WriteLine($"rendered and measured {items.Count} items in {sw.Elapsed.TotalSeconds:F1} s");
        // Filled from parallel tasks, one entry per folder path, hence the concurrent dictionary.
        // PrintFolders looks up each folder here, so this must cover the same items that are
        // printed.
        var pairs = new ConcurrentDictionary<string, (double r, string a, string b)>();
        Parallel.ForEach(items.GroupBy(i => i.Source.Folder.Path), g => pairs[g.Key] = MostCorrelated(g.ToList()));
        Console.WriteLine($"correlations done at {sw.Elapsed.TotalSeconds:F1} s");
        Console.WriteLine();
        PrintCategories(items, pairs);
        Console.WriteLine();
        PrintKeyboards(items);
        if (args.Contains("--items"))
            foreach (var i in items.OrderBy(i => i.Source.Path, StringComparer.Ordinal))
                Console.WriteLine($"{i.Source.Path,-70} LUFS {F(i.Lufs),6} TP {F(i.TruePeakDb, "F2"),6} >2k {F(100 * i.Above2k),5} % >8k {F(100 * i.Above8k, "F2"),5} % centroid {F(i.Centroid, "F0"),5}");
        if (folders)
        {
            Console.WriteLine();
            PrintFolders(items, pairs);
        }
    }

    public static List<Item> MeasureAll(IEnumerable<LibraryItem> source)
    {
        var list = source.ToList();
        // Each task writes only its own index, so no lock is needed and the result keeps the
        // source order however the tasks finish.
        var result = new Item[list.Count];
        Parallel.For(0, list.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var it = list[i];
            var clip = Synthesizer.Render(Catalogue.Recipe(it));
            result[i] = Measure(it, clip);
        });
        return result.ToList();
    }

    public static Item Measure(LibraryItem it, AudioClip clip)
    {
        // This flag decides how the clip is treated throughout: it is passed to the loudness and
        // peak measurements, and only loops get an onset pattern.
        bool loop = Synthesizer.IsLoop(it.Category);
        double lufs = Bs1770.Integrated(clip.Data, clip.Channels, Rate, loop);
        double tp = TruePeak.Db(TruePeak.Of(clip.Data, clip.Channels, loop));
        var mono = Mono(clip);
        var (a2, a8, centroid) = Spectrum(mono);
        string? pattern = loop ? Onsets(mono) : null;
        return new Item(it, clip, loop, lufs, tp, a2, a8, centroid, pattern);
    }

    /// <summary>
    /// Averages the channels rather than summing them, so a sound identical on both sides keeps its
    /// level, while parts in opposite phase cancel and go unseen by the spectrum, onsets and
    /// correlation.
    /// </summary>
    internal static double[] Mono(AudioClip clip)
    {
        var d = clip.Data;
        int n = clip.Frames, ch = clip.Channels;
        var x = new double[n];
        for (int i = 0; i < n; i++)
        {
            double s = 0;
            for (int c = 0; c < ch; c++) s += d[i * ch + c];
            x[i] = s / ch;
        }
        return x;
    }

    /// <summary>Welch power spectrum (4096-point Hann frames, half overlap): shares above 2 and 8 kHz and the centroid.</summary>
    private static (double, double, double) Spectrum(double[] x)
    {
        const int N = 4096;
        var re = new double[N];
        var im = new double[N];
        var power = new double[N / 2 + 1];
        int n = x.Length;
        // Frames start every 2,048 samples. The Max gives a clip of 2,048 samples or fewer one
        // zero-padded frame; with 5,000 samples the starts are 0 and 2,048, and the second frame
        // is padded past the clip's end.
        for (int start = 0; start < Math.Max(1, n - N / 2); start += N / 2)
        {
            for (int i = 0; i < N; i++)
            {
                int j = start + i;
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / N);
                re[i] = j < n ? x[j] * w : 0;
                im[i] = 0;
            }
            Fft.Transform(re, im, false);
            // Power is summed over the frames without normalising, since only ratios are taken
            // from it below.
            for (int k = 0; k <= N / 2; k++) power[k] += re[k] * re[k] + im[k] * im[k];
        }
        double total = 0, hi2 = 0, hi8 = 0, moment = 0;
        // Starts at bin 1 so that a constant offset counts in neither the total nor the centroid.
        // Bins are about 10.77 Hz apart, so the first one counted as above 2 kHz is bin 186, at
        // about 2,002.6 Hz.
        for (int k = 1; k <= N / 2; k++)
        {
            double f = k * (double)Rate / N;
            total += power[k];
            moment += f * power[k];
            if (f >= 2000) hi2 += power[k];
            if (f >= 8000) hi8 += power[k];
        }
        // Silence has no total to divide by and reports zeros instead of NaN.
        return total > 0 ? (hi2 / total, hi8 / total, moment / total) : (0, 0, 0);
    }

    /// <summary>
    /// The loop's onsets on the 16th grid, as 'x' and '.', cut to its shortest repeat: an onset is a
    /// 6 dB rise of the attack energy (first difference, 3 ms frames) within 35 dB of the loudest,
    /// from 10 ms before a step to 50 ms after it (swing included).
    /// </summary>
    internal static string Onsets(double[] x)
    {
        const int F = 128;
        // Samples after the last whole frame are ignored: a bar of 94,500 samples gives 738 frames
        // and leaves 36 over.
        int frames = x.Length / F;
        var e = new double[frames];
        for (int j = 0; j < frames; j++)
        {
            double s = 0;
            for (int i = j * F; i < (j + 1) * F; i++)
            {
                // The first sample is compared with the last one, as it would be when the loop
                // comes round. Taking differences favours quick changes, so a sustained bass note
                // adds little energy.
                double d = x[i] - x[i == 0 ? x.Length - 1 : i - 1];
                s += d * d;
            }
            e[j] = s;
        }
        double max = e.Max();
        int steps = (int)Math.Round(x.Length / Step);
        var p = new char[steps];
        for (int s = 0; s < steps; s++)
        {
            // The step's position in frames, about 46.14 per step, left unrounded until the search
            // range is set.
            double pos = s * Step / F;
            bool hit = false;
            for (int j = (int)(pos - 3.4); j <= (int)(pos + 17); j++)
            {
                // Wraps in both directions, because % keeps the sign in C#: step 0 begins its
                // search at frame -3, which becomes 735 of 738, so an onset just ahead of the loop
                // point still counts for the first step.
                int jj = ((j % frames) + frames) % frames;
                double before = 0;
                for (int k = 1; k <= 8; k++) before += e[((jj - k) % frames + frames) % frames];
                before /= 8;
                // Both tests are on energy: 3e-4 of the maximum is about 35 dB down, and four
                // times the mean of the eight preceding frames is a 6 dB rise. The tiny constant
                // keeps a nearly silent frame after silence from counting as a hit.
                if (e[jj] > max * 3e-4 && e[jj] > 4 * before + 1e-12) { hit = true; break; }
            }
            p[s] = hit ? 'x' : '.';
        }
        string pat = new string(p);
        // Shortest period first, so a 64-step loop that repeats one bar comes back as 16
        // characters and equals the pattern of a one-bar loop with the same rhythm. Without this
        // cut, the distinct counts would separate loops by length alone. A pattern as long as its
        // period passes without any comparison.
        foreach (int period in new[] { 16, 32, 64 })
        {
            if (steps % period != 0) continue;
            bool repeats = true;
            for (int s = period; s < steps && repeats; s++) repeats = pat[s] == pat[s - period];
            if (repeats) return pat[..period];
        }
        return pat;
    }

    /// <summary>The folder's pair with the highest normalised cross-correlation at its best lag (mono, a quarter of the rate).</summary>
    private static (double, string, string) MostCorrelated(List<Item> items)
    {
        if (items.Count < 2) return (0, "", "");
        // The first item decides for the whole folder whether clips are tiled and compared in
        // rotation or slid past each other once.
        bool loop = items[0].Loop;
        var dec = items.Select(i => Decimate(Mono(i.Clip))).ToArray();
        int maxLen = dec.Max(d => d.Length);
        // The transform length must be a power of two and hold twice the longest clip, or the
        // circular correlation would wrap one alignment onto another. A longest clip of 23,625
        // decimated samples needs at least 47,258 and gets 65,536.
        int size = 1;
        while (size < 2 * maxLen + 8) size <<= 1;
        // X: each item once, zero padded; Y: each item tiled to the longest (loops) twice, or once (one-shots).
        var xs = new (double[] re, double[] im, double energy)[items.Count];
        // Transforming each item once up front leaves a single inverse transform for each pair.
        var ys = new (double[] re, double[] im)[items.Count];
        for (int k = 0; k < items.Count; k++)
        {
            var d = dec[k];
            int len = loop ? maxLen : d.Length;
            var xr = new double[size];
            var xi = new double[size];
            // Energy of the tiled signal over the compared length, used to bring the correlation
            // to a scale where identical items reach 1.
            double en = 0;
            for (int i = 0; i < len; i++)
            {
                xr[i] = d[i % d.Length];
                en += xr[i] * xr[i];
            }
            Fft.Transform(xr, xi, false);
            xs[k] = (xr, xi, en);
            var yr = new double[size];
            var yi = new double[size];
            // Twice the longest length lets a loop be read from any lag below maxLen for a full
            // maxLen samples without running off the end.
            int ylen = loop ? 2 * maxLen : d.Length;
            for (int i = 0; i < ylen; i++) yr[i] = d[i % d.Length];
            Fft.Transform(yr, yi, false);
            ys[k] = (yr, yi);
        }
        double best = -1;
        string a = "", b = "";
        var pr = new double[size];
        var pi = new double[size];
        for (int p = 0; p < items.Count; p++)
            for (int q = p + 1; q < items.Count; q++)
            {
                // The tiled copy is a true rotation only if the clip fits the longest a whole
                // number of times. Otherwise its energy would vary with the lag and the
                // normalising would not hold, so the pair is left out.
                if (loop && (maxLen % dec[p].Length != 0 || maxLen % dec[q].Length != 0)) continue;
                // corr[lag] = Σ x_p[i] · y_q[i + lag]: conj(X_p) · Y_q.
                var (xr, xi, ep) = xs[p];
                var (yr, yi) = ys[q];
                for (int k = 0; k < size; k++)
                {
                    pr[k] = xr[k] * yr[k] + xi[k] * yi[k];
                    pi[k] = xr[k] * yi[k] - xi[k] * yr[k];
                }
                Fft.Transform(pr, pi, true);
                double eq = xs[q].energy;
                double norm = Math.Sqrt(ep * eq) + 1e-30;
                // For loops, lags beyond maxLen would only repeat earlier rotations. For one-shots
                // the upper lags stand for negative shifts, which is why the whole transform is
                // searched.
                int lags = loop ? maxLen : size;
                double top = 0;
                // Dividing by size undoes the unscaled inverse. Because top starts at 0, a pair
                // that only matches with inverted polarity scores 0, not a negative value.
                for (int l = 0; l < lags; l++) top = Math.Max(top, pr[l] / size / norm);
                if (top > best) { best = top; a = items[p].Source.Name; b = items[q].Source.Name; }
            }
        // If every pair was skipped, this returns -1 and empty names, which sets the folder apart
        // from one with fewer than two items, which gives 0.
        return (best, a, b);
    }

    /// <summary>
    /// Averaging each group of four both lowers the rate to 11,025 Hz and softens the treble that
    /// would otherwise fold down. Up to three trailing samples are dropped.
    /// </summary>
    private static double[] Decimate(double[] x)
    {
        var y = new double[x.Length / 4];
        for (int i = 0; i < y.Length; i++) y[i] = 0.25 * (x[4 * i] + x[4 * i + 1] + x[4 * i + 2] + x[4 * i + 3]);
        return y;
    }

    /// <summary>
    /// An even count averages the two middle values, so 1, 2, 4 and 9 give 3; an empty input gives
    /// NaN.
    /// </summary>
    private static double Median(IEnumerable<double> v)
    {
        var a = v.OrderBy(x => x).ToArray();
        return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : 0.5 * (a[a.Length / 2 - 1] + a[a.Length / 2]);
    }

    private static string F(double v, string fmt = "F1") => v.ToString(fmt, CultureInfo.InvariantCulture);

    private static void PrintCategories(List<Item> items, ConcurrentDictionary<string, (double r, string a, string b)> pairs)
    {
        Console.WriteLine("Per category, the pad kit last (LUFS integrated as played; TP dBTP 4x; >2k/>8k share of energy; centroid Hz; patterns = distinct 16th onset patterns over the category's folders; corr = worst folder's most-correlated pair)");
        Console.WriteLine($"{"category",-14} {"n",4} {"LUFS med",8} {"min",6} {"max",6} {"±1 med",7} {"target",6} {"±1 tgt",7} {"TP max",6} {">-1TP",5} {">0TP",4} {">2k %",6} {"min",5} {"max",5} {">8k %",6} {"min",5} {"centroid",8} {"patterns",8} {"corr",5}");
        foreach (var g in items.GroupBy(i => i.Source.Category).OrderBy(g => g.Key))
        {
            var l = g.Select(i => i.Lufs).ToArray();
            double med = Median(l);
            double? target = TargetOf(g.Key);
            // The correlation is computed within a folder, so the column shows the highest folder
            // value, never a match between items of two folders.
            var folderPairs = g.Select(i => i.Source.Folder.Path).Distinct().Select(f => pairs.TryGetValue(f, out var p) ? p.r : 0).ToArray();
            // Distinct over the whole category: a rhythm used in two folders counts once here but
            // once in each folder's row in PrintFolders.
            int patterns = g.Where(i => i.Pattern != null).Select(i => i.Pattern).Distinct().Count();
            Console.WriteLine($"{g.Key,-14} {g.Count(),4} {F(med),8} {F(l.Min()),6} {F(l.Max()),6} {F(100.0 * l.Count(v => Math.Abs(v - med) <= 1) / l.Length, "F0") + "%",7} " +
                $"{(target is double t ? F(t) : "-"),6} {(target is double t2 ? F(100.0 * l.Count(v => Math.Abs(v - t2) <= 1) / l.Length, "F0") + "%" : "-"),7} " +
                $"{F(g.Max(i => i.TruePeakDb), "F2"),6} {g.Count(i => i.TruePeakDb > -1),5} {g.Count(i => i.TruePeakDb > 0),4} " +
                $"{F(100 * Median(g.Select(i => i.Above2k))),6} {F(100 * g.Min(i => i.Above2k)),5} {F(100 * g.Max(i => i.Above2k)),5} {F(100 * Median(g.Select(i => i.Above8k)), "F2"),6} {F(100 * g.Min(i => i.Above8k), "F2"),5} {F(Median(g.Select(i => i.Centroid)), "F0"),8} " +
                $"{(g.First().Loop ? patterns.ToString(CultureInfo.InvariantCulture) : "-"),8} {F(folderPairs.Max(), "F3"),5}");
        }
        var all = items.Where(i => i.Source.Folder.Catalogued).Select(i => i.TruePeakDb).ToArray();
        var cat = items.Where(i => i.Source.Folder.Catalogued).ToList();
        Console.WriteLine($"catalogue: {cat.Count} items, {all.Count(v => v > -1)} over -1 dBTP, {all.Count(v => v > 0)} over 0 dBTP, highest {F(all.Max(), "F2")} dBTP ({cat.MaxBy(i => i.TruePeakDb)!.Source.Path})");
    }

    /// <summary>The category's loudness target, where the library has one.</summary>
    private static double? TargetOf(SoundKind kind)
    {
        // NaN marks a kind without a target; it becomes null so that the table prints a dash
        // instead of comparing with NaN.
        double d = Synthesizer.LoudnessTarget(kind);
        return double.IsNaN(d) ? null : d;
    }

    private static void PrintKeyboards(List<Item> items)
    {
        Console.WriteLine("Keyboards (LUFS per note)");
        foreach (var g in items.Where(i => i.Source.MidiNote >= 0).GroupBy(i => i.Source.Folder.Path))
        {
            // Sorted by note, so the first and last entries are the lowest and highest pitches,
            // not the quietest and loudest; the range uses the extremes of loudness.
            var l = g.OrderBy(i => i.Source.MidiNote).Select(i => i.Lufs).ToArray();
            Console.WriteLine($"{g.Key,-28} lowest note {F(l[0])}, highest {F(l[^1])}, range {F(l.Max() - l.Min())} LU; TP max {F(g.Max(i => i.TruePeakDb), "F2")} dBTP; >8k {F(100 * Median(g.Select(i => i.Above8k)), "F2")} %");
        }
    }

    private static void PrintFolders(List<Item> items, ConcurrentDictionary<string, (double r, string a, string b)> pairs)
    {
        Console.WriteLine("Per folder");
        foreach (var g in items.GroupBy(i => i.Source.Folder.Path))
        {
            var p = pairs[g.Key];
            int patterns = g.Where(i => i.Pattern != null).Select(i => i.Pattern).Distinct().Count();
            Console.WriteLine($"{g.Key,-52} {g.Count(),3} LUFS {F(Median(g.Select(i => i.Lufs))),6} patterns {patterns,3}  corr {F(p.r, "F3")} {p.a} / {p.b}");
        }
    }
}

/// <summary>In-place radix-2 complex FFT (length a power of two); the inverse is unscaled.</summary>
internal static class Fft
{
    /// <summary>
    /// Overwrites both arrays. A forward and then an inverse pass returns the input multiplied by
    /// its length, so callers divide by n where the level matters.
    /// </summary>
    public static void Transform(double[] re, double[] im, bool inverse)
    {
        int n = re.Length;
        // Puts the input in bit-reversed order, with j counting up from its top bit. For n = 8,
        // index 1 trades with 4 and 3 with 6; the i < j test makes each swap happen once, as a
        // second would undo it.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        // Merges transforms of half the length into ones of length len, doubling until the whole
        // array is one transform.
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = 2 * Math.PI / len * (inverse ? 1 : -1);
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            int half = len >> 1;
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < half; k++)
                {
                    int a = i + k, b = a + half;
                    // The product is kept in temporaries, and the b half is written before the a
                    // half because it still needs the old a values.
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    // Turns the factor by one more step; nr holds the new real part until ci has
                    // been worked out from the old one.
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}
