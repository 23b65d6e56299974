/*
 * Times audio decoders on bytes already in memory, so disk speed stays out of the figures. Setup
 * has sox write each file into a temporary folder, reads it into a field and deletes the folder.
 * Each benchmark then opens a new decoder over one of those arrays, and Drain reads it to the end
 * through the shared block, so opening and disposing are timed along with decoding.
 */
using System.Diagnostics;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Decoding;
using BenchmarkDotNet.Attributes;

namespace BeatDeck.Bench;

/// <summary>
/// Decoding 10 s of stereo 44.1 kHz audio from memory, per kind of file (made with sox at setup),
/// and a dropped file's conversion: 1 s of 8-channel float at 768 kHz to stereo at 48 kHz.
/// 10 s of audio in under 10 s / N is N times real time.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class DecodeBench
{
    private byte[] _wav = null!, _flac = null!, _mp3 = null!, _ogg = null!, _huge = null!;
    /// <summary>
    /// Shared by all benchmarks so that the buffer's allocation isn't measured; 32,768 floats hold
    /// 4,096 frames of 8 channels or 16,384 of stereo.
    /// </summary>
    private readonly float[] _block = new float[4096 * 8];

    [GlobalSetup]
    public void Setup()
    {
        string dir = Directory.CreateTempSubdirectory("bd-decode-").FullName;
        try
        {
            string src = Path.Combine(dir, "src.wav");
            Sox($"-n -r 44100 -c 2 -b 16 {src} synth 10 pinknoise sine 440 gain -6");
            _wav = File.ReadAllBytes(src);
            _flac = Make(src, "x.flac", "");
            _mp3 = Make(src, "x.mp3", "-C 192");
            _ogg = Make(src, "x.ogg", "-C 5");
            string huge = Path.Combine(dir, "huge.wav");
            Sox($"-n -r 768000 -c 8 -e floating-point -b 32 {huge} synth 1 sine 440 sine 550 sine 660 sine 770 sine 880 sine 990 sine 1100 sine 1210 gain -6");
            _huge = File.ReadAllBytes(huge);
        }
        finally
        {
            Directory.Delete(dir, true);
        }

        // Encodes from the one source file, so the compressed formats all carry the same sound. It
        // must run before the finally block removes the folder.
        byte[] Make(string src, string name, string options)
        {
            string path = Path.Combine(dir, name);
            Sox($"{src} {options} {path}");
            return File.ReadAllBytes(path);
        }
    }

    private static void Sox(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("sox", args) { RedirectStandardError = true })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("sox " + args + ": " + p.StandardError.ReadToEnd());
    }

    /// <summary>
    /// Returning the sum of the Read counts gives the benchmark a result that depends on the
    /// decoding; a count of zero or less ends the loop.
    /// </summary>
    private long Drain(IAudioDecoder d)
    {
        using (d)
        {
            long total = 0;
            int n;
            while ((n = d.Read(_block)) > 0) total += n;
            return total;
        }
    }

    [Benchmark(Baseline = true)]
    public long Wav16() => Drain(AudioDecoders.Open(new MemoryStream(_wav)));

    [Benchmark]
    public long Flac() => Drain(AudioDecoders.Open(new MemoryStream(_flac)));

    [Benchmark]
    public long Mp3() => Drain(AudioDecoders.Open(new MemoryStream(_mp3)));

    [Benchmark]
    public long OggVorbis() => Drain(AudioDecoders.Open(new MemoryStream(_ogg)));

    [Benchmark]
    public long Huge768kTo48kStereo() => Drain(DecoderConversion.ForPad(AudioDecoders.Open(new MemoryStream(_huge)), 48_000, 0.001f));
}
