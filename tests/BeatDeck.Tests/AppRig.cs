using System.Collections;
using BeatDeck.App.Scenes;
using BeatDeck.Desktop.Sdl;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Hosting;
using BeatDeck.Engine.Storage;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests;

/// <summary>What an <see cref="AppRig"/> starts with; anything left alone is what most tests want.</summary>
internal sealed record RigSetup
{
    /// <summary>The scene to start in (one of the app's, or "Rig" when <see cref="Build"/> is set); null: none, the test loads its own.</summary>
    public string? Scene { get; init; } = AppScenes.MainScene;

    /// <summary>Builds a scene of the test's own, "Rig", started instead of <see cref="Scene"/>.</summary>
    public Action? Build { get; init; }

    /// <summary>Runs one frame once the scene is loaded (the app's scenes want it; a bare audio scene does not).</summary>
    public bool FirstFrame { get; init; } = true;

    public int Rate { get; init; } = AppRig.Rate;
    public IContentStore? Content { get; init; }
    public int Seed { get; init; } = 1;

    /// <summary>A data folder of the caller's, kept afterwards; null: a fresh temporary one, removed.</summary>
    public string? Folder { get; init; }

    /// <summary>The data folder's own name inside the fresh temporary one (a name with spaces or '%', say).</summary>
    public string? FolderName { get; init; }

    /// <summary>Fills the data folder before the app opens it (files an earlier run left).</summary>
    public Action<string>? PrepareFolder { get; init; }

    public bool SkipIntro { get; init; } = true;
    public Action<LaunchOptions>? Launch { get; init; }
    public int Width { get; init; } = 1600;
    public int Height { get; init; } = 900;
    public IUrlOpener? Urls { get; init; }
    public IClipboard? Clipboard { get; init; }

    /// <summary>The microphone, made once the runtime exists and before the scene is built.</summary>
    public Func<Runtime, IMicrophoneSource>? Microphone { get; init; }

    /// <summary>Preferences as a previous run left them, written before the scene is built.</summary>
    public Action<PreferenceStore>? Preferences { get; init; }

    /// <summary>Background work (loads, writes) is waited for at the next frame, as a headless run does; false lets it run in real time.</summary>
    public bool AwaitWork { get; init; } = true;
}

/// <summary>
/// The app as the tests run it: the Engine's <see cref="HeadlessHost"/> with the app's scenes, in the
/// production frame order (input, audio, frame, draw, end of frame), drawing every frame, in virtual
/// time on a manual audio device, with a seeded random source, a data folder of its own and the log
/// in memory.
/// </summary>
internal sealed class AppRig : IDisposable
{
    public const int Rate = 48_000;

    /// <summary>A frame's length in virtual time.</summary>
    public const float Dt = HeadlessHost.FrameSeconds;

    private readonly RigSetup _setup;
    private readonly string _folder;
    private readonly string? _ownRoot;

    public AppRig(RigSetup? setup = null)
    {
        _setup = setup ?? new RigSetup();
        if (_setup.Folder == null) _ownRoot = Path.Combine(Path.GetTempPath(), "bd-rig-" + Guid.NewGuid().ToString("N"));
        _folder = _setup.Folder ?? (_setup.FolderName == null ? _ownRoot! : Path.Combine(_ownRoot!, _setup.FolderName));
        if (_setup.PrepareFolder is { } prepare)
        {
            Directory.CreateDirectory(_folder);
            prepare(_folder);
        }
        Open(first: true);
    }

    /// <summary>The main screen past the cover, on <paramref name="tab"/>'s window when one is named.</summary>
    public static AppRig Screen(string? tab = null, RigSetup? setup = null)
    {
        var rig = new AppRig((setup ?? new RigSetup()) with { Scene = AppScenes.MainScene, FirstFrame = true });
        if (tab != null)
        {
            rig.Find("Main/TopBar/Tabs/Tab" + tab).GetComponent<Toggle>()!.IsOn = true;
            rig.Step();
        }
        return rig;
    }

    /// <summary>The runtime with no scene loaded: the test registers and loads scenes of its own.</summary>
    public static AppRig Bare(int seed = 1, Action<LaunchOptions>? launch = null) =>
        new(new RigSetup { Scene = null, FirstFrame = false, SkipIntro = false, Seed = seed, Launch = launch });

    /// <summary>A loaded scene with nothing in it, for components a test puts together itself.</summary>
    public static AppRig Empty(RigSetup? setup = null) =>
        new((setup ?? new RigSetup { FirstFrame = false }) with { Build = static () => { } });

    /// <summary>A scene the test builds on a canvas of its own, one frame run.</summary>
    public static AppRig OnCanvas(Action<SceneObject> build, RigSetup? setup = null) =>
        new((setup ?? new RigSetup()) with { Build = () => build(Widgets.Canvas()) });

    public HeadlessHost Host { get; private set; } = null!;
    public Runtime Rt => Host.Runtime;
    public ManualAudioDevice Device => Host.AudioDevice;
    public EventSystem Ui => Rt.Ui;
    public readonly MemoryLogSink Log = new();
    public readonly RecordingUrlOpener Urls = new();
    public readonly MemoryClipboard Clipboard = new();

    /// <summary>Every preference key written since the rig (re)started.</summary>
    public readonly List<string> Writes = new();

    /// <summary>The data folder.</summary>
    public string Folder => _folder;

    public int SampleRate => _setup.Rate;

    /// <summary>When set, every rendered stereo frame is appended (interleaved).</summary>
    public List<float>? Output { get; set; }

    /// <summary>The left channel of <see cref="Output"/>.</summary>
    public IReadOnlyList<float> OutputLeft => new LeftChannel(Output ?? throw new InvalidOperationException("keep the output first (Output = new())"));

    /// <summary>Called with each rendered block (interleaved stereo) and the device frame it starts at.</summary>
    public RenderedBlock? OnRendered { get; set; }

    public delegate void RenderedBlock(long startFrame, ReadOnlySpan<float> stereo);

    public string Scene => SceneManager.ActiveSceneName;

    private void Open(bool first)
    {
        var logger = new Logger();
        logger.AddSink(Log);
        var launch = new LaunchOptions { Headless = true, SkipIntro = _setup.SkipIntro };
        _setup.Launch?.Invoke(launch);
        Host = new HeadlessHost(new HostOptions
        {
            DataFolder = _folder,
            Seed = _setup.Seed,
            Logger = logger,
            Content = _setup.Content,
            UrlOpener = _setup.Urls ?? Urls,
            Clipboard = _setup.Clipboard ?? Clipboard,
            Launch = launch,
            SampleRate = _setup.Rate,
            PixelWidth = _setup.Width,
            PixelHeight = _setup.Height,
            RegisterScenes = () =>
            {
                AppScenes.RegisterAll();
                if (_setup.Build is { } build) SceneManager.Register("Rig", _ => build());
            },
        })
        { Renderer = new PngFrameRenderer() };
        Rt.AwaitBackgroundWork = _setup.AwaitWork;
        Host.AdvanceAudio = RenderAudio;
        if (_setup.Microphone is { } mic) Rt.MicrophoneSource = mic(Rt);
        // What an earlier run left is written once; a restart finds what this run saved.
        if (first) _setup.Preferences?.Invoke(Rt.Preferences);
        Rt.Preferences.Changed += (k, _) => Writes.Add(k);
        string? scene = _setup.Build != null ? "Rig" : _setup.Scene;
        if (scene == null) return;
        if (!Host.Start(scene)) throw new InvalidOperationException("no scene " + scene);
        if (_setup.FirstFrame) Step();
    }

    private void RenderAudio(int frames)
    {
        long start = Device.FramesAdvanced;
        var block = Device.Advance(frames);
        OnRendered?.Invoke(start, block);
        Output?.AddRange(block);
    }

    /// <summary>Closes the app and starts it again on the same data folder, in the same scene.</summary>
    public void Restart()
    {
        Host.Dispose();
        Writes.Clear();
        Log.Clear();
        Open(first: false);
    }

    /// <summary>Whole frames, each with its sixtieth of a second of audio.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    /// <summary>One frame as long as <paramref name="audioFrames"/> of audio, rendered before it.</summary>
    public void StepAudio(int audioFrames) => Host.Step(audioFrames / (float)SampleRate, audioFrames);

    /// <summary>About <paramref name="seconds"/> of whole frames.</summary>
    public void Run(double seconds) => Step((int)Math.Round(seconds * HeadlessHost.FramesPerSecond));

    /// <summary>Runs frames until <paramref name="until"/> holds (at most <paramref name="maxFrames"/>); returns the virtual time then.</summary>
    public double RunUntil(Func<bool> until, int maxFrames = 3600)
    {
        for (int i = 0; i < maxFrames && !until(); i++) Step();
        Assert.True(until(), "the condition never came true");
        return Rt.ElapsedTime;
    }

    /// <summary>Runs frames until <paramref name="until"/> holds, waiting in real time too (work a worker does while frames go on); a loaded machine gets two minutes.</summary>
    public void RunUntilReal(Func<bool> until, string failure = "the condition never came true")
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!until() && clock.Elapsed < TimeSpan.FromSeconds(120))
        {
            Step();
            Thread.Sleep(1);
        }
        Assert.True(until(), failure);
    }

    public SceneObject Find(string nameOrPath) =>
        FindIn(Rt, nameOrPath) ?? throw new InvalidOperationException("no object " + nameOrPath);

    /// <summary>The object by name or path; one in a window not shown yet has that window built, as a script's look-up does.</summary>
    public static SceneObject? FindIn(Runtime rt, string nameOrPath)
    {
        if (rt.ActiveScene is not { } scene) return null;
        var found = scene.FindAny(nameOrPath);
        if (found != null || !scene.HasPendingBuilds) return found;
        scene.BuildPending();
        return scene.FindAny(nameOrPath);
    }

    /// <summary>A mouse press and release on the object's centre, dispatched in the next frame.</summary>
    public void Tap(string name) => Tap(Find(name));

    public void Tap(SceneObject target)
    {
        Ui.Tap(target);
        Step();
    }

    public void Tap(float x, float y)
    {
        Ui.Tap(x, y);
        Step();
    }

    /// <summary>Presses and releases a key, a frame each.</summary>
    public void Key(Key key)
    {
        Ui.KeyDown(key);
        Step();
        Ui.KeyUp(key);
        Step();
    }

    /// <summary>The latest frame's draw list, as the window would show it.</summary>
    public DrawList DrawList => Host.DrawList;

    /// <summary>The current state drawn at another size (the host's own list is left alone).</summary>
    public DrawList DrawAt(int width = 1600, int height = 900)
    {
        var dl = new DrawList();
        Rt.BuildDrawList(dl, width, height);
        return dl;
    }

    /// <summary>Sets the window's size in pixels (takes effect from the next frame).</summary>
    public void Resize(int width, int height)
    {
        Host.PixelWidth = width;
        Host.PixelHeight = height;
    }

    public void Screenshot(string path) => Host.SaveScreenshot(path);

    /// <summary>
    /// Plays an automation script to its end as the command line does (its screenshots and dumps go
    /// into <paramref name="outDir"/>); returns the failures it printed, empty when every line held.
    /// </summary>
    public string RunScript(string text, string outDir, int maxFrames = 60 * 600)
    {
        var lines = text.ReplaceLineEndings("\n").Split('\n').Select(l =>
            l.StartsWith("screenshot ", StringComparison.Ordinal) || l.StartsWith("dump ", StringComparison.Ordinal)
                ? l[..(l.IndexOf(' ') + 1)] + Path.Combine(outDir, l[(l.IndexOf(' ') + 1)..])
                : l);
        Directory.CreateDirectory(outDir);
        var errors = new StringWriter();
        var runner = Host.RunScript(BeatDeck.Engine.Automation.ScriptParser.Parse(string.Join('\n', lines)), errors);
        Host.Run(maxFrames);
        Assert.True(runner.Finished || runner.QuitRequested, "the script did not end");
        return errors.ToString();
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownRoot != null)
        {
            try { Directory.Delete(_ownRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private sealed class LeftChannel(List<float> stereo) : IReadOnlyList<float>
    {
        public float this[int index] => stereo[2 * index];
        public int Count => stereo.Count / 2;

        public IEnumerator<float> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
