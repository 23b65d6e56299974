namespace BeatDeck.Engine;

/// <summary>The one source of randomness; seedable so tests and scripts are repeatable.</summary>
public sealed class RandomSource
{
    private ulong _state;
    private const ulong Increment = 1442695040888963407UL;

    public RandomSource(int seed) => Seed(seed);

    public RandomSource() : this(Environment.TickCount) { }

    /// <summary>The current runtime's source.</summary>
    public static RandomSource Current => Runtime.Current.Random;

    public void Seed(int seed)
    {
        _state = 0;
        NextUInt();
        _state += (ulong)(uint)seed;
        NextUInt();
    }

    // PCG32: small, fast and the same on every platform and runtime version.
    public uint NextUInt()
    {
        ulong old = _state;
        _state = old * 6364136223846793005UL + Increment;
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    /// <summary>A whole number from min (included) to max (excluded); min when max ≤ min.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // Rejection sampling keeps every value equally likely.
        ulong limit = (ulong)uint.MaxValue + 1 - (((ulong)uint.MaxValue + 1) % span);
        ulong r;
        do r = NextUInt(); while (r >= limit);
        return (int)(minInclusive + (long)(r % span));
    }

    /// <summary>0 to 1, both ends included.</summary>
    public float Value => (NextUInt() % 16777217u) / 16777216f;

    /// <summary>From min to max, both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;
}
