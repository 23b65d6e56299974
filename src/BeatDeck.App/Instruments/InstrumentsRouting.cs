using BeatDeck.Engine.Audio;

namespace BeatDeck.App.Instruments;

/// <summary>
/// Where the Instruments window plays into, in one place: the keyboard's keys into a group of their
/// own under the master, the drum and effect pads into the drum-kit group (so the mixer's "Pads on"
/// switches them). A group the mixer does not have yet is added under the master.
/// </summary>
public static class InstrumentsRouting
{
    public static AudioMixerGroup Keys(AudioMixer mixer) => Mixer.MixerAsset.Keys(mixer);

    public static AudioMixerGroup Pads(AudioMixer mixer) => Mixer.MixerAsset.DrumKit(mixer);
}
