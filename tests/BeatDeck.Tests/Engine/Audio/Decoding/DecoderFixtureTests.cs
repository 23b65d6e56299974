/*
 * Decodes audio fixtures through AudioDecoders.Open and compares the result with raw sample files
 * read by Expected. ReadAll drains a decoder into one interleaved array, which the table-driven
 * test checks for format name, channels, rate, frame count and largest difference. The second test
 * puts a tag before the same bytes and wants the same samples back. Fixture is shared with
 * MicrophoneFileKindsTests, which imports this class statically.
 */
using System.Buffers.Binary;
using BeatDeck.Engine.Audio.Decoding;
using Xunit.Abstractions;

namespace BeatDeck.Tests.Engine.Audio.Decoding;

/// <summary>
/// Files other tools wrote (Fixtures/audio, made with sox; see its README) read to the samples those
/// tools read from them, within what each coding can hold.
/// </summary>
public sealed class DecoderFixtureTests(ITestOutputHelper output)
{
    internal static string Fixture(string name) => RepoFile.Find(Path.Combine("tests", "BeatDeck.Tests", "Fixtures", "audio", name));

    internal static float[] ReadAll(IAudioDecoder d)
    {
        var all = new List<float>();
        // Room for 999 whole frames whatever the channel count. Read returns samples, not frames,
        // and may fill less than the block, so only the first n are kept; a return of 0 ends the
        // loop.
        var block = new float[999 * d.Channels];
        int n;
        while ((n = d.Read(block)) > 0) all.AddRange(block.AsSpan(0, n));
        return all.ToArray();
    }

    private static float[] Expected(string name)
    {
        var b = File.ReadAllBytes(Fixture(name));
        // The file's ending alone picks the coding: .s16 holds little-endian 16-bit integers,
        // scaled so that -32768 gives -1 and 16384 gives 0.5; any other name is read as
        // little-endian 32-bit floats.
        if (name.EndsWith(".s16", StringComparison.Ordinal))
            return Enumerable.Range(0, b.Length / 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(2 * i)) / 32768f).ToArray();
        return Enumerable.Range(0, b.Length / 4).Select(i => BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(4 * i))).ToArray();
    }

    /// <summary>
    /// A tolerance of 0 asks for equal floats. The 1e-4 of the lossy kinds is about three 16-bit
    /// steps, one step being 1/32768 or roughly 3.05e-5.
    /// </summary>
    public static TheoryData<string, string, string, int, int, int, float> Files => new()
    {
        // file, expected samples, format, channels, rate, frames, largest difference allowed
        { "pcm12.wav", "pcm12.wav.f32", "WAV (12-bit PCM in 16)", 2, 8000, 400, 0f },
        { "pcm20.wav", "pcm20.wav.f32", "WAV (20-bit PCM in 24)", 2, 8000, 400, 0f },
        { "pcm5.wav", "pcm5.wav.f32", "WAV (5-bit PCM in 8)", 2, 8000, 400, 0f },
        { "rifx.wav", "rifx.wav.f32", "WAV (16-bit PCM)", 2, 8000, 400, 0f },
        { "alaw.wav", "alaw.wav.f32", "WAV (A-law)", 2, 8000, 400, 0f },
        { "ulaw.wav", "ulaw.wav.f32", "WAV (µ-law)", 2, 8000, 400, 0f },
        { "ima.wav", "ima.wav.f32", "WAV (IMA ADPCM)", 2, 8000, 400, 0f },
        { "msadpcm.wav", "msadpcm.wav.f32", "WAV (MS ADPCM)", 2, 8000, 400, 0f },
        { "pcm16.w64", "pcm16.w64.f32", "WAV (16-bit PCM)", 2, 8000, 400, 0f },
        { "ch10.wav", "ch10.wav.f32", "WAV (32-bit PCM)", 10, 8000, 80, 1e-7f },
        { "pcm24.aiff", "pcm24.aiff.f32", "AIFF (24-bit PCM)", 2, 8000, 400, 0f },
        { "float.aifc", "float.aifc.f32", "AIFF-C (32-bit float)", 2, 8000, 400, 0f },
        { "pcm16.flac", "pcm16.flac.f32", "FLAC (16-bit)", 2, 8000, 400, 0f },
        { "pcm24.flac", "pcm24.flac.f32", "FLAC (24-bit)", 2, 8000, 400, 0f },
        { "mp3.mp3", "mp3.mp3.s16", "MP3", 1, 22050, 3456, 1e-4f },
        { "vorbis.ogg", "vorbis.ogg.s16", "Ogg Vorbis", 1, 22050, 2205, 1e-4f },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Reads_each_file_to_the_samples_other_tools_read(string file, string expectedFile, string format, int channels, int rate, int frames, float tolerance)
    {
        using var d = AudioDecoders.Open(Fixture(file));
        var got = ReadAll(d);
        var expected = Expected(expectedFile);
        // Only the stretch both arrays hold is compared, which keeps the index inside each; the
        // decoder's own length is checked below against the table's frames.
        int n = Math.Min(got.Length, expected.Length);
        float worst = 0;
        for (int i = 0; i < n; i++) worst = Math.Max(worst, Math.Abs(got[i] - expected[i]));
        // Written before the asserts, so the figures are there when one fails. An exact match
        // prints minus infinity, since the logarithm of 0 doesn't throw.
        output.WriteLine($"{file}: {d.Format}, {d.Channels} ch, {d.SampleRate} Hz, {got.Length / d.Channels} frames (expected file {expected.Length / channels}), largest difference {worst:G3} ({20 * Math.Log10(worst):F1} dBFS)");
        Assert.Equal((format, channels, rate), (d.Format, d.Channels, d.SampleRate));
        Assert.Equal(frames, got.Length / channels);
        Assert.True(worst <= tolerance, $"largest difference {worst}");
    }

    [Theory]
    [InlineData("mp3.mp3")]
    [InlineData("pcm16.flac")]
    public void A_tag_before_the_audio_is_looked_past(string file)
    {
        // An ID3v2 tag of 20 bytes (sizes in 7-bit bytes), as taggers put before MP3 and now and then FLAC audio.
        var plain = File.ReadAllBytes(Fixture(file));
        // Ten header bytes: the three letters, two for the version, one for flags and four for the
        // size. The size leaves the header out, so 30 bytes in all stand before the audio.
        byte[] tag = [.. "ID3"u8, 4, 0, 0, 0, 0, 0, 20, .. new byte[20]];
        // A stream carries no file name, so the kind has to be told from the bytes.
        using var tagged = AudioDecoders.Open(new MemoryStream([.. tag, .. plain]));
        using var untagged = AudioDecoders.Open(new MemoryStream(plain));
        Assert.Equal(untagged.Format, tagged.Format);
        Assert.Equal(ReadAll(untagged), ReadAll(tagged));
    }
}
