/*
 * Checks how clips are read at a rate other than their own: pitch, level, channel layout and the
 * interpolation itself. The sine tests measure the rendered output, while the comparison test
 * renders one signal as mono, stereo and three-channel clips and expects matching samples. The
 * last test calls Resampler.Hermite directly with hand-worked values.
 */
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

public class RenderResampleTests
{
    [Theory]
    [InlineData(44_100, 48_000, 1000.0)]
    [InlineData(44_100, 48_000, 12_000.0)]
    [InlineData(22_050, 48_000, 440.0)]
    [InlineData(48_000, 44_100, 3000.0)]
    public void Resampling_keeps_a_sines_frequency_and_level(int clipRate, int deviceRate, double hz)
    {
        using var rig = AudioTest.Open(deviceRate);
        var s = rig.Source(AudioTest.Sine(hz, 1, clipRate, 0.5f));
        s.Play();
        var o = AudioTest.Left(rig.Render(deviceRate / 2));
        // A thousand frames are cut from both ends so that the edges of the render do not disturb
        // the frequency and level readings.
        var body = o[1000..^1000];
        Assert.Equal(hz, AudioTest.Frequency(body, deviceRate), hz / 2000);
        // Cubic interpolation rolls off a little near the top of the band: within 1 dB.
        Assert.InRange(20 * Math.Log10(AudioTest.Rms(body) / (0.5 / Math.Sqrt(2))), -1.0, 0.05);
    }

    [Fact]
    public void Stereo_clips_keep_their_channels_and_mono_clips_play_on_both()
    {
        using var rig = AudioTest.Open();
        var stereo = new AudioClip("lr", [0.1f, -0.2f, 0.1f, -0.2f, 0.1f, -0.2f, 0.1f, -0.2f], 2, 48_000);
        rig.Source(stereo).Play();
        var o = rig.Render(256);
        // Output is interleaved, so indexes 2 and 3 are the left and right samples of frame 1.
        Assert.Equal(0.1f, o[2], 5);
        Assert.Equal(-0.2f, o[3], 5);

        using var rig2 = AudioTest.Open();
        rig2.Source(AudioTest.Constant(0.3f, 100)).Play();
        o = rig2.Render(256);
        Assert.Equal(o[20], o[21]);
        Assert.Equal(0.3f, o[21], 5);
    }

    /// <summary>
    /// Clip frames per output frame are pitch × 44 100 / 48 000: 1.7 gives 1.56, and 1.75 gives
    /// 1.61, just past the windowed limit.
    /// </summary>
    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.73f)]
    [InlineData(1.7f)]     // 1.56 clip frames per output frame: the widest the windowed path takes
    [InlineData(1.75f)]
    [InlineData(2.9f)]
    public void Stereo_and_mono_clips_of_the_same_signal_render_alike_while_the_volume_moves(float pitch)
    {
        // Mono and stereo clips take different vector paths, and a three-channel clip the plain
        // one: each checks the others.
        var mono = AudioTest.Sine(1234, 1, 44_100, 0.5f);
        var stereo = AudioTest.Sine(1234, 1, 44_100, 0.5f, channels: 2);
        float[] Play(AudioClip clip)
        {
            using var rig = AudioTest.Open();
            var s = rig.Source(clip);
            s.Pitch = pitch;
            s.Play();
            var o = new List<float>(rig.Render(777));
            // The volume changes between two renders while the clip is still running, so the
            // second render includes the move from full level to 0.2.
            s.Volume = 0.2f;
            o.AddRange(rig.Render(3000));
            return o.ToArray();
        }
        var a = Play(mono);
        var b = Play(stereo);
        var c = Play(AudioTest.Sine(1234, 1, 44_100, 0.5f, channels: 3));
        for (int i = 0; i < a.Length; i++)
        {
            Assert.True(MathF.Abs(a[i] - c[i]) < 2e-6f, $"mono, sample {i}: {a[i]} vs {c[i]}");
            Assert.True(MathF.Abs(b[i] - c[i]) < 2e-6f, $"stereo, sample {i}: {b[i]} vs {c[i]}");
        }
    }

    [Fact]
    public void Hermite_passes_through_the_samples_and_is_exact_on_straight_lines()
    {
        // The result lies between the second and third arguments: fraction 0 gives the second,
        // fraction 1 the third. The outer two only shape the curve, so 9 and -7 below must not
        // shift the end point.
        Assert.Equal(2f, Resampler.Hermite(1f, 2f, 3f, 4f, 0f));
        Assert.Equal(2.5f, Resampler.Hermite(1f, 2f, 3f, 4f, 0.5f));
        Assert.Equal(2.25f, Resampler.Hermite(1f, 2f, 3f, 4f, 0.25f), 6);
        Assert.Equal(3f, Resampler.Hermite(9f, 3f, 3f, -7f, 1f), 6);
    }
}
