/*
 * Checks how AudioHelper writes a clip as a 16-bit WAV file: the header, the conversion of
 * samples, the trimming of silence, the file name and what a failed write leaves behind.
 * AudioHelper.Save takes a bare name and finds the folder through the current runtime, so the
 * constructor makes one current before any test saves. ReadHeader and Samples take the bytes apart
 * at fixed offsets, which keeps most checks independent of WavReader.
 */
using System.Buffers.Binary;
using System.Text;
using BeatDeck.App.Sequencer;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.App.Sequencer;

public sealed class AudioHelperTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bd-wav-" + Guid.NewGuid().ToString("N"));
    private readonly Runtime _rt;

    public AudioHelperTests()
    {
        _rt = new Runtime(new RuntimeOptions { DataFolder = _folder, Logger = new Logger() });
        _rt.MakeCurrent();
    }

    public void Dispose()
    {
        _rt.Dispose();
        // A folder that is missing or still in use does not fail the test; it is simply left.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static AudioClip Mono(float[] values, int hz = 44100) => new("take", values, 1, hz);

    /// <summary>
    /// A record compares by value, so one assertion covers the whole header and a failure prints
    /// its fields.
    /// </summary>
    private sealed record Header(string Riff, uint RiffSize, string Wave, string Fmt, uint FmtSize, ushort Format,
        ushort Channels, uint Rate, uint ByteRate, ushort Block, ushort Bits, string Data, uint DataSize);

    /// <summary>
    /// The offsets hold only for a 16-byte fmt chunk followed at once by data: the data tag is at
    /// 36, its size at 40 and the samples from 44.
    /// </summary>
    private static Header ReadHeader(byte[] f) => new(
        Encoding.ASCII.GetString(f, 0, 4), BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(4)),
        Encoding.ASCII.GetString(f, 8, 4), Encoding.ASCII.GetString(f, 12, 4),
        BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(16)), BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(20)),
        BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(22)), BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(24)),
        BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(28)), BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(32)),
        BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(34)), Encoding.ASCII.GetString(f, 36, 4),
        BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(40)));

    /// <summary>
    /// Two bytes make one sample after the 44-byte header, so 644 bytes give 300 samples. Channels
    /// would stay interleaved.
    /// </summary>
    private static short[] Samples(byte[] f)
    {
        var s = new short[(f.Length - 44) / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(44 + 2 * i));
        return s;
    }

    [Fact]
    public void OneSecondOfMonoGetsTheCanonicalHeaderAndOtherReadersOpenIt()
    {
        var values = new float[44100];
        // The 0.25 offset makes the first value 0.25 rather than 0, and the last is not zero
        // either, so trimming removes nothing and the full 44100 samples can be expected.
        for (int i = 0; i < values.Length; i++) values[i] = 0.25f + 0.5f * MathF.Sin(i * 0.01f);
        Assert.True(AudioHelper.Save("s3", Mono(values)));

        var file = File.ReadAllBytes(Path.Combine(_folder, "s3.wav"));
        Assert.Equal(44 + 2 * 44100, file.Length);
        // For 44100 samples the file has 88244 bytes. The RIFF size leaves out the first 8 of
        // them, which gives 88236.
        Assert.Equal(new Header("RIFF", (uint)file.Length - 8, "WAVE", "fmt ", 16, 1, 1, 44100, 2 * 44100, 2, 16, "data", 2 * 44100), ReadHeader(file));

        var back = WavReader.Read(Path.Combine(_folder, "s3.wav"));
        Assert.Equal((44100, 1, 44100), (back.Frames, back.Channels, back.Frequency));
        // Three decimals leave room for the step of 16-bit samples, about 0.00003.
        Assert.Equal(values[1234], back.Data[1234], 3);
        // No partly written file may remain once the save has succeeded.
        Assert.Empty(Directory.GetFiles(_folder, "*.part"));
    }

    [Fact]
    public void SilenceIsCutFromBothEndsAndTheHeaderCountsOnlyWhatIsLeft()
    {
        // Of 1800 samples, 300 are left between the silences. They take 600 bytes, and the RIFF
        // size is 36 more, 636.
        var values = new float[1000 + 300 + 500];
        for (int i = 1000; i < 1300; i++) values[i] = i % 2 == 0 ? 0.5f : -0.25f;
        values[1100] = 0; // inner zeros stay
        AudioHelper.Save("s1", Mono(values));

        var file = File.ReadAllBytes(Path.Combine(_folder, "s1.wav"));
        var h = ReadHeader(file);
        Assert.Equal(600u, h.DataSize);
        Assert.Equal(36u + 600, h.RiffSize);
        var s = Samples(file);
        Assert.Equal(300, s.Length);
        Assert.NotEqual(0, s[0]);
        Assert.NotEqual(0, s[^1]);
        // Index 1100 of the input is index 100 once the first 1000 samples are cut.
        Assert.Equal(0, s[100]);
    }

    /// <summary>
    /// The value is held to -1..1, multiplied by 32767 and truncated toward zero: 0.5 gives 16383.5
    /// and so 16383, and 0.0001 gives 3.2767 and so 3. NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 16383)]
    [InlineData(-0.5f, -16383)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.0001f, 3)]
    [InlineData(1.5f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NaN, 0)]
    public void SamplesBecomeSixteenBitsTruncatedAndHeldAtFullScale(float value, short expected)
    {
        // The 0.9 on either side keeps the tested value from being trimmed when it comes out as 0,
        // so it stays at index 1.
        AudioHelper.Save("v", Mono([0.9f, value, 0.9f]));
        var s = Samples(File.ReadAllBytes(Path.Combine(_folder, "v.wav")));
        Assert.Equal(expected, s[1]);
    }

    /// <summary>
    /// The ending is added only where the name has none, whatever its case, and folders named in it
    /// are created.
    /// </summary>
    [Theory]
    [InlineData("s3", "s3.wav")]
    [InlineData("take.wav", "take.wav")]
    [InlineData("Take.WAV", "Take.WAV")]
    [InlineData("deep/inside/s4", "deep/inside/s4.wav")]
    public void TheFileIsNamedWithOneWavEnding(string name, string file)
    {
        AudioHelper.Save(name, Mono([0.1f, 0.2f]));
        Assert.True(File.Exists(Path.Combine(_folder, file)));
        // The search covers subfolders, so a leftover temporary file would be counted as well.
        Assert.Single(Directory.GetFiles(_folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void AllSilenceIsWrittenAsAValidFileWithNoSamples()
    {
        AudioHelper.Save("s5", Mono(new float[4410]));
        var path = Path.Combine(_folder, "s5.wav");
        var file = File.ReadAllBytes(path);
        // Only the header is left: 44 bytes, with a RIFF size of 36 and a data size of 0.
        Assert.Equal(44, file.Length);
        Assert.Equal(new Header("RIFF", 36, "WAVE", "fmt ", 16, 1, 1, 44100, 88200, 2, 16, "data", 0), ReadHeader(file));
        Assert.Equal(0, WavReader.Read(path).Frames);
    }

    [Fact]
    public void StereoIsTrimmedByWholeFrames()
    {
        // Frame 1 is silent on the left only; frame 3 is silent on the right only.
        var data = new float[] { 0, 0, 0, 0.5f, 0.25f, 0.25f, 0.5f, 0, 0, 0 };
        // The five frames are (0, 0), (0, 0.5), (0.25, 0.25), (0.5, 0) and (0, 0). A frame goes
        // only if both channels are silent, so the middle three stay. Cutting single samples
        // instead would swap left and right.
        var trimmed = AudioHelper.TrimSilence(new AudioClip("st", data, 2, 48000), 0);
        Assert.Equal("TempClip", trimmed.Name);
        Assert.Equal((2, 3, 48000), (trimmed.Channels, trimmed.Frames, trimmed.Frequency));
        Assert.Equal(new[] { 0, 0.5f, 0.25f, 0.25f, 0.5f, 0 }, trimmed.Data.ToArray());
    }

    [Fact]
    public void AFailedWriteLeavesThePreviousRecordingWhole()
    {
        AudioHelper.Save("s2", Mono([0.3f, 0.6f, 0.3f]));
        var path = Path.Combine(_folder, "s2.wav");
        var before = File.ReadAllBytes(path);
        // Somewhere the new take cannot be written.
        Directory.CreateDirectory(path + ".part");

        // A folder now has the temporary file's name, so that file cannot be opened. The save must
        // throw before it touches s2.wav.
        Assert.ThrowsAny<Exception>(() => AudioHelper.Save("s2", Mono([0.9f, 0.9f, 0.9f, 0.9f])));

        Assert.Equal(before, File.ReadAllBytes(path));
    }
}
