/*
 * Reads the file in two stages. The constructor walks the chunk list once, keeping the common
 * chunk's bytes and the place of the sound data, then settles the sample layout, rate and frame
 * count, throwing AudioFormatException for what it can't read. Read then streams whole frames
 * between two byte offsets, _position and _end, and has PcmLayout turn them into floats.
 * AudioDecoders calls Sniff to choose this decoder and rewinds the stream before constructing it.
 */
using System.Buffers.Binary;

namespace BeatDeck.Engine.Audio.Decoding;

/// <summary>
/// AIFF and AIFF-C files: big-endian integer PCM of 1 to 32 bits, and in AIFF-C little-endian
/// ("sowt") PCM, 32- and 64-bit float, A-law and µ-law. Chunk sizes are never trusted beyond the
/// bytes present; sound data cut short just ends early.
/// </summary>
internal sealed class AiffDecoder : IAudioDecoder
{
    private readonly Stream _stream;
    private readonly PcmLayout _layout;
    /// <summary>
    /// Bytes in one frame across all channels; _position and _end lie a whole number of these
    /// apart.
    /// </summary>
    private readonly int _blockAlign;
    private readonly long _end;
    private long _position;
    private byte[] _bytes = [];

    /// <summary>
    /// The length test comes first so the slices can't throw on a short head; the size field in
    /// bytes 4 to 7 is not checked.
    /// </summary>
    public static bool Sniff(ReadOnlySpan<byte> head) =>
        head.Length >= 12 && head.StartsWith("FORM"u8) && (head[8..12].SequenceEqual("AIFF"u8) || head[8..12].SequenceEqual("AIFC"u8));

    /// <summary>
    /// Expects the stream at position 0, since the header is read from where it stands while chunk
    /// offsets count from the start. On a throw the stream stays open here; AudioDecoders.Open
    /// closes it.
    /// </summary>
    public AiffDecoder(Stream stream)
    {
        _stream = stream;
        long end = stream.Length;
        Span<byte> head = stackalloc byte[12];
        if (WavDecoder.ReadUpTo(stream, head) < 12 || !Sniff(head)) throw new AudioFormatException("Not an AIFF file: no FORM/AIFF header.");
        bool aifc = head[8..12].SequenceEqual("AIFC"u8);
        byte[]? comm = null;
        long soundOffset = -1, soundSize = 0;
        long pos = 12;
        Span<byte> ch = stackalloc byte[8];
        Span<byte> s = stackalloc byte[8];
        // Fewer than 8 bytes left can't hold a chunk header, so such a tail is ignored.
        while (end - pos >= 8)
        {
            stream.Position = pos;
            ReadExactly(stream, ch);
            string id = System.Text.Encoding.ASCII.GetString(ch[..4]);
            long size = BinaryPrimitives.ReadUInt32BigEndian(ch[4..]);
            long body = pos + 8, present = end - body;
            if (id == "SSND")
            {
                if (soundOffset >= 0) throw new AudioFormatException("More than one sound data chunk ('SSND').");
                // A cut-off sound chunk is shortened rather than refused, which is why this case
                // comes before the general size check.
                if (size > present) size = present;
                if (size < 8) throw new AudioFormatException("The sound data chunk ('SSND') is too short for its header.");
                ReadExactly(stream, s);
                long offset = BinaryPrimitives.ReadUInt32BigEndian(s);
                // The offset counts from after the chunk's 8-byte header and is capped at the data
                // present. With size 1008 and offset 16, sound starts at body + 24 and holds 984
                // bytes.
                soundOffset = body + 8 + Math.Min(offset, size - 8);
                soundSize = size - 8 - Math.Min(offset, size - 8);
            }
            else if (size > present)
            {
                // Once both needed chunks are found, a damaged chunk after them does no harm and
                // just ends the walk.
                if (comm != null && soundOffset >= 0) break;
                throw new AudioFormatException($"The '{Printable(id)}' chunk at byte {pos} claims {size} bytes, but only {present} remain in the file.");
            }
            else if (id == "COMM")
            {
                // The cap keeps a huge claimed size from being allocated; nothing past byte 22 is
                // used.
                comm = new byte[Math.Min(size, 512)];
                ReadExactly(stream, comm);
            }
            // Chunks are padded to an even length: a size of 5 moves on 8 + 5 + 1 = 14 bytes.
            pos = body + size + (size & 1);
        }
        if (comm == null) throw new AudioFormatException("No common chunk ('COMM') in the file.");
        if (comm.Length < 18) throw new AudioFormatException($"The common chunk is too short ({comm.Length} bytes; 18 are needed).");
        int channels = BinaryPrimitives.ReadInt16BigEndian(comm);
        long frames = BinaryPrimitives.ReadUInt32BigEndian(comm.AsSpan(2));
        int bits = BinaryPrimitives.ReadInt16BigEndian(comm.AsSpan(6));
        double rate = Extended(comm.AsSpan(8, 10));
        // The tolerance scales with the rate, so a negative rate makes it negative and is refused
        // here too.
        if (!double.IsFinite(rate) || Math.Abs(rate - Math.Round(rate)) > 1e-6 * rate)
            throw new AudioFormatException($"The sample rate of {rate} Hz is not a whole number of hertz.");
        AudioDecoders.CheckShape(channels, (long)Math.Round(rate));
        string compression = "NONE";
        if (aifc)
        {
            if (comm.Length < 22) throw new AudioFormatException("The AIFF-C common chunk has no compression type.");
            compression = System.Text.Encoding.ASCII.GetString(comm, 18, 4);
        }
        if (soundOffset < 0)
        {
            // A file of no frames may leave the sound chunk out.
            if (frames != 0) throw new AudioFormatException("No sound data chunk ('SSND') in the file.");
            soundOffset = end;
        }
        if (bits is < 1 or > 32 && compression is "NONE" or "twos" or "sowt")
            throw new AudioFormatException($"Unsupported sample size: {bits}-bit PCM.");
        // Bits round up to whole bytes: 12-bit samples take 2 bytes, 20-bit take 3. The float and
        // companded layouts ignore this value.
        int container = (bits + 7) / 8;
        (_layout, Format) = compression switch
        {
            "NONE" or "twos" => (new PcmLayout(SampleCoding.Integer, container, bits, true, false), aifc ? $"AIFF-C ({bits}-bit PCM)" : $"AIFF ({bits}-bit PCM)"),
            "sowt" => (new PcmLayout(SampleCoding.Integer, container, bits, false, false), $"AIFF-C ({bits}-bit little-endian PCM)"),
            "fl32" or "FL32" => (new PcmLayout(SampleCoding.Float, 4, 32, true, false), "AIFF-C (32-bit float)"),
            "fl64" or "FL64" => (new PcmLayout(SampleCoding.Float, 8, 64, true, false), "AIFF-C (64-bit float)"),
            "alaw" or "ALAW" => (new PcmLayout(SampleCoding.ALaw, 1, 8, true, false), "AIFF-C (A-law)"),
            "ulaw" or "ULAW" => (new PcmLayout(SampleCoding.MuLaw, 1, 8, true, false), "AIFF-C (µ-law)"),
            _ => throw new AudioFormatException($"Unsupported AIFF-C compression '{Printable(compression)}': none, sowt, fl32, fl64, alaw and ulaw are read."),
        };
        Channels = channels;
        SampleRate = (int)Math.Round(rate);
        _blockAlign = _layout.ContainerBytes * channels;
        // The frame count is the writer's word; the bytes present are the limit.
        Frames = Math.Min(frames, soundSize / _blockAlign);
        _position = soundOffset;
        _end = soundOffset + Frames * _blockAlign;
    }

    public string Format { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public long Frames { get; }

    // AIFF's own order for three and six channels; the rest pair up left and right.
    public Speaker SpeakerOf(int channel) => (Channels, channel) switch
    {
        (1, _) => Speaker.Centre,
        (3, 2) => Speaker.Centre,
        (6, 0 or 1) => Speaker.Left,
        (6, 2 or 5) => Speaker.Centre,
        (6, _) => Speaker.Right,
        _ => channel % 2 == 0 ? Speaker.Left : Speaker.Right,
    };

    public int Read(Span<float> destination)
    {
        long frames = Math.Min(destination.Length / Channels, (_end - _position) / _blockAlign);
        if (frames <= 0) return 0;
        int bytes = (int)(frames * _blockAlign);
        if (_bytes.Length < bytes) _bytes = new byte[bytes];
        // Seeking on each call means the result doesn't depend on where the stream was left.
        _stream.Position = _position;
        int got = WavDecoder.ReadUpTo(_stream, _bytes.AsSpan(0, bytes));
        // A partial frame is dropped: with 4-byte frames, 10 bytes read count as 8. A short read
        // also moves _position to _end, so later calls return 0.
        got -= got % _blockAlign;
        _position += got;
        if (got < bytes) _position = _end;
        return _layout.Convert(_bytes.AsSpan(0, got), destination);
    }

    /// <summary>An 80-bit IEEE extended float, as the common chunk gives the rate.</summary>
    internal static double Extended(ReadOnlySpan<byte> b)
    {
        int exponent = (b[0] & 0x7F) << 8 | b[1];
        ulong mantissa = BinaryPrimitives.ReadUInt64BigEndian(b[2..]);
        if (exponent == 0 && mantissa == 0) return 0;
        // Infinity and NaN share this exponent; both come back as NaN, which the constructor's
        // finite check refuses.
        if (exponent == 0x7FFF) return double.NaN;
        // The exponent bias is 16383, and 63 more comes off because the mantissa is read as a
        // 64-bit integer with its whole-number bit on top. For 44100 the exponent is 16398 and the
        // mantissa 44100 · 2^48, scaled by 2^-48.
        double v = mantissa * Math.Pow(2, exponent - 16383 - 63);
        return (b[0] & 0x80) != 0 ? -v : v;
    }

    private static void ReadExactly(Stream stream, Span<byte> buffer)
    {
        if (WavDecoder.ReadUpTo(stream, buffer) < buffer.Length) throw new AudioFormatException("The file ended in the middle of a chunk.");
    }

    private static string Printable(string id)
    {
        var c = id.ToCharArray();
        for (int i = 0; i < c.Length; i++) if (c[i] is < ' ' or > '~') c[i] = '?';
        return new string(c);
    }

    public void Dispose() => _stream.Dispose();
}
