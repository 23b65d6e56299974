using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Automation;

namespace BeatDeck.Tests.App.Shell;

/// <summary>The cover and the tabs pressed the way a user does: pointer events through the event system.</summary>
[Collection("App")]
public class CoverScriptTests
{
    private static (HeadlessHost Host, RecordingUrlOpener Urls) Open()
    {
        var urls = new RecordingUrlOpener();
        var host = new HeadlessHost(new HostOptions
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "bd-cover-" + Guid.NewGuid().ToString("N")),
            Seed = 5,
            Logger = new Logger(),
            UrlOpener = urls,
            Launch = new LaunchOptions { Headless = true, TutorialsUrl = "https://example.org/learn" },
            RegisterScenes = StartupScenes.Register,
        });
        Assert.True(host.Start(AppScenes.MainScene));
        return (host, urls);
    }

    private static string Run(HeadlessHost host, string script)
    {
        var errors = new StringWriter();
        var runner = host.RunScript(ScriptParser.Parse(script), errors);
        host.Run(2000);
        Assert.True(runner.Finished || runner.QuitRequested, "the script did not end");
        return errors.ToString();
    }

    [Fact]
    public void TutorialsTapOpensThePageAndLeavesTheCoverThenATapEnters()
    {
        var (host, urls) = Open();
        using var _ = host;
        var errors = Run(host, """
            tap Tutorials
            wait 1.2s
            expect-shown Cover true
            tap TapToEnter
            wait 0.9s
            expect-shown Cover true
            wait 0.2s
            expect-shown Cover false
            expect-shown WindowPads true
            tap TabRecord
            expect-shown WindowRecord true
            expect-shown WindowPads false
            tap TabPads
            expect-shown WindowPads true
            expect-shown WindowRecord false
            """);
        Assert.Equal("", errors);
        Assert.Equal(["https://example.org/learn"], urls.Opened.Select(o => o.Url));
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("space")]
    public void EnterOrSpaceOnTheCoverEnters(string key)
    {
        var (host, _) = Open();
        using var _h = host;
        var errors = Run(host, $"""
            key {key}
            wait 0.9s
            expect-shown Cover true
            wait 0.2s
            expect-shown Cover false
            """);
        Assert.Equal("", errors);
    }
}
