using BeatDeck.Engine.Audio;

namespace BeatDeck.Engine;

public sealed partial class Runtime
{
    private AudioEngine? _audio;

    /// <summary>
    /// The audio engine of this runtime. The host sets it (with its device) before the first scene
    /// is built; when nothing was set, the first use creates a 48 kHz engine without a device, so
    /// sources and mixers work in tests: their state changes are queued and read back as usual, and
    /// a test renders by attaching a <see cref="ManualAudioDevice"/>. Sources bind to the engine on
    /// first use, so replacing it later only affects sources not yet used.
    /// </summary>
    public AudioEngine Audio
    {
        get
        {
            if (_audio == null) Audio = new AudioEngine();
            return _audio!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(_audio, value)) return;
            if (_audio != null) AfterUpdate -= _audio.Tick;
            _audio = value;
            AfterUpdate += value.Tick;
        }
    }
}
