using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using BeatDeck.App.Mixer;
using BeatDeck.Desktop.Sdl;
using BeatDeck.Engine;
using BeatDeck.Engine.Hosting;
using BeatDeck.Engine.Ui;
using SDL;
using static SDL.SDL3;

namespace BeatDeck.Bench;

/// <summary>
/// The frame benches' counts, run in the bench's own process: a project of its own for the job
/// cannot build the desktop host (its Release build is tied to the machine's runtime). Set-up ends
/// with <see cref="BenchFrames.Warm"/>, so the measured code is the warm code all the same.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class WindowDrawJobAttribute : BenchmarkDotNet.Attributes.JobConfigBaseAttribute
{
    public WindowDrawJobAttribute() : base(BenchmarkDotNet.Jobs.Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(9)
        .WithToolchain(BenchmarkDotNet.Toolchains.InProcess.Emit.InProcessEmitToolchain.Instance)) { }
}

/// <summary>
/// The window's drawing with SDL's software renderer (a window without a graphics card): the Mixer at
/// 1280 × 720 drawn whole, against finding what changed when one fader moves (and its label shrinks by
/// a letter) and drawing only that over the last picture.
/// </summary>
[MemoryDiagnoser]
[WindowDrawJob]
[MedianColumn]
public unsafe class DirtyFrameBench
{
    private HeadlessHost _host = null!;
    private readonly DrawList _a = new(), _b = new();
    private readonly ShownFrame _shown = new();
    private readonly DirtyRegion _region = new();
    private SDL_Surface* _surface;
    private SDL_Renderer* _renderer;
    private DrawListRenderer _draw = null!;
    private bool _flip;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-bench-dirty-" + Guid.NewGuid().ToString("N"));

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions
        {
            DataFolder = _dir,
            Seed = 3,
            Logger = new Logger(),
            Launch = new LaunchOptions { Headless = true, SkipIntro = true },
            RegisterScenes = BeatDeck.App.Scenes.AppScenes.RegisterAll,
            PixelWidth = 1280,
            PixelHeight = 720,
        });
        _host.Start(BeatDeck.App.Scenes.AppScenes.MainScene);
        _host.StepFrames(5);
        _host.Runtime.ActiveScene!.FindAny("Main/TopBar/Tabs/TabMixer")!.GetComponent<Toggle>()!.IsOn = true;
        _host.StepFrames(5);
        var table = MixerParameters.Of(_host.Runtime.ActiveScene!.FindAny("Layers")!.GetComponent<BeatDeck.App.Layers.LayerRack>()!.Mixer);
        _host.Runtime.BuildDrawList(_a, 1280, 720);
        table.Set("MelodyVol", -6.0206f);
        _host.StepFrames(2);
        _host.Runtime.BuildDrawList(_b, 1280, 720);
        _surface = SDL_CreateSurface(1280, 720, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        _renderer = SDL_CreateSoftwareRenderer(_surface);
        _draw = new DrawListRenderer(_renderer);
        _draw.Render(_a);
        _shown.Take(_a);
        BenchFrames.Warm(() => Compare());
        BenchFrames.Warm(() => ChangedParts());
        BenchFrames.Warm(() => Whole());
        // Back to the first picture, so every benchmark starts from the same state.
        _draw.Render(_a);
        _shown.Take(_a);
        _flip = false;
    }

    [Benchmark(Baseline = true)]
    public int Whole()
    {
        _draw.Render(_b);
        SDL_FlushRenderer(_renderer);
        return _b.VertexCount;
    }

    /// <summary>The fader moves back and forth: each call finds the change against the last and draws it.</summary>
    [Benchmark]
    public long ChangedParts()
    {
        var next = (_flip = !_flip) ? _b : _a;
        _shown.Changes(next, _region);
        _shown.Take(next);
        long pixels = _region.Whole ? 0 : _draw.RenderRegions(next, _region.Rects());
        SDL_FlushRenderer(_renderer);
        return pixels;
    }

    /// <summary>Finding the change alone (the moved fader against the picture before it).</summary>
    [Benchmark]
    public bool Compare()
    {
        _shown.Changes(_b, _region);
        return _region.Whole;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _draw.Dispose();
        SDL_DestroyRenderer(_renderer);
        SDL_DestroySurface(_surface);
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
