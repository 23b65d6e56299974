using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;

namespace BeatDeck.Sounds;

/// <summary>
/// The content store of the shipped library. Exactly the catalogue paths and the channel sounds
/// resolve (case-sensitive); each clip is rendered from its recipe on first lookup and kept in a
/// least-recently-used cache bounded by bytes. Safe to call from several threads: the browser may
/// preview while an export renders. A clip once handed out is never written to again (eviction
/// only drops the reference), so a source still playing it is unaffected. Clips rendered
/// ahead of a tap (<see cref="Prefetch"/>) wait in a budget of their own, a shown page's worth,
/// and are the first to go.
/// </summary>
public sealed class SoundLibrary : IContentStore
{
    /// <summary>48 MB of samples kept for lookups to come (seventeen four-bar loops take about 26 MB).</summary>
    public const long DefaultCacheBytes = 48_000_000;

    /// <summary>32 MB of clips rendered ahead: a shown page of the longest loops.</summary>
    public const long DefaultPrefetchBytes = 32_000_000;

    private readonly Func<SoundRecipe, AudioClip> _renderer;
    private readonly object _gate = new();
    private readonly Budgeted _cached;
    private readonly Dictionary<string, Lazy<AudioClip>> _rendering = new(StringComparer.Ordinal);
    private readonly Budgeted _ahead;
    private int _renders;

    public SoundLibrary(long cacheBytes = DefaultCacheBytes, Func<SoundRecipe, AudioClip>? renderer = null, long prefetchBytes = DefaultPrefetchBytes)
    {
        if (cacheBytes < 0) throw new ArgumentOutOfRangeException(nameof(cacheBytes));
        if (prefetchBytes < 0) throw new ArgumentOutOfRangeException(nameof(prefetchBytes));
        CacheLimit = cacheBytes;
        PrefetchLimit = prefetchBytes;
        _cached = new Budgeted(cacheBytes);
        _ahead = new Budgeted(prefetchBytes);
        _renderer = renderer ?? DefaultRenderer;
    }

    /// <summary>The renderer the library uses unless told otherwise.</summary>
    public static Func<SoundRecipe, AudioClip> DefaultRenderer { get; } = Synthesis.Synthesizer.Render;

    public long CacheLimit { get; }

    public long PrefetchLimit { get; }

    /// <summary>Bytes of clips rendered ahead and not yet looked up.</summary>
    public long PrefetchedBytes { get { lock (_gate) return _ahead.Bytes; } }

    public long CachedBytes { get { lock (_gate) return _cached.Bytes; } }

    /// <summary>The most the cache has held at once.</summary>
    public long PeakCachedBytes { get { lock (_gate) return _cached.PeakBytes; } }

    public int CachedCount { get { lock (_gate) return _cached.Count; } }

    /// <summary>How many times an item was rendered for a lookup (not counting <see cref="Render(string)"/>).</summary>
    public int RenderCount => Volatile.Read(ref _renders);

    public AudioClip? Load(string path) => Load(path, LoopTiming.Standard);

    /// <summary>
    /// The item at <paramref name="path"/> rendered at <paramref name="timing"/>: a loop has one cached
    /// version per timing (all in the one byte budget), a one-shot the same clip at every timing.
    /// </summary>
    public AudioClip? Load(string path, LoopTiming timing)
    {
        if (path is null || Catalogue.Find(path) is not { } item) return null;
        string key = KeyOf(path, item, ref timing);

        Lazy<AudioClip> job;
        lock (_gate)
        {
            if (Ready(key) is { } ready) return ready;
            if (!_rendering.TryGetValue(key, out job!))
            {
                // One render per item and timing however many threads ask for it at once.
                job = RenderJob(item, timing);
                _rendering.Add(key, job);
            }
        }

        AudioClip clip;
        try
        {
            clip = job.Value;
        }
        catch
        {
            lock (_gate) ForgetJob(key, job);
            throw;
        }

        // Cached in the same step that ends the job, so no lookup in between starts a second render.
        lock (_gate)
        {
            ForgetJob(key, job);
            if (Ready(key) is { } ready) return ready;
            _cached.Add(key, clip);
        }
        return clip;
    }

    /// <summary>
    /// Renders the item ahead of its lookup, into the budget of clips rendered ahead (the oldest of
    /// them go first); an item cached or in use already is left as it is.
    /// </summary>
    public void Prefetch(string path, LoopTiming timing)
    {
        if (path is null || Catalogue.Find(path) is not { } item) return;
        string key = KeyOf(path, item, ref timing);
        Lazy<AudioClip> job;
        lock (_gate)
        {
            // Cached, in use, or being rendered for someone already.
            if (_ahead.ContainsKey(key) || _cached.ContainsKey(key) || _rendering.ContainsKey(key)) return;
            job = RenderJob(item, timing);
            _rendering.Add(key, job);
        }
        AudioClip clip;
        try
        {
            clip = job.Value;
        }
        catch (Exception)
        {
            // The lookup renders it again and reports what went wrong there.
            lock (_gate) ForgetJob(key, job);
            return;
        }
        lock (_gate)
        {
            ForgetJob(key, job);
            // A lookup that joined the render has cached it already.
            if (_cached.ContainsKey(key) || _ahead.ContainsKey(key)) return;
            _ahead.Add(key, clip);
        }
    }

    /// <summary>Drops the clip rendered ahead for the item if no lookup has taken it (one in use or cached stays).</summary>
    public void ForgetPrefetched(string path, LoopTiming timing)
    {
        if (path is null || Catalogue.Find(path) is not { } item) return;
        string key = KeyOf(path, item, ref timing);
        lock (_gate) _ahead.Take(key);
    }

    // One-shots have one version; a loop one per timing.
    private static string KeyOf(string path, LibraryItem item, ref LoopTiming timing)
    {
        timing = timing.Clamped;
        if (timing.IsStandard || !Synthesis.Synthesizer.IsLoop(item.Category)) timing = LoopTiming.Standard;
        return timing.IsStandard ? path : $"{path}@{timing.Bpm}/{timing.Swing}";
    }

    // Under the gate: the clip for a key that needs no render, moved into the cache.
    private AudioClip? Ready(string key)
    {
        if (_cached.Touch(key) is { } clip) return clip;
        if (_ahead.Take(key) is { } ahead)
        {
            _cached.Add(key, ahead);
            return ahead;
        }
        return null;
    }

    private const int PrepareThreads = 4;

    /// <summary>Renders the items at <paramref name="paths"/> into the cache a few side by side; a path that fails is left for its own load to report.</summary>
    public void Prepare(IReadOnlyList<string> paths, LoopTiming timing)
    {
        if (paths.Count < 2) return;
        // A few at a time: every thread that renders keeps scratch buffers of its own.
        Parallel.ForEach(paths, new ParallelOptions { MaxDegreeOfParallelism = PrepareThreads }, path =>
        {
            try
            {
                Load(path, timing);
            }
            catch (Exception)
            {
                // The load that follows renders it again and throws where it is handled.
            }
        });
    }

    private void ForgetJob(string key, Lazy<AudioClip> job)
    {
        if (_rendering.TryGetValue(key, out var current) && current == job) _rendering.Remove(key);
    }

    // Its own method, so a lookup that hits the cache makes no closure.
    private Lazy<AudioClip> RenderJob(LibraryItem item, LoopTiming timing) => new(() =>
    {
        Interlocked.Increment(ref _renders);
        return Render(item, _renderer, timing);
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A fresh rendering of the item at <paramref name="path"/>, bypassing the cache; null if the path holds nothing.</summary>
    public AudioClip? Render(string path) => Catalogue.Find(path) is { } item ? Render(item, _renderer) : null;

    /// <summary>Renders an item and names the clip after it.</summary>
    public static AudioClip Render(LibraryItem item, Func<SoundRecipe, AudioClip> renderer) => Render(item, renderer, LoopTiming.Standard);

    /// <summary>Renders an item at a timing and names the clip after it.</summary>
    public static AudioClip Render(LibraryItem item, Func<SoundRecipe, AudioClip> renderer, LoopTiming timing)
    {
        var recipe = Catalogue.Recipe(item);
        if (!timing.IsStandard) recipe = recipe with { Timing = timing };
        // Shipped as 16-bit: held lean, half the memory of floats, and played from the 16-bit samples;
        // the synthesizer's own renders come lean already, with no floats left behind for the collector.
        var clip = AudioClip.Lean(ReferenceEquals(renderer, DefaultRenderer) ? Synthesis.Synthesizer.RenderLean(recipe) : renderer(recipe));
        clip.Name = item.Name;
        return clip;
    }

    /// <summary>Forgets every cached clip (clips already handed out stay as they are).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _cached.Clear();
            _ahead.Clear();
        }
    }

    private sealed record Entry(string Key, AudioClip Clip, long Bytes);

    /// <summary>Clips by key within a byte budget, the least recently used dropped first; used under the gate.</summary>
    private sealed class Budgeted(long limit)
    {
        private readonly Dictionary<string, LinkedListNode<Entry>> _byKey = new(StringComparer.Ordinal);
        private readonly LinkedList<Entry> _recency = new(); // most recent first

        public long Bytes { get; private set; }
        public long PeakBytes { get; private set; }
        public int Count => _byKey.Count;

        public bool ContainsKey(string key) => _byKey.ContainsKey(key);

        /// <summary>Keeps the clip unless it alone is over the budget, dropping the oldest to make room.</summary>
        public void Add(string key, AudioClip clip)
        {
            long size = clip.SampleBytes;
            if (size > limit) return;
            while (Bytes + size > limit && _recency.Last is { } oldest)
            {
                _recency.RemoveLast();
                _byKey.Remove(oldest.Value.Key);
                Bytes -= oldest.Value.Bytes;
            }
            _byKey.Add(key, _recency.AddFirst(new Entry(key, clip, size)));
            Bytes += size;
            if (Bytes > PeakBytes) PeakBytes = Bytes;
        }

        /// <summary>The clip, now the most recently used; null when not kept.</summary>
        public AudioClip? Touch(string key)
        {
            if (!_byKey.TryGetValue(key, out var node)) return null;
            _recency.Remove(node);
            _recency.AddFirst(node);
            return node.Value.Clip;
        }

        /// <summary>The clip, no longer kept here; null when not kept.</summary>
        public AudioClip? Take(string key)
        {
            if (!_byKey.Remove(key, out var node)) return null;
            _recency.Remove(node);
            Bytes -= node.Value.Bytes;
            return node.Value.Clip;
        }

        public void Clear()
        {
            _byKey.Clear();
            _recency.Clear();
            Bytes = 0;
        }
    }
}
