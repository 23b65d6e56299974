using BeatDeck.Engine.Audio.Decoding;

namespace BeatDeck.Engine.Audio;

/// <summary>A file that is not a WAV file this engine can read; the message says what is wrong.</summary>
public sealed class WavFormatException : AudioFormatException
{
    public WavFormatException(string message) : base(message)
    {
        Kind = "WAV";
    }
}
