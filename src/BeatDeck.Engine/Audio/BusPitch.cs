using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// A pitched group's resampler (audio thread): the voices and child groups under it mix at unity
/// into its bus in the group's own time, and this turns that stream into the parent's time once,
/// with the windowed-sinc kernel (band-narrowed when the group plays faster than its parent, so
/// nothing folds back). Own time runs ahead of the read position by half the kernel, so the group
/// renders that far ahead; scheduled events are placed through <see cref="OwnIndex"/> at the exact
/// own-time position that will be read at their output frame.
/// </summary>
internal sealed class BusPitch
{
    private readonly float[] _l;
    private readonly float[] _r;
    private long _base;                 // own frame held at _l[0]
    private long _rendered;             // own frames rendered so far
    private double _read;               // own time of the next parent frame
    private SincKernel _kernel;
    private double _step = 1;

    /// <param name="capacity">Most own frames one block may need (the group's bus length).</param>
    public BusPitch(int capacity)
    {
        _kernel = SincKernel.ForBus(1);
        int size = capacity + 2 * SincKernel.MaxTaps + 16;
        _l = new float[size];
        _r = new float[size];
        _base = -SincKernel.MaxTaps;
    }

    public double Step => _step;

    public SincKernel Kernel => _kernel;

    /// <summary>
    /// Takes <paramref name="lead"/>'s timing (what it has rendered and read, its step) with a silent
    /// history: fed the same frame counts from here on, this one reads on the same own-time positions,
    /// so a part of the lead's sum (a stem) comes out in the parent's time exactly as the whole does.
    /// </summary>
    public void Follow(BusPitch lead)
    {
        Array.Clear(_l);
        Array.Clear(_r);
        _base = lead._base;
        _rendered = lead._rendered;
        _read = lead._read;
        _step = lead._step;
        _kernel = lead._kernel;
    }

    /// <summary>Takes a new pitch at a block boundary; returning to unity lands the read position on a whole frame.</summary>
    public void SetStep(double step, SincKernel kernel)
    {
        _step = step;
        _kernel = kernel;
        if (step == 1) _read = Math.Round(_read);
    }

    /// <summary>Own frames to render this block so that <paramref name="parentFrames"/> parent frames can be read.</summary>
    public int Need(int parentFrames, int capacity)
    {
        long last = (long)Math.Floor(_read + (parentFrames - 1) * _step) + _kernel.After;
        long need = last + 1 - _rendered;
        return (int)Math.Clamp(need, 0, capacity);
    }

    /// <summary>
    /// Where parent frame <paramref name="parentIndex"/> of this block falls in the group's bus for
    /// this block, in own frames (fractional): index 0 is the first frame rendered this block.
    /// </summary>
    public double OwnIndex(double parentIndex) => _read + parentIndex * _step - _rendered;

    /// <summary>
    /// Own frames already rendered but not yet read: a start that comes too late for this block's
    /// bus but falls among them is added into them (<see cref="AddLate"/>), so it still lands on its frame.
    /// </summary>
    public int LateRoom => (int)Math.Max(0, _rendered - (long)Math.Floor(_read) + 1);

    /// <summary>Adds <paramref name="frames"/> interleaved frames into the history from bus index <paramref name="index"/> (negative: before this block's bus).</summary>
    public void AddLate(float[] stereo, int frames, int index)
    {
        int at = (int)(_rendered + index - _base);
        for (int k = 0; k < frames; k++)
        {
            _l[at + k] += stereo[2 * k];
            _r[at + k] += stereo[2 * k + 1];
        }
    }

    /// <summary>Takes the block's own frames (interleaved stereo) into the history.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Append(float[] bus, int frames)
    {
        long keep = (long)Math.Floor(_read) - _kernel.Before - SincKernel.MaxTaps;
        if (keep > _base)
        {
            int drop = (int)(keep - _base);
            int held = (int)(_rendered - keep);
            if (held > 0)
            {
                Array.Copy(_l, drop, _l, 0, held);
                Array.Copy(_r, drop, _r, 0, held);
            }
            _base = keep;
        }
        int at = (int)(_rendered - _base);
        frames = Math.Min(Math.Min(frames, _l.Length - at), bus.Length / 2);
        Split(bus, _l.AsSpan(at, frames), _r.AsSpan(at, frames));
        _rendered += frames;
    }

    /// <summary>Interleaved stereo into its two channels, eight frames a step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Split(float[] bus, Span<float> left, Span<float> right)
    {
        int frames = left.Length, k = 0;
        fixed (float* b = bus)
        fixed (float* l = left)
        fixed (float* r = right)
        {
            var pick = Vector256.Create(0, 2, 4, 6, 1, 3, 5, 7);
            for (; k + 8 <= frames; k += 8)
            {
                var a = Vector256.Shuffle(Vector256.Load(b + 2 * k), pick);         // four lefts, four rights
                var c = Vector256.Shuffle(Vector256.Load(b + 2 * k + 8), pick);
                Vector256.Create(a.GetLower(), c.GetLower()).Store(l + k);
                Vector256.Create(a.GetUpper(), c.GetUpper()).Store(r + k);
            }
            for (; k < frames; k++)
            {
                l[k] = b[2 * k];
                r[k] = b[2 * k + 1];
            }
        }
    }

    /// <summary>Where the taps for own frame <paramref name="floor"/> (a whole number in the history) begin in it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Index(double floor, int before) => (int)(double.ConvertToIntegerNative<long>(floor) - before - _base);

    /// <summary>Writes <paramref name="frames"/> parent frames (interleaved stereo) into <paramref name="output"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public unsafe void Read(float[] output, int frames)
    {
        var kernel = _kernel;
        int before = kernel.Before;
        double read = _read, step = _step;
        fixed (float* table = kernel.Table)
        fixed (float* l = _l)
        fixed (float* r = _r)
        fixed (float* o = output)
        {
            if (step == 1 && read == Math.Floor(read))
            {
                // Unity on a whole frame: the kernel is a plain delay.
                int at = (int)((long)read - _base);
                for (int k = 0; k < frames; k++)
                {
                    o[2 * k] = l[at + k];
                    o[2 * k + 1] = r[at + k];
                }
            }
            else
            {
                int k = 0;
                for (; k + 4 <= frames; k += 4)
                {
                    double x0 = read + k * step, x1 = x0 + step, x2 = read + (k + 2) * step, x3 = x2 + step;     // placed as the pairs below place them
                    double f0 = Math.Floor(x0), f1 = Math.Floor(x1), f2 = Math.Floor(x2), f3 = Math.Floor(x3);
                    kernel.StereoQuad(table, l, r,
                        Index(f0, before), (float)(x0 - f0), Index(f1, before), (float)(x1 - f1),
                        Index(f2, before), (float)(x2 - f2), Index(f3, before), (float)(x3 - f3), o + 2 * k);
                }
                for (; k + 2 <= frames; k += 2)
                {
                    double x = read + k * step, y = x + step;
                    double fx = Math.Floor(x), fy = Math.Floor(y);
                    kernel.StereoPair(table, l, r, (int)((long)fx - before - _base), (float)(x - fx), (int)((long)fy - before - _base), (float)(y - fy), o + 2 * k);
                }
                for (; k < frames; k++)
                {
                    double x = read + k * step;
                    double fl = Math.Floor(x);
                    int at = (int)((long)fl - before - _base);
                    kernel.Stereo(table, l + at, r + at, (float)(x - fl), out o[2 * k], out o[2 * k + 1]);
                }
            }
        }
        _read = read + frames * step;
    }
}
