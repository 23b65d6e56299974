namespace BeatDeck.Engine.Audio;

/// <summary>
/// Renders float stereo at its own rate (the library's by default; the device converts) in fixed
/// blocks. The main thread talks to it only through commands (applied at the start of the next
/// block; scheduled starts and ends at their exact frame)
/// and reads back what the audio thread publishes (voice state, the DSP clock, peak levels). The
/// render path allocates nothing, takes no lock and never logs.
/// </summary>
public sealed partial class AudioEngine
{
    /// <summary>
    /// The library's rate: its loops are whole numbers of frames per bar only here, so they play at
    /// unity and stay in step for good; the device converts to its own rate.
    /// </summary>
    public const int DefaultSampleRate = 44_100;
    public const int DefaultBlockFrames = 256;
    private const int InitialVoiceCapacity = 64;

    // Main-thread side.
    private readonly CommandQueue _queue = new();
    private long _sent;
    private int _voiceCount;
    private int _voiceCapacity = InitialVoiceCapacity;
    private readonly List<MixGroup> _groupsMain = new();
    private readonly HashSet<AudioMixer> _mixers = new();
    private readonly List<IAudioTap> _engineTaps = new();
    private IAudioTap[] _listenerTaps = Array.Empty<IAudioTap>();
    private int _reportedFaults;
    private readonly List<AudioSource> _sources = new();

    // Audio-thread side.
    private Voice[] _active = new Voice[InitialVoiceCapacity];
    private int _activeCount;
    private MixGroup[] _groups = Array.Empty<MixGroup>();
    private IAudioTap[] _taps = Array.Empty<IAudioTap>();
    // The first this many of _taps are the listener's (what recordings take); the rest are the engine's own.
    private int _listenerTapCount;
    private readonly float[] _root;
    private readonly float[] _out;
    // What only the output hears (the metronome), and the output with it, for blocks where it sounded.
    private readonly float[] _monitor;
    private readonly float[] _heard;
    private bool _monitorSounded;
    private int _monitorInTaps;
    private int _outPos;
    private long _frames;
    private long _applied;
    private readonly Limiter _limiter = new();
    private readonly float[] _late = new float[(SincKernel.MaxTaps + 8) * 2];

    // Published for the main thread.
    private long _publishedFrames;
    private long _publishedApplied;
    private float _peak;
    private Exception? _fault;
    private int _faultCount;

    public AudioEngine(int sampleRate = DefaultSampleRate, int blockFrames = DefaultBlockFrames)
    {
        if (sampleRate < 8000 || sampleRate > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (blockFrames < 16 || blockFrames > 8192) throw new ArgumentOutOfRangeException(nameof(blockFrames));
        SampleRate = sampleRate;
        BlockFrames = blockFrames;
        _root = new float[blockFrames * 2];
        _out = new float[blockFrames * 2];
        _monitor = new float[blockFrames * 2];
        _heard = new float[blockFrames * 2];
        _outPos = blockFrames;
        Loudness = new Loudness.LoudnessMeter(sampleRate);
    }

    /// <summary>The loudness meter of the final mix, fed by the audio thread every block while a reading is watched.</summary>
    public Loudness.LoudnessMeter Loudness { get; }

    /// <summary>Output rate in Hz; the engine always renders two interleaved channels.</summary>
    public int SampleRate { get; }

    public int Channels => 2;

    public int BlockFrames { get; }

    /// <summary>
    /// When true, the listener's taps (the recordings) get what the output hears, monitor sources
    /// included; false by default. The engine's own taps (<see cref="AddTap"/>) always hear everything.
    /// </summary>
    public bool MonitorInTaps
    {
        get => Volatile.Read(ref _monitorInTaps) != 0;
        set => Volatile.Write(ref _monitorInTaps, value ? 1 : 0);
    }

    /// <summary>Audio thread, inside a tap's call: the output frame the samples handed to it start on.</summary>
    public long TapFrame { get; private set; }

    /// <summary>Frames rendered so far, as last published by the audio thread.</summary>
    public long FramesRendered => Volatile.Read(ref _publishedFrames);

    /// <summary>The DSP clock in seconds: frames rendered divided by the rate.</summary>
    public double DspTime => FramesRendered / (double)SampleRate;

    /// <summary>Peak of the final mix in the last rendered block (0..1).</summary>
    public float PeakLevel => Volatile.Read(ref _peak);

    /// <summary>
    /// Asks the runtime for short collections (no blocking full collection while avoidable) for as
    /// long as the process runs; real-time devices call it when they start. The render path itself
    /// allocates nothing, so only the main thread's garbage can pause the audio thread.
    /// </summary>
    public static void PreferShortGcPauses()
    {
        if (System.Runtime.GCSettings.LatencyMode is System.Runtime.GCLatencyMode.Interactive or System.Runtime.GCLatencyMode.Batch)
        {
            System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        }
    }

    [ThreadStatic] private static AudioEngine? t_detached;

    /// <summary>Where sources made outside any runtime queue their commands: one per thread, never rendered unless given a device.</summary>
    internal static AudioEngine Detached => t_detached ??= new AudioEngine();

    /// <summary>The device pulling from this engine: the one last plugged in (null before any).</summary>
    public IAudioDevice? Device { get; private set; }

    /// <summary>
    /// Plugs in the output that pulls this engine's mix, replacing any before it; whoever opened
    /// the device starts, stops and disposes it.
    /// </summary>
    public void Plug(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (device.Engine != this) throw new ArgumentException("the device pulls another engine's mix", nameof(device));
        Device = device;
    }

    // ---------------------------------------------------------------- main thread

    internal long Sent => _sent;

    internal bool HasApplied(long seq) => Volatile.Read(ref _publishedApplied) >= seq;

    internal long Send(in AudioCommand cmd)
    {
        // What a setting needs (a pitch's kernel) is made here, never on the audio thread.
        if (cmd.Kind == CommandKind.EffectSetting) ((AudioEffect)cmd.Ref!).Prepare(cmd.I, cmd.F);
        _queue.Enqueue(cmd);
        return ++_sent;
    }

    internal long Send(CommandKind kind, Voice? voice, object? reference = null, double d = 0, long l = 0, float f = 0, int i = 0) =>
        Send(new AudioCommand { Kind = kind, Voice = voice, Ref = reference, D = d, L = l, F = f, I = i });

    internal Voice CreateVoice()
    {
        if (++_voiceCount > _voiceCapacity)
        {
            _voiceCapacity *= 2;
            Send(CommandKind.GrowVoices, null, new Voice[_voiceCapacity]);
        }
        return new Voice();
    }

    internal void ReleaseVoice(Voice v)
    {
        Send(CommandKind.Stop, v);
        _voiceCount--;
    }

    /// <summary>Lets <paramref name="mixer"/>'s groups render on this engine (done when a source is routed to one).</summary>
    internal void Attach(AudioMixer mixer)
    {
        if (!_mixers.Add(mixer)) return;
        foreach (var g in mixer.GroupsParentFirst)
        {
            g.Dsp.Parent = g.Parent?.Dsp;
            _groupsMain.Add(g.Dsp);
            g.PostEffects();
        }
        SendGroups();
    }

    internal void GroupAdded(AudioMixerGroup g)
    {
        g.Dsp.Parent = g.Parent?.Dsp;
        _groupsMain.Add(g.Dsp);
        SendGroups();
    }

    private void SendGroups()
    {
        // Children before parents: each bus is complete before it is added to its parent's.
        var ordered = _groupsMain.OrderByDescending(Depth).ToArray();
        Send(CommandKind.SetGroups, null, ordered);
    }

    private static int Depth(MixGroup g)
    {
        int d = 0;
        for (var p = g.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Adds a receiver of every output buffer (called on the audio thread with exactly what the device gets).</summary>
    public void AddTap(IAudioTap tap)
    {
        if (_engineTaps.Contains(tap)) return;
        _engineTaps.Add(tap);
        SendTaps();
    }

    public void RemoveTap(IAudioTap tap)
    {
        if (_engineTaps.Remove(tap)) SendTaps();
    }

    internal void SetListenerTaps(IAudioTap[] taps)
    {
        _listenerTaps = taps;
        SendTaps();
    }

    internal IAudioTap[] ListenerTaps => _listenerTaps;

    /// <summary>The listener whose taps receive the output (the last one enabled).</summary>
    public AudioListener? Listener { get; internal set; }

    private void SendTaps()
    {
        var all = new IAudioTap[_listenerTaps.Length + _engineTaps.Count];
        _listenerTaps.CopyTo(all, 0);
        _engineTaps.CopyTo(all, _listenerTaps.Length);
        Send(CommandKind.SetTaps, null, all, i: _listenerTaps.Length);
    }

    internal void Track(AudioSource source) => _sources.Add(source);

    /// <summary>
    /// Main thread: true while a source plays or waits for its scheduled start, or a tap of the
    /// engine's own (a file output) listens. Read by a host that slows its frames when nothing happens.
    /// </summary>
    public bool Busy
    {
        get
        {
            if (_engineTaps.Count > 0) return true;
            foreach (var s in _sources)
            {
                if (!s.IsDestroyed && s.IsPlaying) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Main thread, once a frame (the runtime calls it after Update): stops sources whose object was
    /// destroyed, and logs what went wrong on the audio thread since the last call.
    /// </summary>
    public void Tick()
    {
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (!s.IsDestroyed) continue;
            s.ReleaseVoice();
            _sources[i] = _sources[^1];
            _sources.RemoveAt(_sources.Count - 1);
        }
        ReportFaults();
    }

    private void ReportFaults()
    {
        int n = Volatile.Read(ref _faultCount);
        if (n == _reportedFaults) return;
        _reportedFaults = n;
        var ex = Volatile.Read(ref _fault);
        Log.Write($"Audio render error: {ex?.GetType().Name}: {ex?.Message}");
    }

    /// <summary>Decibels to a linear factor; −80 dB and below is silence.</summary>
    internal static float DbToGain(float db) => db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
}
