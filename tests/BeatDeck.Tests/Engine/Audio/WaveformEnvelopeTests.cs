using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

public sealed class WaveformEnvelopeTests
{
    /// <summary>Interleaved samples, rate, samples per point, points.</summary>
    [Theory]
    [InlineData(48_000, 48_000, 800, 60)]
    [InlineData(44_100 * 2 * 30, 44_100, 735, 3600)]
    [InlineData(48_000 * 2 * 600, 48_000, 5760, 10_000)]    // ten minutes of stereo
    [InlineData(800 * 9999, 48_000, 800, 9999)]             // exactly at the limit of sixtieths
    [InlineData(800 * 10_000, 48_000, 800, 10_000)]
    [InlineData(1_339_999, 8000, 133, 10_000)]              // rounded down, the runs would make 10,075 points
    [InlineData(100, 48_000, 800, 0)]
    public void Points_are_sixtieths_of_a_second_or_longer_and_never_more_than_ten_thousand(long samples, int rate, long run, int points)
    {
        Assert.Equal(run, WaveformEnvelope.RunLength(samples, rate));
        Assert.Equal(points, WaveformEnvelope.PointCount(samples, rate));
    }

    [Fact]
    public void Each_point_is_the_mean_absolute_value_of_its_run()
    {
        const int rate = 6000; // runs of 100 samples
        var data = new float[250];
        for (int i = 0; i < 100; i++) data[i] = i % 2 == 0 ? 0.5f : -0.5f;
        for (int i = 100; i < 200; i++) data[i] = i < 150 ? -1f : 0f;
        data[220] = 1f; // in the partial run, left out
        var points = WaveformEnvelope.Compute(new AudioClip("e", data, 1, rate));
        Assert.Equal(new[] { 0.5f, 0.5f }, points);
    }
}
