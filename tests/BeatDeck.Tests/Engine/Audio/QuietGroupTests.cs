using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>
/// A group nothing plays into is passed over: the output is the same to the bit as when the group
/// is kept busy by a silent voice. A flat shelf switches off once it has rung out.
/// </summary>
public class QuietGroupTests
{
    private const int Rate = AudioEngine.DefaultSampleRate;

    /// <summary>
    /// A loop cut while it sounds, a gap of silence and a scheduled start, in a group under another, with the master
    /// at <paramref name="pitch"/> (its groups' buses then change length from block to block);
    /// <paramref name="keepBusy"/> adds a looping silent voice to the inner group.
    /// </summary>
    private static float[] Render(int pitch, float shelfDb, bool keepBusy)
    {
        using var rig = AudioTest.Open(Rate);
        var mixer = new AudioMixer("Quiet");
        var outer = mixer.AddGroup("Outer");
        var inner = mixer.AddGroup("Inner", outer);
        mixer.Master.Pitch = pitch;
        mixer.Master.LowShelfGain = shelfDb;
        var hit = rig.Source(AudioTest.Sine(300, 0.05, Rate, 0.4f, 2), inner, "Hit");
        if (keepBusy)
        {
            var silent = rig.Source(AudioTest.Constant(0f, 1000, 2, Rate), inner, "Silent");
            silent.Loop = true;
            silent.Play();
        }
        var output = new List<float>();
        hit.Loop = true;
        hit.Play();
        output.AddRange(rig.Render(Rate / 5));
        hit.Stop();                         // cut while it sounds: the bus was full to its last frame
        mixer.Master.LowShelfGain = 0;      // the shelf glides back to flat and rings out
        output.AddRange(rig.Render(Rate));
        hit.Loop = false;
        hit.PlayScheduled(rig.Engine.DspTime + 0.0123);
        output.AddRange(rig.Render(Rate / 5));
        return output.ToArray();
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(0, 8f)]
    [InlineData(50, 0f)]
    [InlineData(-50, 8f)]
    public void A_group_that_falls_silent_sounds_as_one_kept_busy(int pitch, float shelfDb)
    {
        var passedOver = Render(pitch, shelfDb, keepBusy: false);
        var busy = Render(pitch, shelfDb, keepBusy: true);
        Assert.Equal(busy.Length, passedOver.Length);
        Assert.Contains(passedOver, x => x != 0);
        for (int i = 0; i < busy.Length; i++)
            if (BitConverter.SingleToInt32Bits(busy[i]) != BitConverter.SingleToInt32Bits(passedOver[i]))
                Assert.Fail($"sample {i}: {passedOver[i]} passed over, {busy[i]} kept busy");
    }

    private static (float[] Last, bool ShelfOn) Shelved(bool boost)
    {
        using var rig = AudioTest.Open(Rate);
        var mixer = new AudioMixer("Shelf");
        var group = mixer.AddGroup("G");
        var source = rig.Source(AudioTest.Sine(80, 1, Rate, 0.3f, 2), group);
        source.Loop = true;
        if (boost) group.LowShelfGain = 8;
        source.Play();
        rig.Render(Rate / 2);
        group.LowShelfGain = 0;
        rig.Render(Rate * 3);
        return (rig.Render(4096), group.Shelf.Active);
    }

    [Fact]
    public void A_flat_shelf_switches_off_once_rung_out_and_passes_the_mix_as_it_is()
    {
        var (used, on) = Shelved(boost: true);
        var (never, _) = Shelved(boost: false);
        Assert.False(on);
        Assert.Contains(used, x => x != 0);
        // The state it left out was under 1e-12.
        Assert.Equal(never.Length, used.Length);
        for (int i = 0; i < used.Length; i++) Assert.Equal(never[i], used[i], 1e-9f);
    }

    /// <summary>
    /// Layer-like groups of one 16-bit loop each (loops that wrap inside a block, one that ends,
    /// ends scheduled on a frame within the render and far after it,
    /// a level change on a voice and on a group, a group at −3 dB) under a section with a shelf;
    /// <paramref name="keepBusy"/> adds a silent loop to every layer, so each mixes through its own bus.
    /// </summary>
    private static (float[] Output, float[] Peaks) Layers(bool keepBusy)
    {
        using var rig = AudioTest.Open(Rate);
        var mixer = new AudioMixer("Layers");
        var section = mixer.AddGroup("Section");
        section.LowShelfGain = 4;
        var layers = Enumerable.Range(0, 5).Select(i => mixer.AddGroup("L" + i, section)).ToArray();
        layers[1].Volume = -3;
        var rnd = new Random(5);
        var sources = new List<AudioSource>();
        for (int i = 0; i < layers.Length; i++)
        {
            int frames = 3001 + 977 * i;
            var d = new float[frames * 2];
            for (int k = 0; k < d.Length; k++) d[k] = (float)(0.1 * Math.Sin(k * (0.01 + 0.003 * i)) + 0.01 * (rnd.NextDouble() - 0.5));
            var s = rig.Source(AudioClip.Lean(new AudioClip("l" + i, d, 2, Rate)), layers[i], "L" + i);
            s.Loop = i != 3;
            s.Volume = 0.7f;
            sources.Add(s);
            if (keepBusy)
            {
                var silent = rig.Source(AudioClip.Lean(AudioTest.Constant(0f, 1000, 2, Rate)), layers[i], "Silent" + i);
                silent.Loop = true;
                silent.Play();
            }
        }
        foreach (var s in sources) s.Play();
        sources[0].SetScheduledEndTime(rig.Engine.DspTime + 0.7);     // ends on its frame, mid-block
        sources[4].SetScheduledEndTime(rig.Engine.DspTime + 60);
        var output = new List<float>(rig.Render(Rate / 2));
        sources[2].Volume = 0.3f;
        layers[4].Volume = -6;
        output.AddRange(rig.Render(Rate / 2));
        var peaks = layers.Select(l => l.TakePeak()).ToArray();
        return (output.ToArray(), peaks);
    }

    [Fact]
    public void A_layer_of_one_loop_mixed_straight_into_its_section_sounds_as_through_its_own_bus()
    {
        var (straight, straightPeaks) = Layers(keepBusy: false);
        var (through, throughPeaks) = Layers(keepBusy: true);
        Assert.Equal(through.Length, straight.Length);
        Assert.Contains(straight, x => x != 0);
        for (int i = 0; i < through.Length; i++)
            if (BitConverter.SingleToInt32Bits(through[i]) != BitConverter.SingleToInt32Bits(straight[i]))
                Assert.Fail($"sample {i}: {straight[i]} straight, {through[i]} through the layer's bus");
        Assert.Equal(throughPeaks, straightPeaks);
        Assert.All(straightPeaks, p => Assert.True(p > 0));
    }
}
