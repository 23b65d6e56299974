/*
 * Measures how much of a drum roll's energy lies above 2 kHz. Each sampled roll is rendered by the
 * real synthesizer, its first channel is cut into windowed frames, and the power of all frames is
 * summed per side of the limit. Only the ratio matters, so neither the window nor the FFT is
 * normalised.
 */
using BeatDeck.Sounds;
using BeatDeck.Sounds.Synthesis;

namespace BeatDeck.Tests.Sounds;

/// <summary>Drum rolls cut through without turning thin: a drum set's share of energy above 2 kHz, read as a spectrum reads it.</summary>
public sealed class SynthBrightnessTests
{
    /// <summary>
    /// Every ninth roll of each folder, beginning with its first, to keep the number of renders
    /// down.
    /// </summary>
    public static IEnumerable<object[]> Rolls() => Catalogue.Folders
        .Where(f => f.Category == SoundKind.DrumRoll).SelectMany(f => f.Items.Where((_, i) => i % 9 == 0))
        .Select(i => new object[] { i.Path });

    [Theory]
    [MemberData(nameof(Rolls))]
    public void ARollKeepsBetweenAnEighthAndAFifthOfItsEnergyAbove2kHz(string path)
    {
        var clip = Synthesizer.Render(Catalogue.Recipe(path)!);
        double share = ShareAbove(SynthSignal.Channel(clip, 0), 2000, 44100);
        // Both ends are inclusive: a share from 8% to 20% passes.
        Assert.InRange(share, 0.08, 0.20);
    }

    /// <summary>Welch's estimate: Hann frames of 4096 with half overlap, each by a radix-2 FFT.</summary>
    private static double ShareAbove(double[] x, double hz, int rate)
    {
        // Must be a power of two for Fft. At 44100 Hz one bin is about 10.8 Hz wide.
        const int N = 4096;
        var re = new double[N];
        var im = new double[N];
        double top = 0, all = 0;
        // Samples after the last whole frame are left out.
        for (int start = 0; start + N <= x.Length; start += N / 2)
        {
            for (int i = 0; i < N; i++)
            {
                re[i] = x[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / N));
                im[i] = 0;
            }
            Fft(re, im);
            // Bin 0 is skipped so a constant offset does not count, and bins past N / 2 only
            // mirror these for real input.
            for (int k = 1; k <= N / 2; k++)
            {
                double p = re[k] * re[k] + im[k] * im[k];
                all += p;
                // The first bin counted for 2000 Hz is 186, at about 2002.6 Hz.
                if (k * (double)rate / N >= hz) top += p;
            }
        }
        return top / all;
    }

    /// <summary>
    /// In place, forward and unscaled.
    /// </summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Bit-reversal order: with n = 8, index 1 swaps with 4 and 3 with 6. The i < j test stops
        // a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k), wi = Math.Sin(ang * k);
                    int a = i + k, b = a + len / 2;
                    double xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                }
        }
    }
}
