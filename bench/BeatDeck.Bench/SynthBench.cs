using BeatDeck.Sounds;
using BeatDeck.Sounds.Synthesis;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace BeatDeck.Bench;

/// <summary>
/// Rendering library items on the spot, per kind: the mean is milliseconds per item over every
/// eight items of that kind spread over its folders (a kind with fewer items repeats them).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SynthBench
{
    private const int PerOp = 8;
    private SoundRecipe[] _recipes = Array.Empty<SoundRecipe>();

    [ParamsAllValues]
    public SoundKind Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var all = Catalogue.AllItems.Select(Catalogue.Recipe).Where(r => r.Kind == Kind).ToArray();
        _recipes = Enumerable.Range(0, PerOp).Select(i => all[i * all.Length / PerOp]).ToArray();
    }

    [Benchmark(OperationsPerInvoke = PerOp)]
    public int RenderKind()
    {
        int frames = 0;
        foreach (var r in _recipes) frames += Synthesizer.Render(r).Frames;
        return frames;
    }
}

/// <summary>The whole library, single-threaded and then on all cores, once each (cold: what a first export or a cache fill costs).</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class SynthLibraryBench
{
    private SoundRecipe[] _all = Array.Empty<SoundRecipe>();

    [GlobalSetup]
    public void Setup() => _all = Catalogue.AllItems.Select(Catalogue.Recipe).ToArray();

    [Benchmark]
    public long WholeLibrarySingleThread()
    {
        long frames = 0;
        foreach (var r in _all) frames += Synthesizer.Render(r).Frames;
        return frames;
    }

    [Benchmark]
    public long WholeLibraryAllCores()
    {
        long frames = 0;
        Parallel.ForEach(_all, r => Interlocked.Add(ref frames, Synthesizer.Render(r).Frames));
        return frames;
    }
}
