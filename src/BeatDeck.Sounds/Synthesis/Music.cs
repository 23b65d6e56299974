namespace BeatDeck.Sounds.Synthesis;

/// <summary>A key: tonic pitch class (0 = C) and mode. Everything melodic in a pack stays inside it.</summary>
internal readonly record struct MusicKey(int Tonic, bool Minor)
{
    private static readonly int[] MajorSteps = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] MinorSteps = { 0, 2, 3, 5, 7, 8, 10 };

    public static MusicKey ForCollection(string collection)
    {
        ulong h = Rng.StableHash("key\u0001" + collection);
        int tonic = (int)(h % 12);
        // Beat packs lean minor.
        bool minor = (h >> 20) % 5 < 3;
        return new MusicKey(tonic, minor);
    }

    public int[] Steps => Minor ? MinorSteps : MajorSteps;

    /// <summary>The MIDI note of scale degree <paramref name="degree"/> (0 = tonic; any integer) above the tonic nearest below <paramref name="baseMidi"/>.</summary>
    public int Note(int degree, int baseMidi)
    {
        int root = baseMidi - Mod(baseMidi - Tonic, 12);
        int oct = FloorDiv(degree, 7);
        return root + 12 * oct + Steps[degree - oct * 7];
    }

    /// <summary>True if the pitch class of <paramref name="midi"/> is in the scale.</summary>
    public bool InKey(int midi)
    {
        int pc = Mod(midi - Tonic, 12);
        return Array.IndexOf(Steps, pc) >= 0;
    }

    /// <summary>The tonic's MIDI note within [lo, lo + 12).</summary>
    public int TonicFrom(int lo) => lo + Mod(Tonic - lo, 12);

    public static int Mod(int a, int m) => ((a % m) + m) % m;

    public static int FloorDiv(int a, int b) => (int)Math.Floor(a / (double)b);
}
