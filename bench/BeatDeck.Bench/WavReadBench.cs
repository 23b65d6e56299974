using BeatDeck.Engine.Audio;
using BenchmarkDotNet.Attributes;

namespace BeatDeck.Bench;

/// <summary>
/// Decoding a 10-second stereo 44.1 kHz WAV file from memory, per sample encoding, and the
/// resampling a WAV microphone does as a capture plays (here the whole clip). Allocated bytes should be the clip's
/// floats (3.5 MB) and little more.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class WavReadBench
{
    private byte[] _pcm16 = null!, _pcm24 = null!, _float32 = null!;
    private AudioClip _clip = null!;

    [GlobalSetup]
    public void Setup()
    {
        int frames = 441_000;
        var samples = new float[frames * 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)Math.Sin(i * 0.01) * 0.8f;
        _clip = new AudioClip("bench", samples, 2, 44_100);
        _pcm16 = Encode(samples, WavSampleFormat.Pcm16);
        _float32 = Encode(samples, WavSampleFormat.Float32);
        // 24-bit by hand: the engine's writer has no 24-bit form.
        using var ms = new MemoryStream();
        int dataBytes = samples.Length * 3;
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(44_100); w.Write(44_100 * 6); w.Write((short)6); w.Write((short)24);
            w.Write("data"u8); w.Write(dataBytes);
            foreach (var s in samples)
            {
                int v = (int)Math.Round(s * 8388607);
                w.Write((byte)v); w.Write((byte)(v >> 8)); w.Write((byte)(v >> 16));
            }
        }
        _pcm24 = ms.ToArray();
    }

    private static byte[] Encode(float[] samples, WavSampleFormat format)
    {
        var ms = new MemoryStream();
        using (var w = new WavWriter(ms, 44_100, 2, format, leaveOpen: true)) w.Write(samples);
        return ms.ToArray();
    }

    [Benchmark]
    public int Pcm16() => WavReader.Read(new MemoryStream(_pcm16), "x").Frames;

    [Benchmark]
    public int Pcm24() => WavReader.Read(new MemoryStream(_pcm24), "x").Frames;

    [Benchmark]
    public int Float32() => WavReader.Read(new MemoryStream(_float32), "x").Frames;

    [Benchmark]
    public int MicrophoneResampleTo16k() => WavFileMicrophone.ToMono(_clip, 16_000).Length;
}
