using BeatDeck.Tests.Sounds;

namespace BeatDeck.Tests.App.Instruments;

/// <summary>Measurements on the app's rendered output: onsets, pitch, which of a few notes sounds.</summary>
internal static class InstrumentSignal
{
    public static double NoteHz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    public static double Cents(double hz, double expected) => 1200 * Math.Log2(hz / expected);

    /// <summary>Where each sound starts after at least <paramref name="silentBlocks"/> silent 128-frame blocks: the first sample above the floor.</summary>
    public static List<int> Onsets(double[] x, double floor = 1e-4, int silentBlocks = 8)
    {
        const int block = 128;
        var onsets = new List<int>();
        int quiet = silentBlocks;
        for (int b = 0; b + block <= x.Length; b += block)
        {
            double peak = 0;
            for (int i = b; i < b + block; i++) peak = Math.Max(peak, Math.Abs(x[i]));
            if (peak < floor)
            {
                quiet++;
                continue;
            }
            if (quiet >= silentBlocks)
            {
                int i = b;
                while (Math.Abs(x[i]) < floor) i++;
                onsets.Add(i);
            }
            quiet = 0;
        }
        return onsets;
    }

    /// <summary>The last sample above the floor.</summary>
    public static int End(double[] x, double floor = 1e-4)
    {
        for (int i = x.Length - 1; i >= 0; i--)
        {
            if (Math.Abs(x[i]) >= floor) return i;
        }
        return -1;
    }

    public static double Pitch(double[] x, int start, int length, int rate) => SynthSignal.Pitch(x, start, length, rate);

    /// <summary>Index of the strongest of <paramref name="candidates"/> (Hz) in each window that sounds, runs of one window dropped, repeats merged.</summary>
    public static List<int> NoteSequence(double[] x, int rate, double[] candidates, int window = 2048)
    {
        var raw = new List<int>();
        for (int s = 0; s + window <= x.Length; s += window / 2)
        {
            double energy = 0;
            for (int i = s; i < s + window; i++) energy += x[i] * x[i];
            if (Math.Sqrt(energy / window) < 1e-3)
            {
                raw.Add(-1);
                continue;
            }
            int best = 0;
            double bestMag = -1;
            for (int c = 0; c < candidates.Length; c++)
            {
                double m = Magnitude(x, s, window, candidates[c], rate);
                if (m > bestMag) { bestMag = m; best = c; }
            }
            raw.Add(best);
        }
        var seq = new List<int>();
        for (int i = 0; i < raw.Count; i++)
        {
            if (raw[i] < 0) continue;
            bool steady = (i > 0 && raw[i - 1] == raw[i]) || (i + 1 < raw.Count && raw[i + 1] == raw[i]);
            if (steady && (seq.Count == 0 || seq[^1] != raw[i])) seq.Add(raw[i]);
        }
        return seq;
    }

    /// <summary>Hann-windowed magnitude at one frequency.</summary>
    public static double Magnitude(double[] x, int start, int n, double hz, int rate)
    {
        double w = 2 * Math.PI * hz / rate, re = 0, im = 0;
        for (int i = 0; i < n; i++)
        {
            double v = x[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
            re += v * Math.Cos(w * i);
            im -= v * Math.Sin(w * i);
        }
        return Math.Sqrt(re * re + im * im);
    }

    /// <summary>
    /// The best normalised correlation of <paramref name="rendered"/> from its first onset with
    /// <paramref name="clip"/> (one channel at <paramref name="clipRate"/>, resampled here), over
    /// <paramref name="seconds"/>, for lags of up to ±2 ms.
    /// </summary>
    public static double Likeness(double[] rendered, int rate, double[] clip, int clipRate, double seconds = 1.0)
    {
        int from = Onsets(rendered)[0];
        int clipFrom = Onsets(clip)[0];
        int n = (int)(seconds * rate);
        var reference = new double[n];
        for (int i = 0; i < n; i++)
        {
            double pos = clipFrom + i * (double)clipRate / rate;
            int k = (int)pos;
            double f = pos - k;
            reference[i] = k + 1 < clip.Length ? clip[k] * (1 - f) + clip[k + 1] * f : 0;
        }
        double best = -1;
        int maxLag = rate / 500;
        for (int lag = -maxLag; lag <= maxLag; lag++)
        {
            double dot = 0, e0 = 0, e1 = 0;
            for (int i = 0; i < n; i++)
            {
                int j = from + i + lag;
                double a = j >= 0 && j < rendered.Length ? rendered[j] : 0;
                dot += a * reference[i];
                e0 += a * a;
                e1 += reference[i] * reference[i];
            }
            if (e0 > 0 && e1 > 0) best = Math.Max(best, dot / Math.Sqrt(e0 * e1));
        }
        return best;
    }
}
