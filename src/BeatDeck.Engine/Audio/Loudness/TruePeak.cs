using System.Numerics;

namespace BeatDeck.Engine.Audio.Loudness;

/// <summary>
/// True peak by 4× oversampling (BS.1770): between every two samples three more are interpolated by
/// a 12-tap windowed-sinc per phase, and the highest magnitude of all counts. The taps are written
/// out so a measurement is the same on every machine.
/// </summary>
public static class TruePeak
{
    /// <summary>Taps before and after the sample a phase sits after: it reads x[i − 5] … x[i + 6].</summary>
    public const int Before = 5, After = 6, Taps = 12;

    /// <summary>
    /// The most a phase's sum of |taps| can make of a signal's sample peak: no interpolated value
    /// exceeds this times the largest sample within the taps' reach.
    /// </summary>
    public const double Bound = 1.9166;

    /// <summary>Phases 1/4, 2/4 and 3/4 of the way to the next sample, taps for x[i − 5] … x[i + 6].</summary>
    public static readonly double[][] Phases =
    {
        new[]
        {
            -0.004879555212284543, 0.014719555272445391, -0.03430083194079862, 0.07240195669422732, -0.16344709553391543, 0.8977754541546645, 0.290083686915633, -0.10608427634900365, 0.05004927846535333, -0.022932813638973534, 0.00888580585310999, -0.0022711646804578216,
        },
        new[]
        {
            -0.004843869890060496, 0.016329486995672268, -0.039836273402200306, 0.0851504695606775, -0.1844453255353908, 0.6276455122713018, 0.6276455122713018, -0.1844453255353908, 0.0851504695606775, -0.039836273402200306, 0.016329486995672268, -0.004843869890060496,
        },
        new[]
        {
            -0.0022711646804578216, 0.00888580585310999, -0.022932813638973534, 0.05004927846535333, -0.10608427634900365, 0.290083686915633, 0.8977754541546645, -0.16344709553391543, 0.07240195669422732, -0.03430083194079862, 0.014719555272445391, -0.004879555212284543,
        },
    };

    /// <summary>
    /// The true peak of frames [<paramref name="from"/>, <paramref name="to"/>) of one channel of
    /// <paramref name="n"/> frames: a loop reads across its seam, a one-shot sees silence beyond its
    /// ends. Frames whose taps all fall inside go a vector at a time, each lane summing its taps in
    /// the order a single frame does, so the answer does not depend on the vector width.
    /// </summary>
    public static double Of(double[] x, int n, int from, int to, bool loop)
    {
        double peak = 0;
        int lo = Math.Clamp(Before, from, to), hi = Math.Clamp(n - After, lo, to);
        for (int i = from; i < lo; i++) peak = Math.Max(peak, AtEdge(x, n, i, loop));
        int w = Vector<double>.Count;
        var pv = Vector<double>.Zero;
        int j = lo;
        var span = x.AsSpan();
        for (; j + w <= hi; j += w)
        {
            pv = Vector.Max(pv, Vector.Abs(new Vector<double>(span.Slice(j, w))));
            foreach (var h in Phases)
            {
                var acc = Vector<double>.Zero;
                for (int k = 0; k < Taps; k++) acc += new Vector<double>(h[k]) * new Vector<double>(span.Slice(j - Before + k, w));
                pv = Vector.Max(pv, Vector.Abs(acc));
            }
        }
        for (int k = 0; k < w; k++) peak = Math.Max(peak, pv[k]);
        for (; j < hi; j++) peak = Math.Max(peak, AtEdge(x, n, j, loop));
        for (int i = Math.Max(hi, lo); i < to; i++) peak = Math.Max(peak, AtEdge(x, n, i, loop));
        return peak;
    }

    /// <summary>|x[i]| and its three phases, reading across a loop's seam or silence past a one-shot's ends.</summary>
    private static double AtEdge(double[] x, int n, int i, bool loop)
    {
        Span<double> v = stackalloc double[Taps];
        for (int k = 0; k < Taps; k++)
        {
            int j = i - Before + k;
            if ((uint)j >= (uint)n)
            {
                if (!loop) { v[k] = 0; continue; }
                j = ((j % n) + n) % n;
            }
            v[k] = x[j];
        }
        double peak = Math.Abs(x[i]);
        foreach (var h in Phases)
        {
            double s = 0;
            for (int k = 0; k < Taps; k++) s += h[k] * v[k];
            peak = Math.Max(peak, Math.Abs(s));
        }
        return peak;
    }

    /// <summary>The true peak of interleaved samples (a one-shot, or a loop read across its seam).</summary>
    public static double Of(ReadOnlySpan<float> interleaved, int channels, bool loop)
    {
        int n = interleaved.Length / channels;
        double peak = 0;
        var x = new double[n];
        for (int c = 0; c < channels; c++)
        {
            for (int i = 0; i < n; i++) x[i] = interleaved[i * channels + c];
            peak = Math.Max(peak, Of(x, n, 0, n, loop));
        }
        return peak;
    }

    /// <summary>A true peak as dBTP (−∞ reads as −200).</summary>
    public static double Db(double peak) => peak > 1e-10 ? 20 * Math.Log10(peak) : -200;
}
