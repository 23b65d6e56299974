using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Loudness;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>
/// The loudness meter and the offline measure against EBU Tech 3341-style signals made here: 1 kHz
/// stereo sines at known levels, the gating sequences and the short-term window.
/// </summary>
public class LoudnessMeterTests
{
    private const int Rate = 44100;

    /// <summary>Interleaved stereo: a 1 kHz sine per (seconds, dBFS) segment, the phase running on across segments.</summary>
    private static float[] Tone(params (double Seconds, double Dbfs)[] segments)
    {
        int total = segments.Sum(s => (int)Math.Round(s.Seconds * Rate));
        var x = new float[total * 2];
        int i = 0;
        foreach (var (seconds, db) in segments)
        {
            double a = db <= -200 ? 0 : Math.Pow(10, db / 20);
            int n = (int)Math.Round(seconds * Rate);
            for (int k = 0; k < n; k++, i++)
            {
                float v = (float)(a * Math.Sin(2 * Math.PI * 1000 * i / Rate));
                x[2 * i] = v;
                x[2 * i + 1] = v;
            }
        }
        return x;
    }

    private static LoudnessMeter Feed(float[] x, LoudnessMeter? meter = null, float[]? beforeLimiter = null)
    {
        meter ??= new LoudnessMeter(Rate);
        const int block = 256;
        int frames = x.Length / 2;
        for (int f = 0; f < frames; f += block)
        {
            int n = Math.Min(block, frames - f);
            var span = x.AsSpan(2 * f, 2 * n);
            meter.Process(beforeLimiter == null ? span : beforeLimiter.AsSpan(2 * f, 2 * n), span, n);
        }
        return meter;
    }

    [Theory]
    [InlineData(-23.0)]
    [InlineData(-33.0)]
    [InlineData(-14.0)]
    public void Steady_sine_reads_its_level_on_every_scale(double dbfs)
    {
        var x = Tone((20, dbfs));
        var m = Feed(x);
        Assert.InRange(m.Momentary, dbfs - 0.1, dbfs + 0.1);
        Assert.InRange(m.ShortTerm, dbfs - 0.1, dbfs + 0.1);
        Assert.InRange(m.Integrated, dbfs - 0.1, dbfs + 0.1);
        Assert.InRange(Bs1770.Integrated(x, 2, Rate, loop: false), dbfs - 0.1, dbfs + 0.1);
    }

    public static IEnumerable<object[]> Gating() =>
    [
        // Quiet lead-in and tail 13 LU under the programme: the relative gate leaves them out.
        [new[] { (10.0, -36.0), (60.0, -23.0), (10.0, -36.0) }],
        // Near silence under the absolute gate as well.
        [new[] { (10.0, -72.0), (10.0, -36.0), (60.0, -23.0), (10.0, -36.0), (10.0, -72.0) }],
        // Digital silence around it.
        [new[] { (5.0, -300.0), (20.0, -23.0), (5.0, -300.0) }],
    ];

    [Theory]
    [MemberData(nameof(Gating))]
    public void Integrated_gates_out_what_is_quiet(IEnumerable<(double, double)> segments)
    {
        var x = Tone(segments.ToArray());
        Assert.InRange(Feed(x).Integrated, -23.1, -22.9);
        Assert.InRange(Bs1770.Integrated(x, 2, Rate, loop: false), -23.1, -22.9);
    }

    [Fact]
    public void Short_term_averages_three_seconds_and_momentary_four_hundred_milliseconds()
    {
        // 1.5 s at −20 then 1.5 s at −30: the 3 s window holds both halves' energy; the last 400 ms only the quieter.
        var x = Tone((10, -300), (1.5, -20), (1.5, -30));
        var m = Feed(x);
        double expected = 10 * Math.Log10((Math.Pow(10, -2.0) + Math.Pow(10, -3.0)) / 2);
        Assert.InRange(m.ShortTerm, expected - 0.1, expected + 0.1);
        Assert.InRange(m.Momentary, -30.1, -29.9);
    }

    [Fact]
    public void Mono_counts_on_both_speakers_and_a_loop_as_it_repeats()
    {
        var stereo = Tone((4, -23));
        var mono = new float[stereo.Length / 2];
        for (int i = 0; i < mono.Length; i++) mono[i] = stereo[2 * i];
        Assert.InRange(Bs1770.Integrated(mono, 1, Rate, loop: true), -23.1, -22.9);
        // A loop whose loud part straddles the seam reads the same as one that does not.
        var burst = Tone((1, -20), (2, -40), (1, -20));
        var turned = Tone((2, -20), (2, -40));
        Assert.Equal(Bs1770.Integrated(turned, 2, Rate, loop: true), Bs1770.Integrated(burst, 2, Rate, loop: true), 1);
    }

    [Theory]
    [InlineData(0.25, 0.0)]       // a quarter of the rate at 45°: every sample at 0.707 of the peak
    [InlineData(0.25, -6.0)]
    [InlineData(0.1, -1.0)]
    public void True_peak_finds_the_peak_between_samples(double cyclesPerSample, double peakDb)
    {
        double a = Math.Pow(10, peakDb / 20);
        var x = new float[Rate * 2];
        for (int i = 0; i < Rate; i++) x[2 * i] = x[2 * i + 1] = (float)(a * Math.Sin(2 * Math.PI * cyclesPerSample * i + Math.PI / 4));
        var m = Feed(x);
        // Tech 3341's true-peak tolerance: +0.2 / −0.4 dB.
        Assert.InRange(TruePeak.Db(m.TruePeakMax), peakDb - 0.4, peakDb + 0.2);
        Assert.InRange(TruePeak.Db(TruePeak.Of(x, 2, loop: true)), peakDb - 0.4, peakDb + 0.2);
    }

    /// <summary>
    /// Noise whose level jumps (loud bursts between quiet stretches, so the meter both interpolates
    /// and skips), fed in runs of any length: every reading is the same to the bit, and the highest
    /// true peak is the offline measure's of the same samples.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(1000)]
    [InlineData(3000)]
    [InlineData(int.MaxValue)]
    public void Readings_do_not_depend_on_how_the_output_is_cut_into_blocks(int run)
    {
        var rnd = new Random(3);
        int frames = Rate * 3;
        var x = new float[frames * 2];
        for (int i = 16; i < frames - 16; i++)
        {
            double level = (i / 5000) % 3 == 0 ? 0.9 : 0.05;
            x[2 * i] = (float)(level * (rnd.NextDouble() * 2 - 1));
            x[2 * i + 1] = (float)(level * Math.Sin(i * 0.9));
        }
        var reference = Feed(x);
        var cut = new LoudnessMeter(Rate);
        for (int f = 0; f < frames; f += run)
        {
            int n = Math.Min(run, frames - f);
            cut.Process(x.AsSpan(2 * f, 2 * n), x.AsSpan(2 * f, 2 * n), n);
        }
        Assert.Equal(reference.Momentary, cut.Momentary);
        Assert.Equal(reference.ShortTerm, cut.ShortTerm);
        Assert.Equal(reference.Integrated, cut.Integrated);
        Assert.Equal(reference.TruePeakMax, cut.TruePeakMax);
        Assert.Equal((float)TruePeak.Of(x, 2, loop: false), cut.TruePeakMax);
        Assert.True(float.IsFinite(cut.Integrated) && cut.Integrated < 0);
    }

    [Fact]
    public void The_engine_meters_its_output_only_while_a_reading_is_watched()
    {
        using var rig = AudioTest.Open(Rate);
        var meter = rig.Engine.Loudness;
        var source = rig.Source(AudioTest.Sine(1000, 1, Rate, 0.5f, 2));
        source.Loop = true;
        source.Play();
        rig.Render(Rate);
        Assert.True(float.IsNegativeInfinity(meter.Integrated));
        Assert.Equal(0f, meter.TruePeakMax);

        meter.Watch();
        rig.Render(Rate);
        float steady = meter.Integrated;
        Assert.InRange(steady, -6.3f, -5.7f);       // a −6 dBFS 1 kHz sine on both channels reads −6 LUFS

        // Unwatched, a louder stretch goes by unmeasured; watched again, the readings go on from before.
        meter.Unwatch();
        source.Volume = 1.8f;
        rig.Render(Rate);
        source.Volume = 1f;
        rig.Render(AudioEngine.DefaultBlockFrames);     // the level's ramp back
        meter.Watch();
        rig.Render(Rate);
        Assert.Equal(steady, meter.Integrated, 0.05f);
        Assert.Equal(steady, meter.Momentary, 0.05f);
        Assert.InRange(TruePeak.Db(meter.TruePeakMax), -6.2, -5.8);
        meter.Unwatch();
    }

    [Fact]
    public void Overs_before_the_limiter_are_reported_and_reset_clears_everything()
    {
        var output = Tone((1, -3));
        var before = (float[])output.Clone();
        for (int i = 0; i < before.Length; i++) before[i] *= 2f;    // the mix reached +3 dBFS before the limiter
        var m = Feed(output, beforeLimiter: before);
        Assert.InRange(m.MaxOverDb, 2.9, 3.1);
        Assert.InRange(m.TakeOverDb(), 2.9, 3.1);
        Assert.Equal(0f, m.TakeOverDb());

        m.Reset();
        Feed(Tone((0.5, -300)), m);
        Assert.Equal(0f, m.MaxOverDb);
        Assert.Equal(0f, m.TruePeakMax);
        Assert.True(float.IsNegativeInfinity(m.Integrated));
        Assert.True(float.IsNegativeInfinity(m.Momentary));

        // Under full scale before the limiter: nothing to report.
        Feed(Tone((1, -6)), m);
        Assert.Equal(0f, m.MaxOverDb);
    }

    /// <summary>
    /// The meter's block-form arithmetic against the plain one: each channel through its own
    /// <see cref="KWeighting"/>, the energies summed into 100 ms steps, the 400 ms and 3 s means
    /// newest first, the gates over a list of blocks. Momentary and short-term are the same to the
    /// bit; the integrated reading within its histogram's 0.01 LU; the true peak the offline measure's.
    /// </summary>
    [Theory]
    [InlineData(44100, 256)]
    [InlineData(48000, 1)]
    [InlineData(48000, 4800)]
    [InlineData(96000, 333)]
    public void Block_form_readings_are_the_plain_arithmetic(int rate, int block)
    {
        var rnd = new Random(11);
        int frames = rate * 5 + 123;
        var x = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            double level = i < rate ? 0.01 : (i / (rate / 3)) % 2 == 0 ? 0.8 : 0.2;
            x[2 * i] = (float)(level * Math.Sin(i * 0.07) + 0.05 * (rnd.NextDouble() - 0.5));
            x[2 * i + 1] = (float)(level * (rnd.NextDouble() * 2 - 1));
        }
        var meter = new LoudnessMeter(rate);
        for (int f = 0; f < frames; f += block)
        {
            int n = Math.Min(block, frames - f);
            meter.Process(x.AsSpan(2 * f, 2 * n), x.AsSpan(2 * f, 2 * n), n);
        }

        var c = KWeighting.Coefficients.For(rate);
        KWeighting left = new(c), right = new(c);
        int hop = rate / 10;
        var steps = new List<double>();
        double acc = 0;
        for (int i = 0; i < frames; i++)
        {
            double l = left.Process(x[2 * i]), r = right.Process(x[2 * i + 1]);
            acc += l * l + r * r;
            if ((i + 1) % hop == 0)
            {
                steps.Add(acc / hop);
                acc = 0;
            }
        }
        double Mean(int end, int count)
        {
            double s = 0;
            for (int k = 1; k <= count; k++) s += steps[end - k];
            return s / count;
        }
        Assert.Equal((float)Bs1770.Lufs(Mean(steps.Count, 4)), meter.Momentary);
        Assert.Equal((float)Bs1770.Lufs(Mean(steps.Count, 30)), meter.ShortTerm);
        var blocks = Enumerable.Range(4, steps.Count - 3).Select(end => Mean(end, 4)).Where(b => b >= Bs1770.AbsoluteGate).ToList();
        double relative = blocks.Average() * Bs1770.RelativeGateFactor;
        Assert.InRange(meter.Integrated, Bs1770.Lufs(blocks.Where(b => b >= relative).Average()) - 0.01, Bs1770.Lufs(blocks.Where(b => b >= relative).Average()) + 0.01);
        Assert.Equal((float)TruePeak.Of(x, 2, loop: false), meter.TruePeakMax);
    }
}
