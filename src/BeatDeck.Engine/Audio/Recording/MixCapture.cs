namespace BeatDeck.Engine.Audio;

/// <summary>
/// Captures the final output mix. Sits on the listener's object, so it gets every buffer the
/// device gets. The audio thread scales each sample and copies it into pooled blocks, hands full
/// blocks over through a single-producer single-consumer ring and takes empty ones from another;
/// it never allocates, locks or waits. The main thread keeps the pool of empty blocks ahead of need
/// and collects the full ones every frame: into memory until the stop, or, with a sink (the
/// recording's file), handed on at once and reused once written, so memory stays flat.
/// </summary>
public sealed class MixCapture : Component, IAudioTap
{
    /// <summary>
    /// Floats per block: an even count, so blocks hold whole stereo frames, and large enough (128 KB)
    /// that the collector never copies a long recording from generation to generation.
    /// </summary>
    public const int BlockSamples = 32_768;

    /// <summary>Empty blocks kept ready: about ten seconds of 48 kHz stereo, should the main thread stall.</summary>
    public const int PoolAhead = 32;

    private const int RingSize = 256;

    private readonly BlockRing _free = new(RingSize);
    private readonly BlockRing _full = new(RingSize);
    private readonly List<float[]> _taken = new();
    private IMixBlockSink? _sink;
    private long _streamed;

    // Owned by the audio thread while a capture runs, by the main thread otherwise.
    private float[]? _current;
    private int _fill;
    private long _droppedSamples;

    private int _capturing;
    private int _inCallback;
    private float _scale = 32767f * DefaultVolume;
    private float _volume = DefaultVolume;
    private int _channels = 2;
    // The output frame the capture starts on (-1: the next buffer), and the engine that numbers them.
    private long _fromFrame = -1;
    private AudioEngine? _engine;

    public const float DefaultVolume = 0.65f;

    /// <summary>The capture volume; values outside 0 to 1 are ignored.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (!(value >= 0f && value <= 1f)) return;
            _volume = value;
            Volatile.Write(ref _scale, 32767f * value);
        }
    }

    public bool IsCapturing => Volatile.Read(ref _capturing) != 0;

    private bool _keepsTime;

    /// <summary>Samples the audio thread had to drop because no empty block was ready (0 in a healthy run).</summary>
    public long DroppedSamples => Interlocked.Read(ref _droppedSamples);

    /// <summary>Blocks held in memory for the stop (none while a sink takes them).</summary>
    internal int HeldBlocks => _taken.Count;

    /// <summary>
    /// Starts appending from the next output buffer, or from output frame <paramref name="fromFrame"/>
    /// exactly when one is given (what comes before it is not kept); false when a capture already
    /// runs. With a <paramref name="sink"/>, every full block goes to it on the main thread and
    /// nothing is held.
    /// </summary>
    public bool Begin(IMixBlockSink? sink = null, long fromFrame = -1)
    {
        if (IsCapturing) return false;
        if (!_keepsTime)
        {
            // Blocks are collected frame by frame: the window keeps its frames coming while it captures.
            _keepsTime = true;
            Runtime.Current.KeepTimeWhile(this, () => IsCapturing);
        }
        _engine = fromFrame >= 0 ? Runtime.Current.Audio : null;
        Volatile.Write(ref _fromFrame, fromFrame);
        _sink = sink;
        _streamed = 0;
        _taken.Clear();
        while (_full.TryTake(out _)) { }
        TopUp();
        _current = TakeFree();
        _fill = 0;
        Interlocked.Exchange(ref _droppedSamples, 0);
        Interlocked.Exchange(ref _capturing, 1);
        return true;
    }

    /// <summary>
    /// Ends the appending, then collects everything in order. Null when no capture was running.
    /// The blocks are the caller's from here on.
    /// </summary>
    public CapturedMix? End()
    {
        if (Interlocked.Exchange(ref _capturing, 0) == 0) return null;
        // A buffer being appended right now finishes first; the audio thread never waits on us.
        var spin = new SpinWait();
        while (Volatile.Read(ref _inCallback) != 0) spin.SpinOnce(sleep1Threshold: -1);
        Collect();
        long count = (long)_taken.Count * BlockSamples + _streamed;
        var blocks = new List<float[]>(_taken);
        if (_current != null && _fill > 0)
        {
            if (_sink != null) _sink.Append(_current, _fill, _channels);
            else blocks.Add(_current);
            count += _fill;
        }
        _current = null;
        _fill = 0;
        _taken.Clear();
        _sink = null;
        // The pool is only needed while capturing; give its memory back.
        while (_free.TryTake(out _)) { }
        return new CapturedMix(blocks, count, _channels, DroppedSamples);
    }

    protected internal override void Update()
    {
        if (!IsCapturing) return;
        Collect();
        TopUp();
    }

    protected internal override void OnDestroy() => Interlocked.Exchange(ref _capturing, 0);

    private void Collect()
    {
        while (_full.TryTake(out var block))
        {
            if (_sink == null)
            {
                _taken.Add(block!);
                continue;
            }
            _sink.Append(block!, block!.Length, _channels);
            _streamed += block.Length;
        }
    }

    private void TopUp()
    {
        while (_free.Count < PoolAhead)
        {
            // Blocks the sink has written are filled again before any new one is made.
            var block = _sink != null && _sink.TryTakeSpare(out var spare) ? spare : new float[BlockSamples];
            if (!_free.TryPut(block)) break;
        }
    }

    private float[]? TakeFree() => _free.TryTake(out var b) ? b : null;

    /// <summary>Audio thread: appends the buffer, scaled, to the capture.</summary>
    public void OnAudioRead(ReadOnlySpan<float> interleaved, int channels)
    {
        // Full fences on both sides: either End sees us inside, or we see that it ended.
        Interlocked.Exchange(ref _inCallback, 1);
        try
        {
            if (Volatile.Read(ref _capturing) == 0) return;
            _channels = channels;
            long from = Volatile.Read(ref _fromFrame);
            if (from >= 0 && _engine != null && channels > 0)
            {
                long skip = from - _engine.TapFrame;
                if (skip >= interleaved.Length / channels) return;
                if (skip > 0) interleaved = interleaved[(int)(skip * channels)..];
                // Reached: from here on every buffer is kept whole.
                Volatile.Write(ref _fromFrame, -1);
            }
            float scale = Volatile.Read(ref _scale);
            while (interleaved.Length > 0)
            {
                var block = _current;
                if (block == null)
                {
                    block = _current = TakeFree();
                    _fill = 0;
                    if (block == null)
                    {
                        Interlocked.Add(ref _droppedSamples, interleaved.Length);
                        return;
                    }
                }
                int n = Math.Min(interleaved.Length, block.Length - _fill);
                var dst = block.AsSpan(_fill, n);
                for (int i = 0; i < n; i++) dst[i] = interleaved[i] * scale;
                _fill += n;
                interleaved = interleaved[n..];
                if (_fill == block.Length)
                {
                    if (!_full.TryPut(block))
                    {
                        // The main thread has not collected for a long while: this block is kept and written over.
                        Interlocked.Add(ref _droppedSamples, block.Length);
                        _fill = 0;
                        continue;
                    }
                    _current = null;
                    _fill = 0;
                }
            }
        }
        finally
        {
            Volatile.Write(ref _inCallback, 0);
        }
    }

    /// <summary>A fixed ring of block references between one producer and one consumer.</summary>
    private sealed class BlockRing(int size)
    {
        private readonly float[]?[] _slots = new float[]?[size];
        private long _head; // next to take; written by the consumer only
        private long _tail; // next to put; written by the producer only

        public int Count => (int)(Volatile.Read(ref _tail) - Volatile.Read(ref _head));

        public bool TryPut(float[] block)
        {
            long t = _tail;
            if (t - Volatile.Read(ref _head) >= _slots.Length) return false;
            _slots[t % _slots.Length] = block;
            Volatile.Write(ref _tail, t + 1);
            return true;
        }

        public bool TryTake(out float[]? block)
        {
            long h = _head;
            if (h == Volatile.Read(ref _tail))
            {
                block = null;
                return false;
            }
            long i = h % _slots.Length;
            block = _slots[i];
            _slots[i] = null;
            Volatile.Write(ref _head, h + 1);
            return true;
        }
    }
}

/// <summary>A finished mix capture: <see cref="Count"/> scaled samples, interleaved, in order across the blocks (none when a sink took them).</summary>
public sealed record CapturedMix(IReadOnlyList<float[]> Blocks, long Count, int Channels, long DroppedSamples);
