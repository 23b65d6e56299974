/*
 * Drives play, pause, stop, rewind and the panel switch through taps and keys, then compares the
 * clock's step count with what the screen shows. Clock.totalBeats is the state the tests share
 * with the app: it is -1 when rewound, 0 on the first step, and goes on counting past 16 while the
 * slot wraps. Each test opens its own rig and must tap ButtonMix before the transport answers.
 */
using BeatDeck.App.Sequencer;
using BeatDeck.Engine.Ui;
using static BeatDeck.Tests.App.Sequencer.PadsScreen;

namespace BeatDeck.Tests.App.Sequencer;

/// <summary>The grid's transport, driven through its buttons and keys.</summary>
public sealed class PadsTransportTests
{
    /// <summary>
    /// Wraps the running count onto the grid, so step 21 is slot 5. It is meaningful only once
    /// playing has begun, as a rewound clock gives -1.
    /// </summary>
    private static int Slot => Clock.totalBeats % Clock.Slots;

    private static float BarX(AppRig h) => h.Find("LocationBar").Transform.AnchoredPosition.X;

    /// <summary>
    /// Row 0 stands in for the whole column, since the bar's position is compared by slot.
    /// </summary>
    private static float ColumnX(AppRig h, int slot) => h.Find($"Tile_0_{slot}").Transform.OffsetMin.X;

    [Fact]
    public void PauseGoesOnWithTheNextSlotStopAndRewindStartOver()
    {
        using var h = PadsScreen.Open();
        h.Tap("ButtonMix");
        Assert.Equal(0f, h.Alpha("LocationBar"));

        h.Tap("ButtonPlay");
        Assert.True(Clock.playing);
        Assert.Equal((0f, 1f), (h.Alpha("ImageMixPlay"), h.Alpha("ImageMixPause")));
        Assert.Equal(1f, h.Alpha("LocationBar"));
        Assert.Equal(0, Clock.totalBeats);
        h.RunUntil(() => Clock.totalBeats == 5);
        Assert.Equal(ColumnX(h, 5), BarX(h), 3);

        h.Tap("ButtonPlay");
        Assert.False(Clock.playing);
        Assert.Equal((1f, 0f), (h.Alpha("ImageMixPlay"), h.Alpha("ImageMixPause")));
        h.Run(1);
        // A second of running while paused must leave the count alone.
        Assert.Equal(5, Clock.totalBeats);
        Assert.Equal(1f, h.Alpha("LocationBar"));
        Assert.Equal(ColumnX(h, 5), BarX(h), 3);

        h.Tap("ButtonPlay");
        // Resuming plays slot 6, as slot 5 had already sounded before the pause.
        Assert.Equal(6, Slot);

        foreach (var button in new[] { "ButtonStop", "ButtonRewind" })
        {
            // Moves well away from slot 0 first, so that the return to column 0 is visible. On the
            // second pass it counts up again from the 0 left by the first.
            h.RunUntil(() => Clock.totalBeats >= 9);
            h.Tap(button);
            Assert.False(Clock.playing);
            Assert.Equal(ColumnX(h, 0), BarX(h), 3);
            Assert.Equal(1f, h.Alpha("ImageMixPlay"));
            h.Tap("ButtonPlay");
            Assert.Equal(0, Clock.totalBeats);
        }
    }

    [Fact]
    public void SixteenStepsWrapAndEachStepIsHalfABeatOnTheAudioClock()
    {
        using var h = PadsScreen.Open();
        h.Tap("ButtonMix");
        h.Tap("ButtonPlay");
        // The time of step 0, as the clock already holds the time of step 1.
        double start = Clock.nextBeatTime - Clock.beatDur;
        h.RunUntil(() => Clock.totalBeats == 16);
        Assert.Equal(0, Slot);
        Assert.Equal(ColumnX(h, 0), BarX(h), 3);
        // While step 16 is current the next one is step 17, so 17 steps of 30 / 112 s have been
        // added, about 4.554 s.
        Assert.Equal(start + 17 * 30.0 / 112, Clock.nextBeatTime, 9);
        h.RunUntil(() => Clock.totalBeats == 21);
        Assert.Equal(ColumnX(h, 5), BarX(h), 3);
    }

    [Fact]
    public void AHeaderPressStopsAndRewindsAndTheTilesFlash()
    {
        using var h = PadsScreen.Open();
        h.Tap("ButtonMix");
        h.Tap("Tile_1_0");
        h.Tap("ButtonPlay");
        var lit = h.Find("Tile_1_0").GetComponentInChildren<CanvasGroup>(true)!;
        Assert.Equal(1f, lit.Alpha);
        Assert.True(Grid.Tiles[1, 0].VisualState);
        h.Run(0.12);
        // The flash starts at full alpha and has settled at 0.7, the resting level of a tile that
        // is on, before the next step comes 0.268 s after the first.
        Assert.Equal(0.7f, lit.Alpha);

        h.RunUntil(() => Clock.totalBeats == 16);
        Assert.Equal(1f, lit.Alpha);
        // Switching the tile off in mid-flash must let it fade to 0 instead of back to 0.7.
        h.Tap("Tile_1_0");
        h.Run(0.12);
        Assert.Equal(0f, lit.Alpha);

        h.Tap("ButtonSample");
        Assert.False(Clock.playing);
        Assert.Equal(-1, Clock.totalBeats);
        Assert.Equal(1f, h.Alpha("SamplesPanel"));
    }

    [Fact]
    public void KeysPressTheSameControlsAsTheMouseAndOnlyOnTheShownPanel()
    {
        using var h = PadsScreen.Open();
        h.Key(Key.Space);
        // The sample panel shows at first, and there Space must not reach the transport.
        Assert.False(Clock.playing);

        h.Tap("ButtonMix");
        h.Key(Key.Space);
        Assert.True(Clock.playing);
        Assert.Equal(1f, h.Alpha("ImageMixPause"));
        h.Key(Key.Space);
        Assert.False(Clock.playing);
        h.Key(Key.Space);
        h.RunUntil(() => Clock.totalBeats == 3);
        h.Key(Key.Enter);
        Assert.Equal((false, -1), (Clock.playing, Clock.totalBeats));
        h.Key(Key.Plus);
        h.Key(Key.Plus);
        h.Key(Key.Minus);
        // Two steps up and one down leave 112 + 5.
        Assert.Equal(117, Clock.Tempo);
        Assert.Equal("{\"tempo\":117}", h.Pref("playState"));

        // The pads answer keys 1 to 8 only while the sample panel shows.
        h.Output = new List<float>();
        h.Key(Key.D4);
        Assert.All(h.Output, v => Assert.Equal(0f, v));
        h.Tap("ButtonSample");
        // A fresh list drops the silence recorded so far, so what follows comes from this key
        // press.
        h.Output = new List<float>();
        h.Key(Key.D4);
        Assert.Contains(ChannelLevel(3) * SampleManager.PatternGain, h.Output);
        // Channels count from 0, so key 4 is channel 3; the neighbour's level would give away an
        // index off by one.
        Assert.DoesNotContain(ChannelLevel(2) * SampleManager.PatternGain, h.Output);
    }
}
