using System.Collections;
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Storage;

namespace BeatDeck.App.Recorder;

/// <summary>How a save ended, so the screen can say so.</summary>
public enum SaveOutcome
{
    /// <summary>The file is written; the read-back follows in a later frame.</summary>
    Saved,
    /// <summary>Nothing was captured, so no file was written.</summary>
    Empty,
    /// <summary>No capture of that kind was running.</summary>
    NotRunning,
    /// <summary>The file could not be written; the previous one is as it was.</summary>
    Failed,
}

/// <summary>
/// The recorder's capture and file work: microphone and mix captures, the WAV files in the data
/// folder, and reading each saved file back through its file URL before calling back. Writing
/// happens inside the save call on the main thread; the read-back completes in a later frame.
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
    }

    /// <summary>The recording's file in the data folder; a name that would lead elsewhere is refused.</summary>
    public static string FilePath(string name) => PlainName.PathIn(Application.PersistentDataPath, name, ".wav")
        ?? throw new ArgumentException($"{PlainName.Shown(name)} is not a recording name ({PlainName.Problem(name)})");

    public static string FileUrl(string name) => "file://" + Application.PersistentDataPath + "/" + name + ".wav";

    public void StartMic(int maxSeconds) => _mic.Begin(maxSeconds);

    public SaveOutcome StopMicAndSave(string name, Action<AudioClip, string> loaded, SceneObject? busy)
    {
        if (!_mic.IsCapturing)
        {
            Log.Write("No microphone recording is running");
            return SaveOutcome.NotRunning;
        }
        busy?.SetActive(true);
        var clip = _mic.End();
        if (clip == null)
        {
            busy?.SetActive(false);
            Log.Write("The recording is too short: nothing was saved");
            return SaveOutcome.Empty;
        }
        return Write(name, busy, loaded, path => RecordingWav.Write(path, clip, 32767f * CaptureVolume));
    }

    public void StartMix()
    {
        if (mixCapture == null)
        {
            Unset.Report(this, nameof(mixCapture));
            return;
        }
        if (!mixCapture.Begin()) Log.Write("Mix recording is already running");
    }

    public SaveOutcome StopMixAndSave(string name, Action<AudioClip, string> loaded, SceneObject? busy)
    {
        if (mixCapture == null || !mixCapture.IsCapturing)
        {
            Log.Write("No mix recording is running");
            return SaveOutcome.NotRunning;
        }
        busy?.SetActive(true);
        var mix = mixCapture.End()!;
        if (mix.DroppedSamples > 0) Log.Write($"Mix recording: {mix.DroppedSamples / mix.Channels} frames could not be kept");
        if (mix.Count == 0)
        {
            busy?.SetActive(false);
            Log.Write("The recording is too short: nothing was saved");
            return SaveOutcome.Empty;
        }
        // The samples were scaled as they came in.
        return Write(name, busy, loaded, path => RecordingWav.Write(path, AudioSettings.OutputSampleRate, mix.Channels, mix.Blocks, mix.Count, 1f));
    }

    public SaveOutcome SaveClip(string name, AudioClip clip, Action<AudioClip, string> loaded, SceneObject? busy)
    {
        busy?.SetActive(true);
        return Write(name, busy, loaded, path => RecordingWav.Write(path, clip, 32767f));
    }

    public SaveOutcome CropAndSave(string name, long front, long end, AudioClip clip, Action<AudioClip, string> loaded, SceneObject? busy) =>
        SaveClip(name, ClipEdit.Crop(clip, front, end), loaded, busy);

    private SaveOutcome Write(string name, SceneObject? busy, Action<AudioClip, string> loaded, Action<string> write)
    {
        try
        {
            write(FilePath(name));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Write($"Error: could not write {name}.wav: {ex.Message}");
            return SaveOutcome.Failed;
        }
        finally
        {
            busy?.SetActive(false);
        }
        StartCoroutine(ReadBack(name, loaded));
        return SaveOutcome.Saved;
    }

    internal static IEnumerator ReadBack(string name, Action<AudioClip, string> loaded)
    {
        var op = AudioClipLoader.Load(FileUrl(name));
        yield return op;
        if (op.Clip == null)
        {
            Log.Write($"Could not read back {name}.wav: {op.Error}");
            yield break;
        }
        loaded(op.Clip, name);
    }

    protected override void OnDestroy()
    {
        if (_mic.IsCapturing) _mic.End();
    }
}
