using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.Engine.Audio;

/// <summary>A mix recording written to its file as it records: the same file as a save at the stop, flat memory, and a stop at the WAV size limit that keeps what fits.</summary>
public sealed class RecordingStreamTests : IDisposable
{
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "bd-stream-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static float[][] Blocks(int count, int size)
    {
        var blocks = new float[count][];
        for (int b = 0; b < count; b++)
        {
            blocks[b] = new float[size];
            for (int i = 0; i < size; i++) blocks[b][i] = (float)Math.Sin((b * size + i) * 0.001) * 30000f;
        }
        return blocks;
    }

    [Theory]
    [InlineData(2, 5, 32_768, 1000)]
    [InlineData(6, 3, 32_768, 20_000)] // frames of six channels straddle the blocks
    [InlineData(1, 4, 1_000, 999)]
    public void What_it_writes_as_it_records_is_the_file_a_save_at_the_stop_writes(int channels, int count, int size, int lastCount)
    {
        var blocks = Blocks(count, size);
        string streamed = Path.Combine(_dir, "Audio Recording.wav"), saved = Path.Combine(_dir, "saved.wav");
        var stream = RecordingWavStream.Create(streamed, 48_000);
        for (int b = 0; b < count; b++) stream.Append(blocks[b], b == count - 1 ? lastCount : size, channels);
        Assert.True(File.Exists(streamed + RecordingWav.PartialSuffix));
        Assert.False(File.Exists(streamed));
        stream.Complete();
        RecordingWav.Write(saved, 48_000, channels, blocks, (long)(count - 1) * size + lastCount, 1f);
        Assert.Equal(File.ReadAllBytes(saved), File.ReadAllBytes(streamed));
        Assert.False(File.Exists(streamed + RecordingWav.PartialSuffix));
    }

    [Fact]
    public void At_the_size_limit_it_takes_no_more_and_keeps_every_whole_frame_that_fits()
    {
        string path = Path.Combine(_dir, "Audio Recording.wav");
        // Room for 1000.5 stereo frames: the half frame is not written.
        var stream = RecordingWavStream.Create(path, 48_000, maxDataBytes: 4002);
        var blocks = Blocks(3, 1000);
        foreach (var b in blocks) stream.Append(b, b.Length, 2);
        stream.Complete();
        Assert.True(stream.ReachedLimit);
        var pcm = File.ReadAllBytes(path);
        Assert.Equal(44 + 4000, pcm.Length);
        Assert.Equal(4000u, BitConverter.ToUInt32(pcm, 40));
        Assert.Equal(RecordingWav.ToPcm16(blocks[1][999]), BitConverter.ToInt16(pcm, 44 + 3998));
    }

    [Fact]
    public void A_recording_with_nothing_in_it_leaves_no_file()
    {
        string path = Path.Combine(_dir, "Audio Recording.wav");
        RecordingWavStream.Create(path, 48_000).Abandon();
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    /// <summary>Gives each block back at once and counts the distinct blocks it was ever handed.</summary>
    private sealed class CountingSink : IMixBlockSink
    {
        public readonly HashSet<float[]> Seen = new(ReferenceEqualityComparer.Instance);
        private readonly Queue<float[]> _spare = new();
        public long Samples;

        public void Append(float[] block, int count, int channels)
        {
            Seen.Add(block);
            Samples += count;
            _spare.Enqueue(block);
        }

        public bool TryTakeSpare(out float[] block) => _spare.TryDequeue(out block!);
    }

    [Fact]
    public void A_capture_with_a_sink_holds_nothing_and_reuses_its_blocks_however_long_it_runs()
    {
        using var rig = AudioTest.Open();
        var ear = new SceneObject("AudioListener");
        ear.AddComponent<AudioListener>();
        var capture = ear.AddComponent<MixCapture>();
        rig.Rt.Frame(1 / 60f);
        var sink = new CountingSink();
        Assert.True(capture.Begin(sink));
        var buffer = new float[1600];
        // Ten minutes of 48 kHz stereo, 800 frames a frame.
        for (int f = 0; f < 36_000; f++)
        {
            capture.OnAudioRead(buffer, 2);
            rig.Rt.Frame(1 / 60f);
            Assert.Equal(0, capture.HeldBlocks);
        }
        var mix = capture.End()!;
        Assert.Equal(36_000L * 1600, mix.Count);
        Assert.Equal(mix.Count, sink.Samples);
        Assert.Empty(mix.Blocks);
        // 879 blocks' worth went through about as many blocks as the pool keeps ahead.
        Assert.InRange(sink.Seen.Count, 1, MixCapture.PoolAhead + 2);
    }
}
