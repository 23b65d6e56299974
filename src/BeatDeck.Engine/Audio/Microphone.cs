namespace BeatDeck.Engine.Audio;

/// <summary>
/// Microphone capture into a mono clip that fills as audio arrives, over the runtime's
/// <see cref="Runtime.MicrophoneSource"/>. A null or empty device name means the default device.
/// Main thread only.
/// </summary>
public static class Microphone
{
    public static string[] Devices => Hub.Source.Devices;

    public static void GetDeviceCaps(string? device, out int minFreq, out int maxFreq) => Hub.GetDeviceCaps(device, out minFreq, out maxFreq);

    /// <summary>
    /// Starts recording into a new clip of <paramref name="lengthSec"/> × <paramref name="frequency"/>
    /// frames. Looping wraps around the clip; otherwise recording stops at its end. Null when there is
    /// no such device or it cannot record.
    /// </summary>
    public static AudioClip? Start(string? device, bool loop, int lengthSec, int frequency) => Hub.Start(device, loop, lengthSec, frequency);

    /// <summary>
    /// Starts recording into <paramref name="sink"/> instead of a clip: each frame's audio is handed
    /// to it as it is pumped, up to <paramref name="maxFrames"/> frames, then the capture stops. False
    /// when there is no such device or it cannot record.
    /// </summary>
    public static bool StartStream(string? device, int frequency, long maxFrames, IMicrophoneSink sink) => Hub.StartStream(device, frequency, maxFrames, sink);

    /// <summary>
    /// Frames written into the clip so far (wrapped when looping). A capture that filled its clip
    /// without looping keeps reporting the clip's length until <see cref="End"/> or the next start,
    /// so the caller can still tell how much was captured; otherwise 0 when not recording.
    /// </summary>
    public static int GetPosition(string? device) => Hub.GetPosition(device);

    public static bool IsRecording(string? device) => Hub.IsRecording(device);

    public static void End(string? device) => Hub.End(device);

    /// <summary>The clip the device is recording into now, or null: tells a caller whether a later start took the device over.</summary>
    internal static AudioClip? CurrentClip(string? device) => Hub.CurrentClip(device);

    /// <summary>The sink the device is streaming into now, or null.</summary>
    internal static IMicrophoneSink? CurrentSink(string? device) => Hub.CurrentSink(device);

    /// <summary>Frames the running capture lost because they were not taken in time (0 when none runs).</summary>
    internal static long Dropped(string? device) => Hub.Dropped(device);

    private static MicrophoneHub Hub => Runtime.Current.Microphones;
}

/// <summary>Takes a streamed microphone capture's frames on the main thread, as they are pumped from the device.</summary>
public interface IMicrophoneSink
{
    /// <summary>Mono frames in arrival order; the span is valid only during the call.</summary>
    void Write(ReadOnlySpan<float> frames);
}

/// <summary>The runtime's running captures, pumped into their clips once a frame and on every query.</summary>
internal sealed class MicrophoneHub
{
    private readonly Dictionary<string, Recording> _recordings = new(StringComparer.Ordinal);
    private readonly float[] _scratch = new float[4096];
    private IMicrophoneSource _source = NoMicrophone.Instance;

    public MicrophoneHub(Runtime runtime) => runtime.BeforeUpdate += PumpAll;

    /// <summary>True while any capture is open (its ring is drained once a frame).</summary>
    public bool Capturing => _recordings.Count > 0;

    public IMicrophoneSource Source
    {
        get => _source;
        set
        {
            foreach (var name in _recordings.Keys.ToArray()) End(name);
            _source = value ?? NoMicrophone.Instance;
        }
    }

    // Into a clip (Sink null) or streamed into a sink (Clip null, never looping).
    private sealed class Recording(AudioClip? clip, IMicrophoneSink? sink, long length, IMicrophoneStream stream, bool loop)
    {
        public readonly AudioClip? Clip = clip;
        public readonly IMicrophoneSink? Sink = sink;
        public readonly long Length = length;
        public readonly IMicrophoneStream Stream = stream;
        public readonly bool Loop = loop;
        public long Position;
        public bool Full;
    }

    /// <summary>The device chosen in the settings; used for a capture that names none while it is connected.</summary>
    public string? Preferred { get; set; }

    private string? Resolve(string? device)
    {
        if (string.IsNullOrEmpty(device))
            return Preferred != null && Array.IndexOf(_source.Devices, Preferred) >= 0 ? Preferred : _source.DefaultDevice;
        return Array.IndexOf(_source.Devices, device) >= 0 ? device : null;
    }

    public void GetDeviceCaps(string? device, out int minFreq, out int maxFreq)
    {
        minFreq = maxFreq = 0;
        if (Resolve(device) is { } d) _source.GetDeviceCaps(d, out minFreq, out maxFreq);
    }

    public AudioClip? Start(string? device, bool loop, int lengthSec, int frequency)
    {
        if (Resolve(device) is not { } d) return null;
        long frames = (long)lengthSec * frequency;
        if (lengthSec <= 0 || frequency <= 0 || frames > Array.MaxLength) return null;
        End(d);
        var stream = _source.Open(d, frequency);
        if (stream == null) return null;
        var clip = new AudioClip("Microphone", (int)frames, 1, frequency) { Live = true };
        _recordings[d] = new Recording(clip, null, frames, stream, loop);
        return clip;
    }

    public bool StartStream(string? device, int frequency, long maxFrames, IMicrophoneSink sink)
    {
        if (Resolve(device) is not { } d || frequency <= 0 || maxFrames <= 0) return false;
        End(d);
        var stream = _source.Open(d, frequency);
        if (stream == null) return false;
        _recordings[d] = new Recording(null, sink, maxFrames, stream, false);
        return true;
    }

    public AudioClip? CurrentClip(string? device) =>
        Resolve(device) is { } d && _recordings.TryGetValue(d, out var r) ? r.Clip : null;

    public IMicrophoneSink? CurrentSink(string? device) =>
        Resolve(device) is { } d && _recordings.TryGetValue(d, out var r) ? r.Sink : null;

    public long Dropped(string? device) =>
        Resolve(device) is { } d && _recordings.TryGetValue(d, out var r) ? r.Stream.Dropped : 0;

    public int GetPosition(string? device)
    {
        if (Resolve(device) is not { } d || !_recordings.TryGetValue(d, out var r)) return 0;
        Pump(r);
        return (int)Math.Min(r.Position, int.MaxValue);
    }

    public bool IsRecording(string? device)
    {
        if (Resolve(device) is not { } d || !_recordings.TryGetValue(d, out var r)) return false;
        Pump(r);
        return !r.Full;
    }

    public void End(string? device)
    {
        if (Resolve(device) is not { } d || !_recordings.TryGetValue(d, out var r)) return;
        Pump(r);
        _recordings.Remove(d);
        r.Stream.Dispose();
    }

    private void PumpAll()
    {
        if (_recordings.Count == 0) return;
        foreach (var r in _recordings.Values) Pump(r);
    }

    private void Pump(Recording r)
    {
        long length = r.Length;
        while (!r.Full)
        {
            int n = r.Stream.Read(_scratch);
            if (n <= 0) return;
            var chunk = _scratch.AsSpan(0, n);
            if (!r.Loop)
            {
                long room = length - r.Position;
                bool full = n >= room;
                if (full) chunk = chunk[..(int)room];
                if (r.Sink != null) r.Sink.Write(chunk);
                else r.Clip!.SetData(chunk, (int)r.Position);
                r.Position += chunk.Length;
                if (full)
                {
                    r.Full = true;
                    r.Stream.Dispose();
                }
            }
            else
            {
                r.Clip!.SetData(chunk, (int)r.Position);
                r.Position = (r.Position + n) % length;
            }
        }
    }
}
