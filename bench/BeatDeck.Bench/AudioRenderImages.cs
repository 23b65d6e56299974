using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Bench;

/// <summary>
/// How well each resampling path rejects images and aliases: the cubic kernel a pitched source uses
/// (a 44.1 kHz clip on a 48 kHz engine), the load-time converter and the bus resampler (a group's
/// pitch set to the rate ratio), each at 44.1→48 kHz and 48→44.1 kHz, with plain linear
/// interpolation for scale. For stepped tones it reports everything in the output spectrum that is
/// not the tone (images, aliases, noise) relative to the tone; for a 20 Hz–20 kHz sweep it reports
/// the output energy above the band the source could hold (22.05 kHz at 44.1→48, 20 kHz at 48→44.1).
/// Run: dotnet run -c Release --project bench/BeatDeck.Bench -- --audio-images
/// </summary>
public static class AudioRenderImages
{
    private const int Fft = 32_768;

    private readonly record struct Path(string Name, int InRate, int OutRate, Func<float[], int, int, double[]> Run);

    public static void Run()
    {
        var paths = new[]
        {
            new Path("cubic 44.1>48", 44_100, 48_000, Engine),
            new Path("linear 44.1>48", 44_100, 48_000, Linear),
            new Path("convert 44.1>48", 44_100, 48_000, Converter),
            new Path("convert 48>44.1", 48_000, 44_100, Converter),
            new Path("bus 44.1>48", 44_100, 48_000, Bus),
            new Path("bus 48>44.1", 48_000, 44_100, Bus),
        };
        Console.WriteLine("spurious energy relative to the tone, dB");
        Console.Write("tone Hz ");
        foreach (var p in paths) Console.Write($"{p.Name,17}");
        Console.WriteLine();
        var worst = new double[paths.Length];
        var sum = new double[paths.Length];
        Array.Fill(worst, double.MinValue);
        int count = 0;
        for (int f = 1000; f <= 20_000; f += 1000)
        {
            Console.Write($"{f,7} ");
            for (int i = 0; i < paths.Length; i++)
            {
                var p = paths[i];
                double d = Spurious(p.Run(Tone(f, 2.0, p.InRate), p.InRate, p.OutRate), f, p.OutRate);
                Console.Write($"{d,17:F1}");
                sum[i] += d;
                worst[i] = Math.Max(worst[i], d);
            }
            Console.WriteLine();
            count++;
        }
        Console.Write("mean    ");
        foreach (var s in sum) Console.Write($"{s / count,17:F1}");
        Console.WriteLine();
        Console.Write("worst   ");
        foreach (var w in worst) Console.Write($"{w,17:F1}");
        Console.WriteLine();
        Console.Write("sweep   ");
        foreach (var p in paths)
        {
            var o = p.Run(Sweep(20, 20_000, 4.0, p.InRate), p.InRate, p.OutRate);
            Console.Write($"{Above(o, Math.Min(22_050, p.InRate / 2.0) + (p.InRate > p.OutRate ? -2_050 : 0), p.OutRate),17:F1}");
        }
        Console.WriteLine("   (sweep 20 Hz-20 kHz: output energy above the source band relative to all, dB)");
    }

    private static float[] Tone(double hz, double seconds, int rate)
    {
        var d = new float[(int)(seconds * rate)];
        for (int i = 0; i < d.Length; i++) d[i] = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / rate));
        return d;
    }

    private static float[] Sweep(double f0, double f1, double seconds, int rate)
    {
        int n = (int)(seconds * rate);
        var d = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double f = f0 + (f1 - f0) * i / n;
            phase += 2 * Math.PI * f / rate;
            d[i] = (float)(0.5 * Math.Sin(phase));
        }
        return d;
    }

    private static double[] Left(ReadOnlySpan<float> stereo, int frames)
    {
        var left = new double[frames];
        for (int i = 0; i < frames; i++) left[i] = stereo[2 * i];
        return left;
    }

    /// <summary>
    /// The per-voice cubic path a pitched source takes: the clip on an engine at its own rate, the
    /// source's pitch the rate ratio (the output read as if at the other rate).
    /// </summary>
    private static double[] Engine(float[] input, int inRate, int outRate) => Render(input, inRate, inRate, pitch: null, inRate / (double)outRate);

    /// <summary>The bus resampler: the clip plays at unity on an engine at its own rate, under a group pitched by the rate ratio.</summary>
    private static double[] Bus(float[] input, int inRate, int outRate) => Render(input, inRate, inRate, pitch: 1000 * Math.Log10(inRate / (double)outRate), 1);

    private static double[] Render(float[] input, int inRate, int engineRate, double? pitch, double sourcePitch)
    {
        using var rt = new Runtime(new RuntimeOptions { Logger = new Logger(), DataFolder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "beatdeck-bench") });
        rt.MakeCurrent();
        var engine = new AudioEngine(engineRate);
        rt.Audio = engine;
        var device = new ManualAudioDevice(engine);
        engine.Plug(device);
        var s = new SceneObject("S").AddComponent<AudioSource>();
        s.Clip = new AudioClip("in", input, 1, inRate);
        s.Volume = 1f;
        s.Pitch = (float)sourcePitch;
        if (pitch is double p)
        {
            var mixer = new AudioMixer("Images");
            mixer.Master.Pitch = (float)p;
            s.OutputGroup = mixer.Master;
        }
        s.Play();
        double step = pitch is double q ? Math.Pow(10, q / 1000) : (float)sourcePitch;
        int frames = (int)(input.Length / step) - 8;
        return Left(device.Advance(frames), frames);
    }

    private static double[] Converter(float[] input, int inRate, int outRate)
    {
        var o = SampleRateConverter.Convert(input, 1, inRate, outRate);
        var d = new double[o.Length];
        for (int i = 0; i < o.Length; i++) d[i] = o[i];
        return d;
    }

    private static double[] Linear(float[] input, int inRate, int outRate)
    {
        int frames = (int)((long)input.Length * outRate / inRate) - 8;
        var o = new double[frames];
        double step = inRate / (double)outRate;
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
    private static double Spurious(double[] x, double hz, int rate)
    {
        var p = Power(x);
        int bin = (int)Math.Round(hz / rate * Fft);
        double tone = 0, rest = 0;
        for (int b = 4; b < p.Length; b++)
        {
            if (Math.Abs(b - bin) <= 10) tone += p[b]; else rest += p[b];
        }
        return 10 * Math.Log10(rest / tone);
    }

    private static double Above(double[] x, double hz, int rate)
    {
        var p = Power(x);
        int from = (int)Math.Ceiling(hz / rate * Fft);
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
            BeatDeck.Bench.Fft.Transform(re, im, inverse: false);
            for (int b = 0; b <= Fft / 2; b++) acc[b] += re[b] * re[b] + im[b] * im[b];
        }
        return acc;
    }
}
