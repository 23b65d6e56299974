namespace BeatDeck.Engine.Audio;

/// <summary>The audio clock and output format of the current runtime's engine.</summary>
public static class AudioSettings
{
    /// <summary>Seconds of audio rendered so far (frames / rate), as the main thread last saw it.</summary>
    public static double DspTime => Runtime.Current.Audio.DspTime;

    /// <summary>The rate the engine renders at, in Hz.</summary>
    public static int OutputSampleRate => Runtime.Current.Audio.SampleRate;
}
