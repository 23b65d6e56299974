namespace BeatDeck.Engine.Audio;

/// <summary>
/// Where microphone audio comes from: a recording device, a WAV file standing in for one, or
/// nothing. The engine calls it on the main thread only.
/// </summary>
public interface IMicrophoneSource
{
    /// <summary>Names of the devices that can record now.</summary>
    string[] Devices { get; }

    /// <summary>The device used when a caller names none, or null when there is no device.</summary>
    string? DefaultDevice { get; }

    /// <summary>The rates a device records at; 0 and 0 when it takes any rate.</summary>
    void GetDeviceCaps(string device, out int minFreq, out int maxFreq);

    /// <summary>Starts capturing mono audio at <paramref name="frequency"/> Hz, or null when the device cannot.</summary>
    IMicrophoneStream? Open(string device, int frequency);
}

/// <summary>An open capture. Main thread only.</summary>
public interface IMicrophoneStream : IDisposable
{
    /// <summary>Copies mono frames that arrived since the last call; returns how many (0 when none are waiting).</summary>
    int Read(Span<float> destination);

    /// <summary>Frames the device delivered that found no room because they were not read in time.</summary>
    long Dropped => 0;
}

/// <summary>No microphone at all.</summary>
public sealed class NoMicrophone : IMicrophoneSource
{
    public static readonly NoMicrophone Instance = new();

    public string[] Devices => [];

    public string? DefaultDevice => null;

    public void GetDeviceCaps(string device, out int minFreq, out int maxFreq)
    {
        minFreq = 0;
        maxFreq = 0;
    }

    public IMicrophoneStream? Open(string device, int frequency) => null;
}
