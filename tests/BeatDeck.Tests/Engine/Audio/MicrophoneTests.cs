/*
 * Exercises the static Microphone API against a microphone played from a WAV clip or file, with
 * time under the tests' control. UseFile installs the source on the current runtime, and AdvanceTo
 * moves the shared clock and runs one frame so that the frames now due reach the recording. The
 * recording tests need that order: source first, then Start, then the clock. Ramp clips make each
 * stored value name its source frame, so wrapping, restarting and trailing silence show up as
 * exact numbers. The later tests open the source's stream directly to compare its resampling with
 * a reference, bound its memory and check which file rates it accepts.
 */
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

public sealed class MicrophoneTests : IDisposable
{
    private readonly Runtime _rt;
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// Seconds on the fake microphone's clock. The sources get a lambda that reads this field, so a
    /// change here is seen by streams that are already open.
    /// </summary>
    private double _clock;

    public MicrophoneTests()
    {
        var logger = new Logger();
        logger.AddSink(_log);
        _rt = new Runtime(new RuntimeOptions { DataFolder = Directory.CreateTempSubdirectory("mic").FullName, Logger = logger });
        // Microphone's calls are static and take no runtime, so this one has to be current before
        // a test uses them.
        _rt.MakeCurrent();
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>A file whose sample i is i / 100000, so every frame says where it came from.</summary>
    private static AudioClip Ramp(int frames, int rate = 8000) =>
        new("voice", Enumerable.Range(0, frames).Select(i => i / 100000f).ToArray(), 1, rate);

    private WavFileMicrophone UseFile(AudioClip clip)
    {
        var mic = new WavFileMicrophone(clip, () => _clock);
        _rt.MicrophoneSource = mic;
        return mic;
    }

    /// <summary>
    /// The time is absolute, not a step. The frame's own 1/60 s has no bearing on how much is
    /// recorded: going from 0 to 0.25 at 8000 Hz delivers 2000 frames in one go.
    /// </summary>
    private void AdvanceTo(double seconds)
    {
        _clock = seconds;
        _rt.Frame(1 / 60f);
    }

    [Fact]
    public void Without_a_microphone_nothing_records_and_nothing_is_logged()
    {
        _rt.MicrophoneSource = NoMicrophone.Instance;
        Assert.Empty(Microphone.Devices);
        Microphone.GetDeviceCaps(null, out int min, out int max);
        Assert.Equal((0, 0), (min, max));
        Assert.Null(Microphone.Start(null, true, 6, 44100));
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        Microphone.End(null);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_recording_fills_its_clip_as_the_file_plays_and_stops_at_its_end()
    {
        // 12000 frames last 1.5 s, longer than the 1 s clip, so the stop below comes from the clip
        // being full and not from the file running out.
        UseFile(Ramp(12000));
        var clip = Microphone.Start(null, false, 1, 8000)!;
        Assert.Equal((8000, 1, 8000), (clip.Frames, clip.Channels, clip.Frequency));
        Assert.True(Microphone.IsRecording(null));

        AdvanceTo(0.25);
        Assert.Equal(2000, Microphone.GetPosition(null));
        Assert.Equal(1999 / 100000f, clip.Data[1999]);
        // Source frame 2000 would be 0.02, so a zero here shows that nothing was written past the
        // reported position.
        Assert.Equal(0f, clip.Data[2000]);

        AdvanceTo(1.5);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(8000, Microphone.GetPosition(null)); // how much was captured stays readable
        Assert.Equal(7999 / 100000f, clip.Data[7999]);
        Microphone.End(null);
        Assert.Equal(0, Microphone.GetPosition(null));
    }

    [Fact]
    public void A_looping_recording_wraps_and_silence_follows_the_file()
    {
        UseFile(Ramp(10000));
        var clip = Microphone.Start(Microphone.Devices[0], true, 1, 8000)!;
        // 1.25 s is 10000 frames into a clip of 8000: the last 2000 wrap round and replace indices
        // 0 to 1999 with source frames 8000 to 9999.
        AdvanceTo(1.25);
        Assert.True(Microphone.IsRecording(null));
        Assert.Equal(2000, Microphone.GetPosition(null));
        Assert.Equal(8000 / 100000f, clip.Data[0]);
        Assert.Equal(9999 / 100000f, clip.Data[1999]);
        Assert.Equal(2000 / 100000f, clip.Data[2000]); // not yet overwritten

        // 16000 frames are exactly two turns, so the position is 0 again. The file ended at frame
        // 10000, and the silence after it overwrites the first turn's samples from index 2000 on.
        AdvanceTo(2.0);
        Assert.Equal(0, Microphone.GetPosition(null));
        Assert.Equal(0f, clip.Data[2000]); // past the file: silence
        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void The_file_is_mixed_to_mono_and_resampled_to_the_asked_rate()
    {
        const int rate = 44100, frames = 44100;
        var stereo = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float s = (float)Math.Sin(2 * Math.PI * 440 * i / rate);
            // The channels differ so that taking only one of them would fail: their average is
            // (0.9 + 0.1) / 2 = 0.5 of the sine, the amplitude expected below.
            stereo[2 * i] = s * 0.9f;
            stereo[2 * i + 1] = s * 0.1f;
        }
        UseFile(new AudioClip("tone", stereo, 2, rate));
        var clip = Microphone.Start(null, false, 1, 16000)!;
        AdvanceTo(1.0);
        double worst = 0;
        // Keeps the largest error instead of asserting on each sample, so a failure reports how
        // far off the result was. The last ten frames are not compared.
        for (int i = 0; i < 15990; i++) worst = Math.Max(worst, Math.Abs(clip.Data[i] - 0.5 * Math.Sin(2 * Math.PI * 440 * i / 16000.0)));
        Assert.True(worst < 2e-3, $"worst error {worst}");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(8000, 22050)]
    public void A_wav_microphone_reports_the_rates_it_was_given(int min, int max)
    {
        _rt.MicrophoneSource = new WavFileMicrophone(Ramp(10), () => _clock) { MinFrequency = min, MaxFrequency = max };
        Microphone.GetDeviceCaps(null, out int gotMin, out int gotMax);
        Assert.Equal((min, max), (gotMin, gotMax));
        Microphone.GetDeviceCaps("no such device", out gotMin, out gotMax);
        Assert.Equal((0, 0), (gotMin, gotMax));
    }

    /// <summary>
    /// An unknown device, no length, no rate, and a length whose frame count (about 1.03e14) is far
    /// beyond what an int or an array can hold.
    /// </summary>
    public static TheoryData<string?, bool, int, int> Refused => new()
    {
        { "no such device", false, 1, 8000 },
        { null, false, 0, 8000 },
        { null, false, 1, 0 },
        { null, true, int.MaxValue, 48000 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Impossible_starts_give_no_clip(string? device, bool loop, int seconds, int rate)
    {
        // A working microphone is installed, so a null clip can only come from the arguments.
        UseFile(Ramp(100));
        Assert.Null(Microphone.Start(device, loop, seconds, rate));
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void Starting_again_replaces_the_running_recording()
    {
        UseFile(Ramp(20000));
        var first = Microphone.Start(null, true, 2, 8000)!;
        AdvanceTo(0.5);
        var second = Microphone.Start(null, true, 2, 8000)!;
        AdvanceTo(0.75);
        Assert.Equal(2000, Microphone.GetPosition(null));
        // A capture that carried on from where the first one stood would have 0.04 here, source
        // frame 4000.
        Assert.Equal(0f, second.Data[0]); // the file starts over for a new capture
        // The first clip holds source frames 0 to 3999. Frame 0 is itself zero and is not counted,
        // hence the + 1; a higher count would mean the replaced recording was still being filled.
        Assert.Equal(4000, first.Data.ToArray().Count(v => v != 0) + 1);
    }

    private string WriteFile(string name, int rate, int channels, float[] samples)
    {
        var path = Path.Combine(_rt.DataFolder.Path, name);
        // Disposed as the method returns, so the file is finished before the caller opens it.
        using var w = new WavWriter(path, rate, channels, WavSampleFormat.Pcm16);
        w.Write(samples);
        return path;
    }

    /// <summary>The whole-file resampler the streaming one replaced, kept as the reference it must match.</summary>
    private static float[] Reference(float[] mono, int from, int to)
    {
        // The product is taken in double because frames times rate can exceed an int. 12365 frames
        // from 48000 to 1000 Hz give 257.6, cut to 257.
        var output = new float[(long)Math.Floor((double)mono.Length * to / from)];
        double step = (double)from / to;
        int last = mono.Length - 1;
        for (int i = 0; i < output.Length; i++)
        {
            // Computed from i each time, not by adding step repeatedly, so rounding errors do not
            // build up along the file.
            double x = i * step;
            int k = (int)x;
            float t = (float)(x - k);
            float y0 = mono[Math.Max(k - 1, 0)], y1 = mono[Math.Min(k, last)], y2 = mono[Math.Min(k + 1, last)], y3 = mono[Math.Min(k + 2, last)];
            // A Catmull-Rom cubic through y1 and y2: t = 0 gives y1 and t = 1 gives y2. Neighbours
            // beyond either end repeat the edge sample. The result is compared bit for bit, so
            // even reordering this arithmetic can fail the test.
            output[i] = y1 + 0.5f * t * (y2 - y0 + t * (2f * y0 - 5f * y1 + 4f * y2 - y3 + t * (3f * (y1 - y2) + y3 - y0)));
        }
        return output;
    }

    [Theory]
    [InlineData(8000, 44100)]
    [InlineData(44100, 16000)]
    [InlineData(48000, 1000)]
    [InlineData(22050, 22050)]
    public void A_file_played_as_it_is_read_gives_exactly_what_resampling_it_whole_gives(int fileRate, int askedRate)
    {
        // Longer than the reader's blocks, stereo, with a different value in every frame.
        int frames = 3 * 4096 + 77;
        var stereo = new float[frames * 2];
        for (int i = 0; i < stereo.Length; i++) stereo[i] = (float)Math.Sin(i * 0.013) * 0.8f;
        var path = WriteFile("long.wav", fileRate, 2, stereo);
        // Read back rather than taken from the array above, because storing as 16-bit rounds the
        // samples and the stream sees the rounded ones.
        var decoded = WavReader.Read(path).Data.ToArray();
        var mono = Enumerable.Range(0, frames).Select(f => (decoded[2 * f] + decoded[2 * f + 1]) / 2).ToArray();
        var expected = fileRate == askedRate ? mono : Reference(mono, fileRate, askedRate);

        var mic = new WavFileMicrophone(path, () => _clock);
        using var stream = mic.Open(mic.DeviceName, askedRate)!;
        // Set past the end of the file before reading, so all the frames asked for, including 500
        // of silence, are already due and the loop below can finish.
        _clock = (double)(expected.Length + 500) / askedRate;
        var got = new float[expected.Length + 500];
        int n = 0;
        // In uneven pieces, as a capture pulls it.
        for (int piece = 1; n < got.Length; piece = piece * 3 % 1000 + 1) n += stream.Read(got.AsSpan(n, Math.Min(piece, got.Length - n)));
        Assert.True(expected.AsSpan().SequenceEqual(got.AsSpan(0, expected.Length)), "streamed samples differ from the whole-file result");
        Assert.All(got[expected.Length..], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_long_file_at_a_low_rate_plays_in_memory_of_a_fixed_size()
    {
        // Ten minutes at 1 kHz (1.2 MB): resampled whole to 44.1 kHz it would be 26 million floats.
        var path = WriteFile("slow.wav", 1000, 1, Enumerable.Range(0, 600_000).Select(i => (i % 100) / 200f).ToArray());
        var block = new float[4410];
        // Taken before the microphone is built, so opening the file counts towards the limit too;
        // the destination block is already allocated and does not.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var mic = new WavFileMicrophone(path, () => _clock);
        using var stream = mic.Open(mic.DeviceName, 44100)!;
        for (int i = 1; i <= 60; i++)
        {
            // Each step of 0.1 s makes 4410 frames due at 44100 Hz, exactly one block, so each
            // read must come back full.
            _clock = i * 0.1;
            Assert.Equal(block.Length, stream.Read(block));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 512 * 1024, $"{allocated} bytes allocated to play 6 s of a 10-minute file");
        Assert.Contains(block, v => v > 0.25f); // still the file's sound, not silence
    }

    /// <summary>
    /// The rates lie on both sides of the accepted range, with 999 just below its lower end. The
    /// constructor itself must throw, before a stream is opened.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(999)]
    [InlineData(800_000)]
    public void A_file_at_a_rate_no_microphone_has_is_refused_before_any_capture(int rate)
    {
        var path = Path.Combine(_rt.DataFolder.Path, "odd.wav");
        File.WriteAllBytes(path, new WavFixture().Format(1, rate, 16).Data(new byte[50_000]).Build());
        var ex = Assert.Throws<WavFormatException>(() => new WavFileMicrophone(path, () => _clock));
        Assert.Contains($"{rate} Hz is out of range (1000 to 768000 Hz", ex.Message);
    }
}
