namespace BeatDeck.Tests.App.Beats;

/// <summary>Undo and redo across every window, on the real main screen driven by its scripts.</summary>
[Collection("App")]
public sealed class BeatUndoTests
{
    // What shows the history or a window's passing state rather than the beat.
    private static readonly string[] NotTheBeat = ["Workspace/Browser", "Ftue", "BeatMessage", "TopBar/History", "/Browse"];

    [Fact]
    public void FiftyEditsAcrossTheWindowsUndoOneStepEachBackToTheNewBeatAndRedoForward()
    {
        using var run = new BeatRun();
        var stderr = run.Run(BeatRun.Script("beat-undo.txt"), mic: true);
        Assert.Equal("", stderr);
        var fresh = run.Dump("new.json", NotTheBeat);
        BeatRun.EqualDumps(fresh, run.Dump("undone.json", NotTheBeat));
        BeatRun.EqualDumps(run.Dump("edited.json", NotTheBeat), run.Dump("redone.json", NotTheBeat));
        // One undo short of the new beat, the first edit (a tile) is still there: fifty edits, fifty steps.
        var almost = run.Dump("undone49.json", NotTheBeat);
        var left = fresh.Keys.Where(k => fresh[k] != almost.GetValueOrDefault(k)).ToList();
        Assert.Contains(left, k => k.EndsWith("/Tile_0_0/Lit", StringComparison.Ordinal));
        Assert.Contains(left, k => k.EndsWith("/BeatName", StringComparison.Ordinal));
        Assert.Equal(2, left.Count);
    }

    [Fact]
    public void ADoubleClickThatLoadsOverTheChosenSoundIsUndoneAndTheTakeItReplacedComesBack()
    {
        using var run = new BeatRun();
        run.Run("""
            wait 5f
            tap TabWorkspace
            tap Card_DrumKitLayer1/Browse
            tap Pack0
            tap SetDrumSets
            tap Entry1
            dump chosen.json
            doubleclick Entry3
            dump over.json
            key ctrl+z
            dump undone.json
            key ctrl+y
            dump redone.json
            quit
            """);
        const string card = "Card_DrumKitLayer1/Sound";
        Assert.NotEqual(run.Text("chosen.json", card), run.Text("over.json", card));
        Assert.Equal(run.Text("chosen.json", card), run.Text("undone.json", card));
        Assert.Equal(run.Text("over.json", card), run.Text("redone.json", card));

        // A take replaced by a new one: undo puts the first take's file back.
        run.Run("""
            wait 5f
            tap TabPads
            tap ButtonSampleRecord
            tap SampleButton4
            wait 0.4s
            tap SampleButton4
            quit
            """, mic: true);
        var first = File.ReadAllBytes(Path.Combine(run.Data, "s4.wav"));
        run.Run("""
            wait 5f
            tap TabPads
            tap ButtonSampleRecord
            tap SampleButton4
            wait 1s
            tap SampleButton4
            key ctrl+z
            wait 5f
            quit
            """, mic: true);
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(run.Data, "s4.wav")));

        // While a pad records, undo waits: the take is not cut off by the beat before it.
        run.Run("""
            wait 5f
            tap TabPads
            tap ButtonSampleRecord
            tap SampleButton4
            wait 0.3s
            key ctrl+z
            expect-log "A pad is recording; finish the take first"
            tap SampleButton4
            quit
            """, mic: true);
        Assert.NotEqual(first, File.ReadAllBytes(Path.Combine(run.Data, "s4.wav")));
    }
}
