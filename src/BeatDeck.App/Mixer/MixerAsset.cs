using BeatDeck.App.Layers;
using BeatDeck.App.Shell;
using BeatDeck.Engine.Audio;

namespace BeatDeck.App.Mixer;

/// <summary>
/// The main screen's mixer, made once with the scene, and the one place its groups and parameters
/// are made: Master, the five section groups under it and a group per layer under its section, a
/// group for the keys, and the table of the parameters the controls write (<see cref="Parameters"/>).
/// Every parameter starts at its default: all groups at full level, no boost, normal pitch.
/// </summary>
public static class MixerAsset
{
    public const string Name = "Main";
    public const string KeysGroup = "Keys";
    public const string DrumKitGroup = "DrumKit";

    /// <summary>The melody slots' group: first under the melody section, so the section sums as before and its level acts on them.</summary>
    public const string MelodySlotsGroup = "MelodySlots";

    /// <summary>Corner of the master's low shelf: "BassBoost" 8 lifts 60 Hz by about 8 dB and leaves the mids alone.</summary>
    public const float BassBoostCorner = 200f;

    /// <summary>The effect slots every group has, as the table's rows name them.</summary>
    public const string Gain = "Gain", LowShelf = "LowShelf", Pitch = "Pitch";

    /// <summary>Every group but the master, parents before children: (name, parent).</summary>
    public static readonly IReadOnlyList<(string Name, string Parent)> Groups = BuildGroups();

    /// <summary>The parameters, one row each: the layer mutes, the section levels, then the master's.</summary>
    public static readonly IReadOnlyList<MixerParameter> Parameters = BuildTable();

    /// <summary>The mixer with its groups and parameters (on <paramref name="mixer"/> when given, adding what it lacks).</summary>
    public static AudioMixer Build(AudioMixer? mixer = null)
    {
        mixer ??= new AudioMixer(Name);
        foreach (var (name, parent) in Groups)
        {
            if (mixer.FindGroup(name) == null) mixer.AddGroup(name, parent == "Master" ? mixer.Master : mixer.FindGroup(parent));
        }
        mixer.Master.LowShelfFrequency = BassBoostCorner;
        if (mixer.Master.FindEffect(OneKnobFilter.EffectName) == null) mixer.Master.AddEffect(new OneKnobFilter());
        foreach (var p in Parameters)
        {
            var effect = mixer.FindGroup(p.Group)!.FindEffect(p.Effect) ?? throw new InvalidOperationException(p.Group + " has no " + p.Effect);
            mixer.Expose(p.Name, effect, p.Setting);
        }
        return mixer;
    }

    /// <summary>The screen's mixer: the one on the shared roots, made there on first use.</summary>
    public static AudioMixer Of(SharedRoots roots)
    {
        if (roots.Mixer == null || roots.Mixer.FindGroup(KeysGroup) == null) roots.Mixer = Build(roots.Mixer);
        return roots.Mixer;
    }

    /// <summary>Where the keyboard's keys play: their own group under the master.</summary>
    public static AudioMixerGroup Keys(AudioMixer mixer) => Group(mixer, KeysGroup);

    /// <summary>Where the drum and effect pads play: the drum-kit section, so "Pads on" and the drum-kit level act on them.</summary>
    public static AudioMixerGroup DrumKit(AudioMixer mixer) => Group(mixer, DrumKitGroup);

    /// <summary>Where the melody switch's slots play: their own group under the melody section, so a stem can take them apart from its layers.</summary>
    public static AudioMixerGroup MelodySlots(AudioMixer mixer) => Group(mixer, MelodySlotsGroup);

    private static AudioMixerGroup Group(AudioMixer mixer, string name) => mixer.FindGroup(name) ?? Build(mixer).FindGroup(name)!;

    private static List<(string, string)> BuildGroups()
    {
        var groups = new List<(string, string)>();
        foreach (var section in LoopLayers.Sections)
        {
            groups.Add((section.Group, "Master"));
            if (section.Section == LayerSection.Melodies) groups.Add((MelodySlotsGroup, section.Group));
            foreach (var layer in LoopLayers.In(section.Section)) groups.Add((layer.Name, section.Group));
        }
        groups.Add((KeysGroup, "Master"));
        return groups;
    }

    private static List<MixerParameter> BuildTable()
    {
        const float Silent = AudioMixerGroup.SilentDb;
        var table = new List<MixerParameter>();
        // A mute is its layer group's level: 0 heard, −80 silent.
        foreach (var layer in LoopLayers.All) table.Add(new(layer.MuteParameter, layer.Name, Gain, Silent, 0, 0, ParameterMapping.Decibels));
        foreach (var section in LoopLayers.Sections) table.Add(new(section.VolumeParameter, section.Group, Gain, Silent, 0, 0, ParameterMapping.Decibels));
        table.Add(new("MasterVol", "Master", Gain, Silent, 0, 0, ParameterMapping.Decibels));
        table.Add(new("BassBoost", "Master", LowShelf, 0, 8, 0, ParameterMapping.Linear));
        // The pitch fader's range: half speed to double speed.
        table.Add(new("Pitch", "Master", Pitch, -301.03f, 301.03f, 0, ParameterMapping.PitchFactor));
        // The master's one-knob filter: left a low-pass, right a high-pass, 0 bypassed.
        table.Add(new("MasterFilter", "Master", OneKnobFilter.EffectName, -1, 1, 0, ParameterMapping.Linear));
        return table;
    }
}
