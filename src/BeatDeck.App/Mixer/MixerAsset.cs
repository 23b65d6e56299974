using BeatDeck.App.Layers;
using BeatDeck.App.Shell;
using BeatDeck.Engine.Audio;

namespace BeatDeck.App.Mixer;

/// <summary>
/// The main screen's mixer, made once with the scene: Master, the five section groups under it and
/// a group per layer under its section, a group for the keys, and exactly the 25 parameters the
/// controls write. Every parameter starts at 0: all groups at full level, no boost, normal pitch.
/// </summary>
public static class MixerAsset
{
    public const string Name = "Main";
    public const string KeysGroup = "Keys";
    public const string DrumKitGroup = "DrumKit";

    /// <summary>Corner of the master's low shelf: "BassBoost" 8 lifts 60 Hz by about 8 dB and leaves the mids alone.</summary>
    public const float BassBoostCorner = 200f;

    /// <summary>The exposed parameters: name, group, what it sets.</summary>
    public static readonly IReadOnlyList<(string Name, string Group, MixerValue Kind)> Parameters = BuildTable();

    /// <summary>The mixer with its groups and parameters (on <paramref name="mixer"/> when given, adding what it lacks).</summary>
    public static AudioMixer Build(AudioMixer? mixer = null)
    {
        mixer = LayerRouting.Build(mixer ?? new AudioMixer(Name));
        if (mixer.FindGroup(KeysGroup) == null) mixer.AddGroup(KeysGroup);
        mixer.Master.LowShelfFrequency = BassBoostCorner;
        foreach (var (name, group, kind) in Parameters)
            mixer.Expose(name, mixer.FindGroup(group)!, kind);
        return mixer;
    }

    /// <summary>The screen's mixer: the one on the shared roots, made there on first use.</summary>
    public static AudioMixer Of(SharedRoots roots)
    {
        if (roots.Mixer == null || roots.Mixer.FindGroup(KeysGroup) == null) roots.Mixer = Build(roots.Mixer);
        return roots.Mixer;
    }

    /// <summary>Where the keyboard's keys play: their own group under the master.</summary>
    public static AudioMixerGroup Keys(AudioMixer mixer) => mixer.FindGroup(KeysGroup) ?? mixer.AddGroup(KeysGroup);

    /// <summary>Where the drum and effect pads play: the drum-kit section, so "Pads on" and the drum-kit level act on them.</summary>
    public static AudioMixerGroup DrumKit(AudioMixer mixer) => mixer.FindGroup(DrumKitGroup) ?? mixer.AddGroup(DrumKitGroup);

    private static List<(string, string, MixerValue)> BuildTable()
    {
        var table = new List<(string, string, MixerValue)>();
        foreach (var layer in LoopLayers.All) table.Add((layer.MuteParameter, layer.Name, MixerValue.Volume));
        foreach (var section in LoopLayers.Sections) table.Add((section.VolumeParameter, section.Group, MixerValue.Volume));
        table.Add(("MasterVol", "Master", MixerValue.Volume));
        table.Add(("BassBoost", "Master", MixerValue.LowShelfGain));
        table.Add(("Pitch", "Master", MixerValue.Pitch));
        return table;
    }
}
