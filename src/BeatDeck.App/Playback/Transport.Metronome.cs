using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.App.Playback;

// The metronome: a click on every beat of the running clock, the bar's first accented.
public sealed partial class Transport
{
    private AudioSource? _click;
    private AudioSource? _accent;
    private AudioSource[]? _countIn;
    private AudioClip? _beatClip, _accentClip;
    private long _nextClickStep = long.MinValue;
    private float _metronomeLevel = DefaultMetronomeLevel;

    /// <summary>
    /// The click's level until one is chosen: its peak sits about 8 dB under a full beat's at default
    /// levels, heard over the music without covering it.
    /// </summary>
    public const float DefaultMetronomeLevel = 0.45f;

    /// <summary>
    /// Frames beyond the lead within which clicks are scheduled: a runtime whose frames come further
    /// apart than the lead (a bounce's, a stretch of audio each) sets it to their spacing, else a click
    /// falling between two frames is never played. Kept under a beat's length at the fastest tempo, so
    /// a source never has two clicks pending.
    /// </summary>
    public int ClickLookAhead { get; set; }

    /// <summary>Clicks while the clock runs; off at start.</summary>
    public bool Metronome { get; private set; }

    /// <summary>The click's own level, 0 to 1.</summary>
    public float MetronomeLevel
    {
        get => _metronomeLevel;
        set
        {
            if (!float.IsFinite(value)) return;
            float level = Math.Clamp(value, 0f, 1f);
            if (level != _metronomeLevel) SettingsChanged();
            _metronomeLevel = level;
            if (_click != null) _click.Volume = _metronomeLevel;
            if (_accent != null) _accent.Volume = _metronomeLevel;
            if (_countIn != null)
                foreach (var c in _countIn) c.Volume = _metronomeLevel;
        }
    }

    /// <summary>
    /// When false (the default) the clicks are heard on the output but are not in what a Record Mix
    /// captures (the engine leaves them out of its taps) nor in a bounce.
    /// </summary>
    public bool MetronomeInRecordings
    {
        get => Engine.MonitorInTaps;
        set
        {
            if (Engine.MonitorInTaps == value) return;
            Engine.MonitorInTaps = value;
            SettingsChanged();
        }
    }

    [SceneBinding]
    public void SetMetronome(bool on)
    {
        if (Metronome != on) SettingsChanged();
        Metronome = on;
        _nextClickStep = long.MinValue;
        if (!on) StopMetronome();
    }

    private void StopMetronome()
    {
        _click?.Stop();
        _accent?.Stop();
        _nextClickStep = long.MinValue;
    }

    private void EnsureClicks()
    {
        if (_click != null) return;
        _beatClip = Clicks.Make("click", 1000, 0.45f);
        _accentClip = Clicks.Make("accent", 1600, 0.6f);
        _click = MakeClick("Click", _beatClip);
        _accent = MakeClick("Accent", _accentClip);
        _countIn = new AudioSource[4];
        for (int i = 0; i < _countIn.Length; i++) _countIn[i] = MakeClick("CountIn" + (i + 1), i == 0 ? _accentClip : _beatClip);
    }

    private AudioSource MakeClick(string name, AudioClip clip)
    {
        var s = new SceneObject(name, SceneObject).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = _metronomeLevel;
        // Heard, not recorded: the engine keeps it out of the taps unless clicks in recordings are chosen.
        s.Monitor = true;
        return s;
    }

    private void UpdateMetronome()
    {
        if (!Metronome || !_running || !SomethingPlays) return;
        EnsureClicks();
        long horizon = Now + LeadFrames + ClickLookAhead;
        if (_nextClickStep == long.MinValue) _nextClickStep = FirstBeatStep(Now + LeadFrames);
        // Every beat is an even step (unswung); schedule what falls within the look-ahead.
        while (StepFrame(_nextClickStep) <= horizon)
        {
            long at = StepFrame(_nextClickStep);
            if (at >= Now && !InCountIn(at))
            {
                var source = StepStartsBar(_nextClickStep) ? _accent! : _click!;
                source.PlayScheduled(at / (double)Engine.SampleRate);
            }
            _nextClickStep += 2;
        }
    }

    /// <summary>The first beat's step at or after <paramref name="frame"/>, counted so that beats are even steps of the bar.</summary>
    private long FirstBeatStep(long frame)
    {
        long step = FirstStepAtOrAfter(frame);
        return FloorMod(step, 2) != 0 ? step + 1 : step;
    }

    /// <summary>Plays <paramref name="beats"/> clicks (the first accented) from frame <paramref name="from"/>, a beat a quarter of <paramref name="bar"/>; the count-in.</summary>
    public void ScheduleCountIn(long from, int beats, double bar)
    {
        EnsureClicks();
        for (int b = 0; b < beats; b++)
        {
            long at = from + Offset(b, bar / 4);
            // A source per click: a later schedule never cuts an earlier one.
            var s = _countIn![b % _countIn.Length];
            s.PlayScheduled(at / (double)Engine.SampleRate);
        }
    }
}

/// <summary>The metronome's two clicks: short decaying sine blips, the accent higher.</summary>
internal static class Clicks
{
    public const int Frames = 1800;   // about 40 ms

    public static AudioClip Make(string name, double hz, float level)
    {
        var data = new float[Frames];
        for (int i = 0; i < Frames; i++)
        {
            double t = i / 44100.0;
            // A 1 ms rise keeps the onset from clicking against the click.
            double env = Math.Min(1, i / 44.0) * Math.Exp(-t * 90);
            data[i] = (float)(level * env * Math.Sin(2 * Math.PI * hz * t));
        }
        return new AudioClip(name, data, 1, 44100);
    }
}
