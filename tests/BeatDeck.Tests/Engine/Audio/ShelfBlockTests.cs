using System.Runtime.Intrinsics;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>
/// The bass shelf four frames a step against the same filter one frame a step: the same output but
/// for rounding, the same state carried on, and 0 dB still passing the mix through untouched.
/// </summary>
public class ShelfBlockTests
{
    /// <summary>Stereo frames of a low tone and noise, left and right apart.</summary>
    private static float[] Signal(int frames, int seed)
    {
        var rnd = new Random(seed);
        var x = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            x[2 * i] = (float)(0.4 * Math.Sin(2 * Math.PI * 60 * i / 44_100.0) + 0.2 * (rnd.NextDouble() - 0.5));
            x[2 * i + 1] = (float)(0.3 * Math.Cos(2 * Math.PI * 95 * i / 44_100.0) + 0.2 * (rnd.NextDouble() - 0.5));
        }
        return x;
    }

    /// <summary>The shelf one frame at a time, in double precision, from state (z1, z2) per channel.</summary>
    private static float[] FrameByFrame(float[] x, double b0, double b1, double b2, double a1, double a2, double[] z)
    {
        var y = new float[x.Length];
        for (int c = 0; c < 2; c++)
        {
            double z1 = z[c], z2 = z[2 + c];
            for (int i = c; i < x.Length; i += 2)
            {
                double o = b0 * x[i] + z1;
                z1 = b1 * x[i] - a1 * o + z2;
                z2 = b2 * x[i] - a2 * o;
                y[i] = (float)o;
            }
            z[c] = z1;
            z[2 + c] = z2;
        }
        return y;
    }

    [Theory]
    [InlineData(8, 150, 44_100, 256)]
    [InlineData(-12, 40, 44_100, 250)]       // a tail of frames past the last four
    [InlineData(24, 2_000, 48_000, 17)]
    [InlineData(0.5, 150, 96_000, 64)]
    public void Four_frames_a_step_match_one_a_step_but_for_rounding(double db, double corner, int rate, int frames)
    {
        LowShelf.Coefficients(db, corner, rate, out var b0, out var b1, out var b2, out var a1, out var a2);
        var block = new ShelfBlock();
        block.Make(b0, b1, b2, a1, a2);
        double[] start = [0.03, -0.02, 0.01, 0.005];     // z1 left, right, z2 left, right
        var z = (double[])start.Clone();
        var x = Signal(frames * 3, frames);
        var expected = FrameByFrame(x, b0, b1, b2, a1, a2, z);

        var y = (float[])x.Clone();
        var z1 = Vector128.Create(start[0], start[1]);
        var z2 = Vector128.Create(start[2], start[3]);
        unsafe
        {
            fixed (float* p = y)
            {
                // Three blocks, the state carried from one to the next; the tail frame by frame, as the shelf does.
                for (int at = 0; at < y.Length; at += frames * 2)
                {
                    int done = block.Run(p + at, frames * 2, ref z1, ref z2);
                    for (int i = at + done; i < at + frames * 2; i += 2)
                    {
                        var xi = Vector128.Create((double)y[i], y[i + 1]);
                        var o = Vector128.Create(b0) * xi + z1;
                        z1 = Vector128.Create(b1) * xi - Vector128.Create(a1) * o + z2;
                        z2 = Vector128.Create(b2) * xi - Vector128.Create(a2) * o;
                        y[i] = (float)o.GetElement(0);
                        y[i + 1] = (float)o.GetElement(1);
                    }
                }
            }
        }

        double peak = expected.Max(MathF.Abs);
        double worst = expected.Zip(y, (e, a) => Math.Abs(e - a)).Max();
        Assert.True(worst <= peak * 1e-6, $"largest difference {worst:g3} against a peak of {peak:g3}");
        double[] state = [z1.GetElement(0), z1.GetElement(1), z2.GetElement(0), z2.GetElement(1)];
        for (int i = 0; i < 4; i++) Assert.Equal(z[i], state[i], 1e-9);
    }

    [Fact]
    public void Flat_it_passes_the_samples_as_they_are()
    {
        LowShelf.Coefficients(0, 150, 44_100, out var b0, out var b1, out var b2, out var a1, out var a2);
        var block = new ShelfBlock();
        block.Make(b0, b1, b2, a1, a2);
        var x = Signal(256, 3);
        var y = (float[])x.Clone();
        var z1 = Vector128<double>.Zero;
        var z2 = Vector128<double>.Zero;
        unsafe
        {
            fixed (float* p = y) Assert.Equal(y.Length, block.Run(p, y.Length, ref z1, ref z2));
        }
        Assert.Equal(x, y);
        Assert.Equal(Vector128<double>.Zero, z1);
        Assert.Equal(Vector128<double>.Zero, z2);
    }
}
