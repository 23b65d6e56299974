using NVorbis;

namespace BeatDeck.Engine.Audio.Decoding;

/// <summary>Ogg Vorbis through NVorbis; its own failures come out as <see cref="AudioFormatException"/>.</summary>
internal sealed class VorbisDecoder : IAudioDecoder
{
    private readonly Stream _stream;
    private readonly VorbisReader _reader;

    public VorbisDecoder(Stream stream)
    {
        _stream = stream;
        try
        {
            _reader = new VorbisReader(stream, closeOnDispose: false);
            AudioDecoders.CheckShape(_reader.Channels, _reader.SampleRate);
            long total = _reader.TotalSamples;
            Frames = total > 0 ? total : -1;
        }
        catch (Exception ex) when (IsDamage(ex))
        {
            throw new AudioFormatException("Not an Ogg Vorbis file that can be read: " + ex.Message, ex);
        }
        Channels = _reader.Channels;
        SampleRate = _reader.SampleRate;
    }

    public string Format => "Ogg Vorbis";
    public int Channels { get; }
    public int SampleRate { get; }
    public long Frames { get; }

    // Vorbis orders its channels by count (L C R for three; 5.1 as L C R, back pair, LFE).
    public Speaker SpeakerOf(int channel) => (Channels, channel) switch
    {
        (1, _) => Speaker.Centre,
        (_, 0) => Speaker.Left,
        (3 or 5 or 6 or 7 or 8, 1) => Speaker.Centre,
        (3 or 5 or 6 or 7 or 8, 2) => Speaker.Right,
        (6, 5) or (7, 6) or (8, 7) => Speaker.LowFrequency,
        (7, 5) => Speaker.Centre,
        (3 or 5 or 6 or 7 or 8, _) => channel % 2 == 1 ? Speaker.Left : Speaker.Right,
        _ => channel % 2 == 0 ? Speaker.Left : Speaker.Right,
    };

    public int Read(Span<float> destination)
    {
        int want = destination.Length / Channels * Channels;
        if (want == 0) return 0;
        int got;
        try
        {
            got = _reader.ReadSamples(destination[..want]);
        }
        catch (Exception ex) when (IsDamage(ex))
        {
            throw new AudioFormatException("The Ogg Vorbis file is damaged: " + ex.Message, ex);
        }
        got -= got % Channels;
        for (int i = 0; i < got; i++) if (!float.IsFinite(destination[i])) destination[i] = 0f;
        return got;
    }

    // The library's own complaints, and its reads past the end of a file cut short; not our own
    // refusals, nor a disk that fails.
    private static bool IsDamage(Exception ex) =>
        ex is not (AudioFormatException or OutOfMemoryException) && (ex is not IOException || ex is EndOfStreamException);

    public void Dispose()
    {
        _reader.Dispose();
        _stream.Dispose();
    }
}
