/*
 * Compares the synthesis's own math functions with the platform's at chosen points: tiny,
 * negative, large and exact arguments. The kind of tolerance follows the size of the result,
 * absolute where values stay near one and relative where they span many magnitudes.
 */
using BeatDeck.Sounds.Synthesis;

namespace BeatDeck.Tests.Sounds;

/// <summary>The reproducible math the synthesis is built on must agree with the platform's to near double precision.</summary>
public class SynthMathTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(1e-9)]
    [InlineData(0.5)]
    [InlineData(-3.0)]
    [InlineData(7.25)]
    [InlineData(-123.4)]
    [InlineData(6283.1)]
    public void Sine_and_cosine(double x)
    {
        Assert.Equal(Math.Sin(x), DMath.Sin(x), 1e-12);
        Assert.Equal(Math.Cos(x), DMath.Cos(x), 1e-12);
        // SinCycle takes its phase in whole cycles, not radians, and is held to a looser limit.
        Assert.Equal(Math.Sin(2 * Math.PI * x), DMath.SinCycle(x), 1e-6);
    }

    /// <summary>
    /// Compared as a ratio: e^−700 is about 1e−304, so any absolute tolerance would accept 0.
    /// </summary>
    [Theory]
    [InlineData(-700.0)]
    [InlineData(-20.0)]
    [InlineData(-1e-5)]
    [InlineData(0.0)]
    [InlineData(0.7)]
    [InlineData(3.3)]
    [InlineData(88.0)]
    public void Exponential(double x) => Assert.Equal(1, DMath.Exp(x) / Math.Exp(x), 1e-13);

    [Theory]
    [InlineData(1e-300)]
    [InlineData(0.001)]
    [InlineData(0.7071)]
    [InlineData(1.0)]
    [InlineData(1.5)]
    [InlineData(440.0)]
    [InlineData(1e200)]
    public void Logarithm_and_power(double x)
    {
        // The tolerance grows with the logarithm, to about 4.6e−10 at 1e200, and Max keeps it from
        // reaching zero at ln 1 = 0.
        Assert.Equal(Math.Log(x), DMath.Log(x), 1e-12 * Math.Max(1, Math.Abs(Math.Log(x))));
        Assert.Equal(1, DMath.Pow(x, 0.3) / Math.Pow(x, 0.3), 1e-12);
    }

    [Fact]
    public void Concert_pitch() => Assert.Equal(440.0, DMath.MidiToHz(69), 1e-12);
}
