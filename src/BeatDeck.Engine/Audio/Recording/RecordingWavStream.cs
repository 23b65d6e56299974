using System.Buffers.Binary;
using System.Collections.Concurrent;
using BeatDeck.Engine.Storage;

namespace BeatDeck.Engine.Audio;

/// <summary>Takes a mix capture's full blocks as they come and gives emptied ones back for reuse.</summary>
public interface IMixBlockSink
{
    /// <summary>Main thread: the first <paramref name="count"/> samples of <paramref name="block"/>, interleaved in <paramref name="channels"/>; the block is the sink's until it gives it back.</summary>
    void Append(float[] block, int count, int channels);

    /// <summary>A block the sink is done with, to fill again.</summary>
    bool TryTakeSpare(out float[] block);
}

/// <summary>
/// A recording (the mix, or the microphone) written to its ".part" file while it records, so
/// memory stays flat however long it runs: blocks are converted to 16-bit PCM and appended on a
/// writer thread of its own, then handed back for reuse. After each block the header is patched to
/// what is on disk, so a take cut short by a kill is still a WAV file of all written before it. The
/// stop patches the header, syncs the file, renames it into place and syncs the folder. A WAV file's sizes are 32 bits: at the limit the stream takes no more and
/// says so (<see cref="ReachedLimit"/>), so the recorder can stop and keep all that fits; a write
/// that fails (a full disk) likewise stops the stream and keeps what was written before it.
/// </summary>
public sealed class RecordingWavStream : IMixBlockSink
{
    /// <summary>The most sample bytes a WAV file's 32-bit sizes can describe, with the 44-byte header.</summary>
    public const long MaxDataBytes = uint.MaxValue - RecordingWav.HeaderBytes;

    private readonly string _path;
    private readonly string _partial;
    private readonly Stream _file;
    private readonly int _rate;
    private readonly long _maxDataBytes;
    private readonly BlockingCollection<(float[] Block, int Count, int Channels)> _queue = new();
    private readonly ConcurrentQueue<float[]> _spare = new();
    private readonly Task _writer;
    private long _dataBytes;
    private int _full;
    private Exception? _error;
    private int _headerChannels = 2;
    // Position within a frame, carried across blocks (a frame of more than two channels can straddle two).
    private int _channel;
    private bool _finished;

    private RecordingWavStream(string path, int rate, long maxDataBytes, Func<string, Stream>? open)
    {
        _path = path;
        _partial = path + RecordingWav.PartialSuffix;
        _rate = rate;
        _maxDataBytes = maxDataBytes;
        _file = open != null ? open(_partial) : SafeFile.CreateNew(_partial);
        try
        {
            _file.Write(new byte[RecordingWav.HeaderBytes]);
        }
        catch
        {
            _file.Dispose();
            try { File.Delete(_partial); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        _writer = Task.Factory.StartNew(WriteLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>
    /// Creates "<paramref name="path"/>.part" (new and exclusive; through <paramref name="open"/>
    /// when given) and starts the writer. Throws what the file system throws; nothing is left
    /// behind then.
    /// </summary>
    public static RecordingWavStream Create(string path, int sampleRate, long maxDataBytes = MaxDataBytes, Func<string, Stream>? open = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        return new RecordingWavStream(path, sampleRate, Math.Min(maxDataBytes, MaxDataBytes), open);
    }

    /// <summary>The file the recording lands in when it is complete.</summary>
    public string Path => _path;

    /// <summary>True once the file holds all a WAV file can: later blocks are not written.</summary>
    public bool ReachedLimit => Volatile.Read(ref _full) != 0;

    /// <summary>What a write failed with (later blocks are not written), or null.</summary>
    public Exception? Error => Volatile.Read(ref _error);

    /// <summary>Sample bytes written so far.</summary>
    public long DataBytes => Interlocked.Read(ref _dataBytes);

    /// <summary>Blocks handed over and not yet written and handed back.</summary>
    public int Queued => Volatile.Read(ref _queued);

    private int _queued;

    public void Append(float[] block, int count, int channels)
    {
        if (_queue.IsAddingCompleted) return;
        Interlocked.Increment(ref _queued);
        _queue.Add((block, count, channels));
    }

    public bool TryTakeSpare(out float[] block) => _spare.TryDequeue(out block!);

    private void WriteLoop()
    {
        var bytes = new byte[MixCapture.BlockSamples * 2];
        var header = new byte[RecordingWav.HeaderBytes];
        foreach (var (block, count, sourceChannels) in _queue.GetConsumingEnumerable())
        {
            if (Volatile.Read(ref _full) == 0 && Error == null)
            {
                try
                {
                    Write(block, count, Math.Max(1, sourceChannels), bytes);
                    PatchHeader(header);
                }
                catch (Exception ex)
                {
                    Volatile.Write(ref _error, ex);
                }
            }
            _spare.Enqueue(block);
            Interlocked.Decrement(ref _queued);
        }
    }

    private void Write(float[] block, int count, int sourceChannels, byte[] bytes)
    {
        int channels = RecordingWav.HeaderChannels(sourceChannels);
        _headerChannels = channels;
        int frameBytes = 2 * channels;
        // Whole frames only, up to the limit.
        long room = (_maxDataBytes - _dataBytes) / frameBytes * frameBytes;
        int b = 0;
        for (int i = 0; i < count; i++)
        {
            // Frames of more than two channels keep their first two.
            if (_channel < channels)
            {
                if (b + 2 > room)
                {
                    Volatile.Write(ref _full, 1);
                    break;
                }
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(b), RecordingWav.ToPcm16(block[i]));
                b += 2;
            }
            if (++_channel == sourceChannels) _channel = 0;
        }
        // A frame cut by the limit is not written in part.
        b -= b % frameBytes;
        _file.Write(bytes, 0, b);
        Interlocked.Add(ref _dataBytes, b);
        if (_dataBytes + frameBytes > _maxDataBytes) Volatile.Write(ref _full, 1);
    }

    // The header as the file stands, written in place; the next block goes on at the end.
    private void PatchHeader(byte[] header)
    {
        long end = _file.Position;
        WavWriter.WriteHeader(header, _rate, _headerChannels, WavSampleFormat.Pcm16, _dataBytes);
        _file.Position = 0;
        _file.Write(header);
        _file.Position = end;
    }

    /// <summary>
    /// Writes what is still queued, then the header, syncs the file, renames it over the recording's
    /// name (never over a link) and syncs the folder. Blocks until done; call it on a worker. Throws
    /// what failed, the ".part" file removed; a write that failed while recording is not thrown:
    /// what was written before it is kept (see <see cref="Error"/>).
    /// </summary>
    public void Complete()
    {
        if (_finished) throw new InvalidOperationException("the recording's file is already finished");
        _finished = true;
        _queue.CompleteAdding();
        _writer.Wait();
        try
        {
            using (_file)
            {
                Span<byte> header = stackalloc byte[RecordingWav.HeaderBytes];
                WavWriter.WriteHeader(header, _rate, _headerChannels, WavSampleFormat.Pcm16, _dataBytes);
                // A failed write may have left part of a block: the header's size is what counts.
                _file.SetLength(RecordingWav.HeaderBytes + _dataBytes);
                _file.Position = 0;
                _file.Write(header);
                if (_file is FileStream fs) fs.Flush(flushToDisk: true);
                else _file.Flush();
            }
            SafeFile.MoveIntoPlace(_partial, _path);
        }
        catch
        {
            try { File.Delete(_partial); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Makes a take's ".part" file that a kill or a crash left behind whole and renames it to
    /// <paramref name="path"/>: the header written after each block says its format, and every
    /// whole frame in the file is kept (the last block may have landed after the last header).
    /// Returns the seconds kept, or 0 (the file untouched) when it is no such file: a link, a header
    /// never written, no whole frame. Throws what the file system throws.
    /// </summary>
    public static double Recover(string partial, string path)
    {
        if (SafeFile.IsLink(partial) || SafeFile.KindOf(partial) != FileKind.Regular) return 0;
        double seconds;
        using (var fs = new FileStream(partial, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Span<byte> h = stackalloc byte[RecordingWav.HeaderBytes];
            if (fs.Length <= h.Length) return 0;
            fs.ReadExactly(h);
            int channels = BinaryPrimitives.ReadInt16LittleEndian(h[22..]);
            int rate = BinaryPrimitives.ReadInt32LittleEndian(h[24..]);
            bool ours = h[..4].SequenceEqual("RIFF"u8) && h[8..16].SequenceEqual("WAVEfmt "u8) && h[36..40].SequenceEqual("data"u8)
                && BinaryPrimitives.ReadInt32LittleEndian(h[16..]) == 16 && BinaryPrimitives.ReadInt16LittleEndian(h[20..]) == 1
                && channels is 1 or 2 && rate > 0 && BinaryPrimitives.ReadInt16LittleEndian(h[34..]) == 16;
            if (!ours) return 0;
            int frameBytes = 2 * channels;
            long data = Math.Min(fs.Length - h.Length, MaxDataBytes) / frameBytes * frameBytes;
            if (data == 0) return 0;
            WavWriter.WriteHeader(h, rate, channels, WavSampleFormat.Pcm16, data);
            fs.SetLength(h.Length + data);
            fs.Position = 0;
            fs.Write(h);
            fs.Flush(flushToDisk: true);
            seconds = (double)(data / frameBytes) / rate;
        }
        SafeFile.MoveIntoPlace(partial, path);
        return seconds;
    }

    /// <summary>Stops the writer and removes the ".part" file: nothing was recorded.</summary>
    public void Abandon()
    {
        if (_finished) return;
        _finished = true;
        _queue.CompleteAdding();
        _writer.Wait();
        _file.Dispose();
        try { File.Delete(_partial); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
