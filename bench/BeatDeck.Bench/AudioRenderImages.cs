using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Bench;

/// <summary>
/// How well the engine's cubic resampler rejects the images of a 44.1 kHz signal played at 48 kHz,
/// against plain linear interpolation. For stepped tones it reports everything in the output
/// spectrum that is not the tone (images, aliases, noise) relative to the tone; for a 20 Hz–20 kHz
/// sweep it reports the output energy above 22.05 kHz, which the source cannot contain.
/// Run: dotnet run -c Release --project bench/BeatDeck.Bench -- --audio-images
/// </summary>
public static class AudioRenderImages
{
    private const int InRate = 44_100;
    private const int OutRate = 48_000;
    private const int Fft = 32_768;

    public static void Run()
    {
        Console.WriteLine("tone Hz   cubic dB   linear dB   (spurious energy relative to the tone)");
        double sumC = 0, sumL = 0, worstC = double.MinValue, worstL = double.MinValue;
        int count = 0;
        for (int f = 1000; f <= 20_000; f += 1000)
        {
            var input = Tone(f, 2.0);
            double c = Spurious(Engine(input), f);
            double l = Spurious(Linear(input), f);
            Console.WriteLine($"{f,7} {c,10:F1} {l,11:F1}");
            sumC += c; sumL += l; worstC = Math.Max(worstC, c); worstL = Math.Max(worstL, l); count++;
        }
        Console.WriteLine($"mean    {sumC / count,10:F1} {sumL / count,11:F1}");
        Console.WriteLine($"worst   {worstC,10:F1} {worstL,11:F1}");

        var sweep = Sweep(20, 20_000, 4.0);
        double sc = AboveNyquist(Engine(sweep));
        double sl = AboveNyquist(Linear(sweep));
        Console.WriteLine($"sweep 20 Hz-20 kHz, output energy above 22.05 kHz relative to all: cubic {sc:F1} dB, linear {sl:F1} dB");
    }

    private static float[] Tone(double hz, double seconds)
    {
        var d = new float[(int)(seconds * InRate)];
        for (int i = 0; i < d.Length; i++) d[i] = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / InRate));
        return d;
    }

    private static float[] Sweep(double f0, double f1, double seconds)
    {
        int n = (int)(seconds * InRate);
        var d = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double f = f0 + (f1 - f0) * i / n;
            phase += 2 * Math.PI * f / InRate;
            d[i] = (float)(0.5 * Math.Sin(phase));
        }
        return d;
    }

    /// <summary>The engine's own path: a source playing the clip on a manual device.</summary>
    private static double[] Engine(float[] input)
    {
        using var rt = new Runtime(new RuntimeOptions { Logger = new Logger(), DataFolder = Path.Combine(Path.GetTempPath(), "beatdeck-bench") });
        rt.MakeCurrent();
        var engine = new AudioEngine(OutRate);
        rt.Audio = engine;
        var device = new ManualAudioDevice(engine);
        var s = new SceneObject("S").AddComponent<AudioSource>();
        s.Clip = new AudioClip("in", input, 1, InRate);
        s.Volume = 1f;
        s.Play();
        int frames = (int)((long)input.Length * OutRate / InRate) - 8;
        var o = device.Advance(frames);
        var left = new double[frames];
        for (int i = 0; i < frames; i++) left[i] = o[2 * i];
        return left;
    }

    private static double[] Linear(float[] input)
    {
        int frames = (int)((long)input.Length * OutRate / InRate) - 8;
        var o = new double[frames];
        double step = InRate / (double)OutRate;
        for (int k = 0; k < frames; k++)
        {
            double pos = k * step;
            int i = (int)pos;
            double t = pos - i;
            o[k] = input[i] + (input[i + 1] - input[i]) * t;
        }
        return o;
    }

    /// <summary>Energy outside ±10 bins of the tone (and DC), relative to the tone, in dB; averaged over frames.</summary>
    private static double Spurious(double[] x, double hz)
    {
        var p = Power(x);
        int bin = (int)Math.Round(hz / OutRate * Fft);
        double tone = 0, rest = 0;
        for (int b = 4; b < p.Length; b++)
        {
            if (Math.Abs(b - bin) <= 10) tone += p[b]; else rest += p[b];
        }
        return 10 * Math.Log10(rest / tone);
    }

    private static double AboveNyquist(double[] x)
    {
        var p = Power(x);
        int from = (int)Math.Ceiling(22_050.0 / OutRate * Fft);
        double above = 0, all = 0;
        for (int b = 1; b < p.Length; b++)
        {
            all += p[b];
            if (b >= from) above += p[b];
        }
        return 10 * Math.Log10(above / all);
    }

    /// <summary>Averaged power spectrum (Blackman-Harris window, half overlap), bins 0..N/2.</summary>
    private static double[] Power(double[] x)
    {
        var acc = new double[Fft / 2 + 1];
        var re = new double[Fft];
        var im = new double[Fft];
        for (int start = 2048; start + Fft <= x.Length; start += Fft / 2)
        {
            for (int i = 0; i < Fft; i++)
            {
                double w = 0.35875 - 0.48829 * Math.Cos(2 * Math.PI * i / Fft) + 0.14128 * Math.Cos(4 * Math.PI * i / Fft) - 0.01168 * Math.Cos(6 * Math.PI * i / Fft);
                re[i] = x[start + i] * w;
                im[i] = 0;
            }
            Transform(re, im);
            for (int b = 0; b <= Fft / 2; b++) acc[b] += re[b] * re[b] + im[b] * im[b];
        }
        return acc;
    }

    private static void Transform(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double xr = re[b] * cr - im[b] * ci, xi = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                    double t = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = t;
                }
            }
        }
    }
}
