/*
 * Runs the application's main screen without a window and gives tests short ways to find, press
 * and read its parts. The constructor opens a runtime through LayerRig, loads the main scene and
 * switches to the Workspace tab. From there a test alternates widget actions with Step, which
 * advances logic and audio together, and can collect the sound in Output. The harness owns the
 * runtime and its temporary folder until Dispose.
 */
using BeatDeck.App.Layers;
using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Layers;

/// <summary>The real main screen headless, past the cover, on the Workspace tab, with a manual audio device.</summary>
internal sealed class WorkspaceHarness : IDisposable
{
    public const int Rate = LayerRig.Rate;
    public readonly MemoryLogSink Log = new();
    public readonly Runtime Rt;
    public readonly ManualAudioDevice Device;
    /// <summary>
    /// A new GUID per harness keeps tests that run side by side out of one another's data.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-workspace-" + Guid.NewGuid().ToString("N"));

    public WorkspaceHarness(IContentStore content)
    {
        (Rt, Device) = LayerRig.Open(_dir, Log, 1, content);
        // Has to be set before the main scene loads. The step after loading lets the scene come up
        // before the tab is looked up in it, and the last one lets the tab switch take effect.
        Rt.Launch.SkipIntro = true;
        StartupScenes.Register();
        SceneManager.LoadScene(AppScenes.MainScene);
        Step();
        Find("Main/TopBar/Tabs/TabWorkspace").GetComponent<Toggle>()!.IsOn = true;
        Step();
    }

    /// <summary>When set, every rendered stereo frame is appended.</summary>
    public List<float>? Output { get; set; }

    public LayerRack Rack => Find("Layers").GetComponent<LayerRack>()!;

    public BrowserTarget Target => Find("Main/Windows/WindowWorkspace/Workspace/Browser").GetComponent<BrowserTarget>()!;

    public SceneObject Find(string path) => Rt.ActiveScene!.FindAny(path) ?? throw new InvalidOperationException("no object " + path);

    /// <summary>The first shown object of that name under <paramref name="under"/>.</summary>
    public static SceneObject Shown(SceneObject under, string name) =>
        Walk(under).FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy) ?? throw new InvalidOperationException("nothing shown named " + name);

    /// <summary>
    /// Depth first, each parent before its children, hidden objects included. Callers that want
    /// visible ones must filter on ActiveInHierarchy, as Shown does.
    /// </summary>
    public static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children)
            foreach (var d in Walk(c)) yield return d;
    }

    public SceneObject Browser => Find("Main/Windows/WindowWorkspace/Workspace/Browser");

    public void Press(SceneObject under, string name) => Shown(under, name).GetComponent<Button>()!.Press();

    /// <summary>
    /// Cards all name their toggle Browse, so the parent's name, Card_ plus the layer, tells them
    /// apart.
    /// </summary>
    public void Browse(string layer) => Find("Main/Windows/WindowWorkspace/Workspace/LayerRack").GetComponentsInChildren<Toggle>(true)
        .First(t => t.SceneObject.Name == "Browse" && t.SceneObject.Parent!.Name == "Card_" + layer).IsOn = true;

    public Label Sound(string layer) => Walk(Find("Main/Windows/WindowWorkspace/Workspace/LayerRack"))
        .First(o => o.Name == "Card_" + layer).FindPath("Sound")!.GetComponent<Label>()!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Logic runs first, so a source started in this frame is heard in the block rendered
            // right after it. Each step renders 48000 / 60 = 800 audio frames.
            Rt.Frame(1 / 60f);
            var block = Device.Advance(Rate / 60);
            if (Output != null) foreach (var v in block) Output.Add(v);
            Rt.EndFrame();
        }
    }

    public void Dispose()
    {
        // The runtime goes first, as it works on the folder. A folder that cannot be deleted is
        // left behind rather than failing the test.
        Rt.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
