using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>The load-time rate converter, pitch on a group's bus, and loops kept in step at the library's rate.</summary>
public class RateAndPitchTests
{
    /// <summary>A source on <paramref name="clip"/> under a group of the given pitch, on a 44.1 kHz engine.</summary>
    private static AudioSource Pitched(AppRig rig, float pitch, AudioClip clip)
    {
        var mixer = new AudioMixer("Pitched");
        mixer.Master.Pitch = pitch;
        return rig.Source(clip, mixer.Master);
    }

    /// <summary>Everything in <paramref name="x"/> that is not the expected sine, relative to its amplitude, in dB.</summary>
    private static double ResidualDb(ReadOnlySpan<float> x, int from, int to, double amplitude, Func<int, double> expected)
    {
        double e = 0;
        for (int i = from; i < to; i++)
        {
            double d = x[i] - expected(i);
            e += d * d;
        }
        return 10 * Math.Log10(e / (to - from) / (amplitude * amplitude / 2));
    }

    [Theory]
    [InlineData(44_100, 48_000, 1000.0)]
    [InlineData(44_100, 48_000, 19_000.0)]
    [InlineData(48_000, 44_100, 15_000.0)]
    [InlineData(48_000, 44_100, 20_000.0)]
    [InlineData(16_000, 44_100, 440.0)]
    [InlineData(96_000, 44_100, 7_000.0)]
    public void The_converter_keeps_a_tone_and_adds_nothing_audible(int inRate, int outRate, double hz)
    {
        var clip = AudioTest.Sine(hz, 0.5, inRate, 0.5f, channels: 2);
        var o = SampleRateConverter.To(clip, outRate);
        Assert.Equal(outRate, o.Frequency);
        Assert.Equal((int)Math.Round(clip.Frames * (double)outRate / inRate), o.Frames);
        var left = AudioTest.Left(o.Data.ToArray());
        // Output frame k is input time k / outRate: the tone comes out with the same phase.
        double db = ResidualDb(left, 200, left.Length - 200, 0.5, i => 0.5 * Math.Sin(2 * Math.PI * hz * i / outRate));
        Assert.True(db < -90, $"{inRate} to {outRate} Hz, {hz} Hz tone: residual {db:F1} dB");
    }

    [Fact]
    public void A_clip_at_another_rate_is_converted_once_and_reports_positions_in_its_own_frames()
    {
        using var rig = AudioTest.Open(44_100);
        var clip = AudioTest.Sine(1000, 1, 48_000, 0.5f);
        var s = rig.Source(clip);
        s.Play();
        rig.Render(22_050);
        // Positions are the clip's own frames, whatever rate the voice plays it at.
        double seconds = rig.Engine.FramesRendered / 44_100.0;
        Assert.InRange(s.TimeSamples, seconds * 48_000 - 1, seconds * 48_000 + 1);
        var left = AudioTest.Left(rig.Render(4410));
        double db = ResidualDb(left, 0, left.Length, 0.5, i => 0.5 * Math.Sin(2 * Math.PI * 1000 * (22_050 + i) / 44_100.0));
        Assert.True(db < -85, $"residual {db:F1} dB");
    }

    [Theory]
    [InlineData(50f, 0.0)]
    [InlineData(-50f, 0.01)]
    [InlineData(50f, 0.0058049887)]       // frame 256: on a block edge
    [InlineData(300f, 0.123456)]
    [InlineData(-300f, 1.0)]
    [InlineData(-50f, 2.5)]
    public void A_start_under_a_pitched_group_lands_on_its_output_frame(float pitch, double t)
    {
        using var rig = AudioTest.Open(44_100);
        var s = Pitched(rig, pitch, AudioTest.Constant(0.5f, 300_000, rate: 44_100));
        s.PlayScheduled(t);
        var left = AudioTest.Left(rig.Render(44_100 * 3));
        long expected = (long)Math.Round(t * 44_100, MidpointRounding.AwayFromZero);
        // A sound starting on frame T rises through half its level half way from T − 1 to T.
        Assert.InRange(AudioTest.HalfLevelCrossing(left, 0.5f), expected - 1, expected);
        Assert.Equal(0.5f, left[expected + 80], 2);
        Assert.All(left[..Math.Max(0, (int)expected - 80)], v => Assert.True(MathF.Abs(v) < 1e-4f));
    }

    [Theory]
    [InlineData(50f)]
    [InlineData(-50f)]
    [InlineData(-300f)]
    public void A_start_at_the_next_block_under_a_pitched_group_is_not_late(float pitch)
    {
        // The group renders ahead of what it has played; a start that comes for the very next
        // frame still lands on it.
        using var rig = AudioTest.Open(44_100);
        var s = Pitched(rig, pitch, AudioTest.Constant(0.5f, 100_000, rate: 44_100));
        rig.Render(1000);
        long next = rig.Engine.FramesRendered;
        s.PlayScheduled(next / 44_100.0);
        var left = AudioTest.Left(rig.Render(10_000));
        Assert.InRange(1000 + AudioTest.HalfLevelCrossing(left, 0.5f), next - 1, next);
    }

    [Theory]
    [InlineData(50f)]
    [InlineData(-50f)]
    [InlineData(-400f)]
    public void A_pitched_group_plays_its_sources_at_the_factor_and_level(float pitch)
    {
        using var rig = AudioTest.Open(44_100);
        var s = Pitched(rig, pitch, AudioTest.Sine(1000, 4, 44_100, 0.5f, channels: 2));
        s.Play();
        var left = AudioTest.Left(rig.Render(44_100));
        double factor = Math.Pow(10, pitch / 1000);
        var body = left[2000..^2000];
        Assert.Equal(1000 * factor, AudioTest.Frequency(body, 44_100), 0.5);
        Assert.InRange(20 * Math.Log10(AudioTest.Rms(body) / (0.5 / Math.Sqrt(2))), -0.01, 0.01);
    }

    [Fact]
    public void Loops_of_one_and_four_bars_started_together_stay_on_the_same_frame_for_ten_minutes()
    {
        const int rate = 44_100, bar = 94_500;
        using var rig = AudioTest.Open(rate);
        // A click on the first frame of each loop, one on the left, the other on the right.
        var one = new float[bar * 2];
        one[0] = 0.25f;
        var four = new float[4 * bar * 2];
        four[1] = 0.25f;
        var a = rig.Source(new AudioClip("one bar", one, 2, rate));
        var b = rig.Source(new AudioClip("four bars", four, 2, rate));
        a.Loop = b.Loop = true;
        a.PlayScheduled(0.1);
        b.PlayScheduled(0.1);
        long start = (long)Math.Round(0.1 * rate);
        var left = new List<long>();
        var right = new List<long>();
        long total = 10L * 60 * rate + rate;
        for (long f = 0; f < total; f += rate)
        {
            var o = rig.Device.Advance(rate);
            for (int i = 0; i < rate; i++)
            {
                if (o[2 * i] != 0) left.Add(f + i);
                if (o[2 * i + 1] != 0) right.Add(f + i);
            }
        }
        Assert.Equal(Enumerable.Range(0, left.Count).Select(k => start + (long)k * bar), left);
        Assert.Equal(Enumerable.Range(0, right.Count).Select(k => start + 4L * k * bar), right);
        Assert.True(right[^1] >= 10L * 60 * rate - 4 * bar, "the four-bar loop reached the ten-minute mark");
    }
}
