using BeatDeck.App.Beats;
using BeatDeck.App.Bounce;
using BeatDeck.App.Layers;
using BeatDeck.Sounds;
using BenchmarkDotNet.Attributes;

namespace BeatDeck.Bench;

/// <summary>
/// Stems of the full beat (17 layers, the whole pattern, a melody slot), 16 bars in float: the mix
/// alone, the mix and its seven stems from one render (the engine keeps each group's output apart,
/// each file on a worker), and the same files as the mix plus one render per stem with only that
/// group playing, all at once on the thread pool.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StemsBench
{
    private const int Bars = 16;
    private static readonly SoundLibrary Library = new();
    private Beat _beat = null!;
    private Beat[] _solos = [];
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _beat = BounceBench.FullBeat();
        _beat.Melody[0] = "ZOR Sounds/Melodies/Melody 002 - Blue Skyline";
        var solos = new List<Beat>();
        foreach (var section in LoopLayers.Sections)
        {
            var b = Only(keepPattern: false, keepSlot: false);
            foreach (var l in LoopLayers.All.Where(l => l.Section != section.Section)) b.Layers[l.Index] = null;
            solos.Add(b);
        }
        solos.Add(Only(keepPattern: true, keepSlot: false));
        solos.Add(Only(keepPattern: false, keepSlot: true));
        _solos = solos.ToArray();
        _dir = Directory.CreateTempSubdirectory("bd-stems-bench-").FullName;
        BounceRender.Render(_beat, Path.Combine(_dir, "warm.wav"), new BounceOptions { Bars = 1, Stems = BounceStems.Groups, StemsFolder = _dir }, Library);
    }

    // The full beat with everything of the other kinds taken out.
    private Beat Only(bool keepPattern, bool keepSlot)
    {
        var b = _beat.Clone();
        if (!keepPattern) b.Pattern = Enumerable.Repeat(new string('0', Beat.Slots), Beat.Channels).ToArray();
        if (!keepSlot) b.Melody = new string?[Beat.MelodySlots];
        if (keepPattern || keepSlot) b.Layers = new string?[LoopLayers.All.Length];
        return b;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    private BounceOptions Options(BounceStems stems = BounceStems.None) =>
        new() { Bars = Bars, Format = BounceFormat.Float32, Stems = stems, StemsFolder = stems == BounceStems.None ? null : Path.Combine(_dir, "stems") };

    [Benchmark(Baseline = true)]
    public BounceResult MixOnly() => BounceRender.Render(_beat, Path.Combine(_dir, "mix.wav"), Options(), Library);

    [Benchmark]
    public BounceResult MixAndStemsFromOneRender() => BounceRender.Render(_beat, Path.Combine(_dir, "mix.wav"), Options(BounceStems.Groups), Library);

    [Benchmark]
    public int MixAndOneRenderPerStem()
    {
        var all = _solos.Prepend(_beat).ToArray();
        Parallel.For(0, all.Length, i => BounceRender.Render(all[i], Path.Combine(_dir, $"solo{i}.wav"), Options(), Library));
        return all.Length;
    }
}
