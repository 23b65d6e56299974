using System.Buffers.Binary;
using BeatDeck.App.Recorder;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Recorder;

/// <summary>
/// The Record window headless: a manual audio device advanced between frames, a clip played as
/// the microphone on the audio clock, a data folder of its own, the log, URLs and the clipboard in
/// memory.
/// </summary>
internal sealed class RecordHarness : IDisposable
{
    public const int Rate = 48_000;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "bd-rec-" + Guid.NewGuid().ToString("N"));
    public readonly string Folder;
    public readonly MemoryLogSink Log = new();
    public readonly RecordingUrlOpener Urls = new();
    public readonly MemoryClipboard Clipboard = new();
    public Runtime Rt { get; }
    public ManualAudioDevice Device { get; }

    /// <summary>When set, every rendered stereo sample is appended here.</summary>
    public List<float>? Output { get; set; }

    /// <param name="folderName">The data folder's own name, inside a fresh temporary folder.</param>
    /// <param name="noMicrophone">No recording device at all.</param>
    public RecordHarness(AudioClip? mic = null, AudioClip? music = null, Action<string>? prepareFolder = null, int micMaxRate = 0, string? folderName = null,
        bool noMicrophone = false)
    {
        Folder = folderName == null ? _root : Path.Combine(_root, folderName);
        Directory.CreateDirectory(Folder);
        prepareFolder?.Invoke(Folder);
        var logger = new Logger();
        logger.AddSink(Log);
        var content = new MemoryContentStore().Add(RecordWindow.MusicPath, music ?? Music());
        Rt = new Runtime(new RuntimeOptions { DataFolder = Folder, Seed = 1, Logger = logger, Content = content, UrlOpener = Urls, Clipboard = Clipboard });
        Rt.MakeCurrent();
        Rt.Audio = new AudioEngine(Rate);
        Device = new ManualAudioDevice(Rt.Audio);
        Device.Start();
        Rt.MicrophoneSource = noMicrophone ? NoMicrophone.Instance : new WavFileMicrophone(mic ?? Voice(), () => Rt.Audio.DspTime) { MaxFrequency = micMaxRate };
        RecordScene.Register();
        SceneManager.LoadScene(RecordScene.Name);
        Rt.Ui.SetScreenSize(1600, 900);
        Step();
    }

    /// <summary>The music: a second of a stereo pattern whose channels differ.</summary>
    public static AudioClip Music()
    {
        var d = new float[Rate * 2];
        for (int i = 0; i < Rate; i++)
        {
            d[2 * i] = 0.4f * MathF.Sin(i * 0.05f);
            d[2 * i + 1] = 0.3f * MathF.Cos(i * 0.013f);
        }
        return new AudioClip("music", d, 2, Rate);
    }

    /// <summary>A microphone take: 0.25 s of silence, then a level that tells every moment apart, then silence after 3 s.</summary>
    public static AudioClip Voice(int rate = Rate, double seconds = 10)
    {
        var d = new float[(int)(seconds * rate)];
        for (int i = rate / 4; i < Math.Min(d.Length, 3 * rate); i++) d[i] = (i % 2 == 0 ? 1 : -1) * (0.05f + 0.2f * i / rate);
        return new AudioClip("voice", d, 1, rate);
    }

    public BasicAudio Basic => Find(RecordWindow.ControllerName).GetComponent<BasicAudio>()!;
    public AudioRecorder Recorder => Find(RecordWindow.ControllerName).GetComponent<AudioRecorder>()!;

    public void Step(int audioFrames = 800)
    {
        var rendered = Device.Advance(audioFrames);
        if (Output != null) foreach (var v in rendered) Output.Add(v);
        Rt.Frame(audioFrames / (float)Rate);
        Rt.EndFrame();
    }

    public void Run(double seconds)
    {
        int n = (int)Math.Round(seconds * Rate / 800);
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="until"/> holds; read-backs decode on a worker, so this also waits in real time.</summary>
    public void RunUntil(Func<bool> until)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!until() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Step();
            Thread.Sleep(1);
        }
        Assert.True(until(), "the condition never came true");
    }

    /// <summary>Runs frames until every save's file is written (writes run on a worker).</summary>
    public void AwaitSaves()
    {
        // The frames run meanwhile are not part of what a test listens to.
        var output = Output;
        Output = null;
        RunUntil(() => !Recorder.Saving);
        Output = output;
    }

    public SceneObject Find(string name) => Rt.ActiveScene!.FindAny(name) ?? throw new InvalidOperationException("no object " + name);

    public void Tap(string name)
    {
        Rt.Ui.Tap(Find(name));
        Step();
    }

    public string Text(string name) => Find(name).GetComponent<Label>()!.Text;

    public string Caption(string button) => Find(button).GetComponentInChildren<Label>(includeInactive: true)!.Text;

    public bool Shown(string name) => Find(name).ActiveInHierarchy;

    public Dropdown List => Find("Recordings").GetComponent<Dropdown>()!;

    public Slider Slider(string name) => Find(name).GetComponent<Slider>()!;

    public string File(string name) => Path.Combine(Folder, name + ".wav");

    /// <summary>Records from the microphone for about <paramref name="seconds"/> and waits for the entry to come back.</summary>
    public void MicTake(double seconds)
    {
        int entries = List.Options.Count;
        int before = Basic.myClips.Count;
        Tap("MicRecord");
        Run(seconds);
        Tap("MicRecord");
        RunUntil(() => List.Options.Count > entries || Basic.myClips.Count != before || Log.Contains("Could not read back"));
    }

    /// <summary>Selects entry <paramref name="index"/> as a click on the list would.</summary>
    public void Select(int index)
    {
        List.Value = index;
        Step();
    }

    public static short[] Pcm(string path)
    {
        var f = System.IO.File.ReadAllBytes(path);
        var s = new short[(f.Length - 44) / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(44 + 2 * i));
        return s;
    }

    public static (int Channels, int Rate, int ByteRate, int BlockAlign) Header(string path)
    {
        var f = System.IO.File.ReadAllBytes(path);
        return (BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(22)), BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(24)),
            BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(28)), BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(32)));
    }

    public void Dispose()
    {
        Rt.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
