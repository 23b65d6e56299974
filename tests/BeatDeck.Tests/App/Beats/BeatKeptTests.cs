/*
 * Checks that the beat survives in the data folder without being saved to a file. One test starts
 * the program on a copied set of older data and looks at the pads and the stored records; the
 * other builds a beat, then compares a run that never stopped with one that was quit and started
 * again. Both go through BeatRun, whose runs share a data folder unless another is named.
 */
namespace BeatDeck.Tests.App.Beats;

/// <summary>The beat kept in the data folder: what today's data folders hold opens whole, and a beat built across every window comes back after a restart.</summary>
[Collection("App")]
public sealed class BeatKeptTests
{
    [Fact]
    public void ADataFolderLeftByTheVersionBeforeOpensWithNothingLostAndKeepsItsRecordsShapes()
    {
        using var run = new BeatRun();
        // The folder has to exist before the first run, since the fixture files are copied into it
        // by hand.
        Directory.CreateDirectory(run.Data);
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(RepoFile.Find("tests/BeatDeck.Tests/Fixtures/prefs-today/preferences.json"))!))
            File.Copy(f, Path.Combine(run.Data, Path.GetFileName(f)));
        // Parsed before the program starts, because the run may write the same file again.
        var before = BeatDeck.Engine.Storage.Json.Parse(run.Prefs()) as Dictionary<string, object?>;
        run.Run("""
            wait 5f
            tap TabPads
            tap ButtonMix
            expect-text MixTempoField 122
            dump pads.json
            quit
            """);
        var dump = run.Dump("pads.json");
        // Keeps the lit marks of the tiles that are shown and takes the path's last part but one:
        // a path ending in Tile_0_4/Lit gives Tile_0_4. Sorting makes the result independent of
        // the dump's order.
        var lit = dump.Where(kv => kv.Key.EndsWith("/Lit", StringComparison.Ordinal) && kv.Key.Contains("/Tile_", StringComparison.Ordinal) && kv.Value.Contains("shown=true"))
            .Select(kv => kv.Key.Split('/')[^2]).Order().ToList();
        Assert.Equal(["Tile_0_0", "Tile_0_4", "Tile_1_2", "Tile_2_5", "Tile_7_15"], lit);
        var after = BeatDeck.Engine.Storage.Json.Parse(run.Prefs()) as Dictionary<string, object?>;
        // The pads' three records come out exactly as the version before wrote them.
        foreach (var key in new[] { "playState", "gridState", "soundState" }) Assert.Equal(before![key], after![key]);
        Assert.True(File.Exists(Path.Combine(run.Data, "s3.wav")));
    }

    [Fact]
    public void ABeatBuiltAcrossEveryWindowShowsAndPlaysTheSameAfterARestart()
    {
        using var run = new BeatRun();
        string story = BeatRun.Script("beat-story.txt"), play = BeatRun.Script("beat-play.txt");
        // Joins both scripts into one run by dropping the story's quit lines; with them the
        // program would end before it played.
        string unbroken = string.Join("\n", story.Split('\n').Where(l => l.Trim() != "quit")) + "\n" + play.Replace("beat-dump.json", "live.json", StringComparison.Ordinal);
        // A data folder of its own keeps this run's beat out of the one used for the restart
        // below.
        run.Run(unbroken, audio: "live.wav", dataDir: run.File("live"), mic: true);

        run.Run(story, mic: true);
        run.Run(play.Replace("beat-dump.json", "restarted.json", StringComparison.Ordinal), audio: "restarted.wav");

        // The undo list starts empty after a restart; that is not the beat.
        BeatRun.EqualDumps(run.Dump("live.json", "TopBar/History"), run.Dump("restarted.json", "TopBar/History"));
        var live = run.PlayedFromStart("live.wav");
        var restarted = run.PlayedFromStart("restarted.wav");
        int n = Math.Min(live.Length, restarted.Length);
        Assert.True(n > 44100 * 2 * 3, "Play all sounded for less than 3 s");
        Assert.True(live.AsSpan(0, n).SequenceEqual(restarted.AsSpan(0, n)), "the restarted beat sounds different");
        // Equal recordings could both be close to silent, so at least one value has to pass 0.05.
        Assert.Contains(live, v => Math.Abs(v) > 0.05f);
    }
}
