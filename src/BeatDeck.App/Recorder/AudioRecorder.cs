using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Storage;

namespace BeatDeck.App.Recorder;

/// <summary>How a save request went, so the screen can say so.</summary>
public enum SaveOutcome
{
    /// <summary>The file is being written (or waits for the write before it); the read-back follows when it is done.</summary>
    Writing,
    /// <summary>Nothing was captured, so no file was written.</summary>
    Empty,
    /// <summary>No capture of that kind was running.</summary>
    NotRunning,
    /// <summary>The file could not be written; the previous one is as it was.</summary>
    Failed,
}

/// <summary>
/// The recorder's capture and file work: microphone and mix captures, the WAV files in the data
/// folder, and reading each saved file back through its file URL before calling back. The
/// samples are taken at the save call and written on a worker, one save at a time, with the busy
/// indicator shown meanwhile; the read-back starts on the main thread once the file is in place.
/// </summary>
public sealed class AudioRecorder : Component
{
    /// <summary>The capture on the scene's audio listener.</summary>
    public MixCapture? mixCapture;

    private readonly MicCapture _mic = new();

    public bool MicRunning => _mic.IsCapturing;

    public bool MixRunning => mixCapture?.IsCapturing ?? false;

    /// <summary>True once a running microphone capture has reached its length limit.</summary>
    public bool MicReachedLimit => _mic.ReachedLimit;

    /// <summary>The capture volume (0.65 at start); applies to microphone and mix recordings.</summary>
    public float CaptureVolume => mixCapture?.Volume ?? _volume;

    private float _volume = MixCapture.DefaultVolume;

    public void SetCaptureVolume(float v)
    {
        if (!(v >= 0f && v <= 1f)) return;
        _volume = v;
        if (mixCapture != null) mixCapture.Volume = v;
        // A take running hears the new volume from here on, as the mix's does.
        _mic.Scale = 32767f * v;
    }

    /// <summary>The recording's file in the data folder (or where a file listed from elsewhere lies); a name that would lead elsewhere is refused.</summary>
    public static string FilePath(string name) => Elsewhere.TryGetValue(name, out var path) ? path
        : PlainName.PathIn(Application.PersistentDataPath, name, ".wav")
        ?? throw new ArgumentException($"{PlainName.Shown(name)} is not a recording name ({PlainName.Problem(name)})");

    // Files the list shows from outside the data folder (bounces), by the name the list gives them;
    // such a name is never a recording's, so it never stands for a file in the data folder.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Elsewhere = new(StringComparer.Ordinal);

    /// <summary>Lets <paramref name="name"/> stand for <paramref name="path"/> in the list, the player, Trim and Share.</summary>
    public static void ListElsewhere(string name, string path) => Elsewhere[name] = path;

    public static string FileUrl(string name) => AudioClipLoader.FileUrl(FilePath(name));

    // What a save cut short (a kill, a power cut) leaves beside a recording of the recorder's naming.
    private static readonly Regex UnfinishedName =
        new(@"^(Mic Recording|Audio Recording|Export Clip)( \([0-9]{1,9}\))?\.wav\.part$", RegexOptions.CultureInvariant);

    /// <summary>A recording name not yet used in the data folder: input, then input (1), (2), …</summary>
    public string UnusedName(string input)
    {
        if (Taken(input + " (1)"))
        {
            for (int k = 2; ; k++)
            {
                string name = input + " (" + k.ToString(CultureInfo.InvariantCulture) + ")";
                if (!Taken(name)) return name;
            }
        }
        return Taken(input) ? input + " (1)" : input;
    }

    // A save still being written holds its name too, and so does anything at the name, a dangling link included.
    private bool Taken(string name) => SafeFile.Taken(FilePath(name)) || IsPending(name);

    // A take's file a kill or a crash cut short: written as it records, so it holds the take up to then.
    private static readonly Regex CutShortTake =
        new(@"^((Mic Recording|Audio Recording)( \([0-9]{1,9}\))?)\.wav\.part$", RegexOptions.CultureInvariant);

    protected override void Awake()
    {
        Runtime.Current.Closing += SaveAllNow;
        RecoverTakes();
        Runtime.Current.DataFolder.RemoveUnfinished(UnfinishedName);
    }

    /// <summary>Takes a run that ended early was recording, put in place (under their own name when it is free) before the rest is cleared.</summary>
    private void RecoverTakes()
    {
        string folder = Runtime.Current.DataFolder.Path;
        List<string> parts;
        try
        {
            parts = Directory.EnumerateFiles(folder, "*" + RecordingWav.PartialSuffix).Select(Path.GetFileName).OfType<string>()
                .Where(n => CutShortTake.IsMatch(n)).Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var part in parts)
        {
            var m = CutShortTake.Match(part);
            string name = Taken(m.Groups[1].Value) ? UnusedName(m.Groups[2].Value) : m.Groups[1].Value;
            try
            {
                double seconds = RecordingWavStream.Recover(Path.Combine(folder, part), FilePath(name));
                if (seconds > 0) Log.Write($"Recovered {name}.wav ({BasicAudio.TimerText((float)seconds)}): the app stopped while it was recording it");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Write($"Could not recover {part}: {ex.Message}");
            }
        }
    }

    /// <summary>Names of the saves not yet in place: being written, or waiting for the one before.</summary>
    public bool IsPending(string name)
    {
        if (_mixStream != null && _mixName == name) return true;
        if (_micStream != null && _micName == name) return true;
        if (_current?.Name == name) return _writing != null;
        foreach (var job in _queue) if (job.Name == name) return true;
        return false;
    }

    /// <summary>True while a file is being written or waits to be.</summary>
    public bool Saving => _writing != null || _queue.Count > 0;

    /// <summary>Tests hold writes at the worker's door with this, to see what a long write looks like.</summary>
    internal ManualResetEventSlim? holdWrites;

    private sealed record SaveJob(string Name, Action<string> Write, Action<AudioClip, string> Loaded, SceneObject? Busy, Action<bool>? Written);

    private readonly Queue<SaveJob> _queue = new();
    // The save in progress, from the start of its write to the end of its read-back.
    private SaveJob? _current;
    private WavWriteOperation? _writing;
    private bool _gone;

    // The running microphone recording's file, written while it records, and its name.
    private RecordingWavStream? _micStream;
    private string? _micName;

    /// <summary>Tests put the recordings' ".part" files on a disk of their own here (one that fills up).</summary>
    internal Func<string, Stream>? openPart;

    /// <summary>
    /// Starts the microphone capture into "<paramref name="name"/>.wav.part", written as 16-bit as
    /// it records, keeping what it hears from output frame <paramref name="fromFrame"/> (after a
    /// count-in) or at once (-1); false (logged) when there is no microphone, it did not start or
    /// the file cannot be created (<see cref="MicFileFailed"/>).
    /// </summary>
    public bool StartMic(string name, int maxSeconds, long fromFrame = -1)
    {
        MicFileFailed = false;
        RecordingWavStream? stream = null;
        bool asked = false;
        IMixBlockSink? Open(int rate)
        {
            asked = true;
            return stream = OpenTake(name, rate, RecordingWavStream.MaxDataBytes);
        }
        if (!_mic.Begin(maxSeconds, Open, 32767f * CaptureVolume, fromFrame))
        {
            MicFileFailed = asked && stream == null;
            stream?.Abandon();
            return false;
        }
        _micStream = stream;
        _micName = name;
        return true;
    }

    /// <summary>True when the last microphone start failed because its file could not be created.</summary>
    public bool MicFileFailed { get; private set; }

    // The take's ".part" file and its writer, or null (logged) when the file cannot be created.
    private RecordingWavStream? OpenTake(string name, int rate, long limitBytes)
    {
        try
        {
            return RecordingWavStream.Create(FilePath(name), rate, limitBytes, openPart);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Write($"Error: could not record {name}.wav: {ex.Message}");
            return null;
        }
    }

    /// <summary>Why the running microphone recording must stop now (its file can no longer be written), or null.</summary>
    public string? MicStopReason => StopReason(_micStream);

    /// <param name="written">Called on the main thread once the write has ended, true when the file is in place.</param>
    public SaveOutcome StopMicAndSave(Action<AudioClip, string> loaded, SceneObject? busy, Action<bool>? written = null)
    {
        if (!_mic.IsCapturing || _micStream == null)
        {
            Log.Write("No microphone recording is running");
            return SaveOutcome.NotRunning;
        }
        busy?.SetActive(true);
        var job = EndMic(loaded, busy, written);
        if (job == null)
        {
            busy?.SetActive(Saving);
            Log.Write("The recording is too short: nothing was saved");
            return SaveOutcome.Empty;
        }
        return Save(job);
    }

    // Ends the capture; the save that finishes its file, or null (the file removed) when nothing came.
    private SaveJob? EndMic(Action<AudioClip, string> loaded, SceneObject? busy, Action<bool>? written)
    {
        var stream = _micStream!;
        string name = _micName!;
        long frames = _mic.End();
        _micStream = null;
        _micName = null;
        return Finish(stream, name, frames, loaded, busy, written);
    }

    // What a stopped take's file says in the log, and the save that completes it (null, the file removed, when nothing was recorded).
    private static SaveJob? Finish(RecordingWavStream stream, string name, long samples, Action<AudioClip, string> loaded, SceneObject? busy, Action<bool>? written)
    {
        if (stream.Error is { } error) Log.Write($"Error: {name}.wav could not be written on while recording ({error.Message}); it keeps what was written before");
        if (stream.ReachedLimit) Log.Write($"{name}.wav reached the 4 GB limit of a WAV file; the recording stopped there");
        if (samples == 0 && stream.DataBytes == 0 && stream.Queued == 0)
        {
            stream.Abandon();
            return null;
        }
        return new SaveJob(name, _ => stream.Complete(), loaded, busy, written);
    }

    // Short enough for the status line; the log line has the system's own words.
    private static string? StopReason(RecordingWavStream? stream) =>
        stream is not { } s ? null
        : s.ReachedLimit ? "the recording reached the 4 GB limit of a WAV file"
        : s.Error is { } e ? (DiskFull(e) ? "the disk is full; the take keeps what was recorded" : "the file could not be written on; kept what was recorded")
        : null;

    // ENOSPC where errors carry the errno; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private static bool DiskFull(Exception e) => e is IOException && e.HResult is 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027);

    // The running mix recording's file, written while it records, and its name.
    private RecordingWavStream? _mixStream;
    private string? _mixName;

    /// <summary>Tests set a small limit here to see what the 4 GB limit of a WAV file does.</summary>
    internal long mixLimitBytes = RecordingWavStream.MaxDataBytes;

    /// <summary>Why the running mix recording must stop now (its file is full, or a write failed), or null.</summary>
    public string? MixStopReason => StopReason(_mixStream);

    /// <summary>
    /// Starts recording the mix into "<paramref name="name"/>.wav.part", written as it records, from
    /// output frame <paramref name="fromFrame"/> exactly when one is given (a count-in's end); false
    /// (with a log line) when one already runs or the file cannot be created.
    /// </summary>
    public bool StartMix(string name, long fromFrame = -1)
    {
        if (mixCapture == null)
        {
            Unset.Report(this, nameof(mixCapture));
            return false;
        }
        if (mixCapture.IsCapturing)
        {
            Log.Write("Mix recording is already running");
            return false;
        }
        _mixStream = OpenTake(name, AudioSettings.OutputSampleRate, mixLimitBytes);
        if (_mixStream == null) return false;
        _mixName = name;
        mixCapture.Begin(_mixStream, fromFrame);
        return true;
    }

    public SaveOutcome StopMixAndSave(Action<AudioClip, string> loaded, SceneObject? busy, Action<bool>? written = null)
    {
        if (mixCapture == null || !mixCapture.IsCapturing || _mixStream == null)
        {
            Log.Write("No mix recording is running");
            return SaveOutcome.NotRunning;
        }
        busy?.SetActive(true);
        var job = EndMix(loaded, busy, written);
        if (job == null)
        {
            busy?.SetActive(Saving);
            Log.Write("The recording is too short: nothing was saved");
            return SaveOutcome.Empty;
        }
        return Save(job);
    }

    /// <summary>Ends whatever capture runs and keeps nothing: a take stopped during its count-in.</summary>
    public void Cancel()
    {
        if (_micStream is { } take)
        {
            _mic.End();
            _micStream = null;
            _micName = null;
            take.Abandon();
        }
        if (_mixStream is { } stream)
        {
            mixCapture?.End();
            _mixStream = null;
            _mixName = null;
            stream.Abandon();
        }
    }

    // Ends the capture; the save that finishes its file, or null (the file removed) when nothing came.
    private SaveJob? EndMix(Action<AudioClip, string> loaded, SceneObject? busy, Action<bool>? written)
    {
        var stream = _mixStream!;
        string name = _mixName!;
        var mix = mixCapture?.End();
        _mixStream = null;
        _mixName = null;
        if (mix is { DroppedSamples: > 0 }) Log.Write($"Mix recording: {mix.DroppedSamples / mix.Channels} frames could not be kept");
        return Finish(stream, name, mix?.Count ?? 0, loaded, busy, written);
    }

    public SaveOutcome SaveClip(string name, AudioClip clip, Action<AudioClip, string> loaded, SceneObject? busy, Action<bool>? written = null) =>
        Save(new SaveJob(name, path => WriteEdited(name, path, clip), loaded, busy, written));

    // A bounce bounced at 24-bit or in float is written back as it was; the rest (and recordings) as 16-bit.
    private static void WriteEdited(string name, string path, AudioClip clip)
    {
        if (Elsewhere.ContainsKey(name) && clip.Channels == 2 && File.Exists(path) && Bounce.BounceWriter.FormatOf(path) is { } format)
            Bounce.BounceWriter.Rewrite(path, clip, format);
        else
            RecordingWav.Write(path, clip, 32767f);
    }

    private SaveOutcome Save(SaveJob job)
    {
        try
        {
            FilePath(job.Name);
        }
        catch (ArgumentException ex)
        {
            job.Busy?.SetActive(Saving);
            Log.Write($"Error: could not write {job.Name}.wav: {ex.Message}");
            return SaveOutcome.Failed;
        }
        if (_current != null)
        {
            // One file at a time: the samples wait here, already taken, and nothing shares a file.
            Log.Write($"{job.Name}.wav will be saved once {_current.Name}.wav is done");
            _queue.Enqueue(job);
            return SaveOutcome.Writing;
        }
        Begin(job);
        return SaveOutcome.Writing;
    }

    private void Begin(SaveJob job)
    {
        _current = job;
        job.Busy?.SetActive(true);
        string path = FilePath(job.Name);
        var hold = holdWrites;
        _writing = WavWriteOperation.Start(() =>
        {
            hold?.Wait();
            job.Write(path);
        });
        _writing.Completed += Written;
    }

    // Main thread, in the frame after the worker finished.
    private void Written(AsyncOperation op)
    {
        if (_gone) return;
        var job = _current!;
        var error = ((WavWriteOperation)op).Error;
        _writing = null;
        try
        {
            if (_queue.Count == 0) job.Busy?.SetActive(false);
            if (error != null) Log.Write($"Error: could not write {job.Name}.wav: {error.Message}");
            job.Written?.Invoke(error == null);
        }
        catch (Exception ex)
        {
            Log.Write($"Exception after writing {job.Name}.wav: {ex}");
        }
        if (error == null) StartCoroutine(ReadBackThenNext(job));
        else Next();
    }

    private IEnumerator ReadBackThenNext(SaveJob job)
    {
        // The next write waits for this read, so a file is never replaced while it is read.
        yield return ReadBack(job.Name, job.Loaded);
        Next();
    }

    private void Next()
    {
        _current = null;
        if (_queue.Count > 0) Begin(_queue.Dequeue());
    }

    internal static IEnumerator ReadBack(string name, Action<AudioClip, string> loaded)
    {
        var op = AudioClipLoader.Load(FileUrl(name), lean: true);
        yield return op;
        if (op.Clip == null)
        {
            Log.Write($"Could not read back {name}.wav: {op.Error}");
            yield break;
        }
        try
        {
            loaded(op.Clip, name);
        }
        catch (Exception ex)
        {
            // The saves after this one still go ahead.
            Log.Write($"Exception while listing {name}.wav: {ex}");
        }
    }

    protected override void OnDestroy()
    {
        Runtime.Current.Closing -= SaveAllNow;
        SaveAllNow();
    }

    /// <summary>
    /// Closing must not cost a recording: a capture still running is stopped and saved under its
    /// name, the write under way is finished and the saves that wait are written, all before this
    /// returns. A save that cannot be finished says so in the log and on standard error.
    /// </summary>
    private void SaveAllNow()
    {
        if (_gone) return;
        _gone = true;
        if (_micStream != null && EndMic((_, _) => { }, null, null) is { } micJob) _queue.Enqueue(micJob);
        if (_mixStream != null && EndMix((_, _) => { }, null, null) is { } mixJob) _queue.Enqueue(mixJob);
        if (_writing != null && _current != null)
        {
            _writing.Wait();
            if (_writing.Error is { } error) Log.Alert($"Error: could not save {_current.Name}.wav before closing: {error.Message}");
        }
        while (_queue.Count > 0)
        {
            var job = _queue.Dequeue();
            try
            {
                job.Write(FilePath(job.Name));
                Log.Write($"Saved {job.Name}.wav before closing");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Log.Alert($"Error: could not save {job.Name}.wav before closing: {ex.Message}");
            }
        }
    }
}
