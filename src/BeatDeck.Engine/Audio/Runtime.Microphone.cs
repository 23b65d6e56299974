using BeatDeck.Engine.Audio;

namespace BeatDeck.Engine;

public sealed partial class Runtime
{
    private MicrophoneHub? _microphones;

    internal MicrophoneHub Microphones => _microphones ??= new MicrophoneHub(this);

    /// <summary>Where <see cref="Microphone"/> records from; none until the host sets one. Setting it ends running captures.</summary>
    public IMicrophoneSource MicrophoneSource
    {
        get => Microphones.Source;
        set => Microphones.Source = value;
    }
}
