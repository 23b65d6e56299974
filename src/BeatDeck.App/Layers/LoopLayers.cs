using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Layers;

/// <summary>The five sections of the loop layers, in the rack's order.</summary>
public enum LayerSection { DrumKits, BassDrums, Melodies, Starters, DrumRoll }

/// <summary>A section: its title, its mixer group and volume parameter, its colour and the kinds of sound it takes.</summary>
public sealed record SectionInfo(LayerSection Section, string Title, string Group, string VolumeParameter, Color Colour, string[] Kinds);

/// <summary>One loop layer: its object name, section, number within the section (0 for the one drum roll) and mute parameter.</summary>
public sealed record LayerInfo(int Index, string Name, LayerSection Section, int Number, string MuteParameter)
{
    /// <summary>The layer as the screen names it: "Drum kit 2", "Melody 1", "Drum roll".</summary>
    public string Title => Section switch
    {
        LayerSection.DrumKits => "Drum kit",
        LayerSection.BassDrums => "Bass drum",
        LayerSection.Melodies => "Melody",
        LayerSection.Starters => "Starter",
        _ => "Drum roll",
    } + (Number > 0 ? " " + Number.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
}

/// <summary>
/// The seventeen loop layers and their sections: names, order, mixer groups and which library
/// folders each section takes. Everything that lists the layers reads it here.
/// </summary>
public static class LoopLayers
{
    public const string RootName = "Layers";

    /// <summary>
    /// The level every layer's loop plays at (−13 dB) with the faders at their defaults. Library items
    /// sit at −13 to −16 LUFS, loud enough to audition alone (the browser's preview plays at full
    /// level); one loop from each of the five sections, started together, with the pads' pattern busy
    /// on every step at <see cref="Sequencer.SampleManager.PatternGain"/>, then peaks under −1 dBTP
    /// before the output limiter. Loops and pattern come down by the same 4 dB from the levels beats
    /// were first made at, so a beat keeps its balance.
    /// </summary>
    public const float LoopGain = 0.22387f;

    /// <summary>By <see cref="LayerSection"/>. Kinds are the library's sound kinds of the folders a section's layers carry loaders for.</summary>
    public static readonly SectionInfo[] Sections =
    [
        new(LayerSection.DrumKits, "Drum kits", "DrumKit", "DrumKitVol", Palette.DrumKit, ["DrumSetLoop", "KickDrum", "Percussion", "Snare"]),
        new(LayerSection.BassDrums, "Bass drums", "BassDrum", "BassDrumVol", Palette.BassDrum, ["BassDrumLoop"]),
        new(LayerSection.Melodies, "Melodies", "Melody", "MelodyVol", Palette.Melody, ["Melody"]),
        new(LayerSection.Starters, "Starters", "Starter", "StarterVol", Palette.Starter, ["Starter"]),
        new(LayerSection.DrumRoll, "Drum roll", "DrumRoll", "DrumRollVol", Palette.DrumRoll, ["DrumRoll"]),
    ];

    /// <summary>The layers in the order the transport visits them.</summary>
    public static readonly LayerInfo[] All = BuildList();

    public static SectionInfo Of(LayerSection section) => Sections[(int)section];

    public static LayerInfo? Find(string name) => Array.Find(All, l => l.Name == name);

    public static IEnumerable<LayerInfo> In(LayerSection section) => All.Where(l => l.Section == section);

    /// <summary>The library folders whose kit loaders a layer of <paramref name="section"/> carries, in the table's order.</summary>
    public static IEnumerable<LoaderFolder> FoldersOf(LayerSection section) =>
        LoaderBindings.Folders.Where(f => Array.IndexOf(Of(section).Kinds, f.Kind) >= 0);

    /// <summary>The section whose layers take items of <paramref name="folder"/>.</summary>
    public static LayerSection SectionOf(LoaderFolder folder)
    {
        // Every tap on a browser entry asks: a plain loop, no closure.
        foreach (var s in Sections)
            if (Array.IndexOf(s.Kinds, folder.Kind) >= 0) return s.Section;
        throw new ArgumentException("no section takes " + folder.Path, nameof(folder));
    }

    private static LayerInfo[] BuildList()
    {
        var list = new List<LayerInfo>();
        void Four(LayerSection s, string stem, string mute)
        {
            for (int n = 1; n <= 4; n++) list.Add(new LayerInfo(list.Count, stem + n, s, n, mute + n));
        }
        Four(LayerSection.DrumKits, "DrumKitLayer", "DrumKitMute");
        Four(LayerSection.BassDrums, "BassDrumLayer", "BassdrumMute");
        Four(LayerSection.Melodies, "MelodyLayer", "MelodyMute");
        Four(LayerSection.Starters, "StarterLayer", "StarterMute");
        list.Add(new LayerInfo(list.Count, "DrumRollLayer", LayerSection.DrumRoll, 0, "DrumRollMute"));
        return list.ToArray();
    }
}
