using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BeatDeck.Engine.Audio;
using SDL;

namespace BeatDeck.Desktop.Audio;

/// <summary>
/// The default playback device through SDL3: float stereo, pulled by SDL's callback, which renders
/// straight into a pinned buffer and hands it over. The callback allocates nothing, takes no lock and
/// logs nothing; it only counts what went wrong so the main thread can report it.
/// With a lead (<see cref="Open"/>), a thread of ours instead keeps that many frames queued in SDL's
/// stream, so SDL's device thread never waits on managed code: a garbage collection or a scheduling
/// hiccup shorter than the lead cannot starve the device, at the cost of the lead's latency.
/// </summary>
internal sealed unsafe class SdlPlaybackDevice : IAudioDevice
{
    public const int RequestedFrames = 256;
    private const int ChunkFrames = 4096;

    private readonly float[] _buffer = GC.AllocateArray<float>(ChunkFrames * 2, pinned: true);
    // Only when the environment asks for it (a latency measurement).
    private static readonly OnsetProbe? s_probe = OnsetProbe.FromEnvironment();
    private GCHandle _self;
    private int _leadFrames;
    private Thread? _pusher;
    private volatile bool _push;
    private SDL_AudioStream* _stream;
    private bool _released;

    // Written by the callback only.
    private long _callbacks, _frames, _late, _faults;
    private long _lastCallbackTicks, _maxGapTicks, _maxRenderTicks, _slowRenders;
    private long _allocatedAtFirst = -1, _allocated;

    private SdlPlaybackDevice(AudioEngine engine)
    {
        Engine = engine;
    }

    public AudioEngine Engine { get; }

    public int SampleRate => Engine.SampleRate;

    public bool IsRunning { get; private set; }

    /// <summary>The buffer size asked for.</summary>
    public int RequestedBufferFrames { get; private set; } = RequestedFrames;

    /// <summary>The SDL device the stream plays on.</summary>
    public SDL_AudioDeviceID DeviceId { get; private set; }

    /// <summary>Frames per device buffer that SDL granted.</summary>
    public int BufferFrames { get; private set; }

    /// <summary>The device's own rate (SDL converts the engine's rate to it when they differ).</summary>
    public int DeviceSampleRate { get; private set; }

    public string DeviceName { get; private set; } = "";

    public string Driver { get; private set; } = "";

    public long Callbacks => Volatile.Read(ref _callbacks);

    public long FramesDelivered => Volatile.Read(ref _frames);

    /// <summary>
    /// Times the device ran dry: callbacks that came more than two device buffers after the previous
    /// one, or with a lead, checks that found nothing left queued.
    /// </summary>
    public long LateCallbacks => Volatile.Read(ref _late);

    /// <summary>Renders that took longer than one device buffer lasts.</summary>
    public long SlowRenders => Volatile.Read(ref _slowRenders);

    /// <summary>Renders that threw; the device got silence for them.</summary>
    public long Faults => Volatile.Read(ref _faults);

    /// <summary>Bytes the callback thread allocated after its first callback (the render path must keep this at 0).</summary>
    public long AllocatedBytes => Volatile.Read(ref _allocated);

    public double MaxGapMs => Volatile.Read(ref _maxGapTicks) * 1000.0 / Stopwatch.Frequency;

    public double MaxRenderMs => Volatile.Read(ref _maxRenderTicks) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Opens the default playback device at the engine's rate (paused until <see cref="Start"/>), or returns null with the reason.</summary>
    public static SdlPlaybackDevice? Open(AudioEngine engine, out string error, int leadFrames = 0, SDL_AudioDeviceID? which = null, int bufferFrames = RequestedFrames)
    {
        if (!SdlAudio.Acquire(out error)) return null;
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, bufferFrames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var device = new SdlPlaybackDevice(engine) { _leadFrames = Math.Max(0, leadFrames), RequestedBufferFrames = bufferFrames };
        device._self = GCHandle.Alloc(device);
        var spec = new SDL_AudioSpec { format = SDL3.SDL_AUDIO_F32, channels = 2, freq = engine.SampleRate };
        var target = which ?? SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK;
        device._stream = device._leadFrames > 0
            ? SDL3.SDL_OpenAudioDeviceStream(target, &spec, null, IntPtr.Zero)
            : SDL3.SDL_OpenAudioDeviceStream(target, &spec, &OnAudio, GCHandle.ToIntPtr(device._self));
        if (device._stream == null)
        {
            error = SDL3.SDL_GetError() ?? "unknown SDL error";
            device.Dispose();
            return null;
        }
        var id = SDL3.SDL_GetAudioStreamDevice(device._stream);
        device.DeviceId = id;
        SDL_AudioSpec granted;
        int frames;
        if (SDL3.SDL_GetAudioDeviceFormat(id, &granted, &frames))
        {
            device.BufferFrames = frames;
            device.DeviceSampleRate = granted.freq;
        }
        device.DeviceName = SDL3.SDL_GetAudioDeviceName(id) ?? "default";
        device.Driver = SdlAudio.Driver;
        return device;
    }

    /// <summary>Frames kept queued ahead of the device (0: rendered in SDL's callback).</summary>
    public int LeadFrames => _leadFrames;

    public void Start()
    {
        if (_stream == null || IsRunning) return;
        // Shorter collections while a real device plays; the render path itself allocates nothing.
        AudioEngine.PreferShortGcPauses();
        if (_leadFrames > 0)
        {
            _push = true;
            Push(_leadFrames); // queue the lead before the device starts pulling
            _pusher = new Thread(PushLoop) { IsBackground = true, Name = "BeatDeck audio", Priority = ThreadPriority.Highest };
            _pusher.Start();
        }
        IsRunning = SDL3.SDL_ResumeAudioStreamDevice(_stream);
    }

    public void Stop()
    {
        if (_stream == null || !IsRunning) return;
        SDL3.SDL_PauseAudioStreamDevice(_stream);
        StopPusher();
        IsRunning = false;
    }

    private void StopPusher()
    {
        _push = false;
        _pusher?.Join();
        _pusher = null;
    }

    private void PushLoop()
    {
        int block = Math.Max(BufferFrames, RequestedFrames);
        _allocatedAtFirst = -1; // count this thread's allocations from here
        while (_push)
        {
            int queued = SDL3.SDL_GetAudioStreamQueued(_stream) / (2 * sizeof(float));
            if (queued < _leadFrames)
            {
                // Nothing left queued: the device has taken all we gave and may have played silence.
                if (queued == 0) Interlocked.Increment(ref _late);
                Push(Math.Max(block, (_leadFrames - queued) / block * block));
            }
            else
            {
                Thread.Sleep(1);
            }
        }
    }

    private void Push(int frames) => Fill(_stream, frames * 2 * sizeof(float));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAudio(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (GCHandle.FromIntPtr(userdata).Target is SdlPlaybackDevice d) d.Fill(stream, additionalAmount);
    }

    private void Fill(SDL_AudioStream* stream, int bytes)
    {
        long now = Stopwatch.GetTimestamp();
        int framesWanted = bytes / (2 * sizeof(float));
        if (_lastCallbackTicks != 0 && _leadFrames == 0)
        {
            long gap = now - _lastCallbackTicks;
            if (gap > _maxGapTicks) Volatile.Write(ref _maxGapTicks, gap);
            long period = (long)((double)Math.Max(BufferFrames, RequestedFrames) * Stopwatch.Frequency / SampleRate);
            if (gap > 2 * period) Interlocked.Increment(ref _late);
        }
        _lastCallbackTicks = now;

        long chunkStart = now;
        fixed (float* p = _buffer)
        {
            while (framesWanted > 0)
            {
                int n = Math.Min(framesWanted, ChunkFrames);
                var span = _buffer.AsSpan(0, n * 2);
                try
                {
                    Engine.Render(span);
                }
                catch
                {
                    span.Clear();
                    Interlocked.Increment(ref _faults);
                }
                StartupTimes.BlockRendered(span);
                s_probe?.Scan(span, chunkStart, SampleRate);
                chunkStart += (long)((double)n / SampleRate * Stopwatch.Frequency);
                SDL3.SDL_PutAudioStreamData(stream, (IntPtr)p, n * 2 * sizeof(float));
                framesWanted -= n;
                Interlocked.Add(ref _frames, n);
            }
        }

        long took = Stopwatch.GetTimestamp() - now;
        if (took > _maxRenderTicks) Volatile.Write(ref _maxRenderTicks, took);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_allocatedAtFirst < 0) _allocatedAtFirst = allocated;
        else Volatile.Write(ref _allocated, allocated - _allocatedAtFirst);
        if (took * SampleRate > (long)Math.Max(BufferFrames, 1) * Stopwatch.Frequency) Interlocked.Increment(ref _slowRenders);
        Interlocked.Increment(ref _callbacks);
    }

    public void Dispose()
    {
        StopPusher();
        if (_stream != null)
        {
            SDL3.SDL_DestroyAudioStream(_stream); // stops the callback before returning
            _stream = null;
        }
        IsRunning = false;
        if (_self.IsAllocated) _self.Free();
        if (!_released)
        {
            _released = true;
            SdlAudio.Release();
        }
    }
}
