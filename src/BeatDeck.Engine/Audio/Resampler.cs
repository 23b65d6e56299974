using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// Cubic Hermite (Catmull-Rom) resampling of a voice's clip into a bus: one frame at a time near the
/// clip's edges, and away from them scalar or AVX2 kernels that take the same weights, computed in
/// <see cref="Weights"/> and, eight frames at once, in <see cref="Octet"/>.
/// </summary>
internal static class Resampler
{
    /// <summary>
    /// Cubic Hermite (Catmull-Rom) interpolation from the clip into frames [from, to) of the bus,
    /// with the gain ramp g0 + dg·(k + 1) at block frame k. Stops the voice at the end of a
    /// non-looping clip. Runs away from the clip's edges take the unchecked fast loop; the frames
    /// near an edge (wrap, end, the first frame) go one at a time through <see cref="Voice.Tap"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static unsafe void Resample(Voice v, float[] bus, int from, int to, double step, float g0, float dg)
    {
        var src = v.Samples;
        int frames = v.Frames;
        int ch = v.Channels;
        double pos = v.Position;
        bool loop = v.Loop;
        if (v.SixteenBitOnly)
        {
            // A lean clip whose floats were never asked for (the main thread makes them before a
            // pitch of its own): whole frames at unity, a start between frames taken to the nearest.
            step = 1;
            pos = Math.Round(pos);
            if (pos < 0) pos = 0;
            if (pos >= frames)
            {
                if (!loop)
                {
                    v.EndPlayback();
                    return;
                }
                pos = 0;
            }
        }
        double safeEnd = frames - 2.001;       // below this, taps i−1..i+2 are inside the clip
        int k = from;
        fixed (float* s = src)
        fixed (float* b = bus)
        {
            while (k < to)
            {
                if (step == 1 && pos >= 0 && pos < frames && pos == Math.Floor(pos))
                {
                    // At unity on a whole frame: the clip's samples as they are, up to its end.
                    int at = (int)pos;
                    int n = Math.Min(to - k, frames - at);
                    if (v.Pcm16 is { } pcm) MixKernels.AddUnity16(pcm, ch, b, at, k, n, g0, dg);
                    else MixKernels.AddUnity(s, ch, b, at, k, n, g0, dg);
                    pos += n;
                    k += n;
                    if (pos >= frames)
                    {
                        if (!loop)
                        {
                            v.EndPlayback();
                            return;
                        }
                        pos = 0;
                    }
                    continue;
                }
                if (pos >= 1 && pos < safeEnd)
                {
                    int n = to - k;
                    if (step > 0) n = (int)Math.Min(n, Math.Ceiling((safeEnd - pos) / step));
                    if (step == 1)
                    {
                        // At unity between frames (a start placed under a pitched group): one fixed set of weights.
                        int at = (int)pos;
                        Weights((float)(pos - at), 1f, out float wm1, out float w0, out float w1, out float w2);
                        MixKernels.AddBetween(s, ch, b, at, k, n, g0, dg, wm1, w0, w1, w2);
                    }
                    else
                    {
                        Interior(s, b, ch, frames, k, n, pos, step, g0, dg);
                    }
                    pos += n * step;
                    k += n;
                    continue;
                }
                int i = (int)Math.Floor(pos);
                float t = (float)(pos - i);
                float l = Hermite(v.Tap(i - 1, 0), v.Tap(i, 0), v.Tap(i + 1, 0), v.Tap(i + 2, 0), t);
                float r = ch == 1 ? l : Hermite(v.Tap(i - 1, 1), v.Tap(i, 1), v.Tap(i + 1, 1), v.Tap(i + 2, 1), t);
                float gain = g0 + dg * (k + 1);
                b[2 * k] += l * gain;
                b[2 * k + 1] += r * gain;
                k++;
                pos += step;
                if (pos >= frames)
                {
                    if (!loop)
                    {
                        v.EndPlayback();
                        return;
                    }
                    pos -= frames;
                    if (pos >= frames) pos %= frames;
                }
            }
        }
        v.Position = pos;
    }

    /// <summary>
    /// Frames [k, k + n) of the bus from a run whose taps all lie inside the clip: eight at a time
    /// with AVX2 for mono and stereo clips, the rest (and other channel counts) one at a time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Interior(float* src, float* bus, int ch, int frames, int k, int n, double pos0, double step, float g0, float dg)
    {
        int m = 0;
        if (ch is 1 or 2 && Avx2.IsSupported && Fma.IsSupported)
        {
            if (step <= MaxWindowStep)
            {
                m = ch == 1
                    ? Eights<MonoWindow>(src, bus, frames, k, n, pos0, step, g0, dg)
                    : Eights<StereoWindow>(src, bus, frames, k, n, pos0, step, g0, dg);
            }
            if (ch == 2) m += Eights<StereoGather>(src, bus, frames, k + m, n - m, pos0 + m * step, step, g0, dg);
        }
        float* o = bus + 2 * (k + m);
        for (; m < n; m++)
        {
            double pos = pos0 + m * step;
            int i = (int)pos;
            float t = (float)(pos - i);
            float gain = g0 + dg * (k + m + 1);
            Weights(t, gain, out float wm1, out float w0, out float w1, out float w2);
            float* p = src + (i - 1) * ch;
            float* p1 = p + ch, p2 = p1 + ch, p3 = p2 + ch;
            float l = wm1 * p[0] + w0 * p1[0] + w1 * p2[0] + w2 * p3[0];
            o[0] += l;
            o[1] += ch == 1 ? l : wm1 * p[1] + w0 * p1[1] + w1 * p2[1] + w2 * p3[1];
            o += 2;
        }
    }

    /// <summary>Largest step whose eight frames' taps fit sixteen input frames: 1 + 7·step + 3 ≤ 16, with room for rounding.</summary>
    private const double MaxWindowStep = 1.6;

    /// <summary>How eight output frames read their taps from the clip and add into the bus.</summary>
    private interface IEightFrames
    {
        /// <summary>False where the taps of eight frames from input frame <paramref name="ib"/> could run past the clip.</summary>
        static abstract bool Fits(int ib, int frames);

        /// <summary>Adds the eight frames (sixteen floats) at <paramref name="o"/>; <paramref name="ri"/> as from <see cref="Octet"/>.</summary>
        static abstract unsafe void Add(float* src, int ib, Vector256<int> ri, in Cubic8 w, float* o);
    }

    /// <summary>
    /// Eight output frames at a time, the kernel <typeparamref name="T"/> reading the taps (the JIT
    /// compiles one loop per kernel). Positions inside a group of eight are taken relative to its
    /// first input frame, where single precision is ample. Stops early where the kernel's taps would
    /// run past the clip; returns how many frames it did (a multiple of eight).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe int Eights<T>(float* src, float* bus, int frames, int k, int n, double pos0, double step, float g0, float dg)
        where T : struct, IEightFrames
    {
        var stepv = Vector256.Create((float)step);
        var dgv = Vector256.Create(0.5f * dg);
        float* o = bus + 2 * k;
        int m = 0;
        for (; m + 8 <= n; m += 8)
        {
            double p = pos0 + m * step;
            int ib = (int)p;
            if (!T.Fits(ib, frames)) break;
            var ri = Octet(p, ib, stepv, dgv, 0.5f * (g0 + dg * (k + m)), out var w);
            T.Add(src, ib, ri, w, o);
            o += 16;
        }
        return m;
    }

    /// <summary>
    /// Stereo, steps up to <see cref="MaxWindowStep"/>: the taps lie within sixteen input frames,
    /// which are loaded, split into left and right, and picked with permutes, much cheaper than gathers.
    /// </summary>
    private struct StereoWindow : IEightFrames
    {
        public static bool Fits(int ib, int frames) => ib + 15 <= frames;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static unsafe void Add(float* src, int ib, Vector256<int> ri, in Cubic8 w, float* o)
        {
            float* b = src + (ib - 1) * 2;
            var a0 = Avx.LoadVector256(b);
            var a1 = Avx.LoadVector256(b + 8);
            var a2 = Avx.LoadVector256(b + 16);
            var a3 = Avx.LoadVector256(b + 24);
            // Frames 0..7 and 8..15 of the window, left and right apart.
            var lLo = Avx2.Permute4x64(Avx.Shuffle(a0, a1, 0b10_00_10_00).AsDouble(), 0b11_01_10_00).AsSingle();
            var rLo = Avx2.Permute4x64(Avx.Shuffle(a0, a1, 0b11_01_11_01).AsDouble(), 0b11_01_10_00).AsSingle();
            var lHi = Avx2.Permute4x64(Avx.Shuffle(a2, a3, 0b10_00_10_00).AsDouble(), 0b11_01_10_00).AsSingle();
            var rHi = Avx2.Permute4x64(Avx.Shuffle(a2, a3, 0b11_01_11_01).AsDouble(), 0b11_01_10_00).AsSingle();
            AddInterleaved(o, w.Picked(lLo, lHi, ri), w.Picked(rLo, rHi, ri));
        }
    }

    /// <summary>Mono, steps up to <see cref="MaxWindowStep"/>: sixteen frames are two plain loads.</summary>
    private struct MonoWindow : IEightFrames
    {
        public static bool Fits(int ib, int frames) => ib + 15 <= frames;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static unsafe void Add(float* src, int ib, Vector256<int> ri, in Cubic8 w, float* o)
        {
            float* b = src + (ib - 1);
            var y = w.Picked(Avx.LoadVector256(b), Avx.LoadVector256(b + 8), ri);
            AddInterleaved(o, y, y);
        }
    }

    /// <summary>Stereo, any step: the taps are gathered.</summary>
    private struct StereoGather : IEightFrames
    {
        public static bool Fits(int ib, int frames) => true;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static unsafe void Add(float* src, int ib, Vector256<int> ri, in Cubic8 w, float* o)
        {
            var off = Avx2.ShiftLeftLogical(ri, 1);
            float* b = src + (ib - 1) * 2;
            AddInterleaved(o, w.Gathered(b, off), w.Gathered(b + 1, off));
        }
    }

    /// <summary>Adds eight left and eight right samples into sixteen interleaved floats at <paramref name="o"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void AddInterleaved(float* o, Vector256<float> l, Vector256<float> r)
    {
        var lo = Avx.UnpackLow(l, r);
        var hi = Avx.UnpackHigh(l, r);
        Avx.Store(o, Avx.LoadVector256(o) + Avx.Permute2x128(lo, hi, 0x20));
        Avx.Store(o + 8, Avx.LoadVector256(o + 8) + Avx.Permute2x128(lo, hi, 0x31));
    }

    /// <summary>The four Catmull-Rom weights of eight output frames, the gain folded in.</summary>
    private readonly struct Cubic8(Vector256<float> wm1, Vector256<float> w0, Vector256<float> w1, Vector256<float> w2)
    {
        private readonly Vector256<float> _wm1 = wm1, _w0 = w0, _w1 = w1, _w2 = w2;

        /// <summary>Each frame from its four taps, picked out of the sixteen frames lo:hi from its first tap index <paramref name="ri"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector256<float> Picked(Vector256<float> lo, Vector256<float> hi, Vector256<int> ri)
        {
            var one = Vector256.Create(1);
            var i1 = ri + one;
            var i2 = i1 + one;
            var i3 = i2 + one;
            return Sum(Pick(lo, hi, ri), Pick(lo, hi, i1), Pick(lo, hi, i2), Pick(lo, hi, i3));
        }

        /// <summary>Each frame from its four taps, gathered from <paramref name="b"/> at <paramref name="off"/> floats and two, four and six further.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public unsafe Vector256<float> Gathered(float* b, Vector256<int> off) =>
            Sum(Avx2.GatherVector256(b, off, 4), Avx2.GatherVector256(b + 2, off, 4), Avx2.GatherVector256(b + 4, off, 4), Avx2.GatherVector256(b + 6, off, 4));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private Vector256<float> Sum(Vector256<float> xm1, Vector256<float> x0, Vector256<float> x1, Vector256<float> x2) =>
            Fma.MultiplyAdd(_w2, x2, Fma.MultiplyAdd(_w1, x1, Fma.MultiplyAdd(_w0, x0, _wm1 * xm1)));

        /// <summary>Element idx (0..15) of the sixteen in lo:hi (the permute itself only looks at the low three bits).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> Pick(Vector256<float> lo, Vector256<float> hi, Vector256<int> idx) =>
            Avx.BlendVariable(Avx2.PermuteVar8x32(lo, idx), Avx2.PermuteVar8x32(hi, idx), Avx2.CompareGreaterThan(idx, Vector256.Create(7)).AsSingle());
    }

    /// <summary>
    /// Eight output frames from input position <paramref name="p"/> (<paramref name="ib"/> its whole
    /// part) in steps of <paramref name="stepv"/>: returns the index of each frame's first tap,
    /// counted from frame ib − 1, and gives its four weights with the gain ramp folded in (half the
    /// gain before the first frame, <paramref name="halfGain"/>, rising by <paramref name="halfDg"/> a frame).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> Octet(double p, int ib, Vector256<float> stepv, Vector256<float> halfDg, float halfGain, out Cubic8 weights)
    {
        var r = Fma.MultiplyAdd(Vector256.Create(0f, 1, 2, 3, 4, 5, 6, 7), stepv, Vector256.Create((float)(p - ib)));
        var ri = Avx.ConvertToVector256Int32WithTruncation(r);
        var t = r - Avx.ConvertToVector256Single(ri);
        var h = Fma.MultiplyAdd(Vector256.Create(1f, 2, 3, 4, 5, 6, 7, 8), halfDg, Vector256.Create(halfGain));
        var t2 = t * t;
        var t3 = t2 * t;
        weights = new Cubic8(
            h * (t2 * Vector256.Create(2f) - t3 - t),
            h * (Fma.MultiplySubtract(Vector256.Create(3f), t3, Vector256.Create(5f) * t2) + Vector256.Create(2f)),
            h * (Fma.MultiplySubtract(Vector256.Create(4f), t2, Vector256.Create(3f) * t3) + t),
            h * (t3 - t2));
        return ri;
    }

    /// <summary>The four Catmull-Rom weights at fraction <paramref name="t"/>, scaled by <paramref name="gain"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Weights(float t, float gain, out float wm1, out float w0, out float w1, out float w2)
    {
        float t2 = t * t;
        float h = 0.5f * gain;
        float t3 = t2 * t;
        wm1 = h * (2f * t2 - t3 - t);
        w0 = h * (3f * t3 - 5f * t2 + 2f);
        w1 = h * (4f * t2 - 3f * t3 + t);
        w2 = h * (t3 - t2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Hermite(float xm1, float x0, float x1, float x2, float t)
    {
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * t + c2) * t + c1) * t + x0;
    }
}
