/*
 * Turns a WAV stream into float samples, in whole frames. The constructor checks the header, walks
 * the chunks to find the format and the audio bytes, and lets ParseFormat settle the codec, sample
 * layout and block size that the rest relies on. Read then takes one of two paths: PCM-like data
 * is converted straight from the bytes, while ADPCM goes through ReadBlocks, which decodes a block
 * at a time and keeps what the caller had no room for. Both paths share a read position held here
 * and seek the stream before reading, so the stream must be seekable and each call carries on
 * where the last one stopped.
 */
using System.Buffers.Binary;

namespace BeatDeck.Engine.Audio.Decoding;

/// <summary>
/// WAV files of every kind other tools write: RIFF, big-endian RIFX, RF64 and Sony Wave64; integer
/// PCM of 1 to 32 bits in containers of 1 to 4 bytes, float of 32 or 64 bits, A-law, µ-law, IMA and
/// Microsoft ADPCM, plain or extensible format, up to <see cref="AudioDecoders.MaxChannels"/> channels.
/// Sizes in the file are never trusted beyond the bytes present; a data chunk cut short just ends early.
/// </summary>
internal sealed class WavDecoder : IAudioDecoder
{
    /// <summary>
    /// Float, A-law and µ-law also run as Pcm: each of their blocks is one frame, and PcmLayout
    /// tells the codings apart.
    /// </summary>
    private enum Codec { Pcm, ImaAdpcm, MsAdpcm }

    /// <summary>
    /// TagExtensible is only a marker; the real tag is then taken from the sub-format GUID.
    /// </summary>
    private const ushort TagPcm = 1, TagMsAdpcm = 2, TagFloat = 3, TagALaw = 6, TagMuLaw = 7, TagImaAdpcm = 0x11, TagExtensible = 0xFFFE;
    /// <summary>
    /// Compared with the 14 bytes that follow the two-byte tag in an extensible sub-format.
    /// </summary>
    private static ReadOnlySpan<byte> GuidTail => [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];
    // Wave64 names its chunks by GUID: the RIFF id (lower case for the header) then this tail.
    private static ReadOnlySpan<byte> W64Riff => [0x72, 0x69, 0x66, 0x66, 0x2E, 0x91, 0xCF, 0x11, 0xA5, 0xD6, 0x28, 0xDB, 0x04, 0xC1, 0x00, 0x00];
    private static ReadOnlySpan<byte> W64Wave => [0x77, 0x61, 0x76, 0x65, 0xF3, 0xAC, 0xD3, 0x11, 0x8C, 0xD1, 0x00, 0xC0, 0x4F, 0x8E, 0xDB, 0x8A];
    /// <summary>
    /// The same bytes as the last 12 of W64Wave; a chunk GUID is its four-letter id followed by
    /// these.
    /// </summary>
    private static ReadOnlySpan<byte> W64Tail => [0xF3, 0xAC, 0xD3, 0x11, 0x8C, 0xD1, 0x00, 0xC0, 0x4F, 0x8E, 0xDB, 0x8A];

    private readonly Stream _stream;
    private readonly Codec _codec;
    private readonly PcmLayout _pcm;
    /// <summary>
    /// Bytes in one frame for PCM, in one compressed block for ADPCM. ParseFormat refuses 0, since
    /// this is used as a divisor.
    /// </summary>
    private readonly int _blockAlign;
    private readonly int _framesPerBlock;
    private readonly short[] _coefficients = [];
    /// <summary>
    /// Stream offset where the audio stops. For PCM it falls on a whole frame; for ADPCM it takes
    /// in a last block that was cut short.
    /// </summary>
    private readonly long _end;
    private long _position;
    /// <summary>
    /// Counted down only by ReadBlocks; the PCM path stops by comparing _position with _end.
    /// </summary>
    private long _framesLeft;
    /// <summary>
    /// Raw bytes from the stream, reused between calls and replaced only when a larger buffer is
    /// needed.
    /// </summary>
    private byte[] _bytes = [];
    // A decoded ADPCM block and how much of it is still to hand out.
    private float[] _block = [];
    /// <summary>
    /// Both count frames. When they are equal the block is used up, which also holds at the start,
    /// so the first read decodes a block.
    /// </summary>
    private int _blockFrames, _blockNext;

    /// <summary>True for the first bytes of a RIFF/RIFX/RF64 WAVE or Wave64 file.</summary>
    public static bool Sniff(ReadOnlySpan<byte> head) =>
        head.Length >= 12 && (head[..4].SequenceEqual("RIFF"u8) || head[..4].SequenceEqual("RIFX"u8) || head[..4].SequenceEqual("RF64"u8)) && head[8..12].SequenceEqual("WAVE"u8)
        || head.Length >= 40 && head[..16].SequenceEqual(W64Riff) && head[24..40].SequenceEqual(W64Wave);

    /// <summary>
    /// Header offsets count from the stream's position on entry, but the audio is taken to reach at
    /// most to the stream's end.
    /// </summary>
    public WavDecoder(Stream stream)
    {
        _stream = stream;
        long start = stream.Position, end = stream.Length;
        Span<byte> head = stackalloc byte[40];
        int got = ReadUpTo(stream, head);
        if (!Sniff(head[..got])) throw new WavFormatException("Not a WAV file: no RIFF/WAVE header.");
        bool w64 = head[..4].SequenceEqual(W64Riff[..4]) && got >= 40 && head[..16].SequenceEqual(W64Riff);
        bool rifx = !w64 && head[..4].SequenceEqual("RIFX"u8);
        bool rf64 = !w64 && head[..4].SequenceEqual("RF64"u8);
        BigEndian = rifx;

        byte[]? fmt = null;
        // −1 means the chunk has not been seen, because a fact count of 0 is a real value; for
        // ds64, 0 means no size was given.
        long dataOffset = -1, dataSize = 0, ds64Data = 0, factFrames = -1;
        // A Wave64 chunk header is a 16-byte GUID and an 8-byte size; a RIFF one is a 4-byte id
        // and a 4-byte size.
        int headerSize = w64 ? 24 : 8;
        long pos = start + (w64 ? 40 : 12);
        Span<byte> ch = stackalloc byte[24];
        Span<byte> s = stackalloc byte[16];
        // Every step moves at least a chunk header forward, so the walk always ends.
        while (end - pos >= headerSize)
        {
            // Seeks on each step, because chunk bodies are skipped or read only in part.
            stream.Position = pos;
            ReadExactly(stream, ch[..headerSize]);
            string id;
            long size, body = pos + headerSize;
            if (w64)
            {
                // An unknown GUID tail adds a '?', so the id matches none of the names below and
                // the chunk is skipped.
                id = ChunkId(ch[..4]) + (ch[4..16].SequenceEqual(W64Tail) ? "" : "?");
                ulong total = BinaryPrimitives.ReadUInt64LittleEndian(ch[16..]);
                // Wave64 sizes include the 24-byte chunk header, so 24 means an empty body and
                // anything less would make the subtraction wrap round.
                if (total < 24) throw new WavFormatException($"The '{id.TrimEnd('?')}' chunk at byte {pos - start} has a size of {total}, smaller than its own header.");
                // The cap keeps a huge unsigned size from turning negative in the cast; it stays
                // large and fails the comparison with the bytes present.
                size = total - 24 > long.MaxValue / 2 ? long.MaxValue / 2 : (long)(total - 24);
            }
            else
            {
                id = ChunkId(ch[..4]);
                size = rifx ? BinaryPrimitives.ReadUInt32BigEndian(ch[4..]) : BinaryPrimitives.ReadUInt32LittleEndian(ch[4..]);
            }
            long present = end - body;
            if (id == "data")
            {
                // dataOffset doubles as the flag that a data chunk was met, even an empty one.
                if (dataOffset >= 0) throw new WavFormatException("More than one data chunk.");
                // RF64 keeps the real size in ds64 and fills the 32-bit field with 0xFFFFFFFF.
                // This works only when ds64 came before the data chunk.
                if (rf64 && size == uint.MaxValue && ds64Data > 0) size = ds64Data;
                // A streaming writer leaves 0xFFFFFFFF (or a size never fixed up): take what is there.
                if (size > present) size = present;
                dataOffset = body;
                dataSize = size;
            }
            else if (size > present)
            {
                // Damaged metadata after the audio: the audio itself is whole, so keep it.
                if (fmt != null && dataOffset >= 0) break;
                throw new WavFormatException($"The '{id}' chunk at byte {pos - start} claims {size} bytes, but only {present} remain in the file.");
            }
            else if (id == "fmt ")
            {
                // At most 1024 bytes are kept, so a false size cannot force a large allocation;
                // the walk still skips the full size. A repeated format chunk is accepted when its
                // kept bytes are identical.
                var f = new byte[Math.Min(size, 1024)];
                ReadExactly(stream, f);
                if (fmt != null && !fmt.AsSpan().SequenceEqual(f)) throw new WavFormatException("The file has two format chunks that disagree.");
                fmt = f;
            }
            else if (id == "ds64" && rf64 && size >= 16)
            {
                ReadExactly(stream, s);
                // The first 8 bytes of ds64 are passed over; the data size is the second 64-bit
                // value.
                ulong d = BinaryPrimitives.ReadUInt64LittleEndian(s[8..]);
                ds64Data = d > long.MaxValue ? long.MaxValue : (long)d;
            }
            else if (id == "fact" && size >= 4)
            {
                ReadExactly(stream, s[..4]);
                factFrames = rifx ? BinaryPrimitives.ReadUInt32BigEndian(s) : BinaryPrimitives.ReadUInt32LittleEndian(s);
            }
            // Chunks are padded: RIFF to an even size, so a body of 5 bytes takes 6, and Wave64 to
            // an offset divisible by 8, so 45 becomes 48 and 48 stays.
            long next = body + size;
            next += w64 ? (8 - next % 8) % 8 : size & 1;
            if (next <= pos) break;
            pos = next;
        }
        // Checked after the walk, so the format and data chunks may come in either order.
        if (fmt == null) throw new WavFormatException("No format chunk ('fmt ') in the file.");
        if (dataOffset < 0) throw new WavFormatException("No data chunk in the file.");

        (_codec, _pcm, _blockAlign, Format) = ParseFormat(fmt, rifx, out int channels, out int rate, out _coefficients);
        Channels = channels;
        SampleRate = rate;
        Speakers = SpeakerMask(fmt, rifx);
        // Whole blocks only; the remainder matters just for ADPCM, where part of a block can still
        // be decoded.
        long blocks = dataSize / _blockAlign;
        long cutBytes = dataSize % _blockAlign;
        _position = dataOffset;
        if (_codec == Codec.Pcm)
        {
            // A frame cut off at the end is dropped: 10 data bytes in 4-byte frames give 2 frames,
            // and _end lies 8 bytes in.
            _framesPerBlock = 1;
            Frames = blocks;
            _end = dataOffset + blocks * _blockAlign;
        }
        else
        {
            _framesPerBlock = _codec == Codec.ImaAdpcm ? ImaAdpcm.FramesPerBlock(_blockAlign, channels) : MsAdpcm.FramesPerBlock(_blockAlign, channels);
            // Each full block gives a fixed number of frames, and a cut last block adds those its
            // bytes still hold.
            long whole = blocks * _framesPerBlock + CutBlockFrames(cutBytes);
            // The fact chunk knows where the last block's padding starts.
            Frames = factFrames >= 0 && factFrames <= whole ? factFrames : whole;
            // Keeps the cut block in range, unlike the PCM case, so that ReadBlocks reaches it.
            _end = dataOffset + dataSize;
            _block = new float[_framesPerBlock * channels];
        }
        _framesLeft = Frames;
    }

    private bool BigEndian { get; }
    /// <summary>
    /// The extensible format's speaker mask, or 0 when the file gives none.
    /// </summary>
    private uint Speakers { get; }

    public string Format { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public long Frames { get; }

    /// <summary>
    /// Channel n belongs to the nth set bit of the mask, counting from the lowest. With mask 0x33
    /// (bits 0, 1, 4 and 5), channel 2 lands on bit 4 and is Left. A mask with fewer bits than
    /// channels leaves the rest to the default order.
    /// </summary>
    public Speaker SpeakerOf(int channel)
    {
        // The extensible format's mask lists the speakers present in WAVE order.
        if (Speakers == 0 || Channels == 1) return IAudioDecoder.DefaultSpeaker(channel, Channels);
        int seen = 0;
        for (int bit = 0; bit < 32; bit++)
        {
            if ((Speakers & 1u << bit) == 0) continue;
            // The increment happens on each set bit, matched or not, so seen counts the speakers
            // passed so far.
            if (seen++ != channel) continue;
            return bit switch
            {
                0 or 4 or 6 or 9 or 12 or 15 => Speaker.Left,
                1 or 5 or 7 or 10 or 14 or 17 => Speaker.Right,
                3 => Speaker.LowFrequency,
                _ => Speaker.Centre,
            };
        }
        return IAudioDecoder.DefaultSpeaker(channel, Channels);
    }

    /// <summary>
    /// Frames in an ADPCM block cut to this many bytes; 0 when even the block headers are
    /// incomplete. An IMA header of 4 bytes a channel holds 1 frame, and each further 4 bytes a
    /// channel hold 8: 100 stereo bytes give 1 + 8 × 11 = 89. An MS header of 7 bytes a channel
    /// holds 2 frames, then each byte holds two samples: 100 stereo bytes give 2 + 86 = 88.
    /// </summary>
    private int CutBlockFrames(long bytes) => _codec switch
    {
        _ when bytes < (_codec == Codec.ImaAdpcm ? 4 : 7) * Channels => 0,
        Codec.ImaAdpcm => 1 + 8 * (int)((bytes - 4 * Channels) / (4 * Channels)),
        _ => 2 + (int)((bytes - 7 * Channels) * 2 / Channels),
    };

    /// <summary>
    /// Checks the format chunk and returns the codec, sample layout, block size and display name.
    /// The ADPCM cases return a default layout, as only the PCM path uses one. Whatever cannot be
    /// decoded is refused here, before any audio is read.
    /// </summary>
    private static (Codec, PcmLayout, int, string) ParseFormat(byte[] b, bool be, out int channels, out int rate, out short[] coefficients)
    {
        coefficients = [];
        if (b.Length < 16) throw new WavFormatException($"The format chunk is too short ({b.Length} bytes; at least 16 are needed).");
        // These helpers do not check lengths themselves: offsets up to 15 are covered by the test
        // above, and later ones need their own.
        ushort U16(int at) => be ? BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at)) : BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
        uint U32(int at) => be ? BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at)) : BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
        int tag = U16(0);
        channels = U16(2);
        uint r = U32(4);
        int blockAlign = U16(12);
        int bits = U16(14);
        int validBits = bits;
        try
        {
            // The rate is checked while still unsigned, before it is narrowed to int. The refusal
            // is thrown again as WavFormatException, the type this method uses for its other
            // refusals.
            AudioDecoders.CheckShape(channels, r);
        }
        catch (AudioFormatException ex)
        {
            throw new WavFormatException(ex.Message);
        }
        rate = (int)r;
        if (tag == TagExtensible)
        {
            if (b.Length < 40) throw new WavFormatException($"The extensible format chunk is too short ({b.Length} bytes; 40 are needed).");
            var sub = b.AsSpan(24, 16);
            if (!sub[2..].SequenceEqual(GuidTail)) throw new WavFormatException("The extensible format's sub-format is not one of the standard encodings.");
            // A GUID's bytes are compared in a fixed order whatever the file's endianness, and its
            // leading tag is read the same way.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(sub);
            // The valid bits may be fewer than the stored bits, such as 24 in 32; 0 or a value
            // above the stored size is ignored.
            int v = U16(18);
            if (v > 0 && v <= bits) validBits = v;
        }
        if (blockAlign == 0) throw new WavFormatException("The format chunk gives a block size of 0 bytes.");
        switch (tag)
        {
            case TagPcm or TagFloat:
            {
                if (blockAlign % channels != 0) throw new WavFormatException($"Block align {blockAlign} does not match {channels} channel(s).");
                // At least 1 here, because the block size is a non-zero multiple of the channel
                // count.
                int container = blockAlign / channels;
                bool isFloat = tag == TagFloat;
                // Old writers put the bits that count in the bits field; the block size gives the container.
                if (bits == 0 || bits > 8 * container) bits = validBits = 8 * container;
                // Floats must fill their container exactly; integers may have fewer bits than
                // theirs, and only the container's size is limited.
                bool ok = isFloat ? container is 4 or 8 && bits == 8 * container : container is >= 1 and <= 4;
                if (!ok) throw new WavFormatException($"Unsupported sample size: {bits}-bit {(isFloat ? "float" : "PCM")} in {container}-byte samples.");
                var layout = new PcmLayout(isFloat ? SampleCoding.Float : SampleCoding.Integer, container, Math.Max(1, validBits), be, UnsignedBytes: true);
                // 24 valid bits in 4-byte samples read as "24-bit PCM in 32".
                string what = isFloat ? $"{8 * container}-bit float" : validBits == 8 * container ? $"{validBits}-bit PCM" : $"{validBits}-bit PCM in {8 * container}";
                return (Codec.Pcm, layout, blockAlign, $"WAV ({what})");
            }
            case TagALaw or TagMuLaw:
                // These codings use one byte a sample, so a frame has as many bytes as channels.
                if (blockAlign != channels) throw new WavFormatException($"Block align {blockAlign} does not match {channels} channel(s) of 8-bit {(tag == TagALaw ? "A-law" : "µ-law")}.");
                return (Codec.Pcm, new PcmLayout(tag == TagALaw ? SampleCoding.ALaw : SampleCoding.MuLaw, 1, 8, be, false), blockAlign, tag == TagALaw ? "WAV (A-law)" : "WAV (µ-law)");
            case TagImaAdpcm:
                if (bits != 4) throw new WavFormatException($"IMA ADPCM of {bits} bits a sample is not read; 4-bit is.");
                // A block needs its 4-byte header a channel plus one or more whole 4-byte groups a
                // channel. For stereo, 16 and 24 bytes pass, while 20 leaves half a group pair and
                // is refused.
                if (blockAlign < 4 * channels + 4 * channels || (blockAlign - 4 * channels) % (4 * channels) != 0)
                    throw new WavFormatException($"An IMA ADPCM block of {blockAlign} bytes does not fit {channels} channel(s).");
                return (Codec.ImaAdpcm, default, blockAlign, "WAV (IMA ADPCM)");
            case TagMsAdpcm:
            {
                if (bits != 4) throw new WavFormatException($"MS ADPCM of {bits} bits a sample is not read; 4-bit is.");
                // The 7-byte header a channel and at least one byte of samples a channel: 16 bytes
                // for stereo.
                if (blockAlign < 7 * channels + channels) throw new WavFormatException($"An MS ADPCM block of {blockAlign} bytes is too small for {channels} channel(s).");
                // The count of coefficient pairs is at offset 20 and the pairs start at 22, 4
                // bytes each, so 7 pairs need 50 bytes. A missing, empty or incomplete table falls
                // back to the standard one.
                int count = b.Length >= 22 ? U16(20) : 0;
                if (count == 0 || b.Length < 22 + 4 * count)
                {
                    coefficients = MsAdpcm.StandardCoefficients;
                }
                else
                {
                    coefficients = new short[2 * count];
                    // The pairs stay side by side in one flat array; the cast brings back the sign
                    // of values read as unsigned.
                    for (int i = 0; i < 2 * count; i++) coefficients[i] = (short)U16(22 + 2 * i);
                }
                return (Codec.MsAdpcm, default, blockAlign, "WAV (MS ADPCM)");
            }
            default:
                throw new WavFormatException($"Unsupported sample encoding (format tag {tag}): PCM, float, A-law, µ-law, IMA and MS ADPCM are read.");
        }
    }

    /// <summary>
    /// Reads the mask at offset 20 of an extensible format chunk; any other format gives 0, which
    /// sends SpeakerOf to the default order.
    /// </summary>
    private static uint SpeakerMask(byte[] b, bool be) =>
        b.Length >= 24 && (be ? BinaryPrimitives.ReadUInt16BigEndian(b) : BinaryPrimitives.ReadUInt16LittleEndian(b)) == TagExtensible
            ? be ? BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(20)) : BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(20))
            : 0;

    /// <summary>
    /// Fills only whole frames, so a destination smaller than one frame gets 0, the same result as
    /// the end of the audio.
    /// </summary>
    public int Read(Span<float> destination)
    {
        if (_codec != Codec.Pcm) return ReadBlocks(destination);
        long frames = Math.Min(destination.Length / Channels, (_end - _position) / _blockAlign);
        if (frames <= 0) return 0;
        int bytes = (int)(frames * _blockAlign);
        if (_bytes.Length < bytes) _bytes = new byte[bytes];
        int got = ReadAt(_position, _bytes.AsSpan(0, bytes));
        // A short read can stop inside a frame; the partial frame is dropped.
        got -= got % _blockAlign;
        _position += got;
        // Fewer bytes than asked for means the stream has ended early, so later calls return 0
        // rather than try again.
        if (got < bytes) _position = _end;
        return _pcm.Convert(_bytes.AsSpan(0, got), destination);
    }

    /// <summary>
    /// Serves any destination size from fixed-size blocks: frames left over from one call are the
    /// first ones copied in the next.
    /// </summary>
    private int ReadBlocks(Span<float> destination)
    {
        int ch = Channels;
        int written = 0;
        while (written + ch <= destination.Length && _framesLeft > 0)
        {
            if (_blockNext == _blockFrames)
            {
                // Less than a full block only for the cut one at the end of the data.
                int n = (int)Math.Min(_blockAlign, _end - _position);
                if (n <= 0) break;
                if (_bytes.Length < _blockAlign) _bytes = new byte[_blockAlign];
                int got = ReadAt(_position, _bytes.AsSpan(0, n));
                // Moves by the bytes asked for, not those received, so the next read still starts
                // on a block boundary.
                _position += n;
                _blockFrames = _codec == Codec.ImaAdpcm
                    ? ImaAdpcm.DecodeBlock(_bytes.AsSpan(0, got), ch, _block)
                    : MsAdpcm.DecodeBlock(_bytes.AsSpan(0, got), ch, _coefficients, _block);
                _blockNext = 0;
                // A block that yields no frames ends this call, which returns what was copied
                // before it.
                if (_blockFrames == 0) break;
            }
            // The smallest of three limits: frames left in the block, room in the destination, and
            // frames left in the track. The last keeps the final block's padding out: with 405 in
            // the block, room for 500 and 50 left in the track, 50 are copied.
            int take = (int)Math.Min(Math.Min(_blockFrames - _blockNext, (destination.Length - written) / ch), _framesLeft);
            _block.AsSpan(_blockNext * ch, take * ch).CopyTo(destination[written..]);
            _blockNext += take;
            _framesLeft -= take;
            written += take * ch;
        }
        return written;
    }

    private int ReadAt(long position, Span<byte> buffer)
    {
        _stream.Position = position;
        return ReadUpTo(_stream, buffer);
    }

    /// <summary>
    /// Stream.Read may return less than asked before the end, so this repeats until the buffer is
    /// full or nothing more comes. A result below the buffer's length means the stream ended.
    /// </summary>
    internal static int ReadUpTo(Stream stream, Span<byte> buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = stream.Read(buffer[got..]);
            if (n <= 0) break;
            got += n;
        }
        return got;
    }

    /// <summary>
    /// For chunk headers and bodies, where a short read is an error; audio reads use ReadUpTo and
    /// accept one.
    /// </summary>
    private static void ReadExactly(Stream stream, Span<byte> buffer)
    {
        if (ReadUpTo(stream, buffer) < buffer.Length) throw new WavFormatException("The file ended in the middle of a chunk.");
    }

    /// <summary>
    /// Bytes outside printable ASCII become '?', since the id also appears in error messages. A
    /// space is kept, which the match on "fmt " needs.
    /// </summary>
    private static string ChunkId(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(c);
    }

    /// <summary>
    /// The decoder owns the stream it was given and closes it here.
    /// </summary>
    public void Dispose() => _stream.Dispose();
}
