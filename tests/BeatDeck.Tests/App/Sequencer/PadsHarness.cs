using BeatDeck.App.Scenes;
using BeatDeck.App.Sequencer;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Storage;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Sequencer;

/// <summary>
/// The Pads scene headless: a manual audio device the harness advances between frames, a WAV file
/// as the microphone, a data folder of its own and the log in memory.
/// </summary>
internal sealed class PadsHarness : IDisposable
{
    public const int Rate = 48000;
    public const int MicRate = 44100;
    private static readonly string[] Paths = ["drums/1001", "drums/1222", "drums/1012", "drums/1003", "drums/1307", "drums/1308", "drums/1038", "drums/1078"];

    public readonly string Folder;
    public readonly MemoryLogSink Log = new();
    public readonly List<string> Writes = new();
    public Runtime Rt { get; private set; } = null!;
    public ManualAudioDevice Device { get; private set; } = null!;
    private readonly IContentStore _content;
    private readonly string? _micFile;
    private readonly bool _ownFolder;
    private readonly int _rate;
    private readonly bool _hostHidden;
    /// <summary>When set, every rendered stereo frame is appended here.</summary>
    public List<float>? Output { get; set; }
    /// <summary>Called with each rendered block (interleaved stereo) and the device frame it starts at.</summary>
    public RenderedBlock? OnRendered { get; set; }

    public delegate void RenderedBlock(long startFrame, ReadOnlySpan<float> stereo);

    public PadsHarness(string? micFile = null, string? folder = null, Action<PreferenceStore>? seed = null, IContentStore? content = null, int rate = Rate, bool hostHidden = false)
    {
        _ownFolder = folder == null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "bd-pads-" + Guid.NewGuid().ToString("N"));
        _content = content ?? TestClips();
        _micFile = micFile;
        _rate = rate;
        _hostHidden = hostHidden;
        Open(seed);
    }

    /// <summary>Distinct short clips: channel c holds 64 frames of the constant (c + 1) / 20.</summary>
    public static MemoryContentStore TestClips()
    {
        var store = new MemoryContentStore();
        for (int c = 0; c < Paths.Length; c++)
        {
            var data = new float[64];
            Array.Fill(data, ChannelLevel(c));
            store.Add(Paths[c], new AudioClip("x", data, 1, Rate));
        }
        return store;
    }

    public static float ChannelLevel(int channel) => (channel + 1) / 20f;

    private void Open(Action<PreferenceStore>? seed)
    {
        var logger = new Logger();
        logger.AddSink(Log);
        Rt = new Runtime(new RuntimeOptions { DataFolder = Folder, Seed = 1, Logger = logger, Content = _content });
        Rt.MakeCurrent();
        Rt.Audio = new AudioEngine(_rate);
        Device = new ManualAudioDevice(Rt.Audio);
        Device.Start();
        if (_micFile != null) Rt.MicrophoneSource = new WavFileMicrophone(_micFile, () => Rt.Audio.DspTime);
        seed?.Invoke(Rt.Preferences);
        Rt.Preferences.Changed += (k, _) => Writes.Add(k);
        if (_hostHidden)
        {
            // As a main screen hosts it: inside a window that starts hidden.
            SceneManager.Register("Hosted", _ =>
            {
                var host = new SceneObject("Host", Widgets.Canvas());
                host.Transform.Fill(0, 0, 0, 64);
                PadsWindow.Build(host);
                host.SetActive(false);
            });
            SceneManager.LoadScene("Hosted");
        }
        else
        {
            PadsScene.Register();
            SceneManager.LoadScene(PadsScene.Name);
        }
        Rt.Ui.SetScreenSize(1600, 900);
        Step();
    }

    /// <summary>Closes the app and starts it again on the same data folder.</summary>
    public void Restart()
    {
        Rt.Dispose();
        Writes.Clear();
        Log.Clear();
        Open(null);
    }

    /// <summary>Renders <paramref name="audioFrames"/> of audio, then runs one frame of that length.</summary>
    public void Step(int audioFrames = 800)
    {
        long start = Device.FramesAdvanced;
        var rendered = Device.Advance(audioFrames);
        OnRendered?.Invoke(start, rendered);
        if (Output != null) foreach (var v in rendered) Output.Add(v);
        Rt.Frame(audioFrames / (float)_rate);
        Rt.EndFrame();
    }

    public void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds * _rate / 800);
        for (int i = 0; i < frames; i++) Step();
    }

    public void RunUntil(Func<bool> until, int maxFrames = 3600)
    {
        for (int i = 0; i < maxFrames && !until(); i++) Step();
        Assert.True(until(), "the condition never came true");
    }

    /// <summary>Runs frames until a file load has finished: loads decode on a worker thread, so this waits in real time too.</summary>
    public void RunUntilLoaded(Func<bool> until)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!until() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Step();
            Thread.Sleep(1);
        }
        Assert.True(until(), "the load never finished");
    }

    public SceneObject Find(string name) => Rt.ActiveScene!.FindAny(name) ?? throw new InvalidOperationException("no object " + name);

    /// <summary>A mouse press and release on the object's centre, dispatched in the next frame.</summary>
    public void Tap(string name)
    {
        Rt.Ui.Tap(Find(name));
        Step();
    }

    public void Key(Key key)
    {
        Rt.Ui.KeyDown(key);
        Step();
        Rt.Ui.KeyUp(key);
        Step();
    }

    public string Text(string field) => Find(field).GetComponent<TextInput>()!.Text;

    public float Alpha(string name) => Find(name).GetComponent<CanvasGroup>()!.Alpha;

    public string Pref(string key) => Rt.Preferences.GetString(key, "");

    public bool HasPref(string key) => Rt.Preferences.HasKey(key);

    public string File(string name) => Path.Combine(Folder, name);

    public static SampleManager Samples => SampleManager.Instance!;
    public static PlaybackManager Clock => PlaybackManager.Instance!;
    public static TileManager Grid => TileManager.Instance!;

    public static string DefaultTable(Func<int, string?>? record = null) =>
        "{" + string.Join(",", Enumerable.Range(0, 8).Select(i => $"\"{i}\":" + (record?.Invoke(i) ?? $"{{\"name\":\"{Paths[i]}\",\"type\":\"default\",\"src\":\"{Paths[i]}\"}}"))) + "}";

    public static string MicRecord(int channel) => $"{{\"name\":\"s{channel}\",\"type\":\"mic\",\"src\":\"s{channel}\"}}";

    /// <summary>
    /// A microphone fixture: 0.2 s of silence, then a rising level that tells every moment apart
    /// (0.1 + 0.08 per second), up to <paramref name="seconds"/>.
    /// </summary>
    public static string WriteMicFile(string folder, double seconds = 10, bool silent = false)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, silent ? "mic-silent.wav" : "mic.wav");
        int frames = (int)(seconds * MicRate);
        var data = new float[frames];
        if (!silent)
        {
            for (int i = (int)(0.2 * MicRate); i < frames; i++) data[i] = 0.1f + 0.08f * i / MicRate;
        }
        using var w = new WavWriter(path, MicRate, 1, WavSampleFormat.Float32);
        w.Write(data);
        return path;
    }

    public void Dispose()
    {
        Rt.Dispose();
        if (_ownFolder)
        {
            try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>A folder of its own for a test's fixture files, removed with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
