/*
 * Checks the library export command from its arguments to the files on disk, by calling it
 * in-process and reading back its exit code and its error text. Successful runs are compared with
 * clips rendered directly by the library, with the WAV header parsed by hand. Refused arguments
 * must give exit code 2 and failed writes exit code 1. The path mapping behind the export is also
 * tested by itself, with hostile paths and with the whole catalogue. The tests share a temporary
 * folder name per test instance, which is removed on disposal.
 */
using System.Buffers.Binary;
using BeatDeck.Desktop;
using BeatDeck.Sounds;

namespace BeatDeck.Tests.Sounds;

public sealed class ExportTests : IDisposable
{
    /// <summary>
    /// Just a name is chosen here and nothing is created, so a test can take the folder's absence
    /// as proof that the command wrote nothing.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-export-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The check is needed because runs with refused arguments leave no folder, and a recursive
        // delete throws on a missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Progress, errors and usage all arrive through the one writer, so its text is returned beside
    /// the exit code. The interactive flag stands in for detecting a real terminal.
    /// </summary>
    private static (int Code, string Err) Run(bool interactive, params string[] args)
    {
        var err = new StringWriter();
        int code = ExportLibraryCommand.Run(args, err, interactive, SoundLibrary.DefaultRenderer);
        return (code, err.ToString());
    }

    [Theory]
    [InlineData("ZOR Instr/Piano/Log Drum")] // apostrophe and '#'
    [InlineData("ZOR Instr/FX's/FX 2")] // the two-digit effects
    [InlineData("drums/")]
    public void WritesEachItemAsA16BitWavAtItsPath(string prefix)
    {
        var (code, err) = Run(false, _dir, "--only", prefix);
        Assert.True(code == 0, err);

        var items = Catalogue.AllItems.Where(i => i.Path.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        var files = Directory.GetFiles(_dir, "*", SearchOption.AllDirectories);
        // Comparing the counts catches stray files too, which the loop below would miss since it
        // looks up expected names alone.
        Assert.Equal(items.Count, files.Length);
        var library = new SoundLibrary();
        foreach (var item in items)
        {
            // The library path is split on '/' so that the platform's own separator joins it:
            // "drums/x" becomes drums, then x.wav, under the export folder.
            var file = Path.Combine(new[] { _dir }.Concat(item.Path.Split('/')).ToArray()) + ".wav";
            var clip = library.Render(item.Path)!;
            var (channels, rate, bits, samples) = ReadPcm(File.ReadAllBytes(file));
            Assert.Equal((clip.Channels, clip.Frequency, 16), (channels, rate, bits));
            Assert.Equal(clip.Data.Length, samples.Length);
            // The stride of 97 keeps long clips quick, and being odd it lands on both channels of
            // interleaved stereo in turn. The tolerance is one 16-bit step, with one percent of
            // slack for float rounding.
            for (int i = 0; i < samples.Length; i += 97)
                Assert.InRange(samples[i] / 32767f - clip.Data[i], -1.01f / 32767, 1.01f / 32767);
        }
    }

    [Fact]
    public void ProgressIsABarOnATerminalAndLinesOtherwise()
    {
        var (code, plain) = Run(false, _dir, "--only", "drums/");
        Assert.Equal(0, code);
        Assert.DoesNotContain('\r', plain);
        Assert.Contains("export-library: 8/8", plain);

        // The second run exports into the folder the first one filled, so it also shows that
        // existing files don't make the command fail.
        var (again, bar) = Run(true, _dir, "--only", "drums/");
        Assert.Equal(0, again);
        Assert.Contains("\rexport-library [", bar);
        Assert.Contains("] 8/8", bar);
    }

    // Arguments separated by '|'.
    [Theory]
    [InlineData("")]
    [InlineData("--only")]
    [InlineData("DIR|--only")]
    [InlineData("DIR|--only|")]
    [InlineData("DIR|other")]
    [InlineData("--bogus|DIR")]
    [InlineData("DIR|--only|Nothing/")]
    [InlineData("DIR|--only|zor instr")]
    public void BadArgumentsExitWithTwoAndWriteNothing(string joined)
    {
        // Splitting an empty string yields one empty argument, not zero arguments, so the
        // no-argument case is made by hand. "DIR|--only|" does rely on that behaviour, to pass an
        // empty prefix.
        var args = joined.Length == 0 ? Array.Empty<string>() : joined.Split('|');
        var (code, err) = Run(false, args.Select(a => a == "DIR" ? _dir : a).ToArray());
        Assert.Equal(2, code);
        Assert.Contains(ExportLibraryCommand.Usage, err);
        Assert.False(Directory.Exists(_dir));
    }

    [Theory]
    [InlineData("../drums", "points at a folder")]
    [InlineData("/drums", "empty")]
    [InlineData("drums\\1", "separator")]
    [InlineData("drums\u0000", "control character")]
    public void APrefixThatIsNoLibraryPathIsRefusedBeforeAnythingIsWritten(string prefix, string problem)
    {
        var (code, err) = Run(false, _dir, "--only", prefix);
        Assert.Equal(2, code);
        Assert.Contains("is not a library path prefix", err);
        Assert.Contains(problem, err);
        // The refused prefix may hold a NUL, which must not be echoed raw in the message.
        Assert.DoesNotContain('\0', err);
        Assert.False(Directory.Exists(_dir));
    }

    // A file stands where the export needs a folder: the output folder itself, or one below it.
    [Theory]
    [InlineData("", "cannot create")]
    [InlineData("drums", "cannot write")]
    public void AWriteFailureExitsWithOneAndSaysWhere(string blocked, string message)
    {
        Directory.CreateDirectory(_dir);
        // An empty value puts the file at "out" itself, so creating the root fails; "drums" leaves
        // "out" a real folder and blocks the subfolder the first write needs.
        string target = blocked.Length == 0 ? Path.Combine(_dir, "out") : Path.Combine(_dir, "out", blocked);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "a file where a folder should be");
        var (code, err) = Run(false, Path.Combine(_dir, "out"), "--only", "drums/");
        Assert.Equal(1, code);
        Assert.Contains(message, err);
        Assert.Contains(blocked.Length == 0 ? "out" : "drums", err);
        Assert.DoesNotContain("wrote", err);
    }

    /// <summary>
    /// Assert.Throws accepts the exact exception type, so a type derived from ArgumentException
    /// would fail these cases.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b")]
    [InlineData("a/./b")]
    [InlineData("a/")]
    [InlineData("a/ /b")]
    [InlineData("a\0b")]
    public void NoPathEscapesTheFolder(string hostile) =>
        Assert.Throws<ArgumentException>(() => LibraryExport.TargetFile(_dir, hostile));

    [Fact]
    public void CatalogueNamesMapInsideTheFolder()
    {
        foreach (var item in Catalogue.AllItems)
        {
            string file = LibraryExport.TargetFile(_dir, item.Path);
            // The trailing separator matters: without it a sibling folder whose name merely begins
            // with this one's would pass as inside.
            Assert.StartsWith(Path.GetFullPath(_dir) + Path.DirectorySeparatorChar, file);
            Assert.Equal(item.Name + ".wav", Path.GetFileName(file));
        }
    }

    /// <summary>
    /// Reads the plain 44-byte PCM header at fixed offsets, so a writer that added another chunk
    /// before "data" would fail here. Sizes are checked against the array: the RIFF size leaves out
    /// its first 8 bytes, the data size the whole header.
    /// </summary>
    private static (int Channels, int Rate, int Bits, short[] Samples) ReadPcm(byte[] b)
    {
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));
        int channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        // Bytes per second, two per sample: 44100 Hz stereo gives 176400.
        Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));
        int bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        int n = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, n);
        var samples = new short[n / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return (channels, rate, bits, samples);
    }
}
