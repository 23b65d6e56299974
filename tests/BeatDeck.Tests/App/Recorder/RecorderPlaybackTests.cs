using BeatDeck.App.Recorder;
using BeatDeck.Engine.Audio;

namespace BeatDeck.Tests.App.Recorder;

/// <summary>Looping between the markers, the playhead, and the texts the screen shows.</summary>
public sealed class RecorderPlaybackTests
{
    private const int Period = 16_000;

    /// <summary>How far past the right marker a turn may come: one frame of audio and one render block.</summary>
    private const int Late = 800 + 256;

    /// <summary>
    /// A mono microphone counting frames modulo <see cref="Period"/>: sample n is (n mod P + 1) / 32768,
    /// which survives 16 bits exactly, so the output tells which frame plays.
    /// </summary>
    private static AudioClip Counter(int frames = RecordScreen.Rate * 4)
    {
        var d = new float[frames];
        for (int i = 0; i < frames; i++) d[i] = (i % Period + 1) / 32768f;
        return new AudioClip("counter", d, 1, RecordScreen.Rate);
    }

    /// <summary>The recorded frame (modulo the period) each output frame plays, from the left channel; -1 for silence.</summary>
    private static int[] Frames(List<float> stereo)
    {
        var f = new int[stereo.Count / 2];
        for (int i = 0; i < f.Length; i++) f[i] = (int)Math.Round(stereo[2 * i] * 32768) - 1;
        return f;
    }

    private static bool Follows(int next, int prev) => next == (prev + 1) % Period;

    private static AppRig Recorded()
    {
        var h = RecordScreen.Open(mic: Counter());
        h.Basic.OutputVolumeChange(1f);
        h.MicTake(2);
        return h;
    }

    [Fact]
    public void Playback_loops_from_the_left_to_the_right_marker_and_resumes_where_it_paused()
    {
        using var h = Recorded();
        h.Slider("LeftCrop").Value = 12_000;
        h.Slider("RightCrop").Value = 36_000;
        h.Slider("Playhead").Value = 0;
        h.Output = new List<float>();
        h.Tap("PlayRecording");
        Assert.Equal(("Looping playback...", "Stop"), (h.Text("Info"), h.Caption("PlayRecording")));
        h.Run(3);
        var heard = Frames(h.Output);
        // A player outside the loop starts at the left marker, then runs from the left marker to the right one over and over.
        int start = Array.FindIndex(heard, v => v >= 0);
        Assert.Equal(12_000 % Period, heard[start]);
        var jumps = Enumerable.Range(start + 1, heard.Length - start - 1).Where(i => !Follows(heard[i], heard[i - 1])).ToArray();
        // 3 s of a 0.5 s loop.
        Assert.InRange(jumps.Length, 5, 6);
        Assert.InRange(jumps[0] - start, 24_000, 24_000 + Late);
        for (int k = 0; k < jumps.Length; k++)
        {
            int j = jumps[k];
            Assert.Equal(12_000 % Period, heard[j]);
            // The turn is checked once a frame and the jump lands at the next render block, so it
            // comes within a frame's audio and a block past the marker.
            Assert.InRange(heard[j - 1], 35_999 % Period, (36_000 + Late) % Period);
            if (k > 0) Assert.InRange(j - jumps[k - 1], 24_000, 24_000 + Late);
        }

        h.Tap("PlayRecording");
        Assert.Equal(("Stopped playback.", "Play Recording"), (h.Text("Info"), h.Caption("PlayRecording")));
        int paused = h.Basic.currentAsrc!.TimeSamples;
        h.Run(0.5);
        Assert.Equal(paused, h.Basic.currentAsrc!.TimeSamples);
        h.Output.Clear();
        h.Tap("PlayRecording");
        h.Run(0.1);
        var resumed = Frames(h.Output).First(v => v >= 0);
        // A pause that landed past the right marker, before the frame that turns it, resumes at the left one.
        Assert.Equal((paused >= 36_000 ? 12_000 : paused) % Period, resumed);
    }

    [Fact]
    public void With_its_window_hidden_the_recorder_keeps_time_and_keeps_looping()
    {
        using var h = Recorded();
        h.Slider("LeftCrop").Value = 12_000;
        h.Slider("RightCrop").Value = 24_000;
        h.Basic.currentAsrc!.TimeSamples = 12_000;
        h.Tap("PlayRecording");
        h.Find("RecordWindow").SetActive(false);
        h.Output = new List<float>();
        h.Run(2);
        var heard = Frames(h.Output);
        // Still turning at the right marker, not running on to the end of the recording.
        Assert.DoesNotContain(heard, v => v >= 0 && v > 24_000 % Period + 1056 && v < 12_000);
        Assert.InRange(Enumerable.Range(1, heard.Length - 1).Count(i => heard[i] == 12_000 && heard[i - 1] != 11_999), 6, 9);
        h.Find("RecordWindow").SetActive(true);
        h.Tap("PlayRecording");
        h.Find("RecordWindow").SetActive(false);
        h.Basic.MicStartStop();
        h.Run(2);
        Assert.Equal("0:02", h.Text("Time"));
    }

    [Fact]
    public void A_left_marker_dragged_past_the_right_is_pulled_back_to_it()
    {
        using var h = Recorded();
        h.Slider("RightCrop").Value = 20_000;
        h.Slider("LeftCrop").Value = 50_000;
        h.Step();
        Assert.Equal(20_000, h.Slider("LeftCrop").Value);
        Assert.Equal(20_000, h.Slider("RightCrop").Value);
    }

    [Fact]
    public void Touching_the_playhead_pauses_and_scrubs_and_lifting_does_not_resume()
    {
        using var h = Recorded();
        h.Tap("PlayRecording");
        h.Run(0.3);
        var wave = h.Find("Playhead").Transform.WorldRect;
        // Press at a quarter of the way and drag to the middle.
        h.Rt.Ui.PointerMove(wave.X + wave.Width / 4, wave.CenterY);
        h.Rt.Ui.PointerDown(wave.X + wave.Width / 4, wave.CenterY);
        h.Step();
        Assert.True(h.Basic.PlayHeadTouch);
        Assert.False(h.Basic.currentAsrc!.IsPlaying);
        Assert.False(h.Basic.isplaying);
        Assert.Equal("Stopped playback.", h.Text("Info"));
        int frames = h.Basic.currentAsrc!.Clip!.Frames;
        Assert.InRange(h.Basic.currentAsrc!.TimeSamples, frames / 4 - 200, frames / 4 + 200);
        h.Rt.Ui.PointerMove(wave.CenterX, wave.CenterY);
        h.Step();
        h.Rt.Ui.PointerUp(wave.CenterX, wave.CenterY);
        h.Step();
        Assert.False(h.Basic.PlayHeadTouch);
        Assert.InRange(h.Basic.currentAsrc!.TimeSamples, frames / 2 - 200, frames / 2 + 200);
        Assert.Equal(BasicAudio.TimerText(h.Basic.currentAsrc!.Time) + " / " + BasicAudio.TimerText(h.Basic.tracklength), h.Text("Time"));
        h.Run(0.5);
        Assert.False(h.Basic.currentAsrc!.IsPlaying);
    }

    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(59.6f, "0:60")]
    [InlineData(75.2f, "1:15")]
    [InlineData(0.5f, "0:01")]
    [InlineData(62.49f, "1:02")]
    [InlineData(599f, "9:59")]
    public void The_time_display_rounds_seconds_with_halves_away_from_zero(float seconds, string text) =>
        Assert.Equal(text, BasicAudio.TimerText(seconds));

    [Fact]
    public void The_recording_timer_counts_while_recording_and_holds_after()
    {
        using var h = RecordScreen.Open();
        h.Tap("MicRecord");
        h.Run(1.5);
        Assert.Equal("0:02", h.Text("Time"));
        h.Tap("MicRecord");
        h.Run(0.5);
        Assert.Equal(0f, h.Basic.MicTime);
        // The take's length stays shown: as the timer held, or, once its file is saved and listed, after the playhead.
        Assert.Matches("^(0:02|0:00 / 0:02)$", h.Text("Time"));
    }

    [Theory]
    [InlineData(1.5f, 0.65f)]
    [InlineData(-0.25f, 0.65f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    public void The_volume_takes_0_to_1_and_always_shows_what_was_given(float input, float volume)
    {
        using var h = RecordScreen.Open();
        h.Basic.OutputVolumeChange(input);
        Assert.Equal("Volume: " + input.ToString(System.Globalization.CultureInfo.CurrentCulture), h.Text("Info"));
        Assert.Equal(volume, h.Recorder.CaptureVolume);
        Assert.Equal(volume, h.Recorder.mixCapture!.Volume);
    }

    [Fact]
    public void Share_opens_the_folder_and_puts_the_file_on_the_clipboard()
    {
        using var h = RecordScreen.Open();
        h.Tap("Share");
        Assert.Equal("No recording to share", h.Text("Info"));
        Assert.Empty(h.Urls.Opened);

        h.MicTake(0.5);
        h.Tap("Share");
        string path = Path.GetFullPath(h.File("Mic Recording"));
        Assert.Equal("Folder opened; path copied: " + path, h.Text("Info"));
        Assert.True(h.Log.Contains("Mic Recording"));
        Assert.Equal(new Uri(Path.GetFullPath(h.Folder) + Path.DirectorySeparatorChar).AbsoluteUri, h.Urls.Opened.Single().Url);
        Assert.Equal(path, h.Clipboard.GetText());
        Assert.Equal(new Uri(path).AbsoluteUri, h.Clipboard.FileUri);
        Assert.EndsWith("/Mic%20Recording.wav", h.Clipboard.FileUri);
    }

    [Fact]
    public void The_music_is_a_loop_of_the_shipped_library()
    {
        var clip = new BeatDeck.Sounds.SoundLibrary().Load(RecordWindow.MusicPath);
        Assert.NotNull(clip);
        Assert.True(clip.Length > 1f);
    }

    [Fact]
    public void The_music_plays_and_pauses_and_exports_as_a_recording()
    {
        using var h = RecordScreen.Open();
        h.Tap("PlayMusic");
        Assert.Equal(("Playing", "Pause Music"), (h.Text("Info"), h.Caption("PlayMusic")));
        Assert.True(h.Basic.jungleLoop!.IsPlaying);
        h.Tap("PlayMusic");
        Assert.Equal(("Paused", "Play Music"), (h.Text("Info"), h.Caption("PlayMusic")));
        h.Tap("Export");
        Assert.Equal(BasicAudio.Saving, h.Text("Info"));
        h.RunUntilReal(() => h.List.Options.Count == 2);
        Assert.Equal("Export Clip", h.List.Options[1]);
        Assert.Equal((2, RecordScreen.Rate, RecordScreen.Rate * 4, 4), RecordScreen.Header(h.File("Export Clip")));
        var music = RecordScreen.Music();
        var pcm = RecordScreen.Pcm(h.File("Export Clip"));
        Assert.Equal(music.Data.Length, pcm.Length);
        for (int i = 0; i < pcm.Length; i += 97) Assert.Equal(RecordingWav.ToPcm16(music.Data[i] * 32767f), pcm[i]);
    }
}
