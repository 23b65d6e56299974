/*
 * Tests the preference store on real files in a temporary folder, and the JSON reader and writer
 * beside it. Open builds a new store on the same folder each time, so a second store knows only
 * what the first left on disk; their log lines gather in one memory sink that the tests search.
 * Several tests plant something in the folder before opening, then check what became of it and
 * that saving still works. One test starts the built app and kills it again and again while it
 * saves.
 */
using System.Diagnostics;
using BeatDeck.Engine;
using BeatDeck.Engine.Storage;

namespace BeatDeck.Tests.Engine.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Only the name is chosen here. A test that needs something in place before the store opens
    /// must create the folder itself.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();

    public void Dispose()
    {
        // A missing folder also raises an IOException, so a test that leaves none behind still
        // ends cleanly.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private PreferenceStore Open()
    {
        var log = new Logger();
        log.AddSink(_sink);
        return new PreferenceStore(new DataFolder(_dir), log);
    }

    [Fact]
    public void Values_survive_a_reopen_as_one_json_object_of_texts()
    {
        var a = Open();
        a.SetString("playState", "{\"tempo\":112}");
        a.SetString("empty", "");
        a.SetString("b", "x");
        a.DeleteKey("b");

        // Save was not called: the sets and the delete must already have reached the disk by
        // themselves.
        var b = Open();
        Assert.Equal("{\"tempo\":112}", b.GetString("playState"));
        // An empty text is a stored value, distinct from a key that is absent.
        Assert.True(b.HasKey("empty"));
        Assert.False(b.HasKey("b"));
        Assert.Equal("fallback", b.GetString("b", "fallback"));
        // Other tools read the file as plain JSON.
        Assert.Equal("{\"playState\":\"{\\\"tempo\\\":112}\",\"empty\":\"\"}", File.ReadAllText(Path.Combine(_dir, PreferenceStore.FileName)));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[\"a list\"]")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    public void A_file_that_does_not_parse_is_moved_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, PreferenceStore.FileName);
        File.WriteAllText(file, content);

        var store = Open();

        Assert.Empty(store.Values);
        var aside = Directory.GetFiles(_dir, PreferenceStore.FileName + ".bad-*");
        Assert.Single(aside);
        // The damaged file is moved unchanged, so its content can still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(_sink.Lines, l => l.Contains("moved aside", StringComparison.Ordinal));
        store.SetString("k", "v");
        Assert.Equal("v", Open().GetString("k"));
    }

    // Things found at preferences.json that are not a store file: each is moved aside, never read to
    // the end, never waited on, and the store starts empty and saves again.
    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("oversized")]
    [InlineData("link to /dev/zero")]
    public void An_odd_file_at_the_store_is_moved_aside_and_the_store_saves_again(string kind)
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, PreferenceStore.FileName);
        switch (kind)
        {
            case "folder":
                // The inner folder makes it non-empty, so it has to be moved as a whole.
                Directory.CreateDirectory(Path.Combine(file, "inside"));
                break;
            case "fifo":
                if (!OperatingSystem.IsLinux()) return;
                // Nothing ever writes to this pipe, so a plain open for reading would block for
                // good.
                Process.Start("mkfifo", file).WaitForExit();
                break;
            case "oversized":
                // The value alone has as many characters as the limit, and the JSON around it adds
                // eight. The text is otherwise valid, so only its size can rule it out.
                File.WriteAllText(file, "{\"k\":\"" + new string('x', PreferenceStore.MaxFileBytes) + "\"}");
                break;
            default:
                if (!File.Exists("/dev/zero")) return;
                // The device never reaches an end, so reading all of it would not return.
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
        }

        var store = Open();

        Assert.Empty(store.Values);
        // Lists entries rather than files, because what was moved aside may be a folder.
        Assert.Single(Directory.GetFileSystemEntries(_dir, PreferenceStore.FileName + ".bad-*"));
        Assert.Contains(_sink.Lines, l => l.StartsWith("Preferences file ", StringComparison.Ordinal) && l.Contains("moved aside", StringComparison.Ordinal));
        store.SetString("k", "v");
        Assert.Equal("v", Open().GetString("k"));
    }

    [Fact]
    public void Temp_files_of_killed_saves_are_removed_at_start_and_no_other_file()
    {
        Directory.CreateDirectory(_dir);
        string[] stale = ["preferences.json.tmp-1", "preferences.json.tmp-4242", "preferences.json.tmp-2147483647"];
        // Near misses that must stay: no digits after the dash, something after the digits, a
        // letter before them, or another base name.
        string[] others = ["preferences.json.tmp-", "preferences.json.tmp-12.bak", "preferences.json.tmp-x1", "settings.json.tmp-1", "preferences.json.bad-20260101", "s1.wav"];
        foreach (var f in stale.Concat(others)) File.WriteAllText(Path.Combine(_dir, f), "x");

        // Opening alone does the clean-up. It saves nothing either, as the listing below has no
        // preferences.json.
        Open();

        Assert.Equal(others.Order(StringComparer.Ordinal), Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Contains(_sink.Lines, l => l.StartsWith("Removed 3 unfinished file(s)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_logs_and_never_throws()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_dir)!);
        // A plain file at the folder's path makes the save fail whatever rights the tests run
        // with.
        File.WriteAllText(_dir, "a file where the folder should be");
        try
        {
            var store = Open();
            store.SetString("k", "v");
            // Save reports the failure through its result, and the value stays readable from
            // memory.
            Assert.False(store.Save());
            Assert.Equal("v", store.GetString("k"));
            Assert.Contains(_sink.Lines, l => l.StartsWith("Error: could not save preferences", StringComparison.Ordinal));
        }
        finally
        {
            // Dispose removes a folder, not a plain file, so this has to be deleted here.
            File.Delete(_dir);
        }
    }

    // The real app is killed at random moments while it saves on every tap; every kill must
    // leave a file that parses and holds a whole grid record.
    [Fact]
    public void A_process_killed_while_saving_always_leaves_a_parseable_file()
    {
        var bin = AppContext.BaseDirectory;
        var app = Path.Combine(bin, "beatdeck.dll");
        Assert.True(File.Exists(app), "the app is built next to the tests");
        // Kept beside the data folder, not in it, so the folder holds only what the app writes.
        var script = Path.Combine(_dir + "-script.txt");
        File.WriteAllLines(script, Enumerable.Range(0, 4000).Select(i => $"tap Tile_{i % 8}_{i % 16}"));
        // The SDK sets this variable to the host in use, so the app runs on the same one;
        // otherwise dotnet is looked up on the path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var rng = new Random(1234);
        int killedWhileRunning = 0;
        try
        {
            // The rounds share one data folder, so each start after the first also has to cope
            // with what the last kill left.
            for (int round = 0; round < 8; round++)
            {
                var psi = new ProcessStartInfo(dotnet)
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                foreach (var a in new[] { app, "--headless", "--scene", "Pads", "--audio", "null", "--mic", "none", "--data-dir", _dir, "--script", script })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                // Both streams must be drained, or a full pipe would block the app in the middle
                // of its writing.
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                // Wait for the first saves, then kill somewhere in the middle of the stream of writes.
                var file = Path.Combine(_dir, PreferenceStore.FileName);
                // The wait matters in the first round; later ones find the file already there and
                // rely on the random sleep alone.
                var until = DateTime.UtcNow.AddSeconds(60);
                while (!File.Exists(file) && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(5);
                Thread.Sleep(rng.Next(20, 400));
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                    killedWhileRunning++;
                }
                p.WaitForExit();

                var text = File.ReadAllText(file);
                var table = Assert.IsType<Dictionary<string, object?>>(Json.Parse(text));
                // The kill may come before any grid was saved, so the key may be missing. When
                // present, its value is a text that holds JSON of its own, hence the second parse.
                if (table.TryGetValue("gridState", out var grid))
                {
                    var rows = Assert.IsType<List<object?>>(Json.Parse((string)grid!));
                    Assert.Equal(8, rows.Count);
                }
                // A start that met a broken file would have moved it aside, so a file here would
                // give away damage from an earlier round.
                Assert.Empty(Directory.GetFiles(_dir, "*.bad-*"));
            }
        }
        finally
        {
            File.Delete(script);
        }
        // Without this the test would also pass if each run had ended before its kill.
        Assert.True(killedWhileRunning > 0, "at least one run was killed mid-stream");
    }
}

public class JsonTests
{
    [Fact]
    public void Writes_compactly_in_insertion_order_with_whole_numbers_in_decimal()
    {
        // 2.0 is written as 2 while 2.5 keeps its fraction, and z stays ahead of a because keys
        // are not sorted.
        var o = new Dictionary<string, object?> { ["z"] = 1, ["a"] = new List<object?> { "x", 2.0, 2.5, true, null }, ["m"] = new Dictionary<string, object?>() };
        Assert.Equal("{\"z\":1,\"a\":[\"x\",2,2.5,true,null],\"m\":{}}", Json.Serialize(o));
    }

    [Theory]
    [InlineData("{\"tempo\":112}", "tempo", 112L)]
    [InlineData("{\"b\":1,\"a\":2}", "b", 1L)]
    public void Reads_tables_in_document_order_and_whole_numbers_as_longs(string text, string firstKey, long firstValue)
    {
        var t = Assert.IsType<Dictionary<string, object?>>(Json.Parse(text));
        // In the second row b stands before a in the text, which tells document order from sorted
        // order.
        Assert.Equal(firstKey, t.Keys.First());
        Assert.Equal(firstValue, t[firstKey]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("nope")]
    public void Text_that_is_not_json_reads_as_nothing(string text) => Assert.Null(Json.Parse(text));
}
