/*
 * Checks that a channel's stored name can reach only a file directly inside the data folder, for
 * loading, saving and the clean-up at start. Files with the same name but different levels are
 * placed inside and outside that folder, so the loaded level tells which file was read. A refused
 * name must be logged, leave the default clip in place and keep the user's record unchanged. Other
 * channels must load as if the bad record were not there.
 */
using BeatDeck.Engine.Audio;
using static BeatDeck.Tests.App.Sequencer.PadsScreen;

namespace BeatDeck.Tests.App.Sequencer;

/// <summary>Channel records name files of the data folder only, and one bad record never costs the others.</summary>
public sealed class PadsStoredNamesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bd-names-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// One level below the root, so that the tests can put files outside the data folder and still
    /// clean up everything they wrote.
    /// </summary>
    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Writes 100 samples of one constant level as 32-bit floats, so the level reads back exactly
    /// and identifies the file.
    /// </summary>
    private static void WriteWav(string path, float level)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new WavWriter(path, MicRate, 1, WavSampleFormat.Float32);
        w.Write(Enumerable.Repeat(level, 100).ToArray());
    }

    /// <summary>
    /// The name goes through the JSON serializer because some cases hold a NUL, which must be
    /// escaped to be valid in a JSON string.
    /// </summary>
    private static string Mic(string src) => $"{{\"name\":\"x\",\"type\":\"mic\",\"src\":{BeatDeck.Engine.Storage.Json.Serialize(src)}}}";

    public static TheoryData<string, string?> Names => new()
    {
        // src as stored (OUT = the canary's folder outside the data folder), and the problem logged; null: loaded.
        { "OUT/x", "folder separator" },
        { "../elsewhere/x", "folder separator" },
        { "sub/x", "folder separator" },
        { "C:x", "drive" },
        { "x\0", "control character" },
        { "", "empty" },
        { "..", "points at a folder" },
        { "x", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_stored_name_reaches_only_a_file_of_the_data_folder(string src, string? problem)
    {
        // The same name both inside the data folder and outside it, each with its own level.
        WriteWav(Path.Combine(Data, "x.wav"), 0.5f);
        // For sub/x a real file exists, so the refusal has to come from the name and not from a
        // missing file.
        WriteWav(Path.Combine(Data, "sub", "x.wav"), 0.25f);
        var outside = Path.Combine(_root, "elsewhere");
        WriteWav(Path.Combine(outside, "x.wav"), 0.75f);
        // The outside folder is known only at run time, so the case data carries a marker that is
        // swapped for the absolute path here.
        src = src.Replace("OUT", outside, StringComparison.Ordinal);
        string table = DefaultTable(i => i == 1 ? Mic(src) : null);

        using var h = PadsScreen.Open(folder: Data, seed: p => p.SetString("soundState", table));
        if (problem == null)
        {
            h.RunUntilLoaded(() => h.Log.Contains("Set sample 1 from mic recording"));
            Assert.Equal(0.5f, Samples.soundSources[1].Clip!.Data[0]);
        }
        else
        {
            // A refused name starts no load that could be waited for, so a short run gives the
            // error time to be logged.
            h.Run(0.2);
            var line = Assert.Single(h.Log.Lines, l => l.StartsWith("Loaded from url: error: ", StringComparison.Ordinal));
            Assert.Contains("is not a recording name", line);
            Assert.Contains(problem, line);
            // The name is quoted in the message, so its NUL has to be made printable first.
            Assert.DoesNotContain('\0', line);
            Assert.False(h.Log.Contains("Loaded from url: OK"));
            Assert.Equal("1222", Samples.soundSources[1].Clip!.Name);
        }
        // The record is the user's: it stays as stored.
        Assert.Equal(table, h.Pref("soundState"));
    }

    [Fact]
    public void A_nul_in_one_record_leaves_the_six_recordings_after_it_restored_and_referenced()
    {
        // Channel c gets level c / 10, from 0.2 to 0.7, so a recording restored to the wrong
        // channel would show.
        for (int c = 2; c < 8; c++) WriteWav(Path.Combine(Data, $"s{c}.wav"), c / 10f);
        string table = DefaultTable(i => i == 1 ? Mic("s1\0.wav") : i >= 2 ? MicRecord(i) : null);

        using var h = PadsScreen.Open(folder: Data, seed: p => p.SetString("soundState", table));
        h.RunUntilLoaded(() => Enumerable.Range(2, 6).All(c => h.Log.Contains($"Set sample {c} from mic recording")));
        for (int c = 2; c < 8; c++) Assert.Equal(c / 10f, Samples.soundSources[c].Clip!.Data[0]);
        Assert.Equal("1222", Samples.soundSources[1].Clip!.Name);
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));

        // A later save of the table (a reset of channel 0 here) still points at every recording.
        Samples.SetSlotFromDefault(0);
        // Channel 0 already had its default, so the rewritten table must match the old text
        // exactly, including the bad record of channel 1.
        Assert.Equal(table, h.Pref("soundState"));
        h.Restart();
        h.RunUntilLoaded(() => Enumerable.Range(2, 6).All(c => h.Log.Contains($"Set sample {c} from mic recording")));
        Assert.Equal(table, h.Pref("soundState"));
    }

    [Fact]
    public void Unfinished_recordings_of_a_killed_run_are_removed_at_start_and_nothing_else()
    {
        Directory.CreateDirectory(Data);
        // Names made of s, digits and .wav.part are removed, even s12, which is beyond the eight
        // channels.
        string[] leftovers = ["s0.wav.part", "s7.wav.part", "s12.wav.part"];
        // Near misses that must stay: a finished take, no digits, a further ending, unrelated
        // names and a different letter case.
        string[] others = ["s3.wav", "s.wav.part", "s1.wav.part.keep", "notes.part", "Mic Recording.wav.part", "s1.WAV.part"];
        foreach (var f in leftovers.Concat(others)) File.WriteAllText(Path.Combine(Data, f), "x");
        // A folder with a matching name is neither removed nor counted, so the log still says 3.
        Directory.CreateDirectory(Path.Combine(Data, "s5.wav.part"));

        using var h = PadsScreen.Open(folder: Data);
        Assert.All(leftovers, f => Assert.False(File.Exists(Path.Combine(Data, f)), f));
        Assert.All(others, f => Assert.True(File.Exists(Path.Combine(Data, f)), f));
        Assert.True(Directory.Exists(Path.Combine(Data, "s5.wav.part")));
        Assert.Contains("Removed 3 unfinished file(s) of a run that ended early: ", string.Join("\n", h.Log.Lines));
    }

    [Theory]
    [InlineData("../s1")]
    [InlineData("/tmp/s1")]
    [InlineData("s1\0")]
    public void A_recording_is_never_written_outside_the_data_folder(string name)
    {
        using var h = PadsScreen.Open(folder: Data);
        var clip = new AudioClip("t", [0.5f], 1, MicRate);
        // Save is called directly, without the window, so the name check has to sit in Save itself
        // and throw before a file is created.
        var ex = Assert.Throws<ArgumentException>(() => BeatDeck.App.Sequencer.AudioHelper.Save(name, clip));
        Assert.Contains("is not a recording name", ex.Message);
        // The search starts at the data folder's parent, where ../s1 would have landed, and the
        // pattern would also find a leftover .part file.
        Assert.Empty(Directory.GetFiles(_root, "s1*", SearchOption.AllDirectories));
    }
}
