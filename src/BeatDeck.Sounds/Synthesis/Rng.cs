using System.Runtime.CompilerServices;
using System.Text;

namespace BeatDeck.Sounds.Synthesis;

/// <summary>SplitMix64: small, fast, and the same sequence everywhere.</summary>
internal struct Rng
{
    private ulong _state;

    public Rng(ulong seed) => _state = seed;

    public static Rng ForPath(string path, string salt = "") => new(StableHash(salt + "\u0001" + path));

    /// <summary>FNV-1a over the UTF-8 bytes, then a mix so close strings land far apart.</summary>
    public static ulong StableHash(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in Encoding.UTF8.GetBytes(s))
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return Mix(h);
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextU64() => Mix(_state += 0x9E3779B97F4A7C15UL);

    public double NextDouble() => (NextU64() >> 11) * (1.0 / (1UL << 53));

    public int Next(int n) => n <= 1 ? 0 : (int)((NextU64() >> 11) % (ulong)n);

    public int Next(int min, int maxExclusive) => min + Next(maxExclusive - min);

    public double Range(double min, double max) => min + (max - min) * NextDouble();

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];

    /// <summary>An independent stream, so adding a draw in one place does not shift another.</summary>
    public Rng Fork(ulong salt) => new(Mix(NextU64() ^ salt));

    public uint NoiseSeed() => (uint)(NextU64() >> 32) | 1u;
}

/// <summary>Xorshift32 white noise in [−1, 1).</summary>
internal struct Noise
{
    private uint _s;

    public Noise(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Next()
    {
        uint x = _s;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _s = x;
        return (int)x * (1.0 / 2147483648.0);
    }
}
