using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Automation;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Engine.Hosting;

/// <summary>What a host is made with; anything left null gets the runtime's default.</summary>
public sealed class HostOptions
{
    public string? DataFolder { get; set; }
    public int? Seed { get; set; }
    public Logger? Logger { get; set; }
    public IContentStore? Content { get; set; }
    public IUrlOpener? UrlOpener { get; set; }
    public IClipboard? Clipboard { get; set; }
    public LaunchOptions? Launch { get; set; }
    /// <summary>Registers the scenes (called with the new runtime current).</summary>
    public Action? RegisterScenes { get; set; }
    public int PixelWidth { get; set; } = 1280;
    public int PixelHeight { get; set; } = 720;
    /// <summary>The audio engine's rate (null: the engine's default); set before any device is plugged.</summary>
    public int? SampleRate { get; set; }
}

/// <summary>
/// One running app without its platform: the runtime, the frame sequence (script, audio, frame,
/// drawing, end of frame), the latest draw list and the input path. The window and the headless
/// host both drive it, so scripts and tests see exactly what the window shows.
/// </summary>
public class AppHost : IDisposable
{
    private readonly MemoryLogSink _memoryLog = new();
    private IInputSink _input;

    public AppHost(HostOptions options)
    {
        var logger = options.Logger ?? DefaultLogger();
        logger.AddSink(_memoryLog);
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = options.DataFolder,
            Seed = options.Seed,
            Logger = logger,
            Content = options.Content,
            UrlOpener = options.UrlOpener,
            Clipboard = options.Clipboard,
        });
        if (options.Launch != null) Runtime.Launch = options.Launch;
        if (options.SampleRate is { } rate) Runtime.Audio = new AudioEngine(rate);
        Runtime.MakeCurrent();
        PixelWidth = options.PixelWidth;
        PixelHeight = options.PixelHeight;
        options.RegisterScenes?.Invoke();
        _input = UiInput.For(Runtime);
        BuildDrawList = static (rt, list) => rt.BuildDrawList(list, list.PixelWidth, list.PixelHeight);
    }

    private static Logger DefaultLogger()
    {
        var l = new Logger();
        l.AddSink(new ConsoleLogSink());
        return l;
    }

    public Runtime Runtime { get; }

    /// <summary>Every log line so far (scripts' expect-log reads it).</summary>
    public IReadOnlyList<string> LogLines => _memoryLog.Lines;

    /// <summary>The picture of the latest frame, in pixels of <see cref="PixelWidth"/> × <see cref="PixelHeight"/>.</summary>
    public DrawList DrawList { get; } = new();

    public int PixelWidth { get => _pixelWidth; set { _pixelWidth = Math.Max(1, value); Runtime.Ui.SetScreenSize(_pixelWidth, _pixelHeight); } }
    public int PixelHeight { get => _pixelHeight; set { _pixelHeight = Math.Max(1, value); Runtime.Ui.SetScreenSize(_pixelWidth, _pixelHeight); } }
    private int _pixelWidth = 1, _pixelHeight = 1;

    /// <summary>Where pointer and key input goes (the event system).</summary>
    public IInputSink Input { get => _input; set => _input = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Fills the draw list after each frame (the UI's renderer unless replaced); the host has set its size and cleared it.</summary>
    public Action<Runtime, DrawList>? BuildDrawList { get; set; }

    /// <summary>Renders screenshots; without one a screenshot command fails.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Called before each frame with the frames of audio to render in lockstep (headless).</summary>
    public Action<int>? AdvanceAudio { get; set; }

    /// <summary>Called after the draw list is built, before the end of the frame (the window presents here).</summary>
    public Action<DrawList>? Present { get; set; }

    public ScriptRunner? Script { get; private set; }

    public ScriptRunner RunScript(IReadOnlyList<ScriptCommand> commands, TextWriter errors)
    {
        Script = new ScriptRunner(this, commands, errors);
        return Script;
    }

    /// <summary>Starts in a registered scene; false (and nothing loaded) when there is none of that name.</summary>
    public bool Start(string scene)
    {
        Runtime.MakeCurrent();
        if (!SceneManager.IsRegistered(scene)) return false;
        SceneManager.LoadScene(scene);
        return true;
    }

    private volatile bool _stopRequested;

    /// <summary>Ends the run after the current frame; safe from any thread (a signal handler).</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>True once the app, the script or <see cref="RequestStop"/> asked to quit.</summary>
    public bool QuitRequested => _stopRequested || Runtime.QuitRequested || (Script?.QuitRequested ?? false);

    /// <summary>
    /// One frame (none, and false, once a quit was asked for): the script's next input, <paramref name="audioFrames"/> of audio (lockstep
    /// hosts), the engine frame, the draw list, presenting, the end of the frame.
    /// </summary>
    public bool Step(float deltaTime, int audioFrames = 0)
    {
        Runtime.MakeCurrent();
        // The first frame runs before any command so the scene has started and been drawn once.
        if (Runtime.FrameCount > 0) Script?.Advance();
        if (QuitRequested) return false;
        if (audioFrames > 0) AdvanceAudio?.Invoke(audioFrames);
        Runtime.Frame(deltaTime);
        Draw();
        Present?.Invoke(DrawList);
        Runtime.EndFrame();
        return true;
    }

    /// <summary>Rebuilds the draw list for the current state (after a frame, or after a resize).</summary>
    public void Draw()
    {
        DrawList.Clear();
        DrawList.PixelWidth = PixelWidth;
        DrawList.PixelHeight = PixelHeight;
        BuildDrawList?.Invoke(Runtime, DrawList);
    }

    /// <summary>The latest frame as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        if (Renderer == null) throw new InvalidOperationException("no renderer for screenshots");
        Renderer.SavePng(DrawList, path);
    }

    public virtual void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// The app in virtual time: each frame advances exactly 1/60 s and as much audio (800 frames at
/// 48 kHz) through a manual device, as fast as the machine allows.
/// </summary>
public sealed class HeadlessHost : AppHost
{
    public const float FrameSeconds = 1f / 60f;
    public const int FramesPerSecond = 60;

    public HeadlessHost(HostOptions options) : base(options)
    {
        Runtime.AwaitBackgroundWork = true;
        AudioDevice = new ManualAudioDevice(Runtime.Audio);
        Runtime.Audio.Plug(AudioDevice);
        AudioDevice.Start();
        AdvanceAudio = n => AudioDevice.Advance(n);
    }

    /// <summary>The run's one audio device, advanced before each frame (an output file can wrap it).</summary>
    public ManualAudioDevice AudioDevice { get; }

    /// <summary>Audio frames rendered before each frame: one sixtieth of a second at the engine's rate.</summary>
    public int AudioFramesPerFrame => Runtime.Audio.SampleRate / FramesPerSecond;

    public bool Step() => Step(FrameSeconds, AudioFramesPerFrame);

    /// <summary>Runs <paramref name="frames"/> frames (the script keeps going in between).</summary>
    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>
    /// Runs until the app or the script quits, the script ends, or <paramref name="maxFrames"/>
    /// frames have run (null: no limit). Returns the frames run.
    /// </summary>
    public int Run(int? maxFrames = null)
    {
        int n = 0;
        while (maxFrames == null || n < maxFrames)
        {
            if (QuitRequested || (Script?.Finished ?? false)) break;
            if (!Step()) break;
            n++;
        }
        return n;
    }

    public override void Dispose()
    {
        AudioDevice.Dispose();
        base.Dispose();
    }
}
