namespace BeatDeck.Engine.Audio;

/// <summary>
/// A microphone recording of up to a given length from the default recording device: mono, no
/// looping, at the device's highest rate (the engine's output rate when the device names none).
/// At the limit the capture stops and keeps what it has. Main thread only.
/// </summary>
public sealed class MicCapture
{
    private AudioClip? _clip;
    private int _position;
    // Frames at the start that came before the take's frame (a count-in): heard, not kept.
    private int _skip;

    public bool IsCapturing => _clip != null;

    /// <summary>The rate of the running capture, 0 when none runs.</summary>
    public int Frequency => _clip?.Frequency ?? 0;

    /// <summary>Frames of the take captured so far.</summary>
    public int Position => Math.Max(0, Poll() - _skip);

    /// <summary>True once a running capture has filled its whole length.</summary>
    public bool ReachedLimit => _clip != null && Poll() >= _clip.Frames;

    /// <summary>True while the device still records into this capture's clip (another recording may have taken it over).</summary>
    private bool Owned => _clip != null && ReferenceEquals(Microphone.CurrentClip(null), _clip);

    /// <summary>
    /// The frames captured so far, remembered, so that a capture whose device was taken over by
    /// another recording (the pads' sampling) keeps what it had up to the last look.
    /// </summary>
    private int Poll()
    {
        if (Owned) _position = Math.Clamp(Microphone.GetPosition(null), 0, _clip!.Frames);
        return _position;
    }

    /// <summary>The rate a capture would use now.</summary>
    public static int ChooseFrequency()
    {
        Microphone.GetDeviceCaps(null, out int min, out int max);
        if (max > 0) return max;
        if (min > 0) return min;
        return AudioSettings.OutputSampleRate;
    }

    /// <summary>
    /// Starts; false (with a log line) when one already runs or there is no microphone. With
    /// <paramref name="fromFrame"/> (an output frame ahead, where a count-in ends) the device opens
    /// now and the take keeps what it heard from that frame on.
    /// </summary>
    public bool Begin(int maxSeconds, long fromFrame = -1)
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
        _position = 0;
        _skip = 0;
        int seconds = maxSeconds;
        if (fromFrame >= 0)
        {
            var engine = Runtime.Current.Audio;
            long ahead = Math.Max(0, fromFrame - engine.FramesRendered);
            _skip = (int)Math.Round(ahead * (double)rate / engine.SampleRate, MidpointRounding.AwayFromZero);
            seconds += (_skip + rate - 1) / rate;
        }
        _clip = Microphone.Start(null, false, seconds, rate);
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
        bool owned = Owned;
        int frames = Poll();
        // A device another recording took over is left to it.
        if (owned) Microphone.End(null);
        else Log.Write("The microphone was taken by another recording; this one keeps what it had");
        _clip = null;
        int skip = _skip;
        _skip = 0;
        if (frames <= skip) return null;
        return new AudioClip("Microphone", clip.Data[skip..frames].ToArray(), clip.Channels, clip.Frequency);
    }
}
