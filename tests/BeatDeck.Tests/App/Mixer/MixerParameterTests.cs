/*
 * Checks MixerParameters, the table that gives each parameter exposed by the mixer asset a row
 * with a range, a default and a group. The first three tests work on the table alone, taken with
 * MixerParameters.Of from a freshly built asset. The last two open the real main screen and take
 * the table of the mixer that screen uses, so a Set made here must show on the window's controls,
 * and pointer input on a control must come back as the table's events. Both step a frame before
 * they read the outcome.
 */
using BeatDeck.App.Mixer;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Mixer;

/// <summary>The mixer's parameter table: values set from code move the Mixer window's controls, and a drag is one gesture.</summary>
public sealed class MixerParameterTests
{
    [Fact]
    public void TheTableHasARowForEveryExposedParameterAtItsDefault()
    {
        var m = MixerAsset.Build();
        var table = MixerParameters.Of(m);
        // Both sides are sorted ordinally, so the order of the rows is free but a missing, extra
        // or doubled one fails.
        Assert.Equal(m.ExposedParameters.Order(StringComparer.Ordinal), table.All.Select(p => p.Name).Order(StringComparer.Ordinal));
        Assert.All(table.All, p => Assert.Equal(p.Default, table.Get(p.Name)));
        Assert.All(table.All, p => Assert.InRange(p.Default, p.Min, p.Max));
        Assert.All(table.All, p => Assert.NotNull(m.FindGroup(p.Group)));
        // One mixer has one table: a handler subscribed through one call of Of hears a Set made
        // through another.
        Assert.Same(table, MixerParameters.Of(m));
        // An unknown name reads as NaN, which cannot be taken for a stored level.
        Assert.True(float.IsNaN(table.Get("Nope")));
    }

    [Theory]
    [InlineData("MelodyVol", -6.0206f, -6.0206f)]
    [InlineData("MasterVol", 40f, 0f)]            // held to the fader's range
    [InlineData("MasterVol", -1000f, -80f)]
    [InlineData("Pitch", 5000f, 301.03f)]
    [InlineData("BassBoost", 24f, 8f)]
    public void SetHoldsAValueToItsRow(string name, float value, float stored)
    {
        var table = MixerParameters.Of(MixerAsset.Build());
        // A value outside the range still counts as set: BassBoost 24 is stored as 8 and Set
        // returns true.
        Assert.True(table.Set(name, value));
        Assert.Equal(stored, table.Get(name), 0.01f);
    }

    [Theory]
    [InlineData("Nope", 0f)]
    [InlineData("melodyVol", 0f)]
    [InlineData("MelodyVol", float.NaN)]
    public void ABadSetChangesNothingAndRaisesNothing(string name, float value)
    {
        // Names are case-sensitive, so "melodyVol" is as unknown as "Nope", and NaN is refused
        // because no range can hold it.
        var table = MixerParameters.Of(MixerAsset.Build());
        int changes = 0;
        table.Changed += (_, _, _) => changes++;
        Assert.False(table.Set(name, value));
        Assert.Equal(0, changes);
        Assert.All(table.All, p => Assert.Equal(p.Default, table.Get(p.Name)));
    }

    [Fact]
    public void ALoadedValueMovesItsFaderItsLabelItsToggleAndItsLamp()
    {
        using var h = MixerScreen.Open();
        var table = MixerParameters.Of(h.Mixer);
        var seen = new List<(string, float, float)>();
        table.Changed += (p, old, now) => seen.Add((p.Name, old, now));

        // A volume fader position p is stored as 20·log10(p), so -6.0206 means 0.5; pitch is
        // stored as 1000·log10(p), so 301.03 means 2.
        table.Set("MelodyVol", -6.0206f);
        table.Set("Pitch", 301.03f);
        table.Set("MelodyMute2", AudioMixerGroup.SilentDb);
        table.Set("BassBoost", 8f);
        table.Set("DrumKitVol", AudioMixerGroup.SilentDb);
        h.Step();

        Assert.Equal(0.5f, h.Control<Slider>("MelodyVol").Value, 0.001f);
        Assert.Equal("50%", h.Control<Label>("MelodyVolValue").Text);
        Assert.Equal(2f, h.Control<Slider>("PitchMaster").Value, 0.001f);
        Assert.Equal("\u00D72.00", h.Control<Label>("PitchMasterValue").Text);
        var mute = h.Control<Toggle>("Melody2");
        // These toggles are on while the sound is audible, so a silent mute parameter shows as
        // off.
        Assert.False(mute.IsOn);
        Assert.False(mute.Checkmark!.Enabled);
        Assert.True(h.Control<Toggle>("BassBooster").IsOn);
        // "Pads on" and the drum-kit fader share a parameter: both show it.
        Assert.False(h.Control<Toggle>("OnAndOffMasterPAds").IsOn);
        // The fader's lowest position is VolumeMin and not zero, yet its label rounds to 0%.
        Assert.Equal(MixerWindow.VolumeMin, h.Control<Slider>("DrumkitVol").Value, 1e-6f);
        Assert.Equal("0%", h.Control<Label>("DrumkitVolValue").Text);
        // Showing a value writes nothing back.
        Assert.Equal(5, seen.Count);
        Assert.Equal(("MelodyVol", 0f, -6.0206f), seen[0]);

        // Back, and a write to the mixer itself shows too.
        table.Reset();
        // This write goes past the table's Set; -20 dB is 20·log10(0.1), hence the fader at 0.1.
        h.Mixer.SetFloat("StarterVol", -20f);
        h.Step();
        Assert.True(mute.IsOn);
        Assert.True(mute.Checkmark!.Enabled);
        Assert.Equal(1f, h.Control<Slider>("MelodyVol").Value, 0.0001f);
        Assert.Equal("100%", h.Control<Label>("MelodyVolValue").Text);
        Assert.Equal(0.1f, h.Control<Slider>("StartersVol").Value, 0.0001f);
        Assert.Equal("10%", h.Control<Label>("StartersVolValue").Text);
        Assert.True(h.Control<Toggle>("OnAndOffMasterPAds").IsOn);
        Assert.False(h.Control<Toggle>("BassBooster").IsOn);
    }

    [Fact]
    public void AFaderDragIsOneGestureAndATapOnAToggleIsAPlainChange()
    {
        using var h = MixerScreen.Open();
        var table = MixerParameters.Of(h.Mixer);
        var log = new List<string>();
        table.GestureBegan += p => log.Add("begin " + p.Name);
        table.GestureEnded += p => log.Add("end " + p.Name);
        table.Changed += (p, _, _) => log.Add("change " + p.Name);

        // Screen y grows downwards while the fader's value grows upwards, so the press at a
        // quarter of the height means about 0.75 and the moves lower it step by step.
        var r = h.Control("MasterVol").Transform.WorldRect;
        h.Rt.Ui.PointerDown(r.CenterX, r.Y + r.Height * 0.25f);
        h.Step();
        Assert.True(table.InGesture("MasterVol"));
        for (int i = 1; i <= 3; i++)
        {
            h.Rt.Ui.PointerMove(r.CenterX, r.Y + r.Height * (0.25f + 0.1f * i));
            h.Step();
        }
        h.Rt.Ui.PointerUp(r.CenterX, r.Y + r.Height * 0.55f);
        h.Step();
        Assert.False(table.InGesture("MasterVol"));
        Assert.Equal("begin MasterVol", log[0]);
        Assert.Equal("end MasterVol", log[^1]);
        Assert.True(log.Count(l => l == "change MasterVol") >= 3);
        // Taking off the one begin and the one end leaves only changes, so the drag neither opened
        // a second gesture nor touched another parameter.
        Assert.Equal(log.Count - 2, log.Count(l => l == "change MasterVol"));

        log.Clear();
        h.TapControl("Arpeggiator3");
        Assert.Equal(["change StarterMute3"], log);
    }
}
