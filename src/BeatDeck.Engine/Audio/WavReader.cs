using System.Buffers;
using System.Buffers.Binary;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files (and RF64) into clips: integer PCM of 8, 16, 24 or 32 bits, float of 32
/// or 64 bits, plain or extensible format, 1 to 8 channels. Sizes in the file are never trusted
/// beyond the bytes actually present, so a damaged header cannot make it allocate or loop.
/// </summary>
public static class WavReader
{
    public const int MaxChannels = 8;
    public const int MaxSampleRate = 1_000_000;

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    // The tail shared by the PCM and float sub-format GUIDs: 0000xxxx-0000-0010-8000-00AA00389B71.
    private static ReadOnlySpan<byte> GuidTail => [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];

    /// <summary>Reads a WAV file; the clip is named after the file without its extension.</summary>
    public static AudioClip Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Read(stream, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads a WAV stream from its current position; a file stream names the clip after its file.</summary>
    public static AudioClip Read(Stream stream) =>
        Read(stream, stream is FileStream fs ? Path.GetFileNameWithoutExtension(fs.Name) : "");

    public static AudioClip Read(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek)
        {
            // Chunks may come in any order, so work on a seekable copy (as large as the stream, no more).
            var copy = new MemoryStream();
            stream.CopyTo(copy);
            copy.Position = 0;
            stream = copy;
        }
        long start = stream.Position;
        long end = stream.Length;
        if (end - start < 12) throw new WavFormatException("Not a WAV file: too short for a RIFF header.");

        Span<byte> head = stackalloc byte[12];
        ReadExactly(stream, head);
        bool riff = head[..4].SequenceEqual("RIFF"u8) || head[..4].SequenceEqual("RF64"u8);
        if (!riff || !head[8..12].SequenceEqual("WAVE"u8))
            throw new WavFormatException("Not a WAV file: no RIFF/WAVE header.");

        Format? format = null;
        long dataOffset = -1, dataSize = 0;
        Span<byte> chunkHead = stackalloc byte[8];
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
            pos = bodyStart + size + (size & 1);
        }

        if (format is not { } fmt) throw new WavFormatException("No format chunk ('fmt ') in the file.");
        if (dataOffset < 0) throw new WavFormatException("No data chunk in the file.");
        return Decode(stream, dataOffset, dataSize, fmt, name);
    }

    private readonly record struct Format(int Channels, int SampleRate, int BitsPerSample, bool IsFloat);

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
        if (rate == 0) throw new WavFormatException("The format chunk gives a sample rate of 0 Hz.");
        if (rate > MaxSampleRate) throw new WavFormatException($"The sample rate of {rate} Hz is out of range (at most {MaxSampleRate} Hz).");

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

    private static int Convert(ReadOnlySpan<byte> src, Span<float> dst, Format f)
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

    private static void ReadExactly(Stream stream, Span<byte> buffer)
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
