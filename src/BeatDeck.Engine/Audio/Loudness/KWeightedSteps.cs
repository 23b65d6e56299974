using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace BeatDeck.Engine.Audio.Loudness;

/// <summary>
/// Both channels of interleaved stereo K-weighted side by side in one pair of doubles (the arithmetic
/// of <see cref="KWeighting.Process"/>, lane by lane), their energy summed into 100 ms steps. The
/// filter runs up to a step's end with nothing called inside its loop: a call there pushes the
/// filters' memory out of registers and about doubles the cost.
/// </summary>
public sealed class KWeightedSteps
{
    private readonly KWeighting.Coefficients _c;
    private Vector128<double> _x1, _x2, _y1, _y2, _u1, _u2, _w1, _w2;
    private double _acc;
    private int _left;

    public KWeightedSteps(int sampleRate)
    {
        Hop = Math.Max(1, sampleRate / 10);
        _c = KWeighting.Coefficients.For(sampleRate);
        _left = Hop;
    }

    /// <summary>Frames in a step.</summary>
    public int Hop { get; }

    /// <summary>
    /// Weighs <paramref name="rest"/> up to the running step's end and moves it past what was
    /// weighed: true, with the step's mean energy, when the step ended (call again until false).
    /// </summary>
    public bool Next(ref ReadOnlySpan<float> rest, out double step)
    {
        int n = Math.Min(rest.Length / 2, _left);
        _acc = Filter(rest[..(n * 2)], _acc);
        rest = rest[(n * 2)..];
        _left -= n;
        if (_left > 0)
        {
            step = 0;
            return false;
        }
        step = _acc / Hop;
        _acc = 0;
        _left = Hop;
        return true;
    }

    /// <summary>Silence before what comes next: the filters' memory and the running step start afresh.</summary>
    public void Reset()
    {
        _x1 = _x2 = _y1 = _y2 = _u1 = _u2 = _w1 = _w2 = Vector128<double>.Zero;
        _acc = 0;
        _left = Hop;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private double Filter(ReadOnlySpan<float> stereo, double acc)
    {
        var c = _c;
        var b0 = Vector128.Create(c.B0);
        var b1 = Vector128.Create(c.B1);
        var b2 = Vector128.Create(c.B2);
        var a1 = Vector128.Create(c.A1);
        var a2 = Vector128.Create(c.A2);
        var h1 = Vector128.Create(c.H1);
        var h2 = Vector128.Create(c.H2);
        var two = Vector128.Create(2.0);
        Vector128<double> x1 = _x1, x2 = _x2, y1 = _y1, y2 = _y2, u1 = _u1, u2 = _u2, w1 = _w1, w2 = _w2;
        ref byte s = ref Unsafe.As<float, byte>(ref MemoryMarshal.GetReference(stereo));
        int frames = stereo.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            // One frame's two floats in one load, widened to the pair of doubles.
            var x = Vector128.WidenLower(Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<double>(ref Unsafe.Add(ref s, f * 8))).AsSingle());
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            var w = y - two * u1 + u2 - h1 * w1 - h2 * w2;
            u2 = u1; u1 = y; w2 = w1; w1 = w;
            var e = w * w;
            acc += e.ToScalar() + e.GetElement(1);
        }
        _x1 = x1; _x2 = x2; _y1 = y1; _y2 = y2; _u1 = u1; _u2 = u2; _w1 = w1; _w2 = w2;
        return acc;
    }
}
