using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace BeatDeck.Engine.Audio;

/// <summary>One setting of an effect: its name, range and default, in the effect's own units.</summary>
public readonly record struct EffectSetting(string Name, float Min, float Max, float Default);

/// <summary>
/// One slot of a group's effect chain. The main thread reads and sets its settings by index (a
/// set is held to the setting's range and reaches the audio thread as one generic command, applied
/// at the next block's start); the audio thread keeps its state and processes the group's bus in
/// place. A slot that has nothing to do clears <see cref="Active"/> and costs one test a block.
/// </summary>
public abstract class AudioEffect
{
    private readonly EffectSetting[] _settings;
    private readonly float[] _values;

    protected AudioEffect(string name, params EffectSetting[] settings)
    {
        Name = name;
        _settings = settings;
        _values = new float[settings.Length];
        for (int i = 0; i < settings.Length; i++) _values[i] = settings[i].Default;
    }

    /// <summary>The slot's kind, unique within its group ("Gain", "LowShelf", "Pitch", …).</summary>
    public string Name { get; }

    public IReadOnlyList<EffectSetting> Settings => _settings;

    /// <summary>The group whose chain holds the slot (null until added).</summary>
    public AudioMixerGroup? Group { get; internal set; }

    /// <summary>The index of the setting of that name, or −1.</summary>
    public int IndexOf(string setting) => Array.FindIndex(_settings, s => s.Name == setting);

    public float Get(int index) => _values[index];

    /// <summary>Sets a setting, held to its range; a value that is not a number changes nothing. Main thread.</summary>
    public void Set(int index, float value)
    {
        ThreadChecks.MainThread("Setting the mixer");
        if (float.IsNaN(value)) return;
        var s = _settings[index];
        _values[index] = Math.Clamp(value, s.Min, s.Max);
        Post(index, _values[index]);
    }

    /// <summary>Hands a stored value to the audio thread (the command carries what <see cref="Apply"/> wants).</summary>
    protected virtual void Post(int index, float value) => Send(index, value);

    protected void Send(int index, float f, double d = 0) =>
        Group?.Mixer.Engine?.Send(CommandKind.EffectSetting, null, this, f: f, d: d, i: index);

    /// <summary>Every setting to the audio thread: when the group starts rendering on an engine.</summary>
    internal void PostAll()
    {
        for (int i = 0; i < _values.Length; i++) Post(i, _values[i]);
    }

    /// <summary>Main thread, just before a setting's command is queued: make what the audio thread will need (it allocates nothing).</summary>
    internal virtual void Prepare(int index, float f) { }

    /// <summary>True while the slot changes the sound; false skips <see cref="Process"/>. Audio thread.</summary>
    internal bool Active;

    /// <summary>Audio thread: a setting's command, at a block boundary.</summary>
    internal abstract void Apply(int index, float f, double d);

    /// <summary>
    /// Audio thread: the group's sum this block, <paramref name="frames"/> interleaved stereo frames
    /// of the parent's time, processed; returns the buffer that holds the result (the same one but
    /// for a slot that resamples).
    /// </summary>
    internal abstract float[] Process(MixGroup group, float[] bus, int frames, int sampleRate);

    /// <summary>Flushes denormals once a tail has died away; a non-number (a broken sample) would otherwise stay in a filter's state for good.</summary>
    internal static double Settled(double z) => !(Math.Abs(z) >= 1e-20) || !double.IsFinite(z) ? 0 : z;

    public override string ToString() => Group == null ? Name : Group + "/" + Name;
}

/// <summary>The group's level into its parent, in dB (−80 silent, +20 most), ramped over one block. Always the chain's last slot: the mix into the parent applies it.</summary>
internal sealed class GainEffect : AudioEffect
{
    public float Target = 1f;
    public float Current = 1f;

    public GainEffect() : base("Gain", new EffectSetting("Level", AudioMixerGroup.SilentDb, AudioMixerGroup.MaxDb, 0)) { }

    internal override void Apply(int index, float f, double d) => Target = AudioEngine.DbToGain(f);

    internal override float[] Process(MixGroup group, float[] bus, int frames, int sampleRate) => bus;
}

/// <summary>A low shelf: its gain in dB (0 flat) and its corner in Hz, the gain gliding so a switch never clicks.</summary>
internal sealed class LowShelfEffect : AudioEffect
{
    /// <summary>Most the gain moves per block, so switching the bass boost glides instead of clicking.</summary>
    private const float DbPerBlock = 0.5f;
    /// <summary>State under this (−240 dB) is what switching off leaves out of the output.</summary>
    private const double RungOut = 1e-12;

    private float _db;               // gain the filter is computed for
    private float _targetDb;
    private double _corner = 150, _cornerInUse = 150;
    private double _b0 = 1, _b1, _b2, _a1, _a2;
    private double _z1L, _z2L, _z1R, _z2R;
    private bool _on;

    public LowShelfEffect() : base("LowShelf",
        new EffectSetting("Gain", -AudioMixerGroup.MaxShelfDb, AudioMixerGroup.MaxShelfDb, 0),
        new EffectSetting("Corner", float.Epsilon, float.MaxValue, 150)) { }

    internal override void Apply(int index, float f, double d)
    {
        if (index == 0) _targetDb = f;
        else _corner = f;
        Active = _on || Moving;
    }

    private bool Moving => _db != _targetDb || _corner != _cornerInUse;

    internal override float[] Process(MixGroup group, float[] bus, int frames, int sampleRate)
    {
        if (Moving)
        {
            float d = _targetDb - _db;
            _db = MathF.Abs(d) <= DbPerBlock ? _targetDb : _db + MathF.CopySign(DbPerBlock, d);
            _cornerInUse = _corner;
            _on = true;   // on until its state has rung out, never cut
            LowShelf.Coefficients(_db, _cornerInUse, sampleRate, out _b0, out _b1, out _b2, out _a1, out _a2);
            _block.Make(_b0, _b1, _b2, _a1, _a2);
        }
        if (_on)
        {
            Shelve(bus, frames * 2);
            // Flat, the shelf is exact but for its state, which rings down to rounding noise (about
            // 1e-15 under a playing signal, never quite 0): once it is under RungOut it switches off.
            if (_db == 0 && Math.Max(Math.Max(Math.Abs(_z1L), Math.Abs(_z2L)), Math.Max(Math.Abs(_z1R), Math.Abs(_z2R))) < RungOut)
            {
                _on = false;
                Active = false;
                _z1L = _z2L = _z1R = _z2R = 0;
            }
        }
        return bus;
    }

    private ShelfBlock _block = ShelfBlock.Flat;

    /// <summary>The low shelf over the first <paramref name="len"/> interleaved samples, in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void Shelve(float[] bus, int len)
    {
        // Both channels side by side in one pair of doubles: the same arithmetic as two scalar
        // filters at the cost of one. Double precision stays: at a 150 Hz corner the poles sit
        // close to 1, where single-precision state adds audible noise to a quiet bass.
        var z1 = Vector128.Create(_z1L, _z1R);
        var z2 = Vector128.Create(_z2L, _z2R);
        len = Math.Min(len, bus.Length) & ~1;
        fixed (float* p = bus)
        {
            int i = _block.Run(p, len, ref z1, ref z2);
            var b0 = Vector128.Create(_b0);
            var b1 = Vector128.Create(_b1);
            var b2 = Vector128.Create(_b2);
            var a1 = Vector128.Create(_a1);
            var a2 = Vector128.Create(_a2);
            for (; i < len; i += 2)
            {
                // A frame widened and narrowed whole: scalar conversions would chain each frame to the last.
                var x = Vector128.WidenLower(Vector128.CreateScalarUnsafe(*(double*)(p + i)).AsSingle());
                var y = b0 * x + z1;
                z1 = b1 * x - a1 * y + z2;
                z2 = b2 * x - a2 * y;
                *(double*)(p + i) = Vector128.Narrow(y, y).AsDouble().ToScalar();
            }
        }
        _z1L = Settled(z1.GetElement(0));
        _z2L = Settled(z2.GetElement(0));
        _z1R = Settled(z1.GetElement(1));
        _z2R = Settled(z2.GetElement(1));
    }
}

/// <summary>
/// The shelf's filter four frames a step. One frame a step, each frame's output waits for the last
/// one's state (four dependent operations a frame); here the four outputs come straight from the
/// state and the four inputs, and the state jumps four frames at once, two operations deep. The same
/// filter in double precision: it differs from the frame-by-frame form only in rounding.
/// </summary>
internal struct ShelfBlock
{
    // State s = (z1, z2) moves by s' = A·s + B·x, y = s1 + b0·x; A = [[−a1, 1], [−a2, 0]], B = (b1 − a1·b0, b2 − a2·b0).
    private double _h0, _h1, _h2, _h3;         // impulse response: output i takes h[i − j]·x_j
    private double _r1, _q1, _r2, _q2, _r3, _q3; // row 0 of A^i: output i takes r_i·z1 + q_i·z2
    private double _p00, _p01, _p10, _p11;     // A^4
    private double _u0, _u1, _u2, _u3;         // row 0 of A^(3 − j)·B: z1 after four frames takes u_j·x_j
    private double _v0, _v1, _v2, _v3;         // row 1 of the same: z2 after four frames

    public static ShelfBlock Flat
    {
        get
        {
            var b = new ShelfBlock();
            b.Make(1, 0, 0, 0, 0);
            return b;
        }
    }

    public void Make(double b0, double b1, double b2, double a1, double a2)
    {
        double m00 = -a1, m10 = -a2;          // A's other entries are 1 (top right) and 0
        double B0 = b1 - a1 * b0, B1 = b2 - a2 * b0;
        // A^k·B for k = 0 … 3 and row 0 of A^k for k = 1 … 3, then A^4.
        Span<double> w0 = stackalloc double[4], w1 = stackalloc double[4];
        double x0 = B0, x1 = B1;
        for (int k = 0; k < 4; k++)
        {
            w0[k] = x0;
            w1[k] = x1;
            (x0, x1) = (m00 * x0 + x1, m10 * x0);
        }
        double p00 = 1, p01 = 0, p10 = 0, p11 = 1;
        Span<double> r = stackalloc double[4], q = stackalloc double[4];
        for (int k = 0; k < 4; k++)
        {
            r[k] = p00;
            q[k] = p01;
            (p00, p01, p10, p11) = (m00 * p00 + p10, m00 * p01 + p11, m10 * p00, m10 * p01);
        }
        _h0 = b0; _h1 = w0[0]; _h2 = w0[1]; _h3 = w0[2];
        _r1 = r[1]; _q1 = q[1]; _r2 = r[2]; _q2 = q[2]; _r3 = r[3]; _q3 = q[3];
        _p00 = p00; _p01 = p01; _p10 = p10; _p11 = p11;
        _u0 = w0[3]; _u1 = w0[2]; _u2 = w0[1]; _u3 = w0[0];
        _v0 = w1[3]; _v1 = w1[2]; _v2 = w1[1]; _v3 = w1[0];
    }

    /// <summary>Filters whole groups of four stereo frames from <paramref name="p"/>; returns the samples done.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public readonly unsafe int Run(float* p, int len, ref Vector128<double> z1, ref Vector128<double> z2)
    {
        var h0 = Vector128.Create(_h0);
        var h1 = Vector128.Create(_h1);
        var h2 = Vector128.Create(_h2);
        var h3 = Vector128.Create(_h3);
        var r1 = Vector128.Create(_r1);
        var q1 = Vector128.Create(_q1);
        var r2 = Vector128.Create(_r2);
        var q2 = Vector128.Create(_q2);
        var r3 = Vector128.Create(_r3);
        var q3 = Vector128.Create(_q3);
        var p00 = Vector128.Create(_p00);
        var p01 = Vector128.Create(_p01);
        var p10 = Vector128.Create(_p10);
        var p11 = Vector128.Create(_p11);
        var u0 = Vector128.Create(_u0);
        var u1 = Vector128.Create(_u1);
        var u2 = Vector128.Create(_u2);
        var u3 = Vector128.Create(_u3);
        var v0 = Vector128.Create(_v0);
        var v1 = Vector128.Create(_v1);
        var v2 = Vector128.Create(_v2);
        var v3 = Vector128.Create(_v3);
        var s1 = z1;
        var s2 = z2;
        int i = 0;
        for (; i + 8 <= len; i += 8)
        {
            var f01 = Vector128.Load(p + i);
            var f23 = Vector128.Load(p + i + 4);
            var x0 = Vector128.WidenLower(f01);
            var x1 = Vector128.WidenUpper(f01);
            var x2 = Vector128.WidenLower(f23);
            var x3 = Vector128.WidenUpper(f23);
            var y0 = Vector128.FusedMultiplyAdd(h0, x0, s1);
            var y1 = Vector128.FusedMultiplyAdd(q1, s2, Vector128.FusedMultiplyAdd(r1, s1, Vector128.FusedMultiplyAdd(h1, x0, h0 * x1)));
            var y2 = Vector128.FusedMultiplyAdd(q2, s2, Vector128.FusedMultiplyAdd(r2, s1,
                Vector128.FusedMultiplyAdd(h2, x0, Vector128.FusedMultiplyAdd(h1, x1, h0 * x2))));
            var y3 = Vector128.FusedMultiplyAdd(q3, s2, Vector128.FusedMultiplyAdd(r3, s1,
                Vector128.FusedMultiplyAdd(h3, x0, Vector128.FusedMultiplyAdd(h2, x1, Vector128.FusedMultiplyAdd(h1, x2, h0 * x3)))));
            var in1 = Vector128.FusedMultiplyAdd(u0, x0, Vector128.FusedMultiplyAdd(u1, x1, Vector128.FusedMultiplyAdd(u2, x2, u3 * x3)));
            var in2 = Vector128.FusedMultiplyAdd(v0, x0, Vector128.FusedMultiplyAdd(v1, x1, Vector128.FusedMultiplyAdd(v2, x2, v3 * x3)));
            var n1 = Vector128.FusedMultiplyAdd(p00, s1, Vector128.FusedMultiplyAdd(p01, s2, in1));
            s2 = Vector128.FusedMultiplyAdd(p10, s1, Vector128.FusedMultiplyAdd(p11, s2, in2));
            s1 = n1;
            Vector128.Narrow(y0, y1).Store(p + i);
            Vector128.Narrow(y2, y3).Store(p + i + 4);
        }
        z1 = s1;
        z2 = s2;
        return i;
    }
}

/// <summary>
/// The group's pitch value p: everything under the group plays 10^(p/1000) times as fast (0
/// normal). Always the chain's first slot: once pitched, the group runs in its own time and this
/// resamples its sum into the parent's.
/// </summary>
internal sealed class PitchEffect : AudioEffect
{
    private float[] _pitched = Array.Empty<float>();
    private BusPitch? _offeredPitch;
    private SincKernel? _offeredKernel;

    public PitchEffect() : base("Pitch", new EffectSetting("Pitch",
        1000f * MathF.Log10(AudioMixerGroup.MinPitchFactor), 1000f * MathF.Log10(AudioMixerGroup.MaxPitchFactor), 0)) { }

    /// <summary>The factor of a pitch value.</summary>
    public static float Factor(float pitch) => MathF.Pow(10f, pitch / 1000f);

    /// <summary>Set once the group has been pitched: from then on its sum is resampled to the parent's time. Audio thread.</summary>
    public BusPitch? Resampler;

    public float PlayFactor = 1f;

    protected override void Post(int index, float value) => Send(index, Factor(value));

    /// <summary>The kernel a factor needs (and the first time, the resampler), made here, never on the audio thread.</summary>
    internal override void Prepare(int index, float factor)
    {
        if (factor == 1f && _offeredPitch == null) return;
        Volatile.Write(ref _offeredKernel, SincKernel.ForBus(factor));
        if (_offeredPitch == null && Group != null)
        {
            int capacity = Group.Dsp.Capacity;
            _pitched = new float[capacity * 2];
            Volatile.Write(ref _offeredPitch, new BusPitch(capacity));
        }
    }

    internal override void Apply(int index, float factor, double d)
    {
        PlayFactor = factor;
        var pitch = Resampler ?? Volatile.Read(ref _offeredPitch);
        if (pitch == null) return;
        Resampler = pitch;
        Active = true;
        var kernel = Volatile.Read(ref _offeredKernel);
        if (kernel != null) pitch.SetStep(factor, kernel);
    }

    internal override float[] Process(MixGroup group, float[] bus, int frames, int sampleRate)
    {
        var pitch = Resampler!;
        pitch.Append(bus, group.Len);
        pitch.Read(_pitched, frames);
        return _pitched;
    }
}

internal static class LowShelf
{
    /// <summary>Second-order low shelf, shelf slope 1 (the audio cookbook form); 0 dB is exactly flat.</summary>
    public static void Coefficients(double gainDb, double cornerHz, int sampleRate, out double b0, out double b1, out double b2, out double a1, out double a2)
    {
        double a = Math.Pow(10, gainDb / 40);
        double w0 = 2 * Math.PI * Math.Clamp(cornerHz, 10, sampleRate * 0.45) / sampleRate;
        double cos = Math.Cos(w0), sin = Math.Sin(w0);
        double alpha = sin / 2 * Math.Sqrt(2);           // slope 1
        double sq = 2 * Math.Sqrt(a) * alpha;
        double a0 = (a + 1) + (a - 1) * cos + sq;
        b0 = a * ((a + 1) - (a - 1) * cos + sq) / a0;
        b1 = 2 * a * ((a - 1) - (a + 1) * cos) / a0;
        b2 = a * ((a + 1) - (a - 1) * cos - sq) / a0;
        a1 = -2 * ((a - 1) + (a + 1) * cos) / a0;
        a2 = ((a + 1) + (a - 1) * cos - sq) / a0;
    }
}
