using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// The mix's inner loops: a voice at unity added into a bus (a plain multiply-add, or a fixed
/// four-tap fractional delay when it sits between frames), and a bus added into its parent at a
/// gain with its peak. The gain ramps g0 + dg·(k + 1) over block frame k; a constant gain is one
/// broadcast. All take interleaved stereo buses; mono clips play on both channels.
/// </summary>
internal static class MixKernels
{
    /// <summary>Gains of the four stereo frames from block frame k on, each twice.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Ramp4(float g0, float dg, int k) =>
        Vector256.FusedMultiplyAdd(Vector256.Create(1f, 1, 2, 2, 3, 3, 4, 4), Vector256.Create(dg), Vector256.Create(g0 + dg * k));

    /// <summary>Frames [i, i + n) of a clip added into bus frames [k, k + n).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static unsafe void AddUnity(float* src, int channels, float* bus, int i, int k, int n, float g0, float dg)
    {
        int m = 0;
        float* o = bus + 2 * k;
        if (channels == 2)
        {
            float* s = src + 2 * i;
            if (dg == 0)
            {
                var g = Vector256.Create(g0 + dg);
                for (; m + 4 <= n; m += 4)
                    Vector256.FusedMultiplyAdd(Vector256.Load(s + 2 * m), g, Vector256.Load(o + 2 * m)).Store(o + 2 * m);
            }
            else
            {
                for (; m + 4 <= n; m += 4)
                    Vector256.FusedMultiplyAdd(Vector256.Load(s + 2 * m), Ramp4(g0, dg, k + m), Vector256.Load(o + 2 * m)).Store(o + 2 * m);
            }
            for (; m < n; m++)
            {
                float gain = g0 + dg * (k + m + 1);
                o[2 * m] += s[2 * m] * gain;
                o[2 * m + 1] += s[2 * m + 1] * gain;
            }
        }
        else
        {
            float* s = src + (long)i * channels;
            if (channels == 1)
            {
                var dup = Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3);
                for (; m + 4 <= n; m += 4)
                {
                    var x = Vector256.Shuffle(Vector128.Load(s + m).ToVector256Unsafe(), dup);
                    Vector256.FusedMultiplyAdd(x, Ramp4(g0, dg, k + m), Vector256.Load(o + 2 * m)).Store(o + 2 * m);
                }
            }
            AddFrames(s, channels, o, m, n, k, g0, dg);
        }
    }

    /// <summary>Frames m … n − 1 of a run one at a time (what is left after the vectors, or other channel counts).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void AddFrames<T>(T* s, int channels, float* o, int m, int n, int k, float g0, float dg) where T : unmanaged, INumberBase<T>
    {
        for (; m < n; m++)
        {
            float gain = g0 + dg * (k + m + 1);
            T* f = s + (long)m * channels;
            o[2 * m] += float.CreateTruncating(f[0]) * gain;
            o[2 * m + 1] += float.CreateTruncating(channels == 1 ? f[0] : f[1]) * gain;
        }
    }

    /// <summary>
    /// <see cref="AddUnity"/> from a clip's 16-bit copy; also asks for the frames after the run to
    /// be fetched into the cache, as the next block will read them (64 voices are more streams
    /// than the hardware prefetcher follows).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static unsafe void AddUnity16(short[] pcm, int channels, float* bus, int i, int k, int n, float g0, float dg)
    {
        const float Scale = 1f / 32768;
        g0 *= Scale;
        dg *= Scale;
        int m = 0;
        float* o = bus + 2 * k;
        fixed (short* src = pcm)
        {
            short* s = src + (long)i * channels;
            long ahead = Math.Min((long)n * channels, pcm.Length - ((long)i + n) * channels);
            if (Sse.IsSupported)
                for (long b = 0; b < ahead * 2; b += 64) Sse.Prefetch0((byte*)(s + (long)n * channels) + b);
            if (channels == 2 && dg == 0)
            {
                // A steady gain: one broadcast, eight frames a step.
                var g = Vector256.Create(g0);
                for (; m + 8 <= n; m += 8)
                {
                    var x = Vector256.Load(s + 2 * m);
                    float* d = o + 2 * m;
                    Vector256.FusedMultiplyAdd(Vector256.ConvertToSingle(Vector256.WidenLower(x)), g, Vector256.Load(d)).Store(d);
                    Vector256.FusedMultiplyAdd(Vector256.ConvertToSingle(Vector256.WidenUpper(x)), g, Vector256.Load(d + 8)).Store(d + 8);
                }
            }
            if (channels == 2)
            {
                for (; m + 4 <= n; m += 4)
                {
                    var x = Vector256.ConvertToSingle(Vector256.WidenLower(Vector128.Load(s + 2 * m).ToVector256Unsafe()));
                    Vector256.FusedMultiplyAdd(x, Ramp4(g0, dg, k + m), Vector256.Load(o + 2 * m)).Store(o + 2 * m);
                }
            }
            else if (channels == 1)
            {
                var dup = Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3);
                for (; m + 4 <= n; m += 4)
                {
                    var w = Vector256.ConvertToSingle(Vector256.WidenLower(Vector128.CreateScalarUnsafe(*(long*)(s + m)).AsInt16().ToVector256Unsafe()));
                    Vector256.FusedMultiplyAdd(Vector256.Shuffle(w, dup), Ramp4(g0, dg, k + m), Vector256.Load(o + 2 * m)).Store(o + 2 * m);
                }
            }
            AddFrames(s, channels, o, m, n, k, g0, dg);
        }
    }

    /// <summary>
    /// Frames [i, i + n) of a 16-bit stereo clip at the steady gain <paramref name="g"/> (already
    /// scaled from 16 bits), then at <paramref name="groupGain"/>, added into bus frames [k, k + n):
    /// each product rounded as <see cref="AddUnity16"/> into a clear bus and <see cref="AddScaled"/>
    /// out of it round it. Returns the peak of what was added.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static unsafe float AddUnity16Folded(short[] pcm, float[] dest, int i, int k, int n, float g, float groupGain)
    {
        var peak = Vector256<float>.Zero;
        var gv = Vector256.Create(g);
        var gg = Vector256.Create(groupGain);
        bool unity = groupGain == 1f;
        int m = 0;
        fixed (short* src = pcm)
        fixed (float* bus = dest)
        {
            short* s = src + 2L * i;
            float* o = bus + 2 * k;
            long ahead = Math.Min(2L * n, pcm.Length - 2L * (i + n));
            if (Sse.IsSupported)
                for (long b = 0; b < ahead * 2; b += 64) Sse.Prefetch0((byte*)(s + 2L * n) + b);
            for (; m + 8 <= n; m += 8)
            {
                var x = Vector256.Load(s + 2 * m);
                var lo = Vector256.ConvertToSingle(Vector256.WidenLower(x)) * gv;
                var hi = Vector256.ConvertToSingle(Vector256.WidenUpper(x)) * gv;
                if (!unity)
                {
                    lo *= gg;
                    hi *= gg;
                }
                float* d = o + 2 * m;
                (Vector256.Load(d) + lo).Store(d);
                (Vector256.Load(d + 8) + hi).Store(d + 8);
                peak = Vector256.MaxNative(Vector256.MaxNative(Vector256.Abs(lo), Vector256.Abs(hi)), peak);
            }
            float p = Max(peak);
            for (; m < n; m++)
            {
                float l = s[2 * m] * g, r = s[2 * m + 1] * g;
                if (!unity)
                {
                    l *= groupGain;
                    r *= groupGain;
                }
                o[2 * m] += l;
                o[2 * m + 1] += r;
                p = MathF.Max(p, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
            }
            return p;
        }
    }

    /// <summary>
    /// Frames [i, i + n) of a clip at a fixed fraction past each frame (weights w for frames
    /// i − 1 … i + 2, gain not included), added into bus frames [k, k + n). The caller keeps
    /// i − 1 and i + n + 2 inside the clip.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static unsafe void AddBetween(float* src, int channels, float* bus, int i, int k, int n, float g0, float dg,
        float wm1, float w0, float w1, float w2)
    {
        int m = 0;
        float* o = bus + 2 * k;
        var vm1 = Vector256.Create(wm1);
        var v0 = Vector256.Create(w0);
        var v1 = Vector256.Create(w1);
        var v2 = Vector256.Create(w2);
        if (channels == 2)
        {
            float* s = src + 2 * i;
            for (; m + 4 <= n; m += 4)
            {
                float* p = s + 2 * m;
                var y = Vector256.Load(p - 2) * vm1;
                y = Vector256.FusedMultiplyAdd(Vector256.Load(p), v0, y);
                y = Vector256.FusedMultiplyAdd(Vector256.Load(p + 2), v1, y);
                y = Vector256.FusedMultiplyAdd(Vector256.Load(p + 4), v2, y);
                Vector256.FusedMultiplyAdd(y, Ramp4(g0, dg, k + m), Vector256.Load(o + 2 * m)).Store(o + 2 * m);
            }
        }
        else if (channels == 1)
        {
            float* s = src + i;
            var dup = Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3);
            for (; m + 4 <= n; m += 4)
            {
                float* p = s + m;
                var y = Vector128.Load(p - 1) * vm1.GetLower();
                y = Vector128.FusedMultiplyAdd(Vector128.Load(p), v0.GetLower(), y);
                y = Vector128.FusedMultiplyAdd(Vector128.Load(p + 1), v1.GetLower(), y);
                y = Vector128.FusedMultiplyAdd(Vector128.Load(p + 2), v2.GetLower(), y);
                var x = Vector256.Shuffle(y.ToVector256Unsafe(), dup);
                Vector256.FusedMultiplyAdd(x, Ramp4(g0, dg, k + m), Vector256.Load(o + 2 * m)).Store(o + 2 * m);
            }
        }
        for (; m < n; m++)
        {
            float gain = g0 + dg * (k + m + 1);
            float* p = src + (long)(i + m) * channels;
            int c = channels;
            float l = wm1 * p[-c] + w0 * p[0] + w1 * p[c] + w2 * p[2 * c];
            float r = channels == 1 ? l : wm1 * p[1 - c] + w0 * p[1] + w1 * p[1 + c] + w2 * p[1 + 2 * c];
            o[2 * m] += l * gain;
            o[2 * m + 1] += r * gain;
        }
    }

    /// <summary>
    /// <paramref name="bus"/>'s first <paramref name="frames"/> stereo frames at a gain ramping from
    /// <paramref name="g0"/> to <paramref name="g1"/>, added into <paramref name="dest"/>; returns the
    /// peak of what was added.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static unsafe float AddScaled(float[] bus, float[] dest, int frames, float g0, float g1)
    {
        float dg = (g1 - g0) / frames;
        int whole = frames & ~3;
        if ((uint)(frames * 2) > (uint)bus.Length || (uint)(frames * 2) > (uint)dest.Length) throw new ArgumentOutOfRangeException(nameof(frames));
        fixed (float* b = bus)
        fixed (float* d = dest)
        {
            float p = Max(g0 == g1 ? ScaledSteady(b, d, whole, g1) : ScaledRamp(b, d, whole, g0, dg));
            for (int m = whole; m < frames; m++)
            {
                float gain = g0 == g1 ? g1 : g0 + dg * (m + 1);
                float l = b[2 * m] * gain, r = b[2 * m + 1] * gain;
                d[2 * m] += l;
                d[2 * m + 1] += r;
                p = MathF.Max(p, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
            }
            return p;
        }
    }

    // The loops of AddScaled each in a method of its own, so their peaks stay in registers. The
    // plain max instruction: these are magnitudes, and the NaN-exact form costs a spill a step.
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private static unsafe Vector256<float> ScaledSteady(float* b, float* d, int frames, float gain)
    {
        var g = Vector256.Create(gain);
        var p0 = Vector256<float>.Zero;
        var p1 = Vector256<float>.Zero;
        int m = 0;
        for (; m + 8 <= frames; m += 8)
        {
            var s0 = Vector256.Load(b + 2 * m) * g;
            var s1 = Vector256.Load(b + 2 * m + 8) * g;
            (Vector256.Load(d + 2 * m) + s0).Store(d + 2 * m);
            (Vector256.Load(d + 2 * m + 8) + s1).Store(d + 2 * m + 8);
            p0 = Vector256.MaxNative(Vector256.Abs(s0), p0);
            p1 = Vector256.MaxNative(Vector256.Abs(s1), p1);
        }
        for (; m + 4 <= frames; m += 4)
        {
            var s = Vector256.Load(b + 2 * m) * g;
            (Vector256.Load(d + 2 * m) + s).Store(d + 2 * m);
            p0 = Vector256.MaxNative(Vector256.Abs(s), p0);
        }
        return Vector256.MaxNative(p0, p1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private static unsafe Vector256<float> ScaledRamp(float* b, float* d, int frames, float g0, float dg)
    {
        var peak = Vector256<float>.Zero;
        for (int m = 0; m + 4 <= frames; m += 4)
        {
            var s = Vector256.Load(b + 2 * m) * Ramp4(g0, dg, m);
            (Vector256.Load(d + 2 * m) + s).Store(d + 2 * m);
            peak = Vector256.MaxNative(Vector256.Abs(s), peak);
        }
        return peak;
    }

    /// <summary>
    /// Bus frames [0, len) of one group from its steady voices (the list from <paramref name="head"/>,
    /// in the order they were met): each short slice of the bus held in registers while every voice
    /// is added into it, instead of each voice reading and writing the whole bus. Every sample gets
    /// the very multiply-adds <see cref="AddUnity16"/> gives it, voice after voice, so the bus is the
    /// same to the bit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static unsafe void AddSteady(SteadyVoice[] items, int head, float[] bus, int len)
    {
        if ((uint)(len * 2) > (uint)bus.Length) throw new ArgumentOutOfRangeException(nameof(len));
        int whole = len & ~3;     // AddUnity16's last frames short of four are a plain multiply and add
        int k0 = 0;
        fixed (float* b = bus)
        {
            if (Vector512.IsHardwareAccelerated)
            {
                for (; k0 + 64 <= whole; k0 += 64) Slice64(items, head, b + 2 * k0, k0, len);
                for (; k0 + 16 <= whole; k0 += 16) Slice16(items, head, b + 2 * k0, k0, len);
            }
            else if (Vector256.IsHardwareAccelerated)
            {
                for (; k0 + 32 <= whole; k0 += 32) Slice32(items, head, b + 2 * k0, k0, len);
            }
            if (Vector256.IsHardwareAccelerated)
                for (; k0 + 4 <= whole; k0 += 4) Slice4(items, head, b + 2 * k0, k0, len);
            if (k0 < whole)
            {
                for (int i = head; i >= 0; i = items[i].Next)
                    AddUnity16(items[i].Pcm, items[i].Channels, b, items[i].At + k0, k0, len - k0, items[i].Gain, 0);
                return;
            }
            // The last frames short of four, voice after voice.
            for (int i = head; i >= 0 && k0 < len; i = items[i].Next)
            {
                ref readonly var it = ref items[i];
                float g = it.Gain * (1f / 32768);
                short[] pcm = it.Pcm;
                int c = it.Channels;
                for (int m = k0; m < len; m++)
                {
                    b[2 * m] += pcm[c * (it.At + m)] * g;
                    b[2 * m + 1] += pcm[c * (it.At + m) + c - 1] * g;
                }
            }
        }
    }

    /// <summary>Asks for a voice's frames a block on from this slice (the next block reads them).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void PrefetchNext(ref short s, in SteadyVoice it, int k0, int len, int frames)
    {
        if (!Sse.IsSupported || it.At + k0 + len + frames > it.Frames) return;
        byte* p = (byte*)Unsafe.AsPointer(ref Unsafe.Add(ref s, it.Channels * len));
        for (int b = 0; b < frames * 2 * it.Channels; b += 64) Sse.Prefetch0(p + b);
    }

    /// <summary>The voice's first sample at this slice.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref short At(in SteadyVoice it, int k0) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(it.Pcm), it.Channels * (it.At + k0));

    /// <summary>Eight mono samples as eight stereo frames (each on both channels), as <see cref="AddUnity16"/> spreads them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> Mono8(ref short s, int at) =>
        Vector512.Shuffle(Vector256.ConvertToSingle(Vector256.WidenLower(Vector128.LoadUnsafe(ref s, (nuint)at).ToVector256Unsafe())).ToVector512Unsafe(),
            Vector512.Create(0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7));

    /// <summary>Four mono samples as four stereo frames.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Mono4(ref short s, int at) =>
        Vector256.Shuffle(Vector256.ConvertToSingle(Vector256.WidenLower(Vector128.CreateScalarUnsafe(Unsafe.As<short, long>(ref Unsafe.Add(ref s, at))).AsInt16().ToVector256Unsafe())),
            Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3));

    /// <summary>64 frames (128 floats, eight 512-bit registers) of the bus from every voice in the list.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Slice64(SteadyVoice[] items, int head, float* d, int k0, int len)
    {
        var a0 = Vector512.Load(d);
        var a1 = Vector512.Load(d + 16);
        var a2 = Vector512.Load(d + 32);
        var a3 = Vector512.Load(d + 48);
        var a4 = Vector512.Load(d + 64);
        var a5 = Vector512.Load(d + 80);
        var a6 = Vector512.Load(d + 96);
        var a7 = Vector512.Load(d + 112);
        for (int i = head; i >= 0; i = items[i].Next)
        {
            ref readonly var it = ref items[i];
            var g = Vector512.Create(it.Gain * (1f / 32768));
            ref short s = ref At(it, k0);
            PrefetchNext(ref s, it, k0, len, 64);
            if (it.Channels == 1)
            {
                a0 = Vector512.FusedMultiplyAdd(Mono8(ref s, 0), g, a0);
                a1 = Vector512.FusedMultiplyAdd(Mono8(ref s, 8), g, a1);
                a2 = Vector512.FusedMultiplyAdd(Mono8(ref s, 16), g, a2);
                a3 = Vector512.FusedMultiplyAdd(Mono8(ref s, 24), g, a3);
                a4 = Vector512.FusedMultiplyAdd(Mono8(ref s, 32), g, a4);
                a5 = Vector512.FusedMultiplyAdd(Mono8(ref s, 40), g, a5);
                a6 = Vector512.FusedMultiplyAdd(Mono8(ref s, 48), g, a6);
                a7 = Vector512.FusedMultiplyAdd(Mono8(ref s, 56), g, a7);
                continue;
            }
            var x0 = Vector512.LoadUnsafe(ref s);
            var x1 = Vector512.LoadUnsafe(ref s, 32);
            var x2 = Vector512.LoadUnsafe(ref s, 64);
            var x3 = Vector512.LoadUnsafe(ref s, 96);
            a0 = Vector512.FusedMultiplyAdd(Vector512.ConvertToSingle(Vector512.WidenLower(x0)), g, a0);
            a1 = Vector512.FusedMultiplyAdd(Vector512.ConvertToSingle(Vector512.WidenUpper(x0)), g, a1);
            a2 = Vector512.FusedMultiplyAdd(Vector512.ConvertToSingle(Vector512.WidenLower(x1)), g, a2);
            a3 = Vector512.FusedMultiplyAdd(Vector512.ConvertToSingle(Vector512.WidenUpper(x1)), g, a3);
            a4 = Vector512.FusedMultiplyAdd(Vector512.ConvertToSingle(Vector512.WidenLower(x2)), g, a4);
            a5 = Vector512.FusedMultiplyAdd(Vector512.ConvertToSingle(Vector512.WidenUpper(x2)), g, a5);
            a6 = Vector512.FusedMultiplyAdd(Vector512.ConvertToSingle(Vector512.WidenLower(x3)), g, a6);
            a7 = Vector512.FusedMultiplyAdd(Vector512.ConvertToSingle(Vector512.WidenUpper(x3)), g, a7);
        }
        a0.Store(d);
        a1.Store(d + 16);
        a2.Store(d + 32);
        a3.Store(d + 48);
        a4.Store(d + 64);
        a5.Store(d + 80);
        a6.Store(d + 96);
        a7.Store(d + 112);
    }

    /// <summary>16 frames (two 512-bit registers) of the bus from every voice in the list: what 64-frame slices leave.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Slice16(SteadyVoice[] items, int head, float* d, int k0, int len)
    {
        var a0 = Vector512.Load(d);
        var a1 = Vector512.Load(d + 16);
        for (int i = head; i >= 0; i = items[i].Next)
        {
            ref readonly var it = ref items[i];
            var g = Vector512.Create(it.Gain * (1f / 32768));
            ref short s = ref At(it, k0);
            PrefetchNext(ref s, it, k0, len, 16);
            if (it.Channels == 1)
            {
                a0 = Vector512.FusedMultiplyAdd(Mono8(ref s, 0), g, a0);
                a1 = Vector512.FusedMultiplyAdd(Mono8(ref s, 8), g, a1);
                continue;
            }
            var x = Vector512.LoadUnsafe(ref s);
            a0 = Vector512.FusedMultiplyAdd(Vector512.ConvertToSingle(Vector512.WidenLower(x)), g, a0);
            a1 = Vector512.FusedMultiplyAdd(Vector512.ConvertToSingle(Vector512.WidenUpper(x)), g, a1);
        }
        a0.Store(d);
        a1.Store(d + 16);
    }

    /// <summary>Four frames (one 256-bit register) of the bus from every voice in the list.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Slice4(SteadyVoice[] items, int head, float* d, int k0, int len)
    {
        var a = Vector256.Load(d);
        for (int i = head; i >= 0; i = items[i].Next)
        {
            ref readonly var it = ref items[i];
            var g = Vector256.Create(it.Gain * (1f / 32768));
            ref short s = ref At(it, k0);
            PrefetchNext(ref s, it, k0, len, 4);
            if (it.Channels == 1)
            {
                a = Vector256.FusedMultiplyAdd(Mono4(ref s, 0), g, a);
                continue;
            }
            var x = Vector128.LoadUnsafe(ref s);
            a = Vector256.FusedMultiplyAdd(Vector256.ConvertToSingle(Vector256.WidenLower(x.ToVector256Unsafe())), g, a);
        }
        a.Store(d);
    }

    /// <summary>32 frames (64 floats, eight 256-bit registers) of the bus from every voice in the list.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Slice32(SteadyVoice[] items, int head, float* d, int k0, int len)
    {
        var a0 = Vector256.Load(d);
        var a1 = Vector256.Load(d + 8);
        var a2 = Vector256.Load(d + 16);
        var a3 = Vector256.Load(d + 24);
        var a4 = Vector256.Load(d + 32);
        var a5 = Vector256.Load(d + 40);
        var a6 = Vector256.Load(d + 48);
        var a7 = Vector256.Load(d + 56);
        for (int i = head; i >= 0; i = items[i].Next)
        {
            ref readonly var it = ref items[i];
            var g = Vector256.Create(it.Gain * (1f / 32768));
            ref short s = ref At(it, k0);
            PrefetchNext(ref s, it, k0, len, 32);
            if (it.Channels == 1)
            {
                a0 = Vector256.FusedMultiplyAdd(Mono4(ref s, 0), g, a0);
                a1 = Vector256.FusedMultiplyAdd(Mono4(ref s, 4), g, a1);
                a2 = Vector256.FusedMultiplyAdd(Mono4(ref s, 8), g, a2);
                a3 = Vector256.FusedMultiplyAdd(Mono4(ref s, 12), g, a3);
                a4 = Vector256.FusedMultiplyAdd(Mono4(ref s, 16), g, a4);
                a5 = Vector256.FusedMultiplyAdd(Mono4(ref s, 20), g, a5);
                a6 = Vector256.FusedMultiplyAdd(Mono4(ref s, 24), g, a6);
                a7 = Vector256.FusedMultiplyAdd(Mono4(ref s, 28), g, a7);
                continue;
            }
            var x0 = Vector256.LoadUnsafe(ref s);
            var x1 = Vector256.LoadUnsafe(ref s, 16);
            var x2 = Vector256.LoadUnsafe(ref s, 32);
            var x3 = Vector256.LoadUnsafe(ref s, 48);
            a0 = Vector256.FusedMultiplyAdd(Vector256.ConvertToSingle(Vector256.WidenLower(x0)), g, a0);
            a1 = Vector256.FusedMultiplyAdd(Vector256.ConvertToSingle(Vector256.WidenUpper(x0)), g, a1);
            a2 = Vector256.FusedMultiplyAdd(Vector256.ConvertToSingle(Vector256.WidenLower(x1)), g, a2);
            a3 = Vector256.FusedMultiplyAdd(Vector256.ConvertToSingle(Vector256.WidenUpper(x1)), g, a3);
            a4 = Vector256.FusedMultiplyAdd(Vector256.ConvertToSingle(Vector256.WidenLower(x2)), g, a4);
            a5 = Vector256.FusedMultiplyAdd(Vector256.ConvertToSingle(Vector256.WidenUpper(x2)), g, a5);
            a6 = Vector256.FusedMultiplyAdd(Vector256.ConvertToSingle(Vector256.WidenLower(x3)), g, a6);
            a7 = Vector256.FusedMultiplyAdd(Vector256.ConvertToSingle(Vector256.WidenUpper(x3)), g, a7);
        }
        a0.Store(d);
        a1.Store(d + 8);
        a2.Store(d + 16);
        a3.Store(d + 24);
        a4.Store(d + 32);
        a5.Store(d + 40);
        a6.Store(d + 48);
        a7.Store(d + 56);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Max(Vector256<float> v)
    {
        var h = Vector128.Max(v.GetLower(), v.GetUpper());
        h = Vector128.Max(h, Vector128.Shuffle(h, Vector128.Create(2, 3, 0, 1)));
        h = Vector128.Max(h, Vector128.Shuffle(h, Vector128.Create(1, 0, 3, 2)));
        return h.ToScalar();
    }
}

/// <summary>A voice playing a whole block from its 16-bit copy (mono or stereo) at a steady gain, waiting for its group's slices.</summary>
internal struct SteadyVoice
{
    public short[] Pcm;
    public int Channels;
    /// <summary>The clip frame at the block's first bus frame, and the clip's length.</summary>
    public int At, Frames;
    public float Gain;
    /// <summary>The group's next steady voice, −1 for none.</summary>
    public int Next;
}
