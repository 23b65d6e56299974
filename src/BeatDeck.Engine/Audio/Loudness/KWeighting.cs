namespace BeatDeck.Engine.Audio.Loudness;

/// <summary>
/// The BS.1770 K-weighting of one channel: a high shelf (+4 dB above about 1.7 kHz, the head's
/// effect) then a high-pass near 38 Hz, two biquads in direct form I, in double precision.
/// </summary>
public struct KWeighting
{
    private readonly Coefficients _c;
    private double _x1, _x2, _y1, _y2;     // shelf state
    private double _u1, _u2, _w1, _w2;     // high-pass state

    public KWeighting(int sampleRate) : this() => _c = Coefficients.For(sampleRate);

    public KWeighting(Coefficients c) : this() => _c = c;

    public double Process(double x)
    {
        var c = _c;
        double y = c.B0 * x + c.B1 * _x1 + c.B2 * _x2 - c.A1 * _y1 - c.A2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        double w = y - 2 * _u1 + _u2 - c.H1 * _w1 - c.H2 * _w2;
        _u2 = _u1; _u1 = y; _w2 = _w1; _w1 = w;
        return w;
    }

    public void Reset()
    {
        _x1 = _x2 = _y1 = _y2 = 0;
        _u1 = _u2 = _w1 = _w2 = 0;
    }

    /// <summary>The two stages' coefficients at a rate: the shelf's b0..b2, a1, a2; the high-pass's a1, a2 (its b are 1, −2, 1).</summary>
    public sealed record Coefficients(double B0, double B1, double B2, double A1, double A2, double H1, double H2)
    {
        /// <summary>
        /// At 44.1 kHz written out, so the library's renders (which level by it) never depend on a
        /// platform's tangent; other rates computed from the analogue prototypes.
        /// </summary>
        public static readonly Coefficients At44100 = new(
            1.5308412300503478, -2.6509799951547297, 1.169079079921587, -1.6636551132560204, 0.7125954280732254,
            -1.989169673629796, 0.9891990357870393);

        public static Coefficients For(int sampleRate)
        {
            if (sampleRate == 44100) return At44100;
            double fs = sampleRate;
            double k = Math.Tan(Math.PI * 1681.974450955533 / fs);
            const double q = 0.7071752369554196;
            double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            double kh = Math.Tan(Math.PI * 38.13547087602444 / fs);
            const double qh = 0.5003270373238773;
            double d = 1 + kh / qh + kh * kh;
            return new Coefficients(
                (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0,
                2 * (kh * kh - 1) / d, (1 - kh / qh + kh * kh) / d);
        }
    }
}
