/*
 * Renders looping clips through a mixer whose master carries a OneKnobFilter and checks the output
 * by level, exact samples, largest step and allocated bytes. Filtered wires clip, source and mixer
 * to a rig, and Tones makes the clip. The tests then set the exposed parameter "F" and render on,
 * so each render continues where the last one stopped and the order of calls matters. The later
 * tests cover the knob on the master strip, its label, and the rules for adding and exposing an
 * effect slot.
 */
using BeatDeck.App.Mixer;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;
using BeatDeck.Tests.Engine.Audio;
using Xunit.Abstractions;

using BeatDeck.Tests.App.Layers;

namespace BeatDeck.Tests.App.Mixer;

/// <summary>The master's one-knob filter: what it passes, that its centre is no filter at all, that moving it never clicks, and its knob.</summary>
public sealed class MasterFilterTests(ITestOutputHelper output)
{
    private const int Rate = 48_000;

    /// <summary>A mixer whose master carries the filter, a looping clip playing into it; the filter's parameter is "F".</summary>
    private static AudioMixer Filtered(AppRig rig, AudioClip clip, bool withFilter = true)
    {
        var m = new AudioMixer("Filter test");
        // Without the filter the rest of the graph stays the same, which gives the dry reference
        // for the sample-by-sample comparison.
        if (withFilter)
        {
            var filter = new OneKnobFilter();
            m.Master.AddEffect(filter);
            // The last argument is the index of the filter's parameter, counted from 0.
            m.Expose("F", filter, 0);
        }
        var s = rig.Source(clip, m.Master);
        s.Loop = true;
        s.Play();
        return m;
    }

    /// <summary>
    /// Sums one sine of amplitude 0.2 per frequency into a one-second clip, so the four-tone clip
    /// cannot exceed 0.8.
    /// </summary>
    private static AudioClip Tones(params double[] hz)
    {
        // A whole number of cycles of each, so the loop is seamless.
        var data = new float[Rate];
        for (int i = 0; i < data.Length; i++)
            foreach (var f in hz) data[i] += (float)(0.2 * Math.Sin(2 * Math.PI * f * i / Rate));
        return new AudioClip("tones", data, 1, Rate);
    }

    /// <summary>
    /// Compares one tone's level before and after the knob moves. The tone must be one of the four
    /// in the clip, or the dry level is no basis for a ratio. A bound of -25 dB means that at most
    /// about 0.056 of the amplitude is left.
    /// </summary>
    [Theory]
    [InlineData(-0.5, 60, -0.5, 0.5)]       // low-pass at about 1.7 kHz
    [InlineData(-0.5, 8000, -99, -25)]
    [InlineData(-1.0, 1000, -99, -30)]       // low-pass at 150 Hz
    [InlineData(0.5, 60, -99, -25)]          // high-pass at 400 Hz
    [InlineData(0.5, 5000, -0.5, 0.5)]
    [InlineData(1.0, 1000, -99, -30)]        // high-pass at 8 kHz
    [InlineData(0.02, 60, -0.5, 0.5)]        // just off centre: all but transparent
    [InlineData(-0.02, 8000, -0.5, 0.5)]
    public void EachSideFiltersItsEndOfTheBand(double position, double hz, double minDb, double maxDb)
    {
        using var rig = AudioTest.Open(Rate);
        var m = Filtered(rig, Tones(60, 1000, 5000, 8000));
        // This half second is dropped, which keeps the start of playback out of the dry
        // measurement.
        rig.Render(Rate / 2);
        double dry = MixerScreen.Amplitude(AudioTest.Left(rig.Render(Rate / 2)), hz);
        Assert.True(m.SetFloat("F", (float)position));
        rig.Render(Rate / 2);    // the glide and the filter's own settling
        double wet = MixerScreen.Amplitude(AudioTest.Left(rig.Render(Rate / 2)), hz);
        double db = MixerScreen.Db(wet / dry);
        output.WriteLine($"filter {position:+0.00;-0.00}: {hz} Hz at {db:+0.0;-0.0} dB (cutoff {OneKnobFilter.Cutoff(position):F0} Hz)");
        Assert.InRange(db, minDb, maxDb);
    }

    [Fact]
    public void TheCentreIsNoFilterAtAllBeforeAndAfterASweep()
    {
        using var plainRig = AudioTest.Open(Rate);
        Filtered(plainRig, Tones(60, 5000), withFilter: false);
        // Two seconds cover what the filtered rig renders in its three parts: 0.5 s before the
        // sweep, 0.5 s at -0.7 and 1 s after the return.
        var plain = plainRig.Render(Rate * 2);

        using var rig = AudioTest.Open(Rate);
        var m = Filtered(rig, Tones(60, 5000));
        var before = rig.Render(Rate / 2);
        m.SetFloat("F", -0.7f);
        rig.Render(Rate / 2);
        m.SetFloat("F", 0f);
        var after = rig.Render(Rate);
        Assert.Equal(plain.AsSpan(0, before.Length).ToArray(), before);
        // Once back at the centre and settled the filter is out of the chain: the dry samples exactly.
        int settled = Rate / 2;
        // Offsets count samples, two per frame. The last part starts at frame 48,000, which is
        // sample 96,000, and its first 24,000 frames are skipped, so the comparison begins at
        // sample 144,000 of the plain run.
        Assert.Equal(plain.AsSpan(Rate * 2 + settled * 2, after.Length - settled * 2).ToArray(), after.AsSpan(settled * 2).ToArray());
    }

    [Fact]
    public void JumpingTheKnobEndToEndNeverStepsMoreThanTheMusic()
    {
        using var rig = AudioTest.Open(Rate);
        var m = Filtered(rig, Tones(110, 440, 1500));
        var dry = AudioTest.Left(rig.Render(Rate / 4));
        double music = MixerScreen.MaxStep(dry);
        // The blocks are joined into one run, so that a jump at the seam where the parameter
        // changes is measured too.
        var heard = new List<float>();
        foreach (var to in new[] { -1f, 1f, 0f, 0.6f, -0.3f, 0f })
        {
            m.SetFloat("F", to);
            heard.AddRange(AudioTest.Left(rig.Render(Rate / 10)));
        }
        double largest = MixerScreen.MaxStep(heard.ToArray());
        output.WriteLine($"largest step while jumping the knob {largest:F4}, in the dry music {music:F4}");
        // The music's own largest step is the yardstick, with 10 % of room.
        Assert.True(largest <= music * 1.1, $"the filter stepped {largest:F4}, the music at most {music:F4}");
    }

    [Fact]
    public void TheFilterRendersWithoutAllocatingWhileMovingAndSettled()
    {
        using var rig = AudioTest.Open(Rate);
        var m = Filtered(rig, Tones(110, 440));
        m.SetFloat("F", 0.4f);
        var buffer = new float[2 * 1024];
        // Fifty blocks are 51,200 frames, a little over a second, so whatever is set up on first
        // use is allocated before the count begins.
        for (int i = 0; i < 50; i++) rig.Engine.Render(buffer);
        m.SetFloat("F", -0.8f);
        // The count starts right after the new position is set. The 100 blocks, about 2.1 s,
        // therefore take in the movement as well as the settled state. Only allocations on this
        // thread are counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) rig.Engine.Render(buffer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TheKnobOnTheMasterStripSetsAndShowsTheFilter()
    {
        using var h = MixerScreen.Open();
        var table = MixerParameters.Of(h.Mixer);
        var knob = h.Control<Slider>("MasterFilter");
        var label = h.Control<Label>("MasterFilterValue");
        Assert.Equal((-1f, 1f, 0f, 0f), (knob.MinValue, knob.MaxValue, knob.Value, knob.StartValue));
        Assert.Equal("Off", label.Text);
        Assert.Equal("Strip_Master", knob.SceneObject.Parent!.Name);

        // From code, as a loaded beat does.
        table.Set("MasterFilter", -0.5f);
        h.Step();
        Assert.Equal(-0.5f, knob.Value);
        Assert.Equal("Low-pass 1.7 kHz", label.Text);

        // A press at the right end, then one just right of the centre: the detent holds it off.
        var r = knob.Transform.WorldRect;
        h.Rt.Ui.PointerDown(r.X + r.Width - 1, r.CenterY);
        h.Rt.Ui.PointerUp(r.X + r.Width - 1, r.CenterY);
        h.Step();
        // The press lands one unit inside the right edge, so the test asks for nearly 1 and not
        // for 1 itself.
        Assert.True(table.Get("MasterFilter") > 0.95f);
        Assert.StartsWith("High-pass ", label.Text);
        h.Seconds(1);
        // One hundredth of the width would be about 0.02 on a range of 2 if the value simply
        // followed the pointer. The exact zero expected below shows the detent at work.
        h.Rt.Ui.PointerDown(r.CenterX + r.Width * 0.01f, r.CenterY);
        h.Rt.Ui.PointerUp(r.CenterX + r.Width * 0.01f, r.CenterY);
        h.Step();
        Assert.Equal(0f, table.Get("MasterFilter"));
        Assert.Equal(0f, knob.Value);
        Assert.Equal("Off", label.Text);
    }

    /// <summary>
    /// The rows also fix the number format: whole hertz at 150 and 400, one decimal at 8.0 kHz,
    /// none at 12 kHz.
    /// </summary>
    [Theory]
    [InlineData(0, "Off")]
    [InlineData(-1, "Low-pass 150 Hz")]
    [InlineData(-0.1, "Low-pass 12 kHz")]
    [InlineData(0.5, "High-pass 400 Hz")]
    [InlineData(1, "High-pass 8.0 kHz")]
    public void TheLabelNamesTheFilterAndItsCutoff(float position, string text) => Assert.Equal(text, MixerWindow.FilterText(position));

    [Fact]
    public void ASlotGoesIntoOneGroupOnceAndIsExposedOnlyByItsOwnMixer()
    {
        var m = new AudioMixer("A");
        var filter = new OneKnobFilter();
        m.Master.AddEffect(filter);
        Assert.Equal(["Pitch", "LowShelf", "Filter", "Gain"], m.Master.Effects.Select(e => e.Name));
        // A slot already in one group is refused by another, and the master refuses a second
        // filter beside the one it has.
        Assert.Throws<ArgumentException>(() => m.AddGroup("B").AddEffect(filter));
        Assert.Throws<ArgumentException>(() => m.Master.AddEffect(new OneKnobFilter()));
        Assert.Throws<ArgumentException>(() => new AudioMixer("Other").Expose("F", filter, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Expose("F", filter, 1));
        m.Expose("F", filter, 0);
        // A value out of range is accepted but held at the limit: 7 goes in and 1 comes back.
        Assert.True(m.SetFloat("F", 7f));
        Assert.True(m.GetFloat("F", out float held));
        Assert.Equal(1f, held);
    }
}
