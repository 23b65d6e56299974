/*
 * Drops audio files on the pads screen and checks what becomes of the pad: its message, its clip,
 * the stored WAV file and the soundState preference. A drop goes through the event system at the
 * centre of a control, is read in the background and is used in a later frame, so tests must wait
 * for Samples.Reading to turn false before they look at the outcome. Accepted files are stored as
 * takes are, and refused ones must leave the pad, the preference and the data folder as they were.
 * Each test opens its own screen, and source files live in a temporary folder.
 */
using BeatDeck.App.Sequencer;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;
using BeatDeck.Tests.Engine.Audio;
using static BeatDeck.Tests.App.Sequencer.PadsScreen;

namespace BeatDeck.Tests.App.Sequencer;

/// <summary>A WAV file dropped on a pad, through the event system as the window hands it over.</summary>
public sealed class PadsFileDropTests : IDisposable
{
    private readonly TempFolder _folder = new("bd-drop-");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Steps one frame so that the drop is handled, then waits in real time for the read to end. A
    /// drop that starts no read returns after that frame.
    /// </summary>
    private static void Drop(AppRig h, string path, string over)
    {
        var at = EventSystem.CenterOf(h.Find(over));
        h.Rt.Ui.DropFile(path, at.X, at.Y);
        h.Step();
        // The file is read on a worker and used on the main thread in a later frame.
        if (Samples.Reading(out _)) h.RunUntilReal(() => !Samples.Reading(out _), "the dropped file was never read");
    }

    /// <summary>0.1 s of silence, then a 0.5 s tone at 0.8 in each channel, then 0.2 s of silence.</summary>
    private string Tone(string name, int channels, int rate, WavSampleFormat format, double toneSeconds = 0.5)
    {
        string path = Path.Combine(_folder.Path, name);
        // At 44100 Hz this is 4410 frames of silence, 22050 of tone and 8820 of silence. Adding
        // the channel number to the phase makes the channels differ, and the 0.8 peak is what the
        // volume check below divides by.
        int lead = rate / 10, tone = (int)(toneSeconds * rate), tail = rate / 5;
        var data = new float[(lead + tone + tail) * channels];
        for (int f = lead; f < lead + tone; f++)
            for (int c = 0; c < channels; c++) data[f * channels + c] = 0.8f * MathF.Sin(f * 0.05f + c);
        // The writer is disposed as the method returns, so the file is complete before the caller
        // drops it.
        using var w = new WavWriter(path, rate, channels, format);
        w.Write(data);
        return path;
    }

    [Theory]
    [InlineData(1, 44100, WavSampleFormat.Pcm16)]
    [InlineData(2, 48000, WavSampleFormat.Float32)]
    public void AWavDroppedOnAPadBecomesItsSoundAsATakeWould(int channels, int rate, WavSampleFormat format)
    {
        var file = Tone("my kick.wav", channels, rate, format);
        using var h = PadsScreen.Open();
        Drop(h, file, "SampleButton5");

        // Controls, clips and files count pads from 0 and messages count from 1: SampleButton5 is
        // stored as s5.wav and called pad 6.
        Assert.Equal("Done: my kick.wav is the sound of pad 6", h.Text("FtueSampleField"));
        // Only row 5 of the table differs from the defaults; the function returns null for rows
        // that keep theirs.
        Assert.Equal(DefaultTable(i => i == 5 ? "{\"name\":\"my kick\",\"type\":\"mic\",\"src\":\"s5\"}" : null), h.Pref("soundState"));
        var stored = WavReader.Read(h.File("s5.wav"));
        // Stored as a take is: at the engine's rate.
        Assert.Equal((channels, PadsScreen.Rate), (stored.Channels, stored.Frequency));
        // Trimmed as a take is: the silence at both ends is gone.
        Assert.InRange(stored.Length, 0.49f, 0.51f);
        Assert.NotEqual(0f, stored.Data[0]);
        Assert.Equal("s5", Samples.soundSources[5].Clip!.Name);
        // A hit never peaks above the pads' headroom, and plays at the pattern's level.
        Assert.Equal(SampleManager.PatternGain * SampleManager.HitPeak / 0.8f, Samples.soundSources[5].Volume, 2);
        // The pad plays its own stored copy, and the dropped file must still be there.
        Assert.True(File.Exists(file));

        // After a restart the pad has to find its sound again from what was saved, with its
        // channels intact.
        h.Restart();
        h.RunUntilLoaded(() => Samples.soundSources[5].Clip?.Name == "s5");
        Assert.Equal(channels, Samples.soundSources[5].Clip!.Channels);
    }

    [Fact]
    public void AQuietLeadInIsCutSoThePadPlaysOnTimeAndThePadIsNamedAfterTheFile()
    {
        const int rate = 44100;
        string path = Path.Combine(_folder.Path, "Snare take 3.wav");
        // 0.2 s of ±1 LSB hiss before the hit, as a recorder leaves it.
        var data = new float[rate];
        // The hiss is one 16-bit step up and down and never zero, so a trim that looks only for
        // exact zeros would keep it.
        for (int i = 0; i < data.Length; i++) data[i] = (i % 2 == 0 ? 1 : -1) / 32767f;
        // The hit runs from sample 8820 to 22050, which is 13230 samples or 0.3 s. Zeros follow to
        // the end of the second, so both ends have to be cut to reach the length expected below.
        for (int i = rate / 5; i < rate / 2; i++) data[i] = 0.5f * MathF.Sin(i * 0.07f) + 0.2f;
        // The block closes the writer here, before the file is dropped; a using declaration would
        // hold it open until the end of the test.
        using (var w = new WavWriter(path, rate, 1, WavSampleFormat.Pcm16)) w.Write(data);
        using var h = PadsScreen.Open();
        Drop(h, path, "SampleButton2");
        var stored = WavReader.Read(h.File("s2.wav"));
        Assert.InRange(stored.Length, 0.29f, 0.301f);
        Assert.True(Math.Abs(stored.Data[0]) > 0.1f);
        Assert.Equal("Snare take 3", h.Find("SampleButton2").FindPath("SoundName")!.GetComponent<Label>()!.Text);
        // The label is checked again after a restart, which shows that the file's name was saved
        // along with its sound.
        h.Restart();
        h.RunUntilLoaded(() => Samples.soundSources[2].Clip?.Name == "s2");
        Assert.Equal("Snare take 3", h.Find("SampleButton2").FindPath("SoundName")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void AFileThatHoldsNoSoundIsRefusedAndThePadKeepsItsOwn()
    {
        string path = Path.Combine(_folder.Path, "hiss.wav");
        var data = new float[44100];
        // This is the same one-step hiss as above, now with no hit after it. It counts as silence,
        // so nothing is left to store.
        for (int i = 0; i < data.Length; i++) data[i] = (i % 2 == 0 ? 1 : -1) / 32767f;
        using (var w = new WavWriter(path, 44100, 1, WavSampleFormat.Pcm16)) w.Write(data);
        using var h = PadsScreen.Open();
        Drop(h, path, "SampleButton4");
        Assert.Equal("Could not use hiss.wav: it holds no sound; pad 5 keeps its sound", h.Text("FtueSampleField"));
        Assert.False(File.Exists(h.File("s4.wav")));
        Assert.Equal(DefaultTable(), h.Pref("soundState"));
    }

    [Fact]
    public void ALongFileIsKeptToATakesLength()
    {
        // Nine seconds of tone remain too long even after the silence is trimmed, so the length
        // must come from the limit maxRecordSec.
        var file = Tone("long.wav", 1, 44100, WavSampleFormat.Pcm16, toneSeconds: 9);
        using var h = PadsScreen.Open();
        Drop(h, file, "SampleButton0");
        var stored = WavReader.Read(h.File("s0.wav"));
        Assert.InRange(stored.Length, Samples.maxRecordSec - 0.01f, Samples.maxRecordSec);
    }

    /// <summary>
    /// Two of these files begin with RIFF and WAVE, so the refusal cannot rest on the first bytes
    /// alone.
    /// </summary>
    public static TheoryData<string, byte[]> NotReadable => new()
    {
        { "notes.wav", "just some text, not audio"u8.ToArray() },
        { "cut.wav", "RIFF\u0024\0\0\0WAVEfmt "u8.ToArray() },
        { "odd.wav", [.. "RIFF"u8, 36, 0, 0, 0, .. "WAVEfmt "u8, 16, 0, 0, 0, 1, 0, 0, 0, 0x44, 0xAC, 0, 0, 0, 0, 0, 0, 0, 0, 16, 0, .. "data"u8, 0, 0, 0, 0] },
        { "empty.wav", [] },
    };

    [Theory]
    [MemberData(nameof(NotReadable))]
    public void AFileThatIsNotAReadableWavIsRefusedAndNothingChanges(string name, byte[] bytes)
    {
        string file = Path.Combine(_folder.Path, name);
        File.WriteAllBytes(file, bytes);
        using var h = PadsScreen.Open();
        string table = h.Pref("soundState");
        var clip = Samples.soundSources[2].Clip;
        // Opening the screen may write too, so the list is cleared to count only what the drop
        // causes.
        h.Writes.Clear();
        Drop(h, file, "SampleButton2");

        // The match stops at the bracket because the reason given inside it depends on the file.
        Assert.StartsWith($"Could not use {name}: it is not a WAV file that can be read (", h.Text("FtueSampleField"), StringComparison.Ordinal);
        Assert.Same(clip, Samples.soundSources[2].Clip);
        Assert.Equal(table, h.Pref("soundState"));
        Assert.Empty(h.Writes);
        Assert.False(File.Exists(h.File("s2.wav")));
    }

    /// <summary>
    /// The number is the channel count expected of the stored take, whatever the fixture holds; one
    /// channel stays one and is not widened to stereo.
    /// </summary>
    [Theory]
    [InlineData("pcm16.flac", 2)]
    [InlineData("pcm24.aiff", 2)]
    [InlineData("float.aifc", 2)]
    [InlineData("ima.wav", 2)]
    [InlineData("rifx.wav", 2)]
    [InlineData("pcm16.w64", 2)]
    [InlineData("ch10.wav", 2)]
    [InlineData("mp3.mp3", 1)]
    [InlineData("vorbis.ogg", 1)]
    public void AFileOfAnyKindThatIsReadBecomesATakeInStereoAtMostAtTheEngineRate(string fixture, int channels)
    {
        // Named as nothing in particular: the kind comes from the file's first bytes.
        string file = Path.Combine(_folder.Path, "sound.bin");
        File.Copy(Engine.Audio.Decoding.DecoderFixtureTests.Fixture(fixture), file);
        using var h = PadsScreen.Open();
        Drop(h, file, "SampleButton3");

        Assert.Equal("Done: sound.bin is the sound of pad 4", h.Text("FtueSampleField"));
        var stored = WavReader.Read(h.File("s3.wav"));
        Assert.Equal((channels, PadsScreen.Rate), (stored.Channels, stored.Frequency));
        // The bound only asks that a piece of sound came through, more than 5 ms of it, so no
        // exact length is tied to a fixture.
        Assert.True(stored.Frames > 0.005 * PadsScreen.Rate, $"{stored.Frames} frames");
        // The source and the clip table must share one clip object, or the two could come to hold
        // different sounds for the pad.
        Assert.Same(Samples.soundSources[3].Clip, Samples.soundClips[3]);
    }

    [Fact]
    public void AHugeFileIsStoredAsATakeIsAndReadOffTheMainThreadWithThePadShowingIt()
    {
        // 8 channels of float at 768 kHz: once kept as it was (73.7 MB for 7 s), now a stereo take at the engine's rate.
        const int rate = 768_000, channels = 8;
        string path = Path.Combine(_folder.Path, "huge.wav");
        using (var w = new WavWriter(path, rate, channels, WavSampleFormat.Float32))
        {
            // One block is 0.1 s: 76,800 frames of 8 channels, or 614,400 floats. At 440 Hz that
            // is 44 whole cycles, so the three blocks join without a jump and make 0.3 s.
            var block = new float[rate / 10 * channels];
            for (int f = 0; f < rate / 10; f++)
                for (int c = 0; c < channels; c++) block[f * channels + c] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * f / rate + c);
            for (int i = 0; i < 3; i++) w.Write(block);
        }
        using var h = PadsScreen.Open();
        var at = EventSystem.CenterOf(h.Find("SampleButton1"));
        // The file is dropped directly because Drop waits for the read to end, and the state
        // during the read could then not be seen.
        h.Rt.Ui.DropFile(path, at.X, at.Y);
        h.Step();
        // While it is read the pad says so and its ring shows it; the sound it had still plays.
        var before = Samples.soundSources[1].Clip;
        Assert.Equal("Reading huge.wav\u2026", h.Text("FtueSampleField"));
        // Reading gives the index of the pad being read, counted from 0.
        Assert.True(Samples.Reading(out int reading) && reading == 1);
        Assert.True(h.Find("SampleButton1").FindPath("ProgressCircle")!.GetComponent<Image>()!.FillAmount > 0);
        Assert.Same(before, Samples.soundSources[1].Clip);
        h.RunUntilReal(() => !Samples.Reading(out _), "the file was never read");

        Assert.Equal("Done: huge.wav is the sound of pad 2", h.Text("FtueSampleField"));
        // The ring must be empty again once the read is over, or the pad would go on looking busy.
        Assert.Equal(0f, h.Find("SampleButton1").FindPath("ProgressCircle")!.GetComponent<Image>()!.FillAmount);
        var stored = WavReader.Read(h.File("s1.wav"));
        Assert.Equal((2, PadsScreen.Rate), (stored.Channels, stored.Frequency));
        Assert.InRange(stored.Length, 0.299f, 0.301f);
        // The limit is 0.31 s of two channels at two bytes a sample, plus the 44-byte header. A
        // take stored as 32-bit floats would be about twice that and fail.
        Assert.True(new FileInfo(h.File("s1.wav")).Length < 0.31 * PadsScreen.Rate * 2 * 2 + 44);
    }

    /// <summary>
    /// These are meant to open as audio and yet hold nothing to play, so they are refused for
    /// having no sound and not for being unreadable. The last holds 10 zero bytes, which is five
    /// silent 16-bit samples.
    /// </summary>
    public static TheoryData<string, byte[]> Soundless => new()
    {
        { "nothing.wav", new WavFixture().Format(2, 44100, 16).Data([]).Build() },
        { "nothing.flac", Engine.Audio.Decoding.DecoderErrorTests.FlacWithoutFrames() },
        { "nothing.aiff", Engine.Audio.Decoding.DecoderErrorTests.Aiff(frames: 0) },
        { "zeros.wav", new WavFixture().Format(1, 44100, 16).Data(new byte[10]).Build() },
    };

    [Theory]
    [MemberData(nameof(Soundless))]
    public void AFileWithNoAudioOrOnlySilenceIsRefusedAndThePadKeepsItsSound(string name, byte[] bytes)
    {
        string path = Path.Combine(_folder.Path, name);
        File.WriteAllBytes(path, bytes);
        using var h = PadsScreen.Open();
        var clip = Samples.soundSources[6].Clip;
        Drop(h, path, "SampleButton6");
        Assert.Equal($"Could not use {name}: it holds no sound; pad 7 keeps its sound", h.Text("FtueSampleField"));
        // The very same clip object must still be in place, so a reload of an equal sound would
        // fail as well.
        Assert.Same(clip, Samples.soundSources[6].Clip);
        Assert.False(File.Exists(h.File("s6.wav")));
        Assert.Equal(DefaultTable(), h.Pref("soundState"));
    }

    [Fact]
    public void AFileDamagedPartWayIsRefusedInItsKindsNameAndThePadKeepsItsSound()
    {
        string path = Path.Combine(_folder.Path, "cut.flac");
        var flac = File.ReadAllBytes(Engine.Audio.Decoding.DecoderFixtureTests.Fixture("pcm16.flac"));
        // The first 70 percent is kept, so the start still marks the file as FLAC and the damage
        // shows only later in the read. That is why the message can name the kind.
        File.WriteAllBytes(path, flac[..(flac.Length * 7 / 10)]);
        using var h = PadsScreen.Open();
        var clip = Samples.soundSources[0].Clip;
        Drop(h, path, "SampleButton0");
        Assert.StartsWith("Could not use cut.flac: it is not a FLAC file that can be read (The FLAC file is damaged or cut short", h.Text("FtueSampleField"), StringComparison.Ordinal);
        Assert.Same(clip, Samples.soundSources[0].Clip);
        Assert.False(File.Exists(h.File("s0.wav")));
    }

    [Fact]
    public void ASecondDropOnThePadWhileTheFirstIsReadWins()
    {
        var first = Tone("first.wav", 1, 44100, WavSampleFormat.Pcm16);
        var second = Tone("second.wav", 2, 44100, WavSampleFormat.Pcm16);
        using var h = PadsScreen.Open();
        var at = EventSystem.CenterOf(h.Find("SampleButton4"));
        h.Rt.Ui.DropFile(first, at.X, at.Y);
        // Both drops are made before a frame is stepped, so the first read has had no chance to be
        // used.
        h.Rt.Ui.DropFile(second, at.X, at.Y);
        h.Step();
        h.RunUntilReal(() => !Samples.Reading(out _), "the files were never read");
        Assert.Equal("Done: second.wav is the sound of pad 5", h.Text("FtueSampleField"));
        // The first file is mono and the second stereo, so the channel count shows which one was
        // stored.
        Assert.Equal(2, WavReader.Read(h.File("s4.wav")).Channels);
        Assert.Contains("\"name\":\"second\"", h.Pref("soundState"), StringComparison.Ordinal);
    }

    [Fact]
    public void APadWhoseSoundChangesWhileAFileIsReadKeepsTheNewSound()
    {
        var file = Tone("late.wav", 1, 44100, WavSampleFormat.Pcm16);
        using var h = PadsScreen.Open();
        var at = EventSystem.CenterOf(h.Find("SampleButton7"));
        // Calling DropFile directly leaves the read pending after one frame; Drop would wait it
        // out and leave no moment in which to change the pad.
        h.Rt.Ui.DropFile(file, at.X, at.Y);
        h.Step();
        // Reset before the read is used (it is, in the next frame).
        Samples.SetSlotFromDefault(7);
        // This is the clip set by the reset. The finished read must not replace it or store a file
        // for the pad.
        var chosen = Samples.soundSources[7].Clip;
        h.RunUntilReal(() => !Samples.Reading(out _), "the file was never read");
        Assert.Equal("Did not use late.wav: pad 8 changed while it was read", h.Text("FtueSampleField"));
        Assert.Same(chosen, Samples.soundSources[7].Clip);
        Assert.False(File.Exists(h.File("s7.wav")));
    }

    [Theory]
    [InlineData("ButtonSamplePlay")]
    [InlineData("FtueSampleField")]
    public void AFileDroppedBesideThePadsChangesNothing(string over)
    {
        // The file is a good one that a pad would take, so only the place of the drop can be the
        // reason that nothing changes.
        var file = Tone("x.wav", 1, 44100, WavSampleFormat.Pcm16);
        using var h = PadsScreen.Open();
        string prompt = h.Text("FtueSampleField");
        h.Writes.Clear();
        Drop(h, file, over);
        Assert.Equal(prompt, h.Text("FtueSampleField"));
        Assert.Empty(h.Writes);
        // The user sees no message, but the log records the file and why nothing came of it.
        Assert.Contains(h.Log.Lines, l => l.Contains("Dropped file x.wav: nothing here takes files", StringComparison.Ordinal));
    }
}
