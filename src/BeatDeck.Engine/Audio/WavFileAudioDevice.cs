namespace BeatDeck.Engine.Audio;

/// <summary>
/// Wraps a device and also writes everything it plays to a stereo WAV file. With a
/// <see cref="ManualAudioDevice"/> the file is written on the advancing thread; otherwise the
/// audio thread only copies into a ring and a writer thread of ours does the file work, patching
/// the header every second so a killed app still leaves a readable file.
/// </summary>
public sealed class WavFileAudioDevice : IAudioDevice
{
    private readonly IAudioDevice _inner;
    private readonly string _path;
    private readonly WavSampleFormat _format;
    private WavWriter? _writer;
    private IAudioTap? _tap;
    private RingTap? _ring;
    private Thread? _thread;
    private volatile bool _run;

    public WavFileAudioDevice(IAudioDevice inner, string path, WavSampleFormat format = WavSampleFormat.Float32)
    {
        _inner = inner;
        _path = path;
        _format = format;
    }

    public AudioEngine Engine => _inner.Engine;

    public int SampleRate => _inner.SampleRate;

    public bool IsRunning => _inner.IsRunning;

    public string Path => _path;

    /// <summary>Frames the writer thread could not keep up with (0 in a healthy run).</summary>
    public long DroppedFrames => _ring?.Dropped ?? 0;

    public long FramesWritten => _writer?.FramesWritten ?? 0;

    /// <summary>Why the file could not be opened or a write to it failed (the first reason); null while all is well.</summary>
    public string? Failure => _failure;

    private volatile string? _failure;

    private void Fail(Exception ex)
    {
        _writer = null;
        _failure ??= ex.Message;
        Log.Write($"Audio output file {_path} could not be written: {ex.Message}");
    }

    public void Start()
    {
        if (_writer == null)
        {
            try
            {
                _writer = new WavWriter(_path, SampleRate, 2, _format);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Fail(ex);
            }
            if (_writer != null)
            {
                if (_inner is ManualAudioDevice)
                {
                    _tap = new DirectTap(this);
                }
                else
                {
                    _ring = new RingTap(SampleRate * 2 * 2);
                    _tap = _ring;
                    _run = true;
                    _thread = new Thread(WriterLoop) { IsBackground = true, Name = "BeatDeck audio file" };
                    _thread.Start();
                }
                Engine.AddTap(_tap);
            }
        }
        _inner.Start();
    }

    public void Stop()
    {
        _inner.Stop();
        if (_tap != null) Engine.RemoveTap(_tap);
        _tap = null;
        _run = false;
        _thread?.Join();
        _thread = null;
        if (_ring != null) Drain(_ring);
        var w = _writer;
        _writer = null;
        _ring = null;
        try
        {
            w?.Dispose();
        }
        catch (IOException ex)
        {
            Fail(ex);
        }
    }

    private void WriteNow(ReadOnlySpan<float> samples)
    {
        var w = _writer;
        if (w == null) return;
        try
        {
            w.Write(samples);
        }
        catch (IOException ex)
        {
            Fail(ex);
        }
    }

    private void WriterLoop()
    {
        var ring = _ring!;
        var lastFlush = Environment.TickCount64;
        while (_run)
        {
            Thread.Sleep(10);
            Drain(ring);
            if (Environment.TickCount64 - lastFlush >= 1000)
            {
                lastFlush = Environment.TickCount64;
                FlushNow();
            }
        }
    }

    private void Drain(RingTap ring)
    {
        while (true)
        {
            var chunk = ring.Peek();
            if (chunk.IsEmpty) return;
            WriteNow(chunk);
            ring.Consume(chunk.Length);
        }
    }

    public void Dispose()
    {
        Stop();
        _inner.Dispose();
    }

    /// <summary>Writes on the advancing thread; patches the header after every second of audio.</summary>
    private sealed class DirectTap(WavFileAudioDevice owner) : IAudioTap
    {
        private long _sinceFlush;

        public void OnAudioRead(ReadOnlySpan<float> interleaved, int channels)
        {
            owner.WriteNow(interleaved);
            _sinceFlush += interleaved.Length / 2;
            if (_sinceFlush < owner.SampleRate) return;
            _sinceFlush = 0;
            owner.FlushNow();
        }
    }

    private void FlushNow()
    {
        try
        {
            _writer?.Flush();
        }
        catch (IOException ex)
        {
            Fail(ex);
        }
    }

    /// <summary>Single producer (audio thread), single consumer (writer thread); whole frames only.</summary>
    private sealed class RingTap(int capacity) : IAudioTap
    {
        private readonly float[] _buf = new float[capacity];
        private long _write;   // producer
        private long _read;    // consumer
        private long _dropped;

        public long Dropped => Volatile.Read(ref _dropped);

        public void OnAudioRead(ReadOnlySpan<float> interleaved, int channels)
        {
            long w = _write;
            long free = _buf.Length - (w - Volatile.Read(ref _read));
            int n = interleaved.Length;
            if (n > free)
            {
                Volatile.Write(ref _dropped, _dropped + (n - free) / 2);
                n = (int)(free & ~1L);
            }
            int at = (int)(w % _buf.Length);
            int first = Math.Min(n, _buf.Length - at);
            interleaved[..first].CopyTo(_buf.AsSpan(at));
            interleaved[first..n].CopyTo(_buf);
            Volatile.Write(ref _write, w + n);
        }

        public ReadOnlySpan<float> Peek()
        {
            long r = _read;
            long avail = Volatile.Read(ref _write) - r;
            int at = (int)(r % _buf.Length);
            return _buf.AsSpan(at, (int)Math.Min(avail, _buf.Length - at));
        }

        public void Consume(int n) => Volatile.Write(ref _read, _read + n);
    }
}
