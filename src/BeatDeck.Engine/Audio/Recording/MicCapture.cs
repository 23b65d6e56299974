namespace BeatDeck.Engine.Audio;

/// <summary>
/// A microphone recording of up to a given length from the default recording device: mono, no
/// looping, at the device's highest rate (the engine's output rate when the device names none).
/// At the limit the capture stops and keeps what it has. Main thread only.
/// </summary>
public sealed class MicCapture
{
    private AudioClip? _clip;

    public bool IsCapturing => _clip != null;

    /// <summary>The rate of the running capture, 0 when none runs.</summary>
    public int Frequency => _clip?.Frequency ?? 0;

    /// <summary>Frames captured so far.</summary>
    public int Position => _clip == null ? 0 : Microphone.GetPosition(null);

    /// <summary>True once a running capture has filled its whole length.</summary>
    public bool ReachedLimit => _clip != null && Microphone.GetPosition(null) >= _clip.Frames;

    /// <summary>The rate a capture would use now.</summary>
    public static int ChooseFrequency()
    {
        Microphone.GetDeviceCaps(null, out int min, out int max);
        if (max > 0) return max;
        if (min > 0) return min;
        return AudioSettings.OutputSampleRate;
    }

    /// <summary>Starts; false (with a log line) when one already runs or there is no microphone.</summary>
    public bool Begin(int maxSeconds)
    {
        if (_clip != null)
        {
            Log.Write("Microphone recording is already running");
            return false;
        }
        if (Microphone.Devices.Length == 0)
        {
            Log.Write("No microphone: the recording did not start");
            return false;
        }
        int rate = ChooseFrequency();
        _clip = Microphone.Start(null, false, maxSeconds, rate);
        if (_clip == null)
        {
            Log.Write("The microphone did not start");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Ends the capture and returns what it took as a mono clip, or null when none ran or nothing
    /// had arrived yet.
    /// </summary>
    public AudioClip? End()
    {
        var clip = _clip;
        if (clip == null) return null;
        int frames = Math.Clamp(Microphone.GetPosition(null), 0, clip.Frames);
        Microphone.End(null);
        _clip = null;
        if (frames == 0) return null;
        return new AudioClip("Microphone", clip.Data[..frames].ToArray(), clip.Channels, clip.Frequency);
    }
}
