namespace BeatDeck.Desktop.Sdl;

/// <summary>
/// When the window's next frame is due, so the loop can wait on events in between instead of
/// drawing at the display's rate all the time:
/// <list type="bullet">
/// <item>a press (key, button, finger) runs a frame at once, so a note starts at the next audio block;</item>
/// <item>while the user handles the window (and a little after), or a script or text field needs it, frames follow the display;</item>
/// <item>otherwise, while the screen changes or sound plays, 30 a second: enough for meters and playheads,
/// and well inside the 50 ms the clocks schedule ahead;</item>
/// <item>once nothing has changed for a few frames and nothing plays, a slow tick, for timers and work finishing in the background.</item>
/// </list>
/// Times are seconds on any steady clock.
/// </summary>
internal sealed class FramePacer
{
    public const double PlaybackPeriod = 1.0 / 30;
    public const double IdlePeriod = 0.1;
    /// <summary>How long after the last input frames keep the display's rate (an animation a click started).</summary>
    public const double InteractionHold = 1.0;
    /// <summary>Unchanged frames before the slow tick.</summary>
    public const int StillFrames = 8;

    private double _displayPeriod;
    private double _lastFrame = double.NegativeInfinity;
    private double _lastInput = double.NegativeInfinity;
    private int _still;
    private bool _urgent = true;
    private bool _steady, _keepsTime;

    public FramePacer(double displayHz) => DisplayHz = displayHz;

    /// <summary>The display's refresh rate (anything under 30 counts as 60).</summary>
    public double DisplayHz
    {
        get => 1 / _displayPeriod;
        set => _displayPeriod = 1 / (value >= 30 ? value : 60);
    }

    /// <summary>Input arrived: <paramref name="press"/> for what may start a sound or needs an answer now (a press, a release, the window exposed).</summary>
    public void Input(double now, bool press)
    {
        _lastInput = now;
        if (press) _urgent = true;
    }

    /// <summary>
    /// A frame ran at <paramref name="now"/>: whether it changed the screen, whether something keeps
    /// time (sound, a clock, a capture), and whether something needs every frame (a script, a focused field).
    /// </summary>
    public void Framed(double now, bool changed, bool keepsTime, bool steady)
    {
        _lastFrame = now;
        _urgent = false;
        _still = changed ? 0 : Math.Min(_still + 1, StillFrames);
        _keepsTime = keepsTime;
        _steady = steady;
    }

    /// <summary>The time between frames from now on.</summary>
    public double Period(double now)
    {
        if (_steady || now - _lastInput < InteractionHold) return _displayPeriod;
        if (_still >= StillFrames && !_keepsTime) return IdlePeriod;
        return Math.Max(PlaybackPeriod, _displayPeriod);
    }

    /// <summary>When the next frame should run (at or before <paramref name="now"/>: run it now).</summary>
    public double NextFrameAt(double now) => _urgent ? now : _lastFrame + Period(now);
}
