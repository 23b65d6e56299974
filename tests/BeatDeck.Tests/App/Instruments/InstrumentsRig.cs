using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Instruments;

/// <summary>
/// A loaded, empty scene headless: a manual audio device rendered one frame's worth (800 frames at
/// 48 kHz) before each frame, the output kept, the log in memory.
/// </summary>
internal sealed class InstrumentsRig : IDisposable
{
    public const int Rate = 48_000;
    public const int FrameAudio = 800;

    public readonly Runtime Rt;
    public readonly ManualAudioDevice Device;
    public readonly MemoryLogSink Log = new();
    /// <summary>The left channel of everything rendered so far.</summary>
    public readonly List<float> Output = new();
    public readonly SceneObject Canvas;

    public InstrumentsRig(IContentStore? content = null)
    {
        var logger = new Logger();
        logger.AddSink(Log);
        Rt = new Runtime(new RuntimeOptions
        {
            Logger = logger,
            Seed = 1,
            Content = content ?? new MemoryContentStore(),
            DataFolder = Path.Combine(Path.GetTempPath(), "bd-instr-" + Guid.NewGuid().ToString("N")),
        });
        Rt.MakeCurrent();
        Rt.Audio = new AudioEngine(Rate);
        Device = new ManualAudioDevice(Rt.Audio);
        Device.Start();
        SceneManager.Register("Instruments test", _ => { });
        SceneManager.LoadScene("Instruments test");
        Rt.Ui.SetScreenSize(1600, 900);
        Canvas = Widgets.Canvas();
    }

    public EventSystem Ui => Rt.Ui;

    /// <summary>Renders one frame of audio (what the last frame asked for), then runs the next frame.</summary>
    public void Step(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            var rendered = Device.Advance(FrameAudio);
            for (int k = 0; k < rendered.Length; k += 2) Output.Add(rendered[k]);
            Rt.Frame(FrameAudio / (float)Rate);
            Rt.EndFrame();
        }
    }

    /// <summary>A raycast target of its own at (x, y), 100 × 200 units, carrying a source of <paramref name="clip"/>.</summary>
    public (SceneObject Key, AudioSource Source) Key(string name, float x, AudioClip? clip, float y = 100)
    {
        var img = Widgets.Image(Canvas, name, x, y, 100, 200, Color.White);
        var source = img.SceneObject.AddComponent<AudioSource>();
        source.Clip = clip;
        return (img.SceneObject, source);
    }

    /// <summary>Mono clip whose sample n is (n + 1) / 200000: its value tells where in the clip playback is.</summary>
    public static AudioClip Ramp(int frames = Rate * 2)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = (i + 1) / 200_000f;
        return new AudioClip("ramp", data, 1, Rate);
    }

    public static AudioClip Constant(float value, int frames = Rate * 2)
    {
        var data = new float[frames];
        Array.Fill(data, value);
        return new AudioClip("dc", data, 1, Rate);
    }

    public void Dispose() => Rt.Dispose();
}
