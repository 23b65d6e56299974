using System.Runtime.Intrinsics;
namespace BeatDeck.Engine.Audio;

/// <summary>
/// A block of float PCM samples (−1 to 1), interleaved frame by frame. Data may be changed after
/// creation (a microphone clip fills as audio arrives), so readers on the audio thread see the
/// array as it is; writes are whole-sample stores. A lean clip (<see cref="FromPcm16"/>) holds only
/// 16-bit samples, half the memory; its floats are made the first time something asks for them.
/// </summary>
public sealed class AudioClip
{
    private float[]? _data;

    public AudioClip(string name, int frames, int channels, int frequency)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        Frames = frames;
        Channels = channels;
        Frequency = frequency;
        _data = new float[(long)frames * channels];
    }

    /// <summary>Wraps an existing interleaved buffer (its length must be a whole number of frames).</summary>
    public AudioClip(string name, float[] interleaved, int channels, int frequency)
        : this(name, interleaved.Length, channels, frequency, nameof(interleaved))
    {
        _data = interleaved;
    }

    private AudioClip(string name, short[] interleaved, int channels, int frequency)
        : this(name, interleaved.Length, channels, frequency, nameof(interleaved))
    {
        _pcm16 = interleaved;
        SixteenBit = true;
    }

    /// <summary>A clip over <paramref name="samples"/> interleaved samples held by the caller.</summary>
    private AudioClip(string name, int samples, int channels, int frequency, string argument)
    {
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (samples % channels != 0) throw new ArgumentException("not a whole number of frames", argument);
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Frames = samples / channels;
    }

    public static AudioClip Create(string name, int frames, int channels, int frequency) => new(name, frames, channels, frequency);

    /// <summary>A lean clip of 16-bit samples (full scale 32768), interleaved.</summary>
    public static AudioClip FromPcm16(string name, short[] interleaved, int channels, int frequency) => new(name, interleaved, channels, frequency);

    /// <summary>A lean copy of <paramref name="clip"/>: its samples rounded to 16 bits and held only so.</summary>
    public static AudioClip Lean(AudioClip clip) =>
        Volatile.Read(ref clip._data) == null && clip.SixteenBit ? clip : new(clip.Name, ToPcm16(clip.Floats()), clip.Channels, clip.Frequency);

    /// <summary>Bytes of samples the clip holds now: its floats, its 16-bit copy, or both.</summary>
    public long SampleBytes => (Volatile.Read(ref _data)?.LongLength ?? 0) * sizeof(float) + (Volatile.Read(ref _pcm16)?.LongLength ?? 0) * sizeof(short);

    /// <summary>The float samples, made from the 16-bit ones on first use in a lean clip (whoever asks first wins).</summary>
    private float[] Floats()
    {
        var d = Volatile.Read(ref _data);
        if (d != null) return d;
        var pcm = Volatile.Read(ref _pcm16) ?? Array.Empty<short>();
        d = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) d[i] = pcm[i] * (1f / 32768);
        return Interlocked.CompareExchange(ref _data, d, null) ?? d;
    }

    /// <summary>Main thread: makes the floats of a lean clip before a voice needs them (a pitch of its own).</summary>
    internal void EnsureFloats() => Floats();

    /// <summary>The floats if they exist (the audio thread never makes them).</summary>
    internal float[]? FloatsIfMade => Volatile.Read(ref _data);

    public string Name { get; set; }

    /// <summary>The content path and timing the clip was loaded from; null for a clip made otherwise.</summary>
    public ClipSource? Source { get; set; }

    /// <summary>Number of sample frames.</summary>
    public int Frames { get; }

    public int Channels { get; }

    /// <summary>Sampling rate in Hz.</summary>
    public int Frequency { get; }

    public float Length => Frames / (float)Frequency;

    /// <summary>The samples themselves, interleaved; the audio thread reads this array.</summary>
    internal float[] Samples => Floats();

    /// <summary>Filled while it plays (a microphone's clip): the engine reads it as it is, never a converted copy.</summary>
    internal bool Live { get; set; }

    private AudioClip? _playback;
    private short[]? _pcm16;

    /// <summary>
    /// 16-bit material (the library's items are): the engine plays it from a 16-bit copy, which
    /// reads half the memory of the floats. The float samples stay as they are for everything else.
    /// </summary>
    public bool SixteenBit { get; set; }

    /// <summary>The 16-bit playback copy, once <see cref="PreparePlayback"/> made it.</summary>
    internal short[]? Pcm16 => Volatile.Read(ref _pcm16);

    /// <summary>
    /// Main thread, before the clip goes to a voice: makes the copy at the engine's rate once (the
    /// windowed-sinc converter), so the voice plays at unity. Live clips and clips already at the
    /// rate are played as they are.
    /// </summary>
    internal void PreparePlayback(int rate)
    {
        if (Live || Frames == 0) return;
        if (Frequency == rate)
        {
            if (SixteenBit && Volatile.Read(ref _pcm16) == null) Volatile.Write(ref _pcm16, ToPcm16(Floats()));
            return;
        }
        var p = Volatile.Read(ref _playback);
        if (p != null && p.Frequency == rate) return;
        var copy = SampleRateConverter.To(this, rate);
        copy.SixteenBit = SixteenBit;
        copy.PreparePlayback(rate);
        Volatile.Write(ref _playback, copy);
    }

    /// <summary>Takes <paramref name="copy"/>, already at its rate, as the clip's playback copy.</summary>
    internal void KeepPlayback(AudioClip copy) => Volatile.Write(ref _playback, copy);

    private static short[] ToPcm16(float[] x)
    {
        var o = new short[x.Length];
        ToPcm16(x, o, x.Length);
        return o;
    }

    /// <summary>The 16-bit form of the first <paramref name="count"/> samples, as a lean clip holds them.</summary>
    public static void ToPcm16(ReadOnlySpan<float> x, Span<short> o, int count)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // The same rounding (to nearest, ties to even) and clamp as one sample at a time.
            var scale = Vector256.Create(32768f);
            var lo = Vector256.Create(-32768f);
            var hi = Vector256.Create(32767f);
            for (; i + 16 <= count; i += 16)
            {
                var a = Vector256.ConvertToInt32(Vector256.Min(Vector256.Max(Vector256.Round(Vector256.Create(x.Slice(i, 8)) * scale), lo), hi));
                var b = Vector256.ConvertToInt32(Vector256.Min(Vector256.Max(Vector256.Round(Vector256.Create(x.Slice(i + 8, 8)) * scale), lo), hi));
                Vector256.Narrow(a, b).CopyTo(o.Slice(i, 16));
            }
        }
        for (; i < count; i++) o[i] = (short)Math.Clamp(MathF.Round(x[i] * 32768f), -32768f, 32767f);
    }

    /// <summary>What a voice at <paramref name="rate"/> plays: the converted copy when one is ready, else the clip itself.</summary>
    internal AudioClip PlaybackAt(int rate)
    {
        var p = Volatile.Read(ref _playback);
        return p != null && p.Frequency == rate && !Live ? p : this;
    }

    /// <summary>A read-only view of the samples, interleaved.</summary>
    public ReadOnlySpan<float> Data => Floats();

    /// <summary>Copies samples starting at frame <paramref name="offsetFrames"/> into <paramref name="destination"/> (interleaved), wrapping at the end.</summary>
    public bool GetData(Span<float> destination, int offsetFrames)
    {
        var data = Floats();
        if (data.Length == 0) return false;
        long start = ((long)offsetFrames * Channels) % data.Length;
        if (start < 0) start += data.Length;
        int pos = (int)start;
        for (int i = 0; i < destination.Length; i++)
        {
            destination[i] = data[pos];
            if (++pos == data.Length) pos = 0;
        }
        return true;
    }

    /// <summary>Writes samples starting at frame <paramref name="offsetFrames"/>, wrapping at the end.</summary>
    public bool SetData(ReadOnlySpan<float> source, int offsetFrames)
    {
        var data = Floats();
        if (data.Length == 0) return false;
        Volatile.Write(ref _playback, null);     // made again from the new samples when next played
        Volatile.Write(ref _pcm16, null);
        long start = ((long)offsetFrames * Channels) % data.Length;
        if (start < 0) start += data.Length;
        int pos = (int)start;
        for (int i = 0; i < source.Length; i++)
        {
            data[pos] = source[i];
            if (++pos == data.Length) pos = 0;
        }
        return true;
    }

    public override string ToString() => $"{Name} ({Frames} frames, {Channels} ch, {Frequency} Hz)";
}

/// <summary>Where a shipped clip came from: its content path and the loop timing it was rendered at.</summary>
public sealed record ClipSource(string Path, Content.LoopTiming Timing);
