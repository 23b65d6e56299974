namespace BeatDeck.Engine.Audio.Loudness;

/// <summary>
/// The integrated loudness's gates over a stream of 400 ms blocks: each block over the absolute gate
/// counted in a histogram of 0.01 LU bins, so the relative gate (10 LU under the mean of all that
/// passed) is applied whenever a reading is asked for, in one pass over the bins, however long the
/// stream has run.
/// </summary>
public sealed class LoudnessGate
{
    private const double BinsPerLu = 100;
    private const double HistogramTop = 10;     // LUFS; louder blocks count in the top bin
    private readonly double[] _binEnergy;
    private readonly int[] _binCount;
    private double _gatedSum;
    private long _gatedCount;

    public LoudnessGate()
    {
        int bins = (int)((HistogramTop - Bs1770.AbsoluteGateLufs) * BinsPerLu) + 1;
        _binEnergy = new double[bins];
        _binCount = new int[bins];
    }

    /// <summary>One block's mean square; false when it is under the absolute gate (and so not counted).</summary>
    public bool Add(double block)
    {
        if (!(block >= Bs1770.AbsoluteGate)) return false;
        int bin = (int)Math.Clamp((Bs1770.Lufs(block) - Bs1770.AbsoluteGateLufs) * BinsPerLu, 0, _binCount.Length - 1);
        _binEnergy[bin] += block;
        _binCount[bin]++;
        _gatedSum += block;
        _gatedCount++;
        return true;
    }

    /// <summary>Gated LUFS over the blocks counted (−∞ when none passed).</summary>
    public float Integrated
    {
        get
        {
            if (_gatedCount == 0) return float.NegativeInfinity;
            double relative = Bs1770.Lufs(_gatedSum / _gatedCount * Bs1770.RelativeGateFactor);
            int from = (int)Math.Clamp(Math.Ceiling((relative - Bs1770.AbsoluteGateLufs) * BinsPerLu), 0, _binCount.Length - 1);
            double sum = 0;
            long count = 0;
            for (int b = from; b < _binCount.Length; b++)
            {
                sum += _binEnergy[b];
                count += _binCount[b];
            }
            return count > 0 ? (float)Bs1770.Lufs(sum / count) : float.NegativeInfinity;
        }
    }

    public void Clear()
    {
        Array.Clear(_binEnergy);
        Array.Clear(_binCount);
        _gatedSum = 0;
        _gatedCount = 0;
    }
}
