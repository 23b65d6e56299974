using System.Buffers;
using System.Buffers.Binary;
using BeatDeck.Engine.Storage;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files (and RF64) into clips: integer PCM of 8, 16, 24 or 32 bits, float of 32
/// or 64 bits, plain or extensible format, 1 to 8 channels. Sizes in the file are never trusted
/// beyond the bytes actually present, so a damaged header cannot make it allocate or loop.
/// </summary>
public static class WavReader
{
    public const int MaxChannels = 8;
    /// <summary>Rates outside these are no audio anyone records; they would only make a resampler allocate or crawl.</summary>
    public const int MinSampleRate = 1_000;
    public const int MaxSampleRate = 768_000;

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    // The tail shared by the PCM and float sub-format GUIDs: 0000xxxx-0000-0010-8000-00AA00389B71.
    private static ReadOnlySpan<byte> GuidTail => [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];

    /// <summary>Reads a WAV file; the clip is named after the file without its extension.</summary>
    public static AudioClip Read(string path)
    {
        using var stream = InputFile.OpenRead(path, 1 << 16);
        return Read(stream, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads a WAV stream from its current position; a file stream names the clip after its file.</summary>
    public static AudioClip Read(Stream stream) =>
        Read(stream, stream is FileStream fs ? Path.GetFileNameWithoutExtension(fs.Name) : "");

    public static AudioClip Read(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek) stream = SeekableCopy(stream);
        var layout = Locate(stream);
        return Decode(stream, layout.DataOffset, layout.DataSize, layout.Format, name);
    }

    // Chunks may come in any order, so work on a seekable copy (as large as the stream, no more).
    private static MemoryStream SeekableCopy(Stream stream)
    {
        var copy = new MemoryStream();
        stream.CopyTo(copy);
        copy.Position = 0;
        return copy;
    }

    internal readonly record struct Layout(Format Format, long DataOffset, long DataSize);

    /// <summary>Walks the chunks of a seekable stream from its position: the format and where the audio is.</summary>
    internal static Layout Locate(Stream stream)
    {
        long start = stream.Position;
        long end = stream.Length;
        if (end - start < 12) throw new WavFormatException("Not a WAV file: too short for a RIFF header.");

        Span<byte> head = stackalloc byte[12];
        ReadExactly(stream, head);
        bool rf64 = head[..4].SequenceEqual("RF64"u8);
        bool riff = rf64 || head[..4].SequenceEqual("RIFF"u8);
        if (!riff || !head[8..12].SequenceEqual("WAVE"u8))
            throw new WavFormatException("Not a WAV file: no RIFF/WAVE header.");

        Format? format = null;
        long dataOffset = -1, dataSize = 0;
        long ds64DataSize = 0;
        Span<byte> chunkHead = stackalloc byte[8];
        Span<byte> ds64Sizes = stackalloc byte[16];
        long pos = start + 12;
        // Every step moves at least 8 bytes forward, so the walk always ends.
        while (end - pos >= 8)
        {
            stream.Position = pos;
            ReadExactly(stream, chunkHead);
            string id = ChunkId(chunkHead[..4]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunkHead[4..]);
            long bodyStart = pos + 8;
            long present = end - bodyStart;
            if (id == "data")
            {
                if (dataOffset >= 0) throw new WavFormatException("More than one data chunk.");
                // RF64 keeps the true size in its ds64 chunk (0 there: never filled in).
                if (rf64 && size == uint.MaxValue && ds64DataSize > 0) size = ds64DataSize;
                // A streaming writer leaves 0xFFFFFFFF (or a size never fixed up); take what is there.
                if (size > present) size = present;
                dataOffset = bodyStart;
                dataSize = size;
            }
            else if (size > present)
            {
                // Damaged metadata after the audio: the audio itself is whole, so keep it.
                if (format != null && dataOffset >= 0) break;
                throw new WavFormatException($"The '{id}' chunk at byte {pos - start} claims {size} bytes, but only {present} remain in the file.");
            }
            else if (id == "fmt ")
            {
                var f = ParseFormat(stream, (int)Math.Min(size, 1024), size);
                if (format is { } prev && prev != f) throw new WavFormatException("The file has two format chunks that disagree.");
                format = f;
            }
            else if (id == "ds64" && rf64 && size >= 16)
            {
                var sizes = ds64Sizes;
                ReadExactly(stream, sizes);
                ulong d = BinaryPrimitives.ReadUInt64LittleEndian(sizes[8..]);
                ds64DataSize = d > long.MaxValue ? long.MaxValue : (long)d;
            }
            pos = bodyStart + size + (size & 1);
        }

        if (format is not { } fmt) throw new WavFormatException("No format chunk ('fmt ') in the file.");
        if (dataOffset < 0) throw new WavFormatException("No data chunk in the file.");
        return new Layout(fmt, dataOffset, dataSize);
    }

    internal readonly record struct Format(int Channels, int SampleRate, int BitsPerSample, bool IsFloat);

    private static Format ParseFormat(Stream stream, int readSize, long size)
    {
        if (size < 16) throw new WavFormatException($"The format chunk is too short ({size} bytes; at least 16 are needed).");
        Span<byte> b = stackalloc byte[readSize];
        ReadExactly(stream, b);
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(b);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(b[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(b[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(b[14..]);

        if (channels == 0) throw new WavFormatException("The format chunk says the file has no channels.");
        if (channels > MaxChannels) throw new WavFormatException($"The file has {channels} channels; at most {MaxChannels} are supported.");
        if (rate is < MinSampleRate or > MaxSampleRate)
            throw new WavFormatException($"The sample rate of {rate} Hz is out of range ({MinSampleRate} to {MaxSampleRate} Hz are read).");

        bool isFloat;
        switch (tag)
        {
            case FormatPcm:
                isFloat = false;
                break;
            case FormatFloat:
                isFloat = true;
                break;
            case FormatExtensible:
                if (size < 40) throw new WavFormatException($"The extensible format chunk is too short ({size} bytes; 40 are needed).");
                var sub = b.Slice(24, 16);
                ushort subTag = BinaryPrimitives.ReadUInt16LittleEndian(sub);
                if (!sub[2..].SequenceEqual(GuidTail) || (subTag != FormatPcm && subTag != FormatFloat))
                    throw new WavFormatException("The extensible format's sub-format is neither PCM nor float.");
                isFloat = subTag == FormatFloat;
                break;
            default:
                throw new WavFormatException($"Unsupported sample encoding (format tag {tag}); only PCM and float are read.");
        }

        bool bitsOk = isFloat ? bits is 32 or 64 : bits is 8 or 16 or 24 or 32;
        if (!bitsOk) throw new WavFormatException($"Unsupported sample size: {bits}-bit {(isFloat ? "float" : "PCM")}.");
        if (blockAlign != channels * (bits / 8))
            throw new WavFormatException($"Block align {blockAlign} does not match {channels} channel(s) of {bits} bits.");
        return new Format(channels, (int)rate, bits, isFloat);
    }

    private static AudioClip Decode(Stream stream, long offset, long size, Format f, string name)
    {
        int bytesPerSample = f.BitsPerSample / 8;
        int blockAlign = bytesPerSample * f.Channels;
        long frames = size / blockAlign;
        if (frames * f.Channels > Array.MaxLength) throw new WavFormatException("The data chunk is too large to load.");
        var samples = new float[frames * f.Channels];
        stream.Position = offset;

        // Convert in blocks so a large file needs only its float copy, not a second byte copy.
        int blockBytes = (int)Math.Min(Math.Max(blockAlign, (1 << 16) / blockAlign * blockAlign), Math.Max(frames * blockAlign, 1));
        byte[] buffer = ArrayPool<byte>.Shared.Rent(blockBytes);
        try
        {
            long remaining = frames * blockAlign;
            int written = 0;
            while (remaining > 0)
            {
                int n = (int)Math.Min(blockBytes, remaining);
                ReadExactly(stream, buffer.AsSpan(0, n));
                written += Convert(buffer.AsSpan(0, n), samples.AsSpan(written), f);
                remaining -= n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return new AudioClip(name, samples, f.Channels, f.SampleRate);
    }

    internal static int Convert(ReadOnlySpan<byte> src, Span<float> dst, Format f)
    {
        int count;
        switch (f.BitsPerSample, f.IsFloat)
        {
            case (8, false):
                count = src.Length;
                for (int i = 0; i < count; i++) dst[i] = (src[i] - 128) / 128f;
                break;
            case (16, false):
                count = src.Length / 2;
                for (int i = 0; i < count; i++) dst[i] = BinaryPrimitives.ReadInt16LittleEndian(src[(2 * i)..]) / 32768f;
                break;
            case (24, false):
                count = src.Length / 3;
                for (int i = 0; i < count; i++)
                {
                    int v = src[3 * i] | src[3 * i + 1] << 8 | (sbyte)src[3 * i + 2] << 16;
                    dst[i] = v / 8388608f;
                }
                break;
            case (32, false):
                count = src.Length / 4;
                for (int i = 0; i < count; i++) dst[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(src[(4 * i)..]) / 2147483648.0);
                break;
            case (32, true):
                count = src.Length / 4;
                for (int i = 0; i < count; i++) dst[i] = Finite(BinaryPrimitives.ReadSingleLittleEndian(src[(4 * i)..]));
                break;
            default:
                count = src.Length / 8;
                for (int i = 0; i < count; i++) dst[i] = Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(src[(8 * i)..]));
                break;
        }
        return count;
    }

    // A NaN or infinity in a file would poison every mix it reaches.
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private static string ChunkId(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(c);
    }

    internal static void ReadExactly(Stream stream, Span<byte> buffer)
    {
        try
        {
            stream.ReadExactly(buffer);
        }
        catch (EndOfStreamException)
        {
            throw new WavFormatException("The file ended in the middle of a chunk.");
        }
    }
}

/// <summary>
/// A WAV file read a block at a time, for audio that is played as it is read: memory stays at one
/// block whatever the file's length. The format is checked when it is opened.
/// </summary>
public sealed class WavFrameReader : IDisposable
{
    private readonly Stream _stream;
    private readonly WavReader.Format _format;
    private readonly int _blockAlign;
    private readonly long _end;
    private byte[] _bytes = Array.Empty<byte>();
    private long _position;

    private WavFrameReader(Stream stream, WavReader.Layout layout, string name)
    {
        _stream = stream;
        _format = layout.Format;
        _blockAlign = _format.Channels * (_format.BitsPerSample / 8);
        Frames = layout.DataSize / _blockAlign;
        _position = layout.DataOffset;
        _end = layout.DataOffset + Frames * _blockAlign;
        Name = name;
    }

    /// <summary>Opens and checks the file; a malformed one throws <see cref="WavFormatException"/>.</summary>
    public static WavFrameReader Open(string path) => Open(InputFile.OpenRead(path, 1 << 16), Path.GetFileNameWithoutExtension(path));

    /// <summary>Checks a seekable stream from its position and takes it over (it is closed with the reader).</summary>
    public static WavFrameReader Open(Stream stream, string name)
    {
        try
        {
            if (!stream.CanSeek) throw new WavFormatException("The file is a pipe or a device; only a file can be played as it is read.");
            return new WavFrameReader(stream, WavReader.Locate(stream), name);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public string Name { get; }
    public int Channels => _format.Channels;
    public int SampleRate => _format.SampleRate;
    /// <summary>Whole frames in the data chunk.</summary>
    public long Frames { get; }

    /// <summary>
    /// Reads the next whole frames into <paramref name="destination"/> (interleaved) and returns how
    /// many samples were written; 0 at the end. A file cut short while it plays just ends early.
    /// </summary>
    public int Read(Span<float> destination)
    {
        long frames = Math.Min(destination.Length / Channels, (_end - _position) / _blockAlign);
        if (frames <= 0) return 0;
        int bytes = (int)(frames * _blockAlign);
        if (_bytes.Length < bytes) _bytes = new byte[bytes];
        _stream.Position = _position;
        int got = 0;
        while (got < bytes)
        {
            int n = _stream.Read(_bytes, got, bytes - got);
            if (n <= 0) break;
            got += n;
        }
        got -= got % _blockAlign;
        _position += got;
        if (got < bytes) _position = _end;
        return WavReader.Convert(_bytes.AsSpan(0, got), destination, _format);
    }

    public void Dispose() => _stream.Dispose();
}
