using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace BeatDeck.App.Bounce;

/// <summary>
/// The 16-bit bounce's TPDF dither: for each sample two values of one xorshift32 sequence from a
/// fixed seed, u and v, as u / 2^32 − v / 2^32 (the same beat bounces to the same bytes). The
/// sequence is one chain, each value waiting on the last; a run is split into eight blocks whose
/// starting states are jumped to ahead (the step is linear over bits: a 32 × 32 bit matrix), and
/// the eight go side by side in one vector. The values are the chain's, in its order.
/// </summary>
internal sealed class Dither
{
    private const int Lanes = 8;
    private uint _state;
    // The jump over one block's values, kept for the block length last used (runs come alike).
    private int _jumpValues;
    private readonly uint[] _jump = new uint[32];
    private readonly double[] _row = new double[Lanes];

    public Dither(uint seed) => _state = seed;

    private static uint Step(uint x)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return x;
    }

    /// <summary>The next <paramref name="to"/>.Length samples' dither, in order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Span<double> to)
    {
        int block = Vector256.IsHardwareAccelerated && to.Length >= 64 * Lanes ? to.Length / Lanes : 0;
        int done = 0;
        if (block > 0)
        {
            Span<uint> starts = stackalloc uint[Lanes];
            var jump = JumpFor(block * 2);
            uint s = _state;
            for (int j = 0; j < Lanes; j++)
            {
                starts[j] = s;
                s = Apply(jump, s);
            }
            var x = Vector256.Create((ReadOnlySpan<uint>)starts);
            var scale = Vector256.Create(1.0 / 4294967296.0);
            var row = _row.AsSpan();
            for (int t = 0; t < block; t++)
            {
                x ^= x << 13;
                x ^= x >> 17;
                x ^= x << 5;
                var u = x;
                x ^= x << 13;
                x ^= x >> 17;
                x ^= x << 5;
                // Whole numbers under 2^32: their difference is exact, and so is its scaling by 2^-32.
                var (ul, uh) = Vector256.Widen(u);
                var (vl, vh) = Vector256.Widen(x);
                var lo = (Vector256.ConvertToDouble(ul) - Vector256.ConvertToDouble(vl)) * scale;
                var hi = (Vector256.ConvertToDouble(uh) - Vector256.ConvertToDouble(vh)) * scale;
                lo.CopyTo(row);
                hi.CopyTo(row[4..]);
                for (int j = 0; j < Lanes; j++) to[j * block + t] = row[j];
            }
            _state = s; // where the eighth block ends
            done = block * Lanes;
        }
        uint state = _state;
        for (int i = done; i < to.Length; i++)
        {
            state = Step(state);
            long u = state;
            state = Step(state);
            to[i] = (u - state) * (1.0 / 4294967296.0);
        }
        _state = state;
    }

    // The step's matrix raised to the given count, as the image of each bit.
    private uint[] JumpFor(int values)
    {
        if (_jumpValues == values) return _jump;
        Span<uint> power = stackalloc uint[32];
        Span<uint> result = stackalloc uint[32];
        Span<uint> tmp = stackalloc uint[32];
        for (int k = 0; k < 32; k++)
        {
            power[k] = Step(1u << k);
            result[k] = 1u << k;
        }
        for (int e = values; e > 0; e >>= 1)
        {
            if ((e & 1) != 0)
            {
                for (int k = 0; k < 32; k++) tmp[k] = Apply(power, result[k]);
                tmp.CopyTo(result);
            }
            for (int k = 0; k < 32; k++) tmp[k] = Apply(power, power[k]);
            tmp.CopyTo(power);
        }
        result.CopyTo(_jump);
        _jumpValues = values;
        return _jump;
    }

    private static uint Apply(ReadOnlySpan<uint> matrix, uint x)
    {
        uint y = 0;
        for (int k = 0; x != 0; k++, x >>= 1)
            if ((x & 1) != 0) y ^= matrix[k];
        return y;
    }
}
