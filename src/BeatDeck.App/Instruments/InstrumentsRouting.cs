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

    /// <summary>
    /// A key's level for the instrument in <paramref name="folder"/>: about −20 dB. Each note is
    /// levelled alone, but a player strikes several and lets them ring; at these levels a note on
    /// every beat reads 1–2 LU under a melody layer and triads 1–2 LU over, so what is played sits
    /// with the beat as a melody layer does, and a chord held over a full beat leaves its true peak
    /// under −1 dBTP in most mixes. The grand piano rings longest and sits 1.5 dB lower.
    /// </summary>
    public static float KeyGain(string folder) => folder == PianoInstrumentLoader.GrandPianoFolder ? GrandPianoGain : KeysGain;

    /// <summary>The electric piano's and the log drum's keys (−19.5 dB).</summary>
    public const float KeysGain = 0.10593f;

    /// <summary>The grand piano's keys (−21 dB).</summary>
    public const float GrandPianoGain = 0.089125f;

    /// <summary>An effect's level (−14 dB): one strike as loud as a melody layer.</summary>
    public const float EffectGain = 0.2f;

    /// <summary>The drum pads play loops of the library, at the level a layer plays them.</summary>
    public const float DrumPadGain = Layers.LoopLayers.LoopGain;
}
