using System.Diagnostics;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// An audio file (any kind <see cref="Decoding.AudioDecoders"/> reads) played as the microphone at its own pace: each capture starts at the file's
/// beginning and delivers its audio, mixed to mono and resampled to the asked rate, as the clock
/// advances; silence after its end. The file is read and resampled as it plays, a block at a time,
/// so memory does not grow with its length or with the ratio of the rates. With the audio clock
/// (or any virtual clock) a run is exactly repeatable; without one it follows real time.
/// </summary>
public sealed class WavFileMicrophone : IMicrophoneSource
{
    private readonly Func<IFrameSource?> _open;
    private readonly Func<double> _clock;

    /// <summary>Checks the file's format at once, so a bad file is reported before any capture starts.</summary>
    public WavFileMicrophone(string path, Func<double>? clock = null)
        : this(CheckedOpener(path, out var name), name, clock)
    {
    }

    /// <param name="clock">Seconds on the clock that paces the capture; null for real time.</param>
    public WavFileMicrophone(AudioClip clip, Func<double>? clock = null)
        : this(() => new ClipFrames(clip), clip.Name, clock)
    {
    }

    private WavFileMicrophone(Func<IFrameSource?> open, string name, Func<double>? clock)
    {
        _open = open;
        if (clock == null)
        {
            var sw = Stopwatch.StartNew();
            clock = () => sw.Elapsed.TotalSeconds;
        }
        _clock = clock;
        DeviceName = "WAV file: " + (string.IsNullOrEmpty(name) ? "microphone" : name);
    }

    private static Func<IFrameSource?> CheckedOpener(string path, out string name)
    {
        // A pipe given as the microphone would hold the start-up at its open.
        Storage.SafeFile.RequireRegular(path);
        using (Decoding.AudioDecoders.Open(path)) name = Path.GetFileNameWithoutExtension(path);
        return () =>
        {
            try
            {
                return new FileFrames(Decoding.AudioDecoders.Open(path));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                // Gone or changed since the start: no capture, as with a device that was unplugged.
                return null;
            }
        };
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
        var source = _open();
        return source == null ? null : new Stream(new MonoResampler(source, frequency), frequency, _clock);
    }

    /// <summary>The whole clip mixed down and resampled to <paramref name="rate"/>, as a capture hears it.</summary>
    internal static float[] ToMono(AudioClip clip, int rate)
    {
        using var resampler = new MonoResampler(new ClipFrames(clip), rate);
        var output = new float[Math.Min(resampler.Length, Array.MaxLength)];
        for (int i = 0; i < output.Length; i++) output[i] = resampler.Sample(i);
        return output;
    }

    /// <summary>Interleaved frames from a file or a clip, read forward.</summary>
    internal interface IFrameSource : IDisposable
    {
        int Channels { get; }
        int Rate { get; }
        /// <summary>Frames it holds; −1 when not known until its end.</summary>
        long Frames { get; }
        /// <summary>Samples written (whole frames); 0 at the end.</summary>
        int Read(Span<float> destination);
    }

    private sealed class FileFrames(Decoding.IAudioDecoder reader) : IFrameSource
    {
        private bool _broken;
        public int Channels => reader.Channels;
        public int Rate => reader.SampleRate;
        public long Frames => reader.Frames;

        public int Read(Span<float> destination)
        {
            if (_broken) return 0;
            try
            {
                return reader.Read(destination);
            }
            catch (Exception ex) when (ex is FormatException or IOException)
            {
                // Damage found part way: the capture goes quiet there, as a file that ends.
                Log.Write("The microphone file stops here: " + Printable.Escape(ex.Message));
                _broken = true;
                return 0;
            }
        }

        public void Dispose() => reader.Dispose();
    }

    private sealed class ClipFrames(AudioClip clip) : IFrameSource
    {
        private long _next;
        public int Channels => clip.Channels;
        public int Rate => clip.Frequency;
        public long Frames => clip.Frames;

        public int Read(Span<float> destination)
        {
            var data = clip.Data;
            int n = (int)Math.Min(destination.Length / Channels * Channels, data.Length - _next);
            data.Slice((int)_next, n).CopyTo(destination);
            _next += n;
            return n;
        }

        public void Dispose() { }
    }

    /// <summary>
    /// The source mixed down to one channel and resampled (4-point cubic) to a rate, sample by
    /// sample in order, holding one block of the source and the three samples before it.
    /// </summary>
    internal sealed class MonoResampler : IDisposable
    {
        private const int Block = 4096;
        private const int Keep = 3;

        private readonly IFrameSource _source;
        private readonly int _channels;
        private readonly bool _sameRate;
        private readonly double _step;
        private readonly long _last;
        private readonly float[] _interleaved;
        private readonly float[] _mono = new float[Block + Keep];
        // Source frame held at _mono[0], and how many are held.
        private long _start;
        private int _count;

        public MonoResampler(IFrameSource source, int rate)
        {
            _source = source;
            _channels = source.Channels;
            _sameRate = rate == source.Rate;
            _step = (double)source.Rate / rate;
            // A file that does not say how long it is plays until it ends.
            _last = source.Frames < 0 ? long.MaxValue : source.Frames - 1;
            Length = source.Frames < 0 ? long.MaxValue : source.Frames == 0 ? 0 : _sameRate ? source.Frames : (long)Math.Floor((double)source.Frames * rate / source.Rate);
            _interleaved = new float[Block * _channels];
        }

        /// <summary>Samples at the asked rate; silence after them.</summary>
        public long Length { get; }

        /// <summary>Output sample <paramref name="i"/>; calls must not go backwards.</summary>
        public float Sample(long i)
        {
            if (i >= Length) return 0f;
            if (_sameRate) return At(i);
            double x = i * _step;
            long k = (long)x;
            float t = (float)(x - k);
            float y0 = At(Math.Max(k - 1, 0)), y1 = At(Math.Min(k, _last));
            float y2 = At(Math.Min(k + 1, _last)), y3 = At(Math.Min(k + 2, _last));
            // Catmull-Rom.
            return y1 + 0.5f * t * (y2 - y0 + t * (2f * y0 - 5f * y1 + 4f * y2 - y3 + t * (3f * (y1 - y2) + y3 - y0)));
        }

        private float At(long frame)
        {
            while (frame >= _start + _count)
            {
                if (!Fill()) return 0f;
            }
            // Asked for a frame the window has passed (never more than Keep back): the oldest held.
            long at = frame - _start;
            return at >= 0 ? _mono[at] : _mono[0];
        }

        /// <summary>Moves the window on: keeps its last samples and reads the next block after them.</summary>
        private bool Fill()
        {
            int kept = Math.Min(Keep, _count);
            Array.Copy(_mono, _count - kept, _mono, 0, kept);
            _start += _count - kept;
            _count = kept;
            int samples = _source.Read(_interleaved);
            if (samples <= 0) return false;
            int ch = _channels;
            for (int f = 0; f < samples / ch; f++)
            {
                float s = 0;
                for (int c = 0; c < ch; c++) s += _interleaved[f * ch + c];
                _mono[_count++] = s / ch;
            }
            return true;
        }

        public void Dispose() => _source.Dispose();
    }

    private sealed class Stream(MonoResampler samples, int rate, Func<double> clock) : IMicrophoneStream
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
            for (int i = 0; i < n; i++) destination[i] = samples.Sample(_delivered + i);
            _delivered += n;
            return n;
        }

        public void Dispose()
        {
            _closed = true;
            samples.Dispose();
        }
    }
}
