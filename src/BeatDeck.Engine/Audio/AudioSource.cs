namespace BeatDeck.Engine.Audio;

/// <summary>
/// Plays one clip through the engine of the runtime. Every call only queues a command for the
/// audio thread; the source keeps a shadow of its own state, so <see cref="IsPlaying"/> is true right
/// after <see cref="Play"/> or <see cref="PlayScheduled"/> and turns false when the audio thread
/// reports the end of the clip (or a scheduled end).
/// </summary>
public class AudioSource : Component
{
    private enum State { Stopped, Playing, Paused }

    private AudioEngine? _engine;
    private Voice? _voice;
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private bool _monitor;
    private bool _loop;
    private float _pitch = 1f;
    private AudioMixerGroup? _group;
    private AudioClip? _swapClip;   // waiting for _swapFrame on the audio thread
    private long _swapFrame;
    private long _swapCommand;
    private State _state;
    private double _position;       // shadow, clip frames
    private long _lastCommand;

    /// <summary>Starts playing when the component wakes.</summary>
    public bool PlayOnAwake { get; set; }

    public AudioClip? Clip
    {
        get
        {
            SettleSwap();
            return _clip;
        }
        set
        {
            SettleSwap();
            _swapClip = null;   // the audio thread drops a swap still waiting when it gets this clip
            if (ReferenceEquals(_clip, value)) return;
            Refresh();
            if (_state != State.Stopped && value != null && value.Frames > 0)
            {
                // Same place in time, wrapped into the new clip (the audio thread does it exactly).
                double seconds = CurrentPosition() / (_clip?.Frequency ?? 1);
                _position = (seconds * value.Frequency) % value.Frames;
            }
            else
            {
                _position = 0;
                if (value == null || value.Frames == 0) _state = State.Stopped;
            }
            _clip = value;
            Send(CommandKind.SetClip, value);
        }
    }

    /// <summary>0 to 1; changes are ramped over one render block.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) return;
            _volume = Math.Clamp(value, 0f, 1f);
            Send(CommandKind.SetVolume, f: _volume);
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            Send(CommandKind.SetMute, i: value ? 1 : 0);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            Send(CommandKind.SetLoop, i: value ? 1 : 0);
        }
    }

    /// <summary>Playback rate (1 normal, 2 an octave up), 0 to 8.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (float.IsNaN(value)) return;
            _pitch = Math.Clamp(value, 0f, 8f);
            if (_pitch != 1f) _clip?.EnsureFloats();     // interpolation reads floats; a lean clip makes them here
            Send(CommandKind.SetPitch, f: _pitch);
        }
    }

    /// <summary>
    /// Heard on the output only: mixed in after the master (its group ignored) and left out of what
    /// the taps get — the recordings — unless the engine's <see cref="AudioEngine.MonitorInTaps"/> says otherwise.
    /// </summary>
    public bool Monitor
    {
        get => _monitor;
        set
        {
            if (_monitor == value) return;
            _monitor = value;
            Send(CommandKind.SetMonitor, i: value ? 1 : 0);
        }
    }

    /// <summary>The mixer group the source plays into; null plays straight to the output.</summary>
    public AudioMixerGroup? OutputGroup
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group = value;
            var engine = Engine;
            value?.Mixer.BindTo(engine);
            // A group of a mixer bound to another engine cannot be reached from here.
            var dsp = value != null && value.Mixer.Engine == engine ? value.Dsp : null;
            Send(CommandKind.SetGroup, dsp);
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (IsDestroyed) ReleaseVoice();
            Refresh();
            return _state == State.Playing;
        }
    }

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => _clip == null ? 0f : (float)(CurrentPosition() / _clip.Frequency);
        set
        {
            if (_clip == null || !float.IsFinite(value)) return;
            Seek(value * (double)_clip.Frequency);
        }
    }

    /// <summary>Playback position in frames of the clip.</summary>
    public int TimeSamples
    {
        get => _clip == null ? 0 : (int)CurrentPosition();
        set
        {
            if (_clip == null) return;
            Seek(value);
        }
    }

    /// <summary>Stopped: plays from the start (or the position set since). Playing: restarts. Paused: resumes.</summary>
    public void Play()
    {
        if (_clip == null || _clip.Frames == 0 || IsDestroyed) return;
        Refresh();
        switch (_state)
        {
            case State.Paused:
                _state = State.Playing;
                Send(CommandKind.Resume);
                break;
            case State.Playing:
                _position = 0;
                Send(CommandKind.Play, d: 0);
                break;
            default:
                _state = State.Playing;
                Send(CommandKind.Play, d: _position);
                break;
        }
    }

    /// <summary>Starts on the DSP clock at <paramref name="dspTime"/> (at once when it has passed), on its exact frame.</summary>
    public void PlayScheduled(double dspTime)
    {
        if (_clip == null || _clip.Frames == 0 || IsDestroyed || double.IsNaN(dspTime)) return;
        Refresh();
        var engine = Engine;
        long frame = (long)Math.Round(Math.Clamp(dspTime, 0, 1e12) * engine.SampleRate, MidpointRounding.AwayFromZero);
        bool resume = _state == State.Paused;
        double start = _state == State.Playing ? 0 : _position;
        if (_state == State.Playing) _position = 0;
        _state = State.Playing;
        Send(CommandKind.Schedule, d: start, l: frame, i: resume ? 1 : 0);
    }

    /// <summary>Stops the current or scheduled play on the DSP clock at <paramref name="dspTime"/>.</summary>
    public void SetScheduledEndTime(double dspTime)
    {
        if (IsDestroyed || double.IsNaN(dspTime)) return;
        var engine = Engine;
        long frame = (long)Math.Round(Math.Clamp(dspTime, 0, 1e12) * engine.SampleRate, MidpointRounding.AwayFromZero);
        Send(CommandKind.ScheduleEnd, l: frame);
    }

    /// <summary>
    /// From <paramref name="dspTime"/> on (its exact frame) plays <paramref name="clip"/> instead, at
    /// the same share of its length as the current clip had there: a loop re-rendered at another
    /// tempo goes on from the same bar and beat with no gap. A source that is not playing takes the
    /// clip at once. <see cref="Clip"/> names the current clip until the swap has sounded.
    /// </summary>
    public void SwapClipAt(AudioClip clip, double dspTime)
    {
        ArgumentNullException.ThrowIfNull(clip);
        SettleSwap();
        Refresh();
        if (_state != State.Playing || _clip == null || clip.Frames == 0 || double.IsNaN(dspTime) || IsDestroyed)
        {
            Clip = clip;
            return;
        }
        if (ReferenceEquals(clip, _clip) && _swapClip == null) return;
        var engine = Engine;
        _swapFrame = (long)Math.Round(Math.Clamp(dspTime, 0, 1e12) * engine.SampleRate, MidpointRounding.AwayFromZero);
        _swapClip = clip;
        Send(CommandKind.SwapClip, clip, l: _swapFrame);
        _swapCommand = _lastCommand;
    }

    /// <summary>True while a clip given to <see cref="SwapClipAt"/> waits for its frame.</summary>
    public bool SwapPending
    {
        get
        {
            SettleSwap();
            return _swapClip != null;
        }
    }

    private void SettleSwap()
    {
        if (_swapClip == null || _engine == null) return;
        if (!_engine.HasApplied(_swapCommand) || _engine.FramesRendered <= _swapFrame) return;
        _clip = _swapClip;
        _swapClip = null;
    }

    /// <summary>Plays after <paramref name="seconds"/> on the DSP clock.</summary>
    public void PlayDelayed(float seconds) => PlayScheduled(Engine.DspTime + Math.Max(0f, seconds));

    public void Pause()
    {
        Refresh();
        if (_state != State.Playing) return;
        _position = CurrentPosition();
        _state = State.Paused;
        Send(CommandKind.Pause);
    }

    public void UnPause()
    {
        Refresh();
        if (_state != State.Paused) return;
        _state = State.Playing;
        Send(CommandKind.Resume);
    }

    public void Stop()
    {
        // A stopped voice takes a waiting clip at once.
        if (_swapClip != null)
        {
            _clip = _swapClip;
            _swapClip = null;
        }
        _state = State.Stopped;
        _position = 0;
        if (_voice != null) Send(CommandKind.Stop);
    }

    private bool _awakePlayed;

    protected internal override void Awake()
    {
        if (!PlayOnAwake) return;
        _awakePlayed = true;
        Play();
    }

    /// <summary>A source added to a running scene wakes before its fields are set; the flag is honoured here then.</summary>
    protected internal override void Start()
    {
        if (PlayOnAwake && !_awakePlayed)
        {
            _awakePlayed = true;
            Play();
        }
    }

    protected internal override void OnDestroy() => ReleaseVoice();

    /// <summary>A copy keeps the settings but gets a voice of its own, and starts stopped.</summary>
    protected internal override void OnCopied(CopyMap map)
    {
        _engine = null;
        _voice = null;
        _state = State.Stopped;
        _position = 0;
        _lastCommand = 0;
        _swapClip = null;
        _awakePlayed = false;
    }

    /// <summary>Stops for good (the object is gone); also reached for sources that never woke.</summary>
    internal void ReleaseVoice()
    {
        _state = State.Stopped;
        _position = 0;
        if (_voice != null && _engine != null) _engine.ReleaseVoice(_voice);
        _voice = null;
    }

    /// <summary>The engine this source plays on: the runtime's, fixed at first use (without a runtime, one of this thread's that nothing renders).</summary>
    private AudioEngine Engine => _engine ??= Runtime.CurrentOrNull?.Audio ?? AudioEngine.Detached;

    private void Seek(double frames)
    {
        var clip = _clip!;
        frames = Math.Clamp(frames, 0, clip.Frames);
        _position = frames;
        if (_state != State.Stopped) Send(CommandKind.Seek, d: frames);
    }

    /// <summary>Takes the audio thread's report once it has seen every command sent from here.</summary>
    private void Refresh()
    {
        if (_voice == null || _state == State.Stopped) return;
        var engine = _engine!;
        if (!engine.HasApplied(_lastCommand)) return;
        if (_state == State.Playing && !_voice.PublishedActive)
        {
            _state = State.Stopped;
            _position = 0;
        }
    }

    private double CurrentPosition()
    {
        Refresh();
        if (_voice == null || _state == State.Stopped || !_engine!.HasApplied(_lastCommand)) return _position;
        return _voice.PublishedPosition;
    }

    private void Send(CommandKind kind, object? reference = null, double d = 0, long l = 0, float f = 0, int i = 0)
    {
        if (IsDestroyed) return;
        var engine = Engine;
        if (_voice == null)
        {
            _voice = engine.CreateVoice();
            engine.Track(this);
            // A new voice learns the whole state first.
            if (kind != CommandKind.SetClip && _clip != null)
            {
                _clip.PreparePlayback(engine.SampleRate);
                if (_pitch != 1f) _clip.EnsureFloats();
                engine.Send(CommandKind.SetClip, _voice, _clip);
            }
            if (kind != CommandKind.SetVolume) engine.Send(CommandKind.SetVolume, _voice, f: _volume);
            if (kind != CommandKind.SetMute) engine.Send(CommandKind.SetMute, _voice, i: _mute ? 1 : 0);
            if (kind != CommandKind.SetMonitor && _monitor) engine.Send(CommandKind.SetMonitor, _voice, i: 1);
            if (kind != CommandKind.SetLoop) engine.Send(CommandKind.SetLoop, _voice, i: _loop ? 1 : 0);
            if (kind != CommandKind.SetPitch) engine.Send(CommandKind.SetPitch, _voice, f: _pitch);
            if (kind != CommandKind.SetGroup && _group != null && _group.Mixer.Engine == engine) engine.Send(CommandKind.SetGroup, _voice, _group.Dsp);
        }
        if (kind == CommandKind.SetClip && reference is AudioClip clip)
        {
            clip.PreparePlayback(engine.SampleRate);
            if (_pitch != 1f) clip.EnsureFloats();
        }
        _lastCommand = engine.Send(kind, _voice, reference, d, l, f, i);
    }
}
