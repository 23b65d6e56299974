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

    /// <summary>The device a capture that names none records from, when it is connected (else the source's default).</summary>
    public string? PreferredMicrophone
    {
        get => Microphones.Preferred;
        set => Microphones.Preferred = value;
    }

    /// <summary>The app's window, for the UI scale; none until a windowed host sets it.</summary>
    public Hosting.IWindowControl Window { get; set; } = new Hosting.NoWindowControl();

    /// <summary>The outputs the host can play on; one fixed output until the host sets its own.</summary>
    public IAudioOutputs AudioOutputs { get; set; } = new FixedAudioOutputs(BeatDeck.Engine.Audio.AudioOutputs.DefaultBufferFrames, AudioEngine.DefaultSampleRate);
}
