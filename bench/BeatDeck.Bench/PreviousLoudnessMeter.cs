using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Loudness;

namespace BeatDeck.Bench;

/// <summary>
/// The output's loudness meter as it was before its K-weighting ran in loops with no call inside
/// (kept here to be timed and read beside today's).
/// A loudness meter of the stereo output (BS.1770 / EBU mode): momentary (400 ms), short-term (3 s)
/// and gated integrated loudness since the last reset, the highest true peak (4× oversampled) of the
/// output, and by how much the mix before the limiter went over full scale. The audio thread feeds
/// it every block and it allocates nothing there; the main thread reads what it publishes and asks
/// for resets, which take effect at the next block.
/// </summary>
internal sealed class PreviousLoudnessMeter
{
    private const int ShortTermBlocks = 30;     // 3 s of 100 ms steps
    private const double BinsPerLu = 100;       // the integrated histogram's resolution: 0.01 LU
    private const double HistogramTop = 10;     // LUFS; louder blocks count in the top bin
    private readonly int _hop;
    private readonly KWeighting.Coefficients _coefficients;
    private Vector128<double> _kx1, _kx2, _ky1, _ky2, _ku1, _ku2, _kw1, _kw2;    // K-weighting state, left and right
    private double _acc;
    private int _accFrames;
    private readonly double[] _steps = new double[ShortTermBlocks];
    private int _stepCount;
    private readonly double[] _binEnergy;
    private readonly int[] _binCount;
    private double _gatedSum;
    private long _gatedCount;
    // Each plane: the last History samples, then the run being measured.
    private const int History = TruePeak.Taps - 1;
    private const int Chunk = 1024;
    private readonly double[] _planeL = new double[History + Chunk];
    private readonly double[] _planeR = new double[History + Chunk];
    private double _truePeak;
    private float _overHeld;
    private int _resetAsked;

    private float _momentary = float.NegativeInfinity, _shortTerm = float.NegativeInfinity, _integrated = float.NegativeInfinity;
    private float _truePeakPublished;
    private float _maxOver;

    public PreviousLoudnessMeter(int sampleRate)
    {
        _hop = Math.Max(1, sampleRate / 10);
        _coefficients = KWeighting.Coefficients.For(sampleRate);
        int bins = (int)((HistogramTop - Bs1770.AbsoluteGateLufs) * BinsPerLu) + 1;
        _binEnergy = new double[bins];
        _binCount = new int[bins];
    }

    /// <summary>LUFS over the last 400 ms (−∞ before any sound).</summary>
    public float Momentary => Volatile.Read(ref _momentary);

    /// <summary>LUFS over the last 3 s.</summary>
    public float ShortTerm => Volatile.Read(ref _shortTerm);

    /// <summary>Gated LUFS since the last reset.</summary>
    public float Integrated => Volatile.Read(ref _integrated);

    /// <summary>The highest true peak of the output since the last reset, linear.</summary>
    public float TruePeakMax => Volatile.Read(ref _truePeakPublished);

    /// <summary>dB the mix before the limiter went over full scale at most since the last reset (0 when it never did).</summary>
    public float MaxOverDb => Volatile.Read(ref _maxOver);

    /// <summary>The highest over full scale, in dB, since the last call (0 when none): the clip lamp's feed.</summary>
    public float TakeOverDb() => Interlocked.Exchange(ref _overHeld, 0f);

    /// <summary>Main thread: start again from silence at the next block.</summary>
    public void Reset() => Interlocked.Exchange(ref _resetAsked, 1);

    private int _watchers;
    private bool _gap;
    // Samples still to come before the history holds what really played (after a reset or a gap):
    // interpolating across a made-up step would read a peak that never was.
    private int _unknownHistory;

    /// <summary>
    /// Main thread: a reading is shown from now on (pair with <see cref="Unwatch"/>). The engine
    /// meters its output only while someone watches: unwatched, the meter costs nothing a block.
    /// </summary>
    public void Watch() => Interlocked.Increment(ref _watchers);

    public void Unwatch() => Interlocked.Decrement(ref _watchers);

    /// <summary>True while a reading is shown.</summary>
    public bool Watched => Volatile.Read(ref _watchers) > 0;

    /// <summary>
    /// Audio thread: a block went by unmeasured. The next measured block starts the filters, the
    /// true peak's history and the momentary and short-term windows afresh (what played in between
    /// is not in them); the integrated reading and the highest true peak go on from where they were.
    /// </summary>
    public void Skip() => _gap = true;

    /// <summary>
    /// Audio thread: one block, interleaved stereo, <paramref name="beforeLimiter"/> the mix as it
    /// reached the limiter and <paramref name="output"/> what left it.
    /// </summary>
    public void Process(ReadOnlySpan<float> beforeLimiter, ReadOnlySpan<float> output, int frames)
    {
        if (Volatile.Read(ref _resetAsked) != 0) Clear();
        else if (_gap) Resume();
        _gap = false;

        float inPeak = Peak(beforeLimiter[..(frames * 2)]), outPeak = Peak(output[..(frames * 2)]);
        if (inPeak > 1f && float.IsFinite(inPeak))
        {
            float over = 20f * MathF.Log10(inPeak);
            if (over > _maxOver) Volatile.Write(ref _maxOver, over);
            float held = Volatile.Read(ref _overHeld);
            while (over > held)
            {
                float seen = Interlocked.CompareExchange(ref _overHeld, over, held);
                if (seen == held) break;
                held = seen;
            }
        }

        // Interpolate only where a true peak above the highest so far is possible.
        // The first interpolations of a block still read the last samples of the one before.
        for (int k = 0; k < History; k++) outPeak = MathF.Max(outPeak, (float)Math.Max(Math.Abs(_planeL[k]), Math.Abs(_planeR[k])));
        bool look = outPeak * TruePeak.Bound > _truePeak;
        for (int from = 0; from < frames; from += Chunk)
        {
            int n = Math.Min(Chunk, frames - from);
            var chunk = output.Slice(from * 2, n * 2);
            Weigh(chunk, n);
            if (look)
            {
                Split(chunk, n);
                int first = Math.Min(_unknownHistory, n);
                _unknownHistory -= first;
                _truePeak = PlanePeak(_planeR, first, n, PlanePeak(_planeL, first, n, _truePeak));
                Keep(_planeL, n);
                Keep(_planeR, n);
            }
            else
            {
                // Keep the taps' history current for the next block that looks.
                _unknownHistory = Math.Max(0, _unknownHistory - n);
                int tail = Math.Min(n, History);
                Split(chunk[((n - tail) * 2)..], tail);
                Keep(_planeL, tail);
                Keep(_planeR, tail);
            }
        }
        float tp = (float)_truePeak;
        if (tp != _truePeakPublished) Volatile.Write(ref _truePeakPublished, tp);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Peak(ReadOnlySpan<float> x)
    {
        var acc = Vector256<float>.Zero;
        int i = 0;
        for (; i + 8 <= x.Length; i += 8) acc = Vector256.MaxNative(Vector256.Abs(Vector256.Create(x.Slice(i, 8))), acc);
        float p = MixKernels.Max(acc);
        for (; i < x.Length; i++) p = Math.Max(p, Math.Abs(x[i]));
        return p;
    }

    /// <summary>
    /// Both channels' K-weighting over a run, side by side in one pair of doubles (the arithmetic of
    /// <see cref="KWeighting.Process"/>, lane by lane), their energy summed into 100 ms steps.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Weigh(ReadOnlySpan<float> stereo, int frames)
    {
        var c = _coefficients;
        var b0 = Vector128.Create(c.B0);
        var b1 = Vector128.Create(c.B1);
        var b2 = Vector128.Create(c.B2);
        var a1 = Vector128.Create(c.A1);
        var a2 = Vector128.Create(c.A2);
        var h1 = Vector128.Create(c.H1);
        var h2 = Vector128.Create(c.H2);
        var two = Vector128.Create(2.0);
        Vector128<double> x1 = _kx1, x2 = _kx2, y1 = _ky1, y2 = _ky2, u1 = _ku1, u2 = _ku2, w1 = _kw1, w2 = _kw2;
        double acc = _acc;
        int accFrames = _accFrames;
        for (int f = 0; f < frames; f++)
        {
            var x = Vector128.Create((double)stereo[2 * f], stereo[2 * f + 1]);
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            var w = y - two * u1 + u2 - h1 * w1 - h2 * w2;
            u2 = u1; u1 = y; w2 = w1; w1 = w;
            var e = w * w;
            acc += e.ToScalar() + e.GetElement(1);
            if (++accFrames == _hop)
            {
                _acc = acc;
                Step();
                acc = 0;
                accFrames = 0;
            }
        }
        _acc = acc;
        _accFrames = accFrames;
        _kx1 = x1; _kx2 = x2; _ky1 = y1; _ky2 = y2; _ku1 = u1; _ku2 = u2; _kw1 = w1; _kw2 = w2;
    }

    /// <summary>A run's samples after the history of each plane.</summary>
    private void Split(ReadOnlySpan<float> stereo, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            _planeL[History + f] = stereo[2 * f];
            _planeR[History + f] = stereo[2 * f + 1];
        }
    }

    /// <summary>The last samples of a plane's run become the history before the next.</summary>
    private static void Keep(double[] plane, int frames) => Array.Copy(plane, frames, plane, 0, History);

    /// <summary>
    /// The highest of each pushed sample's reading: |x| of the sample the phases sit after and the
    /// three phases, each a sum of its taps in order, as <see cref="TruePeak.Of(double[], int, int, int, bool)"/> sums them.
    /// </summary>
    /// <summary>
    /// <paramref name="best"/> or the highest reading of positions [from, frames), whichever is
    /// higher. A stretch whose samples in the taps' reach are all under best / <see cref="TruePeak.Bound"/>
    /// cannot read higher, so it is passed over: the answer is the same, only quiet passages cost less.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double PlanePeak(double[] plane, int from, int frames, double best)
    {
        const int Stretch = 64;
        for (int j0 = from; j0 < frames; j0 += Stretch)
        {
            int j1 = Math.Min(frames, j0 + Stretch);
            var reach = plane.AsSpan(j0, j1 - j0 + History);
            var m = Vector256<double>.Zero;
            int i = 0;
            for (; i + 4 <= reach.Length; i += 4) m = Vector256.Max(m, Vector256.Abs(Vector256.Create(reach.Slice(i, 4))));
            double top = MaxOf(m);
            for (; i < reach.Length; i++) top = Math.Max(top, Math.Abs(reach[i]));
            if (top * TruePeak.Bound <= best) continue;
            best = Math.Max(best, ChunkPeak(plane, j0, j1));
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double ChunkPeak(double[] plane, int from, int frames)
    {
        var p0 = TruePeak.Phases[0];
        var p1 = TruePeak.Phases[1];
        var p2 = TruePeak.Phases[2];
        var span = plane.AsSpan();
        int j = from;
        double peak = 0;
        if (Vector512.IsHardwareAccelerated)
        {
            // The same sums, eight frames a step.
            var pw = Vector512<double>.Zero;
            for (; j + 8 <= frames; j += 8)
            {
                var s0 = Vector512<double>.Zero;
                var s1 = Vector512<double>.Zero;
                var s2 = Vector512<double>.Zero;
                for (int k = 0; k < TruePeak.Taps; k++)
                {
                    var x = Vector512.Create(span.Slice(j + k, 8));
                    s0 += Vector512.Create(p0[k]) * x;
                    s1 += Vector512.Create(p1[k]) * x;
                    s2 += Vector512.Create(p2[k]) * x;
                }
                pw = Vector512.Max(pw, Vector512.Abs(Vector512.Create(span.Slice(j + TruePeak.Before, 8))));
                pw = Vector512.Max(pw, Vector512.Max(Vector512.Abs(s0), Vector512.Max(Vector512.Abs(s1), Vector512.Abs(s2))));
            }
            peak = Math.Max(MaxOf(pw.GetLower()), MaxOf(pw.GetUpper()));
        }
        var pv = Vector256<double>.Zero;
        for (; j + 4 <= frames; j += 4)
        {
            var s0 = Vector256<double>.Zero;
            var s1 = Vector256<double>.Zero;
            var s2 = Vector256<double>.Zero;
            for (int k = 0; k < TruePeak.Taps; k++)
            {
                var x = Vector256.Create(span.Slice(j + k, 4));
                s0 += Vector256.Create(p0[k]) * x;
                s1 += Vector256.Create(p1[k]) * x;
                s2 += Vector256.Create(p2[k]) * x;
            }
            pv = Vector256.Max(pv, Vector256.Abs(Vector256.Create(span.Slice(j + TruePeak.Before, 4))));
            pv = Vector256.Max(pv, Vector256.Max(Vector256.Abs(s0), Vector256.Max(Vector256.Abs(s1), Vector256.Abs(s2))));
        }
        peak = Math.Max(peak, MaxOf(pv));
        for (; j < frames; j++)
        {
            peak = Math.Max(peak, Math.Abs(plane[j + TruePeak.Before]));
            foreach (var taps in TruePeak.Phases)
            {
                double s = 0;
                for (int k = 0; k < TruePeak.Taps; k++) s += taps[k] * plane[j + k];
                peak = Math.Max(peak, Math.Abs(s));
            }
        }
        return peak;
    }

    private static double MaxOf(Vector256<double> v) => Math.Max(Math.Max(v[0], v[1]), Math.Max(v[2], v[3]));

    private void Step()
    {
        double step = _acc / _hop;
        _acc = 0;
        _accFrames = 0;
        _steps[_stepCount % ShortTermBlocks] = step;
        _stepCount++;

        double m = Mean(4), s = Mean(ShortTermBlocks);
        Volatile.Write(ref _momentary, (float)Bs1770.Lufs(m));
        Volatile.Write(ref _shortTerm, (float)Bs1770.Lufs(s));
        if (_stepCount < 4) return;

        // A gating block every 100 ms: the momentary window.
        if (m >= Bs1770.AbsoluteGate)
        {
            int bin = (int)Math.Clamp((Bs1770.Lufs(m) - Bs1770.AbsoluteGateLufs) * BinsPerLu, 0, _binCount.Length - 1);
            _binEnergy[bin] += m;
            _binCount[bin]++;
            _gatedSum += m;
            _gatedCount++;
        }
        if (_gatedCount == 0) return;
        double relative = Bs1770.Lufs(_gatedSum / _gatedCount * Bs1770.RelativeGateFactor);
        int from = (int)Math.Clamp(Math.Ceiling((relative - Bs1770.AbsoluteGateLufs) * BinsPerLu), 0, _binCount.Length - 1);
        double sum = 0;
        long count = 0;
        for (int b = from; b < _binCount.Length; b++)
        {
            sum += _binEnergy[b];
            count += _binCount[b];
        }
        if (count > 0) Volatile.Write(ref _integrated, (float)Bs1770.Lufs(sum / count));
    }

    /// <summary>The mean of the last <paramref name="steps"/> 100 ms energies (fewer at the start).</summary>
    private double Mean(int steps)
    {
        int have = Math.Min(steps, _stepCount);
        if (have == 0) return 0;
        double s = 0;
        for (int k = 1; k <= have; k++) s += _steps[(_stepCount - k) % ShortTermBlocks];
        return s / have;
    }

    private void Resume()
    {
        _kx1 = _kx2 = _ky1 = _ky2 = _ku1 = _ku2 = _kw1 = _kw2 = Vector128<double>.Zero;
        Array.Clear(_planeL);
        Array.Clear(_planeR);
        _unknownHistory = History;
        _acc = 0;
        _accFrames = 0;
        _stepCount = 0;
        Array.Clear(_steps);
    }

    private void Clear()
    {
        Volatile.Write(ref _resetAsked, 0);
        _kx1 = _kx2 = _ky1 = _ky2 = _ku1 = _ku2 = _kw1 = _kw2 = Vector128<double>.Zero;
        _acc = 0;
        _accFrames = 0;
        _stepCount = 0;
        Array.Clear(_steps);
        Array.Clear(_binEnergy);
        Array.Clear(_binCount);
        _gatedSum = 0;
        _gatedCount = 0;
        Array.Clear(_planeL);
        Array.Clear(_planeR);
        _unknownHistory = History;
        _truePeak = 0;
        Volatile.Write(ref _truePeakPublished, 0f);
        Volatile.Write(ref _maxOver, 0f);
        Volatile.Write(ref _overHeld, 0f);
        Volatile.Write(ref _momentary, float.NegativeInfinity);
        Volatile.Write(ref _shortTerm, float.NegativeInfinity);
        Volatile.Write(ref _integrated, float.NegativeInfinity);
    }
}
