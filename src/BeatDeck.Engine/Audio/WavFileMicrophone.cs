using System.Diagnostics;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// A WAV file played as the microphone at its own pace: each capture starts at the file's
/// beginning and delivers its audio, mixed to mono and resampled to the asked rate, as the clock
/// advances; silence after its end. With the audio clock (or any virtual clock) a run is exactly
/// repeatable; without one it follows real time.
/// </summary>
public sealed class WavFileMicrophone : IMicrophoneSource
{
    private readonly AudioClip _clip;
    private readonly Func<double> _clock;

    /// <summary>Reads the file at once, so a bad file is reported before any capture starts.</summary>
    public WavFileMicrophone(string path, Func<double>? clock = null)
        : this(WavReader.Read(path), clock)
    {
    }

    /// <param name="clock">Seconds on the clock that paces the capture; null for real time.</param>
    public WavFileMicrophone(AudioClip clip, Func<double>? clock = null)
    {
        _clip = clip;
        if (clock == null)
        {
            var sw = Stopwatch.StartNew();
            clock = () => sw.Elapsed.TotalSeconds;
        }
        _clock = clock;
        DeviceName = "WAV file: " + (string.IsNullOrEmpty(clip.Name) ? "microphone" : clip.Name);
    }

    public string DeviceName { get; }

    public string[] Devices => [DeviceName];

    public string? DefaultDevice => DeviceName;

    /// <summary>The rate range this stand-in reports, to play a device that has one; 0 and 0 (any rate) unless set.</summary>
    public int MinFrequency { get; init; }

    public int MaxFrequency { get; init; }

    /// <summary>The file is resampled to whatever is asked, so by default any rate.</summary>
    public void GetDeviceCaps(string device, out int minFreq, out int maxFreq)
    {
        minFreq = MinFrequency;
        maxFreq = MaxFrequency;
    }

    public IMicrophoneStream? Open(string device, int frequency)
    {
        if (device != DeviceName || frequency <= 0) return null;
        return new Stream(ToMono(_clip, frequency), frequency, _clock);
    }

    /// <summary>The clip mixed down to one channel and resampled (4-point cubic) to <paramref name="rate"/>.</summary>
    internal static float[] ToMono(AudioClip clip, int rate)
    {
        int ch = clip.Channels;
        var src = clip.Data;
        var mono = new float[clip.Frames];
        for (int i = 0; i < mono.Length; i++)
        {
            float s = 0;
            for (int c = 0; c < ch; c++) s += src[i * ch + c];
            mono[i] = s / ch;
        }
        if (rate == clip.Frequency || mono.Length == 0) return mono;

        long outFrames = (long)Math.Floor((double)mono.Length * rate / clip.Frequency);
        var output = new float[Math.Min(outFrames, Array.MaxLength)];
        double step = (double)clip.Frequency / rate;
        int last = mono.Length - 1;
        for (int i = 0; i < output.Length; i++)
        {
            double x = i * step;
            int k = (int)x;
            float t = (float)(x - k);
            float y0 = mono[Math.Max(k - 1, 0)], y1 = mono[Math.Min(k, last)];
            float y2 = mono[Math.Min(k + 1, last)], y3 = mono[Math.Min(k + 2, last)];
            // Catmull-Rom.
            output[i] = y1 + 0.5f * t * (y2 - y0 + t * (2f * y0 - 5f * y1 + 4f * y2 - y3 + t * (3f * (y1 - y2) + y3 - y0)));
        }
        return output;
    }

    private sealed class Stream(float[] samples, int rate, Func<double> clock) : IMicrophoneStream
    {
        private readonly double _start = clock();
        private long _delivered;
        private bool _closed;

        public int Read(Span<float> destination)
        {
            if (_closed) return 0;
            // A tiny bias keeps a clock that reads exactly n/rate from landing one frame short.
            long due = (long)Math.Floor((clock() - _start) * rate + 1e-6) - _delivered;
            int n = (int)Math.Clamp(due, 0, destination.Length);
            for (int i = 0; i < n; i++)
            {
                long p = _delivered + i;
                destination[i] = p < samples.Length ? samples[p] : 0f;
            }
            _delivered += n;
            return n;
        }

        public void Dispose() => _closed = true;
    }
}
