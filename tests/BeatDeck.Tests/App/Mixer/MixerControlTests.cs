/*
 * Builds the app's mixer from MixerAsset and checks which parameters it exposes, which group value
 * each one acts on and what the toggles and sliders write. Controls are put on bare scene objects,
 * given the mixer through a field and then switched or called, and the result is read back by
 * parameter name. The other tests cover the messages logged when a reference is missing, the
 * percent labels and the lamps of ChannelOnAndOff. No test shares a mixer with another, so levels
 * do not carry over.
 */
using BeatDeck.App.Mixer;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;
using BeatDeck.Tests.App.Layers;

namespace BeatDeck.Tests.App.Mixer;

/// <summary>The mixer asset's parameters and the controls that write them.</summary>
public class MixerControlTests
{
    /// <summary>
    /// The full set of names, which must change together with the asset. Spelling and case count:
    /// the mutes say Bassdrum, the level says BassDrum.
    /// </summary>
    private static readonly string[] Exposed =
    [
        "StarterMute1", "StarterMute2", "StarterMute3", "StarterMute4",
        "BassdrumMute1", "BassdrumMute2", "BassdrumMute3", "BassdrumMute4",
        "DrumKitMute1", "DrumKitMute2", "DrumKitMute3", "DrumKitMute4",
        "MelodyMute1", "MelodyMute2", "MelodyMute3", "MelodyMute4",
        "DrumRollMute", "DrumKitVol", "BassBoost", "BassDrumVol", "DrumRollVol", "MelodyVol", "StarterVol", "MasterVol", "Pitch", "MasterFilter",
    ];

    /// <summary>
    /// Fails with the parameter's name when it is not exposed, so that a misspelt name is not taken
    /// for a level.
    /// </summary>
    private static float Read(AudioMixer m, string name)
    {
        Assert.True(m.GetFloat(name, out float v), name + " is not exposed");
        return v;
    }

    [Fact]
    public void TheAssetExposesExactlyTheTwentyFiveParametersAllAtZero()
    {
        var m = MixerAsset.Build();
        // Both sides are sorted the same way, so only the names count and not the order in which
        // the asset exposes them.
        Assert.Equal(Exposed.Order(StringComparer.Ordinal), m.ExposedParameters.Order(StringComparer.Ordinal));
        foreach (var name in Exposed) Assert.Equal(0f, Read(m, name));
        Assert.Equal(0f, m.Master.LowShelfGain);
        // Pitch is held on a scale where 0 stands for a factor of 1, so a parameter at zero leaves
        // the pitch unchanged.
        Assert.Equal(1f, m.Master.PitchFactor);
    }

    /// <summary>
    /// Each row names a parameter, its group, that group's parent and the value it drives. A null
    /// parent marks the root group.
    /// </summary>
    [Theory]
    [InlineData("StarterMute3", "StarterLayer3", "Starter", MixerValue.Volume)]
    [InlineData("BassdrumMute1", "BassDrumLayer1", "BassDrum", MixerValue.Volume)]
    [InlineData("DrumKitMute4", "DrumKitLayer4", "DrumKit", MixerValue.Volume)]
    [InlineData("MelodyMute2", "MelodyLayer2", "Melody", MixerValue.Volume)]
    [InlineData("DrumRollMute", "DrumRollLayer", "DrumRoll", MixerValue.Volume)]
    [InlineData("DrumKitVol", "DrumKit", "Master", MixerValue.Volume)]
    [InlineData("StarterVol", "Starter", "Master", MixerValue.Volume)]
    [InlineData("MasterVol", "Master", null, MixerValue.Volume)]
    [InlineData("BassBoost", "Master", null, MixerValue.LowShelfGain)]
    [InlineData("Pitch", "Master", null, MixerValue.Pitch)]
    public void EachParameterActsOnItsGroupInTheTree(string name, string group, string? parent, MixerValue kind)
    {
        var m = MixerAsset.Build();
        var g = m.FindGroup(group)!;
        Assert.Equal(parent, g.Parent?.Name);
        Assert.True(m.SetFloat(name, -12f));
        // Read from the group itself, because reading the parameter back would only show that the
        // mixer remembers what was set.
        float v = kind switch { MixerValue.Volume => g.Volume, MixerValue.LowShelfGain => g.LowShelfGain, _ => g.Pitch };
        Assert.Equal(-12f, v);
        // Nothing else moved.
        foreach (var other in Exposed.Where(n => n != name)) Assert.Equal(0f, Read(m, other));
    }

    /// <summary>
    /// Names match exactly. For an unknown or empty one SetFloat returns false and throws nothing,
    /// and neither the parameters nor the volume of any group moves.
    /// </summary>
    [Theory]
    [InlineData("bassdrumMute1")]   // case matters
    [InlineData("BassDrumMute1")]
    [InlineData("starterVol")]
    [InlineData("Volume")]
    [InlineData("")]
    public void ANameNotExposedChangesNothing(string name)
    {
        var m = MixerAsset.Build();
        Assert.False(m.SetFloat(name, -80f));
        foreach (var n in Exposed) Assert.Equal(0f, Read(m, n));
        Assert.All(m.Groups, g => Assert.Equal(0f, g.Volume));
    }

    [Fact]
    public void TheKeysAndPadsGroupsComeFromTheAsset()
    {
        var m = MixerAsset.Build();
        Assert.Same(m.FindGroup("DrumKit"), MixerAsset.DrumKit(m));
        Assert.Same(m.Master, MixerAsset.Keys(m).Parent);
        Assert.Same(MixerAsset.Keys(m), BeatDeck.App.Instruments.InstrumentsRouting.Keys(m));
        Assert.Same(MixerAsset.DrumKit(m), BeatDeck.App.Instruments.InstrumentsRouting.Pads(m));
        // Arguments are evaluated from left to right, so the first count is taken before Build is
        // handed the same mixer. A second build that added groups would show as a difference.
        Assert.Equal(m.Groups.Count, MixerAsset.Build(m).Groups.Count);
    }

    /// <summary>
    /// Lists the sixteen layer toggles and then three single ones, each with its parameter and its
    /// on and off levels. The two arrays run in parallel: s = 0 and n = 3 give the type
    /// Arpeggiator3 with StarterMute3. The types are looked up by name, so a renamed class turns up
    /// as null at run time and not as a compile error.
    /// </summary>
    public static TheoryData<Type, string, float, float> Toggles()
    {
        var d = new TheoryData<Type, string, float, float>();
        string[] stems = ["Arpeggiator", "BassDrum", "DrumKit", "Melody"];
        string[] parameters = ["StarterMute", "BassdrumMute", "DrumKitMute", "MelodyMute"];
        for (int s = 0; s < stems.Length; s++)
            for (int n = 1; n <= 4; n++)
                d.Add(typeof(MixerAsset).Assembly.GetType("BeatDeck.App.Mixer." + stems[s] + n)!, parameters[s] + n, 0f, -80f);
        d.Add(typeof(DrumRoll), "DrumRollMute", 0f, -80f);
        // The boost differs from the other toggles: on is a gain of 8 and off is 0, where the
        // others go from 0 to -80.
        d.Add(typeof(BassBooster), "BassBoost", 8f, 0f);
        d.Add(typeof(OnAndOffMasterPAds), "DrumKitVol", 0f, -80f);
        return d;
    }

    /// <summary>
    /// Sets the starting state silently and before the listener is attached, so nothing is written
    /// to the mixer until the test flips the toggle. OnChangeValue gets no argument, so the control
    /// has to find the toggle's state itself.
    /// </summary>
    private static (Toggle Toggle, MixerToggle Control) ToggleWith(Type type, AudioMixer? mixer, bool on = true)
    {
        var o = new SceneObject(type.Name);
        var toggle = o.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(on);
        var c = (MixerToggle)o.AddComponent(type);
        c.mixer = mixer;
        toggle.ValueChanged.AddListener(_ => c.OnChangeValue());
        return (toggle, c);
    }

    [Theory]
    [MemberData(nameof(Toggles))]
    public void EachToggleWritesItsParameterOnAndOff(Type type, string parameter, float on, float off)
    {
        using var rig = AppRig.Empty();
        var m = MixerAsset.Build();
        var (toggle, c) = ToggleWith(type, m);
        Assert.Equal(parameter, c.Parameter);
        // Off comes first because the toggle starts on, which makes each of the two assignments a
        // real change.
        toggle.IsOn = false;
        Assert.Equal(off, Read(m, parameter));
        toggle.IsOn = true;
        Assert.Equal(on, Read(m, parameter));
        // These two write the off and on levels without the toggle being touched. For the bass
        // boost that means 0 and 8.
        c.SetLevelZero();
        Assert.Equal(off, Read(m, parameter));
        c.SetLevelHunned();
        Assert.Equal(on, Read(m, parameter));
    }

    /// <summary>
    /// Levels follow 20 times the base-10 logarithm of the slider value, so 0.5 gives -6.02 and
    /// 0.0001 gives -80. Pitch uses 1000 in place of 20, so 2 gives 301.03.
    /// </summary>
    [Theory]
    [InlineData(typeof(MasterVol), "MasterVol", 1f, 0f)]
    [InlineData(typeof(MasterVol), "MasterVol", 0.5f, -6.0206f)]
    [InlineData(typeof(MasterVol), "MasterVol", 0.0001f, -80f)]
    [InlineData(typeof(MasterVol), "MasterVol", 2f, 6.0206f)]
    [InlineData(typeof(PitchMaster), "Pitch", 1f, 0f)]
    [InlineData(typeof(PitchMaster), "Pitch", 2f, 301.03f)]
    [InlineData(typeof(PitchMaster), "Pitch", 0.5f, -301.03f)]
    [InlineData(typeof(BassDrumVol), "BassDrumVol", 0.1f, -20f)]
    [InlineData(typeof(DrumRollVol), "DrumRollVol", 0.01f, -40f)]
    [InlineData(typeof(DrumkitVol), "DrumKitVol", 0.5f, -6.0206f)]
    [InlineData(typeof(MelodyVol), "MelodyVol", 0.1f, -20f)]
    [InlineData(typeof(StartersVol), "StarterVol", 0.1f, -20f)]
    public void EachSliderWritesItsLogMapping(Type type, string parameter, float x, float expected)
    {
        using var rig = AppRig.Empty();
        var m = MixerAsset.Build();
        var slider = (MixerSlider)new SceneObject(type.Name).AddComponent(type);
        // The mixer field has a different name in different sliders, so it is found by its type.
        // Single throws unless the class has exactly one such public field.
        type.GetFields().Single(f => f.FieldType == typeof(AudioMixer)).SetValue(slider, m);
        Assert.Equal(parameter, slider.Parameter);
        var op = type.GetMethod(type == typeof(PitchMaster) ? "SetMasterPitch" : "SetMasterLv")!;
        op.Invoke(slider, [x]);
        Assert.Equal(expected, Read(m, parameter), 0.01f);
        // The mapping itself is single precision, unclamped: below the app's silent level it keeps going.
        Assert.Equal((type == typeof(PitchMaster) ? 1000f : 20f) * MathF.Log10(x), slider.Map(x));
        // The logarithm of 0.00001 is -5, which gives -100 for a level and -5000 for pitch.
        Assert.Equal(type == typeof(PitchMaster) ? -5000f : -100f, slider.Map(0.00001f), 0.01f);
    }

    /// <summary>
    /// The toggle and the slider write the same parameter and neither follows the other. The slider
    /// can raise the level while the toggle is still off, and switching the toggle on writes 0 over
    /// the slider's -6.02 instead of bringing that level back.
    /// </summary>
    [Fact]
    public void TheDrumKitLevelGoesToWhicheverWroteLast()
    {
        using var rig = AppRig.Empty();
        var m = MixerAsset.Build();
        var (pads, _) = ToggleWith(typeof(OnAndOffMasterPAds), m);
        var slider = new SceneObject("DrumkitVol").AddComponent<DrumkitVol>();
        slider.drumkitMixer = m;
        slider.SetMasterLv(0.5f);
        pads.IsOn = false;
        Assert.Equal(-80f, Read(m, "DrumKitVol"));
        slider.SetMasterLv(1f);
        Assert.Equal(0f, Read(m, "DrumKitVol"));
        Assert.False(pads.IsOn);
        slider.SetMasterLv(0.5f);
        pads.IsOn = true;
        Assert.Equal(0f, Read(m, "DrumKitVol"));
    }

    /// <summary>
    /// The message carries the control's type and the name of its field, which is mixer,
    /// starterMixer or masterMixer here, so renaming either changes the expected text.
    /// </summary>
    [Fact]
    public void AControlWithoutItsMixerLogsAndWritesNothing()
    {
        using var rig = AppRig.Empty();
        var (toggle, _) = ToggleWith(typeof(Arpeggiator3), null);
        toggle.IsOn = false;
        Assert.True(rig.Log.Contains("Arpeggiator3: mixer is not set"));
        new SceneObject("S").AddComponent<StartersVol>().SetMasterLv(0.5f);
        Assert.True(rig.Log.Contains("StartersVol: starterMixer is not set"));
        new SceneObject("P").AddComponent<PitchMaster>().SetMasterPitch(2f);
        Assert.True(rig.Log.Contains("PitchMaster: masterMixer is not set"));
    }

    /// <summary>
    /// Halves go to the even neighbour: 12.5 becomes 12 and 37.5 becomes 38. A small negative value
    /// such as -0.4 % shows as 0 without a minus sign, and a large one is written out in full
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.0001f, "0%")]
    [InlineData(-0.004f, "0%")]
    [InlineData(-0.5f, "-50%")]
    [InlineData(123456.78f, "12345678%")]
    public void TheValueLabelShowsTheNearestWholePercentHalvesToEven(float value, string text)
    {
        using var rig = AppRig.Empty();
        var o = new SceneObject("Label");
        var label = o.AddComponent<Label>();
        var show = o.AddComponent<ShowValueScript>();
        // The script has found the Label on its own object once the rig has stepped, so the step
        // must come before the first update.
        rig.Step();
        Assert.Same(label, show.percentageText);
        show.textUpdate(value);
        Assert.Equal(text, label.Text);
    }

    [Theory]
    [InlineData(0.5f, "2000%")]
    [InlineData(1f, "4000%")]
    public void LowpassShowsTheValueTimesFourThousand(float value, string text)
    {
        using var rig = AppRig.Empty();
        var o = new SceneObject("Label");
        var label = o.AddComponent<Label>();
        var show = o.AddComponent<ShowValueScript>();
        rig.Step();
        show.Lowpass(value);
        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void AValueLabelWithoutItsTextLogs()
    {
        using var rig = AppRig.Empty();
        var show = new SceneObject("NoText").AddComponent<ShowValueScript>();
        rig.Step();
        show.textUpdate(0.5f);
        Assert.True(rig.Log.Contains("ShowValueScript: percentageText is not set"));
    }

    /// <summary>
    /// BrowserClosed sets the lamps but not the toggle, so the two may disagree until the toggle
    /// next changes. Switching it off then leaves the lamps dark, and switching it on lights them
    /// again.
    /// </summary>
    [Fact]
    public void BrowserClosedDarkensTheLampsAndTheToggleStaysOn()
    {
        using var rig = AppRig.Empty();
        var o = new SceneObject("Browse");
        var toggle = o.AddComponent<Toggle>();
        var lamps = o.AddComponent<ChannelOnAndOff>();
        lamps.switchOn = new SceneObject("On", o);
        lamps.switchOff = new SceneObject("Off", o);
        toggle.ValueChanged.AddListener(_ => lamps.OnChangeValue());
        toggle.IsOn = true;
        Assert.True(lamps.switchOn.ActiveSelf);
        Assert.False(lamps.switchOff.ActiveSelf);

        lamps.BrowserClosed();
        Assert.False(lamps.switchOn.ActiveSelf);
        Assert.True(lamps.switchOff.ActiveSelf);
        Assert.True(toggle.IsOn);

        toggle.IsOn = false;
        Assert.False(lamps.switchOn.ActiveSelf);
        Assert.True(lamps.switchOff.ActiveSelf);
        toggle.IsOn = true;
        Assert.True(lamps.switchOn.ActiveSelf);

        // With one lamp missing, BrowserClosed logs and leaves the other as it was, so the missing
        // reference must be noticed before switchOn is darkened.
        lamps.switchOff = null;
        lamps.BrowserClosed();
        Assert.True(lamps.switchOn.ActiveSelf);
        Assert.True(rig.Log.Contains("ChannelOnAndOff: switchOff is not set"));
    }
}
