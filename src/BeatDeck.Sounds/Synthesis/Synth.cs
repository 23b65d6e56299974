using System.Buffers;

namespace BeatDeck.Sounds.Synthesis;

/// <summary>The musical frame every item shares.</summary>
internal static class Synth
{
    public const int Rate = 44100;
    public const double Bpm = 112;
    public const int Bar = 94500;
    public const int Beat = Bar / 4;
    public const double Step = Bar / 16.0;
    public const double InvRate = 1.0 / Rate;
}

/// <summary>
/// A render target: mono or stereo, either a loop (writes past the end wrap to the start, so tails
/// ring on into the next pass) or a one-shot (writes past the end are dropped).
/// </summary>
internal sealed class Track
{
    public readonly double[] L;
    public readonly double[]? R;
    public readonly int Length;
    public readonly bool Loop;

    public Track(int frames, bool stereo, bool loop)
    {
        Length = frames;
        Loop = loop;
        L = Pool.Rent(frames);
        R = stereo ? Pool.Rent(frames) : null;
    }

    /// <summary>Hands the buffers back once the clip has been made; the track is unusable after.</summary>
    public void Release()
    {
        Pool.Return(L);
        if (R != null) Pool.Return(R);
    }

    public bool Stereo => R != null;

    /// <summary>
    /// Adds <paramref name="count"/> samples of <paramref name="src"/> starting at frame
    /// <paramref name="start"/>, at gain <paramref name="gain"/> and pan −1 (left) to 1 (right).
    /// </summary>
    public void Add(double[] src, int count, long start, double gain, double pan = 0)
    {
        double gl = gain, gr = gain;
        if (R != null)
        {
            // Constant-power-ish pan that leaves the centre at unity.
            gl = gain * Math.Min(1, 1 - pan);
            gr = gain * Math.Min(1, 1 + pan);
        }
        int n = Length;
        if (n == 0) return;
        long s = start;
        if (Loop) { s %= n; if (s < 0) s += n; }
        int idx = (int)Math.Min(s, int.MaxValue);
        if (!Loop && idx >= n) return;
        count = Math.Min(count, src.Length);
        if (Loop) count = Math.Min(count, n);
        var l = L;
        var r = R;
        for (int i = 0; i < count; i++)
        {
            double v = src[i];
            l[idx] += v * gl;
            if (r != null) r[idx] += v * gr;
            if (++idx == n)
            {
                if (!Loop) return;
                idx = 0;
            }
        }
    }

    public void AddStereo(double[] srcL, double[] srcR, int count, long start, double gain)
    {
        if (R == null)
        {
            for (int i = 0; i < count; i++) srcL[i] = 0.5 * (srcL[i] + srcR[i]);
            Add(srcL, count, start, gain);
            return;
        }
        int n = Length;
        long s = start;
        if (Loop) { s %= n; if (s < 0) s += n; }
        int idx = (int)Math.Min(s, int.MaxValue);
        if (!Loop && idx >= n) return;
        if (Loop) count = Math.Min(count, n);
        for (int i = 0; i < count; i++)
        {
            L[idx] += srcL[i] * gain;
            R[idx] += srcR[i] * gain;
            if (++idx == n)
            {
                if (!Loop) return;
                idx = 0;
            }
        }
    }
}

/// <summary>Per-render state: the item's random stream, its key, scratch buffers (a render is single-threaded).</summary>
internal sealed class Ctx
{
    public Rng Rng;
    public readonly MusicKey Key;
    public readonly SoundRecipe Recipe;
    private double[] _scratch = Array.Empty<double>();

    public Ctx(SoundRecipe recipe)
    {
        Recipe = recipe;
        Rng = Rng.ForPath(recipe.Path);
        Key = MusicKey.ForCollection(recipe.Collection);
    }

    /// <summary>A scratch buffer of at least <paramref name="n"/> samples, zeroed up to n.</summary>
    public double[] Scratch(int n)
    {
        if (_scratch.Length < n) _scratch = new double[n];
        else Array.Clear(_scratch, 0, n);
        return _scratch;
    }

    public Noise NewNoise() => new(Rng.NoiseSeed());
}

/// <summary>
/// Big scratch arrays come from the shared pool: a 4-bar stereo render touches tens of megabytes,
/// and fresh memory costs more than the DSP. A rented array may be longer than asked; only the
/// first n elements are zeroed and used.
/// </summary>
internal static class Pool
{
    public static double[] Rent(int n)
    {
        var a = ArrayPool<double>.Shared.Rent(Math.Max(1, n));
        Array.Clear(a, 0, n);
        return a;
    }

    public static void Return(double[] a) => ArrayPool<double>.Shared.Return(a);
}
