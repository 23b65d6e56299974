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
    private const double BinsPerLu = 100;       // the integrated histogram's resolution: 0.01 LU
    private const double HistogramTop = 10;     // LUFS; louder blocks count in the top bin
    private readonly int _hop;
    private readonly KWeighting.Coefficients _coefficients;
    private KWeighting _left, _right;
    private double _acc;
    private int _accFrames;
    private readonly double[] _steps = new double[ShortTermBlocks];
    private int _stepCount;
    private readonly double[] _binEnergy;
    private readonly int[] _binCount;
    private double _gatedSum;
    private long _gatedCount;
    private readonly double[] _historyL = new double[TruePeak.Taps];
    private readonly double[] _historyR = new double[TruePeak.Taps];
    private double _truePeak;
    private float _overHeld;
    private int _resetAsked;

    private float _momentary = float.NegativeInfinity, _shortTerm = float.NegativeInfinity, _integrated = float.NegativeInfinity;
    private float _truePeakPublished;
    private float _maxOver;

    public LoudnessMeter(int sampleRate)
    {
        _hop = Math.Max(1, sampleRate / 10);
        _coefficients = KWeighting.Coefficients.For(sampleRate);
        _left = new KWeighting(_coefficients);
        _right = new KWeighting(_coefficients);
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

    /// <summary>
    /// Audio thread: one block, interleaved stereo, <paramref name="beforeLimiter"/> the mix as it
    /// reached the limiter and <paramref name="output"/> what left it.
    /// </summary>
    public void Process(ReadOnlySpan<float> beforeLimiter, ReadOnlySpan<float> output, int frames)
    {
        if (Volatile.Read(ref _resetAsked) != 0) Clear();

        float inPeak = 0f, outPeak = 0f;
        for (int i = 0; i < frames * 2; i++)
        {
            float a = Math.Abs(beforeLimiter[i]);
            if (a > inPeak) inPeak = a;
            float b = Math.Abs(output[i]);
            if (b > outPeak) outPeak = b;
        }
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
        bool look = outPeak * TruePeak.Bound > _truePeak;
        for (int f = 0; f < frames; f++)
        {
            double l = output[2 * f], r = output[2 * f + 1];
            if (look)
            {
                Push(_historyL, l);
                Push(_historyR, r);
                _truePeak = Math.Max(_truePeak, Math.Max(Interpolated(_historyL), Interpolated(_historyR)));
            }
            double yl = _left.Process(l), yr = _right.Process(r);
            _acc += yl * yl + yr * yr;
            if (++_accFrames == _hop) Step();
        }
        if (!look)
        {
            // Keep the taps' history current for the next block that looks.
            int from = Math.Max(0, frames - TruePeak.Taps);
            for (int f = from; f < frames; f++)
            {
                Push(_historyL, output[2 * f]);
                Push(_historyR, output[2 * f + 1]);
            }
        }
        float tp = (float)_truePeak;
        if (tp != _truePeakPublished) Volatile.Write(ref _truePeakPublished, tp);
    }

    private static void Push(double[] h, double x)
    {
        for (int k = 0; k < h.Length - 1; k++) h[k] = h[k + 1];
        h[^1] = x;
    }

    /// <summary>The newest sample and the three phases before it; the history's newest is x[i + 6] of the taps.</summary>
    private static double Interpolated(double[] h)
    {
        double peak = Math.Abs(h[TruePeak.Before]);
        foreach (var taps in TruePeak.Phases)
        {
            double s = 0;
            for (int k = 0; k < TruePeak.Taps; k++) s += taps[k] * h[k];
            peak = Math.Max(peak, Math.Abs(s));
        }
        return peak;
    }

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

    private void Clear()
    {
        Volatile.Write(ref _resetAsked, 0);
        _left.Reset();
        _right.Reset();
        _acc = 0;
        _accFrames = 0;
        _stepCount = 0;
        Array.Clear(_steps);
        Array.Clear(_binEnergy);
        Array.Clear(_binCount);
        _gatedSum = 0;
        _gatedCount = 0;
        Array.Clear(_historyL);
        Array.Clear(_historyR);
        _truePeak = 0;
        Volatile.Write(ref _truePeakPublished, 0f);
        Volatile.Write(ref _maxOver, 0f);
        Volatile.Write(ref _overHeld, 0f);
        Volatile.Write(ref _momentary, float.NegativeInfinity);
        Volatile.Write(ref _shortTerm, float.NegativeInfinity);
        Volatile.Write(ref _integrated, float.NegativeInfinity);
    }
}
