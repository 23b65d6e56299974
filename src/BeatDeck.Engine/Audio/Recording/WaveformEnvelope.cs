namespace BeatDeck.Engine.Audio;

/// <summary>
/// The outline a recording is drawn from: each point is the mean absolute value of a run of
/// interleaved samples, a sixtieth of a second long, or longer so that there are never more than
/// 10,000 points.
/// </summary>
public static class WaveformEnvelope
{
    public const int MaxPoints = 10_000;

    /// <summary>Interleaved samples per point for a clip of <paramref name="samples"/> at <paramref name="rate"/> Hz.</summary>
    public static long RunLength(long samples, int rate)
    {
        long run = Math.Max(1, rate / 60);
        if (samples / run > MaxPoints - 1) run = Math.Max(1, samples / MaxPoints);
        return run;
    }

    /// <summary>How many points; a run length rounded down can leave more than the limit, and the last few runs are then left out.</summary>
    public static int PointCount(long samples, int rate) => (int)Math.Min(MaxPoints, samples / RunLength(samples, rate));

    /// <summary>The points of <paramref name="clip"/>, into <paramref name="points"/> (at least <see cref="MaxPoints"/> long); returns how many.</summary>
    public static int Compute(AudioClip clip, Span<float> points)
    {
        var d = clip.Data;
        long run = RunLength(d.Length, clip.Frequency);
        int n = PointCount(d.Length, clip.Frequency);
        if (points.Length < n) throw new ArgumentException("too small for the envelope", nameof(points));
        int len = (int)run;
        for (int p = 0; p < n; p++)
        {
            var span = d.Slice(p * len, len);
            double sum = 0;
            for (int i = 0; i < span.Length; i++) sum += Math.Abs(span[i]);
            points[p] = (float)(sum / len);
        }
        return n;
    }

    public static float[] Compute(AudioClip clip)
    {
        var points = new float[PointCount(clip.Data.Length, clip.Frequency)];
        Compute(clip, points);
        return points;
    }
}
