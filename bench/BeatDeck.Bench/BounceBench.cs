using System.Diagnostics;
using System.Globalization;
using BeatDeck.App.Beats;
using BeatDeck.App.Bounce;
using BeatDeck.App.Layers;
using BeatDeck.Sounds;
using BenchmarkDotNet.Attributes;

namespace BeatDeck.Bench;

/// <summary>
/// A full beat (all 17 layers loaded, every cell of the 8 × 16 pattern on) bounced to a float WAV:
/// the render's speed against real time, the main screen's set-up apart.
/// </summary>
[MemoryDiagnoser]
public class BounceBench
{
    private static readonly SoundLibrary Library = new();
    private string _out = "";
    private Beat _beat = null!;

    public static Beat FullBeat()
    {
        var beat = new Beat();
        foreach (var layer in LoopLayers.All)
        {
            var folder = LoopLayers.FoldersOf(layer.Section).First();
            beat.Layers[layer.Index] = folder.ItemPath(1 + layer.Number % folder.Items.Length);
        }
        for (int c = 0; c < Beat.Channels; c++) beat.Pattern[c] = new string('1', Beat.Slots);
        return beat;
    }

    [GlobalSetup]
    public void Setup()
    {
        _beat = FullBeat();
        _out = Path.Combine(Path.GetTempPath(), "bd-bounce-bench.wav");
        BounceRender.Render(_beat, _out, new BounceOptions { Bars = 1 }, Library); // the library's items rendered once
    }

    /// <summary>Eight bars (17.8 s of audio with its tail), the main screen's set-up and teardown included.</summary>
    [Benchmark]
    public BounceResult EightBars() => BounceRender.Render(_beat, _out, new BounceOptions { Bars = 8, Format = BounceFormat.Float32 }, Library);

    /// <summary>Sixty-four bars (137.8 s of audio with its tail): the set-up's share small beside the render; the audio it has over eight bars, over the time it takes over them, is the render's own speed.</summary>
    [Benchmark]
    public BounceResult SixtyFourBars() => BounceRender.Render(_beat, _out, new BounceOptions { Bars = 64, Format = BounceFormat.Float32 }, Library);

    /// <summary>`--bounce-speed [BARS]`: one bounce of the full beat, its render time and speed printed.</summary>
    public static void Run(string[] args)
    {
        if (args.Length == 2 && args[0] == "--write-beat")
        {
            // The same beat as a file, so the command's own figure can be read beside the bench's.
            BeatFile.Write(args[1], FullBeat());
            Console.WriteLine($"wrote {args[1]}");
            return;
        }
        int bars = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 64;
        var bench = new BounceBench();
        bench.Setup();
        var before = GC.GetTotalMemory(true);
        long peak = 0;
        var clock = Stopwatch.StartNew();
        var result = BounceRender.Render(bench._beat, bench._out, new BounceOptions { Bars = bars, Format = BounceFormat.Float32 }, Library,
            _ => peak = Math.Max(peak, GC.GetTotalMemory(false)));
        double audio = result.Frames / (double)result.SampleRate;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{bars} bars, {audio:0.0} s of audio: render {result.RenderSeconds:0.000} s = {audio / result.RenderSeconds:0}x real time; all {clock.Elapsed.TotalSeconds:0.000} s; managed heap peak {(peak - before) / 1048576.0:0.0} MB over the start; process peak {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} MB"));
    }
}
