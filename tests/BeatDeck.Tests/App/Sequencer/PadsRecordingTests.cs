/*
 * Drives the Pads window through recording a channel sound and checks what is left behind: the
 * prompt, the wav file, the channel table in the preferences and the clip the pad plays. A test
 * opens a rig whose microphone is a generated file, taps into record mode, taps a pad to start,
 * runs simulated time and ends the take by some route. The file then shows whether the right
 * moments were kept, because the fixture's level rises steadily from 0.116. Manager state is read
 * through static instances, so it is valid only after a rig has been opened.
 */
using System.Buffers.Binary;
using BeatDeck.App.Sequencer;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;
using static BeatDeck.Tests.App.Sequencer.PadsScreen;

namespace BeatDeck.Tests.App.Sequencer;

/// <summary>Recording a channel from the microphone (a WAV file standing in for one), and what survives a restart.</summary>
public sealed class PadsRecordingTests : IDisposable
{
    /// <summary>
    /// Prompt while a take runs. It also stays up when the time limit ends the take, so it does not
    /// by itself prove that recording is still going on.
    /// </summary>
    private const string Started = "Recording: tap the square to stop recording this sound";
    private const string Stopped = "Done: switch to Play Mode to hear your new sound";
    /// <summary>
    /// A fresh name per test instance keeps the fixtures of one test out of another's folder.
    /// </summary>
    private readonly string _fixtures = Path.Combine(Path.GetTempPath(), "bd-mic-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never wrote a microphone file has no folder here; the resulting
        // DirectoryNotFoundException is an IOException and is swallowed with the rest.
        try { Directory.Delete(_fixtures, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes the microphone file first, then opens the rig on it. With a null folder the rig picks
    /// its own data folder; a folder passed in outlives the rig.
    /// </summary>
    private AppRig Open(string? folder = null, bool silent = false) =>
        PadsScreen.Open(micFile: WriteMicFile(_fixtures, silent: silent), folder: folder);

    /// <summary>
    /// Reads raw 16-bit little-endian samples behind a 44-byte header, without WavReader, so the
    /// file layout is checked independently of the project's own reader. A file of 48 bytes gives
    /// (48 - 44) / 2 = 2 samples, at offsets 44 and 46.
    /// </summary>
    private static short[] Samples16(byte[] file)
    {
        var s = new short[(file.Length - 44) / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + 2 * i));
        return s;
    }

    /// <summary>
    /// Progress of a take as a fraction of the longest one: 0 when idle, about 1/6 after one second
    /// of six.
    /// </summary>
    private static float Ring(AppRig h, int channel) => h.Find("SampleButton" + channel).FindPath("ProgressCircle")!.GetComponent<Image>()!.FillAmount;

    /// <summary>
    /// Opacity of the pad's recording outline: 0.7 while that channel records, 0 when idle.
    /// </summary>
    private static float Indicator(AppRig h, int channel) => h.Find("SampleButton" + channel).FindPath("RecOutline")!.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void TwoSecondsOnChannelThreeAreWrittenTrimmedAndBecomeItsSound()
    {
        using var h = Open();
        Assert.False(h.Log.Contains("Microphone not connected!"));
        h.Tap("ButtonSampleRecord");
        Assert.Equal("In Record Mode: tap a square to start and stop recording from mic", h.Text("FtueSampleField"));
        Assert.Equal(1f, h.Alpha("SampleRecordBg"));

        h.Tap("SampleButton3");
        Assert.True(h.Log.Contains("starting to record channel 3 ..."));
        Assert.Equal(Started, h.Text("FtueSampleField"));
        Assert.Equal(0.7f, Indicator(h, 3));
        Assert.Equal(0f, Indicator(h, 2));
        h.Run(1);
        // One second of the six-second limit is 1/6, or 0.167; the range leaves room for a frame
        // or so either way.
        Assert.InRange(Ring(h, 3), 0.15f, 0.19f);
        h.Run(1);

        h.Tap("SampleButton3");
        Assert.Equal(Stopped, h.Text("FtueSampleField"));
        // Both fields have to fall back together: -1 means that no channel is recording.
        Assert.Equal((false, -1), (Samples.inRecord, Samples.channelInRecord));
        Assert.Equal((0f, 0f), (Ring(h, 3), Indicator(h, 3)));
        // Only entry 3 may change; the other seven records must come out exactly as the defaults.
        Assert.Equal(DefaultTable(i => i == 3 ? MicRecord(3) : null), h.Pref("soundState"));
        Assert.Equal("Mic", h.Find("SampleButton3").FindPath("SoundName")!.GetComponent<Label>()!.Text);

        var file = File.ReadAllBytes(h.File("s3.wav"));
        var clip = WavReader.Read(h.File("s3.wav"));
        Assert.Equal((1, MicRate), (clip.Channels, clip.Frequency));
        // Header sizes must match the real file: the size at offset 4 leaves out the first 8
        // bytes, the one at offset 40 counts only sample data, and offset 28 holds bytes per
        // second, 2 per mono sample.
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal(file.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40)));
        Assert.Equal(2 * MicRate, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(28)));
        var s = Samples16(file);
        // A non-zero first sample shows that the leading silence was cut, and a non-zero last one
        // that the unused rest of the six-second buffer was not written.
        Assert.NotEqual(0, s[0]);
        Assert.NotEqual(0, s[^1]);
        // About 2 s were recorded, less the 0.2 s of leading silence that was cut.
        Assert.InRange(clip.Length, 1.75f, 1.9f);
        // The take begins where the microphone's sound began.
        Assert.Equal(0.1f + 0.08f * 0.2f, clip.Data[0], 2);

        // Play mode: the pad plays the new sound.
        h.Tap("ButtonSamplePlay");
        Assert.Equal("In Play Mode: tap squares to play your sounds", h.Text("FtueSampleField"));
        h.Output = new List<float>();
        h.Tap("SampleButton3");
        // Until a restart the pad plays the take as held in memory, which still has its 0.2 s of
        // leading silence, so the run must be longer than that for sound to appear.
        h.Run(0.3);
        // The level rises by 0.08 per second, so a tolerance of 0.002 matches only about the first
        // 0.025 s of sound: the start of the take must be heard, not just any part of it.
        Assert.Contains(h.Output, v => Math.Abs(v - 0.116f * SampleManager.PatternGain) < 0.002f * SampleManager.PatternGain);
    }

    /// <summary>
    /// While a take runs, a tap on a different pad counts as the stop. It must not also start a
    /// take on the tapped pad, hence the checks for channel 5's log line and file.
    /// </summary>
    [Fact]
    public void APressOnAnotherPadOnlyEndsTheRecording()
    {
        using var h = Open();
        h.Tap("ButtonSampleRecord");
        h.Tap("SampleButton3");
        h.Run(0.5);
        h.Tap("SampleButton5");
        Assert.False(Samples.inRecord);
        Assert.False(h.Log.Contains("starting to record channel 5 ..."));
        Assert.True(File.Exists(h.File("s3.wav")));
        Assert.False(File.Exists(h.File("s5.wav")));
        Assert.Equal(Stopped, h.Text("FtueSampleField"));
    }

    [Fact]
    public void ASixSecondTakeEndsByItselfKeepsThePromptAndKeepsItsBeginning()
    {
        using var h = Open();
        h.Tap("ButtonSampleRecord");
        h.Tap("SampleButton6");
        // The two runs straddle the limit: still recording at 5.9 s, ended at 6.1 s without a tap.
        h.Run(5.9);
        Assert.True(Samples.inRecord);
        h.Run(0.2);
        Assert.False(Samples.inRecord);
        Assert.Equal(Started, h.Text("FtueSampleField"));
        Assert.Equal((0f, 0f), (Ring(h, 6), Indicator(h, 6)));

        var clip = WavReader.Read(h.File("s6.wav"));
        // The whole buffer, less the leading silence: its first sample is the microphone's first sound.
        Assert.InRange(clip.Length, 5.7f, 5.81f);
        var d = clip.Data;
        Assert.Equal(0.116f, d[0], 2);
        // The input only rises, so a drop would mean that the buffer had wrapped and newer sound
        // had overwritten the beginning. The 1e-4 allowance covers 16-bit rounding, whose step is
        // about 3e-5.
        for (int i = 1; i < d.Length; i++) Assert.True(d[i] >= d[i - 1] - 1e-4f, $"the take jumps back at {i}");
        Assert.Equal(DefaultTable(i => i == 6 ? MicRecord(6) : null), h.Pref("soundState"));
    }

    [Fact]
    public void ARecordingSurvivesTwoRestartsAndAResetPointsEveryChannelBackToItsDefault()
    {
        using var h = Open();
        h.Tap("ButtonSampleRecord");
        h.Tap("SampleButton7");
        h.Run(1);
        h.Tap("SampleButton7");
        var recorded = File.ReadAllBytes(h.File("s7.wav"));

        // A second restart shows that the first one left the table and the file in a state that
        // loads again.
        for (int restart = 0; restart < 2; restart++)
        {
            h.Restart();
            h.RunUntilLoaded(() => h.Log.Contains("Set sample 7 from mic recording"));
            Assert.True(h.Log.Contains("Loaded from url: OK"));
            Assert.Equal(DefaultTable(i => i == 7 ? MicRecord(7) : null), h.Pref("soundState"));
            Assert.Equal(WavReader.Read(h.File("s7.wav")).Frames, Samples.soundSources[7].Clip!.Frames);
            // Loading must not trim or rewrite the take: the bytes stay those of the first save.
            Assert.Equal(recorded, File.ReadAllBytes(h.File("s7.wav")));
            h.Step();
            Assert.Equal("Mic", h.Find("SampleButton7").FindPath("SoundName")!.GetComponent<Label>()!.Text);
        }
        h.Output = new List<float>();
        h.Tap("SampleButton7");
        // One frame is enough here, unlike right after recording, because the clip now comes from
        // the trimmed file and starts with sound at once.
        h.Step();
        Assert.Contains(h.Output, v => Math.Abs(v - 0.116f * SampleManager.PatternGain) < 0.002f * SampleManager.PatternGain);

        h.Tap("ButtonReset");
        Assert.Equal(DefaultTable(), h.Pref("soundState"));
        // Reset changes the records, not the files: the take stays on disk although no channel
        // refers to it any more.
        Assert.True(File.Exists(h.File("s7.wav")));
        Assert.Equal("All sounds have been reset", h.Text("FtueSampleField"));
        Assert.Equal("All sounds have been reset", h.Text("FtueMixField"));
        Assert.Equal(1f, h.Alpha("SamplesPanel"));
        // The test clips are stored under names like drums/1078, and a channel's clip carries the
        // last part, which makes it easy to tell which default is loaded.
        Assert.Equal("1078", Samples.soundSources[7].Clip!.Name);
        Assert.Equal("Rim", h.Find("SampleButton7").FindPath("SoundName")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void OpeningTheGridWhileRecordingEndsAndSavesTheTake()
    {
        using var h = Open();
        h.Tap("ButtonSampleRecord");
        h.Tap("SampleButton1");
        h.Run(0.6);
        // Leaving for the grid has to finish the take as a stop tap would: file written, record
        // updated, and the clock still idle.
        h.Tap("ButtonMix");
        Assert.False(Samples.inRecord);
        Assert.True(File.Exists(h.File("s1.wav")));
        Assert.Equal(DefaultTable(i => i == 1 ? MicRecord(1) : null), h.Pref("soundState"));
        Assert.Equal("Tap squares where you want sounds to play", h.Text("FtueMixField"));
        Assert.Equal((false, -1), (Clock.playing, Clock.totalBeats));
        Assert.Equal(1f, h.Alpha("MixPanel"));
    }

    /// <summary>
    /// The fixture holds only zeros, so cutting the leading silence leaves nothing to save. The
    /// take is then treated like a missing microphone, and the channel keeps its default in memory,
    /// in the table and on its label.
    /// </summary>
    [Fact]
    public void ATakeThatIsAllSilenceKeepsTheChannelsSoundNameAndRecordAndSaysTheMicrophoneIsMissing()
    {
        using var h = Open(silent: true);
        h.Tap("ButtonSampleRecord");
        h.Tap("SampleButton5");
        h.Run(0.5);
        h.Tap("SampleButton5");
        Assert.Equal(SampleManager.NoMicrophoneText(5), h.Text("FtueSampleField"));
        Assert.False(File.Exists(h.File("s5.wav")));
        Assert.Equal(DefaultTable(), h.Pref("soundState"));
        Assert.NotEqual("Mic", h.Find("SampleButton5").FindPath("SoundName")!.GetComponent<Label>()!.Text);
        Assert.False(Samples.inRecord);

        // The pad still plays its drum, now and after a restart.
        h.Tap("ButtonSamplePlay");
        h.Output = new List<float>();
        h.Tap("SampleButton5");
        h.Run(0.1);
        // Channel 5 plays the constant 6 / 20 = 0.3. Neighbouring channels are 0.05 apart, so a
        // tolerance of 0.01 also proves that it is this channel's drum.
        Assert.Contains(h.Output, v => Math.Abs(v - ChannelLevel(5) * SampleManager.PatternGain) < 0.01f * SampleManager.PatternGain);
        h.Restart();
        Assert.Equal(DefaultTable(), h.Pref("soundState"));
    }

    [Fact]
    public void WithNoMicrophoneATapInRecordModeSaysSoAndChangesNothing()
    {
        using var h = PadsScreen.Open();
        h.Tap("ButtonSampleRecord");
        h.Tap("SampleButton7");
        Assert.Equal(SampleManager.NoMicrophoneText(7), h.Text("FtueSampleField"));
        Assert.False(Samples.inRecord);
        h.Run(0.5);
        // Had the first tap silently started a take, this one would end it and write a file.
        h.Tap("SampleButton7");
        Assert.False(File.Exists(h.File("s7.wav")));
        Assert.Equal(DefaultTable(), h.Pref("soundState"));
    }

    [Fact]
    public void AFailedWriteLogsKeepsTheOldSoundAndRecordAndLeavesTheChannelIdle()
    {
        using var h = Open();
        // The take cannot land where it belongs.
        Directory.CreateDirectory(h.File("s2.wav"));
        // A non-empty folder under the take's file name makes the write fail; clearing it later
        // takes a recursive delete.
        File.WriteAllText(Path.Combine(h.File("s2.wav"), "keep"), "x");
        h.Tap("ButtonSampleRecord");
        h.Tap("SampleButton2");
        h.Run(0.5);
        h.Tap("SampleButton2");

        Assert.Contains(h.Log.Lines, l => l.StartsWith("Error: could not write s2.wav", StringComparison.Ordinal));
        Assert.Equal(DefaultTable(), h.Pref("soundState"));
        Assert.Equal("1012", Samples.soundSources[2].Clip!.Name);
        // A failed write must reset the same state as a successful one, or the channel could not
        // record again.
        Assert.Equal((false, -1, 0.0), (Samples.inRecord, Samples.channelInRecord, Samples.recordEndTime));
        Assert.Equal((0f, 0f), (Ring(h, 2), Indicator(h, 2)));
        // Takes are written under a .part name first; a failure must not leave that file behind.
        Assert.Empty(Directory.GetFiles(h.Folder, "*.part"));

        // The channel records again once the folder takes files.
        Directory.Delete(h.File("s2.wav"), true);
        // Record mode is still on after the failure, so a single tap starts the next take.
        h.Tap("SampleButton2");
        Assert.True(Samples.inRecord);
        h.Run(0.5);
        h.Tap("SampleButton2");
        Assert.True(File.Exists(h.File("s2.wav")));
    }

    // However the take ends, a take that was not written is never called done.
    [Theory]
    [InlineData("SampleButton2", "FtueSampleField")]
    [InlineData("SampleButton5", "FtueSampleField")]
    [InlineData("time", "FtueSampleField")]
    [InlineData("ButtonSamplePlay", "FtueSampleField")]
    [InlineData("ButtonMix", "FtueMixField")]
    [InlineData("ButtonReset", "FtueSampleField")]
    public void ATakeThatCannotBeWrittenSaysSoWhereverItEnds(string end, string prompt)
    {
        // The cases are the routes by which a take can end: the same pad, another pad, the time
        // limit, play mode, the grid and a reset. The second argument names the prompt field
        // visible after that route.
        using var h = Open();
        Directory.CreateDirectory(h.File("s2.wav"));
        File.WriteAllText(Path.Combine(h.File("s2.wav"), "keep"), "x");
        h.Tap("ButtonSampleRecord");
        h.Tap("SampleButton2");
        // 6.2 s passes the six-second limit, so the take ends without input; the other routes tap
        // their control after half a second.
        if (end == "time") h.Run(6.2);
        else
        {
            h.Run(0.5);
            h.Tap(end);
        }

        Assert.False(Samples.inRecord);
        // The failure message must win over the text the tapped control would normally show, such
        // as the grid's hint or the reset notice.
        Assert.StartsWith("Could not save the recording: ", h.Text(prompt), StringComparison.Ordinal);
        Assert.Contains("s2.wav", h.Text(prompt));
        Assert.NotEqual(Stopped, h.Text("FtueSampleField"));
        Assert.Equal("1012", Samples.soundSources[2].Clip!.Name);
    }

    [Theory]
    [InlineData("my beats")]
    [InlineData("100% #1 & ünïcode (copy)")]
    public void ARecordingLoadsFromADataFolderWithSpecialCharacters(string name)
    {
        // The folder lies inside the fixture folder, so Dispose removes it; the rig leaves a
        // caller's folder alone.
        string folder = Path.Combine(_fixtures, name);
        using var h = Open(folder);
        h.Tap("ButtonSampleRecord");
        h.Tap("SampleButton0");
        h.Run(0.5);
        h.Tap("SampleButton0");
        h.Restart();
        // Waiting for either outcome lets a failed load stop the wait, and the next assertion then
        // prints the log instead of a bare timeout.
        h.RunUntilLoaded(() => h.Log.Contains("Set sample 0 from mic recording") || h.Log.Contains("Loaded from url: error"));
        Assert.False(h.Log.Contains("Loaded from url: error"), string.Join("\n", h.Log.Lines));
        Assert.Equal(WavReader.Read(h.File("s0.wav")).Frames, Samples.soundSources[0].Clip!.Frames);
    }

    [Fact]
    public void AMissingRecordingIsLoggedAndTheChannelKeepsItsStartUpSound()
    {
        // The table refers to s4, but no such file is written, as after a user deleted it. The
        // default clip must stay while the record is left untouched.
        using var h = PadsScreen.Open(seed: p => p.SetString("soundState", DefaultTable(i => i == 4 ? MicRecord(4) : null)));
        h.RunUntilLoaded(() => h.Log.Contains("Loaded from url: error: "));
        Assert.Equal("1307", Samples.soundSources[4].Clip!.Name);
        Assert.Equal(DefaultTable(i => i == 4 ? MicRecord(4) : null), h.Pref("soundState"));
        h.Step();
        Assert.Equal("Open hat", h.Find("SampleButton4").FindPath("SoundName")!.GetComponent<Label>()!.Text);
        h.Tap("ButtonSampleRecord");
        h.Tap("SampleButton4");
        Assert.True(h.Log.Contains("Error: no mic!"));
    }

    [Fact]
    public void AMicrophoneThatGoesAwayMidTakeLeavesWhatWasRecorded()
    {
        using var h = Open();
        h.Tap("ButtonSampleRecord");
        h.Tap("SampleButton4");
        h.Run(1);
        // The source is swapped after one second, so the remaining half second delivers no
        // samples.
        h.Rt.MicrophoneSource = BeatDeck.Engine.Audio.NoMicrophone.Instance;
        h.Run(0.5);
        h.Tap("SampleButton4");
        var clip = WavReader.Read(h.File("s4.wav"));
        // One second recorded less 0.2 s of cut silence gives 0.8 s; the half second without a
        // microphone must not be added as padding.
        Assert.InRange(clip.Length, 0.75f, 0.82f);
        var d = clip.Data;
        for (int i = 1; i < d.Length; i++) Assert.True(d[i] >= d[i - 1] - 1e-4f, $"the take jumps back at {i}");
        Assert.False(Samples.inRecord);
        // Until the next start the channel plays the take as recorded: one second, no padding.
        Assert.InRange(Samples.soundSources[4].Clip!.Length, 0.95f, 1.1f);
    }
}
