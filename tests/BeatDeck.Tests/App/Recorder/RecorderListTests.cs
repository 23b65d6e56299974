/*
 * Checks how recordings are named, how they enter the list, and what picking or trimming one does
 * to the loaded clip. A test opens a Record screen of its own, drives it by taps, sliders or
 * direct calls, then compares the list, texts, clip and files on disk. Entry 0 of the list is the
 * placeholder "Recordings", so entry k stands for myClips[k - 1]. A save finishes some frames
 * after the call that starts it, so tests wait for its visible result before they assert on it.
 */
using BeatDeck.App.Recorder;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.App.Recorder;

/// <summary>Naming, listing and selecting this run's recordings.</summary>
public sealed class RecorderListTests
{
    [Fact]
    public void Three_mic_recordings_in_an_empty_folder_are_named_in_turn_and_each_is_listed_and_selected()
    {
        using var h = RecordScreen.Open();
        string[] names = ["Mic Recording", "Mic Recording (1)", "Mic Recording (2)"];
        for (int i = 0; i < names.Length; i++)
        {
            h.MicTake(0.5);
            Assert.True(File.Exists(h.File(names[i])));
            // With i = 1 the list must read Recordings, Mic Recording, Mic Recording (1), and the
            // selected value is 2, the newest entry.
            Assert.Equal(["Recordings", .. names[..(i + 1)]], h.List.Options);
            Assert.Equal(i + 1, h.List.Value);
            Assert.Equal(names[i], h.Basic.currentAsrc!.Clip!.Name);
            Assert.Equal("Clip loaded.", h.Text("Info"));
        }
        Assert.Equal(3, h.Basic.recordNum);
    }

    /// <summary>Files already in the folder, and the name the next microphone recording gets.</summary>
    [Theory]
    [InlineData(new string[0], "Mic Recording")]
    [InlineData(new[] { "Mic Recording" }, "Mic Recording (1)")]
    [InlineData(new[] { "Mic Recording (1)" }, "Mic Recording (2)")]
    [InlineData(new[] { "Mic Recording", "Mic Recording (1)", "Mic Recording (2)", "Mic Recording (4)" }, "Mic Recording (3)")]
    [InlineData(new[] { "Mic Recording.txt", "Audio Recording", "Mic Recording (1).wav.part" }, "Mic Recording")]
    public void A_new_name_never_takes_a_file_that_is_there(string[] existing, string expected)
    {
        using var h = RecordScreen.Open(prepareFolder: f =>
        {
            // Names without an extension get .wav, while "Mic Recording.txt" and "Mic Recording
            // (1).wav.part" are written as they stand and must not block a name. One byte is
            // enough, since the check concerns names and not content.
            foreach (var e in existing) File.WriteAllBytes(Path.Combine(f, Path.HasExtension(e) ? e : e + ".wav"), [1]);
        });
        // A gap is filled, so (3) is given while (4) exists, but a free plain name is passed over
        // once (1) is there, which gives (2).
        Assert.Equal(expected, h.Basic.CheckFileName("Mic Recording"));
    }

    [Fact]
    public void The_placeholder_entry_stops_and_rewinds_and_keeps_the_recording()
    {
        using var h = RecordScreen.Open();
        h.MicTake(1);
        var clip = h.Basic.currentAsrc!.Clip;
        h.Tap("PlayRecording");
        h.Run(0.3);
        Assert.True(h.Basic.currentAsrc!.IsPlaying);
        // Setting the value directly acts as a pick of the placeholder, which has no clip of its
        // own to load.
        h.List.Value = 0;
        Assert.False(h.Basic.currentAsrc!.IsPlaying);
        Assert.Equal(0, h.Basic.currentAsrc!.TimeSamples);
        Assert.Equal("Stopped playback.", h.Text("Info"));
        Assert.Equal("Play Recording", h.Caption("PlayRecording"));
        Assert.Equal(0f, h.Slider("Playhead").Value);
        Assert.Same(clip, h.Basic.currentAsrc!.Clip);
        // Looping stays on, so the next frame starts the recording the player holds again.
        h.Step();
        Assert.True(h.Basic.currentAsrc!.IsPlaying);
    }

    [Fact]
    public void Trimming_the_first_of_three_replaces_its_file_and_moves_it_to_the_end_selected()
    {
        using var h = RecordScreen.Open();
        for (int i = 0; i < 3; i++) h.MicTake(1);
        h.Select(1);
        var first = h.Basic.currentAsrc!.Clip!;
        Assert.Equal("Mic Recording", first.Name);
        h.Slider("LeftCrop").Value = 4800;
        // The markers keep frames 4,800 up to 24,001, which is 19,201 frames.
        h.Slider("RightCrop").Value = 24_001;
        h.Step();
        Assert.True(h.Shown("Trim"));
        h.Tap("Trim");
        Assert.Equal(BasicAudio.Saving, h.Text("Info"));
        // Before the trim the last entry is "Mic Recording (2)", so this cannot hold until the
        // trimmed file has been read back and listed.
        h.RunUntilReal(() => h.List.Options[^1] == "Mic Recording");
        Assert.Equal(["Recordings", "Mic Recording (1)", "Mic Recording (2)", "Mic Recording"], h.List.Options);
        Assert.Equal(3, h.List.Value);
        var trimmed = h.Basic.currentAsrc!.Clip!;
        Assert.Equal("Mic Recording", trimmed.Name);
        // Front included, end excluded.
        Assert.Equal(24_001 - 4800, trimmed.Frames);
        // A 44-byte header and two bytes for each mono sample: 44 + 2 * 19,201 = 38,446 bytes.
        Assert.Equal(44 + 2 * (24_001 - 4800), new FileInfo(h.File("Mic Recording")).Length);
        // The markers span the new recording, so the trim button goes.
        Assert.Equal(trimmed.Frames, h.Slider("RightCrop").Value);
        h.Step();
        Assert.False(h.Shown("Trim"));
        Assert.Equal(3, h.Basic.recordNum); // trims are not counted
    }

    [Fact]
    public void Trimming_the_last_entry_when_the_count_is_ahead_still_shows_the_trimmed_clip()
    {
        using var h = RecordScreen.Open();
        h.MicTake(1);
        // A save that produced nothing still counts, so the count runs ahead of the list.
        h.Basic.MicStartStop();
        h.Basic.MicStartStop();
        // Two takes are counted, but the list holds the placeholder and one recording. An index
        // taken from the count would be 2, past the last entry at 1.
        Assert.Equal((2, 2), (h.Basic.recordNum, h.List.Options.Count));
        h.Slider("RightCrop").Value = 9600;
        h.Step();
        h.Tap("Trim");
        // The trimmed clip keeps its name and place, so its new length is what tells it from the
        // old one.
        h.RunUntilReal(() => h.Basic.currentAsrc!.Clip!.Frames == 9600);
        Assert.Equal(1, h.List.Value);
        Assert.Equal(9600, h.Basic.myClips[0].Frames);
    }

    [Fact]
    public void A_microphone_stopped_before_any_sound_arrived_writes_nothing_but_is_counted()
    {
        using var h = RecordScreen.Open();
        h.Basic.MicStartStop();
        // No frame runs between start and stop, so the capture has no samples to save.
        h.Basic.MicStartStop();
        Assert.True(h.Log.Contains("The recording is too short: nothing was saved"));
        Assert.Equal(BasicAudio.NothingRecorded, h.Text("Info"));
        Assert.Equal(1, h.Basic.recordNum);
        Assert.False(File.Exists(h.File("Mic Recording")));
        Assert.False(h.Find("Busy").ActiveSelf);
        // The frames give a late read-back time to show up, so the list check below would catch
        // one.
        h.Run(0.2);
        Assert.Single(h.List.Options);
    }

    [Fact]
    public void Picking_a_recording_while_recording_ends_that_recording_first()
    {
        using var h = RecordScreen.Open();
        h.MicTake(0.5);
        h.Tap("MicRecord");
        h.Run(0.5);
        // The list stands at 1 after the first take, so picking 0 is a real change of selection
        // made while the microphone runs.
        h.Select(0);
        Assert.False(h.Basic.isRecording);
        Assert.Equal("Mic Record", h.Caption("MicRecord"));
        // Its read-back selects it, which would end a recording started before it lands.
        h.RunUntilReal(() => h.List.Options.Count == 3);
        Assert.True(File.Exists(h.File("Mic Recording (1)")));
        // A mix recording is told apart by the hidden mic button.
        h.Tap("RecordMix");
        Assert.False(h.Shown("MicRecord"));
        h.Run(0.2);
        h.Select(1);
        h.Select(0);
        h.AwaitSaves();
        Assert.True(File.Exists(h.File("Audio Recording")));
        Assert.Equal("Record Mix", h.Caption("RecordMix"));
        h.Step();
        Assert.True(h.Shown("MicRecord"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_back_is_logged_and_not_listed()
    {
        using var h = RecordScreen.Open();
        File.WriteAllText(h.File("Broken"), "not a wav file at all, just text");
        h.Recorder.StartCoroutine(AudioRecorder.ReadBack("Broken", h.Basic.ClipLoaded));
        // A failed read-back adds no entry, so the log line is the one sign that the coroutine has
        // finished its attempt.
        h.RunUntilReal(() => h.Log.Contains("Could not read back Broken.wav"));
        Assert.Single(h.List.Options);
        Assert.Empty(h.Basic.myClips);
    }

    [Fact]
    public void Starting_a_capture_that_runs_is_refused_with_a_log_line()
    {
        using var h = RecordScreen.Open();
        h.Recorder.StartMic("Mic Recording", 10);
        h.Recorder.StartMic("Mic Recording", 10);
        Assert.True(h.Log.Contains("Microphone recording is already running"));
        h.Recorder.StartMix("x");
        h.Recorder.StartMix("x");
        Assert.True(h.Log.Contains("Mix recording is already running"));
        // The mix was accepted while the microphone capture still ran, since stopping it gives
        // Empty and not NotRunning. No frame has run, hence nothing to save, yet this call does
        // end the mix, so the next one finds none running.
        Assert.Equal(SaveOutcome.Empty, h.Recorder.StopMixAndSave((_, _) => { }, null));
        Assert.Equal(SaveOutcome.NotRunning, h.Recorder.StopMixAndSave((_, _) => { }, null));
        Assert.True(h.Log.Contains("No mix recording is running"));
    }
}
