using BenchmarkDotNet.Attributes;
using BeatDeck.App;
using BeatDeck.Engine;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Bench;

/// <summary>
/// One frame of a busy screen: the runtime's frame plus building the draw list at 1280 × 720,
/// for a scene of about 3,000 objects (panels, images, rings, labels, buttons, toggles).
/// </summary>
[MemoryDiagnoser]
[FrameJob]
[MedianColumn]
public class FrameBench
{
    private Runtime _rt = null!;
    private readonly DrawList _list = new();
    private string _dir = "";

    public int ObjectCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "bd-bench-" + Guid.NewGuid().ToString("N"));
        _rt = new Runtime(new RuntimeOptions { DataFolder = _dir, Seed = 7, Logger = new Logger() });
        _rt.MakeCurrent();
        SceneManager.Register("Busy", _ => Build());
        SceneManager.LoadScene("Busy");
        ObjectCount = _rt.ActiveScene!.AllObjects().Count();
        // Warm up: glyphs rasterised, layouts cached, buffers grown.
        for (int i = 0; i < 3; i++) Frame();
        BenchFrames.Warm(() => FrameWithPointer());
        _rt.Ui.PointerMove(400, 300);
    }

    private static void Build()
    {
        var canvas = Widgets.Canvas();
        Widgets.Fill(canvas, "Background", Theme.Background);
        int n = 0;
        // Each cell: a panel, an image, a ring with a radial fill, a label and a button (with its border and text), or in every
        // fifth column a toggle.
        for (int row = 0; n < 2985; row++)
        {
            for (int col = 0; col < 25 && n < 2985; col++)
            {
                float x = col * 64, y = (row % 15) * 60;
                var panel = Widgets.Panel(canvas, $"Cell{row}_{col}", x, y, 62, 58).SceneObject;
                Widgets.Image(panel, "Swatch", 4, 4, 16, 16, Palette.Channels[(row + col) % 8], ImageShape.Rounded);
                var ring = Widgets.Image(panel, "Ring", 24, 4, 16, 16, Palette.Melody, ImageShape.Ring);
                ring.Filled = true;
                ring.FillMethod = FillMethod.Radial360;
                ring.FillAmount = 0.6f;
                Widgets.Label(panel, "Name", "Ch " + col, 4, 22, 56, 14, Theme.Small);
                if (col % 5 == 0)
                {
                    // An unchecked toggle: its check mark is a disabled graphic waiting to start.
                    Widgets.Toggle(panel, "On", "On", 4, 38, 54, 18);
                    n += 10;
                }
                else
                {
                    Widgets.Button(panel, "Go", "Go", 4, 38, 54, 18);
                    n += 8;
                }
            }
        }
    }

    [Benchmark]
    public int Frame()
    {
        _rt.Frame(1 / 60f);
        _rt.BuildDrawList(_list, 1280, 720);
        _rt.EndFrame();
        return _list.VertexCount;
    }

    private int _tick;

    /// <summary>The same frame with the mouse moving between two buttons (hover changes every frame).</summary>
    [Benchmark]
    public int FrameWithPointer()
    {
        _tick++;
        var ui = _rt.Ui;
        if ((_tick & 1) == 0) ui.PointerMove(30, 45); else ui.PointerMove(94, 45);
        return Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// objects: {ObjectCount}, vertices: {_list.VertexCount}, indices: {_list.IndexCount}, commands: {_list.CommandCount}");
        _rt.Dispose();
        BenchFrames.DeleteFolder(_dir);
    }
}

/// <summary>One frame of the real main screen at 1280 × 720 (logic, layout and draw list; audio not rendered).</summary>
[MemoryDiagnoser]
[FrameJob]
[MedianColumn]
public class MainScreenFrameBench
{
    private BeatDeck.Engine.Hosting.HeadlessHost _host = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "bd-bench-main-" + Guid.NewGuid().ToString("N"));
        _host = new BeatDeck.Engine.Hosting.HeadlessHost(new BeatDeck.Engine.Hosting.HostOptions
        {
            DataFolder = _dir,
            Seed = 3,
            Logger = new Logger(),
            Content = new BeatDeck.Sounds.SoundLibrary(),
            Launch = new LaunchOptions { Headless = true, SkipIntro = true },
            RegisterScenes = BeatDeck.App.Scenes.AppScenes.RegisterAll,
            PixelWidth = 1280,
            PixelHeight = 720,
        });
        _host.Start(BeatDeck.App.Scenes.AppScenes.MainScene);
        _host.AdvanceAudio = null;
        for (int i = 0; i < 120; i++) _host.Step();
        BenchFrames.Warm(() => Frame());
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
        Console.WriteLine($"// main screen: vertices {_host.DrawList.VertexCount}, commands {_host.DrawList.CommandCount}");
        _host.Dispose();
        BenchFrames.DeleteFolder(_dir);
    }
}
