using System.Runtime.CompilerServices;

namespace BeatDeck.Engine.Audio;

/// <summary>
/// A DJ-style filter on one knob, −1 … 1: left of centre a low-pass sweeping down from the top of
/// the band to 150 Hz, right of centre a high-pass sweeping up from 20 Hz to 8 kHz, the centre
/// bypassed. The knob's position glides (about 15 ms) and the coefficients follow it sample by
/// sample, so a jump of the knob never clicks; near the centre the filter fades into the dry
/// signal, so passing through it, or settling on it, is seamless. A state-variable filter (the
/// trapezoidal form, which stays smooth however fast its cutoff moves), double-precision state.
/// </summary>
public sealed class OneKnobFilter : AudioEffect
{
    public const string EffectName = "Filter";

    private const double LowPassTop = 20_000, LowPassBottom = 150;
    private const double HighPassBottom = 20, HighPassTop = 8_000;
    private const double Damping = 1 / 0.9;          // a touch of resonance at the corner
    private const double FadeWidth = 0.05;           // knob travel over which the filter fades in from the centre
    private const double GlideSeconds = 0.015;

    // Audio thread.
    private double _target, _pos;
    private double _g, _a1, _a2, _a3, _wet;
    private bool _highPass;
    private double _ic1L, _ic2L, _ic1R, _ic2R;

    public OneKnobFilter() : base(EffectName, new EffectSetting("Position", -1, 1, 0)) { }

    internal override void Apply(int index, float f, double d)
    {
        _target = f;
        Active = _target != 0 || _pos != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override float[] Process(MixGroup group, float[] bus, int frames, int sampleRate)
    {
        double glide = 1 - Math.Exp(-1 / (GlideSeconds * sampleRate));
        double nyquistGuard = 0.45 * sampleRate;
        bool moving = _pos != _target;
        if (!moving) Coefficients(sampleRate, nyquistGuard);
        for (int i = 0; i < frames; i++)
        {
            if (moving)
            {
                _pos += (_target - _pos) * glide;
                if (Math.Abs(_target - _pos) < 1e-6) _pos = _target;
                moving = _pos != _target;
                Coefficients(sampleRate, nyquistGuard);
            }
            double xl = bus[2 * i], xr = bus[2 * i + 1];
            bus[2 * i] = (float)Tick(xl, ref _ic1L, ref _ic2L);
            bus[2 * i + 1] = (float)Tick(xr, ref _ic1R, ref _ic2R);
        }
        _ic1L = Settled(_ic1L);
        _ic2L = Settled(_ic2L);
        _ic1R = Settled(_ic1R);
        _ic2R = Settled(_ic2R);
        if (_pos == 0 && _target == 0)
        {
            // Back at the centre: bypassed from the next block, the state cleared for the next sweep.
            Active = false;
            _ic1L = _ic2L = _ic1R = _ic2R = 0;
        }
        return bus;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private double Tick(double x, ref double ic1, ref double ic2)
    {
        double v3 = x - ic2;
        double v1 = _a1 * ic1 + _a2 * v3;
        double v2 = ic2 + _a2 * ic1 + _a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        double y = _highPass ? x - Damping * v1 - v2 : v2;
        return x + _wet * (y - x);
    }

    private void Coefficients(int sampleRate, double nyquistGuard)
    {
        double p = _pos;
        _highPass = p > 0;
        double a = Math.Abs(p);
        double hz = _highPass
            ? HighPassBottom * Math.Pow(HighPassTop / HighPassBottom, a)
            : LowPassTop * Math.Pow(LowPassBottom / LowPassTop, a);
        _g = Math.Tan(Math.PI * Math.Min(hz, nyquistGuard) / sampleRate);
        _a1 = 1 / (1 + _g * (_g + Damping));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
        _wet = Math.Min(1, a / FadeWidth);
    }

    /// <summary>The cutoff in Hz at knob position <paramref name="position"/> (0: none, the filter is bypassed).</summary>
    public static double Cutoff(double position) => position switch
    {
        > 0 => HighPassBottom * Math.Pow(HighPassTop / HighPassBottom, Math.Min(1, position)),
        < 0 => LowPassTop * Math.Pow(LowPassBottom / LowPassTop, Math.Min(1, -position)),
        _ => 0,
    };
}
