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
}
