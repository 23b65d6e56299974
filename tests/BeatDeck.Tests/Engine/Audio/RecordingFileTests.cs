/*
 * Writes short recordings through RecordingWav into a temporary folder, then reads the raw bytes
 * back and compares them with values worked out separately. Going through the bytes instead of a
 * WAV reader pins down the offsets and little-endian fields that other programs depend on. xUnit
 * builds a new instance for each test case, so the constructor and Dispose give every case an
 * empty folder of its own.
 */
using System.Buffers.Binary;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>The recorder's WAV files: the 44-byte layout, the 16-bit conversion and the replace-when-complete write.</summary>
public sealed class RecordingFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-recfile-" + Guid.NewGuid().ToString("N"));

    public RecordingFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // An IOException during clean-up, such as a file still held open, must not turn a passing
        // test into a failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Inputs are already in 16-bit units, not in the -1 to 1 range. An exact half goes to the even
    /// neighbour, so 1.5 and 2.5 both give 2, while 2.5001 is past the half and gives 3. Values out
    /// of range stop at the nearest end instead of wrapping round, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.5001f, 3)]
    [InlineData(32767.4f, 32767)]
    [InlineData(40000f, 32767)]
    [InlineData(-32768.4f, -32768)]
    [InlineData(-90000f, -32768)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 32767)]
    public void Scaled_samples_round_halves_to_even_and_hold_at_the_ends(float scaled, short expected) =>
        Assert.Equal(expected, RecordingWav.ToPcm16(scaled));

    /// <summary>Source channels, header channels, byte rate factor and block align.</summary>
    [Theory]
    [InlineData(1, 1, 2, 2)]
    [InlineData(2, 2, 4, 4)]
    [InlineData(3, 2, 4, 4)]
    public void The_header_is_the_canonical_44_bytes_sized_from_the_file(int sourceChannels, int channels, int byteFactor, int blockAlign)
    {
        const int rate = 22050, frames = 37;
        var data = new float[frames * sourceChannels];
        // The value names the channel: 0.1 for the first, 0.2 for the second, 0.3 for the third. A
        // swapped or leaked channel then shows up in the sample check below.
        for (int i = 0; i < data.Length; i++) data[i] = (i % sourceChannels + 1) / 10f;
        string path = Path.Combine(_dir, "x.wav");
        RecordingWav.Write(path, new AudioClip("x", data, sourceChannels, rate), 32767f);

        var f = File.ReadAllBytes(path);
        // With three source channels the file holds two: 44 + 37 × 2 × 2 = 192 bytes, which makes
        // the RIFF size 184 and the data size 148.
        Assert.Equal(44 + frames * channels * 2, f.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(f, 0, 4));
        Assert.Equal(f.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(f, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(20)));
        Assert.Equal(channels, BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(22)));
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(24)));
        Assert.Equal(rate * byteFactor, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(28)));
        Assert.Equal(blockAlign, BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(f, 36, 4));
        Assert.Equal(f.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(40)));
        // Every frame keeps its channels in place (a wider source keeps its first two).
        for (int i = 0; i < frames; i++)
        {
            for (int c = 0; c < channels; c++)
                Assert.Equal(RecordingWav.ToPcm16((c + 1) / 10f * 32767f), BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(44 + 2 * (i * channels + c))));
        }
        Assert.False(File.Exists(path + RecordingWav.PartialSuffix));
    }

    [Fact]
    public void Samples_spread_over_blocks_are_written_in_order_up_to_the_count()
    {
        float[][] blocks = [[1, 2, 3, 4], [5, 6, 7, 8], [9, 10, 99, 99]];
        string path = Path.Combine(_dir, "b.wav");
        // The count of 10 is in samples, not frames, so it ends halfway through the third block
        // and the 99s must stay out. A scale of 1 writes the values unchanged.
        RecordingWav.Write(path, 8000, 2, blocks, 10, 1f);
        var f = File.ReadAllBytes(path);
        var values = Enumerable.Range(0, (f.Length - 44) / 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(44 + 2 * i))).ToArray();
        Assert.Equal(new short[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, values);
    }

    [Fact]
    public void A_write_that_fails_leaves_the_previous_file_as_it_was()
    {
        string path = Path.Combine(_dir, "keep.wav");
        RecordingWav.Write(path, AudioTest.Constant(0.25f, 100), 32767f);
        var before = File.ReadAllBytes(path);
        // The temporary name is taken by a folder, so the new file cannot be made.
        Directory.CreateDirectory(path + RecordingWav.PartialSuffix);
        // The second clip differs in both length and level, so even a partly replaced file would
        // fail the byte comparison. Any exception type will do, since only the failure itself
        // matters here.
        Assert.ThrowsAny<Exception>(() => RecordingWav.Write(path, AudioTest.Constant(0.5f, 5000), 32767f));
        Assert.Equal(before, File.ReadAllBytes(path));
    }
}
