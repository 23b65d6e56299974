/*
 * Checks the files, the log and the status line when a take or an export ends badly or is held up:
 * the app closes, a write stalls or fails, the disk fills, a kill cuts the file, the size limit is
 * reached. A take is written under its name plus RecordingWav.PartialSuffix and gets its final
 * name once it is whole, which Whole judges from the header. The recorder's holdWrites, openPart
 * and mixLimitBytes bring these cases about and are set before the button is tapped. Writing runs
 * on a worker, so the tests step frames in real time until the state they look for appears.
 */
using System.Buffers.Binary;
using BeatDeck.App.Recorder;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Tests.Engine.Audio;

namespace BeatDeck.Tests.App.Recorder;

/// <summary>Closing keeps a recording that runs; the status says "Done." only once the file is in place.</summary>
public sealed class RecorderCloseTests
{
    /// <summary>True when the file is a whole WAV: its header's sizes match its length.</summary>
    private static bool Whole(string path)
    {
        // A missing file counts as not whole instead of throwing.
        if (!File.Exists(path)) return false;
        var f = File.ReadAllBytes(path);
        // The size at byte 4 counts what follows the first 8 bytes, the one at byte 40 the samples
        // after the 44-byte header: a file of 1,044 bytes must say 1,036 and 1,000. The length is
        // tested first, as reading those fields from a shorter file could throw.
        return f.Length >= 44 && BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(4)) == f.Length - 8
            && BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(40)) == f.Length - 44;
    }

    [Theory]
    [InlineData("MicRecord", "Mic Recording", 1, 2.0)]
    [InlineData("RecordMix", "Audio Recording", 2, 1.5)]
    public void Closing_during_a_recording_saves_what_was_recorded_under_its_name(string button, string name, int channels, double seconds)
    {
        using var h = RecordScreen.Open();
        // A name already taken, so the close picks the next one as a stop would.
        File.WriteAllBytes(h.File(name), WavFixture.Pcm16(1, RecordScreen.Rate, new float[10]));
        // Without music a mix would hold only zeros and fail the check for sound below.
        if (button == "RecordMix") h.Tap("PlayMusic");
        h.Tap(button);
        h.Run(seconds);
        // Closed with no tap to stop the take. The file is read right after, so the save has to be
        // finished when Dispose returns.
        h.Rt.Dispose();
        string saved = h.File(name + " (1)");
        Assert.True(Whole(saved), string.Join("\n", h.Log.Lines));
        Assert.Equal(channels, RecordScreen.Header(saved).Channels);
        int frames = RecordScreen.Pcm(saved).Length / channels;
        // Two steps of 800 frames either way: 2 s may give 94,400 to 97,600 frames.
        Assert.InRange(frames, (int)(seconds * RecordScreen.Rate) - 1600, (int)(seconds * RecordScreen.Rate) + 1600);
        Assert.Contains(RecordScreen.Pcm(saved), v => v != 0);
        Assert.True(h.Log.Contains($"Saved {name} (1).wav before closing"));
        Assert.Empty(Directory.GetFiles(h.Folder, "*" + RecordingWav.PartialSuffix));
    }

    [Fact]
    public void A_save_that_cannot_finish_while_closing_says_so_in_the_log_and_on_standard_error()
    {
        using var h = RecordScreen.Open();
        var errors = new StringWriter();
        // Catches what the logger would send to standard error, so the test can read it.
        h.Rt.Logger.Errors = errors;
        h.Tap("MicRecord");
        h.Run(1);
        // A folder put where the take lands while it records: it cannot be renamed into place.
        Directory.CreateDirectory(h.File("Mic Recording"));
        h.Rt.Dispose();
        Assert.True(h.Log.Contains("Error: could not save Mic Recording.wav before closing"));
        Assert.Contains("beatdeck: Error: could not save Mic Recording.wav before closing", errors.ToString());
    }

    [Theory]
    [InlineData("MicRecord")]
    [InlineData("RecordMix")]
    [InlineData("Export")]
    public void The_status_says_saving_until_the_file_is_whole_under_its_name_and_done_only_then(string button)
    {
        using var h = RecordScreen.Open();
        using var gate = new ManualResetEventSlim(false);
        // While the gate is shut the writes wait, so the file cannot reach its final name however
        // many frames run.
        h.Recorder.holdWrites = gate;
        string name = button switch { "MicRecord" => "Mic Recording", "RecordMix" => "Audio Recording", _ => "Export Clip" };
        string done = button == "Export" ? "Export done." : "Done.";
        // A take needs this tap to start and the one below to stop; an export needs only the one
        // below.
        if (button != "Export")
        {
            h.Tap(button);
            h.Run(1);
        }
        h.Tap(button);
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(BasicAudio.Saving, h.Text("Info"));
            Assert.False(File.Exists(h.File(name)));
            h.Step();
        }
        gate.Set();
        // Every frame until the read-back: the status claims the file only once it is whole.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool sawDone = false;
        // The time limit turns a status that never arrives into a failed assertion at the end
        // instead of a hang.
        while (h.Text("Info") != "Clip loaded." && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (h.Text("Info") == done)
            {
                sawDone = true;
                Assert.True(Whole(h.File(name)));
                Assert.False(File.Exists(h.File(name) + RecordingWav.PartialSuffix));
            }
            else
            {
                Assert.Equal(BasicAudio.Saving, h.Text("Info"));
            }
            h.Step();
            Thread.Sleep(1);
        }
        // The read-back may finish before the loop gets to see the done text; such a run still
        // passes if the file is whole.
        Assert.True(sawDone || Whole(h.File(name)));
        Assert.Equal("Clip loaded.", h.Text("Info"));
    }

    [Theory]
    [InlineData("MicRecord", "Mic Recording", "Mic Record")]
    [InlineData("RecordMix", "Audio Recording", "Record Mix")]
    public void A_take_whose_file_cannot_be_created_does_not_start_and_says_so(string button, string name, string caption)
    {
        using var h = RecordScreen.Open();
        // A folder where the take's file goes.
        Directory.CreateDirectory(h.File(name) + RecordingWav.PartialSuffix);
        h.Tap(button);
        // The button has its starting caption again, so the next tap tries a new take instead of
        // stopping one that never began.
        Assert.Equal((BasicAudio.CouldNotRecord, caption, false), (h.Text("Info"), h.Caption(button), h.Basic.isRecording));
        Assert.True(h.Log.Contains($"Error: could not record {name}.wav"));
        // Half a second more, to show that nothing starts late.
        h.Run(0.5);
        Assert.False(h.Recorder.MicRunning || h.Recorder.MixRunning);
        Assert.False(File.Exists(h.File(name)));
    }

    [Theory]
    [InlineData("MicRecord", "Mic Recording", "Mic Record", 1)]
    [InlineData("RecordMix", "Audio Recording", "Record Mix", 2)]
    public void A_disk_that_fills_mid_take_stops_it_and_keeps_all_written_before_saying_why(string button, string name, string caption, int channels)
    {
        using var h = RecordScreen.Open();
        // Room for three blocks and a little: the fourth does not fit.
        h.Recorder.openPart = p => new SmallDisk(p, 44 + 3 * MixCapture.BlockSamples * 2 + 1000);
        if (button == "RecordMix") h.Tap("PlayMusic");
        h.Tap(button);
        // The take stops by itself when the fourth block fails; the button is not tapped again.
        h.RunUntilReal(() => !h.Basic.isRecording);
        Assert.Equal(caption, h.Caption(button));
        h.RunUntilReal(() => h.Text("Info") != BasicAudio.Saving);
        // What a stop by itself says stays on the status line once the take is listed.
        h.RunUntilReal(() => h.List.Options.Count == 2);
        Assert.Equal("Done: the disk is full; the take keeps what was recorded.", h.Text("Info"));
        Assert.True(h.Log.Contains($"Error: {name}.wav could not be written on while recording (No space left on device"));
        Assert.True(Whole(h.File(name)));
        // The spare 1,000 bytes hold no whole block, and nothing of the fourth may be left in the
        // file.
        Assert.Equal(3 * MixCapture.BlockSamples, RecordScreen.Pcm(h.File(name)).Length);
        Assert.Equal(channels, RecordScreen.Header(h.File(name)).Channels);
        // A block counts samples over all channels, so a stereo take has half as many frames as a
        // mono one.
        Assert.Equal(3 * MixCapture.BlockSamples / channels, h.Basic.myClips.Single().Frames);
    }

    [Theory]
    [InlineData("MicRecord", "Mic Recording", 1)]
    [InlineData("RecordMix", "Audio Recording", 2)]
    public void A_take_a_kill_cut_short_is_put_in_place_at_the_next_start_with_all_it_had_written(string button, string name, int channels)
    {
        byte[] cut;
        short[] recorded;
        using (var h = RecordScreen.Open())
        {
            // Opened so the test can read it while it is written, as the kill leaves it.
            h.Recorder.openPart = p => new FileStream(p, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read);
            if (button == "RecordMix") h.Tap("PlayMusic");
            h.Tap(button);
            h.Run(2.5);
            string part = h.File(name) + RecordingWav.PartialSuffix;
            // Waits for the header and two blocks of 2-byte samples, so the copy holds real sound.
            h.RunUntilReal(() => new FileInfo(part).Length >= 44 + 2 * 2 * MixCapture.BlockSamples);
            // The recorder still has the file open for writing, so sharing must allow that, or
            // Windows refuses to open it.
            using (var f = new FileStream(part, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                cut = new byte[f.Length];
                f.ReadExactly(cut);
            }
            // The same take is then stopped normally; its finished file shows what the cut copy
            // should begin with.
            h.Tap(button);
            h.AwaitSaves();
            recorded = RecordScreen.Pcm(h.File(name));
        }
        // Counted before the torn tail is added, which is 1 byte for mono (a frame is 2) and 3 for
        // stereo (a frame is 4). Recovery must drop that tail, so written / 2 samples are
        // expected.
        int written = cut.Length - 44;
        // Part of a frame more, as a write cut by the kill could leave.
        cut = [.. cut, .. new byte[2 * channels - 1]];
        // The folder is filled before the app opens it. A finished file already has the name, so
        // the recovered take must become "(1)" and leave that file alone.
        using var again = RecordScreen.Open(prepareFolder: f =>
        {
            File.WriteAllBytes(Path.Combine(f, name + ".wav"), WavFixture.Pcm16(1, RecordScreen.Rate, new float[10]));
            File.WriteAllBytes(Path.Combine(f, name + ".wav" + RecordingWav.PartialSuffix), cut);
        });
        string saved = again.File(name + " (1)");
        Assert.True(Whole(saved));
        var pcm = RecordScreen.Pcm(saved);
        Assert.Equal(written / 2, pcm.Length);
        Assert.Equal(recorded.AsSpan(0, pcm.Length).ToArray(), pcm);
        // Only the start of the duration is compared, as how much was on disk when the copy was
        // made varies from run to run.
        Assert.True(again.Log.Contains($"Recovered {name} (1).wav (0:0"));
        Assert.Empty(Directory.GetFiles(again.Folder, "*" + RecordingWav.PartialSuffix));
        again.RunUntilReal(() => again.List.Options.Contains(name + " (1)"));
    }

    [Fact]
    public void Left_over_recording_parts_are_removed_at_start_and_nothing_else()
    {
        string[] stale = ["Mic Recording.wav.part", "Audio Recording (3).wav.part", "Export Clip.wav.part"];
        // Near misses that must stay: a finished recording, a part under another name, a name that
        // goes on after the suffix, and an unrelated WAV.
        string[] kept = ["Mic Recording.wav", "mine.wav.part", "Mic Recording.wav.part.bak", "s0.wav"];
        using var h = RecordScreen.Open(prepareFolder: folder =>
        {
            // One byte is too short for a WAV header, so these parts hold nothing to recover and
            // are deleted, unlike the cut take in the test above.
            foreach (var f in stale.Concat(kept)) File.WriteAllText(Path.Combine(folder, f), "x");
        });
        foreach (var f in stale) Assert.False(File.Exists(Path.Combine(h.Folder, f)), f);
        foreach (var f in kept) Assert.True(File.Exists(Path.Combine(h.Folder, f)), f);
    }

    [Fact]
    public void A_mix_recording_is_on_disk_while_it_records_and_at_the_size_limit_stops_and_keeps_what_fits()
    {
        using var h = RecordScreen.Open();
        // One second of 48 kHz stereo in place of the 4 GB a WAV file can hold.
        h.Recorder.mixLimitBytes = RecordScreen.Rate * 4;
        h.Tap("PlayMusic");
        h.Tap("RecordMix");
        // The file is there from the start and takes the blocks as they fill.
        string part = h.File("Audio Recording") + RecordingWav.PartialSuffix;
        Assert.True(File.Exists(part));
        h.Run(0.5);
        // Half the limit has run by now; the rest fills up with no tap, and the take ends by
        // itself.
        h.RunUntilReal(() => !h.Basic.isRecording);
        Assert.Equal("Record Mix", h.Caption("RecordMix"));
        h.RunUntilReal(() => h.Text("Info").StartsWith("Done: the recording reached the 4 GB limit of a WAV file", StringComparison.Ordinal));
        Assert.True(Whole(h.File("Audio Recording")));
        // The limit counts sample bytes without the header: 192,000 bytes are 96,000 samples, and
        // the file holds exactly those.
        Assert.Equal(RecordScreen.Rate * 2, RecordScreen.Pcm(h.File("Audio Recording")).Length);
        Assert.True(h.Log.Contains("Audio Recording.wav reached the 4 GB limit of a WAV file; the recording stopped there"));
    }
}
