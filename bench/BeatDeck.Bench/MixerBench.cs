using BenchmarkDotNet.Attributes;
using BeatDeck.App.Mixer;
using BeatDeck.Engine.Ui;
using BeatDeck.Sounds;

namespace BeatDeck.Bench;

/// <summary>
/// The main screen's frame with the Mixer shown while all seventeen layers play loops, so every
/// meter moves: with the frame's audio rendered inline (the meters read it) and without.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[FrameJob]
public class MixerFrameBench
{
    private WorkspaceRig _rig = null!;
    private GroupMeter[] _meters = [];
    private int _moves;
    private float _last;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new WorkspaceRig(new SoundLibrary());
        _rig.PlayFourBarLoops();
        _rig.Find("Main/TopBar/Tabs/TabMixer").GetComponent<Toggle>()!.IsOn = true;
        _rig.Host.StepFrames(120);
        BenchFrames.Warm(() => _rig.Host.Step());
        _meters = _rig.Find("Main/Windows/WindowMixer/Mixer").GetComponentsInChildren<GroupMeter>().ToArray();
    }

    [Benchmark]
    public int FrameWithAudio()
    {
        _rig.Host.Step();
        float level = _meters[0].LevelDb;
        if (level != _last) _moves++;
        _last = level;
        return _rig.Host.DrawList.VertexCount;
    }

    [Benchmark]
    public int Frame() => _rig.StepWithoutAudio();

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// mixer: {_meters.Length} meters, the drum-kit meter moved on {_moves} frames; levels now "
            + string.Join(", ", _meters.Select(m => m.LevelDb.ToString("F1"))) + $"; vertices {_rig.Host.DrawList.VertexCount}");
        _rig.Dispose();
    }
}
