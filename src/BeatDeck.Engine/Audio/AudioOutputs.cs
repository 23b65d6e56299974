namespace BeatDeck.Engine.Audio;

/// <summary>
/// The sound outputs the host can play on, for the settings: their names, the one in use, the buffer
/// granted and the device's own rate, and a way to switch. Main thread only.
/// </summary>
public interface IAudioOutputs
{
    /// <summary>The outputs that can play now; the first is always <see cref="AudioOutputs.SystemDefault"/>.</summary>
    IReadOnlyList<string> Devices { get; }

    /// <summary>The output chosen (<see cref="AudioOutputs.SystemDefault"/> follows the system's choice).</summary>
    string Current { get; }

    /// <summary>Frames per device buffer that the device granted.</summary>
    int BufferFrames { get; }

    /// <summary>The device's own rate (the engine's rate is converted to it where they differ).</summary>
    int DeviceRate { get; }

    /// <summary>
    /// Plays on <paramref name="device"/> with buffers of about <paramref name="bufferFrames"/> frames.
    /// False with the reason when it cannot (the sound goes on where it was, or on the system default).
    /// </summary>
    bool Open(string device, int bufferFrames, out string message);

    /// <summary>Called once a frame: notices an output that went away and falls back to the system default.</summary>
    void Poll();

    /// <summary>Raised with a message for the user when the output changed by itself (a device unplugged).</summary>
    event Action<string>? Changed;
}

public static class AudioOutputs
{
    public const string SystemDefault = "System default";

    /// <summary>The buffer sizes offered, in frames.</summary>
    public static readonly IReadOnlyList<int> BufferSizes = [64, 128, 256, 512, 1024, 2048];

    public const int DefaultBufferFrames = 256;

    // Where the settings keep the choices (preferences keys).
    public const string OutputKey = "audioOutput", BufferKey = "audioBufferFrames", InputKey = "audioInput";

    /// <summary>
    /// Opens the output the settings kept, unless it plays already; one that is gone leaves the
    /// system default playing, with a log line that says so.
    /// </summary>
    public static void OpenStored(Runtime runtime)
    {
        var outputs = runtime.AudioOutputs;
        string chosen = runtime.Preferences.GetString(OutputKey);
        if (chosen.Length == 0) chosen = SystemDefault;
        int frames = StoredBufferFrames(runtime.Preferences);
        if (chosen == outputs.Current && (frames == outputs.BufferFrames || !runtime.Preferences.HasKey(BufferKey))) return;
        if (!outputs.Open(chosen, frames, out var why))
            runtime.Logger.Write($"Audio: the chosen output is not available ({why}): playing on {outputs.Current}");
    }

    /// <summary>The buffer size kept in the preferences, or the default when none (or nonsense) is kept.</summary>
    public static int StoredBufferFrames(Storage.PreferenceStore prefs) =>
        int.TryParse(prefs.GetString(BufferKey), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int f)
        && BufferSizes.Contains(f) ? f : DefaultBufferFrames;

    /// <summary>What one buffer lasts at a rate, in milliseconds.</summary>
    public static double LatencyMs(int frames, int rate) => rate > 0 ? frames * 1000.0 / rate : 0;
}

/// <summary>A host with one fixed output (headless runs, tests): nothing to switch.</summary>
public sealed class FixedAudioOutputs(int bufferFrames, int deviceRate) : IAudioOutputs
{
    public IReadOnlyList<string> Devices { get; } = [AudioOutputs.SystemDefault];

    public string Current => AudioOutputs.SystemDefault;

    public int BufferFrames { get; private set; } = bufferFrames;

    public int DeviceRate => deviceRate;

    public bool Open(string device, int bufferFrames, out string message)
    {
        if (device != AudioOutputs.SystemDefault)
        {
            message = $"{device} is not connected";
            return false;
        }
        BufferFrames = bufferFrames;
        message = "";
        return true;
    }

    public void Poll() { }

    public event Action<string>? Changed { add { } remove { } }
}
