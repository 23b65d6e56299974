namespace BeatDeck.Engine.Audio;

/// <summary>A file that is not a WAV file this engine can read; the message says what is wrong.</summary>
public sealed class WavFormatException : FormatException
{
    public WavFormatException(string message) : base(message)
    {
    }
}
