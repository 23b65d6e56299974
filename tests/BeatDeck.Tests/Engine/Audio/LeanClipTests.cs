/*
 * Checks clips that hold 16-bit samples, made by AudioClip.FromPcm16 or AudioClip.Lean.
 * SampleBytes serves as the gauge of what a clip holds: it must stay put during plain playback and
 * grow once Data is read. Further tests cover playback at another pitch, the rounding in ToPcm16
 * and what Lean returns for a clip that is already lean.
 */
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>Clips held as 16-bit samples only: what they play, and when their floats get made.</summary>
public class LeanClipTests
{
    private static AudioClip Lean(int frames, int channels)
    {
        var pcm = new short[frames * channels];
        // Steps through the 16-bit range in scattered order: sample 0 is -32768, sample 1 is
        // -24849. The factor is odd, so no value repeats within 65536 samples.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)((i * 7919 % 65536) - 32768);
        return AudioClip.FromPcm16("lean", pcm, channels, 44_100);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_lean_clip_plays_its_16_bit_samples_at_unity_without_making_floats(int channels)
    {
        using var rig = AudioTest.Open(44_100);
        var clip = Lean(5000, channels);
        long lean = clip.SampleBytes;
        var s = rig.Source(clip);
        s.Volume = 0.5f;
        s.Play();
        var o = rig.Render(4000);
        // Must come before Data is read, because that read makes the floats and raises the count.
        Assert.Equal(lean, clip.SampleBytes);               // played from the 16-bit samples alone
        var data = clip.Data;                                // now the floats exist
        for (int f = 0; f < 4000; f++)
        {
            Assert.Equal(0.5f * data[f * channels], o[2 * f], 6);
            // Picks the right-hand sample: index 1 of a stereo frame, and index 0 again for mono,
            // which sounds on both sides.
            Assert.Equal(0.5f * data[f * channels + channels - 1], o[2 * f + 1], 6);
        }
        // The 16-bit samples stay beside the floats, 2 + 4 bytes a sample: 10,000 bytes become
        // 30,000 for 5000 mono frames.
        Assert.Equal(3 * lean, clip.SampleBytes);
    }

    [Fact]
    public void A_lean_clip_under_a_pitch_of_its_own_gets_its_floats_and_the_pitch()
    {
        using var rig = AudioTest.Open(44_100);
        var sine = AudioTest.Sine(1000, 1, 44_100, 0.5f);
        var s = rig.Source(AudioClip.Lean(sine));
        s.Pitch = 1.5f;
        s.Play();
        var left = AudioTest.Left(rig.Render(20_000));
        // 1000 Hz at pitch 1.5 is 1500 Hz, measured without the first and last 1000 frames.
        Assert.Equal(1500, AudioTest.Frequency(left[1000..^1000], 44_100), 1.0);
    }

    /// <summary>
    /// The reference for ToPcm16. Ties go to the even step, so 0.5, 1.5 and 2.5 steps give 0, 2 and
    /// 2; 1.0 would be 32768 and is clamped to 32767.
    /// </summary>
    private static short One(float x) => (short)Math.Clamp(MathF.Round(x * 32768f), -32768f, 32767f);

    [Fact]
    public void EverySampleRoundsAndClampsAsOneAtATime()
    {
        var rng = new Random(3);
        // Ties either way of even, full scale and past it, tiny values, both signs; then noise.
        var edge = new[] { 0.5f / 32768, 1.5f / 32768, 2.5f / 32768, -0.5f / 32768, -1.5f / 32768, 1f, -1f, 1.2f, -1.2f, 32767.5f / 32768, -32768.5f / 32768, 0f, -0f, 1e-9f };
        // 1014 samples are no multiple of 4, 8 or 16, so a conversion done in such groups has a
        // remainder to handle too.
        var x = edge.Concat(Enumerable.Range(0, 1000).Select(_ => (float)(rng.NextDouble() * 2.4 - 1.2))).ToArray();
        var o = new short[x.Length];
        AudioClip.ToPcm16(x, o, x.Length);
        for (int i = 0; i < x.Length; i++) Assert.True(One(x[i]) == o[i], $"sample {i} ({x[i]}): {o[i]}, one at a time {One(x[i])}");
    }

    [Fact]
    public void ALeanClipIsItsOwnLeanCopy()
    {
        var clip = AudioClip.FromPcm16("x", [1, -2, 3, -4], 2, 44100);
        Assert.Same(clip, AudioClip.Lean(clip));
        var floats = new AudioClip("y", [0.25f, -0.5f], 1, 44100);
        Assert.NotSame(floats, AudioClip.Lean(floats));
    }
}
