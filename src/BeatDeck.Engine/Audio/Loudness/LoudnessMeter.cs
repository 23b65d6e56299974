using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace BeatDeck.Engine.Audio.Loudness;

/// <summary>
/// A loudness meter of the stereo output (BS.1770 / EBU mode): momentary (400 ms), short-term (3 s)
/// and gated integrated loudness since the last reset, the highest true peak (4× oversampled) of the
/// output, and by how much the mix before the limiter went over full scale. The audio thread feeds
/// it every block and it allocates nothing there; the main thread reads what it publishes and asks
/// for resets, which take effect at the next block.
/// </summary>
public sealed class LoudnessMeter
{
    private const int ShortTermBlocks = 30;     // 3 s of 100 ms steps
    private readonly KWeightedSteps _weigh;
    private readonly StereoTruePeak _truePeak = new();
    private readonly LoudnessGate _gate = new();
    private readonly double[] _steps = new double[ShortTermBlocks];
    private int _stepCount;
    private float _overHeld;
    private int _resetAsked;

    private float _momentary = float.NegativeInfinity, _shortTerm = float.NegativeInfinity, _integrated = float.NegativeInfinity;
    private float _truePeakPublished;
    private float _maxOver;

    public LoudnessMeter(int sampleRate) => _weigh = new KWeightedSteps(sampleRate);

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

        float inPeak = Peak(beforeLimiter[..(frames * 2)]);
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

        output = output[..(frames * 2)];
        var rest = output;
        while (_weigh.Next(ref rest, out double step)) Step(step);
        _truePeak.Read(output);
        float tp = (float)_truePeak.Highest;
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

    private void Step(double step)
    {
        _steps[_stepCount % ShortTermBlocks] = step;
        _stepCount++;

        double m = Mean(4), s = Mean(ShortTermBlocks);
        Volatile.Write(ref _momentary, (float)Bs1770.Lufs(m));
        Volatile.Write(ref _shortTerm, (float)Bs1770.Lufs(s));
        // A gating block every 100 ms: the momentary window. The reading moves only when one passes.
        if (_stepCount >= 4 && _gate.Add(m)) Volatile.Write(ref _integrated, _gate.Integrated);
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
        _weigh.Reset();
        _truePeak.Forget();
        _stepCount = 0;
        Array.Clear(_steps);
    }

    private void Clear()
    {
        Volatile.Write(ref _resetAsked, 0);
        _weigh.Reset();
        _stepCount = 0;
        Array.Clear(_steps);
        _gate.Clear();
        _truePeak.Reset();
        Volatile.Write(ref _truePeakPublished, 0f);
        Volatile.Write(ref _maxOver, 0f);
        Volatile.Write(ref _overHeld, 0f);
        Volatile.Write(ref _momentary, float.NegativeInfinity);
        Volatile.Write(ref _shortTerm, float.NegativeInfinity);
        Volatile.Write(ref _integrated, float.NegativeInfinity);
    }
}
