using NLayer;

namespace BeatDeck.Engine.Audio.Decoding;

/// <summary>MPEG-1/2 layer I–III audio through NLayer; its own failures come out as <see cref="AudioFormatException"/>.</summary>
internal sealed class Mp3Decoder : IAudioDecoder
{
    private readonly Stream _stream;
    private readonly MpegFile _file;
    private float[] _buffer = [];

    public Mp3Decoder(Stream stream)
    {
        _stream = stream;
        try
        {
            _file = new MpegFile(stream);
            AudioDecoders.CheckShape(_file.Channels, _file.SampleRate);
            long length = _file.Length;
            Frames = length > 0 ? length / sizeof(float) / _file.Channels : -1;
        }
        catch (Exception ex) when (IsDamage(ex))
        {
            throw new AudioFormatException("Not an MP3 file that can be read: " + ex.Message, ex);
        }
        Channels = _file.Channels;
        SampleRate = _file.SampleRate;
    }

    /// <summary>Two frame headers in a row at the start: random bytes seldom have even one.</summary>
    public static bool Sniff(Stream stream)
    {
        Span<byte> b = stackalloc byte[4];
        stream.Position = 0;
        if (WavDecoder.ReadUpTo(stream, b) < 4) return false;
        int length = FrameLength(b);
        if (length <= 0) return false;
        stream.Position = length;
        bool second = WavDecoder.ReadUpTo(stream, b) == 4 && FrameLength(b) > 0 || stream.Length <= length;
        stream.Position = 0;
        return second;
    }

    /// <summary>The length in bytes of the frame whose header is <paramref name="h"/>; 0 when it is not a header.</summary>
    private static int FrameLength(ReadOnlySpan<byte> h)
    {
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0) return 0;
        int version = h[1] >> 3 & 3, layer = h[1] >> 1 & 3, bitrateIndex = h[2] >> 4, rateIndex = h[2] >> 2 & 3, padding = h[2] >> 1 & 1;
        if (version == 1 || layer == 0 || bitrateIndex is 0 or 15 || rateIndex == 3) return 0;
        bool v1 = version == 3;
        int[] rates = version switch { 3 => [44100, 48000, 32000], 2 => [22050, 24000, 16000], _ => [11025, 12000, 8000] };
        int rate = rates[rateIndex];
        int[] kbps = (v1, layer) switch
        {
            (true, 3) => [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448],
            (true, 2) => [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],
            (true, _) => [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],
            (false, 3) => [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],
            _ => [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
        };
        int bitrate = kbps[bitrateIndex] * 1000;
        if (layer == 3) return (12 * bitrate / rate + padding) * 4;
        return (layer == 1 && !v1 ? 72 : 144) * bitrate / rate + padding;
    }

    public string Format => "MP3";
    public int Channels { get; }
    public int SampleRate { get; }
    public long Frames { get; }

    public int Read(Span<float> destination)
    {
        int want = destination.Length / Channels * Channels;
        if (want == 0) return 0;
        if (_buffer.Length < want) _buffer = new float[want];
        int got;
        try
        {
            got = _file.ReadSamples(_buffer, 0, want);
        }
        catch (Exception ex) when (IsDamage(ex))
        {
            throw new AudioFormatException("The MP3 file is damaged: " + ex.Message, ex);
        }
        got -= got % Channels;
        for (int i = 0; i < got; i++) destination[i] = float.IsFinite(_buffer[i]) ? _buffer[i] : 0f;
        return got;
    }

    // The library's own complaints, and its reads past the end of a file cut short; not our own
    // refusals, nor a disk that fails.
    private static bool IsDamage(Exception ex) =>
        ex is not (AudioFormatException or OutOfMemoryException) && (ex is not IOException || ex is EndOfStreamException);

    public void Dispose()
    {
        _file.Dispose();
        _stream.Dispose();
    }
}
