using System.Buffers.Binary;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>
/// A microphone take streamed to its file as 16-bit while it records: the same file a capture held
/// whole and saved at the stop writes, its length limit, a disk that fills mid-take, and a header
/// that matches what is on disk while it records.
/// </summary>
public sealed class MicCaptureTests : IDisposable
{
    private const float Scale = 32767f * 0.65f;
    private readonly Runtime _rt;
    private readonly MemoryLogSink _log = new();
    private double _clock;

    public MicCaptureTests()
    {
        var logger = new Logger();
        logger.AddSink(_log);
        _rt = new Runtime(new RuntimeOptions { DataFolder = Directory.CreateTempSubdirectory("bd-miccap").FullName, Logger = logger });
        _rt.MakeCurrent();
    }

    public void Dispose()
    {
        string folder = _rt.DataFolder.Path;
        _rt.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string At(string name) => Path.Combine(_rt.DataFolder.Path, name);

    /// <summary>A voice that tells every frame apart, loud enough to reach full scale and clip there.</summary>
    private static AudioClip Voice(int rate, double seconds)
    {
        var d = new float[(int)(rate * seconds)];
        for (int i = 0; i < d.Length; i++) d[i] = (float)(Math.Sin(i * 0.0071) * Math.Min(1.8, 0.2 + 1.6 * i / rate)) + (i % 3 - 1) * 1e-4f;
        return new AudioClip("voice", d, 1, rate);
    }

    // At the voice's own rate unless told: the device's highest rate is the one a take uses.
    private void UseMic(AudioClip voice, int maxRate = 0) =>
        _rt.MicrophoneSource = new WavFileMicrophone(voice, () => _clock) { MaxFrequency = maxRate > 0 ? maxRate : voice.Frequency };

    // Uneven steps, as frames come: the pump hands the take pieces of every size.
    private void Play(double seconds)
    {
        double end = _clock + seconds;
        for (int k = 0; _clock < end; k++)
        {
            _clock = Math.Min(end, _clock + (k % 3 == 0 ? 0.031 : 0.0137));
            _rt.Frame(1 / 60f);
        }
    }

    private RecordingWavStream? _stream;

    private IMixBlockSink Open(string path, int rate, Func<string, Stream>? open = null) =>
        _stream = RecordingWavStream.Create(path, rate, open: open);

    private static short[] Pcm(byte[] file)
    {
        var s = new short[(file.Length - 44) / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + 2 * i));
        return s;
    }

    [Theory]
    [InlineData(48_000, 48_000, 3.3)]  // several blocks, the last part-filled
    [InlineData(8_000, 44_100, 1.7)]   // resampled on the way in
    [InlineData(22_050, 22_050, 0.2)]  // less than one block
    public void A_streamed_take_is_the_file_a_whole_capture_saved_at_the_stop_writes(int fileRate, int maxRate, double seconds)
    {
        var voice = Voice(fileRate, seconds + 1);
        UseMic(voice, maxRate);
        int rate = maxRate;
        // The take as it was made before: the whole capture in a clip, saved once stopped.
        _clock = 0;
        var clip = Microphone.Start(null, false, 20, rate)!;
        Play(seconds);
        int frames = Microphone.GetPosition(null);
        Microphone.End(null);
        RecordingWav.Write(At("held.wav"), new AudioClip("held", clip.Data[..frames].ToArray(), 1, rate), Scale);

        _clock = 0;
        var mic = new MicCapture();
        Assert.True(mic.Begin(20, r => Open(At("Mic Recording.wav"), r), Scale));
        Assert.Equal(rate, mic.Frequency);
        Play(seconds);
        Assert.Equal(frames, mic.End());
        _stream!.Complete();
        Assert.Equal(File.ReadAllBytes(At("held.wav")), File.ReadAllBytes(At("Mic Recording.wav")));
        if (seconds > 1) Assert.Contains(Pcm(File.ReadAllBytes(At("held.wav"))), s => s == short.MaxValue);
    }

    [Fact]
    public void Stopped_and_started_again_each_take_has_its_own_file_from_its_own_start_and_none_is_cut_short()
    {
        const int rate = 16_000;
        var voice = Voice(rate, 4);
        UseMic(voice);
        var mic = new MicCapture();
        var streams = new List<RecordingWavStream>();
        long[] kept = new long[3];
        double[] lengths = [1.3, 0.01, 2.1];
        for (int t = 0; t < 3; t++)
        {
            Assert.True(mic.Begin(10, r => Open(At($"take{t}.wav"), r), Scale));
            Assert.False(mic.Begin(10, r => Open(At("never.wav"), r), Scale));
            streams.Add(_stream!);
            Play(lengths[t]);
            kept[t] = mic.End();
            Assert.False(mic.IsCapturing);
        }
        foreach (var s in streams) s.Complete();
        Assert.Contains("Microphone recording is already running", _log.Lines);
        Assert.False(File.Exists(At("never.wav.part")));
        var mono = voice.Data.ToArray();
        for (int t = 0; t < 3; t++)
        {
            var pcm = Pcm(File.ReadAllBytes(At($"take{t}.wav")));
            Assert.Equal(kept[t], pcm.Length);
            Assert.InRange(pcm.Length, (int)(lengths[t] * rate) - 2, (int)(lengths[t] * rate) + 2);
            // Each capture hears the microphone from its own start: nothing of the take before it.
            for (int i = 0; i < pcm.Length; i++) Assert.Equal(RecordingWav.ToPcm16(mono[i] * Scale), pcm[i]);
        }
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.37)] // a count-in: the device opens now, the take starts that far on
    public void At_its_limit_a_take_stops_with_exactly_its_length_from_its_first_frame(double countIn)
    {
        const int rate = 8_000;
        var voice = Voice(rate, 5);
        UseMic(voice, rate);
        long from = countIn > 0 ? _rt.Audio.FramesRendered + (long)Math.Round(countIn * _rt.Audio.SampleRate) : -1;
        var mic = new MicCapture();
        Assert.True(mic.Begin(2, r => Open(At("Mic Recording.wav"), r), Scale, from));
        Play(1.9 + countIn);
        Assert.False(mic.ReachedLimit);
        Play(1.0);
        Assert.True(mic.ReachedLimit);
        Assert.Equal(2 * rate, mic.Position);
        Play(0.5);
        Assert.Equal(2 * rate, mic.End());
        _stream!.Complete();
        var pcm = Pcm(File.ReadAllBytes(At("Mic Recording.wav")));
        int skip = (int)Math.Round(countIn * rate);
        Assert.Equal(2 * rate, pcm.Length);
        for (int i = 0; i < pcm.Length; i++) Assert.Equal(RecordingWav.ToPcm16(voice.Data[skip + i] * Scale), pcm[i]);
    }

    [Fact]
    public void While_it_records_the_file_on_disk_is_a_wav_of_all_written_so_far()
    {
        const int rate = 48_000;
        UseMic(Voice(rate, 3));
        var mic = new MicCapture();
        string part = At("Mic Recording.wav") + RecordingWav.PartialSuffix;
        // Opened so that this test can read it while it is written, as a killed app would leave it.
        Assert.True(mic.Begin(10, r => Open(At("Mic Recording.wav"), r, p => new FileStream(p, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read)), Scale));
        Play(2.2);
        SpinWait.SpinUntil(() => _stream!.Queued == 0 && _stream.DataBytes >= 3 * MixCapture.BlockSamples * 2, 10_000);
        byte[] now;
        using (var f = new FileStream(part, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            now = new byte[f.Length];
            f.ReadExactly(now);
        }
        Assert.Equal(3 * MixCapture.BlockSamples * 2 + 44, now.Length);
        Assert.Equal(("RIFF", "WAVE"), (System.Text.Encoding.ASCII.GetString(now, 0, 4), System.Text.Encoding.ASCII.GetString(now, 8, 4)));
        Assert.Equal((uint)(now.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(now.AsSpan(4)));
        Assert.Equal((uint)(now.Length - 44), BinaryPrimitives.ReadUInt32LittleEndian(now.AsSpan(40)));
        Assert.Equal((1, rate), (BinaryPrimitives.ReadInt16LittleEndian(now.AsSpan(22)), BinaryPrimitives.ReadInt32LittleEndian(now.AsSpan(24))));
        mic.End();
        _stream!.Complete();
        var whole = File.ReadAllBytes(At("Mic Recording.wav"));
        Assert.Equal(now.AsSpan(44).ToArray(), whole.AsSpan(44, now.Length - 44).ToArray());
    }

    [Fact]
    public void A_disk_that_fills_mid_take_keeps_every_block_written_before_and_says_why()
    {
        const int rate = 48_000;
        var voice = Voice(rate, 4);
        UseMic(voice);
        var mic = new MicCapture();
        // Room for the header and two and a half blocks.
        long room = 44 + 5 * MixCapture.BlockSamples;
        Assert.True(mic.Begin(10, r => Open(At("Mic Recording.wav"), r, p => new SmallDisk(p, room)), Scale));
        Play(3);
        mic.End();
        var stream = _stream!;
        stream.Complete();
        Assert.Contains("No space left on device", stream.Error!.Message);
        var file = File.ReadAllBytes(At("Mic Recording.wav"));
        Assert.Equal(44 + 2 * MixCapture.BlockSamples * 2, file.Length);
        Assert.Equal((uint)(file.Length - 44), BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(40)));
        var pcm = Pcm(file);
        for (int i = 0; i < pcm.Length; i++) Assert.Equal(RecordingWav.ToPcm16(voice.Data[i] * Scale), pcm[i]);
        Assert.False(File.Exists(At("Mic Recording.wav") + RecordingWav.PartialSuffix));
    }

    /// <summary>A device whose buffer overflowed: it reports the frames it had to drop.</summary>
    private sealed class LossyMicrophone(WavFileMicrophone inner, long dropped) : IMicrophoneSource
    {
        public string[] Devices => inner.Devices;
        public string? DefaultDevice => inner.DefaultDevice;
        public void GetDeviceCaps(string device, out int minFreq, out int maxFreq) => inner.GetDeviceCaps(device, out minFreq, out maxFreq);
        public IMicrophoneStream? Open(string device, int frequency) => inner.Open(device, frequency) is { } s ? new Stream(s, dropped) : null;

        private sealed class Stream(IMicrophoneStream inner, long dropped) : IMicrophoneStream
        {
            public int Read(Span<float> destination) => inner.Read(destination);
            public long Dropped => dropped;
            public void Dispose() => inner.Dispose();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2_940)]
    public void Frames_the_device_dropped_while_the_app_fell_behind_are_counted_in_the_log(long dropped)
    {
        _rt.MicrophoneSource = new LossyMicrophone(new WavFileMicrophone(Voice(8_000, 2), () => _clock) { MaxFrequency = 8_000 }, dropped);
        var mic = new MicCapture();
        Assert.True(mic.Begin(10, r => Open(At("Mic Recording.wav"), r), Scale));
        Play(1);
        mic.End();
        _stream!.Complete();
        string[] expected = dropped > 0 ? [$"Microphone recording: {dropped} frames could not be kept"] : [];
        Assert.Equal(expected, _log.Lines.Where(l => l.Contains("could not be kept")));
    }

    [Fact]
    public void Once_the_file_hands_its_blocks_back_the_take_allocates_nothing_as_it_records()
    {
        const int rate = 48_000;
        UseMic(Voice(rate, 2));
        var mic = new MicCapture();
        Assert.True(mic.Begin(3600, r => Open(At("Mic Recording.wav"), r), Scale));
        // Blocks out and back, so a spare is always waiting when one fills, for long enough that
        // the runtime has put in its optimised code (its own work allocates on this thread).
        var warm = System.Diagnostics.Stopwatch.StartNew();
        for (int k = 0; k < 10 || warm.ElapsedMilliseconds < 400; k++)
        {
            Pump(0.1);
            SpinWait.SpinUntil(() => _stream!.Queued == 0, 10_000);
        }
        long bytes = 0, from = mic.Position;
        var per = new List<long>();
        for (int k = 0; k < 20; k++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Pump(0.4);
            per.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            bytes += per[^1];
            SpinWait.SpinUntil(() => _stream!.Queued == 0, 10_000);
        }
        // Every round took its frames in.
        Assert.InRange(mic.Position - from, 20 * 0.4 * rate - 2, 20 * 0.4 * rate + 2);
        Assert.True(bytes == 0, string.Join(",", per));
        mic.End();
        _stream!.Complete();
    }

    // The device's frames pumped into the take as a frame would, without the rest of the frame.
    private void Pump(double seconds)
    {
        double end = _clock + seconds;
        while (_clock < end)
        {
            _clock = Math.Min(end, _clock + 1 / 60.0);
            Microphone.GetPosition(null);
        }
    }
}

/// <summary>
/// A file on a small disk: a write that does not fit writes what does and fails as the system's
/// does; writing over what is already there (a header) still works, as it does on a real disk.
/// </summary>
internal sealed class SmallDisk(string path, long room) : Stream
{
    private readonly FileStream _inner = BeatDeck.Engine.Storage.SafeFile.CreateNew(path, bufferSize: 0);

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        long fits = Math.Max(0, room - _inner.Position);
        if (buffer.Length <= fits)
        {
            _inner.Write(buffer);
            return;
        }
        _inner.Write(buffer[..(int)fits]);
        throw new IOException($"No space left on device : '{_inner.Name}'", 28 /* ENOSPC */);
    }

    public override bool CanRead => false;
    public override bool CanSeek => true;
    public override bool CanWrite => true;
    public override long Length => _inner.Length;
    public override long Position { get => _inner.Position; set => _inner.Position = value; }
    public override void Flush() => _inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => _inner.Seek(offset, origin);
    public override void SetLength(long value) => _inner.SetLength(value);

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
