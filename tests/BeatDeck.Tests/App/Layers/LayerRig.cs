using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.App.Layers;

/// <summary>A loaded empty scene on a runtime with a manual audio device, the log in memory.</summary>
internal sealed class LayerRig : IDisposable
{
    public const int Rate = 48000;
    public readonly MemoryLogSink Log = new();
    public readonly Runtime Rt;
    public readonly ManualAudioDevice Device;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-layers-" + Guid.NewGuid().ToString("N"));

    public LayerRig(int seed = 1, BeatDeck.Engine.Content.IContentStore? content = null)
    {
        (Rt, Device) = Open(_dir, Log, seed, content);
        SceneManager.Register("Rig", _ => { });
        SceneManager.LoadScene("Rig");
    }

    /// <summary>A current runtime on <paramref name="dir"/> logging into <paramref name="log"/>, with a started manual audio device at <see cref="Rate"/>.</summary>
    public static (Runtime, ManualAudioDevice) Open(string dir, MemoryLogSink log, int seed, BeatDeck.Engine.Content.IContentStore? content)
    {
        var logger = new Logger();
        logger.AddSink(log);
        var rt = new Runtime(new RuntimeOptions { DataFolder = dir, Seed = seed, Logger = logger, Content = content });
        rt.MakeCurrent();
        rt.Audio = new AudioEngine(Rate);
        var device = new ManualAudioDevice(rt.Audio);
        device.Start();
        return (rt, device);
    }

    /// <summary>A looping source on an object of its own holding a clip of <paramref name="seconds"/> (constant <paramref name="level"/>).</summary>
    public AudioSource Layer(string name, float seconds = 4f, float level = 0.1f)
    {
        var o = new SceneObject(name);
        var s = o.AddComponent<AudioSource>();
        s.Loop = true;
        var data = new float[(int)(seconds * Rate)];
        Array.Fill(data, level);
        if (seconds > 0) s.Clip = new AudioClip(name, data, 1, Rate);
        return s;
    }

    /// <summary>One frame with its audio.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Rt.Frame(1 / 60f);
            Device.Advance(Rate / 60);
            Rt.EndFrame();
        }
    }

    public void Dispose()
    {
        Rt.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
