using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BenchmarkDotNet.Attributes;

namespace BeatDeck.Bench;

/// <summary>
/// What an effect slot costs: the 64-voice mix of <see cref="AudioRenderBench"/> (unpitched) with no
/// filter on the master, the one-knob filter in its slot at the centre (bypassed), and at −0.5 (a
/// low-pass, settled). One second of audio per operation.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class MixerSlotBench
{
    public enum FilterSlot { None, Bypassed, LowPass }

    [Params(FilterSlot.None, FilterSlot.Bypassed, FilterSlot.LowPass)]
    public FilterSlot Filter { get; set; }

    private Runtime _runtime = null!;
    private AudioEngine _engine = null!;
    private float[] _out = null!;

    [GlobalSetup]
    public void Setup()
    {
        var clips = AudioRenderBench.MakeClips();
        _runtime = new Runtime(new RuntimeOptions { Logger = new Logger(), DataFolder = Path.Combine(Path.GetTempPath(), "beatdeck-bench") });
        _runtime.MakeCurrent();
        _engine = new AudioEngine(AudioRenderBench.OutRate);
        _runtime.Audio = _engine;
        var mixer = new AudioMixer("Slots");
        var groups = new[] { mixer.AddGroup("Drums"), mixer.AddGroup("Bass"), mixer.AddGroup("Melody"), mixer.AddGroup("Starters") };
        mixer.Master.LowShelfGain = 8;
        if (Filter != FilterSlot.None)
        {
            var filter = new OneKnobFilter();
            mixer.Master.AddEffect(filter);
            if (Filter == FilterSlot.LowPass) filter.Set(0, -0.5f);
        }
        for (int v = 0; v < AudioRenderBench.Voices; v++)
        {
            var s = new SceneObject("V" + v).AddComponent<AudioSource>();
            s.Clip = AudioClip.Lean(new AudioClip("c" + v, clips[v], 2, AudioRenderBench.ClipRate));
            s.Loop = true;
            s.Volume = 0.5f;
            s.OutputGroup = groups[v % 4];
            s.Play();
        }
        _out = new float[AudioRenderBench.OutRate * 2];
        _engine.Render(_out);        // the setup commands, and the filter's glide settled
    }

    [Benchmark(Description = "64 voices, 1 s, master filter slot")]
    public float Render()
    {
        _engine.Render(_out);
        return _out[100];
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();
}
