/*
 * Checks when a clip change on an audio source takes effect, by rendering ramp clips and reading
 * the position back from the sample values. Frame k of a ramp sounds as (k + 1) / 100,000, so one
 * sample shows which frame was played. A looping source holds a swap as pending until its
 * scheduled frame is rendered; a source that is not playing, a Stop or a newly set Clip settles
 * the matter earlier.
 */
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

public class ClipSwapTests
{
    private const int Rate = 44_100;

    [Theory]
    [InlineData(1500, 500)]     // inside a block
    [InlineData(1536, 536)]     // on a block edge
    [InlineData(3999, 999)]     // the last frame of a pass
    public void Swap_lands_on_its_frame_at_the_same_share_of_the_new_clip(long swapFrame, int oldPosition)
    {
        using var rig = AudioTest.Open(Rate);
        var a = AudioTest.Ramp(1000, Rate);
        var b = AudioTest.Ramp(2000, Rate);
        var s = rig.Source(a);
        s.Loop = true;
        s.PlayScheduled(0);
        rig.Render(512);
        s.SwapClipAt(b, swapFrame / (double)Rate);
        Assert.Same(a, s.Clip);
        Assert.True(s.SwapPending);
        var left = AudioTest.Left(rig.Render(6000));
        // The first 512 frames were rendered before the swap was asked for, so frame 1500 of the
        // timeline is index 988 here.
        int at = (int)swapFrame - 512;
        // The frame before the swap still plays the old clip: for 1500 that is position 499, which
        // sounds as 500 / 100,000.
        Assert.Equal(oldPosition / 100_000f, left[at - 1], 7);
        // Half way through the 1000-frame pass is half way through the 2000-frame one.
        int newPosition = 2 * oldPosition;
        Assert.Equal((newPosition + 1) / 100_000f, left[at], 7);
        Assert.Equal((newPosition + 2) / 100_000f, left[at + 1], 7);
        Assert.Same(b, s.Clip);
        Assert.False(s.SwapPending);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Stopped_source_or_stop_before_the_frame_takes_the_clip_at_once()
    {
        using var rig = AudioTest.Open(Rate);
        var a = AudioTest.Ramp(1000, Rate);
        var b = AudioTest.Ramp(2000, Rate);
        var s = rig.Source(a);
        // The source has never played, so there is no playback to wait for and the given time does
        // not matter.
        s.SwapClipAt(b, 1.0);
        Assert.Same(b, s.Clip);

        s.Loop = true;
        s.Play();
        rig.Render(512);
        // One second is 44,100 frames, far past the 512 rendered, so the swap is still waiting
        // when Stop comes.
        s.SwapClipAt(a, 1.0);
        s.Stop();
        Assert.Same(a, s.Clip);
        s.Play();
        var left = AudioTest.Left(rig.Render(2048));
        Assert.Equal(1 / 100_000f, left[0], 7);
        Assert.Equal(1000 / 100_000f, left[999], 7);
        Assert.Equal(1 / 100_000f, left[1000], 7);     // a's 1000 frames, not b's 2000
    }

    [Fact]
    public void A_clip_set_while_a_swap_waits_replaces_the_swap()
    {
        using var rig = AudioTest.Open(Rate);
        var a = AudioTest.Ramp(1000, Rate);
        var b = AudioTest.Ramp(2000, Rate);
        var c = AudioTest.Constant(0.25f, 3000, 1, Rate);
        var s = rig.Source(a);
        s.Loop = true;
        s.Play();
        rig.Render(512);
        s.SwapClipAt(b, 2000 / (double)Rate);
        s.Clip = c;
        // These frames run from 512 to 4607, past the swap's frame 2000, so a swap that had
        // survived would be heard as b's ramp.
        var left = AudioTest.Left(rig.Render(4096));
        Assert.All(left[256..], v => Assert.Equal(0.25f, v, 6));
        Assert.Same(c, s.Clip);
    }
}
