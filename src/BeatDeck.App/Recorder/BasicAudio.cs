using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using BeatDeck.App.Playback;
using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Recorder;

/// <summary>
/// The Record window's controller: microphone and mix recordings into the data folder, the list
/// of the recordings in the data folder, looped playback between the crop markers, trimming, silence removal,
/// sharing, and the window's own music source.
/// </summary>
public sealed class BasicAudio : Component
{
    /// <summary>The longest microphone recording, in seconds.</summary>
    public int maxMicSeconds = 599;

    public AudioSource? currentAsrc;
    public AudioSource? jungleLoop;

    /// <summary>Where the music's clip comes from, loaded into <see cref="jungleLoop"/> when first wanted.</summary>
    public string? musicPath;
    public readonly List<AudioClip> myClips = new();
    public Dropdown? recordDropdown;
    public int recordNum;
    public bool isRecording;
    public bool isplaying;
    public bool PlayHeadTouch;
    public float MicTime;
    public float tracklength;
    public float currentTrackTime;
    public Label? info;
    public Label? time;
    public Slider? leftcropSli;
    public Slider? rightcropSli;
    public Slider? playbackSli;
    public WaveformView? wfDraw;
    public SceneObject? popUp;
    public SceneObject? trimButton;
    public SceneObject? micRecordButton;
    public SceneObject? audioRecordButton;
    public SceneObject? playRecordingButton;
    public SceneObject? playMusicButton;
    public SceneObject? recOffLCD;
    public SceneObject? recOnLCD;
    public SceneObject? recButtonOff;
    public SceneObject? recButtonOn;

    /// <summary>The capture and file package.</summary>
    public AudioRecorder? recorder;

    // The names this window gives its files: "Mic Recording", "Audio Recording (3)", "Export Clip (12)".
    private static readonly Regex RecordingName = new(@"^(Mic Recording|Audio Recording|Export Clip)( \([1-9][0-9]{0,8}\))?\.wav$", RegexOptions.CultureInvariant);

    private bool _showingLoaded;

    private static readonly string[] CountDigits = ["", "1", "2", "3", "4"];

    // A recording started with a count-in that has not reached its take yet.
    private CountInRun? _countIn;

    // Recordings of earlier runs listed so far; they stay ahead of this run's in the list.
    private int _listed;

    /// <summary>How a bounce is named in the list: never a recording's name.</summary>
    public const string BouncePrefix = "Bounce: ";

    /// <summary>A bounce larger than this is not read into the list (it is read whole): about 20 minutes at 48 kHz in 24-bit.</summary>
    public const long MaxListedBounceBytes = 350L << 20;

    private Bounce.BouncePanelController? _bounces;

    protected override void Start()
    {
        // The bounces the panel writes while the app runs come into the list as they land.
        _bounces = Runtime.Current.ActiveScene?.FindAny(Bounce.BouncePanel.Name + "Canvas")?.GetComponent<Bounce.BouncePanelController>();
        if (_bounces != null) _bounces.Landed += BounceLanded;
        StartCoroutine(ListFolder());
    }

    protected override void OnDestroy()
    {
        if (_bounces != null) _bounces.Landed -= BounceLanded;
    }

    private void BounceLanded(string path) => StartCoroutine(ListBounce(path));

    /// <summary>The mixes in the bounce folder (not their stems' folders), oldest first.</summary>
    private static List<string> BouncesThere()
    {
        var folder = Bounce.BouncePanelController.Folder;
        try
        {
            if (!Directory.Exists(folder)) return [];
            return new DirectoryInfo(folder).EnumerateFiles("*.wav")
                .OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal)
                .Select(f => f.FullName).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Write($"Could not list the bounces of {folder}: {ex.Message}");
            return [];
        }
    }

    /// <summary>A bounced file read into the list under "Bounce: NAME" (its entry replaced when it was there), so it plays and trims like a recording.</summary>
    private IEnumerator ListBounce(string path)
    {
        string name = BouncePrefix + Path.GetFileNameWithoutExtension(path);
        long bytes;
        try
        {
            bytes = new FileInfo(path).Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Could not list {path}: {ex.Message}");
            yield break;
        }
        if (bytes > MaxListedBounceBytes)
        {
            Log.Write($"{name} is not listed: at {bytes >> 20} MB it is too long to hold in the list (at most {MaxListedBounceBytes >> 20} MB)");
            yield break;
        }
        AudioRecorder.ListElsewhere(name, path);
        var op = AudioClipLoader.Load(AudioRecorder.FileUrl(name), lean: true);
        yield return op;
        if (op.Clip == null || recordDropdown == null)
        {
            if (op.Clip == null) Log.Write($"Could not list {name}: {op.Error}");
            yield break;
        }
        op.Clip.Name = name;
        int at = recordDropdown.Options.IndexOf(name);
        if (at >= 1 && at - 1 < myClips.Count)
        {
            myClips[at - 1] = op.Clip;
            // The entry on show holds the file as it is now.
            if (recordDropdown.Value == at && !isRecording) DropdownChanged(at);
            yield break;
        }
        recordDropdown.Options.Add(name);
        myClips.Add(op.Clip);
        recordNum++;
        recordDropdown.RefreshCaption();
    }

    /// <summary>The recordings already in the folder, oldest first, read back one after another.</summary>
    private IEnumerator ListFolder()
    {
        List<string> names;
        try
        {
            names = new DirectoryInfo(Application.PersistentDataPath).EnumerateFiles("*.wav")
                .Where(f => RecordingName.IsMatch(f.Name))
                .OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal)
                .Select(f => Path.GetFileNameWithoutExtension(f.Name)).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Write($"Could not list the recordings of {Application.PersistentDataPath}: {ex.Message}");
            yield break;
        }
        foreach (var name in names)
        {
            // A take saved under this name meanwhile is listed already.
            if (recordDropdown == null || recordDropdown.Options.Contains(name) || (recorder?.IsPending(name) ?? false)) continue;
            var op = AudioClipLoader.Load(AudioRecorder.FileUrl(name), lean: true);
            yield return op;
            if (op.Clip == null)
            {
                Log.Write($"Could not list {name}.wav: {op.Error}");
                continue;
            }
            AddListed(op.Clip, name);
        }
        foreach (var bounce in BouncesThere()) yield return ListBounce(bounce);
    }

    private void AddListed(AudioClip clip, string name)
    {
        if (recordDropdown == null || recordDropdown.Options.Contains(name)) return;
        clip.Name = name;
        int index = 1 + _listed;
        recordDropdown.Options.Insert(index, name);
        myClips.Insert(index - 1, clip);
        _listed++;
        // The entry chosen stays chosen when an older one goes in ahead of it.
        if (recordDropdown.Value >= index) recordDropdown.SetValueWithoutNotify(recordDropdown.Value + 1);
        recordDropdown.RefreshCaption();
        recordNum++;
    }

    protected override void Update()
    {
        // 1. Recording timer.
        if (isRecording && _countIn != null)
        {
            // The count-in's 4-3-2-1 stands where the recording's time will run.
            if (time != null) SetText(time, CountDigits[_countIn.Shown(Runtime.Current.Audio.FramesRendered)]);
        }
        else if (isRecording)
        {
            MicTime += Engine.Time.DeltaTime;
            ShowTime(MicTime);
            // A microphone recording that reached its limit has stopped taking sound; save what it has.
            // Likewise one whose file can no longer be written (a full disk).
            if (recorder != null && recorder.MicRunning && (recorder.MicReachedLimit || recorder.MicStopReason != null)) MicStartStop();
            // Likewise a mix recording whose file is full (4 GB) or can no longer be written.
            if (recorder != null && recorder.MixRunning && recorder.MixStopReason != null) ListenerStartStop();
        }
        else
        {
            MicTime = 0;
        }
        var src = currentAsrc;
        if (src == null) return;
        var clip = src.Clip;
        // 2. Playback time.
        if (clip != null && src.IsPlaying)
        {
            currentTrackTime = src.Time;
            ShowTime(currentTrackTime, tracklength);
        }
        // 3. Loop restart at the end of the clip.
        if (!src.IsPlaying && isplaying)
        {
            src.TimeSamples = MarkerFrame(leftcropSli, clip);
            PlayStopRecording();
        }
        // 4. The trim button shows while the markers enclose less than the whole.
        if (trimButton != null)
        {
            bool partial = clip != null && ((leftcropSli?.Value ?? 0) > 0 || (rightcropSli?.Value ?? 0) < (long)clip.Frames * clip.Channels);
            if (trimButton.ActiveSelf != partial) trimButton.SetActive(partial);
        }
        // 5. Marker order.
        if (leftcropSli != null && rightcropSli != null && leftcropSli.Value > rightcropSli.Value) leftcropSli.Value = rightcropSli.Value;
        // 6.
        if (clip == null) return;
        // 7. Loop end at the right marker.
        if (src.IsPlaying && rightcropSli != null && (long)src.TimeSamples * clip.Channels >= (long)Math.Floor(rightcropSli.Value))
        {
            int frame = MarkerFrame(leftcropSli, clip);
            src.TimeSamples = frame;
            playbackSli?.SetValueWithoutNotify((float)((long)frame * clip.Channels));
        }
        // 8. The playhead follows playback unless the user holds it.
        if (isplaying && !PlayHeadTouch) playbackSli?.SetValueWithoutNotify((float)((long)src.TimeSamples * clip.Channels));
    }

    /// <summary>The frame a slider's value stands for: ⌊v⌋ ÷ channels.</summary>
    private static int MarkerFrame(Slider? s, AudioClip? clip)
    {
        if (s == null || clip == null) return 0;
        long v = (long)Math.Floor(Math.Max(0, s.Value));
        return (int)Math.Min(v / clip.Channels, clip.Frames);
    }

    /// <summary>Whole minutes, ":", then the seconds rounded (halves away from zero), at least two digits: 59.6 s is "0:60".</summary>
    public static string TimerText(float t)
    {
        var (minutes, seconds) = TimerParts(t);
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    private static (int Minutes, int Seconds) TimerParts(float t) =>
        ((int)Math.Floor(t / 60f), (int)Math.Round(t % 60f, MidpointRounding.AwayFromZero));

    // The time line changes about once a second; it is formatted only then, not every frame.
    private ((int, int) Now, (int, int)? Total) _shownTime;
    private string? _shownTimeText;

    /// <summary>Shows the time, with the total after a slash when given.</summary>
    private void ShowTime(float now, float? total = null)
    {
        if (time == null) return;
        var key = (TimerParts(now), total is { } t ? TimerParts(t) : ((int, int)?)null);
        // Anything else that wrote the label makes the next call write it again.
        if (key == _shownTime && ReferenceEquals(time.Text, _shownTimeText)) return;
        _shownTime = key;
        _shownTimeText = total is { } all ? TimerText(now) + " / " + TimerText(all) : TimerText(now);
        time.Text = _shownTimeText;
    }

    [SceneBinding]
    public void PlayStopRecording()
    {
        var src = currentAsrc;
        if (src == null)
        {
            Unset.Report(this, nameof(currentAsrc));
            return;
        }
        if (src.IsPlaying)
        {
            src.Pause();
            SetText(info, "Stopped playback.");
            SetCaption(playRecordingButton, "Play Recording");
            isplaying = false;
        }
        else
        {
            if (src.Clip == null)
            {
                // Nothing to loop: a press with no recording selected only says so.
                SetText(info, "No recording selected");
                return;
            }
            // Playback is the loop between the markers; a playhead outside it starts at the left one.
            var playing = src.Clip;
            int left = MarkerFrame(leftcropSli, playing), right = rightcropSli == null ? playing.Frames : MarkerFrame(rightcropSli, playing);
            if (src.TimeSamples < left || (right > left && src.TimeSamples >= right))
            {
                src.TimeSamples = left;
                playbackSli?.SetValueWithoutNotify((float)((long)left * playing.Channels));
            }
            src.Play();
            ShowTime(src.Time, tracklength);
            SetText(info, "Looping playback...");
            SetCaption(playRecordingButton, "Stop");
            isplaying = true;
        }
    }

    [SceneBinding]
    public void MicStartStop()
    {
        if (recorder == null)
        {
            Unset.Report(this, nameof(recorder));
            return;
        }
        if (!isRecording)
        {
            if (currentAsrc != null && currentAsrc.IsPlaying) PlayStopRecording();
            long from = CountInFor(TakeKind.Mic, "Mic recording...");
            // The take is written to its file as it records, so its name is taken now.
            if (!recorder.StartMic(CheckFileName("Mic Recording"), maxMicSeconds, from))
            {
                CancelCountIn();
                // Nothing records, so no timer runs and nothing claims to.
                SetText(info, Microphone.Devices.Length == 0 ? NoMicrophone : recorder.MicFileFailed ? CouldNotRecord : "The microphone did not start");
                return;
            }
            audioRecordButton?.SetActive(false);
            playRecordingButton?.SetActive(false);
            SetText(info, _countIn != null ? CountingIn : "Mic recording...");
            isRecording = true;
            SetCaption(micRecordButton, "Stop");
            SetLight(true);
        }
        else if (_countIn != null)
        {
            CancelTake(micRecordButton, "Mic Record");
            audioRecordButton?.SetActive(true);
        }
        else
        {
            audioRecordButton?.SetActive(true);
            playRecordingButton?.SetActive(true);
            string done = recorder.MicStopReason is { } why ? "Done: " + why + "." : "Done.";
            var outcome = recorder.StopMicAndSave(ClipLoaded, popUp, SayWhenWritten(done));
            isRecording = false;
            recordNum++;
            SetText(info, StatusAfter(outcome));
            SetCaption(micRecordButton, "Mic Record");
            SetLight(false);
        }
    }

    [SceneBinding]
    public void ListenerStartStop()
    {
        if (recorder == null)
        {
            Unset.Report(this, nameof(recorder));
            return;
        }
        if (!isRecording)
        {
            if (currentAsrc != null && currentAsrc.IsPlaying) PlayStopRecording();
            // The recording is written to its file as it records, so its name is taken now.
            long from = CountInFor(TakeKind.Mix, "Audio recording...");
            if (!recorder.StartMix(CheckFileName("Audio Recording"), from))
            {
                CancelCountIn();
                SetText(info, CouldNotRecord);
                return;
            }
            playRecordingButton?.SetActive(false);
            SetText(info, _countIn != null ? CountingIn : "Audio recording...");
            isRecording = true;
            SetCaption(audioRecordButton, "Stop");
            SetLight(true);
        }
        else if (_countIn != null)
        {
            CancelTake(audioRecordButton, "Record Mix");
        }
        else
        {
            playRecordingButton?.SetActive(true);
            string done = recorder.MixStopReason is { } why ? "Done: " + why + "." : "Done.";
            var outcome = recorder.StopMixAndSave(ClipLoaded, popUp, SayWhenWritten(done));
            isRecording = false;
            recordNum++;
            SetText(info, StatusAfter(outcome));
            SetCaption(audioRecordButton, "Record Mix");
            SetLight(false);
        }
    }

    /// <summary>What the status line says during a count-in.</summary>
    public const string CountingIn = "Count-in\u2026";

    /// <summary>What the status line says when a recording is stopped during its count-in.</summary>
    public const string CountInCancelled = "Count-in cancelled: nothing was recorded.";

    /// <summary>
    /// The output frame a take of <paramref name="kind"/> starts on: after a bar of count-in when
    /// its switch is on (<paramref name="recording"/> then goes on the status line as it starts),
    /// else -1, at once.
    /// </summary>
    private long CountInFor(TakeKind kind, string recording)
    {
        _countIn = null;
        if (Transport.Instance is not { } clock) return -1;
        CountInRun? run = null;
        long? at = clock.BeginCountIn(kind, () =>
        {
            if (_countIn != run || run == null) return;
            _countIn = null;
            MicTime = 0;
            SetText(info, recording);
            ShowTime(0);
        });
        if (at == null) return -1;
        run = _countIn = clock.CountingIn;
        return at.Value;
    }

    private void CancelCountIn()
    {
        if (_countIn != null && Transport.Instance is { } clock && clock.CountingIn == _countIn) clock.CancelCountIn();
        _countIn = null;
    }

    /// <summary>A stop during the count-in: the clicks stop, the capture ends and nothing is kept.</summary>
    private void CancelTake(SceneObject? button, string caption)
    {
        CancelCountIn();
        recorder?.Cancel();
        playRecordingButton?.SetActive(true);
        isRecording = false;
        SetText(info, CountInCancelled);
        ShowTime(0);
        SetCaption(button, caption);
        SetLight(false);
    }

    /// <summary>What the status line says when a recording's file cannot be created.</summary>
    public const string CouldNotRecord = "Could not record: the recording's file could not be created.";

    /// <summary>What the status line says when Mic Record finds no microphone.</summary>
    public const string NoMicrophone = "No microphone is connected";

    /// <summary>What the status line says instead of "Done." when the file could not be written.</summary>
    public const string SaveFailed = "Save failed: the recording could not be written.";

    /// <summary>What the status line says while a file is written, until it is in place on disk.</summary>
    public const string Saving = "Saving\u2026";

    /// <summary>What the status line says when a stop had nothing to save.</summary>
    public const string NothingRecorded = "Nothing was recorded.";

    private static string StatusAfter(SaveOutcome outcome) => outcome switch
    {
        SaveOutcome.Writing => Saving,
        SaveOutcome.Failed => SaveFailed,
        _ => NothingRecorded,
    };

    // The write ends in a later frame; only then, the file renamed into place and the folder
    // synced, does the status line say it is done (a kill after that loses nothing).
    // A failure of a save before this one stays up until the next stop replaces it.
    private Action<bool> SayWhenWritten(string done) => written =>
    {
        if (!written) SetText(info, SaveFailed);
        else if (info?.Text != SaveFailed) SetText(info, done);
    };

    private void SetLight(bool on)
    {
        recOffLCD?.SetActive(!on);
        recOnLCD?.SetActive(on);
        recButtonOff?.SetActive(!on);
        recButtonOn?.SetActive(on);
    }

    [SceneBinding]
    public void ExportToWavFile()
    {
        if (recorder == null)
        {
            Unset.Report(this, nameof(recorder));
            return;
        }
        if (isRecording)
        {
            // Export would end the recording's bookkeeping while its capture runs on.
            SetText(info, "Stop the recording before exporting");
            return;
        }
        string name = CheckFileName("Export Clip");
        var clip = Music();
        if (clip == null)
        {
            // The scene gave the music no clip: there is nothing to export.
            Unset.Report(this, nameof(jungleLoop) + " clip");
            return;
        }
        var outcome = recorder.SaveClip(name, clip, ClipLoaded, popUp, SayWhenWritten("Export done."));
        recordNum++;
        SetText(info, StatusAfter(outcome));
    }

    private AudioClip? Music()
    {
        if (jungleLoop == null) return null;
        if (jungleLoop.Clip == null && musicPath != null)
        {
            jungleLoop.Clip = Resources.Load(musicPath);
            if (jungleLoop.Clip == null) Log.Write($"The Record window's music {musicPath} is not in the library");
            musicPath = null;
        }
        return jungleLoop.Clip;
    }

    [SceneBinding]
    public void PlayPause()
    {
        if (jungleLoop == null)
        {
            Unset.Report(this, nameof(jungleLoop));
            return;
        }
        if (jungleLoop.IsPlaying)
        {
            jungleLoop.Pause();
            SetText(info, "Paused");
            SetCaption(playMusicButton, "Play Music");
        }
        else
        {
            Music();
            jungleLoop.Play();
            SetText(info, "Playing");
            SetCaption(playMusicButton, "Pause Music");
        }
    }

    /// <summary>A recording name not yet used in the data folder: input, then input (1), (2), …</summary>
    public string CheckFileName(string input) => recorder?.UnusedName(input) ?? input;

    [SceneBinding]
    public void DropdownChanged(int val)
    {
        // A pick from the list ends a recording; a saved take coming back into the list does not.
        if (isRecording && !_showingLoaded)
        {
            if (micRecordButton != null && micRecordButton.ActiveSelf) MicStartStop();
            else ListenerStartStop();
        }
        if (currentAsrc == null)
        {
            Unset.Report(this, nameof(currentAsrc));
            return;
        }
        currentAsrc.Stop();
        currentAsrc.TimeSamples = 0;
        playRecordingButton?.SetActive(true);
        SetText(info, "Stopped playback.");
        SetCaption(playRecordingButton, "Play Recording");
        if (val >= 1 && val - 1 < myClips.Count)
        {
            var clip = myClips[val - 1];
            tracklength = clip.Length;
            currentAsrc.Clip = clip;
            if (wfDraw != null) wfDraw.Draw(clip);
            else Unset.Report(this, nameof(wfDraw));
            ShowTime(0, tracklength);
        }
        playbackSli?.SetValueWithoutNotify(0);
    }

    public void ClipLoaded(AudioClip myClip, string? clipName)
    {
        myClip.Name = clipName ?? "untitled";
        string? why = info?.Text is { } said && said.StartsWith("Done: ", StringComparison.Ordinal) ? said : null;
        if (recordDropdown == null)
        {
            Unset.Report(this, nameof(recordDropdown));
            return;
        }
        var options = recordDropdown.Options;
        for (int i = 1; i < options.Count; i++)
        {
            if (options[i] != myClip.Name) continue;
            options.RemoveAt(i);
            if (i - 1 < myClips.Count) myClips.RemoveAt(i - 1);
            break;
        }
        myClips.Add(myClip);
        options.Add(myClip.Name);
        // The drop-down holds its value within its entries; when that leaves it where it is, it
        // would report no change and keep showing the clip it had, so select it directly.
        int target = Math.Clamp(recordNum, 0, options.Count - 1);
        _showingLoaded = true;
        try
        {
            if (recordDropdown.Value == target) DropdownChanged(target);
            else recordDropdown.Value = target;
        }
        finally
        {
            _showingLoaded = false;
        }
        recordDropdown.RefreshCaption();
        // A take that stopped by itself (a full disk) keeps saying why; the list shows it loaded.
        SetText(info, why ?? "Clip loaded.");
    }

    [SceneBinding]
    public void TrimClip()
    {
        var clip = SelectedClip();
        if (clip == null || recorder == null || leftcropSli == null || rightcropSli == null) return;
        long front = (long)Math.Floor(leftcropSli.Value), end = (long)Math.Floor(rightcropSli.Value);
        var cropped = ClipEdit.Crop(clip, front, end);
        if (cropped.Frames == 0)
        {
            // Saving this would put an empty file in place of the recording.
            Log.Write($"Nothing to trim: the markers enclose no sound of {clip.Name}");
            return;
        }
        var outcome = recorder.SaveClip(clip.Name, cropped, ClipLoaded, popUp, SayWhenWritten("Trimmed & replaced file"));
        SetText(info, StatusAfter(outcome));
    }

    [SceneBinding]
    public void RemoveSilenceFromEnds()
    {
        var clip = SelectedClip();
        if (clip == null || recorder == null) return;
        float threshold = SilenceThreshold.Amplitude;
        if (ClipEdit.FirstSoundFrame(clip, threshold) < 0)
        {
            // Cutting would leave an empty file in place of the recording.
            SetText(info, "Nothing to trim: the recording is all silence");
            return;
        }
        var trimmed = ClipEdit.TrimTrailingSilence(ClipEdit.TrimLeadingSilence(clip, threshold), threshold);
        if (trimmed.Frames == clip.Frames)
        {
            SetText(info, "Nothing to trim");
            return;
        }
        var say = SayWhenWritten("Trimmed & replaced file");
        var outcome = recorder.SaveClip(clip.Name, trimmed, ClipLoaded, popUp, ok =>
        {
            say(ok);
            // The player takes the trimmed clip only once its file is in place, and only if it still holds the original.
            if (ok && currentAsrc != null && currentAsrc.Clip == clip) currentAsrc.Clip = trimmed;
        });
        SetText(info, StatusAfter(outcome));
    }

    private AudioClip? SelectedClip()
    {
        var clip = currentAsrc?.Clip;
        if (clip == null) SetText(info, "No recording selected");
        return clip;
    }

    [SceneBinding]
    public void OutputVolumeChange(float input)
    {
        recorder?.SetCaptureVolume(input);
        SetText(info, "Volume: " + input.ToString(CultureInfo.CurrentCulture));
    }

    public void PlayHeadPointerDown() => PlayHeadTouch = true;

    public void PlayHeadPointerUp() => PlayHeadTouch = false;

    public void PlayHeadPositionChange()
    {
        if (!PlayHeadTouch || currentAsrc == null) return;
        if (currentAsrc.IsPlaying) PlayStopRecording();
        var clip = currentAsrc.Clip;
        if (clip == null) return;
        currentAsrc.TimeSamples = MarkerFrame(playbackSli, clip);
        currentTrackTime = currentAsrc.Time;
        ShowTime(currentTrackTime, tracklength);
    }

    [SceneBinding]
    public void Share()
    {
        var clip = currentAsrc?.Clip;
        if (clip == null)
        {
            SetText(info, "No recording to share");
            return;
        }
        var shared = ShareSheet.Share(AudioRecorder.FilePath(clip.Name), "audio/wav");
        SetText(info, shared.FolderOpened
            ? "Folder opened; path copied: " + shared.Path
            : "Could not open the folder (" + shared.Reason + "); path copied: " + shared.Path);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static void SetCaption(SceneObject? button, string caption)
    {
        var label = button?.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null) label.Text = caption;
    }
}
