using System.Buffers.Binary;
using BeatDeck.App.Bounce;

namespace BeatDeck.Tests.App.Bounce;

/// <summary>The integer formats hold, sample for sample, each sample scaled, dithered (16-bit), rounded half to even and held to the range.</summary>
public class BounceWriterTests
{
    private static float[] Signal(int frames)
    {
        var s = new float[frames * 2];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(0.9 * Math.Sin(i * 0.0137) + 0.05 * Math.Sin(i * 1.7));
        // Full scale, past it, the smallest steps, exact halves of a step, signed zero, and broken samples.
        float[] edges = [1f, -1f, 1.5f, -1.5f, 1e-7f, -1e-7f, 0.5f / 32767, 1.5f / 8388607, -0f, float.PositiveInfinity, float.NegativeInfinity, 0.999999f];
        for (int k = 0; k < edges.Length; k++) s[10_000 + k * 37] = edges[k];
        s[20_001] = float.NaN; // inside the streamed part: the rest of its run goes one sample at a time
        s[s.Length - 3] = float.NaN;
        return s;
    }

    [Theory]
    [InlineData(BounceFormat.Pcm16, 44_100)]
    [InlineData(BounceFormat.Pcm16, 48_000)]
    [InlineData(BounceFormat.Pcm24, 44_100)]
    public void EachSampleIsScaledRoundedAndHeldToTheRange(BounceFormat format, int rate)
    {
        int frames = rate / 10 + 40_003; // the held start, then more than one run of the writer's buffer, and an odd tail
        var s = Signal(frames);
        var file = new MemoryStream();
        var writer = new BounceWriter(file, rate, format, 0, loudness: false);
        writer.Write(s.AsSpan(0, 5000 * 2));
        writer.Write(s.AsSpan(5000 * 2));
        writer.Finish(0, loop: false);
        var bytes = file.ToArray();
        int bps = format == BounceFormat.Pcm16 ? 2 : 3;
        Assert.Equal(44 + s.Length * bps, bytes.Length);

        // The start is held for a loop's tail and written last: its dither comes after the rest's.
        int held = rate / 10 * 2;
        uint noise = 0x9E3779B9u;
        double Next()
        {
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            return noise / 4294967296.0;
        }
        var expected = new int[s.Length];
        foreach (int i in Enumerable.Range(held, s.Length - held).Concat(Enumerable.Range(0, held)))
        {
            expected[i] = format == BounceFormat.Pcm16
                ? (short)Math.Clamp(Math.Round(s[i] * 32767.0 + (Next() - Next())), -32768, 32767)
                : (int)Math.Clamp(Math.Round(s[i] * 8388607.0), -8388608, 8388607);
        }
        for (int i = 0; i < s.Length; i++)
        {
            var at = bytes.AsSpan(44 + i * bps);
            int got = bps == 2 ? BinaryPrimitives.ReadInt16LittleEndian(at) : (at[0] | at[1] << 8 | (sbyte)at[2] << 16);
            Assert.True(expected[i] == got, $"sample {i} ({s[i]}): {got}, not {expected[i]}");
        }
        int top = bps == 2 ? 32767 : 8388607;
        Assert.Equal(top, expected[10_000 + 2 * 37]);
        Assert.Equal(-top - 1, expected[10_000 + 3 * 37]);
        Assert.Equal(0, expected[20_001]);
    }
}
