using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BenchmarkDotNet.Attributes;
using NAudio.Wave;
using NAudio.Wave.SampleProviders;

namespace BeatDeck.Bench;

/// <summary>
/// One second of a 64-voice mix of 44.1 kHz stereo loops: the engine at <see cref="OutRate"/> with
/// five groups, a bass shelf, master pitch, the limiter and a tap, against the same voices through
/// NAudio's mixer (at the engine's rate, and with its WDL resampler to 48 kHz as a device-rate
/// engine would need), and against the memory floor: the same voices' 16-bit copies read by a
/// plain multiply-add with prefetch and nothing else. Real-time factor = 1 s / mean; bytes per
/// block = allocated / (OutRate / 256).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class AudioRenderBench
{
    public const int Voices = 64;
    public const int OutRate = AudioEngine.DefaultSampleRate;
    public const int ClipRate = 44_100;
    private const int Frames = OutRate;        // one second per operation

    /// <summary>The master group's pitch: −50 plays 11 % slower (each voice steps under one clip frame per output frame), +50 12 % faster (over one).</summary>
    [Params(-50, 0, 50)]
    public int MasterPitch { get; set; }

    /// <summary>False: the same groups, shelf, limiter and tap with no voice playing (the fixed per-block cost).</summary>
    [Params(true, false)]
    public bool WithVoices { get; set; } = true;

    private Runtime _runtime = null!;
    private AudioEngine _engine = null!;
    private float[] _out = null!;
    private MixingSampleProvider _naudio = null!;
    private float[] _naudioOut = null!;
    private MixingSampleProvider _naudioWdl = null!;
    private float[] _naudioWdlOut = null!;
    private short[][] _floorClips = null!;
    private int[] _floorPos = null!;
    private float[] _floorBus = null!;

    private sealed class CountingTap : IAudioTap
    {
        public long Samples;
        public void OnAudioRead(ReadOnlySpan<float> interleaved, int channels) => Samples += interleaved.Length;
    }

    internal static float[][] MakeClips()
    {
        var rnd = new Random(7);
        var clips = new float[Voices][];
        for (int v = 0; v < Voices; v++)
        {
            int frames = ClipRate * 2 + v * 37;
            var d = new float[frames * 2];
            double f = 55 * Math.Pow(2, v / 12.0);
            for (int i = 0; i < frames; i++)
            {
                float s = (float)(0.05 * Math.Sin(2 * Math.PI * f * i / ClipRate) + 0.01 * (rnd.NextDouble() - 0.5));
                d[2 * i] = s;
                d[2 * i + 1] = -s;
            }
            clips[v] = d;
        }
        return clips;
    }

    [GlobalSetup]
    public void Setup()
    {
        var clips = MakeClips();

        _runtime = new Runtime(new RuntimeOptions { Logger = new Logger(), DataFolder = Path.Combine(Path.GetTempPath(), "beatdeck-bench") });
        _runtime.MakeCurrent();
        _engine = new AudioEngine(OutRate);
        _runtime.Audio = _engine;
        var mixer = new AudioMixer("Bench");
        var groups = new[] { mixer.AddGroup("Drums"), mixer.AddGroup("Bass"), mixer.AddGroup("Melody"), mixer.AddGroup("Starters") };
        var layer = mixer.AddGroup("Layer", groups[0]);
        mixer.Master.LowShelfGain = 8;
        mixer.Master.Pitch = MasterPitch;
        groups[2].Volume = -3;
        for (int v = 0; v < Voices; v++)
        {
            var s = new SceneObject("V" + v).AddComponent<AudioSource>();
            s.Clip = AudioClip.Lean(new AudioClip("c" + v, clips[v], 2, ClipRate));     // held as the library holds its clips
            s.Loop = true;
            s.Volume = 0.5f;
            s.OutputGroup = v % 5 == 4 ? layer : groups[v % 4];
            if (WithVoices) s.Play();
        }
        _engine.AddTap(new CountingTap());
        _out = new float[Frames * 2];
        _engine.Render(_out);        // apply the setup commands

        _floorClips = new short[Voices][];
        for (int v = 0; v < Voices; v++) _floorClips[v] = AudioClip.Lean(new AudioClip("f" + v, clips[v], 2, ClipRate)).Pcm16!;
        _floorPos = new int[Voices];
        _floorBus = new float[AudioEngine.DefaultBlockFrames * 2];
        Floor();

        var unity = new List<ISampleProvider>();
        var resampled = new List<ISampleProvider>();
        for (int v = 0; v < Voices; v++)
        {
            unity.Add(new VolumeSampleProvider(new LoopingProvider(clips[v], ClipRate)) { Volume = 0.5f });
            resampled.Add(new VolumeSampleProvider(new WdlResamplingSampleProvider(new LoopingProvider(clips[v], ClipRate), 48_000)) { Volume = 0.5f });
        }
        _naudio = new MixingSampleProvider(unity) { ReadFully = true };
        _naudioOut = new float[ClipRate * 2];
        _naudio.Read(_naudioOut, 0, _naudioOut.Length);
        _naudioWdl = new MixingSampleProvider(resampled) { ReadFully = true };
        _naudioWdlOut = new float[48_000 * 2];
        _naudioWdl.Read(_naudioWdlOut, 0, _naudioWdlOut.Length);
    }

    [Benchmark(Baseline = true, Description = "BeatDeck engine, 64 voices, 1 s")]
    public float BeatDeck()
    {
        _engine.Render(_out);
        return _out[100];
    }

    /// <summary>
    /// The floor: per 256-frame block every voice's 16-bit frames widened, scaled and added into one
    /// bus, the next block's frames prefetched, the bus copied out. No groups, ramps, effects or meters.
    /// </summary>
    [Benchmark(Description = "Memory floor: 64 16-bit streams, multiply-add with prefetch, 1 s")]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]     // optimised from its first call, as the engine's loops are
    public unsafe float Floor()
    {
        const int Block = AudioEngine.DefaultBlockFrames;
        var g = Vector256.Create(0.5f / 32768);
        fixed (float* bus = _floorBus)
        fixed (float* o = _out)
        {
            for (int done = 0; done < Frames; done += Block)
            {
                new Span<float>(bus, Block * 2).Clear();
                for (int v = 0; v < Voices; v++)
                {
                    var clip = _floorClips[v];
                    int frames = clip.Length / 2;
                    int pos = _floorPos[v];
                    int k = 0;
                    fixed (short* s0 = clip)
                    {
                        while (k < Block)
                        {
                            int n = Math.Min(Block - k, frames - pos);
                            short* s = s0 + 2 * pos;
                            long ahead = Math.Min(2L * n, clip.Length - 2L * (pos + n));
                            if (Sse.IsSupported)
                                for (long b = 0; b < ahead * 2; b += 64) Sse.Prefetch0((byte*)(s + 2 * n) + b);
                            int m = 0;
                            float* d = bus + 2 * k;
                            for (; m + 8 <= n; m += 8)
                            {
                                var x = Vector256.Load(s + 2 * m);
                                Vector256.FusedMultiplyAdd(Vector256.ConvertToSingle(Vector256.WidenLower(x)), g, Vector256.Load(d + 2 * m)).Store(d + 2 * m);
                                Vector256.FusedMultiplyAdd(Vector256.ConvertToSingle(Vector256.WidenUpper(x)), g, Vector256.Load(d + 2 * m + 8)).Store(d + 2 * m + 8);
                            }
                            for (; m < n; m++)
                            {
                                d[2 * m] += s[2 * m] * g.ToScalar();
                                d[2 * m + 1] += s[2 * m + 1] * g.ToScalar();
                            }
                            k += n;
                            pos += n;
                            if (pos == frames) pos = 0;
                        }
                    }
                    _floorPos[v] = pos;
                }
                int out1 = Math.Min(Block, Frames - done);
                new Span<float>(bus, out1 * 2).CopyTo(new Span<float>(o + 2 * done, out1 * 2));
            }
        }
        return _out[100];
    }

    [Benchmark(Description = "NAudio mixer at 44.1 kHz, 64 voices, 1 s")]
    public float NAudio()
    {
        _naudio.Read(_naudioOut, 0, _naudioOut.Length);
        return _naudioOut[100];
    }

    [Benchmark(Description = "NAudio mixer + WDL resampler to 48 kHz, 64 voices, 1 s")]
    public float NAudioWdl()
    {
        _naudioWdl.Read(_naudioWdlOut, 0, _naudioWdlOut.Length);
        return _naudioWdlOut[100];
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    private sealed class LoopingProvider(float[] data, int rate) : ISampleProvider
    {
        private int _pos;
        public WaveFormat WaveFormat { get; } = WaveFormat.CreateIeeeFloatWaveFormat(rate, 2);

        public int Read(float[] buffer, int offset, int count)
        {
            int done = 0;
            while (done < count)
            {
                int n = Math.Min(count - done, data.Length - _pos);
                Array.Copy(data, _pos, buffer, offset + done, n);
                done += n;
                _pos += n;
                if (_pos == data.Length) _pos = 0;
            }
            return count;
        }
    }
}
