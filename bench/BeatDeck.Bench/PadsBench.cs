using BenchmarkDotNet.Attributes;
using BeatDeck.App.Scenes;
using BeatDeck.App.Sequencer;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Bench;

/// <summary>
/// The pad sequencer with every tile on: one step of the clock (eight channels restarted on the
/// audio clock, eight flashes), and one whole frame of the Pads window while it plays at 240 BPM
/// (frame, 800 frames of audio, the draw list at 1280 × 720).
/// </summary>
[MemoryDiagnoser]
[FrameJob]
[MedianColumn]
public class PadsBench
{
    private Runtime _rt = null!;
    private ManualAudioDevice _device = null!;
    private readonly DrawList _list = new();
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "bd-bench-pads-" + Guid.NewGuid().ToString("N"));
        var content = new MemoryContentStore();
        string[] paths = ["drums/1001", "drums/1222", "drums/1012", "drums/1003", "drums/1307", "drums/1308", "drums/1038", "drums/1078"];
        foreach (var p in paths)
        {
            var data = new float[4800];
            for (int i = 0; i < data.Length; i++) data[i] = 0.3f * MathF.Sin(i * 0.05f) * (1 - i / 4800f);
            content.Add(p, new AudioClip("x", data, 1, 48000));
        }
        _rt = new Runtime(new RuntimeOptions { DataFolder = _dir, Seed = 3, Logger = new Logger(), Content = content });
        _rt.MakeCurrent();
        _rt.Audio = new AudioEngine(48000);
        _device = new ManualAudioDevice(_rt.Audio);
        _device.Start();
        _rt.Preferences.SetString("playState", "{\"tempo\":240}");
        _rt.Preferences.SetString("gridState", "[" + string.Join(",", Enumerable.Repeat("\"1111111111111111\"", 8)) + "]");
        PadsScene.Register();
        SceneManager.LoadScene(PadsScene.Name);
        for (int i = 0; i < 3; i++) PlayingFrame();
        DisplayManager.Instance!.SetPanels(DisplayManager.PanelType.Mix);
        PlaybackManager.Instance!.Play();
        for (int i = 0; i < 30; i++) PlayingFrame();
        BenchFrames.Warm(() => PlayingFrame());
    }

    [Benchmark]
    public int ClockStep()
    {
        var clock = PlaybackManager.Instance!;
        clock.nextBeatTime = AudioSettings.DspTime;
        clock.Step();
        // One engine block, so the engine takes this step's commands before the next.
        _device.Advance(256);
        return clock.totalBeats;
    }

    [Benchmark]
    public int PlayingFrame() => BenchFrames.WithAudio(_rt, _device, _list);

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        BenchFrames.DeleteFolder(_dir);
    }
}
