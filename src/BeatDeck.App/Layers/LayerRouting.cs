using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Layers;

/// <summary>
/// Where the layers play into: the group of each layer (made with the others by the mixer asset;
/// the layer group's volume is the layer's mute), at the loops' headroom level. The one place that routes a layer.
/// </summary>
public static class LayerRouting
{
    public static void Route(AudioSource source, LayerInfo layer, AudioMixer mixer)
    {
        source.OutputGroup = mixer.FindGroup(layer.Name);
        source.Volume = LoopLayers.LoopGain;
    }

    /// <summary>The browser's preview plays past the layer groups, straight into the master.</summary>
    public static void RoutePreview(AudioSource preview, AudioMixer mixer) => preview.OutputGroup = mixer.Master;
}
