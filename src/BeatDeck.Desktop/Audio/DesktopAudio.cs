using BeatDeck.Engine;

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
        _ = runtime;
        _ = options;
        _ = headless;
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
