using BenchmarkDotNet.Attributes;
using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;
using BeatDeck.Sounds;

namespace BeatDeck.Bench;

/// <summary>
/// One whole frame of the main screen with the Instruments window shown: idle, and with a chord of
/// three keys held on the electric piano (frame, 800 frames of audio, the draw list at 1280 × 720).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[FrameJob]
public class InstrumentsBench
{
    private Runtime _rt = null!;
    private ManualAudioDevice _device = null!;
    private readonly DrawList _list = new();
    private string _dir = "";

    [Params(false, true)]
    public bool Chord { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "bd-bench-instr-" + Guid.NewGuid().ToString("N"));
        _rt = new Runtime(new RuntimeOptions { DataFolder = _dir, Seed = 3, Logger = new Logger(), Content = new SoundLibrary() });
        _rt.MakeCurrent();
        _rt.Launch.SkipIntro = true;
        _rt.Audio = new AudioEngine(48000);
        _device = new ManualAudioDevice(_rt.Audio);
        _device.Start();
        StartupScenes.Register();
        SceneManager.LoadScene(AppScenes.MainScene);
        _rt.Ui.SetScreenSize(1280, 720);
        _rt.ActiveScene!.FindAny("TabInstruments")!.GetComponent<Toggle>()!.IsOn = true;
        if (Chord)
        {
            // Held keys whose notes ring for the whole run.
            foreach (var (key, field) in new[] { (KeyPosition.Z, "Key_C5"), (KeyPosition.C, "Key_E5"), (KeyPosition.B, "Key_G5") })
            {
                _rt.ActiveScene.FindAny(field)!.GetComponent<AudioSource>()!.Loop = true;
                _rt.Ui.KeyDown(Key.None, key);
            }
        }
        for (int i = 0; i < 30; i++) Frame();
        BenchFrames.Warm(() => Frame());
    }

    [Benchmark]
    public int Frame() => BenchFrames.WithAudio(_rt, _device, _list);

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        BenchFrames.DeleteFolder(_dir);
    }
}
