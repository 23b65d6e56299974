using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>Cropping and silence trimming keep whole frames and every sound.</summary>
public sealed class ClipEditTests
{
    /// <summary>A stereo clip whose left samples are 1, 2, 3, … and right samples −1, −2, −3, ….</summary>
    private static AudioClip Stereo(int frames)
    {
        var d = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            d[2 * i] = i + 1;
            d[2 * i + 1] = -(i + 1);
        }
        return new AudioClip("take", d, 2, 44100);
    }

    [Theory]
    [InlineData(0, 20, 0, 10)]
    [InlineData(3, 9, 1, 4)]    // odd positions fall back to their frame's start
    [InlineData(4, 10, 2, 5)]
    [InlineData(-5, 99, 0, 10)] // held inside the clip
    [InlineData(12, 6, 6, 6)]   // an end before the front gives nothing
    public void Crop_cuts_whole_frames_so_the_channels_never_swap(long front, long end, int firstFrame, int endFrame)
    {
        var c = ClipEdit.Crop(Stereo(10), front, end);
        Assert.Equal((2, 44100, "take"), (c.Channels, c.Frequency, c.Name));
        Assert.Equal(endFrame - firstFrame, c.Frames);
        for (int i = 0; i < c.Frames; i++)
        {
            Assert.Equal(firstFrame + i + 1, c.Data[2 * i]);
            Assert.Equal(-(firstFrame + i + 1), c.Data[2 * i + 1]);
        }
    }

    [Fact]
    public void A_sound_that_starts_on_a_negative_half_wave_keeps_it()
    {
        var clip = new AudioClip("m", new float[] { 0, 0, -0.3f, -0.1f, 0.2f, 0.4f, 0, 0 }, 1, 8000);
        var t = ClipEdit.TrimTrailingSilence(ClipEdit.TrimLeadingSilence(clip));
        Assert.Equal(new[] { -0.3f, -0.1f, 0.2f, 0.4f }, t.Data.ToArray());
    }

    [Fact]
    public void Stereo_silence_is_cut_by_frames_where_either_channel_sounds()
    {
        // Frame 1 sounds only on the right, frame 3 only on the left.
        var clip = new AudioClip("s", new float[] { 0, 0, 0, 0.5f, 0.1f, 0.2f, -0.7f, 0, 0, 0 }, 2, 8000);
        var t = ClipEdit.TrimTrailingSilence(ClipEdit.TrimLeadingSilence(clip));
        Assert.Equal(new[] { 0, 0.5f, 0.1f, 0.2f, -0.7f, 0 }, t.Data.ToArray());
    }

    [Fact]
    public void A_clip_without_sound_and_one_without_silence_come_back_unchanged()
    {
        var silent = new AudioClip("z", new float[6], 2, 8000);
        Assert.Same(silent, ClipEdit.TrimLeadingSilence(silent));
        Assert.Same(silent, ClipEdit.TrimTrailingSilence(silent));
        var full = Stereo(3);
        Assert.Same(full, ClipEdit.TrimLeadingSilence(full));
        Assert.Same(full, ClipEdit.TrimTrailingSilence(full));
    }

    [Fact]
    public void Under_a_threshold_quiet_noise_is_silence_and_the_cuts_still_fall_on_whole_frames()
    {
        const float lsb = 1 / 32767f;
        // Noise around a sound that starts on the right in frame 2 and ends on the left in frame 4.
        var clip = new AudioClip("n", new[] { lsb, -lsb, -lsb, lsb, 0, -0.3f, 0.2f, 0.1f, 0.4f, lsb, -lsb, lsb, lsb, 0 }, 2, 8000);
        var t = ClipEdit.TrimTrailingSilence(ClipEdit.TrimLeadingSilence(clip, 0.001f), 0.001f);
        Assert.Equal(new[] { 0, -0.3f, 0.2f, 0.1f, 0.4f, lsb }, t.Data.ToArray());
        // With no threshold the noise is sound and nothing goes.
        Assert.Same(clip, ClipEdit.TrimLeadingSilence(clip));
        Assert.Equal(-1, ClipEdit.FirstSoundFrame(new AudioClip("q", new[] { lsb, -lsb }, 1, 8000), 0.001f));
    }
}
