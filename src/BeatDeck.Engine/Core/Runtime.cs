using BeatDeck.Engine.Content;
using BeatDeck.Engine.Storage;

namespace BeatDeck.Engine;

/// <summary>
/// One running engine: the active scene, the frame loop, time, routines and the platform services
/// components reach through the static facades (Time, SceneManager, Log, Application, Resources,
/// Preferences). The current runtime belongs to the flow of execution that made it current, so
/// tests can run engines side by side.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    // Async-local rather than thread-static: a host's set-up and its frames, or a test's
    // constructor and body, can run on different pool threads yet belong to one flow.
    private static readonly AsyncLocal<Runtime?> s_current = new();

    private static Runtime? Cur
    {
        get => s_current.Value;
        // Writing an async-local allocates; skip the write when nothing changes so a steady frame allocates nothing.
        set
        {
            if (!ReferenceEquals(s_current.Value, value)) s_current.Value = value;
        }
    }
    private static long s_creation;

    private readonly Dictionary<string, SceneBuilder> _scenes = new(StringComparer.Ordinal);
    private readonly List<Component> _live = new();
    private Component[] _snapshot = Array.Empty<Component>();
    private int _snapshotCount;
    private bool _liveDirty;
    private readonly List<Component> _pendingStart = new();
    private readonly List<AsyncOperation> _operations = new();
    private readonly List<AsyncOperation> _operationsSnapshot = new();
    private string? _pendingSceneLoad;
    private bool _inFrame;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Logger = options.Logger ?? CreateDefaultLogger();
        Random = new RandomSource(options.Seed ?? Environment.TickCount);
        Coroutines = new CoroutineRunner(() => ElapsedTime, () => FrameCount);
        DataFolder = new DataFolder(options.DataFolder ?? DataFolder.DefaultPath());
        Content = options.Content ?? new MemoryContentStore();
        UrlOpener = options.UrlOpener ?? new RecordingUrlOpener();
        Clipboard = options.Clipboard ?? new MemoryClipboard();
        var previous = Cur;
        Cur = this;
        try
        {
            Preferences = new PreferenceStore(DataFolder, Logger);
        }
        finally
        {
            Cur = previous;
        }
        Cur ??= this;
    }

    private static Logger CreateDefaultLogger()
    {
        var l = new Logger();
        l.AddSink(new ConsoleLogSink());
        return l;
    }

    /// <summary>The runtime of this thread. Throws when there is none.</summary>
    public static Runtime Current => Cur ?? throw new InvalidOperationException("No engine runtime is current.");

    public static Runtime? CurrentOrNull => Cur;

    /// <summary>Makes this runtime current on the calling thread.</summary>
    public void MakeCurrent()
    {
        Cur = this;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The thread that made the runtime current or runs its frames: the one main-thread-only calls assert.</summary>
    public int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    internal static long NextCreationIndex() => Interlocked.Increment(ref s_creation);

    public Logger Logger { get; }
    public RandomSource Random { get; }
    public CoroutineRunner Coroutines { get; }
    public DataFolder DataFolder { get; }
    public PreferenceStore Preferences { get; }

    /// <summary>
    /// Script commands the app adds (verb → handler of its argument, returning why it failed or
    /// null); the automation runner calls them on the main thread between frames.
    /// </summary>
    public Dictionary<string, Func<string, string?>> ScriptVerbs { get; } = new(StringComparer.Ordinal);

    /// <summary>What the window's title bar shows; the window host follows it.</summary>
    public string WindowTitle { get; set; } = "BeatDeck";
    public IContentStore Content { get; set; }
    /// <summary>The tempo and swing content loops are fetched at (the beat's).</summary>
    public LoopTiming ContentTiming { get; set; } = LoopTiming.Standard;
    public IUrlOpener UrlOpener { get; set; }
    public IClipboard Clipboard { get; set; }

    public float DeltaTime { get; private set; }
    public double ElapsedTime { get; private set; }
    public int FrameCount { get; private set; }
    public bool QuitRequested { get; set; }

    /// <summary>
    /// Virtual time (headless runs): an operation's background work is waited for before its next
    /// step, so a load is done in the frame after it began however busy the machine is, and a run
    /// plays the same every time.
    /// </summary>
    public bool AwaitBackgroundWork { get; set; }

    public Scene? ActiveScene { get; private set; }

    /// <summary>The scene new root objects join: the one being built, else the active one.</summary>
    internal Scene? SceneUnderConstruction => _building ?? ActiveScene;
    private Scene? _building;

    /// <summary>Raised at the start of each frame, before Start and Update (input is dispatched here).</summary>
    public event Action? BeforeUpdate;

    /// <summary>Raised after LateUpdate, before the frame is drawn.</summary>
    public event Action? AfterUpdate;

    internal void RegisterScene(string name, SceneBuilder builder) => _scenes[name] = builder;

    internal bool IsSceneRegistered(string name) => _scenes.ContainsKey(name);

    public IReadOnlyCollection<string> SceneNames => _scenes.Keys;

    internal void LoadScene(string name)
    {
        ThreadChecks.MainThread("Loading a scene");
        if (!_scenes.ContainsKey(name))
        {
            Log.Write($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return;
        }
        if (_inFrame)
        {
            _pendingSceneLoad = name;
            return;
        }
        LoadSceneNow(name);
    }

    private void LoadSceneNow(string name)
    {
        var scene = new Scene(name);
        BuildStep(scene, () =>
        {
            var steps = _scenes[name](scene);
            if (steps != null)
            {
                foreach (var _ in steps) { }
            }
        });
        Activate(scene);
    }

    internal SceneLoadOperation LoadSceneAsync(string name)
    {
        ThreadChecks.MainThread("Loading a scene");
        var scene = new Scene(name);
        IEnumerable<float>? steps = null;
        if (_scenes.TryGetValue(name, out var builder))
        {
            // The builder's first call only creates the step sequence; work happens in the steps.
            BuildStep(scene, () => steps = builder(scene));
        }
        else
        {
            Log.Write($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
        }
        var op = new SceneLoadOperation(this, scene, steps);
        _operations.Add(op);
        return op;
    }

    /// <summary>Registers an operation that is stepped once a frame until done.</summary>
    public void Track(AsyncOperation op)
    {
        if (!op.IsDone) _operations.Add(op);
    }

    internal void BuildStep(Scene scene, Action step)
    {
        var prev = _building;
        var prevCurrent = Cur;
        Cur = this;
        _building = scene;
        try
        {
            step();
        }
        finally
        {
            _building = prev;
            Cur = prevCurrent;
        }
    }

    internal void Activate(Scene scene)
    {
        var old = ActiveScene;
        if (old != null)
        {
            foreach (var root in old.Roots.ToArray()) SceneObject.Destroy(root);
            old.IsLoaded = false;
        }
        ActiveScene = scene;
        scene.IsLoaded = true;
        RectTransform.Touch();
        var toAwake = new List<Component>();
        foreach (var o in scene.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (!c.awoken && !c.destroyed) toAwake.Add(c);
            }
        }
        // Stable: execution order first, then scene order.
        var ordered = toAwake.Select((c, i) => (c, i)).OrderBy(t => t.c.executionOrder).ThenBy(t => t.i).Select(t => t.c).ToList();
        foreach (var c in ordered)
        {
            if (!c.awoken && !c.destroyed && c.SceneObject.ActiveInHierarchy) AwakeComponent(c);
        }
        SceneActivated?.Invoke(scene);
    }

    /// <summary>Raised after a scene became the active scene and its components awoke.</summary>
    public event Action<Scene>? SceneActivated;

    internal void AwakeComponent(Component c)
    {
        if (c.awoken) return;
        c.awoken = true;
        InsertLive(c);
        _pendingStart.Add(c);
        var prev = Cur;
        Cur = this;
        try
        {
            ClaimSingleton(c);
            c.Awake();
            if (!c.destroyed && c.Enabled && c.SceneObject.ActiveInHierarchy) c.OnEnable();
        }
        catch (Exception ex)
        {
            Log.Write($"Exception in {c.GetType().Name}.Awake: {ex}");
        }
        finally
        {
            Cur = prev;
        }
    }

    private void InsertLive(Component c)
    {
        // Keep the list ordered by (execution order, creation index).
        _live.Insert(LivePlace(c), c);
        _liveDirty = true;
    }

    /// <summary>Where <paramref name="c"/> stands or would stand in the live list.</summary>
    private int LivePlace(Component c)
    {
        int lo = 0, hi = _live.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = _live[mid];
            if (m.executionOrder < c.executionOrder || (m.executionOrder == c.executionOrder && m.creationIndex < c.creationIndex)) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    internal void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        Coroutines.StopAll(c);
        if (c.awoken)
        {
            try
            {
                if (c.Enabled && c.SceneObject.ActiveInHierarchy) c.OnDisable();
                c.OnDestroy();
            }
            catch (Exception ex)
            {
                Log.Write($"Exception in {c.GetType().Name}.OnDestroy: {ex}");
            }
        }
        c.destroyed = true;
        ReleaseSingleton(c);
        int at = LiveIndexOf(c);
        if (at >= 0)
        {
            _live.RemoveAt(at);
            _liveDirty = true;
        }
        if (_pendingStart.Count > 0) _pendingStart.Remove(c);
    }

    // Found by halving, not by comparing each (a scene's teardown removes thousands): a component is
    // placed once, on a key that never changes; one never awoken is not there.
    private int LiveIndexOf(Component c)
    {
        int at = LivePlace(c);
        return at < _live.Count && ReferenceEquals(_live[at], c) ? at : -1;
    }

    /// <summary>
    /// Runs one frame: operations, input, Start, Update, routines, LateUpdate. Draw after it, then
    /// call <see cref="EndFrame"/>.
    /// </summary>
    public void Frame(float deltaTime)
    {
        var prev = Cur;
        Cur = this;
        MainThreadId = Environment.CurrentManagedThreadId;
        _inFrame = true;
        try
        {
            FrameCount++;
            DeltaTime = deltaTime;
            ElapsedTime += deltaTime;

            if (_operations.Count > 0)
            {
                _operationsSnapshot.Clear();
                _operationsSnapshot.AddRange(_operations);
                foreach (var op in _operationsSnapshot)
                {
                    if (AwaitBackgroundWork) op.AwaitWork();
                    op.Step();
                }
                _operations.RemoveAll(static o => o.IsDone);
            }

            BeforeUpdate?.Invoke();
            RunStarts();
            RefreshSnapshot();
            for (int i = 0; i < _snapshotCount; i++)
            {
                var c = _snapshot[i];
                if (!c.started || c.destroyed || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
                try { c.Update(); }
                catch (Exception ex) { Log.Write($"Exception in {c.GetType().Name}.Update: {ex}"); }
            }
            Coroutines.Tick();
            RefreshSnapshot();
            for (int i = 0; i < _snapshotCount; i++)
            {
                var c = _snapshot[i];
                if (!c.started || c.destroyed || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
                try { c.LateUpdate(); }
                catch (Exception ex) { Log.Write($"Exception in {c.GetType().Name}.LateUpdate: {ex}"); }
            }
            AfterUpdate?.Invoke();
        }
        finally
        {
            _inFrame = false;
            Cur = prev;
        }
        if (_pendingSceneLoad != null)
        {
            var name = _pendingSceneLoad;
            _pendingSceneLoad = null;
            Cur = this;
            try { LoadSceneNow(name); }
            finally { Cur = prev; }
        }
    }

    /// <summary>After the frame was drawn: resumes routines waiting for the end of the frame.</summary>
    public void EndFrame()
    {
        var prev = Cur;
        Cur = this;
        try { Coroutines.EndOfFrame(); }
        finally { Cur = prev; }
    }

    private readonly List<Component> _startBatch = new();
    private static readonly Comparison<Component> s_startOrder = static (a, b) =>
        a.executionOrder != b.executionOrder ? a.executionOrder.CompareTo(b.executionOrder) : a.creationIndex.CompareTo(b.creationIndex);

    private void RunStarts()
    {
        // Components waiting on a disabled or hidden object stay pending; checking them must not allocate every frame.
        for (int guard = 0; guard < 16 && _pendingStart.Count > 0; guard++)
        {
            _startBatch.Clear();
            foreach (var c in _pendingStart)
            {
                if (!c.destroyed && c.Enabled && c.SceneObject.ActiveInHierarchy && !c.started) _startBatch.Add(c);
            }
            if (_startBatch.Count == 0) break;
            _startBatch.Sort(s_startOrder);
            foreach (var c in _startBatch) _pendingStart.Remove(c);
            foreach (var c in _startBatch)
            {
                if (c.started || c.destroyed) continue;
                c.started = true;
                try { c.Start(); }
                catch (Exception ex) { Log.Write($"Exception in {c.GetType().Name}.Start: {ex}"); }
            }
        }
        _startBatch.Clear();
        _pendingStart.RemoveAll(static c => c.destroyed || c.started);
    }

    private void RefreshSnapshot()
    {
        if (!_liveDirty) return;
        if (_snapshot.Length < _live.Count) _snapshot = new Component[Math.Max(_live.Count, _snapshot.Length * 2)];
        _live.CopyTo(_snapshot);
        for (int i = _live.Count; i < _snapshotCount; i++) _snapshot[i] = null!;
        _snapshotCount = _live.Count;
        _liveDirty = false;
    }

    /// <summary>
    /// Raised once when the runtime is disposed (the window closed, a signal, a script's quit),
    /// before any object is destroyed: work in progress (a recording) is saved here, while
    /// everything it needs still exists.
    /// </summary>
    public event Action? Closing;

    public void Dispose()
    {
        var prev = Cur;
        Cur = this;
        try
        {
            var closing = Closing;
            Closing = null;
            foreach (var handler in closing?.GetInvocationList() ?? [])
            {
                try
                {
                    ((Action)handler)();
                }
                catch (Exception ex)
                {
                    Log.Write($"Exception while closing: {ex}");
                }
            }
            if (ActiveScene != null)
            {
                foreach (var root in ActiveScene.Roots.ToArray()) SceneObject.Destroy(root);
                ActiveScene = null;
            }
            DisposeServices();
        }
        finally
        {
            Cur = prev == this ? null : prev;
        }
    }

    partial void DisposeServices();
}

/// <summary>What a runtime is made with; anything left null gets its default.</summary>
public sealed class RuntimeOptions
{
    public Logger? Logger { get; set; }
    public int? Seed { get; set; }
    public string? DataFolder { get; set; }
    public IContentStore? Content { get; set; }
    public IUrlOpener? UrlOpener { get; set; }
    public IClipboard? Clipboard { get; set; }
}
