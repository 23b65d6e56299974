/*
 * Feeds damaged, truncated, foreign and empty files to AudioDecoders.Open and reads them to the
 * end. The rule under test is that bad input ends in an AudioFormatException or in a finite run of
 * samples; another kind of exception fails the test. The named cases change fixture files or build
 * small ones by hand and compare the message, while the generated cases use CsCheck to overwrite,
 * cut or invent bytes and check only how reading ends.
 */
using System.Buffers.Binary;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Decoding;
using CsCheck;
using static BeatDeck.Tests.Engine.Audio.Decoding.DecoderFixtureTests;

namespace BeatDeck.Tests.Engine.Audio.Decoding;

/// <summary>Broken, cut and foreign files: each refused with a message that says what is wrong, and nothing but that.</summary>
public sealed class DecoderErrorTests
{
    private static byte[] Bytes(string fixture) => File.ReadAllBytes(Fixture(fixture));

    /// <summary>Opens and reads to the end; the message of the refusal, or null when it read.</summary>
    private static string? Refusal(byte[] file)
    {
        // Reading to the end matters, since damage past the headers may show only in Read. Other
        // exception types are left to escape and fail the test.
        try
        {
            using var d = AudioDecoders.Open(new MemoryStream(file));
            ReadAll(d);
            return null;
        }
        catch (AudioFormatException ex)
        {
            return ex.Message;
        }
    }

    private static byte[] Cut(string fixture, double share)
    {
        var b = Bytes(fixture);
        return b[..(int)(b.Length * share)];
    }

    private static byte[] Damaged(string fixture, int at)
    {
        var b = Bytes(fixture);
        // XOR with a nonzero value changes the byte whatever it held, so the damage is certain.
        b[at] ^= 0x5A;
        return b;
    }

    private static byte[] Aifc(string compression)
    {
        // The compression code must be four characters, as it overwrites the type in place and the
        // chunk sizes stay as they were.
        var b = Bytes("float.aifc");
        // The compression type follows the common chunk's first 18 bytes (the chunk starts at byte 24).
        System.Text.Encoding.ASCII.GetBytes(compression).CopyTo(b.AsSpan(24 + 8 + 18));
        return b;
    }

    private static byte[] OggOpus()
    {
        // The first Ogg page has a 27-byte header and a one-entry segment table, so its packet
        // starts at byte 28. The page checksum is not recomputed, so the Opus message must come up
        // despite the mismatch.
        var b = Bytes("vorbis.ogg");
        "OpusHead"u8.CopyTo(b.AsSpan(28));
        return b;
    }

    /// <summary>
    /// The last value is the start of the expected message, so details that follow it, such as a
    /// byte offset, are free to vary.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "FLAC cut short", Cut("pcm16.flac", 0.7), "The FLAC file is damaged or cut short: the frame at byte" },
        { "FLAC with a damaged frame", Damaged("pcm16.flac", 300), "The FLAC file is damaged" },
        { "FLAC marker and nothing else", "fLaC"u8.ToArray(), "The FLAC file ends inside its metadata." },
        { "AIFF cut inside its header", Cut("pcm24.aiff", 0.01), "The 'COMT' chunk at byte 12 claims 26 bytes, but only 4 remain in the file." },
        { "Ogg Vorbis cut inside its headers", Cut("vorbis.ogg", 0.3), "Not an Ogg Vorbis file that can be read" },
        { "a RIFF file that is not audio", [.. "RIFF"u8, 4, 0, 0, 0, .. "AVI LIST"u8], "A RIFF file, but not audio ('AVI ')." },
        { "an IFF file that is not audio", [.. "FORM"u8, 4, 0, 0, 0, .. "ILBMBMHD"u8], "An IFF file, but not audio ('ILBM')." },
        { "a text file", "just some notes, not audio"u8.ToArray(), "Not a WAV file, nor AIFF, FLAC, MP3 or Ogg Vorbis." },
        { "an empty file", [], "The file is empty." },
        { "MPEG audio inside a WAV", new WavFixture().Chunk("fmt ", WavFixture.Fmt(0x55, 1, 44100, 0, 1)).Data(new byte[64]).Build(), "Unsupported sample encoding (format tag 85)" },
        { "AIFF-C of Apple IMA4", Aifc("ima4"), "Unsupported AIFF-C compression 'ima4'" },
        { "Ogg Opus", OggOpus(), "Ogg Opus is not read; Ogg Vorbis is." },
        { "WAV of 65 channels", new WavFixture().Format(65, 8000, 16).Data(new byte[130]).Build(), "The file has 65 channels; at most 64 are read." },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_or_foreign_file_is_refused_with_what_is_wrong(string what, byte[] file, string message)
    {
        var refusal = Refusal(file);
        // A file that reads without complaint gives a null refusal, which fails here too.
        Assert.True(refusal?.StartsWith(message, StringComparison.Ordinal) == true, $"{what}: {refusal ?? "read without complaint"}");
    }

    public static TheoryData<string, byte[]> Empty => new()
    {
        { "WAV with an empty data chunk", new WavFixture().Format(2, 44100, 16).Data([]).Build() },
        { "FLAC of no samples", FlacWithoutFrames() },
        { "AIFF of no frames", Aiff(frames: 0) },
    };

    [Theory]
    [MemberData(nameof(Empty))]
    public void A_file_of_no_audio_opens_and_ends_at_once(string what, byte[] file)
    {
        using var d = AudioDecoders.Open(new MemoryStream(file));
        // Zero or a negative count passes: a FLAC header with 0 samples means the length is
        // unknown, not that it is zero.
        Assert.True(d.Frames <= 0, what);
        Assert.Empty(ReadAll(d));
    }

    internal static byte[] FlacWithoutFrames()
    {
        // 42 bytes: the marker, a 4-byte block header and the 34-byte stream information it
        // announces.
        var b = new byte[4 + 4 + 34];
        "fLaC"u8.CopyTo(b);
        b[4] = 0x80; // last block, stream information
        b[7] = 34;
        // The smallest and largest block size, both 4096.
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(8), 4096);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(10), 4096);
        // 20 bits of rate (44100), 3 of channels − 1 (1), 5 of bits − 1 (15), 36 of samples (0).
        ulong packed = (ulong)44100 << 44 | 1UL << 41 | 15UL << 36;
        // The field starts at 18: after the 8 leading bytes come 4 of block sizes and 6 of frame
        // sizes, the latter left at 0 for unknown. The shifts add up the widths below each value:
        // 36, then 36 + 5 = 41, then 41 + 3 = 44.
        BinaryPrimitives.WriteUInt64BigEndian(b.AsSpan(18), packed);
        return b;
    }

    /// <summary>
    /// Writes a mono 16-bit file with a common chunk and no sound chunk, so the frame count is only
    /// what the header claims.
    /// </summary>
    internal static byte[] Aiff(uint frames)
    {
        var comm = new byte[18];
        BinaryPrimitives.WriteInt16BigEndian(comm, 1);
        BinaryPrimitives.WriteUInt32BigEndian(comm.AsSpan(2), frames);
        BinaryPrimitives.WriteInt16BigEndian(comm.AsSpan(6), 16);
        // 44100 as an 80-bit extended float.
        byte[] rate = [0x40, 0x0E, 0xAC, 0x44, 0, 0, 0, 0, 0, 0];
        // The exponent 0x400E less the bias 16383 is 15, and the mantissa starts with 0xAC44 =
        // 44100, so the value is 44100 exactly.
        rate.CopyTo(comm, 8);
        var body = new List<byte>("AIFF"u8.ToArray());
        body.AddRange("COMM"u8.ToArray());
        body.AddRange([0, 0, 0, 18]);
        body.AddRange(comm);
        var file = new List<byte>("FORM"u8.ToArray());
        var size = new byte[4];
        // The size counts what follows it: 4 bytes of form type, 8 of chunk header and 18 of body,
        // 30 in all. It is big-endian, as is everything in AIFF.
        BinaryPrimitives.WriteUInt32BigEndian(size, (uint)body.Count);
        file.AddRange(size);
        file.AddRange(body);
        return file.ToArray();
    }

    /// <summary>Up to eight bytes of a good file overwritten, then the file cut anywhere.</summary>
    private static Gen<byte[]> Mutations(byte[] valid) =>
        Gen.Select(Gen.Int[0, valid.Length - 1].Array[1, 8], Gen.Byte.Array[8], Gen.Int[0, valid.Length])
            .Select(t =>
            {
                var (positions, values, cut) = t;
                var b = (byte[])valid.Clone();
                // There are always eight values and at most eight positions, so the index fits.
                // Positions may repeat, and then the later value stays.
                for (int i = 0; i < positions.Length; i++) b[positions[i]] = values[i];
                // The cut runs from 0 to the full length, so both an empty file and an uncut one
                // can come up.
                return b[..cut];
            });

    [Theory]
    [InlineData("pcm16.flac", 3000)]
    [InlineData("pcm24.flac", 2000)]
    [InlineData("ima.wav", 1500)]
    [InlineData("msadpcm.wav", 1500)]
    [InlineData("pcm16.w64", 1500)]
    [InlineData("rifx.wav", 1000)]
    [InlineData("pcm20.wav", 1000)]
    [InlineData("pcm24.aiff", 1500)]
    [InlineData("float.aifc", 1000)]
    [InlineData("mp3.mp3", 1500)]
    [InlineData("vorbis.ogg", 1500)]
    public void Damaged_files_give_samples_or_a_refusal_and_nothing_else(string fixture, int iterations) =>
        Mutations(Bytes(fixture)).Sample(file =>
        {
            try
            {
                using var d = AudioDecoders.Open(new MemoryStream(file));
                var block = new float[512 * d.Channels];
                long total = 0;
                int n;
                // A damaged size must not make it read on and on.
                while ((n = d.Read(block)) > 0)
                {
                    total += n;
                    // The bound grows with the file: 10,000 bytes may give up to 1,640,000
                    // samples, counted over all channels.
                    Assert.True(total <= 64L * file.Length + 1_000_000, $"{total} samples from a {file.Length}-byte file");
                    Assert.All(block.AsSpan(0, n).ToArray(), v => Assert.True(float.IsFinite(v)));
                }
            }
            catch (AudioFormatException)
            {
            }
        }, iter: iterations);

    public static TheoryData<string> Markers => new() { "RIFF\0\0\0\0WAVE", "RIFX\0\0\0\0WAVE", "FORM\0\0\0\0AIFC", "fLaC", "OggS", "ID3", "\u00FF\u00FB\u0090\u0064" };

    [Theory]
    [MemberData(nameof(Markers))]
    public void Random_bytes_behind_each_kind_s_marker_give_only_refusals(string marker)
    {
        var head = marker.Select(c => (byte)c).ToArray();
        // The tail may be empty, which leaves the bare marker. A file that happens to decode
        // passes as well, provided it ends before ten million samples.
        Gen.Byte.Array[0, 400].Sample(tail =>
        {
            try
            {
                using var d = AudioDecoders.Open(new MemoryStream([.. head, .. tail]));
                var block = new float[256 * d.Channels];
                long total = 0;
                int n;
                while ((n = d.Read(block)) > 0) Assert.True((total += n) < 10_000_000, "reads on and on");
            }
            catch (AudioFormatException)
            {
            }
        }, iter: 1500);
    }
}
