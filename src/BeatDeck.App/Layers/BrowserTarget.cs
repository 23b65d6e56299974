using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Layers;

/// <summary>The browser's four category tabs, in the header's order.</summary>
public enum BrowserCategory { DrumKits, Starters, Melodies, BassDrums }

/// <summary>
/// Which layer the browser loads into. A card's Browse makes its layer the target; an entry of a
/// folder the target does not take (a drum roll while a drum-kit layer is the target) goes to the
/// last layer chosen in the section that takes it, else that section's first layer.
/// </summary>
public sealed class BrowserTarget : Component
{
    private readonly LayerInfo?[] _lastOfSection = new LayerInfo?[LoopLayers.Sections.Length];

    [SceneBinding]
    public LayerRack? rack;
    /// <summary>Shows the target's name.</summary>
    [SceneBinding]
    public Label? targetLabel;

    /// <summary>Shows the name of the sound the target now holds.</summary>
    public Label? SoundLabel { get; set; }

    public LayerInfo? Target { get; private set; }

    /// <summary>The target when it is not one of the layers (a melody slot), else null.</summary>
    public ExtraTarget? Extra { get; private set; }

    private Action<ExtraTarget>? _open;

    /// <summary>Raised with the new target (null: the browser closed), for lamps that show it.</summary>
    public event Action<LayerInfo?>? TargetChanged;

    public static BrowserCategory CategoryOf(LayerSection section) => section switch
    {
        LayerSection.BassDrums => BrowserCategory.BassDrums,
        LayerSection.Melodies => BrowserCategory.Melodies,
        LayerSection.Starters => BrowserCategory.Starters,
        _ => BrowserCategory.DrumKits,
    };

    public void SetTarget(LayerInfo? layer)
    {
        Extra = null;
        Target = layer;
        if (layer != null) _lastOfSection[(int)layer.Section] = layer;
        if (targetLabel != null) targetLabel.Text = layer == null ? "No layer chosen" : "Into " + layer.Title;
        TargetChanged?.Invoke(layer);
    }

    /// <summary>Makes <paramref name="extra"/> the target; no layer is targeted meanwhile.</summary>
    public void SetExtraTarget(ExtraTarget extra)
    {
        Target = null;
        Extra = extra;
        if (targetLabel != null) targetLabel.Text = "Into " + extra.Name;
        TargetChanged?.Invoke(null);
    }

    /// <summary>Opens the browser on <paramref name="extra"/>'s section with it as the target (what the browser's window set up).</summary>
    public bool Open(ExtraTarget extra)
    {
        if (_open == null) return false;
        _open(extra);
        return true;
    }

    internal void OnOpen(Action<ExtraTarget> open) => _open = open;

    /// <summary>The layer of <paramref name="section"/> chosen last, else its first.</summary>
    public LayerInfo LastOf(LayerSection section) => _lastOfSection[(int)section] ?? LoopLayers.In(section).First();

    /// <summary>The layer an entry of <paramref name="folder"/> loads into now.</summary>
    public LayerInfo LayerFor(LoaderFolder folder)
    {
        var section = LoopLayers.SectionOf(folder);
        if (Target != null && Target.Section == section) return Target;
        return _lastOfSection[(int)section] ?? LoopLayers.In(section).First();
    }

    /// <summary>Item <paramref name="k"/> of <paramref name="folder"/> into the layer it goes to, through that layer's kit loader.</summary>
    public void Load(LoaderFolder folder, int k)
    {
        if (rack == null)
        {
            Log.Write("BrowserTarget: rack is not set");
            return;
        }
        var section = LoopLayers.SectionOf(folder);
        // An entry loads into the target the header names, or nowhere.
        if (Extra != null || (Target != null && Target.Section != section))
        {
            string name = Extra?.Name ?? Target!.Title;
            if (Extra != null && Extra.Section == section)
            {
                var own = Extra.KitLoader(folder);
                if (own == null) Log.Write($"BrowserTarget: {Extra.Name} has no loader for {folder.Path}");
                else LoaderBindings.Run(own, k);
            }
            else
            {
                Log.Write($"BrowserTarget: {name} does not take {folder.Path}; nothing was loaded");
            }
            return;
        }
        var layer = LayerFor(folder);
        var loader = rack.KitLoader(layer, folder);
        if (loader == null)
        {
            Log.Write($"BrowserTarget: {layer.Name} has no loader for {folder.Path}");
            return;
        }
        LoaderBindings.Run(loader, k);
    }
}

/// <summary>A target beside the layers: an object that carries the kit loaders of its section (a melody slot of the Mixer).</summary>
public sealed record ExtraTarget(string Name, LayerSection Section, SceneObject Owner)
{
    public Component? KitLoader(LoaderFolder folder)
    {
        var type = LoaderBindings.Type(folder.KitLoader);
        foreach (var c in Owner.Components)
            if (c.GetType() == type) return c;
        return null;
    }
}

/// <summary>Loads a path into its own object's source; previews the core folders that have no player loader.</summary>
public sealed class PreviewPathLoader : Component
{
    [SceneBinding]
    public void Load(string path)
    {
        var source = GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Write($"PreviewPathLoader: no audio source on {SceneObject.Name}");
            return;
        }
        source.Clip = Resources.Load(path);
    }
}

/// <summary>
/// Renders the items of a shown page on worker threads, so the tap that loads one finds it ready.
/// Sits on the browser; each page asks it when it is shown. One worker: a render's own buffers are
/// many times its clip, and renders side by side would hold them all together. What they render
/// waits in the library's budget for clips rendered ahead, for the shown page and the one before it
/// (a step back finds it ready); a page left two page turns ago lets its clips go and its work is dropped.
/// </summary>
public sealed class RenderAhead : Component
{
    private const int Workers = 1;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Path, int Generation, Engine.Content.IContentStore Store, Engine.Content.LoopTiming Timing)> _queue = new();
    private int _generation;
    private int _pending;
    private int _workers;
    // The pages shown last, newest first, with where their clips wait.
    private (string[] Paths, Engine.Content.IContentStore Store, Engine.Content.LoopTiming Timing)? _shown, _before;

    /// <summary>Off: pages are rendered only when an entry is tapped (for comparison).</summary>
    public bool renderAhead = true;

    /// <summary>Items queued and not yet done.</summary>
    public int Pending => Volatile.Read(ref _pending);

    public void Queue(string[] paths)
    {
        if (!renderAhead || paths.Length == 0) return;
        int generation = Interlocked.Increment(ref _generation);
        // At the beat's tempo, as the tap will load it.
        var store = Runtime.Current.Content;
        var timing = Runtime.Current.ContentTiming;
        Forget(_before, paths, _shown?.Paths);
        _before = _shown;
        _shown = (paths, store, timing);
        foreach (var path in paths)
        {
            Interlocked.Increment(ref _pending);
            _queue.Enqueue((path, generation, store, timing));
        }
        while (TakeWorker()) ThreadPool.UnsafeQueueUserWorkItem(_ => Work(), null);
    }

    // A page two page turns back: what it rendered ahead and nobody took goes, unless a page still shown holds it too.
    private static void Forget((string[] Paths, Engine.Content.IContentStore Store, Engine.Content.LoopTiming Timing)? page, string[] shown, string[]? before)
    {
        if (page is not { } p) return;
        foreach (var path in p.Paths)
            if (Array.IndexOf(shown, path) < 0 && (before == null || Array.IndexOf(before, path) < 0))
                p.Store.ForgetPrefetched(path, p.Timing);
    }

    private bool TakeWorker()
    {
        while (true)
        {
            int n = Volatile.Read(ref _workers);
            if (n >= Workers || _queue.IsEmpty) return false;
            if (Interlocked.CompareExchange(ref _workers, n + 1, n) == n) return true;
        }
    }

    private void Work()
    {
        do
        {
            while (_queue.TryDequeue(out var job))
            {
                try
                {
                    // Two page turns later nobody is looking at this page any more.
                    if (Volatile.Read(ref _generation) - job.Generation < 2) job.Store.Prefetch(job.Path, job.Timing);
                }
                catch (Exception)
                {
                    // The tap renders it again and reports what went wrong there.
                }
                finally
                {
                    Interlocked.Decrement(ref _pending);
                }
            }
            Interlocked.Decrement(ref _workers);
            // Something queued just as this worker found the queue empty is not left waiting.
        } while (TakeWorker());
    }

    /// <summary>Waits until nothing is queued (tests and benchmarks).</summary>
    public bool WaitIdle(TimeSpan timeout) => SpinWait.SpinUntil(() => Pending == 0, timeout);
}

/// <summary>On a page of a list: asks the browser's <see cref="RenderAhead"/> for its items when shown.</summary>
public sealed class PageRenderAhead : Component
{
    [SceneBinding]
    public string[] paths = [];
    private RenderAhead? _ahead;

    protected override void OnEnable()
    {
        _ahead ??= GetComponentInParent<RenderAhead>();
        _ahead?.Queue(paths);
    }
}
