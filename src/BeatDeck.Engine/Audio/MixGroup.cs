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
