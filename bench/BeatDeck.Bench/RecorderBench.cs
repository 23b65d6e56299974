using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BeatDeck.App.Recorder;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Bench;

/// <summary>
/// The mix capture's audio-thread work per output buffer (allocations must be 0), a whole
/// 10-minute capture (what it holds), and the Record window's frame with a 10-minute recording
/// drawn against one with nothing selected.
/// Run: dotnet run -c Release --project bench/BeatDeck.Bench -- --filter '*Recorder*'
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[MedianColumn]
public class RecorderCaptureBench
{
    private const int BufferFloats = 512; // one 256-frame stereo block, as the device hands it over
    private Runtime _rt = null!;
    private MixCapture _capture = null!;
    private readonly float[] _buffer = new float[BufferFloats];

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { DataFolder = Path.Combine(Path.GetTempPath(), "bd-bench-" + Guid.NewGuid().ToString("N")), Logger = new Logger() });
        _rt.MakeCurrent();
        SceneManager.Register("Ear", _ => { });
        SceneManager.LoadScene("Ear");
        _rt.Audio = new AudioEngine(48_000);
        var ear = new SceneObject("AudioListener");
        ear.AddComponent<AudioListener>();
        _capture = ear.AddComponent<MixCapture>();
        for (int i = 0; i < _buffer.Length; i++) _buffer[i] = MathF.Sin(i * 0.01f) * 0.5f;
        var tone = new float[48_000 * 2];
        for (int i = 0; i < tone.Length; i++) tone[i] = MathF.Sin(i * 0.03f) * 0.3f;
        var src = new SceneObject("Tone").AddComponent<AudioSource>();
        src.Clip = new AudioClip("tone", tone, 2, 48_000);
        src.Loop = true;
        src.Play();
        _rt.Frame(1 / 60f); // the listener hands its taps to the engine
        _rt.EndFrame();
    }

    // Each iteration starts a fresh capture, whose pool holds 32 blocks of 64 buffers each: more than an iteration appends.
    [IterationSetup(Targets = [nameof(AudioThreadBuffer), nameof(RenderBlockWithCapture)])]
    public void Restart()
    {
        _rt.MakeCurrent();
        _capture.End();
        _capture.Begin();
    }

    /// <summary>What the audio thread does with one output buffer while a capture runs.</summary>
    [Benchmark(OperationsPerInvoke = 1), InvocationCount(1024)]
    public void AudioThreadBuffer() => _capture.OnAudioRead(_buffer, 2);

    /// <summary>The engine rendering one 256-frame block of a playing source, the capture on the listener taking it.</summary>
    [Benchmark, InvocationCount(1024)]
    public void RenderBlockWithCapture() => _rt.Audio.Render(_buffer);

    /// <summary>
    /// Ten minutes of 48 kHz stereo captured as the app does it: 800-frame buffers, the main thread
    /// collecting and topping up once a frame, then the stop. Allocated = what the capture holds.
    /// </summary>
    [Benchmark]
    public long TenMinuteCapture()
    {
        _rt.MakeCurrent();
        _capture.End();
        _capture.Begin();
        var buffer = new float[1600];
        int frames = 48_000 * 600 / 800;
        for (int f = 0; f < frames; f++)
        {
            _capture.OnAudioRead(buffer, 2);
            _rt.Frame(1 / 60f);
            _rt.EndFrame();
        }
        return _capture.End()!.Count;
    }
}

[MemoryDiagnoser]
[FrameJob]
[MedianColumn]
public class RecorderWaveformBench
{
    private Runtime _rt = null!;
    private readonly DrawList _list = new();
    private BasicAudio _basic = null!;
    private AudioClip _tenMinutes = null!;

    [Params(false, true)]
    public bool TenMinuteRecording { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions { DataFolder = Path.Combine(Path.GetTempPath(), "bd-bench-" + Guid.NewGuid().ToString("N")), Logger = new Logger() });
        _rt.MakeCurrent();
        _rt.Ui.SetScreenSize(1600, 900);
        RecordScene.Register();
        SceneManager.LoadScene(RecordScene.Name);
        _basic = _rt.ActiveScene!.FindAny(RecordWindow.ControllerName)!.GetComponent<BasicAudio>()!;
        const int rate = 48_000, frames = rate * 600;
        var data = new float[frames * 2];
        var rng = new Random(3);
        for (int i = 0; i < data.Length; i++) data[i] = (float)(rng.NextDouble() - 0.5) * (float)Math.Abs(Math.Sin(i / 900_000.0));
        _tenMinutes = new AudioClip("Audio Recording", data, 2, rate);
        if (TenMinuteRecording)
        {
            _basic.ClipLoaded(_tenMinutes, "Audio Recording");
            _basic.leftcropSli!.Value = data.Length / 5;
            _basic.rightcropSli!.Value = data.Length / 2;
        }
        for (int i = 0; i < 3; i++) Frame();
        BenchFrames.Warm(() => Frame());
    }

    /// <summary>One frame of the Record window: the runtime's frame and the draw list at 1600 × 900.</summary>
    [Benchmark]
    public int Frame()
    {
        _rt.MakeCurrent();
        _rt.Frame(1 / 60f);
        _rt.BuildDrawList(_list, 1600, 900);
        _rt.EndFrame();
        return _list.VertexCount;
    }

    /// <summary>Choosing the recording: its envelope computed and painted (once per selection, not per frame).</summary>
    [Benchmark]
    public int DrawEnvelope()
    {
        _rt.MakeCurrent();
        _basic.wfDraw!.Draw(_tenMinutes);
        return _basic.wfDraw.PointCount;
    }
}

/// <summary>Saving a ten-minute mix recording: conversion to 16 bits, the file, the flush to disk and the rename.</summary>
[MemoryDiagnoser]
[ShortRunJob]
[MedianColumn]
public class RecorderSaveBench
{
    private readonly List<float[]> _blocks = new();
    private long _count;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "bd-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var rng = new Random(5);
        _count = 48_000L * 2 * 600;
        for (long left = _count; left > 0; left -= MixCapture.BlockSamples)
        {
            var b = new float[MixCapture.BlockSamples];
            for (int i = 0; i < b.Length; i++) b[i] = (float)(rng.NextDouble() - 0.5) * 21_000f;
            _blocks.Add(b);
        }
    }

    [Benchmark]
    public long SaveTenMinuteMix()
    {
        string path = Path.Combine(_dir, "Audio Recording.wav");
        RecordingWav.Write(path, 48_000, 2, _blocks, _count, 1f);
        return new FileInfo(path).Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchFrames.DeleteFolder(_dir);
    }
}

/// <summary>
/// The Record window's frame in which a ten-minute stereo recording's save is asked for: the file
/// is written on a worker, so the frame only takes the request (the write's own cost is
/// <see cref="RecorderSaveBench"/>). Each iteration waits for the write and its read-back outside
/// the measured frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
[MedianColumn]
public class RecorderSaveFrameBench
{
    private Runtime _rt = null!;
    private AudioRecorder _recorder = null!;
    private BasicAudio _basic = null!;
    private AudioClip _tenMinutes = null!;
    private string _dir = "";
    private bool _listed;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "bd-bench-" + Guid.NewGuid().ToString("N"));
        _rt = new Runtime(new RuntimeOptions { DataFolder = _dir, Logger = new Logger() });
        _rt.MakeCurrent();
        _rt.Ui.SetScreenSize(1600, 900);
        RecordScene.Register();
        SceneManager.LoadScene(RecordScene.Name);
        var controller = _rt.ActiveScene!.FindAny(RecordWindow.ControllerName)!;
        _recorder = controller.GetComponent<AudioRecorder>()!;
        _basic = controller.GetComponent<BasicAudio>()!;
        var data = new float[48_000 * 600 * 2];
        var rng = new Random(5);
        for (int i = 0; i < data.Length; i++) data[i] = (float)(rng.NextDouble() - 0.5) * 0.6f;
        _tenMinutes = new AudioClip("Export Clip", data, 2, 48_000);
        _rt.Frame(1 / 60f);
        _rt.EndFrame();
    }

    [Benchmark]
    public SaveOutcome FrameWithSave()
    {
        _rt.MakeCurrent();
        _listed = false;
        var outcome = _recorder.SaveClip("Export Clip", _tenMinutes, (_, _) => _listed = true, _basic.popUp);
        _rt.Frame(1 / 60f);
        _rt.EndFrame();
        return outcome;
    }

    [IterationCleanup]
    public void AwaitWrite()
    {
        _rt.MakeCurrent();
        // The write, then its read-back.
        while (!_listed)
        {
            Thread.Sleep(1);
            _rt.Frame(1 / 60f);
            _rt.EndFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        BenchFrames.DeleteFolder(_dir);
    }
}
