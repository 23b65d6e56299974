using BeatDeck.App.Recorder;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Tests.Engine.Audio;

namespace BeatDeck.Tests.App.Recorder;

/// <summary>Saves write on a worker, one file at a time; the read-back finds the file in any data folder.</summary>
public sealed class RecorderSaveTests
{
    private const float Scale = 32767f * 0.65f;

    /// <summary>Keeps the recorder's writes waiting until set; set again when disposed, so a failed test never leaves a write stuck.</summary>
    private sealed class WriteHold : IDisposable
    {
        private readonly ManualResetEventSlim _gate = new(false);

        public WriteHold(AudioRecorder recorder) => recorder.holdWrites = _gate;

        public void Set() => _gate.Set();

        public void Dispose() => _gate.Set();
    }

    /// <summary>A take through the window, then a second one of 0.5 s stopped while the first may still be writing.</summary>
    private static void TwoTakes(AppRig h, double first)
    {
        h.Tap("MicRecord");
        h.Run(first);
        h.Tap("MicRecord");
        h.Basic.MicStartStop();
        h.Run(0.5);
        h.Basic.MicStartStop();
    }

    [Fact]
    public void While_a_write_runs_the_frames_go_on_with_the_overlay_up_and_a_second_save_waits_its_turn_under_its_own_name()
    {
        using var h = RecordScreen.Open();
        using var hold = new WriteHold(h.Recorder);
        h.Tap("MicRecord");
        h.Run(1);
        h.Tap("MicRecord");
        // Nothing is on disk yet, so nothing says it is done.
        Assert.Equal(BasicAudio.Saving, h.Text("Info"));
        h.Run(0.2);
        Assert.Equal(BasicAudio.Saving, h.Text("Info"));
        Assert.True(h.Shown("Busy"));
        Assert.False(File.Exists(h.File("Mic Recording")));
        Assert.Single(h.List.Options);

        // A second take stopped while the first is still being written (the overlay takes taps, so
        // this is a script or the take's time limit).
        h.Basic.MicStartStop();
        h.Run(0.5);
        h.Basic.MicStartStop();
        Assert.True(h.Log.Contains("Mic Recording (1).wav will be saved once Mic Recording.wav is done"));
        Assert.Equal(2, h.Basic.recordNum);

        hold.Set();
        h.RunUntilReal(() => h.List.Options.Count == 3);
        Assert.Equal(["Recordings", "Mic Recording", "Mic Recording (1)"], h.List.Options);
        Assert.Equal(2, h.List.Value);
        Assert.Equal("Clip loaded.", h.Text("Info"));
        Assert.False(h.Shown("Busy"));
        Assert.Empty(Directory.GetFiles(h.Folder, "*" + RecordingWav.PartialSuffix));
        var voice = RecordScreen.Voice();
        var first = RecordScreen.Pcm(h.File("Mic Recording"));
        Assert.InRange(first.Length, RecordScreen.Rate, RecordScreen.Rate + RecordScreen.Rate / 10);
        for (int i = 0; i < first.Length; i++) Assert.Equal(RecordingWav.ToPcm16(voice.Data[i] * Scale), first[i]);
        // Each file is what was read back and listed.
        for (int k = 0; k < 2; k++)
        {
            var pcm = RecordScreen.Pcm(h.File(h.List.Options[k + 1]));
            var listed = h.Basic.myClips[k];
            Assert.Equal(listed.Frames, pcm.Length);
            for (int i = 0; i < pcm.Length; i += 97) Assert.Equal(pcm[i], (short)Math.Round(listed.Data[i] * 32768f));
        }
        Assert.InRange(h.Basic.myClips[1].Frames, RecordScreen.Rate / 2, RecordScreen.Rate / 2 + RecordScreen.Rate / 10);
    }

    [Fact]
    public void A_write_that_fails_says_so_in_place_of_saving_and_the_next_save_still_goes_ahead()
    {
        using var h = RecordScreen.Open();
        using var hold = new WriteHold(h.Recorder);
        TwoTakes(h, 0.5);
        // A folder put where the first take lands while it waits: it cannot be renamed into place.
        Directory.CreateDirectory(h.File("Mic Recording"));
        Assert.Equal(BasicAudio.Saving, h.Text("Info"));
        hold.Set();
        h.AwaitSaves();
        Assert.True(h.Log.Contains("Error: could not write Mic Recording.wav"));
        Assert.Equal(BasicAudio.SaveFailed, h.Text("Info"));
        h.RunUntilReal(() => h.List.Options.Count == 2);
        Assert.Equal(["Recordings", "Mic Recording (1)"], h.List.Options);
        Assert.False(File.Exists(h.File("Mic Recording")));
    }

    [Fact]
    public void Closing_the_window_during_a_write_finishes_it_and_writes_the_save_that_waited()
    {
        using var h = RecordScreen.Open();
        using var hold = new WriteHold(h.Recorder);
        TwoTakes(h, 1);
        hold.Set();
        SceneObject.Destroy(h.Find(RecordWindow.ControllerName));
        Assert.InRange(RecordScreen.Pcm(h.File("Mic Recording")).Length, RecordScreen.Rate, RecordScreen.Rate + RecordScreen.Rate / 10);
        Assert.InRange(RecordScreen.Pcm(h.File("Mic Recording (1)")).Length, RecordScreen.Rate / 2, RecordScreen.Rate / 2 + RecordScreen.Rate / 10);
        Assert.Empty(Directory.GetFiles(h.Folder, "*" + RecordingWav.PartialSuffix));
    }

    /// <summary>
    /// Data folders whose path needs escaping in a URL. "%41" would read as "A" if the URL were
    /// left raw, so a folder "rec A" next to it holds a different recording of the same name.
    /// </summary>
    [Theory]
    [InlineData("my beats #1 100% é")]
    [InlineData("rec %41")]
    [InlineData("50%25 off & ünïcode")]
    public void A_recording_is_read_back_from_a_data_folder_whose_path_needs_escaping(string folder)
    {
        using var h = RecordScreen.Open(folderName: folder);
        string decoy = Path.Combine(Path.GetDirectoryName(h.Folder)!, Uri.UnescapeDataString(folder));
        if (decoy != h.Folder)
        {
            Directory.CreateDirectory(decoy);
            File.WriteAllBytes(Path.Combine(decoy, "Mic Recording.wav"), WavFixture.Pcm16(1, RecordScreen.Rate, new float[7]));
        }
        h.MicTake(0.5);
        Assert.False(h.Log.Contains("Could not read back"), string.Join("\n", h.Log.Lines));
        Assert.Equal(["Recordings", "Mic Recording"], h.List.Options);
        Assert.Equal(RecordScreen.Pcm(h.File("Mic Recording")).Length, h.Basic.currentAsrc!.Clip!.Frames);
    }
}
