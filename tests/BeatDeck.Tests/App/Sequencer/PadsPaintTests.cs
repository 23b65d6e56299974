using System.Numerics;
using BeatDeck.Engine.Ui;
using static BeatDeck.Tests.App.Sequencer.PadsScreen;

namespace BeatDeck.Tests.App.Sequencer;

/// <summary>A drag across the grid paints its tiles, each change stored as a tap stores it.</summary>
public sealed class PadsPaintTests
{
    private static Vector2 Centre(AppRig h, int channel, int slot) => EventSystem.CenterOf(h.Find($"Tile_{channel}_{slot}"));

    /// <summary>Presses at the first point, moves through the others (one move a frame), releases at the last.</summary>
    private static void Drag(AppRig h, params Vector2[] points)
    {
        h.Rt.Ui.PointerMove(points[0].X, points[0].Y);
        h.Rt.Ui.PointerDown(points[0].X, points[0].Y);
        h.Step();
        foreach (var p in points.Skip(1))
        {
            h.Rt.Ui.PointerMove(p.X, p.Y);
            h.Step();
        }
        h.Rt.Ui.PointerUp(points[^1].X, points[^1].Y);
        h.Step();
    }

    private static string Row(AppRig h, int channel) => string.Concat(Enumerable.Range(0, 16).Select(s => Grid.Tiles[channel, s].PlayState ? '1' : '0'));

    public static TheoryData<string, int, int, int, string> Strokes => new()
    {
        // stored row 2, from slot, to slot, moves between, row 2 after
        { "", 0, 5, 5, "1111110000000000" },
        { "", 3, 0, 3, "1111000000000000" },
        // One long jump still paints every tile it crosses.
        { "", 1, 14, 1, "0111111111111110" },
        // Starting on a lit tile turns tiles off; those already off stay as they are.
        { "1101100000000001", 0, 6, 6, "0000000000000001" },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void ADragPaintsEveryCrossedTileWithTheFirstOnesNewState(string stored, int from, int to, int moves, string after)
    {
        using var h = PadsScreen.Open(seed: p => p.SetString("gridState", $"[\"\",\"\",\"{stored}\",\"\",\"\",\"\",\"\",\"\"]"));
        h.Tap("ButtonMix");
        string before = stored.PadRight(16, '0');
        h.Writes.Clear();
        var a = Centre(h, 2, from);
        var b = Centre(h, 2, to);
        Drag(h, Enumerable.Range(0, moves + 1).Select(i => Vector2.Lerp(a, b, i / (float)moves)).ToArray());

        Assert.Equal(after, Row(h, 2));
        // One store per changed tile, as taps would make, and the last holds the whole pattern.
        int changed = before.Zip(after).Count(x => x.First != x.Second);
        Assert.Equal(Enumerable.Repeat("gridState", changed), h.Writes);
        Assert.Equal($"[\"0000000000000000\",\"0000000000000000\",\"{after}\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\",\"0000000000000000\"]", h.Pref("gridState"));
        Assert.All(Enumerable.Range(0, 8).Where(c => c != 2), c => Assert.Equal(new string('0', 16), Row(h, c)));
    }

    [Fact]
    public void ADiagonalDragPaintsTheTilesOfEveryRowItCrossesAndATapStillToggles()
    {
        using var h = PadsScreen.Open();
        h.Tap("ButtonMix");
        Drag(h, Centre(h, 0, 0), Centre(h, 3, 3), Centre(h, 7, 7));
        for (int c = 0; c < 8; c++) Assert.True(Grid.Tiles[c, c].PlayState, $"tile {c},{c}");
        Assert.False(Grid.Tiles[0, 7].PlayState);

        h.Tap("Tile_4_4");
        Assert.False(Grid.Tiles[4, 4].PlayState);
    }
}
