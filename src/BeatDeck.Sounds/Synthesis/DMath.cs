using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace BeatDeck.Sounds.Synthesis;

/// <summary>
/// Math built from IEEE add, multiply, divide and square root only, so every machine computes
/// the same bits (library sin/exp may differ in the last place between C runtimes). The JIT never
/// fuses a*b+c on its own, so these stay reproducible.
/// </summary>
internal static class DMath
{
    public const double TwoPi = 2 * Math.PI;
    private const double HalfPi = Math.PI / 2;
    private const double Ln2 = 0.69314718055994530942;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Sin(double x)
    {
        double r = x - Math.Round(x / TwoPi) * TwoPi;
        if (r > HalfPi) r = Math.PI - r;
        else if (r < -HalfPi) r = -Math.PI - r;
        double r2 = r * r;
        return r * (1 + r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880
            + r2 * (-1.0 / 39916800 + r2 * (1.0 / 6227020800 + r2 * (-1.0 / 1307674368000 + r2 * (1.0 / 355687428096000.0
            + r2 * (-1.0 / 121645100408832000.0 + r2 * (1.0 / 51090942171709440000.0)))))))))));
    }

    public static double Cos(double x) => Sin(x + HalfPi);

    public static double Tan(double x) => Sin(x) / Cos(x);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Exp(double x)
    {
        if (x < -700) return 0;
        if (x > 700) x = 700;
        double k = Math.Round(x / Ln2);
        double r = x - k * Ln2;
        double p = 1 + r * (1 + r * (1.0 / 2 + r * (1.0 / 6 + r * (1.0 / 24 + r * (1.0 / 120 + r * (1.0 / 720
            + r * (1.0 / 5040 + r * (1.0 / 40320 + r * (1.0 / 362880 + r * (1.0 / 3628800 + r * (1.0 / 39916800
            + r * (1.0 / 479001600))))))))))));
        return Math.ScaleB(p, (int)k);
    }

    public static double Pow2(double x) => Exp(x * Ln2);

    /// <summary>Natural log for x &gt; 0: exact split into mantissa and exponent, then an atanh series.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Log(double x)
    {
        if (x <= 0) return double.NegativeInfinity;
        long bits = BitConverter.DoubleToInt64Bits(x);
        int e = (int)((bits >> 52) & 0x7FF);
        if (e == 0) return Log(x * 4503599627370496.0) - 36.04365338911715; // subnormal: scale by 2^52
        e -= 1023;
        double m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFFL) | 0x3FF0000000000000L);
        if (m > 1.4142135623730951) { m *= 0.5; e++; }
        double s = (m - 1) / (m + 1), s2 = s * s;
        double series = s * (2 + s2 * (2.0 / 3 + s2 * (2.0 / 5 + s2 * (2.0 / 7 + s2 * (2.0 / 9 + s2 * (2.0 / 11
            + s2 * (2.0 / 13 + s2 * (2.0 / 15 + s2 * (2.0 / 17 + s2 * (2.0 / 19 + s2 * (2.0 / 21)))))))))));
        return series + e * Ln2;
    }

    /// <summary>x^y for x ≥ 0.</summary>
    public static double Pow(double x, double y) => x <= 0 ? (y == 0 ? 1 : 0) : Exp(y * Log(x));

    /// <summary>10^(db/20).</summary>
    public static double DbToGain(double db) => Exp(db * (2.302585092994046 / 20));

    public static double Tanh(double x)
    {
        if (x > 20) return 1;
        if (x < -20) return -1;
        double e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }

    /// <summary>Cheap soft clip (rational tanh-like), exact 1 at |x| ≥ 3.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Soft(double x)
    {
        if (x > 3) return 1;
        if (x < -3) return -1;
        double x2 = x * x;
        return x * (27 + x2) / (27 + 9 * x2);
    }

    /// <summary>Per-sample multiplier of an exponential decay with time constant <paramref name="tau"/> seconds.</summary>
    public static double DecayPerSample(double tau) => tau <= 0 ? 0 : Exp(-1.0 / (tau * Synth.Rate));

    public static double MidiToHz(double midi) => 440.0 * Pow2((midi - 69) / 12.0);

    private const int TableBits = 12;
    private const int TableSize = 1 << TableBits;
    private static readonly double[] SinTable = BuildTable();

    private static double[] BuildTable()
    {
        var t = new double[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = Sin(TwoPi * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase in cycles (|phase| below 500 000); table with linear interpolation (−130 dB error).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double SinCycle(double phase)
    {
        if (phase > 100000 || phase < -100000) phase -= Math.Floor(phase);
        double p = phase * TableSize;
        int i = (int)p;
        if (p < i) i--;
        double f = p - i;
        ref double t = ref MemoryMarshal.GetArrayDataReference(SinTable);
        i &= TableSize - 1;
        double a = Unsafe.Add(ref t, i);
        return a + (Unsafe.Add(ref t, i + 1) - a) * f;
    }

    /// <summary>
    /// <see cref="SinCycle"/> of four phases, the same arithmetic lane by lane (needs AVX).
    /// <paramref name="near"/> says every phase lies in [0, 100 000), where the scalar form's
    /// reduction and its rounding fix for negative phases do nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<double> SinCycle4(Vector256<double> phase, bool near = false)
    {
        Vector128<int> i;
        var p = phase * Vector256.Create((double)TableSize);
        if (near) i = Avx.ConvertToVector128Int32WithTruncation(p);
        else
        {
            var far = Vector256.GreaterThan(Vector256.Abs(phase), Vector256.Create(100000.0));
            if (far != Vector256<double>.Zero)
            {
                phase = Vector256.ConditionalSelect(far, phase - Vector256.Floor(phase), phase);
                p = phase * Vector256.Create((double)TableSize);
            }
            i = Avx.ConvertToVector128Int32WithTruncation(p);
            var below = Vector256.LessThan(p, Avx.ConvertToVector256Double(i));
            i += Avx.ConvertToVector128Int32WithTruncation(Vector256.ConditionalSelect(below, Vector256.Create(-1.0), Vector256<double>.Zero));
        }
        var f = p - Avx.ConvertToVector256Double(i);
        i &= Vector128.Create(TableSize - 1);
        // Each lane's two neighbours in one load, then a transpose: hardware gathers are slow on some cores.
        ref double t = ref MemoryMarshal.GetArrayDataReference(SinTable);
        var x = Vector256.Create(Pair(ref t, i.GetElement(0)), Pair(ref t, i.GetElement(2)));
        var y = Vector256.Create(Pair(ref t, i.GetElement(1)), Pair(ref t, i.GetElement(3)));
        var a = Avx.UnpackLow(x, y);
        var b = Avx.UnpackHigh(x, y);
        return a + (b - a) * f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<double> Pair(ref double t, int i) => Vector128.LoadUnsafe(ref t, (nuint)i);
}
