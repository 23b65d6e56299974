namespace BeatDeck.Desktop.Audio;

/// <summary>
/// Single-producer, single-consumer ring of floats: the audio thread writes, the main thread reads,
/// no locks and no allocation after construction. When the reader falls behind, new samples are
/// dropped (and counted) rather than overwriting what the reader is about to take.
/// </summary>
internal sealed class SpscFloatRing
{
    private readonly float[] _buffer;
    private readonly int _mask;
    private long _written; // only the producer writes it
    private long _read;    // only the consumer writes it
    private long _dropped;

    public SpscFloatRing(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo < 2 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo));
        _buffer = new float[capacityPowerOfTwo];
        _mask = capacityPowerOfTwo - 1;
    }

    public int Capacity => _buffer.Length;

    public long Dropped => Volatile.Read(ref _dropped);

    public int Count => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>Producer side. Returns how many samples were stored.</summary>
    public int Write(ReadOnlySpan<float> source)
    {
        long w = _written;
        long r = Volatile.Read(ref _read);
        int free = _buffer.Length - (int)(w - r);
        int n = Math.Min(free, source.Length);
        for (int i = 0; i < n; i++) _buffer[(int)((w + i) & _mask)] = source[i];
        Volatile.Write(ref _written, w + n);
        if (n < source.Length) Interlocked.Add(ref _dropped, source.Length - n);
        return n;
    }

    /// <summary>Consumer side. Returns how many samples were taken.</summary>
    public int Read(Span<float> destination)
    {
        long r = _read;
        long w = Volatile.Read(ref _written);
        int n = (int)Math.Min(w - r, destination.Length);
        for (int i = 0; i < n; i++) destination[i] = _buffer[(int)((r + i) & _mask)];
        Volatile.Write(ref _read, r + n);
        return n;
    }

    /// <summary>Consumer side: forgets everything waiting.</summary>
    public void Clear() => Volatile.Write(ref _read, Volatile.Read(ref _written));
}
