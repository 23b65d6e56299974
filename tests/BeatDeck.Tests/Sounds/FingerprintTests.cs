/*
 * Guards the sound of the library by comparing fingerprints of rendered items with a table kept in
 * the repository. One test renders the whole catalogue in-process, while another renders a sample
 * in a child process with hardware vectors turned off, and both compare with the same lazily
 * parsed table. The remaining tests cover the tools behind this: the wording of differences, the
 * command's argument checks, and writing a table that parses back.
 */
using System.Diagnostics;
using BeatDeck.Desktop;
using BeatDeck.Engine.Audio;
using BeatDeck.Sounds;

namespace BeatDeck.Tests.Sounds;

/// <summary>The library's sound against its committed fingerprint table.</summary>
public sealed class FingerprintTests
{
    /// <summary>
    /// Parsed on first use and then shared. A missing or malformed table therefore fails the tests
    /// that read it, while the others still run.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Fingerprint>> Table =
        new(() => LibraryFingerprints.Parse(File.ReadAllText(RepoFile.Find(LibraryFingerprints.TablePath))));

    /// <summary>
    /// Builds the failure message, cut to 60 entries so that a broad change stays readable: 75
    /// differences print 60 lines and "… and 15 more".
    /// </summary>
    private static string Report(List<string> differences) =>
        $"{differences.Count} library item(s) differ from {LibraryFingerprints.TablePath}:\n  "
        + string.Join("\n  ", differences.Take(60))
        + (differences.Count > 60 ? $"\n  … and {differences.Count - 60} more" : "")
        + $"\nIf the change of sound is deliberate, write the table afresh (from the repository's root):\n  {LibraryFingerprints.WriteCommand}";

    [Fact]
    public void EveryItemSoundsAsTheTablePinsIt()
    {
        var rendered = LibraryFingerprints.Compute(Catalogue.AllItems, SoundLibrary.DefaultRenderer);
        var differences = LibraryFingerprints.Differences(Table.Value, rendered, whole: true);
        Assert.True(differences.Count == 0, Report(differences));
    }

    /// <summary>
    /// The sample joins the first item of each category with the items at indexes 0, 40, 80 and so
    /// on. The two sets overlap, at index 0 for one, hence the Distinct.
    /// </summary>
    [Fact]
    public async Task TheScalarPathsRenderTheSameSamples()
    {
        // Items of every kind, spread over the library: chords, partials and loops all take vector paths.
        var sample = Catalogue.AllItems.GroupBy(it => it.Category).Select(g => g.First())
            .Concat(Catalogue.AllItems.Where((_, i) => i % 40 == 0))
            .Select(it => it.Path).Distinct().ToList();

        // A child process is needed because the runtime reads the intrinsics switch at startup;
        // setting it inside the running test process would change nothing.
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "beatdeck.dll"));
        start.ArgumentList.Add("fingerprints");
        // ArgumentList passes each path as one argument, so the spaces and quotes in item names
        // need no escaping.
        foreach (var p in sample)
        {
            start.ArgumentList.Add("--only");
            start.ArgumentList.Add(p);
        }
        // No SSE, AVX or Neon: Vector<T> and the intrinsics fall back to their software forms.
        start.Environment["DOTNET_EnableHWIntrinsic"] = "0";
        using var child = Process.Start(start)!;
        // Reading stderr starts before stdout is awaited. Read one after the other, a full stderr
        // pipe could block the child while the test waits for stdout to end.
        var stderr = child.StandardError.ReadToEndAsync();
        string stdout = await child.StandardOutput.ReadToEndAsync();
        await child.WaitForExitAsync();
        Assert.True(child.ExitCode == 0, await stderr);

        var scalar = LibraryFingerprints.Parse(stdout).Values.ToList();
        // Extra items are accepted, but each requested one must be present; otherwise an empty
        // output would compare without differences and pass.
        Assert.Superset(sample.ToHashSet(), scalar.Select(f => f.Path).ToHashSet());
        // The table holds far more than the sample, so whole is false here to keep unrendered
        // items from being reported as gone.
        var differences = LibraryFingerprints.Differences(Table.Value, scalar, whole: false);
        Assert.True(differences.Count == 0, "without hardware vectors: " + Report(differences));
    }

    [Fact]
    public void ADifferenceNamesTheItemAndHowItChanged()
    {
        var clip = AudioClip.Lean(new AudioClip("x", [0f, 0.25f, -0.5f, 1f], 1, 44100));
        // One sample is moved by 1/32768, a single 16-bit step, and that must be enough to alter
        // the fingerprint.
        var nudged = AudioClip.Lean(new AudioClip("x", [0f, 0.25f + 1f / 32768, -0.5f, 1f], 1, 44100));
        Assert.NotEqual(LibraryFingerprints.Of(clip), LibraryFingerprints.Of(nudged));

        // Going through Format and Parse tests the text form as well as the comparison.
        var table = LibraryFingerprints.Parse(LibraryFingerprints.Format(
        [
            new("a/kept", 1, 44100, 4, LibraryFingerprints.Of(clip)),
            new("a/nudged", 1, 44100, 4, LibraryFingerprints.Of(clip)),
            new("a/longer", 1, 44100, 4, LibraryFingerprints.Of(clip)),
            new("a/gone", 1, 44100, 4, LibraryFingerprints.Of(clip)),
        ]));
        // Each entry exercises one outcome. "a/longer" keeps its hash and changes its frame count
        // from 4 to 5, so the message must give the shapes instead of "samples".
        var now = new Fingerprint[]
        {
            new("a/kept", 1, 44100, 4, LibraryFingerprints.Of(clip)),
            new("a/nudged", 1, 44100, 4, LibraryFingerprints.Of(nudged)),
            new("a/longer", 1, 44100, 5, LibraryFingerprints.Of(clip)),
            new("a/new", 1, 44100, 4, LibraryFingerprints.Of(clip)),
        };
        Assert.Equal(
            ["changed (samples): a/nudged", "changed (1 ch 44100 Hz 4 frames -> 1 ch 44100 Hz 5 frames): a/longer", "not in the table: a/new", "not in the library any more: a/gone"],
            LibraryFingerprints.Differences(table, now, whole: true));
        Assert.Contains(LibraryFingerprints.WriteCommand, Report(["changed (samples): a/nudged"]));
    }

    [Theory]
    [InlineData("--write|--only|drums/")] // a partial table would drop every other item's pin
    [InlineData("--only")]
    [InlineData("--only|Nothing/")]
    [InlineData("--bogus")]
    public void BadArgumentsExitWithTwo(string joined)
    {
        var err = new StringWriter();
        Assert.Equal(2, FingerprintsCommand.Run(joined.Split('|'), TextWriter.Null, err, SoundLibrary.DefaultRenderer));
        Assert.Contains(FingerprintsCommand.Usage, err.ToString());
    }

    [Fact]
    public void WriteMakesATableThatReadsBack()
    {
        string file = Path.Combine(Path.GetTempPath(), "bd-fp-" + Guid.NewGuid().ToString("N") + ".tsv");
        try
        {
            var err = new StringWriter();
            // Every item is rendered, so a stand-in renderer keeps it quick.
            int code = FingerprintsCommand.Run(["--write", file], TextWriter.Null, err, r => new AudioClip(r.Path, 8, 1, 44100));
            Assert.True(code == 0, err.ToString());
            var read = LibraryFingerprints.Parse(File.ReadAllText(file));
            // Both sides are sorted ordinally, so the order of rows in the file doesn't matter,
            // while a missing, extra or duplicated path does.
            Assert.Equal(Catalogue.AllItems.Select(it => it.Path).Order(StringComparer.Ordinal), read.Keys.Order(StringComparer.Ordinal));
            Assert.All(read.Values, f => Assert.Equal(8, f.Frames));
            // A leftover ".part" file beside the table would mean the write was not finished off.
            Assert.False(File.Exists(file + ".part"));
        }
        finally
        {
            // File.Delete accepts a missing file, so this doesn't hide an earlier failure when the
            // command wrote nothing.
            File.Delete(file);
        }
    }

    /// <summary>The dotnet host this test runs under, to start the app's own dll in a child.</summary>
    private static string DotnetHost()
    {
        // The test may run inside a host executable of another name, which could not start the
        // app's dll. The fallbacks are DOTNET_HOST_PATH, when set and not empty, and then a search
        // of the PATH for "dotnet".
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
