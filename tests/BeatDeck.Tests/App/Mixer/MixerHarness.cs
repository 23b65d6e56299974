using BeatDeck.App.Layers;
using BeatDeck.App.Mixer;
using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Mixer;

/// <summary>The real main screen headless, past the cover, on the Mixer tab, with a manual audio device; the output is kept.</summary>
internal sealed class MixerHarness : IDisposable
{
    public const int Rate = 48000;
    public const int FrameAudio = Rate / 60;
    public readonly MemoryLogSink Log = new();
    public readonly Runtime Rt;
    public readonly ManualAudioDevice Device;
    /// <summary>Every rendered stereo frame, interleaved.</summary>
    public readonly List<float> Output = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-mixer-" + Guid.NewGuid().ToString("N"));

    public MixerHarness(IContentStore? content = null)
    {
        var logger = new Logger();
        logger.AddSink(Log);
        Rt = new Runtime(new RuntimeOptions { DataFolder = _dir, Seed = 1, Logger = logger, Content = content });
        Rt.MakeCurrent();
        Rt.Launch.SkipIntro = true;
        Rt.Audio = new AudioEngine(Rate);
        Device = new ManualAudioDevice(Rt.Audio);
        Device.Start();
        Rt.Ui.SetScreenSize(1600, 900);
        StartupScenes.Register();
        SceneManager.LoadScene(AppScenes.MainScene);
        Step();
        Find("Main/TopBar/Tabs/TabMixer").GetComponent<Toggle>()!.IsOn = true;
        Step();
        Output.Clear();
    }

    public SceneObject Find(string path) => Rt.ActiveScene!.FindAny(path) ?? throw new InvalidOperationException("no object " + path);

    public LayerRack Rack => Find("Layers").GetComponent<LayerRack>()!;

    public AudioMixer Mixer => Rack.Mixer;

    public SceneObject Window => Find("Main/Windows/WindowMixer/Mixer");

    /// <summary>The shown object of that name in the Mixer window.</summary>
    public SceneObject Control(string name) => Layers.WorkspaceHarness.Shown(Window, name);

    public T Control<T>(string name) where T : class => Control(name).GetComponent<T>()!;

    public AudioSource Layer(string name) => Rack.Source(LoopLayers.Find(name)!);

    /// <summary>Taps an object of the window through the event system (a frame).</summary>
    public void Tap(string name)
    {
        Rt.Ui.Tap(Control(name));
        Step();
    }

    /// <summary>Presses and releases a fader at the point that means <paramref name="value"/> (a frame).</summary>
    public void SetFader(string name, float value)
    {
        var slider = Control<Slider>(name);
        var r = slider.Transform.WorldRect;
        float t = (value - slider.MinValue) / (slider.MaxValue - slider.MinValue);
        float y = r.Y + (1 - t) * r.Height;
        Rt.Ui.PointerDown(r.CenterX, y);
        Rt.Ui.PointerUp(r.CenterX, y);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Rt.Frame(1 / 60f);
            foreach (var v in Device.Advance(FrameAudio)) Output.Add(v);
            Rt.EndFrame();
        }
    }

    public void Seconds(double s) => Step((int)Math.Round(s * 60));

    /// <summary>The left channel of the output from stereo frame <paramref name="from"/>, <paramref name="count"/> frames.</summary>
    public float[] Left(int from, int count)
    {
        var a = new float[count];
        for (int i = 0; i < count; i++) a[i] = Output[2 * (from + i)];
        return a;
    }

    public int Frames => Output.Count / 2;

    public void Dispose()
    {
        Rt.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---- signals

    /// <summary>A looping mono clip of sines (frequency, amplitude), a whole number of cycles long.</summary>
    public static AudioClip Tones(string name, params (double Hz, double Amp)[] parts)
    {
        var data = new float[Rate];
        for (int i = 0; i < data.Length; i++)
        {
            double v = 0;
            foreach (var (hz, amp) in parts) v += amp * Math.Sin(2 * Math.PI * hz * i / Rate);
            data[i] = (float)v;
        }
        return new AudioClip(name, data, 1, Rate);
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += v * (double)v;
        return Math.Sqrt(s / x.Length);
    }

    /// <summary>The amplitude of the <paramref name="hz"/> component (Goertzel over a whole number of its cycles).</summary>
    public static double Amplitude(ReadOnlySpan<float> x, double hz)
    {
        int n = (int)(Math.Floor(x.Length * hz / Rate) * Rate / hz);
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < n; i++)
        {
            double s0 = x[i] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double re = s1 - s2 * Math.Cos(w), im = s2 * Math.Sin(w);
        return 2 * Math.Sqrt(re * re + im * im) / n;
    }

    /// <summary>Frequency from rising zero crossings, interpolated.</summary>
    public static double Frequency(ReadOnlySpan<float> x)
    {
        double first = -1, last = -1;
        int count = 0;
        for (int i = 1; i < x.Length; i++)
        {
            if (x[i - 1] < 0 && x[i] >= 0)
            {
                double at = i - 1 + x[i - 1] / (x[i - 1] - x[i]);
                if (first < 0) first = at;
                else count++;
                last = at;
            }
        }
        return count * (double)Rate / (last - first);
    }

    public static double MaxStep(ReadOnlySpan<float> x)
    {
        double m = 0;
        for (int i = 1; i < x.Length; i++) m = Math.Max(m, Math.Abs(x[i] - x[i - 1]));
        return m;
    }

    public static double Db(double ratio) => 20 * Math.Log10(ratio);
}
