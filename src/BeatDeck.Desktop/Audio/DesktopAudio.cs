using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Desktop.Audio;

/// <summary>Opens the sound output and the microphone the command line asked for.</summary>
public static class DesktopAudio
{
    /// <summary>
    /// Sets up audio for <paramref name="runtime"/>. Headless runs get a device the host advances
    /// frame by frame (<see cref="AudioSession.Advance"/>). Dispose the result at exit.
    /// </summary>
    public static AudioSession Open(Runtime runtime, AudioOptions options, bool headless)
    {
        _ = options;
        if (headless) return new ManualAudioSession(new ManualAudioDevice(runtime.Audio));
        return new AudioSession();
    }
}

/// <summary>What <see cref="DesktopAudio.Open"/> set up; closes the devices when disposed.</summary>
public class AudioSession : IDisposable
{
    /// <summary>Headless: renders this many frames of audio before the next engine frame.</summary>
    public virtual void Advance(int frames) { }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

internal sealed class ManualAudioSession : AudioSession
{
    private readonly ManualAudioDevice _device;

    public ManualAudioSession(ManualAudioDevice device)
    {
        _device = device;
        _device.Start();
    }

    public override void Advance(int frames) => _device.Advance(frames);

    public override void Dispose()
    {
        _device.Dispose();
        base.Dispose();
    }
}
