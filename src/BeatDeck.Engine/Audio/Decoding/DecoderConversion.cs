namespace BeatDeck.Engine.Audio.Decoding;

/// <summary>Decoders wrapped to give fewer channels or another rate, converted block by block as they are read.</summary>
public static class DecoderConversion
{
    /// <summary>
    /// As the pads keep a sound: mono stays mono, anything wider becomes stereo, from the first frame
    /// above <paramref name="threshold"/>, at <paramref name="rate"/>.
    /// </summary>
    public static IAudioDecoder ForPad(IAudioDecoder source, int rate, float threshold) =>
        Resampled(FromFirstSound(Downmixed(source, Math.Min(source.Channels, 2)), threshold), rate);

    /// <summary>
    /// The source from its first frame with a sample above <paramref name="threshold"/> on: cut
    /// before any conversion, so a hit starts on its own sample, not on a filter's ringing ahead of it.
    /// </summary>
    public static IAudioDecoder FromFirstSound(IAudioDecoder source, float threshold) => new LeadInCut(source, threshold);

    /// <summary>The source mixed down to <paramref name="channels"/> (1 or 2); the same decoder when it has no more.</summary>
    public static IAudioDecoder Downmixed(IAudioDecoder source, int channels)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        return source.Channels <= channels ? source : new DownmixDecoder(source, channels);
    }

    /// <summary>The source at <paramref name="rate"/> through the windowed-sinc kernel; the same decoder when it is there already.</summary>
    public static IAudioDecoder Resampled(IAudioDecoder source, int rate)
    {
        if (rate < 1) throw new ArgumentOutOfRangeException(nameof(rate));
        return source.SampleRate == rate ? source : new ResamplingDecoder(source, rate);
    }
}

/// <summary>Frames at or under a threshold skipped until the first one above it; the rest as they are.</summary>
internal sealed class LeadInCut(IAudioDecoder source, float threshold) : IAudioDecoder
{
    private bool _sounding;

    public string Format => source.Format;
    public int Channels => source.Channels;
    public int SampleRate => source.SampleRate;
    public long Frames => source.Frames;
    public Speaker SpeakerOf(int channel) => source.SpeakerOf(channel);

    public int Read(Span<float> destination)
    {
        while (true)
        {
            int n = source.Read(destination);
            if (n == 0 || _sounding) return n;
            int from = 0;
            while (from < n && !(Math.Abs(destination[from]) > threshold)) from++;
            if (from == n) continue;
            _sounding = true;
            from -= from % Channels;
            destination[from..n].CopyTo(destination);
            return n - from;
        }
    }

    public void Dispose() => source.Dispose();
}

/// <summary>
/// Many channels folded to stereo (or mono) by where they play: left ones left, right ones right,
/// centre ones to both at −3 dB, the low-frequency channel left out. Each side is divided by the
/// sum of its weights, so a file at full scale stays within full scale.
/// </summary>
internal sealed class DownmixDecoder : IAudioDecoder
{
    private const int Block = 2048;
    private readonly IAudioDecoder _source;
    private readonly float[] _left, _right;
    private readonly float[] _buffer;

    public DownmixDecoder(IAudioDecoder source, int channels)
    {
        _source = source;
        Channels = channels;
        int n = source.Channels;
        _left = new float[n];
        _right = new float[n];
        const float centre = 0.70710677f;
        for (int c = 0; c < n; c++)
        {
            (_left[c], _right[c]) = source.SpeakerOf(c) switch
            {
                Speaker.Left => (1f, 0f),
                Speaker.Right => (0f, 1f),
                Speaker.Centre => (centre, centre),
                _ => (0f, 0f),
            };
        }
        Normalise(_left);
        Normalise(_right);
        if (channels == 1)
        {
            for (int c = 0; c < n; c++) _left[c] = 0.5f * (_left[c] + _right[c]);
        }
        _buffer = new float[Block * n];
    }

    private static void Normalise(float[] w)
    {
        float sum = 0;
        foreach (var v in w) sum += v;
        if (sum > 0) for (int i = 0; i < w.Length; i++) w[i] /= sum;
    }

    public string Format => _source.Format;
    public int Channels { get; }
    public int SampleRate => _source.SampleRate;
    public long Frames => _source.Frames;

    public int Read(Span<float> destination)
    {
        int n = _source.Channels, outCh = Channels;
        int frames = Math.Min(destination.Length / outCh, Block);
        if (frames == 0) return 0;
        int got = _source.Read(_buffer.AsSpan(0, frames * n)) / n;
        for (int f = 0; f < got; f++)
        {
            var frame = _buffer.AsSpan(f * n, n);
            float l = 0, r = 0;
            for (int c = 0; c < n; c++)
            {
                l += _left[c] * frame[c];
                r += _right[c] * frame[c];
            }
            if (outCh == 1)
            {
                destination[f] = l;
            }
            else
            {
                destination[2 * f] = l;
                destination[2 * f + 1] = r;
            }
        }
        return got * outCh;
    }

    public void Dispose() => _source.Dispose();
}

/// <summary>
/// A decoder brought to another rate as it is read, with the same windowed-sinc kernel and exact
/// rational positions as a whole-clip conversion: a source of n frames gives round(n · out / in)
/// frames, and memory is one block a channel plus the kernel's reach.
/// </summary>
internal sealed unsafe class ResamplingDecoder : IAudioDecoder
{
    private const int Block = 4096;
    private readonly IAudioDecoder _source;
    private readonly SincKernel _kernel;
    private readonly long _inRate, _outRate;
    private readonly float[][] _planes;
    private readonly float[] _interleaved;
    // Input frame held at _planes[c][0], and how many are held.
    private long _planeStart;
    private int _held;
    private long _sourceFrames;
    private bool _ended;
    private long _next;
    private long _total = -1;

    public ResamplingDecoder(IAudioDecoder source, int rate)
    {
        _source = source;
        SampleRate = rate;
        int g = Gcd(source.SampleRate, rate);
        _inRate = source.SampleRate / g;
        _outRate = rate / g;
        _kernel = SincKernel.ForConversion(source.SampleRate / (double)rate);
        int ch = source.Channels;
        // Room for a block of input, the kernel's width either side, and the block it reaches into.
        int capacity = 2 * Block + 2 * _kernel.Taps + 16;
        _planes = new float[ch][];
        for (int c = 0; c < ch; c++) _planes[c] = new float[capacity];
        _interleaved = new float[Block * ch];
        // Silence before the first frame, as the whole-clip conversion pads it.
        _planeStart = -_kernel.Before;
        _held = _kernel.Before;
        Frames = source.Frames < 0 ? -1 : (long)Math.Round((double)source.Frames * rate / source.SampleRate);
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }

    public string Format => _source.Format;
    public int Channels => _source.Channels;
    public int SampleRate { get; }
    public long Frames { get; }
    public Speaker SpeakerOf(int channel) => _source.SpeakerOf(channel);

    public int Read(Span<float> destination)
    {
        int ch = Channels;
        int frames = destination.Length / ch;
        int written = 0;
        int before = _kernel.Before, after = _kernel.After;
        fixed (float* table = _kernel.Table)
        {
            while (written < frames)
            {
                if (_total >= 0 && _next >= _total) break;
                long num = _next * _inRate;
                long i = num / _outRate;
                // The kernel reaches from i − before to i + after.
                if (i + after >= _planeStart + _held)
                {
                    Pull(i - before);
                    continue;
                }
                float t = (float)((num - i * _outRate) / (double)_outRate);
                int at = (int)(i - before - _planeStart);
                for (int c = 0; c < ch; c++)
                {
                    fixed (float* x = _planes[c]) destination[written * ch + c] = _kernel.Mono(table, x + at, t);
                }
                written++;
                _next++;
            }
        }
        return written * ch;
    }

    /// <summary>Drops the frames before <paramref name="keepFrom"/> and reads a block more; past the end, learns the length, then pads with silence.</summary>
    private void Pull(long keepFrom)
    {
        int drop = (int)Math.Clamp(keepFrom - _planeStart, 0, _held);
        if (drop > 0)
        {
            foreach (var p in _planes) Array.Copy(p, drop, p, 0, _held - drop);
            _held -= drop;
            _planeStart += drop;
        }
        int room = Math.Min(Block, _planes[0].Length - _held);
        int ch = Channels;
        if (!_ended)
        {
            int got = _source.Read(_interleaved.AsSpan(0, room * ch)) / ch;
            if (got > 0)
            {
                for (int c = 0; c < ch; c++)
                {
                    var p = _planes[c];
                    for (int f = 0; f < got; f++) p[_held + f] = _interleaved[f * ch + c];
                }
                _held += got;
                _sourceFrames += got;
                return;
            }
            _ended = true;
            _total = (long)Math.Round((double)_sourceFrames * _outRate / _inRate);
            return;
        }
        // Past the end: pad with silence so the last frames read whole taps.
        int pad = Math.Min(room, _kernel.Taps);
        foreach (var p in _planes) Array.Clear(p, _held, pad);
        _held += pad;
    }

    public void Dispose() => _source.Dispose();
}
