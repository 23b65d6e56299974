using BeatDeck.Engine.Storage;

namespace BeatDeck.Engine.Audio.Decoding;

/// <summary>
/// Opens an audio file with the decoder its first bytes call for, whatever its name ends with:
/// WAV (RIFF, RIFX, RF64, Wave64), AIFF and AIFF-C, FLAC, MP3 and Ogg Vorbis.
/// </summary>
public static class AudioDecoders
{
    /// <summary>Why a file of no kind that is read is refused.</summary>
    public const string NotAudio = "Not a WAV file, nor AIFF, FLAC, MP3 or Ogg Vorbis.";

    /// <summary>More channels than any recording setup writes; a larger count is a damaged header.</summary>
    public const int MaxChannels = 64;

    /// <summary>Opens a file for reading; a pipe or a device is refused before it is opened.</summary>
    public static IAudioDecoder Open(string path) => Open(InputFile.OpenRead(path, 1 << 16));

    /// <summary>Sniffs a seekable stream from its start and takes it over (it is closed with the decoder, or at once on failure).</summary>
    public static IAudioDecoder Open(Stream stream)
    {
        try
        {
            if (!stream.CanSeek) throw new AudioFormatException("The file is a pipe or a device; only a file can be read as it plays.");
            stream.Position = 0;
            return OpenSniffed(stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A whole file as a clip, named after the file; more than <see cref="AudioClip"/>'s eight
    /// channels are mixed down to stereo. For files of a take's size: the clip holds it all.
    /// </summary>
    public static AudioClip ReadClip(string path)
    {
        var decoder = Open(path);
        using var reader = decoder.Channels > 8 ? DecoderConversion.Downmixed(decoder, 2) : decoder;
        int ch = reader.Channels;
        long frames = reader.Frames;
        if (frames * ch > Array.MaxLength) throw new AudioFormatException("The file is too large to load.", AudioFormatException.KindOf(reader));
        var data = new float[Math.Max(0, frames) * ch];
        int length = 0;
        var block = new float[4096 * ch];
        int n;
        while ((n = reader.Read(block)) > 0)
        {
            if (length + n > data.Length)
            {
                if ((long)length + n > Array.MaxLength) throw new AudioFormatException("The file is too large to load.", AudioFormatException.KindOf(reader));
                Array.Resize(ref data, (int)Math.Min(Array.MaxLength, Math.Max(2L * data.Length, length + n)));
            }
            block.AsSpan(0, n).CopyTo(data.AsSpan(length));
            length += n;
        }
        if (length < data.Length) Array.Resize(ref data, length);
        return new AudioClip(Path.GetFileNameWithoutExtension(path), data, ch, reader.SampleRate);
    }

    private static IAudioDecoder OpenSniffed(Stream stream)
    {
        Span<byte> head = stackalloc byte[64];
        int got = WavDecoder.ReadUpTo(stream, head);
        head = head[..got];
        stream.Position = 0;
        if (got == 0) throw new AudioFormatException("The file is empty.");
        // A tag some tools put before FLAC or MP3 audio: look past it.
        long skip = Id3Size(head);
        if (skip > 0)
        {
            if (skip >= stream.Length) throw new AudioFormatException("The file holds only an ID3 tag, no audio.");
            Span<byte> after = stackalloc byte[4];
            stream.Position = skip;
            int n = WavDecoder.ReadUpTo(stream, after);
            stream.Position = 0;
            if (n == 4 && after.SequenceEqual("fLaC"u8)) return As("FLAC", () => new FlacDecoder(stream, skip));
            return As("MP3", () => new Mp3Decoder(stream));
        }
        if (WavDecoder.Sniff(head)) return As("WAV", () => new WavDecoder(stream));
        if (AiffDecoder.Sniff(head)) return As("AIFF", () => new AiffDecoder(stream));
        if (head.StartsWith("fLaC"u8)) return As("FLAC", () => new FlacDecoder(stream, 0));
        if (head.StartsWith("OggS"u8)) return OggKind(head) switch
        {
            "vorbis" => As("Ogg Vorbis", () => new VorbisDecoder(stream)),
            "flac" => throw new AudioFormatException("FLAC inside an Ogg container is not read; plain .flac files are.", "Ogg"),
            "opus" => throw new AudioFormatException("Ogg Opus is not read; Ogg Vorbis is.", "Ogg"),
            _ => throw new AudioFormatException("An Ogg file that holds no Vorbis audio.", "Ogg"),
        };
        if (Mp3Decoder.Sniff(stream)) return As("MP3", () => new Mp3Decoder(stream));
        if (head.StartsWith("RIFF"u8) || head.StartsWith("RIFX"u8) || head.StartsWith("FORM"u8))
        {
            string container = head[0] == 'F' ? "An IFF" : "A RIFF";
            if (got < 12) throw new AudioFormatException($"{container} file that ends inside its header.");
            throw new AudioFormatException($"{container} file, but not audio ({Printable(head[8..12])}).");
        }
        throw new AudioFormatException(NotAudio);
    }

    private static IAudioDecoder As(string kind, Func<IAudioDecoder> open)
    {
        try
        {
            return open();
        }
        catch (AudioFormatException ex) when (ex.Kind == null)
        {
            throw new AudioFormatException(ex.Message, kind, ex);
        }
    }

    /// <summary>Refuses a channel count or rate no recording has: they would only make a converter allocate or crawl.</summary>
    internal static void CheckShape(int channels, long rate)
    {
        if (channels <= 0) throw new AudioFormatException("The format says the file has no channels.");
        if (channels > MaxChannels) throw new AudioFormatException($"The file has {channels} channels; at most {MaxChannels} are read.");
        if (rate is < WavReader.MinSampleRate or > WavReader.MaxSampleRate)
            throw new AudioFormatException($"The sample rate of {rate} Hz is out of range ({WavReader.MinSampleRate} to {WavReader.MaxSampleRate} Hz are read).");
    }

    private static long Id3Size(ReadOnlySpan<byte> head)
    {
        if (head.Length < 10 || !head.StartsWith("ID3"u8)) return 0;
        if ((head[6] | head[7] | head[8] | head[9]) >= 0x80) return 0;
        long size = head[6] << 21 | head[7] << 14 | head[8] << 7 | head[9];
        bool footer = (head[5] & 0x10) != 0;
        return 10 + size + (footer ? 10 : 0);
    }

    private static string OggKind(ReadOnlySpan<byte> head)
    {
        // The first page holds the stream's identification packet right after its segment table.
        if (head.Length < 28) return "";
        int segments = head[26];
        int at = 27 + segments;
        if (at + 8 > head.Length) return "";
        var packet = head[at..];
        if (packet.Length >= 7 && packet[0] == 1 && packet[1..7].SequenceEqual("vorbis"u8)) return "vorbis";
        if (packet.Length >= 5 && packet[0] == 0x7F && packet[1..5].SequenceEqual("FLAC"u8)) return "flac";
        if (packet.StartsWith("OpusHead"u8)) return "opus";
        return "";
    }

    private static string Printable(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[id.Length];
        for (int i = 0; i < id.Length; i++) c[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return "'" + new string(c) + "'";
    }
}
