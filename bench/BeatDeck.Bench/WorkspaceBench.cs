using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BeatDeck.App.Layers;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Hosting;
using BeatDeck.Engine.Ui;
using BeatDeck.Sounds;

namespace BeatDeck.Bench;

/// <summary>The real main screen with every window built, on the Workspace, headless.</summary>
internal sealed class WorkspaceRig : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-bench-ws-" + Guid.NewGuid().ToString("N"));

    public WorkspaceRig(SoundLibrary library)
    {
        Library = library;
        Host = new HeadlessHost(new HostOptions
        {
            DataFolder = _dir,
            Seed = 3,
            Logger = new Logger(),
            Content = library,
            Launch = new LaunchOptions { Headless = true, SkipIntro = true },
            RegisterScenes = BeatDeck.App.Scenes.AppScenes.RegisterAll,
            PixelWidth = 1280,
            PixelHeight = 720,
        });
        Host.Start(BeatDeck.App.Scenes.AppScenes.MainScene);
        Host.StepFrames(5);
        Find("Main/TopBar/Tabs/TabWorkspace").GetComponent<Toggle>()!.IsOn = true;
        Host.StepFrames(5);
    }

    public HeadlessHost Host { get; }
    public SoundLibrary Library { get; }
    public SceneObject Browser => Find("Main/Windows/WindowWorkspace/Workspace/Browser");
    public LayerRack Rack => Find("Layers").GetComponent<LayerRack>()!;

    public SceneObject Find(string path) => Host.Runtime.ActiveScene!.FindAny(path)!;

    public SceneObject Shown(string name) => Walk(Browser).First(o => o.Name == name && o.ActiveInHierarchy);

    public static IEnumerable<SceneObject> Walk(SceneObject o) => o.Children.SelectMany(Walk).Prepend(o);

    public void Browse(string layer) => Walk(Find("Main/Windows/WindowWorkspace/Workspace/LayerRack"))
        .First(o => o.Name == "Card_" + layer).FindPath("Browse")!.GetComponent<Toggle>()!.IsOn = true;

    public void Press(string name) => Shown(name).GetComponent<Button>()!.Press();

    /// <summary>For each layer, the first item of its section whose loop is four bars long (the longest of the first twelve where none is).</summary>
    public (LayerInfo Layer, LoaderFolder Folder, int Item)[] FourBarLoops()
    {
        const int fourBars = 4 * 94_500;
        var picks = new List<(LayerInfo, LoaderFolder, int)>();
        foreach (var section in LoopLayers.Sections)
        {
            var candidates = LoopLayers.FoldersOf(section.Section).Where(f => f.Kind is not ("KickDrum" or "Snare" or "Percussion"))
                .SelectMany(f => Enumerable.Range(1, Math.Min(12, f.Items.Length)).Select(k => (Folder: f, Item: k)))
                .AsParallel().AsOrdered()
                .Select(c => (c.Folder, c.Item, Frames: Library.Load(c.Folder.ItemPath(c.Item))!.Frames)).ToList();
            var four = candidates.Where(c => c.Frames == fourBars).ToList();
            var layers = LoopLayers.In(section.Section).ToList();
            for (int i = 0; i < layers.Count; i++)
            {
                var c = four.Count > 0 ? four[i % four.Count] : candidates.OrderByDescending(x => x.Frames).First();
                picks.Add((layers[i], c.Folder, c.Item));
            }
        }
        return picks.ToArray();
    }

    /// <summary>Every layer loads its four-bar loop and Play All starts them.</summary>
    public void PlayFourBarLoops()
    {
        foreach (var (layer, folder, item) in FourBarLoops())
            LoaderBindings.Operation(Rack.KitLoader(layer, folder)!, item)!();
        Find("Main/TopBar/LayerTransport/PlayAll").GetComponent<Button>()!.Press();
    }

    /// <summary>One frame with the audio left unrendered: the frame's own cost.</summary>
    public int StepWithoutAudio()
    {
        var advance = Host.AdvanceAudio;
        Host.AdvanceAudio = null;
        Host.Step();
        Host.AdvanceAudio = advance;
        return Host.DrawList.VertexCount;
    }

    public void Dispose()
    {
        Host.Dispose();
        BenchFrames.DeleteFolder(_dir);
    }
}

/// <summary>
/// The main screen's frame with every window built, the Workspace shown and all seventeen layers
/// playing loops (logic, layout and draw list; with and without rendering the frame's audio inline).
/// </summary>
[MemoryDiagnoser]
[FrameJob]
[MedianColumn]
public class WorkspaceFrameBench
{
    private WorkspaceRig _rig = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new WorkspaceRig(new SoundLibrary());
        _rig.PlayFourBarLoops();
        _rig.Host.StepFrames(120);
        BenchFrames.Warm(() => _rig.Host.Step());
    }

    [Benchmark]
    public int Frame() => _rig.StepWithoutAudio();

    [Benchmark]
    public int FrameWithAudio()
    {
        _rig.Host.Step();
        return _rig.Host.DrawList.VertexCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int playing = _rig.Rack.Sources.Count(s => s.IsPlaying);
        Console.WriteLine($"// workspace: {playing} layers playing, {_rig.Host.Runtime.ActiveScene!.AllObjects().Count()} objects, vertices {_rig.Host.DrawList.VertexCount}");
        _rig.Dispose();
    }
}

/// <summary>
/// The frame in which an entry of a melody list is tapped, its item not yet in the cache unless the
/// page was rendered ahead: with render-ahead the item is ready, without it the tap renders it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 20, invocationCount: 1)]
[MedianColumn]
public class BrowserTapBench
{
    private WorkspaceRig _rig = null!;
    private RenderAhead _ahead = null!;
    private int _turn;
    private SceneObject _entry = null!;

    [Params(true, false)]
    public bool RenderAheadOn { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rig = new WorkspaceRig(new SoundLibrary());
        _ahead = _rig.Browser.GetComponent<RenderAhead>()!;
        _ahead.renderAhead = RenderAheadOn;
        _rig.Browse("MelodyLayer1");
        _rig.Press("Pack6");
        _rig.Host.StepFrames(5);
    }

    [IterationSetup]
    public void ShowPage()
    {
        // A page of items nobody has rendered: forget the cache, turn to the other page and back.
        _rig.Library.Clear();
        _rig.Press(_turn++ % 2 == 0 ? "PageNext" : "PagePrev");
        _ahead.WaitIdle(TimeSpan.FromSeconds(30));
        _rig.Host.StepFrames(3);
        // Found here: walking the browser's tree is the bench's own work, not the frame's.
        _entry = Walk().First(o => o.Name.StartsWith("Entry", StringComparison.Ordinal) && o.ActiveInHierarchy).FindPath("Label")!;
    }

    [Benchmark]
    public bool TapFrame()
    {
        _rig.Host.Runtime.Ui.Tap(_entry);
        return _rig.Host.Step();
    }

    private IEnumerable<SceneObject> Walk() => WorkspaceRig.Walk(_rig.Browser);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// tap bench: renders {_rig.Library.RenderCount}, MelodyLayer1 holds {_rig.Rack.Sources[8].Clip?.Name}");
        _rig.Dispose();
    }
}

/// <summary>All seventeen layers loaded with four-bar loops from an empty cache: what the loads allocate, and what stays.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class SeventeenLayersMemoryBench
{
    private WorkspaceRig _rig = null!;
    private (LayerInfo Layer, LoaderFolder Folder, int Item)[] _picks = [];
    private long _before;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new WorkspaceRig(new SoundLibrary());
        _picks = _rig.FourBarLoops();
    }

    [IterationSetup]
    public void Empty()
    {
        foreach (var s in _rig.Rack.Sources) s.Clip = null;
        _rig.Library.Clear();
        _before = GC.GetTotalMemory(forceFullCollection: true);
    }

    [Benchmark]
    public long LoadSeventeen()
    {
        foreach (var (layer, folder, item) in _picks)
            LoaderBindings.Operation(_rig.Rack.KitLoader(layer, folder)!, item)!();
        return _rig.Library.CachedBytes;
    }

    [IterationCleanup]
    public void Measure()
    {
        long clips = _rig.Rack.Sources.Sum(s => s.Clip == null ? 0L : (long)s.Clip.Frames * s.Clip.Channels * sizeof(float));
        long after = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"// seventeen layers: clip samples {clips / 1e6:F1} MB, library cache {_rig.Library.CachedBytes / 1e6:F1} MB, managed heap +{(after - _before) / 1e6:F1} MB, " +
            $"four-bar layers {_rig.Rack.Sources.Count(s => s.Clip?.Frames == 4 * 94_500)} of 17");
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();
}
