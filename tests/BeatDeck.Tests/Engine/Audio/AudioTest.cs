using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>The audio engine's tests on the rig: a loaded empty scene, sources made by hand, the output read straight off the device, and the signals they measure.</summary>
internal static class AudioTest
{
    /// <summary>
    /// Objects made from here on join a loaded scene, so their components wake and get destroyed as
    /// in the app; no frame has run, so a test renders audio before anything else happens.
    /// </summary>
    public static AppRig Open(int sampleRate = 48_000) => AppRig.Empty(new RigSetup { FirstFrame = false, Rate = sampleRate });

    extension(AppRig rig)
    {
        public AudioEngine Engine => rig.Rt.Audio;

        public AudioSource Source(AudioClip? clip, AudioMixerGroup? group = null, string name = "Source")
        {
            var o = new SceneObject(name);
            var s = o.AddComponent<AudioSource>();
            s.Clip = clip;
            if (group != null) s.OutputGroup = group;
            return s;
        }

        /// <summary>Renders and returns a copy of the output.</summary>
        public float[] Render(int frames) => rig.Device.Advance(frames).ToArray();
    }


    /// <summary>A clip of constant value (a "DC" clip makes starts and gains easy to read).</summary>
    public static AudioClip Constant(float value, int frames, int channels = 1, int rate = 48_000)
    {
        var data = new float[frames * channels];
        Array.Fill(data, value);
        return new AudioClip("dc", data, channels, rate);
    }

    /// <summary>A clip whose sample n is (n + 1) / scale: the value tells which frame is playing.</summary>
    public static AudioClip Ramp(int frames, int rate = 48_000, float scale = 100_000f)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = (i + 1) / scale;
        return new AudioClip("ramp", data, 1, rate);
    }

    public static AudioClip Sine(double hz, double seconds, int rate, float amplitude = 0.5f, int channels = 1)
    {
        int frames = (int)Math.Round(seconds * rate);
        var data = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            float v = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate));
            for (int c = 0; c < channels; c++) data[i * channels + c] = v;
        }
        return new AudioClip($"sine {hz}", data, channels, rate);
    }

    public static float[] Left(float[] stereo)
    {
        var l = new float[stereo.Length / 2];
        for (int i = 0; i < l.Length; i++) l[i] = stereo[2 * i];
        return l;
    }

    /// <summary>Index of the first frame whose left sample's magnitude exceeds <paramref name="threshold"/>, or −1.</summary>
    public static int FirstSound(float[] stereo, float threshold = 1e-6f)
    {
        for (int i = 0; i < stereo.Length / 2; i++)
        {
            if (MathF.Abs(stereo[2 * i]) > threshold) return i;
        }
        return -1;
    }

    /// <summary>
    /// Where <paramref name="mono"/> first rises through half of <paramref name="level"/>, in frames
    /// (interpolated between the two frames either side; −1 if never): a band-limited onset at
    /// frame T passes half its level at T, however much it rings before and after.
    /// </summary>
    public static double HalfLevelCrossing(float[] mono, float level, int from = 0)
    {
        float half = level / 2;
        for (int i = Math.Max(1, from); i < mono.Length; i++)
        {
            if (mono[i] >= half && mono[i - 1] < half) return i - 1 + (half - mono[i - 1]) / (double)(mono[i] - mono[i - 1]);
        }
        return -1;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += (double)v * v;
        return Math.Sqrt(s / Math.Max(1, x.Length));
    }

    /// <summary>Frequency from the mean spacing of rising zero crossings (with sub-sample interpolation).</summary>
    public static double Frequency(float[] mono, int rate)
    {
        double first = -1, last = -1;
        int count = 0;
        for (int i = 1; i < mono.Length; i++)
        {
            if (mono[i - 1] < 0 && mono[i] >= 0)
            {
                double t = i - 1 + mono[i - 1] / (double)(mono[i - 1] - mono[i]);
                if (first < 0) first = t; else count++;
                last = t;
            }
        }
        return count == 0 ? 0 : count / ((last - first) / rate);
    }
}
