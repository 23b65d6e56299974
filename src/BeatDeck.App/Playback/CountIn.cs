using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Playback;

/// <summary>The takes that can have a count-in.</summary>
public enum TakeKind { Pads, Mic, Mix }

/// <summary>Which takes get a one-bar count-in.</summary>
public sealed class CountInSettings
{
    public bool Pads { get; set; }
    public bool Mic { get; set; }
    public bool Mix { get; set; }

    public bool For(TakeKind kind) => kind switch
    {
        TakeKind.Pads => Pads,
        TakeKind.Mic => Mic,
        _ => Mix,
    };
}

/// <summary>
/// A count-in under way: a bar of clicks from <see cref="From"/> (the first accented), the take
/// starting at <see cref="TakeAt"/>, one bar later, both engine frames.
/// </summary>
public sealed class CountInRun
{
    public const int Beats = 4;

    public required TakeKind Kind { get; init; }
    public required long From { get; init; }
    public required long TakeAt { get; init; }
    public required double BeatFrames { get; init; }
    /// <summary>Called on the main thread in the first frame at or after the take's start.</summary>
    public Action? Started { get; init; }

    /// <summary>What the screen shows at <paramref name="now"/>: the beats left before the take, 4 to 1.</summary>
    public int Shown(long now)
    {
        if (now < From) return Beats;
        int passed = (int)Math.Floor((now - From) / BeatFrames);
        return Math.Clamp(Beats - passed, 1, Beats);
    }
}

// The count-in: one bar of clicks before a take, shown as 4-3-2-1; the take starts on the bar after.
public sealed partial class Transport
{
    /// <summary>The count-in under way, or null.</summary>
    public CountInRun? CountingIn { get; private set; }

    /// <summary>
    /// Starts a bar of count-in for a take of <paramref name="kind"/> when its switch is on, and
    /// returns the frame the take starts on; null when the take has no count-in (it starts at once).
    /// While the beat plays the count starts on its next bar, so the take starts on a bar too; with
    /// nothing playing it starts now and the clock is anchored there. The clicks sound whether or
    /// not the metronome is on, and only on the output (never in a recording).
    /// </summary>
    public long? BeginCountIn(TakeKind kind, Action? started = null)
    {
        if (!CountIns.For(kind)) return null;
        CancelCountIn();
        long earliest = Now + LeadFrames;
        long from;
        if (_running && SomethingPlays)
        {
            from = NextBar(earliest);
        }
        else
        {
            from = earliest;
            Reanchor(from);
        }
        double bar = AtFrame(from).Bar;
        ScheduleCountIn(from, CountInRun.Beats, bar);
        CountingIn = new CountInRun { Kind = kind, From = from, TakeAt = Round(from + bar), BeatFrames = bar / CountInRun.Beats, Started = started };
        Log.Write($"Count-in: the take starts in one bar ({Round(from + bar) - Now} frames)");
        return CountingIn.TakeAt;
    }

    /// <summary>Ends a count-in before its take starts: its clicks that have not sounded are cancelled.</summary>
    public void CancelCountIn()
    {
        if (CountingIn == null) return;
        CountingIn = null;
        if (_countIn != null)
            foreach (var s in _countIn) s.Stop();
    }

    private void UpdateCountIn()
    {
        if (CountingIn is not { } run || Now < run.TakeAt) return;
        CountingIn = null;
        try
        {
            run.Started?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Write($"Exception when the take started after its count-in: {ex}");
        }
    }

    /// <summary>True when a metronome click at <paramref name="frame"/> would fall inside the count-in's bar (it clicks there itself).</summary>
    private bool InCountIn(long frame) => CountingIn is { } run && frame >= run.From && frame < run.TakeAt;
}

/// <summary>Shows the count-in's 4-3-2-1 on its label while a count-in for its kind of take runs; empty otherwise.</summary>
public sealed class CountInShown : Component
{
    public TakeKind kind;
    public Label? label;
    /// <summary>Shown while counting in, hidden otherwise (null: the label only changes its text).</summary>
    public SceneObject? shownWith;
    /// <summary>Only for this pad channel (pads); -1 for any.</summary>
    public Func<bool>? applies;

    private int _shown = -1;

    protected override void Update()
    {
        if (label == null) return;
        int n = 0;
        if (Transport.Instance is { CountingIn: { } run } && run.Kind == kind && applies?.Invoke() != false)
            n = run.Shown(Runtime.Current.Audio.FramesRendered);
        if (n == _shown) return;
        _shown = n;
        if (n > 0) label.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        else if (shownWith != null) label.Text = "";
        shownWith?.SetActive(n > 0);
    }
}
