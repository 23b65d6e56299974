/*
 * Drives the Tiny scene through whole scripts and checks what the runner reports, how many frames
 * commands take and what a dump contains. Each test starts its own host, lets TinyScene.Run play
 * the script to its end, then reads the runner's counters, the error text or the dumped JSON. Time
 * is virtual at 60 frames a second, so frame numbers are exact and can be asserted. One frame runs
 * before the first command, which is why expected frame counts start from 1.
 */
using BeatDeck.Engine.Ui;
using BeatDeck.Engine.Storage;

namespace BeatDeck.Tests.Automation;

public class ScriptRunnerTests
{
    private static string Temp(string name) => Path.Combine(Path.GetTempPath(), "bd-script-" + Guid.NewGuid().ToString("N"), name);

    [Fact]
    public void FailuresAreReportedWithTheirLineAndTheScriptGoesOn()
    {
        using var host = TinyScene.Host();
        var dump = Temp("after.json");
        var (runner, errors) = TinyScene.Run(host, $"""
            expect-text Title Hello
            expect-text Title Bye
            tap Nowhere
            tap Secret
            expect-shown Secret false
            expect-shown Ghost false
            expect-shown Inner false
            expect-shown Title true
            expect-shown Title false
            expect-text Go Go
            expect-log Tiny started
            expect-log never said
            select Title 0
            dump {dump}
            """);

        Assert.Equal(1, runner.ExitCode);
        Assert.Equal(6, runner.Failures);
        Assert.Contains("script line 2: expect-text Title Bye\n  expected text \"Bye\", found \"Hello\"", errors.Replace("\r", ""));
        Assert.Contains("script line 3: tap Nowhere\n  no object named 'Nowhere'", errors.Replace("\r", ""));
        Assert.Contains("script line 4: tap Secret\n  'Secret' is not active", errors.Replace("\r", ""));
        Assert.Contains("script line 9: expect-shown Title false\n  'Title' is shown", errors.Replace("\r", ""));
        Assert.Contains("script line 12: expect-log never said", errors);
        Assert.Contains("script line 13: select Title 0\n  'Title' is not a drop-down", errors.Replace("\r", ""));
        Assert.True(File.Exists(dump), "the dump after the failures was not written");
    }

    [Fact]
    public void KeyDownAndKeyUpHoldKeysAcrossFramesByCharacterAndByPosition()
    {
        using var host = TinyScene.Host();
        var rt = host.Runtime;
        var heard = new List<string>();
        var root = rt.ActiveScene!.FindAny("Root")!;
        // One binding is by physical position and the other by character, and both record the
        // frame in which they fire. The final key z command also reaches the position binding.
        rt.Ui.Keys.BindHold(KeyPosition.Z, () => heard.Add($"z down {rt.FrameCount}"), () => heard.Add($"z up {rt.FrameCount}"), root);
        rt.Ui.Keys.BindHold(Key.X, () => heard.Add($"x down {rt.FrameCount}"), () => heard.Add($"x up {rt.FrameCount}"), root);
        // The five waited frames are 4 to 8, so the releases land in frames 9 and 10. The key
        // command then presses in 11 and releases in 12.
        TinyScene.Run(host, "keydown z\nkeydown x\nwait 5f\nkeyup z\nkeyup x\nkey z");
        // Each command acts at the start of the frame after it; the first runs after frame 1.
        Assert.Equal(["z down 2", "x down 3", "z up 9", "x up 10", "z down 11", "z up 12"], heard);
    }

    /// <summary>
    /// Seconds become frames at 60 a second, so 1s and 0.25s add up to 75. A key takes two frames,
    /// the same as a keydown with its keyup. A drag of 4 steps takes 6, a double click 4, and a
    /// scroll one per notch whatever its sign. Zero waits cost nothing.
    /// </summary>
    [Theory]
    [InlineData("wait 0.5s", 30)]
    [InlineData("wait 30f", 30)]
    [InlineData("wait 1s\nwait 0.25s", 75)]
    [InlineData("wait 0s\nwait 0f", 0)]
    [InlineData("key space", 2)]
    [InlineData("keydown z\nkeyup z", 2)]
    [InlineData("drag Level 0 0.5 1 0.5 4", 6)]
    [InlineData("doubleclick Go", 4)]
    [InlineData("scroll Level -3", 3)]
    public void CommandsTakeTheirFramesInVirtualTime(string commands, int frames)
    {
        using var host = TinyScene.Host();
        var dump = Temp("t.json");
        TinyScene.Run(host, commands + $"\ndump {dump}");
        var d = (Dictionary<string, object?>)Json.Parse(File.ReadAllText(dump))!;
        // The first frame runs before the first command.
        Assert.Equal(1L + frames, d["frame"]);
        // Both sides are rounded to three decimals so that float error in the clock cannot matter:
        // 30 frames give 31 / 60, compared as 0.517.
        Assert.Equal(Math.Round((1 + frames) / 60.0, 3), Math.Round(Convert.ToDouble(d["time"]), 3));
    }

    [Fact]
    public void DumpListsEveryObjectInSceneOrderWithWhatItShows()
    {
        using var host = TinyScene.Host();
        var dump = Temp("scene.json");
        TinyScene.Run(host, $"dump {dump}");
        var d = (Dictionary<string, object?>)Json.Parse(File.ReadAllText(dump))!;
        Assert.Equal("Tiny", d["scene"]);
        // Keyed by path for the lookups below. The order check reads the list again, because a
        // dictionary does not promise to keep its order.
        var objects = ((List<object?>)d["objects"]!).Cast<Dictionary<string, object?>>().ToDictionary(o => (string)o["path"]!);
        Assert.Equal(
            ["Root", "Root/Title", "Root/Go", "Root/Go/Caption", "Root/Check", "Root/Level", "Root/Choice", "Root/Pick", "Root/Secret", "Root/Ghost", "Root/Ghost/Inner"],
            ((List<object?>)d["objects"]!).Cast<Dictionary<string, object?>>().Select(o => (string)o["path"]!));

        var title = objects["Root/Title"];
        Assert.Equal("Title", title["name"]);
        Assert.Equal("Hello", title["text"]);
        // Whole numbers come back from Json.Parse as long, hence the L suffixes here and below.
        Assert.Equal(new List<object?> { 100L, 50L, 400L, 40L }, title["rect"]);
        Assert.Equal(new List<object?> { "Label" }, title["components"]);
        // Keys appear just where they apply: a label has no interactable. Go has no text either,
        // although expect-text would find its caption, because the dump gives that text to
        // Root/Go/Caption.
        Assert.False(title.ContainsKey("interactable"));

        var go = objects["Root/Go"];
        Assert.Equal(new List<object?> { "Image", "Button" }, go["components"]);
        Assert.Equal(true, go["interactable"]);
        Assert.False(go.ContainsKey("text"));

        Assert.Equal(true, objects["Root/Check"]["isOn"]);

        var level = objects["Root/Level"];
        Assert.Equal((3L, 0L, 10L), (level["value"], level["min"], level["max"]));

        var choice = objects["Root/Choice"];
        Assert.Equal(1L, choice["value"]);
        Assert.Equal(new List<object?> { "Low", "Mid", "High" }, choice["options"]);
        Assert.Equal(false, choice["interactable"]);

        var secret = objects["Root/Secret"];
        // Secret is switched off itself. Inner is active all the way up and still not shown,
        // because its parent's group has alpha 0; the two cases must stay distinguishable in a
        // dump.
        Assert.Equal((false, false, false), (secret["active"], secret["activeInHierarchy"], secret["shown"]));
        var inner = objects["Root/Ghost/Inner"];
        Assert.Equal((true, true, false), (inner["active"], inner["activeInHierarchy"], inner["shown"]));
    }

    [Fact]
    public void ControlsAnswerTapsDragsKeysAndPicksThroughTheEventSystem()
    {
        using var host = TinyScene.Host();
        var dump = Temp("used.json");
        // The space key is bound to the Go button, so it raises the same click counter as the tap.
        // Dragging Level to the right edge reaches its maximum of 10, and index 2 of Pick is
        // "Three" because indices start at 0. Choice is not interactable, so its list cannot open;
        // that is the one expected failure, and its value stays 1.
        var (runner, errors) = TinyScene.Run(host, $"""
            tap Go
            expect-text Title "Clicked 1"
            key space
            expect-text Title "Clicked 2"
            tap Check
            drag Level 0 0.5 1 0.5 5
            select Pick 2
            expect-text Title "Picked Three"
            select Choice 0
            press Go
            hover Check
            release Go
            dump {dump}
            """);
        Assert.Contains("script line 9: select Choice 0\n  'Choice' did not open", errors.Replace("\r", ""));
        Assert.Equal(1, runner.Failures);
        // Keyed by name, which works while names in the Tiny scene are unique; ToDictionary throws
        // on a repeat.
        var objects = ((List<object?>)((Dictionary<string, object?>)Json.Parse(File.ReadAllText(dump))!)["objects"]!)
            .Cast<Dictionary<string, object?>>().ToDictionary(o => (string)o["name"]!);
        Assert.Equal(false, objects["Check"]["isOn"]);
        Assert.Equal(10L, objects["Level"]["value"]);
        Assert.Equal(2L, objects["Pick"]["value"]);
        Assert.Equal(1L, objects["Choice"]["value"]);
        // Press and release on the same button is a click, even with a hover elsewhere between.
        Assert.Equal("Clicked 3", objects["Title"]["text"]);
    }

    [Fact]
    public void QuitEndsTheScriptAndTheRun()
    {
        using var host = TinyScene.Host();
        var dump = Temp("never.json");
        var (runner, errors) = TinyScene.Run(host, $"wait 3f\nquit\ndump {dump}");
        Assert.True(runner.QuitRequested);
        Assert.True(host.QuitRequested);
        Assert.Equal(0, runner.ExitCode);
        Assert.Equal("", errors);
        Assert.False(File.Exists(dump));
        // One frame before the script plus the three waited ones; quit itself adds none.
        Assert.Equal(4, host.Runtime.FrameCount);
    }

    [Fact]
    public void PathsFindObjectsByTheirPlaceInTheTree()
    {
        using var host = TinyScene.Host();
        // expect-text reads the text of an object whether or not it is shown, so the faded Inner
        // passes. The one failure is the path that does not exist.
        var (runner, errors) = TinyScene.Run(host, """
            expect-text Root/Go/Caption Go
            expect-text Root/Ghost/Inner faded
            expect-shown Root/Secret false
            expect-text Root/Nope x
            """);
        Assert.Equal(1, runner.Failures);
        Assert.Contains("no object named 'Root/Nope'", errors);
    }
}
