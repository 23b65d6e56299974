using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// A Kaiser-windowed sinc low-pass tabulated at <see cref="Phases"/> + 1 fractional offsets, for
/// band-limited resampling. Output frame at input position i + t (0 ≤ t &lt; 1) is the dot product of
/// input frames i − Taps/2 + 1 … i + Taps/2 with the row for t, interpolated linearly between the two
/// nearest tabulated rows (rows and their differences are stored side by side, so a weight is one
/// multiply-add). The cutoff sits at the lower rate's Nyquist frequency; the transition band runs
/// from 20/44.1 to 24.1/44.1 of that rate, so nothing up to 20 kHz is touched at 44.1 kHz and the
/// images of such content land in the stop band (about −100 dB).
/// </summary>
internal sealed class SincKernel
{
    /// <summary>Taps at unity (kernel width in input frames when not narrowing the band).</summary>
    private const int UnityTaps = 72;
    /// <summary>Rows: 256 keep the interpolation error under the stop band (images −94.6 dB at worst) in half the cache of 512.</summary>
    public const int Phases = 256;
    /// <summary>The widest kernel: the fastest a group may play against its parent.</summary>
    public const double MaxStep = AudioMixerGroup.MaxPitchFactor;
    public const int MaxTaps = (int)(UnityTaps * MaxStep + 7) / 8 * 8;
    private const double StopDb = 100;

    /// <summary>Input frames per output frame this kernel was made for (≤ 1: full band).</summary>
    public readonly double Step;
    public readonly int Taps;
    /// <summary>Row p at [2·p·Taps, …): Taps weights, then Taps differences to row p + 1.</summary>
    public readonly float[] Table;

    private static readonly ConcurrentDictionary<long, SincKernel> s_cache = new();
    private static readonly ConcurrentDictionary<long, SincKernel> s_busCache = new();

    /// <summary>
    /// The bus's kernel: a group's pitch mostly stays near unity (±50 cents is 3 % either way),
    /// where a 90 dB stop band is plenty, so it takes 48 taps, its transition moved down to end
    /// where the images of 20 kHz begin: flat to 19 kHz, −0.7 dB at 20 kHz, −93.7 dB at 24.1 kHz.
    /// </summary>
    private const int BusUnityTaps = 48;
    private const double BusStopDb = 90;
    private const double BusCutoff = 21.2 / 22.05;

    private SincKernel(double step) : this(step, UnityTaps, StopDb, 1) { }

    private SincKernel(double step, int unityTaps, double stopDb, double cutoff)
    {
        Step = step;
        double narrow = Math.Max(1, step);        // above unity the band narrows to the output's Nyquist
        Taps = (int)Math.Ceiling(unityTaps * narrow / 8) * 8;
        double fc = cutoff / narrow;               // cutoff as a fraction of the input's Nyquist
        double beta = 0.1102 * (stopDb - 8.7);
        double i0Beta = BesselI0(beta);
        int half = Taps / 2;
        var rows = new double[Phases + 1, Taps];
        for (int p = 0; p <= Phases; p++)
        {
            double t = p / (double)Phases;
            double sum = 0;
            for (int j = 0; j < Taps; j++)
            {
                double x = j - half + 1 - t;
                double w = x / half;
                double win = Math.Abs(w) >= 1 ? 0 : BesselI0(beta * Math.Sqrt(1 - w * w)) / i0Beta;
                double h = fc * Sinc(fc * x) * win;
                rows[p, j] = h;
                sum += h;
            }
            for (int j = 0; j < Taps; j++) rows[p, j] /= sum;    // unity gain at DC for every phase
        }
        Table = new float[2 * Phases * Taps];
        for (int p = 0; p < Phases; p++)
        {
            for (int j = 0; j < Taps; j++)
            {
                Table[2 * p * Taps + j] = (float)rows[p, j];
                Table[2 * p * Taps + Taps + j] = (float)(rows[p + 1, j] - rows[p, j]);
            }
        }
    }

    /// <summary>The kernel for a step (shared: every step at or under unity uses the same full-band one).</summary>
    public static SincKernel For(double step)
    {
        // Steps above unity are rounded to 1/1024 (the band edge moves by under 0.1 %), and only a
        // few narrowed kernels are kept, so a gliding pitch does not pile them up.
        return Kept(s_cache, step, static x => new SincKernel(x));
    }

    /// <summary>The kernel a pitched group's resampler takes for a step (kept as <see cref="For"/> keeps its own).</summary>
    public static SincKernel ForBus(double step) =>
        Kept(s_busCache, step, static x => new SincKernel(x, BusUnityTaps, BusStopDb, BusCutoff));

    private static SincKernel Kept(ConcurrentDictionary<long, SincKernel> cache, double step, Func<double, SincKernel> make)
    {
        step = Math.Min(step, MaxStep);
        long key = step <= 1 ? 0 : (long)Math.Round(step * 1024);
        if (cache.TryGetValue(key, out var k)) return k;
        if (cache.Count >= 8)
        {
            foreach (var old in cache.Keys) if (old != 0) cache.TryRemove(old, out _);
        }
        return cache.GetOrAdd(key, static (x, make) => make(x == 0 ? 1 : x / 1024.0), make);
    }

    /// <summary>
    /// A kernel for a one-off rate conversion, narrowed for any step (a 768 kHz file brought to 48 kHz
    /// needs 16), not kept: a live pitch never goes past <see cref="MaxStep"/>.
    /// </summary>
    public static SincKernel ForConversion(double step) => step <= MaxStep ? For(step) : new SincKernel(Math.Round(step * 1024) / 1024);

    /// <summary>Frames of input the kernel reads before the frame at the integer position (inclusive).</summary>
    public int Before => Taps / 2 - 1;

    /// <summary>Frames of input it reads after the frame at the integer position.</summary>
    public int After => Taps / 2;

    /// <summary>
    /// One output sample per channel of planar input at <paramref name="left"/> / <paramref name="right"/>
    /// (each pointing at the first of the Taps frames), fraction <paramref name="t"/> in [0, 1).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void Stereo(float* table, float* left, float* right, float t, out float l, out float r)
    {
        int taps = Taps;
        float* row = Row(table, t, out var tv);
        // Two accumulators a channel, so the multiply-adds do not wait on each other.
        var l0 = Vector256<float>.Zero;
        var r0 = Vector256<float>.Zero;
        var l1 = Vector256<float>.Zero;
        var r1 = Vector256<float>.Zero;
        int j = 0;
        for (; j + 16 <= taps; j += 16)
        {
            var w0 = Vector256.FusedMultiplyAdd(Vector256.Load(row + taps + j), tv, Vector256.Load(row + j));
            var w1 = Vector256.FusedMultiplyAdd(Vector256.Load(row + taps + j + 8), tv, Vector256.Load(row + j + 8));
            l0 = Vector256.FusedMultiplyAdd(w0, Vector256.Load(left + j), l0);
            r0 = Vector256.FusedMultiplyAdd(w0, Vector256.Load(right + j), r0);
            l1 = Vector256.FusedMultiplyAdd(w1, Vector256.Load(left + j + 8), l1);
            r1 = Vector256.FusedMultiplyAdd(w1, Vector256.Load(right + j + 8), r1);
        }
        if (j < taps)
        {
            var w = Vector256.FusedMultiplyAdd(Vector256.Load(row + taps + j), tv, Vector256.Load(row + j));
            l0 = Vector256.FusedMultiplyAdd(w, Vector256.Load(left + j), l0);
            r0 = Vector256.FusedMultiplyAdd(w, Vector256.Load(right + j), r0);
        }
        // Both sums in one reduction: left in the low half, right in the high half.
        var lr = Vector256.Create((l0 + l1).GetLower() + (l0 + l1).GetUpper(), (r0 + r1).GetLower() + (r0 + r1).GetUpper());
        var h = lr + Vector256.Shuffle(lr, Vector256.Create(2, 3, 0, 1, 6, 7, 4, 5));
        h += Vector256.Shuffle(h, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6));
        l = h.ToScalar();
        r = h.GetElement(4);
    }

    /// <summary>
    /// <see cref="Stereo"/> for two output frames at once (fractions <paramref name="ta"/> and
    /// <paramref name="tb"/>, inputs from <paramref name="a"/> and <paramref name="b"/> frames into
    /// the planes): their multiply-adds interleave, so neither waits on its own chain.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void StereoPair(float* table, float* left, float* right, int a, float ta, int b, float tb, float* o)
    {
        int taps = Taps;
        float* rowA = Row(table, ta, out var tva);
        float* rowB = Row(table, tb, out var tvb);
        float* la = left + a, ra = right + a, lb = left + b, rb = right + b;
        var al = Vector256<float>.Zero;
        var ar = Vector256<float>.Zero;
        var bl = Vector256<float>.Zero;
        var br = Vector256<float>.Zero;
        for (int j = 0; j < taps; j += 8)
        {
            var wa = Vector256.FusedMultiplyAdd(Vector256.Load(rowA + taps + j), tva, Vector256.Load(rowA + j));
            var wb = Vector256.FusedMultiplyAdd(Vector256.Load(rowB + taps + j), tvb, Vector256.Load(rowB + j));
            al = Vector256.FusedMultiplyAdd(wa, Vector256.Load(la + j), al);
            ar = Vector256.FusedMultiplyAdd(wa, Vector256.Load(ra + j), ar);
            bl = Vector256.FusedMultiplyAdd(wb, Vector256.Load(lb + j), bl);
            br = Vector256.FusedMultiplyAdd(wb, Vector256.Load(rb + j), br);
        }
        SumPair(al, ar, bl, br, o);
    }

    /// <summary>
    /// <see cref="StereoPair"/> for four output frames (two pairs, inputs from <paramref name="a"/> …
    /// <paramref name="d"/>): each frame's sums made as the pair makes them, to the bit, with four
    /// frames' multiply-adds in flight instead of two, so the loop is no longer held up by their latency.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void StereoQuad(float* table, float* left, float* right, int a, float ta, int b, float tb, int c, float tc, int d, float td, float* o)
    {
        int taps = Taps;
        float* rowA = Row(table, ta, out var tva);
        float* rowB = Row(table, tb, out var tvb);
        float* rowC = Row(table, tc, out var tvc);
        float* rowD = Row(table, td, out var tvd);
        float* la = left + a, ra = right + a, lb = left + b, rb = right + b;
        float* lc = left + c, rc = right + c, ld = left + d, rd = right + d;
        var al = Vector256<float>.Zero;
        var ar = Vector256<float>.Zero;
        var bl = Vector256<float>.Zero;
        var br = Vector256<float>.Zero;
        var cl = Vector256<float>.Zero;
        var cr = Vector256<float>.Zero;
        var dl = Vector256<float>.Zero;
        var dr = Vector256<float>.Zero;
        for (int j = 0; j < taps; j += 8)
        {
            var wa = Vector256.FusedMultiplyAdd(Vector256.Load(rowA + taps + j), tva, Vector256.Load(rowA + j));
            var wb = Vector256.FusedMultiplyAdd(Vector256.Load(rowB + taps + j), tvb, Vector256.Load(rowB + j));
            var wc = Vector256.FusedMultiplyAdd(Vector256.Load(rowC + taps + j), tvc, Vector256.Load(rowC + j));
            var wd = Vector256.FusedMultiplyAdd(Vector256.Load(rowD + taps + j), tvd, Vector256.Load(rowD + j));
            al = Vector256.FusedMultiplyAdd(wa, Vector256.Load(la + j), al);
            ar = Vector256.FusedMultiplyAdd(wa, Vector256.Load(ra + j), ar);
            bl = Vector256.FusedMultiplyAdd(wb, Vector256.Load(lb + j), bl);
            br = Vector256.FusedMultiplyAdd(wb, Vector256.Load(rb + j), br);
            cl = Vector256.FusedMultiplyAdd(wc, Vector256.Load(lc + j), cl);
            cr = Vector256.FusedMultiplyAdd(wc, Vector256.Load(rc + j), cr);
            dl = Vector256.FusedMultiplyAdd(wd, Vector256.Load(ld + j), dl);
            dr = Vector256.FusedMultiplyAdd(wd, Vector256.Load(rd + j), dr);
        }
        if (Avx.IsSupported)
        {
            // The same sums in fewer steps: halves, then neighbours, then pairs, as the pair adds them.
            var p0 = Avx.Permute2x128(al, ar, 0x20) + Avx.Permute2x128(al, ar, 0x31);
            var p1 = Avx.Permute2x128(bl, br, 0x20) + Avx.Permute2x128(bl, br, 0x31);
            var p2 = Avx.Permute2x128(cl, cr, 0x20) + Avx.Permute2x128(cl, cr, 0x31);
            var p3 = Avx.Permute2x128(dl, dr, 0x20) + Avx.Permute2x128(dl, dr, 0x31);
            var f = Avx.HorizontalAdd(Avx.HorizontalAdd(p0, p1), Avx.HorizontalAdd(p2, p3));
            // f: the four frames' lefts, then their rights.
            Vector256.Shuffle(f, Vector256.Create(0, 4, 1, 5, 2, 6, 3, 7)).Store(o);
            return;
        }
        SumPair(al, ar, bl, br, o);
        SumPair(cl, cr, dl, dr, o + 4);
    }

    /// <summary>The sums of a pair's four accumulators into <paramref name="o"/>[0..3]: a's left, a's right, b's left, b's right.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void SumPair(Vector256<float> al, Vector256<float> ar, Vector256<float> bl, Vector256<float> br, float* o)
    {
        var x = Vector256.Create(al.GetLower() + al.GetUpper(), ar.GetLower() + ar.GetUpper());
        var y = Vector256.Create(bl.GetLower() + bl.GetUpper(), br.GetLower() + br.GetUpper());
        var h = Vector256.Shuffle(x, Vector256.Create(0, 2, 4, 6, 1, 3, 5, 7)) + Vector256.Shuffle(x, Vector256.Create(1, 3, 5, 7, 0, 2, 4, 6));
        var g = Vector256.Shuffle(y, Vector256.Create(0, 2, 4, 6, 1, 3, 5, 7)) + Vector256.Shuffle(y, Vector256.Create(1, 3, 5, 7, 0, 2, 4, 6));
        // h: a's left pairs in 0..1, right pairs in 2..3; the same for b in g.
        var hl = h.GetLower();
        var gl = g.GetLower();
        var sums = Vector128.Shuffle(hl, Vector128.Create(0, 2, 1, 3)) + Vector128.Shuffle(hl, Vector128.Create(1, 3, 0, 2));
        var sumsB = Vector128.Shuffle(gl, Vector128.Create(0, 2, 1, 3)) + Vector128.Shuffle(gl, Vector128.Create(1, 3, 0, 2));
        o[0] = sums.ToScalar();
        o[1] = sums.GetElement(1);
        o[2] = sumsB.ToScalar();
        o[3] = sumsB.GetElement(1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe float* Row(float* table, float t, out Vector256<float> tv)
    {
        float ft = t * Phases;
        int p = float.ConvertToIntegerNative<int>(ft);     // 0 … Phases: no saturation to handle
        if (p >= Phases) p = Phases - 1;
        tv = Vector256.Create(ft - p);
        return table + 2 * p * Taps;
    }

    /// <summary>The mono form of <see cref="Stereo"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe float Mono(float* table, float* x, float t)
    {
        int taps = Taps;
        float* row = Row(table, t, out var tv);
        var acc = Vector256<float>.Zero;
        for (int j = 0; j < taps; j += 8)
        {
            var w = Vector256.FusedMultiplyAdd(Vector256.Load(row + taps + j), tv, Vector256.Load(row + j));
            acc = Vector256.FusedMultiplyAdd(w, Vector256.Load(x + j), acc);
        }
        return Vector256.Sum(acc);
    }

    private static double Sinc(double x) => x == 0 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (int k = 1; k < 60; k++)
        {
            term *= q / (k * k);
            sum += term;
            if (term < sum * 1e-17) break;
        }
        return sum;
    }
}
