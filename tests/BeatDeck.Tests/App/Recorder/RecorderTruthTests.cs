/*
 * Checks that the Record window's texts, lamps, list and files agree with what took place,
 * including refusals, missing devices and unreadable files. Tests prepare a folder or a synthetic
 * microphone, open the screen on it, act through taps and sliders, and compare what is shown with
 * the clip, the log and the bytes on disk. WriteWav supplies recordings with a chosen length and
 * age, and NoisyTake supplies a take whose quiet parts are not digital zero. Where a tap starts a
 * save, the test waits for the write or its read-back before it looks at the result.
 */
using BeatDeck.App.Recorder;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.App.Recorder;

/// <summary>The Record window says what really happened and shows what is really there.</summary>
public sealed class RecorderTruthTests
{
    private static void WriteWav(string path, float level, double seconds, DateTime written)
    {
        // The writer has to be closed before the time stamp is set, because finishing the file
        // afterwards would overwrite the stamp.
        using (var w = new WavWriter(path, RecordScreen.Rate, 1, WavSampleFormat.Pcm16))
        {
            var d = new float[(int)(seconds * RecordScreen.Rate)];
            Array.Fill(d, level);
            w.Write(d);
        }
        File.SetLastWriteTimeUtc(path, written);
    }

    [Fact]
    public void Recordings_of_an_earlier_run_are_listed_oldest_first_and_a_new_take_goes_after_them()
    {
        // The minutes added below set the expected order: Audio Recording 1, Export Clip (2) 2,
        // Mic Recording 3, Mic Recording (1) 4. The files are created in another order, so
        // creation order cannot pass for it.
        var t0 = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        using var h = RecordScreen.Open(prepareFolder: f =>
        {
            WriteWav(Path.Combine(f, "Mic Recording.wav"), 0.1f, 0.2, t0.AddMinutes(3));
            WriteWav(Path.Combine(f, "Audio Recording.wav"), 0.2f, 0.3, t0.AddMinutes(1));
            WriteWav(Path.Combine(f, "Export Clip (2).wav"), 0.3f, 0.4, t0.AddMinutes(2));
            WriteWav(Path.Combine(f, "Mic Recording (1).wav"), 0.4f, 0.5, t0.AddMinutes(4));
            // Not names of this window: a pad's take, a file of the user's, half a save.
            WriteWav(Path.Combine(f, "s3.wav"), 0.5f, 0.1, t0);
            WriteWav(Path.Combine(f, "notes.wav"), 0.5f, 0.1, t0);
            File.WriteAllBytes(Path.Combine(f, "Mic Recording (5).wav.part"), [1, 2]);
            // One of ours that cannot be read is logged, not listed.
            File.WriteAllBytes(Path.Combine(f, "Mic Recording (2).wav"), [1, 2, 3]);
            File.SetLastWriteTimeUtc(Path.Combine(f, "Mic Recording (2).wav"), t0.AddMinutes(5));
        });
        string[] listed = ["Recordings", "Audio Recording", "Export Clip (2)", "Mic Recording", "Mic Recording (1)"];
        // The unreadable file has the latest stamp, so it comes last when listing oldest first,
        // and its log line marks the point where the readable ones are in.
        h.RunUntilReal(() => h.Log.Contains("Could not list Mic Recording (2).wav"));
        Assert.Equal(listed, h.List.Options);
        Assert.Equal(0, h.List.Value);
        // Whole tenths of a second identify the clips: 0.3 s gives 3, 0.4 s gives 4, 0.2 s gives 2
        // and 0.5 s gives 5, in list order.
        Assert.Equal([3, 4, 2, 5], h.Basic.myClips.Select(c => c.Frames * 10 / RecordScreen.Rate));

        h.Select(2);
        Assert.Equal("Export Clip (2)", h.Basic.currentAsrc!.Clip!.Name);
        h.MicTake(0.5);
        // The unreadable (2) still occupies its name, so the take becomes (3). The leftover
        // (5).wav.part does not push the number further.
        Assert.Equal([.. listed, "Mic Recording (3)"], h.List.Options);
        Assert.Equal(5, h.List.Value);
        Assert.Equal("Mic Recording (3)", h.Basic.currentAsrc!.Clip!.Name);
    }

    [Fact]
    public void Mic_record_without_a_microphone_says_so_and_runs_no_timer()
    {
        using var h = RecordScreen.Open(noMicrophone: true);
        h.Tap("MicRecord");
        Assert.Equal(BasicAudio.NoMicrophone, h.Text("Info"));
        // A running timer would show 0:02 after 1.5 s, as the display rounds halves up, so 0:00
        // proves that it stood still.
        h.Run(1.5);
        Assert.Equal("0:00", h.Text("Time"));
        Assert.False(h.Basic.isRecording);
        Assert.Equal("Mic Record", h.Caption("MicRecord"));
        Assert.True(h.Shown("RecordMix"));
        Assert.False(h.Shown("RecLightOn"));
        // The next press tries again rather than "stopping" a recording that never ran.
        h.Tap("MicRecord");
        Assert.Equal(BasicAudio.NoMicrophone, h.Text("Info"));
        Assert.Empty(Directory.GetFiles(h.Folder, "*.wav"));
    }

    [Fact]
    public void The_rec_lamp_lights_for_a_mic_recording_as_for_a_mix_recording()
    {
        using var h = RecordScreen.Open();
        foreach (var button in new[] { "MicRecord", "RecordMix" })
        {
            h.Tap(button);
            h.Run(0.3);
            Assert.True(h.Shown("RecLightOn"), button);
            Assert.False(h.Shown("RecLightOff"), button);
            h.Tap(button);
            Assert.False(h.Shown("RecLightOn"), button);
            Assert.True(h.Shown("RecLightOff"), button);
            // The busy overlay takes taps while a file is being written, so the save must end
            // before the next button is tapped.
            h.AwaitSaves();
        }
    }

    [Fact]
    public void Export_during_a_recording_is_refused_and_stop_then_saves_the_recording()
    {
        using var h = RecordScreen.Open();
        h.Tap("MicRecord");
        h.Run(0.5);
        h.Tap("Export");
        Assert.Equal("Stop the recording before exporting", h.Text("Info"));
        // The refusal must leave the capture and its button untouched, or the stop below would
        // have nothing to save.
        Assert.True(h.Basic.isRecording);
        Assert.Equal("Stop", h.Caption("MicRecord"));
        h.Run(0.5);
        h.Tap("MicRecord");
        Assert.False(h.Recorder.MicRunning);
        Assert.Equal(BasicAudio.Saving, h.Text("Info"));
        h.RunUntilReal(() => h.List.Options.Count == 2);
        Assert.True(File.Exists(h.File("Mic Recording")));
        Assert.False(File.Exists(h.File("Export Clip")));
        // Once nothing records, Export works as before.
        h.Tap("Export");
        Assert.Equal(BasicAudio.Saving, h.Text("Info"));
        // Either text ends the wait, since the message of the read-back may already have replaced
        // that of the export.
        h.RunUntilReal(() => h.Text("Info") is "Export done." or "Clip loaded.");
    }

    [Fact]
    public void After_a_trim_the_time_shows_the_new_length_and_play_starts_inside_the_loop()
    {
        using var h = RecordScreen.Open();
        h.MicTake(2);
        var whole = h.Basic.currentAsrc!.Clip!;
        // A take can run slightly past the time asked for, so the expected text is built from the
        // clip's real length.
        Assert.Equal("0:00 / " + BasicAudio.TimerText(whole.Length), h.Text("Time"));
        h.Slider("RightCrop").Value = RecordScreen.Rate;
        h.Step();
        h.Tap("Trim");
        // The trimmed clip has the same name as the old one, so the wait compares the objects.
        h.RunUntilReal(() => h.Basic.currentAsrc!.Clip != whole);
        Assert.Equal("0:00 / 0:01", h.Text("Time"));

        // The loop is the second half of the new clip; play begins at its left marker, not at 0:00.
        var clip = h.Basic.currentAsrc!.Clip!;
        h.Slider("LeftCrop").Value = clip.Frames / 2;
        h.Step();
        h.Tap("PlayRecording");
        // Playback may have moved on by the time the tap returns. The 1600 frames of leeway are
        // two screen frames of audio at 800 each.
        Assert.InRange(h.Basic.currentAsrc!.TimeSamples, clip.Frames / 2, clip.Frames / 2 + 1600);
        Assert.InRange(h.Slider("Playhead").Value, clip.Frames / 2, clip.Frames / 2 + 1600);
    }

    /// <summary>A take whose quiet parts hold ±1 LSB of noise, as every real microphone gives.</summary>
    private static AudioClip NoisyTake()
    {
        // Five seconds: one of noise, two of sound, two of noise. The noise amplitude of 1/32767
        // is about 0.00003, far below the default threshold of 0.001 but not zero, so a search for
        // exact zeros would cut nothing.
        const int rate = RecordScreen.Rate;
        var d = new float[5 * rate];
        for (int i = 0; i < d.Length; i++) d[i] = (i % 2 == 0 ? 1 : -1) / 32767f;
        // The alternating 0.05 keeps samples well above the threshold where the sine crosses zero.
        for (int i = rate; i < 3 * rate; i++) d[i] = 0.3f * MathF.Sin(i * 0.03f) + (i % 2 == 0 ? 0.05f : -0.05f);
        return new AudioClip("noisy", d, 1, rate);
    }

    [Fact]
    public void Remove_silence_cuts_a_noisy_lead_in_and_tail_and_says_when_nothing_is_left_to_trim()
    {
        using var h = RecordScreen.Open(mic: NoisyTake());
        h.Slider("InputLevel").Value = 1;
        // Stopping at 4.5 s leaves one second of noise before the sound and about a second and a
        // half after it.
        h.MicTake(4.5);
        h.Tap("RemoveSilence");
        Assert.Equal(BasicAudio.Saving, h.Text("Info"));
        h.AwaitSaves();
        // What is left is the two seconds of sound, cut on whole frames.
        Assert.InRange(RecordScreen.Pcm(h.File("Mic Recording")).Length, 2 * RecordScreen.Rate - 2, 2 * RecordScreen.Rate);
        // The second press must work on the cleaned clip, so wait until the 4.5 s one has been
        // replaced by one under 3 s.
        h.RunUntilReal(() => h.Basic.myClips[0].Frames < 3 * RecordScreen.Rate);

        var bytes = File.ReadAllBytes(h.File("Mic Recording"));
        // Equal bytes alone would not reveal a rewrite with the same content; the write time does.
        var stamp = File.GetLastWriteTimeUtc(h.File("Mic Recording"));
        h.Tap("RemoveSilence");
        Assert.Equal("Nothing to trim", h.Text("Info"));
        Assert.False(h.Recorder.Saving);
        h.Run(0.2);
        Assert.Equal(bytes, File.ReadAllBytes(h.File("Mic Recording")));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(h.File("Mic Recording")));
    }

    [Fact]
    public void The_silence_threshold_is_a_preference_that_defaults_to_minus_60_dBFS()
    {
        using var h = RecordScreen.Open(mic: NoisyTake());
        Assert.Equal(-60f, SilenceThreshold.Db);
        // The amplitude is 10^(dB / 20), so -60 gives 10^-3 = 0.001.
        Assert.Equal(0.001f, SilenceThreshold.Amplitude, 6);
        // Text that is not a number must fall back to the default and not fail or read as 0 dB.
        h.Rt.Preferences.SetString(SilenceThreshold.PreferenceKey, "not a level");
        Assert.Equal(-60f, SilenceThreshold.Db);
        // Set below the noise, the noise counts as sound: nothing is cut and the file stays.
        h.Rt.Preferences.SetString(SilenceThreshold.PreferenceKey, "-100");
        // At -100 dBFS the threshold is 0.00001, under the noise of about 0.00003.
        h.MicTake(4.5);
        var bytes = File.ReadAllBytes(h.File("Mic Recording"));
        h.Tap("RemoveSilence");
        Assert.Equal("Nothing to trim", h.Text("Info"));
        Assert.Equal(bytes, File.ReadAllBytes(h.File("Mic Recording")));
    }

    [Fact]
    public void Share_says_on_screen_what_happened_and_names_a_folder_with_a_percent_in_it_exactly()
    {
        using var h = RecordScreen.Open(folderName: "take %41 #1");
        h.MicTake(0.5);
        string path = Path.GetFullPath(h.File("Mic Recording"));
        h.Tap("Share");
        Assert.Equal("Folder opened; path copied: " + path, h.Text("Info"));
        // The percent sign itself becomes %25, so "%41" turns into "%2541". Left as it is, it
        // would be read back as "A" and name another folder.
        Assert.EndsWith("/take%20%2541%20%231/", h.Urls.Opened.Single().Url);
        Assert.Equal(path, h.Clipboard.GetText());
        Assert.EndsWith("/take%20%2541%20%231/Mic%20Recording.wav", h.Clipboard.FileUri);

        h.Urls.Refuses = true;
        h.Tap("Share");
        // The path is copied even when the folder does not open, so the message has to report both
        // outcomes.
        Assert.Equal("Could not open the folder (no program opened it); path copied: " + path, h.Text("Info"));
        Assert.Contains(h.Log.Lines, l => l.Contains("its folder could not be opened", StringComparison.Ordinal));
        // The first, successful share may have logged that the folder is open, so this looks at
        // just the last two lines.
        Assert.DoesNotContain(h.Log.Lines.Skip(h.Log.Lines.Count - 2), l => l.Contains("its folder is open", StringComparison.Ordinal));
    }
}
