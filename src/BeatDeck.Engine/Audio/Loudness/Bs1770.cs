namespace BeatDeck.Engine.Audio.Loudness;

/// <summary>
/// Integrated loudness after BS.1770: K-weighted mean square over 400 ms blocks every 100 ms, gated
/// at −70 LUFS and then 10 LU under the mean of what passed. A clip is measured as it plays: a mono
/// clip sounds on both speakers (so it counts twice), and a loop is measured as it repeats, its
/// filters run in from its end and its blocks running across the seam.
/// </summary>
public static class Bs1770
{
    public const double Offset = -0.691;
    public const double AbsoluteGateLufs = -70;
    /// <summary>The relative gate, 10 LU under: a factor of ten in mean square.</summary>
    public const double RelativeGateFactor = 0.1;

    /// <summary>Frames a loop's filters run in over before it is measured: far past the high-pass's memory.</summary>
    public const int WarmFrames = 8192;

    public static double Lufs(double meanSquare) => meanSquare > 0 ? Offset + 10 * Math.Log10(meanSquare) : double.NegativeInfinity;

    /// <summary>10^((lufs − offset)/10), written as a power of ten only where no exact answer is needed.</summary>
    public static double MeanSquare(double lufs) => Math.Pow(10, (lufs - Offset) / 10);

    /// <summary>The mean square at the absolute gate.</summary>
    public static readonly double AbsoluteGate = MeanSquare(AbsoluteGateLufs);

    /// <summary>The integrated loudness of interleaved samples, in LUFS (−∞ for silence).</summary>
    public static double Integrated(ReadOnlySpan<float> interleaved, int channels, int sampleRate, bool loop)
    {
        int n = interleaved.Length / channels;
        if (n == 0) return double.NegativeInfinity;
        var e = new double[n];
        var x = new double[n];
        // Beyond two channels only the front pair counts.
        int counted = Math.Min(channels, 2);
        for (int c = 0; c < counted; c++)
        {
            for (int i = 0; i < n; i++) x[i] = interleaved[i * channels + c];
            AddWeighted(e, x, n, channels == 1 ? 2 : 1, KWeighting.Coefficients.For(sampleRate), loop);
        }
        return Lufs(GatedMean(e, n, sampleRate, loop, null, 1));
    }

    /// <summary>
    /// Adds <paramref name="weight"/> × the K-weighted square of each frame of <paramref name="x"/>
    /// to <paramref name="energy"/>. A loop's filters first run in over its last frames, so its first
    /// frames are weighted as they are when it repeats.
    /// </summary>
    public static void AddWeighted(double[] energy, double[] x, int n, double weight, KWeighting.Coefficients c, bool loop)
    {
        var k = new KWeighting(c);
        if (loop)
            for (int i = Math.Max(0, n - WarmFrames); i < n; i++) k.Process(x[i]);
        for (int i = 0; i < n; i++)
        {
            double y = k.Process(x[i]);
            energy[i] += weight * y * y;
        }
    }

    /// <summary>
    /// The gated mean of per-frame energies, each times (<paramref name="gain"/> · curve[i])² when a
    /// curve is given. A one-shot's blocks start every 100 ms and must fit (a clip shorter than a
    /// block is one block, as if followed by silence); a loop is cut into as many equal hops as
    /// come nearest 100 ms, and its blocks wrap.
    /// </summary>
    public static double GatedMean(double[] energy, int n, int sampleRate, bool loop, double[]? curve, double gain)
    {
        if (n == 0) return 0;
        double hop = sampleRate / 10.0;
        int m = loop ? Math.Max(1, (int)Math.Round(n / hop)) : (int)Math.Ceiling(n / hop);
        var sub = new double[m];
        var bound = new int[m + 1];
        for (int j = 0; j <= m; j++) bound[j] = loop ? (int)((long)j * n / m) : Math.Min(n, (int)(j * hop));
        double g2 = gain * gain;
        for (int j = 0; j < m; j++)
        {
            double s = 0;
            if (curve == null)
                for (int i = bound[j]; i < bound[j + 1]; i++) s += energy[i];
            else
                for (int i = bound[j]; i < bound[j + 1]; i++) s += energy[i] * curve[i] * curve[i];
            sub[j] = s * g2;
        }

        // A loop has a block at every hop; a one-shot only those that end inside it.
        int blocks = loop ? m : 0;
        if (!loop)
            while (blocks + 4 <= m && (int)((blocks + 4) * hop) <= n) blocks++;
        if (blocks == 0)
        {
            double all = 0;
            for (int j = 0; j < m; j++) all += sub[j];
            return all / (4 * hop);
        }

        var block = new double[blocks];
        for (int k = 0; k < blocks; k++)
        {
            double s = 0;
            int frames = 0;
            for (int q = 0; q < 4 && q < m; q++)
            {
                int j = (k + q) % m;
                s += sub[j];
                frames += bound[j + 1] - bound[j];
            }
            block[k] = s / frames;
        }
        double sum = 0;
        int count = 0;
        foreach (double b in block)
            if (b >= AbsoluteGate) { sum += b; count++; }
        if (count == 0) return 0;
        double relative = sum / count * RelativeGateFactor;
        sum = 0;
        count = 0;
        foreach (double b in block)
            if (b >= AbsoluteGate && b >= relative) { sum += b; count++; }
        return sum / count;
    }
}
