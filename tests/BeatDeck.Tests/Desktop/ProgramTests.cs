/*
 * Runs the command line inside the test process by calling Program.Run with string writers for its
 * two outputs, then judges the exit code, the messages and the files left behind. Most tests write
 * a small script with Script, pass it to Run, and read the scene's state back from the JSON that
 * the script's dump command wrote. Exit codes carry the meaning: 0 for a good run, 1 for failed
 * script commands, 2 for a start that was refused and 5 for sound output that failed during the
 * run. Each test keeps its scripts, data and results under its own temporary folder.
 */
using BeatDeck.Desktop;
using BeatDeck.Engine.Storage;

namespace BeatDeck.Tests.Desktop;

/// <summary>The command line end to end, headless, against the app's own scenes.</summary>
[Collection("App")]
public class ProgramTests
{
    /// <summary>
    /// Only a path: xUnit makes a new instance for each test case, so each gets a fresh name, and
    /// the folder appears when something first writes to it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-cli-" + Guid.NewGuid().ToString("N"));

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        // Only the error text loses its carriage returns, so that expected messages spanning two
        // lines can be written with a plain \n.
        return (code, stdout.ToString(), stderr.ToString().Replace("\r", ""));
    }

    private string Script(string text)
    {
        Directory.CreateDirectory(_dir);
        // A new name for each call lets one test write several scripts without overwriting the
        // first.
        var path = Path.Combine(_dir, "s-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void HeadlessScriptDrivesTheGalleryAndWritesAScreenshotAndADump()
    {
        // Nothing here creates the "shots" folder, so the screenshot command has to.
        var png = Path.Combine(_dir, "shots", "g.png");
        var json = Path.Combine(_dir, "g.json");
        var script = Script($"""
            tap GalleryToggle
            expect-text GalleryStatus "Toggle off"
            select GalleryDropdown 1
            screenshot {png}
            dump {json}
            """);
        var (code, _, err) = Run("--headless", "--scene", "Gallery", "--data-dir", Path.Combine(_dir, "data"), "--size", "640x360", "--script", script);
        Assert.Equal("", err);
        Assert.Equal(0, code);

        var bytes = File.ReadAllBytes(png);
        // A PNG has an 8-byte signature, then the header chunk's length and type at 4 bytes each,
        // so the big-endian width starts at byte 16 and the height at byte 20.
        Assert.Equal(640, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(360, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        var d = (Dictionary<string, object?>)Json.Parse(File.ReadAllText(json))!;
        Assert.Equal("Gallery", d["scene"]);
        var toggle = ((List<object?>)d["objects"]!).Cast<Dictionary<string, object?>>().First(o => (string)o["name"]! == "GalleryToggle");
        Assert.Equal(false, toggle["isOn"]);
    }

    [Fact]
    public void FailedExpectationsGiveExitCode1AndTheRestStillRuns()
    {
        var json = Path.Combine(_dir, "after.json");
        // The first two commands fail in different ways, a wrong text and a missing object. The
        // dump comes last because its file proves that the script went on after both.
        var script = Script($"""
            expect-text GalleryStatus "Not this"
            tap NoSuchThing
            dump {json}
            """);
        var (code, _, err) = Run("--headless", "--scene", "Gallery", "--data-dir", Path.Combine(_dir, "data"), "--script", script);
        Assert.Equal(1, code);
        // A failure is reported as the line number and the command as written, then the reason on
        // an indented line of its own.
        Assert.Contains("script line 1: expect-text GalleryStatus \"Not this\"\n  expected text \"Not this\", found \"Ready\"", err);
        Assert.Contains("script line 2: tap NoSuchThing\n  no object named 'NoSuchThing'", err);
        Assert.True(File.Exists(json));
    }

    [Fact]
    public void StartProblemsGiveExitCode2WithAClearMessage()
    {
        var data = Path.Combine(_dir, "data");
        var (code, _, err) = Run("--headless", "--scene", "Nowhere", "--data-dir", data, "--frames", "1");
        Assert.Equal(2, code);
        // The message goes on to list the scenes that do exist, which is why 'Gallery' is looked
        // for as well.
        Assert.Contains("there is no scene 'Nowhere' (scenes: ", err);
        Assert.Contains("'Gallery'", err);

        (code, _, err) = Run("--headless", "--scene", "Gallery", "--data-dir", data, "--script", Path.Combine(_dir, "missing.txt"));
        Assert.Equal(2, code);
        Assert.Contains("cannot read the script", err);

        var bad = Script("wait 1f\ntap\n");
        (code, _, err) = Run("--headless", "--scene", "Gallery", "--data-dir", data, "--script", bad);
        Assert.Equal(2, code);
        Assert.Contains("line 2: tap", err);
        Assert.Contains("usage: tap NAME", err);
    }

    [Fact]
    public void FramesEndTheRunWhereverTheScriptIs()
    {
        var log = Path.Combine(_dir, "logs", "run.log");
        var early = Path.Combine(_dir, "early.json");
        var late = Path.Combine(_dir, "late.json");
        // With a limit of 5 frames the first dump is reached and the second, 10 frames further on,
        // is not. Running out of frames in mid-script still counts as success, with exit code 0.
        var script = Script($"wait 2f\ndump {early}\nwait 10f\ndump {late}\n");
        var (code, _, err) = Run("--headless", "--scene", "Gallery", "--data-dir", Path.Combine(_dir, "data"), "--frames", "5", "--log", log, "--script", script);
        Assert.Equal("", err);
        Assert.Equal(0, code);
        var d = (Dictionary<string, object?>)Json.Parse(File.ReadAllText(early))!;
        // The parser returns whole numbers as long, and the boxed comparison needs the same type,
        // hence 3L. Two frames of waiting put the dump in frame 3.
        Assert.Equal(3L, d["frame"]);
        Assert.False(File.Exists(late));
        Assert.True(File.Exists(log));
    }

    // Skipping the intro is decided in one place; the command line only passes it on.
    [Theory]
    [InlineData("", "Title", null)]
    [InlineData("--skip-intro", "Version 3.2", false)]
    [InlineData("--scene|Version 3.2", "Version 3.2", true)]
    [InlineData("--scene|Version 3.2|--skip-intro", "Version 3.2", false)]
    [InlineData("--scene|Pads|--skip-intro", "Pads", null)]
    public void SkipIntroStartsAtTheMainScreenWithTheCoverGone(string joined, string scene, bool? coverShown)
    {
        var json = Path.Combine(_dir, "start.json");
        var script = Script($"dump {json}\n");
        // Arguments are joined with '|' because a scene name may hold spaces. The empty string is
        // handled apart, since Split would turn it into one empty argument instead of none.
        var extra = joined.Length == 0 ? Array.Empty<string>() : joined.Split('|');
        var (code, _, err) = Run([.. extra, "--headless", "--audio", "null", "--data-dir", Path.Combine(_dir, "data"), "--script", script]);
        Assert.Equal("", err);
        Assert.Equal(0, code);
        var d = (Dictionary<string, object?>)Json.Parse(File.ReadAllText(json))!;
        Assert.Equal(scene, d["scene"]);
        var cover = ((List<object?>)d["objects"]!).Cast<Dictionary<string, object?>>().FirstOrDefault(o => (string)o["path"]! == "Cover");
        // Expecting null means that the dump has no object at the path "Cover". False means that
        // the cover is there but not shown, which is what --skip-intro brings about on the main
        // screen.
        Assert.Equal(coverShown, (bool?)cover?["shown"]);
    }

    [Fact]
    public void HelpListsTheSubcommandsAndAudioSoakItsOptions()
    {
        var (code, help, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("beatdeck export-library DIR", help);
        Assert.Contains("beatdeck audio-soak", help);

        var stdout = new StringWriter();
        // Called directly with its own arguments, without the subcommand name that Program would
        // see first.
        Assert.Equal(0, BeatDeck.Desktop.Audio.AudioSoak.Run(["--help"], stdout, new StringWriter()));
        foreach (var option in new[] { "--seconds", "--driver", "--out", "--lead", "--garbage-rate", "--no-garbage", "--survivors", "--low-latency-gc" })
            Assert.Contains(option, stdout.ToString());
    }

    /// <summary>
    /// Each row breaks one rule: text in place of a number, a zero length, a lead outside the
    /// accepted range, an option with no value after it, and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--seconds|soon", "--seconds: not a usable number: 'soon'")]
    [InlineData("--seconds|0", "--seconds: not a usable number")]
    [InlineData("--lead|1.5", "--lead: not a usable number")]
    [InlineData("--driver", "--driver: a value is missing")]
    [InlineData("--loud", "unknown argument '--loud'")]
    public void AudioSoakRefusesABadCommandLineBeforeOpeningAnything(string joined, string message)
    {
        var stderr = new StringWriter();
        Assert.Equal(2, BeatDeck.Desktop.Audio.AudioSoak.Run(joined.Split('|'), new StringWriter(), stderr));
        Assert.Contains("audio-soak: " + message, stderr.ToString());
    }

    // A data folder that can never be a folder is a bad command line, not a run that saves nothing.
    [Theory]
    [InlineData("")]
    [InlineData("sub/folder")]
    public void ADataDirThatIsAFileGivesExitCode2AndNamesIt(string below)
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "notes.txt");
        File.WriteAllText(file, "mine");
        // With an empty `below`, Path.Combine returns the file's own path; otherwise the folder
        // asked for would lie beneath the file. Both must name the file that stands in the way,
        // not the longer path, and leave its content as it was.
        var (code, _, err) = Run("--headless", "--scene", "Gallery", "--data-dir", Path.Combine(file, below), "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains($"--data-dir: {file} is a file, not a folder", err);
        Assert.Equal("mine", File.ReadAllText(file));
    }

    // A sound file that cannot be opened stops the run at once; one whose writes fail later fails it at the end.
    [Theory]
    [InlineData("missing-folder", 2)]
    [InlineData("/dev/full", 5)]
    public void AnAudioFileThatCannotBeWrittenFailsTheRunAndSaysWhy(string target, int expected)
    {
        // On Linux /dev/full opens normally but refuses writes as if the disk were full, which
        // gives the late failure and exit code 5. Where it doesn't exist, this case ends without
        // checking anything.
        if (target == "/dev/full" && !File.Exists(target)) return;
        // The folder "missing-folder" is never created, so opening the file fails at the start and
        // gives exit code 2.
        var path = target.StartsWith('/') ? target : Path.Combine(_dir, target, "out.wav");
        var (code, _, err) = Run("--headless", "--scene", "Gallery", "--data-dir", Path.Combine(_dir, "data"), "--audio", "wav:" + path, "--frames", "90");
        Assert.Equal(expected, code);
        Assert.Contains($"the audio output file {path} could not be written: ", err);
    }

    [Fact]
    public void A_data_dir_whose_name_is_not_utf8_is_refused_with_exit_2_and_named_escaped()
    {
        // What the system hands over for bytes that are not UTF-8.
        string mangled = Path.Combine(_dir, "beats\uFFFD");
        var (code, _, err) = Run("--headless", "--audio", "null", "--mic", "none", "--frames", "3", "--data-dir", mangled);
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains("holds bytes that are not UTF-8", err);
        Assert.Contains("beats\\uFFFD", err);
        Assert.DoesNotContain('\uFFFD', err);
        Assert.False(Directory.Exists(mangled));
    }
}
