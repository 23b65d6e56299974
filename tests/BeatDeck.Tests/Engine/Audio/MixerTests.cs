/*
 * Plays synthetic constant and sine clips through a small mixer tree and checks the rendered
 * samples against levels and frequencies worked out by hand. Sources feed a child group whose
 * output runs into the master, and most changes go in through exposed parameter names, as a caller
 * of the mixer would make them. Rendered buffers are interleaved stereo, so index 2 * i is the
 * left sample of frame i. Tests that render open a rig of their own, so filter state and meters
 * don't carry over from one to the next.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

public class MixerTests
{
    /// <summary>
    /// Only DrumVol acts on the child group. The other three names act on the master, so a source
    /// routed to Drums shows their effect only through its parent.
    /// </summary>
    private static (AudioMixer Mixer, AudioMixerGroup Drums) TwoLevelMixer()
    {
        var m = new AudioMixer("Test");
        var drums = m.AddGroup("Drums", m.Master);
        m.Expose("DrumVol", drums, MixerValue.Volume);
        m.Expose("MasterVol", m.Master, MixerValue.Volume);
        m.Expose("BassBoost", m.Master, MixerValue.LowShelfGain);
        m.Expose("Pitch", m.Master, MixerValue.Pitch);
        return (m, drums);
    }

    [Fact]
    public void Unknown_or_invalid_parameters_return_false_and_change_nothing()
    {
        var (m, drums) = TwoLevelMixer();
        // A level other than 0 goes in first: the refused writes below try 0 or NaN, so one that
        // got through would show up in the final reads.
        Assert.True(m.SetFloat("DrumVol", -6f));
        Assert.False(m.SetFloat("drumvol", 0f));          // names are case-sensitive
        Assert.False(m.SetFloat("Nope", 0f));
        Assert.False(m.SetFloat("DrumVol", float.NaN));
        Assert.False(m.GetFloat("Nope", out _));
        Assert.True(m.GetFloat("DrumVol", out var v));
        Assert.Equal(-6f, v);
        Assert.Equal(-6f, drums.Volume);
        Assert.Equal(0f, m.Master.Volume);
        Assert.Same(drums, m.FindGroup("Drums"));
        Assert.Null(m.FindGroup("Bass"));
    }

    /// <summary>
    /// The factor is 10^(dB/20), so -6.0206 dB gives 0.5 and the 0.25 clip reads 0.125. At -80 dB
    /// the formula alone gives 0.000025, which already counts as 0 at four decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.0)]
    [InlineData(-6.0206f, 0.5)]
    [InlineData(-80f, 0.0)]
    [InlineData(float.NegativeInfinity, 0.0)]             // what 20·log10(0) gives: silence, not a fault
    public void Group_volume_in_db_scales_the_output(float db, double factor)
    {
        using var rig = AudioTest.Open();
        var (m, drums) = TwoLevelMixer();
        var s = rig.Source(AudioTest.Constant(0.25f, 48_000), drums);
        m.SetFloat("DrumVol", db);
        s.Play();
        var o = rig.Render(1024);
        Assert.Equal(0.25 * factor, o[2 * 600], 4);
    }

    [Fact]
    public void Nested_group_levels_multiply()
    {
        using var rig = AudioTest.Open();
        var (m, drums) = TwoLevelMixer();
        var s = rig.Source(AudioTest.Constant(0.4f, 48_000), drums);
        m.SetFloat("DrumVol", -6.0206f);
        m.SetFloat("MasterVol", -6.0206f);
        s.Play();
        // Index 1200 is the left sample of frame 600. The level there is 0.4 × 0.5 × 0.5 = 0.1,
        // while the drums' own meter stops at 0.4 × 0.5 = 0.2.
        Assert.Equal(0.1, rig.Render(1024)[1200], 4);
        Assert.Equal(0.2f, drums.PeakLevel, 3);        // a group's meter reads its own output, before the master
    }

    [Fact]
    public void A_group_peak_taken_once_covers_every_block_since_the_last_take()
    {
        using var rig = AudioTest.Open();
        var (_, drums) = TwoLevelMixer();
        // A loud block, then quiet ones: the last block alone would read the quiet level.
        var data = new float[48_000];
        Array.Fill(data, 0.1f);
        // The burst fills frames 256 to 511, the second of the four 256-frame stretches rendered
        // below. PeakLevel has moved on to 0.1 by the end, while TakePeak still holds 0.6 and
        // starts again from 0 once read.
        Array.Fill(data, 0.6f, 256, 256);
        rig.Source(new AudioClip("burst", data, 1, 48_000), drums).Play();
        rig.Render(256 * 4);
        Assert.Equal(0.1f, drums.PeakLevel, 3);
        Assert.Equal(0.6f, drums.TakePeak(), 3);
        Assert.Equal(0f, drums.TakePeak());
        rig.Render(256);
        Assert.Equal(0.1f, drums.TakePeak(), 3);
    }

    public static TheoryData<string> LevelChanges => new() { "mute", "volume", "group mute", "group volume" };

    [Theory]
    [MemberData(nameof(LevelChanges))]
    public void Level_changes_are_ramped_without_a_click(string change)
    {
        using var rig = AudioTest.Open();
        var (m, drums) = TwoLevelMixer();
        var s = rig.Source(AudioTest.Constant(0.6f, 96_000), drums);
        s.Play();
        // The voice has to be sounding at its full 0.6 before the change, otherwise the ramp would
        // be mixed up with the start of the sound.
        rig.Render(1000);
        switch (change)
        {
            case "mute": s.Mute = true; break;
            case "volume": s.Volume = 0.1f; break;
            case "group mute": m.SetFloat("DrumVol", -80f); break;
            default: m.SetFloat("DrumVol", -20f); break;
        }
        // A jump to silence would be one step of 0.6. The limit of 0.6 / 128, about 0.0047, forces
        // a full fall to take more than 128 frames. The two partial changes both end at 0.06, just
        // under the 0.07 arrival check, and the first sample near 0.6 shows that the ramp sets out
        // from the old level.
        var o = AudioTest.Left(rig.Render(1024));
        float maxStep = 0;
        for (int i = 1; i < o.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(o[i] - o[i - 1]));
        Assert.True(maxStep < 0.6f / 128, $"step {maxStep}");
        Assert.True(o[^1] < 0.07f);                        // and it did arrive
        Assert.Equal(0.6f, o[0], 2);
    }

    [Fact]
    public void Group_pitch_301_plays_an_octave_up()
    {
        using var rig = AudioTest.Open();
        var (m, drums) = TwoLevelMixer();
        var s = rig.Source(AudioTest.Sine(440, 2, 48_000), drums);
        // Group pitch is logarithmic, with a speed factor of 10^(pitch/1000). 1000 × log10(2) =
        // 301.03 therefore doubles the speed and 440 Hz becomes 880 Hz, although the pitch is set
        // on the master and the source plays into its child.
        m.SetFloat("Pitch", 1000f * MathF.Log10(2f));
        Assert.True(m.GetFloat("Pitch", out var p));
        Assert.Equal(301.03f, p, 1);
        s.Play();
        var o = AudioTest.Left(rig.Render(24_000));
        Assert.Equal(880, AudioTest.Frequency(o[1000..], 48_000), 0);
    }

    [Theory]
    [InlineData(0.5f, 220.0)]
    [InlineData(1.5f, 660.0)]
    public void Source_pitch_and_group_pitch_multiply(float sourcePitch, double expectedHz)
    {
        using var rig = AudioTest.Open();
        var (m, drums) = TwoLevelMixer();
        // The source sits three groups deep with the groups' pitches at their defaults, so the
        // expected tones are 440 × 0.5 = 220 Hz and 440 × 1.5 = 660 Hz.
        var inner = m.AddGroup("Inner", drums);
        var s = rig.Source(AudioTest.Sine(440, 2, 48_000), inner);
        s.Pitch = sourcePitch;
        s.Play();
        var o = AudioTest.Left(rig.Render(24_000));
        Assert.Equal(expectedHz, AudioTest.Frequency(o[1000..], 48_000), 0);
    }

    [Theory]
    [InlineData(60.0, 7.0, 8.5)]
    [InlineData(5000.0, -0.1, 0.1)]
    public void Bass_boost_lifts_the_lows_and_leaves_the_highs(double hz, double minDb, double maxDb)
    {
        // Renders with one boost setting in a fresh rig. Dividing two such levels cancels the
        // clip's amplitude and leaves only the gain of the shelf. At amplitude 0.1 a boost of 8 dB
        // peaks near 0.25, too low for the limiter to touch the result.
        double Level(float boost)
        {
            using var rig = AudioTest.Open();
            var (m, drums) = TwoLevelMixer();
            var s = rig.Source(AudioTest.Sine(hz, 1, 48_000, 0.1f), drums);
            m.SetFloat("BassBoost", boost);
            s.Play();
            var o = rig.Render(48_000);
            return AudioTest.Rms(o.AsSpan(24_000 * 2, 20_000 * 2));   // after the filter settled
        }
        double gain = 20 * Math.Log10(Level(8f) / Level(0f));
        Assert.InRange(gain, minDb, maxDb);
    }

    [Fact]
    public void Switching_the_bass_boost_glides_instead_of_stepping()
    {
        using var rig = AudioTest.Open();
        var (m, _) = TwoLevelMixer();
        var s = rig.Source(AudioTest.Sine(50, 2, 48_000, 0.2f), m.Master);
        s.Play();
        rig.Render(24_000);
        m.SetFloat("BassBoost", 8f);
        // 960 frames are one whole 50 Hz cycle and the last 2400 are two and a half, so both
        // windows contain a crest. Starting from 0.2, the early bound of 0.25 allows about 2 dB of
        // boost, while +7.8 dB gives about 0.49 at the end.
        var o = AudioTest.Left(rig.Render(12_000));
        // Switched in one go, the bass would be ~+8 dB within a couple of milliseconds (a thump).
        Assert.True(o[..960].Max() < 0.25f, $"first 20 ms peak {o[..960].Max()}");
        Assert.True(o[^2400..].Max() > 0.45f);            // and it arrived (+7.8 dB on 50 Hz)
    }

    [Fact]
    public void A_broken_sample_in_one_clip_does_not_silence_its_group_for_good()
    {
        using var rig = AudioTest.Open();
        var (m, drums) = TwoLevelMixer();
        // The boost keeps a filter running on the master. A recursive filter that takes in one NaN
        // holds it in its state and spoils what follows, so the second clip must still be heard
        // after the broken one has ended.
        m.SetFloat("BassBoost", 8f);
        var broken = AudioTest.Constant(0.1f, 1000);
        broken.SetData([float.NaN], 10);
        var bad = rig.Source(broken, drums);
        bad.Play();
        var o = rig.Render(2048);
        Assert.All(o, x => Assert.True(float.IsFinite(x)));
        var good = rig.Source(AudioTest.Constant(0.2f, 48_000), drums);
        good.Play();
        o = rig.Render(4096);
        Assert.True(MathF.Abs(o[^2]) > 0.1f);
    }

    [Fact]
    public void Limiter_is_transparent_below_minus_3_dbfs_and_never_exceeds_full_scale()
    {
        using var rig = AudioTest.Open();
        var quiet = rig.Source(AudioTest.Sine(100, 1, 48_000, 0.7f));
        quiet.Play();
        var o = rig.Render(4800);
        var reference = AudioTest.Sine(100, 0.1, 48_000, 0.7f).Data;
        for (int i = 0; i < 4800; i++) Assert.Equal(reference[i], o[2 * i], 5);

        // The quiet sine is still playing and has completed ten whole cycles, so the three sines
        // line up and would reach 0.7 + 1 + 1 = 2.7 without the limiter.
        var loud = rig.Source(AudioTest.Sine(100, 1, 48_000, 1f));
        var loud2 = rig.Source(AudioTest.Sine(100, 1, 48_000, 1f));
        loud.Play();
        loud2.Play();
        o = rig.Render(9600);
        Assert.All(o, x => Assert.InRange(x, -Limiter.Ceiling, Limiter.Ceiling));
        // Driven hard, it comes out within 0.2 dB of the ceiling (a crest at a block's end may be kept up to 1 dB lower).
        Assert.True(o.Max() > 0.98f * Limiter.Ceiling);
        Assert.InRange(rig.Engine.PeakLevel, 0.89f * Limiter.Ceiling, Limiter.Ceiling);
    }
}
