using System.Runtime.CompilerServices;

namespace BeatDeck.Sounds.Synthesis;

/// <summary>
/// The musical frame every item shares. Bar, beat and step are those of the render running on this
/// thread (<see cref="Meter.Use"/>): 112 BPM straight unless a loop is rendered at another timing.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;
    public const double InvRate = 1.0 / Rate;
    public static double Bpm => Meter.Current.Bpm;
    public static int Bar => Meter.Current.Bar;
    public static int Beat => Meter.Current.Bar / 4;
    public static double Step => Meter.Current.Step;
}

/// <summary>
/// The bar a render places its notes in. A render runs on one thread start to end, so the meter is
/// per thread: every recipe follows it without being handed it.
/// </summary>
internal sealed class Meter
{
    public static readonly Meter Standard = new(Engine.Content.LoopTiming.Standard);

    [ThreadStatic] private static Meter? _current;

    public static Meter Current => _current ?? Standard;

    public readonly double Bpm;
    public readonly int Bar;
    public readonly double Step;

    /// <summary>Extra delay of an off-beat sixteenth, in steps (0 when straight).</summary>
    public readonly double Swing;

    private Meter(Engine.Content.LoopTiming timing)
    {
        Bpm = timing.Bpm;
        Bar = timing.BarFrames;
        Step = Bar / 16.0;
        Swing = (2.0 * timing.Swing - 100) / 100;
    }

    /// <summary>Sets the meter of this thread's renders until the returned scope ends.</summary>
    public static Scope Use(Engine.Content.LoopTiming timing)
    {
        var before = _current;
        _current = timing.IsStandard ? null : new Meter(timing.Clamped);
        return new Scope(before);
    }

    public readonly struct Scope(Meter? before) : IDisposable
    {
        public void Dispose() => _current = before;
    }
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
        AddRuns(L, src.AsSpan(0, count), idx, gl);
        if (R != null) AddRuns(R, src.AsSpan(0, count), idx, gr);
    }

    /// <summary>
    /// Like <see cref="Add"/>, for a voice rendered with its onset on a frame, placed
    /// <paramref name="frac"/> of a frame earlier than <paramref name="start"/> (4-point Lagrange
    /// interpolation): one rendering serves every sub-frame position.
    /// </summary>
    public void AddAt(double[] src, int count, long start, double frac, double gain)
    {
        if (frac <= 1e-9)
        {
            Add(src, count, start, gain);
            return;
        }
        int n = Length;
        if (n == 0) return;
        double f = frac;
        double cm = -f * (f - 1) * (f - 2) / 6 * gain, c0 = (f + 1) * (f - 1) * (f - 2) / 2 * gain;
        double c1 = -(f + 1) * f * (f - 2) / 2 * gain, c2 = (f + 1) * f * (f - 1) / 6 * gain;
        long s = start;
        if (Loop) { s %= n; if (s < 0) s += n; }
        if (!Loop && s >= n) return;
        int idx = (int)s;
        count = Math.Min(count, src.Length);
        if (Loop) count = Math.Min(count, n);
        var v = Pool.Rent(count);
        for (int k = 0; k < count; k++)
        {
            // The vectorised middle gives these same sums; only the edges, short of neighbours, are done here.
            if (k == 1 && count > 3) { Vec.Lagrange(v.AsSpan(1, count - 3), src.AsSpan(0, count), cm, c0, c1, c2); k = count - 3; continue; }
            double a = k > 0 ? src[k - 1] : 0;
            double b = src[k];
            double c = k + 1 < count ? src[k + 1] : 0;
            double d = k + 2 < count ? src[k + 2] : 0;
            v[k] = cm * a + c0 * b + c1 * c + c2 * d;
        }
        AddRuns(L, v.AsSpan(0, count), idx, 1);
        if (R != null) AddRuns(R, v.AsSpan(0, count), idx, 1);
        Pool.Return(v);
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
        AddRuns(L, srcL.AsSpan(0, count), idx, gain);
        AddRuns(R, srcR.AsSpan(0, count), idx, gain);
    }

    // Adds src at gain onto one channel from idx: straight runs up to the end of the track, then on
    // from the start of a loop; a one-shot drops what falls past its end.
    private void AddRuns(double[] dst, ReadOnlySpan<double> src, int idx, double gain)
    {
        for (int i = 0; i < src.Length;)
        {
            int run = Math.Min(src.Length - i, Length - idx);
            Vec.AddScaled(dst.AsSpan(idx, run), src.Slice(i, run), gain);
            i += run;
            idx += run;
            if (idx == Length)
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
    public readonly int Number;
    private double[] _scratch = Array.Empty<double>();

    public Ctx(SoundRecipe recipe)
    {
        Recipe = recipe;
        // Numbers pick patterns and flavours; an unnumbered (or odd) recipe still renders.
        Number = Math.Max(1, recipe.Number);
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
/// Big scratch arrays come from a pool of the synthesizer's own: a 4-bar stereo render touches tens
/// of megabytes, and fresh memory costs more than the DSP. A rented array may be longer than asked
/// (rounded up to a step of an eighth to a quarter of its length); only the first n elements are zeroed and used. The pool is for bursts of
/// renders (a pass over the library, a page of the browser): once no render has run for
/// <see cref="IdleTrim"/> it is dropped and a background collection frees its memory for what comes
/// next, since an app that only plays allocates nothing and would keep it for good. (Kept in the
/// pinned heap, apart from the clips, it was handed back to the system more often, but a pass over
/// the library then ran three times the full collections: the clips' heap alone sets their pace.)
/// </summary>
internal static class Pool
{
    public static readonly TimeSpan IdleTrim = TimeSpan.FromSeconds(2);

    /// <summary>At most this many arrays of a size kept: a stereo render holds a dozen big ones at once, a few renders run side by side.</summary>
    private const int PerSize = 32;

    private static readonly Buckets<double> Doubles = new();
    private static readonly Buckets<float> Floats = new();
    private static readonly object Gate = new();
    private static readonly Timer Trimmer = new(_ => TrimIfIdle());
    private static int _active;
    private static bool _used;

    /// <summary>Marks a render running until the returned scope ends; the pool is not trimmed under it.</summary>
    public static Scope Use()
    {
        lock (Gate)
        {
            _active++;
            _used = true;
        }
        return default;
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
                if (--_active == 0) Trimmer.Change(IdleTrim, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Drops the pooled arrays if no render runs; true when it did.</summary>
    public static bool TrimIfIdle()
    {
        lock (Gate)
        {
            if (_active > 0 || !_used) return false;
            Doubles.Clear();
            Floats.Clear();
            _used = false;
        }
        // Background: the audio thread keeps running while it collects.
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        return true;
    }

    /// <summary>Bytes of arrays the pool keeps for renders to come.</summary>
    public static long KeptBytes => Doubles.Bytes + Floats.Bytes;

    public static double[] Rent(int n)
    {
        var a = Doubles.Rent(n);
        Array.Clear(a, 0, n);
        return a;
    }

    /// <summary>A rented array whose first n elements the caller writes before it reads any.</summary>
    public static double[] RentUncleared(int n) => Doubles.Rent(n);

    public static void Return(double[] a) => Doubles.Return(a);

    public static float[] RentFloats(int n) => Floats.Rent(n);

    public static void Return(float[] a) => Floats.Return(a);

    /// <summary>
    /// Arrays by length, each length a stack of its own. Lengths go in steps of an eighth to a
    /// quarter: a clip's length is rarely near a power of two, and rounding up to one would waste a
    /// third of the memory.
    /// </summary>
    private sealed class Buckets<T> where T : unmanaged
    {
        private readonly Dictionary<int, Stack<T[]>> _byLength = new();
        private long _bytes;

        public long Bytes => Interlocked.Read(ref _bytes);

        /// <summary>The length an array for <paramref name="n"/> elements has: n rounded up to a quarter of the power of two below it.</summary>
        public static int LengthFor(int n)
        {
            if (n <= 16) return 16;
            int unit = 1 << (29 - System.Numerics.BitOperations.LeadingZeroCount((uint)(n - 1)));
            return (int)Math.Min(Array.MaxLength, ((long)n + unit - 1) / unit * unit);
        }

        public T[] Rent(int n)
        {
            int len = LengthFor(Math.Max(1, n));
            lock (_byLength)
                if (_byLength.TryGetValue(len, out var stack) && stack.TryPop(out var a))
                {
                    _bytes -= (long)a.Length * Unsafe.SizeOf<T>();
                    return a;
                }
            return GC.AllocateUninitializedArray<T>(len);
        }

        public void Return(T[] a)
        {
            // Not one of ours: let it go.
            if (LengthFor(a.Length) != a.Length) return;
            lock (_byLength)
            {
                if (!_byLength.TryGetValue(a.Length, out var stack)) _byLength[a.Length] = stack = new Stack<T[]>();
                if (stack.Count >= PerSize) return;
                stack.Push(a);
                _bytes += (long)a.Length * Unsafe.SizeOf<T>();
            }
        }

        public void Clear()
        {
            lock (_byLength)
            {
                _byLength.Clear();
                _bytes = 0;
            }
        }
    }
}
