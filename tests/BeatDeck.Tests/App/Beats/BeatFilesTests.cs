/*
 * Drives the program through scripts in a temporary folder and checks that a beat saved to a file
 * comes back the same, both in its own data folder and in an unused one. Each test makes one
 * BeatRun and calls Run several times; state passes between runs through the data folder and the
 * beat files, so the order of the runs matters. What the screen shows is compared through JSON
 * dumps, what is heard through WAV output. Two of the refused files are altered copies of a good
 * one, made by Rewrite.
 */
namespace BeatDeck.Tests.App.Beats;

/// <summary>Beat files on the real main screen: save as, new, open; a file taken to a fresh data folder; bad files leave the open beat as it was.</summary>
[Collection("App")]
public sealed class BeatFilesTests
{
    /// <summary>
    /// Parts of object paths, matched anywhere in the path by BeatRun.Dump. The undo history and
    /// the message line differ between runs even when the beat is the same.
    /// </summary>
    private static readonly string[] NotTheBeat = ["TopBar/History", "BeatMessage"];

    /// <summary>
    /// Gives the script's dump its own file name, so that several runs in one folder do not
    /// overwrite each other's dumps.
    /// </summary>
    private static string Play(string dump) => BeatRun.Script("beat-play.txt").Replace("beat-dump.json", dump, StringComparison.Ordinal);

    /// <summary>beat-play's tour of the windows and its dump, without playing.</summary>
    private static string Show(string dump)
    {
        // The cut falls right after the first dump's file name: 5 is the length of "dump ", so for
        // before.json the text ends 16 characters past the start of that command. The script must
        // hold a dump command for this to work.
        var play = Play(dump);
        return play[..(play.IndexOf("dump ", StringComparison.Ordinal) + 5 + dump.Length)] + "\n";
    }

    [Fact]
    public void SavedThenNewThenOpenedTheBeatShowsAndPlaysAsBeforeAlsoFromAFreshDataFolder()
    {
        using var run = new BeatRun();
        run.Run(BeatRun.Script("beat-story.txt"), mic: true);
        run.Run(Play("kept.json"), audio: "kept.wav");
        // new-beat clears the screen in between, so what the next run shows can only have come
        // from the file.
        run.Run("""
            wait 5f
            save-beat story.beatdeck
            new-beat
            expect-text BeatName "New beat"
            open-beat story.beatdeck
            quit
            """);
        // Nothing is opened here: the beat opened in the run before is picked up from the data
        // folder.
        run.Run(Play("reopened.json"), audio: "reopened.wav");
        run.Run("wait 5f\nopen-beat story.beatdeck\n" + Play("fresh.json"), audio: "fresh.wav", dataDir: run.File("fresh"));

        // The name's unsaved mark is the file's state: kept unsaved, then opened from its file.
        string[] notTheBeat = [.. NotTheBeat, "/BeatName"];
        var kept = run.Dump("kept.json", notTheBeat);
        BeatRun.EqualDumps(kept, run.Dump("reopened.json", notTheBeat));
        BeatRun.EqualDumps(kept, run.Dump("fresh.json", notTheBeat));
        Assert.EndsWith("\u2022", run.Text("kept.json", "/BeatName"));
        Assert.Equal("story", run.Text("reopened.json", "/BeatName"));
        var sound = run.PlayedFromStart("kept.wav");
        foreach (var other in new[] { run.PlayedFromStart("reopened.wav"), run.PlayedFromStart("fresh.wav") })
        {
            // The recordings may differ in length, so the shorter one sets how much is compared.
            // The next check asks for more than 264,600 values, three seconds of stereo, since two
            // nearly empty recordings would match as well.
            int n = Math.Min(sound.Length, other.Length);
            Assert.True(n > 44100 * 2 * 3);
            Assert.True(sound.AsSpan(0, n).SequenceEqual(other.AsSpan(0, n)), "the opened beat sounds different");
        }
        // The take travelled in the file.
        Assert.Equal(File.ReadAllBytes(Path.Combine(run.Data, "s3.wav")), File.ReadAllBytes(Path.Combine(run.File("fresh"), "s3.wav")));
    }

    [Fact]
    public void TheCommittedStoryBeatOpensInAFreshDataFolderWithItsTake()
    {
        using var run = new BeatRun();
        var reference = RepoFile.Find("tests/BeatDeck.Tests/Fixtures/beats/story-v1.beatdeck");
        run.Run($"""
            wait 5f
            open-beat "{reference}"
            wait 10f
            expect-log "Set sample 3 from mic recording"
            tap TabPads
            tap ButtonMix
            expect-text MixTempoField 122
            quit
            """);
        // The expected bytes are read straight from the beat file, without the screen, and must
        // equal the file the program wrote for sound 3.
        Assert.Equal(BeatDeck.App.Beats.BeatFile.Read(reference).Beat.Sounds[3].Take, File.ReadAllBytes(Path.Combine(run.Data, "s3.wav")));
    }

    [Theory]
    [InlineData("junk", "it is not a BeatDeck file (not a zip, or cut short)")]
    [InlineData("newer", "made by a newer BeatDeck (format 9)")]
    [InlineData("climb", "it holds an entry with an unsafe name (../escaped.wav)")]
    public void ABadFileIsRefusedWithItsMessageAndTheOpenBeatStaysAsItWas(string kind, string message)
    {
        using var run = new BeatRun();
        run.Run(BeatRun.Script("beat-story.txt"), mic: true);
        var good = run.File("good.beatdeck");
        run.Run($"wait 5f\nsave-beat {good}\nquit\n");
        var bad = run.File(kind + ".beatdeck");
        switch (kind)
        {
            case "junk":
                File.WriteAllText(bad, "not a zip");
                break;
            case "newer":
                // The text must match the file's JSON exactly, without spaces. If it did not, the
                // copy would stay a good version 1 file and the expected refusal would never be
                // logged.
                Rewrite(good, bad, json => json.Replace("\"version\":1", "\"version\":9", StringComparison.Ordinal));
                break;
            default:
                Rewrite(good, bad, json => json, "../escaped.wav");
                break;
        }
        // Taken after the last good run, so that any change to the store comes from the run that
        // meets the bad file.
        var prefs = run.Prefs();
        // The script carries on after the refusal and dumps again, yet the run must end with exit
        // code 1; Run fails the test on any other code.
        run.Run($"""
            wait 5f
            {Show("before.json")}
            open-beat {bad}
            expect-log "Could not open {kind}.beatdeck: {message}"
            wait 5f
            {Show("after.json")}
            quit
            """, code: 1);
        BeatRun.EqualDumps(run.Dump("before.json", NotTheBeat), run.Dump("after.json", NotTheBeat));
        Assert.Equal(prefs, run.Prefs());
        // Run.Dir is the parent of the data folder, which is where "../" would lead from there.
        Assert.False(File.Exists(Path.Combine(run.Dir, "escaped.wav")));
    }

    /// <summary>
    /// Copies a zip entry by entry, passing the text of beat.json through the given function and
    /// leaving other entries' bytes as they are. An extra entry is added last under exactly the
    /// name given.
    /// </summary>
    private static void Rewrite(string from, string to, Func<string, string> json, string? extraEntry = null)
    {
        using var source = System.IO.Compression.ZipFile.OpenRead(from);
        using var target = System.IO.Compression.ZipFile.Open(to, System.IO.Compression.ZipArchiveMode.Create);
        foreach (var e in source.Entries)
        {
            using var r = e.Open();
            var bytes = new MemoryStream();
            r.CopyTo(bytes);
            var data = e.FullName == "beat.json" ? System.Text.Encoding.UTF8.GetBytes(json(System.Text.Encoding.UTF8.GetString(bytes.ToArray()))) : bytes.ToArray();
            // Closed at the end of each round: an archive in Create mode lets one entry be written
            // at a time.
            using var w = target.CreateEntry(e.FullName).Open();
            w.Write(data);
        }
        if (extraEntry != null)
        {
            using var w = target.CreateEntry(extraEntry).Open();
            w.Write("RIFF"u8);
        }
    }
}
