using BenchmarkDotNet.Attributes;
using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Hosting;
using BeatDeck.Sounds;

namespace BeatDeck.Bench;

/// <summary>
/// One headless frame of the real app as the command line runs it: 800 frames of audio, the
/// engine frame and the draw list at 1280 × 720, for the gallery and the main screen.
/// </summary>
[MemoryDiagnoser]
[FrameJob]
[MedianColumn]
public class HostBench
{
    private HeadlessHost _host = null!;
    private string _dir = "";

    [Params("Gallery", AppScenes.MainScene)]
    public string Scene { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "bd-hostbench-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(new HostOptions
        {
            DataFolder = _dir,
            Seed = 3,
            Logger = new Logger(),
            Content = new SoundLibrary(),
            Launch = new LaunchOptions { Headless = true, SkipIntro = true },
            RegisterScenes = AppScenes.RegisterAll,
        });
        if (!_host.Start(Scene)) throw new InvalidOperationException($"no scene {Scene}");
        // Past start-up work, glyph rasterising and buffer growth.
        for (int i = 0; i < 120; i++) _host.Step();
        BenchFrames.Warm(() => _host.Step());
    }

    [Benchmark]
    public int Frame()
    {
        _host.Step();
        return _host.DrawList.VertexCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        BenchFrames.DeleteFolder(_dir);
    }
}
