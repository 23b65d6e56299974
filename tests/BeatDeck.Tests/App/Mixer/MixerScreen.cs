using BeatDeck.App.Layers;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Ui;
using BeatDeck.Tests.App.Layers;

namespace BeatDeck.Tests.App.Mixer;

/// <summary>The Mixer window on the rig (its output kept from the tab on), and the signals its tests measure.</summary>
internal static class MixerScreen
{
    public const int Rate = AppRig.Rate;
    public const int FrameAudio = Rate / 60;

    /// <summary>The real main screen past the cover, on the Mixer tab, keeping what is rendered from here on.</summary>
    public static AppRig Open(IContentStore? content = null)
    {
        var rig = AppRig.Screen("Mixer", new RigSetup { Content = content });
        rig.Output = new();
        return rig;
    }

    extension(AppRig rig)
    {
        public AudioMixer Mixer => rig.Rack.Mixer;

        public SceneObject Window => rig.Find("Main/Windows/WindowMixer/Mixer");

        /// <summary>The shown object of that name in the Mixer window.</summary>
        public SceneObject Control(string name) => WorkspaceScreen.Shown(rig.Window, name);

        public T Control<T>(string name) where T : class => rig.Control(name).GetComponent<T>()!;

        public AudioSource Layer(string name) => rig.Rack.Source(LoopLayers.Find(name)!);

        /// <summary>Taps an object of the Mixer window through the event system (a frame).</summary>
        public void TapControl(string name) => rig.Tap(rig.Control(name));

        /// <summary>Presses and releases a fader at the point that means <paramref name="value"/> (a frame).</summary>
        public void SetFader(string name, float value)
        {
            var slider = rig.Control<Slider>(name);
            var r = slider.Transform.WorldRect;
            float t = (value - slider.MinValue) / (slider.MaxValue - slider.MinValue);
            float y = r.Y + (1 - t) * r.Height;
            rig.Ui.PointerDown(r.CenterX, y);
            rig.Ui.PointerUp(r.CenterX, y);
            rig.Step();
        }

        public void Seconds(double s) => rig.Run(s);

        /// <summary>The left channel of the output from stereo frame <paramref name="from"/>, <paramref name="count"/> frames.</summary>
        public float[] Left(int from, int count)
        {
            var a = new float[count];
            for (int i = 0; i < count; i++) a[i] = rig.Output![2 * (from + i)];
            return a;
        }

        public int Frames => rig.Output!.Count / 2;
    }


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
