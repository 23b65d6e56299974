using BeatDeck.App.Layers;
using BeatDeck.App.Playback;
using BeatDeck.App.Recorder;
using BeatDeck.App.Sequencer;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;

namespace BeatDeck.Tests.App.Playback;

/// <summary>
/// The count-in before the three kinds of take, on the main screen in virtual time: the clicks of
/// one bar, then the take from the bar after, read to the frame; a stop during the count keeps
/// nothing. The microphone is a comb of one-sample impulses whose gaps all differ, so any stretch
/// of a take tells which microphone frame it started on.
/// </summary>
[Collection("App")]
public sealed class CountInTests
{
    private const int Rate = 44100;

    /// <summary>Impulse k at frame 7·k(k+1)/2: the gap after it, 7(k+1), names it.</summary>
    private static AudioClip Comb(double seconds = 12)
    {
        var d = new float[(int)(seconds * Rate)];
        for (int k = 0; ; k++)
        {
            long at = 7L * k * (k + 1) / 2;
            if (at >= d.Length) break;
            d[at] = 0.5f;
        }
        return new AudioClip("comb", d, 1, Rate);
    }

    /// <summary>The microphone frame a take started on, read from its first two impulses.</summary>
    private static long TakeStartInComb(ReadOnlySpan<float> take)
    {
        int first = -1, second = -1;
        for (int i = 0; i < take.Length && second < 0; i++)
        {
            if (Math.Abs(take[i]) < 0.05f) continue;
            if (first < 0) first = i;
            else second = i;
        }
        Assert.True(second > 0, "the take holds fewer than two impulses");
        int k = (second - first) / 7 - 1;
        Assert.Equal(7 * (k + 1), second - first);
        return 7L * k * (k + 1) / 2 - first;
    }

    private static AppRig Open(string tab)
    {
        var rig = AppRig.Screen(null, new RigSetup
        {
            Rate = Rate,
            Content = new ClickContent(),
            Microphone = rt => new WavFileMicrophone(Comb(), () => rt.Audio.DspTime),
        });
        rig.Tap("Tab" + tab);
        return rig;
    }

    private static Transport Clock => Transport.Instance!;

    private static long Now(AppRig rig) => rig.Rt.Audio.FramesRendered;

    /// <summary>Starts a take of <paramref name="kind"/> as its button or pad would.</summary>
    private static void Press(AppRig rig, TakeKind kind)
    {
        switch (kind)
        {
            case TakeKind.Pads:
                var pads = SampleManager.Instance!;
                pads.editMode = true;
                pads.PointerDown(0);
                break;
            case TakeKind.Mic:
                rig.Find(RecordWindow.ControllerName).GetComponent<BasicAudio>()!.MicStartStop();
                break;
            default:
                rig.Find(RecordWindow.ControllerName).GetComponent<BasicAudio>()!.ListenerStartStop();
                break;
        }
    }

    private static string Tab(TakeKind kind) => kind == TakeKind.Pads ? "Pads" : "Record";

    /// <summary>Onsets (first frame above a small level after 2000 quiet frames) in the kept output, as absolute frames.</summary>
    private static List<long> Onsets(AppRig rig, long outputStart)
    {
        var left = rig.OutputLeft;
        var onsets = new List<long>();
        int quiet = int.MaxValue;
        for (int i = 0; i < left.Count; i++)
        {
            if (Math.Abs(left[i]) > 1e-3f)
            {
                if (quiet >= 2000) onsets.Add(outputStart + i);
                quiet = 0;
            }
            else if (quiet < int.MaxValue) quiet++;
        }
        return onsets;
    }

    private static float[] MonoOf(string path)
    {
        var clip = WavReader.Read(File.OpenRead(path), "take");
        var data = clip.Data.ToArray();
        if (clip.Channels == 1) return data;
        var left = new float[clip.Frames];
        for (int i = 0; i < left.Length; i++) left[i] = data[i * clip.Channels];
        return left;
    }

    [Theory]
    [InlineData(TakeKind.Pads, 112)]
    [InlineData(TakeKind.Mic, 80)]
    [InlineData(TakeKind.Mic, 174)]
    [InlineData(TakeKind.Pads, 140)]
    public void A_microphone_take_starts_one_bar_after_the_first_of_four_clicks_to_the_frame(TakeKind kind, int bpm)
    {
        using var rig = Open(Tab(kind));
        PlaybackManager.Instance!.TempoSet(bpm);
        Clock.SetCountIn(kind, true);
        // A level at which a blip's second sample (its first after the zero crossing) clears the onset threshold.
        Clock.MetronomeLevel = 0.7f;
        rig.Step();
        long outputStart = rig.Device.FramesAdvanced;
        rig.Output = new List<float>();
        long press = Now(rig);
        Press(rig, kind);
        var run = Clock.CountingIn!;
        Assert.Equal(kind, run.Kind);
        int bar = LoopTiming.BarFramesAt(bpm);
        Assert.Equal(bar, run.TakeAt - run.From);

        rig.Run(0.02);
        Assert.Equal("4", kind == TakeKind.Pads ? rig.Find("SampleButton0").FindChild("CountIn")!.GetComponent<BeatDeck.Engine.Ui.Label>()!.Text : rig.Find("Time").GetComponent<BeatDeck.Engine.Ui.Label>()!.Text);
        rig.RunUntil(() => Now(rig) > run.TakeAt + Rate);
        Assert.Null(Clock.CountingIn);
        // The metronome is off, yet the count-in clicks: four onsets a beat apart from the count's first
        // frame (a blip's first sample is its zero crossing, so it is heard from the frame after).
        var clicks = Onsets(rig, outputStart).Take(4).ToList();
        Assert.Equal(Enumerable.Range(0, 4).Select(b => run.From + 1 + (long)Math.Round(b * bar / 4.0, MidpointRounding.AwayFromZero)), clicks);

        float[] take;
        if (kind == TakeKind.Pads)
        {
            SampleManager.Instance!.PointerDown(0);
            take = SampleManager.Instance.soundSources[0].Clip!.Data.ToArray();
        }
        else
        {
            Press(rig, kind);
            rig.RunUntilReal(() => !rig.Find(RecordWindow.ControllerName).GetComponent<AudioRecorder>()!.Saving);
            take = MonoOf(AudioRecorder.FilePath("Mic Recording"));
        }
        // The microphone opened at the press; the take keeps what it heard from the count-in's end on.
        Assert.Equal(run.TakeAt - press, TakeStartInComb(take));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mix_recording_after_its_count_in_starts_on_the_bar_and_holds_the_click_only_when_chosen(bool clickInRecordings)
    {
        using var rig = Open("Record");
        var rack = rig.Find("Layers").GetComponent<LayerRack>()!;
        rack.Sources[0].Clip = Resources.Load("loops/Loop 1");
        Clock.MetronomeInRecordings = clickInRecordings;
        Clock.SetMetronome(true);
        Clock.SetCountIn(TakeKind.Mix, true);
        Clock.PlayEverything();
        rig.Run(0.7);
        rig.Output = new List<float>();
        long outputStart = Now(rig);
        Press(rig, TakeKind.Mix);
        var run = Clock.CountingIn!;
        int bar = LoopTiming.BarFramesAt(LoopTiming.StandardBpm), beat = bar / 4;
        // While the beat plays the count waits for its next bar.
        Assert.Equal(run.From, Clock.NextBar(run.From));
        Assert.True(run.From > Now(rig) + Transport.Lead * Rate);
        rig.RunUntil(() => Now(rig) > run.TakeAt + 2 * bar);
        Press(rig, TakeKind.Mix);
        rig.RunUntilReal(() => !rig.Find(RecordWindow.ControllerName).GetComponent<AudioRecorder>()!.Saving);
        var file = MonoOf(AudioRecorder.FilePath("Audio Recording"));

        // Frame 0 of the file is the bar's first click of the layer: the take began on that bar, to the frame.
        Assert.True(file[0] > 0.01f, $"the file starts with {file[0]}");
        int sounding = file.Count(v => Math.Abs(v) > 1e-3f);
        int layerClicks = file.Select((v, i) => (v, i)).Count(p => p.i % beat == 0 && Math.Abs(p.v) > 0.01f);
        Assert.True(layerClicks >= 8, $"{layerClicks} of the layer's clicks");
        if (clickInRecordings) Assert.True(sounding > 20 * layerClicks, $"{sounding} sounding samples: the metronome is missing");
        else Assert.Equal(layerClicks, sounding);
        // The output heard the metronome in both cases.
        var heard = rig.OutputLeft.Count(v => Math.Abs(v) > 1e-3f);
        Assert.True(heard > 20 * layerClicks, $"{heard} sounding samples on the output");
        _ = outputStart;
    }

    [Fact]
    public void Play_pressed_during_a_count_in_with_nothing_playing_comes_in_with_the_take()
    {
        using var rig = Open("Record");
        var rack = rig.Find("Layers").GetComponent<LayerRack>()!;
        rack.Sources[0].Clip = Resources.Load("loops/Loop 1");
        Clock.SetCountIn(TakeKind.Mix, true);
        rig.Step();
        long outputStart = rig.Device.FramesAdvanced;
        rig.Output = new List<float>();
        Press(rig, TakeKind.Mix);
        var run = Clock.CountingIn!;
        rig.RunUntil(() => Now(rig) > run.From + run.BeatFrames * 1.5);
        Clock.PlayEverything();
        Assert.Equal(run.TakeAt, Clock.StartFrame());
        rig.RunUntil(() => Now(rig) > run.TakeAt + 2 * run.BeatFrames);

        // Four count-in clicks, then the layer's first beat on the take's own frame, not at the press.
        var onsets = Onsets(rig, outputStart);
        Assert.True(onsets.Count >= 5, $"{onsets.Count} onsets");
        Assert.Equal(run.TakeAt, onsets[4]);
        Press(rig, TakeKind.Mix);
        rig.RunUntilReal(() => !rig.Find(RecordWindow.ControllerName).GetComponent<AudioRecorder>()!.Saving);
    }

    [Theory]
    [InlineData(TakeKind.Pads)]
    [InlineData(TakeKind.Mic)]
    [InlineData(TakeKind.Mix)]
    public void A_stop_during_the_count_in_keeps_nothing_and_silences_the_clicks_to_come(TakeKind kind)
    {
        using var rig = Open(Tab(kind));
        Clock.SetCountIn(kind, true);
        var before = SampleManager.Instance!.soundSources[0].Clip;
        rig.Step();
        Press(rig, kind);
        var run = Clock.CountingIn!;
        rig.RunUntil(() => Now(rig) > run.From + run.BeatFrames * 1.5);
        rig.Output = new List<float>();
        Press(rig, kind);
        Assert.Null(Clock.CountingIn);
        rig.RunUntil(() => Now(rig) > run.TakeAt + Rate);
        Assert.DoesNotContain(rig.OutputLeft, v => Math.Abs(v) > 1e-3f);

        var data = Application.PersistentDataPath;
        Assert.Empty(Directory.GetFiles(data, "*.wav*"));
        if (kind == TakeKind.Pads)
        {
            Assert.False(SampleManager.Instance.inRecord);
            Assert.Same(before, SampleManager.Instance.soundSources[0].Clip);
        }
        else
        {
            var recorder = rig.Find(RecordWindow.ControllerName).GetComponent<AudioRecorder>()!;
            Assert.False(recorder.MicRunning || recorder.MixRunning);
            Assert.Equal(BasicAudio.CountInCancelled, rig.Find("Info").GetComponent<BeatDeck.Engine.Ui.Label>()!.Text);
        }
    }
}
