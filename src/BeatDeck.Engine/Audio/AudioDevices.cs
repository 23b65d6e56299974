using System.Diagnostics;

namespace BeatDeck.Engine.Audio;

/// <summary>An output that pulls the engine's mix (a sound card, a clock without output, a test).</summary>
public interface IAudioDevice : IDisposable
{
    AudioEngine Engine { get; }

    int SampleRate { get; }

    bool IsRunning { get; }

    void Start();

    void Stop();
}

/// <summary>
/// A device a test or the headless host drives: each <see cref="Advance"/> renders exactly that many
/// frames on the calling thread, so timing is deterministic and faster than real time.
/// </summary>
public sealed class ManualAudioDevice : IAudioDevice
{
    private float[] _buffer = Array.Empty<float>();
    private int _last;

    public ManualAudioDevice(AudioEngine engine)
    {
        Engine = engine;
    }

    public AudioEngine Engine { get; }

    public int SampleRate => Engine.SampleRate;

    public bool IsRunning { get; private set; }

    /// <summary>Frames rendered through this device so far.</summary>
    public long FramesAdvanced { get; private set; }

    public void Start() => IsRunning = true;

    public void Stop() => IsRunning = false;

    /// <summary>Renders <paramref name="frames"/> frames (any count) and returns them, interleaved stereo; valid until the next call.</summary>
    public ReadOnlySpan<float> Advance(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        int n = frames * 2;
        if (_buffer.Length < n) _buffer = new float[n];
        var span = _buffer.AsSpan(0, n);
        Engine.Render(span);
        _last = n;
        FramesAdvanced += frames;
        return span;
    }

    /// <summary>What the last <see cref="Advance"/> rendered.</summary>
    public ReadOnlySpan<float> LastOutput => _buffer.AsSpan(0, _last);

    /// <summary>Renders <paramref name="seconds"/> of audio and returns a copy.</summary>
    public float[] AdvanceSeconds(double seconds) => Advance((int)Math.Round(seconds * SampleRate)).ToArray();

    public void Dispose() => IsRunning = false;
}

/// <summary>
/// Renders in real time on a thread of its own and throws the sound away: the DSP clock runs as it
/// would with a sound card (no sound card, or a host that must not make noise).
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly int _period;
    private Thread? _thread;
    private volatile bool _run;

    public NullAudioDevice(AudioEngine engine, int periodFrames = 512)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(periodFrames, 16);
        Engine = engine;
        _period = periodFrames;
    }

    public AudioEngine Engine { get; }

    public int SampleRate => Engine.SampleRate;

    public bool IsRunning => _run;

    public void Start()
    {
        if (_run) return;
        AudioEngine.PreferShortGcPauses();
        _run = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "BeatDeck audio", Priority = ThreadPriority.Highest };
        _thread.Start();
    }

    public void Stop()
    {
        _run = false;
        _thread?.Join();
        _thread = null;
    }

    private void Run()
    {
        var buffer = new float[_period * 2];
        var clock = Stopwatch.StartNew();
        double rate = SampleRate;
        double rendered = 0;
        while (_run)
        {
            double now = clock.Elapsed.TotalSeconds * rate;
            if (now - rendered > rate / 5) rendered = now;      // fell far behind (debugger, suspend): skip, don't burst
            if (rendered <= now)
            {
                Engine.Render(buffer);                          // keeps at most one period ahead of the wall clock
                rendered += _period;
                continue;
            }
            int ms = (int)((rendered - now) / rate * 1000);
            if (ms >= 1) Thread.Sleep(ms); else Thread.Yield();
        }
    }

    public void Dispose() => Stop();
}
