/*
 * Tests how the layer transport starts, stops, mutes and randomizes looping sources. Controller
 * builds a LayersController over fresh sources that hold four seconds of constant signal, and the
 * tests call its methods directly, then read IsPlaying, Mute, Time and the solo count. SoloToggle
 * repeats the two calls a scene's solo toggle makes, whose order matters. Playback positions move
 * only when the shared rig is stepped. SequencerMaster, which drives four named tracks instead of
 * an array, and the unmute component are tested on the same rig.
 */
using BeatDeck.App.Layers;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Tests.App.Layers;

public sealed class LayerTransportTests : IDisposable
{
    private readonly AppRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The layers come back in the order the controller holds them, so index i in a test is
    /// Layers[i]. None of them plays yet.
    /// </summary>
    private (LayersController Controller, AudioSource[] Layers) Controller(int count, double chance = 0.5)
    {
        var layers = Enumerable.Range(0, count).Select(i => _rig.LoopSource("L" + i)).ToArray();
        var c = new SceneObject("Controller").AddComponent<LayersController>();
        c.Layers = layers;
        c.RandomizeProbablility = chance;
        return (c, layers);
    }

    /// <summary>
    /// Reuses the component when the layer already has one, so repeated solo toggles on a layer do
    /// not pile up components.
    /// </summary>
    private static Tamberly.UnmuteController UnmuteOf(AudioSource s) =>
        s.SceneObject.GetComponent<Tamberly.UnmuteController>() ?? s.SceneObject.AddComponent<Tamberly.UnmuteController>();

    // A solo toggle as the scene binds it: Solo first, then the layer's own unmute.
    private static void SoloToggle(LayersController c, AudioSource layer, bool on)
    {
        // Solo(true) mutes the playing layers, this one among them, and the unmute after it lets
        // this one through. The other way round, the soloed layer would end up muted too. On
        // release Unmute(false) does nothing, so only the count decides.
        c.Solo(on);
        UnmuteOf(layer).Unmute(on);
    }

    [Fact]
    public void SoloWithThreePlayingAndOneStopped()
    {
        var (c, l) = Controller(4);
        foreach (var s in l.Take(3)) s.Play();
        var (a, b, cc, d) = (l[0], l[1], l[2], l[3]);

        // The first solo records and mutes the three that play, then a is let through. The stopped
        // d is neither recorded nor muted.
        SoloToggle(c, a, true);
        Assert.Equal([a, b, cc], c.Muted);
        Assert.Equal([false, true, true, false], l.Select(s => s.Mute));

        // A second solo raises the count to 2 but does not mute again, so a stays audible beside
        // b.
        SoloToggle(c, b, true);
        Assert.Equal([false, false, true, false], l.Select(s => s.Mute));
        Assert.Equal(2, c.SoloCount);

        // One solo is still on, so nothing is restored: a stays audible even though its own solo
        // went off, and cc stays muted.
        SoloToggle(c, a, false);
        Assert.Equal([false, false, true, false], l.Select(s => s.Mute));

        // The count reaches zero here, which unmutes the recorded layers and empties the list.
        SoloToggle(c, b, false);
        Assert.All(l, s => Assert.False(s.Mute));
        Assert.Empty(c.Muted);
        Assert.False(d.IsPlaying);
    }

    [Fact]
    public void SoloOffBelowZeroIsNotClamped()
    {
        var (c, l) = Controller(2);
        l[0].Play();
        // A release without a solo takes the count to -1. The next solo brings it only to 0, not
        // to 1, so it does not mute the playing layer.
        c.Solo(false);
        Assert.Equal(-1, c.SoloCount);
        c.Solo(true);
        Assert.Equal(0, c.SoloCount);
        Assert.False(l[0].Mute);
    }

    [Fact]
    public void PlayStopAllRestartsAllWhenOneIsStoppedAndStopsAllWhenAllPlay()
    {
        var (c, l) = Controller(3);
        l[0].Play();
        l[1].Play();
        // Takes the two playing layers past 0.4 s, so a time under 0.1 s after the button can only
        // come from a restart.
        _rig.Step(30);
        Assert.True(l[0].Time > 0.4f);

        c.PlayStopAll();
        _rig.Step(4);
        Assert.All(l, s => Assert.True(s.IsPlaying));
        // All three started again from their beginnings, on one frame.
        Assert.All(l, s => Assert.Equal(l[2].TimeSamples, s.TimeSamples));
        Assert.True(l[0].Time < 0.1f);
        Assert.True(c.AllPlaying());

        c.PlayStopAll();
        Assert.All(l, s => Assert.False(s.IsPlaying));
        Assert.False(c.AllPlaying());
    }

    [Fact]
    public void PlayStopAllDuringASoloUnmutesAllAndKeepsTheSoloCount()
    {
        var (c, l) = Controller(3);
        foreach (var s in l) s.Play();
        SoloToggle(c, l[0], true);
        // All three play, so this stops them and clears their mutes. The count of 1 and the three
        // recorded layers survive, and the later solo release still has to clear them.
        c.PlayStopAll();
        Assert.All(l, s => Assert.False(s.Mute));
        Assert.Equal(1, c.SoloCount);
        Assert.Equal(3, c.Muted.Count);
        SoloToggle(c, l[0], false);
        Assert.Empty(c.Muted);
    }

    [Fact]
    public void AnEmptyLayerNeitherCountsAsStoppedNorStarts()
    {
        var (c, l) = Controller(2);
        // Zero seconds leaves the source without a clip. It sits between two filled layers to show
        // that the walk passes over it and reaches the last one, with nothing logged.
        var empty = _rig.LoopSource("Empty", seconds: 0);
        c.Layers = [l[0], empty, l[1]];
        c.PlayStopAll();
        Assert.True(c.AllPlaying());
        c.PlayStopAll();
        Assert.False(l[0].IsPlaying);
        Assert.False(l[1].IsPlaying);
        c.Randomize();
        Assert.False(empty.IsPlaying);
        Assert.DoesNotContain(_rig.Log.Lines, line => line.Contains("LayersController", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnsetLayerLogsAndStopsThere()
    {
        var (c, l) = Controller(2);
        // The gap is in the middle: the layer before it has started by the time the null is met,
        // and the one after it is not reached.
        c.Layers = [l[0], null, l[1]];
        c.PlayStopAll();
        Assert.True(l[0].IsPlaying);
        Assert.False(l[1].IsPlaying);
        Assert.Contains("LayersController: Layers[1] is not set", _rig.Log.Lines);
    }

    [Fact]
    public void RandomizeAtOneHalfStartsAboutHalfAtLeastOneSecondBeforeTheEnd()
    {
        var (c, l) = Controller(8);
        int started = 0, runs = 400;
        for (int run = 0; run < runs; run++)
        {
            // Muted beforehand to show that Randomize unmutes the layers it leaves stopped as
            // well. Layers still playing from the run before must stop when their draw fails, or
            // the count would climb far above one half.
            foreach (var s in l) s.Mute = true;
            c.Randomize();
            foreach (var s in l)
            {
                Assert.False(s.Mute);
                if (!s.IsPlaying) continue;
                started++;
                Assert.InRange(s.Time, 0f, s.Clip!.Length - 1f);
            }
        }
        // 3,200 draws at one half: the count lies within five standard deviations (about 141) of 1,600.
        Assert.InRange(started, 1600 - 141, 1600 + 141);
    }

    /// <summary>
    /// A chance of zero or below starts nothing, and one above 1 starts all eight, so values
    /// outside 0 to 1 act like the nearest end.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(-1.0, 0)]
    [InlineData(1.5, 8)]
    public void RandomizeAtTheEndsOfTheChance(double chance, int playing)
    {
        var (c, l) = Controller(8, chance);
        c.Randomize();
        Assert.Equal(playing, l.Count(s => s.IsPlaying));
    }

    [Fact]
    public void RandomizeStartsAClipShorterThanASecondAtItsBeginning()
    {
        var c = new SceneObject("Controller").AddComponent<LayersController>();
        var s = _rig.LoopSource("Short", seconds: 0.5f);
        c.Layers = [s];
        // A chance above 1 makes the start certain. With a clip of 0.5 s the latest start, length
        // minus one second, would be -0.5 s, and the source must begin at sample 0 instead.
        c.RandomizeProbablility = 2;
        c.Randomize();
        Assert.True(s.IsPlaying);
        Assert.Equal(0, s.TimeSamples);
    }

    [Fact]
    public void RandomizeFollowsTheSeed()
    {
        string Pattern(int seed)
        {
            // Seeding right before the draws and building new layers per call leaves the seed as
            // the only difference. The string holds which layers play and at which sample, so both
            // kinds of draw are compared.
            _rig.Rt.Random.Seed(seed);
            var (c, l) = Controller(8);
            c.Randomize();
            return string.Concat(l.Select(s => s.IsPlaying ? $"{s.TimeSamples};" : "-;"));
        }
        Assert.Equal(Pattern(5), Pattern(5));
        Assert.NotEqual(Pattern(5), Pattern(6));
    }

    [Fact]
    public void SequencerMasterPlaysAndStopsItsFourTracksWithItsFaces()
    {
        var tracks = Enumerable.Range(1, 4).Select(i => _rig.LoopSource("T" + i)).ToArray();
        var m = new SceneObject("Master").AddComponent<SequencerMaster>();
        (m.track01, m.track02, m.track03, m.track04) = (tracks[0], tracks[1], tracks[2], tracks[3]);
        m.playOnOff = new SceneObject("Play").AddComponent<Toggle>();
        m.togglePlayOff = new SceneObject("StopFace");
        m.playOn = new SceneObject("On");
        m.playOff = new SceneObject("Off");
        m.togglePlayOff.SetActive(false);
        m.playOff.SetActive(false);

        // Set without notifying, so that only the explicit PlayButton call acts. PlayButton reads
        // this state to decide whether to start.
        m.playOnOff.SetIsOnWithoutNotify(true);
        m.PlayButton();
        _rig.Step(4);
        Assert.All(tracks, t => Assert.True(t.IsPlaying));
        Assert.All(tracks, t => Assert.Equal(tracks[0].TimeSamples, t.TimeSamples));
        Assert.True(m.togglePlayOff.ActiveSelf);

        m.StopButton();
        Assert.All(tracks, t => Assert.False(t.IsPlaying));
        Assert.False(m.togglePlayOff.ActiveSelf);
        Assert.False(m.playOn.ActiveSelf);
        Assert.True(m.playOff.ActiveSelf);

        // With the toggle off PlayButton starts nothing, and the tracks stopped above stay
        // stopped.
        m.playOnOff.SetIsOnWithoutNotify(false);
        m.PlayButton();
        Assert.All(tracks, t => Assert.False(t.IsPlaying));

        // Tracks start in order up to the missing one: the second plays, the fourth is not
        // reached, and the log names the field.
        m.track03 = null;
        m.playOnOff.SetIsOnWithoutNotify(true);
        m.PlayButton();
        Assert.True(tracks[1].IsPlaying);
        Assert.False(tracks[3].IsPlaying);
        Assert.Contains("SequencerMaster: track03 is not set", _rig.Log.Lines);
    }

    [Fact]
    public void UnmuteOnlyOnTrue()
    {
        var s = _rig.LoopSource("L");
        s.Mute = true;
        UnmuteOf(s).Unmute(false);
        Assert.True(s.Mute);
        UnmuteOf(s).Unmute(true);
        Assert.False(s.Mute);
    }
}
