/*
 * Plays short automation scripts against a headless host and checks what is shown, which addresses
 * are opened and whether pads sound. Open starts the main scene and hands the host to the test,
 * which must dispose it. Run then executes a script and returns its error text, where an empty
 * string means that every expectation held. State carries over between runs on the same host, so a
 * test can go on from where its last script ended.
 */
using BeatDeck.App.Scenes;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;
using BeatDeck.Engine.Automation;
using BeatDeck.Engine.Hosting;
using BeatDeck.Engine.Content;

namespace BeatDeck.Tests.App.Shell;

/// <summary>The cover and the tabs pressed the way a user does: pointer events through the event system.</summary>
public class CoverScriptTests
{
    private static (HeadlessHost Host, RecordingUrlOpener Urls) Open(IContentStore? content = null)
    {
        var urls = new RecordingUrlOpener();
        // A new data folder for each host keeps stored preferences from leaking between tests.
        var host = new HeadlessHost(new HostOptions
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "bd-cover-" + Guid.NewGuid().ToString("N")),
            Seed = 5,
            Logger = new Logger(),
            UrlOpener = urls,
            Content = content,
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
        // Empty error text alone would also come from a script that was cut short, so the end must
        // be checked too.
        Assert.True(runner.Finished || runner.QuitRequested, "the script did not end");
        return errors.ToString();
    }

    [Fact]
    public void TutorialsTapOpensThePageAndLeavesTheCoverThenATapEnters()
    {
        var (host, urls) = Open();
        using var _ = host;
        // The first wait outlasts the one-second delay of the tutorial page, which must leave the
        // cover up. Entering has the same delay: the cover still shows at 0.9 s and is gone at 1.1
        // s.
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

    [Fact]
    public void PadKeysDoNothingUnderTheCoverAndPlayOnceEntered()
    {
        var kick = new AudioClip("1001", 48000, 1, 48000);
        // A constant level lasting one second, long enough for the clip to be still playing when
        // the test looks right after the key press.
        kick.SetData(Enumerable.Repeat(0.5f, 48000).ToArray(), 0);
        var (host, _) = Open(new MemoryContentStore().Add("drums/1001", kick));
        using var _h = host;
        // The instance belongs to the started scene, so it is read after Open.
        var pads = BeatDeck.App.Sequencer.SampleManager.Instance!;
        Assert.Equal("", Run(host, "key 1\nwait 2f"));
        // Shows that the cover holds the key back; without this the later success would prove
        // less.
        Assert.False(pads.soundSources[0].IsPlaying);

        Assert.Equal("", Run(host, "tap TapToEnter\nwait 1.2s\nexpect-shown Cover false\nkey 1\nwait 2f"));
        Assert.True(pads.soundSources[0].IsPlaying);
    }
}
