/*
 * Checks the bytes WavWriter produces: sample conversion, header fields, and what a reader sees
 * before the file is closed. The first two tests write to memory and pick values out of the bytes
 * at their WAV offsets. The last one reads a real file back through WavReader while the writer
 * still holds it.
 */
using System.Buffers.Binary;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

public class RenderWavWriterTests
{
    /// <summary>
    /// Full scale is 32767 in both directions, so -1 gives -32767 and not -32768. 0.5 gives
    /// 16383.5, which rounds to 16384.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(1.7f, 32767)]            // clamped, never wrapped to a negative value
    [InlineData(-3f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 32767)]
    public void Pcm16_clamps_and_rounds(float x, short expected)
    {
        var ms = new MemoryStream();
        // leaveOpen keeps the stream with the test, and the writer is disposed before the bytes
        // are examined.
        using (var w = new WavWriter(ms, 48_000, 1, WavSampleFormat.Pcm16, leaveOpen: true)) w.Write([x]);
        var bytes = ms.ToArray();
        Assert.Equal(44 + 2, bytes.Length);
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44)));
    }

    /// <summary>
    /// Format tag 1 is integer PCM and 3 is floating point.
    /// </summary>
    [Theory]
    [InlineData(WavSampleFormat.Pcm16, 1, 16, 2)]
    [InlineData(WavSampleFormat.Float32, 3, 32, 4)]
    public void Header_describes_the_data(WavSampleFormat format, short tag, short bits, int bytesPerSample)
    {
        var ms = new MemoryStream();
        using (var w = new WavWriter(ms, 44_100, 2, format, leaveOpen: true)) w.Write(new float[2 * 100]);
        var h = ms.ToArray().AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(h[..4]));
        // The RIFF size leaves out the tag and the size field itself, eight bytes.
        Assert.Equal(h.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(h[4..]));
        Assert.Equal(tag, BinaryPrimitives.ReadInt16LittleEndian(h[20..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(h[22..]));
        Assert.Equal(44_100, BinaryPrimitives.ReadInt32LittleEndian(h[24..]));
        Assert.Equal(44_100 * 2 * bytesPerSample, BinaryPrimitives.ReadInt32LittleEndian(h[28..]));
        Assert.Equal(bits, BinaryPrimitives.ReadInt16LittleEndian(h[34..]));
        // The data size is the four bytes just before the payload, so it is found by counting back
        // from the end: 400 bytes for 16-bit, 800 for float.
        Assert.Equal(200 * bytesPerSample, BinaryPrimitives.ReadInt32LittleEndian(h[^(200 * bytesPerSample + 4)..]));
    }

    [Fact]
    public void A_file_flushed_but_never_closed_reads_back_up_to_the_flush()
    {
        var path = Path.Combine(Path.GetTempPath(), $"beatdeck-wav-{Guid.NewGuid():N}.wav");
        var w = new WavWriter(path, 48_000, 2, WavSampleFormat.Float32);
        try
        {
            w.Write(new float[] { 0.25f, -0.25f, 0.5f, -0.5f });
            w.Flush();
            w.Write(new float[] { 0.75f, -0.75f });           // after the last flush: not in the header yet
            // The writer still has the file open, so the reader must share write access or the
            // open would fail on Windows.
            using var copy = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var clip = WavReader.Read(copy);
            Assert.Equal(2, clip.Frames);
            Assert.Equal(new[] { 0.25f, -0.25f, 0.5f, -0.5f }, clip.Data.ToArray());
        }
        finally
        {
            // The writer is closed first because an open file may refuse to be deleted.
            w.Dispose();
            File.Delete(path);
        }
    }
}
