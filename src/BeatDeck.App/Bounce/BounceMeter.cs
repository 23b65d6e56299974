using BeatDeck.Engine.Audio.Loudness;

namespace BeatDeck.App.Bounce;

/// <summary>
/// What a finished bounce shows of its sound: the highest finite sample, the highest true peak and
/// the gated integrated loudness, read with the pieces of the output's <see cref="LoudnessMeter"/>
/// (its K-weighting and 100 ms steps, its gates, its true peak), so the figures are the ones that
/// meter reads from the same samples. It keeps nothing else: no momentary or short-term windows,
/// and the integrated figure is worked out once, when asked.
/// </summary>
internal sealed class BounceMeter
{
    private readonly KWeightedSteps _weigh;
    private readonly StereoTruePeak _truePeak = new();
    private readonly LoudnessGate _gate = new();
    // The last four 100 ms energies, newest at (_steps - 1) % 4.
    private readonly double[] _last = new double[4];
    private long _steps;
    private float _peak;

    public BounceMeter(int sampleRate) => _weigh = new KWeightedSteps(sampleRate);

    /// <summary>The highest magnitude among the finite samples (a broken one is not a peak).</summary>
    public float Peak => _peak;

    /// <summary>The highest true peak, linear, as the output meter publishes it.</summary>
    public float TruePeakMax => (float)_truePeak.Highest;

    /// <summary>Gated LUFS over everything measured (−∞ when nothing passed the gate).</summary>
    public float Integrated => _gate.Integrated;

    /// <summary>Interleaved stereo, in the order it is to be measured.</summary>
    public void Process(ReadOnlySpan<float> stereo)
    {
        // A run at a time through both, while it is still in the cache.
        for (int from = 0; from < stereo.Length; from += StereoTruePeak.Run * 2)
        {
            var run = stereo.Slice(from, Math.Min(StereoTruePeak.Run * 2, stereo.Length - from));
            _peak = MathF.Max(_peak, _truePeak.Read(run));
            while (_weigh.Next(ref run, out double step)) Step(step);
        }
    }

    // A gating block every 100 ms: the mean of the last four steps, newest first, as the output meter sums them.
    private void Step(double step)
    {
        _last[_steps & 3] = step;
        _steps++;
        if (_steps < 4) return;
        double s = 0;
        for (long k = 1; k <= 4; k++) s += _last[(_steps - k) & 3];
        _gate.Add(s / 4);
    }
}
