namespace BeatDeck.Engine.Audio.Decoding;

/// <summary>Where a channel of a file plays, as far as mixing it down needs to know.</summary>
public enum Speaker
{
    Left,
    Right,
    Centre,
    LowFrequency,
}

/// <summary>
/// An audio file read forward a block at a time: memory stays at one block whatever its length.
/// Broken data found while reading throws <see cref="AudioFormatException"/>.
/// </summary>
public interface IAudioDecoder : IDisposable
{
    /// <summary>What the file is, for messages ("FLAC", "WAV (IMA ADPCM)").</summary>
    string Format { get; }
    int Channels { get; }
    int SampleRate { get; }
    /// <summary>Frames the file says it holds; −1 when it does not say.</summary>
    long Frames { get; }

    /// <summary>The next whole frames, interleaved, as floats of full scale 1; returns samples written, 0 at the end.</summary>
    int Read(Span<float> destination);

    /// <summary>Where channel <paramref name="channel"/> plays; by default the WAVE order (L, R, C, LFE, then pairs).</summary>
    Speaker SpeakerOf(int channel) => DefaultSpeaker(channel, Channels);

    static Speaker DefaultSpeaker(int channel, int channels)
    {
        if (channels == 1) return Speaker.Centre;
        if (channels == 4) return channel % 2 == 0 ? Speaker.Left : Speaker.Right;
        // Five channels are taken as 5.0; from six on, the fourth is the low-frequency one.
        if (channels == 5 && channel >= 3) return channel == 3 ? Speaker.Left : Speaker.Right;
        ReadOnlySpan<Speaker> order = [Speaker.Left, Speaker.Right, Speaker.Centre, Speaker.LowFrequency, Speaker.Left, Speaker.Right,
            Speaker.Left, Speaker.Right, Speaker.Centre, Speaker.Left, Speaker.Right, Speaker.Centre];
        return channel < order.Length ? order[channel] : channel % 2 == 0 ? Speaker.Left : Speaker.Right;
    }
}

/// <summary>An audio file this engine cannot read; the message says what is wrong, in a user's words.</summary>
public class AudioFormatException : FormatException
{
    public AudioFormatException(string message) : base(message)
    {
    }

    public AudioFormatException(string message, Exception inner) : base(message, inner)
    {
    }

    public AudioFormatException(string message, string? kind, Exception? inner = null) : base(message, inner)
    {
        Kind = kind;
    }

    /// <summary>The kind of file it was taken for ("FLAC", "MP3"), or null when it is of no kind that is read.</summary>
    public string? Kind { get; protected init; }

    /// <summary>The kind a decoder's format names: its words before any parenthesis.</summary>
    public static string KindOf(IAudioDecoder decoder)
    {
        string f = decoder.Format;
        int p = f.IndexOf(" (", StringComparison.Ordinal);
        return p < 0 ? f : f[..p];
    }
}
