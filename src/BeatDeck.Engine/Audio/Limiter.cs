using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using BeatDeck.Engine.Audio.Loudness;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// The limiter on the final mix (interleaved stereo): a gain that rides the mix's true peak, read
/// 4× oversampled as the loudness meter reads it, so neither a sample nor what a converter makes
/// between samples passes <see cref="Ceiling"/>. It adds no delay: the gain looks ahead within the
/// block, ramping down over up to <see cref="AttackFrames"/> towards a peak it sees coming, holding,
/// then recovering over about 50 ms. Both channels share one gain, so the image holds.
/// <para>
/// What it writes is read back at the same points before it leaves: a moving gain bends the curve
/// between samples, and the frames after a block are not known yet. The next block's first frames
/// are brought down as far as the points between the two blocks need (at once, as a hit right at a
/// block's start is); while it is cutting, a block's last frames are kept low enough that those
/// points can still be held under the ceiling whatever follows (reading it as silence). A point
/// still over is flattened around and the block made again; as a last resort the whole block
/// comes down. What no gain of a block can mend is a loud block's end followed at once by
/// something that does not go on from it (say, silence) while the limiter was at rest.
/// </para>
/// A mix whose true peak stays under the ceiling passes sample for sample. Non-finite samples
/// become silence (NaN) or full scale (±∞) before anything else sees them.
/// </summary>
internal sealed class Limiter
{
    /// <summary>Output true-peak ceiling, −1 dBTP: what an export or output limiter is expected to leave a converter.</summary>
    public const float Ceiling = 0.89125094f;

    /// <summary>−3 dBFS: a mix whose samples stay under it has the usual room for what happens between them.</summary>
    public const float Knee = 0.70794578f;

    /// <summary>What the gain aims at: a hair (0.009 dB) under the ceiling, room for a moving gain's small bend between samples.</summary>
    private const float Aim = Ceiling * 0.999f;

    /// <summary>What the output is read back against (the meter's double-precision reading of a float output differs in its last bits).</summary>
    private const float Check = Ceiling * 0.99999f;

    /// <summary>A block whose samples all stay under this cannot reach the aim between them (the interpolator's bound).</summary>
    private static readonly float Safe = (float)(Aim / TruePeak.Bound);

    public const int AttackFrames = 128, HoldFrames = 64;
    private const int Chunk = 1024;
    /// <summary>Frames past a chunk it reads ahead where the block has them: a ramp and a hold's worth.</summary>
    private const int Ahead = AttackFrames + HoldFrames;
    /// <summary>Frames kept before a chunk (input and output): a point's taps reach 11 frames back from the last point that involves the chunk.</summary>
    private const int Hist = 11;
    /// <summary>Frames after what is known (held, or silence when reading back), enough for a vector's taps.</summary>
    private const int Pad = 16;
    /// <summary>Rounds of flattening before a block comes down whole.</summary>
    private const int Rounds = 3;

    private static readonly float[][] Phases = TruePeak.Phases.Select(p => p.Select(v => (float)v).ToArray()).ToArray();

    /// <summary>Interleaved, frame f at 2(f + <see cref="Hist"/>): the history, the chunk and what is read past it.</summary>
    private readonly float[] _x = new float[2 * (Hist + Chunk + Ahead + Pad)];
    /// <summary>The output the same way: the history as written, the chunk, then silence.</summary>
    private readonly float[] _y = new float[2 * (Hist + Chunk + Pad)];
    private readonly float[] _need = new float[Chunk + Ahead + Pad];
    /// <summary>Scratch for the points between a chunk and its neighbours: two halves of 20 frames.</summary>
    private readonly float[] _edge = new float[80];
    /// <summary>Per frame, a bound on its sample and the three points after it (both channels), as read from the input.</summary>
    private readonly float[] _top = new float[Chunk + Ahead + Pad];
    /// <summary>Per 4 frames of the buffer (from the history's first), their largest magnitude.</summary>
    private readonly float[] _quad = new float[(Hist + Chunk + Ahead + Pad) / 4 + 2];
    private readonly float[] _env = new float[Chunk + Ahead + Pad];
    /// <summary>The gain of each sample of the chunk (both of a frame's).</summary>
    private readonly float[] _g2 = new float[2 * Chunk];
    private readonly float _release = 1 - MathF.Exp(-1f / (0.05f * 44100));
    private float _g = 1f;
    private int _hold;
    /// <summary>The output history's samples all stay under <see cref="Safe"/>: a quiet block may then be copied.</summary>
    private bool _historySafe = true;

    /// <summary>The gain the limiter last applied (1 when idle); for meters and tests.</summary>
    public float Gain => _g;

    /// <summary>Writes the limited <paramref name="input"/> to <paramref name="output"/>; returns the output peak.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Process(float[] input, float[] output, int count)
    {
        // Most blocks stay well under the ceiling with the gain at rest: then the block is copied as it is.
        float under = _g == 1f && _historySafe ? UnderSafe(input, count) : -1;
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

    /// <summary>Keeps the history after a copied block: its input is its output (a block shorter than the history keeps what was before it).</summary>
    private void KeepHistory(float[] input, int count)
    {
        int frames = count / 2, keep = Math.Min(frames, Hist);
        foreach (var history in (ReadOnlySpan<float[]>)[_x, _y])
        {
            Array.Copy(history, 2 * keep, history, 0, 2 * (Hist - keep));
            Array.Copy(input, 2 * (frames - keep), history, 2 * (Hist - keep), 2 * keep);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float ProcessChunk(float[] input, float[] output, int f0, int n, int frames)
    {
        // The chunk and what the block has past it (non-numbers made safe) after the history; past
        // the block the last frame is held.
        int ahead = Math.Min(Ahead, frames - f0 - n), m = n + ahead;
        int known = Math.Min(m + Pad, frames - f0);
        CopySane(input, 2 * f0, _x, 2 * Hist, 2 * known);
        for (int i = known; i < m + Pad; i++)
        {
            _x[2 * (Hist + i)] = _x[2 * (Hist + known - 1)];
            _x[2 * (Hist + i) + 1] = _x[2 * (Hist + known - 1) + 1];
        }

        // The gain each frame needs: the aim over the frame's true peak (its sample and the three
        // points after it), both channels; then what the chunk's two ends ask.
        bool cut = Detect(m) < 1f;
        cut |= HeadNeed(n);
        // Only while cutting: a steady passage under the ceiling passes as it is.
        bool tail = cut || _g < 1f;
        if (tail) TailNeed(n);

        float peak;
        if (!cut && _g == 1f)
        {
            // Read but not cut: the output is the input.
            Array.Copy(_x, 2 * Hist, _y, 2 * Hist, 2 * n);
            peak = PeakOf(_y, 2 * Hist, 2 * n);
        }
        else
        {
            float g0 = _g;
            int hold0 = _hold;
            Envelope(n, m, ahead);
            Apply(n);
            for (int round = 0; ; round++)
            {
                int over = ReadBack(n, tail, flatten: round < Rounds);
                if (over < 0) break;
                if (round == Rounds)
                {
                    BringDown(n, tail);
                    break;
                }
                _g = g0;
                _hold = hold0;
                Envelope(n, m, ahead);
                Apply(n);
            }
            peak = PeakOf(_y, 2 * Hist, 2 * n);
            // Within 0.001 dB of rest is rest: the next quiet block may take the copy.
            if (_g > 0.9999f) _g = 1f;
        }
        Array.Copy(_y, 2 * Hist, output, 2 * f0, 2 * n);

        // The chunk's last frames (input and output) are the next chunk's history.
        Array.Copy(_x, 2 * n, _x, 0, 2 * Hist);
        Array.Copy(_y, 2 * n, _y, 0, 2 * Hist);
        _historySafe = PeakOf(_y, 0, 2 * Hist) <= Safe;
        return peak;
    }

    /// <summary>The gain envelope of the chunk from the needs (state carried in <see cref="_g"/> and <see cref="_hold"/>), written to <see cref="_g2"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Envelope(int n, int m, int ahead)
    {
        // Looking ahead: the gain holds a peak's level for HoldFrames before it (so a run of crests
        // sees one gain, not a wobble between them) and falls at most 1/AttackFrames a frame towards it...
        // Past the block nothing is known yet: the last few frames' level is taken to go on, so a
        // steady loud passage meets one gain across blocks instead of a step at each.
        var need = _need;
        var env = _env;
        float next = 1f;
        if (ahead < Ahead)
            for (int i = Math.Max(0, m - HoldFrames); i < m; i++) next = MathF.Min(next, need[i]);
        int hold = HoldFrames;
        const float step = 1f / AttackFrames;
        for (int i = m - 1; i >= 0; i--)
        {
            float v = need[i];
            if (v <= next) { next = v; hold = HoldFrames; }
            else if (hold > 0) hold--;
            else next = MathF.Min(v, next + step);
            env[i] = next;
        }
        // ...and after it holds again, then recovers slowly.
        float g = _g;
        int after = _hold;
        var g2 = _g2;
        for (int i = 0; i < n; i++)
        {
            float e = env[i];
            if (e < g) { g = e; after = HoldFrames; }
            else if (after > 0) after--;
            else
            {
                g += (1f - g) * _release;
                if (e < g) g = e;
            }
            g2[2 * i] = g;
            g2[2 * i + 1] = g;
        }
        _g = g;
        _hold = after;
    }

    /// <summary>Output = input × gain, into <see cref="_y"/> after its history, silence after the chunk.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void Apply(int n)
    {
        int i = 0, count = 2 * n;
        fixed (float* x = &_x[2 * Hist], y = &_y[2 * Hist], g = _g2)
        {
            for (; i + 8 <= count; i += 8) (Vector256.Load(x + i) * Vector256.Load(g + i)).Store(y + i);
            for (; i < count; i++) y[i] = x[i] * g[i];
        }
        Array.Clear(_y, 2 * (Hist + n), 2 * Pad);
    }

    /// <summary>
    /// Reads the output back at the points between frames, from the one 6 before the chunk to the
    /// last whose taps the chunk holds (with <paramref name="tail"/>, to its last frame, what follows
    /// read as silence). Returns −1 when none that a gain of this chunk can mend is over
    /// <see cref="Check"/>; else, when <paramref name="flatten"/>, lowers the needs around every such
    /// point so the next envelope is flat and low enough there, and returns how many.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe int ReadBack(int n, bool tail, bool flatten)
    {
        int overs = 0;
        // Across the history: what was written stays, so only a point the chunk's part can bring under counts.
        int edge = tail ? 0 : Math.Min(0, n - TruePeak.After);
        if (edge > -6 && BoundaryOver(n))
        for (int j = -6; j < edge; j++)
        {
            for (int p = 0; p < 3; p++)
            {
                var (kept, mine) = PointParts(_y, j, n, p);
                float all = MathF.Abs(kept + mine);
                if (all <= Check || MathF.Abs(kept) > Check) continue;
                overs++;
                if (flatten) Flatten(j, n, (Check - MathF.Abs(kept)) / MathF.Max(MathF.Abs(mine), 1e-30f));
            }
        }
        int last = tail ? n : n - TruePeak.After;
        var check = Vector256.Create(Check);
        fixed (float* y = _y, h0 = Phases[0], h1 = Phases[1], h2 = Phases[2])
        {
            for (int j = 0; j < last; j += 4)
            {
                if (Bounded(j, n)) continue;
                var mx = Between(y + 2 * (j - TruePeak.Before + Hist), h0, h1, h2);
                uint bits = Vector256.GreaterThan(mx, check).ExtractMostSignificantBits();
                while (bits != 0)
                {
                    int lane = System.Numerics.BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                    int at = j + lane / 2;
                    if (at >= last) continue;
                    overs++;
                    if (flatten) Flatten(at, n, Check / mx.GetElement(lane));
                }
            }
        }
        return overs > 0 ? overs : -1;
    }

    /// <summary>The largest magnitude of the three points after each of 4 frames (both channels), <paramref name="p"/> at the first frame's tap 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<float> Between(float* p, float* h0, float* h1, float* h2)
    {
        var a0 = Vector256<float>.Zero; var a1 = a0; var a2 = a0;
        for (int k = 0; k < TruePeak.Taps; k++)
        {
            var v = Vector256.Load(p + 2 * k);
            a0 = Vector256.FusedMultiplyAdd(Vector256.Create(h0[k]), v, a0);
            a1 = Vector256.FusedMultiplyAdd(Vector256.Create(h1[k]), v, a1);
            a2 = Vector256.FusedMultiplyAdd(Vector256.Create(h2[k]), v, a2);
        }
        return Vector256.Max(Vector256.Max(Vector256.Abs(a0), Vector256.Abs(a1)), Vector256.Abs(a2));
    }

    /// <summary>The points after <see cref="_edge"/>'s frames <paramref name="first"/> … +5: true when any is over <paramref name="limit"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe bool EdgeOverAt(int first, float limit)
    {
        var lim = Vector256.Create(limit);
        fixed (float* e = _edge, h0 = Phases[0], h1 = Phases[1], h2 = Phases[2])
        {
            // Points after edge frames first … first + 3 and first + 4, first + 5.
            float* p = e + 2 * (first - TruePeak.Before);
            uint a = Vector256.GreaterThan(Between(p, h0, h1, h2), lim).ExtractMostSignificantBits();
            uint b = Vector256.GreaterThan(Between(p + 8, h0, h1, h2), lim).ExtractMostSignificantBits() & 0b1111;
            return (a | b) != 0;
        }
    }

    /// <summary>
    /// True when the points after frames j … j+3 cannot be over: each is its frame's gain times what
    /// the input has there, give or take the gain's spread over the taps' reach times what the taps
    /// can make of the input.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe bool Bounded(int j, int n)
    {
        // The reach, frames j − 5 … j + 10, inside the chunk.
        if (j < TruePeak.Before || j + 11 > n) return false;
        fixed (float* g = &_g2[2 * (j - TruePeak.Before)], x = &_x[2 * (j - TruePeak.Before + Hist)])
        {
            var g0 = Vector256.Load(g); var g1 = Vector256.Load(g + 8); var g2 = Vector256.Load(g + 16); var g3 = Vector256.Load(g + 24);
            float spread = MixKernels.Max(Vector256.Max(Vector256.Max(g0, g1), Vector256.Max(g2, g3)))
                + MixKernels.Max(-Vector256.Min(Vector256.Min(g0, g1), Vector256.Min(g2, g3)));
            float most = MixKernels.Max(Vector256.Max(
                Vector256.Max(Vector256.Abs(Vector256.Load(x)), Vector256.Abs(Vector256.Load(x + 8))),
                Vector256.Max(Vector256.Abs(Vector256.Load(x + 16)), Vector256.Abs(Vector256.Load(x + 24)))));
            float own = 0;
            for (int f = j; f < j + 4; f++) own = MathF.Max(own, _g2[2 * f] * _top[f]);
            return own + spread * (float)TruePeak.Bound * most <= Check;
        }
    }

    /// <summary>True when a point after frames −6 … −1 of the output (silence past the chunk) is over <see cref="Check"/>.</summary>
    private bool BoundaryOver(int n)
    {
        int mine = Math.Min(n, Hist);
        Array.Copy(_y, 0, _edge, 0, 2 * (Hist + mine));
        Array.Clear(_edge, 2 * (Hist + mine), _edge.Length - 2 * (Hist + mine));
        return EdgeOverAt(Hist - 6, Check);
    }

    /// <summary>Around the point after frame <paramref name="at"/>: every frame its taps reach takes the lowest gain there, times <paramref name="ratio"/>.</summary>
    private void Flatten(int at, int n, float ratio)
    {
        int from = Math.Max(0, at - TruePeak.Before), to = Math.Min(n - 1, at + TruePeak.After);
        float low = 1f;
        for (int f = from; f <= to; f++) low = MathF.Min(low, _g2[2 * f]);
        low *= ratio * 0.9995f;
        for (int f = from; f <= to; f++) _need[f] = MathF.Min(_need[f], low);
    }

    /// <summary>
    /// The last resort: the whole chunk by one factor, the largest that holds every point
    /// <see cref="ReadBack"/> reads under <see cref="Check"/> (a point reaching into the history keeps
    /// that part as written).
    /// </summary>
    private void BringDown(int n, bool tail)
    {
        float r = 1f;
        int last = tail ? n : n - TruePeak.After;
        for (int j = -6; j < last; j++)
        {
            for (int p = 0; p < 3; p++)
            {
                var (kept, mine) = PointParts(_y, j, n, p);
                r = MathF.Min(r, Largest(kept, mine, Check));
            }
        }
        r *= 0.9999f;
        for (int i = 0; i < 2 * n; i++)
        {
            _y[2 * Hist + i] *= r;
            _g2[i] *= r;
        }
        _g *= r;
    }

    /// <summary>The point after frame <paramref name="j"/> at phase <paramref name="p"/> of <paramref name="b"/>: the part from before the chunk and the part from it (nothing after it).</summary>
    private static (float Kept, float Mine) PointParts(float[] b, int j, int n, int p)
    {
        var h = Phases[p];
        float kept = 0, mine = 0, keptR = 0, mineR = 0;
        for (int k = 0; k < TruePeak.Taps; k++)
        {
            int f = j - TruePeak.Before + k;
            if (f >= n) break;
            float l = h[k] * b[2 * (f + Hist)], r = h[k] * b[2 * (f + Hist) + 1];
            if (f < 0) { kept += l; keptR += r; }
            else { mine += l; mineR += r; }
        }
        // The channel that asks more speaks for both.
        return Largest(kept, mine, Check) <= Largest(keptR, mineR, Check) ? (kept, mine) : (keptR, mineR);
    }

    /// <summary>
    /// The largest r in [0, 1] with |kept + r·mine| ≤ limit. When none is (what was written is over
    /// already), 1: no gain of the chunk mends it, so none is taken.
    /// </summary>
    private static float Largest(float kept, float mine, float limit)
    {
        float all = kept + mine;
        if (MathF.Abs(all) <= limit) return 1f;
        // |kept + r·mine| ≤ limit for r between these two (mine ≠ 0 here: else all = kept is over and so is kept).
        float a = (-limit - kept) / mine, b = (limit - kept) / mine;
        float hi = MathF.Max(a, b), lo = MathF.Min(a, b);
        if (hi < 0f || lo > 1f) return 1f;
        return MathF.Min(1f, hi);
    }

    /// <summary>
    /// The points between the chunk's last 6 frames and what follows, read with silence after the
    /// chunk: what this chunk leaves there must be under the aim whatever comes. Lowers those frames'
    /// needs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void TailNeed(int n)
    {
        if (PeakOf(_x, 2 * (Hist + n - Hist), 2 * Hist) <= Safe) return;
        // The chunk's last 11 frames, then silence: points after the last 6 (edge frames 5 … 10).
        Array.Copy(_x, 2 * n, _edge, 0, 2 * Hist);
        Array.Clear(_edge, 2 * Hist, _edge.Length - 2 * Hist);
        fixed (float* e = _edge, h0 = Phases[0], h1 = Phases[1], h2 = Phases[2])
        {
            for (int v = 0; v < 2; v++)
            {
                var mx = Between(e + 8 * v, h0, h1, h2);
                mx = Vector256.Max(mx, Vector256.Shuffle(mx, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6)));
                for (int lane = 0; lane < (v == 0 ? 4 : 2); lane++)
                {
                    int j = n - 6 + 4 * v + lane;
                    float worst = mx.GetElement(2 * lane);
                    if (j >= 0 && worst > Aim) _need[j] = MathF.Min(_need[j], Aim / worst);
                }
            }
        }
    }

    /// <summary>
    /// The points between the frames written before the chunk and its first: the part already written
    /// stays; the chunk's first 6 frames take the largest gain that keeps every such point under the
    /// ceiling (reading silence past the chunk). True when that is under 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe bool HeadNeed(int n)
    {
        // Under Safe on both sides no point can reach the aim.
        if (_historySafe && PeakOf(_x, 2 * Hist, 2 * Math.Min(n, TruePeak.After)) <= Safe) return false;
        // Edge frames 0 … 10 the history as written, 11 on the chunk (silence past it); two parts
        // apart, the written one (kept) and the chunk's (mine), in the two halves of the scratch.
        const int half = 40;
        int mine = Math.Min(n, 9);
        Array.Clear(_edge);
        Array.Copy(_y, 0, _edge, 0, 2 * Hist);
        Array.Copy(_x, 2 * Hist, _edge, half + 2 * Hist, 2 * mine);
        var check = Vector256.Create(Check);
        var one = Vector256<float>.One;
        var r = one;
        fixed (float* e = _edge, h0 = Phases[0], h1 = Phases[1], h2 = Phases[2])
        {
            // Points after chunk frames −6 … −3 and −2, −1 (edge frames 5 … 10; the rest of the second vector unasked).
            for (int v = 0; v < 2; v++)
            {
                float* pk = e + 8 * v, pm = e + half + 8 * v;
                var k0 = Vector256<float>.Zero; var k1 = k0; var k2 = k0; var m0 = k0; var m1 = k0; var m2 = k0;
                for (int k = 0; k < TruePeak.Taps; k++)
                {
                    var a = Vector256.Load(pk + 2 * k);
                    var b = Vector256.Load(pm + 2 * k);
                    var c0 = Vector256.Create(h0[k]); var c1 = Vector256.Create(h1[k]); var c2 = Vector256.Create(h2[k]);
                    k0 = Vector256.FusedMultiplyAdd(c0, a, k0); k1 = Vector256.FusedMultiplyAdd(c1, a, k1); k2 = Vector256.FusedMultiplyAdd(c2, a, k2);
                    m0 = Vector256.FusedMultiplyAdd(c0, b, m0); m1 = Vector256.FusedMultiplyAdd(c1, b, m1); m2 = Vector256.FusedMultiplyAdd(c2, b, m2);
                }
                var rv = Vector256.Min(Vector256.Min(Largest(k0, m0, check), Largest(k1, m1, check)), Largest(k2, m2, check));
                if (v == 1) rv = Vector256.ConditionalSelect(Vector256.Create(-1, -1, -1, -1, 0, 0, 0, 0).AsSingle(), rv, one);
                r = Vector256.Min(r, rv);
            }
        }
        float least = 1f;
        for (int k = 0; k < Vector256<float>.Count; k++) least = MathF.Min(least, r.GetElement(k));
        if (least >= 1f) return false;
        least *= 0.9995f;
        for (int f = 0; f < Math.Min(n, TruePeak.After); f++) _need[f] = MathF.Min(_need[f], least);
        return true;
    }

    /// <summary><see cref="Largest(float, float, float)"/> lane by lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Largest(Vector256<float> kept, Vector256<float> mine, Vector256<float> limit)
    {
        var one = Vector256<float>.One;
        var all = kept + mine;
        var a = (-limit - kept) / mine;
        var b = (limit - kept) / mine;
        var hi = Vector256.Max(a, b);
        var lo = Vector256.Min(a, b);
        // Under already, or no r in [0, 1] mends it (nor a chunk part of nothing): 1.
        var leave = Vector256.LessThanOrEqual(Vector256.Abs(all), limit) | Vector256.LessThan(hi, Vector256<float>.Zero)
            | Vector256.GreaterThan(lo, one) | Vector256.Equals(mine, Vector256<float>.Zero);
        return Vector256.ConditionalSelect(leave, one, Vector256.Min(one, hi));
    }

    /// <summary>Copies <paramref name="count"/> samples, non-numbers made safe, eight at a time where all are numbers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void CopySane(float[] from, int at, float[] to, int into, int count)
    {
        int i = 0;
        fixed (float* s = &from[at], d = &to[into])
        {
            for (; i + 8 <= count; i += 8)
            {
                var v = Vector256.Load(s + i);
                // x − x is 0 for every number, NaN for NaN and ±∞.
                if (Vector256.EqualsAll(v - v, Vector256<float>.Zero)) v.Store(d + i);
                else for (int k = 0; k < 8; k++) d[i + k] = Sane(s[i + k]);
            }
            for (; i < count; i++) d[i] = Sane(s[i]);
        }
    }

    private static float Sane(float x) => float.IsFinite(x) ? x : float.IsNaN(x) ? 0f : MathF.CopySign(1f, x);

    /// <summary>
    /// Fills the need of frames 0..m−1, four at a time (both channels in one vector): min(1, aim /
    /// true peak). Four frames whose taps reach no sample over <see cref="Safe"/> cannot need a cut
    /// and are not filtered. Returns the smallest need.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe float Detect(int m)
    {
        var aim = Vector256.Create(Aim);
        var one = Vector256<float>.One;
        var low = one;
        // The buffer from frame −8 (Hist − 8 = 3 frames in) in fours: quad q covers frames 4q − 8 … 4q − 5.
        int quads = (m - 1) / 4 + 5;
        fixed (float* x = _x, need = _need, top = _top, quad = _quad, h0 = Phases[0], h1 = Phases[1], h2 = Phases[2])
        {
            float* q0 = x + 2 * (Hist - 8);
            for (int q = 0; q < quads; q++) quad[q] = MixKernels.Max(Vector256.Abs(Vector256.Load(q0 + 8 * q)));
            for (int i = 0; i < m; i += 4)
            {
                // Frames i − 5 … i + 9 lie within quads i/4 … i/4 + 4 (frames i − 8 … i + 11).
                int qi = i / 4;
                float reach = MathF.Max(MathF.Max(MathF.Max(quad[qi], quad[qi + 1]), MathF.Max(quad[qi + 2], quad[qi + 3])), quad[qi + 4]);
                if (reach <= Safe)
                {
                    Vector128.Create(1f).Store(need + i);
                    Vector128.Create(reach * (float)TruePeak.Bound).Store(top + i);
                    continue;
                }
                float* p = x + 2 * (i - TruePeak.Before + Hist);      // tap k of frame i reads frame i − 5 + k
                var mx = Vector256.Max(Vector256.Abs(Vector256.Load(p + 2 * TruePeak.Before)), Between(p, h0, h1, h2));
                // A frame's two channels share one gain.
                mx = Vector256.Max(mx, Vector256.Shuffle(mx, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6)));
                var g = Vector256.ConditionalSelect(Vector256.GreaterThan(mx, aim), aim / mx, one);
                low = Vector256.Min(low, g);
                Vector256.Shuffle(g, Vector256.Create(0, 2, 4, 6, 0, 2, 4, 6)).GetLower().Store(need + i);
                Vector256.Shuffle(mx, Vector256.Create(0, 2, 4, 6, 0, 2, 4, 6)).GetLower().Store(top + i);
            }
        }
        float least = 1f;
        for (int k = 0; k < Vector256<float>.Count; k++) least = MathF.Min(least, low.GetElement(k));
        return least;
    }

    /// <summary>The largest magnitude of <paramref name="count"/> samples from <paramref name="at"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe float PeakOf(float[] b, int at, int count)
    {
        var peak = Vector256<float>.Zero;
        int i = 0;
        fixed (float* x = &b[at])
        {
            for (; i + 8 <= count; i += 8) peak = Vector256.Max(peak, Vector256.Abs(Vector256.Load(x + i)));
            float p = MixKernels.Max(peak);
            for (; i < count; i++) p = MathF.Max(p, MathF.Abs(x[i]));
            return p;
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
