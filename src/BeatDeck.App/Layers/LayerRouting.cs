using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Layers;

/// <summary>
/// Where the layers play into: Master, a group per section under it and a group per layer under
/// its section (the layer group's volume is the layer's mute). The one place that routes a layer.
/// </summary>
public static class LayerRouting
{
    /// <summary>The group tree of the loop layers, added to <paramref name="mixer"/> (a new mixer when null) unless it is there already.</summary>
    public static AudioMixer Build(AudioMixer? mixer = null)
    {
        mixer ??= new AudioMixer("Main");
        foreach (var section in LoopLayers.Sections)
        {
            var group = mixer.FindGroup(section.Group) ?? mixer.AddGroup(section.Group);
            foreach (var layer in LoopLayers.In(section.Section))
            {
                if (mixer.FindGroup(layer.Name) == null) mixer.AddGroup(layer.Name, group);
            }
        }
        return mixer;
    }

    public static void Route(AudioSource source, LayerInfo layer, AudioMixer mixer) =>
        source.OutputGroup = mixer.FindGroup(layer.Name);

    /// <summary>The browser's preview plays past the layer groups, straight into the master.</summary>
    public static void RoutePreview(AudioSource preview, AudioMixer mixer) => preview.OutputGroup = mixer.Master;
}
