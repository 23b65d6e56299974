namespace BeatDeck.Engine.Audio;

/// <summary>
/// A microphone recording of up to a given length from the default recording device: mono, no
/// looping, at the device's highest rate (the engine's output rate when the device names none).
/// Nothing of the take is held: the device's frames are scaled into pooled blocks as they are
/// pumped and each full block goes to the sink (the take's file, written as 16-bit on its own
/// thread), which hands written blocks back for reuse. At the limit the capture stops and keeps
/// what it has. Main thread only.
/// </summary>
public sealed class MicCapture : IMicrophoneSink
{
    private IMixBlockSink? _sink;
    private float[]? _block;
    private int _fill;
    private bool _running;
    private int _rate;
    private float _scale;
    // Frames kept so far, and the most the take may keep.
    private long _kept;
    private long _limit;
    // Frames still to pass over before the take's first (a count-in): heard, not kept.
    private long _skip;

    public bool IsCapturing => _running;

    /// <summary>The rate of the running capture, 0 when none runs.</summary>
    public int Frequency => _running ? _rate : 0;

    /// <summary>Frames of the take captured so far.</summary>
    public long Position
    {
        get
        {
            Poll();
            return _kept;
        }
    }

    /// <summary>True once a running capture has filled its whole length.</summary>
    public bool ReachedLimit
    {
        get
        {
            Poll();
            return _running && _kept >= _limit;
        }
    }

    /// <summary>What each sample is multiplied by on its way to the sink (16-bit full scale × the capture volume).</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value;
    }

    /// <summary>True while the device still records into this capture (another recording may have taken it over).</summary>
    private bool Owned => _running && ReferenceEquals(Microphone.CurrentSink(null), this);

    // Asking for the position pumps what the device has waiting into us.
    private void Poll()
    {
        if (Owned) Microphone.GetPosition(null);
    }

    /// <summary>The rate a capture would use now.</summary>
    public static int ChooseFrequency()
    {
        Microphone.GetDeviceCaps(null, out int min, out int max);
        if (max > 0) return max;
        if (min > 0) return min;
        return AudioSettings.OutputSampleRate;
    }

    /// <summary>
    /// Starts; false (with a log line) when one already runs, there is no microphone, or
    /// <paramref name="open"/> gives no sink for the rate chosen (it says why). With
    /// <paramref name="fromFrame"/> (an output frame ahead, where a count-in ends) the device opens
    /// now and the take keeps what it hears from that frame on. A sink that was opened is the
    /// caller's to abandon when this returns false.
    /// </summary>
    public bool Begin(int maxSeconds, Func<int, IMixBlockSink?> open, float scale, long fromFrame = -1)
    {
        if (_running)
        {
            Log.Write("Microphone recording is already running");
            return false;
        }
        if (Microphone.Devices.Length == 0)
        {
            Log.Write("No microphone: the recording did not start");
            return false;
        }
        int rate = ChooseFrequency();
        long skip = 0;
        if (fromFrame >= 0)
        {
            var engine = Runtime.Current.Audio;
            long ahead = Math.Max(0, fromFrame - engine.FramesRendered);
            skip = (long)Math.Round(ahead * (double)rate / engine.SampleRate, MidpointRounding.AwayFromZero);
        }
        long limit = (long)Math.Max(0, maxSeconds) * rate;
        if (limit == 0)
        {
            Log.Write("The microphone did not start");
            return false;
        }
        if (open(rate) is not { } sink) return false;
        _sink = sink;
        _rate = rate;
        _scale = scale;
        _skip = skip;
        _kept = 0;
        _limit = limit;
        _fill = 0;
        _running = true;
        if (!Microphone.StartStream(null, rate, skip + limit, this))
        {
            _running = false;
            _sink = null;
            Log.Write("The microphone did not start");
            return false;
        }
        return true;
    }

    /// <summary>Main thread, from the device's pump: the frames scaled into blocks, full ones to the sink.</summary>
    public void Write(ReadOnlySpan<float> frames)
    {
        if (!_running || _sink is not { } sink) return;
        if (_skip > 0)
        {
            int pass = (int)Math.Min(_skip, frames.Length);
            _skip -= pass;
            frames = frames[pass..];
        }
        long room = _limit - _kept;
        if (frames.Length > room) frames = frames[..(int)room];
        _kept += frames.Length;
        float scale = _scale;
        while (frames.Length > 0)
        {
            // Blocks the file has written are filled again before any new one is made.
            var block = _block ??= sink.TryTakeSpare(out var spare) ? spare : new float[MixCapture.BlockSamples];
            int n = Math.Min(frames.Length, block.Length - _fill);
            var dst = block.AsSpan(_fill, n);
            for (int i = 0; i < n; i++) dst[i] = frames[i] * scale;
            _fill += n;
            frames = frames[n..];
            if (_fill == block.Length)
            {
                sink.Append(block, _fill, 1);
                _block = null;
                _fill = 0;
            }
        }
    }

    /// <summary>
    /// Ends the capture, hands the last part-filled block to the sink and returns how many frames
    /// the take kept (0 when none ran or nothing had arrived yet).
    /// </summary>
    public long End()
    {
        if (!_running) return 0;
        // Ending the device pumps what it still has into us first.
        if (Owned)
        {
            long dropped = Microphone.Dropped(null);
            Microphone.End(null);
            // The app fell behind the device for longer than its buffer holds: the take has a gap there.
            if (dropped > 0) Log.Write($"Microphone recording: {dropped} frames could not be kept");
        }
        else Log.Write("The microphone was taken by another recording; this one keeps what it had");
        if (_block != null && _fill > 0) _sink!.Append(_block, _fill, 1);
        _block = null;
        _fill = 0;
        _running = false;
        _sink = null;
        long kept = _kept;
        _kept = 0;
        _skip = 0;
        return kept;
    }
}
