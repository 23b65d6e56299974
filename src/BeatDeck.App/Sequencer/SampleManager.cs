using System.Collections;
using System.Globalization;
using System.Text;
using BeatDeck.App.Recorder;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Audio.Decoding;
using BeatDeck.Engine.Storage;
using BeatDeck.Engine.Ui;

namespace BeatDeck.App.Sequencer;

/// <summary>
/// The sound of each sequencer channel: one audio source per channel, its default drum or its
/// recording from the microphone, and the stored table of which is which.
/// </summary>
[ExecutionOrder(-30)]
[Singleton]
public sealed class SampleManager : Component
{
    public enum OriginType
    {
        Default = 0,
        Mix = 1,
        Mic = 2,
        None = 3,
    }

    private const float RecordingRingStart = 0.23f;
    private const float IndicatorOn = 0.7f;

    /// <summary>
    /// The loudest a channel's hit may be (−8 dBFS). Steps start every hit on the same sample,
    /// so their attacks add up; the shipped drums are mixed to stay under it, and a louder take or
    /// dropped file is turned down to it on its channel, so a busy pattern stays under the output
    /// limiter instead of driving it. Quieter sounds play as they are.
    /// </summary>
    public const float HitPeak = 0.4f;

    /// <summary>
    /// The pattern's level (5/8, −4.1 dB) on top of each channel's <see cref="HeadroomGain"/>: with it
    /// the pattern busy on every step of all eight channels fits with a loop of each section under
    /// −1 dBTP (the loops came down the same 4 dB, so kit and loops keep their balance). A gain of
    /// few bits keeps a 16-bit drum's products exact, so hits add up the same in any order.
    /// </summary>
    public const float PatternGain = 0.625f;

    public static SampleManager? Instance => Singleton<SampleManager>.Instance;

    public int numChannels = 8;
    public bool editMode;
    public AudioClip?[] soundClips = Array.Empty<AudioClip?>();
    public OriginType[] soundOrigins = Array.Empty<OriginType>();
    public AudioSource[] soundSources = Array.Empty<AudioSource>();
    public SceneObject?[] buttonGOs = Array.Empty<SceneObject?>();
    public bool inRecord;
    public int channelInRecord = -1;
    public Image? imageInRecord;
    public double recordEndTime;
    public double recordMaxDuration = 6.0;
    public bool micConnected;
    public int minFreq;
    public int maxFreq;
    public int maxRecordSec = 6;
    public string[] defaultSoundAssetnames =
    [
        "drums/1001", "drums/1222", "drums/1012", "drums/1003",
        "drums/1307", "drums/1308", "drums/1038", "drums/1078",
    ];
    public Dictionary<string, object?> localState = new(StringComparer.Ordinal);
    public string stateKey = "soundState";

    // The recording as it arrives, copied out of the looping microphone buffer frame by frame, so
    // a take that fills the whole buffer keeps its beginning.
    private AudioClip? _micClip;
    private float[] _take = Array.Empty<float>();
    private int _takeLength;
    private int _micReadFrame;
    private AudioClip? _clipBeforeRecording;
    // Microphone frames still to pass before the take begins (the count-in's bar), and that count-in.
    private int _skipFrames;
    private Playback.CountInRun? _countIn;

    /// <summary>True while a pad's take waits for its count-in.</summary>
    public bool CountingIn => inRecord && _countIn != null && Playback.Transport.Instance?.CountingIn == _countIn;
    // Bumped whenever a channel's sound is replaced, so a file load that finishes late does not
    // overwrite a newer choice.
    private int[] _soundVersion = Array.Empty<int>();
    // Each channel's dropped file still being read, if any.
    private PadFileLoad?[] _loads = Array.Empty<PadFileLoad?>();
    // When each channel's latest start was asked for (audio-clock seconds), so its pad can flash on the hit.
    private double[] _playedAt = Array.Empty<double>();
    private float _inputLevel;

    /// <summary>The audio-clock time of the channel's latest start (now or scheduled); −∞ before any.</summary>
    public double PlayedAt(int channel) => channel >= 0 && channel < _playedAt.Length ? _playedAt[channel] : double.NegativeInfinity;

    /// <summary>The loudest input of the last few frames while recording (0 to 1), falling back slowly; 0 when idle.</summary>
    public float InputLevel => inRecord ? _inputLevel : 0f;

    protected override void OnDestroy()
    {
        foreach (var load in _loads) load?.Cancel();
        if (inRecord) FinishRecording();
    }

    protected override void Start()
    {
        soundClips = new AudioClip?[numChannels];
        soundSources = new AudioSource[numChannels];
        soundOrigins = new OriginType[numChannels];
        buttonGOs = new SceneObject?[numChannels];
        _soundVersion = new int[numChannels];
        _loads = new PadFileLoad?[numChannels];
        _playedAt = new double[numChannels];
        Array.Fill(_playedAt, double.NegativeInfinity);
        Resources.Prepare(defaultSoundAssetnames);
        for (int i = 0; i < numChannels; i++)
        {
            var holder = new SceneObject("Sound" + i.ToString(CultureInfo.InvariantCulture), SceneObject);
            var source = holder.AddComponent<AudioSource>();
            soundSources[i] = source;
            if (i < defaultSoundAssetnames.Length)
            {
                SetClip(i, Resources.Load(defaultSoundAssetnames[i]));
                soundOrigins[i] = OriginType.Default;
            }
            else
            {
                soundOrigins[i] = OriginType.None;
            }
        }
        editMode = false;
        for (int j = 0; j < numChannels; j++)
        {
            buttonGOs[j] = SequencerScene.Find("SampleButton" + j.ToString(CultureInfo.InvariantCulture));
        }
        MicCheck();
        AudioHelper.RemoveUnfinished();
        RestoreState();
    }

    protected override void Update()
    {
        ShowLoads();
        if (!inRecord) return;
        PullMicrophone();
        double now = AudioSettings.DspTime;
        double fill = 1 - (recordEndTime - now) / recordMaxDuration;
        if (fill > 1)
        {
            if (EndRecording() is { } failure) DisplayManager.Instance?.ConveyTakeProblem(failure);
            return;
        }
        if (imageInRecord != null) imageInRecord.FillAmount = (float)Math.Clamp(fill, 0, 1);
    }

    private bool ValidChannel(int channel) => channel >= 0 && channel < soundSources.Length;

    /// <summary>Gives the channel its sound at <see cref="ChannelGain"/>.</summary>
    private void SetClip(int channel, AudioClip? clip)
    {
        var source = soundSources[channel];
        source.Clip = clip;
        source.Volume = ChannelGain(clip);
    }

    /// <summary>A channel's gain for <paramref name="clip"/>: the pattern's level, with a hit over <see cref="HitPeak"/> brought down to it first.</summary>
    public static float ChannelGain(AudioClip? clip) => PatternGain * HeadroomGain(clip);

    /// <summary>The gain that brings the clip's loudest sample down to <see cref="HitPeak"/>; 1 for a quieter clip.</summary>
    public static float HeadroomGain(AudioClip? clip)
    {
        if (clip == null) return 1f;
        float peak = 0;
        foreach (var v in clip.Data)
        {
            float a = Math.Abs(v);
            if (a > peak) peak = a;
        }
        return peak > HitPeak && float.IsFinite(peak) ? HitPeak / peak : 1f;
    }

    public void PointerDown(int channel)
    {
        if (!ValidChannel(channel)) return;
        if (!editMode)
        {
            PlaySample(channel, AudioSettings.DspTime);
            return;
        }
        if (inRecord && CountingIn)
        {
            CancelRecording();
            return;
        }
        if (inRecord)
        {
            // A take that could not be written is never reported as done.
            if (EndRecording() is { } failure) DisplayManager.Instance?.ConveyTakeProblem(failure);
            else DisplayManager.Instance?.ToggleRecordingState("stopped");
            return;
        }
        // A microphone plugged in since the start counts; one unplugged since does not.
        if (!MicCheck())
        {
            Log.Write("Error: no mic!");
            DisplayManager.Instance?.ConveyTakeProblem(NoMicrophoneText(channel));
            return;
        }
        StartRecording(channel);
    }

    public void PointerUp(int channel)
    {
        _ = channel;
    }

    public void PlaySample(int channel, double playTime)
    {
        if (!ValidChannel(channel)) return;
        var source = soundSources[channel];
        double now = AudioSettings.DspTime;
        _playedAt[channel] = Math.Max(playTime, now);
        if (playTime <= now) source.Play();
        else source.PlayScheduled(playTime);
    }

    public void StopSample(int channel)
    {
        if (ValidChannel(channel)) soundSources[channel].Stop();
    }

    public void StopAll()
    {
        foreach (var s in soundSources) s.Stop();
    }

    public void PlayDelayed(int channel, float delay)
    {
        if (ValidChannel(channel)) soundSources[channel].PlayDelayed(delay);
    }

    /// <summary>What the prompts say when a take finds no microphone or hears nothing from it.</summary>
    public static string NoMicrophoneText(int channel) =>
        "No sound came in: the microphone is missing or silent. Pad " + (channel + 1).ToString(CultureInfo.InvariantCulture) + " keeps its sound";

    private void StartRecording(int channel)
    {
        Log.Write("starting to record channel " + channel.ToString(CultureInfo.InvariantCulture) + " ...");
        var clip = Microphone.Start(null, true, maxRecordSec, maxFreq);
        if (clip == null)
        {
            Log.Write("Error: the microphone did not start");
            DisplayManager.Instance?.ConveyTakeProblem(NoMicrophoneText(channel));
            return;
        }
        _micClip = clip;
        _micReadFrame = 0;
        _takeLength = 0;
        _inputLevel = 0;
        // With a count-in the microphone opens now and the take keeps what it hears from the bar after.
        _skipFrames = 0;
        _countIn = null;
        double startsAt = AudioSettings.DspTime;
        if (Playback.Transport.Instance is { } clock
            && clock.BeginCountIn(Playback.TakeKind.Pads, () => DisplayManager.Instance?.ToggleRecordingState("started")) is long at)
        {
            var engine = Runtime.Current.Audio;
            long ahead = Math.Max(0, at - engine.FramesRendered);
            _skipFrames = (int)Math.Round(ahead * (double)clip.Frequency / engine.SampleRate, MidpointRounding.AwayFromZero);
            _countIn = clock.CountingIn;
            startsAt = at / (double)engine.SampleRate;
        }
        long capacity = (long)maxRecordSec * maxFreq * clip.Channels;
        if (_take.Length != capacity) _take = new float[capacity];
        _clipBeforeRecording = soundSources[channel].Clip;
        soundSources[channel].Clip = clip;
        if (_countIn != null) DisplayManager.Instance?.ConveyCountIn();
        else DisplayManager.Instance?.ToggleRecordingState("started");
        imageInRecord = buttonGOs[channel]?.FindPath("ProgressCircle")?.GetComponent<Image>();
        if (imageInRecord != null) imageInRecord.FillAmount = RecordingRingStart;
        SetIndicator(channel, IndicatorOn);
        inRecord = true;
        channelInRecord = channel;
        recordEndTime = startsAt + maxRecordSec;
    }

    /// <summary>Copies what the microphone wrote since the last call onto the end of the take.</summary>
    private void PullMicrophone()
    {
        var clip = _micClip;
        // A microphone that went away mid-take reports position 0; the take keeps what came before.
        if (clip == null || clip.Frames == 0 || !Microphone.IsRecording(null)) return;
        int position = Microphone.GetPosition(null);
        if (position < 0 || position > clip.Frames) return;
        int channels = clip.Channels;
        var data = clip.Data;
        // The meter falls by about a third a frame, so a word stays visible and silence drops it.
        _inputLevel *= 0.7f;
        while (_micReadFrame != position && _takeLength < _take.Length)
        {
            int end = position > _micReadFrame ? position : clip.Frames;
            int frames = Math.Min(end - _micReadFrame, (_take.Length - _takeLength) / channels);
            if (frames <= 0) break;
            if (_skipFrames > 0)
            {
                // The count-in's bar: heard, not kept.
                int pass = Math.Min(frames, _skipFrames);
                _skipFrames -= pass;
                _micReadFrame += pass;
                if (_micReadFrame == clip.Frames) _micReadFrame = 0;
                continue;
            }
            var fresh = data.Slice(_micReadFrame * channels, frames * channels);
            fresh.CopyTo(_take.AsSpan(_takeLength));
            foreach (var v in fresh)
            {
                float a = Math.Abs(v);
                if (a > _inputLevel && float.IsFinite(a)) _inputLevel = Math.Min(1f, a);
            }
            _takeLength += frames * channels;
            _micReadFrame += frames;
            if (_micReadFrame == clip.Frames) _micReadFrame = 0;
        }
    }

    /// <summary>Writes a channel's take to the data folder; returns why it could not be written, or null once it is.</summary>
    private static string? SaveTake(string filename, AudioClip take)
    {
        try
        {
            AudioHelper.Save(filename, take);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Write($"Error: could not write {filename}.wav: {ex.Message}");
            return ex is UnauthorizedAccessException ? "no permission to write in " + Application.PersistentDataPath : ex.Message;
        }
    }

    public void FinishRecording() => EndRecording();

    /// <summary>A take stopped during its count-in: the clicks stop, the microphone closes, the channel keeps its sound and record.</summary>
    public void CancelRecording()
    {
        if (!inRecord) return;
        int channel = channelInRecord;
        if (Playback.Transport.Instance is { } clock && clock.CountingIn == _countIn) clock.CancelCountIn();
        Microphone.End(null);
        SetClip(channel, _clipBeforeRecording);
        ResetRecording(channel);
        Log.Write("Channel " + channel.ToString(CultureInfo.InvariantCulture) + ": count-in cancelled; nothing was recorded");
        DisplayManager.Instance?.ConveyTakeProblem(CountInCancelledText(channel));
    }

    /// <summary>What the prompts say when a pad's take is stopped during its count-in.</summary>
    public static string CountInCancelledText(int channel) =>
        "Count-in cancelled: nothing was recorded. Pad " + (channel + 1).ToString(CultureInfo.InvariantCulture) + " keeps its sound";

    /// <summary>
    /// Ends a running recording; returns what the user is told when the take did not become the
    /// channel's sound (nothing came in, or it could not be written), or null (it did, or none ran).
    /// </summary>
    public string? EndRecording()
    {
        if (!inRecord) return null;
        string? failure = null;
        int channel = channelInRecord;
        string filename = "s" + channel.ToString(CultureInfo.InvariantCulture);
        try
        {
            PullMicrophone();
            Microphone.End(null);
            var mic = _micClip;
            var take = new AudioClip(filename, _take.AsSpan(0, _takeLength).ToArray(), mic?.Channels ?? 1, mic?.Frequency ?? Math.Max(1, maxFreq));
            if (ClipEdit.FirstSoundFrame(take, SilenceThreshold.Amplitude) < 0)
            {
                // An empty take would replace the channel's sound with nothing.
                Log.Write("Channel " + channel.ToString(CultureInfo.InvariantCulture) + ": the take has no sound; the channel keeps its own");
                SetClip(channel, _clipBeforeRecording);
                return NoMicrophoneText(channel);
            }
            failure = SaveTake(filename, take) is { } reason ? "Could not save the recording: " + Printable.Escape(reason) : null;
            if (failure == null)
            {
                _soundVersion[channel]++;
                SetClip(channel, take);
                SaveSlot(channel, filename, "mic", filename);
            }
            else
            {
                // The take is lost; the channel keeps the sound and record it had.
                SetClip(channel, _clipBeforeRecording);
            }
        }
        finally
        {
            ResetRecording(channel);
        }
        return failure;
    }

    private void ResetRecording(int channel)
    {
        SetIndicator(channel, 0f);
        if (imageInRecord != null) imageInRecord.FillAmount = 0f;
        inRecord = false;
        channelInRecord = -1;
        imageInRecord = null;
        recordEndTime = 0;
        _micClip = null;
        _clipBeforeRecording = null;
        _takeLength = 0;
        _skipFrames = 0;
        _countIn = null;
    }

    private void SetIndicator(int channel, float alpha)
    {
        var button = ValidChannel(channel) ? buttonGOs[channel] : null;
        if (button == null) return;
        foreach (var g in button.GetComponentsInChildren<CanvasGroup>(true)) g.Alpha = alpha;
    }

    public void ResetSamples()
    {
        for (int i = 0; i < numChannels; i++) SetSlotFromDefault(i);
    }

    public void SetStateFromDefault() => ResetSamples();

    public void SetSlotFromDefault(int i)
    {
        if (!ValidChannel(i)) return;
        _soundVersion[i]++;
        if (i < defaultSoundAssetnames.Length)
        {
            string path = defaultSoundAssetnames[i];
            SetClip(i, Resources.Load(path));
            soundOrigins[i] = OriginType.Default;
            SaveSlot(i, path, "default", path);
        }
        else
        {
            SetClip(i, null);
            soundOrigins[i] = OriginType.None;
        }
    }

    /// <summary>
    /// An audio file dropped on a channel's pad becomes its sound as a take would: read on a worker
    /// (the pad's ring shows how far), mixed down to stereo at most and brought to the engine's rate,
    /// from its first sound, at most a take long; then, on the main thread, written to the data folder
    /// as the channel's recording and stored as one. Returns what the user is told now;
    /// <paramref name="done"/> hears what they are told when it is over. On any failure the channel
    /// keeps its sound and record. A later drop on the same pad replaces one still being read.
    /// </summary>
    public string SetSlotFromFile(string path, int channel, Action<string>? done = null)
    {
        string shown = Printable.Escape(Path.GetFileName(path));
        if (!ValidChannel(channel)) return $"Could not use {shown}: there is no pad {channel + 1}";
        if (inRecord) return $"Could not use {shown}: a recording is running; finish it first";
        try
        {
            // A pipe or a device would hold the worker for ever; refused before anything is read.
            SafeFile.RequireRegular(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refused(shown, ex);
        }
        _loads[channel]?.Cancel();
        var load = new PadFileLoad(path, channel, maxRecordSec, AudioSettings.OutputSampleRate, SilenceThreshold.Amplitude);
        _loads[channel] = load;
        int version = _soundVersion[channel];
        var ring = buttonGOs[channel]?.FindPath("ProgressCircle")?.GetComponent<Image>();
        if (ring != null && !inRecord) ring.FillAmount = 0.02f;
        load.Completed += _ =>
        {
            if (FinishDrop(load, version, shown) is { } said) done?.Invoke(said);
        };
        Runtime.Current.Track(load);
        Log.Write($"Reading dropped file {shown} for pad {channel + 1}");
        return $"Reading {shown}\u2026";
    }

    private static string Refused(string shown, Exception ex)
    {
        Log.Write($"Dropped file {shown} was not used: {Printable.Escape(ex.Message)}");
        // A file of no kind that is read is refused in WAV's name, the kind most dropped.
        string kind = ex is AudioFormatException { Kind: { } k } ? k : "WAV";
        string article = kind is "AIFF" or "AIFF-C" or "MP3" or "Ogg" or "Ogg Vorbis" ? "an" : "a";
        string why = ex.Message == AudioDecoders.NotAudio ? "nor AIFF, FLAC, MP3 or Ogg Vorbis" : Printable.Escape(ex.Message);
        return $"Could not use {shown}: it is not {article} {kind} file that can be read ({why})";
    }

    /// <summary>True while a dropped file is being read; <paramref name="channel"/> is the first such pad.</summary>
    public bool Reading(out int channel)
    {
        channel = Array.FindIndex(_loads, l => l != null);
        return channel >= 0;
    }

    /// <summary>Shows the drops still being read on their pads' rings.</summary>
    private void ShowLoads()
    {
        for (int i = 0; i < _loads.Length; i++)
        {
            var load = _loads[i];
            if (load == null || inRecord && channelInRecord == i) continue;
            var ring = buttonGOs[i]?.FindPath("ProgressCircle")?.GetComponent<Image>();
            if (ring != null) ring.FillAmount = Math.Clamp(load.Read, 0.02f, 1f);
        }
    }

    /// <summary>
    /// A dropped file's read is over: its take becomes the channel's sound, or the user hears why
    /// not; null (nothing to say) when a later drop on the pad replaced it.
    /// </summary>
    private string? FinishDrop(PadFileLoad load, int version, string shown)
    {
        int channel = load.Channel;
        if (_loads[channel] != load)
        {
            Log.Write($"Dropped file {shown} was not used: another file was dropped on pad {channel + 1}");
            return null;
        }
        _loads[channel] = null;
        if (!(inRecord && channelInRecord == channel))
        {
            var ring = buttonGOs[channel]?.FindPath("ProgressCircle")?.GetComponent<Image>();
            if (ring != null) ring.FillAmount = 0f;
        }
        // Stopped (the pads went away): whatever was read is not used.
        if (load.Cancelled || load.Error is OperationCanceledException) return $"Did not use {shown}: reading it was stopped";
        if (load.Error is { } error)
        {
            if (error is FormatException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) return Refused(shown, error);
            Log.Write($"Dropped file {shown} was not used: {Printable.Escape(error.ToString())}");
            return $"Could not use {shown}: {Printable.Escape(error.Message)}";
        }
        // A take recorded, a reset or another sound chosen while it was read wins.
        if (_soundVersion[channel] != version || inRecord && channelInRecord == channel)
        {
            Log.Write($"Dropped file {shown} was not used: pad {channel + 1} changed while it was read");
            return $"Did not use {shown}: pad {channel + 1} changed while it was read";
        }
        var take = load.Take!;
        if (take.Frames == 0)
        {
            Log.Write($"Dropped file {shown} was not used: it has no sound above the silence threshold");
            return $"Could not use {shown}: it holds no sound; pad {channel + 1} keeps its sound";
        }
        string filename = "s" + channel.ToString(CultureInfo.InvariantCulture);
        if (SaveTake(filename, take) is { } failure) return "Could not save the sound: " + Printable.Escape(failure);
        var clip = new AudioClip(filename, take.Data.ToArray(), take.Channels, take.Frequency);
        _soundVersion[channel]++;
        soundClips[channel] = clip;
        SetClip(channel, clip);
        // The pad is labelled with the file's own name; the record's source stays the channel's file.
        SaveSlot(channel, DroppedName(load.Path), "mic", filename);
        Log.Write($"Set sample {channel} from dropped file {shown}");
        return $"Done: {shown} is the sound of pad {channel + 1}";
    }

    /// <summary>A dropped file's name as its pad shows it: without ".wav", printable, at most 40 characters.</summary>
    public static string DroppedName(string path)
    {
        string name = Printable.Escape(Path.GetFileNameWithoutExtension(path));
        return name.Length <= 40 ? name : name[..39] + "\u2026";
    }

    public void SetSlotFromMic(string filename, int i)
    {
        if (i < 0 || i >= numChannels) return;
        // A stored name is only ever a file of the data folder; anything else is a missing sound.
        var path = PlainName.PathIn(Application.PersistentDataPath, filename, ".wav");
        if (path == null)
        {
            Log.Write("Loaded from url: error: " + PlainName.Shown(filename) + " is not a recording name ("
                + PlainName.Problem(filename) + "); channel " + i.ToString(CultureInfo.InvariantCulture) + " keeps its sound");
            return;
        }
        StartCoroutine(SetClipFromUrl(AudioClipLoader.FileUrl(path), i));
    }

    public IEnumerator SetClipFromUrl(string url, int channel)
    {
        int version = ValidChannel(channel) ? _soundVersion[channel] : 0;
        var op = AudioClipLoader.Load(url);
        yield return op;
        if (op.Error != null)
        {
            Log.Write("Loaded from url: error: " + op.Error);
            yield break;
        }
        Log.Write("Loaded from url: OK");
        if (!ValidChannel(channel) || op.Clip == null) yield break;
        // A reset or a new recording since the load began wins.
        if (_soundVersion[channel] != version) yield break;
        soundClips[channel] = op.Clip;
        SetClip(channel, op.Clip);
        Log.Write("Set sample " + channel.ToString(CultureInfo.InvariantCulture) + " from mic recording");
    }

    public void SaveSlot(int i, string name, string type, string src)
    {
        var record = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["name"] = name,
            ["type"] = type,
            ["src"] = src,
        };
        localState[i.ToString(CultureInfo.InvariantCulture)] = record;
        SaveState(localState);
    }

    /// <summary>Writes the table; on the main screen the beat's store writes it with the rest of the beat instead.</summary>
    public void SaveState(Dictionary<string, object?> stateObj)
    {
        if (Beats.PadRecords.Deferred) return;
        Preferences.SetString(stateKey, Json.Serialize(stateObj));
    }

    /// <summary>Counts the times the channel's sound was replaced (a new take, a default, a dropped file).</summary>
    public int SoundVersion(int channel) => ValidChannel(channel) ? _soundVersion[channel] : 0;

    /// <summary>The channel plays its take file <paramref name="filename"/> (already in the data folder) and records it as a recording.</summary>
    public void SetSlotFromTake(int channel, string filename)
    {
        if (!ValidChannel(channel)) return;
        _soundVersion[channel]++;
        SaveSlot(channel, filename, "mic", filename);
        SetSlotFromMic(filename, channel);
    }

    public Dictionary<string, object?>? GetState() => Json.Parse(Preferences.GetString(stateKey, "")) as Dictionary<string, object?>;

    public void RestoreState()
    {
        if (string.IsNullOrEmpty(Preferences.GetString(stateKey, "")))
        {
            for (int i = 0; i < numChannels; i++) SetSlotFromDefault(i);
            return;
        }
        RestoreStateSync();
    }

    /// <summary>
    /// Applies the stored table; a text that is not a table counts as an empty one. Each channel
    /// is restored on its own: one that fails keeps its stored record as read and its start-up
    /// sound, and the channels after it are restored all the same.
    /// </summary>
    public void RestoreStateSync()
    {
        var table = GetState() ?? new Dictionary<string, object?>();
        for (int i = 0; i < numChannels; i++)
        {
            try
            {
                RestoreChannel(table, i);
            }
            catch (Exception ex)
            {
                Log.Write("Could not restore channel " + i.ToString(CultureInfo.InvariantCulture) + ": " + Printable.Escape(ex.Message));
            }
        }
        SaveState(localState);
    }

    private void RestoreChannel(Dictionary<string, object?> table, int i)
    {
        string key = i.ToString(CultureInfo.InvariantCulture);
        if (!table.TryGetValue(key, out var value))
        {
            SetSlotFromDefault(i);
            return;
        }
        // Kept as read before anything else, so the record survives whatever follows.
        localState[key] = value;
        var record = value as Dictionary<string, object?>;
        string? type = record != null && record.TryGetValue("type", out var t) ? t as string : null;
        string? src = record != null && record.TryGetValue("src", out var s) ? s as string : null;
        if (type == "default") SetSlotFromDefault(i);
        else if (type == "mic") SetSlotFromMic(src ?? "", i);
    }

    public bool MicCheck()
    {
        var devices = Microphone.Devices;
        if (devices.Length > 0)
        {
            micConnected = true;
            Microphone.GetDeviceCaps(null, out minFreq, out maxFreq);
            if ((minFreq == 0 && maxFreq == 0) || maxFreq > 44100 || maxFreq <= 0) maxFreq = 44100;
        }
        else
        {
            micConnected = false;
            Log.Write("Microphone not connected!");
        }
        return micConnected;
    }

    public void AssignClipToChannel(AudioClip clip, int channel)
    {
        if (!ValidChannel(channel)) return;
        soundClips[channel] = clip;
        SetClip(channel, clip);
    }

    /// <summary>Loads a clip from a file URL into the channel, without changing its stored record.</summary>
    public void AssignUrlToChannel(string url, int channel)
    {
        if (ValidChannel(channel)) StartCoroutine(SetClipFromUrl(url, channel));
    }
}
