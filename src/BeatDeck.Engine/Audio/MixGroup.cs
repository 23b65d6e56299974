using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace BeatDeck.Engine.Audio;

/// <summary>The audio-thread side of a mixer group: its bus, ramped gain, low shelf and pitch.</summary>
internal sealed class MixGroup
{
    public readonly float[] Bus;
    public MixGroup? Parent;          // null: the engine's own output bus
    public float GainTarget = 1f;
    public float Gain = 1f;
    public float PitchFactor = 1f;

    // Low shelf (biquad, transposed direct form II), per channel state.
    public bool ShelfOn;
    public double B0 = 1, B1, B2, A1, A2;
    public double Z1L, Z2L, Z1R, Z2R;

    private float _peak;
    private float _held;            // highest block peak since the main thread last took it
    public float PublishedPeak => Volatile.Read(ref _peak);

    public void PublishPeak(float p)
    {
        Volatile.Write(ref _peak, p);
        float held = Volatile.Read(ref _held);
        while (p > held)
        {
            float seen = Interlocked.CompareExchange(ref _held, p, held);
            if (seen == held) break;
            held = seen;
        }
    }

    public float TakePeak() => Interlocked.Exchange(ref _held, 0f);

    /// <summary>Frames the bus holds this block: the parent's, or what the group's resampler needs in its own time.</summary>
    public int Len;
    /// <summary>This block's bus index of output frame F: MapA + MapB · (F − block start).</summary>
    public double MapA, MapB = 1;
    /// <summary>Set once the group has been pitched: from then on its sum is resampled to the parent's time.</summary>
    public BusPitch? Pitch;
    private float[] _pitched = Array.Empty<float>();
    private BusPitch? _offeredPitch;
    private SincKernel? _offeredKernel;
    public readonly int Capacity;

    public MixGroup(int blockFrames)
    {
        // Room for a block of the fastest pitch with the resampler's look-ahead.
        Capacity = (int)(blockFrames * SincKernel.MaxStep) + SincKernel.MaxTaps + 8;
        Bus = new float[Capacity * 2];
    }

    /// <summary>Main thread, before a pitch command: the kernel (and the first time, the resampler) it will need.</summary>
    public void OfferPitch(float factor)
    {
        if (factor == 1f && _offeredPitch == null) return;
        Volatile.Write(ref _offeredKernel, SincKernel.For(factor));
        if (_offeredPitch == null)
        {
            _pitched = new float[Capacity * 2];
            Volatile.Write(ref _offeredPitch, new BusPitch(Capacity));
        }
    }

    /// <summary>Audio thread: the pitch command itself, at a block boundary.</summary>
    public void ApplyPitch(float factor)
    {
        PitchFactor = factor;
        var pitch = Pitch ?? Volatile.Read(ref _offeredPitch);
        if (pitch == null) return;
        Pitch = pitch;
        var kernel = Volatile.Read(ref _offeredKernel);
        if (kernel != null) pitch.SetStep(factor, kernel);
    }

    public float ShelfDb;               // gain the filter is computed for
    public float ShelfTargetDb;
    public double ShelfCorner = 150;
    public double ShelfCornerInUse = 150;

    /// <summary>Most a shelf's gain moves per block, so switching the bass boost glides instead of clicking.</summary>
    private const float ShelfDbPerBlock = 0.5f;

    public bool ShelfMoving => ShelfDb != ShelfTargetDb || ShelfCorner != ShelfCornerInUse;

    public void SetShelf(float gainDb, double cornerHz)
    {
        ShelfTargetDb = gainDb;
        ShelfCorner = cornerHz;
    }

    /// <summary>Moves the shelf's gain one step towards its target and recomputes the filter (audio thread, once a block).</summary>
    public void StepShelf(int sampleRate)
    {
        float d = ShelfTargetDb - ShelfDb;
        ShelfDb = MathF.Abs(d) <= ShelfDbPerBlock ? ShelfTargetDb : ShelfDb + MathF.CopySign(ShelfDbPerBlock, d);
        ShelfCornerInUse = ShelfCorner;
        ShelfOn = true;   // stays on once used: the state rings out instead of being cut
        LowShelf.Coefficients(ShelfDb, ShelfCornerInUse, sampleRate, out B0, out B1, out B2, out A1, out A2);
    }
    /// <summary>
    /// Audio thread: the bus (through the resampler when pitched, to <paramref name="n"/> parent
    /// frames), the shelf and the ramped gain, added into <paramref name="dest"/> (the parent's
    /// bus), and the peak of what was added published.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MixInto(float[] dest, int n)
    {
        var bus = Bus;
        if (Pitch != null)
        {
            Pitch.Append(Bus, Len);
            Pitch.Read(_pitched, n);
            bus = _pitched;
        }
        if (ShelfOn) Shelve(bus, n * 2);
        float g0 = Gain, g1 = GainTarget;
        PublishPeak(MixKernels.AddScaled(bus, dest, n, g0, g1));
        Gain = g1;
    }

    /// <summary>The low shelf over the first <paramref name="len"/> interleaved samples, in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Shelve(float[] bus, int len)
    {
        // Both channels side by side in one pair of doubles: the same arithmetic as two scalar
        // filters at the cost of one. Double precision stays: at a 150 Hz corner the poles sit
        // close to 1, where single-precision state adds audible noise to a quiet bass.
        var b0 = Vector128.Create(B0);
        var b1 = Vector128.Create(B1);
        var b2 = Vector128.Create(B2);
        var a1 = Vector128.Create(A1);
        var a2 = Vector128.Create(A2);
        var z1 = Vector128.Create(Z1L, Z1R);
        var z2 = Vector128.Create(Z2L, Z2R);
        for (int i = 0; i < len; i += 2)
        {
            var x = Vector128.Create((double)bus[i], bus[i + 1]);
            var y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            bus[i] = (float)y.GetElement(0);
            bus[i + 1] = (float)y.GetElement(1);
        }
        // Flush denormals once the tail has died away; a non-number (a broken sample in some
        // clip) would otherwise stay in the state and silence the group for good.
        Z1L = Settled(z1.GetElement(0));
        Z2L = Settled(z2.GetElement(0));
        Z1R = Settled(z1.GetElement(1));
        Z2R = Settled(z2.GetElement(1));
    }

    private static double Settled(double z) => !(Math.Abs(z) >= 1e-20) || !double.IsFinite(z) ? 0 : z;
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
