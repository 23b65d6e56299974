using System.Diagnostics;
using System.Globalization;
using BeatDeck.App.Layers;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Sounds;

namespace BeatDeck.Bench;

/// <summary>
/// `--mix-ratios [ROUNDS]`: the mix bench's cases timed in turn, one second of audio each, round
/// after round, so a shared machine's noise falls on all of them alike: the engine at −50, 0 and
/// +50, the memory floor, NAudio's mixer, and 64 real library loops loud enough to keep the limiter
/// busy. Prints each case's median and the ratios between them.
/// </summary>
public static class MixRatios
{
    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 21;
        var benches = new[] { -50, 0, 50 }.Select(p => new AudioRenderBench { MasterPitch = p, WithVoices = true }).ToArray();
        foreach (var b in benches) b.Setup();
        var loops = new RealLoops();
        var cases = new (string Name, Func<float> Run)[]
        {
            ("engine -50", () => benches[0].BeatDeck()),
            ("engine 0", () => benches[1].BeatDeck()),
            ("engine +50", () => benches[2].BeatDeck()),
            ("memory floor", () => benches[1].Floor()),
            ("NAudio mixer", () => benches[1].NAudio()),
            ("64 library loops, limiter busy", loops.Render),
        };
        var times = cases.Select(_ => new List<double>()).ToArray();
        // Optimised code in before timing: past the runtime's 30 calls to tier up, and its delay.
        foreach (var c in cases)
        {
            var warm = Stopwatch.StartNew();
            for (int w = 0; w < 40 || warm.ElapsedMilliseconds < 300; w++) c.Run();
        }
        for (int r = 0; r < rounds; r++)
        {
            for (int i = 0; i < cases.Length; i++)
            {
                var clock = Stopwatch.StartNew();
                cases[i].Run();
                times[i].Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        var median = times.Select(t => t.Order().ElementAt(t.Count / 2)).ToArray();
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < cases.Length; i++)
            Console.WriteLine(string.Create(inv, $"{cases[i].Name,-32} median {median[i],8:F3} ms per second of audio ({1000 / median[i],6:F0}x real time)"));
        Console.WriteLine(string.Create(inv, $"engine 0 / floor speed: {median[3] / median[1]:F2}; -50 / 0 cost: {median[0] / median[1]:F2}; +50 / 0 cost: {median[2] / median[1]:F2}"));
        Console.WriteLine(string.Create(inv, $"NAudio / engine cost: -50 {median[4] / median[0]:F2}, 0 {median[4] / median[1]:F2}, +50 {median[4] / median[2]:F2}; library loops / bench cost: {median[5] / median[1]:F2}; the loops reach past -3 dBFS in {loops.BusyShare:P0} of blocks"));
        foreach (var b in benches) b.Cleanup();
        loops.Dispose();
    }

    /// <summary>64 loops of the library (every layer's folders in turn) in the bench's groups, at full level: the limiter works.</summary>
    private sealed class RealLoops : IDisposable
    {
        private readonly Runtime _runtime;
        private readonly AudioEngine _engine;
        private readonly float[] _out = new float[AudioRenderBench.OutRate * 2];
        private long _blocks, _busy;

        public double BusyShare => _blocks == 0 ? 0 : _busy / (double)_blocks;

        public RealLoops()
        {
            var library = new SoundLibrary(cacheBytes: 400_000_000);
            var paths = new List<string>();
            for (int n = 1; paths.Count < AudioRenderBench.Voices; n++)
                foreach (var layer in LoopLayers.All)
                {
                    var folder = LoopLayers.FoldersOf(layer.Section).ElementAt(n % LoopLayers.FoldersOf(layer.Section).Count());
                    if (paths.Count < AudioRenderBench.Voices) paths.Add(folder.ItemPath(1 + (layer.Number + n) % folder.Items.Length));
                }
            _runtime = new Runtime(new RuntimeOptions { Logger = new Logger(), DataFolder = Path.Combine(Path.GetTempPath(), "beatdeck-bench") });
            _runtime.MakeCurrent();
            _engine = new AudioEngine(AudioRenderBench.OutRate);
            _runtime.Audio = _engine;
            var mixer = new AudioMixer("Loops");
            var groups = new[] { mixer.AddGroup("Drums"), mixer.AddGroup("Bass"), mixer.AddGroup("Melody"), mixer.AddGroup("Starters") };
            var layerGroup = mixer.AddGroup("Layer", groups[0]);
            mixer.Master.LowShelfGain = 8;
            for (int v = 0; v < paths.Count; v++)
            {
                var s = new SceneObject("L" + v).AddComponent<AudioSource>();
                s.Clip = library.Load(paths[v]) ?? throw new InvalidOperationException(paths[v] + " did not render");
                s.Loop = true;
                s.OutputGroup = v % 5 == 4 ? layerGroup : groups[v % 4];
                s.Play();
            }
            Render();
        }

        public float Render()
        {
            _engine.Render(_out);
            // A block that reaches past −3 dBFS: the limiter works on it.
            for (int b = 0; b + 512 <= _out.Length; b += 512)
            {
                _blocks++;
                for (int i = b; i < b + 512; i++)
                    if (Math.Abs(_out[i]) > 0.7f) { _busy++; break; }
            }
            return _out[100];
        }

        public void Dispose() => _runtime.Dispose();
    }
}
