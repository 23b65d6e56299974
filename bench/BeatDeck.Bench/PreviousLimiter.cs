using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using BeatDeck.Engine.Audio.Loudness;

using BeatDeck.Engine.Audio;

namespace BeatDeck.Bench;

/// <summary>
/// The output limiter as it was before its read-back (ceiling −0.3 dBTP, overs possible at block
/// ends), kept here to be timed beside today's.
/// The limiter on the final mix (interleaved stereo): a gain that rides the mix's true peak, read
/// 4× oversampled as the loudness meter reads it, so neither a sample nor what a converter makes
/// between samples passes <see cref="Ceiling"/>. It adds no delay: the gain looks ahead within the
/// block, ramping down over up to <see cref="AttackFrames"/> towards a peak it sees coming (at once
/// for one right at the block's start), holding, then recovering over about 50 ms. Both channels share one gain,
/// so the image holds. A mix whose true peak stays under the ceiling passes sample for sample.
/// Non-finite samples become silence (NaN) or full scale (±∞) before anything else sees them.
/// </summary>
internal sealed class PreviousLimiter
{
    /// <summary>
    /// Output true-peak ceiling, −0.3 dBTP: nothing clips in a converter, and a mix driven hard
    /// still comes out within a third of a decibel of full scale.
    /// </summary>
    public const float Ceiling = 0.96605f;

    /// <summary>Samples up to −3 dBFS pass unchanged (what the limiter never touches, whatever happens between them).</summary>
    public const float Knee = 0.70794578f;

    /// <summary>A block whose samples all stay under this cannot reach the ceiling between them (the interpolator's bound).</summary>
    private static readonly float Safe = (float)(Ceiling / TruePeak.Bound);

    public const int AttackFrames = 128, HoldFrames = 64;
    private const int Chunk = 1024;
    /// <summary>Frames past a chunk it reads ahead where the block has them: a ramp and a hold's worth.</summary>
    private const int Ahead = AttackFrames + HoldFrames;
    private const int After = TruePeak.After;
    /// <summary>Frames of history: the taps' reach back, and one more for the points between the last frame before the chunk and its first.</summary>
    private const int Before = TruePeak.Before + 1;

    private static readonly float[][] Phases = TruePeak.Phases.Select(p => p.Select(v => (float)v).ToArray()).ToArray();

    /// <summary>Per channel: the last <see cref="Before"/> frames of the previous chunk, then the chunk, then <see cref="After"/> frames held.</summary>
    private readonly float[] _l = new float[Before + Chunk + Ahead + After], _r = new float[Before + Chunk + Ahead + After];
    private readonly float[] _gain = new float[Chunk + Ahead];
    private readonly float _release = 1 - MathF.Exp(-1f / (0.05f * 44100));
    private float _g = 1f;
    private int _hold;

    /// <summary>The gain the limiter last applied (1 when idle); for meters and tests.</summary>
    public float Gain => _g;

    /// <summary>Writes the limited <paramref name="input"/> to <paramref name="output"/>; returns the output peak.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Process(float[] input, float[] output, int count)
    {
        // Most blocks stay well under the ceiling with the gain at rest: then the block is copied as it is.
        float under = _g == 1f ? UnderSafe(input, count) : -1;
        if (under >= 0)
        {
            input.AsSpan(0, count).CopyTo(output);
            KeepHistory(input, count);
            return under;
        }
        float peak = 0f;
        int frames = count / 2;
        for (int f0 = 0; f0 < frames; f0 += Chunk)
            peak = MathF.Max(peak, ProcessChunk(input, output, f0, Math.Min(Chunk, frames - f0), frames));
        return peak;
    }

    /// <summary>Keeps the taps' history after a copied block, so the next block's first frames are read right.</summary>
    private void KeepHistory(float[] input, int count)
    {
        int frames = count / 2, keep = Math.Min(frames, Before);
        Array.Copy(_l, keep, _l, 0, Before - keep);
        Array.Copy(_r, keep, _r, 0, Before - keep);
        for (int k = 0; k < keep; k++)
        {
            int f = frames - keep + k;
            _l[Before - keep + k] = input[2 * f];
            _r[Before - keep + k] = input[2 * f + 1];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float ProcessChunk(float[] input, float[] output, int f0, int n, int frames)
    {
        // Deinterleave (non-numbers made safe) after the history, with what the block has past the
        // chunk; past the block the last frame is held.
        int ahead = Math.Min(Ahead, frames - f0 - n), known = Math.Min(n + ahead + After, frames - f0);
        for (int i = 0; i < known; i++)
        {
            _l[Before + i] = Sane(input[2 * (f0 + i)]);
            _r[Before + i] = Sane(input[2 * (f0 + i) + 1]);
        }
        for (int i = known; i < n + ahead + After; i++)
        {
            _l[Before + i] = _l[Before + known - 1];
            _r[Before + i] = _r[Before + known - 1];
        }

        // The gain each frame needs: the ceiling over the frame's true peak (its sample and the three
        // points after it), both channels.
        int m = n + ahead;
        Detect(m);

        // Looking ahead: the gain holds a peak's level for HoldFrames before it (so a run of crests
        // sees one gain, not a wobble between them) and falls at most 1/AttackFrames a frame towards it...
        // Past the block nothing is known yet: the last few frames' level is taken to go on, so a
        // steady loud passage meets one gain across blocks instead of a step at each.
        float next = 1f;
        if (ahead < Ahead)
            for (int i = Math.Max(0, m - HoldFrames); i < m; i++) next = MathF.Min(next, _gain[i]);
        int hold = HoldFrames;
        const float step = 1f / AttackFrames;
        for (int i = m - 1; i >= 0; i--)
        {
            float need = _gain[i];
            if (need <= next) { next = need; hold = HoldFrames; }
            else if (hold > 0) hold--;
            else next = MathF.Min(need, next + step);
            _gain[i] = next;
        }
        // ...and after it holds again, then recovers slowly.
        float g = _g, peak = 0f;
        int after = _hold;
        for (int i = 0; i < n; i++)
        {
            if (_gain[i] < g) { g = _gain[i]; after = HoldFrames; }
            else if (after > 0) after--;
            else
            {
                g += (1f - g) * _release;
                if (_gain[i] < g) g = _gain[i];
            }
            float a = _l[Before + i], b = _r[Before + i];
            if (g < 1f)
            {
                a *= g;
                b *= g;
            }
            output[2 * (f0 + i)] = a;
            output[2 * (f0 + i) + 1] = b;
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(a), MathF.Abs(b)));
        }
        // Within 0.001 dB of rest is rest: the next quiet block may take the copy.
        _g = g > 0.9999f ? 1f : g;
        _hold = after;

        // The chunk's last frames (inputs) are the next chunk's history.
        Array.Copy(_l, n, _l, 0, Before);
        Array.Copy(_r, n, _r, 0, Before);
        return peak;
    }

    private static float Sane(float x) => float.IsFinite(x) ? x : float.IsNaN(x) ? 0f : MathF.CopySign(1f, x);

    /// <summary>Fills the needed gain of frames 0..n−1, eight at a time: min(1, ceiling / true peak).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void Detect(int n)
    {
        var ceiling = Vector256.Create(Ceiling);
        var one = Vector256<float>.One;
        int i = 0;
        fixed (float* l = _l, r = _r, gain = _gain)
        fixed (float* h0 = Phases[0], h1 = Phases[1], h2 = Phases[2])
        {
            for (; i + 8 <= n; i += 8)
            {
                float* pl = l + i + 1, pr = r + i + 1;      // tap k of frame i (at index i + Before) reads index i + 1 + k
                var m = Vector256.Max(Vector256.Abs(Vector256.Load(pl + Before)), Vector256.Abs(Vector256.Load(pr + Before)));
                var a0 = Vector256<float>.Zero; var a1 = a0; var a2 = a0;
                var b0 = a0; var b1 = a0; var b2 = a0;
                for (int k = 0; k < TruePeak.Taps; k++)
                {
                    var xl = Vector256.Load(pl + k);
                    var xr = Vector256.Load(pr + k);
                    var c0 = Vector256.Create(h0[k]); var c1 = Vector256.Create(h1[k]); var c2 = Vector256.Create(h2[k]);
                    a0 = Vector256.FusedMultiplyAdd(c0, xl, a0); a1 = Vector256.FusedMultiplyAdd(c1, xl, a1); a2 = Vector256.FusedMultiplyAdd(c2, xl, a2);
                    b0 = Vector256.FusedMultiplyAdd(c0, xr, b0); b1 = Vector256.FusedMultiplyAdd(c1, xr, b1); b2 = Vector256.FusedMultiplyAdd(c2, xr, b2);
                }
                m = Vector256.Max(m, Vector256.Max(Vector256.Max(Vector256.Abs(a0), Vector256.Abs(a1)), Vector256.Abs(a2)));
                m = Vector256.Max(m, Vector256.Max(Vector256.Max(Vector256.Abs(b0), Vector256.Abs(b1)), Vector256.Abs(b2)));
                // Over the ceiling: ceiling / peak; else 1.
                var need = Vector256.ConditionalSelect(Vector256.GreaterThan(m, ceiling), ceiling / m, one);
                need.Store(gain + i);
            }
            for (; i < n; i++)
            {
                float m = MathF.Max(MathF.Abs(l[i + Before]), MathF.Abs(r[i + Before]));
                for (int p = 0; p < 3; p++)
                {
                    float* h = p == 0 ? h0 : p == 1 ? h1 : h2;
                    float sl = 0, sr = 0;
                    for (int k = 0; k < TruePeak.Taps; k++)
                    {
                        sl += h[k] * l[i + 1 + k];
                        sr += h[k] * r[i + 1 + k];
                    }
                    m = MathF.Max(m, MathF.Max(MathF.Abs(sl), MathF.Abs(sr)));
                }
                gain[i] = m > Ceiling ? Ceiling / m : 1f;
            }
            // The points between the frame before the chunk and its first: read once the first is known.
            if (n > 0)
            {
                float m = 0;
                for (int p = 0; p < 3; p++)
                {
                    float* h = p == 0 ? h0 : p == 1 ? h1 : h2;
                    float sl = 0, sr = 0;
                    for (int k = 0; k < TruePeak.Taps; k++)
                    {
                        sl += h[k] * l[k];
                        sr += h[k] * r[k];
                    }
                    m = MathF.Max(m, MathF.Max(MathF.Abs(sl), MathF.Abs(sr)));
                }
                if (m > Ceiling) gain[0] = MathF.Min(gain[0], Ceiling / m);
            }
        }
    }

    /// <summary>The block's peak when every sample is a number under <see cref="Safe"/>, else −1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe float UnderSafe(float[] input, int count)
    {
        var peak = Vector256<float>.Zero;
        var bad = Vector256<float>.Zero;
        var safe = Vector256.Create(Safe);
        int i = 0;
        fixed (float* x = input)
        {
            for (; i + 8 <= count; i += 8)
            {
                var v = Vector256.Load(x + i);
                var a = Vector256.Abs(v);
                peak = Vector256.Max(peak, a);
                bad |= ~Vector256.LessThanOrEqual(a, safe);    // also true for a non-number
            }
        }
        if (bad.AsInt32() != Vector256<int>.Zero) return -1;
        float p = MixKernels.Max(peak);
        for (; i < count; i++)
        {
            float a = MathF.Abs(input[i]);
            if (!(a <= Safe)) return -1;
            p = MathF.Max(p, a);
        }
        return p;
    }
}
