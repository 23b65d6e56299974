using System.Numerics;
using System.Runtime.InteropServices;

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
        // A recording held as 16-bit samples is read as it is: asking for its floats would keep a float copy beside it.
        if (clip.FloatsIfMade == null && clip.Pcm16 is { } pcm) return Compute(pcm, clip.Frequency, points);
        var d = clip.Data;
        long run = RunLength(d.Length, clip.Frequency);
        int n = PointCount(d.Length, clip.Frequency);
        if (points.Length < n) throw new ArgumentException("too small for the envelope", nameof(points));
        int len = (int)run;
        for (int p = 0; p < n; p++) points[p] = (float)(SumAbs(d.Slice(p * len, len)) / len);
        return n;
    }

    private static int Compute(short[] d, int rate, Span<float> points)
    {
        long run = RunLength(d.Length, rate);
        int n = PointCount(d.Length, rate);
        if (points.Length < n) throw new ArgumentException("too small for the envelope", nameof(points));
        int len = (int)run;
        for (int p = 0; p < n; p++)
        {
            long sum = 0;
            foreach (short s in d.AsSpan(p * len, len)) sum += Math.Abs((int)s);
            points[p] = (float)(sum / 32768.0 / len);
        }
        return n;
    }

    // Ten minutes of stereo are 57.6 million samples; summed in vectors they take a few milliseconds.
    private static double SumAbs(ReadOnlySpan<float> x)
    {
        var acc = Vector<float>.Zero;
        var vectors = MemoryMarshal.Cast<float, Vector<float>>(x);
        foreach (var v in vectors) acc += Vector.Abs(v);
        int i = vectors.Length * Vector<float>.Count;
        double sum = Vector.Sum(acc);
        for (; i < x.Length; i++) sum += Math.Abs(x[i]);
        return sum;
    }

    public static float[] Compute(AudioClip clip)
    {
        var points = new float[PointCount(clip.Data.Length, clip.Frequency)];
        Compute(clip, points);
        return points;
    }
}
