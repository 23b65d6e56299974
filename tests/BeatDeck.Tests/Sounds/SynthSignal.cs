/*
 * Measures level and pitch of rendered clips for the synthesis tests. Level comes from plain sums
 * of squares, over the whole clip or just its active blocks. Pitch is found in two stages:
 * autocorrelation gives a rough period, then single-frequency magnitudes around it narrow the
 * result to a fraction of a cent. Nothing is kept between calls.
 */
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Sounds;

/// <summary>Measurements on rendered clips, written independently of the synthesis.</summary>
internal static class SynthSignal
{
    /// <summary>
    /// Samples are interleaved by channel, so channel ch of frame i sits at i × Channels + ch.
    /// </summary>
    public static double[] Channel(AudioClip clip, int ch)
    {
        var d = clip.Data;
        var x = new double[clip.Frames];
        for (int i = 0; i < x.Length; i++) x[i] = d[i * clip.Channels + ch];
        return x;
    }

    /// <summary>
    /// The floor of 1e−12 makes silence −240 dB instead of minus infinity.
    /// </summary>
    public static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-12));

    /// <summary>
    /// Averages over the samples of all channels together, silent tail included, which suits loops;
    /// ActiveRms is the one for sounds that decay.
    /// </summary>
    public static double Rms(AudioClip clip)
    {
        double s = 0;
        foreach (float v in clip.Data) s += (double)v * v;
        return Math.Sqrt(s / clip.Data.Length);
    }

    /// <summary>RMS over 10 ms blocks within 30 dB of the loudest block: the active part of a one-shot.</summary>
    public static double ActiveRms(AudioClip clip)
    {
        // 10 ms at 44100 Hz.
        const int block = 441;
        var d = clip.Data;
        // Rounded up so a partial last block counts: 30001 frames make 69 blocks, the last with 13
        // frames.
        int blocks = (clip.Frames + block - 1) / block;
        var e = new double[blocks];
        var cnt = new int[blocks];
        for (int i = 0; i < d.Length; i++)
        {
            // Dividing by the channel count first gives the frame, so all channels of a frame
            // share a block: stereo sample 883 is frame 441, block 1.
            int b = i / clip.Channels / block;
            e[b] += (double)d[i] * d[i];
            cnt[b]++;
        }
        double max = 0;
        for (int b = 0; b < blocks; b++) max = Math.Max(max, e[b] / cnt[b]);
        double sum = 0;
        long n = 0;
        // The values are mean powers, where 30 dB is a factor of 1000. The loudest block passes
        // its own test, and summing energy and counts keeps a short last block from weighing too
        // much.
        for (int b = 0; b < blocks; b++)
            if (e[b] / cnt[b] >= max * 1e-3) { sum += e[b]; n += cnt[b]; }
        return Math.Sqrt(sum / n);
    }

    /// <summary>Fundamental in Hz: the strongest autocorrelation period, refined by a fine Goertzel search around it.</summary>
    public static double Pitch(double[] x, int start, int length, int rate)
    {
        // A short stretch is enough for the rough value, and the cost grows with length times
        // lags.
        double coarse = AutocorrelationPitch(x, start, Math.Min(length, 4096), rate);
        // Refine: Hann-windowed Goertzel magnitudes at 1-cent steps, parabola through the best three.
        double best = coarse, bestMag = -1;
        // Searches 60 cents to either side, so the rough value must be closer than that to the
        // true pitch.
        for (int c = -60; c <= 60; c++)
        {
            double f = coarse * Math.Pow(2, c / 1200.0);
            double m = Goertzel(x, start, length, f, rate);
            if (m > bestMag) { bestMag = m; best = f; }
        }
        double lo = Goertzel(x, start, length, best * Math.Pow(2, -1 / 1200.0), rate);
        double hi = Goertzel(x, start, length, best * Math.Pow(2, 1 / 1200.0), rate);
        // Near its top the window's peak is close to a parabola in logarithms. Goertzel never
        // returns zero, so the logs stay finite.
        double a = Math.Log(lo), b = Math.Log(bestMag), g = Math.Log(hi);
        double denom = a - 2 * b + g;
        double shift = denom == 0 ? 0 : 0.5 * (a - g) / denom;
        // The vertex is an offset in cents from the best step; the clamp keeps a badly shaped peak
        // from throwing it further than one step.
        return best * Math.Pow(2, Math.Clamp(shift, -1, 1) / 1200.0);
    }

    /// <summary>
    /// Considers periods from 17 to 882 samples at 44100 Hz, about 2500 down to 50 Hz. It reads as
    /// far as start + n + maxLag, so x must go on that far beyond the stretch being measured.
    /// </summary>
    private static double AutocorrelationPitch(double[] x, int start, int n, int rate)
    {
        int minLag = rate / 2500, maxLag = rate / 50;
        var r = new double[maxLag + 2];
        for (int lag = minLag; lag <= maxLag + 1; lag++)
        {
            double s = 0, e0 = 0, e1 = 0;
            for (int i = 0; i < n; i++)
            {
                double a = x[start + i], b = x[start + i + lag];
                s += a * b;
                e0 += a * a;
                e1 += b * b;
            }
            // Dividing by both energies keeps the value between −1 and 1 for decaying sounds too;
            // the small term avoids 0 / 0 on silence.
            r[lag] = s / Math.Sqrt(e0 * e1 + 1e-30);
        }
        // The first peak that comes within 10% of the highest: the period, not a multiple of it.
        double top = 0;
        for (int lag = minLag + 1; lag <= maxLag; lag++) top = Math.Max(top, r[lag]);
        for (int lag = minLag + 1; lag <= maxLag; lag++)
        {
            if (r[lag] >= 0.9 * top && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])
            {
                // A parabola through three neighbouring lags gives a fractional period, since
                // whole lags are coarse for high notes: 44 and 45 samples are 1002 and 980 Hz.
                double den = r[lag - 1] - 2 * r[lag] + r[lag + 1];
                double p = den == 0 ? 0 : 0.5 * (r[lag - 1] - r[lag + 1]) / den;
                return rate / (lag + p);
            }
        }
        return 0;
    }

    /// <summary>
    /// Magnitude at one frequency of a Hann-windowed stretch, without a full transform, so f need
    /// not fall on a bin. It is not scaled by length; compare results only for the same n.
    /// </summary>
    public static double Goertzel(double[] x, int start, int n, double f, int rate)
    {
        double w = 2 * Math.PI * f / rate, c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        for (int i = 0; i < n; i++)
        {
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            double s = x[start + i] * win + c * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        // Rounding can push the sum slightly below zero; the floor keeps the root valid and above
        // zero for the logarithms in Pitch.
        return Math.Sqrt(Math.Max(1e-300, s1 * s1 + s2 * s2 - c * s1 * s2));
    }
}
