using System.Runtime.CompilerServices;

namespace BeatDeck.Engine.Audio;

/// <summary>The audio-thread side of a mixer group: its bus, ramped gain, low shelf and pitch.</summary>
internal sealed class MixGroup
{
    public readonly float[] Bus;
    public MixGroup? Parent;          // null: the engine's own output bus
    public float GainTarget = 1f;
    public float Gain = 1f;
    public float PitchFactor = 1f;
    public float CumulativePitch = 1f;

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

    public MixGroup(int blockFrames)
    {
        Bus = new float[blockFrames * 2];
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
    /// Audio thread: the bus through the shelf and the ramped gain, added into <paramref name="dest"/>
    /// (the parent's bus), and the peak of what was added published.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MixInto(float[] dest, int n)
    {
        var bus = Bus;
        int len = n * 2;
        if (ShelfOn) Shelve(bus, len);
        float g0 = Gain, g1 = GainTarget;
        float peak = 0f;
        if (g0 == g1)
        {
            for (int i = 0; i < len; i++)
            {
                float s = bus[i] * g1;
                dest[i] += s;
                float a = MathF.Abs(s);
                if (a > peak) peak = a;
            }
        }
        else
        {
            float dg = (g1 - g0) / n;
            for (int k = 0; k < n; k++)
            {
                float gain = g0 + dg * (k + 1);
                float l = bus[2 * k] * gain, r = bus[2 * k + 1] * gain;
                dest[2 * k] += l;
                dest[2 * k + 1] += r;
                float a = MathF.Max(MathF.Abs(l), MathF.Abs(r));
                if (a > peak) peak = a;
            }
            Gain = g1;
        }
        PublishPeak(peak);
    }

    /// <summary>The low shelf over the first <paramref name="len"/> interleaved samples, in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Shelve(float[] bus, int len)
    {
        double b0 = B0, b1 = B1, b2 = B2, a1 = A1, a2 = A2;
        double z1l = Z1L, z2l = Z2L, z1r = Z1R, z2r = Z2R;
        for (int i = 0; i < len; i += 2)
        {
            double xl = bus[i], xr = bus[i + 1];
            double yl = b0 * xl + z1l;
            z1l = b1 * xl - a1 * yl + z2l;
            z2l = b2 * xl - a2 * yl;
            double yr = b0 * xr + z1r;
            z1r = b1 * xr - a1 * yr + z2r;
            z2r = b2 * xr - a2 * yr;
            bus[i] = (float)yl;
            bus[i + 1] = (float)yr;
        }
        // Flush denormals once the tail has died away; a non-number (a broken sample in some
        // clip) would otherwise stay in the state and silence the group for good.
        Z1L = Settled(z1l);
        Z2L = Settled(z2l);
        Z1R = Settled(z1r);
        Z2R = Settled(z2r);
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
