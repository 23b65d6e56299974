using BenchmarkDotNet.Attributes;
using BeatDeck.App.Beats;
using BeatDeck.App.Sequencer;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Sounds;

namespace BeatDeck.Bench;

/// <summary>
/// A full beat's file: every layer and slot filled and eight 6 s takes (mono, 44.1 kHz, 16-bit):
/// the save (zip built and written, flushed, renamed) and the open (read and checked whole).
/// The file's size is printed at the end.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class BeatFileBench
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-bench-beat-" + Guid.NewGuid().ToString("N"));
    private Beat _beat = null!;
    private string _path = null!;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_dir);
        _path = Path.Combine(_dir, "full.beatdeck");
        _beat = FullBeat(_dir);
        BeatFile.Write(_path, _beat);
    }

    /// <summary>Every layer, slot and pad holding a library sound, every channel a 6 s take of noise-like tone.</summary>
    public static Beat FullBeat(string dir)
    {
        var b = new Beat { Name = "Full" };
        var folders = BeatDeck.App.Layers.LoaderBindings.Folders;
        for (int i = 0; i < b.Layers.Length; i++) b.Layers[i] = folders[i % folders.Length].ItemPath(1);
        for (int i = 0; i < b.Melody.Length; i++) b.Melody[i] = folders[0].ItemPath(1);
        for (int i = 0; i < b.Pads.Length; i++) b.Pads[i] = folders[0].ItemPath(1);
        var rng = new Random(5);
        for (int c = 0; c < Beat.Channels; c++)
        {
            var data = new float[6 * 44100];
            for (int i = 0; i < data.Length; i++) data[i] = 0.5f * MathF.Sin(i * (0.01f + c * 0.003f)) + 0.1f * (float)(rng.NextDouble() - 0.5);
            var wav = Path.Combine(dir, $"take{c}.wav");
            WavWriter.Write(wav, new AudioClip("t", data, 1, 44100), WavSampleFormat.Pcm16);
            b.Sounds[c] = new ChannelSound("mic", Beat.TakeName(c), Beat.TakeName(c), null, File.ReadAllBytes(wav));
        }
        return b;
    }

    [Benchmark]
    public void Save() => BeatFile.Write(_path, _beat);

    [Benchmark]
    public int Open() => BeatFile.Read(_path).Beat.Tempo;

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// full beat file: {new FileInfo(_path).Length} bytes ({_beat.Sounds.Sum(s => s.Take!.Length)} bytes of takes)");
        BenchFrames.DeleteFolder(_dir);
    }
}

/// <summary>
/// The main screen's frame while the beat is kept: an idle frame (the store probes the windows and
/// finds no change: nothing allocated) and the frame of an edit (a tile toggled: the beat captured
/// and written to the preference store).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class BeatEditFrameBench
{
    private WorkspaceRig _rig = null!;
    private Tile _tile = null!;
    private BeatStore _store = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new WorkspaceRig(new SoundLibrary());
        _tile = _rig.Find("Tile_0_0").GetComponent<Tile>()!;
        _store = BeatStore.Instance!;
        _rig.Host.StepFrames(30);
    }

    [Benchmark(Baseline = true)]
    public int IdleFrame() => _rig.StepWithoutAudio();

    /// <summary>The same frame with the store switched off: what the frame costs without keeping the beat.</summary>
    [Benchmark]
    public int IdleFrameWithoutStore()
    {
        _store.Enabled = false;
        int v = _rig.StepWithoutAudio();
        _store.Enabled = true;
        return v;
    }

    [Benchmark]
    public int EditFrame()
    {
        _tile.TakeTap(!_tile.PlayState);
        return _rig.StepWithoutAudio();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// preference writes: {_rig.Host.Runtime.Preferences.SaveCount}");
        _rig.Dispose();
    }
}
