using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;

namespace BeatDeck.Sounds;

/// <summary>
/// The content store of the shipped library. Exactly the catalogue paths and the channel sounds
/// resolve (case-sensitive); each clip is rendered from its recipe on first lookup and kept in a
/// least-recently-used cache bounded by bytes. Safe to call from several threads: the browser may
/// preview while an export renders. A clip once handed out is never written to again (eviction
/// only drops the reference), so a source still playing it is unaffected.
/// </summary>
public sealed class SoundLibrary : IContentStore
{
    /// <summary>300 MB of samples.</summary>
    public const long DefaultCacheBytes = 300_000_000;

    private readonly Func<SoundRecipe, AudioClip> _renderer;
    private readonly object _gate = new();
    private readonly Dictionary<string, LinkedListNode<Entry>> _cached = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> _recency = new(); // most recent first
    private readonly Dictionary<string, Lazy<AudioClip>> _rendering = new(StringComparer.Ordinal);
    private long _bytes;
    private long _peakBytes;
    private int _renders;

    public SoundLibrary(long cacheBytes = DefaultCacheBytes, Func<SoundRecipe, AudioClip>? renderer = null)
    {
        if (cacheBytes < 0) throw new ArgumentOutOfRangeException(nameof(cacheBytes));
        CacheLimit = cacheBytes;
        _renderer = renderer ?? DefaultRenderer;
    }

    /// <summary>The renderer the library uses unless told otherwise.</summary>
    public static Func<SoundRecipe, AudioClip> DefaultRenderer { get; } = Synthesis.Synthesizer.Render;

    public long CacheLimit { get; }

    public long CachedBytes { get { lock (_gate) return _bytes; } }

    /// <summary>The most the cache has held at once.</summary>
    public long PeakCachedBytes { get { lock (_gate) return _peakBytes; } }

    public int CachedCount { get { lock (_gate) return _cached.Count; } }

    /// <summary>How many times an item was rendered for a lookup (not counting <see cref="Render(string)"/>).</summary>
    public int RenderCount => Volatile.Read(ref _renders);

    public AudioClip? Load(string path)
    {
        if (path is null || Catalogue.Find(path) is not { } item) return null;

        Lazy<AudioClip> job;
        lock (_gate)
        {
            if (_cached.TryGetValue(path, out var node))
            {
                _recency.Remove(node);
                _recency.AddFirst(node);
                return node.Value.Clip;
            }
            if (!_rendering.TryGetValue(path, out job!))
            {
                // One render per item however many threads ask for it at once.
                job = RenderJob(item);
                _rendering.Add(path, job);
            }
        }

        AudioClip clip;
        try
        {
            clip = job.Value;
        }
        catch
        {
            lock (_gate) ForgetJob(path, job);
            throw;
        }

        // Cached in the same step that ends the job, so no lookup in between starts a second render.
        lock (_gate)
        {
            ForgetJob(path, job);
            if (_cached.TryGetValue(path, out var node)) return node.Value.Clip;
            Keep(path, clip);
        }
        return clip;
    }

    private void ForgetJob(string path, Lazy<AudioClip> job)
    {
        if (_rendering.TryGetValue(path, out var current) && current == job) _rendering.Remove(path);
    }

    // Its own method, so a lookup that hits the cache makes no closure.
    private Lazy<AudioClip> RenderJob(LibraryItem item) => new(() =>
    {
        Interlocked.Increment(ref _renders);
        return Render(item, _renderer);
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A fresh rendering of the item at <paramref name="path"/>, bypassing the cache; null if the path holds nothing.</summary>
    public AudioClip? Render(string path) => Catalogue.Find(path) is { } item ? Render(item, _renderer) : null;

    /// <summary>Renders an item and names the clip after it.</summary>
    public static AudioClip Render(LibraryItem item, Func<SoundRecipe, AudioClip> renderer)
    {
        // Shipped as 16-bit: held lean, half the memory of floats, and played from the 16-bit samples.
        var clip = AudioClip.Lean(renderer(Catalogue.Recipe(item)));
        clip.Name = item.Name;
        return clip;
    }

    /// <summary>Forgets every cached clip (clips already handed out stay as they are).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _cached.Clear();
            _recency.Clear();
            _bytes = 0;
        }
    }

    private void Keep(string path, AudioClip clip)
    {
        long size = clip.SampleBytes;
        if (size > CacheLimit) return;
        while (_bytes + size > CacheLimit && _recency.Last is { } oldest)
        {
            _recency.RemoveLast();
            _cached.Remove(oldest.Value.Path);
            _bytes -= oldest.Value.Bytes;
        }
        _cached.Add(path, _recency.AddFirst(new Entry(path, clip, size)));
        _bytes += size;
        if (_bytes > _peakBytes) _peakBytes = _bytes;
    }

    private sealed record Entry(string Path, AudioClip Clip, long Bytes);
}
