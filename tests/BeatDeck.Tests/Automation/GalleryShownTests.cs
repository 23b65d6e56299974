/*
 * Runs the real command-line entry point on a script written to a temporary folder, then judges it
 * by exit code and error text.
 */
using BeatDeck.Desktop;

namespace BeatDeck.Tests.Automation;

/// <summary>The gallery's controls as a script sees them from the command line.</summary>
[Collection("App")]
public class GalleryShownTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the tests don't share a folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-gshown-" + Guid.NewGuid().ToString("N"));

    private (int Code, string Err) Run(string script)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "s.txt");
        File.WriteAllText(path, script);
        var stderr = new StringWriter();
        // Standard output is discarded. Carriage returns are stripped from the errors so that
        // comparisons hold on each platform.
        int code = Program.Run(["--headless", "--scene", "Gallery", "--data-dir", Path.Combine(_dir, "data"), "--script", path], new StringWriter(), stderr);
        return (code, stderr.ToString().Replace("\r", ""));
    }

    [Fact]
    public void ControlsOnScreenAreShownAndAnUntickedMarkIsNot()
    {
        Assert.Equal((0, ""), Run("""
            expect-shown GalleryToggle true
            expect-shown GallerySlider true
            expect-shown GalleryToggle/Background/Checkmark true
            expect-shown GalleryToggleOff/Background/Checkmark false
            tap GalleryToggle
            expect-shown GalleryToggle/Background/Checkmark false
            expect-shown GalleryToggle true
            """));
    }

    [Fact]
    public void BadSyntaxInANewCommandStopsBeforeAnythingRuns()
    {
        var dump = Path.Combine(_dir, "never.json");
        // The first line is a valid dump and only the second is malformed. Had lines run as they
        // were read, the dump file would exist, so its absence shows the whole script is parsed
        // first.
        var (code, err) = Run($"dump {dump}\nscroll GallerySlider 0\n");
        Assert.Equal(2, code);
        Assert.Contains("line 2: scroll GallerySlider 0", err);
        Assert.False(File.Exists(dump));
    }
}
