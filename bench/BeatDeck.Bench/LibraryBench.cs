using BeatDeck.Sounds;
using BenchmarkDotNet.Attributes;

namespace BeatDeck.Bench;

/// <summary>
/// Content-store lookups: an uncached lookup renders the item (one representative per kind of
/// sound), a cached one is a dictionary hit. The whole-library run loads all items through the
/// default cache; its peak cache size is printed.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class LibraryBench
{
    private SoundLibrary _uncached = null!;
    private SoundLibrary _cached = null!;

    public static IEnumerable<string> Representatives() =>
        Catalogue.AllItems.GroupBy(i => i.Category).Select(g => g.First().Path);

    [ParamsSource(nameof(Representatives))]
    public string Path { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _uncached = new SoundLibrary(cacheBytes: 0);
        _cached = new SoundLibrary();
        _cached.Load(Path);
    }

    [Benchmark]
    public int UncachedLookup() => _uncached.Load(Path)!.Frames;

    [Benchmark]
    public int CachedLookup() => _cached.Load(Path)!.Frames;
}

/// <summary>Every item looked up once through a default library, on all cores.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class LibraryWholeBench
{
    [Benchmark]
    public long LoadEverything()
    {
        var library = new SoundLibrary();
        Parallel.ForEach(Catalogue.AllItems, item => library.Load(item.Path));
        Console.WriteLine($"// cache: {library.CachedCount} clips, peak {library.PeakCachedBytes / 1e6:0.0} MB of {library.CacheLimit / 1e6:0} MB");
        return library.PeakCachedBytes;
    }
}
