using System.Numerics;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>
/// The pitched bus's kernel, measured from its own table as the continuous filter its rows sample:
/// flat through the band, and the images of 20 kHz content (from 24.1 kHz) at least 90 dB down.
/// </summary>
public class BusKernelTests
{
    private static double GainDb(SincKernel k, double hz, double rate = 44_100)
    {
        int taps = k.Taps, half = taps / 2;
        var sum = Complex.Zero;
        double dc = 0;
        for (int p = 0; p < SincKernel.Phases; p++)
        {
            double t = p / (double)SincKernel.Phases;
            for (int j = 0; j < taps; j++)
            {
                double h = k.Table[2 * p * taps + j];
                double x = j - half + 1 - t;
                sum += h * Complex.Exp(new Complex(0, -2 * Math.PI * hz / rate * x));
                dc += h;
            }
        }
        return 20 * Math.Log10(sum.Magnitude / dc);
    }

    [Theory]
    [InlineData(1, 100, 0.01)]
    [InlineData(1, 10_000, 0.01)]
    [InlineData(1, 19_000, 0.05)]
    [InlineData(0.971, 19_000, 0.05)]     // −50 cents
    public void Flat_through_the_band(double step, double hz, double withinDb) =>
        Assert.InRange(GainDb(SincKernel.ForBus(step), hz), -withinDb, withinDb);

    [Theory]
    [InlineData(1, 24_100)]
    [InlineData(1, 30_000)]
    [InlineData(1, 40_000)]
    [InlineData(0.971, 24_100)]
    public void Images_of_the_band_are_at_least_90_dB_down(double step, double hz) =>
        Assert.True(GainDb(SincKernel.ForBus(step), hz) <= -90, $"{GainDb(SincKernel.ForBus(step), hz):F1} dB at {hz} Hz");

    [Fact]
    public void Above_unity_the_band_narrows_to_the_slower_rate()
    {
        var k = SincKernel.ForBus(1.03);      // +50 cents: the parent's band is 3 % narrower in own time
        Assert.True(k.Taps >= SincKernel.ForBus(1).Taps);
        Assert.True(GainDb(k, 24_100 * 1.03) <= -90);
        Assert.InRange(GainDb(k, 18_000 * 1.03), -0.05, 0.05);
    }
}
