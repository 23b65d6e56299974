using BeatDeck.Engine.Content;
using BeatDeck.Sounds;
using BenchmarkDotNet.Attributes;

namespace BeatDeck.Bench;

/// <summary>
/// A tempo change under a full rack: seventeen loops (four drum sets, four bass drums, four melodies,
/// four starters, a drum roll, as the layers hold them) rendered again at the new tempo on the thread
/// pool, as the transport does before it switches them at the next bar. A fresh library each time,
/// so every loop is really rendered.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class TempoRenderBench
{
    private string[] _loops = [];

    [Params(90, 140)]
    public int Bpm { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        static IEnumerable<string> Take(string folder, int n) =>
            Catalogue.AllItems.Where(i => i.Path.StartsWith(folder, StringComparison.Ordinal)).Take(n).Select(i => i.Path);
        _loops = [.. Take("ZOR Sounds/DrumSets/", 4), .. Take("ZOR Sounds/BassDrums/", 4), .. Take("ZOR Sounds/Melodies/", 4),
            .. Take("ZOR Sounds/Starter/", 4), .. Take("ZOR Sounds/DrumRolls/", 1)];
        if (_loops.Length != 17) throw new InvalidOperationException($"{_loops.Length} loops");
    }

    [Benchmark]
    public int SeventeenLoopsAtANewTempo()
    {
        var library = new SoundLibrary();
        var timing = new LoopTiming(Bpm);
        var renders = _loops.Select(p => Task.Run(() => library.Load(p, timing)!.Frames)).ToArray();
        Task.WaitAll(renders);
        return renders.Sum(t => t.Result);
    }
}
