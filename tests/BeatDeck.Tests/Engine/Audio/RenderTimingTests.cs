/*
 * Checks that starts, ends, restarts and seeks land on the exact output frame, whatever block or
 * render call they fall in. Tests schedule in seconds on the engine's DSP clock, render, and
 * convert the time to a frame at 48 000 per second. Constant clips show where sound begins and
 * stops, and ramp clips also show which clip frame is playing. Where frames were rendered earlier,
 * their count is subtracted to index the newer buffer.
 */
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

public class RenderTimingTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.01)]          // frame 480: inside the second block
    [InlineData(0.0053333)]     // frame 256: exactly on a block edge
    [InlineData(0.00534375)]    // frame 256.5 rounds to 257
    [InlineData(0.123456)]
    [InlineData(1.0)]
    public void Scheduled_start_begins_on_its_frame(double t)
    {
        using var rig = AudioTest.Open();
        var s = rig.Source(AudioTest.Constant(0.5f, 96_000));
        s.PlayScheduled(t);
        Assert.True(s.IsPlaying);
        var out1 = rig.Render(60_000);
        // Half frames round up: 0.00534375 × 48 000 is 256.5, expected at 257. The default
        // rounding mode would go to the even 256 and fail that case.
        long expected = (long)Math.Round(t * 48_000, MidpointRounding.AwayFromZero);
        Assert.Equal(expected, AudioTest.FirstSound(out1));
        Assert.Equal(0.5f, out1[2 * expected], 5);
        Assert.Equal(0.5f, out1[2 * expected + 1], 5);
    }

    [Fact]
    public void Scheduled_start_in_a_later_call_still_lands_on_its_frame()
    {
        using var rig = AudioTest.Open();
        rig.Render(1000);                      // not a whole number of blocks: the device keeps a remainder
        // Ramp frame n holds (n + 1) / 100 000, so even frame 0 is non-zero and is not mistaken
        // for silence.
        var s = rig.Source(AudioTest.Ramp(10_000));
        double t = rig.Engine.DspTime + 0.05;  // the look-ahead a sequencer uses
        s.PlayScheduled(t);
        var out1 = rig.Render(5000);
        // The buffer starts at engine frame 1000, so that much is taken off the absolute frame.
        long frame = (long)Math.Round(t * 48_000) - 1000;
        Assert.Equal(frame, AudioTest.FirstSound(out1));
        // The first sounding frame is clip frame 0, the next one clip frame 1.
        Assert.Equal(1e-5f, out1[2 * frame], 7);
        Assert.Equal(2e-5f, out1[2 * frame + 2], 7);
    }

    [Theory]
    [InlineData(0.02, 0.05)]
    [InlineData(0.0, 0.0031)]
    public void Scheduled_end_cuts_on_its_frame(double start, double end)
    {
        using var rig = AudioTest.Open();
        var s = rig.Source(AudioTest.Constant(0.5f, 96_000));
        s.PlayScheduled(start);
        s.SetScheduledEndTime(end);
        var out1 = rig.Render(4800);
        // The end frame itself is already silent. An end at 0.0031 s is 148.8 frames, rounded to
        // 149, so frame 148 is the last one heard.
        long endFrame = (long)Math.Round(end * 48_000);
        Assert.Equal(0.5f, out1[2 * (endFrame - 1)], 5);
        Assert.Equal(0f, out1[2 * endFrame]);
        Assert.Equal(-1, AudioTest.FirstSound(out1[(2 * (int)endFrame)..]));
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Start_now_then_end_scheduled_plays_from_the_start_for_that_long()
    {
        using var rig = AudioTest.Open();
        rig.Render(700);
        var s = rig.Source(AudioTest.Ramp(96_000));
        s.Play();
        double t = rig.Engine.DspTime;
        // Scheduling at the current time right after Play must leave a single run from clip frame
        // 0, not two overlapping or joined ones.
        s.PlayScheduled(t);
        s.SetScheduledEndTime(t + 0.25);
        var out1 = rig.Render(48_000);
        // 700 frames stop inside a block, so the start is searched for instead of being assumed at
        // frame 0.
        int first = AudioTest.FirstSound(out1);
        Assert.Equal(1e-5f, out1[2 * first], 7);
        int sounding = 0;
        for (int i = 0; i < out1.Length / 2; i++) if (out1[2 * i] != 0) sounding++;
        // 0.25 s at 48 000 is 12 000 frames. Counting non-zero samples works because no ramp frame
        // is zero.
        Assert.Equal(12_000, sounding);
    }

    [Fact]
    public void A_restart_scheduled_on_a_playing_source_comes_even_after_its_clip_ran_out()
    {
        using var rig = AudioTest.Open();
        var s = rig.Source(AudioTest.Constant(0.5f, 1000));
        s.Play();
        s.PlayScheduled(0.1);                  // frame 4800, long after the 1000-frame clip ends
        var o = rig.Render(9600);
        Assert.Equal(0.5f, o[2 * 999], 5);
        Assert.Equal(-1, AudioTest.FirstSound(o[(2 * 1000)..(2 * 4800)]));
        Assert.Equal(0.5f, o[2 * 4800], 5);
        // The second run starts at 4800 and the clip is 1000 frames long, so 5800 is the first
        // silent frame.
        Assert.Equal(0f, o[2 * 5800]);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_scheduled_restart_of_a_playing_source_keeps_it_playing_until_then()
    {
        using var rig = AudioTest.Open();
        var s = rig.Source(AudioTest.Ramp(20_000));
        s.Play();
        rig.Render(512);
        s.PlayScheduled(0.05);                 // frame 2400
        Assert.True(s.IsPlaying);
        var o = rig.Render(4000);                // engine frames 512 .. 4511
        // Turns an engine frame into a buffer index, then a ramp value back into its clip frame:
        // engine frame 2399 reads 0.024, which is 2400 - 1 = 2399.
        int ClipFrame(int engineFrame) => (int)Math.Round(o[2 * (engineFrame - 512)] * 100_000) - 1;
        Assert.Equal(2399, ClipFrame(2399));
        Assert.Equal(0, ClipFrame(2400));
        Assert.Equal(1, ClipFrame(2401));
    }

    [Fact]
    public void A_position_set_while_a_start_is_pending_is_where_it_begins()
    {
        using var rig = AudioTest.Open();
        var s = rig.Source(AudioTest.Ramp(20_000));
        s.PlayScheduled(0.02);                 // frame 960
        rig.Render(256);
        // The seek moves the position in the clip, not the pending start time: sound still begins
        // at engine frame 960, but from clip frame 5000.
        s.TimeSamples = 5000;
        Assert.Equal(5000, s.TimeSamples);
        var o = rig.Render(2048);              // engine frames 256 .. 2303
        Assert.Equal(960 - 256, AudioTest.FirstSound(o));
        Assert.Equal(5000, (int)Math.Round(o[2 * (960 - 256)] * 100_000) - 1);
    }

    [Fact]
    public void A_time_already_past_starts_at_the_next_block()
    {
        using var rig = AudioTest.Open();
        // 2560 is ten whole blocks, so nothing is left over and the next block opens the next
        // buffer. The requested time is frame 48, long gone.
        rig.Render(2560);
        var s = rig.Source(AudioTest.Constant(0.5f, 48_000));
        s.PlayScheduled(0.001);
        var out1 = rig.Render(512);
        Assert.Equal(0, AudioTest.FirstSound(out1));
    }

    [Fact]
    public void Dsp_clock_counts_rendered_frames()
    {
        using var rig = AudioTest.Open();
        Assert.Equal(0, rig.Engine.DspTime);
        rig.Render(256 * 10);
        Assert.Equal(2560 / 48_000.0, rig.Engine.DspTime, 12);
        Assert.Equal(2560 / 48_000.0, AudioSettings.DspTime, 12);
        Assert.Equal(48_000, AudioSettings.OutputSampleRate);
    }
}
