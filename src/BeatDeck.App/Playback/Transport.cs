using BeatDeck.App.Layers;
using BeatDeck.App.Sequencer;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;

namespace BeatDeck.App.Playback;

/// <summary>Where something started while the beat plays comes in.</summary>
public enum StartPoint { Bar, Beat, AtOnce }

/// <summary>
/// The one bar clock. Layers, melody slots, the sound check and the pattern all start on it: the
/// first start sets the clock's origin, and while anything plays a start waits for the next bar
/// (or beat) on its exact frame. It keeps the beat's tempo: a new tempo re-renders the loops that
/// are loaded on the thread pool and switches them and the clock together at the next bar.
/// Positions are engine frames; a bar is a whole number of them.
/// </summary>
[ExecutionOrder(-5)]
[Singleton]
public sealed partial class Transport : Component
{
    /// <summary>How far ahead of the rendered audio a start is placed (a frame can come up to 50 ms late).</summary>
    public const double Lead = 0.05;

    public static Transport? Instance => Singleton<Transport>.Instance;

    /// <summary>The clock of the scene <paramref name="o"/> is in, also while that scene is still being built.</summary>
    public static Transport? Of(SceneObject o) => Instance ?? o.Scene?.FindAny("Sequencer")?.GetComponent<Transport>();

    private readonly List<AudioSource> _followers = new();
    private LayersController? _layers;

    /// <summary>
    /// A stretch of the clock at one tempo: step <see cref="BaseStep"/> (a bar line, a multiple of
    /// eight) falls on frame <see cref="Origin"/> (which may lie before the stretch begins, when the
    /// tempo changed inside a bar), and it applies from frame <see cref="From"/> and step <see cref="FromStep"/>.
    /// </summary>
    private readonly record struct Segment(double Origin, long BaseStep, double Bar, long From, long FromStep, int Bpm);

    private Segment _now;
    private Segment? _next;      // a tempo switch waiting for its frame
    private bool _running;

    private int _startFrameCount = -1;
    private long _startAt;

    public StartPoint StartOn
    {
        get => _startOn;
        set
        {
            if (value == _startOn || !Enum.IsDefined(value)) return;
            _startOn = value;
            SettingsChanged();
        }
    }

    private StartPoint _startOn = StartPoint.Bar;

    /// <summary>Which takes get a count-in.</summary>
    public CountInSettings CountIns { get; } = new();

    /// <summary>The tempo the clock runs at now.</summary>
    public int Bpm { get; private set; } = LoopTiming.StandardBpm;

    /// <summary>The beat's tempo: the clock and the loops follow it at the next bar once the loops are ready.</summary>
    public int TargetBpm { get; private set; } = LoopTiming.StandardBpm;

    /// <summary>Swing in percent of a beat the first eighth of each pair takes (50 straight to 75).</summary>
    public int Swing { get; private set; } = LoopTiming.Straight;

    /// <summary>Loops are rendered with the beat's swing on their off-beat sixteenths too.</summary>
    public bool SwingLoops { get; private set; }

    /// <summary>Frames of one bar at the clock's tempo now, at the engine's rate.</summary>
    public double BarFrames => Current.Bar;

    private Segment Current => _now.Bar > 0 ? _now : _now = new Segment(0, 0, BarAt(Bpm), 0, 0, Bpm);

    /// <summary>A bar of <paramref name="bpm"/> in engine frames: the library's whole-frame bar, at the engine's rate.</summary>
    private double BarAt(int bpm) => LoopTiming.BarFramesAt(bpm) * (double)Engine.SampleRate / LoopTiming.SampleRate;

    /// <summary>True while a tempo change waits for its loops or its bar.</summary>
    public bool TempoPending => _jobs.Count > 0 || _next != null;

    private AudioEngine Engine => Runtime.Current.Audio;
    private long Now => Engine.FramesRendered;
    private long LeadFrames => (long)Math.Ceiling(Lead * Engine.SampleRate) + Engine.BlockFrames;

    /// <summary>A looping source the clock keeps at the beat's tempo and counts as playing.</summary>
    public void Follow(AudioSource source)
    {
        if (!_followers.Contains(source)) _followers.Add(source);
    }

    public IReadOnlyList<AudioSource> Followers => _followers;

    /// <summary>The layers' controller, for Play/Stop everything.</summary>
    public void Drive(LayersController layers) => _layers = layers;

    /// <summary>True while the pattern or any followed source plays (a start is then quantised).</summary>
    public bool SomethingPlays
    {
        get
        {
            if (PlaybackManager.Instance is { playing: true }) return true;
            return FollowerPlays;
        }
    }

    /// <summary>The audio-clock time at which what is asked to start in this frame starts.</summary>
    public double StartTime() => StartFrame() / (double)Engine.SampleRate;

    /// <summary>
    /// The frame for a start asked for now: at once when nothing plays (the clock then starts
    /// there), else the next bar, beat or the earliest frame as <see cref="StartOn"/> says. Every
    /// start asked for in one frame gets the same frame.
    /// </summary>
    public long StartFrame() => StartFrame(lead: true);

    /// <summary>
    /// As <see cref="StartFrame()"/>; without <paramref name="lead"/> a start with nothing playing is
    /// the audio clock now (the pattern's first step, taken in the next frame, then starts at once).
    /// </summary>
    public long StartFrame(bool lead)
    {
        int frame = Runtime.Current.FrameCount;
        if (frame == _startFrameCount) return _startAt;
        long earliest = Now + LeadFrames;
        long at;
        // A count-in holds the clock: a start asked for during it comes in on its bar, with the take.
        if (!_running || (!SomethingPlays && CountingIn == null))
        {
            at = lead ? earliest : Now;
            Reanchor(at);
        }
        else
        {
            at = StartOn switch
            {
                StartPoint.Bar => NextBar(earliest),
                StartPoint.Beat => NextBeat(earliest),
                _ => earliest,
            };
        }
        _startFrameCount = frame;
        _startAt = at;
        return at;
    }

    /// <summary>The step (eighth of a bar) the pattern starts on for a start asked for now.</summary>
    public long PatternStart() => FirstStepAtOrAfter(StartFrame(lead: false));

    /// <summary>The clock starts afresh at <paramref name="frame"/>: bar 0, step 0, and a waiting tempo applies at once.</summary>
    private void Reanchor(long frame)
    {
        int bpm = _next?.Bpm ?? Current.Bpm;
        _next = null;
        _now = new Segment(frame, 0, BarAt(bpm), frame, 0, bpm);
        Bpm = bpm;
        _running = true;
    }

    private Segment AtFrame(long frame) => _next is { } n && frame >= n.From ? n : Current;

    private Segment AtStep(long step) => _next is { } n && step >= n.FromStep ? n : Current;

    /// <summary>The first bar boundary at or after <paramref name="frame"/>.</summary>
    public long NextBar(long frame) => NextOf(frame, 1);

    /// <summary>The first beat at or after <paramref name="frame"/>.</summary>
    public long NextBeat(long frame) => NextOf(frame, 4);

    // The first of <paramref name="per"/> equal divisions of the bar at or after the frame.
    private long NextOf(long frame, int per)
    {
        var g = AtFrame(frame);
        double unit = g.Bar / per;
        long k = (long)Math.Floor((frame - g.Origin) / unit) - 1;
        while (Round(g.Origin + k * unit) < frame) k++;
        return Round(g.Origin + k * unit);
    }

    /// <summary>The step number of the bar line at <paramref name="frame"/> (a bar boundary).</summary>
    private long StepOfBar(long frame)
    {
        var g = AtFrame(frame);
        return g.BaseStep + 8 * (long)Math.Round((frame - g.Origin) / g.Bar);
    }

    /// <summary>The audio-clock time of pattern step <paramref name="step"/>: eighths of the bar, the odd ones swung.</summary>
    public double StepTime(long step) => StepPosition(step) / Engine.SampleRate;

    /// <summary>The frame pattern step <paramref name="step"/> starts on (as a start scheduled at <see cref="StepTime"/> does).</summary>
    public long StepFrame(long step) => Round(StepPosition(step));

    private double StepPosition(long step)
    {
        var g = AtStep(step);
        return g.Origin + StepOffset(step - g.BaseStep, g.Bar);
    }

    private double StepOffset(long j, double bar)
    {
        long pair = FloorDiv(j, 2);
        double at = pair * (bar / 4);
        if (j - 2 * pair == 1) at += Swing / 100.0 * (bar / 4);
        return at;
    }

    /// <summary>True when the step falls on the first beat of a bar.</summary>
    public bool StepStartsBar(long step) => FloorMod(step, 8) == 0;

    private long FirstStepAtOrAfter(long frame)
    {
        var g = AtFrame(frame);
        long step = g.BaseStep + (long)Math.Floor((frame - g.Origin) * 8 / g.Bar) - 2;
        while (StepFrame(step) < frame) step++;
        return step;
    }

    private static long Round(double frame) => (long)Math.Round(frame, MidpointRounding.AwayFromZero);

    private static long Offset(long k, double unit) => Round(k * unit);

    private static long FloorDiv(long a, long b)
    {
        long q = a / b;
        return (a % b != 0 && (a < 0) != (b < 0)) ? q - 1 : q;
    }

    private static long FloorMod(long a, long b) => a - FloorDiv(a, b) * b;

    protected override void Update()
    {
        if (_next is { } n && Now >= n.From) CommitSwitch();
        UpdateRetime();
        UpdateMetronome();
        UpdateCountIn();
        UpdateSettings();
        if (_running && !SomethingPlays && _next == null && CountingIn == null) _running = false;
    }

    private void CommitSwitch()
    {
        _now = _next!.Value;
        Bpm = _now.Bpm;
        _next = null;
    }

    /// <summary>Play/Stop everything: stops all that plays; when nothing plays, starts the layers and the pattern together.</summary>
    [SceneBinding]
    public void PlayStopEverything()
    {
        if (SomethingPlays) StopEverything();
        else PlayEverything();
    }

    public void PlayEverything()
    {
        if (_layers != null && !_layers.AllPlaying()) _layers.PlayStopAll();
        var clock = PlaybackManager.Instance;
        if (clock != null && !clock.playing)
        {
            clock.Rewind();
            LocationBar.Instance?.ToggleState(true);
            LocationBar.Instance?.Reset();
            clock.Play();
            DisplayManager.Instance?.TogglePlayPause("pause");
        }
    }

    public void StopEverything()
    {
        foreach (var s in _followers) s.Stop();
        var clock = PlaybackManager.Instance;
        if (clock != null)
        {
            SampleManager.Instance?.StopAll();
            clock.Rewind();
            DisplayManager.Instance?.TogglePlayPause("play");
            LocationBar.Instance?.Reset();
        }
        StopMetronome();
        _running = false;
    }
}
