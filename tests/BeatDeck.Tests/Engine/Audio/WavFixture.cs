/*
 * Assembles RIFF files in memory for the reader tests. Chunks are queued in call order by Chunk,
 * Format and Data, which return the same instance for chaining, and Build writes them out behind
 * the RIFF header. Nothing is validated: ids, sizes, alignment and chunk order go out as given, so
 * one builder serves for sound and malformed files.
 */
using System.Buffers.Binary;
using System.Text;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>Builds WAV files byte by byte, including broken ones.</summary>
internal sealed class WavFixture
{
    /// <summary>
    /// A null sizeOverride means the header states the body's true length; any other value is
    /// written as it stands, so a chunk can claim more than it holds.
    /// </summary>
    private readonly List<(string id, byte[] body, uint? sizeOverride)> _chunks = new();

    public string RiffId { get; set; } = "RIFF";
    public string WaveId { get; set; } = "WAVE";

    /// <summary>
    /// Returns the 16-byte format body. Block align is derived unless given: 2 channels of 16 bits
    /// make 2 * 16 / 8 = 4, and at 8000 Hz a byte rate of 32000. Passing blockAlign lets the header
    /// contradict its channels and bits.
    /// </summary>
    public static byte[] Fmt(ushort tag, int channels, int rate, int bits, int? blockAlign = null)
    {
        var b = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)rate);
        int align = blockAlign ?? channels * bits / 8;
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), (uint)(rate * align));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), (ushort)bits);
        return b;
    }

    /// <summary>An extensible format chunk whose sub-format is PCM (1) or float (3).</summary>
    public static byte[] FmtExtensible(ushort subTag, int channels, int rate, int bits, int validBits)
    {
        var b = new byte[40];
        Fmt(0xFFFE, channels, rate, bits).CopyTo(b, 0);
        // The 22 bytes counted here are the valid bits (2), channel mask (4) and sub-format GUID
        // (16), which fill the body from 18 to 40.
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(16), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(18), (ushort)validBits);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), channels == 2 ? 3u : 4u);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(24), subTag);
        byte[] tail = [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];
        tail.CopyTo(b, 26);
        return b;
    }

    public WavFixture Chunk(string id, byte[] body, uint? sizeOverride = null)
    {
        _chunks.Add((id, body, sizeOverride));
        return this;
    }

    public WavFixture Format(int channels, int rate, int bits, bool isFloat = false) =>
        Chunk("fmt ", Fmt(isFloat ? (ushort)3 : (ushort)1, channels, rate, bits));

    public WavFixture Data(byte[] body, uint? sizeOverride = null) => Chunk("data", body, sizeOverride);

    public byte[] Build()
    {
        using var ms = new MemoryStream();
        ms.Write(Encoding.ASCII.GetBytes(RiffId));
        ms.Write(new byte[4]);
        ms.Write(Encoding.ASCII.GetBytes(WaveId));
        foreach (var (id, body, size) in _chunks)
        {
            ms.Write(Encoding.ASCII.GetBytes(id));
            var s = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(s, size ?? (uint)body.Length);
            ms.Write(s);
            ms.Write(body);
            // RIFF chunks start on even offsets, so an odd body gets a pad byte that its size
            // doesn't count. With an overridden size no pad is added.
            if (body.Length % 2 == 1 && size == null) ms.WriteByte(0);
        }
        var bytes = ms.ToArray();
        // The total is known only once the chunks are written, so the four zero bytes reserved at
        // offset 4 are filled last. It leaves out the 8 bytes of id and size.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    public static byte[] Int16(params short[] values)
    {
        var b = new byte[values.Length * 2];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2 * i), values[i]);
        return b;
    }

    /// <summary>A plain 16-bit file of the given samples (interleaved).</summary>
    public static byte[] Pcm16(int channels, int rate, float[] samples)
    {
        // Scales by 32767 and clamps before the cast, so 1.5 becomes 32767 instead of wrapping.
        var s = samples.Select(v => (short)Math.Clamp(Math.Round(v * 32767.0), -32768, 32767)).ToArray();
        return new WavFixture().Format(channels, rate, 16).Data(Int16(s)).Build();
    }
}
