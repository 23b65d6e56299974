/*
 * Checks the command line in two ways: CommandLine.Parse turned into options or an error, and
 * Program.Run for the exit code and the text it prints. Cases are written as one string, which
 * Split cuts into arguments.
 */
using BeatDeck.Desktop;

namespace BeatDeck.Tests.Desktop;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so the Program.Run calls here do not
/// overlap with those of other classes in App.
/// </summary>
[Collection("App")]
public class CommandLineTests
{
    /// <summary>
    /// The defaults. Expected values are copies with only the named properties changed, so a case
    /// also fails if parsing alters an option it was not given.
    /// </summary>
    private static readonly DesktopOptions D = new();

    /// <summary>
    /// Both forms of giving a value appear, "--size 1920x1080" and "--size=800X600", the second
    /// with a capital X. SizeGiven is set along with the size, so a chosen size can be told from
    /// the default one.
    /// </summary>
    public static TheoryData<string, DesktopOptions> Good => new()
    {
        { "", D },
        { "--headless --frames 120", D with { Headless = true, Frames = 120 } },
        { "--size 1920x1080", D with { Width = 1920, Height = 1080, SizeGiven = true } },
        { "--size=800X600", D with { Width = 800, Height = 600, SizeGiven = true } },
        { "--data-dir /tmp/x --scene Gallery --log run.log --script s.txt", D with { DataDir = "/tmp/x", Scene = "Gallery", LogFile = "run.log", ScriptFile = "s.txt" } },
        { "--seed -7", D with { Seed = -7 } },
        { "--skip-intro --tutorials-url https://example.org/t", D with { SkipIntro = true, TutorialsUrl = "https://example.org/t" } },
        { "--audio null --mic none", D with { Audio = new AudioOptions { Output = AudioOutputKind.Null, Microphone = MicrophoneKind.None } } },
        { "--audio wav:out.wav --mic wav:in.wav", D with { Audio = new AudioOptions { Output = AudioOutputKind.Wav, OutputFile = "out.wav", Microphone = MicrophoneKind.Wav, MicrophoneFile = "in.wav" } } },
        // The last of a repeated option wins, and a later plain choice drops an earlier file.
        { "--audio wav:a.wav --audio sdl", D },
        { "--help", D with { Help = true } },
    };

    /// <summary>
    /// Compares whole options by value, including the nested AudioOptions, which is a different
    /// instance in parsed and expected.
    /// </summary>
    [Theory, MemberData(nameof(Good))]
    public void ParsesGoodCommandLines(string line, DesktopOptions expected)
    {
        var r = CommandLine.Parse(Split(line));
        Assert.Null(r.Error);
        Assert.Equal(expected, r.Options);
    }

    /// <summary>
    /// The messages are fragments, matched with Contains. Numbers are checked for range as well as
    /// form: 0 frames, a width of 0 or 99999 and a seed of 99999999999 are refused although they
    /// are digits only. A value that is missing ("--scene" style, nothing after it) and one that is
    /// empty ("--scene=") get different messages.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("Gallery", "unexpected argument 'Gallery'")]
    [InlineData("--frames", "--frames: a value is missing")]
    [InlineData("--frames 0", "--frames: expected a whole number")]
    [InlineData("--frames 1.5", "--frames: expected a whole number")]
    [InlineData("--frames -3", "--frames: expected a whole number")]
    [InlineData("--size 1280", "--size: expected WIDTHxHEIGHT")]
    [InlineData("--size 0x720", "--size: expected WIDTHxHEIGHT")]
    [InlineData("--size 99999x720", "--size: expected WIDTHxHEIGHT")]
    [InlineData("--size 12x34x56", "--size: expected WIDTHxHEIGHT")]
    [InlineData("--seed abc", "--seed: expected a whole number")]
    [InlineData("--seed 99999999999", "--seed: expected a whole number")]
    [InlineData("--audio pulse", "--audio: expected sdl, null or wav:FILE")]
    [InlineData("--audio wav:", "--audio: expected sdl, null or wav:FILE")]
    [InlineData("--mic wav:", "--mic: expected default, none or wav:FILE")]
    [InlineData("--mic loud", "--mic: expected default, none or wav:FILE")]
    [InlineData("--scene=", "--scene: the value is empty")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--data-dir", "--data-dir: a value is missing")]
    public void RejectsBadCommandLinesWithExitCode2(string line, string message)
    {
        var r = CommandLine.Parse(Split(line));
        // Exactly one of Options and Error is set: here no options, in the good cases no error.
        Assert.Null(r.Options);
        Assert.Contains(message, r.Error);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The same line through the whole program must give exit code 2, with the message on
        // stderr and stdout left empty for scripts that read it.
        Assert.Equal(2, Program.Run(Split(line), stdout, stderr));
        Assert.Contains(message, stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void HelpPrintsEveryOptionAndExitsZero()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], stdout, new StringWriter()));
        // The list is kept by hand, so a new option is only covered once it is added here.
        foreach (var opt in new[] { "--data-dir", "--scene", "--headless", "--frames", "--size", "--log", "--script", "--audio", "--mic", "--skip-intro", "--tutorials-url", "--seed", "--help" })
            Assert.Contains(opt, stdout.ToString());
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all, the defaults case. There is no
    /// quoting, so a value in a case cannot contain a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
