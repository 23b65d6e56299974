using BeatDeck.Desktop.Sdl;

namespace BeatDeck.Tests.Desktop;

/// <summary>
/// The window's frames: at once for a press, at the display's rate while the user handles it,
/// 30 a second while only playback moves, a slow tick when nothing changes and nothing plays.
/// </summary>
public class FramePacerTests
{
    private const double Display = 1.0 / 60;

    // A pacer that ran `still` unchanged frames (or changing ones), the last at t = 10 s, no input for a long time.
    private static FramePacer After(bool changed, bool keepsTime, bool steady = false, int frames = 20)
    {
        var p = new FramePacer(60);
        for (int i = frames; i > 0; i--) p.Framed(10 - i * 0.1 + 0.1, changed, keepsTime, steady);
        return p;
    }

    [Theory]
    // changed, keeps time, steady (script or text field), expected period
    [InlineData(false, false, false, FramePacer.IdlePeriod)]       // still and quiet: the slow tick
    [InlineData(false, true, false, FramePacer.PlaybackPeriod)]    // still, but a clock schedules ahead
    [InlineData(true, false, false, FramePacer.PlaybackPeriod)]    // something animates on its own
    [InlineData(true, true, false, FramePacer.PlaybackPeriod)]     // meters and playheads
    [InlineData(false, false, true, Display)]                      // a script or a focused field: every frame
    public void The_period_follows_what_the_screen_and_the_sound_do(bool changed, bool keepsTime, bool steady, double period)
    {
        var p = After(changed, keepsTime, steady);
        Assert.Equal(period, p.Period(10), 9);
        Assert.Equal(10 + period, p.NextFrameAt(10), 9);
    }

    [Fact]
    public void A_press_runs_a_frame_at_once_and_the_display_rate_holds_a_while_after_input()
    {
        var p = After(changed: false, keepsTime: false);
        Assert.Equal(10 + FramePacer.IdlePeriod, p.NextFrameAt(10.01), 9);

        p.Input(10.02, press: true);
        Assert.Equal(10.02, p.NextFrameAt(10.02), 9);               // not at the next tick, now
        p.Framed(10.02, changed: true, keepsTime: true, steady: false);
        Assert.Equal(10.02 + Display, p.NextFrameAt(10.03), 9);
        Assert.Equal(10.02 + Display, p.NextFrameAt(10.02 + FramePacer.InteractionHold - 0.01), 9);
        Assert.Equal(10.02 + FramePacer.PlaybackPeriod, p.NextFrameAt(10.02 + FramePacer.InteractionHold + 0.01), 9);

        // A pointer moving is taken at the paced frame, not at once.
        p.Input(11.5, press: false);
        Assert.Equal(10.02 + Display, p.NextFrameAt(11.5), 9);
    }

    [Fact]
    public void Only_a_run_of_unchanged_frames_slows_to_the_tick_and_one_change_ends_it()
    {
        var p = new FramePacer(60);
        for (int i = 0; i < FramePacer.StillFrames - 1; i++) p.Framed(10 + i, changed: false, keepsTime: false, steady: false);
        Assert.Equal(FramePacer.PlaybackPeriod, p.Period(100), 9);
        p.Framed(20, changed: false, keepsTime: false, steady: false);
        Assert.Equal(FramePacer.IdlePeriod, p.Period(100), 9);
        p.Framed(21, changed: true, keepsTime: false, steady: false);
        Assert.Equal(FramePacer.PlaybackPeriod, p.Period(100), 9);
    }

    [Theory]
    [InlineData(144, 1.0 / 144, 1.0 / 30)]
    [InlineData(60, 1.0 / 60, 1.0 / 30)]
    [InlineData(24, 1.0 / 60, 1.0 / 30)]   // a rate the display cannot have: taken as 60
    public void Frames_follow_the_display_rate_while_the_user_acts(double hz, double interacting, double playing)
    {
        var p = new FramePacer(hz);
        p.Framed(1, changed: true, keepsTime: true, steady: false);
        Assert.Equal(playing, p.Period(100), 9);
        p.Input(1, press: false);
        Assert.Equal(interacting, p.Period(1.1), 9);
    }

    /// <summary>The clocks place their starts 50 ms ahead, frame by frame: while anything keeps time no wait may be longer.</summary>
    [Fact]
    public void While_something_keeps_time_no_gap_between_frames_reaches_the_clocks_look_ahead()
    {
        foreach (bool changed in new[] { false, true })
        {
            var p = After(changed, keepsTime: true, frames: 50);
            Assert.True(p.Period(1000) < 0.05);
        }
    }
}
