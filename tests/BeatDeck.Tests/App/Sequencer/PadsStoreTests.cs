/*
 * Checks the three preference entries of the Pads window, playState, gridState and soundState, as
 * exact JSON text. Tests either seed a value before the rig opens, to see how it is read and
 * repaired, or press controls and look at what gets written. The rig's write list shows which keys
 * were stored, so tests clear it just before the action they measure. Malformed input must leave a
 * usable window.
 */
using BeatDeck.App.Sequencer;
using BeatDeck.Engine.Ui;
using static BeatDeck.Tests.App.Sequencer.PadsScreen;

namespace BeatDeck.Tests.App.Sequencer;

/// <summary>What the Pads window keeps in the preference store: tempo, pattern and channel sounds.</summary>
public sealed class PadsStoreTests
{
    /// <summary>
    /// Builds one stored row of 16 steps: Row(5) gives 0000010000000000, and Row() gives a row that
    /// is all off.
    /// </summary>
    private static string Row(params int[] on)
    {
        var c = new char[16];
        Array.Fill(c, '0');
        foreach (var s in on) c[s] = '1';
        return new string(c);
    }

    /// <summary>
    /// Joins eight rows, channel 0 first, into the JSON array of strings that the window itself
    /// writes.
    /// </summary>
    private static string Grid(Func<int, string> row) => "[" + string.Join(",", Enumerable.Range(0, 8).Select(i => "\"" + row(i) + "\"")) + "]";

    /// <summary>
    /// Copies the visible tile states into a new array, so a snapshot taken earlier does not change
    /// with later taps.
    /// </summary>
    private static bool[,] Shown()
    {
        var r = new bool[8, 16];
        for (int c = 0; c < 8; c++)
            for (int s = 0; s < 16; s++) r[c, s] = PadsScreen.Grid.Tiles[c, s].PlayState;
        return r;
    }

    [Fact]
    public void FirstStartStoresTheTempoAndEightDefaultChannelsButNoPattern()
    {
        using var h = PadsScreen.Open();
        Assert.Equal("{\"tempo\":112}", h.Pref("playState"));
        Assert.Equal(DefaultTable(), h.Pref("soundState"));
        // An untouched pattern is not written, unlike the tempo and the channel table, which are
        // stored at the first start.
        Assert.False(h.HasPref("gridState"));
        Assert.Equal("112", h.Text("MixTempoField"));
        Assert.Equal("In Play Mode: tap squares to play your sounds", h.Text("FtueSampleField"));
        Assert.True(h.Log.Contains("Microphone not connected!"));
        Assert.Equal(["Kick", "Snare", "Clap", "Closed hat", "Open hat", "Shaker", "Tom", "Rim"],
            Enumerable.Range(0, 8).Select(i => h.Find("SampleButton" + i).FindPath("SoundName")!.GetComponent<Label>()!.Text));
        Assert.Equal(1f, h.Alpha("SamplesPanel"));
        Assert.Equal(0f, h.Alpha("MixPanel"));
        Assert.All(PadsScreen.Grid.Tiles.Cast<Tile>(), t => Assert.False(t.PlayState));
        Assert.Equal("Tile_2_5", PadsScreen.Grid.Tiles[2, 5].Name);
    }

    [Fact]
    public void ATapStoresTheWholePatternAndASecondTapTurnsItOffAgain()
    {
        using var h = PadsScreen.Open();
        h.Tap("ButtonMix");
        Assert.Equal("Tap squares where you want sounds to play", h.Text("FtueMixField"));
        // Drops the writes made while opening, so that the list below holds exactly one entry per
        // tap.
        h.Writes.Clear();

        h.Tap("Tile_2_5");
        Assert.Equal(Grid(c => c == 2 ? Row(5) : Row()), h.Pref("gridState"));
        Assert.True(PadsScreen.Grid.Tiles[2, 5].PlayState);
        Assert.Equal(0.7f, h.Find("Tile_2_5").GetComponentInChildren<CanvasGroup>(true)!.Alpha);

        h.Tap("Tile_2_5");
        Assert.Equal(Grid(_ => Row()), h.Pref("gridState"));
        Assert.Equal(["gridState", "gridState"], h.Writes);
        Assert.Equal(0f, h.Find("Tile_2_5").GetComponentInChildren<CanvasGroup>(true)!.Alpha);
    }

    /// <summary>
    /// Stored text, then the expected lit tiles as channel and step. A character other than 1
    /// counts as off, so 1x1 lights steps 0 and 2. The 19-character row has its 1s from step 15 on,
    /// and all but the first are cut. Of ten rows, the last two are dropped. The number 3 gives an
    /// empty row but still takes up channel 0, so 01 lands on channel 1.
    /// </summary>
    public static TheoryData<string, int[][]> StoredGrids => new()
    {
        { "[\"1\"]", [[0, 0]] },
        { "[\"1x1\"]", [[0, 0], [0, 2]] },
        { "[\"0000000000000001111\",\"01\"]", [[0, 15], [1, 1]] },
        { "[\"1\",\"\",\"\",\"\",\"\",\"\",\"\",\"0000001\",\"1111111111111111\",\"1111111111111111\"]", [[0, 0], [7, 6]] },
        { "[3,\"01\"]", [[1, 1]] },
    };

    [Theory]
    [MemberData(nameof(StoredGrids))]
    public void AStoredPatternIsAppliedPaddedOrCutToTheGrid(string stored, int[][] on)
    {
        using var h = PadsScreen.Open(seed: p => p.SetString("gridState", stored));
        var expected = new bool[8, 16];
        foreach (var cs in on) expected[cs[0], cs[1]] = true;
        Assert.Equal(expected, Shown());
        Assert.Equal(expected, PadsScreen.Grid.tileStates);
        // Reading must not write the repaired form back; that waits for the next tap.
        Assert.Equal(stored, h.Pref("gridState"));

        // The next tap writes the grid's own eight rows.
        h.Tap("ButtonMix");
        h.Tap("Tile_3_3");
        var rows = (List<object?>)BeatDeck.Engine.Storage.Json.Parse(h.Pref("gridState"))!;
        Assert.Equal(8, rows.Count);
        Assert.All(rows, r => Assert.Equal(16, ((string)r!).Length));
    }

    /// <summary>
    /// An empty list, an object, broken JSON and a plain string are all refused as a whole: the
    /// shown pattern stays, and the stored text is not overwritten.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{\"0\":\"1111\"}")]
    [InlineData("not json")]
    [InlineData("\"1111\"")]
    public void AStoredValueThatIsNoRowListChangesNothing(string stored)
    {
        using var h = PadsScreen.Open();
        h.Tap("ButtonMix");
        h.Tap("Tile_0_0");
        h.Tap("Tile_4_9");
        var before = Shown();
        // The value is replaced under a running window; going to the samples and back must then
        // leave the tiles as they were.
        h.Rt.Preferences.SetString("gridState", stored);

        h.Tap("ButtonSample");
        h.Tap("ButtonMix");

        Assert.Equal(before, Shown());
        // Guards the comparison above, which would also hold if the taps had lit nothing.
        Assert.True(before[4, 9]);
        Assert.Equal(stored, h.Pref("gridState"));
    }

    /// <summary>
    /// Numbers lose their fraction (90.9 gives 90) and are held within 60 to 240, even one too
    /// large for a 32-bit integer. A missing or non-numeric tempo, or a value that is no object,
    /// falls back to 112.
    /// </summary>
    [Theory]
    [InlineData("{\"tempo\":59}", 60)]
    [InlineData("{\"tempo\":500}", 240)]
    [InlineData("{\"tempo\":137}", 137)]
    [InlineData("{\"tempo\":90.9}", 90)]
    [InlineData("{\"tempo\":-99999999999}", 60)]
    [InlineData("{\"speed\":90}", 112)]
    [InlineData("{\"tempo\":\"fast\"}", 112)]
    [InlineData("[90]", 112)]
    [InlineData("", 112)]
    public void AStoredTempoIsClampedAndStoredAgain(string stored, int tempo)
    {
        using var h = PadsScreen.Open(seed: p => p.SetString("playState", stored));
        Assert.Equal(tempo, PadsScreen.Clock.Tempo);
        Assert.Equal($"{{\"tempo\":{tempo}}}", h.Pref("playState"));
        Assert.Equal(tempo.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Text("MixTempoField"));
        // A step lasts half a beat, 30 / tempo seconds: 0.5 s at 60 and 0.125 s at 240.
        Assert.Equal(30.0 / tempo, PadsScreen.Clock.beatDur, 12);
    }

    /// <summary>
    /// Steps are 5 wide and clamped: 232 gives 237, then 242 is cut to 240. The third press changes
    /// nothing but must still write playState once.
    /// </summary>
    [Theory]
    [InlineData(232, "ButtonTempoUp", new[] { 237, 240, 240 })]
    [InlineData(67, "ButtonTempoDown", new[] { 62, 60, 60 })]
    public void TempoStepsStopAtTheEndsAndStillStore(int start, string button, int[] after)
    {
        using var h = PadsScreen.Open(seed: p => p.SetString("playState", $"{{\"tempo\":{start}}}"));
        h.Tap("ButtonMix");
        foreach (var expected in after)
        {
            h.Writes.Clear();
            h.Tap(button);
            Assert.Equal(expected, PadsScreen.Clock.Tempo);
            Assert.Equal(["playState"], h.Writes);
            Assert.Equal($"{{\"tempo\":{expected}}}", h.Pref("playState"));
            Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Text("MixTempoField"));
        }
    }

    [Fact]
    public void TheTempoFieldOnlyShowsTheTempo()
    {
        using var h = PadsScreen.Open();
        h.Tap("ButtonMix");
        h.Tap("MixTempoField");
        // Typed text is dropped: after the next frame the field shows the clock's tempo again.
        h.Rt.Ui.TypeText("999");
        h.Step();
        Assert.Equal("112", h.Text("MixTempoField"));
        Assert.Equal(112, PadsScreen.Clock.Tempo);
    }

    [Theory]
    [InlineData("{\"3\":{\"name\":\"x\",\"type\":\"synth\",\"src\":\"y\"}}")]
    [InlineData("{\"3\":17}")]
    public void AChannelRecordOfAnotherKindKeepsTheStartUpSoundAndStays(string stored)
    {
        using var h = PadsScreen.Open(seed: p => p.SetString("soundState", stored));
        // Cuts the bare record out of the table: the five characters before it are the brace, the
        // quoted 3 and the colon, and the last is the closing brace. The second case gives 17.
        string kept = stored[5..^1];
        // The seven channels missing from the stored table are filled with defaults, while the
        // unknown record is kept as it was.
        Assert.Equal(DefaultTable(i => i == 3 ? kept : null), h.Pref("soundState"));
        Assert.Equal("1003", PadsScreen.Samples.soundSources[3].Clip!.Name);
    }
}
