/*
 * Feeds the app script paths that can't be scripts and checks that each is refused before anything
 * runs, with exit code 2 and a readable reason. Run goes through the whole command line, while the
 * last test also calls ScriptParser directly to see the commands and their line numbers.
 */
using BeatDeck.Desktop;
using BeatDeck.Engine.Automation;

namespace BeatDeck.Tests.Desktop;

/// <summary>What the app does with a script file that is not a script.</summary>
[Collection("App")]
public sealed class ScriptFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds and disposes the class for each case, so every case starts with an empty
    /// folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bd-scriptfile").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private (int Code, string Err) Run(string script)
    {
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--scene", "Gallery", "--data-dir", Path.Combine(_dir, "data"), "--script", script], new StringWriter(), stderr);
        return (code, stderr.ToString());
    }

    [Theory]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("device", "is a device, not a file")]
    [InlineData("oversized", "is larger than 16 MB")]
    [InlineData("binary", "line 1: \\x89PNG\n  not a line of text")]
    public void A_file_that_is_no_script_is_refused_with_exit_2_and_says_why(string kind, string message)
    {
        string path = Path.Combine(_dir, kind);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "device":
                // Reading /dev/zero would never reach an end, so it has to be refused by its kind,
                // not its size. Without the device the case checks nothing.
                if (!File.Exists("/dev/zero")) return;
                path = "/dev/zero";
                break;
            case "oversized":
                // One byte over the limit, set as a length without writing any content.
                using (var f = File.Create(path)) f.SetLength(ScriptParser.MaxFileBytes + 1L);
                break;
            default:
                File.WriteAllBytes(path, [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x1B, (byte)'[', (byte)'2', (byte)'J', 0xFF]);
                break;
        }
        var (code, err) = Run(path);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        // The binary file holds control characters, and echoing them raw could disturb the
        // terminal, so only line breaks may pass.
        Assert.DoesNotContain(err, c => char.IsControl(c) && c != '\n');
        // .NET reports opening a folder as denied access, which would hide the real reason.
        Assert.DoesNotContain("denied", err);
        Assert.False(Directory.Exists(Path.Combine(_dir, "data")), "nothing ran");
    }

    [Fact]
    public void A_script_with_lone_carriage_returns_reads_as_lines()
    {
        var path = Path.Combine(_dir, "mac.txt");
        File.WriteAllText(path, "# old line endings\rwait 1f\rexpect-text GalleryStatus Ready\r\rquit\r");
        var commands = ScriptParser.ParseFile(path);
        Assert.Equal([typeof(WaitFrames), typeof(ExpectText), typeof(Quit)], commands.Select(c => c.GetType()));
        Assert.Equal([2, 3, 5], commands.Select(c => c.LineNumber));
        Assert.Equal(0, Run(path).Code);
    }
}
