/*
 * Taps through the Record window frame by frame and compares the WAV files and list entries it
 * leaves with the samples that went in. Each test opens a rig of its own, and the expected samples
 * come from the clip played as the microphone or from what the device rendered into Output. Files
 * are written and read back on workers, so there are two waits: AwaitSaves until the file is
 * written, RunUntilReal until the list or the current clip has changed.
 */
using BeatDeck.App.Recorder;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.App.Recorder;

/// <summary>What the recordings hold, and the saves that go wrong.</summary>
public sealed class RecorderCaptureTests
{
    /// <summary>
    /// A float sample of 1 is expected as 32767 × 0.65, about 21,299, in a file; samples are
    /// multiplied by this before ToPcm16 makes them 16-bit.
    /// </summary>
    private const float Scale = 32767f * 0.65f;

    [Theory]
    [InlineData(0, RecordScreen.Rate)]   // the device names no rate: the output's
    [InlineData(22_050, 22_050)]          // otherwise its highest
    public void A_mic_recording_is_mono_at_the_mic_rate_and_holds_the_input_scaled(int deviceMax, int rate)
    {
        // Made at the rate the take should get, so sample i of the file is sample i of the clip,
        // with no resampling between.
        var voice = RecordScreen.Voice(rate);
        using var h = RecordScreen.Open(mic: voice, micMaxRate: deviceMax);
        h.MicTake(1);
        string file = h.File("Mic Recording");
        Assert.Equal((1, rate, rate * 2, 2), RecordScreen.Header(file));
        var pcm = RecordScreen.Pcm(file);
        Assert.InRange(pcm.Length, rate, rate + rate / 10);
        // Past its silent first quarter second the voice flips its sign at every sample and grows
        // louder, so a take that began one sample late or lost one fails here.
        for (int i = 0; i < pcm.Length; i++) Assert.Equal(RecordingWav.ToPcm16(voice.Data[i] * Scale), pcm[i]);
    }

    [Fact]
    public void A_mix_recording_is_stereo_at_the_output_rate_and_holds_the_output_scaled()
    {
        using var h = RecordScreen.Open();
        h.Tap("PlayMusic");
        h.Run(0.2);
        h.Tap("RecordMix");
        Assert.Equal(("Audio recording...", "Stop"), (h.Text("Info"), h.Caption("RecordMix")));
        Assert.Equal((false, true, false, true), (h.Shown("RecLightOff"), h.Shown("RecLightOn"), h.Shown("RecDotOff"), h.Shown("RecDotOn")));
        Assert.False(h.Shown("PlayRecording"));
        // Set before the recorded frames run, as it is compared with the file one for one;
        // AwaitSaves takes it off while it waits, so it still ends at the stop.
        h.Output = new List<float>();
        h.Run(1.3);
        h.Tap("RecordMix");
        Assert.Equal((BasicAudio.Saving, "Record Mix"), (h.Text("Info"), h.Caption("RecordMix")));
        Assert.Equal((true, false, true, false), (h.Shown("RecLightOff"), h.Shown("RecLightOn"), h.Shown("RecDotOff"), h.Shown("RecDotOn")));
        Assert.True(h.Shown("PlayRecording"));
        h.AwaitSaves();
        string file = h.File("Audio Recording");
        Assert.Equal((2, RecordScreen.Rate, RecordScreen.Rate * 4, 4), RecordScreen.Header(file));
        var pcm = RecordScreen.Pcm(file);
        // Exactly the samples the device got from the start to the stop.
        Assert.Equal(h.Output.Count, pcm.Length);
        // The music peaks at 0.4, so this proves that sound was recorded; two silent streams would
        // pass the comparison below.
        Assert.Contains(h.Output, v => Math.Abs(v) > 0.2f);
        for (int i = 0; i < pcm.Length; i++) Assert.Equal(RecordingWav.ToPcm16(h.Output[i] * Scale), pcm[i]);
        h.RunUntilReal(() => h.List.Options.Count == 2);
        Assert.Equal("Audio Recording", h.Basic.currentAsrc!.Clip!.Name);
    }

    [Fact]
    public void A_mic_recording_that_reaches_its_limit_stops_there_and_keeps_it_all()
    {
        using var h = RecordScreen.Open();
        h.Basic.maxMicSeconds = 1;
        h.Tap("MicRecord");
        // No second tap: the take has to end by itself at the one second set above, with exactly
        // 48,000 samples in the file.
        h.RunUntilReal(() => !h.Basic.isRecording);
        Assert.Equal((BasicAudio.Saving, "Mic Record"), (h.Text("Info"), h.Caption("MicRecord")));
        h.AwaitSaves();
        Assert.Equal(RecordScreen.Rate, RecordScreen.Pcm(h.File("Mic Recording")).Length);
        h.RunUntilReal(() => h.List.Options.Count == 2);
    }

    [Fact]
    public void A_take_whose_microphone_another_recording_takes_over_keeps_what_it_had_and_leaves_the_other_running()
    {
        using var h = RecordScreen.Open();
        h.Tap("MicRecord");
        h.Run(1);
        // The pads sample a channel from the same microphone.
        var other = Microphone.Start(null, true, 6, 22_050);
        Assert.NotNull(other);
        // This half second belongs to the other clip. Counted into the take it would give about
        // 72,000 samples, past the 49,600 allowed below.
        h.Run(0.5);
        h.Tap("MicRecord");
        Assert.Equal(BasicAudio.Saving, h.Text("Info"));
        Assert.True(h.Log.Contains("The microphone was taken by another recording; this one keeps what it had"));
        // Stopping the take must not end the microphone, which by now fills the other clip.
        Assert.True(Microphone.IsRecording(null));
        Assert.Same(other, Microphone.CurrentClip(null));
        h.AwaitSaves();
        var take = RecordScreen.Pcm(h.File("Mic Recording"));
        // About the second before the takeover, at the output rate, as it was heard.
        Assert.InRange(take.Length, RecordScreen.Rate - 2 * 800, RecordScreen.Rate + 2 * 800);
        var voice = RecordScreen.Voice();
        for (int i = 0; i < take.Length; i++) Assert.Equal(RecordingWav.ToPcm16(voice.Data[i] * Scale), take[i]);
    }

    [Fact]
    public void A_save_that_fails_keeps_the_file_and_the_entry_and_says_so()
    {
        using var h = RecordScreen.Open();
        h.MicTake(1);
        var entry = h.Basic.myClips[0];
        var before = File.ReadAllBytes(h.File("Mic Recording"));
        // A folder under the partial file's name makes the write fail before the finished file is
        // touched.
        Directory.CreateDirectory(h.File("Mic Recording") + RecordingWav.PartialSuffix);
        h.Slider("LeftCrop").Value = 1000;
        h.Step();
        h.Tap("Trim");
        h.AwaitSaves();
        Assert.Equal(BasicAudio.SaveFailed, h.Text("Info"));
        h.Tap("RemoveSilence");
        h.AwaitSaves();
        Assert.Equal(BasicAudio.SaveFailed, h.Text("Info"));
        Assert.True(h.Log.Contains("Error: could not write Mic Recording.wav"));
        // Frames after the failure, so that a late read-back replacing the entry would show in the
        // checks below.
        h.Run(0.3);
        Assert.Equal(before, File.ReadAllBytes(h.File("Mic Recording")));
        Assert.Same(entry, h.Basic.myClips.Single());
        Assert.Same(entry, h.Basic.currentAsrc!.Clip);
        Assert.False(h.Find("Busy").ActiveSelf);
    }

    [Fact]
    public void Trimming_a_stereo_recording_at_odd_marker_values_keeps_left_and_right_in_place()
    {
        using var h = RecordScreen.Open();
        h.Tap("PlayMusic");
        h.Tap("RecordMix");
        h.Run(0.5);
        h.Tap("RecordMix");
        h.RunUntilReal(() => h.List.Options.Count == 2);
        var whole = h.Basic.currentAsrc!.Clip!;
        // Markers count single samples, left and right in turn, so a cut at 2001 would begin on a
        // right sample and swap the channels. Both go down to a whole frame: 2000 to 30,000 is
        // 28,000 samples, or 14,000 frames.
        h.Slider("LeftCrop").Value = 2001;
        h.Slider("RightCrop").Value = 30_001;
        h.Step();
        h.Tap("Trim");
        h.RunUntilReal(() => h.Basic.currentAsrc!.Clip != whole);
        var cut = h.Basic.currentAsrc!.Clip!;
        Assert.Equal((2, 14_000), (cut.Channels, cut.Frames));
        Assert.Equal(whole.Data.Slice(2000, 28_000).ToArray(), cut.Data.ToArray());
    }

    [Fact]
    public void A_finished_mix_recording_is_listed_as_its_16_bit_samples_and_drawn_from_them()
    {
        using var h = RecordScreen.Open();
        h.Tap("PlayMusic");
        h.Tap("RecordMix");
        h.Run(1);
        h.Tap("RecordMix");
        h.RunUntilReal(() => h.List.Options.Count == 2);
        h.Step(2);
        var listed = h.Basic.myClips.Single();
        // Half the memory of floats, and no float copy beside it once its waveform is shown.
        Assert.Equal((long)listed.Frames * listed.Channels * sizeof(short), listed.SampleBytes);
        // Reading back divides by 32768, so a stored 16,384 is listed as 0.5; the 0.65 applied on
        // recording is not undone.
        Assert.Equal(RecordScreen.Pcm(h.File("Audio Recording")).Select(s => s / 32768f), listed.Data.ToArray());
    }

    [Fact]
    public void Remove_silence_cuts_both_ends_and_replaces_the_file()
    {
        using var h = RecordScreen.Open();
        // Four seconds, so that a second of silence follows the voice and there is something to
        // cut at the end too.
        h.MicTake(4);
        h.Tap("RemoveSilence");
        Assert.Equal(BasicAudio.Saving, h.Text("Info"));
        h.AwaitSaves();
        // The voice sounds from 0.25 s to 3 s.
        Assert.Equal((3 * RecordScreen.Rate) - RecordScreen.Rate / 4, RecordScreen.Pcm(h.File("Mic Recording")).Length);
        // 132,000 is 144,000 less 12,000, the length just checked in the file. The entry follows
        // later, and it replaces the old one: still one clip, and the two options that a single
        // take gives.
        h.RunUntilReal(() => h.Basic.myClips[0].Frames == 132_000);
        Assert.Single(h.Basic.myClips);
        Assert.Equal(2, h.List.Options.Count);
    }
}
