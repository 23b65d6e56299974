/*
 * Checks WAV decoding against files built in memory by WavFixture, whose expected samples or error
 * text are worked out by hand. Tables of good encodings, chunk layouts and malformed headers feed
 * one theory each, and the remaining facts cover RF64 sizes, rate limits, paths, streams and round
 * trips. The random and mutation tests share one check, which reads the same bytes with the
 * whole-file reader and then with the block reader, and requires the two to agree while allocating
 * little. Failure on bad input must be a WavFormatException; another exception type fails the
 * test.
 */
using System.Buffers.Binary;
using BeatDeck.Engine.Audio;
using CsCheck;

namespace BeatDeck.Tests.Engine.Audio;

public class WavReaderTests
{
    private static AudioClip Read(byte[] bytes) => WavReader.Read(new MemoryStream(bytes), "t");

    private static byte[] Bytes(params int[] v) => v.Select(x => (byte)x).ToArray();

    /// <summary>
    /// Packs the low three bytes of each value, lowest first. Negative values keep their two's
    /// complement form: -1 becomes FF FF FF and -8388608 becomes 00 00 80.
    /// </summary>
    private static byte[] Int24(params int[] v)
    {
        var b = new byte[v.Length * 3];
        for (int i = 0; i < v.Length; i++) { b[3 * i] = (byte)v[i]; b[3 * i + 1] = (byte)(v[i] >> 8); b[3 * i + 2] = (byte)(v[i] >> 16); }
        return b;
    }

    private static byte[] Int32(params int[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4 * i), v[i]);
        return b;
    }

    private static byte[] Float32(params float[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(4 * i), v[i]);
        return b;
    }

    private static byte[] Float64(params double[] v)
    {
        var b = new byte[v.Length * 8];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteDoubleLittleEndian(b.AsSpan(8 * i), v[i]);
        return b;
    }

    /// <summary>
    /// Each file holds four mono samples at 8000 Hz, which the theory relies on. Integers are
    /// divided by half their range, so 8-bit 255 gives (255 - 128) / 128 = 127/128 and 16-bit 32767
    /// gives 32767/32768, just under 1. A NaN in a float file is expected to come out as 0. The
    /// 24-in-32 case is scaled by the 32-bit container: 256 is 256/2147483648.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Encodings => new()
    {
        { "8-bit unsigned", new WavFixture().Format(1, 8000, 8).Data(Bytes(0, 128, 255, 64)).Build(), [-1f, 0f, 127 / 128f, -0.5f] },
        { "16-bit", new WavFixture().Format(1, 8000, 16).Data(WavFixture.Int16(-32768, 0, 16384, 32767)).Build(), [-1f, 0f, 0.5f, 32767 / 32768f] },
        { "24-bit", new WavFixture().Format(1, 8000, 24).Data(Int24(-8388608, 0, 4194304, -1)).Build(), [-1f, 0f, 0.5f, -1 / 8388608f] },
        { "32-bit integer", new WavFixture().Format(1, 8000, 32).Data(Int32(int.MinValue, 0, 1 << 30, -(1 << 29))).Build(), [-1f, 0f, 0.5f, -0.25f] },
        { "32-bit float", new WavFixture().Format(1, 8000, 32, isFloat: true).Data(Float32(-1f, 0f, 0.25f, float.NaN)).Build(), [-1f, 0f, 0.25f, 0f] },
        { "64-bit float", new WavFixture().Format(1, 8000, 64, isFloat: true).Data(Float64(-1, 0, 0.75, 0.125)).Build(), [-1f, 0f, 0.75f, 0.125f] },
        { "extensible PCM 24 in 32", new WavFixture().Chunk("fmt ", WavFixture.FmtExtensible(1, 1, 8000, 32, 24)).Data(Int32(int.MinValue, 0, 1 << 30, 256)).Build(), [-1f, 0f, 0.5f, 256 / 2147483648f] },
        { "extensible float", new WavFixture().Chunk("fmt ", WavFixture.FmtExtensible(3, 1, 8000, 32, 32)).Data(Float32(0.5f, -0.5f, 1f, 0f)).Build(), [0.5f, -0.5f, 1f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Decodes_every_sample_encoding_to_the_exact_float(string encoding, byte[] file, float[] expected)
    {
        var clip = Read(file);
        // The comparison is exact, without a tolerance, so a decoder that scales by 32767 or
        // rounds along the way fails here.
        Assert.True(expected.AsSpan().SequenceEqual(clip.Data), encoding + ": " + string.Join(", ", clip.Data.ToArray()));
        Assert.Equal((1, 8000, 4), (clip.Channels, clip.Frequency, clip.Frames));
    }

    /// <summary>
    /// Columns are name, file, channels, frames and interleaved samples. Sizes that claim too much
    /// are cut to the bytes present: 1000 claimed over 6 bytes of 16-bit mono gives 3 frames. An
    /// incomplete last frame is dropped, so three stereo shorts give 1 frame and the 100 is lost.
    /// An overlong chunk is accepted when it follows the audio, while the same kind of chunk in a
    /// file with no data chunk is in the Malformed table.
    /// </summary>
    public static TheoryData<string, byte[], int, int, float[]> Layouts => new()
    {
        // Odd-sized chunks are padded; readers that forget the pad byte lose the data chunk.
        { "odd chunk before data", new WavFixture().Chunk("LIST", Bytes(1, 2, 3)).Format(2, 44100, 16).Chunk("junk", Bytes(9)).Data(WavFixture.Int16(16384, -16384)).Build(), 2, 1, [0.5f, -0.5f] },
        { "chunks after data", new WavFixture().Format(1, 22050, 16).Data(WavFixture.Int16(16384)).Chunk("cue ", new byte[24]).Build(), 1, 1, [0.5f] },
        { "format after data", new WavFixture().Data(WavFixture.Int16(16384, 0)).Format(1, 22050, 16).Build(), 1, 2, [0.5f, 0f] },
        { "data size of a streaming writer", new WavFixture().Format(1, 8000, 16).Data(WavFixture.Int16(16384, 8192), 0xFFFFFFFF).Build(), 1, 2, [0.5f, 0.25f] },
        { "data size past the end", new WavFixture().Format(1, 8000, 16).Data(WavFixture.Int16(16384, 8192, 0), 1000).Build(), 1, 3, [0.5f, 0.25f, 0f] },
        { "half a frame at the end", new WavFixture().Format(2, 8000, 16).Data(WavFixture.Int16(16384, 8192, 100)).Build(), 2, 1, [0.5f, 0.25f] },
        { "empty data", new WavFixture().Format(1, 8000, 16).Data([]).Build(), 1, 0, [] },
        { "truncated chunk after the audio", new WavFixture().Format(1, 8000, 16).Data(WavFixture.Int16(16384)).Chunk("LIST", new byte[6], 400).Build(), 1, 1, [0.5f] },
        { "eight channels", new WavFixture().Format(8, 48000, 8).Data(Bytes(0, 128, 192, 64, 128, 128, 128, 0)).Build(), 8, 1, [-1f, 0f, 0.5f, -0.5f, 0f, 0f, 0f, -1f] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Finds_the_audio_whatever_surrounds_it(string layout, byte[] file, int channels, int frames, float[] expected)
    {
        var clip = Read(file);
        Assert.Equal((channels, frames), (clip.Channels, clip.Frames));
        Assert.True(expected.AsSpan().SequenceEqual(clip.Data), layout);
    }

    [Fact]
    public void Reads_rf64_with_unknown_sizes()
    {
        // The ds64 body is all zeros here and the data size is 0xFFFFFFFF, so neither gives a
        // usable length and the reader has to take the audio that is there.
        var file = new WavFixture { RiffId = "RF64" }.Chunk("ds64", new byte[28]).Format(1, 8000, 16).Data(WavFixture.Int16(16384), 0xFFFFFFFF).Build();
        Assert.Equal([0.5f], Read(file).Data.ToArray());
    }

    /// <summary>
    /// Only the 64-bit data size at offset 8 is filled in, after the 64-bit RIFF size; the
    /// remaining fields stay zero.
    /// </summary>
    private static byte[] Ds64(long dataSize)
    {
        var b = new byte[28];
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(8), dataSize);
        return b;
    }

    [Fact]
    public void Reads_rf64_up_to_the_data_size_its_ds64_chunk_gives()
    {
        // Two frames of audio, then a chunk that must not be played as noise.
        var file = new WavFixture { RiffId = "RF64" }.Chunk("ds64", Ds64(4)).Format(1, 8000, 16)
            .Data(WavFixture.Int16(16384, 8192), 0xFFFFFFFF).Chunk("LIST", [.. "INFOISFT"u8, 7, 0, 0, 0, .. "noise\0\0"u8]).Build();
        // The ds64 size of 4 bytes is two 16-bit mono frames. If the 0xFFFFFFFF in the data header
        // were followed to the end of the file instead, the LIST chunk's header and text would
        // come out as extra samples.
        Assert.Equal([0.5f, 0.25f], Read(file).Data.ToArray());
        // A ds64 size past the end is cut to what is there, as any other size.
        var cut = new WavFixture { RiffId = "RF64" }.Chunk("ds64", Ds64(1 << 40)).Format(1, 8000, 16).Data(WavFixture.Int16(16384), 0xFFFFFFFF).Build();
        Assert.Equal([0.5f], Read(cut).Data.ToArray());
    }

    /// <summary>
    /// Both limits are tested from each side: 1000 and 768000 are read, 999 and 768001 are refused.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    [InlineData(768000, true)]
    [InlineData(768001, false)]
    public void Rates_from_1_kHz_to_768_kHz_are_read_and_others_refused_with_the_range(int rate, bool read)
    {
        var file = new WavFixture().Format(1, rate, 16).Data(WavFixture.Int16(1, 2)).Build();
        if (read)
        {
            Assert.Equal(rate, Read(file).Frequency);
            return;
        }
        var ex = Assert.Throws<WavFormatException>(() => Read(file));
        // The whole message is compared, so changing either limit or the wording in the reader
        // means changing this line too.
        Assert.Equal($"The sample rate of {rate} Hz is out of range (1000 to 768000 Hz are read).", ex.Message);
    }

    [Fact]
    public void A_folder_given_as_a_wav_file_says_so()
    {
        var dir = Directory.CreateTempSubdirectory("wavdir").FullName;
        try
        {
            // The whole-file reader, the block reader and the writer must all give the same
            // message for a folder, instead of whatever error the platform raises when one is
            // opened.
            Assert.Equal($"{dir} is a folder, not a file", Assert.Throws<IOException>(() => WavReader.Read(dir)).Message);
            Assert.Equal($"{dir} is a folder, not a file", Assert.Throws<IOException>(() => WavFrameReader.Open(dir)).Message);
            Assert.Equal($"{dir} is a folder, not a file", Assert.Throws<IOException>(() => new WavWriter(dir, 8000, 1, WavSampleFormat.Pcm16)).Message);
        }
        finally
        {
            // This delete is not recursive, so it throws if one of the calls left something in the
            // folder.
            Directory.Delete(dir);
        }
    }

    /// <summary>
    /// The third column is a fragment that the error message must contain. Each file is meant to
    /// break one rule and be otherwise sound, so that the fragment shows which check refused it. To
    /// keep it so, the channel count cases pass a block align of 2 explicitly.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed
    {
        get
        {
            var data = WavFixture.Int16(1, 2, 3, 4);
            // Cuts the body before its bits-per-sample field, leaving 14 of the 16 bytes a format
            // chunk needs.
            var shortFmt = WavFixture.Fmt(1, 1, 8000, 16)[..14];
            var ext = WavFixture.FmtExtensible(1, 1, 8000, 16, 16);
            ext[26] = 0x55; // not the PCM/float GUID
            var fmtAtEnd = new WavFixture().Data(data).Build();
            // The byte offset in the LIST case follows from the layout: 12 bytes of RIFF header, 8
            // of chunk header and 16 of format body put the next chunk at 36. Adding a chunk
            // before it changes the expected text.
            return new()
            {
                { "empty", [], "too short" },
                { "text file", "hello, this is not audio"u8.ToArray(), "no RIFF/WAVE" },
                { "RIFF but not WAVE", new WavFixture { WaveId = "AVI " }.Format(1, 8000, 16).Data(data).Build(), "no RIFF/WAVE" },
                { "zero channels", new WavFixture().Chunk("fmt ", WavFixture.Fmt(1, 0, 8000, 16, 2)).Data(data).Build(), "no channels" },
                { "huge channel count", new WavFixture().Chunk("fmt ", WavFixture.Fmt(1, 65535, 8000, 16, 2)).Data(data).Build(), "65535 channels" },
                { "zero rate", new WavFixture().Format(1, 0, 16).Data(data).Build(), "0 Hz" },
                { "absurd rate", new WavFixture().Format(1, int.MaxValue, 16).Data(data).Build(), "out of range" },
                { "short format chunk", new WavFixture().Chunk("fmt ", shortFmt).Data(data).Build(), "too short (14 bytes" },
                { "conflicting format chunks", new WavFixture().Format(1, 8000, 16).Format(2, 8000, 16).Data(data).Build(), "disagree" },
                { "block align wrong", new WavFixture().Chunk("fmt ", WavFixture.Fmt(1, 2, 8000, 16, 2)).Data(data).Build(), "Block align 2" },
                { "12-bit PCM", new WavFixture().Chunk("fmt ", WavFixture.Fmt(1, 1, 8000, 12, 2)).Data(data).Build(), "12-bit PCM" },
                { "16-bit float", new WavFixture().Format(1, 8000, 16, isFloat: true).Data(data).Build(), "16-bit float" },
                { "compressed", new WavFixture().Chunk("fmt ", WavFixture.Fmt(2, 1, 8000, 4, 1)).Data(data).Build(), "format tag 2" },
                { "extensible too short", new WavFixture().Chunk("fmt ", ext[..24]).Data(data).Build(), "extensible format chunk is too short" },
                { "extensible unknown sub-format", new WavFixture().Chunk("fmt ", ext).Data(data).Build(), "sub-format" },
                { "chunk past the end", new WavFixture().Format(1, 8000, 16).Chunk("LIST", new byte[8], 0x7FFFFFFF).Build(), "'LIST' chunk at byte 36 claims 2147483647 bytes" },
                { "format past the end", new WavFixture().Chunk("fmt ", WavFixture.Fmt(1, 1, 8000, 16), 4000).Build(), "'fmt ' chunk" },
                { "no data chunk", new WavFixture().Format(1, 8000, 16).Chunk("LIST", new byte[4]).Build(), "No data chunk" },
                { "no format chunk", fmtAtEnd, "No format chunk" },
                { "two data chunks", new WavFixture().Format(1, 8000, 16).Data(data).Data(data).Build(), "More than one data chunk" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Rejects_a_malformed_file_with_a_reason(string what, byte[] file, string reason)
    {
        var ex = Assert.Throws<WavFormatException>(() => Read(file));
        // Matches a fragment by ordinal comparison, and prints the case name with the actual
        // message when it isn't found.
        Assert.True(ex.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {ex.Message}");
    }

    [Fact]
    public void Names_the_clip_after_the_file_and_reads_non_seekable_streams()
    {
        var dir = Directory.CreateTempSubdirectory("wav");
        try
        {
            var path = Path.Combine(dir.FullName, "kick 01.wav");
            File.WriteAllBytes(path, WavFixture.Pcm16(1, 8000, [0.5f]));
            // The name is the file name without folder or extension, and the same name is expected
            // when an open FileStream is passed with no name given.
            Assert.Equal("kick 01", WavReader.Read(path).Name);
            using (var fs = File.OpenRead(path)) Assert.Equal("kick 01", WavReader.Read(fs).Name);
            // With a stream that can't seek, the name is passed in and the reader has to get
            // through the chunks by reading forward alone.
            var clip = WavReader.Read(new OneWayStream(File.ReadAllBytes(path)), "x");
            Assert.Equal(0.5f, clip.Data[0], 3);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Round_trips_what_a_16_bit_writer_wrote()
    {
        var samples = Enumerable.Range(0, 2000).Select(i => (float)Math.Sin(i * 0.05) * 0.9f).ToArray();
        var clip = Read(WavFixture.Pcm16(2, 44100, samples));
        Assert.Equal((2, 44100, 1000), (clip.Channels, clip.Frequency, clip.Frames));
        // The fixture scales by 32767 and the reader divides by 32768, which costs up to 0.9 of a
        // step at this amplitude, and rounding adds half a step. That makes at most 1.4 steps,
        // inside the tolerance of 2.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], clip.Data[i], 2f / 32768f);
    }

    [Theory]
    [InlineData(WavSampleFormat.Pcm16, 1, 44100, 1.6f / 32768f)]
    [InlineData(WavSampleFormat.Pcm16, 2, 48000, 1.6f / 32768f)]
    [InlineData(WavSampleFormat.Float32, 1, 22050, 0f)]
    [InlineData(WavSampleFormat.Float32, 6, 96000, 0f)]
    public void Reads_back_what_the_engine_writer_wrote(WavSampleFormat format, int channels, int rate, float tolerance)
    {
        var samples = Enumerable.Range(0, 600 * channels).Select(i => (float)Math.Sin(i * 0.037) * 0.95f).ToArray();
        var ms = new MemoryStream();
        // The writer is disposed at the end of this statement, before the stream is rewound, so
        // that whatever it finishes on closing is in place. leaveOpen keeps the stream usable for
        // the read that follows.
        using (var w = new WavWriter(ms, rate, channels, format, leaveOpen: true)) w.Write(samples);
        ms.Position = 0;
        var clip = WavReader.Read(ms, "rt");
        Assert.Equal((channels, rate, 600), (clip.Channels, clip.Frequency, clip.Frames));
        // Float files have a tolerance of 0 and must come back bit for bit in value, while 16-bit
        // files may be off by 1.6 steps.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], clip.Data[i], tolerance);
    }

    /// <summary>
    /// Starting point for mutations: an odd LIST chunk with its pad byte, 32 stereo frames, and a
    /// chunk after the audio, so that overwritten bytes can hit padding, sizes and format fields
    /// alike. The highest sample is 63 * 500 = 31500, which fits a short.
    /// </summary>
    private static readonly byte[] Valid = new WavFixture().Chunk("LIST", Bytes(1, 2, 3)).Format(2, 44100, 16)
        .Data(WavFixture.Int16(Enumerable.Range(0, 64).Select(i => (short)(i * 500)).ToArray())).Chunk("cue ", new byte[12]).Build();

    /// <summary>
    /// Passes if both readers decode the bytes to the same samples or both refuse them with
    /// WavFormatException. Other exceptions aren't caught and so fail the sample.
    /// </summary>
    private static void OnlyTypedErrorsAndBoundedMemory(byte[] bytes)
    {
        // The counter covers the current thread only, so tests running in parallel don't disturb
        // it, but work a reader moved to another thread would go unmeasured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        AudioClip? clip = null;
        try
        {
            clip = Read(bytes);
        }
        catch (WavFormatException)
        {
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Floats are at most 4 bytes per byte of 8-bit data; anything more came from a header's claim.
        Assert.True(allocated < 4L * bytes.Length + 64 * 1024, $"{allocated} bytes allocated for a {bytes.Length}-byte file");

        // Played as it is read (a microphone file): the same audio, in memory of a fixed size.
        before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            using var reader = WavFrameReader.Open(new MemoryStream(bytes), "t");
            // Opening succeeded, so the whole-file reader must have succeeded too; a null clip
            // here means the two disagree about the file.
            Assert.NotNull(clip);
            // Sized in whole frames: 256 frames of stereo are 512 floats. The buffer counts
            // towards the allocation limit below.
            var block = new float[256 * reader.Channels];
            int at = 0, n;
            while ((n = reader.Read(block)) > 0)
            {
                // Read returns a count of floats, not frames, and 0 at the end. Comparing each
                // block at its running position finds a shift or a gap as well as a wrong value.
                Assert.True(block.AsSpan(0, n).SequenceEqual(clip.Data.Slice(at, n)), "the block reader reads what the whole-file reader read");
                at += n;
            }
            Assert.Equal(clip.Data.Length, at);
        }
        catch (WavFormatException)
        {
            // A refusal by the block reader, on opening or midway, is accepted only if the
            // whole-file reader refused the file as well.
            Assert.Null(clip);
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // This limit doesn't grow with the file, unlike the one above, because playing block by
        // block must not load the audio whole.
        Assert.True(allocated < 96 * 1024, $"{allocated} bytes allocated to play a {bytes.Length}-byte file");
    }


    [Fact]
    public void Random_bytes_give_only_typed_errors()
    {
        // Purely random bytes would almost never pass the RIFF/WAVE check, so about half the
        // samples get this header, and their random tail starts at the size of the format chunk.
        var header = "RIFF\0\0\0\0WAVEfmt "u8.ToArray();
        Gen.Byte.Array[0, 300].Select(Gen.Bool, (tail, withHeader) => withHeader ? header.Concat(tail).ToArray() : tail)
            .Sample(OnlyTypedErrorsAndBoundedMemory, iter: 3000);
    }

    /// <summary>Up to eight bytes of a good file overwritten, then the file cut anywhere.</summary>
    private static Gen<byte[]> Mutations(byte[] valid) =>
        Gen.Select(Gen.Int[0, valid.Length - 1].Array[1, 8], Gen.Byte.Array[8], Gen.Int[0, valid.Length])
            .Select(t =>
            {
                var (positions, values, cut) = t;
                // The array is shared by all samples, so each one changes its own copy. There are
                // always eight values and at most eight positions, so the index stays in range; a
                // cut of 0 gives an empty file.
                var b = (byte[])valid.Clone();
                for (int i = 0; i < positions.Length; i++) b[positions[i]] = values[i];
                return b[..cut];
            });

    [Fact]
    public void Mutated_valid_files_give_a_clip_or_a_typed_error() =>
        Mutations(Valid).Sample(OnlyTypedErrorsAndBoundedMemory, iter: 5000);

    /// <summary>
    /// The ds64 size of 128 matches 64 mono shorts of 2 bytes. With the data header at 0xFFFFFFFF
    /// and a chunk following, a mutation of the ds64 body changes where the audio ends.
    /// </summary>
    private static readonly byte[] ValidRf64 = new WavFixture { RiffId = "RF64" }.Chunk("ds64", Ds64(128)).Format(1, 44100, 16)
        .Data(WavFixture.Int16(Enumerable.Range(0, 64).Select(i => (short)(i * 500)).ToArray()), 0xFFFFFFFF).Chunk("LIST", new byte[12]).Build();

    [Fact]
    public void Mutated_rf64_files_give_a_clip_or_a_typed_error() =>
        Mutations(ValidRf64).Sample(OnlyTypedErrorsAndBoundedMemory, iter: 3000);

    /// <summary>A stream that can only be read forward, like a pipe.</summary>
    private sealed class OneWayStream(byte[] bytes) : Stream
    {
        private readonly MemoryStream _inner = new(bytes);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        /// <summary>
        /// Length, Position and Seek throw, so a reader that uses one of them without looking at
        /// CanSeek fails with NotSupportedException.
        /// </summary>
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
