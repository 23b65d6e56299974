/*
 * Checks, to the sample, that the pattern, the loop layers and the transport run on one clock. A
 * content store supplies clips made of single-sample clicks, each test opens an app rig on it,
 * sets up layers and pattern, starts playback and runs virtual time. The rig's left output is then
 * scanned for samples above a threshold, and their positions and heights show what sounded when.
 * Frames are compared relative to the first onset, so output has to be collected from before the
 * start. The remaining tests drive the transport bar's controls or feed tap times straight to the
 * tap-tempo counter.
 */
using BeatDeck.App.Layers;
using BeatDeck.App.Playback;
using BeatDeck.App.Sequencer;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Content;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Playback;

/// <summary>
/// Click tracks: every loop is two bars of one-sample clicks on the beats of the timing it is
/// asked at, every one-shot (the pads' sounds) a single click, so onsets can be read to the frame.
/// </summary>
internal sealed class ClickContent : IContentStore
{
    /// <summary>
    /// The two heights let a test tell from an onset's value which kinds of source sounded on that
    /// frame.
    /// </summary>
    public const float LoopClick = 0.125f, PadClick = 0.25f;

    /// <summary>A layer's click and a pad's as the output has them, at the default levels of loops and pattern.</summary>
    public static float LoopHeard => LoopClick * LoopLayers.LoopGain;
    public static float PadHeard => PadClick * SampleManager.PatternGain;
    /// <summary>
    /// Keyed by path and timing, so one loop has a separate clip for each tempo and a repeated
    /// request returns the same instance.
    /// </summary>
    private readonly Dictionary<(string, LoopTiming), AudioClip> _clips = new();

    /// <summary>
    /// A load without a timing gets the standard one, so it shares its cache entry with an explicit
    /// request for that timing.
    /// </summary>
    public AudioClip? Load(string path) => Load(path, LoopTiming.Standard);

    public AudioClip? Load(string path, LoopTiming timing)
    {
        // Lookup, building and storing happen under one lock, so simultaneous loads of a key
        // cannot build two clips or corrupt the dictionary.
        lock (_clips)
        {
            bool oneShot = path.StartsWith("drums/", StringComparison.Ordinal);
            // A one-shot does not depend on tempo, so its key ignores the timing asked for and
            // every tempo shares one clip.
            var key = (path, oneShot ? LoopTiming.Standard : timing);
            if (_clips.TryGetValue(key, out var c)) return c;
            float[] data;
            if (oneShot)
            {
                // The click sits on frame 0 and silence follows, so the onset is the very frame
                // the pad was started on.
                data = new float[2000];
                data[0] = PadClick;
            }
            else
            {
                int bar = timing.BarFrames;
                data = new float[2 * bar];
                // Eight beats over two bars: with a bar of 94 500 frames, k = 3 lands on 70 875.
                // Each position is rounded from the start of the clip, so rounding does not add up
                // from beat to beat.
                for (int k = 0; k < 8; k++) data[(int)Math.Round(k * bar / 4.0, MidpointRounding.AwayFromZero)] = LoopClick;
            }
            // The name is what follows the last slash, "loops/Loop 1" giving "Loop 1"; without a
            // slash the index is -1 + 1 = 0 and the whole path is kept.
            c = new AudioClip(path[(path.LastIndexOf('/') + 1)..], data, 1, 44100);
            _clips[key] = c;
            return c;
        }
    }
}

/// <summary>
/// The tests reach the app through static instances, so they share the "App" collection, which
/// xUnit does not run in parallel within itself.
/// </summary>
[Collection("App")]
public sealed class TransportClockTests
{
    /// <summary>
    /// The rig runs at 44 100 Hz, the rate the clips are made at, so one clip sample corresponds to
    /// one output frame.
    /// </summary>
    private static AppRig Open() => AppRig.Screen("Pads", new RigSetup { Rate = 44100, Content = new ClickContent() });

    /// <summary>
    /// Looked up on every use, so it follows the rig that is currently open; it is valid only after
    /// Open.
    /// </summary>
    private static Transport Clock => Transport.Instance!;
    private static PlaybackManager Pattern => PlaybackManager.Instance!;

    /// <summary>Channel 0 on the slots given, every other channel off.</summary>
    private static void SetPattern(string row) =>
        TileManager.Instance!.SetGridStateFromListObject(Enumerable.Range(0, 8).Select(c => (object?)(c == 0 ? row : new string('0', 16))).ToList(), false);

    /// <summary>
    /// Fills the first sources only but returns the whole rack, so callers that loaded fewer layers
    /// must narrow the result with Take.
    /// </summary>
    private static AudioSource[] Layers(AppRig rig, int count)
    {
        var rack = rig.Find("Layers").GetComponent<LayerRack>()!;
        for (int i = 0; i < count; i++) rack.Sources[i].Clip = Resources.Load($"loops/Loop {i + 1}");
        return rack.Sources;
    }

    /// <summary>
    /// Every loud sample counts as an onset of its own, with no quiet gap required. That suits
    /// one-sample clicks: two sources a single frame apart show up as two onsets instead of
    /// merging.
    /// </summary>
    private static List<(int Frame, float Value)> Onsets(AppRig rig)
    {
        var left = rig.OutputLeft;
        var onsets = new List<(int, float)>();
        for (int i = 0; i < left.Count; i++)
            if (Math.Abs(left[i]) > 1e-3f) onsets.Add((i, left[i]));
        return onsets;
    }

    [Theory]
    [InlineData(80)]
    [InlineData(112)]
    [InlineData(140)]
    [InlineData(174)]
    public void Pattern_and_layers_click_on_the_same_frames(int bpm)
    {
        using var rig = Open();
        Pattern.TempoSet(bpm);
        var layers = Layers(rig, 2);
        SetPattern("1010101010101010");
        // Output is collected from before the start, so the first onset is beat 0 and can serve as
        // the origin.
        rig.Output = new List<float>();
        Clock.PlayEverything();
        rig.Run(40);
        Assert.True(layers[0].IsPlaying && Pattern.playing);

        int beat = LoopTiming.BarFramesAt(bpm) / 4;
        var onsets = Onsets(rig);
        int origin = onsets[0].Frame;
        // Guards against a loop that passes on too few onsets: at 80 BPM, 40 s is 53 beats in
        // whole numbers, so at least 52 must be heard.
        Assert.True(onsets.Count > 40 * bpm / 60 - 2, $"{onsets.Count} onsets");
        for (int k = 0; k < onsets.Count; k++)
        {
            // One frame a beat, with both layers' clicks and the pad's on it.
            Assert.Equal(origin + k * beat, onsets[k].Frame);
            // The bound lies half a loop click below the full sum of pad and two layers, so a beat
            // missing any one of the three fails.
            Assert.True(onsets[k].Value > ClickContent.PadHeard + 1.5f * ClickContent.LoopHeard, $"beat {k}: {onsets[k].Value}");
        }
    }

    [Fact]
    public void Pattern_started_while_layers_play_comes_in_on_the_next_bar()
    {
        using var rig = Open();
        Layers(rig, 1);
        SetPattern("1000000010000000");
        rig.Output = new List<float>();
        Clock.PlayEverything();
        // Stopped before any time runs, so only the layer is heard in the first bar and it alone
        // sets the origin.
        Pattern.Stop();
        rig.Run(1.3);   // into the first bar (2.14 s long at 112)
        // Rewinding makes the pattern come in on slot 0. Slots 0 and 8 are eight half-beats, one
        // bar, apart, so its clicks should fall on bar lines only.
        Pattern.Rewind();
        Pattern.Play();
        rig.Run(5);
        var onsets = Onsets(rig);
        int origin = onsets[0].Frame;
        // A layer click alone stays below this bound and one with a pad on top exceeds it, which
        // leaves just the beats where the pattern sounded.
        var pads = onsets.Where(o => o.Value > ClickContent.LoopHeard + 0.5f * ClickContent.PadHeard).Select(o => o.Frame - origin).ToList();
        // The layer's bars are 94 500 frames; the pattern's first slot waits for the second bar.
        Assert.Equal(94500, pads[0]);
        Assert.All(pads, p => Assert.Equal(0, p % 94500));
    }

    [Theory]
    [InlineData(50)]
    [InlineData(58)]
    [InlineData(66)]
    [InlineData(75)]
    public void Swing_places_the_off_beat_slots_exactly(int swing)
    {
        using var rig = Open();
        // At 140 BPM a beat is 18 900 frames, so every one of these swings falls on a whole frame.
        Pattern.TempoSet(140);
        Clock.SetSwing(swing);
        SetPattern("1111111111111111");
        rig.Output = new List<float>();
        Clock.PlayEverything();
        rig.Run(5);
        var onsets = Onsets(rig).Select(o => o.Frame).ToList();
        int origin = onsets[0];
        const double beat = 18900;
        for (int j = 0; j < 16; j++)
        {
            // Two slots make a beat, the odd one delayed by the swing share: at 58, slot 3 is 18
            // 900 + 10 962 = 29 862. Rounding only removes floating-point error here.
            double at = j / 2 * beat + (j % 2 == 1 ? swing / 100.0 * beat : 0);
            Assert.Equal(origin + (long)Math.Round(at, MidpointRounding.AwayFromZero), onsets[j]);
        }
    }

    [Fact]
    public void A_tempo_change_while_seventeen_layers_play_switches_on_the_next_bar_without_a_gap()
    {
        using var rig = Open();
        var layers = Layers(rig, LoopLayers.All.Length);
        SetPattern("1010101010101010");
        rig.Output = new List<float>();
        Clock.PlayEverything();
        // 3.1 s is 136 710 frames, between the bar lines at 94 500 and 189 000, so the new tempo
        // is due at 189 000.
        rig.Run(3.1);     // in the second bar at 112
        Pattern.TempoSet(140);
        rig.Run(6);
        Assert.All(layers, l => Assert.True(l.IsPlaying));
        Assert.All(layers, l => Assert.Equal(2 * LoopTiming.BarFramesAt(140), l.Clip!.Frames));
        Assert.Equal(140, Clock.Bpm);

        var onsets = Onsets(rig);
        int origin = onsets[0].Frame;
        var gaps = onsets.Zip(onsets.Skip(1), (a, b) => b.Frame - a.Frame).ToList();
        // Gap i runs from onset i to the next, so this index is also that of the onset where the
        // new tempo begins: 8 for a change at 189 000, after eight gaps of 23 625.
        int change = gaps.FindIndex(g => g != 23625);
        // Every beat sounds, 112's up to a bar line, 140's from it: no gap, no doubled beat.
        Assert.Equal(0, (onsets[change].Frame - origin) % 94500);
        // Rules out a switch at a bar line that had already passed when the tempo was set.
        Assert.True(onsets[change].Frame - origin > (int)(3.1 * 44100));
        Assert.All(gaps.Skip(change), g => Assert.Equal(18900, g));
        // Every beat carries all seventeen layers' clicks.
        Assert.All(onsets, o => Assert.True(o.Value > 16.5f * ClickContent.LoopHeard, $"frame {o.Frame}: {o.Value}"));
    }

    [Fact]
    public void With_only_the_pattern_a_tempo_change_takes_effect_from_the_step_after_the_next()
    {
        using var rig = Open();
        SetPattern("1111111111111111");
        rig.Output = new List<float>();
        Clock.PlayEverything();
        rig.Run(1);
        Pattern.TempoSet(120);
        rig.Run(2);
        var frames = Onsets(rig).Select(o => o.Frame).ToList();
        var gaps = frames.Zip(frames.Skip(1), (a, b) => b - a).ToList();
        // A half-beat at 112 BPM is 11 812.5 frames, so rounded gaps alternate between these two
        // values; the first other gap marks the change.
        int first = gaps.FindIndex(g => g != 11812 && g != 11813);
        // Index 0 would mean the old tempo was never heard, and -1 that the change never came.
        Assert.True(first > 0);
        // At 120 BPM a half-beat is 11 025 frames; the extra frame allows for a start on a rounded
        // position.
        Assert.All(gaps.Skip(first), g => Assert.InRange(g, 11025, 11026));
    }

    [Fact]
    public void Stop_stops_everything_and_the_next_start_begins_afresh()
    {
        using var rig = Open();
        var layers = Layers(rig, 3);
        SetPattern("1000000000000000");
        rig.Tap("Main/TopBar/TransportBar/Transport");
        rig.Run(0.5);
        Assert.True(Clock.SomethingPlays);
        rig.Tap("Main/TopBar/TransportBar/Transport");
        rig.Step();
        Assert.False(Clock.SomethingPlays);
        Assert.All(layers.Take(3), l => Assert.False(l.IsPlaying));
        Assert.False(Pattern.playing);
        Assert.Equal("Play", rig.Find("Main/TopBar/TransportBar/Transport").FindPath("Label")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_tempo_is_typed_stepped_wheeled_and_double_clicked_back_to_112()
    {
        using var rig = Open();
        var field = rig.Find("Main/TopBar/TransportBar/Tempo");
        var text = field.GetComponent<TextInput>()!;
        rig.Tap("Main/TopBar/TransportBar/TransportMore");
        // More taps than the range needs, so the result shows the lower limit of 60 holding; the
        // thirty taps up do the same for 240.
        for (int i = 0; i < 20; i++) rig.Tap("TempoDown");
        Assert.Equal(60, Pattern.Tempo);
        rig.Tap(field);
        // The tap selects the whole text, so what is typed next replaces the old number instead of
        // adding to it.
        Assert.True(text.AllSelected);
        rig.Ui.TypeText("112");
        rig.Step();
        rig.Key(Key.Enter);
        Assert.Equal(112, Pattern.Tempo);
        Assert.Equal(112, Clock.TargetBpm);

        for (int i = 0; i < 30; i++) rig.Tap("TempoUp");
        Assert.Equal(240, Pattern.Tempo);
        rig.Tap(field);
        // The second tap in a row makes a double click, which resets the tempo to 112 without
        // Enter.
        rig.Tap(field);
        Assert.Equal(112, Pattern.Tempo);
        rig.Key(Key.Enter);
        Assert.Equal("112", text.Text);

        // Not a number: refused with a line in the log; Escape keeps what was there.
        rig.Tap(field);
        rig.Ui.TypeText("fast");
        rig.Step();
        rig.Key(Key.Enter);
        Assert.Equal(112, Pattern.Tempo);
        Assert.Contains(rig.Log.Lines, l => l.Contains("Tempo \"fast\" is not a whole number; it stays at 112 BPM"));
        rig.Tap(field);
        rig.Ui.TypeText("90");
        rig.Step();
        rig.Key(Key.Escape);
        Assert.Equal(112, Pattern.Tempo);
        rig.Step();
        Assert.Equal("112", text.Text);
        rig.Tap(field);
        rig.Ui.TypeText("999");
        rig.Step();
        rig.Tap("TempoUp");   // leaving the field applies it
        Assert.Equal(240, Pattern.Tempo);
    }

    [Fact]
    public void Randomize_starts_layers_on_whole_beats_and_the_play_all_caption_follows()
    {
        using var rig = Open();
        var layers = Layers(rig, 8).Take(8).ToList();
        var controller = rig.Find("Layers").GetComponent<LayersController>()!;
        controller.Randomize();
        var started = layers.Where(l => l.IsPlaying).ToList();
        Assert.NotEmpty(started);
        // Checked before any step, so the positions are still those the layers started from; 23
        // 625 frames is a beat at 112 BPM.
        Assert.All(started, l => Assert.Equal(0, l.TimeSamples % 23625));
        rig.Step(2);
        string caption = rig.Find("Main/TopBar/LayerTransport/PlayAll").FindPath("Label")!.GetComponent<Label>()!.Text;
        // Anything playing, after a partial Randomize too, reads "Stop all": the press stops it.
        Assert.Equal("Stop all", caption);
    }

    [Theory]
    [InlineData(new[] { 0.0, 0.5 }, 120)]
    [InlineData(new[] { 0.0, 0.5, 1.0, 1.5 }, 120)]
    [InlineData(new[] { 0.0, 0.5, 1.0, 1.5, 1.9, 2.3, 2.7 }, 150)]     // the last four taps only
    [InlineData(new[] { 0.0, 0.6, 3.0, 3.4 }, 150)]                      // a pause over 2 s starts afresh
    [InlineData(new[] { 0.0, 0.1 }, 240)]
    [InlineData(new[] { 0.0, 1.9 }, 60)]
    public void Tap_tempo_is_the_mean_of_the_last_four_taps(double[] taps, int bpm)
    {
        var tapper = new TapTempo();
        int? last = null;
        // Only the answer to the last tap counts. Taps at 1.5, 1.9, 2.3 and 2.7 average 0.4 s,
        // giving 150; a gap of 0.1 s would be 600 and is held to 240, one of 1.9 s about 32 and is
        // raised to 60.
        foreach (double t in taps) last = tapper.Tap(t);
        Assert.Equal(bpm, last);
    }

    [Fact]
    public void One_tap_alone_sets_nothing()
    {
        var tapper = new TapTempo();
        Assert.Null(tapper.Tap(5));
        // Four seconds exceed the two-second pause, so this tap counts as a first one again and
        // has no gap to measure.
        Assert.Null(tapper.Tap(9));
    }
}
